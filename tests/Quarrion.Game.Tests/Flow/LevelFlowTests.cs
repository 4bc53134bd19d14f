/*
 * Checks how the game moves between levels: restoring the stored number, loading a scene held
 * back, activating it, and passing on to the next level. Most tests register fake services,
 * configure a build of stub scenes, load one by index, and then step time while watching
 * GameManager and SceneManage. StoreLevelIndex prepares a data folder as an earlier run would
 * leave it, and ends in a restart, so it comes before the services and scenes of the run under
 * test. A few tests instead exercise the local publishing service and its remote values file
 * directly.
 */
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Services;
using Quarrion.Platform.Testing;
using Velmora;
using Velmora.Saving;

namespace Quarrion.Game.Tests.Flow;

[Collection("ClassWide")]
public class LevelFlowTests
{
    /// <summary>Saves a level number the way a passed level does, then starts a new program on the same folder.</summary>
    private static void StoreLevelIndex(GameHarness h, int levelIndex)
    {
        FlowBuild.Configure(h.World, 13);
        FlowBuild.LoadIndex(h.World, 1);
        // The field is set directly to skip playing the levels, but the file is written by the
        // real save path, so the next run restores it in the ordinary way.
        GameManager.Instance!._levelIndex = levelIndex;
        SaveWrapper.instance!.Save(StartScene.c_gameManagerSaveName);
        h.Restart();
    }

    private static FakePublishing StartUp(GameHarness h, int levelScenes = 13, FakePublishing? publishing = null)
    {
        var fake = publishing ?? new FakePublishing();
        // Registered before the start-up scene loads, so that the scene's objects find this fake.
        // It is returned so that the caller can decide when it becomes ready.
        h.World.SetService<IPublishingService>(fake);
        FlowBuild.Configure(h.World, levelScenes);
        FlowBuild.LoadIndex(h.World, 0);
        return fake;
    }

    /// <summary>
    /// The number is kept within limits on restore: a stored 0 becomes 1, and 100000000 becomes
    /// 99999999, while 7 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 1, null)] // the ordinary first start: nothing to report
    [InlineData(0, 1, "Game Manager is loaded scene index: 1")]
    [InlineData(7, 7, "Game Manager is loaded scene index: 7")]
    [InlineData(100000000, 99999999, "Game Manager is loaded scene index: 99999999")]
    public void The_start_up_scene_restores_the_level_number_and_loads_its_scene_held(int? stored, int level, string? logged)
    {
        using var h = new GameHarness();
        if (stored is int n)
        {
            StoreLevelIndex(h, n);
        }
        var publishing = StartUp(h);
        h.Frames(3);

        Assert.Equal(level, GameManager.Instance!.GetLevelIndex);
        if (logged is not null)
        {
            Assert.True(h.Log.Contains(logged, LogLevel.Info));
        }
        Assert.False(h.Log.Contains("Game Manager", LogLevel.Error));
        // For levels up to 13 both ends of the range below are the level itself, so level 7 must
        // load index 7. Level 99999999 may load 12 or 13.
        var op = SceneManage.instance!.operation!;
        // Levels past the last scene play on one of the scenes from 12 on.
        Assert.InRange(op.BuildIndex, level <= 13 ? level : 12, level <= 13 ? level : 13);
        Assert.False(op.AllowSceneActivation);

        // Held until the publishing service is ready, then it activates.
        h.Seconds(3);
        Assert.Equal(0, h.World.Scenes.ActiveSceneIndex);
        // The bar reads full although the scene is still held, because progress is shown as a
        // share of the point where loading waits.
        Assert.Equal(1f, SceneManage.ShownProgress(op.Progress));
        publishing.BecomeReady();
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == op.BuildIndex, 2, "the level scene");
        Assert.Equal(1, GameManager.Variant);
        Assert.Contains($"started {level}", publishing.Calls);
    }

    [Fact]
    public void A_level_past_the_last_scene_draws_from_scene_12_on_and_the_last_scene_is_itself()
    {
        using var h = new GameHarness();
        FlowBuild.Configure(h.World, 24); // 25 scenes
        // Activation is switched off so that the drawn scenes stay held and this same loader can
        // be asked again and again.
        h.Load((w, _) => w.CreateObject("Systems").AddComponent<SceneManage>(m => m.allowSceneToLoad = false));
        var loader = SceneManage.instance!;
        var drawn = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            // With 25 scenes the last index is 24, so 25 is the first level that has no scene of
            // its own.
            loader.LoadLevel(25);
            h.Frame();
            drawn.Add(loader.operation!.BuildIndex);
        }
        Assert.All(drawn, d => Assert.InRange(d, 12, 24));
        // Thirteen scenes, 12 to 24, may be drawn. More than five different ones in sixty tries
        // rules out a fixed choice.
        Assert.True(drawn.Count > 5, $"drew only {string.Join(",", drawn)}");
        loader.LoadLevel(24);
        h.Frame();
        Assert.Equal(24, loader.operation!.BuildIndex);
    }

    /// <summary>
    /// The held point is 0.9, so 0.3 / 0.9 gives 33% and 0.45 / 0.9 gives 50%. A progress of 1
    /// would give 111% and is capped at 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.3f, "33%")]
    [InlineData(0.45f, "50%")]
    [InlineData(0.9f, "100%")]
    [InlineData(1f, "100%")]
    public void Loading_progress_reads_as_a_share_of_the_held_point(float progress, string shown) =>
        Assert.Equal(shown, SceneManage.ProgressLabel(progress));

    [Fact]
    public void The_loading_screen_shows_while_the_level_loads()
    {
        using var h = new GameHarness();
        StartUp(h);
        h.Frames(2);
        var loader = SceneManage.instance!;
        Assert.True(loader.LoadScene!.ActiveSelf);
        h.Frames(5);
        Assert.Equal("100%", loader.ProgressText!.Value);
        Assert.Equal(1f, loader.slider!.Value);
    }

    [Fact]
    public void A_service_ready_before_the_load_began_still_lets_the_level_activate()
    {
        using var h = new GameHarness();
        // The fake calls its ready listeners inside Initialize and nothing signals again later, so
        // the level comes only if that early signal still counts once the load is under way.
        StartUp(h, publishing: new FakePublishing { ReadyOnInitialize = true });
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 1, 2, "level 1");
        Assert.Equal(1, GameManager.Instance!.GetLevelIndex);
    }

    [Fact]
    public void A_service_that_never_gets_ready_holds_the_level_and_the_game_goes_on()
    {
        using var h = new GameHarness();
        StartUp(h);
        h.Seconds(30);
        Assert.Equal(0, h.World.Scenes.ActiveSceneIndex);
        Assert.True(SceneManage.instance!.LoadScene!.ActiveSelf);
        // Variant reads 1 in the tests where the service gets ready; here it must still be 0.
        Assert.Equal(0, GameManager.Variant);
        // Frames still run and the program ends the ordinary way.
        var frames = h.Time.FrameCount;
        h.Frames(10);
        Assert.Equal(frames + 10, h.Time.FrameCount);
        h.World.NotifyApplicationQuit();
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    [InlineData(7, 7)] // out of the known range: stored, the pacing gives such values no delay
    [InlineData("two", 0)]
    public void The_remote_advertising_variant_is_read_when_the_service_is_ready(object? remote, int variant)
    {
        using var h = new GameHarness();
        var fake = new FakePublishing { ReadyOnInitialize = true };
        if (remote is not null)
        {
            // The value has to be in place before StartUp, since this fake becomes ready during
            // Initialize and the variant is read at that moment. The text "two" is not an int, so
            // the fake answers with the default.
            fake.Remote[HelioxSDKInitializer.c_interstitialOptKey] = remote;
        }
        StartUp(h, publishing: fake);
        h.Frame();
        Assert.Equal(variant, GameManager.MonetizationVariant);
        Assert.Equal(1, GameManager.Variant);
    }

    /// <summary>
    /// Three outcomes are told apart. A missing file or key gives the default silently, a value
    /// that is no whole int gives it with a warning, and a file that is no JSON object gives it
    /// with an error. 99999999999 is whole but above the int limit of 2147483647, so it counts as a
    /// bad value.
    /// </summary>
    [Theory]
    [InlineData(null, 0, null)]
    [InlineData("{ \"InterstitialOpt\": 3 }", 3, null)]
    [InlineData("{ \"InterstitialOpt\": 9 }", 9, null)]
    [InlineData("{ \"InterstitialOpt\": \"3\" }", 0, LogLevel.Warning)]
    [InlineData("{ \"InterstitialOpt\": 2.5 }", 0, LogLevel.Warning)]
    [InlineData("{ \"InterstitialOpt\": 99999999999 }", 0, LogLevel.Warning)]
    [InlineData("{ \"Other\": 1 }", 0, null)]
    [InlineData("[1, 2]", 0, LogLevel.Error)]
    [InlineData("{ InterstitialOpt: 3", 0, LogLevel.Error)]
    [InlineData("\u0001\u0002garbage", 0, LogLevel.Error)]
    public void The_stand_in_reads_remote_values_from_the_data_folder_and_garbage_as_missing(string? file, int value, LogLevel? logged)
    {
        using var h = new GameHarness();
        if (file is not null)
        {
            // Written before the service is built, so the test holds whether the file is read on
            // construction or on the first get.
            File.WriteAllText(Path.Combine(h.DataDirectory, RemoteConfigFile.FileName), file);
        }
        var service = new LocalPublishingService(h.World);
        Assert.Equal(value, service.GetRemoteConfigInt("InterstitialOpt", 0));
        if (logged is LogLevel level)
        {
            Assert.True(h.Log.Entries.Any(e => e.Level == level && e.Source == nameof(RemoteConfigFile)), "the bad value is logged");
        }
        else
        {
            Assert.DoesNotContain(h.Log.Entries, e => e.Source == nameof(RemoteConfigFile));
        }
    }

    [Fact]
    public void The_stand_in_shows_its_start_up_and_reports_ready_once_after_it()
    {
        using var h = new GameHarness();
        var service = new LocalPublishingService(h.World);
        var ready = 0;
        var loaded = 0;
        service.AddReadyListener(() => ready++);
        // A success adds 1 and a failure 100, so a total of 1 proves both that the listener ran
        // once and that it reported success.
        service.AddLoadedListener((ok, _) => loaded += ok ? 1 : 100);
        h.Load((_, _) => { });
        service.Initialize();
        var banner = h.World.FindObjectOfType<ServiceStandInView>()!;
        Assert.True(banner.Banner!.ActiveSelf);
        // The two waits bracket the start-up time: nothing 0.1 seconds before it, both signals 0.1
        // seconds after it.
        h.Seconds(LocalPublishingService.StartupSeconds - 0.1);
        Assert.Equal(0, ready);
        h.Seconds(0.2);
        Assert.Equal((1, 1), (ready, loaded));
        h.Seconds(2);
        Assert.False(banner.Banner.ActiveSelf);
        service.Initialize();
        Assert.Equal(1, ready);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_passed_level_saves_the_next_number_and_its_scene_comes_when_allowed(bool allowScene)
    {
        using var h = new GameHarness();
        h.World.SetService<IPublishingService>(new FakePublishing());
        FlowBuild.Configure(h.World, 13);
        FlowBuild.LoadIndex(h.World, 1);
        // Puts the rock's file on disk first; otherwise its absence after the pass would prove
        // nothing.
        SaveWrapper.instance!.Save("StubRock");
        var game = GameManager.Instance!;
        // Waits past the preload delay so that the operation for level 2 exists and can be seen
        // held before the level is passed.
        h.Seconds(GameManager.c_preloadDelay + 0.5);
        var op = SceneManage.instance!.operation!;
        Assert.Equal(2, op.BuildIndex);
        Assert.False(op.AllowSceneActivation);

        game.LevelPassed(allowScene);
        Assert.True(game.GetIsLevelPassed);
        Assert.Equal(2, game.GetLevelIndex);
        Assert.False(File.Exists(Path.Combine(h.DataDirectory, "StubRock.sav")), "the level's own files go");
        Assert.True(File.Exists(Path.Combine(h.DataDirectory, StartScene.c_gameManagerSaveName + ".sav")));
        if (!allowScene)
        {
            h.Seconds(10);
            Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);
            // After a pass that did not allow the scene, this switch is what lets the preloaded
            // level activate; ten seconds of waiting alone did not.
            SceneManage.instance!.AllowSceneToLoad = true;
        }
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 2, 1, "level 2");
        Assert.Equal(2, GameManager.Instance!.GetLevelIndex);
    }

    /// <summary>
    /// The opened scene decides the level unless the stored one could really be playing there.
    /// Stored 3 on scene 5 becomes 5, while stored 30 stays 30 on scene 12 but becomes 5 on scene
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(null, 12, 12)] // a fresh folder opened on scene 12 plays level 12, not level 1 on scene 12's rock
    [InlineData(3, 5, 5)]
    [InlineData(4, 4, 4)]
    [InlineData(30, 12, 30)] // past the last scene a level plays on one from 12 on: nothing to mend
    [InlineData(30, 5, 5)]
    public void A_level_scene_opened_on_its_own_plays_as_its_own_level(int? stored, int scene, int level)
    {
        using var h = new GameHarness();
        if (stored is int n)
        {
            StoreLevelIndex(h, n);
        }
        h.World.SetService<IPublishingService>(new FakePublishing());
        FlowBuild.Configure(h.World, 13);
        FlowBuild.LoadIndex(h.World, scene);
        h.Frames(2);
        Assert.Equal(level, GameManager.Instance!.GetLevelIndex);

        // The old manager is kept to detect the change by instance. Level 31 draws scene 12 or 13,
        // so after level 30 on scene 12 the active index might not change at all.
        var passed = GameManager.Instance;
        passed.LevelPassed(true);
        h.WaitUntil(() => GameManager.Instance != passed, GameManager.c_preloadDelay + 2, "the next level");
        Assert.Equal(level + 1, GameManager.Instance!.GetLevelIndex);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 10)] // the review prompt stays open past the preload's time
    public void A_level_passed_before_the_preload_began_still_moves_on_to_the_next_level(int level, double reviewSeconds)
    {
        using var h = new GameHarness();
        // A fresh folder already starts at level 1, so only other levels need storing.
        if (level != 1)
        {
            StoreLevelIndex(h, level);
        }
        var review = new FakeReview();
        h.World.SetService<IReviewService>(review);
        h.World.SetService<IPublishingService>(new FakePublishing());
        FlowBuild.Configure(h.World, 13);
        FlowBuild.LoadIndex(h.World, level);
        h.Seconds(1);
        GameManager.Instance!.LevelPassed(true);
        if (reviewSeconds > 0)
        {
            // Level 3 asks for a review, so the pass waits on the open launch. The preload's time
            // runs out meanwhile, and the level must still be the old one until the launch
            // completes.
            h.Seconds(reviewSeconds);
            Assert.Equal(level, h.World.Scenes.ActiveSceneIndex);
            review.PendingLaunch!.SetResult();
        }
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex != level, GameManager.c_preloadDelay + 2, "the next level");
        Assert.Equal(level + 1, h.World.Scenes.ActiveSceneIndex);
        Assert.Equal(level + 1, GameManager.Instance!.GetLevelIndex);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void Only_levels_3_and_20_ask_for_a_review_and_the_passing_waits_for_it(int level, bool review)
    {
        using var h = new GameHarness();
        var fake = new FakeReview();
        h.World.SetService<IReviewService>(fake);
        h.World.SetService<IPublishingService>(new FakePublishing());
        StoreLevelIndex(h, level);
        // StoreLevelIndex restarts the program, so the services are registered again for the new
        // run. The same review fake serves both runs, so its counts cover both.
        h.World.SetService<IReviewService>(fake);
        h.World.SetService<IPublishingService>(new FakePublishing());
        FlowBuild.Configure(h.World, 24);
        FlowBuild.LoadIndex(h.World, Math.Min(level, 24));
        h.Frames(2);
        var game = GameManager.Instance!;
        // The review is requested when the level starts, not when it is passed; the launch comes
        // only with the pass.
        Assert.Equal(review ? 1 : 0, fake.Requests);
        Assert.Equal(review, game._playReviewInfo is not null);

        game.LevelPassed(false);
        Assert.Equal(review ? 1 : 0, fake.Launches);
        // Without a review the level counts as passed before LevelPassed returns; with one, not
        // until the launch task completes.
        Assert.Equal(!review, game.GetIsLevelPassed);
        if (review)
        {
            h.Seconds(1);
            Assert.False(game.GetIsLevelPassed);
            fake.PendingLaunch!.SetResult();
            h.Frames(2);
            Assert.True(game.GetIsLevelPassed);
            Assert.Null(game._playReviewInfo);
        }
        Assert.Equal(level + 1, game.GetLevelIndex);
    }

    [Fact]
    public void In_variant_3_the_next_level_comes_two_seconds_after_the_reward_is_taken_and_not_before()
    {
        using var h = new GameHarness();
        h.World.SetService<IPublishingService>(new FakePublishing());
        FlowBuild.Configure(h.World, 13);
        FlowBuild.LoadIndex(h.World, 1);
        // The stub level has no reward panel, so the test adds its own.
        var panel = h.World.CreateObject("Reward").AddComponent<EndOfLevelRewardPanel>();
        GameManager.Variant = 3;
        h.Seconds(GameManager.c_preloadDelay + 0.5);
        // The next scene is loaded but not allowed, so the five seconds that follow show that time
        // alone does not bring it.
        GameManager.Instance!.LevelPassed(false);
        h.Seconds(5);
        Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);

        Assert.True(panel.TryTakeReward(10));
        // The reward can be taken once; a second try is refused, which keeps a double click from
        // paying twice.
        Assert.False(panel.TryTakeReward(10));
        panel.EndLevelRewardTaken();
        // Stops 0.1 seconds short of the delay, where level 1 must still be active. The wait below
        // then leaves 0.4 seconds beyond the delay for level 2 to appear.
        h.Seconds(EndOfLevelRewardPanel.c_nextLevelDelay - 0.1);
        Assert.Equal(1, h.World.Scenes.ActiveSceneIndex);
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 2, 0.5, "level 2");
    }
}
