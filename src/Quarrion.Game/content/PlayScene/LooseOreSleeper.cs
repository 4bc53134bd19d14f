using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Loose chunks meet nothing but the astronaut's pick-up volumes, yet a level leaves a couple of thousand of them
/// bobbing in and around the rock, and every one that moves is hashed and paired every fixed step. Only those
/// near the pick-up volumes (each measured by its own shape, not by the box round them all) keep their volume; the
/// rest sleep until the astronaut comes close. The margin is far wider than anything moves in a step, so a chunk
/// wakes before it can touch the volumes and its overlaps begin as they would have. This measures the volumes once
/// a step; each chunk compares itself with them.
/// <para>
/// Where nothing is drawn (<see cref="ParkUnseenOre"/>), a sleeping chunk also stops bobbing until it is needed:
/// this keeps the frame times it would have bobbed with, so that it can take those frames later, one by one, and
/// end up exactly where it would be.
/// </para>
/// </summary>
public sealed class LooseOreSleeper : Component
{
    /// <summary>How far beyond the pick-up volumes' box a chunk keeps its volume.</summary>
    internal const float c_wakeMargin = 0.4f;

    /// <summary>A little more before a waking chunk sleeps again, so one on the edge does not flip every step.</summary>
    internal const float c_sleepMargin = 0.6f;

    /// <summary>Set while a run draws nothing (the balance report): no one sees a far chunk bob.</summary>
    public static bool ParkUnseenOre { get; set; }

    private static LooseOreSleeper? _current;
    private Bounds _reach;
    private bool _measured;
    private readonly FrameTimes _times = new();
    private readonly List<Resource> _parked = new();
    private readonly List<Resource> _resuming = new();
    private long _lateFrame = -1;

    static LooseOreSleeper() => ClassWide.Register(() =>
    {
        _current = null;
        ParkUnseenOre = false;
    });

    internal static LooseOreSleeper? Current => _current;

    /// <summary>Whether chunks that fall asleep stop bobbing as well.</summary>
    internal bool ParksUnseenOre => ParkUnseenOre;

    internal FrameTimes Times => _times;

    /// <summary>
    /// The last frame whose routines have run: the one before this, in the fixed steps and the updates; this
    /// one, once the late updates have begun.
    /// </summary>
    internal long SettledFrame => Time.InFixedStep || _lateFrame != Time.FrameCount ? Time.FrameCount - 1 : Time.FrameCount;

    /// <summary>Its lists are sized while the level loads, for as many chunks as the level sizes its own for.</summary>
    protected override void Awake()
    {
        _chunks = new Entry[ResourcePool.c_expectedChunks];
        _parked.EnsureCapacity(ResourcePool.c_expectedChunks);
        _resuming.EnsureCapacity(ResourcePool.c_expectedChunks);
    }

    protected override void OnEnable() => _current = this;

    /// <summary>Its chunks go back to bobbing, with their volumes, as they were before any sleeper.</summary>
    protected override void OnDisable()
    {
        while (_parked.Count > 0)
        {
            _parked[^1].WakeAtOnce();
        }
        for (var i = 0; i < _chunkCount; i++)
        {
            _chunks[i].Chunk?.LeaveSleeper();
        }
        Array.Clear(_chunks, 0, _chunkCount);
        _chunkCount = 0;
        _left = 0;
        if (_current == this)
        {
            _current = null;
        }
    }

    protected override void Update()
    {
        _times.Add(Time.FrameCount, Time.DeltaTime);
        for (var i = 0; i < _resuming.Count; i++)
        {
            _resuming[i].ResumeHover();
        }
        _resuming.Clear();
    }

    protected override void LateUpdate() => _lateFrame = Time.FrameCount;

    internal void AddParked(Resource chunk)
    {
        chunk.ParkedIndex = _parked.Count;
        _parked.Add(chunk);
    }

    internal void RemoveParked(Resource chunk)
    {
        var i = chunk.ParkedIndex;
        if (i < 0 || i >= _parked.Count || _parked[i] != chunk)
        {
            return;
        }
        var last = _parked[^1];
        _parked[i] = last;
        last.ParkedIndex = i;
        _parked.RemoveAt(_parked.Count - 1);
        chunk.ParkedIndex = -1;
    }

    internal void QueueResume(Resource chunk) => _resuming.Add(chunk);

    /// <summary>How many chunks are parked now.</summary>
    internal int ParkedCount => _parked.Count;

    /// <summary>Puts every parked chunk where its bob has got to, leaving it parked (to look at them all at once).</summary>
    internal void CatchUpParked()
    {
        foreach (var chunk in _parked)
        {
            chunk.CatchUpParked();
        }
    }

    // The chunks in the order they were enabled; a parked one carries its bob's ends here, so that the pass over a
    // couple of thousand of them reads one array and touches only those that may wake.
    private struct Entry
    {
        public Resource? Chunk;
        public bool Parked;
        public Vector3 From;
        public Vector3 Top;
    }

    private Entry[] _chunks = new Entry[64];
    private int _chunkCount;
    private int _left;

    internal void Join(Resource chunk)
    {
        if (_chunkCount == _chunks.Length)
        {
            Array.Resize(ref _chunks, _chunks.Length * 2);
        }
        chunk._sleeper = this;
        chunk.SleeperIndex = _chunkCount;
        _chunks[_chunkCount++] = new Entry { Chunk = chunk };
    }

    internal void Leave(Resource chunk)
    {
        var i = chunk.SleeperIndex;
        if (i >= 0 && i < _chunkCount && _chunks[i].Chunk == chunk)
        {
            _chunks[i] = default;
            _left++;
        }
        chunk.SleeperIndex = -1;
        chunk._sleeper = null;
    }

    internal void MarkParked(Resource chunk, bool parked, Vector3 from, Vector3 top)
    {
        var i = chunk.SleeperIndex;
        if (i >= 0 && i < _chunkCount && _chunks[i].Chunk == chunk)
        {
            ref var e = ref _chunks[i];
            e.Parked = parked;
            e.From = from;
            e.Top = top;
        }
    }

    protected override void FixedUpdate()
    {
        Measure();
        // The chunks enabled since the pass began wait for the next one, as they would in the fixed-update list.
        var count = _chunkCount;
        var reach = _current is { _measured: true } current ? current._reach : (Bounds?)null;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref _chunks[i];
            if (e.Chunk is null)
            {
                continue;
            }
            if (e.Parked && reach is { } r && StaysAsleep(in r, e.From, e.Top, _times.Longest))
            {
                continue; // asleep wherever its bob has got to: its step would change nothing
            }
            e.Chunk.SleeperStep();
        }
        if (_left > 0)
        {
            var write = 0;
            for (var i = 0; i < _chunkCount; i++)
            {
                if (_chunks[i].Chunk is { } c)
                {
                    c.SleeperIndex = write;
                    _chunks[write++] = _chunks[i];
                }
            }
            Array.Clear(_chunks, write, _chunkCount - write);
            _chunkCount = write;
            _left = 0;
        }
    }

    // The pick-up volumes themselves, in the world: a segment and a radius each (a sphere's segment is a point),
    // or only a box for a volume of another shape.
    private readonly List<(Vector3 A, Vector3 B, float Radius)> _volumes = new(4);
    private readonly List<Bounds> _boxes = new(2);

    private void Measure()
    {
        _measured = false;
        _volumes.Clear();
        _boxes.Clear();
        var collector = Collector.instance;
        if (collector is not { IsDestroyed: false } || !collector.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var comps = collector.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { IsActiveAndEnabled: true, IsTrigger: true } c)
            {
                switch (c)
                {
                    case SphereCollider sphere:
                        var (centre, radius) = sphere.WorldSphere;
                        _volumes.Add((centre, centre, radius));
                        break;
                    case CapsuleCollider capsule:
                        _volumes.Add(capsule.WorldSegment);
                        break;
                    default:
                        _boxes.Add(c.Bounds);
                        break;
                }
                var b = c.Bounds;
                if (_measured)
                {
                    _reach.Encapsulate(b.Min);
                    _reach.Encapsulate(b.Max);
                }
                else
                {
                    _reach = b;
                    _measured = true;
                }
            }
        }
    }

    /// <summary>Whether a loose chunk at <paramref name="position"/> should have its volume, given whether it has.</summary>
    internal static bool KeepsVolume(Vector3 position, bool hasIt)
    {
        if (_current is not { _measured: true } sleeper)
        {
            return true; // nothing to measure from: as it was
        }
        var d = sleeper.Distance(position);
        return hasIt ? d <= c_sleepMargin : d <= c_wakeMargin;
    }

    /// <summary>How far the point lies from the nearest pick-up volume (0 or less inside one).</summary>
    private float Distance(Vector3 p)
    {
        var d = float.PositiveInfinity;
        foreach (var (a, b, radius) in _volumes)
        {
            var ab = b - a;
            var length2 = ab.LengthSquared();
            var t = length2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0f, 1f) : 0f;
            d = MathF.Min(d, Vector3.Distance(p, a + (ab * t)) - radius);
        }
        foreach (var box in _boxes)
        {
            d = MathF.Min(d, Outside(in box, p));
        }
        return d;
    }

    /// <summary>
    /// Whether a parked chunk bobbing between <paramref name="from"/> and <paramref name="top"/> (world points) stays
    /// asleep wherever on its way it is. A long frame carries the bob a little past its ends, by at most the longest
    /// frame time seen in units of the bob.
    /// </summary>
    private static bool StaysAsleep(in Bounds reach, Vector3 from, Vector3 top, float longestFrame)
    {
        var past = (top - from) * longestFrame;
        var a = from - past;
        var b = top + past;
        var low = Vector3.Min(a, b);
        var high = Vector3.Max(a, b);
        var gap = Vector3.Max(Vector3.Max(reach.Min - high, low - reach.Max), Vector3.Zero);
        return MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z)) > c_wakeMargin + c_roundingSlack;
    }

    // The chunk's place is worked out from its local place; the ends are turned into the world once.
    private const float c_roundingSlack = 1e-3f;

    /// <summary>The frame time of every frame since the sleeper began, as the routines saw it.</summary>
    internal sealed class FrameTimes
    {
        private readonly List<float> _seconds = new();
        private long _first = -1;

        /// <summary>The longest frame time so far.</summary>
        public float Longest { get; private set; }

        public float this[long frame] => _seconds[(int)(frame - _first)];

        /// <summary>Whether every frame from <paramref name="frame"/> on is (or will be) kept.</summary>
        public bool Covers(long frame) => _first >= 0 && frame >= _first;

        public void Add(long frame, float seconds)
        {
            if (_first < 0)
            {
                _first = frame;
            }
            if (frame < _first + _seconds.Count)
            {
                return; // the same frame twice: kept once
            }
            // An enabled sleeper sees every frame; were one missed, it would take this frame's time.
            while (frame >= _first + _seconds.Count)
            {
                _seconds.Add(seconds);
            }
            Longest = MathF.Max(Longest, seconds);
        }
    }

    /// <summary>How far the point lies outside the box along its farthest axis (0 inside).</summary>
    private static float Outside(in Bounds box, Vector3 p)
    {
        var d = Vector3.Max(Vector3.Max(box.Min - p, p - box.Max), Vector3.Zero);
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }
}
