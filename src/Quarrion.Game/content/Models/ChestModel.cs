using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>
/// The end-of-level chest: a wooden box with gold bands and a lock, its lid thrown open at the back and a heap of
/// coins glowing inside. Its front faces +z and its top +y.
/// </summary>
public static class ChestModel
{
    public static GameObject Build(World w, Transform parent)
    {
        var wood = new Material("Chest Wood", new Color(0.55f, 0.3f, 0.14f));
        var dark = new Material("Chest Inside", new Color(0.22f, 0.11f, 0.05f));
        var gold = new Material("Chest Band", new Color(1f, 0.78f, 0.2f)) { Emission = new Color(0.25f, 0.17f, 0.02f) };
        var coins = new Material("Chest Coins", new Color(1f, 0.86f, 0.3f)) { Emission = new Color(0.6f, 0.45f, 0.08f) };

        var root = w.CreateObject("Chest", parent);
        var t = root.Transform;
        const float hw = 0.6f, hh = 0.3f, hd = 0.38f; // half width, height, depth of the box

        AstronautModel.Part(w, "Box", t, Solid("Chest box", b =>
        {
            b.Box(new Vector3(0, -hh + 0.04f, 0), new Vector3(hw, 0.04f, hd)); // floor
            b.Box(new Vector3(0, 0, hd - 0.04f), new Vector3(hw, hh, 0.04f)); // front
            b.Box(new Vector3(0, 0, -hd + 0.04f), new Vector3(hw, hh, 0.04f)); // back
            b.Box(new Vector3(hw - 0.04f, 0, 0), new Vector3(0.04f, hh, hd)); // sides
            b.Box(new Vector3(-hw + 0.04f, 0, 0), new Vector3(0.04f, hh, hd));
        }), wood);
        AstronautModel.Part(w, "Inside", t, Solid("Chest inside", b => b.Box(new Vector3(0, -0.05f, 0), new Vector3(hw - 0.09f, hh - 0.1f, hd - 0.09f))), dark);
        AstronautModel.Part(w, "Bands", t, Solid("Chest bands", b =>
        {
            foreach (var x in new[] { -hw * 0.62f, hw * 0.62f })
            {
                b.Box(new Vector3(x, 0, 0), new Vector3(0.06f, hh + 0.015f, hd + 0.015f));
            }
            b.Box(new Vector3(0, hh - 0.03f, 0), new Vector3(hw + 0.015f, 0.035f, hd + 0.015f)); // rim
            b.Box(new Vector3(0, 0.05f, hd + 0.03f), new Vector3(0.09f, 0.11f, 0.03f)); // lock plate
        }), gold);

        // The coin heap bulges over the rim.
        AstronautModel.Part(w, "Coins", t, Solid("Chest coins", b =>
        {
            b.Ellipsoid(new Vector3(0, hh - 0.02f, 0), new Vector3(hw - 0.12f, 0.14f, hd - 0.12f), rings: 8, segments: 16);
            Vector3[] loose = [new(-0.3f, hh + 0.1f, 0.05f), new(0.22f, hh + 0.12f, -0.08f), new(0.05f, hh + 0.15f, 0.12f), new(0.38f, hh + 0.06f, 0.14f)];
            foreach (var p in loose)
            {
                b.Cylinder(p, 0.025f, 0.09f, 0.09f, segments: 14, rotation: MathX.Euler(80f + (p.X * 40f), p.Z * 90f, 0));
            }
        }), coins);

        // The lid is hinged along the back edge and thrown open past upright.
        var hinge = w.CreateObject("LidHinge", t);
        hinge.Transform.LocalPosition = new Vector3(0, hh, -hd);
        hinge.Transform.LocalRotation = MathX.Euler(-105f, 0, 0);
        AstronautModel.Part(w, "Lid", hinge.Transform, Solid("Chest lid", b =>
        {
            b.Box(new Vector3(0, 0.05f, hd), new Vector3(hw, 0.05f, hd));
            b.Cylinder(new Vector3(-hw, 0.08f, hd), 2 * hw, 0.17f, 0.17f, segments: 16, rotation: MathX.Euler(0, 90f, 0));
        }), wood);
        AstronautModel.Part(w, "LidBands", hinge.Transform, Solid("Chest lid bands", b =>
        {
            foreach (var x in new[] { -hw * 0.62f, hw * 0.62f })
            {
                b.Cylinder(new Vector3(x - 0.06f, 0.08f, hd), 0.12f, 0.185f, 0.185f, segments: 16, rotation: MathX.Euler(0, 90f, 0));
            }
        }), gold);
        return root;
    }

    private static Mesh Solid(string name, Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build(name);
    }
}
