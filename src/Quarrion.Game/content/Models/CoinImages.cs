using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>Pictures for the interface: the coin that flies to the counter and the counter's icon.</summary>
public static class CoinImages
{
    /// <summary>A gold coin with a darker rim and a bright star-like glint, on a transparent ground.</summary>
    public static Texture2D Coin(int size = 64)
    {
        var t = new Texture2D(size, size, "Coin");
        var c = (size - 1) / 2f;
        var outer = size / 2f - 1;
        var rim = outer * 0.82f;
        var gold = new Color(1f, 0.78f, 0.16f);
        var dark = new Color(0.8f, 0.5f, 0.05f);
        var light = new Color(1f, 0.95f, 0.6f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                Color pixel;
                if (r > outer)
                {
                    // Soft edge over one pixel.
                    var a = Math.Clamp(outer + 1 - r, 0, 1);
                    pixel = dark.WithAlpha(a);
                }
                else if (r > rim)
                {
                    pixel = dark;
                }
                else
                {
                    // Light from the upper left.
                    var shade = Math.Clamp(0.5f - ((dx + dy) / (2.5f * rim)), 0, 1);
                    pixel = Color.Lerp(gold, light, shade * 0.6f);
                    var inner = MathF.Abs(r - (rim * 0.7f)) < size / 40f;
                    if (inner)
                    {
                        pixel = Color.Lerp(pixel, dark, 0.6f);
                    }
                }
                t.SetPixel(x, y, pixel);
            }
        }
        t.Apply();
        return t;
    }
}
