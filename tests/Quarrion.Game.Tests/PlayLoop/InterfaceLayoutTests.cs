using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class InterfaceLayoutTests
{
    [Fact]
    public void Every_text_of_the_level_reads_at_least_16_pixels_high_in_a_1280_by_800_window()
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = 1280;
        h.Input.ScreenHeight = 800;
        LevelSceneTests.Start(h);
        h.Frames(2);

        // Panels that are closed now still open in this window: every text counts, shown or not.
        var small = new List<string>();
        foreach (var canvas in UISystem.Of(h.World).Canvases)
        {
            var scale = canvas.ScaleFor(1280, 800);
            foreach (var text in canvas.GetComponentsInChildren<Text>(includeInactive: true))
            {
                if (text.FontSize * scale < 16f)
                {
                    small.Add($"{text.GameObject.Name} under {text.Transform.Parent?.GameObject.Name}: {text.FontSize * scale:0.0} px");
                }
            }
        }
        Assert.True(small.Count == 0, string.Join("; ", small));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_level_interface_stays_inside_the_window_and_no_element_covers_another(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);
        h.Frames(2);
        // The timed video offers come up later in play: show them now, as they would be then.
        foreach (var offer in new[] { level.Offers.ExtraCashTimer, level.Offers.LayerOffTimer, level.Offers.SpeedTimer })
        {
            offer.Transform.GetChild(0).GameObject.SetActive(true);
        }

        // The elements a player reads or presses: the canvases' visible children, without the ones that follow
        // the scene (labels over objects) and the stick's touch area, which spans the screen on purpose.
        var elements = new List<(string Name, Rect Rect)>();
        foreach (var canvas in UISystem.Of(h.World).Canvases)
        {
            foreach (var child in canvas.Transform.Children)
            {
                var o = child.GameObject;
                if (!o.ActiveInHierarchy || o.GetComponent<WorldLabel>() is not null || o.GetComponent<Joystick>() is not null
                    || o.GetComponent<RectTransform>() is not { } rt || (o.GetComponent<Graphic>() is null && o.GetComponentInChildren<Graphic>() is null))
                {
                    continue;
                }
                elements.Add((o.Name, rt.ScreenRect));
            }
        }
        Assert.NotEmpty(elements);
        foreach (var (name, r) in elements)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{name} {r} outside {width}x{height}");
        }
        for (var i = 0; i < elements.Count; i++)
        {
            for (var j = i + 1; j < elements.Count; j++)
            {
                var (a, ra) = elements[i];
                var (b, rb) = elements[j];
                var overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb} at {width}x{height}");
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_open_hat_shop_fits_the_window_and_covers_the_level_title(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);
        level.SkinPanel.SetActive(true);
        h.Frames(2);

        var box = level.SkinPanel.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // The bottom strip belongs to the banner advertisement, drawn over every panel.
        var banner = 110f * UISystem.Of(h.World).Canvases.Single(c => c.GameObject.Name == "SkinCanvas").ScaleFor(width, height);
        Assert.True(box.X >= 0 && box.Y >= banner && box.X + box.Width <= width && box.Y + box.Height <= height, $"shop {box} outside {width}x{height}");

        // The title must draw under every panel that can open over it.
        // The title and the SET/HATS buttons must draw under every panel that can open over them.
        var canvases = UISystem.Of(h.World).Canvases;
        foreach (var hud in new[] { level.LevelPanel.GetComponent<RectTransform>()!, Button("SettingsButton"), Button("SkinShopButton") })
        {
            var under = hud.Canvas!.SortOrder;
            foreach (var name in new[] { "SkinCanvas", "MissionCanvas", "GearUpCanvas", "SettingsCanvas" })
            {
                var canvas = canvases.Single(c => c.GameObject.Name == name);
                Assert.True(under < canvas.SortOrder, $"{hud.GameObject.Name} ({under}) not under {name} ({canvas.SortOrder})");
            }
        }

        RectTransform Button(string name) => canvases.SelectMany(c => c.GetComponentsInChildren<RectTransform>(includeInactive: true)).Single(r => r.GameObject.Name == name);
    }
}
