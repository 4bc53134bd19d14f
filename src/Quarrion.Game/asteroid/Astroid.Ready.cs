using Quarrion.Platform;

namespace Quarrion.Astroid;

public sealed partial class Astroid
{
    private ReadyTimer? _readyTimer;
    private RoutineHandle? _readyHandle;

    /// <summary>
    /// Starts the one-second readiness timer on a kept body and handle. While this part's timer still runs a new
    /// one would only end later and set the same flag, so the readiness frames start nothing new.
    /// </summary>
    private void StartReadyTimer()
    {
        if (_readyTimer is { IsInUse: true } running && running.Part == this)
        {
            return;
        }
        var timer = _readyTimer is { } t && t.Part == this ? t : _readyTimer = new ReadyTimer(this);
        _readyHandle = StartRoutine(timer.Begin(), _readyHandle);
    }

    /// <summary>Waits one second, then marks the asteroid ready.</summary>
    private sealed class ReadyTimer(Astroid part) : ReusableRoutine
    {
        private int _state;

        // A copy made by Instantiate shares this field; it makes its own timer.
        public Astroid Part { get; } = part;

        public ReadyTimer Begin()
        {
            Claim();
            _state = 0;
            return this;
        }

        public override bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = Wait.ForSeconds(1f);
                    return true;
                case 1:
                    _state = 2;
                    _isReady = true;
                    return false;
                default:
                    return false;
            }
        }
    }
}
