using Quarrion.Platform;
using Velmora;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Until the ship has its way back to the asteroid, taking the reward of a passed level lets the preloaded next
/// level come <see cref="c_delay"/> seconds later, so the game always moves on.
/// </summary>
public sealed class NextLevelAfterReward : Component
{
    public const double c_delay = 2;

    private EndOfLevelRewardPanel? _panel;
    private bool _begun;

    protected override void Awake()
    {
        _panel = GetComponent<EndOfLevelRewardPanel>();
        if (_panel is not null)
        {
            _panel.RewardClosed += Begin;
        }
    }

    protected override void OnDestroy()
    {
        if (_panel is not null)
        {
            _panel.RewardClosed -= Begin;
        }
    }

    private void Begin()
    {
        if (_begun || GameManager.Variant != 1)
        {
            return; // variant 3 moves on by itself
        }
        _begun = true;
        StartRoutine(AllowWhenPassed());
    }

    private IEnumerator<Wait> AllowWhenPassed()
    {
        yield return Wait.ForSeconds(c_delay);
        // The reward can come before the level's passing has finished its steps (a review prompt, say).
        yield return Wait.Until(() => GameManager.Instance is not { GetIsLevelPassed: false });
        if (SceneManage.instance is { } loader)
        {
            loader.AllowSceneToLoad = true;
        }
    }
}
