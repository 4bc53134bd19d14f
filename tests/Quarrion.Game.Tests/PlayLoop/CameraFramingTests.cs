/*
 * Checks the play camera at several window sizes by projecting world points to pixels and casting
 * rays against the asteroid. One test walks the astronaut and looks at its height on screen and
 * whether rock covers it; the other steers to the sell pad and checks that pad, funnel dish and
 * astronaut can be seen together. The window size has to be set on the harness input before the
 * level starts, and the same width and height are passed to each projection, so that pixels and
 * limits agree.
 */
using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class CameraFramingTests
{
    /// <summary>
    /// The astronaut's outline on screen, bottom and top, y up, in pixels: its helmet's outline seen from the camera
    /// at the top, the boots' at the bottom.
    /// </summary>
    private static (Vector3 Feet, Vector3 Top) Astronaut(PlayLevelObjects level, int width, int height)
    {
        // The offsets run along the camera's up axis, not the world's, so the two points mark the
        // ends of the outline as the camera sees it, even where the asteroid's surface is tilted.
        var pivot = level.Model.Pivot.Transform;
        var screenUp = level.Camera.Transform.Up;
        var top = level.Model.Helmet.Transform.Position + (screenUp * 0.23f);
        var feet = pivot.Position - (screenUp * 0.11f);
        return (level.Camera.WorldToScreenPoint(feet, width, height), level.Camera.WorldToScreenPoint(top, width, height));
    }

    /// <summary>The middle of the body: its mesh sits above the pivot, which is at the feet.</summary>
    private static Vector3 Centre(PlayLevelObjects level)
    {
        var pivot = level.Model.Pivot.Transform.Position;
        return pivot + (Vector3.Normalize(pivot) * 0.55f);
    }

    /// <summary>
    /// A point behind the camera can still project to coordinates within the window, so a positive
    /// depth is required as well.
    /// </summary>
    private static bool Inside(Vector3 p, int width, int height) => p.Z > 0 && p.X >= 0 && p.X <= width && p.Y >= 0 && p.Y <= height;

    /// <summary>Whether the asteroid's surface lies between the camera and <paramref name="point"/>.</summary>
    private static bool Hidden(GameHarness h, PlayLevelObjects level, Vector3 point)
    {
        // The ray stops 0.05 short of the point, so rock that merely touches the point does not
        // count as covering it. The mask limits the cast to the asteroid's layer; the funnel needs
        // its own distance checks.
        var eye = level.Camera.Transform.Position;
        var d = point - eye;
        var physics = h.World.Physics;
        var hit = physics.Raycast(eye, Vector3.Normalize(d), out _, d.Length() - 0.05f, 1 << PhysicsLayers.c_asteroidPart);
        return hit;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_astronaut_stands_a_fifth_of_the_view_high_in_plain_sight_while_it_walks(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);
        // The first pass looks at the starting pose; later ones follow 1.5 s of walking each. The
        // stick turns by 1.7 radians a pass, starting at (0, -1), so the views come from different
        // headings.
        for (var i = 0; i < 4; i++)
        {
            var (feet, top) = Astronaut(level, width, height);
            Assert.True(Inside(feet, width, height) && Inside(top, width, height), $"{feet} {top} at {width}x{height}");
            var share = (top.Y - feet.Y) / height;
            Assert.InRange(share, 0.18f, 0.23f);
            Assert.False(Hidden(h, level, level.Model.Helmet.Transform.Position), $"the helmet is behind the rock, step {i}, share {share}");
            Assert.False(Hidden(h, level, Centre(level)), $"the body is behind the rock, step {i}, share {share}");
            // Walk on, digging, and look again.
            LevelSceneTests.Stick(h, new Vector2(MathF.Sin(i * 1.7f), -MathF.Cos(i * 1.7f)));
            h.Seconds(1.5);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void While_the_stack_sells_the_pad_and_its_funnel_are_in_the_view(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);
        var pad = level.SellArea.Zone.Transform.Position;
        // The stick is aimed afresh at each poll because the direction to the pad changes with the
        // walk. Either a first coin or the guide's own flag ends the wait.
        h.WaitUntil(() =>
        {
            LevelSceneTests.Stick(h, PlayScenarioTests.StickTowards(level, pad));
            return level.Coins.GetCoinCount() > 0 || level.SellGuide.IsPadReached;
        }, 30, "the pad");
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.Seconds(1);
        var dish = level.SellArea.Root.Transform.Find("Dish")!.Position;
        foreach (var p in new[] { pad, dish })
        {
            var s = level.Camera.WorldToScreenPoint(p, width, height);
            Assert.True(Inside(s, width, height), $"{p} at {s} outside {width}x{height}");
        }
        var helmet = level.Model.Helmet.Transform.Position;
        Assert.False(Hidden(h, level, helmet));
        // Nor does the funnel come between: its dish, and its mast from foot to top, stay off the line of sight.
        var eye = level.Camera.Transform.Position;
        var root = level.SellArea.Root.Transform;
        // The mast's foot is found by going back from the dish along the root's Z axis by the
        // dish's local Z, which leaves any sideways offset of the dish in place.
        var foot = dish - (Vector3.Transform(Vector3.UnitZ, root.Rotation) * root.Find("Dish")!.LocalPosition.Z);
        foreach (var part in new[] { helmet, Centre(level) })
        {
            Assert.True(Distance(eye, part, dish) > 0.35f, "the funnel's dish hides the astronaut");
            // Steps of 0.25 are exact in binary, so the loop reaches t = 1 and tests five points
            // from foot to dish.
            for (var t = 0f; t <= 1f; t += 0.25f)
            {
                Assert.True(Distance(eye, part, Vector3.Lerp(foot, dish, t)) > 0.1f, "the funnel's mast hides the astronaut");
            }
        }
    }

    private static float Distance(Vector3 from, Vector3 to, Vector3 point)
    {
        // Projects the point onto the line and clamps to the segment, so things behind the eye or
        // beyond the target are measured from its ends. From (0,0,0) to (0,0,10), the point
        // (1,0,5) gives t = 50 / 100 and distance 1. The ends must differ, or the division is by
        // zero.
        var d = to - from;
        var t = Math.Clamp(Vector3.Dot(point - from, d) / d.LengthSquared(), 0f, 1f);
        return Vector3.Distance(from + (d * t), point);
    }
}
