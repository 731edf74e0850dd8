/*
 * Stores a colour as four bytes and derives new values from it, clamping before float results are
 * cast back to bytes.
 */
namespace CityBus.Engine.Rendering;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// The casts keep the low 8 bits, so 0xFF8000 gives (255, 128, 0) and bits above 23 are
    /// ignored.
    /// </summary>
    public static Color FromHex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Color WithAlpha(byte a) => this with { A = a };

    public Color Scale(float f) => new(
        (byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each channel between its two ends, so the byte casts cannot overflow; they
        // truncate, so 0 to 255 at 0.5 gives 127.
        t = Math.Clamp(t, 0, 1);
        return new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}
