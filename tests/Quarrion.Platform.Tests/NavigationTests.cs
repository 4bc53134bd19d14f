using System.Numerics;
using Quarrion.Platform.Navigation;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests;

public class NavigationTests
{
    // A 10 x 6 deck with a wall across its middle that leaves a gap only at the top (z from 1.5 to 3).
    private static (GameHarness H, NavSurface Deck, NavMeshAgent Agent) Deck(Vector3 start, Vector3? deckPosition = null)
    {
        var h = new GameHarness();
        var deckObject = h.World.CreateObject("Deck");
        deckObject.Transform.Position = deckPosition ?? Vector3.Zero;
        var deck = deckObject.AddComponent<NavSurface>(s => s
            .SetOutline(NavSurface.Rectangle(Vector2.Zero, new Vector2(10, 6)))
            .AddObstacle(NavSurface.Rectangle(new Vector2(0, -0.75f), new Vector2(0.6f, 4.5f))));
        var walker = h.World.CreateObject("Walker");
        walker.Transform.Position = start;
        var agent = walker.AddComponent<NavMeshAgent>(a =>
        {
            a.Surface = deck;
            a.Radius = 0.3f;
            a.Speed = 2f;
        });
        h.Frame();
        return (h, deck, agent);
    }

    [Fact]
    public void Moves_slide_along_edges_and_never_leave_the_walkable_area()
    {
        var (h, deck, agent) = Deck(new Vector3(-3, 0, -2));
        using var _ = h;
        var random = new Random(7);
        for (var i = 0; i < 600; i++)
        {
            // Big shoves towards the rim and the wall, as a stick held against them does frame after frame.
            var offset = new Vector3((float)(random.NextDouble() - 0.5) * 1.6f, 0, (float)(random.NextDouble() - 0.5) * 1.6f);
            var before = agent.Transform.Position;
            agent.Move(offset);
            var p = deck.ToLocal(agent.Transform.Position);
            Assert.True(deck.IsWalkable(p, agent.Radius), $"step {i}: {p} left the deck");
            // Sliding never carries it further than it was asked to go.
            Assert.True(Vector3.Distance(before, agent.Transform.Position) <= offset.Length() + 0.05f, $"step {i}: jumped from {before} to {agent.Transform.Position}");
            Assert.Equal(0f, agent.Transform.Position.Y, 4);
        }

        // Pushing straight into the outer rim slides along it instead of stopping dead.
        agent.Transform.Position = new Vector3(-3, 0, 2.5f);
        agent.Move(new Vector3(-0.4f, 0, 0.4f));
        var slid = deck.ToLocal(agent.Transform.Position);
        Assert.Equal(-3.4f, slid.X, 3);
        Assert.Equal(2.7f, slid.Y, 2);
    }

    [Fact]
    public void A_destination_behind_the_wall_is_reached_through_the_gap_and_a_cleared_path_stops()
    {
        var (h, deck, agent) = Deck(new Vector3(-3, 0, -2), deckPosition: new Vector3(40, 5, 0));
        using var _ = h;
        Assert.True(agent.SetDestination(new Vector3(43, 5, -2)));
        Assert.True(agent.HasPath);
        // Round the top of the wall: longer than the straight 6 units and every stretch clear of the wall.
        Assert.True(agent.RemainingDistance > 8f, $"{agent.RemainingDistance}");
        var corners = agent.Corners.Select(deck.ToLocal).ToList();
        var from = deck.ToLocal(agent.Transform.Position);
        foreach (var c in corners)
        {
            Assert.True(deck.IsClear(from, c, agent.Radius), $"{from} -> {c}");
            from = c;
        }

        var frames = 0;
        while (agent.HasPath && frames++ < 600)
        {
            h.Frame();
            Assert.True(deck.IsWalkable(deck.ToLocal(agent.Transform.Position), agent.Radius - 1e-3f));
        }
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(43, 5, -2)) < 1e-3f);
        // About the path's length at 2 units a second.
        Assert.InRange(frames, 240, 400);

        Assert.True(agent.SetDestination(new Vector3(37, 5, -2)));
        h.Frames(30);
        agent.ResetPath();
        var stopped = agent.Transform.Position;
        Assert.Equal(0f, agent.RemainingDistance);
        h.Frames(30);
        Assert.Equal(stopped, agent.Transform.Position);
    }

    [Theory]
    [InlineData(0f, -1f, true)] // inside the wall: the nearest walkable point beside it
    [InlineData(20f, 0f, true)] // off the deck: the nearest point on it
    [InlineData(2f, 1f, true)]
    public void Destinations_off_the_walkable_area_go_to_its_nearest_point(float x, float z, bool reachable)
    {
        var (h, deck, agent) = Deck(new Vector3(-3, 0, -2));
        using var _ = h;
        Assert.Equal(reachable, agent.SetDestination(new Vector3(x, 0, z)));
        Assert.True(deck.IsWalkable(deck.ToLocal(agent.Destination), agent.Radius));
        Assert.True(Vector3.Distance(agent.Destination, new Vector3(x, 0, z)) < MathF.Max(1f, x - 4.6f));
    }

    [Fact]
    public void A_closed_off_destination_has_no_path()
    {
        using var h = new GameHarness();
        var deck = h.World.CreateObject("Deck").AddComponent<NavSurface>(s => s
            .SetOutline(NavSurface.Rectangle(Vector2.Zero, new Vector2(10, 6)))
            .AddObstacle(NavSurface.Rectangle(Vector2.Zero, new Vector2(0.6f, 6.2f))));
        var agent = h.World.CreateObject("Walker").AddComponent<NavMeshAgent>(a => a.Surface = deck);
        agent.Transform.Position = new Vector3(-3, 0, 0);
        h.Frame();
        Assert.False(agent.SetDestination(new Vector3(3, 0, 0)));
        Assert.False(agent.HasPath);
        h.Frames(10);
        Assert.Equal(-3f, agent.Transform.Position.X, 4);
    }
}
