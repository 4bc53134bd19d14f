using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrion.Content.Levels;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Bench;

/// <summary>
/// One whole frame of the level scene, headless: while mining (stick held, the pickaxe digging, chunks
/// flying onto the stack) and while standing still. Each frame is 1/60 s, so most frames run one fixed step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 10, invocationCount: 600)]
public class LevelFrameBench
{
    private GameHarness _harness = null!;
    private PlayLevelObjects _level = null!;
    private int _frame;

    [Params(true, false)]
    public bool Mining { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _harness = new GameHarness(rethrow: false);
        _harness.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions()), "Level 1");
        _level = PlayLevel.Last!;
        _harness.WaitUntil(() => _level.Astronaut.GetCanWeMove, 10, "start-up");
        // Warm the loop: dig for a few seconds so pools, slots and labels exist before measuring.
        if (Mining)
        {
            Steer(600);
        }
        else
        {
            _harness.Frames(120);
        }
    }

    private void Steer(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            SetStick();
            _harness.World.Step(1f / 60f);
        }
    }

    // A slow circle keeps the pickaxe on fresh rock.
    private void SetStick()
    {
        _frame++;
        if (!Mining)
        {
            _harness.Input.Joystick = Vector2.Zero;
            return;
        }
        var a = _frame * 0.01f;
        _harness.Input.Joystick = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f;
    }

    [Benchmark]
    public void Frame()
    {
        SetStick();
        _harness.World.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();
}
