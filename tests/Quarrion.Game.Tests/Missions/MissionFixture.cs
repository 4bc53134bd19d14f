/*
 * Assembles the mission scene that the mission tests share and keeps references to the parts they
 * inspect. Load creates the objects in one world callback, wires the managers to their panel,
 * badge, button and texts, and steps one frame before it returns. Calling Load again after a
 * harness restart builds the same objects under the same save identifiers, which is how a test
 * sees what was saved. MeetGoals then drives a running mission to completion through the manager's
 * own progress calls.
 */
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Game.Tests.Missions;

/// <summary>A small scene with the two mission managers, their panel's parts, the coins and the save object.</summary>
internal sealed class MissionFixture
{
    // The longest frame the game clock takes whole.
    public const float Frame = 0.1f;

    public MissionSystemManager Manager = null!;
    public MissionSystemTimeManager Clock = null!;
    public MissionPanelActivateButton Badge = null!;
    public Button Collect = null!;
    public DailyMissionCollectRewardButton CollectBehaviour = null!;
    public CoinManager Coins = null!;
    public GameObject Panel = null!;
    public GameObject On = null!;
    public Text TimeText = null!;

    /// <summary>
    /// The level goes into GameManager._levelIndex, on which the ranges of the drawn goals depend.
    /// </summary>
    public static MissionFixture Load(GameHarness h, int level = 1)
    {
        var f = new MissionFixture();
        h.Load((w, _) =>
        {
            var gm = w.CreateObject("GameManager");
            gm.AddComponent<GameManager>(g => g._levelIndex = level);
            var coins = w.CreateObject("CoinManager");
            coins.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "CoinManager");
            f.Coins = coins.AddComponent<CoinManager>();
            f.Panel = w.CreateObject("Panel");
            // The panel and the badge start hidden, so a test that finds one showing knows the
            // mission code brought it out.
            f.Panel.SetActive(false);
            var badge = w.CreateObject("Badge");
            badge.SetActive(false);
            f.Badge = w.CreateObject("Open").AddComponent<MissionPanelActivateButton>(b => b._notificationObj = badge);
            var collect = w.CreateObject("Collect");
            f.Collect = collect.AddComponent<Button>();
            f.CollectBehaviour = collect.AddComponent<DailyMissionCollectRewardButton>();
            f.On = w.CreateObject("On");
            var timeGo = w.CreateObject("Time");
            f.TimeText = timeGo.AddComponent<Text>();
            var m = w.CreateObject("Missions");
            // The identifier also names the save file: a test looks for MissionSystemManager.sav,
            // so a change here must be made there too.
            m.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "MissionSystemManager");
            f.Manager = m.AddComponent<MissionSystemManager>(s =>
            {
                s._collectRewardButton = f.Collect;
                s._dailyRewardedPanel = f.Panel;
                s._dailyMissionPanelActivateButton = f.Badge;
                s._settings = AsteroidLevels.Settings;
            });
            var c = w.CreateObject("MissionTime");
            c.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "MissionSystemTimeManager");
            f.Clock = c.AddComponent<MissionSystemTimeManager>(t =>
            {
                t._missionSystemOnGO = f.On;
                t._timeText = f.TimeText;
            });
            // Created last, when the saveable objects already exist.
            var save = w.CreateObject("SaveSystem");
            save.AddComponent<SavingSystem>();
            save.AddComponent<SaveWrapper>();
        }, "Level 1");
        h.Frame(Frame);
        return f;
    }

    /// <summary>
    /// Call it only once a mission has been drawn, because the goals are read from the manager and
    /// amounts of zero would make both loops do nothing. Ore comes first, so it is the last layer
    /// that completes the mission.
    /// </summary>
    public void MeetGoals()
    {
        for (var i = 0; i < Manager._oreAmount; i++)
        {
            Manager.UpdateCollectedOreAmount();
        }
        for (var i = 0; i < Manager._layerAmount; i++)
        {
            Manager.UpdateCollectedLayerAmount();
        }
    }
}
