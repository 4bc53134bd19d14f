/*
 * Drives DigBench by hand along one of three paths chosen by the first argument: timing rounds of
 * fresh digs, hashing the resulting piece, or measuring time, growth and upload size on three
 * piece sizes. Without BenchmarkDotNet to call the set-up methods, each path must keep their order
 * itself: Setup once, FreshPiece before every round, and WearDown only on a piece FreshPiece has
 * just made. A round is 24 digs, matching the batches in which the bench spaces its points.
 */
using System.Diagnostics;
using System.Numerics;
using Quarrion.Content;
using Quarrion.Platform;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Bench;

/// <summary>
/// `-- probe`: what one dig touches and sends to the GPU on each benchmark piece, measured outside
/// BenchmarkDotNet (a quick look, not the benchmark).
/// </summary>
public static class DigProbe
{
    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "fresh")
        {
            // Many rounds of the benchmark's fresh-piece digs only, for a sampling profiler.
            var triangles = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 80_000;
            var b = new DigBench { Triangles = triangles };
            b.Setup();
            // At least one round is needed, since the median and p10 are read from the list by
            // index.
            var rounds = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 200;
            var all = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                b.FreshPiece();
                var w = Stopwatch.StartNew();
                b.Dig();
                // Ticks become microseconds, then a mean per dig: at 10,000,000 ticks a second,
                // 2,400 ticks are 240 us, or 10 us a dig. The percentiles are therefore over round
                // means, not single digs.
                all.Add(w.ElapsedTicks * 1e6 / Stopwatch.Frequency / 24);
            }
            all.Sort();
            Console.WriteLine(FormattableString.Invariant($"{triangles} triangles, {rounds} rounds of 24 fresh digs: median {all[all.Count / 2]:F1} us, p10 {all[all.Count / 10]:F1} us"));
            return;
        }
        if (args.Length > 0 && args[0] == "digest")
        {
            // A digest of the piece after the worn-down digs and one round of fresh ones: a change meant to keep
            // the dig's results must keep it.
            var triangles = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
            // The bench seeds its random points and walk with constants, so runs with the same
            // triangle count dig the same places and their digests can be compared.
            var b = new DigBench { Triangles = triangles };
            b.Setup();
            b.FreshPiece();
            b.WearDown();
            b.Dig();
            Console.WriteLine(FormattableString.Invariant($"{triangles} triangles: digest {Digest(b.Part!):X16}"));
            return;
        }
        foreach (var triangles in new[] { 20_000, 80_000, 320_000 })
        {
            var bench = new DigBench { Triangles = triangles };
            bench.Setup();
            long sent = 0, appended = 0, ticks = 0;
            var digs = 0;
            var samples = new List<double>();
            var worn = new List<double>();
            for (var round = 0; round < 20; round++)
            {
                bench.FreshPiece();
                // Rounds 4, 9, 14 and 19 are worn ones, giving 96 worn samples against 384 fresh
                // ones. Only the fresh rounds feed the totals and the per-dig means.
                if (round % 5 == 4)
                {
                    // A piece after many digs elsewhere on it: the same digs should cost the same.
                    bench.WearDown();
                    for (var i = 0; i < 24; i++)
                    {
                        var w = Stopwatch.StartNew();
                        bench.Part!.Dig(bench.NextPoint(), 0.35f);
                        worn.Add(w.ElapsedTicks * 1e6 / Stopwatch.Frequency);
                    }
                    continue;
                }
                var part = bench.Part!;
                var mesh = part._mesh!;
                for (var i = 0; i < 24; i++)
                {
                    // Vertices and both index lists are added together, so the difference after
                    // the dig is net growth; elements rewritten in place do not count here.
                    var before = part.VertexCount + part.IndexCount(0) + part.IndexCount(1);
                    var sw = Stopwatch.StartNew();
                    part.Dig(bench.NextPoint(), 0.35f);
                    ticks += sw.ElapsedTicks;
                    samples.Add(sw.ElapsedTicks * 1e6 / Stopwatch.Frequency);
                    digs++;
                    appended += part.VertexCount + part.IndexCount(0) + part.IndexCount(1) - before;
                    // Read after the stopwatch figures are taken, and before TakeChanges, so each
                    // dig is charged with its own dirty ranges. A vertex and an index each count
                    // as one element.
                    sent += mesh.DirtyVertexRanges.Sum(r => r.Count) + mesh.DirtyIndexRanges(0).Sum(r => r.Count) + mesh.DirtyIndexRanges(1).Sum(r => r.Count);
                    mesh.TakeChanges();
                }
            }
            worn.Sort();
            Console.WriteLine(FormattableString.Invariant($"after {DigBench.EarlierDigs} digs: median {worn[worn.Count / 2]:F1} us"));
            samples.Sort();
            // With 384 sorted samples these are entries 192, 345 and the last.
            Console.WriteLine(FormattableString.Invariant($"median {samples[samples.Count / 2]:F1} us, p90 {samples[samples.Count * 9 / 10]:F1} us, max {samples[^1]:F1} us"));
            Console.WriteLine(FormattableString.Invariant(
                $"{triangles,7} triangles: {ticks * 1e6 / Stopwatch.Frequency / digs,8:F1} us/dig, appended {appended / (double)digs,7:F0} elements/dig, sent {sent / (double)digs,7:F0} elements/dig"));
        }
    }

    /// <summary>
    /// Hashes in the manner of 64-bit FNV-1a, but a 32-bit word at a time instead of a byte. Order
    /// matters: the same surface with its vertices or triangles stored in another order gives
    /// another digest.
    /// </summary>
    private static ulong Digest(AstroidPart part)
    {
        var h = 14695981039346656037UL;
        void Mix(int x)
        {
            // The cast to uint stops a negative value from spreading its sign into the upper half:
            // -1 enters as 0xFFFFFFFF. The product has to wrap, so this needs unchecked
            // arithmetic.
            h = (h ^ (uint)x) * 1099511628211UL;
        }
        // Compares exact bits, so even a last-digit rounding change, or 0 turning into -0, alters
        // the digest.
        void MixF(float f) => Mix(BitConverter.SingleToInt32Bits(f));
        Mix(part.VertexCount);
        // Bounded by the piece's own count, not the array's length, so entries past the count have
        // no effect.
        for (var i = 0; i < part.VertexCount; i++)
        {
            MixF(part._vertices[i].X);
            MixF(part._vertices[i].Y);
            MixF(part._vertices[i].Z);
            MixF(part._normals[i].X);
            MixF(part._normals[i].Y);
            MixF(part._normals[i].Z);
            MixF(part._uvList[i].X);
            MixF(part._uvList[i].Y);
        }
        for (var s = 0; s < 2; s++)
        {
            var idx = part.Indexes(s);
            Mix(part.IndexCount(s));
            for (var i = 0; i < part.IndexCount(s); i++)
            {
                Mix(idx[i]);
            }
        }
        MixF(part.AreaDeletedOfSurface);
        return h;
    }
}
