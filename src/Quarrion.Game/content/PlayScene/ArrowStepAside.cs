using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.UI;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Keeps an arrow on the ground off a text low on the screen (CAPACITY FULL!): pointing down the screen such an
/// arrow lay on it, so it steps sideways along the surface past the text's nearer end, as the edge arrow does.
/// </summary>
internal static class ArrowStepAside
{
    public static void KeepOff(Transform arrow, RectTransform? text, Vector3 up, Camera? cam)
    {
        if (text is not { GameObject.ActiveInHierarchy: true } || cam is null || !ScreenBounds(arrow, cam, out var min, out var max))
        {
            return;
        }
        var r = text.ScreenRect;
        var gap = 10f * (text.Canvas?.ScaleFactor ?? 1f);
        if (max.X <= r.X - gap || min.X >= r.X + r.Width + gap || max.Y <= r.Y - gap || min.Y >= r.Y + r.Height + gap)
        {
            return;
        }
        var right = cam.Transform.Right;
        var sideways = right - (up * Vector3.Dot(right, up));
        if (sideways.LengthSquared() < 1e-8f)
        {
            return;
        }
        sideways = Vector3.Normalize(sideways);
        var at = cam.WorldToScreenPoint(arrow.Position);
        var step = cam.WorldToScreenPoint(arrow.Position + (sideways * 0.1f));
        var perUnit = (step.X - at.X) / 0.1f;
        if (at.Z <= 0 || step.Z <= 0 || MathF.Abs(perUnit) < 1e-3f)
        {
            return;
        }
        var shift = (min.X + max.X) * 0.5f >= r.X + (r.Width * 0.5f)
            ? r.X + r.Width + gap - min.X
            : r.X - gap - max.X;
        arrow.Position += sideways * (shift / perUnit);
    }

    /// <summary>The arrow's box on the screen, from its mesh's corners; false when part of it is behind the camera.</summary>
    private static bool ScreenBounds(Transform arrow, Camera cam, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (arrow.GameObject.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
        {
            return false;
        }
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = cam.WorldToScreenPoint(arrow.TransformPoint(vertices[i]));
            if (p.Z <= 0)
            {
                return false;
            }
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return vertices.Length > 0;
    }
}
