using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Engine.Storage;
using CityBus.Game;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;
using Microsoft.Extensions.Logging;

namespace CityBus.Tests.Ads;

/// <summary>Keeps the information entries of a run's log.</summary>
public sealed class ListLogger : ILogger
{
    public readonly List<string> Info = new();
    public readonly List<string> Warnings = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        string text = formatter(state, exception);
        if (logLevel == LogLevel.Information) Info.Add(text);
        else if (logLevel >= LogLevel.Warning) Warnings.Add(text);
    }
}

/// <summary>
/// A headless run with small stand-ins for the game's four scenes in build order (0 consent with the ad
/// service, 1 loading, 2 "mainmanu", 3 "gameplay"), the house network with chosen options, and a clock
/// stepped by hand in frames of 0.1 s.
/// </summary>
public sealed class AdRun
{
    public const int Consent = 0, Loading = 1, MenuIndex = 2, Level = 3;

    public AdRun(LocalAdNetworkOptions? options = null, Action<Scene>? levelContent = null, bool startInLevel = true)
    {
        Log = new ListLogger();
        Run = TestRun.Create()
            .Log(Log)
            .Ads(options ?? new LocalAdNetworkOptions(), service: false)
            .Scene("consent", s => s.CreateObject("ad service").AddComponent(new Adsmnger()))
            .Scene("loading", s => s.CreateObject("loading marker"))
            .Scene("mainmanu", s => s.CreateObject("menu marker"))
            .Scene("gameplay", s =>
            {
                s.CreateObject("level marker");
                levelContent?.Invoke(s);
            })
            .StartIn(Consent)
            .Start();
        Ads = Run.Ads!;
        if (startInLevel) App.Scenes.LoadNow(Level);
    }

    public TestRun Run { get; }
    public App App => Run.App;
    public HeadlessHost Host => Run.Host;
    public LocalAdNetwork Network => Run.Network!;
    public ListLogger Log { get; }
    public Adsmnger Ads { get; }
    public ISettingsStore Store => App.Settings;
    public MainmanuValues Menu => App.State().mainmanu;
    public Scene Active => App.Scenes.Active!;

    public void Frame() => Host.Frame();

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Runs whole frames until <paramref name="seconds"/> of real time have passed since the run began.</summary>
    public void RunTo(double seconds) => Run.RunToRealTime(seconds);

    /// <summary>Loads that finish at once (on the next frame), for tests about the slots rather than timing.</summary>
    public static LocalAdNetworkOptions Instant(AdFillMode fill = AdFillMode.Fill) => new() { AdFill = fill, MinLoadSeconds = 0, MaxLoadSeconds = 0 };
}
