using Microsoft.Xna.Framework.Input;
using Quarrion.Desktop.Platform;
using Quarrion.Platform;
using PKey = Quarrion.Platform.Key;

namespace Quarrion.Desktop.Tests;

public class InputMapperTests
{
    private static readonly Letterbox s_view = Letterbox.Fit(540, 960);

    private static void Frame(InputMapper mapper, InputState input, PointerSample pointer = default, params Keys[] held) =>
        mapper.Apply(input, s_view, focused: true, new KeyboardState(held), default, pointer);

    [Fact]
    public void Alt_enter_toggles_fullscreen_even_when_both_keys_are_let_go_before_the_frame()
    {
        var mapper = new InputMapper();
        var input = new InputState();

        // A quick chord: all four key events land between two frames; the polled state shows neither key.
        mapper.KeyWentDown(Keys.LeftAlt);
        mapper.KeyWentDown(Keys.Enter);
        mapper.KeyWentUp(Keys.LeftAlt);
        Frame(mapper, input);
        Assert.True(mapper.FullscreenRequested);
        Assert.False(input.GetKey(PKey.Enter)); // the window's, not the game's
        Frame(mapper, input);
        Assert.False(mapper.FullscreenRequested);

        // Alt let go before Enter is a plain Enter for the game.
        mapper.KeyWentDown(Keys.RightAlt);
        mapper.KeyWentUp(Keys.RightAlt);
        mapper.KeyWentDown(Keys.Enter);
        Frame(mapper, input);
        Assert.False(mapper.FullscreenRequested);
        Assert.True(input.GetKey(PKey.Enter));

        // The slow chord still works: Alt held in the polled state when Enter goes down.
        Frame(mapper, input);
        mapper.KeyWentDown(Keys.Enter);
        Frame(mapper, input, default, Keys.LeftAlt, Keys.Enter);
        Assert.True(mapper.FullscreenRequested);
    }

    /// <summary>Each row is a run of frames: the pointer's place (in window pixels; -1 off the window), its button, and whether the game holds a press.</summary>
    [Theory]
    [InlineData("press inside, drag, release", "270,700,down,held 270,500,down,held 270,500,up,free")]
    [InlineData("press outside the window, dragged in", "-1,-1,down,free 270,700,down,free 270,600,down,free 270,600,up,free 270,600,down,held")]
    [InlineData("press inside, dragged off the window and back", "270,700,down,held -1,-1,down,held 270,700,down,held")]
    public void A_press_belongs_to_the_game_only_when_it_went_down_inside_the_view(string what, string frames)
    {
        _ = what;
        var mapper = new InputMapper();
        var input = new InputState();
        foreach (var step in frames.Split(' '))
        {
            var f = step.Split(',');
            var x = float.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture);
            var y = float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
            Frame(mapper, input, new PointerSample(x, y, f[2] == "down", x >= 0));
            Assert.True((f[3] == "held") == input.PointerDown, $"{what}: at {step}");
        }
    }

    [Fact]
    public void A_press_that_began_on_the_bars_of_a_wide_window_does_not_start_in_the_view()
    {
        var wide = Letterbox.Fit(1920, 1080);
        var mapper = new InputMapper();
        var input = new InputState();
        mapper.Apply(input, wide, true, default, default, new PointerSample(100, 500, true, true));
        mapper.Apply(input, wide, true, default, default, new PointerSample(960, 500, true, true));
        Assert.False(input.PointerDown);
        mapper.Apply(input, wide, true, default, default, new PointerSample(960, 500, false, true));
        mapper.Apply(input, wide, true, default, default, new PointerSample(960, 500, true, true));
        Assert.True(input.PointerDown);
    }

    [Fact]
    public void A_click_let_go_between_two_frames_is_down_for_one_frame_where_it_went_down()
    {
        var latch = new ClickLatch();
        var mapper = new InputMapper();
        var input = new InputState();

        // Down and up both land between two frames: the polled button is up at the frame.
        latch.WentDown(270, 480);
        Frame(mapper, input, latch.Apply(new PointerSample(10, 10, false, true)));
        Assert.True(input.PointerDown);
        Assert.True(mapper.PressBegan);
        Assert.Equal(s_view.ToView(270, 480), input.PointerPosition);
        Frame(mapper, input, latch.Apply(new PointerSample(10, 10, false, true)));
        Assert.False(input.PointerDown);

        // A press still held at the frame reads as polled.
        latch.WentDown(5, 5);
        Assert.Equal(new PointerSample(300, 400, true, true), latch.Apply(new PointerSample(300, 400, true, true)));
        Assert.Equal(new PointerSample(300, 400, false, true), latch.Apply(new PointerSample(300, 400, false, true)));
    }
}
