using System.Reflection;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;
using CityBus.Engine.Timing;
using CityBus.Engine.UI;

namespace CityBus.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the entry points below; a component that
/// overrides none of them costs nothing per frame.
/// Order: <see cref="Created"/> once, when first active; <see cref="OnEnabled"/> at every activation;
/// <see cref="SceneStart"/> once, before the first frame tick; then frame and physics ticks;
/// <see cref="OnDisabled"/> at every deactivation.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; private set; } = null!;

    public Transform Transform => Owner.Transform;

    public Scene Scene => Owner.Scene;

    /// <summary>The run this component belongs to: clocks, scenes, settings, audio, services.</summary>
    public App App => Owner.Scene.App;

    public string Tag => Owner.Tag;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner is not null && Owner.ActiveInHierarchy;

    internal bool WasCreated { get; set; }
    internal bool WasStarted { get; set; }
    internal bool IsLive { get; set; }

    /// <summary>Listed for its scene start in its scene's pending list.</summary>
    internal bool PendingStart { get; set; }
    internal int Order { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Scene.OnComponentEnabledChanged(this);
        }
    }

    internal void Attach(SceneObject owner) => Owner = owner;

    // Entry points, called by the engine only.
    protected virtual void Created() { }
    protected virtual void OnEnabled() { }
    protected virtual void SceneStart() { }
    protected virtual void FrameTick() { }
    protected virtual void PhysicsTick() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void TriggerBegin(in Contact contact) { }
    protected virtual void TriggerEnd(in Contact contact) { }
    protected virtual void Collision(in Contact contact) { }
    protected virtual void PointerPress(in PointerEvent e) { }
    protected virtual void PointerDrag(in PointerEvent e) { }
    protected virtual void PointerRelease(in PointerEvent e) { }

    internal void CallCreated() => Created();
    internal void CallOnEnabled() => OnEnabled();
    internal void CallSceneStart() => SceneStart();
    internal void CallFrameTick() => FrameTick();
    internal void CallPhysicsTick() => PhysicsTick();
    internal void CallOnDisabled() => OnDisabled();
    internal void CallOnDestroyed() => OnDestroyed();
    internal void CallTriggerBegin(in Contact contact) => TriggerBegin(contact);
    internal void CallTriggerEnd(in Contact contact) => TriggerEnd(contact);
    internal void CallCollision(in Contact contact) => Collision(contact);
    internal void CallPointerPress(in PointerEvent e) => PointerPress(e);
    internal void CallPointerDrag(in PointerEvent e) => PointerDrag(e);
    internal void CallPointerRelease(in PointerEvent e) => PointerRelease(e);

    /// <summary>
    /// Starts a timed sequence owned by this component: its first step runs now, up to its first wait.
    /// It ends when this object is deactivated or the scene unloads. On an inactive object nothing starts.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> steps, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(steps))] string name = "")
    {
        return Scene.StartSequence(this, steps, name);
    }

    public void StopSequences() => Scene.Sequences.StopOwnedBy(this);

    /// <summary>
    /// Calls this component's parameterless method <paramref name="methodName"/> after
    /// <paramref name="delaySeconds"/> of game time. The name is looked up on the component's own type.
    /// </summary>
    public DelayedCall Invoke(string methodName, double delaySeconds)
    {
        MethodInfo? method = GetType().GetMethod(methodName,
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            App.Log.Error($"Invoke: {GetType().Name} has no parameterless method '{methodName}'.");
            return DelayedCall.None;
        }
        return Scene.ScheduleCall(this, method, delaySeconds);
    }

    internal static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
