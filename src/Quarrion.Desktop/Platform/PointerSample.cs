namespace Quarrion.Desktop.Platform;

/// <summary>One reading of the mouse or a touch: window pixels, the button, and whether the pointer is over the window.</summary>
internal readonly record struct PointerSample(float X, float Y, bool Down, bool OverWindow);
