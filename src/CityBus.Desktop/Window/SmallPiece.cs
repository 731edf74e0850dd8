using System.Numerics;

namespace CityBus.Desktop.Window;

/// <summary>
/// Loose pieces of a merged mesh: triangles joined through shared corners (a hydrant's body, a bin's lid,
/// a bench's leg, a lamp's head). Far off, a whole piece spans less than a pixel and its triangles cost
/// the renderer their setup for nothing. Leaving out a whole piece, unlike a triangle of a wall, opens no
/// hole: the pixel it might have touched shows what is behind it, as it would when the sample missed it.
/// A piece no larger than <see cref="MaxSize"/> across gets a class that bounds its size; a view leaves
/// its run out once such a piece, from that eye, would span under <see cref="MinPixels"/>, counting
/// only the part of its colour that the fog leaves: deep in the fog a piece is all but the fog's
/// colour, which is the sky's at the horizon behind it.
/// </summary>
internal static class SmallPiece
{
    public const float MaxSize = 2;
    public const float MinPixels = 1;

    // Classes: 1 + size bucket; 0 is none. Each bucket's upper bound stands for its pieces, so that a
    // class never leaves out one that would still show.
    private static readonly float[] Sizes = [0.25f, 0.5f, 1, MaxSize];

    /// <summary>The class of a piece by the diagonal of its box: 0 unless it is small enough (or not a number).</summary>
    public static byte ClassOf(float size)
    {
        if (!(size <= MaxSize)) return 0;
        int s = 0;
        while (Sizes[s] < size) s++;
        return (byte)(1 + s);
    }

    /// <summary>The size a class stands for; 0 for none.</summary>
    public static float SizeOf(byte piece) => piece == 0 ? 0 : Sizes[piece - 1];

    /// <summary>
    /// Whether a piece of the run's class, at the run's nearest to the eye, would span at least
    /// <see cref="MinPixels"/> once weighed by <paramref name="fogLeaves"/> (1 for none): a span of s
    /// seen from d or further covers at most s / d radians.
    /// </summary>
    public static bool Shows(in MeshRange range, Vector3 eye, float pixelsPerRadian, float fogLeaves = 1)
    {
        float d = MathF.Max(Vector3.Distance(eye, range.Centre) - range.Radius, 0.01f);
        return range.PieceSize / d * pixelsPerRadian * fogLeaves >= MinPixels;
    }

    /// <summary>
    /// The part of a surface's own colour that the fog leaves at a depth (clip w): one less the lit
    /// shader's smoothstep over the fog's range; 1 without fog, or for a depth that is not a number.
    /// </summary>
    public static float FogLeaves(float depth, Vector2 fog)
    {
        if (!(fog.Y > fog.X) || float.IsNaN(depth)) return 1;
        float f = Math.Clamp((depth - fog.X) / (fog.Y - fog.X), 0, 1);
        return 1 - f * f * (3 - 2 * f);
    }

    /// <summary>
    /// The class of each triangle's piece. Corners at the very same point join, whatever their normal or
    /// uv (a box's faces each have their own corners); so do the corners of one triangle.
    /// </summary>
    public static byte[] Classes(Vector3[] positions, ushort[] indices)
    {
        int n = positions.Length;
        var parent = new int[n];
        for (int i = 0; i < n; i++) parent[i] = i;
        // Open addressing on the corners' bits: a merge of tens of thousands of corners runs this at
        // load, and a dictionary of vectors took several times as long.
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(2 * n, 16));
        int mask = size - 1;
        var slots = new int[size];
        Array.Fill(slots, -1);
        for (int i = 0; i < n; i++)
        {
            Vector3 v = positions[i];
            uint x = BitConverter.SingleToUInt32Bits(v.X), y = BitConverter.SingleToUInt32Bits(v.Y), z = BitConverter.SingleToUInt32Bits(v.Z);
            uint h = (x * 0x9E3779B1u) ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
            int at = (int)((h ^ (h >> 15)) & (uint)mask);
            while (true)
            {
                int j = slots[at];
                if (j < 0)
                {
                    slots[at] = i;
                    break;
                }
                Vector3 w = positions[j];
                if (BitConverter.SingleToUInt32Bits(w.X) == x && BitConverter.SingleToUInt32Bits(w.Y) == y && BitConverter.SingleToUInt32Bits(w.Z) == z)
                {
                    Union(parent, i, j);
                    break;
                }
                at = (at + 1) & mask;
            }
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            Union(parent, indices[t], indices[t + 1]);
            Union(parent, indices[t], indices[t + 2]);
        }
        var min = new Vector3[n];
        var max = new Vector3[n];
        Array.Fill(min, new Vector3(float.MaxValue));
        Array.Fill(max, new Vector3(float.MinValue));
        for (int i = 0; i < n; i++)
        {
            int r = Find(parent, i);
            min[r] = Vector3.Min(min[r], positions[i]);
            max[r] = Vector3.Max(max[r], positions[i]);
        }
        var classes = new byte[indices.Length / 3];
        for (int t = 0; t < classes.Length; t++)
        {
            int r = Find(parent, indices[3 * t]);
            classes[t] = ClassOf((max[r] - min[r]).Length());
        }
        return classes;
    }

    private static int Find(int[] parent, int x)
    {
        while (parent[x] != x)
        {
            parent[x] = parent[parent[x]];
            x = parent[x];
        }
        return x;
    }

    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b) parent[a] = b;
    }
}
