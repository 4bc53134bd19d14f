using Quarrion.Platform;
using Velmora.Saving;

/// <summary>The level's asteroid: its layers, outermost first (the last one is the core), and how many are cleared.</summary>
public sealed class Astroidmanager : Component, ISaveable
{
    public static Astroidmanager? instance;

    public AstroidLayerManager[] _layers = Array.Empty<AstroidLayerManager>();
    public GameObject?[] _elementOfSurpriseLayers = Array.Empty<GameObject?>();
    public int _finishedLayerCount;

    static Astroidmanager() => ClassWide.Register(() => instance = null);

    public int GetLayerCount => _layers.Length;

    public int GetFinishedLayerCount => _finishedLayerCount;

    public float GetMoventRadiusMultiplier
    {
        get
        {
            if (_layers.Length == 0)
            {
                return 1f;
            }
            var s = _layers[Math.Clamp(_finishedLayerCount, 0, _layers.Length - 1)].Transform.LocalScale.X;
            return 1f / s;
        }
    }

    /// <summary>Layer count over the layers not yet cleared (never below one layer, so it stays finite).</summary>
    public float GetPickaxeScaleMultiplier => (float)_layers.Length / Math.Max(1, _layers.Length - _finishedLayerCount);

    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? Name;

    protected override void Awake() => instance = this;

    public void LayerCleared()
    {
        MissionSystemManager.Instance?.UpdateCollectedLayerAmount();
        _finishedLayerCount++;
        SaveWrapper.instance?.Save(_saveFile);
        // Clearing the core (reachable from a restored count) finishes the asteroid rather than stepping past the last layer.
        if (_finishedLayerCount >= _layers.Length - 1)
        {
            AstroidFinished(false);
            return;
        }
        _layers[_finishedLayerCount + 1].GameObject.SetActive(true);
        _layers[_finishedLayerCount].ActivateLayer();
        SurpriseLayer(_finishedLayerCount)?.SetActive(true);
        AstronodController.instance?.PlayLayerDownAnim();
    }

    public void CheatLayerClear()
    {
        if (_finishedLayerCount < _layers.Length)
        {
            _layers[_finishedLayerCount].CheatAstroidLayerCompleted();
        }
    }

    /// <summary>True when the restored count says the core had burst or was about to: the level only has to pass.</summary>
    public bool GetIsAstroidFinished => _layers.Length > 0 && _finishedLayerCount >= _layers.Length - 1 && _isRestoredFinished;

    private bool _isRestoredFinished;

    public void DisableNonActiveLayers()
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (i == _finishedLayerCount && !_isRestoredFinished)
            {
                continue;
            }
            _layers[i].DisableLayer();
            SurpriseLayer(i)?.SetActive(false);
        }
        for (var i = _finishedLayerCount + 2; i < _layers.Length; i++)
        {
            _layers[i].GameObject.SetActive(false);
        }
    }

    public void AstroidFinished(bool allowScene)
    {
        AstronodController.instance?.PlayExplodeLayerAnim(allowScene);
        Log.Info("Astroid Finished", nameof(Astroidmanager));
    }

    public void DestroyFinalLayerAstroids()
    {
        if (_layers.Length > 0)
        {
            _layers[^1].DestroyAllAsteroidParts();
        }
    }

    public struct SaveData
    {
        public int finishedLayerCount;
    }

    public object CaptureState() => new SaveData { finishedLayerCount = _finishedLayerCount };

    public void RestoreState(object? state, bool isObjectSavedBefore)
    {
        if (state is not SaveData data)
        {
            return;
        }
        // A count past the layers means a finished asteroid; below zero there is nothing it could mean but the first layer.
        _finishedLayerCount = Math.Clamp(data.finishedLayerCount, 0, _layers.Length);
        if (_finishedLayerCount != data.finishedLayerCount)
        {
            Log.Warning($"The saved layer count {data.finishedLayerCount} is outside 0 to {_layers.Length}; {_finishedLayerCount} is used.", nameof(Astroidmanager));
        }
        if (_finishedLayerCount < _layers.Length - 1)
        {
            _layers[_finishedLayerCount].ActivateLayer();
            return;
        }
        // The game ended between the last ring and the level's passing: the core is not dug a second time; the
        // level passes once the asteroid and the astronaut are up, with the reward before the next level.
        _finishedLayerCount = Math.Max(0, _layers.Length - 1);
        // Digging waits for the asteroid to be ready, which then leaves the core switched off.
        _isRestoredFinished = true;
        StartRoutine(FinishRestoredAstroid());
    }

    private IEnumerator<Wait> FinishRestoredAstroid()
    {
        yield return Wait.Frame;
        if (_layers.Length > 0 && Array.TrueForAll(_layers[^1]._astroids, static a => a is null || a.IsItDestroyed))
        {
            Quarrion.Astroid.Astroid.ReadyWithNothingToPrepare();
        }
        yield return Wait.Until(static () => Quarrion.Astroid.Astroid.GetIsReady && AstronodController.instance is not { GetCanWeMove: false });
        AstroidFinished(false);
    }

    private GameObject? SurpriseLayer(int i) => i >= 0 && i < _elementOfSurpriseLayers.Length ? _elementOfSurpriseLayers[i] : null;
}
