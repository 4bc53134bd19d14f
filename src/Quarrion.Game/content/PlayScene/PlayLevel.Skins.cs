/*
 * Puts the hats on the astronaut, builds a distant studio with a second figure, and makes the shop
 * panel where hats are chosen. One render texture links the last two: the studio camera draws into
 * it and the panel shows it as an image. Both heads get their hats from the same HatModels.Build
 * call, and the shop makes its cells from HatModels.All. The HATS and CLOSE buttons only switch
 * the panel object on and off through ButtonHandler lists, while choosing and saving are left to
 * the SkinButton and SkinShop components.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>Far beyond the main camera's reach, so only the studio camera sees the copy.</summary>
    private static readonly Vector3 _studioPlace = new(0, 0, 5000);

    /// <summary>
    /// The hats on the astronaut's head, the studio (a copy of the astronaut wearing the same hats, seen by a
    /// second camera that draws into a picture in the shop), and the shop panel with one button per hat.
    /// </summary>
    private static void BuildSkins(World w, PlayLevelObjects refs)
    {
        // Parented to the model's own anchor, so the hats follow the head as it moves. The
        // astronaut model must therefore exist before this runs.
        var hats = w.CreateObject("HatsParent", refs.Model.HatAnchor.Transform);
        HatModels.Build(w, hats.Transform);
        hats.AddComponent<HatsParent>();

        var studio = w.CreateObject("Studio");
        studio.Transform.Position = _studioPlace;
        var copy = StudioFigure(w, studio.Transform);
        var studioHats = w.CreateObject("HatsParentStudio", copy);
        // The copy has no hat anchor, so the height is set by hand: the helmet is centred at 0.98
        // with a vertical radius of 0.22, which puts its top at 1.20, and the hats start 0.02
        // below it. Changing the helmet means changing this too.
        studioHats.Transform.LocalPosition = new Vector3(0, 0, 1.18f);
        HatModels.Build(w, studioHats.Transform);
        studioHats.AddComponent<HatsParentStudio>();

        var picture = new RenderTexture(512, 512, "Studio");
        // The camera hangs from this parent, which stands on the figure's upright axis at height
        // 0.8. Turning the parent about z swings the camera round the figure at a constant
        // distance.
        var turner = w.CreateObject("StudioCameraParent", studio.Transform);
        turner.Transform.LocalPosition = new Vector3(0, 0, 0.8f);
        var eye = w.CreateObject("StudioCamera", turner.Transform);
        var eyeAt = new Vector3(0, 2.6f, 0.35f);
        eye.Transform.LocalPosition = eyeAt;
        // The parent's origin is the target, so the view direction is simply the camera's own
        // offset reversed. With (0, 2.6, 0.35) the camera stands about 2.62 away on the +y side,
        // where the visor is, and looks slightly down.
        eye.Transform.LocalRotation = MathX.LookRotation(Vector3.Normalize(-eyeAt), Vector3.UnitZ);
        eye.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 40f;
            c.TargetTexture = picture;
            c.ClearColor = new Color(0.16f, 0.2f, 0.32f);
            // Plenty for a figure under three units away, and far too short to reach the level,
            // which lies thousands of units off.
            c.FarClip = 20f;
        });
        turner.AddComponent<StudioCameraParent>(s => s._startHidden = true);

        BuildSkinPanel(w, refs, picture);
    }

    /// <summary>
    /// Builds the copy from simple shapes with its feet near z = 0 and its face towards +y, the
    /// side the studio camera starts on. It returns the figure's transform so that the caller can
    /// hang the hats from it.
    /// </summary>
    private static Transform StudioFigure(World w, Transform parent)
    {
        var white = new Material("Studio Suit", new Color(0.93f, 0.94f, 0.96f));
        var grey = new Material("Studio Trim", new Color(0.45f, 0.48f, 0.55f));
        var visor = new Material("Studio Visor", new Color(0.1f, 0.25f, 0.55f)) { Emission = new Color(0.05f, 0.1f, 0.2f) };
        var figure = w.CreateObject("StudioAstronaut", parent).Transform;
        // Each call bakes its shapes into one mesh and makes one object under the figure. The
        // callback may add several shapes, as the legs and arms do, and they then share a mesh and
        // a material.
        GameObject Piece(string name, Action<MeshBuilder> build, Material m)
        {
            var b = new MeshBuilder();
            build(b);
            return AstronautModel.Part(w, name, figure, b.Build(name), m);
        }
        Piece("Body", b => b.Ellipsoid(new Vector3(0, 0, 0.55f), new Vector3(0.26f, 0.22f, 0.3f)), white);
        Piece("Helmet", b => b.Ellipsoid(new Vector3(0, 0, 0.98f), new Vector3(0.23f, 0.23f, 0.22f)), white);
        Piece("Visor", b => b.Ellipsoid(new Vector3(0, 0.12f, 0.99f), new Vector3(0.16f, 0.12f, 0.12f)), visor);
        Piece("Backpack", b => b.Box(new Vector3(0, -0.26f, 0.6f), new Vector3(0.2f, 0.08f, 0.22f)), grey);
        Piece("Legs", b =>
        {
            b.Cylinder(new Vector3(-0.12f, 0, 0.02f), 0.3f, 0.08f, 0.09f);
            b.Cylinder(new Vector3(0.12f, 0, 0.02f), 0.3f, 0.08f, 0.09f);
        }, white);
        Piece("Arms", b =>
        {
            b.Cylinder(new Vector3(0.3f, 0, 0.4f), 0.34f, 0.06f, 0.07f);
            b.Cylinder(new Vector3(-0.3f, 0, 0.4f), 0.34f, 0.06f, 0.07f);
        }, white);
        return figure;
    }

    /// <summary>The tint of a hat cell that cannot be pressed yet: dimmed, but still an opaque card.</summary>
    private static readonly Color _shutHatTint = new(0.78f, 0.78f, 0.82f, 1f);

    /// <summary>
    /// Lays out the panel, then one cell per hat, then the shop component that works on those
    /// cells, and last the buttons that open and close it. The picture must be the texture the
    /// studio camera targets, or the view stays without the figure.
    /// </summary>
    private static void BuildSkinPanel(World w, PlayLevelObjects refs, RenderTexture picture)
    {
        var canvas = UIFactory.CreateCanvas(w, "SkinCanvas", sortOrder: 18);
        var root = canvas.Transform;

        var panel = UIFactory.CreatePanel(root, "SkinPanel", new Color(0, 0, 0, 0.65f));
        var box = UIFactory.CreateImage(panel.Transform, "Box", new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 1560), new Color(0.12f, 0.14f, 0.22f, 0.97f), ImageShape.RoundedRectangle);
        // In a portrait window the shop keeps below the coin counter and TO SHIP, whose buttons stay live over it.
        box.GameObject.AddComponent<FitInsideCanvas>(f => f._topReserve = 170f);
        UIFactory.CreateText(box.Transform, "Title", "HATS", 80, Color.White, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(600, 110));
        var view = UIFactory.CreateImage(box.Transform, "StudioView", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(520, 520), Color.White);
        view.RenderTexture = picture;
        view.RaycastTarget = false;
        UIFactory.CreateText(box.Transform, "DragHint", "drag to turn", 34, new Color(0.7f, 0.75f, 0.85f), new Vector2(0.5f, 1), new Vector2(0, -695), new Vector2(560, 50)).RaycastTarget = false;

        var content = UIFactory.CreateRect(box.Transform, "Content", new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(940, 560));
        var hats = HatModels.All;
        const int columns = 3;
        for (var i = 0; i < hats.Length; i++)
        {
            var hat = hats[i];
            var col = i % columns;
            var row = i / columns;
            // Columns lie at -310, 0 and 310 and rows are 185 apart, so cells of 290 by 165 leave
            // gaps of 20 both ways. Hat 4, for example, falls in column 1 of row 1, at (0, -195).
            // The factor (col - 1) centres the grid for three columns only.
            var button = UIFactory.CreateButton(content.Transform, "Hat " + hat.Name, "", new Vector2(0.5f, 1), new Vector2((col - 1) * 310, -10 - (row * 185)), new Vector2(290, 165), new Color(0.24f, 0.28f, 0.4f));
            // A video hat waits for the next video shut, not gone: the default dimming turned the card as dark and
            // as see-through as the box behind it.
            button.DisabledColor = _shutHatTint;
            var bt = button.Transform;
            var swatch = UIFactory.CreateImage(bt, "Swatch", new Vector2(0, 0.5f), new Vector2(16, 12), new Vector2(44, 44), hat.Color, ImageShape.Circle);
            swatch.RaycastTarget = false;
            UIFactory.CreateText(bt, "Name", hat.Name.ToUpperInvariant(), 34, Color.White, new Vector2(0.5f, 1), new Vector2(30, -30), new Vector2(210, 50)).RaycastTarget = false;
            var cost = UIFactory.CreateRect(bt, "Cost", new Vector2(0.5f, 0), new Vector2(30, 40), new Vector2(220, 50));
            // Just the free price is written here. For coin and video hats the text starts empty,
            // and SkinButton receives it together with the cost.
            var costText = UIFactory.CreateText(cost.Transform, "CostText", hat.Price == SkinButton.PriceType.free ? "FREE" : "", 34,
                hat.Price == SkinButton.PriceType.rewardedVideo ? new Color(0.6f, 0.85f, 1f) : new Color(1f, 0.85f, 0.3f), new Vector2(0.5f), new Vector2(-50, 0), new Vector2(130, 50));
            costText.RaycastTarget = false;
            var label = hat.Price switch
            {
                SkinButton.PriceType.coin => "COINS",
                SkinButton.PriceType.rewardedVideo => "VIDEOS",
                _ => "",
            };
            // The unit keeps inside the cell's right edge, clear of a four-digit price.
            UIFactory.CreateText(cost.Transform, "Unit", label, 23, new Color(0.75f, 0.78f, 0.88f), new Vector2(0.5f), new Vector2(52, 0), new Vector2(100, 40)).RaycastTarget = false;
            // Bottom right, where a bought hat's price was: at the top it would cover the end of a long name.
            var tick = UIFactory.CreateImage(bt, "Tick", new Vector2(1, 0), new Vector2(-30, 30), new Vector2(44, 44), new Color(0.3f, 0.9f, 0.4f), ImageShape.Circle);
            tick.RaycastTarget = false;
            tick.GameObject.SetActive(false);
            // The cell's button only carries the looks; this component gets the price type, the
            // cost and the objects to switch between price and tick.
            button.GameObject.AddComponent<SkinButton>(s =>
            {
                s._priceType = hat.Price;
                s._cost = hat.Cost;
                s._costObject = cost.GameObject;
                s._costText = costText;
                s._tickImage = tick.GameObject;
            });
        }

        var host = w.CreateObject("SkinShop");
        host.AddComponent<SaveableEntity>(e =>
        {
            e.uniqueIdentifier = "SkinShop";
            e._isItProtected = true;
        });
        // The shop is given the container and not a list. Its direct children are exactly the hat
        // cells, in the order of HatModels.All, so any other object placed under it would stand
        // among them.
        refs.SkinShop = host.AddComponent<SkinShop>(s => s._contentContainer = content.Transform);

        panel.GameObject.AddComponent<SkinPanel>();
        panel.GameObject.AddComponent<PanelFocus>();
        var close = UIFactory.CreateButton(box.Transform, "CloseSkins", "CLOSE", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(500, 120), new Color(0.35f, 0.35f, 0.42f), fontSize: 52);
        // The list names what a press switches off. The handler's method is subscribed separately
        // on the next line; without that the list would have no effect.
        close.GameObject.AddComponent<ButtonHandler>(b => b._deactivations = [panel.GameObject]);
        close.Clicked += close.GetComponent<ButtonHandler>()!.WhenPressed;

        // The SET button spans 40 to 190 from the left edge, so starting at 210 leaves a gap of
        // 20. It lives outside the panel, and so can still be pressed while the panel is hidden.
        var open = UIFactory.CreateButton(MenuButtonsRoot(w), "SkinShopButton", "HATS", new Vector2(0, 1), new Vector2(210, -170), new Vector2(150, 110), new Color(0.55f, 0.35f, 0.6f), fontSize: 44);
        open.RectTransform().Pivot = new Vector2(0, 1);
        open.GameObject.AddComponent<ButtonHandler>(b => b._activations = [panel.GameObject]);
        open.Clicked += open.GetComponent<ButtonHandler>()!.WhenPressed;
        refs.SkinPanel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }
}
