/*
 * Assembles the menu scene in one pass: controller, 3D showroom, sounds, then the interface. The
 * controller comes first because the later steps either fill its fields directly (materials,
 * textures, camera, particles, sounds) or let UiTree join nodes to it through the strings given as
 * Field, Back and button operations. Those strings, and the node names looked up after the tree is
 * built, are plain text to the compiler, so a rename must be made on both sides. The screen
 * methods only return descriptions; their objects exist once tree.Build has run.
 */
using System.Numerics;
using CityBus.Content.Audio;
using CityBus.Content.Building;
using CityBus.Content.Prefabs;
using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Content.Textures;
using CityBus.Game.Menu;
using CityBus.Game.Packages;

namespace CityBus.Content.Menu;

/// <summary>
/// The menu scene "mainmanu": a showroom with the bus circled by the showcase camera, and the menu's
/// screens declared as one tree of named panels and widgets bound to <see cref="mainmanu"/> by name.
/// </summary>
public static class MenuScene
{
    public const string Name = "mainmanu";

    /// <summary>
    /// Hands Build over as a delegate. Static initialisers run from top to bottom, so the colours
    /// below are not yet set at this point and Build must not be run from here.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    // The menu's look.
    internal static readonly Color Ink = new(14, 20, 32, 228);
    internal static readonly Color Card = new(24, 32, 48, 245);
    internal static readonly Color Edge = new(92, 116, 152);
    internal static readonly Color Blue = new(38, 110, 200);
    internal static readonly Color Grey = new(70, 82, 104);
    internal static readonly Color Yellow = new(246, 196, 48);
    internal static readonly Color Green = new(48, 150, 84);
    internal static readonly Color Red = new(196, 58, 52);
    internal static readonly Color Soft = new(196, 206, 224);

    /// <summary>
    /// Runs the steps in a fixed order: the tree needs the controller and both extra components to
    /// bind to, and everything after tree.Build looks up nodes that the call has made.
    /// </summary>
    public static void Build(Scene scene)
    {
        var menu = scene.CreateObject("menu controller").AddComponent(new mainmanu());
        BuildShowroom(scene, menu);
        BuildSounds(scene, menu);

        UiCanvas canvas = SceneKit.Canvas(scene, "menu ui");
        canvas.Navigable = true;
        var privacy = canvas.Owner.AddComponent(new PrivacyChoices());
        var options = canvas.Owner.AddComponent(new Desktop.OptionsOpener());
        // An operation without a prefix, such as "maintobus", belongs to the menu; a prefix picks
        // another bound object, so "privacy.Open" goes to PrivacyChoices and "options.Open" to
        // OptionsOpener. The prefixes in the button declarations must match the names bound here.
        var tree = new UiTree(menu).Bind("privacy", privacy).Bind("options", options);
        // Connects the nodes to the menu fields they name. pick_level, parking_level, onbtn and
        // offbtn are read below, so those reads must stay after this call; the null-forgiving
        // marks rest on it.
        tree.Build(canvas.Owner, Screens());

        // What the tree cannot say by itself: the lock lists, the loading bar, the sound pair's start.
        menu.pick_level!.AddComponent(new picklevellockimg { levels = Locks(tree, "pick") });
        menu.parking_level!.AddComponent(new parkinglevelockimg { levels = Locks(tree, "parking") });
        SceneObject fill = tree["loading fill"];
        var fillElement = fill.GetComponent<UiPanel>()!;
        // The tween drives only the width of the fill: at f = 0.5 it is 300 by 18, at f = 1 it is
        // 600 by 18. Its length is the controller's own LoadingSeconds, so the bar and the
        // controller share one duration.
        menu.loading_bar = tree["loading track"].AddComponent(new Animator())
            .Tween(f => fillElement.SizeDelta = new Vector2(LoadingBarWidth * f, LoadingBarHeight), (float)mainmanu.LoadingSeconds);
        canvas.Owner.AddComponent(new SoundButtons { onbtn = menu.onbtn, offbtn = menu.offbtn });
        tree["focus hint"].AddComponent(new UiHintLabel());
        // The caption node names no Field, because its text comes from this component, which is
        // handed the label of the very object it sits on.
        tree["bus name"].AddComponent(new GarageBusName { Label = tree["bus name"].GetComponent<UiLabel>() });
        CaptionOverlay.AddTo(scene);
    }

    /// <summary>
    /// Shared by the tween in Build and the track in Loading, which adds 8 to both sizes for a rim
    /// of 4 on each side. Change them here and the two stay in step.
    /// </summary>
    private const float LoadingBarWidth = 600, LoadingBarHeight = 18;

    /// <summary>
    /// Collects the lock panels of one list by node name, "pick lock 2" to "pick lock 10" for
    /// instance. Level n sits at index n - 1, so lock 2 is at index 1 and lock 10 at index 9. Index
    /// 0 stays null because level 1 has no lock, and whoever reads the array must allow for that.
    /// </summary>
    private static SceneObject?[] Locks(UiTree tree, string list)
    {
        var locks = new SceneObject?[10];
        for (int k = 2; k <= 10; k++) locks[k - 1] = tree[$"{list} lock {k}"];
        return locks;
    }

    /// <summary>
    /// Sets the light, sky and floor, places the bus, and fills the controller's showroom fields as
    /// it goes. It uses nothing of the interface, so it can run before the tree exists.
    /// </summary>
    private static void BuildShowroom(Scene scene, mainmanu menu)
    {
        scene.RenderSettings.AmbientIntensity = 1.1f;
        scene.RenderSettings.Sky = new SkyMaterial("showroom", new Color(40, 70, 120), new Color(170, 196, 222), new Color(90, 96, 104));
        SceneKit.Sun(scene, new Vector3(-55, -30, 0), 1.05f);
        var floor = new Material("showroom floor", Color.White, ProceduralTextures.Checker(new Color(70, 76, 88), new Color(88, 94, 106), 64, 8));
        SceneKit.Mesh(scene, "floor", Vector3.Zero, Meshes.Plane(80, 80, 10, 10), floor);
        var plinth = new Material("plinth", new Color(118, 124, 136));
        // The disc is 16 across and 0.04 thick; raising its centre by half the thickness, 0.02,
        // rests it on the floor at height 0 instead of sinking it halfway in.
        SceneKit.Mesh(scene, "turntable", new Vector3(0, 0.02f, 0), Meshes.UnitCylinderY, plinth).Transform.LocalScale = new Vector3(16, 0.04f, 16);

        // The run-wide materials: the livery chosen here is the one the level's bus is drawn in.
        BusLiveries bus = BusLiveries.Of(scene.App);
        BusParts parts = BusPrefab.Create(scene, new Palette(), bus, "showcase bus", Vector3.Zero, 180);
        // A showpiece: held in place, never driven.
        parts.Body.IsKinematic = true;
        parts.Body.UseGravity = false;
        SceneObject model = parts.Object;
        // The controller receives references to the run-wide materials, not a set of its own.
        // Giving it new materials here would cut the garage's choice off from the bus drawn in the
        // level.
        menu.bus_top = bus.bus_top;
        menu.bus_body = bus.bus_body;
        menu.steel = bus.steel;
        menu.number = bus.number;
        // Three textures for each of five buses, copied field by field. A swapped name would still
        // compile and show the wrong livery, so check the bus number and the top, body or num part
        // on both sides.
        menu.bus1_top_texture = bus.bus1_top_texture; menu.bus1_body_texture = bus.bus1_body_texture; menu.bus1_num_texture = bus.bus1_num_texture;
        menu.bus2_top_texture = bus.bus2_top_texture; menu.bus2_body_texture = bus.bus2_body_texture; menu.bus2_num_texture = bus.bus2_num_texture;
        menu.bus3_top_texture = bus.bus3_top_texture; menu.bus3_body_texture = bus.bus3_body_texture; menu.bus3_num_texture = bus.bus3_num_texture;
        menu.bus4_top_texture = bus.bus4_top_texture; menu.bus4_body_texture = bus.bus4_body_texture; menu.bus4_num_texture = bus.bus4_num_texture;
        menu.bus5_top_texture = bus.bus5_top_texture; menu.bus5_body_texture = bus.bus5_body_texture; menu.bus5_num_texture = bus.bus5_num_texture;

        SceneObject camera = scene.CreateObject("showcase camera");
        camera.AddComponent(new Camera { FarClip = 300, FieldOfView = 50 });
        // The camera orbits the bus object itself, so the bus has to be created first. It starts
        // at the controller's GarageOrbitX, 17 units away; the far clip of 300 leaves ample room
        // for the 80 by 80 floor.
        menu.orbcam = camera.AddComponent(new ShowcaseCamera { Target = model, Distance = 17, OrbitX = mainmanu.GarageOrbitX, OrbitY = 12 });

        SceneObject sparkle = scene.CreateObject("garage sparkle");
        sparkle.Transform.LocalPosition = new Vector3(0, 2, 0);
        // The preset takes the new effect component and its result is what the controller keeps,
        // so the controller holds the effect placed here, 2 units above the middle of the
        // turntable.
        menu.partical = ParticlePresets.GarageSparkle(sparkle.AddComponent(new ParticleEffect()));
    }

    /// <summary>
    /// Gives the controller three separate sources, each on a scene object of its own, with clips
    /// from the sound library obtained for this app. The controller therefore has one source per
    /// event and need not swap clips on a shared one.
    /// </summary>
    private static void BuildSounds(Scene scene, mainmanu menu)
    {
        SoundLibrary sounds = GameSounds.For(scene.App);
        menu.btnclickl = sounds.AddSource(scene.CreateObject("click"), sounds.MenuClick);
        menu.purchas_sound = sounds.AddSource(scene.CreateObject("bought"), sounds.Purchase);
        menu.enoughcash_sound = sounds.AddSource(scene.CreateObject("not enough coins"), sounds.NotEnoughCoins);
    }

    // ---- the screens -------------------------------------------------------------------------

    private static UiNode Screens() => new GroupNode("screens")
    {
        Children =
        [
            MainMenu(), Garage(), Modes(), LevelList("pick", "pick_level", "Passenger routes", "pk_level", "picktomode", "total_coin4", "route"),
            LevelList("parking", "parking_level", "Parking", "parking_level", "parkingtomode", "total_coin5", "parking level"),
            ExitConfirmation(), CoinOffer(), Loading(), AdvertCountdown(),
            new PanelNode("focus hint")
            {
                At = Box.At(0.5f, 1, 0, -112, 640, 44), Color = new Color(10, 14, 22, 230), Radius = 10, Blocks = false,
                Children = [new TextNode("focus hint text", "") { Size = 20, Color = Yellow }],
            },
        ],
    };

    /// <summary>
    /// One entry of the main menu column: 340 by 54, centred, with its top y units below the top of
    /// the column. Entries mostly step by 60, which leaves a gap of 6. Without a colour the button
    /// is Blue.
    /// </summary>
    private static ButtonNode MenuButton(string name, string label, string op, float y, Color? color = null) =>
        new(name, label, op) { At = Box.At(0.5f, 0, 0, y, 340, 54), Color = color ?? Blue, Size = 24 };

    /// <summary>
    /// Builds one coin counter. Each screen that has one passes a different controller field,
    /// total_coin1 to total_coin5, and the field name is also worked into the node names, which
    /// keeps the five badges apart in a tree searched by name. The "0" is only the starting text.
    /// </summary>
    private static PanelNode CoinBadge(string field) => new($"coins {field}")
    {
        // Below the top-right banner.
        At = Box.At(1, 0, -24, 70, 200, 52), Color = Ink, Radius = 26, Outline = Yellow, Blocks = false,
        Children =
        [
            new PanelNode($"coin icon {field}") { At = Box.At(0, 0.5f, 12, 0, 30, 30), Color = Yellow, Radius = 15, Blocks = false },
            new TextNode($"coin text {field}", "0") { Field = field, At = Box.At(0, 0.5f, 52, 0, 136, 40), Size = 28, Align = TextAlign.Left, Color = Yellow },
        ],
    };

    /// <summary>
    /// The text node is named after its panel with " text" added, so the name passed in must not
    /// make that clash with another node. The banner does not block the pointer.
    /// </summary>
    private static PanelNode Title(string name, string text) => new(name)
    {
        At = Box.At(0.5f, 0, 0, 70, 520, 60), Color = Ink, Radius = 14, Blocks = false,
        Children = [new TextNode($"{name} text", text) { Size = 36 }],
    };

    /// <summary>
    /// The one screen declared without Hidden, so it is what the player sees first. Its panel is
    /// fully transparent and does not block, which leaves the showroom visible behind the column.
    /// </summary>
    private static UiNode MainMenu() => new PanelNode("main menu")
    {
        Field = "mainmnau_panel", Screen = true, Back = "maintoexit", DefaultFocus = "play",
        Color = new Color(0, 0, 0, 0), Blocks = false,
        Children =
        [
            new PanelNode("menu column")
            {
                // The two sound buttons share the place at y = 248, so just one of them may be
                // visible at a time. Each label tells the present state while the operation does
                // the opposite: "Sound: On" calls soundoff. The last button ends at 562 + 54 =
                // 616, which leaves 24 of the 640 high column.
                At = Box.At(0, 0, 40, 62, 400, 640), Color = Ink, Radius = 18, Outline = Edge,
                Children =
                [
                    new TextNode("game title", "CITY BUS") { At = Box.At(0.5f, 0, 0, 22, 360, 64), Size = 56, Color = Yellow },
                    new TextNode("game tagline", "Routes, tolls and tight parking") { At = Box.At(0.5f, 0, 0, 86, 360, 28), Size = 19, Color = Soft },
                    MenuButton("play", "Play", "maintobus", 128, Green),
                    MenuButton("free coins", "500 free coins", "reward_Panel_on", 188),
                    MenuButton("sound off", "Sound: On", "soundoff", 248, Grey) with { Field = "offbtn" },
                    MenuButton("sound on", "Sound: Off", "soundon", 248, Grey) with { Field = "onbtn", Hidden = true },
                    MenuButton("rate us", "Rate us", "Rate_Us", 308, Grey),
                    MenuButton("privacy policy", "Privacy policy", "PrivacyPolicy", 368, Grey),
                    MenuButton("privacy choices", "Privacy choices", "privacy.Open", 428, Grey),
                    MenuButton("options", "Options", "options.Open", 488, Grey),
                    MenuButton("exit", "Exit", "maintoexit", 562, Red),
                ],
            },
            CoinBadge("total_coin1"),
        ],
    };

    /// <summary>
    /// Focus starts on "No, stay" and Back runs the same operation as that button, so a hasty
    /// confirm or back press keeps the player in the game. The dark panel blocks the pointer from
    /// the menu behind it.
    /// </summary>
    private static UiNode ExitConfirmation() => new PanelNode("exit confirmation")
    {
        Field = "exit_panel", Hidden = true, Screen = true, Back = "exittomain", DefaultFocus = "exit no", Color = new Color(0, 0, 0, 170),
        Children =
        [
            new PanelNode("exit card")
            {
                // The buttons are 220 wide and centred 130 to either side, so they leave 40
                // between them and 40 to each edge of the 560 wide card.
                At = Box.Centre(0, 0, 560, 280), Color = Card, Radius = 18, Outline = Edge,
                Children =
                [
                    new TextNode("exit question", "Leave CityBus?") { At = Box.At(0.5f, 0, 0, 36, 500, 50), Size = 38 },
                    new TextNode("exit note", "Your coins, levels and buses are saved.") { At = Box.At(0.5f, 0, 0, 96, 500, 30), Size = 21, Color = Soft },
                    new ButtonNode("exit yes", "Yes, leave", "quitgame") { At = Box.At(0.5f, 1, -130, -36, 220, 60), Color = Red },
                    new ButtonNode("exit no", "No, stay", "exittomain") { At = Box.At(0.5f, 1, 130, -36, 220, 60), Color = Blue },
                ],
            },
        ],
    };

    /// <summary>
    /// The garage leaves its panel clear so that the bus can be seen, and lays the controls around
    /// the edges. The controller switches parts of it through their fields: the lock and the buy
    /// button start hidden, as does each of the two notices. Both notices use the same box in the
    /// middle, so showing them together would put one over the other; neither blocks the pointer.
    /// </summary>
    private static UiNode Garage() => new PanelNode("garage")
    {
        Field = "bus_panel", Hidden = true, Screen = true, Back = "bustomain", DefaultFocus = "select bus",
        Color = new Color(0, 0, 0, 0), Blocks = false,
        Children =
        [
            Title("garage title", "Garage: choose your bus"),
            new TextNode("bus name", "") { At = Box.At(0.5f, 0, 0, 136, 520, 32), Size = 22, Color = Soft },
            CoinBadge("total_coin2"),
            new ButtonNode("previous bus", "<", "lefttbtn") { Field = "leftbtn", At = Box.At(0, 0.5f, 60, -10, 90, 120), Size = 56, Color = Grey, Radius = 20 },
            new ButtonNode("next bus", ">", "righttbtn") { Field = "rightbtn", At = Box.At(1, 0.5f, -60, -10, 90, 120), Size = 56, Color = Grey, Radius = 20 },
            new PanelNode("price plate")
            {
                At = Box.At(0.5f, 1, 0, -122, 260, 56), Color = Ink, Radius = 14, Outline = Yellow, Blocks = false,
                Children = [new TextNode("price", "Free") { Field = "price_txt", Size = 34, Color = Yellow }],
            },
            new ButtonNode("garage back", "Back", "bustomain") { At = Box.At(0.5f, 1, -330, -36, 200, 64), Color = Grey },
            new ButtonNode("select bus", "Drive this bus", "bustomod") { Field = "selectBtn", At = Box.At(0.5f, 1, 0, -36, 300, 64), Color = Green },
            // Over the select button while the bus is not owned: only an owned bus goes on to the modes.
            new PanelNode("bus lock")
            {
                Field = "lockimg", Hidden = true, At = Box.At(0.5f, 1, 0, -36, 300, 64), Color = new Color(40, 44, 54, 250), Radius = 12, Outline = Yellow,
                Hint = "Buy this bus to drive it",
                Children = [new TextNode("bus lock text", "Locked") { Size = 26, Color = Soft }],
            },
            new ButtonNode("buy bus", "Buy", "buyy") { Field = "buybtn", Hidden = true, At = Box.At(0.5f, 1, 330, -36, 200, 64), Color = Yellow, TextColor = new Color(30, 24, 8) },
            new PanelNode("bought notice")
            {
                Field = "purchasimg", Hidden = true, At = Box.Centre(0, -40, 420, 90), Color = Green, Radius = 16, Blocks = false,
                Children = [new TextNode("bought text", "Bus bought! It is yours.") { Size = 30 }],
            },
            new PanelNode("not enough notice")
            {
                Field = "enoughcashimg", Hidden = true, At = Box.Centre(0, -40, 420, 90), Color = Red, Radius = 16, Blocks = false,
                Children = [new TextNode("not enough text", "Not enough coins") { Size = 30 }],
            },
        ],
    };

    /// <summary>
    /// A half-dark screen with two large choices. Each note is a separate text node placed by hand
    /// 120 below the centre of its button, so moving a button means moving its note by the same
    /// amount.
    /// </summary>
    private static UiNode Modes() => new PanelNode("mode choice")
    {
        Field = "mode_panel", Hidden = true, Screen = true, Back = "modtobus", DefaultFocus = "pick mode", Color = new Color(0, 0, 0, 120),
        Children =
        [
            Title("mode title", "Choose a mode"),
            CoinBadge("total_coin3"),
            new ButtonNode("pick mode", "Passenger route", "modetopick") { At = Box.Centre(-220, -10, 380, 200), Size = 32, Color = Blue, Radius = 20 },
            new TextNode("pick mode note", "Turns, tolls, crossings and a stop") { At = Box.Centre(-220, 110, 380, 30), Size = 19, Color = Soft },
            new ButtonNode("parking mode", "Parking", "modetoparking") { At = Box.Centre(220, -10, 380, 200), Size = 32, Color = Green, Radius = 20 },
            new TextNode("parking mode note", "Into the bay, three bumps and out") { At = Box.Centre(220, 110, 380, 30), Size = 19, Color = Soft },
            new ButtonNode("mode back", "Back", "modtobus") { At = Box.At(0.5f, 1, 0, -36, 220, 64), Color = Grey },
        ],
    };

    /// <summary>
    /// Builds either level screen from the same layout. The list word starts every node name, and
    /// Build later finds the locks through it; field is the controller field for the whole panel,
    /// while opPrefix plus the level number gives a button's operation, so "pk_level" and 7 make
    /// "pk_level7". The controller needs such an operation for each of the ten levels.
    /// </summary>
    private static UiNode LevelList(string list, string field, string title, string opPrefix, string back, string coins, string noun)
    {
        // Order in this list is drawing order: the title and badge come first, then the buttons,
        // then the locks that must cover them, then Back.
        var children = new List<UiNode> { Title($"{list} title", title), CoinBadge(coins) };
        for (int n = 1; n <= 10; n++)
        {
            // Two rows of five, counted from zero by n - 1. Level 7 has remainder 1 and quotient
            // 1, giving x = -170 and y = 90. The steps of 170 and 160 leave 30 between buttons of
            // 140 by 130. The division is between integers, and the row depends on it being cut to
            // 0 or 1.
            float x = -340 + ((n - 1) % 5) * 170, y = -70 + ((n - 1) / 5) * 160;
            children.Add(new ButtonNode($"{list} level {n}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), $"{opPrefix}{n}")
            {
                At = Box.Centre(x, y, 140, 130), Size = 48, Color = list == "pick" ? Blue : Green, Radius = 18,
            });
        }
        // Locks are drawn after (over) the buttons and stop the pointer; a focused one says how to open it.
        for (int n = 2; n <= 10; n++)
        {
            // Must stay equal to the button formula above, as must the box size below; otherwise
            // part of a locked button would show and take the pointer.
            float x = -340 + ((n - 1) % 5) * 170, y = -70 + ((n - 1) / 5) * 160;
            // The name has to keep the form "pick lock 7", because Locks asks for exactly that.
            // The padlock is drawn from two small panels, an outlined clear one for the shackle
            // and a filled one for the body, and neither blocks, so the lock panel itself deals
            // with the pointer.
            children.Add(new PanelNode($"{list} lock {n}")
            {
                At = Box.Centre(x, y, 140, 130), Color = new Color(26, 30, 40, 236), Radius = 18, Outline = Edge,
                Hint = $"Complete {noun} {n - 1} to open {noun} {n}",
                Children =
                [
                    new PanelNode($"{list} lock {n} shackle") { At = Box.Centre(0, -22, 36, 30), Color = new Color(0, 0, 0, 0), Outline = Soft, Radius = 14, Blocks = false },
                    new PanelNode($"{list} lock {n} body") { At = Box.Centre(0, 6, 52, 38), Color = Soft, Radius = 6, Blocks = false },
                    new TextNode($"{list} lock {n} number", n.ToString(System.Globalization.CultureInfo.InvariantCulture)) { At = Box.Centre(0, 44, 100, 26), Size = 20, Color = Soft },
                ],
            });
        }
        // The same operation serves this button and the screen's Back below, so both ways out lead
        // to the same place.
        children.Add(new ButtonNode($"{list} back", "Back", back) { At = Box.At(0.5f, 1, 0, -36, 220, 64), Color = Grey });
        // Focus starts on level 1, the one level that has no lock over it.
        return new PanelNode($"{list} levels")
        {
            Field = field, Hidden = true, Screen = true, Back = back, DefaultFocus = $"{list} level 1", Color = new Color(0, 0, 0, 150),
            Children = [.. children],
        };
    }

    /// <summary>
    /// Offers coins for an advert. "No, thanks" and Back share reward_Panel_off, while "Watch" runs
    /// _500_reward. The 500 in the texts is fixed wording, not read from the controller, so a
    /// different reward means editing it here and on the main menu button too.
    /// </summary>
    private static UiNode CoinOffer() => new PanelNode("coin offer")
    {
        Field = "reward_panel", Hidden = true, Screen = true, Back = "reward_Panel_off", DefaultFocus = "watch advert", Color = new Color(0, 0, 0, 170),
        Children =
        [
            new PanelNode("offer card")
            {
                // Buttons 240 wide and centred 140 to either side reach 260 from the middle, which
                // leaves 40 to each edge of the 600 wide card and 40 between them.
                At = Box.Centre(0, 0, 600, 300), Color = Card, Radius = 18, Outline = Yellow,
                Children =
                [
                    new TextNode("offer title", "500 free coins") { At = Box.At(0.5f, 0, 0, 34, 540, 50), Size = 40, Color = Yellow },
                    new TextNode("offer text", "Watch a short advert to the end and get 500 coins.") { At = Box.At(0.5f, 0, 0, 100, 540, 60), Size = 22, Color = Soft },
                    new ButtonNode("watch advert", "Watch", "_500_reward") { At = Box.At(0.5f, 1, -140, -36, 240, 64), Color = Green },
                    new ButtonNode("no thanks", "No, thanks", "reward_Panel_off") { At = Box.At(0.5f, 1, 140, -36, 240, 64), Color = Grey },
                ],
            },
        ],
    };

    /// <summary>
    /// Opaque, with no Back and no button, so the screen itself gives the player no way out while
    /// the level loads. The fill starts 4 in from the left of the track with a width of 0, and the
    /// tween made in Build widens it; both node names are looked up there.
    /// </summary>
    private static UiNode Loading() => new PanelNode("loading screen")
    {
        Field = "loading_panel", Hidden = true, Screen = true, Color = new Color(12, 18, 30, 255),
        Children =
        [
            new TextNode("loading title", "CITY BUS") { At = Box.Centre(0, -120, 600, 80), Size = 64, Color = Yellow },
            new TextNode("loading text", "Loading the level...") { At = Box.Centre(0, -30, 600, 40), Size = 28 },
            new PanelNode("loading track")
            {
                At = Box.Centre(0, 40, LoadingBarWidth + 8, LoadingBarHeight + 8), Color = new Color(40, 50, 68), Radius = 12, Blocks = false,
                Children = [new PanelNode("loading fill") { At = Box.At(0, 0.5f, 4, 0, 0, LoadingBarHeight), Color = Yellow, Radius = 9, Blocks = false }],
            },
            new TextNode("loading tip", "Tip: start the engine with E, then drive with W A S D or the arrow keys.") { At = Box.Centre(0, 110, 900, 30), Size = 20, Color = Soft },
        ],
    };

    /// <summary>
    /// Like the loading screen it declares neither Back nor a button, so leaving it is up to the
    /// controller, which holds the panel as ad_loading_panel and the digit as ad_txt.
    /// </summary>
    private static UiNode AdvertCountdown() => new PanelNode("advert countdown")
    {
        Field = "ad_loading_panel", Hidden = true, Screen = true, Color = new Color(0, 0, 0, 220),
        Children =
        [
            new PanelNode("countdown card")
            {
                // The digit starts empty, so no number shows before the controller writes one. Its
                // box begins 84 below the top of the card and the title ends at 66, so the two do
                // not overlap.
                At = Box.Centre(0, 0, 360, 240), Color = Card, Radius = 18, Outline = Edge,
                Children =
                [
                    new TextNode("countdown title", "Advert in") { At = Box.At(0.5f, 0, 0, 26, 320, 40), Size = 28, Color = Soft },
                    new TextNode("countdown digit", "") { Field = "ad_txt", At = Box.Centre(0, 24, 200, 120), Size = 96, Color = Yellow },
                ],
            },
        ],
    };
}
