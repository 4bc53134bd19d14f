using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>The arrow that points along the screen's edge to the sell pad, drawn once per direction.</summary>
public static class GuideImages
{
    public const int c_directions = 8;

    /// <summary>Arrow textures, index i pointing at i × 45° counter-clockwise from screen right (y up).</summary>
    public static Texture2D[] Arrows(int size = 64)
    {
        var arrows = new Texture2D[c_directions];
        for (var i = 0; i < c_directions; i++)
        {
            arrows[i] = Arrow(i * MathF.Tau / c_directions, size);
        }
        return arrows;
    }

    private static Texture2D Arrow(float angle, int size)
    {
        var t = new Texture2D(size, size, "Guide arrow");
        var c = (size - 1) / 2f;
        var (sin, cos) = MathF.SinCos(angle);
        var fill = new Color(0.35f, 1f, 0.5f);
        var edge = new Color(0.02f, 0.25f, 0.08f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Into the arrow's own frame: u along the arrow, v across it, both in -1..1. Texture rows run top
                // down, so the screen's y is flipped.
                var dx = (x - c) / c;
                var dy = -(y - c) / c;
                var u = (dx * cos) + (dy * sin);
                var v = (-dx * sin) + (dy * cos);
                var d = Inside(u, v);
                var pixel = d > 0.12f ? fill : d > 0 ? edge : new Color(0, 0, 0, 0);
                t.SetPixel(x, y, pixel);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>How far inside the arrow shape a point is (negative outside): a head and a shaft.</summary>
    private static float Inside(float u, float v)
    {
        // Head: the triangle from u = 0.05 (width ±0.75) to the tip at u = 0.9.
        var head = MathF.Min(u - 0.05f, (0.9f - u) * 0.75f / 0.85f - MathF.Abs(v));
        // Shaft: u from -0.85 to 0.1, width ±0.3.
        var shaft = MathF.Min(MathF.Min(u + 0.85f, 0.1f - u), 0.3f - MathF.Abs(v));
        return MathF.Max(head, shaft);
    }
}
