namespace Quarrion.Platform;

/// <summary>Holds the mesh an object shows.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The object's own copy of the mesh, made on first access, so editing it touches no other object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh is not null && !OwnsMesh)
            {
                SharedMesh = SharedMesh.Clone();
                OwnsMesh = true;
            }
            return SharedMesh;
        }
        set
        {
            SharedMesh = value;
            OwnsMesh = value is not null;
        }
    }

    public bool OwnsMesh { get; private set; }

    protected internal override void OnCloned() => OwnsMesh = false;
}

/// <summary>Base of everything drawn: visibility and one material per submesh.</summary>
public abstract class Renderer : Component
{
    private Material[] _shared = Array.Empty<Material>();
    private bool _ownsMaterials;

    internal int RegistryIndex = -1;

    /// <summary>Drawn only when set (and enabled on an active object).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// Renderers of closed meshes that enclose this one: while every one of them is drawn this one cannot be
    /// seen and is skipped (an inner layer of the rock under the intact layer above it).
    /// </summary>
    public Renderer[] HiddenBehind { get; set; } = Array.Empty<Renderer>();

    /// <summary>Where the mesh lies seen from the object's origin, for hiding it behind an <see cref="Occluder"/> there.</summary>
    public ShellPatch? Shell { get; set; }

    /// <summary>
    /// The submesh whose triangles on <see cref="CoveredSides"/> lie against neighbouring closed meshes: a rock
    /// piece's walls, which run from the rim of its patch down to the centre against the walls of the pieces
    /// beside it. -1: none.
    /// </summary>
    public int CoveredSubMesh { get; set; } = -1;

    /// <summary>The sides of <see cref="CoveredSubMesh"/>, each a plane of the mesh's own space and the renderer beyond it.</summary>
    public CoveredSide[] CoveredSides { get; set; } = Array.Empty<CoveredSide>();

    /// <summary>Whether the mesh is still as it was built; its owner clears it once it changes the shape (a dig).</summary>
    public bool Whole { get; set; } = true;

    /// <summary>Visible, enabled and on an active object.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled;

    /// <summary>
    /// True when the triangles on side <paramref name="side"/> cannot be seen now: the renderer beyond it is
    /// whole, drawn on this one's layer and not enclosed itself, so its closed mesh fills the space in front of
    /// every one of them that faces the eye.
    /// </summary>
    public bool IsSideCovered(int side)
    {
        var by = CoveredSides[side].By;
        return by.Whole && by.IsDrawn && by.GameObject.Layer == GameObject.Layer && !by.IsEnclosed;
    }

    /// <summary>True when this renderer is enclosed by drawn renderers only (see <see cref="HiddenBehind"/>).</summary>
    public bool IsEnclosed
    {
        get
        {
            var outer = HiddenBehind;
            if (outer.Length == 0)
            {
                return false;
            }
            for (var i = 0; i < outer.Length; i++)
            {
                if (!outer[i].IsDrawn)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public Material[] SharedMaterials
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (value is null)
            {
                _shared = Array.Empty<Material>();
            }
            else if (_shared.Length == 0)
            {
                _shared = [value];
            }
            else
            {
                _shared = (Material[])_shared.Clone();
                _shared[0] = value;
            }
            _ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own material instances (copied from the shared ones on first access).</summary>
    public Material[] Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                var own = new Material[_shared.Length];
                for (var i = 0; i < own.Length; i++)
                {
                    own[i] = _shared[i].Clone();
                }
                _shared = own;
                _ownsMaterials = true;
            }
            return _shared;
        }
        set
        {
            _shared = value;
            _ownsMaterials = true;
        }
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value is null)
            {
                return;
            }
            var m = Materials;
            if (m.Length == 0)
            {
                Materials = [value];
            }
            else
            {
                m[0] = value;
            }
        }
    }

    protected internal override void OnCloned() => _ownsMaterials = false;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object.</summary>
public sealed class MeshRenderer : Renderer
{
}

/// <summary>Draws its own mesh with blend shapes mixed by weights (0 to 100 each).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private float[] _weights = Array.Empty<float>();

    public Mesh? SharedMesh { get; set; }

    public int WeightsVersion { get; private set; }

    public float GetBlendShapeWeight(int index) => index < _weights.Length ? _weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0)
        {
            return;
        }
        if (index >= _weights.Length)
        {
            Array.Resize(ref _weights, index + 1);
        }
        if (_weights[index] != weight)
        {
            _weights[index] = weight;
            WeightsVersion++;
        }
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _weights = (float[])_weights.Clone();
    }
}
