/*
 * Plays the upgrade station from end to end in the real level: coins are earned by digging and
 * selling, spent at the station, and looked for again after a restart. Movement goes through a
 * simulated stick that is set anew at each poll of WaitUntil, so the steering follows the current
 * positions. The first test depends on its order, since the sales pay for the purchases and the
 * purchases are what the restarted game must restore. The second one adds coins directly and opens
 * the panel by its button, to reach the end of a tier quickly.
 */
using System.Numerics;
using Quarrion.Content;
using Quarrion.Game.Tests.PlayLoop;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Upgrades;

[Collection("ClassWide")]
public class StationScenarioTests
{
    [Fact]
    public void From_a_fresh_folder_dig_sell_walk_to_the_station_buy_each_track_and_the_next_run_has_it_all()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var u = level.Upgrades;
        // The cost of the first level on all three tracks together, which is also the exact amount
        // the balance must drop by later.
        var prices = UpgradeTables.SpeedCosts()[0] + UpgradeTables.PickaxeCosts()[0] + UpgradeTables.CapacityCosts()[0];

        // Dig a stack, sell it, until the balance covers one level on every track.
        var t = 0f;
        for (var round = 0; level.Coins.GetCoinCount() < prices; round++)
        {
            // Gives up with a readable message once six stacks have been sold and the balance is
            // still short, so the loop cannot run on forever.
            Assert.True(round < 6, $"{level.Coins.GetCoinCount()} coins after {round} stacks");
            h.WaitUntil(() =>
            {
                // The heading swings 0.6 rad to either side of a base that turns by 0.9 rad per
                // round. In round 2 the base is 1.8, so it weaves between 1.2 and 2.4 and digs in
                // a different direction from earlier rounds.
                t += 1f / 60f;
                var a = (0.6f * MathF.Sin(t * 0.5f)) + (round * 0.9f);
                LevelSceneTests.Stick(h, new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.55f);
                return level.Collector.IsCapacityFull;
            }, 240, "the stack to fill");
            var sell = level.SellArea.Zone.Transform.Position;
            h.WaitUntil(() =>
            {
                LevelSceneTests.Stick(h, PlayScenarioTests.StickTowards(level, sell));
                return level.Collector.GetStackedResourceCount == 0;
            }, 60, "the stack sold");
            // The last sold chunks are still flying to the dish; their coins come when they land.
            h.WaitUntil(() => level.Collector.StackHolderTransform!.ChildCount == 0, 20, "the sold chunks to land");
            h.FixedSteps(2);
            if (round == 0)
            {
                // The first full stack of level 1 pays for the first level of any track.
                Assert.True(level.Coins.GetCoinCount() >= Math.Max(UpgradeTables.SpeedCosts()[0], Math.Max(UpgradeTables.PickaxeCosts()[0], UpgradeTables.CapacityCosts()[0])), $"{level.Coins.GetCoinCount()} after the first stack");
            }
        }

        // Beam to the ship and walk onto the station's pad: the astronaut is taken to its spot and the panel opens.
        IdleTests.BeamToShip(h, level);
        var spot = level.Ship.StationStand.Position;
        h.WaitUntil(() =>
        {
            var to = spot - level.Ship.Carrier.Transform.Position;
            // The stick's axes run opposite to the world's X and Z here, hence the minus signs.
            // Dividing by the length gives full deflection: an offset of (3, 4) becomes (-0.6,
            // -0.8). The lower bound of 1e-3 avoids dividing by zero on the spot itself.
            LevelSceneTests.Stick(h, new Vector2(-to.X, -to.Z) / MathF.Max(new Vector2(to.X, to.Z).Length(), 1e-3f));
            return u.Station.IsOpen;
        }, 20, "the station's panel");
        // The stick is let go first, because a pull on it can leave the station and close the
        // panel.
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.Frame();
        Assert.False(level.IdleMovement.GetCanWeMove);
        var before = level.Coins.GetCoinCount();
        foreach (var track in new[] { u.Speed, u.Pickaxe, u.Capacity })
        {
            // The three purchases happen without a frame between them, so the balance check below
            // covers their sum.
            Assert.True(track._button!.Click(), track.Name);
        }
        h.Frame();
        // Buying a pickaxe level starts the evolve animation on the new model, and 1.5 s later it
        // has to be back in its idle state.
        Assert.Equal("Evolve State", Pickaxes.Instance!.GetActivePickaxe!._animator!.GetCurrentStateInfo(0).Name);
        Assert.Equal(before - prices, level.Coins.GetCoinCount());
        h.Seconds(1.5);
        Assert.True(u.Station.IsOpen, "standing at the station keeps the panel open");
        Assert.Equal("Pickaxe 1", Pickaxes.Instance!.GetActivePickaxe!.Name);
        Assert.Equal("Idle State", Pickaxes.Instance.GetActivePickaxe._animator!.GetCurrentStateInfo(0).Name);

        // Pulling the stick down leaves the station and closes the panel.
        LevelSceneTests.Stick(h, new Vector2(0, -1));
        h.Frames(3);
        Assert.False(u.Station.IsOpen);
        Assert.True(level.IdleMovement.GetCanWeMove);
        LevelSceneTests.Stick(h, Vector2.Zero);
        // Leaves time for the new balance to reach the save before it is compared with the one in
        // memory.
        h.Seconds(0.6);
        var balance = level.Coins.GetCoinCount();
        Assert.Equal(balance, CoinTests.SavedBalance(h));

        h.Restart();
        // The level and its upgrades have to be fetched again, since the earlier references belong
        // to the world before the restart.
        level = LevelSceneTests.Start(h);
        u = level.Upgrades;
        Assert.Equal(balance, level.Coins.GetCoinCount());
        Assert.Equal([1, 1, 1], [u.Speed.GetLevelIndex, u.Pickaxe.GetLevelIndex, u.Capacity.GetLevelIndex]);
        Assert.True(u.Tiers._isThereASave);
        Assert.Equal(1, u.Tiers.GetTier);
        Assert.Equal(Movement.SpeedMultiplierForLevel(1), level.Movement._adMultiplier);
        Assert.Equal(UpgradeTables.PickaxeMultipliers()[1], IdleParameters.GetDamageMultiplier);
        Assert.Equal("Pickaxe 1", Pickaxes.Instance!.GetActivePickaxe!.Name);
        // One capacity level bought: 3 * (17 + 1) = 54.
        Assert.Equal(3 * 18, Collector.capacity);
        u.OpenButton.Click();
        // The gauge is read after 1.2 s because its segments fill gradually. One purchase means a
        // full first segment and an empty second.
        h.Seconds(1.2);
        Assert.Equal(1f, StationFixture.Fills(u.Speed)[0]);
        Assert.Equal(0f, StationFixture.Fills(u.Speed)[1]);
        Assert.Equal("Tier 1", u.Tiers._tierText!.Value);
        u.CloseButton.Click();

        // At the station, the panel's close button lets the astronaut walk on.
        IdleTests.BeamToShip(h, level);
        spot = level.Ship.StationStand.Position;
        h.WaitUntil(() =>
        {
            var to = spot - level.Ship.Carrier.Transform.Position;
            LevelSceneTests.Stick(h, new Vector2(-to.X, -to.Z) / MathF.Max(new Vector2(to.X, to.Z).Length(), 1e-3f));
            return u.Station.IsOpen;
        }, 20, "the station's panel");
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.Seconds(1);
        Assert.False(level.IdleMovement.GetCanWeMove);
        Assert.True(u.CloseButton.Click());
        // Movement is free as soon as the click returns, while the station's open flag is checked
        // two frames later.
        Assert.True(level.IdleMovement.GetCanWeMove);
        h.Frames(2);
        Assert.False(u.Station.IsOpen);
    }

    [Fact]
    public void Filling_every_gauge_of_a_tier_keeps_the_rows_and_offers_the_next_tier()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var u = level.Upgrades;
        // Enough coins that price does not stop a purchase, which leaves the tier as the limit
        // under test.
        level.Coins.AddCoin(1_000_000);
        u.OpenButton.Click();
        h.Frame();
        foreach (var track in new[] { u.Speed, u.Pickaxe, u.Capacity })
        {
            // Buys one level per gauge segment, with a frame after each, so the track ends with
            // its row full.
            for (var i = 0; i < GearUpsManager.c_progressCountInsideTier; i++)
            {
                Assert.True(track._button!.Click(), $"{track.Name} purchase {i + 1}");
                h.Frame();
            }
            // A full row stays, with its FULL sign, where the buy button was.
            Assert.True(track.GameObject.ActiveInHierarchy, track.Name);
            Assert.True(track._maxImage!.ActiveInHierarchy, track.Name);
        }
        // The offer has to wait for the fill animation: it is still hidden right after the last
        // purchase and visible 1.2 s later.
        Assert.False(u.TierUpPanel.ActiveSelf);
        h.Seconds(1.2); // the last segments fill in
        Assert.True(u.TierUpPanel.ActiveInHierarchy);
    }
}
