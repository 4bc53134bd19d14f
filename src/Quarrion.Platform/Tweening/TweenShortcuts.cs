using System.Numerics;

namespace Quarrion.Platform.Tweening;

/// <summary>
/// Value animation on game time. How to use it (<c>using Quarrion.Platform.Tweening;</c>):
/// <code>
/// // Transform shortcuts: they start playing at once, return the tween, and take the transform as target.
/// transform.DoMove(new Vector3(0, 2, 0), 0.5f).SetEase(Ease.OutCubic).OnComplete(() => Log.Info("there"));
/// transform.DoLocalMove(v, 1f);  transform.DoScale(0.5f, 0.2f);  transform.DoRotate(new Vector3(0, 90, 0), 1f);
/// transform.DoJump(landing, height: 0.3f, duration: 0.6f);                  // one parabola, apex 0.3 above the chord
/// transform.DoPath([mid, end], 2f, PathType.CatmullRom, resolution: 10);  // from where it is, through mid to end
/// rect.DoAnchorPos(p, 0.5f);  rect.DoJumpAnchorPos(p, 30, 0.4f);  rect.DoAnchorPath([m, p], 1f);  // interface elements
///
/// // Anything else through a getter and setter (UI positions, colours, numbers).
/// var tweens = World.Tweens();
/// tweens.To(() => image.Color, c => image.Color = c, Color.Red, 1f);
/// tweens.Float(0, 1, 0.5f, v => fill = v).SetDelay(0.2f).SetLoops(2, LoopType.Yoyo);
/// tweens.DelayedCall(1f, () => panel.SetActive(false));
///
/// // Sequences: legs one after another; Join runs beside the leg added last.
/// var s = tweens.Sequence()
///     .Append(transform.DoMove(burst, 0.3f).SetEase(Ease.OutCubic))
///     .AppendInterval(0.3f)
///     .Append(transform.DoMove(target, 0.5f).SetEase(Ease.InCubic))
///     .Join(transform.DoScale(0.2f, 0.5f))
///     .AppendCallback(() => gameObject.SetActive(false));
/// s.SetTarget(this);   // tweens.Kill(this) now stops it
///
/// // Stopping: tween.Kill() (no more callbacks), tween.Kill(complete: true) (jump to the end, callbacks fire),
/// // transform.DoKill() or tweens.Kill(target) for all tweens of a target. A destroyed target stops its tweens quietly.
/// </code>
/// Rules worth knowing:
/// <list type="bullet">
/// <item>A tween is a function of time: <see cref="Tween.Goto"/> seeks it (tests seek and assert). Start values are
/// read when it begins (after its delay), end values when it is made.</item>
/// <item>The default ease is <see cref="Ease.OutQuad"/> (<see cref="TweenManager.DefaultEase"/>); sequences map time
/// linearly unless given an ease.</item>
/// <item>Updates run once per frame after routines, on <see cref="Clock.DeltaTime"/>: time scale 0 freezes tweens
/// unless <c>SetUnscaledTime()</c>. A tween made before or during Update moves in that frame already.</item>
/// <item>A finished tween is dropped; its OnComplete runs once, then OnKill. Kill without completing runs only OnKill.</item>
/// <item>Updating allocates nothing; making a tween allocates the tween (and its closures).</item>
/// </list>
/// </summary>
public static class TweenShortcuts
{
    /// <summary>The tween manager of this world, made on first use.</summary>
    public static TweenManager Tweens(this World world) => world.GetService(static w => new TweenManager(w));

    private static TweenManager Of(Transform t) => t.World.Tweens();

    // ---- transform shortcuts ---------------------------------------------------------------------------------

    public static Vector3Tween DoMove(this Transform t, Vector3 end, float duration) => Of(t).Move(t, TransformProperty.Position, end, duration);

    public static Vector3Tween DoLocalMove(this Transform t, Vector3 end, float duration) => Of(t).Move(t, TransformProperty.LocalPosition, end, duration);

    public static Vector3Tween DoScale(this Transform t, Vector3 end, float duration) => Of(t).Move(t, TransformProperty.LocalScale, end, duration);

    public static Vector3Tween DoScale(this Transform t, float end, float duration) => Of(t).Move(t, TransformProperty.LocalScale, new Vector3(end), duration);

    /// <summary>Turns to the world rotation of these Euler angles (degrees), the shortest way.</summary>
    public static RotationTween DoRotate(this Transform t, Vector3 eulerDegrees, float duration) => Of(t).Rotate(t, false, MathX.Euler(eulerDegrees), duration);

    public static RotationTween DoLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) => Of(t).Rotate(t, true, MathX.Euler(eulerDegrees), duration);

    public static RotationTween DoRotateQuaternion(this Transform t, Quaternion end, float duration) => Of(t).Rotate(t, false, end, duration);

    public static RotationTween DoLocalRotateQuaternion(this Transform t, Quaternion end, float duration) => Of(t).Rotate(t, true, end, duration);

    /// <summary>One jump to <paramref name="end"/> (world), <paramref name="height"/> above the straight line at its middle.</summary>
    public static JumpTween DoJump(this Transform t, Vector3 end, float height, float duration) => Of(t).Jump(t, false, end, height, duration);

    public static JumpTween DoLocalJump(this Transform t, Vector3 end, float height, float duration) => Of(t).Jump(t, true, end, height, duration);

    /// <summary>From the current world position through <paramref name="waypoints"/>; <paramref name="resolution"/> samples per segment.</summary>
    public static PathTween DoPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.CatmullRom,
        int resolution = 10, PathTiming timing = PathTiming.ConstantSpeed) => Of(t).Path(t, false, waypoints, duration, type, resolution, timing);

    public static PathTween DoLocalPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.CatmullRom,
        int resolution = 10, PathTiming timing = PathTiming.ConstantSpeed) => Of(t).Path(t, true, waypoints, duration, type, resolution, timing);

    /// <summary>Fades a material's colour (the material is the target).</summary>
    public static ColorTween DoColor(this Material material, World world, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return world.Tweens().To(() => material.Color, c => material.Color = c, end, duration).SetTarget(material);
    }

    /// <summary>Kills the tweens of this transform (and sequences holding them); returns how many.</summary>
    public static int DoKill(this Transform t, bool complete = false) => Of(t).Kill(t, complete);

    // ---- settings, chained -----------------------------------------------------------------------------------

    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.EaseKind = ease == Ease.Unset ? tween.Manager?.DefaultEase ?? Ease.OutQuad : ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A custom ease: progress 0..1 to blend (0 at the start, 1 at the end).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> ease)
        where T : Tween
    {
        tween.CustomEase = ease ?? throw new ArgumentNullException(nameof(ease));
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        CheckNotBegun(tween);
        tween.Delay = float.IsNaN(seconds) ? 0 : Math.Max(0, seconds);
        return tween;
    }

    /// <summary><paramref name="loops"/> passes in all (-1: until killed).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart)
        where T : Tween
    {
        CheckNotBegun(tween);
        tween.Loops = loops;
        tween.LoopKind = type;
        return tween;
    }

    /// <summary>The object killed together by <see cref="TweenManager.Kill"/>; a destroyed object or component stops the tween.</summary>
    public static T SetTarget<T>(this T tween, object target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true)
        where T : Tween
    {
        tween.UsesUnscaledTime = unscaled;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action action)
        where T : Tween
    {
        tween.OnStartAction = action;
        return tween;
    }

    /// <summary>Called after each applied value.</summary>
    public static T OnUpdate<T>(this T tween, Action action)
        where T : Tween
    {
        tween.OnUpdateAction = action;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action action)
        where T : Tween
    {
        tween.OnCompleteAction = action;
        return tween;
    }

    /// <summary>Called when the tween ends for any reason but a destroyed target: finished or killed.</summary>
    public static T OnKill<T>(this T tween, Action action)
        where T : Tween
    {
        tween.OnKillAction = action;
        return tween;
    }

    private static void CheckNotBegun(Tween tween)
    {
        if (tween.IsStarted)
        {
            throw new InvalidOperationException("Delay and loops are set before the tween begins.");
        }
        if (tween.Parent is not null)
        {
            throw new InvalidOperationException("Set delay and loops before putting the tween into a sequence.");
        }
    }
}
