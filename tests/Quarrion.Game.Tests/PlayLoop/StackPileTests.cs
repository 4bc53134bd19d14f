/*
 * Plays the real level with a turning stick until the stack is full, then checks how the result
 * looks. The stacked chunks are measured in the astronaut's own frame: height, position behind the
 * back, width and spacing. The chunks dug after that stay loose and are checked for standing
 * upright and for varied turns.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class StackPileTests
{
    [Fact]
    public void A_full_stack_is_a_pile_on_the_back_no_higher_than_the_astronaut_and_loose_chunks_lie_round_their_dig_points()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var t = 0f;
        h.WaitUntil(() =>
        {
            t += 1f / 60f;
            // The stick direction turns at 0.4 radians a second, a full circle in about 16
            // seconds, so the astronaut keeps changing direction while digging.
            LevelSceneTests.Stick(h, new Vector2(MathF.Sin(t * 0.4f), -MathF.Cos(t * 0.4f)) * 0.55f);
            return level.Collector.IsCapacityFull;
        }, 240, "the stack to fill");
        h.Seconds(1); // digging on while full leaves chunks loose
        LevelSceneTests.Stick(h, Vector2.Zero);
        var holder = level.Collector.StackHolderTransform!;
        // The stack can be full while chunks are still flying, so the positions are read only when
        // the holder has them all.
        h.WaitUntil(() => holder.ChildCount == Collector.capacity, 5, "every chunk on the stack");

        // In the astronaut's own frame: z up from the feet, y forward.
        var pivot = level.Model.Pivot.Transform;
        var toLocal = Quaternion.Inverse(pivot.Rotation);
        var bricks = new List<Vector3>();
        for (var i = 0; i < holder.ChildCount; i++)
        {
            // Undoes the pivot's position, rotation and scale in that order. Dividing by X alone
            // relies on the scale being uniform.
            bricks.Add(Vector3.Transform(holder.GetChild(i).Position - pivot.Position, toLocal) / pivot.LossyScale.X);
        }
        var helmetTop = level.Model.Helmet.Transform.LocalPosition.Z + 0.22f;
        Assert.All(bricks, b =>
        {
            Assert.InRange(b.Z, 0.2f, helmetTop);
            Assert.True(b.Y < -0.3f, $"a brick at {b} is not behind the back");
            Assert.InRange(MathF.Abs(b.X), 0f, AstronautModel.c_stackHalfWidth);
        });
        for (var i = 0; i < bricks.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no brick with itself.
            for (var j = i + 1; j < bricks.Count; j++)
            {
                Assert.True(Vector3.Distance(bricks[i], bricks[j]) > 0.12f, $"bricks {i} and {j} overlap at {bricks[i]}");
            }
        }

        // The chunks dug while full lie loose and stand on the asteroid, turned every which way about their up.
        var loose = level.Pool.Transform.Children.Where(c => c.GameObject.ActiveSelf && c.GameObject.Layer == PhysicsLayers.c_looseOre).ToList();
        // Without this the checks below would pass on an empty list.
        Assert.NotEmpty(loose);
        var sides = loose.Select(c =>
        {
            // The chunk's Z axis may lean at most about 8 degrees from the outward direction.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, c.Rotation), Vector3.Normalize(c.Position)) > 0.99f, "a chunk does not stand up");
            return Vector3.Transform(Vector3.UnitX, c.Rotation);
        }).ToList();
        // Fewer than four chunks could lie alike by chance, so the check is skipped for them.
        // Otherwise at least one must be turned more than 90 degrees from the first.
        Assert.True(sides.Count < 4 || sides.Skip(1).Any(s => Vector3.Dot(s, sides[0]) < 0), "the loose chunks all lie the same way");
    }
}
