using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>Sort order of the SET and HATS buttons: over the HUD, under every panel they or others open.</summary>
    internal const int c_menuButtonsSortOrder = 3;

    /// <summary>
    /// The canvas the menu buttons share. On their panels' own canvases they drew over the lower panels (missions,
    /// upgrades) and over each other's open panel.
    /// </summary>
    private static Transform MenuButtonsRoot(World w)
    {
        foreach (var canvas in UISystem.Of(w).Canvases)
        {
            if (canvas.GameObject.Name == "MenuButtonsUI")
            {
                return canvas.Transform;
            }
        }
        return UIFactory.CreateCanvas(w, "MenuButtonsUI", sortOrder: c_menuButtonsSortOrder).Transform;
    }
}
