namespace Quarrion.Platform;

/// <summary>A texture as pixels in memory (RGBA, row 0 at the top); the renderer uploads it on first use.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color[width * height];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public Color[] Pixels { get; }

    /// <summary>Rises when the pixels change; the renderer re-uploads.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c) => Pixels[(y * Width) + x] = c;

    public Color GetPixel(int x, int y) => Pixels[(y * Width) + x];

    public void Apply() => Version++;
}

/// <summary>
/// How a surface looks: a colour, an optional texture, lit or unlit. A renderer's shared materials are shared
/// between objects; asking a renderer for its own materials gives it copies that only it uses.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material", Color? color = null)
    {
        Name = name;
        Color = color ?? Color.White;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Texture2D? Texture { get; set; }

    /// <summary>Added to the lit colour (glow).</summary>
    public Color Emission { get; set; } = Color.Black;

    public bool Lit { get; set; } = true;

    /// <summary>Drawn with alpha blending after opaque surfaces.</summary>
    public bool Transparent { get; set; }

    public Material Clone() => new(Name + " (Instance)", Color)
    {
        Texture = Texture,
        Emission = Emission,
        Lit = Lit,
        Transparent = Transparent,
    };

    public override string ToString() => $"Material '{Name}' {Color}";
}
