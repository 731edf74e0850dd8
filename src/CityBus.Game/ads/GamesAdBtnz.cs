using CityBus.Engine.Core;
using CityBus.Engine.Timing;

namespace CityBus.Game.Ads;

/// <summary>
/// An on-screen advert button with five faces, one visible at a time, each for 1.5 s of game time in
/// turn (so the cycle stops while the game is frozen). The scene starts with <see cref="AD1"/> visible.
/// </summary>
public sealed class GamesAdBtnz : GameComponent
{
    public const double FaceSeconds = 1.5;

    public SceneObject? AD1;
    public SceneObject? AD2;
    public SceneObject? AD3;
    public SceneObject? AD4;
    public SceneObject? AD5;

    protected override void SceneStart() => StartSequence(BtnAds());

    private IEnumerator<Wait> BtnAds()
    {
        // One pass is the whole cycle; it begins again for as long as the scene lives.
        while (true)
        {
            yield return Wait.GameSeconds(FaceSeconds);
            Swap(AD1, AD2);
            yield return Wait.GameSeconds(FaceSeconds);
            Swap(AD2, AD3);
            yield return Wait.GameSeconds(FaceSeconds);
            Swap(AD3, AD4);
            yield return Wait.GameSeconds(FaceSeconds);
            Swap(AD4, AD5);
            yield return Wait.GameSeconds(FaceSeconds);
            Swap(AD5, AD1);
        }
    }

    private static void Swap(SceneObject? hide, SceneObject? show)
    {
        hide?.SetActive(false);
        show?.SetActive(true);
    }
}
