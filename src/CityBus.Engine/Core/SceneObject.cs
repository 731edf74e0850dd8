using CityBus.Engine.Scenes;

namespace CityBus.Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, a transform, children and components. Active in the
/// hierarchy only when it and every parent are active.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Compared case-sensitively by the contact handlers.</summary>
    public string Tag { get; set; } = "Untagged";

    public Scene Scene { get; internal set; }

    public Transform Transform { get; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (_parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    /// <summary>Activates or deactivates this object; components below it get enabled or disabled calls.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        Scene.OnActivationChanged(this, was);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        if (parent is not null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot be parented under its own child '{parent.Name}'.");
        System.Numerics.Vector3 worldPos = Transform.Position;
        System.Numerics.Quaternion worldRot = Transform.Rotation;
        bool was = ActiveInHierarchy;
        if (_parent is not null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent is not null)
        {
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
            parent._children.Add(this);
        }
        else Scene.AddRoot(this);
        Transform.MarkWorldDirty();
        if (keepWorldPosition) Transform.SetPositionAndRotation(worldPos, worldRot);
        Scene.OnActivationChanged(this, was);
    }

    /// <summary>
    /// The world placement changed: static renderers tell the renderer, which merged them where they
    /// were, and a static body tells the physics world, which no longer looks at its statics each step.
    /// </summary>
    internal void OnWorldMoved()
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Rendering.MeshRenderer { IsStatic: true } mr) Scene.RendererChanges.Add(mr);
        if (HasStaticBody && Scene.Physics is Physics.PhysicsWorld world) world.OnStaticMoved(this);
    }

    /// <summary>Set by the physics world while this object has a static body there.</summary>
    internal bool HasStaticBody { get; set; }

    public bool IsDescendantOf(SceneObject other)
    {
        for (SceneObject? p = _parent; p is not null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner is not null) throw new InvalidOperationException("A component belongs to one object.");
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (SceneObject child in _children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
            if (c is T t) into.Add(t);
        foreach (SceneObject child in _children) child.GetComponentsInChildren(into);
    }

    public SceneObject? FindChild(string name)
    {
        foreach (SceneObject child in _children)
        {
            if (child.Name == name) return child;
            if (child.FindChild(name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>Removes the object and its children from the scene at once; their components get disabled calls.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Scene.DestroyObject(this);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (SceneObject child in _children) child.MarkDestroyed();
    }

    internal void DetachFromParent()
    {
        if (_parent is not null) _parent._children.Remove(this);
        _parent = null;
    }

    internal void MoveToScene(Scene scene)
    {
        Scene old = Scene;
        old.ForgetTree(this, moving: true);
        SetSceneRecursive(scene);
        scene.AdoptTree(this, old);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (SceneObject child in _children) child.SetSceneRecursive(scene);
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
