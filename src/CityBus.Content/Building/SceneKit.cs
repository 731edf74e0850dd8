/*
 * Shortcuts that each create one scene object, set it up and attach a single component, so content
 * code need not repeat those steps. The world helpers set the transform and then add a renderer,
 * camera or light. The UI helpers go through one generic method that attaches the element, then
 * place it in its parent's rectangle. No state is kept here: whatever is made belongs to the scene
 * passed in.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Content.Building;

/// <summary>Small helpers that content code uses to put objects, meshes and UI into a scene.</summary>
public static class SceneKit
{
    /// <summary>A box of the given size with a material; static boxes are merged by the renderer.</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, Material material,
        SceneObject? parent = null, bool isStatic = true, float uvPerMetre = 0)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        // The position is local, so with a parent it is an offset from that parent.
        obj.Transform.LocalPosition = position;
        obj.AddComponent(new MeshRenderer
        {
            Mesh = uvPerMetre > 0 ? Meshes.Box(size, uvPerMetre) : Meshes.Cube,
            Material = material,
            IsStatic = isStatic,
        });
        // The size must be applied once only. A mesh built to size keeps its scale, while the
        // shared cube is stretched here; doing both would make a 4 wide box 16 wide.
        if (uvPerMetre <= 0) obj.Transform.LocalScale = size;
        return obj;
    }

    public static SceneObject Mesh(Scene scene, string name, Vector3 position, Mesh mesh, Material material,
        SceneObject? parent = null, bool isStatic = true)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = isStatic });
        return obj;
    }

    public static (SceneObject Object, Camera Camera) Camera(Scene scene, string name, Vector3 position, Vector3 lookAt, float farClip = 600)
    {
        SceneObject obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = position;
        // Aiming comes after the move, because the direction to the target depends on where the
        // camera stands.
        obj.Transform.LookAt(lookAt);
        Camera cam = obj.AddComponent(new Camera { FarClip = farClip });
        return (obj, cam);
    }

    public static Light Sun(Scene scene, Vector3 eulerDegrees, float intensity = 1)
    {
        SceneObject obj = scene.CreateObject("sun");
        // Only the rotation is set; the object stays at its default position.
        obj.Transform.LocalEulerAngles = eulerDegrees;
        return obj.AddComponent(new Light { Intensity = intensity });
    }

    public static UiCanvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        SceneObject obj = scene.CreateObject(name);
        return obj.AddComponent(new UiCanvas { SortOrder = sortOrder });
    }

    public static T Ui<T>(Scene scene, string name, SceneObject parent, T element) where T : UiElement
    {
        SceneObject obj = scene.CreateObject(name, parent);
        return obj.AddComponent(element);
    }

    public static UiPanel Panel(Scene scene, string name, SceneObject parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Color color)
    {
        var p = Ui(scene, name, parent, new UiPanel { Color = color, CornerRadius = 12 });
        // Anchor and pivot are separate here, whereas a UiTree box uses its anchor for both.
        p.Place(anchor, pivot, pos, size);
        return p;
    }

    public static UiLabel Label(Scene scene, string name, SceneObject parent, string text, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, float fontSize = 24)
    {
        var l = Ui(scene, name, parent, new UiLabel { Text = text, FontSize = fontSize });
        l.Place(anchor, pivot, pos, size);
        return l;
    }

    public static UiButton Button(Scene scene, string name, SceneObject parent, string label, Action onClick, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // The click handler is passed directly as a delegate, not looked up by name as in UiTree.
        var b = Ui(scene, name, parent, new UiButton { Label = label, OnClick = onClick });
        b.Place(anchor, pivot, pos, size);
        return b;
    }
}
