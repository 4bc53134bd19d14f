using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Audio;

/// <summary>
/// A short burst where the pickaxe lands, tinted with the ore's colour, with its knock while sound is on.
/// Lives 0.3 s and then goes back to its pool by turning itself off.
/// </summary>
public sealed class HitEffect : Component
{
    private const float c_lifetime = 0.3f;

    public AudioSource? _audioSource;
    public ParticleSystem[] _colorChanges = [];
    public Color EffectColor = Color.White;

    /// <summary>The first child (the shard ring) grows from this scale to its own over the effect's life.</summary>
    internal float _shardStartScale = 0.35f;

    protected override void OnEnable()
    {
        // The settings' sound switch silences the knock; without a settings panel the audio switch alone decides.
        var soundOn = AudioService.Of(World).SoundOn && (SettingsUI.Instance?.IsSoundOpen ?? true);
        if (_audioSource is not null)
        {
            _audioSource.Enabled = soundOn;
            if (soundOn)
            {
                _audioSource.Play();
            }
        }
        foreach (var particles in _colorChanges)
        {
            particles.StartColor = EffectColor;
        }
        StartRoutine(Live());
    }

    private IEnumerator<Wait> Live()
    {
        var shard = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        var t = 0f;
        while (t < c_lifetime)
        {
            if (shard is not null)
            {
                var u = t / c_lifetime;
                shard.LocalScale = new Vector3(_shardStartScale + ((1f - _shardStartScale) * (1f - ((1f - u) * (1f - u)))));
            }
            yield return Wait.Frame;
            t += Time.DeltaTime;
        }
        GameObject.SetActive(false);
    }
}
