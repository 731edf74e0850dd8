using CityBus.Engine.Core;
using CityBus.Engine.Timing;
using CityBus.Game.Level;

namespace CityBus.Game.Flow;

/// <summary>Hides the start picture 2 seconds of game time after its scene starts.</summary>
public sealed partial class starr : GameComponent
{
    public SceneObject? start_pic;

    /// <summary>Game seconds the start picture stays up.</summary>
    public const double ShowSeconds = 2;

    private Wiring? _wiring;

    private Wiring W => _wiring ??= new Wiring(this);

    protected override void SceneStart() => StartSequence(loadstart());

    private IEnumerator<Wait> loadstart()
    {
        yield return Wait.GameSeconds(ShowSeconds);
        W.SetActive(start_pic, false);
    }
}
