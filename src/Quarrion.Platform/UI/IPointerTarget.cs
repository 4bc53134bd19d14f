using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>
/// An element that takes the pointer: the topmost graphic under the pointer hands it to the nearest target on
/// its object or a parent. Positions are screen pixels, y up from the bottom-left.
/// </summary>
public interface IPointerTarget
{
    /// <summary>False while not interactable: the press is swallowed (the target still covers what is behind it).</summary>
    bool AcceptsPointer { get; }

    void PointerDown(Vector2 position);

    /// <summary>The pointer moved while held; <paramref name="over"/> tells whether it is still over this target.</summary>
    void PointerDrag(Vector2 position, bool over);

    void PointerUp(Vector2 position, bool over);

    /// <summary>The press ended without a release (focus lost, the target went away).</summary>
    void PointerCancel();
}
