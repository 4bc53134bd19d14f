using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Velmora;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

/// <summary>What one play level is made of; the scene values of its builder.</summary>
public sealed record PlayLevelOptions
{
    public int LevelNumber { get; init; } = 1;

    /// <summary>The pickaxe's hit sphere at the first layer (its radius is half of it).</summary>
    public float HitSphereScale { get; init; } = 0.7f;

    /// <summary>The end-of-level reward; none means the level's own from the level curve.</summary>
    public int? RewardCoins { get; init; }

    /// <summary>The level plays itself (the desktop program's --autoplay).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The screenshot key (S, which also steers) and the frame-rate counter (the desktop program's --dev).</summary>
    public bool DeveloperTools { get; init; }
}

/// <summary>
/// A level scene: the asteroid with its ore pool, the astronaut on its carrier at the asteroid's centre, the
/// sell area, the coin counter and the labels over the astronaut.
/// </summary>
public static partial class PlayLevel
{
    public static SceneDefinition Definition(int level, bool autoplay = false, bool developerTools = false) =>
        new($"Level {level}", (w, s) => Build(w, s, new PlayLevelOptions { LevelNumber = level, Autoplay = autoplay, DeveloperTools = developerTools }));

    public static void Build(World w, Scene scene, PlayLevelOptions options)
    {
        var refs = new PlayLevelObjects();
        var asteroid = AsteroidLevels.For(options.LevelNumber);
        refs.SurfaceRadius = asteroid.Radius;
        // The pivot sinks by one layer's thickness per cleared layer.
        refs.LayerStep = asteroid.Radius * (asteroid.LayerScales[0] - asteroid.LayerScales[1]);

        var systems = w.CreateObject("Systems");
        systems.AddComponent<SceneManage>();
        systems.AddComponent<IdleParameters>();

        var sun = w.CreateObject("Sun");
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.5f, -1f)));
        sun.AddComponent<Light>(l => l.Intensity = 1.1f);

        BuildAstronaut(w, options, refs);
        BuildAsteroid(w, options, refs);
        BuildOreHandling(w, refs);
        BuildRestHint(w, refs);
        BuildSurprises(w, options, refs);

        // The sell area sits on the surface a short walk from the start.
        var sellDirection = Vector3.Normalize(new Vector3(0, -0.75f, 1f));
        var sellRotation = MathX.FromToRotation(Vector3.UnitZ, sellDirection);
        refs.SellArea = SellAreaModel.Build(w, null, sellDirection * (AsteroidLevels.ShapeOf(asteroid).RadiusAt(sellDirection) - 0.05f), sellRotation);

        BuildEconomy(w, options, refs);
        BuildInterface(w, options, refs);
        BuildGuidance(w, options, refs);
        BuildFlow(w, options, refs);
        BuildStackNotice(w, refs);
        BuildSellSign(w, refs);
        BuildIdle(w, options, refs);
        BuildUpgrades(w, options, refs);
        BuildSettings(w, refs);
        BuildSkins(w, refs);
        BuildCoinsCue(w, refs);
        BuildDevTools(w, options, refs);
        BuildTime(w, options, refs);
        BuildMissions(w, options, refs);
        BuildAds(w, options, refs);
        BuildLook(w, sun, refs);

        if (options.Autoplay)
        {
            refs.Pilot = w.CreateObject("AutoPilot").AddComponent<AutoPilot>(a => a._level = refs);
        }

        // Last, so every other component has woken when it restores them.
        var saving = w.CreateObject("SaveSystem");
        saving.AddComponent<SavingSystem>();
        refs.SaveWrapper = saving.AddComponent<SaveWrapper>();
        Last = refs;
    }

    /// <summary>The objects of the scene built last, for tests, the benchmark and the window's debug views.</summary>
    public static PlayLevelObjects? Last { get; private set; }

    private static void BuildEconomy(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        var coins = w.CreateObject("CoinManager");
        // Protected: the balance outlives the level, whose own files go when it is passed.
        coins.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = "CoinManager";
            e._isItProtected = true;
        });
        refs.Coins = coins.AddComponent<CoinManager>();
    }
}

/// <summary>References into a built level.</summary>
public sealed class PlayLevelObjects
{
    public Quarrion.Ads.AdManager Ads = null!;
    public AdOfferObjects Offers = new();
    internal float SurfaceRadius;
    internal float LayerStep;
    internal SaveWrapper SaveWrapper = null!;
    internal SettingsUI Settings = null!;
    internal SkinShop SkinShop = null!;
    internal GameObject SkinPanel = null!;
    internal Movement Movement = null!;
    internal AstronodController Astronaut = null!;
    internal AstronautModel Model = null!;
    internal Collector Collector = null!;
    internal Transform HitSphere = null!;
    internal ResourcePool Pool = null!;
    internal Astroidmanager Asteroid = null!;
    internal SellAreaModel SellArea = null!;
    internal CoinManager Coins = null!;
    internal Camera Camera = null!;
    internal GameObject CapacityText = null!;
    internal GameObject FinalFlash = null!;
    internal Quarrion.Platform.UI.Joystick Joystick = null!;
    internal Quarrion.Platform.UI.RectTransform CoinIcon = null!;
    internal GameManager GameManager = null!;
    internal Chest Chest = null!;
    internal GameObject ChestObject = null!;
    internal LevelIndexAndNamePanel LevelPanel = null!;
    internal EndOfLevelRewardPanel RewardPanel = null!;
    internal UnsoldStackNotice StackNotice = null!;
    internal NotEnoughCoinsCue CoinsCue = null!;
    internal Quarrion.Platform.UI.Button RewardButton = null!;
    internal UpgradeObjects Upgrades = null!;
    internal ShipModel Ship = null!;
    internal IdleMovement IdleMovement = null!;
    internal Quarrion.Platform.UI.Button ToShipButton = null!;
    internal Quarrion.Platform.UI.Button ToAsteroidButton = null!;
    internal MissionObjects Missions = null!;
    internal IdleStartPopUpPanel IdlePopUp = null!;
    internal Quarrion.Platform.UI.Button IdleGetButton = null!;
    internal InternetChecker InternetChecker = null!;
    internal Quarrion.Platform.UI.Button RetryButton = null!;
    internal SellGuide SellGuide = null!;
    internal FirstRunHints Hints = null!;
    internal AutoPilot? Pilot;
}
