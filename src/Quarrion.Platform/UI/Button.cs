using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>
/// A button: a press released over it clicks it while it is interactable. While pressed it draws its target
/// graphic darker and a little smaller; not interactable, greyed. The keyboard reaches it through focus (Tab,
/// then Enter or Space).
/// </summary>
public sealed class Button : Component, IPointerTarget
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }
        }
    }

    /// <summary>The graphic tinted by the button's state (usually the image on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color FocusedColor { get; set; } = new(1f, 1f, 0.8f);

    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Scale of the button while it is held down.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public bool IsPressed { get; private set; }

    public bool IsFocused => UISystem.Of(World).Focused == this;

    /// <summary>Raised on each click, in the order the handlers were added.</summary>
    public event Action? Clicked;

    /// <summary>
    /// Raised when a tap lands on the button while it is shown but not interactable, so the game can say why
    /// nothing happens (the state rules stay with whoever sets <see cref="Interactable"/>).
    /// </summary>
    public event Action? Refused;

    public void AddListener(Action handler) => Clicked += handler;

    public void RemoveListener(Action handler) => Clicked -= handler;

    public void RemoveAllListeners() => Clicked = null;

    /// <summary>The colour the target graphic is multiplied by now.</summary>
    public Color CurrentTint =>
        !_interactable ? DisabledColor : IsPressed ? PressedColor : IsFocused ? FocusedColor : NormalColor;

    public bool AcceptsPointer => _interactable && IsActiveAndEnabled;

    /// <summary>Clicks the button as a tap would: only when interactable on an active object.</summary>
    public bool Click()
    {
        if (!AcceptsPointer)
        {
            return false;
        }
        var handlers = Clicked;
        if (handlers is null)
        {
            return true;
        }
        // Each handler on its own, so one failing handler does not hide the others.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                World.ReportException(ex, this);
            }
        }
        return true;
    }

    /// <summary>A tap reached the button while it was not interactable.</summary>
    internal void Refuse()
    {
        try
        {
            Refused?.Invoke();
        }
        catch (Exception ex)
        {
            World.ReportException(ex, this);
        }
    }

    void IPointerTarget.PointerDown(Vector2 position) => IsPressed = true;

    void IPointerTarget.PointerDrag(Vector2 position, bool over) => IsPressed = over && AcceptsPointer;

    void IPointerTarget.PointerUp(Vector2 position, bool over)
    {
        IsPressed = false;
        if (over)
        {
            Click();
        }
    }

    void IPointerTarget.PointerCancel() => IsPressed = false;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable() => IsPressed = false;
}
