using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Game.Platform;

namespace CityBus.Game.Packages.Ads;

/// <summary>Where the player's consent stands.</summary>
public enum ConsentStatus
{
    /// <summary>No update yet.</summary>
    Unknown,

    /// <summary>The player has not answered: the form must be shown.</summary>
    Required,

    /// <summary>The player has answered (either way).</summary>
    Obtained,
}

/// <summary>How the local consent module behaves; a run provides one as a service before the consent step runs.</summary>
public sealed record LocalConsentOptions
{
    /// <summary>Where the answer is kept; null keeps it in memory for this run only.</summary>
    public IConsentStore? Store { get; init; }

    /// <summary>Answers the form at once, without showing it (--consent, scripted and headless runs).</summary>
    public ConsentChoice? PresetAnswer { get; init; }

    /// <summary>Makes the consent-information update fail (tests of the failure path).</summary>
    public bool FailInfoUpdate { get; init; }

    /// <summary>Makes the form fail to load (tests of the failure path).</summary>
    public bool FailFormLoad { get; init; }

    /// <summary>Real seconds the update takes, as a network round trip would.</summary>
    public double UpdateSeconds { get; init; } = 0.2;

    /// <summary>Above the scenes' canvases, below the adverts.</summary>
    public int FormSortOrder { get; init; } = 1050;
}

/// <summary>
/// The consent module of the game's own ad network: it asks the player once, at first launch, in a form
/// drawn in the window with two answers of equal weight, keeps the answer in its own file, and lets the
/// form be opened again from the menu. Both answers let adverts be requested (house adverts are never
/// personalised: declining changes nothing the player can lose); only an unanswered question, or a
/// failed update, keeps them back. Every callback comes from the frame loop, never inside the caller's call.
/// </summary>
public sealed class LocalAdsConsent : IAdsConsent
{
    public const int ErrorUpdateFailed = 10;
    public const int ErrorFormUnavailable = 11;

    private readonly List<(Action Callback, long Due, long Frame)> _pending = new(4);
    private readonly IConsentStore _store;
    private Action<AdError?>? _formCallback;

    private LocalAdsConsent(App app, LocalConsentOptions options)
    {
        App = app;
        Options = options;
        _store = options.Store ?? new MemoryConsentStore();
        SceneObject root = app.Scenes.Kept.CreateObject("consent module");
        root.AddComponent(new ConsentRunner(this));
        Form = new ConsentFormView(this, root);
    }

    /// <summary>Creates the module for a run and registers it as the run's <see cref="IAdsConsent"/>.</summary>
    public static LocalAdsConsent Install(App app, LocalConsentOptions? options = null)
    {
        if (app.TryGetService<LocalAdsConsent>() is { } existing) return existing;
        var consent = new LocalAdsConsent(app, options ?? app.TryGetService<LocalConsentOptions>() ?? new LocalConsentOptions());
        app.AddService(consent);
        app.AddService<IAdsConsent>(consent);
        return consent;
    }

    public App App { get; }

    public LocalConsentOptions Options { get; }

    public ConsentStatus Status { get; private set; }

    /// <summary>The answer in force, if any.</summary>
    public ConsentChoice? Choice { get; private set; }

    public bool CanRequestAds => Status == ConsentStatus.Obtained;

    internal ConsentFormView Form { get; }

    /// <summary>True while the form is on screen.</summary>
    public bool IsFormShown => Form.IsShown;

    /// <summary>How many times the form was put on screen.</summary>
    public int FormShows { get; private set; }

    public void RequestConsentInfoUpdate(ConsentRequest request, Action<AdError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onUpdated);
        Post(() =>
        {
            if (Options.FailInfoUpdate)
            {
                onUpdated(new AdError(ErrorUpdateFailed, "The consent information could not be updated."));
                return;
            }
            ConsentRecord? record = _store.Load();
            Choice = record?.Choice;
            Status = record is null ? ConsentStatus.Required : ConsentStatus.Obtained;
            onUpdated(null);
        }, Options.UpdateSeconds);
    }

    public void LoadAndShowConsentFormIfRequired(Action<AdError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (Status != ConsentStatus.Required)
        {
            Post(() => onDismissed(null));
            return;
        }
        ShowForm(onDismissed);
    }

    public void ShowPrivacyOptionsForm(Action<AdError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        ShowForm(onDismissed, preset: false);
    }

    private void ShowForm(Action<AdError?> onDismissed, bool preset = true)
    {
        if (Options.FailFormLoad)
        {
            Post(() => onDismissed(new AdError(ErrorFormUnavailable, "The consent form could not be loaded.")));
            return;
        }
        if (preset && Options.PresetAnswer is { } answer)
        {
            App.Log.Info($"Advert consent answered in advance: {(answer == ConsentChoice.Accepted ? "accept" : "decline")}.");
            Record(answer);
            Post(() => onDismissed(null));
            return;
        }
        if (Form.IsShown)
        {
            // One form at a time: the earlier caller hears of this answer too.
            Action<AdError?>? earlier = _formCallback;
            _formCallback = e => { earlier?.Invoke(e); onDismissed(e); };
            return;
        }
        _formCallback = onDismissed;
        FormShows++;
        // A headless run would wait here for good: say how to answer in advance.
        if (preset) App.Log.Info("Waiting for the answer to the advert consent question (--consent accept|decline answers it in advance).");
        Form.Show(Choice);
    }

    /// <summary>The form's buttons.</summary>
    internal void Answer(ConsentChoice choice)
    {
        if (!Form.IsShown) return;
        Record(choice);
        Form.Hide();
        Action<AdError?>? callback = _formCallback;
        _formCallback = null;
        if (callback is not null) Post(() => callback(null));
    }

    private void Record(ConsentChoice choice)
    {
        Choice = choice;
        Status = ConsentStatus.Obtained;
        _store.Save(new ConsentRecord(choice, DateTimeOffset.UtcNow));
    }

    private void Post(Action callback, double delaySeconds = 0) =>
        _pending.Add((callback, App.Clock.RealTicks + GameClock.SecondsToTicks(Math.Max(0, delaySeconds)), App.Clock.FrameCount));

    internal void DeliverDue()
    {
        if (_pending.Count == 0) return;
        long now = App.Clock.RealTicks, frame = App.Clock.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (callback, due, posted) = _pending[i];
            if (due > now || posted >= frame) continue;
            _pending.RemoveAt(i--);
            try
            {
                callback();
            }
            catch (Exception e)
            {
                App.ComponentFailed(null, "consent callback", e);
            }
        }
    }

    private sealed class ConsentRunner(LocalAdsConsent consent) : Component
    {
        protected override void FrameTick() => consent.DeliverDue();
    }
}
