/*
 * Checks when enter, stay and exit notices are sent, and to which objects, as volumes move,
 * appear, rest, change shape or vanish. Each test builds a world through GameHarness, adds volumes
 * with the Probe and Zone helpers or by hand, changes them between steps, and then reads recorder
 * counts or the physics' own PairCount, StaticCount and ColliderCount. A change is reported by the
 * step that follows it, so the order of change, step and assertion matters. Two of the later tests
 * measure the bytes allocated around a physics step, and for that they avoid listeners that build
 * strings.
 */
using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// A solid sphere with a recorder. As it is no trigger, two probes do not pair with each other
    /// unless a test sets IsTrigger. The kinematic body leaves it where the test puts it and also
    /// keeps it out of StaticCount.
    /// </summary>
    private static GameObject Probe(World w, string name, float radius, Vector3 at, bool kinematicBody = true)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        if (kinematicBody)
        {
            go.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        }
        go.AddComponent<TriggerRecorder>();
        return go;
    }

    /// <summary>
    /// The probe's 0.5 is added to the zone's reach along x: 1 for the sphere, 1 + 0.5 for the
    /// capsule, and sqrt(2), about 1.414, for a cube of side 2 turned by 45 degrees, whose edge
    /// then points at the probe.
    /// </summary>
    public static TheoryData<string, float> ShapeKinds => new()
    {
        // kind, the distance of the probe's centre at which a 0.5 sphere first touches the static trigger
        { "sphere", 1.5f },
        { "capsule", 2f },
        { "box", MathF.Sqrt(2f) + 0.5f },
        { "mesh", MathF.Sqrt(2f) + 0.5f },
    };

    [Theory]
    [MemberData(nameof(ShapeKinds))]
    public void A_sphere_passing_through_a_trigger_enters_stays_and_exits_once(string kind, float touchAt)
    {
        using var h = new GameHarness();
        var w = h.World;
        var zone = w.CreateObject("zone");
        switch (kind)
        {
            case "sphere":
                zone.AddComponent<SphereCollider>(c => c.Radius = 1f);
                break;
            case "capsule":
                // Along x: the segment runs from -1 to 1, radius 0.5.
                zone.AddComponent<CapsuleCollider>(c =>
                {
                    c.Direction = 0;
                    c.Radius = 0.5f;
                    c.Height = 3f;
                });
                break;
            case "box":
                zone.Transform.Rotation = MathX.Euler(new Vector3(0, 45, 0));
                zone.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 2, 2));
                break;
            default:
                // A unit cube scaled to side 2 by its transform, turned like the box.
                zone.Transform.Rotation = MathX.Euler(new Vector3(0, 45, 0));
                zone.Transform.LocalScale = new Vector3(2);
                zone.AddComponent<MeshCollider>(c => c.Mesh = MeshShapes.Cube());
                break;
        }
        zone.GetComponent<Collider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var probe = Probe(w, "probe", 0.5f, new Vector3(-4, 0, 0));
        var log = probe.GetComponent<TriggerRecorder>()!;

        float? enteredAt = null, exitedAt = null;
        // Walks from -4 to 4 with one physics step at each stop. A float holds 0.125 exactly, so
        // the stops do not drift and 4 itself is reached.
        for (var x = -4f; x <= 4f; x += 0.125f)
        {
            probe.Transform.Position = new Vector3(x, 0, 0);
            h.FixedSteps(1);
            // The count stays at 1 after the enter, so the null check is what keeps the first stop
            // and not the last.
            if (enteredAt is null && log.Enters == 1)
            {
                enteredAt = x;
            }
            if (exitedAt is null && log.Exits == 1)
            {
                exitedAt = x;
            }
        }

        Assert.Equal((1, 1), (log.Enters, log.Exits));
        Assert.Equal((1, 1), (zoneLog.Enters, zoneLog.Exits));
        // The step that sends the enter sends no stay. Even the smallest zone, overlapped from
        // about -1.5 to 1.5, gives more than twenty.
        Assert.True(log.Stays > 10);
        Assert.Equal(log.Stays, zoneLog.Stays);
        // A touch is noticed at the first stop past it, so up to 0.125 late: the box is touched at
        // -1.914, entered at -1.875 and left at 2. The 0.01 allows for rounding right at the edge.
        Assert.InRange(enteredAt!.Value, -touchAt - 0.01f, -touchAt + 0.125f);
        Assert.InRange(exitedAt!.Value, touchAt - 0.01f, touchAt + 0.125f + 0.01f);
        Assert.Equal("enter zone", log.Events[0]);
    }

    /// <summary>
    /// Deep inside, a probe of radius 0.25 is nowhere near the surface at radius 10, so the overlap
    /// has to come from testing whether it lies within the closed mesh. Without that, an exit would
    /// follow soon after the enter.
    /// </summary>
    [Fact]
    public void A_volume_inside_a_closed_mesh_overlaps_without_touching_a_triangle()
    {
        using var h = new GameHarness();
        var w = h.World;
        var rock = w.CreateObject("rock");
        rock.Transform.LocalScale = new Vector3(10);
        rock.AddComponent<MeshCollider>(c => c.Mesh = MeshShapes.Sphere(5)); // 8192 triangles, radius 10
        var probe = Probe(w, "probe", 0.25f, new Vector3(20, 0, 0));
        probe.GetComponent<SphereCollider>()!.IsTrigger = true;
        var log = probe.GetComponent<TriggerRecorder>()!;
        var insideSteps = 0;
        for (var x = 20f; x >= 0; x -= 0.5f)
        {
            // The small offsets keep the path away from the mesh vertex at (10, 0, 0).
            probe.Transform.Position = new Vector3(x, 0.3f, 0.2f);
            h.FixedSteps(1);
            // Open is 1 while the two overlap, so the sum counts steps. The stops from x = 10 down
            // to 0 make 21, and the bound of 19 below leaves some room at the surface.
            insideSteps += log.Open;
        }
        Assert.Equal((1, 0), (log.Enters, log.Exits));
        Assert.True(insideSteps >= 19, $"overlapped {insideSteps} steps");
        probe.Transform.Position = new Vector3(0, 30, 0);
        h.FixedSteps(1);
        Assert.Equal(1, log.Exits);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_moving_body_turned_by_a_script_poses_its_offset_volume_from_the_new_turn(string kind)
    {
        using var h = new GameHarness();
        var w = h.World;
        // The volume sits 3 units out along the body's x axis, the body creeps along x; the zone is where a
        // quarter turn about y takes the volume.
        var turn = MathX.Euler(new Vector3(0, 90, 0));
        // The zone's place is computed with the same quaternion the body is given later, so the
        // test does not depend on which way a positive turn goes.
        var zone = Zone(w, "zone", Vector3.Transform(new Vector3(3, 0, 0), turn), radius: 0.25f);
        var mover = w.CreateObject("mover");
        if (kind == "sphere")
        {
            mover.AddComponent<SphereCollider>(c =>
            {
                c.Radius = 0.25f;
                c.Center = new Vector3(3, 0, 0);
            });
        }
        else
        {
            mover.AddComponent<CapsuleCollider>(c =>
            {
                c.Radius = 0.25f;
                // Twice the radius, which leaves the capsule's segment no length: it is as round
                // as the sphere, and the same distances hold for both cases.
                c.Height = 0.5f;
                c.Center = new Vector3(3, 0, 0);
            });
        }
        // Ten steps at this speed move the body by 0.002, too little to affect the overlap, yet
        // the physics itself moves it in each step. The new turn must be picked up alongside that
        // motion.
        mover.AddComponent<Rigidbody>(b => b.Velocity = new Vector3(0.01f, 0, 0));
        var log = zone.GetComponent<TriggerRecorder>()!;
        h.FixedSteps(10);
        Assert.Equal(0, log.Enters);

        // Turned between steps by a script, as the body goes on moving.
        mover.Transform.Rotation = turn;
        // The volume swings from near (3, 0, 0) to the zone at once, so the enter is due in this
        // very step.
        h.FixedSteps(1);
        Assert.Equal(1, log.Enters);

        // Turned back: it leaves at once, though the body keeps moving by itself.
        mover.Transform.Rotation = Quaternion.Identity;
        h.FixedSteps(1);
        Assert.Equal(1, log.Exits);
    }

    /// <summary>
    /// A trigger sphere with a recorder and no body, so it can count as static after resting. The
    /// position is in world space even under a parent: a zone put at 20.5 under a carrier at 20
    /// rides 0.5 beside it.
    /// </summary>
    private static GameObject Zone(World w, string name, Vector3 at, Transform? parent = null, float radius = 0.5f)
    {
        var go = w.CreateObject(name, parent);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = radius;
        });
        go.AddComponent<TriggerRecorder>();
        return go;
    }

    /// <summary>
    /// The radii matter as much as the way of arriving. With centres 0.5 apart even the smallest
    /// newcomer overlaps, since 0.5 &lt;= 0.5 + 0.01.
    /// </summary>
    public static TheoryData<string, float> Arrivals => new()
    {
        // how the newcomer comes to overlap the resting zone (radius 0.5), the newcomer's radius
        { "created inside", 0.5f },
        { "enabled inside", 0.5f },
        { "teleported inside", 0.5f },
        { "teleported inside", 0.01f }, // far finer than the zone
        { "teleported inside", 40f }, // far coarser
        { "carried in by its parent", 0.5f },
        { "the rested one moves onto a new one", 0.5f },
        { "two created together", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_volume_that_appears_or_moves_is_paired_with_a_resting_one_it_overlaps(string how, float radius)
    {
        using var h = new GameHarness();
        var w = h.World;
        var rested = how == "two created together" ? null : Zone(w, "rested", Vector3.Zero);
        GameObject? newcomer = null;
        GameObject? carrier = null;
        // Creates the newcomer now only in the cases where it has to rest first. In the others it
        // stays null until the second switch.
        if (how == "enabled inside")
        {
            newcomer = Zone(w, "newcomer", new Vector3(0.5f, 0, 0), radius: radius);
            // Disabled before a step has run, so it can wait in the rested zone's place without
            // being paired.
            newcomer.GetComponent<SphereCollider>()!.Enabled = false;
        }
        else if (how == "teleported inside")
        {
            // 200 away is clear of the rested zone even with radius 40.
            newcomer = Zone(w, "newcomer", new Vector3(200, 0, 0), radius: radius);
        }
        else if (how == "carried in by its parent")
        {
            carrier = w.CreateObject("carrier");
            carrier.Transform.Position = new Vector3(20, 0, 0);
            newcomer = Zone(w, "newcomer", new Vector3(20.5f, 0, 0), carrier.Transform, radius);
        }
        h.FixedSteps(60); // long enough for everything there to count as resting
        // Without this check a pair left from the setup could pass for the arrival tested below.
        Assert.Equal(0, w.Physics.PairCount);

        switch (how)
        {
            case "created inside":
                newcomer = Zone(w, "newcomer", new Vector3(0.5f, 0, 0), radius: radius);
                break;
            case "enabled inside":
                newcomer!.GetComponent<SphereCollider>()!.Enabled = true;
                break;
            case "teleported inside":
                newcomer!.Transform.Position = new Vector3(0.5f, 0, 0);
                break;
            case "carried in by its parent":
                // Only the parent's transform is written; the child's world position follows from
                // 20.5 to 0.5.
                carrier!.Transform.Position = Vector3.Zero;
                break;
            case "the rested one moves onto a new one":
                newcomer = Zone(w, "newcomer", new Vector3(30, 0, 0), radius: radius);
                // The rested volume makes the move here, onto one that has not been through a step
                // yet.
                rested!.Transform.Position = new Vector3(30.5f, 0, 0);
                break;
            case "two created together":
                rested = Zone(w, "rested", Vector3.Zero);
                newcomer = Zone(w, "newcomer", new Vector3(0.5f, 0, 0), radius: radius);
                break;
        }
        h.FixedSteps(1);
        var restedLog = rested!.GetComponent<TriggerRecorder>()!;
        var newLog = newcomer!.GetComponent<TriggerRecorder>()!;
        // One enter on each side, and already in the first step after the change.
        Assert.Equal((1, 1), (restedLog.Enters, newLog.Enters));

        // Both rest again: the overlap holds, then ends when one leaves.
        h.FixedSteps(60);
        // Resting does not stop the stays: sixty steps bring sixty of them and no exit.
        Assert.Equal((0, 0, 60), (restedLog.Exits, newLog.Exits, newLog.Stays));
        // Far enough to end the overlap for radius 40 as well.
        newcomer.Transform.Position = new Vector3(-400, 0, 0);
        h.FixedSteps(1);
        Assert.Equal((1, 1), (restedLog.Exits, newLog.Exits));
    }

    /// <summary>
    /// Neither object has a body, so the changed transform is all that tells the physics the zone
    /// has moved, both on the way in and on the way out.
    /// </summary>
    [Fact]
    public void A_static_volume_moved_by_a_script_is_noticed_and_its_overlap_lasts_while_both_rest()
    {
        using var h = new GameHarness();
        var w = h.World;
        var zone = w.CreateObject("zone");
        zone.Transform.Position = new Vector3(10, 0, 0);
        zone.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var rock = w.CreateObject("rock");
        rock.AddComponent<BoxCollider>();
        var rockLog = rock.AddComponent<TriggerRecorder>();
        h.FixedSteps(5);
        Assert.Equal(0, zoneLog.Enters);

        zone.Transform.Position = new Vector3(0.5f, 0, 0);
        h.FixedSteps(1);
        Assert.Equal((1, 1), (zoneLog.Enters, rockLog.Enters));

        // Long enough for the zone to count as static again: the overlap still holds.
        h.FixedSteps(60);
        Assert.Equal(0, zoneLog.Exits);
        Assert.Equal(60, zoneLog.Stays);
        // Shows that both volumes had gone static by now, so the pair outlived that change.
        Assert.Equal(2, w.Physics.StaticCount);

        zone.Transform.Position = new Vector3(10, 0, 0);
        h.FixedSteps(1);
        Assert.Equal((1, 1), (zoneLog.Exits, rockLog.Exits));
    }

    /// <summary>
    /// One probe is taken away from the same zone in three ways, with a return after the first two.
    /// The zone's enters and exits must match each time, while what the probe hears depends on
    /// whether its object is still active.
    /// </summary>
    [Fact]
    public void Disabling_deactivating_or_destroying_a_volume_sends_exit_to_the_side_still_there()
    {
        using var h = new GameHarness();
        var w = h.World;
        var zone = w.CreateObject("zone");
        zone.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 2;
        });
        var zoneLog = zone.AddComponent<TriggerRecorder>();

        var probe = Probe(w, "probe", 0.5f, Vector3.Zero);
        var probeLog = probe.GetComponent<TriggerRecorder>()!;
        var collider = probe.GetComponent<SphereCollider>()!;
        h.FixedSteps(2);
        // The first step sends the enter, the second a stay.
        Assert.Equal((1, 1), (zoneLog.Enters, zoneLog.Stays));

        collider.Enabled = false;
        h.FixedSteps(2);
        // Two steps have run since the collider was disabled, yet the exit comes once.
        Assert.Equal(1, zoneLog.Exits);
        Assert.Equal(1, probeLog.Exits); // its object is still active, so its scripts hear the end too
        collider.Enabled = true;
        h.FixedSteps(1);
        Assert.Equal(2, zoneLog.Enters);

        probe.SetActive(false);
        h.FixedSteps(2);
        Assert.Equal(2, zoneLog.Exits);
        Assert.Equal(1, probeLog.Exits); // inactive: it hears nothing
        probe.SetActive(true);
        h.FixedSteps(1);
        Assert.Equal(3, zoneLog.Enters);

        // The third enter must be matched by a third exit. The pair and the probe's collider have
        // to go too, which leaves the zone as the one collider.
        w.Destroy(probe);
        h.FixedSteps(3);
        Assert.Equal(3, zoneLog.Exits);
        Assert.Equal(0, w.Physics.PairCount);
        Assert.Equal(1, w.Physics.ColliderCount);
    }

    /// <summary>
    /// Probe 1 ends itself while the step is still handing out notices. However it does so, the
    /// zone must get exactly one exit for it, and the notices of its neighbours must not be
    /// disturbed.
    /// </summary>
    [Theory]
    [InlineData("destroy")]
    [InlineData("destroy now")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void A_volume_ending_itself_inside_its_own_enter_keeps_counts_matched(string how)
    {
        using var h = new GameHarness();
        var w = h.World;
        var zone = w.CreateObject("zone");
        zone.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 2;
        });
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var others = new List<TriggerRecorder>();
        // The three lie within the zone's radius of 2 and also overlap one another, but being
        // solid they pair with the zone alone.
        for (var i = 0; i < 3; i++)
        {
            var p = Probe(w, "probe" + i, 0.5f, new Vector3(i * 0.2f, 0, 0));
            var r = p.GetComponent<TriggerRecorder>()!;
            others.Add(r);
            if (i == 1)
            {
                // Runs once, as probe 1 gets a single enter, and the late probe has no hook that
                // could start it again.
                r.OnEnter = (self, _) =>
                {
                    switch (how)
                    {
                        case "destroy":
                            w.Destroy(self.GameObject);
                            break;
                        case "destroy now":
                            w.DestroyImmediate(self.GameObject);
                            break;
                        case "disable":
                            self.GetComponent<SphereCollider>()!.Enabled = false;
                            break;
                        default:
                            self.GameObject.SetActive(false);
                            break;
                    }
                    // Objects made during delivery join the next step.
                    Probe(w, "late", 0.5f, Vector3.Zero);
                };
            }
        }
        h.FixedSteps(4);

        // Three enters come in the first step and the late probe's in the next.
        Assert.Equal(4, zoneLog.Enters); // three probes and the late one
        Assert.Equal(1, zoneLog.Exits);
        // 4 - 1 = 3: probes 0 and 2 and the late one.
        Assert.Equal(3, zoneLog.Open);
        Assert.Equal(1, others[1].Enters);
        Assert.Equal(0, others[1].Stays);
        // Disabling the collider leaves the object active to hear its own exit; a destroyed or
        // inactive one hears none.
        Assert.Equal(how == "disable" ? 1 : 0, others[1].Exits);
        Assert.All(new[] { others[0], others[2] }, r => Assert.Equal((1, 0), (r.Enters, r.Exits)));
    }

    /// <summary>
    /// Hull and wing are both triggers and overlap at the origin, but they hang under the same
    /// Rigidbody and so make no pair. Each of them pairs with the rock on its own.
    /// </summary>
    [Fact]
    public void The_body_object_hears_its_child_colliders_and_compound_parts_ignore_each_other()
    {
        using var h = new GameHarness();
        var w = h.World;
        var ship = w.CreateObject("ship");
        ship.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        // The ship has no collider, so what this recorder hears can only come through its
        // children.
        var shipLog = ship.AddComponent<TriggerRecorder>();
        var hull = w.CreateObject("hull", ship.Transform);
        hull.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        var hullLog = hull.AddComponent<TriggerRecorder>();
        var wing = w.CreateObject("wing", ship.Transform);
        wing.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        var rock = w.CreateObject("rock");
        rock.Transform.Position = new Vector3(0.2f, 0, 0);
        rock.AddComponent<SphereCollider>();
        var rockLog = rock.AddComponent<TriggerRecorder>();

        h.FixedSteps(3);

        Assert.Equal(2, shipLog.Enters); // hull and wing both touch the rock
        Assert.Equal(1, hullLog.Enters);
        // One enter per part, since notices go by collider and not by body.
        Assert.Equal(2, rockLog.Enters);
        Assert.DoesNotContain(shipLog.Events, e => e.Contains("hull") || e.Contains("wing"));
    }

    /// <summary>
    /// Zone and probe share one place from start to end, so the layers alone decide whether they
    /// pair.
    /// </summary>
    [Fact]
    public void Layers_can_ignore_each_other_and_changing_a_layer_takes_effect()
    {
        using var h = new GameHarness();
        var w = h.World;
        w.Physics.IgnoreLayerCollision(3, 6);
        var zone = w.CreateObject("zone");
        zone.Layer = 6;
        zone.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        var log = zone.AddComponent<TriggerRecorder>();
        var probe = Probe(w, "probe", 0.5f, Vector3.Zero);
        probe.Layer = 3;
        h.FixedSteps(2);
        Assert.Equal(0, log.Enters);
        // Nothing moves here; the new layer by itself must make the physics look at the two again.
        probe.Layer = 10;
        h.FixedSteps(1);
        Assert.Equal(1, log.Enters);
        // The mask leaves out the zone, which lies in the same place on layer 6, so a hit on the
        // probe shows that rays follow the layer change too.
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, layerMask: 1 << 10));
        Assert.Same(probe.GetComponent<Collider>(), hit.Collider);
    }

    [Fact]
    public void A_refreshed_mesh_reshapes_its_volume()
    {
        using var h = new GameHarness();
        var w = h.World;
        var mesh = MeshShapes.Cube();
        var rock = w.CreateObject("rock");
        var mc = rock.AddComponent<MeshCollider>(c => c.Mesh = mesh);
        // The cube ends at 0.5 and the probe begins at 1.25. Scaled by three, the cube reaches 1.5
        // and takes in the probe's centre.
        var probe = Probe(w, "probe", 0.25f, new Vector3(1.5f, 0, 0));
        probe.GetComponent<SphereCollider>()!.IsTrigger = true;
        var log = probe.GetComponent<TriggerRecorder>()!;
        h.FixedSteps(2);
        Assert.Equal(0, log.Enters);

        // The loop scales the array in place and does not assign it back, so the test relies on
        // Vertices handing out the array the mesh itself uses.
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            v[i] *= 3;
        }
        h.FixedSteps(2);
        Assert.Equal(0, log.Enters); // not refreshed yet: the volume keeps its old triangles
        mc.RefreshMesh();
        h.FixedSteps(1);
        Assert.Equal(1, log.Enters);
        // Six faces of two triangles: the refresh replaces the old triangles and does not add to
        // them.
        Assert.Equal(12, mc.TriangleCount);
    }

    [Fact]
    public void A_small_volume_finds_each_of_a_few_big_resting_ones_far_apart_also_after_one_moved()
    {
        // A handful of big resting volumes are looked through one by one, behind one box around them all:
        // that box must hold every one of them, and follow one that moved.
        using var h = new GameHarness();
        var w = h.World;
        var spots = new[] { new Vector3(-50, 0, 0), new Vector3(0, 0, 0), new Vector3(60, 3, -20) };
        var big = spots.Select((at, i) =>
        {
            var go = w.CreateObject("big" + i);
            go.Transform.Position = at;
            go.AddComponent<SphereCollider>(c =>
            {
                c.Radius = 4f;
                c.IsTrigger = true;
            });
            return go;
        }).ToArray();
        var probe = Probe(w, "probe", 0.5f, new Vector3(0, 200, 0));
        var heard = probe.GetComponent<TriggerRecorder>()!;
        // The probe waits 200 units up during this time, out of reach of the big ones.
        h.FixedSteps(30); // the big ones rest now
        void Visit(Vector3 at, string name)
        {
            // 4.2 from the centre is outside the big sphere's radius of 4 but within 4 + 0.5, so
            // the probe is found only if its own radius is taken into account.
            probe.Transform.Position = at + new Vector3(4.2f, 0, 0);
            h.FixedSteps(1);
            Assert.Contains("enter " + name, heard.Events);
            probe.Transform.Position = new Vector3(0, 200, 0);
            h.FixedSteps(1);
            // Cleared after the leaving step, which adds an exit line, so that an old enter line
            // cannot satisfy the next visit.
            heard.Events.Clear();
        }
        for (var i = 0; i < spots.Length; i++)
        {
            Visit(spots[i], "big" + i);
        }
        // This place lies well outside a box around the first three spots, so a box left as it was
        // would hide the volume.
        big[1].Transform.Position = new Vector3(0, -90, 40);
        h.FixedSteps(30);
        Visit(new Vector3(0, -90, 40), "big1");
        // One that stayed put must still be found after its neighbour has moved.
        Visit(spots[2], "big2");
    }

    /// <summary>
    /// No earlier step has needed room for 300 moving volumes and their pairs, so that room has to
    /// exist before the measured step begins. The volumes carry no recorder, because its strings
    /// would count as allocation.
    /// </summary>
    [Fact]
    public void A_step_in_which_more_volumes_move_meet_and_part_than_ever_before_allocates_nothing()
    {
        using var h = new GameHarness();
        var w = h.World;
        // Made a few at a time and left to rest, far apart: no step so far has had many moving or touching.
        var crowd = new List<GameObject>();
        for (var batch = 0; batch < 6; batch++)
        {
            for (var i = 0; i < 50; i++)
            {
                var go = w.CreateObject("v" + crowd.Count);
                // 5 apart with radius 0.5, so the volumes do not touch while they wait.
                go.Transform.Position = new Vector3(crowd.Count * 5f, 0, 0);
                go.AddComponent<SphereCollider>(c =>
                {
                    c.Radius = 0.5f;
                    c.IsTrigger = true;
                });
                crowd.Add(go);
            }
            h.FixedSteps(30);
        }
        // Makes sure the whole crowd is at rest, so that the next step is the first in which so
        // many move.
        Assert.Equal(crowd.Count, w.Physics.StaticCount);

        // Calls the physics directly, past the harness, so that its own work on this thread is
        // what gets measured. The assertions stay outside the measured span, as they may allocate.
        long Step()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Physics.Step(Clock.FixedDeltaTime);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // All of them move at once, each onto a partner; then all part at once.
        for (var i = 0; i < crowd.Count; i++)
        {
            // Volumes 6 and 7 go to (15, 0, 0) and (15, 0, 0.5): half a unit apart, less than the
            // 1 their radii add up to. Couples stay 5 apart from each other, so 300 volumes make
            // 150 pairs.
            crowd[i].Transform.Position = new Vector3((i / 2) * 5f, 0, (i % 2) * 0.5f);
        }
        Assert.Equal(0, Step());
        Assert.Equal(crowd.Count / 2, w.Physics.PairCount);
        for (var i = 0; i < crowd.Count; i++)
        {
            // Back to the first layout, where each volume stands alone, so all the pairs end in
            // one step.
            crowd[i].Transform.Position = new Vector3(i * 5f, 0, 0);
        }
        Assert.Equal(0, Step());
        Assert.Equal(0, w.Physics.PairCount);
    }

    [Fact]
    public void A_resting_volume_is_still_found_after_many_new_volumes_made_room_for_themselves()
    {
        using var h = new GameHarness();
        var w = h.World;
        var zone = w.CreateObject("zone");
        zone.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var probe = Probe(w, "probe", 0.5f, new Vector3(20, 0, 0));
        h.FixedSteps(30);
        // Just the zone is counted, as the probe has a body.
        Assert.Equal(1, w.Physics.StaticCount);

        // Far more volumes than there were, far away: the physics grows to hold them.
        for (var i = 0; i < 200; i++)
        {
            var go = w.CreateObject("far" + i);
            go.Transform.Position = new Vector3(1000 + (i * 3f), 0, 0);
            go.AddComponent<SphereCollider>();
        }
        // No step has run since the 200 volumes were added, so this search is the first one after
        // the growth.
        probe.Transform.Position = Vector3.Zero;
        h.FixedSteps(1);
        Assert.Equal(1, zoneLog.Enters);
    }

    [Fact]
    public void Volumes_brought_into_play_after_room_was_made_for_them_allocate_nothing()
    {
        using var h = new GameHarness();
        var w = h.World;
        var zone = w.CreateObject("zone");
        zone.AddComponent<BoxCollider>(c =>
        {
            // Reaches from -1000 to 1000 along x. The chunks stand at 0 to 798, so each of them
            // overlaps the zone whenever it is active.
            c.Size = new Vector3(2000, 2, 2);
            c.IsTrigger = true;
        });
        var zoneLog = zone.AddComponent<EnterCounter>();
        // Like a level's chunks: made while it loads, each woken once and put away (so one slot serves them all
        // until now), then woken in play by the hundred.
        var chunks = new List<GameObject>();
        for (var i = 0; i < 400; i++)
        {
            var go = w.CreateObject("chunk" + i);
            go.Transform.Position = new Vector3(i * 2f, 0, 0);
            go.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
            go.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            h.FixedSteps(1);
            go.SetActive(false);
            chunks.Add(go);
        }
        // Enough for the 401 volumes and 400 bodies in play below. It has to come before the
        // measured span, since making room allocates.
        w.Physics.EnsureCapacity(volumes: 512, bodies: 512);
        // The world's own list of transforms waiting to start grows once when hundreds wake together; that is
        // not the physics' to size, so it is grown here by objects without volumes.
        var plain = new List<GameObject>();
        for (var i = 0; i < chunks.Count; i++)
        {
            var go = w.CreateObject("plain" + i);
            go.SetActive(false);
            plain.Add(go);
        }
        h.FixedSteps(1);
        foreach (var go in plain)
        {
            go.SetActive(true);
        }
        h.FixedSteps(2);
        // Drops the enters from the loading loop, in which the chunks had each spent a step inside
        // the zone.
        zoneLog.Enters = 0;

        // Both the waking and the step are measured, so work that SetActive puts off until the
        // step is counted as well.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in chunks)
        {
            go.SetActive(true);
        }
        w.Physics.Step(Clock.FixedDeltaTime);
        // Worked out before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(401, w.Physics.ColliderCount);
        // Shows that the measured step really paired the chunks with the zone and did not stay
        // free of allocation by skipping them.
        Assert.Equal(chunks.Count, zoneLog.Enters);
    }

    /// <summary>Counts enters without the recorder's strings, so the count itself allocates nothing.</summary>
    private sealed class EnterCounter : Component
    {
        public int Enters;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }
}
