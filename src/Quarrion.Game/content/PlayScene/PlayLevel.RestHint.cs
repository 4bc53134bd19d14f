using System.Numerics;
using Quarrion.Content.Models;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

// The hint that shows where the rest of a nearly finished part lies.
public static partial class PlayLevel
{
    private static void BuildRestHint(World w, PlayLevelObjects refs)
    {
        // An arrow along +z, flat to the surface: a shaft and a four-sided point whose side corners make the head.
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, -0.12f), new Vector3(0.07f, 0.025f, 0.2f));
        b.Cylinder(new Vector3(0, 0, 0.08f), 0.3f, 0.22f, 0f, segments: 4);
        var hint = w.CreateObject("RestHint");
        var arrow = AstronautModel.Part(w, "RestArrow", hint.Transform, b.Build("Rest arrow"),
            new Material("Rest Arrow", new Color(0.55f, 0.95f, 1f)) { Lit = false, Emission = new Color(0.3f, 0.8f, 1f) });
        arrow.SetActive(false);
        hint.AddComponent<RestHint>(h =>
        {
            h._level = refs;
            h._arrow = arrow.Transform;
        });
    }
}
