using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrion.Content.PlayScene;
using Quarrion.Platform.Testing;

namespace Quarrion.Bench;

/// <summary>
/// One whole frame of the level scene, headless, at 60 frames a second (so with its fixed step, most frames):
/// while mining (stick held on a wandering course, the pickaxe digging, chunks flying onto the stack) and while
/// standing still. The stack is emptied between iterations, as the sell area would, so the loop stays steady.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 600)]
public class LevelFrameBench
{
    private GameHarness _harness = null!;
    private PlayLevelObjects _level = null!;
    private float _t;

    [Params(true, false)]
    public bool Mining { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _harness = new GameHarness(rethrow: false);
        BenchScenes.Load(_harness.World, "Level 1");
        _level = PlayLevel.Last!;
        _harness.WaitUntil(() => _level.Astronaut.GetCanWeMove, 10, "start-up");
        // Room for a whole iteration's chunks, so none is left lying and none is made anew.
        IdleParameters.instance!.ExpandCapacity(200);
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
        EmptyStack();
    }

    [IterationSetup]
    public void EmptyStack()
    {
        // Let the last flights land, then sell everything at once.
        for (var i = 0; i < 120; i++)
        {
            _harness.World.Step(1f / 60f);
        }
        _level.Collector.SellAllStack();
        _level.Collector._stackedResourceCount = 0;
        _level.Collector.CheckCapacity();
    }

    [Benchmark]
    public void Frame()
    {
        if (Mining)
        {
            // A slow wander that keeps finding fresh rock.
            _t += 1f / 60f;
            var a = (0.6f * MathF.Sin(_t * 0.5f)) + (_t * 0.05f);
            _harness.Input.DirectionalInput = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.6f;
        }
        else
        {
            _harness.Input.DirectionalInput = Vector2.Zero;
        }
        _harness.World.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();
}
