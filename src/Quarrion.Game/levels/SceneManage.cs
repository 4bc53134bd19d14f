using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Velmora;

/// <summary>
/// Loads scenes in the background, shows the progress on the scene's loading screen (when it has one) and holds a
/// loaded scene back until it may activate.
/// </summary>
public sealed class SceneManage : Component
{
    public static SceneManage? instance;

    public GameObject? LoadScene;
    public Slider? slider;
    public Text? ProgressText;
    public SceneLoadOperation? operation;
    public bool allowSceneToLoad = true;
    public int currentSceneIndex;

    static SceneManage() => ClassWide.Register(() => instance = null);

    public bool AllowSceneToLoad
    {
        get => allowSceneToLoad;
        set
        {
            allowSceneToLoad = value;
            if (operation is not null)
            {
                operation.AllowSceneActivation = value;
            }
        }
    }

    protected override void Awake()
    {
        instance = this;
        currentSceneIndex = World.Scenes.ActiveSceneIndex;
    }

    /// <summary>Loads a scene in the background; a level past the last scene plays on one drawn from scene 12 on.</summary>
    public void LoadLevel(int sceneIndex)
    {
        var n = World.Scenes.SceneCount;
        if (n == 0)
        {
            Log.Warning($"The build has no scenes; scene {sceneIndex} is not loaded.", nameof(SceneManage));
            return;
        }
        if (sceneIndex > n - 1)
        {
            sceneIndex = World.Random.Range(Math.Min(12, n - 1), n);
        }
        StartRoutine(LoadAsync(sceneIndex));
    }

    public void LoadMainScene()
    {
        Log.Info("LoadMainScene", nameof(SceneManage));
        LoadLevel(0);
    }

    public void LoadNextLevel()
    {
        Log.Info("LoadNextScene", nameof(SceneManage));
        LoadLevel(currentSceneIndex + 1);
    }

    public void ReLoadLevel()
    {
        Log.Info("ReloadScene", nameof(SceneManage));
        LoadLevel(currentSceneIndex);
    }

    /// <summary>The shown share of a load: a held load stops at 0.9, which already reads as all of it.</summary>
    public static float ShownProgress(float progress) => Math.Clamp(progress / 0.9f, 0f, 1f);

    // The small slack keeps a share such as 0.29 from reading as 28% through float rounding.
    public static string ProgressLabel(float progress) => $"{(int)Math.Floor((ShownProgress(progress) * 100.0) + 1e-4)}%";

    private IEnumerator<Wait> LoadAsync(int sceneIndex)
    {
        yield return Wait.Frame;
        operation = World.Scenes.LoadSceneAsync(sceneIndex);
        operation.AllowSceneActivation = allowSceneToLoad;
        Log.Info($"Loading scene {sceneIndex}, may activate: {allowSceneToLoad}", nameof(SceneManage));
        LoadScene?.SetActive(true);
        var op = operation;
        while (!op.IsDone)
        {
            ShowProgress(op.Progress);
            yield return Wait.Frame;
        }
    }

    private void ShowProgress(float progress)
    {
        if (slider is not null)
        {
            slider.Value = ShownProgress(progress);
        }
        if (ProgressText is not null)
        {
            ProgressText.Value = ProgressLabel(progress);
        }
    }
}
