using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Flow;
using CityBus.Game.Level;
using CityBus.Game.Menu;
using CityBus.Game.Packages;
using CityBus.Game.Platform;
using CityBus.Game.Props;

namespace CityBus.Content.Level.Hud;

/// <summary>What the level's HUD builder made, for the scene and the tests to reach.</summary>
public sealed class LevelHudParts
{
    public required UiCanvas Canvas { get; init; }
    public required VehicleControlGroup Controls { get; init; }
    public required LevelHudKeys Keys { get; init; }

    /// <summary>The reversing view: give it the level's rear camera (<see cref="RearCameraView.Camera"/>).</summary>
    public required RearCameraView RearView { get; init; }

    /// <summary>Every button the builder made, by its object's name ("start button", "pause button", ...).</summary>
    public required IReadOnlyDictionary<string, UiButton> Buttons { get; init; }

    /// <summary>The panels, by their field names ("pausepanel", "tool_panel", ...).</summary>
    public required IReadOnlyDictionary<string, SceneObject> Panels { get; init; }
}

/// <summary>
/// Everything on screen in the driving level: the HUD canvas with the cockpit buttons (each showing its
/// key), the gauges, the hint arrows, the reversing view and the level's panels. It wires the UI fields
/// of the level controller and of the toll booth and binds each button to its operation; the 3D
/// objects, sounds and cameras are the level scene's. Laid out on the 1280 x 720 reference with the top
/// corners left to the banners (320 x 50 each).
/// </summary>
public static class LevelHud
{
    /// <summary>Above the world's overlays, below the ad network's banners and full-window adverts.</summary>
    public const int CanvasSortOrder = 10;

    /// <summary>Top band kept clear at the left and right for the banners, reference px.</summary>
    public const float BannerClearance = 60;

    private static readonly Color ButtonColor = new(26, 32, 42, 215);
    private static readonly Color MainColor = new(40, 150, 80);
    private static readonly Color OtherColor = new(38, 100, 180);
    private static readonly Color BackColor = new(90, 96, 108);
    private static readonly Color OfferColor = new(150, 90, 20, 225);
    private static readonly Color CardColor = new(22, 28, 38, 245);
    private static readonly Color Backdrop = new(0, 0, 0, 150);
    private static readonly Color Gold = new(255, 210, 70);
    private static readonly Color Muted = new(190, 200, 215);

    private static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), TopCentre = new(0.5f, 0);
    private static readonly Vector2 Centre = new(0.5f, 0.5f), BottomCentre = new(0.5f, 1);

    public static LevelHudParts Build(Scene scene, gameplay gp, toool toll, VehicleController bus, HapticsManager haptics)
    {
        var b = new Builder(scene);
        SceneObject root = scene.CreateObject("hud canvas");
        UiCanvas canvas = root.AddComponent(new UiCanvas { SortOrder = CanvasSortOrder });
        gp.canvs = root;
        gp.sb ??= haptics;

        // The level starts the engine from its own button (2 s); the key goes through that button too.
        bus.StartEngineByAction = false;

        VehicleControlGroup controls = BuildControls(scene, root, gp, bus);
        var keys = root.AddComponent(new LevelHudKeys { Canvas = canvas });
        b.Keys = keys;

        BuildStatus(b, root, gp, bus);
        BuildCockpitButtons(b, root, gp);
        RearCameraView rear = BuildRearView(scene, root, gp, bus);
        BuildPassengerView(scene, root, gp);
        BuildStartAndHints(b, root, gp);
        BuildPanels(b, root, gp, toll);

        return new LevelHudParts
        {
            Canvas = canvas,
            Controls = controls,
            Keys = keys,
            RearView = rear,
            Buttons = b.Buttons,
            Panels = b.Panels,
        };
    }

    // ---- the on-screen controls -----------------------------------------------------------------

    private static VehicleControlGroup BuildControls(Scene scene, SceneObject root, gameplay gp, VehicleController bus)
    {
        VehicleControlGroup controls = VehicleControlGroup.Create(scene, root, mode: gameplay.StartControlMode, ownWheel: false);
        bus.ControlGroup = controls;
        // Mode 2 is the level's own steering wheel, which writes the front wheels' steer angle itself.
        SceneObject wheelObj = scene.CreateObject("steering wheel", controls.Owner);
        var image = wheelObj.AddComponent(new UiImage { Sprite = VehicleControlGroup.WheelTexture(), RaycastTarget = true, Color = new Color(255, 255, 255, 235) });
        image.Place(new Vector2(0, 1), Centre, new Vector2(150, -150), new Vector2(220, 220));
        wheelObj.AddComponent(new SteeringWheel { Wheel = image, Car = bus });
        controls.ModeRoots[2] = wheelObj;

        gp.canGroup = controls.Owner;
        gp.b1 = controls.ThrottlePedal;
        gp.b2 = controls.BrakePedal;
        // Braking hard at speed squeals, whether the pedal or the key is pressed.
        if (controls.BrakePedal?.Owner.GetComponent<UiButton>() is { } brake)
            brake.PressedChanged += down => { if (down) gp.breek(); };
        return controls;
    }

    // ---- gauges: level, gear, speed, chances ------------------------------------------------------

    private static void BuildStatus(Builder b, SceneObject root, gameplay gp, VehicleController bus)
    {
        Scene scene = b.Scene;
        UiPanel bar = Panel(scene, "status bar", root, TopCentre, TopCentre, new Vector2(0, 8), new Vector2(520, 60), ButtonColor);
        SceneObject s = bar.Owner;
        bar.RaycastTarget = false;

        Label(scene, "level caption", s, "LEVEL", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(80, 30), 18, Muted).Align = TextAlign.Left;
        gp.levelno_txt = Label(scene, "levelno_txt", s, "", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(60, 44), 36, Color.White);
        gp.levelno_txt.Align = TextAlign.Left;

        // The gear: the indicator picture the level sets, and the dashboard button that changes gear.
        gp.s1 = HudArt.GearPicture('D');
        gp.s2 = HudArt.GearPicture('N');
        gp.s3 = HudArt.GearPicture('R');
        gp.img = Ui(scene, "gear indicator", s, new UiImage { Sprite = gp.s1 });
        gp.img.Place(Centre, Centre, new Vector2(-36, 0), new Vector2(48, 48));
        UiButton gear = b.Button("gear button", s, "D", static () => { }, Centre, Centre, new Vector2(24, 0), new Vector2(56, 44), ButtonColor, 24);
        gear.Color = new Color(50, 58, 72, 230);
        var dash = gear.Owner.AddComponent(new DashboardGearButton { Vehicle = bus });
        gp.g = dash;
        b.Cap(gear, GameAction.GearUp, GameAction.GearDown);

        UiLabel speed = Label(scene, "speed", s, "0", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(90, 44), 36, Color.White);
        speed.Align = TextAlign.Right;
        Label(scene, "speed unit", s, "km/h", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 2), new Vector2(54, 30), 18, Muted).Align = TextAlign.Left;
        s.AddComponent(new SpeedReadout { Vehicle = bus, Label = speed });

        // Parking chances: shown by the level in parking mode only.
        UiPanel chances = Panel(scene, "chance_img", root, TopCentre, TopCentre, new Vector2(0, 76), new Vector2(230, 44), new Color(60, 20, 20, 215));
        chances.RaycastTarget = false;
        SceneObject c = chances.Owner;
        Ui(scene, "chance badge", c, new UiImage { Sprite = HudArt.ChanceBadge() }).Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(32, 32));
        Label(scene, "chance caption", c, "CHANCES", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(120, 30), 20, Color.White).Align = TextAlign.Left;
        gp.fail_txt = Label(scene, "fail_txt", c, NumberText.Of(gameplay.ParkingChances), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(40, 36), 30, Gold);
        c.SetActive(false);
        gp.chance_img = c;
    }

    // ---- cockpit buttons ---------------------------------------------------------------------------

    private static void BuildCockpitButtons(Builder b, SceneObject root, gameplay gp)
    {
        const float w = 150, h = 48, x = 16, step = 60, y0 = BannerClearance + 16;
        var size = new Vector2(w, h);

        // Left column: the drive itself.
        UiButton pause = b.Button("pause button", root, "PAUSE", gp.pause, TopLeft, TopLeft, new Vector2(x, y0), size);
        b.Cap(pause, GameAction.Pause, GameAction.Back);
        b.Keys.PauseButton = pause;
        b.Keys.Bind(GameAction.Pause, pause);
        gp.bt = pause;

        UiButton cam = b.Button("camera button", root, "CAMERA", gp.switchcamera, TopLeft, TopLeft, new Vector2(x, y0 + step), size);
        b.Bind(cam, GameAction.Camera);
        gp.cam_bt = cam;

        // Shown with the cockpit camera only.
        UiButton mirror = b.Button("mirror button", root, "MIRROR", gp.mirror, TopLeft, TopLeft, new Vector2(x + w + 12, y0 + step), new Vector2(120, h));
        b.Bind(mirror, GameAction.Mirror);
        mirror.Owner.SetActive(false);
        gp.mirror_button = mirror.Owner;

        UiButton view = b.Button("passenger view button", root, "PASSENGERS", gp.up_passengers_on_off, TopLeft, TopLeft, new Vector2(x, y0 + 2 * step), size, fontSize: 16);
        b.Bind(view, GameAction.PassengerView);

        UiButton mode = b.Button("control mode button", root, "CONTROLS", gp.controlchange, TopLeft, TopLeft, new Vector2(x, y0 + 3 * step), size);
        b.Bind(mode, GameAction.ControlMode);

        UiButton respawn = b.Button("respawn button", root, "RESPAWN", gp.re_born, TopLeft, TopLeft, new Vector2(x, y0 + 4 * step), size);
        b.Bind(respawn, GameAction.Respawn);
        gp.born_bt = respawn;

        // Right column: lamps, horn, door, offers.
        UiButton lights = b.Button("headlights button", root, "LIGHTS", gp.headlights, TopRight, TopRight, new Vector2(-x, y0), size);
        b.Bind(lights, GameAction.Headlights);
        lights.Owner.AddComponent(new ToggleTint { Button = lights, IsOn = () => gp.head_light?.ActiveSelf == true });

        var half = new Vector2((w - 8) / 2, h);
        UiButton left = b.Button("left indicator button", root, "< LEFT", gp.leftind, TopRight, TopRight, new Vector2(-x - half.X - 8, y0 + step), half, fontSize: 16);
        b.Bind(left, GameAction.IndicatorLeft);
        left.Owner.AddComponent(new ToggleTint { Button = left, Blink = true, IsOn = () => gp.left_ind_light?.ActiveSelf == true });
        UiButton right = b.Button("right indicator button", root, "RIGHT >", gp.rightind, TopRight, TopRight, new Vector2(-x, y0 + step), half, fontSize: 16);
        b.Bind(right, GameAction.IndicatorRight);
        right.Owner.AddComponent(new ToggleTint { Button = right, Blink = true, IsOn = () => gp.right_ind_light?.ActiveSelf == true });

        UiButton horn = b.Button("horn button", root, "HORN", static () => { }, TopRight, TopRight, new Vector2(-x, y0 + 2 * step), size);
        b.Cap(horn, GameAction.Horn);
        b.Keys.Horn = horn.Owner.AddComponent(new HoldButton { Down = gp.horndown, Up = gp.hornup });
        b.Keys.BrakePressed = gp.breek;

        UiButton door = b.Button("door button", root, "DOOR", gp.dooranimation, TopRight, TopRight, new Vector2(-x, y0 + 3 * step), size);
        b.Bind(door, GameAction.Door);
        gp.Door_Buttonnn = door;
        gp.door_button = door.Owner;

        UiButton skip = b.Button("skip offer button", root, "SKIP LEVEL", gp.skip_reward_panel_on, TopRight, TopRight, new Vector2(-x, y0 + 4 * step), size, OfferColor, 17);
        b.Bind(skip, GameAction.SkipOffer);
        UiButton coins = b.Button("coin offer button", root, "+500 COINS", gp.coin_reward_panel_on, TopRight, TopRight, new Vector2(-x, y0 + 5 * step), size, OfferColor, 17);
        b.Bind(coins, GameAction.CoinOffer);
    }

    // ---- the reversing view -------------------------------------------------------------------------

    private static RearCameraView BuildRearView(Scene scene, SceneObject root, gameplay gp, VehicleController bus)
    {
        // The mirror view sits under the gauges, the reversing view under the mirror: both can show at once.
        UiPanel mirror = Panel(scene, "mirror frame", root, TopCentre, TopCentre, new Vector2(0, 126), new Vector2(416, 110), new Color(0, 0, 0, 0));
        mirror.RaycastTarget = false;
        mirror.CornerRadius = 0;
        mirror.Outline = new Color(220, 225, 235, 200);
        mirror.Owner.SetActive(false);
        root.AddComponent(new OverlayFrame { Level = gp, Frame = mirror });

        UiPanel frame = Panel(scene, "rear view", root, TopCentre, TopCentre, new Vector2(0, 244), new Vector2(448, 252), new Color(0, 0, 0, 0));
        frame.RaycastTarget = false;
        frame.CornerRadius = 0;
        frame.Outline = new Color(235, 80, 70, 230);
        var lines = Ui(scene, "guide lines", frame.Owner, new UiLines { Thickness = 5 });
        lines.Stretch();
        UiPanel tag = Panel(scene, "rear view caption", frame.Owner, TopLeft, TopLeft, new Vector2(8, 8), new Vector2(150, 26), new Color(235, 80, 70, 220));
        tag.CornerRadius = 6;
        tag.RaycastTarget = false;
        Label(scene, "caption", tag.Owner, "REAR CAMERA", Centre, Centre, Vector2.Zero, new Vector2(150, 26), 16, Color.White);
        frame.Owner.SetActive(false);
        return root.AddComponent(new RearCameraView { Vehicle = bus, Frame = frame, Lines = lines });
    }

    private static void BuildPassengerView(Scene scene, SceneObject root, gameplay gp)
    {
        // Shown when the level starts; its button hides and shows it.
        UiPanel box = Panel(scene, "up_passengers", root, BottomCentre, BottomCentre, new Vector2(0, -12), new Vector2(224, 128), ButtonColor);
        box.RaycastTarget = false;
        Label(scene, "caption", box.Owner, "PASSENGERS", TopCentre, TopCentre, new Vector2(0, 2), new Vector2(200, 24), 15, Muted);
        Ui(scene, "seats", box.Owner, new UiImage { Sprite = HudArt.Passengers() }).Place(BottomCentre, BottomCentre, new Vector2(0, -6), new Vector2(200, 96));
        gp.up_passengers = box.Owner;
    }

    private static void BuildStartAndHints(Builder b, SceneObject root, gameplay gp)
    {
        UiButton start = b.Button("start button", root, "START ENGINE", gp.startbus, BottomCentre, BottomCentre, new Vector2(0, -160), new Vector2(300, 72), MainColor, 28);
        b.Bind(start, GameAction.StartEngine);
        gp.start_button = start.Owner;

        Texture2D arrow = HudArt.Arrow();
        // Above the start button, pointing down at it.
        SceneObject startArrow = b.Scene.CreateObject("arrow_start", root);
        var sa = startArrow.AddComponent(new UiImage { Sprite = arrow });
        sa.Place(BottomCentre, Centre, new Vector2(0, -290), new Vector2(96, 64));
        startArrow.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        startArrow.AddComponent(new HintPulse { Element = sa, Direction = new Vector2(0, 1) });
        startArrow.SetActive(false);
        gp.arrow_start = startArrow;

        // Left of the door button, pointing right at it.
        SceneObject doorArrow = b.Scene.CreateObject("arrow_door", root);
        var da = doorArrow.AddComponent(new UiImage { Sprite = arrow });
        da.Place(TopRight, Centre, new Vector2(-16 - 150 - 70, BannerClearance + 16 + 3 * 60 + 24), new Vector2(96, 64));
        doorArrow.AddComponent(new HintPulse { Element = da, Direction = new Vector2(1, 0) });
        doorArrow.SetActive(false);
        gp.arrow_door = doorArrow;
    }

    // ---- panels ----------------------------------------------------------------------------------------

    // Drawn in this order, so later panels cover earlier ones: the toll booth's, the offers, pause, the
    // endings, loading, and the countdowns on top of everything they can appear over.
    private static void BuildPanels(Builder b, SceneObject root, gameplay gp, toool toll)
    {
        // Toll booth.
        var tollPanel = b.Screen("tool_panel", root, "TOLL BOOTH", "Pay 100 coins or watch an advert to open the barrier.", 260);
        UiLabel tollCoins = CoinsLine(b, tollPanel.Card, new Vector2(0, 118));
        tollPanel.Root.AddComponent(new StoredNumberLabel { Label = tollCoins, LowColor = new Color(240, 110, 90), Threshold = toool.TollPrice });
        b.ScreenButton(tollPanel, "pay button", "PAY 100 COINS", toll.coin, 0, 2, main: true);
        b.ScreenButton(tollPanel, "advert button", "WATCH ADVERT", toll.conformmm, 1, 2);
        // Esc at the booth pauses the drive: there is no way past it but paying or the advert.
        tollPanel.Scope.OnBack = () => b.Buttons["pause button"].Click();
        toll.tool_panel = tollPanel.Root;

        var confirm = b.Screen("conformation_panel", root, "WATCH AN ADVERT?", "The barrier opens once the advert has been watched to the end.", 240);
        b.ScreenButton(confirm, "yes button", "YES", toll.rewrd, 0, 2, main: true);
        b.ScreenButton(confirm, "no button", "NO", toll.conformmm_no, 1, 2, back: true);
        toll.conformation_panel = confirm.Root;

        // In-level offers.
        var skip = b.Screen("skip_reward_panel", root, "SKIP THIS LEVEL?", "Watch an advert to the end: the next level opens and you earn 200 coins.", 240);
        b.ScreenButton(skip, "watch button", "WATCH ADVERT", gp.skip_level, 0, 2, main: true);
        b.ScreenButton(skip, "close button", "CLOSE", gp.skip_reward_panel_off, 1, 2, back: true);
        gp.skip_reward_panel = skip.Root;

        var coin = b.Screen("coin_reward_panel", root, "FREE COINS", "Watch an advert to the end and earn 500 coins.", 240);
        b.ScreenButton(coin, "watch button", "WATCH ADVERT", gp.coin_level, 0, 2, main: true);
        b.ScreenButton(coin, "close button", "CLOSE", gp.coin_reward_panel_off, 1, 2, back: true);
        gp.coin_reward_panel = coin.Root;

        // Pause.
        var pause = b.Screen("pausepanel", root, "PAUSED", "The drive waits for you.", 290);
        var optionsButton = Ui(b.Scene, "options button", pause.Card, new UiButton
        {
            Label = "OPTIONS", OnClick = () => CityBus.Content.Desktop.OptionsScreen.Open(b.Scene.App), Color = new Color(70, 82, 104), FontSize = 20,
        });
        optionsButton.Place(BottomCentre, BottomCentre, new Vector2(0, -90), new Vector2(200, 48));
        UiButton resume = b.ScreenButton(pause, "resume button", "RESUME", gp.resume, 0, 3, main: true, back: true);
        b.ScreenButton(pause, "restart button", "RESTART", gp.restart, 1, 3);
        b.ScreenButton(pause, "home button", "HOME", gp.gametomain, 2, 3);
        gp.pausepanel = pause.Root;
        b.Keys.PausePanel = pause.Root;
        b.Keys.ResumeButton = resume;

        // Endings. The completion panels carry the completion recorder: showing one records the win.
        SceneObject CompletionPanel(string name, string title, string text, Action nextLevel)
        {
            var panel = b.Screen(name, root, title, text, 280);
            b.Card(panel).Color = new Color(20, 44, 30, 245);
            CoinsLine(b, panel.Card, new Vector2(0, 118), panel.Root);
            b.ScreenButton(panel, "next level button", "NEXT LEVEL", nextLevel, 0, 3, main: true);
            b.ScreenButton(panel, "restart button", "RESTART", gp.restart, 1, 3);
            b.ScreenButton(panel, "home button", "HOME", gp.gametomain, 2, 3, back: true);
            panel.Root.AddComponent(new levellock());
            return panel.Root;
        }
        gp.pk_cmpltpanel = CompletionPanel("pk_cmpltpanel", "LEVEL COMPLETE", "The passengers are home. +200 coins", gp.pk_nxtlevel);
        gp.pr_cmpltpanel = CompletionPanel("pr_cmpltpanel", "PARKED!", "A clean stop in the bay. +200 coins", gp.pr_nxtlevel);

        var fail = b.Screen("pr_failpanel", root, "LEVEL FAILED", "Three hits: no chances left.", 240);
        b.Card(fail).Color = new Color(50, 22, 22, 245);
        b.ScreenButton(fail, "restart button", "TRY AGAIN", gp.restart, 0, 2, main: true);
        b.ScreenButton(fail, "home button", "HOME", gp.gametomain, 1, 2, back: true);
        gp.pr_failpanel = fail.Root;

        // Loading, then the countdowns that can show over it or over an offer or the booth.
        var loading = b.Screen("loading_pnl", root, "LOADING...", "", 160, dim: 235);
        SceneObject barBack = Panel(b.Scene, "bar", loading.Card, TopCentre, TopCentre, new Vector2(0, 96), new Vector2(360, 16), new Color(60, 66, 80)).Owner;
        UiPanel fill = Panel(b.Scene, "fill", barBack, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 16), Gold);
        fill.RaycastTarget = false;
        barBack.GetComponent<UiPanel>()!.RaycastTarget = false;
        loading.Root.AddComponent(new LoadingBar { Fill = fill, Width = 360 });
        gp.loading_pnl = loading.Root;

        gp.adloading_panel = Countdown(b, root, "adloading_panel", out UiLabel levelDigit);
        gp.ad_txt = levelDigit;
        toll.ad_loading_panel = Countdown(b, root, "ad_loading_panel", out UiLabel tollDigit);
        toll.ad_txt = tollDigit;
    }

    internal const float CountdownCardHeight = 260;

    private static SceneObject Countdown(Builder b, SceneObject root, string name, out UiLabel digit)
    {
        // As tall as the tallest card it can show over (the toll booth's), so no edge of the offer the
        // player just answered peeks out from under it while the count runs.
        var s = b.Screen(name, root, "ADVERT IN", "", CountdownCardHeight, dim: 200);
        UiPanel ring = Panel(b.Scene, "digit ring", s.Card, TopCentre, TopCentre, new Vector2(0, 92), new Vector2(96, 96), new Color(40, 48, 62));
        ring.CornerRadius = 48;
        ring.Outline = Gold;
        ring.RaycastTarget = false;
        digit = Label(b.Scene, "ad_txt", ring.Owner, "", Centre, Centre, Vector2.Zero, new Vector2(96, 96), 56, Gold);
        Label(b.Scene, "note", s.Card, "A short advert, then back to the game.", TopCentre, TopCentre, new Vector2(0, 204), new Vector2(520, 30), 18, Muted);
        return s.Root;
    }

    private static UiLabel CoinsLine(Builder b, SceneObject card, Vector2 pos, SceneObject? owner = null)
    {
        Label(b.Scene, "coins caption", card, "YOUR COINS", TopCentre, new Vector2(1, 0), pos + new Vector2(-6, 0), new Vector2(160, 30), 20, Muted).Align = TextAlign.Right;
        UiLabel value = Label(b.Scene, "coins", card, "", TopCentre, new Vector2(0, 0), pos + new Vector2(6, -3), new Vector2(160, 34), 28, Gold);
        value.Align = TextAlign.Left;
        owner?.AddComponent(new StoredNumberLabel { Label = value });
        return value;
    }

    // ---- small helpers ----------------------------------------------------------------------------------

    private static T Ui<T>(Scene scene, string name, SceneObject parent, T element) where T : UiElement
    {
        SceneObject obj = scene.CreateObject(name, parent);
        return obj.AddComponent(element);
    }

    private static UiPanel Panel(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Color color)
    {
        var p = Ui(scene, name, parent, new UiPanel { Color = color, CornerRadius = 12 });
        p.Place(anchor, pivot, pos, size);
        return p;
    }

    private static UiLabel Label(Scene scene, string name, SceneObject parent, string text, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, float fontSize, Color color)
    {
        var l = Ui(scene, name, parent, new UiLabel { Text = text, FontSize = fontSize, Color = color });
        l.Place(anchor, pivot, pos, size);
        return l;
    }

    /// <summary>One screen of the level: a dimmed backdrop that takes the pointer, a card, a title and a line of text.</summary>
    private readonly record struct ScreenParts(SceneObject Root, SceneObject Card, UiFocusScope Scope, float CardHeight);

    private sealed class Builder
    {
        public readonly Scene Scene;
        public readonly Dictionary<string, UiButton> Buttons = new(StringComparer.Ordinal);
        public readonly Dictionary<string, SceneObject> Panels = new(StringComparer.Ordinal);
        public LevelHudKeys Keys = null!;

        public Builder(Scene scene) => Scene = scene;

        public UiButton Button(string name, SceneObject parent, string label, Action onClick, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size,
            Color? color = null, float fontSize = 18)
        {
            var button = Ui(Scene, name, parent, new UiButton { Label = label, OnClick = onClick, Color = color ?? ButtonColor, FontSize = fontSize });
            button.Place(anchor, pivot, pos, size);
            Buttons.TryAdd(name, button);
            return button;
        }

        /// <summary>The button is clicked by its action's key and shows that key.</summary>
        public void Bind(UiButton button, GameAction action)
        {
            Keys.Bind(action, button);
            Cap(button, action);
        }

        /// <summary>A key cap on the button's top-right corner, showing the key of one or two actions.</summary>
        public void Cap(UiButton button, GameAction action, GameAction? second = null)
        {
            UiPanel back = Panel(Scene, "key cap", button.Owner, TopRight, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(44, 20), new Color(240, 240, 245, 240));
            back.CornerRadius = 5;
            back.RaycastTarget = false;
            UiLabel key = Label(Scene, "key", back.Owner, "", Centre, Centre, Vector2.Zero, new Vector2(44, 20), 13, new Color(20, 24, 32));
            key.Shadow = false;
            Keys.AddCap(key, action, second);
            // Hidden until the host says which key it is (a headless run has none).
            back.Owner.SetActive(false);
        }

        public ScreenParts Screen(string name, SceneObject parent, string title, string text, float cardHeight, byte dim = 150)
        {
            SceneObject rootObj = Scene.CreateObject(name, parent);
            // Inactive from the start, so nothing on it (the completion recorder) runs before it is shown.
            rootObj.SetActive(false);
            rootObj.AddComponent(new UiPanel { Color = new Color(Backdrop.R, Backdrop.G, Backdrop.B, dim), CornerRadius = 0 }).Stretch();
            var scope = rootObj.AddComponent(new UiFocusScope());
            UiPanel card = Panel(Scene, "card", rootObj, Centre, Centre, Vector2.Zero, new Vector2(560, cardHeight), CardColor);
            card.CornerRadius = 18;
            card.Outline = new Color(255, 255, 255, 50);
            Label(Scene, "title", card.Owner, title, TopCentre, TopCentre, new Vector2(0, 18), new Vector2(520, 48), 38, Color.White);
            if (text.Length > 0) Label(Scene, "text", card.Owner, text, TopCentre, TopCentre, new Vector2(0, 72), new Vector2(520, 40), 20, Muted);
            Panels[name] = rootObj;
            Keys.AddPanel(rootObj);
            return new ScreenParts(rootObj, card.Owner, scope, cardHeight);
        }

        public UiPanel Card(ScreenParts s) => s.Card.GetComponent<UiPanel>()!;

        /// <summary>
        /// Button <paramref name="index"/> of <paramref name="count"/> along the card's foot. The main
        /// button takes Enter (it has the focus when the screen shows), the back button Esc.
        /// </summary>
        public UiButton ScreenButton(ScreenParts s, string name, string label, Action onClick, int index, int count, bool main = false, bool back = false)
        {
            const float w = 160, h = 56, gap = 14;
            float total = count * w + (count - 1) * gap;
            float x = -total / 2 + index * (w + gap) + w / 2;
            Color color = main ? MainColor : back ? BackColor : OtherColor;
            var button = Ui(Scene, name, s.Card, new UiButton { Label = label, OnClick = onClick, Color = color, FontSize = label.Length > 11 ? 18 : 22 });
            button.Place(BottomCentre, BottomCentre, new Vector2(x, -20), new Vector2(w, h));
            Buttons.TryAdd(s.Root.Name + "/" + name, button);
            if (main)
            {
                s.Scope.DefaultFocus = button;
                Cap(button, GameAction.Confirm, back ? GameAction.Back : null);
            }
            else if (back) Cap(button, GameAction.Back);
            if (back) s.Scope.OnBack = button.Click;
            return button;
        }
    }
}

/// <summary>A cockpit button lit while what it switches is on (headlights; an indicator blinks).</summary>
public sealed class ToggleTint : Component
{
    private static readonly Color On = new(200, 150, 20, 235);
    private Color _off;
    private bool _haveOff;

    public UiButton? Button { get; set; }
    public Func<bool>? IsOn { get; set; }
    public bool Blink { get; set; }

    protected override void FrameTick()
    {
        if (Button is null || IsOn is null) return;
        if (!_haveOff) { _off = Button.Color; _haveOff = true; }
        bool on = IsOn();
        if (on && Blink) on = App.Clock.RealTime % 0.8 < 0.45;
        Button.Color = on ? On : _off;
    }
}

/// <summary>The loading panel's bar: fills from the left and starts again, in real time (the game is frozen behind it).</summary>
public sealed class LoadingBar : Component
{
    public UiPanel? Fill { get; set; }
    public float Width { get; set; } = 300;
    public double Period { get; set; } = 2.5;

    protected override void FrameTick()
    {
        if (Fill is null) return;
        double t = App.Clock.RealTime / Period;
        float f = (float)(t - Math.Floor(t));
        Fill.SizeDelta = new Vector2(Width * f, Fill.SizeDelta.Y);
    }
}
