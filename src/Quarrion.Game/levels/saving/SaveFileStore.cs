using Quarrion.Platform;
using Velmora.Saving.Nrbf;

namespace Velmora.Saving;

/// <summary>
/// The save files on disk, one store for the whole run. A write is atomic and durable: the new bytes go to a
/// temporary file of this process's own, are flushed to the disk, the current file becomes the backup
/// "&lt;id&gt;.sav.bak", the new one is renamed into place and the folder is flushed; a crash at any point leaves
/// the old state or the new one.
/// </summary>
/// <remarks>
/// Damage and trouble are told apart. A file whose content is damaged, or does not fit its owner, is set aside
/// under a name of its own ("&lt;id&gt;.sav.unreadable", then ".unreadable.2", ...; the last few are kept) and the
/// backup is tried. A file that cannot be read right now (permissions, a lock, an I/O error, not a regular file)
/// stays exactly where it is, its cause is logged, and its identifier is held: nothing is written over it for the
/// rest of the run. A write that fails keeps its state in memory, is tried again every few seconds and at quit,
/// and while anything is not being saved <see cref="Problem"/> says why.
/// </remarks>
internal sealed partial class SaveFileStore
{
    private const string _source = "SavingSystem";

    public const string c_extension = ".sav";

    /// <summary>Set-aside copies kept per file; older ones are removed.</summary>
    public const int c_keptSetAsides = 5;

    /// <summary>Real seconds between tries of a write that failed.</summary>
    public const double c_retrySeconds = 3;

    private readonly DataStorage _storage;
    private readonly Log _log;
    private readonly Dictionary<string, string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SaveFileContent> _pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Known> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Paths> _paths = new(StringComparer.Ordinal);
    private readonly NrbfSaveWriter _writer = new();
    private string? _startProblem;
    private double _nextRetry;

    public SaveFileStore(DataStorage storage, Log log)
    {
        _storage = storage;
        _log = log;
        _startProblem = storage.CheckWritable();
        if (_startProblem is not null)
        {
            _log.Error($"Progress is not being saved: {_startProblem}. It is tried again every few seconds.", _source);
        }
    }

    /// <summary>The run's store.</summary>
    public static SaveFileStore Of(World world) => world.GetService(static w => new SaveFileStore(w.Storage, w.Log));

    private IFileSystem Files => _storage.FileSystem;

    /// <summary>Why progress is not being saved right now, or null while everything saves.</summary>
    public string? Problem
    {
        get
        {
            if (_startProblem is not null)
            {
                return _startProblem;
            }
            foreach (var (_, why) in _failures)
            {
                return why;
            }
            foreach (var (_, why) in _held)
            {
                return why;
            }
            return null;
        }
    }

    /// <summary>Identifiers whose file could not be read this run; nothing is written for them.</summary>
    public IReadOnlyCollection<string> Held => _held.Keys;

    /// <summary>The path of an identifier's file, or null (with an error logged) when it would leave the data folder.</summary>
    public string? PathOf(string identifier) => PathsOf(identifier)?.Main;

    /// <summary>The identifier's file, backup and this process's temporary file, made once per identifier.</summary>
    private Paths? PathsOf(string identifier)
    {
        if (_paths.TryGetValue(identifier, out var paths))
        {
            return paths;
        }
        if (_storage.PathOf(identifier + c_extension) is not { } main)
        {
            return null; // refused, and logged every time it is asked for
        }
        paths = new Paths(main, main + ".bak", main + "." + _storage.ProcessTag + ".tmp");
        _paths[identifier] = paths;
        return paths;
    }

    /// <summary>
    /// Saves the identifier with <paramref name="records"/> as its entity's state (the file is read first so other
    /// entries stay; the records are copied). False when it did not reach the disk; the reason is logged and in
    /// <see cref="Problem"/>.
    /// </summary>
    public bool Save(string identifier, Dictionary<string, SaveRecord> records)
    {
        var paths = PathsOf(identifier);
        if (paths is null || _held.ContainsKey(identifier))
        {
            return false;
        }
        var stamp = Files.Stamp(paths.Main);
        if (!_pending.TryGetValue(identifier, out var content))
        {
            if (_known.TryGetValue(identifier, out var known) && known.Stamp == stamp)
            {
                content = known.Content;
            }
            else if (Read(identifier, null, out content) == ReadStatus.Held)
            {
                return false;
            }
            else
            {
                stamp = Files.Stamp(paths.Main); // a damaged file may have been set aside
            }
        }
        if (!content.Entities.TryGetValue(identifier, out var entity))
        {
            entity = new Dictionary<string, SaveRecord>(StringComparer.Ordinal);
            content.Entities[identifier] = entity;
        }
        entity.Clear();
        foreach (var (key, record) in records)
        {
            entity[key] = record;
        }
        return Write(identifier, paths, stamp, content);
    }

    private bool Write(string identifier, Paths paths, FileStamp stamp, SaveFileContent content)
    {
        var path = paths.Main;
        ReadOnlyMemory<byte> bytes;
        try
        {
            bytes = _writer.WriteToBuffer(content);
        }
        catch (SaveLimitException ex)
        {
            Fail(identifier, path, $"the state of \"{identifier}\" is too large to save: {ex.Message}");
            return false;
        }
        var temporary = paths.Temporary;
        try
        {
            _storage.EnsureDirectory();
            if (Files.FileExists(temporary))
            {
                Files.Delete(temporary); // our own, from a write that failed
            }
            using (var stream = Files.Create(temporary))
            {
                stream.Write(bytes.Span);
                Files.FlushToDisk(stream);
            }
            if (stamp.Kind == FileKind.Regular)
            {
                Files.Move(path, paths.Backup);
            }
            Files.Move(temporary, path);
            Files.FlushDirectory(_storage.Directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (Files.FileExists(temporary))
                {
                    Files.Delete(temporary);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next write of this process replaces it.
            }
            _pending[identifier] = content;
            Fail(identifier, path, $"saving \"{identifier}\" failed ({ex.Message})");
            return false;
        }
        _pending.Remove(identifier);
        if (_failures.Remove(identifier))
        {
            _log.Info($"\"{identifier}\" is saved again.", _source);
        }
        try
        {
            _known[identifier] = new Known(content, Files.Stamp(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _known.Remove(identifier);
        }
        return true;
    }

    /// <summary>Logs a failed save once per cause; the player's notice shows it until the identifier saves again.</summary>
    private void Fail(string identifier, string path, string why)
    {
        if (_failures.TryGetValue(identifier, out var before) && before == why)
        {
            return;
        }
        _failures[identifier] = why;
        var kept = Files.FileExists(path) ? $"The file on disk keeps the last state saved." : "Nothing of it was saved before.";
        _log.Error($"Progress is not being saved: {why}. {kept} It is tried again every few seconds.", _source);
    }

    /// <summary>Every few real seconds while something fails: the start check again, then the waiting writes.</summary>
    public void RetryIfDue(double realTime)
    {
        if ((_startProblem is null && _pending.Count == 0) || realTime < _nextRetry)
        {
            return;
        }
        _nextRetry = realTime + c_retrySeconds;
        RetryNow();
    }

    /// <summary>Tries the waiting writes now (the run is ending, or their time came).</summary>
    public void RetryNow()
    {
        if (_startProblem is not null)
        {
            _startProblem = _storage.CheckWritable();
            if (_startProblem is null)
            {
                _log.Info($"The data folder {_storage.Directory} can be written again.", _source);
            }
        }
        if (_pending.Count == 0)
        {
            return;
        }
        foreach (var identifier in _pending.Keys.ToArray())
        {
            if (PathsOf(identifier) is { } paths)
            {
                Write(identifier, paths, Files.Stamp(paths.Main), _pending[identifier]);
            }
        }
    }

    /// <summary>Deletes the identifier's file and its backup; logs a diagnostic naming the path when there is no file.</summary>
    public void Delete(string identifier)
    {
        var path = PathOf(identifier);
        if (path is null)
        {
            return;
        }
        _pending.Remove(identifier);
        _failures.Remove(identifier);
        _known.Remove(identifier);
        try
        {
            var exists = Files.Stamp(path).Kind != FileKind.Missing;
            // The backup goes first: a file left without its backup is fine, a backup left alone would come back.
            TryDelete(PathsOf(identifier)!.Backup);
            TryDelete(PathsOf(identifier)!.Temporary);
            if (exists)
            {
                Files.Delete(path);
                Files.FlushDirectory(_storage.Directory);
            }
            else
            {
                _log.Info($"There is no save file to delete at {path}", _source);
            }
            _held.Remove(identifier);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Deleting the save file {path} failed: {ex.Message}", _source);
        }
    }

    private void TryDelete(string path)
    {
        if (Files.Stamp(path).Kind == FileKind.Regular)
        {
            Files.Delete(path);
        }
    }

    private readonly record struct Known(SaveFileContent Content, FileStamp Stamp);

    private sealed record Paths(string Main, string Backup, string Temporary);
}
