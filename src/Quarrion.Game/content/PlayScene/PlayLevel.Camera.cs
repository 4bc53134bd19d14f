using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>Field of view of the play camera, vertical; wider windows widen it sideways only.</summary>
    internal const float c_cameraFieldOfView = 40f;

    /// <summary>Degrees between the camera's line of sight and straight down onto the astronaut.</summary>
    internal const float c_cameraTilt = 42f;

    internal const float c_cameraDistance = 6.6f;

    /// <summary>How far ahead of the astronaut the camera aims, so more of the way ahead shows than behind.</summary>
    internal const float c_cameraLead = -0.5f;

    /// <summary>
    /// The camera rides the carrier, behind and high above the astronaut, so the stick's up is the screen's up. It
    /// looks down steeply enough that no ridge in front hides the astronaut and the curve of the asteroid shows
    /// round it; at this distance the astronaut is about a fifth of the view's height.
    /// </summary>
    private static void BuildCamera(World w, GameObject carrier, AstronautModel model, PlayLevelObjects refs)
    {
        var cameraObject = w.CreateObject("Main Camera", carrier.Transform);
        var target = new Vector3(0, c_cameraLead, refs.SurfaceRadius + 0.55f);
        var tilt = c_cameraTilt * MathX.Deg2Rad;
        var eye = target + (c_cameraDistance * new Vector3(0, MathF.Sin(tilt), MathF.Cos(tilt)));
        cameraObject.Transform.LocalPosition = eye;
        cameraObject.Transform.LocalRotation = MathX.LookRotation(target - eye, -Vector3.UnitY);
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<CameraRig>(r =>
        {
            r._pivot = model.Pivot.Transform;
            r._baseDepth = -refs.LayerStep;
        });
        refs.Camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = c_cameraFieldOfView;
            c.CullingMask = PhysicsLayers.c_drawnMask;
            c.ClearColor = new Color(0.03f, 0.03f, 0.09f);
        });
    }
}
