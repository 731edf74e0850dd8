using System.Numerics;

namespace CityBus.Engine.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates and optional vertex colours, 16-bit
/// indices (so at most 65,535 vertices). Immutable once built; hosts upload it on first use.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, Color[]? colors = null)
    {
        if (positions.Length > ushort.MaxValue) throw new ArgumentException("Too many vertices for 16-bit indices.");
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Vertex arrays differ in length.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public Color[]? Colors { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A simpler stand-in drawn for a moving mesh once its bounding sphere's radius spans fewer than
    /// <see cref="FarBelowPixels"/> pixels on the screen: detail that small costs a software renderer
    /// the same set-up per triangle as detail that shows.
    /// </summary>
    public Mesh? Far { get; private init; }

    /// <summary>The on-screen radius, in pixels, under which <see cref="Far"/> is drawn instead.</summary>
    public float FarBelowPixels { get; private init; }

    /// <summary>This mesh with <paramref name="far"/> drawn in its place under <paramref name="belowPixels"/> (same data, shared).</summary>
    public Mesh WithFar(Mesh far, float belowPixels)
    {
        ArgumentNullException.ThrowIfNull(far);
        if (!(belowPixels > 0) || !float.IsFinite(belowPixels)) throw new ArgumentOutOfRangeException(nameof(belowPixels), belowPixels, "A positive number of pixels.");
        return new Mesh(Name, Positions, Normals, Uvs, Indices, Colors) { Far = far, FarBelowPixels = belowPixels };
    }
}

/// <summary>Builds meshes for the primitives the scenes use.</summary>
public static class Meshes
{
    private static readonly Lazy<Mesh> UnitBox = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> UnitCylinder = new(() => Cylinder(0.5f, 1f, 20));
    private static readonly Lazy<Mesh> UnitPlane = new(() => Plane(1, 1));

    /// <summary>A 1 m cube centred on the origin (scale the object to size it).</summary>
    public static Mesh Cube => UnitBox.Value;

    /// <summary>A cylinder of diameter 1 m and height 1 m along Y, centred on the origin.</summary>
    public static Mesh UnitCylinderY => UnitCylinder.Value;

    /// <summary>A 1 m square in the XZ plane facing up.</summary>
    public static Mesh UnitPlaneXZ => UnitPlane.Value;

    /// <summary>A box of the given full size centred on the origin; each face maps the whole texture scaled by <paramref name="uvPerMetre"/> (0: once per face).</summary>
    public static Mesh Box(Vector3 size, float uvPerMetre = 0)
    {
        var b = new MeshBuilder("box");
        Vector3 h = size / 2;
        // Each face: normal, then two axes spanning it.
        AddFace(b, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h, size, uvPerMetre);
        AddFace(b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h, size, uvPerMetre);
        AddFace(b, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h, size, uvPerMetre);
        AddFace(b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h, size, uvPerMetre);
        AddFace(b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h, size, uvPerMetre);
        AddFace(b, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h, size, uvPerMetre);
        return b.Build();
    }

    private static void AddFace(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h, Vector3 size, float uvPerMetre)
    {
        float hu = MathF.Abs(Vector3.Dot(u, h)), hv = MathF.Abs(Vector3.Dot(v, h)), hn = MathF.Abs(Vector3.Dot(n, h));
        Vector3 c = n * hn;
        float su = uvPerMetre > 0 ? MathF.Abs(Vector3.Dot(u, size)) * uvPerMetre : 1;
        float sv = uvPerMetre > 0 ? MathF.Abs(Vector3.Dot(v, size)) * uvPerMetre : 1;
        b.Quad(c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv, n,
            new Vector2(0, sv), new Vector2(su, sv), new Vector2(su, 0), new Vector2(0, 0));
    }

    /// <summary>A flat rectangle in the XZ plane facing up, centred on the origin, the texture repeated <paramref name="tiles"/> times.</summary>
    public static Mesh Plane(float width, float depth, float tilesU = 1, float tilesV = 1)
    {
        var b = new MeshBuilder("plane");
        float hw = width / 2, hd = depth / 2;
        b.Quad(new(-hw, 0, hd), new(hw, 0, hd), new(hw, 0, -hd), new(-hw, 0, -hd), Vector3.UnitY,
            new(0, tilesV), new(tilesU, tilesV), new(tilesU, 0), new(0, 0));
        return b.Build();
    }

    /// <summary>A closed cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 20)
    {
        var b = new MeshBuilder("cylinder");
        float hh = height / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, -MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, -MathF.Sin(a1));
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            int s = b.Count;
            b.Vertex(d0 * radius + new Vector3(0, -hh, 0), d0, new(u0, 1));
            b.Vertex(d1 * radius + new Vector3(0, -hh, 0), d1, new(u1, 1));
            b.Vertex(d1 * radius + new Vector3(0, hh, 0), d1, new(u1, 0));
            b.Vertex(d0 * radius + new Vector3(0, hh, 0), d0, new(u0, 0));
            b.Triangle(s, s + 1, s + 2);
            b.Triangle(s, s + 2, s + 3);
            // Caps.
            int t = b.Count;
            b.Vertex(new(0, hh, 0), Vector3.UnitY, new(0.5f, 0.5f));
            b.Vertex(d0 * radius + new Vector3(0, hh, 0), Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            b.Vertex(d1 * radius + new Vector3(0, hh, 0), Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.Triangle(t, t + 1, t + 2);
            int u = b.Count;
            b.Vertex(new(0, -hh, 0), -Vector3.UnitY, new(0.5f, 0.5f));
            b.Vertex(d1 * radius + new Vector3(0, -hh, 0), -Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.Vertex(d0 * radius + new Vector3(0, -hh, 0), -Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            b.Triangle(u, u + 1, u + 2);
        }
        return b.Build();
    }
}

/// <summary>Accumulates vertices and triangles (counter-clockwise front faces).</summary>
public sealed class MeshBuilder
{
    private readonly string _name;
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<ushort> _i = new();
    private bool _hasColors;

    public MeshBuilder(string name) => _name = name;

    public int Count => _p.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        _p.Add(position);
        _n.Add(normal);
        _uv.Add(uv);
        _c.Add(color ?? Color.White);
        _hasColors |= color.HasValue;
        return _p.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _i.Add((ushort)a);
        _i.Add((ushort)b);
        _i.Add((ushort)c);
    }

    /// <summary>Adds a quad a-b-c-d, counter-clockwise seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color? color = null)
    {
        int s = Count;
        Vertex(a, normal, ua, color);
        Vertex(b, normal, ub, color);
        Vertex(c, normal, uc, color);
        Vertex(d, normal, ud, color);
        Triangle(s, s + 1, s + 2);
        Triangle(s, s + 2, s + 3);
    }

    /// <summary>Appends another mesh transformed by a matrix (static batching uses this).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int s = Count;
        Matrix4x4.Invert(transform, out Matrix4x4 inv);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            Color c = mesh.Colors?[i] ?? Color.White;
            if (tint is { } t) c = new Color((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), (byte)(c.A * t.A / 255));
            Vertex(Vector3.Transform(mesh.Positions[i], transform), n, mesh.Uvs[i], c);
        }
        foreach (ushort index in mesh.Indices) _i.Add((ushort)(s + index));
        _hasColors |= tint.HasValue || mesh.Colors is not null;
    }

    public Mesh Build() => new(_name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _hasColors ? _c.ToArray() : null);
}
