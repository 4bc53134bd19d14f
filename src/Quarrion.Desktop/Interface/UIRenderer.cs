/*
 * Paints a world's interface once per Draw call: it asks the UISystem for its draw items, sends
 * each to DrawImage or DrawText, adds the focus outline last and flushes the batch. Item
 * rectangles have y up from the bottom, so ToPixels turns them over with the height that Draw
 * stores first. All geometry, glyphs included, goes through one QuadBatch, whose colours must be
 * premultiplied. Textures, icons and text measurements are cached between frames; version numbers
 * tell when a texture or a text layout is out of date.
 */
using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarrion.Desktop.Rendering;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Color = Microsoft.Xna.Framework.Color;
using PImage = Quarrion.Platform.UI.Image;
using PRect = Quarrion.Platform.UI.Rect;
using PText = Quarrion.Platform.UI.Text;
using PTexture = Quarrion.Platform.Texture2D;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quarrion.Desktop.Interface;

/// <summary>
/// Draws the interface's draw list over the scene: images as shapes, icons or textures (whole or filled),
/// texts through the bundled font, and an outline around the button that has keyboard focus.
/// </summary>
internal sealed class UIRenderer : IDisposable
{
    private const int RadialSteps = 48;

    private readonly GraphicsDevice _device;
    private readonly QuadBatch _batch;
    private readonly FontSystem _fonts;
    private readonly XTexture _white;
    private readonly XTexture _disc;
    private readonly XTexture _ring;
    /// <summary>
    /// Filled on first use and indexed by the enum's numeric value, so the IconKind values must run
    /// from 0 without gaps.
    /// </summary>
    private readonly XTexture?[] _icons = new XTexture?[Enum.GetValues<IconKind>().Length];
    /// <summary>
    /// Keyed by object identity. An entry lives until Dispose or until the source's Version
    /// changes, when its texture is replaced.
    /// </summary>
    private readonly Dictionary<PTexture, (XTexture Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Weak keys let a layout go together with its text, so texts removed from the scene need no
    /// clean-up here.
    /// </summary>
    private readonly ConditionalWeakTable<PText, TextLayout> _layouts = new();
    /// <summary>
    /// Room for the worst case: 48 steps, four corners and the end angle make 53 of the 56 places.
    /// </summary>
    private readonly float[] _angles = new float[RadialSteps + 8];
    private int _height;

    /// <summary>
    /// The measurements of one text, with the version, wanted size and room they were made for.
    /// Pixels starts at 0 while a wanted size is at least 4, so a new layout is always measured on
    /// first use.
    /// </summary>
    private sealed class TextLayout
    {
        public int Version = -1;
        public int Pixels;
        public int Fitted;
        public float Room;
        public float[] Widths = Array.Empty<float>();
    }

    public UIRenderer(GraphicsDevice device, byte[] font)
    {
        _device = device;
        _batch = new QuadBatch(device);
        _fonts = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        _fonts.AddFont(font);
        _white = ShapeTextures.White(device);
        _disc = ShapeTextures.Disc(device, 128);
        _ring = ShapeTextures.Ring(device, 128);
    }

    public int DrawCallsLastFrame => _batch.DrawCalls;

    /// <summary>Where the pictures of cameras that draw into render textures are.</summary>
    public RenderTargets? Targets { get; set; }

    public void Draw(World world, int width, int height)
    {
        _height = height;
        var ui = UISystem.Of(world);
        ui.PrepareDraw();
        _batch.Begin(width, height);
        var items = ui.DrawItems;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0.001f)
            {
                continue;
            }
            switch (item.Graphic)
            {
                case PImage image:
                    DrawImage(image, item);
                    break;
                case PText text:
                    DrawText(text, item);
                    break;
            }
        }
        // Drawn after the items, so the outline lies over the whole interface. A focused button
        // that is inactive or disabled gets none.
        if (ui.Focused is { IsActiveAndEnabled: true } focused && focused.GetComponent<RectTransform>() is { } frt)
        {
            Outline(frt.ScreenRect, 3f, new Color(1f, 0.85f, 0.2f, 1f));
        }
        _batch.Flush();
    }

    /// <summary>Top, bottom in pixels from the top of the view.</summary>
    private (float X0, float Y0, float X1, float Y1) ToPixels(PRect r) => (r.X, _height - (r.Y + r.Height), r.X + r.Width, _height - r.Y);

    private void DrawImage(PImage image, UIDrawItem item)
    {
        var color = item.Color.Premultiplied();
        var (x0, y0, x1, y1) = ToPixels(item.ScreenRect);
        XTexture tex;
        // The sources are tried in order: icon, render texture, texture, then plain shape. An
        // image whose render texture has no picture to show falls through to the next ones.
        if (image.Icon != IconKind.None)
        {
            tex = IconTexture(image.Icon);
            // Icons are square: in a 200 by 100 rectangle the icon is 100 wide and starts 50 in
            // from the left.
            var side = MathF.Min(x1 - x0, y1 - y0);
            var cx = (x0 + x1) * 0.5f;
            var cy = (y0 + y1) * 0.5f;
            (x0, y0, x1, y1) = (cx - (side / 2), cy - (side / 2), cx + (side / 2), cy + (side / 2));
        }
        else if (image.RenderTexture is not null && Targets?.Find(image.RenderTexture) is { } target)
        {
            tex = target;
        }
        else if (image.Texture is not null)
        {
            tex = TextureOf(image.Texture);
        }
        else
        {
            tex = image.Shape switch
            {
                ImageShape.Circle => _disc,
                ImageShape.Ring => _ring,
                _ => _white,
            };
        }
        var filled = image.Type == ImageType.Filled;
        var fill = filled ? image.FillAmount : 1f;
        if (fill <= 0)
        {
            return;
        }
        if (filled && image.FillMethod == FillMethod.Radial360 && fill < 1)
        {
            Radial(tex, x0, y0, x1, y1, fill, color);
            return;
        }
        // Linear fills clip the quad: horizontal from the left, vertical from the bottom.
        var clip = new Vector4(x0, y0, x1, y1);
        if (filled && fill < 1)
        {
            // With x from 100 to 300 and a fill of 0.25, the right edge moves to 150; in the
            // vertical case, the same numbers for y move the top edge to 250, because y grows
            // downwards.
            if (image.FillMethod == FillMethod.Horizontal)
            {
                clip.Z = x0 + ((x1 - x0) * fill);
            }
            else
            {
                clip.Y = y1 - ((y1 - y0) * fill);
            }
        }
        if (image.Shape == ImageShape.RoundedRectangle && image.Icon == IconKind.None && image.Texture is null)
        {
            // The radius grows with the item's scale. The clip goes along, so a partly filled bar
            // keeps the round corners it has reached and is cut straight at the fill edge.
            RoundedRect(x0, y0, x1, y1, image.CornerRadius * item.Scale, clip, color);
            return;
        }
        ClippedQuad(tex, x0, y0, x1, y1, new Vector4(0, 0, 1, 1), clip, color);
    }

    private void ClippedQuad(XTexture tex, float x0, float y0, float x1, float y1, Vector4 uv, Vector4 clip, Color color)
    {
        var cx0 = MathF.Max(x0, clip.X);
        var cy0 = MathF.Max(y0, clip.Y);
        var cx1 = MathF.Min(x1, clip.Z);
        var cy1 = MathF.Min(y1, clip.W);
        // Besides skipping pieces outside the clip, this catches a width or height of zero before
        // the divisions below.
        if (cx1 <= cx0 || cy1 <= cy0)
        {
            return;
        }
        var w = x1 - x0;
        var h = y1 - y0;
        // Texture coordinates are cut in the same proportion as the pixels, so a clipped image is
        // cropped, not squeezed: a quad from 100 to 300 clipped at 150 gets u1 = 0.25.
        var u0 = uv.X + ((uv.Z - uv.X) * ((cx0 - x0) / w));
        var u1 = uv.X + ((uv.Z - uv.X) * ((cx1 - x0) / w));
        var v0 = uv.Y + ((uv.W - uv.Y) * ((cy0 - y0) / h));
        var v1 = uv.Y + ((uv.W - uv.Y) * ((cy1 - y0) / h));
        _batch.Quad(tex, cx0, cy0, cx1, cy1, new Vector4(u0, v0, u1, v1), color);
    }

    /// <summary>Nine pieces: the disc's quarters at the corners, stretched white between them.</summary>
    private void RoundedRect(float x0, float y0, float x1, float y1, float radius, Vector4 clip, Color color)
    {
        // The radius is held to half the shorter side: 40 in a 100 by 50 rectangle becomes 25.
        // Then ay equals by, and ClippedQuad drops the empty left and right pieces.
        var r = MathF.Max(0, MathF.Min(radius, MathF.Min(x1 - x0, y1 - y0) * 0.5f));
        if (r < 0.5f)
        {
            ClippedQuad(_white, x0, y0, x1, y1, new Vector4(0, 0, 1, 1), clip, color);
            return;
        }
        float ax = x0 + r, bx = x1 - r, ay = y0 + r, by = y1 - r;
        ClippedQuad(_disc, x0, y0, ax, ay, new Vector4(0, 0, 0.5f, 0.5f), clip, color);
        ClippedQuad(_disc, bx, y0, x1, ay, new Vector4(0.5f, 0, 1, 0.5f), clip, color);
        ClippedQuad(_disc, x0, by, ax, y1, new Vector4(0, 0.5f, 0.5f, 1), clip, color);
        ClippedQuad(_disc, bx, by, x1, y1, new Vector4(0.5f, 0.5f, 1, 1), clip, color);
        var full = new Vector4(0.5f, 0.5f, 0.5f, 0.5f);
        ClippedQuad(_white, ax, y0, bx, y1, full, clip, color);
        ClippedQuad(_white, x0, ay, ax, by, full, clip, color);
        ClippedQuad(_white, bx, ay, x1, by, full, clip, color);
    }

    /// <summary>A pie from the top, clockwise, as a fan whose outer points lie on the rectangle (corners included).</summary>
    private void Radial(XTexture tex, float x0, float y0, float x1, float y1, float fill, Color color)
    {
        var cx = (x0 + x1) * 0.5f;
        var cy = (y0 + y1) * 0.5f;
        var hw = (x1 - x0) * 0.5f;
        var hh = (y1 - y0) * 0.5f;
        var end = fill * MathF.Tau;
        var n = 0;
        // Only angles before the end are kept. A fill of 0.25 on a square gives steps 0 to 11, one
        // corner at 45 degrees and the end at 90: 14 angles, 13 triangles.
        for (var i = 0; i <= RadialSteps && n < _angles.Length; i++)
        {
            var a = i * MathF.Tau / RadialSteps;
            if (a >= end)
            {
                break;
            }
            _angles[n++] = a;
        }
        // Corner directions (clockwise from the top, screen y down) so the fan hugs the rectangle exactly.
        var c0 = MathF.Atan2(hw, hh);
        AddAngle(c0, end, ref n);
        AddAngle(MathF.PI - c0, end, ref n);
        AddAngle(MathF.PI + c0, end, ref n);
        AddAngle(MathF.Tau - c0, end, ref n);
        if (n < _angles.Length)
        {
            _angles[n++] = end;
        }
        // The corners were appended after the steps, and the fan joins neighbours, so the angles
        // must be in order. A corner that falls on a step only adds a triangle of next to no area.
        Array.Sort(_angles, 0, n);
        var center = new Vector2(cx, cy);
        var tc = new Vector2(0.5f, 0.5f);
        for (var i = 0; i + 1 < n; i++)
        {
            var p0 = Edge(_angles[i], hw, hh);
            var p1 = Edge(_angles[i + 1], hw, hh);
            _batch.Triangle(tex, center, tc, center + p0, tc + new Vector2(p0.X / (2 * hw), p0.Y / (2 * hh)), center + p1, tc + new Vector2(p1.X / (2 * hw), p1.Y / (2 * hh)), color);
        }
    }

    /// <summary>
    /// Leaves out corners that the pie does not reach and keeps the last place in the array free
    /// for the end angle.
    /// </summary>
    private void AddAngle(float a, float end, ref int n)
    {
        if (a < end && n < _angles.Length - 1)
        {
            _angles[n++] = a;
        }
    }

    /// <summary>Where the ray at angle <paramref name="a"/> (0 up, clockwise on screen) leaves the rectangle.</summary>
    private static Vector2 Edge(float a, float hw, float hh)
    {
        var dx = MathF.Sin(a);
        var dy = -MathF.Cos(a);
        // The distances to the side and to the top or bottom are compared, and the nearer one
        // wins. With hw 100 and hh 50, 45 degrees gives 141 and 71, so the ray ends at (50, -50).
        // A ray nearly parallel to an edge does not meet it, hence the huge value.
        var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    private void DrawText(PText text, UIDrawItem item)
    {
        var lines = text.Lines;
        if (lines.Count == 0)
        {
            return;
        }
        var wanted = Math.Clamp((int)MathF.Round(text.FontSize * item.Scale), 4, 400);
        var (x0, y0, x1, y1) = ToPixels(item.ScreenRect);
        // float.MaxValue means no limit; FittedPixels tests for exactly this value.
        var room = text.ShrinkToFit ? MathF.Floor(x1 - x0) : float.MaxValue;
        var layout = _layouts.GetValue(text, static _ => new TextLayout());
        // Measuring is done only when the text, its size or its room changed. This relies on
        // text.Version changing with the lines; line spacing and alignment are not cached and are
        // read on each draw.
        if (layout.Version != text.Version || layout.Pixels != wanted || layout.Room != room)
        {
            if (layout.Widths.Length != lines.Count)
            {
                layout.Widths = new float[lines.Count];
            }
            layout.Fitted = FittedPixels(_fonts, lines, wanted, room);
            var measure = _fonts.GetFont(layout.Fitted);
            for (var i = 0; i < lines.Count; i++)
            {
                layout.Widths[i] = measure.MeasureString(lines[i]).X;
            }
            layout.Version = text.Version;
            layout.Pixels = wanted;
            layout.Room = room;
        }
        var px = layout.Fitted;
        var font = _fonts.GetFont(px);
        var lineHeight = px * text.LineSpacing;
        // The last line counts only its own height: three lines of 20 pixels with a spacing of 1.2
        // take 2 * 24 + 20 = 68.
        var total = (lineHeight * (lines.Count - 1)) + px;
        var a = text.Alignment;
        var top = a switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => y0,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => y1 - total,
            _ => ((y0 + y1) * 0.5f) - (total * 0.5f),
        };
        var color = item.Color.Premultiplied();
        var shadow = new Color(0f, 0f, 0f, 0.55f * item.Color.A);
        for (var i = 0; i < lines.Count; i++)
        {
            var w = layout.Widths[i];
            var x = a switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => x0,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => x1 - w,
                _ => ((x0 + x1) * 0.5f) - (w * 0.5f),
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight)));
            if (text.Shadow)
            {
                var off = MathF.Max(1, MathF.Round(px * 0.06f));
                font.DrawText(_batch, lines[i], pos + new Vector2(off, off), shadow);
            }
            font.DrawText(_batch, lines[i], pos, color);
        }
    }

    /// <summary>The largest size up to <paramref name="pixels"/> at which every line is at most <paramref name="room"/> wide.</summary>
    internal static int FittedPixels(FontSystem fonts, IReadOnlyList<string> lines, int pixels, float room)
    {
        if (room == float.MaxValue)
        {
            return pixels;
        }
        var px = pixels;
        var widest = Widest(fonts, lines, px);
        if (widest > room && widest > 0)
        {
            // Width grows about linearly with size: start from the ratio, then step down past rounding.
            px = Math.Max(4, (int)MathF.Floor(px * room / widest));
            // At 4 pixels the search stops, even if a line is still too wide. Size 40 with a
            // widest line of 500 and room for 300 starts at 24.
            while (px > 4 && Widest(fonts, lines, px) > room)
            {
                px--;
            }
        }
        return px;
    }

    private static float Widest(FontSystem fonts, IReadOnlyList<string> lines, int px)
    {
        var font = fonts.GetFont(px);
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            widest = MathF.Max(widest, font.MeasureString(lines[i]).X);
        }
        return widest;
    }

    private void Outline(PRect r, float t, Color color)
    {
        var (x0, y0, x1, y1) = ToPixels(r);
        var uv = new Vector4(0, 0, 1, 1);
        // Four strips outside the rectangle; the top and bottom ones are longer by t on each side
        // to cover the corners.
        _batch.Quad(_white, x0 - t, y0 - t, x1 + t, y0, uv, color);
        _batch.Quad(_white, x0 - t, y1, x1 + t, y1 + t, uv, color);
        _batch.Quad(_white, x0 - t, y0, x0, y1, uv, color);
        _batch.Quad(_white, x1, y0, x1 + t, y1, uv, color);
    }

    private XTexture IconTexture(IconKind kind) => _icons[(int)kind] ??= ShapeTextures.Icon(_device, kind, 128);

    private XTexture TextureOf(PTexture t)
    {
        if (_textures.TryGetValue(t, out var have) && have.Version == t.Version)
        {
            return have.Texture;
        }
        // On a miss, have is empty and there is nothing to dispose; otherwise this is the outdated
        // copy.
        have.Texture?.Dispose();
        var tex = new XTexture(_device, t.Width, t.Height);
        var data = new Color[t.Pixels.Length];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = t.Pixels[i].Premultiplied();
        }
        tex.SetData(data);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    public void Dispose()
    {
        _batch.Dispose();
        _fonts.Dispose();
        _white.Dispose();
        _disc.Dispose();
        _ring.Dispose();
        foreach (var t in _icons)
        {
            t?.Dispose();
        }
        foreach (var t in _textures.Values)
        {
            t.Texture.Dispose();
        }
    }
}
