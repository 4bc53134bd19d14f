using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

// The ship leg: on the deck the autopilot takes a short walk round the stern, away from the station, then
// presses the button back to the asteroid (which, in a passed level, hands over to the next one).
public sealed partial class AutoPilot
{
    private const float _deckWalkSeconds = 3f;

    private static readonly Vector3[] _deckWalk = [new(1.2f, 0, 2.6f), new(-0.8f, 0, 3.2f), new(-0.6f, 0, 1.2f)];

    private float _onDeck;
    private bool _pressedBack;

    /// <summary>True while the ship leg has the stick (beaming, on the deck, beaming back).</summary>
    private bool PlayShipLeg(PlayLevelObjects level)
    {
        if (level.IdleMovement is not { } idle || level.Ship is not { } ship)
        {
            return false;
        }
        if (Movement.IsArcadeOn && !idle.IsIdleOn)
        {
            _onDeck = 0;
            _pressedBack = false;
            // On the asteroid the stick is the digging's, unless the beam to the ship is under way.
            if (level.Astronaut.GetCanWeMove || !level.Astronaut.CurrentStateName.StartsWith("Beam", StringComparison.Ordinal))
            {
                return false;
            }
        }
        World.Input.DirectionalInput = Vector2.Zero;
        if (!idle.IsIdleOn || !level.Astronaut.GetCanWeMove)
        {
            return true;
        }
        _onDeck += Time.DeltaTime;
        if (_onDeck < _deckWalkSeconds)
        {
            var leg = Math.Min((int)(_onDeck / _deckWalkSeconds * _deckWalk.Length), _deckWalk.Length - 1);
            var to = ship.Root.Transform.TransformPoint(_deckWalk[leg]) - ship.Carrier.Transform.Position;
            var flat = new Vector2(to.X, to.Z);
            // The deck walk goes against the stick's axes: pushing right walks towards -x, up towards -z.
            World.Input.DirectionalInput = flat.Length() < 0.2f ? Vector2.Zero : -Vector2.Normalize(flat) * 0.8f;
            return true;
        }
        // A reward on show is collected first (the flow's autopilot does that).
        if (!_pressedBack && level.ToAsteroidButton.GameObject.ActiveInHierarchy && level.RewardPanel is not { IsShown: true })
        {
            _pressedBack = level.ToAsteroidButton.Click();
        }
        return true;
    }
}
