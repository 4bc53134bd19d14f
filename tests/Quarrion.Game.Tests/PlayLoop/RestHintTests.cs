using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class RestHintTests
{
    [Fact]
    public void A_nearly_finished_part_glows_and_the_arrow_points_the_way_to_its_rest()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        h.WaitUntil(() => AstroidPart.CanWeStartDiging, 10, "digging allowed");
        var hint = h.World.Find("RestHint")!.GetComponent<RestHint>()!;
        var arrow = hint._arrow!.GameObject;
        var feet = level.HitSphere.Position;
        h.Frames(20);
        Assert.Empty(hint.Glowing);
        Assert.False(arrow.ActiveSelf);

        // A part a quarter turn away, dug all over but for a patch round its middle vertex.
        var parts = level.Asteroid._layers[0]._astroids.Select(p => p!).ToArray();
        // The part's mesh is its working copy, with room for cut vertices after the authored ones: read those first.
        static Vector3[] Authored(AstroidPart p) => p.GetComponent<MeshFilter>()!.SharedMesh!.Vertices[..p._centerVertexIndex];
        static Vector3 Middle(AstroidPart p)
        {
            var vertices = Authored(p);
            return vertices[vertices.Length / 2];
        }
        var part = parts.MinBy(p => MathF.Abs(Vector3.Dot(Vector3.Normalize(Middle(p)), Vector3.Normalize(feet))))!;
        var authored = Authored(part);
        var patch = Middle(part);
        foreach (var v in authored.Where(v => v.Length() > 1f && Vector3.Distance(v, patch) > 0.6f))
        {
            part.Dig(v, 0.35f);
        }
        Assert.InRange(part.DugFraction, RestHint.c_closeFraction, 0.985f);
        h.Frames(20);

        Assert.Equal([part], hint.Glowing);
        Assert.NotEqual(Color.Black, part.GetComponent<MeshRenderer>()!.Materials[0].Emission);
        Assert.All(parts.Where(p => p != part), p => Assert.Equal(Color.Black, p.GetComponent<MeshRenderer>()!.SharedMaterials[0].Emission));
        Assert.True(arrow.ActiveSelf);
        var world = part.Transform.TransformPoint(patch);
        Assert.True(Vector3.Distance(hint.Spot!.Value, world) < 0.4f, $"spot {hint.Spot} for the patch at {world}");
        // The arrow lies by the astronaut, flat on the surface, pointing along it towards the patch.
        var up = Vector3.Normalize(feet);
        var along = Vector3.Normalize((world - feet) - (up * Vector3.Dot(world - feet, up)));
        Assert.True(Vector3.Distance(arrow.Transform.Position, feet) < 1.5f);
        Assert.True(Vector3.Dot(arrow.Transform.Forward, along) > 0.95f, $"arrow {arrow.Transform.Forward}, way {along}");

        // Walking up to the rest (just out of the pickaxe's reach) leaves the glow alone to show it; digging it
        // finishes the part and the hint goes.
        var there = Vector3.Normalize(world);
        var back = Vector3.Normalize(up - (there * Vector3.Dot(up, there)));
        var by = (there * MathF.Cos(0.8f / 3f)) + (back * MathF.Sin(0.8f / 3f));
        level.Movement.Transform.Rotation = MathX.FromToRotation(Vector3.UnitZ, by);
        h.Frames(20);
        Assert.False(arrow.ActiveSelf);
        Assert.Equal([part], hint.Glowing);
        part.Dig(patch, 0.8f);
        Assert.True(part.IsItDestroyed);
        h.Frames(20);
        Assert.Empty(hint.Glowing);
        Assert.False(arrow.ActiveSelf);
    }
}
