/*
 * Measures the level's interface in windows of several shapes: text height, fit inside the window,
 * gaps between elements and which canvas draws over which. Each test sets the window size on the
 * harness input before the scene starts, then compares screen rectangles in pixels, with y counted
 * upward from the bottom. Sizes given in canvas units are turned into pixels with ScaleFor.
 * StartWithVideos and ShowTimedOffers bring up offers that would otherwise be hidden, while
 * Element and FindText look objects up by name and reach inactive ones too.
 */
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Services;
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
                // Font sizes are in canvas units, so they are scaled before the comparison. At a
                // scale of 0.8, size 20 gives 16.0 pixels and passes, while size 19 gives 15.2 and
                // is listed.
                if (text.FontSize * scale < 16f)
                {
                    small.Add($"{text.GameObject.Name} under {text.Transform.Parent?.GameObject.Name}: {text.FontSize * scale:0.0} px");
                }
            }
        }
        // Failures are gathered first, so one run names every text that is too small.
        Assert.True(small.Count == 0, string.Join("; ", small));
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(1280, 800, true)]
    [InlineData(1920, 1080, true)]
    public void The_level_interface_stays_inside_the_window_and_no_element_covers_another(int width, int height, bool developerTools)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = StartWithVideos(h, new PlayLevelOptions { DeveloperTools = developerTools });
        ShowTimedOffers(h, level);
        if (developerTools)
        {
            // The shortcuts stay under every panel they would otherwise cover.
            var canvases = UISystem.Of(h.World).Canvases;
            var tools = canvases.Single(c => c.GameObject.Name == "DevButtonsUI").SortOrder;
            // The comparison is strict: a panel that shares the shortcuts' sort order fails as
            // well.
            Assert.All(new[] { "MissionCanvas", "MissionPanelCanvas", "GearUpCanvas", "SkinCanvas", "SettingsCanvas" }, name => Assert.True(tools < canvases.Single(c => c.GameObject.Name == name).SortOrder, name));
        }

        // The elements a player reads or presses: the canvases' visible children, without the ones that follow
        // the scene (labels over objects) and the stick's touch area, which spans the screen on purpose.
        var elements = new List<(string Name, Rect Rect)>();
        foreach (var canvas in UISystem.Of(h.World).Canvases)
        {
            // Only direct children of a canvas are taken. Going deeper would report a button's own
            // label as overlapping the button.
            foreach (var child in canvas.Transform.Children)
            {
                var o = child.GameObject;
                // Containers with no graphic on them or below them draw nothing and are skipped
                // too. The pattern binds rt for the line after the block, which is reached only
                // when a RectTransform exists.
                if (!o.ActiveInHierarchy || o.GetComponent<WorldLabel>() is not null || o.GetComponent<Joystick>() is not null
                    || o.GetComponent<RectTransform>() is not { } rt || (o.GetComponent<Graphic>() is null && o.GetComponentInChildren<Graphic>() is null))
                {
                    continue;
                }
                elements.Add((o.Name, rt.ScreenRect));
            }
        }
        // With an empty list both loops below would pass without checking anything.
        Assert.NotEmpty(elements);
        foreach (var (name, r) in elements)
        {
            // Half a pixel of slack on each side absorbs rounding from the canvas scale.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{name} {r} outside {width}x{height}");
        }
        for (var i = 0; i < elements.Count; i++)
        {
            // Starting at i + 1 visits each pair once and never compares an element with itself.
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
        // The panel is switched on directly, so this test covers its layout and not the button
        // that opens it.
        level.SkinPanel.SetActive(true);
        h.Frames(2);

        // The first child is the shop's box. The panel around it is not measured, as the limits
        // below apply to the box alone.
        var box = level.SkinPanel.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // The bottom strip belongs to the banner advertisement, drawn over every panel.
        var banner = 110f * UISystem.Of(h.World).Canvases.Single(c => c.GameObject.Name == "SkinCanvas").ScaleFor(width, height);
        Assert.True(box.X >= 0 && box.Y >= banner && box.X + box.Width <= width && box.Y + box.Height <= height, $"shop {box} outside {width}x{height}");
        // The top row's buttons stay live over the dimmed shop: the box must not run under them.
        foreach (var name in new[] { "CoinCounter", "ArcadeToIdelButton", "IdelToArcadeButton" })
        {
            // Both mode buttons are checked although only one shows at a time, because Element
            // also finds the hidden one.
            var row = Element(h, name);
            Assert.False(Overlaps(box, row), $"shop {box} meets {name} {row} at {width}x{height}");
        }

        // The title must draw under every panel that can open over it.
        // The title and the SET/HATS buttons must draw under every panel that can open over them.
        var canvases = UISystem.Of(h.World).Canvases;
        // Each element is judged by the canvas it belongs to, so moving one of them to another
        // canvas changes the order compared here.
        foreach (var hud in new[] { level.LevelPanel.GetComponent<RectTransform>()!, Button("SettingsButton"), Button("SkinShopButton") })
        {
            var under = hud.Canvas!.SortOrder;
            foreach (var name in new[] { "SkinCanvas", "MissionCanvas", "MissionPanelCanvas", "GearUpCanvas", "SettingsCanvas" })
            {
                var canvas = canvases.Single(c => c.GameObject.Name == name);
                Assert.True(under < canvas.SortOrder, $"{hud.GameObject.Name} ({under}) not under {name} ({canvas.SortOrder})");
            }
        }

        // Single makes a missing or duplicated name fail the test, so these button names must stay
        // unique across the canvases.
        RectTransform Button(string name) => canvases.SelectMany(c => c.GetComponentsInChildren<RectTransform>(includeInactive: true)).Single(r => r.GameObject.Name == name);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_open_mission_panels_stay_above_the_banner_keep_their_labels_off_the_bars_and_dim_every_hud_button(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = StartWithVideos(h);
        ShowTimedOffers(h, level);
        var canvases = UISystem.Of(h.World).Canvases;
        // The panels are opened one at a time and closed again at the end of the loop, so the
        // second is not measured with the first still open.
        foreach (var panel in new[] { level.Missions.Panel, level.Missions.DailyPanel })
        {
            panel.SetActive(true);
            h.Frames(1);
            var name = panel.Name;
            var box = panel.Transform.Find("Box")!.GetComponent<RectTransform>()!;
            var scale = panel.GetComponentInParent<Canvas>()!.ScaleFor(width, height);
            var r = box.ScreenRect;
            // The lower limit is the banner strip of 110 canvas units in pixels, less half a pixel
            // for rounding.
            Assert.True(r.X >= 0 && r.Y >= (110f * scale) - 0.5f && r.X + r.Width <= width && r.Y + r.Height <= height, $"{name} {r} outside {width}x{height} above the banner");

            foreach (var row in new[] { "OreRow", "LayerRow" })
            {
                var rowT = box.Transform.Find(row)!;
                // Each row needs exactly one direct child whose name ends in "Slider"; none or two
                // would throw here.
                var slider = rowT.Children.Single(c => c.GameObject.Name.EndsWith("Slider", StringComparison.Ordinal));
                var bar = slider.GetComponent<RectTransform>()!.ScreenRect;
                // Texts inside the slider are left out, since they lie on the bar by design.
                foreach (var text in rowT.GetComponentsInChildren<Text>(includeInactive: false).Where(t => !t.Transform.IsChildOf(slider)))
                {
                    var tr = text.GetComponent<RectTransform>()!.ScreenRect;
                    Assert.False(Overlaps(tr, bar), $"{name} {row} {text.Value} {tr} on its bar {bar}");
                }
            }

            // The dim covers every button outside the panel: none may draw over it.
            var order = panel.GetComponentInParent<Canvas>()!.SortOrder;
            // Only buttons that can be seen now count, and the panel's own are excluded. The
            // comparison is strict, so a button outside the panel but on the same canvas fails
            // too.
            foreach (var canvas in canvases.Where(c => c.IsActiveAndEnabled))
            {
                foreach (var button in canvas.GetComponentsInChildren<Button>(includeInactive: false).Where(b => !b.Transform.IsChildOf(panel.Transform)))
                {
                    Assert.True(canvas.SortOrder < order, $"{button.GameObject.Name} on {canvas.GameObject.Name} ({canvas.SortOrder}) over {name} ({order})");
                }
            }
            panel.SetActive(false);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_timed_offers_close_up_when_one_hides_and_keep_clear_of_the_upgrade_button(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = StartWithVideos(h);
        ShowTimedOffers(h, level);
        var o = level.Offers;
        var cash = o.ExtraCashTimer.ScreenRect;
        // Read before the layer offer hides, so this is the slot the speed offer has to move into.
        var layer = o.LayerOffTimer.ScreenRect;
        var upgrade = level.Upgrades.OpenButton.GetComponent<RectTransform>()!.ScreenRect;
        // With y counted upward, this puts the top edge of the cash offer below the bottom edge of
        // the upgrade button. Touching edges fail.
        Assert.True(cash.Y + cash.Height < upgrade.Y, $"FREE CASH {cash} touches UPGRADE {upgrade}");

        // A watched layer skip hides its offer until its cycle brings it back: the speed offer takes its place.
        o.LayerOff.GiveRewards("Layer_Off");
        h.Frames(1);
        // The visible part of an offer is its timer's first child, and that is the object that
        // goes inactive.
        Assert.False(o.LayerOffTimer.Transform.GetChild(0).GameObject.ActiveSelf);
        // Only the height is compared, to one decimal place of a pixel.
        Assert.Equal(layer.Y, o.SpeedTimer.ScreenRect.Y, 1);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void No_label_of_a_video_offer_lies_under_its_play_tag(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        StartWithVideos(h);
        h.Frames(1);

        // Every offer with a tag, shown or not: the labels' boxes must keep clear of the tag and stay on the button.
        var tags = UISystem.Of(h.World).Canvases.SelectMany(c => c.GetComponentsInChildren<RectTransform>(includeInactive: true)).Where(r => r.GameObject.Name == "VideoTag").ToList();
        // The minimum count keeps the loop from passing on few or no tags, for instance after the
        // tag object is renamed.
        Assert.True(tags.Count >= 9, $"{tags.Count} tags");
        foreach (var tag in tags)
        {
            // A tag is expected to sit directly under its button; the labels are then searched at
            // any depth below that button.
            var button = tag.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
            var t = tag.ScreenRect;
            var b = button.ScreenRect;
            foreach (var label in button.GetComponentsInChildren<Text>(includeInactive: true))
            {
                var r = label.RectTransform.ScreenRect;
                var overlap = r.X < t.X + t.Width && t.X < r.X + r.Width && r.Y < t.Y + t.Height && t.Y < r.Y + r.Height;
                Assert.False(overlap, $"{label.Value} {r} under the tag {t} of {button.GameObject.Name}");
                // Only left and right are checked against the button, with half a pixel of slack;
                // height is not.
                Assert.True(r.X >= b.X - 0.5f && r.X + r.Width <= b.X + b.Width + 0.5f, $"{label.Value} {r} off {button.GameObject.Name} {b}");
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_first_upgrade_hint_hand_points_onto_the_pickaxe_price_and_stays_off_the_speed_price(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);
        level.Coins.AddCoin(1000);
        Assert.True(level.Upgrades.OpenButton.Click());
        h.Frame();
        var hand = level.Upgrades.Pickaxe._tutoHandsPointImage!;
        // The hand must be showing, otherwise the loop below would measure a hidden image.
        Assert.True(hand.GameObject.ActiveInHierarchy);
        var pickaxe = level.Upgrades.Pickaxe._button!.GetComponent<RectTransform>()!.ScreenRect;
        var speed = level.Upgrades.Speed._button!.GetComponent<RectTransform>()!.ScreenRect;

        // Over a whole bob and pulse of the hand.
        for (var i = 0; i < 60; i++)
        {
            // The hand's rectangle is read again after each frame because it moves, while the two
            // price rectangles are taken once beforehand.
            h.Frame();
            var r = hand.RectTransform.ScreenRect;
            Assert.True(Overlaps(r, pickaxe), $"hand {r} off the pickaxe price {pickaxe}");
            Assert.False(Overlaps(r, speed), $"hand {r} on the speed price {speed}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_top_row_keeps_apart_on_the_asteroid_and_on_the_ship_and_the_welcome_back_amount_keeps_off_its_coin(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        LevelSceneTests.Start(h);
        h.Frames(2);

        // The counter's text starts clear of its coin and ends inside the box (longer texts are drawn smaller to stay there).
        var counter = Element(h, "CoinCounter");
        // The name "CoinIcon" is used in more than one place, so the parent's name picks the one
        // in the counter.
        var coin = Element(h, "CoinIcon", "CoinCounter");
        var count = Element(h, "CoinCountText");
        // The gap is 10 canvas units. At a scale of 0.5 the text must start at least 5 pixels to
        // the right of the coin's edge.
        Assert.True(count.X >= coin.X + coin.Width + (10 * Scale(h, width, height)) && count.X + count.Width <= counter.X + counter.Width, $"count {count} coin {coin} box {counter}");

        // The title is one line between the counter and whichever mode button shows.
        var title = Element(h, "LevelIndexAndNamePanel");
        Assert.Single(FindText(h, "LevelIndexText").Lines);
        foreach (var button in new[] { "ArcadeToIdelButton", "IdelToArcadeButton" })
        {
            var b = Element(h, button);
            // The two buttons take turns in this place, so the title and counter must clear each
            // of them, shown or hidden.
            Assert.False(Overlaps(title, b) || Overlaps(counter, b) || Overlaps(title, counter), $"title {title}, counter {counter}, {button} {b} at {width}x{height}");
        }

        // Welcome back: the amount's text starts a clear gap after its coin.
        var icon = Element(h, "CoinIcon", "IdleStartPopUpPanel");
        var amount = Element(h, "IdleIncomeText");
        Assert.True(amount.X >= icon.X + icon.Width + (20 * Scale(h, width, height)), $"amount {amount} against coin {icon}");
    }

    /// <summary>
    /// Gaps are converted with the scale of the canvas named "UI", so they hold for elements laid
    /// out on that canvas.
    /// </summary>
    private static float Scale(GameHarness h, int width, int height) => UISystem.Of(h.World).Canvases.Single(c => c.GameObject.Name == "UI").ScaleFor(width, height);

    private static IEnumerable<RectTransform> AllRects(GameHarness h) => UISystem.Of(h.World).Canvases.SelectMany(c => c.GetComponentsInChildren<RectTransform>(includeInactive: true));

    /// <summary>
    /// The optional name must match the direct parent, not a more distant ancestor. No match or
    /// several matches throw, so a lookup never silently picks one of two objects.
    /// </summary>
    private static Rect Element(GameHarness h, string name, string? under = null) =>
        AllRects(h).Single(r => r.GameObject.Name == name && (under is null || r.Transform.Parent?.GameObject.Name == under)).ScreenRect;

    /// <summary>
    /// An object found by name but lacking a Text gives null here, and the test then fails where
    /// the result is used.
    /// </summary>
    private static Text FindText(GameHarness h, string name) => AllRects(h).Single(r => r.GameObject.Name == name).GetComponent<Text>()!;

    /// <summary>
    /// Strict comparisons let rectangles share an edge. Spans 0 to 10 and 10 to 20 do not overlap,
    /// since 10 &lt; 10 is false; 0 to 11 and 10 to 20 do, if they also meet vertically.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The level with videos to offer, so the offers do not hide as they do with advertising off.</summary>
    internal static PlayLevelObjects StartWithVideos(GameHarness h, PlayLevelOptions? options = null)
    {
        var ads = new FakeAdService();
        // The service is registered and given a video before the scene starts, so the level finds
        // both from its first frame.
        h.World.SetService<IAdMediationService>(ads);
        ads.SetRewardedAvailable(true);
        var level = LevelSceneTests.Start(h, options);
        h.Frames(2);
        return level;
    }

    /// <summary>The timed video offers come up later in play: show them now, as they would be then.</summary>
    private static void ShowTimedOffers(GameHarness h, PlayLevelObjects level)
    {
        foreach (var offer in new[] { level.Offers.ExtraCashTimer, level.Offers.LayerOffTimer, level.Offers.SpeedTimer })
        {
            // The first child is switched on and not the timer object itself, matching the part
            // that hides when an offer is used up.
            offer.Transform.GetChild(0).GameObject.SetActive(true);
            Assert.True(offer.Transform.GetChild(0).GameObject.ActiveSelf);
        }
        // One frame passes so that the layout takes in the newly shown offers before callers read
        // their rectangles.
        h.Frames(1);
    }
}
