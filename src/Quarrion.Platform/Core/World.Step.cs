namespace Quarrion.Platform;

/// <summary>
/// The step loop. <see cref="Step"/> is the only way time moves. Its order, per call:
/// <list type="number">
/// <item>input: the host or test has set <see cref="Input"/>; edges of this frame are latched.</item>
/// <item>first-frame hooks (Start) of components enabled before this step.</item>
/// <item>whole fixed steps of 0.02 game seconds from the accumulator, at most <see cref="Clock.MaxFixedStepsPerFrame"/>
/// (the rest of the debt is dropped, from game time too: game time is the time simulated); each: physics (bodies
/// move, trigger enter/stay/exit), FixedUpdate hooks, routines waiting for a fixed step, then pending destructions.</item>
/// <item>the frame: Update hooks, routines waiting a frame, seconds, a task or a condition, frame systems in their
/// order (tweens, animation, ...), LateUpdate hooks.</item>
/// <item>pending destructions, then a scene activation that is ready and allowed.</item>
/// </list>
/// </summary>
public sealed partial class World
{
    private double _accumulator;
    private bool _inStep;

    /// <summary>Advances the world by one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Step(float frameSeconds)
    {
        if (_inStep)
        {
            throw new InvalidOperationException("Step is not re-entrant.");
        }
        if (frameSeconds < 0 || float.IsNaN(frameSeconds))
        {
            frameSeconds = 0;
        }
        _inStep = true;
        try
        {
            StepCore(frameSeconds);
        }
        finally
        {
            Time.InFixedStep = false;
            _inStep = false;
        }
    }

    private void StepCore(float frameSeconds)
    {
        var clock = Time;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = frameSeconds;
        clock.RealTimeSinceStartup += frameSeconds;
        Input.BeginFrame();

        RunPendingStarts();

        var scaled = Math.Min(frameSeconds, clock.MaximumDeltaTime) * clock.TimeScale;
        _accumulator += scaled;
        var steps = 0;
        const double fixedDt = Clock.FixedDeltaTime;
        var frameStartTime = clock.Time;
        while (_accumulator >= fixedDt - 1e-9 && steps < clock.MaxFixedStepsPerFrame)
        {
            _accumulator -= fixedDt;
            steps++;
            FixedStep();
        }
        var simulated = scaled;
        if (steps >= clock.MaxFixedStepsPerFrame && _accumulator >= fixedDt)
        {
            // Drop the debt instead of spiralling, and drop it from game time too, so that game time stays the
            // time simulated and waits in game seconds keep their fixed steps.
            simulated = MathF.Max(0f, scaled - (float)_accumulator);
            _accumulator = 0;
        }

        clock.Time = frameStartTime + simulated;
        clock.DeltaTime = simulated;
        clock.SmoothDeltaTime = clock.FrameCount == 1 ? simulated : clock.SmoothDeltaTime + ((simulated - clock.SmoothDeltaTime) * 0.1f);

        _updaters.Run(this);
        Routines.RunFrame();
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].FrameUpdate(this);
        }
        _lateUpdaters.Run(this);

        FlushDestroys();
        Scenes.ActivateIfReady();
        FlushDestroys();
        Input.EndFrame();
    }

    private void FixedStep()
    {
        var clock = Time;
        clock.InFixedStep = true;
        clock.FixedStepCount++;
        clock.FixedTime += Clock.FixedDeltaTime;
        var frameTime = clock.Time;
        var frameDelta = clock.DeltaTime;
        clock.Time = clock.FixedTime;
        clock.DeltaTime = Clock.FixedDeltaTime;

        Physics.Step(Clock.FixedDeltaTime);
        _fixedUpdaters.Run(this);
        Routines.RunFixedStep();
        FlushDestroys();

        clock.Time = Math.Max(frameTime, clock.FixedTime);
        clock.DeltaTime = frameDelta;
        clock.InFixedStep = false;
    }
}
