using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// Trigger volumes, bodies and ray queries. Runs once per fixed step from <see cref="World.Step"/>, before the
/// FixedUpdate hooks: bodies move, overlaps are found, then exit, enter and stay are delivered.
/// <para>
/// A volume with no body on its object or an ancestor and whose transform has not moved is static. Statics sit
/// in a spatial hash rebuilt only when one joins; they are never tested against each other (an overlap found
/// while one of them was moving lasts until one moves again). Everything else is hashed afresh every step and
/// tested against itself and the statics. A pair is reported when at least one of the two is a trigger, and
/// never between two volumes of the same object or the same body. Enter comes in the first step of an overlap,
/// stay in the steps after it, exit in the first step without it, or when a volume is disabled, deactivated or
/// destroyed. Each side gets exit only if it got enter, so counts match.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    // A moved volume without a body waits this many still steps before it is static again, so that something
    // moved now and then does not rebuild the static hash every step.
    private const int StillStepsForStatic = 25;
    private const int MaxCellsScanned = 64;
    private const int FewOnALevel = 8;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly HashGrid _statics = new();
    private readonly HashGrid _staticCopies = new();
    private readonly HashGrid _dynamics = new();
    private readonly uint[] _ignoredLayers = new uint[32];
    private Slot[] _slots = new Slot[64];
    private WorldShape[] _shapes = new WorldShape[64];
    private int[] _active = new int[64];
    private int[] _staticOrder = new int[64];
    private uint[] _staticKeys = new uint[64];
    private int _activeCount;
    private int _classifiedEpoch = -1;
    private int[] _freeSlots = new int[64];
    private int _slotCount;
    private int _freeCount;
    private int _nextSerial;
    private int _bodyEpoch;
    private bool _staticsDirty;
    private int _staticsStale;
    private int _staticCount;
    private bool _anyIgnored;
    private int _step;

    private Pair[] _pairs = new Pair[64];
    private int _pairCount;
    private int[] _pairIndex = new int[128];
    private int _pairIndexMask = 127;
    private Pair[] _exits = new Pair[16];
    private int _exitCount;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_pairIndex, -1);
    }

    private enum SlotMode : byte
    {
        Free,
        New,
        Dynamic,
        Static,
    }

    private enum TriggerKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private struct Slot
    {
        public Collider? Collider;
        public Transform? Transform;
        public GameObject? Object;
        public Rigidbody? Body;
        public int Serial;
        public int Version;
        public int Epoch;
        public int Still;
        public int Layer;
        public int Reshaped;
        public SlotMode Mode;
        public bool Dirty;
        public bool Trigger;
        public int Step;
        public bool InList;
        public Bounds Box;
    }

    private struct Pair
    {
        public long Key;
        public int SlotA;
        public int SlotB;
        public int SerialA;
        public int SerialB;
        public int Seen;
        public int Witness;
        public bool NeedsEnter;
        public bool EnteredA;
        public bool EnteredB;
        public Collider A;
        public Collider B;
        public Rigidbody? BodyA;
        public Rigidbody? BodyB;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Enabled volumes on active objects.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Volumes overlapping right now (pairs that got or are about to get enter).</summary>
    public int PairCount => _pairCount;

    /// <summary>Volumes currently treated as static.</summary>
    public int StaticCount => _staticCount;

    /// <summary>Stops (or restarts) reporting overlaps between volumes on two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layerA), "A layer is 0 to 31.");
        }
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
        }
        _anyIgnored = false;
        foreach (var m in _ignoredLayers)
        {
            _anyIgnored |= m != 0;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_ignoredLayers[layerA] & (1u << layerB)) != 0;

    // ---- registration ----------------------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.PhysicsId >= 0)
        {
            return;
        }
        int id;
        if (_freeCount > 0)
        {
            id = _freeSlots[--_freeCount];
        }
        else
        {
            if (_slotCount == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _shapes, _slots.Length);
            }
            id = _slotCount++;
        }
        ref var s = ref _slots[id];
        s = default;
        s.Collider = c;
        s.Transform = c.Transform;
        s.Object = c.GameObject;
        s.Serial = ++_nextSerial;
        s.Epoch = _bodyEpoch - 1;
        s.Layer = s.Object.Layer;
        s.Trigger = c.IsTrigger;
        s.Mode = SlotMode.New;
        s.InList = true;
        _shapes[id] = default;
        AddActive(id);
        c.PhysicsId = id;
        ColliderCount++;
    }

    internal void Unregister(Collider c)
    {
        var id = c.PhysicsId;
        if (id < 0 || id >= _slotCount || !ReferenceEquals(_slots[id].Collider, c))
        {
            c.PhysicsId = -1;
            return;
        }
        if (_slots[id].Mode == SlotMode.Static)
        {
            _staticsStale++;
            _staticCount--;
        }
        // Its pairs end at the next step: their serial no longer matches.
        _slots[id] = default;
        _shapes[id] = default;
        if (_freeCount == _freeSlots.Length)
        {
            Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        }
        _freeSlots[_freeCount++] = id;
        c.PhysicsId = -1;
        ColliderCount--;
    }

    internal void ColliderChanged(Collider c)
    {
        var id = c.PhysicsId;
        if (id >= 0 && id < _slotCount && ReferenceEquals(_slots[id].Collider, c))
        {
            _slots[id].Dirty = true;
            _slots[id].Trigger = c.IsTrigger;
            Touch(id);
        }
    }

    internal void LayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { PhysicsId: >= 0 } c && ReferenceEquals(_slots[c.PhysicsId].Collider, c))
            {
                _slots[c.PhysicsId].Layer = go.Layer;
            }
        }
    }

    /// <summary>A parent changed somewhere: which body each volume belongs to is looked up again.</summary>
    internal void HierarchyChanged() => _bodyEpoch++;

    internal void RegisterBody(Rigidbody b)
    {
        if (b.BodySlot >= 0)
        {
            return;
        }
        b.BodySlot = _bodies.Count;
        _bodies.Add(b);
        _bodyEpoch++;
    }

    internal void UnregisterBody(Rigidbody b)
    {
        var slot = b.BodySlot;
        if (slot >= 0 && slot < _bodies.Count && ReferenceEquals(_bodies[slot], b))
        {
            var last = _bodies[^1];
            _bodies[slot] = last;
            last.BodySlot = slot;
            _bodies.RemoveAt(_bodies.Count - 1);
        }
        b.BodySlot = -1;
        _bodyEpoch++;
    }

    // ---- the step --------------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        _step++;
        MoveBodies(dt);
        Classify();
        if (_staticsDirty || _staticsStale > Math.Max(64, _staticCount / 2))
        {
            RebuildStatics();
        }
        // As many buckets as the statics at least, so a cell's bucket in one gives its bucket in the other.
        _dynamics.Build(minBuckets: _statics.BucketCount);
        FindPairs();
        Sweep();
        Deliver();
    }

    private void MoveBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var impulse = b.TakeImpulse();
            if (b.IsKinematic)
            {
                continue;
            }
            var v = b.Velocity + impulse + (b.Acceleration * dt);
            if (b.UseGravity)
            {
                v += Gravity * dt;
            }
            if (b.Drag > 0)
            {
                v *= MathF.Max(0f, 1f - (b.Drag * dt));
            }
            b.Velocity = v;
            if (v != Vector3.Zero)
            {
                var t = b.CachedTransform ??= b.Transform;
                if (t.Parent is null)
                {
                    t.LocalPosition += v * dt; // no world matrix needed for a root
                }
                else
                {
                    t.Position += v * dt;
                }
                PoseCarried(b);
            }
        }
    }

    /// <summary>
    /// Poses what moves and decides static or moving. Statics are not visited: their transforms tell when they
    /// move (and a reshape tells too), so a step costs nothing for volumes at rest. When parents or bodies
    /// changed, every volume is looked at once, since which body carries it may have changed.
    /// </summary>
    /// <summary>Poses the volumes a body just moved while its transform is still in the cache.</summary>
    private void PoseCarried(Rigidbody b)
    {
        for (var k = 0; k < b.ColliderSlotCount; k++)
        {
            var id = k == 0 ? b.FirstColliderSlot : b.ColliderSlots[k - 1];
            ref var s = ref _slots[id];
            if (s.Serial != (k == 0 ? b.FirstColliderSerial : b.ColliderSerials[k - 1]) || !ReferenceEquals(s.Body, b))
            {
                // Gone or moved to another body: forget it (the last one takes its place).
                var last = --b.ColliderSlotCount;
                var lastId = last == 0 ? b.FirstColliderSlot : b.ColliderSlots[last - 1];
                var lastSerial = last == 0 ? b.FirstColliderSerial : b.ColliderSerials[last - 1];
                SetCarried(b, k, lastId, lastSerial);
                k--;
                continue;
            }
            if (s.Mode != SlotMode.Dynamic)
            {
                continue;
            }
            var version = s.Transform!.Version;
            if (version != s.Version)
            {
                Pose(id, ref s, version);
                s.Still = 0;
            }
        }
    }

    private static void SetCarried(Rigidbody b, int k, int id, int serial)
    {
        if (k == 0)
        {
            b.FirstColliderSlot = id;
            b.FirstColliderSerial = serial;
            return;
        }
        if (b.ColliderSlots.Length < k)
        {
            var size = Math.Max(4, k * 2);
            Array.Resize(ref b.ColliderSlots, size);
            Array.Resize(ref b.ColliderSerials, size);
        }
        b.ColliderSlots[k - 1] = id;
        b.ColliderSerials[k - 1] = serial;
    }

    private static void Carry(Rigidbody b, int id, int serial) => SetCarried(b, b.ColliderSlotCount++, id, serial);

    private void Classify()
    {
        _dynamics.Clear();
        if (_classifiedEpoch != _bodyEpoch)
        {
            _classifiedEpoch = _bodyEpoch;
            _activeCount = 0;
            foreach (var b in _bodies)
            {
                b.ColliderSlotCount = 0;
            }
            for (var id = 0; id < _slotCount; id++)
            {
                ref var s = ref _slots[id];
                if (s.Mode == SlotMode.Free)
                {
                    continue;
                }
                s.Step = _step;
                s.InList = ClassifyOne(id, ref s);
                if (s.InList)
                {
                    AddActive(id);
                }
            }
            return;
        }
        var write = 0;
        var count = _activeCount;
        for (var k = 0; k < count; k++)
        {
            var id = _active[k];
            ref var s = ref _slots[id];
            if (s.Mode == SlotMode.Free || s.Step == _step)
            {
                continue; // gone, or listed twice after its slot was reused
            }
            s.Step = _step;
            if (ClassifyOne(id, ref s))
            {
                _active[write++] = id;
            }
            else
            {
                s.InList = false;
            }
        }
        // Volumes registered meanwhile were appended after count; none are, as no hook runs here.
        _activeCount = write;
    }

    private bool ClassifyOne(int id, ref Slot s)
    {
        if (s.Epoch != _bodyEpoch)
        {
            s.Epoch = _bodyEpoch;
            s.Body = s.Collider!.AttachedRigidbody;
            if (s.Body is not null)
            {
                Carry(s.Body, id, s.Serial);
            }
        }
        var version = s.Transform!.Version;
        if (s.Mode == SlotMode.New)
        {
            // New (created, enabled): moving for one step, so that it is paired with everything it overlaps,
            // resting volumes too; without a body it is static from the next step on.
            Pose(id, ref s, version);
            s.Mode = SlotMode.Dynamic;
            if (s.Body is null)
            {
                s.Still = StillStepsForStatic - 1;
            }
        }
        else if (version != s.Version)
        {
            Pose(id, ref s, version);
            s.Still = 0;
            if (s.Mode == SlotMode.Static)
            {
                s.Mode = SlotMode.Dynamic;
                _staticsStale++;
                _staticCount--;
            }
        }
        else if (s.Mode == SlotMode.Static)
        {
            if (s.Dirty)
            {
                // Reshaped in place: still static; its box moves in the static hash, its static pairs are rechecked.
                Pose(id, ref s, version);
                s.Reshaped = _step;
                _staticsDirty = true;
            }
            if (s.Body is null)
            {
                s.Transform!.PhysicsWatch = true;
                return false;
            }
            s.Mode = SlotMode.Dynamic;
            _staticsStale++;
            _staticCount--;
        }
        else
        {
            if (s.Dirty)
            {
                Pose(id, ref s, version);
            }
            if (s.Body is null && ++s.Still >= StillStepsForStatic)
            {
                MakeStatic(ref s);
                return false;
            }
        }
        _dynamics.Add(id, in s.Box);
        return true;
    }

    private void MakeStatic(ref Slot s)
    {
        s.Mode = SlotMode.Static;
        s.Transform!.PhysicsWatch = true;
        _staticsDirty = true;
        _staticCount++;
    }

    private void AddActive(int id)
    {
        if (_activeCount == _active.Length)
        {
            Array.Resize(ref _active, _active.Length * 2);
        }
        _active[_activeCount++] = id;
    }

    /// <summary>A static volume's transform moved (or a volume was reshaped): look at it in the next step.</summary>
    private void Touch(int id)
    {
        ref var s = ref _slots[id];
        if (!s.InList && s.Mode != SlotMode.Free)
        {
            s.InList = true;
            AddActive(id);
        }
    }

    internal void StaticMoved(Transform t)
    {
        var go = t.Owner;
        if (go is null)
        {
            return;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { PhysicsId: >= 0 } c && ReferenceEquals(_slots[c.PhysicsId].Collider, c))
            {
                Touch(c.PhysicsId);
            }
        }
    }

    private void Pose(int id, ref Slot s, int version)
    {
        s.Version = version;
        s.Dirty = false;
        ref var shape = ref _shapes[id];
        s.Collider!.ComputeWorldShape(s.Transform!, out shape);
        s.Box = shape.Bounds;
    }

    private void RebuildStatics()
    {
        _statics.Clear();
        _staticCopies.Clear();
        // Filed in Morton order of their centres, so neighbours in space are neighbours in memory.
        var n = 0;
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (var id = 0; id < _slotCount; id++)
        {
            ref var s = ref _slots[id];
            if (s.Mode == SlotMode.Static)
            {
                if (n == _staticOrder.Length)
                {
                    Array.Resize(ref _staticOrder, n * 2);
                    Array.Resize(ref _staticKeys, n * 2);
                }
                _staticOrder[n++] = id;
                var c = s.Box.Center;
                lo = Vector3.Min(lo, c);
                hi = Vector3.Max(hi, c);
            }
        }
        var scale = new Vector3(1023f) / Vector3.Max(hi - lo, new Vector3(1e-6f));
        for (var k = 0; k < n; k++)
        {
            var q = (_slots[_staticOrder[k]].Box.Center - lo) * scale;
            _staticKeys[k] = Spread10((uint)q.X) | (Spread10((uint)q.Y) << 1) | (Spread10((uint)q.Z) << 2);
        }
        Array.Sort(_staticKeys, _staticOrder, 0, n);
        for (var k = 0; k < n; k++)
        {
            var id = _staticOrder[k];
            _statics.Add(id, in _slots[id].Box);
            _staticCopies.Add(id, in _slots[id].Box);
        }
        _statics.Build(levelLists: true);
        _staticCopies.Build(copies: true);
        _staticsDirty = false;
        _staticsStale = 0;
    }

    private static uint Spread10(uint v)
    {
        v = Math.Min(v, 1023u);
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }

    private void FindPairs()
    {
        var dyn = _dynamics;
        // Moving volumes sharing a cell: straight through each bucket, no lookups.
        var buckets = dyn.BucketCount;
        for (var b = 0; b < buckets; b++)
        {
            dyn.BucketRangeAt(b, out var start, out var end);
            for (var e = start; e < end - 1; e++)
            {
                var key = dyn.EntryKey(e);
                var i = dyn.EntryBox(e);
                ref readonly var box = ref dyn.BoxAt(i);
                for (var f = e + 1; f < end; f++)
                {
                    if (dyn.EntryKey(f) != key)
                    {
                        continue;
                    }
                    var j = dyn.EntryBox(f);
                    ref readonly var other = ref dyn.BoxAt(j);
                    if (HashGrid.Touch(in box, in other) && HashGrid.OwnerKey(in box, in other, dyn.LevelAt(i)) == key)
                    {
                        Candidate(dyn.ItemAt(i), dyn.ItemAt(j));
                    }
                }
            }
        }
        // Moving volumes against statics of their own level: bucket by bucket through both hashes at once.
        var statics = _statics;
        var staticMask = statics.BucketCount - 1;
        if (statics.Count > 0)
        {
            for (var b = 0; b < buckets; b++)
            {
                dyn.BucketRangeAt(b, out var start, out var end);
                if (start == end)
                {
                    continue;
                }
                statics.BucketRangeAt(b & staticMask, out var sStart, out var sEnd);
                for (var e = start; e < end; e++)
                {
                    var key = dyn.EntryKey(e);
                    var i = dyn.EntryBox(e);
                    ref readonly var box = ref dyn.BoxAt(i);
                    for (var f = sStart; f < sEnd; f++)
                    {
                        if (statics.EntryKey(f) != key)
                        {
                            continue;
                        }
                        var j = statics.EntryBox(f);
                        ref readonly var other = ref statics.BoxAt(j);
                        if (!HashGrid.Touch(in box, in other) || HashGrid.OwnerKey(in box, in other, dyn.LevelAt(i)) != key)
                        {
                            continue;
                        }
                        var otherSlot = statics.ItemAt(j);
                        if (_slots[otherSlot].Mode == SlotMode.Static)
                        {
                            Candidate(dyn.ItemAt(i), otherSlot);
                        }
                    }
                }
            }
        }
        // Each moving volume against coarser moving ones and other statics, in the order of the buckets, so that
        // consecutive queries look at neighbouring cells.
        var entries = dyn.EntryCount;
        for (var e = 0; e < entries; e++)
        {
            if (!dyn.IsHome(e))
            {
                continue;
            }
            var i = dyn.EntryBox(e);
            var level = dyn.LevelAt(i);
            ref readonly var box = ref dyn.BoxAt(i);
            var slot = dyn.ItemAt(i);
            // Moving volumes on coarser levels; finer ones find this one themselves.
            var levels = dyn.LevelsPresent & ~((2u << level) - 1);
            while (levels != 0)
            {
                var lv = System.Numerics.BitOperations.TrailingZeroCount(levels);
                levels &= levels - 1;
                ScanCells(dyn, in box, lv, lv, lv, slot, false);
            }
            // Coarser statics at their own level; smaller ones (up to CopyLevels below)
            // through their copies filed at this level; far smaller ones at their top copy level, or one by one.
            var staticLevels = statics.LevelsPresent;
            levels = staticLevels & ~((2u << level) - 1);
            while (levels != 0)
            {
                var lv = System.Numerics.BitOperations.TrailingZeroCount(levels);
                levels &= levels - 1;
                if (_statics.LevelSize(lv) <= FewOnALevel)
                {
                    ScanLevel(in box, lv, slot); // a handful of big ones (asteroid pieces): cheaper one by one
                }
                else
                {
                    ScanCells(_statics, in box, lv, lv, lv, slot, true);
                }
            }
            var lowest = Math.Max(0, level - HashGrid.CopyLevels);
            if (level > 0 && (staticLevels & ((1u << level) - 1) & ~((1u << lowest) - 1)) != 0)
            {
                ScanCells(_staticCopies, in box, level, lowest, level - 1, slot, true);
            }
            levels = staticLevels & ((1u << lowest) - 1);
            while (levels != 0)
            {
                var lv = System.Numerics.BitOperations.TrailingZeroCount(levels);
                levels &= levels - 1;
                var top = lv + HashGrid.CopyLevels;
                if (CellCount(in box, top) <= MaxCellsScanned)
                {
                    ScanCells(_staticCopies, in box, top, lv, lv, slot, true);
                }
                else
                {
                    ScanLevel(in box, lv, slot);
                }
            }
        }
    }

    private static int CellCount(in Bounds box, int level)
    {
        var inv = HashGrid.InvCell(level);
        long nx = HashGrid.Cell(box.Max.X, inv) - (long)HashGrid.Cell(box.Min.X, inv) + 1;
        long ny = HashGrid.Cell(box.Max.Y, inv) - (long)HashGrid.Cell(box.Min.Y, inv) + 1;
        long nz = HashGrid.Cell(box.Max.Z, inv) - (long)HashGrid.Cell(box.Min.Z, inv) + 1;
        var n = nx * ny * nz;
        return n > int.MaxValue ? int.MaxValue : (int)n;
    }

    private void ScanCells(HashGrid grid, in Bounds box, int level, int minOwn, int maxOwn, int slot, bool statics)
    {
        var inv = HashGrid.InvCell(level);
        int x0 = HashGrid.Cell(box.Min.X, inv), x1 = HashGrid.Cell(box.Max.X, inv);
        int y0 = HashGrid.Cell(box.Min.Y, inv), y1 = HashGrid.Cell(box.Max.Y, inv);
        int z0 = HashGrid.Cell(box.Min.Z, inv), z1 = HashGrid.Cell(box.Max.Z, inv);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    var key = HashGrid.Key(level, x, y, z);
                    grid.BucketRange(key, out var start, out var end);
                    for (var e = start; e < end; e++)
                    {
                        if (grid.EntryKey(e) != key)
                        {
                            continue;
                        }
                        var j = grid.EntryBox(e);
                        var own = grid.LevelAt(j);
                        if (own < minOwn || own > maxOwn)
                        {
                            continue;
                        }
                        ref readonly var other = ref grid.BoxAt(j);
                        if (!HashGrid.Touch(in box, in other) || HashGrid.OwnerKey(in box, in other, level) != key)
                        {
                            continue;
                        }
                        var otherSlot = grid.ItemAt(j);
                        if (statics && _slots[otherSlot].Mode != SlotMode.Static)
                        {
                            continue; // left the statics since the last rebuild
                        }
                        Candidate(slot, otherSlot);
                    }
                }
            }
        }
    }

    private void ScanLevel(in Bounds box, int level, int slot)
    {
        _statics.LevelRange(level, out var start, out var end);
        for (var k = start; k < end; k++)
        {
            var j = _statics.LevelBox(k);
            if (!HashGrid.Touch(in box, in _statics.BoxAt(j)))
            {
                continue;
            }
            var otherSlot = _statics.ItemAt(j);
            if (_slots[otherSlot].Mode == SlotMode.Static)
            {
                Candidate(slot, otherSlot);
            }
        }
    }

    private void Candidate(int a, int b)
    {
        ref var sa = ref _slots[a];
        ref var sb = ref _slots[b];
        if ((!sa.Trigger && !sb.Trigger) || ReferenceEquals(sa.Object, sb.Object) || (sa.Body is not null && ReferenceEquals(sa.Body, sb.Body)))
        {
            return;
        }
        if (_anyIgnored && (_ignoredLayers[sa.Layer] & (1u << sb.Layer)) != 0)
        {
            return;
        }
        var key = sa.Serial < sb.Serial ? ((long)sa.Serial << 32) | (uint)sb.Serial : ((long)sb.Serial << 32) | (uint)sa.Serial;
        var index = FindPair(key);
        var witness = index >= 0 ? _pairs[index].Witness : -1;
        if (!Shapes.Overlap(in _shapes[a], in _shapes[b], ref witness))
        {
            return;
        }
        if (index < 0)
        {
            index = AddPair(key);
            ref var n = ref _pairs[index];
            n.SlotA = a;
            n.SlotB = b;
            n.SerialA = sa.Serial;
            n.SerialB = sb.Serial;
            n.A = sa.Collider!;
            n.B = sb.Collider!;
            n.NeedsEnter = true;
        }
        ref var p = ref _pairs[index];
        p.Seen = _step;
        p.Witness = witness;
        p.BodyA = _slots[p.SlotA].Body;
        p.BodyB = _slots[p.SlotB].Body;
    }

    private int FindPair(long key)
    {
        var h = PairHash(key);
        while (true)
        {
            var i = _pairIndex[h];
            if (i < 0)
            {
                return -1;
            }
            if (_pairs[i].Key == key)
            {
                return i;
            }
            h = (h + 1) & _pairIndexMask;
        }
    }

    private int PairHash(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 33) & _pairIndexMask;

    private int AddPair(long key)
    {
        if (_pairCount == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }
        var index = _pairCount++;
        _pairs[index] = default;
        _pairs[index].Key = key;
        if (_pairCount * 2 > _pairIndex.Length)
        {
            RebuildPairIndex(_pairIndex.Length * 2);
        }
        else
        {
            InsertIndex(index);
        }
        return index;
    }

    private void InsertIndex(int index)
    {
        var h = PairHash(_pairs[index].Key);
        while (_pairIndex[h] >= 0)
        {
            h = (h + 1) & _pairIndexMask;
        }
        _pairIndex[h] = index;
    }

    private void RebuildPairIndex(int size)
    {
        if (size != _pairIndex.Length)
        {
            _pairIndex = new int[size];
            _pairIndexMask = size - 1;
        }
        Array.Fill(_pairIndex, -1);
        for (var i = 0; i < _pairCount; i++)
        {
            InsertIndex(i);
        }
    }

    private bool Alive(int slot, int serial) => _slots[slot].Serial == serial && serial != 0;

    /// <summary>Keeps the pairs that still overlap and sets aside those that ended, before any hook runs.</summary>
    private void Sweep()
    {
        var write = 0;
        var count = _pairCount;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _pairs[i];
            var keep = p.Seen == _step;
            if (!keep && Alive(p.SlotA, p.SerialA) && Alive(p.SlotB, p.SerialB))
            {
                // Two statics are not tested; what was found while one of them moved still holds, unless one was reshaped.
                ref var sa = ref _slots[p.SlotA];
                ref var sb = ref _slots[p.SlotB];
                keep = sa.Mode == SlotMode.Static && sb.Mode == SlotMode.Static;
                if (keep && (sa.Reshaped == _step || sb.Reshaped == _step))
                {
                    keep = (sa.Trigger || sb.Trigger) && Shapes.Overlap(in _shapes[p.SlotA], in _shapes[p.SlotB], ref p.Witness);
                }
            }
            if (keep)
            {
                if (i != write)
                {
                    _pairs[write] = p;
                }
                write++;
                continue;
            }
            if (p.EnteredA || p.EnteredB)
            {
                if (_exitCount == _exits.Length)
                {
                    Array.Resize(ref _exits, _exits.Length * 2);
                }
                _exits[_exitCount++] = p;
            }
        }
        if (write != count)
        {
            Array.Clear(_pairs, write, count - write);
            _pairCount = write;
            RebuildPairIndex(_pairIndex.Length);
        }
    }

    private void Deliver()
    {
        // Exits first, from copies: their volumes may be gone already.
        for (var i = 0; i < _exitCount; i++)
        {
            ref var e = ref _exits[i];
            if (e.EnteredA)
            {
                e.EnteredA = false;
                Send(TriggerKind.Exit, e.A, e.BodyA, e.B);
            }
            if (e.EnteredB)
            {
                e.EnteredB = false;
                Send(TriggerKind.Exit, e.B, e.BodyB, e.A);
            }
        }
        Array.Clear(_exits, 0, _exitCount);
        _exitCount = 0;

        // No pair is added or removed while hooks run, so indexes stay valid; volumes may die in between.
        var count = _pairCount;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref _pairs[i];
            if (!Alive(p.SlotA, p.SerialA) || !Alive(p.SlotB, p.SerialB))
            {
                p.NeedsEnter = false;
                continue;
            }
            if (p.NeedsEnter)
            {
                // Once begun, both sides hear enter, even if the first one ends a volume; both then hear exit.
                p.NeedsEnter = false;
                p.EnteredA = true;
                p.EnteredB = true;
                Send(TriggerKind.Enter, p.A, p.BodyA, p.B);
                Send(TriggerKind.Enter, p.B, p.BodyB, p.A);
                continue;
            }
            if (p.EnteredA)
            {
                Send(TriggerKind.Stay, p.A, p.BodyA, p.B);
            }
            if (p.EnteredB && Alive(p.SlotA, p.SerialA) && Alive(p.SlotB, p.SerialB))
            {
                Send(TriggerKind.Stay, p.B, p.BodyB, p.A);
            }
        }
    }

    private void Send(TriggerKind kind, Collider self, Rigidbody? body, Collider other)
    {
        var go = self.Owner;
        if (go is not null)
        {
            SendTo(go, kind, other);
        }
        var bodyObject = body?.Owner;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, go))
        {
            SendTo(bodyObject, kind, other);
        }
    }

    private void SendTo(GameObject go, TriggerKind kind, Collider other)
    {
        if (!go.HasTriggerHooks || !go.ActiveInHierarchy)
        {
            return;
        }
        var comps = go.Components;
        var n = comps.Count; // components added by a hook wait for the next step
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Hooks & HookFlags.Trigger) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case TriggerKind.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                _world.ReportException(ex, c);
            }
        }
    }

    // ---- rays ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest hit along the ray among volumes on the layers of <paramref name="layerMask"/>. The direction need
    /// not be unit length; the distance is in world units. Rays starting inside a volume do not hit that volume.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance))
        {
            return false;
        }
        var best = maxDistance;
        var found = false;
        for (var id = 0; id < _slotCount; id++)
        {
            if (RayOne(id, origin, direction, best, layerMask, out var h))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every volume the ray enters (one hit each), nearest first, written to <paramref name="results"/>.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!ValidRay(origin, ref direction, maxDistance))
        {
            return 0;
        }
        var n = 0;
        for (var id = 0; id < _slotCount; id++)
        {
            if (!RayOne(id, origin, direction, maxDistance, layerMask, out var h))
            {
                continue;
            }
            // Insertion keeps the nearest ones when the array is short.
            var at = n < results.Length ? n : results.Length - 1;
            if (n >= results.Length && (results.Length == 0 || h.Distance >= results[at].Distance))
            {
                continue;
            }
            while (at > 0 && results[at - 1].Distance > h.Distance)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = h;
            if (n < results.Length)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Every volume the ray enters, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        var buffer = new RaycastHit[Math.Max(4, ColliderCount)];
        var n = RaycastNonAlloc(origin, direction, buffer, maxDistance, layerMask);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    private bool RayOne(int id, Vector3 origin, Vector3 unitDir, float max, int layerMask, out RaycastHit hit)
    {
        ref var s = ref _slots[id];
        if (s.Mode == SlotMode.Free || (layerMask & (1 << s.Layer)) == 0)
        {
            hit = default;
            return false;
        }
        // The pose cached by the step, unless a script moved or reshaped the volume since.
        if (s.Mode != SlotMode.New && !s.Dirty && s.Transform!.Version == s.Version)
        {
            return Shapes.Ray(in _shapes[id], s.Collider!, origin, unitDir, max, out hit);
        }
        s.Collider!.ComputeWorldShape(out var shape);
        return Shapes.Ray(in shape, s.Collider, origin, unitDir, max, out hit);
    }

    /// <summary>A ray worth casting; the direction comes back unit length.</summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance) =>
        Shapes.NormalizeRay(ref direction) && IsFinite(origin) && !float.IsNaN(maxDistance) && maxDistance >= 0;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
