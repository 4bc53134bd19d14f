/*
 * Sends the astronaut between the asteroid and the ship's deck and checks what each crossing
 * changes: pose, parent, camera, buttons and the mode flags Movement.IsArcadeOn and
 * IdleMovement.IsIdleOn. Tests cross with BeamToShip and BeamBack, which press the real buttons
 * and return only when the astronaut may move again. IsArcadeOn belongs to the Movement type and
 * not to a level, so it can carry over from one scene to the next. Once a level is passed, the
 * button back releases the next scene through AllowSceneToLoad and the astronaut stays on the
 * deck.
 */
using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class IdleTests
{
    internal static void BeamToShip(GameHarness h, PlayLevelObjects level)
    {
        Assert.True(level.ToShipButton.Click());
        // The mode flag alone is not enough for callers, which steer or read the walk state
        // straight away. The second wait holds until movement is allowed and a state whose name
        // starts with "Idel" is playing.
        h.WaitUntil(() => level.IdleMovement.IsIdleOn, 5, "the beam to the ship");
        h.WaitUntil(() => level.Astronaut.GetCanWeMove && level.Astronaut.CurrentStateName.StartsWith("Idel", StringComparison.Ordinal), 5, "the arrival");
    }

    internal static void BeamBack(GameHarness h, PlayLevelObjects level)
    {
        Assert.True(level.ToAsteroidButton.Click());
        h.WaitUntil(() => Movement.IsArcadeOn && level.Astronaut.GetCanWeMove, 5, "the beam back");
    }

    [Fact]
    public void The_beam_back_puts_the_astronaut_at_the_exact_pose_it_left_after_a_walk_on_the_deck()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        // Walking first moves the astronaut off its starting pose, so a return that merely reset
        // it to the start would fail.
        LevelSceneTests.Stick(h, new Vector2(0.6f, 0.8f));
        h.Seconds(1.5);
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.Frame();
        var astronaut = level.Astronaut.Transform;
        var arcadeParent = astronaut.Parent;
        // These are copies of values, while astronaut remains a live reference. The comparisons
        // after the beam back therefore set the old pose against the current one.
        var (position, rotation, scale) = (astronaut.Position, astronaut.Rotation, astronaut.LossyScale);
        var facing = level.Model.Pivot.Transform.LocalRotation;

        BeamToShip(h, level);
        Assert.False(Movement.IsArcadeOn);
        Assert.False(level.Camera.GameObject.ActiveSelf);
        Assert.True(level.Ship.CameraObject.ActiveSelf);
        // The only camera drawing now, and the one the labels over the astronaut follow.
        Assert.Same(level.Ship.Camera, Assert.Single(RenderRegistry.Of(h.World).Cameras));
        Assert.Same(level.Ship.Camera, Camera.Main(h.World));
        Assert.False(level.ToShipButton.GameObject.ActiveSelf);
        Assert.True(level.ToAsteroidButton.GameObject.ActiveSelf);
        Assert.Same(level.Ship.IdleParent, astronaut.Parent);
        // Full size on the deck, feet on it.
        Assert.Equal(1f, astronaut.LossyScale.X, 3);
        Assert.Equal(level.Ship.Root.Transform.Position.Y, level.Model.Pivot.Transform.Position.Y, 2);

        // A walk on the deck: the stick moves the carrier, the body turns the way it walks.
        var start = level.Ship.Carrier.Transform.Position;
        LevelSceneTests.Stick(h, new Vector2(1, 0));
        h.Seconds(1);
        var walked = level.Ship.Carrier.Transform.Position - start;
        // Stick right comes out as world -X on the deck, hence the negative bound.
        Assert.True(walked.X < -1f, $"walked {walked}");
        Assert.True(level.Astronaut.SpeedParameter > 0.9f);
        // The model's local Y axis is its front and its local Z axis its up. Walking towards -X
        // upright therefore means front near (-1, 0, 0) and up near (0, 1, 0).
        var front = Vector3.Transform(Vector3.UnitY, level.Model.Pivot.Transform.Rotation);
        var up = Vector3.Transform(Vector3.UnitZ, level.Model.Pivot.Transform.Rotation);
        Assert.True(front.X < -0.99f, $"faces {front}");
        Assert.True(up.Y > 0.99f, $"stands along {up}");
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.Frames(2);
        Assert.Equal(0f, level.Astronaut.SpeedParameter);

        BeamBack(h, level);
        Assert.Same(arcadeParent, astronaut.Parent);
        Assert.True(Vector3.Distance(position, astronaut.Position) < 1e-4f, $"{position} -> {astronaut.Position}");
        Assert.True(MathX.Angle(rotation, astronaut.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(scale, astronaut.LossyScale) < 1e-4f);
        Assert.True(MathX.Angle(facing, level.Model.Pivot.Transform.LocalRotation) < 0.01f);
        Assert.True(level.Camera.GameObject.ActiveSelf);
        Assert.False(level.Ship.CameraObject.ActiveSelf);
        Assert.Same(level.Camera, Camera.Main(h.World));
        Assert.True(level.ToShipButton.GameObject.ActiveSelf);
        Assert.False(level.ToAsteroidButton.GameObject.ActiveSelf);
        Assert.False(level.IdleMovement.IsIdleOn);
        // The final burst still finds its flash as the carrier's last child.
        Assert.Same(level.FinalFlash.Transform, arcadeParent!.GetChild(arcadeParent.ChildCount - 1));

        // And arcade play goes on: the stick carries it round the asteroid again.
        LevelSceneTests.Stick(h, new Vector2(0, 1));
        h.Seconds(0.5);
        // Measured from the pose before the beam, so this also shows that the parent and mode
        // restored above really respond to the stick.
        Assert.True(Vector3.Distance(position, astronaut.Position) > 0.2f);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: three stacked resources still give the light
    /// walk, four give the heavy one.
    /// </summary>
    [Theory]
    [InlineData(3, "IdelLightWalk State")]
    [InlineData(4, "IdelHeavilyWalk State")]
    public void A_stack_of_more_than_three_walks_heavily_on_the_deck(int stacked, string walk)
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        // The count is set before the beam because the walk state is read as soon as the astronaut
        // arrives.
        level.Collector._stackedResourceCount = stacked;
        BeamToShip(h, level);
        Assert.Equal(walk, level.Astronaut.CurrentStateName);
    }

    [Fact]
    public void A_light_stick_stops_the_walk_without_turning_and_the_station_takes_the_astronaut_to_its_spot()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        BeamToShip(h, level);
        var pivot = level.Model.Pivot.Transform;
        // This stick has a length of about 0.22, which is too little to walk. Rotation and
        // position are compared exactly, so even a slight drift or turn fails.
        LevelSceneTests.Stick(h, new Vector2(0.2f, 0.1f));
        var before = (pivot.Rotation, level.Ship.Carrier.Transform.Position);
        h.Frames(10);
        Assert.Equal(before, (pivot.Rotation, level.Ship.Carrier.Transform.Position));
        Assert.Equal(0f, level.Astronaut.SpeedParameter);

        // Walk into the station's pad: its zone hands the walk to the agent, which ends on the spot, facing the console.
        var spot = level.Ship.StationStand.Position;
        // The condition also steers: each check aims the stick at the spot again from where the
        // carrier now is. Both signs are flipped because stick right moves towards -X and stick
        // down towards +Z. With the spot 3 away in +X and 4 in -Z, the stick becomes (-0.6, 0.8).
        // The lower bound of 1e-3 avoids dividing by zero on the spot itself.
        h.WaitUntil(() =>
        {
            var to = spot - level.Ship.Carrier.Transform.Position;
            LevelSceneTests.Stick(h, new Vector2(-to.X, -to.Z) / MathF.Max(new Vector2(to.X, to.Z).Length(), 1e-3f));
            return !level.IdleMovement.GetCanWeMove;
        }, 10, "the station's zone");
        // The stick is centred so that the rest of the way is the agent's work, and so that the
        // later pull down is a fresh input.
        LevelSceneTests.Stick(h, Vector2.Zero);
        // The pattern also requires an agent to exist; a null one keeps the wait going until it
        // times out.
        h.WaitUntil(() => level.IdleMovement.Agent is { HasPath: false }, 5, "the walk to the spot");
        h.Seconds(1);
        var flat = level.Ship.Carrier.Transform.Position - spot;
        // Height is left out, since only the place on the deck matters here.
        Assert.True(new Vector2(flat.X, flat.Z).Length() < 0.05f, $"off the spot by {flat}");
        Assert.True(MathX.Angle(level.Ship.StationStand.Rotation, pivot.Rotation) < 2f);
        Assert.Equal("GearedUp", level.Ship.CameraAnimator.GetCurrentStateInfo(0).Name);
        // Closed in on the station, the camera leaves the asteroid out.
        Assert.False(level.Ship.Camera.DrawsLayer(PhysicsLayers.c_asteroidPart));

        // Pulling the stick down leaves the station and walking is free again.
        LevelSceneTests.Stick(h, new Vector2(0, -1));
        h.Frames(2);
        Assert.True(level.IdleMovement.GetCanWeMove);
        h.Seconds(1);
        Assert.True(level.Ship.Carrier.Transform.Position.Z > spot.Z + 0.5f);
        Assert.Equal("Idle", level.Ship.CameraAnimator.GetCurrentStateInfo(0).Name);
        Assert.True(level.Ship.Camera.DrawsLayer(PhysicsLayers.c_asteroidPart));
    }

    [Fact]
    public void Every_level_scene_starts_in_arcade_mode_whatever_the_last_one_ended_in()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        BeamToShip(h, level);
        Assert.False(Movement.IsArcadeOn);
        // The second scene starts in the same harness without beaming back, so the flag is still
        // off from the first one when it loads.
        var next = LevelSceneTests.Start(h);
        Assert.True(Movement.IsArcadeOn);
        var before = next.Astronaut.Transform.Position;
        LevelSceneTests.Stick(h, new Vector2(0, 1));
        h.Seconds(0.5);
        // Movement is checked as well as the flag, because the flag alone would not show that the
        // stick drives the astronaut round the asteroid.
        Assert.True(Vector3.Distance(before, next.Astronaut.Transform.Position) > 0.2f);
    }

    [Fact]
    public void At_the_end_of_a_level_the_autopilot_walks_the_deck_and_presses_the_way_to_the_next_level()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h, new PlayLevelOptions { Autoplay = true });
        h.Seconds(1);
        // The core's burst sends the astronaut to the ship and holds the next level back.
        GameManager.Instance!.LevelPassed(false);
        // With the flag off here, the wait below ends when the autopilot's press turns it on.
        Velmora.SceneManage.instance!.AllowSceneToLoad = false;
        level.Astronaut.PlayBeamAnimForArcadeToIdel();
        h.WaitUntil(() => level.IdleMovement.IsIdleOn, 5, "the ship");
        var arrival = level.Ship.Carrier.Transform.Position;
        var farthest = 0f;
        // The condition also keeps the greatest distance from the arrival point. The final
        // position would not do, as the walk may lead back near the start before the button is
        // pressed.
        h.WaitUntil(() =>
        {
            farthest = MathF.Max(farthest, Vector3.Distance(arrival, level.Ship.Carrier.Transform.Position));
            return Velmora.SceneManage.instance.AllowSceneToLoad;
        }, 10, "the way back pressed");
        Assert.True(farthest > 1.5f, $"it walked the deck only {farthest}");
        // A passed level does not beam back: the astronaut waits on the deck for the next level to take over.
        h.Seconds(3);
        Assert.True(level.IdleMovement.IsIdleOn);
    }

    [Fact]
    public void In_a_passed_level_the_button_back_hands_over_to_the_next_level_instead_of_beaming()
    {
        using var h = new GameHarness();
        var publishing = new Quarrion.Game.Tests.Flow.FakePublishing();
        // The fake is registered before the scene starts, so calls made during the start are
        // recorded too.
        h.World.SetService<Quarrion.Platform.Services.IPublishingService>(publishing);
        var level = LevelSceneTests.Start(h);
        BeamToShip(h, level);
        GameManager.Instance!.LevelPassed(false);
        Assert.False(Velmora.SceneManage.instance!.AllowSceneToLoad);
        var at = level.Astronaut.Transform.Position;

        Assert.True(level.ToAsteroidButton.Click());
        // The second press checks that repeating it does not announce the level again; its own
        // result does not matter.
        level.ToAsteroidButton.Click();
        Assert.True(Velmora.SceneManage.instance.AllowSceneToLoad);
        // Once, with the number of the level that now begins.
        Assert.Single(publishing.Calls, c => c.StartsWith("started", StringComparison.Ordinal));
        // The index is read after LevelPassed, so it is the number of the coming level and not of
        // the one just finished.
        Assert.Contains($"started {GameManager.Instance.GetLevelIndex}", publishing.Calls);
        h.Seconds(3);
        Assert.True(level.IdleMovement.IsIdleOn);
        // Exact equality after three seconds: no beam may have shifted the astronaut at all.
        Assert.Equal(at, level.Astronaut.Transform.Position);
    }
}
