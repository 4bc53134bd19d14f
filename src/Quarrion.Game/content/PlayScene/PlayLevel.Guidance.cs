/*
 * Builds what leads the player to the sell pad: a coin sign and a floating badge there, a ground
 * arrow, a beacon, a screen-edge arrow and two text hints. BuildGuidance makes the pieces and
 * hands them to two components, SellGuide for the arrows and beacon, FirstRunHints for the hint
 * panels. The guide comes first because the hints hold a reference to it. Arrows, beacon and hint
 * panels start inactive, so they stay hidden until something activates them.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    internal const string c_walkHintText = "WALK AROUND TO DIG";
    internal const string c_sellHintText = "FULL! SELL ON THE COIN PAD";

    /// <summary>
    /// Must run after BuildAstronaut, which fills refs.Model, refs.Collector and refs.Astronaut,
    /// and after refs.SellArea is set; it stores SellGuide and Hints in refs in turn.
    /// </summary>
    private static void BuildGuidance(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        var padRoot = refs.SellArea.Root.Transform;

        // The pad's sign: a coin painted on it, and a coin badge over it that always faces the player.
        var gold = new Material("Sell Coin", new Color(1f, 0.78f, 0.16f)) { Emission = new Color(0.35f, 0.25f, 0.02f) };
        var goldRim = new Material("Sell Coin Rim", new Color(0.8f, 0.5f, 0.05f)) { Lit = false };
        AstronautModel.Part(w, "CoinSign", padRoot, GuideMesh(b => b.Cylinder(new Vector3(0, 0, 0.02f), 0.06f, 0.6f, 0.6f, segments: 28)), gold);
        // The ring sits at z 0.09, just clear of the coin (0.02 plus its height of 0.06 is 0.08),
        // so the two faces don't share a plane and flicker.
        AstronautModel.Part(w, "CoinSignRing", padRoot, GuideMesh(b => b.Disc(new Vector3(0, 0, 0.09f), 0.36f, 0.44f, segments: 28)), goldRim);

        var canvas = UIFactory.CreateCanvas(w, "GuideUI");
        canvas.Interactive = false;
        var root = canvas.Transform;
        var badge = UIFactory.CreateImage(WorldLabelsRoot(w), "SellBadge", new Vector2(0.5f), Vector2.Zero, new Vector2(110, 110), Color.White);
        badge.Texture = CoinImages.Coin();
        // The badge hangs under the world labels' root, not the guide canvas, so it needs its own
        // switch to let taps through.
        badge.RaycastTarget = false;
        badge.GameObject.AddComponent<WorldLabel>(l =>
        {
            l.Target = padRoot;
            // Turns 1.4 along the pad's own z into a world direction. This is worked out once, so
            // turning the pad later would leave the offset pointing the old way.
            l.WorldOffset = Vector3.Transform(new Vector3(0, 0, 1.4f), padRoot.Rotation);
        });
        var badgeText = UIFactory.CreateText(badge.Transform, "SellText", "SELL", 44, new Color(1f, 0.9f, 0.3f), new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(200, 56));
        badgeText.Shadow = true;

        // The way to the pad while the stack is full.
        var arrowMaterial = new Material("Guide Arrow", new Color(0.35f, 1f, 0.5f)) { Lit = false, Emission = new Color(0.2f, 0.9f, 0.4f) };
        // Has no parent, unlike the beacon, so its transform is in world space and it can lie away
        // from the pad.
        var groundArrow = w.CreateObject("GuideArrow");
        var arrowMesh = ArrowMesh();
        groundArrow.AddComponent<MeshFilter>(f => f.SharedMesh = arrowMesh);
        groundArrow.AddComponent<MeshRenderer>(r => r.SharedMaterials = [arrowMaterial]);
        groundArrow.Transform.LocalScale = new Vector3(0.8f);
        groundArrow.SetActive(false);
        var beaconMaterial = new Material("Guide Beacon", new Color(1f, 0.85f, 0.3f, 0.8f)) { Transparent = true, Lit = false, Emission = new Color(1f, 0.8f, 0.2f) };
        var beacon = AstronautModel.Part(w, "GuideBeacon", padRoot, GuideMesh(b => b.Disc(new Vector3(0, 0, 0.12f), 1.15f, 1.35f, segments: 32)), beaconMaterial);
        beacon.SetActive(false);
        var edgeArrow = UIFactory.CreateImage(root, "GuideEdgeArrow", new Vector2(0.5f), Vector2.Zero, new Vector2(170, 170), Color.White);
        edgeArrow.RaycastTarget = false;
        edgeArrow.GameObject.SetActive(false);
        var arrows = GuideImages.Arrows();
        edgeArrow.Texture = arrows[0];

        var guide = w.CreateObject("SellGuide").AddComponent<SellGuide>(g =>
        {
            g._collector = refs.Collector;
            g._astronaut = refs.Model.Pivot.Transform;
            // The guide measures from the zone's transform, while the sign, badge and beacon hang
            // on the area's root.
            g._pad = refs.SellArea.Zone.Transform;
            g._reachRadius = 2f;
            g._groundArrow = groundArrow;
            g._padBeacon = beacon;
            g._edgeArrow = edgeArrow;
            g._arrows = arrows;
        });
        refs.SellGuide = guide;

        // The first run's hints, under the coin counter; saved with the balance, as they outlive the level.
        var walkHint = HintPanel(root, "WalkHint", c_walkHintText);
        var sellHint = HintPanel(root, "SellHint", c_sellHintText);
        var hints = w.CreateObject("FirstRunHints");
        hints.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = FirstRunHints.c_saveFile;
            e._isItProtected = true;
        });
        refs.Hints = hints.AddComponent<FirstRunHints>(h =>
        {
            // The controller itself, where the guide's field of the same name takes the pivot's
            // transform.
            h._astronaut = refs.Astronaut;
            h._collector = refs.Collector;
            h._guide = guide;
            h._walkHint = walkHint;
            h._sellHint = sellHint;
        });
    }

    private static GameObject HintPanel(Transform root, string name, string text)
    {
        var panel = UIFactory.CreateImage(root, name, new Vector2(0.5f, 1), new Vector2(0, -500), new Vector2(860, 100), new Color(0, 0, 0, 0.55f), ImageShape.RoundedRectangle);
        // With the pivot on the top edge the panel spans 500 to 600 units below the canvas top,
        // ending above c_devButtonsTop at 620. Both hints share this spot, so they would overlap
        // if shown together.
        panel.RectTransform.Pivot = new Vector2(0.5f, 1);
        panel.RaycastTarget = false;
        var label = UIFactory.CreateText(panel.Transform, "Text", text, 46, Color.White);
        label.RectTransform.Stretch(10);
        label.Shadow = true;
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    /// <summary>A flat arrow lying in the x-z plane, pointing along +z, seen from either side.</summary>
    private static Mesh ArrowMesh()
    {
        var b = new MeshBuilder();
        Vector3[] outline =
        [
            new(-0.12f, 0, -0.45f), new(0.12f, 0, -0.45f), new(0.12f, 0, 0.05f), new(0.3f, 0, 0.05f),
            new(0, 0, 0.45f), new(-0.3f, 0, 0.05f), new(-0.12f, 0, 0.05f),
        ];
        // Indices into the outline: 0, 2, 1 and 0, 6, 2 fill the shaft, 5, 4, 3 the head with its
        // tip at point 4.
        int[] tris = [0, 2, 1, 0, 6, 2, 5, 4, 3, 6, 3, 2];
        var start = b.VertexCount;
        foreach (var p in outline)
        {
            b.Vertex(p);
        }
        for (var i = 0; i < tris.Length; i += 3)
        {
            b.Triangle(start + tris[i], start + tris[i + 1], start + tris[i + 2]);
            // The same corners in reverse order, so back-face culling hides neither side.
            b.Triangle(start + tris[i], start + tris[i + 2], start + tris[i + 1]);
        }
        return b.Build("Guide arrow");
    }

    /// <summary>
    /// Runs the callback at once on a fresh builder, so each part gets a separate mesh.
    /// </summary>
    private static Mesh GuideMesh(Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Build("Guide part");
    }
}
