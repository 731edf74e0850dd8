using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;
using CityBus.Game;
using CityBus.Game.Autopilot;
using CityBus.Game.Flow;
using CityBus.Game.Packages;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Props;

namespace CityBus.Tests.Autopilot;

/// <summary>
/// A small level for the driver: flat ground, a route north, right, then left, with a toll stand-in, a
/// crossing's stop line, a passenger stop and an arrival. The stand-ins hold and release the bus the way
/// the level's own handlers do (kinematic hold, a panel with a button), but with short waits.
/// </summary>
internal sealed class AutopilotFixture
{
    public const double Frame = 1 / 60.0;

    public static readonly Vector3 TollAt = new(0, 0, -40);
    public static readonly Vector3 CrossingAt = new(30, 0, -80);
    public static readonly Vector3 StopAt = new(60, 0, -110);
    public static readonly Vector3 ArrivalAt = new(60, 0, -170);

    public AutopilotFixture(bool toll = true, bool crossing = true, bool stop = true, bool arrival = true,
        AutopilotRoute? route = null, int coins = 200, bool realToll = false, AdFillMode? ads = null,
        AutopilotSettings? settings = null, Vector3[]? obstacles = null)
    {
        _settings = settings ?? AutopilotSettings.Default;
        _obstacles = obstacles ?? [];
        _realToll = realToll;
        Route = route ?? AutopilotRoute.Create(
        [
            new(new Vector3(0, 0, 0)),
            new(TollAt, toll ? RouteMarker.Toll : RouteMarker.None),
            new(new Vector3(0, 0, -80)),
            new(CrossingAt, crossing ? RouteMarker.Crossing : RouteMarker.None),
            new(new Vector3(60, 0, -80)),
            new(StopAt, stop ? RouteMarker.Stop : RouteMarker.None),
            new(ArrivalAt, arrival ? RouteMarker.Arrival : RouteMarker.None),
        ]);
        TestRun.Builder b = TestRun.Create().FrameSeconds(Frame).Stored((StoredKeys.Coins, coins))
            .ExtraScene("autopilot fixture", s => Build(s, toll, crossing, stop, arrival)).StartIn("autopilot fixture");
        if (ads is { } fill) b = b.Ads(fill, loadSeconds: 0.5).Pick(1);
        T = b.Start();
    }

    private readonly bool _realToll;
    private readonly AutopilotSettings _settings;
    private readonly Vector3[] _obstacles;

    public TestRun T { get; }

    /// <summary>The level's own toll booth handler, when the fixture uses it.</summary>
    public toool? Toll { get; private set; }
    public AutopilotRoute Route { get; }
    public VehicleController Bus { get; private set; } = null!;
    public RigidBody Body => Bus.Owner.GetComponent<RigidBody>()!;
    public Game.Autopilot.Autopilot Driver { get; private set; } = null!;
    public FixtureLevel Level { get; private set; } = null!;
    public SceneObject Green { get; private set; } = null!;

    private void Build(Scene s, bool toll, bool crossing, bool stop, bool arrival)
    {
        SceneObject ground = s.CreateObject("ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(500, 1, 500), Friction = 0.9f });
        Bus = VehicleController.Create(s, "bus", Vector3.Zero);
        Bus.Owner.Tag = Tags.Player;

        SceneObject canvas = s.CreateObject("hud");
        canvas.AddComponent(new UiCanvas());
        SceneObject Panel(string name)
        {
            SceneObject p = s.CreateObject(name, canvas);
            p.AddComponent(new UiPanel());
            p.SetActive(false);
            return p;
        }
        UiButton Button(string name, SceneObject parent, Action click)
        {
            SceneObject b = s.CreateObject(name, parent);
            return b.AddComponent(new UiButton { Label = name, OnClick = click });
        }

        Level = Bus.Owner.AddComponent(new FixtureLevel());
        Level.TollPanel = Panel("tool_panel");
        Level.Complete = Panel("pk_cmpltpanel");
        Level.Fail = Panel("pr_failpanel");
        UiButton start = Button("start", canvas, Level.StartBus);
        UiButton pay = Button("pay", Level.TollPanel, Level.Pay);
        UiButton? advert = null, yes = null;
        SceneObject? confirmation = null;
        if (_realToll)
        {
            // The level's own handler on the bus, its panels and buttons bound as the HUD binds them.
            confirmation = Panel("conformation_panel");
            SceneObject countdown = Panel("ad_loading_panel");
            Toll = Bus.Owner.AddComponent(new toool
            {
                tool_panel = Level.TollPanel,
                conformation_panel = confirmation,
                ad_loading_panel = countdown,
                ad_txt = s.CreateObject("ad_txt", countdown).AddComponent(new UiLabel()),
            });
            pay.OnClick = Toll.coin;
            advert = Button("advert", Level.TollPanel, Toll.conformmm);
            Button("no", confirmation, Toll.conformmm_no);
            yes = Button("yes", confirmation, Toll.rewrd);
            Level.RealToll = true;
        }
        UiButton door = Button("door", canvas, Level.Door);
        door.Interactable = false;
        Level.DoorButton = door;
        Level.StartButton = start.Owner;
        Bus.StartEngineByAction = false;

        void Trigger(string tag, Vector3 at, Vector3 size)
        {
            SceneObject t = s.CreateObject(tag);
            t.Tag = tag;
            t.Transform.LocalPosition = at + new Vector3(0, 1.5f, 0);
            t.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        }
        if (toll) Trigger(Tags.TollBooth, TollAt + new Vector3(0, 0, 4), new Vector3(6, 3, 1));
        if (stop) Trigger(Tags.PassengerStop, StopAt + new Vector3(0, 0, 4), new Vector3(6, 3, 1));
        if (arrival) Trigger(Tags.Arrive, ArrivalAt + new Vector3(0, 0, 6), new Vector3(8, 3, 2));
        foreach (Vector3 at in _obstacles)
        {
            // A bollard 1 m across, tagged as the parking level tags what costs a chance.
            SceneObject o = s.CreateObject("bollard");
            o.Tag = Tags.ParkingFail;
            o.Transform.LocalPosition = at + new Vector3(0, 0.6f, 0);
            o.AddComponent(new BoxCollider { Size = new Vector3(1, 1.2f, 1) });
        }
        Green = s.CreateObject("green light");
        Green.SetActive(!crossing);

        Driver = s.CreateObject("autopilot").AddComponent(new Game.Autopilot.Autopilot
        {
            Route = Route,
            Bus = Bus,
            Settings = _settings,
            Controls = new AutopilotControls
            {
                StartEngine = start,
                PayToll = pay,
                TollAdvert = advert,
                AdvertYes = yes,
                ConfirmationPanel = confirmation,
                Door = door,
                TollPanel = Level.TollPanel,
                CrossingGreen = crossing ? Green : null,
                PickComplete = Level.Complete,
                ParkingFail = Level.Fail,
            },
        });
    }

    public bool RunUntil(Func<bool> done, double seconds) => T.Host.RunUntil(done, seconds);

    /// <summary>Distance along the route from the bus to a point of it.</summary>
    public float AlongRouteTo(Vector3 point)
    {
        for (int i = 0; i < Route.Count; i++)
            if (Vector3.Distance(Route.Points[i].Position, point) < 0.01f) return Route.DistanceAt(i) - Driver.Follower!.Progress;
        throw new ArgumentException("not a route point", nameof(point));
    }
}

/// <summary>Stand-ins for the level's handlers on the bus: engine start, toll hold, passenger stop, arrival.</summary>
internal sealed class FixtureLevel : GameComponent
{
    public const double BoardingSeconds = 3;

    public SceneObject TollPanel = null!;
    public SceneObject Complete = null!;
    public SceneObject Fail = null!;
    public SceneObject StartButton = null!;
    public UiButton DoorButton = null!;
    public bool RealToll;
    public int Holds;
    public int Hits;
    private bool _atStop;

    private RigidBody Body => Owner.GetComponent<RigidBody>()!;

    public void StartBus()
    {
        StartButton.SetActive(false);
        StartSequence(After(2, () => Owner.GetComponent<VehicleController>()!.EngineRunning = true));
    }

    public void Pay()
    {
        int coins = Store.GetInt(StoredKeys.Coins);
        if (coins < 100) return;
        Store.SetInt(StoredKeys.Coins, coins - 100);
        TollPanel.SetActive(false);
        StartSequence(After(2, () => Body.IsKinematic = false));
    }

    public void Door()
    {
        if (!_atStop) return;
        _atStop = false;
        StartSequence(After(BoardingSeconds, () => Body.IsKinematic = false));
    }

    protected override void Collision(in Contact contact)
    {
        if (contact.OtherTag == Tags.ParkingFail) Hits++;
    }

    protected override void TriggerBegin(in Contact contact)
    {
        string tag = contact.OtherTag;
        if (tag == Tags.TollBooth && !RealToll)
        {
            contact.OtherObject.SetActive(false);
            Body.IsKinematic = true;
            Holds++;
            TollPanel.SetActive(true);
        }
        else if (tag == Tags.PassengerStop)
        {
            contact.OtherObject.SetActive(false);
            Body.IsKinematic = true;
            Holds++;
            DoorButton.Interactable = true;
            _atStop = true;
        }
        else if (tag == Tags.Arrive)
        {
            contact.OtherObject.SetActive(false);
            Body.IsKinematic = true;
            Holds++;
            StartSequence(After(1, () => Complete.SetActive(true)));
        }
    }

    private static IEnumerator<Wait> After(double seconds, Action then)
    {
        yield return Wait.GameSeconds(seconds);
        then();
    }
}
