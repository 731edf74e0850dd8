using CityBus.Engine.Core;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;

namespace CityBus.Game.Menu;

/// <summary>The menu's "Privacy choices" button: opens the advert consent form again.</summary>
public sealed class PrivacyChoices : GameComponent
{
    public void Open()
    {
        IAdsConsent consent = App.TryGetService<IAdsConsent>() ?? LocalAdsConsent.Install(App);
        consent.ShowPrivacyOptionsForm(error =>
        {
            if (error is not null) App.Log.Error($"The privacy choices could not be shown: {error}");
        });
    }
}

/// <summary>
/// Shows the sound button that matches the sound as the menu opens: coming back muted from a level, the
/// player sees the sound-on button, not the sound-off one.
/// </summary>
public sealed class SoundButtons : GameComponent
{
    public SceneObject? onbtn;
    public SceneObject? offbtn;

    protected override void SceneStart()
    {
        bool muted = State.mainmanu.forsound;
        onbtn?.SetActive(muted);
        offbtn?.SetActive(!muted);
    }
}
