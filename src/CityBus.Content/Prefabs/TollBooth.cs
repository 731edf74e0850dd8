using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Textures;
using CityBus.Engine.Animation;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.Prefabs;

/// <summary>
/// A toll plaza over one lane: booths on both sides under a canopy with a "TOLL" sign, and a striped
/// barrier arm pivoting at the right-hand booth. The barrier's animator lifts the arm; it is disabled
/// (closed) until the toll component enables it. The arm does not collide: the toll component holds
/// the bus by its body, so a bus let go while the arm is still rising is never caught on it.
/// </summary>
public static class TollBooth
{
    public const float LiftSeconds = 1.6f;

    public sealed record Parts(SceneObject Root, Animator Barrier, SceneObject Arm);

    /// <param name="at">Centre of the lane at the barrier.</param>
    /// <param name="heading">Direction of travel through the booth.</param>
    public static Parts Create(Scene scene, Palette palette, SceneObject? parent, string name, Vector3 at, float heading, float laneWidth = 7)
    {
        SceneObject root = scene.CreateObject(name, parent);
        root.Transform.LocalPosition = at;
        root.Transform.LocalRotation = Props.Heading(heading);
        float half = laneWidth / 2 + 1.3f;
        Material wall = palette.Plain("booth wall", new Color(235, 235, 228));
        Material trim = palette.Plain("booth trim", new Color(30, 90, 170));
        foreach (float side in new[] { -1f, 1f })
        {
            var c = new Vector3(side * half, 0, 1.5f);
            SceneObject booth = SceneKit.Box(scene, "booth", c + new Vector3(0, 1.35f, 0), new Vector3(2.2f, 2.7f, 3.2f), wall, root);
            booth.AddComponent(new Engine.Physics.BoxCollider());
            SceneKit.Box(scene, "booth window", c + new Vector3(-side * 1.11f, 1.7f, 0), new Vector3(0.02f, 1.0f, 2.4f), palette.Glass, root);
            SceneKit.Box(scene, "booth band", c + new Vector3(0, 2.6f, 0), new Vector3(2.25f, 0.2f, 3.25f), trim, root);
            SceneKit.Box(scene, "island", c + new Vector3(0, 0.1f, 0), new Vector3(2.8f, 0.2f, 9), palette.Stripes, root);
            SceneKit.Box(scene, "pillar", c + new Vector3(0, 3.4f, -3.5f), new Vector3(0.4f, 6.8f, 0.4f), palette.Concrete, root);
            SceneKit.Box(scene, "pillar", c + new Vector3(0, 3.4f, 6.5f), new Vector3(0.4f, 6.8f, 0.4f), palette.Concrete, root);
            // A lamp on each booth: red until the barrier lifts is the barrier's own colour; this one just marks the booth.
            SceneObject lamp = SceneKit.Box(scene, "booth lamp", c + new Vector3(-side * 0.6f, 2.95f, -1.6f), new Vector3(0.3f, 0.3f, 0.1f), palette.AmberLamp, root);
            lamp.AddComponent(new Halo { Color = new Color(255, 170, 40), Size = 1.0f, Intensity = 0.6f });
        }
        // Canopy with the sign facing oncoming traffic.
        SceneKit.Box(scene, "canopy", new Vector3(0, 7.0f, 1.5f), new Vector3(2 * half + 4, 0.5f, 11), palette.Plain("canopy", new Color(220, 222, 226)), root);
        SceneKit.Box(scene, "canopy band", new Vector3(0, 6.6f, 1.5f), new Vector3(2 * half + 4.1f, 0.3f, 11.1f), trim, root);
        Material sign = palette.Get("toll sign", () => new Material("toll sign", Color.White, SurfaceTextures.Sign("TOLL 100", new Color(30, 90, 170), Color.White, 3)) { Unlit = true });
        SceneKit.Box(scene, "toll sign", new Vector3(0, 7.0f, -4.06f), new Vector3(6, 1.0f, 0.05f), sign, root);

        // The arm hinges at the right booth's corner and lies across the lane; it lifts about its hinge.
        SceneObject pivot = scene.CreateObject("barrier", root);
        pivot.Transform.LocalPosition = new Vector3(half - 1.1f, 1.05f, -0.2f);
        SceneKit.Box(scene, "barrier post", new Vector3(half - 1.1f, 0.55f, -0.2f), new Vector3(0.3f, 1.1f, 0.3f), palette.DarkMetal, root);
        SceneObject arm = SceneKit.Box(scene, "barrier arm", new Vector3(-(laneWidth + 0.6f) / 2, 0, 0), new Vector3(laneWidth + 0.6f, 0.16f, 0.12f), palette.Stripes, pivot, isStatic: false);
        SceneObject tip = SceneKit.Box(scene, "barrier lamp", new Vector3(-laneWidth - 0.2f, 0.12f, 0), new Vector3(0.14f, 0.14f, 0.14f), palette.RedLamp, pivot, isStatic: false);
        tip.AddComponent(new Halo { Color = new Color(255, 50, 40), Size = 0.8f, Intensity = 0.7f });
        var animator = pivot.AddComponent(new Animator { Enabled = false });
        // Lifting turns the arm up about the lane's direction (the arm runs along -x from the hinge).
        animator.Rotate(pivot.Transform, Vector3.Zero, new Vector3(0, 0, -84), LiftSeconds);
        return new Parts(root, animator, arm);
    }
}
