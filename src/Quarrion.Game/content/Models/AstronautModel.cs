using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>
/// The astronaut, built in code. Its frame: +z is up (away from the asteroid), the body faces +y. Parts are
/// separate objects so the clips can pose them and the body can take its own colour.
/// </summary>
public sealed class AstronautModel
{
    public GameObject Pivot { get; private set; } = null!;

    public GameObject Body { get; private set; } = null!;

    public MeshRenderer BodyRenderer { get; private set; } = null!;

    public GameObject Helmet { get; private set; } = null!;

    public GameObject Backpack { get; private set; } = null!;

    /// <summary>Parent of the stack slots; its +y points up, away from the asteroid.</summary>
    public GameObject StackSlots { get; private set; } = null!;

    public GameObject[] LegPivots { get; private set; } = [];

    public GameObject[] FootRockets { get; private set; } = [];

    public GameObject ArmPivot { get; private set; } = null!;

    /// <summary>The pickaxe models' parent; child 0 is the hit anchor, child 1 the pickaxe of level 0.</summary>
    public GameObject Pickaxes { get; private set; } = null!;

    public GameObject HitAnchor { get; private set; } = null!;

    public GameObject HatAnchor { get; private set; } = null!;

    public Material BodyMaterial { get; private set; } = null!;

    /// <summary>Spacing of the slots across and along the back; a row's height is the stack's own.</summary>
    public const float c_slotSpacing = 0.14f;

    /// <summary>Half the pile's width, to the outer faces of its side bricks (half size when stacked).</summary>
    public const float c_stackHalfWidth = c_slotSpacing + 0.065f;

    /// <summary>How far behind the slots' parent, along the astronaut's forward axis, the pile's middle row stands.</summary>
    public const float c_stackMiddleDepth = -(c_firstRowBack + c_slotSpacing);

    private const float c_firstRowBack = -0.04f;

    /// <summary>
    /// The first slots, a block of rows three wide and three deep, six high: a full stack of 51 is a pile on the
    /// back, about as high as the astronaut. The first six are the row against the backpack, two high: the rows
    /// the stack adds above the block repeat them, so a bigger stack grows as a column along the backpack.
    /// </summary>
    public static readonly Vector3[] SlotPositions = BlockSlots(6);

    private static Vector3[] BlockSlots(int layers)
    {
        var slots = new List<Vector3>();
        void Row(int layer, int depth)
        {
            for (var x = -1; x <= 1; x++)
            {
                slots.Add(new Vector3(x * c_slotSpacing, layer * StackTransformPool.c_rowHeight, c_firstRowBack + (depth * c_slotSpacing)));
            }
        }
        Row(0, 0);
        Row(1, 0);
        Row(0, 1);
        Row(0, 2);
        Row(1, 1);
        Row(1, 2);
        for (var layer = 2; layer < layers; layer++)
        {
            for (var depth = 0; depth < 3; depth++)
            {
                Row(layer, depth);
            }
        }
        return slots.ToArray();
    }

    /// <summary>Builds the pivot and its parts under <paramref name="parent"/> (the astronaut's own object).</summary>
    public static AstronautModel Build(World w, Transform parent)
    {
        var m = new AstronautModel();
        var white = new Material("Suit", new Color(0.93f, 0.94f, 0.96f));
        var grey = new Material("Suit Trim", new Color(0.45f, 0.48f, 0.55f));
        var visor = new Material("Visor", new Color(0.1f, 0.25f, 0.55f)) { Emission = new Color(0.05f, 0.1f, 0.2f) };
        var orange = new Material("Suit Accent", new Color(1f, 0.55f, 0.1f));
        var flame = new Material("Rocket Flame", new Color(1f, 0.75f, 0.2f)) { Lit = false, Emission = new Color(1f, 0.6f, 0.1f) };
        m.BodyMaterial = white;

        m.Pivot = w.CreateObject("AstronodPivot", parent);
        var pivot = m.Pivot.Transform;

        m.Body = Part(w, "Body", pivot, Solid(b => b.Ellipsoid(new Vector3(0, 0, 0.55f), new Vector3(0.26f, 0.22f, 0.3f))), white);
        m.BodyRenderer = m.Body.GetComponent<MeshRenderer>()!;
        Part(w, "Belt", m.Body.Transform, Solid(b => b.Cylinder(new Vector3(0, 0, 0.36f), 0.07f, 0.25f, 0.25f)), orange);

        m.Helmet = Part(w, "Helmet", pivot, Solid(b => b.Ellipsoid(new Vector3(0, 0, 0), new Vector3(0.23f, 0.23f, 0.22f))), white);
        m.Helmet.Transform.LocalPosition = new Vector3(0, 0, 0.98f);
        var visorPart = Part(w, "Visor", m.Helmet.Transform, Solid(b => b.Ellipsoid(new Vector3(0, 0.12f, 0.01f), new Vector3(0.16f, 0.12f, 0.12f))), visor);
        visorPart.Transform.LocalPosition = Vector3.Zero;
        m.HatAnchor = w.CreateObject("HatAnchor", m.Helmet.Transform);
        m.HatAnchor.Transform.LocalPosition = new Vector3(0, 0, 0.2f);

        m.Backpack = Part(w, "Backpack", pivot, Solid(b => b.Box(Vector3.Zero, new Vector3(0.2f, 0.08f, 0.22f))), grey);
        m.Backpack.Transform.LocalPosition = new Vector3(0, -0.26f, 0.6f);

        // The slots stand on a shelf behind the backpack; their parent's y is the astronaut's up.
        m.StackSlots = w.CreateObject("StackSlots", pivot);
        m.StackSlots.Transform.LocalPosition = new Vector3(0, -0.45f, 0.42f);
        m.StackSlots.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        for (var i = 0; i < SlotPositions.Length; i++)
        {
            var slot = w.CreateObject("Stack Transform (" + i + ")", m.StackSlots.Transform);
            slot.Transform.LocalPosition = SlotPositions[i];
        }

        var legs = new List<GameObject>();
        var rockets = new List<GameObject>();
        foreach (var side in new[] { -1f, 1f })
        {
            var legPivot = w.CreateObject(side < 0 ? "LeftLeg" : "RightLeg", pivot);
            legPivot.Transform.LocalPosition = new Vector3(0.12f * side, 0, 0.32f);
            Part(w, "Leg", legPivot.Transform, Solid(b => b.Cylinder(new Vector3(0, 0, -0.3f), 0.3f, 0.08f, 0.09f)), white);
            var boot = Part(w, "Rocket", legPivot.Transform, Solid(b => b.Cylinder(new Vector3(0, 0, -0.36f), 0.1f, 0.11f, 0.08f)), grey);
            var fire = Part(w, "RocketFlame", boot.Transform, Solid(b => b.Cylinder(new Vector3(0, 0, -0.58f), 0.22f, 0f, 0.07f)), flame);
            legs.Add(legPivot);
            rockets.Add(fire);
        }
        m.LegPivots = legs.ToArray();
        m.FootRockets = rockets.ToArray();

        m.ArmPivot = w.CreateObject("ArmPivot", pivot);
        m.ArmPivot.Transform.LocalPosition = new Vector3(0.3f, 0, 0.72f);
        Part(w, "Arm", m.ArmPivot.Transform, Solid(b => b.Cylinder(Vector3.Zero, 0.34f, 0.07f, 0.06f, rotation: MathX.Euler(-90, 0, 0))), white);
        m.Pickaxes = w.CreateObject("Pickaxes", m.ArmPivot.Transform);
        m.Pickaxes.Transform.LocalPosition = new Vector3(0, 0.34f, 0);
        m.HitAnchor = w.CreateObject("HitPoint", m.Pickaxes.Transform);
        m.HitAnchor.Transform.LocalPosition = new Vector3(0, 0.05f, -0.45f);
        PickaxeModels.Build(w, m.Pickaxes.Transform);
        return m;
    }

    private static Mesh Solid(Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build("Astronaut part");
    }

    internal static GameObject Part(World w, string name, Transform parent, Mesh mesh, Material material)
    {
        var go = w.CreateObject(name, parent);
        go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.SharedMaterials = [material]);
        return go;
    }
}
