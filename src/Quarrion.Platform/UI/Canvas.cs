using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>
/// The root of an interface drawn over the scene. Its children are laid out in reference units: the canvas
/// scales the reference resolution to the screen, blending between matching the width and the height.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the screen width, 1 with its height; in between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in increasing order; a higher one is on top and takes the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>When false the canvas is drawn but never takes the pointer.</summary>
    public bool Interactive { get; set; } = true;

    internal int RegistryIndex = -1;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var input = World.Input;
            return ScaleFor(input.ScreenWidth, input.ScreenHeight);
        }
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var rx = ReferenceResolution.X > 0 ? screenWidth / ReferenceResolution.X : 1f;
        var ry = ReferenceResolution.Y > 0 ? screenHeight / ReferenceResolution.Y : 1f;
        if (rx <= 0 || ry <= 0)
        {
            return 1f;
        }
        // Blend in log space so that halving one side and doubling the other cancels out.
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, MathX.LerpUnclamped(MathF.Log2(rx), MathF.Log2(ry), m));
    }

    /// <summary>The canvas's own rectangle in canvas units (the whole screen).</summary>
    public Rect Rect
    {
        get
        {
            var s = ScaleFactor;
            var input = World.Input;
            return new Rect(0, 0, input.ScreenWidth / s, input.ScreenHeight / s);
        }
    }

    protected internal override void OnEnable() => UISystem.Of(World).Register(this);

    protected internal override void OnDisable() => UISystem.Of(World).Unregister(this);
}
