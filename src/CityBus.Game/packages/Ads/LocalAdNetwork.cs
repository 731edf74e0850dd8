using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Game.Platform;

namespace CityBus.Game.Packages.Ads;

/// <summary>
/// The game's own ad network: house adverts for its modes, buses and garage, drawn in the window with
/// the engine's UI. No network traffic. Loads take a short, varying real time and succeed, fail or
/// fail at random by <see cref="AdFill"/>. Its objects live in the scene kept across loads, and a
/// component there delivers every callback from the frame loop, never inside the caller's call.
/// </summary>
public sealed class LocalAdNetwork : IAdsSdk
{
    public const int ErrorInspectorOpen = 1;
    public const int ErrorOffline = 2;
    public const int ErrorNoFill = 3;

    private readonly Random _random;
    private readonly List<PendingCallback> _pending = new(16);
    private readonly List<PendingCallback> _due = new(16);
    private readonly AdEvent[] _events;
    private readonly List<AdUnitStatus> _units = new(8);
    private int _eventCount;

    private LocalAdNetwork(App app, LocalAdNetworkOptions options)
    {
        App = app;
        Options = options;
        AdFill = options.AdFill;
        _random = new Random(options.Seed);
        _events = new AdEvent[Math.Max(1, options.EventHistory)];
        Views = AdNetworkViews.Create(this);
    }

    /// <summary>
    /// Creates the network for a run and registers it as the run's <see cref="IAdsSdk"/>. Options come
    /// from the argument, else from a <see cref="LocalAdNetworkOptions"/> service, else the defaults.
    /// </summary>
    public static LocalAdNetwork Install(App app, LocalAdNetworkOptions? options = null)
    {
        if (app.TryGetService<LocalAdNetwork>() is { } existing) return existing;
        var network = new LocalAdNetwork(app, options ?? app.TryGetService<LocalAdNetworkOptions>() ?? new LocalAdNetworkOptions());
        app.AddService(network);
        app.AddService<IAdsSdk>(network);
        return network;
    }

    public App App { get; }

    public LocalAdNetworkOptions Options { get; }

    /// <summary>Whether loads succeed; can be changed while running (the inspector cycles it).</summary>
    public AdFillMode AdFill { get; set; }

    public bool IsInitialized { get; private set; }

    public bool PauseOnBackground { get; private set; }

    public AdRequestConfiguration? RequestConfiguration { get; private set; }

    internal AdNetworkViews Views { get; }

    /// <summary>Bumped whenever something the inspector shows changes.</summary>
    public int Version { get; private set; }

    /// <summary>The advert on the full-window overlay, if any.</summary>
    public object? FullWindowAdvert => Views.FullWindow.Current;

    public bool IsInspectorOpen => Views.Inspector.IsOpen;

    /// <summary>The latest events, oldest first.</summary>
    public IReadOnlyList<AdEvent> RecentEvents()
    {
        int n = Math.Min(_eventCount, _events.Length);
        var list = new AdEvent[n];
        for (int i = 0; i < n; i++) list[i] = _events[(_eventCount - n + i) % _events.Length];
        return list;
    }

    internal int EventCount => _eventCount;

    internal AdEvent EventAt(int indexFromOldest)
    {
        int n = Math.Min(_eventCount, _events.Length);
        return _events[(_eventCount - n + indexFromOldest) % _events.Length];
    }

    internal int VisibleEventCount => Math.Min(_eventCount, _events.Length);

    /// <summary>One line per advert unit that has been asked for.</summary>
    public IReadOnlyList<AdUnitStatus> Units => _units;

    // ---- IAdsSdk --------------------------------------------------------------------------------

    public void SetAppPauseOnBackground(bool pause)
    {
        PauseOnBackground = pause;
        Changed();
    }

    public void SetRequestConfiguration(AdRequestConfiguration configuration)
    {
        RequestConfiguration = configuration;
        Record(AdFormat.None, "", "request configuration: test devices " + string.Join(", ", configuration.TestDeviceIds));
    }

    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        double delay = NextLoadDelay() * 0.5;
        Post(() =>
        {
            IsInitialized = true;
            Record(AdFormat.None, "", "initialised");
            onComplete(new AdInitializationStatus(true, "House ad network ready."));
        }, delay);
    }

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        var banner = new LocalBanner(this, unitId, size, position);
        Unit(unitId, AdFormat.Banner).State = "created";
        Record(AdFormat.Banner, unitId, "created");
        return banner;
    }

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        BeginLoad(unitId, AdFormat.Interstitial, request, error =>
        {
            if (error is null) onLoaded(new LocalInterstitial(this, unitId, Views.PickCreative(AdFormat.Interstitial)), null);
            else onLoaded(null, error);
        });
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        BeginLoad(unitId, AdFormat.Rewarded, request, error =>
        {
            if (error is null) onLoaded(new LocalRewarded(this, unitId, Views.PickCreative(AdFormat.Rewarded)), null);
            else onLoaded(null, error);
        });
    }

    public void OpenAdInspector(Action<AdError?> onOpened)
    {
        ArgumentNullException.ThrowIfNull(onOpened);
        if (Views.Inspector.IsOpen)
        {
            Post(() => onOpened(new AdError(ErrorInspectorOpen, "The ad inspector is already open.")));
            return;
        }
        Views.Inspector.Open();
        Record(AdFormat.None, "", "ad inspector opened");
        Post(() => onOpened(null));
    }

    // ---- loading --------------------------------------------------------------------------------

    /// <summary>
    /// Starts a load: draws its duration and outcome now, and calls <paramref name="complete"/> with null
    /// (success) or the error when the time is up.
    /// </summary>
    internal void BeginLoad(string unitId, AdFormat format, AdRequest request, Action<AdError?> complete)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        ArgumentNullException.ThrowIfNull(request);
        AdUnitStatus unit = Unit(unitId, format);
        unit.State = "loading";
        Record(format, unitId, "loading");
        double delay = NextLoadDelay();
        AdError? error = DrawOutcome();
        Post(() =>
        {
            if (error is null)
            {
                unit.Loaded++;
                unit.State = "loaded";
                Record(format, unitId, "loaded");
            }
            else
            {
                unit.Failed++;
                unit.State = error.Code switch
                {
                    ErrorOffline => "failed: offline",
                    ErrorNoFill => "failed: no fill",
                    _ => $"failed (code {error.Code})",
                };
                Record(format, unitId, "load failed: " + error.Message);
            }
            complete(error);
        }, delay);
    }

    private double NextLoadDelay()
    {
        double min = Math.Max(0, Options.MinLoadSeconds);
        double max = Math.Max(min, Options.MaxLoadSeconds);
        return min + _random.NextDouble() * (max - min);
    }

    private AdError? DrawOutcome()
    {
        // Always draw, so that the sequence of load times does not depend on the fill mode.
        double roll = _random.NextDouble();
        return AdFill switch
        {
            AdFillMode.Offline => new AdError(ErrorOffline, "Network error: the ad network cannot be reached."),
            AdFillMode.Flaky when roll < Options.FlakyFailureChance => new AdError(ErrorNoFill, "No fill: no advert is available right now."),
            _ => null,
        };
    }

    internal int NextRandom(int maxExclusive) => _random.Next(maxExclusive);

    // ---- main-thread delivery -----------------------------------------------------------------

    /// <summary>Queues a callback for the frame loop, after <paramref name="delaySeconds"/> of real time.</summary>
    internal void Post(Action callback, double delaySeconds = 0)
    {
        long due = App.Clock.RealTicks + GameClock.SecondsToTicks(Math.Max(0, delaySeconds));
        _pending.Add(new PendingCallback(callback, due, App.Clock.FrameCount));
    }

    internal int PendingCallbacks => _pending.Count;

    /// <summary>Runs the callbacks that are due; called once per frame by the network's kept component.</summary>
    internal void DeliverDue()
    {
        if (_pending.Count == 0) return;
        long now = App.Clock.RealTicks;
        long frame = App.Clock.FrameCount;
        int keep = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            PendingCallback p = _pending[i];
            // Never on the frame it was posted: the caller's own call (or frame) has to end first.
            if (p.DueTicks <= now && p.PostedFrame < frame) _due.Add(p);
            else _pending[keep++] = p;
        }
        _pending.RemoveRange(keep, _pending.Count - keep);
        Exception? first = null;
        for (int i = 0; i < _due.Count; i++)
        {
            try
            {
                _due[i].Callback();
            }
            catch (Exception e)
            {
                // Logged like any component's failure; in strict runs the first one is rethrown once
                // every due callback has had its turn.
                App.Log.Error(App.DescribeFailure(null, "An advert callback", e));
                if (App.StrictErrors) first ??= e;
            }
        }
        _due.Clear();
        if (first is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
    }

    // ---- what the inspector shows -------------------------------------------------------------

    internal AdUnitStatus Unit(string unitId, AdFormat format)
    {
        for (int i = 0; i < _units.Count; i++)
            if (_units[i].UnitId == unitId && _units[i].Format == format) return _units[i];
        var status = new AdUnitStatus(unitId, format);
        _units.Add(status);
        return status;
    }

    internal void Record(AdFormat format, string unitId, string what)
    {
        _events[_eventCount % _events.Length] = new AdEvent(App.Clock.RealTime, format, unitId, what);
        _eventCount++;
        Changed();
    }

    internal void Changed() => Version++;

    private readonly record struct PendingCallback(Action Callback, long DueTicks, long PostedFrame);
}

public enum AdFormat
{
    None,
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>Something that happened on the network, at a real time in seconds since the run began.</summary>
public readonly record struct AdEvent(double RealTime, AdFormat Format, string UnitId, string What)
{
    public override string ToString() =>
        Format == AdFormat.None ? $"{RealTime,7:0.0} s  {What}" : $"{RealTime,7:0.0} s  {Format} {UnitId}: {What}";
}

/// <summary>The state of one advert unit as the inspector lists it.</summary>
public sealed class AdUnitStatus
{
    internal AdUnitStatus(string unitId, AdFormat format)
    {
        UnitId = unitId;
        Format = format;
    }

    public string UnitId { get; }
    public AdFormat Format { get; }
    public string State { get; internal set; } = "idle";
    public int Loaded { get; internal set; }
    public int Failed { get; internal set; }
    public int Shown { get; internal set; }
}
