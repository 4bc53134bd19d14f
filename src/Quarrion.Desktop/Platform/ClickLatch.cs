namespace Quarrion.Desktop.Platform;

/// <summary>
/// Keeps a press that went down and up between two frames. Polling sees only the button's state at the frame,
/// so a quick click on a slow frame would never reach a button; the latched press reads as down for one frame
/// at the point where it went down, and the release follows on the next.
/// </summary>
internal sealed class ClickLatch
{
    private bool _pressed;
    private int _x;
    private int _y;

    /// <summary>Called when the window reports that the left button went down.</summary>
    public void WentDown(int x, int y)
    {
        _pressed = true;
        _x = x;
        _y = y;
    }

    /// <summary>The frame's reading, with a press that was let go before the frame still down.</summary>
    public PointerSample Apply(PointerSample polled)
    {
        if (!_pressed)
        {
            return polled;
        }
        _pressed = false;
        return polled.Down ? polled : new PointerSample(_x, _y, true, true);
    }
}
