using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

// The asteroid and the astronaut's detector.
public static partial class PlayLevel
{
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
        refs.Pool = pool.AddComponent<ResourcePool>(p => p._resourceTemplate = OreChunkModel.Template(w, new Material("Ore", new Color(1f, 0.8f, 0.2f))));
        refs.Asteroid = AsteroidLevelScene.BuildAsteroid(w, options.LevelNumber, refs.HitSphere, refs.Astronaut, refs.Pool);
    }
}
