/*
 * Lays out a 36-byte vertex in memory and describes the same layout to the GPU, so arrays of it
 * can be copied into a vertex buffer unchanged.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quarrion.Desktop.Rendering;

/// <summary>The vertex the scene's meshes are drawn with: position, normal, texture coordinate and colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct MeshVertex : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    public Color Color;

    /// <summary>
    /// Each offset is the sum of the sizes before it: 0, 12, 12 + 12 = 24, 24 + 8 = 32; the
    /// four-byte colour ends at Stride, 36. Fields, offsets and Stride must change together.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(32, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    public const int Stride = 36;

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
