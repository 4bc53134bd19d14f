/*
 * Builds small white textures from geometry. Apart from the single white pixel, a shape is a
 * function that tells how much of a point in the unit square is covered; Make runs it over a grid
 * of sample points, averages the answers for a pixel and uploads the result. The icons combine
 * box, thick line and polygon tests with distances from a centre, so their proportions hold at any
 * size. Nothing is cached here: a call makes a new texture, which then belongs to the caller.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Quarrion.Platform.UI;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// Textures drawn in code: white shapes (disc, ring, soft dot) and the interface's icons, antialiased by
/// coverage and premultiplied, tinted by the image colour when drawn.
/// </summary>
internal static class ShapeTextures
{
    /// <summary>Coverage in 0..1 of a point in the unit square (0..1, y down).</summary>
    private delegate float Coverage(Vector2 p);

    // The icons' outlines, made once: a coverage function runs for every sample of every pixel.
    private static readonly Vector2[] s_starPoly = Star(5, 0.48f, 0.2f);
    /// <summary>
    /// Points up, since y grows downwards: the tip is at y 0.08, the end of the shaft at 0.92.
    /// InPolygon joins the last corner to the first, so the first is not repeated.
    /// </summary>
    private static readonly Vector2[] s_arrowPoly = [new(0.5f, 0.08f), new(0.9f, 0.5f), new(0.64f, 0.5f), new(0.64f, 0.92f), new(0.36f, 0.92f), new(0.36f, 0.5f), new(0.1f, 0.5f)];
    private static readonly Vector2[] s_playPoly = [new(0.25f, 0.15f), new(0.85f, 0.5f), new(0.25f, 0.85f)];
    private static readonly Vector2[] s_speakerPoly = [new(0.1f, 0.38f), new(0.28f, 0.38f), new(0.5f, 0.16f), new(0.5f, 0.84f), new(0.28f, 0.62f), new(0.1f, 0.62f)];
    private static readonly Vector2[] s_rocketBody = [new(0.5f, 0.06f), new(0.64f, 0.28f), new(0.64f, 0.7f), new(0.36f, 0.7f), new(0.36f, 0.28f)];
    private static readonly Vector2[] s_rocketLeftFin = [new(0.36f, 0.5f), new(0.2f, 0.78f), new(0.36f, 0.72f)];
    private static readonly Vector2[] s_rocketRightFin = [new(0.64f, 0.5f), new(0.8f, 0.78f), new(0.64f, 0.72f)];
    private static readonly Vector2[] s_rocketFlame = [new(0.42f, 0.74f), new(0.58f, 0.74f), new(0.5f, 0.94f)];

    public static XTexture White(GraphicsDevice device)
    {
        var t = new XTexture(device, 1, 1);
        t.SetData(new[] { XColor.White });
        return t;
    }

    /// <summary>
    /// Opacity falls along a smoothstep curve from 1 at the centre to 0 at the inscribed circle;
    /// halfway out d is 0.5 and the result 0.5. The change is gradual, so one sample per pixel is
    /// enough.
    /// </summary>
    public static XTexture SoftDot(GraphicsDevice device, int size) => Make(device, size, p =>
    {
        var d = Vector2.Distance(p, new Vector2(0.5f)) * 2f;
        return Math.Clamp(1f - d, 0f, 1f) is var x ? x * x * (3 - (2 * x)) : 0;
    }, supersample: 1);

    public static XTexture Disc(GraphicsDevice device, int size) => Make(device, size, p => Vector2.Distance(p, new Vector2(0.5f)) <= 0.5f ? 1 : 0);

    public static XTexture Ring(GraphicsDevice device, int size) => Make(device, size, p =>
    {
        var d = Vector2.Distance(p, new Vector2(0.5f));
        return d <= 0.5f && d >= 0.40f ? 1 : 0;
    });

    /// <summary>
    /// The switch picks the function once per call, before any sampling. A kind without an arm of
    /// its own gives a fully transparent texture, not an exception.
    /// </summary>
    public static XTexture Icon(GraphicsDevice device, IconKind kind, int size) => Make(device, size, kind switch
    {
        IconKind.Coin => p =>
        {
            var d = Vector2.Distance(p, new Vector2(0.5f));
            if (d > 0.46f)
            {
                return 0;
            }
            // A rim, a groove and a slot: reads as a coin once tinted gold.
            if (d > 0.34f && d < 0.39f)
            {
                return 0;
            }
            return InBox(p, 0.45f, 0.3f, 0.55f, 0.7f) ? 0f : 1f;
        }
        ,
        IconKind.Star => p => InPolygon(p, s_starPoly) ? 1 : 0,
        IconKind.Gear => p =>
        {
            var c = p - new Vector2(0.5f);
            var d = c.Length();
            var a = MathF.Atan2(c.Y, c.X);
            // Eight teeth, because cos(8a) peaks eight times in a turn: where it is above 0.2 the
            // wheel reaches out to 0.47, elsewhere to 0.36. The lower bound of 0.14 leaves the
            // hole.
            var tooth = MathF.Cos(a * 8) > 0.2f ? 0.47f : 0.36f;
            return d <= tooth && d >= 0.14f ? 1 : 0;
        }
        ,
        IconKind.Check => p => Segment(p, new(0.15f, 0.52f), new(0.4f, 0.78f), 0.09f) || Segment(p, new(0.4f, 0.78f), new(0.86f, 0.22f), 0.09f) ? 1 : 0,
        IconKind.Cross => p => Segment(p, new(0.2f, 0.2f), new(0.8f, 0.8f), 0.09f) || Segment(p, new(0.8f, 0.2f), new(0.2f, 0.8f), 0.09f) ? 1 : 0,
        IconKind.Arrow => p => InPolygon(p, s_arrowPoly) ? 1 : 0,
        IconKind.Play => p => InPolygon(p, s_playPoly) ? 1 : 0,
        IconKind.Sound => p =>
        {
            if (InPolygon(p, s_speakerPoly))
            {
                return 1;
            }
            var d = Vector2.Distance(p, new Vector2(0.5f, 0.5f));
            // Limits the two sound waves to a wedge of about 50 degrees above and below the
            // horizontal; without it they would be whole rings.
            var right = p.X > 0.56f && MathF.Abs(p.Y - 0.5f) < (p.X - 0.5f) * 1.2f;
            return right && ((d > 0.16f && d < 0.23f) || (d > 0.3f && d < 0.37f)) ? 1 : 0;
        }
        ,
        IconKind.Vibration => p =>
        {
            if (InBox(p, 0.33f, 0.12f, 0.67f, 0.88f) && !InBox(p, 0.39f, 0.2f, 0.61f, 0.76f))
            {
                return 1;
            }
            return Segment(p, new(0.2f, 0.3f), new(0.2f, 0.7f), 0.035f) || Segment(p, new(0.8f, 0.3f), new(0.8f, 0.7f), 0.035f)
                || Segment(p, new(0.08f, 0.38f), new(0.08f, 0.62f), 0.035f) || Segment(p, new(0.92f, 0.38f), new(0.92f, 0.62f), 0.035f) ? 1 : 0;
        }
        ,
        IconKind.Pickaxe => p =>
        {
            if (Segment(p, new(0.22f, 0.88f), new(0.66f, 0.34f), 0.055f))
            {
                return 1;
            }
            var d = Vector2.Distance(p, new Vector2(0.78f, 0.75f));
            return d > 0.52f && d < 0.64f && p.Y < 0.5f && p.X > 0.22f ? 1 : 0;
        }
        ,
        IconKind.Lock => p =>
        {
            if (InBox(p, 0.2f, 0.45f, 0.8f, 0.9f))
            {
                return 1;
            }
            // The shackle is the upper half of a ring centred on the body's top edge, and its
            // limit of 0.46 runs just past that edge at 0.45, so no seam shows.
            var d = Vector2.Distance(p, new Vector2(0.5f, 0.45f));
            return p.Y < 0.46f && d > 0.17f && d < 0.26f ? 1 : 0;
        }
        ,
        IconKind.Rocket => p =>
        {
            // Body with a pointed nose, two fins and a window.
            if (Vector2.Distance(p, new Vector2(0.5f, 0.42f)) < 0.07f)
            {
                return 0;
            }
            // The window lies inside the body, so it has to be ruled out before this test.
            return InPolygon(p, s_rocketBody)
                || InPolygon(p, s_rocketLeftFin)
                || InPolygon(p, s_rocketRightFin)
                || InPolygon(p, s_rocketFlame) ? 1 : 0;
        }
        ,
        IconKind.Crate => p =>
        {
            var crate = InBox(p, 0.12f, 0.56f, 0.48f, 0.9f) || InBox(p, 0.52f, 0.56f, 0.88f, 0.9f) || InBox(p, 0.32f, 0.18f, 0.68f, 0.52f);
            var slat = InBox(p, 0.12f, 0.71f, 0.88f, 0.75f) || InBox(p, 0.32f, 0.33f, 0.68f, 0.37f);
            return crate && !slat ? 1 : 0;
        }
        ,
        IconKind.Hand => p =>
        {
            // A pointing hand seen from the back, the index finger down: a cuff, a fist with three curled fingers
            // and a thumb, and the long finger whose tip is the bottom of the picture.
            if (InBox(p, 0.34f, 0.04f, 0.8f, 0.15f))
            {
                return 1;
            }
            if (p.Y > 0.15f && p.Y < 0.19f)
            {
                return 0;
            }
            var fist = InRoundedBox(p, 0.3f, 0.19f, 0.84f, 0.58f, 0.1f);
            var curled = Vector2.Distance(p, new Vector2(0.6f, 0.58f)) < 0.075f
                || Vector2.Distance(p, new Vector2(0.74f, 0.56f)) < 0.07f;
            var knuckleGap = (Segment(p, new(0.53f, 0.42f), new(0.53f, 0.66f), 0.014f) || Segment(p, new(0.67f, 0.42f), new(0.67f, 0.66f), 0.014f)) && p.X > 0.5f;
            var finger = Segment(p, new(0.42f, 0.45f), new(0.42f, 0.86f), 0.08f);
            var thumb = Segment(p, new(0.32f, 0.3f), new(0.17f, 0.48f), 0.065f);
            // The gaps between the curled fingers are cut out last, and the index finger is exempt
            // from them.
            return (fist || curled || finger || thumb) && !(knuckleGap && !finger) ? 1 : 0;
        }
        ,
        _ => static _ => 0,
    });

    private static bool InBox(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    /// <summary>
    /// Rounds the corners by asking that p lie within r of the box shrunk by r. In the fist's box
    /// (0.31, 0.2) clamps to (0.4, 0.29), about 0.127 away, so with r 0.1 it is outside. r may not
    /// exceed half the shorter side, or Math.Clamp throws.
    /// </summary>
    private static bool InRoundedBox(Vector2 p, float x0, float y0, float x1, float y1, float r)
    {
        var q = new Vector2(Math.Clamp(p.X, x0 + r, x1 - r), Math.Clamp(p.Y, y0 + r, y1 - r));
        return InBox(p, x0, y0, x1, y1) && Vector2.Distance(p, q) <= r;
    }

    /// <summary>
    /// A thick line with round ends: p is projected onto the line, and t is held to 0..1 so that a
    /// point beyond an end is measured from that end. The ends must differ, or the division gives
    /// NaN and no point matches.
    /// </summary>
    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) <= halfWidth;
    }

    /// <summary>
    /// Outer and inner corners alternate, 36 degrees apart for five points. The start at -π/2 puts
    /// the first corner on top, at (0.5, 0.05) for an outer radius of 0.48.
    /// </summary>
    private static Vector2[] Star(int points, float outer, float inner)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = (-MathF.PI / 2) + (i * MathF.PI / points);
            var r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(0.5f + (r * MathF.Cos(a)), 0.53f + (r * MathF.Sin(a)));
        }
        return v;
    }

    /// <summary>
    /// Counts the edges that a ray from p to the right crosses; an odd count is inside. For (0.5,
    /// 0.5) in the play triangle the left edge at x 0.25 does not count and the right tip at 0.85
    /// counts once.
    /// </summary>
    private static bool InPolygon(Vector2 p, Vector2[] poly)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // The ends must lie on different sides of p's height, so a level edge is dropped
            // before it could divide by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static XTexture Make(GraphicsDevice device, int size, Coverage coverage, int supersample = 4)
    {
        var data = new XColor[size * size];
        var inv = 1f / (size * supersample);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = 0f;
                for (var sy = 0; sy < supersample; sy++)
                {
                    for (var sx = 0; sx < supersample; sx++)
                    {
                        // The half step puts samples in the middle of their cells: at size 64 with
                        // 4 by 4 samples they run from 0.5/256 to 255.5/256, evenly about the
                        // centre.
                        var p = new Vector2(((x * supersample) + sx + 0.5f) * inv, ((y * supersample) + sy + 0.5f) * inv);
                        sum += coverage(p);
                    }
                }
                var a = Math.Clamp(sum / (supersample * supersample), 0f, 1f);
                // White times its coverage in all four channels is the premultiplied form: 8
                // covered samples of 16 give 0.5 in each.
                data[(y * size) + x] = new XColor(a, a, a, a);
            }
        }
        var t = new XTexture(device, size, size);
        t.SetData(data);
        return t;
    }
}
