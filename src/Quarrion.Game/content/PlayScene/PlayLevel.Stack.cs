using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>The bar's scale is (5/9, 5/9, rows of three); its mesh undoes the first two and a third of the last.</summary>
    private const float c_barScaleXY = 5f / 9f;

    /// <summary>
    /// The capacity bar, shown while the stack is full: a glowing gauge standing upright beside the pile, as tall
    /// as the pile of a full stack, in a dark frame. The collector turns its parent and places it on creation.
    /// </summary>
    private static GameObject BuildCapacityBar(World w, AstronautModel model)
    {
        var barFrame = w.CreateObject("CapacityBarFrame", model.Pivot.Transform);
        barFrame.Transform.LocalPosition = new Vector3(0, 0.1f, 0.42f);
        barFrame.Transform.LocalRotation = MathX.Euler(58.489f, 0, 0);
        var barParent = w.CreateObject("CapacityBarParent", barFrame.Transform);
        var fill = new Material("Capacity Full", new Color(1f, 0.22f, 0.15f)) { Emission = new Color(0.75f, 0.12f, 0.06f) };
        var frame = new Material("Capacity Frame", new Color(0.12f, 0.12f, 0.16f));
        var bar = AstronautModel.Part(w, "CapacityFilled", barParent.Transform, CapacityBarMesh(0.026f, 0.05f, 0f), fill);
        AstronautModel.Part(w, "CapacityFrame", bar.Transform, CapacityBarMesh(0.042f, 0.03f, 0.012f), frame).Transform.LocalPosition = Vector3.Zero;
        bar.SetActive(false);
        return bar;
    }

    /// <summary>
    /// The chunks left loose on a cleared layer follow the astronaut down. Loose and stacked chunks meet only the
    /// astronaut's pick-up volumes: a level leaves a couple of thousand of them lying in and on the rock, and testing
    /// them against the rock, the hit sphere and each other every step costs the frame most of its time.
    /// </summary>
    private static void BuildOreHandling(World w, PlayLevelObjects refs)
    {
        refs.Pool.GameObject.AddComponent<LooseOreSettler>(s =>
        {
            s._pool = refs.Pool;
            s._asteroid = refs.Asteroid;
        });
        BuildOreSleeper(refs);
        int[] ore = [PhysicsLayers.c_looseOre, PhysicsLayers.c_stacked];
        int[] others = [PhysicsLayers.c_looseOre, PhysicsLayers.c_stacked, PhysicsLayers.c_asteroidPart, PhysicsLayers.c_hitSphere, PhysicsLayers.c_detector, PhysicsLayers.c_uncoverer, PhysicsLayers.c_surpriseInAsteroid];
        // The nested pieces of the rock overlap each other for the whole level, and nothing listens to that: a piece
        // reacts to the hit sphere only.
        w.Physics.IgnoreLayerCollision(PhysicsLayers.c_asteroidPart, PhysicsLayers.c_asteroidPart);
        foreach (var a in ore)
        {
            foreach (var b in others)
            {
                w.Physics.IgnoreLayerCollision(a, b);
            }
        }
    }

    /// <summary>
    /// An upright box beside the pile, in the bar's own units: x and y are divided by the bar's 5/9, and one unit of
    /// height is a third of a row because the pile lays three rows of three side by side.
    /// </summary>
    private static Mesh CapacityBarMesh(float halfWidth, float halfDepth, float margin)
    {
        var side = (AstronautModel.c_stackHalfWidth + 0.075f) / c_barScaleXY;
        var depth = AstronautModel.c_stackMiddleDepth / c_barScaleXY;
        var third = 1f / 3f;
        var b = new MeshBuilder();
        b.Box(new Vector3(side, depth, third / 2f), new Vector3(halfWidth / c_barScaleXY, halfDepth / c_barScaleXY, (third / 2f) + margin));
        return b.Build("Capacity bar");
    }
}
