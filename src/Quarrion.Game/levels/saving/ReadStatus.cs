namespace Velmora.Saving;

/// <summary>What reading an identifier's file gave.</summary>
internal enum ReadStatus
{
    /// <summary>No file and no backup: a first run.</summary>
    Missing,

    /// <summary>A state was found (from the file, its backup, or a write still waiting).</summary>
    Read,

    /// <summary>The file could not be read; the content is the backup's or empty, and nothing is saved for it.</summary>
    Held,

    /// <summary>The identifier would leave the data folder.</summary>
    Refused,
}
