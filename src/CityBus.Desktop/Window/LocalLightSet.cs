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
    private readonly Vector3[] _spotPos = new Vector3[Light.MaxSpotLights], _spotDir = new Vector3[Light.MaxSpotLights];
    private readonly Vector3[] _spotColor = new Vector3[Light.MaxSpotLights], _spotParams = new Vector3[Light.MaxSpotLights];
    private readonly float[] _spotScore = new float[Light.MaxSpotLights];
    private readonly Vector3[] _pointPos = new Vector3[Light.MaxPointLights], _pointColor = new Vector3[Light.MaxPointLights];
    private readonly float[] _pointRange = new float[Light.MaxPointLights], _pointScore = new float[Light.MaxPointLights];

    public int SpotCount { get; private set; }
    public int PointCount { get; private set; }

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

    public void Clear() => SpotCount = PointCount = 0;

    /// <summary>Offers a light seen from <paramref name="eye"/>; one that is off, dark or of no reach is not taken.</summary>
    public void Offer(Light l, Vector3 eye)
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
        else AddPoint(score, pos, color, l.Range);
    }

    internal void AddSpot(float score, Vector3 pos, Vector3 dir, Vector3 color, Vector3 rangeAndCone)
    {
        int count = SpotCount;
        int at = MakeRoom(_spotScore, ref count, score, out int moved);
        SpotCount = count;
        if (at < 0) return;
        MoveDown(_spotPos, at, moved);
        MoveDown(_spotDir, at, moved);
        MoveDown(_spotColor, at, moved);
        MoveDown(_spotParams, at, moved);
        _spotPos[at] = pos;
        _spotDir[at] = dir;
        _spotColor[at] = color;
        _spotParams[at] = rangeAndCone;
    }

    internal void AddPoint(float score, Vector3 pos, Vector3 color, float range)
    {
        int count = PointCount;
        int at = MakeRoom(_pointScore, ref count, score, out int moved);
        PointCount = count;
        if (at < 0) return;
        MoveDown(_pointPos, at, moved);
        MoveDown(_pointColor, at, moved);
        MoveDown(_pointRange, at, moved);
        _pointPos[at] = pos;
        _pointColor[at] = color;
        _pointRange[at] = range;
    }

    /// <summary>The lights whose reach (a sphere of their range; a spot's cone is not narrowed) meets the sphere given.</summary>
    public int MaskFor(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < SpotCount; i++)
            if (Meets(centre, radius, _spotPos[i], _spotParams[i].X)) mask |= 1 << i;
        for (int i = 0; i < PointCount; i++)
            if (Meets(centre, radius, _pointPos[i], _pointRange[i])) mask |= 1 << (Light.MaxSpotLights + i);
        return mask;
    }

    /// <summary>
    /// The lights whose reach meets a box (a static batch is merged in world space; a city square is far
    /// wider than tall, so its box is much tighter than a sphere round it).
    /// </summary>
    public int MaskFor(Vector3 boxMin, Vector3 boxMax)
    {
        int mask = 0;
        for (int i = 0; i < SpotCount; i++)
            if (Meets(boxMin, boxMax, _spotPos[i], _spotParams[i].X)) mask |= 1 << i;
        for (int i = 0; i < PointCount; i++)
            if (Meets(boxMin, boxMax, _pointPos[i], _pointRange[i])) mask |= 1 << (Light.MaxSpotLights + i);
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
        for (int i = 0; i < SpotCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            SpotPosOut[spots] = _spotPos[i];
            SpotDirOut[spots] = _spotDir[i];
            SpotColorOut[spots] = _spotColor[i];
            Vector3 p = _spotParams[i];
            SpotShaderParamsOut[spots] = p with { X = 1 / (p.X * p.X) };
            spots++;
        }
        points = 0;
        for (int i = 0; i < PointCount; i++)
        {
            if ((mask & (1 << (Light.MaxSpotLights + i))) == 0) continue;
            PointPosOut[points] = _pointPos[i];
            PointColorOut[points] = _pointColor[i];
            PointInvRange2Out[points] = 1 / (_pointRange[i] * _pointRange[i]);
            points++;
        }
        return spots;
    }

    /// <summary>
    /// Keeps the best (lowest) scores in order: returns the slot for the new light, or -1 when it does not
    /// make the cut, with <paramref name="moved"/> entries from that slot on to be moved down one place
    /// (<see cref="MoveDown"/>) in the scores' parallel arrays.
    /// </summary>
    private static int MakeRoom(float[] scores, ref int count, float score, out int moved)
    {
        moved = 0;
        int capacity = scores.Length;
        if (count == capacity && score >= scores[count - 1]) return -1;
        int last = count < capacity ? count++ : capacity - 1;
        int j = last;
        while (j > 0 && scores[j - 1] > score) j--;
        moved = last - j;
        MoveDown(scores, j, moved);
        scores[j] = score;
        return j;
    }

    private static void MoveDown<T>(T[] items, int slot, int moved) => Array.Copy(items, slot, items, slot + 1, moved);

    private static Vector3 Rgb(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
