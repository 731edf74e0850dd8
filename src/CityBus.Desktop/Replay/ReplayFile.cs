using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using CityBus.Content.Level;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Game.Flow;

namespace CityBus.Desktop.Replay;

/// <summary>
/// What a replay starts from: the game's version, how the run was launched (level or scene, the advert
/// mode, the consent answer), every seed, the stored values and preferences at the start; and how it
/// ended, so that a playback can tell whether it arrived at the same state.
/// </summary>
public sealed record ReplayHeader
{
    public int Format { get; set; } = ReplayFile.Format;
    public string Version { get; set; } = "";
    public string RecordedAt { get; set; } = "";
    public string? Level { get; set; }
    public string? Scene { get; set; }
    public bool Autopilot { get; set; }
    public string Ads { get; set; } = "fill";

    /// <summary>The --consent answer given in advance ("accept", "decline"), if any.</summary>
    public string? Consent { get; set; }

    /// <summary>The answer the consent file held at the start ("Accepted", "Declined"), if any.</summary>
    public string? ConsentStored { get; set; }
    public Dictionary<string, int> Seeds { get; set; } = new(StringComparer.Ordinal);
    public long FixedStepTicks { get; set; }
    public Dictionary<string, int> Stored { get; set; } = new(StringComparer.Ordinal);
    public JsonElement Preferences { get; set; }

    /// <summary>The first frame of the part the replay is about (F9's last 60 s); earlier frames lead up to it.</summary>
    public int ClipStart { get; set; }
    public int Frames { get; set; }
    public ReplayState? End { get; set; }
}

/// <summary>The state a run ended in, exact to the bit: frames, physics ticks, game time, the bus's pose, the stored values.</summary>
public sealed record ReplayState
{
    public int Frames { get; init; }
    public long PhysicsTicks { get; init; }
    public long GameTicks { get; init; }
    public string? Scene { get; init; }

    /// <summary>The bus's position (x, y, z) and rotation (x, y, z, w) as the bits of each float, in hex; null outside a level.</summary>
    public string[]? Bus { get; init; }

    /// <summary>The same, readable (for the log and whoever opens the file).</summary>
    public string? BusText { get; init; }
    public Dictionary<string, int> Stored { get; init; } = new(StringComparer.Ordinal);

    public static ReplayState Capture(App app, int frames)
    {
        string[]? bus = null;
        string? text = null;
        if (app.Scenes.Active is { } scene && GameplayScene.PartsOf(scene) is { } parts)
        {
            Vector3 p = parts.Gameplay.Owner.Transform.Position;
            Quaternion q = parts.Gameplay.Owner.Transform.Rotation;
            bus = [Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W)];
            text = string.Create(CultureInfo.InvariantCulture, $"({p.X:R}, {p.Y:R}, {p.Z:R})");
        }
        var stored = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string key in StoredKeys.All) stored[key] = app.Settings.GetInt(key);
        return new ReplayState
        {
            Frames = frames,
            PhysicsTicks = app.PhysicsTickCount,
            GameTicks = app.Clock.GameTicks,
            Scene = app.Scenes.Active?.Name,
            Bus = bus,
            BusText = text,
            Stored = stored,
        };
    }

    /// <summary>Null when the two states are the same; otherwise what differs, in words.</summary>
    public string? Difference(ReplayState other)
    {
        var d = new List<string>();
        if (Frames != other.Frames) d.Add($"frames {Frames} and {other.Frames}");
        if (PhysicsTicks != other.PhysicsTicks) d.Add($"physics ticks {PhysicsTicks} and {other.PhysicsTicks}");
        if (GameTicks != other.GameTicks) d.Add($"game time {GameTicks} and {other.GameTicks} ticks");
        if (Scene != other.Scene) d.Add($"scene '{Scene}' and '{other.Scene}'");
        if (!(Bus ?? []).SequenceEqual(other.Bus ?? [])) d.Add($"the bus at {BusText ?? "-"} and {other.BusText ?? "-"}");
        foreach (string key in Stored.Keys.Union(other.Stored.Keys).Order(StringComparer.Ordinal))
        {
            int a = Stored.GetValueOrDefault(key), b = other.Stored.GetValueOrDefault(key);
            if (a != b) d.Add($"stored '{key}' {a} and {b}");
        }
        return d.Count == 0 ? null : string.Join(", ", d);
    }

    private static string Bits(float v) => BitConverter.SingleToUInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ReplayHeader))]
internal sealed partial class ReplayJson : JsonSerializerContext;

/// <summary>A replay as read from its file: the header and the recorded input.</summary>
public sealed record LoadedReplay(ReplayHeader Header, InputTrack Track);

/// <summary>
/// The replay file: a fixed opening line, the format number, the header (JSON), the input stream
/// (deflated), then a SHA-256 of everything before it, so that a damaged or edited file is refused
/// instead of playing something else. Written through a temporary file renamed into place.
/// </summary>
public static class ReplayFile
{
    public const int Format = 1;
    public const string Extension = ".replay";
    private static readonly byte[] Magic = "CITYBUS REPLAY\n"u8.ToArray();
    private const int MaxHeaderBytes = 4 << 20;
    private const int MaxTrackBytes = 256 << 20;

    /// <summary>The version a replay must be recorded by: this build's (its commit included).</summary>
    public static string GameVersion { get; } =
        typeof(StoredKeys).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(StoredKeys).Assembly.GetName().Version?.ToString() ?? "unknown";

    public static byte[] ToBytes(ReplayHeader header, byte[] track)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(header, ReplayJson.Default.ReplayHeader);
        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(track);
        using var all = new MemoryStream();
        using (var w = new BinaryWriter(all, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            w.Write(json.Length);
            w.Write(json);
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        byte[] digest = SHA256.HashData(all.GetBuffer().AsSpan(0, (int)all.Length));
        all.Write(digest);
        return all.ToArray();
    }

    /// <summary>Writes the file whole or not at all: a temporary file beside it, then a rename.</summary>
    public static void Write(string path, ReplayHeader header, byte[] track)
    {
        byte[] bytes = ToBytes(header, track);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Reads and checks a replay; null with one line saying why it cannot be played.</summary>
    public static LoadedReplay? Read(string path, out string? problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) { problem = $"--replay '{path}' is a folder; name a replay file"; return null; }
            if (!info.Exists) { problem = $"--replay '{path}': no such file"; return null; }
            if (info.Length > MaxHeaderBytes + MaxTrackBytes) { problem = $"--replay '{path}' is too large to be a replay"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"--replay '{path}' cannot be read ({e.Message})";
            return null;
        }
        return Parse(bytes, path, out problem);
    }

    public static LoadedReplay? Parse(byte[] bytes, string name, out string? problem)
    {
        problem = null;
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = $"--replay '{name}' is not a CityBus replay file";
            return null;
        }
        int format = BitConverter.ToInt32(bytes, Magic.Length);
        if (format != Format)
        {
            problem = $"--replay '{name}' is in replay format {format}; this version of CityBus ({GameVersion}) plays format {Format}";
            return null;
        }
        if (bytes.Length < Magic.Length + 4 + 4 + 4 + 32 ||
            !SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32)))
        {
            problem = $"--replay '{name}' is damaged or has been altered (its checksum does not match)";
            return null;
        }
        ReplayHeader? header;
        byte[] track;
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 32, writable: false));
            r.ReadBytes(Magic.Length + 4);
            int headerLength = r.ReadInt32();
            if (headerLength is < 2 or > MaxHeaderBytes) throw new InvalidDataException("the header's length is out of range");
            header = JsonSerializer.Deserialize(r.ReadBytes(headerLength), ReplayJson.Default.ReplayHeader);
            int trackLength = r.ReadInt32();
            if (trackLength < 0 || trackLength > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("the input stream's length is out of range");
            using var packed = new MemoryStream(r.ReadBytes(trackLength));
            using var inflate = new DeflateStream(packed, CompressionMode.Decompress);
            using var plain = new MemoryStream();
            // A file that inflates without end is refused, not followed until memory runs out.
            byte[] chunk = new byte[81920];
            for (int n; (n = inflate.Read(chunk)) > 0;)
            {
                if (plain.Length + n > MaxTrackBytes) throw new InvalidDataException("its input stream inflates beyond any run's");
                plain.Write(chunk, 0, n);
            }
            track = plain.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or EndOfStreamException or IOException)
        {
            problem = $"--replay '{name}' is damaged ({e.Message})";
            return null;
        }
        if (header is null || header.End is null)
        {
            problem = $"--replay '{name}' is damaged (no header)";
            return null;
        }
        if (header.Version != GameVersion)
        {
            problem = $"--replay '{name}' was recorded by CityBus {header.Version}; this is {GameVersion}, which cannot play it the same";
            return null;
        }
        InputTrack? input = InputTrack.Read(track, out string? why);
        if (input is null || input.FrameCount != header.Frames)
        {
            problem = $"--replay '{name}' is damaged ({why ?? $"{input?.FrameCount} frames where the header says {header.Frames}"})";
            return null;
        }
        return new LoadedReplay(header, input);
    }
}
