/*
 * Builds and animates the screen side of the local advert network. Create makes one root in the
 * kept scene and hangs a runner on it; on each frame tick the runner first lets the network
 * deliver its due callbacks and then updates the banners, the full-window overlay and the
 * inspector. Present stamps an advert with the real-time clock, and later updates work out
 * countdowns, motion and refreshes from that stamp, so a paused game clock does not hold them up.
 * Closing a full-window advert reports back to the advert itself, while clicks go to the network's
 * event record, which the inspector displays.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;

namespace CityBus.Game.Packages.Ads;

/// <summary>
/// What the house network puts on screen, all on objects of the scene kept across loads: the two banner
/// corners, the full-window overlay shared by interstitials and rewarded adverts, and the ad inspector.
/// </summary>
internal sealed class AdNetworkViews
{
    private readonly LocalAdNetwork _network;
    // Drawing the pictures takes tens of milliseconds: done off the frame loop as soon as the network exists.
    private readonly Task<HouseAdCreative[]> _art = Task.Run(HouseAdCreative.All);
    /// <summary>
    /// Zero means nothing has been picked yet. The value only grows after that and is reduced
    /// modulo the number of adverts when used.
    /// </summary>
    private int _nextCreative;

    /// <summary>
    /// Private because the views need a runner to be updated: Create makes the root, then the
    /// views, then the runner that takes them.
    /// </summary>
    private AdNetworkViews(LocalAdNetwork network, SceneObject root)
    {
        _network = network;
        Root = root;
        Scene kept = root.Scene;
        SceneObject bannerCanvas = kept.CreateObject("advert banners", root);
        bannerCanvas.AddComponent(new UiCanvas { SortOrder = network.Options.BannerSortOrder });
        // Anchors are fractions of the parent with y running downwards: (0, 0) is the top left,
        // (1, 0) the top right and (0, 1) the bottom left. Positive y offsets move an element
        // down.
        Left = new BannerCornerView(network, bannerCanvas, new Vector2(0, 0), "top-left banner");
        Right = new BannerCornerView(network, bannerCanvas, new Vector2(1, 0), "top-right banner");
        FullWindow = new FullWindowView(network, root);
        Inspector = new InspectorView(network, root);
    }

    public static AdNetworkViews Create(LocalAdNetwork network)
    {
        Scene kept = network.App.Scenes.Kept;
        SceneObject root = kept.CreateObject("house ad network");
        var views = new AdNetworkViews(network, root);
        root.AddComponent(new AdNetworkRunner(network, views));
        return views;
    }

    public SceneObject Root { get; }
    public BannerCornerView Left { get; }
    public BannerCornerView Right { get; }
    public FullWindowView FullWindow { get; }
    public InspectorView Inspector { get; }

    /// <summary>
    /// Any position other than TopLeft lands in the right corner.
    /// </summary>
    public BannerCornerView Corner(Platform.AdPosition position) => position == Platform.AdPosition.TopLeft ? Left : Right;

    /// <summary>The house adverts (waits for the drawing only if an advert is wanted before it is done).</summary>
    public HouseAdCreative[] Creatives => _art.Result;

    /// <summary>The next house advert for a format: a random start, then each in turn, so runs repeat.</summary>
    public HouseAdCreative PickCreative(AdFormat format)
    {
        // The format does not affect the choice. One counter serves all formats, so a banner's
        // pick also moves on what the next full-window advert gets.
        _ = format;
        HouseAdCreative[] all = Creatives;
        // Adding 1 keeps the start off 0, which would read as not picked yet. With three adverts
        // and a draw of 2, the counter starts at 3 and the picks are entries 0, 1, 2, 0 and so on.
        if (_nextCreative == 0) _nextCreative = 1 + _network.NextRandom(all.Length);
        return all[_nextCreative++ % all.Length];
    }

    public HouseAdCreative NextAfter(HouseAdCreative creative)
    {
        HouseAdCreative[] all = Creatives;
        int i = Array.IndexOf(all, creative);
        // Wraps from the last advert to the first. An advert that is not in the list gives index
        // -1, and so the first entry.
        return all[(i + 1) % all.Length];
    }

    public void Update()
    {
        Left.Update();
        Right.Update();
        FullWindow.Update();
        Inspector.Update();
    }

    // ---- building blocks ------------------------------------------------------------------------

    internal static T Ui<T>(SceneObject parent, string name, T element) where T : UiElement
    {
        // The new object goes into the parent's own scene, so everything built under the network's
        // root stays in the kept scene and survives scene loads.
        SceneObject obj = parent.Scene.CreateObject(name, parent);
        return obj.AddComponent(element);
    }

    internal static UiLabel Label(SceneObject parent, string name, string text, float size, Color color, TextAlign align,
        Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 box)
    {
        var label = Ui(parent, name, new UiLabel { Text = text, FontSize = size, Color = color, Align = align });
        label.Place(anchor, pivot, position, box);
        return label;
    }

    /// <summary>The small yellow "Ad" mark every advert carries.</summary>
    internal static UiPanel AdBadge(SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize)
    {
        // Not a raycast target, so the badge does not take a press meant for the banner beneath
        // it, where the click recorder sits.
        var badge = Ui(parent, "ad badge", new UiPanel { Color = HouseAdArt.BadgeYellow, CornerRadius = 4, RaycastTarget = false });
        badge.Place(anchor, pivot, position, size);
        var text = Ui(badge.Owner, "ad badge text", new UiLabel { Text = "Ad", FontSize = fontSize, Color = new Color(30, 26, 10), Shadow = false });
        text.Stretch();
        return badge;
    }
}

/// <summary>The network's component in the kept scene: delivers callbacks and animates what is shown.</summary>
internal sealed class AdNetworkRunner : Component
{
    private readonly LocalAdNetwork _network;
    private readonly AdNetworkViews _views;

    public AdNetworkRunner(LocalAdNetwork network, AdNetworkViews views)
    {
        _network = network;
        _views = views;
    }

    protected override void FrameTick()
    {
        // Callbacks go first: an advert that one of them shows or removes is already reflected in
        // the update of the same frame.
        _network.DeliverDue();
        _views.Update();
    }
}

/// <summary>Records a click on a house advert for the inspector (house adverts open nothing).</summary>
internal sealed class AdClickRecorder : Component
{
    public LocalAdNetwork? Network { get; set; }
    /// <summary>
    /// Asked at the moment of the press, so the click is booked to the advert then on show and not
    /// to the one present when the recorder was made.
    /// </summary>
    public Func<(AdFormat Format, string UnitId)>? Source { get; set; }

    protected override void PointerPress(in PointerEvent e)
    {
        if (Network is null || Source is null) return;
        (AdFormat format, string unit) = Source();
        // A format of None is the source's way of saying that nothing is shown; such a press is
        // not recorded.
        if (format != AdFormat.None) Network.Record(format, unit, "clicked");
    }
}

/// <summary>One corner's banner: 320 x 50 reference pixels, scaled with the rest of the UI.</summary>
internal sealed class BannerCornerView
{
    private readonly LocalAdNetwork _network;
    private readonly UiPanel _panel;
    private readonly UiImage _icon;
    private readonly UiLabel _headline;
    private readonly UiLabel _tagline;
    /// <summary>
    /// Real-time ticks at the last Present or refresh; the next refresh is counted from here.
    /// </summary>
    private long _shownAt;

    public BannerCornerView(LocalAdNetwork network, SceneObject canvas, Vector2 corner, string name)
    {
        _network = network;
        Vector2 size = new(Platform.AdSize.Banner.Width, Platform.AdSize.Banner.Height);
        _panel = AdNetworkViews.Ui(canvas, name, new UiPanel { Color = HouseAdArt.BannerBack, CornerRadius = 8 });
        // The same value serves as anchor and pivot, so the banner's own corner sits exactly in
        // the canvas corner and the panel extends inwards from it.
        _panel.Place(corner, corner, Vector2.Zero, size);
        SceneObject p = _panel.Owner;
        var stripe = AdNetworkViews.Ui(p, "accent", new UiPanel { Color = HouseAdArt.RouteYellow, CornerRadius = 3, RaycastTarget = false });
        stripe.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(5, 38));
        Accent = stripe;
        _icon = AdNetworkViews.Ui(p, "icon", new UiImage { PreserveAspect = true });
        _icon.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(13, 1), new Vector2(92, 38));
        _headline = AdNetworkViews.Label(p, "headline", "", 17, Color.White, TextAlign.Left,
            Vector2.Zero, Vector2.Zero, new Vector2(112, 5), new Vector2(176, 22));
        _tagline = AdNetworkViews.Label(p, "tagline", "", 12, HouseAdArt.SoftText, TextAlign.Left,
            Vector2.Zero, Vector2.Zero, new Vector2(112, 27), new Vector2(204, 18));
        _tagline.Shadow = false;
        AdNetworkViews.AdBadge(p, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-5, 5), new Vector2(24, 15), 11);
        p.AddComponent(new AdClickRecorder
        {
            Network = network,
            Source = () => Current is { } b ? (AdFormat.Banner, b.UnitId) : (AdFormat.None, ""),
        });
        // Hidden until Present; Remove hides it again, and the object is reused for each later
        // banner.
        p.SetActive(false);
    }

    private UiPanel Accent { get; }

    /// <summary>The banner shown here, if any.</summary>
    public LocalBanner? Current { get; private set; }

    public UiPanel Panel => _panel;

    public void Present(LocalBanner banner)
    {
        Current = banner;
        // A banner that already carries an advert keeps it when shown again; only one without
        // draws from the shared rotation.
        Apply(banner.Creative ?? _network.Views.PickCreative(AdFormat.Banner));
        _shownAt = _network.App.Clock.RealTicks;
        _panel.Owner.SetActive(true);
    }

    public void Remove(LocalBanner banner)
    {
        // Only the banner on show can clear the corner. If B has replaced A here, a late removal
        // of A leaves B standing.
        if (Current != banner) return;
        Current = null;
        _panel.Owner.SetActive(false);
    }

    public void Update()
    {
        // A refresh interval of zero or less turns rotation off, and the first advert stays up.
        if (Current is null || _network.Options.BannerRefreshSeconds <= 0) return;
        long now = _network.App.Clock.RealTicks;
        // With an interval of 30 s, a banner stamped at 100 s changes on the first frame at or
        // after 130 s. The stamp then becomes that frame's time, so a long stall causes one change
        // and not a burst of them.
        if (now - _shownAt < GameClock.SecondsToTicks(_network.Options.BannerRefreshSeconds)) return;
        // Banners refresh to the next house advert, as real ones do.
        _shownAt = now;
        HouseAdCreative next = _network.Views.NextAfter(Current.Creative ?? _network.Views.Creatives[0]);
        // Stored on the banner, so presenting the same banner again continues with this advert.
        Current.Creative = next;
        Apply(next);
    }

    private void Apply(HouseAdCreative c)
    {
        _icon.Sprite = c.Bus;
        _headline.Text = c.Headline;
        _tagline.Text = c.BannerLine;
        _panel.Outline = c.Accent.WithAlpha(200);
        Accent.Color = c.Accent;
    }
}

/// <summary>
/// The full-window overlay: covers the window and blocks the game's input while an interstitial or a
/// rewarded advert is up. Interstitials can be closed after a few seconds; rewarded adverts at any time,
/// granting only once they have run to their end.
/// </summary>
internal sealed class FullWindowView
{
    private const float ArtWidth = 800, ArtHeight = 450;

    // How far the bus may move either side of the centre and stay inside the picture.
    private const float BusTravel = ArtWidth / 2 - 380 / 2 - 8;

    private readonly LocalAdNetwork _network;
    private readonly SceneObject _canvasObject;
    private readonly UiPanel _frame;
    private readonly UiImage _background;
    private readonly UiImage _bus;
    private readonly UiLabel _headline;
    private readonly UiLabel _tagline;
    private readonly UiButton _cta;
    private readonly UiButton _close;
    private readonly UiLabel _closeIn;
    private readonly UiLabel _rewardStatus;
    private readonly UiPanel _progressTrack;
    private readonly UiPanel _progressFill;
    /// <summary>
    /// Countdown texts made once and indexed by whole seconds left, so the per-frame update formats
    /// no strings.
    /// </summary>
    private readonly string[] _closeInTexts;
    private readonly string[] _rewardInTexts;
    private long _shownAt;
    /// <summary>
    /// Set once a rewarded advert has reached its full duration, and handed to the advert when it
    /// closes. For an interstitial it stays false.
    /// </summary>
    private bool _ranToEnd;

    public FullWindowView(LocalAdNetwork network, SceneObject root)
    {
        _network = network;
        Scene kept = root.Scene;
        _canvasObject = kept.CreateObject("full-window advert", root);
        // Sorted by its own option and blocking input below it, so presses and keyboard focus do
        // not reach the game while the advert is up.
        _canvasObject.AddComponent(new UiCanvas { SortOrder = network.Options.FullWindowSortOrder, BlocksInputBelow = true, Navigable = true });
        var backdrop = _canvasObject.AddComponent(new UiPanel { Color = HouseAdArt.OverlayBack });
        backdrop.Stretch();
        SceneObject c = _canvasObject;

        AdNetworkViews.AdBadge(c, Vector2.Zero, Vector2.Zero, new Vector2(24, 18), new Vector2(44, 26), 17);
        AdNetworkViews.Label(c, "sponsor", "CityBus house advert", 17, HouseAdArt.SoftText, TextAlign.Left,
            Vector2.Zero, Vector2.Zero, new Vector2(80, 18), new Vector2(320, 26));

        // The picture and its texts keep the reference layout, centred in a window of any shape;
        // the badge and the close button sit in the window's own corners.
        var content = AdNetworkViews.Ui(c, "content", new UiElement());
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, UiSystem.ReferenceSize);
        SceneObject m = content.Owner;

        _frame = AdNetworkViews.Ui(m, "art frame", new UiPanel { Color = new Color(30, 40, 56), CornerRadius = 16 });
        // The frame is 16 larger than the picture each way, and the picture is centred in it,
        // which leaves a border of 8 on each side.
        _frame.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(ArtWidth + 16, ArtHeight + 16));
        _background = AdNetworkViews.Ui(_frame.Owner, "art", new UiImage());
        _background.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ArtWidth, ArtHeight));
        _bus = AdNetworkViews.Ui(_background.Owner, "bus", new UiImage { PreserveAspect = true });
        // Anchored by its bottom centre and lifted 26 from the picture's lower edge. Update moves
        // only x and repeats the -26, so a change of height must be made in all three places.
        _bus.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(380, 148));

        _progressTrack = AdNetworkViews.Ui(_background.Owner, "progress", new UiPanel { Color = new Color(0, 0, 0, 150), RaycastTarget = false });
        _progressTrack.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(ArtWidth, 10));
        _progressFill = AdNetworkViews.Ui(_progressTrack.Owner, "progress fill", new UiPanel { Color = HouseAdArt.BadgeYellow, RaycastTarget = false });
        // Pinned to the track's left end with zero width, so Update fills the bar rightwards by
        // changing the width alone.
        _progressFill.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 10));

        _headline = AdNetworkViews.Label(m, "headline", "", 46, Color.White, TextAlign.Center,
            new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 538), new Vector2(1100, 56));
        _tagline = AdNetworkViews.Label(m, "tagline", "", 24, HouseAdArt.SoftText, TextAlign.Center,
            new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 594), new Vector2(1100, 32));
        _cta = AdNetworkViews.Ui(m, "call to action", new UiButton { FontSize = 26, CornerRadius = 14 });
        _cta.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 636), new Vector2(280, 58));
        _cta.OnClick = () =>
        {
            // A click is only recorded: the advert stays up and no page opens.
            if (Current is { } ad) _network.Record(ad.Format, ad.UnitId, "clicked: " + ad.Creative.CallToAction);
        };

        _close = AdNetworkViews.Ui(c, "close", new UiButton { Label = "Close", FontSize = 22, Color = new Color(64, 74, 94), CornerRadius = 10 });
        _close.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 14), new Vector2(150, 44));
        _close.OnClick = Close;
        // Keyboard and gamepad: the focus starts on the close button, and back closes the advert too.
        _canvasObject.AddComponent(new UiFocusScope { DefaultFocus = _close, OnBack = Close });
        // Shares the top right corner with the close button. For an interstitial Update shows
        // exactly one of the two, depending on whether the delay has passed.
        _closeIn = AdNetworkViews.Label(c, "close in", "", 20, HouseAdArt.SoftText, TextAlign.Right,
            new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 22), new Vector2(200, 30));
        // Starts 270 from the right edge to clear the close button at its widest: 24 of margin
        // plus 230 for the skip label makes 254.
        _rewardStatus = AdNetworkViews.Label(c, "reward status", "", 22, HouseAdArt.BadgeYellow, TextAlign.Right,
            new Vector2(1, 0), new Vector2(1, 0), new Vector2(-270, 20), new Vector2(300, 32));

        _closeInTexts = Countdown("Close in {0}", network.Options.InterstitialCloseDelaySeconds);
        _rewardInTexts = Countdown("Reward in {0} s", network.Options.RewardedDurationSeconds);
        _canvasObject.SetActive(false);
    }

    private static string[] Countdown(string format, double seconds)
    {
        // Rounds up so that a part second still has its own text: 4.5 s gives n = 5 and six texts,
        // for 0 to 5. Zero or negative seconds still give two texts, so the array is never empty.
        int n = Math.Max(1, (int)Math.Ceiling(seconds));
        var texts = new string[n + 1];
        for (int i = 0; i <= n; i++) texts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i);
        return texts;
    }

    public IFullWindowAdvert? Current { get; private set; }

    public UiButton CloseButton => _close;

    public UiButton CallToAction => _cta;

    public UiLabel RewardStatus => _rewardStatus;

    public UiLabel CloseIn => _closeIn;

    public void Present(IFullWindowAdvert ad)
    {
        Current = ad;
        // Cleared for each advert, or a finished rewarded advert would pass its reward on to the
        // next one.
        _ranToEnd = false;
        _shownAt = _network.App.Clock.RealTicks;
        HouseAdCreative c = ad.Creative;
        _background.Sprite = c.Background;
        _bus.Sprite = c.Bus;
        _headline.Text = c.Headline;
        _tagline.Text = c.Tagline;
        _cta.Label = c.CallToAction;
        _cta.Color = c.Accent;
        _cta.TextColor = c.AccentText;
        _frame.Outline = c.Accent;
        bool rewarded = ad.Format == AdFormat.Rewarded;
        // The progress bar and the reward status belong to rewarded adverts; the objects are
        // shared, so an interstitial has to switch them off again.
        _progressTrack.Owner.SetActive(rewarded);
        _rewardStatus.Owner.SetActive(rewarded);
        _close.Label = rewarded ? "Skip (no reward)" : "Close";
        // The longer skip label needs 230. Update goes back to 150 together with the plain label
        // once the reward is earned.
        _close.SizeDelta = new Vector2(rewarded ? 230 : 150, 44);
        _network.App.Ui.ResetPointer();
        _canvasObject.SetActive(true);
        // Run at once so that the overlay first appears with this advert's countdown, button state
        // and bus position, not those left by the last one.
        Update();
    }

    /// <summary>The player's close: ends the advert; a rewarded one that had not run to its end grants nothing.</summary>
    public void Close()
    {
        if (Current is null) return;
        // The hidden close button is not enough to enforce the delay, because the focus scope's
        // back action also calls Close. Rewarded adverts skip this test and can be closed at any
        // moment.
        if (Current.Format == AdFormat.Interstitial && Elapsed() < _network.Options.InterstitialCloseDelaySeconds) return;
        Dismiss();
    }

    /// <summary>Takes the overlay down whatever its state (a destroy, or the close).</summary>
    public void Dismiss()
    {
        IFullWindowAdvert? ad = Current;
        if (ad is null) return;
        // Cleared before the advert is told. OnClosed may then present another advert without this
        // method wiping it, and a nested Dismiss finds nothing to close, so each showing reports
        // at most one close.
        Current = null;
        _canvasObject.SetActive(false);
        ad.OnClosed(_ranToEnd);
    }

    /// <summary>
    /// The cast comes before the division, which would otherwise be done in whole numbers and drop
    /// the fraction the motion needs.
    /// </summary>
    private double Elapsed() => (_network.App.Clock.RealTicks - _shownAt) / (double)GameClock.TicksPerSecond;

    public void Update()
    {
        IFullWindowAdvert? ad = Current;
        if (ad is null) return;
        double t = Elapsed();
        if (ad.Format == AdFormat.Interstitial)
        {
            double remaining = _network.Options.InterstitialCloseDelaySeconds - t;
            bool closable = remaining <= 0;
            _close.Owner.SetActive(closable);
            _closeIn.Owner.SetActive(!closable);
            // Rounded up, so the number shown reaches 1 in the last second: with a 5 s delay and
            // 2.3 s gone, 2.7 s remain and the text says 3. The clamp keeps the index inside the
            // prepared texts.
            if (!closable) _closeIn.Text = _closeInTexts[Math.Clamp((int)Math.Ceiling(remaining), 0, _closeInTexts.Length - 1)];
            // The bus rolls in from the left and stops.
            float k = (float)Math.Clamp(t / 1.2, 0, 1);
            // A cubic slow-down: fast at first, still at the end. Halfway, at 0.6 s, k is 0.5 and
            // ease is already 0.875.
            float ease = 1 - (1 - k) * (1 - k) * (1 - k);
            // BusTravel is 400 - 190 - 8 = 202, so x runs from -202 to 0; at ease 0.875 the bus is
            // at about -25.
            _bus.AnchoredPosition = new Vector2(-BusTravel + BusTravel * ease, -26);
        }
        else
        {
            double duration = _network.Options.RewardedDurationSeconds;
            _close.Owner.SetActive(true);
            _closeIn.Owner.SetActive(false);
            // A duration of zero or less counts as finished, which also avoids dividing by zero.
            // For 20 s with 5 s gone, progress is 0.25: the bar is 200 wide and the bus stands at
            // 202 * -0.5 = -101.
            float progress = duration <= 0 ? 1 : (float)Math.Clamp(t / duration, 0, 1);
            _progressFill.SizeDelta = new Vector2(ArtWidth * progress, 10);
            // The bus drives across the city while the advert runs.
            _bus.AnchoredPosition = new Vector2(BusTravel * (2 * progress - 1), -26);
            // The flag lets this branch run once per showing, although t stays past the duration
            // on every later frame.
            if (!_ranToEnd && t >= duration)
            {
                // Set before OnRanToEnd is called, so if that call takes the overlay down, Dismiss
                // already reports a full run.
                _ranToEnd = true;
                _rewardStatus.Text = "Reward earned!";
                _close.Label = "Close";
                _close.SizeDelta = new Vector2(150, 44);
                ad.OnRanToEnd();
            }
            else if (!_ranToEnd)
            {
                // With a 20 s duration and 4.2 s gone, 15.8 s are left and the text reads 16 s.
                _rewardStatus.Text = _rewardInTexts[Math.Clamp((int)Math.Ceiling(duration - t), 0, _rewardInTexts.Length - 1)];
            }
        }
    }
}

/// <summary>The ad inspector: the advert units with their state, the network's settings and the latest events.</summary>
internal sealed class InspectorView
{
    /// <summary>
    /// The card's layout depends on this count: six rows of 26 from y = 124 end just above the
    /// events header at 288, and a seventh would run into it.
    /// </summary>
    private const int Rows = 6;
    /// <summary>
    /// Ten lines of 23 from y = 318 end near 547, above the buttons at the foot of the 640-high
    /// card.
    /// </summary>
    private const int EventLines = 10;

    private readonly LocalAdNetwork _network;
    private readonly SceneObject _canvasObject;
    private readonly UiLabel _settings;
    private readonly UiLabel[,] _cells = new UiLabel[Rows, 4];
    private readonly UiLabel[] _events = new UiLabel[EventLines];
    private readonly UiButton _fill;
    /// <summary>
    /// The network version the texts were last written for; -1 stands for none and forces a
    /// rewrite.
    /// </summary>
    private int _shownVersion = -1;

    public InspectorView(LocalAdNetwork network, SceneObject root)
    {
        _network = network;
        _canvasObject = root.Scene.CreateObject("ad inspector", root);
        _canvasObject.AddComponent(new UiCanvas { SortOrder = network.Options.InspectorSortOrder, BlocksInputBelow = true, Navigable = true });
        _canvasObject.AddComponent(new UiPanel { Color = new Color(0, 0, 0, 160) }).Stretch();
        var card = AdNetworkViews.Ui(_canvasObject, "card", new UiPanel { Color = new Color(22, 30, 44, 250), CornerRadius = 14, Outline = new Color(90, 110, 140) });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 640));
        SceneObject p = card.Owner;
        Vector2 tl = Vector2.Zero;
        AdNetworkViews.Label(p, "title", "Ad inspector", 30, Color.White, TextAlign.Left, tl, tl, new Vector2(26, 16), new Vector2(400, 38));
        _settings = AdNetworkViews.Label(p, "settings", "", 16, HouseAdArt.SoftText, TextAlign.Left, tl, tl, new Vector2(26, 56), new Vector2(850, 24));
        AdNetworkViews.Label(p, "units header", "Advert units", 20, HouseAdArt.BadgeYellow, TextAlign.Left, tl, tl, new Vector2(26, 92), new Vector2(400, 28));
        // Left edges and widths of the columns for format, unit id, state and counts. Each column
        // ends 5 before the next begins, so the two arrays have to change together.
        float[] x = [26, 196, 456, 716];
        float[] w = [165, 255, 255, 170];
        for (int r = 0; r < Rows; r++)
            for (int col = 0; col < 4; col++)
            {
                UiLabel cell = AdNetworkViews.Label(p, $"unit {r} {col}", "", 16, col == 2 ? Color.White : HouseAdArt.SoftText, TextAlign.Left,
                    tl, tl, new Vector2(x[col], 124 + r * 26), new Vector2(w[col], 24));
                cell.Shadow = false;
                _cells[r, col] = cell;
            }
        AdNetworkViews.Label(p, "events header", "Latest events", 20, HouseAdArt.BadgeYellow, TextAlign.Left, tl, tl, new Vector2(26, 288), new Vector2(400, 28));
        for (int i = 0; i < EventLines; i++)
        {
            _events[i] = AdNetworkViews.Label(p, $"event {i}", "", 15, HouseAdArt.SoftText, TextAlign.Left, tl, tl,
                new Vector2(26, 318 + i * 23), new Vector2(850, 22));
            _events[i].Shadow = false;
        }
        _fill = AdNetworkViews.Ui(p, "fill mode", new UiButton { FontSize = 20, Color = new Color(60, 90, 140) });
        _fill.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -18), new Vector2(240, 46));
        _fill.OnClick = () =>
        {
            // Each press steps to the next fill mode. The mode is changed before the event is
            // recorded, so the record names the new one.
            _network.AdFill = AdFillModes.Next(_network.AdFill);
            _network.Record(AdFormat.None, "", "fill mode set to " + AdFillModes.Name(_network.AdFill));
        };
        var close = AdNetworkViews.Ui(p, "close", new UiButton { Label = "Close", FontSize = 22, Color = new Color(64, 74, 94) });
        close.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-26, -18), new Vector2(160, 46));
        close.OnClick = Close;
        CloseButton = close;
        _canvasObject.SetActive(false);
    }

    public bool IsOpen => _canvasObject.ActiveSelf;

    public UiButton CloseButton { get; }

    public UiButton FillButton => _fill;

    public UiLabel CellAt(int row, int column) => _cells[row, column];

    public UiLabel EventLine(int i) => _events[i];

    public void Open()
    {
        // Texts are not rewritten while the card is hidden, so the version is forgotten here to
        // make the first update after opening write them all.
        _shownVersion = -1;
        _network.App.Ui.ResetPointer();
        // Must come before Update, which returns at once while the card is inactive.
        _canvasObject.SetActive(true);
        Update();
    }

    public void Close()
    {
        // Closing an inspector that is already closed does nothing, so no second closing event is
        // recorded.
        if (!IsOpen) return;
        _canvasObject.SetActive(false);
        _network.Record(AdFormat.None, "", "ad inspector closed");
    }

    /// <summary>Rewrites the texts only when something changed, so an open inspector costs nothing per frame.</summary>
    public void Update()
    {
        if (!IsOpen || _shownVersion == _network.Version) return;
        _shownVersion = _network.Version;
        var cfg = _network.RequestConfiguration;
        _settings.Text = $"House ad network (no network traffic)   fill: {AdFillModes.Name(_network.AdFill)}   " +
            $"{(_network.IsInitialized ? "initialised" : "not initialised")}   pause on background: {(_network.PauseOnBackground ? "on" : "off")}   " +
            $"test devices: {(cfg is null ? "none" : string.Join(", ", cfg.TestDeviceIds))}";
        _fill.Label = "Fill: " + AdFillModes.Name(_network.AdFill);
        IReadOnlyList<AdUnitStatus> units = _network.Units;
        for (int r = 0; r < Rows; r++)
        {
            // Units past the sixth are not listed. Rows without a unit are written as empty texts,
            // which clears whatever they showed before.
            AdUnitStatus? u = r < units.Count ? units[r] : null;
            _cells[r, 0].Text = u is null ? "" : FormatName(u.Format);
            _cells[r, 1].Text = u?.UnitId ?? "";
            // With no units at all, the state cell of the first row carries the hint instead.
            _cells[r, 2].Text = u?.State ?? (r == 0 ? "no advert requested yet" : "");
            _cells[r, 3].Text = u is null ? "" : $"{u.Loaded} ok  {u.Failed} failed  {u.Shown} shown";
        }
        int n = _network.VisibleEventCount;
        // Keeps the newest ten, with the latest at the bottom: 14 events show entries 4 to 13,
        // while 3 events show entries 0 to 2 and leave seven lines blank.
        int first = Math.Max(0, n - EventLines);
        for (int i = 0; i < EventLines; i++)
        {
            int e = first + i;
            _events[i].Text = e < n ? _network.EventAt(e).ToString() : "";
        }
    }

    private static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Banner => "Banner",
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded",
        _ => "",
    };
}
