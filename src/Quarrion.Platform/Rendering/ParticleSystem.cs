using System.Numerics;

namespace Quarrion.Platform;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Short-lived coloured particles: emitted continuously at <see cref="EmissionRate"/> per second and in bursts,
/// flying out from the object in random directions, fading and shrinking over their lifetime. Simulated on game
/// time by the world (so a time scale of 0 freezes them); the window draws them as camera-facing quads.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private float _cycleTime;
    private int _nextBurst;
    private uint _rng;

    internal int RegistryIndex = -1;

    /// <summary>The colour new particles are born with; those alive keep theirs.</summary>
    public Color StartColor { get; set; } = Color.White;

    public float StartSize { get; set; } = 0.15f;

    public float StartSpeed { get; set; } = 2f;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 0.5f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    /// <summary>Seconds of one cycle; bursts repeat each cycle while looping.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; } = true;

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Added to the velocity every second (world units).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Radius of the sphere particles start in, around the object.</summary>
    public float ShapeRadius { get; set; }

    public int MaxParticles { get; set; } = 500;

    /// <summary>Particles fade out towards the end of their life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Drawn added onto what is behind them (glow) rather than blended.</summary>
    public bool Additive { get; set; }

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _count;

    /// <summary>The live particles (world space), valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public void Play()
    {
        if (!IsPlaying)
        {
            Array.Sort(Bursts, static (a, b) => a.Time.CompareTo(b.Time));
            _cycleTime = 0;
            _nextBurst = 0;
            _emitDebt = 0;
        }
        IsPlaying = true;
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish at once when <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            Spawn(origin);
        }
    }

    private void Spawn(Vector3 origin)
    {
        if (_count >= MaxParticles)
        {
            return;
        }
        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(MaxParticles, 1)));
        }
        var dir = RandomDirection();
        _particles[_count++] = new Particle
        {
            Position = origin + (dir * ShapeRadius * NextFloat()),
            Velocity = dir * StartSpeed * (0.6f + (0.4f * NextFloat())),
            Color = StartColor,
            Size = StartSize,
            Age = 0,
            Lifetime = Math.Max(StartLifetime, 1e-3f),
        };
    }

    /// <summary>Advances the particles by <paramref name="dt"/> game seconds (the world calls it every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || !IsActiveAndEnabled)
        {
            return;
        }
        var g = Gravity * dt;
        var write = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;
        if (!IsPlaying)
        {
            return;
        }
        var origin = Transform.Position;
        _cycleTime += dt;
        var bursts = Bursts;
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= _cycleTime)
        {
            for (var i = 0; i < bursts[_nextBurst].Count; i++)
            {
                Spawn(origin);
            }
            _nextBurst++;
        }
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1f - 1e-4f) // float sums of small steps fall just short of whole numbers
        {
            _emitDebt -= 1f;
            Spawn(origin);
        }
        if (_cycleTime >= Duration)
        {
            if (Looping)
            {
                _cycleTime -= Duration;
                _nextBurst = 0;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private float NextFloat()
    {
        // xorshift: the particles' own randomness, so they never shift the game's random sequence.
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 RandomDirection()
    {
        var z = (NextFloat() * 2) - 1;
        var a = NextFloat() * MathF.PI * 2;
        var r = MathF.Sqrt(Math.Max(0, 1 - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    protected internal override void Awake()
    {
        _rng = (uint)(GameObject.Id * 2654435761u) | 1u;
    }

    protected internal override void OnCloned()
    {
        _particles = new Particle[64];
        _count = 0;
        IsPlaying = false;
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(World).Add(this);
        if (PlayOnEnable)
        {
            IsPlaying = false;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Of(World).Remove(this);
        IsPlaying = false;
        _count = 0;
    }
}
