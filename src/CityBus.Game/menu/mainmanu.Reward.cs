using CityBus.Engine.Timing;
using CityBus.Game.Ads;
using CityBus.Game.Flow;

namespace CityBus.Game.Menu;

// The menu's coin offer: 500 coins for a rewarded advert.
public sealed partial class mainmanu
{
    /// <summary>The rewarded countdown's first digit.</summary>
    public const int RewardCountdownFrom = 5;

    public void reward_Panel_on()
    {
        Click();
        W.SetActive(reward_panel, true);
    }

    public void reward_Panel_off()
    {
        Click();
        W.SetActive(reward_panel, false);
    }

    public void _500_reward()
    {
        Menu.reward_count = RewardKind.Coins;
        W.SetActive(ad_loading_panel, true);
        StartSequence(loadreward());
    }

    /// <summary>Loads a rewarded advert, counts "5" to "1" a real second apart, shows it, closes the panels.</summary>
    public IEnumerator<Wait> loadreward()
    {
        Adsmnger? ads = AdServiceOrWarn();
        return new AdCountdown
        {
            Panel = ad_loading_panel,
            Label = ad_txt,
            From = RewardCountdownFrom,
            Request = () => ads?.LoadVideoAD(),
            BeforeShow = () => W.SetActive(reward_panel, false),
            Show = () => ads?.ShowRewardedVideoAd(),
        }.Run();
    }
}
