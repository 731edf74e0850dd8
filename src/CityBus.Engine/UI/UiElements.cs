using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;

namespace CityBus.Engine.UI;

/// <summary>A rectangle in reference pixels (1280 x 720 canvas), origin top-left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// The root of an on-screen UI tree. Canvases draw in <see cref="SortOrder"/>; a canvas that
/// <see cref="BlocksInputBelow"/> (a full-window advert) takes every pointer event and the game's actions.
/// </summary>
public sealed class UiCanvas : Component
{
    public int SortOrder { get; set; }
    public bool BlocksInputBelow { get; set; }

    /// <summary>Its buttons take the arrow keys, d-pad, confirm and back (<see cref="UiNavigation"/>); off by default.</summary>
    public bool Navigable { get; set; }
}

/// <summary>
/// A rectangle of the UI laid out against its parent element (or the canvas) like a rect transform:
/// anchors, pivot, anchored position and size delta in reference pixels. The object's local Z rotation
/// turns what it draws (positive is counter-clockwise on screen).
/// </summary>
public class UiElement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Whether a pointer over it hits it (and what is below does not).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Multiplies the opacity of everything it and its children draw.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>On-screen rotation in degrees, counter-clockwise, from the object's local Z rotation.</summary>
    public float RotationDegrees
    {
        get
        {
            float z = MathUtil.ToEulerDegrees(Transform.LocalRotation).Z;
            return z > 180 ? z - 360 : z;
        }
    }

    /// <summary>Places the element at a fixed size with its pivot at an offset from one anchor point.</summary>
    public UiElement Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiElement Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
        return this;
    }

    /// <summary>
    /// Covers a fraction of its parent given as a viewport rectangle (origin top-left): on a full-window
    /// canvas, exactly the rectangle an overlay camera draws into (guide lines over the reversing camera).
    /// </summary>
    public UiElement Cover(Rendering.ViewportRect rect)
    {
        Rendering.ViewportRect r = rect.Clamped();
        AnchorMin = new Vector2(r.X, r.Y);
        AnchorMax = new Vector2(r.X + r.Width, r.Y + r.Height);
        Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>This element's rectangle, given its parent's.</summary>
    public UiRect Layout(UiRect parent)
    {
        Vector2 aMin = parent.Min + AnchorMin * parent.Size;
        Vector2 aMax = parent.Min + AnchorMax * parent.Size;
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        Vector2 min = pivotPos - size * Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The pivot point in reference pixels, given the parent's rectangle.</summary>
    public Vector2 PivotPoint(UiRect parent)
    {
        Vector2 aMin = parent.Min + AnchorMin * parent.Size;
        Vector2 aMax = parent.Min + AnchorMax * parent.Size;
        return aMin + (aMax - aMin) * Pivot + AnchoredPosition;
    }
}

/// <summary>A filled rectangle, optionally with rounded corners and an outline.</summary>
public sealed class UiPanel : UiElement
{
    public Color Color { get; set; } = new(20, 24, 32, 220);
    public float CornerRadius { get; set; }
    public Color? Outline { get; set; }

    public UiPanel() => RaycastTarget = true;
}

/// <summary>An image showing a sprite (a texture) tinted by a colour.</summary>
public sealed class UiImage : UiElement
{
    public Texture2D? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool PreserveAspect { get; set; }
}

/// <summary>A line or block of text.</summary>
public sealed class UiLabel : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A soft dark shadow behind the text for legibility over the 3D view.</summary>
    public bool Shadow { get; set; } = true;
}

/// <summary>
/// A button with a label. A click (press and release over it) calls <see cref="OnClick"/> while it is
/// interactable; scenes bind it to a component's public parameterless operation.
/// </summary>
public sealed class UiButton : UiElement
{
    public UiButton() => RaycastTarget = true;

    public string Label { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Interactable { get; set; } = true;
    public Action? OnClick { get; set; }
    public Texture2D? Icon { get; set; }
    public Color Color { get; set; } = new(38, 110, 200);
    public Color TextColor { get; set; } = Color.White;
    public float CornerRadius { get; set; } = 10;

    /// <summary>Held down by the pointer right now (drawn darker; press-and-hold controls read it).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Pointer is over it (drawn lighter).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Has the keyboard or gamepad focus, shown (drawn with a ring).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Raised on press and release (press-and-hold controls such as pedals).</summary>
    public event Action<bool>? PressedChanged;

    internal void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        PressedChanged?.Invoke(pressed);
    }

    /// <summary>Presses the button as a click would (scripted input and tests).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick?.Invoke();
    }
}

/// <summary>Information passed to pointer handlers.</summary>
public readonly struct PointerEvent
{
    public PointerEvent(Vector2 screenPosition, Vector2 referencePosition, Camera? pressCamera)
    {
        ScreenPosition = screenPosition;
        ReferencePosition = referencePosition;
        PressCamera = pressCamera;
    }

    /// <summary>Window pixels, origin top-left, y down.</summary>
    public Vector2 ScreenPosition { get; }

    /// <summary>The same point in reference pixels of the canvas.</summary>
    public Vector2 ReferencePosition { get; }

    /// <summary>The camera that registered the press; null for UI drawn straight over the window.</summary>
    public Camera? PressCamera { get; }
}

/// <summary>
/// Lines drawn over the screen (the reversing camera's guide lines): polylines through points given
/// in reference pixels from the element's top-left corner, so they move, scale and turn with its
/// layout. <see cref="BreakLine"/> lifts the pen; each point may carry the colour of the segment that
/// ends at it. The buffers are kept: rewriting the points every frame allocates nothing.
/// </summary>
public sealed class UiLines : UiElement
{
    private Vector2[] _points = new Vector2[16];
    private Color[] _colors = new Color[16];
    private bool[] _breaks = new bool[16];
    private int _count;

    public Color Color { get; set; } = new(255, 220, 60);

    /// <summary>Line width in reference pixels.</summary>
    public float Thickness { get; set; } = 4;

    /// <summary>Joins the last point of each polyline back to its first.</summary>
    public bool Closed { get; set; }

    /// <summary>Draws only inside the element's rectangle (guide lines that run off the camera picture).</summary>
    public bool ClipToRect { get; set; }

    public int PointCount => _count;

    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _count);

    /// <summary>Removes every point.</summary>
    public void Clear() => _count = 0;

    /// <summary>Adds a point to the current polyline, its segment drawn in <paramref name="color"/> (default: <see cref="Color"/>).</summary>
    public void Add(Vector2 point, Color? color = null)
    {
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _count * 2);
            Array.Resize(ref _colors, _count * 2);
            Array.Resize(ref _breaks, _count * 2);
        }
        _points[_count] = point;
        _colors[_count] = color ?? Color;
        _breaks[_count] = false;
        _count++;
    }

    /// <summary>Ends the current polyline: the next point starts a new one.</summary>
    public void BreakLine()
    {
        if (_count > 0) _breaks[_count - 1] = true;
    }

    /// <summary>Replaces the points with one polyline in <see cref="Color"/>.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        Clear();
        for (int i = 0; i < points.Length; i++) Add(points[i]);
    }

    /// <summary>Whether the polyline ends at point <paramref name="index"/>.</summary>
    public bool EndsAt(int index) => index == _count - 1 || (index >= 0 && index < _count && _breaks[index]);

    /// <summary>Colour of the segment that ends at point <paramref name="index"/>.</summary>
    public Color ColorAt(int index) => _colors[index];

    /// <summary>Point <paramref name="index"/> in reference pixels of the canvas, given this element's laid-out rectangle.</summary>
    public Vector2 PointIn(UiRect rect, int index) => rect.Min + _points[index];

    /// <summary>
    /// The segments to draw, in order, as (from, to, colour) index pairs: calls <paramref name="visit"/>
    /// for each. Closed polylines add their closing segment (coloured as their first point).
    /// </summary>
    public void ForEachSegment<TState>(ref TState state, SegmentVisitor<TState> visit)
    {
        int start = 0;
        for (int i = 0; i < _count; i++)
        {
            if (EndsAt(i))
            {
                for (int j = start; j < i; j++) visit(ref state, j, j + 1, _colors[j + 1]);
                if (Closed && i - start >= 2) visit(ref state, i, start, _colors[start]);
                start = i + 1;
            }
        }
    }

    public delegate void SegmentVisitor<TState>(ref TState state, int from, int to, Color color);
}
