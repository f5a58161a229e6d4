/*
 * Checks the path from on-screen controls to the car: buttons and wheel produce values, the panel
 * combines them, and the car takes gas, boost and steering from it. Most tests start a RunRig with
 * the mobile scheme chosen in the shared Mobr_Settings, set control state directly or move the
 * scripted pointer, step frames and read the result. The button tests need only a bare GameWorld.
 * The last test covers how a stored choice picks the layout.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;
using MobileController = Nearmiss.Game.Vehicle.Mobr_Settings.MobileController;

namespace Nearmiss.Game.Tests;

public class RunControlsTests
{
    /// <summary>
    /// The settings are changed in the rig's before callback, so the run comes up with this layout
    /// already chosen.
    /// </summary>
    private static RunRig MobileRun(MobileController layout)
        => new(kmh: 20f, before: () =>
        {
            Mobr_Settings.Instance.controllerType = Mobr_Settings.ControllerType.Mobile;
            Mobr_Settings.Instance.mobileController = layout;
        });

    private static Mobr_MobileButtons Panel => EngineObject.FindObjectOfType<Mobr_MobileButtons>();

    /// <summary>
    /// Powers of two, so one row can hold several buttons down at once and HasFlag can take them
    /// apart.
    /// </summary>
    [Flags]
    public enum Held { None = 0, Gas = 1, Gradual = 2, Boost = 4, Left = 8, Right = 16 }

    /// <summary>
    /// Boost alone also gives full gas. Gas and gradual gas add up to 2 on the panel, but the car
    /// receives 1. Left and right together cancel to 0.
    /// </summary>
    [Theory]
    [InlineData(Held.Boost, MobileController.TouchScreen, 0f, 1f, 2.5f, 0f)]
    [InlineData(Held.Gas | Held.Gradual, MobileController.TouchScreen, 0f, 1f, 1f, 0f)]
    [InlineData(Held.Left | Held.Right, MobileController.TouchScreen, 0f, 0f, 1f, 0f)]
    [InlineData(Held.Right, MobileController.TouchScreen, 0f, 0f, 1f, 1f)]
    // The pointer at 90 % of the width stands in for a tilt of 0.8 g; twice that steers past full lock.
    [InlineData(Held.None, MobileController.Gyro, 0.8f, 0f, 1f, 1.6f)]
    public void The_panel_feeds_the_car(Held held, MobileController layout, float tilt, float gas, float boost, float steer)
    {
        var rig = MobileRun(layout);
        var panel = Panel;
        // This test supplies its own gradual button, which must exist before its pressing flag is
        // set below.
        panel.gradualGasButton = new GameObject("Gradual Gas").AddComponent<Mobr_UIController>();
        rig.Car.useNOS = true;
        // Maps a tilt of -1 to 1 onto the screen width: 0 lands in the middle, 0.8 at 0.5 + 0.4 =
        // 0.9.
        rig.World.Input.Pointer = new Vector2(Screen.width * (0.5f + 0.5f * tilt), Screen.height * 0.5f);
        panel.gasButton.pressing = held.HasFlag(Held.Gas);
        panel.gradualGasButton.pressing = held.HasFlag(Held.Gradual);
        panel.NOSButton.pressing = held.HasFlag(Held.Boost);
        panel.leftButton.pressing = held.HasFlag(Held.Left);
        panel.rightButton.pressing = held.HasFlag(Held.Right);
        // Half a second is 30 frames. A button rising at three a second needs about 20 to reach 1,
        // so the values have settled.
        rig.StepSeconds(0.5f);

        Assert.Equal(gas, rig.Car.gasInput, 3);
        Assert.Equal(boost, rig.Car.boostInput, 3);
        Assert.Equal(steer, rig.Car.steerInput, 2);
        if (held.HasFlag(Held.Gradual)) Assert.Equal(2f, panel.gasInput, 3);
    }

    /// <summary>
    /// The boost button goes with touch and tilt but is hidden in the wheel layout, even with boost
    /// enabled on the car.
    /// </summary>
    [Theory]
    [InlineData(MobileController.TouchScreen, true, false, true)]
    [InlineData(MobileController.Gyro, false, false, true)]
    [InlineData(MobileController.SteeringWheel, false, true, false)]
    public void Each_layout_shows_its_own_controls(MobileController layout, bool steeringButtons, bool wheel, bool boost)
    {
        var rig = MobileRun(layout);
        rig.Car.useNOS = true;
        rig.Step(3);
        var panel = Panel;
        Assert.Equal(steeringButtons, panel.leftButton.gameObject.activeSelf);
        Assert.Equal(steeringButtons, panel.rightButton.gameObject.activeSelf);
        Assert.Equal(wheel, panel.steeringWheel.gameObject.activeSelf);
        Assert.Equal(boost, panel.NOSButton.gameObject.activeSelf);
        // Tilt has no steering buttons, so the brake takes the left button's place.
        bool brakeAtLeft = Vector3.Distance(panel.brakeButton.transform.position, panel.leftButton.transform.position) < 1f;
        Assert.Equal(layout == MobileController.Gyro, brakeAtLeft);
        // Checks the four corners, because the brake moves between layouts and its centre could be
        // on screen while an edge is cut off.
        var corners = new Vector3[4];
        panel.brakeButton.GetComponent<RectTransform>().GetWorldCorners(corners);
        Assert.All(corners, c => Assert.True(c.X >= 0f && c.X <= Screen.width && c.Y >= 0f && c.Y <= Screen.height, $"brake corner {c} off screen"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_keyboard_driving_the_controls_are_hidden_and_the_panel_is_off_unless_the_player_may_switch(bool playerPicks)
    {
        var rig = new RunRig(kmh: 20f, before: () => Mobr_Settings.Instance.playerPicksController = playerPicks);
        var panel = EngineObject.FindObjectOfType<Mobr_MobileButtons>(true);
        // Where the player may pick on-screen steering mid-run, the panel stays awake to bring the controls out.
        Assert.Equal(playerPicks, panel.enabled);
        Assert.False(panel.gasButton.gameObject.activeSelf);
        Assert.False(panel.steeringWheel.gameObject.activeSelf);
        Assert.False(panel.headLightsButton.gameObject.activeSelf);
    }

    /// <summary>
    /// At 60 frames a second, 6 pressed frames give 6/60 × 3 = 0.3. Released from 1, 6 frames leave
    /// 0.5 and 12 reach 0. The value ends at 0 and 1 and does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 6, 0.3f)]
    [InlineData(true, 0f, 20, 1f)]
    [InlineData(false, 1f, 12, 0f)]
    [InlineData(false, 1f, 6, 0.5f)]
    public void A_button_rises_at_three_and_falls_at_five_a_second(bool pressing, float start, int frames, float expected)
    {
        var world = new GameWorld();
        var button = new GameObject("Button").AddComponent<Mobr_UIController>();
        button.input = start;
        button.pressing = pressing;
        world.Frames(frames);
        Assert.Equal(expected, button.input, 3);
    }

    [Fact]
    public void A_button_that_is_not_interactable_reads_zero()
    {
        var world = new GameWorld();
        var go = new GameObject("Button");
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        var control = go.AddComponent<Mobr_UIController>();
        control.pressing = true;
        world.Frames(10);
        // Confirms the value had risen first, so the zero below comes from switching the button
        // off.
        Assert.True(control.input > 0f);
        b.interactable = false;
        // One frame is enough: the value drops straight to zero, where a normal release would take
        // away only 5/60, and the pressing flag is cleared as well.
        world.Frame();
        Assert.Equal(0f, control.input);
        Assert.False(control.pressing);
    }

    /// <summary>
    /// Returns the wheel after two frames, so the layout has been applied before a test uses the
    /// wheel's centre or sets its angle.
    /// </summary>
    private static Mobr_UISteeringWheelController Wheel(RunRig rig)
    {
        var wheel = Panel.steeringWheel;
        rig.Step(2);
        return wheel;
    }

    /// <summary>
    /// Full lock is 270 degrees: 135 gives 0.5, -27 gives -0.1, and 400 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(135f, 0.5f)]
    [InlineData(270f, 1f)]
    [InlineData(400f, 1f)]
    [InlineData(-27f, -0.1f)]
    public void The_wheel_angle_gives_the_steering_value(float angle, float expected)
    {
        var rig = MobileRun(MobileController.SteeringWheel);
        var wheel = Wheel(rig);
        // Held still, straight up: the angle stays where it is.
        wheel.steeringWheelPressed = true;
        wheel.steeringWheelTouchPos = wheel.steeringWheelCenter + new Vector2(0f, 80f);
        // A previous touch angle of 0 matches a pointer straight above the centre, so the next
        // step measures no movement and adds no turn.
        wheel.steeringWheelTempAngle = 0f;
        wheel.steeringWheelAngle = angle;
        rig.Step();
        Assert.Equal(expected, wheel.input, 3);
    }

    [Fact]
    public void A_released_wheel_returns_20_degrees_a_frame_and_the_picture_follows_a_frame_later()
    {
        var rig = MobileRun(MobileController.SteeringWheel);
        var wheel = Wheel(rig);
        wheel.steeringWheelAngle = 30f;
        rig.Step();
        // 30 less 20 is 10. The picture turns the opposite way, so 10 degrees of steering reads as
        // -10, or 350.
        Assert.Equal(10f, wheel.steeringWheelAngle, 3);
        Assert.Equal(350f, wheel.steeringWheelRect.eulerAngles.Z, 1);
        rig.Step();
        // Only 10 degrees were left, less than a full step, so the angle lands on 0 and does not
        // swing to -10. The picture still shows 350 here and catches up on the next step.
        Assert.Equal(0f, wheel.steeringWheelAngle);
        Assert.Equal(350f, wheel.steeringWheelRect.eulerAngles.Z, 1);
        rig.Step();
        Assert.Equal(0f, wheel.steeringWheelRect.eulerAngles.Z % 360f, 1);
    }

    [Fact]
    public void Dragging_down_the_left_half_of_the_wheel_with_the_mouse_turns_it_left()
    {
        var rig = MobileRun(MobileController.SteeringWheel);
        var wheel = Wheel(rig);
        var centre = wheel.steeringWheelCenter;
        var keys = rig.World.Input;
        // The pointer rests at the upper left of the wheel for a frame before the press, so the
        // drag starts from there without a jump.
        keys.Pointer = centre + new Vector2(-60f, 60f);
        rig.Step();
        keys.Press(KeyCode.Mouse0);
        rig.Step();
        Assert.True(wheel.isSteeringWheelPressed());
        // Twelve moves of 10 pixels go from 60 above the centre to 60 below it at a constant 60 to
        // the left. That sweeps about 90 degrees, so the limit of -60 leaves some slack.
        for (int i = 1; i <= 12; i++)
        {
            keys.Pointer = centre + new Vector2(-60f, 60f - i * 10f);
            rig.Step();
        }
        Assert.True(wheel.steeringWheelAngle < -60f, $"angle {wheel.steeringWheelAngle}");
        Assert.True(wheel.input < 0f);
        Assert.True(rig.Car.steerInput < 0f);

        keys.Release(KeyCode.Mouse0);
        // Thirty frames at 20 degrees each could undo 600 degrees, far more than this drag built
        // up.
        rig.StepSeconds(0.5f);
        Assert.False(wheel.isSteeringWheelPressed());
        Assert.Equal(0f, wheel.steeringWheelAngle);
    }

    [Theory]
    [InlineData(Mobr_Settings.ControllerType.Mobile, 1, MobileController.Gyro)]
    [InlineData(Mobr_Settings.ControllerType.Mobile, 0, MobileController.TouchScreen)]
    [InlineData(Mobr_Settings.ControllerType.Keyboard, 1, MobileController.SteeringWheel)]
    public void The_stored_choice_selects_tilt_only_for_on_screen_driving(Mobr_Settings.ControllerType type, int stored, MobileController expected)
    {
        var rig = new RunRig(kmh: 20f);
        var settings = Mobr_Settings.Instance;
        // The build's own rule, where the player does not pick the scheme.
        settings.playerPicksController = false;
        settings.controllerType = type;
        // Starts from a layout that neither stored value selects, so the keyboard row, which still
        // expects the wheel, proves the setting was left alone.
        settings.mobileController = MobileController.SteeringWheel;
        Prefs.SetInt("ControllerType", stored);
        // Called directly after the settings change, so the result comes from this call and not
        // from the rig's own start-up.
        rig.Car.GetControllerType();
        Assert.Equal(expected, settings.mobileController);
    }
}
