using System.Numerics;
using Quarrion.Game.Tests.PlayLoop;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Haptics;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Cosmetics;

[Collection("ClassWide")]
public class SettingsTests
{
    /// <summary>Wanders with the stick until the astronaut has hit the rock <paramref name="more"/> more times.</summary>
    private static void Dig(GameHarness h, int more)
    {
        var hits = 0;
        HitAction count = (_, _, _) => hits++;
        AstronodController.OnHited += count;
        var t = 0f;
        h.WaitUntil(() =>
        {
            t += 1f / 60f;
            var a = 0.6f * MathF.Sin(t * 0.5f);
            LevelSceneTests.Stick(h, new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.55f);
            return hits >= more;
        }, 60, "hits");
        AstronodController.OnHited -= count;
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.Seconds(0.4);
    }

    private static int Knocks(GameHarness h) => AudioService.Of(h.World).Played.Count(p => p.Clip == "Pickaxe Hit");

    [Fact]
    public void Switching_haptics_and_sound_off_stops_pulses_and_knocks_at_once_and_survives_a_restart()
    {
        using var h = new GameHarness();
        var haptics = new RecordingHaptics();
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
        var pulses = haptics.Pulses.Count;
        var knocks = Knocks(h);
        Dig(h, 3);
        Assert.Equal(pulses, haptics.Pulses.Count);
        Assert.Equal(knocks, Knocks(h));

        // Written at once: a restart straight after the switch (no further save) keeps both off.
        h.Restart();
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
        Assert.True(button.Click());
        Assert.False(settings.GetIsSettingsPanelOpen);
        Assert.False(settings._panel.ActiveInHierarchy);
    }
}
