using System.Numerics;
using Quarrion.Platform;

/// <summary>
/// The magnet: hovers where it came out, becomes collectable after two hover cycles, and when the astronaut
/// touches it widens the stack's pick-up reach for ten seconds of game time.
/// </summary>
public sealed class Magnet : Component
{
    public bool _isMagnetModeOn;
    public float _magnetModeDuration = 10f;
    public Rigidbody? _rigidbody;
    public float _ocilationSpeed = 1f;
    public MeshRenderer? _meshRenderer;

    private RoutineHandle? _howerRoutine;

    public bool IsCollectable { get; set; }

    protected override void Awake()
    {
        _rigidbody ??= GetComponent<Rigidbody>();
        _meshRenderer ??= GetComponent<MeshRenderer>();
    }

    protected override void OnEnable()
    {
        SetShown(true);
        StopRoutine(_howerRoutine);
        _howerRoutine = StartRoutine(StartCollectableTimer());
    }

    public IEnumerator<Wait> StartCollectableTimer()
    {
        var t = 0f;
        var bottom = Transform.LocalPosition;
        var top = bottom + ClampLength(bottom, 0.1f);
        var cycles = 0;
        while (true)
        {
            if (_rigidbody is not null)
            {
                _rigidbody.IsKinematic = true;
            }
            while (t < 1f)
            {
                yield return Wait.Frame;
                t += _ocilationSpeed * Time.DeltaTime;
                Transform.LocalPosition = Vector3.Lerp(bottom, top, Math.Clamp(t, 0f, 1f));
            }
            while (t > 0f)
            {
                yield return Wait.Frame;
                t -= _ocilationSpeed * Time.DeltaTime;
                Transform.LocalPosition = Vector3.Lerp(bottom, top, Math.Clamp(t, 0f, 1f));
            }
            cycles++;
            if (cycles == 2)
            {
                IsCollectable = true;
            }
        }
    }

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        var l = v.Length();
        return l > max ? v * (max / l) : v;
    }

    // Only the astronaut's own volumes touch it: the rock it lies on would take it the moment it may be taken.
    // A touch that lasts past the moment it becomes collectable counts, so standing by it is enough.
    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    public void Touch(Collider other)
    {
        if (_isMagnetModeOn || !IsCollectable)
        {
            return;
        }
        var collector = Collector.instance;
        if (collector is null || other.GameObject != collector.GameObject)
        {
            return;
        }
        StopRoutine(_howerRoutine);
        _howerRoutine = null;
        SetShown(false);
        if (_rigidbody is not null)
        {
            _rigidbody.IsKinematic = true;
        }
        collector.MagnetModeActivator();
        _isMagnetModeOn = true;
        IsCollectable = false;
        Log.Info("Magnet mode on", nameof(Magnet));
        StartRoutine(MagnetOnTimer(collector));
    }

    public IEnumerator<Wait> MagnetOnTimer(Collector collector)
    {
        yield return Wait.ForSeconds(_magnetModeDuration);
        collector.MagnetModeDeactivator();
        Log.Info("Magnet mode off", nameof(Magnet));
        _isMagnetModeOn = false;
        GameObject.SetActive(false);
    }

    private void SetShown(bool shown)
    {
        foreach (var r in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.Enabled = shown;
        }
    }
}
