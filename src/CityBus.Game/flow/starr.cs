using CityBus.Engine.Core;

namespace CityBus.Game.Flow;

/// <summary>Hides the start picture 2 seconds of game time after its scene starts.</summary>
public sealed partial class starr : GameComponent
{
    public SceneObject? start_pic;
}
