using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora;
using Velmora.Saving;

namespace Quarrion.Content;

/// <summary>
/// Scene 0: what the program opens on. Its save system restores the game manager, which loads the saved level in
/// the background, held; the publishing service's start-up lets it activate. A loading screen shows the progress.
/// </summary>
public static class StartScene
{
    public const string c_name = "Start";

    public static void Build(World world, Scene scene)
    {
        var camera = world.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c => c.ClearColor = new Color(0.03f, 0.04f, 0.09f));

        var canvas = UIFactory.CreateCanvas(world, "UI");
        var loading = BuildLoadingScreen(canvas.Transform, out var slider, out var percent);

        // The loader exists before the save system restores the game manager, which calls it.
        var systems = world.CreateObject("Systems");
        systems.AddComponent<SceneManage>(m =>
        {
            m.LoadScene = loading;
            m.slider = slider;
            m.ProgressText = percent;
        });
        var game = world.CreateObject("GameManager");
        game.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = c_gameManagerSaveName;
            e._isItProtected = true;
        });
        game.AddComponent<GameManager>();

        var saving = world.CreateObject("SaveSystem");
        saving.AddComponent<SavingSystem>();
        saving.AddComponent<SaveWrapper>();

        AdsContent.BuildPacing(world);

        // After the restore: a service that is ready at once finds the level number and the held load in place.
        world.CreateObject("HelioxSDK").AddComponent<HelioxSDKInitializer>();
    }

    /// <summary>The identifier of the game manager's save file, the same in every scene.</summary>
    public const string c_gameManagerSaveName = "GameManager";

    private static GameObject BuildLoadingScreen(Transform root, out Slider slider, out Text percent)
    {
        var screen = UIFactory.CreatePanel(root, "LoadingScreen", new Color(0.05f, 0.06f, 0.13f));
        screen.Shape = ImageShape.Rectangle;
        var title = UIFactory.CreateText(screen.Transform, "Title", "QUARRION", 150, new Color(1f, 0.82f, 0.3f), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1000, 200));
        title.Shadow = true;
        UIFactory.CreateText(screen.Transform, "Subtitle", "asteroid miner", 56, new Color(0.7f, 0.78f, 1f), new Vector2(0.5f, 0.62f), new Vector2(0, -140), new Vector2(1000, 90));
        slider = UIFactory.CreateSlider(screen.Transform, "LoadingSlider", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(760, 56), new Color(1, 1, 1, 0.18f), new Color(1f, 0.78f, 0.2f));
        slider.Interactable = false;
        percent = UIFactory.CreateText(screen.Transform, "ProgressText", "0%", 64, Color.White, new Vector2(0.5f, 0.3f), new Vector2(0, -100), new Vector2(400, 90));
        UIFactory.CreateText(screen.Transform, "Hint", "Loading...", 44, new Color(1, 1, 1, 0.6f), new Vector2(0.5f, 0.3f), new Vector2(0, 100), new Vector2(600, 70));
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }
}
