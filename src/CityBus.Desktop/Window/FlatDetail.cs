using System.Numerics;

namespace CityBus.Desktop.Window;

/// <summary>
/// Low, flat triangles (lane markings, kerbs, paving, zebra stripes, far road) shrink with the square of
/// their distance, foreshortened, not with the distance alone: far off, thousands of them are each less
/// than a pixel tall and cost the renderer their setup for nothing. A triangle lower than
/// <see cref="MaxHeight"/> and no longer than <see cref="MaxLength"/> gets a class that bounds its size;
/// a view leaves its run out once such a triangle, from that eye, would be under <see cref="MinPixels"/>
/// tall on the screen (in a fogged material, counting only what the fog leaves of it; see
/// <see cref="SmallPiece.FogLeaves"/>). Anything taller, or longer (the ground), is always drawn.
/// </summary>
internal static class FlatDetail
{
    public const float MaxHeight = 0.4f;
    public const float MaxLength = 64;
    public const float MinPixels = 0.5f;

    // Classes: 1 + length bucket * Heights.Length + height bucket; 0 is none. Each bucket's upper bound
    // stands for its triangles, so that a class never leaves out one that would still show.
    private static readonly float[] Lengths = [1, 4, 16, MaxLength];
    private static readonly float[] Heights = [0.1f, MaxHeight];

    /// <summary>The class of a triangle (world space): 0 unless it is low and short enough.</summary>
    public static byte ClassOf(Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 size = Vector3.Max(a, Vector3.Max(b, c)) - Vector3.Min(a, Vector3.Min(b, c));
        float height = size.Y, length = MathF.Max(size.X, size.Z);
        if (!(height <= MaxHeight) || !(length <= MaxLength)) return 0;
        int l = 0, h = 0;
        while (Lengths[l] < length) l++;
        while (Heights[h] < height) h++;
        return (byte)(1 + l * Heights.Length + h);
    }

    /// <summary>The bounds a class stands for (length, height); zeros for none.</summary>
    public static (float Length, float Height) SizeOf(byte detail) =>
        detail == 0 ? (0, 0) : (Lengths[(detail - 1) / Heights.Length], Heights[(detail - 1) % Heights.Length]);

    /// <summary>
    /// Whether a triangle of the run's class, at the run's nearest to the eye, would be at least
    /// <see cref="MinPixels"/> tall: it stands up by its height over the distance, and its length
    /// foreshortened by the eye's height over the run adds to that. Every bound is taken the generous way
    /// (the run's nearest point, its lowest, its class's largest size), so nothing that would show is left out.
    /// </summary>
    public static bool Shows(in MeshRange range, Vector3 eye, float pixelsPerRadian)
    {
        float d = MathF.Max(Vector3.Distance(eye, range.Centre) - range.Radius, 0.01f);
        float above = MathF.Max(eye.Y - range.Bottom, 0);
        float tall = range.DetailHeight / d + range.DetailLength * above / (d * d);
        return tall * pixelsPerRadian >= MinPixels;
    }
}
