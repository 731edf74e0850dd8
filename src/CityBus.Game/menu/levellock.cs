namespace CityBus.Game.Menu;

/// <summary>On a level's completion panel: each showing adds the completion coins and opens the next level.</summary>
public sealed partial class levellock : GameComponent
{
}
