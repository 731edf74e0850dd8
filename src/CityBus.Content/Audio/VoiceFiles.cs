using System.Reflection;
using CityBus.Engine.Audio;
using NVorbis;

namespace CityBus.Content.Audio;

/// <summary>Where the voice prompt files are read from (the shipped ones, or a test's).</summary>
public interface IVoiceFiles
{
    /// <summary>Opens the named file, or returns null when there is no such file.</summary>
    Stream? Open(string fileName);
}

/// <summary>The voice prompt files and their decoding (Ogg Vorbis, mono or mixed down to mono).</summary>
public static class VoiceFiles
{
    public const string TurnLeft = "turn-left.ogg";
    public const string TurnRight = "turn-right.ogg";
    public const string PleaseOpenDoor = "please-open-the-door.ogg";
    public const string DriveSafe = "drive-safe.ogg";
    public const string Please = "passenger-please.ogg";

    /// <summary>Every voice file the game ships.</summary>
    public static IReadOnlyList<string> Names { get; } = [TurnLeft, TurnRight, PleaseOpenDoor, DriveSafe, Please];

    /// <summary>Longest prompt accepted: a file longer than this is taken for a wrong one.</summary>
    public const double MaxSeconds = 10;

    /// <summary>The files embedded in this assembly.</summary>
    public static IVoiceFiles Embedded { get; } = new EmbeddedVoiceFiles();

    /// <summary>
    /// Decodes one voice file into a clip with <paramref name="caption"/>. Null, with a one-line reason in
    /// <paramref name="problem"/>, when the file is missing, damaged, empty or implausible.
    /// </summary>
    public static SoundClip? TryDecode(IVoiceFiles files, string fileName, string caption, out string? problem)
    {
        problem = null;
        Stream? stream;
        try { stream = files.Open(fileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Voice file '{fileName}' could not be opened ({e.Message}); a tone plays instead.";
            return null;
        }
        if (stream is null)
        {
            problem = $"Voice file '{fileName}' is missing; a tone plays instead.";
            return null;
        }
        using (stream)
        {
            try
            {
                float[]? samples = Decode(stream, out int rate, out string? why);
                if (samples is not null) return new SoundClip("voice " + Path.GetFileNameWithoutExtension(fileName), rate, samples) { Caption = caption };
                problem = $"Voice file '{fileName}' is damaged ({why}); a tone plays instead.";
                return null;
            }
            // NVorbis reports a broken stream with a range of exception types; none of them may stop the game.
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                problem = $"Voice file '{fileName}' is damaged ({e.GetType().Name}: {e.Message}); a tone plays instead.";
                return null;
            }
        }
    }

    private static float[]? Decode(Stream stream, out int rate, out string? why)
    {
        using var reader = new VorbisReader(stream, closeOnDispose: false);
        rate = reader.SampleRate;
        int channels = reader.Channels;
        why = null;
        if (channels < 1 || rate < 8000 || rate > 96000) { why = $"{channels} channels at {rate} Hz"; return null; }
        var mono = new List<float>(Math.Clamp((int)Math.Min(reader.TotalSamples, int.MaxValue), 0, (int)(MaxSeconds * rate)));
        var buffer = new float[4096 * channels];
        long limit = (long)(MaxSeconds * rate);
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i + channels <= read; i += channels)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++) sum += buffer[i + c];
                float v = sum / channels;
                mono.Add(float.IsFinite(v) ? Math.Clamp(v, -1, 1) : 0);
            }
            if (mono.Count > limit) { why = $"longer than {MaxSeconds} s"; return null; }
        }
        if (mono.Count < rate / 20) { why = "no sound in it"; return null; }
        return mono.ToArray();
    }

    private sealed class EmbeddedVoiceFiles : IVoiceFiles
    {
        private static readonly Assembly Assembly = typeof(VoiceFiles).Assembly;

        public Stream? Open(string fileName) => Assembly.GetManifestResourceStream("CityBus.Voice." + fileName);
    }
}

/// <summary>Voice files read from a folder (the voice tool's output, tests' fixtures).</summary>
public sealed class FolderVoiceFiles(string folder) : IVoiceFiles
{
    public Stream? Open(string fileName)
    {
        // Only plain file names: the name never chooses a folder.
        if (fileName != Path.GetFileName(fileName)) return null;
        string path = Path.Combine(folder, fileName);
        return File.Exists(path) ? File.OpenRead(path) : null;
    }
}
