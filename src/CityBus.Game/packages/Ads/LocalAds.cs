using CityBus.Game.Platform;

namespace CityBus.Game.Packages.Ads;

/// <summary>A banner of the house network: shown at its corner once loaded, gone once destroyed.</summary>
public sealed class LocalBanner : IBannerAd
{
    private readonly LocalAdNetwork _network;
    private int _loadGeneration;

    internal LocalBanner(LocalAdNetwork network, string unitId, AdSize size, AdPosition position)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public bool IsLoading { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>On screen now (loaded, not destroyed, not replaced at its corner by a newer banner).</summary>
    public bool IsShown => _network.Views.Corner(Position).Current == this;

    internal HouseAdCreative? Creative { get; set; }

    public void Load(AdRequest request)
    {
        if (IsDestroyed)
        {
            _network.Record(AdFormat.Banner, UnitId, "load ignored: the banner was destroyed");
            return;
        }
        int generation = ++_loadGeneration;
        IsLoading = true;
        _network.BeginLoad(UnitId, AdFormat.Banner, request, error =>
        {
            // A later load or a destroy since then makes this answer moot.
            if (IsDestroyed || generation != _loadGeneration) return;
            IsLoading = false;
            if (error is not null) return;
            Creative = _network.Views.PickCreative(AdFormat.Banner);
            _network.Views.Corner(Position).Present(this);
            _network.Unit(UnitId, AdFormat.Banner).Shown++;
            _network.Unit(UnitId, AdFormat.Banner).State = "showing";
            _network.Record(AdFormat.Banner, UnitId, "shown at the " + (Position == AdPosition.TopLeft ? "top left" : "top right"));
        });
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoading = false;
        _network.Views.Corner(Position).Remove(this);
        _network.Unit(UnitId, AdFormat.Banner).State = "destroyed";
        _network.Record(AdFormat.Banner, UnitId, "destroyed");
    }
}

/// <summary>Shared by the two full-window formats: the overlay tells them when the player closes it.</summary>
internal interface IFullWindowAdvert
{
    AdFormat Format { get; }
    string UnitId { get; }
    HouseAdCreative Creative { get; }
    void OnClosed(bool ranToEnd);
    void OnRanToEnd();
}

/// <summary>An interstitial of the house network. It can be shown again after it was closed, until destroyed.</summary>
public sealed class LocalInterstitial : IInterstitialAd, IFullWindowAdvert
{
    private readonly LocalAdNetwork _network;

    internal LocalInterstitial(LocalAdNetwork network, string unitId, HouseAdCreative creative)
    {
        _network = network;
        UnitId = unitId;
        Creative = creative;
    }

    public string UnitId { get; }
    public AdFormat Format => AdFormat.Interstitial;
    public bool IsDestroyed { get; private set; }
    public bool IsShowing => _network.Views.FullWindow.Current == this;

    /// <summary>How many times it has been put on screen.</summary>
    public int ShowCount { get; private set; }

    HouseAdCreative IFullWindowAdvert.Creative => Creative;
    internal HouseAdCreative Creative { get; }

    public void Show()
    {
        if (IsDestroyed)
        {
            _network.Record(Format, UnitId, "show ignored: the advert was destroyed");
            return;
        }
        if (IsShowing) return;
        if (_network.Views.FullWindow.Current is not null)
        {
            _network.Record(Format, UnitId, "show ignored: another advert is on screen");
            return;
        }
        ShowCount++;
        _network.Views.FullWindow.Present(this);
        AdUnitStatus unit = _network.Unit(UnitId, Format);
        unit.Shown++;
        unit.State = "showing";
        _network.Record(Format, UnitId, ShowCount == 1 ? "shown" : $"shown again ({ShowCount}x)");
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (IsShowing) _network.Views.FullWindow.Dismiss();
        _network.Unit(UnitId, Format).State = "destroyed";
        _network.Record(Format, UnitId, "destroyed");
    }

    void IFullWindowAdvert.OnClosed(bool ranToEnd)
    {
        _ = ranToEnd;
        if (IsDestroyed) return;
        _network.Unit(UnitId, Format).State = "loaded (shown)";
        _network.Record(Format, UnitId, "closed by the player");
    }

    void IFullWindowAdvert.OnRanToEnd() { }
}

/// <summary>
/// A rewarded advert of the house network: shown once, it grants its reward only when it has run to its
/// end; closing it earlier grants nothing.
/// </summary>
public sealed class LocalRewarded : IRewardedAd, IFullWindowAdvert
{
    /// <summary>What the house network says was earned (the game ignores it and grants its own).</summary>
    public static readonly AdReward HouseReward = new("coins", 1);

    private readonly LocalAdNetwork _network;
    private Action<AdReward>? _onEarned;

    internal LocalRewarded(LocalAdNetwork network, string unitId, HouseAdCreative creative)
    {
        _network = network;
        UnitId = unitId;
        Creative = creative;
    }

    public string UnitId { get; }
    public AdFormat Format => AdFormat.Rewarded;
    public bool IsDestroyed { get; private set; }
    public bool WasShown { get; private set; }
    public bool IsShowing => _network.Views.FullWindow.Current == this;

    /// <summary>True once it ran to its end and the reward callback was queued.</summary>
    public bool RewardEarned { get; private set; }

    HouseAdCreative IFullWindowAdvert.Creative => Creative;
    internal HouseAdCreative Creative { get; }

    public bool CanShowAd() => !IsDestroyed && !WasShown && _network.Views.FullWindow.Current is null;

    public void Show(Action<AdReward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        if (!CanShowAd())
        {
            _network.Record(Format, UnitId, IsDestroyed ? "show ignored: the advert was destroyed"
                : WasShown ? "show ignored: a rewarded advert is shown once" : "show ignored: another advert is on screen");
            return;
        }
        WasShown = true;
        _onEarned = onUserEarnedReward;
        _network.Views.FullWindow.Present(this);
        AdUnitStatus unit = _network.Unit(UnitId, Format);
        unit.Shown++;
        unit.State = "showing";
        _network.Record(Format, UnitId, "shown");
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _onEarned = null;
        if (IsShowing) _network.Views.FullWindow.Dismiss();
        _network.Unit(UnitId, Format).State = "destroyed";
        _network.Record(Format, UnitId, "destroyed");
    }

    void IFullWindowAdvert.OnRanToEnd()
    {
        if (IsDestroyed || RewardEarned || _onEarned is null) return;
        RewardEarned = true;
        Action<AdReward> earned = _onEarned;
        _onEarned = null;
        _network.Record(Format, UnitId, "watched to the end: reward earned");
        _network.Post(() => earned(HouseReward));
    }

    void IFullWindowAdvert.OnClosed(bool ranToEnd)
    {
        _onEarned = null;
        if (IsDestroyed) return;
        _network.Unit(UnitId, Format).State = "used";
        _network.Record(Format, UnitId, ranToEnd ? "closed after the reward" : "closed early: no reward");
    }
}
