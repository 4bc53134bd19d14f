/*
 * Lets the player move and mine again when a beam in either direction ends, undoing the lock the
 * controller set when it began.
 */
using Quarrion.Platform;

/// <summary>The key moments of the beam animations, handed on to the two mode buttons.</summary>
public sealed class Beaming : Component
{
    public AstronodController? _astronodController;
    public ArcadeToIdelButton? _arcadeToIdelButton;
    public IdelToArcadeButton? _idelToArcadeButton;

    public void BeamingToShipFinished()
    {
        _arcadeToIdelButton?.IdelButtonHandler();
        LetMove();
    }

    /// <summary>
    /// The middle of the beam: the astronaut is moved, but control stays locked until the finish.
    /// </summary>
    public void BeamingToArcadeStarted() => _idelToArcadeButton?.TransportToArcadeStarted();

    public void BeamingToArcadeFinished()
    {
        // Arcade mode is switched on before the lock is lifted.
        _idelToArcadeButton?.TransportToArcadeFinished();
        LetMove();
    }

    private void LetMove()
    {
        if (_astronodController is not null)
        {
            _astronodController._canWeMove = true;
            _astronodController._canWeMine = true;
        }
    }
}
