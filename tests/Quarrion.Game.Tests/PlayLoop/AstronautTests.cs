/*
 * Tests how the astronaut switches between mining and walking, how hard rock slows it, and what
 * happens when a layer or the whole asteroid is finished. Mining requests come from the fixture's
 * DigDriver on each fixed step, or from a direct call when only one is wanted. Two counts run
 * through the tests: the mining window closes six fixed steps after the last request, and a walk
 * request takes effect ten steps after it is made, provided the window is closed by then. Results
 * are read from the controller's fields and its static events.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

/// <summary>
/// These tests set static state such as GameManager.Variant and Movement.IsArcadeOn, so they must
/// not run beside others that use it; sharing an xUnit collection keeps them in turn.
/// </summary>
[Collection("ClassWide")]
public class AstronautTests
{
    [Fact]
    public void Mining_window_closes_six_fixed_steps_after_the_last_dig_and_a_walk_request_then_walks_ten_steps_later()
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        f.WaitForPlay(h);
        // Start-up makes a walk request of its own; 12 steps outlast its ten, so it cannot disturb
        // the counts below.
        h.FixedSteps(12);
        Assert.False(f.Astronaut.GetCanWeMine); // the start-up walk went through

        f.Driver.Digging = true;
        for (var i = 0; i < 20; i++)
        {
            h.FixedSteps(1);
            Assert.True(f.Astronaut._isMiningStarted);
        }
        Assert.True(f.Astronaut.GetCanWeMine);

        // A walk request while the window is open dies at its first check.
        f.Driver.Digging = false;
        f.Astronaut.PlayRequestWalkingAnim();
        var steps = 0;
        while (f.Astronaut._isMiningStarted)
        {
            h.FixedSteps(1);
            steps++;
            // Fails the test instead of looping for ever if the window does not close.
            Assert.True(steps <= 10);
        }
        Assert.Equal(6, steps);
        Assert.True(f.Astronaut.GetCanWeMine);

        f.Astronaut.PlayRequestWalkingAnim();
        // Nine steps must not be enough; the tenth lets the walk through.
        h.FixedSteps(9);
        Assert.True(f.Astronaut.GetCanWeMine);
        h.FixedSteps(1);
        Assert.False(f.Astronaut.GetCanWeMine);
        Assert.Equal(1f, f.Astronaut._speedMultiplier);
    }

    [Fact]
    public void A_swing_lands_one_hit_per_half_second_with_the_colour_that_started_it_and_stops_after_walking()
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        f.WaitForPlay(h);
        h.FixedSteps(12);
        var hits = new List<(Color Colour, Material? Material)>();
        var order = new List<string>();
        AstronodController.OnHited += (_, c, m) =>
        {
            hits.Add((c, m));
            order.Add("hit");
        };
        AstronodController.OnMagnetProduced += _ => order.Add("magnet");
        AstronodController.OnHitVibrate += () => order.Add("vibrate");

        var first = new Material("first");
        var second = new Material("second");
        f.Astronaut._resourceMaterial = first;
        f.Driver.Colour = Color.Blue;
        f.Driver.Digging = true;
        // One step lets the swing start while the driver still asks for blue.
        h.FixedSteps(1);
        f.Driver.Colour = Color.Green; // later requests keep the swing alive but do not recolour it
        h.Seconds(0.2);
        // Changed in mid-swing: the last hit must carry the new material though it keeps the old
        // colour, so the material is read at the hit and not at the start.
        f.Astronaut._resourceMaterial = second;
        h.Seconds(1.8);

        // One fixed step and two seconds have passed, which at a hit every half second makes four.
        Assert.Equal(4, hits.Count);
        Assert.All(hits, x => Assert.Equal(Color.Blue, x.Colour));
        Assert.Equal(second, hits[^1].Material);
        // The listeners write to one shared list, so its first three entries show the order of the
        // events within one hit.
        Assert.Equal(["hit", "magnet", "vibrate"], order.Take(3));

        f.Driver.Digging = false;
        // Seven steps close the window, which takes six, so the walk request after it is not
        // refused.
        h.FixedSteps(7);
        f.Astronaut.PlayRequestWalkingAnim();
        h.FixedSteps(10);
        var atWalk = hits.Count;
        h.Seconds(2);
        // A swing already under way may still land its hit, but no new one may start.
        Assert.InRange(hits.Count - atWalk, 0, 1);
        Assert.False(f.Astronaut.IsSwinging);
        Assert.Equal("Walk State", f.Astronaut.CurrentStateName);
    }

    [Fact]
    public void Mining_and_walking_in_turn_allocate_nothing_once_begun()
    {
        // Each start of mining or walking used to make the window's, the swing's and the walk check's routines anew.
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        f.WaitForPlay(h);
        var hits = 0;
        AstronodController.OnHited += (_, _, _) => hits++;
        // One full round: 0.6 seconds of digging reach at least one hit, 7 steps close the window,
        // 12 let the walk request through, and the last second lets the swing run out.
        void MineThenWalk()
        {
            f.Driver.Digging = true;
            h.Seconds(0.6);
            f.Driver.Digging = false;
            h.FixedSteps(7);
            f.Astronaut.PlayRequestWalkingAnim();
            h.FixedSteps(12);
            h.Seconds(1);
        }
        // Two rounds beforehand take the allocations of first use out of the measurement.
        MineThenWalk();
        MineThenWalk();

        long Rounds()
        {
            // This counter only grows, whatever is collected meanwhile, and counts this thread
            // alone. Whatever Rounds does before the second reading is measured too, so a check
            // added there must not allocate.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var hitsBefore = hits;
            for (var i = 0; i < 20; i++)
            {
                MineThenWalk();
                Assert.Equal("Walk State", f.Astronaut.CurrentStateName);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Zero bytes would mean little if no mining took place, so each round must land one or
            // two hits on average.
            Assert.InRange(hits - hitsBefore, 20, 40);
            return allocated;
        }

        // A one-off growth elsewhere in the world (work a busy machine left for later) may land in the first
        // twenty rounds; garbage made by mining or walking themselves comes back in the next twenty as well.
        var first = Rounds();
        Assert.Equal(0, first == 0 ? 0 : Rounds());
    }

    /// <summary>
    /// The speeds fit 1 - 0.8 x hardness, with hardness held between 0 and 1: health 150 gives 0.5
    /// and a speed of 0.6, while 400 is held at 1 and gives 0.2. The roughness equals the hardness
    /// above 0.3 and is 0 otherwise.
    /// </summary>
    [Theory]
    [InlineData(100, 1f, 1f, 0f)] // the pickaxe outweighs the rock: full speed
    [InlineData(120, 1f, 0.84f, 0f)] // hardness 0.2 slows but does not colour
    [InlineData(130, 1f, 0.76f, 0f)] // 0.3 is not above the threshold
    [InlineData(150, 1f, 0.6f, 0.5f)]
    [InlineData(400, 1f, 0.2f, 1f)] // hardest: a fifth of the speed
    [InlineData(150, 1.5f, 1f, 0f)] // an upgraded pickaxe
    public void Hardness_slows_the_player_and_colours_only_above_the_threshold(int health, float damageMultiplier, float speed, float roughness)
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        var parameters = h.World.CreateObject("Idle").AddComponent<IdleParameters>(p => p._damageMultiplier = damageMultiplier);
        f.WaitForPlay(h);
        f.Astronaut.PlayRequestMiningAnim(health, Color.Gray);
        Assert.Equal(speed, f.Astronaut._speedMultiplier, 4);
        Assert.Equal(roughness, f.Astronaut._roughnessAmount, 4);
        Assert.NotNull(parameters);
    }

    [Fact]
    public void Health_window_keeps_the_hardest_part_reported_within_half_a_fixed_step()
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        f.WaitForPlay(h);
        f.Astronaut.PlayRequestMiningAnim(200, Color.Gray);
        f.Astronaut.PlayRequestMiningAnim(100, Color.Gray); // same step: the harder part counts
        Assert.Equal(0.2f, f.Astronaut._speedMultiplier, 4);
        // Two steps outlast the window, so the earlier 200 no longer counts and the softer part
        // brings full speed back.
        h.FixedSteps(2);
        f.Astronaut.PlayRequestMiningAnim(100, Color.Gray);
        Assert.Equal(1f, f.Astronaut._speedMultiplier, 4);
    }

    [Fact]
    public void Start_up_on_a_level_with_two_finished_layers_lowers_the_pivot_three_times_and_scales_the_hit_sphere()
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h, layers: 4, finished: 2, ready: false);
        h.Seconds(3);
        Assert.False(f.Astronaut.GetCanWeMove); // the asteroid is not ready yet
        Assert.Equal(3, f.Astronaut._currentLayerIndex);
        // Three steps of 0.19, one for each finished layer and one more; the hit sphere moves just
        // as far the other way.
        Assert.Equal(-0.57f, f.Pivot.LocalPosition.Z, 4);
        Assert.Equal(0.57f, f.HitSphere.LocalPosition.Z, 4);
        Assert.Equal(1f, f.HitSphere.LocalScale.X, 4); // 0.5 x 4 / (4 - 2)

        AstronautFixture.SetAsteroidReady(true);
        // Movement comes within two frames, which shows that only the asteroid's readiness was
        // missing.
        h.Frames(2);
        Assert.True(f.Astronaut.GetCanWeMove);
    }

    [Fact]
    public void Layer_descent_stops_movement_for_two_and_a_half_seconds_and_lowers_the_pivot_once_more()
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        f.WaitForPlay(h);
        var downs = 0;
        AstronodController.OnLayerDown += () => downs++;
        var z = f.Pivot.LocalPosition.Z;

        // Set before the call, because the sphere's new size depends on the layers left: 3 - 1 =
        // 2.
        f.Manager._finishedLayerCount = 1;
        f.Astronaut.PlayLayerDownAnim();
        // The event is raised within the call itself, before any time is stepped.
        Assert.Equal(1, downs);
        Assert.False(f.Astronaut.GetCanWeMove);
        // 2.4 seconds are too few and 2.6 enough, which brackets the two and a half.
        h.Seconds(2.4);
        Assert.False(f.Astronaut.GetCanWeMove);
        h.Seconds(0.2);
        Assert.True(f.Astronaut.GetCanWeMove);
        h.Seconds(1);
        Assert.Equal(z - 0.19f, f.Pivot.LocalPosition.Z, 4);
        Assert.Equal(2, f.Astronaut._currentLayerIndex);
        Assert.Equal(0.75f, f.HitSphere.LocalScale.X, 4); // 0.5 x 3 / 2
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    public void Final_explosion_sweeps_the_stack_and_passes_the_level_by_variant(int variant, bool chest, bool beam)
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        // The variant decides how the level ends: 1 activates the chest, 0 raises OnArcadeToIdle
        // once.
        GameManager.Variant = variant;
        var game = h.World.CreateObject("GameManager").AddComponent<GameManager>();
        var chestObject = h.World.CreateObject("Chest");
        var theChest = chestObject.AddComponent<Chest>();
        chestObject.SetActive(false);
        var collector = f.Astronaut.GameObject.AddComponent<Collector>();
        f.Astronaut.GameObject.AddComponent<StackController>(s => s._collector = collector);
        var beams = 0;
        AstronodController.OnArcadeToIdle += () => beams++;
        f.WaitForPlay(h);

        f.Astronaut.PlayExplodeLayerAnim(true);
        Assert.False(f.Astronaut.GetCanWeMove);
        // After one second the collector takes without limit; by the third the level counts as
        // passed, and the astronaut stays unable to move.
        h.Seconds(1);
        Assert.True(collector.infiniteCapacityMode);
        h.Seconds(2);
        Assert.True(game.GetIsLevelPassed);
        Assert.Equal(chest, theChest.IsActivated);
        Assert.Equal(beam ? 1 : 0, beams);
        Assert.False(f.Astronaut.GetCanWeMove);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    public void Walk_checks_end_with_their_astronaut(string how)
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        f.WaitForPlay(h);
        h.FixedSteps(12);
        f.Driver.Digging = true;
        h.FixedSteps(20);
        f.Driver.Digging = false;
        h.FixedSteps(6); // the mining window closes; the astronaut may mine until a walk check passes
        Assert.True(f.Astronaut.GetCanWeMine);

        f.Astronaut.PlayRequestWalkingAnim();
        // Three of the ten steps pass, so the walk check is still pending when the astronaut goes.
        h.FixedSteps(3);
        var astronaut = f.Astronaut.GameObject;
        if (how == "destroyed")
        {
            h.World.Destroy(astronaut);
            h.FixedSteps(20);
            Assert.True(f.Astronaut.GetCanWeMine); // the check went with it
            Assert.Null(AstronodController.instance);
            return;
        }
        astronaut.SetActive(false);
        // Twenty steps are twice what the check needs, so one that went on while inactive would
        // have ended mining by now.
        h.FixedSteps(20);
        astronaut.SetActive(true);
        Assert.True(f.Astronaut.GetCanWeMine);

        // A new request counts its own ten steps; the one from before the deactivation is gone.
        f.Astronaut.PlayRequestWalkingAnim();
        h.FixedSteps(1);
        Assert.True(f.Astronaut.GetCanWeMine);
        // With the single step above, these nine make the new request's full ten.
        h.FixedSteps(9);
        Assert.False(f.Astronaut.GetCanWeMine);
    }

    [Fact]
    public void Walk_requests_outside_arcade_mode_are_ignored()
    {
        using var h = new GameHarness();
        var f = AstronautFixture.Build(h);
        f.WaitForPlay(h);
        f.Astronaut.PlayRequestMiningAnim(100, Color.Gray);
        // Eight steps close the mining window, so that arcade mode is the only thing left to stop
        // the walk.
        h.FixedSteps(8);
        Movement.IsArcadeOn = false;
        f.Astronaut.PlayRequestWalkingAnim();
        // More than the ten steps a walk request needs, so one that had been accepted would show.
        h.FixedSteps(12);
        Assert.True(f.Astronaut.GetCanWeMine);
    }
}
