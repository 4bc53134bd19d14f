/*
 * Checks what FocusPause does to a running world when the window loses focus and gets it back.
 * Without a pause panel, the return of focus restores game time, sound and pointer by itself. With
 * a panel, losing focus opens it, and game time then waits for its Resume button. The last test
 * covers which command lines get this behaviour at all.
 */
using Quarrion.Desktop.Interface;
using Quarrion.Platform;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Testing;

namespace Quarrion.Desktop.Tests;

[Collection("ClassWide")]
public class FocusPauseTests
{
    /// <summary>
    /// Records each pause message in order, so a test can see a repeated or missing one as well as
    /// the final state.
    /// </summary>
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
        // The button is held when focus goes, so the check below shows that the press is dropped
        // and not only that new ones are blocked.
        h.Input.PointerDown = true;

        focus.Set(focused: false);
        var before = h.Time.Time;
        h.Frames(30);
        Assert.Equal(before, h.Time.Time);
        Assert.True(AudioService.Of(h.World).Paused);
        Assert.False(h.Input.PointerEnabled);
        Assert.False(h.Input.PointerDown);

        focus.Set(focused: true);
        // The scale from before the loss comes back, 0.5 here; a plain reset to 1 would fail.
        Assert.Equal(0.5f, h.Time.TimeScale);
        Assert.False(AudioService.Of(h.World).Paused);
        Assert.True(h.Input.PointerEnabled);
        Assert.Equal([true, false], probe!.Seen);

        // A scale the game chose while away (say an advertisement's) is kept.
        focus.Set(focused: false);
        // Set between loss and return: the 0.5 remembered from before must not overwrite it.
        h.Time.TimeScale = 2f;
        focus.Set(focused: true);
        Assert.Equal(2f, h.Time.TimeScale);
    }

    [Fact]
    public void With_the_pause_panel_losing_focus_shows_it_and_the_game_stays_paused_until_resume()
    {
        using var h = new GameHarness();
        h.Load((_, _) => { });
        var panel = PausePanel.Create(h.World, () => { });
        var focus = new FocusPause(h.World, panel);
        h.Time.TimeScale = 0.5f;

        focus.Set(focused: false);
        Assert.True(panel.IsOpen);
        focus.Set(focused: true);
        Assert.True(panel.IsOpen, "the player comes back to the pause panel");
        // Sound follows the focus and is back already, while game time stays stopped for as long
        // as the panel is open.
        Assert.False(AudioService.Of(h.World).Paused);
        var before = h.Time.Time;
        h.Frames(30);
        Assert.Equal(before, h.Time.Time);

        Assert.True(panel.ResumeButton.Click());
        Assert.Equal(0.5f, h.Time.TimeScale);
    }

    /// <summary>
    /// Autoplay and a fixed number of frames mark a run that nobody is playing, which must go on
    /// without focus; development options alone do not.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--autoplay" }, false)]
    [InlineData(new[] { "--frames", "600" }, false)]
    [InlineData(new[] { "--dev", "--scene", "2" }, true)]
    public void Only_a_run_played_by_a_person_pauses_on_lost_focus(string[] args, bool pauses)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(pauses, FocusPause.AppliesTo(options!));
    }
}
