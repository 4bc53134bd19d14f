namespace Quarrion.Platform;

/// <summary>The file operations storage needs; a test can swap in one that fails on purpose.</summary>
public interface IFileSystem
{
    bool FileExists(string path);

    long FileLength(string path);

    Stream OpenRead(string path);

    /// <summary>Creates or truncates the file.</summary>
    Stream Create(string path);

    void Delete(string path);

    /// <summary>Renames, replacing the destination if it exists.</summary>
    void Move(string source, string destination);

    void CreateDirectory(string path);

    /// <summary>Makes a directory's entries (renames, creations) durable, where the system allows.</summary>
    void FlushDirectory(string path);

    string[] ListFiles(string directory, string pattern);
}

public sealed class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool FileExists(string path) => File.Exists(path);

    public long FileLength(string path) => new FileInfo(path).Length;

    public Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);

    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096);

    public void Delete(string path) => File.Delete(path);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void FlushDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // renames are durable through the file system's journal there
        }
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            RandomAccess.FlushToDisk(handle);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Some file systems refuse to flush a directory; the data itself was flushed already.
        }
    }

    public string[] ListFiles(string directory, string pattern) =>
        Directory.Exists(directory) ? Directory.GetFiles(directory, pattern) : Array.Empty<string>();
}
