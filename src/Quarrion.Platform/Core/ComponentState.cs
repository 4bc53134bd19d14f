namespace Quarrion.Platform;

/// <summary>Where a component is in its life; the hooks between the states are listed on <see cref="Component"/>.</summary>
internal enum ComponentState : byte
{
    /// <summary>Added, not awake yet: its object has not been active since.</summary>
    Created,

    /// <summary>Awake, not enabled, never started.</summary>
    Awake,

    /// <summary>Enabled (OnEnable called); Start runs at the beginning of the next step.</summary>
    Starting,

    /// <summary>Enabled and started: in its tick lists.</summary>
    Running,

    /// <summary>Started, then disabled or its object deactivated.</summary>
    Stopped,

    /// <summary>Destroyed; OnDestroy has run if it was awake.</summary>
    Destroyed,
}
