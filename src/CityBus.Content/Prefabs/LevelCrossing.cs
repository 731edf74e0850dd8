using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Animation;
using CityBus.Engine.Audio;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.Prefabs;

/// <summary>
/// A level crossing: a planked crossing over the track, two half-barriers (one per lane, each on the
/// right of its approach) with animators that lift them, red and green signals on both posts, and a
/// train that runs along the track while it is active. The barriers do not collide.
/// </summary>
public static class LevelCrossing
{
    public const float LiftSeconds = 2f;

    public sealed record Parts(SceneObject Root, SceneObject Train, SceneObject TrainSound, SceneObject RedLight, SceneObject GreenLight, Animator Barrier1, Animator Barrier2);

    /// <param name="at">Where the road's centre meets the track.</param>
    /// <param name="roadHeading">Direction of the road (the track runs across it).</param>
    public static Parts Create(Scene scene, Palette palette, SceneObject? parent, Vector3 at, float roadHeading, float roadWidth,
        float trackHalfLength, float trainSpeed, SoundClip? trainClip, SoundClip? bellClip = null)
    {
        SceneObject root = scene.CreateObject("level crossing", parent);
        root.Transform.LocalPosition = at;
        root.Transform.LocalRotation = Props.Heading(roadHeading);
        float hw = roadWidth / 2;
        // Local axes: the road runs along z (travel towards -z), the track along x.
        SceneKit.Box(scene, "crossing deck", new Vector3(0, 0.03f, 0), new Vector3(roadWidth + 2, 0.05f, 4.2f), palette.Plain("crossing deck", new Color(80, 78, 76)), root);
        Material white = palette.LineWhite;
        foreach (float z in new[] { 6.5f, -6.5f })
            SceneKit.Box(scene, "stop line", new Vector3(z > 0 ? hw / 2 : -hw / 2, 0.022f, z), new Vector3(hw - 0.5f, 0.01f, 0.5f), white, root);

        SceneObject red = scene.CreateObject("red_light", root);
        SceneObject green = scene.CreateObject("green_light", root);
        Animator b1 = Barrier(scene, palette, root, red, green, "barrier 1", new Vector3(hw + 0.8f, 0, 4.5f), left: false, hw);
        Animator b2 = Barrier(scene, palette, root, red, green, "barrier 2", new Vector3(-hw - 0.8f, 0, -4.5f), left: true, hw);
        red.AddComponent(new Flasher { Period = 1.0f });
        green.SetActive(false);

        // Warning signs on the approaches.
        foreach (float side in new[] { 1f, -1f })
        {
            var c = new Vector3(side * (hw + 1.2f), 0, side * 40);
            SceneKit.Box(scene, "sign post", c + new Vector3(0, 1.2f, 0), new Vector3(0.1f, 2.4f, 0.1f), palette.DarkMetal, root);
            SceneObject cross = SceneKit.Box(scene, "crossbuck", c + new Vector3(0, 2.5f, 0), new Vector3(1.6f, 0.25f, 0.05f), palette.Stripes, root);
            cross.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathUtil.Rad(35));
            SceneObject cross2 = SceneKit.Box(scene, "crossbuck", c + new Vector3(0, 2.5f, 0.01f), new Vector3(1.6f, 0.25f, 0.05f), palette.Stripes, root);
            cross2.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathUtil.Rad(-35));
        }

        SceneObject train = TrainModel(scene, palette, root);
        train.AddComponent(new TrainRun { HalfLength = trackHalfLength, Speed = trainSpeed });
        SceneObject sound = scene.CreateObject("t_sound", root);
        sound.AddComponent(new SoundSource { Clip = trainClip, Loop = true, PlayWhileActive = true, Volume = 0.9f });
        if (bellClip is not null) sound.AddComponent(new SoundSource { Clip = bellClip, Loop = true, PlayWhileActive = true, Volume = 0.5f });
        sound.SetActive(false);
        train.SetActive(false);
        return new Parts(root, train, sound, red, green, b1, b2);
    }

    private static Animator Barrier(Scene scene, Palette palette, SceneObject root, SceneObject red, SceneObject green, string name, Vector3 post, bool left, float halfRoad)
    {
        SceneKit.Box(scene, "barrier post", post + new Vector3(0, 1.6f, 0), new Vector3(0.22f, 3.2f, 0.22f), palette.DarkMetal, root);
        SceneKit.Box(scene, "barrier housing", post + new Vector3(0, 0.6f, 0), new Vector3(0.5f, 1.2f, 0.5f), palette.Plain("housing", new Color(220, 220, 220)), root);
        // Signal heads on the post, facing the approach.
        float face = left ? -0.2f : 0.2f;
        for (int i = 0; i < 2; i++)
        {
            float dx = i == 0 ? -0.25f : 0.25f;
            SceneObject r = SceneKit.Box(scene, "red lamp", post + new Vector3(dx, 2.7f, face), new Vector3(0.3f, 0.3f, 0.08f), palette.RedLamp, red, isStatic: false);
            r.AddComponent(new Halo { Color = new Color(255, 40, 30), Size = 1.2f, Intensity = 0.9f });
            SceneObject g = SceneKit.Box(scene, "green lamp", post + new Vector3(dx, 2.3f, face), new Vector3(0.3f, 0.3f, 0.08f), palette.GreenLamp, green, isStatic: false);
            g.AddComponent(new Halo { Color = new Color(40, 255, 90), Size = 1.2f, Intensity = 0.8f });
            SceneKit.Box(scene, "dark lamp", post + new Vector3(dx, 2.7f, face * 0.9f), new Vector3(0.32f, 0.32f, 0.06f), palette.DimLamp, root);
            SceneKit.Box(scene, "dark lamp", post + new Vector3(dx, 2.3f, face * 0.9f), new Vector3(0.32f, 0.32f, 0.06f), palette.DimLamp, root);
        }
        SceneObject pivot = scene.CreateObject(name, root);
        pivot.Transform.LocalPosition = post + new Vector3(0, 1.0f, 0);
        float dir = left ? 1 : -1;
        float len = halfRoad + 0.4f;
        SceneKit.Box(scene, "arm", new Vector3(dir * len / 2, 0, 0), new Vector3(len, 0.14f, 0.1f), palette.Stripes, pivot, isStatic: false);
        SceneObject tip = SceneKit.Box(scene, "arm lamp", new Vector3(dir * (len - 0.2f), 0.1f, 0), new Vector3(0.12f, 0.12f, 0.12f), palette.RedLamp, pivot, isStatic: false);
        tip.AddComponent(new Halo { Color = new Color(255, 50, 40), Size = 0.7f, Intensity = 0.7f });
        var animator = pivot.AddComponent(new Animator { Enabled = false });
        animator.Rotate(pivot.Transform, Vector3.Zero, new Vector3(0, 0, left ? 85 : -85), LiftSeconds);
        return animator;
    }

    /// <summary>A locomotive and three coaches along local x, centred on the origin.</summary>
    private static SceneObject TrainModel(Scene scene, Palette palette, SceneObject root)
    {
        SceneObject train = scene.CreateObject("traain", root);
        Material body = palette.Plain("train body", new Color(200, 30, 36));
        Material coach = palette.Plain("coach body", new Color(226, 226, 220));
        Material band = palette.Plain("coach band", new Color(30, 60, 140));
        const float car = 20, gap = 1.2f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i - 1.5f) * (car + gap);
            Material m = i == 0 ? body : coach;
            SceneKit.Box(scene, "carriage", new Vector3(x, 2.3f, 0), new Vector3(car, 3.2f, 3.0f), m, train, isStatic: false);
            SceneKit.Box(scene, "carriage windows", new Vector3(x, 2.9f, 0), new Vector3(car - 2, 0.9f, 3.04f), palette.Glass, train, isStatic: false);
            SceneKit.Box(scene, "carriage band", new Vector3(x, 1.7f, 0), new Vector3(car, 0.3f, 3.04f), band, train, isStatic: false);
            SceneKit.Box(scene, "bogies", new Vector3(x, 0.5f, 0), new Vector3(car - 4, 0.8f, 2.4f), palette.DarkMetal, train, isStatic: false);
        }
        float front = -1.5f * (car + gap) - car / 2;
        SceneObject lamp = SceneKit.Box(scene, "train lamp", new Vector3(front - 0.02f, 1.4f, 0), new Vector3(0.05f, 0.3f, 1.8f), palette.LampGlow, train, isStatic: false);
        lamp.AddComponent(new Halo { Color = new Color(255, 245, 210), Size = 2.0f, Intensity = 0.9f });
        return train;
    }
}

/// <summary>
/// Runs the train along its track (the parent's x axis) while it is active: from one end at each
/// activation, at a steady speed in game time, so it crosses the road about half-way through its run.
/// </summary>
public sealed class TrainRun : Component
{
    private float _x;

    public float HalfLength { get; set; } = 260;
    public float Speed { get; set; } = 24;

    /// <summary>Where along the track the train is, metres from the crossing (negative: still coming).</summary>
    public float Along => _x;

    protected override void OnEnabled()
    {
        _x = -HalfLength;
        Place();
    }

    protected override void FrameTick()
    {
        if (_x >= HalfLength) return;
        _x = MathF.Min(HalfLength, _x + Speed * App.Clock.DeltaTime);
        Place();
    }

    // The locomotive is the carriage at -x and leads: the train runs from +x to -x.
    private void Place() => Transform.LocalPosition = new Vector3(-_x, 0, 0);
}

/// <summary>
/// Flashes the children of its object in turn (crossing lights), in game time, by switching their
/// renderers and halos rather than the objects, so the scene's structure stays as it is.
/// </summary>
public sealed class Flasher : Component
{
    private LampSwitch[] _lamps = [];
    private float _t;
    private int _shown = -1;

    public float Period { get; set; } = 1;

    protected override void OnEnabled()
    {
        if (_lamps.Length != Owner.Children.Count)
        {
            _lamps = new LampSwitch[Owner.Children.Count];
            for (int i = 0; i < _lamps.Length; i++)
            {
                _lamps[i] = new LampSwitch();
                _lamps[i].Gather(Owner.Children[i]);
            }
        }
        _shown = -1;
    }

    protected override void FrameTick()
    {
        _t = (_t + App.Clock.DeltaTime) % Period;
        int half = _t < Period / 2 ? 0 : 1;
        if (half == _shown) return;
        _shown = half;
        for (int i = 0; i < _lamps.Length; i++) _lamps[i].Set(i % 2 == half);
    }
}
