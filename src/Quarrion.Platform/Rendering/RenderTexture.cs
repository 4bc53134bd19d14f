namespace Quarrion.Platform;

/// <summary>
/// A picture a camera draws into instead of the screen (the studio), or the game view itself. The host draws
/// it; reading it back goes through the world's <see cref="IRenderTextureReader"/>. Headless nothing is drawn,
/// so it reads as cleared (transparent black).
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>For the game view, whose size follows the window.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    /// <summary>The texture's pixels as 8-bit RGBA, top row first.</summary>
    public byte[] ReadPixels(World world)
    {
        var rgba = new byte[Width * Height * 4];
        world.FindService<IRenderTextureReader>()?.Read(this, rgba);
        return rgba;
    }

    /// <summary>The world's picture of what the player sees (the host keeps it the window's size).</summary>
    public static RenderTexture GameView(World world) => world.GetService(static _ => new GameViewTexture()).Texture;

    private sealed class GameViewTexture
    {
        public readonly RenderTexture Texture = new(540, 960, "GameView");
    }
}

/// <summary>Reads back what the host drew into a render texture.</summary>
public interface IRenderTextureReader
{
    /// <summary>Fills <paramref name="rgba"/> (width × height × 4 bytes, top row first); leaves it as it is when nothing was drawn.</summary>
    void Read(RenderTexture texture, byte[] rgba);
}
