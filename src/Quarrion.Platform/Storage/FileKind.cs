namespace Quarrion.Platform;

/// <summary>What stands at a path, seen without following a link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,
}

/// <summary>What stands at a path, with a regular file's length and last write (to tell whether it changed).</summary>
public readonly record struct FileStamp(FileKind Kind, long Length = 0, DateTime LastWriteUtc = default);
