/*
 * Checks how ScriptedPresses.Lookup turns typed text into a button of the running world. The scene
 * has two buttons, so each row must find the right one and not just any, by object name or by
 * visible label; an unknown name gives null.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Desktop.Tests;

public class ScriptedPressesTests
{
    [Theory]
    [InlineData("SkinShopButton")]
    [InlineData("skinshopbutton")]
    [InlineData("HATS")]
    [InlineData("hats")]
    [InlineData("Next Tier")]
    public void A_button_is_found_by_its_object_name_or_its_label_in_any_case(string typed)
    {
        using var h = new GameHarness();
        h.Load((w, _) =>
        {
            var canvas = UIFactory.CreateCanvas(w, "Game UI");
            AddButton(canvas.Transform, "SkinShopButton", "HATS");
            // The typed "Next Tier" has to match this label, so the line break counts as a space
            // and case is ignored.
            AddButton(canvas.Transform, "TierButton", "NEXT<br>TIER");
        });
        h.Frame();

        var found = ScriptedPresses.Lookup(h.World, typed);

        Assert.NotNull(found);
        Assert.Equal(typed == "Next Tier" ? "TierButton" : "SkinShopButton", found.GameObject.Name);
        Assert.Null(ScriptedPresses.Lookup(h.World, "NOPE"));
    }

    /// <summary>
    /// The label is a text on a child object, so a match on it must lead back to the button on the
    /// parent.
    /// </summary>
    private static void AddButton(Transform parent, string name, string label)
    {
        var image = UIFactory.CreatePanel(parent, name, Color.White);
        image.GameObject.AddComponent<Button>();
        UIFactory.CreateText(image.Transform, "Label", label, 30, Color.Black, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
    }
}
