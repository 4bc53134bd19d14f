/*
 * Checks that three 0.04 s frames give three frames and, at 0.02 s a step, six fixed steps.
 */
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests;

public class SmokeTests
{
    [Fact]
    public void A_world_steps_frames_and_fixed_steps()
    {
        using var h = new GameHarness();
        h.Frames(3, 0.04f);
        Assert.Equal(3, h.Time.FrameCount);
        Assert.Equal(6, h.Time.FixedStepCount);
    }
}
