/*
 * Checks that with DrawListOnDemand set, taps and focus still follow the current layout. Two
 * buttons stand side by side; one is moved after the last explicit frame and then tapped, so a hit
 * test on old positions would miss it.
 */
using System.Numerics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests.UI;

public class DrawListOnDemandTests
{
    [Fact]
    public void An_interface_laid_out_only_when_read_still_takes_taps_where_the_buttons_are_now_and_moves_the_focus()
    {
        using var f = new InterfaceFixture();
        var ui = UISystem.Of(f.World);
        ui.DrawListOnDemand = true;
        var clicks = new List<string>();
        var left = UIFactory.CreateButton(f.Root, "Left", "A", new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(150, 100), Color.White, () => clicks.Add("left"));
        var right = UIFactory.CreateButton(f.Root, "Right", "B", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(150, 100), Color.White, () => clicks.Add("right"));
        f.H.Frame();

        f.H.Tap(left);
        // Moved after the last frame: the next press finds it at its new place, as a laid-out frame would.
        right.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100, 300);
        // The move by 300 units takes the button's centre from (320, 480) to (320, 630) in pixels,
        // clear of its old rectangle.
        f.H.Tap(right);
        Assert.Equal(["left", "right"], clicks);

        ui.FocusNext();
        Assert.NotNull(ui.Focused);
        Assert.Contains(ui.DrawItems, i => i.Graphic == right.TargetGraphic);
    }
}
