using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Services;
using Velmora;

/// <summary>
/// The button back to the asteroid. In a level still being played it beams the astronaut back to the exact
/// pose it left; in a passed level it hands over to the next level's scene instead.
/// </summary>
public sealed class IdelToArcadeButton : Component
{
    public AstronodController? _astronodController;
    public Transform? _arcadeSpawnPosTransform;
    public Transform? _astronodTransform;
    public Transform? _arcadePlayerParent;
    public GameObject? _idleCam;
    public GameObject? _mainCam;
    public GameObject? _TransportToIdleButton;
    public Movement? _movement;
    public IdleMovement? _idleMovement;

    /// <summary>The astronaut's body on the ship (the same as the idle button's).</summary>
    internal Collider? _astronodCollider;

    private bool _isHandingOver;

    public void WhenClickedOnIdelToArcade()
    {
        var manager = GameManager.Instance;
        if (manager is not { GetIsLevelPassed: true })
        {
            // Hidden for the beam, so a second press cannot queue another one.
            GameObject.SetActive(false);
            _astronodController?.PlayBeamAnimForIdeltoArcade();
            return;
        }
        if (_isHandingOver)
        {
            return;
        }
        _isHandingOver = true;
        Publishing.Of(World).LevelStarted(manager.GetLevelIndex, static () => { });
        if (SceneManage.instance is { } loader)
        {
            loader.AllowSceneToLoad = true;
        }
        else
        {
            Log.Warning("No scene loader to hand the next level over to.", nameof(IdelToArcadeButton));
        }
    }

    /// <summary>The middle of the beam back: the astronaut is on the asteroid again, where it left it.</summary>
    public void TransportToArcadeStarted()
    {
        if (_idleMovement is not null)
        {
            _idleMovement.IsIdleOn = false;
        }
        var astronaut = _astronodTransform;
        if (astronaut is not null && _arcadeSpawnPosTransform is { } marker)
        {
            astronaut.SetParent(marker, worldPositionStays: false);
            astronaut.LocalRotation = Quaternion.Identity;
            astronaut.LocalPosition = Vector3.Zero;
            astronaut.LocalScale = Vector3.One;
            astronaut.SetParent(_arcadePlayerParent, worldPositionStays: true);
            // Not after the final flash, which the last layer's burst finds as the last child.
            astronaut.SetAsFirstSibling();
        }
        _idleCam?.SetActive(false);
        _mainCam?.SetActive(true);
    }

    /// <summary>The end of the beam back: arcade play resumes.</summary>
    public void TransportToArcadeFinished()
    {
        if (_astronodCollider is not null)
        {
            _astronodCollider.Enabled = false;
        }
        _TransportToIdleButton?.SetActive(true);
        Movement.IsArcadeOn = true;
    }
}
