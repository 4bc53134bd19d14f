/*
 * Keeps one routine, held in _cycleRoutine, that switches the first child on and off, and stops or
 * restarts it as the game and the offer report events. Mode switches arrive through the
 * AstronodController events, a press or a watched video from the offer itself. A speed timer also
 * keeps _isPlayerSpeeding, which RVSpeedButton reads to stay shut while the boost runs. Stopping
 * the cycle leaves the offer as it stands, so callers set its visibility themselves.
 */
using Quarrion.Ads;
using Quarrion.Platform;

/// <summary>
/// Makes the offer under it (its first child) come and go: hidden 30 s at first, then shown 45 s and hidden 15 s in
/// turn. It follows the switch between arcade and idle mode by the offer's space, and for the speed offer holds it
/// on screen while the boost runs, showing its count-down.
/// </summary>
public sealed class RVButtonTimer : Component
{
    /// <summary>
    /// Set only by the timer marked _isItSpeed, so other code can reach that one among several.
    /// </summary>
    public static RVButtonTimer? InstanceSpeed;

    public bool _isItSpeed;
    public float _startDelay = 30;
    public float _onDelay = 45;
    public float _offDelay = 15;
    public GameObject? _buttonObj;
    public RoutineHandle? _cycleRoutine;
    public bool _isPlayerSpeeding;

    static RVButtonTimer() => ClassWide.Register(() => InstanceSpeed = null);

    public bool GetIsSpeeding => _isPlayerSpeeding;

    /// <summary>True while a speed boost runs.</summary>
    public bool IsSpeedRunning => _isPlayerSpeeding;

    private AdButton? Offer => _buttonObj?.GetComponent<AdButton>();

    protected override void Awake()
    {
        _buttonObj = Transform.Children.Count > 0 ? Transform.Children[0].GameObject : null;
        if (_isItSpeed)
        {
            InstanceSpeed = this;
        }
        _buttonObj?.SetActive(false);
        _cycleRoutine = StartRoutine(RVCycle(_startDelay));
    }

    protected override void OnEnable()
    {
        AstronodController.OnArcadeToIdle += ArcadeToIdle;
        AstronodController.OnIdleToArcade += IdleToArcade;
    }

    protected override void OnDisable()
    {
        AstronodController.OnArcadeToIdle -= ArcadeToIdle;
        AstronodController.OnIdleToArcade -= IdleToArcade;
    }

    protected override void OnDestroy()
    {
        if (InstanceSpeed == this)
        {
            InstanceSpeed = null;
        }
    }

    /// <summary>
    /// The loop does not hide the offer before its first wait, so startDelay is hidden time only if
    /// the caller has hidden it already.
    /// </summary>
    public IEnumerator<Wait> RVCycle(float startDelay)
    {
        yield return Wait.ForSeconds(startDelay);
        while (true)
        {
            _buttonObj?.SetActive(true);
            yield return Wait.ForSeconds(_onDelay);
            _buttonObj?.SetActive(false);
            yield return Wait.ForSeconds(_offDelay);
        }
    }

    /// <summary>
    /// Stops the cycle so that the end of the 45 s does not take the offer away after the press.
    /// </summary>
    public void WhenPressed() => StopCycle();

    public void RVWatched()
    {
        if (_isItSpeed)
        {
            // The speed offer stays on screen with its count-down, so here only the flag is set;
            // the cycle starts again in SpeedTimeFinished.
            _isPlayerSpeeding = true;
            return;
        }
        StopCycle();
        _buttonObj?.SetActive(false);
        Restart();
    }

    public void SpeedTimeFinished()
    {
        StopCycle();
        // Cleared before SetInteractableAgain below, which would keep the offer shut while the
        // flag is set.
        _isPlayerSpeeding = false;
        Restart();
        if (Offer is RVSpeedButton speed)
        {
            speed.ShowCaseFinished();
            speed.SetInteractableAgain();
        }
        _buttonObj?.SetActive(false);
    }

    /// <summary>A boost that was running when the last scene ended goes on from the given time.</summary>
    public void ContinueSpeedRV(int minute, int second)
    {
        StopCycle();
        // Set before the offer is shown, so that its OnEnable already finds the boost running.
        _isPlayerSpeeding = true;
        _buttonObj?.SetActive(true);
        if (Offer is RVSpeedButton speed)
        {
            speed.ContinueFromStart(minute, second);
            speed.SetInteractableOff();
        }
    }

    /// <summary>
    /// Arcade offers leave and ship offers begin with a wait of _offDelay. Without an offer, or
    /// with another space, no case matches and the cycle goes on unchanged.
    /// </summary>
    public void ArcadeToIdle()
    {
        switch (Offer?._showSpace)
        {
            case AdButton.ShowSpace.arcade:
                StopCycle();
                _buttonObj?.SetActive(false);
                break;
            case AdButton.ShowSpace.ship:
                Restart();
                break;
        }
    }

    public void IdleToArcade()
    {
        switch (Offer?._showSpace)
        {
            case AdButton.ShowSpace.arcade:
                StopCycle();
                // A running boost brings its count-down straight back; without one the offer waits
                // _offDelay like the others.
                if (_isItSpeed && _isPlayerSpeeding)
                {
                    _buttonObj?.SetActive(true);
                }
                else
                {
                    Restart();
                }
                break;
            case AdButton.ShowSpace.ship:
                StopCycle();
                _buttonObj?.SetActive(false);
                break;
        }
    }

    private void StopCycle()
    {
        if (_cycleRoutine is not null)
        {
            StopRoutine(_cycleRoutine);
            _cycleRoutine = null;
        }
    }

    /// <summary>
    /// Stops the old routine first, so that two cycles never switch the same offer against each
    /// other.
    /// </summary>
    private void Restart()
    {
        StopCycle();
        _cycleRoutine = StartRoutine(RVCycle(_offDelay));
    }
}
