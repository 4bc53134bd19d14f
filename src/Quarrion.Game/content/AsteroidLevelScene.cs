using System.Numerics;
using Quarrion.Platform;
using Velmora.Saving;

namespace Quarrion.Content;

/// <summary>
/// A level's asteroid in its scene: the layers (outermost first, the core last) at the origin, each scaled down
/// from the one above, their pieces with two material slots and a trigger volume on layer 6, and a hit sphere on
/// layer 3 that a stand-in carries over the surface. Pieces sit unmoved under their layer, so a piece's mesh frame
/// is the world scaled by its layer: digging carries the hit sphere into that frame.
/// </summary>
public static class AsteroidLevelScene
{
    /// <summary>Set to 1 to let the hit sphere dig along a scripted path (screenshots, demos).</summary>
    public const string c_autoplayVariable = "QUARRION_AUTOPLAY";

    public static SceneDefinition Definition(int level) => new($"Level {level}", (w, s) => Build(w, s, level));

    // Read here until the desktop program passes the autoplay switch in from its command line.
#pragma warning disable RS0030
    public static void Build(World world, Scene scene, int level) =>
        Build(world, scene, level, Environment.GetEnvironmentVariable(c_autoplayVariable) == "1");
#pragma warning restore RS0030

    public static void Build(World world, Scene scene, int level, bool autoplay)
    {
        _ = scene;

        var camera = world.CreateObject("Main Camera");
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.ClearColor = new Color(0.03f, 0.04f, 0.09f);
        });
        var sun = world.CreateObject("Sun", camera.Transform);
        sun.Transform.LocalRotation = MathX.Euler(28f, -40f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Intensity = 1.05f;
            l.Ambient = new Color(0.30f, 0.30f, 0.36f);
        });

        var pool = world.CreateObject("ResourcePool").AddComponent<ResourcePool>(p =>
            p._resourceTemplate = Models.OreChunkModel.Template(world, new Material("Ore", new Color(1f, 0.8f, 0.2f))));

        var hit = world.CreateObject("PickaxeHitSphere");
        hit.Layer = PhysicsLayers.c_hitSphere;
        hit.Transform.LocalScale = new Vector3(0.7f);
        hit.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.5f;
        });
        hit.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        hit.AddComponent<MeshFilter>(f => f.SharedMesh = AsteroidMeshFactory.Sphere(0.5f));
        hit.AddComponent<MeshRenderer>(r => r.SharedMaterials = [new Material("Pickaxe reach", new Color(1f, 0.9f, 0.5f, 0.35f)) { Transparent = true, Lit = false }]);

        BuildAsteroid(world, level, hit.Transform, null, pool);

        hit.AddComponent<HitSphereStandIn>(s =>
        {
            s._shape = AsteroidLevels.ShapeOf(AsteroidLevels.For(level));
            s._camera = camera.Transform;
            s._autoplay = autoplay;
        });

        // Last, so every part has run its creation step before it is restored.
        var saving = world.CreateObject("SavingSystem");
        saving.AddComponent<SavingSystem>();
        saving.AddComponent<SaveWrapper>();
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
        var root = world.CreateObject("Asteroid");
        var layers = new AstroidLayerManager[d.LayerScales.Length];
        var surprises = new GameObject?[d.LayerScales.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            var layer = world.CreateObject($"Layer {i}", root.Transform);
            layer.Transform.LocalScale = new Vector3(d.LayerScales[i]);
            layers[i] = layer.AddComponent<AstroidLayerManager>();
            var hardness = AsteroidLevels.HardnessOf(i);
            var materials = settings.SetMaterials(level, hardness);
            var slots = new[] { materials.SurfaceMaterial!, materials.WallMaterial! };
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
            surprises[i] = world.CreateObject($"Surprises {i}", root.Transform);
        }
        root.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = $"Level{level}-Astroidmanager");
        return root.AddComponent<Astroidmanager>(m =>
        {
            m._layers = layers;
            m._elementOfSurpriseLayers = surprises;
        });

    }
}
