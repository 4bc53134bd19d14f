using Quarrion.Content;
using StbImageSharp;

namespace Quarrion.Desktop.Tests;

/// <summary>
/// Starts the real program for a few hundred frames with a screenshot. Under Xvfb it draws in a real window;
/// without a display it is asked to draw offscreen and the render target still draws.
/// </summary>
[Collection("Window")]
public class WindowSmokeTests
{
    private static int ShowcaseIndex()
    {
        var world = new Quarrion.Platform.World(new Quarrion.Platform.WorldOptions { DataDirectory = Path.GetTempPath() });
        GameBuild.Configure(world);
        return GameBuild.IndexOf(world, "Showcase");
    }

    /// <summary>Runs the program for some frames with a screenshot and the GPU check; returns its whole log.</summary>
    private static string RunClean(int frames, params string[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrion-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            string[] args = [.. extra, "--no-ads", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--seed", "1", "--check-gpu"];
            var (code, output, errors) = ProgramRunner.Run(dir, args);
            var log = output + errors;
            Assert.True(code == 0, $"exit {code}\n{log}");
            // The game manager reports its restore at error level by design; no other error may show.
            Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[Error]", StringComparison.Ordinal) && !l.Contains("GameManager: Game Manager is", StringComparison.Ordinal));
            Assert.Contains("Screenshot saved", output, StringComparison.Ordinal);
            // Meshes were edited in place all run long; their buffers, fed only changed ranges, still equal them.
            Assert.Contains("meshes match their meshes", output, StringComparison.Ordinal);
            AssertColourful(shot);
            return log;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_showcase_draws_a_picture_with_many_colours_and_logs_no_error() =>
        RunClean(300, "--scene", ShowcaseIndex().ToString(System.Globalization.CultureInfo.InvariantCulture), "--stats");

    [Fact]
    public void The_game_opens_on_level_one_and_plays_without_errors()
    {
        var log = RunClean(240);
        Assert.Contains("Scene 1 \"Level 1\" is active", log, StringComparison.Ordinal);
    }

    [Fact]
    public void An_autoplayed_level_digs_for_seconds_and_the_gpu_keeps_exactly_the_live_triangles() =>
        RunClean(600, "--scene", "1", "--autoplay");

    private static void AssertColourful(string shot)
    {
        using (var stream = File.OpenRead(shot))
        {
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
            // No --size: the portrait window, as large as fits the screen, never larger than 540x960.
            Assert.InRange(image.Height, 200, DefaultWindow.Height);
            Assert.InRange(image.Width, (image.Height * 9 / 16) - 1, (image.Height * 9 / 16) + 1);
            var colours = new HashSet<int>();
            var counts = new Dictionary<int, int>();
            for (var i = 0; i < image.Data.Length; i += 3)
            {
                var c = (image.Data[i] << 16) | (image.Data[i + 1] << 8) | image.Data[i + 2];
                colours.Add(c);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
            Assert.True(colours.Count > 2000, $"only {colours.Count} colours");
            // The background is the commonest colour but far from all of it: the scene and the interface drew.
            Assert.True(counts.Values.Max() < image.Width * image.Height * 0.7, "the picture is mostly one colour");
        }
    }

    [Theory]
    [InlineData("--scene 999: the build has", "--scene", "999", "--frames", "1")]
    [InlineData("--data-dir needs a value, not an empty one", "--data-dir", "", "--frames", "1")]
    [InlineData("--data-dir needs a value before the option --frames", "--data-dir", "--frames", "5")]
    [InlineData("no display:", "no-display", "--frames", "1")]
    public void Bad_start_up_input_is_refused_with_one_clear_line_before_a_window_opens(string reason, params string[] args)
    {
        Dictionary<string, string?>? env = null;
        if (args[0] == "no-display")
        {
            env = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null };
            args = args[1..];
        }
        var (code, output, errors) = ProgramRunner.Run(Path.GetTempPath(), env, args);
        Assert.Equal(2, code);
        Assert.StartsWith(reason, errors.TrimStart(), StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Loading scene", output, StringComparison.Ordinal);
    }
}
