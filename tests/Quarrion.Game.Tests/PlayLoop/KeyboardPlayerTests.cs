using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform.Testing;
using Xunit.Abstractions;

namespace Quarrion.Game.Tests.PlayLoop;

/// <summary>
/// A new player on the keyboard: arrow keys only, no idea where the pad is. It wanders until the stack is full, then
/// follows what the screen shows, the arrow at the screen's edge or the one on the ground, with the nearest of the
/// eight key directions, looking again four times a second.
/// </summary>
[Collection("ClassWide")]
public class KeyboardPlayerTests(ITestOutputHelper output)
{
    private static readonly Vector2[] s_keys =
    [
        new(1, 0), new(1, 1), new(0, 1), new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1),
    ];

    private static Vector2 NearestKeys(Vector2 screenDirection)
    {
        var i = (int)MathF.Round(MathF.Atan2(screenDirection.Y, screenDirection.X) / (MathF.Tau / 8));
        return Vector2.Normalize(s_keys[((i % 8) + 8) % 8]);
    }

    /// <summary>Where the shown way points on screen, y up; zero when nothing is shown.</summary>
    private static Vector2 ShownWay(PlayLevelObjects level, int width, int height)
    {
        var guide = level.SellGuide;
        if (guide.IsEdgeArrowShown)
        {
            return guide._edgeArrow!.RectTransform.ScreenPosition - new Vector2(width / 2f, height / 2f);
        }
        if (!guide.IsMarkerShown)
        {
            return Vector2.Zero;
        }
        var tip = level.Camera.WorldToScreenPoint(guide._groundArrow!.Transform.Position, width, height);
        var feet = level.Camera.WorldToScreenPoint(level.Model.Pivot.Transform.Position, width, height);
        return new Vector2(tip.X - feet.X, tip.Y - feet.Y);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void From_a_fresh_folder_the_first_full_stack_is_sold_within_30_seconds_by_following_the_screen(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);

        // Wandering: a key held for two seconds, then another, until the stack is full on the far side of the
        // asteroid from the pad (the start is next to it), so only the shown way can lead back.
        var frames = 0;
        var pad = level.SellArea.Zone.Transform;
        h.WaitUntil(() =>
        {
            LevelSceneTests.Stick(h, NearestKeys(s_keys[(4 + (frames++ / 120 * 3)) % 8]));
            return level.Collector.IsCapacityFull && Vector3.Dot(Vector3.Normalize(pad.Position), Vector3.Normalize(level.Astronaut.Transform.Position)) < 0f;
        }, 120, "the stack to fill on the far side from the pad");

        var full = h.Time.Time;
        var stacked = level.Collector.GetStackedResourceCount;
        frames = 0;
        h.WaitUntil(() =>
        {
            if (frames++ % 15 == 0)
            {
                var way = ShownWay(level, width, height);
                LevelSceneTests.Stick(h, way == Vector2.Zero ? Vector2.Zero : NearestKeys(way));
            }
            return level.Collector.GetStackedResourceCount < stacked;
        }, 30, "the first sale within 30 s of the stack filling");
        Assert.True(level.SellGuide.IsPadReached);
        output.WriteLine($"{width}x{height}: first sale {h.Time.Time - full:0.0} s after the stack filled");
    }
}
