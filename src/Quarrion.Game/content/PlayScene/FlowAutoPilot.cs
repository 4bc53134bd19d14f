using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// The end of a level for the autopilot: it looks at the reward a moment and collects it, and once the level is
/// passed and the astronaut is on the ship, walks the deck a little and presses the button back. It presses only
/// buttons a player sees, and does nothing in a scene without an <see cref="AutoPilot"/>.
/// </summary>
public sealed class FlowAutoPilot : Component
{
    public const double c_lookSeconds = 1.5;
    public const double c_deckSeconds = 3;

    internal PlayLevelObjects? _level;
    private bool? _isOn;
    private double _rewardSeenAt = -1;
    private double _onDeckAt = -1;

    protected override void Update()
    {
        _isOn ??= World.FindObjectOfType<AutoPilot>() is not null;
        var level = _level;
        if (_isOn != true || level is null)
        {
            return;
        }
        if (level.RewardPanel.IsShown)
        {
            if (_rewardSeenAt < 0)
            {
                _rewardSeenAt = Time.Time;
            }
            else if (Time.Time - _rewardSeenAt >= c_lookSeconds)
            {
                level.RewardButton.Click();
            }
            return;
        }
        var back = level.ToAsteroidButton;
        if (GameManager.Instance is not { GetIsLevelPassed: true } || back is null || !back.GameObject.ActiveInHierarchy)
        {
            _onDeckAt = -1;
            return;
        }
        if (_onDeckAt < 0)
        {
            _onDeckAt = Time.Time;
        }
        else if (Time.Time - _onDeckAt >= c_deckSeconds)
        {
            back.Click();
        }
    }
}
