using System.Numerics;
using Quarrion.Platform.Animation;

namespace Quarrion.Content.Models;

/// <summary>
/// The astronaut's state machine and its clips. Clips pose the parts under the pivot, never the pivot's
/// position (lowered per layer) or its turn (the facing); the start-up and beams scale the pivot itself.
/// </summary>
public static class AstronautClips
{
    private const string _pivot = "AstronodPivot";
    private const string _body = "AstronodPivot/Body";
    private const string _arm = "AstronodPivot/ArmPivot";
    private const string _leftLeg = "AstronodPivot/LeftLeg";
    private const string _rightLeg = "AstronodPivot/RightLeg";
    private const string _helmet = "AstronodPivot/Helmet";

    private static readonly Vector3 _helmetRest = new(0, 0, 0.98f);
    private static readonly Vector3 _legRest = new(0.12f, 0, 0.32f);

    /// <summary>Seconds of either beam, between the asteroid and the ship.</summary>
    public const float c_beamLength = 2f;

    /// <summary>The controller of the astronaut's own animator. The start-up clip ends the start-up through its event.</summary>
    public static AnimatorController Astronaut()
    {
        var controller = new AnimatorController("Astronod");
        var layer = controller.AddLayer();

        var start = layer.AddState("Start State", StartUp());
        var walk = layer.AddState("Walk State", Walk("Walk", 0.6f, 28f)).WithSpeed(1.6f, parameter: "Speed");
        var mining = layer.AddState("Mining State", Swing());
        var layerDown = layer.AddState("Layer Down State", LayerDownHop());
        var beam = layer.AddState("Beam State", Beam(out_: true));
        var beamBack = layer.AddState("Beam Idel State", Beam(out_: false));
        // The idle walks step as fast as the stick is pushed.
        var lightWalk = layer.AddState("IdelLightWalk State", Walk("IdelLightWalk", 0.8f, 20f)).WithSpeed(1.2f, parameter: "Speed");
        var heavyWalk = layer.AddState("IdelHeavilyWalk State", Walk("IdelHeavilyWalk", 1.1f, 14f)).WithSpeed(1.2f, parameter: "Speed");
        var evolve = layer.AddState("PickaxeEvolve State", Evolve());

        start.AddTransition(walk).WithExitTime(1f);
        layerDown.AddTransition(walk).WithExitTime(1f);
        beamBack.AddTransition(walk).WithExitTime(1f);
        evolve.AddTransition(walk).WithExitTime(1f);

        // Triggers move every state on, but the swing only at the end of its cycle: the swing routine plays
        // the mining state every frame, and would otherwise take the state back and lose the trigger. The beams
        // also play to their end, so the astronaut is whole again where it arrives.
        AnimatorState[] all = [start, walk, mining, layerDown, beam, beamBack, lightWalk, heavyWalk, evolve];
        (string Trigger, AnimatorState To)[] triggered =
        [
            ("Walk Trigger", walk),
            ("Beam Trigger", beam),
            ("Beam Idel Trigger", beamBack),
            ("IdelLightWalk Trigger", lightWalk),
            ("IdelHeavilyWalk Trigger", heavyWalk),
            ("PickaxeEvolve Trigger", evolve),
        ];
        foreach (var (trigger, to) in triggered)
        {
            foreach (var from in all)
            {
                if (from == to)
                {
                    continue;
                }
                var t = from.AddTransition(to).WhenTrigger(trigger);
                if (from == mining || from == beam || from == beamBack)
                {
                    t.WithExitTime(1f);
                }
            }
        }
        return controller;
    }

    /// <summary>The beam column's controller, on the pivot animator that takes the beam triggers.</summary>
    public static AnimatorController BeamColumn()
    {
        var controller = new AnimatorController("Beam Column");
        var layer = controller.AddLayer();
        var idle = layer.AddState("Idle", new AnimationClip("Column Idle", 1f, loop: true).AnimateScale("Column", (0, Vector3.Zero)));
        var up = layer.AddState("Beam State", Column());
        var down = layer.AddState("Beam Idel State", Column());
        up.AddTransition(idle).WithExitTime(1f);
        down.AddTransition(idle).WithExitTime(1f);
        layer.AddAnyStateTransition(up).WhenTrigger("Beam Trigger");
        layer.AddAnyStateTransition(down).WhenTrigger("Beam Idel Trigger");
        return controller;
    }

    private static AnimationClip StartUp() =>
        new AnimationClip("StartUp", 1.2f)
            // A pop from most of its size, so the astronaut is there from the level's first frame.
            .AnimateScale(_pivot, (0f, new Vector3(0.75f)), (0.5f, new Vector3(1.12f)), (0.85f, new Vector3(0.96f)), (1.2f, Vector3.One))
            .AnimateEuler(_arm, (0f, new Vector3(100, 0, 0)), (1.2f, Vector3.Zero))
            .AddEvent(1f, "StartAnimationFinished");

    private static AnimationClip Walk(string name, float length, float stride)
    {
        var h = length / 2;
        return new AnimationClip(name, length, loop: true)
            .AnimateEuler(_leftLeg, (0, new Vector3(stride, 0, 0)), (h, new Vector3(-stride, 0, 0)), (length, new Vector3(stride, 0, 0)))
            .AnimateEuler(_rightLeg, (0, new Vector3(-stride, 0, 0)), (h, new Vector3(stride, 0, 0)), (length, new Vector3(-stride, 0, 0)))
            .AnimateEuler(_arm, (0, new Vector3(-stride * 0.6f, 0, 0)), (h, new Vector3(stride * 0.6f, 0, 0)), (length, new Vector3(-stride * 0.6f, 0, 0)))
            .AnimatePosition(_helmet, (0, _helmetRest), (h / 2, _helmetRest + new Vector3(0, 0, 0.03f)), (h, _helmetRest), (h * 1.5f, _helmetRest + new Vector3(0, 0, 0.03f)), (length, _helmetRest))
            .AnimateEuler(_body, (0, Vector3.Zero), (length, Vector3.Zero));
    }

    // Wind up over the shoulder, then down onto the rock at frame 15 of 31 (0.48), then back.
    private static AnimationClip Swing() =>
        new AnimationClip("Swing", 0.5f)
            .AnimateEuler(_arm,
                (0f, new Vector3(10, 0, 0)),
                (0.17f, new Vector3(135, 0, 0)),
                (0.24f, new Vector3(-55, 0, 0)),
                (0.32f, new Vector3(-45, 0, 0)),
                (0.5f, new Vector3(10, 0, 0)))
            .AnimateEuler(_body, (0f, Vector3.Zero), (0.17f, new Vector3(-8, 0, 0)), (0.24f, new Vector3(14, 0, 0)), (0.5f, Vector3.Zero))
            .AnimateEuler(_leftLeg, (0, new Vector3(12, 0, 0)), (0.5f, new Vector3(12, 0, 0)))
            .AnimateEuler(_rightLeg, (0, new Vector3(-12, 0, 0)), (0.5f, new Vector3(-12, 0, 0)));

    // Crouch, spring up inside the layer-down sphere and land on the next layer.
    private static AnimationClip LayerDownHop() =>
        new AnimationClip("LayerDown", 2.5f)
            .AnimatePosition(_body, (0f, Vector3.Zero), (0.5f, new Vector3(0, 0, -0.12f)), (1.0f, new Vector3(0, 0, 0.35f)), (1.9f, new Vector3(0, 0, 0.35f)), (2.3f, Vector3.Zero))
            .AnimatePosition(_helmet, (0f, _helmetRest), (0.5f, _helmetRest - new Vector3(0, 0, 0.12f)), (1.0f, _helmetRest + new Vector3(0, 0, 0.35f)), (1.9f, _helmetRest + new Vector3(0, 0, 0.35f)), (2.3f, _helmetRest))
            .AnimatePosition(_leftLeg, (0f, new Vector3(-_legRest.X, 0, _legRest.Z)), (1.0f, new Vector3(-_legRest.X, 0, _legRest.Z + 0.35f)), (1.9f, new Vector3(-_legRest.X, 0, _legRest.Z + 0.35f)), (2.3f, new Vector3(-_legRest.X, 0, _legRest.Z)))
            .AnimatePosition(_rightLeg, (0f, _legRest), (1.0f, _legRest + new Vector3(0, 0, 0.35f)), (1.9f, _legRest + new Vector3(0, 0, 0.35f)), (2.3f, _legRest))
            .AnimateEuler(_arm, (0f, Vector3.Zero), (1.0f, new Vector3(150, 0, 0)), (1.9f, new Vector3(150, 0, 0)), (2.3f, Vector3.Zero));

    // Both beams take 2 s: the body thins into the beam, moves at the middle and widens again where it lands.
    // The clip events are the moments the idle buttons act on.
    private static AnimationClip Beam(bool out_)
    {
        var clip = new AnimationClip(out_ ? "BeamOut" : "BeamIn", c_beamLength)
            .AnimateScale(_pivot,
                (0f, Vector3.One),
                (0.55f, new Vector3(0.3f, 0.3f, 1.8f)),
                (0.9f, new Vector3(0.01f, 0.01f, 3f)),
                (1.1f, new Vector3(0.01f, 0.01f, 3f)),
                (1.45f, new Vector3(0.3f, 0.3f, 1.8f)),
                (c_beamLength, Vector3.One));
        return out_
            ? clip.AddEvent(0.5f, "BeamingToShipFinished")
            : clip.AddEvent(0.5f, "BeamingToArcadeStarted").AddEvent(1f, "BeamingToArcadeFinished");
    }

    private static AnimationClip Evolve() =>
        new AnimationClip("PickaxeEvolve", 0.9f)
            .AnimateEuler(_arm, (0f, Vector3.Zero), (0.3f, new Vector3(170, 0, 0)), (0.6f, new Vector3(170, 0, 0)), (0.9f, Vector3.Zero))
            .AnimateScale("AstronodPivot/ArmPivot/Pickaxes", (0f, Vector3.One), (0.45f, new Vector3(1.5f)), (0.9f, Vector3.One))
            .AddEvent(0.3f, static () => Pickaxes.Instance?.GetActivePickaxe?.PlayEvolveAnim());

    private static AnimationClip Column() =>
        new AnimationClip("Column", c_beamLength).AnimateScale("Column",
            (0f, new Vector3(0.2f, 0.2f, 0)),
            (0.5f, new Vector3(1f, 1f, 6f)),
            (1.5f, new Vector3(1f, 1f, 6f)),
            (c_beamLength, new Vector3(0, 0, 6f)));
}
