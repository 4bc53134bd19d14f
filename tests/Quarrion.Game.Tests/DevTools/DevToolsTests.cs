/*
 * Tests the development helpers and two pieces of level interface: the screenshot key, the frame
 * rate label, the upgrade panel that closes on a downward pull, and the warming-up cover. The
 * first two are put alone into a small scene, the others run in a built level. For screenshots
 * FlatReader takes the place of real rendering and ReadPng decodes the written file, so a known
 * colour can be followed from texture to disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Quarrion.Game.Tests.PlayLoop;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.DevTools;

[Collection("ClassWide")]
public class DevToolsTests
{
    /// <summary>A host that "drew" one flat colour into every texture.</summary>
    private sealed class FlatReader : IRenderTextureReader
    {
        /// <summary>
        /// Can be changed between shots, so that the second picture is distinguishable from the
        /// first.
        /// </summary>
        public byte Red;

        public void Read(RenderTexture texture, byte[] rgba)
        {
            // Four bytes make a pixel, in the order red, green, blue, alpha; the buffer's length
            // alone decides how many are filled.
            for (var i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = Red;
                rgba[i + 1] = 20;
                rgba[i + 2] = 30;
                rgba[i + 3] = 255;
            }
        }
    }

    /// <summary>The PNG's size and its first pixel, read back from the file's own chunks.</summary>
    private static (int Width, int Height, byte[] FirstPixel) ReadPng(byte[] png)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        // The 8 signature bytes are followed by the header chunk's length and type, 4 bytes each,
        // so the width is at 16 and the height at 20.
        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        // The header chunk takes 4 + 4 + 13 + 4 = 25 bytes after the signature, so the next chunk
        // starts at 33. It has to be the image data: a writer that put another chunk between them
        // would fail here.
        var idat = png.AsSpan(33);
        var length = BinaryPrimitives.ReadInt32BigEndian(idat);
        Assert.Equal("IDAT"u8.ToArray(), idat.Slice(4, 4).ToArray());
        // Only this one chunk is unpacked, so the picture has to fit in it whole; the length check
        // below would notice missing rows.
        using var z = new ZLibStream(new MemoryStream(idat.Slice(8, length).ToArray()), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // Each row is one filter byte plus four bytes per pixel. For 8 × 5 that is 5 · 33 = 165
        // bytes.
        Assert.Equal(height * ((width * 4) + 1), raw.Length);
        // Byte 0 is the first row's filter byte, so the pixel is in bytes 1 to 4. PNG filters
        // predict the very first pixel from zeros, so these bytes are its colour whichever filter
        // is used.
        return (width, height, raw.ToArray()[1..5]);
    }

    [Fact]
    public void The_S_key_writes_a_png_under_the_data_folder_and_a_second_in_the_same_millisecond_replaces_it_whole()
    {
        using var h = new GameHarness();
        var reader = new FlatReader { Red = 200 };
        h.World.SetService<IRenderTextureReader>(reader);
        ScreenShoter shoter = null!;
        // Width and height differ, so exchanging them anywhere on the way would show.
        h.Load((w, _) => shoter = w.CreateObject("Shot").AddComponent<ScreenShoter>(s => s._texture = new RenderTexture(8, 5)));
        h.Frame();

        h.Input.SetKey(Key.S, true);
        h.Frame();
        h.Frame(); // held: one shot per press
        h.Input.SetKey(Key.S, false);
        h.Frame();
        var folder = Path.Combine(h.DataDirectory, "SaveImages");
        var first = Assert.Single(Directory.GetFiles(folder));
        var local = h.Dates.Now;
        // The name comes from the harness's calendar down to the millisecond, which is why a
        // second shot at the same calendar time gets the same name.
        Assert.Equal($"Image-{local:yyyyMMddHHmmssfff}.png", Path.GetFileName(first));
        var (width, height, pixel) = ReadPng(File.ReadAllBytes(first));
        Assert.Equal((8, 5), (width, height));
        Assert.Equal([200, 20, 30, 255], pixel);
        Assert.Equal((8, 5), (shoter._texture2D!.Width, shoter._texture2D.Height));

        // The calendar has not moved: same name, the new picture whole, no temporary file left behind.
        reader.Red = 90;
        // The key was let go for a frame after the first shot, so this counts as a new press.
        h.Input.SetKey(Key.S, true);
        h.Frame();
        Assert.Equal(first, Assert.Single(Directory.GetFiles(folder)));
        Assert.Equal([90, 20, 30, 255], ReadPng(File.ReadAllBytes(first)).FirstPixel);
    }

    [Fact]
    public void The_frame_rate_label_changes_at_most_twice_a_second_with_a_half_second_refresh()
    {
        using var h = new GameHarness();
        Text label = null!;
        FPSTest fps = null!;
        h.Load((w, _) =>
        {
            var canvas = UIFactory.CreateCanvas(w, "UI");
            label = UIFactory.CreateText(canvas.Transform, "FPS", "", 30, Color.White);
            fps = w.CreateObject("FPS").AddComponent<FPSTest>(f =>
            {
                f.frameRateText = label;
                f.refresh = 0.5f;
            });
        });
        // A fixed seed keeps the frame times, and so the number of changes, the same in each run.
        var random = new Random(7);
        var changes = new List<double>();
        var shown = label.Value;
        var end = h.Time.RealTimeSinceStartup + 6;
        while (h.Time.RealTimeSinceStartup < end)
        {
            // Frame times that never repeat, so every sample would show a new number.
            h.Frame((float)(0.01 + (random.NextDouble() * 0.04)));
            if (label.Value != shown)
            {
                shown = label.Value;
                changes.Add(h.Time.RealTimeSinceStartup);
            }
        }
        // Six seconds at one change per half second make about 12; the range leaves room for
        // refreshes that fall due between two frames.
        Assert.InRange(changes.Count, 8, 13);
        for (var i = 2; i < changes.Count; i++)
        {
            // Two refreshes lie between a change and the second one after it, so about 1 s; the
            // 0.05 s allowed is one longest frame.
            Assert.True(changes[i] - changes[i - 2] >= 0.95, $"three changes within {changes[i] - changes[i - 2]:0.00} s");
        }
        Assert.EndsWith(" FPS", label.Value);
        Assert.InRange(fps.avgFrameRate, 20, 100);
    }

    [Fact]
    public void The_upgrade_panel_closes_when_the_stick_is_pulled_down_and_stays_closed_while_it_is_held()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var u = level.Upgrades;

        u.Station.Open();
        // A pull of 0.3 must leave the panel open and one of 0.9 must close it, so the limit lies
        // somewhere between them.
        LevelSceneTests.Stick(h, new Vector2(0, -0.3f));
        h.Frames(3);
        Assert.True(u.Panel.ActiveSelf, "a slight pull is walking, not leaving");

        LevelSceneTests.Stick(h, new Vector2(0, -0.9f));
        h.Frames(2);
        Assert.False(u.Panel.ActiveSelf);
        // Opened while the stick is still held down, the panel must be closed again within two
        // frames.
        u.Station.Open();
        h.Frames(2);
        Assert.False(u.Panel.ActiveSelf);

        LevelSceneTests.Stick(h, Vector2.Zero);
        // The centred stick needs a frame to be noticed before the panel is opened again.
        h.Frame();
        u.Station.Open();
        h.Frames(3);
        Assert.True(u.Panel.ActiveSelf, "opened again once the stick is let go");
    }

    [Fact]
    public void The_warming_up_cover_goes_once_the_asteroid_is_ready()
    {
        using var h = new GameHarness();
        // The level is built directly and checked before any frame runs, while the asteroid is
        // still being prepared and the cover is up.
        h.Load((w, s) => Quarrion.Content.PlayScene.PlayLevel.Build(w, s, new Quarrion.Content.PlayScene.PlayLevelOptions()), "Level 1");
        var cover = h.World.Find("WarmingUpPanel")!;
        Assert.True(cover.ActiveSelf);
        h.WaitUntil(() => Quarrion.Astroid.Astroid.GetIsReady, 10, "the asteroid");
        // Readiness is a class-wide flag, and the cover gets two frames to react to it.
        h.Frames(2);
        Assert.False(cover.ActiveSelf);
    }
}
