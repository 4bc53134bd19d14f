namespace Quarrion.Platform.Services;

/// <summary>The publishing service's loaded notification: whether it came up, and what went wrong if not.</summary>
public delegate void PublishingLoadedListener(bool success, string? error);

/// <summary>The publishing service's ready notification.</summary>
public delegate void PublishingReadyListener();

/// <summary>
/// The outside publishing service: start-up, level notifications, integer remote configuration and the privacy
/// screen. The game talks to it only through these calls, on the main thread; listeners are called there too.
/// </summary>
public interface IPublishingService
{
    void AddLoadedListener(PublishingLoadedListener listener);

    void AddReadyListener(PublishingReadyListener listener);

    /// <summary>Starts the service with its default settings; ready listeners are called once when it is up.</summary>
    void Initialize();

    bool IsReady { get; }

    void LevelStarted(int level, Action? completed);

    void LevelCompleted(int level, string? levelName, Action? completed);

    /// <summary>The remote value of <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetRemoteConfigInt(string key, int defaultValue);

    void ShowPrivacyScreen();
}

/// <summary>The publishing service of a world: what the host or a test set, else the local stand-in.</summary>
public static class Publishing
{
    public static IPublishingService Of(World world) =>
        world.FindService<IPublishingService>() ?? world.GetService<IPublishingService>(static w => new LocalPublishingService(w));
}
