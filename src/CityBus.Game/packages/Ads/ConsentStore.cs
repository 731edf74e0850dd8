using System.Text.Json;
using System.Text.Json.Serialization;
using CityBus.Engine.Logging;

namespace CityBus.Game.Packages.Ads;

/// <summary>The player's answer to the advert consent question.</summary>
public enum ConsentChoice
{
    Accepted,
    Declined,
}

/// <summary>What the consent module keeps: the answer and when it was given.</summary>
public sealed record ConsentRecord(ConsentChoice Choice, DateTimeOffset DecidedAt);

/// <summary>Where the consent module keeps the player's answer (its own file, not the game's stored settings).</summary>
public interface IConsentStore
{
    /// <summary>The stored answer, or null when there is none (or it cannot be read).</summary>
    ConsentRecord? Load();

    void Save(ConsentRecord record);
}

/// <summary>Keeps the answer in memory only (tests, and runs without a data folder).</summary>
public sealed class MemoryConsentStore : IConsentStore
{
    public MemoryConsentStore(ConsentRecord? initial = null) => Record = initial;

    public ConsentRecord? Record { get; private set; }

    public int Saves { get; private set; }

    public ConsentRecord? Load() => Record;

    public void Save(ConsentRecord record)
    {
        Record = record;
        Saves++;
    }
}

/// <summary>
/// Keeps the answer in a small JSON file (consent.json beside the save). A damaged file is logged and
/// read as no answer, so the player is simply asked again; writes go through a temporary file so a
/// crash mid-write never leaves half a file.
/// </summary>
public sealed class FileConsentStore : IConsentStore
{
    public const string FileName = "consent.json";

    private readonly GameLog? _log;

    public FileConsentStore(string path, GameLog? log = null)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    public ConsentRecord? Load()
    {
        try
        {
            if (!File.Exists(Path)) return null;
            ConsentFile? file = JsonSerializer.Deserialize(File.ReadAllText(Path), ConsentJson.Default.ConsentFile);
            if (file is null || !Enum.TryParse(file.Choice, ignoreCase: false, out ConsentChoice choice) || !Enum.IsDefined(choice))
            {
                _log?.Warning($"The advert consent in {Path} is not readable; the player will be asked again.");
                return null;
            }
            return new ConsentRecord(choice, file.DecidedAt);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            _log?.Warning($"The advert consent in {Path} could not be read ({e.Message}); the player will be asked again.");
            return null;
        }
    }

    public void Save(ConsentRecord record)
    {
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string temp = Path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new ConsentFile(record.Choice.ToString(), record.DecidedAt), ConsentJson.Default.ConsentFile));
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The answer still holds for this run; the next launch asks again.
            _log?.Error($"The advert consent could not be saved to {Path}: {e.Message}");
        }
    }
}

internal sealed record ConsentFile(string Choice, DateTimeOffset DecidedAt);

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ConsentFile))]
internal sealed partial class ConsentJson : JsonSerializerContext;
