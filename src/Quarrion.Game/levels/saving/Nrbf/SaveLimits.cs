namespace Velmora.Saving.Nrbf;

/// <summary>
/// The one table of what a save may hold. The reader refuses a file past any of these and the writer refuses to
/// write one, so nothing saved can come back as damaged.
/// </summary>
internal static class SaveLimits
{
    /// <summary>Real saves are a few KB; anything far past that is not ours.</summary>
    public const int c_maxFileBytes = 64 * 1024;

    /// <summary>Entries of one map: identifiers in a file, components on an entity.</summary>
    public const int c_maxMapEntries = 256;

    public const int c_maxMembers = 64;

    public const int c_maxListLength = 4096;
}

/// <summary>A state the writer will not write because the reader would refuse it.</summary>
internal sealed class SaveLimitException(string message) : Exception(message);
