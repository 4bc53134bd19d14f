/*
 * Assembles a magnet from two boxy meshes and hands back its Magnet component. The meshes are made
 * on first use and then shared by the magnets built here, so editing one changes them all, while
 * each call creates its own materials. The root carries the body, the trigger and the component;
 * the tips are a child that moves with it.
 */
using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>A horseshoe magnet, red with bright tips, its opening turned away from the rock it stands on.</summary>
public static class MagnetModel
{
    private static readonly Lazy<Mesh> _body = new(BuildBody);
    private static readonly Lazy<Mesh> _tips = new(BuildTips);

    private static Mesh BuildBody()
    {
        var b = new MeshBuilder();
        // The object's z faces the asteroid's centre: the bend lies towards the rock, the legs point away.
        b.Box(new Vector3(0, 0, 0.02f), new Vector3(0.2f, 0.06f, 0.06f));
        b.Box(new Vector3(-0.15f, 0, -0.14f), new Vector3(0.06f, 0.06f, 0.12f));
        b.Box(new Vector3(0.15f, 0, -0.14f), new Vector3(0.06f, 0.06f, 0.12f));
        return b.Build("Magnet");
    }

    private static Mesh BuildTips()
    {
        var b = new MeshBuilder();
        // A leg ends at z = -0.14 - 0.12 = -0.26 and its tip starts at -0.3 + 0.045 = -0.255, so
        // the two overlap slightly; 0.062 against 0.06 keeps their sides out of the same plane.
        b.Box(new Vector3(-0.15f, 0, -0.3f), new Vector3(0.062f, 0.062f, 0.045f));
        b.Box(new Vector3(0.15f, 0, -0.3f), new Vector3(0.062f, 0.062f, 0.045f));
        return b.Build("Magnet Tips");
    }

    public static Magnet Build(World w, Transform parent)
    {
        var go = w.CreateObject("Magnet", parent);
        go.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        go.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.35f;
        });
        go.AddComponent<MeshFilter>(f => f.SharedMesh = _body.Value);
        var body = go.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = [new Material("Magnet", new Color(0.9f, 0.12f, 0.12f)) { Emission = new Color(0.35f, 0.02f, 0.02f) }];
        });
        var tips = w.CreateObject("Tips", go.Transform);
        tips.AddComponent<MeshFilter>(f => f.SharedMesh = _tips.Value);
        tips.AddComponent<MeshRenderer>(r =>
        {
            r.SharedMaterials = [new Material("Magnet Tips", new Color(0.85f, 0.88f, 0.92f)) { Emission = new Color(0.3f, 0.3f, 0.35f) }];
        });
        // The component gets the body's renderer only; the tips have a separate one.
        return go.AddComponent<Magnet>(m => m._meshRenderer = body);
    }
}
