/*
 * Pins down the numbers of the interface layout and the state that drawing relies on. Rectangles
 * are worked out in canvas units with y pointing up, then scaled to pixels by the canvas, and
 * tests compare both stages with results that can be checked by hand. Others cover how text splits
 * into lines, how the fill amount is limited and which graphics enter the draw list in which
 * order. Many read the values directly without running a frame; the draw order test calls
 * PrepareDraw after each change to rebuild the list.
 */
using System.Numerics;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The size is the anchor span plus the size delta, and the pivot point of the rectangle lands
    /// on the anchor plus the position. In the second row the anchor is (0, 2000), so the top-left
    /// pivot is at (10, 1980) and the bottom edge at 1980 - 100 = 1880. In the third row the
    /// anchors span the parent, so a delta of -40 gives 1000 - 40 = 960.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta -> x, y, w, h inside a 1000x2000 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 450, 975, 100, 50)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10, -20, 200, 100, 10, 1880, 200, 100)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -40, 20, 20, 960, 1960)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 30, 0, 120, 0, 30, 1000, 120)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -50, 50, 100, 100, 850, 50, 100, 100)]
    public void Anchors_pivot_and_size_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sx, float sy,
        float x, float y, float w, float h)
    {
        using var f = new InterfaceFixture();
        var rt = f.World.CreateObject("E", f.Root).AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(aminX, aminY);
            r.AnchorMax = new Vector2(amaxX, amaxY);
            r.Pivot = new Vector2(px, py);
            r.AnchoredPosition = new Vector2(posX, posY);
            r.SizeDelta = new Vector2(sx, sy);
        });
        Assert.Equal(new Rect(x, y, w, h), rt.ComputeRect(new Rect(0, 0, 1000, 2000)));
    }

    /// <summary>
    /// For 1080x960 the width ratio is 1 and the height ratio 0.5. Their base-two logarithms are 0
    /// and -1; half way is -0.5, and 2 to the power -0.5 is 0.7071, not the plain average 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 960, 0f, 1f)] // match width
    [InlineData(1080, 960, 1f, 0.5f)] // match height
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // half way in log space
    public void The_canvas_scales_the_reference_resolution_to_the_screen(int w, int h, float match, float expected)
    {
        using var f = new InterfaceFixture();
        f.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, f.Canvas.ScaleFor(w, h), 4);
    }

    [Fact]
    public void Nested_elements_and_scale_reach_the_screen_in_pixels()
    {
        using var f = new InterfaceFixture();
        var panel = UIFactory.CreateImage(f.Root, "Panel", new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 400), Color.White);
        // With a zero pivot the panel spans 100 to 500 units on both axes, which makes its
        // top-right corner easy to follow below.
        panel.RectTransform.Pivot = Vector2.Zero;
        var child = UIFactory.CreateImage(panel.Transform, "Child", new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100), Color.White);
        child.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        // Child centred on the panel's top-right corner (500, 500) -> 450..550 in canvas units.
        Assert.Equal(new Rect(225, 225, 50, 50), child.RectTransform.ScreenRect);
        // The corner is 400 units from the pivot, so doubling puts it at 900. The child doubles to
        // 200 units and spans 800 to 1000, which is 400 to 500 pixels.
        panel.Transform.LocalScale = new Vector3(2, 2, 1); // about the panel's pivot (100, 100)
        Assert.Equal(new Rect(400, 400, 100, 100), child.RectTransform.ScreenRect);
        f.H.Frame();
        var drawn = UISystem.Of(f.World).DrawItems.Single(i => i.Graphic == child);
        Assert.Equal(child.RectTransform.ScreenRect, drawn.ScreenRect);
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_anchored_position()
    {
        using var f = new InterfaceFixture();
        var img = UIFactory.CreateImage(f.Root, "I", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White);
        img.RectTransform.ScreenPosition = new Vector2(100, 200);
        Assert.Equal(new Vector2(100, 200), img.RectTransform.ScreenPosition);
        // The anchor is the screen centre (270, 480), and one pixel is two units, so the result is
        // (-340, -560).
        Assert.Equal(new Vector2((100 - 270) * 2, (200 - 480) * 2), img.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// The break tag is matched whatever its case, a newline breaks as well, and an empty text has
    /// no lines rather than one empty line.
    /// </summary>
    [Theory]
    [InlineData("LEVEL<br>3", new[] { "LEVEL", "3" })]
    [InlineData("a<BR>b<br>c", new[] { "a", "b", "c" })]
    [InlineData("one\ntwo", new[] { "one", "two" })]
    [InlineData("", new string[0])]
    public void Rich_text_breaks_lines(string value, string[] lines)
    {
        using var f = new InterfaceFixture();
        var t = UIFactory.CreateText(f.Root, "T", value, 30, Color.White);
        Assert.Equal(lines, t.Lines);
        t.RichText = false;
        // The newline and empty rows are left out here; the empty one has no first line to look
        // at.
        if (value.Contains("<br>", StringComparison.Ordinal))
        {
            Assert.Contains("<br>", t.Lines[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_text_changed_over_and_over_shows_the_lines_of_its_latest_value()
    {
        using var f = new InterfaceFixture();
        var t = UIFactory.CreateText(f.Root, "T", "12", 30, Color.White);
        Assert.Equal(["12"], t.Lines);
        // Lines is read after each change, so a split kept from the previous value would show up.
        // Version has to grow each time, also when the text becomes empty.
        foreach (var (value, lines) in new (string, string[])[] { ("13", ["13"]), ("a<br>b", ["a", "b"]), ("c", ["c"]), ("", []), ("9k", ["9k"]) })
        {
            var version = t.Version;
            t.Value = value;
            Assert.Equal(lines, t.Lines);
            Assert.True(t.Version > version);
        }
        t.Value = "x<br>y";
        // Only the flag changes here, with the value left alone, and the tag must come back as
        // plain text on one line.
        t.RichText = false;
        Assert.Equal(["x<br>y"], t.Lines);
    }

    /// <summary>
    /// NaN needs its own row because it fails every ordered comparison, so a plain clamp would let
    /// it through; it has to become 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_stays_in_zero_to_one(float set, float expected)
    {
        using var f = new InterfaceFixture();
        var img = UIFactory.CreateImage(f.Root, "I", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void Inactive_objects_and_disabled_canvases_draw_nothing_and_canvases_draw_in_sort_order()
    {
        using var f = new InterfaceFixture();
        var a = UIFactory.CreateImage(f.Root, "A", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        var top = UIFactory.CreateCanvas(f.World, "Top", sortOrder: 5);
        var b = UIFactory.CreateImage(top.Transform, "B", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        var under = UIFactory.CreateCanvas(f.World, "Under", sortOrder: -1);
        var c = UIFactory.CreateImage(under.Transform, "C", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        var ui = UISystem.Of(f.World);
        ui.PrepareDraw();
        // The fixture's canvas keeps its default order, which falls between -1 and 5.
        Assert.Equal(new Graphic[] { c, a, b }, ui.DrawItems.Select(i => i.Graphic));
        var nested = UIFactory.CreateCanvas(f.World, "Nested", sortOrder: 9);
        nested.Transform.SetParent(f.Root, worldPositionStays: false);
        var d = UIFactory.CreateImage(nested.Transform, "D", Vector2.Zero, Vector2.Zero, Vector2.One, Color.White);
        ui.PrepareDraw();
        // The nested canvas sorts by its own order 9, so its image comes after the one on the
        // canvas with order 5, although its parent is drawn before that.
        Assert.Equal(new Graphic[] { c, a, b, d }, ui.DrawItems.Select(i => i.Graphic));
        nested.GameObject.SetActive(false);
        a.GameObject.SetActive(false);
        // Three ways to drop out of the list are tried together: an inactive canvas object, an
        // inactive image and a disabled canvas component. Only the image of the lowest canvas is
        // left.
        top.Enabled = false;
        ui.PrepareDraw();
        Assert.Equal(new Graphic[] { c }, ui.DrawItems.Select(i => i.Graphic));
    }
}
