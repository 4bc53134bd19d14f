namespace Quarrion.Desktop.Tests;

/// <summary>A test that drives a real window with xdotool: skipped without an X display or without xdotool.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!ProgramRunner.HasDisplay)
        {
            Skip = "needs an X display (run under xvfb-run, as .ci/run does)";
        }
        else if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
        {
            Skip = "needs xdotool (.ci/run installs it)";
        }
    }
}
