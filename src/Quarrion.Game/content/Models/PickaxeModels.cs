using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Animation;

namespace Quarrion.Content.Models;

/// <summary>
/// The pickaxe of every pickaxe level, each a little mightier than the one before: the head grows, the handle
/// gains a band per level, and every six levels (one station tier) the metal changes, a back spike, a gem and
/// then a glow are added. Each model pops and spins into the hand when it evolves.
/// </summary>
public static class PickaxeModels
{
    /// <summary>Models for pickaxe levels 0 to this number minus one; higher levels keep the last.</summary>
    public const int c_count = UpgradeTables.c_maxLevel + 1;

    private static readonly (string Name, Color Head, Color Handle, Color Band, float Glow)[] _metals =
    [
        ("Iron", new(0.6f, 0.62f, 0.68f), new(0.55f, 0.35f, 0.18f), new(0.8f, 0.55f, 0.2f), 0f),
        ("Copper", new(0.9f, 0.5f, 0.28f), new(0.45f, 0.28f, 0.15f), new(0.95f, 0.8f, 0.4f), 0f),
        ("Cobalt", new(0.3f, 0.5f, 0.95f), new(0.25f, 0.26f, 0.32f), new(0.7f, 0.85f, 1f), 0.1f),
        ("Gold", new(1f, 0.78f, 0.2f), new(0.22f, 0.2f, 0.26f), new(1f, 0.95f, 0.6f), 0.15f),
        ("Emerald", new(0.25f, 0.95f, 0.5f), new(0.15f, 0.3f, 0.22f), new(0.8f, 1f, 0.85f), 0.35f),
        ("Plasma", new(0.8f, 0.35f, 1f), new(0.2f, 0.12f, 0.3f), new(1f, 0.7f, 1f), 0.6f),
    ];

    private static readonly Lazy<Shape[]> _shapes = new(() => Enumerable.Range(0, c_count).Select(ShapeOf).ToArray());

    private sealed record Shape(Mesh Handle, Mesh Head, Mesh? Bands, Mesh? Gem);

    public static int TierOf(int level) => Math.Min(level / 6, _metals.Length - 1);

    /// <summary>How far the pick reaches from the handle: grows with every level.</summary>
    public static float HeadScale(int level) => 1f + (0.04f * level);

    /// <summary>Adds the models, inactive, as children 1 to <see cref="c_count"/> of the pickaxes' parent (child 0 is the hit anchor).</summary>
    public static void Build(World w, Transform pickaxes)
    {
        var shapes = _shapes.Value;
        var controller = Controller();
        for (var i = 0; i < shapes.Length; i++)
        {
            var metal = _metals[TierOf(i)];
            var glow = Color.Lerp(Color.Black, metal.Head, metal.Glow);
            var model = w.CreateObject("Pickaxe " + i, pickaxes);
            var body = w.CreateObject("Model", model.Transform);
            AstronautModel.Part(w, "Handle", body.Transform, shapes[i].Handle, new Material(metal.Name + " Handle", metal.Handle));
            var head = AstronautModel.Part(w, "Head", body.Transform, shapes[i].Head, new Material(metal.Name + " Pickaxe Head", metal.Head) { Emission = glow });
            if (shapes[i].Bands is { } bands)
            {
                AstronautModel.Part(w, "Bands", body.Transform, bands, new Material(metal.Name + " Bands", metal.Band) { Emission = glow });
            }
            if (shapes[i].Gem is { } gem)
            {
                AstronautModel.Part(w, "Gem", body.Transform, gem, new Material("Gem", new Color(1f, 0.3f, 0.45f)) { Emission = new Color(0.6f, 0.1f, 0.2f) });
            }
            model.AddComponent<Animator>(a => a.Controller = controller);
            model.AddComponent<Pickaxe>(p =>
            {
                p._headRenderer = head.GetComponent<MeshRenderer>();
                p._roughColor = new Color(0.9f, 0.32f, 0.2f);
            });
            model.SetActive(false);
        }
    }

    private static AnimatorController Controller()
    {
        var controller = new AnimatorController("Pickaxe");
        var layer = controller.AddLayer();
        var idle = layer.AddState("Idle State");
        var evolve = layer.AddState("Evolve State", new AnimationClip("Evolve", 0.7f)
            .AnimateScale("Model", (0f, new Vector3(0.2f)), (0.35f, new Vector3(1.4f)), (0.7f, Vector3.One))
            .AnimateEuler("Model", (0f, Vector3.Zero), (0.35f, new Vector3(0, 0, 200)), (0.7f, new Vector3(0, 0, 360))));
        layer.DefaultState = idle;
        evolve.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    private static Shape ShapeOf(int level)
    {
        var tier = TierOf(level);
        var k = HeadScale(level);
        var thick = 1f + (0.12f * tier);

        var handle = new MeshBuilder();
        handle.Cylinder(new Vector3(0, 0, -0.45f), 0.55f, 0.025f * thick, 0.025f * thick);

        // The head sits across the handle's end; the pick points along +y, the back along -y.
        var head = new MeshBuilder();
        var at = new Vector3(0, 0, -0.42f);
        head.Box(at, new Vector3(0.03f, 0.035f, 0.035f) * MathF.Sqrt(k) * thick);
        head.Cylinder(at, 0.2f * k, 0.035f * thick, 0.005f, rotation: MathX.Euler(-90, 0, 0));
        if (tier >= 2)
        {
            head.Cylinder(at, 0.14f * k, 0.03f * thick, 0.005f, rotation: MathX.Euler(90, 0, 0));
        }
        else
        {
            head.Cylinder(at, 0.12f * k, 0.035f * thick, 0.012f, rotation: MathX.Euler(90, 0, 0));
        }
        if (tier >= 4)
        {
            // Side blades.
            head.Cylinder(at, 0.09f * k, 0.02f, 0.003f, rotation: MathX.Euler(0, 90, 0));
            head.Cylinder(at, 0.09f * k, 0.02f, 0.003f, rotation: MathX.Euler(0, -90, 0));
        }

        MeshBuilder? bands = null;
        var count = (level % 6) + (tier > 0 ? 1 : 0);
        for (var b = 0; b < count; b++)
        {
            bands ??= new MeshBuilder();
            bands.Cylinder(new Vector3(0, 0, -0.08f - (0.055f * b)), 0.025f, 0.032f * thick, 0.032f * thick);
        }

        MeshBuilder? gem = null;
        if (tier >= 3)
        {
            gem = new MeshBuilder();
            gem.Ellipsoid(at + new Vector3(0.04f * thick, 0, 0), new Vector3(0.018f, 0.026f, 0.026f) * k);
        }
        return new Shape(handle.Build("Pickaxe handle"), head.Build("Pickaxe head " + level), bands?.Build("Pickaxe bands"), gem?.Build("Pickaxe gem"));
    }
}
