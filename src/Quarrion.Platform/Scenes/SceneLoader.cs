namespace Quarrion.Platform;

/// <summary>One entry of the build list: how to make scene number <see cref="Index"/>.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<World, Scene> build, Func<Task>? preload = null)
    {
        Name = name;
        Build = build;
        Preload = preload;
    }

    public string Name { get; }

    public int Index { get; internal set; } = -1;

    /// <summary>Builds the scene's objects on the main thread at activation (inside a batch).</summary>
    public Action<World, Scene> Build { get; }

    /// <summary>Optional slow work (generating meshes) that runs in the background while the load progresses.</summary>
    public Func<Task>? Preload { get; }
}

/// <summary>A background scene load. Progress stops at 0.9 until <see cref="AllowSceneActivation"/> is set.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition scene)
    {
        Scene = scene;
    }

    public SceneDefinition Scene { get; }

    public int BuildIndex => Scene.Index;

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal Task? PreloadTask;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>The build list and the loading of scenes by index.</summary>
public sealed class SceneLoader
{
    private readonly World _world;
    private readonly List<SceneDefinition> _build = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private int _outsideBuild;

    internal SceneLoader(World world)
    {
        _world = world;
    }

    /// <summary>The number of scenes in the build; scenes added outside it (tools, showcases) come after and are not counted.</summary>
    public int SceneCount => _build.Count - _outsideBuild;

    /// <summary>The build index of the active scene; -1 for a scene made outside the build list.</summary>
    public int ActiveSceneIndex => _world.ActiveScene.BuildIndex;

    public Scene ActiveScene => _world.ActiveScene;

    /// <summary>Every scene that loads by index: the build's <see cref="SceneCount"/> first, then those outside it.</summary>
    public IReadOnlyList<SceneDefinition> BuildList => _build;

    public event Action<Scene>? SceneLoaded;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        _build.Clear();
        _outsideBuild = 0;
        foreach (var s in scenes)
        {
            s.Index = _build.Count;
            _build.Add(s);
        }
    }

    public int Add(SceneDefinition scene)
    {
        if (_outsideBuild > 0)
        {
            throw new InvalidOperationException("Scenes of the build come before the scenes outside it.");
        }
        scene.Index = _build.Count;
        _build.Add(scene);
        return scene.Index;
    }

    /// <summary>A scene that can be loaded by its index but is not one of the build's <see cref="SceneCount"/>.</summary>
    public int AddOutsideBuild(SceneDefinition scene)
    {
        scene.Index = _build.Count;
        _build.Add(scene);
        _outsideBuild++;
        return scene.Index;
    }

    /// <summary>Starts loading a scene in the background; it replaces the loaded scenes when it activates.</summary>
    public SceneLoadOperation LoadSceneAsync(int index)
    {
        if (index < 0 || index >= _build.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The build list has {_build.Count} scenes.");
        }
        var def = _build[index];
        var op = new SceneLoadOperation(def)
        {
            PreloadTask = def.Preload is null ? null : Task.Run(def.Preload),
        };
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public SceneLoadOperation LoadScene(int index)
    {
        var op = LoadSceneAsync(index);
        op.Progress = 0.9f;
        return op;
    }

    /// <summary>Makes a scene from code outside the build list (tests) and activates it at once.</summary>
    public Scene LoadNow(string name, Action<World, Scene> build, int buildIndex = -1)
    {
        var scene = new Scene(name, buildIndex);
        _world.ReplaceScenes(scene);
        using (_world.Batch())
        {
            build(_world, scene);
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ActivateIfReady()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        // Loads progress in the order they were asked for; only the first one can activate.
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            var loaded = op.PreloadTask is null || op.PreloadTask.IsCompleted;
            if (op.Progress < 0.9f)
            {
                op.Progress = loaded ? 0.9f : Math.Min(0.85f, op.Progress + 0.05f);
            }
        }
        var first = _pending[0];
        if (first.Progress < 0.9f || !first.AllowSceneActivation)
        {
            return;
        }
        _pending.RemoveAt(0);
        if (first.PreloadTask is { IsFaulted: true } t)
        {
            _world.Log.Error($"Preparing scene '{first.Scene.Name}' failed: {t.Exception?.GetBaseException().Message}", nameof(SceneLoader));
        }
        LoadNow(first.Scene.Name, first.Scene.Build, first.Scene.Index);
        _world.Log.Info($"Scene {first.Scene.Index} \"{first.Scene.Name}\" is active", nameof(SceneLoader));
        first.Progress = 1f;
        first.IsDone = true;
        first.RaiseCompleted();
    }
}
