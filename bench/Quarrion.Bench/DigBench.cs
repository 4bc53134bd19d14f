using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Quarrion.Content;
using Quarrion.Platform;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Bench;

/// <summary>
/// One dig on pieces of about 20k, 80k and 320k surface triangles at the same surface density (bigger pieces
/// are bigger patches), at fresh random surface points, against a general mesh boolean (manifold-3d in a
/// persistent Node process subtracting a 16-segment sphere of the same radius) and that process's bare round
/// trip, which is to be taken off the boolean's time. <see cref="DigAfterManyDigs"/> digs the same fresh points on a
/// piece that has already taken ten thousand digs along a wandering path elsewhere on it, as a long session leaves
/// a piece: its tables full of cut vertices and walls, its spare room used up and its slots handed on.
/// </summary>
[Config(typeof(DigBenchConfig))]
public class DigBench
{
    /// <summary>
    /// One invocation per iteration (each starts on a fresh piece); tiered compilation off so the few calls of a
    /// short run measure optimised code, as a long play session runs it.
    /// </summary>
    private sealed class DigBenchConfig : ManualConfig
    {
        public DigBenchConfig()
        {
            AddJob(Job.Default
                .WithStrategy(RunStrategy.Throughput)
                .WithWarmupCount(3)
                .WithIterationCount(15)
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
            AddDiagnoser(MemoryDiagnoser.Default);
            AddColumn(StatisticColumn.Median);
        }
    }

    private const int DigsPerIteration = 24;
    internal const int EarlierDigs = 10_000;
    private const int BooleansPerIteration = 2;
    private const int PingsPerIteration = 200;
    private const float Radius = 0.35f;
    private const float Edge = AsteroidLevels.c_surfaceEdge; // the triangle size of the game's pieces

    private World _world = null!;
    private RockShape _shape = null!;
    private Mesh _authored = null!;
    private AstroidPart? _part;
    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3[] _walk = Array.Empty<Vector3>();
    private int _next;
    private Process? _node;
    private Vector3[] _stageVertices = Array.Empty<Vector3>();
    private int[] _stageIndexes = Array.Empty<int>();

    internal AstroidPart? Part => _part;

    internal Vector3 NextPoint() => _points[_next++];

    [Params(20_000, 80_000, 320_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var quads = (int)MathF.Round(MathF.Sqrt(Triangles / 2f));
        // Same triangle size on every piece: the sphere grows with the patch.
        _shape = new RockShape(42, Edge * quads / (MathF.PI / 2f));
        _authored = AsteroidMeshFactory.BuildPiece(_shape, 4, -1f, 1f, -1f, 1f, quads, quads);
        _world = new World(new WorldOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "quarrion-bench") });
        _points = FreshPoints(new Random(7), 4096);
        _walk = Walk(new Random(11), EarlierDigs);
        _stageVertices = new Vector3[_authored.VertexCount * 4];
        _stageIndexes = new int[_authored.GetIndices(0).Length * 4];
    }

    /// <summary>Dig centres on the surface near the face centre, each at least a dig diameter from the others of its iteration.</summary>
    private Vector3[] FreshPoints(Random rng, int count)
    {
        var points = new Vector3[count];
        var span = 2.6f / _shape.Radius; // about 2.6 units either side of the centre, on every piece
        var batch = new List<Vector3>();
        for (var i = 0; i < count; i++)
        {
            if (i % DigsPerIteration == 0)
            {
                batch.Clear();
            }
            Vector3 p;
            var tries = 0;
            do
            {
                var u = ((float)rng.NextDouble() * 2f - 1f) * span;
                var v = ((float)rng.NextDouble() * 2f - 1f) * span;
                p = _shape.SurfacePoint(AsteroidMeshFactory.Direction(4, u, v));
            }
            while (batch.Exists(b => Vector3.Distance(b, p) < 2.2f * Radius) && ++tries < 200);
            batch.Add(p);
            points[i] = p;
        }
        return points;
    }

    /// <summary>
    /// A hit sphere wandering over the face a little further each step than the movement gate, turning at random
    /// and kept off the middle where the measured digs land (and out of the face's last tenth).
    /// </summary>
    private Vector3[] Walk(Random rng, int count)
    {
        var points = new Vector3[count];
        var keepOff = (2.6f + (3f * Radius)) / _shape.Radius;
        var step = 0.07f / _shape.Radius;
        float u = -0.85f, v = -0.85f;
        var heading = (float)(rng.NextDouble() * MathF.Tau);
        for (var i = 0; i < count; i++)
        {
            for (var tries = 0; tries < 50; tries++)
            {
                var a = heading + (((float)rng.NextDouble() - 0.5f) * 0.6f);
                var nu = u + (step * MathF.Cos(a));
                var nv = v + (step * MathF.Sin(a));
                var inside = MathF.Abs(nu) < 0.9f && MathF.Abs(nv) < 0.9f;
                var middle = MathF.Abs(nu) < keepOff && MathF.Abs(nv) < keepOff;
                if (inside && !middle)
                {
                    (u, v, heading) = (nu, nv, a);
                    break;
                }
                heading = (float)(rng.NextDouble() * MathF.Tau);
            }
            points[i] = _shape.SurfacePoint(AsteroidMeshFactory.Direction(4, u, v));
        }
        return points;
    }

    [IterationSetup(Targets = [nameof(Dig), nameof(DigAndUpload)])]
    public void FreshPiece()
    {
        if (_part is not null)
        {
            _world.DestroyImmediate(_part.GameObject);
        }
        var go = _world.CreateObject("Piece");
        go.AddComponent<MeshFilter>(f => f.SharedMesh = _authored);
        _part = go.AddComponent<AstroidPart>();
        _part.PrepareImmediately();
        _part._mesh!.TakeChanges();
        _next = (_next / DigsPerIteration * DigsPerIteration) % (_points.Length - DigsPerIteration);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>A fresh piece worn by <see cref="EarlierDigs"/> digs elsewhere on it.</summary>
    [IterationSetup(Target = nameof(DigAfterManyDigs))]
    public void WornPiece()
    {
        FreshPiece();
        WearDown();
    }

    internal void WearDown()
    {
        var part = _part!;
        foreach (var p in _walk)
        {
            part.Dig(p, Radius);
        }
        part._mesh!.TakeChanges();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark(OperationsPerInvoke = DigsPerIteration)]
    public float DigAfterManyDigs() => Dig();

    [Benchmark(OperationsPerInvoke = DigsPerIteration)]
    public float Dig()
    {
        var part = _part!;
        for (var i = 0; i < DigsPerIteration; i++)
        {
            part.Dig(_points[_next++], Radius);
        }
        return part.AreaDeletedOfSurface;
    }

    /// <summary>A dig followed by what a renderer sends to the GPU: only the ranges the dig marked.</summary>
    [Benchmark(OperationsPerInvoke = DigsPerIteration)]
    public int DigAndUpload()
    {
        var part = _part!;
        var mesh = part._mesh!;
        var sent = 0;
        for (var i = 0; i < DigsPerIteration; i++)
        {
            part.Dig(_points[_next++], Radius);
            var verts = mesh.Vertices;
            var vertexRanges = mesh.DirtyVertexRanges;
            for (var k = 0; k < vertexRanges.Count; k++)
            {
                var r = vertexRanges[k];
                verts.AsSpan(r.Start, r.Count).CopyTo(_stageVertices);
                mesh.Normals.AsSpan(r.Start, r.Count).CopyTo(_stageVertices.AsSpan(r.Count));
                sent += r.Count;
            }
            for (var s = 0; s < 2; s++)
            {
                var idx = mesh.GetIndices(s);
                var indexRanges = mesh.DirtyIndexRanges(s);
                for (var k = 0; k < indexRanges.Count; k++)
                {
                    var r = indexRanges[k];
                    idx.AsSpan(r.Start, r.Count).CopyTo(_stageIndexes);
                    sent += r.Count;
                }
            }
            mesh.TakeChanges();
        }
        return sent;
    }

    [GlobalSetup(Targets = [nameof(ManifoldSubtract), nameof(NodeRoundTrip)])]
    public void StartNode()
    {
        Setup();
        var dir = FindDriver();
        var file = Path.Combine(Path.GetTempPath(), $"quarrion-piece-{Triangles}.bin");
        WritePiece(file);
        _node = Process.Start(new ProcessStartInfo("node", ["driver.mjs"])
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("node did not start");
        var answer = Ask($"load {file}");
        if (!answer.StartsWith("ok NoError ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"manifold-3d refused the piece: {answer}");
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = BooleansPerIteration)]
    public int ManifoldSubtract()
    {
        var n = 0;
        for (var i = 0; i < BooleansPerIteration; i++)
        {
            var p = _points[_next++ % _points.Length];
            var answer = Ask(FormattableString.Invariant($"sub {p.X} {p.Y} {p.Z} {Radius}"));
            n += answer.Length;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = PingsPerIteration)]
    public int NodeRoundTrip()
    {
        var n = 0;
        for (var i = 0; i < PingsPerIteration; i++)
        {
            n += Ask("ping").Length;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_node is { HasExited: false })
        {
            _node.StandardInput.WriteLine("quit");
            _node.WaitForExit(5000);
        }
        _node?.Dispose();
        _node = null;
    }

    private string Ask(string line)
    {
        _node!.StandardInput.WriteLine(line);
        _node.StandardInput.Flush();
        var answer = _node.StandardOutput.ReadLine() ?? throw new InvalidOperationException("node closed its output");
        if (!answer.StartsWith("ok", StringComparison.Ordinal))
        {
            throw new InvalidOperationException(answer);
        }
        return answer;
    }

    private void WritePiece(string file)
    {
        var v = _authored.Vertices;
        var s = _authored.GetIndices(0);
        var w = _authored.GetIndices(1);
        using var bw = new BinaryWriter(File.Create(file));
        bw.Write(v.Length);
        bw.Write((s.Length + w.Length) / 3);
        foreach (var p in v)
        {
            bw.Write(p.X);
            bw.Write(p.Y);
            bw.Write(p.Z);
        }
        foreach (var i in s)
        {
            bw.Write(i);
        }
        foreach (var i in w)
        {
            bw.Write(i);
        }
    }

    private static string FindDriver()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "Quarrion.Bench", "manifold");
            if (File.Exists(Path.Combine(candidate, "driver.mjs")))
            {
                return candidate;
            }
            candidate = Path.Combine(dir.FullName, "manifold");
            if (File.Exists(Path.Combine(candidate, "driver.mjs")) && Directory.Exists(Path.Combine(candidate, "node_modules")))
            {
                return candidate;
            }
        }
        throw new InvalidOperationException("bench/Quarrion.Bench/manifold/driver.mjs not found (run npm install there)");
    }
}
