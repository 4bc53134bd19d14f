using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.Animation;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    static PlayLevel() => ClassWide.Register(() => Last = null);

    private static void BuildAstronaut(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        // The carrier turns about the centre; the astronaut stands on its +z axis, +z pointing outwards.
        var carrier = w.CreateObject("ArcadeCarrier");
        var astronaut = w.CreateObject("Astronod", carrier.Transform);
        // Start-up lowers the pivot once, which puts the feet on the surface.
        var step = refs.LayerStep;
        astronaut.Transform.LocalPosition = new Vector3(0, 0, refs.SurfaceRadius + step);
        var model = AstronautModel.Build(w, astronaut.Transform);
        refs.Model = model;

        // Pick-up sphere on the astronaut's own object; the collector adds its capsule below it. No body: the
        // hit sphere's and the detector's overlaps stay their own.
        var pickUp = astronaut.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.8f;
            c.Center = new Vector3(0, 0, 0.2f - step);
        });

        // The hit sphere digs at the feet. Its holder's z points down, so each layer step takes it one layer deeper,
        // beside the pivot; start-up takes the first step, down to the surface.
        var holder = w.CreateObject("HitSphereHolder", astronaut.Transform);
        holder.Transform.LocalRotation = MathX.Euler(180, 0, 0);
        var hitSphere = w.CreateObject("PickaxeHitSphere", holder.Transform);
        hitSphere.Layer = PhysicsLayers.c_hitSphere;
        hitSphere.Transform.LocalScale = new Vector3(options.HitSphereScale);
        hitSphere.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.5f;
        });
        refs.HitSphere = hitSphere.Transform;

        var detector = BuildDetector(w, model.Pivot.Transform, options.HitSphereScale);

        // Stack: slots behind the backpack, arrived items under the holder, the capacity bar alongside.
        var stackHolder = w.CreateObject("StackHolder", model.Pivot.Transform);
        var slots = model.StackSlots.AddComponent<StackTransformPool>();
        var bar = BuildCapacityBar(w, model);

        var collector = astronaut.AddComponent<Collector>(c =>
        {
            c._stackTransformPool = slots;
            c._stackHolderTransform = stackHolder.Transform;
            c._capacityFilledGO = bar;
        });
        astronaut.AddComponent<StackController>(s => s._collector = collector);
        refs.Collector = collector;

        model.Pickaxes.AddComponent<Pickaxes>();
        astronaut.AddComponent<Animator>(a => a.Controller = AstronautClips.Astronaut());
        var beamFx = w.CreateObject("BeamFx", astronaut.Transform);
        var column = AstronautModel.Part(w, "Column", beamFx.Transform, BeamMesh(),
            new Material("Beam", new Color(0.5f, 0.9f, 1f, 0.4f)) { Transparent = true, Lit = false, Emission = new Color(0.3f, 0.7f, 1f) });
        column.Transform.LocalScale = Vector3.Zero;
        var pivotAnimator = beamFx.AddComponent<Animator>(a => a.Controller = AstronautClips.BeamColumn());
        var headParticles = model.Helmet.AddComponent<ParticleSystem>(p =>
        {
            p.EmissionRate = 0;
            p.StartColor = new Color(1f, 0.4f, 0.3f);
            p.StartSpeed = 0.6f;
            p.StartSize = 0.06f;
            p.StartLifetime = 0.6f;
            p.ShapeRadius = 0.15f;
            p.MaxParticles = 60;
        });

        refs.Astronaut = astronaut.AddComponent<AstronodController>(a =>
        {
            a._pickaxeHitSphere = hitSphere.Transform;
            a._astronodDetector = detector;
            a._footRockets = model.FootRockets;
            a._astronodPivotTransform = model.Pivot.Transform;
            a._astronodRenderer = model.BodyRenderer;
            a._astronodPivotDelta = new Vector3(0, 0, -step);
            a._sphereLayerDown = BuildLayerDownSphere(w, astronaut.Transform);
            a._playerPivotAnimator = pivotAnimator;
            a._astronodHeadParticleSystem = headParticles;
        });

        astronaut.AddComponent<PickUpFollower>(f =>
        {
            f._pivot = model.Pivot.Transform;
            f._sphere = pickUp;
        });

        refs.Movement = carrier.AddComponent<Movement>(m => m._astronodPivot = model.Pivot.Transform);

        BuildCamera(w, carrier, model, refs);

        // The last child of the astronaut's parent: the flash shown when the core bursts.
        var flash = AstronautModel.Part(w, "FinalFlash", carrier.Transform, FlashMesh(),
            new Material("Flash", new Color(1f, 0.9f, 0.6f, 0.5f)) { Transparent = true, Lit = false, Emission = new Color(1f, 0.8f, 0.4f) });
        flash.Transform.LocalPosition = Vector3.Zero;
        flash.SetActive(false);
        refs.FinalFlash = flash;
    }

    private static GameObject BuildLayerDownSphere(World w, Transform parent)
    {
        var sphere = AstronautModel.Part(w, "SphereLayerDown", parent, FlashMesh(0.9f),
            new Material("Layer Down", new Color(0.4f, 0.8f, 1f, 0.35f)) { Transparent = true, Lit = false, Emission = new Color(0.2f, 0.5f, 1f) });
        sphere.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        sphere.SetActive(false);
        return sphere;
    }

    private static Mesh BeamMesh()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 1f, 0.45f, 0.45f, segments: 16);
        return b.Build("Beam");
    }

    private static Mesh FlashMesh(float radius = 1f)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(Vector3.Zero, new Vector3(radius), rings: 10, segments: 16);
        return b.Build("Flash");
    }
}
