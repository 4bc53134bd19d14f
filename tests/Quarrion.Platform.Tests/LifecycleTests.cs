/*
 * Pins down when the world calls component hooks, and what Instantiate copies. Most tests share
 * one pattern: probes write "name:hook" lines into a shared journal, the harness loads a scene and
 * advances frames, and the exact journal is compared. Clearing the journal between phases keeps
 * each comparison to the hooks of that phase. Linker, at the end, serves the copy test by counting
 * its own wakes and holding references and values to compare.
 */
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_the_written_order_and_new_objects_start_next_frame()
    {
        using var h = new GameHarness();
        var journal = new List<string>();
        Probe? late = null;
        h.Load((w, s) =>
        {
            var a = w.CreateObject("a").AddComponent<Probe>(p => p.Journal = journal);
            // Set after AddComponent, which is early enough because no Update runs during the
            // load. The null check makes b once; without it the second frame would create another
            // object and add its hooks to the journal.
            a.OnUpdate = p =>
            {
                if (late is null)
                {
                    late = w.CreateObject("b").AddComponent<Probe>(q => q.Journal = journal);
                }
            };
        });
        // Loading alone wakes and enables; Start waits for the first frame.
        Assert.Equal(["a:Awake", "a:OnEnable"], journal);

        journal.Clear();
        h.Frame(0.02f);
        // b is created during a's Update: it wakes at once but starts in the next frame.
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "b:Awake", "b:OnEnable"], journal);

        journal.Clear();
        h.Frame(0.02f);
        // All Starts come first, then all FixedUpdates, then all Updates, with a before b in each
        // group.
        Assert.Equal(["b:Start", "a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update"], journal);
    }

    [Fact]
    public void Batch_defers_awake_until_the_build_ends_so_fields_set_later_are_seen()
    {
        using var h = new GameHarness();
        var seen = "";
        h.Load((w, s) =>
        {
            var p = w.CreateObject("x").AddComponent<Probe>();
            // Both this hook and the new name are set after AddComponent. Had Awake run inside
            // that call, the hook would have been missing and seen would still be empty.
            p.OnAwake = q => seen = q.Name;
            p.GameObject.Name = "renamed";
        });
        Assert.Equal("renamed", seen);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_disable_then_destroy()
    {
        using var h = new GameHarness();
        var journal = new List<string>();
        Probe a = null!, b = null!;
        h.Load((w, s) =>
        {
            a = w.CreateObject("a").AddComponent<Probe>(p => p.Journal = journal);
            b = w.CreateObject("b").AddComponent<Probe>(p => p.Journal = journal);
        });
        // This frame uses up both Starts, so the journal of the next one holds only the repeating
        // hooks and the destruction.
        h.Frame(0.02f);
        journal.Clear();
        // a updates before b, so the request is made while b's own Update is still to come in the
        // same frame.
        a.OnUpdate = p => h.World.Destroy(b.GameObject);
        h.Frame(0.02f);
        // b still gets its Update in the frame it was destroyed in.
        Assert.Equal(["a:FixedUpdate", "b:FixedUpdate", "a:Update", "b:Update", "b:OnDisable", "b:OnDestroy"], journal);
        Assert.True(b.IsDestroyed);
        journal.Clear();
        h.Frame(0.02f);
        Assert.DoesNotContain(journal, e => e.StartsWith("b:", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_without_a_second_awake()
    {
        using var h = new GameHarness();
        var journal = new List<string>();
        GameObject parent = null!;
        h.Load((w, s) =>
        {
            parent = w.CreateObject("p");
            // Only the child has a probe, so each line in the journal comes from the parent's
            // state reaching down.
            w.CreateObject("c", parent.Transform).AddComponent<Probe>(p => p.Journal = journal);
        });
        h.Frame();
        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["c:OnDisable"], journal);
        Assert.False(parent.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        h.Frame();
        // A frame spent inactive adds nothing: no ticks, and no repeated OnDisable.
        Assert.Equal(["c:OnDisable"], journal);
        parent.SetActive(true);
        Assert.Equal(["c:OnDisable", "c:OnEnable"], journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_when_first_activated()
    {
        using var h = new GameHarness();
        var journal = new List<string>();
        GameObject go = null!;
        h.Load((w, s) =>
        {
            go = w.CreateObject("late");
            // Deactivated before the probe is added, so the probe is never on an active object
            // until the test activates it.
            go.SetActive(false);
            go.AddComponent<Probe>(p => p.Journal = journal);
        });
        h.Frames(2);
        Assert.Empty(journal);
        go.SetActive(true);
        h.Frames(1, 0.02f);
        // The full first-time sequence fits in one frame: waking happens on activation, then Start
        // precedes the ticks.
        Assert.Equal(["late:Awake", "late:OnEnable", "late:Start", "late:FixedUpdate", "late:Update"], journal);
    }

    [Fact]
    public void Components_without_frame_hooks_are_never_ticked()
    {
        using var h = new GameHarness();
        h.Load((w, s) =>
        {
            for (var i = 0; i < 50; i++)
            {
                w.CreateObject("q" + i).AddComponent<Quiet>();
            }
            w.CreateObject("p").AddComponent<Probe>();
        });
        h.Frames(2);
        // The probe has Update and FixedUpdate; the fifty quiet ones and the transforms are not ticked.
        Assert.Equal(2, h.World.TickedComponentCount);
    }

    [Fact]
    public void Disabling_a_component_stops_its_ticks_but_not_its_object()
    {
        using var h = new GameHarness();
        var journal = new List<string>();
        Probe p = null!;
        h.Load((w, s) => p = w.CreateObject("a").AddComponent<Probe>(x => x.Journal = journal));
        h.Frame(0.02f);
        p.Enabled = false;
        journal.Clear();
        h.Frames(3, 0.02f);
        Assert.Empty(journal);
        p.Enabled = true;
        h.Frame(0.02f);
        // Enabling again gives OnEnable but no second Start, because the probe already started in
        // the first frame.
        Assert.Equal(["a:OnEnable", "a:FixedUpdate", "a:Update"], journal);
    }

    [Fact]
    public void Instantiate_deep_copies_fields_and_remaps_references_inside_the_copy()
    {
        using var h = new GameHarness();
        var template = h.World.CreateTemplate("chunk");
        var child = h.World.CreateObject("part", template.Transform);
        var link = template.AddComponent<Linker>();
        // Points inside the template, so the copy must point at its own child instead of this one.
        link.Target = child.Transform;
        link.Outside = null;
        link.Values = [1, 2, 3];
        link.Number = 7;
        child.Transform.LocalPosition = new System.Numerics.Vector3(0, 2, 0);
        // A template's components do not wake when added; the last assertion checks that
        // instantiating leaves that so.
        Assert.Equal(0, link.Awakes);

        var copy = h.World.Instantiate(template);
        var c = copy.GetComponent<Linker>()!;
        Assert.Equal(1, c.Awakes);
        Assert.Equal(7, c.Number);
        Assert.Same(copy.Transform.GetChild(0), c.Target);
        // The array must be a separate one with equal contents, or editing the copy would change
        // the template.
        Assert.NotSame(link.Values, c.Values);
        Assert.Equal(link.Values, c.Values);
        Assert.Equal(new System.Numerics.Vector3(0, 2, 0), c.Target!.Position);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(0, link.Awakes);
    }

    private sealed class Linker : Component
    {
        public Transform? Target;
        public Transform? Outside;
        public int[] Values = [];
        public int Number;
        public int Awakes;

        /// <summary>
        /// Tells the sleeping template (0) from its woken copy (1).
        /// </summary>
        protected internal override void Awake() => Awakes++;
    }
}
