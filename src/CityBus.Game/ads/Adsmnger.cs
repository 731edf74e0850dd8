using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;

namespace CityBus.Game.Ads;

/// <summary>
/// The ad service: the one place that requests, shows and removes adverts, and that grants the reward
/// of a rewarded advert. The first one created becomes <c>State.Adsmnger.instance</c> and survives every
/// later scene load; a second one removes itself. Callers reach it only through that instance.
/// </summary>
public sealed class Adsmnger : GameComponent
{
    /// <summary>First entry of the test-device list; <see cref="gameid"/> follows it.</summary>
    public const string SimulatorDevice = "SIMULATOR";

    public const int CoinRewardCoins = 500;
    public const int SkipRewardCoins = 200;

    /// <summary>Highest level of each mode: a skip there returns to the menu.</summary>
    public const int LastLevel = Modes.LevelsPerMode;

    public const string MenuScene = "mainmanu";

    private IAdsSdk? _sdk;
    private AdRequest? _request;

    public Adsmnger() : this(AdsConfig.Default) { }

    /// <summary>A service wired with the build's advert configuration.</summary>
    public Adsmnger(AdsConfig config)
    {
        gameid = config.GameId;
        leftbannerid = config.LeftBannerId;
        rightbannerid = config.RightBannerId;
        Interstitial_id = config.InterstitialId;
        rewardadid = config.RewardedId;
        RequestKeyword = config.RequestKeyword;
    }

    // Set by the scene from the build's configuration; the logic never changes them.
    public string gameid;
    public string leftbannerid;
    public string rightbannerid;
    public string Interstitial_id;
    public string rewardadid;

    /// <summary>The keyword carried by every request.</summary>
    public string RequestKeyword { get; }

    /// <summary>The left banner last created by <see cref="RequestBannerAdleft"/>.</summary>
    public IBannerAd? bannerViewleft { get; private set; }

    /// <summary>The right banner last created by <see cref="RequestBannerAdright"/>.</summary>
    public IBannerAd? bannerViewright { get; private set; }

    /// <summary>The interstitial of the last load that succeeded.</summary>
    public IInterstitialAd? interstitialAd { get; private set; }

    /// <summary>The rewarded advert of the last load that succeeded; emptied when a new rewarded load begins.</summary>
    public IRewardedAd? rewardedAd { get; private set; }

    /// <summary>The ad SDK of this run: the one the run provides, else the local house network.</summary>
    public IAdsSdk Sdk => _sdk ??= App.TryGetService<IAdsSdk>() ?? LocalAdNetwork.Install(App);

    protected override void Created()
    {
        Adsmnger? live = State.Adsmnger.instance;
        if (live is not null && live != this && !live.Owner.IsDestroyed)
        {
            Owner.Destroy();
            return;
        }
        State.Adsmnger.instance = this;
        App.Scenes.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        if (State.Adsmnger.instance == this) State.Adsmnger.instance = null;
    }

    /// <summary>Moves on to the next scene, then configures and initialises the ad SDK.</summary>
    public void InitializeAds()
    {
        App.Scenes.LoadSceneAsync(App.Scenes.ActiveIndex + 1);
        InitializeSdk();
    }

    /// <summary>The SDK half of <see cref="InitializeAds"/>, without the scene change (developer scenes use it).</summary>
    public void InitializeSdk()
    {
        Sdk.SetAppPauseOnBackground(true);
        Sdk.SetRequestConfiguration(new AdRequestConfiguration(ChildDirectedTreatment.Unspecified, [SimulatorDevice, gameid]));
        Sdk.Initialize(HandleInitCompleteAction);
    }

    private void HandleInitCompleteAction(AdInitializationStatus status)
    {
        _ = status;
        PrintStatus("Initialization complete.");
    }

    // Requests carry nothing but the keyword and are never changed, so one serves every load.
    private AdRequest CreateAdRequest() => _request ??= new AdRequest([RequestKeyword]);

    public void RequestBannerAdleft()
    {
        PrintStatus("Requesting Banner ad.");
        bannerViewleft?.Destroy();
        bannerViewleft = Sdk.CreateBanner(leftbannerid, AdSize.Banner, AdPosition.TopLeft);
        bannerViewleft.Load(CreateAdRequest());
    }

    public void RequestBannerAdright()
    {
        PrintStatus("Requesting Banner ad.");
        bannerViewright?.Destroy();
        bannerViewright = Sdk.CreateBanner(rightbannerid, AdSize.Banner, AdPosition.TopRight);
        bannerViewright.Load(CreateAdRequest());
    }

    /// <summary>Takes the left banner off the screen; the slot keeps it until the next request replaces it.</summary>
    public void DestroyBannerAdleft() => bannerViewleft?.Destroy();

    public void DestroyBannerAdright() => bannerViewright?.Destroy();

    public void RequestAndLoadInterstitialAd()
    {
        Sdk.LoadInterstitial(Interstitial_id, CreateAdRequest(), (ad, error) =>
        {
            // A failed load keeps whatever the slot held.
            if (ad is not null && error is null) interstitialAd = ad;
        });
    }

    /// <summary>Shows the interstitial in the slot, if any. The slot keeps it, so it can be shown again.</summary>
    public void showinterstitital() => interstitialAd?.Show();

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    public void LoadVideoAD()
    {
        if (rewardedAd is not null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        Sdk.LoadRewarded(rewardadid, CreateAdRequest(), (ad, error) =>
        {
            if (ad is not null && error is null) rewardedAd = ad;
        });
    }

    /// <summary>Shows the rewarded advert if one can be shown; the reward handling grants the reward.</summary>
    public void ShowRewardedVideoAd()
    {
        if (rewardedAd is not null && rewardedAd.CanShowAd()) rewardedAd.Show(HandleUserEarnedReward);
    }

    public void OpenAdInspector()
    {
        PrintStatus("Open ad Inspector.");
        Sdk.OpenAdInspector(error =>
        {
            if (error is not null) PrintStatus("ad Inspector failed to open with error: " + error.Message);
            else PrintStatus("Ad Inspector opened successfully.");
        });
    }

    /// <summary>
    /// The earned-reward callback. <c>reward_count</c>, chosen by whoever offered the advert, says what to
    /// grant; the SDK's own reward details are not used.
    /// </summary>
    internal void HandleUserEarnedReward(AdReward reward)
    {
        _ = reward;
        MainmanuValues menu = State.mainmanu;
        int kind = menu.reward_count;
        if (kind == RewardKind.Coins)
        {
            Progress.AddCoins(Store, CoinRewardCoins);
        }
        else if (kind == RewardKind.Toll)
        {
            Store.SetInt(StoredKeys.Toll, 1);
        }
        else if (kind == RewardKind.Skip)
        {
            Progress.AddCoins(Store, SkipRewardCoins);
            if (menu.formode == Modes.Parking)
            {
                Progress.RaiseUnlock(Store, StoredKeys.ParkingUnlock, menu.pr_levelno);
                if (menu.pr_levelno < LastLevel)
                {
                    menu.pr_levelno++;
                    ReloadLevel();
                }
                else App.Scenes.LoadScene(MenuScene);
            }
            else if (menu.formode == Modes.Pick)
            {
                Progress.RaiseUnlock(Store, StoredKeys.PickUnlock, menu.pk_levelno);
                if (menu.pk_levelno < LastLevel)
                {
                    menu.pk_levelno++;
                    ReloadLevel();
                }
                else App.Scenes.LoadScene(MenuScene);
            }
        }
    }

    private void ReloadLevel() => App.Scenes.LoadScene(App.Scenes.ActiveIndex);

    private void PrintStatus(string message) => App.Log.Info(message);
}
