using Quarrion.Platform;

namespace Quarrion.Content;

/// <summary>
/// Scene 0: what the program opens on. It shows an empty view for one frame and loads the first level in the
/// background, which takes over as soon as it is ready.
/// </summary>
public static class StartScene
{
    public const string c_name = "Start";

    public static void Build(World world, Scene scene)
    {
        var go = world.CreateObject("Start");
        go.AddComponent<Camera>();
        go.AddComponent<StartSceneLoader>();
    }
}

/// <summary>Loads the first level at its first frame.</summary>
public sealed class StartSceneLoader : Component
{
    internal int _firstLevelIndex = 1;

    protected override void Start()
    {
        if (_firstLevelIndex < World.Scenes.SceneCount)
        {
            World.Scenes.LoadSceneAsync(_firstLevelIndex);
        }
        else
        {
            Log.Error($"The build has no scene {_firstLevelIndex} to start with.");
        }
    }
}
