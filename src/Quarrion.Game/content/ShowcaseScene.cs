/*
 * Assembles the showcase world in code and then animates it. Build creates cameras, light, meshes,
 * particles and interface, and finally puts a ShowcaseDriver on the rock object, handing it the
 * objects it has to change. From then on the driver's Update turns the rock, digs it and refreshes
 * the blob, gizmo and interface, while the dig button calls the same DigNow with a larger count.
 * DigNow picks a direction on the camera's side, lets ShowcaseRock cut the crater, emits particles
 * there and restores the rock after enough digs.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Haptics;
using Quarrion.Platform.UI;
using Color = Quarrion.Platform.Color;

namespace Quarrion.Content;

/// <summary>
/// A scene made of platform objects only, to show that everything the window draws works: a lit rock with
/// an ore crust (two submeshes, two materials) dug every few frames, particle bursts, a morphing blob (blend
/// shapes), shared and per-object materials, a transparent box, a second camera for an overlay layer, and an
/// interface with texts, images, fills, a slider, buttons and the joystick that turns the rock.
/// </summary>
public static class ShowcaseScene
{
    public static void Build(World world, Scene scene)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        // The camera sits on the -z side of the rock; DigNow aims its craters at that side, so the
        // two have to change together.
        cam.Transform.Position = new Vector3(0, 0.6f, -5.2f);
        cam.Transform.LookAt(new Vector3(0, 0.1f, 0));
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.ClearColor = new Color(0.04f, 0.05f, 0.12f);
            // Every layer except the overlay, which is left to the second camera; otherwise the
            // gizmo would be drawn by both.
            c.CullingMask = ~(1 << PhysicsLayers.c_overlay);
        });

        var overlayCam = world.CreateObject("Overlay Camera");
        overlayCam.Transform.Position = new Vector3(0, 0, -4);
        overlayCam.AddComponent<Camera>(c =>
        {
            c.Depth = 1;
            // Keeps the colours already drawn, so the overlay lands on top of the main camera's
            // picture instead of replacing it.
            c.ClearsColor = false;
            c.CullingMask = 1 << PhysicsLayers.c_overlay;
            c.FieldOfView = 40;
        });

        var sun = world.CreateObject("Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.55f, -0.6f, 0.6f));
        sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.88f);
            l.Intensity = 1.1f;
            l.Ambient = new Color(0.22f, 0.24f, 0.32f);
        });

        var rock = world.CreateObject("Rock");
        rock.Layer = PhysicsLayers.c_asteroidPart;
        rock.Transform.Position = new Vector3(0, 0.1f, 0);
        rock.Transform.LocalScale = new Vector3(0.85f);
        // Five subdivisions give 10,242 rock vertices plus the crust's own, fine enough for
        // craters of radius 0.22 to look round.
        var mesh = ShowcaseRock.Create(subdivisions: 5, seed: 3);
        rock.AddComponent<MeshFilter>(f => f.Mesh = mesh.Mesh);
        // The order follows the submeshes: the first material covers the rock (0), the second the
        // ore crust (1).
        rock.AddComponent<MeshRenderer>(r => r.SharedMaterials =
        [
            new Material("Rock", new Color(0.55f, 0.47f, 0.4f)),
            new Material("Ore", new Color(1f, 0.78f, 0.2f)) { Emission = new Color(0.18f, 0.12f, 0.02f) },
        ]);
        var hit = world.CreateObject("Hit Particles");
        var hitParticles = hit.AddComponent<ParticleSystem>(p =>
        {
            // Stays quiet until DigNow moves it to a crater and emits particles there.
            p.PlayOnEnable = false;
            p.StartColor = new Color(1f, 0.8f, 0.3f);
            p.StartLifetime = 0.45f;
            p.StartSpeed = 1.6f;
            p.StartSize = 0.09f;
            p.Gravity = new Vector3(0, -2f, 0);
        });

        var burst = world.CreateObject("Burst");
        burst.Transform.Position = new Vector3(0.85f, 1.75f, 0.2f);
        burst.AddComponent<ParticleSystem>(p =>
        {
            p.StartColor = new Color(0.4f, 0.8f, 1f);
            p.EmissionRate = 25;
            p.Bursts = [new ParticleBurst(0f, 45)];
            p.Duration = 1.5f;
            p.StartLifetime = 0.7f;
            p.StartSpeed = 1.4f;
            p.StartSize = 0.12f;
            p.Additive = true;
        });

        // Two boxes share one material; the right one asks for its own copy and tints it.
        var checker = Checker(64, 8, new Color(0.95f, 0.95f, 0.95f), new Color(0.25f, 0.5f, 0.85f));
        var shared = new Material("Crate") { Texture = checker };
        // One mesh serves both crates, the glass box and the gizmo, so a change to its vertices
        // would show on all of them.
        var boxMesh = ShowcaseRock.Box();
        var left = world.CreateObject("Crate A");
        left.Transform.Position = new Vector3(-0.95f, -1.75f, 0.3f);
        left.Transform.LocalScale = new Vector3(0.45f);
        left.AddComponent<MeshFilter>(f => f.SharedMesh = boxMesh);
        left.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var right = world.CreateObject("Crate B");
        right.Transform.Position = new Vector3(0.95f, -1.75f, 0.3f);
        right.Transform.LocalScale = new Vector3(0.45f);
        right.AddComponent<MeshFilter>(f => f.SharedMesh = boxMesh);
        var rightRenderer = right.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        rightRenderer.Material!.Color = new Color(1f, 0.55f, 0.45f);

        var glass = world.CreateObject("Glass");
        glass.Transform.Position = new Vector3(0, -1.8f, -0.2f);
        glass.Transform.LocalScale = new Vector3(0.4f);
        glass.AddComponent<MeshFilter>(f => f.SharedMesh = boxMesh);
        glass.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Glass", new Color(0.5f, 1f, 0.7f, 0.45f)) { Transparent = true });

        var blob = world.CreateObject("Blob");
        blob.Transform.Position = new Vector3(-0.85f, 1.75f, 0.2f);
        blob.Transform.LocalScale = new Vector3(0.3f);
        var blobMesh = ShowcaseRock.Blob();
        var blobRenderer = blob.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = blobMesh;
            r.SharedMaterial = new Material("Blob", new Color(0.5f, 0.9f, 0.45f));
        });

        var gizmo = world.CreateObject("Gizmo");
        // On the overlay layer, which the main camera masks out, so the second camera alone draws
        // it.
        gizmo.Layer = PhysicsLayers.c_overlay;
        gizmo.Transform.Position = new Vector3(0.55f, -0.95f, 0);
        gizmo.Transform.LocalScale = new Vector3(0.13f);
        gizmo.AddComponent<MeshFilter>(f => f.SharedMesh = boxMesh);
        gizmo.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("Gizmo", new Color(1f, 0.3f, 0.6f)) { Emission = new Color(0.2f, 0.05f, 0.1f) });

        var ui = UIFactory.CreateCanvas(world, "Canvas");
        var top = UIFactory.CreateImage(ui.Transform, "Top Panel", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 250), new Color(0.08f, 0.1f, 0.2f, 0.82f), ImageShape.RoundedRectangle);
        top.CornerRadius = 36;
        UIFactory.CreateText(top.Transform, "Title", "QUARRION<br>platform showcase", 64, Color.White, TextAnchor.MiddleCenter).Shadow = true;
        var coin = UIFactory.CreateImage(top.Transform, "Coin", new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(110, 110), new Color(1f, 0.8f, 0.2f));
        coin.Icon = IconKind.Coin;
        coin.RectTransform.Pivot = new Vector2(0, 0.5f);
        var gear = UIFactory.CreateImage(top.Transform, "Gear", new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(110, 110), new Color(0.7f, 0.85f, 1f));
        gear.Icon = IconKind.Gear;
        // The driver sweeps FillAmount in Update, and the radial method turns that into a circular
        // wipe.
        gear.Type = ImageType.Filled;
        gear.FillMethod = FillMethod.Radial360;
        gear.RectTransform.Pivot = new Vector2(1, 0.5f);

        // Starts empty; the driver writes the dig and vertex counts in its first Update.
        var status = UIFactory.CreateText(ui.Transform, "Status", "", 40, new Color(0.85f, 0.9f, 1f), new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(1000, 60));
        var barBack = UIFactory.CreateImage(ui.Transform, "Bar", new Vector2(0.5f, 1), new Vector2(0, -390), new Vector2(800, 36), new Color(1, 1, 1, 0.15f), ImageShape.RoundedRectangle);
        var bar = UIFactory.CreatePanel(barBack.Transform, "Fill", new Color(0.3f, 0.9f, 0.5f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;

        var label = UIFactory.CreateText(ui.Transform, "Price Label", "+25", 56, new Color(1f, 0.85f, 0.25f), new Vector2(0, 0), Vector2.Zero, new Vector2(300, 80));
        label.Shadow = true;
        label.GameObject.AddComponent<WorldLabel>(l =>
        {
            // Follows the rock's transform with an offset in world units, so the label stays above
            // the rock however it turns.
            l.Target = rock.Transform;
            l.WorldOffset = new Vector3(0, 1.25f, 0);
        });

        // The stick's area lies under the buttons, so they keep their taps.
        var joystick = UIFactory.CreateJoystick(ui.Transform, "Joystick", diameter: 320, bottom: 0, top: 0.35f);
        joystick.DeadZone = 0.1f;
        joystick.HideWhenReleased = false;
        // Equal minimum and maximum anchors pin the stick's background to the middle of its area
        // instead of stretching it.
        joystick.Background!.RectTransform.AnchorMin = joystick.Background.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        var speed = UIFactory.CreateSlider(ui.Transform, "Spin Slider", new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(700, 34), new Color(1, 1, 1, 0.2f), new Color(0.4f, 0.7f, 1f));
        // The driver turns this into a spin rate of 10 + 80 * 0.35 = 38 per second at the start.
        speed.Value = 0.35f;
        UIFactory.CreateText(speed.Transform, "Caption", "spin", 34, new Color(1, 1, 1, 0.7f), new Vector2(0.5f, 1), new Vector2(0, 40), new Vector2(400, 50));

        world.CreateObject("Start Chime").AddComponent<AudioSource>(a => a.Clip = AudioClip.Tone("chime", 520, 780, 0.35f, 0.3f));
        var click = AudioClip.Tone("click", 880, 440, 0.12f);
        var audio = world.CreateObject("Click Sound").AddComponent<AudioSource>(a =>
        {
            a.Clip = click;
            // Sounds when the dig button's handler calls Play, not when the scene opens.
            a.PlayOnEnable = false;
        });
        var locked = UIFactory.CreateButton(ui.Transform, "Locked Button", "LOCKED", new Vector2(0.5f, 0), new Vector2(260, 430), new Vector2(420, 130), new Color(0.35f, 0.4f, 0.5f));
        locked.Interactable = false;
        var digButton = UIFactory.CreateButton(ui.Transform, "Dig Button", "DIG!", new Vector2(0.5f, 0), new Vector2(-260, 430), new Vector2(420, 130), new Color(0.95f, 0.45f, 0.2f));
        UIFactory.CreateText(ui.Transform, "Hint", "drag below to turn the rock<br>WASD / arrows / gamepad too, Tab + Enter for buttons", 30, new Color(1, 1, 1, 0.55f), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1000, 100));

        // Sits on the rock's own object, because the driver rotates its own Transform and uses it
        // to convert between world and rock space.
        var driver = rock.AddComponent<ShowcaseDriver>(d =>
        {
            d.Rock = mesh;
            d.HitParticles = hitParticles;
            d.Blob = blobRenderer;
            d.Gizmo = gizmo.Transform;
            d.Status = status;
            d.Bar = bar;
            d.Gear = gear;
            d.Speed = speed;
            d.Joystick = joystick;
            d.Label = label;
        });
        // Subscribed after the driver and the click source exist, as the handler uses both. A
        // press digs eight craters at once, on top of those the driver makes by itself.
        digButton.Clicked += () =>
        {
            world.Log.Info("Dig button pressed", "Showcase");
            driver.DigNow(8);
            audio.Play();
            Haptics.Of(world).HeavyImpact();
        };
    }

    /// <summary>
    /// Paints a board of cells by cells squares, in colour a where column plus row is even. It
    /// needs size to be at least cells, since the cell width is a whole-number division and must
    /// not be 0.
    /// </summary>
    private static Texture2D Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2D(size, size, "Checker");
        var cell = size / cells;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // With 8-pixel cells, pixel (8, 0) is in column 1, row 0: the sum 1 is odd, so it
                // gets b; pixel (8, 8) gives 2 and gets a.
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
            }
        }
        // Called once after the loops, so the finished picture is handed over in one go rather
        // than per pixel.
        t.Apply();
        return t;
    }
}

/// <summary>Runs the showcase: turns the rock, digs it every few frames, animates the blob and the interface.</summary>
public sealed class ShowcaseDriver : Component
{
    /// <summary>
    /// Filled in by ShowcaseScene.Build. Update and DigNow test the references they use for null,
    /// so a driver with some of them missing still runs the rest.
    /// </summary>
    internal ShowcaseRock? Rock;
    internal ParticleSystem? HitParticles;
    internal SkinnedMeshRenderer? Blob;
    internal Transform? Gizmo;
    internal Text? Status;
    internal Image? Bar;
    internal Image? Gear;
    internal Slider? Speed;
    public Joystick? Joystick;
    internal Text? Label;

    /// <summary>
    /// Total craters attempted since the start. Unlike the rock's DigCount it does not go back to 0
    /// when the rock is restored.
    /// </summary>
    private int _digs;
    /// <summary>
    /// The count the status text last showed; -1 matches no real count, so the first Update writes
    /// the text even at 0 digs.
    /// </summary>
    private int _shownDigs = -1;
    private float _spin;
    /// <summary>
    /// The orientation built up from the stick, kept apart from the steady spin so that neither
    /// disturbs the other.
    /// </summary>
    private Quaternion _turn = Quaternion.Identity;

    public int Digs => _digs;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var t = (float)Time.Time;
        var j = Joystick?.Direction ?? Vector2.Zero;
        // Scaled by the frame time, so the speed does not depend on the frame rate. Without a
        // slider the rate is 10 + 80 * 0.3 = 34 per second.
        _spin += dt * (10 + (80 * (Speed?.Value ?? 0.3f)));
        // The new step is multiplied on the left, so it turns about fixed axes and the stick keeps
        // its meaning however the rock already lies. Normalising stops rounding errors from
        // building up over many frames.
        _turn = Quaternion.Normalize(MathX.Euler(j.Y * 90 * dt, -j.X * 90 * dt, 0) * _turn);
        // The right-hand factor applies first: the rock spins about its own y axis, then the
        // stick's turn tilts the result.
        Transform.Rotation = _turn * MathX.Euler(0, _spin, 0);
        // Every sixth frame, so the pace follows the frame rate: ten digs a second at 60 frames.
        // It comes after the rotation is set, because DigNow reads it.
        if (Time.FrameCount % 6 == 0)
        {
            DigNow(1);
        }
        if (Blob is not null)
        {
            // The weight swings between 0 and 100. The second shape uses another speed and phase,
            // so the two drift in and out of step.
            Blob.SetBlendShapeWeight(0, 50 + (50 * MathF.Sin(t * 2.1f)));
            Blob.SetBlendShapeWeight(1, 50 + (50 * MathF.Sin(t * 3.3f + 1)));
            Blob.Transform.Rotation = MathX.Euler(0, t * 40, 0);
        }
        if (Gizmo is not null)
        {
            Gizmo.Rotation = MathX.Euler(t * 70, t * 110, 0);
        }
        if (Gear is not null)
        {
            // Rises from 0 towards 1 and starts over every 2.5 seconds (1 / 0.4).
            Gear.FillAmount = (t * 0.4f) % 1f;
        }
        if (Bar is not null)
        {
            // Fills over 60 digs: 0 at the first, 59 / 59 = 1 at the last, then empty again at dig
            // 60.
            Bar.FillAmount = (_digs % 60) / 59f;
        }
        // Builds the string when the count has changed, not on every frame.
        if (Status is not null && _shownDigs != _digs)
        {
            _shownDigs = _digs;
            Status.Value = $"digs: {_digs}   vertices: {Rock?.Mesh.VertexCount}";
        }
    }

    /// <summary>Digs <paramref name="count"/> craters at random places of the side facing the camera.</summary>
    public void DigNow(int count)
    {
        if (Rock is null)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            // A point facing the camera (-z in the world), turned into the rock's own space.
            var dir = World.Random.OnUnitSphere;
            // Forces z to between -0.6 and -1.6. Even the widest case, (1, 0, -0.6), ends up about
            // 59 degrees from -z, so craters stay off the silhouette and the far side.
            dir.Z = -MathF.Abs(dir.Z) - 0.6f;
            dir = Vector3.Normalize(dir);
            // Undoing the rotation is enough for a direction; the rock's position and uniform
            // scale do not affect it.
            var local = Vector3.Transform(dir, Quaternion.Inverse(Transform.Rotation));
            // Radius and depth are in the rock's own units; at its scale of 0.85 the crater is
            // about 0.19 wide from centre to rim in the world.
            var where = Rock.Dig(local, 0.22f, 0.07f);
            if (HitParticles is not null && where is { } p)
            {
                // Dig answers in rock space, so the point goes back through the full transform,
                // scale and position included.
                HitParticles.Transform.Position = Transform.TransformPoint(p);
                HitParticles.Emit(10);
            }
            _digs++;
            // Checked after each dig, not after the batch: if a batch of eight starts at 86, the
            // fourth dig restores the rock and the other four mark the fresh surface.
            if (Rock.DigCount >= 90)
            {
                Rock.Restore();
            }
        }
    }
}
