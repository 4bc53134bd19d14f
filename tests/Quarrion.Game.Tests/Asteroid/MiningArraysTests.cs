using System.Numerics;
using Quarrion.Content;
using Quarrion.Content.PlayScene;
using Quarrion.Platform.Testing;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.Asteroid;

[Collection("ClassWide")]
public sealed class MiningArraysTests
{
    /// <summary>
    /// Walking the same trench round level 1 again and again cuts the outer ring's pieces finer on every pass. The
    /// room prepared for their cuts must hold all of it: a working array grown in play is a frame of several
    /// hundred kilobytes, and the renderer then sends the whole piece again.
    /// </summary>
    [Fact]
    public void Walking_one_trench_for_minutes_never_grows_a_pieces_working_arrays()
    {
        using var h = new GameHarness(rethrow: false);
        GameBuild.Configure(h.World);
        var level1 = h.World.Scenes.BuildList.First(d => d.Name == "Level 1");
        h.World.Scenes.LoadNow(level1.Name, level1.Build, level1.Index);
        var level = PlayLevel.Last!;
        h.WaitUntil(() => level.Astronaut.GetCanWeMove && AstroidPart.GetIsReady, 15, "the start-up");
        IdleParameters.instance!.ExpandCapacity(200);
        var parts = h.World.FindObjectsOfType<AstroidPart>().ToList();
        var arrays = parts.Select(p => (p._vertices, p._surfaceIndexes, p._wallIndexes)).ToList();

        // Nearly straight on: a great circle, turning only slowly, walked for five minutes.
        for (var frame = 0; frame < 18000; frame++)
        {
            var a = 0.3f + (frame * 0.0005f / 60f);
            h.Input.DirectionalInput = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.6f;
            h.World.Step(1f / 60f);
            if (frame % 600 == 599)
            {
                level.Collector.SellAllStack();
                level.Collector._stackedResourceCount = 0;
                level.Collector.CheckCapacity();
            }
        }

        var grown = Enumerable.Range(0, parts.Count)
            .Where(i => !ReferenceEquals(parts[i]._vertices, arrays[i]._vertices) || !ReferenceEquals(parts[i]._surfaceIndexes, arrays[i]._surfaceIndexes) || !ReferenceEquals(parts[i]._wallIndexes, arrays[i]._wallIndexes))
            .Select(i => parts[i].GameObject.Name).ToList();
        Assert.True(grown.Count == 0, $"grown in play: {string.Join(", ", grown)}");
        // The trench used up some piece's spare vertices, so the test reached the reuse of freed slots.
        Assert.Contains(parts, p => p.VertexCount == p._vertices.Length);
    }
}
