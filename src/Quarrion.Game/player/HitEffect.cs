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
        _liveHandle = StartRoutine(Live(), _liveHandle) ?? _liveHandle;
    }

    // The pool shows the same effect at every hit: its life is kept and run again (by this effect only: a copy
    // made by Instantiate shares the field).
    private LifeRoutine? _life;
    private RoutineHandle? _liveHandle;

    private IEnumerator<Wait> Live() => ReusableRoutine.Reuse(ref _life, this, static e => new LifeRoutine(e)).Begin();

    private sealed class LifeRoutine(HitEffect effect) : ReusableRoutine(effect)
    {
        private int _state;
        private Transform? _shard;
        private float _t;

        public LifeRoutine Begin()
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
                    _shard = effect.Transform.ChildCount > 0 ? effect.Transform.GetChild(0) : null;
                    _t = 0f;
                    break;
                case 1:
                    _t += effect.Time.DeltaTime;
                    break;
                default:
                    return false;
            }
            if (_t < c_lifetime)
            {
                if (_shard is not null)
                {
                    var u = _t / c_lifetime;
                    _shard.LocalScale = new Vector3(effect._shardStartScale + ((1f - effect._shardStartScale) * (1f - ((1f - u) * (1f - u)))));
                }
                _state = 1;
                Current = Wait.Frame;
                return true;
            }
            _state = 2;
            _shard = null;
            effect.GameObject.SetActive(false);
            return false;
        }
    }
}
