using System.Numerics;

namespace Quarrion.Desktop;

/// <summary>The game view inside the window: the largest rectangle of the game's proportions, centred.</summary>
internal readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const float PortraitAspect = 9f / 16f;

    public static Letterbox Fit(int windowWidth, int windowHeight, float aspect = PortraitAspect)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        var w = windowWidth;
        var h = (int)MathF.Round(w / aspect);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Max(1, (int)MathF.Round(h * aspect));
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, Math.Max(w, 1), Math.Max(h, 1));
    }

    /// <summary>The game view over the whole window: the camera keeps its vertical framing and widens sideways.</summary>
    public static Letterbox Fill(int windowWidth, int windowHeight) => new(0, 0, Math.Max(windowWidth, 1), Math.Max(windowHeight, 1));

    /// <summary>A window point (pixels, y down) as a game-view point (pixels, y up from the bottom-left).</summary>
    public Vector2 ToView(float windowX, float windowY) => new(windowX - X, Height - (windowY - Y));

    public bool Contains(float windowX, float windowY) =>
        windowX >= X && windowX < X + Width && windowY >= Y && windowY < Y + Height;
}
