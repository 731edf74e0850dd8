/*
 * Starts a TestRun on a small hand-built "gameplay" scene and keeps hold of the parts that tests
 * act on. Start passes Build to the run as the scene's builder, and Build fills the public fields,
 * so they are usable only on a fixture that Start has returned. Two frames have run by then, so
 * tests begin from a scene that has already been updated. Tests change state through the fields,
 * advance time through Run or Press, and dispose the fixture, which disposes the run.
 */
using System.Numerics;
using CityBus.Content.Level.Hud;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game.Level;
using CityBus.Game.Packages;
using CityBus.Game.Props;

namespace CityBus.Tests.Hud;

/// <summary>
/// A level scene reduced to what the HUD needs: the real bus (vehicle controller on a ground), its
/// level controller and toll booth, the few 3D objects the cockpit buttons switch (so their effects
/// show), a rear camera, and the HUD as the level scene builds it.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    /// <summary>
    /// A tenth of a second of silence, shared by the fixtures; the sources loop it so that
    /// IsPlaying can stay true.
    /// </summary>
    private static readonly SoundClip Beep = new("beep", 8000, new float[800]);

    public TestRun Run = null!;
    public VehicleController Bus = null!;
    public gameplay G = null!;
    public toool Toll = null!;
    public LevelHudParts Parts = null!;
    public Camera RearCamera = null!;
    public Camera MirrorCamera = null!;
    public SceneObject Respawn = null!;

    /// <summary>
    /// A configure function replaces the default Pick(1) instead of adding to it, so it has to
    /// choose the mode itself, as in b =&gt; b.Parking(1).
    /// </summary>
    public static HudFixture Start(Func<TestRun.Builder, TestRun.Builder>? configure = null, double frameSeconds = 0.1)
    {
        var f = new HudFixture();
        TestRun.Builder b = TestRun.Create().FrameSeconds(frameSeconds).Scene("gameplay", f.Build);
        f.Run = (configure is null ? b.Pick(1) : configure(b)).Start();
        f.Run.Frames(2);
        return f;
    }

    public App App => Run.App;
    public InputState Input => App.Input;

    public UiButton Button(string name) => Parts.Buttons[name];

    public SceneObject Panel(string name) => Parts.Panels[name];

    /// <summary>Holds an action down for one frame, then lets it go for one.</summary>
    public void Press(GameAction action)
    {
        Input.SetScripted(action, 1);
        Run.Frame();
        // The frame with the action released lets a second Press of the same action count as a new
        // press.
        Input.SetScripted(action, 0);
        Run.Frame();
    }

    public void Dispose() => Run.Dispose();

    /// <summary>
    /// Order matters: the level and toll components sit on the bus object, and the HUD comes last
    /// because its builder receives all of them.
    /// </summary>
    private void Build(Scene s)
    {
        SceneObject ground = s.CreateObject("ground");
        // One unit thick and centred at -0.5, so its top surface is at y = 0, where the bus is
        // placed.
        ground.AddComponent(new BoxCollider { Size = new Vector3(400, 1, 400), Center = new Vector3(0, -0.5f, 0) });

        Bus = VehicleController.Create(s, "bus", Vector3.Zero);
        G = Bus.Owner.AddComponent(new gameplay { strt = Bus, carspeed = Bus });
        Toll = Bus.Owner.AddComponent(new toool());
        var haptics = s.CreateObject("haptics").AddComponent(new HapticsManager());

        SoundSource Source(string name) => s.CreateObject(name).AddComponent(new SoundSource { Clip = Beep, Loop = true });
        SceneObject Thing(string name, bool active)
        {
            SceneObject o = s.CreateObject(name);
            o.SetActive(active);
            return o;
        }

        G.button_click = Source("click");
        G.horn_sound = Source("horn");
        G.busstart = Source("engine start");
        G.head_light = Thing("head light", false);
        G.cam_cube = Thing("mirror view", false);
        MirrorCamera = G.cam_cube.AddComponent(new Camera { Viewport = new ViewportRect(0.4f, 0.02f, 0.2f, 0.1f), Mirrored = true });
        G.rc_camera = Thing("outside camera", true);
        G.in_camera = Thing("cockpit camera", false);
        G.left_ind_light = Thing("left lamp", false);
        G.right_ind_light = Thing("right lamp", false);
        G.lft_ind_light = Thing("left lamp 2", false);
        G.rght_ind_light = Thing("right lamp 2", false);
        Respawn = Thing("respawn point", false);
        Respawn.Transform.Position = new Vector3(30, 0.5f, -40);
        G.re = Respawn;
        G.myplayer = Bus.Owner;

        SceneObject rear = s.CreateObject("rear camera", Bus.Owner);
        // The bus faces -Z, so half the body length plus 0.1 along +Z is just behind its tail. The
        // half turn of yaw makes the camera look backwards, and -0.7 radians of pitch, about 40
        // degrees, tilts it down to the ground.
        rear.Transform.LocalPosition = new Vector3(0, 2.6f, Bus.Tuning.BodySize.Z / 2 + 0.1f);
        rear.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, -0.7f, 0);
        RearCamera = rear.AddComponent(new Camera { FieldOfView = 80 });
        rear.SetActive(false);

        Parts = LevelHud.Build(s, G, Toll, Bus, haptics);
        // The view exists only once the HUD is built, so its camera is attached afterwards.
        Parts.RearView.Camera = RearCamera;
    }
}
