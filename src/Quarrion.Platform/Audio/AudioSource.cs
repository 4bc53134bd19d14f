namespace Quarrion.Platform.Audio;

/// <summary>
/// Plays a clip from an object. With <see cref="PlayOnEnable"/> it plays each time it becomes enabled, so
/// enabling the source is how a one-shot effect makes its sound. Nothing plays while the global sound is off.
/// </summary>
public sealed class AudioSource : Component
{
    private object? _voice;
    private double _endsAt;

    public AudioClip? Clip { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip's length has passed in real time (or it is stopped).</summary>
    public bool IsPlaying => _endsAt > World.Time.RealTimeSinceStartup;

    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        var audio = AudioService.Of(World);
        if (!audio.SoundOn)
        {
            return;
        }
        StopVoice(audio);
        _voice = audio.Play(this, Clip);
        var length = Clip.Length / Math.Max(Pitch, 0.01f);
        _endsAt = Loop ? double.MaxValue : World.Time.RealTimeSinceStartup + Math.Max(length, 1e-3);
    }

    public void Stop()
    {
        StopVoice(AudioService.Of(World));
        _endsAt = 0;
    }

    private void StopVoice(AudioService audio)
    {
        if (_voice is not null)
        {
            audio.Stop(_voice);
            _voice = null;
        }
    }

    protected internal override void OnEnable()
    {
        AudioService.Of(World).Joined(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        AudioService.Of(World).Left(this);
        Stop();
    }

    protected internal override void OnCloned()
    {
        _voice = null;
        _endsAt = 0;
    }
}
