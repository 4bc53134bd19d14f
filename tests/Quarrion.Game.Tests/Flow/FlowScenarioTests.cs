using System.Numerics;
using Quarrion.Content;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora;

namespace Quarrion.Game.Tests.Flow;

/// <summary>Plays the real build from the start-up scene on a fresh data folder, with the local service stand-ins.</summary>
[Collection("ClassWide")]
public class FlowScenarioTests
{
    private static void OpenGame(GameHarness h)
    {
        GameBuild.Configure(h.World);
        FlowBuild.LoadIndex(h.World, 0);
    }

    private static PlayLevelObjects WaitForLevel(GameHarness h, int scene)
    {
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == scene, 20, $"scene {scene}");
        var level = PlayLevel.Last!;
        h.WaitUntil(() => level.Astronaut.GetCanWeMove, 15, "the astronaut's start-up");
        return level;
    }

    /// <summary>Digs with the stick for a while, then finishes the rings one after the other until the core bursts.</summary>
    private static void DigToTheCore(GameHarness h, PlayLevelObjects level, double digSeconds)
    {
        var end = h.Time.RealTimeSinceStartup + digSeconds;
        var t = 0f;
        while (h.Time.RealTimeSinceStartup < end)
        {
            t += 1f / 60f;
            h.Input.DirectionalInput = new Vector2(MathF.Sin(t * 0.7f), -MathF.Cos(t * 0.5f)) * 0.8f;
            h.Frame();
        }
        h.Input.DirectionalInput = Vector2.Zero;
        var manager = level.Asteroid;
        while (manager.GetFinishedLayerCount < manager.GetLayerCount - 1)
        {
            var ring = manager.GetFinishedLayerCount;
            manager.CheatLayerClear();
            Assert.Equal(ring + 1, manager.GetFinishedLayerCount);
            if (manager.GetFinishedLayerCount < manager.GetLayerCount - 1)
            {
                h.WaitUntil(() => level.Astronaut.GetCanWeMove, 5, "the descent");
            }
        }
    }

    private static void GoToTheNextLevelFromTheShip(GameHarness h, PlayLevelObjects level)
    {
        h.WaitUntil(() => level.ToAsteroidButton.GameObject.ActiveInHierarchy, 10, "the astronaut on the ship");
        Assert.False(Movement.IsArcadeOn);
        var before = level.Astronaut.Transform.Position;
        h.Input.DirectionalInput = new Vector2(0.6f, 0.8f);
        h.Seconds(1.5);
        h.Input.DirectionalInput = Vector2.Zero;
        Assert.True(Vector3.Distance(before, level.Astronaut.Transform.Position) > 0.3f, "the astronaut walks the deck");
        Assert.True(level.ToAsteroidButton.Click());
    }

    /// <summary>A trip to the ship in the middle of a level: beam up, a walk on the deck, and back to the very spot.</summary>
    private static void VisitTheShip(GameHarness h, PlayLevelObjects level)
    {
        var spot = level.Astronaut.Transform.Position;
        Assert.True(level.ToShipButton.Click());
        h.WaitUntil(() => level.ToAsteroidButton.GameObject.ActiveInHierarchy && level.Astronaut.GetCanWeMove, 5, "the ship");
        var deck = level.Ship.Carrier.Transform.Position;
        h.Input.DirectionalInput = new Vector2(-0.6f, -0.8f);
        h.Seconds(1.5);
        h.Input.DirectionalInput = Vector2.Zero;
        Assert.True(Vector3.Distance(deck, level.Ship.Carrier.Transform.Position) > 1f, "the astronaut walks the deck");
        Assert.True(level.ToAsteroidButton.Click());
        h.WaitUntil(() => Movement.IsArcadeOn && level.Astronaut.GetCanWeMove, 5, "the way back");
        Assert.True(Vector3.Distance(spot, level.Astronaut.Transform.Position) < 1e-3f, "back where it left");
    }

    [Fact]
    public void From_the_start_up_scene_level_1_is_dug_the_chest_pays_once_and_level_2_follows_and_resumes_after_a_restart()
    {
        using var h = new GameHarness();
        OpenGame(h);
        Assert.False(h.Log.Contains("Game Manager is not loaded"));
        var level = WaitForLevel(h, 1);
        Assert.Equal(1, GameManager.Variant);
        // The title's text breaks after LEVEL; the HUD shows it on one line.
        Assert.Equal("LEVEL<br>1", level.LevelPanel._levelIndexText!.Value);
        Assert.Equal(["LEVEL 1"], level.LevelPanel._levelIndexText!.Lines);
        Assert.Equal(LevelCurve.NameOf(1), level.LevelPanel._asteroidNameText!.Value);

        VisitTheShip(h, level);
        DigToTheCore(h, level, 8);
        var coinsBeforeBurst = level.Coins.GetCoinCount();
        Assert.True(coinsBeforeBurst >= 0);
        h.WaitUntil(() => level.Chest.IsActivated, 6, "the chest");
        Assert.True(level.ChestObject.ActiveSelf);
        // Its front turns to the camera.
        var toCamera = Vector3.Normalize(level.Camera.Transform.Position - level.ChestObject.Transform.Position);
        Assert.True(Vector3.Dot(level.ChestObject.Transform.Forward, toCamera) > 0.5f);
        Assert.True(GameManager.Instance!.GetIsLevelPassed);

        h.WaitUntil(() => level.RewardPanel.IsShown, EndOfLevelRewardPanel.c_showDelay + 0.5, "the reward panel");
        // The extra-cash offer sets the chest's amount when the level starts (1.2 times its own cash).
        var reward = level.RewardPanel.CoinAmount;
        Assert.Equal(Quarrion.Ads.RVExtraCashButton.LevelEndAmountFor(level.Offers.ExtraCash._rewardAmount), reward);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), level.RewardPanel._coinAmountText!.Value);
        // Whatever the stack sold meanwhile, the collect pays the reward once.
        h.Seconds(1);
        var before = level.Coins.GetCoinCount();
        Assert.True(level.RewardPanel.IsShown, "still shown");
        Assert.True(level.RewardButton.GameObject.ActiveInHierarchy, "button active");
        Assert.True(level.RewardButton.Enabled, "button enabled");
        Assert.True(level.RewardButton.Click());
        level.RewardButton.Click();
        Assert.Equal(before + reward, level.Coins.GetCoinCount());
        Assert.False(level.RewardPanel.IsShown);
        var coinsAfterReward = level.Coins.GetCoinCount();

        // The reward sends the astronaut to the ship; a walk on the deck, then the button back starts level 2.
        GoToTheNextLevelFromTheShip(h, level);
        var next = WaitForLevel(h, 2);
        // The last level ended in idle mode: the next one starts in arcade mode all the same.
        Assert.True(Movement.IsArcadeOn);
        Assert.Equal(2, GameManager.Instance!.GetLevelIndex);
        Assert.True(h.Log.Contains("Game Manager is loaded scene index: 2", LogLevel.Info));
        Assert.True(next.Coins.GetCoinCount() >= coinsAfterReward);
        Assert.Equal("LEVEL<br>2", next.LevelPanel._levelIndexText!.Value);
        Assert.Equal(["LEVEL 2"], next.LevelPanel._levelIndexText!.Lines);

        h.Restart();
        OpenGame(h);
        var again = WaitForLevel(h, 2);
        Assert.Equal(2, GameManager.Instance!.GetLevelIndex);
        Assert.Equal(0, again.Asteroid.GetFinishedLayerCount);
    }

    [Fact]
    public void A_restart_after_the_core_burst_passes_the_level_without_the_core_coming_back()
    {
        using var h = new GameHarness();
        OpenGame(h);
        var level = WaitForLevel(h, 1);
        DigToTheCore(h, level, 0);
        h.WaitUntil(() => level.Asteroid._layers[^1]._astroids.All(a => !a!.GameObject.ActiveSelf), 3, "the burst");
        Assert.False(GameManager.Instance!.GetIsLevelPassed);

        // The program ends before the level could pass.
        h.Restart();
        OpenGame(h);
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 1, 20, "level 1");
        var again = PlayLevel.Last!;
        var core = again.Asteroid._layers[^1];
        Assert.All(core._astroids, a => Assert.False(a!.GameObject.ActiveSelf && a.Enabled, "a core part came back"));
        h.WaitUntil(() => GameManager.Instance!.GetIsLevelPassed, 10, "the level's passing");
        Assert.Equal(2, GameManager.Instance!.GetLevelIndex);
        Assert.Equal(0, ResourcePool.UncollectedTotalResourceCount);
        h.WaitUntil(() => again.RewardPanel.IsShown, 3, "the reward");
        again.RewardButton.Click();
        GoToTheNextLevelFromTheShip(h, again);
        WaitForLevel(h, 2);
    }
}
