/*
 * Builds the settings panel on a canvas of its own, the SET button that opens it, and the object
 * that carries the SettingsUI component. The rows are made first, because SettingsUI is then
 * handed their game objects, yet their clicks call back into SettingsUI; a local variable filled
 * in afterwards closes that circle. Each switch is a pair of buttons in the same place, one for
 * each state. The SET button and the reference kept in refs come last, since both need the
 * finished component.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    private static readonly Color _settingsOn = new(0.25f, 0.7f, 0.35f);
    private static readonly Color _settingsOff = new(0.75f, 0.3f, 0.3f);

    /// <summary>The gear button under the coin counter and the settings panel it opens; haptic pulses on hits.</summary>
    private static void BuildSettings(World w, PlayLevelObjects refs)
    {
        var canvas = UIFactory.CreateCanvas(w, "SettingsCanvas", sortOrder: 20);
        var root = canvas.Transform;
        var host = w.CreateObject("SettingsUI");
        host.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = "SettingsUI";
            e._isItProtected = true;
        });
        host.AddComponent<Animator>();

        var panel = UIFactory.CreatePanel(root, "SettingsPanel", new Color(0, 0, 0, 0.6f));
        var box = UIFactory.CreateImage(panel.Transform, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(820, 900), new Color(0.12f, 0.14f, 0.22f, 0.97f), ImageShape.RoundedRectangle);
        UIFactory.CreateText(box.Transform, "Title", "SETTINGS", 80, Color.White, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(760, 110));

        // The click lambdas below capture this variable, not its present value, so the null is
        // harmless until a click runs. It is filled further down in this same method, and nothing
        // here may call a lambda before that.
        SettingsUI ui = null!;
        Button Row(string name, string label, float y, Color color, Action click)
        {
            var b = UIFactory.CreateButton(box.Transform, name, label, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(640, 130), color, click, 52);
            return b;
        }
        // CLOSE keeps a clear margin above the box's bottom edge, and a wider gap from the switches.
        var hapticOff = Row("HapticDeactivator", "HAPTICS: ON", -205, _settingsOn, () => ui.WhenPressedHapticDeactivator());
        // Has the same place and size as the button before it, so the two read as one switch. The
        // label tells the present state, while the object's name tells what a press does.
        var hapticOn = Row("HapticActivator", "HAPTICS: OFF", -205, _settingsOff, () => ui.WhenPressedHapticActivator());
        var soundOff = Row("SoundDeactivator", "SOUND: ON", -365, _settingsOn, () => ui.WhenPressedSoundDeactivator());
        var soundOn = Row("SoundActivator", "SOUND: OFF", -365, _settingsOff, () => ui.WhenPressedSoundActivator());
        var privacy = Row("PrivacySettings", "PRIVACY", -525, new Color(0.3f, 0.45f, 0.8f), () => ui.WhenPressedPrivacySettings());
        Row("CloseSettings", "CLOSE", -700, new Color(0.35f, 0.35f, 0.42f), () => ui.CloseSettingsPanel());
        panel.GameObject.AddComponent<PanelFocus>(f => f.Close = () => ui.CloseSettingsPanel());
        panel.GameObject.SetActive(false);

        ui = host.AddComponent<SettingsUI>(s =>
        {
            s._panel = panel.GameObject;
            s._hapticActivator = hapticOn.GameObject;
            s._hapticDeactivator = hapticOff.GameObject;
            s._soundActivator = soundOn.GameObject;
            s._soundDeactivator = soundOff.GameObject;
            s._privacySettings = privacy.GameObject;
        });
        // The handler is a method group, which binds to the object ui holds at this moment, so
        // unlike the lambdas above it must come after the component is added.
        var open = UIFactory.CreateButton(MenuButtonsRoot(w), "SettingsButton", "SET", new Vector2(0, 1), new Vector2(40, -170), new Vector2(150, 110), new Color(0.3f, 0.32f, 0.42f), ui.WhenPresedSettings, 44);
        open.RectTransform().Pivot = new Vector2(0, 1);
        refs.Settings = ui;

        w.CreateObject("VibrationController").AddComponent<VibrationController>();
    }
}
