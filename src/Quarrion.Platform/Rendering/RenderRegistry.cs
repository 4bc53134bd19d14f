namespace Quarrion.Platform;

/// <summary>
/// What a world has to draw: the enabled cameras, lights, renderers and particle systems, kept as they are
/// enabled and disabled so the window never walks the scene graph. It also advances the particle systems
/// every frame on game time.
/// </summary>
public sealed class RenderRegistry : IFrameSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Occluder> _occluders = new();

    private RenderRegistry()
    {
    }

    public static RenderRegistry Of(World world) => world.GetService(static _ => new RenderRegistry());

    public int Order => 500;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    public IReadOnlyList<Occluder> Occluders => _occluders;

    /// <summary>The first enabled light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            for (var i = 0; i < _lights.Count; i++)
            {
                if (_lights[i].IsActiveAndEnabled)
                {
                    return _lights[i];
                }
            }
            return null;
        }
    }

    public void FrameUpdate(World world)
    {
        var dt = world.Time.DeltaTime;
        for (var i = 0; i < _particles.Count; i++)
        {
            _particles[i].Simulate(dt);
        }
    }

    internal void Add(Camera c) => AddTo(_cameras, c, ref c.RegistryIndex);

    internal void Remove(Camera c) => RemoveFrom(_cameras, c, ref c.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    internal void Add(Light l) => AddTo(_lights, l, ref l.RegistryIndex);

    internal void Remove(Light l) => RemoveFrom(_lights, l, ref l.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    internal void Add(Renderer r) => AddTo(_renderers, r, ref r.RegistryIndex);

    internal void Remove(Renderer r) => RemoveFrom(_renderers, r, ref r.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    internal void Add(Occluder o) => AddTo(_occluders, o, ref o.RegistryIndex);

    internal void Remove(Occluder o) => RemoveFrom(_occluders, o, ref o.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    internal void Add(ParticleSystem p) => AddTo(_particles, p, ref p.RegistryIndex);

    internal void Remove(ParticleSystem p) => RemoveFrom(_particles, p, ref p.RegistryIndex, static (x, i) => x.RegistryIndex = i);

    private static void AddTo<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item))
        {
            return;
        }
        index = list.Count;
        list.Add(item);
    }

    // Swap-remove: pooled objects go on and off often and the order of drawing opaque things does not matter.
    private static void RemoveFrom<T>(List<T> list, T item, ref int index, Action<T, int> setIndex)
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item))
        {
            index = -1;
            return;
        }
        var last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
        index = -1;
    }
}
