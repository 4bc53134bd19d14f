/*
 * Builds a playable level without the menu flow and drives it with a scripted stick. Start loads
 * the level, takes it from PlayLevel.Last and returns only when the astronaut may move, so callers
 * can steer at once. Stick sets an input that stays in force until it is set again. The tests
 * cover walking, the scrolling of the view, and picking up and selling chunks.
 */
using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class LevelSceneTests
{
    internal static PlayLevelObjects Start(GameHarness h, PlayLevelOptions? options = null)
    {
        h.Load((w, s) => PlayLevel.Build(w, s, options ?? new PlayLevelOptions()), "Level 1");
        var level = PlayLevel.Last!;
        h.WaitUntil(() => level.Astronaut.GetCanWeMove, 10, "start-up");
        return level;
    }

    /// <summary>The scripted stick: what the keyboard or a pad would give.</summary>
    internal static void Stick(GameHarness h, Vector2 v) => h.Input.DirectionalInput = v;

    [Fact]
    public void The_level_starts_up_and_the_stick_carries_the_astronaut_round_the_asteroid()
    {
        using var h = new GameHarness();
        var level = Start(h);
        var before = level.Astronaut.Transform.Position;
        Stick(h, new Vector2(0, 1));
        h.Seconds(1);
        var after = level.Astronaut.Transform.Position;
        Assert.True(Vector3.Distance(before, after) > 0.5f);
        // An equal distance from the world's origin, to three decimals, shows that the walk went
        // round the asteroid and not off its surface.
        Assert.Equal(before.Length(), after.Length(), 3);
        Assert.True(level.Astronaut.SpeedParameter > 0.9f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void The_world_scrolls_against_the_stick_on_screen(float x, float y)
    {
        using var h = new GameHarness();
        var level = Start(h);
        var mark = level.SellArea.Zone.Transform.Position;
        var before = level.Camera.WorldToScreenPoint(mark);
        Stick(h, new Vector2(x, y));
        h.Seconds(0.3);
        var after = level.Camera.WorldToScreenPoint(mark);
        // Only the direction counts: a dot product above 0.8 allows about 37 degrees off the exact
        // opposite of the stick.
        var moved = new Vector2(after.X - before.X, after.Y - before.Y);
        // The astronaut walks the way the stick points, so a fixed point of the world goes the other way.
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), -new Vector2(x, y)) > 0.8f, $"moved {moved}");
    }

    [Fact]
    public void Chunks_beside_the_astronaut_fly_onto_its_back_and_sell_in_the_sell_area()
    {
        using var h = new GameHarness();
        var level = Start(h);
        var feet = level.Astronaut.Transform.Position - (Vector3.UnitZ * 0.2f);
        for (var i = 0; i < 5; i++)
        {
            // The five chunks lie in a row from -0.5 to 0.5 along x with prices 10 to 14, so the
            // sum shows whether one is lost or paid twice.
            level.Pool.GetResource(Vector3.Zero, 1, feet + new Vector3((i - 2) * 0.25f, 0.3f, 0), 10 + i, null);
        }
        h.FixedSteps(2);
        // A chunk is counted when it is picked up; it becomes a child of the stack holder later,
        // hence the two seconds before the next check.
        Assert.Equal(5, level.Collector.GetStackedResourceCount);
        h.Seconds(2);
        Assert.Equal(5, level.Collector.StackHolderTransform!.ChildCount);

        Stick(h, new Vector2(0, 1));
        h.WaitUntil(() => level.Coins.GetCoinCount() > 0, 5, "the first sale");
        // Stopping at the first coin keeps the astronaut in the sell area while the rest of the
        // stack goes.
        Stick(h, Vector2.Zero);
        h.WaitUntil(() => level.Collector.StackHolderTransform!.ChildCount == 0, 5, "the stack sold");
        Assert.Equal(10 + 11 + 12 + 13 + 14, level.Coins.GetCoinCount());
        Assert.Equal("60", level.Coins.CounterText);
    }
}
