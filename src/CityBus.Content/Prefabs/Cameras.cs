using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Preferences;
using CityBus.Engine.Rendering;

namespace CityBus.Content.Prefabs;

/// <summary>Follows a vehicle from behind and above, smoothly, looking a little ahead of it (real time, so it settles while paused).</summary>
public sealed class ChaseCamera : Component
{
    private bool _placed;

    public SceneObject? Target { get; set; }
    public float Distance { get; set; } = 15;
    public float Height { get; set; } = 5.5f;
    public float LookAhead { get; set; } = 5;
    public float Stiffness { get; set; } = 4;

    /// <summary>Snaps behind the target when the camera comes back (after the door or closing cameras).</summary>
    protected override void OnEnabled() => _placed = false;

    protected override void FrameTick()
    {
        if (Target is null) return;
        Transform bus = Target.Transform;
        Vector3 flatForward = new(bus.Forward.X, 0, bus.Forward.Z);
        flatForward = flatForward.LengthSquared() > 1e-4f ? Vector3.Normalize(flatForward) : -Vector3.UnitZ;
        PlayerPreferences prefs = App.Preferences();
        Vector3 want = bus.Position - flatForward * (Distance * prefs.CameraDistance) + Vector3.UnitY * (Height * prefs.CameraHeight);
        float k = _placed ? 1 - MathF.Exp(-Stiffness * App.Clock.UnscaledDeltaTime) : 1;
        _placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(bus.Position + Vector3.UnitY * 2 + flatForward * LookAhead);
    }
}

/// <summary>Puts its object at an offset from a target (in the target's axes) each time it is switched on, looking at the target.</summary>
public sealed class PlaceByTarget : Component
{
    public SceneObject? Target { get; set; }
    public Vector3 Offset { get; set; }
    public Vector3 LookOffset { get; set; } = new(0, 1.5f, 0);

    protected override void OnEnabled()
    {
        if (Target is null) return;
        Transform.Position = Target.Transform.TransformPoint(Offset);
        Transform.LookAt(Target.Transform.TransformPoint(LookOffset));
    }
}

/// <summary>Keeps its object's children shown exactly while another object is active.</summary>
public sealed class FollowActive : Component
{
    public SceneObject? Leader { get; set; }

    protected override void FrameTick()
    {
        if (Leader is null) return;
        bool on = Leader.ActiveInHierarchy;
        IReadOnlyList<SceneObject> kids = Owner.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].SetActive(on);
    }
}

/// <summary>Where the mirror view sits in the window.</summary>
public static class LevelViews
{
    /// <summary>The mirror view (`cam_cube`): a wide strip at the top centre.</summary>
    public static readonly ViewportRect Mirror = new(0.34f, 0.02f, 0.32f, 0.15f);
}
