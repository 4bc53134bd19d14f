/*
 * Builds the play level's HUD canvas and hands its parts to the objects that drive them.
 * BuildInterface creates the coin counter, the floating amount labels, the capacity warning, the
 * joystick and the flying coins, in that order. It reads the astronaut, coin and movement objects
 * from refs and writes the counter text, icon, warning and stick back, so those three must exist
 * before the call. The coin icon made at the start is also the target of the flying coins at the
 * end.
 */
using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    private static void BuildInterface(World w, PlayLevelOptions options, PlayLevelObjects refs)
    {
        var canvas = UIFactory.CreateCanvas(w, "UI");
        var root = canvas.Transform;
        var coinTexture = CoinImages.Coin();

        // Coin counter, top left.
        // "99.9k", the widest text below 100000 coins, fits at full size; longer ones are drawn smaller to stay inside.
        var counter = UIFactory.CreateImage(root, "CoinCounter", new Vector2(0, 1), new Vector2(40, -40), new Vector2(332, 110), new Color(0, 0, 0, 0.45f), ImageShape.RoundedRectangle);
        // The pivot is on the same corner as the anchor, so (40, -40) is the gap from the screen
        // corner to the box's corner and the box grows right and down from there.
        counter.RectTransform.Pivot = new Vector2(0, 1);
        counter.RaycastTarget = false;
        var icon = UIFactory.CreateImage(counter.Transform, "CoinIcon", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(84, 84), Color.White);
        icon.Texture = coinTexture;
        icon.RaycastTarget = false;
        var counterText = UIFactory.CreateText(counter.Transform, "CoinCountText", "0", 60, Color.White, new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(196, 100), TextAnchor.MiddleLeft);
        counterText.Shadow = true;
        counterText.ShrinkToFit = true;
        refs.Coins._coinCountText = counterText;
        refs.CoinIcon = icon.RectTransform;

        // The floating amount labels over the astronaut: the first child holds the marked places.
        var labels = UIFactory.CreateRect(WorldLabelsRoot(w), "AstronodIdelCanvas", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 200));
        labels.GameObject.AddComponent<WorldLabel>(l =>
        {
            l.Target = refs.Astronaut.Transform;
            l.WorldOffset = Vector3.Zero;
            l.ScreenOffset = new Vector2(0, 190);
        });
        // Must stay the first thing created under labels, because the places are found by child
        // position.
        var places = UIFactory.CreateRect(labels.Transform, "Places", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 200));
        Vector2[] marks = [new(-70, 0), new(60, 30), new(-20, 60), new(80, -20)];
        for (var i = 0; i < marks.Length; i++)
        {
            UIFactory.CreateRect(places.Transform, "Place " + i, new Vector2(0.5f), marks[i], new Vector2(10, 10));
        }
        var labelTemplate = w.CreateTemplate(AstronodIdelCanvas.c_labelName);
        labelTemplate.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(220, 80));
        var labelText = UIFactory.CreateText(labelTemplate.Transform, "CoinText", "+0", 56, new Color(1f, 0.9f, 0.3f));
        labelText.Shadow = true;
        // The component sits on the text object, a child of the template, not on the template's
        // root.
        labelText.GameObject.AddComponent<AddCoinImage>(a => a._coinText = labelText);
        labels.GameObject.AddComponent<AstronodIdelCanvas>(c => c._addCoinImageGO = labelTemplate);

        // Capacity-full text while the stack is full: low on the screen, clear of the astronaut and the stack.
        var full = UIFactory.CreateRect(root, "CapacityFullText", new Vector2(0.5f, 0), new Vector2(0, 195), new Vector2(600, 90));
        var fullText = UIFactory.CreateText(full.Transform, "Text", "CAPACITY FULL!", 60, new Color(1f, 0.3f, 0.25f));
        fullText.Shadow = true;
        full.GameObject.SetActive(false);
        refs.CapacityText = full.GameObject;
        // The component gets its own object, so hiding the text does not also switch off the
        // component that holds it.
        w.CreateObject("CapacityFullTextPanel").AddComponent<CapacityFullTextPanel>(p => p._capacityFullTxtParent = full.GameObject);

        // The stick: presses anywhere in the lower part of the screen; keys and pads reach it through the interface.
        var joystick = UIFactory.CreateJoystick(root, "Joystick", diameter: 280f, bottom: 0f, top: 0.8f);
        // The same stick goes to the movement code, which reads it, and to refs, where the rest of
        // the level can reach it.
        refs.Movement._joystick = joystick;
        refs.Joystick = joystick;

        // Coin images that fly to the counter (mission rewards).
        var from = UIFactory.CreateRect(root, "CoinsFrom", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var coinTemplate = UIFactory.CreateImage(root, "CoinImage", new Vector2(0.5f), Vector2.Zero, new Vector2(72, 72), Color.White);
        coinTemplate.Texture = coinTexture;
        coinTemplate.RaycastTarget = false;
        var coin = coinTemplate.GameObject.AddComponent<Coin>();
        w.CreateObject("CoinCollector").AddComponent<CoinCollector>(c =>
        {
            c._from_where = from;
            c.mExplostionRadius = new Vector2(0.05f, 0.15f);
            // The coins end at the counter's icon, so the counter has to be built before this item
            // is added.
            c.itemList.Add(new Item { mItemName = "coin", mItemTemplate = coin, mItemToWhere = icon.RectTransform, mCacheNumber = 20 });
        });
    }
}
