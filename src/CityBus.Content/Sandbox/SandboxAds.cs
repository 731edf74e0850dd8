using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Content.Sandbox;

/// <summary>
/// The sandbox's advert corner: buttons that request and show each format through the ad service, run
/// an ad countdown panel, open the inspector and switch the house network's fill mode, with the slots'
/// state and the coin balance beside them.
/// </summary>
public static class SandboxAds
{
    public static void Add(Scene scene)
    {
        App app = scene.App;
        if (app.State().Adsmnger.instance is null)
        {
            // The sandbox opens without the consent scene, so it brings its own ad service (kept across loads).
            Adsmnger service = scene.CreateObject("ad service").AddComponent(new Adsmnger());
            service.InitializeSdk();
        }

        UiCanvas canvas = SceneKit.Canvas(scene, "sandbox adverts", sortOrder: 10);
        SceneObject root = canvas.Owner;
        // Folded away behind one button so that it does not cover the driving controls.
        UiPanel panel = SceneKit.Panel(scene, "advert panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0, 10), new Vector2(340, 486), new Color(20, 26, 36, 225));
        SceneObject p = panel.Owner;
        p.SetActive(false);
        UiButton fold = SceneKit.Button(scene, "adverts button", root, "Adverts", () => p.SetActive(!p.ActiveSelf),
            Vector2.Zero, Vector2.Zero, new Vector2(20, 236), new Vector2(150, 40));
        fold.FontSize = 19;
        fold.Color = new Color(90, 70, 160);
        SceneKit.Label(scene, "advert title", p, "Adverts", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(300, 30), 26);

        // An ad countdown panel in the middle of the window, run by an AdOnOff on its own carrier.
        UiPanel countdownPanel = SceneKit.Panel(scene, "ad_loading_Panel", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(320, 180), new Color(16, 22, 34, 235));
        countdownPanel.Outline = new Color(255, 206, 60);
        SceneKit.Label(scene, "advert in", countdownPanel.Owner, "Advert in", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(280, 30), 24);
        UiLabel digit = SceneKit.Label(scene, "ad_txt", countdownPanel.Owner, "4", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(200, 110), 96);
        digit.Color = new Color(255, 206, 60);
        countdownPanel.Owner.SetActive(false);
        SceneObject carrier = scene.CreateObject("countdown carrier");
        carrier.SetActive(false);
        carrier.AddComponent(new AdOnOff { ad_loading_Panel = countdownPanel.Owner, ad_txt = digit });

        var status = p.AddComponent(new SandboxAdsStatus());
        Adsmnger Ads() => app.State().Adsmnger.instance!;

        float y = 48;
        void Row(string left, Action onLeft, string right, Action onRight)
        {
            Button(scene, p, left, onLeft, new Vector2(14, y), 150);
            Button(scene, p, right, onRight, new Vector2(176, y), 150);
            y += 50;
        }
        Row("Left banner", () => Ads().RequestBannerAdleft(), "Right banner", () => Ads().RequestBannerAdright());
        Row("Remove left", () => Ads().DestroyBannerAdleft(), "Remove right", () => Ads().DestroyBannerAdright());
        Row("Load inter.", () => Ads().RequestAndLoadInterstitialAd(), "Show inter.", () => Ads().showinterstitital());
        Row("Load reward", () => Ads().LoadVideoAD(), "Show reward", () =>
        {
            // The coin reward, so that a watched advert shows in the balance below.
            app.State().mainmanu.reward_count = RewardKind.Coins;
            Ads().ShowRewardedVideoAd();
        });
        Row("Countdown", () =>
        {
            carrier.SetActive(false);
            carrier.SetActive(true);
        }, "Inspector", () => Ads().OpenAdInspector());
        status.FillButton = Button(scene, p, "Fill: fill", () =>
        {
            if (app.TryGetService<LocalAdNetwork>() is { } network) network.AdFill = AdFillModes.Next(network.AdFill);
        }, new Vector2(14, y), 312);
        y += 54;
        status.Lines = new UiLabel[3];
        for (int i = 0; i < status.Lines.Length; i++)
        {
            UiLabel line = SceneKit.Label(scene, $"advert status {i}", p, "", Vector2.Zero, Vector2.Zero, new Vector2(16, y + i * 26), new Vector2(310, 24), 17);
            line.Align = TextAlign.Left;
            status.Lines[i] = line;
        }
    }

    private static UiButton Button(Scene scene, SceneObject parent, string label, Action onClick, Vector2 topLeft, float width)
    {
        UiButton b = SceneKit.Button(scene, label, parent, label, onClick, Vector2.Zero, Vector2.Zero, topLeft, new Vector2(width, 42));
        b.FontSize = 19;
        return b;
    }
}

/// <summary>Shows the slots, the fill mode and the coins; rewrites its texts only when one of them changes.</summary>
public sealed class SandboxAdsStatus : GameComponent
{
    private (int Coins, int Interstitial, int Rewarded, int Fill) _shown = (-1, -1, -1, -1);

    public UiButton? FillButton { get; set; }
    public UiLabel[] Lines { get; set; } = [];

    protected override void FrameTick()
    {
        Adsmnger? ads = State.Adsmnger.instance;
        LocalAdNetwork? network = App.TryGetService<LocalAdNetwork>();
        if (ads is null || Lines.Length < 3) return;
        int coins = Store.GetInt(StoredKeys.Coins);
        int inter = ads.interstitialAd is null ? 0 : 1;
        int reward = ads.rewardedAd is null ? 0 : ads.rewardedAd.CanShowAd() ? 2 : 1;
        int fill = network is null ? 0 : (int)network.AdFill;
        var key = (coins, inter, reward, fill);
        if (key == _shown) return;
        _shown = key;
        Lines[0].Text = "Interstitial: " + (inter == 0 ? "empty" : "in the slot");
        Lines[1].Text = "Rewarded: " + (reward switch { 0 => "empty", 1 => "used", _ => "ready" });
        Lines[2].Text = $"Coins: {coins}";
        if (FillButton is not null && network is not null) FillButton.Label = "Fill: " + AdFillModes.Name(network.AdFill);
    }
}
