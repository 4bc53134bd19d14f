/*
 * Adds a hidden warning line near the bottom of the reward panel's box and hands it to an
 * UnsoldStackNotice on an object of its own; the reward panel must already be built, because its
 * box is looked up by name.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>The reward panel's line about the stack left unsold, under COLLECT.</summary>
    private static void BuildStackNotice(World w, PlayLevelObjects refs)
    {
        var box = refs.RewardPanel._endOfLevelRewardMainPanel!.Transform.Find("Box")!;
        var text = UIFactory.CreateText(box, "UnsoldStackText", UnsoldStackNotice.c_text, 40, new Color(1f, 0.55f, 0.45f), new Vector2(0.5f, 0), new Vector2(0, 35), new Vector2(820, 60));
        text.Shadow = true;
        text.GameObject.SetActive(false);
        refs.StackNotice = w.CreateObject("UnsoldStackNotice").AddComponent<UnsoldStackNotice>(n => n._notice = text.GameObject);
    }
}
