using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Desktop.Interface;

/// <summary>
/// The window's pause panel: Escape (gamepad B or Start) opens it over the game with Resume and Quit, and game
/// time stands still while it is open. Resume has the focus; Up/Down, Tab or the d-pad move it, Enter, Space or
/// gamepad A press it, and Escape again resumes; over an open panel Escape closes that panel instead. The interface underneath takes neither pointer nor focus
/// meanwhile. It lives in the kept scene, so it outlasts scene changes.
/// </summary>
internal sealed class PausePanel : Component
{
    private const int OnTop = 10_000;

    private readonly List<Canvas> _silenced = new();
    private GameObject _content = null!;
    private Button _resume = null!;
    private Button _quit = null!;
    private Action _onQuit = () => { };
    private float _timeScaleBefore = 1f;

    public bool IsOpen => _content.ActiveSelf;

    public Button ResumeButton => _resume;

    public Button QuitButton => _quit;

    /// <summary>Builds the panel (closed) into <paramref name="world"/>; <paramref name="quit"/> closes the program.</summary>
    public static PausePanel Create(World world, Action quit)
    {
        var canvas = UIFactory.CreateCanvas(world, "PausePanel", sortOrder: OnTop);
        world.DontDestroyOnLoad(canvas.GameObject);
        var content = UIFactory.CreateRect(canvas.Transform, "Content", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        content.Stretch();
        // The dim backdrop takes every press, so nothing under the panel is reached.
        UIFactory.CreatePanel(content.Transform, "Backdrop", new Color(0, 0, 0, 0.6f)).Shape = ImageShape.Rectangle;
        var box = UIFactory.CreateImage(content.Transform, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(720, 620), new Color(0.12f, 0.14f, 0.22f, 0.96f), ImageShape.RoundedRectangle);
        var title = UIFactory.CreateText(box.Transform, "Title", "PAUSED", 84, Color.White, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(640, 120));
        title.Shadow = true;
        var panel = canvas.GameObject.AddComponent<PausePanel>(p =>
        {
            p._content = content.GameObject;
            p._onQuit = quit;
        });
        panel._resume = UIFactory.CreateButton(box.Transform, "Resume", "RESUME", new Vector2(0.5f), new Vector2(0, -10), new Vector2(480, 130), new Color(0.2f, 0.62f, 0.32f), panel.Close, 54f);
        panel._quit = UIFactory.CreateButton(box.Transform, "Quit", "QUIT", new Vector2(0.5f), new Vector2(0, -180), new Vector2(480, 130), new Color(0.72f, 0.24f, 0.22f), panel.Quit, 54f);
        content.GameObject.SetActive(false);
        return panel;
    }

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }
        var clock = World.Time;
        _timeScaleBefore = clock.TimeScale;
        clock.TimeScale = 0;
        _content.SetActive(true);
        var ui = UISystem.Of(World);
        foreach (var c in ui.Canvases)
        {
            if (c != GetComponent<Canvas>() && c.Interactive)
            {
                c.Interactive = false;
                _silenced.Add(c);
            }
        }
        ui.Focused = _resume;
        World.Log.Info("Paused", "Window");
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        _content.SetActive(false);
        foreach (var c in _silenced)
        {
            if (!c.IsDestroyed)
            {
                c.Interactive = true;
            }
        }
        _silenced.Clear();
        var ui = UISystem.Of(World);
        if (ui.Focused == _resume || ui.Focused == _quit)
        {
            ui.Focused = null;
        }
        // Unless something else set a time scale meanwhile (losing the window's focus restores its own).
        if (World.Time.TimeScale == 0)
        {
            World.Time.TimeScale = _timeScaleBefore;
        }
        World.Log.Info("Resumed", "Window");
    }

    private void Quit()
    {
        World.Log.Info("Quit from the pause panel", "Window");
        _onQuit();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            if (IsOpen)
            {
                Close();
            }
            else if (!UISystem.Of(World).CloseTopmostPanel())
            {
                // An open panel (settings, the hats) closes first; only over the bare game does Escape pause.
                Open();
            }
            return;
        }
        if (!IsOpen)
        {
            return;
        }
        var ui = UISystem.Of(World);
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.S))
        {
            ui.Focused = ui.Focused == _resume ? _quit : _resume;
        }
        else if (ui.Focused != _resume && ui.Focused != _quit)
        {
            ui.Focused = _resume;
        }
    }
}
