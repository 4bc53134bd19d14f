using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>
/// The sell area: a landing pad on the surface with a beacon, a trigger volume over it, and the path a sold
/// item takes up into the collector dish. Built in its own frame: +z is away from the asteroid.
/// </summary>
public sealed class SellAreaModel
{
    public GameObject Root { get; private set; } = null!;

    public SellTriggerZone Zone { get; private set; } = null!;

    public Transform[] Waypoints { get; private set; } = [];

    private const float c_funnelOut = 1.2f;
    private const float c_funnelHeight = 0.8f;

    public static SellAreaModel Build(World w, Transform? parent, Vector3 position, Quaternion rotation, float triggerRadius = 1.3f)
    {
        var m = new SellAreaModel();
        var pad = new Material("Sell Pad", new Color(0.15f, 0.55f, 0.3f));
        var ring = new Material("Sell Ring", new Color(0.3f, 1f, 0.55f)) { Lit = false, Emission = new Color(0.2f, 0.8f, 0.4f) };
        var metal = new Material("Sell Mast", new Color(0.6f, 0.62f, 0.7f));
        var dishColour = new Material("Sell Dish", new Color(1f, 0.8f, 0.2f));

        m.Root = w.CreateObject("SellArea", parent);
        m.Root.Transform.LocalPosition = position;
        m.Root.Transform.LocalRotation = rotation;
        var root = m.Root.Transform;

        AstronautModel.Part(w, "Pad", root, Solid(b => b.Cylinder(new Vector3(0, 0, -0.3f), 0.34f, 1.1f, 1.1f, segments: 28)), pad);
        AstronautModel.Part(w, "Ring", root, Solid(b => b.Disc(new Vector3(0, 0, 0.05f), 0.85f, 1.0f, segments: 32)), ring);
        // The funnel stands low at the pad's rim: a tall mast beside the astronaut would come between it and the
        // camera, which looks down at it from behind.
        AstronautModel.Part(w, "Mast", root, Solid(b => b.Cylinder(new Vector3(c_funnelOut, 0, 0), c_funnelHeight, 0.06f, 0.045f)), metal);
        var dish = AstronautModel.Part(w, "Dish", root, Solid(b => b.Cylinder(Vector3.Zero, 0.16f, 0.1f, 0.3f, segments: 20)), dishColour);
        dish.Transform.LocalPosition = new Vector3(c_funnelOut, 0, c_funnelHeight);

        var points = new[] { new Vector3(0, 0, 1.0f), new Vector3(0.6f, 0, c_funnelHeight + 0.5f), new Vector3(c_funnelOut, 0, c_funnelHeight + 0.2f) };
        var waypoints = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var wp = w.CreateObject("Waypoint " + i, root);
            wp.Transform.LocalPosition = points[i];
            waypoints[i] = wp.Transform;
        }
        m.Waypoints = waypoints;

        var volume = w.CreateObject("SellTriggerZone", root);
        volume.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        volume.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = triggerRadius;
        });
        m.Zone = volume.AddComponent<SellTriggerZone>(z => z._waypoints = waypoints);
        return m;
    }

    private static Mesh Solid(Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build("Sell area part");
    }
}
