using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.UI;
using Raylib_cs;
using EColor = CityBus.Engine.Rendering.Color;

namespace CityBus.Desktop.Window;

/// <summary>
/// Draws the laid-out UI over the 3D view: panels, images, labels and buttons in the UI system's
/// order, reference pixels scaled to the window, rotations composed down the element tree.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontCache _fonts;
    private readonly GpuCache _gpu;
    private readonly Dictionary<UiElement, Placement> _placements = new(ReferenceEqualityComparer.Instance);
    private uint _shapesTexture;
    private bool _turned;
    private readonly TextSprites _sprites = new();
    private readonly TextLayoutCache _layouts = new();

    public UiRenderer(FontCache fonts, GpuCache gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
    }

    /// <summary>Loads the font sizes the live UI uses now, so the first frame that shows them does not.</summary>
    public void WarmFonts(UiSystem ui)
    {
        FontSizes(ui, _warmSizes);
        _fonts.Prefetch(_warmSizes);
        for (int i = 0; i < _warmSizes.Count; i++) _fonts.Get(_warmSizes[i]);
    }

    private readonly List<float> _warmSizes = new();

    /// <summary>The pixel sizes of the text the live UI shows now, into <paramref name="sizes"/> (cleared first).</summary>
    public static void FontSizes(UiSystem ui, List<float> sizes)
    {
        IReadOnlyList<UiDrawItem> items = ui.Items;
        sizes.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            switch (items[i].Element)
            {
                case UiLabel l: sizes.Add(l.FontSize * ui.Scale); break;
                case UiButton b: sizes.Add(b.FontSize * ui.Scale); break;
            }
        }
    }

    /// <summary>
    /// Draws the straightforward way: every element, even a see-through one, each glyph over its padded
    /// atlas quad, shapes with the font's white corner. The picture to match; the tests and the frame
    /// bench compare against it.
    /// </summary>
    internal static bool Reference;

    public void Draw(UiSystem ui)
    {
        float scale = ui.Scale;
        _placements.Clear();
        if (!_sprites.Loaded) _sprites.Load();
        _sprites.BeginFrame();
        if (DrawsAhead) UseShapes(_sprites.Texture, _sprites.WhitePixel);
        IReadOnlyList<UiDrawItem> items = ui.Items;
        for (int i = 0; i < items.Count; i++)
        {
            UiDrawItem item = items[i];
            UiElement e = item.Element;
            var rect = new Rectangle(item.Rect.X * scale, item.Rect.Y * scale, item.Rect.Width * scale, item.Rect.Height * scale);
            Placement p = PlacementOf(e, rect);
            _placements[e] = p;
            if (item.Alpha <= 0.003f) continue;
            bool transformed = p.Rotated;
            _turned = transformed;
            if (transformed)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(p.Translation.X, p.Translation.Y, 0);
                Rlgl.Rotatef(p.Angle, 0, 0, 1);
            }
            switch (e)
            {
                case UiPanel panel: DrawPanel(panel, rect, item.Alpha, scale); break;
                case UiImage image: DrawImage(image, rect, item.Alpha); break;
                case UiLabel label: DrawLabel(label, rect, item.Alpha, scale); break;
                case UiButton button: DrawButton(button, rect, item.Alpha, scale); break;
                case UiLines lines: DrawLines(lines, rect, item.Alpha, scale); break;
            }
            if (transformed) Rlgl.PopMatrix();
        }
        _placements.Clear();
        _layouts.EndFrame();
    }

    /// <summary>Line breaks of the labels and buttons drawn (the tests look at how often they are made).</summary>
    internal TextLayoutCache Layouts => _layouts;

    /// <summary>
    /// Where an element is drawn: its own rotation about its pivot, then each rotated parent's about
    /// the parent's pivot. Screen y points down, so a counter-clockwise turn is a negative angle.
    /// </summary>
    private Placement PlacementOf(UiElement e, Rectangle rect)
    {
        Placement parent = Placement.Identity;
        for (SceneObject? o = e.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiElement>() is { } pe && _placements.TryGetValue(pe, out Placement pp)) { parent = pp; break; }
        }
        var pivot = new Vector2(rect.X + rect.Width * e.Pivot.X, rect.Y + rect.Height * e.Pivot.Y);
        return Placement.Compose(parent, e.RotationDegrees, pivot);
    }

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private void DrawPanel(UiPanel panel, Rectangle rect, float alpha, float scale)
    {
        Raylib_cs.Color fill = Fade(panel.Color, alpha);
        float radius = panel.CornerRadius * scale;
        float thickness = MathF.Max(1, MathF.Round(2 * scale));
        // A see-through fill (a group's full-screen root) leaves every pixel as it is, yet blending it
        // costs the software renderer a whole screen's worth of pixels.
        bool filled = Visible(fill);
        Raylib_cs.Color? outline = panel.Outline is { } o && Visible(Fade(o, alpha)) ? Fade(o, alpha) : null;
        if (radius > 0.5f)
        {
            float roundness = Roundness(radius, rect);
            if (filled) RoundedFill(rect, roundness, Segments(radius), fill);
            if (outline is { } oc) Raylib.DrawRectangleRoundedLinesEx(Inset(rect, thickness / 2), roundness, Segments(radius), thickness, oc);
        }
        else
        {
            if (filled) Raylib.DrawRectangleRec(rect, fill);
            if (outline is { } oc) Raylib.DrawRectangleLinesEx(rect, thickness, oc);
        }
    }

    /// <summary>Whether a colour changes any pixel it is blended over (alpha 0 leaves the target exactly as it was).</summary>
    private static bool Visible(Raylib_cs.Color c) => Reference || c.A > 0;

    private void DrawImage(UiImage image, Rectangle rect, float alpha)
    {
        Raylib_cs.Color tint = Fade(image.Color, alpha);
        if (!Visible(tint)) return;
        if (image.Sprite is null)
        {
            Raylib.DrawRectangleRec(rect, tint);
            return;
        }
        DrawSprite(image.Sprite, rect, image.PreserveAspect, tint);
    }

    private void DrawSprite(CityBus.Engine.Rendering.Texture2D sprite, Rectangle rect, bool preserveAspect, Raylib_cs.Color tint)
    {
        Texture2D tex = _gpu.Texture(sprite);
        Rectangle dest = preserveAspect ? Fit(rect, sprite.Width, sprite.Height) : rect;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, sprite.Width, sprite.Height), dest, Vector2.Zero, 0, tint);
    }

    private static readonly UiLines.SegmentVisitor<LineState> DrawSegment = static (ref LineState st, int from, int to, EColor color) =>
    {
        Vector2 a = st.Origin + st.Lines.Points[from] * st.Scale, b = st.Origin + st.Lines.Points[to] * st.Scale;
        Raylib_cs.Color c = Fade(color, st.Alpha);
        if (!Visible(c))
        {
            st.LastTo = to;
            return;
        }
        Raylib.DrawLineEx(a, b, st.Thickness, c);
        // Round joints, so that bends show no notches; each point once, so see-through lines do not
        // darken at their joints.
        if (st.Thickness > 2.5f)
        {
            if (from != st.LastTo) Raylib.DrawCircleV(a, st.Thickness / 2, c);
            Raylib.DrawCircleV(b, st.Thickness / 2, c);
        }
        st.LastTo = to;
    };

    private void DrawLines(UiLines lines, Rectangle rect, float alpha, float scale)
    {
        if (lines.PointCount < 2) return;
        var state = new LineState(lines, new Vector2(rect.X, rect.Y), scale, MathF.Max(1, lines.Thickness * scale), alpha);
        if (lines.ClipToRect)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        }
        lines.ForEachSegment(ref state, DrawSegment);
        if (lines.ClipToRect) Raylib.EndScissorMode();
    }

    private record struct LineState(UiLines Lines, Vector2 Origin, float Scale, float Thickness, float Alpha)
    {
        public int LastTo { get; set; } = -1;
    }

    private void DrawLabel(UiLabel label, Rectangle rect, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        FontFace face = _fonts.Get(label.FontSize * scale);
        if (label.Shadow)
        {
            float off = MathF.Max(1, MathF.Round(1.5f * scale));
            var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp(label.Color.A * alpha * 0.55f, 0, 255));
            if (Visible(shadow)) DrawText(label, face, label.Text, new Rectangle(rect.X + off, rect.Y + off, rect.Width, rect.Height), label.Align, shadow);
        }
        if (Visible(Fade(label.Color, alpha))) DrawText(label, face, label.Text, rect, label.Align, Fade(label.Color, alpha));
    }

    private void DrawButton(UiButton button, Rectangle rect, float alpha, float scale)
    {
        EColor c = button.Color;
        if (!button.Interactable) c = EColor.Lerp(c, new EColor(128, 128, 128, c.A), 0.65f).Scale(0.8f);
        else if (button.IsPressed) c = c.Scale(0.72f);
        else if (button.IsHovered) c = EColor.Lerp(c, new EColor(255, 255, 255, c.A), 0.18f);
        else if (button.IsFocused) c = EColor.Lerp(c, new EColor(255, 255, 255, c.A), 0.12f);
        float radius = button.CornerRadius * scale;
        Raylib_cs.Color fill = Fade(c, alpha);
        if (Visible(fill))
        {
            if (radius > 0.5f) RoundedFill(rect, Roundness(radius, rect), Segments(radius), fill);
            else Raylib.DrawRectangleRec(rect, fill);
        }
        if (button.IsFocused)
        {
            // The keyboard focus: a bright ring just outside the button.
            float gap = MathF.Max(2, 4 * scale), width = MathF.Max(2, 3 * scale);
            var ring = new Rectangle(rect.X - gap, rect.Y - gap, rect.Width + 2 * gap, rect.Height + 2 * gap);
            float ringRadius = radius + gap;
            Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ringRadius, ring), Segments(ringRadius), width, Fade(FocusRing, alpha));
        }

        EColor textColor = button.Interactable ? button.TextColor : EColor.Lerp(button.TextColor, new EColor(170, 170, 170, button.TextColor.A), 0.6f);
        Rectangle textRect = rect;
        if (button.Icon is { } icon)
        {
            Raylib_cs.Color iconTint = Fade(button.Interactable ? EColor.White : new EColor(190, 190, 190), alpha);
            if (string.IsNullOrEmpty(button.Label))
            {
                DrawSprite(icon, Inset(rect, MathF.Min(rect.Width, rect.Height) * 0.15f), true, iconTint);
            }
            else
            {
                float side = rect.Height * 0.62f, pad = rect.Height * 0.19f;
                DrawSprite(icon, new Rectangle(rect.X + pad, rect.Y + pad, side, side), true, iconTint);
                textRect = new Rectangle(rect.X + side + pad * 2, rect.Y, MathF.Max(1, rect.Width - side - pad * 3), rect.Height);
            }
        }
        if (!string.IsNullOrEmpty(button.Label) && Visible(Fade(textColor, alpha)))
            DrawText(button, _fonts.Get(button.FontSize * scale), button.Label, textRect, TextAlign.Center, Fade(textColor, alpha));
    }

    private static readonly EColor FocusRing = new(255, 214, 64);

    /// <summary>Lines of text are drawn as sprites made ahead (<see cref="TextSprites"/>), shapes with the same texture.</summary>
    private bool DrawsAhead => _sprites.Loaded && !Reference;

    /// <summary>The lines of text drawn ahead (the tests look at them).</summary>
    internal TextSprites Sprites => _sprites;

    private void DrawText(UiElement owner, FontFace face, string text, Rectangle rect, TextAlign align, Raylib_cs.Color color)
    {
        // Turned text samples between texels at its edges: glyph by glyph, as the atlas padding makes it right.
        bool ahead = DrawsAhead && !_turned;
        if (ahead) UseShapes(_sprites.Texture, _sprites.WhitePixel);
        else if (face.Owned) UseShapes(face.Font.Texture, face.WhitePixel);
        // A little slack so that text measured to fit exactly does not wrap on rounding.
        TextLines lines = _layouts.Get(owner, text, rect.Width + 1, face);
        float lineHeight = face.LineHeight;
        float top = rect.Y + (rect.Height - (lines.Count - 1) * lineHeight - face.PixelSize) / 2;
        ReadOnlySpan<char> span = text;
        for (int line = 0; line < lines.Count; line++)
        {
            TextLines.Line l = lines[line];
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - l.Width,
                _ => rect.X + (rect.Width - l.Width) / 2,
            };
            var at = new Vector2(x, top + line * lineHeight);
            if (ahead && _sprites.TryGet(face, text, l.Start, l.End, out TextSprites.Sprite sprite))
            {
                // At the pen's start rounded, as glyph by glyph: each texel lands on one pixel.
                if (!sprite.IsEmpty)
                    Raylib.DrawTexturePro(_sprites.Texture, sprite.Source,
                        new Rectangle(MathF.Round(at.X) + sprite.OffsetX, MathF.Round(at.Y) + sprite.OffsetY, sprite.Source.Width, sprite.Source.Height),
                        Vector2.Zero, 0, color);
            }
            else TextDraw.Line(face, span[l.Start..l.End], at, color, tight: !_turned && !Reference);
        }
    }

    /// <summary>Shapes drawn with the text's texture (its white corner) do not break the text's batch.</summary>
    private void UseShapes(Texture2D texture, Rectangle white)
    {
        if (_shapesTexture == texture.Id) return;
        _shapesTexture = texture.Id;
        Raylib.SetShapesTexture(texture, white);
    }

    /// <summary>Back to Raylib's own shapes texture, the lines drawn ahead freed (the font cache is going away).</summary>
    public void ResetShapes()
    {
        _shapesTexture = 0;
        Raylib.SetShapesTexture(GpuCache.White, new Rectangle(0, 0, 1, 1));
        _sprites.Dispose();
    }

    private const float Deg2Rad = MathF.PI / 180f;
    private static readonly float[] CornerAngles = [180f, 270f, 0f, 90f];

    /// <summary>
    /// A filled rounded rectangle with the window library's outline (the same corner points, computed
    /// as it does), drawn as one convex fan: the same pixels, each covered once, in about two thirds of
    /// its triangles (it draws each corner and five rectangles apart).
    /// </summary>
    private static void RoundedFill(Rectangle rec, float roundness, int segments, Raylib_cs.Color color)
    {
        if (Reference || segments < 4 || segments > 16 || roundness <= 0 || rec.Width < 1 || rec.Height < 1)
        {
            Raylib.DrawRectangleRounded(rec, roundness, segments, color);
            return;
        }
        if (roundness >= 1) roundness = 1;
        float radius = rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
        if (radius <= 0) return;
        float step = 90f / segments;
        float left = rec.X + radius, right = rec.X + rec.Width - radius, top = rec.Y + radius, bottom = rec.Y + rec.Height - radius;
        Span<Vector2> outline = stackalloc Vector2[4 * 17];
        int n = 0;
        // Round the outline corner by corner, each from its first angle to its last, with the angles
        // stepped as the library steps them (two steps at a time), so every point is the same float.
        for (int k = 0; k < 4; k++)
        {
            var centre = k switch { 0 => new Vector2(left, top), 1 => new Vector2(right, top), 2 => new Vector2(right, bottom), _ => new Vector2(left, bottom) };
            float angle = CornerAngles[k];
            for (int i = 0; i < segments / 2; i++)
            {
                outline[n++] = Arc(centre, angle, radius);
                outline[n++] = Arc(centre, angle + step, radius);
                angle += step * 2;
            }
            if (segments % 2 == 1)
            {
                outline[n++] = Arc(centre, angle, radius);
                outline[n++] = Arc(centre, angle + step, radius);
            }
            else outline[n++] = Arc(centre, angle, radius);
        }
        Texture2D shapes = Raylib.GetShapesTexture();
        Rectangle white = Raylib.GetShapesTextureRectangle();
        float u = (white.X + white.Width / 2) / shapes.Width, v = (white.Y + white.Height / 2) / shapes.Height;
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Quads (0, i + 2, i + 1, i) make the fan's triangles (0, i + 2, i + 1) and (0, i + 1, i):
        // backwards round the outline, the library's own winding.
        for (int i = 1; i + 2 < n; i += 2)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(outline[0], u, v);
            Vertex(outline[i + 2], u, v);
            Vertex(outline[i + 1], u, v);
            Vertex(outline[i], u, v);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Arc(Vector2 centre, float degrees, float radius) =>
        new(centre.X + MathF.Cos(Deg2Rad * degrees) * radius, centre.Y + MathF.Sin(Deg2Rad * degrees) * radius);

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Rectangle Fit(Rectangle r, float w, float h)
    {
        float s = MathF.Min(r.Width / Math.Max(1, w), r.Height / Math.Max(1, h));
        float fw = w * s, fh = h * s;
        return new Rectangle(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    private static Rectangle Inset(Rectangle r, float d) =>
        new(r.X + d, r.Y + d, MathF.Max(0, r.Width - 2 * d), MathF.Max(0, r.Height - 2 * d));

    private static float Roundness(float radius, Rectangle r) =>
        Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1);

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 16);

    private static Raylib_cs.Color Fade(EColor c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    /// <summary>A screen-space turn (degrees, clockwise positive as y points down) and a shift: p' = R(Angle) p + Translation.</summary>
    internal readonly record struct Placement(float Angle, Vector2 Translation)
    {
        public static Placement Identity => new(0, Vector2.Zero);

        public bool Rotated => MathF.Abs(Angle) > 0.001f || Translation != Vector2.Zero;

        public Vector2 Apply(Vector2 p) => Rotate(p, Angle) + Translation;

        /// <summary>An element turned <paramref name="counterClockwiseDegrees"/> about its pivot, inside its parent's placement.</summary>
        public static Placement Compose(Placement parent, float counterClockwiseDegrees, Vector2 pivot)
        {
            float own = -counterClockwiseDegrees;
            if (MathF.Abs(own) < 0.001f) return parent;
            Vector2 t = pivot - Rotate(pivot, own);
            return new Placement(parent.Angle + own, Rotate(t, parent.Angle) + parent.Translation);
        }
    }
}
