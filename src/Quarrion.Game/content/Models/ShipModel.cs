using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Quarrion.Platform.Navigation;

namespace Quarrion.Content.Models;

/// <summary>
/// The ship parked off the asteroid, where the astronaut idles: a hull with a flat deck (its top at the root's
/// y = 0, +y up, the bow towards -z), cargo, a mast and the cockpit dome standing on it as obstacles, the pad of
/// the idle upgrade station, the walkable surface that leaves them out, the carrier that walks it and the idle
/// camera above the stern looking over the deck towards the bow.
/// </summary>
public sealed class ShipModel
{
    /// <summary>Half the deck's width (x) and length (z).</summary>
    public static readonly Vector2 DeckHalf = new(3.2f, 4.8f);

    /// <summary>
    /// The idle upgrade station's spot on the deck, in the ship's frame: up the deck from the arrival, since
    /// pulling the stick down is how the station is left.
    /// </summary>
    public static readonly Vector3 StationSpot = new(1.6f, 0, -0.5f);

    /// <summary>Where the carrier waits for the first beam, in the ship's frame.</summary>
    public static readonly Vector3 ArrivalSpot = new(-0.6f, 0, 1.0f);

    public static readonly Vector3 CameraPose = new(0, 10.2f, 10.4f);
    public static readonly Vector3 CameraTarget = new(0, 0, -0.4f);

    public GameObject Root { get; private set; } = null!;

    public NavSurface Deck { get; private set; } = null!;

    /// <summary>Carries the idle parent; its navigation agent walks it over the deck.</summary>
    public GameObject Carrier { get; private set; } = null!;

    /// <summary>The astronaut's parent on the ship (scaled up by the mode switch, inside a carrier scaled down).</summary>
    public Transform IdleParent { get; private set; } = null!;

    /// <summary>Where and how the astronaut stands at the idle upgrade station.</summary>
    public Transform StationStand { get; private set; } = null!;

    /// <summary>The trigger volume over the station's pad.</summary>
    public GameObject StationZone { get; private set; } = null!;

    public GameObject CameraObject { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public Animator CameraAnimator { get; private set; } = null!;

    public static ShipModel Build(World w, Vector3 position, int drawnLayers)
    {
        var m = new ShipModel();
        var hull = new Material("Ship Hull", new Color(0.28f, 0.32f, 0.42f));
        var deck = new Material("Ship Deck", new Color(0.55f, 0.58f, 0.64f));
        var stripe = new Material("Deck Stripe", new Color(1f, 0.75f, 0.15f)) { Lit = false, Emission = new Color(0.6f, 0.45f, 0.05f) };
        var rail = new Material("Ship Rail", new Color(0.75f, 0.78f, 0.85f));
        var crate = new Material("Cargo", new Color(0.75f, 0.42f, 0.16f));
        var glass = new Material("Cockpit Glass", new Color(0.35f, 0.75f, 1f, 0.75f)) { Transparent = true, Emission = new Color(0.05f, 0.2f, 0.35f) };
        var glow = new Material("Engine Glow", new Color(0.4f, 0.8f, 1f)) { Lit = false, Emission = new Color(0.3f, 0.7f, 1f) };
        var station = new Material("Station", new Color(0.2f, 0.75f, 0.9f));
        var pad = new Material("Station Pad", new Color(0.3f, 1f, 0.9f)) { Lit = false, Emission = new Color(0.15f, 0.7f, 0.6f) };

        m.Root = w.CreateObject("Ship");
        m.Root.Transform.Position = position;
        var root = m.Root.Transform;
        var up = MathX.Euler(-90, 0, 0); // the builder's cylinders stand on +z; the ship's up is +y

        var half = DeckHalf;
        Part(w, "Hull", root, b => b.Box(new Vector3(0, -0.52f, 0), new Vector3(half.X + 0.2f, 0.45f, half.Y + 0.2f)), hull);
        Part(w, "Keel", root, b => b.Box(new Vector3(0, -1.1f, 0.4f), new Vector3(1.6f, 0.35f, half.Y - 0.6f)), hull);
        Part(w, "Deck", root, b => b.Box(new Vector3(0, -0.03f, 0), new Vector3(half.X, 0.03f, half.Y)), deck);
        Part(w, "Stripes", root, b =>
        {
            b.Box(new Vector3(-half.X + 0.12f, 0.005f, 0), new Vector3(0.05f, 0.01f, half.Y - 0.1f));
            b.Box(new Vector3(half.X - 0.12f, 0.005f, 0), new Vector3(0.05f, 0.01f, half.Y - 0.1f));
            b.Box(new Vector3(0, 0.005f, half.Y - 0.12f), new Vector3(half.X - 0.1f, 0.01f, 0.05f));
        }, stripe);
        Part(w, "Rails", root, b =>
        {
            b.Box(new Vector3(-half.X - 0.1f, 0.3f, 0), new Vector3(0.05f, 0.05f, half.Y + 0.1f));
            b.Box(new Vector3(half.X + 0.1f, 0.3f, 0), new Vector3(0.05f, 0.05f, half.Y + 0.1f));
            for (var z = -half.Y; z <= half.Y + 0.01f; z += 1.6f)
            {
                b.Cylinder(new Vector3(-half.X - 0.1f, 0, z), 0.3f, 0.04f, 0.04f, segments: 6, rotation: up);
                b.Cylinder(new Vector3(half.X + 0.1f, 0, z), 0.3f, 0.04f, 0.04f, segments: 6, rotation: up);
            }
        }, rail);

        // Engines at the stern (+z), towards the idle camera.
        foreach (var x in new[] { -1.7f, 1.7f })
        {
            Part(w, "Engine", root, b => b.Cylinder(new Vector3(x, -0.5f, half.Y), 1.0f, 0.55f, 0.7f, segments: 16), hull);
            Part(w, "Nozzle", root, b => b.Disc(new Vector3(x, -0.5f, half.Y + 1.02f), 0f, 0.5f, segments: 16), glow);
        }

        // Obstacles standing on the deck, each with its footprint cut out of the walkable surface.
        var crates = new[] { (new Vector3(-1.9f, 0, 1.9f), new Vector3(0.55f)), (new Vector3(-1.9f, 0, 3.0f), new Vector3(0.45f)), (new Vector3(-1.9f, 1.1f, 1.9f), new Vector3(0.4f)) };
        foreach (var (at, size) in crates)
        {
            Part(w, "Crate", root, b => b.Box(at + new Vector3(0, size.Y, 0), size), crate);
        }
        var mast = new Vector3(-2.3f, 0, -1.6f);
        Part(w, "Mast", root, b =>
        {
            b.Cylinder(mast, 2.6f, 0.12f, 0.08f, segments: 10, rotation: up);
            b.Cylinder(mast + new Vector3(0, 2.6f, 0), 0.3f, 0.1f, 0.6f, segments: 16, rotation: up);
        }, rail);
        Part(w, "Mast Base", root, b => b.Box(mast + new Vector3(0, 0.15f, 0), new Vector3(0.4f, 0.15f, 0.4f)), hull);
        var dome = new Vector3(0, 0, -3.6f);
        Part(w, "Cockpit", root, b => b.Ellipsoid(dome, new Vector3(1.6f, 1.2f, 1.3f), rings: 10, segments: 20), glass);
        Part(w, "Cockpit Ring", root, b => b.Cylinder(dome, 0.2f, 1.7f, 1.7f, segments: 24, rotation: up), hull);

        // The idle upgrade station: a pad to stand on and a console at its bow side.
        var spot = StationSpot;
        Part(w, "Station Pad", root, b => b.Disc(spot + new Vector3(0, 0.02f, 0), 0.45f, 0.6f, segments: 28, rotation: up), pad);
        Part(w, "Station Console", root, b =>
        {
            b.Box(spot + new Vector3(0, 0.55f, -0.95f), new Vector3(0.45f, 0.55f, 0.2f));
            b.Box(spot + new Vector3(0, 1.2f, -0.9f), new Vector3(0.5f, 0.12f, 0.28f), MathX.Euler(-30, 0, 0));
        }, station);

        m.Deck = m.Root.AddComponent<NavSurface>(s =>
        {
            s.SetOutline(NavSurface.Rectangle(Vector2.Zero, (half * 2) - new Vector2(0.1f)));
            s.AddObstacle(NavSurface.Rectangle(new Vector2(-1.9f, 2.35f), new Vector2(1.2f, 2.1f)));
            s.AddObstacle(NavSurface.Rectangle(new Vector2(mast.X, mast.Z), new Vector2(0.8f, 0.8f)));
            s.AddObstacle(NavSurface.Rectangle(new Vector2(spot.X, spot.Z - 0.95f), new Vector2(1.0f, 0.5f)));
            s.AddObstacle(Ellipse(new Vector2(dome.X, dome.Z), new Vector2(1.7f, 1.4f), 12));
        });

        var stand = w.CreateObject("GearUpPos", root);
        stand.Transform.LocalPosition = spot;
        stand.Transform.Rotation = IdleMovement.FacingFor(0, 1);
        m.StationStand = stand.Transform;

        m.StationZone = w.CreateObject("IdleUpgradeZone", root);
        m.StationZone.Transform.LocalPosition = spot + new Vector3(0, 0.5f, 0);
        m.StationZone.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.35f;
        });

        // The carrier is scaled down by as much as the mode switch scales the idle parent up, so the astronaut
        // keeps its size; the idle parent's z is the deck's up, as the astronaut's is on the asteroid.
        m.Carrier = w.CreateObject("IdleCarrier", root);
        m.Carrier.Transform.LocalPosition = ArrivalSpot;
        m.Carrier.Transform.LocalScale = new Vector3(0.1f);
        m.Carrier.AddComponent<NavMeshAgent>(a =>
        {
            a.Surface = m.Deck;
            a.Radius = 0.35f;
            a.Speed = 2f;
        });
        var idleParent = w.CreateObject("IdlePlayerParent", m.Carrier.Transform);
        idleParent.Transform.LocalRotation = MathX.Euler(-90, 0, 0);
        m.IdleParent = idleParent.Transform;

        m.CameraObject = w.CreateObject("Idle Camera", root);
        m.CameraObject.Transform.LocalPosition = CameraPose;
        m.CameraObject.Transform.LocalRotation = MathX.LookRotation(CameraTarget - CameraPose, Vector3.UnitY);
        m.Camera = m.CameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.CullingMask = drawnLayers;
            c.ClearColor = new Color(0.03f, 0.03f, 0.09f);
        });
        m.CameraAnimator = m.CameraObject.AddComponent<Animator>(a => a.Controller = CameraController());
        m.CameraObject.SetActive(false);
        return m;
    }

    /// <summary>The idle camera's state machine: over the deck, or closed in on the station while gearing up.</summary>
    public static AnimatorController CameraController()
    {
        var overview = (Pos: CameraPose, Rot: MathX.LookRotation(CameraTarget - CameraPose, Vector3.UnitY));
        var nearPose = StationSpot + new Vector3(-0.6f, 3.6f, 4.2f);
        var near = (Pos: nearPose, Rot: MathX.LookRotation(StationSpot + new Vector3(0, 0.6f, -0.6f) - nearPose, Vector3.UnitY));
        const float length = 0.8f;

        var controller = new AnimatorController("Idle Camera");
        var layer = controller.AddLayer();
        var idle = layer.AddState("Idle", new AnimationClip("Overview", 1f, loop: true)
            .AnimatePosition("", (0, overview.Pos)).AnimateRotation("", (0, overview.Rot)));
        var gearingUp = layer.AddState("GearingUp", new AnimationClip("Closing In", length)
            .AnimatePosition("", (0, overview.Pos), (length, near.Pos)).AnimateRotation("", (0, overview.Rot), (length, near.Rot))
            .AddEvent(0f, "StartedGearingUp"));
        var gearedUp = layer.AddState("GearedUp", new AnimationClip("At Station", 1f, loop: true)
            .AnimatePosition("", (0, near.Pos)).AnimateRotation("", (0, near.Rot)));
        var ended = layer.AddState("GearingUpEnded", new AnimationClip("Backing Off", length)
            .AnimatePosition("", (0, near.Pos), (length, overview.Pos)).AnimateRotation("", (0, near.Rot), (length, overview.Rot))
            .AddEvent(1f, "FinishedGearingUp"));
        idle.AddTransition(gearingUp).WhenTrigger("GearingUp Trigger");
        ended.AddTransition(gearingUp).WhenTrigger("GearingUp Trigger");
        gearingUp.AddTransition(gearedUp).WithExitTime(1f);
        gearingUp.AddTransition(ended).WhenTrigger("GearingUpEnded Trigger").WithExitTime(1f);
        gearedUp.AddTransition(ended).WhenTrigger("GearingUpEnded Trigger");
        ended.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    private static Vector2[] Ellipse(Vector2 centre, Vector2 radii, int corners)
    {
        var points = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            var a = i * MathF.Tau / corners;
            points[i] = centre + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        return points;
    }

    private static GameObject Part(World w, string name, Transform parent, Action<MeshBuilder> build, Material material)
    {
        var b = new MeshBuilder();
        build(b);
        return AstronautModel.Part(w, name, parent, b.Build("Ship " + name), material);
    }
}
