namespace Quarrion.Platform;

/// <summary>
/// One run of the game: its objects, clock, physics, routines and services. <see cref="Step"/> is the only way
/// time moves (its order is written beside it). The world's parts: the step loop, the object registry, the
/// lifecycle of components, destruction, and the run-wide services and frame systems here.
/// </summary>
public sealed partial class World
{
    private readonly List<IFrameSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new Clock(options.Dates);
        Log = new Log(() => Time.RealTimeSinceStartup);
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        Storage = new DataStorage(options.DataDirectory ?? DataStorage.DefaultDirectory(), Log, options.FileSystem);
        RethrowExceptions = options.RethrowExceptions;
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Scenes = new SceneLoader(this);
        KeptScene = new Scene("Kept", -1);
        ActiveScene = new Scene("Untitled", -1);
        _scenes.Add(ActiveScene);
    }

    public Clock Time { get; }

    public Log Log { get; }

    public RandomSource Random { get; }

    public InputState Input { get; }

    public DataStorage Storage { get; }

    public PhysicsWorld Physics { get; }

    public SceneLoader Scenes { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene KeptScene { get; }

    /// <summary>New root objects go into this scene.</summary>
    public Scene ActiveScene { get; internal set; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>When set, an exception in a hook or routine fails the step instead of being logged (tests).</summary>
    public bool RethrowExceptions { get; set; }

    public int RoutineCount => Routines.Count;

    /// <summary>A run-wide service of the platform (the tween engine, the UI root, ...), created on first use.</summary>
    public T GetService<T>(Func<World, T> create)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        var made = create(this);
        _services[typeof(T)] = made;
        if (made is IFrameSystem system)
        {
            AddSystem(system);
        }
        return made;
    }

    public T? FindService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service)
        where T : class
    {
        _services[typeof(T)] = service;
        if (service is IFrameSystem system && !_systems.Contains(system))
        {
            AddSystem(system);
        }
    }

    /// <summary>Adds a frame system after every system of the same or a lower order (so equal orders keep their arrival order).</summary>
    public void AddSystem(IFrameSystem system)
    {
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order)
        {
            at--;
        }
        _systems.Insert(at, system);
    }
}
