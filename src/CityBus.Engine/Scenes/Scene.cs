using System.Reflection;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Rendering;
using CityBus.Engine.Timing;

namespace CityBus.Engine.Scenes;

/// <summary>
/// One loaded scene: its objects, components, sequences, delayed calls, render settings and physics.
/// Components are called in the order they were added, which is stable for the scene's life.
/// </summary>
public sealed class Scene
{
    private static readonly Dictionary<Type, (bool Frame, bool Physics)> TickerCache = new();

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _frameTickers = new();
    private readonly List<Component> _physicsTickers = new();
    private readonly List<Component> _pendingStarts = new();
    // Components that left (destroyed or moved to another scene), taken out of the lists above in one
    // pass before the lists are next used: destroying many objects stays linear.
    private readonly HashSet<Component> _forgotten = new(ReferenceEqualityComparer.Instance);
    private readonly Predicate<Component> _isForgotten;
    private readonly List<DelayedCall> _delayedCalls = new();
    private Component[] _tickBuffer = new Component[64];
    private int _order;

    internal Scene(App app, string name, int buildIndex)
    {
        App = app;
        Name = name;
        BuildIndex = buildIndex;
        _isForgotten = _forgotten.Contains;
        Sequences = new SequenceRunner(app.Clock, (seq, e, cleanup) =>
            app.ComponentFailed(seq.Owner as Component, cleanup ? $"the cleanup of sequence {seq.Name}" : $"sequence {seq.Name}", e));
    }

    public App App { get; }

    public string Name { get; }

    /// <summary>Position in the build order; -1 for scenes outside it (developer scenes, the kept-objects scene).</summary>
    public int BuildIndex { get; }

    /// <summary>The scene of objects kept across loads.</summary>
    public bool IsKeptScene { get; internal init; }

    /// <summary>True once the scene has been started; until then components get no calls.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public IReadOnlyList<Component> Components
    {
        get
        {
            Compact();
            return _components;
        }
    }

    private void Compact()
    {
        if (_forgotten.Count == 0) return;
        _components.RemoveAll(_isForgotten);
        _frameTickers.RemoveAll(_isForgotten);
        _physicsTickers.RemoveAll(_isForgotten);
        _pendingStarts.RemoveAll(_isForgotten);
        _forgotten.Clear();
    }

    public SequenceRunner Sequences { get; }

    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The scene's physics world, created on first use by whoever adds a body.</summary>
    public IScenePhysics? Physics { get; set; }

    /// <summary>Bumped whenever an object is activated, deactivated, added or removed.</summary>
    public int StructureVersion { get; private set; }

    /// <summary>Bumped whenever a component joins or leaves the scene (not when one is switched on or off).</summary>
    public int ComponentSetVersion { get; private set; }

    /// <summary>Mesh renderers changed since the renderer last looked.</summary>
    public RendererChanges RendererChanges { get; } = new();

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) _roots.Add(obj);
        else
        {
            _roots.Add(obj);
            obj.SetParent(parent);
        }
        StructureVersion++;
        return obj;
    }

    public SceneObject? Find(string name)
    {
        foreach (SceneObject root in _roots)
        {
            if (root.Name == name) return root;
            if (root.FindChild(name) is { } found) return found;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        Compact();
        foreach (Component c in _components)
            if (c is T t) return t;
        return null;
    }

    public void FindComponents<T>(List<T> into) where T : class
    {
        Compact();
        foreach (Component c in _components)
            if (c is T t) into.Add(t);
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        StructureVersion++;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        StructureVersion++;
    }

    // ---- lifecycle -------------------------------------------------------------------------

    /// <summary>Makes the scene live: created and enabled calls for every active component, then scene start.</summary>
    internal void Start()
    {
        if (IsLive) return;
        IsLive = true;
        // A snapshot: components added by these calls join through OnComponentAdded.
        Compact();
        Component[] initial = _components.ToArray();
        foreach (Component c in initial) Activate(c);
        Physics?.WarmUp();
        RunPendingStarts();
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        Compact();
        foreach (Component c in _components.ToArray())
        {
            if (c.IsLive)
            {
                c.IsLive = false;
                SafeCall(c, "disabled", static x => x.CallOnDisabled());
            }
            SafeCall(c, "destroyed", static x => x.CallOnDestroyed());
        }
        Sequences.StopAll();
        _delayedCalls.Clear();
        // Everything of an unloaded scene is gone: a late callback (from the kept ad service, say) that
        // still holds one of its components can no longer start its sounds, sequences or clicks.
        for (int i = 0; i < _roots.Count; i++) _roots[i].MarkDestroyed();
        Physics?.Dispose();
        Physics = null;
        IsLive = false;
        IsUnloaded = true;
    }

    internal void OnComponentAdded(Component c)
    {
        Compact();
        c.Order = _order++;
        _components.Add(c);
        ComponentSetVersion++;
        (bool frame, bool physics) = TickerKinds(c.GetType());
        if (frame) _frameTickers.Add(c);
        if (physics) _physicsTickers.Add(c);
        if (IsLive) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!IsLive) return;
        if (c.Enabled) Activate(c);
        else if (c.IsLive)
        {
            c.IsLive = false;
            SafeCall(c, "disabled", static x => x.CallOnDisabled());
        }
    }

    internal void OnActivationChanged(SceneObject obj, bool wasActive)
    {
        StructureVersion++;
        if (!IsLive) return;
        bool now = obj.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree(obj);
        else DeactivateTree(obj);
    }

    // Activation walks snapshots of each object's components and children (handlers may add or move
    // them), taken in pooled arrays: an indicator blinking by activation allocates nothing.
    private void ActivateTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        Component[] comps = Rent(obj.Components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++) Activate(comps[i]);
        }
        finally { Return(comps, nc); }
        SceneObject[] children = Rent(obj.Children, out int nk);
        try
        {
            for (int i = 0; i < nk; i++) ActivateTree(children[i]);
        }
        finally { Return(children, nk); }
    }

    private void DeactivateTree(SceneObject obj, bool destroying = false)
    {
        Component[] comps = Rent(obj.Components, out int nc);
        try
        {
            for (int i = 0; i < nc; i++)
            {
                Component c = comps[i];
                // A disabled handler may have activated the object again: the rest stay as they are.
                if (obj.ActiveInHierarchy && !destroying) return;
                // Deactivating an object ends every sequence its components own, enabled or not.
                Sequences.StopOwnedBy(c);
                if (!c.IsLive) continue;
                c.IsLive = false;
                SafeCall(c, "disabled", static x => x.CallOnDisabled());
            }
        }
        finally { Return(comps, nc); }
        SceneObject[] children = Rent(obj.Children, out int nk);
        try
        {
            for (int i = 0; i < nk; i++)
            {
                if (obj.ActiveInHierarchy && !destroying) return;
                if (children[i].ActiveSelf) DeactivateTree(children[i], destroying);
            }
        }
        finally { Return(children, nk); }
    }

    private static T[] Rent<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        T[] array = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(1, count));
        for (int i = 0; i < count; i++) array[i] = list[i];
        return array;
    }

    private static void Return<T>(T[] array, int count) where T : class
    {
        Array.Clear(array, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(array);
    }

    private void Activate(Component c)
    {
        if (c.IsLive || !c.IsActiveAndEnabled) return;
        if (!c.WasCreated)
        {
            c.WasCreated = true;
            SafeCall(c, "created", static x => x.CallCreated());
            // Created may have removed its own object (a duplicate ad manager destroys itself): then it
            // was never enabled, so it gets no disabled call either. It may also have been activated
            // again from inside, which already ran its enabled call.
            if (c.IsLive || !c.IsActiveAndEnabled) return;
        }
        c.IsLive = true;
        SafeCall(c, "enabled", static x => x.CallOnEnabled());
        if (!c.WasStarted && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStarts.Add(c);
        }
    }

    internal void DestroyObject(SceneObject obj)
    {
        DeactivateTree(obj, destroying: true);
        var comps = new List<Component>();
        obj.GetComponentsInChildren(comps);
        foreach (Component c in comps) SafeCall(c, "destroyed", static x => x.CallOnDestroyed());
        obj.MarkDestroyed();
        ForgetTree(obj);
        obj.DetachFromParent();
        _roots.Remove(obj);
        StructureVersion++;
    }

    internal void ForgetTree(SceneObject obj, bool moving = false)
    {
        var comps = new List<Component>();
        obj.GetComponentsInChildren(comps);
        foreach (Component c in comps)
        {
            if (!moving) Sequences.StopOwnedBy(c);
            _forgotten.Add(c);
        }
        _roots.Remove(obj);
        StructureVersion++;
        ComponentSetVersion++;
    }

    internal void AdoptTree(SceneObject obj, Scene? from = null)
    {
        Compact();
        if (obj.Parent is null && !_roots.Contains(obj)) _roots.Add(obj);
        var comps = new List<Component>();
        obj.GetComponentsInChildren(comps);
        foreach (Component c in comps)
        {
            c.Order = _order++;
            _components.Add(c);
            (bool frame, bool physics) = TickerKinds(c.GetType());
            if (frame) _frameTickers.Add(c);
            if (physics) _physicsTickers.Add(c);
            // Moving keeps a component's sequences and its pending start.
            if (from is not null)
            {
                from.Sequences.MoveOwnedBy(c, Sequences);
                AdoptCalls(c, from);
            }
            c.PendingStart = c.IsLive && !c.WasStarted;
            if (c.PendingStart) _pendingStarts.Add(c);
        }
        StructureVersion++;
        ComponentSetVersion++;
    }

    // ---- per-frame calls ---------------------------------------------------------------------

    /// <summary>Scene start for components activated since the last call, before their first frame tick.</summary>
    internal void RunPendingStarts()
    {
        Compact();
        for (int i = 0; i < _pendingStarts.Count; i++)
        {
            Component c = _pendingStarts[i];
            if (c.WasStarted || !c.IsLive) continue;
            c.WasStarted = true;
            SafeCall(c, "scene start", static x => x.CallSceneStart());
        }
        _pendingStarts.RemoveAll(static c =>
        {
            if (!c.WasStarted && !c.Owner.IsDestroyed) return false;
            c.PendingStart = false;
            return true;
        });
    }

    internal void RunFrameTicks()
    {
        RunPendingStarts();
        Compact();
        int n = Snapshot(_frameTickers);
        for (int i = 0; i < n; i++)
        {
            Component c = _tickBuffer[i];
            _tickBuffer[i] = null!;
            if (!c.IsLive || !c.WasStarted) continue;
            if (App.Profiler is { } profiler) TimedCall(profiler, c, false);
            else SafeCall(c, "frame tick", static x => x.CallFrameTick());
        }
    }

    internal void RunPhysicsTicks()
    {
        Compact();
        int n = Snapshot(_physicsTickers);
        for (int i = 0; i < n; i++)
        {
            Component c = _tickBuffer[i];
            _tickBuffer[i] = null!;
            if (!c.IsLive || !c.WasStarted) continue;
            if (App.Profiler is { } profiler) TimedCall(profiler, c, true);
            else SafeCall(c, "physics tick", static x => x.CallPhysicsTick());
        }
    }

    internal void StepPhysics(float dt) => Physics?.Step(dt);

    internal void RunSequencesAndCalls()
    {
        Sequences.Resume();
        if (_delayedCalls.Count == 0) return;
        long now = App.Clock.GameTicks;
        long frame = App.Clock.FrameCount;
        for (int i = 0; i < _delayedCalls.Count; i++)
        {
            DelayedCall call = _delayedCalls[i];
            if (!call.IsPending || call.Home != this) continue;
            // A destroyed component's calls die with it.
            if (call.Target is Component { Owner.IsDestroyed: true })
            {
                call.Cancel();
                continue;
            }
            if (now < call.DueGameTicks || frame <= call.ScheduledFrame) continue;
            try { call.Fire(); }
            catch (Exception e) { App.ComponentFailed(call.Target as Component, $"delayed call {call.Method!.Name}", e); }
        }
        // Compacted by hand: calls handed to another scene (a kept object) leave this list too.
        int kept = 0;
        for (int i = 0; i < _delayedCalls.Count; i++)
        {
            DelayedCall call = _delayedCalls[i];
            if (call.IsPending && call.Home == this) _delayedCalls[kept++] = call;
        }
        _delayedCalls.RemoveRange(kept, _delayedCalls.Count - kept);
    }

    /// <summary>Hands the pending delayed calls of a component that moves here from another scene.</summary>
    private void AdoptCalls(Component c, Scene from)
    {
        List<DelayedCall> calls = from._delayedCalls;
        for (int i = 0; i < calls.Count; i++)
        {
            DelayedCall call = calls[i];
            if (!call.IsPending || call.Home != from || !ReferenceEquals(call.Target, c)) continue;
            // Left in the old list (it may be running its loop right now) but no longer its to run.
            call.Home = this;
            _delayedCalls.Add(call);
        }
    }

    internal Sequence StartSequence(Component owner, IEnumerator<Wait> steps, string name)
    {
        if (!owner.IsActiveAndEnabled || IsUnloaded)
        {
            App.Log.Warning($"Sequence {name} not started: {owner.GetType().Name} on '{owner.Owner.Name}' is inactive.");
            steps.Dispose();
            var dead = new Sequence(steps, owner, name);
            dead.Stop();
            return dead;
        }
        return Sequences.Start(steps, owner, name);
    }

    internal DelayedCall ScheduleCall(Component owner, MethodInfo method, double delaySeconds)
    {
        var call = new DelayedCall(owner, method,
            App.Clock.GameTicks + GameClock.SecondsToTicks(Math.Max(0, delaySeconds)))
        { ScheduledFrame = App.Clock.FrameCount, Home = this };
        _delayedCalls.Add(call);
        return call;
    }

    // ---- contacts ----------------------------------------------------------------------------

    /// <summary>Delivers a trigger begin to the live components of both objects, each seeing the other.</summary>
    /// <remarks>
    /// If a handler of <paramref name="a"/> deactivates either object, <paramref name="b"/> does not hear
    /// of the contact: a contact with an object that is gone is not delivered.
    /// </remarks>
    public void DispatchTriggerBegin(SceneObject a, SceneObject b)
    {
        Deliver(a, new Contact(a, b), ContactKind.TriggerBegin);
        if (BothActive(a, b)) Deliver(b, new Contact(b, a), ContactKind.TriggerBegin);
    }

    public void DispatchTriggerEnd(SceneObject a, SceneObject b)
    {
        Deliver(a, new Contact(a, b), ContactKind.TriggerEnd);
        if (BothActive(a, b)) Deliver(b, new Contact(b, a), ContactKind.TriggerEnd);
    }

    public void DispatchCollision(SceneObject a, SceneObject b, System.Numerics.Vector3 point = default, float impulse = 0)
    {
        Deliver(a, new Contact(a, b, point, impulse), ContactKind.Collision);
        if (BothActive(a, b)) Deliver(b, new Contact(b, a, point, impulse), ContactKind.Collision);
    }

    private static bool BothActive(SceneObject a, SceneObject b) => a.ActiveInHierarchy && b.ActiveInHierarchy;

    private void Deliver(SceneObject target, in Contact contact, ContactKind kind)
    {
        IReadOnlyList<Component> comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsLive) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerBegin: c.CallTriggerBegin(contact); break;
                    case ContactKind.TriggerEnd: c.CallTriggerEnd(contact); break;
                    default: c.CallCollision(contact); break;
                }
            }
            catch (Exception e)
            {
                App.ComponentFailed(c, kind switch
                {
                    ContactKind.TriggerBegin => "trigger begin",
                    ContactKind.TriggerEnd => "trigger end",
                    _ => "collision",
                }, e);
            }
        }
    }

    private enum ContactKind { TriggerBegin, TriggerEnd, Collision }

    // ---- helpers -----------------------------------------------------------------------------

    private int Snapshot(List<Component> list)
    {
        if (_tickBuffer.Length < list.Count) _tickBuffer = new Component[list.Count * 2];
        list.CopyTo(_tickBuffer);
        return list.Count;
    }

    private void TimedCall(FrameProfiler profiler, Component c, bool physics)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (physics) SafeCall(c, "physics tick", static x => x.CallPhysicsTick());
        else SafeCall(c, "frame tick", static x => x.CallFrameTick());
        profiler.AddComponent(c.GetType(), physics, System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    private void SafeCall(Component c, string entryPoint, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            App.ComponentFailed(c, entryPoint, e);
        }
    }

    private static (bool Frame, bool Physics) TickerKinds(Type t)
    {
        lock (TickerCache)
        {
            if (!TickerCache.TryGetValue(t, out var kinds))
            {
                kinds = (Component.Overrides(t, "FrameTick"), Component.Overrides(t, "PhysicsTick"));
                TickerCache[t] = kinds;
            }
            return kinds;
        }
    }
}
