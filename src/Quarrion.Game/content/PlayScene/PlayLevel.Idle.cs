using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.Animation;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

// Idle mode: the ship off the asteroid, the beams between them and the two mode buttons.
public static partial class PlayLevel
{
    /// <summary>
    /// The ship lies this far beyond the surface, behind the arcade camera at the start, and high enough that the
    /// idle camera sees the asteroid over its bow.
    /// </summary>
    public const float c_shipDistance = 26f;

    private static void BuildIdle(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        _ = options;
        var astronaut = refs.Astronaut;
        var astronautTransform = astronaut.Transform;
        var arcadeParent = astronautTransform.Parent!;
        var ship = ShipModel.Build(w, new Vector3(0, 9f, refs.SurfaceRadius + c_shipDistance), PhysicsLayers.c_drawnMask);
        refs.Ship = ship;

        // Marks where the astronaut stood on the asteroid while it is on the ship.
        var marker = w.CreateObject("ArcadeSpawnPos", arcadeParent);
        marker.Transform.SetAsFirstSibling();

        // The body the deck's zones feel; off on the asteroid, where the pick-up volumes do the work.
        var body = w.CreateObject("IdleBody", refs.Model.Pivot.Transform);
        var bodyCollider = body.AddComponent<CapsuleCollider>(c =>
        {
            c.IsTrigger = true;
            c.Direction = 2;
            c.Center = new Vector3(0, 0, 0.55f);
            c.Radius = 0.3f;
            c.Height = 1.1f;
        });
        bodyCollider.Enabled = false;

        ship.IdleParent.GameObject.AddComponent<DeckFooting>(f => f._feet = refs.Model.Pivot.Transform);
        var idleMovement = ship.Carrier.AddComponent<IdleMovement>(m =>
        {
            m._gearUpingTransform = ship.StationStand;
            m._astronotPivot = refs.Model.Pivot.Transform;
            m._joystick = refs.Joystick;
            m._idelCameraAnimator = ship.CameraAnimator;
        });
        refs.IdleMovement = idleMovement;
        ship.CameraObject.AddComponent<IdleCameraGearingUpAnim>(c =>
        {
            c._layerMask = PhysicsLayers.c_drawnMask;
            // Closed in on the station, the asteroid behind the ship would only get in the way.
            c._layerMask1 = PhysicsLayers.c_drawnMask & ~(1 << PhysicsLayers.c_asteroidPart);
        });
        ship.StationZone.AddComponent<PortalTriggerZone>(z => z._enterEvents.Add(idleMovement.MoveToGearUpPos));
        ship.Root.AddComponent<StationLeave>(s => s._idleMovement = idleMovement);
        w.Find("Systems")?.AddComponent<CameraManager>(c => c._layerMask = PhysicsLayers.c_drawnMask);

        // The two mode buttons, top right, below nothing else; both as wide as TO SHIP, so the level title keeps clear.
        var canvas = UIFactory.CreateCanvas(w, "IdleUI", sortOrder: 1);
        var toShip = UIFactory.CreateButton(canvas.Transform, "ArcadeToIdelButton", "TO SHIP", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(330, 110),
            new Color(0.2f, 0.45f, 0.85f, 0.95f), fontSize: 50);
        var back = UIFactory.CreateButton(canvas.Transform, "IdelToArcadeButton", "TO ASTEROID", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(330, 110),
            new Color(0.85f, 0.45f, 0.15f, 0.95f), fontSize: 40);
        toShip.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        back.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 1);
        back.GameObject.SetActive(false);
        refs.ToShipButton = toShip;
        refs.ToAsteroidButton = back;

        // Its animation pulses the button while the stack is full: the ship is where a full stack waits.
        toShip.GameObject.AddComponent<Animator>(a => a.Controller = PulseController());
        var toIdle = toShip.GameObject.AddComponent<ArcadeToIdelButton>(b =>
        {
            b._arcadeSpawnPosTransform = marker.Transform;
            b._idlePlayerParentTransform = ship.IdleParent;
            b._astronodTransform = astronautTransform;
            b._idleCam = ship.CameraObject;
            b._mainCam = refs.Camera.GameObject;
            b._TransportToArcadeButton = back.GameObject;
            b._movement = refs.Movement;
            b._idleMovement = idleMovement;
            b._astronodCollider = bodyCollider;
        });
        // A beam already under way, or the start-up, is not interrupted.
        toShip.AddListener(() =>
        {
            if (astronaut.GetCanWeMove && Movement.IsArcadeOn)
            {
                astronaut.PlayBeamAnimForArcadeToIdel();
            }
        });
        var toArcade = back.GameObject.AddComponent<IdelToArcadeButton>(b =>
        {
            b._astronodController = astronaut;
            b._arcadeSpawnPosTransform = marker.Transform;
            b._astronodTransform = astronautTransform;
            b._arcadePlayerParent = arcadeParent;
            b._idleCam = ship.CameraObject;
            b._mainCam = refs.Camera.GameObject;
            b._TransportToIdleButton = toShip.GameObject;
            b._movement = refs.Movement;
            b._idleMovement = idleMovement;
            b._astronodCollider = bodyCollider;
        });
        back.AddListener(toArcade.WhenClickedOnIdelToArcade);

        var beaming = w.CreateObject("Beaming").AddComponent<Beaming>(b =>
        {
            b._astronodController = astronaut;
            b._arcadeToIdelButton = toIdle;
            b._idelToArcadeButton = toArcade;
        });
        astronaut.GameObject.AddComponent<AnimatorEvent>(e => e._beaming = beaming);
    }

    private static AnimatorController PulseController()
    {
        var controller = new AnimatorController("Idle Button");
        controller.AddLayer().AddState("Pulse", new AnimationClip("Pulse", 0.8f, loop: true)
            .AnimateScale("", (0f, Vector3.One), (0.4f, new Vector3(1.12f)), (0.8f, Vector3.One)));
        return controller;
    }
}
