using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using PMesh = Quarrion.Platform.Mesh;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// All copies of one small mesh in one material drawn in one call (the ore chunks of a kind): each copy's
/// vertices are placed in the world on the CPU, its one blend shape mixed in by weight, and sent as one buffer.
/// A draw call costs far more than the few dozen vertices of a chunk.
/// </summary>
internal sealed class InstanceBatch : IDisposable
{
    /// <summary>Meshes up to this many vertices are drawn in batches.</summary>
    public const int MaxVertices = 600;

    private readonly GraphicsDevice _device;
    private readonly PMesh _mesh;
    private Instance[] _instances = new Instance[16];
    private MeshVertex[] _vertices = Array.Empty<MeshVertex>();
    private int[] _indices = Array.Empty<int>();
    private Vector3[] _blendedNormals = Array.Empty<Vector3>();
    private int _meshVersion = int.MinValue;
    private int _indexedInstances;

    private struct Instance
    {
        public Quarrion.Platform.Renderer Renderer;
        public Matrix4x4 World;
        public float Weight;
    }

    public InstanceBatch(GraphicsDevice device, PMesh mesh, Quarrion.Platform.Material material)
    {
        _device = device;
        _mesh = mesh;
        Material = material;
    }

    public PMesh Mesh => _mesh;

    public Quarrion.Platform.Material Material { get; }

    /// <summary>The camera pass that last filled this batch.</summary>
    public long LastPass { get; set; }

    public int Count { get; private set; }

    public long LastUsedFrame { get; set; }

    public DynamicVertexBuffer? Vertices { get; private set; }

    public DynamicIndexBuffer? Indices { get; private set; }

    public bool VertexColors => _mesh.Colors is not null;

    /// <summary>Whether a mesh can be drawn in a batch: small, one submesh, at most one blend shape.</summary>
    public static bool Fits(PMesh mesh) =>
        mesh.VertexCount > 0 && mesh.VertexCount <= MaxVertices && mesh.SubMeshCount == 1 && mesh.BlendShapeCount <= 1;

    public void Clear()
    {
        // Drop the renderers so a batch keeps no destroyed object alive.
        Array.Clear(_instances, 0, Count);
        Count = 0;
    }

    /// <summary>Adds a copy; <paramref name="weight"/> is the blend shape's share, 0 to 1.</summary>
    public void Add(Quarrion.Platform.Renderer renderer, in Matrix4x4 world, float weight)
    {
        if (Count == _instances.Length)
        {
            Array.Resize(ref _instances, Count * 2);
        }
        _instances[Count++] = new Instance { Renderer = renderer, World = world, Weight = weight };
    }

    /// <summary>The first copy's renderer and world matrix, for drawing a lone copy the ordinary way.</summary>
    public (Quarrion.Platform.Renderer Renderer, Matrix4x4 World) First => (_instances[0].Renderer, _instances[0].World);

    /// <summary>Places every copy's vertices and sends them; returns the vertices sent.</summary>
    public int Upload()
    {
        var vc = _mesh.VertexCount;
        var source = _mesh.GetIndices(0);
        var total = Count * vc;
        if (_meshVersion != _mesh.Version)
        {
            _meshVersion = _mesh.Version;
            _indexedInstances = 0;
            PrepareBlendedNormals();
        }
        if (_vertices.Length < total)
        {
            _vertices = new MeshVertex[GpuMesh.Room(total)];
        }
        var pos = _mesh.Vertices;
        var nor = _mesh.Normals;
        var uv = _mesh.Uv;
        var col = _mesh.Colors;
        var delta = _mesh.BlendShapeCount > 0 ? _mesh.BlendShapes[0].DeltaVertices : null;
        var w = 0;
        for (var k = 0; k < Count; k++)
        {
            ref readonly var inst = ref _instances[k];
            var m = inst.World;
            var t = inst.Weight;
            for (var i = 0; i < vc; i++)
            {
                var p = pos[i];
                var n = i < nor.Length ? nor[i] : Vector3.UnitY;
                if (delta is not null && t != 0f)
                {
                    p += delta[i] * t;
                    n = Vector3.Lerp(n, _blendedNormals[i], t);
                }
                // The effect normalises normals, so the world's scale may stay in them.
                var wp = Vector3.Transform(p, m);
                var wn = Vector3.TransformNormal(n, m);
                ref var v = ref _vertices[w++];
                v.Position = new Microsoft.Xna.Framework.Vector3(wp.X, wp.Y, wp.Z);
                v.Normal = new Microsoft.Xna.Framework.Vector3(wn.X, wn.Y, wn.Z);
                var c = i < uv.Length ? uv[i] : default;
                v.Uv = new Microsoft.Xna.Framework.Vector2(c.X, c.Y);
                v.Color = col is not null && i < col.Length ? col[i].ToXna() : Microsoft.Xna.Framework.Color.White;
            }
        }
        if (Vertices is null || Vertices.VertexCount < total)
        {
            Vertices?.Dispose();
            Vertices = new DynamicVertexBuffer(_device, MeshVertex.Declaration, _vertices.Length, BufferUsage.WriteOnly);
        }
        Vertices.SetData(_vertices, 0, total, SetDataOptions.Discard);
        var sent = total;
        if (_indexedInstances < Count)
        {
            sent += PrepareIndices(source, vc);
        }
        return sent;
    }

    public int PrimitiveCount => Count * _mesh.GetIndices(0).Length / 3;

    /// <summary>The mesh's triangles repeated for as many copies as the vertex room holds.</summary>
    private int PrepareIndices(int[] source, int vc)
    {
        var copies = Math.Max(Count, _vertices.Length / vc);
        var n = copies * source.Length;
        if (_indices.Length < n)
        {
            _indices = new int[n];
        }
        for (var k = 0; k < copies; k++)
        {
            var at = k * source.Length;
            var offset = k * vc;
            for (var i = 0; i < source.Length; i++)
            {
                _indices[at + i] = source[i] + offset;
            }
        }
        if (Indices is null || Indices.IndexCount < n)
        {
            Indices?.Dispose();
            Indices = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, n, BufferUsage.WriteOnly);
        }
        Indices.SetData(_indices, 0, n, SetDataOptions.Discard);
        _indexedInstances = copies;
        return n;
    }

    /// <summary>The normals of the mesh with its blend shape fully applied, to mix by weight.</summary>
    private void PrepareBlendedNormals()
    {
        if (_mesh.BlendShapeCount == 0)
        {
            return;
        }
        var shape = new PMesh("Blended normals")
        {
            Vertices = (Vector3[])_mesh.Vertices.Clone(),
        };
        var p = shape.Vertices;
        var d = _mesh.BlendShapes[0].DeltaVertices;
        for (var i = 0; i < p.Length && i < d.Length; i++)
        {
            p[i] += d[i];
        }
        shape.SetIndices(0, _mesh.GetIndices(0));
        shape.RecalculateNormals();
        _blendedNormals = shape.Normals;
    }

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
    }
}
