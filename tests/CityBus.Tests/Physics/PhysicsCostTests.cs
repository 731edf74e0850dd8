using System.Numerics;
using CityBus.Engine.Core;
using CityBus.Engine.Physics;
using CityBus.Engine.Scenes;

namespace CityBus.Tests.Physics;

/// <summary>
/// What the step skips (sleeping statics, standing kinematic bodies, an oversized pair set, rays
/// against far shapes) must not change what happens.
/// </summary>
public class PhysicsCostTests
{
    private const double Tick = 1 / 60.0;

    private static (TestApp, Scene) GroundOnly()
    {
        Scene scene = null!;
        var t = new TestApp(s =>
        {
            scene = s;
            World.Ground(s);
        }, Tick);
        return (t, scene);
    }

    [Fact]
    public void Statics_made_mid_drive_sleep_at_once_yet_stop_a_falling_box_and_follow_when_moved()
    {
        (TestApp t, Scene scene) = GroundOnly();
        t.Frames(5);
        PhysicsWorld physics = PhysicsWorld.Of(scene);
        // A scenery set switched on: hundreds of statics at once, and one slab to land on.
        for (int i = 0; i < 300; i++)
        {
            SceneObject block = scene.CreateObject("block");
            block.Transform.LocalPosition = new Vector3(-60 + i % 20 * 6, 2, -60 + i / 20 * 6);
            block.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 4) });
        }
        SceneObject slab = scene.CreateObject("slab");
        slab.Tag = "slab";
        slab.Transform.LocalPosition = new Vector3(80, 2, 0);
        slab.AddComponent(new BoxCollider { Size = new Vector3(6, 1, 6) });
        t.Frames(2);
        Assert.Equal(0, physics.Native.RigidBodies.ActiveCount);

        SceneObject box = World.Box(scene, new Vector3(80, 5, 0), BodyKind.Dynamic);
        ContactLog log = box.AddComponent(new ContactLog());
        t.Frames(120);
        Assert.Equal(3f, box.Transform.Position.Y, 0.02f);
        Assert.Contains("hit:slab", log.Events);

        // A volume moved after all is followed as a kinematic body and meets the box asleep on the slab.
        SceneObject volume = World.Volume(scene, new Vector3(90, 1, 0), new Vector3(2, 2, 2));
        t.Frames(2);
        ContactLog onVolume = volume.AddComponent(new ContactLog());
        volume.Transform.Position = new Vector3(80, 3.6f, 0);
        t.Frames(3);
        Assert.Equal(["begin:body"], onVolume.Events);
    }

    [Fact]
    public void A_set_of_thousands_of_statics_switched_off_and_on_leaves_the_world_as_it_was()
    {
        (TestApp t, Scene scene) = GroundOnly();
        t.Frames(2);
        PhysicsWorld physics = PhysicsWorld.Of(scene);
        int before = physics.BodyCount;
        SceneObject set = scene.CreateObject("set");
        for (int i = 0; i < 3000; i++)
        {
            SceneObject block = scene.CreateObject("block", set);
            block.Transform.LocalPosition = new Vector3(-150 + i % 60 * 5, 1, -150 + i / 60 * 5);
            block.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        }
        SceneObject slab = scene.CreateObject("slab");
        slab.Tag = "slab";
        slab.Transform.LocalPosition = new Vector3(200, 2, 0);
        slab.AddComponent(new BoxCollider { Size = new Vector3(6, 1, 6) });
        t.Frames(1);
        Assert.Equal(before + 3001, physics.BodyCount);
        for (int round = 0; round < 3; round++)
        {
            set.SetActive(false);
            t.Frames(1);
            Assert.Equal(before + 1, physics.BodyCount);
            set.SetActive(true);
            t.Frames(1);
            Assert.Equal(before + 3001, physics.BodyCount);
        }
        // The bodies made before and after the switches still stop what falls on them.
        SceneObject onSlab = World.Box(scene, new Vector3(200, 5, 0), BodyKind.Dynamic);
        SceneObject onBlock = World.Box(scene, new Vector3(-150, 5, -150), BodyKind.Dynamic);
        t.Frames(120);
        Assert.Equal(3f, onSlab.Transform.Position.Y, 0.02f);
        Assert.Equal(2.5f, onBlock.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_kinematic_body_standing_longer_than_the_sleep_time_moves_on_with_its_object_and_meets_what_is_ahead()
    {
        SceneObject car = null!;
        Mover mover = null!;
        ContactLog log = null!, onCar = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            car = World.Box(s, new Vector3(0, 1, 0), BodyKind.Kinematic, "car", gravity: false);
            onCar = car.AddComponent(new ContactLog());
            mover = car.AddComponent(new Mover());
            // Its sensor ahead, a child that follows the car's body.
            SceneObject sensor = s.CreateObject("sensor", car);
            sensor.Transform.LocalPosition = new Vector3(2, 0, 0);
            sensor.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1), IsTrigger = true });
            log = sensor.AddComponent(new ContactLog());
            World.Volume(s, new Vector3(6.5f, 1, 0), new Vector3(1, 2, 2), "stop");
        }, Tick);
        // Held three seconds: Jitter puts a still body to sleep after one.
        t.Frames(180);
        Assert.Empty(log.Events);
        RigidBody body = car.GetComponent<RigidBody>()!;
        mover.Velocity = new Vector3(3, 0, 0);
        // The sensor's far face (x 2.5) reaches the stop's near face (x 6) after 3.5 m, 70 ticks at 3 m/s.
        t.Frames(68);
        Assert.Empty(log.Events);
        t.Frames(4);
        Assert.Equal(["begin:stop"], log.Events);
        Assert.Empty(onCar.Events);
        Assert.Equal(car.Transform.Position.X, body.WorldCenterOfMass.X, 0.06f);
    }

    [Fact]
    public void The_pair_set_shrinks_back_once_a_crowded_build_is_over_and_contacts_still_come()
    {
        Scene scene = null!;
        var t = new TestApp(s =>
        {
            scene = s;
            World.Ground(s);
            // Overlapping statics give the broad phase thousands of pairs while the city is built.
            for (int i = 0; i < 900; i++)
            {
                SceneObject o = s.CreateObject("kerb");
                o.Transform.LocalPosition = new Vector3(i % 30 * 0.5f, 0.2f, i / 30 * 0.5f);
                o.AddComponent(new BoxCollider { Size = new Vector3(2, 0.4f, 2) });
            }
        }, Tick);
        t.Frames(1);
        PhysicsWorld physics = PhysicsWorld.Of(scene);
        Assert.True(physics.PairSlotCount > 16384);
        t.Frames(300);
        Assert.Equal(PairSlots.MinimumSlots, physics.PairSlotCount);

        SceneObject box = World.Box(scene, new Vector3(-20, 3, -20), BodyKind.Dynamic);
        ContactLog log = box.AddComponent(new ContactLog());
        t.Frames(120);
        Assert.Equal(["hit:ground"], log.Events);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void Exits_come_in_the_order_the_pairs_were_found()
    {
        SceneObject bus = null!;
        ContactLog log = null!;
        var t = new TestApp(s =>
        {
            // Eight volumes in a row, entered at once.
            for (int i = 0; i < 8; i++) World.Volume(s, new Vector3(i * 0.2f, 1, 0), new Vector3(1, 1, 1), "v" + i);
            bus = World.Box(s, new Vector3(-20, 1, 0), BodyKind.Kinematic, "bus", gravity: false);
            bus.Transform.LocalScale = new Vector3(2, 1, 1);
            log = bus.AddComponent(new ContactLog());
        }, Tick);
        t.Frames(3);
        bus.Transform.Position = new Vector3(0.7f, 1, 0);
        t.Frames(3);
        string[] begins = log.Events.ToArray();
        Assert.Equal(8, begins.Length);
        // Standing still for a while, then gone: the exits follow the enters' order.
        t.Frames(90);
        log.Events.Clear();
        bus.Transform.Position = new Vector3(-20, 1, 0);
        t.Frames(2);
        Assert.Equal(begins.Select(e => e.Replace("begin:", "end:")), log.Events);
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(100f, true)]
    [InlineData(4.3f, false)]
    public void A_ray_hits_the_nearest_of_stacked_shapes_within_its_length_whatever_its_length(float length, bool hits)
    {
        SceneObject slab = null!, far = null!;
        var t = new TestApp(s =>
        {
            World.Ground(s);
            // A street slab on the ground, and a box on it the ray starts beside.
            slab = s.CreateObject("slab");
            slab.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            slab.AddComponent(new BoxCollider { Size = new Vector3(10, 0.2f, 10) });
            far = s.CreateObject("far");
            far.Transform.LocalPosition = new Vector3(0, -20, 0);
            far.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4) });
        }, Tick);
        t.Frames(2);
        PhysicsWorld physics = PhysicsWorld.Of(t.Scene);
        bool found = physics.Raycast(new Vector3(0, 4.6f, 0), -Vector3.UnitY, length, out RaycastHit hit);
        Assert.Equal(hits, found);
        if (!hits) return;
        Assert.Equal(slab, hit.Object);
        Assert.Equal(4.4f, hit.Distance, 0.01f);
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vector3Near(0.01f));
        // Straight down from beside the slab, past the ground: the ground, whatever the ray's length.
        Assert.True(physics.Raycast(new Vector3(30, 5, 0), -Vector3.UnitY, length, out hit));
        Assert.Equal("ground", hit.Object.Name);
        Assert.Equal(5f, hit.Distance, 0.01f);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
