using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityBus.Engine.Physics;

/// <summary>
/// A scene's physics world on Jitter2: created on first use by a body or collider and assigned to
/// <see cref="Scene.Physics"/>. Steps are deterministic and single-threaded. Contacts are collected
/// during the step and delivered after it, so handlers may freely switch bodies or deactivate objects.
/// <para>
/// Triggers never collide: a broad-phase filter drops every pair with a trigger, and after each step
/// the shapes of every moving body are tested against the triggers they touch, diffed against the
/// overlaps held so far to raise one enter and one exit per pass. A body that did not move in the
/// step (asleep, or kinematic and standing) is not tested again: its overlaps with whatever did not move
/// either are kept as they are, and whatever moved tests it from its own side. Statics sleep from the
/// start and standing kinematic bodies are not touched until their object moves, so a step's work
/// follows what moves. Deactivating an object (or disabling its collider) takes its body out of the
/// world and ends its contacts silently: no exit is delivered to either side, and nothing more is
/// delivered that step; reactivating it inside a trigger raises a fresh enter.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IScenePhysics
{
    private const float TeleportDistance = 2f;
    private const float TeleportAngle = 0.5f;

    private readonly Scene _scene;
    private readonly World _world;
    private readonly PairSlots _pairSlots;
    // In creation order; a removed entry leaves a hole, closed up once per flush (keeping the order), so
    // switching off a set of thousands of bodies is not a list search per body.
    private readonly List<BodyEntry?> _entries = new();
    private int _entryHoles;
    private readonly List<BodyEntry> _moving = new();
    private readonly List<SceneObject> _movedStatics = new();
    private readonly HashSet<SceneObject> _movedStaticsSet = new();
    private bool _listsDirty;
    private readonly List<BodyEntry?> _byId = new() { null };
    private readonly Dictionary<SceneObject, ObjectBodies> _byObject = new();
    private readonly List<SceneObject> _dirty = new();
    private readonly HashSet<SceneObject> _dirtySet = new();
    private readonly List<IPhysicsStepHook> _hooks = new();
    private HeldOverlap[] _held = new HeldOverlap[16];
    private int _heldCount;
    private readonly Dictionary<long, int> _heldIndex = new();
    private readonly HashSet<long> _found = new();
    private readonly List<HeldOverlap> _ended = new();
    private long _frontStamp;
    private int _triggerCount;
    private readonly List<IDynamicTreeProxy> _hits = new();
    private readonly List<IDynamicTreeProxy> _rayHits = new();
    private readonly List<BodyEntry> _freshStatics = new();
    private readonly List<PendingContact> _pending = new();
    private readonly List<(Arbiter Arbiter, Vector3 RelativeVelocity)> _begun = new();
    private readonly HashSet<Arbiter> _begunSet = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private SceneObject? _rayIgnore;
    private bool _rayHitsDynamic;
    private float _lastDt = 1f / 60f;
    private bool _disposed;

    public PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 4,
            SolverIterations = (6, 2),
        };
        _world.BroadPhaseFilter = new TriggerFilter();
        _world.PreSubStep += OnPreSubStep;
        _pairSlots = new PairSlots(_world.DynamicTree);
        _rayPre = RayPre;
    }

    /// <summary>The scene's world, created and assigned to the scene on first use.</summary>
    public static PhysicsWorld Of(Scene scene)
    {
        if (scene.Physics is PhysicsWorld w) return w;
        if (scene.Physics is not null) throw new InvalidOperationException($"Scene '{scene.Name}' has another physics world.");
        w = new PhysicsWorld(scene);
        scene.Physics = w;
        return w;
    }

    public Vector3 Gravity
    {
        get => PhysicsMath.V(_world.Gravity);
        set => _world.Gravity = PhysicsMath.J(value);
    }

    /// <summary>Bodies in the world right now (after pending changes are applied).</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return _entries.Count;
        }
    }

    /// <summary>Bodies that are not static (looked at each step).</summary>
    public int MovingCount => _moving.Count;

    /// <summary>Trigger overlaps held from the last step.</summary>
    public int OverlapCount => _heldCount;

    /// <summary>Slots of the broad phase's pair set, which the narrow phase walks each step (diagnostics).</summary>
    public int PairSlotCount => _pairSlots.Slots;

    /// <summary>The Jitter world itself (benchmarks and diagnostics only).</summary>
    internal World Native => _world;

    public void AddHook(IPhysicsStepHook hook)
    {
        if (!_hooks.Contains(hook)) _hooks.Add(hook);
    }

    public void RemoveHook(IPhysicsStepHook hook) => _hooks.Remove(hook);

    // ---- the step ------------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        _lastDt = dt;
        Flush();
        if (_movedStatics.Count > 0) CheckMovedStatics();
        if (_listsDirty) SortEntries();
        for (int i = 0; i < _moving.Count; i++) SyncBeforeStep(_moving[i], dt);
        for (int i = 0; i < _hooks.Count; i++) _hooks[i].BeforeStep(dt);
        _pairSlots.Trim();
        _world.Step(dt, false);
        for (int i = 0; i < _moving.Count; i++)
        {
            BodyEntry e = _moving[i];
            WriteBack(e);
            // Asleep through the whole step: its shapes are where they were.
            if (e.Kind == BodyKind.Dynamic && e.Body.IsActive) e.Still = false;
        }
        DetectTriggers();
        CollectCollisions();
        Dispatch();
    }

    public void WarmUp()
    {
        if (_disposed) return;
        Flush();
        PhysicsWarmUp.Run();
    }

    private void OnPreSubStep(TimeStep step)
    {
        float dt = step.SubstepDt;
        for (int i = 0; i < _hooks.Count; i++) _hooks[i].SubStep(dt);
    }

    private void SyncBeforeStep(BodyEntry e, float dt)
    {
        // Nothing new is still: a body's first step is always tested.
        bool seen = e.Seen;
        e.Seen = true;
        if (e.Kind == BodyKind.Dynamic)
        {
            bool moved = e.Transform.Version != e.WrittenVersion;
            if (moved) SyncFromTransform(e, teleport: true);
            e.Still = seen && !moved && !e.Body.IsActive;
        }
        else if (e.Kind == BodyKind.Kinematic)
        {
            // Standing, and neither the object nor a parent moved since: nothing to follow.
            int placed = e.Transform.WorldVersion;
            if (e.Standing && placed == e.FollowedVersion)
            {
                e.Still = seen;
                return;
            }
            e.Standing = FollowTransform(e, dt);
            e.FollowedVersion = placed;
            e.Still = e.Standing && seen;
        }
    }

    private void SortEntries()
    {
        _listsDirty = false;
        _moving.Clear();
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i] is { Kind: not BodyKind.Static } e) _moving.Add(e);
    }

    /// <summary>An object with a static body moved (it or a parent): looked at before the next step.</summary>
    internal void OnStaticMoved(SceneObject owner)
    {
        if (!_disposed && _movedStaticsSet.Add(owner)) _movedStatics.Add(owner);
    }

    /// <summary>
    /// A collider without a body that moves after all becomes kinematic and follows its transform.
    /// Only the statics that said they moved are looked at, not every one each step.
    /// </summary>
    private void CheckMovedStatics()
    {
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            SceneObject owner = _movedStatics[i];
            // Read once, so the cached placement is clean again and the next move is heard too.
            _ = owner.Transform.WorldVersion;
            if (!_byObject.TryGetValue(owner, out ObjectBodies bodies))
            {
                owner.HasStaticBody = false;
                continue;
            }
            MakeKinematicIfMoved(bodies.Solid);
            MakeKinematicIfMoved(bodies.Trigger);
            owner.HasStaticBody = bodies.Solid is { Kind: BodyKind.Static } || bodies.Trigger is { Kind: BodyKind.Static };
        }
        _movedStatics.Clear();
        _movedStaticsSet.Clear();
    }

    private void MakeKinematicIfMoved(BodyEntry? e)
    {
        if (e is null || !e.Alive || e.Kind != BodyKind.Static || e.Transform.Version == e.WrittenVersion) return;
        e.Kind = BodyKind.Kinematic;
        e.Standing = false;
        e.Body.MotionType = MotionType.Kinematic;
        // Statics are put to sleep when made; a sleeping body would not carry the velocity that follows the object.
        e.Body.SetActivationState(true);
        _listsDirty = true;
    }

    /// <summary>Gives a kinematic body the velocity that takes it to its object's pose in one step; true when it stands still.</summary>
    private bool FollowTransform(BodyEntry e, float dt)
    {
        Transform t = e.Transform;
        Quaternion rot = t.Rotation;
        Vector3 target = t.Position + Vector3.Transform(e.CenterOfMass, rot);
        Vector3 pos = PhysicsMath.V(e.Body.Position);
        Quaternion cur = PhysicsMath.Q(e.Body.Orientation);
        Quaternion dq = Quaternion.Normalize(rot * Quaternion.Conjugate(cur));
        if (dq.W < 0) dq = -dq;
        float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1, 1));
        Vector3 move = target - pos;
        e.WrittenVersion = t.Version;
        if (move.LengthSquared() > TeleportDistance * TeleportDistance || angle > TeleportAngle)
        {
            e.Body.Position = PhysicsMath.J(target);
            e.Body.Orientation = PhysicsMath.J(rot);
            e.Body.Velocity = JVector.Zero;
            e.Body.AngularVelocity = JVector.Zero;
            return false;
        }
        Vector3 w = Vector3.Zero;
        if (angle > 1e-6f)
        {
            float s = MathF.Sqrt(MathF.Max(1e-12f, 1 - dq.W * dq.W));
            w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
        }
        Vector3 v = move / dt;
        if (v.LengthSquared() < 1e-12f && w.LengthSquared() < 1e-12f)
        {
            if (e.Body.Velocity.X != 0 || e.Body.Velocity.Y != 0 || e.Body.Velocity.Z != 0 ||
                e.Body.AngularVelocity.X != 0 || e.Body.AngularVelocity.Y != 0 || e.Body.AngularVelocity.Z != 0)
            {
                e.Body.Velocity = JVector.Zero;
                e.Body.AngularVelocity = JVector.Zero;
            }
            return true;
        }
        e.Body.Velocity = PhysicsMath.J(v);
        e.Body.AngularVelocity = PhysicsMath.J(w);
        return false;
    }

    internal void SyncFromTransform(BodyEntry e, bool teleport)
    {
        if (_disposed || !e.Alive) return;
        Transform t = e.Owner.Transform;
        Quaternion rot = t.Rotation;
        e.Body.Position = PhysicsMath.J(t.Position + Vector3.Transform(e.CenterOfMass, rot));
        e.Body.Orientation = PhysicsMath.J(rot);
        e.WrittenVersion = t.Version;
        e.Standing = false;
        if (teleport && e.Kind == BodyKind.Kinematic)
        {
            e.Body.Velocity = JVector.Zero;
            e.Body.AngularVelocity = JVector.Zero;
        }
    }

    private static void WriteBack(BodyEntry e)
    {
        if (e.Kind != BodyKind.Dynamic || !e.Body.IsActive) return;
        Transform t = e.Transform;
        Quaternion rot = Quaternion.Normalize(PhysicsMath.Q(e.Body.Orientation));
        Vector3 pos = PhysicsMath.V(e.Body.Position) - Vector3.Transform(e.CenterOfMass, rot);
        t.SetPositionAndRotation(pos, rot);
        e.WrittenVersion = t.Version;
    }

    // ---- triggers and collisions ---------------------------------------------------------------

    /// <summary>
    /// Trigger overlaps are kept from step to step and only the pairs with a side that moved are looked
    /// at again, so a step's cost follows what moves, not how many volumes stand in each other. Events
    /// keep the order of a full re-test: enters in the order the tests find them, then exits in the
    /// order the pairs were last found (pairs found this step first, then the older ones as they were).
    /// </summary>
    private void DetectTriggers()
    {
        HashSet<long> found = _found;
        found.Clear();
        DynamicTree tree = _world.DynamicTree;
        for (int i = 0; i < _moving.Count; i++)
        {
            BodyEntry e = _moving[i];
            if (e.Kind != BodyKind.Static && !e.Still) Test(e, found, tree, stillOnly: false);
        }
        // A static made since the last step, beside bodies that did not move: nobody else tests the pair.
        for (int i = 0; i < _freshStatics.Count; i++)
            if (_freshStatics[i] is { Alive: true, Kind: BodyKind.Static } f) Test(f, found, tree, stillOnly: true);
        _freshStatics.Clear();

        // Held pairs: a side gone ends silently; neither side moved, it overlaps as it did; otherwise it
        // holds only if a test found it again.
        _ended.Clear();
        for (int i = 0; i < _heldCount;)
        {
            ref HeldOverlap h = ref _held[i];
            bool gone = !h.A.Alive || !h.B.Alive;
            if (!gone && (Unmoved(h.A) && Unmoved(h.B) || found.Contains(h.Key)))
            {
                i++;
                continue;
            }
            if (!gone) _ended.Add(h);
            RemoveHeld(i);
        }
        long front = _frontStamp - found.Count;
        long stamp = front;
        foreach (long key in found)
        {
            if (_heldIndex.TryGetValue(key, out int at)) _held[at].Stamp = stamp++;
            else
            {
                BodyEntry a = _byId[(int)(key >> 32)]!, b = _byId[(int)(key & 0xffffffff)]!;
                AddHeld(new HeldOverlap { Key = key, A = a, B = b, Stamp = stamp++ });
                QueueTrigger(a, b, begin: true);
            }
        }
        _frontStamp = front;
        if (_ended.Count > 1) _ended.Sort(ByStamp);
        for (int i = 0; i < _ended.Count; i++) QueueTrigger(_ended[i].A, _ended[i].B, begin: false);
        _ended.Clear();
    }

    private static readonly Comparison<HeldOverlap> ByStamp = (x, y) => x.Stamp.CompareTo(y.Stamp);

    private void AddHeld(in HeldOverlap h)
    {
        if (_heldCount == _held.Length) Array.Resize(ref _held, Math.Max(16, _held.Length * 2));
        _held[_heldCount] = h;
        _heldIndex[h.Key] = _heldCount;
        _heldCount++;
    }

    private void RemoveHeld(int i)
    {
        _heldIndex.Remove(_held[i].Key);
        int last = --_heldCount;
        if (i != last)
        {
            _held[i] = _held[last];
            _heldIndex[_held[i].Key] = i;
        }
        _held[last] = default;
    }

    /// <summary>A trigger pair overlapping now; <see cref="Stamp"/> orders the pairs as a full re-test would list them.</summary>
    private struct HeldOverlap
    {
        public long Key;
        public BodyEntry A, B;
        public long Stamp;
    }

    private static bool Unmoved(BodyEntry e) => e.Kind == BodyKind.Static || e.Still;

    /// <summary>Adds to <paramref name="next"/> the trigger pairs of <paramref name="e"/>'s shapes that overlap now.</summary>
    private void Test(BodyEntry e, HashSet<long> next, DynamicTree tree, bool stillOnly)
    {
        var shapes = e.Body.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            RigidBodyShape shape = shapes[s];
            _hits.Clear();
            JBoundingBox box = shape.WorldBoundingBox;
            tree.Query(_hits, box);
            for (int h = 0; h < _hits.Count; h++)
            {
                if (_hits[h] is not RigidBodyShape other || other.RigidBody?.Tag is not BodyEntry o) continue;
                if (o == e || !o.Alive || (!e.IsTrigger && !o.IsTrigger)) continue;
                if (stillOnly ? o.Kind == BodyKind.Static || !o.Still : o.Kind != BodyKind.Static && !o.Still && o.Id < e.Id) continue;
                if (o.BodyRoot == e.BodyRoot) continue;
                long key = Key(e.Id, o.Id);
                if (next.Contains(key)) continue;
                JQuaternion qa = e.Body.Orientation, qb = o.Body.Orientation;
                JVector pa = e.Body.Position, pb = o.Body.Position;
                if (NarrowPhase.Overlap(shape, other, qa, qb, pa, pb)) next.Add(key);
            }
        }
    }

    private void QueueTrigger(BodyEntry a, BodyEntry b, bool begin)
    {
        // The moving, solid side hears first, as it would for a bus driving into a volume.
        if (a.IsTrigger && !b.IsTrigger) (a, b) = (b, a);
        _pending.Add(new PendingContact(begin ? ContactKind.TriggerBegin : ContactKind.TriggerEnd, a, b, default, 0));
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Velocities before the solver acts on the new contact: the impulse of the hit follows from them.
        if (_begunSet.Add(arbiter))
            _begun.Add((arbiter, PhysicsMath.V(arbiter.Body1.Velocity) - PhysicsMath.V(arbiter.Body2.Velocity)));
    }

    private void CollectCollisions()
    {
        for (int i = 0; i < _begun.Count; i++)
        {
            (Arbiter arb, Vector3 relative) = _begun[i];
            if (arb.Body1?.Tag is not BodyEntry a || arb.Body2?.Tag is not BodyEntry b) continue;
            if (!a.Alive || !b.Alive || a.BodyRoot == b.BodyRoot) continue;
            Vector3 point = PhysicsMath.V(arb.Body1.Position);
            Vector3 normal = relative.LengthSquared() > 1e-12f ? Vector3.Normalize(relative) : Vector3.Zero;
            if (!arb.Handle.IsZero)
            {
                ref ContactData cd = ref arb.Handle.Data;
                if ((cd.UsageMask & 1) != 0)
                {
                    point += PhysicsMath.V(cd.Contact0.RelativePosition1);
                    normal = PhysicsMath.V(cd.Contact0.Normal);
                }
            }
            // An inelastic hit takes away the closing speed along the normal from the reduced mass.
            float invMass = InverseMass(a) + InverseMass(b);
            float impulse = invMass > 0 ? MathF.Abs(Vector3.Dot(relative, normal)) / invMass : 0;
            _pending.Add(new PendingContact(ContactKind.Collision, a, b, point, impulse));
        }
        _begun.Clear();
        _begunSet.Clear();
    }

    private static float InverseMass(BodyEntry e) =>
        e.Kind == BodyKind.Dynamic && e.Component is { } rb ? 1 / rb.Mass : 0;

    private void Dispatch()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            PendingContact p = _pending[i];
            // Handlers may have deactivated either side since: then nothing more is delivered.
            if (!p.A.Alive || !p.B.Alive || !p.A.Owner.ActiveInHierarchy || !p.B.Owner.ActiveInHierarchy) continue;
            switch (p.Kind)
            {
                case ContactKind.TriggerBegin: _scene.DispatchTriggerBegin(p.A.Owner, p.B.Owner); break;
                case ContactKind.TriggerEnd: _scene.DispatchTriggerEnd(p.A.Owner, p.B.Owner); break;
                default: _scene.DispatchCollision(p.A.Owner, p.B.Owner, p.Point, p.Impulse); break;
            }
        }
        _pending.Clear();
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- ray casts -----------------------------------------------------------------------------

    /// <summary>
    /// The nearest solid collider along a ray (triggers are never hit). <paramref name="ignore"/> skips
    /// the body of that object and everything under it; <paramref name="hitDynamic"/> false skips
    /// dynamic bodies (a wheel rolls on the ground and on what cannot be pushed).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        SceneObject? ignore = null, bool hitDynamic = true)
    {
        hit = default;
        if (_disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0)) return false;
        Vector3 dir = Vector3.Normalize(direction);
        _rayIgnore = ignore;
        _rayHitsDynamic = hitDynamic;
        JVector o = PhysicsMath.J(origin), d = PhysicsMath.J(dir);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = maxDistance <= ShortRay
            ? CastShort(o, d, maxDistance, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not BodyEntry e) return false;
        hit = new RaycastHit(e.Owner, origin + dir * lambda, PhysicsMath.V(normal), lambda, e.Component);
        return true;
    }

    /// <summary>Rays up to this long are cast against the shapes whose boxes their segment's box meets.</summary>
    private const float ShortRay = 64;

    /// <summary>
    /// A short ray (a wheel's, a driver's look ahead) against the few shapes near it: the tree is asked
    /// once for the boxes the segment's box meets, the candidates are taken nearest box first, and each
    /// is cast exactly until the nearest hit so far lies before the next box: the same hit as the tree's
    /// own ray walk, with fewer exact casts (a wheel over a street skips the ground beneath it).
    /// </summary>
    private bool CastShort(in JVector origin, in JVector dir, float maxLambda, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        JVector end = origin + dir * maxLambda;
        var box = new JBoundingBox(JVector.Min(origin, end), JVector.Max(origin, end));
        _rayHits.Clear();
        _world.DynamicTree.Query(_rayHits, box);
        int n = 0;
        for (int i = 0; i < _rayHits.Count; i++)
        {
            IDynamicTreeProxy p = _rayHits[i];
            if (p is not IRayCastable || !RayPre(p)) continue;
            if (!BoxEntry(p.WorldBoundingBox, origin, dir, maxLambda, out float entry)) continue;
            if (n == _rayOrder.Length) Array.Resize(ref _rayOrder, n * 2);
            // Insertion by entry; equal entries keep the tree's order.
            int at = n++;
            while (at > 0 && _rayOrder[at - 1].Entry > entry)
            {
                _rayOrder[at] = _rayOrder[at - 1];
                at--;
            }
            _rayOrder[at] = (entry, p);
        }
        _rayHits.Clear();
        proxy = null;
        normal = JVector.Zero;
        lambda = maxLambda;
        for (int i = 0; i < n; i++)
        {
            (float entry, IDynamicTreeProxy p) = _rayOrder[i];
            _rayOrder[i] = default;
            // Past the nearest hit (with room for the exact cast's tolerance): nothing further can win.
            if (proxy is not null && entry > lambda + RaySlack) continue;
            if (!((IRayCastable)p).RayCast(origin, dir, out JVector hn, out float l) || !(l < lambda)) continue;
            proxy = p;
            normal = hn;
            lambda = l;
        }
        return proxy is not null;
    }

    private const float RaySlack = 1e-3f;
    private (float Entry, IDynamicTreeProxy Proxy)[] _rayOrder = new (float, IDynamicTreeProxy)[16];

    /// <summary>Where the ray enters a box grown by <see cref="RaySlack"/>, if it does before <paramref name="maxLambda"/>.</summary>
    private static bool BoxEntry(in JBoundingBox b, in JVector o, in JVector d, float maxLambda, out float entry)
    {
        float t0 = 0, t1 = maxLambda;
        if (!Slab(b.Min.X - RaySlack, b.Max.X + RaySlack, o.X, d.X, ref t0, ref t1) ||
            !Slab(b.Min.Y - RaySlack, b.Max.Y + RaySlack, o.Y, d.Y, ref t0, ref t1) ||
            !Slab(b.Min.Z - RaySlack, b.Max.Z + RaySlack, o.Z, d.Z, ref t0, ref t1))
        {
            entry = 0;
            return false;
        }
        entry = t0;
        return true;
    }

    private static bool Slab(float min, float max, float o, float d, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyEntry e) return false;
        if (e.IsTrigger || !e.Alive) return false;
        if (!_rayHitsDynamic && e.Kind == BodyKind.Dynamic) return false;
        if (_rayIgnore is not null && (e.BodyRoot == _rayIgnore || e.Owner == _rayIgnore || e.Owner.IsDescendantOf(_rayIgnore))) return false;
        return true;
    }

    // ---- bodies --------------------------------------------------------------------------------

    /// <summary>Marks an object's bodies for rebuilding from its live colliders and rigid body before the next step.</summary>
    internal void Rebuild(SceneObject owner, Component? without = null)
    {
        if (_disposed) return;
        if (_byObject.TryGetValue(owner, out ObjectBodies bodies))
        {
            // Stale at once: nothing more is delivered to them this step.
            if (bodies.Solid is { } s) s.Alive = false;
            if (bodies.Trigger is { } t) t.Alive = false;
        }
        if (_dirtySet.Add(owner)) _dirty.Add(owner);
    }

    private void Flush()
    {
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++) RebuildNow(_dirty[i]);
        _dirty.Clear();
        _dirtySet.Clear();
        if (_entryHoles > 0) CloseEntryHoles();
        // Room for two overlaps a trigger, made here rather than by the sets growing mid-drive: a
        // steady frame allocates nothing.
        int room = 2 * _triggerCount;
        if (_held.Length < room) Array.Resize(ref _held, room);
        _heldIndex.EnsureCapacity(room);
        _found.EnsureCapacity(room);
        if (_ended.Capacity < room) _ended.Capacity = room;
    }

    private void CloseEntryHoles()
    {
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i] is not { } e) continue;
            e.Slot = kept;
            _entries[kept++] = e;
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
        _entryHoles = 0;
    }

    private void RebuildNow(SceneObject owner)
    {
        Vector3 keptVelocity = Vector3.Zero, keptAngular = Vector3.Zero;
        if (_byObject.Remove(owner, out ObjectBodies old))
        {
            if (old.Solid is { } s)
            {
                if (s.Kind == BodyKind.Dynamic)
                {
                    keptVelocity = PhysicsMath.V(s.Body.Velocity);
                    keptAngular = PhysicsMath.V(s.Body.AngularVelocity);
                }
                RemoveEntry(s);
            }
            if (old.Trigger is { } t) RemoveEntry(t);
        }
        if (owner.IsDestroyed || !owner.ActiveInHierarchy || owner.Scene != _scene) return;

        RigidBody? rb = null;
        int solids = 0, triggers = 0;
        IReadOnlyList<Component> comps = owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!comps[i].IsLive) continue;
            if (comps[i] is RigidBody r && rb is null) rb = r;
            else if (comps[i] is Collider c)
            {
                if (c.IsTrigger) triggers++;
                else solids++;
            }
        }
        if (rb is null && solids == 0 && triggers == 0) return;

        SceneObject root = owner;
        if (rb is null)
            for (SceneObject? p = owner.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<RigidBody>() is not null) { root = p; break; }

        var bodies = new ObjectBodies();
        if (rb is not null || solids > 0)
        {
            BodyKind kind = rb?.Kind ?? (root != owner ? BodyKind.Kinematic : BodyKind.Static);
            BodyEntry solid = CreateEntry(owner, root, rb, kind, trigger: false);
            rb?.Entry = solid;
            if (kind == BodyKind.Dynamic)
            {
                solid.Body.Velocity = PhysicsMath.J(keptVelocity);
                solid.Body.AngularVelocity = PhysicsMath.J(keptAngular);
            }
            bodies.Solid = solid;
        }
        if (triggers > 0)
        {
            BodyKind kind = rb is not null || root != owner ? BodyKind.Kinematic : BodyKind.Static;
            bodies.Trigger = CreateEntry(owner, rb is not null ? owner : root, null, kind, trigger: true);
        }
        _byObject[owner] = bodies;
    }

    private BodyEntry CreateEntry(SceneObject owner, SceneObject root, RigidBody? rb, BodyKind kind, bool trigger)
    {
        JBody body = _world.CreateRigidBody();
        var e = new BodyEntry(this, _byId.Count, owner, root, rb, body, trigger)
        {
            Kind = kind,
            CenterOfMass = trigger ? Vector3.Zero : rb?.CenterOfMass ?? Vector3.Zero,
        };
        _byId.Add(e);
        body.Tag = e;
        Vector3 scale = LossyScale(owner);
        float friction = 0, restitution = 0;
        int shapes = 0;
        IReadOnlyList<Component> comps = owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c.IsLive || c.IsTrigger != trigger) continue;
            RigidBodyShape shape = c.CreateShape(scale);
            Vector3 offset = c.Center * scale - e.CenterOfMass;
            if (offset.LengthSquared() > 1e-12f) shape = new TransformedShape(shape, PhysicsMath.J(offset));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Restitution);
            shapes++;
        }
        body.Friction = shapes > 0 ? friction : 0.6f;
        body.Restitution = restitution;
        if (rb is not null)
        {
            body.SetMassInertia(rb.Mass);
            body.AffectedByGravity = rb.UseGravity;
            body.Damping = (Math.Clamp(rb.LinearDamping, 0, 1), Math.Clamp(rb.AngularDamping, 0, 1));
            if (!rb.CanSleep) body.DeactivationThreshold = (0, 0);
            body.EnableCcd = rb.ContinuousCollision;
        }
        body.MotionType = kind switch
        {
            BodyKind.Dynamic => MotionType.Dynamic,
            BodyKind.Kinematic => MotionType.Kinematic,
            _ => MotionType.Static,
        };
        if (!trigger) body.BeginCollide += OnBeginCollide;
        else _triggerCount++;
        SyncFromTransform(e, teleport: true);
        if (kind == BodyKind.Static)
        {
            // Placing a body wakes it, and Jitter lets a woken static stand in the active set for a whole
            // deactivation time: a city built or a scenery set switched on would be integrated and
            // re-boxed body by body for a second. A static has nothing to simulate: asleep at once.
            body.SetActivationState(false);
            WatchStatic(owner);
            _freshStatics.Add(e);
        }
        e.Slot = _entries.Count;
        _entries.Add(e);
        _listsDirty = true;
        return e;
    }

    private void RemoveEntry(BodyEntry e)
    {
        e.Alive = false;
        if (e.Component is { } rb && rb.Entry == e) rb.Entry = null;
        _entries[e.Slot] = null;
        _entryHoles++;
        _listsDirty = true;
        _byId[e.Id] = null;
        if (!e.IsTrigger) e.Body.BeginCollide -= OnBeginCollide;
        else _triggerCount--;
        e.Body.Tag = null!;
        if (!_disposed) _world.Remove(e.Body);
    }

    internal void OnKindChanged(BodyEntry e, BodyKind old)
    {
        if (_disposed || !e.Alive || e.Component is not { } rb) return;
        e.Kind = rb.Kind;
        e.Standing = false;
        _listsDirty = true;
        JBody body = e.Body;
        switch (rb.Kind)
        {
            case BodyKind.Kinematic:
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                SyncFromTransform(e, teleport: true);
                break;
            case BodyKind.Dynamic:
                body.MotionType = MotionType.Dynamic;
                // Gravity reaches the velocity only at the end of a step: give one step of it now, or
                // the released body hops.
                body.Velocity = old == BodyKind.Dynamic ? body.Velocity : PhysicsMath.J(Gravity * _lastDt);
                body.AngularVelocity = JVector.Zero;
                body.SetActivationState(true);
                break;
            default:
                body.MotionType = MotionType.Static;
                body.SetActivationState(false);
                WatchStatic(e.Owner);
                break;
        }
    }

    private static void WatchStatic(SceneObject owner)
    {
        owner.HasStaticBody = true;
        // Read once, so that its first move marks it and tells this world.
        _ = owner.Transform.WorldVersion;
    }

    private static Vector3 LossyScale(SceneObject obj)
    {
        Vector3 s = Vector3.One;
        for (SceneObject? o = obj; o is not null; o = o.Parent) s *= o.Transform.LocalScale;
        return Vector3.Abs(s);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (BodyEntry? e in _entries)
        {
            if (e is null) continue;
            e.Alive = false;
            if (e.Component is { } rb && rb.Entry == e) rb.Entry = null;
        }
        _entries.Clear();
        _byObject.Clear();
        _disposed = true;
        _world.Dispose();
    }

    private struct ObjectBodies
    {
        public BodyEntry? Solid;
        public BodyEntry? Trigger;
    }

    private enum ContactKind : byte { TriggerBegin, TriggerEnd, Collision }

    private readonly record struct PendingContact(ContactKind Kind, BodyEntry A, BodyEntry B, Vector3 Point, float Impulse);

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (a.RigidBody?.Tag is not BodyEntry ea || b.RigidBody?.Tag is not BodyEntry eb) return true;
            return !ea.IsTrigger && !eb.IsTrigger && ea.BodyRoot != eb.BodyRoot;
        }
    }
}

/// <summary>One Jitter body of an object: its solid shapes, or its trigger shapes.</summary>
internal sealed class BodyEntry
{
    public BodyEntry(PhysicsWorld world, int id, SceneObject owner, SceneObject root, RigidBody? component, JBody body, bool trigger)
    {
        World = world;
        Id = id;
        Owner = owner;
        Transform = owner.Transform;
        BodyRoot = root;
        Component = component;
        Body = body;
        IsTrigger = trigger;
    }

    public PhysicsWorld World { get; }
    public int Id { get; }

    /// <summary>Where the world keeps it in its list of entries.</summary>
    public int Slot { get; set; }

    public SceneObject Owner { get; }
    public Transform Transform { get; }

    /// <summary>The object of the rigid body this entry moves with (itself when free-standing).</summary>
    public SceneObject BodyRoot { get; }
    public RigidBody? Component { get; }
    public JBody Body { get; }
    public bool IsTrigger { get; }
    public BodyKind Kind { get; set; }
    public Vector3 CenterOfMass { get; set; }
    public int WrittenVersion { get; set; } = -1;

    /// <summary>Stepped at least once (a new body is always tested for triggers).</summary>
    public bool Seen { get; set; }

    /// <summary>Kinematic, brought to rest at its object's pose by the last follow (velocity zero).</summary>
    public bool Standing { get; set; }

    /// <summary>The object's world version when a kinematic body last followed it.</summary>
    public int FollowedVersion { get; set; } = -1;

    /// <summary>Did not move in the last step: asleep throughout, or kinematic and standing.</summary>
    public bool Still { get; set; }
    public bool Alive { get; set; } = true;
}

/// <summary>
/// Runs each kind of contact once in a throwaway world when a scene loads: the first collision of a
/// shape pair and the first ray cast otherwise cost a frame-sized stall while the runtime compiles them.
/// </summary>
internal static class PhysicsWarmUp
{
    public static void Run()
    {
        using var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 4 };
        JBody ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(new JVector(20, 1, 20)));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        JBody box = world.CreateRigidBody();
        box.AddShape(new TransformedShape(new BoxShape(new JVector(1, 1, 2)), new JVector(0, 0.2f, 0)));
        box.SetMassInertia(10);
        box.Position = new JVector(0, 0.45f, 0);
        JBody capsule = world.CreateRigidBody();
        capsule.AddShape(new CapsuleShape(0.3f, 0.6f));
        capsule.SetMassInertia(5);
        capsule.Position = new JVector(0.4f, 1.2f, 0);
        JBody kinematic = world.CreateRigidBody();
        kinematic.AddShape(new BoxShape(new JVector(1, 1, 1)));
        kinematic.MotionType = MotionType.Kinematic;
        kinematic.Position = new JVector(1.2f, 0.5f, 0);
        kinematic.Velocity = new JVector(-1, 0, 0);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f, false);
        world.DynamicTree.RayCast(new JVector(0, 5, 0), new JVector(0, -1, 0), 10, null, null, out _, out _, out _);
        var hits = new List<IDynamicTreeProxy>();
        JBoundingBox bb = box.Shapes[0].WorldBoundingBox;
        world.DynamicTree.Query(hits, bb);
        JQuaternion qa = box.Orientation, qb = capsule.Orientation;
        JVector pa = box.Position, pb = capsule.Position;
        NarrowPhase.Overlap(box.Shapes[0], capsule.Shapes[0], qa, qb, pa, pb);
    }
}
