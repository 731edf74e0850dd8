using CityBus.Engine.Core;
using CityBus.Engine.Hosting;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Tests.Engine;

/// <summary>The focus hint's box: hidden with no hint from the moment it is enabled, not only from its first tick.</summary>
public class UiHintLabelTests
{
    [Fact]
    public void The_hint_box_is_hidden_before_its_first_frame_and_stays_hidden_with_no_hint()
    {
        using var app = CityBus.Game.CityBusRun.Create(new AppOptions { StrictErrors = true });
        UiPanel box = null!;
        UiLabel text = null!;
        app.Scenes.AddExtra(new SceneDefinition("hint", s =>
        {
            SceneObject canvas = s.CreateObject("canvas");
            canvas.AddComponent(new UiCanvas());
            SceneObject hint = s.CreateObject("hint", canvas);
            box = (UiPanel)hint.AddComponent(new UiPanel().Place(new(0.5f, 1), new(0.5f, 1), new(0, -112), new(640, 44)));
            text = s.CreateObject("hint text", hint).AddComponent(new UiLabel { Text = "stale" });
            hint.AddComponent(new UiHintLabel());
        }));
        app.Scenes.LoadNow("hint");
        // No frame has run: a window would draw this state first.
        Assert.Equal(0, box.Alpha);
        Assert.Equal("", text.Text);
        new HeadlessHost(app, 0.1).Frames(3);
        Assert.Equal(0, box.Alpha);
    }
}
