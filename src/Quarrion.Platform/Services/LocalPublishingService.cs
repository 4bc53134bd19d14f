using System.Numerics;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Services;

/// <summary>
/// The publishing service's stand-in on this machine: it shows a small banner while it "connects", reports
/// loaded and ready after <see cref="StartupSeconds"/> of real time, logs the level notifications, reads remote
/// configuration from <see cref="RemoteConfigFile"/> in the data folder and shows the privacy screen as a panel.
/// </summary>
public sealed class LocalPublishingService : IPublishingService
{
    public const double StartupSeconds = 1.2;

    private readonly World _world;
    private readonly List<PublishingLoadedListener> _loaded = new();
    private readonly List<PublishingReadyListener> _ready = new();
    private RemoteConfigFile? _config;
    private ServiceStandInView? _view;

    public LocalPublishingService(World world)
    {
        _world = world;
    }

    public bool IsInitializing { get; private set; }

    public bool IsReady { get; private set; }

    public void AddLoadedListener(PublishingLoadedListener listener) => _loaded.Add(listener);

    public void AddReadyListener(PublishingReadyListener listener) => _ready.Add(listener);

    public void Initialize()
    {
        if (IsReady)
        {
            // A second start-up scene: the service is up, so its new listeners hear it at once.
            RaiseReady();
            return;
        }
        if (IsInitializing)
        {
            return;
        }
        IsInitializing = true;
        View.StartRoutine(StartUp());
    }

    private IEnumerator<Wait> StartUp()
    {
        View.ShowBanner("Connecting to the publisher...");
        yield return Wait.ForRealSeconds(StartupSeconds);
        _config ??= RemoteConfigFile.Read(_world.Storage, _world.Log);
        IsInitializing = false;
        IsReady = true;
        _world.Log.Info("Publisher stand-in is ready", nameof(LocalPublishingService));
        foreach (var l in _loaded.ToArray())
        {
            l(true, null);
        }
        RaiseReady();
        View.ShowBanner("Publisher ready");
        yield return Wait.ForRealSeconds(0.8);
        View.HideBanner();
    }

    private void RaiseReady()
    {
        var listeners = _ready.ToArray();
        _ready.Clear(); // each listener hears it once
        foreach (var l in listeners)
        {
            l();
        }
    }

    public void LevelStarted(int level, Action? completed)
    {
        _world.Log.Info($"Publisher: level {level} started", nameof(LocalPublishingService));
        completed?.Invoke();
    }

    public void LevelCompleted(int level, string? levelName, Action? completed)
    {
        _world.Log.Info($"Publisher: level {level} completed", nameof(LocalPublishingService));
        completed?.Invoke();
    }

    public int GetRemoteConfigInt(string key, int defaultValue)
    {
        _config ??= RemoteConfigFile.Read(_world.Storage, _world.Log);
        return _config.GetInt(key, defaultValue);
    }

    public void ShowPrivacyScreen() => View.ShowPrivacy();

    /// <summary>The banner and the privacy panel, on a canvas kept across scene loads.</summary>
    private ServiceStandInView View
    {
        get
        {
            if (_view is null || _view.IsDestroyed)
            {
                _view = ServiceStandInView.Create(_world, "PublisherStandIn");
                _view.BuildPrivacyPanel();
            }
            return _view;
        }
    }
}

/// <summary>What a service stand-in shows: a banner at the top and panels over the game.</summary>
public sealed class ServiceStandInView : Component
{
    public Canvas? Canvas;
    public Text? BannerText;
    public GameObject? Banner;
    public GameObject? PrivacyPanel;

    public static ServiceStandInView Create(World world, string name)
    {
        var canvas = UIFactory.CreateCanvas(world, name, sortOrder: 900);
        world.DontDestroyOnLoad(canvas.GameObject);
        var view = canvas.GameObject.AddComponent<ServiceStandInView>(v => v.Canvas = canvas);
        var banner = UIFactory.CreateImage(canvas.Transform, "Banner", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(760, 110), new Color(0.08f, 0.1f, 0.18f, 0.92f), ImageShape.RoundedRectangle);
        banner.RectTransform.Pivot = new Vector2(0.5f, 1);
        banner.RaycastTarget = false;
        view.BannerText = UIFactory.CreateText(banner.Transform, "Text", "", 46, Color.White);
        view.Banner = banner.GameObject;
        banner.GameObject.SetActive(false);
        return view;
    }

    public void ShowBanner(string text)
    {
        if (BannerText is not null)
        {
            BannerText.Value = text;
        }
        Banner?.SetActive(true);
    }

    public void HideBanner() => Banner?.SetActive(false);

    public void BuildPrivacyPanel()
    {
        var dim = UIFactory.CreatePanel(Transform, "PrivacyScreen", new Color(0, 0, 0, 0.6f));
        dim.Shape = ImageShape.Rectangle;
        // Opaque: it opens over the settings panel, whose buttons must not show through.
        var box = UIFactory.CreateImage(dim.Transform, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(880, 900), new Color(0.12f, 0.14f, 0.22f), ImageShape.RoundedRectangle);
        UIFactory.CreateText(box.Transform, "Title", "Privacy", 72, Color.White, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(800, 120));
        UIFactory.CreateText(box.Transform, "Body", "This copy of the game keeps its data<br>on this computer only.<br>Nothing is sent anywhere.", 44, new Color(0.85f, 0.88f, 1f), new Vector2(0.5f), new Vector2(0, 40), new Vector2(820, 400));
        var close = UIFactory.CreateButton(box.Transform, "CloseButton", "CLOSE", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 130), new Color(0.25f, 0.55f, 0.95f), () => PrivacyPanel?.SetActive(false), 52);
        dim.GameObject.AddComponent<PanelFocus>(f => f.FirstFocus = close);
        PrivacyPanel = dim.GameObject;
        PrivacyPanel.SetActive(false);
    }

    public void ShowPrivacy() => PrivacyPanel?.SetActive(true);
}
