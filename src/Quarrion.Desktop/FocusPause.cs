using Quarrion.Platform;
using Quarrion.Platform.Audio;

namespace Quarrion.Desktop;

/// <summary>
/// Pauses the game while the window is away: game time stops (time scale 0), sound pauses, the pointer is
/// ignored, and the components hear OnApplicationPause. On return the time scale the game had comes back,
/// unless the game set another one meanwhile (real-time routines still run while paused).
/// </summary>
internal sealed class FocusPause
{
    private readonly World _world;
    private float _timeScaleBefore = 1f;

    public FocusPause(World world)
    {
        _world = world;
    }

    public bool IsPaused { get; private set; }

    public void Set(bool focused)
    {
        var pause = !focused;
        if (pause == IsPaused)
        {
            return;
        }
        IsPaused = pause;
        var clock = _world.Time;
        if (pause)
        {
            _timeScaleBefore = clock.TimeScale;
            clock.TimeScale = 0;
            _world.Input.PointerEnabled = false;
            _world.Input.ReleaseAll();
        }
        else
        {
            if (clock.TimeScale == 0)
            {
                clock.TimeScale = _timeScaleBefore;
            }
            _world.Input.PointerEnabled = true;
        }
        AudioService.Of(_world).Paused = pause;
        _world.NotifyApplicationPause(pause);
    }
}
