using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>
    /// The pad's floating SELL sign: kept below the level title (in a wide window the pad can sit right under it
    /// at the start) and shown only on the asteroid. The edge arrow to the pad steps aside from CAPACITY FULL!.
    /// </summary>
    private static void BuildSellSign(World w, PlayLevelObjects refs)
    {
        refs.SellGuide._keepOff = refs.CapacityText.GetComponent<RectTransform>();
        if (w.Find("SellBadge") is not { } badge)
        {
            return;
        }
        if (badge.GetComponent<WorldLabel>() is { } label)
        {
            label.KeepBelow = refs.LevelPanel.GetComponent<RectTransform>();
        }
        w.CreateObject("SellSign").AddComponent<SellSign>(s => s._sign = badge);
    }
}
