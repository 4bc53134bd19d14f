namespace Quarrion.Platform;

/// <summary>
/// The persistent data folder. Names are plain file names inside it; a name that would reach outside the folder
/// is refused.
/// </summary>
public sealed class DataStorage
{
    private readonly Log _log;

    public DataStorage(string directory, Log log, IFileSystem? fileSystem = null)
    {
        Directory = Path.GetFullPath(directory);
        _log = log;
        FileSystem = fileSystem ?? RealFileSystem.Instance;
    }

    public string Directory { get; }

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
