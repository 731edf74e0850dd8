using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Engine.Storage;
using CityBus.Engine.Timing;
using CityBus.Game;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests;

/// <summary>
/// A headless run for a test: the scenes it needs (the game's own or a small fixture), a chosen store,
/// the house ad network in a chosen fill mode, the shared state a menu would leave, and a clock stepped
/// by hand in frames of a chosen length. Build one with <see cref="Create"/>; dispose it at the end.
/// </summary>
public sealed class TestRun : IDisposable
{
    /// <summary>Name of the stand-in menu scene added when the run has no "mainmanu" of its own.</summary>
    public const string MenuScene = "mainmanu";

    private TestRun(App app, HeadlessHost host, LocalAdNetwork? network)
    {
        App = app;
        Host = host;
        Network = network;
    }

    public static Builder Create() => new();

    public App App { get; }
    public HeadlessHost Host { get; }

    /// <summary>The house ad network, when the run has one.</summary>
    public LocalAdNetwork? Network { get; }

    public Scene Scene => App.Scenes.Active!;
    public SharedState State => App.State();
    public MainmanuValues Menu => State.mainmanu;
    public ISettingsStore Store => App.Settings;
    public GameClock Clock => App.Clock;

    /// <summary>The run's ad service, when it has one.</summary>
    public Adsmnger? Ads => State.Adsmnger.instance;

    public void Frame(double? seconds = null) => Host.Frame(seconds);

    public void Frames(int n, double? seconds = null) => Host.Frames(n, seconds);

    /// <summary>Runs whole frames until <paramref name="seconds"/> of real time have passed from now.</summary>
    public void RunRealSeconds(double seconds) => Host.RunFor(seconds);

    /// <summary>Runs whole frames until <paramref name="seconds"/> of real time have passed since the run began.</summary>
    public void RunToRealTime(double seconds)
    {
        long end = GameClock.SecondsToTicks(seconds);
        while (App.Clock.RealTicks < end) Host.Frame();
    }

    /// <summary>
    /// Runs whole frames until <paramref name="seconds"/> of game time have passed from now. Fails
    /// instead of spinning when game time does not move (the time scale is 0).
    /// </summary>
    public void RunGameSeconds(double seconds, double maxRealSeconds = 600)
    {
        long end = App.Clock.GameTicks + GameClock.SecondsToTicks(seconds);
        long giveUp = App.Clock.RealTicks + GameClock.SecondsToTicks(maxRealSeconds);
        while (App.Clock.GameTicks < end)
        {
            if (App.Clock.RealTicks >= giveUp)
                throw new TimeoutException($"Game time stood still: {seconds} s of game time did not pass in {maxRealSeconds} s of real time.");
            Host.Frame();
        }
    }

    /// <summary>Runs frames until the condition holds; false if <paramref name="maxRealSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds = 120) => Host.RunUntil(condition, maxRealSeconds);

    public void Dispose() => App.Dispose();

    public sealed class Builder
    {
        private readonly List<SceneDefinition> _buildOrder = new();
        private readonly List<SceneDefinition> _extras = new();
        private readonly List<Action<SharedState>> _state = new();
        private readonly List<Action<App>> _setup = new();
        private string? _startName;
        private int? _startIndex;
        private ISettingsStore? _store;
        private LocalAdNetworkOptions? _network;
        private bool _adService;
        private double _frameSeconds = 0.1;
        private GameLog? _log;
        private bool _strict = true;
        private bool _gameScenes;

        /// <summary>
        /// A scene for the build order, started in unless another start is named. Several calls build a
        /// build order in call order.
        /// </summary>
        public Builder Scene(string name, Action<Scene> build)
        {
            _buildOrder.Add(new SceneDefinition(name, build));
            _startName ??= name;
            return this;
        }

        /// <summary>A scene reachable by name only (outside the build order).</summary>
        public Builder ExtraScene(string name, Action<Scene> build)
        {
            _extras.Add(new SceneDefinition(name, build));
            return this;
        }

        /// <summary>The game's own scenes, as the desktop registers them; starts in <paramref name="start"/>.</summary>
        public Builder GameScenes(string start = "gameplay")
        {
            _gameScenes = true;
            _startName = start;
            _startIndex = null;
            return this;
        }

        public Builder StartIn(string name)
        {
            _startName = name;
            _startIndex = null;
            return this;
        }

        public Builder StartIn(int buildIndex)
        {
            _startIndex = buildIndex;
            _startName = null;
            return this;
        }

        /// <summary>No first scene: the test loads one itself.</summary>
        public Builder StartNowhere()
        {
            _startIndex = null;
            _startName = null;
            return this;
        }

        public Builder Store(ISettingsStore store)
        {
            _store = store;
            return this;
        }

        /// <summary>Stored values the run begins with (in memory).</summary>
        public Builder Stored(params (string Key, int Value)[] values)
        {
            var store = new MemorySettingsStore();
            foreach (var (key, value) in values) store.SetInt(key, value);
            _store = store;
            return this;
        }

        /// <summary>The house ad network in a fill mode, with loads that take the given real time.</summary>
        public Builder Ads(AdFillMode fill = AdFillMode.Fill, double loadSeconds = 0, bool service = true) =>
            Ads(new LocalAdNetworkOptions { AdFill = fill, MinLoadSeconds = loadSeconds, MaxLoadSeconds = loadSeconds }, service);

        /// <summary>
        /// The house ad network with these options, and (unless <paramref name="service"/> is false, for a
        /// run whose own scenes create it) the ad service kept across loads as the consent scene leaves it.
        /// </summary>
        public Builder Ads(LocalAdNetworkOptions options, bool service = true)
        {
            _network = options;
            _adService = service;
            return this;
        }

        /// <summary>Length of one frame in real seconds.</summary>
        public Builder FrameSeconds(double seconds)
        {
            _frameSeconds = seconds;
            return this;
        }

        public Builder Log(ILogger logger)
        {
            _log = new GameLog(logger);
            return this;
        }

        public Builder Log(GameLog? log)
        {
            _log = log;
            return this;
        }

        /// <summary>Component failures are logged, as in the game, instead of failing the test.</summary>
        public Builder Lenient()
        {
            _strict = false;
            return this;
        }

        /// <summary>Shared state set before the first scene loads.</summary>
        public Builder State(Action<SharedState> set)
        {
            _state.Add(set);
            return this;
        }

        /// <summary>The state the menu leaves for pick level <paramref name="level"/>.</summary>
        public Builder Pick(int level) => State(s =>
        {
            s.mainmanu.formode = Modes.Pick;
            s.mainmanu.pk_levelno = level;
            s.mainmanu.pr_levelno = 0;
        });

        /// <summary>The state the menu leaves for parking level <paramref name="level"/>.</summary>
        public Builder Parking(int level) => State(s =>
        {
            s.mainmanu.formode = Modes.Parking;
            s.mainmanu.pr_levelno = level;
            s.mainmanu.pk_levelno = 0;
        });

        /// <summary>Anything else on the app before the first scene loads (services, time scale...).</summary>
        public Builder Setup(Action<App> setup)
        {
            _setup.Add(setup);
            return this;
        }

        public TestRun Start()
        {
            App app = CityBusRun.Create(new AppOptions { StrictErrors = _strict, Log = _log, Settings = _store });
            LocalAdNetwork? network = _network is null ? null : LocalAdNetwork.Install(app, _network);
            var host = new HeadlessHost(app, _frameSeconds);
            if (_gameScenes) CityBus.Content.GameContent.Register(app);
            foreach (SceneDefinition d in _buildOrder) app.Scenes.AddToBuildOrder(d);
            foreach (SceneDefinition d in _extras) app.Scenes.AddExtra(d);
            if (!app.Scenes.HasScene(MenuScene)) app.Scenes.AddExtra(new SceneDefinition(MenuScene, s => s.CreateObject("menu stand-in")));
            if (_adService) app.Scenes.Kept.CreateObject("ad service").AddComponent(new Adsmnger());
            foreach (Action<SharedState> set in _state) set(app.State());
            foreach (Action<App> setup in _setup) setup(app);
            if (_startIndex is { } index) app.Scenes.LoadNow(index);
            else if (_startName is { } name) app.Scenes.LoadNow(name);
            return new TestRun(app, host, network);
        }
    }
}
