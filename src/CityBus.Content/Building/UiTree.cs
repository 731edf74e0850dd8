using System.Numerics;
using System.Reflection;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;

namespace CityBus.Content.Building;

/// <summary>
/// Where a node sits in its parent, in reference pixels: a fixed-size box with its pivot at an offset
/// from an anchor point (the pivot is the anchor), or stretched over the parent with an inset.
/// </summary>
public readonly record struct Box(Vector2 Anchor, Vector2 Offset, Vector2 Size, bool Stretch = false, float Inset = 0)
{
    public static readonly Box Fill = new(Vector2.Zero, Vector2.Zero, Vector2.Zero, Stretch: true);

    /// <summary>A box anchored at (<paramref name="ax"/>, <paramref name="ay"/>) of the parent (0..1), shifted by (x, y).</summary>
    public static Box At(float ax, float ay, float x, float y, float w, float h) => new(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));

    /// <summary>Centred on the parent's centre, shifted by (x, y).</summary>
    public static Box Centre(float x, float y, float w, float h) => At(0.5f, 0.5f, x, y, w, h);

    public static Box Inside(float inset) => Fill with { Inset = inset };

    internal void Apply(UiElement e)
    {
        if (Stretch) e.Stretch(Inset);
        else e.Place(Anchor, Anchor, Offset, Size);
    }
}

/// <summary>
/// One node of a declared UI tree: a name, a box, children, and optionally the controller field it is
/// wired to (by name) and a hint shown when it is focused or covers the focused button.
/// </summary>
public abstract record UiNode(string Name)
{
    public Box At { get; init; } = Box.Fill;

    /// <summary>Starts hidden.</summary>
    public bool Hidden { get; init; }

    /// <summary>The controller's field that gets this node (its object, or its element for labels and buttons fields).</summary>
    public string? Field { get; init; }

    public string? Hint { get; init; }

    public UiNode[] Children { get; init; } = [];
}

/// <summary>An element that only groups and places its children (draws nothing, takes no pointer).</summary>
public sealed record GroupNode(string Name) : UiNode(Name);

/// <summary>A filled rectangle. A screen is a panel that keyboard navigation treats as one screen, with its back operation.</summary>
public sealed record PanelNode(string Name) : UiNode(Name)
{
    public Color Color { get; init; } = new(20, 26, 38, 225);
    public float Radius { get; init; }
    public Color? Outline { get; init; }

    /// <summary>Takes the pointer (and so stops it reaching what lies below).</summary>
    public bool Blocks { get; init; } = true;

    public bool Screen { get; init; }

    /// <summary>Operation called by the back action while this screen is on top.</summary>
    public string? Back { get; init; }

    /// <summary>Name of the button focused first on this screen.</summary>
    public string? DefaultFocus { get; init; }
}

public sealed record TextNode(string Name, string Text) : UiNode(Name)
{
    public float Size { get; init; } = 24;
    public Color Color { get; init; } = Color.White;
    public TextAlign Align { get; init; } = TextAlign.Center;
    public bool Shadow { get; init; } = true;
}

/// <summary>A button bound by name to an operation: "name" on the tree's controller, or "target.name" on another bound component.</summary>
public sealed record ButtonNode(string Name, string Label, string Op) : UiNode(Name)
{
    public float Size { get; init; } = 26;
    public Color Color { get; init; } = new(38, 110, 200);
    public Color TextColor { get; init; } = Color.White;
    public Texture2D? Icon { get; init; }
    public float Radius { get; init; } = 12;
}

public sealed record ImageNode(string Name) : UiNode(Name)
{
    public Texture2D? Sprite { get; init; }
    public Color Color { get; init; } = Color.White;
    public bool PreserveAspect { get; init; } = true;
    public bool Blocks { get; init; }
}

/// <summary>
/// Builds a declared tree into a scene and binds it by name: buttons to the public parameterless
/// operations of the controller (or of other named components), wired nodes to the controller's
/// fields. A name that binds to nothing is a content fault and stops the build with the name in the
/// message, so a renamed operation cannot leave a dead button.
/// </summary>
public sealed class UiTree
{
    private readonly Dictionary<string, Component> _targets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _objects = new(StringComparer.Ordinal);
    private readonly List<(UiFocusScope Scope, string Name, PanelNode Node)> _pendingFocus = new();

    public UiTree(Component controller)
    {
        Controller = controller;
    }

    public Component Controller { get; }

    /// <summary>Another component that buttons may call as "<paramref name="name"/>.operation".</summary>
    public UiTree Bind(string name, Component target)
    {
        _targets[name] = target;
        return this;
    }

    /// <summary>Every built node's object by its name (names are unique in a tree).</summary>
    public IReadOnlyDictionary<string, SceneObject> Objects => _objects;

    public SceneObject this[string name] => _objects.TryGetValue(name, out SceneObject? o) ? o
        : throw new KeyNotFoundException($"The UI tree has no node named '{name}'.");

    /// <summary>Builds <paramref name="root"/> under <paramref name="parent"/>; returns the root's object.</summary>
    public SceneObject Build(SceneObject parent, UiNode root)
    {
        SceneObject obj = BuildNode(parent.Scene, parent, root);
        foreach (var (scope, name, node) in _pendingFocus)
        {
            scope.DefaultFocus = this[name].GetComponent<UiButton>()
                ?? throw new InvalidOperationException($"Screen '{node.Name}': its first focus '{name}' is not a button.");
        }
        _pendingFocus.Clear();
        return obj;
    }

    private SceneObject BuildNode(Scene scene, SceneObject parent, UiNode node)
    {
        if (!_objects.TryAdd(node.Name, null!)) throw new InvalidOperationException($"The UI tree names '{node.Name}' twice.");
        SceneObject obj = scene.CreateObject(node.Name, parent);
        _objects[node.Name] = obj;
        UiElement element = node switch
        {
            PanelNode p => new UiPanel { Color = p.Color, CornerRadius = p.Radius, Outline = p.Outline, RaycastTarget = p.Blocks },
            TextNode t => new UiLabel { Text = t.Text, FontSize = t.Size, Color = t.Color, Align = t.Align, Shadow = t.Shadow },
            ButtonNode b => new UiButton
            {
                Label = b.Label, FontSize = b.Size, Color = b.Color, TextColor = b.TextColor, Icon = b.Icon, CornerRadius = b.Radius,
                OnClick = Operation(b.Op, $"button '{b.Name}'"),
            },
            ImageNode i => new UiImage { Sprite = i.Sprite, Color = i.Color, PreserveAspect = i.PreserveAspect, RaycastTarget = i.Blocks },
            _ => new UiElement(),
        };
        obj.AddComponent(element);
        node.At.Apply(element);
        if (node is PanelNode { Screen: true } screen)
        {
            UiFocusScope scope = obj.AddComponent(new UiFocusScope());
            if (screen.Back is { } back) scope.OnBack = Operation(back, $"screen '{screen.Name}'");
            if (screen.DefaultFocus is { } first) _pendingFocus.Add((scope, first, screen));
        }
        if (node.Hint is { } hint) obj.AddComponent(new UiHint { Text = hint });
        foreach (UiNode child in node.Children) BuildNode(scene, obj, child);
        if (node.Field is { } field) Wire(field, obj, element);
        if (node.Hidden) obj.SetActive(false);
        return obj;
    }

    /// <summary>The public parameterless operation named <paramref name="op"/>, as a call.</summary>
    public Action Operation(string op, string user = "")
    {
        Component target = Controller;
        string name = op;
        int dot = op.IndexOf('.');
        if (dot >= 0)
        {
            if (!_targets.TryGetValue(op[..dot], out Component? other))
                throw new InvalidOperationException($"{user}: no component is bound as '{op[..dot]}' for '{op}'.");
            target = other;
            name = op[(dot + 1)..];
        }
        MethodInfo? method = target.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (method is null || method.ReturnType != typeof(void))
            throw new InvalidOperationException($"{user}: {target.GetType().Name} has no public operation '{name}'.");
        return method.CreateDelegate<Action>(target);
    }

    private void Wire(string field, SceneObject obj, UiElement element)
    {
        FieldInfo f = Controller.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public)
            ?? throw new InvalidOperationException($"{Controller.GetType().Name} has no field '{field}' to wire.");
        object value = f.FieldType.IsAssignableFrom(typeof(SceneObject)) ? obj
            : f.FieldType.IsInstanceOfType(element) ? element
            : throw new InvalidOperationException($"{Controller.GetType().Name}.{field} ({f.FieldType.Name}) cannot take '{obj.Name}'.");
        f.SetValue(Controller, value);
    }
}
