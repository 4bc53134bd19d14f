namespace Quarrion.Platform;

/// <summary>
/// Class-wide state (singleton instances, class-wide events) lives as long as the program. Each class that has
/// some registers how to clear it, so a test can start a fresh "program" with <see cref="ResetAll"/>.
/// </summary>
public static class ClassWide
{
    private static readonly List<Action> s_resets = new();
    private static readonly object s_lock = new();

    public static void Register(Action reset)
    {
        lock (s_lock)
        {
            s_resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_lock)
        {
            resets = s_resets.ToArray();
        }
        foreach (var r in resets)
        {
            r();
        }
    }
}
