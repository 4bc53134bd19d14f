using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Bench;

/// <summary>
/// The platform side of a drawn frame of the showcase, headless: laying out the interface into its draw list,
/// following world labels, simulating particles, and a dig with its dirty ranges. None of it should allocate.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class InterfaceFrameBench
{
    private World _world = null!;
    private UISystem _ui = null!;
    private RenderRegistry _registry = null!;
    private ShowcaseRock _rock = null!;
    private int _dig;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "quarrion-bench") });
        BenchScenes.Load(_world, "Showcase");
        for (var i = 0; i < 60; i++)
        {
            _world.Step(1f / 60f);
        }
        _ui = UISystem.Of(_world);
        _registry = RenderRegistry.Of(_world);
        _rock = (_world.FindObjectOfType<ShowcaseDriver>() ?? throw new InvalidOperationException("The showcase has no driver.")).Rock
            ?? throw new InvalidOperationException("The showcase has no rock.");
    }

    [Benchmark]
    public int PrepareInterface()
    {
        _ui.PrepareDraw();
        return _ui.DrawItems.Count;
    }

    [Benchmark]
    public int SimulateParticles()
    {
        _registry.FrameUpdate(_world);
        return _registry.ParticleSystems.Count;
    }

    [Benchmark]
    public int DigAndTakeChanges()
    {
        var a = _dig++ * 0.37f;
        _rock.Dig(new Vector3(MathF.Cos(a), 0.3f, MathF.Sin(a)), 0.22f, 0.01f);
        if (_rock.DigCount > 200)
        {
            _rock.Restore();
        }
        var n = _rock.Mesh.DirtyVertexRanges.Count;
        _rock.Mesh.TakeChanges();
        return n;
    }
}
