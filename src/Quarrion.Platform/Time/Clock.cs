namespace Quarrion.Platform;

/// <summary>Where the current date and time come from. Injected so a test can move the calendar.</summary>
public interface IDateTimeSource
{
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>The real calendar: the one place that reads the system's date and time.</summary>
public sealed class SystemDateTimeSource : IDateTimeSource
{
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

/// <summary>A calendar a test sets and advances by hand.</summary>
public sealed class ManualDateTimeSource : IDateTimeSource
{
    public ManualDateTimeSource(DateTime utcNow)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    }

    public DateTime UtcNow { get; set; }

    public TimeSpan UtcOffset { get; set; } = TimeSpan.Zero;

    public DateTime Now => DateTime.SpecifyKind(UtcNow + UtcOffset, DateTimeKind.Local);

    public void Advance(TimeSpan span) => UtcNow += span;
}

/// <summary>
/// The one clock of a run. The world advances it in <see cref="World.Step"/>; nothing else reads the system clock.
/// Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// </summary>
public sealed class Clock
{
    public const float FixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    public Clock(IDateTimeSource? dates = null)
    {
        Dates = dates ?? new SystemDateTimeSource();
    }

    public IDateTimeSource Dates { get; set; }

    public DateTime Now => Dates.Now;

    public DateTime UtcNow => Dates.UtcNow;

    /// <summary>0 stops game-time waits, game-time motion and fixed steps; real-time waits go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>An exponential average of <see cref="DeltaTime"/>, for frame-rate displays.</summary>
    public float SmoothDeltaTime { get; internal set; }

    /// <summary>Game seconds since start (scaled). During a fixed step it is the fixed step's time.</summary>
    public double Time { get; internal set; }

    /// <summary>Game time at the last fixed step.</summary>
    public double FixedTime { get; internal set; }

    public double RealTimeSinceStartup { get; internal set; }

    public long FrameCount { get; internal set; }

    public long FixedStepCount { get; internal set; }

    /// <summary>True while the world runs fixed steps (so <see cref="DeltaTime"/> means the fixed step).</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The frame rate the host aims for; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>At most this many fixed steps run in one frame; the rest of the debt is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>A frame never counts more game seconds than this (a long hitch is not replayed).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
}
