using System.Numerics;
using Quarrion.Ads;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content;

/// <summary>The advertising objects of the scenes: the pacing of the run and each level's ad manager.</summary>
public static class AdsContent
{
    /// <summary>Draws under the ad stand-in's overlays and over the game's interface.</summary>
    public const int c_countDownSortOrder = 940;

    /// <summary>The interstitial pacing and its count-down panel; built once, they stay for the whole run.</summary>
    public static void BuildPacing(World world)
    {
        if (AdsWrapper.Instance is not null)
        {
            return;
        }
        var pacing = world.CreateObject("AdsWrapper");
        world.DontDestroyOnLoad(pacing);
        pacing.AddComponent<AdsWrapper>();

        var canvas = UIFactory.CreateCanvas(world, "InterstitialCountDown", sortOrder: c_countDownSortOrder);
        world.DontDestroyOnLoad(canvas.GameObject);
        var root = UIFactory.CreateRect(canvas.Transform, "InterstitialCountDownPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 1920));
        var box = UIFactory.CreateImage(root.Transform, "Box", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(760, 420), new Color(0.05f, 0.06f, 0.12f, 0.92f), ImageShape.RoundedRectangle);
        box.RaycastTarget = false;
        UIFactory.CreateText(box.Transform, "Title", "Advertisement in", 50, Color.White, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 80)).RaycastTarget = false;
        var ring = UIFactory.CreateImage(box.Transform, "Ring", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(200, 200), new Color(1f, 0.78f, 0.2f), ImageShape.Ring);
        ring.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0;
        ring.RaycastTarget = false;
        var text = UIFactory.CreateText(ring.Transform, "Seconds", "3", 96, Color.White);
        text.RaycastTarget = false;
        box.GameObject.SetActive(false);
        root.GameObject.AddComponent<InterstitialCountDownPanel>(p =>
        {
            p._image = ring;
            p._text = text;
        });
    }

    /// <summary>The level's ad manager; every scene with offers or pacing needs one.</summary>
    public static AdManager BuildManager(World world) => world.CreateObject("AdManager").AddComponent<AdManager>();
}
