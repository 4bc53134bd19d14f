using Quarrion.Platform;

/// <summary>On the object whose beam animations raise the events: forwards them to the beaming.</summary>
public sealed class AnimatorEvent : Component
{
    public Beaming? _beaming;

    public void BeamingToShipFinished() => _beaming?.BeamingToShipFinished();

    public void BeamingToArcadeStarted() => _beaming?.BeamingToArcadeStarted();

    public void BeamingToArcadeFinished() => _beaming?.BeamingToArcadeFinished();
}
