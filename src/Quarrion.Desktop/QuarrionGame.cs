/*
 * Drives the frame loop that joins a World to a window and its devices. Update paces the frame,
 * measures dt, maps input into the world and steps it; Draw then renders scene and interface into
 * one off-screen view and copies that to the back buffer; EndDraw closes the frame's measurements.
 * The letterbox in _box is shared by input mapping and drawing, so each change of back buffer must
 * go through ApplyBackBuffer, which recomputes it. Quitting is a flag read at the start of Update,
 * and a run with a frame count ends itself in Draw.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarrion.Desktop.Interface;
using Quarrion.Desktop.Platform;
using Quarrion.Desktop.Rendering;
using Quarrion.Platform;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Haptics;
using Color = Microsoft.Xna.Framework.Color;

namespace Quarrion.Desktop;

/// <summary>
/// The window: steps the world with real time, draws the scene and the interface into the game view (a render
/// target of the letterboxed size), and shows it centred in the window. Losing focus pauses the game (time
/// scale and sound, with the pause panel shown) and ignores the mouse until the window is back; a run that plays
/// itself (--autoplay, --frames) is not paused.
/// </summary>
internal sealed class QuarrionGame : Game
{
    /// <summary>
    /// Time step used when a frame count is given: 120 frames then advance the world by 2 seconds
    /// however long they take to draw.
    /// </summary>
    private const float FixedFrame = 1f / 60f;

    private readonly GraphicsDeviceManager _graphics;
    private readonly World _world;
    private readonly CommandLine _options;
    private readonly InputMapper _input = new();
    private readonly GamePadHaptics _haptics = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FrameStats? _stats;
    private readonly WalkMeter? _walk;
    private DesktopAudio? _audio;
    private SceneRenderer? _scene;
    private UIRenderer? _ui;
    private SpriteBatch? _blit;
    private RenderTarget2D? _view;
    private RenderTargets? _targets;
    private ScriptedPresses? _presses;
    private Letterbox _box;
    /// <summary>
    /// Seconds on _clock, despite the name, at which the last Update began its work. Both dt and
    /// the next frame's deadline are measured from it.
    /// </summary>
    private double _lastTicks;
    /// <summary>
    /// Milliseconds on _clock, taken after the pacing wait so that sleeping is not counted as frame
    /// time.
    /// </summary>
    private double _frameStart;
    private long _frameAllocStart;
    private long _drawAlloc;
    private int _frames;
    private FocusPause? _focus;
    private bool _everFocused;
    /// <summary>
    /// Client size to return to when fullscreen ends; it changes only while windowed.
    /// </summary>
    private int _windowedWidth;
    private int _windowedHeight;
    private bool _resizing;

    public QuarrionGame(World world, CommandLine options)
    {
        _world = world;
        _options = options;
        var (width, height) = options.SizeGiven ? (options.Width, options.Height) : FitScreen();
        // Vertical sync is off when a frame count is given, so such a run is not held to the
        // display's rate. Without a hardware mode switch, fullscreen covers the desktop at its
        // current resolution instead of changing the display mode.
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferMultiSampling = false,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            SynchronizeWithVerticalRetrace = options.Frames is null,
            HardwareModeSwitch = false,
        };
        _windowedWidth = width;
        _windowedHeight = height;
        // Variable stepping leaves the pacing to WaitForNextFrame. With a fixed step the framework
        // could call Update several times before one Draw, and the measurements started in Update
        // would no longer pair with EndDraw.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Quarrion";
        if (options.Stats)
        {
            // The frame count, but at least 600: 200 frames or none given yields 600, while 1800
            // stays 1800.
            _stats = new FrameStats(Math.Max(600, options.Frames ?? 600));
            _walk = new WalkMeter(world);
        }
    }

    /// <summary>
    /// Stays 0 unless the GPU comparison or the screenshot fails; Program returns it once Run ends.
    /// </summary>
    public int ExitCode { get; private set; }

    /// <summary>Set from any thread (a Ctrl+C or a termination signal): the window closes at the next frame.</summary>
    public volatile bool QuitRequested;

    protected override void Initialize()
    {
        // The base call runs LoadContent, so the renderers and targets exist before the code below
        // continues.
        base.Initialize();
        Window.ClientSizeChanged += (_, _) => OnResize();
        Window.KeyDown += (_, e) => _input.KeyWentDown(e.Key);
        Window.KeyUp += (_, e) => _input.KeyWentUp(e.Key);
        _audio = new DesktopAudio(_world.Log);
        AudioService.Of(_world).Output = _audio;
        _world.SetService<IHaptics>(_haptics);
        // The panel's callback only raises the flag, so the exit happens at the top of a later
        // Update and not in the middle of a world step.
        var pause = PausePanel.Create(_world, () => QuitRequested = true);
        if (FocusPause.AppliesTo(_options))
        {
            _focus = new FocusPause(_world, pause);
        }
        if (_options.Press.Count > 0)
        {
            _presses = new ScriptedPresses(_world, _options.Press);
        }
        UpdateLetterbox();
    }

    protected override void LoadContent()
    {
        var fontPath = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans-Bold.ttf");
        _scene = new SceneRenderer(GraphicsDevice, readableBuffers: _options.CheckGpu);
        _ui = new UIRenderer(GraphicsDevice, File.ReadAllBytes(fontPath));
        _targets = new RenderTargets(GraphicsDevice, RenderTexture.GameView(_world), _world.Log);
        _ui.Targets = _targets;
        _world.SetService<IRenderTextureReader>(_targets);
        _blit = new SpriteBatch(GraphicsDevice);
    }

    private void OnResize()
    {
        // An empty client area is ignored, since a back buffer needs a positive size; the last
        // usable one stays in force.
        var b = Window.ClientBounds;
        if (_resizing || b.Width <= 0 || b.Height <= 0)
        {
            return;
        }
        // Recording the size in fullscreen too would make leaving it restore a screen-sized
        // window.
        if (!_graphics.IsFullScreen)
        {
            _windowedWidth = b.Width;
            _windowedHeight = b.Height;
        }
        ApplyBackBuffer(_graphics.IsFullScreen, b.Width, b.Height);
    }

    /// <summary>The default window on the screen it opens on; a screen that cannot be asked keeps the default.</summary>
    private static (int Width, int Height) FitScreen()
    {
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return DefaultWindow.Fit(mode.Width, mode.Height);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            return (DefaultWindow.Width, DefaultWindow.Height);
        }
    }

    /// <summary>
    /// Sets the back buffer (and fullscreen) and fits the game view to it. Applying it resizes the window, whose
    /// size event must not apply it a second time from inside.
    /// </summary>
    private void ApplyBackBuffer(bool fullscreen, int width, int height)
    {
        _resizing = true;
        try
        {
            _graphics.IsFullScreen = fullscreen;
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
        finally
        {
            // Reset even when applying throws; otherwise every later resize would be ignored.
            _resizing = false;
        }
        UpdateLetterbox();
    }

    private void UpdateLetterbox()
    {
        // Reads the size the device really has, which may differ from the preferred one that was
        // asked for.
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.Fill(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private void ToggleFullscreen()
    {
        if (_graphics.IsFullScreen)
        {
            ApplyBackBuffer(false, _windowedWidth, _windowedHeight);
        }
        else
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            ApplyBackBuffer(true, mode.Width, mode.Height);
        }
        _world.Log.Info(_graphics.IsFullScreen ? "Fullscreen" : "Windowed", "Window");
    }

    protected override void Update(GameTime gameTime)
    {
        if (QuitRequested)
        {
            Exit();
            return;
        }
        var fixedFrames = _options.Frames is not null;
        if (!fixedFrames)
        {
            WaitForNextFrame();
        }
        _frameStart = _clock.Elapsed.TotalMilliseconds;
        _frameAllocStart = GC.GetAllocatedBytesForCurrentThread();
        var now = _clock.Elapsed.TotalSeconds;
        // A stall is capped at a quarter second, so 3 seconds of loading or window dragging
        // advance the world by 0.25. This also covers the first frame, whose span reaches back to
        // the clock's start in the constructor.
        var dt = fixedFrames ? FixedFrame : (float)Math.Clamp(now - _lastTicks, 0, 0.25);
        _lastTicks = now;

        // Under a bare X server nothing ever gives the window focus; pause only once it had some.
        var focused = IsActive || !_everFocused;
        _everFocused |= IsActive;
        _focus?.Set(focused);

        _input.Apply(_world.Input, _box, focused, Window.Handle);
        if (_input.FullscreenRequested)
        {
            ToggleFullscreen();
            // The toggle replaced _box, so the pointer is mapped again; otherwise this step would
            // see a position in the old view's pixels.
            _input.Apply(_world.Input, _box, focused, Window.Handle);
        }
        if (_stats is not null && _input.PressBegan)
        {
            var at = _world.Input.PointerPosition;
            _world.Log.Info($"Pointer down at {at.X:F0},{at.Y:F0}", "Window");
        }
        _world.Step(dt);
        _presses?.Update();
        if (_walk?.Update() == true)
        {
            _world.Log.Info("The astronaut has walked a metre", "Window");
        }
        // Takes the unscaled dt, so a rumble runs out even while the game's time scale is zero. At
        // 1/60 per frame, a 0.12 second pulse stops on the eighth update.
        _haptics.Update(dt);
        _audio?.Update();
        base.Update(gameTime);
    }

    /// <summary>Sleeps until the frame the world's target rate asks for (60 per second by default).</summary>
    private void WaitForNextFrame()
    {
        var rate = _world.Time.TargetFrameRate;
        // A rate of zero or less means unpaced.
        if (rate <= 0)
        {
            return;
        }
        // Counted from the previous frame's start, so its own work uses up part of the wait: at 60
        // per second, 10 ms of work leaves about 6.7 ms. A late frame returns at once.
        var due = _lastTicks + (1.0 / rate);
        while (true)
        {
            var left = due - _clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }
            // Sleep can overshoot, so it aims 1.5 ms early and the rest is spun: with 10 ms left
            // it sleeps 8.5.
            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            }
            else
            {
                Thread.SpinWait(64);
            }
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var w = _box.Width;
        var h = _box.Height;
        if (_view is null || _view.Width != w || _view.Height != h)
        {
            _view?.Dispose();
            _view = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, _options.Msaa > 1 ? _options.Msaa : 0, RenderTargetUsage.PreserveContents);
        }
        // Set each frame before drawing, because the view may just have been replaced and the old
        // one disposed.
        _targets!.View = _view;
        RenderTexture.GameView(_world).Resize(w, h);
        _scene!.DrawTargets(_world, _targets);
        GraphicsDevice.SetRenderTarget(_view);
        _scene.Draw(_world, w, h);
        _ui!.Draw(_world, w, h);
        // The view must be unbound before it can be sampled as a texture below.
        GraphicsDevice.SetRenderTarget(null);

        // Whatever the view does not cover stays black.
        GraphicsDevice.Clear(Color.Black);
        // The view is copied at its own size, so point sampling keeps pixels exact, and opaque
        // blending ignores its alpha.
        _blit!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _blit.Draw(_view, new Rectangle(_box.X, _box.Y, _box.Width, _box.Height), Color.White);
        _blit.End();
        _drawAlloc = GC.GetAllocatedBytesForCurrentThread() - before;

        _frames++;
        // A failed check only sets the exit code, so the screenshot is still attempted before
        // leaving.
        if (_options.Frames is { } n && _frames >= n)
        {
            if (_options.CheckGpu)
            {
                var (meshes, bad) = _scene!.CheckGpuCopies();
                if (bad > 0)
                {
                    _world.Log.Error($"GPU copies differ from their meshes in {bad} elements", "Window");
                    ExitCode = 1;
                }
                else
                {
                    _world.Log.Info($"GPU copies of {meshes} meshes match their meshes", "Window");
                }
            }
            if (_options.Screenshot is { } file)
            {
                SaveScreenshot(file);
            }
            Exit();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // Called first so that presenting the frame is included in its time.
        base.EndDraw();
        if (_stats is not null)
        {
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - _frameAllocStart;
            _stats.Add(_clock.Elapsed.TotalMilliseconds - _frameStart, _drawAlloc, frameBytes, _scene?.UploadedLastFrame ?? 0);
        }
    }

    private void SaveScreenshot(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            // Saves the view and not the window, so the image has the game view's size without any
            // bars.
            using var stream = File.Create(file);
            _view!.SaveAsPng(stream, _view.Width, _view.Height);
            _world.Log.Info($"Screenshot saved to {file} ({_view.Width}x{_view.Height})", "Window");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error($"Could not save the screenshot to {file}: {ex.Message}", "Window");
            ExitCode = 1;
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Runs before Dispose, so quit handlers still find audio and graphics alive.
        _world.NotifyApplicationQuit();
        if (_stats is not null)
        {
            // --stats is a report of the command line, printed as the program ends.
#pragma warning disable RS0030
            Console.WriteLine(_stats.Summary(warmup: 60));
            // Never null here: the constructor creates _walk together with _stats.
            Console.WriteLine($"stats: the astronaut walked {_walk!.Metres:F1} m");
            Console.WriteLine($"stats: draw-calls={_scene?.DrawCallsLastFrame}+{_ui?.DrawCallsLastFrame} (scene+interface, last frame), renderers left out={_scene?.CulledLastFrame}, covered sides={_scene?.CoveredLastFrame}, batched elements={_scene?.BatchedLastFrame}");
#pragma warning restore RS0030
        }
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _scene?.Dispose();
            _ui?.Dispose();
            _blit?.Dispose();
            _view?.Dispose();
            _targets?.Dispose();
            _audio?.Dispose();
        }
        // Comes last because the base class releases the graphics device that these resources
        // belong to.
        base.Dispose(disposing);
    }
}
