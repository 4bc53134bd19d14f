/*
 * Injects file errors under a running save system and checks what is left on disk, what Save
 * returns, what is logged and whether the notice shows. Most tests first call TwoSaves, which
 * leaves 2 in the coin file and 1 in its backup, then Rerun, which starts a new run on the same
 * folder through a FaultyFileSystem. Its Refuse callback gets the operation and path and returns
 * the exception to throw, or null to let the call through. Many tests end with another Rerun on
 * the real file system, so that the coin value read back proves what was on disk: 2 for the newer
 * file, 1 for the backup, -1 for defaults.
 */
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Velmora.Saving;
using static Quarrion.Game.Tests.Saving.SaveTestKit;

namespace Quarrion.Game.Tests.Saving;

/// <summary>
/// Files that cannot be read right now, folders that cannot be written, disks that fill up: nothing on disk is
/// lost, nothing is written over a file that could not be read, and the player is told while progress is not saved.
/// </summary>
[Collection("ClassWide")]
public class SaveFaultTests
{
    /// <summary>A coin file holding 2 with a backup holding 1.</summary>
    private static void TwoSaves(GameHarness h)
    {
        CoinOwner? coins = null;
        Load(h, w => coins = Entity(w, "coins").AddComponent<CoinOwner>());
        coins!.Data.coin = 1;
        Save("coins");
        coins.Data.coin = 2;
        // The second save turns the file holding 1 into the backup before the one holding 2 takes
        // its place.
        Save("coins");
    }

    /// <summary>A new run on the same folder through <paramref name="files"/>, with the coin owner loaded.</summary>
    private static CoinOwner Rerun(GameHarness h, IFileSystem files)
    {
        h.Restart();
        // Set after the restart and before Load, because the restore inside Load already has to go
        // through the given file system.
        h.World.Storage.FileSystem = files;
        CoinOwner? coins = null;
        // -1 is never saved by these tests, so reading it back means the owner got its defaults
        // and neither file was used.
        Load(h, w => coins = Entity(w, "coins").AddComponent<CoinOwner>(c => c.FirstRun.coin = -1));
        return coins!;
    }

    private static bool NoticeShown(GameHarness h)
    {
        // Runs one frame first so the notice can catch up with the state of the store; each call
        // therefore moves the game on by a frame. A world without a notice counts as not shown.
        h.Frame();
        return h.World.FindObjectOfType<SaveNotice>()?.IsShown == true;
    }

    /// <summary>
    /// The trailing star also matches numbered names such as coins.sav.unreadable.7.
    /// </summary>
    private static string[] SetAside(GameHarness h) => Directory.GetFiles(h.DataDirectory, "*.unreadable*");

    public static TheoryData<string> ReadTroubles => ["mode 000", "locked by another program", "I/O error", "vanished"];

    /// <summary>
    /// Answers only for the one operation each trouble strikes and gives null for the rest. "I/O
    /// error" lets the file open and fails on the read; "vanished" reports a missing file although
    /// it is still on disk, and must be held like the others.
    /// </summary>
    private static Exception? Trouble(string name, string operation) => (name, operation) switch
    {
        ("mode 000", "open") => new UnauthorizedAccessException("Access to the path is denied."),
        ("locked by another program", "open") => new IOException("The process cannot access the file because it is being used by another process."),
        ("I/O error", "read") => new IOException("Input/output error"),
        ("vanished", "open") => new FileNotFoundException("Could not find file."),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(ReadTroubles))]
    public void A_file_that_cannot_be_read_stays_as_it_is_and_its_entity_is_not_saved_over_it(string trouble)
    {
        using var h = new GameHarness(rethrow: false);
        TwoSaves(h);
        var main = File.ReadAllBytes(SavePath(h, "coins"));
        var backup = File.ReadAllBytes(SavePath(h, "coins") + ".bak");
        // The path must match exactly, so the backup, whose name goes on with .bak, can still be
        // read.
        var files = new FaultyFileSystem { Refuse = (op, path) => path == SavePath(h, "coins") ? Trouble(trouble, op) : null };

        var coins = Rerun(h, files);
        Assert.Equal(1, coins.Data.coin); // the backup is shown, the newer file is kept for a later run
        coins.Data.coin = 7;
        Assert.False(SaveWrapper.instance!.Save("coins"));
        // A second try on the held file. It must change nothing and, by the error count below, log
        // nothing more.
        Save("coins");

        Assert.Equal(main, File.ReadAllBytes(SavePath(h, "coins")));
        Assert.Equal(backup, File.ReadAllBytes(SavePath(h, "coins") + ".bak"));
        // A file that cannot be read for now is not treated as damaged, so it is not moved aside.
        Assert.Empty(SetAside(h));
        Assert.Equal(1, h.Log.Count(LogLevel.Error));
        Assert.True(h.Log.Contains("cannot be read", LogLevel.Error));
        Assert.True(NoticeShown(h));

        // Once it reads again, the newest state is all there.
        Assert.Equal(2, Rerun(h, RealFileSystem.Instance).Data.coin);
    }

    [Fact]
    public void With_both_files_unreadable_the_owner_gets_defaults_and_nothing_is_written()
    {
        using var h = new GameHarness(rethrow: false);
        TwoSaves(h);
        // The path is ignored, so the main file and the backup both refuse to open and only the
        // defaults are left.
        var files = new FaultyFileSystem { Refuse = (op, _) => op == "open" ? new UnauthorizedAccessException("denied") : null };
        var coins = Rerun(h, files);
        Assert.Equal(-1, coins.Data.coin);
        coins.Data.coin = 9;
        Assert.False(SaveWrapper.instance!.Save("coins"));
        Assert.True(NoticeShown(h));
        // Still 2: the 9 set above never reached the disk.
        Assert.Equal(2, Rerun(h, RealFileSystem.Instance).Data.coin);
    }

    [Fact]
    public void A_file_refused_while_the_game_runs_is_held_too()
    {
        using var h = new GameHarness(rethrow: false);
        TwoSaves(h);
        var coins = Rerun(h, RealFileSystem.Instance);
        // The same bytes go back in, so the content stays at 2 while the file counts as changed
        // since it was loaded.
        File.WriteAllBytes(SavePath(h, "coins"), File.ReadAllBytes(SavePath(h, "coins"))); // touched by someone else
        // Swapped in after a normal load, so the refusal is first met inside Save.
        h.World.Storage.FileSystem = new FaultyFileSystem { Refuse = (op, _) => op == "open" ? new IOException("locked") : null };
        coins.Data.coin = 5;
        Assert.False(SaveWrapper.instance!.Save("coins"));
        Assert.Equal(2, Rerun(h, RealFileSystem.Instance).Data.coin);
    }

    [Fact]
    public void Set_aside_files_never_replace_an_earlier_one_and_the_newest_few_are_kept()
    {
        using var h = new GameHarness();
        // Two runs more than the limit, so the files of runs 1 and 2 must be gone at the end and
        // those from run 3 on must remain.
        for (var i = 1; i <= SaveFileStore.c_keptSetAsides + 2; i++)
        {
            // The first byte is the number of the run and tells the files apart later. These two
            // bytes are no valid save, so the run that follows sets them aside.
            File.WriteAllBytes(SavePath(h, "coins"), [(byte)i, 0xFF]);
            Rerun(h, RealFileSystem.Instance);
        }
        // Sorted by content, since GetFiles promises no order and the names do not have to follow
        // the runs.
        var kept = SetAside(h).Select(f => File.ReadAllBytes(f)[0]).Order().ToArray();
        Assert.Equal(Enumerable.Range(3, SaveFileStore.c_keptSetAsides).Select(i => (byte)i), kept);
        // The 7 is written out rather than derived from c_keptSetAsides, so a change of that limit
        // may need a change here.
        Assert.True(File.Exists(SavePath(h, "coins") + ".unreadable.7"));
    }

    [Fact]
    public void A_full_disk_keeps_the_old_file_shows_the_notice_and_the_save_goes_through_once_there_is_room()
    {
        using var h = new GameHarness(rethrow: false);
        TwoSaves(h);
        var full = false;
        // The callback reads the local variable at each call, so setting full later switches the
        // fault on and off without a new file system.
        var files = new FaultyFileSystem { Refuse = (op, _) => full && op == "write" ? new IOException("No space left on device") : null };
        var coins = Rerun(h, files);
        // Shows that the notice is absent before the disk fills, so its later appearance comes
        // from the failed saves.
        Assert.False(NoticeShown(h));
        full = true;

        coins.Data.coin = 3;
        Assert.False(SaveWrapper.instance!.Save("coins"));
        coins.Data.coin = 4;
        Assert.False(SaveWrapper.instance!.Save("coins"));
        Assert.True(NoticeShown(h));
        Assert.Equal(1, h.Log.Count(LogLevel.Error)); // one line per cause, not one per save
        Assert.True(h.Log.Contains("No space left on device", LogLevel.Error));
        // A failed write must not leave its half-written temporary file behind.
        Assert.Empty(Directory.GetFiles(h.DataDirectory, "*.tmp"));

        full = false;
        // Nobody calls Save here. The half second past the interval lets the store's own retry
        // come due within the frames that run.
        h.Seconds(SaveFileStore.c_retrySeconds + 0.5);
        Assert.False(NoticeShown(h));
        // The retry writes the newest waiting state, 4, and not the 3 that failed first.
        Assert.Equal(4, Rerun(h, RealFileSystem.Instance).Data.coin);
    }

    [Fact]
    public void A_write_still_waiting_when_the_run_ends_gets_a_last_try()
    {
        using var h = new GameHarness(rethrow: false);
        TwoSaves(h);
        var full = true;
        var coins = Rerun(h, new FaultyFileSystem { Refuse = (op, _) => full && op == "write" ? new IOException("No space left on device") : null });
        coins.Data.coin = 8;
        // This write fails and stays waiting, because the disk is full from the start of the run.
        Save("coins");
        // There is room again, but no frame runs after this, so the timed retry gets no chance.
        // The restart inside Rerun is what has to write the 8.
        full = false;
        Assert.Equal(8, Rerun(h, RealFileSystem.Instance).Data.coin);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_noticed_before_the_first_frame_and_once_it_can_the_notice_goes()
    {
        using var h = new GameHarness(rethrow: false);
        var readOnly = true;
        // The or is part of the pattern, so both operations are refused only while readOnly is
        // true.
        var files = new FaultyFileSystem { Refuse = (op, _) => readOnly && op is "create" or "rename" ? new UnauthorizedAccessException("Read-only file system") : null };
        Rerun(h, files);
        // Read right after the load and before NoticeShown runs a frame. No save has been asked
        // for, so the problem was found without one.
        Assert.NotNull(h.World.FindObjectOfType<SavingSystem>()!.SaveProblem);
        Assert.True(NoticeShown(h));
        Assert.True(h.Log.Contains("cannot be written", LogLevel.Error));

        readOnly = false;
        // No save is waiting here, so the retry has to find out by itself that the folder can be
        // written again.
        h.Seconds(SaveFileStore.c_retrySeconds + 0.5);
        Assert.False(NoticeShown(h));
        Assert.True(SaveWrapper.instance!.Save("coins"));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_noticed_from_the_first_frame()
    {
        // GetTempFileName also creates the file, so the data folder's path is taken by something
        // that is not a folder.
        var file = Path.GetTempFileName();
        try
        {
            var world = new World(new WorldOptions { DataDirectory = file });
            // No scene is loaded and no frame runs: asking for the store of the world is enough to
            // find the problem.
            Assert.NotNull(SaveFileStore.Of(world).Problem);
            Assert.Contains("is a file", SaveFileStore.Of(world).Problem, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    public static TheoryData<string> NotRegular => ["pipe", "link out of the folder", "folder"];

    [Theory]
    [MemberData(nameof(NotRegular))]
    public async Task Only_regular_files_are_opened_and_what_is_in_the_way_is_reported_once(string kind)
    {
        // Windows has no mkfifo command, so the test ends here and counts as passed there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var h = new GameHarness(rethrow: false);
        var path = SavePath(h, "coins");
        // Stands outside the data folder with known bytes, to show whether a save was written
        // through the link. The random name keeps parallel runs apart.
        var outside = Path.Combine(Path.GetTempPath(), "quarrion-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(outside, [1, 2, 3]);
        try
        {
            switch (kind)
            {
                case "pipe":
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                    {
                        Assert.True(mkfifo.WaitForExit(TimeSpan.FromSeconds(30)));
                    }
                    break;
                case "link out of the folder":
                    File.CreateSymbolicLink(path, outside);
                    break;
                default:
                    Directory.CreateDirectory(path);
                    break;
            }

            // A pipe with no writer would block open(2) forever; a bounded wait turns that into a failure.
            var coins = await Task.Run(() => Rerun(h, RealFileSystem.Instance)).WaitAsync(TimeSpan.FromSeconds(60));
            // There is no backup in this test, so the owner starts from its defaults.
            Assert.Equal(-1, coins.Data.coin);
            for (var i = 0; i < 3; i++)
            {
                coins.Data.coin = i;
                Assert.False(SaveWrapper.instance!.Save("coins"));
            }
            // One line for the load and the three saves together.
            Assert.Equal(1, h.Log.Count(LogLevel.Error));
            Assert.True(NoticeShown(h));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(outside));
            Assert.NotEqual(FileKind.Missing, RealFileSystem.Instance.Stamp(path).Kind); // left where it is
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_failing_save_removes_its_own_temporary_file_only()
    {
        using var h = new GameHarness(rethrow: false);
        TwoSaves(h);
        // Has the form of a temporary file that another process would be using for the same save.
        var theirs = SavePath(h, "coins") + ".other.tmp";
        File.WriteAllBytes(theirs, [1]);
        // Writing still works and only the rename for the coin file fails, so the save breaks at
        // another step than on a full disk.
        var coins = Rerun(h, new FaultyFileSystem { Refuse = (op, path) => op == "rename" && path == SavePath(h, "coins") ? new IOException("injected") : null });
        // The tag becomes part of the temporary name, here coins.sav.mine.tmp, so it has to be set
        // before the save.
        h.World.Storage.ProcessTag = "mine";
        coins.Data.coin = 3;
        Assert.False(SaveWrapper.instance!.Save("coins"));
        Assert.True(File.Exists(theirs));
        Assert.False(File.Exists(SavePath(h, "coins") + ".mine.tmp"));
    }
}
