using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Services;
using Velmora;

namespace Quarrion.Ads;

/// <summary>
/// Decides when an interstitial is shown: after the interstitial timer (its length by monetisation variant and
/// play time), after 20 s without a touch, or in variant 3 on a layer-down. Each starts the count-down, which waits
/// for a ready interstitial, shows the 3-s panel and asks the ad manager to show it. Lives for the whole run.
/// </summary>
public sealed class AdsWrapper : Component
{
    public const float c_touchTimerDelay = 20;
    public const float c_countTimeDuration = 3;
    public const float c_allowInterstitialDelay = 20;
    public const double c_readyPollSeconds = 0.2;

    public static AdsWrapper? Instance { get; set; }

    public RoutineHandle? _interstitialTimerRoutine;
    public RoutineHandle? _touchTimerRoutine;
    public bool _allowInterstialForLayerDown;

    static AdsWrapper() => ClassWide.Register(() => Instance = null);

    public int _ABVariant => GameManager.MonetizationVariant;

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => AstronodController.OnLayerDown += WhenLayerDown;

    protected override void OnDisable() => AstronodController.OnLayerDown -= WhenLayerDown;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void StartInterstitialTimer() => _interstitialTimerRoutine = StartRoutine(InterstitialTimer(GetInterstitialDelay()));

    public float GetInterstitialDelay() => InterstitialDelay(_ABVariant, World.Time.RealTimeSinceStartup);

    /// <summary>The interstitial timer's length for variant <paramref name="v"/>, <paramref name="t"/> real seconds into the run.</summary>
    public static float InterstitialDelay(int v, double t) =>
        v switch
        {
            0 or 3 or 4 => t < 300 ? 90 : t < 600 ? 60 : 50,
            1 or 2 => t < 600 ? 60 : 50,
            _ => 0,
        };

    protected override void Update()
    {
        // Steering with the keys or a gamepad is the desktop's finger on the joystick: a player walking with the
        // arrows is not idle, and without this a keyboard player would see the count-down every 23 seconds.
        var input = World.Input;
        if ((input.PointerDown || input.DirectionalInput != Vector2.Zero) && input.PointerEnabled)
        {
            if (_touchTimerRoutine is not null)
            {
                StopRoutine(_touchTimerRoutine);
                _touchTimerRoutine = null;
            }
        }
        else if (_touchTimerRoutine is null)
        {
            _touchTimerRoutine = StartRoutine(TouchTimer(c_touchTimerDelay));
        }
    }

    public IEnumerator<Wait> InterstitialTimer(float delay)
    {
        _allowInterstialForLayerDown = false;
        yield return Wait.ForSeconds(c_allowInterstitialDelay);
        _allowInterstialForLayerDown = true;
        var rest = delay - c_allowInterstitialDelay;
        yield return rest > 0 ? Wait.ForSeconds(rest) : Wait.Frame;
        StartRoutine(InterstitialCountDownTimer());
    }

    public IEnumerator<Wait> TouchTimer(float delay)
    {
        yield return Wait.ForSeconds(delay);
        StartRoutine(InterstitialCountDownTimer());
    }

    public IEnumerator<Wait> InterstitialCountDownTimer()
    {
        StopInterstitialTimer();
        StopTouchTimer();
        if (_ABVariant == 1 && PlayerSession.Instance is { IsItFirstTime: true } && World.Time.RealTimeSinceStartup <= 180)
        {
            StartInterstitialTimer();
            yield break;
        }
        var service = AdMediation.Of(World);
        while (true)
        {
            if (service.IsInterstitialReady())
            {
                InterstitialCountDownPanel.Instance?.SetSliderTimer(c_countTimeDuration);
                yield return Wait.ForSeconds(c_countTimeDuration);
                AdManager.Instance?.ShowInterstitial();
                yield break;
            }
            yield return Wait.ForSeconds(c_readyPollSeconds);
        }
    }

    public void InterstitialFinished() => AfterAdvertisement();

    public void RewardedVideoFinished() => AfterAdvertisement();

    public void RewardedVideoStarted() => StopInterstitialTimer();

    public void WhenLayerDown()
    {
        if (_ABVariant == 3 && _allowInterstialForLayerDown)
        {
            StopInterstitialTimer();
            StartRoutine(InterstitialCountDownTimer());
        }
    }

    public void WeCanNotShowOutsource()
    {
    }

    private void AfterAdvertisement()
    {
        StopInterstitialTimer();
        StopTouchTimer();
        StartInterstitialTimer();
    }

    private void StopInterstitialTimer()
    {
        if (_interstitialTimerRoutine is not null)
        {
            StopRoutine(_interstitialTimerRoutine);
        }
    }

    private void StopTouchTimer()
    {
        if (_touchTimerRoutine is not null)
        {
            StopRoutine(_touchTimerRoutine);
            _touchTimerRoutine = null;
        }
    }
}
