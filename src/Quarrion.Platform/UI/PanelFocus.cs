namespace Quarrion.Platform.UI;

/// <summary>
/// A panel over the game that holds the keyboard focus while it is open: opening it moves the focus onto its
/// first button (the focus frame would otherwise stay on a button underneath, drawn over the panel), closing it
/// hands the focus back to the button that had it, and Escape closes the topmost open panel
/// (<see cref="UISystem.CloseTopmostPanel"/>) before the pause panel hears the key.
/// </summary>
public sealed class PanelFocus : Component
{
    /// <summary>The button that takes the focus when the panel opens; without one (or with it hidden), the panel's first.</summary>
    public Button? FirstFocus;

    /// <summary>How Escape closes the panel; without one the panel's object is switched off.</summary>
    public Action? Close;

    /// <summary>The pointer reaches nothing outside the panel either (an ad, a pop-up the player must answer).</summary>
    public bool Modal;

    private Button? _returnTo;

    protected internal override void OnEnable()
    {
        var ui = UISystem.Of(World);
        var focused = ui.Focused;
        _returnTo = focused is not null && !focused.Transform.IsChildOf(Transform) ? focused : null;
        ui.Register(this);
        if ((FirstFocus is { GameObject.ActiveInHierarchy: true } ? FirstFocus : FirstButton()) is { } first)
        {
            ui.Focused = first;
        }
        else if (focused is not null && !focused.Transform.IsChildOf(Transform))
        {
            // Nothing to press yet (an ad counting down): no ring may stay on a button behind the panel.
            ui.Focused = null;
        }
    }

    private Button? FirstButton()
    {
        foreach (var b in GetComponentsInChildren<Button>())
        {
            if (b.Interactable && b.Enabled)
            {
                return b;
            }
        }
        return null;
    }

    protected internal override void OnDisable()
    {
        var ui = UISystem.Of(World);
        ui.Unregister(this);
        // Only a focus still inside the panel (or lost with it) goes back; one moved elsewhere meanwhile stays.
        if (ui.Focused is null || ui.Focused.IsDestroyed || ui.Focused.Transform.IsChildOf(Transform))
        {
            ui.Focused = _returnTo is { IsDestroyed: false, IsActiveAndEnabled: true } back ? back : null;
        }
        _returnTo = null;
    }

    internal void CloseNow()
    {
        if (Close is { } close)
        {
            close();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }
}
