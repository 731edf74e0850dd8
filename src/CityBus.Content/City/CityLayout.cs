using System.Text.Json;
using System.Text.Json.Serialization;
using CityBus.Engine.Logging;

namespace CityBus.Content.City;

/// <summary>
/// The city's plan, read from levels/city.json: a grid of avenues (running north-south, at an x) and
/// streets (east-west, at a z) within a rectangle, districts that say which scenery set a block belongs
/// to and how it is built, parks, railway corridors kept clear of buildings, and the mountain ring.
/// The generator turns it into geometry; nothing of the city is placed by hand.
/// </summary>
public sealed class CityLayout
{
    public int Seed { get; set; } = 7;

    /// <summary>The rectangle the street grid fills: minX, minZ, maxX, maxZ.</summary>
    public float[] Bounds { get; set; } = [-300, -60, 300, 300];

    public List<RoadLine> Avenues { get; set; } = [];
    public List<RoadLine> Streets { get; set; } = [];

    /// <summary>Blocks in these rectangles belong to a scenery set and are built in its style.</summary>
    public List<District> Districts { get; set; } = [];

    /// <summary>Blocks whose centre lies in one of these rectangles are parks.</summary>
    public List<Area> Parks { get; set; } = [];

    /// <summary>North-south railway corridors (x of the track, width kept free).</summary>
    public List<RailCorridor> Rails { get; set; } = [];

    /// <summary>Radius of the mountain ring around the origin.</summary>
    public float MountainRadius { get; set; } = 480;

    /// <summary>The grass ground's half size.</summary>
    public float GroundHalfSize { get; set; } = 900;

    public static CityLayout Default { get; } = new()
    {
        Avenues = [new() { At = -240 }, new() { At = -120 }, new() { At = 0, Width = 16 }, new() { At = 120 }, new() { At = 240 }],
        Streets = [new() { At = -60 }, new() { At = 0 }, new() { At = 120, Width = 16 }, new() { At = 240 }],
    };

    /// <summary>What makes a plan unusable, or null when it is sound.</summary>
    public static string? Problem(CityLayout l)
    {
        if (l.Bounds.Length != 4 || !(l.Bounds[0] < l.Bounds[2]) || !(l.Bounds[1] < l.Bounds[3]))
            return "bounds must be four numbers, minX minZ maxX maxZ, with each min below its max";
        if (l.Avenues.Count == 0 || l.Streets.Count == 0) return "there must be avenues and streets";
        for (int i = 0; i < l.Avenues.Count; i++)
            if (l.Avenues[i] is null || !(l.Avenues[i].Width is > 0 and < 60)) return $"avenues[{i}].width: more than 0 and below 60 m";
        for (int i = 0; i < l.Streets.Count; i++)
            if (l.Streets[i] is null || !(l.Streets[i].Width is > 0 and < 60)) return $"streets[{i}].width: more than 0 and below 60 m";
        if (l.Avenues.Count + l.Streets.Count > 60) return "at most 60 avenues and streets in all";
        if (l.Districts.Contains(null!) || l.Parks.Contains(null!) || l.Rails.Contains(null!)) return "a district, park or rail entry is null";
        if (!(l.GroundHalfSize > 0) || !(l.MountainRadius > 0)) return "groundHalfSize and mountainRadius must be more than 0";
        return null;
    }

    public static CityLayout Load(string path, GameLog log)
    {
        try
        {
            CityLayout? layout = JsonSerializer.Deserialize(File.ReadAllText(path), CityJsonContext.Default.CityLayout);
            string? problem = layout is null ? "empty" : Problem(layout);
            if (problem is null) return layout!;
            log.Error($"City layout {Path.GetFileName(path)}: {problem}; using the built-in plan.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            string where = e is JsonException j && j.Path is { Length: > 0 } p ? $" at {p}" : "";
            log.Error($"City layout {Path.GetFileName(path)}{where}: {e.Message.Split(" Path:")[0]}; using the built-in plan.");
        }
        return Default;
    }
}

public sealed class RoadLine
{
    /// <summary>x of an avenue, z of a street.</summary>
    public float At { get; set; }

    /// <summary>Carriageway width, kerb to kerb.</summary>
    public float Width { get; set; } = 14;

    public string Name { get; set; } = "";
}

public class Area
{
    public float MinX { get; set; }
    public float MinZ { get; set; }
    public float MaxX { get; set; }
    public float MaxZ { get; set; }

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

public sealed class District : Area
{
    /// <summary>The scenery object the blocks go under: "city", "m_env", "new_env", "stooop", "stp_8".</summary>
    public string Set { get; set; } = "city";

    /// <summary>"downtown", "residential", "warehouses", "towers", "outskirts".</summary>
    public string Style { get; set; } = "downtown";
}

public sealed class RailCorridor
{
    public float X { get; set; }
    public float Width { get; set; } = 14;
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, RespectNullableAnnotations = true)]
[JsonSerializable(typeof(CityLayout))]
public sealed partial class CityJsonContext : JsonSerializerContext;
