namespace Quarrion.Desktop;

/// <summary>The window a player gets without --size: the portrait view, as large as fits the screen it opens on.</summary>
internal static class DefaultWindow
{
    public const int Width = 540;
    public const int Height = 960;

    /// <summary>
    /// The share of the screen's height the window may take: the rest is the title bar, the task bar and a margin.
    /// </summary>
    private const float ScreenShare = 0.85f;

    /// <summary>The default size on a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/>; no screen known keeps it.</summary>
    public static (int Width, int Height) Fit(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (Width, Height);
        }
        var scale = MathF.Min(1f, MathF.Min(screenHeight * ScreenShare / Height, screenWidth * ScreenShare / Width));
        return (Math.Max(1, (int)MathF.Round(Width * scale)), Math.Max(1, (int)MathF.Round(Height * scale)));
    }
}
