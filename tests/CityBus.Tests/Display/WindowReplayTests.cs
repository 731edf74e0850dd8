/*
 * Records an autopilot run in a real window, reads the file back to check that it holds an end
 * state and enough frames, then plays it headless, where exit code 0 is the sign of a matching
 * run.
 */
using CityBus.Desktop.Launch;
using CityBus.Desktop.Replay;
using CityBus.Desktop.Window;
using CityBus.Tests.Storage;

namespace CityBus.Tests.Display;

[Collection("Window")]
public class WindowReplayTests
{
    [Fact]
    public void A_run_recorded_in_a_window_plays_back_headless_to_the_same_end_state()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "window.replay");
        // Parse returns null for arguments it does not turn into options; the ones used here are
        // expected to be valid.
        static LaunchOptions Parse(params string[] args) => LaunchCommand.Parse(args, TextWriter.Null, TextWriter.Null, out _)!;

        // The window's frames are as long as the machine makes them; eight seconds of driving, then the time is up (4).
        Assert.Equal(LevelLaunch.NotCompleted, Launcher.Run(Parse("--level", "pick:1", "--autopilot", "--seconds", "8", "--size", "640x360",
            "--data-dir", Path.Combine(dir.Path, "data"), "--log-level", "warning", "--record", file)));
        LoadedReplay replay = ReplayFile.Read(file, out string? problem) ?? throw new InvalidOperationException(problem);
        Assert.NotNull(replay.Header.End!.Bus);
        Assert.True(replay.Header.Frames > 10, $"{replay.Header.Frames} frames");

        // The playback gets a data folder of its own, so coins or settings stored by the recorded
        // run cannot affect the result.
        Assert.Equal(0, Launcher.Run(Parse("--replay", file, "--headless", "--data-dir", Path.Combine(dir.Path, "other"), "--log-level", "warning")));
    }
}
