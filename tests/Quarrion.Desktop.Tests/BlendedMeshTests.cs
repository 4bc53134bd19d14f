/*
 * Checks how BlendedMesh combines a shared mesh with the blend shape weights of its renderer. One
 * test calls Update three times on the same objects: first to mix, then with nothing changed, then
 * with one weight lowered. The order matters, because each step is judged against the state the
 * one before it left.
 */
using System.Numerics;
using Quarrion.Desktop.Rendering;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Desktop.Tests;

[Collection("ClassWide")]
public class BlendedMeshTests
{
    [Fact]
    public void Two_shapes_mix_by_their_weights_and_the_result_is_rebuilt_only_on_change()
    {
        using var h = new GameHarness();
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
        mesh.SetIndices(0, [0, 1, 2]);
        mesh.AddBlendShape("up", [new(0, 0, 2), new(0, 0, 2), new(0, 0, 2)]);
        mesh.AddBlendShape("out", [new(1, 0, 0), Vector3.Zero, Vector3.Zero]);
        var r = h.World.CreateObject("Blob").AddComponent<SkinnedMeshRenderer>(x => x.SharedMesh = mesh);
        r.SetBlendShapeWeight(0, 50);
        r.SetBlendShapeWeight(1, 100);
        var blended = new BlendedMesh();

        var result = blended.Update(mesh, r);
        // Weights are percentages: corner 0 is (0,0,0) + 0.5 * (0,0,2) + 1 * (1,0,0) = (1,0,1).
        Assert.Equal([new(1, 0, 1), new(1, 0, 1), new(0, 1, 1)], result.Vertices);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]); // the shared mesh is untouched
        var n = result.Normals[2];
        Assert.Equal(1f, n.Length(), 3);

        // Clears the marks of the first build, so that None below proves the second Update touched
        // no stream.
        result.TakeChanges();
        Assert.Same(result, blended.Update(mesh, r));
        Assert.Equal(MeshStreams.None, result.ChangedStreams);
        r.SetBlendShapeWeight(0, 0);
        blended.Update(mesh, r);
        Assert.Equal(new Vector3(1, 0, 0), result.Vertices[0]);
        Assert.NotEqual(MeshStreams.None, result.ChangedStreams);
    }
}
