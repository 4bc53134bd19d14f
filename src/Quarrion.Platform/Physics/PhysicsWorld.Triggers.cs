using System.Numerics;

namespace Quarrion.Platform;

/// <summary>Trigger delivery: pairs that ended are set aside, then exit, enter and stay go to both sides' scripts.</summary>
public sealed partial class PhysicsWorld
{
    private VolumePair[] _exits = new VolumePair[16];
    private int _exitCount;

    private enum TriggerKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private bool Alive(int slot, int serial) => _slots[slot].Serial == serial && serial != 0;

    /// <summary>Keeps the pairs that still overlap and sets aside those that ended, before any hook runs.</summary>
    private void Sweep()
    {
        var write = 0;
        var count = _pairs.Count;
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
        _pairs.Truncate(write);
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
        var count = _pairs.Count;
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
}
