using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Opens and closes the station's panel: walking onto the station's pad on the ship (its trigger zone's entry
/// callback), the upgrade button, and the panel's close button. Leaving the station's spot on the ship (the
/// stick pulled down) closes the panel too, and closing it at the station lets the astronaut walk again.
/// </summary>
public sealed class UpgradeStation : Component
{
    public GameObject? _panel;
    public IdleMovement? _idleMovement;

    private bool _openedAtStation;

    public bool IsOpen => _panel is { ActiveSelf: true };

    public void Open() => _panel?.SetActive(true);

    /// <summary>The station's zone: the astronaut walked onto the pad.</summary>
    public void OpenAtStation()
    {
        _openedAtStation = true;
        Open();
    }

    public void Close()
    {
        _panel?.SetActive(false);
        if (_openedAtStation && _idleMovement is { IsIdleOn: true, GetCanWeMove: false } idle)
        {
            idle.WeCanMove();
        }
        _openedAtStation = false;
    }

    /// <summary>
    /// A new pickaxe: on the asteroid the astronaut raises it (its clip pops the new model); on the ship, where
    /// the walk takes its own clips, only the model pops.
    /// </summary>
    public void PickaxeEvolved()
    {
        if (Movement.IsArcadeOn)
        {
            AstronodController.instance?.PlayPickaxeEvolveState();
        }
        else
        {
            Pickaxes.Instance?.GetActivePickaxe?.PlayEvolveAnim();
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    protected override void Update()
    {
        // Opened with the button before walking onto the pad: from now on the panel belongs to the station.
        if (IsOpen && !_openedAtStation && _idleMovement is { IsIdleOn: true, GetCanWeMove: false })
        {
            _openedAtStation = true;
        }
        // The astronaut left the station's spot (the stick pulled down, or a beam back): the panel goes with it.
        if (_openedAtStation && IsOpen && (_idleMovement is not { IsIdleOn: true, GetCanWeMove: false }))
        {
            Close();
        }
    }
}
