using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

public static partial class PlayLevel
{
    /// <summary>Sort order of the labels that float over the scene: under every canvas of the interface.</summary>
    internal const int c_worldLabelsSortOrder = -1;

    internal const string c_worldLabelsCanvasName = "WorldLabelsUI";

    /// <summary>
    /// The canvas of the labels over the scene (the pad's sign, the amounts over the astronaut). They belong to the
    /// scene, so the HUD's buttons and panels draw over them wherever they pass by.
    /// </summary>
    private static Transform WorldLabelsRoot(World w)
    {
        if (w.Find(c_worldLabelsCanvasName) is { } found)
        {
            return found.Transform;
        }
        var canvas = UIFactory.CreateCanvas(w, c_worldLabelsCanvasName, sortOrder: c_worldLabelsSortOrder);
        canvas.Interactive = false;
        return canvas.Transform;
    }
}
