using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Services;
using Velmora;
using Velmora.Saving;

namespace Quarrion.Game.Tests.Flow;

/// <summary>A publishing service that becomes ready when told (or at once, or never) and holds raw remote values.</summary>
internal sealed class FakePublishing : IPublishingService
{
    private readonly List<PublishingReadyListener> _ready = new();

    public bool ReadyOnInitialize { get; init; }

    public Dictionary<string, object> Remote { get; } = new();

    public List<string> Calls { get; } = new();

    public bool IsReady { get; private set; }

    public void AddLoadedListener(PublishingLoadedListener listener) => Calls.Add("loaded listener");

    public void AddReadyListener(PublishingReadyListener listener) => _ready.Add(listener);

    public void Initialize()
    {
        Calls.Add("initialize");
        if (ReadyOnInitialize)
        {
            BecomeReady();
        }
    }

    public void BecomeReady()
    {
        // Set before the listeners run, so one that reads IsReady sees true. A listener added
        // after this point is only stored, and is not called until BecomeReady runs again.
        IsReady = true;
        foreach (var l in _ready)
        {
            l();
        }
    }

    public void LevelStarted(int level, Action? completed) => Calls.Add($"started {level}");

    public void LevelCompleted(int level, string? levelName, Action? completed) => Calls.Add($"completed {level}");

    // Values that are not whole numbers read as missing, as the real service's typed getter does.
    public int GetRemoteConfigInt(string key, int defaultValue) =>
        Remote.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void ShowPrivacyScreen() => Calls.Add("privacy");
}

/// <summary>Counts review requests and launches; a launch completes when the test says so.</summary>
internal sealed class FakeReview : IReviewService
{
    public int Requests;
    public int Launches;
    /// <summary>
    /// Null until the first launch, and replaced by each later one, so take it after the launch
    /// that the test wants to complete.
    /// </summary>
    public TaskCompletionSource? PendingLaunch;

    public Task<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        return Task.FromResult(new ReviewInfo(Requests));
    }

    public Task LaunchReviewFlow(ReviewInfo? info)
    {
        Launches++;
        PendingLaunch = new TaskCompletionSource();
        return PendingLaunch.Task;
    }
}

/// <summary>A small build: the real start-up scene, then level scenes holding only the flow's objects.</summary>
internal static class FlowBuild
{
    public static void Configure(World world, int levelScenes)
    {
        var scenes = new List<SceneDefinition> { new(StartScene.c_name, StartScene.Build) };
        for (var i = 1; i <= levelScenes; i++)
        {
            // The start-up scene holds index 0, so stub i sits at build index i: 13 level scenes
            // give indices 0 to 13.
            scenes.Add(new SceneDefinition($"Stub {i}", BuildLevelStub));
        }
        world.Scenes.SetBuildList(scenes);
    }

    public static void BuildLevelStub(World w, Scene scene)
    {
        w.CreateObject("Systems").AddComponent<SceneManage>();
        var game = w.CreateObject("GameManager");
        // The manager's save entry is marked protected and the rock's is not. Tests rely on that
        // contrast: passing a level removes StubRock's file and leaves the manager's.
        game.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = StartScene.c_gameManagerSaveName;
            e._isItProtected = true;
        });
        game.AddComponent<GameManager>();
        w.CreateObject("Rock").AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "StubRock");
        var saving = w.CreateObject("SaveSystem");
        saving.AddComponent<SavingSystem>();
        saving.AddComponent<SaveWrapper>();
    }

    public static void LoadIndex(World world, int index)
    {
        // An index outside the configured list throws here, before anything is loaded.
        var def = world.Scenes.BuildList[index];
        world.Scenes.LoadNow(def.Name, def.Build, def.Index);
    }
}
