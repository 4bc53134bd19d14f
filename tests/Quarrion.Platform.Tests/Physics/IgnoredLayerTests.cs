using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests.Physics;

/// <summary>The broad phase skips boxes that can never pair; what it still reports must not change.</summary>
public class IgnoredLayerTests
{
    private static GameObject Volume(World w, string name, int layer, Vector3 at, float radius, bool trigger, bool body = true)
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
        if (body)
        {
            go.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        }
        go.AddComponent<TriggerRecorder>();
        return go;
    }

    [Fact]
    public void A_crowd_of_solid_ignored_volumes_still_meets_the_triggers_of_other_layers_in_its_cell()
    {
        using var h = new GameHarness();
        var w = h.World;
        w.Physics.IgnoreLayerCollision(10, 10);
        w.Physics.IgnoreLayerCollision(10, 12);
        var crowd = new List<GameObject>();
        for (var i = 0; i < 40; i++)
        {
            crowd.Add(Volume(w, "chunk" + i, 10, new Vector3(i * 0.001f, 0, 0), 0.1f, trigger: false));
        }
        // Same size as the chunks, so they share their cells: a trigger they meet and one on a layer they ignore.
        var pickUp = Volume(w, "pick-up", 0, new Vector3(0.02f, 0, 0), 0.1f, trigger: true);
        var stacked = Volume(w, "stacked", 12, new Vector3(0.01f, 0, 0), 0.1f, trigger: true);
        // A coarser trigger round them all, and a coarser one on a layer they ignore.
        var zone = Volume(w, "zone", 0, Vector3.Zero, 2f, trigger: true);
        var ignored = Volume(w, "ignored", 12, Vector3.Zero, 2f, trigger: true);

        h.FixedSteps(2);

        // Each chunk meets the two triggers of layer 0 and nothing else; the triggers meet everything they overlap.
        Assert.All(crowd, c => Assert.Equal(["enter pick-up", "enter zone"], Enters(c)));
        Assert.Equal(43, pickUp.GetComponent<TriggerRecorder>()!.Enters);
        Assert.Equal(43, zone.GetComponent<TriggerRecorder>()!.Enters);
        Assert.Equal(["enter ignored", "enter pick-up", "enter zone"], Enters(stacked));
        Assert.Equal(["enter pick-up", "enter stacked", "enter zone"], Enters(ignored));
    }

    private static IEnumerable<string> Enters(GameObject go) =>
        go.GetComponent<TriggerRecorder>()!.Events.Where(e => e.StartsWith("enter", StringComparison.Ordinal)).Order(StringComparer.Ordinal);

    [Theory]
    [InlineData("layer")]
    [InlineData("trigger")]
    public void A_resting_volume_that_changes_its_layer_or_becomes_a_trigger_is_met_from_the_next_step(string change)
    {
        using var h = new GameHarness();
        var w = h.World;
        w.Physics.IgnoreLayerCollision(10, 6);
        // No body and still: it settles into the static hash.
        var rock = Volume(w, "rock", change == "layer" ? 6 : 0, Vector3.Zero, 1f, trigger: change == "layer", body: false);
        h.FixedSteps(30);
        var probe = Volume(w, "probe", 10, new Vector3(0.5f, 0, 0), 0.1f, trigger: false);
        h.FixedSteps(3);
        var log = probe.GetComponent<TriggerRecorder>()!;
        Assert.Equal(0, log.Enters);
        Assert.True(w.Physics.StaticCount >= 1);

        if (change == "layer")
        {
            rock.Layer = 0;
        }
        else
        {
            rock.GetComponent<SphereCollider>()!.IsTrigger = true;
        }
        h.FixedSteps(1);

        Assert.Equal(1, log.Enters);
    }
}
