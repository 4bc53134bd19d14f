using System.Numerics;
using Quarrion.Content.Levels;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class LevelSceneTests
{
    [Fact]
    public void The_level_starts_up_and_the_stick_carries_the_astronaut_round_the_asteroid()
    {
        using var h = new GameHarness();
        h.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions()), "Level 1");
        var level = PlayLevel.Last!;
        h.WaitUntil(() => level.Astronaut.GetCanWeMove, 5, "start-up");
        var before = level.Astronaut.Transform.Position;
        h.Input.Joystick = new Vector2(0, 1);
        h.Seconds(1);
        var after = level.Astronaut.Transform.Position;
        Assert.True(Vector3.Distance(before, after) > 0.5f);
        Assert.Equal(before.Length(), after.Length(), 3);
    }
}
