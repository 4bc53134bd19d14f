using System.Numerics;
using Quarrion.Platform;
using Velmora.Saving;

namespace Quarrion.Content.Models;

/// <summary>
/// A surprise element: a cut gem, at blend weight 0 neat enough for a stack slot, at weight 100 (blend shape 0)
/// flared into a star while it flies onto the stack.
/// </summary>
public static class SurpriseModel
{
    private static readonly Lazy<Mesh> _gem = new(BuildGem);

    public static Mesh Gem => _gem.Value;

    private static Mesh BuildGem()
    {
        var b = new MeshBuilder();
        b.Ellipsoid(Vector3.Zero, new Vector3(0.15f, 0.15f, 0.2f), rings: 2, segments: 6);
        var flare = new Vector3[b.VertexCount];
        for (var i = 0; i < flare.Length; i++)
        {
            var v = b.Vertices[i];
            // The tips reach out, the girdle widens a little.
            flare[i] = MathF.Abs(v.Z) > 0.1f ? v * 1.2f : v * 0.35f;
        }
        var mesh = b.Build("Surprise Gem");
        mesh.AddBlendShape("Flare", flare);
        return mesh;
    }

    /// <summary>One element in a layer's group, lying in the asteroid (layer 14), saved under <paramref name="id"/>.</summary>
    public static SurpriseElement Build(World w, Transform group, string id, Vector3 position, int price, Material material)
    {
        var go = w.CreateObject("SurpriseElement", group);
        go.Layer = PhysicsLayers.c_surpriseInAsteroid;
        go.Transform.Position = position;
        go.Transform.Rotation = MathX.FromToRotation(Vector3.UnitZ, position);
        go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        go.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = Gem;
            r.SharedMaterials = [material];
        });
        go.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = id);
        return go.AddComponent<SurpriseElement>(s =>
        {
            s._price = price;
            s._gravityForceAmount = 3f;
        });
    }
}
