using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>One graphic to draw this frame, in draw order, with its place on screen.</summary>
public struct UIDrawItem
{
    public Graphic Graphic;

    /// <summary>Screen pixels, y up from the bottom-left.</summary>
    public Rect ScreenRect;

    /// <summary>The graphic's colour times its button's tint.</summary>
    public Color Color;

    /// <summary>Screen pixels per canvas unit for this graphic (canvas scale times the element scales).</summary>
    public float Scale;

    public Canvas Canvas;
}

/// <summary>
/// The interface of a world: it lays out the canvases, follows world labels, takes the pointer (the topmost
/// graphic under it hands the press to its button, slider or joystick), moves keyboard focus between buttons
/// (Tab, then Enter or Space clicks) and feeds the keyboard or gamepad direction to the joystick. It runs every
/// frame after the routines; the window asks it for the draw list with <see cref="PrepareDraw"/>.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Joystick> _joysticks = new();
    private readonly List<WorldLabel> _labels = new();
    private readonly List<UIDrawItem> _items = new(256);
    private readonly List<Button> _focusable = new();
    private readonly List<PanelFocus> _panels = new();
    private IPointerTarget? _pressed;
    private bool _canvasOrderDirty;
    private bool _keysDrove;

    private UISystem(World world)
    {
        _world = world;
    }

    public static UISystem Of(World world) => world.GetService(static w => new UISystem(w));

    public int Order => 1000;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>What to draw, bottom first, as of the last <see cref="PrepareDraw"/> or frame.</summary>
    public IReadOnlyList<UIDrawItem> DrawItems
    {
        get
        {
            EnsureItems();
            return _items;
        }
    }

    /// <summary>
    /// For a run that draws nothing: the frame still follows the world labels, but lays the canvases out into the draw
    /// list only when something reads it (a press, a focus move, <see cref="DrawItems"/>), at that moment.
    /// </summary>
    public bool DrawListOnDemand { get; set; }

    private bool _itemsStale;

    /// <summary>The button that Enter or Space clicks.</summary>
    public Button? Focused { get; set; }

    /// <summary>The target holding the pointer since it went down, if any.</summary>
    public IPointerTarget? PressedTarget => _pressed;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
            _canvasOrderDirty = true;
        }
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Joystick j)
    {
        if (!_joysticks.Contains(j))
        {
            _joysticks.Add(j);
        }
    }

    internal void Unregister(Joystick j) => _joysticks.Remove(j);

    internal void Register(WorldLabel l)
    {
        if (!_labels.Contains(l))
        {
            _labels.Add(l);
        }
    }

    internal void Unregister(WorldLabel l) => _labels.Remove(l);

    internal void Register(PanelFocus p)
    {
        _panels.Remove(p);
        _panels.Add(p);
    }

    internal void Unregister(PanelFocus p) => _panels.Remove(p);

    /// <summary>
    /// Closes the topmost open panel that holds the focus (highest canvas order, then the one opened last) on a
    /// canvas that takes input; false when none is open. Escape calls it before it opens the pause panel.
    /// </summary>
    public bool CloseTopmostPanel()
    {
        var top = TopPanel();
        top?.CloseNow();
        return top is not null;
    }

    /// <summary>The open panel that holds the focus: the highest canvas order, then the one opened last.</summary>
    public PanelFocus? TopPanel()
    {
        PanelFocus? top = null;
        var topSort = int.MinValue;
        for (var i = 0; i < _panels.Count; i++)
        {
            var p = _panels[i];
            if (!p.IsActiveAndEnabled || p.GetComponentInParent<Canvas>() is not { Interactive: true } canvas)
            {
                continue;
            }
            if (canvas.SortOrder >= topSort)
            {
                top = p;
                topSort = canvas.SortOrder;
            }
        }
        return top;
    }

    // An open panel keeps the keyboard to itself: nothing behind it (or beside it) takes the focus or Enter.
    private static bool InPanel(Component c, PanelFocus? top) => top is null || c.Transform.IsChildOf(top.Transform);

    public void FrameUpdate(World world)
    {
        if (DrawListOnDemand)
        {
            FollowAndSort();
            _itemsStale = true;
        }
        else
        {
            PrepareDraw();
        }
        var input = world.Input;
        HandlePointer(input);
        HandleKeys(input);
        var first = true;
        for (var i = 0; i < _joysticks.Count; i++)
        {
            var j = _joysticks[i];
            j.ApplyDirectionalInput(input.DirectionalInput);
            if (first && j.IsActiveAndEnabled)
            {
                input.Joystick = j.Direction;
                first = false;
            }
        }
        if (first)
        {
            // No on-screen stick: the keys stand in for it, leaving a value a script set alone once they are let go.
            var d = input.DirectionalInput;
            if (d != Vector2.Zero || _keysDrove)
            {
                input.Joystick = d.LengthSquared() > 1 ? Vector2.Normalize(d) : d;
            }
            _keysDrove = d != Vector2.Zero;
        }
    }

    /// <summary>Follows the world labels and lays out every canvas into <see cref="DrawItems"/>.</summary>
    public void PrepareDraw()
    {
        FollowAndSort();
        CollectItems();
    }

    private void FollowAndSort()
    {
        for (var i = 0; i < _labels.Count; i++)
        {
            _labels[i].Follow();
        }
        if (_canvasOrderDirty || !IsSorted())
        {
            SortCanvases();
        }
    }

    private void EnsureItems()
    {
        if (_itemsStale)
        {
            CollectItems();
        }
    }

    private void CollectItems()
    {
        _itemsStale = false;
        _items.Clear();
        var input = _world.Input;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            var scale = canvas.ScaleFor(input.ScreenWidth, input.ScreenHeight);
            var root = new Rect(0, 0, input.ScreenWidth / scale, input.ScreenHeight / scale);
            Collect(canvas, canvas.GameObject, root, new UIXform(new Vector2(scale), Vector2.Zero), Color.White, isCanvasRoot: true);
        }
    }

    private bool IsSorted()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            if (_canvases[i - 1].SortOrder > _canvases[i].SortOrder)
            {
                return false;
            }
        }
        return true;
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, so canvases of the same order keep their registration order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        _canvasOrderDirty = false;
    }

    private void Collect(Canvas canvas, GameObject go, Rect parentRect, UIXform parentXf, Color tint, bool isCanvasRoot)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        if (!isCanvasRoot && go.GetComponent<Canvas>() is not null)
        {
            return; // a nested canvas draws in its own order
        }
        var rt = go.GetComponent<RectTransform>();
        var rect = isCanvasRoot || rt is null ? parentRect : rt.ComputeRect(parentRect);
        var xf = parentXf;
        var s = go.Transform.LocalScale;
        var button = go.GetComponent<Button>();
        if (button is not null && button.IsPressed)
        {
            s *= button.PressedScale;
        }
        if (!isCanvasRoot && (s.X != 1 || s.Y != 1))
        {
            xf = xf.ScaledAbout(rect.PointAt(rt?.Pivot ?? new Vector2(0.5f)), new Vector2(s.X, s.Y));
        }
        var label = go.GetComponent<WorldLabel>();
        if (label is { IsVisible: false, IsActiveAndEnabled: true })
        {
            return;
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled)
            {
                var color = Multiply(g.Color, tint);
                if (button is not null && ReferenceEquals(button.TargetGraphic, g))
                {
                    color = Multiply(color, button.CurrentTint);
                }
                _items.Add(new UIDrawItem
                {
                    Graphic = g,
                    ScreenRect = xf.Apply(rect),
                    Color = color,
                    Scale = MathF.Abs(xf.Scale.Y),
                    Canvas = canvas,
                });
            }
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(canvas, children[i].GameObject, rect, xf, tint, isCanvasRoot: false);
        }
    }

    private static Color Multiply(Color a, Color b) =>
        new(Math.Min(a.R * b.R, 1f), Math.Min(a.G * b.G, 1f), Math.Min(a.B * b.B, 1f), Math.Min(a.A * b.A, 1f));

    /// <summary>The topmost graphic that takes the pointer at a screen position, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        EnsureItems();
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Graphic.RaycastTarget && item.Canvas.Interactive && item.ScreenRect.Contains(screen) && item.Graphic.IsActiveAndEnabled)
            {
                return item.Graphic;
            }
        }
        return null;
    }

    /// <summary>The button, slider or joystick that a press at this position reaches (the nearest one up from the hit graphic).</summary>
    public IPointerTarget? TargetAt(Vector2 screen)
    {
        var g = HitTest(screen);
        return g?.GetComponentInParent<IPointerTarget>();
    }

    /// <summary>True when the pointer is over an interface graphic that takes it.</summary>
    public bool IsPointerOverUI(Vector2 screen) => HitTest(screen) is not null;

    private void HandlePointer(InputState input)
    {
        if (_pressed is Component { IsActiveAndEnabled: false })
        {
            _pressed.PointerCancel();
            _pressed = null;
        }
        if (!input.PointerEnabled)
        {
            _pressed?.PointerCancel();
            _pressed = null;
            return;
        }
        var pos = input.PointerPosition;
        if (input.PointerPressedThisFrame)
        {
            _pressed?.PointerCancel();
            _pressed = null;
            var target = TargetAt(pos);
            if (target is Component tc && TopPanel() is { Modal: true } modal && !InPanel(tc, modal))
            {
                target = null;
            }
            if (target is Button { Interactable: false, IsActiveAndEnabled: true } refused)
            {
                refused.Refuse();
            }
            else if (target is not null && target.AcceptsPointer)
            {
                _pressed = target;
                if (target is Button b)
                {
                    Focused = b;
                }
                target.PointerDown(pos);
            }
            return;
        }
        if (_pressed is null)
        {
            return;
        }
        var over = ReferenceEquals(TargetAt(pos), _pressed);
        if (input.PointerReleasedThisFrame || !input.PointerDown)
        {
            var p = _pressed;
            _pressed = null;
            p.PointerUp(pos, over);
        }
        else
        {
            _pressed.PointerDrag(pos, over);
        }
    }

    private void HandleKeys(InputState input)
    {
        var top = TopPanel();
        if (Focused is { } f && (!f.IsActiveAndEnabled || f.IsDestroyed || !InPanel(f, top)))
        {
            Focused = null;
        }
        if (input.GetKeyDown(Key.Tab))
        {
            FocusNext();
        }
        else if (top is not null && (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right)))
        {
            // Arrows walk the astronaut over the bare game; only in a panel do they move the focus.
            FocusNext();
        }
        else if (top is not null && (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left)))
        {
            FocusStep(-1);
        }
        if (Focused is not null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            Focused.Click();
        }
    }

    /// <summary>Moves focus to the next interactable button of an interactive canvas in draw order (wrapping around).</summary>
    public void FocusNext() => FocusStep(1);

    private void FocusStep(int step)
    {
        EnsureItems();
        var top = TopPanel();
        _focusable.Clear();
        for (var i = 0; i < _items.Count; i++)
        {
            // A canvas that takes no pointer (one under a modal panel) takes no focus either.
            var b = _items[i].Canvas.Interactive ? _items[i].Graphic.GetComponent<Button>() : null;
            if (b is not null && b.AcceptsPointer && InPanel(b, top) && !_focusable.Contains(b))
            {
                _focusable.Add(b);
            }
        }
        if (_focusable.Count == 0)
        {
            Focused = null;
            return;
        }
        var at = Focused is null ? (step > 0 ? -1 : 0) : _focusable.IndexOf(Focused);
        if (at < 0)
        {
            at = step > 0 ? -1 : 0;
        }
        Focused = _focusable[(at + step + _focusable.Count) % _focusable.Count];
    }
}
