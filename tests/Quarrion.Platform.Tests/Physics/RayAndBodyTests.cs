/*
 * Checks ray queries and rigid body motion against values worked out by hand, and the set of
 * overlapping pairs against a brute-force count. Each test builds its own GameHarness and world,
 * places colliders or bodies, and then reads hits, transforms, recorder counts or PairCount.
 * Motion and trigger notices need FixedSteps to run before they can be read, while a ray query has
 * to reflect the transforms as they are at the moment of the call.
 */
using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests.Physics;

public class RayAndBodyTests
{
    /// <summary>
    /// Puts one collider on an object of its own. Layer and position are set before the component
    /// is added, so the collider starts out with both in place.
    /// </summary>
    private static T Add<T>(World w, string name, Vector3 at, int layer, Action<T> init)
        where T : Collider, new()
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = at;
        return go.AddComponent(init);
    }

    [Fact]
    public void A_ray_reports_the_nearest_volume_on_its_layers_however_far_and_whatever_its_length()
    {
        using var h = new GameHarness();
        var w = h.World;
        // The farthest volume is made first and the nearest one third, so the order of creation
        // cannot pass for the order of distance.
        Add<SphereCollider>(w, "far", new Vector3(0, 0, 5000), 0, c => c.Radius = 1);
        var box = Add<BoxCollider>(w, "box", new Vector3(0, 0, 20), 0, c => c.Size = new Vector3(2));
        var capsule = Add<CapsuleCollider>(w, "capsule", new Vector3(0, 0, 10), 4, c => c.Direction = 0);
        var hitSphere = Add<SphereCollider>(w, "pick", new Vector3(0, 0, 30), 3, c => c.IsTrigger = true);
        h.FixedSteps(1);

        var origin = new Vector3(0, 0, -10);
        var dir = new Vector3(0, 0, 7); // not unit length on purpose
        Assert.True(w.Physics.Raycast(origin, dir, out var hit));
        Assert.Same(capsule, hit.Collider);
        // The capsule lies along x at z = 10 with radius 0.5, so its near side is at 9.5, and 9.5
        // - (-10) = 19.5. Distance is in world units, not in multiples of dir, whose length is 7.
        Assert.Equal(19.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // Bit n of the mask stands for layer n. Mask 1 keeps layer 0 and so skips the capsule on
        // layer 4; the box's near face at 19 gives 29.
        Assert.True(w.Physics.Raycast(origin, dir, out hit, layerMask: 1));
        Assert.Same(box, hit.Collider);
        Assert.Equal(29f, hit.Distance, 4);

        // The game's cutting rays: layer 3 only (mask 8).
        Assert.True(w.Physics.Raycast(origin, dir, out hit, layerMask: 8));
        Assert.Same(hitSphere, hit.Collider);
        Assert.Equal(39.5f, hit.Distance, 4);

        // The limit ends half a unit before the nearest volume.
        Assert.False(w.Physics.Raycast(origin, dir, out _, maxDistance: 19f));
        Assert.False(w.Physics.Raycast(origin, -dir, out _));
        Assert.False(w.Physics.Raycast(origin, Vector3.Zero, out _));
        Assert.False(w.Physics.Raycast(new Vector3(0, 0, 30), dir, out _, layerMask: 8)); // starts inside it

        var all = w.Physics.RaycastAll(origin, dir);
        // Hits come sorted by distance, with the trigger among them. The far sphere's near side at
        // 4999 gives 5009.
        Assert.Equal(new[] { "capsule", "box", "pick", "far" }, all.Select(x => x.Collider.Name));
        Assert.Equal(5009f, all[3].Distance, 3);
    }

    /// <summary>
    /// No step runs between the move and the ray, so the query itself must take up the new
    /// position: 4 - 0.5 = 3.5, where the old place would give 9.5.
    /// </summary>
    [Fact]
    public void A_ray_sees_a_volume_a_script_moved_since_the_last_step()
    {
        using var h = new GameHarness();
        var w = h.World;
        var s = Add<SphereCollider>(w, "s", new Vector3(0, 0, 10), 0, _ => { });
        h.FixedSteps(1);
        s.Transform.Position = new Vector3(0, 0, 4);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(3.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_ray_against_a_large_scaled_mesh_hits_its_outer_face_with_the_face_normal()
    {
        using var h = new GameHarness();
        var w = h.World;
        var rock = w.CreateObject("rock");
        rock.Transform.Position = new Vector3(100, 0, 0);
        rock.Transform.LocalScale = new Vector3(5, 5, 10); // uneven scale: an ellipsoid
        var mc = rock.AddComponent<MeshCollider>(c => c.Mesh = MeshShapes.Sphere(7)); // 131072 triangles
        Assert.Equal(131072, mc.TriangleCount);

        Assert.True(w.Physics.Raycast(new Vector3(100, 0, -50), Vector3.UnitZ, out var hit));
        Assert.Same(mc, hit.Collider);
        // The z radius is 10, so the face lies at -10, 40 units from the start. One decimal is
        // asked for because flat triangles lie slightly inside the ideal ellipsoid.
        Assert.Equal(40f, hit.Distance, 1);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.999f);

        Assert.True(w.Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, out hit));
        // At y = 2 the ray passes 2 / 5 = 0.4 of the radius above the middle, which leaves a half
        // width of 5 * sqrt(1 - 0.16), about 4.58, so the hit is near 95.42.
        Assert.Equal(100f - (5f * MathF.Sqrt(1 - (0.4f * 0.4f))), hit.Distance, 1);

        // From inside only the outer faces count, so the ray leaves without a hit.
        Assert.False(w.Physics.Raycast(new Vector3(100, 0, 0), Vector3.UnitY, out _));
        Assert.False(w.Physics.Raycast(new Vector3(100, 6, 0), Vector3.UnitY, out _));

        // Rays start on a circle of radius 20 and aim inward, turning 0.01 radians each time, a
        // little over three rounds in all. A gap between neighbouring triangles would show up as a
        // missing hit.
        var hits = 0;
        for (var i = 0; i < 2000; i++)
        {
            var a = i * 0.01f;
            hits += w.Physics.Raycast(new Vector3(100 + (20 * MathF.Cos(a)), 1, 20 * MathF.Sin(a)), new Vector3(-MathF.Cos(a), 0, -MathF.Sin(a)), out _) ? 1 : 0;
        }
        Assert.Equal(2000, hits);
    }

    [Fact]
    public void Bodies_integrate_acceleration_and_gravity_and_kinematic_ones_stay_put()
    {
        using var h = new GameHarness();
        var w = h.World;
        var free = w.CreateObject("free").AddComponent<Rigidbody>(b =>
        {
            b.Velocity = new Vector3(1, 0, 0);
            b.Acceleration = new Vector3(0, 0, 3);
        });
        var falling = w.CreateObject("falling").AddComponent<Rigidbody>(b => b.UseGravity = true);
        var pinned = w.CreateObject("pinned").AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.Velocity = new Vector3(5, 5, 5);
        });

        h.FixedSteps(50); // one second
        // Fifty steps make a second, so dt is 0.02. Velocity changes before position does, which
        // puts z at 3 * 0.0004 * 1275 = 1.53 instead of the 1.5 of exact integration.
        const float dt = Clock.FixedDeltaTime;
        Assert.Equal(3f, free.Velocity.Z, 4);
        Assert.Equal(1f, free.Transform.Position.X, 4);
        // Semi-implicit Euler: x = a dt^2 n(n+1)/2.
        Assert.Equal(3f * dt * dt * 50 * 51 / 2, free.Transform.Position.Z, 4);
        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        Assert.Equal(Vector3.Zero, pinned.Transform.Position);

        pinned.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        h.FixedSteps(1);
        Assert.Equal(Vector3.Zero, pinned.Transform.Position); // a kinematic body ignores forces
        pinned.IsKinematic = false;
        // Clears the (5, 5, 5) given while the body was kinematic, so the next checks see the
        // added acceleration alone.
        pinned.Velocity = Vector3.Zero;
        // One step of it adds 3 * 0.02 = 0.06; if it were kept for the second step the result
        // would be 0.12.
        pinned.AddForce(new Vector3(0, 3, 0), ForceMode.Acceleration);
        h.FixedSteps(1);
        Assert.Equal(3f * dt, pinned.Velocity.Y, 5);
        h.FixedSteps(1);
        Assert.Equal(3f * dt, pinned.Velocity.Y, 5); // an acceleration added once acts for one step

        // A disabled body keeps its motion and takes changes made meanwhile back into the step.
        var moving = free.Velocity;
        free.Enabled = false;
        Assert.Equal(moving, free.Velocity);
        free.Velocity = new Vector3(0, 2, 0);
        free.Acceleration = Vector3.Zero;
        var at = free.Transform.Position;
        h.FixedSteps(5);
        Assert.Equal(at, free.Transform.Position);
        free.Enabled = true;
        h.FixedSteps(5);
        // Only the five steps after enabling count, 2 * 0.02 * 5 = 0.2; the disabled steps are not
        // caught up.
        Assert.Equal(at.Y + (2f * dt * 5), free.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(0, 2, 0), free.Velocity);
    }

    [Fact]
    public void Copies_of_live_bodies_and_volumes_move_and_overlap_on_their_own()
    {
        using var h = new GameHarness();
        var w = h.World;
        var chunk = w.CreateObject("chunk");
        chunk.AddComponent<Rigidbody>(b => b.Velocity = Vector3.UnitX);
        chunk.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        var zone = w.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 10, 0);
        zone.AddComponent<SphereCollider>();
        var log = zone.AddComponent<TriggerRecorder>();
        h.FixedSteps(1);

        var copy = w.Instantiate(chunk);
        copy.Transform.Position = new Vector3(0, 10, 0);
        h.FixedSteps(10);
        // Ten steps of 0.02 for the copy and eleven for the source, which had already moved once
        // before it was copied.
        Assert.Equal(0.2f, copy.Transform.Position.X, 4);
        Assert.Equal(0.22f, chunk.Transform.Position.X, 4);
        // The source stays 10 units away from the zone, so this one enter belongs to the copy.
        Assert.Equal(1, log.Enters);
        Assert.Equal(3, w.Physics.ColliderCount);
    }

    [Fact]
    public void Many_moving_and_resting_volumes_report_exactly_the_overlapping_pairs()
    {
        using var h = new GameHarness();
        var w = h.World;
        // The fixed seed makes the scene repeatable. Draws are used in order, so an extra one
        // shifts the values that follow it.
        var rng = new Random(7);
        var colliders = new List<SphereCollider>();
        var recorders = new List<TriggerRecorder>();
        for (var i = 0; i < 300; i++)
        {
            var go = w.CreateObject("v" + i);
            go.Transform.Position = new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 20, rng.NextSingle() * 20);
            var r = i % 17 == 0 ? 2.5f : 0.2f + rng.NextSingle(); // a few large ones across the hash's levels
            // The delegate reads the shared loop variable i, so this relies on AddComponent
            // running it before the loop goes on.
            colliders.Add(go.AddComponent<SphereCollider>(c =>
            {
                c.Radius = r;
                c.IsTrigger = i % 2 == 0;
            }));
            if (i % 3 == 0)
            {
                go.AddComponent<Rigidbody>(b => b.Velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 10);
            }
            recorders.Add(go.AddComponent<TriggerRecorder>());
        }
        for (var step = 0; step < 30; step++)
        {
            h.FixedSteps(1);
            // Checks all 44850 combinations of the 300 volumes. A pair counts when at least one
            // side is a trigger and the centres are no farther apart than the radii together,
            // touching included.
            var expected = 0;
            for (var i = 0; i < colliders.Count; i++)
            {
                for (var j = i + 1; j < colliders.Count; j++)
                {
                    var (ci, ri) = colliders[i].WorldSphere;
                    var (cj, rj) = colliders[j].WorldSphere;
                    // Resting ones too: those created overlapping are paired in their first step and stay so.
                    if ((colliders[i].IsTrigger || colliders[j].IsTrigger) && Vector3.Distance(ci, cj) <= ri + rj)
                    {
                        expected++;
                    }
                }
            }
            Assert.Equal(expected, w.Physics.PairCount);
        }
        Assert.All(recorders, r => Assert.InRange(r.Open, 0, 300));
        // A pair is open on both of its sides, so the sum is twice the pair count; a lost or
        // doubled notice would upset the balance.
        Assert.Equal(recorders.Sum(r => r.Open), 2 * w.Physics.PairCount);
    }
}
