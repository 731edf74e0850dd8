using System.Numerics;
using CityBus.Content.Building;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;

namespace CityBus.Content.Prefabs;

/// <summary>The three aspects of a signal head, top to bottom.</summary>
public enum SignalAspect
{
    Red,
    Amber,
    Green,
}

/// <summary>
/// A traffic light on the pavement: a solid pole, a dark head with three dim lenses (static, merged
/// with the rest of the street), and one lit lens that moves to the aspect shown. The lit lens takes
/// one of three shared lamp materials, so every signal in the city draws in three batches however
/// many there are.
/// </summary>
public static class TrafficLight
{
    public const float HeadHeight = 3.1f;
    private const float LensSpacing = 0.36f;

    public sealed class Head
    {
        internal Head(SceneObject root, SceneObject lens, MeshRenderer renderer, Halo halo, Material[] lit)
        {
            Root = root;
            Lens = lens;
            _renderer = renderer;
            _halo = halo;
            _lit = lit;
        }

        private readonly MeshRenderer _renderer;
        private readonly Halo _halo;
        private readonly Material[] _lit;

        public SceneObject Root { get; }
        public SceneObject Lens { get; }
        public SignalAspect Aspect { get; private set; } = (SignalAspect)(-1);

        public void Show(SignalAspect aspect)
        {
            if (aspect == Aspect) return;
            Aspect = aspect;
            Lens.Transform.LocalPosition = LensAt(aspect) + new Vector3(0, 0, -0.02f);
            _renderer.Material = _lit[(int)aspect];
            _halo.Color = Glow[(int)aspect];
        }
    }

    private static readonly Color[] Glow = [new(255, 50, 36), new(255, 170, 40), new(60, 255, 110)];

    private static Vector3 LensAt(SignalAspect aspect) => new(0, HeadHeight + LensSpacing * (1 - (int)aspect), -0.16f);

    /// <summary>A signal standing at <paramref name="at"/>, its lenses facing <paramref name="facing"/> (the approaching traffic).</summary>
    public static Head Create(Scene scene, Palette palette, SceneObject parent, string name, Vector3 at, float facing)
    {
        SceneObject root = scene.CreateObject(name, parent);
        root.Transform.LocalPosition = at;
        // The head's lenses look along its local -z; a heading of 0 faces north.
        root.Transform.LocalRotation = Props.Heading(facing);
        SceneKit.Box(scene, "signal pole", new Vector3(0, (HeadHeight - 0.5f) / 2, 0), new Vector3(0.14f, HeadHeight - 0.5f, 0.14f), palette.DarkMetal, root);
        SceneKit.Box(scene, "signal head", new Vector3(0, HeadHeight, 0), new Vector3(0.42f, 1.16f, 0.28f), palette.DarkMetal, root);
        SceneKit.Box(scene, "signal backboard", new Vector3(0, HeadHeight, 0.16f), new Vector3(0.7f, 1.4f, 0.03f), palette.Plain("signal backboard", new Color(30, 30, 32)), root);
        foreach (SignalAspect a in new[] { SignalAspect.Red, SignalAspect.Amber, SignalAspect.Green })
        {
            SceneKit.Box(scene, "signal lens", LensAt(a), new Vector3(0.26f, 0.26f, 0.04f), palette.DimLamp, root);
            SceneKit.Box(scene, "signal visor", LensAt(a) + new Vector3(0, 0.15f, -0.08f), new Vector3(0.3f, 0.03f, 0.16f), palette.DarkMetal, root);
        }
        root.AddComponent(new BoxCollider { Size = new Vector3(0.2f, HeadHeight, 0.2f), Center = new Vector3(0, HeadHeight / 2, 0) });

        Material[] lit = [palette.RedLamp, palette.AmberLamp, palette.GreenLamp];
        SceneObject lens = SceneKit.Box(scene, "signal lamp", LensAt(SignalAspect.Red), new Vector3(0.26f, 0.26f, 0.04f), lit[0], root, isStatic: false);
        Halo halo = lens.AddComponent(new Halo { Size = 1.1f, Intensity = 0.8f });
        var head = new Head(root, lens, lens.GetComponent<MeshRenderer>()!, halo, lit);
        head.Show(SignalAspect.Red);
        return head;
    }
}
