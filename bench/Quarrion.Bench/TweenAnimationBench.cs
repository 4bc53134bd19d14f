/*
 * Builds a world full of looping tweens and animators once, then measures one frame of each system
 * separately. Setup makes one animator controller shared by the animated objects, starts the
 * tweens, steps the world once and keeps both systems. The benchmarks call those systems directly,
 * so neither figure includes a whole world step. State carries over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Quarrion.Platform.Tweening;

namespace Quarrion.Bench;

/// <summary>One frame of many running tweens and animators: the per-frame cost, and that it allocates nothing.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TweenAnimationBench
{
    private World _world = null!;
    private TweenManager _tweens = null!;
    private AnimationSystem _animation = null!;
    /// <summary>
    /// Gives the clip event and the sequence callback a visible effect.
    /// </summary>
    private int _events;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "quarrion-bench") });
        _tweens = _world.Tweens();
        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        var walk = new AnimationClip("walk", 0.5f, loop: true)
            .AnimatePosition("Body", (0f, Vector3.Zero), (0.25f, Vector3.UnitY), (0.5f, Vector3.Zero))
            .AnimateEuler("Body", (0f, Vector3.Zero), (0.5f, new Vector3(0, 180, 0)))
            .AddEvent(0.5f, () => _events++);
        var walkState = layer.AddState("Walk State", walk).WithSpeed(1f, "Speed");
        var mine = layer.AddState("Mining State", new AnimationClip("mine", 0.5f, loop: true, (root, t) => root.Transform.LocalScale = new Vector3(1 + t)));
        // Both transitions compare Dig with 0.5 from opposite sides, so a value of exactly 0.5
        // meets neither.
        walkState.AddTransition(mine).WhenFloat("Dig", AnimatorCompare.Greater, 0.5f);
        mine.AddTransition(walkState).WhenFloat("Dig", AnimatorCompare.Less, 0.5f);

        for (var i = 0; i < 100; i++)
        {
            var go = _world.CreateObject("Astronaut " + i);
            _world.CreateObject("Body", go.Transform);
            var a = go.AddComponent<Animator>(x => x.Controller = controller);
            // Speeds cycle through 1, 2 and 3, so the animators sharing this controller do not all
            // move in step.
            a.SetFloat("Speed", 1 + (i % 3));
        }
        for (var i = 0; i < 400; i++)
        {
            var t = _world.CreateObject("Coin " + i).Transform;
            t.DoMove(new Vector3(i, 1, 0), 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutCubic);
        }
        // Each flyer adds a path and a sequence: with the 400 coin moves that makes 400 + 50 + 50
        // = 500 top-level tweens.
        for (var i = 0; i < 50; i++)
        {
            var t = _world.CreateObject("Flyer " + i).Transform;
            t.DoPath([new Vector3(1, 2, 0), new Vector3(3, 0, 1)], 1.3f).SetLoops(-1);
            _tweens.Sequence()
                .Append(t.DoScale(2f, 0.3f))
                .AppendInterval(0.1f)
                .Append(t.DoJump(Vector3.One, 0.5f, 0.4f))
                .AppendCallback(() => _events++)
                .SetLoops(-1);
        }
        _world.Step(1f / 60f);
        _animation = _world.FindService<AnimationSystem>()!;
    }

    /// <summary>
    /// Each call moves the tweens on by 1/60 s, so successive calls measure different points of
    /// their loops.
    /// </summary>
    [Benchmark]
    public void Tweens500Frame() => _tweens.Advance(1f / 60f, 1f / 60f);

    [Benchmark]
    public void Animators100Frame() => _animation.FrameUpdate(_world);
}
