namespace Quarrion.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Source, string Message, double RealTime);

/// <summary>
/// The debug log. Plain messages at three levels; each entry keeps where it came from and when.
/// Tests read <see cref="Entries"/>; the window mirrors new entries to the console through <see cref="Written"/>.
/// </summary>
public sealed class Log
{
    private readonly List<LogEntry> _entries = new();
    private readonly Func<double> _realTime;

    public Log(Func<double>? realTime = null)
    {
        _realTime = realTime ?? (() => 0);
    }

    /// <summary>Keeps at most this many entries; the oldest go first.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public event Action<LogEntry>? Written;

    public void Info(string message, string source = "") => Write(LogLevel.Info, message, source);

    public void Warning(string message, string source = "") => Write(LogLevel.Warning, message, source);

    public void Error(string message, string source = "") => Write(LogLevel.Error, message, source);

    public void Write(LogLevel level, string message, string source = "")
    {
        var entry = new LogEntry(level, source, message, _realTime());
        if (_entries.Count >= Capacity)
        {
            _entries.RemoveRange(0, Math.Max(1, Capacity / 10));
        }
        _entries.Add(entry);
        Written?.Invoke(entry);
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var e in _entries)
        {
            if ((level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    public int Count(LogLevel level)
    {
        var n = 0;
        foreach (var e in _entries)
        {
            if (e.Level == level)
            {
                n++;
            }
        }
        return n;
    }

    public void Clear() => _entries.Clear();
}
