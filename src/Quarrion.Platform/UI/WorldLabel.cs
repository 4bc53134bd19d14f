using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>
/// Keeps an interface element over an object of the scene: every frame its pivot is put where the camera sees
/// the target (plus offsets). Behind the camera it is not drawn.
/// </summary>
public sealed class WorldLabel : Component
{
    public Transform? Target { get; set; }

    /// <summary>Added to the target's position in the world.</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>Added on screen, in canvas units.</summary>
    public Vector2 ScreenOffset { get; set; }

    /// <summary>The camera that sees the target; the main camera when unset.</summary>
    public Camera? Camera { get; set; }

    /// <summary>
    /// An element at the top of the screen the label must not slide under (a title): while it is shown and the label
    /// would reach up into it or its children, the label is pushed down to just below them.
    /// </summary>
    public RectTransform? KeepBelow { get; set; }

    /// <summary>False while the target is behind the camera (or there is no camera).</summary>
    public bool IsVisible { get; private set; } = true;

    internal void Follow()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null || Target is null || Target.IsDestroyed)
        {
            return;
        }
        var cam = Camera is { IsActiveAndEnabled: true } c ? c : Camera.Main(World);
        if (cam is null)
        {
            IsVisible = false;
            return;
        }
        var p = cam.WorldToScreenPoint(Target.Position + WorldOffset);
        IsVisible = p.Z > 0;
        if (!IsVisible)
        {
            return;
        }
        rt.ScreenPosition = new Vector2(p.X, p.Y) + (ScreenOffset * rt.CanvasScale);
        if (KeepBelow is { GameObject.ActiveInHierarchy: true } above)
        {
            PushBelow(rt, above);
        }
    }

    private static void PushBelow(RectTransform rt, RectTransform above)
    {
        // The element with its shown children: a title's lines may hang below its own box.
        var a = above.ScreenRect;
        var bottom = a.Y;
        var children = above.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject is { ActiveSelf: true } child && child.GetComponent<RectTransform>() is { } c)
            {
                bottom = MathF.Min(bottom, c.ScreenRect.Y);
            }
        }
        bottom -= 8 * rt.CanvasScale;
        var r = rt.ScreenRect;
        if (r.X < a.X + a.Width && a.X < r.X + r.Width && r.Y + r.Height > bottom)
        {
            rt.ScreenPosition += new Vector2(0, bottom - (r.Y + r.Height));
        }
    }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);

    protected internal override void OnDisable() => UISystem.Of(World).Unregister(this);
}
