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
/// The entries sit in a ring of fixed blocks made as it fills, so a log written during play never copies its
/// entries into a larger array (a list doubling at a few thousand entries is a frame of 100 KB and more).
/// </summary>
public sealed class Log
{
    // 256 entries of 32 bytes: a block is a small allocation, made once.
    private const int BlockSize = 256;

    private readonly Func<double> _realTime;
    private LogEntry[]?[] _blocks = [];
    private int _first;
    private int _count;
    private int _capacity;

    public Log(Func<double>? realTime = null)
    {
        _realTime = realTime ?? (() => 0);
        Entries = new EntryList(this);
        Capacity = 10_000;
    }

    /// <summary>Keeps at most this many entries; the oldest go first.</summary>
    public int Capacity
    {
        get => _capacity;
        set
        {
            var kept = new List<LogEntry>(Entries);
            _capacity = Math.Max(1, value);
            _blocks = new LogEntry[]?[(_capacity + BlockSize - 1) / BlockSize];
            _first = 0;
            _count = 0;
            foreach (var e in kept.Skip(Math.Max(0, kept.Count - _capacity)))
            {
                Append(e);
            }
        }
    }

    public IReadOnlyList<LogEntry> Entries { get; }

    public event Action<LogEntry>? Written;

    public void Info(string message, string source = "") => Write(LogLevel.Info, message, source);

    public void Warning(string message, string source = "") => Write(LogLevel.Warning, message, source);

    public void Error(string message, string source = "") => Write(LogLevel.Error, message, source);

    public void Write(LogLevel level, string message, string source = "")
    {
        var entry = new LogEntry(level, source, message, _realTime());
        Append(entry);
        Written?.Invoke(entry);
    }

    private void Append(LogEntry entry)
    {
        if (_count == _capacity)
        {
            _first = (_first + 1) % RingSize;
            _count--;
        }
        var at = (_first + _count) % RingSize;
        (_blocks[at / BlockSize] ??= new LogEntry[BlockSize])[at % BlockSize] = entry;
        _count++;
    }

    private int RingSize => _blocks.Length * BlockSize;

    private LogEntry At(int index)
    {
        var at = (_first + index) % RingSize;
        return _blocks[at / BlockSize]![at % BlockSize];
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        for (var i = 0; i < _count; i++)
        {
            var e = At(i);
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
        for (var i = 0; i < _count; i++)
        {
            if (At(i).Level == level)
            {
                n++;
            }
        }
        return n;
    }

    public void Clear()
    {
        foreach (var block in _blocks)
        {
            if (block is not null)
            {
                Array.Clear(block);
            }
        }
        _first = 0;
        _count = 0;
    }

    private sealed class EntryList(Log log) : IReadOnlyList<LogEntry>
    {
        public int Count => log._count;

        public LogEntry this[int index] =>
            (uint)index < (uint)log._count ? log.At(index) : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<LogEntry> GetEnumerator()
        {
            for (var i = 0; i < log._count; i++)
            {
                yield return log.At(i);
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
