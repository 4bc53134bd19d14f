namespace Quarrion.Platform.Tests;

public class StorageTests
{
    [Fact]
    public void A_folder_flush_reaches_the_disk_on_linux()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "quarrion-flush-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.True(RealFileSystem.FsyncDirectory(dir));
            Assert.False(RealFileSystem.FsyncDirectory(Path.Combine(dir, "missing")));
            RealFileSystem.Instance.FlushDirectory(dir);
        }
        finally
        {
            Directory.Delete(dir);
        }
    }

    [Fact]
    public void Flush_to_disk_goes_through_a_file_stream()
    {
        var path = Path.GetTempFileName();
        try
        {
            IFileSystem fs = RealFileSystem.Instance;
            using (var s = fs.Create(path))
            {
                s.Write([1, 2, 3]);
                fs.FlushToDisk(s);
                Assert.Equal(3, new FileInfo(path).Length);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
