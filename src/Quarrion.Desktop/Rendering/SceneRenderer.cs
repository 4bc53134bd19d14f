/*
 * Runs the enabled cameras through DrawCamera, from Draw for those that show in the window and
 * from DrawTargets for those with a texture. DrawCamera sets up the shared effect, rejects
 * renderers that cannot be seen, and puts the rest into instance batches or into the opaque and
 * transparent lists, which it then sorts and draws. Lists, frustum and effect are refilled for
 * each camera, so one camera must be finished before the next begins. GPU copies outlive the
 * frame: they are stamped with the frame number when used, and Evict drops the meshes and batches
 * whose stamp has grown old.
 */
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
    /// <summary>
    /// Keyed by object identity, so two meshes with equal content still get a GPU copy each.
    /// </summary>
    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SkinnedMeshRenderer, BlendedMesh> _blended = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The version is the one last uploaded; TextureOf compares it with the texture's current
    /// version to notice changed pixels.
    /// </summary>
    private readonly Dictionary<PTexture, (XTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PCamera> _cameras = new(4);
    private readonly List<Item> _transparent = new(32);
    private readonly List<Item> _opaque = new(256);
    private readonly Dictionary<BatchKey, InstanceBatch> _batches = new();
    private readonly List<InstanceBatch> _batchesInUse = new(16);
    private readonly List<BatchKey> _evictBatches = new();
    private readonly BoundingFrustum _frustum = new(Matrix.Identity);
    private readonly List<PMesh> _evict = new();
    private readonly List<SkinnedMeshRenderer> _evictBlended = new();
    private readonly ParticleRenderer _particles;
    private StarField? _stars;
    private readonly RasterizerState _cullBack;
    private Color[] _pixelBuffer = Array.Empty<Color>();
    /// <summary>
    /// Advanced only by Draw. It decides whether a GPU copy still needs syncing and how long a
    /// cached object has been idle.
    /// </summary>
    private long _frame;
    /// <summary>
    /// Advanced for each camera, so a batch filled for one camera is emptied before the next one
    /// adds its copies.
    /// </summary>
    private long _pass;

    /// <summary>
    /// One pending draw call. Side is -1 for the submesh's own indices, otherwise the number of the
    /// split side to draw; Distance is squared, which is enough for sorting.
    /// </summary>
    private struct Item
    {
        public GpuMesh Mesh;
        public PMaterial Material;
        public Matrix World;
        public int SubMesh;
        public int Side;
        public float Distance;
        public bool VertexColors;
    }

    /// <summary>
    /// Copies can share a draw call only when both mesh and material match, as the effect holds one
    /// material at a time.
    /// </summary>
    private readonly record struct BatchKey(PMesh Mesh, PMaterial Material);

    private static readonly Comparison<Item> s_nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<Item> s_farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly bool _readable;

    public SceneRenderer(GraphicsDevice device, bool readableBuffers = false)
    {
        _device = device;
        _readable = readableBuffers;
        _effect = new BasicEffect(device) { PreferPerPixelLighting = false };
        _particles = new ParticleRenderer(device);
        // Meshes are wound counter-clockwise seen from outside; the view mirrors z, so on screen their front
        // faces turn clockwise, which is what the default culling keeps.
        _cullBack = RasterizerState.CullCounterClockwise;
    }

    /// <summary>Vertices and indices sent to the GPU in the last frame (statistics).</summary>
    public int UploadedLastFrame { get; private set; }

    /// <summary>
    /// Counts one per effect pass for batches and submeshes and one for the stars; particle draw
    /// calls are not included.
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Renderers left out in the last frame: outside the view or enclosed by drawn ones.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>Sides left out in the last frame because whole neighbours cover them (see <see cref="Renderer.CoveredSides"/>).</summary>
    public int CoveredLastFrame { get; private set; }

    /// <summary>Vertices and indices of batched copies sent in the last frame (they are placed anew every frame).</summary>
    public int BatchedLastFrame { get; private set; }

    public void Draw(World world, int width, int height)
    {
        _frame++;
        UploadedLastFrame = 0;
        DrawCallsLastFrame = 0;
        CulledLastFrame = 0;
        CoveredLastFrame = 0;
        BatchedLastFrame = 0;
        var registry = RenderRegistry.Of(world);
        _cameras.Clear();
        var cams = registry.Cameras;
        for (var i = 0; i < cams.Count; i++)
        {
            // Cameras with a target texture are left to DrawTargets.
            if (cams[i].IsActiveAndEnabled && cams[i].TargetTexture is null)
            {
                InsertByDepth(cams[i]);
            }
        }
        // With no camera nothing else would clear the picture, and old contents could remain.
        if (_cameras.Count == 0)
        {
            _device.Clear(Color.Black);
        }
        // A window without height would otherwise divide by zero and spoil the projection.
        var aspect = height > 0 ? width / (float)height : 1f;
        foreach (var cam in _cameras)
        {
            DrawCamera(registry, cam, aspect);
        }
        // True on every 256th frame, which spreads the cost of walking the caches.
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
                // Get makes a new target when the texture's size has changed, so the aspect below
                // fits what is drawn into.
                _device.SetRenderTarget(targets.Get(texture));
                DrawCamera(registry, cam, texture.Width / (float)texture.Height);
            }
        }
        _device.SetRenderTarget(null);
    }

    /// <summary>
    /// Insertion from the back keeps the list sorted by rising depth. The comparison is strict, so
    /// cameras of equal depth stay in registry order: adding depth 1 to 0, 1, 2 puts it after the
    /// existing 1.
    /// </summary>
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
        _pass++;
        if (cam.ClearsColor)
        {
            _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, cam.ClearColor.ToXna(), 1f, 0);
        }
        else
        {
            // Keeps the colours drawn so far, so this camera paints over the earlier ones; black
            // is ignored because the target flag is not set.
            _device.Clear(ClearOptions.DepthBuffer, Color.Black, 1f, 0);
        }
        var view = cam.ViewMatrix.ToXna();
        var proj = cam.ProjectionMatrix(aspect).ToXna();
        _effect.View = view;
        _effect.Projection = proj;
        var light = registry.MainLight;
        var e = _effect;
        if (light is not null)
        {
            var key = Vector3.Normalize(light.Direction.ToXna());
            e.DirectionalLight0.Enabled = true;
            e.DirectionalLight0.Direction = key;
            e.DirectionalLight0.DiffuseColor = light.Color.Rgb() * light.Intensity;
            e.DirectionalLight0.SpecularColor = Vector3.Zero;
            e.AmbientLightColor = light.Ambient.Rgb();
            // The fill comes from the other side and from below the key, the rim from behind the view and above.
            var fill = light.Fill.Rgb();
            // A black fill or rim adds nothing, so its light is switched off instead of being
            // computed.
            e.DirectionalLight1.Enabled = fill != Vector3.Zero;
            // For a key of (0.6, -0.8, 0) this is (-0.6, 0.24, 0) before normalizing: reversed
            // sideways, and rising gently where the key falls.
            e.DirectionalLight1.Direction = Vector3.Normalize(new Vector3(-key.X, -key.Y * 0.3f, -key.Z));
            e.DirectionalLight1.DiffuseColor = fill;
            e.DirectionalLight1.SpecularColor = Vector3.Zero;
            var rim = light.Rim.Rgb();
            e.DirectionalLight2.Enabled = rim != Vector3.Zero;
            var forward = cam.Transform.Forward.ToXna();
            var up = cam.Transform.Up.ToXna();
            e.DirectionalLight2.Direction = Vector3.Normalize((-forward * 0.55f) - (up * 0.85f));
            e.DirectionalLight2.DiffuseColor = rim;
            e.DirectionalLight2.SpecularColor = Vector3.Zero;
        }
        else
        {
            e.DirectionalLight0.Enabled = false;
            e.DirectionalLight1.Enabled = false;
            e.DirectionalLight2.Enabled = false;
            // Without a main light, full white ambient shows lit materials in their plain colour
            // instead of black.
            e.AmbientLightColor = Vector3.One;
        }
        e.SpecularPower = 16;
        e.SpecularColor = Vector3.Zero;

        // A camera that clears only depth would paint the stars over the picture beneath it, so it
        // gets none.
        if (cam.Stars && cam.ClearsColor)
        {
            _stars ??= new StarField(_device);
            _stars.Draw(view, proj);
            DrawCallsLastFrame++;
        }

        // Set after the stars, so that no state from their drawing carries over into the meshes.
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = _cullBack;
        _device.SamplerStates[0] = SamplerState.LinearWrap;

        var camPos = cam.Transform.Position;
        // View comes before projection because these matrices multiply row vectors from the left.
        _frustum.Matrix = view * proj;
        _transparent.Clear();
        _opaque.Clear();
        _batchesInUse.Clear();
        var occluder = OccluderOf(registry);
        var renderers = registry.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !r.IsActiveAndEnabled || !cam.DrawsLayer(r.GameObject.Layer))
            {
                continue;
            }
            // Enclosed renderers are rejected before any mesh or matrix work, and count as culled.
            if (r.IsEnclosed)
            {
                CulledLastFrame++;
                continue;
            }
            var mats = r.SharedMaterials;
            // Later steps read the first material and clamp indices to the last one, so an empty
            // array must not get past here.
            if (mats.Length == 0)
            {
                continue;
            }
            var source = SourceMeshOf(r);
            if (source is null || source.VertexCount == 0)
            {
                continue;
            }
            var worldM = r.Transform.LocalToWorldMatrix;
            // InView runs first because it also yields the centre and reach that Behind needs.
            if (!InView(source, worldM, out var centre, out var reach) || Behind(occluder, r, worldM, centre, reach, camPos))
            {
                CulledLastFrame++;
                continue;
            }
            // Batching is for opaque meshes only: transparent ones must be sorted by distance one
            // by one, which a shared draw call cannot do.
            if (mats[0] is { } single && !IsTransparent(single) && InstanceBatch.Fits(source))
            {
                Batch(r, source, single, worldM);
                continue;
            }
            // Blend shapes are applied only now, after culling, so hidden renderers cost no
            // blending.
            var mesh = MeshOf(r);
            if (mesh is null || mesh.VertexCount == 0)
            {
                continue;
            }
            Collect(GpuOf(mesh, r), mats, null, worldM, System.Numerics.Vector3.DistanceSquared(centre, camPos), mesh.Colors is not null, r, camPos);
        }
        // Must come before the sort, because it adds the lone copies to the same lists.
        FlushLoneCopies(camPos);

        // Near first, so the depth test spares the shading of what lies behind.
        _opaque.Sort(s_nearFirst);
        // Batches of one are skipped, as FlushLoneCopies has already put them into the lists.
        foreach (var b in _batchesInUse)
        {
            if (b.Count > 1)
            {
                DrawBatch(b);
            }
        }
        foreach (var o in _opaque)
        {
            DrawSubMesh(o.Mesh, o.SubMesh, o.Side, o.Material, o.World, o.VertexColors);
        }

        // Comes after the opaque meshes, whose depth hides particles behind them, and before the
        // transparent ones, which blend over the particles.
        _particles.Draw(registry, cam, view, proj);

        if (_transparent.Count > 0)
        {
            // Blending depends on what is already there, so the farthest goes first.
            _transparent.Sort(s_farFirst);
            // Material colours are straight (not premultiplied) alpha.
            _device.BlendState = BlendState.NonPremultiplied;
            // Depth is tested but not written, so a transparent surface does not block another one
            // drawn after it.
            _device.DepthStencilState = DepthStencilState.DepthRead;
            // The particle pass may have switched culling off.
            _device.RasterizerState = _cullBack;
            foreach (var t in _transparent)
            {
                DrawSubMesh(t.Mesh, t.SubMesh, t.Side, t.Material, t.World, t.VertexColors);
            }
            _device.BlendState = BlendState.Opaque;
            _device.DepthStencilState = DepthStencilState.Default;
        }
    }

    /// <summary>
    /// An alpha just under 1 still counts as opaque, so tiny rounding errors do not push a material
    /// into the sorted path.
    /// </summary>
    private static bool IsTransparent(PMaterial m) => m.Transparent || m.Color.A < 0.999f;

    /// <summary>Sorts a mesh's submeshes into the opaque and transparent lists.</summary>
    private void Collect(GpuMesh gpu, PMaterial[]? mats, PMaterial? single, System.Numerics.Matrix4x4 worldM, float distance, bool vertexColors, Renderer? r = null, System.Numerics.Vector3 camPos = default)
    {
        if (gpu.Vertices is null)
        {
            return;
        }
        var world = worldM.ToXna();
        for (var s = 0; s < gpu.SubMeshCount; s++)
        {
            // Submeshes beyond the last material reuse it: with two materials, submesh 2 takes
            // material 1. A single material, given for lone batch copies, serves all submeshes.
            var mat = single ?? mats![Math.Min(s, mats.Length - 1)];
            if (mat is null)
            {
                continue;
            }
            var item = new Item { Mesh = gpu, Material = mat, World = world, SubMesh = s, Side = -1, Distance = distance, VertexColors = vertexColors };
            var list = IsTransparent(mat) ? _transparent : _opaque;
            // A submesh may have no indices of its own while its triangles sit in the sides, which
            // are collected separately below.
            if (gpu.IndexCount(s) > 0)
            {
                list.Add(item);
            }
            if (s == gpu.SideSubMesh && r is not null)
            {
                CollectSides(gpu, r, item, list, worldM, camPos);
            }
        }
    }

    /// <summary>
    /// The sides of a split submesh that can be seen: not covered by a whole neighbour and facing the eye (the
    /// triangles of a side share its plane, so they all face the same way).
    /// </summary>
    private void CollectSides(GpuMesh gpu, Renderer r, Item item, List<Item> list, in System.Numerics.Matrix4x4 worldM, System.Numerics.Vector3 camPos)
    {
        // The eye is moved into mesh space once, so the side planes need no transforming. A
        // mirrored or flattened matrix gives null, and then no side is dropped for facing away.
        var eye = worldM.GetDeterminant() > 0f && System.Numerics.Matrix4x4.Invert(worldM, out var toLocal)
            ? new System.Numerics.Vector4(System.Numerics.Vector3.Transform(camPos, toLocal), 1f)
            : (System.Numerics.Vector4?)null;
        // The shorter of the two counts keeps both the mesh's sides and the renderer's flags in
        // range.
        var count = Math.Min(gpu.SideCount, r.CoveredSides.Length);
        for (var k = 0; k < count; k++)
        {
            if (gpu.SideIndexCount(k) == 0)
            {
                continue;
            }
            if (r.IsSideCovered(k))
            {
                CoveredLastFrame++;
                continue;
            }
            // With w = 1 the product is the eye's signed distance from the plane. For plane (0, 1,
            // 0, -0.5), an eye at height 2 gives 1.5 and keeps the side; at height 0 it gives -0.5
            // and drops it.
            if (eye is { } e && System.Numerics.Vector4.Dot(gpu.SidePlane(k), e) < 0f)
            {
                continue;
            }
            // Item is a struct and the list stores a copy, so the same variable can serve the next
            // side.
            item.Side = k;
            list.Add(item);
        }
    }

    /// <summary>Whether the mesh's bounds, placed in the world, reach into the view. Meshes without bounds always do.</summary>
    private bool InView(PMesh mesh, in System.Numerics.Matrix4x4 world, out System.Numerics.Vector3 centre, out float reach)
    {
        var b = mesh.Bounds;
        var size = b.Size;
        centre = System.Numerics.Vector3.Transform(b.Center, world);
        reach = 0f;
        // A zero size means unknown bounds. The reach stays 0, which Behind also takes as a sign
        // not to hide the mesh.
        if (size == System.Numerics.Vector3.Zero)
        {
            return true;
        }
        // Half the box diagonal, enlarged by the greatest axis scale, encloses the box in any
        // rotation. A size of (2, 2, 1) has diagonal 3, so at scale 2 the reach is 3.
        reach = size.Length() * 0.5f * ScaleOf(world);
        return _frustum.Intersects(new BoundingSphere(centre.ToXna(), reach));
    }

    /// <summary>
    /// The first three rows are the transformed axes and their lengths the scales. Taking the
    /// largest keeps bounding spheres big enough under uneven scaling: scales 1, 3, 2 give 3.
    /// </summary>
    private static float ScaleOf(in System.Numerics.Matrix4x4 world) => MathF.Sqrt(MathF.Max(
        new System.Numerics.Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new System.Numerics.Vector3(world.M21, world.M22, world.M23).LengthSquared(), new System.Numerics.Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    /// <summary>
    /// Only the first enabled occluder with a positive radius is used; null turns the occlusion
    /// test off.
    /// </summary>
    private static Occluder? OccluderOf(RenderRegistry registry)
    {
        var list = registry.Occluders;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { IsActiveAndEnabled: true, Radius: > 0f } o)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether the renderer lies wholly behind the solid ball: by the cone its shell spans when it has one and
    /// its origin is the ball's centre, else by its bounding sphere. Meshes without bounds are never behind.
    /// </summary>
    private static bool Behind(Occluder? occluder, Renderer r, in System.Numerics.Matrix4x4 world, System.Numerics.Vector3 centre, float reach, System.Numerics.Vector3 camPos)
    {
        if (occluder is null || reach <= 0f)
        {
            return false;
        }
        var ball = occluder.Transform.Position;
        // Everything is passed relative to the ball's centre, so the occluder tests can work
        // around the origin.
        var eye = camPos - ball;
        // The tolerance is a squared distance, so the origins may lie up to 0.001 apart.
        if (r.Shell is { } shell && System.Numerics.Vector3.DistanceSquared(world.Translation, ball) < 1e-6f)
        {
            var axis = System.Numerics.Vector3.TransformNormal(shell.Axis, world);
            var length = axis.Length();
            // An axis scaled to nearly nothing has no usable direction; the sphere test below then
            // decides.
            if (length > 1e-6f)
            {
                return Occluder.Hides(occluder.Radius, eye, axis / length, shell.CosHalfAngle, shell.OuterRadius * ScaleOf(world));
            }
        }
        return Occluder.HidesSphere(occluder.Radius, eye, centre - ball, reach);
    }

    private void Batch(Renderer r, PMesh source, PMaterial material, in System.Numerics.Matrix4x4 world)
    {
        var key = new BatchKey(source, material);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch(_device, source, material);
            _batches[key] = batch;
        }
        // The first copy in this camera pass empties the batch and enlists it; later copies only
        // add to it. Without the check, each copy would wipe out the ones before.
        if (batch.LastPass != _pass)
        {
            batch.LastPass = _pass;
            batch.LastUsedFrame = _frame;
            batch.Clear();
            _batchesInUse.Add(batch);
        }
        // Weights run in percent, so 50 becomes 0.5. Only blend shape 0 is passed on, and
        // renderers without blend shapes give 0.
        var weight = r is SkinnedMeshRenderer sk ? sk.GetBlendShapeWeight(0) / 100f : 0f;
        batch.Add(r, world, weight);
    }

    /// <summary>A batch of one copy draws the ordinary way: no per-frame placing for something drawn once.</summary>
    private void FlushLoneCopies(System.Numerics.Vector3 camPos)
    {
        var renderers = _batchesInUse;
        for (var i = 0; i < renderers.Count; i++)
        {
            var b = renderers[i];
            if (b.Count != 1)
            {
                continue;
            }
            var (r, world) = b.First;
            if (MeshOf(r) is { VertexCount: > 0 } mesh)
            {
                // Distance is measured from the object's origin here, since the centre found while
                // culling is not kept in the batch.
                Collect(GpuOf(mesh), null, b.Material, world, System.Numerics.Vector3.DistanceSquared(world.Translation, camPos), mesh.Colors is not null);
            }
        }
    }

    private void DrawBatch(InstanceBatch b)
    {
        BatchedLastFrame += b.Upload();
        var e = _effect;
        // The batch's vertices are already in world space, so a world matrix would move them
        // twice.
        e.World = Matrix.Identity;
        ApplyMaterial(b.Material, b.VertexColors);
        _device.SetVertexBuffer(b.Vertices);
        _device.Indices = b.Indices;
        foreach (var pass in e.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, b.PrimitiveCount);
            DrawCallsLastFrame++;
        }
    }

    /// <summary>The mesh a renderer shows before blend shapes.</summary>
    private static PMesh? SourceMeshOf(Renderer r) => r is SkinnedMeshRenderer sk ? sk.SharedMesh : r.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>
    /// Gives the mesh as it should appear now. Blended results are kept per renderer, not per mesh,
    /// because renderers sharing a mesh can have different weights; a mesh without blend shapes is
    /// returned as it is.
    /// </summary>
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

    private GpuMesh GpuOf(PMesh mesh, Renderer? r = null)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(_device, _readable);
            _meshes[mesh] = gpu;
        }
        // The first request in a frame brings the copy up to date; later ones in that frame, from
        // other renderers or cameras, reuse it without another upload.
        if (gpu.LastUsedFrame != _frame)
        {
            gpu.LastUsedFrame = _frame;
            if (r is not null)
            {
                // The side split is set before Sync, so that the upload can take it into account.
                gpu.UseSides(r.CoveredSubMesh, r.CoveredSides);
            }
            gpu.Sync(mesh);
            UploadedLastFrame += gpu.LastUploadElements;
        }
        return gpu;
    }

    private void DrawSubMesh(GpuMesh gpu, int submesh, int side, PMaterial mat, Matrix world, bool vertexColors)
    {
        var e = _effect;
        e.World = world;
        ApplyMaterial(mat, vertexColors);
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = side < 0 ? gpu.Indices(submesh) : gpu.SideIndices(side);
        // Index buffers hold triangle lists, so 36 indices make 12 triangles.
        var triangles = (side < 0 ? gpu.IndexCount(submesh) : gpu.SideIndexCount(side)) / 3;
        foreach (var pass in e.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, triangles);
            DrawCallsLastFrame++;
        }
    }

    /// <summary>
    /// Sets all the material-dependent values each time, even to off or null, because the one
    /// effect is shared and would otherwise keep those of the previous draw.
    /// </summary>
    private void ApplyMaterial(PMaterial mat, bool vertexColors)
    {
        var e = _effect;
        var c = mat.Color;
        e.DiffuseColor = new Vector3(c.R, c.G, c.B);
        e.Alpha = Math.Clamp(c.A, 0f, 1f);
        e.EmissiveColor = mat.Emission.Rgb();
        e.LightingEnabled = mat.Lit;
        e.VertexColorEnabled = vertexColors;
        var tex = mat.Texture is null ? null : TextureOf(mat.Texture);
        e.TextureEnabled = tex is not null;
        e.Texture = tex;
    }

    private XTexture TextureOf(PTexture t)
    {
        // On a miss the entry is the default with a null texture, which the lines below treat as
        // having nothing to reuse.
        if (_textures.TryGetValue(t, out var have) && have.Version == t.Version)
        {
            return have.Texture;
        }
        // New pixels of the same size go into the existing GPU texture; only a change of size
        // needs a new one, and then the old one is disposed.
        var tex = have.Texture is { } old && old.Width == t.Width && old.Height == t.Height ? old : new XTexture(_device, t.Width, t.Height);
        if (have.Texture is not null && !ReferenceEquals(have.Texture, tex))
        {
            have.Texture.Dispose();
        }
        // The buffer only grows and is shared by all textures, so it may be longer than needed;
        // the upload therefore passes the pixel count explicitly.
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
            // Copies not used this frame were not synced and may rightly lag behind their mesh.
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
        // Keys are gathered first and removed afterwards, so no dictionary changes while it is
        // being walked. With a check every 256 frames, an idle copy goes after 601 to 856 frames.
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
            // Nothing is disposed here: the GPU copy of the blended mesh lives in _meshes and ages
            // out there.
            _blended.Remove(r);
        }
        _evictBatches.Clear();
        foreach (var (k, b) in _batches)
        {
            if (_frame - b.LastUsedFrame > 600)
            {
                _evictBatches.Add(k);
            }
        }
        foreach (var k in _evictBatches)
        {
            _batches[k].Dispose();
            _batches.Remove(k);
        }
    }

    /// <summary>
    /// Releases the cached GPU objects along with the effect, particles and stars. The device
    /// belongs to the caller and stays alive.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes.Values)
        {
            g.Dispose();
        }
        foreach (var b in _batches.Values)
        {
            b.Dispose();
        }
        foreach (var t in _textures.Values)
        {
            t.Texture.Dispose();
        }
        _particles.Dispose();
        _stars?.Dispose();
        _effect.Dispose();
    }
}
