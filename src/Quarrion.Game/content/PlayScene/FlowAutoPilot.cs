using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// The end of a level for the autopilot: it looks at the reward a moment and collects it, as a player would by
/// pressing the button; the autopilot's ship leg then takes it back. Nothing happens in a scene without an
/// <see cref="AutoPilot"/>.
/// </summary>
public sealed class FlowAutoPilot : Component
{
    public const double c_lookSeconds = 1.5;

    internal PlayLevelObjects? _level;
    private bool? _isOn;
    private double _rewardSeenAt = -1;

    protected override void Update()
    {
        _isOn ??= World.FindObjectOfType<AutoPilot>() is not null;
        var level = _level;
        if (_isOn != true || level is null)
        {
            return;
        }
        if (!level.RewardPanel.IsShown)
        {
            return;
        }
        if (_rewardSeenAt < 0)
        {
            _rewardSeenAt = Time.Time;
        }
        else if (Time.Time - _rewardSeenAt >= c_lookSeconds)
        {
            level.RewardButton.Click();
        }
    }
}
