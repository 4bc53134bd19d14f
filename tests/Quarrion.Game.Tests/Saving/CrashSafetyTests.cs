/*
 * Proves that an interrupted save leaves a whole state, either the previous or the new one. The
 * first test injects a fault into one file step after another through FaultyFileSystem and reloads
 * after each with LoadedState. The second lets parallel workers start a real saving process, kill
 * it with RunAndKill and read the folder back with Inspect. Both rely on states numbered in rising
 * order, so a loaded number tells which save it came from.
 */
using System.Diagnostics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.SaveCrashChild;
using static Quarrion.Game.Tests.Saving.SaveTestKit;

namespace Quarrion.Game.Tests.Saving;

/// <summary>A save that fails or is cut off at any point leaves the old state or the new one, never less.</summary>
[Collection("ClassWide")]
public class CrashSafetyTests
{
    /// <summary>
    /// Derives all parts from n, so a mix of two saves shows up: State(3) is bought true, false,
    /// true, watched 0, 1, 2 and active index 3.
    /// </summary>
    private static SkinOwner.SaveData State(int n) => new()
    {
        boughtItems = [.. Enumerable.Range(0, n).Select(i => i % 2 == 0)],
        watchedRVCounts = [.. Enumerable.Range(0, n)],
        activeItemIndex = n,
    };

    /// <summary>
    /// Restarts the harness and returns the number of the state it loads, or -1 when nothing was
    /// saved, because the first-run index is set to -1.
    /// </summary>
    private static int LoadedState(GameHarness h, out bool savedBefore)
    {
        h.Restart();
        SkinOwner? skins = null;
        Load(h, w => skins = Entity(w, "skins").AddComponent<SkinOwner>(s => s.FirstRun.activeItemIndex = -1));
        savedBefore = skins!.LastSavedBefore == true;
        var d = skins.Data;
        if (savedBefore)
        {
            // Every part of the state must come from the same save.
            Assert.Equal(State(d.activeItemIndex).boughtItems, d.boughtItems);
            Assert.Equal(State(d.activeItemIndex).watchedRVCounts, d.watchedRVCounts);
        }
        return d.activeItemIndex;
    }

    [Theory]
    [InlineData(0)] // the very first save
    [InlineData(1)] // a save over a file without a backup
    [InlineData(2)] // a save over a file and its backup
    public void A_failure_at_any_step_of_a_save_leaves_the_old_or_the_new_state(int earlierSaves)
    {
        // Has no upper bound: the loop ends at the first failAt beyond the save's last step, so it
        // covers whatever number of steps a save takes.
        for (var failAt = 1; ; failAt++)
        {
            using var h = new GameHarness(rethrow: false);
            SkinOwner? skins = null;
            Load(h, w => skins = Entity(w, "skins").AddComponent<SkinOwner>());
            for (var i = 1; i <= earlierSaves; i++)
            {
                skins!.Data = State(i);
                Save("skins");
            }
            // Installed only after the earlier saves, so step 1 is the first step of the save
            // under test.
            var faulty = new FaultyFileSystem { FailAt = failAt };
            h.World.Storage.FileSystem = faulty;
            skins!.Data = State(10);
            Save("skins");
            // The failing step is counted too, and more steps may follow it, hence at least and
            // not equal. With six steps in a save, failAt 7 is never reached and the save counts
            // as whole.
            var failed = faulty.Steps >= failAt;
            Assert.Equal(failed, h.Log.Contains("injected failure", LogLevel.Error));

            var loaded = LoadedState(h, out var savedBefore);
            // With no earlier save the old state is the first-run value; otherwise it is the last
            // one saved, numbered earlierSaves.
            var old = earlierSaves == 0 ? -1 : earlierSaves;
            Assert.True(loaded == old || loaded == 10, $"fault at step {failAt} ({string.Join(", ", faulty.Log)}): loaded {loaded}");
            Assert.Equal(loaded != -1, savedBefore);
            if (!failed)
            {
                Assert.Equal(10, loaded);
                // The first unreached failAt is one more than the number of steps, so above 4
                // means at least four steps.
                Assert.True(failAt > 4, "a save takes at least a create, a write, a flush and a rename");
                return;
            }

            // The next save after the fault goes through and is what loads.
            var next = h.World.FindObjectOfType<SkinOwner>()!;
            next.Data = State(11);
            Save("skins");
            Assert.Equal(11, LoadedState(h, out _));
        }
    }

    [Fact]
    public void A_process_killed_while_saving_in_a_loop_always_leaves_the_old_or_the_new_state()
    {
        var child = typeof(CrashOwner).Assembly.Location;
        // The unique name keeps test runs that share the temp folder apart.
        var root = Path.Combine(Path.GetTempPath(), "quarrion-crash-" + Guid.NewGuid().ToString("N"));
        const int workers = 6;
        const int killsPerWorker = 50;
        var failures = new List<string>();
        var kills = 0;
        var budget = Stopwatch.StartNew();
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
            {
                // A worker keeps its folder for all its runs, so the child goes on from the state
                // that the previous kill left.
                var dir = Path.Combine(root, worker.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                var random = new Random(1000 + worker);
                // A busy machine makes fewer runs in the time, never weaker ones: each kill lands after real saves.
                for (var i = 0; i < killsPerWorker && (i < 4 || budget.Elapsed < TimeSpan.FromSeconds(40)); i++)
                {
                    var (loaded, lastSaved, error) = RunAndKill(child, dir, random.Next(1, 30));
                    var (state, consistent, ok) = Inspect(dir);
                    // The lock guards both the list and the kill count, which the workers share.
                    lock (failures)
                    {
                        kills++;
                        // The file must hold at least the newest state the child reported. It may
                        // hold one more, since a save can finish just before the kill cuts off its
                        // report: after loading 40 and reporting 47, both 47 and 48 are right.
                        var floor = Math.Max(loaded, lastSaved);
                        if (error is not null)
                        {
                            failures.Add($"worker {worker} run {i}: {error}");
                        }
                        else if (lastSaved <= loaded)
                        {
                            // A run without a new save proves nothing about saving, so it counts
                            // as a failure and not as a pass.
                            failures.Add($"worker {worker} run {i}: killed before any save (loaded {loaded}, last saved {lastSaved})");
                        }
                        else if (!ok || !consistent || state < floor || state > floor + 1)
                        {
                            failures.Add($"worker {worker} run {i}: loaded {loaded}, last saved {lastSaved}, file holds {state} (consistent {consistent}, readable {ok})");
                        }
                    }
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        Assert.Empty(failures);
        Assert.True(kills >= workers * 4, $"only {kills} kills ran");
    }

    /// <summary>
    /// Starts the saving child and kills it hard once it has reported <paramref name="savesBeforeKill"/> saves; it
    /// goes on saving while the kill is on its way, so the kill lands somewhere inside a later save.
    /// </summary>
    private static (int Loaded, int LastSaved, string? Error) RunAndKill(string childDll, string dir, int savesBeforeKill)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(dir);
        using var p = Process.Start(start)!;
        // Stays at -1 until the child reports, so a child that prints nothing is told apart from
        // one that loaded state 0.
        var loaded = -1;
        var lastSaved = -1;
        var saves = 0;
        // Set either by the wanted number of saves or by the end of the child's output, so a child
        // that dies early does not hold the test for the full minute.
        var enough = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                enough.Set(); // the child is gone
                return;
            }
            // A line is a word and a number. The word "loaded" gives the state the child started
            // from; any other word is taken as a finished save.
            var parts = e.Data.Split(' ');
            var n = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] == "loaded")
            {
                Volatile.Write(ref loaded, n);
                return;
            }
            // Stored before the count goes up, so once the wait ends this save's number is already
            // visible to the waiting thread.
            Volatile.Write(ref lastSaved, n);
            if (Interlocked.Increment(ref saves) >= savesBeforeKill)
            {
                enough.Set();
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var saved = enough.Wait(TimeSpan.FromSeconds(60));
        p.Kill();
        p.WaitForExit(); // also drains the output read so far
        lock (errors)
        {
            if (!saved)
            {
                return (-1, -1, $"the child made {Volatile.Read(ref saves)} saves in 60 s: {errors}");
            }
            // Read only after the output is drained, so lastSaved includes reports that arrived
            // while the kill was under way. Anything on the error stream fails the run, however
            // many saves it made.
            return (loaded, lastSaved, errors.Length > 0 ? errors.ToString() : null);
        }
    }

    /// <summary>What a new run restores from the folder.</summary>
    private static (int State, bool Consistent, bool Ok) Inspect(string dir)
    {
        using var h = new GameHarness(dataDirectory: dir, rethrow: false);
        var owner = Program.BuildScene(h.World);
        // The load is good if nothing was logged as an error and the state was restored. A counter
        // of 0 without a restore is accepted as a folder with no save yet.
        return (owner.Counter, owner.Consistent, h.Log.Count(LogLevel.Error) == 0 && (owner.Restored || owner.Counter == 0));
    }
}
