using CityBus.Engine.Input;

namespace CityBus.Engine.Preferences;

/// <summary>How the window is shown.</summary>
public enum WindowMode
{
    Windowed,
    Borderless,
}

/// <summary>
/// The player's preferences, apart from the game's stored progress: volumes, window, UI scale,
/// captions, steering feel, camera and key bindings. One object per run (an app service); screens change
/// it through its setters, which clamp to the allowed ranges, and <see cref="Changed"/> tells the host to
/// apply and save. Bindings are key and button names as the host knows them ("W", "PageUp",
/// "RightFaceDown"); the host checks them against its devices.
/// </summary>
public sealed class PlayerPreferences
{
    /// <summary>The file layout this build writes; files of other versions are read field by field.</summary>
    public const int CurrentVersion = 1;

    public const float MinUiScale = 0.75f, MaxUiScale = 1.2f;
    public const float MinSteer = 0.25f, MaxSteer = 2.5f;
    public const float MaxDeadzone = 0.5f;
    public const float MinCamera = 0.6f, MaxCamera = 1.6f;
    public const int MinWidth = 320, MinHeight = 240, MaxWidth = 7680, MaxHeight = 4320;

    private static readonly int ActionCount = Enum.GetValues<GameAction>().Length;

    private float _master = 1, _effects = 1, _voice = 1, _uiScale = 1, _steerSensitivity = 1, _steerReturn = 1;
    private float _deadzone = DefaultDeadzone, _cameraDistance = 1, _cameraHeight = 1;
    private int _width = 1280, _height = 720;
    private WindowMode _windowMode;
    private bool _captions = true, _invertTilt;
    private readonly string[][] _keys = new string[ActionCount][];
    private readonly string[][] _pad = new string[ActionCount][];

    public const float DefaultDeadzone = 0.15f;

    public PlayerPreferences()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            _keys[i] = DefaultBindings.Keys((GameAction)i);
            _pad[i] = DefaultBindings.Pad((GameAction)i);
        }
    }

    /// <summary>Raised after any value changes (once per setter call that changed something).</summary>
    public event Action? Changed;

    /// <summary>Counts changes; screens showing values refresh only when it moves.</summary>
    public int Version { get; private set; }

    public float MasterVolume { get => _master; set => Set(ref _master, Unit(value, 1)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Unit(value, 1)); }
    public float VoiceVolume { get => _voice; set => Set(ref _voice, Unit(value, 1)); }
    public WindowMode WindowMode { get => _windowMode; set => Set(ref _windowMode, Enum.IsDefined(value) ? value : WindowMode.Windowed); }
    public int WindowWidth { get => _width; set => Set(ref _width, Math.Clamp(value, MinWidth, MaxWidth)); }
    public int WindowHeight { get => _height; set => Set(ref _height, Math.Clamp(value, MinHeight, MaxHeight)); }
    public float UiScale { get => _uiScale; set => Set(ref _uiScale, Range(value, MinUiScale, MaxUiScale, 1)); }
    public bool Captions { get => _captions; set => Set(ref _captions, value); }
    public float SteerSensitivity { get => _steerSensitivity; set => Set(ref _steerSensitivity, Range(value, MinSteer, MaxSteer, 1)); }
    public float SteerReturn { get => _steerReturn; set => Set(ref _steerReturn, Range(value, MinSteer, MaxSteer, 1)); }
    public float GamepadDeadzone { get => _deadzone; set => Set(ref _deadzone, Range(value, 0, MaxDeadzone, DefaultDeadzone)); }
    public bool InvertTilt { get => _invertTilt; set => Set(ref _invertTilt, value); }
    public float CameraDistance { get => _cameraDistance; set => Set(ref _cameraDistance, Range(value, MinCamera, MaxCamera, 1)); }
    public float CameraHeight { get => _cameraHeight; set => Set(ref _cameraHeight, Range(value, MinCamera, MaxCamera, 1)); }

    /// <summary>Whether a value lies in a setting's allowed range (the loader reports those that do not).</summary>
    public static bool InRange(float value, float min, float max) => float.IsFinite(value) && value >= min && value <= max;

    /// <summary>The keyboard keys bound to an action, first the one shown on its button.</summary>
    public IReadOnlyList<string> Keys(GameAction action) => _keys[(int)action];

    /// <summary>The gamepad buttons bound to an action.</summary>
    public IReadOnlyList<string> PadButtons(GameAction action) => _pad[(int)action];

    public IReadOnlyList<string> Bindings(GameAction action, BindingDevice device) =>
        device == BindingDevice.Keyboard ? _keys[(int)action] : _pad[(int)action];

    /// <summary>
    /// The action that already uses <paramref name="key"/> on the device, other than
    /// <paramref name="except"/>; null when it is free. Menu navigation shares keys with driving by
    /// design (the arrows), so the two groups never conflict with each other.
    /// </summary>
    public GameAction? ConflictFor(GameAction except, BindingDevice device, string key)
    {
        string[][] table = device == BindingDevice.Keyboard ? _keys : _pad;
        bool exceptIsMenu = DefaultBindings.IsMenuAction(except);
        for (int i = 0; i < ActionCount; i++)
        {
            var action = (GameAction)i;
            if (action == except || DefaultBindings.IsMenuAction(action) != exceptIsMenu) continue;
            foreach (string k in table[i])
                if (string.Equals(k, key, StringComparison.Ordinal)) return action;
        }
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> as the action's only key on the device (its first, shown on its
    /// button). A key another action uses is taken from it, so one key never drives two actions.
    /// </summary>
    public void Bind(GameAction action, BindingDevice device, string key)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        string[][] table = device == BindingDevice.Keyboard ? _keys : _pad;
        if (ConflictFor(action, device, key) is { } other)
            table[(int)other] = Array.FindAll(table[(int)other], k => !string.Equals(k, key, StringComparison.Ordinal));
        table[(int)action] = [key];
        Bumped();
    }

    /// <summary>Sets an action's bindings as read from a file (no conflict resolution: the loader checks).</summary>
    public void SetBindings(GameAction action, BindingDevice device, string[] keys)
    {
        string[][] table = device == BindingDevice.Keyboard ? _keys : _pad;
        table[(int)action] = keys;
        Bumped();
    }

    /// <summary>Every binding back to the game's defaults.</summary>
    public void ResetBindings()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            _keys[i] = DefaultBindings.Keys((GameAction)i);
            _pad[i] = DefaultBindings.Pad((GameAction)i);
        }
        Bumped();
    }

    /// <summary>Copies every value of <paramref name="other"/> (a loaded file) and raises one change.</summary>
    public void CopyFrom(PlayerPreferences other)
    {
        _master = other._master; _effects = other._effects; _voice = other._voice;
        _windowMode = other._windowMode; _width = other._width; _height = other._height;
        _uiScale = other._uiScale; _captions = other._captions;
        _steerSensitivity = other._steerSensitivity; _steerReturn = other._steerReturn;
        _deadzone = other._deadzone; _invertTilt = other._invertTilt;
        _cameraDistance = other._cameraDistance; _cameraHeight = other._cameraHeight;
        for (int i = 0; i < ActionCount; i++)
        {
            _keys[i] = (string[])other._keys[i].Clone();
            _pad[i] = (string[])other._pad[i].Clone();
        }
        Bumped();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Bumped();
    }

    private void Bumped()
    {
        Version++;
        Changed?.Invoke();
    }

    private static float Unit(float v, float fallback) => Range(v, 0, 1, fallback);

    private static float Range(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}

public enum BindingDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>The game's default key and button for every action, and which actions the player may rebind.</summary>
public static class DefaultBindings
{
    public static string[] Keys(GameAction action) => action switch
    {
        GameAction.Throttle => ["W", "Up"],
        GameAction.Brake => ["S", "Down"],
        GameAction.SteerLeft => ["A", "Left"],
        GameAction.SteerRight => ["D", "Right"],
        GameAction.Handbrake => ["Space"],
        GameAction.Horn => ["H"],
        GameAction.StartEngine => ["E"],
        GameAction.GearUp => ["F", "PageUp"],
        GameAction.GearDown => ["V", "PageDown"],
        GameAction.Camera => ["C"],
        GameAction.Pause => ["P"],
        GameAction.Respawn => ["Backspace"],
        GameAction.Headlights => ["L"],
        GameAction.IndicatorLeft => ["Z"],
        GameAction.IndicatorRight => ["X"],
        GameAction.Door => ["O"],
        GameAction.Confirm => ["Enter", "KpEnter"],
        GameAction.Back => ["Escape"],
        GameAction.MenuUp => ["Up"],
        GameAction.MenuDown => ["Down"],
        GameAction.MenuLeft => ["Left"],
        GameAction.MenuRight => ["Right"],
        GameAction.Mirror => ["M"],
        GameAction.PassengerView => ["U"],
        GameAction.ControlMode => ["T"],
        GameAction.SkipOffer => ["N"],
        GameAction.CoinOffer => ["B"],
        GameAction.Help => ["F1"],
        GameAction.FrameTimes => ["F3"],
        GameAction.Screenshot => ["F12"],
        GameAction.SaveReplay => ["F9"],
        _ => [],
    };

    public static string[] Pad(GameAction action) => action switch
    {
        GameAction.Handbrake => ["RightFaceRight"],
        GameAction.Horn => ["RightFaceUp"],
        GameAction.StartEngine => ["MiddleRight"],
        GameAction.Camera => ["RightTrigger1"],
        GameAction.Pause => ["MiddleLeft"],
        GameAction.Confirm => ["RightFaceDown"],
        GameAction.Back => ["RightFaceRight"],
        GameAction.MenuUp => ["LeftFaceUp"],
        GameAction.MenuDown => ["LeftFaceDown"],
        GameAction.MenuLeft => ["LeftFaceLeft"],
        GameAction.MenuRight => ["LeftFaceRight"],
        _ => [],
    };

    /// <summary>Actions that move around screens; they share keys with driving on purpose.</summary>
    public static bool IsMenuAction(GameAction action) =>
        action is GameAction.Confirm or GameAction.Back or GameAction.MenuUp or GameAction.MenuDown or GameAction.MenuLeft or GameAction.MenuRight;

    /// <summary>The actions listed on the options screen, in the order shown, with their names.</summary>
    public static readonly (GameAction Action, string Name)[] Rebindable =
    [
        (GameAction.Throttle, "Accelerate"),
        (GameAction.Brake, "Brake / reverse"),
        (GameAction.SteerLeft, "Steer left"),
        (GameAction.SteerRight, "Steer right"),
        (GameAction.StartEngine, "Start engine"),
        (GameAction.GearUp, "Gear up"),
        (GameAction.GearDown, "Gear down"),
        (GameAction.Handbrake, "Handbrake"),
        (GameAction.Horn, "Horn"),
        (GameAction.Headlights, "Headlights"),
        (GameAction.IndicatorLeft, "Indicator left"),
        (GameAction.IndicatorRight, "Indicator right"),
        (GameAction.Door, "Door"),
        (GameAction.Mirror, "Mirror view"),
        (GameAction.PassengerView, "Passenger view"),
        (GameAction.Camera, "Camera"),
        (GameAction.ControlMode, "Control mode"),
        (GameAction.Respawn, "Respawn"),
        (GameAction.SkipOffer, "Skip-level offer"),
        (GameAction.CoinOffer, "Coin offer"),
        (GameAction.Pause, "Pause"),
        (GameAction.Help, "Help"),
        (GameAction.FrameTimes, "Frame times"),
        (GameAction.Screenshot, "Screenshot"),
        (GameAction.SaveReplay, "Save replay"),
    ];
}

/// <summary>Puts the preferences the engine itself honours (volumes, captions, UI scale) into a run, now and after each change.</summary>
public static class PreferencesRun
{
    /// <summary>Makes <paramref name="prefs"/> the run's preferences (a service) and applies them.</summary>
    public static void Use(Core.App app, PlayerPreferences prefs)
    {
        app.AddService(prefs);
        Apply(app, prefs);
        prefs.Changed += () => Apply(app, prefs);
    }

    /// <summary>The run's preferences; a fresh default set for runs made without any (tests).</summary>
    public static PlayerPreferences Preferences(this Core.App app)
    {
        if (app.TryGetService<PlayerPreferences>() is { } p) return p;
        var fresh = new PlayerPreferences();
        Use(app, fresh);
        return fresh;
    }

    private static void Apply(Core.App app, PlayerPreferences p)
    {
        app.Audio.MasterVolume = p.MasterVolume;
        app.Audio.EffectsVolume = p.EffectsVolume;
        app.Audio.VoiceVolume = p.VoiceVolume;
        app.Audio.CaptionsOn = p.Captions;
        if (app.Ui.UserScale != p.UiScale) app.Ui.UserScale = p.UiScale;
    }
}
