using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarrion.Platform;
using Color = Microsoft.Xna.Framework.Color;
using PCamera = Quarrion.Platform.Camera;
using PMaterial = Quarrion.Platform.Material;
using PMesh = Quarrion.Platform.Mesh;
using PTexture = Quarrion.Platform.Texture2D;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras in depth order: each clears (colour or only depth), then draws the opaque
/// submeshes of the renderers on its layers lit by the main light and ambient, then particles and transparent
/// submeshes back to front. Meshes live on the GPU in <see cref="GpuMesh"/> copies that receive only what changed.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, BlendedMesh> _blended = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PTexture, (XTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PCamera> _cameras = new(4);
    private readonly List<Transparent> _transparent = new(32);
    private readonly List<PMesh> _evict = new();
    private readonly List<SkinnedMeshRenderer> _evictBlended = new();
    private readonly ParticleRenderer _particles;
    private readonly RasterizerState _cullBack;
    private Color[] _pixelBuffer = Array.Empty<Color>();
    private long _frame;

    private struct Transparent
    {
        public GpuMesh Mesh;
        public PMaterial Material;
        public Matrix World;
        public int SubMesh;
        public float Distance;
    }

    private readonly bool _readable;

    public SceneRenderer(GraphicsDevice device, bool readableBuffers = false)
    {
        _device = device;
        _readable = readableBuffers;
        _effect = new BasicEffect(device) { PreferPerPixelLighting = true };
        _particles = new ParticleRenderer(device);
        // Meshes are wound counter-clockwise seen from outside; the view mirrors z, so on screen their front
        // faces turn clockwise, which is what the default culling keeps.
        _cullBack = RasterizerState.CullCounterClockwise;
    }

    /// <summary>Vertices and indices sent to the GPU in the last frame (statistics).</summary>
    public int UploadedLastFrame { get; private set; }

    public int DrawCallsLastFrame { get; private set; }

    public void Draw(World world, int width, int height)
    {
        _frame++;
        UploadedLastFrame = 0;
        DrawCallsLastFrame = 0;
        var registry = RenderRegistry.Of(world);
        _cameras.Clear();
        var cams = registry.Cameras;
        for (var i = 0; i < cams.Count; i++)
        {
            if (cams[i].IsActiveAndEnabled && cams[i].TargetTexture is null)
            {
                InsertByDepth(cams[i]);
            }
        }
        if (_cameras.Count == 0)
        {
            _device.Clear(Color.Black);
        }
        var aspect = height > 0 ? width / (float)height : 1f;
        foreach (var cam in _cameras)
        {
            DrawCamera(registry, cam, aspect);
        }
        if ((_frame & 255) == 0)
        {
            Evict();
        }
    }

    /// <summary>
    /// Draws the cameras that have a render texture into their render targets. Call before binding the game
    /// view: the device's render target is left unbound.
    /// </summary>
    public void DrawTargets(World world, RenderTargets targets)
    {
        var registry = RenderRegistry.Of(world);
        var cams = registry.Cameras;
        for (var i = 0; i < cams.Count; i++)
        {
            if (cams[i] is { IsActiveAndEnabled: true, TargetTexture: { } texture } cam)
            {
                _device.SetRenderTarget(targets.Get(texture));
                DrawCamera(registry, cam, texture.Width / (float)texture.Height);
            }
        }
        _device.SetRenderTarget(null);
    }

    private void InsertByDepth(PCamera c)
    {
        var i = _cameras.Count;
        while (i > 0 && _cameras[i - 1].Depth > c.Depth)
        {
            i--;
        }
        _cameras.Insert(i, c);
    }

    private void DrawCamera(RenderRegistry registry, PCamera cam, float aspect)
    {
        if (cam.ClearsColor)
        {
            _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, cam.ClearColor.ToXna(), 1f, 0);
        }
        else
        {
            _device.Clear(ClearOptions.DepthBuffer, Color.Black, 1f, 0);
        }
        var view = cam.ViewMatrix.ToXna();
        var proj = cam.ProjectionMatrix(aspect).ToXna();
        _effect.View = view;
        _effect.Projection = proj;
        var light = registry.MainLight;
        if (light is not null)
        {
            var dir = light.Direction;
            _effect.DirectionalLight0.Enabled = true;
            _effect.DirectionalLight0.Direction = Vector3.Normalize(dir.ToXna());
            _effect.DirectionalLight0.DiffuseColor = light.Color.Rgb() * light.Intensity;
            _effect.DirectionalLight0.SpecularColor = Vector3.Zero;
            _effect.AmbientLightColor = light.Ambient.Rgb();
        }
        else
        {
            _effect.DirectionalLight0.Enabled = false;
            _effect.AmbientLightColor = Vector3.One;
        }
        _effect.DirectionalLight1.Enabled = false;
        _effect.DirectionalLight2.Enabled = false;
        _effect.SpecularPower = 16;
        _effect.SpecularColor = Vector3.Zero;

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = _cullBack;
        _device.SamplerStates[0] = SamplerState.LinearWrap;

        var camPos = cam.Transform.Position;
        _transparent.Clear();
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !r.IsActiveAndEnabled || !cam.DrawsLayer(r.GameObject.Layer))
            {
                continue;
            }
            var mesh = MeshOf(r);
            if (mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }
            var gpu = GpuOf(mesh);
            if (gpu.Vertices is null)
            {
                continue;
            }
            var worldM = r.Transform.LocalToWorldMatrix;
            var world = worldM.ToXna();
            var mats = r.SharedMaterials;
            for (var s = 0; s < gpu.SubMeshCount; s++)
            {
                if (gpu.IndexCount(s) == 0 || mats.Length == 0)
                {
                    continue;
                }
                var mat = mats[Math.Min(s, mats.Length - 1)];
                if (mat is null)
                {
                    continue;
                }
                if (mat.Transparent || mat.Color.A < 0.999f)
                {
                    _transparent.Add(new Transparent
                    {
                        Mesh = gpu,
                        Material = mat,
                        World = world,
                        SubMesh = s,
                        Distance = System.Numerics.Vector3.DistanceSquared(worldM.Translation, camPos),
                    });
                    continue;
                }
                DrawSubMesh(gpu, s, mat, world, mesh.Colors is not null);
            }
        }

        _particles.Draw(registry, cam, view, proj);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            // Material colours are straight (not premultiplied) alpha.
            _device.BlendState = BlendState.NonPremultiplied;
            _device.DepthStencilState = DepthStencilState.DepthRead;
            _device.RasterizerState = _cullBack;
            foreach (var t in _transparent)
            {
                DrawSubMesh(t.Mesh, t.SubMesh, t.Material, t.World, false);
            }
            _device.BlendState = BlendState.Opaque;
            _device.DepthStencilState = DepthStencilState.Default;
        }
    }

    private PMesh? MeshOf(Renderer r)
    {
        if (r is SkinnedMeshRenderer sk)
        {
            var source = sk.SharedMesh;
            if (source is null)
            {
                return null;
            }
            if (source.BlendShapeCount == 0)
            {
                return source;
            }
            if (!_blended.TryGetValue(sk, out var b))
            {
                b = new BlendedMesh();
                _blended[sk] = b;
            }
            b.LastUsedFrame = _frame;
            return b.Update(source, sk);
        }
        return r.GetComponent<MeshFilter>()?.SharedMesh;
    }

    private GpuMesh GpuOf(PMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(_device, _readable);
            _meshes[mesh] = gpu;
        }
        if (gpu.LastUsedFrame != _frame)
        {
            gpu.LastUsedFrame = _frame;
            gpu.Sync(mesh);
            UploadedLastFrame += gpu.LastUploadElements;
        }
        return gpu;
    }

    private void DrawSubMesh(GpuMesh gpu, int submesh, PMaterial mat, Matrix world, bool vertexColors)
    {
        var e = _effect;
        e.World = world;
        var c = mat.Color;
        e.DiffuseColor = new Vector3(c.R, c.G, c.B);
        e.Alpha = Math.Clamp(c.A, 0f, 1f);
        e.EmissiveColor = mat.Emission.Rgb();
        e.LightingEnabled = mat.Lit;
        e.VertexColorEnabled = vertexColors;
        var tex = mat.Texture is null ? null : TextureOf(mat.Texture);
        e.TextureEnabled = tex is not null;
        e.Texture = tex;
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.Indices;
        foreach (var pass in e.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, gpu.IndexStart(submesh), gpu.IndexCount(submesh) / 3);
            DrawCallsLastFrame++;
        }
    }

    private XTexture TextureOf(PTexture t)
    {
        if (_textures.TryGetValue(t, out var have) && have.Version == t.Version)
        {
            return have.Texture;
        }
        var tex = have.Texture is { } old && old.Width == t.Width && old.Height == t.Height ? old : new XTexture(_device, t.Width, t.Height);
        if (have.Texture is not null && !ReferenceEquals(have.Texture, tex))
        {
            have.Texture.Dispose();
        }
        if (_pixelBuffer.Length < t.Pixels.Length)
        {
            _pixelBuffer = new Color[t.Pixels.Length];
        }
        for (var i = 0; i < t.Pixels.Length; i++)
        {
            _pixelBuffer[i] = t.Pixels[i].ToXna();
        }
        tex.SetData(_pixelBuffer, 0, t.Pixels.Length);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    /// <summary>Compares every GPU copy drawn this frame with its mesh; returns (meshes checked, elements that differ).</summary>
    public (int Meshes, int Mismatches) CheckGpuCopies()
    {
        var meshes = 0;
        var bad = 0;
        foreach (var (mesh, gpu) in _meshes)
        {
            if (gpu.LastUsedFrame == _frame && gpu.Vertices is not null)
            {
                meshes++;
                bad += gpu.CountMismatches(mesh);
            }
        }
        return (meshes, bad);
    }

    /// <summary>Frees GPU copies of meshes no renderer drew for a while (destroyed objects, finished scenes).</summary>
    private void Evict()
    {
        _evict.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > 600)
            {
                _evict.Add(mesh);
            }
        }
        foreach (var m in _evict)
        {
            _meshes[m].Dispose();
            _meshes.Remove(m);
        }
        _evictBlended.Clear();
        foreach (var (r, b) in _blended)
        {
            if (_frame - b.LastUsedFrame > 600)
            {
                _evictBlended.Add(r);
            }
        }
        foreach (var r in _evictBlended)
        {
            _blended.Remove(r);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
        {
            g.Dispose();
        }
        foreach (var t in _textures.Values)
        {
            t.Texture.Dispose();
        }
        _particles.Dispose();
        _effect.Dispose();
    }
}
