using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Scenes;

namespace CityBus.Engine.UI;

/// <summary>One element ready to draw: its rectangle in reference pixels and its effective opacity.</summary>
public readonly record struct UiDrawItem(UiElement Element, UiRect Rect, float Alpha, int CanvasOrder);

/// <summary>
/// Lays out every live canvas against the 1280 x 720 reference, scaled to the window, and turns the
/// pointer into press, drag, release and click events. Keeps its buffers: no allocation per frame.
/// </summary>
public sealed class UiSystem
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    private static readonly Dictionary<Type, bool> HandlerCache = new();
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new(256);
    private SceneObject? _pressed;
    private UiButton? _hovered;
    private bool _wasDown;
    private Vector2 _lastPointer;

    /// <summary>Where a throwing pointer handler or click is reported (the app's error path); without it the exception goes on up.</summary>
    internal Action<Component?, string, Exception>? OnError { get; set; }

    public UiSystem() => Navigation = new UiNavigation(this);

    /// <summary>Keyboard and gamepad focus over the navigable canvases.</summary>
    public UiNavigation Navigation { get; }

    /// <summary>The live canvases of this frame, bottom to top (an item's canvas order indexes it).</summary>
    public IReadOnlyList<UiCanvas> LiveCanvases => _canvases;

    /// <summary>Window size in pixels.</summary>
    public Vector2 Viewport { get; private set; } = ReferenceSize;

    /// <summary>Window pixels per reference pixel: the reference fits the window on its tighter axis.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>The canvas in reference pixels: 1280 x 720 or wider or taller, following the window's shape.</summary>
    public Vector2 CanvasSize => Viewport / Scale;

    /// <summary>Elements in drawing order (back to front), as laid out this frame.</summary>
    public IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>True while a canvas that blocks input below it is live.</summary>
    public bool IsBlocked { get; private set; }

    /// <summary>The player's UI scale (1 fits the reference layout to the window; more makes everything bigger).</summary>
    public float UserScale
    {
        get => _userScale;
        set
        {
            _userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1;
            SetViewport(Viewport.X, Viewport.Y);
        }
    }

    private float _userScale = 1;

    public void SetViewport(float width, float height)
    {
        Viewport = new Vector2(Math.Max(1, width), Math.Max(1, height));
        Scale = MathF.Min(Viewport.X / ReferenceSize.X, Viewport.Y / ReferenceSize.Y) * _userScale;
    }

    public Vector2 ScreenToReference(Vector2 screen) => screen / Scale;

    public Vector2 ReferenceToScreen(Vector2 reference) => reference * Scale;

    /// <summary>Lays out the UI of the given scenes (later scenes and higher sort orders on top).</summary>
    public void Layout(Scene kept, Scene? active)
    {
        _items.Clear();
        _canvases.Clear();
        CollectCanvases(kept);
        if (active is not null) CollectCanvases(active);
        // A total order (sort order, then kept scene below the active one, then creation), so that the
        // unstable sort never swaps two canvases of equal sort order between frames.
        _canvases.Sort(static (a, b) =>
        {
            if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
            int sa = a.Scene.IsKeptScene ? 0 : 1;
            int sb = b.Scene.IsKeptScene ? 0 : 1;
            return sa != sb ? sa.CompareTo(sb) : a.Order.CompareTo(b.Order);
        });
        IsBlocked = false;
        var root = new UiRect(0, 0, CanvasSize.X, CanvasSize.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            UiCanvas canvas = _canvases[i];
            if (canvas.BlocksInputBelow) IsBlocked = true;
            LayoutTree(canvas.Owner, root, 1, i);
        }
    }

    private void CollectCanvases(Scene scene)
    {
        List<UiCanvas> all = CanvasesOf(scene);
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && all[i].Owner.Scene == scene) _canvases.Add(all[i]);
    }

    // Every canvas of a scene, found again only when components join or leave it: a scene of tens of
    // thousands of components is not scanned twice a frame for its handful of canvases.
    private readonly CanvasCache _keptCache = new(), _activeCache = new();

    private List<UiCanvas> CanvasesOf(Scene scene)
    {
        CanvasCache cache = scene.IsKeptScene ? _keptCache : _activeCache;
        if (cache.Scene != scene || cache.Version != scene.ComponentSetVersion)
        {
            cache.Scene = scene;
            cache.Version = scene.ComponentSetVersion;
            cache.List.Clear();
            IReadOnlyList<Component> comps = scene.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiCanvas c) cache.List.Add(c);
        }
        return cache.List;
    }

    private sealed class CanvasCache
    {
        public Scene? Scene;
        public int Version;
        public readonly List<UiCanvas> List = new();
    }

    private void LayoutTree(SceneObject obj, UiRect parent, float alpha, int canvasOrder)
    {
        UiRect rect = parent;
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement e && e.IsActiveAndEnabled)
            {
                rect = e.Layout(parent);
                alpha *= e.Alpha;
                _items.Add(new UiDrawItem(e, rect, alpha, canvasOrder));
                break;
            }
        }
        IReadOnlyList<SceneObject> children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) LayoutTree(children[i], rect, alpha, canvasOrder);
    }

    /// <summary>Finds the rectangle of an element as laid out this frame.</summary>
    public bool TryGetRect(UiElement element, out UiRect rect)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Element == element) { rect = _items[i].Rect; return true; }
        rect = default;
        return false;
    }

    /// <summary>The element's pivot in window pixels, as laid out this frame.</summary>
    public Vector2 PivotOnScreen(UiElement element)
    {
        if (!TryGetRect(element, out UiRect r)) return Vector2.Zero;
        return ReferenceToScreen(r.Min + r.Size * element.Pivot);
    }

    /// <summary>The topmost raycast target under a point in reference pixels, respecting a blocking canvas.</summary>
    public UiElement? HitTest(Vector2 reference)
    {
        int lowestCanvas = 0;
        if (IsBlocked)
            for (int i = _canvases.Count - 1; i >= 0; i--)
                if (_canvases[i].BlocksInputBelow) { lowestCanvas = i; break; }
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            UiDrawItem item = _items[i];
            if (item.CanvasOrder < lowestCanvas) break;
            if (item.Element.RaycastTarget && item.Alpha > 0.01f && item.Rect.Contains(reference)) return item.Element;
        }
        return null;
    }

    /// <summary>Turns this frame's pointer state into events. Called by the frame loop after layout.</summary>
    public void DispatchPointer(InputState input)
    {
        input.Blocked = IsBlocked;
        Vector2 screen = input.PointerPosition;
        Vector2 reference = ScreenToReference(screen);
        bool down = input.PointerDown;
        UiElement? hit = HitTest(reference);

        UiButton? hoverButton = hit is null ? null : HandlerOf(hit.Owner)?.GetComponent<UiButton>();
        if (_hovered != hoverButton)
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = hoverButton;
            if (_hovered is not null) _hovered.IsHovered = true;
        }

        var e = new PointerEvent(screen, reference, null);
        if (down && !_wasDown)
        {
            _pressed = hit is null ? null : HandlerOf(hit.Owner);
            if (_pressed is not null)
            {
                if (_pressed.GetComponent<UiButton>() is { } b && b.Interactable) SetPressed(b, true);
                Send(_pressed, e, 0);
            }
        }
        else if (down && _wasDown && _pressed is not null && screen != _lastPointer)
        {
            if (_pressed.GetComponent<UiButton>() is { } b) SetPressed(b, b.Interactable && b.Owner == HandlerOf(hit?.Owner));
            if (_pressed is not null) Send(_pressed, e, 1);
        }
        else if (!down && _wasDown && _pressed is not null)
        {
            SceneObject pressed = _pressed;
            _pressed = null;
            Send(pressed, e, 2);
            if (pressed.GetComponent<UiButton>() is { } b)
            {
                bool over = HandlerOf(hit?.Owner) == pressed;
                SetPressed(b, false);
                if (over && b.Interactable && b.IsActiveAndEnabled && b.OnClick is { } click)
                {
                    try { click(); }
                    catch (Exception ex) when (OnError is not null) { OnError(b, "click", ex); }
                }
            }
        }
        if (_pressed is not null && !_pressed.ActiveInHierarchy) _pressed = null;
        _wasDown = down;
        _lastPointer = screen;
        PressScripted(input);
    }

    private readonly List<UiButton> _scriptedPresses = new();

    // Buttons pressed by scripts and the autopilot (or by a replay in their place), after the pointer's own.
    private void PressScripted(InputState input)
    {
        input.TakePresses(_scriptedPresses);
        if (_scriptedPresses.Count == 0) return;
        foreach (UiButton b in _scriptedPresses)
        {
            if (!b.Interactable || !b.IsActiveAndEnabled || b.OnClick is not { } click) continue;
            if (input.Tape is { Plays: false } recorder) recorder.Pressed(b);
            try { click(); }
            catch (Exception ex) when (OnError is not null) { OnError(b, "click", ex); }
        }
        _scriptedPresses.Clear();
    }

    /// <summary>
    /// Forgets the pointer's press (a scene change or a blocking overlay appearing). Like a cancelled
    /// touch, the pressed element still gets its release, at the last pointer position, but no click:
    /// a wheel or a stick held at that moment is let go instead of staying held.
    /// </summary>
    public void ResetPointer()
    {
        SceneObject? pressed = _pressed;
        _pressed = null;
        if (pressed is null) return;
        if (pressed.GetComponent<UiButton>() is { } b) SetPressed(b, false);
        if (!pressed.IsDestroyed && pressed.Scene.IsLive && pressed.ActiveInHierarchy)
            Send(pressed, new PointerEvent(_lastPointer, ScreenToReference(_lastPointer), null), 2);
    }

    /// <summary>The object a pointer press at this point (reference pixels) would go to, if any.</summary>
    public SceneObject? HandlerAt(Vector2 reference) => HandlerOf(HitTest(reference)?.Owner);

    /// <summary>Clicks a button as the pointer would, through the error path.</summary>
    internal void Click(UiButton b)
    {
        if (!b.Interactable || !b.IsActiveAndEnabled || b.OnClick is not { } click) return;
        try { click(); }
        catch (Exception ex) when (OnError is not null) { OnError(b, "click", ex); }
    }

    /// <summary>Runs a screen's back action through the error path.</summary>
    internal void Invoke(Component owner, Action action)
    {
        try { action(); }
        catch (Exception ex) when (OnError is not null) { OnError(owner, "back", ex); }
    }

    internal void SetPressedSafely(UiButton b, bool pressed) => SetPressed(b, pressed);

    private void SetPressed(UiButton b, bool pressed)
    {
        try { b.SetPressed(pressed); }
        catch (Exception ex) when (OnError is not null) { OnError(b, pressed ? "button press" : "button release", ex); }
    }

    private void Send(SceneObject target, in PointerEvent e, int kind)
    {
        IReadOnlyList<Component> comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // One faulty handler must not take the run down, nor keep the others from hearing.
            try
            {
                switch (kind)
                {
                    case 0: c.CallPointerPress(e); break;
                    case 1: c.CallPointerDrag(e); break;
                    default: c.CallPointerRelease(e); break;
                }
            }
            catch (Exception ex) when (OnError is not null)
            {
                OnError(c, kind switch { 0 => "pointer press", 1 => "pointer drag", _ => "pointer release" }, ex);
            }
        }
    }

    /// <summary>The object itself or the nearest parent that handles pointer events.</summary>
    private static SceneObject? HandlerOf(SceneObject? obj)
    {
        for (SceneObject? o = obj; o is not null; o = o.Parent)
        {
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (IsHandler(comps[i])) return o;
        }
        return null;
    }

    private static bool IsHandler(Component c)
    {
        if (c is UiButton) return true;
        Type t = c.GetType();
        lock (HandlerCache)
        {
            if (!HandlerCache.TryGetValue(t, out bool h))
            {
                h = Component.Overrides(t, "PointerPress") || Component.Overrides(t, "PointerDrag") ||
                    Component.Overrides(t, "PointerRelease");
                HandlerCache[t] = h;
            }
            return h;
        }
    }
}
