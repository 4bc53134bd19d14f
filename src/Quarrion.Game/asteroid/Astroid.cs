using System.Numerics;
using Quarrion.Platform;
using Velmora.Saving;

namespace Quarrion.Astroid;

/// <summary>
/// One part of the asteroid: a shell piece whose local origin is the asteroid's centre. Surface triangles
/// (submesh 0) face outward, wall triangles (submesh 1) run from the surface edge down to the centre. Digging
/// never moves a vertex; it hides triangles (pointing them at three far-away dummy vertices), appends cut
/// vertices and triangles, and keeps tables so that one dig only touches what lies near the hit.
/// </summary>
public sealed partial class Astroid : Component, ISaveable
{
    // ---- scene values -------------------------------------------------------------------------------------
    public Transform? _pickaxeHitSphere;
    public AstronodController? _astronodController;
    public ResourcePool? _resourcePool;
    public int _calculationPerFrame = 2000;
    public int _health = 100;
    public Settings? settings;
    public int hardnessLevel;
    public int goldPerResource;
    public Material? _resourceMaterial;
    public float _thresholdBoundary = 5e-5f;
    private const float _resourceProduceTreshold = 0.05f;
    internal int _numberOfProducedResource;
    private const int _resourcePerProduction = 1;
    internal AstroidLayerManager? _astroidLayerManager;
    public int _pickaxeLayerMask = PhysicsLayers.c_hitSphereMask;
    internal Mesh? _mesh;
    internal int _centerVertexIndex = -1;
    internal readonly TriangleDict _triangleDict = new();
    internal readonly DigGrid _paralelDictByXYZ = new(_paralelHeight);
    private const float _paralelHeight = 0.5f;
    private static readonly Vector3[] _dummyVertexPositions =
    [
        new(99999f, 0f, 0f),
        new(99999f, 1f, 0f),
        new(100000f, 0f, 0f),
    ];
    internal readonly List<int> _dummyVertexIndexes = new(3);
    internal Vector2[] _uvList = Array.Empty<Vector2>();
    internal Vector2[] _uv1List = Array.Empty<Vector2>();
    internal readonly EdgeCuts _coveredEdgesDict = new();
    private const float _distanceThreshold = 0.03f;
    internal Vector3 _oldPosition;
    internal float _areaSurfaceTotal;
    internal float _areaDeletedOfSurface;
    internal float _lastProducedResourceValue;
    internal bool _isItDestroyed;
    internal bool _isLayerFinished;
    internal Color _asteroidColor = Color.White;

    // ---- class-wide ---------------------------------------------------------------------------------------
    private static bool _isReady;
    private static int _readyAstroidCounter;
    private static int _totalAstroidCount;
    private static bool _isItNewScene = true;
    private static bool _canWeStartDiging;

    private const float _rimLimit = 0.1f;
    private const float _cutRayBackOff = 0.1f;
    private const float _finishPercent = 99f;
    // Chunks of a part without level settings wear this.
    private static readonly Material _plainOre = new("Ore", new Color(0.6f, 0.6f, 0.6f, 1f));

    static Astroid() => ClassWide.Register(() =>
    {
        _isReady = false;
        _readyAstroidCounter = 0;
        _totalAstroidCount = 0;
        _isItNewScene = true;
        _canWeStartDiging = false;
    });

    /// <summary>True once the whole asteroid is prepared.</summary>
    public static bool GetIsReady => _isReady;

    internal static bool CanWeStartDiging
    {
        get => _canWeStartDiging;
        set => _canWeStartDiging = value;
    }

    internal static int ReadyAstroidCounter => _readyAstroidCounter;

    internal static int TotalAstroidCount => _totalAstroidCount;

    /// <summary>Every part was restored finished, so none is left to prepare and report: the asteroid is ready now.</summary>
    internal static void ReadyWithNothingToPrepare()
    {
        if (_readyAstroidCounter >= _totalAstroidCount)
        {
            _isReady = true;
        }
    }

    public float AreaDeletedOfSurface
    {
        get => _areaDeletedOfSurface;
        set => _areaDeletedOfSurface = value;
    }

    public ResourcePool? ResourcePool
    {
        get => _resourcePool;
        set => _resourcePool = value;
    }

    public float AreaSurfaceTotal => _areaSurfaceTotal;

    public bool IsItDestroyed => _isItDestroyed;

    /// <summary>The save identifier of this part (its <see cref="SaveableEntity"/>).</summary>
    public string _saveFile => GetComponent<SaveableEntity>()?.GetUniqueIdentifier() ?? Name;

    /// <summary>
    /// Finds the cut position on the edge ray (mesh frame): true and the point where the ray enters the hit
    /// volume. Null means the ray is tested against the sphere of the dig in progress, which is exactly where
    /// the hit sphere's collider stands (the only volume on the pickaxe layer).
    /// </summary>
    internal CutRayQuery? CutRay { get; set; }

    internal delegate bool CutRayQuery(Vector3 origin, Vector3 direction, int layerMask, out Vector3 point);

    // ---- lifecycle ----------------------------------------------------------------------------------------

    protected override void Awake()
    {
        if (_isItNewScene)
        {
            _isReady = false;
            _readyAstroidCounter = 0;
            _totalAstroidCount = 0;
            _isItNewScene = false;
            _canWeStartDiging = false;
        }
        _totalAstroidCount++;
        var filter = GetComponent<MeshFilter>();
        _mesh = filter?.Mesh;
        _mesh?.SetSubMeshCount(2);
        _astroidLayerManager = Transform.Parent?.GameObject.GetComponent<AstroidLayerManager>();
        MakeWorkingArrays();
    }

    protected override void Start() => StartRoutine(FirstFrame());

    private IEnumerator<Wait> FirstFrame()
    {
        _isItNewScene = true;
        ApplyLevelSettings();
        yield return Wait.ForSeconds(3.3f);
        _canWeStartDiging = true;
    }

    protected override void Update()
    {
        if (!_isReady && _readyAstroidCounter >= _totalAstroidCount)
        {
            StartReadyTimer();
            Astroidmanager.instance?.DisableNonActiveLayers();
            UpdateMesh();
        }
    }

    protected override void OnTriggerEnter(Collider other) => OnPickaxeOverlap(other);

    protected override void OnTriggerStay(Collider other) => OnPickaxeOverlap(other);

    /// <summary>
    /// The hit sphere digs in this piece's own mesh frame: its world position is carried into the piece's
    /// coordinates. Its radius is taken as it stands: the astronaut scales the sphere up by the same factor as the
    /// layers shrink, so that scale already is the mesh-frame radius and the hole keeps one size in the world on
    /// every layer.
    /// </summary>
    private void OnPickaxeOverlap(Collider other)
    {
        if (other.GameObject.Layer != PhysicsLayers.c_hitSphere || !_isReady || !_canWeStartDiging || _pickaxeHitSphere is null)
        {
            return;
        }
        if (MathF.Abs(Transform.LossyScale.X) < 1e-6f)
        {
            return; // a collapsed piece has no mesh frame to dig in
        }
        var p = Transform.InverseTransformPoint(_pickaxeHitSphere.Position);
        var r = 0.5f * other.Transform.LocalScale.X;
        Dig(p, r);
    }

    // ---- saving -------------------------------------------------------------------------------------------

    public struct SaveData
    {
        public bool isItFinished;
        public bool isLayerFinished;
    }

    public object CaptureState() => new SaveData { isItFinished = _isItDestroyed, isLayerFinished = _isLayerFinished };

    public void RestoreState(object? state, bool isItSavedBefore)
    {
        if (state is SaveData data)
        {
            _isLayerFinished = data.isLayerFinished;
            if (data.isItFinished)
            {
                if (_astroidLayerManager is not null)
                {
                    _astroidLayerManager._completedParts++;
                }
                _readyAstroidCounter++;
                _isItDestroyed = true;
                DropWorkingArrays();
                GameObject.SetActive(false);
                return;
            }
        }
        StartRoutine(SetupTriangleDict());
    }

    // ---- level values -------------------------------------------------------------------------------------

    /// <summary>Layer's local x scale: the layer object is this part's parent.</summary>
    internal float LayerScale => Transform.Parent?.LocalScale.X ?? 1f;

    /// <summary>Dug area counts for more on small layers, so a chunk takes less area there.</summary>
    internal float LayerFactor => LayerFactorOf(LayerScale);

    private static float LayerFactorOf(float s) => s < 0.3f ? s : MathF.Pow(s, 1.5f);

    public Vector2 CenterVertexUvPos() => new(0f, 4f * LayerScale);

    internal void ApplyLevelSettings()
    {
        if (settings is null)
        {
            return;
        }
        var level = GameManager.Instance?.GetLevelIndex ?? 1;
        var gh = settings.SetHealthAndGoldValues(level, hardnessLevel);
        goldPerResource = gh.X;
        _health = gh.Y;
        var sceneIndex = World.Scenes.ActiveSceneIndex;
        var material = settings.SetMaterials(sceneIndex, hardnessLevel).ResourceMaterial;
        _resourceMaterial = material;
        if (material is not null)
        {
            _asteroidColor = material.Color;
        }
    }

    // ---- ore ----------------------------------------------------------------------------------------------

    internal Vector3 OreStep(Vector3 p) => OreStep(p, LayerScale, LayerFactor);

    private Vector3 OreStep(Vector3 p, float s, float f)
    {
        var perChunk = _resourceProduceTreshold / f;
        var k = (int)MathF.Floor((_areaDeletedOfSurface - _lastProducedResourceValue) / perChunk);
        k = Math.Clamp(k, 0, _resourcePerProduction);
        var q = s < 1f ? p * s : p;
        ProduceResource(k, q);
        return q;
    }

    public void ProduceResource(int productionAmountValue, Vector3 position)
    {
        _numberOfProducedResource += productionAmountValue;
        if (productionAmountValue <= 0)
        {
            return;
        }
        _lastProducedResourceValue = _resourceProduceTreshold / LayerFactor * _numberOfProducedResource;
        var material = _resourceMaterial ?? _plainOre;
        for (var i = 0; i < productionAmountValue; i++)
        {
            _resourcePool?.GetResource(Transform.Position, 1, position, goldPerResource, material);
        }
    }

    // ---- completion ---------------------------------------------------------------------------------------

    public void AstroidFinished()
    {
        if (_isItDestroyed)
        {
            return; // counted once: a second finish would clear the layer twice
        }
        _isItDestroyed = true;
        _astroidLayerManager?.AstroidPartIsCompleted(_saveFile);
        GameObject.SetActive(false);
    }

    public void AsteroidDestroyItself(int number)
    {
        if (_isItDestroyed)
        {
            return; // burst once: a restored level does not pay its core again
        }
        _isItDestroyed = true;
        for (var i = 0; i < number; i++)
        {
            var q = new Vector3(World.Random.Range(-0.2f, 0.2f), World.Random.Range(-0.2f, 0.2f), World.Random.Range(-0.2f, 0.2f));
            ProduceResource(1, q);
        }
        SaveWrapper.instance?.Save(_saveFile);
        GameObject.SetActive(false);
    }
}
