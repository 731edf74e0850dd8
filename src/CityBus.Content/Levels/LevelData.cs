using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CityBus.Content.Levels;

// The level file format. One JSON file per level, "levels/pick1.json" .. "levels/parking10.json" beside
// the game's binaries. Positions are [x, y, z] in metres (y up, north is -z); headings are degrees
// about the vertical, 0 facing north (-z), 90 facing west (-x), -90 east (+x): the bus's own convention.
// Every list may be left out; a level that does not name a thing does not have it.

/// <summary>A whole level: where the bus starts, the route it should drive, and everything on it.</summary>
public sealed class LevelData
{
    /// <summary>Format of the file; this build reads 1.</summary>
    public int Format { get; set; } = 1;

    /// <summary>"pick" or "parking".</summary>
    public string Mode { get; set; } = "";

    /// <summary>1 to 10 within its mode.</summary>
    public int Number { get; set; }

    public string Title { get; set; } = "";

    /// <summary>Where the level's start marker (pk_spN / pr_spN) stands.</summary>
    public PoseData? Start { get; set; }

    /// <summary>The way the bus is meant to go, in order; the autopilot follows it.</summary>
    public List<RoutePoint> Route { get; set; } = [];

    /// <summary>Tagged trigger volumes: turn prompts, arrows, scenery switches, reset triggers, beeps.</summary>
    public List<VolumeData> Triggers { get; set; } = [];

    /// <summary>Solid obstacles: tagged ones ("parkingfail", "plz") and plain walls and kerbs.</summary>
    public List<VolumeData> Obstacles { get; set; } = [];

    /// <summary>Where the reset triggers put the bus back: "sp1" .. "sp12".</summary>
    public List<ResetPointData> ResetPoints { get; set; } = [];

    public List<TollBoothData> TollBooths { get; set; } = [];

    public List<CrossingData> Crossings { get; set; } = [];

    /// <summary>The passenger stop of a pick route.</summary>
    public StopData? Stop { get; set; }

    /// <summary>The end of a pick route.</summary>
    public ArrivalData? Arrival { get; set; }

    /// <summary>The bay of a parking level.</summary>
    public BayData? Bay { get; set; }

    /// <summary>Cars that drive paths in this level, each path in a traffic group.</summary>
    public List<TrafficPathData> Traffic { get; set; } = [];

    /// <summary>Painted lines: parking bays, stop lines, hatching.</summary>
    public List<MarkingData> Markings { get; set; } = [];

    /// <summary>Cones, rocks, trees, lamps, parked cars and the like.</summary>
    public List<PropData> Props { get; set; } = [];
}

public sealed class PoseData
{
    public Vector3 At { get; set; }
    public float Heading { get; set; }
}

/// <summary>What the driver does at a route point.</summary>
public static class RouteActions
{
    /// <summary>Drive through.</summary>
    public const string None = "";
    /// <summary>Stop before the toll booth's barrier and pay.</summary>
    public const string Toll = "toll";
    /// <summary>Stop before the crossing's barriers until they lift.</summary>
    public const string Crossing = "crossing";
    /// <summary>Stop at the passenger stop and open the door.</summary>
    public const string Stop = "stop";
    /// <summary>The arrival of a pick route.</summary>
    public const string Arrive = "arrive";
    /// <summary>The parking bay: stop inside it.</summary>
    public const string Bay = "bay";

    public static readonly string[] All = [None, Toll, Crossing, Stop, Arrive, Bay];
}

public sealed class RoutePoint
{
    public Vector3 At { get; set; }

    /// <summary>One of <see cref="RouteActions"/>; empty to drive through.</summary>
    public string Action { get; set; } = "";

    /// <summary>The leg to this point is driven in reverse (a bay entered backwards).</summary>
    public bool Reverse { get; set; }

    /// <summary>Speed to hold on the leg to this point, km/h; 0 lets the driver choose.</summary>
    public float Speed { get; set; }
}

/// <summary>A box volume: a trigger or a solid obstacle.</summary>
public sealed class VolumeData
{
    /// <summary>A tag from the game's list of tags, or empty for an untagged wall or kerb.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Centre of the box.</summary>
    public Vector3 At { get; set; }

    /// <summary>Full size of the box (width x, height y, length z before the heading).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public float Heading { get; set; }

    /// <summary>How it is drawn: see <see cref="Looks"/>; empty draws nothing (an invisible trigger).</summary>
    public string Look { get; set; } = "";

    /// <summary>Object name in the scene; the tag when left out.</summary>
    public string Name { get; set; } = "";
}

/// <summary>The ways a volume may be drawn.</summary>
public static class Looks
{
    public const string None = "";
    /// <summary>A floating arrow pointing along the heading (the "arrow" markers).</summary>
    public const string Arrow = "arrow";
    /// <summary>Traffic cones along the box.</summary>
    public const string Cones = "cones";
    /// <summary>Striped bollards at the corners.</summary>
    public const string Bollards = "bollards";
    /// <summary>A concrete block or wall filling the box.</summary>
    public const string Wall = "wall";
    /// <summary>A raised kerb filling the box.</summary>
    public const string Kerb = "kerb";
    /// <summary>A parked car in the box.</summary>
    public const string Car = "car";
    /// <summary>A red-and-white barrier board.</summary>
    public const string Barrier = "barrier";
    /// <summary>A glowing ring on the road (arrival, stop).</summary>
    public const string Ring = "ring";

    public static readonly string[] All = [None, Arrow, Cones, Bollards, Wall, Kerb, Car, Barrier, Ring];
}

public sealed class ResetPointData
{
    /// <summary>"sp1" .. "sp12".</summary>
    public string Name { get; set; } = "";
    public Vector3 At { get; set; }
    public float Heading { get; set; }
}

public sealed class TollBoothData
{
    /// <summary>Centre of the lane at the barrier.</summary>
    public Vector3 At { get; set; }

    /// <summary>The heading of traffic through the booth.</summary>
    public float Heading { get; set; }

    /// <summary>The barrier animation the toll component opens in this level: "tool_ani1" .. "tool_ani9".</summary>
    public string Barrier { get; set; } = "";

    /// <summary>The "toolcube" volume before the barrier.</summary>
    public VolumeData? Trigger { get; set; }
}

public sealed class CrossingData
{
    /// <summary>Where the road centre meets the track.</summary>
    public Vector3 At { get; set; }

    /// <summary>The heading of the road through the crossing.</summary>
    public float RoadHeading { get; set; }

    /// <summary>Width of the road at the crossing, metres.</summary>
    public float RoadWidth { get; set; } = 14;

    /// <summary>How far the track runs each way from the crossing, metres.</summary>
    public float TrackHalfLength { get; set; } = 260;

    /// <summary>The train's speed, m/s; it crosses the road about half-way through its run.</summary>
    public float TrainSpeed { get; set; } = 24;

    /// <summary>The "traincube" volume on the approach.</summary>
    public VolumeData? Trigger { get; set; }
}

public sealed class StopData
{
    /// <summary>The shelter, on the pavement.</summary>
    public Vector3 At { get; set; }

    /// <summary>The direction the shelter faces (towards the road).</summary>
    public float Heading { get; set; }

    /// <summary>The "start_parking" volume in the lane beside the shelter.</summary>
    public VolumeData? Trigger { get; set; }

    /// <summary>The passengers' walk from the shelter towards the kerb; they finish at the bus's door.</summary>
    public List<Vector3> Walk { get; set; } = [];

    /// <summary>How many passengers wait and board.</summary>
    public int Passengers { get; set; } = 4;
}

public sealed class ArrivalData
{
    /// <summary>The "arrive" volume.</summary>
    public VolumeData? Trigger { get; set; }

    /// <summary>Text on the terminus sign.</summary>
    public string Sign { get; set; } = "";
}

public sealed class BayData
{
    /// <summary>Centre of the bay.</summary>
    public Vector3 At { get; set; }

    /// <summary>The heading the bus should have in the bay.</summary>
    public float Heading { get; set; }

    /// <summary>Width (x) and length (z) of the painted bay; y is ignored.</summary>
    public Vector3 Size { get; set; } = new(4, 0, 14);

    /// <summary>Whether the bay is meant to be entered in reverse.</summary>
    public bool Reverse { get; set; }

    /// <summary>The "parkingpark" volume inside the bay.</summary>
    public VolumeData? Trigger { get; set; }
}

/// <summary>Traffic on one path.</summary>
public sealed class TrafficPathData
{
    /// <summary>"agent" (waypoints) or "spline".</summary>
    public string Kind { get; set; } = "";

    /// <summary>
    /// The traffic group the cars belong to: "car2", "motor_cars" or "motor_cars2" (switched by the level
    /// table and route events, all hidden in a parking level), or "level": kept under the level's own
    /// root and shown with it, the moving cars of a parking lot.
    /// </summary>
    public string Group { get; set; } = "";

    /// <summary>
    /// The loop, driven in order and back to the first point; traffic keeps to the right. A spline runs a
    /// smooth curve through the points: give each corner a few points round it and one about 12 m before
    /// and after, or the curve swings wide of the lane on the straights.
    /// </summary>
    public List<Vector3> Points { get; set; } = [];

    /// <summary>Cruising speed, m/s.</summary>
    public float Speed { get; set; } = 7;

    /// <summary>Cars spread along the path.</summary>
    public int Cars { get; set; } = 1;

    /// <summary>Extra "backcube" volumes that stop these cars (stop lines, a crossing).</summary>
    public List<VolumeData> Holds { get; set; } = [];

    /// <summary>
    /// Optional, added later in format 1 (files without it read as before): the tag the cars carry.
    /// Empty, the default: a hit only bumps. "parkingfail", in a parking level only: hitting one of these
    /// cars costs a chance like any marked obstacle.
    /// </summary>
    public string Tag { get; set; } = "";
}

public sealed class MarkingData
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    /// <summary>Line width, metres.</summary>
    public float Width { get; set; } = 0.15f;

    /// <summary>"white", "yellow" or "red".</summary>
    public string Color { get; set; } = "white";
}

public sealed class PropData
{
    /// <summary>One of <see cref="PropKinds"/>.</summary>
    public string Prefab { get; set; } = "";
    public Vector3 At { get; set; }
    public float Heading { get; set; }
    public float Scale { get; set; } = 1;
}

public static class PropKinds
{
    public const string Cone = "cone";
    public const string Rock = "rock";
    public const string Tree = "tree";
    public const string Lamp = "lamp";
    public const string Bench = "bench";
    public const string ParkedCar = "parked_car";
    public const string Hedge = "hedge";

    public static readonly string[] All = [Cone, Rock, Tree, Lamp, Bench, ParkedCar, Hedge];
}

public static class TrafficGroups
{
    /// <summary>Cars that belong to the level itself rather than to a traffic group.</summary>
    public const string Level = "level";
}

public static class TrafficKinds
{
    public const string Agent = "agent";
    public const string Spline = "spline";
}

/// <summary>Reads and writes [x, y, z].</summary>
public sealed class Vector3ArrayConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected [x, y, z]");
        Span<float> v = stackalloc float[3];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n >= 3) throw new JsonException("expected [x, y, z]: three numbers");
            float f = reader.GetSingle();
            if (!float.IsFinite(f)) throw new JsonException("a coordinate is not a finite number");
            v[n++] = f;
        }
        if (n != 3) throw new JsonException("expected [x, y, z]: three numbers");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(MathF.Round(value.X, 3));
        writer.WriteNumberValue(MathF.Round(value.Y, 3));
        writer.WriteNumberValue(MathF.Round(value.Z, 3));
        writer.WriteEndArray();
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
    RespectNullableAnnotations = true,
    Converters = [typeof(Vector3ArrayConverter)])]
[JsonSerializable(typeof(LevelData))]
public sealed partial class LevelJsonContext : JsonSerializerContext;
