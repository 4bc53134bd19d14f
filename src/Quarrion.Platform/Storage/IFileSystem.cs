namespace Quarrion.Platform;

/// <summary>The file operations storage needs; a test can swap in one that fails on purpose.</summary>
public interface IFileSystem
{
    bool FileExists(string path);

    /// <summary>What is at the path (a link is reported as a link, never followed), in one look.</summary>
    FileStamp Stamp(string path);

    long FileLength(string path);

    /// <summary>Opens a regular file for reading; never blocks on a pipe and never follows a link (both throw an <see cref="IOException"/>).</summary>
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

    /// <summary>Opens (creating) a file that no other holder may open while this stream lives; throws when another holds it.</summary>
    Stream OpenExclusive(string path);

    string[] ListFiles(string directory, string pattern);
}
