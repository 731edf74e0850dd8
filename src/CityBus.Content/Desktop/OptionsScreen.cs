using System.Globalization;
using System.Numerics;
using CityBus.Content.Menu;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Preferences;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Content.Desktop;

/// <summary>
/// The options screen, over whatever screen opened it (the menu, a level's pause panel): two pages, one of
/// settings (each a row with a value between "&lt;" and "&gt;" buttons) and one of key bindings (a keyboard
/// and a gamepad button per action: press it, then the new key). Every change goes straight into the
/// run's <see cref="PlayerPreferences"/>, which the host applies and saves. Lives in the kept scene, so
/// one screen serves every scene; keyboard, gamepad and mouse all work it.
/// </summary>
public sealed class OptionsScreen : Component
{
    /// <summary>Above the banners, below full-window adverts and the consent form.</summary>
    public const int SortOrder = 1010;

    public const string SettingsPage = "settings", KeysPage = "keys";

    // The options screen's own shades; edge, text, title and tab colours are the menu's (MenuScene).
    private static readonly Color Backdrop = new(0, 0, 0, 190);
    private static readonly Color Card = new(22, 30, 46, 250);
    private static readonly Color Arrow = new(56, 70, 96);
    private static readonly Color KeyColour = new(46, 64, 96);
    private static readonly Color Listening = new(200, 150, 20);
    private static readonly Color TabOff = new(56, 70, 96);

    /// <summary>Window sizes offered in a window; the one in use is kept even when not among them.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    private readonly List<Row> _rows = new();
    private readonly List<BindingCell> _cells = new();
    private UiCanvas _canvas = null!;
    private SceneObject _settingsPage = null!, _keysPage = null!;
    private UiButton _settingsTab = null!, _keysTab = null!, _closeButton = null!, _resetButton = null!;
    private UiLabel _message = null!;
    private UiFocusScope _scope = null!;
    private int _shownVersion = -1;
    private int _shownLabels = -1;
    private BindingCell? _listening;
    private string? _conflictKey;
    private bool _resumeNavigation;
    private double _listenSince;
    private UiButton? _returnFocus;

    /// <summary>Real seconds a binding waits for its new key before giving up.</summary>
    public const double ListenSeconds = 6;

    /// <summary>True while the screen is up.</summary>
    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>The page shown: <see cref="SettingsPage"/> or <see cref="KeysPage"/>.</summary>
    public string Page { get; private set; } = SettingsPage;

    /// <summary>The line under the page: what a binding waits for, a conflict, a reset.</summary>
    public string Message => _message.Text;

    /// <summary>The binding waiting for its new key, if any (tests read it).</summary>
    public (GameAction Action, BindingDevice Device)? ListeningFor => _listening is { } c ? (c.Action, c.Device) : null;

    /// <summary>Called after the screen closes (the opener puts its focus back).</summary>
    public event Action? Closed;

    /// <summary>Builds the screen, closed, in <paramref name="scene"/> (the kept scene) and registers it with the run.</summary>
    public static OptionsScreen AddTo(Scene scene)
    {
        SceneObject root = scene.CreateObject("options screen");
        var screen = new OptionsScreen();
        root.AddComponent(screen);
        screen.Build(scene, root);
        root.SetActive(false);
        scene.App.AddService(screen);
        return screen;
    }

    /// <summary>Opens the run's options screen; does nothing in a run without one.</summary>
    public static void Open(App app) => app.TryGetService<OptionsScreen>()?.Open();

    public void Open()
    {
        if (IsOpen) return;
        _returnFocus = App.Ui.Navigation.FocusVisible ? App.Ui.Navigation.Focused : null;
        _shownVersion = -1;
        ShowPage(SettingsPage);
        Owner.SetActive(true);
        Refresh();
        App.Ui.Navigation.Focus(_rows[0].Next);
    }

    public void Close()
    {
        if (!IsOpen) return;
        StopListening(null);
        Owner.SetActive(false);
        // Back where the player came from (the menu's Options button, the pause panel's), as keys left it.
        if (_returnFocus is { Owner.IsDestroyed: false } back) App.Ui.Navigation.Focus(back);
        _returnFocus = null;
        Closed?.Invoke();
    }

    public void ShowSettings() => ShowPage(SettingsPage);

    public void ShowKeys() => ShowPage(KeysPage);

    /// <summary>Every key and button binding back to the game's defaults.</summary>
    public void ResetKeys()
    {
        StopListening(null);
        App.Preferences().ResetBindings();
        _message.Text = "Every key and button is back to its default.";
    }

    /// <summary>Starts waiting for the new key of an action (what pressing its key button does).</summary>
    public void BeginRebind(GameAction action, BindingDevice device)
    {
        foreach (BindingCell c in _cells)
            if (c.Action == action && c.Device == device) { StartListening(c); return; }
    }

    private void ShowPage(string page)
    {
        StopListening(null);
        Page = page;
        _settingsPage.SetActive(page == SettingsPage);
        _keysPage.SetActive(page == KeysPage);
        _settingsTab.Color = page == SettingsPage ? MenuScene.Blue : TabOff;
        _keysTab.Color = page == KeysPage ? MenuScene.Blue : TabOff;
        _resetButton.Owner.SetActive(page == KeysPage);
        _message.Text = page == KeysPage
            ? "Choose an action's key or button, then press the new one. Esc cancels."
            : "< and > change a setting (arrow keys and Enter, or click); changes apply at once and are kept.";
        _scope.DefaultFocus = page == SettingsPage ? _rows[0].Next : _cells[0].Button;
        if (IsOpen) App.Ui.Navigation.Focus(_scope.DefaultFocus);
    }

    protected override void FrameTick()
    {
        if (_resumeNavigation)
        {
            _resumeNavigation = false;
            _canvas.Navigable = true;
        }
        if (_listening is { } cell) Listen(cell);
        PlayerPreferences prefs = App.Preferences();
        if (prefs.Version != _shownVersion || App.Input.KeyLabelsVersion != _shownLabels) Refresh();
    }

    // ---- rebinding -----------------------------------------------------------------------------------

    private void StartListening(BindingCell cell)
    {
        StopListening(null);
        _listening = cell;
        _conflictKey = null;
        _listenSince = App.Clock.RealTime;
        // While a key is awaited, no key may move the focus or close the screen: the canvas stops
        // taking navigation (and, blocking what is below, nothing else does either).
        _canvas.Navigable = false;
        cell.Button.Label = "press...";
        cell.Button.Color = Listening;
        _message.Text = $"Press the new {(cell.Device == BindingDevice.Keyboard ? "key" : "gamepad button")} for {cell.Name}. Esc cancels.";
    }

    private void StopListening(string? message)
    {
        if (_listening is null) return;
        _listening.Button.Color = KeyColour;
        _listening = null;
        _conflictKey = null;
        _shownVersion = -1;
        _resumeNavigation = true;
        if (message is not null) _message.Text = message;
    }

    private void Listen(BindingCell cell)
    {
        InputState input = App.Input;
        // Esc cancels, as the back action does everywhere else (the back key itself is not rebindable).
        // A gamepad has no key to spare for cancelling: the wait ends by itself after a while.
        if (input.PressedKeyName == "Escape" || App.Clock.RealTime - _listenSince > ListenSeconds)
        {
            StopListening($"{cell.Name}: unchanged.");
            return;
        }
        string? key = cell.Device == BindingDevice.Keyboard ? input.PressedKeyName : input.PressedPadButtonName;
        if (key is null) return;
        PlayerPreferences prefs = App.Preferences();
        if (prefs.ConflictFor(cell.Action, cell.Device, key) is { } other && _conflictKey != key)
        {
            // Shown, not silently resolved: the same key again confirms the swap.
            _conflictKey = key;
            _message.Text = $"{Display(key)} is already used for {NameOf(other)}. Press {Display(key)} again to move it here, or another key.";
            return;
        }
        GameAction? taken = prefs.ConflictFor(cell.Action, cell.Device, key);
        prefs.Bind(cell.Action, cell.Device, key);
        StopListening(taken is { } t
            ? $"{cell.Name} is now {Display(key)}; {NameOf(t)} has no {(cell.Device == BindingDevice.Keyboard ? "key" : "button")} now."
            : $"{cell.Name} is now {Display(key)}.");
    }

    private static string NameOf(GameAction action)
    {
        foreach (var (a, name) in DefaultBindings.Rebindable)
            if (a == action) return name;
        return action.ToString();
    }

    // Pedals and steering have the pad's analogue controls besides any button bound to them.
    private static string Analogue(GameAction action) => action switch
    {
        GameAction.Throttle => "RT (trigger)",
        GameAction.Brake => "LT (trigger)",
        GameAction.SteerLeft or GameAction.SteerRight => "left stick",
        _ => "-",
    };

    /// <summary>A key or button name as a player reads it.</summary>
    public static string Display(string name) => name switch
    {
        "Escape" => "Esc",
        "PageUp" => "PgUp",
        "PageDown" => "PgDn",
        "Backspace" => "Bksp",
        "RightFaceDown" => "A",
        "RightFaceRight" => "B",
        "RightFaceLeft" => "X",
        "RightFaceUp" => "Y",
        "LeftFaceUp" => "D-pad up",
        "LeftFaceDown" => "D-pad down",
        "LeftFaceLeft" => "D-pad left",
        "LeftFaceRight" => "D-pad right",
        "LeftTrigger1" => "LB",
        "RightTrigger1" => "RB",
        "LeftTrigger2" => "LT",
        "RightTrigger2" => "RT",
        "MiddleLeft" => "Select",
        "MiddleRight" => "Start",
        "Middle" => "Guide",
        "LeftThumb" => "L-stick",
        "RightThumb" => "R-stick",
        "Zero" => "0", "One" => "1", "Two" => "2", "Three" => "3", "Four" => "4",
        "Five" => "5", "Six" => "6", "Seven" => "7", "Eight" => "8", "Nine" => "9",
        _ => name,
    };

    // ---- showing the values --------------------------------------------------------------------------

    private void Refresh()
    {
        PlayerPreferences p = App.Preferences();
        _shownVersion = p.Version;
        _shownLabels = App.Input.KeyLabelsVersion;
        foreach (Row row in _rows) row.Value.Text = row.Show(p);
        foreach (BindingCell c in _cells)
        {
            if (c == _listening) continue;
            IReadOnlyList<string> keys = p.Bindings(c.Action, c.Device);
            c.Button.Label = keys.Count == 0 ? (c.Device == BindingDevice.Gamepad ? Analogue(c.Action) : "-") : keys.Count == 1 ? Display(keys[0]) : Display(keys[0]) + " / " + Display(keys[1]);
        }
    }

    // ---- the settings --------------------------------------------------------------------------------

    private delegate void Step(PlayerPreferences p, int direction);

    private sealed record Row(string Name, Func<PlayerPreferences, string> Show, Step Change)
    {
        public UiLabel Value = null!;
        public UiButton Previous = null!, Next = null!;
    }

    private sealed record BindingCell(GameAction Action, BindingDevice Device, string Name)
    {
        public UiButton Button = null!;
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string Times(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "x";

    private static float Stepped(float v, int dir, float step, float min, float max) =>
        Math.Clamp(MathF.Round((v + dir * step) / step) * step, min, max);

    private static IEnumerable<Row> SettingRows()
    {
        yield return new Row("Master volume", p => Percent(p.MasterVolume), (p, d) => p.MasterVolume = Stepped(p.MasterVolume, d, 0.1f, 0, 1));
        yield return new Row("Effects volume", p => Percent(p.EffectsVolume), (p, d) => p.EffectsVolume = Stepped(p.EffectsVolume, d, 0.1f, 0, 1));
        yield return new Row("Voice volume", p => Percent(p.VoiceVolume), (p, d) => p.VoiceVolume = Stepped(p.VoiceVolume, d, 0.1f, 0, 1));
        yield return new Row("Captions", p => p.Captions ? "On" : "Off", (p, _) => p.Captions = !p.Captions);
        yield return new Row("Window", p => p.WindowMode == WindowMode.Borderless ? "Fullscreen" : "Windowed",
            (p, _) => p.WindowMode = p.WindowMode == WindowMode.Borderless ? WindowMode.Windowed : WindowMode.Borderless);
        yield return new Row("Window size", p => $"{p.WindowWidth} x {p.WindowHeight}", NextSize);
        yield return new Row("UI scale", p => Percent(p.UiScale), (p, d) => p.UiScale = Stepped(p.UiScale, d, 0.05f, PlayerPreferences.MinUiScale, PlayerPreferences.MaxUiScale));
        yield return new Row("Key steering speed", p => Times(p.SteerSensitivity), (p, d) => p.SteerSensitivity = Stepped(p.SteerSensitivity, d, 0.25f, PlayerPreferences.MinSteer, PlayerPreferences.MaxSteer));
        yield return new Row("Key return to centre", p => Times(p.SteerReturn), (p, d) => p.SteerReturn = Stepped(p.SteerReturn, d, 0.25f, PlayerPreferences.MinSteer, PlayerPreferences.MaxSteer));
        yield return new Row("Gamepad deadzone", p => Percent(p.GamepadDeadzone), (p, d) => p.GamepadDeadzone = Stepped(p.GamepadDeadzone, d, 0.05f, 0, PlayerPreferences.MaxDeadzone));
        yield return new Row("Invert tilt", p => p.InvertTilt ? "On" : "Off", (p, _) => p.InvertTilt = !p.InvertTilt);
        yield return new Row("Camera distance", p => Percent(p.CameraDistance), (p, d) => p.CameraDistance = Stepped(p.CameraDistance, d, 0.1f, PlayerPreferences.MinCamera, PlayerPreferences.MaxCamera));
        yield return new Row("Camera height", p => Percent(p.CameraHeight), (p, d) => p.CameraHeight = Stepped(p.CameraHeight, d, 0.1f, PlayerPreferences.MinCamera, PlayerPreferences.MaxCamera));
    }

    private static void NextSize(PlayerPreferences p, int dir)
    {
        int at = Array.FindIndex(WindowSizes, s => s.W == p.WindowWidth && s.H == p.WindowHeight);
        if (at < 0)
        {
            // A size of the player's own (dragged): the nearest offered one in the pressed direction.
            int area = p.WindowWidth * p.WindowHeight;
            at = dir > 0 ? Array.FindIndex(WindowSizes, s => s.W * s.H > area) : Array.FindLastIndex(WindowSizes, s => s.W * s.H < area);
            if (at < 0) return;
        }
        else at = Math.Clamp(at + dir, 0, WindowSizes.Length - 1);
        p.WindowWidth = WindowSizes[at].W;
        p.WindowHeight = WindowSizes[at].H;
    }

    /// <summary>Changes a setting as its "&lt;" (-1) or "&gt;" (+1) button does (tests and scripts).</summary>
    public void ChangeSetting(string name, int direction)
    {
        foreach (Row row in _rows)
            if (row.Name == name) { row.Change(App.Preferences(), direction); return; }
        throw new ArgumentException($"No setting named '{name}'.", nameof(name));
    }

    /// <summary>The value a setting shows now.</summary>
    public string SettingText(string name)
    {
        Refresh();
        foreach (Row row in _rows)
            if (row.Name == name) return row.Value.Text;
        throw new ArgumentException($"No setting named '{name}'.", nameof(name));
    }

    /// <summary>The key button of an action (tests and scripts).</summary>
    public UiButton BindingButton(GameAction action, BindingDevice device)
    {
        foreach (BindingCell c in _cells)
            if (c.Action == action && c.Device == device) return c.Button;
        throw new ArgumentException($"{action} is not rebindable here.", nameof(action));
    }

    // ---- building ------------------------------------------------------------------------------------

    private const float CardW = 940, CardH = 560, RowH = 34, RowGap = 4;

    private void Build(Scene scene, SceneObject root)
    {
        _canvas = root.AddComponent(new UiCanvas { SortOrder = SortOrder, BlocksInputBelow = true, Navigable = true });
        var dim = Ui(scene, "options backdrop", root, new UiPanel { Color = Backdrop });
        dim.Stretch();
        _scope = dim.Owner.AddComponent(new UiFocusScope { OnBack = Close });
        var card = Ui(scene, "options card", dim.Owner, new UiPanel { Color = Card, CornerRadius = 18, Outline = MenuScene.Edge });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardW, CardH));
        SceneObject c = card.Owner;

        var title = Ui(scene, "options title", c, new UiLabel { Text = "OPTIONS", FontSize = 34, Color = MenuScene.Yellow });
        title.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(28, 16), new Vector2(240, 44));
        title.Align = TextAlign.Left;
        _settingsTab = Button(scene, "settings tab", c, "Settings", ShowSettings, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-200, 18), new Vector2(160, 42), MenuScene.Blue, 20);
        _keysTab = Button(scene, "keys tab", c, "Keys", ShowKeys, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 18), new Vector2(160, 42), TabOff, 20);

        _settingsPage = scene.CreateObject("settings page", c);
        _settingsPage.AddComponent(new UiElement()).Stretch();
        Row[] rows = SettingRows().ToArray();
        int perColumn = (rows.Length + 1) / 2;
        for (int i = 0; i < rows.Length; i++)
        {
            Row row = rows[i];
            int col = i / perColumn, line = i % perColumn;
            float x = 28 + col * 454, y = 84 + line * (RowH + RowGap + 8);
            var label = Ui(scene, $"{row.Name} name", _settingsPage, new UiLabel { Text = row.Name, FontSize = 20, Color = MenuScene.Soft, Align = TextAlign.Left, Shadow = false });
            label.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(210, RowH));
            Step change = row.Change;
            row.Previous = Button(scene, $"{row.Name} less", _settingsPage, "<", () => change(App.Preferences(), -1), Vector2.Zero, Vector2.Zero, new Vector2(x + 216, y), new Vector2(40, RowH), Arrow, 22);
            row.Value = Ui(scene, $"{row.Name} value", _settingsPage, new UiLabel { Text = "", FontSize = 20, Shadow = false });
            row.Value.Place(Vector2.Zero, Vector2.Zero, new Vector2(x + 258, y), new Vector2(110, RowH));
            row.Next = Button(scene, $"{row.Name} more", _settingsPage, ">", () => change(App.Preferences(), 1), Vector2.Zero, Vector2.Zero, new Vector2(x + 370, y), new Vector2(40, RowH), Arrow, 22);
            _rows.Add(row);
        }

        _keysPage = scene.CreateObject("keys page", c);
        _keysPage.AddComponent(new UiElement()).Stretch();
        var actions = DefaultBindings.Rebindable;
        int keysPerColumn = (actions.Length + 1) / 2;
        for (int col = 0; col < 2; col++)
        {
            float x = 28 + col * 454;
            var head1 = Ui(scene, $"keys head {col}", _keysPage, new UiLabel { Text = "Keyboard", FontSize = 16, Color = MenuScene.Soft, Shadow = false });
            head1.Place(Vector2.Zero, Vector2.Zero, new Vector2(x + 176, 70), new Vector2(120, 18));
            var head2 = Ui(scene, $"pad head {col}", _keysPage, new UiLabel { Text = "Gamepad", FontSize = 16, Color = MenuScene.Soft, Shadow = false });
            head2.Place(Vector2.Zero, Vector2.Zero, new Vector2(x + 302, 70), new Vector2(110, 18));
        }
        for (int i = 0; i < actions.Length; i++)
        {
            var (action, name) = actions[i];
            int col = i / keysPerColumn, line = i % keysPerColumn;
            // Thirteen rows a column fit above the hint line.
            float x = 28 + col * 454, y = 92 + line * 28;
            var label = Ui(scene, $"{name} action", _keysPage, new UiLabel { Text = name, FontSize = 18, Color = MenuScene.Soft, Align = TextAlign.Left, Shadow = false });
            label.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(172, 26));
            foreach (BindingDevice device in (BindingDevice[])[BindingDevice.Keyboard, BindingDevice.Gamepad])
            {
                var cell = new BindingCell(action, device, name);
                float bx = device == BindingDevice.Keyboard ? x + 176 : x + 302;
                float bw = device == BindingDevice.Keyboard ? 120 : 110;
                cell.Button = Button(scene, $"{name} {(device == BindingDevice.Keyboard ? "key" : "button")}", _keysPage, "",
                    () => StartListening(cell), Vector2.Zero, Vector2.Zero, new Vector2(bx, y), new Vector2(bw, 26), KeyColour, 17);
                _cells.Add(cell);
            }
        }

        _message = Ui(scene, "options message", c, new UiLabel { Text = "", FontSize = 18, Color = MenuScene.Yellow, Align = TextAlign.Left, Shadow = false });
        _message.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -74), new Vector2(CardW - 56, 26));
        _resetButton = Button(scene, "reset keys", c, "Reset keys", ResetKeys, new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -18), new Vector2(200, 46), new Color(150, 60, 52), 20);
        _closeButton = Button(scene, "options back", c, "Back", Close, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -18), new Vector2(200, 46), new Color(70, 82, 104), 20);
        _scope.DefaultFocus = _rows[0].Next;
    }

    private static T Ui<T>(Scene scene, string name, SceneObject parent, T element) where T : UiElement
    {
        SceneObject obj = scene.CreateObject(name, parent);
        return obj.AddComponent(element);
    }

    private static UiButton Button(Scene scene, string name, SceneObject parent, string label, Action onClick, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Color color, float fontSize)
    {
        var b = Ui(scene, name, parent, new UiButton { Label = label, OnClick = onClick, Color = color, FontSize = fontSize, CornerRadius = 8 });
        b.Place(anchor, pivot, pos, size);
        return b;
    }
}

/// <summary>A menu's way to the run's options screen (buttons bind to its operation by name).</summary>
public sealed class OptionsOpener : Component
{
    public void Open() => OptionsScreen.Open(App);
}
