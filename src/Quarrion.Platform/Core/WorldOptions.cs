/*
 * Carries start-up settings to the World constructor, where a null DataDirectory becomes
 * DataStorage.DefaultDirectory().
 */
namespace Quarrion.Platform;

public sealed class WorldOptions
{
    public int Seed { get; set; } = 12345;

    public string? DataDirectory { get; set; }

    public IDateTimeSource? Dates { get; set; }

    public IFileSystem? FileSystem { get; set; }

    public bool RethrowExceptions { get; set; }
}
