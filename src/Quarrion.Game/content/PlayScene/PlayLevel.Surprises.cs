using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

// Surprise elements: a group per asteroid layer under "ElementsofSurprise", and what uncovers them.
public static partial class PlayLevel
{
    /// <summary>Elements hidden in each layer that is dug (the core is not: it bursts).</summary>
    public const int c_surprisesPerLayer = 3;

    private static void BuildSurprises(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        _ = options;
        // The uncovering volume rides the hit sphere, a little wider, so the pickaxe finds what lies under it.
        var finder = w.CreateObject("SurpriseFinder", refs.HitSphere);
        finder.Layer = PhysicsLayers.c_uncoverer;
        finder.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.75f;
        });
        refs.Astronaut.GameObject.AddComponent<SurpriseCollector>();
        w.Find("Systems")?.AddComponent<ElementsOfSurpriseManager>();
    }

    /// <summary>The group of layer <paramref name="layer"/>'s surprise elements, filled unless it is the core's.</summary>
    private static GameObject SurpriseGroup(World w, int level, int layer, AsteroidDescription d)
    {
        var root = w.Find(ElementsOfSurpriseManager.c_rootName) ?? w.CreateObject(ElementsOfSurpriseManager.c_rootName);
        var group = w.CreateObject($"Surprises {layer}", root.Transform);
        group.AddComponent<ElementOfSurprisePositioner>(p => p._layerRadius = d.Radius);
        if (layer == d.LayerScales.Length - 1)
        {
            return group;
        }
        var shape = AsteroidLevels.ShapeOf(d);
        var material = new Material("Surprise", new Color(0.95f, 0.3f, 0.85f)) { Emission = new Color(0.45f, 0.1f, 0.4f) };
        var random = new Random(d.Seed + (layer * 7919));
        var placed = new List<Vector3>();
        for (var attempt = 0; attempt < 400 && placed.Count < c_surprisesPerLayer; attempt++)
        {
            var dir = Vector3.Normalize(new Vector3((float)(random.NextDouble() * 2) - 1, (float)(random.NextDouble() * 2) - 1, (float)(random.NextDouble() * 2) - 1));
            // Where the rock is about its mean height, nine tenths of the radius lies just under the surface.
            var height = shape.RadiusAt(dir) / d.Radius;
            if (height < 0.97f || height > 1.08f || placed.Exists(p => Vector3.Dot(p, dir) > 0.5f))
            {
                continue;
            }
            placed.Add(dir);
            var price = 40 + (30 * layer) + (10 * level);
            SurpriseModel.Build(w, group.Transform, $"Level{level}-Surprise-{layer}-{placed.Count - 1}", dir * d.Radius * d.LayerScales[layer], price, material);
        }
        return group;
    }
}
