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

    /// <summary>Pushes what was written to a stream from <see cref="Create"/> through to the disk, not just the OS cache.</summary>
    void FlushToDisk(Stream stream)
    {
        if (stream is FileStream file)
        {
            file.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    string[] ListFiles(string directory, string pattern);
}

public sealed partial class RealFileSystem : IFileSystem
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
        // .NET will not open a directory as a file handle, so go to the C library: open, fsync, close.
        FsyncDirectory(path);
    }

    /// <summary>True when the directory's entries reached the disk; false where the system refuses (the data itself was flushed already).</summary>
    internal static bool FsyncDirectory(string path)
    {
        var fd = Native.open(path, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            return false;
        }
        try
        {
            return Native.fsync(fd) == 0;
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static partial class Native
    {
        [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        internal static partial int open(string path, int flags);

        [System.Runtime.InteropServices.LibraryImport("libc")]
        internal static partial int fsync(int fd);

        [System.Runtime.InteropServices.LibraryImport("libc")]
        internal static partial int close(int fd);
    }

    public string[] ListFiles(string directory, string pattern) =>
        Directory.Exists(directory) ? Directory.GetFiles(directory, pattern) : Array.Empty<string>();
}
