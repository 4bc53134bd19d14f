/*
 * Checks which buttons may hold the focus while a panel with PanelFocus is open. A button behind
 * the panel is focused first, then the panel opens, keys and taps are sent, and finally the panel
 * goes away and the focus must return to that button. The tests read the result from the shared
 * UISystem and from a log or counter filled by the click handlers.
 */
using System.Numerics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests.UI;

public class PanelFocusTests
{
    /// <summary>
    /// The frame after the key goes up separates two presses of the same key, so each call counts
    /// once.
    /// </summary>
    private static void Press(InterfaceFixture f, Key k)
    {
        f.Input().SetKey(k, true);
        f.H.Frame();
        f.Input().SetKey(k, false);
        f.H.Frame();
    }

    [Fact]
    public void An_open_modal_panel_keeps_keys_and_pointer_to_itself_even_under_a_higher_canvas()
    {
        using var f = new InterfaceFixture();
        var log = new List<string>();
        // The HUD draws above the pop-up, as the offline pop-up sits under the HATS and SET buttons.
        var hud = UIFactory.CreateCanvas(f.World, "Hud", sortOrder: 10);
        var behind = UIFactory.CreateButton(hud.Transform, "Behind", "B", new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(300, 100), Color.White, () => log.Add("behind"));
        var popCanvas = UIFactory.CreateCanvas(f.World, "Pop", sortOrder: 1);
        var dim = UIFactory.CreatePanel(popCanvas.Transform, "Dim", new Color(0, 0, 0, 0.5f));
        var collect = UIFactory.CreateButton(dim.Transform, "Collect", "C", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), Color.White, () => log.Add("collect"));
        var other = UIFactory.CreateButton(dim.Transform, "Other", "O", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 100), Color.White, () => log.Add("other"));
        // Focused before the panel exists, so that there is an earlier focus to give back when it
        // closes.
        UISystem.Of(f.World).Focused = behind;
        dim.GameObject.AddComponent<PanelFocus>(p =>
        {
            p.Modal = true;
            p.Close = () => dim.GameObject.SetActive(false);
        });
        f.H.Frame();
        var ui = UISystem.Of(f.World);
        Assert.Same(collect, ui.Focused);

        Press(f, Key.Enter);
        Press(f, Key.Down);
        Assert.Same(other, ui.Focused);
        // The panel holds two buttons, so Tab from the last one wraps to the first, and Up from
        // the first wraps to the last. Neither step reaches the button behind.
        Press(f, Key.Tab);
        Assert.Same(collect, ui.Focused);
        Press(f, Key.Up);
        Assert.Same(other, ui.Focused);
        // The HUD canvas has order 10 against the panel's 1, so draw order alone would let this
        // tap through; the modal panel has to stop it.
        f.H.Tap(behind);
        Assert.Equal(new[] { "collect" }, log);

        // A focus set behind the panel from elsewhere is dropped rather than pressed.
        ui.Focused = behind;
        Press(f, Key.Enter);
        Assert.Equal(new[] { "collect" }, log);

        // Closing runs the panel's Close callback, which only deactivates the object; that is
        // enough for it to stop being the top panel.
        Assert.True(ui.CloseTopmostPanel());
        f.H.Frame();
        Assert.Null(ui.TopPanel());
        // The focus goes back behind, and over the bare game the arrows leave it alone (they walk the astronaut).
        Assert.Same(behind, ui.Focused);
        Press(f, Key.Down);
        Assert.Same(behind, ui.Focused);
        f.H.Tap(behind);
        Assert.Equal(new[] { "collect", "behind" }, log);
    }

    [Fact]
    public void A_panel_with_nothing_to_press_yet_takes_the_focus_off_the_button_behind()
    {
        using var f = new InterfaceFixture();
        var clicks = 0;
        var behind = UIFactory.CreateButton(f.Root, "Behind", "B", new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(300, 100), Color.White, () => clicks++);
        var overlay = UIFactory.CreatePanel(UIFactory.CreateCanvas(f.World, "Ad", sortOrder: 950).Transform, "Overlay", Color.Black);
        var close = UIFactory.CreateButton(overlay.Transform, "Close", "CLOSE", new Vector2(1, 1), Vector2.Zero, new Vector2(200, 100), Color.White);
        // With its only button hidden, the panel has nothing that could take the focus when it
        // opens.
        close.GameObject.SetActive(false);
        overlay.GameObject.SetActive(false);
        overlay.GameObject.AddComponent<PanelFocus>();
        f.H.Frame();
        var ui = UISystem.Of(f.World);
        ui.Focused = behind;

        overlay.GameObject.SetActive(true);
        Press(f, Key.Tab);
        // Had the focus stayed on the button behind, Enter would click it and the counter would be
        // 1.
        Press(f, Key.Enter);
        Assert.Null(ui.Focused);
        Assert.Equal(0, clicks);

        close.GameObject.SetActive(true);
        Press(f, Key.Tab);
        Assert.Same(close, ui.Focused);
        overlay.GameObject.SetActive(false);
        // No frame runs after the panel is hidden, so the focus must already be back when it is
        // read.
        Assert.Same(behind, ui.Focused);
    }
}
