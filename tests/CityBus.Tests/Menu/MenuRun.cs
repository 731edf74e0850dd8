using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Input;
using CityBus.Engine.Storage;
using CityBus.Engine.UI;
using CityBus.Game.Menu;
using CityBus.Game.Packages.Ads;
using CityBus.Tests.Ads;

namespace CityBus.Tests.Menu;

/// <summary>
/// The game's real menu scene in a headless run: the ad service kept as the consent scene leaves it, the
/// house network with chosen fill, the game's level scene (a stand-in where a build has none), and helpers that press the menu's buttons
/// by name as a player would (pointer or keyboard).
/// </summary>
public sealed class MenuRun : IDisposable
{
    public const string LevelStandIn = "gameplay";

    public MenuRun(ISettingsStore? store = null, AdFillMode fill = AdFillMode.Fill, double loadSeconds = 0,
        Action<CityBus.Game.Flow.SharedState>? state = null, double frameSeconds = 0.1, bool start = true)
    {
        Log = new ListLogger();
        TestRun.Builder b = TestRun.Create()
            .GameScenes("mainmanu")
            .Ads(fill, loadSeconds)
            .Log(Log)
            .FrameSeconds(frameSeconds)
            .ExtraScene(LevelStandIn, s => s.CreateObject("level stand-in"))
            .Setup(app => app.AddService<CityBus.Game.Platform.IWebPageOpener>(Pages));
        if (!start) b.StartNowhere();
        if (store is not null) b.Store(store);
        if (state is not null) b.State(state);
        Run = b.Start();
    }

    public TestRun Run { get; }
    public ListLogger Log { get; }
    public RecordingPages Pages { get; } = new();
    public App App => Run.App;
    public LocalAdNetwork Network => Run.Network!;
    public ISettingsStore Store => Run.Store;
    public CityBus.Game.Flow.MainmanuValues State => Run.Menu;

    public mainmanu Menu => Run.Scene.FindComponent<mainmanu>() ?? throw new InvalidOperationException($"No menu in '{Run.Scene.Name}'.");

    public SceneObject Object(string name) => Run.Scene.Find(name) ?? App.Scenes.Kept.Find(name) ?? throw new InvalidOperationException($"No object '{name}' in '{Run.Scene.Name}'.");

    public UiButton Button(string name) => Object(name).GetComponent<UiButton>() ?? throw new InvalidOperationException($"'{name}' is not a button.");

    public void Frame() => Run.Frame();

    public void Frames(int n) => Run.Frames(n);

    /// <summary>Presses and releases the pointer over a button's centre, a frame each, like a mouse click.</summary>
    public void Click(string name)
    {
        UiButton b = Button(name);
        Assert.True(App.Ui.TryGetRect(b, out UiRect r), $"'{name}' is not on screen.");
        App.Input.PointerPosition = App.Ui.ReferenceToScreen(r.Center);
        App.Input.PointerDown = true;
        Frame();
        App.Input.PointerDown = false;
        Frame();
    }

    /// <summary>Holds a key's action for one frame, lets it go the next, and lets the new screen settle a frame.</summary>
    public void Key(GameAction action)
    {
        App.Input.SetScripted(action, 1);
        Frame();
        App.Input.SetScripted(action, 0);
        Frame();
        Frame();
    }

    public UiButton? Focused => App.Ui.Navigation.Focused;

    /// <summary>Which of the menu's screens show now.</summary>
    public string Screens()
    {
        mainmanu m = Menu;
        var shown = new List<string>();
        void Add(SceneObject? o, string n) { if (o is { ActiveSelf: true }) shown.Add(n); }
        Add(m.mainmnau_panel, "main");
        Add(m.exit_panel, "exit");
        Add(m.bus_panel, "garage");
        Add(m.mode_panel, "mode");
        Add(m.pick_level, "pick");
        Add(m.parking_level, "parking");
        Add(m.loading_panel, "loading");
        Add(m.ad_loading_panel, "countdown");
        Add(m.reward_panel, "offer");
        return string.Join(",", shown);
    }

    public void Dispose() => Run.Dispose();
}

/// <summary>Records the pages the menu asks to open instead of opening them.</summary>
public sealed class RecordingPages : CityBus.Game.Platform.IWebPageOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
