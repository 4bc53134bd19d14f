using System.Numerics;

namespace Quarrion.Platform;

/// <summary>The volumes: their slots, their poses, and which of them move and which rest.</summary>
public sealed partial class PhysicsWorld
{
    // A moved volume without a body waits this many still steps before it is static again, so that something
    // moved now and then does not rebuild the static hash every step.
    private const int StillStepsForStatic = 25;

    private Slot[] _slots = new Slot[64];
    private WorldShape[] _shapes = new WorldShape[64];
    private Vector3[] _offsets = new Vector3[64]; // a sphere's or capsule's centre from its transform's origin, as last posed
    private int[] _active = new int[64];
    private int[] _freeSlots = new int[64];
    private int _activeCount;
    private int _classifiedEpoch = -1;
    private int _slotCount;
    private int _freeCount;
    private int _nextSerial;
    private int _bodyEpoch;
    private int _staticCount;

    private enum SlotMode : byte
    {
        Free,
        New,
        Dynamic,
        Static,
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
        public bool FromMatrix; // its shape follows from the world matrix alone
        public int Checked; // the step in which its transform's version was last compared, while carried
        public Bounds Box;
    }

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
                Array.Resize(ref _offsets, _slots.Length);
                ReserveStep(_slots.Length);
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
        s.FromMatrix = c is SphereCollider or CapsuleCollider;
        s.Mode = SlotMode.New;
        s.InList = true;
        _shapes[id] = default;
        AddActive(id);
        c.PhysicsId = id;
        ColliderCount++;
    }

    /// <summary>
    /// Makes room, up front, for <paramref name="volumes"/> volumes and <paramref name="bodies"/> bodies enabled at
    /// once, so a level that brings thousands of chunks into play pays for the slots and the step's arrays while it
    /// loads. No slot is made: the step still walks only the slots volumes have used.
    /// </summary>
    public void EnsureCapacity(int volumes, int bodies)
    {
        if (_slots.Length < volumes)
        {
            var size = _slots.Length;
            while (size < volumes)
            {
                size *= 2; // the sizes Register would have grown to
            }
            Array.Resize(ref _slots, size);
            Array.Resize(ref _shapes, size);
            Array.Resize(ref _offsets, size);
            ReserveStep(size);
        }
        if (_motions.Length < bodies)
        {
            Array.Resize(ref _motions, bodies);
        }
        _bodies.EnsureCapacity(bodies);
    }

    /// <summary>
    /// Sizes what the step works with for this many volumes, all moving and each in a pair, so the step does not
    /// grow its arrays when more of them move or touch than ever before: the room comes with new volumes, in the
    /// frame that makes them.
    /// </summary>
    private void ReserveStep(int volumes)
    {
        _dynamics.Reserve(volumes, minBuckets: volumes * 2);
        _statics.Reserve(volumes, levelLists: true);
        _staticCopies.Reserve(volumes, copies: true);
        _pairs.Reserve(volumes);
        if (_exits.Length < volumes)
        {
            Array.Resize(ref _exits, volumes);
        }
        if (_active.Length < volumes)
        {
            Array.Resize(ref _active, volumes);
        }
        if (_freeSlots.Length < volumes)
        {
            Array.Resize(ref _freeSlots, volumes); // a burst of volumes switched off at once frees as many slots
        }
        if (_staticOrder.Length < volumes)
        {
            Array.Resize(ref _staticOrder, volumes);
            Array.Resize(ref _staticKeys, volumes);
        }
        if (_dynBit.Length < volumes)
        {
            // Filled afresh every step.
            _dynBit = new uint[volumes];
            _dynPartners = new uint[volumes];
            _dynTrigger = new bool[volumes];
            _dynQuiet = new byte[volumes];
        }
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
            StaticLayerChanged(id);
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
                StaticLayerChanged(c.PhysicsId);
            }
        }
    }

    /// <summary>A parent changed somewhere: which body each volume belongs to is looked up again.</summary>
    internal void HierarchyChanged() => _bodyEpoch++;

    /// <summary>
    /// Poses the volumes a body just moved while its transform is still in the cache. <paramref name="movedRoot"/> is
    /// the body's transform when it is a root the physics just moved and nothing else changed since
    /// <paramref name="before"/>: its own volumes then take their last matrix with the new position, the same
    /// matrix the transform would work out.
    /// </summary>
    private void PoseCarried(ref BodyMotion m, Rigidbody b, Transform? movedRoot, int before)
    {
        for (var k = 0; k < m.ColliderSlotCount; k++)
        {
            var id = k == 0 ? m.FirstColliderSlot : b.ColliderSlots[k - 1];
            ref var s = ref _slots[id];
            if (s.Serial != (k == 0 ? m.FirstColliderSerial : b.ColliderSerials[k - 1]) || !ReferenceEquals(s.Body, b))
            {
                // Gone or moved to another body: forget it (the last one takes its place).
                var last = --m.ColliderSlotCount;
                var lastId = last == 0 ? m.FirstColliderSlot : b.ColliderSlots[last - 1];
                var lastSerial = last == 0 ? m.FirstColliderSerial : b.ColliderSerials[last - 1];
                SetCarried(ref m, b, k, lastId, lastSerial);
                k--;
                continue;
            }
            if (s.Mode != SlotMode.Dynamic)
            {
                continue;
            }
            var version = s.Transform!.Version;
            s.Checked = _step;
            if (version == s.Version)
            {
                continue;
            }
            s.Still = 0;
            if (s.FromMatrix && s.Version == before && !s.Dirty && ReferenceEquals(s.Transform, movedRoot))
            {
                // Only the position changed: the centre is the kept offset (the collider's centre turned and
                // scaled by the unchanged matrix) plus the new position, bit for bit what the transform would give;
                // radius and the capsule's half segment stay.
                ref var shape = ref _shapes[id];
                var center = _offsets[id] + movedRoot.LocalPosition;
                var r = new Vector3(shape.Radius);
                if (shape.Kind == ShapeKind.Sphere)
                {
                    shape.P0 = center;
                    s.Box = new Bounds(center - r, center + r);
                }
                else
                {
                    var p0 = center - shape.AxisX;
                    var p1 = center + shape.AxisX;
                    shape.P0 = p0;
                    shape.P1 = p1;
                    s.Box = new Bounds(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r);
                }
                s.Version = version;
                continue;
            }
            Pose(id, ref s, version);
        }
    }

    private static void SetCarried(ref BodyMotion m, Rigidbody b, int k, int id, int serial)
    {
        if (k == 0)
        {
            m.FirstColliderSlot = id;
            m.FirstColliderSerial = serial;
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

    private static void Carry(Rigidbody b, int id, int serial)
    {
        ref var m = ref b.Motion;
        SetCarried(ref m, b, m.ColliderSlotCount++, id, serial);
    }

    /// <summary>
    /// Poses what moves and decides static or moving. Statics are not visited: their transforms tell when they
    /// move (and a reshape tells too), so a step costs nothing for volumes at rest. When parents or bodies
    /// changed, every volume is looked at once, since which body carries it may have changed.
    /// </summary>
    private void Classify()
    {
        _dynamics.Clear();
        if (_classifiedEpoch != _bodyEpoch)
        {
            _classifiedEpoch = _bodyEpoch;
            _activeCount = 0;
            for (var i = 0; i < _bodies.Count; i++)
            {
                _motions[i].ColliderSlotCount = 0;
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
        // A carried volume compared its version in this step already (nothing runs in between).
        var version = s.Checked == _step && s.Mode == SlotMode.Dynamic ? s.Version : s.Transform!.Version;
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
        if (s.FromMatrix)
        {
            _offsets[id] = Vector3.TransformNormal(s.Collider.Center, s.Transform!.WorldMatrix);
        }
        s.Box = shape.Bounds;
    }
}
