/*
 * Starts the program as a child process, sends it mouse input through xdotool and follows its log
 * to learn when each step has arrived. RunningProgram owns the process and its temporary folder;
 * output callbacks queue the lines, and WaitFor and Quit move them into the log. Waits must follow
 * the order in which the program writes its lines, because a line once taken is not searched
 * again. Quit comes before the final look at Log, since it collects the lines still queued.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Quarrion.Desktop.Tests;

/// <summary>
/// Drives the real window with synthetic X input, as remote desktops do: the program says what reached the game
/// in its log, and every wait is for a line of it, with a cap.
/// </summary>
[Collection("Window")]
public class WindowInputTests
{
    private static readonly TimeSpan s_cap = TimeSpan.FromSeconds(90);

    private sealed class RunningProgram : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Output callbacks fill this queue from other threads while the test thread empties it;
        /// the list below is touched by the test thread alone.
        /// </summary>
        private readonly BlockingCollection<string> _lines = new();
        private readonly List<string> _seen = new();
        private readonly string _dir;

        public RunningProgram(params string[] args)
        {
            // A fresh folder for each run keeps saved data from carrying over between runs.
            _dir = Path.Combine(Path.GetTempPath(), "quarrion-input-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dir);
            _process = Process.Start(ProgramRunner.StartInfo(_dir, null, [.. args, "--data-dir", Path.Combine(_dir, "data"), "--seed", "1"]))!;
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            // A null line marks the end of a redirected stream and is not log text.
            if (line is not null && !_lines.IsAddingCompleted)
            {
                _lines.Add(line);
            }
        }

        public int Id => _process.Id;

        public string Log => string.Join('\n', _seen);

        /// <summary>Waits for a log line holding <paramref name="text"/>, at most the cap.</summary>
        public string WaitFor(string text)
        {
            var until = DateTime.UtcNow + s_cap;
            while (DateTime.UtcNow < until)
            {
                // The short wait lets the loop notice an exited program soon. HasExited is looked
                // at only when no line came, so lines already queued are searched first, and an
                // early exit then fails without waiting out the cap.
                if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
                {
                    _seen.Add(line);
                    if (line.Contains(text, StringComparison.Ordinal))
                    {
                        return line;
                    }
                }
                else if (_process.HasExited)
                {
                    break;
                }
            }
            throw new TimeoutException($"no line with \"{text}\" within {s_cap.TotalSeconds} s\n{Log}");
        }

        /// <summary>Asks the program to quit (a termination signal) and waits for its exit code.</summary>
        public int Quit()
        {
            Tool("kill", "-TERM", Id.ToString(CultureInfo.InvariantCulture));
            if (!_process.WaitForExit(s_cap))
            {
                throw new TimeoutException("the program did not quit");
            }
            // The timed overload may return before the output callbacks have finished. This one
            // waits for the end of both streams, so the loop below also gets the last lines.
            _process.WaitForExit();
            while (_lines.TryTake(out var line))
            {
                _seen.Add(line);
            }
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // A test that failed midway leaves the program running, so it is ended here before
                // its folder is deleted.
                _process.Kill(entireProcessTree: true);
            }
            _process.Dispose();
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the tool runs; otherwise a full pipe could block it until
        // the cap.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(s_cap))
        {
            p.Kill();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish");
        }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: exit {p.ExitCode} {errors.Result}");
        return output.Result;
    }

    /// <summary>The program's window (its pid is on it), waiting for it to be mapped.</summary>
    private static string WindowOf(RunningProgram program) =>
        Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", program.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

    [WindowFact]
    public void A_mouse_drag_in_the_window_steers_the_astronaut()
    {
        using var program = new RunningProgram("--scene", "1", "--stats");
        program.WaitFor("Loading scene 1");
        var window = WindowOf(program);

        // Press low in the view (the stick's area), drag upwards in steps and hold it there.
        Tool("xdotool", "mousemove", "--window", window, "270", "760");
        Tool("xdotool", "mousedown", "1");
        // The drag starts only after the game has reported the press, so no move can overtake it.
        program.WaitFor("Pointer down at");
        // Eight moves of 20 pixels take the pointer from 760 up to 600, and the button stays down
        // until the walk is logged.
        for (var y = 740; y >= 600; y -= 20)
        {
            Tool("xdotool", "mousemove", "--window", window, "270", y.ToString(CultureInfo.InvariantCulture));
        }
        program.WaitFor("The astronaut has walked a metre");
        Tool("xdotool", "mouseup", "1");

        Assert.Equal(0, program.Quit());
        Assert.Contains("stats: the astronaut walked", program.Log, StringComparison.Ordinal);
    }
}
