/*
 * Builds the level's timed mission, daily mission and magnet, and wires their buttons, panels and
 * saved state together. BuildMissions makes two canvases, one for the HUD buttons and a higher one
 * for the panels, then calls BuildDailyMission with both and BuildMagnet last. Both missions get
 * their panel from MissionPanel, which returns it hidden, with its bars, texts and collect button
 * in a MissionRows that the caller passes on to its own manager. Click handlers are attached only
 * once the component that answers them exists. Everything made here is also collected in one
 * MissionObjects, stored in refs.Missions.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

/// <summary>The mission's objects in a built level, for tests and the window's views.</summary>
public sealed class MissionObjects
{
    /// <summary>
    /// The fields start as null in spite of null!, which only quiets the compiler. BuildMissions,
    /// BuildDailyMission and BuildMagnet fill them in turn, and refs.Missions already points here
    /// while they do, so read them only after BuildMissions has returned.
    /// </summary>
    internal MissionSystemManager Manager = null!;
    internal MissionSystemTimeManager Clock = null!;
    internal DailyMissionMainPanel Daily = null!;
    internal MissionPanelActivateButton Badge = null!;
    internal MissionPanelActivateButton DailyBadge = null!;
    internal Button OpenButton = null!;
    internal Button DailyOpenButton = null!;
    internal Button CollectButton = null!;
    internal GameObject Panel = null!;
    internal GameObject DailyPanel = null!;
    internal MagnetProducer MagnetProducer = null!;
    internal Magnet Magnet = null!;
}

// Timed missions, the daily mission and the magnet.
public static partial class PlayLevel
{
    private static readonly Color _missionPanelColor = new(0.08f, 0.1f, 0.22f, 0.97f);
    private static readonly Color _missionGold = new(1f, 0.82f, 0.25f);
    private static readonly Color _oreBarColor = new(0.95f, 0.3f, 0.85f);
    private static readonly Color _layerBarColor = new(0.3f, 0.75f, 1f);

    /// <summary>
    /// The open mission panels draw over every HUD canvas (UPGRADE's among them, which stayed bright through the dim)
    /// and under the level's flow panels.
    /// </summary>
    internal const int c_missionPanelSortOrder = 6;

    /// <summary>Canvas units at the bottom that belong to the banner advertisement, drawn over every panel.</summary>
    private const float c_bannerStrip = 110f;

    /// <summary>
    /// On a screen 1080 units high the box is centred at 540 + 55 = 595 and reaches from 145 to
    /// 1045. That clears the 110 unit banner strip and leaves 35 units at the top, so there is
    /// little room to make it taller.
    /// </summary>
    private const float c_missionBoxHeight = 900f;

    private static void BuildMissions(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        _ = options;
        var m = new MissionObjects();
        refs.Missions = m;
        // Order 4 puts the mission buttons over the SET and HATS buttons (3) and under the open
        // mission panels (6).
        var canvas = UIFactory.CreateCanvas(w, "MissionCanvas", sortOrder: 4);
        var root = canvas.Transform;

        // The mission buttons under the coin counter and the settings button: lit while a mission runs, its badge on a met mission.
        var on = UIFactory.CreateRect(root, "MissionSystemOn", new Vector2(0, 1), new Vector2(40, -305), new Vector2(170, 215));
        // The group is 215 high: the 170 unit button hangs from its top edge and leaves 45 units
        // below for the running clock. Hiding the group hides the button, badge and clock
        // together.
        on.Pivot = new Vector2(0, 1);
        var open = UIFactory.CreateButton(on.Transform, "MissionPanelActivateButton", "", new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(170, 170), new Color(0.95f, 0.55f, 0.1f));
        open.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1);
        MissionIcon(open.Transform, IconKind.Star, new Vector2(0, 18), 90);
        // Labels, icons and badges on a button give up pointer hits, so a press on them still
        // reaches the button underneath.
        UIFactory.CreateText(open.Transform, "Label", "MISSION", 30, Color.White, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(170, 40)).RaycastTarget = false;
        var badge = UIFactory.CreateImage(open.Transform, "Notification", new Vector2(1, 1), new Vector2(-8, -8), new Vector2(62, 62), new Color(0.95f, 0.15f, 0.2f), ImageShape.Circle);
        badge.RaycastTarget = false;
        UIFactory.CreateText(badge.Transform, "Mark", "!", 48, Color.White).RaycastTarget = false;
        badge.GameObject.SetActive(false);
        var clockText = UIFactory.CreateText(on.Transform, "TimeText", "12:00", 38, Color.White, new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(170, 44));
        clockText.Shadow = true;
        clockText.RaycastTarget = false;
        var activate = open.GameObject.AddComponent<MissionPanelActivateButton>(b => b._notificationObj = badge.GameObject);
        // The press goes to the badge component, since the manager does not exist yet; the manager
        // receives this same component further down. The daily button differs: its press calls the
        // daily panel's handler directly.
        open.Clicked += activate.WhenPressed;
        m.OpenButton = open;
        m.Badge = activate;

        // Same anchor, pivot, offset and width as the lit group, so the grey SOON picture takes
        // exactly the button's place when the two are swapped. Move both together.
        var off = UIFactory.CreateImage(root, "MissionSystemOff", new Vector2(0, 1), new Vector2(40, -305), new Vector2(170, 170), new Color(0.2f, 0.2f, 0.28f, 0.8f), ImageShape.RoundedRectangle);
        off.RectTransform.Pivot = new Vector2(0, 1);
        off.RaycastTarget = false;
        MissionIcon(off.Transform, IconKind.Star, new Vector2(0, 18), 90, new Color(1, 1, 1, 0.35f));
        UIFactory.CreateText(off.Transform, "Label", "SOON", 30, new Color(1, 1, 1, 0.7f), new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(170, 40)).RaycastTarget = false;

        var panels = UIFactory.CreateCanvas(w, "MissionPanelCanvas", sortOrder: c_missionPanelSortOrder).Transform;
        var panel = MissionPanel(panels, "MissionPanel", "MISSION", out var rows);
        var fullTime = UIFactory.CreateText(panel.Box, "FullTimeText", "12m 00s", 46, Color.White, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(700, 60));
        fullTime.RaycastTarget = false;
        // Here the names mislead: this component, and the manager's _dailyRewardedPanel and
        // _dailyMissionPanelActivateButton below, serve the timed mission's panel. The daily
        // mission has its own set in BuildDailyMission.
        var collectBehaviour = rows.Collect.GameObject.AddComponent<DailyMissionCollectRewardButton>();
        rows.Collect.Clicked += collectBehaviour.DailyMissionCollectRewardButtonHandler;
        m.CollectButton = rows.Collect;
        m.Panel = panel.Root;

        var missionsGo = w.CreateObject("MissionSystem");
        // Both protected: the clock saves itself when the scene ends, after a passed level's files are gone, so
        // the goals must outlive the level with it or the next level would run the clock on goals it never drew.
        missionsGo.AddComponent<SaveableEntity>(e =>
        {
            // The mission, its clock and the daily mission are three separate saved objects, so
            // each needs an identifier of its own.
            e.uniqueIdentifier = "MissionSystemManager";
            e._isItProtected = true;
        });
        var manager = missionsGo.AddComponent<MissionSystemManager>(s =>
        {
            s._oreSliderImage = rows.OreFill;
            s._layerSliderImage = rows.LayerFill;
            s._oreProgressionText = rows.OreText;
            s._layerProgressionText = rows.LayerText;
            s._rewardCoinText = rows.RewardText;
            s._collectRewardButton = rows.Collect;
            s._dailyRewardedPanel = panel.Root;
            s._dailyMissionPanelActivateButton = activate;
            s._settings = AsteroidLevels.Settings;
        });
        // Attached only now because the manager had to exist first. The panel's PanelFocus closes
        // by clicking this same button, so that way out runs this handler too.
        panel.Close.Clicked += manager.DeActivateDailyRewardPanelButtonHandler;
        var clockGo = w.CreateObject("MissionSystemTime");
        clockGo.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = "MissionSystemTimeManager";
            e._isItProtected = true;
        });
        // The clock gets both time texts, the short one under the HUD button and the long one in
        // the panel, and both the lit and the grey group, so it can switch between them.
        m.Clock = clockGo.AddComponent<MissionSystemTimeManager>(c =>
        {
            c._timeText = clockText;
            c._fullTimeText = fullTime;
            c._missionSystemOnGO = on.GameObject;
            c._missionSystemOffGO = off.GameObject;
        });
        // Only the lit group is switched off, so the level starts with the grey SOON picture. It
        // comes after the clock is added and so settles the state in which this method leaves the
        // group.
        on.GameObject.SetActive(false);
        m.Manager = manager;

        BuildDailyMission(w, root, panels, m);
        BuildMagnet(w, m);
    }

    /// <summary>
    /// Puts its button on the HUD canvas (root) and its panel on the higher canvas (panels). It
    /// fills only the daily fields of m.
    /// </summary>
    private static void BuildDailyMission(World w, Transform root, Transform panels, MissionObjects m)
    {
        // The x offset follows from the mission button beside it: 40 + 170 wide + a gap of 20 =
        // 230, at the same height. Change one and the other has to follow.
        var open = UIFactory.CreateButton(root, "DailyMissionButton", "", new Vector2(0, 1), new Vector2(230, -305), new Vector2(170, 170), new Color(0.2f, 0.55f, 0.95f));
        open.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);
        MissionIcon(open.Transform, IconKind.Crate, new Vector2(0, 18), 90);
        UIFactory.CreateText(open.Transform, "Label", "DAILY", 30, Color.White, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(170, 40)).RaycastTarget = false;
        var badge = UIFactory.CreateImage(open.Transform, "Notification", new Vector2(1, 1), new Vector2(-8, -8), new Vector2(62, 62), new Color(0.95f, 0.15f, 0.2f), ImageShape.Circle);
        badge.RaycastTarget = false;
        UIFactory.CreateText(badge.Transform, "Mark", "!", 48, Color.White).RaycastTarget = false;
        badge.GameObject.SetActive(false);
        // Used here for its badge only: WhenPressed is not attached to this button, and the daily
        // component receives it below.
        var dailyBadge = open.GameObject.AddComponent<MissionPanelActivateButton>(b => b._notificationObj = badge.GameObject);

        var panel = MissionPanel(panels, "DailyMissionPanel", "DAILY MISSION", out var rows);
        UIFactory.CreateText(panel.Box, "NextLabel", "NEW MISSION IN", 34, new Color(1, 1, 1, 0.7f), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(700, 44)).RaycastTarget = false;
        var timeLeft = UIFactory.CreateText(panel.Box, "TimeLeftText", "00h 00m 00s", 46, Color.White, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(700, 60));
        timeLeft.RaycastTarget = false;

        var go = w.CreateObject("DailyMission");
        go.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = "DailyMissionMainPanel";
            // The day's mission is the player's, not the level's.
            e._isItProtected = true;
        });
        var daily = go.AddComponent<DailyMissionMainPanel>(d =>
        {
            d._oreSliderImage = rows.OreFill;
            d._layerSliderImage = rows.LayerFill;
            d._oreProgressionText = rows.OreText;
            d._layerProgressionText = rows.LayerText;
            d._rewardCoinText = rows.RewardText;
            d._collectRewardButton = rows.Collect;
            d._timeLeftText = timeLeft;
            d._dailyRewardedPanel = panel.Root;
            d._dailyMissionPanelActivateButton = dailyBadge;
            d._settings = AsteroidLevels.Settings;
        });
        // The three handlers all belong to the daily component, so they can be attached only after
        // it has been added. Opening, closing and collecting then need no helper component between
        // button and mission.
        open.Clicked += daily.ActivateDailyRewardPanelButtonHandler;
        panel.Close.Clicked += daily.DeActivateDailyRewardPanelButtonHandler;
        rows.Collect.Clicked += daily.SetRewardCollected;
        m.Daily = daily;
        m.DailyBadge = dailyBadge;
        m.DailyOpenButton = open;
        m.DailyPanel = panel.Root;
    }

    /// <summary>
    /// Carries the changeable parts of one panel from MissionPanel to its caller. MissionPanel sets
    /// each field before it returns, so the caller never meets a null.
    /// </summary>
    private sealed class MissionRows
    {
        public Image OreFill = null!;
        public Image LayerFill = null!;
        public Text OreText = null!;
        public Text LayerText = null!;
        public Text RewardText = null!;
        public Button Collect = null!;
    }

    /// <summary>A dimmed screen with a box: title, two goal rows with their bars, the reward and the collect button.</summary>
    private static (GameObject Root, Transform Box, Button Close) MissionPanel(Transform root, string name, string title, out MissionRows rows)
    {
        // The dim is the panel's root and the box its child, so switching the root on or off shows
        // or hides both at once.
        var dim = UIFactory.CreatePanel(root, name, new Color(0, 0, 0, 0.5f));
        // Centred on the room above the banner strip, and short enough to fit a 1080-unit-high landscape window.
        var box = UIFactory.CreateImage(dim.Transform, "Box", new Vector2(0.5f), new Vector2(0, c_bannerStrip / 2), new Vector2(900, c_missionBoxHeight), _missionPanelColor, ImageShape.RoundedRectangle);
        box.CornerRadius = 36;
        var b = box.Transform;
        var t = UIFactory.CreateText(b, "Title", title, 64, _missionGold, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(700, 90));
        t.Shadow = true;
        t.RaycastTarget = false;
        var close = UIFactory.CreateButton(b, "ExitButton", "", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(100, 100), new Color(0.8f, 0.25f, 0.3f));
        close.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        MissionIcon(close.Transform, IconKind.Cross, Vector2.Zero, 60);

        // Heights are measured from the box's centre. The ore row covers 50 to 200, the layer row
        // -110 to 40 and the reward -235 to -135, which leaves gaps of 10 and 25. Check these when
        // moving a row or changing its 150 unit height.
        rows = new MissionRows();
        (rows.OreFill, rows.OreText) = GoalRow(b, "Ore", "GEMS", new Vector2(0, 125), _oreBarColor);
        (rows.LayerFill, rows.LayerText) = GoalRow(b, "Layer", "LAYERS", new Vector2(0, -35), _layerBarColor);

        var reward = UIFactory.CreateRect(b, "Reward", new Vector2(0.5f), new Vector2(0, -185), new Vector2(700, 100));
        UIFactory.CreateText(reward.Transform, "Label", "REWARD", 44, new Color(1, 1, 1, 0.8f), new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(260, 80), TextAnchor.MiddleLeft).RaycastTarget = false;
        var coin = UIFactory.CreateImage(reward.Transform, "CoinIcon", new Vector2(0.5f), new Vector2(60, 0), new Vector2(84, 84), Color.White);
        coin.Texture = CoinImages.Coin();
        coin.RaycastTarget = false;
        rows.RewardText = UIFactory.CreateText(reward.Transform, "RewardCoinText", "100", 64, _missionGold, new Vector2(0.5f), new Vector2(230, 0), new Vector2(240, 90), TextAnchor.MiddleLeft);
        rows.RewardText.Shadow = true;
        rows.RewardText.RaycastTarget = false;

        // The doubled collection through a video has its slot beside this button; it stays empty for now.
        rows.Collect = UIFactory.CreateButton(b, "CollectRewardButton", "COLLECT", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(520, 150), new Color(0.2f, 0.7f, 0.35f), fontSize: 64);
        // Starts disabled, so nothing can be collected until the mission component that receives
        // this button enables it.
        rows.Collect.Interactable = false;
        dim.GameObject.AddComponent<PanelFocus>(f =>
        {
            f.Modal = true;
            // Clicks the button instead of hiding the panel itself, so the handlers the caller
            // attaches later run on this path as well. Until one is attached, closing has no
            // effect.
            f.Close = () => close.Click();
        });
        // Hidden as the last step, so a panel starts closed. Callers still add their time texts to
        // the box while it is hidden.
        dim.GameObject.SetActive(false);
        return (dim.GameObject, b, close);
    }

    /// <summary>
    /// Builds one goal's label, count and bar, and returns the two parts that change. The name
    /// prefixes the objects: "Ore" gives OreRow, OreProgressionText and OreSlider.
    /// </summary>
    private static (Image Fill, Text Text) GoalRow(Transform box, string name, string label, Vector2 at, Color color)
    {
        var row = UIFactory.CreateRect(box, name + "Row", new Vector2(0.5f), at, new Vector2(780, 150));
        // The label and the count stand above the bar with a gap, not on its top edge.
        UIFactory.CreateText(row.Transform, "Label", label, 44, Color.White, new Vector2(0, 1), new Vector2(150, -5), new Vector2(300, 60), TextAnchor.MiddleLeft).RaycastTarget = false;
        var text = UIFactory.CreateText(row.Transform, name + "ProgressionText", "0/0", 48, Color.White, new Vector2(1, 1), new Vector2(-120, -5), new Vector2(240, 60), TextAnchor.MiddleRight);
        text.RaycastTarget = false;
        var back = UIFactory.CreateImage(row.Transform, name + "Slider", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(780, 56), new Color(0, 0, 0, 0.5f), ImageShape.RoundedRectangle);
        back.RaycastTarget = false;
        // The fill lies inside the dark back with an inset of 6, so a rim of the back stays
        // visible even when the bar is full.
        var fill = UIFactory.CreatePanel(back.Transform, "Fill", color, inset: 6);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The amount is a share from 0 to 1 of the full width: 0.25 shows the left or right
        // quarter, depending on the fill's origin. A new bar starts empty, in line with its "0/0"
        // text.
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        return (fill, text);
    }

    /// <summary>
    /// The colour is nullable because a default parameter must be a compile-time constant, which
    /// Color.White is not; null therefore means white.
    /// </summary>
    private static void MissionIcon(Transform parent, IconKind kind, Vector2 at, float size, Color? color = null)
    {
        var icon = UIFactory.CreateImage(parent, "Icon", new Vector2(0.5f), at, new Vector2(size), color ?? Color.White);
        icon.Icon = kind;
        icon.RaycastTarget = false;
    }

    /// <summary>The level's one magnet, hidden under its producer until a hit brings it out.</summary>
    private static void BuildMagnet(World w, MissionObjects m)
    {
        var producer = w.CreateObject("MagnetProducer");
        m.MagnetProducer = producer.AddComponent<MagnetProducer>();
        var magnet = MagnetModel.Build(w, producer.Transform);
        m.Magnet = magnet;
        // Only the magnet is switched off. Its parent, the producer, stays active and so can bring
        // it out later; switching off the producer would take the magnet with it.
        magnet.GameObject.SetActive(false);
    }
}
