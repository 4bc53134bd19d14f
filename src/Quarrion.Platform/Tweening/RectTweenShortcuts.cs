using System.Numerics;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tweening;

/// <summary>
/// Shortcuts for interface elements: they animate <see cref="RectTransform.AnchoredPosition"/> (canvas units, y up)
/// and take the element as target, like the transform shortcuts.
/// </summary>
public static class RectTweenShortcuts
{
    public static Vector3Tween DoAnchorPos(this RectTransform rect, Vector2 end, float duration) =>
        rect.World.Tweens().To(Getter(rect), Setter(rect), new Vector3(end, 0), duration).SetTarget(rect);

    /// <summary>One jump to <paramref name="end"/>, <paramref name="height"/> above the straight line at its middle.</summary>
    public static JumpTween DoJumpAnchorPos(this RectTransform rect, Vector2 end, float height, float duration) =>
        rect.World.Tweens().Jump(Getter(rect), Setter(rect), new Vector3(end, 0), height, duration).SetTarget(rect);

    /// <summary>From the current anchored position through <paramref name="waypoints"/>.</summary>
    public static PathTween DoAnchorPath(this RectTransform rect, ReadOnlySpan<Vector2> waypoints, float duration,
        PathType type = PathType.CatmullRom, int resolution = 10, PathTiming timing = PathTiming.ConstantSpeed)
    {
        Span<Vector3> points = waypoints.Length <= 16 ? stackalloc Vector3[waypoints.Length] : new Vector3[waypoints.Length];
        for (var i = 0; i < waypoints.Length; i++)
        {
            points[i] = new Vector3(waypoints[i], 0);
        }
        return rect.World.Tweens().Path(Getter(rect), Setter(rect), points, duration, type, resolution, timing).SetTarget(rect);
    }

    public static int DoKill(this RectTransform rect, bool complete = false) => rect.World.Tweens().Kill(rect, complete);

    private static Func<Vector3> Getter(RectTransform rect) => () => new Vector3(rect.AnchoredPosition, 0);

    private static Action<Vector3> Setter(RectTransform rect) => v => rect.AnchoredPosition = new Vector2(v.X, v.Y);
}
