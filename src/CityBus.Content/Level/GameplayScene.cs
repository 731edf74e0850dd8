using System.Numerics;
using CityBus.Content.Audio;
using CityBus.Content.Building;
using CityBus.Content.City;
using CityBus.Content.Level.Hud;
using CityBus.Content.Levels;
using CityBus.Content.Prefabs;
using CityBus.Content.Textures;
using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Game;
using CityBus.Game.Flow;
using CityBus.Game.Level;
using CityBus.Game.Packages;
using CityBus.Game.Props;

namespace CityBus.Content.Level;

/// <summary>What the level scene made, for tests and tools to reach without searching by name.</summary>
public sealed class GameplayParts
{
    public required BusParts Bus { get; init; }
    public required gameplay Gameplay { get; init; }
    public required toool Toll { get; init; }
    public required train Crossing { get; init; }
    public required spoin StartPositions { get; init; }
    public required CitySets City { get; init; }
    /// <summary>The mode and number of the level built into its root (0, 0 when none).</summary>
    public required (int Mode, int Number) Level { get; init; }
    public LevelBuild? Built { get; init; }
    public LevelHudParts? Hud { get; init; }
}

/// <summary>
/// The driving level, one scene for both modes: the city and its scenery sets, the parking area, the
/// bus with the level's controller, toll and crossing components, the start positions, the twenty level
/// roots (only the level in play is built), cameras, lights, skies, effects and sounds, and the HUD.
/// </summary>
public static class GameplayScene
{
    public const string Name = "gameplay";

    /// <summary>Centre of the parking area, well away from the city so neither shows from the other.</summary>
    public static readonly Vector3 ParkingCentre = new(0, 0, 1400);

    public const float SceneFarClip = 450;

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>What the build made in this scene (tests and tools read it); null for another scene.</summary>
    public static GameplayParts? PartsOf(Scene scene) => scene.FindComponent<GameplayPartsHolder>()?.Parts;

    public static void Build(Scene scene)
    {
        App app = scene.App;
        SharedState state = app.State();
        MainmanuValues menu = state.mainmanu;
        if (menu.formode == 0 && menu.pk_levelno == 0 && menu.pr_levelno == 0)
        {
            // Opened straight from the command line with no level chosen: a developer's look at pick level 1.
            app.Log.Info("The level scene was opened with no level chosen; playing pick level 1.");
            menu.formode = Modes.Pick;
            menu.pk_levelno = 1;
        }
        (int mode, int number) = menu.pk_levelno is >= 1 and <= 10 ? (Modes.Pick, menu.pk_levelno)
            : menu.pr_levelno is >= 1 and <= 10 ? (Modes.Parking, menu.pr_levelno) : (0, 0);

        Palette palette = Palette.Of(scene);
        BusLiveries liveries = BusLiveries.Of(app);
        LevelCatalog catalog = LevelCatalog.Of(app);
        SoundLibrary sounds = GameSounds.For(app);

        // ---- light and sky (the lighting table of the start positions picks among these) ----
        scene.RenderSettings.AmbientColor = new Color(120, 126, 140);
        scene.RenderSettings.AmbientIntensity = 2.0f;
        List<SkyMaterial> skies = Skies();
        scene.RenderSettings.Sky = skies[1];
        SceneObject sun = scene.CreateObject("d_light");
        sun.Transform.LocalEulerAngles = new Vector3(-48, -35, 0);
        Light dLight = sun.AddComponent(new Light { Intensity = 0.5f, Color = new Color(255, 246, 232) });

        // ---- the city, its scenery sets and the parking area ----
        CityLayout layout = CityLayout.Load(Path.Combine(catalog.Files.Folder, "city.json"), app.Log);
        CitySets city = CityGenerator.Build(scene, layout, palette);
        city.Lights!.Sun = dLight;
        (SceneObject parkingArea, Material floorMat, Texture2D[] floors) = ParkingArea(scene, palette);

        // ---- the bus ----
        var haptics = scene.CreateObject("haptics").AddComponent(new HapticsManager());
        BusParts bus = BusPrefab.Create(scene, palette, liveries, "bus", new Vector3(4, 0, 200));
        VehicleController vehicle = bus.Vehicle;
        // The level starts the engine from its own button (two seconds of cranking), not from the E key directly.
        vehicle.StartEngineByAction = false;
        SceneObject busObj = bus.Object;

        // ---- sounds ----
        SceneObject soundRoot = scene.CreateObject("sounds", busObj);
        SoundSource Src(string name, SoundClip clip) => sounds.AddSource(scene.CreateObject(name, soundRoot), clip);
        SceneObject Obj(string name, SoundClip clip)
        {
            SceneObject o = scene.CreateObject(name, soundRoot);
            sounds.AddSource(o, clip, playWhileActive: true);
            o.SetActive(false);
            return o;
        }
        SoundSource horn = Src("horn_sound", sounds.Horn);
        vehicle.HornSound = horn;
        SoundSource engineLoop = Src("engine", sounds.EngineLoop);
        busObj.AddComponent(new BusSounds { Vehicle = vehicle, Engine = engineLoop });
        busObj.AddComponent(new whel { v_sound = Src("rock sound", sounds.RockBump), sb = haptics });
        busObj.AddComponent(new BusKnocks { Crash = Src("crash sound", sounds.Crash) });

        // ---- cameras ----
        SceneObject rcCamera = scene.CreateObject("rc_camera");
        rcCamera.Transform.Position = busObj.Transform.Position + new Vector3(0, 6, 16);
        rcCamera.AddComponent(new ChaseCamera { Target = busObj });
        SceneObject camm = scene.CreateObject("camm", rcCamera);
        camm.AddComponent(new Camera { FarClip = SceneFarClip, FieldOfView = 60 });

        SceneObject inCamera = scene.CreateObject("in_camera", busObj);
        inCamera.Transform.LocalPosition = BusParts.DriverEye;
        inCamera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(-6));
        SceneObject cammm = scene.CreateObject("cammm", inCamera);
        cammm.AddComponent(new Camera { FarClip = SceneFarClip, FieldOfView = 68, NearClip = 0.05f });
        inCamera.SetActive(false);

        SceneObject doorCamera = scene.CreateObject("door_camera", busObj);
        doorCamera.Transform.LocalPosition = new Vector3(6.5f, 3.4f, -12.5f);
        doorCamera.Transform.LookAt(busObj.Transform.TransformPoint(new Vector3(1.5f, 1.2f, -3.5f)));
        doorCamera.AddComponent(new Camera { FarClip = SceneFarClip, Depth = 5 });
        doorCamera.SetActive(false);

        SceneObject lastCamera = scene.CreateObject("last_camera");
        lastCamera.AddComponent(new PlaceByTarget { Target = busObj, Offset = new Vector3(9, 5, -14), LookOffset = new Vector3(0, 1.5f, 0) });
        lastCamera.AddComponent(new CameraaaRotatee { target = busObj.Transform });
        lastCamera.AddComponent(new Camera { FarClip = SceneFarClip, Depth = 6 });
        lastCamera.SetActive(false);

        SceneObject camCube = scene.CreateObject("cam_cube", busObj);
        // The view of the left mirror: back along the bus's side to the road behind.
        camCube.Transform.LocalPosition = new Vector3(-1.75f, 2.3f, -5.7f);
        camCube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + MathUtil.Rad(-7)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(-5));
        camCube.AddComponent(new Camera { FarClip = 200, FieldOfView = 40, Viewport = LevelViews.Mirror, Mirrored = true, Depth = 10 });
        camCube.SetActive(false);

        SceneObject rearCamera = scene.CreateObject("rear_camera", busObj);
        rearCamera.Transform.LocalPosition = new Vector3(0, 2.9f, 6.1f);
        rearCamera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(-32));
        // The HUD's reversing view shows it in reverse gear, in its frame, with the guide lines over it.
        Camera rearLens = rearCamera.AddComponent(new Camera { FarClip = 120, FieldOfView = 75, Viewport = new ViewportRect(0.35f, 0.56f, 0.3f, 0.3f), Depth = 11 });
        rearCamera.SetActive(false);

        // ---- effects ----
        SceneObject particals = scene.CreateObject("particals", busObj);
        particals.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
        ParticlePresets.ParkingSuccess(particals.AddComponent(new ParticleEffect()));
        particals.SetActive(false);
        SceneObject fireWorks = scene.CreateObject("fire_works", busObj);
        fireWorks.Transform.LocalPosition = new Vector3(0, 14, -12);
        ParticlePresets.Fireworks(fireWorks.AddComponent(new ParticleEffect()));
        fireWorks.SetActive(false);

        // ---- traffic groups (the parking levels remove all of them with `trafic`) ----
        SceneObject trafic = scene.CreateObject("trafic");
        SceneObject car2 = scene.CreateObject("car2", trafic);
        SceneObject motorCars = scene.CreateObject("motor_cars", trafic);
        SceneObject motorCars2 = scene.CreateObject("motor_cars2", trafic);
        motorCars.SetActive(false);
        motorCars2.SetActive(false);

        // ---- level roots, start markers, reset points, the passengers' path ----
        var pkRoots = new SceneObject[10];
        var prRoots = new SceneObject[10];
        var pkMarkers = new SceneObject[10];
        var prMarkers = new SceneObject[10];
        SceneObject markers = scene.CreateObject("start markers");
        for (int i = 0; i < 10; i++)
        {
            pkRoots[i] = scene.CreateObject($"pk_level{i + 1}");
            prRoots[i] = scene.CreateObject($"pr_level{i + 1}");
            pkRoots[i].SetActive(false);
            prRoots[i].SetActive(false);
            pkMarkers[i] = Marker(scene, markers, $"pk_sp{i + 1}", catalog.Get(Modes.Pick, i + 1)?.Data?.Start, new PoseData { At = new Vector3(4, 0, 200) });
            prMarkers[i] = Marker(scene, markers, $"pr_sp{i + 1}", catalog.Get(Modes.Parking, i + 1)?.Data?.Start, new PoseData { At = ParkingCentre + new Vector3(-25, 0, 20), Heading = -90 });
        }
        SceneObject resetRoot = scene.CreateObject("reset points");
        var resets = new SceneObject[12];
        for (int i = 0; i < 12; i++) resets[i] = scene.CreateObject($"sp{i + 1}", resetRoot);
        SceneObject wayP = scene.CreateObject("way_p");
        PassengerWalk walk = wayP.AddComponent(new PassengerWalk { Bus = busObj });
        wayP.SetActive(false);
        bus.Door.HoldOpenWhile = wayP;

        LevelLoad? load = mode == 0 ? null : catalog.Get(mode, number);
        SceneObject levelRoot = mode == Modes.Pick ? pkRoots[number - 1] : mode == Modes.Parking ? prRoots[number - 1] : scene.CreateObject("no level");
        // The respawn point: the level's start, where the bus is safe on the road.
        SceneObject re = scene.CreateObject("re");
        SceneObject startMarker = mode == Modes.Parking ? prMarkers[number - 1] : mode == Modes.Pick ? pkMarkers[number - 1] : pkMarkers[0];
        re.Transform.Position = startMarker.Transform.Position;
        re.Transform.Rotation = startMarker.Transform.Rotation;

        LevelBuild? built = null;
        if (load?.Data is { } data)
        {
            var groups = new Dictionary<string, SceneObject> { ["car2"] = car2, ["motor_cars"] = motorCars, ["motor_cars2"] = motorCars2 };
            try
            {
                built = LevelBuilder.Build(scene, palette, data, new LevelTargets
                {
                    Root = levelRoot, ResetPoints = resets, WayP = wayP, Walk = walk, TrafficGroups = groups, TrainClip = sounds.Train, BellClip = sounds.CrossingBell,
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The checks passed but the level still could not be built: it opens empty rather than half made.
                app.Log.Error($"Level file {load.File}: could not be built ({e.GetType().Name}: {e.Message}); {LevelFiles.ModeName(mode)} level {number} is left empty.");
                foreach (SceneObject holder in new[] { levelRoot, wayP, car2, motorCars, motorCars2 })
                    for (int i = holder.Children.Count - 1; i >= 0; i--) holder.Children[i].Destroy();
                walk.Walkers.Clear();
                walk.Path.Clear();
                built = null;
            }
        }

        // Stand-ins for what the level in play does not have, so every wired field is set: a barrier
        // animator for each booth number without a booth, and a crossing that nothing ever triggers.
        SceneObject unused = scene.CreateObject("not in this level");
        unused.SetActive(false);
        Animator Barrier(int n) => built?.Barriers[n - 1] ?? scene.CreateObject($"tool_ani{n} (none)", unused).AddComponent(new Animator { Enabled = false });
        LevelCrossing.Parts crossing = built?.Crossing ?? LevelCrossing.Create(scene, palette, unused, Vector3.Zero, 0, 14, 100, 20, sounds.Train);

        TrafficSignals.Build(scene, layout, palette, city.Streets, busObj, built?.Crossing, load?.Data?.Crossings.FirstOrDefault()?.RoadWidth ?? 14);

        // ---- the components on the bus, and the start positions ----
        var gp = new gameplay
        {
            strt = vehicle,
            carspeed = vehicle,
            busstart = Src("busstart", sounds.EngineStart),
            turnleft_sound = Src("turnleft_sound", sounds.TurnLeft),
            turnright_sound = Src("turnright_sound", sounds.TurnRight),
            beep_sound = Src("beep_sound", sounds.ProximityBeep),
            button_click = Src("button_click", sounds.ButtonClick),
            horn_sound = horn,
            please = Src("please", sounds.PassengerPlease),
            brake = Src("brake", sounds.BrakeSqueal),
            door_sound = Obj("door_sound", sounds.Door),
            arrive_sound = Obj("arrive_sound", sounds.ArrivalChime),
            left_ind_light = bus.LeftIndicator,
            right_ind_light = bus.RightIndicator,
            ind_sound = Obj("ind_sound", sounds.IndicatorTick),
            rc_camera = rcCamera,
            in_camera = inCamera,
            city = city.City,
            anim = bus.DoorAnimator,
            door_camera = doorCamera,
            way_p = wayP,
            drive_safe_sound = Obj("drive_safe_sound", sounds.DriveSafe),
            please_door_sound = Obj("please_door_sound", sounds.PleaseOpenDoor),
            last_camera = lastCamera,
            head_light = bus.HeadLight,
            alarm_sound = Obj("alarm_sound", sounds.ParkingAlarm),
            floor_mat = floorMat,
            ftexture1 = floors[0], ftexture2 = floors[1], ftexture3 = floors[2], ftexture4 = floors[3],
            reverse_sound = Obj("reverse_sound", sounds.ReversingBeeper),
            parkingend_sound = Obj("parkingend_sound", sounds.ParkingSuccess),
            camm = camm,
            cammm = cammm,
            f = camm.GetComponent<Camera>(),
            ff = cammm.GetComponent<Camera>(),
            particals = particals,
            fire_works = fireWorks,
            myplayer = busObj,
            lft_ind_light = bus.LeftRepeater,
            rght_ind_light = bus.RightRepeater,
            cam_cube = camCube,
            re = re,
            parking_m = parkingArea,
            m_env = city.MEnv,
            new_env = city.NewEnv,
            car2 = car2,
            motor_cars = motorCars,
            motor_cars2 = motorCars2,
            floor_cube = city.FloorCube,
            stooop = city.Stooop,
            sb = haptics,
            up_passengers = bus.Passengers,
        };
        (gp.pk_level1, gp.pk_level2, gp.pk_level3, gp.pk_level4, gp.pk_level5) = (pkRoots[0], pkRoots[1], pkRoots[2], pkRoots[3], pkRoots[4]);
        (gp.pk_level6, gp.pk_level7, gp.pk_level8, gp.pk_level9, gp.pk_level10) = (pkRoots[5], pkRoots[6], pkRoots[7], pkRoots[8], pkRoots[9]);
        (gp.pr_level1, gp.pr_level2, gp.pr_level3, gp.pr_level4, gp.pr_level5) = (prRoots[0], prRoots[1], prRoots[2], prRoots[3], prRoots[4]);
        (gp.pr_level6, gp.pr_level7, gp.pr_level8, gp.pr_level9, gp.pr_level10) = (prRoots[5], prRoots[6], prRoots[7], prRoots[8], prRoots[9]);
        (gp.sp1, gp.sp2, gp.sp3, gp.sp4, gp.sp5, gp.sp6) = (resets[0], resets[1], resets[2], resets[3], resets[4], resets[5]);
        (gp.sp7, gp.sp8, gp.sp9, gp.sp10, gp.sp11, gp.sp12) = (resets[6], resets[7], resets[8], resets[9], resets[10], resets[11]);

        var toll = new toool
        {
            tool_ani1 = Barrier(1), tool_ani2 = Barrier(2), tool_ani3 = Barrier(3), tool_ani4 = Barrier(4), tool_ani5 = Barrier(5),
            tool_ani6 = Barrier(6), tool_ani7 = Barrier(7), tool_ani8 = Barrier(8), tool_ani9 = Barrier(9),
            cash_sound = Src("cash_sound", sounds.TollCash),
            door_sound = Src("toll door_sound", sounds.BarrierMotor),
        };
        var crossingLogic = new train
        {
            traain = crossing.Train,
            t_sound = crossing.TrainSound,
            green_light = crossing.GreenLight,
            red_light = crossing.RedLight,
            m_env = city.MEnv,
            stp_8 = city.Stp8,
            b1 = crossing.Barrier1,
            b2 = crossing.Barrier2,
        };
        city.Stp8.SetActive(false);
        city.Stooop.SetActive(false);
        city.NewEnv.SetActive(false);

        // The HUD fills the UI fields (panels, buttons, labels) before the components go live.
        LevelHudParts hud = LevelHud.Build(scene, gp, toll, vehicle, haptics);
        hud.RearView.Camera = rearLens;
        // The passenger view is the HUD's picture; the seated figures in the windows follow it.
        if (gp.up_passengers is { } view && view != bus.Passengers) bus.Passengers.AddComponent(new FollowActive { Leader = view });
        busObj.AddComponent(gp);
        busObj.AddComponent(toll);
        busObj.AddComponent(crossingLogic);

        var sp = scene.CreateObject("spoin").AddComponent(new spoin
        {
            skybox1 = skies,
            myplayer = busObj,
            city = city.City,
            mountains = city.Mountains,
            trafic = trafic,
            d_light = dLight,
        });
        (sp.pk_sp1, sp.pk_sp2, sp.pk_sp3, sp.pk_sp4, sp.pk_sp5) = (pkMarkers[0], pkMarkers[1], pkMarkers[2], pkMarkers[3], pkMarkers[4]);
        (sp.pk_sp6, sp.pk_sp7, sp.pk_sp8, sp.pk_sp9, sp.pk_sp10) = (pkMarkers[5], pkMarkers[6], pkMarkers[7], pkMarkers[8], pkMarkers[9]);
        (sp.pr_sp1, sp.pr_sp2, sp.pr_sp3, sp.pr_sp4, sp.pr_sp5) = (prMarkers[0], prMarkers[1], prMarkers[2], prMarkers[3], prMarkers[4]);
        (sp.pr_sp6, sp.pr_sp7, sp.pr_sp8, sp.pr_sp9, sp.pr_sp10) = (prMarkers[5], prMarkers[6], prMarkers[7], prMarkers[8], prMarkers[9]);

        // The bus starts on its marker already, so the first frame does not show it elsewhere.
        busObj.Transform.Position = startMarker.Transform.Position;
        busObj.Transform.Rotation = startMarker.Transform.Rotation;
        rcCamera.Transform.Position = busObj.Transform.TransformPoint(new Vector3(0, 6, 16));

        // What the level says and plays shows as captions too, for players who drive with the sound off.
        CaptionOverlay.AddTo(scene);

        scene.CreateObject("level parts").AddComponent(new GameplayPartsHolder
        {
            Parts = new GameplayParts
            {
                Bus = bus, Gameplay = gp, Toll = toll, Crossing = crossingLogic, StartPositions = sp, City = city,
                Level = (mode, number), Built = built, Hud = hud,
            },
        });
    }

    private static SceneObject Marker(Scene scene, SceneObject parent, string name, PoseData? pose, PoseData fallback)
    {
        PoseData p = pose ?? fallback;
        SceneObject m = scene.CreateObject(name, parent);
        m.Transform.Position = p.At;
        m.Transform.Rotation = Props.Heading(p.Heading);
        m.SetActive(false);
        return m;
    }

    /// <summary>The four skies in the order the lighting table uses: night, day, parking, golden afternoon.</summary>
    public static List<SkyMaterial> Skies() => CitySkies.All();

    /// <summary>
    /// The parking area (`parking_m`), far south of the city: the lot in the ground material whose main
    /// texture the level sets, kerbs, lamps and a depot building round it, and grass beyond.
    /// </summary>
    private static (SceneObject Area, Material Floor, Texture2D[] Floors) ParkingArea(Scene scene, Palette palette)
    {
        Texture2D[] floors = [SurfaceTextures.DarkAsphalt(), SurfaceTextures.ConcreteSlabs(), SurfaceTextures.RedBricks(), SurfaceTextures.Gravel()];
        var floorMat = new Material("floor_mat", Color.White, floors[0]);
        SceneObject area = scene.CreateObject("parking_m");
        area.Transform.LocalPosition = ParkingCentre;
        const float w = 110, d = 84;
        SceneKit.Mesh(scene, "parking grass", new Vector3(0, -0.03f, 0), Meshes.Plane(1000, 1000, 160, 160), palette.Grass, area);
        SceneKit.Mesh(scene, "parking floor", new Vector3(0, 0.01f, 0), Meshes.Plane(w, d, w / 8, d / 8), floorMat, area);
        area.AddComponent(new BoxCollider { Size = new Vector3(1000, 1, 1000), Center = new Vector3(0, -0.5f, 0), Friction = 0.9f });
        // A low kerb round the lot (the bus can mount it, but it shows the edge), lamps along it.
        foreach (float z in new[] { -d / 2, d / 2 })
            SceneKit.Box(scene, "lot kerb", new Vector3(0, 0.09f, z), new Vector3(w, 0.18f, 0.3f), palette.Kerb, area);
        foreach (float x in new[] { -w / 2, w / 2 })
            SceneKit.Box(scene, "lot kerb", new Vector3(x, 0.09f, 0), new Vector3(0.3f, 0.18f, d), palette.Kerb, area);
        for (float x = -w / 2 + 6; x < w / 2; x += 25)
        {
            Props.StreetLamp(scene, palette, area, new Vector3(x, 0, -d / 2 - 1), 180);
            Props.StreetLamp(scene, palette, area, new Vector3(x, 0, d / 2 + 1), 0);
        }
        // The depot across the north side, trees and hedges round the rest.
        Material depot = palette.Get("depot wall", () => new Material("depot wall", Color.White, SurfaceTextures.Cladding(new Color(190, 196, 204), 95)));
        SceneObject shed = SceneKit.Box(scene, "depot", new Vector3(0, 6, -d / 2 - 22), new Vector3(80, 12, 26), depot, area, uvPerMetre: 1 / 6f);
        shed.AddComponent(new BoxCollider { Size = new Vector3(80, 12, 26) });
        SceneKit.Box(scene, "depot roof", new Vector3(0, 12.3f, -d / 2 - 22), new Vector3(81, 0.6f, 27), palette.DarkMetal, area);
        Material depotSign = palette.Get("depot sign", () => new Material("depot sign", Color.White, SurfaceTextures.Sign("BUS DEPOT", new Color(30, 90, 170), Color.White, 3)) { Unlit = true });
        SceneKit.Box(scene, "depot sign", new Vector3(0, 9.5f, -d / 2 - 8.9f), new Vector3(14, 2.2f, 0.1f), depotSign, area);
        for (float x = -w / 2 - 8; x <= w / 2 + 8; x += 12)
            Props.Tree(scene, palette, area, new Vector3(x, 0, d / 2 + 9), 1.1f);
        for (float z = -d / 2; z <= d / 2; z += 12)
        {
            Props.Tree(scene, palette, area, new Vector3(-w / 2 - 9, 0, z), 1.0f);
            Props.Tree(scene, palette, area, new Vector3(w / 2 + 9, 0, z), 1.0f);
        }
        return (area, floorMat, floors);
    }
}

/// <summary>Keeps what the level scene's build made, on an object of that scene.</summary>
public sealed class GameplayPartsHolder : Component
{
    public GameplayParts? Parts { get; init; }
}
