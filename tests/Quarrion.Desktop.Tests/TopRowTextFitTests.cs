/*
 * Builds the play level in a harness and compares letter widths, taken from the font file that
 * lies beside the program, with the rectangles the layout gave the texts. Both tests call Start
 * first, because the boxes can be read only once the scene is loaded and has run its frames. The
 * top-row test asks UIRenderer.FittedPixels for the size to measure at, while the hat test
 * measures at the nominal size through Span.
 */
using FontStashSharp;
using Quarrion.Content.PlayScene;
using Quarrion.Desktop.Interface;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Desktop.Tests;

/// <summary>The HUD's top row and the hat cells measured in the game's own font, at a window where a canvas unit is a pixel.</summary>
[Collection("ClassWide")]
public class TopRowTextFitTests
{
    [Fact]
    public void The_coin_counter_and_the_level_title_stay_inside_their_boxes_and_only_outsized_values_are_drawn_smaller()
    {
        using var h = Start();
        using var fonts = GameFont();
        var count = Named<Text>(h, "CoinCountText");
        var title = Named<Text>(h, "LevelIndexText");
        // FittedPixels is called directly below and is not told about this flag, so the flag needs
        // its own check.
        Assert.True(count.ShrinkToFit && title.ShrinkToFit);

        // (text, true when it must keep its full size)
        (Text Text, string Value, bool Full)[] cases =
        [
            (count, CoinManager.CompactNumber(999), true),
            (count, CoinManager.CompactNumber(99999), true),
            (count, CoinManager.CompactNumber(100000), true),
            (count, CoinManager.CompactNumber(99_999_999), false),
            (count, CoinManager.CompactNumber(int.MaxValue), false),
            (title, "LEVEL<br>1", true),
            (title, "LEVEL<br>12", true),
            (title, "LEVEL<br>100", true),
            (title, "LEVEL<br>99999999", false),
        ];
        foreach (var (text, value, full) in cases)
        {
            text.Value = value;
            var room = text.RectTransform.Rect.Width;
            var px = UIRenderer.FittedPixels(fonts, text.Lines, (int)text.FontSize, room);
            var width = text.Lines.Max(l => fonts.GetFont(px).MeasureString(l).X);
            Assert.True(width <= room, $"\"{value}\" {width:0} wide in {room:0}");
            // Rows marked false need only fit; how far they shrink is left open.
            Assert.True(!full || px == (int)text.FontSize, $"\"{value}\" drawn at {px} instead of {text.FontSize}");
            // Titles holding a <br> must also yield one entry, so the width measured above is that
            // of the whole title.
            Assert.Single(text.Lines);
        }
    }

    [Fact]
    public void Every_hat_cell_keeps_its_price_and_unit_apart_and_inside_the_cell()
    {
        using var h = Start();
        using var fonts = GameFont();
        var cells = UISystem.Of(h.World).Canvases.Single(c => c.GameObject.Name == "SkinCanvas")
            .GetComponentsInChildren<RectTransform>(includeInactive: true).Where(r => r.GameObject.Name.StartsWith("Hat ", StringComparison.Ordinal)).ToList();
        // Without this, a renamed canvas cell would leave the loop empty and the test would pass
        // unchecked.
        Assert.NotEmpty(cells);
        var faults = new List<string>();
        foreach (var cell in cells)
        {
            var box = cell.ScreenRect;
            var (priceLeft, priceRight) = Span(fonts, cell.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == "CostText"));
            var (unitLeft, unitRight) = Span(fonts, cell.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == "Unit"));
            // In a cell spanning 100 to 300 the unit may reach 292. The gap of 8 counts only when
            // both texts have width, since an empty one has equal edges.
            if (unitRight > box.X + box.Width - 8 || (unitRight > unitLeft && priceRight > priceLeft && unitLeft - priceRight < 8))
            {
                faults.Add($"{cell.GameObject.Name}: price {priceLeft:0}..{priceRight:0}, unit {unitLeft:0}..{unitRight:0}, cell {box.X:0}..{box.X + box.Width:0}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    // Where a centred one-line text's letters lie across the screen.
    private static (float Left, float Right) Span(FontSystem fonts, Text text)
    {
        var r = text.RectTransform.ScreenRect;
        // Max throws on an empty sequence, so a text without lines gets width 0 and both edges
        // fall on the middle.
        var w = text.Lines.Count == 0 ? 0 : text.Lines.Max(l => fonts.GetFont((int)text.FontSize).MeasureString(l).X);
        // A box at 100, 200 wide, has its middle at 200; letters 60 wide then span 170 to 230.
        var mid = r.X + (r.Width / 2);
        return (mid - (w / 2), mid + (w / 2));
    }

    /// <summary>
    /// The caller disposes the harness. The screen size is set before Load so that the level is
    /// built for it.
    /// </summary>
    private static GameHarness Start()
    {
        var h = new GameHarness();
        h.Input.ScreenWidth = 1080;
        h.Input.ScreenHeight = 1920;
        h.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions()), "Level 1");
        h.Frames(2);
        return h;
    }

    private static FontSystem GameFont()
    {
        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(ProgramRunner.ProgramPath())!, "Fonts", "DejaVuSans-Bold.ttf")));
        return fonts;
    }

    /// <summary>
    /// Inactive objects are searched too, and Single throws unless exactly one object bears the
    /// name.
    /// </summary>
    private static T Named<T>(GameHarness h, string name)
        where T : Component =>
        UISystem.Of(h.World).Canvases.SelectMany(c => c.GetComponentsInChildren<RectTransform>(includeInactive: true)).Single(r => r.GameObject.Name == name).GetComponent<T>()!;
}
