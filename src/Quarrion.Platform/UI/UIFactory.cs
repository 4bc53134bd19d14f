/*
 * Builds small trees of interface objects in code and returns the main component of each. An
 * object gets its RectTransform first, then its graphic, and a control's own component comes last,
 * once the parts it refers to exist. CreateCanvas makes the root; the other methods hang their
 * object under a given parent, in that parent's world. Controls sit on the object whose graphic
 * catches the press, and their decorations have RaycastTarget off, which is how UISystem gets from
 * a hit graphic to its button, slider or joystick.
 */
using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>Builds the usual interface elements as objects with their components, for scenes built in code.</summary>
public static class UIFactory
{
    /// <summary>
    /// Without a reference resolution the canvas is laid out for 1080 by 1920 units. UISystem draws
    /// lower sort orders first and keeps registration order among equals.
    /// </summary>
    public static Canvas CreateCanvas(World world, string name, Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var go = world.CreateObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = referenceResolution ?? new Vector2(1080, 1920);
            c.SortOrder = sortOrder;
        });
    }

    /// <summary>An empty element (a group or a marked place).</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        return go.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    public static Image CreateImage(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Shape = shape;
        });
    }

    /// <summary>A panel stretched over its parent (inset on every side).</summary>
    public static Image CreatePanel(Transform parent, string name, Color color, float inset = 0)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch(inset);
        return go.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Shape = ImageShape.RoundedRectangle;
        });
    }

    /// <summary>
    /// Stretches the text over its whole parent, so the alignment alone decides where the words sit
    /// in it.
    /// </summary>
    public static Text CreateText(Transform parent, string name, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = alignment;
        });
    }

    public static Text CreateText(Transform parent, string name, string value, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(parent, name, anchor, position, size);
        return rt.GameObject.AddComponent<Text>(t =>
        {
            t.Value = value;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = alignment;
        });
    }

    /// <summary>A rounded button with a label; <paramref name="onClick"/> is added as its first handler.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action? onClick = null, float fontSize = 40f)
    {
        var image = CreateImage(parent, name, anchor, position, size, color, ImageShape.RoundedRectangle);
        // An empty label makes no child object. A label that is made takes no pointer, so a press
        // on the words falls through to the image behind.
        if (label.Length > 0)
        {
            CreateText(image.Transform, "Label", label, fontSize, Color.White);
        }
        // UISystem multiplies the tint into the target graphic only: the label shrinks or grows
        // with a pressed button but stays white.
        var button = image.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        if (onClick is not null)
        {
            button.Clicked += onClick;
        }
        return button;
    }

    public static Slider CreateSlider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color back, Color fill)
    {
        var bg = CreateImage(parent, name, anchor, position, size, back, ImageShape.RoundedRectangle);
        var fillImage = CreatePanel(bg.Transform, "Fill", fill);
        // With fill and handle out of the hit test, only the bar's own rectangle takes presses.
        fillImage.RaycastTarget = false;
        // The handle is 1.4 times the bar's height: on a bar 40 high it is 56 across and stands
        // out 8 above and below. The centred pivot puts its middle on the anchor.
        var handle = CreateImage(bg.Transform, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.4f, size.Y * 1.4f), Color.White, ImageShape.Circle);
        handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        handle.RaycastTarget = false;
        return bg.GameObject.AddComponent<Slider>(s =>
        {
            s.Fill = fillImage;
            s.Handle = handle.RectTransform;
        });
    }

    /// <summary>
    /// A joystick taking presses anywhere in an invisible area stretched over <paramref name="parent"/>
    /// (inset from the bottom and top by fractions of the parent), with a ring and knob of the given diameter.
    /// </summary>
    public static Joystick CreateJoystick(Transform parent, string name, float diameter = 300f, float bottom = 0f, float top = 0.75f)
    {
        var world = parent.GameObject.World;
        var go = world.CreateObject(name, parent);
        var area = go.AddComponent<RectTransform>();
        // Both fractions count from the parent's bottom edge: with 0 and 0.75 on a parent 1920
        // high, the area covers the lowest 1440 units.
        area.AnchorMin = new Vector2(0, bottom);
        area.AnchorMax = new Vector2(1, top);
        area.SizeDelta = Vector2.Zero;
        // Hit tests look only at graphics and ignore their colour, so this clear image is what
        // lets the empty area take a press.
        go.AddComponent<Image>(i => i.Color = Color.Clear);
        var ring = CreateImage(go.Transform, "Background", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(diameter), new Color(1, 1, 1, 0.35f), ImageShape.Ring);
        ring.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ring.RaycastTarget = false;
        // The knob is a child of the ring, so it moves along with it; at the default diameter of
        // 300 it is 126 across.
        var knob = CreateImage(ring.Transform, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(diameter * 0.42f), new Color(1, 1, 1, 0.8f), ImageShape.Circle);
        knob.RaycastTarget = false;
        return go.AddComponent<Joystick>(j =>
        {
            j.Background = ring;
            j.Handle = knob;
        });
    }
}
