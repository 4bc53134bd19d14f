using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

/// <summary>Morton (Z-order) codes: things near in space get near codes, so sorting by code keeps neighbours together.</summary>
internal static class Morton
{
    /// <summary>The code of a point on a grid of 1024 cells per axis; coordinates past the grid sit in its edge cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Code(uint x, uint y, uint z) => Spread10(x) | (Spread10(y) << 1) | (Spread10(z) << 2);

    /// <summary>The low ten bits of <paramref name="v"/> (clamped to 1023) spread out to every third bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Spread10(uint v)
    {
        v = Math.Min(v, 1023u);
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }
}
