using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>
/// The ore chunk: at blend weight 0 a neat brick that stacks in rows of three, at weight 100 (blend shape 0)
/// a rough lump of ore, a little off the chunk's centre. Local z is the chunk's up.
/// </summary>
public static class OreChunkModel
{
    /// <summary>Brick half-size: three fit in a row of the stack at half scale.</summary>
    public static readonly Vector3 BrickHalf = new(0.13f, 0.13f, 0.12f);

    /// <summary>The lump's radius: about a seventh of the astronaut's height across, smaller than its head.</summary>
    public const float c_looseRadius = 0.075f;

    /// <summary>
    /// The lump sits off its chunk's centre, so chunks turned every which way about their up axis lie scattered
    /// round the points where they were dug instead of in a line along the trench. Stacked bricks are centred.
    /// </summary>
    public static readonly Vector3 LooseOffset = new(0.13f, 0, 0);

    public static Mesh Build(int seed = 7)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(Vector3.Zero, Vector3.One, rings: 6, segments: 8);
        var count = b.VertexCount;
        var stacked = new Vector3[count];
        var loose = new Vector3[count];
        var random = new Random(seed);
        var bumps = new float[count];
        for (var i = 0; i < count; i++)
        {
            bumps[i] = 0.8f + (0.4f * (float)random.NextDouble());
        }
        for (var i = 0; i < count; i++)
        {
            var u = b.Vertices[i];
            // The brick: the sphere pushed out to a rounded box.
            var m = MathF.Max(MathF.Abs(u.X), MathF.Max(MathF.Abs(u.Y), MathF.Abs(u.Z)));
            var cube = m > 1e-5f ? u / m : u;
            stacked[i] = Vector3.Lerp(u, cube, 0.8f) * BrickHalf;
            // The lump: the same vertices at a rough radius; seams share the bump of their position.
            var key = Quantize(u);
            var bump = bumps[Math.Abs(key) % count];
            loose[i] = (u * c_looseRadius * bump) + LooseOffset;
        }
        var delta = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            b.Vertices[i] = stacked[i];
            delta[i] = loose[i] - stacked[i];
        }
        var mesh = b.Build("Ore Chunk");
        mesh.AddBlendShape("Loose", delta);
        return mesh;
    }

    private static int Quantize(Vector3 u) =>
        HashCode.Combine((int)MathF.Round(u.X * 100), (int)MathF.Round(u.Y * 100), (int)MathF.Round(u.Z * 100));

    /// <summary>The chunk template the pool copies: body, trigger-ready collider, blend-shaped renderer, layer 10.</summary>
    public static GameObject Template(World w, Material material)
    {
        var t = w.CreateTemplate("Resource");
        t.Layer = PhysicsLayers.c_looseOre;
        var mesh = Build();
        t.AddComponent<Rigidbody>();
        t.AddComponent<SphereCollider>(c => c.Radius = 0.16f);
        t.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = mesh;
            r.SharedMaterials = [material];
            r.SetBlendShapeWeight(0, 100);
        });
        t.AddComponent<Resource>();
        return t;
    }
}
