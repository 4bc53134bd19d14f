using Quarrion.Platform.Web;

namespace Quarrion.Platform.Testing;

/// <summary>
/// Runs a world headless for a test: a fresh temporary data folder, a calendar the test moves, a fixed seed,
/// class-wide state cleared, and steps whose every wait is capped. Exceptions in hooks fail the test.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly bool _ownsDirectory;

    public GameHarness(int seed = 12345, DateTime? utcNow = null, string? dataDirectory = null, bool rethrow = true)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "quarrion-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Dates = new ManualDateTimeSource(utcNow ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc));
        Seed = seed;
        Rethrow = rethrow;
        World = NewWorld();
    }

    public World World { get; private set; }

    public string DataDirectory { get; }

    public ManualDateTimeSource Dates { get; }

    public int Seed { get; }

    public bool Rethrow { get; }

    public Clock Time => World.Time;

    public Log Log => World.Log;

    public InputState Input => World.Input;

    /// <summary>Ends this run and starts a new "program" on the same data folder and calendar.</summary>
    public World Restart()
    {
        World.NotifyApplicationQuit();
        World = NewWorld();
        return World;
    }

    private World NewWorld()
    {
        ClassWide.ResetAll();
        var world = new World(new WorldOptions
        {
            Seed = Seed,
            DataDirectory = DataDirectory,
            Dates = Dates,
            RethrowExceptions = Rethrow,
        });
        // No test reaches past this machine: the web client refuses every other address, and the test fails.
        Web = new WebClient(WebSettings);
        Web.AddressGuard = LoopbackOnly;
        world.SetService(Web);
        // No advertising unless a test brings its own ad service: an interstitial would stop the clock.
        Services.AdMediation.TurnOff(world);
        return world;
    }

    /// <summary>The web settings of every run of this harness (a restart keeps them).</summary>
    public WebClientSettings WebSettings { get; } = new();

    public WebClient Web { get; private set; } = null!;

    /// <summary>Addresses a test tried that were not 127.0.0.1; <see cref="Dispose"/> fails on any.</summary>
    public List<Uri> RefusedAddresses { get; } = new();

    private string? LoopbackOnly(Uri url)
    {
        if (url.Host == "127.0.0.1")
        {
            return null;
        }
        RefusedAddresses.Add(url);
        return "tests talk to 127.0.0.1 only";
    }

    /// <summary>
    /// Waits (on the requests themselves, capped) until every web request under way has ended, then steps one
    /// frame so the routines waiting on them take their results.
    /// </summary>
    public void SettleWeb(double capSeconds = 30)
    {
        var pending = Web.PendingTasks();
        if (pending.Length > 0 && !Task.WaitAll(pending, TimeSpan.FromSeconds(capSeconds)))
        {
            throw new TimeoutException($"{pending.Length} web request(s) still under way after {capSeconds} s.");
        }
        Frame();
    }

    /// <summary>Builds a scene from code and makes it the active one; its objects wake at the end of the build.</summary>
    public Scene Load(Action<World, Scene> build, string name = "Test") => World.Scenes.LoadNow(name, build);

    public void Frame(float seconds = DefaultFrame) => World.Step(seconds);

    public void Frames(int count, float seconds = DefaultFrame)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(seconds);
        }
    }

    /// <summary>Frames of exactly one fixed step each.</summary>
    public void FixedSteps(int count) => Frames(count, Clock.FixedDeltaTime);

    /// <summary>Steps frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(double seconds, float frame = DefaultFrame)
    {
        var end = World.Time.RealTimeSinceStartup + seconds - 1e-9;
        while (World.Time.RealTimeSinceStartup < end)
        {
            World.Step(frame);
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/> of stepped time.</summary>
    public void WaitUntil(Func<bool> condition, double maxSeconds, string what = "condition", float frame = DefaultFrame)
    {
        var end = World.Time.RealTimeSinceStartup + maxSeconds;
        while (!condition())
        {
            if (World.Time.RealTimeSinceStartup >= end)
            {
                throw new TimeoutException($"Waited {maxSeconds} s of game clock for {what}.");
            }
            World.Step(frame);
        }
    }

    public void Dispose()
    {
        ClassWide.ResetAll();
        Web.Dispose();
        if (_ownsDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        if (RefusedAddresses.Count > 0)
        {
            throw new InvalidOperationException("A test tried to reach " + string.Join(", ", RefusedAddresses) + "; tests talk to 127.0.0.1 only.");
        }
    }
}
