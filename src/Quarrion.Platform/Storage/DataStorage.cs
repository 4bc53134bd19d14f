namespace Quarrion.Platform;

/// <summary>
/// The persistent data folder. Names are plain file names inside it; a name that would reach outside the folder
/// is refused. The program holds <see cref="LockFileName"/> in it for its lifetime, so one folder serves one game.
/// </summary>
public sealed class DataStorage : IDisposable
{
    public const string LockFileName = ".quarrion.lock";

    private readonly Log _log;
    private Stream? _lock;

    public DataStorage(string directory, Log log, IFileSystem? fileSystem = null)
    {
        Directory = Normalize(directory);
        _log = log;
        FileSystem = fileSystem ?? RealFileSystem.Instance;
        ProcessTag = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The folder as an absolute path without "." or ".." steps and without a trailing separator (a root stays as it is).</summary>
    public string Directory { get; }

    /// <summary>Part of the names of this process's temporary files, so no other process's are ever touched.</summary>
    public string ProcessTag { get; set; }

    /// <summary>Whether this program holds the folder's lock.</summary>
    public bool IsLocked => _lock is not null;

    /// <summary>The absolute folder, compared the same way by every name check.</summary>
    public static string Normalize(string directory) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));

    public IFileSystem FileSystem { get; set; }

    /// <summary>The platform's convention: XDG data home on Linux, AppData on Windows, Application Support on macOS.</summary>
    // The operating system names the data folder only through these variables; this is the one place that reads them.
#pragma warning disable RS0030
    public static string DefaultDirectory(string appName = "Quarrion")
    {
        string? baseDir;
        if (OperatingSystem.IsWindows())
        {
            baseDir = Environment.GetEnvironmentVariable("APPDATA");
        }
        else if (OperatingSystem.IsMacOS())
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            baseDir = string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Application Support");
        }
        else
        {
            baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(baseDir))
            {
                var home = Environment.GetEnvironmentVariable("HOME");
                baseDir = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share");
            }
        }
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Path.GetTempPath(), "quarrion-data");
        }
        return Path.Combine(baseDir, appName);
    }
#pragma warning restore RS0030

    /// <summary>The full path of a file in the folder, or null (with an error logged) when the name escapes it.</summary>
    public string? PathOf(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or ".." || Path.IsPathRooted(name))
        {
            _log.Error($"Refused a file name outside the data folder: \"{name}\"", nameof(DataStorage));
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Directory, name));
        if (!string.Equals(Path.GetDirectoryName(full), Directory, StringComparison.Ordinal))
        {
            _log.Error($"Refused a file name outside the data folder: \"{name}\"", nameof(DataStorage));
            return null;
        }
        return full;
    }

    public void EnsureDirectory() => FileSystem.CreateDirectory(Directory);

    /// <summary>
    /// Checks that files can be created, written and removed in the folder (creating it when missing). Null when
    /// they can, otherwise what stands in the way, in words for the log.
    /// </summary>
    public string? CheckWritable()
    {
        try
        {
            if (FileSystem.Stamp(Directory).Kind is FileKind.Regular)
            {
                return $"the data folder {Directory} is a file";
            }
            EnsureDirectory();
            var probe = Path.Combine(Directory, ".write-check." + ProcessTag + ".tmp");
            using (var s = FileSystem.Create(probe))
            {
                s.WriteByte(1);
            }
            FileSystem.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {Directory} cannot be written ({ex.Message})";
        }
    }

    /// <summary>
    /// Takes the folder's lock for this program's lifetime and clears the temporary files of earlier runs (with
    /// the lock held nobody else can be writing them). <see cref="FolderLock.Held"/> when another program holds it.
    /// </summary>
    public FolderLock Lock(out string? problem)
    {
        if (_lock is not null)
        {
            problem = null;
            return FolderLock.Locked;
        }
        problem = CheckWritable();
        if (problem is not null)
        {
            return FolderLock.Unwritable;
        }
        try
        {
            _lock = FileSystem.OpenExclusive(Path.Combine(Directory, LockFileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder could be written a moment ago, so this is another program holding the lock.
            problem = $"another game is using the data folder {Directory} ({ex.Message})";
            return FolderLock.Held;
        }
        foreach (var stale in FileSystem.ListFiles(Directory, "*.tmp"))
        {
            try
            {
                FileSystem.Delete(stale);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Could not remove the stale temporary file {stale}: {ex.Message}", nameof(DataStorage));
            }
        }
        return FolderLock.Locked;
    }

    /// <summary>Gives the lock back.</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    public bool Exists(string name)
    {
        var p = PathOf(name);
        return p is not null && FileSystem.FileExists(p);
    }

    public byte[]? ReadAllBytes(string name, long maxBytes = long.MaxValue)
    {
        var p = PathOf(name);
        if (p is null || !FileSystem.FileExists(p))
        {
            return null;
        }
        if (FileSystem.FileLength(p) > maxBytes)
        {
            return null;
        }
        using var s = FileSystem.OpenRead(p);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Plain write (create or truncate). Callers that must survive a crash write atomically on top of <see cref="FileSystem"/>.</summary>
    public bool WriteAllBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var p = PathOf(name);
        if (p is null)
        {
            return false;
        }
        EnsureDirectory();
        using var s = FileSystem.Create(p);
        s.Write(bytes);
        return true;
    }

    public bool Delete(string name)
    {
        var p = PathOf(name);
        if (p is null || !FileSystem.FileExists(p))
        {
            return false;
        }
        FileSystem.Delete(p);
        return true;
    }
}
