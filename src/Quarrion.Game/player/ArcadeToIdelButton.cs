using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Velmora;

/// <summary>
/// The button that leads to idle mode. The beam itself starts at the astronaut; at its end this puts the
/// astronaut on the ship: it marks where it stood on the asteroid, moves it under its idle parent, swaps the
/// cameras and the two buttons, and turns the mode flags.
/// </summary>
public sealed class ArcadeToIdelButton : Component
{
    public Transform? _arcadeSpawnPosTransform;
    public Transform? _idlePlayerParentTransform;
    public Transform? _astronodTransform;
    public GameObject? _idleCam;
    public GameObject? _mainCam;
    public GameObject? _TransportToArcadeButton;
    public Movement? _movement;
    public IdleMovement? _idleMovement;

    /// <summary>The astronaut's body on the ship, the one the deck's zones feel; off on the asteroid.</summary>
    internal Collider? _astronodCollider;

    private Animator? _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.Enabled = false;
        }
    }

    // The back stack runs this button's animation while it is full.
    protected override void Start()
    {
        if (Collector._instance is { } collector)
        {
            collector.Animator = _animator;
        }
    }

    /// <summary>The beam to the ship has ended: the astronaut is on the deck.</summary>
    public void IdelButtonHandler()
    {
        var manager = Astroidmanager.instance;
        if (GameManager.Variant is 2 or 3 && manager is not null && manager.GetLayerCount == manager.GetFinishedLayerCount + 1)
        {
            if (SceneManage.instance is { } loader)
            {
                loader.AllowSceneToLoad = true;
            }
            return;
        }
        Movement.IsArcadeOn = false;
        var astronaut = _astronodTransform;
        if (astronaut is null || _idlePlayerParentTransform is null)
        {
            Log.Warning("The idle button has no astronaut or idle parent.", nameof(ArcadeToIdelButton));
            return;
        }
        if (_arcadeSpawnPosTransform is { } marker)
        {
            marker.SetParent(astronaut, worldPositionStays: false);
            marker.LocalPosition = Vector3.Zero;
            marker.LocalRotation = Quaternion.Identity;
            marker.LocalScale = Vector3.One;
            marker.SetParent(astronaut.Parent, worldPositionStays: true);
            // The last child of the astronaut's parent is the final flash; it stays the last.
            marker.SetAsFirstSibling();
        }
        astronaut.SetParent(_idlePlayerParentTransform, worldPositionStays: false);
        astronaut.LocalRotation = Quaternion.Identity;
        astronaut.LocalPosition = Vector3.Zero;
        _idlePlayerParentTransform.LocalScale = new Vector3(10, 10, 10);
        if (_astronodCollider is not null)
        {
            _astronodCollider.Enabled = true;
        }
        var controller = AstronodController.instance;
        if ((Collector._instance?.GetStackedResourceCount ?? 0) > 3)
        {
            controller?.PlayIdelHeavilyWalkAnim();
        }
        else
        {
            controller?.PlayIdelLightWalkAnim();
        }
        _mainCam?.SetActive(false);
        _idleCam?.SetActive(true);
        _TransportToArcadeButton?.SetActive(true);
        if (_idleMovement is not null)
        {
            _idleMovement.IsIdleOn = true;
        }
        GameObject.SetActive(false);
    }
}
