/*
 * Drives the desktop options screen, the help overlay and the pause on lost focus through real
 * frames, with input faked at the app's input state. Tests on a level start from a HUD fixture
 * with the desktop overlays added to the kept scene, and tests on the menu start from a menu run.
 * A key or a button press only takes effect when a frame runs, so most steps are an input followed
 * by frames and then asserts. Services such as the options screen are fetched from the app under
 * test, and the preferences they change are read back from the same app.
 */
using System.Numerics;
using CityBus.Content.Desktop;
using CityBus.Desktop.Window;
using CityBus.Engine.Input;
using CityBus.Engine.Preferences;
using CityBus.Engine.UI;
using CityBus.Tests.Hud;
using CityBus.Tests.Menu;
using Raylib_cs;

namespace CityBus.Tests.Options;

/// <summary>The options screen, the help overlay and the window's focus, on the level and the menu, headless.</summary>
public class DesktopScreenTests
{
    /// <summary>
    /// A keyboard made of a set: a key counts as held for as long as it stays in Down. Gamepad and
    /// pointer report nothing, so whatever the mapper writes into the input state comes from the
    /// keys alone.
    /// </summary>
    private sealed class Keys : IRawInput
    {
        public HashSet<KeyboardKey> Down { get; } = new();
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsGamepadAvailable => false;
        public bool IsPadButtonDown(GamepadButton button) => false;
        public float PadAxis(GamepadAxis axis) => 0;
        public Vector2 PointerPosition => Vector2.Zero;
        public bool PointerDown => false;
        public bool PointerTapped => false;
    }

    /// <summary>
    /// The overlays go into the kept scene during setup, so GetService can find them once the level
    /// is running.
    /// </summary>
    private static HudFixture Level() => HudFixture.Start(b => b.Pick(1).Setup(app => DesktopOverlays.AddTo(app.Scenes.Kept)));

    /// <summary>One frame in which the host saw <paramref name="key"/> go down (what rebinding listens to).</summary>
    private static void KeyDown(TestRun run, string key)
    {
        // The name has to be set before the frame, because the listening screen reads it while
        // that frame runs.
        run.App.Input.PressedKeyName = key;
        run.Frame();
    }

    [Fact]
    public void Losing_the_window_focus_pauses_a_level_and_coming_back_does_not_resume_it()
    {
        using var f = Level();
        f.Run.Frames(2);
        // The panel must be closed at the start, or the assert after the focus loss would prove
        // nothing.
        Assert.False(f.G.pausepanel!.ActiveSelf);
        // As the window host reports it: through the input, where a replay finds it too.
        f.App.Input.WindowFocused = false;
        f.Run.Frame();
        Assert.True(f.G.pausepanel.ActiveSelf);
        Assert.Equal(0, f.App.Clock.TimeScale);
        f.App.Input.WindowFocused = true;
        // Several frames pass with the focus back, so a resume that came a frame late would be
        // caught too.
        f.Run.Frames(3);
        Assert.True(f.G.pausepanel.ActiveSelf);
        Assert.Equal(0, f.App.Clock.TimeScale);
    }

    [Fact]
    public void Help_shows_over_the_level_pauses_it_through_the_pause_panel_and_back_closes_only_the_help()
    {
        using var f = Level();
        var overlays = f.App.GetService<DesktopOverlays>();
        f.Press(GameAction.Help);
        Assert.True(overlays.HelpShown);
        Assert.True(f.G.pausepanel!.ActiveSelf);
        Assert.Contains("Accelerate", overlays.HelpText);
        // Back has two candidates here, the help and the pause panel under it. Only the top one
        // may take the press, so the panel is still up afterwards.
        f.Press(GameAction.Back);
        f.Run.Frame();
        Assert.False(overlays.HelpShown);
        Assert.True(f.G.pausepanel.ActiveSelf);
    }

    [Fact]
    public void Over_the_help_overlay_the_frame_time_key_still_toggles_and_the_help_key_closes_it()
    {
        using var f = Level();
        var overlays = f.App.GetService<DesktopOverlays>();
        f.Press(GameAction.Help);
        Assert.True(overlays.HelpShown);
        // The help is open at this point, so this shows that the overlay does not swallow the key.
        f.Press(GameAction.FrameTimes);
        Assert.True(overlays.FrameTimesShown);
        f.Press(GameAction.Help);
        Assert.False(overlays.HelpShown);
        Assert.True(f.G.pausepanel!.ActiveSelf); // the level stays paused
    }

    [Fact]
    public void The_pause_panel_opens_the_options_screen_and_back_returns_to_it()
    {
        using var f = Level();
        f.Button("pause button").Click();
        f.Run.Frame();
        // The button is looked up by its path under the pause panel, so renaming the card or the
        // button in the scene breaks this test.
        UiButton options = f.Run.Scene.Find("pausepanel")!.FindChild("card")!.FindChild("options button")!.GetComponent<UiButton>()!;
        options.Click();
        f.Run.Frame();
        var screen = f.App.GetService<OptionsScreen>();
        Assert.True(screen.IsOpen);
        Assert.Equal("Options", DesktopOverlays.ScreenName(f.App));
        f.Press(GameAction.Back);
        f.Run.Frame();
        Assert.False(screen.IsOpen);
        Assert.True(f.G.pausepanel!.ActiveSelf);
    }

    [Fact]
    public void A_key_rebound_on_the_options_screen_drives_its_action_and_shows_on_the_buttons()
    {
        using var m = new MenuRun();
        m.Frames(2);
        var screen = m.App.GetService<OptionsScreen>();
        screen.Open();
        screen.ShowKeys();
        // A click on the binding button only starts listening; the binding changes when the next
        // key name arrives.
        screen.BindingButton(GameAction.Horn, BindingDevice.Keyboard).Click();
        m.Frame();
        Assert.Equal((GameAction.Horn, BindingDevice.Keyboard), screen.ListeningFor);
        KeyDown(m.Run, "G");
        Assert.Null(screen.ListeningFor);
        Assert.Equal("G", screen.BindingButton(GameAction.Horn, BindingDevice.Keyboard).Label);

        PlayerPreferences prefs = m.App.Preferences();
        // A new mapper and a new input state are built on the app's preferences, so the result
        // depends on the stored binding and not on anything the screen keeps for itself.
        var mapper = new InputMapper(prefs);
        var raw = new Keys();
        var input = new InputState();
        raw.Down.Add(KeyboardKey.G);
        mapper.Apply(raw, input, Vector2.One);
        Assert.Equal(1f, input.Value(GameAction.Horn));
        Assert.Equal("G", input.KeyLabel(GameAction.Horn));
        raw.Down.Clear();
        // H is the horn's default key. Rebinding replaces it rather than adding G beside it, so
        // holding H now gives 0.
        raw.Down.Add(KeyboardKey.H);
        mapper.Apply(raw, input, Vector2.One);
        Assert.Equal(0f, input.Value(GameAction.Horn));
    }

    [Fact]
    public void A_key_that_is_taken_shows_the_conflict_and_moves_only_when_pressed_again()
    {
        using var m = new MenuRun();
        m.Frames(2);
        var screen = m.App.GetService<OptionsScreen>();
        PlayerPreferences prefs = m.App.Preferences();
        screen.Open();
        screen.BeginRebind(GameAction.Horn, BindingDevice.Keyboard);
        // The first press of a taken key only reports the conflict. Both lists stay as they were
        // and the screen keeps listening, which is what lets the second press confirm.
        KeyDown(m.Run, "W");
        Assert.Contains("W is already used for Accelerate", screen.Message);
        Assert.Equal(["H"], prefs.Keys(GameAction.Horn));
        Assert.Equal(["W", "Up"], prefs.Keys(GameAction.Throttle));
        // The second press moves the key: the horn goes from H to W, and the throttle drops from W
        // and Up to Up alone.
        KeyDown(m.Run, "W");
        Assert.Equal(["W"], prefs.Keys(GameAction.Horn));
        Assert.Equal(["Up"], prefs.Keys(GameAction.Throttle));

        // Esc leaves a binding as it was.
        screen.BeginRebind(GameAction.Door, BindingDevice.Keyboard);
        KeyDown(m.Run, "Escape");
        Assert.Null(screen.ListeningFor);
        Assert.Equal(["O"], prefs.Keys(GameAction.Door));
        Assert.True(screen.IsOpen);
    }

    [Fact]
    public void Reset_puts_every_binding_back_and_the_menu_keys_never_conflict_with_driving()
    {
        var prefs = new PlayerPreferences();
        // Two bindings are changed, one on each device, so the reset has something to undo in both
        // lists.
        prefs.Bind(GameAction.Horn, BindingDevice.Keyboard, "W");
        prefs.Bind(GameAction.Camera, BindingDevice.Gamepad, "RightFaceDown");
        // Up both drives and moves the menu's focus: not a conflict.
        Assert.Null(prefs.ConflictFor(GameAction.Throttle, BindingDevice.Keyboard, "Up"));
        prefs.ResetBindings();
        // Walks the whole enum, so a newly added action is checked against its defaults without
        // touching this test.
        foreach (GameAction a in Enum.GetValues<GameAction>())
        {
            Assert.Equal(DefaultBindings.Keys(a), prefs.Keys(a));
            Assert.Equal(DefaultBindings.Pad(a), prefs.PadButtons(a));
        }
    }

    [Fact]
    public void Settings_apply_at_once_and_the_menu_mute_still_silences_everything()
    {
        using var m = new MenuRun();
        m.Frames(2);
        var screen = m.App.GetService<OptionsScreen>();
        screen.Open();
        // One step down gives 0.9 for the master and two give 0.8 for the voice, so a step is 0.1
        // from a start of 1. The UI scale moves by 0.05.
        screen.ChangeSetting("Master volume", -1);
        screen.ChangeSetting("Voice volume", -1);
        screen.ChangeSetting("Voice volume", -1);
        screen.ChangeSetting("Captions", 1);
        screen.ChangeSetting("UI scale", 1);
        Assert.Equal(0.9f, m.App.Audio.MasterVolume, 3);
        Assert.Equal(0.8f, m.App.Audio.VoiceVolume, 3);
        Assert.False(m.App.Audio.CaptionsOn);
        Assert.Equal("Off", screen.SettingText("Captions"));
        Assert.Equal(1.05f, m.App.Ui.UserScale, 3);

        // The two sources differ in the IsVoice flag, which decides whether the voice volume
        // applies. The voice mixes at 0.9 × 0.8 = 0.72, the effect at the master's 0.9.
        var voice = m.Object("main menu").AddComponent(new CityBus.Engine.Audio.SoundSource { Clip = new("v", 8000, new float[8]) { IsVoice = true } });
        var effect = m.Object("main menu").AddComponent(new CityBus.Engine.Audio.SoundSource { Clip = new("e", 8000, new float[8]) });
        Assert.Equal(0.72f, m.App.Audio.MixFor(voice), 3);
        Assert.Equal(0.9f, m.App.Audio.MixFor(effect), 3);
        screen.Close();
        // The mute is pressed after the screen has closed, and it must win over the volumes just
        // set.
        m.Click("sound off");
        Assert.Equal(0f, m.App.Audio.MixFor(voice));
        Assert.Equal(0f, m.App.Audio.MixFor(effect));
    }
}
