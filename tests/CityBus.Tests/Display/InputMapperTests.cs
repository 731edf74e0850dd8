/*
 * Drives InputMapper from a hand-filled raw device and checks what it writes into InputState, with
 * no window or real hardware. Each Apply call stands for one frame: a test sets the fake's keys,
 * buttons, axes or pointer, applies them, then reads the state. Tests about change over time keep
 * the same mapper and state for all their frames, since the result of a frame can depend on the
 * ones before it.
 */
using System.Numerics;
using CityBus.Desktop.Window;
using CityBus.Engine.Input;
using Raylib_cs;

namespace CityBus.Tests.Display;

public class InputMapperTests
{
    /// <summary>
    /// Holds whatever a test puts in it until the test changes it; nothing resets between Apply
    /// calls, so a release or the end of a tap must be set by hand.
    /// </summary>
    private sealed class FakeInput : IRawInput
    {
        public HashSet<KeyboardKey> Keys { get; } = new();
        public HashSet<GamepadButton> Buttons { get; } = new();
        public Dictionary<GamepadAxis, float> Axes { get; } = new();
        public bool IsGamepadAvailable { get; set; }
        public Vector2 PointerPosition { get; set; }
        public bool PointerDown { get; set; }
        public bool PointerTapped { get; set; }
        public bool IsKeyDown(KeyboardKey key) => Keys.Contains(key);
        public bool IsPadButtonDown(GamepadButton button) => Buttons.Contains(button);
        /// <summary>
        /// An axis that was not set reads 0, which for a trigger is the half-way point and not
        /// rest; the trigger test relies on this.
        /// </summary>
        public float PadAxis(GamepadAxis axis) => Axes.TryGetValue(axis, out float v) ? v : 0;
    }

    /// <summary>
    /// The third value is given only for the arrow keys, which also move the menu focus: Up must
    /// set both Throttle and MenuUp, while W sets Throttle alone.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.W, GameAction.Throttle)]
    [InlineData(KeyboardKey.Up, GameAction.Throttle, GameAction.MenuUp)]
    [InlineData(KeyboardKey.S, GameAction.Brake)]
    [InlineData(KeyboardKey.Down, GameAction.Brake, GameAction.MenuDown)]
    [InlineData(KeyboardKey.A, GameAction.SteerLeft)]
    [InlineData(KeyboardKey.Left, GameAction.SteerLeft, GameAction.MenuLeft)]
    [InlineData(KeyboardKey.D, GameAction.SteerRight)]
    [InlineData(KeyboardKey.Right, GameAction.SteerRight, GameAction.MenuRight)]
    [InlineData(KeyboardKey.Space, GameAction.Handbrake)]
    [InlineData(KeyboardKey.H, GameAction.Horn)]
    [InlineData(KeyboardKey.E, GameAction.StartEngine)]
    [InlineData(KeyboardKey.PageUp, GameAction.GearUp)]
    [InlineData(KeyboardKey.F, GameAction.GearUp)]
    [InlineData(KeyboardKey.PageDown, GameAction.GearDown)]
    [InlineData(KeyboardKey.V, GameAction.GearDown)]
    [InlineData(KeyboardKey.C, GameAction.Camera)]
    [InlineData(KeyboardKey.P, GameAction.Pause)]
    [InlineData(KeyboardKey.Backspace, GameAction.Respawn)]
    [InlineData(KeyboardKey.L, GameAction.Headlights)]
    [InlineData(KeyboardKey.Z, GameAction.IndicatorLeft)]
    [InlineData(KeyboardKey.X, GameAction.IndicatorRight)]
    [InlineData(KeyboardKey.O, GameAction.Door)]
    [InlineData(KeyboardKey.Enter, GameAction.Confirm)]
    [InlineData(KeyboardKey.Escape, GameAction.Back)]
    public void Each_key_drives_its_action_and_only_that_action(KeyboardKey key, GameAction expected, GameAction? alsoMovesMenuFocus = null)
    {
        var raw = new FakeInput();
        raw.Keys.Add(key);
        var input = new InputState();
        new InputMapper().Apply(raw, input, Vector2.One);
        // Goes through the whole enum, so a key that also sets an unrelated action fails. When
        // alsoMovesMenuFocus is null the second comparison is false for every action, leaving just
        // the expected one at 1.
        foreach (GameAction a in Enum.GetValues<GameAction>())
            Assert.Equal(a == expected || a == alsoMovesMenuFocus ? 1f : 0f, input.Value(a));
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceRight, GameAction.Handbrake)]
    [InlineData(GamepadButton.RightFaceUp, GameAction.Horn)]
    [InlineData(GamepadButton.MiddleRight, GameAction.StartEngine)]
    [InlineData(GamepadButton.RightTrigger1, GameAction.Camera)]
    [InlineData(GamepadButton.MiddleLeft, GameAction.Pause)]
    [InlineData(GamepadButton.RightFaceDown, GameAction.Confirm)]
    public void Pad_buttons_drive_their_actions_only_while_a_pad_is_connected(GamepadButton button, GameAction expected)
    {
        var raw = new FakeInput();
        raw.Buttons.Add(button);
        var input = new InputState();
        var mapper = new InputMapper();
        mapper.Apply(raw, input, Vector2.One);
        // The button is already down in the fake, but without a connected pad it must not count.
        Assert.Equal(0f, input.Value(expected));
        raw.IsGamepadAvailable = true;
        mapper.Apply(raw, input, Vector2.One);
        Assert.Equal(1f, input.Value(expected));
        // The same InputState saw the action at 0 in the frame before, so the step to 1 is a fresh
        // press.
        Assert.True(input.WasPressed(expected));
    }

    [Fact]
    public void Triggers_count_only_after_being_seen_at_rest_then_map_to_pedal_travel()
    {
        var raw = new FakeInput { IsGamepadAvailable = true };
        var input = new InputState();
        var mapper = new InputMapper();
        // A pad that reports 0 before its triggers are first touched must not half-press the pedals.
        mapper.Apply(raw, input, Vector2.One);
        Assert.Equal(0f, input.Value(GameAction.Throttle));
        Assert.Equal(0f, input.Value(GameAction.Brake));

        // Triggers run from -1 at rest to 1 fully pressed. This frame shows both at rest, which is
        // what lets the later readings count.
        raw.Axes[GamepadAxis.RightTrigger] = -1;
        raw.Axes[GamepadAxis.LeftTrigger] = -1;
        mapper.Apply(raw, input, Vector2.One);
        Assert.Equal(0f, input.Value(GameAction.Throttle));

        // Travel is (axis + 1) / 2, so 0 gives 0.5 and 1 gives 1. The same 0 was ignored in the
        // first frame, before the trigger had been seen at rest.
        raw.Axes[GamepadAxis.RightTrigger] = 0;
        raw.Axes[GamepadAxis.LeftTrigger] = 1;
        mapper.Apply(raw, input, Vector2.One);
        Assert.Equal(0.5f, input.Value(GameAction.Throttle), 3);
        Assert.Equal(1f, input.Value(GameAction.Brake), 3);
    }

    /// <summary>
    /// The cases fit a dead zone of 0.15 with the rest stretched to full travel: (0.575 - 0.15) /
    /// (1 - 0.15) = 0.5. A stick at exactly -0.15 still gives 0, the sign is kept, and NaN steers
    /// nowhere.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    public void Left_stick_steers_with_a_dead_zone_rescaled_to_full_travel(float stick, float steer)
    {
        var raw = new FakeInput { IsGamepadAvailable = true };
        raw.Axes[GamepadAxis.LeftX] = stick;
        var input = new InputState();
        new InputMapper().Apply(raw, input, Vector2.One);
        Assert.Equal(steer, input.SteerAxis, 3);
        // No steering key is held, so Steer has to equal the stick's own value.
        Assert.Equal(steer, input.Steer, 3);
    }

    [Fact]
    public void Pointer_is_scaled_from_window_to_render_pixels_and_released_keys_clear()
    {
        var raw = new FakeInput { PointerPosition = new Vector2(100, 50), PointerDown = true };
        raw.Keys.Add(KeyboardKey.W);
        var input = new InputState();
        var mapper = new InputMapper();
        mapper.Apply(raw, input, new Vector2(2, 2));
        // Each coordinate is multiplied by its scale: (100, 50) times (2, 2) is (200, 100).
        Assert.Equal(new Vector2(200, 100), input.PointerPosition);
        Assert.True(input.PointerDown);
        // Nothing is cleared in InputState by hand; the next Apply alone has to bring the action
        // and the pointer back to rest.
        raw.Keys.Clear();
        raw.PointerDown = false;
        mapper.Apply(raw, input, new Vector2(2, 2));
        Assert.Equal(0f, input.Value(GameAction.Throttle));
        Assert.False(input.PointerDown);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_held_for_that_frame_so_the_click_lands()
    {
        // The button is already up when the frame is read, so PointerTapped is the only trace of
        // the click.
        var raw = new FakeInput { PointerTapped = true, PointerDown = false };
        var input = new InputState();
        var mapper = new InputMapper();
        mapper.Apply(raw, input, Vector2.One);
        Assert.True(input.PointerDown);
        // With the tap gone the hold must end after one frame, which gives the click its release.
        raw.PointerTapped = false;
        mapper.Apply(raw, input, Vector2.One);
        Assert.False(input.PointerDown);

        // A tap reported while the button is already held adds nothing.
        raw.PointerDown = true;
        mapper.Apply(raw, input, Vector2.One);
        // The tap arrives in the frame of the release, just after a frame that held the button.
        // PointerDown must drop at once; counting the tap again would stretch the hold by a frame.
        raw.PointerDown = false;
        raw.PointerTapped = true;
        mapper.Apply(raw, input, Vector2.One);
        Assert.False(input.PointerDown);
    }
}
