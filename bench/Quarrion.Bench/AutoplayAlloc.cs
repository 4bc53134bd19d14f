/*
 * Steps one world from a single loop in Run, which starts only once the level is loaded, the
 * astronaut can move and the warm-up has passed. Each step is bracketed by two readings of the
 * calling thread's allocation counter. The loop fills two arrays indexed by frame, and the text is
 * built from them afterwards, so reporting adds nothing to the per-frame figures. The optional
 * sampler listens alongside, keeping its own table by type until Print closes it.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using Quarrion.Content;
using Quarrion.Content.PlayScene;
using Quarrion.Platform.Testing;
using Velmora;

namespace Quarrion.Bench;

/// <summary>
/// Plays level 1 by its autopilot, headless, at 60 frames a second for a stretch of game time and tells what each
/// frame allocated on the game's thread: the mean, the largest frame, the frames over 16 KB, and (with --types) the
/// types the runtime sampled, so a regression shows which allocation came back. Frames that load a scene are
/// counted apart: building a level is meant to allocate.
/// <code>dotnet run -c Release --project bench/Quarrion.Bench -- autoplay-alloc --minutes 20 [--warmup 10] [--types]</code>
/// </summary>
public static class AutoplayAlloc
{
    private const float FrameSeconds = 1f / 60f;
    private const long BigFrame = 16 * 1024;

    public static int Run(string[] args)
    {
        var minutes = Option(args, "--minutes", 20.0);
        var warmupSeconds = Option(args, "--warmup", 10.0);
        var types = args.Contains("--types");
        // Minutes times 60 seconds times 60 frames: the default 20 gives 72,000 steps. This is
        // game time, not wall time.
        var frames = (int)Math.Round(minutes * 60 * 60);

        using var h = new GameHarness(rethrow: false);
        GameBuild.Configure(h.World, autoplay: true);
        var start = h.World.Scenes.BuildList[0];
        h.World.Scenes.LoadNow(start.Name, start.Build, start.Index);
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 1, 30, "level 1");
        // Must follow the wait for scene index 1, because PlayLevel.Last is dereferenced here
        // without a null check.
        h.WaitUntil(() => PlayLevel.Last!.Astronaut.GetCanWeMove, 30, "the astronaut's start-up");
        h.Seconds(warmupSeconds);

        using var sampler = types ? new AllocationSampler() : null;
        // Both arrays are allocated before the first counter is read, so their size stays out of
        // the totals.
        var perFrame = new long[frames];
        var loads = new bool[frames];
        var scene = h.World.Scenes.ActiveScene;
        var totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.World.Step(FrameSeconds);
            // This counter covers the calling thread only; work done on other threads shows up
            // just in the "all threads" line.
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = h.World.Scenes.ActiveScene;
            if (!ReferenceEquals(now, scene))
            {
                loads[i] = true;
                scene = now;
            }
        }
        var totalAll = GC.GetTotalAllocatedBytes(precise: true) - totalBefore;

        Report("all frames", perFrame, _ => true);
        // Leaves out a loading frame and the one after it: a load seen at frame 500 drops 500 and
        // 501. The test for frame 0 keeps the index from reaching -1.
        Report("without scene loads", perFrame, i => !loads[i] && (i == 0 || !loads[i - 1]));
        Console.WriteLine($"scene loads: {loads.Count(l => l)}; levels passed at the end: {GameManager.Instance?.GetIsLevelPassed}");
        Console.WriteLine($"all threads: {totalAll / (double)frames:0} B/frame; collections: gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2}");
        var top = Enumerable.Range(0, frames).OrderByDescending(i => perFrame[i]).Take(10)
            .Select(i => $"{i} ({i * FrameSeconds / 60:0.0} min{(loads[i] ? ", load" : "")}): {perFrame[i]:N0} B");
        Console.WriteLine("largest frames: " + string.Join("; ", top));
        sampler?.Print();
        return 0;
    }

    private static void Report(string what, long[] perFrame, Func<int, bool> take)
    {
        long sum = 0, max = 0;
        int count = 0, over = 0, allocating = 0;
        for (var i = 0; i < perFrame.Length; i++)
        {
            if (!take(i))
            {
                continue;
            }
            var b = perFrame[i];
            count++;
            sum += b;
            max = Math.Max(max, b);
            // Strictly greater, so a frame of exactly 16,384 bytes is not counted.
            over += b > BigFrame ? 1 : 0;
            allocating += b > 0 ? 1 : 0;
        }
        // The divisor is at least 1, so a filter that takes no frame prints a mean of 0 instead of
        // NaN.
        Console.WriteLine($"{what}: {count} frames, mean {sum / (double)Math.Max(1, count):0.0} B/frame, largest {max:N0} B, "
            + $"over 16 KB: {over}, allocating at all: {allocating}");
    }

    /// <summary>
    /// Reads the argument after the first occurrence of the name. A missing name, or one with
    /// nothing after it, gives the fallback; text that is not a number throws.
    /// </summary>
    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>The runtime's allocation samples (one about every 100 KB) by type.</summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, (int Samples, long Bytes)> _byType = new();
        private bool _on;

        /// <summary>
        /// The base constructor can already call OnEventSourceCreated. Field initialisers run
        /// before it, so the table exists by then, while _on stays false and events are dropped
        /// until this body runs.
        /// </summary>
        public AllocationSampler() => _on = true;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event's name.
            if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
            {
                return;
            }
            var name = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
            // A payload without this field adds 0 bytes, but its sample is still counted.
            var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], CultureInfo.InvariantCulture) : 0;
            lock (_byType)
            {
                _byType[name] = _byType.TryGetValue(name, out var v) ? (v.Samples + 1, v.Bytes + amount) : (1, amount);
            }
        }

        public void Print()
        {
            // Cleared before printing so that events caused by the printing itself are ignored;
            // the lock keeps a late callback from changing the table while it is enumerated.
            _on = false;
            lock (_byType)
            {
                Console.WriteLine("sampled allocations by type (all threads):");
                foreach (var (name, v) in _byType.OrderByDescending(kv => kv.Value.Bytes).Take(40))
                {
                    Console.WriteLine($"  {v.Bytes,14:N0} B  {v.Samples,6}  {name}");
                }
            }
        }
    }
}
