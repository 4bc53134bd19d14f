/*
 * Finds the volumes that may touch in a step and records the overlapping pairs for trigger
 * delivery. RebuildStatics files the resting boxes in two hashes, one by each box's own level and
 * one with copies at coarser levels; Classify must have filled the moving hash before FindPairs
 * reads it. FindPairs matches boxes of equal level bucket by bucket, then sends each moving box
 * through ScanCells or ScanLevel for the other levels. All these routes end in Candidate, which
 * applies the pairing rules and the exact overlap test and stamps the pair with the current step.
 * Sweep reads that stamp to tell which pairs ended.
 */
using System.Numerics;

namespace Quarrion.Platform;

/// <summary>
/// The broad phase: the statics' hash (rebuilt when one joins or many left), the moving volumes' hash (every step),
/// and the walk that offers every pair of touching boxes to the narrow test.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int MaxCellsScanned = 64;
    private const int FewOnALevel = 8;

    private readonly HashGrid _statics = new();
    private readonly HashGrid _staticCopies = new();
    private readonly HashGrid _dynamics = new();
    /// <summary>
    /// Slot ids and their Morton keys run in parallel and are sorted together, so the two arrays
    /// must grow together.
    /// </summary>
    private int[] _staticOrder = new int[64];
    private uint[] _staticKeys = new uint[64];
    /// <summary>
    /// Set when a volume becomes static or a static is reshaped in place, since the filed boxes are
    /// then incomplete or out of date.
    /// </summary>
    private bool _staticsDirty;
    /// <summary>
    /// Counts statics that moved, gained a body or were unregistered. Their entries stay in the
    /// hashes until the next rebuild, so static hits are checked against the slot's current mode.
    /// </summary>
    private int _staticsStale;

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
        // Spreads the centres over 0 to 1023 on each axis. With x from -10 to 30 the scale is
        // 25.575, so a centre at 10 becomes 511. The small floor avoids dividing by zero when all
        // the centres share a coordinate.
        var scale = new Vector3(1023f) / Vector3.Max(hi - lo, new Vector3(1e-6f));
        for (var k = 0; k < n; k++)
        {
            var q = (_slots[_staticOrder[k]].Box.Center - lo) * scale;
            _staticKeys[k] = Morton.Code((uint)q.X, (uint)q.Y, (uint)q.Z);
        }
        // Only the first n entries belong to this rebuild; anything beyond them is left from a
        // larger one.
        Array.Sort(_staticKeys, _staticOrder, 0, n);
        for (var k = 0; k < n; k++)
        {
            var id = _staticOrder[k];
            _statics.Add(id, in _slots[id].Box);
            _staticCopies.Add(id, in _slots[id].Box);
        }
        // The level lists serve ScanLevel, which walks a level box by box; the copies let a large
        // moving box find smaller statics by scanning its own larger cells.
        _statics.Build(levelLists: true);
        _staticCopies.Build(copies: true);
        MapStaticLayers();
        _staticsDirty = false;
        _staticsStale = 0;
    }

    /// <summary>
    /// Offers pairs with at least one moving volume. Two statics are not tested here; Sweep keeps
    /// their earlier pairs alive.
    /// </summary>
    private void FindPairs()
    {
        var dyn = _dynamics;
        // Must come first: the loops below index _dynPartners, _dynTrigger, _dynBit and _dynQuiet
        // by box number, and those numbers belong to this step's hash.
        MapDynamicLayers();
        // Moving volumes sharing a cell: straight through each bucket, no lookups.
        var buckets = dyn.BucketCount;
        for (var b = 0; b < buckets; b++)
        {
            dyn.BucketRangeAt(b, out var start, out var end);
            for (var e = start; e < end - 1; e++)
            {
                var key = dyn.EntryKey(e);
                var i = dyn.EntryBox(e);
                if ((_dynQuiet[i] & QuietAmongMoving) != 0)
                {
                    continue;
                }
                ref readonly var box = ref dyn.BoxAt(i);
                var partners = _dynPartners[i];
                var trigger = _dynTrigger[i];
                for (var f = e + 1; f < end; f++)
                {
                    // Different cells can land in the same bucket, so sharing a bucket is not
                    // enough.
                    if (dyn.EntryKey(f) != key)
                    {
                        continue;
                    }
                    var j = dyn.EntryBox(f);
                    if ((partners & _dynBit[j]) == 0 || !(trigger || _dynTrigger[j]))
                    {
                        continue; // turned away by Candidate anyway
                    }
                    ref readonly var other = ref dyn.BoxAt(j);
                    // Two boxes can share several cells and would meet in each; only the cell
                    // named by OwnerKey reports them, so the pair is offered once. The level is
                    // part of the key, so the level of i serves for both.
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
                // A key's static bucket comes from the low bits of its moving bucket: with 1024
                // moving and 256 static buckets, 700 maps to 188. This needs power-of-two counts
                // and at least as many moving buckets as static ones.
                statics.BucketRangeAt(b & staticMask, out var sStart, out var sEnd);
                for (var e = start; e < end; e++)
                {
                    var key = dyn.EntryKey(e);
                    var i = dyn.EntryBox(e);
                    if ((_dynQuiet[i] & QuietAmongStatics) != 0)
                    {
                        continue;
                    }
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
                        // A volume that began to move is also in the moving hash, and a freed slot
                        // may already hold another volume, so an old entry must not produce a
                        // pair.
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
            // A box has an entry in each cell it covers; using only the home entry runs the
            // queries below once per box.
            if (!dyn.IsHome(e))
            {
                continue;
            }
            var i = dyn.EntryBox(e);
            var level = dyn.LevelAt(i);
            ref readonly var box = ref dyn.BoxAt(i);
            var slot = dyn.ItemAt(i);
            var partners = _dynPartners[i];
            var trigger = _dynTrigger[i];
            // Moving volumes on coarser levels; finer ones find this one themselves.
            var levels = dyn.LevelsPresent & ~((2u << level) - 1);
            while (levels != 0)
            {
                var lv = System.Numerics.BitOperations.TrailingZeroCount(levels);
                // Clears the lowest set bit, so 10100 becomes 10000 and the loop visits only
                // levels in use.
                levels &= levels - 1;
                if (MayPairDynamic(lv, partners, trigger))
                {
                    ScanCells(dyn, in box, lv, lv, lv, slot, false);
                }
            }
            // Coarser statics at their own level; smaller ones (up to CopyLevels below)
            // through their copies filed at this level; far smaller ones at their top copy level, or one by one.
            var staticLevels = statics.LevelsPresent;
            levels = staticLevels & ~((2u << level) - 1);
            while (levels != 0)
            {
                var lv = System.Numerics.BitOperations.TrailingZeroCount(levels);
                levels &= levels - 1;
                if (!MayPairStatic(lv, partners, trigger))
                {
                    continue;
                }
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
            // Tests for statics from lowest to level - 1: with level 5 and lowest 3 the mask keeps
            // bits 3 and 4. One scan at the box's own level then covers them all.
            if (level > 0 && (staticLevels & ((1u << level) - 1) & ~((1u << lowest) - 1)) != 0 && MayPairStatic(lowest, level - 1, partners, trigger))
            {
                ScanCells(_staticCopies, in box, level, lowest, level - 1, slot, true);
            }
            levels = staticLevels & ((1u << lowest) - 1);
            while (levels != 0)
            {
                var lv = System.Numerics.BitOperations.TrailingZeroCount(levels);
                levels &= levels - 1;
                if (!MayPairStatic(lv, partners, trigger))
                {
                    continue;
                }
                var top = lv + HashGrid.CopyLevels;
                // This box may cover very many cells that small. A span of 4 by 4 by 4 is 64 and
                // is still scanned; 5 by 5 by 5 is 125, so the level's boxes are walked instead.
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
        // Both end cells count, so cells -1 to 2 make 4. Subtracting as long keeps cells far apart
        // from wrapping around.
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
                        // Copies of several levels share these cells. Without this filter, a scan
                        // meant for one level would also offer boxes that another scan covers.
                        if (own < minOwn || own > maxOwn)
                        {
                            continue;
                        }
                        ref readonly var other = ref grid.BoxAt(j);
                        // The owner is worked out at the scanned level, not the other box's own,
                        // because the entry's key was made for that level.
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

    /// <summary>
    /// Walks boxes rather than cells, so it needs no owner test.
    /// </summary>
    private void ScanLevel(in Bounds box, int level, int slot)
    {
        if (!HashGrid.Touch(in box, in _statics.LevelBounds(level)))
        {
            return; // far from all of them
        }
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
        // The null check matters: two volumes without bodies would otherwise count as sharing one
        // and never pair.
        if ((!sa.Trigger && !sb.Trigger) || ReferenceEquals(sa.Object, sb.Object) || (sa.Body is not null && ReferenceEquals(sa.Body, sb.Body)))
        {
            return;
        }
        if (_anyIgnored && (_ignoredLayers[sa.Layer] & (1u << sb.Layer)) != 0)
        {
            return;
        }
        // Keyed by serial, not slot, so a new volume in a reused slot does not inherit the old
        // one's pair.
        var key = PairTable.KeyOf(sa.Serial, sb.Serial);
        var index = _pairs.Find(key);
        var witness = index >= 0 ? _pairs[index].Witness : -1;
        // On a miss an existing pair keeps its old Seen stamp, which lets Sweep end it.
        if (!Shapes.Overlap(in _shapes[a], in _shapes[b], ref witness))
        {
            return;
        }
        if (index < 0)
        {
            index = _pairs.Add(key);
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
        // A known pair may have been stored with a and b the other way round, so the bodies are
        // read through its own slots. They are refreshed on each hit because a volume's body can
        // change, and exits are sent from this copy.
        p.BodyA = _slots[p.SlotA].Body;
        p.BodyB = _slots[p.SlotB].Body;
    }
}
