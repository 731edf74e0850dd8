using System.Globalization;
using System.Numerics;
using CityBus.Engine.Input;
using CityBus.Engine.Physics;
using CityBus.Engine.Core;
using CityBus.Engine.UI;
using CityBus.Game.Flow;
using CityBus.Game.Packages;
using CityBus.Game.Packages.Ads;
using CityBus.Game.Platform;

namespace CityBus.Game.Autopilot;

public enum AutopilotOutcome
{
    Running,

    /// <summary>The level's completion panel is showing.</summary>
    Completed,

    /// <summary>The level's failure panel is showing.</summary>
    Failed,
}

/// <summary>
/// The built-in driver. It plays a level the way a player does: it holds the named driving actions
/// (throttle, brake, steering, gears) and presses the on-screen buttons (engine start, toll, advert, door),
/// all through the game's input, so that a recorded autopilot run plays back without it. It watches what a player would see (panels, the crossing's signal, the bus being held). It follows
/// the level's route with a <see cref="RouteFollower"/> on the real vehicle physics.
/// </summary>
public sealed class Autopilot : GameComponent
{
    private const int TollPrice = 100;
    private const int MaxAdvertTries = 5;
    // A player waits for the barriers to finish lifting before driving on.
    private const double BarrierLiftSeconds = 2.2;
    // Without a train in sight this long at a closed crossing, the crossing's trigger is not ahead: drive on.
    private const double CrossingGiveUpSeconds = 8;

    private RouteFollower? _follower;
    private RigidBody? _body;
    private LocalAdNetwork? _ads;
    private Func<int, bool>? _crossingClosed;

    private bool _engineAsked, _engineLogged, _lightsChecked;
    // Below this ambient light (dusk and night levels) a driver drives with the headlights on.
    private const float DarkAmbient = 1f;
    private bool _wasHeld;
    private HoldKind _hold;
    private bool _tollPaid;
    private int _advertTries;
    private double _advertAskedAt = double.NegativeInfinity;
    private bool _advertConfirmed, _advertClosed;
    private bool _doorPressed;
    private double _greenSince = double.NaN;
    private double _stopLineSince = double.NaN;
    private bool _crossingGivenUp, _crossingLogged, _trainSeen;
    private GameAction? _keyDown;
    private long _keyFrame = -10;
    private bool _engineKeyWanted;
    private double _standStillUntil = double.NegativeInfinity;
    private int _stopsBoarded;
    private bool _endLogged;

    // The end's trigger holds the bus within this distance of the route's last point.
    private const float EndReach = 25;

    private enum HoldKind { None, Toll, Stop, End, Other }

    /// <summary>The route to drive; handed over by the level's content.</summary>
    public AutopilotRoute? Route { get; set; }

    /// <summary>The bus to drive (its vehicle controller).</summary>
    public VehicleController? Bus { get; set; }

    public AutopilotControls Controls { get; set; } = new();

    public AutopilotSettings Settings { get; set; } = AutopilotSettings.Default;

    public AutopilotOutcome Outcome { get; private set; }

    /// <summary>Raised once, when the level's completion or failure panel shows.</summary>
    public event Action<AutopilotOutcome>? Finished;

    /// <summary>The tracker (tests read its errors).</summary>
    public RouteFollower? Follower => _follower;

    /// <summary>Milestones reached so far, in order ("engine started", "toll paid", ...).</summary>
    public IReadOnlyList<string> Milestones => _milestones;

    private readonly List<string> _milestones = new();

    protected override void SceneStart()
    {
        if (Bus is null || Route is null)
        {
            App.Log.Error("Autopilot: no bus or no route to drive; it does nothing.");
            Enabled = false;
            return;
        }
        _body = Bus.Owner.GetComponent<RigidBody>();
        _ads = App.TryGetService<LocalAdNetwork>();
        _crossingClosed = CrossingClosed;
        _follower = new RouteFollower(Route, Bus.Tuning, Settings, _crossingClosed);
        App.Log.Info($"Autopilot: driving a route of {Route.Count} points, {Route.Length:0} m in {Route.LegCount} leg(s).");
    }

    protected override void OnDisabled() => ReleaseInputs();

    // ---- watching and clicking, every frame (also while the game is frozen) ----

    protected override void FrameTick()
    {
        if (Outcome != AutopilotOutcome.Running || _follower is null || Bus is null) return;
        if (CheckEnd()) return;
        WatchCrossing();

        if (!Bus.EngineRunning)
        {
            StartEngine();
            return;
        }
        if (!_engineLogged)
        {
            _engineLogged = true;
            Milestone("engine started");
        }
        if (!_lightsChecked) SwitchOnLights();

        bool held = _body is { IsKinematic: true };
        if (held) Held();
        else if (_wasHeld) Released();
        _wasHeld = held;
    }

    private void StartEngine()
    {
        if (App.Clock.TimeScale <= 0) return;
        UiButton? button = Controls.StartEngine;
        if (button is not null)
        {
            if (!_engineAsked && AutopilotControls.Usable(button))
            {
                _engineAsked = true;
                App.Input.PressButton(button);
            }
            return;
        }
        // Without a start button the engine key is the way (pressed from the physics step, see PressKey).
        _engineKeyWanted = !_engineAsked;
    }

    private void SwitchOnLights()
    {
        if (App.Clock.TimeScale <= 0) return;
        _lightsChecked = true;
        if (Scene.RenderSettings.AmbientIntensity >= DarkAmbient || Store.GetInt(StoredKeys.ControlHeadlights) != 0) return;
        if (!AutopilotControls.Usable(Controls.Lights)) return;
        Controls.Lights!.Click();
        App.Log.Info("Autopilot: headlights on (a dark level).");
    }

    private void Held()
    {
        if (_hold == HoldKind.None)
        {
            _hold = AutopilotControls.Shown(Controls.TollPanel) ? HoldKind.Toll
                : NearMarker(RouteMarker.Stop, 30) && _stopsBoarded < CountMarkers(RouteMarker.Stop) ? HoldKind.Stop
                : _follower!.OnLastLeg && _follower.RemainingDistance < EndReach ? HoldKind.End
                : HoldKind.Other;
            if (_hold == HoldKind.Toll)
            {
                _tollPaid = _advertConfirmed = _advertClosed = false;
                _advertTries = 0;
            }
            if (_hold == HoldKind.End && !_endLogged)
            {
                _endLogged = true;
                Milestone(Route!.Points[^1].Marker == RouteMarker.Bay ? "parked" : "arrived");
            }
        }
        // The toll panel may come up after the hold (a reward already waiting releases at once instead).
        if (_hold != HoldKind.Toll && AutopilotControls.Shown(Controls.TollPanel)) _hold = HoldKind.Toll;

        switch (_hold)
        {
            case HoldKind.Toll: PayTheToll(); break;
            case HoldKind.Stop: OpenTheDoor(); break;
        }
    }

    private void Released()
    {
        switch (_hold)
        {
            case HoldKind.Stop when _doorPressed:
                _stopsBoarded++;
                Milestone("passengers boarded");
                break;
            case HoldKind.Toll:
                // The barrier starts lifting as the bus is released: let it clear the lane first.
                _standStillUntil = App.Clock.GameTime + BarrierLiftSeconds;
                break;
        }
        _hold = HoldKind.None;
        _doorPressed = false;
        _follower?.Relocate();
    }

    private void PayTheToll()
    {
        if (_tollPaid || _advertClosed) return;
        int coins = Store.GetInt(StoredKeys.Coins);
        if (coins >= TollPrice && AutopilotControls.Usable(Controls.PayToll))
        {
            App.Input.PressButton(Controls.PayToll!);
            _tollPaid = true;
            Milestone($"toll paid with coins ({coins} before)");
            return;
        }

        // No coins: the advert. Watch it to the end, then close it as a player would.
        if (_ads?.FullWindowAdvert is LocalRewarded rewarded)
        {
            if (rewarded.RewardEarned && AutopilotControls.Usable(_ads.Views.FullWindow.CloseButton))
            {
                App.Input.PressButton(_ads.Views.FullWindow.CloseButton);
                _advertClosed = true;
                Milestone("toll advert watched");
            }
            return;
        }
        double now = App.Clock.RealTime;
        if (_advertConfirmed && now - _advertAskedAt < 8) return; // the countdown runs, then the advert
        if (AutopilotControls.Shown(Controls.ConfirmationPanel) && AutopilotControls.Usable(Controls.AdvertYes) && !_advertConfirmed)
        {
            App.Input.PressButton(Controls.AdvertYes!);
            _advertConfirmed = true;
            _advertAskedAt = now;
            return;
        }
        if (_advertTries >= MaxAdvertTries)
        {
            if (_advertTries++ == MaxAdvertTries) App.Log.Warning($"Autopilot: {coins} coins and no advert after {MaxAdvertTries} tries; held at the toll.");
            return;
        }
        if (AutopilotControls.Usable(Controls.TollAdvert) && !AutopilotControls.Shown(Controls.ConfirmationPanel))
        {
            if (_advertConfirmed) App.Log.Info("Autopilot: the toll advert did not come; asking again.");
            App.Input.PressButton(Controls.TollAdvert!);
            _advertTries++;
            _advertConfirmed = false;
        }
    }

    private void OpenTheDoor()
    {
        if (_doorPressed || !AutopilotControls.Usable(Controls.Door)) return;
        App.Input.PressButton(Controls.Door!);
        _doorPressed = true;
        Milestone("door opened at the stop");
    }

    private bool CheckEnd()
    {
        AutopilotOutcome outcome =
            AutopilotControls.Shown(Controls.PickComplete) || AutopilotControls.Shown(Controls.ParkingComplete) ? AutopilotOutcome.Completed
            : AutopilotControls.Shown(Controls.ParkingFail) ? AutopilotOutcome.Failed
            : AutopilotOutcome.Running;
        if (outcome == AutopilotOutcome.Running) return false;
        Outcome = outcome;
        ReleaseInputs();
        Milestone(outcome == AutopilotOutcome.Completed ? "level complete" : "level failed");
        Finished?.Invoke(outcome);
        return true;
    }

    // ---- the crossing ----

    private void WatchCrossing()
    {
        if (Controls.CrossingGreen is null) return;
        bool green = Controls.CrossingGreen.ActiveInHierarchy;
        _trainSeen |= green || AutopilotControls.Shown(Controls.Train);
        if (green && double.IsNaN(_greenSince)) _greenSince = App.Clock.GameTime;
        if (!green) _greenSince = double.NaN;
    }

    private bool CrossingClosed(int point)
    {
        _ = point;
        if (Controls.CrossingGreen is null || _crossingGivenUp) return false;
        bool open = !double.IsNaN(_greenSince) && App.Clock.GameTime - _greenSince >= BarrierLiftSeconds;
        if (open && !_crossingLogged)
        {
            _crossingLogged = true;
            Milestone("crossing cleared");
        }
        return !open;
    }

    private void WaitingAtCrossing()
    {
        double now = App.Clock.GameTime;
        if (double.IsNaN(_stopLineSince)) _stopLineSince = now;
        // Once the train has shown, the crossing is working: wait for its green, however long.
        _trainSeen |= AutopilotControls.Shown(Controls.Train) || AutopilotControls.Shown(Controls.CrossingGreen);
        if (!_trainSeen && now - _stopLineSince > CrossingGiveUpSeconds)
        {
            _crossingGivenUp = true;
            App.Log.Warning("Autopilot: no train came at the crossing; driving on.");
        }
    }

    // ---- driving, every physics step ----

    protected override void PhysicsTick()
    {
        if (Outcome != AutopilotOutcome.Running || _follower is null || Bus is null) return;
        ReleaseKey();
        if (_engineKeyWanted && !Bus.EngineRunning && PressKey(GameAction.StartEngine))
        {
            _engineKeyWanted = false;
            _engineAsked = true;
        }
        ShiftGear();
        var pose = new BusPose(Bus.Transform.Position, Bus.Transform.Forward, Bus.SignedSpeed / 3.6f);
        DriveCommand cmd = _follower.Update(pose);
        if (!Bus.EngineRunning || _body is { IsKinematic: true })
        {
            Apply(0, 1, 0);
            return;
        }
        _follower.SpeedCap = TrafficCap(pose);
        if (App.Clock.GameTime < _standStillUntil)
        {
            Apply(0, 1, cmd.Steer);
            return;
        }
        if (cmd.WaitingAtStopLine) WaitingAtCrossing();
        else _stopLineSince = double.NaN;

        if (GearWanted(cmd) != Bus.GearDirection)
        {
            Apply(0, 1, cmd.Steer);
            return;
        }
        if (cmd.AtLegEnd && !_follower.OnLastLeg)
        {
            _follower.NextLeg();
            Milestone(_follower.Route.Leg(_follower.Leg).Reverse ? "reversing" : "driving forward");
        }
        Apply(cmd.Throttle, cmd.Brake, cmd.Steer);
    }


    // ---- traffic ahead ----

    private const float SenseHeight = 1.0f;
    private const float SenseStep = 3f;
    private const float KeepGap = 3.5f;
    // Cones and the like are pushed aside; cars, the train and anything heavier are waited for.
    private const float HeavyMass = 300;
    private const double BlockedGiveUpSeconds = 20;
    private double _blockedSince = double.NaN;
    private double _ignoreTrafficUntil = double.NegativeInfinity;

    /// <summary>
    /// The speed that keeps a gap to a vehicle on the route ahead, from short rays along the route's
    /// next metres at the bus's corners and middle. Buildings and kerbs (no rigid body) are not traffic.
    /// </summary>
    private float TrafficCap(in BusPose pose)
    {
        if (_follower is null || Bus is null) return float.PositiveInfinity;
        PhysicsWorld world = PhysicsWorld.Of(Scene);
        double now = App.Clock.GameTime;
        if (now < _ignoreTrafficUntil) return float.PositiveInfinity;
        bool reverse = _follower.Route.Leg(_follower.Leg).Reverse;
        float speed = MathF.Abs(pose.SignedSpeed);
        float range = Math.Clamp(speed * speed / (2 * Settings.Deceleration) + KeepGap + 4, 8, 36);
        Vector3 fwd = pose.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return float.PositiveInfinity;
        fwd = Vector3.Normalize(fwd);
        Vector3 travel = reverse ? -fwd : fwd;
        float halfLength = Bus.Tuning.BodySize.Z / 2;
        float halfWidth = Bus.Tuning.BodySize.X / 2 - 0.3f;
        Vector3 up = new(0, SenseHeight, 0);
        Vector3 bumper = pose.Position + travel * (halfLength + 0.2f) + up;

        float nearest = float.PositiveInfinity;
        SceneObject? blocker = null;
        Vector3 from = bumper;
        for (float along = SenseStep; along <= range + 1e-3f; along += SenseStep)
        {
            Vector3 to = _follower.PointAhead(along + halfLength) + up;
            Vector3 seg = to - from;
            float len = seg.Length();
            if (len < 0.1f) continue;
            Vector3 dir = seg / len;
            Vector3 lateral = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            for (int k = -1; k <= 1; k++)
            {
                Vector3 o = from + lateral * (k * halfWidth);
                if (world.Raycast(o, dir, len, out RaycastHit hit, ignore: Bus.Owner) && IsTraffic(hit)
                    && along - SenseStep + hit.Distance < nearest)
                {
                    nearest = along - SenseStep + hit.Distance;
                    blocker = hit.Object;
                }
            }
            if (nearest < float.PositiveInfinity) break;
            from = to;
        }
        if (float.IsPositiveInfinity(nearest))
        {
            _blockedSince = double.NaN;
            return float.PositiveInfinity;
        }
        if (speed < 0.2f)
        {
            if (double.IsNaN(_blockedSince)) _blockedSince = now;
            else if (now - _blockedSince > BlockedGiveUpSeconds)
            {
                // Something has stood in the way for long: edge on past it as a driver would.
                Vector3 b = pose.Position, t = blocker?.Transform.Position ?? default;
                App.Log.Warning($"Autopilot: blocked for {BlockedGiveUpSeconds:0} s by traffic ({blocker?.Name} at ({t.X:0.0}, {t.Z:0.0}), "
                    + $"the bus at ({b.X:0.0}, {b.Z:0.0}), game time {now:0} s); driving on slowly.");
                _ignoreTrafficUntil = now + 6;
                _blockedSince = double.NaN;
            }
        }
        else _blockedSince = double.NaN;
        float gap = MathF.Max(0, nearest - KeepGap);
        return MathF.Sqrt(2 * Settings.Deceleration * gap);
    }

    private static bool IsTraffic(in RaycastHit hit) =>
        hit.Body is { } body && (body.Kind == BodyKind.Kinematic || body.Mass >= HeavyMass);

    private static int GearWanted(in DriveCommand cmd) => cmd.Reverse ? GearDirections.Reverse : GearDirections.Forward;

    private void ShiftGear()
    {
        if (Bus is null || _follower is null || !Bus.EngineRunning) return;
        int want = _follower.Route.Leg(_follower.Leg).Reverse ? GearDirections.Reverse : GearDirections.Forward;
        // Gears change at a standstill, as a careful driver does.
        if (Bus.GearDirection == want || MathF.Abs(Bus.SignedSpeed) > 1f || _body is { IsKinematic: true }) return;
        PressKey(want > Bus.GearDirection ? GameAction.GearDown : GameAction.GearUp);
    }

    // A key press as the cab's keys see it: down in one frame, up in the next, a frame's pause before the
    // next press. Pressed from the physics step, which runs before the frame ticks that read the keys.
    private bool PressKey(GameAction key)
    {
        long frame = App.Clock.FrameCount;
        if (_keyDown is not null || frame < _keyFrame + 2) return false;
        App.Input.SetScripted(key, 1);
        _keyDown = key;
        _keyFrame = frame;
        return true;
    }

    private void ReleaseKey()
    {
        if (_keyDown is not { } key || App.Clock.FrameCount <= _keyFrame) return;
        App.Input.SetScripted(key, 0);
        _keyDown = null;
    }

    private void Apply(float throttle, float brake, float steer)
    {
        InputState input = App.Input;
        input.SetScripted(GameAction.Throttle, throttle);
        input.SetScripted(GameAction.Brake, brake);
        input.SetScripted(GameAction.SteerLeft, MathF.Max(0, -steer));
        input.SetScripted(GameAction.SteerRight, MathF.Max(0, steer));
    }

    private void ReleaseInputs()
    {
        InputState input = App.Input;
        input.SetScripted(GameAction.Throttle, 0);
        input.SetScripted(GameAction.Brake, 0);
        input.SetScripted(GameAction.SteerLeft, 0);
        input.SetScripted(GameAction.SteerRight, 0);
        input.SetScripted(GameAction.GearUp, 0);
        input.SetScripted(GameAction.GearDown, 0);
        input.SetScripted(GameAction.StartEngine, 0);
    }

    // ---- route helpers ----

    private bool NearMarker(RouteMarker marker, float metres)
    {
        if (_follower is null) return false;
        IReadOnlyList<RoutePoint> pts = _follower.Route.Points;
        for (int i = 0; i < pts.Count; i++)
            if (pts[i].Marker == marker && MathF.Abs(_follower.Route.DistanceAt(i) - _follower.Progress) <= metres) return true;
        return false;
    }

    private int CountMarkers(RouteMarker marker)
    {
        int n = 0;
        if (_follower is null) return 0;
        foreach (RoutePoint p in _follower.Route.Points) if (p.Marker == marker) n++;
        return n;
    }

    private void Milestone(string what)
    {
        _milestones.Add(what);
        App.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Autopilot: {what} (game time {App.Clock.GameTime:0.0} s, real time {App.Clock.RealTime:0.0} s)."));
    }
}
