using Quarrion.Platform;
using Quarrion.Platform.Services;
using Velmora;
using Velmora.Saving;

/// <summary>
/// Owns the current level number and saves it, preloads the next level's scene while this one is played, and runs
/// the fixed sequence of a passed level. Also holds the two variants the start-up scene sets.
/// </summary>
public sealed class GameManager : Component, ISaveable
{
    public const int c_maxLevelIndex = 99999999;
    public const double c_preloadDelay = 6;

    public static GameManager? Instance;

    private static int _variant;
    private static int _monetizationVariant;

    public int _levelIndex = 1;
    public bool _isLevelPassed;
    public IReviewService? _reviewManager;
    public ReviewInfo? _playReviewInfo;

    private bool _isLevelPassing;

    static GameManager() => ClassWide.Register(() =>
    {
        Instance = null;
        _variant = 0;
        _monetizationVariant = 0;
    });

    public static int Variant
    {
        get => _variant;
        set => _variant = value;
    }

    public static int MonetizationVariant
    {
        get => _monetizationVariant;
        set => _monetizationVariant = value;
    }

    public int GetLevelIndex => _levelIndex;

    public bool GetIsLevelPassed => _isLevelPassed;

    public string _saveName => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? Name;

    private static bool IsReviewLevel(int level) => level is 3 or 20;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (IsReviewLevel(_levelIndex))
        {
            StartRoutine(RequestReview());
        }
        if (World.Scenes.ActiveSceneIndex != 0)
        {
            StartRoutine(PreloadNextLevel());
        }
    }

    private IEnumerator<Wait> RequestReview()
    {
        _reviewManager = Review.Of(World);
        var request = _reviewManager.RequestReviewFlow();
        yield return Wait.ForTask(request);
        if (request.IsCompletedSuccessfully)
        {
            _playReviewInfo = request.Result;
        }
        else
        {
            Log.Warning($"Review request failed: {request.Exception?.GetBaseException().Message}", nameof(GameManager));
        }
    }

    private IEnumerator<Wait> PreloadNextLevel()
    {
        yield return Wait.ForSeconds(c_preloadDelay);
        var loader = SceneManage.instance;
        if (loader is null)
        {
            yield break;
        }
        if (_isLevelPassing)
        {
            // The passing waits for the review prompt; the number moves on when it is done.
            yield return Wait.Until(() => !_isLevelPassing);
        }
        if (_isLevelPassed)
        {
            // Passed before the preload began: the number has moved on already and the gate is the passing's.
            loader.LoadLevel(_levelIndex);
            yield break;
        }
        loader.LoadLevel(_levelIndex + 1);
        if (loader.operation is not null)
        {
            loader.operation.AllowSceneActivation = false;
        }
        loader.allowSceneToLoad = false;
    }

    /// <summary>The level's asteroid is finished: advance and save the number and let the next scene come.</summary>
    public void LevelPassed(bool allowScene)
    {
        if (_isLevelPassed || _isLevelPassing)
        {
            return; // a second report would skip a level
        }
        _isLevelPassing = true;
        StartRoutine(LevelPassedRoutine(allowScene));
    }

    private IEnumerator<Wait> LevelPassedRoutine(bool allowScene)
    {
        if (IsReviewLevel(_levelIndex))
        {
            _reviewManager ??= Review.Of(World);
            var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
            yield return Wait.ForTask(launch);
            _playReviewInfo = null;
        }
        Publishing.Of(World).LevelCompleted(_levelIndex, null, static () => { });
        SaveWrapper.instance?.DeleteLevelsSaveFiles();
        _levelIndex = Math.Min(_levelIndex + 1, c_maxLevelIndex);
        SaveWrapper.instance?.Save(_saveName);
        if (SceneManage.instance is { } loader)
        {
            loader.AllowSceneToLoad = allowScene;
        }
        _isLevelPassed = true;
        _isLevelPassing = false;
    }

    public struct SaveData
    {
        public int levelIndex;
    }

    public object CaptureState() => new SaveData { levelIndex = _levelIndex };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        if (isObjectSavedBefore && state is SaveData data)
        {
            _levelIndex = Math.Clamp(data.levelIndex, 1, c_maxLevelIndex);
            Log.Info($"Game Manager is loaded scene index: {_levelIndex}", nameof(GameManager));
        }
        else
        {
            _levelIndex = 1;
            // The file is first written when level 1 is passed, so a missing one is the ordinary start; a
            // damaged one the save system has already reported.
            if (isObjectSavedBefore)
            {
                Log.Error("Game Manager is not loaded", nameof(GameManager));
            }
        }
        var active = World.Scenes.ActiveSceneIndex;
        if (active == 0 && SceneManage.instance is { } loader)
        {
            loader.AllowSceneToLoad = false;
            loader.LoadLevel(_levelIndex);
        }
        else if (active >= 1 && !PlaysOn(_levelIndex, active, World.Scenes.SceneCount))
        {
            // A level scene opened on its own (--scene N): it plays as its own level, so title and flow agree.
            Log.Info($"Scene {active} is not where level {_levelIndex} plays; it plays as level {active}", nameof(GameManager));
            _levelIndex = active;
        }
    }

    /// <summary>Whether level <paramref name="level"/> is played on scene <paramref name="scene"/> of a build of <paramref name="sceneCount"/> scenes.</summary>
    public static bool PlaysOn(int level, int scene, int sceneCount) =>
        scene >= sceneCount || (level < sceneCount ? scene == level : scene >= Math.Min(12, sceneCount - 1));
}
