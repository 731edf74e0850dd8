using CityBus.Engine.UI;
using CityBus.Game.Flow;

namespace CityBus.Game.Menu;

/// <summary>A coin label: shows the stored balance as a plain integer on every frame tick, in any scene.</summary>
public sealed class reward : GameComponent
{
    public UiLabel? txt;

    private readonly CoinText _coins = new();

    protected override void FrameTick()
    {
        if (txt is null) return;
        txt.Text = _coins.For(Store.GetInt(StoredKeys.Coins));
        txt.Enabled = true;
    }
}
