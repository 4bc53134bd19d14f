namespace Quarrion.Platform;

/// <summary>The outcome of taking the data folder's lock.</summary>
public enum FolderLock
{
    /// <summary>This program holds it.</summary>
    Locked,

    /// <summary>Another program holds it; this one must not use the folder.</summary>
    Held,

    /// <summary>The folder cannot be written at all (nothing to lock).</summary>
    Unwritable,
}
