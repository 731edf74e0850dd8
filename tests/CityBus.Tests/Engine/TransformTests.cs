/*
 * Checks the arithmetic of object transforms: composing local values through parents, turning,
 * converting Euler angles, and refreshing cached world placements. The expected values rest on a
 * few conventions: angles are in degrees, an unrotated object faces -Z with +X to its right, and
 * +90 about Y turns -Z to -X. Each test makes objects in an empty TestApp scene, changes local or
 * world values and compares the results with positions worked out by hand.
 */
using System.Numerics;
using CityBus.Engine.Core;

namespace CityBus.Tests.Engine;

public class TransformTests
{
    private static SceneObject Obj(TestApp t, string name = "o", SceneObject? parent = null) => t.Scene.CreateObject(name, parent);

    /// <summary>
    /// Compares by distance, because sines and cosines in floats seldom give exact whole numbers.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_and_rotation_compose_through_parents()
    {
        var t = new TestApp(_ => { });
        SceneObject parent = Obj(t, "p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        SceneObject child = Obj(t, "c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, -5);   // five metres ahead of the parent
        Near(new Vector3(5, 0, 0), child.Transform.Position);     // +90 about Y turns -Z to -X
        // The world offset from the parent is (0, 3, 0). It lies along the axis of the parent's
        // turn, so it is the same in local terms.
        child.Transform.Position = new Vector3(10, 3, 0);
        Near(new Vector3(0, 3, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Rotate_around_a_point_moves_on_a_circle_and_keeps_facing_it()
    {
        var t = new TestApp(_ => { });
        SceneObject cam = Obj(t);
        cam.Transform.Position = new Vector3(10, 2, 0);
        cam.Transform.LookAt(new Vector3(0, 2, 0));
        // Four quarter turns make a full circle, so any drift in the position would show.
        for (int i = 0; i < 4; i++) cam.Transform.RotateAround(new Vector3(0, 2, 0), Vector3.UnitY, 90);
        Near(new Vector3(10, 2, 0), cam.Transform.Position);
        // A fifth turn takes the offset (10, 0, 0) to (0, 0, -10), from where the centre lies
        // towards +Z.
        cam.Transform.RotateAround(new Vector3(0, 2, 0), Vector3.UnitY, 90);
        Near(new Vector3(0, 2, -10), cam.Transform.Position);
        Near(new Vector3(0, 0, 1), cam.Transform.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 340)]
    [InlineData(10, 200, 30)]
    [InlineData(80, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new TestApp(_ => { });
        SceneObject o = Obj(t);
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Quaternion q = o.Transform.LocalRotation;
        // Reads the angles back and sets them again. They may differ from the ones given, so the
        // rotations are compared and not the numbers.
        o.Transform.LocalEulerAngles = o.Transform.LocalEulerAngles;
        // A quaternion and its negative are the same rotation, hence the absolute value; near 1
        // means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q, o.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var t = new TestApp(_ => { });
        SceneObject o = Obj(t);
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);   // facing -X
        // About the world's X axis this turn would leave a forward of -X unchanged, so the result
        // tells the two apart.
        o.Transform.Rotate(Vector3.UnitX, 90);                     // pitch up about its own right (now -Z)
        Near(new Vector3(0, 1, 0), o.Transform.Forward);
    }
    [Fact]
    public void A_rotated_child_under_a_rotated_parent_turns_by_both()
    {
        var t = new TestApp(_ => { });
        SceneObject parent = Obj(t, "p");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);   // facing -X
        SceneObject child = Obj(t, "c", parent);
        child.Transform.LocalEulerAngles = new Vector3(90, 0, 0);    // pitched up about its own right
        // The parent's turn applies after the child's: forward goes -Z, up to +Y, then stays up.
        Near(new Vector3(0, 1, 0), child.Transform.Forward);
        // The child's pitch leaves its right at +X, and the parent's turn then takes that to -Z.
        Near(new Vector3(0, 0, -1), child.Transform.Right);
        // In a quaternion product the right-hand factor applies first, so the child's turn stands
        // on the right.
        Quaternion expected = parent.Transform.Rotation * child.Transform.LocalRotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, child.Transform.Rotation)) > 0.9999f);
        // Setting the world rotation back gives the same local one.
        Quaternion world = child.Transform.Rotation;
        // Clears the rotation, so that the next line has to work the local value out from the
        // world one.
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.Rotation = world;
        Near(new Vector3(0, 1, 0), child.Transform.Forward);
    }
    [Fact]
    public void Moving_or_turning_a_parent_moves_the_cached_placement_of_everything_below_it()
    {
        var t = new TestApp(_ => { });
        SceneObject root = Obj(t, "root");
        SceneObject mid = Obj(t, "mid", root);
        SceneObject leaf = Obj(t, "leaf", mid);
        mid.Transform.LocalPosition = new Vector3(0, 0, -2);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, -2), leaf.Transform.Position);         // read once: cached
        int version = leaf.Transform.WorldVersion;

        // Only the root is touched; the leaf two levels down must still notice.
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        Assert.NotEqual(version, leaf.Transform.WorldVersion);
        Near(new Vector3(11, 0, -2), leaf.Transform.Position);
        Near(new Vector3(11, 0, -2), leaf.Transform.LocalToWorld.Translation);

        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);       // -Z turns to -X, +X to -Z
        // The leaf's offset from the root, (1, 0, -2), turns into (-2, 0, -1), and the root stands
        // at x = 10.
        Near(new Vector3(8, 0, -1), leaf.Transform.Position);
        Near(new Vector3(-1, 0, 0), leaf.Transform.Forward);

        mid.Transform.LocalScale = new Vector3(2, 2, 2);
        // The scale doubles the leaf's local (1, 0, 0), so its offset from the root is (2, 0, -2),
        // turned into (-2, 0, -2).
        Near(new Vector3(8, 0, -2), leaf.Transform.Position);

        SceneObject other = Obj(t, "other");
        other.Transform.LocalPosition = new Vector3(0, 5, 0);
        // The local values are kept, not the world placement: the leaf loses the root's turn and
        // lands at (0, 5, 0) plus (2, 0, -2).
        mid.SetParent(other);
        Near(new Vector3(2, 5, -2), leaf.Transform.Position);
        Near(new Vector3(0, 0, -1), leaf.Transform.Forward);
        // Moving the new parent shows that the leaf's cache now follows the new chain.
        other.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(2, 0, -2), leaf.Transform.Position);
    }
}
