namespace Quarrion.Platform.UI;

/// <summary>
/// A coloured picture: a shape, a generated icon or a texture, drawn whole or only the part given by
/// <see cref="FillAmount"/>. A fully transparent image still takes the pointer (an invisible hit area).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>A generated icon drawn inside the rectangle (keeping its square proportion).</summary>
    public IconKind Icon { get; set; }

    public Texture2D? Texture { get; set; }

    /// <summary>A render texture shown in the image (a camera's picture); over <see cref="Texture"/>.</summary>
    public RenderTexture? RenderTexture { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
