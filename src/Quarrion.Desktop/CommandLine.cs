using System.Globalization;

namespace Quarrion.Desktop;

/// <summary>What the player (or a test) asked for on the command line.</summary>
internal sealed record CommandLine
{
    public string? DataDir { get; init; }

    public int Scene { get; init; }

    public int? Seed { get; init; }

    /// <summary>Quit after this many frames; each frame then counts exactly 1/60 s and none waits.</summary>
    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public int Width { get; init; } = DefaultWindow.Width;

    public int Height { get; init; } = DefaultWindow.Height;

    /// <summary>The size came from --size; otherwise the window fits the screen it opens on.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Print frame times and the bytes the drawing allocates at the end.</summary>
    public bool Stats { get; init; }

    /// <summary>At the last frame, read the GPU copies of the meshes back and compare them with the meshes.</summary>
    public bool CheckGpu { get; init; }

    /// <summary>Samples per pixel of the game view (1 = none).</summary>
    public int Msaa { get; init; } = 1;

    /// <summary>The levels play themselves (demos, screenshots).</summary>
    public bool Autoplay { get; init; }

    /// <summary>No advertising at all (development, smoke tests).</summary>
    public bool NoAds { get; init; }

    /// <summary>The developer tools: S takes a screenshot into the data folder, the frame rate is shown.</summary>
    public bool DeveloperTools { get; init; }

    /// <summary>Buttons (by object name) clicked in turn once the first level is up, to look at a panel.</summary>
    public IReadOnlyList<string> Press { get; init; } = [];

    /// <summary>Plays levels 1 to <see cref="ReportLevels"/> headless and writes the balance report to this file.</summary>
    public string? BalanceReport { get; init; }

    public int ReportLevels { get; init; } = 3;

    /// <summary>The web time service's address, over the data folder's setting.</summary>
    public Uri? TimeServer { get; init; }

    public const string Usage =
        "usage: Quarrion [--data-dir DIR] [--scene N] [--seed N] [--frames N] [--screenshot FILE.png] [--size WxH] [--msaa N] [--stats] [--autoplay] [--no-ads] [--dev] [--press NAME] [--time-server URL] [--check-gpu] [--balance-report FILE [--levels N]]";

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    throw new FormatException($"{a} needs a value");
                }
                var v = args[++i];
                // "--data-dir --frames 5" forgot the folder; the next option is not it.
                if (v.StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{a} needs a value before the option {v}");
                }
                if (string.IsNullOrWhiteSpace(v))
                {
                    throw new FormatException($"{a} needs a value, not an empty one");
                }
                return v;
            }

            try
            {
                switch (a)
                {
                    case "--data-dir":
                        c = c with { DataDir = Next() };
                        break;
                    case "--scene":
                        c = c with { Scene = NonNegative(a, Next()) };
                        break;
                    case "--seed":
                        c = c with { Seed = Int(a, Next()) };
                        break;
                    case "--frames":
                        c = c with { Frames = Math.Max(1, NonNegative(a, Next())) };
                        break;
                    case "--screenshot":
                        c = c with { Screenshot = Next() };
                        break;
                    case "--size":
                        var (w, h) = Size(Next());
                        c = c with { Width = w, Height = h, SizeGiven = true };
                        break;
                    case "--msaa":
                        c = c with { Msaa = Math.Clamp(NonNegative(a, Next()), 1, 8) };
                        break;
                    case "--stats":
                        c = c with { Stats = true };
                        break;
                    case "--autoplay":
                        c = c with { Autoplay = true };
                        break;
                    case "--no-ads":
                        c = c with { NoAds = true };
                        break;
                    case "--dev":
                        c = c with { DeveloperTools = true };
                        break;
                    case "--press":
                        c = c with { Press = [.. c.Press, Next()] };
                        break;
                    case "--time-server":
                        var server = Next();
                        c = c with { TimeServer = Quarrion.Platform.Web.WebClientSettings.ParseAddress(server) ?? throw new FormatException($"--time-server needs an http or https address, not \"{server}\"") };
                        break;
                    case "--balance-report":
                        c = c with { BalanceReport = Next() };
                        break;
                    case "--levels":
                        c = c with { ReportLevels = Math.Max(1, NonNegative(a, Next())) };
                        break;
                    case "--check-gpu":
                        c = c with { CheckGpu = true };
                        break;
                    case "-h":
                    case "--help":
                        error = Usage;
                        return null;
                    default:
                        throw new FormatException($"unknown argument \"{a}\"");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message + "\n" + Usage;
                return null;
            }
        }
        return c;
    }

    private static int Int(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"{name} needs a whole number, not \"{v}\"");

    private static int NonNegative(string name, string v)
    {
        var n = Int(name, v);
        return n >= 0 ? n : throw new FormatException($"{name} cannot be negative");
    }

    private static (int W, int H) Size(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
        {
            return (w, h);
        }
        throw new FormatException($"--size needs WxH between 64 and 8192, not \"{v}\"");
    }
}
