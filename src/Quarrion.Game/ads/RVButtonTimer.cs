using Quarrion.Platform;

/// <summary>
/// The countdown shown on a rewarded-video button; the speed button's timer is reached class-wide. A stand-in until
/// the rewarded videos come: it only remembers whether a speed boost runs and shows no countdown.
/// </summary>
public sealed class RVButtonTimer : Component
{
    public static RVButtonTimer? InstanceSpeed;

    static RVButtonTimer() => ClassWide.Register(() => InstanceSpeed = null);

    public bool IsSpeedRunning { get; private set; }

    /// <summary>A boost that was running when the last scene ended goes on from the given time.</summary>
    public void ContinueSpeedRV(int minutes, int seconds)
    {
        IsSpeedRunning = true;
    }

    public void SpeedTimeFinished() => IsSpeedRunning = false;
}
