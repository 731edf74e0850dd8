namespace CityBus.Game.Ads;

/// <summary>The ad service (filled in with the advert work).</summary>
public sealed class Adsmnger : GameComponent
{
}
