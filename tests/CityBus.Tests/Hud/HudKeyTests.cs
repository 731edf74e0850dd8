/*
 * Presses game actions on a running HUD and checks which buttons they click, both while driving
 * and with a panel open. Cockpit actions reach their buttons through the pairs in
 * Parts.Keys.Bindings; on panels, Confirm, Back and the menu arrows act instead. Some tests
 * replace OnClick with a counter, which separates the routing of a key from what the button does.
 * Others keep the real operation and watch the clock, the panels or the engine.
 */
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.UI;
using CityBus.Game.Flow;

namespace CityBus.Tests.Hud;

public sealed class HudKeyTests
{
    /// <summary>
    /// Hidden switches the button's object off; NotInteractable leaves it showing but refuses
    /// clicks.
    /// </summary>
    public enum ButtonState { Usable, NotInteractable, Hidden }

    [Theory]
    [InlineData(ButtonState.Usable, 1)]
    [InlineData(ButtonState.NotInteractable, 0)]
    [InlineData(ButtonState.Hidden, 0)]
    public void Every_cockpit_key_clicks_its_button_and_only_a_usable_one(ButtonState state, int expected)
    {
        using var f = HudFixture.Start(b => b.Parking(1));
        var bindings = f.Parts.Keys.Bindings.ToList();
        // With an empty or shortened list the loop below would pass while checking little or
        // nothing.
        Assert.True(bindings.Count >= 13, "cockpit keys bound: " + bindings.Count);
        var wrong = new List<string>();
        foreach (var (action, button) in bindings)
        {
            int clicks = 0;
            Action? original = button.OnClick;
            // The counter also keeps the real operations from running: a real pause would stop the
            // clock and silence the cockpit keys for the bindings still to come.
            button.OnClick = () => clicks++;
            bool wasActive = button.Owner.ActiveSelf;
            button.Owner.SetActive(state != ButtonState.Hidden);
            button.Interactable = state != ButtonState.NotInteractable;
            f.Press(action);
            // Failures are collected, so one run names each wrong binding.
            if (clicks != expected) wrong.Add($"{action} -> {button.Owner.Name}: {clicks}");
            // One button can serve two actions, as pause does for Pause and Back, so it must be
            // put back before it comes round again.
            button.OnClick = original;
            button.Interactable = true;
            button.Owner.SetActive(wasActive);
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
    }

    [Fact]
    public void The_engine_key_goes_through_the_start_button_and_its_two_seconds()
    {
        using var f = HudFixture.Start(frameSeconds: 0.05);
        Assert.False(f.Bus.StartEngineByAction);
        f.Input.SetScripted(GameAction.StartEngine, 1);
        f.Run.Frame();
        f.Input.SetScripted(GameAction.StartEngine, 0);
        Assert.False(f.G.start_button!.ActiveSelf);
        Assert.False(f.Bus.EngineRunning);
        // The first frame's 0.05 s plus 1.85 s makes 1.9 s, still short of two seconds; the next
        // 0.2 s brings it to 2.1 s, past the mark.
        f.Run.RunGameSeconds(1.85);
        Assert.False(f.Bus.EngineRunning);
        f.Run.RunGameSeconds(0.2);
        Assert.True(f.Bus.EngineRunning);
        // The button is gone: the key cannot stop the engine or start it twice.
        f.Press(GameAction.StartEngine);
        Assert.True(f.Bus.EngineRunning);
    }

    /// <summary>
    /// Pausing changes both the clock and the panel, so both must be untouched after either key.
    /// </summary>
    [Fact]
    public void A_hidden_or_arrival_disabled_pause_button_ignores_the_keys()
    {
        using var f = HudFixture.Start();
        f.G.bt!.Interactable = false;
        f.Press(GameAction.Pause);
        f.Press(GameAction.Back);
        Assert.Equal(1, f.App.Clock.TimeScale);
        Assert.False(f.G.pausepanel!.ActiveSelf);
    }

    /// <summary>
    /// The key's first press pauses and its second resumes. The headlights key is tried in between,
    /// and the store shows that it did nothing.
    /// </summary>
    [Theory]
    [InlineData(GameAction.Pause)]
    [InlineData(GameAction.Back)]
    public void Esc_and_P_pause_and_the_same_key_resumes(GameAction key)
    {
        using var f = HudFixture.Start();
        f.Press(key);
        Assert.True(f.G.pausepanel!.ActiveSelf);
        Assert.Equal(0, f.App.Clock.TimeScale);
        // The cockpit keys rest behind the panel.
        f.Press(GameAction.Headlights);
        Assert.Equal(0, f.Run.Store.GetInt(StoredKeys.ControlHeadlights));
        f.Press(key);
        Assert.False(f.G.pausepanel.ActiveSelf);
        Assert.Equal(1, f.App.Clock.TimeScale);
        // ... and not paused again by the same press.
        f.Run.Frames(3);
        Assert.False(f.G.pausepanel.ActiveSelf);
    }

    // Enter presses the panel's main button, Esc its back one ("" for none: the key does nothing).
    public static readonly TheoryData<string, string, string> PanelKeys = new()
    {
        { "pausepanel", "resume button", "resume button" },
        { "pk_cmpltpanel", "next level button", "home button" },
        { "pr_cmpltpanel", "next level button", "home button" },
        { "pr_failpanel", "restart button", "home button" },
        { "skip_reward_panel", "watch button", "close button" },
        { "coin_reward_panel", "watch button", "close button" },
        { "tool_panel", "pay button", "" },
        { "conformation_panel", "yes button", "no button" },
        { "loading_pnl", "", "" },
        { "adloading_panel", "", "" },
        { "ad_loading_panel", "", "" },
    };

    /// <summary>
    /// Each button in the HUD gets a counter, not just those of the panel, so a key that also
    /// reaches a button elsewhere fails the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelKeys))]
    public void Enter_and_Esc_on_each_panel(string panelName, string main, string back)
    {
        using var f = HudFixture.Start();
        SceneObject panel = f.Panel(panelName);
        var clicks = new Dictionary<string, int>();
        foreach (var (key, button) in f.Parts.Buttons)
        {
            string name = key;
            clicks[name] = 0;
            button.OnClick = () => clicks[name]++;
        }
        panel.SetActive(true);
        // Gives the navigation time to take up the newly opened panel before the first key.
        f.Run.Frames(2);

        f.Press(GameAction.Confirm);
        f.Press(GameAction.Back);
        var clicked = clicks.Where(c => c.Value > 0).Select(c => $"{c.Key} x{c.Value}").ToList();
        var expected = new List<string>();
        // When both keys lead to one button it is counted twice: "pausepanel" expects "resume
        // button x2", while "pk_cmpltpanel" expects its next level and home buttons once each. The
        // counters leave the panel open, so the second key still finds it.
        if (main.Length > 0) expected.Add($"{panelName}/{main} x{(main == back ? 2 : 1)}");
        if (back.Length > 0 && back != main) expected.Add($"{panelName}/{back} x1");
        // At the toll booth Esc pauses the drive (there is no closing it).
        if (panelName == "tool_panel") expected.Add("pause button x1");
        // Sorted on both sides, because the order of the button table carries no meaning here.
        Assert.Equal(expected.Order(), clicked.Order());
    }

    /// <summary>
    /// Focus starts on the panel's main button, so a single MenuRight has to land on restart, and
    /// Confirm must follow the focus instead of the main button.
    /// </summary>
    [Fact]
    public void The_arrow_keys_move_a_visible_focus_over_a_panel_and_Enter_presses_the_focused_button()
    {
        using var f = HudFixture.Start();
        int restarts = 0;
        f.Button("pk_cmpltpanel/restart button").OnClick = () => restarts++;
        f.Panel("pk_cmpltpanel").SetActive(true);
        f.Run.Frames(2);
        UiNavigation nav = f.App.Ui.Navigation;
        Assert.Same(f.Button("pk_cmpltpanel/next level button"), nav.Focused);
        Assert.True(nav.FocusVisible);
        f.Press(GameAction.MenuRight);
        Assert.Same(f.Button("pk_cmpltpanel/restart button"), nav.Focused);
        f.Press(GameAction.Confirm);
        Assert.Equal(1, restarts);
    }

    /// <summary>
    /// The driving canvas is not navigable, so neither a menu arrow nor Confirm may leave a button
    /// focused.
    /// </summary>
    [Fact]
    public void While_driving_the_arrow_keys_never_move_a_focus()
    {
        using var f = HudFixture.Start();
        f.Press(GameAction.MenuDown);
        f.Press(GameAction.Confirm);
        Assert.Null(f.App.Ui.Navigation.Focused);
        Assert.False(f.Parts.Canvas.Navigable);
    }
}
