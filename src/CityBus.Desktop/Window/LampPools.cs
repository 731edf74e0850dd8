using System.Diagnostics;
using System.Numerics;
using CityBus.Engine.Logging;
using CityBus.Engine.Rendering;
using Raylib_cs;
using EColor = CityBus.Engine.Rendering.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace CityBus.Desktop.Window;

/// <summary>One lamp that does not move, as baked: position, colour times intensity, range.</summary>
internal readonly record struct PoolLamp(Vector3 Position, Vector3 Color, float Range);

/// <summary>
/// The light that lamps which never move (street lamps) throw round them, worked out once into a map
/// over the ground (x and z) instead of per pixel for every draw near them: a software renderer pays
/// for each lamp of the per-pixel loop on every pixel of a draw the lamp reaches, and one city square
/// is reached by eight. Per texel: what the lamp loop gives a face looking up at <see cref="GroundY"/>
/// (so the pools on the road are the same), what it gives a side facing the lamps at
/// <see cref="SideY"/> (kerbs, posts, walls, trees), and the mean way to the lamps along the ground, which
/// the shader turns a side's facing against. The light's colour is the lamps' mean (<see cref="Tint"/>):
/// street lamps are all of one colour.
/// </summary>
internal sealed class PoolBake
{
    /// <summary>Height the map is worked out for: between the road and the pavement's top.</summary>
    public const float GroundY = 0.05f;

    /// <summary>Height the side light is worked out for: the middle of what a driver sees of kerbs, posts and walls near a lamp.</summary>
    public const float SideY = 1.2f;

    /// <summary>Light stored per texel is divided by this (an 8-bit texel then holds 0..Scale).</summary>
    public const float Scale = 2;

    /// <summary>Texels per metre at most; a larger city gets coarser texels, the map's side staying within <see cref="MaxSide"/>.</summary>
    public const float FinestTexel = 0.5f;

    public const int MaxSide = 2048;

    /// <summary>Occupancy cells (metres) for the cheap question whether a box is reached by any pool.</summary>
    private const float CellSize = 8;

    private readonly int[] _cellSums;
    private readonly int _cellsX, _cellsZ;

    private PoolBake(Vector2 origin, float texel, int width, int height, byte[] pixels, Vector3 tint, float top, float bottom, int[] cellSums, int cellsX, int cellsZ)
    {
        Tint = tint;
        Origin = origin;
        Texel = texel;
        Width = width;
        Height = height;
        Pixels = pixels;
        Top = top;
        Bottom = bottom;
        _cellSums = cellSums;
        _cellsX = cellsX;
        _cellsZ = cellsZ;
    }

    /// <summary>World x and z of the map's first texel's corner.</summary>
    public Vector2 Origin { get; }
    public float Texel { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// RGBA rows from the smallest z: the light on a face looking up and on a side facing the lamps (in
    /// units of <see cref="Tint"/>, divided by <see cref="Scale"/>), and the way to the lamps (x, z, as 0.5 + v / 2).
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>The lamps' colour (times intensity) per unit of the map's light.</summary>
    public Vector3 Tint { get; }

    /// <summary>The highest lamp: faces at its height or above get no pool.</summary>
    public float Top { get; }

    /// <summary>The lowest point any lamp reaches.</summary>
    public float Bottom { get; }

    public Vector2 Size => new(Width * Texel, Height * Texel);

    /// <summary>Bakes the lamps given; null when none lights anything.</summary>
    public static PoolBake? Of(IReadOnlyList<PoolLamp> lamps)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        float top = float.MinValue, bottom = float.MaxValue;
        // Each lamp as a colour of strength 1 times its strength: the map holds strengths, the tint the colour.
        Vector3 tint = Vector3.Zero;
        float strengths = 0;
        foreach (PoolLamp l in lamps)
        {
            float strength = StrengthOf(l);
            if (!(strength > 0)) continue;
            tint += l.Color;
            strengths += strength;
            minX = MathF.Min(minX, l.Position.X - l.Range);
            maxX = MathF.Max(maxX, l.Position.X + l.Range);
            minZ = MathF.Min(minZ, l.Position.Z - l.Range);
            maxZ = MathF.Max(maxZ, l.Position.Z + l.Range);
            top = MathF.Max(top, l.Position.Y);
            bottom = MathF.Min(bottom, l.Position.Y - l.Range);
        }
        if (!(strengths > 0)) return null;
        tint /= strengths;
        float texel = MathF.Max(FinestTexel, MathF.Max(maxX - minX, maxZ - minZ) / (MaxSide - 2));
        // One dark texel round the edge: the clamped sampler gives nothing outside the map.
        var origin = new Vector2(minX - texel, minZ - texel);
        int width = Math.Min(MaxSide, (int)MathF.Ceiling((maxX - minX) / texel) + 2);
        int height = Math.Min(MaxSide, (int)MathF.Ceiling((maxZ - minZ) / texel) + 2);
        var up = new float[width * height];
        var side = new float[width * height];
        var way = new Vector2[width * height];
        foreach (PoolLamp l in lamps)
        {
            float strength = StrengthOf(l);
            if (!(strength > 0)) continue;
            float dy = GroundY - l.Position.Y, sy = SideY - l.Position.Y;
            float r2 = l.Range * l.Range;
            if (dy >= 0) continue;
            int x0 = Math.Max(0, (int)((l.Position.X - l.Range - origin.X) / texel));
            int x1 = Math.Min(width - 1, (int)((l.Position.X + l.Range - origin.X) / texel));
            int z0 = Math.Max(0, (int)((l.Position.Z - l.Range - origin.Y) / texel));
            int z1 = Math.Min(height - 1, (int)((l.Position.Z + l.Range - origin.Y) / texel));
            for (int z = z0; z <= z1; z++)
            {
                float dz = origin.Y + (z + 0.5f) * texel - l.Position.Z;
                for (int x = x0; x <= x1; x++)
                {
                    float dx = origin.X + (x + 0.5f) * texel - l.Position.X;
                    float flat = dx * dx + dz * dz;
                    int t = z * width + x;
                    // As the lamp loop lights a face looking up: fall-off squared, softened facing.
                    float dd = flat + dy * dy;
                    float fall = 1 - dd / r2;
                    if (fall > 0) up[t] += strength * fall * fall * MathF.Sqrt(-dy / MathF.Sqrt(dd));
                    // And a side turned to the lamp, a little higher up.
                    float ds = flat + sy * sy;
                    float fallSide = 1 - ds / r2;
                    if (fallSide <= 0 || flat < 1e-6f) continue;
                    float rho = MathF.Sqrt(flat);
                    float lit = strength * fallSide * fallSide * MathF.Sqrt(rho / MathF.Sqrt(ds));
                    side[t] += lit;
                    way[t] += new Vector2(-dx, -dz) * (lit / rho);
                }
            }
        }
        var pixels = new byte[width * height * 4];
        int cellsX = (int)MathF.Ceiling(width * texel / CellSize), cellsZ = (int)MathF.Ceiling(height * texel / CellSize);
        var lit2 = new int[cellsX * cellsZ];
        for (int z = 0; z < height; z++)
            for (int x = 0; x < width; x++)
            {
                int t = z * width + x, i = t * 4;
                // The mean way to the lamps, weighted by what each gives a side: of length 1 where one lamp
                // lights the place, shorter where lamps on opposite sides both do.
                Vector2 w = side[t] > 0 ? way[t] / side[t] : Vector2.Zero;
                pixels[i] = ToByte(up[t] / Scale);
                pixels[i + 1] = ToByte(side[t] / Scale);
                pixels[i + 2] = ToByte(0.5f + w.X / 2);
                pixels[i + 3] = ToByte(0.5f + w.Y / 2);
                if (pixels[i] + pixels[i + 1] > 0)
                    lit2[Math.Min(cellsZ - 1, (int)(z * texel / CellSize)) * cellsX + Math.Min(cellsX - 1, (int)(x * texel / CellSize))] = 1;
            }
        // Summed over the cells below and left of each, so any box is one lookup of four corners.
        var sums = new int[(cellsX + 1) * (cellsZ + 1)];
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
                sums[(z + 1) * (cellsX + 1) + x + 1] = lit2[z * cellsX + x] + sums[z * (cellsX + 1) + x + 1] + sums[(z + 1) * (cellsX + 1) + x] - sums[z * (cellsX + 1) + x];
        return new PoolBake(origin, texel, width, height, pixels, tint, top, bottom, sums, cellsX, cellsZ);
    }

    /// <summary>The brightest channel of a lamp's colour; 0 for a lamp that lights nothing or stands nowhere.</summary>
    private static float StrengthOf(PoolLamp l) =>
        l.Range > 0 && float.IsFinite(l.Position.X + l.Position.Y + l.Position.Z) ? MathF.Max(0, MathF.Max(l.Color.X, MathF.Max(l.Color.Y, l.Color.Z))) : 0;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// <summary>The baked light on a face looking up at a ground point (bilinear, as the sampler reads it), for tests and checks.</summary>
    public Vector3 Sample(float x, float z) => Tint * (Read(x, z).X * Scale);

    /// <summary>The baked light on a side facing the lamps, and the way to them along the ground, at a ground point.</summary>
    public (Vector3 Light, Vector2 Way) SampleSide(float x, float z)
    {
        Vector4 t = Read(x, z);
        return (Tint * (t.Y * Scale), new Vector2(t.Z, t.W) * 2 - Vector2.One);
    }

    private Vector4 Read(float x, float z)
    {
        float u = (x - Origin.X) / Texel - 0.5f, v = (z - Origin.Y) / Texel - 0.5f;
        int x0 = (int)MathF.Floor(u), z0 = (int)MathF.Floor(v);
        float fx = u - x0, fz = v - z0;
        return Vector4.Lerp(Vector4.Lerp(TexelAt(x0, z0), TexelAt(x0 + 1, z0), fx), Vector4.Lerp(TexelAt(x0, z0 + 1), TexelAt(x0 + 1, z0 + 1), fx), fz);
    }

    private Vector4 TexelAt(int x, int z)
    {
        x = Math.Clamp(x, 0, Width - 1);
        z = Math.Clamp(z, 0, Height - 1);
        int i = (z * Width + x) * 4;
        return new Vector4(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) / 255;
    }

    /// <summary>Whether any pool lies within the box (by cells of a few metres: a little generous, never short).</summary>
    public bool Reaches(Vector3 boxMin, Vector3 boxMax)
    {
        if (boxMin.Y >= Top || boxMax.Y <= Bottom) return false;
        int x0 = Math.Max(0, (int)MathF.Floor((boxMin.X - Origin.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((boxMin.Z - Origin.Y) / CellSize));
        int x1 = Math.Min(_cellsX - 1, (int)MathF.Floor((boxMax.X - Origin.X) / CellSize));
        int z1 = Math.Min(_cellsZ - 1, (int)MathF.Floor((boxMax.Z - Origin.Y) / CellSize));
        if (x1 < x0 || z1 < z0) return false;
        int w = _cellsX + 1;
        int count = _cellSums[(z1 + 1) * w + x1 + 1] - _cellSums[z0 * w + x1 + 1] - _cellSums[(z1 + 1) * w + x0] + _cellSums[z0 * w + x0];
        return count > 0;
    }
}

/// <summary>
/// Keeps the pool map of a scene's still lamps on the GPU: baked again on a worker when the set of lit
/// still lamps changes (the city's lamps come on at dusk; a city has hundreds, a bake takes tens of
/// milliseconds), nothing per frame otherwise. Until a bake is ready the lamps are drawn per pixel as
/// any other, so the picture does not wait for it.
/// </summary>
internal sealed class LampPools : IDisposable
{
    private readonly GameLog _log;
    private readonly List<PoolLamp> _lamps = new();
    private HashCode _hash;
    private bool _gathering;
    // The lamps last gathered, the lamps the map on the GPU holds, and the bake under way (if any).
    private int _signature, _bakedSignature;
    private Task<PoolBake?>? _pending;
    private int _pendingSignature, _pendingCount;
    private Stopwatch? _pendingClock;

    public LampPools(GameLog log) => _log = log;

    /// <summary>The map on the GPU; null when no still lamp is lit.</summary>
    public PoolBake? Bake { get; private set; }

    public Texture2D Texture { get; private set; }

    /// <summary>Whether the map holds exactly the still lamps lit now: only then do draws take it instead of the loop.</summary>
    public bool Ready => Bake is not null && _bakedSignature == _signature;

    /// <summary>Bumped whenever the map changes (the shaders' pool uniforms follow it).</summary>
    public int Version { get; private set; }

    public void Begin()
    {
        _lamps.Clear();
        _hash = new HashCode();
        _gathering = true;
    }

    /// <summary>Whether the light is one the map takes: a lit point light marked as never moving.</summary>
    public static bool Takes(Light l) =>
        l.Kind == LightKind.Point && l.IsStatic && l.IsActiveAndEnabled && !l.Owner.IsDestroyed && l.Intensity > 0 && l.Range > 0;

    public void Add(Light l)
    {
        var lamp = new PoolLamp(l.Transform.Position, Rgb(l.Color) * l.Intensity, l.Range);
        _lamps.Add(lamp);
        _hash.Add(lamp);
    }

    /// <summary>Ends the gathering: takes a finished bake, and starts one when the lamps are not those of the map.</summary>
    public void End()
    {
        if (!_gathering) return;
        _gathering = false;
        _signature = _lamps.Count == 0 ? 0 : _hash.ToHashCode() | 1;
        if (_pending is { IsCompleted: true } done)
        {
            _pending = null;
            PoolBake? bake = done.IsCompletedSuccessfully ? done.Result : null;
            if (done.Exception is { } e) _log.Warning($"The street lamps' pools could not be baked ({e.InnerException?.Message}); they are lit per pixel.");
            Swap(bake, _pendingSignature);
            if (bake is not null)
                _log.Info($"Baked the pools of {_pendingCount} still lamps into a {bake.Width}x{bake.Height} map ({bake.Texel:0.##} m texels) in {_pendingClock!.Elapsed.TotalMilliseconds:0} ms.");
        }
        if (_signature == _bakedSignature || _pending is not null && _pendingSignature == _signature) return;
        if (_signature == 0)
        {
            Swap(null, 0);
            return;
        }
        if (_pending is not null) return; // the next frame starts the bake of what is lit then
        PoolLamp[] lamps = _lamps.ToArray();
        _pendingSignature = _signature;
        _pendingCount = lamps.Length;
        _pendingClock = Stopwatch.StartNew();
        _pending = StartBake(lamps);
    }

    // Its own method: a lambda capturing a local of End would cost End a closure on every call, every frame.
    private static Task<PoolBake?> StartBake(PoolLamp[] lamps) => Task.Run(() => PoolBake.Of(lamps));

    private void Swap(PoolBake? bake, int signature)
    {
        Release();
        Bake = bake;
        if (bake is not null) Texture = Upload(bake);
        _bakedSignature = signature;
        Version++;
    }

    private static unsafe Texture2D Upload(PoolBake bake)
    {
        Texture2D tex;
        fixed (byte* p = bake.Pixels)
        {
            var image = new Image { Data = p, Width = bake.Width, Height = bake.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private void Release()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        Bake = null;
    }

    private static Vector3 Rgb(EColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose() => Release();
}
