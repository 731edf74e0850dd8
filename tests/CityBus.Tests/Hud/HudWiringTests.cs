/*
 * Checks that the HUD builder fills the on-screen fields of the level and toll booth components,
 * and that the panels start and act as the level expects. Missing looks the fields up by
 * reflection and returns the names that are unset, so a failure lists them together. It runs
 * against both the reduced HudFixture scene and the real level scene. The field names are plain
 * strings, so a rename in either component must be repeated in the lists here.
 */
using System.Reflection;
using CityBus.Engine.Core;
using CityBus.Engine.UI;
using CityBus.Game.Flow;
using CityBus.Game.Level;
using CityBus.Game.Menu;
using CityBus.Game.Platform;
using CityBus.Game.Props;

namespace CityBus.Tests.Hud;

public sealed class HudWiringTests
{
    // What the HUD owns of the two components: their on-screen parts.
    private static readonly string[] GameplayUiFields =
    [
        "canvs", "pausepanel", "pk_cmpltpanel", "pr_failpanel", "pr_cmpltpanel", "fail_txt", "levelno_txt", "canGroup",
        "chance_img", "bt", "cam_bt", "born_bt", "Door_Buttonnn", "door_button", "start_button", "arrow_start", "arrow_door",
        "mirror_button", "g", "img", "s1", "s2", "s3", "loading_pnl", "adloading_panel", "skip_reward_panel",
        "coin_reward_panel", "ad_txt", "up_passengers", "b1", "b2", "sb",
    ];

    /// <summary>
    /// "ad_txt" is in both lists, so callers put "toool." before the toll booth's names to tell the
    /// two apart in the message.
    /// </summary>
    private static readonly string[] TollUiFields = ["tool_panel", "conformation_panel", "ad_loading_panel", "ad_txt"];

    /// <summary>
    /// Compared with a field's declared type exactly, so a field declared as a derived type is not
    /// picked up by this check.
    /// </summary>
    private static readonly Type[] UiTypes = [typeof(UiLabel), typeof(UiButton), typeof(UiImage)];

    /// <summary>
    /// Works in two passes. The first takes the listed names, and a name that is no public instance
    /// field counts as missing too, so a stale entry fails. The second finds unset label, button
    /// and image fields that nobody listed. Panels and other scene objects are not of those types,
    /// so only the list covers them.
    /// </summary>
    private static List<string> Missing(object component, IEnumerable<string> names)
    {
        var missing = new List<string>();
        Type t = component.GetType();
        foreach (string name in names)
        {
            FieldInfo? f = t.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (f is null || f.GetValue(component) is null) missing.Add(name);
        }
        // Any field of a UI type at all belongs to the HUD too, whether listed or not.
        foreach (FieldInfo f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (Array.IndexOf(UiTypes, f.FieldType) >= 0 && f.GetValue(component) is null && !missing.Contains(f.Name)) missing.Add(f.Name);
        return missing;
    }

    [Fact]
    public void The_builder_wires_every_ui_field_of_the_level_and_the_toll_booth()
    {
        using var f = HudFixture.Start();
        List<string> missing = Missing(f.G, GameplayUiFields);
        missing.AddRange(Missing(f.Toll, TollUiFields).Select(n => "toool." + n));
        Assert.True(missing.Count == 0, "Not wired: " + string.Join(", ", missing));

        // Being set is not enough for these: they must be the very objects that the HUD's parts
        // expose, or the level would drive a different control from the one on screen.
        Assert.Same(f.Parts.Controls, f.G.canGroup!.GetComponent<IMobileControlGroup>());
        Assert.Same(f.Parts.Controls.ThrottlePedal, f.G.b1);
        Assert.Same(f.Parts.Controls.BrakePedal, f.G.b2);
        Assert.Same(f.G.Door_Buttonnn!.Owner, f.G.door_button);
        Assert.Equal(gameplay.StartControlMode, f.Parts.Controls.Mode);
    }

    /// <summary>
    /// Repeats the wiring check on the scene the game itself builds, so the reduced fixture cannot
    /// hide a gap.
    /// </summary>
    [Theory]
    [InlineData(Modes.Pick)]
    [InlineData(Modes.Parking)]
    public void On_the_real_level_scene_every_ui_field_is_wired_and_the_engine_key_starts_through_the_button(int mode)
    {
        TestRun.Builder b = TestRun.Create().GameScenes().FrameSeconds(0.05);
        using TestRun run = (mode == Modes.Pick ? b.Pick(1) : b.Parking(1)).Ads().Start();
        run.Frames(2);
        gameplay gp = run.Scene.FindComponent<gameplay>()!;
        toool toll = run.Scene.FindComponent<toool>()!;
        List<string> missing = Missing(gp, GameplayUiFields);
        missing.AddRange(Missing(toll, TollUiFields).Select(n => "toool." + n));
        Assert.True(missing.Count == 0, "Not wired: " + string.Join(", ", missing));

        IVehicleController bus = gp.strt!;
        run.App.Input.SetScripted(global::CityBus.Engine.Input.GameAction.StartEngine, 1);
        run.Frame();
        run.App.Input.SetScripted(global::CityBus.Engine.Input.GameAction.StartEngine, 0);
        Assert.False(gp.start_button!.ActiveSelf);
        // 0.05 s plus 1.8 s is 1.85 s, before the two-second start; another 0.3 s makes 2.15 s,
        // after it.
        run.RunGameSeconds(1.8);
        Assert.False(bus.EngineRunning);
        run.RunGameSeconds(0.3);
        Assert.True(bus.EngineRunning);
    }

    [Fact]
    public void Panels_start_hidden_the_passenger_view_shown_and_the_completion_recorder_is_on_the_two_completion_panels_only()
    {
        using var f = HudFixture.Start();
        // The panel's name goes into the message, as the loop would not otherwise tell which one
        // was showing.
        foreach (var (name, panel) in f.Parts.Panels) Assert.False(panel.ActiveSelf, name + " should start hidden");
        Assert.True(f.G.up_passengers!.ActiveSelf);
        Assert.False(f.G.chance_img!.ActiveSelf);
        Assert.False(f.G.mirror_button!.ActiveSelf);
        Assert.False(f.G.arrow_door!.ActiveSelf);
        // The level shows the start hint itself when it starts.
        Assert.True(f.G.arrow_start!.ActiveSelf);

        // Showing a panel that carries this component records a win, so a third copy elsewhere
        // could pay for something that is no completion.
        var owners = f.Run.Scene.Components.OfType<levellock>().Select(l => l.Owner).ToList();
        Assert.Equal(2, owners.Count);
        Assert.Contains(f.G.pk_cmpltpanel, owners);
        Assert.Contains(f.G.pr_cmpltpanel, owners);
    }

    /// <summary>
    /// Activating the panel is the only step taken. The win adds 200 to the 50 coins, so a second
    /// recording would show as 450, and finishing level 3 raises the unlock from 3 to 4.
    /// </summary>
    [Fact]
    public void Showing_the_pick_completion_panel_records_the_win_once()
    {
        using var f = HudFixture.Start(b => b.Pick(3).Stored((StoredKeys.Coins, 50), (StoredKeys.PickUnlock, 3)));
        f.G.pk_cmpltpanel!.SetActive(true);
        f.Run.Frame();
        Assert.Equal(250, f.Run.Store.GetInt(StoredKeys.Coins));
        Assert.Equal(4, f.Run.Store.GetInt(StoredKeys.PickUnlock));
    }

    /// <summary>
    /// Starts on parking level 7, so the label must read "7"; the chances begin at 3.
    /// </summary>
    [Fact]
    public void Parking_mode_shows_the_chances_and_the_level_label()
    {
        using var f = HudFixture.Start(b => b.Parking(7));
        Assert.True(f.G.chance_img!.ActiveInHierarchy);
        Assert.Equal("3", f.G.fail_txt!.Text);
        Assert.Equal("7", f.G.levelno_txt!.Text);
    }
}
