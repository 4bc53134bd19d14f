using System.Numerics;

namespace Quarrion.Platform.Tweening;

/// <summary>
/// Runs the tweens of one world: a frame system that, every frame after Update hooks and routines and before
/// animation, moves each playing tween on by the frame's game seconds (real seconds for unscaled ones), in the order
/// they were created. A tween created during this pass waits for the next frame. Finished tweens are dropped;
/// tweens whose target was destroyed stop without callbacks. See <see cref="TweenShortcuts"/> for how to use it.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    public const int SystemOrder = 100;

    private readonly List<Tween> _tweens = new(64);
    private readonly World _world;

    public TweenManager(World world)
    {
        _world = world;
    }

    public int Order => SystemOrder;

    /// <summary>The ease of new tweens that set none. Out-quad: quick start, soft landing.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens not yet finished or killed (a sequence counts once).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (!t.IsKilled && t.Parent is null)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal T Track<T>(T tween)
        where T : Tween
    {
        tween.Manager = this;
        if (tween.EaseKind == Ease.Unset)
        {
            tween.EaseKind = tween is Sequence ? Ease.Linear : DefaultEase;
        }
        _tweens.Add(tween);
        return tween;
    }

    // ---- making tweens ---------------------------------------------------------------------------------------

    public Sequence Sequence() => Track(new Sequence());

    public FloatTween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Track(new FloatTween(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter)), end, duration));

    public Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Track(new Vector3Tween(new Vector3Access(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter))), end, duration));

    public ColorTween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Track(new ColorTween(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter)), end, duration));

    /// <summary>Blends from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public FloatTween Float(float from, float to, float duration, Action<float> setter) =>
        Track(new FloatTween(null, setter ?? throw new ArgumentNullException(nameof(setter)), to, duration)).From(from);

    public Vector3Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        Track(new Vector3Tween(new Vector3Access(null, setter ?? throw new ArgumentNullException(nameof(setter))), to, duration)).From(from);

    public ColorTween Color(Color from, Color to, float duration, Action<Color> setter) =>
        Track(new ColorTween(null, setter ?? throw new ArgumentNullException(nameof(setter)), to, duration)).From(from);

    /// <summary>A single jump of a position given by a getter and setter (a UI element, say).</summary>
    public JumpTween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float height, float duration) =>
        Track(new JumpTween(new Vector3Access(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter))), end, height, duration));

    /// <summary>A path of a position given by a getter and setter; it starts at the getter's value when it begins.</summary>
    public PathTween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration,
        PathType type = PathType.CatmullRom, int resolution = 10, PathTiming timing = PathTiming.ConstantSpeed) =>
        Track(new PathTween(new Vector3Access(getter ?? throw new ArgumentNullException(nameof(getter)), setter ?? throw new ArgumentNullException(nameof(setter))), waypoints, duration, type, resolution, timing));

    /// <summary>Waits; for the gaps of sequences or as a timer.</summary>
    public IntervalTween Interval(float seconds) => Track(new IntervalTween(seconds));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time (killable like any tween).</summary>
    public IntervalTween DelayedCall(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Track(new IntervalTween(seconds));
        t.OnCompleteAction = callback;
        return t;
    }

    internal Vector3Tween Move(Transform t, TransformProperty property, Vector3 end, float duration)
    {
        var tween = Track(new Vector3Tween(new Vector3Access(t, property), end, duration));
        tween.Target = t;
        return tween;
    }

    internal RotationTween Rotate(Transform t, bool local, Quaternion end, float duration)
    {
        var tween = Track(new RotationTween(t, local, end, duration));
        tween.Target = t;
        return tween;
    }

    internal JumpTween Jump(Transform t, bool local, Vector3 end, float height, float duration)
    {
        var tween = Track(new JumpTween(new Vector3Access(t, local ? TransformProperty.LocalPosition : TransformProperty.Position), end, height, duration));
        tween.Target = t;
        return tween;
    }

    internal PathTween Path(Transform t, bool local, ReadOnlySpan<Vector3> waypoints, float duration, PathType type, int resolution, PathTiming timing)
    {
        var tween = Track(new PathTween(new Vector3Access(t, local ? TransformProperty.LocalPosition : TransformProperty.Position), waypoints, duration, type, resolution, timing));
        tween.Target = t;
        return tween;
    }

    // ---- controlling -----------------------------------------------------------------------------------------

    /// <summary>
    /// Kills every tween of <paramref name="target"/> (set by <c>SetTarget</c> or by a transform shortcut), and
    /// every sequence holding one; with <paramref name="complete"/> each first jumps to its end. Returns how many.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsKilled && t.Parent is null && t.RefersTo(target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsKilled && t.Parent is null)
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (!t.IsKilled && t.Parent is null && t.RefersTo(target))
            {
                return true;
            }
        }
        return false;
    }

    // ---- the frame -------------------------------------------------------------------------------------------

    public void FrameUpdate(World world) => Advance(world.Time.DeltaTime, world.Time.UnscaledDeltaTime);

    /// <summary>Moves every playing tween on; what the frame does, callable by a test.</summary>
    public void Advance(float gameSeconds, float realSeconds)
    {
        var list = _tweens;
        var count = list.Count;
        var drop = 0;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.IsKilled || t.Parent is not null)
            {
                drop++;
                continue;
            }
            if (t.IsPaused)
            {
                continue;
            }
            if (t.TargetGone)
            {
                t.KillQuietly();
                drop++;
                continue;
            }
            try
            {
                t.MoveTo(t.PrecisePosition + (t.UsesUnscaledTime ? realSeconds : gameSeconds));
                if (t.IsComplete)
                {
                    t.KillCore();
                }
            }
            catch (Exception ex)
            {
                t.KillQuietly();
                _world.ReportException(ex, t.Target as Component);
            }
            if (t.IsKilled)
            {
                drop++;
            }
        }
        if (drop > 0)
        {
            list.RemoveAll(static t => t.IsKilled || t.Parent is not null);
        }
    }
}
