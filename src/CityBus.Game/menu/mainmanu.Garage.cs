using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Timing;
using CityBus.Game.Flow;

namespace CityBus.Game.Menu;

// The bus garage: the display on every frame tick, the arrows, the buy button and its notices.
public sealed partial class mainmanu
{
    public const float GarageOrbitX = 140, GarageOrbitY = 0.01f;

    /// <summary>Degrees the showcase camera turns on each arrow press (the right arrow turns it back).</summary>
    public const float ArrowTurnDegrees = 20;

    public const int BusCount = 5;

    /// <summary>Game seconds a purchase notice stays up.</summary>
    public const double NoticeSeconds = 1;

    /// <summary>Price in coins of buses 1 to 5 (index 0 unused); bus 1 is free.</summary>
    public static readonly int[] Prices = [0, 0, 2500, 3000, 3500, 4000];

    /// <summary>The garage's price label of buses 1 to 5 (index 0 unused).</summary>
    public static readonly string[] PriceLabels = ["", "Free", "2500$", "3000$", "3500$", "4000$"];

    private void ShowBus()
    {
        int bus = Menu.buscount;
        if (bus is < 1 or > BusCount) return;
        W.SetText(price_txt, PriceLabels[bus]);
        var (top, body, num) = TexturesOf(bus);
        SetTexture(bus_top, top);
        SetTexture(bus_body, body);
        SetTexture(steel, num);
        SetTexture(number, num);
        if (bus == 1)
        {
            W.SetActive(buybtn, false);
            W.SetActive(lockimg, false);
            W.SetActive(selectBtn, true);
            W.SetActive(leftbtn, false);
            W.SetActive(rightbtn, true);
            return;
        }
        W.SetActive(leftbtn, true);
        W.SetActive(rightbtn, bus < BusCount);
        bool owned = Store.GetInt(StoredKeys.BusKey(bus)) >= 1;
        W.SetActive(buybtn, !owned);
        W.SetActive(lockimg, !owned);
    }

    private (Texture2D? Top, Texture2D? Body, Texture2D? Number) TexturesOf(int bus) => bus switch
    {
        1 => (bus1_top_texture, bus1_body_texture, bus1_num_texture),
        2 => (bus2_top_texture, bus2_body_texture, bus2_num_texture),
        3 => (bus3_top_texture, bus3_body_texture, bus3_num_texture),
        4 => (bus4_top_texture, bus4_body_texture, bus4_num_texture),
        _ => (bus5_top_texture, bus5_body_texture, bus5_num_texture),
    };

    private static void SetTexture(Material? material, Texture2D? texture)
    {
        // Set only on a change: a new value bumps the material's version, which re-binds it in the renderer.
        if (material is not null && !ReferenceEquals(material.MainTexture, texture)) material.MainTexture = texture;
    }

    public void righttbtn()
    {
        if (W.Has(orbcam)) orbcam!.OrbitX -= ArrowTurnDegrees;
        Click();
        if (W.Has(partical)) partical!.Play();
        if (Menu.buscount <= BusCount - 1) Menu.buscount++;
    }

    public void lefttbtn()
    {
        if (W.Has(orbcam)) orbcam!.OrbitX += ArrowTurnDegrees;
        Click();
        if (W.Has(partical)) partical!.Play();
        if (Menu.buscount > 1) Menu.buscount--;
    }

    public void buyy()
    {
        int bus = Menu.buscount;
        if (bus is < 2 or > BusCount) return;
        int price = Prices[bus];
        string key = StoredKeys.BusKey(bus);
        if (Store.GetInt(StoredKeys.Coins) < price)
        {
            W.Play(enoughcash_sound);
            W.SetActive(enoughcashimg, true);
            StartSequence(loadsorry());
            return;
        }
        Store.SetInt(key, Store.GetInt(key) + 1);
        W.SetActive(buybtn, false);
        W.SetActive(lockimg, false);
        Progress.TrySpend(Store, price);
        W.SetActive(purchasimg, true);
        W.Play(purchas_sound);
        StartSequence(loadpurched());
    }

    public IEnumerator<Wait> loadpurched()
    {
        yield return Wait.GameSeconds(NoticeSeconds);
        W.SetActive(purchasimg, false);
    }

    public IEnumerator<Wait> loadsorry()
    {
        yield return Wait.GameSeconds(NoticeSeconds);
        W.SetActive(enoughcashimg, false);
    }
}
