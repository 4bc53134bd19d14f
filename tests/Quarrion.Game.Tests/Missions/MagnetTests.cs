/*
 * Tries out the magnet power-up in a small hand-built scene: an astronaut with a trigger sphere
 * and a Collector, a producer with its hidden magnet, and a hit point at z = 3. Load builds the
 * scene and returns its parts in a Scene; each test then calls the producer or the magnet directly
 * and steps the harness clock to see what follows. Three tests park the astronaut far off, so that
 * contact is made only by calling Touch, while the last one stands it on the hit point and lets
 * the running world find the contact.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Missions;

/// <summary>
/// Classes of one xUnit collection do not run side by side, which matters here because a test
/// writes the static ResourcePool.UncollectedTotalResourceCount.
/// </summary>
[Collection("ClassWide")]
public class MagnetTests
{
    private sealed class Scene
    {
        public MagnetProducer Producer = null!;
        public Magnet Magnet = null!;
        public Collector Collector = null!;
        public SphereCollider PickUp = null!;
        public Transform Hit = null!;
    }

    /// <summary>
    /// The Scene's fields are filled inside the callback, so they may be read only after h.Load has
    /// run; the extra frame lets the new components run once before the test acts.
    /// </summary>
    private static Scene Load(GameHarness h, Vector3 astronautAt)
    {
        var s = new Scene();
        h.Load((w, _) =>
        {
            var astronaut = w.CreateObject("Astronod");
            astronaut.Transform.Position = astronautAt;
            s.PickUp = astronaut.AddComponent<SphereCollider>(c =>
            {
                c.IsTrigger = true;
                c.Radius = 0.8f;
            });
            s.Collector = astronaut.AddComponent<Collector>();
            var producer = w.CreateObject("MagnetProducer");
            s.Producer = producer.AddComponent<MagnetProducer>();
            s.Magnet = MagnetModel.Build(w, producer.Transform);
            // A magnet that is already out makes SpawnMagnet do nothing, so it has to start
            // hidden.
            s.Magnet.GameObject.SetActive(false);
            s.Hit = w.CreateObject("HitPoint").Transform;
            s.Hit.Position = new Vector3(0, 0, 3);
        });
        h.Frame();
        return s;
    }

    private static readonly Vector3 s_far = new(0, 0, -30);

    /// <summary>
    /// With 19 loose chunks the range 0 to 0 allows no magnet at all. With 20, between 280 and 360
    /// of the 400 tries must succeed; at a chance of 0.8 the spread is about 8, so chance alone
    /// hardly ever leaves that range.
    /// </summary>
    [Theory]
    [InlineData(19, 0, 0)]
    [InlineData(20, 0.7, 0.9)]
    public void A_hit_brings_out_the_magnet_about_four_times_in_five_only_while_enough_chunks_lie_loose(int loose, double low, double high)
    {
        using var h = new GameHarness();
        var s = Load(h, s_far);
        ResourcePool.UncollectedTotalResourceCount = loose;
        var produced = 0;
        const int tries = 400;
        for (var i = 0; i < tries; i++)
        {
            s.Producer.ProduceMagnet(s.Hit);
            if (s.Magnet.GameObject.ActiveSelf)
            {
                produced++;
                // Put away again, or a magnet still out from an earlier try would be counted at
                // each later one.
                s.Magnet.GameObject.SetActive(false);
            }
        }
        Assert.InRange(produced / (double)tries, low, high);
    }

    [Fact]
    public void Only_one_magnet_at_a_time_and_it_comes_out_at_the_hit_point_facing_the_centre()
    {
        using var h = new GameHarness();
        var s = Load(h, s_far);
        s.Producer.SpawnMagnet(s.Hit);
        Assert.True(s.Magnet.GameObject.ActiveSelf);
        Assert.Equal(3f, s.Magnet.Transform.Position.Z, 3);
        // From (0, 0, 3) the centre lies along -Z; a dot product above 0.99 allows about 8 degrees
        // of error.
        Assert.True(Vector3.Dot(s.Magnet.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        var elsewhere = h.World.CreateObject("Elsewhere").Transform;
        elsewhere.Position = new Vector3(3, 0, 0);
        s.Producer.SpawnMagnet(elsewhere);
        // Had the second call moved the magnet to (3, 0, 0), Z would now be 0.
        Assert.Equal(3f, s.Magnet.Transform.Position.Z, 3);
    }

    [Fact]
    public void The_magnet_is_collectable_after_two_hovers_and_widens_the_reach_four_times_for_ten_seconds()
    {
        using var h = new GameHarness();
        var s = Load(h, s_far);
        var radius = s.PickUp.Radius;
        s.Producer.SpawnMagnet(s.Hit);
        h.Seconds(1);
        // Too early: nothing happens, and the magnet stays.
        s.Magnet.Touch(s.PickUp);
        Assert.Equal(radius, s.PickUp.Radius);
        Assert.False(s.Magnet.IsCollectable);
        // The waits add up to 3.4 seconds here and 4.2 after the next one, so the magnet must
        // become collectable between the two.
        h.Seconds(2.4);
        Assert.False(s.Magnet.IsCollectable);
        h.Seconds(0.8);
        Assert.True(s.Magnet.IsCollectable);

        // Something that is not the astronaut does not take it.
        var rock = h.World.CreateObject("Rock").AddComponent<SphereCollider>();
        s.Magnet.Touch(rock);
        Assert.Equal(radius, s.PickUp.Radius);

        s.Magnet.Touch(s.PickUp);
        var on = h.Time.Time;
        Assert.Equal(radius * 4, s.PickUp.Radius, 4);
        Assert.True(s.Magnet._isMagnetModeOn);
        Assert.False(s.Magnet._meshRenderer!.Enabled);
        h.WaitUntil(() => h.Time.Time - on >= 9.9, 11);
        // A second touch shortly before the end must neither widen the reach again, from 3.2 to
        // 12.8, nor restart the ten seconds, which are still measured from the first touch.
        s.Magnet.Touch(s.PickUp);
        Assert.Equal(radius * 4, s.PickUp.Radius, 4);
        h.WaitUntil(() => !s.Magnet._isMagnetModeOn, 1);
        // The upper bound leaves one and a half frames of a sixtieth of a second.
        Assert.InRange(h.Time.Time - on, 10, 10 + (1.5 / 60));
        Assert.Equal(radius, s.PickUp.Radius, 4);
        Assert.False(s.Magnet.GameObject.ActiveSelf);

        // Hidden again, so the next hit may bring it out anew.
        s.Producer.SpawnMagnet(s.Hit);
        Assert.True(s.Magnet.GameObject.ActiveSelf);
        Assert.True(s.Magnet._meshRenderer.Enabled);
        Assert.False(s.Magnet.IsCollectable);
    }

    [Fact]
    public void An_astronaut_standing_by_the_magnet_takes_it_once_it_becomes_collectable()
    {
        using var h = new GameHarness();
        var s = Load(h, new Vector3(0, 0, 3));
        var radius = s.PickUp.Radius;
        s.Producer.SpawnMagnet(s.Hit);
        // The astronaut overlaps the magnet from the moment it spawns, so the pickup cannot rely
        // on a fresh entry after the magnet becomes collectable.
        h.WaitUntil(() => s.Magnet._isMagnetModeOn, 6, "magnet mode");
        Assert.Equal(radius * 4, s.PickUp.Radius, 4);
    }
}
