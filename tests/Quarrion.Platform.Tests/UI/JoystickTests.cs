/*
 * Exercises the joystick from its sources of input: the pointer, a deflection set by code, and the
 * directional input that stands for keys or a gamepad. Make builds the stick and runs one frame,
 * then each test feeds input and compares the stick's Direction with the Joystick value in the
 * world's input state, which is what the two share. The last test has no joystick at all and shows
 * the input state filling that value itself.
 */
using System.Numerics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests.UI;

public class JoystickTests
{
    // A 400-unit ring on a half-scale canvas: radius 100 pixels.
    private static Joystick Make(InterfaceFixture f, Action<Joystick>? setup = null)
    {
        // The setup callback runs before the first frame, so options such as the dead zone are in
        // place when the stick is first updated.
        var j = UIFactory.CreateJoystick(f.Root, "Stick", diameter: 400, bottom: 0, top: 0.5f);
        setup?.Invoke(j);
        f.H.Frame();
        return j;
    }

    [Fact]
    public void It_appears_where_the_pointer_goes_down_and_reports_both_axes()
    {
        using var f = new InterfaceFixture();
        var j = Make(f);
        Assert.False(j.Background!.GameObject.ActiveSelf);
        var down = new Vector2(200, 150);
        // A pull of 50 pixels on a radius of 100 reads as 0.5 on each axis, and the handle's
        // centre moves by the same 50 pixels.
        f.H.PressAndDrag(down, down + new Vector2(50, -50), frames: 4);
        Assert.True(j.Background.GameObject.ActiveSelf);
        Assert.Equal(down, j.Background.RectTransform.ScreenRect.Center);
        Assert.Equal(0.5f, j.Horizontal, 3);
        Assert.Equal(-0.5f, j.Vertical, 3);
        var knob = j.Handle!.RectTransform.ScreenRect.Center - down;
        Assert.Equal(50f, knob.X, 2);
        Assert.Equal(-50f, knob.Y, 2);
        Assert.Equal(j.Direction, f.Input().Joystick);

        f.H.Release();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.Equal(Vector2.Zero, f.Input().Joystick);
        Assert.False(j.Background.GameObject.ActiveSelf);

        // Kept visible, it goes back to where it rests.
        var rest = j.Background.RectTransform.AnchoredPosition;
        // The rest position was read after the first release, when the ring was already hidden;
        // this second press moves the ring away, and the release must bring it back there.
        j.HideWhenReleased = false;
        f.H.PressAndDrag(down, down, frames: 1);
        f.H.Release();
        Assert.True(j.Background.GameObject.ActiveSelf);
        Assert.Equal(rest, j.Background.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_pull_past_the_ring_reads_full_and_one_inside_the_dead_zone_reads_zero()
    {
        using var f = new InterfaceFixture();
        var j = Make(f, x => x.DeadZone = 0.2f);
        var down = new Vector2(270, 200);
        // A pull of 300 pixels is three times the radius and is held at 1. The next one, 10 pixels
        // or 0.1 of the radius, lies below the dead zone of 0.2 and reads zero.
        f.H.PressAndDrag(down, down + new Vector2(300, 0), frames: 2);
        Assert.Equal(1f, j.Horizontal, 4);
        f.H.PressAndDrag(down, down + new Vector2(0, 10), frames: 2);
        Assert.Equal(Vector2.Zero, j.Direction);
        f.H.Release();
    }

    /// <summary>
    /// Snapping looks at the direction of the whole stick, not at one axis alone: (0.25, 0.9)
    /// points almost straight up, so the horizontal part becomes 0 and the vertical 1, while the
    /// diagonal (0.6, 0.6) gives 1 on both. An axis without snapping keeps its raw value.
    /// </summary>
    [Theory]
    // stick (x, y), snapX, snapY -> horizontal, vertical
    [InlineData(0.25f, 0.9f, true, true, 0f, 1f)]
    [InlineData(0.6f, 0.6f, true, true, 1f, 1f)]
    [InlineData(-0.9f, 0.2f, true, true, -1f, 0f)]
    [InlineData(0.25f, 0.9f, false, false, 0.25f, 0.9f)]
    [InlineData(0.25f, -0.9f, true, false, 0f, -0.9f)]
    public void Snapping_reads_minus_one_zero_or_one_by_sector(float x, float y, bool snapX, bool snapY, float h, float v)
    {
        using var f = new InterfaceFixture();
        var j = Make(f, s =>
        {
            s.SnapX = snapX;
            s.SnapY = snapY;
        });
        j.SetInput(new Vector2(x, y));
        Assert.Equal(h, j.Horizontal, 4);
        Assert.Equal(v, j.Vertical, 4);
    }

    [Fact]
    public void Keys_or_a_gamepad_drive_it_while_the_pointer_does_not_and_buttons_above_keep_their_taps()
    {
        using var f = new InterfaceFixture();
        var j = Make(f, s => s.AxisOptions = AxisOptions.Both);
        var clicks = 0;
        // The button's centre is at (270, 96), within the lower half given to the joystick; being
        // created later, it lies above and gets the tap, and the ring stays hidden.
        var b = UIFactory.CreateButton(f.Root, "Over", "", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(200, 100), Color.White, () => clicks++);
        f.Input().DirectionalInput = new Vector2(0, 1);
        f.H.Frame();
        Assert.Equal(new Vector2(0, 1), j.Direction);
        Assert.Equal(new Vector2(0, 1), f.Input().Joystick);
        f.Input().DirectionalInput = Vector2.Zero;
        f.H.Frame();
        Assert.Equal(Vector2.Zero, f.Input().Joystick);

        f.H.Tap(b);
        Assert.Equal(1, clicks);
        Assert.False(j.Background!.GameObject.ActiveSelf);

        // A scripted deflection holds over frames.
        j.SetInput(new Vector2(-1, 0));
        // The directional input is zero during these frames. Its return to zero cleared the stick
        // earlier, but a zero that merely persists must not wipe a value set by code.
        f.H.Frames(3);
        Assert.Equal(new Vector2(-1, 0), j.Direction);
        Assert.Equal(new Vector2(-1, 0), f.Input().Joystick);
    }

    [Fact]
    public void Without_a_joystick_the_directional_input_becomes_the_joystick()
    {
        using var f = new InterfaceFixture();
        // The length of (3, 4) is 5, so the input is scaled to length 1: (0.6, 0.8).
        f.Input().DirectionalInput = new Vector2(3, 4);
        f.H.Frame();
        Assert.Equal(new Vector2(0.6f, 0.8f), f.Input().Joystick);
        f.Input().DirectionalInput = Vector2.Zero;
        f.H.Frame();
        Assert.Equal(Vector2.Zero, f.Input().Joystick);
        // Set by hand while the directional input is already zero, the value has to last over the
        // following frames.
        f.Input().Joystick = new Vector2(0, -1);
        f.H.Frames(2);
        Assert.Equal(new Vector2(0, -1), f.Input().Joystick);
    }
}
