/*
 * Feeds out-of-range save data straight into RestoreState of a track or of the station's tiers,
 * then checks the value that is kept. Each test loads the small scene of StationFixture and runs
 * three frames at the end, so that a panel update that throws on the restored value would fail the
 * test as well.
 */
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Upgrades;

/// <summary>Saved levels and tiers outside what the game can reach come back inside it, and the panel keeps working.</summary>
[Collection("ClassWide")]
public sealed class UpgradeRestoreRangeTests
{
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-1000, 0)]
    [InlineData(3, 3)]
    [InlineData(int.MaxValue, -1)] // -1: the track's top level
    public void A_track_level_is_kept_between_zero_and_the_top_level(int saved, int used)
    {
        using var h = new GameHarness();
        var u = StationFixture.Load(h);
        // The top level is read from the track itself, so the int.MaxValue case follows the
        // upgrade tables when they grow.
        var top = u.Speed._maxLevel;
        u.Speed.RestoreState(new GearUpManager.SaveData { level = saved }, true);
        Assert.Equal(used == -1 ? top : used, u.Speed.GetLevelIndex);
        Assert.StartsWith("TIER ", GearUpManager.RankLabel(u.Speed.GetLevelIndex), StringComparison.Ordinal);
        // A negative level that slipped through would show up as a minus sign in the label.
        Assert.DoesNotContain("-", GearUpManager.RankLabel(u.Speed.GetLevelIndex), StringComparison.Ordinal);
        h.Frames(3);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(2, 2)]
    public void A_station_tier_is_at_least_one(int saved, int used)
    {
        using var h = new GameHarness();
        var u = StationFixture.Load(h);
        u.Tiers.RestoreState(new GearUpsManager.SaveData { Tier = saved }, true);
        Assert.Equal(used, u.Tiers.GetTier);
        h.Frames(3);
    }

    [Fact]
    public void A_huge_station_tier_does_not_wrap_round()
    {
        using var h = new GameHarness();
        var u = StationFixture.Load(h);
        // Adding 1 to int.MaxValue wraps to a negative number in unchecked arithmetic, so tier and
        // track levels are checked for their sign and not for an exact value.
        u.Tiers.RestoreState(new GearUpsManager.SaveData { Tier = int.MaxValue }, true);
        Assert.True(u.Tiers.GetTier >= 1);
        h.Frames(3);
        Assert.All([u.Speed, u.Pickaxe, u.Capacity], t => Assert.True(t.GetLevelIndex >= 0));
    }
}
