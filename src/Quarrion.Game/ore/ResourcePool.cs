using System.Numerics;
using Quarrion.Platform;

/// <summary>
/// The ore chunks of one asteroid. Chunks are never destroyed: free ones wait inactive at the front of the
/// pool's children, chunks in play sit at the back.
/// </summary>
public sealed class ResourcePool : Component
{
    private static int _uncollectedTotalResourceCount;

    public GameObject? _resourceTemplate;

    static ResourcePool() => ClassWide.Register(() => _uncollectedTotalResourceCount = 0);

    /// <summary>Chunks placed and not yet taken by the stack, over the whole run.</summary>
    public static int UncollectedTotalResourceCount
    {
        get => _uncollectedTotalResourceCount;
        set => _uncollectedTotalResourceCount = value;
    }

    public Material? GetResourceMaterial => TemplateRenderer?.SharedMaterial;

    private Renderer? TemplateRenderer => _resourceTemplate?.GetComponentInChildren<Renderer>(includeInactive: true);

    public void SetResourceMaterial(Material material)
    {
        var renderer = TemplateRenderer;
        if (renderer is not null)
        {
            renderer.SharedMaterial = material;
        }
    }

    /// <summary>
    /// A level leaves a couple of thousand chunks loose; their lists are sized for this many while the level
    /// loads, so no frame of play pays for a list doubling as the count reaches a new high.
    /// </summary>
    public const int c_expectedChunks = 4096;

    /// <summary>The chunks a level leaves lying in its first minutes of digging, made while it loads.</summary>
    public const int c_madeWithTheLevel = 2048;

    /// <summary>Chunks made on creation beyond the pool's own ten, woken and put away so their first use makes nothing.</summary>
    public int _madeWhenLoaded;

    protected override void Awake()
    {
        Transform.EnsureChildCapacity(c_expectedChunks);
        // Each chunk in play ticks every fixed step and hovers or flies on a routine.
        World.EnsureCapacity(fixedUpdaters: c_expectedChunks + 512, waitingRoutines: (2 * c_expectedChunks) + 512);
        World.Physics.EnsureCapacity(volumes: c_expectedChunks, bodies: c_expectedChunks); // and has a volume and a body
        PopulateResourcePool(10);
        PopulateResourcePool(_madeWhenLoaded);
    }

    /// <summary>Creates <paramref name="amount"/> new inactive chunks at the front of the pool.</summary>
    public void PopulateResourcePool(int amount)
    {
        for (var i = 0; i < amount; i++)
        {
            var chunk = CreateChunk();
            if (chunk is null)
            {
                return;
            }
            chunk.GameObject.SetActive(false);
            chunk.Transform.SetAsFirstSibling();
        }
    }

    private Resource? CreateChunk()
    {
        if (_resourceTemplate is null)
        {
            Log.Warning("The resource pool has no chunk template.", nameof(ResourcePool));
            return null;
        }
        var go = World.Instantiate(_resourceTemplate, Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        var resource = go.GetComponent<Resource>();
        resource?.SetResourcePool(this);
        return resource;
    }

    /// <summary>Takes a chunk from the pool, gives it its price and material, and shows it at <paramref name="position"/>.</summary>
    public void GetResource(Vector3 pos, int amount, Vector3 position, int price, Material? material)
    {
        if (Transform.ChildCount < amount)
        {
            PopulateResourcePool(amount - Transform.ChildCount);
            if (Transform.ChildCount == 0)
            {
                return; // no template: warned when populating
            }
        }
        for (var i = 0; i < amount; i++)
        {
            Resource? chunk;
            var first = Transform.GetChild(0);
            if (first.GameObject.ActiveSelf)
            {
                // No free chunk: grow by one at the back.
                chunk = CreateChunk();
                if (chunk is null)
                {
                    return;
                }
                Prepare(chunk, price, material);
                chunk.GameObject.SetActive(false);
            }
            else
            {
                chunk = first.GameObject.GetComponent<Resource>();
                if (chunk is null)
                {
                    return;
                }
                Prepare(chunk, price, material);
                chunk.Transform.SetAsLastSibling();
            }
            chunk.Transform.Position = position;
            chunk.GameObject.SetActive(true);
            _uncollectedTotalResourceCount++;
        }
    }

    private void Prepare(Resource chunk, int price, Material? material)
    {
        chunk.SetResourcePool(this);
        chunk.GetPrice = price;
        if (material is not null)
        {
            chunk.SetMaterial(material);
        }
    }
}
