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

        o.ExtraCashTimer = TimedOffer(root, "ExtraCashOffer", new Vector2(1, 0.66f), isSpeed: false, out var cashButton);
        o.ExtraCash = cashButton.GameObject.AddComponent<RVExtraCashButton>(b => b.settings = AsteroidLevels.Settings);
        var cashText = UIFactory.CreateText(cashButton.Transform, "CashAmountText", "0", 44, Color.White, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(210, 60));
        cashText.RaycastTarget = false;
        UIFactory.CreateText(cashButton.Transform, "Label", "FREE CASH", 32, new Color(1f, 0.9f, 0.4f), new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(210, 50)).RaycastTarget = false;
        o.ExtraCash._cashAmountText = cashText;
        Bind(cashButton, o.ExtraCash);

        o.LayerOffTimer = TimedOffer(root, "LayerOffOffer", new Vector2(1, 0.56f), isSpeed: false, out var layerButton);
        o.LayerOff = layerButton.GameObject.AddComponent<RVLayerOffButton>();
        UIFactory.CreateText(layerButton.Transform, "Label", "SKIP<br>LAYER", 38, Color.White).RaycastTarget = false;
        Bind(layerButton, o.LayerOff);

        o.SpeedTimer = TimedOffer(root, "SpeedOffer", new Vector2(1, 0.46f), isSpeed: true, out var speedButton);
        var face = UIFactory.CreateText(speedButton.Transform, "RVObj", "SPEED<br>x1.5", 38, Color.White);
        face.RaycastTarget = false;
        var timerFace = UIFactory.CreateRect(speedButton.Transform, "TimerObj", new Vector2(0.5f), Vector2.Zero, new Vector2(210, 130));
        var counter = UIFactory.CreateText(timerFace.Transform, "CounterText", "5m 00s", 40, new Color(0.6f, 1f, 0.6f));
        counter.RaycastTarget = false;
        timerFace.GameObject.SetActive(false);
        o.Speed = speedButton.GameObject.AddComponent<RVSpeedButton>(b =>
        {
            b._RVObj = face.GameObject;
            b._timerObj = timerFace.GameObject;
            b._counterText = counter;
        });
        Bind(speedButton, o.Speed);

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

    /// <summary>A parent at the right edge whose first child is the offer's button.</summary>
    private static RectTransform TimedOffer(Transform root, string name, Vector2 anchor, bool isSpeed, out Button button)
    {
        // Narrow and hard against the edge: in a portrait window they stand beside the astronaut, not over it.
        var parent = UIFactory.CreateRect(root, name, anchor, new Vector2(-125, 0), new Vector2(220, 140));
        button = UIFactory.CreateButton(parent.Transform, "Button", "", new Vector2(0.5f), Vector2.Zero, new Vector2(220, 140), _offerColor);
        AddVideoTag(button.Transform);
        return parent;
    }

    private static void AddVideoTag(Transform button)
    {
        var tag = UIFactory.CreateImage(button, "VideoTag", new Vector2(0, 1), new Vector2(10, -10), new Vector2(56, 56), new Color(1f, 1f, 1f, 0.9f), ImageShape.Circle);
        tag.RaycastTarget = false;
        var play = UIFactory.CreateImage(tag.Transform, "Play", new Vector2(0.5f), Vector2.Zero, new Vector2(36, 36), _offerColor);
        play.Icon = IconKind.Play;
        play.RaycastTarget = false;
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
        AddVideoTag(button.Transform);
        UIFactory.CreateText(button.Transform, "Label", "FREE", 52, Color.White).RaycastTarget = false;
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
