using System.Runtime.InteropServices;
using Quarrion.Content;
using Quarrion.Platform;

namespace Quarrion.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return args.Contains("--help") || args.Contains("-h") ? 0 : 2;
        }
        if (options.BalanceReport is not null)
        {
            return BalanceReportRun.Run(options, Console.Out, Console.Error); // headless: no window, no display needed
        }
        if (NoDisplay() is { } why)
        {
            Console.Error.WriteLine(why);
            return 2;
        }
        World world;
        try
        {
            world = new World(new WorldOptions
            {
                Seed = options.Seed ?? Environment.TickCount,
                DataDirectory = options.DataDir,
            });
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"--data-dir {options.DataDir}: {ex.Message}");
            return 2;
        }
        world.Log.Written += Mirror;
        if (options.TimeServer is { } timeServer)
        {
            Quarrion.Platform.Web.Web.Of(world).Settings.TimeServer = timeServer;
        }
        using var storage = world.Storage;
        // One game per data folder; a folder that cannot be written still plays, with the game's notice up.
        if (storage.Lock(out var folderProblem) == FolderLock.Held)
        {
            Console.Error.WriteLine($"Quarrion cannot start: {folderProblem}. Close the other game, or give another --data-dir.");
            return 3;
        }
        try
        {
            if (options.NoAds)
            {
                Quarrion.Platform.Services.AdMediation.TurnOff(world);
            }
            else if (options.Autoplay)
            {
                Quarrion.Platform.Services.AdMediation.CloseItself(world);
            }
            GameBuild.Configure(world, options.Autoplay, options.DeveloperTools);
            var build = world.Scenes.BuildList;
            if (options.Scene >= build.Count)
            {
                Console.Error.WriteLine($"--scene {options.Scene}: the build has {build.Count} scene(s)");
                return 2;
            }
            var def = build[options.Scene];
            world.Log.Info($"Loading scene {def.Index} \"{def.Name}\"", "Program");
            world.Scenes.LoadNow(def.Name, def.Build, def.Index);
            using var game = new QuarrionGame(world, options);
            // Ctrl+C or a termination signal closes the window the ordinary way, so quitting hooks still run.
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Quit(c, game));
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Quit(c, game));
            game.Run();
            return game.ExitCode;
        }
        catch (Exception ex)
        {
            world.Log.Error($"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", "Program");
            return 1;
        }
    }

    /// <summary>
    /// Why no window can open, or null. Without a display the window library falls back to drawing offscreen and
    /// the game would run on unseen; a run that wants that (a headless smoke test) asks for it by name.
    /// </summary>
    private static string? NoDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }
        return "no display: DISPLAY and WAYLAND_DISPLAY are not set (start the game from a desktop session, or under xvfb-run; SDL_VIDEODRIVER=offscreen draws without one)";
    }

    private static void Quit(PosixSignalContext context, QuarrionGame game)
    {
        context.Cancel = true;
        game.QuitRequested = true;
    }

    /// <summary>The debug log on the console: errors on standard error, the rest on standard output.</summary>
    private static void Mirror(LogEntry e)
    {
        // One line buffer for every entry: a string made per entry was garbage in each frame that logs.
        lock (s_line)
        {
            s_line.Clear().Append(e.Level switch
            {
                LogLevel.Warning => "[Warning] ",
                LogLevel.Error => "[Error] ",
                _ => "[Info] ",
            });
            if (!string.IsNullOrEmpty(e.Source))
            {
                s_line.Append(e.Source).Append(": ");
            }
            s_line.Append(e.Message).Append(Environment.NewLine);
            (e.Level == LogLevel.Error ? Console.Error : Console.Out).Write(s_line);
        }
    }

    private static readonly System.Text.StringBuilder s_line = new(256);
}
