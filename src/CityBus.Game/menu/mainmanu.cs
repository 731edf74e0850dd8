/*
 * Runs the menu scene. Button handlers swap panels and write the player's choices to the shared
 * state, while each frame tick rewrites the coin labels and the garage display from that state and
 * the store. The arrow handlers therefore only change the bus number and leave the redraw to the
 * next tick. SceneStart clears the earlier level choices and restores the clock and the volume
 * before any button is used. Choosing a mode and then a level leaves both in the shared state, and
 * the load sequence ends by opening the level scene, which reads them.
 */
using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Level;
using CityBus.Game.Platform;

namespace CityBus.Game.Menu;

/// <summary>
/// The menu's one controller: its screens, the sound toggle, the exit confirmation, the links, the coin
/// labels, the level lists and the level load, the garage and the coin offer. Fields are wired by the
/// menu scene in this declaration order; what changes lives in the shared state and the store.
/// </summary>
public sealed partial class mainmanu : GameComponent
{
    public SceneObject? mainmnau_panel;
    public SceneObject? exit_panel;
    public SceneObject? mode_panel;
    public SceneObject? pick_level;
    public SceneObject? parking_level;
    public SceneObject? loading_panel;
    public SceneObject? onbtn;
    public SceneObject? offbtn;
    public SoundSource? btnclickl;
    public SceneObject? ad_loading_panel;
    public SceneObject? reward_panel;
    public Animator? loading_bar;
    public UiLabel? ad_txt;
    public UiLabel? price_txt;
    public Material? bus_top;
    public Material? bus_body;
    public Material? steel;
    public Material? number;
    /// <summary>
    /// Declared number, body, top, while TexturesOf hands them back as top, body, number. The scene
    /// wires by declaration order, so reordering these names swaps pictures without a compile
    /// error.
    /// </summary>
    public Texture2D? bus1_num_texture, bus1_body_texture, bus1_top_texture;
    public Texture2D? bus2_num_texture, bus2_body_texture, bus2_top_texture;
    public Texture2D? bus3_num_texture, bus3_body_texture, bus3_top_texture;
    public Texture2D? bus4_num_texture, bus4_body_texture, bus4_top_texture;
    public Texture2D? bus5_num_texture, bus5_body_texture, bus5_top_texture;
    public SceneObject? buybtn;
    public SceneObject? lockimg;
    public SceneObject? selectBtn;
    public SceneObject? leftbtn;
    public SceneObject? rightbtn;
    public SceneObject? purchasimg;
    public SceneObject? enoughcashimg;
    public SoundSource? purchas_sound;
    public SoundSource? enoughcash_sound;
    public SceneObject? bus_panel;
    public UiLabel? total_coin1;
    public UiLabel? total_coin2;
    public UiLabel? total_coin3;
    public UiLabel? total_coin4;
    public UiLabel? total_coin5;
    public ParticleEffect? partical;
    public IShowcaseCamera? orbcam;

    /// <summary>The scene loaded by a level button.</summary>
    public const string LevelScene = "gameplay";

    private Wiring? _wiring;
    /// <summary>
    /// Shared by the five coin labels: the first to see a new balance makes the text, and the other
    /// four get the same string back.
    /// </summary>
    private readonly CoinText _coins = new();
    private bool _noAdsReported;

    /// <summary>
    /// Built on first use, because a field initializer cannot refer to this.
    /// </summary>
    private Wiring W => _wiring ??= new Wiring(this);

    private MainmanuValues Menu => State.mainmanu;

    /// <summary>
    /// Looked up on each use and not kept, so a service that appears or goes away later is noticed.
    /// </summary>
    private Adsmnger? Ads => State.Adsmnger.instance;

    // ---- start-up and the frame tick ---------------------------------------------------------

    protected override void SceneStart()
    {
        // The level load and the purchase notices wait in game seconds, so the menu needs a
        // running game clock whatever scale the last scene left.
        App.Clock.TimeScale = 1;
        Menu.buscount = 1;
        Progress.ApplyFirstRunGrant(Store);
        Menu.pk_levelno = 0;
        Menu.pr_levelno = 0;
        if (State.gameplay.ad_count == 1)
        {
            // After a level: the loading scene's adverts are gone by now.
            Adsmnger? ads = AdServiceOrWarn();
            ads?.RequestAndLoadInterstitialAd();
            ads?.RequestBannerAdright();
            ads?.RequestBannerAdleft();
        }
        RestoreVolume();
    }

    protected override void FrameTick()
    {
        SetCoins(total_coin1);
        SetCoins(total_coin2);
        SetCoins(total_coin3);
        SetCoins(total_coin4);
        SetCoins(total_coin5);
        ShowBus();
    }

    private void SetCoins(UiLabel? label)
    {
        // Read afresh for each label: the store answers from memory.
        if (label is not null) label.Text = _coins.For(Store.GetInt(StoredKeys.Coins));
    }

    // ---- screens -----------------------------------------------------------------------------

    public void maintoexit()
    {
        Click();
        // Mutes without touching forsound, so exittomain can bring back the player's own setting.
        App.Audio.ListenerVolume = 0;
        W.SetActive(exit_panel, true);
        W.SetActive(mainmnau_panel, false);
    }

    public void exittomain()
    {
        // The volume comes back before the click is played, or the click would start muted.
        RestoreVolume();
        Click();
        W.SetActive(mainmnau_panel, true);
        W.SetActive(exit_panel, false);
    }

    public void maintobus()
    {
        if (W.Has(orbcam))
        {
            // Each visit starts from the same angle and the arrows turn from there: one right
            // press takes 140 to 120.
            orbcam!.OrbitX = GarageOrbitX;
            orbcam.OrbitY = GarageOrbitY;
        }
        Click();
        W.SetActive(mainmnau_panel, false);
        W.SetActive(bus_panel, true);
    }

    public void bustomain()
    {
        Click();
        W.SetActive(bus_panel, false);
        W.SetActive(mainmnau_panel, true);
    }

    public void bustomod()
    {
        Click();
        W.SetActive(bus_panel, false);
        W.SetActive(mode_panel, true);
    }

    public void modtobus()
    {
        Click();
        W.SetActive(bus_panel, true);
        W.SetActive(mode_panel, false);
    }

    public void modetopick()
    {
        Click();
        // Kept beyond the menu: levellock reads it to choose which unlock key to raise when a
        // level is completed.
        Menu.formode = Modes.Pick;
        W.SetActive(mode_panel, false);
        W.SetActive(pick_level, true);
    }

    public void picktomode()
    {
        Click();
        W.SetActive(pick_level, false);
        W.SetActive(mode_panel, true);
    }

    public void modetoparking()
    {
        Click();
        Menu.formode = Modes.Parking;
        W.SetActive(mode_panel, false);
        W.SetActive(parking_level, true);
    }

    public void parkingtomode()
    {
        Click();
        W.SetActive(parking_level, false);
        W.SetActive(mode_panel, true);
    }

    // ---- sound, links, quitting --------------------------------------------------------------

    public void soundoff()
    {
        W.SetActive(onbtn, true);
        W.SetActive(offbtn, false);
        // True means muted: RestoreVolume turns it into volume 0, and SoundButtons reads it to
        // show the matching button when the menu opens again.
        Menu.forsound = true;
        App.Audio.ListenerVolume = 0;
    }

    public void soundon()
    {
        W.SetActive(onbtn, false);
        W.SetActive(offbtn, true);
        Menu.forsound = false;
        App.Audio.ListenerVolume = 1;
    }

    /// <summary>Leaves the game at once: the host closes the window once the store is on disk.</summary>
    public void quitgame()
    {
        try
        {
            Store.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The host flushes once more on its way out; quitting goes on either way.
            App.Log.Error($"Stored settings could not be written before quitting: {e.Message}");
        }
        // Outside the try, so quitting also follows a failed write of the kinds caught above.
        App.Quit();
    }

    public void Rate_Us() => OpenPage(Links.StorePage);

    public void PrivacyPolicy() => OpenPage(Links.PrivacyPolicy);

    /// <summary>
    /// A registered GameLinks service takes the place of the built-in addresses.
    /// </summary>
    private GameLinks Links => App.TryGetService<GameLinks>() ?? GameLinks.Default;

    private void OpenPage(string url)
    {
        if (App.TryGetService<IWebPageOpener>() is { } opener) opener.Open(url);
        else App.Log.Info($"No browser in this run; not opening {url}.");
    }

    // ---- helpers -----------------------------------------------------------------------------

    private void Click()
    {
        if (W.Has(btnclickl)) btnclickl!.Play();
    }

    private void RestoreVolume() => App.Audio.ListenerVolume = Menu.forsound ? 0 : 1;

    /// <summary>
    /// The result may be null, so callers go through the ?. operator. The warning is logged once
    /// per controller, since _noAdsReported stays set, although one level load asks here twice.
    /// </summary>
    private Adsmnger? AdServiceOrWarn()
    {
        Adsmnger? ads = Ads;
        if (ads is null && !_noAdsReported)
        {
            _noAdsReported = true;
            App.Log.Warning("The menu runs without an ad service; it requests and shows no adverts.");
        }
        return ads;
    }
}
