/*
 * Tests the tween engine on transforms, interface rectangles, colours and plain values. Make
 * supplies a harness and one object to move. A tween is then driven in one of two ways: Goto seeks
 * it to an exact time, which suits checks of its shape, while Frame and Frames let the world play
 * it, which suits checks of order, time scale and clean-up. A tween that finishes in play is
 * killed and leaves the active count, but one brought to its end by Goto can still be sought back.
 * Callbacks write to local lists or counters, which show what ran and in which order.
 */
using System.Numerics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.Tweening;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests;

public class TweenTests
{
    /// <summary>
    /// A 0.25 s frame needs 12 or 13 fixed steps of 0.02 s and the 0.3 s one needs 15, so a cap of
    /// 20 lets them through whole. With a lower cap game time would fall behind the frame lengths
    /// and the expected positions would be wrong. The caller disposes the harness.
    /// </summary>
    private static (GameHarness h, Transform t) Make()
    {
        var h = new GameHarness();
        h.Time.MaxFixedStepsPerFrame = 20; // the long frames here stand for many short ones
        Transform? t = null;
        h.Load((w, _) => t = w.CreateObject("Coin").Transform);
        return (h, t!);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row gives an ease, a share of the duration and the blend expected there. In-cubic at
    /// 0.8 is 0.8 cubed, 0.512; out-cubic at 0.2 is 1 - 0.8 cubed, 0.488; out-quad at 0.5 is 1 -
    /// 0.5 squared, 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InCubic, 0.8f, 0.512f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.2f, 0.488f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)] // the default: out-quad
    [InlineData(Ease.OutQuad, 1f, 1f)]
    public void A_move_seeked_to_a_time_sits_where_its_ease_says(Ease ease, float at, float blend)
    {
        var (h, t) = Make();
        using var _ = h;
        t.Position = new Vector3(1, 0, 0);
        var tween = t.DoMove(new Vector3(1, 4, 0), 2f);
        // The unset row leaves SetEase uncalled, so that it tests the default a new tween gets.
        if (ease != Ease.Unset)
        {
            tween.SetEase(ease);
        }
        Assert.Equal(ease == Ease.Unset ? Ease.OutQuad : ease, tween.Ease);

        tween.Goto(at * 2f);
        Near(new Vector3(1, 4 * blend, 0), t.Position);
        // Going back to zero must restore the start, also in the row that has just reached the
        // end.
        tween.Goto(0);
        Near(new Vector3(1, 0, 0), t.Position);
    }

    [Fact]
    public void Tweens_run_on_game_time_so_time_scale_zero_freezes_them_unless_unscaled()
    {
        var (h, t) = Make();
        using var _ = h;
        var scaled = t.DoLocalMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        var realValue = 0f;
        h.World.Tweens().Float(0, 1, 1f, v => realValue = v).SetEase(Ease.Linear).SetUnscaledTime();

        // Half of the 1 s move is played, which is 5 of 10 units.
        h.Frames(2, 0.25f);
        Near(new Vector3(5, 0, 0), t.LocalPosition);
        h.Time.TimeScale = 0;
        // Only the unscaled tween advances here, to 0.75 after three frames of 0.25 s.
        h.Frames(1, 0.25f);
        Near(new Vector3(5, 0, 0), t.LocalPosition);
        Assert.Equal(0.75f, realValue, 4);
        h.Time.TimeScale = 1;
        // The scaled tween still had half a second to go, so two more frames finish it exactly.
        h.Frames(2, 0.25f);
        Near(new Vector3(10, 0, 0), t.LocalPosition);
        Assert.True(scaled.IsComplete && scaled.IsKilled);
        Assert.Equal(0, h.World.Tweens().ActiveCount);
    }

    [Fact]
    public void A_jump_lands_on_its_end_and_peaks_at_its_height_above_the_line()
    {
        var (h, t) = Make();
        using var _ = h;
        t.Position = new Vector3(0, 1, 0);
        var jump = t.DoJump(new Vector3(2, 1, 0), 0.5f, 1f);
        var top = float.MinValue;
        // Samples the 1 s jump every hundredth. The highest sample may fall just beside the apex,
        // hence the comparison to three decimals.
        for (var i = 0; i <= 100; i++)
        {
            jump.Goto(i / 100f);
            top = Math.Max(top, t.Position.Y);
            Assert.True(t.Position.Y >= 1 - 1e-5f);
        }
        Assert.Equal(1.5f, top, 3);
        Near(new Vector3(2, 1, 0), t.Position);

        // The apex is where the eased progress is one half, halfway along the line.
        jump.SetEase(Ease.Linear).Goto(0.5f);
        Near(new Vector3(1, 1.5f, 0), t.Position);
    }

    [Theory]
    [InlineData(PathTiming.ConstantSpeed)]
    [InlineData(PathTiming.PerSegment)]
    public void A_catmull_rom_path_passes_through_every_waypoint(PathTiming timing)
    {
        var (h, t) = Make();
        using var _ = h;
        Vector3[] points = [new(0, 0, 0), new(1, 2, 0), new(3, 2, 1), new(4, 0, 0)];
        t.Position = points[0];
        // The current position is the first point, so only the other three are passed. They make
        // three segments of 10 samples, and with the starting sample that is 31; waypoint k is
        // sample k * 10.
        var path = t.DoPath(points.AsSpan(1), 3f, PathType.CatmullRom, resolution: 10, timing).SetEase(Ease.Linear);
        path.Goto(0);

        Assert.Equal(31, path.Samples.Count);
        for (var k = 0; k < points.Length; k++)
        {
            Near(points[k], path.Samples[k * 10]);
        }
        // Running length along the samples: entry i is the distance travelled from the start to
        // sample i, and the last is the whole path.
        var lengths = new float[path.Samples.Count];
        for (var i = 1; i < lengths.Length; i++)
        {
            lengths[i] = lengths[i - 1] + Vector3.Distance(path.Samples[i - 1], path.Samples[i]);
        }
        for (var k = 0; k < points.Length; k++)
        {
            // The moment a waypoint is reached: by its share of the length, or by its segment.
            var s = timing == PathTiming.PerSegment ? k / 3f : lengths[k * 10] / lengths[^1];
            path.Goto(s * 3f);
            Near(points[k], t.Position, 1e-3f);
        }
        // Bent: the middle of the first segment is off the straight line.
        path.Goto(timing == PathTiming.PerSegment ? 0.5f : lengths[5] / lengths[^1] * 3f);
        Assert.True(Vector3.Distance(t.Position, (points[0] + points[1]) / 2) > 0.05f);
    }

    [Fact]
    public void A_sequence_runs_appends_intervals_callbacks_joins_and_inserts_in_order()
    {
        var (h, t) = Make();
        using var _ = h;
        var log = new List<string>();
        var tweens = h.World.Tweens();
        var scale = 1f;
        // The first leg runs from 0 to 0.5 s, the pause to 0.75 and the second leg to 1.25. The
        // joined float starts with the second leg at 0.75 and ends at 1, and the inserted callback
        // sits at 0.6, inside the pause, without adding to the length.
        var s = tweens.Sequence()
            .AppendCallback(() => log.Add($"begin {h.Time.Time:0.00}"))
            .Append(t.DoMove(new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"leg1 {t.Position.X:0.0}")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"pause over {t.Position.X:0.0}"))
            .Append(t.DoMove(new Vector3(2, 2, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("leg2")))
            .Join(tweens.Float(1, 0, 0.25f, v => scale = v).OnComplete(() => log.Add("joined")))
            .InsertCallback(0.6f, () => log.Add($"inserted {t.Position.X:0.0}"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1.25f, s.Duration, 5);

        h.Frames(4, 0.25f);
        Assert.Equal(["begin 0.25", "leg1 2.0", "inserted 2.0", "pause over 2.0", "joined"], log);
        // Halfway through, y is 1 and x still 2. Had the leg taken its start when it was built,
        // with the object at the origin, this would read (1, 1, 0).
        Near(new Vector3(2, 1, 0), t.Position); // the second leg starts where the first ended
        Assert.Equal(0, scale);

        h.Frame(0.25f);
        // The last step's own completion is heard before the sequence's.
        Assert.Equal(["begin 0.25", "leg1 2.0", "inserted 2.0", "pause over 2.0", "joined", "leg2", "done"], log);
        Assert.True(s.IsKilled);
    }

    [Fact]
    public void A_frame_that_skips_over_a_sequence_still_runs_every_step_in_order()
    {
        var (h, t) = Make();
        using var _ = h;
        var log = new List<string>();
        var s = h.World.Tweens().Sequence()
            .Append(t.DoMove(new Vector3(1, 0, 0), 0.05f).OnComplete(() => log.Add("a")))
            .AppendCallback(() => log.Add("b"))
            .Append(t.DoMove(new Vector3(1, 1, 0), 0.05f).OnComplete(() => log.Add($"c from {t.Position}")))
            .AppendCallback(() => log.Add("d"));
        // The whole sequence lasts 0.1 s, so this one frame passes all four steps. Each must still
        // be finished in turn, or the callbacks would be lost or come out of order.
        h.Frame(0.3f);
        Assert.Equal(["a", "b", $"c from {new Vector3(1, 1, 0)}", "d"], log);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void A_sequence_seeks_back_and_forth_and_loops_by_starting_over()
    {
        var (h, t) = Make();
        using var _ = h;
        var calls = 0;
        // One loop lasts 2 s with the callback at 1 s, so two loops take 4 s.
        var s = h.World.Tweens().Sequence()
            .Append(t.DoLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .Append(t.DoLocalMove(new Vector3(1, 1, 0), 1f).SetEase(Ease.Linear))
            .SetLoops(2);

        s.Goto(1.5f);
        Near(new Vector3(1, 0.5f, 0), t.LocalPosition);
        s.Goto(0.5f); // back: the second leg undone, the first applied; callbacks only run forwards
        Near(new Vector3(0.5f, 0, 0), t.LocalPosition);
        Assert.Equal(1, calls);
        // The way from 0.5 to 2.5 passes the callback at 1 s again, which makes two calls. The
        // second loop's own callback, at 3 s, is still ahead.
        s.Goto(2.5f); // into the second loop: the first loop finished, then started over
        Near(new Vector3(0.5f, 0, 0), t.LocalPosition);
        Assert.Equal(2, calls);
        s.Goto(4f);
        Near(new Vector3(1, 1, 0), t.LocalPosition);
        Assert.Equal(3, calls);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Kill_stops_where_it_is_kill_complete_jumps_to_the_end_and_targets_kill_together()
    {
        var (h, t) = Make();
        using var _ = h;
        var tweens = h.World.Tweens();
        var events = new List<string>();
        var a = t.DoMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => events.Add("a complete")).OnKill(() => events.Add("a kill"));
        h.Frames(2, 0.25f);
        // Killed after 0.5 s at 4 units a second, the object stays at x 2. Only the kill callback
        // runs, not the completion.
        a.Kill();
        h.Frames(2, 0.25f);
        Near(new Vector3(2, 0, 0), t.Position);
        Assert.Equal(["a kill"], events);

        var b = t.DoMove(new Vector3(0, 0, 0), 1f).OnComplete(() => events.Add("b complete"));
        // Completing first puts the object on its end and raises the completion callback, although
        // no frame has run.
        b.Kill(complete: true);
        Near(Vector3.Zero, t.Position);
        Assert.Equal(["a kill", "b complete"], events);

        // A target's tweens go together, also inside a sequence; other tweens stay.
        var owner = new object();
        var other = h.World.CreateObject("Other").Transform;
        var seq = h.World.Tweens().Sequence().Append(t.DoScale(2f, 1f)).AppendCallback(() => events.Add("never"));
        // A plain float has no object of its own, so SetTarget gives it one by which it can be
        // killed.
        var tagged = tweens.Float(0, 1, 1f, _ => { }).SetTarget(owner);
        var kept = other.DoMove(Vector3.One, 1f);
        h.Frame(0.25f);
        // The scale inside the sequence and the sequence holding it count as one; the earlier
        // moves are already dead.
        Assert.Equal(1, t.DoKill());
        Assert.Equal(1, tweens.Kill(owner));
        Assert.True(seq.IsKilled && tagged.IsKilled);
        Assert.False(kept.IsKilled);
        Assert.True(tweens.IsTweening(other));
        // Two seconds would have been enough for the sequence to reach its callback, had it
        // survived.
        h.Frames(8, 0.25f);
        Assert.DoesNotContain("never", events);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_quietly()
    {
        var (h, t) = Make();
        using var _ = h;
        var calls = 0;
        // Both callbacks raise the same counter, so a final zero proves that neither ran. Losing
        // the target thus differs from Kill, which does call OnKill.
        var alone = t.DoMove(Vector3.One, 1f).OnComplete(() => calls++).OnKill(() => calls++);
        // Destruction comes at 0.25 s, during the interval, so the scale step is lost before it
        // has begun.
        var seq = h.World.Tweens().Sequence().AppendInterval(0.5f).Append(t.DoScale(2f, 1f)).AppendCallback(() => calls++);
        h.Frame(0.25f);

        h.World.Destroy(t.GameObject);
        h.Frames(10, 0.25f); // the harness rethrows any exception from the frame
        Assert.True(alone.IsKilled && seq.IsKilled);
        Assert.Equal(0, calls);
        Assert.Equal(0, h.World.Tweens().ActiveCount);
    }

    [Fact]
    public void Delays_and_loops_shift_and_repeat_the_motion()
    {
        var (h, t) = Make();
        using var _ = h;
        var x = 0f;
        var tweens = h.World.Tweens();
        var yoyo = tweens.Float(0, 1, 1f, v => x = v).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(3, LoopType.Yoyo);
        // The delay counts once, not per loop: 0.5 + 3 * 1 = 3.5.
        Assert.Equal(3.5f, yoyo.TotalDuration);
        yoyo.Goto(0.25f);
        Assert.False(yoyo.IsStarted);
        yoyo.Goto(0.75f);
        Assert.Equal(0.25f, x, 5);
        // Less the delay this is 1.25 s, a quarter into the second loop, so the value has come
        // back from 1 to 0.75.
        yoyo.Goto(1.75f);
        Assert.Equal(0.75f, x, 5); // second loop runs back
        yoyo.Goto(3.5f);
        Assert.Equal(1f, x, 5);
        Assert.True(yoyo.IsComplete);

        var started = 0;
        var loopsForever = t.DoLocalMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnStart(() => started++);
        h.Frames(5, 0.25f); // 1.25 s: third loop, halfway
        Near(new Vector3(0.5f, 0, 0), t.LocalPosition);
        Assert.Equal(1, started);
        // An endless tween has no final moment, so completing it lands on the end value of a loop.
        loopsForever.Kill(complete: true);
        Near(new Vector3(1, 0, 0), t.LocalPosition);

        var fired = false;
        tweens.DelayedCall(0.5f, () => fired = true);
        h.Frame(0.25f);
        Assert.False(fired);
        h.Frame(0.25f);
        Assert.True(fired);
    }

    [Fact]
    public void Interface_elements_jump_and_fly_on_their_anchored_position()
    {
        var (h, _) = Make();
        using var __ = h;
        var rect = h.World.CreateObject("Coin image").AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(100, 50);
        var landed = false;
        var s = h.World.Tweens().Sequence()
            .Append(rect.DoJumpAnchorPos(new Vector2(140, 50), 30, 0.5f))
            .AppendInterval(0.3f)
            .Append(rect.DoAnchorPos(new Vector2(0, 400), 0.5f).SetEase(Ease.InCubic))
            .AppendCallback(() => landed = true);
        // The steps end at 0.5, 0.8 and 1.3 s. Landing is compared exactly, without a tolerance,
        // so the ends must not carry rounding from the blend.
        s.Goto(0.5f);
        Assert.Equal(new Vector2(140, 50), rect.AnchoredPosition);
        s.Goto(1.3f);
        Assert.Equal(new Vector2(0, 400), rect.AnchoredPosition);
        Assert.True(landed);

        rect.AnchoredPosition = Vector2.Zero;
        var path = rect.DoAnchorPath([new Vector2(10, 10), new Vector2(20, 0)], 1f).SetEase(Ease.Linear);
        path.Goto(1f);
        Assert.Equal(new Vector2(20, 0), rect.AnchoredPosition);
        // Both were brought to their ends by Goto, yet they still count as alive until this kill.
        Assert.Equal(2, rect.DoKill()); // the path and the sequence holding the jump
        Assert.False(h.World.Tweens().IsTweening(rect));
    }

    [Fact]
    public void Rotations_colours_and_getter_setter_values_blend_to_their_ends()
    {
        var (h, t) = Make();
        using var _ = h;
        var tweens = h.World.Tweens();
        var rot = t.DoRotate(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        var material = new Material("m", Color.White);
        var fade = material.DoColor(h.World, new Color(0, 0, 0, 0), 1f).SetEase(Ease.Linear);
        var v = Vector3.Zero;
        // This overload has no object to act on: it reads its start through the getter and writes
        // each value through the setter, here to the local v.
        var vec = tweens.To(() => v, x => v = x, new Vector3(0, 0, 8), 1f).SetEase(Ease.Linear);

        rot.Goto(0.5f);
        fade.Goto(0.5f);
        vec.Goto(0.5f);
        Assert.Equal(45f, MathX.Angle(Quaternion.Identity, t.Rotation), 2);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), material.Color);
        Near(new Vector3(0, 0, 4), v);
        // Seeking does not stop a tween. All three play on from 0.5 s, and 1.25 s more is enough
        // to end them.
        h.Frames(5, 0.25f);
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, t.Rotation), 2);
        Assert.Equal(new Color(0, 0, 0, 0), material.Color);
    }
}
