/*
 * Pins down the exact order in which trigger notices are delivered in a crowded scene. A seeded
 * generator places a mesh, a box and 300 small volumes, half of them moving, and the SharedLog
 * listeners write into one common list over 90 steps. Along the way the movers turn round and some
 * are replaced by new objects, so pairs form, end and form again. The whole list is then reduced
 * to a line count and a hash, which must equal recorded values.
 */
using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests.Physics;

/// <summary>
/// The order in which a step's notices arrive is something game logic can lean on ("the first thing I touched"),
/// so a faster broad phase must deliver exactly the sequence it always has.
/// </summary>
public class TriggerOrderTests
{
    private sealed class SharedLog : Component
    {
        /// <summary>
        /// The same list is given to all listeners in the scene, which is what keeps the order
        /// between objects. It has to be set when the component is added, as a notice before that
        /// would meet null.
        /// </summary>
        public List<string> Lines = null!;

        protected internal override void OnTriggerEnter(Collider other) => Lines.Add(Name + ">" + other.Name + " enter");

        protected internal override void OnTriggerStay(Collider other) => Lines.Add(Name + ">" + other.Name + " stay");

        protected internal override void OnTriggerExit(Collider other) => Lines.Add(Name + ">" + other.Name + " exit");
    }

    [Fact]
    public void A_crowded_scene_delivers_its_notices_in_the_same_sequence_step_by_step()
    {
        using var h = new GameHarness();
        var w = h.World;
        var log = new List<string>();
        // Draws follow a fixed order: position, then a sphere's radius, then a mover's velocity.
        // Adding or moving a draw changes the scene and with it the recorded hash.
        var rng = new Random(7);
        Vector3 Point(float side) => new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * side;
        var rock = w.CreateObject("rock");
        rock.Transform.LocalScale = new Vector3(3);
        rock.AddComponent<MeshCollider>(c => c.Mesh = MeshShapes.Sphere(2));
        rock.AddComponent<SharedLog>(l => l.Lines = log);
        var crate = w.CreateObject("crate");
        crate.Transform.Position = new Vector3(4, 0, 0);
        crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 3));
        var movers = new List<GameObject>();
        for (var i = 0; i < 300; i++)
        {
            var go = w.CreateObject("v" + i);
            go.Transform.Position = Point(16f);
            if (i % 3 == 0)
            {
                // Even capsules are triggers along x and get a body below; odd ones are solid, lie
                // along another axis and stay at rest.
                go.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = 0.3f;
                    c.Height = 1.5f;
                    c.Direction = i % 2;
                    c.IsTrigger = i % 2 == 0;
                });
            }
            else
            {
                go.AddComponent<SphereCollider>(c =>
                {
                    c.Radius = 0.3f + (0.5f * rng.NextSingle());
                    c.IsTrigger = true;
                });
            }
            if (i % 2 == 0)
            {
                var v = Point(6f);
                go.AddComponent<Rigidbody>(b => b.Velocity = v);
                movers.Add(go);
            }
            go.AddComponent<SharedLog>(l => l.Lines = log);
        }

        for (var step = 0; step < 90; step++)
        {
            // Reverses the movers at steps 29, 59 and 89, which brings volumes that drifted apart
            // back together.
            if (step % 30 == 29)
            {
                foreach (var m in movers)
                {
                    var b = m.GetComponent<Rigidbody>()!;
                    b.Velocity = -b.Velocity;
                }
            }
            if (step == 40)
            {
                // Slots freed and reused in the middle of the run.
                for (var i = 0; i < 20; i++)
                {
                    w.DestroyImmediate(movers[i]);
                }
                // The destroyed movers must leave this list too, or the reversal at step 59 would
                // still ask them for a body.
                movers.RemoveRange(0, 20);
                for (var i = 0; i < 20; i++)
                {
                    var go = w.CreateObject("late" + i);
                    go.Transform.Position = Point(10f);
                    go.AddComponent<SphereCollider>(c =>
                    {
                        c.Radius = 0.6f;
                        c.IsTrigger = true;
                    });
                    go.AddComponent<SharedLog>(l => l.Lines = log);
                }
            }
            h.FixedSteps(1);
        }

        // Fingerprint of the whole sequence (FNV-1a over every line), recorded from the delivery order as it stands.
        var hash = 2166136261u;
        foreach (var line in log)
        {
            foreach (var ch in line)
            {
                hash = (hash ^ ch) * 16777619u;
            }
            hash = (hash ^ '\n') * 16777619u;
        }
        // A different count points to notices lost or added; the same count with another hash
        // points to a changed order or text.
        Assert.Equal((14486, 0x5a7e0c7fu), (log.Count, hash));
    }
}
