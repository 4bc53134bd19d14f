/*
 * Sets up an astronaut that can move and mine without the rest of the game. Build creates an
 * asteroid with empty layers, the astronaut with its pivot, hit sphere and animator, and a
 * DigDriver that reaches the astronaut through the static AstronodController.instance. It then
 * sets the asteroid's ready flag and reports the start animation as finished. Movement is still
 * not allowed at once, so tests call WaitForPlay before they dig or walk.
 */
using System.Numerics;
using System.Reflection;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

/// <summary>Calls the astronaut's mining request every fixed step while <see cref="Digging"/> is set, as a digging part does.</summary>
internal sealed class DigDriver : Component
{
    public bool Digging;
    public int Health = 100;
    public Color Colour = Color.Gray;

    protected override void FixedUpdate()
    {
        if (Digging)
        {
            // Once the astronaut is destroyed the instance is null, and the driver then simply
            // does nothing.
            AstronodController.instance?.PlayRequestMiningAnim(Health, Colour);
        }
    }
}

/// <summary>A bare astronaut on its pivot with a hit sphere, ready to move and mine.</summary>
internal sealed class AstronautFixture
{
    public AstronodController Astronaut = null!;
    public DigDriver Driver = null!;
    public Transform Pivot = null!;
    public Transform HitSphere = null!;
    public Astroidmanager Manager = null!;

    /// <summary>
    /// A test that passes ready: false holds the astronaut back until it calls
    /// SetAsteroidReady(true) itself; finished is the number of layers already cleared when the
    /// level starts.
    /// </summary>
    public static AstronautFixture Build(GameHarness h, int layers = 3, int finished = 0, bool ready = true)
    {
        var f = new AstronautFixture();
        h.Load((w, s) =>
        {
            var asteroid = w.CreateObject("Astroidmanager");
            var layerManagers = new AstroidLayerManager[layers];
            for (var i = 0; i < layers; i++)
            {
                var layer = w.CreateObject("Layer " + i, asteroid.Transform);
                // Each layer is smaller than the one before: three layers get 1, 2/3 and 1/3.
                // Without the cast, whole-number division would give 0 for all but the first.
                layer.Transform.LocalScale = new Vector3((layers - i) / (float)layers);
                layerManagers[i] = layer.AddComponent<AstroidLayerManager>();
            }
            f.Manager = asteroid.AddComponent<Astroidmanager>(m =>
            {
                m._layers = layerManagers;
                m._finishedLayerCount = finished;
            });
            var astronaut = w.CreateObject("Astronod");
            var pivot = w.CreateObject("Pivot", astronaut.Transform);
            var sphere = w.CreateObject("HitSphere", astronaut.Transform);
            // The tests' expected sphere sizes are worked out from this 0.5, such as 0.5 x 3 / 2 =
            // 0.75.
            sphere.Transform.LocalScale = new Vector3(0.5f);
            f.Pivot = pivot.Transform;
            f.HitSphere = sphere.Transform;
            astronaut.AddComponent<Animator>(a => a.Controller = AstronautClips.Astronaut());
            f.Astronaut = astronaut.AddComponent<AstronodController>(a =>
            {
                a._astronodPivotTransform = pivot.Transform;
                a._pickaxeHitSphere = sphere.Transform;
            });
            f.Driver = w.CreateObject("Driver").AddComponent<DigDriver>();
        });
        // The flag is static and outlasts a world, so each Build sets it rather than rely on what
        // an earlier test left.
        SetAsteroidReady(ready);
        f.Astronaut.StartAnimationFinished();
        return f;
    }

    /// <summary>Stands in for the asteroid's preparation, which these tests do not build.</summary>
    public static void SetAsteroidReady(bool ready) =>
        typeof(Quarrion.Astroid.Astroid).GetField("_isReady", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, ready);

    /// <summary>Steps until the astronaut may move (start-up done).</summary>
    public void WaitForPlay(GameHarness h) => h.WaitUntil(() => Astronaut.GetCanWeMove, 5, "start-up");
}
