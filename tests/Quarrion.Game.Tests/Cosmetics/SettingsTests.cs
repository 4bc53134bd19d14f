/*
 * Plays a real level and checks its settings panel: the haptic and sound switches, opening and
 * closing, where the focus goes, and the layout at two screen sizes. Each test builds its own
 * harness, starts the level through LevelSceneTests.Start and then acts by clicks, taps, keys or
 * direct calls on the returned Settings. Dig supplies real rock hits, while the recording haptics
 * and Knocks count what those hits set off. Screen size and replacement services have to be in
 * place before the level starts.
 */
using System.Numerics;
using Quarrion.Game.Tests.PlayLoop;
using Quarrion.Platform;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Haptics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.Cosmetics;

[Collection("ClassWide")]
public class SettingsTests
{
    /// <summary>Wanders with the stick until the astronaut has hit the rock <paramref name="more"/> more times.</summary>
    private static void Dig(GameHarness h, int more)
    {
        var hits = 0;
        // The event belongs to the class and not to one astronaut, so the handler is kept in a
        // variable: the same delegate must be removed once the digging is over.
        HitAction count = (_, _, _) => hits++;
        AstronodController.OnHited += count;
        var t = 0f;
        h.WaitUntil(() =>
        {
            // Time advances by 1/60 s per call of the condition, so the sweep depends on how often
            // WaitUntil asks and not on the harness clock.
            t += 1f / 60f;
            // The angle swings between −0.6 and 0.6 radians, one full swing in about 12.6 s. At 0
            // the stick is (0, −0.55), at 0.6 about (0.31, −0.45): its length stays 0.55 and it
            // keeps pointing down while drifting sideways.
            var a = 0.6f * MathF.Sin(t * 0.5f);
            LevelSceneTests.Stick(h, new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.55f);
            return hits >= more;
        }, 60, "hits");
        AstronodController.OnHited -= count;
        LevelSceneTests.Stick(h, Vector2.Zero);
        // A hit in this last 0.4 s is no longer counted in hits but can still pulse or knock,
        // which is why callers expect at least their number and not exactly it.
        h.Seconds(0.4);
    }

    /// <summary>
    /// This is a running total for the current world, so a test that wants the knocks of one
    /// stretch compares two readings.
    /// </summary>
    private static int Knocks(GameHarness h) => AudioService.Of(h.World).Played.Count(p => p.Clip == "Pickaxe Hit");

    [Fact]
    public void Switching_haptics_and_sound_off_stops_pulses_and_knocks_at_once_and_survives_a_restart()
    {
        using var h = new GameHarness();
        var haptics = new RecordingHaptics();
        // Registered before the level starts, so that pulses are recorded from the first hit on.
        h.World.SetService<IHaptics>(haptics);
        var settings = LevelSceneTests.Start(h).Settings;

        // A fresh install: both on, so the buttons that turn them off are the ones shown.
        Assert.True(settings._hapticDeactivator!.ActiveSelf);
        Assert.False(settings._hapticActivator!.ActiveSelf);
        Assert.True(settings._soundDeactivator!.ActiveSelf);
        Assert.False(settings._soundActivator!.ActiveSelf);

        Dig(h, 2);
        Assert.True(haptics.Pulses.Count >= 2);
        Assert.All(haptics.Pulses, p => Assert.Equal(HapticPattern.HeavyImpact, p));
        Assert.True(Knocks(h) >= 2);

        settings.WhenPressedHapticDeactivator();
        settings.WhenPressedSoundDeactivator();
        Assert.True(settings._hapticActivator.ActiveSelf);
        Assert.False(settings._soundDeactivator.ActiveSelf);
        // Both totals are read after the switches and compared after three more hits. Dig returns
        // only once those hits have been reported, so equal totals mean silent hits and not a lack
        // of digging.
        var pulses = haptics.Pulses.Count;
        var knocks = Knocks(h);
        Dig(h, 3);
        Assert.Equal(pulses, haptics.Pulses.Count);
        Assert.Equal(knocks, Knocks(h));

        // Written at once: a restart straight after the switch (no further save) keeps both off.
        h.Restart();
        // The settings are fetched again because the earlier object belongs to the run before the
        // restart.
        var again = LevelSceneTests.Start(h).Settings;
        Assert.False(again.IsHapticOpen);
        Assert.False(again.IsSoundOpen);
        Assert.True(again._hapticActivator!.ActiveSelf);
        Assert.True(again._soundActivator!.ActiveSelf);
    }

    [Fact]
    public void The_settings_button_opens_then_closes_and_privacy_opens_the_publishers_screen()
    {
        using var h = new GameHarness();
        var settings = LevelSceneTests.Start(h).Settings;
        var button = h.World.Find("SettingsButton")!.GetComponent<Quarrion.Platform.UI.Button>()!;
        Assert.True(button.Click());
        Assert.True(settings.GetIsSettingsPanelOpen);
        Assert.True(settings._panel!.ActiveInHierarchy);
        Assert.True(h.World.Find("PrivacySettings")!.GetComponent<Quarrion.Platform.UI.Button>()!.Click());
        h.Frame();
        Assert.True(h.World.Find("PrivacyScreen")!.ActiveInHierarchy);
        // This second click on the same button comes while the privacy screen is still showing,
        // and it must close the settings all the same.
        Assert.True(button.Click());
        Assert.False(settings.GetIsSettingsPanelOpen);
        Assert.False(settings._panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_focus_follows_the_panels_in_and_out_and_escape_closes_privacy_before_settings()
    {
        using var h = new GameHarness();
        var settings = LevelSceneTests.Start(h).Settings;
        var ui = UISystem.Of(h.World);
        // The lookup runs at each call, and a missing object or button fails the test right there
        // through the null dereference.
        Button Named(string name) => h.World.Find(name)!.GetComponent<Button>()!;
        var open = Named("SettingsButton");

        h.Tap(open);
        // Haptics start switched on, so the deactivator is the button on show and takes the focus.
        Assert.Same(Named("HapticDeactivator"), ui.Focused);
        // Enter on a switch: its other button takes its place, and the focus with it.
        h.Input.SetKey(Key.Enter, true);
        h.Frame();
        h.Input.SetKey(Key.Enter, false);
        h.Frame();
        Assert.False(settings.IsHapticOpen);
        Assert.Same(Named("HapticActivator"), ui.Focused);

        h.Tap(Named("PrivacySettings"));
        var privacy = h.World.Find("PrivacyScreen")!;
        Assert.True(privacy.ActiveInHierarchy);
        // The path is resolved below the privacy screen, so the button compared is the one in that
        // screen's own box.
        Assert.Same(privacy.Transform.Find("Box/CloseButton")!.GetComponent<Button>(), ui.Focused);

        // Each call closes one panel and reports whether there was one: privacy first, then
        // settings, then false with nothing left. The focus returns each time to the button that
        // had opened the closed panel.
        Assert.True(ui.CloseTopmostPanel());
        Assert.False(privacy.ActiveSelf);
        Assert.True(settings.GetIsSettingsPanelOpen);
        Assert.Same(Named("PrivacySettings"), ui.Focused);

        Assert.True(ui.CloseTopmostPanel());
        Assert.False(settings.GetIsSettingsPanelOpen);
        Assert.False(settings._panel!.ActiveSelf);
        Assert.Same(open, ui.Focused);
        Assert.False(ui.CloseTopmostPanel());

        // Opened again with the button, not left thinking it is still open.
        h.Tap(open);
        Assert.True(settings._panel.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void Every_settings_button_sits_inside_the_box_clear_of_its_edges(int width, int height)
    {
        using var h = new GameHarness();
        // The size is set before the level starts, so its layout is made for this screen from the
        // beginning.
        h.Input.ScreenWidth = width;
        h.Input.ScreenHeight = height;
        LevelSceneTests.Start(h);
        h.Tap(h.World.Find("SettingsButton")!.GetComponent<Button>()!);
        var box = h.World.Find("SettingsPanel")!.Transform.Find("Box")!.GetComponent<RectTransform>()!.ScreenRect;
        // Screen pixels per layout unit, taken from a box 900 units high. A box drawn 450 pixels
        // high gives 0.5, so the 60 units asked for below become 30 pixels.
        var scale = box.Height / 900f;
        foreach (var b in h.World.Find("SettingsPanel")!.GetComponentsInChildren<Button>())
        {
            var r = b.GetComponent<RectTransform>()!.ScreenRect;
            // Y grows upwards here, so the difference is the gap between the button's lower edge
            // and the bottom of the box.
            Assert.True(r.Y - box.Y >= 60 * scale, $"{b.Name} is {(r.Y - box.Y) / scale} units above the bottom edge");
            Assert.True(r.X > box.X && r.X + r.Width < box.X + box.Width, b.Name);
        }
    }
}
