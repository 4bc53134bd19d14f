/*
 * Checks the window arithmetic with plain numbers, without opening a window: the portrait view and
 * its bars, the default window size, pointer and stick mapping, and the choice of buffer ranges to
 * upload. Each test stands alone and shares no state.
 */
using System.Numerics;
using Quarrion.Desktop.Platform;
using Quarrion.Platform;

namespace Quarrion.Desktop.Tests;

public class WindowMathTests
{
    /// <summary>
    /// For 1920x1080 the view is 1080 * 9 / 16 = 607.5, rounded to 608 wide, and (1920 - 608) / 2 =
    /// 656 remains on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // taller: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_view_keeps_portrait_proportions_centred(int w, int h, int x, int y, int vw, int vh)
    {
        Assert.Equal(new Letterbox(x, y, vw, vh), Letterbox.Fit(w, h));
    }

    /// <summary>
    /// The smaller screens give 85 % of their height: 1080 becomes 918, and 918 * 9 / 16 gives 516.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 516, 918)] // a laptop or desktop screen: shorter than the full default
    [InlineData(1366, 768, 367, 653)]
    [InlineData(3840, 2160, 540, 960)] // room enough: never larger than the default
    [InlineData(800, 1280, 540, 960)]
    [InlineData(0, 0, 540, 960)] // no screen known
    public void The_default_window_fits_the_screen_with_room_for_its_frame(int screenWidth, int screenHeight, int width, int height)
    {
        Assert.Equal((width, height), DefaultWindow.Fit(screenWidth, screenHeight));
    }

    [Fact]
    public void Window_points_become_view_pixels_with_y_up()
    {
        var box = Letterbox.Fit(540, 1200);
        // The view covers window rows 120 to 1080, so its top row maps to 960 and row 600 to 1080
        // - 600 = 480.
        Assert.Equal(new Vector2(0, 960), box.ToView(0, 120));
        Assert.Equal(new Vector2(270, 480), box.ToView(270, 600));
        Assert.False(box.Contains(10, 50));
        Assert.True(box.Contains(10, 130));
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.8f, 0.8f, 0.7071f, 0.7071f)] // past full tilt (length 1.13) clamps to 1
    [InlineData(0f, -0.6f, 0f, -0.5f)]
    public void The_stick_dead_zone_is_a_circle_and_the_rest_is_rescaled(float x, float y, float ex, float ey)
    {
        // Length is rescaled from the zone's edge at 0.2: (0.6 - 0.2) / (1 - 0.2) = 0.5.
        var v = InputMapper.CircularDeadZone(new Vector2(x, y), InputMapper.StickDeadZone);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void A_few_changed_ranges_are_sent_alone_and_most_of_a_buffer_is_sent_whole()
    {
        var plan = new List<DirtyRange>();
        // The second range is cut at the buffer's end, 103, leaving 8, so 5 + 8 = 13 are sent.
        Assert.Equal(13, UploadPlan.Plan([new DirtyRange(10, 5), new DirtyRange(95, 20)], 103, plan));
        Assert.Equal([new DirtyRange(10, 5), new DirtyRange(95, 8)], plan);
        // Here 60 of 100 changed, so one whole range replaces both. The reused list shows that
        // each call discards the previous plan.
        Assert.Equal(100, UploadPlan.Plan([new DirtyRange(0, 30), new DirtyRange(40, 30)], 100, plan));
        Assert.Equal([new DirtyRange(0, 100)], plan);
        Assert.Equal(0, UploadPlan.Plan([], 100, plan));
        Assert.Empty(plan);
    }
}
