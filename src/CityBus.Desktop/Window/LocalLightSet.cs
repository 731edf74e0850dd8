using System.Numerics;
using CityBus.Engine.Rendering;
using EColor = CityBus.Engine.Rendering.Color;

namespace CityBus.Desktop.Window;

/// <summary>
/// The spot and point lights a view uses: the nearest to the camera (by how close their reach comes),
/// at most <see cref="Light.MaxSpotLights"/> and <see cref="Light.MaxPointLights"/>, kept in order.
/// Each draw asks which of them reach its bounds (<see cref="MaskFor"/>), so a draw no lamp reaches
/// takes the cheap shader and the others loop only over the lamps that can touch them.
/// </summary>
internal sealed class LocalLightSet
{
    private readonly record struct Spot(Vector3 Position, Vector3 Direction, Vector3 Color, float Range, float CosOuter, float CosInner);

    private readonly record struct Point(Vector3 Position, Vector3 Color, float Range, bool Baked);

    private readonly Spot[] _spots = new Spot[Light.MaxSpotLights];
    private readonly float[] _spotScore = new float[Light.MaxSpotLights];
    private readonly Point[] _points = new Point[Light.MaxPointLights];
    private readonly float[] _pointScore = new float[Light.MaxPointLights];
    private int _spotCount, _pointCount;

    public int SpotCount => _spotCount;
    public int PointCount => _pointCount;

    /// <summary>Every light picked: a draw that cannot be bounded (a stream of moving parts) takes them all.</summary>
    public int All => (1 << SpotCount) - 1 | ((1 << PointCount) - 1) << Light.MaxSpotLights;

    // The subset of the last Gather, in the shader's layout: ranges go up as 1 / range^2.
    public Vector3[] SpotPosOut { get; } = new Vector3[Light.MaxSpotLights];
    public Vector3[] SpotDirOut { get; } = new Vector3[Light.MaxSpotLights];
    public Vector3[] SpotColorOut { get; } = new Vector3[Light.MaxSpotLights];
    public Vector3[] SpotShaderParamsOut { get; } = new Vector3[Light.MaxSpotLights];
    public Vector3[] PointPosOut { get; } = new Vector3[Light.MaxPointLights];
    public Vector3[] PointColorOut { get; } = new Vector3[Light.MaxPointLights];
    public float[] PointInvRange2Out { get; } = new float[Light.MaxPointLights];

    public void Clear() => _spotCount = _pointCount = 0;

    /// <summary>
    /// The points whose light on still things is in the pool map (<see cref="LampPools"/>): still draws
    /// leave them out of their loop; moving ones (the bus, the cars) still take them per pixel.
    /// </summary>
    public int Baked
    {
        get
        {
            int mask = 0;
            for (int i = 0; i < _pointCount; i++)
                if (_points[i].Baked) mask |= 1 << (Light.MaxSpotLights + i);
            return mask;
        }
    }

    /// <summary>Offers a light seen from <paramref name="eye"/>; one that is off, dark or of no reach is not taken.</summary>
    /// <param name="baked">The light is in the pool map too (see <see cref="Baked"/>).</param>
    public void Offer(Light l, Vector3 eye, bool baked = false)
    {
        if (l.Kind == LightKind.Directional || !l.IsActiveAndEnabled || l.Owner.IsDestroyed) return;
        if (!(l.Intensity > 0) || !(l.Range > 0)) return;
        Vector3 pos = l.Transform.Position;
        float score = Vector3.Distance(eye, pos) - l.Range;
        Vector3 color = Rgb(l.Color) * l.Intensity;
        if (l.Kind == LightKind.Spot)
        {
            (float cosOuter, float cosInner) = Light.ConeCosines(l.SpotAngle, l.SpotSoftness);
            AddSpot(score, pos, Vector3.Normalize(l.Transform.Forward), color, new Vector3(l.Range, cosOuter, cosInner));
        }
        else AddPoint(score, pos, color, l.Range, baked);
    }

    internal void AddSpot(float score, Vector3 pos, Vector3 dir, Vector3 color, Vector3 rangeAndCone) =>
        Insert(_spots, _spotScore, ref _spotCount, score, new Spot(pos, dir, color, rangeAndCone.X, rangeAndCone.Y, rangeAndCone.Z));

    internal void AddPoint(float score, Vector3 pos, Vector3 color, float range, bool baked = false) =>
        Insert(_points, _pointScore, ref _pointCount, score, new Point(pos, color, range, baked));

    /// <summary>The lights whose reach (a sphere of their range; a spot's cone is not narrowed) meets the sphere given.</summary>
    public int MaskFor(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < _spotCount; i++)
            if (Meets(centre, radius, _spots[i].Position, _spots[i].Range)) mask |= 1 << i;
        for (int i = 0; i < _pointCount; i++)
            if (Meets(centre, radius, _points[i].Position, _points[i].Range)) mask |= 1 << (Light.MaxSpotLights + i);
        return mask;
    }

    /// <summary>
    /// The lights whose reach meets a box (a static batch is merged in world space; a city square is far
    /// wider than tall, so its box is much tighter than a sphere round it).
    /// </summary>
    public int MaskFor(Vector3 boxMin, Vector3 boxMax)
    {
        int mask = 0;
        for (int i = 0; i < _spotCount; i++)
            if (Meets(boxMin, boxMax, _spots[i].Position, _spots[i].Range)) mask |= 1 << i;
        for (int i = 0; i < _pointCount; i++)
            if (Meets(boxMin, boxMax, _points[i].Position, _points[i].Range)) mask |= 1 << (Light.MaxSpotLights + i);
        return mask;
    }

    private static bool Meets(Vector3 boxMin, Vector3 boxMax, Vector3 pos, float range) =>
        Vector3.DistanceSquared(Vector3.Clamp(pos, boxMin, boxMax), pos) < range * range;

    private static bool Meets(Vector3 centre, float radius, Vector3 pos, float range)
    {
        float reach = radius + range;
        return Vector3.DistanceSquared(centre, pos) < reach * reach;
    }

    /// <summary>Copies the lights of <paramref name="mask"/> into the Out arrays, nearest first; returns the spots and points taken.</summary>
    public int Gather(int mask, out int points)
    {
        int spots = 0;
        for (int i = 0; i < _spotCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            Spot l = _spots[i];
            SpotPosOut[spots] = l.Position;
            SpotDirOut[spots] = l.Direction;
            SpotColorOut[spots] = l.Color;
            SpotShaderParamsOut[spots] = new Vector3(1 / (l.Range * l.Range), l.CosOuter, l.CosInner);
            spots++;
        }
        points = 0;
        for (int i = 0; i < _pointCount; i++)
        {
            if ((mask & (1 << (Light.MaxSpotLights + i))) == 0) continue;
            Point l = _points[i];
            PointPosOut[points] = l.Position;
            PointColorOut[points] = l.Color;
            PointInvRange2Out[points] = 1 / (l.Range * l.Range);
            points++;
        }
        return spots;
    }

    /// <summary>
    /// Keeps the best (lowest) scores in order, at most as many as the arrays hold: the new light goes
    /// into its place and the worse ones move down one, the worst falling off a full list.
    /// </summary>
    private static void Insert<T>(T[] items, float[] scores, ref int count, float score, T item)
    {
        int capacity = scores.Length;
        if (count == capacity && score >= scores[count - 1]) return;
        int last = count < capacity ? count++ : capacity - 1;
        int j = last;
        while (j > 0 && scores[j - 1] > score) j--;
        Array.Copy(scores, j, scores, j + 1, last - j);
        Array.Copy(items, j, items, j + 1, last - j);
        scores[j] = score;
        items[j] = item;
    }

    private static Vector3 Rgb(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
