using CityBus.Engine.Timing;
using CityBus.Game.Ads;
using CityBus.Game.Flow;

namespace CityBus.Game.Menu;

// The twenty level buttons and the level load.
public sealed partial class mainmanu
{
    /// <summary>Game seconds the loading screen shows before the advert countdown.</summary>
    public const double LoadingSeconds = 5;

    /// <summary>The countdown's first digit.</summary>
    public const int CountdownFrom = 4;

    /// <summary>Game seconds from the advert countdown's end to the banners' removal, and on to the load.</summary>
    public const double AfterAdvertSeconds = 4, AfterBannersSeconds = 1;

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5"];

    public void pk_level1() => PickLevel(1);
    public void pk_level2() => PickLevel(2);
    public void pk_level3() => PickLevel(3);
    public void pk_level4() => PickLevel(4);
    public void pk_level5() => PickLevel(5);
    public void pk_level6() => PickLevel(6);
    public void pk_level7() => PickLevel(7);
    public void pk_level8() => PickLevel(8);
    public void pk_level9() => PickLevel(9);
    public void pk_level10() => PickLevel(10);

    public void parking_level1() => ParkingLevel(1);
    public void parking_level2() => ParkingLevel(2);
    public void parking_level3() => ParkingLevel(3);
    public void parking_level4() => ParkingLevel(4);
    public void parking_level5() => ParkingLevel(5);
    public void parking_level6() => ParkingLevel(6);
    public void parking_level7() => ParkingLevel(7);
    public void parking_level8() => ParkingLevel(8);
    public void parking_level9() => ParkingLevel(9);
    public void parking_level10() => ParkingLevel(10);

    private void PickLevel(int n)
    {
        Click();
        Menu.pk_levelno = n;
        W.SetActive(pick_level, false);
        StartSequence(loadlevel());
    }

    private void ParkingLevel(int n)
    {
        Click();
        Menu.pr_levelno = n;
        W.SetActive(parking_level, false);
        StartSequence(loadlevel());
    }

    /// <summary>
    /// The level load: the loading screen for 5 s of game time, the advert countdown "4" to "1" in real
    /// time, the interstitial already in the slot, then 4 s and 1 s of game time before the level loads.
    /// </summary>
    public IEnumerator<Wait> loadlevel()
    {
        W.SetActive(loading_panel, true);
        yield return Wait.GameSeconds(LoadingSeconds);

        W.SetActive(ad_loading_panel, true);
        W.SetActive(loading_panel, false);
        if (W.Has(loading_bar)) loading_bar!.ResetToStart();
        for (int n = CountdownFrom; n >= 1; n--)
        {
            W.SetText(ad_txt, Digits[n]);
            yield return Wait.RealSeconds(AdCountdown.StepSeconds);
        }

        W.SetActive(loading_panel, true);
        AdServiceOrWarn()?.showinterstitital();
        yield return Wait.RealSeconds(AdCountdown.StepSeconds);

        W.SetActive(ad_loading_panel, false);
        yield return Wait.GameSeconds(AfterAdvertSeconds);

        Adsmnger? ads = AdServiceOrWarn();
        ads?.DestroyBannerAdleft();
        ads?.DestroyBannerAdright();
        yield return Wait.GameSeconds(AfterBannersSeconds);

        App.Scenes.LoadScene(LevelScene);
    }
}
