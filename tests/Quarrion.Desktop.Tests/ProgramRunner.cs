using System.Diagnostics;

namespace Quarrion.Desktop.Tests;

/// <summary>Starts the built program beside the tests as a child process.</summary>
internal static class ProgramRunner
{
    public static string ProgramPath()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Quarrion.dll");
        if (File.Exists(here))
        {
            return here;
        }
        throw new FileNotFoundException("The built program is not beside the tests.", here);
    }

    /// <summary>
    /// The program's start info. Without a display (a plain `dotnet test`) it is asked to draw offscreen, which it
    /// otherwise refuses; <paramref name="env"/> overrides or (with a null value) removes variables.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dir, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        if (!HasDisplay)
        {
            psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
        }
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null)
            {
                psi.Environment.Remove(k);
            }
            else
            {
                psi.Environment[k] = v;
            }
        }
        return psi;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the program to its end (at most 150 s) and returns its exit code and output.</summary>
    public static (int Code, string Out, string Err) Run(string dir, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        using var p = Process.Start(StartInfo(dir, env, args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(150)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The program did not finish in 150 s.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static (int Code, string Out, string Err) Run(string dir, params string[] args) => Run(dir, null, args);
}
