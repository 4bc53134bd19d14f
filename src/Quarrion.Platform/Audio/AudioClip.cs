namespace Quarrion.Platform.Audio;

/// <summary>
/// A sound: either generated samples (mono floats in -1..1) or the name of a sound file the host looks up in
/// its sounds folder. Short generated clips keep the game free of audio assets.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[]? samples, int sampleRate, float length)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Mono samples, or null for a clip the host loads by name.</summary>
    public float[]? Samples { get; }

    public int SampleRate { get; }

    /// <summary>Seconds; for a named clip, what the host reports once it loaded it.</summary>
    public float Length { get; set; }

    /// <summary>A clip the host loads from its sounds folder ("name.wav").</summary>
    public static AudioClip Named(string name, float length = 0.5f) => new(name, null, 0, length);

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 22050) =>
        new(name, samples, sampleRate, samples.Length / (float)sampleRate);

    /// <summary>A tone gliding from one pitch to another with a quick attack and an exponential decay.</summary>
    public static AudioClip Tone(string name, float startHz, float endHz, float seconds, float volume = 0.5f, int sampleRate = 22050)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var hz = startHz + ((endHz - startHz) * t);
            phase += 2 * Math.PI * hz / sampleRate;
            var env = Math.Min(1f, i / (0.005f * sampleRate)) * MathF.Exp(-4f * t);
            s[i] = (float)Math.Sin(phase) * env * volume;
        }
        return FromSamples(name, s, sampleRate);
    }

    /// <summary>A short noise burst (a knock or crunch), seeded so it is the same every run.</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.4f, int seed = 7, int sampleRate = 22050)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        var rng = new Random(seed);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            low += (((float)rng.NextDouble() * 2) - 1 - low) * 0.3f;
            s[i] = low * MathF.Exp(-6f * t) * volume;
        }
        return FromSamples(name, s, sampleRate);
    }

    public override string ToString() => $"AudioClip '{Name}'";
}
