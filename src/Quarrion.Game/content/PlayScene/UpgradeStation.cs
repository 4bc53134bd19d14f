using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Opens and closes the station's panel: walking onto the pad (the trigger zone's entry callback), the
/// upgrade button and the panel's close button. On the asteroid the panel also closes when the astronaut
/// walks off the pad again, so walking away is enough to leave.
/// </summary>
public sealed class UpgradeStation : Component
{
    public GameObject? _panel;

    private int _astronautVolumesInside;

    public bool IsOpen => _panel is { ActiveSelf: true };

    public void Open() => _panel?.SetActive(true);

    public void Close() => _panel?.SetActive(false);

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

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<StackController>() is not null)
        {
            _astronautVolumesInside++;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.GetComponent<StackController>() is null)
        {
            return;
        }
        _astronautVolumesInside = Math.Max(0, _astronautVolumesInside - 1);
        if (_astronautVolumesInside == 0 && Movement.IsArcadeOn)
        {
            Close();
        }
    }
}
