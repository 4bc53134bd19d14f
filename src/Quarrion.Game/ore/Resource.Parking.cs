using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;

// Where nothing is drawn, a loose chunk far from every pick-up volume stops bobbing: its hover routine is stopped
// with its state kept, and it takes the frames it missed, each with its own frame time, when something needs it
// again (waking, being taken out of play). Its place is then what the running routine would have made it.
public sealed partial class Resource
{
    private bool _parked;
    private bool _resumePending;

    /// <summary>The sleeper that takes its fixed steps, from its enabling to its disabling.</summary>
    internal LooseOreSleeper? _sleeper;

    /// <summary>Its place in the sleeper's list of chunks, or -1.</summary>
    internal int SleeperIndex { get; set; } = -1;

    /// <summary>Its place in the sleeper's list of parked chunks, or -1.</summary>
    internal int ParkedIndex { get; set; } = -1;

    /// <summary>Whether its hover is stopped until it is needed (for tests).</summary>
    internal bool IsParked => _parked;

    private void Park()
    {
        if (_parked || _sleeper is not { ParksUnseenOre: true } sleeper || _hover is null || _howerRoutine is not { IsRunning: true }
            || !sleeper.Times.Covers(_hover.LastFrame + 1))
        {
            return;
        }
        // The routine ends itself at its next turn, without a step (stopping it here would search the scheduler's list).
        _resumePending = false;
        var parent = Transform.Parent;
        var from = parent is null ? _hover.From : parent.TransformPoint(_hover.From);
        var top = parent is null ? _hover.Top : parent.TransformPoint(_hover.Top);
        _parked = true;
        sleeper.AddParked(this);
        sleeper.MarkParked(this, true, from, top);
    }

    /// <summary>Caught up already; bobs on from this frame, whose step the sleeper's frame update takes.</summary>
    private void Wake()
    {
        CatchUpHover();
        _sleeper?.RemoveParked(this);
        _sleeper?.MarkParked(this, false, default, default);
        _parked = false;
        _resumePending = true;
        _sleeper?.QueueResume(this);
    }

    /// <summary>Run by the sleeper in the frame's update, before the routines: the step of this frame, as the routine would take it.</summary>
    internal void ResumeHover()
    {
        if (!_resumePending)
        {
            return;
        }
        _resumePending = false;
        if (_parked || _isItLerping || _hover is null || !IsActiveAndEnabled || _howerRoutine is { IsRunning: true })
        {
            return; // parked again, taken, gone, or woken before its routine had its turn to end
        }
        _howerRoutine = StartRoutine(_hover.Resume(), _spareHoverHandle);
        _spareHoverHandle = _howerRoutine ?? _spareHoverHandle;
    }

    /// <summary>Out of play or out of the sleeper's care: caught up, and no longer parked.</summary>
    internal void Unpark()
    {
        _resumePending = false;
        if (!_parked)
        {
            return;
        }
        CatchUpHover();
        _sleeper?.RemoveParked(this);
        _sleeper?.MarkParked(this, false, default, default);
        _parked = false;
    }

    /// <summary>The sleeper leaves: caught up, and bobbing again from now on.</summary>
    internal void WakeAtOnce()
    {
        Unpark();
        if (_hover is not null && !_isItLerping && IsActiveAndEnabled && GameObject.Layer == PhysicsLayers.c_looseOre && _howerRoutine is not { IsRunning: true })
        {
            _howerRoutine = StartRoutine(_hover.Resume(), _spareHoverHandle);
            _spareHoverHandle = _howerRoutine ?? _spareHoverHandle;
        }
    }

    /// <summary>Its sleeper is gone: back to a volume of its own at all times.</summary>
    internal void LeaveSleeper()
    {
        _sleeper = null;
        SleeperIndex = -1;
        if (_collider is { Enabled: false })
        {
            _collider.Enabled = true;
        }
    }

    internal void CatchUpParked() => CatchUpHover();

    private void CatchUpHover()
    {
        if (_parked && _hover is not null && _sleeper is { } sleeper)
        {
            _hover.CatchUp(sleeper.Times, sleeper.SettledFrame);
        }
    }
}
