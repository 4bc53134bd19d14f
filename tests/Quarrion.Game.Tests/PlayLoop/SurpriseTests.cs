/*
 * Checks how buried elements are uncovered, popped out, collected, sold and remembered across a
 * restart. Three tests build a single element and a movable probe with Lone; two of them put the
 * probe on the element and run fixed steps, and the third advances the collectable routine by
 * hand. The other two start the whole level through LevelSceneTests.Start and reach elements by
 * child index under the surprise root, where group 0 belongs to layer 0. A position set by a test
 * has its effect only once the harness has run steps or frames.
 */
using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class SurpriseTests
{
    // One element with a body and a collider at a point, and a layer-13 probe that can be moved onto it.
    private static (SurpriseElement Element, Transform Probe, Rigidbody Body) Lone(GameHarness h, Vector3 at, int probeLayer = PhysicsLayers.c_uncoverer)
    {
        // Filled in by the load callback, so neither may be read before Load returns.
        SurpriseElement element = null!;
        Transform probe = null!;
        h.Load((w, s) =>
        {
            var parent = w.CreateObject("Group");
            var go = w.CreateObject("Element", parent.Transform);
            go.Layer = PhysicsLayers.c_surpriseInAsteroid;
            // The group is left at the origin, so this local position is also the world position
            // that the tests compare with.
            go.Transform.LocalPosition = at;
            go.AddComponent<Rigidbody>();
            go.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
            element = go.AddComponent<SurpriseElement>(e => e._gravityForceAmount = 3f);
            var p = w.CreateObject("Probe");
            p.Layer = probeLayer;
            // Far enough off that the settling steps cannot uncover the element before a test
            // moves the probe.
            p.Transform.Position = new Vector3(50, 0, 0);
            p.AddComponent<SphereCollider>(c =>
            {
                c.IsTrigger = true;
                c.Radius = 0.3f;
            });
            probe = p.Transform;
        });
        // Lets the element come to rest as a hidden one before the tests look at its body.
        h.FixedSteps(3);
        return (element, probe, element.GetComponent<Rigidbody>()!);
    }

    /// <summary>
    /// The pop speed is the smaller of the distance and 2: at 1.5 units out it is 1.5, at 3 units
    /// out it is held to 2.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.5f)]
    [InlineData(3f, 2f)]
    public void An_uncovered_element_pops_straight_out_at_its_distance_up_to_two(float distance, float speed)
    {
        using var h = new GameHarness();
        // The vector (1, 2, 2) has length 3, so distance 3 gives exactly that point. Three
        // non-zero components show that the pop follows the real direction and not a single axis.
        var at = Vector3.Normalize(new Vector3(1, 2, 2)) * distance;
        var (element, probe, body) = Lone(h, at);
        Assert.True(body.IsKinematic, "a hidden element rests in the rock");
        Assert.Equal(at, element.Transform.Position);

        probe.Position = at;
        h.FixedSteps(1);
        Assert.True(element.IsFound);
        Assert.True(element.IsCollectable);
        Assert.Equal(speed, body.Velocity.Length(), 3);
        // A dot product of unit vectors above 0.999 allows about 2.5 degrees between them.
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), Vector3.Normalize(at)) > 0.999f);
        // The pull points back at the centre.
        Assert.True(Vector3.Dot(Vector3.Normalize(element._gravityForce), -Vector3.Normalize(at)) > 0.999f);
        Assert.Equal(3f, element._gravityForce.Length(), 3);

        // Then it hovers where it was found, however long it waits to be taken.
        for (var i = 0; i < 10; i++)
        {
            h.Seconds(1);
            // The hover may stray 0.1 from where the element was found; the extra thousandth
            // absorbs rounding.
            Assert.True(Vector3.Distance(at, element.Transform.Position) <= 0.1f + 1e-3f, $"drifted to {element.Transform.Position}");
            // Nor does the pull gather speed under the hover, to carry it off between frames.
            Assert.True(body.IsKinematic || body.Velocity.Length() <= 2f, $"at {body.Velocity.Length()} units a second");
        }
    }

    [Fact]
    public void Only_the_uncovering_layer_finds_an_element_and_only_once()
    {
        using var h = new GameHarness();
        var at = new Vector3(0, 0, 2);
        // The probe starts on the wrong layer, so full overlap for three steps must leave the
        // element hidden and still.
        var (element, probe, body) = Lone(h, at, probeLayer: PhysicsLayers.c_hitSphere);
        probe.Position = at;
        h.FixedSteps(3);
        Assert.False(element.IsFound);
        Assert.False(element.IsCollectable);
        Assert.Equal(Vector3.Zero, body.Velocity);

        probe.GameObject.Layer = PhysicsLayers.c_uncoverer;
        // Moving away and stepping ends the old overlap, so the next placing is a fresh contact
        // made with the new layer.
        probe.Position = new Vector3(50, 0, 0);
        h.FixedSteps(2);
        probe.Position = at;
        h.FixedSteps(1);
        Assert.True(element.IsFound);
        // Wipes the first pop, so that speed measured at the end can only have come from later
        // steps.
        body.Velocity = Vector3.Zero;
        probe.Position = new Vector3(50, 0, 0);
        h.FixedSteps(2);
        // Uses the element's present position, as it may have moved since it was uncovered.
        probe.Position = element.Transform.Position;
        h.FixedSteps(1);
        Assert.True(body.Velocity.Length() < 0.5f, $"popped again: {body.Velocity}"); // only the pull, no second pop
    }

    [Fact]
    public void An_element_at_its_parents_origin_does_not_hover_but_is_collectable()
    {
        using var h = new GameHarness();
        var (element, _, _) = Lone(h, Vector3.Zero);
        var routine = element.StartCollectableTimer();
        // The first MoveNext runs the routine to its first yield, by which time the element must
        // already be collectable.
        routine.MoveNext();
        Assert.True(element.IsCollectable);
        for (var i = 0; i < 90; i++)
        {
            h.Frame();
            routine.MoveNext();
            // The origin has no outward direction, and normalizing a zero vector gives NaN. Exact
            // equality with zero catches that as well as any drift.
            Assert.Equal(Vector3.Zero, element.Transform.LocalPosition);
        }
    }

    [Fact]
    public void Every_dug_layer_hides_elements_just_under_its_surface()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var root = h.World.Find(ElementsOfSurpriseManager.c_rootName)!;
        var layers = level.Asteroid._layers;
        // One group stands for each layer, in the same order, so a group's index is its layer's
        // index.
        Assert.Equal(layers.Length, root.Transform.ChildCount);
        var group = root.Transform.GetChild(0);
        Assert.Equal(PlayLevel.c_surprisesPerLayer, group.ChildCount);
        foreach (var child in group.Children)
        {
            var element = child.GameObject.GetComponent<SurpriseElement>()!;
            // The expected depth is 0.9 of 3 times the layer's world scale, so at scale 1 the
            // element lies 2.7 from the origin.
            Assert.Equal(0.9f * 3f * layers[0].Transform.LossyScale.X, element.Transform.Position.Length(), 3);
            Assert.Equal(PhysicsLayers.c_surpriseInAsteroid, child.GameObject.Layer);
            Assert.True(element.GetPrice > 0);
        }
        // The core bursts rather than being dug, so it hides none.
        Assert.Equal(0, root.Transform.GetChild(layers.Length - 1).ChildCount);
    }

    [Fact]
    public void A_taken_element_sells_for_its_price_and_never_comes_back_after_a_reload_even_unsold()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var group = h.World.Find(ElementsOfSurpriseManager.c_rootName)!.Transform.GetChild(0);
        var first = group.GetChild(0).GameObject.GetComponent<SurpriseElement>()!;
        var second = group.GetChild(1).GameObject.GetComponent<SurpriseElement>()!;
        // The level may start with coins, so the sale is checked against this count and not
        // against zero.
        var coins = level.Coins.GetCoinCount();

        // Uncovered where the astronaut stands, it is taken onto the stack, flaring and settling.
        foreach (var e in new[] { first, second })
        {
            // Moves the element 0.3 from the astronaut towards the origin: an astronaut at (0, 3,
            // 0) gives (0, 2.7, 0).
            e.Transform.Position = level.Astronaut.Transform.Position - (level.Astronaut.Transform.Position / level.Astronaut.Transform.Position.Length() * 0.3f);
        }
        var finder = level.HitSphere.Find("SurpriseFinder")!;
        // Both elements share one point, so a single move of the hit sphere uncovers the two of
        // them.
        level.HitSphere.Position = first.Transform.Position;
        h.WaitUntil(() => first.IsCollected && second.IsCollected, 3, "both taken");
        // Must be checked straight after the taking, since the waits below run until the movement
        // is over.
        Assert.True(first.IsItLerping);
        Assert.Equal(2, level.Collector.GetStackedResourceCount);
        // The weight has to be seen high before it is checked at zero, or an element that never
        // flared would pass.
        h.WaitUntil(() => first.BlendWeight > 50f, 1, "the flare");
        h.WaitUntil(() => !first.IsItLerping && !second.IsItLerping, 3, "the settling");
        Assert.Equal(0f, first.BlendWeight);
        Assert.Same(level.Collector.StackHolderTransform, first.Transform.Parent);
        Assert.NotNull(finder);

        // One is sold: its price is paid at once, then it flies off and is gone.
        level.Collector.SellStack(1f);
        // The sold element leaves the stack holder, so if one child remains and it is not first,
        // first was sold; otherwise second was.
        var sold = level.Collector.StackHolderTransform!.ChildCount == 1 && first.Transform.Parent != level.Collector.StackHolderTransform ? first : second;
        // No frame runs between the sale and this check, which proves the price is not held back
        // until the flight ends.
        Assert.Equal(coins + sold.GetPrice, level.Coins.GetCoinCount());
        h.WaitUntil(() => !sold.GameObject.ActiveSelf, 10, "the sale's flight");
        var kept = sold == first ? second : first;
        Assert.True(kept.GameObject.ActiveSelf);
        var paid = level.Coins.GetCoinCount();
        h.Seconds(1); // the coins save themselves

        // The game quits with one still on the stack; both are gone on the next load and nothing more is paid.
        h.Restart();
        var again = LevelSceneTests.Start(h);
        var reloaded = h.World.Find(ElementsOfSurpriseManager.c_rootName)!.Transform.GetChild(0);
        // The first two children are the elements taken before the restart, one sold and one only
        // stacked. The third was never touched and must still be there, so the test cannot pass by
        // hiding the whole group.
        Assert.False(reloaded.GetChild(0).GameObject.ActiveSelf);
        Assert.False(reloaded.GetChild(1).GameObject.ActiveSelf);
        Assert.True(reloaded.GetChild(2).GameObject.ActiveSelf);
        Assert.Equal(paid, again.Coins.GetCoinCount());
    }
}
