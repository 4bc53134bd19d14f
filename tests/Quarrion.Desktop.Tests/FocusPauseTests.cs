using Quarrion.Platform;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Testing;

namespace Quarrion.Desktop.Tests;

[Collection("ClassWide")]
public class FocusPauseTests
{
    private sealed class PauseProbe : Component
    {
        public readonly List<bool> Seen = new();

        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Losing_focus_stops_game_time_sound_and_pointer_and_coming_back_restores_them()
    {
        using var h = new GameHarness();
        PauseProbe? probe = null;
        h.Load((w, _) => probe = w.CreateObject("Probe").AddComponent<PauseProbe>());
        var focus = new FocusPause(h.World);
        h.Time.TimeScale = 0.5f;
        h.Input.PointerDown = true;

        focus.Set(focused: false);
        var before = h.Time.Time;
        h.Frames(30);
        Assert.Equal(before, h.Time.Time);
        Assert.True(AudioService.Of(h.World).Paused);
        Assert.False(h.Input.PointerEnabled);
        Assert.False(h.Input.PointerDown);

        focus.Set(focused: true);
        Assert.Equal(0.5f, h.Time.TimeScale);
        Assert.False(AudioService.Of(h.World).Paused);
        Assert.True(h.Input.PointerEnabled);
        Assert.Equal([true, false], probe!.Seen);

        // A scale the game chose while away (say an advertisement's) is kept.
        focus.Set(focused: false);
        h.Time.TimeScale = 2f;
        focus.Set(focused: true);
        Assert.Equal(2f, h.Time.TimeScale);
    }
}
