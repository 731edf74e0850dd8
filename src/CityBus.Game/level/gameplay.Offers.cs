using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Game.Ads;
using CityBus.Game.Flow;

namespace CityBus.Game.Level;

/// <summary>
/// The level's two rewarded offers: skip the level, or earn coins. Accepting picks the reward, shows
/// the countdown and asks for the advert 5 s later; the ad service alone grants the reward.
/// </summary>
public sealed partial class gameplay
{
    public void skip_reward_panel_on() => W.SetActive(skip_reward_panel, true);

    public void skip_reward_panel_off() => W.SetActive(skip_reward_panel, false);

    public void coin_reward_panel_on() => W.SetActive(coin_reward_panel, true);

    public void coin_reward_panel_off() => W.SetActive(coin_reward_panel, false);

    public void skip_level()
    {
        Menu.reward_count = RewardKind.Skip;
        W.SetActive(adloading_panel, true);
        StartSequence(loadreward_skip());
    }

    public void coin_level()
    {
        Menu.reward_count = RewardKind.Coins;
        W.SetActive(adloading_panel, true);
        StartSequence(loadreward_coin());
    }

    private IEnumerator<Wait> loadreward_skip() => RewardedCountdown(skip_reward_panel, nameof(skip_reward_panel));

    private IEnumerator<Wait> loadreward_coin() => RewardedCountdown(coin_reward_panel, nameof(coin_reward_panel));

    // The game is not frozen here: an offer taken while driving leaves the level running behind it.
    private IEnumerator<Wait> RewardedCountdown(SceneObject? offerPanel, string offerPanelName)
    {
        Adsmnger? ads = Ads;
        _ = W.Has(ad_txt);
        return new AdCountdown
        {
            Panel = adloading_panel,
            Label = ad_txt,
            From = RewardedCountFrom,
            Request = () => ads?.LoadVideoAD(),
            BeforeShow = () =>
            {
                if (W.Has(offerPanel, offerPanelName)) offerPanel!.SetActive(false);
            },
            Show = () => ads?.ShowRewardedVideoAd(),
        }.Run();
    }
}
