/*
 * Drives buttons through the harness: taps, drags and keys go in as input, and counters or a log
 * show what reached the handlers. Each test builds its own InterfaceFixture, creates its buttons
 * and runs a frame before the first input. MakeButton puts its button at the screen centre, which
 * is where the fixed pointer position (270, 480) aims.
 */
using System.Numerics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// At half a pixel per unit the 400x200 button covers x 170 to 370 and y 430 to 530 on the
    /// screen.
    /// </summary>
    private static Button MakeButton(InterfaceFixture f, Action onClick) =>
        UIFactory.CreateButton(f.Root, "B", "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200), Color.White, onClick);

    [Fact]
    public void A_tap_clicks_once_only_while_interactable()
    {
        using var f = new InterfaceFixture();
        var clicks = 0;
        var refusals = 0;
        var b = MakeButton(f, () => clicks++);
        b.Refused += () => refusals++;
        f.H.Frame();
        f.H.Tap(b);
        Assert.Equal(1, clicks);
        b.Interactable = false;
        f.H.Tap(b);
        Assert.Equal(1, clicks);
        Assert.Equal(1, refusals); // told once per tap, so the game can say why
        Assert.False(b.Click());
        Assert.Equal(1, refusals); // a call from code is no tap
        b.Interactable = true;
        b.GameObject.SetActive(false);
        // TapAt aims at the place where the hidden button was; an inactive button counts neither a
        // click nor a refusal.
        f.H.TapAt(new Vector2(270, 480));
        Assert.Equal(1, clicks);
        Assert.Equal(1, refusals);
        Assert.False(b.Click());
    }

    [Fact]
    public void A_press_shows_the_pressed_look_and_sliding_off_before_release_cancels_the_click()
    {
        using var f = new InterfaceFixture();
        var clicks = 0;
        var b = MakeButton(f, () => clicks++);
        var image = (Image)b.TargetGraphic!;
        f.H.Frame();
        var normal = UISystem.Of(f.World).DrawItems.Single(i => i.Graphic == image);

        f.H.PressAndDrag(new Vector2(270, 480), new Vector2(275, 482), frames: 1);
        Assert.True(b.IsPressed);
        var pressed = UISystem.Of(f.World).DrawItems.Single(i => i.Graphic == image);
        Assert.True(pressed.Color.R < normal.Color.R);
        Assert.True(pressed.ScreenRect.Width < normal.ScreenRect.Width);

        // The pointer has not been released since the first drag. When Release comes it is at (10,
        // 10), well left of the button's edge at x 170, so no click is counted.
        f.H.PressAndDrag(new Vector2(270, 480), new Vector2(10, 10), frames: 3);
        Assert.False(b.IsPressed);
        f.H.Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_panel_on_top_swallows_the_tap_and_a_lost_focus_cancels_a_press()
    {
        using var f = new InterfaceFixture();
        var clicks = 0;
        var b = MakeButton(f, () => clicks++);
        // Created after the button under the same root, the panel lies above it and takes the tap
        // while RaycastTarget is true.
        var cover = UIFactory.CreatePanel(f.Root, "Cover", new Color(0, 0, 0, 0.5f));
        f.H.Frame();
        f.H.Tap(b);
        Assert.Equal(0, clicks);

        cover.RaycastTarget = false;
        f.H.PressAndDrag(new Vector2(270, 480), new Vector2(270, 480), frames: 1);
        // Turning the pointer off for a frame while the button is held drops the press, so the
        // later Release clicks nothing although it happens over the button.
        f.Input().PointerEnabled = false;
        f.H.Frame();
        f.Input().PointerEnabled = true;
        f.H.Release();
        Assert.Equal(0, clicks);
        f.H.Tap(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_handler_still_runs()
    {
        // With rethrow off, the first handler's exception ends up in the harness log instead of
        // failing the test.
        using var f = new InterfaceFixture(rethrow: false);
        var ran = false;
        var b = MakeButton(f, () => throw new InvalidOperationException("boom"));
        b.Clicked += () => ran = true;
        f.H.Frame();
        f.H.Tap(b);
        Assert.True(ran);
        Assert.True(f.H.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Tab_moves_focus_over_interactable_buttons_and_enter_clicks()
    {
        using var f = new InterfaceFixture();
        var log = new List<string>();
        var a = UIFactory.CreateButton(f.Root, "A", "A", new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(300, 100), Color.White, () => log.Add("A"));
        var off = UIFactory.CreateButton(f.Root, "Off", "Off", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), Color.White, () => log.Add("Off"));
        var c = UIFactory.CreateButton(f.Root, "C", "C", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 100), Color.White, () => log.Add("C"));
        off.Interactable = false;
        f.H.Frame();
        // Holds the key for one frame and lets it go for another, so that a repeated Tab counts as
        // a new press.
        void Press(Key k)
        {
            f.Input().SetKey(k, true);
            f.H.Frame();
            f.Input().SetKey(k, false);
            f.H.Frame();
        }

        Press(Key.Tab);
        Assert.True(a.IsFocused);
        Press(Key.Enter);
        // Focus skips the disabled middle button and goes from A to C; one more Tab wraps round to
        // A.
        Press(Key.Tab);
        Assert.True(c.IsFocused);
        Press(Key.Space);
        Press(Key.Tab);
        Assert.True(a.IsFocused);
        Assert.Equal(new[] { "A", "C" }, log);
    }
}

internal static class FixtureInput
{
    public static InputState Input(this InterfaceFixture f) => f.World.Input;
}
