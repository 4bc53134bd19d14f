/*
 * Covers the gear station: three tracks (pickaxe, speed, capacity) bought with coins, and a
 * station tier that rises when all three are maxed. A track's level keeps counting across tiers,
 * six levels to a tier, and the gauge shows the part that belongs to the current tier. Load from
 * StationFixture builds the station with a given balance. Opening the panel settles the tier and
 * starts the gauges filling over about a second, so tests open it first and then let time pass
 * before they read the fills or the maxed flag.
 */
using Quarrion.Content;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using static Quarrion.Game.Tests.Upgrades.StationFixture;

namespace Quarrion.Game.Tests.Upgrades;

[Collection("ClassWide")]
public class GearUpTests
{
    /// <summary>
    /// The segment on its way is level - 6 * (stationTier - 1) - 1. Level 7 in tier 2 gives 0, the
    /// first segment; level 6 in tier 2 gives -1, an empty gauge; level 12 in tier 2 gives 5, the
    /// sixth, which maxes the track out.
    /// </summary>
    [Theory]
    [InlineData(0, 1, -1, false)]
    [InlineData(5, 1, 4, false)]
    [InlineData(6, 1, 5, true)]
    [InlineData(6, 2, -1, false)]
    [InlineData(7, 2, 0, false)]
    [InlineData(12, 2, 5, true)]
    public void The_gauge_fills_the_tiers_segments_and_the_sixth_maxes_the_track_out(int level, int stationTier, int filling, bool filled)
    {
        using var h = new GameHarness();
        var u = Load(h);
        u.Tiers._tier = stationTier;
        // Marks the tier as restored, so that opening the station keeps the one set here instead
        // of working it out from the tracks.
        u.Tiers._isThereASave = true;
        var track = u.Speed;
        track.SetLevelIndex(level, true);
        u.Station.Open();
        h.Seconds(0.5);

        // Segments before the filling one are full, it is on its way, the rest are empty.
        var fills = Fills(track);
        for (var i = 0; i < fills.Length; i++)
        {
            if (i == filling)
            {
                Assert.InRange(fills[i], 0.3f, 0.7f);
            }
            else
            {
                // When filling is -1 no index is below it, so the whole gauge has to be empty.
                Assert.Equal(i < filling ? 1f : 0f, fills[i]);
            }
        }
        Assert.Equal(filled, track._maxImage!.ActiveSelf);
        Assert.Equal(!filled, track._button!.GameObject.ActiveSelf);
        // The max image is up as soon as the level is reached, but the track reports itself maxed
        // once the last segment has finished filling, which the next 0.6 s allow for.
        Assert.False(track.GetIsItmaxOut);

        h.Seconds(0.6);
        Assert.Equal(filled, track.GetIsItmaxOut);
        Assert.All(Markers(track), m => Assert.Equal(filled, m));
        if (filling >= 0)
        {
            Assert.Equal(1f, Fills(track)[filling]);
        }
    }

    /// <summary>
    /// Labels step after levels 4 and 8: (level - 1) / 4 + 1 in whole numbers, with level 0 counted
    /// in the first. They are separate from the station's tier, which spans six levels.
    /// </summary>
    [Theory]
    [InlineData(0, "TIER 1")]
    [InlineData(1, "TIER 1")]
    [InlineData(4, "TIER 1")]
    [InlineData(5, "TIER 2")]
    [InlineData(8, "TIER 2")]
    [InlineData(9, "TIER 3")]
    public void Rank_labels_rise_every_four_levels(int level, string label)
    {
        using var h = new GameHarness();
        var u = Load(h);
        u.Capacity.SetLevelIndex(level, true);
        Assert.Equal(label, u.Capacity._rankText!.Value);
    }

    [Theory]
    [InlineData(999, "999")]
    [InlineData(1500, "1.5k")]
    [InlineData(100000, "100k")]
    public void Prices_are_shown_compact(int price, string label)
    {
        using var h = new GameHarness();
        var u = Load(h);
        // A one-entry table is enough, since at level 0 the button shows the cost at index 0.
        u.Pickaxe._costs = new EconomyCosts { _costs = [price] };
        u.Pickaxe.SetLevelIndex(0, true);
        Assert.Equal(label, u.Pickaxe._coinCostButtonText!.Value);
    }

    [Fact]
    public void A_purchase_the_balance_cannot_cover_changes_only_the_buttons_and_one_it_covers_pays_and_saves()
    {
        using var h = new GameHarness();
        RVUpgradePickaxeButtonPanel rv = null!;
        var price = UpgradeTables.PickaxeCosts()[0];
        // Three coins short of the first price, so the refusal is tested close to the limit.
        var u = Load(h, price - 3, w => rv = w.CreateObject("RVUpgradePickaxeButtonPanel").AddComponent<RVUpgradePickaxeButtonPanel>());
        var track = u.Pickaxe;
        track._rVUpgradePickaxeButtonPanel = rv;
        u.Station.Open();
        h.Frame();
        Assert.Equal("TIER 1", track._rankText!.Value);
        Assert.Equal(CoinManager.CompactNumber(price), track._coinCostButtonText!.Value);
        Assert.All(Fills(track), f => Assert.Equal(0f, f));
        Assert.False(track._button!.Interactable);
        Assert.True(rv.CanWeShow, "the video is offered while the player cannot pay");
        Assert.False(track._tutoHandsPointImage!.GameObject.ActiveSelf);

        // A press that slips through (a stale button) buys nothing.
        track.WhenPressed();
        // WhenPressed was called directly, past the disabled button, so the purchase has to check
        // the balance itself.
        Assert.Equal(0, track.GetLevelIndex);
        Assert.Equal(price - 3, CoinManager.instance!.GetCoinCount());
        Assert.False(File.Exists(FileOf(h, GearUpManager.c_pickaxeName)));

        // Enough coins: the pointer shows when the panel opens, the press pays, saves and sends the pointer away.
        CoinManager.instance._coinCount = price + 50;
        // The balance was set straight on the field; closing and reopening makes the tracks look
        // at it again.
        u.Station.Close();
        u.Station.Open();
        var pointer = track._tutoHandsPointImage!.GameObject;
        Assert.True(pointer.ActiveSelf);
        Assert.True(track._button.Interactable);
        Assert.False(rv.CanWeShow);
        Assert.True(track._button.Click());
        Assert.Equal(1, track.GetLevelIndex);
        Assert.Equal(50, CoinManager.instance.GetCoinCount());
        Assert.False(pointer.ActiveSelf);
        Assert.True(File.Exists(FileOf(h, GearUpManager.c_pickaxeName)));
        // The other tracks' buttons follow the new balance at once.
        Assert.False(u.Speed._button!.Interactable);
    }

    [Fact]
    public void Restoring_a_track_writes_no_file_and_the_next_purchase_does()
    {
        using var h = new GameHarness();
        var u = Load(h, 10_000);
        var file = FileOf(h, GearUpManager.c_speedName);
        Assert.False(File.Exists(file));
        u.Station.Open();
        Assert.True(u.Speed._button!.Click());
        Assert.True(File.Exists(file));

        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // An old write time serves as a marker: a save made during loading would replace it, even
        // one with identical contents.
        File.SetLastWriteTimeUtc(file, old);
        h.Restart();
        u = Load(h, 10_000);
        Assert.Equal(1, u.Speed.GetLevelIndex);
        Assert.Equal(old, File.GetLastWriteTimeUtc(file));
        u.Station.Open();
        Assert.True(u.Speed._button!.Click());
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(file));
        h.Restart();
        Assert.Equal(2, Load(h).Speed.GetLevelIndex);
    }

    /// <summary>
    /// The tier follows from the highest track, level / 6 + 1 in whole numbers, and the tracks
    /// below that tier's first level, 6 * (tier - 1), are lifted to it. For 3, 8, 0 the 8 gives
    /// tier 2, so 3 and 0 become 6 and 8 stays.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    [InlineData(3, 8, 0, 2, 6, 8, 6)]
    [InlineData(2, 6, 1, 2, 6, 6, 6)]
    [InlineData(13, 0, 12, 3, 13, 12, 12)]
    public void Without_a_tier_file_the_tier_follows_from_the_tracks_and_the_tracks_follow_the_tier(
        int pickaxe, int speed, int capacity, int tier, int pickaxeAfter, int speedAfter, int capacityAfter)
    {
        using var h = new GameHarness();
        var u = Load(h);
        u.Pickaxe.SetLevelIndex(pickaxe, true);
        u.Speed.SetLevelIndex(speed, true);
        u.Capacity.SetLevelIndex(capacity, true);
        var tierFile = FileOf(h, "GearUpsManager");
        Assert.False(File.Exists(tierFile));

        h.Restart();
        u = Load(h);
        u.Station.Open();
        h.Frame();
        Assert.Equal(tier, u.Tiers.GetTier);
        Assert.Equal("Tier " + tier, u.Tiers._tierText!.Value);
        Assert.Equal([pickaxeAfter, speedAfter, capacityAfter], [u.Pickaxe.GetLevelIndex, u.Speed.GetLevelIndex, u.Capacity.GetLevelIndex]);
        Assert.True(File.Exists(tierFile));
        Assert.Contains(h.Log.Entries, e => e.Message == "save does not found" && e.Level == LogLevel.Warning);

        // The next run reads the tier and the moved levels from their files.
        h.Restart();
        u = Load(h);
        u.Station.Open();
        h.Frame();
        Assert.Equal(tier, u.Tiers.GetTier);
        Assert.Equal([pickaxeAfter, speedAfter, capacityAfter], [u.Pickaxe.GetLevelIndex, u.Speed.GetLevelIndex, u.Capacity.GetLevelIndex]);
        // The first run did log this warning, so its absence shows that the tier now came from its
        // file.
        Assert.DoesNotContain(h.Log.Entries, e => e.Message == "save does not found");
    }

    [Fact]
    public void The_tier_rise_is_offered_once_all_three_tracks_are_maxed_and_empties_the_gauges_for_the_next_six()
    {
        using var h = new GameHarness();
        var u = Load(h, 100_000);
        u.Tiers._isThereASave = true;
        u.Pickaxe.SetLevelIndex(6, true);
        u.Speed.SetLevelIndex(6, true);
        // One level short of the sixth, so a single purchase completes the last track.
        u.Capacity.SetLevelIndex(5, true);
        u.Station.Open();
        // Longer than a fill takes; a track does not count as maxed before its gauge is full.
        h.Seconds(1.2);
        Assert.True(u.Pickaxe.GetIsItmaxOut && u.Speed.GetIsItmaxOut);
        Assert.False(u.TierUpPanel.ActiveSelf);

        Assert.True(u.Capacity._button!.Click());
        h.Seconds(1.2);
        Assert.True(u.Capacity.GetIsItmaxOut);
        Assert.True(u.TierUpPanel.ActiveSelf);

        Assert.True(u.TierUpButton.Click());
        Assert.Equal(2, u.Tiers.GetTier);
        Assert.Equal("Tier 2", u.Tiers._tierText!.Value);
        Assert.False(u.TierUpPanel.ActiveSelf);
        foreach (var track in new[] { u.Pickaxe, u.Speed, u.Capacity })
        {
            // The rise leaves the levels alone. Level 6 is now the start of tier 2, 6 - 6 = 0
            // segments, which is why the gauge is empty and the button is back.
            Assert.Equal(6, track.GetLevelIndex);
            Assert.False(track.GetIsItmaxOut);
            Assert.All(Fills(track), f => Assert.Equal(0f, f));
            Assert.All(Markers(track), m => Assert.False(m));
            Assert.False(track._maxImage!.ActiveSelf);
            Assert.True(track._button!.GameObject.ActiveSelf);
        }
        Assert.True(u.Speed._button!.Click());
        Assert.Equal(7, u.Speed.GetLevelIndex);
        h.Seconds(0.5);
        Assert.InRange(Fills(u.Speed)[0], 0.3f, 0.7f);

        h.Restart();
        u = Load(h);
        Assert.Equal(2, u.Tiers.GetTier);
    }

    [Fact]
    public void At_the_top_level_the_track_stays_unbuyable_and_the_last_tier_offers_no_rise()
    {
        using var h = new GameHarness();
        var u = Load(h, 10_000_000);
        var top = UpgradeTables.c_maxLevel;
        u.Tiers._isThereASave = true;
        // Six levels to a tier make this the tier in which the top level fills the sixth segment.
        u.Tiers._tier = top / 6;
        u.Pickaxe.SetLevelIndex(top, true);
        u.Speed.SetLevelIndex(top, true);
        u.Capacity.SetLevelIndex(top, true);
        u.Station.Open();
        h.Seconds(1.2);
        Assert.True(u.Speed.GetIsItmaxOut);
        Assert.False(u.TierUpPanel.ActiveSelf);

        // Even with the station moved on, a balance that covers the shown price does not buy past the top.
        u.Tiers.UpdateTier();
        Assert.False(u.Speed._button!.Interactable);
        u.Speed.WhenPressed();
        Assert.Equal(top, u.Speed.GetLevelIndex);
        // The price is still looked up at the top level, so the cost table needs an entry at index
        // c_maxLevel.
        Assert.Equal(CoinManager.CompactNumber(UpgradeTables.SpeedCosts()[top]), u.Speed._coinCostButtonText!.Value);
    }

    [Fact]
    public void Walking_in_opens_the_panel_once_and_it_stays_open_while_more_volumes_enter()
    {
        using var h = new GameHarness();
        var u = Load(h);
        var zone = GearUpTriggerZone.Instace!;
        var opened = 0;
        zone._enterEvents.Add(() => opened++);
        zone._enterEvents.Add(u.Station.Open);
        zone.Enter();
        Assert.True(u.Station.IsOpen);
        Assert.True(zone.IsPanelOpen);
        // The panel is still open, so this entry must not run the enter events again; closing it
        // below is what arms the zone for the next one.
        zone.Enter();
        Assert.Equal(1, opened);
        u.CloseButton.Click();
        Assert.False(zone.IsPanelOpen);
        zone.Enter();
        Assert.Equal(2, opened);
    }
}

/// <summary>
/// Drives the open panel by Tab, Enter, tap and the close request behind Escape. It shares the
/// collection of the other tests because CoinManager.instance is static.
/// </summary>
[Collection("ClassWide")]
public class GearUpInputTests
{
    [Fact]
    public void Tab_reaches_every_button_of_the_panel_and_only_those_enter_buys_a_tap_buys_too_and_escape_closes_it()
    {
        using var h = new GameHarness();
        var u = Load(h, 1000);
        u.Station.Open();
        h.Frame();
        // Holds the key for one frame and releases it in the next, so the game sees a press and a
        // release as separate states.
        void Press(Key k)
        {
            h.Input.SetKey(k, true);
            h.Frame();
            h.Input.SetKey(k, false);
            h.Frame();
        }

        var reached = new HashSet<Quarrion.Platform.UI.Button>();
        // Eight presses go round the four buttons twice. Comparing whole sets also fails if the
        // focus lands on anything outside the panel.
        for (var i = 0; i < 8; i++)
        {
            Press(Key.Tab);
            reached.Add(Quarrion.Platform.UI.UISystem.Of(h.World).Focused!);
        }
        Assert.Equal(new HashSet<Quarrion.Platform.UI.Button> { u.Speed._button!, u.Pickaxe._button!, u.Capacity._button!, u.CloseButton }, reached);

        // This loop ends because the check above has shown that Tab reaches the capacity button.
        while (Quarrion.Platform.UI.UISystem.Of(h.World).Focused != u.Capacity._button)
        {
            Press(Key.Tab);
        }
        Press(Key.Enter);
        Assert.Equal(1, u.Capacity.GetLevelIndex);

        h.Tap(u.Pickaxe._button!);
        Assert.Equal(1, u.Pickaxe.GetLevelIndex);
        // The key press and the tap must each have paid exactly once, so both first prices are
        // missing from the 1000 coins.
        Assert.Equal(1000 - UpgradeTables.CapacityCosts()[0] - UpgradeTables.PickaxeCosts()[0], CoinManager.instance!.GetCoinCount());

        // Escape (which asks for the topmost panel before the pause) closes it.
        Assert.True(Quarrion.Platform.UI.UISystem.Of(h.World).CloseTopmostPanel());
        h.Frame();
        Assert.False(u.Panel.ActiveSelf);
    }
}
