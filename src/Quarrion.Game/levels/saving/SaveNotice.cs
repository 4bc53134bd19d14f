using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Velmora.Saving;

/// <summary>The lasting notice at the top of the screen while progress is not being saved; the reason is in the log.</summary>
public sealed class SaveNotice : Component
{
    public const string c_message = "Progress is not being saved";

    private GameObject? _panel;

    /// <summary>Whether the notice is up.</summary>
    public bool IsShown => _panel?.ActiveSelf == true;

    /// <summary>Builds the notice on a canvas of its own, above the scene's interface, hidden.</summary>
    internal static SaveNotice Create(World world)
    {
        var canvas = UIFactory.CreateCanvas(world, "SaveNotice", sortOrder: 1000);
        canvas.Interactive = false;
        var panel = UIFactory.CreateImage(canvas.Transform, "Panel", new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(860, 96), new Color(0.55f, 0.08f, 0.06f, 0.9f), ImageShape.RoundedRectangle);
        panel.RaycastTarget = false;
        var text = UIFactory.CreateText(panel.Transform, "Text", c_message, 48, Color.White);
        text.Shadow = true;
        var notice = canvas.GameObject.AddComponent<SaveNotice>();
        notice._panel = panel.GameObject;
        panel.GameObject.SetActive(false);
        return notice;
    }

    internal void Show(string? problem)
    {
        if (_panel is not null && _panel.ActiveSelf != (problem is not null))
        {
            _panel.SetActive(problem is not null);
        }
    }
}
