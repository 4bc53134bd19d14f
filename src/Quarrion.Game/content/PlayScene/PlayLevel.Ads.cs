using System.Numerics;
using Quarrion.Ads;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

/// <summary>The level's ad manager and its rewarded-video offers.</summary>
public static partial class PlayLevel
{
    private static readonly Color _offerColor = new(0.55f, 0.2f, 0.85f);

    private static void BuildAds(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        refs.Ads = AdsContent.BuildManager(w);
        var o = refs.Offers;
        var canvas = UIFactory.CreateCanvas(w, "AdOffersUI", sortOrder: 2);
        var root = canvas.Transform;

        o.ExtraCashTimer = TimedOffer(root, "ExtraCashOffer", out var cashButton);
        o.ExtraCash = cashButton.GameObject.AddComponent<RVExtraCashButton>(b => b.settings = AsteroidLevels.Settings);
        UnderTag(UIFactory.CreateText(cashButton.Transform, "Label", "FREE CASH", 32, new Color(1f, 0.9f, 0.4f)), 0.5f, 1f);
        var cashText = UnderTag(UIFactory.CreateText(cashButton.Transform, "CashAmountText", "0", 44, Color.White), 0f, 0.5f);
        o.ExtraCash._cashAmountText = cashText;
        Bind(cashButton, o.ExtraCash);

        o.LayerOffTimer = TimedOffer(root, "LayerOffOffer", out var layerButton);
        o.LayerOff = layerButton.GameObject.AddComponent<RVLayerOffButton>();
        UnderTag(UIFactory.CreateText(layerButton.Transform, "Label", "SKIP<br>LAYER", 36, Color.White), 0f, 1f);
        Bind(layerButton, o.LayerOff);

        o.SpeedTimer = TimedOffer(root, "SpeedOffer", out var speedButton);
        var face = UnderTag(UIFactory.CreateText(speedButton.Transform, "RVObj", "SPEED<br>x1.5", 36, Color.White), 0f, 1f);
        var timerFace = UIFactory.CreateRect(speedButton.Transform, "TimerObj", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        timerFace.Stretch();
        var counter = UnderTag(UIFactory.CreateText(timerFace.Transform, "CounterText", "5m 00s", 40, new Color(0.6f, 1f, 0.6f)), 0f, 1f);
        timerFace.GameObject.SetActive(false);
        o.Speed = speedButton.GameObject.AddComponent<RVSpeedButton>(b =>
        {
            b._RVObj = face.GameObject;
            b._timerObj = timerFace.GameObject;
            b._counterText = counter;
        });
        Bind(speedButton, o.Speed);

        // Shown offers close up under the upgrade button; one that hides (a video watched) leaves no gap.
        canvas.GameObject.AddComponent<OfferColumn>(c =>
        {
            c._offers = [o.ExtraCashTimer, o.LayerOffTimer, o.SpeedTimer];
            c._top = c_offerTop;
            c._spacing = c_offerSpacing;
            c._height = c_offerHeight;
        });

        // The timer finds its offer as its first child when it wakes.
        foreach (var timer in new[] { o.ExtraCashTimer, o.LayerOffTimer, o.SpeedTimer })
        {
            var speed = timer == o.SpeedTimer;
            timer.GameObject.AddComponent<RVButtonTimer>(t => t._isItSpeed = speed);
        }

        BuildUpgradeOffers(refs);
        BuildLevelEndOffer(refs);
        BuildOfflineIncomeOffer(refs);
        BuildMissionOffer(refs);
    }

    /// <summary>Twice the finished mission's coins for a video, under the mission panel's box.</summary>
    private static void BuildMissionOffer(PlayLevelObjects refs)
    {
        var panel = refs.Missions.Panel.Transform;
        var box = panel.Find("Box") ?? panel;
        var button = UIFactory.CreateButton(box, "RVMissionMultiplyButton", "x2 COINS", new Vector2(0.5f, 0), new Vector2(0, -110), new Vector2(520, 140), _offerColor, fontSize: 58);
        AddVideoTag(button.Transform);
        refs.Offers.MissionMultiply = button.GameObject.AddComponent<RVMissionMultiplyButton>();
        Bind(button, refs.Offers.MissionMultiply);
    }

    /// <summary>Twice the income earned while away, in the welcome-back pop-up's slot under its collect button.</summary>
    private static void BuildOfflineIncomeOffer(PlayLevelObjects refs)
    {
        var popUp = refs.IdlePopUp.Transform;
        var slot = popUp.Find("RVAdDoubleIncomeButtonSlot")?.GetComponent<RectTransform>();
        // A direct child of the pop-up: the reward closes the pop-up by closing the offer's parent.
        var button = UIFactory.CreateButton(popUp, "RVAdDoubleIncomeButton", "x2 COINS", slot?.AnchorMin ?? new Vector2(0.5f, 0.55f), slot?.AnchoredPosition ?? new Vector2(0, -290), slot?.SizeDelta ?? new Vector2(520, 120), _offerColor, fontSize: 54);
        AddVideoTag(button.Transform);
        refs.Offers.DoubleIncome = button.GameObject.AddComponent<RVAdDoubleIncomeButton>();
        Bind(button, refs.Offers.DoubleIncome);
    }

    /// <summary>Canvas units from one timed offer's top to the next one's: the offer's height and a gap.</summary>
    private const float c_offerSpacing = 162f;

    /// <summary>Canvas units from the window's top to the first timed offer at the highest: under TO SHIP and UPGRADE.</summary>
    private const float c_offerTop = 365f;

    private const float c_offerHeight = 150f;

    /// <summary>Canvas units at the top of a timed offer that belong to its play tag.</summary>
    private const float c_cornerTagRoom = 56f;

    /// <summary>A parent at the right edge whose first child is the offer's button.</summary>
    private static RectTransform TimedOffer(Transform root, string name, out Button button)
    {
        // Narrow and hard against the edge: in a portrait window they stand beside the astronaut, in a low
        // landscape one they still fit between UPGRADE and the bottom.
        var parent = UIFactory.CreateRect(root, name, new Vector2(1, 1), new Vector2(-40, -c_offerTop), new Vector2(220, c_offerHeight));
        button = UIFactory.CreateButton(parent.Transform, "Button", "", new Vector2(0.5f), Vector2.Zero, new Vector2(220, c_offerHeight), _offerColor);
        // Too narrow for a tag beside the label: the tag takes the top-left corner and the labels go below it.
        var tag = VideoTag(button.Transform, 44);
        tag.RectTransform.Place(new Vector2(0, 1), new Vector2(8, -6), new Vector2(44, 44));
        return parent;
    }

    /// <summary>
    /// Lays a timed offer's label into a band of the room under its play tag (0 is the bottom of the room, 1 its top).
    /// </summary>
    private static Text UnderTag(Text label, float from, float to)
    {
        label.RaycastTarget = false;
        var rt = label.RectTransform;
        var room = c_offerHeight - c_cornerTagRoom;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2(0, 4 + ((room - 4) * from));
        rt.SizeDelta = new Vector2(-10, (room - 4) * (to - from));
        return label;
    }

    /// <summary>The play tag at the button's left end; the labels already on the button move clear of it.</summary>
    private static void AddVideoTag(Transform button)
    {
        const float size = 56;
        const float inset = 12;
        var tag = VideoTag(button, size);
        tag.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(inset, 0), new Vector2(size, size));
        const float room = inset + size + 4;
        foreach (var child in button.Children)
        {
            if (child.GameObject.GetComponent<Text>() is { } label)
            {
                var rt = label.RectTransform;
                rt.AnchoredPosition += new Vector2(room / 2, 0);
                rt.SizeDelta -= new Vector2(room, 0);
            }
        }
    }

    private static Image VideoTag(Transform button, float size)
    {
        var tag = UIFactory.CreateImage(button, "VideoTag", new Vector2(0, 1), Vector2.Zero, new Vector2(size, size), new Color(1f, 1f, 1f, 0.9f), ImageShape.Circle);
        tag.RaycastTarget = false;
        var play = UIFactory.CreateImage(tag.Transform, "Play", new Vector2(0.5f), Vector2.Zero, new Vector2(size * 0.64f, size * 0.64f), _offerColor);
        play.Icon = IconKind.Play;
        play.RaycastTarget = false;
        return tag;
    }

    private static void Bind(Button button, AdButton offer) => button.AddListener(offer.WhenPressed);

    /// <summary>The tier rise for a video, and a free level of a track whose price cannot be paid.</summary>
    private static void BuildUpgradeOffers(PlayLevelObjects refs)
    {
        var u = refs.Upgrades;
        var o = refs.Offers;
        u.TierUpButton.RemoveAllListeners();
        o.TierUp = u.TierUpButton.GameObject.AddComponent<RVTierUpButton>();
        AddVideoTag(u.TierUpButton.Transform);
        Bind(u.TierUpButton, o.TierUp);

        o.UpgradeSpeed = FreeUpgrade<RVUpgradeSpeedButton>(u.Speed);
        o.UpgradeSpeed._gearUpManagerSpeed = u.Speed;
        o.UpgradeSpeed._rVUpgradeSpeedButtonPanel = u.Speed._rVUpgradeSpeedButtonPanel = u.Speed.GameObject.AddComponent<RVUpgradeSpeedButtonPanel>(p =>
        {
            p._rvUpgradeSpeedButton = o.UpgradeSpeed;
            p.buyButtonObject = u.Speed._button!.GameObject;
        });
        o.UpgradePickaxe = FreeUpgrade<RVUpgradePickaxeButton>(u.Pickaxe);
        o.UpgradePickaxe._gearUpManagerPickaxe = u.Pickaxe;
        o.UpgradePickaxe._rVUpgradePickaxeButtonPanel = u.Pickaxe._rVUpgradePickaxeButtonPanel = u.Pickaxe.GameObject.AddComponent<RVUpgradePickaxeButtonPanel>(p =>
        {
            p._rvUpgradePickaxeButton = o.UpgradePickaxe;
            p.buyButtonObject = u.Pickaxe._button!.GameObject;
        });
        o.UpgradeCapacity = FreeUpgrade<RVUpgradeCapacityButton>(u.Capacity);
        o.UpgradeCapacity._gearUpManagerCapacity = u.Capacity;
        o.UpgradeCapacity._rVUpgradeCapacityButtonPanel = u.Capacity._rvUpgradeCapacityButtonPanel = u.Capacity.GameObject.AddComponent<RVUpgradeCapacityButtonPanel>(p =>
        {
            p._rvUpgradeCapacityButton = o.UpgradeCapacity;
            p.buyButtonObject = u.Capacity._button!.GameObject;
        });
    }

    private static T FreeUpgrade<T>(GearUpManager track)
        where T : RVUpgradeButton, new()
    {
        var buy = track._button!.GetComponent<RectTransform>()!;
        var button = UIFactory.CreateButton(track.Transform, "RVUpgradeButton", "", buy.AnchorMin, buy.AnchoredPosition, buy.SizeDelta, _offerColor);
        button.GetComponent<RectTransform>()!.Pivot = buy.Pivot;
        UIFactory.CreateText(button.Transform, "Label", "FREE", 52, Color.White).RaycastTarget = false;
        AddVideoTag(button.Transform);
        var offer = button.GameObject.AddComponent<T>();
        Bind(button, offer);
        button.GameObject.SetActive(false);
        return offer;
    }

    /// <summary>Twice the chest's coins for a video, under the end-of-level panel's box.</summary>
    private static void BuildLevelEndOffer(PlayLevelObjects refs)
    {
        var panel = refs.RewardPanel._endOfLevelRewardMainPanel!;
        var box = panel.Transform.Find("Box") ?? panel.Transform;
        var button = UIFactory.CreateButton(box, "RVMultipleLevelEndReward", "x2 COINS", new Vector2(0.5f, 0), new Vector2(0, -110), new Vector2(520, 140), _offerColor, fontSize: 58);
        AddVideoTag(button.Transform);
        refs.Offers.LevelEnd = button.GameObject.AddComponent<RVMultipleLevelEndReward>();
        Bind(button, refs.Offers.LevelEnd);
    }
}

/// <summary>The level's rewarded-video offers, for tests and the window's views.</summary>
public sealed class AdOfferObjects
{
    public RectTransform ExtraCashTimer = null!;
    public RVExtraCashButton ExtraCash = null!;
    public RectTransform LayerOffTimer = null!;
    public RVLayerOffButton LayerOff = null!;
    public RectTransform SpeedTimer = null!;
    public RVSpeedButton Speed = null!;
    public RVTierUpButton TierUp = null!;
    public RVUpgradeSpeedButton UpgradeSpeed = null!;
    public RVUpgradePickaxeButton UpgradePickaxe = null!;
    public RVUpgradeCapacityButton UpgradeCapacity = null!;
    public RVMultipleLevelEndReward LevelEnd = null!;
    public RVAdDoubleIncomeButton DoubleIncome = null!;
    public RVMissionMultiplyButton MissionMultiply = null!;
}
