/*
 * Turns particles into camera-facing quads on the CPU and draws them in two passes, first the
 * alpha-blended systems and then the additive ones. The constructor builds the index buffer once,
 * since the corner pattern is the same for all quads; Draw rewrites only the vertices. Both passes
 * share the vertex array and the dynamic buffer, so a pass must issue its draw call before the
 * next one fills them again. Dispose releases the GPU objects made here, but not the device, which
 * the caller passes in.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarrion.Platform;
using PCamera = Quarrion.Platform.Camera;
using XColor = Microsoft.Xna.Framework.Color;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every system a camera sees as soft round quads facing the camera, shrinking
/// and fading with age. All quads of a blend kind go in one buffer and one draw call.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>
    /// The limit holds per pass, not per system. Its 4096 * 4 = 16384 vertices keep the highest
    /// index, 16383, within a signed short.
    /// </summary>
    private const int MaxQuads = 4096;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly Microsoft.Xna.Framework.Graphics.Texture2D _dot;
    private readonly DynamicVertexBuffer _buffer;
    private readonly IndexBuffer _indices;
    private readonly VertexPositionColorTexture[] _verts = new VertexPositionColorTexture[MaxQuads * 4];

    public ParticleRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _dot = ShapeTextures.SoftDot(device, 64);
        _effect.Texture = _dot;
        _buffer = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, MaxQuads * 4, BufferUsage.WriteOnly);
        var idx = new short[MaxQuads * 6];
        // Corners run top left, top right, bottom left, bottom right, so quad 1 gets the indices
        // 4, 5, 6 and 6, 5, 7. Draw must write its vertices in that order.
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4)
        {
            idx[i++] = (short)v;
            idx[i++] = (short)(v + 1);
            idx[i++] = (short)(v + 2);
            idx[i++] = (short)(v + 2);
            idx[i++] = (short)(v + 1);
            idx[i++] = (short)(v + 3);
        }
        _indices = new IndexBuffer(device, IndexElementSize.SixteenBits, idx.Length, BufferUsage.WriteOnly);
        _indices.SetData(idx);
    }

    public void Draw(RenderRegistry registry, PCamera cam, Matrix view, Matrix proj)
    {
        var systems = registry.ParticleSystems;
        if (systems.Count == 0)
        {
            return;
        }
        // The camera's own axes span each quad, which makes it face the view without a rotation
        // per particle.
        var right = cam.Transform.Right.ToXna();
        var up = cam.Transform.Up.ToXna();
        _effect.View = view;
        _effect.Projection = proj;
        _effect.World = Matrix.Identity;
        // Particles are tested against the depth of what is already drawn but write none, so they
        // do not cut holes into each other.
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            var quads = 0;
            for (var s = 0; s < systems.Count; s++)
            {
                var ps = systems[s];
                if (ps.Additive != additive || ps.ParticleCount == 0 || !ps.IsActiveAndEnabled || !cam.DrawsLayer(ps.GameObject.Layer))
                {
                    continue;
                }
                var fade = ps.FadeOut;
                foreach (ref readonly var p in ps.Particles)
                {
                    // Once the pass is full, the remaining particles of this system and of later
                    // ones are dropped, which keeps the writes inside _verts.
                    if (quads == MaxQuads)
                    {
                        break;
                    }
                    var age = p.NormalizedAge;
                    // Half the edge length, because the corners lie at centre plus or minus it.
                    // With Size 2 it goes from 1 at age 0 to 0.5 at age 1.
                    var size = p.Size * (1f - (0.5f * age)) * 0.5f;
                    // The fade is quadratic, so a particle stays bright for long: at half its age
                    // it keeps 1 - 0.25 = 75% of its alpha.
                    var alpha = Math.Clamp(p.Color.A * (fade ? 1f - (age * age) : 1f), 0f, 1f);
                    // Colour is multiplied by alpha here because the blend state expects
                    // premultiplied input. Additive particles still fade, through their colour,
                    // though their own alpha is 0.
                    var c = new XColor(p.Color.R * alpha, p.Color.G * alpha, p.Color.B * alpha, additive ? 0f : alpha);
                    var center = p.Position.ToXna();
                    var r = right * size;
                    var u = up * size;
                    var v = quads * 4;
                    _verts[v] = new VertexPositionColorTexture(center - r + u, c, new Vector2(0, 0));
                    _verts[v + 1] = new VertexPositionColorTexture(center + r + u, c, new Vector2(1, 0));
                    _verts[v + 2] = new VertexPositionColorTexture(center - r - u, c, new Vector2(0, 1));
                    _verts[v + 3] = new VertexPositionColorTexture(center + r - u, c, new Vector2(1, 1));
                    quads++;
                }
            }
            if (quads == 0)
            {
                continue;
            }
            // Discard hands over fresh storage, so the second pass does not disturb vertices the
            // GPU may still be reading for the first.
            _buffer.SetData(_verts, 0, quads * 4, SetDataOptions.Discard);
            _device.BlendState = BlendState.AlphaBlend; // premultiplied; alpha 0 makes it additive
            _device.SetVertexBuffer(_buffer);
            _device.Indices = _indices;
            foreach (var fx in _effect.CurrentTechnique.Passes)
            {
                fx.Apply();
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, quads * 2);
            }
        }
        // Blending and depth go back to the opaque defaults; the culling and sampler states set
        // above stay as they are.
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _indices.Dispose();
        _dot.Dispose();
        _effect.Dispose();
    }
}
