/*
 * Offers the boost and turns into its count-down while it runs. A press asks for the video and
 * halts the parent timer's cycle; the reward hands Movement the multiplier, the counter text and
 * the timer, then marks the timer as speeding and swaps the faces. The timer calls back here to
 * resume a boost with its remaining time, or to restore the offer when it is over.
 */
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Ads;

/// <summary>A speed boost of 1.5 for 5 minutes for a video; while it runs the offer shows its count-down.</summary>
public sealed class RVSpeedButton : AdButton
{
    private const string _rvName = "Speed_RV";
    private const float _speedRewardMultiplier = 1.5f;

    public GameObject? _RVObj;
    public GameObject? _timerObj;
    public Text? _counterText;

    private RVButtonTimer? ParentTimer => GetComponentInParent<RVButtonTimer>();

    protected override void OnEnable()
    {
        base.OnEnable();
        // Comes after the base call so that a running boost has the last word on whether the
        // button can be pressed.
        if (ParentTimer is { _isPlayerSpeeding: true })
        {
            SetInteractable(false);
        }
    }

    public override void SetButtonOnRVAvailability(bool rvReady)
    {
        // A running boost keeps the offer shut whatever the videos do.
        base.SetButtonOnRVAvailability(rvReady && ParentTimer is not { _isPlayerSpeeding: true });
    }

    public override void ButtonFunctions()
    {
        AdManager.Instance?.ShowRVAdPlacement(_rvName);
        ParentTimer?.WhenPressed();
    }

    public override void GiveRewards(string placementName)
    {
        if (!IsMine(placementName, _rvName))
        {
            return;
        }
        Movement.Instance?.UpdateRewardMultiplier(_speedRewardMultiplier, _counterText, ParentTimer, 5, 0);
        // On a speed timer this only sets the flag and does not hide the offer, so the count-down
        // stays visible.
        ParentTimer?.RVWatched();
        ShowCaseStarted();
        SetInteractable(false);
    }

    /// <summary>
    /// The same steps as a reward, but with the time left instead of 5:00 and no placement to
    /// check.
    /// </summary>
    public void ContinueFromStart(int minutes, int seconds)
    {
        Movement.Instance?.UpdateRewardMultiplier(_speedRewardMultiplier, _counterText, ParentTimer, minutes, seconds);
        ParentTimer?.RVWatched();
        ShowCaseStarted();
        SetInteractable(false);
    }

    public void ShowCaseStarted()
    {
        _RVObj?.SetActive(false);
        _timerObj?.SetActive(true);
    }

    public void ShowCaseFinished()
    {
        _RVObj?.SetActive(true);
        _timerObj?.SetActive(false);
    }

    // Back to what the videos allow, not blindly on.
    internal void SetInteractableAgain() => SetButtonOnRVAvailability(Quarrion.Platform.Services.AdMediation.Of(World).IsRewardedVideoAvailable());

    internal void SetInteractableOff() => SetInteractable(false);
}
