using Quarrion.Desktop.Interface;
using Quarrion.Platform;
using Quarrion.Platform.Audio;

namespace Quarrion.Desktop;

/// <summary>
/// Pauses the game while the window is away: game time stops (time scale 0), sound pauses, the pointer is
/// ignored, and the components hear OnApplicationPause. The pause panel opens, so a player coming back sees that
/// the game is paused and resumes it; it stays open on return. Sound and pointer come back with the window; the
/// time scale comes back with the panel's Resume (without a panel, with the window, unless the game set another
/// one meanwhile). Real-time routines still run while paused.
/// </summary>
internal sealed class FocusPause
{
    private readonly World _world;
    private readonly PausePanel? _panel;
    private float _timeScaleBefore = 1f;

    public FocusPause(World world, PausePanel? panel = null)
    {
        _world = world;
        _panel = panel;
    }

    /// <summary>
    /// A run that plays itself (a demo, a scripted run of a set number of frames) keeps going without the focus:
    /// nobody is there to resume it.
    /// </summary>
    public static bool AppliesTo(CommandLine options) => !options.Autoplay && options.Frames is null;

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
            _panel?.Open();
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
