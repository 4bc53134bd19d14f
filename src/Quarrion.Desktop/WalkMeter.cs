using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Desktop;

/// <summary>
/// How far the astronaut has walked this run, for --stats: it tells a window test that steering by mouse or
/// keys reached the game, which a screenshot alone shows poorly (the camera follows the astronaut).
/// </summary>
internal sealed class WalkMeter
{
    private readonly World _world;
    private AstronodController? _astronaut;
    private Vector3 _last;

    public WalkMeter(World world)
    {
        _world = world;
    }

    public float Metres { get; private set; }

    /// <summary>Adds the last frame's step; true in the frame in which the walk first passes one metre.</summary>
    public bool Update()
    {
        if (_astronaut is null || _astronaut.IsDestroyed)
        {
            _astronaut = _world.FindObjectOfType<AstronodController>();
            if (_astronaut is null)
            {
                return false;
            }
            _last = _astronaut.Transform.Position;
        }
        var now = _astronaut.Transform.Position;
        var before = Metres;
        Metres += Vector3.Distance(now, _last);
        _last = now;
        return before < 1 && Metres >= 1;
    }
}
