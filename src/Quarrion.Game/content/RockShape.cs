using System.Numerics;

namespace Quarrion.Content;

/// <summary>
/// A rocky, noise-displaced sphere: the radius in every direction, from a seed. All pieces and layers of an
/// asteroid read the same shape, so their surfaces and normals meet without seams.
/// </summary>
public sealed class RockShape
{
    private readonly int _seed;

    public RockShape(int seed, float radius, float roughness = 0.09f, float frequency = 1.6f)
    {
        _seed = seed;
        Radius = radius;
        Roughness = roughness;
        Frequency = frequency;
    }

    public float Radius { get; }

    public float Roughness { get; }

    public float Frequency { get; }

    /// <summary>Distance from the centre to the surface along the unit direction <paramref name="dir"/>.</summary>
    public float RadiusAt(Vector3 dir)
    {
        var p = dir * Frequency;
        var n = 0f;
        var amp = 1f;
        var norm = 0f;
        for (var octave = 0; octave < 4; octave++)
        {
            n += amp * ValueNoise(p, _seed + (octave * 7919));
            norm += amp;
            amp *= 0.5f;
            p *= 2.03f;
        }
        return Radius * (1f + (Roughness * n / norm));
    }

    public Vector3 SurfacePoint(Vector3 dir) => dir * RadiusAt(dir);

    /// <summary>Smooth noise in [-1, 1] from hashed lattice values.</summary>
    private static float ValueNoise(Vector3 p, int seed)
    {
        var x0 = (int)MathF.Floor(p.X);
        var y0 = (int)MathF.Floor(p.Y);
        var z0 = (int)MathF.Floor(p.Z);
        var fx = Smooth(p.X - x0);
        var fy = Smooth(p.Y - y0);
        var fz = Smooth(p.Z - z0);
        float L(int dx, int dy, int dz) => Hash(x0 + dx, y0 + dy, z0 + dz, seed);
        var x00 = Lerp(L(0, 0, 0), L(1, 0, 0), fx);
        var x10 = Lerp(L(0, 1, 0), L(1, 1, 0), fx);
        var x01 = Lerp(L(0, 0, 1), L(1, 0, 1), fx);
        var x11 = Lerp(L(0, 1, 1), L(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    private static float Smooth(float t) => t * t * t * ((t * ((t * 6f) - 15f)) + 10f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            var h = (uint)seed;
            h ^= (uint)x * 0x8DA6B343u;
            h ^= (uint)y * 0xD8163841u;
            h ^= (uint)z * 0xCB1AB31Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return ((h & 0xFFFFFF) / (float)0xFFFFFF * 2f) - 1f;
        }
    }
}
