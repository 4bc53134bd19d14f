using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Velmora.Saving;

namespace Quarrion.Game.Tests.Asteroid;

/// <summary>
/// A level's asteroid alone in its scene, with the save system and a hit sphere on layer 3 that a
/// <see cref="HitSphereStandIn"/> carries over the surface: the asteroid without the astronaut, the economy or the
/// interface around it.
/// </summary>
internal static class AsteroidScene
{
    public static void Build(World world, Scene scene, int level)
    {
        _ = scene;
        var pool = world.CreateObject("ResourcePool").AddComponent<ResourcePool>(p =>
            p._resourceTemplate = Quarrion.Content.Models.OreChunkModel.Template(world, new Material("Ore", new Color(1f, 0.8f, 0.2f))));

        var hit = world.CreateObject("PickaxeHitSphere");
        hit.Layer = PhysicsLayers.c_hitSphere;
        hit.Transform.LocalScale = new Vector3(0.7f);
        hit.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.5f;
        });
        hit.AddComponent<Rigidbody>(b => b.IsKinematic = true);

        PlayLevel.BuildAsteroid(world, level, hit.Transform, null, pool);
        hit.AddComponent<HitSphereStandIn>(s => s._shape = Quarrion.Content.AsteroidLevels.ShapeOf(Quarrion.Content.AsteroidLevels.For(level)));

        // Last, so every part has run its creation step before it is restored.
        var saving = world.CreateObject("SavingSystem");
        saving.AddComponent<SavingSystem>();
        saving.AddComponent<SaveWrapper>();
    }
}
