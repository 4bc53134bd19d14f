/*
 * Checks the storage layer against the real file system: flushing, path normalising, the folder
 * lock, and how special files are treated. RealFileSystem is tested directly, and DataStorage
 * through its paths and its Lock result. Tests that touch the disk work on uniquely named
 * temporary paths and delete them in a finally block, so a failed assertion leaves nothing behind.
 * Those that depend on the platform return early elsewhere and then count as passed.
 */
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
            // A missing folder is reported as false, not thrown.
            Assert.False(RealFileSystem.FsyncDirectory(Path.Combine(dir, "missing")));
            RealFileSystem.Instance.FlushDirectory(dir);
        }
        finally
        {
            // A delete that is not recursive succeeds only on an empty folder, so it also shows
            // that flushing left no file there.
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
                // The length is read while the stream is still open, so the three bytes must have
                // left its buffer through the flush and not through closing.
                Assert.Equal(3, new FileInfo(path).Length);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Pairs of a given folder and its normal form. Trailing slashes and dot segments go, but the
    /// root must keep its only slash.
    /// </summary>
    public static TheoryData<string, string> Folders => new()
    {
        { "/tmp/quarrion-data/", "/tmp/quarrion-data" },
        { "/tmp/quarrion-data//", "/tmp/quarrion-data" },
        { "/tmp/elsewhere/../quarrion-data/./", "/tmp/quarrion-data" },
        { "/", "/" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_folder_is_normalised_once_so_its_own_files_are_inside_it(string given, string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var storage = new DataStorage(given, new Log());
        Assert.Equal(folder, storage.Directory);
        Assert.Equal(Path.Combine(folder, "coins.sav"), storage.PathOf("coins.sav"));
        // A name that climbs out of the folder gets null instead of a path.
        Assert.Null(storage.PathOf("../coins.sav"));
    }

    [Fact]
    public void A_second_holder_of_the_folder_is_refused_until_the_first_lets_go_and_stale_temporary_files_go()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarrion-lock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Planted before any lock is taken; the first successful Lock has to remove it.
        File.WriteAllBytes(Path.Combine(dir, "coins.sav.4242.tmp"), [1]);
        try
        {
            using var first = new DataStorage(dir, new Log());
            // The same folder spelled with a trailing slash, so the refusal cannot depend on equal
            // strings.
            using var second = new DataStorage(dir + "/", new Log());
            Assert.Equal(FolderLock.Locked, first.Lock(out var none));
            Assert.Null(none);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            Assert.Equal(FolderLock.Held, second.Lock(out var problem));
            Assert.Contains("another game is using the data folder", problem, StringComparison.Ordinal);
            Assert.False(second.IsLocked);

            // The using disposes this object again at the end of the block, so Dispose has to bear
            // a second call.
            first.Dispose();
            Assert.Equal(FolderLock.Locked, second.Lock(out _));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_is_a_file_cannot_be_locked_and_says_so()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The temporary file already exists, so its path can't serve as a folder. Lock reports
            // that through its result and message rather than by throwing.
            using var storage = new DataStorage(file, new Log());
            Assert.Equal(FolderLock.Unwritable, storage.Lock(out var problem));
            Assert.Contains("is a file", problem, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_pipe_is_refused_without_waiting_for_a_writer_and_a_link_is_not_followed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "quarrion-kinds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var pipe = Path.Combine(dir, "pipe");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
            {
                Assert.True(mkfifo.WaitForExit(TimeSpan.FromSeconds(30)));
            }
            var target = Path.Combine(dir, "target");
            File.WriteAllBytes(target, [1]);
            var link = Path.Combine(dir, "link");
            File.CreateSymbolicLink(link, target);
            var fs = RealFileSystem.Instance;

            // Opening a pipe for reading normally blocks until a writer appears. Running it on
            // another thread with a time limit turns such a hang into a failed test.
            await Task.Run(() => Assert.Throws<IOException>(() => fs.OpenRead(pipe))).WaitAsync(TimeSpan.FromSeconds(60));
            // The target is an ordinary readable file, so the refusal is due to the link itself.
            Assert.Throws<IOException>(() => fs.OpenRead(link));
            Assert.Equal(FileKind.Link, fs.Stamp(link).Kind);
            Assert.Equal(FileKind.Directory, fs.Stamp(dir).Kind);
            Assert.Equal(FileKind.Missing, fs.Stamp(Path.Combine(dir, "none")).Kind);
            // The stamp holds kind, length in bytes and last write time in UTC, and compares by
            // value.
            Assert.Equal(new FileStamp(FileKind.Regular, 1, File.GetLastWriteTimeUtc(target)), fs.Stamp(target));
            using var read = fs.OpenRead(target);
            Assert.Equal(1, read.ReadByte());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
