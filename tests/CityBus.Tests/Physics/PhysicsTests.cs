/*
 * Checks the physics world through scene objects: falling and resting, trigger enters and exits,
 * collisions, rays, shapes, and handlers that change the scene while contacts are delivered. Tests
 * build a scene in the TestApp callback with the World helpers, run a number of frames, and
 * compare what a ContactLog recorded. A frame is one sixtieth of a second, so 60 frames make a
 * second and distances follow from speed times frames. Moves made by writing a transform are seen
 * by physics only when a later frame steps it, which is why frames follow each change. The helpers
 * are internal and serve other physics tests as well.
 */
using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;

namespace CityBus.Tests.Physics;

/// <summary>Records every contact its object receives, as "begin:tag", "end:tag", "hit:tag".</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in the order of delivery. Tests compare the whole list, so a repeated, missing or
    /// misplaced contact fails them.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Overwritten by each collision, so it holds the impulse of the latest one only.
    /// </summary>
    public float LastImpulse;
    /// <summary>
    /// Runs after the event has been recorded, so a handler that switches its own object off still
    /// leaves its enter in the log.
    /// </summary>
    public Action<Contact>? OnBegin;
    protected override void TriggerBegin(in Contact c) { Events.Add("begin:" + c.OtherTag); OnBegin?.Invoke(c); }
    protected override void TriggerEnd(in Contact c) => Events.Add("end:" + c.OtherTag);
    protected override void Collision(in Contact c) { Events.Add("hit:" + c.OtherTag); LastImpulse = c.Impulse; }
}

/// <summary>Moves its object along a straight line at a fixed speed, on the physics tick.</summary>
internal sealed class Mover : Component
{
    public Vector3 Velocity;
    /// <summary>
    /// Writes the transform and leaves the body to follow. At 4 m/s a tick of 1/60 s moves the
    /// object by about 0.067 m.
    /// </summary>
    protected override void PhysicsTick() => Transform.Position += Velocity * App.Clock.FixedDeltaTime;
}

/// <summary>
/// Builders for the usual test objects. The tag doubles as the object's name, and the tag is what
/// turns up in the ContactLog.
/// </summary>
internal static class World
{
    public static SceneObject Ground(Scene scene)
    {
        // One unit thick and centred at -0.5, so the top face lies at y = 0 and resting heights
        // can be read straight from a shape's half height. It has no RigidBody, which makes it a
        // static.
        SceneObject g = scene.CreateObject("ground");
        g.Tag = "ground";
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        return g;
    }

    /// <summary>
    /// A trigger with no RigidBody of its own. Give it one, as the moving volume test does, when it
    /// should travel as a kinematic body.
    /// </summary>
    public static SceneObject Volume(Scene scene, Vector3 at, Vector3 size, string tag = "volume")
    {
        SceneObject v = scene.CreateObject(tag);
        v.Tag = tag;
        v.Transform.LocalPosition = at;
        v.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return v;
    }

    /// <summary>
    /// The collider keeps its default size, a unit cube, so a box at rest on the ground has its
    /// centre at y = 0.5. The mass of 100 matters to tests that check an impulse.
    /// </summary>
    public static SceneObject Box(Scene scene, Vector3 at, BodyKind kind, string tag = "body", bool gravity = true)
    {
        SceneObject b = scene.CreateObject(tag);
        b.Tag = tag;
        b.Transform.LocalPosition = at;
        b.AddComponent(new RigidBody { Mass = 100, Kind = kind, UseGravity = gravity });
        b.AddComponent(new BoxCollider());
        return b;
    }
}

public class PhysicsTests
{
    private const double Tick = 1 / 60.0;

    [Fact]
    public void A_dynamic_box_falls_and_comes_to_rest_on_the_ground_driving_its_transform()
    {
        SceneObject box = null!;
        ContactLog log = null!;
        var t = new TestApp(s => { World.Ground(s); box = World.Box(s, new Vector3(0, 3, 0), BodyKind.Dynamic); log = box.AddComponent(new ContactLog()); }, Tick);
        t.Frames(30);
        // Half a second in, the box must have left its start at 3 but not sunk below its resting
        // height.
        Assert.InRange(box.Transform.Position.Y, 0.5f, 2.9f);
        t.Frames(240);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
        // Four and a half seconds in all are enough for the box to land, settle and fall asleep.
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        // Resting on the ground is one contact, not one per step.
        Assert.Equal(["hit:ground"], log.Events);
    }

    [Fact]
    public void Nothing_moves_while_the_time_scale_is_zero()
    {
        SceneObject box = null!;
        var t = new TestApp(s => { World.Ground(s); box = World.Box(s, new Vector3(0, 3, 0), BodyKind.Dynamic); }, Tick);
        t.App.Clock.TimeScale = 0;
        t.Frames(60);
        // Compared without a tolerance: with time stopped, not even a rounding error may creep in.
        Assert.Equal(3f, box.Transform.Position.Y);
    }

    /// <summary>
    /// How the passing body is driven: Dynamic by a velocity set on its RigidBody, Kinematic by a
    /// Mover that writes its transform.
    /// </summary>
    public enum PassKind { Dynamic, Kinematic }

    [Theory]
    [InlineData(PassKind.Dynamic)]
    [InlineData(PassKind.Kinematic)]
    public void A_body_passing_through_a_trigger_gives_one_enter_and_one_exit_to_both_sides(PassKind kind)
    {
        ContactLog onVolume = null!, onBody = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            onVolume = World.Volume(s, new Vector3(0, 1, 0), new Vector3(2, 2, 2)).AddComponent(new ContactLog());
            SceneObject b = World.Box(s, new Vector3(-6, 1, 0), kind == PassKind.Dynamic ? BodyKind.Dynamic : BodyKind.Kinematic, "bus", gravity: false);
            onBody = b.AddComponent(new ContactLog());
            if (kind == PassKind.Kinematic) b.AddComponent(new Mover { Velocity = new Vector3(4, 0, 0) });
        }, Tick);
        if (kind == PassKind.Dynamic) onBody.Owner.GetComponent<RigidBody>()!.Velocity = new Vector3(4, 0, 0);
        // In 240 frames at 4 m/s the kinematic body goes from x = -6 to 10. It overlaps the volume
        // from -1.5 to 1.5, half a box beyond each face, so both the enter and the exit fall well
        // inside the run.
        t.Frames(60 * 4);
        Assert.Equal(["begin:bus", "end:bus"], onVolume.Events);
        Assert.Equal(["begin:volume", "end:volume"], onBody.Events);
    }

    /// <summary>
    /// Ways for a static volume to reach the body: one write, two writes with no step between them,
    /// or a write made after its parent had moved.
    /// </summary>
    public enum StaticMove { Once, TwiceBeforeAStep, AfterItsParentMoved }

    [Theory]
    [InlineData(StaticMove.Once)]
    [InlineData(StaticMove.TwiceBeforeAStep)]
    [InlineData(StaticMove.AfterItsParentMoved)]
    public void A_volume_without_a_body_that_moves_is_followed_onto_a_body_and_off_it(StaticMove how)
    {
        ContactLog onBody = null!;
        SceneObject holder = null!, volume = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            holder = s.CreateObject("holder");
            volume = s.CreateObject("volume", holder);
            volume.Tag = "volume";
            volume.Transform.LocalPosition = new Vector3(10, 1, 0);
            volume.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
            onBody = World.Box(s, new Vector3(0, 1, 0), BodyKind.Kinematic, "bus", gravity: false).AddComponent(new ContactLog());
        }, Tick);
        // The volume first stands at x = 10 for a while, clear of the bus, so the later move is
        // made on a static that has already been stepped.
        t.Frames(10);
        switch (how)
        {
            case StaticMove.Once:
                volume.Transform.Position = new Vector3(0, 1, 0);
                break;
            case StaticMove.TwiceBeforeAStep:
                // No frame runs between the two writes, so physics must take up the last position
                // and still report a single enter.
                volume.Transform.Position = new Vector3(5, 1, 0);
                volume.Transform.Position = new Vector3(0, 1, 0);
                break;
            case StaticMove.AfterItsParentMoved:
                // A parent without a body moving does not carry a static volume along; the volume's
                // own move afterwards must still be seen.
                holder.Transform.Position = new Vector3(0, 0, 5);
                t.Frames(3);
                Assert.Empty(onBody.Events);
                // The holder now stands at z = 5, so a local z of -5 puts the volume at world (0,
                // 1, 0), right on the bus.
                volume.Transform.LocalPosition = new Vector3(0, 1, -5);
                break;
        }
        t.Frames(3);
        Assert.Equal(["begin:volume"], onBody.Events);
        volume.Transform.Position = new Vector3(10, 1, 0);
        t.Frames(3);
        Assert.Equal(["begin:volume", "end:volume"], onBody.Events);
    }

    /// <summary>
    /// Which side is still when the contact must appear or persist: a sleeping box that a volume is
    /// made around, a kinematic body that stands inside from the start, or a sleeping box that a
    /// volume moves across.
    /// </summary>
    public enum StillCase { VolumeMadeAroundASleeper, KinematicStandingInside, MovingVolumeOntoASleeper }

    [Theory]
    [InlineData(StillCase.VolumeMadeAroundASleeper)]
    [InlineData(StillCase.KinematicStandingInside)]
    [InlineData(StillCase.MovingVolumeOntoASleeper)]
    public void Bodies_that_did_not_move_keep_their_trigger_contacts_and_still_get_new_ones(StillCase what)
    {
        ContactLog log = null!;
        SceneObject box = null!;
        Scene scene = null!;
        var t = new TestApp(s =>
        {
            scene = s;
            World.Ground(s);
            box = World.Box(s, new Vector3(0, 0.5f, 0), what == StillCase.KinematicStandingInside ? BodyKind.Kinematic : BodyKind.Dynamic, gravity: true);
            log = box.AddComponent(new ContactLog());
            if (what == StillCase.KinematicStandingInside) World.Volume(s, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        }, Tick);
        // Four seconds let the dynamic box fall asleep, so the contacts that follow cannot depend
        // on the box being awake.
        t.Frames(60 * 4);
        if (what != StillCase.KinematicStandingInside) Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        // Drops the dynamic box's landing so that only trigger events are left. For the kinematic
        // body there is no such entry, and Remove then does nothing.
        log.Events.Remove("hit:ground");
        switch (what)
        {
            case StillCase.VolumeMadeAroundASleeper:
                World.Volume(scene, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
                break;
            case StillCase.MovingVolumeOntoASleeper:
                // Made after the box, so the volume is the later body of the pair.
                SceneObject v = World.Volume(scene, new Vector3(-4, 1, 0), new Vector3(2, 2, 2));
                v.AddComponent(new RigidBody { Kind = BodyKind.Kinematic });
                // From x = -4 at 4 m/s the volume meets the box at -1.5, after about 38 frames,
                // and leaves it at 1.5, after about 83. The check at 60 frames therefore sees only
                // the enter, and the one after 240 sees the exit too.
                v.AddComponent(new Mover { Velocity = new Vector3(4, 0, 0) });
                break;
        }
        t.Frames(60);
        Assert.Equal(["begin:volume"], log.Events);
        t.Frames(60 * 3);
        if (what == StillCase.MovingVolumeOntoASleeper) Assert.Equal(["begin:volume", "end:volume"], log.Events);
        else
        {
            Assert.Equal(["begin:volume"], log.Events);
            // Moving the box out by its transform must end a contact that lasted while nothing was
            // moving.
            box.Transform.Position = new Vector3(10, 0.5f, 0);
            t.Frames(2);
            Assert.Equal(["begin:volume", "end:volume"], log.Events);
        }
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_gets_no_exit_until_it_leaves()
    {
        ContactLog log = null!;
        SceneObject box = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            log = World.Volume(s, new Vector3(0, 1, 0), new Vector3(4, 2, 4)).AddComponent(new ContactLog());
            box = World.Box(s, new Vector3(0, 1.5f, 0), BodyKind.Dynamic);
        }, Tick);
        t.Frames(60 * 5);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping);
        // The box starts at y = 1.5 and comes to rest at 0.5, inside the volume all the way, so
        // falling asleep is the only thing that could have caused an exit.
        Assert.Equal(["begin:body"], log.Events);
        box.Transform.Position = new Vector3(10, 0.5f, 0);
        t.Frames(2);
        Assert.Equal(["begin:body", "end:body"], log.Events);
    }

    [Fact]
    public void Switching_to_kinematic_inside_a_trigger_stops_dead_with_no_exit_and_release_does_not_hop()
    {
        ContactLog log = null!;
        SceneObject box = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            log = World.Volume(s, new Vector3(0, 1, 0), new Vector3(6, 2, 2)).AddComponent(new ContactLog());
            // The volume spans x from -3 to 3. The box starts at -2 and slides at most 0.25 m in
            // five frames, so it stays inside and no exit is due.
            box = World.Box(s, new Vector3(-2, 0.5f, 0), BodyKind.Dynamic);
        }, Tick);
        var rb = box.GetComponent<RigidBody>()!;
        t.Frames(30);
        rb.Velocity = new Vector3(3, 0, 0);
        t.Frames(5);
        rb.IsKinematic = true;
        Vector3 frozen = box.Transform.Position;
        // The velocity reads zero straight after the switch, before another step has run.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        t.Frames(60);
        Assert.Equal(frozen, box.Transform.Position);
        rb.IsKinematic = false;
        // The peak over the whole second is kept, because a hop would be over and unseen if only
        // the last frame were checked.
        float highest = 0;
        for (int i = 0; i < 60; i++)
        {
            t.Frame();
            highest = MathF.Max(highest, box.Transform.Position.Y);
        }
        Assert.True(highest <= frozen.Y + 0.002f, $"rose to {highest} from {frozen.Y}");
        // The speed from before the switch must not come back on release, so the box stays where
        // it was frozen.
        Assert.Equal(frozen.X, box.Transform.Position.X, 0.01f);
        Assert.Equal(["begin:body"], log.Events);
    }

    [Fact]
    public void A_trigger_deactivated_by_its_own_handler_fires_nothing_more_and_a_fresh_enter_when_reactivated_inside()
    {
        ContactLog onVolume = null!, onBody = null!;
        SceneObject volume = null!, second = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            volume = World.Volume(s, new Vector3(0, 1, 0), new Vector3(4, 2, 4));
            onVolume = volume.AddComponent(new ContactLog());
            onBody = World.Box(s, new Vector3(0, 1, 0), BodyKind.Kinematic, "bus").AddComponent(new ContactLog());
            // Both boxes lie inside the volume and do not touch each other, so two enters are due
            // in the same step.
            second = World.Box(s, new Vector3(1, 1, 1.2f), BodyKind.Kinematic, "other");
        }, Tick);
        // "Trigger off" on the first contact: the second body's enter of the same step is not delivered.
        onVolume.OnBegin = _ => volume.SetActive(false);
        t.Frames(10);
        // The test leaves open which box comes first; it only requires that the enter after the
        // switch-off is not delivered.
        Assert.Single(onVolume.Events);
        Assert.DoesNotContain(onBody.Events, e => e.StartsWith("end"));
        // Without clearing the handler, the volume would switch itself off again on the first
        // enter after it comes back.
        onVolume.OnBegin = null;
        onVolume.Events.Clear();
        volume.SetActive(true);
        t.Frames(2);
        // Sorted before comparing, because the order of the two enters is not what is tested here.
        Assert.Equal(["begin:bus", "begin:other"], onVolume.Events.OrderBy(e => e).ToList());
        _ = second;
    }

    [Fact]
    public void Contacts_carry_the_other_objects_tag_exactly_as_written()
    {
        ContactLog log = null!;
        var t = new TestApp(s =>
        {
            log = World.Volume(s, Vector3.Zero, new Vector3(2, 2, 2)).AddComponent(new ContactLog());
            World.Box(s, Vector3.Zero, BodyKind.Kinematic, "BackCube");
        }, Tick);
        t.Frames(2);
        Assert.Equal(["begin:BackCube"], log.Events);
    }

    [Fact]
    public void A_body_hitting_a_wall_delivers_one_collision_with_its_impulse_to_both()
    {
        ContactLog onWall = null!, onBox = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            SceneObject wall = s.CreateObject("wall");
            wall.Tag = "wall";
            wall.Transform.LocalPosition = new Vector3(5, 2, 0);
            // The wall's near face is at x = 4.5, so the box's centre travels 4 m before they
            // touch, half a second at 8 m/s. With gravity off it never reaches the ground, and the
            // wall is its only contact.
            wall.AddComponent(new BoxCollider { Size = new Vector3(1, 4, 10) });
            onWall = wall.AddComponent(new ContactLog());
            onBox = World.Box(s, new Vector3(0, 1.5f, 0), BodyKind.Dynamic, "box", gravity: false).AddComponent(new ContactLog());
        }, Tick);
        onBox.Owner.GetComponent<RigidBody>()!.Velocity = new Vector3(8, 0, 0);
        t.Frames(60);
        Assert.Equal(["hit:box"], onWall.Events);
        Assert.Equal(["hit:wall"], onBox.Events);
        // Stopping 100 kg at 8 m/s takes an impulse of 800, and a bounce would take more. The
        // range is wide enough for either, but rules out a zero or a stray huge value.
        Assert.InRange(onBox.LastImpulse, 100f, 2000f);
    }

    [Fact]
    public void Triggers_never_push_and_rays_skip_triggers_and_the_ignored_object()
    {
        SceneObject box = null!, ground = null!;
        var t = new TestApp(s =>
        {
            ground = World.Ground(s);
            World.Volume(s, new Vector3(0, 3, 0), new Vector3(4, 2, 4));
            box = World.Box(s, new Vector3(0, 6, 0), BodyKind.Dynamic);
        }, Tick);
        var physics = PhysicsWorld.Of(t.Scene);
        // The rays are cast before the box is given time to fall. Its top is at 6 + 0.5, and with
        // the box ignored the ray passes through the volume and reaches the ground's top at 0.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out RaycastHit hit));
        Assert.Equal(box, hit.Object);
        Assert.Equal(6.5f, hit.Point.Y, 0.01f);
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, ignore: box));
        Assert.Equal(ground, hit.Object);
        Assert.Equal(0f, hit.Point.Y, 0.01f);
        // The box is skipped by its kind this time, not by being named as the object to ignore.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, hitDynamic: false));
        Assert.Equal(ground, hit.Object);
        // The box now falls through the volume. It could not come to rest at 0.5 if the trigger
        // had pushed back.
        t.Frames(120);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_its_trigger_contact_ends_silently()
    {
        ContactLog log = null!;
        SceneObject box = null!;
        var t = new TestApp(s =>
        {
            log = World.Volume(s, Vector3.Zero, new Vector3(2, 2, 2)).AddComponent(new ContactLog());
            box = World.Box(s, Vector3.Zero, BodyKind.Kinematic);
        }, Tick);
        var physics = PhysicsWorld.Of(t.Scene);
        t.Frames(2);
        int bodies = physics.BodyCount;
        box.SetActive(false);
        t.Frames(2);
        Assert.Equal(bodies - 1, physics.BodyCount);
        // No end is recorded: the log stays as it was when the body disappears by being switched
        // off instead of moving out.
        Assert.Equal(["begin:body"], log.Events);
        box.SetActive(true);
        t.Frames(2);
        // Coming back inside the volume counts as a fresh enter, so code that counts enters
        // against exits will see two enters and no exit here.
        Assert.Equal(["begin:body", "begin:body"], log.Events);
    }
}

/// <summary>
/// Checks that collider dimensions, offsets and object scale reach the physics shapes, read from
/// where bodies rest and where a ray lands.
/// </summary>
public class ShapeTests
{
    [Fact]
    public void Capsules_offset_centres_of_mass_and_scaled_boxes_rest_where_their_shapes_say()
    {
        SceneObject capsule = null!, offset = null!, scaled = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            capsule = s.CreateObject("capsule");
            capsule.Transform.LocalPosition = new Vector3(-5, 2, 0);
            capsule.AddComponent(new RigidBody { Mass = 5 });
            capsule.AddComponent(new CapsuleCollider { Radius = 0.2f, Height = 0.8f });
            offset = s.CreateObject("offset");
            offset.Transform.LocalPosition = new Vector3(0, 2, 0);
            offset.AddComponent(new RigidBody { Mass = 50, CenterOfMass = new Vector3(0, 1, 0) });
            offset.AddComponent(new BoxCollider { Center = new Vector3(0, 1, 0) });
            scaled = s.CreateObject("scaled");
            scaled.Transform.LocalPosition = new Vector3(5, 0.5f, 0);
            scaled.Transform.LocalScale = new Vector3(2, 1, 2);
            scaled.AddComponent(new BoxCollider());
        }, 1 / 60.0);
        t.Frames(240);
        // Half of the capsule's height of 0.8, so the height includes the round ends and the
        // capsule is still standing upright.
        Assert.Equal(0.4f, capsule.Transform.Position.Y, 0.02f);
        // The box's centre sits one unit above the object's origin. With its bottom on the ground
        // that centre is at 0.5, which puts the origin at -0.5.
        Assert.Equal(-0.5f, offset.Transform.Position.Y, 0.02f);
        var physics = PhysicsWorld.Of(t.Scene);
        // This ray hits only if the scale counts: the unscaled box would end at x = 5.5 and z =
        // 0.5, while the scaled one reaches 6 and 1.
        Assert.True(physics.Raycast(new Vector3(5.9f, 5, 0.9f), -Vector3.UnitY, 10, out RaycastHit hit));
        Assert.Equal(scaled, hit.Object);
        Assert.Equal(1f, hit.Point.Y, 0.01f);
        // The box has a collider but no RigidBody, so the hit names an object and no body.
        Assert.Null(hit.Body);
    }
}

/// <summary>
/// Covers handlers that change the scene during delivery, results that must not depend on earlier
/// worlds, and contact handling that must not allocate.
/// </summary>
public class ContactReentrancyTests
{
    private const double Tick = 1 / 60.0;

    [Fact]
    public void A_body_that_switches_itself_off_in_its_enter_handler_is_not_announced_to_the_trigger()
    {
        ContactLog onVolume = null!, onBody = null!;
        SceneObject bus = null!;
        var t = new TestApp(s =>
        {
            onVolume = World.Volume(s, new Vector3(0, 1, 0), new Vector3(4, 2, 4)).AddComponent(new ContactLog());
            bus = World.Box(s, new Vector3(0, 1, 0), BodyKind.Kinematic, "bus");
            onBody = bus.AddComponent(new ContactLog());
        }, Tick);
        // The moving side hears first; once it is off, nothing more of that contact is delivered.
        onBody.OnBegin = _ => bus.SetActive(false);
        t.Frames(5);
        Assert.Equal(["begin:volume"], onBody.Events);
        // The volume hears nothing, not even the enter, because the bus was already off when its
        // turn came.
        Assert.Empty(onVolume.Events);
    }

    [Fact]
    public void Runs_in_one_process_give_bit_identical_physics_whatever_ran_before()
    {
        static string Run(int warmBodies)
        {
            // Other worlds created first (other runs, other tests) must not change this run.
            using (var other = new Jitter2.World())
                for (int i = 0; i < warmBodies; i++) other.CreateRigidBody();
            SceneObject a = null!, b = null!;
            var t = new TestApp(s =>
            {
                World.Ground(s);
                a = World.Box(s, new Vector3(0, 2, 0), BodyKind.Dynamic, "a");
                // Placed off centre above the first box and tilted, so the two collide and tumble.
                // A small difference early on would then grow into a visible one.
                b = World.Box(s, new Vector3(0.3f, 3.2f, 0.2f), BodyKind.Dynamic, "b");
                b.Transform.Rotate(new Vector3(1, 0, 1), 20);
            }, Tick);
            t.Frames(120);
            // The numbers are printed with enough digits to tell any two floats apart, so equal
            // text means equal results.
            return $"{a.Transform.Position:R} {a.Transform.Rotation:R} {b.Transform.Position:R} {b.Transform.Rotation:R}";
        }
        string first = Run(0);
        // The first repeat shows that a run does not disturb the next; the second adds a world
        // with 1000 bodies before it.
        Assert.Equal(first, Run(0));
        Assert.Equal(first, Run(1000));
    }
    /// <summary>Counts trigger enters and exits without allocating.</summary>
    private sealed class TriggerCount : Component
    {
        /// <summary>
        /// Plain counters, because the strings and the list of a ContactLog would themselves show
        /// up in the byte count.
        /// </summary>
        public int Begins, Ends;
        protected override void TriggerBegin(in Contact c) => Begins++;
        protected override void TriggerEnd(in Contact c) => Ends++;
    }

    [Fact]
    public void Standing_in_more_volumes_at_once_than_ever_before_allocates_nothing()
    {
        // Two overlapping groups of volumes. The bus first enters and leaves one group, so the contact
        // queue has room for a group's enters; then it stands in both, more overlaps than ever before.
        SceneObject bus = null!;
        TriggerCount count = null!;
        var t = new TestApp(s =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The first group spans x from -1.5 to 1.5 and the second from 1 to 4, so between
                // 1 and 1.5 they overlap and a body can touch all hundred volumes.
                World.Volume(s, new Vector3(0, 1, 0), new Vector3(3, 3, 3), "a");
                World.Volume(s, new Vector3(2.5f, 1, 0), new Vector3(3, 3, 3), "b");
            }
            bus = World.Box(s, new Vector3(-20, 1, 0), BodyKind.Kinematic, "bus", gravity: false);
            count = bus.AddComponent(new TriggerCount());
        }, Tick);
        t.Frames(5);
        // Five frames after each jump leave time for the enters and exits to be delivered before
        // the next one.
        void Go(float x) { bus.Transform.Position = new Vector3(x, 1, 0); t.Frames(5); }
        // The warm-up round has to come before the first reading, or buffers growing for the first
        // time would count as allocations.
        Go(-1);
        Go(-20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Go(-1);
        // The bus spans 0.75 to 1.75 here and touches both groups, 100 volumes at once against 50
        // in the warm-up.
        Go(1.25f);
        Go(4);
        Go(-20);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Enters are 50 in the warm-up, 50 on returning to the first group and 50 on reaching the
        // second. Each is matched by an exit, which shows that the measured stretch did deliver
        // its contacts.
        Assert.Equal((150, 150), (count.Begins, count.Ends));
        Assert.Equal(0, bytes);
    }
}
