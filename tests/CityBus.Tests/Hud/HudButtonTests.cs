/*
 * Clicks the HUD's cockpit and panel buttons and checks what changes in the store, the scene, the
 * clock and the coins, not which delegate is bound. Two theories take button names from tables and
 * look the expected effect up in a switch that throws on an unknown name, so a table row and its
 * switch arm have to change together. The facts cover the horn, the key caps, the gear sprite and
 * the speed text. Each test starts its own HudFixture, acts on it, runs frames where the HUD needs
 * them to catch up, then reads the result.
 */
using CityBus.Engine.Input;
using CityBus.Engine.UI;
using CityBus.Game.Flow;
using CityBus.Game.Level;

namespace CityBus.Tests.Hud;

public sealed class HudButtonTests
{
    // Each button, clicked, does what its operation does: shown by the effect, not by the binding.
    public static readonly TheoryData<string> CockpitButtons = new()
    {
        "headlights button", "camera button", "mirror button", "control mode button", "left indicator button",
        "right indicator button", "passenger view button", "pause button", "respawn button", "skip offer button",
        "coin offer button", "start button", "door button",
    };

    /// <summary>
    /// The mirror button starts hidden and appears with the cockpit camera, so its row has to show
    /// it before the click.
    /// </summary>
    private static void Prepare(HudFixture f, string button)
    {
        if (button == "mirror button") f.G.mirror_button!.SetActive(true);
    }

    /// <summary>
    /// Only reads state, so it can be asked both before and after the click. Each arm must be false
    /// in the starting scene: the respawn arm is, because the bus starts at the origin and the
    /// respawn point lies about 50 units away, far beyond the 0.5 limit.
    /// </summary>
    private static bool Effect(HudFixture f, string button) => button switch
    {
        "headlights button" => f.Run.Store.GetInt(StoredKeys.ControlHeadlights) == 1 && f.G.head_light!.ActiveSelf,
        "camera button" => f.Run.Store.GetInt(StoredKeys.ControlCamera) == 1 && f.G.in_camera!.ActiveSelf && f.G.mirror_button!.ActiveSelf,
        "mirror button" => f.Run.Store.GetInt(StoredKeys.ControlMirror) == 1 && f.G.cam_cube!.ActiveSelf,
        "control mode button" => f.Run.Store.GetInt(StoredKeys.ControlMode) == 1 && f.Parts.Controls.Mode == 0,
        "left indicator button" => f.Run.Store.GetInt(StoredKeys.ControlLeft) == 1 && f.G.left_ind_light!.ActiveSelf,
        "right indicator button" => f.Run.Store.GetInt(StoredKeys.ControlRight) == 1 && f.G.right_ind_light!.ActiveSelf,
        "passenger view button" => !f.G.up_passengers!.ActiveSelf,
        "pause button" => f.App.Clock.TimeScale == 0 && f.G.pausepanel!.ActiveSelf,
        "respawn button" => System.Numerics.Vector3.Distance(f.Bus.Transform.Position, f.Respawn.Transform.Position) < 0.5f,
        "skip offer button" => f.G.skip_reward_panel!.ActiveSelf,
        "coin offer button" => f.G.coin_reward_panel!.ActiveSelf,
        "start button" => !f.G.start_button!.ActiveSelf && !f.G.arrow_start!.ActiveSelf,
        "door button" => !f.G.door_button!.ActiveSelf,
        _ => throw new ArgumentException(button),
    };

    /// <summary>
    /// The effect must be false before the click, or an arm that already holds at the start would
    /// pass without the button doing anything. No frame runs between the click and the second
    /// check, so the operation has to take effect within the click itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(CockpitButtons))]
    public void Each_cockpit_button_runs_its_operation(string button)
    {
        // Parking mode: the door button is usable there from the start.
        using var f = HudFixture.Start(b => b.Parking(1));
        Prepare(f, button);
        f.Run.Frame();
        Assert.False(Effect(f, button));
        f.Button(button).Click();
        Assert.True(Effect(f, button));
    }

    /// <summary>
    /// Driven through the scripted Horn action. The fixture's clip is 800 samples at 8000 a second,
    /// 0.1 s, while three frames last 0.3 s, so a sound played through just once would already have
    /// ended.
    /// </summary>
    [Fact]
    public void The_horn_sounds_while_its_button_or_key_is_held()
    {
        using var f = HudFixture.Start();
        f.Input.SetScripted(GameAction.Horn, 1);
        f.Run.Frames(3);
        Assert.True(f.G.horn_sound!.IsPlaying);
        f.Input.SetScripted(GameAction.Horn, 0);
        f.Run.Frame();
        Assert.False(f.G.horn_sound.IsPlaying);
    }

    // Panel buttons, by "panel/button", and what shows that they ran.
    public static readonly TheoryData<string, string> PanelButtons = new()
    {
        { "pausepanel/resume button", "resumed" },
        { "pausepanel/restart button", "leaving" },
        { "pausepanel/home button", "leaving" },
        { "pk_cmpltpanel/next level button", "leaving" },
        { "pr_cmpltpanel/next level button", "leaving" },
        { "pr_failpanel/restart button", "leaving" },
        { "skip_reward_panel/watch button", "reward 2" },
        { "skip_reward_panel/close button", "closed" },
        { "coin_reward_panel/watch button", "reward 0" },
        { "coin_reward_panel/close button", "closed" },
        { "tool_panel/pay button", "paid" },
        { "tool_panel/advert button", "confirming" },
        { "conformation_panel/yes button", "reward 1" },
        { "conformation_panel/no button", "closed" },
    };

    /// <summary>
    /// The store starts with 100 coins and "paid" expects 0, so paying must take exactly 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelButtons))]
    public void Each_panel_button_runs_its_operation(string key, string effect)
    {
        using var f = HudFixture.Start(b => b.Pick(1).Stored((StoredKeys.Coins, 100)));
        // The part before the slash names the panel, while the whole key finds the button:
        // "tool_panel/pay button" opens "tool_panel".
        string panelName = key[..key.IndexOf('/')];
        var panel = f.Panel(panelName);
        // Pausing goes through pause() because "resumed" expects the time scale to return to 1,
        // which proves something only if the clock was stopped first.
        if (panelName == "pausepanel") f.G.pause();
        else panel.SetActive(true);
        // No row expects 9, so a reward number of 0, 1 or 2 afterwards must have been written by
        // the click.
        f.Run.Menu.reward_count = 9;
        f.Run.Frame();

        f.Button(key).Click();
        f.Run.Frame();
        // Rewards 0 and 2 show the level's loading panel, reward 1 the toll booth's own, so the
        // arms look at different components.
        bool happened = effect switch
        {
            "resumed" => f.App.Clock.TimeScale == 1 && !panel.ActiveSelf,
            "leaving" => f.G.loading_pnl!.ActiveSelf,
            "reward 2" => f.Run.Menu.reward_count == 2 && f.G.adloading_panel!.ActiveSelf,
            "reward 0" => f.Run.Menu.reward_count == 0 && f.G.adloading_panel!.ActiveSelf,
            "reward 1" => f.Run.Menu.reward_count == 1 && f.Toll.ad_loading_panel!.ActiveSelf,
            "closed" => !panel.ActiveSelf,
            "paid" => f.Run.Store.GetInt(StoredKeys.Coins) == 0 && !panel.ActiveSelf,
            "confirming" => f.Toll.conformation_panel!.ActiveSelf,
            _ => throw new ArgumentException(effect),
        };
        Assert.True(happened, $"{key}: expected '{effect}'");
    }

    /// <summary>
    /// Key caps are refreshed per frame from the published labels, so a frame must run after
    /// SetKeyLabel before the cap is read.
    /// </summary>
    [Fact]
    public void Every_bound_button_shows_its_key_once_the_host_publishes_the_keys()
    {
        using var f = HudFixture.Start();
        UiButton lights = f.Button("headlights button");
        UiLabel cap = lights.Owner.FindChild("key cap")!.FindChild("key")!.GetComponent<UiLabel>()!;
        // A headless run has no keyboard: no cap.
        Assert.False(cap.Owner.ActiveInHierarchy);

        f.Input.SetKeyLabel(GameAction.Headlights, "L");
        f.Input.SetKeyLabel(GameAction.Pause, "P");
        f.Input.SetKeyLabel(GameAction.Back, "Esc");
        f.Run.Frame();
        Assert.True(cap.Owner.ActiveInHierarchy);
        Assert.Equal("L", cap.Text);
        // Two actions are bound to the pause button, and their labels are joined with a slash: "P"
        // and "Esc" give "P/Esc".
        UiLabel pauseCap = f.Button("pause button").Owner.FindChild("key cap")!.FindChild("key")!.GetComponent<UiLabel>()!;
        Assert.Equal("P/Esc", pauseCap.Text);

        // Rebinding shows at once.
        f.Input.SetKeyLabel(GameAction.Headlights, "K");
        f.Run.Frame();
        Assert.Equal("K", cap.Text);
        foreach (var (_, button) in f.Parts.Keys.Bindings)
            Assert.NotNull(button.Owner.FindChild("key cap"));
    }

    /// <summary>
    /// Gear 2 shows s3, and one click on the gear button from there comes back to s1 with the label
    /// "D". Both ways of changing gear need a frame before the sprite is compared.
    /// </summary>
    [Fact]
    public void The_gear_indicator_follows_the_gear()
    {
        using var f = HudFixture.Start();
        Assert.Same(f.G.s1, f.G.img!.Sprite);
        f.Bus.SetGear(2);
        f.Run.Frame();
        Assert.Same(f.G.s3, f.G.img.Sprite);
        f.Button("gear button").Click();
        f.Run.Frame();
        Assert.Same(f.G.s1, f.G.img.Sprite);
        Assert.Equal("D", f.Button("gear button").Label);
    }

    /// <summary>
    /// 10 metres a second times 3.6 is 36 kilometres an hour.
    /// </summary>
    [Fact]
    public void The_speed_reads_in_whole_kilometres_an_hour()
    {
        using var f = HudFixture.Start();
        var body = f.Bus.Owner.GetComponent<CityBus.Engine.Physics.RigidBody>()!;
        body.Velocity = new System.Numerics.Vector3(0, 0, -10);
        // A step of one millisecond leaves gravity and drag too little time to alter the speed
        // that is read.
        f.Run.Frame(0.001);
        UiLabel speed = f.Run.Scene.Find("speed")!.GetComponent<UiLabel>()!;
        Assert.Equal("36", speed.Text);
    }
}
