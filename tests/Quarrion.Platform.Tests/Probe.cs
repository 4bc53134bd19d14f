namespace Quarrion.Platform.Tests;

/// <summary>Records every hook it receives into a shared journal, as "name:Hook".</summary>
internal class Probe : Component
{
    public List<string> Journal = new();

    public Action<Probe>? OnAwake;
    public Action<Probe>? OnUpdate;

    protected void Note(string hook) => Journal.Add($"{Name}:{hook}");

    protected internal override void Awake()
    {
        Note("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>No per-frame hooks: must never be ticked.</summary>
internal sealed class Quiet : Component
{
    public int Awakes;

    protected internal override void Awake() => Awakes++;
}

/// <summary>A component that just owns routines for tests.</summary>
internal sealed class Host : Component
{
}
