using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>
/// The rectangle of an interface element, placed relative to its parent's rectangle: the anchors are fractions
/// of the parent (equal anchors pin a point, different ones stretch), <see cref="AnchoredPosition"/> moves the
/// pivot from the anchor point, and <see cref="SizeDelta"/> is the size beyond what the anchors span. Units are
/// the canvas's reference units, y up. The object's transform scale scales the element about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Pins the element to one point of its parent (0..1 each) with a fixed size; the pivot defaults to that point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle (scale not applied).</summary>
    public Rect ComputeRect(Rect parent)
    {
        var amin = parent.PointAt(AnchorMin);
        var amax = parent.PointAt(AnchorMax);
        var size = (amax - amin) + SizeDelta;
        var anchorRef = Vector2.Lerp(amin, amax, Pivot);
        var pivotPos = anchorRef + AnchoredPosition;
        var min = pivotPos - (size * Pivot);
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The canvas this element belongs to, or null when it is not under one.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units, laid out from the canvas down (scale not applied).</summary>
    public Rect Rect => GetComponent<Canvas>() is { } own ? own.Rect : ComputeRect(ParentRect());

    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            return new Rect(0, 0, World.Input.ScreenWidth, World.Input.ScreenHeight);
        }
        if (parent.GameObject.GetComponent<RectTransform>() is { } prt)
        {
            return prt.Rect;
        }
        return parent.GameObject.GetComponent<Canvas>()?.Rect ?? new Rect(0, 0, World.Input.ScreenWidth, World.Input.ScreenHeight);
    }

    private float Scale => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The rectangle in screen pixels (y up from the bottom-left), with the scales of this element and its parents.</summary>
    public Rect ScreenRect
    {
        get
        {
            var xf = UIXform.Of(this);
            return xf.Apply(Rect);
        }
    }

    /// <summary>Where the pivot is in screen pixels. Setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var r = Rect;
            return UIXform.Of(this).Apply(r.PointAt(Pivot));
        }
        set
        {
            var now = ScreenPosition;
            var xf = UIXform.Of(this);
            var d = value - now;
            AnchoredPosition += new Vector2(xf.Scale.X != 0 ? d.X / xf.Scale.X : 0, xf.Scale.Y != 0 ? d.Y / xf.Scale.Y : 0);
        }
    }

    internal float CanvasScale => Scale;
}

/// <summary>From canvas units to screen pixels: a per-axis scale and an offset.</summary>
public readonly record struct UIXform(Vector2 Scale, Vector2 Offset)
{
    public static readonly UIXform Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => (p * Scale) + Offset;

    public Rect Apply(Rect r)
    {
        var a = Apply(r.Min);
        var b = Apply(r.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This transform followed by a scale of <paramref name="s"/> about the canvas point <paramref name="pivot"/>.</summary>
    public UIXform ScaledAbout(Vector2 pivot, Vector2 s)
    {
        // p -> pivot + s * (p - pivot), then this.
        var inner = new UIXform(s, pivot - (pivot * s));
        return new UIXform(Scale * inner.Scale, (inner.Offset * Scale) + Offset);
    }

    /// <summary>The canvas-to-screen transform of an element, with the scales of its parents (not its own).</summary>
    internal static UIXform ParentsOf(RectTransform rt)
    {
        var parent = rt.Transform.Parent;
        var parentRt = parent?.GameObject.GetComponent<RectTransform>();
        if (parentRt is null)
        {
            return new UIXform(new Vector2(rt.CanvasScale), Vector2.Zero);
        }
        return Of(parentRt);
    }

    /// <summary>The canvas-to-screen transform of an element including its own scale.</summary>
    internal static UIXform Of(RectTransform rt)
    {
        var xf = ParentsOf(rt);
        var s = rt.Transform.LocalScale;
        var r = rt.Rect;
        var press = rt.GetComponent<Button>() is { IsPressed: true } b ? b.PressedScale : 1f;
        var scale = new Vector2(s.X * press, s.Y * press);
        return scale == Vector2.One ? xf : xf.ScaledAbout(r.PointAt(rt.Pivot), scale);
    }
}
