/*
 * Builds the asteroid as a tree: a root, one scaled child per layer, and the pieces below it, plus
 * the trigger sphere of the detector that hangs on a pivot. The private BuildAsteroid makes the
 * ore pool, then hands it with the hit sphere and astronaut already held in refs to the public
 * overload, so those two must be set beforehand. One layer index runs through scales, piece lists,
 * hardness, surprise groups and saved identifiers, so their orders must agree.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

// The asteroid and the astronaut's detector.
public static partial class PlayLevel
{
    /// <summary>
    /// The collider's radius of 0.5 makes the scale its diameter in the pivot's space: a scale of 3
    /// gives a radius of 1.5.
    /// </summary>
    private static Transform BuildDetector(World w, Transform pivot, float scale)
    {
        var detector = w.CreateObject(Deformer.c_astronodDetectorName, pivot);
        detector.Layer = PhysicsLayers.c_detector;
        detector.Transform.LocalScale = new Vector3(scale);
        detector.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.5f;
        });
        detector.AddComponent<Deformer>();
        return detector.Transform;
    }

    private static void BuildAsteroid(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        var pool = w.CreateObject("ResourcePool");
        // Made before the asteroid because each piece is given this pool as it is built.
        refs.Pool = pool.AddComponent<ResourcePool>(p =>
        {
            p._resourceTemplate = OreChunkModel.Template(w, new Material("Ore", new Color(1f, 0.8f, 0.2f)));
            p._madeWhenLoaded = ResourcePool.c_madeWithTheLevel;
        });
        refs.Asteroid = BuildAsteroid(w, options.LevelNumber, refs.HitSphere, refs.Astronaut, refs.Pool);
    }

    /// <summary>
    /// The asteroid of a level at the origin: its manager, layers, pieces and surprise groups, wired to the scene's
    /// hit sphere, astronaut and ore pool. A level scene calls this inside its build, before it creates its save system.
    /// </summary>
    public static Astroidmanager BuildAsteroid(World world, int level, Transform hitSphere, AstronodController? astronaut, ResourcePool? pool)
    {
        var d = AsteroidLevels.For(level);
        var pieces = AsteroidLevels.Pieces(d);
        var settings = AsteroidLevels.Settings;
        // Stays at the world origin: LooseOreSettler brings loose chunks in by multiplying their
        // positions, which shrinks them towards that point.
        var root = world.CreateObject("Asteroid");
        var layers = new AstroidLayerManager[d.LayerScales.Length];
        var surprises = new GameObject?[d.LayerScales.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = world.CreateObject($"Layer {i}", root.Transform);
            // LooseOreSettler divides one layer's X scale by the previous one's: going from 1 to
            // 0.8 moves chunks to 0.8 of their distance.
            layer.Transform.LocalScale = new Vector3(d.LayerScales[i]);
            layers[i] = layer.AddComponent<AstroidLayerManager>();
            var hardness = AsteroidLevels.HardnessOf(i);
            var materials = settings.SetMaterials(level, hardness);
            var slots = new[] { materials.SurfaceMaterial!, materials.WallMaterial! };
            // Needs a piece list for each layer scale; a shorter list of layers would throw here.
            var list = pieces.Layers[i];
            for (var k = 0; k < list.Count; k++)
            {
                var (render, collision) = list[k];
                var go = world.CreateObject($"Astroid {i}-{k}", layer.Transform);
                go.Layer = PhysicsLayers.c_asteroidPart;
                go.AddComponent<MeshFilter>(f => f.SharedMesh = render);
                go.AddComponent<MeshRenderer>(r => r.SharedMaterials = slots);
                go.AddComponent<MeshCollider>(c =>
                {
                    c.IsTrigger = true;
                    c.Mesh = collision;
                });
                // Built from level, layer and piece positions, as in "Level3-Astroid-1-4", so
                // reordering the pieces gives a piece another one's identifier.
                go.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = $"Level{level}-Astroid-{i}-{k}");
                go.AddComponent<Quarrion.Astroid.Astroid>(a =>
                {
                    a._pickaxeHitSphere = hitSphere;
                    a._astronodController = astronaut;
                    a._resourcePool = pool;
                    a._calculationPerFrame = d.CalculationPerFrame;
                    a.settings = settings;
                    a.hardnessLevel = hardness;
                });
            }
            // An entry may be null, yet keeps its slot so that both arrays share the layer index.
            surprises[i] = SurpriseGroup(world, level, i, d);
        }
        EncloseInnerLayers(root, layers, d);
        root.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = $"Level{level}-Astroidmanager");
        // Added last, when both arrays are filled.
        return root.AddComponent<Astroidmanager>(m =>
        {
            m._layers = layers;
            m._elementOfSurpriseLayers = surprises;
        });
    }
}
