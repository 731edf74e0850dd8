using CityBus.Engine.Timing;
using CityBus.Game.Ads;
using CityBus.Game.Flow;

namespace CityBus.Game.Level;

/// <summary>
/// Leaving a level: next level, restart or home, each after the interstitial countdown. Every wait is
/// in real time, since these buttons sit on panels over a frozen game.
/// </summary>
public sealed partial class gameplay
{
    /// <summary>Real seconds between the interstitial request and the countdown panel.</summary>
    public const double InterstitialLeadSeconds = 4;

    /// <summary>Real seconds between the countdown panel closing and the scene change.</summary>
    public const double LeaveTailSeconds = 2.5;

    /// <summary>First digit of the level's interstitial countdown.</summary>
    public const int InterstitialCountFrom = 3;

    /// <summary>First digit of the level's rewarded countdowns.</summary>
    public const int RewardedCountFrom = 5;

    public const string MenuScene = Adsmnger.MenuScene;

    private Sequence? _leaving;

    // One way out at a time: a second press during the countdown (a double click on "next") would
    // otherwise raise the level number twice and skip a level.
    private bool Leaving => _leaving is { IsRunning: true };

    public void pk_nxtlevel()
    {
        if (Leaving) return;
        W.SetActive(loading_pnl, true);
        _leaving = StartSequence(loadpknxt());
    }

    public void pr_nxtlevel()
    {
        if (Leaving) return;
        W.SetActive(loading_pnl, true);
        _leaving = StartSequence(loadprnxt());
    }

    public void restart()
    {
        if (Leaving) return;
        SetBusKinematic(true);
        W.SetActive(loading_pnl, true);
        _leaving = StartSequence(loadrestart());
    }

    public void gametomain()
    {
        if (Leaving) return;
        SetBusKinematic(true);
        W.SetActive(loading_pnl, true);
        _leaving = StartSequence(loadmain());
    }

    private IEnumerator<Wait> loadpknxt()
    {
        IEnumerator<Wait> countdown = InterstitialCountdown();
        while (countdown.MoveNext()) yield return countdown.Current;
        MainmanuValues menu = Menu;
        if (menu.pk_levelno < Modes.LevelsPerMode)
        {
            menu.pk_levelno++;
            ReloadLevel();
        }
        else App.Scenes.LoadScene(MenuScene);
    }

    private IEnumerator<Wait> loadprnxt()
    {
        IEnumerator<Wait> countdown = InterstitialCountdown();
        while (countdown.MoveNext()) yield return countdown.Current;
        MainmanuValues menu = Menu;
        if (menu.pr_levelno < Modes.LevelsPerMode)
        {
            menu.pr_levelno++;
            ReloadLevel();
        }
        else App.Scenes.LoadScene(MenuScene);
    }

    private IEnumerator<Wait> loadrestart()
    {
        IEnumerator<Wait> countdown = InterstitialCountdown();
        while (countdown.MoveNext()) yield return countdown.Current;
        ReloadLevel();
    }

    private IEnumerator<Wait> loadmain()
    {
        IEnumerator<Wait> countdown = InterstitialCountdown();
        while (countdown.MoveNext()) yield return countdown.Current;
        App.Scenes.LoadScene(MenuScene);
    }

    /// <summary>
    /// Request the interstitial; 4 s later remove both banners and count "3", "2", "1"; show it; close
    /// the panel; wait 2.5 s. 10.5 s of real time in all, advert or not.
    /// </summary>
    private IEnumerator<Wait> InterstitialCountdown()
    {
        Adsmnger? ads = Ads;
        ads?.RequestAndLoadInterstitialAd();
        yield return Wait.RealSeconds(InterstitialLeadSeconds);
        _ = W.Has(adloading_panel);
        _ = W.Has(ad_txt);
        IEnumerator<Wait> countdown = new AdCountdown
        {
            Panel = adloading_panel,
            Label = ad_txt,
            From = InterstitialCountFrom,
            Request = () =>
            {
                ads?.DestroyBannerAdleft();
                ads?.DestroyBannerAdright();
            },
            Show = () => ads?.showinterstitital(),
        }.Run();
        while (countdown.MoveNext()) yield return countdown.Current;
        yield return Wait.RealSeconds(LeaveTailSeconds);
    }

    /// <summary>The level scene afresh, by its own build index: it builds the level the shared state names.</summary>
    private void ReloadLevel()
    {
        // A developer or test scene outside the build order has no index; its name reloads it the same.
        if (App.Scenes.ActiveIndex >= 0) App.Scenes.LoadScene(App.Scenes.ActiveIndex);
        else App.Scenes.LoadScene(Scene.Name);
    }
}
