/*
 * Checks how the stick turns the carrier that takes the astronaut round the asteroid, and how it
 * turns the body to face the walk. Build joins a Movement to an astronaut fixture, and each test
 * sets the input, steps frames and compares local rotations. Rotations are compared by the
 * absolute dot product of their quaternions, because q and -q are the same rotation. The last test
 * checks the speed upgrade's factor on its own.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class MovementTests
{
    /// <summary>
    /// The body pivot is a separate object from the carrier, so turning and facing can be checked
    /// apart. Waiting for play comes last, when the movement already exists.
    /// </summary>
    private static (Movement Movement, AstronautFixture Astronaut) Build(GameHarness h)
    {
        var f = AstronautFixture.Build(h);
        Movement movement = null!;
        var bodyPivot = h.World.CreateObject("BodyPivot").Transform;
        movement = h.World.CreateObject("Carrier").AddComponent<Movement>(m => m._astronodPivot = bodyPivot);
        f.WaitForPlay(h);
        return (movement, f);
    }

    [Fact]
    public void Each_axis_has_its_own_dead_zone_and_the_facing_uses_the_whole_deflection()
    {
        using var h = new GameHarness();
        var (movement, f) = Build(h);
        f.Astronaut._speedMultiplier = 0.5f;
        movement._adMultiplier = 1.2f;
        h.Input.Joystick = new Vector2(0.25f, 0.9f);
        h.Frame(0.1f);

        // Only the vertical turn: about the carrier's own right axis by 40 x k x v degrees.
        var k = 0.5f * 1f * 0.1f * 1.2f * 1f;
        // With k = 0.06 the turn is 40 x 0.06 x 0.9 = 2.16 degrees. The x of 0.25 adds no turn, as
        // it does not get past its own dead zone.
        var expected = MathX.Euler(40f * k * 0.9f, 0, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, movement.Transform.LocalRotation)) > 0.99999f);
        // The facing does use the small x: atan2(-0.25, -0.9) is about -164.5 degrees, where the
        // vertical part alone would give a half turn.
        var facing = MathX.Euler(0, 0, MathF.Atan2(-0.25f, -0.9f) * MathX.Rad2Deg);
        Assert.True(MathF.Abs(Quaternion.Dot(facing, movement._astronodPivot!.LocalRotation)) > 0.99999f);
        // The walk speed is the length of the whole deflection, here about 0.934.
        Assert.Equal(new Vector2(0.25f, 0.9f).Length(), f.Astronaut.SpeedParameter, 4);
    }

    [Fact]
    public void A_stick_inside_both_dead_zones_neither_turns_nor_faces()
    {
        using var h = new GameHarness();
        var (movement, _) = Build(h);
        h.Input.Joystick = new Vector2(0.2f, 0.2f);
        h.Frames(10);
        Assert.Equal(Quaternion.Identity, movement.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, movement._astronodPivot!.LocalRotation);
    }

    [Fact]
    public void Without_leave_to_move_nothing_turns_and_the_walk_speed_stays()
    {
        using var h = new GameHarness();
        var (movement, f) = Build(h);
        f.Astronaut._canWeMove = false;
        h.Input.Joystick = new Vector2(1, 1);
        h.Frames(10);
        Assert.Equal(Quaternion.Identity, movement.Transform.LocalRotation);
        Assert.Equal(0f, f.Astronaut.SpeedParameter);

        // The second half gives the astronaut leave again and closes the other gate, the static
        // switch; either one alone must stop the turn.
        f.Astronaut._canWeMove = true;
        Movement.IsArcadeOn = false;
        h.Frames(10);
        Assert.Equal(Quaternion.Identity, movement.Transform.LocalRotation);
    }

    [Fact]
    public void Snapped_axis_turns_at_full_rate()
    {
        using var h = new GameHarness();
        var (movement, _) = Build(h);
        var canvas = UIFactory.CreateCanvas(h.World, "Canvas");
        var joystick = UIFactory.CreateJoystick(canvas.Transform, "Joystick");
        joystick.SnapX = true;
        movement._joystick = joystick;
        h.Input.DirectionalInput = new Vector2(0.5f, 0);
        h.Frame(0.1f); // the interface takes the keys into the stick after the movement has read it
        // The first frame still reads a centred stick, so the turn is due only in the second.
        Assert.Equal(Quaternion.Identity, movement.Transform.LocalRotation);
        h.Frame(0.1f);
        // Snapping makes a full 1 of the 0.5, so 0.1 s turns 4 degrees instead of 2.
        var expected = MathX.Euler(0, 40f * 0.1f, 0);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, movement.Transform.LocalRotation)) > 0.99999f);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1.1021f)]
    [InlineData(10, 1.3392f)]
    [InlineData(20, 1.4413f)]
    [InlineData(30, 1.5f)]
    [InlineData(5000, 1.5f)]
    public void Speed_upgrade_factor_follows_the_logarithm_of_the_level(int level, float factor)
    {
        // Each doubling of the level adds about 0.102 (1 to 2, 10 to 20) until the factor stops at
        // 1.5; levels 0 and 1 both give 1.
        Assert.Equal(factor, Movement.SpeedMultiplierForLevel(level), 3);
    }
}
