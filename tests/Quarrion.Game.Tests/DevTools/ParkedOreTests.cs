/*
 * Plays the same seeded level twice, once with unseen far ore parked and once without, and demands
 * that both runs end alike. Play runs the level, notes how many chunks are parked, catches them
 * up, and flattens the pool's active chunks to strings. The fact then compares the report text and
 * those strings in order.
 */
using Quarrion.Content.PlayScene;
using Quarrion.DevTools;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.DevTools;

[Collection("ClassWide")]
public class ParkedOreTests
{
    private static (string Text, List<string> Chunks, int Parked) Play(bool park)
    {
        using var h = new GameHarness(seed: 3);
        var report = BalanceReport.Play(h.World, levels: 1, seed: 3, maxMinutes: 1.5, parkUnseenOre: park);
        var level = PlayLevel.Last!;
        var sleeper = level.Pool.GetComponent<LooseOreSleeper>()!;
        var parked = sleeper.ParkedCount;
        // Positions are read only after this call, so both runs are compared caught up; the count
        // is taken before it, while chunks are still parked.
        sleeper.CatchUpParked();
        var chunks = new List<string>();
        var pool = level.Pool.Transform;
        for (var i = 0; i < pool.ChildCount; i++)
        {
            var chunk = pool.GetChild(i).GameObject;
            if (chunk.ActiveSelf)
            {
                var p = chunk.Transform.LocalPosition;
                // The R format round-trips a float, so equal strings mean exactly equal
                // coordinates, not near ones.
                chunks.Add($"{chunk.Name} {p.X:R} {p.Y:R} {p.Z:R} {chunk.Layer} {chunk.GetComponent<Collider>()!.Enabled}");
            }
        }
        return (report.ToText("plot.png"), chunks, parked);
    }

    [Fact]
    public void Far_chunks_that_stop_bobbing_where_nothing_is_drawn_play_and_end_exactly_as_bobbing_ones()
    {
        var bobbing = Play(park: false);
        var parked = Play(park: true);

        Assert.Equal(0, bobbing.Parked);
        Assert.True(parked.Parked > 10, $"{parked.Parked} parked");
        Assert.Equal(bobbing.Text, parked.Text);
        Assert.True(bobbing.Chunks.Count > 100, $"{bobbing.Chunks.Count} chunks");
        Assert.Equal(bobbing.Chunks, parked.Chunks);
    }
}
