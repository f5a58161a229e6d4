/*
 * Checks the input layer by setting device state on world.Input and reading it back through the
 * static Input class, here called In because its namespace has the same name. Changes to the
 * devices take effect in the next world.Frame, which also works out pressed and released states
 * and moves the smoothed axes. A test therefore sets state, runs a frame and only then reads.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using In = Nearmiss.Platform.Input.Input;

namespace Nearmiss.Platform.Tests;

public class InputTests
{
    [Fact]
    public void Keys_and_buttons_report_held_pressed_and_released_per_frame()
    {
        using var world = new TestWorld();
        var seen = new List<string>();
        // Joins held, pressed and released for the key, then for the button; Fire1 is driven by
        // Mouse0 here.
        void Read() => seen.Add($"{In.GetKey(KeyCode.Space)}/{In.GetKeyDown(KeyCode.Space)}/{In.GetKeyUp(KeyCode.Space)}"
                                + $" {In.GetButton("Fire1")}/{In.GetButtonDown("Fire1")}/{In.GetButtonUp("Fire1")}");
        world.Input.Press(KeyCode.Space);
        world.Input.Press(KeyCode.Mouse0);
        world.Frame(); Read();
        world.Frame(); Read();
        world.Input.ReleaseAll();
        world.Frame(); Read();
        world.Frame(); Read();
        Assert.Equal(new[]
        {
            "True/True/False True/True/False",
            "True/False/False True/False/False",
            "False/False/True False/False/True",
            "False/False/False False/False/False",
        }, seen);
        Assert.False(In.GetButton("Warp"));
        Assert.False(In.GetButton("Warp"));
        Assert.Equal(1, world.Count(LogLevel.Error)); // an unknown name is reported once
    }

    [Theory]
    [InlineData(KeyCode.Escape, "Cancel")]
    [InlineData(KeyCode.Mouse0, "Fire1")]
    [InlineData(KeyCode.Return, "Submit")]
    public void A_tap_shorter_than_a_frame_goes_down_then_up_and_is_never_lost(KeyCode key, string button)
    {
        using var world = new TestWorld();
        var seen = new List<string>();
        void Read() => seen.Add($"{In.GetKey(key)}/{In.GetKeyDown(key)}/{In.GetKeyUp(key)} {In.GetButtonDown(button)}/{In.GetButtonUp(button)} {In.anyKeyDown}");
        // Down and up both happen before a frame runs. The press is reported in the first frame
        // and the release is kept for the second, so neither is lost.
        world.Input.Tap(key);
        world.Frame(); Read();
        world.Frame(); Read();
        world.Frame(); Read();
        Assert.Equal(new[] { "True/True/False True/False True", "False/False/True False/True False", "False/False/False False/False False" }, seen);
    }

    /// <summary>
    /// Keys are matched by number, so changing an enum value would make stored numbers mean other
    /// keys. Letters use their lower-case character code: i is 105 and z is 122.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Space, 32)]
    [InlineData(KeyCode.I, 105)]
    [InlineData(KeyCode.Z, 122)]
    [InlineData(KeyCode.LeftShift, 304)]
    [InlineData(KeyCode.LeftControl, 306)]
    public void Stored_key_numbers_name_the_expected_keys(KeyCode key, int number)
        => Assert.Equal(number, (int)key);

    [Fact]
    public void Axes_follow_the_keys_at_the_sensitivity_fall_back_by_gravity_and_snap_on_reversal()
    {
        using var world = new TestWorld();
        var values = new List<float>();
        // A frame of 0.1 s moves the axis by 0.3, which means 3 units per second both towards the
        // key and back.
        void Step(int frames) { for (int i = 0; i < frames; i++) { world.Frame(0.1f); values.Add(In.GetAxis("Horizontal")); } }

        world.Input.Press(KeyCode.D);
        Step(4);                         // 0.3, 0.6, 0.9, 1
        world.Input.ReleaseAll();
        Step(1);                         // gravity: 0.7
        // Without the snap, the axis would only come down from 0.7 to 0.4 in this frame.
        world.Input.Press(KeyCode.LeftArrow);
        Step(1);                         // snap through 0, then -0.3
        world.Input.ReleaseAll();
        Step(2);                         // back to 0
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 0.7f, -0.3f, 0f, 0f }, values.ConvertAll(v => MathF.Round(v, 3)));
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Axes_move_with_time_even_when_nobody_reads_them()
    {
        using var world = new TestWorld();
        world.Input.Press(KeyCode.W);
        world.Frames(3, 0.1f);
        // This is the first read after three frames. If the axis moved only when read, it would
        // stand at 0.3; the raw value jumps straight to 1.
        Assert.Equal(0.9f, In.GetAxis("Vertical"), 4);
        Assert.Equal(1f, In.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void A_game_controller_feeds_the_same_axes_past_its_dead_zone()
    {
        using var world = new TestWorld();
        world.Input.GamepadConnected = true;
        // X lies inside the dead zone and reads 0; Y lies outside and comes through as 0.5, not
        // rescaled.
        world.Input.LeftStick = new Vector2(0.1f, 0.5f);
        world.Frame();
        Assert.Equal(0f, In.GetAxis("Horizontal"));
        Assert.Equal(0.5f, In.GetAxis("Vertical"));
        world.Input.RightTrigger = 0.2f;
        world.Input.LeftTrigger = 0.9f;
        world.Frame();
        // Right minus left trigger: 0.2 - 0.9 = -0.7. The stick is still at 0.5 and is not added,
        // which would give -0.2.
        Assert.Equal(-0.7f, In.GetAxis("Vertical"), 4);
        // The stick and trigger values stay set, so the zero comes from the disconnect alone.
        world.Input.GamepadConnected = false;
        world.Frame();
        Assert.Equal(0f, In.GetAxis("Vertical"));
    }

    [Fact]
    public void The_pointer_stands_in_for_tilt_when_asked()
    {
        using var world = new TestWorld();
        world.Input.Pointer = new Vector2(Screen.width * 0.75f, 100f);
        world.Input.Acceleration = new Vector3(0.2f, -1f, 0f);
        world.Frame();
        Assert.Equal(new Vector3(Screen.width * 0.75f, 100f, 0f), In.mousePosition);
        Assert.Equal(0.2f, In.acceleration.X);
        In.PointerTilt = true;
        // The pointer's place across the screen maps to -1..1: 0.75 * 2 - 1 = 0.5. The switch
        // works without a new frame.
        Assert.Equal(0.5f, In.acceleration.X, 4);
        world.Input.Pointer = new Vector2(-500f, 0f);
        world.Frame();
        // A pointer left of the window is clamped to -1 for tilt, while the position delta below
        // keeps the full distance moved since the last frame.
        Assert.Equal(-1f, In.acceleration.X);
        Assert.Equal(new Vector2(-500f - Screen.width * 0.75f, -100f), In.mousePositionDelta);
    }
}
