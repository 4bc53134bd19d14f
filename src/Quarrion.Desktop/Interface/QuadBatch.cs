/*
 * Collects triangles in two fixed arrays and sends them to the graphics device when the texture
 * changes, the arrays would overflow or the caller flushes. Begin starts a frame; DrawQuad and
 * Triangle call Prepare first, then append at the current counts; Quad builds four corners and
 * hands them to DrawQuad. The final Flush belongs to the caller, since geometry still waiting at
 * the next Begin is dropped undrawn. The order of calls is the order on screen, as no depth test
 * is made.
 */
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quarrion.Desktop.Interface;

/// <summary>
/// Batches textured, coloured triangles in screen pixels (y down) and draws them with one call per texture
/// run. The text library draws its glyphs through it too, so texts and images keep their order.
/// </summary>
internal sealed class QuadBatch : IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 8192;

    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _verts = new VertexPositionColorTexture[MaxVertices];
    /// <summary>
    /// Six indices for every four vertices, so 2048 quads fill both arrays exactly. Loose triangles
    /// take one index per vertex and run out of vertices first. The highest vertex number, 8191,
    /// fits a short.
    /// </summary>
    private readonly short[] _indices = new short[MaxVertices * 3 / 2];
    private int _vertexCount;
    private int _indexCount;
    private Texture2D? _texture;

    public QuadBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    public GraphicsDevice GraphicsDevice { get; }

    public int DrawCalls { get; private set; }

    public void Begin(int width, int height)
    {
        // Bottom is height and top is 0, which puts y = 0 at the upper edge and makes one unit one
        // pixel.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _effect.View = Matrix.Identity;
        _effect.World = Matrix.Identity;
        _vertexCount = 0;
        _indexCount = 0;
        _texture = null;
        DrawCalls = 0;
    }

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Prepare(texture, 4, 6);
        // Read only after Prepare, which may flush and set the counts back to zero.
        var v = _vertexCount;
        _verts[v] = topLeft;
        _verts[v + 1] = topRight;
        _verts[v + 2] = bottomLeft;
        _verts[v + 3] = bottomRight;
        var i = _indexCount;
        _indices[i] = (short)v;
        _indices[i + 1] = (short)(v + 1);
        _indices[i + 2] = (short)(v + 2);
        _indices[i + 3] = (short)(v + 2);
        _indices[i + 4] = (short)(v + 1);
        _indices[i + 5] = (short)(v + 3);
        _vertexCount += 4;
        _indexCount += 6;
    }

    /// <summary>An axis-aligned quad from pixel rectangle <paramref name="r"/> with texture coordinates <paramref name="uv"/> (x0, y0, x1, y1).</summary>
    public void Quad(Texture2D texture, float x0, float y0, float x1, float y1, Vector4 uv, Color color)
    {
        var tl = new VertexPositionColorTexture(new Vector3(x0, y0, 0), color, new Vector2(uv.X, uv.Y));
        var tr = new VertexPositionColorTexture(new Vector3(x1, y0, 0), color, new Vector2(uv.Z, uv.Y));
        var bl = new VertexPositionColorTexture(new Vector3(x0, y1, 0), color, new Vector2(uv.X, uv.W));
        var br = new VertexPositionColorTexture(new Vector3(x1, y1, 0), color, new Vector2(uv.Z, uv.W));
        DrawQuad(texture, ref tl, ref tr, ref bl, ref br);
    }

    public void Triangle(Texture2D texture, Vector2 a, Vector2 ta, Vector2 b, Vector2 tb, Vector2 c, Vector2 tc, Color color)
    {
        Prepare(texture, 3, 3);
        var v = _vertexCount;
        _verts[v] = new VertexPositionColorTexture(new Vector3(a, 0), color, ta);
        _verts[v + 1] = new VertexPositionColorTexture(new Vector3(b, 0), color, tb);
        _verts[v + 2] = new VertexPositionColorTexture(new Vector3(c, 0), color, tc);
        _indices[_indexCount] = (short)v;
        _indices[_indexCount + 1] = (short)(v + 1);
        _indices[_indexCount + 2] = (short)(v + 2);
        _vertexCount += 3;
        _indexCount += 3;
    }

    private void Prepare(Texture2D texture, int vertices, int indices)
    {
        // The texture is compared by reference. A flush for lack of room goes on with the same
        // texture, so a long run costs one more draw call.
        if (!ReferenceEquals(texture, _texture) || _vertexCount + vertices > MaxVertices || _indexCount + indices > _indices.Length)
        {
            Flush();
            _texture = texture;
        }
    }

    public void Flush()
    {
        if (_indexCount == 0 || _texture is null)
        {
            _vertexCount = 0;
            _indexCount = 0;
            return;
        }
        var device = GraphicsDevice;
        // The device state is set on each flush, so whatever the scene left behind does not
        // matter. AlphaBlend expects premultiplied colours; CullNone lets triangles wind either
        // way.
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.Texture = _texture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _verts, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>
    /// Textures stay with whoever passed them in; only the effect is owned here.
    /// </summary>
    public void Dispose() => _effect.Dispose();
}
