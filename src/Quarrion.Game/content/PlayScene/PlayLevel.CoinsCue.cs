using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>The "not enough coins" cue, over the panels that sell things, and the taps that call it.</summary>
    private static void BuildCoinsCue(World w, PlayLevelObjects refs)
    {
        var canvas = UIFactory.CreateCanvas(w, "CoinsCueUI", sortOrder: 25);
        canvas.Interactive = false;
        var box = UIFactory.CreateImage(canvas.Transform, "NotEnoughCoins", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(720, 110), new Color(0.45f, 0.06f, 0.08f, 0.9f), ImageShape.RoundedRectangle);
        box.RaycastTarget = false;
        var text = UIFactory.CreateText(box.Transform, "Text", NotEnoughCoinsCue.c_text, 54, Color.White);
        text.RectTransform.Stretch(10);
        text.Shadow = true;
        box.GameObject.SetActive(false);
        refs.CoinsCue = w.CreateObject("NotEnoughCoinsCue").AddComponent<NotEnoughCoinsCue>(c => c._cue = box.GameObject);

        // A tap on a buy button the balance has turned off.
        foreach (var track in (GearUpManager[])[refs.Upgrades.Speed, refs.Upgrades.Pickaxe, refs.Upgrades.Capacity])
        {
            track._button!.Refused += track.WhenRefused;
        }
    }
}
