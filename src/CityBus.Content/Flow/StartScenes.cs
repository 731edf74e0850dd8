using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Animation;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Ads;
using CityBus.Game.Flow;
using CityBus.Game.Packages.Ads;

namespace CityBus.Content.Flow;

/// <summary>
/// The first two scenes of the build order: the consent scene (the ad service and the consent step,
/// under a quiet title screen) and the loading scene (a start picture, then the title with a bar that
/// fills while the loader waits for the menu).
/// </summary>
public static class StartScenes
{
    public const string ConsentName = "consent";
    public const string LoadingName = "loading";

    public static SceneDefinition Consent { get; } = new(ConsentName, BuildConsent);
    public static SceneDefinition Loading { get; } = new(LoadingName, BuildLoading);

    // The start's look, shared with the window's loading frame so that it hands over without a flash
    // (sizes and offsets from the centre at the UI's reference height of 720).
    public const string Title = "CITY BUS";
    public const string PictureLine = "Routes  ·  Tolls  ·  Parking";
    public static readonly Color Night = new(12, 18, 30);
    public static readonly Color Yellow = new(246, 196, 48);
    public static readonly Color Soft = new(196, 206, 224);
    public const float TitleSize = 80, ConsentTitleY = -40;
    public static readonly Color PictureTitleInk = new(24, 28, 36);
    public static readonly Color PictureLineInk = new(60, 50, 20);
    public const float PictureTitleSize = 110, PictureTitleY = -20, PictureLineSize = 28, PictureLineY = 70;

    public static void BuildConsent(Scene scene)
    {
        scene.CreateObject("ad service").AddComponent(new Adsmnger(AdsConfig.Default));
        scene.CreateObject("consent step").AddComponent(new ConsentManager());
        UiCanvas canvas = SceneKit.Canvas(scene, "consent backdrop");
        // A player who has answered is not asked again: the scene passes in a moment, so it shows the
        // loading scene's start picture instead of a title screen flashing by before it.
        if (Answered(scene.App))
        {
            StartPicture(scene, canvas.Owner);
            return;
        }
        canvas.Owner.AddComponent(new UiPanel { Color = Night, RaycastTarget = false }).Stretch();
        SceneKit.Label(scene, "title", canvas.Owner, Title, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, ConsentTitleY), new Vector2(800, 100), TitleSize).Color = Yellow;
    }

    private static bool Answered(App app) =>
        (app.TryGetService<LocalAdsConsent>()?.Options ?? app.TryGetService<LocalConsentOptions>()) is { } consent &&
        (consent.PresetAnswer is not null || consent.Store?.Load() is not null);

    /// <summary>The yellow start picture with the title and the game's line, filling <paramref name="parent"/>.</summary>
    private static void StartPicture(Scene scene, SceneObject parent)
    {
        parent.AddComponent(new UiPanel { Color = Yellow, RaycastTarget = false }).Stretch();
        SceneKit.Label(scene, "start picture title", parent, Title, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, PictureTitleY), new Vector2(900, 140), PictureTitleSize).Color = PictureTitleInk;
        SceneKit.Label(scene, "start picture line", parent, PictureLine, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, PictureLineY), new Vector2(900, 40), PictureLineSize).Color = PictureLineInk;
    }

    public static void BuildLoading(Scene scene)
    {
        scene.CreateObject("start-up loader").AddComponent(new startgamee());
        UiCanvas canvas = SceneKit.Canvas(scene, "loading ui");
        SceneObject root = canvas.Owner;
        root.AddComponent(new UiPanel { Color = Night, RaycastTarget = false }).Stretch();
        SceneKit.Label(scene, "title", root, Title, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(800, 100), TitleSize).Color = Yellow;
        SceneKit.Label(scene, "tagline", root, "A city bus driving game", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(800, 36), 26).Color = Soft;

        const float width = 560, height = 16;
        UiPanel track = SceneKit.Panel(scene, "bar track", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(width + 8, height + 8), new Color(40, 50, 68));
        UiPanel fill = SceneKit.Panel(scene, "bar fill", track.Owner, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(0, height), Yellow);
        fill.CornerRadius = 8;
        // The bar fills over exactly the loader's wait, in game time like the wait itself.
        track.Owner.AddComponent(new Animator()).Tween(f => fill.SizeDelta = new Vector2(width * f, height), (float)startgamee.TotalSeconds);
        SceneKit.Label(scene, "loading", root, "Loading...", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(400, 30), 22).Color = Soft;

        // The start picture: over everything for the first 2 s.
        UiCanvas splashCanvas = SceneKit.Canvas(scene, "start picture", sortOrder: 10);
        SceneObject pic = splashCanvas.Owner;
        StartPicture(scene, pic);
        scene.CreateObject("start picture hider").AddComponent(new starr { start_pic = pic });
    }
}
