using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// The sky behind a camera that asks for stars: a fixed scatter of small quads on a far sphere around the eye,
/// drawn first without writing depth, in one call from a buffer made once. Bright ones are few, as in a real sky.
/// </summary>
internal sealed class StarField : IDisposable
{
    private const int Count = 3000;
    private const float Distance = 400f;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexBuffer _vertices;
    private readonly IndexBuffer _indices;

    public StarField(GraphicsDevice device, int seed = 20261223)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
        var random = new Random(seed);
        var verts = new VertexPositionColor[Count * 4];
        var idx = new short[Count * 6];
        for (var s = 0; s < Count; s++)
        {
            // Uniform on the sphere.
            var z = (float)((random.NextDouble() * 2) - 1);
            var a = (float)(random.NextDouble() * Math.PI * 2);
            var r = MathF.Sqrt(1 - (z * z));
            var dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
            var bright = MathF.Pow((float)random.NextDouble(), 3f);
            // A pixel or two across at this distance; the brightest a little more.
            var size = Distance * (0.0008f + (0.0016f * bright));
            var tint = (float)random.NextDouble();
            var level = 0.5f + (0.5f * bright);
            var colour = new Color(new Vector3(level * (0.85f + (0.15f * tint)), level * 0.9f, level * (1.05f - (0.15f * tint))));
            var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.Up : Vector3.Right)) * size;
            var up = Vector3.Normalize(Vector3.Cross(side, dir)) * size;
            var c = dir * Distance;
            var v = s * 4;
            verts[v] = new VertexPositionColor(c - side - up, colour);
            verts[v + 1] = new VertexPositionColor(c + side - up, colour);
            verts[v + 2] = new VertexPositionColor(c - side + up, colour);
            verts[v + 3] = new VertexPositionColor(c + side + up, colour);
            var i = s * 6;
            idx[i] = (short)v;
            idx[i + 1] = (short)(v + 1);
            idx[i + 2] = (short)(v + 2);
            idx[i + 3] = (short)(v + 2);
            idx[i + 4] = (short)(v + 1);
            idx[i + 5] = (short)(v + 3);
        }
        _vertices = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, verts.Length, BufferUsage.WriteOnly);
        _vertices.SetData(verts);
        _indices = new IndexBuffer(device, IndexElementSize.SixteenBits, idx.Length, BufferUsage.WriteOnly);
        _indices.SetData(idx);
    }

    /// <summary>Draws the sky for a view (its translation is dropped: the stars are infinitely far).</summary>
    public void Draw(Matrix view, Matrix projection)
    {
        var rotation = view;
        rotation.Translation = Vector3.Zero;
        _effect.World = Matrix.Identity;
        _effect.View = rotation;
        _effect.Projection = projection;
        _device.DepthStencilState = DepthStencilState.None;
        _device.BlendState = BlendState.Opaque;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.SetVertexBuffer(_vertices);
        _device.Indices = _indices;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, Count * 2);
        }
    }

    public void Dispose()
    {
        _vertices.Dispose();
        _indices.Dispose();
        _effect.Dispose();
    }
}
