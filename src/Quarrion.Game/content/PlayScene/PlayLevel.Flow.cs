using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

// The level flow: the game manager's saved number, the level panel, the chest and the end-of-level reward.
public static partial class PlayLevel
{
    private static void BuildFlow(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        // Whatever mode the last level ended in, a level starts in arcade mode.
        Movement.IsArcadeOn = true;

        var game = w.CreateObject("GameManager");
        game.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = StartScene.c_gameManagerSaveName;
            e._isItProtected = true;
        });
        refs.GameManager = game.AddComponent<GameManager>();

        // The chest opens in front of the camera, below its centre, tilted towards it.
        var host = w.CreateObject("ChestHost");
        var chest = ChestModel.Build(w, host.Transform);
        chest.Transform.LocalScale = new Vector3(0.6f);
        chest.SetActive(false);
        host.AddComponent<ChestHost>(c =>
        {
            c._camera = refs.Camera.Transform;
            c._chest = chest;
            c._distance = 4.6f;
        });
        refs.ChestObject = chest;
        refs.Chest = host.AddComponent<Chest>(c => c._chestTransform = chest.Transform);

        var canvas = UIFactory.CreateCanvas(w, "FlowUI", sortOrder: 10);
        // The level's title sits with the HUD, under every panel; the reward panel stays on top.
        BuildLevelPanel(UIFactory.CreateCanvas(w, "LevelUI").Transform, refs);
        BuildRewardPanel(w, canvas.Transform, options, refs);
    }

    private static void BuildLevelPanel(Transform root, PlayLevelObjects refs)
    {
        // One line, "LEVEL 1", over the name: the title stays short enough to clear the panels and the sky's rock.
        // Long numbers and names are drawn smaller rather than past the room between the counter and TO SHIP.
        var panel = UIFactory.CreateRect(root, "LevelIndexAndNamePanel", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(320, 150));
        panel.Pivot = new Vector2(0.5f, 1);
        var index = UIFactory.CreateText(panel.Transform, "LevelIndexText", "LEVEL<br>1", 54, Color.White, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(320, 70));
        index.Shadow = true;
        index.SingleLine = true;
        index.ShrinkToFit = true;
        var name = UIFactory.CreateText(panel.Transform, "AsteroidNameText", "", 46, new Color(1f, 0.82f, 0.35f), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(320, 60));
        name.Shadow = true;
        name.ShrinkToFit = true;
        refs.LevelPanel = panel.GameObject.AddComponent<LevelIndexAndNamePanel>(p =>
        {
            p._settings = AsteroidLevels.Settings;
            p._levelIndexText = index;
            p._asteroidNameText = name;
        });
    }

    private static void BuildRewardPanel(World w, Transform root, PlayLevelOptions options, PlayLevelObjects refs)
    {
        var dim = UIFactory.CreatePanel(root, "EndOfLevelRewardMainPanel", new Color(0, 0, 0, 0.6f));
        dim.Shape = ImageShape.Rectangle;
        var box = UIFactory.CreateImage(dim.Transform, "Box", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(860, 720), new Color(0.1f, 0.12f, 0.22f, 0.96f), ImageShape.RoundedRectangle);
        var title = UIFactory.CreateText(box.Transform, "Title", "LEVEL COMPLETE!", 80, new Color(1f, 0.85f, 0.3f), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(820, 130));
        title.Shadow = true;
        UIFactory.CreateText(box.Transform, "Subtitle", "The chest holds", 48, new Color(0.8f, 0.85f, 1f), new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(820, 80));
        var icon = UIFactory.CreateImage(box.Transform, "CoinIcon", new Vector2(0.5f), new Vector2(-120, 10), new Vector2(130, 130), Color.White);
        icon.Texture = CoinImages.Coin();
        icon.RaycastTarget = false;
        var amount = UIFactory.CreateText(box.Transform, "CoinAmountText", "0", 110, Color.White, new Vector2(0.5f), new Vector2(150, 10), new Vector2(360, 150), TextAnchor.MiddleLeft);
        amount.Shadow = true;
        var collect = UIFactory.CreateButton(box.Transform, "GetLevelEndRewardButton", "COLLECT", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(520, 150), new Color(0.2f, 0.7f, 0.35f), fontSize: 64);
        var button = collect.GameObject.AddComponent<GetLevelEndRewardButton>();
        collect.AddListener(button.GetLevelEndRewardButtonHandler);
        refs.RewardButton = collect;
        refs.RewardPanel = w.CreateObject("EndOfLevelRewardPanel").AddComponent<EndOfLevelRewardPanel>(p =>
        {
            p._coinAmountText = amount;
            p._endOfLevelRewardMainPanel = dim.GameObject;
            // Until the doubling video sets it, the amount is the level's own.
            p._coinAmount = options.RewardCoins ?? LevelCurve.RewardOf(options.LevelNumber);
        });
        dim.GameObject.SetActive(false);
        // Plays the end of the level for the autopilot, when the scene has one.
        w.CreateObject("FlowAutoPilot").AddComponent<FlowAutoPilot>(a => a._level = refs);
    }
}
