/*
 * Plays audio clips as sound effect instances. Play gets the effect for a clip from EffectOf,
 * which builds or loads it once, then starts a voice and returns it as an opaque handle for Stop.
 * SetPaused acts on the voices kept in a list, and Update must be called regularly to dispose of
 * those that ended. A failure of the device makes the object silent for the rest of its life: Play
 * then returns null at once.
 */
using Microsoft.Xna.Framework.Audio;
using Quarrion.Platform;
using Quarrion.Platform.Audio;

namespace Quarrion.Desktop.Platform;

/// <summary>
/// Plays the world's sounds through the sound device. Generated clips become sound effects once; named clips
/// are read from the "Sounds" folder beside the program. Without a sound device the game runs silently and
/// says so once.
/// </summary>
internal sealed class DesktopAudio : IAudioOutput, IDisposable
{
    private readonly Log _log;
    /// <summary>
    /// A null value records a clip whose file was not found, so the disk is searched and the
    /// warning written once per clip object.
    /// </summary>
    private readonly Dictionary<AudioClip, SoundEffect?> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundEffectInstance> _voices = new();
    private bool _silent;
    private bool _paused;

    public DesktopAudio(Log log)
    {
        _log = log;
    }

    public bool IsSilent => _silent;

    public object? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_silent)
        {
            return null;
        }
        try
        {
            var effect = EffectOf(clip);
            if (effect is null)
            {
                return null;
            }
            var voice = effect.CreateInstance();
            // Out-of-range values are clamped rather than passed on. Below, a pitch factor of 2
            // becomes 1 octave, 0.5 becomes -1, and zero or less is raised to 0.01 first, since it
            // has no logarithm.
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            // The device takes pitch in octaves (-1..1).
            voice.Pitch = Math.Clamp(MathF.Log2(Math.Max(pitch, 0.01f)), -1f, 1f);
            voice.IsLooped = loop;
            voice.Play();
            // A voice started during a pause is played and paused at once, so that its state is
            // Paused: SetPaused resumes only such voices, and Update would remove one that is
            // Stopped.
            if (_paused)
            {
                voice.Pause();
            }
            _voices.Add(voice);
            return voice;
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or InstancePlayLimitException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            if (ex is InstancePlayLimitException)
            {
                return null; // too many at once: drop this one
            }
            GoSilent(ex);
            return null;
        }
    }

    private void GoSilent(Exception ex)
    {
        _silent = true;
        _log.Warning($"No sound device ({ex.GetType().Name}): the game runs silently.", "Audio");
    }

    private SoundEffect? EffectOf(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var have))
        {
            return have;
        }
        SoundEffect? effect = null;
        if (clip.Samples is { } samples)
        {
            var pcm = new byte[samples.Length * 2];
            for (var i = 0; i < samples.Length; i++)
            {
                // Signed 16-bit, low byte first: a sample of 1 becomes 32767, stored as FF 7F.
                // Clamping first keeps louder samples from wrapping round.
                var v = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
                pcm[2 * i] = (byte)v;
                pcm[(2 * i) + 1] = (byte)(v >> 8);
            }
            effect = new SoundEffect(pcm, clip.SampleRate, AudioChannels.Mono);
        }
        else
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Sounds", Path.GetFileName(clip.Name) + ".wav");
            if (File.Exists(path))
            {
                effect = SoundEffect.FromFile(path);
                clip.Length = (float)effect.Duration.TotalSeconds;
            }
            else
            {
                _log.Warning($"Sound \"{clip.Name}\" not found in the sounds folder.", "Audio");
            }
        }
        _effects[clip] = effect;
        return effect;
    }

    public void Stop(object voice)
    {
        // The stopped voice stays in the list until an Update removes it; a handle kept past that
        // is already disposed and is ignored.
        if (voice is SoundEffectInstance v && !v.IsDisposed)
        {
            v.Stop();
        }
    }

    public void SetPaused(bool paused)
    {
        _paused = paused;
        foreach (var v in _voices)
        {
            if (v.IsDisposed)
            {
                continue;
            }
            if (paused && v.State == SoundState.Playing)
            {
                v.Pause();
            }
            else if (!paused && v.State == SoundState.Paused)
            {
                v.Resume();
            }
        }
    }

    /// <summary>Lets go of voices that finished.</summary>
    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.IsDisposed || v.State == SoundState.Stopped)
            {
                v.Dispose();
                _voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        // Voices go first, because they play from the effects' buffers.
        foreach (var v in _voices)
        {
            v.Dispose();
        }
        foreach (var e in _effects.Values)
        {
            e?.Dispose();
        }
    }
}
