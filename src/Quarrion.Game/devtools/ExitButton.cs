using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Quarrion.Platform.UI;

/// <summary>Closes the idle upgrade panel: its close button, or the stick pulled down while the panel is up.</summary>
public sealed class ExitButton : Component
{
    private const float c_pullDown = -0.4f;

    public GameObject? _idelGearUpPanel;
    public Animator? _spaceShipCirclerAnimator;
    public IdleMovement? _idleMovement;
    public Joystick? _joystick;

    /// <summary>The station that owns the panel: closing through it keeps its own bookkeeping right.</summary>
    public Quarrion.Content.PlayScene.UpgradeStation? _station;

    public void ExitButtonHandler()
    {
        _station?.Close();
        _idelGearUpPanel?.SetActive(false);
        if (_spaceShipCirclerAnimator is not null)
        {
            _spaceShipCirclerAnimator.Enabled = false;
        }
        // Only the ship's walk can resume; on the asteroid there is no idle walk to let go.
        if (_idleMovement is { IsIdleOn: true })
        {
            _idleMovement.WeCanMove();
        }
    }

    protected override void Update()
    {
        var vertical = _joystick is { IsActiveAndEnabled: true } j ? j.Vertical : World.Input.Joystick.Y;
        if (vertical < c_pullDown && _idelGearUpPanel is { ActiveSelf: true })
        {
            ExitButtonHandler();
        }
    }
}
