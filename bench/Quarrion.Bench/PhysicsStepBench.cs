using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrion.Platform;

namespace Quarrion.Bench;

/// <summary>
/// One fixed step with N trigger volumes: half of them moving bodies (loose chunks flying back and forth), half
/// resting, spheres and capsules scattered over a space that grows with N so the density stays the same, plus
/// a few static mesh volumes (asteroid pieces) that the moving ones fly through.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PhysicsStepBench
{
    private readonly List<Rigidbody> _movers = new();
    private World _world = null!;
    private string _dir = "";
    private int _steps;

    [Params(100, 1_000, 10_000)]
    public int Volumes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "quarrion-bench-" + Guid.NewGuid().ToString("N"));
        _world = new World(new WorldOptions { DataDirectory = _dir });
        var rng = new Random(42);
        var side = 3f * MathF.Cbrt(Volumes); // one volume per 27 cubic units
        Vector3 RandomPoint() => new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * side;

        var rockMesh = UvSphere(64, 64); // 8192 triangles
        // Four pieces whose size grows with the space, so the share of volumes near or inside them stays the same.
        for (var i = 0; i < 4; i++)
        {
            var rock = _world.CreateObject("rock" + i);
            rock.Layer = PhysicsLayers.c_asteroidPart;
            rock.Transform.Position = RandomPoint();
            rock.Transform.LocalScale = new Vector3(side / 10f);
            rock.AddComponent<MeshCollider>(c => c.Mesh = rockMesh);
        }

        for (var i = 0; i < Volumes; i++)
        {
            var go = _world.CreateObject("v" + i);
            go.Layer = PhysicsLayers.c_looseOre;
            go.Transform.Position = RandomPoint();
            go.Transform.Rotation = MathX.Euler(new Vector3(rng.Next(360), rng.Next(360), rng.Next(360)));
            if (rng.NextSingle() < 0.7f)
            {
                go.AddComponent<SphereCollider>(c =>
                {
                    c.Radius = 0.2f + (0.4f * rng.NextSingle());
                    c.IsTrigger = true;
                });
            }
            else
            {
                go.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = 0.2f + (0.2f * rng.NextSingle());
                    c.Height = 0.8f + (1.2f * rng.NextSingle());
                    c.Direction = rng.Next(3);
                    c.IsTrigger = true;
                });
            }
            if (i % 2 == 0)
            {
                var dir = Vector3.Normalize(RandomPoint() + new Vector3(1e-3f));
                _movers.Add(go.AddComponent<Rigidbody>(b => b.Velocity = dir * (1f + (2f * rng.NextSingle()))));
            }
            if (i % 10 == 0)
            {
                go.AddComponent<TriggerCounter>();
            }
        }
        // Settle: statics join their hash, pairs exist, every buffer has grown.
        for (var i = 0; i < 100; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void Step()
    {
        // Turn the movers round now and then so they stay in the space.
        if (++_steps % 50 == 0)
        {
            foreach (var b in _movers)
            {
                b.Velocity = -b.Velocity;
            }
        }
        _world.Step(Clock.FixedDeltaTime);
    }

    internal static Mesh UvSphere(int rings, int segments)
    {
        var verts = new Vector3[(rings + 1) * (segments + 1)];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                verts[(r * (segments + 1)) + s] = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            }
        }
        var idx = new int[rings * segments * 6];
        var k = 0;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                int a = (r * (segments + 1)) + s, b = a + segments + 1;
                idx[k++] = a;
                idx[k++] = a + 1;
                idx[k++] = b;
                idx[k++] = a + 1;
                idx[k++] = b + 1;
                idx[k++] = b;
            }
        }
        var m = new Mesh("rock") { Vertices = verts };
        m.SetIndices(0, idx);
        return m;
    }

    private sealed class TriggerCounter : Component
    {
        public int Count;

        protected internal override void OnTriggerEnter(Collider other) => Count++;

        protected internal override void OnTriggerStay(Collider other) => Count++;

        protected internal override void OnTriggerExit(Collider other) => Count--;
    }
}

/// <summary>
/// An asteroid piece's volume after its mesh changed: a full build of the triangle tree (a new mesh), the refresh
/// after a dig (forty triangles hidden or shown again) told which indexes changed, and the same refresh left to
/// compare the whole mesh, over 80k and 320k triangles.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class MeshVolumeRefreshBench
{
    private World _world = null!;
    private MeshCollider _collider = null!;
    private Mesh _a = null!;
    private Mesh _b = null!;
    private int[] _saved = Array.Empty<int>();
    private bool _dug;

    [Params(80_000, 320_000)]
    public int Triangles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { DataDirectory = Path.GetTempPath() });
        var n = (int)MathF.Sqrt(Triangles / 2f);
        _a = PhysicsStepBench.UvSphere(n, n);
        _b = _a.Clone();
        _collider = _world.CreateObject("piece").AddComponent<MeshCollider>(c => c.Mesh = _a);
        _saved = (int[])_a.GetIndices(0).Clone();
        _ = _collider.TriangleCount;
    }

    [Benchmark]
    public int FullBuild()
    {
        _collider.Mesh = _collider.Mesh == _a ? _b : _a;
        return _collider.TriangleCount;
    }

    [Benchmark]
    public int RefreshAfterDig()
    {
        var at = Dig();
        _collider.RefreshMesh(0, at, 120);
        return _collider.TriangleCount;
    }

    [Benchmark]
    public int RefreshComparingAll()
    {
        Dig();
        _collider.RefreshMesh();
        return _collider.TriangleCount;
    }

    /// <summary>Hides forty triangles in one spot (or shows them again), as a dig does; the first index changed.</summary>
    private int Dig()
    {
        if (_collider.Mesh != _a)
        {
            _collider.Mesh = _a;
        }
        var idx = _a.GetIndices(0);
        var at = idx.Length / 2;
        _dug = !_dug;
        for (var i = at; i < at + 120; i += 3)
        {
            idx[i] = _dug ? idx[at + 1] : _saved[i];
            idx[i + 1] = _dug ? idx[at + 1] : _saved[i + 1];
            idx[i + 2] = _dug ? idx[at + 1] : _saved[i + 2];
        }
        return at;
    }
}
