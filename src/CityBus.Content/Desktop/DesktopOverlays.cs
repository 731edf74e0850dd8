using System.Globalization;
using System.Numerics;
using System.Text;
using CityBus.Content.Level.Hud;
using CityBus.Content.Menu;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Content.Desktop;

/// <summary>
/// What a desktop player expects over any screen, kept across scene loads: the help overlay (F1: the
/// controls of the screen under it, and a running level pauses as its pause button would), the
/// frame-time overlay (F3), short notices (a saved screenshot), and the pause when the window loses focus.
/// </summary>
public sealed class DesktopOverlays : Component
{
    public const int HelpSortOrder = 1020, StatsSortOrder = 1300;

    /// <summary>Real seconds a notice stays up.</summary>
    public const double NoticeSeconds = 2.5;

    private static readonly Color Card = new(16, 22, 34, 245);
    private static readonly Color Edge = new(92, 116, 152);
    private static readonly Color Soft = new(210, 218, 232);
    private static readonly Color Yellow = new(246, 196, 48);

    private SceneObject _help = null!, _stats = null!, _notice = null!;
    private UiLabel _helpTitle = null!, _helpKeys = null!, _helpWhat = null!, _statsText = null!, _noticeText = null!;
    private double _noticeUntil;
    private UiPanel _helpCard = null!;
    private const float HelpLineHeight = 24;
    private UiPanel _noticeBox = null!;
    private double _statsAt;
    private Scene? _levelScene;
    private LevelHudKeys? _levelKeys;

    public bool HelpShown => _help.ActiveSelf;
    public bool FrameTimesShown => _stats.ActiveSelf;
    public bool NoticeShown => _notice.ActiveSelf;
    public string NoticeText => _noticeText.Text;
    /// <summary>The help's title, its list of what can be done, and the keys for each.</summary>
    public string HelpText => _helpTitle.Text + "\n" + _helpWhat.Text + "\n" + _helpKeys.Text;
    public string FrameTimesText => _statsText.Text;

    /// <summary>Builds the overlays (hidden) and the options screen in the kept scene; registers them with the run.</summary>
    public static DesktopOverlays AddTo(Scene kept)
    {
        OptionsScreen.AddTo(kept);
        SceneObject root = kept.CreateObject("desktop overlays");
        var overlays = root.AddComponent(new DesktopOverlays());
        overlays.Build(kept, root);
        kept.App.AddService(overlays);
        return overlays;
    }

    private bool _focused = true;

    protected override void FrameTick()
    {
        InputState input = App.Input;
        // The focus comes through the input, so that a replay loses it where the recorded run did.
        if (input.WindowFocused != _focused)
        {
            _focused = input.WindowFocused;
            WindowFocusChanged(_focused);
        }
        if (input.WasPressed(GameAction.Help)) ToggleHelp();
        if (input.WasPressed(GameAction.FrameTimes)) ToggleFrameTimes();
        double now = App.Clock.RealTime;
        if (_notice.ActiveSelf && now >= _noticeUntil) _notice.SetActive(false);
        if (_stats.ActiveSelf && now >= _statsAt) UpdateStats(now);
    }

    // ---- help ------------------------------------------------------------------------------------

    public void ToggleHelp()
    {
        if (_help.ActiveSelf) { CloseHelp(); return; }
        PauseLevel();
        FillHelp();
        _help.SetActive(true);
    }

    public void CloseHelp() => _help.SetActive(false);

    private void FillHelp()
    {
        InputState k = App.Input;
        string screen = ScreenName(App);
        _helpTitle.Text = "CONTROLS: " + screen.ToUpperInvariant();
        var keys = new StringBuilder();
        var what = new StringBuilder();
        void Line(string action, string key) { what.AppendLine(action); keys.AppendLine(key); }
        string Key(GameAction a) => k.KeyLabel(a) is { Length: > 0 } l ? l : "-";
        if (App.Scenes.Active?.Name == "gameplay")
        {
            Line("Accelerate / brake", $"{Key(GameAction.Throttle)} / {Key(GameAction.Brake)}   (triggers)");
            Line("Steer", $"{Key(GameAction.SteerLeft)} / {Key(GameAction.SteerRight)}   (left stick)");
            Line("Start the engine", $"{Key(GameAction.StartEngine)}   (Start)");
            Line("Gear up / down", $"{Key(GameAction.GearUp)} / {Key(GameAction.GearDown)}");
            Line("Handbrake / horn", $"{Key(GameAction.Handbrake)} / {Key(GameAction.Horn)}");
            Line("Headlights / indicators", $"{Key(GameAction.Headlights)} / {Key(GameAction.IndicatorLeft)}, {Key(GameAction.IndicatorRight)}");
            Line("Door at the stop", Key(GameAction.Door));
            Line("Camera / mirror / passenger view", $"{Key(GameAction.Camera)} / {Key(GameAction.Mirror)} / {Key(GameAction.PassengerView)}");
            Line("On-screen controls / respawn", $"{Key(GameAction.ControlMode)} / {Key(GameAction.Respawn)}");
            Line("Pause", $"{Key(GameAction.Pause)} or Esc   (Select)");
            Line("Save the last minute as a replay", Key(GameAction.SaveReplay));
            Line("On a panel: move / press / back", "arrows / Enter / Esc");
        }
        else
        {
            Line("Move the focus", "arrow keys   (d-pad)");
            Line("Press the focused button", "Enter   (A)");
            Line("Back one screen", "Esc   (B)");
            Line("Any button", "click it");
        }
        Line("Help / frame times / screenshot", $"{Key(GameAction.Help)} / {Key(GameAction.FrameTimes)} / {Key(GameAction.Screenshot)}");
        Line("Fullscreen", "F11");
        _helpWhat.Text = what.ToString().TrimEnd();
        _helpKeys.Text = keys.ToString().TrimEnd();
        // The card fits its list: a short list (the menu's) gets no empty band around it.
        int lines = _helpWhat.Text.Split('\n').Length;
        float listHeight = lines * HelpLineHeight;
        _helpWhat.SizeDelta = new Vector2(_helpWhat.SizeDelta.X, listHeight);
        _helpKeys.SizeDelta = new Vector2(_helpKeys.SizeDelta.X, listHeight);
        _helpCard.SizeDelta = new Vector2(_helpCard.SizeDelta.X, 74 + listHeight + 100);
    }

    /// <summary>The screen the player is on, in words: the window title and the help overlay name it.</summary>
    public static string ScreenName(App app)
    {
        if (app.TryGetService<OptionsScreen>() is { IsOpen: true }) return "Options";
        return app.Scenes.Active?.Name switch
        {
            null => "Starting",
            MenuScene.Name => "Menu",
            "gameplay" => LevelName(app),
            "sandbox" => "Sandbox",
            { } other when other.Contains("consent", StringComparison.OrdinalIgnoreCase) => "Privacy",
            { } other when other.Contains("load", StringComparison.OrdinalIgnoreCase) => "Loading",
            { } other => other,
        };
    }

    private static string LevelName(App app)
    {
        var state = app.TryGetService<Game.Flow.SharedState>()?.mainmanu;
        if (state is null) return "Level";
        bool parking = state.formode == Game.Flow.Modes.Parking;
        int n = Math.Max(1, parking ? state.pr_levelno : state.pk_levelno);
        return (parking ? "Parking level " : "Passenger route ") + n.ToString(CultureInfo.InvariantCulture);
    }

    // ---- pausing a level ---------------------------------------------------------------------------

    /// <summary>
    /// Pauses a running level as its pause button would (the pause panel shows); does nothing elsewhere,
    /// or while one of the level's panels is up (already paused, or an ending).
    /// </summary>
    public bool PauseLevel()
    {
        Scene? active = App.Scenes.Active;
        if (active is null) return false;
        if (!ReferenceEquals(active, _levelScene))
        {
            _levelScene = active;
            _levelKeys = active.FindComponent<LevelHudKeys>();
        }
        return _levelKeys?.PauseDrive() == true;
    }

    /// <summary>The host: the window gained or lost the keyboard focus. Losing it pauses a running level.</summary>
    public void WindowFocusChanged(bool focused)
    {
        if (!focused) PauseLevel();
    }

    // ---- frame times -------------------------------------------------------------------------------

    public void ToggleFrameTimes()
    {
        _stats.SetActive(!_stats.ActiveSelf);
        _statsAt = 0;
        if (_stats.ActiveSelf) UpdateStats(App.Clock.RealTime);
    }

    private void UpdateStats(double now)
    {
        // A few times a second: readable, and the text is not rebuilt every frame.
        _statsAt = now + 0.25;
        FrameStats? s = App.TryGetService<FrameStats>();
        _statsText.Text = s is null
            ? "no frame times (headless)"
            : string.Create(CultureInfo.InvariantCulture, $"{s.FramesPerSecond:0} fps   {s.FrameMilliseconds:0.0} ms (worst {s.WorstMilliseconds:0.0})   {s.DrawCalls} draws");
    }

    // ---- notices -----------------------------------------------------------------------------------

    /// <summary>Shows a short line at the top of the window for a couple of seconds.</summary>
    public void ShowNotice(string text)
    {
        _noticeText.Text = text;
        _noticeBox.SizeDelta = new Vector2(MathF.Min(1180, 40 + text.Length * 9.5f), _noticeBox.SizeDelta.Y);
        _notice.SetActive(true);
        _noticeUntil = App.Clock.RealTime + NoticeSeconds;
    }

    // ---- building ----------------------------------------------------------------------------------

    private void Build(Scene scene, SceneObject root)
    {
        _help = scene.CreateObject("help overlay", root);
        _help.AddComponent(new UiCanvas { SortOrder = HelpSortOrder, BlocksInputBelow = true, Navigable = true });
        var dim = Ui(scene, "help backdrop", _help, new UiPanel { Color = new Color(0, 0, 0, 170) });
        dim.Stretch();
        var card = Ui(scene, "help card", dim.Owner, new UiPanel { Color = Card, CornerRadius = 18, Outline = Edge });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 540));
        _helpCard = card;
        _helpTitle = Ui(scene, "help title", card.Owner, new UiLabel { FontSize = 30, Color = Yellow, Align = TextAlign.Left });
        _helpTitle.Place(Vector2.Zero, Vector2.Zero, new Vector2(32, 18), new Vector2(760, 44));
        _helpWhat = Ui(scene, "help actions", card.Owner, new UiLabel { FontSize = 20, Color = Soft, Align = TextAlign.Left, Shadow = false });
        _helpWhat.Place(Vector2.Zero, Vector2.Zero, new Vector2(32, 74), new Vector2(380, 340));
        _helpKeys = Ui(scene, "help keys", card.Owner, new UiLabel { FontSize = 20, Color = Color.White, Align = TextAlign.Left, Shadow = false });
        _helpKeys.Place(Vector2.Zero, Vector2.Zero, new Vector2(420, 74), new Vector2(370, 340));
        var close = Ui(scene, "help close", card.Owner, new UiButton { Label = "Close", OnClick = CloseHelp, Color = new Color(38, 110, 200), FontSize = 22, CornerRadius = 10 });
        close.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(200, 50));
        dim.Owner.AddComponent(new UiFocusScope { OnBack = CloseHelp, DefaultFocus = close });
        _help.SetActive(false);

        _stats = scene.CreateObject("frame times", root);
        _stats.AddComponent(new UiCanvas { SortOrder = StatsSortOrder });
        var statsBox = Ui(scene, "frame times box", _stats, new UiPanel { Color = new Color(0, 0, 0, 190), CornerRadius = 6, RaycastTarget = false });
        // Bottom-left: the corners at the top carry the banners and the coin count.
        statsBox.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -8), new Vector2(440, 30));
        _statsText = Ui(scene, "frame times text", statsBox.Owner, new UiLabel { FontSize = 17, Color = new Color(150, 255, 150), Align = TextAlign.Left, Shadow = false });
        _statsText.Stretch(8);
        _stats.SetActive(false);

        var noticeCanvas = scene.CreateObject("notice canvas", root);
        noticeCanvas.AddComponent(new UiCanvas { SortOrder = StatsSortOrder });
        _notice = noticeCanvas;
        var noticeBox = Ui(scene, "notice box", noticeCanvas, new UiPanel { Color = new Color(10, 14, 22, 230), CornerRadius = 10, Outline = Yellow, RaycastTarget = false });
        noticeBox.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(600, 40));
        _noticeBox = noticeBox;
        _noticeText = Ui(scene, "notice text", noticeBox.Owner, new UiLabel { FontSize = 19, Color = Color.White, Shadow = false });
        _noticeText.Stretch(6);
        _notice.SetActive(false);
    }

    private static T Ui<T>(Scene scene, string name, SceneObject parent, T element) where T : UiElement
    {
        SceneObject obj = scene.CreateObject(name, parent);
        return obj.AddComponent(element);
    }
}
