using System.Numerics;
using CityBus.Desktop.Window;
using Placement = CityBus.Desktop.Window.UiRenderer.Placement;

namespace CityBus.Tests.Display;

public class UiPlacementTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_counter_clockwise_turn_moves_a_point_right_of_the_pivot_up_the_screen_and_keeps_the_pivot()
    {
        Placement p = Placement.Compose(Placement.Identity, 90, new Vector2(100, 100));
        Near(new Vector2(100, 100), p.Apply(new Vector2(100, 100)));
        // Screen y points down: counter-clockwise takes "right of the pivot" to "above it".
        Near(new Vector2(100, 90), p.Apply(new Vector2(110, 100)));
    }

    [Fact]
    public void A_child_turns_with_its_parent_about_the_parents_pivot_then_about_its_own()
    {
        var wheelPivot = new Vector2(200, 200);
        Placement wheel = Placement.Compose(Placement.Identity, 90, wheelPivot);
        // An unturned child follows the parent exactly.
        Placement knob = Placement.Compose(wheel, 0, new Vector2(200, 150));
        Assert.Equal(wheel, knob);
        Near(new Vector2(150, 200), knob.Apply(new Vector2(200, 150)));

        // A child turned by itself as well: its pivot goes where the parent puts it, the angles add.
        Placement turned = Placement.Compose(wheel, 90, new Vector2(200, 150));
        Near(new Vector2(150, 200), turned.Apply(new Vector2(200, 150)));
        // (210, 150): own turn takes it above its pivot to (200, 140); the wheel's turn takes that,
        // 60 px above the wheel's pivot, to 60 px left of it.
        Near(new Vector2(140, 200), turned.Apply(new Vector2(210, 150)));
        Assert.Equal(-180, turned.Angle, 3);
    }

    [Fact]
    public void No_turn_anywhere_draws_without_a_transform()
    {
        Placement p = Placement.Compose(Placement.Identity, 0, new Vector2(5, 5));
        Assert.False(p.Rotated);
    }
}
