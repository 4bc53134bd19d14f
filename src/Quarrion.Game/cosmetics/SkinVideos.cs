using Quarrion.Platform;

/// <summary>
/// Where the skin buttons ask for a rewarded video and hear of rewards. The game's ad manager plugs in here:
/// it sets <see cref="ShowRVAdPlacement"/> and <see cref="Availability"/> and passes each reward to
/// <see cref="Rewarded"/>. Without one no video is available, so video-priced hats cannot be asked for.
/// </summary>
public static class SkinVideos
{
    static SkinVideos() => ClassWide.Register(Reset);

    /// <summary>Asks for a rewarded video for a placement.</summary>
    public static Action<string>? ShowRVAdPlacement { get; set; }

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public static Func<bool>? Availability { get; set; }

    public static bool IsAvailable => Availability?.Invoke() ?? false;

    public static event Action<string>? OnRewarded;

    public static event Action<bool>? OnAvailability;

    public static void Rewarded(string placementName) => OnRewarded?.Invoke(placementName);

    public static void AvailabilityChanged(bool isAvailable) => OnAvailability?.Invoke(isAvailable);

    private static void Reset()
    {
        ShowRVAdPlacement = null;
        Availability = null;
        OnRewarded = null;
        OnAvailability = null;
    }
}
