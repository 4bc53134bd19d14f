/*
 * Runs the count-down before an interstitial as two routines side by side: one fills the ring
 * frame by frame, the other rewrites the seconds once a second. SetSliderTimer shows the children
 * and starts both; the ring routine hides them again when it is full. AdsWrapper reaches the panel
 * through Instance and waits the same duration itself, so nothing here reports the end.
 */
using System.Globalization;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Ads;

/// <summary>The 3-second warning before an interstitial: a filling ring and the whole seconds left.</summary>
public sealed class InterstitialCountDownPanel : Component
{
    public static InterstitialCountDownPanel? Instance { get; set; }

    public Image? _image;
    public Text? _text;

    // Made once and reused by every tick.
    private readonly Wait _waitForOneSeconds = Wait.ForSeconds(1);

    static InterstitialCountDownPanel() => ClassWide.Register(() => Instance = null);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Read from the children, since only they are switched on and off; with no children it is
    /// false.
    /// </summary>
    public bool IsShown
    {
        get
        {
            foreach (var child in Transform.Children)
            {
                if (child.GameObject.ActiveSelf)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public void SetSliderTimer(float duration)
    {
        SetChildrenActive(true);
        // A ring routine left from an earlier call would hide the children at its own end, in the
        // middle of the new count.
        StopAllRoutines();
        StartRoutine(SetSliderEnum(duration));
        StartRoutine(SetTimerEnum(duration));
    }

    public void StartSlider(float duration) => StartRoutine(SetSliderEnum(duration));

    public void SetTimer(float duration) => StartRoutine(SetTimerEnum(duration));

    public IEnumerator<Wait> SetSliderEnum(float duration)
    {
        var t = 0f;
        var speed = 1f / duration;
        while (t < 1)
        {
            if (_image is not null)
            {
                _image.FillAmount = t;
            }
            // speed is 1 / duration, so the filling time does not hang on the frame rate: for 3 s,
            // a frame of 0.3 s adds 0.1.
            t += World.Time.DeltaTime * speed;
            yield return Wait.Frame;
        }
        if (_image is not null)
        {
            _image.FillAmount = 1;
        }
        TurnOffTimer();
    }

    /// <summary>
    /// For 3 the text goes 3, 2, 1, 0, the first written before any wait.
    /// </summary>
    public IEnumerator<Wait> SetTimerEnum(float duration)
    {
        var timeLeft = duration;
        UpdateTimeText(timeLeft);
        while (timeLeft > 0)
        {
            yield return _waitForOneSeconds;
            timeLeft -= 1;
            UpdateTimeText(timeLeft);
        }
    }

    public void UpdateTimeText(float timeLeft)
    {
        if (_text is not null)
        {
            _text.Value = ((int)MathF.Floor(timeLeft % 60)).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void TurnOffTimer()
    {
        SetChildrenActive(false);
        if (_image is not null)
        {
            _image.FillAmount = 0;
        }
    }

    private void SetChildrenActive(bool active)
    {
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetActive(active);
        }
    }
}
