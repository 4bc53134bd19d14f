using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>Sort order of the developer shortcuts: with the HUD, under every panel.</summary>
    internal const int c_devButtonsSortOrder = 1;

    /// <summary>Canvas units from the window's top to the first shortcut: under the mission buttons and the first hints.</summary>
    private const float c_devButtonsTop = 620f;

    /// <summary>
    /// The cover while the asteroid prepares, the upgrade panel's pulled-down-stick close, and with the developer
    /// tools the screenshot key, the frame-rate counter and the upgrade shortcuts.
    /// </summary>
    private static void BuildDevTools(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        var canvas = UIFactory.CreateCanvas(w, "DevToolsCanvas", sortOrder: 15);
        var root = canvas.Transform;

        // A veil, not a wall: the astronaut shows through it from the first frame, the text sits below it.
        var cover = UIFactory.CreatePanel(root, "WarmingUpPanel", new Color(0.05f, 0.06f, 0.12f, 0.4f));
        cover.Shape = ImageShape.Rectangle;
        cover.RaycastTarget = false;
        var warming = UIFactory.CreateText(cover.Transform, "Text", "WARMING UP...", 72, Color.White, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(900, 120));
        warming.RaycastTarget = false;
        warming.Shadow = true;
        cover.GameObject.AddComponent<WarmingUpPanel>();

        refs.Upgrades.CloseButton.GameObject.AddComponent<ExitButton>(e =>
        {
            e._idelGearUpPanel = refs.Upgrades.Panel;
            e._station = refs.Upgrades.Station;
            e._idleMovement = refs.IdleMovement;
            e._joystick = refs.Joystick;
        });

        if (!options.DeveloperTools)
        {
            return;
        }
        var dev = w.CreateObject("DevTools");
        dev.AddComponent<ScreenShoter>(s => s._texture = RenderTexture.GameView(w));
        // The shortcuts and the counter go down the left edge under the mission buttons, on a canvas under every
        // panel: over the HUD they covered MISSION, and in a tall window the upgrade panel's title.
        var tools = UIFactory.CreateCanvas(w, "DevButtonsUI", sortOrder: c_devButtonsSortOrder).Transform;
        var fpsText = UIFactory.CreateText(tools, "FPSText", "", 40, new Color(0.6f, 1f, 0.6f), new Vector2(0, 1), new Vector2(260, -c_devButtonsTop - 15), new Vector2(300, 60), TextAnchor.MiddleLeft);
        fpsText.Shadow = true;
        fpsText.RaycastTarget = false;
        dev.AddComponent<FPSTest>(f => f.frameRateText = fpsText);

        var cheats = dev.AddComponent<CheatManager>(c =>
        {
            c._pickaxeManager = refs.Upgrades.Pickaxe;
            c._speedManager = refs.Upgrades.Speed;
            c._capacityManager = refs.Upgrades.Capacity;
        });
        (string Name, string Label, Action Click)[] buttons =
        [
            ("PickaxeCheatButton", "+PICK", cheats.PickaxeUpgradeCheat),
            ("SpeedCheatButton", "+SPEED", cheats.SpeedUpgradeCheat),
            ("CapacityCheatButton", "+CAP", cheats.CapacityUpgradeCheat),
            ("CoinCheatButton", "+1000", cheats.CoinCheat),
        ];
        for (var i = 0; i < buttons.Length; i++)
        {
            UIFactory.CreateButton(tools, buttons[i].Name, buttons[i].Label, new Vector2(0, 1), new Vector2(40, -c_devButtonsTop - (i * 105)), new Vector2(200, 90), new Color(0.5f, 0.2f, 0.5f, 0.85f), buttons[i].Click, 34);
        }
    }
}
