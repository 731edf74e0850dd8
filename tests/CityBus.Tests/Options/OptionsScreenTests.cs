/*
 * Checks the shortest way through the options screen: the main menu's button opens it, Back closes
 * it, and the menu object is still active afterwards, with a few frames run first.
 */
using CityBus.Content.Desktop;
using CityBus.Engine.Input;
using CityBus.Engine.Preferences;
using CityBus.Tests.Menu;

namespace CityBus.Tests.Options;

public class OptionsScreenTests
{
    [Fact]
    public void The_menu_options_button_opens_the_screen_and_back_closes_it()
    {
        using var m = new MenuRun();
        m.Frames(3);
        m.Click("options");
        var options = m.App.GetService<OptionsScreen>();
        Assert.True(options.IsOpen);
        m.Key(GameAction.Back);
        Assert.False(options.IsOpen);
        // The menu is back in charge of the keys.
        Assert.True(m.Object("main menu").ActiveInHierarchy);
    }
}
