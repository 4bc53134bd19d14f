/*
 * Pins down how the Animator moves through its states: transitions and triggers, playing at a
 * chosen moment, clip events, exit times, speed and layers. Each test builds an AnimatorController
 * in code, passes it to Make for a running harness and animator, then steps frames of known length
 * and compares states, normalized times or recorded calls. Normalized time is elapsed time divided
 * by clip length and goes on past 1. The order within a frame matters to many checks: Update
 * first, then the pose, the events and the transitions.
 */
using System.Numerics;
using Quarrion.Platform.Animation;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests;

public class AnimationTests
{
    /// <summary>Records the named handlers a clip event calls.</summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Keeps the calls in the order they arrive, so a test can compare both the sequence and
        /// the arguments.
        /// </summary>
        public readonly List<string> Calls = new();

        public void Step() => Calls.Add("Step");

        public void Explode(bool allowScene) => Calls.Add($"Explode {allowScene}");

        /// <summary>
        /// Private, yet expected among the calls, so looking up handlers by name has to include
        /// non-public methods.
        /// </summary>
        private void Hidden() => Calls.Add("Hidden");
    }

    /// <summary>Sets a trigger from Update, to show the animator runs after it in the same frame.</summary>
    private sealed class Trigger : Component
    {
        public Animator? Target;
        public string? Pending;

        protected internal override void Update()
        {
            if (Pending is not null)
            {
                Target!.SetTrigger(Pending);
                // Cleared after use, so one request sets the trigger in one frame and not in the
                // frames that follow. Target has to be assigned before Pending is.
                Pending = null;
            }
        }
    }

    /// <summary>
    /// Loads a world with one animated object. The caller owns the harness and has to dispose it,
    /// which the tests do with a using declaration on the returned value.
    /// </summary>
    private static (GameHarness h, Animator a) Make(AnimatorController controller)
    {
        var h = new GameHarness();
        h.Time.MaxFixedStepsPerFrame = 20; // the long frames here stand for many short ones
        Animator? a = null;
        // The controller is assigned in the configuring callback of AddComponent, so the component
        // gets it as it is added.
        h.Load((w, _) => a = w.CreateObject("Astronaut").AddComponent<Animator>(x => x.Controller = controller));
        return (h, a!);
    }

    [Fact]
    public void Triggers_switch_states_from_a_state_and_from_any_state_and_are_consumed()
    {
        var c = new AnimatorController();
        var layer = c.AddLayer();
        var walk = layer.AddState("Walk State", new AnimationClip("walk", 1, loop: true));
        var mine = layer.AddState("Mining State", new AnimationClip("mine", 0.5f, loop: true));
        var beam = layer.AddState("Beam State", new AnimationClip("beam", 2));
        walk.AddTransition(mine).WhenTrigger("Mine Trigger");
        layer.AddAnyStateTransition(walk).WhenTrigger("Walk Trigger");
        layer.AddAnyStateTransition(beam).WhenTrigger("Beam Trigger");
        var (h, a) = Make(c);
        using var _ = h;

        h.Frame();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Walk State"));

        a.SetTrigger("Mine Trigger");
        h.Frame();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Mining State"));
        // Taking the transition consumed the trigger, so it reads as false again.
        Assert.False(a.GetBool("Mine Trigger"));

        // A trigger no transition of the current state uses stays set until one does.
        a.SetTrigger("Mine Trigger");
        a.SetTrigger("Beam Trigger");
        h.Frame();
        Assert.Equal("Beam State", a.GetCurrentStateInfo(0).Name);
        Assert.True(a.GetBool("Mine Trigger"));
        // Without this reset the waiting trigger would take the animator from Walk State on to
        // Mining State, since that transition listens for it, and the checks below would fail.
        a.ResetTrigger("Mine Trigger");

        // From any state to the current one is not taken (by default), and the trigger waits.
        a.SetTrigger("Walk Trigger");
        h.Frame();
        Assert.Equal("Walk State", a.GetCurrentStateInfo(0).Name);
        a.SetTrigger("Walk Trigger");
        h.Frames(3);
        Assert.Equal("Walk State", a.GetCurrentStateInfo(0).Name);
        Assert.True(a.GetBool("Walk Trigger"));
    }

    /// <summary>
    /// The two cases at exactly 0.5 must not switch, which tells a strict comparison from one that
    /// accepts equality.
    /// </summary>
    [Theory]
    [InlineData(AnimatorCompare.Greater, 0.6f, true)]
    [InlineData(AnimatorCompare.Greater, 0.5f, false)]
    [InlineData(AnimatorCompare.Less, 0.4f, true)]
    [InlineData(AnimatorCompare.Less, 0.5f, false)]
    public void Float_conditions_compare_strictly(AnimatorCompare compare, float value, bool switches)
    {
        var c = new AnimatorController();
        var layer = c.AddLayer();
        var idle = layer.AddState("Idle", new AnimationClip("idle", 1, loop: true));
        var walk = layer.AddState("Walk", new AnimationClip("walk", 1, loop: true));
        idle.AddTransition(walk).WhenFloat("Speed", compare, 0.5f);
        var (h, a) = Make(c);
        using var _ = h;
        // The start value must not satisfy the condition: Less starts at 1, because 0 is already
        // below 0.5 and would leave Idle during these two frames.
        a.SetFloat("Speed", compare == AnimatorCompare.Less ? 1 : 0);
        h.Frames(2);
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);

        a.SetFloat("Speed", value);
        h.Frame();
        Assert.Equal(switches ? "Walk" : "Idle", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Play_at_a_normalized_time_shows_that_moment_and_then_advances()
    {
        var sampled = new List<float>();
        // The sample callback receives the time in seconds, so normalized 0.4 of this 2.5 s clip
        // arrives as 1.0, and the body is then at 0.4 * -5 = -2.
        var clip = new AnimationClip("down", 2.5f, sample: (_, t) => sampled.Add(t))
            .AnimatePosition("Body", (0f, Vector3.Zero), (2.5f, new Vector3(0, 0, -5)));
        var c = new AnimatorController();
        var layer = c.AddLayer();
        layer.AddState("Walk State");
        layer.AddState("Layer Down State", clip);
        var (h, a) = Make(c);
        using var _ = h;
        // The clip finds its target by this name under the animator's object. It is created after
        // the animator and is still moved.
        var body = h.World.CreateObject("Body", a.Transform);

        a.Play("Layer Down State", 0, 0.4f);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Layer Down State")); // at once, before any frame
        Assert.Equal(0.4f, info.NormalizedTime, 5);
        Assert.Equal(2.5f, info.Length);

        h.Frame(0.25f);
        Assert.Equal(1f, sampled[^1], 4); // the frame of the Play shows the requested moment
        Assert.Equal(-2f, body.Transform.LocalPosition.Z, 4);
        Assert.Equal(0.4f, a.GetCurrentStateInfo(0).NormalizedTime, 5);

        // The first frame after Play does not advance the clip. This one does, by 0.25 / 2.5 =
        // 0.1, to 0.5.
        h.Frame(0.25f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(-2.5f, body.Transform.LocalPosition.Z, 4);

        // A held clip keeps its last pose while its normalized time goes past 1.
        h.Frames(10, 0.25f);
        // Ten frames of 0.25 s are 2.5 s, one whole clip length, which takes 0.5 to 1.5.
        Assert.Equal(1.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(-5f, body.Transform.LocalPosition.Z, 4);

        // Without a time, playing the current state goes on; an unknown state is a warning, nothing else.
        a.Play("Layer Down State");
        Assert.Equal(1.5f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.Play("No Such State", 0);
        Assert.Equal("Layer Down State", a.GetCurrentStateInfo(0).Name);
        Assert.Contains(h.Log.Entries, e => e.Message.Contains("No Such State"));
    }

    [Fact]
    public void Events_fire_once_per_pass_also_when_a_frame_skips_over_them()
    {
        var fired = new List<string>();
        var once = new AnimationClip("once", 1f)
            .AddEvent(0f, () => fired.Add("start"))
            .AddEvent(0.5f, () => fired.Add("half"))
            .AddEvent(1f, () => fired.Add("end"));
        var c = new AnimatorController();
        c.AddLayer().AddState("Once", once);
        var (h, a) = Make(c);
        using var _ = h;

        h.Frame(0.1f);
        Assert.Equal(["start"], fired);
        h.Frame(0.3f); // 0.4: nothing
        h.Frame(0.3f); // 0.7: half
        Assert.Equal(["start", "half"], fired);
        h.Frame(0.3f); // 1.0: end exactly
        // The clip does not loop, so the frames after its end must not fire the last event again.
        h.Frames(5, 0.3f);
        Assert.Equal(["start", "half", "end"], fired);

        // One frame over the whole clip fires every moment, in order.
        fired.Clear();
        // At speed 4 a frame of 0.3 s covers 1.2 s of animation, more than the whole clip, so the
        // remaining two events fall into one frame.
        a.Speed = 4;
        a.Play("Once", 0, 0);
        h.Frame(0.25f); // shows the moment played: the event at 0
        Assert.Equal(["start"], fired);
        h.Frame(0.3f);
        Assert.Equal(["start", "half", "end"], fired);
    }

    [Fact]
    public void A_state_played_by_hand_at_growing_moments_fires_its_events_once_per_pass()
    {
        var hits = 0;
        var c = new AnimatorController();
        var layer = c.AddLayer();
        layer.AddState("Walk State");
        layer.AddState("Layer Down State", new AnimationClip("down", 1f).AddEvent(0.3f, () => hits++));
        var (h, a) = Make(c);
        using var _ = h;
        a.Speed = 0; // only the hand moves it

        for (var pass = 0; pass < 2; pass++)
        {
            // Steps of 0.125 are exact in binary, so t reaches exactly 1 after nine moments. The
            // event at 0.3 is never hit directly; it lies between 0.25 and 0.375 and fires when
            // the step passes over it.
            for (var t = 0f; t <= 1f; t += 0.125f)
            {
                a.Play("Layer Down State", 0, t);
                h.Frame();
            }
        }
        Assert.Equal(2, hits); // going back to 0 starts a new pass
    }

    [Fact]
    public void A_looping_clip_fires_its_events_on_every_loop_even_several_in_one_frame()
    {
        var hits = 0;
        // Event moments are fractions of the clip: 0.48 of 0.1 s is 0.048 s into every loop.
        var swing = new AnimationClip("swing", 0.1f, loop: true).AddEvent(0.48f, () => hits++);
        var c = new AnimatorController();
        c.AddLayer().AddState("Mining State", swing);
        var (h, a) = Make(c);
        using var _ = h;

        h.Frames(10, 0.01f); // 0.1 s: one pass
        Assert.Equal(1, hits);
        h.Frame(0.3f); // three more loops in one frame
        Assert.Equal(4, hits);
        // 0.1 s plus 0.3 s over a clip of 0.1 s makes four loops, and normalized time counts them
        // instead of wrapping to 0.
        Assert.Equal(4f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Named_events_call_handlers_on_the_components_of_the_same_object()
    {
        var clip = new AnimationClip("explode", 1f)
            .AddEvent(0.2f, "Step")
            .AddEvent(0.4f, "Explode", true)
            .AddEvent(0.6f, "Hidden")
            .AddEvent(0.8f, "Nobody");
        var c = new AnimatorController();
        c.AddLayer().AddState("Explode", clip);
        var (h, a) = Make(c);
        using var _ = h;
        // Added after the animator, so the handlers have to be found without the component being
        // there at load time.
        var r = a.GameObject.AddComponent<Receiver>();

        // Five frames of 0.25 s go past the event at 0.8, so the four names are looked up. The one
        // without a handler leaves a single log entry and does not stop the rest.
        h.Frames(5, 0.25f);
        Assert.Equal(["Step", "Explode True", "Hidden"], r.Calls);
        Assert.Single(h.Log.Entries, e => e.Message.Contains("Nobody"));
    }

    [Fact]
    public void One_advance_samples_then_fires_events_then_takes_transitions()
    {
        var order = new List<string>();
        Animator? animator = null;
        // The event handler needs the animator, which exists only once Make has taken the finished
        // controller, so the captured variable is filled in afterwards.
        var intro = new AnimationClip("intro", 1f, sample: (_, t) => order.Add($"pose {t:0.0}"))
            .AddEvent(1f, () =>
            {
                order.Add("event");
                animator!.SetTrigger("Go");
            });
        var next = new AnimationClip("next", 1f, sample: (_, t) => order.Add($"next {t:0.0}"));
        var c = new AnimatorController();
        var layer = c.AddLayer();
        var s0 = layer.AddState("Intro", intro);
        var s1 = layer.AddState("Next", next);
        s0.AddTransition(s1).WhenTrigger("Go");
        var (h, a) = Make(c);
        using var _ = h;
        animator = a;

        h.Frame(0.2f);
        // Drops the pose recorded at 0.2 s, so the expected list starts with the next frame.
        order.Clear();
        h.Frame(1f / 3f); // clamped frame; reaches 0.53
        h.Frame(1f / 3f); // 0.87
        h.Frame(0.2f); // 1.07: pose at the end, the event, then the transition it asked for, posed at 0
        // The last frame passes the end of the clip but its pose is held at 1.0. The trigger set
        // by the event is used in that same frame, and the new state is posed at 0 without waiting
        // for another.
        Assert.Equal(["pose 0.5", "pose 0.9", "pose 1.0", "event", "next 0.0"], order);
        Assert.Equal("Next", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Exit_times_hold_a_transition_until_the_clip_has_reached_them()
    {
        var c = new AnimatorController();
        var layer = c.AddLayer();
        var start = layer.AddState("Start", new AnimationClip("start", 2f));
        var walk = layer.AddState("Walk", new AnimationClip("walk", 1f, loop: true));
        var stop = layer.AddState("Stop", new AnimationClip("stop", 1f));
        // With no trigger, the exit time alone decides: the 2 s clip has to reach normalized 1, so
        // the state holds at 1.75 s and leaves at 2 s.
        start.AddTransition(walk).WithExitTime(1f);
        // Both conditions have to hold. In a looping clip the exit moment comes round once per
        // loop, at 0.5, 1.5 and so on.
        walk.AddTransition(stop).WhenTrigger("Stop").WithExitTime(0.5f);
        var (h, a) = Make(c);
        using var _ = h;

        h.Frames(7, 0.25f); // 1.75 s
        Assert.Equal("Start", a.GetCurrentStateInfo(0).Name);
        h.Frame(0.25f);
        Assert.Equal("Walk", a.GetCurrentStateInfo(0).Name);

        h.Frames(3, 0.25f); // walk at 0.75, past this loop's exit moment
        // Set at 0.75, when this loop's exit moment has passed, so the trigger stays pending until
        // 1.5.
        a.SetTrigger("Stop");
        h.Frames(2, 0.25f); // 1.25: the next loop's 0.5 is not reached yet
        Assert.Equal("Walk", a.GetCurrentStateInfo(0).Name);
        h.Frame(0.25f); // 1.5
        Assert.Equal("Stop", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Speed_speed_parameters_time_scale_and_disabling_set_how_fast_time_runs()
    {
        var c = new AnimatorController();
        var layer = c.AddLayer();
        layer.AddState("Walk State", new AnimationClip("walk", 2f, loop: true)).WithSpeed(1f, "Speed");
        var (h, a) = Make(c);
        using var _ = h;
        a.SetFloat("Speed", 1f);

        h.Frames(4, 0.25f);
        // Four frames of 0.25 s make 1 s, half of the 2 s clip.
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);

        a.Speed = 2f;
        a.SetFloat("Speed", 0.5f);
        h.Frames(4, 0.25f);
        // Animator speed and the state's parameter multiply: 2 * 0.5 = 1, so another second adds
        // 0.5 again.
        Assert.Equal(1f, a.GetCurrentStateInfo(0).NormalizedTime, 4);

        a.Enabled = false;
        h.Frames(4, 0.25f);
        Assert.Equal(1f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.Enabled = true;
        a.GameObject.SetActive(false);
        h.Frames(4, 0.25f);
        Assert.Equal(1f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        // Normalized time is still 1 after this, so switching the object off and on keeps the
        // animator's place in the clip.
        a.GameObject.SetActive(true);

        h.Time.TimeScale = 0;
        h.Frames(4, 0.25f);
        Assert.Equal(1f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.UseUnscaledTime = true;
        h.Frames(4, 0.25f);
        // With unscaled time the same second counts in full although the time scale is still 0,
        // adding 1 / 2 = 0.5.
        Assert.Equal(1.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void The_animator_runs_after_update_in_the_same_frame_and_layers_are_independent()
    {
        var c = new AnimatorController();
        var baseLayer = c.AddLayer();
        var walk = baseLayer.AddState("Walk State", new AnimationClip("walk", 1, loop: true));
        var beam = baseLayer.AddState("Beam State", new AnimationClip("beam", 1));
        walk.AddTransition(beam).WhenTrigger("Beam Trigger");
        var upper = c.AddLayer("Upper");
        upper.AddState("Wave", new AnimationClip("wave", 4, loop: true));
        var (h, a) = Make(c);
        using var _ = h;
        var trigger = a.GameObject.AddComponent<Trigger>(t => t.Target = a);
        h.Frame();

        trigger.Pending = "Beam Trigger";
        h.Frame(0.5f);
        // The trigger is set in Update during this very frame, so the switch shows here only
        // because the animator runs afterwards.
        Assert.Equal("Beam State", a.GetCurrentStateInfo(0).Name);
        Assert.Equal("Wave", a.GetCurrentStateInfo(1).Name);
        // The upper layer keeps its own clock and is not reset by the base layer's switch: 1/60 s
        // plus the capped 1/3 s is 0.35 s, and over the 4 s clip that is 0.0875.
        Assert.Equal(((1f / 3f) + (1f / 60f)) / 4f, a.GetCurrentStateInfo(1).NormalizedTime, 4); // the frame is capped at 1/3 s

        a.Play("Wave", -1, 0.5f); // -1: the layer that has the state
        Assert.Equal(0.5f, a.GetCurrentStateInfo(1).NormalizedTime);
        Assert.Equal("Beam State", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void An_instantiated_animator_has_its_own_state_and_parameters()
    {
        var c = new AnimatorController();
        var layer = c.AddLayer();
        var a0 = layer.AddState("A", new AnimationClip("a", 1, loop: true));
        var b0 = layer.AddState("B", new AnimationClip("b", 1, loop: true));
        a0.AddTransition(b0).WhenTrigger("Go");
        var (h, a) = Make(c);
        using var _ = h;
        // Set before the copy is made, because the copy is expected to start with the same value.
        a.SetFloat("Speed", 3);
        var copy = h.World.Instantiate(a.GameObject).GetComponent<Animator>()!;

        a.SetTrigger("Go");
        h.Frame();
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);
        // The trigger was set on the source after copying, so the copy must stay in its first
        // state even though both use one controller.
        Assert.Equal("A", copy.GetCurrentStateInfo(0).Name);
        Assert.Equal(3, copy.GetFloat("Speed"));
    }
}
