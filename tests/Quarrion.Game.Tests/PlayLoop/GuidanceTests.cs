/*
 * Plays the real level to check what guides the player: the arrows and beacon to the sell pad, the
 * floating sell sign, the one-time hints, the full-stack text and the notice on the reward panel.
 * Most tests begin by digging with FillStack until the collector is full, since that is what
 * brings up the guidance, then walk to the pad, beam to the ship or restart and look again. Layout
 * tests compare pixel rectangles at fixed window sizes. Restarting replaces the world, so the
 * level has to be started and fetched again, while saved hint progress carries over.
 */
using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class GuidanceTests
{
    /// <summary>
    /// Walks until the collector reports full, then lets go of the stick and runs one frame so that
    /// guides and hints can react before the caller looks. It works for a partly filled stack too,
    /// but the astronaut ends up somewhere else, so callers must look up directions to the pad
    /// afresh.
    /// </summary>
    private static void FillStack(GameHarness h, PlayLevelObjects level)
    {
        var t = 0f;
        h.WaitUntil(() =>
        {
            // Each poll counts as a sixtieth of a second. The heading swings up to 0.6 radians to
            // either side of straight down the screen, one full swing taking about 12.6 s, so the
            // path winds instead of following one line.
            t += 1f / 60f;
            var a = 0.6f * MathF.Sin(t * 0.5f);
            LevelSceneTests.Stick(h, new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.55f);
            return level.Collector.IsCapacityFull;
        }, 240, "the stack to fill");
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.Frames(1);
    }

    [Fact]
    public void The_way_to_the_pad_shows_exactly_while_the_full_stack_has_not_reached_it()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var guide = level.SellGuide;
        h.Frames(2);
        Assert.False(guide.IsMarkerShown);

        FillStack(h, level);
        Assert.True(guide.IsMarkerShown);
        Assert.True(level.SellGuide._groundArrow!.ActiveSelf);
        Assert.True(level.SellGuide._padBeacon!.ActiveSelf);

        // Walking there it stays up until the pad takes the first chunk; it is gone by then.
        var pad = level.SellArea.Zone.Transform.Position;
        // A count below this value is the sign that the pad has taken its first chunk.
        var full = level.Collector.GetStackedResourceCount;
        h.WaitUntil(() =>
        {
            LevelSceneTests.Stick(h, PlayScenarioTests.StickTowards(level, pad));
            // The sale is looked for before the marker is compared, so the poll that sees the
            // first chunk gone ends the wait; the marker is then checked on its own below.
            if (level.Collector.GetStackedResourceCount < full)
            {
                return true;
            }
            Assert.Equal(!guide.IsPadReached, guide.IsMarkerShown);
            return false;
        }, 30, "the first sale");
        Assert.False(guide.IsMarkerShown);
        Assert.False(level.SellGuide._groundArrow.ActiveSelf);

        // Sold out, nothing is shown.
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.WaitUntil(() => level.Collector.GetStackedResourceCount == 0, 20, "the stack sold");
        h.Frames(1);
        Assert.False(guide.IsMarkerShown);
        Assert.False(guide.IsEdgeArrowShown);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void The_edge_arrow_stays_inside_the_window_above_the_banner_strip_and_off_the_capacity_text(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);
        FillStack(h, level);
        var guide = level.SellGuide;
        // The arrow's rectangle is in pixels while the strip is 110 canvas units high, so the
        // canvas scale for this window turns one into the other.
        var arrow = guide._edgeArrow!.RectTransform;
        // The bottom strip belongs to the banner advertisement, drawn over everything.
        var banner = 110f * arrow.Canvas!.ScaleFor(width, height);
        var pad = level.SellArea.Zone.Transform.Position;
        var full = level.CapacityText.GetComponent<RectTransform>()!;

        // Walking away from the pad the arrow points back at it, low on the screen once the pad is behind.
        var shown = 0;
        for (var i = 0; i < 480; i++)
        {
            // The negated direction is worked out each frame, so the astronaut keeps walking away
            // as its position and the view change.
            LevelSceneTests.Stick(h, -PlayScenarioTests.StickTowards(level, pad));
            h.Frame();
            if (guide.IsEdgeArrowShown)
            {
                shown++;
                var r = arrow.ScreenRect;
                Assert.True(r.X >= 0 && r.Y >= banner && r.X + r.Width <= width && r.Y + r.Height <= height, $"arrow {r} outside {width}x{height} above {banner:0}");
                var t = full.ScreenRect;
                // Two boxes overlap when each begins before the other ends on both axes. It counts
                // only while the text is active in the hierarchy, as its rectangle exists even
                // when hidden.
                Assert.False(level.CapacityText.ActiveInHierarchy && r.X < t.X + t.Width && t.X < r.X + r.Width && r.Y < t.Y + t.Height && t.Y < r.Y + r.Height, $"arrow {r} over CAPACITY FULL! {t}");
            }
            if (guide.IsMarkerShown && level.CapacityText.ActiveInHierarchy)
            {
                // The arrow on the ground at the feet, pointing down the screen, keeps off the text too.
                var g = ScreenBox(guide._groundArrow!.Transform);
                var t = full.ScreenRect;
                Assert.False(g.X < t.X + t.Width && t.X < g.X + g.Width && g.Y < t.Y + t.Height && t.Y < g.Y + g.Height, $"ground arrow {g} over CAPACITY FULL! {t}");
            }
        }
        // The checks above run only in frames that show the arrow; without this minimum the test
        // would pass if the arrow never appeared.
        Assert.True(shown > 60, $"{shown} frames with the arrow");
    }

    /// <summary>An object's box on the screen, from its mesh's corners.</summary>
    internal static Rect ScreenBox(Transform t)
    {
        // Takes the smallest upright box around all projected vertices, so a rotated mesh gets a
        // box larger than its shape. The object itself must carry a mesh filter with a mesh;
        // children are not included.
        var cam = Camera.Main(t.GameObject.World)!;
        var points = t.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(v => cam.WorldToScreenPoint(t.TransformPoint(v))).ToArray();
        var x0 = points.Min(p => p.X);
        var y0 = points.Min(p => p.Y);
        return new Rect(x0, y0, points.Max(p => p.X) - x0, points.Max(p => p.Y) - y0);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_floating_sell_sign_keeps_below_the_level_title_and_is_not_shown_on_the_ship(int width, int height)
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        var level = LevelSceneTests.Start(h);
        var ui = UISystem.Of(h.World);
        var sign = h.World.Find("SellBadge")!.GetComponent<RectTransform>()!;
        var title = level.LevelPanel.GetComponent<RectTransform>()!;
        // Reads the list that PrepareDraw builds, so PrepareDraw has to run after the frame and
        // before each call, or the answer belongs to an earlier picture.
        bool Drawn() => ui.DrawItems.Any(i => i.Graphic.GameObject == sign.GameObject);

        // From the start, on the pad, and walking off it: never under the title.
        for (var i = 0; i < 90; i++)
        {
            LevelSceneTests.Stick(h, i < 30 ? Vector2.Zero : new Vector2(0.3f, 1f));
            h.Frame();
            ui.PrepareDraw();
            var s = sign.ScreenRect;
            // The title's child rectangles are tested along with its own, since text or images may
            // reach beyond the panel.
            foreach (var t in title.GetComponentsInChildren<RectTransform>().Select(r => r.ScreenRect))
            {
                Assert.False(Drawn() && s.X < t.X + t.Width && t.X < s.X + s.Width && s.Y < t.Y + t.Height && t.Y < s.Y + s.Height, $"sign {s} under the title {t}");
            }
        }
        LevelSceneTests.Stick(h, Vector2.Zero);

        // Being drawn again after the return shows that the ship only hides the sign for the time
        // being.
        IdleTests.BeamToShip(h, level);
        ui.PrepareDraw();
        Assert.False(Drawn());
        IdleTests.BeamBack(h, level);
        h.Frames(2);
        ui.PrepareDraw();
        Assert.True(Drawn());
    }

    [Fact]
    public void Labels_over_the_scene_draw_under_every_button_and_panel_of_the_interface()
    {
        using var h = new GameHarness();
        h.Input.ScreenWidth = 1280;
        h.Input.ScreenHeight = 800;
        // Developer shortcuts and an open daily panel are brought in so that their graphics take
        // part in the comparison.
        var level = LevelSceneTests.Start(h, new PlayLevelOptions { DeveloperTools = true });
        level.Missions.DailyPanel.SetActive(true);
        h.Frames(2);
        var ui = UISystem.Of(h.World);
        ui.PrepareDraw();

        // The pad's sign and the amounts over the astronaut pass behind the HUD, the developer shortcuts and open panels.
        var items = ui.DrawItems.Select((item, i) => (item, i)).ToList();
        var labels = items.Where(x => x.item.Graphic.GetComponentInParent<WorldLabel>() is not null).ToList();
        // Makes sure that the sign is among the labels, so the comparison below has something to
        // compare.
        Assert.Contains(labels, x => x.item.Graphic.GameObject.Name == "SellBadge");
        var firstOther = items.First(x => x.item.Graphic.GetComponentInParent<WorldLabel>() is null);
        // If the last label comes before the first other graphic, every label lies under every
        // other graphic, without testing pairs.
        Assert.True(labels.Max(x => x.i) < firstOther.i, $"a label draws after {firstOther.item.Graphic.GameObject.Name} on {firstOther.item.Canvas.GameObject.Name}");
    }

    [Fact]
    public void Each_hint_shows_once_and_never_again_after_it_was_followed_also_after_a_restart()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        h.Frames(2);
        Assert.True(level.Hints.IsWalkHintShown);
        Assert.False(level.Hints.IsSellHintShown);

        // Filling the stack means walking, so this one step both follows the walk hint and creates
        // the condition for the sell hint.
        FillStack(h, level);
        Assert.False(level.Hints.IsWalkHintShown);
        Assert.True(level.Hints.IsSellHintShown);

        var pad = level.SellArea.Zone.Transform.Position;
        h.WaitUntil(() =>
        {
            LevelSceneTests.Stick(h, PlayScenarioTests.StickTowards(level, pad));
            return level.SellGuide.IsPadReached;
        }, 30, "the pad");
        h.Frames(1);
        Assert.False(level.Hints.IsSellHintShown);

        // A full stack again, off the pad: the hint it followed stays away.
        LevelSceneTests.Stick(h, Vector2.Zero);
        // The stack must be empty first; otherwise FillStack could return at once on a stack that
        // is still full.
        h.WaitUntil(() => level.Collector.GetStackedResourceCount == 0, 20, "the stack sold");
        FillStack(h, level);
        Assert.False(level.Hints.IsSellHintShown);

        // The next run on the same folder shows neither.
        h.Restart();
        level = LevelSceneTests.Start(h);
        h.Frames(2);
        Assert.False(level.Hints.IsWalkHintShown);
        // The stack is filled again because a missing sell hint proves nothing until the condition
        // that would show it holds.
        FillStack(h, level);
        Assert.False(level.Hints.IsWalkHintShown);
        Assert.False(level.Hints.IsSellHintShown);
    }

    [Fact]
    public void A_restart_before_the_pad_was_reached_shows_the_sell_hint_again_but_not_the_walk_hint()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        // The walk hint is followed here, but the sell hint is only shown. Only a followed hint is
        // remembered, so after the restart the first stays away and the second returns.
        FillStack(h, level);
        Assert.True(level.Hints.IsSellHintShown);

        h.Restart();
        level = LevelSceneTests.Start(h);
        h.Frames(2);
        Assert.False(level.Hints.IsWalkHintShown);
        FillStack(h, level);
        Assert.True(level.Hints.IsSellHintShown);
    }

    [Fact]
    public void On_the_ship_neither_full_text_nor_the_way_to_the_pad_is_shown_and_all_come_back_on_the_asteroid()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        FillStack(h, level);
        h.Frames(2);
        Assert.True(level.Hints.IsSellHintShown);
        Assert.True(level.CapacityText.ActiveSelf);

        IdleTests.BeamToShip(h, level);
        // The stack is still full on the ship, so the guidance is hidden because of the place and
        // not because its condition ended.
        Assert.True(level.Collector.IsCapacityFull);
        Assert.False(level.Hints.IsSellHintShown);
        Assert.False(level.CapacityText.ActiveSelf);
        Assert.False(level.SellGuide.IsMarkerShown);
        Assert.False(level.SellGuide.IsEdgeArrowShown);

        IdleTests.BeamBack(h, level);
        h.Frames(2);
        Assert.True(level.Hints.IsSellHintShown);
        Assert.True(level.CapacityText.ActiveSelf);
        Assert.True(level.SellGuide.IsMarkerShown);
    }

    [Fact]
    public void The_reward_panel_says_that_a_stack_left_unsold_stays_behind_and_says_nothing_without_one()
    {
        using var h = new GameHarness();
        // The variant is static and not part of a level, so it is set before each start, again
        // after the restart.
        GameManager.Variant = 1;
        var level = LevelSceneTests.Start(h);
        // Nothing has been dug yet, so this first run covers the panel with an empty stack. The
        // wait allows half a second beyond the panel's own delay.
        level.RewardPanel.ActivateEndOfLevelRewardPanel();
        h.WaitUntil(() => level.RewardPanel.IsShown, EndOfLevelRewardPanel.c_showDelay + 0.5, "the reward panel");
        h.Frames(1);
        Assert.False(level.StackNotice.IsShown);

        h.Restart();
        GameManager.Variant = 1;
        level = LevelSceneTests.Start(h);
        FillStack(h, level);
        // A full stack alone does not bring up the notice; the panel must be showing as well.
        Assert.False(level.StackNotice.IsShown); // only on the reward panel
        level.RewardPanel.ActivateEndOfLevelRewardPanel();
        h.WaitUntil(() => level.RewardPanel.IsShown, EndOfLevelRewardPanel.c_showDelay + 0.5, "the reward panel");
        h.Frames(1);
        Assert.True(level.StackNotice.IsShown);
    }
}
