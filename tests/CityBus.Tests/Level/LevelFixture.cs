/*
 * Assembles a playable level in memory and the hand-driven fakes it is wired to. Start registers
 * Build as the recipe for the gameplay scene, so each load of that scene runs it again and points
 * the fixture's scene fields at the new objects. The vehicle, gear, pedal and haptics fakes belong
 * to the fixture itself and keep their state across loads. After Start, a test moves time through
 * Run, delivers contacts with Enter, Leave and Hit, and reads results from the public fields.
 */
using System.Numerics;
using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Flow;
using CityBus.Game.Level;
using CityBus.Game.Menu;
using CityBus.Game.Platform;
using CityBus.Game.Props;

namespace CityBus.Tests.Level;

/// <summary>
/// Holds plain values with no driving behind them. The same instance serves gameplay as both strt
/// and carspeed, so a test sets Speed here and sees the engine start through EngineRunning.
/// </summary>
internal sealed class FakeVehicle : IVehicleController
{
    private readonly Props.FakeWheel _left = new(), _right = new();
    public bool EngineRunning { get; set; }
    public float Speed { get; set; }
    public int GearDirection { get; set; }
    public IVehicleWheel FrontLeftWheel => _left;
    public IVehicleWheel FrontRightWheel => _right;
}

internal sealed class FakeGearButton : IDashboardGearButton
{
    public int GearDirection { get; private set; }
    public event Action<int>? GearChanged;

    /// <summary>
    /// Stores the direction before raising the event, so a listener that reads the property sees
    /// the new gear. Values are not checked and repeats are raised again, which lets a test send an
    /// unknown direction.
    /// </summary>
    public void Set(int direction)
    {
        GearDirection = direction;
        GearChanged?.Invoke(direction);
    }

    /// <summary>
    /// An event without subscribers is null, hence the fallback to 0.
    /// </summary>
    public int Listeners => GearChanged?.GetInvocationList().Length ?? 0;
}

/// <summary>
/// A test presses by setting IsPressed, and it stays pressed until something calls Release or sets
/// it back, so a release by the game is visible.
/// </summary>
internal sealed class FakeHold : IPressHoldControl
{
    public bool IsPressed { get; set; }
    public void Release() => IsPressed = false;
}

/// <summary>
/// Counts calls by kind. Nothing resets the counters, so a test compares totals since the fixture
/// was created, across scene loads too.
/// </summary>
internal sealed class FakeHaptics : IHaptics
{
    public int Heavy, Selections, Vibrations;
    public void HeavyImpact() => Heavy++;
    public void Selection() => Selections++;
    public void Vibrate() => Vibrations++;
}

/// <summary>
/// Derives from Component because gameplay is handed the canGroup object and not this instance, so
/// it has to sit on that object in the scene.
/// </summary>
internal sealed class FakeControlGroup : Component, IMobileControlGroup
{
    public readonly List<int> Set = new();
    /// <summary>
    /// -1 until a mode in range arrives, which keeps "never set" apart from mode 0.
    /// </summary>
    public int Mode { get; private set; } = -1;

    public void SetMode(int mode)
    {
        // Logs the request before the range check: SetMode(7) would appear in Set while Mode keeps
        // its earlier value.
        Set.Add(mode);
        if (mode is >= 0 and <= 3) Mode = mode;
    }
}

/// <summary>
/// A small level scene: the bus (a rigid body without gravity, a stand-in vehicle) carrying
/// <see cref="gameplay"/>, <see cref="toool"/>, <see cref="train"/> and <see cref="spoin"/>, and every
/// object they are wired to, each in the state the real scene gives it at load. Route contacts are
/// delivered by hand (<see cref="Enter"/>, <see cref="Hit"/>), so each rule shows by its effect.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// Starting values that Build puts into the cameras, the ambient light and the sun. As
    /// constants they let a test name the scene's own setting when it checks for a change or a
    /// return.
    /// </summary>
    public const float SceneFarClip = 500;
    public const float SceneAmbient = 1;
    public const float SceneLight = 0.8f;

    /// <summary>
    /// 800 samples at 8000 per second last 0.1 s, one default frame. All sound sources here share
    /// this clip.
    /// </summary>
    private static readonly SoundClip Beep = new("beep", 8000, new float[800]);

    /// <summary>
    /// Run is set by Start and the scene fields by Build, so the null! values are never seen by a
    /// test that gets its fixture from Start.
    /// </summary>
    public TestRun Run = null!;
    public Scene S = null!;

    public SceneObject Bus = null!;
    public RigidBody Body = null!;
    public gameplay G = null!;
    public toool Toll = null!;
    public train Crossing = null!;
    public spoin Spoin = null!;
    /// <summary>
    /// Created with the fixture and not by Build: after a scene load the new gameplay is wired to
    /// these same objects, so a pedal still held or a haptics count carries over.
    /// </summary>
    public readonly FakeVehicle Vehicle = new();
    public readonly FakeGearButton Gear = new();
    public readonly FakeHold Throttle = new(), BrakePedal = new();
    public readonly FakeHaptics Haptics = new();
    public FakeControlGroup Controls = null!;
    public levellock PickRecorder = null!, ParkingRecorder = null!;
    public starr StartPicture = null!;
    public SceneObject StartPic = null!;
    public SkyMaterial SceneSky = null!;
    public readonly List<SkyMaterial> Skies = new();
    public Texture2D SceneFloor = null!;

    /// <summary>
    /// Starts a run on the fixture scene. <paramref name="configure"/> chooses the level, the store and
    /// the adverts; <paramref name="wire"/> may change the wiring before the scene starts.
    /// </summary>
    public static LevelFixture Start(Func<TestRun.Builder, TestRun.Builder>? configure = null, Action<LevelFixture>? wire = null, double frameSeconds = 0.1)
    {
        var f = new LevelFixture();
        // The scene function captures f and runs on each load of the scene, so changes made by
        // wire are applied again after a restart or next level.
        TestRun.Builder b = TestRun.Create().FrameSeconds(frameSeconds).Scene("gameplay", s =>
        {
            f.Build(s);
            wire?.Invoke(f);
        });
        // The first scene is built inside the call to Start, before Run is assigned. A wire
        // callback can therefore use S and the component fields, but not members that go through
        // Run, such as Store, App or Enter.
        f.Run = (configure is null ? b : configure(b)).Start();
        return f;
    }

    public App App => Run.App;
    public void Dispose() => Run.Dispose();
    public void Frame() => Run.Frame();
    public void Frames(int n) => Run.Frames(n);
    public MainmanuValues Menu => Run.Menu;
    public global::CityBus.Engine.Storage.ISettingsStore Store => Run.Store;

    /// <summary>The bus enters a trigger tagged <paramref name="tag"/>; returns the trigger's object.</summary>
    public SceneObject Enter(string tag)
    {
        // Made in the run's current scene, so it also works after a level change. The tag has to
        // be set before the dispatch, because the contact is handled during that call. A new
        // object each time means repeated calls count as separate triggers.
        SceneObject trigger = Run.Scene.CreateObject(tag + " trigger");
        trigger.Tag = tag;
        Run.Scene.DispatchTriggerBegin(Bus, trigger);
        return trigger;
    }

    /// <summary>The bus enters an existing trigger; one that is switched off fires nothing, as on real physics.</summary>
    public void Enter(SceneObject trigger)
    {
        if (trigger.ActiveInHierarchy) Run.Scene.DispatchTriggerBegin(Bus, trigger);
    }

    /// <summary>
    /// Has no active check, unlike entering an existing trigger, so leaving can be reported even
    /// for a trigger that the game has switched off in the meantime.
    /// </summary>
    public void Leave(SceneObject trigger) => Run.Scene.DispatchTriggerEnd(Bus, trigger);

    /// <summary>The bus hits a solid object tagged <paramref name="tag"/>.</summary>
    public SceneObject Hit(string tag)
    {
        // Goes out as a collision and not as a trigger contact. Each call makes a new obstacle, so
        // three calls are hits on three different objects.
        SceneObject obstacle = Run.Scene.CreateObject(tag + " obstacle");
        obstacle.Tag = tag;
        Run.Scene.DispatchCollision(Bus, obstacle);
        return obstacle;
    }

    public bool On(SceneObject? o) => o!.ActiveSelf;

    public static bool Playing(SoundSource? s) => s!.IsPlaying;

    /// <summary>A sound object (a scene object that plays while active) is sounding.</summary>
    public static bool Sounding(SceneObject? o) => o!.ActiveInHierarchy && o.GetComponent<SoundSource>()!.IsPlaying;

    /// <summary>
    /// Sets the active state before the caller adds a component, so something built as inactive
    /// never has its component on an active object. Without a parent the object stands at the scene
    /// root and does not follow the hud or the bus when they are switched.
    /// </summary>
    private SceneObject Obj(string name, bool active, SceneObject? parent = null)
    {
        SceneObject o = S.CreateObject(name, parent);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// The object is active from the start but the source has no PlayWhileActive, so IsPlaying
    /// turns true when code plays it.
    /// </summary>
    private SoundSource Source(string name) => Obj(name, true).AddComponent(new SoundSource { Clip = Beep });

    private SceneObject SoundObject(string name)
    {
        // Must be inactive before the source is added: with PlayWhileActive an active object would
        // sound from the first frame. Loop keeps it sounding past the 0.1 s clip, so a later check
        // still hears it.
        SceneObject o = Obj(name, false);
        o.AddComponent(new SoundSource { Clip = Beep, PlayWhileActive = true, Loop = true });
        return o;
    }

    /// <summary>
    /// The default "?" is a text that no test expects the game to write, so finding it later shows
    /// the label was left alone.
    /// </summary>
    private UiLabel Label(SceneObject canvas, string name, string text = "?") =>
        Obj(name, true, canvas).AddComponent(new UiLabel { Text = text });

    private UiButton Button(SceneObject canvas, string name) => Obj(name, true, canvas).AddComponent(new UiButton { Label = name });

    private Camera CameraObject(string name, bool active) => Obj(name, active).AddComponent(new Camera { FarClip = SceneFarClip });

    /// <summary>
    /// Starts disabled so that a test can see the game enable it. The length of 2 seconds equals
    /// the time after which the bus door's animator is switched off again.
    /// </summary>
    private static Animator NewAnimator() => new() { Duration = 2, Enabled = false };

    /// <summary>
    /// An inactive object that serves as a place to put the bus. x and yaw, given in degrees,
    /// differ from marker to marker while y is 0 and z is 7, so a pose tells which marker was used.
    /// A yaw of 135 becomes 135 * π / 180, about 2.356 radians.
    /// </summary>
    private SceneObject Marker(string name, float x, float yaw)
    {
        SceneObject o = Obj(name, false);
        o.Transform.Position = new Vector3(x, 0, 7);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180 * yaw);
        return o;
    }

    /// <summary>
    /// Creates the bus and the shared objects first, then the four components with their
    /// references, and attaches those to the bus last. Field names are used as object names, which
    /// tests rely on when they look objects up by name.
    /// </summary>
    private void Build(Scene s)
    {
        // Has to come first, since Obj and the helpers built on it create their objects in S.
        S = s;
        SceneSky = new SkyMaterial("scene sky", Color.White, Color.White, Color.White);
        s.RenderSettings.Sky = SceneSky;
        s.RenderSettings.AmbientIntensity = SceneAmbient;
        // Black, where the scene's own sky is white, so a swapped sky differs in colour as well as
        // in name.
        for (int i = 0; i < 4; i++) Skies.Add(new SkyMaterial("sky " + i, Color.Black, Color.Black, Color.Black));

        Bus = s.CreateObject("bus");
        Bus.Tag = Tags.Player;
        Bus.Transform.Position = new Vector3(1, 0.5f, 2);
        // There is no ground in this scene; without gravity the bus stays where it is put, and a
        // changed pose comes from the code under test.
        Body = Bus.AddComponent(new RigidBody { UseGravity = false, Mass = 1000 });
        Bus.AddComponent(new BoxCollider { Size = new Vector3(2.5f, 3, 10) });

        SceneObject hud = Obj("hud", true);
        hud.AddComponent(new UiCanvas());
        SceneObject canGroup = Obj("canGroup", true);
        Controls = canGroup.AddComponent(new FakeControlGroup());

        // The completion panels start hidden with their recorders already attached, so showing a
        // panel is what sets its recorder to work. They are made ahead of gameplay because the
        // fixture also keeps the recorders for tests.
        SceneObject pkPanel = Obj("pk_cmpltpanel", false);
        PickRecorder = pkPanel.AddComponent(new levellock());
        SceneObject prPanel = Obj("pr_cmpltpanel", false);
        ParkingRecorder = prPanel.AddComponent(new levellock());
        // Made in advance because two components share each: city goes to gameplay and spoin,
        // m_env to gameplay and train. Both must see the same object for a switch by one to count
        // for the other.
        SceneObject city = Obj("city", true);
        SceneObject mEnv = Obj("m_env", true);

        // Kept in a field so a test can tell the floor's first texture from ftexture1 to
        // ftexture4.
        SceneFloor = new Texture2D("scene floor", 2, 2);
        // The 7 is chosen to differ from the 3 chances of parking: a count of 3 after start shows
        // that parking replaced it, a count of 7 that pick mode did not.
        G = new gameplay
        {
            fail_count = 7,
            strt = Vehicle,
            carspeed = Vehicle,
            busstart = Source("busstart"),
            turnleft_sound = Source("turnleft_sound"),
            turnright_sound = Source("turnright_sound"),
            beep_sound = Source("beep_sound"),
            button_click = Source("button_click"),
            horn_sound = Source("horn_sound"),
            please = Source("please"),
            brake = Source("brake"),
            door_sound = SoundObject("door_sound"),
            arrive_sound = SoundObject("arrive_sound"),
            left_ind_light = Obj("left_ind_light", false),
            right_ind_light = Obj("right_ind_light", false),
            ind_sound = SoundObject("ind_sound"),
            start_button = Obj("start_button", true),
            rc_camera = Obj("rc_camera", true),
            in_camera = Obj("in_camera", false),
            city = city,
            anim = Obj("bus door", true, Bus).AddComponent(NewAnimator()),
            pausepanel = Obj("pausepanel", false),
            pk_cmpltpanel = pkPanel,
            pr_failpanel = Obj("pr_failpanel", false),
            pr_cmpltpanel = prPanel,
            pk_level1 = Obj("pk_level1", false), pk_level2 = Obj("pk_level2", false), pk_level3 = Obj("pk_level3", false),
            pk_level4 = Obj("pk_level4", false), pk_level5 = Obj("pk_level5", false), pk_level6 = Obj("pk_level6", false),
            pk_level7 = Obj("pk_level7", false), pk_level8 = Obj("pk_level8", false), pk_level9 = Obj("pk_level9", false),
            pk_level10 = Obj("pk_level10", false),
            pr_level1 = Obj("pr_level1", false), pr_level2 = Obj("pr_level2", false), pr_level3 = Obj("pr_level3", false),
            pr_level4 = Obj("pr_level4", false), pr_level5 = Obj("pr_level5", false), pr_level6 = Obj("pr_level6", false),
            pr_level7 = Obj("pr_level7", false), pr_level8 = Obj("pr_level8", false), pr_level9 = Obj("pr_level9", false),
            pr_level10 = Obj("pr_level10", false),
            door_camera = Obj("door_camera", false),
            way_p = Obj("way_p", false),
            drive_safe_sound = SoundObject("drive_safe_sound"),
            please_door_sound = SoundObject("please_door_sound"),
            last_camera = Obj("last_camera", false),
            head_light = Obj("head_light", false),
            door_button = Obj("door_button", true),
            alarm_sound = SoundObject("alarm_sound"),
            fail_txt = Label(hud, "fail_txt"),
            levelno_txt = Label(hud, "levelno_txt"),
            floor_mat = new Material("parking floor", Color.White, SceneFloor),
            ftexture1 = new Texture2D("ftexture1", 2, 2),
            ftexture2 = new Texture2D("ftexture2", 2, 2),
            ftexture3 = new Texture2D("ftexture3", 2, 2),
            ftexture4 = new Texture2D("ftexture4", 2, 2),
            canGroup = canGroup,
            chance_img = Obj("chance_img", false),
            reverse_sound = SoundObject("reverse_sound"),
            parkingend_sound = SoundObject("parkingend_sound"),
            bt = Button(hud, "bt"),
            cam_bt = Button(hud, "cam_bt"),
            born_bt = Button(hud, "born_bt"),
            Door_Buttonnn = Button(hud, "Door_Buttonnn"),
            arrow_start = Obj("arrow_start", false),
            arrow_door = Obj("arrow_door", false),
            camm = CameraObject("camm", true).Owner,
            cammm = CameraObject("cammm", true).Owner,
            particals = Obj("particals", false),
            fire_works = Obj("fire_works", false),
            canvs = hud,
            myplayer = Bus,
            lft_ind_light = Obj("lft_ind_light", false),
            rght_ind_light = Obj("rght_ind_light", false),
            mirror_button = Obj("mirror_button", false),
            cam_cube = Obj("cam_cube", false),
            re = Marker("re", -50, 135),
            parking_m = Obj("parking_m", true),
            m_env = mEnv,
            new_env = Obj("new_env", false),
            car2 = Obj("car2", true),
            motor_cars = Obj("motor_cars", false),
            motor_cars2 = Obj("motor_cars2", false),
            floor_cube = Obj("floor_cube", true),
            stooop = Obj("stooop", false),
            b1 = Throttle,
            b2 = BrakePedal,
            sb = Haptics,
            g = Gear,
            img = Obj("img", true, hud).AddComponent(new UiImage()),
            s1 = new Texture2D("s1 forward", 2, 2),
            s2 = new Texture2D("s2 neutral", 2, 2),
            s3 = new Texture2D("s3 reverse", 2, 2),
            loading_pnl = Obj("loading_pnl", false),
            adloading_panel = Obj("adloading_panel", false),
            skip_reward_panel = Obj("skip_reward_panel", false),
            coin_reward_panel = Obj("coin_reward_panel", false),
            up_passengers = Obj("up_passengers", true),
            ad_txt = Label(hud, "ad_txt"),
        };
        SceneObject[] resets = new SceneObject[12];
        // x grows by 10 and yaw by 10 degrees: sp1 stands at 100 with 10 degrees, sp12 at 210 with
        // 120.
        for (int i = 0; i < 12; i++) resets[i] = Marker("sp" + (i + 1), 100 + 10 * i, 10 * (i + 1));
        (G.sp1, G.sp2, G.sp3, G.sp4, G.sp5, G.sp6) = (resets[0], resets[1], resets[2], resets[3], resets[4], resets[5]);
        (G.sp7, G.sp8, G.sp9, G.sp10, G.sp11, G.sp12) = (resets[6], resets[7], resets[8], resets[9], resets[10], resets[11]);

        // Several of its fields have the same names as fields of gameplay, so their objects get a
        // "toll" prefix. That keeps lookups by name unambiguous and stops one component's sound or
        // panel from passing for the other's.
        Toll = new toool
        {
            tool_ani1 = Obj("booth 1", true).AddComponent(NewAnimator()),
            tool_ani2 = Obj("booth 2", true).AddComponent(NewAnimator()),
            tool_ani3 = Obj("booth 3", true).AddComponent(NewAnimator()),
            tool_ani4 = Obj("booth 4", true).AddComponent(NewAnimator()),
            tool_ani5 = Obj("booth 5", true).AddComponent(NewAnimator()),
            tool_ani6 = Obj("booth 6", true).AddComponent(NewAnimator()),
            tool_ani7 = Obj("booth 7", true).AddComponent(NewAnimator()),
            tool_ani8 = Obj("booth 8", true).AddComponent(NewAnimator()),
            tool_ani9 = Obj("booth 9", true).AddComponent(NewAnimator()),
            cash_sound = Source("cash_sound"),
            door_sound = Source("toll door_sound"),
            tool_panel = Obj("tool_panel", false),
            ad_loading_panel = Obj("toll ad_loading_panel", false),
            conformation_panel = Obj("conformation_panel", false),
            ad_txt = Label(hud, "toll ad_txt"),
        };

        // Starts with the red light on, the green light off and the train hidden. Its b1 and b2
        // are barrier animators and have nothing to do with the pedals that gameplay holds under
        // the same names.
        Crossing = new train
        {
            traain = Obj("traain", false),
            t_sound = SoundObject("t_sound"),
            green_light = Obj("green_light", false),
            red_light = Obj("red_light", true),
            m_env = mEnv,
            stp_8 = Obj("stp_8", false),
            b1 = Obj("barrier 1", true).AddComponent(NewAnimator()),
            b2 = Obj("barrier 2", true).AddComponent(NewAnimator()),
        };

        // Receives the bus itself as myplayer, so it can move the object it is attached to.
        Spoin = new spoin
        {
            myplayer = Bus,
            city = city,
            mountains = Obj("mountains", true),
            trafic = Obj("trafic", true),
            d_light = Obj("sun", true).AddComponent(new Light { Intensity = SceneLight }),
        };
        // Passes the same sky objects that the fixture keeps, so a test can compare the scene's
        // sky by reference with an entry of Skies.
        Spoin.skybox1.AddRange(Skies);
        SceneObject[] pk = new SceneObject[10], pr = new SceneObject[10];
        for (int i = 0; i < 10; i++)
        {
            // Pick points stand at x 300 to 390 and parking points at 500 to 590, clear of the
            // resets at 100 to 210 and of re at -50. For level 4 that is x 330 with 20 degrees
            // against x 530 with 28, so a mix-up of mode or level shows in the pose.
            pk[i] = Marker("pk_sp" + (i + 1), 300 + 10 * i, 5 * (i + 1));
            pr[i] = Marker("pr_sp" + (i + 1), 500 + 10 * i, 7 * (i + 1));
        }
        (Spoin.pk_sp1, Spoin.pk_sp2, Spoin.pk_sp3, Spoin.pk_sp4, Spoin.pk_sp5) = (pk[0], pk[1], pk[2], pk[3], pk[4]);
        (Spoin.pk_sp6, Spoin.pk_sp7, Spoin.pk_sp8, Spoin.pk_sp9, Spoin.pk_sp10) = (pk[5], pk[6], pk[7], pk[8], pk[9]);
        (Spoin.pr_sp1, Spoin.pr_sp2, Spoin.pr_sp3, Spoin.pr_sp4, Spoin.pr_sp5) = (pr[0], pr[1], pr[2], pr[3], pr[4]);
        (Spoin.pr_sp6, Spoin.pr_sp7, Spoin.pr_sp8, Spoin.pr_sp9, Spoin.pr_sp10) = (pr[5], pr[6], pr[7], pr[8], pr[9]);

        // Attached once all their references are filled, so none of them is on the bus half wired.
        // The wire callback runs after this and can still replace a reference.
        Bus.AddComponent(G);
        Bus.AddComponent(Toll);
        Bus.AddComponent(Crossing);
        Bus.AddComponent(Spoin);

        StartPic = Obj("start_pic", true, hud);
        // The component sits on an object of its own and not on the picture, so hiding start_pic
        // does not switch off the code that controls it.
        StartPicture = Obj("start picture", true).AddComponent(new starr { start_pic = StartPic });
    }

    /// <summary>Where a marker object stands.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(SceneObject o) => (o.Transform.Position, o.Transform.Rotation);
}
