using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.UI;
using CityBus.Game.Platform;

namespace CityBus.Game.Level;

/// <summary>
/// The driving level's controller, on the player's bus. Fields are wired by the level scene, in this
/// declaration order; the level to build comes from the shared state. The logic is split by concern:
/// set-up and the level table (gameplay.Setup.cs), route events and endings (.Route), the ways out
/// (.Outcome), the cockpit buttons (.Cockpit) and the rewarded offers (.Offers). The gear indicator
/// follows <see cref="g"/>'s GearChanged event by itself; the scene need not bind it.
/// </summary>
public sealed partial class gameplay : GameComponent
{
    // ---- instance state ----
    /// <summary>Boarding state at the passenger stop: 0 at start, 2 while at the stop, 1 after a door cycle.</summary>
    public int door;

    /// <summary>Parking hits the bus may still take (3 at a parking level's start).</summary>
    public int fail_count;

    private int up_passenger_count;

    // ---- wired in the scene ----
    public IVehicleController? strt;
    public IVehicleController? carspeed;
    public SoundSource? busstart;
    public SoundSource? turnleft_sound;
    public SoundSource? turnright_sound;
    public SoundSource? beep_sound;
    public SoundSource? button_click;
    public SoundSource? horn_sound;
    public SoundSource? please;
    public SoundSource? brake;
    public SceneObject? door_sound;
    public SceneObject? arrive_sound;
    public SceneObject? left_ind_light;
    public SceneObject? right_ind_light;
    public SceneObject? ind_sound;
    public SceneObject? start_button;
    public SceneObject? rc_camera;
    public SceneObject? in_camera;
    public SceneObject? city;
    public Animator? anim;
    public SceneObject? pausepanel;
    public SceneObject? pk_cmpltpanel;
    public SceneObject? pr_failpanel;
    public SceneObject? pr_cmpltpanel;
    public SceneObject? pk_level1, pk_level2, pk_level3, pk_level4, pk_level5, pk_level6, pk_level7, pk_level8, pk_level9, pk_level10;
    public SceneObject? pr_level1, pr_level2, pr_level3, pr_level4, pr_level5, pr_level6, pr_level7, pr_level8, pr_level9, pr_level10;
    public SceneObject? door_camera;
    public SceneObject? way_p;
    public SceneObject? drive_safe_sound;
    public SceneObject? please_door_sound;
    public SceneObject? last_camera;
    public SceneObject? head_light;
    public SceneObject? door_button;
    public SceneObject? alarm_sound;
    public UiLabel? fail_txt;
    public UiLabel? levelno_txt;
    public Material? floor_mat;
    public Texture2D? ftexture1, ftexture2, ftexture3, ftexture4;
    public SceneObject? canGroup;
    public SceneObject? chance_img;
    public SceneObject? reverse_sound;
    public SceneObject? parkingend_sound;
    public UiButton? bt;
    public UiButton? cam_bt;
    public UiButton? born_bt;
    public UiButton? Door_Buttonnn;
    public SceneObject? arrow_start;
    public SceneObject? arrow_door;
    public SceneObject? camm;
    public SceneObject? cammm;
    public SceneObject? particals;
    public SceneObject? fire_works;
    public SceneObject? canvs;
    public Camera? f;
    public Camera? ff;
    public SceneObject? sp1, sp2, sp3, sp4, sp5, sp6, sp7, sp8, sp9, sp10, sp11, sp12;
    public SceneObject? myplayer;
    public SceneObject? lft_ind_light;
    public SceneObject? rght_ind_light;
    public SceneObject? mirror_button;
    public SceneObject? cam_cube;
    public SceneObject? re;
    public SceneObject? parking_m;
    public SceneObject? m_env;
    public SceneObject? new_env;
    public SceneObject? car2;
    public SceneObject? motor_cars;
    public SceneObject? motor_cars2;
    public SceneObject? floor_cube;
    public SceneObject? stooop;
    public IPressHoldControl? b1;
    public IPressHoldControl? b2;
    public IHaptics? sb;
    public IDashboardGearButton? g;
    public UiImage? img;
    public Texture2D? s1, s2, s3;
    public SceneObject? loading_pnl;
    public SceneObject? adloading_panel;
    public SceneObject? skip_reward_panel;
    public SceneObject? coin_reward_panel;
    public SceneObject? up_passengers;
    public UiLabel? ad_txt;

    /// <summary>The passenger-view toggle's state (tests read it).</summary>
    internal int UpPassengerCount => up_passenger_count;
}
