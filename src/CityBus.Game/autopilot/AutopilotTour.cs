using System.Globalization;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Flow;
using CityBus.Game.Level;
using CityBus.Game.Menu;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;

namespace CityBus.Game.Autopilot;

/// <summary>One level of the game: <see cref="Mode"/> is <c>Modes.Pick</c> or <c>Modes.Parking</c>, <see cref="Number"/> 1 to 10.</summary>
public readonly record struct TourLevel(int Mode, int Number)
{
    public override string ToString() => $"{(Mode == Modes.Parking ? "parking" : "pick")}:{Number.ToString(CultureInfo.InvariantCulture)}";
}

/// <summary>How a level of the tour ended.</summary>
public enum TourVerdict
{
    /// <summary>Its completion panel showed.</summary>
    Completed,

    /// <summary>Its failure panel showed.</summary>
    Failed,

    /// <summary>It was still running when the level's time ran out.</summary>
    OutOfTime,

    /// <summary>Its level file gives the driver no route (missing, broken or not built yet).</summary>
    NotDrivable,

    /// <summary>Its button in the level list was locked.</summary>
    Locked,

    /// <summary>The tour stopped before it got there.</summary>
    NotReached,
}

/// <summary>What the tour made of one level: the verdict, the game seconds it took, the driver's milestones, why.</summary>
public sealed record TourResult(TourLevel Level, TourVerdict Verdict, double GameSeconds, IReadOnlyList<string> Milestones, string Note)
{
    public bool TollPaidWithCoins => Milestones.Any(m => m.StartsWith("toll paid with coins", StringComparison.Ordinal));
}

/// <summary>The route of a level as the driver follows it; null (with the reason logged) when it has none.</summary>
public delegate AutopilotRoute? TourRouteSource(TourLevel level);

/// <summary>
/// The built-in player from launch: it answers the consent form, waits through the loading screen, goes
/// through the menu's garage, mode choice and level list by pressing their buttons, lets the
/// <see cref="Autopilot"/> drive each level, and leaves each by its panel's buttons (next level after a
/// win, home after a failure, home from the pause panel when a level cannot be driven or its time runs
/// out). It plays every pick level, then every parking level, then quits by the menu's exit buttons,
/// which put the store on disk. It lives in the scene kept across loads and presses only what a player
/// could press: a button that is shown, interactable and not covered by a lock or an advert.
/// </summary>
public sealed class AutopilotTour : GameComponent
{
    /// <summary>Real seconds (as the game counts them) a level may take before the tour gives it up.</summary>
    public const double DefaultLevelSeconds = 900;

    /// <summary>Real seconds without a press or a scene change (outside a level being driven) before the tour calls itself stuck.</summary>
    public const double StuckSeconds = 120;

    private const string MenuName = "mainmanu";
    private const string LevelName = "gameplay";
    private const string ConsentName = "consent";

    private readonly List<TourResult> _results = new();
    private Scene? _scene;
    private double _nextPress;
    private double _lastProgress;
    private bool _done;
    private bool _quitPressed;
    private GameAction? _keyDown;

    // The level in play.
    private TourLevel? _playing;
    private Autopilot? _driver;
    private AutopilotOutcome _outcome;
    private bool _recorded;
    private bool _leaving;
    private bool _givingUp;
    private double _levelRealStart, _levelGameStart;
    private double _endedAt;
    private gameplay? _level;
    private mainmanu? _menu;

    /// <summary>Where the driver's routes come from.</summary>
    public TourRouteSource? Routes { get; set; }

    /// <summary>The levels to play, in order; every pick level then every parking level unless a test says otherwise.</summary>
    public IReadOnlyList<TourLevel> Plan { get; set; } = EveryLevel();

    public double LevelSeconds { get; set; } = DefaultLevelSeconds;

    /// <summary>Real seconds between two presses, so each screen settles (and a watcher can follow).</summary>
    public double PressGapSeconds { get; set; } = 0.8;

    /// <summary>Real seconds a completion or failure panel is looked at before its button is pressed.</summary>
    public double PanelLookSeconds { get; set; } = 1;

    /// <summary>One result per level of the plan played or passed so far, in plan order.</summary>
    public IReadOnlyList<TourResult> Results => _results;

    /// <summary>True once the tour has pressed the exit confirmation's yes (or stopped, stuck).</summary>
    public bool Done => _done;

    /// <summary>True when it stopped because nothing moved for <see cref="StuckSeconds"/>.</summary>
    public bool Stuck { get; private set; }

    /// <summary>Every level of the plan completed and the game quit from the menu.</summary>
    public bool AllCompleted => _quitPressed && _results.Count == Plan.Count && _results.All(r => r.Verdict == TourVerdict.Completed);

    /// <summary>Raised once, when the tour ends.</summary>
    public event Action<AutopilotTour>? Finished;

    public static IReadOnlyList<TourLevel> EveryLevel()
    {
        var all = new List<TourLevel>(2 * Modes.LevelsPerMode);
        foreach (int mode in (int[])[Modes.Pick, Modes.Parking])
            for (int n = 1; n <= Modes.LevelsPerMode; n++) all.Add(new TourLevel(mode, n));
        return all;
    }

    /// <summary>Puts a tour into the kept scene of <paramref name="app"/>, before or after the first scene loads.</summary>
    public static AutopilotTour Start(App app, TourRouteSource routes, Action<AutopilotTour>? configure = null)
    {
        var tour = new AutopilotTour { Routes = routes };
        configure?.Invoke(tour);
        return app.Scenes.Kept.CreateObject("autopilot tour").AddComponent(tour);
    }

    protected override void SceneStart()
    {
        _lastProgress = App.Clock.RealTime;
        App.Log.Info($"Autopilot: playing {Plan.Count} level(s) from launch through the menu: {string.Join(", ", Plan)}.");
    }

    private TourLevel? Target => _results.Count < Plan.Count ? Plan[_results.Count] : null;

    protected override void FrameTick()
    {
        ReleaseKey();
        if (_done) return;
        double now = App.Clock.RealTime;
        Scene? scene = App.Scenes.Active;
        if (scene != _scene)
        {
            _scene = scene;
            SceneChanged(now);
        }
        if (scene is null) return;
        if (AnswerConsent() || CloseInterstitial())
        {
            Progressed(now);
            return;
        }
        if (_level is not null) Level(scene, _level, now);
        else if (_menu is not null && now >= _nextPress) Menu(_menu, now);

        bool driving = _driver is not null && _outcome == AutopilotOutcome.Running;
        if (!driving && now - _lastProgress > StuckSeconds) Stop($"nothing moved for {StuckSeconds:0} s in '{scene.Name}'");
    }

    private void SceneChanged(double now)
    {
        _level = _scene?.Name == LevelName ? _scene.FindComponent<gameplay>() : null;
        _menu = _scene?.Name == MenuName ? _scene.FindComponent<mainmanu>() : null;
        _playing = null;
        _driver = null;
        _outcome = AutopilotOutcome.Running;
        _recorded = _leaving = _givingUp = false;
        _nextPress = now + PressGapSeconds;
        Progressed(now);
    }

    private void Progressed(double now) => _lastProgress = now;

    // ---- presses ---------------------------------------------------------------------------------

    /// <summary>
    /// Whether a player could press the button now: shown and laid out this frame, interactable, and the
    /// topmost thing under its centre (not covered by a lock, a panel or an advert).
    /// </summary>
    public static bool Pressable(App app, UiButton? button)
    {
        if (button is not { Interactable: true, IsActiveAndEnabled: true } || !button.Owner.ActiveInHierarchy) return false;
        if (!app.Ui.TryGetRect(button, out UiRect rect)) return false;
        return app.Ui.HandlerAt(rect.Center) == button.Owner;
    }

    private bool Press(UiButton? button)
    {
        if (!Pressable(App, button)) return false;
        // Through the input, as the level's driver presses, so that a recorded tour plays back.
        App.Input.PressButton(button!);
        double now = App.Clock.RealTime;
        _nextPress = now + PressGapSeconds;
        Progressed(now);
        return true;
    }

    /// <summary>The button bound to <paramref name="operation"/> of <paramref name="target"/>, under <paramref name="root"/>.</summary>
    private static UiButton? Button(SceneObject? root, object target, string operation)
    {
        if (root is null) return null;
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons);
        return AutopilotControls.BoundTo(buttons, target, operation);
    }

    // A key as a player taps it: down this frame, up the next.
    private void TapKey(GameAction key)
    {
        if (_keyDown is not null) return;
        App.Input.SetScripted(key, 1);
        _keyDown = key;
        _nextPress = App.Clock.RealTime + PressGapSeconds;
    }

    private void ReleaseKey()
    {
        if (_keyDown is not { } key) return;
        App.Input.SetScripted(key, 0);
        _keyDown = null;
    }

    private static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    // ---- consent and adverts -----------------------------------------------------------------------

    private bool AnswerConsent()
    {
        if (App.TryGetService<LocalAdsConsent>() is not { IsFormShown: true } consent) return false;
        if (App.Clock.RealTime < _nextPress) return true;
        if (Press(consent.Form.Accept)) App.Log.Info("Autopilot: accepted the advert consent question.");
        return true;
    }

    /// <summary>An interstitial over the screen is closed as soon as its close button shows; rewarded adverts are the driver's.</summary>
    private bool CloseInterstitial()
    {
        if (App.TryGetService<LocalAdNetwork>() is not { } ads || ads.Views.FullWindow.Current is not { Format: AdFormat.Interstitial }) return false;
        if (App.Clock.RealTime >= _nextPress && Press(ads.Views.FullWindow.CloseButton)) App.Log.Info("Autopilot: closed the interstitial.");
        return true;
    }

    // ---- the menu ----------------------------------------------------------------------------------

    private void Menu(mainmanu m, double now)
    {
        // A level load is under way.
        if (Shown(m.loading_panel) || Shown(m.ad_loading_panel))
        {
            Progressed(now);
            return;
        }
        TourLevel? target = Target;
        SceneObject? screen =
            Shown(m.exit_panel) ? m.exit_panel
            : Shown(m.reward_panel) ? m.reward_panel
            : Shown(m.mainmnau_panel) ? m.mainmnau_panel
            : Shown(m.bus_panel) ? m.bus_panel
            : Shown(m.mode_panel) ? m.mode_panel
            : Shown(m.pick_level) ? m.pick_level
            : Shown(m.parking_level) ? m.parking_level
            : null;
        if (screen is null) return;
        string op = screen == m.exit_panel ? (target is null ? nameof(mainmanu.quitgame) : nameof(mainmanu.exittomain))
            : screen == m.reward_panel ? nameof(mainmanu.reward_Panel_off)
            : screen == m.mainmnau_panel ? (target is null ? nameof(mainmanu.maintoexit) : nameof(mainmanu.maintobus))
            // With nothing left to play, every screen goes back towards the main menu.
            : screen == m.bus_panel ? (target is null ? nameof(mainmanu.bustomain) : nameof(mainmanu.bustomod))
            : screen == m.mode_panel ? (target is null ? nameof(mainmanu.modtobus) : target.Value.Mode == Modes.Pick ? nameof(mainmanu.modetopick) : nameof(mainmanu.modetoparking))
            : screen == m.pick_level ? (target is { Mode: Modes.Pick } ? "" : nameof(mainmanu.picktomode))
            : target is { Mode: Modes.Parking } ? "" : nameof(mainmanu.parkingtomode);

        if (op.Length == 0)
        {
            PressLevel(m, screen, target!.Value);
            return;
        }
        if (Press(Button(screen, m, op)))
        {
            if (op == nameof(mainmanu.quitgame))
            {
                Summarise();
                End(quit: true);
            }
            return;
        }
        // The bus shown is not owned: back to one that is.
        if (screen == m.bus_panel) Press(Button(screen, m, nameof(mainmanu.lefttbtn)));
    }

    private void PressLevel(mainmanu m, SceneObject list, TourLevel level)
    {
        string op = (level.Mode == Modes.Pick ? "pk_level" : "parking_level") + level.Number.ToString(CultureInfo.InvariantCulture);
        SceneObject?[] locks = level.Mode == Modes.Pick
            ? list.GetComponent<picklevellockimg>()?.levels ?? []
            : list.GetComponent<parkinglevelockimg>()?.levels ?? [];
        if (level.Number - 1 < locks.Length && Shown(locks[level.Number - 1]))
        {
            Record(level, TourVerdict.Locked, 0, [], "its button in the level list is locked");
            _nextPress = App.Clock.RealTime + PressGapSeconds;
            return;
        }
        if (Press(Button(list, m, op))) App.Log.Info($"Autopilot: chose {level} in the level list.");
    }

    // ---- a level -----------------------------------------------------------------------------------

    private void Level(Scene scene, gameplay gp, double now)
    {
        if (_leaving) return;
        if (_playing is null) BeginLevel(scene, now);
        if (_givingUp)
        {
            GiveUp(gp, now);
            return;
        }
        // Paused from outside (the window lost focus): resume, as a player coming back would.
        if (!_recorded && Shown(gp.pausepanel))
        {
            if (now >= _nextPress && Press(Button(gp.pausepanel, gp, nameof(gameplay.resume))))
                App.Log.Info($"Autopilot: {_playing} was paused; resumed it.");
            return;
        }
        if (!_recorded && _driver is not null)
        {
            double game = App.Clock.GameTime - _levelGameStart;
            if (_outcome == AutopilotOutcome.Completed) Finish(TourVerdict.Completed, game, "");
            else if (_outcome == AutopilotOutcome.Failed) Finish(TourVerdict.Failed, game, "the failure panel showed");
            else if (now - _levelRealStart > LevelSeconds)
            {
                _driver.Enabled = false;
                Finish(TourVerdict.OutOfTime, game, $"not finished in {LevelSeconds:0} s");
                _givingUp = true;
            }
            return;
        }
        if (!_recorded || now < _endedAt + PanelLookSeconds || now < _nextPress) return;
        // Leave as a player would: the next level after a win, home after a failure.
        UiButton? leave = _outcome == AutopilotOutcome.Completed
            ? Button(_playing!.Value.Mode == Modes.Pick ? gp.pk_cmpltpanel : gp.pr_cmpltpanel, gp,
                _playing.Value.Mode == Modes.Pick ? nameof(gameplay.pk_nxtlevel) : nameof(gameplay.pr_nxtlevel))
            : Button(gp.pr_failpanel, gp, nameof(gameplay.gametomain));
        if (Press(leave)) _leaving = true;
    }

    /// <summary>Names the level that has loaded and hands it to a driver.</summary>
    private void BeginLevel(Scene scene, double now)
    {
        MainmanuValues menu = State.mainmanu;
        var here = new TourLevel(menu.formode, menu.formode == Modes.Parking ? menu.pr_levelno : menu.pk_levelno);
        _playing = here;
        _levelRealStart = now;
        _levelGameStart = App.Clock.GameTime;
        int at = -1;
        for (int i = _results.Count; i < Plan.Count; i++)
            if (Plan[i] == here) { at = i; break; }
        if (at < 0)
        {
            App.Log.Warning($"Autopilot: {here} is not next in the plan; leaving it.");
            _recorded = true;
            _givingUp = true;
            return;
        }
        while (_results.Count < at) Record(Plan[_results.Count], TourVerdict.NotReached, 0, [], $"{here} came first");

        AutopilotRoute? route = Routes?.Invoke(here);
        _driver = route is null ? null : AutopilotSetup.Attach(scene, route);
        if (_driver is null)
        {
            Finish(TourVerdict.NotDrivable, 0, route is null ? "no route to drive in its level file" : "no bus to drive in the level");
            _givingUp = true;
            return;
        }
        _driver.Finished += o => _outcome = o;
        App.Log.Info($"Autopilot: driving {here}.");
    }

    private void Finish(TourVerdict verdict, double gameSeconds, string note)
    {
        if (_recorded) return;
        _recorded = true;
        _endedAt = App.Clock.RealTime;
        Record(_playing!.Value, verdict, gameSeconds, _driver?.Milestones.ToArray() ?? [], note);
    }

    /// <summary>Out of a level that will not end by itself: pause, then home.</summary>
    private void GiveUp(gameplay gp, double now)
    {
        if (now < _nextPress) return;
        if (!Shown(gp.pausepanel))
        {
            // The pause button, or Esc where a panel (the toll booth's) covers it.
            if (!Press(gp.bt)) TapKey(GameAction.Back);
            return;
        }
        if (Press(Button(gp.pausepanel, gp, nameof(gameplay.gametomain)))) _leaving = true;
    }

    // ---- results -----------------------------------------------------------------------------------

    private void Record(TourLevel level, TourVerdict verdict, double gameSeconds, IReadOnlyList<string> milestones, string note)
    {
        var result = new TourResult(level, verdict, gameSeconds, milestones, note);
        _results.Add(result);
        Progressed(App.Clock.RealTime);
        string why = note.Length > 0 ? $": {note}" : "";
        if (verdict == TourVerdict.Completed)
            App.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autopilot: {level} completed in {gameSeconds:0.0} s of game time."));
        else
            App.Log.Error(string.Create(CultureInfo.InvariantCulture, $"Autopilot: {level} not completed ({Describe(verdict)}){why}."));
    }

    private static string Describe(TourVerdict v) => v switch
    {
        TourVerdict.Failed => "failed",
        TourVerdict.OutOfTime => "out of time",
        TourVerdict.NotDrivable => "cannot be driven",
        TourVerdict.Locked => "locked",
        TourVerdict.NotReached => "not reached",
        _ => "completed",
    };

    private void Summarise()
    {
        int completed = _results.Count(r => r.Verdict == TourVerdict.Completed);
        var missed = _results.Where(r => r.Verdict != TourVerdict.Completed).Select(r => $"{r.Level} ({Describe(r.Verdict)})").ToArray();
        string rest = missed.Length == 0 ? "" : $"; not completed: {string.Join(", ", missed)}";
        string line = $"Autopilot: {completed} of {Plan.Count} level(s) completed{rest}.";
        if (missed.Length == 0) App.Log.Info(line);
        else App.Log.Warning(line);
    }

    /// <summary>Gives up the whole tour: every level not yet played is not reached, and the run ends.</summary>
    public void Stop(string why)
    {
        if (_done) return;
        Stuck = true;
        App.Log.Error($"Autopilot: stopped: {why}.");
        if (_playing is { } level && !_recorded && Target == level) Finish(TourVerdict.OutOfTime, App.Clock.GameTime - _levelGameStart, why);
        while (_results.Count < Plan.Count) Record(Plan[_results.Count], TourVerdict.NotReached, 0, [], why);
        Summarise();
        End(quit: false);
        App.Quit();
    }

    private void End(bool quit)
    {
        _done = true;
        _quitPressed = quit;
        ReleaseKey();
        Finished?.Invoke(this);
    }
}
