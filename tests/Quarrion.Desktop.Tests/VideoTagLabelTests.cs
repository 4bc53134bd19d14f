/*
 * Loads a level with a rewarded video on offer and measures each text that shares a parent with a
 * VideoTag against its own box. Widths come from the font file beside the program, heights from
 * the font size and line spacing. Misfits are gathered first, so one failure message lists them
 * all.
 */
using FontStashSharp;
using Quarrion.Content.PlayScene;
using Quarrion.Platform.Services;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Desktop.Tests;

[Collection("ClassWide")]
public class VideoTagLabelTests
{
    [Fact]
    public void Every_label_of_a_video_offer_fits_its_box_in_the_game_font_so_the_play_tag_covers_no_letter()
    {
        using var h = new GameHarness();
        var ads = new FakeAdService();
        // The fake service is registered, and its video made available, before the level is built
        // and looks for either.
        h.World.SetService<IAdMediationService>(ads);
        ads.SetRewardedAvailable(true);
        h.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions()), "Level 1");
        h.Frames(2);

        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(ProgramRunner.ProgramPath())!, "Fonts", "DejaVuSans-Bold.ttf")));
        var tags = UISystem.Of(h.World).Canvases.SelectMany(c => c.GetComponentsInChildren<RectTransform>(includeInactive: true)).Where(r => r.GameObject.Name == "VideoTag").ToList();
        Assert.NotEmpty(tags);
        var overflowing = new List<string>();
        foreach (var tag in tags)
        {
            // The layout keeps each label's box clear of the tag; here the letters must stay inside that box.
            foreach (var label in tag.Transform.Parent!.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
            {
                var box = label.RectTransform.Rect;
                var font = fonts.GetFont(label.FontSize);
                var width = label.Lines.Max(l => font.MeasureString(l).X);
                // Only the gaps between lines are scaled by the spacing: three lines at size 40
                // and spacing 1.2 give 40 * 1.2 * 2 + 40 = 136.
                var height = (label.FontSize * label.LineSpacing * (label.Lines.Count - 1)) + label.FontSize;
                // Height has a tolerance of 2 units, width has none.
                if (width > box.Width || height > box.Height + 2)
                {
                    overflowing.Add($"\"{label.Value}\" {width:0}x{height:0} in {box.Width:0}x{box.Height:0} on {tag.Transform.Parent.GameObject.Name}");
                }
            }
        }
        Assert.True(overflowing.Count == 0, string.Join("; ", overflowing));
    }
}
