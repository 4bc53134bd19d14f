/*
 * Turns the asteroid's reports into animation, pace and tint. A dig report sets the speed
 * multiplier from rock hardness, extends the mining window and asks for the swing; a report
 * without digging queues a walking check instead. Both end in state changes that need _canWeMove,
 * which the start-up routine grants once the pivot is lowered, the start animation has finished
 * and the asteroid is ready. The beam methods take it away, and Beaming or LetWalkAndMine gives it
 * back. Other classes listen through static events or reach the controller through its static
 * instance.
 */
using System.Numerics;
using Quarrion.Platform;
using Velmora;

/// <summary>
/// With a null resourceMaterial, HitParticulePool tints its effect with astroidColor instead of the
/// material's colour.
/// </summary>
public delegate void HitAction(Transform hitTransform, Color astroidColor, Material? resourceMaterial);

public delegate void VibrateAction();

public delegate void HitMagnetProduceAction(Transform hitTransform);

public delegate void IdleToArcadeAction();

public delegate void ArcadeToIdleAction();

public delegate void LayerDownAction();

/// <summary>
/// The astronaut: decides when it mines and when it walks, paces the swing and its hit events, slows the
/// player on hard rock, and plays the layer descent and the final explosion. It does not dig: the asteroid
/// part under the hit sphere digs and reports back every fixed step.
/// </summary>
public sealed partial class AstronodController : Component
{
    public const float c_layerDownAnim = 0.4f;
    public const float c_layerDownFallSpeed = 1.8f;
    public const float c_miningAnimSpeed = 2f;
    public const float c_colorChangeSpeed = 1f;
    /// <summary>
    /// Compared with a strict greater-than, so rock must exceed the damage by more than 30 health
    /// before the tint shows.
    /// </summary>
    public const float c_colorChangeTreshold = 0.3f;

    // The hit lands at frame 15 of the 31-frame swing.
    private const float _hitMoment = 15f / 31f;

    public static AstronodController? instance;

    /// <summary>
    /// The events are static and hold their subscribers, so a listener has to unsubscribe itself,
    /// as HitParticulePool does when disabled.
    /// </summary>
    public static event HitAction? OnHited;
    public static event VibrateAction? OnHitVibrate;
    public static event HitMagnetProduceAction? OnMagnetProduced;
    public static event IdleToArcadeAction? OnIdleToArcade;
    public static event ArcadeToIdleAction? OnArcadeToIdle;
    public static event LayerDownAction? OnLayerDown;

    public Transform? _pickaxeHitSphere;
    public Transform? _astronodDetector;
    public Transform? _hitParticuleTransform;
    public GameObject[] _footRockets = [];
    public GameObject? _sphereLayerDown;
    public Transform? _astronodPivotTransform;
    public Renderer? _astronodRenderer;
    public Color _normalColor = Color.White;
    public Color _roughColor = Color.Red;
    public Vector3 _astronodPivotDelta = new(0, 0, -0.19f);
    /// <summary>
    /// Scale read once in Awake; later scaling multiplies this value, not the current one, so
    /// repeated calls do not compound.
    /// </summary>
    public Vector3 _pickaxeHitSpherStarteLocalScale;
    public int _currentLayerIndex;
    public bool _isMiningStarted;
    public bool _canWeMove;
    public bool _canWeMine;
    public bool _isStartAnimationFinished;
    /// <summary>
    /// Between 0.2 on the hardest rock and 1 on soft rock or while walking, times the idle speed
    /// upgrade.
    /// </summary>
    public float _speedMultiplier = 1f;
    public float _damage = 100f;
    /// <summary>
    /// Holds the last hardness above the tint threshold; softer rock leaves it unchanged.
    /// </summary>
    public float _roughnessAmount;
    public Material? _resourceMaterial;
    public int _oldAstroidHealth;
    public bool _isHealthReduceWorking;

    private RoutineHandle? _miningAnimRoutine;
    private RoutineHandle? _colorChangeRoutine;
    private RoutineHandle? _miningSwingRoutine;
    private RoutineHandle? _walkCheckRoutine;

    // Requests come every fixed step while the pickaxe rests on rock, so the windows and the walking checks are
    // kept as step numbers that one running routine looks after, instead of a new routine per request.
    private long _miningWindowEnd;
    /// <summary>
    /// Seconds on the game clock, unlike the mining window's end, which is a fixed-step number.
    /// </summary>
    private double _healthWindowEnd;
    private readonly List<long> _walkChecks = new(8);

    /// <summary>
    /// The registered reset drops the instance and all event subscribers. A static field or event
    /// added to this class needs its own line here, or its value survives the reset.
    /// </summary>
    static AstronodController() => ClassWide.Register(() =>
    {
        instance = null;
        OnHited = null;
        OnHitVibrate = null;
        OnMagnetProduced = null;
        OnIdleToArcade = null;
        OnArcadeToIdle = null;
        OnLayerDown = null;
    });

    public bool GetCanWeMove => _canWeMove;

    public bool GetCanWeMine => _canWeMine;

    public bool GetIsStartAnimationFinished => _isStartAnimationFinished;

    /// <summary>True while the mining swing routine is running (for the frame budget and tests).</summary>
    public bool IsSwinging => _miningSwingRoutine is { IsRunning: true };

    protected override void Awake()
    {
        instance = this;
        if (_pickaxeHitSphere is not null)
        {
            _pickaxeHitSpherStarteLocalScale = _pickaxeHitSphere.LocalScale;
        }
        AwakeAnimation();
    }

    protected override void Start() => StartRoutine(StartUpRoutine());

    protected override void OnDestroy()
    {
        // A newer controller may already have taken the slot in its Awake; destroying the older
        // one must not clear it.
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator<Wait> StartUpRoutine()
    {
        var pickaxes = Pickaxes.Instance;
        if (pickaxes is not null && pickaxes.Transform.ChildCount > 0)
        {
            _hitParticuleTransform = pickaxes.Transform.GetChild(0);
        }
        ScaleHitSphereAndDetector();
        yield return Wait.ForRoutine(LowerPivotRoutine());
        // Only the StartAnimationFinished clip event sets this flag here, so a start clip without
        // that event would keep the player locked.
        while (!_isStartAnimationFinished)
        {
            yield return Wait.Frame;
        }
        while (!Quarrion.Astroid.Astroid.GetIsReady)
        {
            yield return Wait.Frame;
        }
        _canWeMove = true;
        _canWeMine = true;
        PlayRequestWalkingAnim();
    }

    private void ScaleHitSphereAndDetector()
    {
        // Without a manager the starting scale is used as it is. The detector gets the hit
        // sphere's scale too, not one of its own, so both cover the same reach.
        var multiplier = Astroidmanager.instance?.GetPickaxeScaleMultiplier ?? 1f;
        var scale = _pickaxeHitSpherStarteLocalScale * multiplier;
        if (_pickaxeHitSphere is not null)
        {
            _pickaxeHitSphere.LocalScale = scale;
        }
        if (_astronodDetector is not null)
        {
            _astronodDetector.LocalScale = scale;
        }
    }

    /// <summary>Lowers the pivot one step per finished layer not applied yet, one step after the other.</summary>
    private IEnumerator<Wait> LowerPivotRoutine()
    {
        // Read once, so a layer finished during the descent is left for the next run: the index
        // stored at the end comes from this same count.
        var finished = Astroidmanager.instance?.GetFinishedLayerCount ?? 0;
        // The bound is inclusive. From index 0 with 2 finished layers it takes three steps (0, 1,
        // 2) and stores 3; a later run with 3 finished takes one more. With nothing new to apply,
        // the loop is skipped.
        for (var i = _currentLayerIndex; i <= finished; i++)
        {
            if (_astronodPivotTransform is not null)
            {
                var start = _astronodPivotTransform.LocalPosition;
                var target = start + _astronodPivotDelta;
                var u = 0f;
                while (u < 1f)
                {
                    yield return Wait.Frame;
                    u += Time.DeltaTime * c_layerDownFallSpeed;
                    // Each step takes 1 / 1.8, about 0.56 seconds. The cap at 1 lands the pivot
                    // exactly on the target, so a long frame cannot overshoot and pass its error
                    // on to the next step's start.
                    _astronodPivotTransform.LocalPosition = Vector3.Lerp(start, target, MathF.Min(u, 1f));
                }
            }
            if (_pickaxeHitSphere is not null)
            {
                // Jumps once per step, after the glide, by the length of the pivot's delta: 0.19
                // towards +z by default, against the pivot's own -0.19.
                _pickaxeHitSphere.LocalPosition += Vector3.UnitZ * _astronodPivotDelta.Length();
            }
        }
        _currentLayerIndex = finished + 1;
    }

    // ---- mining and walking ---------------------------------------------------------------------------------

    /// <summary>Something was dug this fixed step.</summary>
    public void PlayRequestMiningAnim(int astroidHealth, Color astroidColor)
    {
        // The health window: the hardest part reported within half a fixed step counts.
        if (_isHealthReduceWorking && Time.Time >= _healthWindowEnd)
        {
            // Without this reset the maximum below would never fall, and the player would stay
            // slow after leaving hard rock.
            _oldAstroidHealth = 0;
            _isHealthReduceWorking = false;
        }
        if (!_isHealthReduceWorking)
        {
            _isHealthReduceWorking = true;
            _healthWindowEnd = Time.Time + (Clock.FixedDeltaTime / 2f);
        }
        _oldAstroidHealth = Math.Max(_oldAstroidHealth, astroidHealth);
        // Health 150 against damage 100 with a multiplier of 1 gives 0.5, so the speed factor is
        // 0.5 * 0.8 + 0.2 = 0.6 and the tint shows. Health at or below the damage clamps to 0 and
        // full speed; 100 or more above it clamps to 1 and a fifth of the speed.
        var hardness = (_oldAstroidHealth - (_damage * IdleParameters.GetDamageMultiplier)) / 100f;
        var h = Math.Clamp(hardness, 0f, 1f);
        _speedMultiplier = (((1f - h) * 0.8f) + 0.2f) * IdleParameters.GetSpeedMultiplier;
        if (h > c_colorChangeTreshold)
        {
            _roughnessAmount = h;
            PlayGettingRoughColorAnim(h);
            Pickaxes.Instance?.GetActivePickaxe?.RoughColorAnim(_roughnessAmount);
        }
        // The mining window: open until 6 fixed steps pass without a request.
        _isMiningStarted = true;
        // Each request moves the end forward: one at step 100 sets 106, another at 103 sets 109. A
        // routine already running is therefore left alone and not restarted.
        _miningWindowEnd = Time.FixedStepCount + 6;
        if (_miningAnimRoutine is not { IsRunning: true })
        {
            _miningAnimRoutine = StartRoutine(MiningAnimRoutine(), _spareWindowHandle);
            // When no routine could be started, the spare field keeps its earlier handle for the
            // next attempt.
            _spareWindowHandle = _miningAnimRoutine ?? _spareWindowHandle;
        }
        PlayMiningAnim(astroidColor);
    }

    private void PlayMiningAnim(Color astroidColor)
    {
        // A swing in progress is not restarted by the requests of later steps, and a locked player
        // does not swing. The speed and the mining window have been updated by then in either
        // case.
        if (IsInState("Mining State") || !_canWeMove)
        {
            return;
        }
        ShowFootRockets(true);
        _canWeMine = true;
        _miningSwingRoutine = StartRoutine(MiningAnimEnum(astroidColor), _miningSwingRoutine) ?? _miningSwingRoutine;
    }

    /// <summary>Nothing was dug: walk once ten fixed steps in a row pass without a mining window.</summary>
    public void PlayRequestWalkingAnim()
    {
        // Ignored in idle mode, where the ship's own walks play, and while the object is inactive.
        if (!Movement.IsArcadeOn || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        // Each request is its own check; they run side by side. With no routine looking after them, the checks
        // left are from before a deactivation stopped it: they end with it.
        var running = _walkCheckRoutine is { IsRunning: true };
        if (!running)
        {
            _walkChecks.Clear();
        }
        _walkChecks.Add(Time.FixedStepCount);
        if (!running)
        {
            _walkCheckRoutine = StartRoutine(CheckIfMiningStoped(), _spareWalkCheckHandle);
            _spareWalkCheckHandle = _walkCheckRoutine ?? _spareWalkCheckHandle;
        }
    }

    private void PlayWalkingAnim()
    {
        // Set before the early return, so the rock's slowdown ends even if the walk animation
        // already plays or movement is locked.
        _speedMultiplier = IdleParameters.GetSpeedMultiplier;
        if (IsInState("Walk State") || !_canWeMove)
        {
            return;
        }
        ShowFootRockets(true);
        _canWeMine = false;
        SetTrigger("Walk Trigger");
    }

    private void ShowFootRockets(bool show)
    {
        foreach (var rocket in _footRockets)
        {
            rocket.SetActive(show);
        }
    }

    // ---- colour -----------------------------------------------------------------------------------------------

    public void PlayGettingRoughColorAnim(float roughnessAmount)
    {
        if (_astronodRenderer is null)
        {
            return;
        }
        var material = _astronodRenderer.Material;
        if (material is null)
        {
            return;
        }
        // A roughness of 0.5 gives the colour halfway between normal and rough. Each call stops
        // the tint still running and begins a new one.
        var target = Color.Lerp(_normalColor, _roughColor, roughnessAmount);
        StartColorChange(material, target);
    }

    // ---- beaming and idle walks -------------------------------------------------------------------------------

    public void PlayBeamAnimForArcadeToIdel()
    {
        // Locked before the triggers, so a dig report or walking check during the beam cannot
        // switch the animation away from it.
        _canWeMove = false;
        _canWeMine = false;
        OnArcadeToIdle?.Invoke();
        SetPivotTrigger("Beam Trigger");
        SetTrigger("Beam Trigger");
        var manager = Astroidmanager.instance;
        // True when exactly one layer is left unfinished, for example 5 layers with 4 finished.
        if (GameManager.Variant == 2 && manager is not null && manager.GetLayerCount - 1 == manager.GetFinishedLayerCount)
        {
            StartRoutine(LoadSceneDelayEnum());
        }
    }

    private static IEnumerator<Wait> LoadSceneDelayEnum()
    {
        yield return Wait.ForSeconds(2);
        var loader = SceneManage.instance;
        if (loader is null)
        {
            yield break;
        }
        // The operation may not exist yet; the loader's own flag is set regardless.
        if (loader.operation is not null)
        {
            loader.operation.AllowSceneActivation = true;
        }
        loader.allowSceneToLoad = true;
    }

    public void PlayBeamAnimForIdeltoArcade()
    {
        _canWeMove = false;
        _canWeMine = false;
        OnIdleToArcade?.Invoke();
        SetTrigger("Beam Idel Trigger");
        SetPivotTrigger("Beam Idel Trigger");
    }

    public void PlayIdelLightWalkAnim()
    {
        // The idle walks do not ask for _canWeMove. They turn off the foot rockets, which the next
        // arcade walk or swing turns on again.
        ShowFootRockets(false);
        _canWeMine = false;
        SetTrigger("IdelLightWalk Trigger");
    }

    public void PlayIdelHeavilyWalkAnim()
    {
        ShowFootRockets(false);
        _canWeMine = false;
        SetTrigger("IdelHeavilyWalk Trigger");
    }

    public void SetWalkingAnimSpeed(float speed) => SetFloat("Speed", speed);

    /// <summary>
    /// Writes the same "Speed" parameter as SetWalkingAnimSpeed, so the last caller wins.
    /// </summary>
    public void SetAnimatorSpeed(float normalizedSpeed) => SetFloat("Speed", normalizedSpeed);

    // ---- clip events ------------------------------------------------------------------------------------------

    public void StartAnimationFinished() => _isStartAnimationFinished = true;

    public void LetWalkAndMine()
    {
        _canWeMove = true;
        _canWeMine = true;
    }

    public void PlayPickaxeEvolveState() => SetTrigger("PickaxeEvolve Trigger");
}
