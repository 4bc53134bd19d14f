namespace Quarrion.Platform.Audio;

/// <summary>Where sounds are played: the window's sound device, or nothing (headless).</summary>
public interface IAudioOutput
{
    /// <summary>Starts a sound; returns a voice to stop it with, or null when it could not play.</summary>
    object? Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(object voice);

    /// <summary>Pauses or resumes every sound (the window lost or regained focus).</summary>
    void SetPaused(bool paused);
}

/// <summary>Plays nothing; what a headless run uses.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public object? Play(AudioClip clip, float volume, float pitch, bool loop) => null;

    public void Stop(object voice)
    {
    }

    public void SetPaused(bool paused)
    {
    }
}

/// <summary>One sound that was asked to play, as a test sees it.</summary>
public readonly record struct PlayedSound(string Clip, string Source, double RealTime);

/// <summary>
/// The sound of a world: the global on/off switch, the pause while the window is away, the output device, and
/// a record of the sounds played (for tests).
/// </summary>
public sealed class AudioService
{
    private readonly World _world;
    private readonly List<PlayedSound> _played = new();
    private IAudioOutput _output = new NullAudioOutput();
    private bool _soundOn = true;
    private bool _paused;

    private AudioService(World world)
    {
        _world = world;
    }

    public static AudioService Of(World world) => world.GetService(static w => new AudioService(w));

    public IAudioOutput Output
    {
        get => _output;
        set => _output = value ?? new NullAudioOutput();
    }

    /// <summary>The global switch: while off nothing plays and playing sounds stop.</summary>
    public bool SoundOn
    {
        get => _soundOn;
        set
        {
            if (_soundOn == value)
            {
                return;
            }
            _soundOn = value;
            if (!value)
            {
                for (var i = _enabled.Count - 1; i >= 0; i--)
                {
                    if (i < _enabled.Count)
                    {
                        _enabled[i].Stop();
                    }
                }
            }
        }
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused != value)
            {
                _paused = value;
                _output.SetPaused(value);
            }
        }
    }

    /// <summary>The sounds played so far (at most the last 256).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    // The enabled sources, which turning the sound off stops; a list, since a pooled effect's source comes and
    // goes with every hit and joining an event would make a new delegate each time.
    private readonly List<AudioSource> _enabled = new();

    internal void Joined(AudioSource source) => _enabled.Add(source);

    internal void Left(AudioSource source)
    {
        var i = _enabled.LastIndexOf(source);
        if (i >= 0)
        {
            _enabled.RemoveAt(i);
        }
    }

    internal object? Play(AudioSource source, AudioClip clip)
    {
        if (!_soundOn)
        {
            return null;
        }
        if (_played.Count >= 256)
        {
            _played.RemoveRange(0, 64);
        }
        _played.Add(new PlayedSound(clip.Name, source.Name, _world.Time.RealTimeSinceStartup));
        return _output.Play(clip, Math.Clamp(source.Volume, 0f, 1f), source.Pitch, source.Loop);
    }

    internal void Stop(object voice) => _output.Stop(voice);
}
