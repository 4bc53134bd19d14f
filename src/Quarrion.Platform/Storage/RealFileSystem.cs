using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quarrion.Platform;

public sealed partial class RealFileSystem : IFileSystem
{
    public static readonly RealFileSystem Instance = new();

    public bool FileExists(string path) => File.Exists(path);

    // Every save looks at its file twice: the same few paths over and over, so their infos are kept and refreshed.
    private readonly Dictionary<string, FileInfo> _infos = new(StringComparer.Ordinal);

    public FileStamp Stamp(string path)
    {
        lock (_infos)
        {
            if (_infos.TryGetValue(path, out var info))
            {
                info.Refresh();
            }
            else
            {
                info = new FileInfo(path);
                if (_infos.Count >= 64)
                {
                    _infos.Clear();
                }
                _infos[path] = info;
            }
            if (info.LinkTarget is not null)
            {
                return new FileStamp(FileKind.Link);
            }
            if (info.Exists)
            {
                return new FileStamp(FileKind.Regular, info.Length, info.LastWriteTimeUtc); // a pipe too: opening it is what refuses it
            }
        }
        return new FileStamp(Directory.Exists(path) ? FileKind.Directory : FileKind.Missing);
    }

    public long FileLength(string path) => new FileInfo(path).Length;

    public Stream OpenRead(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        }
        // open(2) itself would wait on a pipe for a writer forever, and would follow a link out of the folder.
        var fd = Native.open(path, OpenReadFlags());
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 0);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{path} is not a regular file (a pipe, a socket or a device)");
        }
        return stream;
    }

    /// <summary>Read-only, non-blocking, not following a link, closed on exec: the flags differ by system and processor.</summary>
    private static int OpenReadFlags()
    {
        if (OperatingSystem.IsMacOS())
        {
            return 0x4 | 0x100 | 0x1000000;
        }
        var arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
        return 0x800 | (arm ? 0x8000 : 0x20000) | 0x80000;
    }

    public Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);

    public void Delete(string path) => File.Delete(path);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public Stream OpenExclusive(string path) => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);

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
        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int open(string path, int flags);

        [LibraryImport("libc")]
        internal static partial int fsync(int fd);

        [LibraryImport("libc")]
        internal static partial int close(int fd);
    }

    public string[] ListFiles(string directory, string pattern) =>
        Directory.Exists(directory) ? Directory.GetFiles(directory, pattern) : Array.Empty<string>();
}
