using Microsoft.Xna.Framework.Graphics;
using Quarrion.Platform;
using PMesh = Quarrion.Platform.Mesh;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// The GPU copy of one mesh: a vertex buffer and one index buffer holding every submesh one after another.
/// A layout change re-creates both; otherwise only the changed vertex and index ranges are sent.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly List<DirtyRange> _plan = new(16);
    private MeshVertex[] _staging = Array.Empty<MeshVertex>();
    private int[] _offsets = Array.Empty<int>();
    private int[] _counts = Array.Empty<int>();
    private int _layoutVersion = int.MinValue;
    private int _version = int.MinValue;

    private readonly BufferUsage _usage;

    /// <summary><paramref name="readable"/> keeps the buffers readable, for checking them (a little slower).</summary>
    public GpuMesh(GraphicsDevice device, bool readable = false)
    {
        _device = device;
        _usage = readable ? BufferUsage.None : BufferUsage.WriteOnly;
    }

    public DynamicVertexBuffer? Vertices { get; private set; }

    public DynamicIndexBuffer? Indices { get; private set; }

    public int SubMeshCount => _counts.Length;

    public int VertexCount => _staging.Length;

    public long LastUsedFrame { get; set; }

    /// <summary>Elements sent by the last sync (vertices + indices), for the statistics.</summary>
    public int LastUploadElements { get; private set; }

    public int IndexStart(int submesh) => _offsets[submesh];

    public int IndexCount(int submesh) => _counts[submesh];

    /// <summary>Brings the GPU copy up to date with the mesh.</summary>
    public void Sync(PMesh mesh)
    {
        LastUploadElements = 0;
        if (mesh.LayoutVersion != _layoutVersion || Vertices is null)
        {
            Rebuild(mesh);
            return;
        }
        if (mesh.Version == _version)
        {
            return;
        }
        var streams = mesh.ChangedStreams;
        if ((streams & ~MeshStreams.Indices) != 0)
        {
            LastUploadElements += UploadPlan.Plan(mesh.DirtyVertexRanges, _staging.Length, _plan);
            foreach (var r in _plan)
            {
                Fill(mesh, r.Start, r.Count);
                Vertices.SetData(r.Start * MeshVertex.Stride, _staging, r.Start, r.Count, MeshVertex.Stride, SetDataOptions.None);
            }
        }
        if ((streams & MeshStreams.Indices) != 0)
        {
            for (var s = 0; s < _counts.Length && s < mesh.SubMeshCount; s++)
            {
                var idx = mesh.GetIndices(s);
                LastUploadElements += UploadPlan.Plan(mesh.DirtyIndexRanges(s), idx.Length, _plan);
                foreach (var r in _plan)
                {
                    Indices!.SetData((_offsets[s] + r.Start) * sizeof(int), idx, r.Start, r.Count, SetDataOptions.None);
                }
            }
        }
        mesh.TakeChanges();
        _version = mesh.Version;
    }

    private void Rebuild(PMesh mesh)
    {
        Vertices?.Dispose();
        Indices?.Dispose();
        Vertices = null;
        Indices = null;
        var n = mesh.VertexCount;
        if (_staging.Length != n)
        {
            _staging = new MeshVertex[n];
        }
        var subs = mesh.SubMeshCount;
        _offsets = new int[subs];
        _counts = new int[subs];
        var total = 0;
        for (var s = 0; s < subs; s++)
        {
            _offsets[s] = total;
            _counts[s] = mesh.GetIndices(s).Length;
            total += _counts[s];
        }
        _layoutVersion = mesh.LayoutVersion;
        _version = mesh.Version;
        if (n == 0 || total == 0)
        {
            mesh.TakeChanges();
            return;
        }
        Fill(mesh, 0, n);
        Vertices = new DynamicVertexBuffer(_device, MeshVertex.Declaration, n, _usage);
        Vertices.SetData(_staging, 0, n);
        Indices = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, total, _usage);
        for (var s = 0; s < subs; s++)
        {
            if (_counts[s] > 0)
            {
                Indices.SetData(_offsets[s] * sizeof(int), mesh.GetIndices(s), 0, _counts[s], SetDataOptions.None);
            }
        }
        LastUploadElements = n + total;
        mesh.TakeChanges();
    }

    /// <summary>Interleaves the mesh's streams into the staging vertices of a range.</summary>
    private void Fill(PMesh mesh, int start, int count)
    {
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        var end = Math.Min(start + count, _staging.Length);
        for (var i = start; i < end; i++)
        {
            ref var v = ref _staging[i];
            var p = pos[i];
            v.Position = new Microsoft.Xna.Framework.Vector3(p.X, p.Y, p.Z);
            var nn = i < nor.Length ? nor[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new Microsoft.Xna.Framework.Vector3(nn.X, nn.Y, nn.Z);
            var t = i < uv.Length ? uv[i] : default;
            v.Uv = new Microsoft.Xna.Framework.Vector2(t.X, t.Y);
            v.Color = col is not null && i < col.Length ? col[i].ToXna() : Microsoft.Xna.Framework.Color.White;
        }
    }

    /// <summary>
    /// Reads the GPU copy back and counts the elements that differ from the mesh (positions, normals and
    /// indices), to check that range uploads leave the same buffers a whole upload would.
    /// </summary>
    public int CountMismatches(PMesh mesh)
    {
        if (Vertices is null || Indices is null || mesh.Version != _version || mesh.LayoutVersion != _layoutVersion)
        {
            return 0;
        }
        var back = new MeshVertex[_staging.Length];
        Vertices.GetData(back);
        var bad = 0;
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        for (var i = 0; i < back.Length; i++)
        {
            var p = pos[i];
            var n = i < nor.Length ? nor[i] : System.Numerics.Vector3.UnitY;
            if (back[i].Position != new Microsoft.Xna.Framework.Vector3(p.X, p.Y, p.Z) || back[i].Normal != new Microsoft.Xna.Framework.Vector3(n.X, n.Y, n.Z))
            {
                bad++;
            }
        }
        var total = _offsets.Length == 0 ? 0 : _offsets[^1] + _counts[^1];
        var indices = new int[total];
        Indices.GetData(indices);
        for (var s = 0; s < _counts.Length; s++)
        {
            var idx = mesh.GetIndices(s);
            for (var i = 0; i < _counts[s]; i++)
            {
                if (indices[_offsets[s] + i] != idx[i])
                {
                    bad++;
                }
            }
        }
        return bad;
    }

    public void Dispose()
    {
        Vertices?.Dispose();
        Indices?.Dispose();
    }
}
