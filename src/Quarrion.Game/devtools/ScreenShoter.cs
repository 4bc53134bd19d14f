using System.Globalization;
using Quarrion.Platform;

/// <summary>
/// The developer's screenshot key: S writes the picture of <see cref="_texture"/> as a PNG into the data
/// folder's "SaveImages" folder, named by the local time to the millisecond.
/// </summary>
public sealed class ScreenShoter : Component
{
    public RenderTexture? _texture;
    public Texture2D? _texture2D;

    /// <summary>The file the last screenshot went to, or null.</summary>
    public string? LastFile { get; private set; }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.S))
        {
            TakeScreenshot();
        }
    }

    public void TakeScreenshot()
    {
        var texture = _texture ?? RenderTexture.GameView(World);
        var rgba = texture.ReadPixels(World);
        _texture2D = ToImage(rgba, texture.Width, texture.Height);
        var png = PngEncoder.Encode(rgba, texture.Width, texture.Height);

        var folder = Path.Combine(World.Storage.Directory, "SaveImages") + Path.DirectorySeparatorChar;
        World.Log.Info(folder, nameof(ScreenShoter));
        var file = folder + "Image-" + Time.Now.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + ".png";
        if (Write(folder, file, png))
        {
            LastFile = file;
        }
    }

    /// <summary>
    /// Two shots in one millisecond share a name: the second must replace the first whole, never leave a torn
    /// file, so it goes to a temporary file of this process's and is renamed over.
    /// </summary>
    private bool Write(string folder, string file, byte[] png)
    {
        var fs = World.Storage.FileSystem;
        var temp = file + "." + World.Storage.ProcessTag + ".tmp";
        try
        {
            fs.CreateDirectory(folder);
            using (var s = fs.Create(temp))
            {
                s.Write(png);
                fs.FlushToDisk(s);
            }
            fs.Move(temp, file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Could not save the screenshot {file}: {ex.Message}", nameof(ScreenShoter));
            try
            {
                fs.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    private static Texture2D ToImage(byte[] rgba, int width, int height)
    {
        var image = new Texture2D(width, height, "Screenshot");
        for (var i = 0; i < image.Pixels.Length; i++)
        {
            image.Pixels[i] = new Color(rgba[i * 4] / 255f, rgba[(i * 4) + 1] / 255f, rgba[(i * 4) + 2] / 255f, rgba[(i * 4) + 3] / 255f);
        }
        image.Apply();
        return image;
    }
}
