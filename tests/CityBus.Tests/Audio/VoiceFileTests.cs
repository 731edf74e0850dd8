using CityBus.Content.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Game;
using CityBus.Tests.Ads;

namespace CityBus.Tests.Audio;

public class VoiceFileTests
{
    /// <summary>The shipped files, with some replaced or taken away.</summary>
    private sealed class Files(Dictionary<string, byte[]?> replaced) : IVoiceFiles
    {
        public Stream? Open(string fileName)
        {
            if (!replaced.TryGetValue(fileName, out byte[]? bytes)) return VoiceFiles.Embedded.Open(fileName);
            return bytes is null ? null : new MemoryStream(bytes);
        }
    }

    private static byte[] Shipped(string name)
    {
        using Stream s = VoiceFiles.Embedded.Open(name)!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "missing", "is missing" },
        { "empty", "is damaged" },
        { "not ogg", "is damaged" },
        { "cut short", "is damaged" },
        { "pages scrambled", "is damaged" },
    };

    private static byte[]? Make(string fault)
    {
        byte[] good = Shipped(VoiceFiles.TurnLeft);
        switch (fault)
        {
            case "missing": return null;
            case "empty": return [];
            case "not ogg": return "RIFF....WAVEfmt this is not a voice file"u8.ToArray();
            case "cut short": return good[..(good.Length / 8)];
            default:
                var bad = (byte[])good.Clone();
                var rng = new Random(3);
                for (int i = 200; i < bad.Length; i += 7) bad[i] = (byte)rng.Next(256);
                return bad;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_missing_or_damaged_voice_file_logs_one_warning_naming_it_and_plays_a_captioned_tone(string fault, string says)
    {
        var lib = SoundLibrary.Load(new Files(new() { [VoiceFiles.TurnLeft] = Make(fault) }));

        string problem = Assert.Single(lib.Problems);
        Assert.Contains("'turn-left.ogg'", problem);
        Assert.Contains(says, problem);
        Assert.StartsWith("voice fallback", lib.TurnLeft.Name);
        Assert.Equal("[Turn left]", lib.TurnLeft.Caption);
        Assert.InRange(lib.TurnLeft.LengthSeconds, 0.2, 1);
        Assert.Contains(lib.TurnLeft.Samples, s => s != 0);
        // The other prompts are untouched.
        Assert.StartsWith("voice ", lib.TurnRight.Name);
        Assert.DoesNotContain("fallback", lib.TurnRight.Name);

        // Logged once into each run that takes the library, however often it asks.
        var log = new ListLogger();
        var app = CityBusRun.Create(new AppOptions { Log = new GameLog(log) });
        lib.ReportTo(app);
        lib.ReportTo(app);
        Assert.Equal([problem], log.Warnings);
        app.Dispose();
    }

    [Fact]
    public void A_stereo_file_is_mixed_down_and_an_overlong_one_is_refused()
    {
        // Made with the voice tool's own programs; skipped where sox is not installed.
        string? sox = FindOnPath("sox");
        Assert.SkipWhen(sox is null, "sox is not installed");
        string dir = Directory.CreateTempSubdirectory("voice").FullName;
        try
        {
            Run(sox!, "-n", "-r", "22050", "-c", "2", Path.Combine(dir, "stereo.ogg"), "synth", "0.5", "sine", "440", "sine", "660");
            Run(sox!, "-n", "-r", "22050", "-c", "1", Path.Combine(dir, "long.ogg"), "synth", "12", "sine", "440", "vol", "0.5");
            var folder = new FolderVoiceFiles(dir);
            var stereo = VoiceFiles.TryDecode(folder, "stereo.ogg", "[x]", out string? p1);
            Assert.Null(p1);
            Assert.InRange(stereo!.LengthSeconds, 0.49, 0.51);
            Assert.Null(VoiceFiles.TryDecode(folder, "long.ogg", "[x]", out string? p2));
            Assert.Contains("longer than", p2);
            // A name that reaches outside the folder is not opened.
            Assert.Null(folder.Open("../long.ogg"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string? FindOnPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }

    private static void Run(string exe, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(exe, args) { RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
