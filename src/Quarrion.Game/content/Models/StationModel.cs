/*
 * Assembles the station from simple meshes under one root object, so that placing the root places
 * everything. Build is the way in: it makes the materials, hangs each visible part on the root
 * through AstronautModel.Part with a mesh from Solid, then adds the trigger volume and its layer
 * rules. The returned StationModel only hands back the root and the zone for the caller to wire
 * up.
 */
using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>
/// The upgrade station's pad on the asteroid: a landing pad with a violet ring, two pylons holding a gear sign,
/// and the station's trigger volume over it. Built in its own frame: +z is away from the asteroid.
/// </summary>
public sealed class StationModel
{
    // The station's volume meets only what walks: not the rock, the chunks or the pickaxe's spheres.
    private static readonly int[] _ignored =
    [
        PhysicsLayers.c_detector, PhysicsLayers.c_hitSphere, PhysicsLayers.c_asteroidPart, PhysicsLayers.c_looseOre,
        PhysicsLayers.c_stacked, PhysicsLayers.c_uncoverer, PhysicsLayers.c_surpriseInAsteroid,
    ];

    /// <summary>
    /// Null until Build fills it in, as is Zone; take instances from Build, not from the
    /// constructor.
    /// </summary>
    public GameObject Root { get; private set; } = null!;

    public GearUpTriggerZone Zone { get; private set; } = null!;

    public static StationModel Build(World w, Transform? parent, Vector3 position, Quaternion rotation, float triggerRadius = 1.2f)
    {
        var m = new StationModel();
        var pad = new Material("Station Pad", new Color(0.28f, 0.2f, 0.5f));
        var ring = new Material("Station Ring", new Color(0.7f, 0.45f, 1f)) { Lit = false, Emission = new Color(0.5f, 0.3f, 0.9f) };
        var metal = new Material("Station Pylon", new Color(0.6f, 0.62f, 0.7f));
        var sign = new Material("Station Sign", new Color(1f, 0.75f, 0.25f)) { Emission = new Color(0.4f, 0.25f, 0.05f) };

        m.Root = w.CreateObject("UpgradeStation", parent);
        // Position and rotation count in the parent's frame, not the world's.
        m.Root.Transform.LocalPosition = position;
        m.Root.Transform.LocalRotation = rotation;
        var root = m.Root.Transform;

        AstronautModel.Part(w, "Pad", root, Solid(b => b.Cylinder(new Vector3(0, 0, -0.3f), 0.34f, 1.0f, 1.0f, segments: 28)), pad);
        // The pad runs from z -0.3 to 0.04, so the ring at 0.05 lies just above its top and is not
        // hidden by it.
        AstronautModel.Part(w, "Ring", root, Solid(b => b.Disc(new Vector3(0, 0, 0.05f), 0.75f, 0.9f, segments: 32)), ring);
        foreach (var side in new[] { -1f, 1f })
        {
            AstronautModel.Part(w, "Pylon", root, Solid(b => b.Cylinder(new Vector3(0.8f * side, 0.6f, 0), 1.6f, 0.05f, 0.04f)), metal);
        }
        // Box takes half sizes: 0.85 each way covers the pylons at x ±0.8, and z 1.6 is their top.
        AstronautModel.Part(w, "Beam", root, Solid(b => b.Box(new Vector3(0, 0.6f, 1.6f), new Vector3(0.85f, 0.04f, 0.04f))), metal);
        var gear = AstronautModel.Part(w, "Sign", root, Solid(b =>
        {
            b.Cylinder(new Vector3(0, -0.05f, 0), 0.1f, 0.32f, 0.32f, segments: 24, rotation: MathX.Euler(-90, 0, 0));
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                // Teeth stand 45 degrees apart in the xz plane; i = 2 gives (0, 0, 0.36). Reaching
                // from 0.29 to 0.43 along z, that one overlaps the disc's rim at 0.32, leaving no
                // gap.
                b.Box(new Vector3(MathF.Cos(a) * 0.36f, 0, MathF.Sin(a) * 0.36f), new Vector3(0.07f, 0.05f, 0.07f));
            }
        }), sign);
        gear.Transform.LocalPosition = new Vector3(0, 0.6f, 2.05f);

        var volume = w.CreateObject("GearUpTriggerZone", root);
        volume.Layer = PhysicsLayers.c_upgradeStation;
        // With the default radius of 1.2 the sphere spans z -0.9 to 1.5 on the station's axis.
        volume.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        volume.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = triggerRadius;
        });
        m.Zone = volume.AddComponent<GearUpTriggerZone>();
        foreach (var layer in _ignored)
        {
            // This rule holds for the layer pair in the whole physics world, not for this volume
            // alone.
            w.Physics.IgnoreLayerCollision(PhysicsLayers.c_upgradeStation, layer);
        }
        return m;
    }

    private static Mesh Solid(Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build("Station part");
    }
}
