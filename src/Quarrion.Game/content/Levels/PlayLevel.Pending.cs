/*
 * Builds two pieces of the play level: a trigger sphere carried by the astronaut, and the
 * asteroid's manager with its ore pool, handed back through the caller's refs.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;

namespace Quarrion.Content.Levels;

// Pieces that wait for the asteroid, the animation clips and the interface.
public static partial class PlayLevel
{
    private static Transform BuildDetector(World w, Transform astronaut)
    {
        var detector = w.CreateObject("AstronodDetector", astronaut);
        detector.Layer = 2;
        detector.Transform.LocalPosition = new Vector3(0, 0, -0.3f);
        detector.Transform.LocalScale = new Vector3(0.5f);
        detector.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            // The object's 0.5 scale halves this to 0.25 in the astronaut's units, so with the
            // -0.3 offset the sphere spans z -0.55 to -0.05, below its origin.
            c.Radius = 0.5f;
        });
        return detector.Transform;
    }


    private static void BuildAsteroid(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        var asteroid = w.CreateObject("Asteroid");
        refs.Asteroid = asteroid.AddComponent<Astroidmanager>(m => m._layerCount = options.LayerCount);
        var material = new Material("Ore", new Color(1f, 0.8f, 0.2f));
        var pool = w.CreateObject("ResourcePool");
        refs.Pool = pool.AddComponent<ResourcePool>(p => p._resourceTemplate = OreChunkModel.Template(w, material));
        // Static, so shared by all parts; set only once manager and pool exist.
        Quarrion.Astroid.Astroid._isReady = true;
    }
}
