using System.Numerics;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Testing;

/// <summary>Taps and drags through the input state, as a player's finger would, for interface tests.</summary>
public static class PointerExtensions
{
    /// <summary>Presses at a screen point for one frame and releases the next.</summary>
    public static void TapAt(this GameHarness h, Vector2 screen)
    {
        var input = h.Input;
        input.PointerPosition = screen;
        input.PointerDown = true;
        h.Frame();
        input.PointerDown = false;
        h.Frame();
    }

    /// <summary>Taps the middle of an element as laid out now.</summary>
    public static void Tap(this GameHarness h, Component element)
    {
        var rt = element.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{element} has no rectangle to tap.");
        h.TapAt(rt.ScreenRect.Center);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/>, and keeps holding.</summary>
    public static void PressAndDrag(this GameHarness h, Vector2 from, Vector2 to, int frames = 5)
    {
        var input = h.Input;
        input.PointerPosition = from;
        input.PointerDown = true;
        h.Frame();
        for (var i = 1; i <= frames; i++)
        {
            input.PointerPosition = Vector2.Lerp(from, to, i / (float)frames);
            h.Frame();
        }
    }

    public static void Release(this GameHarness h)
    {
        h.Input.PointerDown = false;
        h.Frame();
    }
}
