/*
 * Exercises scene loading, the fixed-step clock, the injected calendar and the transform
 * hierarchy. Each test makes its own GameHarness and moves time itself, by asking for frames, so
 * results depend on the frame lengths it passes and not on the machine. Scene operations and
 * routines progress only while those frames run, whereas transform changes are read back at once.
 * AssertNear serves the transform test, where rotations leave float rounding.
 */
using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests;

public class SceneAndClockTests
{
    [Fact]
    public void A_held_load_stops_at_point_nine_then_activates_and_kept_objects_survive()
    {
        using var h = new GameHarness();
        var w = h.World;
        w.Scenes.Add(new SceneDefinition("start", (world, s) => world.CreateObject("in-start")));
        w.Scenes.Add(new SceneDefinition("level", (world, s) => world.CreateObject("in-level")));
        var op0 = w.Scenes.LoadScene(0);
        h.Frame();
        Assert.True(op0.IsDone);
        var kept = w.CreateObject("kept");
        w.DontDestroyOnLoad(kept);

        var op = w.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        // Sixty frames give the load ample chance to finish, so what still holds it is the closed
        // gate: progress rests at exactly 0.9 and the old scene stays active with its objects.
        h.Frames(60);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, w.Scenes.ActiveSceneIndex);
        Assert.NotNull(w.Find("in-start"));

        op.AllowSceneActivation = true;
        h.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, w.Scenes.ActiveSceneIndex);
        Assert.Null(w.Find("in-start"));
        Assert.NotNull(w.Find("in-level"));
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, w.Find("kept"));
        Assert.Equal(2, w.Scenes.SceneCount);
    }

    [Fact]
    public void Fixed_steps_come_from_an_accumulator_and_a_long_frame_drops_its_debt()
    {
        using var h = new GameHarness();
        // Ten frames of 0.01 s make 0.1 s and yield 5 steps, so a step is 0.02 s and the frames'
        // remainders must add up.
        h.Frames(10, 0.01f);
        Assert.Equal(5, h.Time.FixedStepCount);
        h.Frame(5f); // capped
        Assert.Equal(5 + h.Time.MaxFixedStepsPerFrame, h.Time.FixedStepCount);
        // Five seconds would be 250 steps. If the excess were still owed, this short frame would
        // run more of them, yet the count stays put while real time keeps all 0.1 + 5 + 0.01 =
        // 5.11 s.
        h.Frame(0.01f);
        Assert.Equal(5 + h.Time.MaxFixedStepsPerFrame, h.Time.FixedStepCount);
        Assert.Equal(5.11, h.Time.RealTimeSinceStartup, 5);
    }

    [Fact]
    public void After_a_capped_frame_game_time_is_the_time_simulated_and_a_wait_takes_its_steps()
    {
        using var h = new GameHarness();
        Host host = null!;
        h.Load((w, s) => host = w.CreateObject("host").AddComponent<Host>());
        // Minus one means not resumed yet, as a step count is not negative.
        long resumedAt = -1;
        IEnumerator<Wait> OneSecond()
        {
            yield return Wait.ForSeconds(1);
            resumedAt = h.Time.FixedStepCount;
        }
        var startStep = h.Time.FixedStepCount;
        host.StartRoutine(OneSecond());

        h.Frame(1f); // more steps than the cap allows
        Assert.Equal(h.Time.MaxFixedStepsPerFrame, h.Time.FixedStepCount - startStep);
        // Game time must drop the same excess as the steps, or the wait would end after too few of
        // them.
        Assert.Equal(h.Time.FixedTime, h.Time.Time, 5);
        Assert.Equal(h.Time.FixedTime, h.Time.FixedStepCount * (double)Clock.FixedDeltaTime, 5);

        h.WaitUntil(() => resumedAt >= 0, maxSeconds: 3);
        Assert.InRange(resumedAt - startStep, 50, 51); // where the frames fall against the steps
        Assert.InRange(h.Time.Time - h.Time.FixedTime, 0, Clock.FixedDeltaTime);
    }

    [Fact]
    public void The_calendar_is_injected()
    {
        using var h = new GameHarness(utcNow: new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc));
        h.Dates.Advance(TimeSpan.FromHours(3));
        // DateTime equality compares ticks and ignores the kind, so the expected value needs none.
        Assert.Equal(new DateTime(2026, 3, 1, 11, 0, 0), h.Time.UtcNow);
    }

    [Fact]
    public void Transforms_compose_and_reparenting_keeps_or_drops_the_world_pose()
    {
        using var h = new GameHarness();
        var w = h.World;
        var parent = w.CreateObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2);
        var child = w.CreateObject("c").Transform;
        child.Position = new Vector3(10, 0, -2);

        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(10, 0, -2), child.Position);
        // The child is 2 units from the parent along -z, and the parent's scale of 2 halves that
        // to a local 1.
        AssertNear(new Vector3(1, 0, 0), child.LocalPosition); // +x turned a quarter about y points to -z
        Assert.Equal(1, parent.ChildCount);

        // The local (1, 0, 0) is kept and, with no parent, becomes the world position.
        child.SetParent(null, worldPositionStays: false);
        AssertNear(new Vector3(1, 0, 0), child.Position);

        var a = w.CreateObject("a", parent);
        var b = w.CreateObject("b", parent);
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());

        // Rotations compose parent after child.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        a.Transform.LocalRotation = q;
        // UnitZ turned by q becomes -y, which the parent's turn about y leaves alone. The opposite
        // order would end at +x.
        AssertNear(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, q), parent.Rotation), a.Transform.Forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
