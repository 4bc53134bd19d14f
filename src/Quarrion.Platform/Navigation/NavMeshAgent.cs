using System.Numerics;

namespace Quarrion.Platform.Navigation;

/// <summary>
/// Walks its object over a <see cref="NavSurface"/> as a circle of <see cref="Radius"/>: moved by an offset
/// that slides along the edges and never leaves the walkable area, or along a path round the obstacles to a
/// destination at <see cref="Speed"/>, one stretch per frame, until it arrives or the path is cleared.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly List<Vector2> _corners = new();
    private int _nextCorner;
    private bool _warned;

    /// <summary>The surface walked on; when unset, the first active one of the world at the first use.</summary>
    public NavSurface? Surface { get; set; }

    /// <summary>Units per second along a path.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>The agent's size on the surface, in the surface's units.</summary>
    public float Radius { get; set; } = 0.3f;

    /// <summary>Whether a path is being walked.</summary>
    public bool HasPath => _nextCorner < _corners.Count;

    /// <summary>The end of the current or last path, in the world.</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>The length still to walk along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath || FindSurface() is not { } s)
            {
                return 0;
            }
            var total = 0f;
            var p = s.ToLocal(Transform.Position);
            for (var i = _nextCorner; i < _corners.Count; i++)
            {
                total += Vector2.Distance(p, _corners[i]);
                p = _corners[i];
            }
            return total;
        }
    }

    /// <summary>The corners still ahead on the path, in the world.</summary>
    public IReadOnlyList<Vector3> Corners
    {
        get
        {
            var s = FindSurface();
            var list = new List<Vector3>();
            for (var i = _nextCorner; s is not null && i < _corners.Count; i++)
            {
                list.Add(s.ToWorld(_corners[i]));
            }
            return list;
        }
    }

    protected internal override void Start()
    {
        // Stand on the surface from the first frame on.
        if (FindSurface() is { } s && s.TryClosestWalkable(s.ToLocal(Transform.Position), Radius, out var p))
        {
            Transform.Position = s.ToWorld(p);
        }
    }

    /// <summary>Moves by a world offset, as far as the walkable area lets it, sliding along the edges it meets.</summary>
    public void Move(Vector3 offset)
    {
        if (FindSurface() is not { } s)
        {
            return;
        }
        var from = s.ToLocal(Transform.Position);
        if (!s.IsWalkable(from, Radius) && s.TryClosestWalkable(from, Radius, out var onSurface))
        {
            from = onSurface;
        }
        var to = s.ToLocal(Transform.Position + offset);
        Transform.Position = s.ToWorld(s.Slide(from, to, Radius));
    }

    /// <summary>
    /// Walks to the walkable point nearest <paramref name="target"/> on a path round the obstacles; false (and no
    /// path) when none reaches it.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        ResetPath();
        if (FindSurface() is not { } s)
        {
            return false;
        }
        if (!s.TryClosestWalkable(s.ToLocal(target), Radius, out var end) || !s.TryClosestWalkable(s.ToLocal(Transform.Position), Radius, out var start))
        {
            return false;
        }
        Destination = s.ToWorld(end);
        if (!s.FindPath(start, end, Radius, _corners))
        {
            _corners.Clear();
            return false;
        }
        return true;
    }

    /// <summary>Stops walking the path; the agent stays where it is.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _nextCorner = 0;
    }

    protected internal override void Update()
    {
        if (!HasPath || FindSurface() is not { } s)
        {
            return;
        }
        var budget = Speed * Time.DeltaTime;
        var p = s.ToLocal(Transform.Position);
        while (budget > 0 && HasPath)
        {
            var corner = _corners[_nextCorner];
            var d = Vector2.Distance(p, corner);
            if (d <= budget)
            {
                p = corner;
                budget -= d;
                _nextCorner++;
            }
            else
            {
                p += (corner - p) / d * budget;
                budget = 0;
            }
        }
        Transform.Position = s.ToWorld(p);
        if (!HasPath)
        {
            ResetPath();
        }
    }

    private NavSurface? FindSurface()
    {
        if (Surface is { IsDestroyed: false })
        {
            return Surface;
        }
        Surface = World.FindObjectOfType<NavSurface>();
        if (Surface is null && !_warned)
        {
            _warned = true;
            Log.Warning($"'{Name}' has no walkable surface to stand on.");
        }
        return Surface;
    }
}
