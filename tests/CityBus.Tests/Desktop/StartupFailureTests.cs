/*
 * Checks how a start fails and that it leaves nothing behind. Some tests run the real program
 * through GameProcess with an environment from Env, then look at the exit code, the error lines
 * and the temp folder; others call Launcher.Run, HeldDisplay.Check or WindowStartGuard.IsFatal in
 * this process. Usage errors give 2 and display trouble gives 3. Tests that need a live X server
 * start their own and are skipped where Xvfb is missing. The Window collection keeps the class
 * from running beside other window tests.
 */
using CityBus.Desktop.Launch;
using CityBus.Desktop.Window;
using CityBus.Tests.Storage;

namespace CityBus.Tests.Desktop;

/// <summary>Ways a start can fail, judged from outside: the exit code, what is printed, and the files left as they were.</summary>
[Collection("Window")]
public class StartupFailureTests
{
    /// <summary>
    /// Moves both XDG folders into the temp home, so a start that fell back on default folders
    /// taken from them would leave its files where the tests look, and not among the user's own.
    /// </summary>
    private static Dictionary<string, string?> Env(TempFolder home, string? display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_DATA_HOME"] = Path.Combine(home.Path, "data"),
        ["XDG_STATE_HOME"] = Path.Combine(home.Path, "state"),
    };

    private static string RequireXvfb()
    {
        string? xvfb = GameProcess.Xvfb();
        if (xvfb is null) Assert.Skip("Xvfb is not installed");
        return xvfb;
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_data_dir_is_a_usage_error_and_the_real_save_folder_is_never_touched(string blank)
    {
        using var home = new TempFolder();
        var r = GameProcess.Run(Env(home, null), "--data-dir", blank, "--headless", "--scene", "sandbox", "--seconds", "1");
        Assert.Equal(2, r.Code);
        Assert.Contains("--data-dir", Assert.Single(r.ErrLines));
        Assert.Empty(home.Files());
    }

    [Fact]
    public void A_usage_error_found_by_the_launcher_leaves_the_last_log_and_the_save_as_they_were()
    {
        using var dir = new TempFolder();
        File.WriteAllText(Path.Combine(dir.Path, "citybus.log"), "the last run's lines\n");
        StoreFiles.Sql(dir.Db, "CREATE TABLE settings(key TEXT PRIMARY KEY, value INTEGER NOT NULL)", "INSERT INTO settings VALUES ('coins', 40)");
        // Compared as bytes at the end, so even a rewrite that kept the 40 coins would show.
        byte[] save = File.ReadAllBytes(dir.Db);
        // Neither level of this path exists, so the second launch would have to create it before
        // writing anything.
        string fresh = Path.Combine(dir.Path, "not", "yet");

        // The options are built by hand to skip LaunchCommand, which leaves the launcher's own
        // checks to find the error. Those have to come before it touches the log or the store.
        Assert.Equal(2, Launcher.Run(new LaunchOptions { Headless = true, Scene = "nowhere", Seconds = 1, DataDir = dir.Path }));
        Assert.Equal(2, Launcher.Run(new LaunchOptions { Headless = true, Scene = "nowhere", Seconds = 1, DataDir = fresh }));
        Assert.Equal(2, Launcher.Run(new LaunchOptions { Headless = true, Scene = "sandbox", Seconds = 1, DataDir = " " }));

        Assert.Equal(["citybus.log", "settings.db"], dir.Files());
        Assert.Equal("the last run's lines\n", File.ReadAllText(Path.Combine(dir.Path, "citybus.log")));
        Assert.Equal(save, File.ReadAllBytes(dir.Db));
    }

    [Fact]
    public void An_unknown_scene_through_the_real_program_is_one_line_and_exit_2_with_nothing_created()
    {
        using var home = new TempFolder();
        string data = Path.Combine(home.Path, "saves");
        var r = GameProcess.Run(Env(home, null), "--data-dir", data, "--headless", "--scene", "nowhere", "--seconds", "1");
        Assert.Equal(2, r.Code);
        string line = Assert.Single(r.ErrLines);
        Assert.Contains("'nowhere'", line);
        Assert.Contains("--help", line);
        Assert.Empty(home.Files());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_that_turns_the_game_away_gives_exit_3_one_line_and_no_files(bool answerWithRefusal)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("X displays are a Linux matter here");
        using var home = new TempFolder();
        using var display = new RefusingDisplay(answerWithRefusal);
        // No --headless here: the run must want a window to reach the display at all.
        var r = GameProcess.Run(Env(home, display.Display), "--scene", "sandbox", "--seconds", "1");
        Assert.Equal(3, r.Code);
        Assert.Contains(display.Display, Assert.Single(r.ErrLines));
        Assert.Empty(home.Files());
    }

    [Fact]
    public void A_display_without_OpenGL_gives_exit_3_and_one_line_not_a_crash()
    {
        string xvfb = RequireXvfb();
        using var home = new TempFolder();
        // The server takes connections but has no GLX, so the display itself can be reached and
        // the failure comes only when OpenGL is needed.
        using var server = XServer.Start(xvfb, "-extension", "GLX");
        var r = GameProcess.Run(Env(home, server.Display), "--scene", "sandbox", "--seconds", "1", "--log-level", "none");
        Assert.Equal(3, r.Code);
        Assert.Contains("GLX", Assert.Single(r.ErrLines));
    }

    [Fact]
    public void Windowed_runs_each_right_after_a_fresh_X_server_that_resets_on_its_last_client_all_end_cleanly()
    {
        string xvfb = RequireXvfb();
        using var home = new TempFolder();
        var codes = new List<int>();
        // Each pass starts a new server and disposes it before the next. The codes are judged only
        // after the last pass, so a failure is seen against all six.
        for (int i = 0; i < 6; i++)
        {
            using var server = XServer.Start(xvfb);
            var r = GameProcess.Run(Env(home, server.Display), "--scene", "sandbox", "--seconds", "0.5", "--log-level", "warning");
            codes.Add(r.Code);
        }
        // Before the display check kept its connection, about one run in four died here (exit 139).
        Assert.All(codes, c => Assert.Equal(0, c));
    }

    [Fact]
    public void A_display_that_goes_away_after_the_first_check_fails_the_next_one()
    {
        string xvfb = RequireXvfb();
        string display;
        // The display's name outlives the block; disposing the server at its end is what makes the
        // display go away.
        using (var server = XServer.Start(xvfb))
        {
            display = server.Display;
            Assert.True(HeldDisplay.Check(display, out string reason), reason);
            Assert.True(HeldDisplay.Check(display, out reason), reason);
        }
        // Two checks have passed for this name by now, so an answer remembered from them would be
        // wrong: the display has to be looked at again.
        Assert.False(HeldDisplay.Check(display, out string gone));
        Assert.Contains("went away", gone);
        Assert.Equal(3, WindowHost.NoDisplayExitCode);
    }

    /// <summary>
    /// The middle four share one format string, so the format can't decide for them; the
    /// description in the text must.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Failed to initialize Window", "GLFW: Failed to initialize Window", true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65543 Description: GLX: Failed to create context", true)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65548 Description: The platform does not support setting the window position", false)]
    [InlineData("GLFW: Error: %i Description: %s", "GLFW: Error: 65544 Description: X11: Failed to read EDID", false)]
    [InlineData("GLFW: Failed to get monitor", "GLFW: Failed to get monitor", false)]
    [InlineData("TEXTURE: Failed to load", "TEXTURE: Failed to load", false)]
    public void Only_the_window_library_messages_that_mean_no_window_end_the_start(string format, string text, bool fatal)
    {
        Assert.Equal(fatal, WindowStartGuard.IsFatal(format, text));
    }
}
