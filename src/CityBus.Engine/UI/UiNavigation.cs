using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Input;

namespace CityBus.Engine.UI;

/// <summary>
/// Marks an element as one screen for keyboard and gamepad navigation: focus stays among its buttons
/// while it is the topmost screen of its canvas, and the back action (Esc, gamepad B) calls
/// <see cref="OnBack"/>.
/// </summary>
public sealed class UiFocusScope : Component
{
    /// <summary>What going back one screen does here; null: nothing.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Focused first when the screen appears; null: the first navigation key picks from the centre.</summary>
    public UiButton? DefaultFocus { get; set; }
}

/// <summary>A short text shown when its element is focused, or when it covers the focused button (a lock says how to open it).</summary>
public sealed class UiHint : Component
{
    public string Text { get; set; } = "";
}

/// <summary>Shows the focused element's hint in a label on the same object, and hides the object's drawing without one.</summary>
public sealed class UiHintLabel : Component
{
    private UiLabel? _label;
    private UiElement? _background;

    protected override void OnEnabled()
    {
        _label = Owner.GetComponentInChildren<UiLabel>();
        _background = Owner.GetComponent<UiPanel>();
        // At once, not at the first tick: a frame drawn before it would show an empty box.
        FrameTick();
    }

    protected override void FrameTick()
    {
        string? hint = App.Ui.Navigation.Hint;
        if (_label is not null) _label.Text = hint ?? "";
        if (_background is not null) _background.Alpha = hint is null ? 0 : 1;
        else if (_label is not null) _label.Alpha = hint is null ? 0 : 1;
    }
}

/// <summary>
/// Keyboard and gamepad use of the on-screen buttons: the arrow keys or d-pad move a visible focus among
/// the buttons of the topmost screen of the topmost navigable canvas, the confirm action (Enter, A)
/// presses the focused button as a click would (press on the way down, click on the way up), the back
/// action calls the screen's back. A button covered by another element (a lock image) can be focused
/// but not pressed, and the cover's hint says why. The focus ring shows from the first navigation key
/// until the pointer is pressed. Opt-in per canvas (<see cref="UiCanvas.Navigable"/>): in a level the
/// arrow keys drive.
/// </summary>
public sealed class UiNavigation
{
    /// <summary>Real seconds a held arrow waits before repeating, and between repeats.</summary>
    public const double RepeatDelay = 0.4, RepeatInterval = 0.12;

    // A static array, not a span of constants: unoptimised builds (the tests) allocate a field stub
    // each time such a span is made, which broke the steady frame's zero allocation.
    private static readonly GameAction[] Directions = [GameAction.MenuUp, GameAction.MenuDown, GameAction.MenuLeft, GameAction.MenuRight];

    private readonly UiSystem _ui;
    private readonly List<UiDrawItem> _candidates = new(64);
    private UiButton? _held;
    private GameAction? _repeatAction;
    private double _repeatAt;
    private bool _pointerWasDown;

    internal UiNavigation(UiSystem ui) => _ui = ui;

    /// <summary>The focused button, if any (also while the ring is hidden).</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>True once a navigation key was used, until the pointer is pressed.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The focused screen's scope this frame.</summary>
    public UiFocusScope? Scope { get; private set; }

    /// <summary>What the focused element says of itself (a locked level says how to open it); null for nothing.</summary>
    public string? Hint { get; private set; }

    /// <summary>Whether the focused button would take a press now (nothing covers it).</summary>
    public bool FocusedIsPressable { get; private set; }

    /// <summary>Buttons the focus can reach this frame, in drawing order.</summary>
    public int CandidateCount => _candidates.Count;

    /// <summary>Moves the focus to a button (scripts and tests); it shows at once.</summary>
    public void Focus(UiButton? button)
    {
        SetFocus(button);
        FocusVisible = button is not null;
    }

    /// <summary>Called by the frame loop after the pointer's events.</summary>
    internal void Update(InputState input, double realTime)
    {
        CollectCandidates();
        if (Focused is not null && !IsCandidate(Focused)) SetFocus(null);
        if (Focused is null && Scope?.DefaultFocus is { } d && IsCandidate(d)) SetFocus(d);

        bool pointerDown = input.PointerDown;
        if (pointerDown && !_pointerWasDown) FocusVisible = false;
        _pointerWasDown = pointerDown;

        if (_candidates.Count > 0)
        {
            GameAction? dir = PressedDirection(input, realTime);
            if (dir is { } a)
            {
                if (!FocusVisible && Focused is not null) FocusVisible = true;
                else Move(a);
                FocusVisible = Focused is not null;
            }
            if (input.WasPressedRaw(GameAction.Confirm))
            {
                if (Focused is null) Move(GameAction.MenuDown);
                else if (Pressable(Focused))
                {
                    _held = Focused;
                    _ui.SetPressedSafely(_held, true);
                }
                FocusVisible = Focused is not null;
            }
        }
        if (_held is not null && !input.IsDownRaw(GameAction.Confirm))
        {
            UiButton b = _held;
            _held = null;
            _ui.SetPressedSafely(b, false);
            if (b == Focused && IsCandidate(b) && Pressable(b)) _ui.Click(b);
        }
        if (Scope is not null && input.WasPressedRaw(GameAction.Back) && Scope.OnBack is { } back) _ui.Invoke(Scope, back);

        UpdateFlagsAndHint();
    }

    /// <summary>Forgets the focus (a scene change).</summary>
    internal void Reset()
    {
        if (_held is not null) _ui.SetPressedSafely(_held, false);
        _held = null;
        SetFocus(null);
        Scope = null;
        Hint = null;
        _candidates.Clear();
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        Scope = null;
        IReadOnlyList<UiCanvas> canvases = _ui.LiveCanvases;
        IReadOnlyList<UiDrawItem> items = _ui.Items;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            UiCanvas canvas = canvases[c];
            if (canvas.Navigable)
            {
                // The topmost screen of this canvas: the last scope drawn.
                SceneObject? scopeObject = null;
                for (int i = items.Count - 1; i >= 0; i--)
                {
                    if (items[i].CanvasOrder != c) continue;
                    if (items[i].Element.Owner.GetComponent<UiFocusScope>() is { IsActiveAndEnabled: true } s)
                    {
                        Scope = s;
                        scopeObject = s.Owner;
                        break;
                    }
                }
                for (int i = 0; i < items.Count; i++)
                {
                    UiDrawItem item = items[i];
                    if (item.CanvasOrder != c || item.Element is not UiButton b) continue;
                    if (!b.Interactable || item.Alpha <= 0.01f || item.Rect.Width <= 0 || item.Rect.Height <= 0) continue;
                    if (scopeObject is not null && b.Owner != scopeObject && !b.Owner.IsDescendantOf(scopeObject)) continue;
                    _candidates.Add(item);
                }
                if (_candidates.Count > 0) return;
                Scope = null;
            }
            // Nothing below a modal canvas hears the keys.
            if (canvas.BlocksInputBelow) return;
        }
    }

    private bool IsCandidate(UiButton b)
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Element == b) return true;
        return false;
    }

    private bool TryRect(UiButton b, out UiRect rect)
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Element == b) { rect = _candidates[i].Rect; return true; }
        rect = default;
        return false;
    }

    /// <summary>Nothing covers the button's centre: a pointer there would press it.</summary>
    private bool Pressable(UiButton b) => TryRect(b, out UiRect r) && _ui.HandlerAt(r.Center) == b.Owner;

    private GameAction? PressedDirection(InputState input, double now)
    {
        foreach (GameAction a in Directions)
        {
            if (!input.WasPressedRaw(a)) continue;
            _repeatAction = a;
            _repeatAt = now + RepeatDelay;
            return a;
        }
        if (_repeatAction is { } held)
        {
            if (!input.IsDownRaw(held)) _repeatAction = null;
            else if (now >= _repeatAt)
            {
                _repeatAt = now + RepeatInterval;
                return held;
            }
        }
        return null;
    }

    private void Move(GameAction direction)
    {
        Vector2 from;
        UiRect fromRect;
        if (Focused is not null && TryRect(Focused, out fromRect)) from = fromRect.Center;
        else
        {
            if (Scope?.DefaultFocus is { } d && IsCandidate(d)) { SetFocus(d); return; }
            Vector2 canvas = _ui.CanvasSize;
            from = canvas / 2;
            fromRect = new UiRect(from.X, from.Y, 0, 0);
            // From the middle of the screen any button counts, in the pressed direction first.
            UiButton? nearest = Best(direction, from, fromRect, anyDirection: false) ?? Best(direction, from, fromRect, anyDirection: true);
            SetFocus(nearest);
            return;
        }
        UiButton? next = Best(direction, from, fromRect, anyDirection: false);
        if (next is not null) SetFocus(next);
    }

    private UiButton? Best(GameAction direction, Vector2 from, UiRect fromRect, bool anyDirection)
    {
        Vector2 axis = direction switch
        {
            GameAction.MenuUp => new Vector2(0, -1),
            GameAction.MenuDown => new Vector2(0, 1),
            GameAction.MenuLeft => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        bool horizontal = axis.Y == 0;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            UiDrawItem item = _candidates[i];
            if (item.Element == Focused) continue;
            Vector2 d = item.Rect.Center - from;
            float primary = Vector2.Dot(d, axis);
            if (!anyDirection && primary <= 1) continue;
            float ortho = horizontal ? MathF.Abs(d.Y) : MathF.Abs(d.X);
            // Rows and columns that overlap the focused button line up with it.
            bool overlaps = horizontal
                ? item.Rect.Y < fromRect.Y + fromRect.Height && fromRect.Y < item.Rect.Y + item.Rect.Height
                : item.Rect.X < fromRect.X + fromRect.Width && fromRect.X < item.Rect.X + item.Rect.Width;
            if (overlaps) ortho = 0;
            float score = MathF.Abs(primary) + 2 * ortho;
            if (score < bestScore)
            {
                bestScore = score;
                best = (UiButton)item.Element;
            }
        }
        return best;
    }

    private void SetFocus(UiButton? b)
    {
        if (Focused == b) return;
        if (Focused is not null) Focused.IsFocused = false;
        if (_held is not null && _held != b)
        {
            _ui.SetPressedSafely(_held, false);
            _held = null;
        }
        Focused = b;
    }

    private void UpdateFlagsAndHint()
    {
        Hint = null;
        FocusedIsPressable = false;
        if (Focused is null) return;
        Focused.IsFocused = FocusVisible;
        FocusedIsPressable = Pressable(Focused);
        if (!FocusVisible) return;
        if (!FocusedIsPressable && TryRect(Focused, out UiRect r) && _ui.HitTest(r.Center) is { } cover)
        {
            for (SceneObject? o = cover.Owner; o is not null; o = o.Parent)
                if (o.GetComponent<UiHint>() is { } h) { Hint = h.Text; return; }
        }
        if (Focused.Owner.GetComponent<UiHint>() is { } own) Hint = own.Text;
    }
}
