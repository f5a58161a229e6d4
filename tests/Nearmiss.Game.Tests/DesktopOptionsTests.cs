/*
 * Plays a desktop player's choices through the real menus: steering scheme, key bindings, camera
 * view, full screen, volumes and boost. The usual path is to build a GameWorld, open a panel with
 * Menu, RaceOptions or OpenControls, act on it with Tap or Press, and then read both the live
 * state and the stored preference. Relaunch starts a new engine on the same preferences, to show
 * that a choice outlives the process. Preferences that a scene reads while loading must be set
 * before the load.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;
using Scheme = Nearmiss.Game.Garage.Zarn_Controller_Type.controllerType;

namespace Nearmiss.Game.Tests;

public class DesktopOptionsTests
{
    /// <summary>A new launch on the same profile: a clean engine that keeps the stored preferences.</summary>
    private static GameWorld Relaunch()
    {
        // The store is taken before the new world is built and put back afterwards, because a new
        // world starts with preferences of its own. No scene is loaded in between, so the code
        // that reads preferences during a load sees the kept ones.
        var store = Prefs.Store;
        var world = new GameWorld();
        Prefs.Use(store);
        return world;
    }

    /// <summary>
    /// Searches inactive objects too and matches the object's name. First throws when nothing fits,
    /// so a renamed widget stops the test at the lookup.
    /// </summary>
    private static T Named<T>(GameObject root, string name) where T : Component
        => root.GetComponentsInChildren<T>(true).First(c => c.gameObject.name == name);

    /// <summary>
    /// Calls the click handlers directly, without pointer input, so neither the button's position
    /// nor anything lying over it matters.
    /// </summary>
    private static void Tap(GameObject root, string name) => Named<Button>(root, name).onClick.Invoke();

    private static Zarn_MainMenuHandler Menu(GameWorld world)
    {
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frames(2);
        return Zarn_MainMenuHandler.Instance;
    }

    private static Zarn_OptionsHandler RaceOptions(GameWorld world)
    {
        world.LoadHighway();
        // The start countdown has to run out before the race is paused; 4.5 s is enough for that,
        // as the rebinding test confirms through gameStarted.
        world.Seconds(4.5f);
        var options = EngineObject.FindObjectOfType<Zarn_OptionsHandler>();
        world.Controller.Paused();
        options.OptionsMenu(true);
        world.Frames(2);
        return options;
    }

    /// <summary>
    /// The columns are the button's name, the stored scheme, the controller type, the on-screen
    /// layout (null when the scheme has none) and whether controller buttons act. Keyboard and
    /// controller share one type and differ only in the last column.
    /// </summary>
    public static TheoryData<string, Scheme, Mobr_Settings.ControllerType, Mobr_Settings.MobileController?, bool> Schemes => new()
    {
        { "KEYBOARD", Scheme.keyboard, Mobr_Settings.ControllerType.Keyboard, null, false },
        { "CONTROLLER", Scheme.gameController, Mobr_Settings.ControllerType.Keyboard, null, true },
        { "BUTTONS", Scheme.keypad, Mobr_Settings.ControllerType.Mobile, Mobr_Settings.MobileController.TouchScreen, false },
        { "TILT", Scheme.accelerometer, Mobr_Settings.ControllerType.Mobile, Mobr_Settings.MobileController.Gyro, false },
        { "WHEEL", Scheme.steeringWheel, Mobr_Settings.ControllerType.Mobile, Mobr_Settings.MobileController.SteeringWheel, false },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Every_steering_scheme_is_picked_and_stored_from_the_garage_and_the_pause_options(string button, Scheme scheme,
        Mobr_Settings.ControllerType type, Mobr_Settings.MobileController? layout, bool padButtons)
    {
        // Each pass builds its own world, so the second one starts from the default scheme and not
        // from what the first pass picked.
        foreach (bool inRace in new[] { false, true })
        {
            var world = new GameWorld();
            GameObject panel;
            if (inRace) panel = RaceOptions(world).optionsMenu;
            else
            {
                var menu = Menu(world);
                menu.EnableMenu(menu.optionsMenu);
                world.Frame();
                panel = menu.optionsMenu;
            }
            // A desktop starts on the keyboard, and says so.
            Assert.Equal((int)Scheme.keyboard, Prefs.GetInt(Zarn_Controller_Type.Key, -1));
            Assert.Equal(OptionTint.Highlight, Named<Image>(panel, "KEYBOARD Button").color);

            Tap(panel, button + " Button");
            world.Frame();

            var settings = Mobr_Settings.Instance;
            Assert.Equal((int)scheme, Prefs.GetInt(Zarn_Controller_Type.Key));
            Assert.Equal(type, settings.controllerType);
            // A scheme without an on-screen layout says nothing about this setting, so it is left
            // unchecked there.
            if (layout.HasValue) Assert.Equal(layout.Value, settings.mobileController);
            Assert.Equal(padButtons, settings.useGamepadButtons);
            // Compares both ways: the picked option must be lit and the others must not, so an old
            // highlight left behind fails as well.
            foreach (var other in panel.GetComponentsInChildren<Zarn_Controller_Type>(true))
                Assert.Equal(other._controllerType == scheme, other.GetComponent<Image>().color == OptionTint.Highlight);
            if (inRace)
            {
                // The run's on-screen controls come out for the on-screen schemes only, and go again.
                var controls = EngineObject.FindObjectOfType<Mobr_MobileButtons>();
                // The gas button belongs to all three on-screen schemes, tilt included, while the
                // steering wheel appears for its own scheme only. For the schemes without a
                // layout, comparing null with SteeringWheel gives false, so the wheel must be
                // hidden.
                Assert.Equal(layout.HasValue, controls.gasButton.gameObject.activeSelf);
                Assert.Equal(layout == Mobr_Settings.MobileController.SteeringWheel, controls.steeringWheel.gameObject.activeSelf);
                // Going back to the keyboard must hide the controls again while the race is still
                // paused, without a reload.
                Tap(panel, "KEYBOARD Button");
                world.Frame();
                Assert.False(controls.gasButton.gameObject.activeSelf);
            }
        }
    }

    [Fact]
    public void A_stored_scheme_starts_the_next_launch_s_race_with_its_controls()
    {
        var world = new GameWorld();
        Prefs.SetInt(Zarn_Controller_Type.Key, (int)Scheme.steeringWheel);
        // The new world is not kept in a variable, because the settings, controls and input
        // checked below are all reached through static members.
        Relaunch().LoadHighway();
        world.Frames(2);
        var controls = EngineObject.FindObjectOfType<Mobr_MobileButtons>();
        Assert.Equal(Mobr_Settings.ControllerType.Mobile, Mobr_Settings.Instance.controllerType);
        Assert.True(controls.steeringWheel.gameObject.activeSelf);
        Assert.True(Input.PointerTilt);
    }

    [Fact]
    public void A_stored_scheme_that_is_no_scheme_drives_with_the_keyboard_and_says_so()
    {
        var world = new GameWorld();
        // No scheme has the number 42. The race must still start on the keyboard and leave a
        // warning that names the bad value.
        Prefs.SetInt(Zarn_Controller_Type.Key, 42);
        world.LoadHighway();
        world.Frames(2);
        Assert.Equal(Mobr_Settings.ControllerType.Keyboard, Mobr_Settings.Instance.controllerType);
        Assert.True(world.Logged(LogLevel.Warning, "Stored ControllerType 42 is not a control scheme"));
    }

    // ---- controls -----------------------------------------------------------------------------

    private static ControlsMenu OpenControls(GameWorld world, out Zarn_MainMenuHandler menu)
    {
        // Takes the player's way through the garage: menu, options, controls. The frame after the
        // tap lets the panel open before it is looked up.
        menu = Menu(world);
        menu.EnableMenu(menu.optionsMenu);
        world.Frame();
        Tap(menu.optionsMenu, "CONTROLS Button");
        world.Frame();
        return EngineObject.FindObjectOfType<ControlsMenu>();
    }

    private static void Press(GameWorld world, KeyCode key)
    {
        // One frame with the key down and one with it up, so the game sees a single press and a
        // later press of the same key counts as a new one.
        world.Input.Press(key);
        world.Frame();
        world.Input.Release(key);
        world.Frame();
    }

    /// <summary>
    /// An action can have two cells, one for the keyboard and one for the controller, so the id
    /// alone does not pick one.
    /// </summary>
    private static ControlsMenu.Cell Cell(ControlsMenu controls, string id, bool pad = false)
        => controls.cells.First(c => c.binding.id == id && c.pad == pad);

    [Fact]
    public void Every_action_the_race_reads_is_listed_with_its_key_and_its_controller_button()
    {
        var world = new GameWorld();
        var controls = OpenControls(world, out _);
        // Reads the label on the screen rather than the setting, so the wording of the key names
        // is tested too.
        string Shown(string id, bool pad = false) => Cell(controls, id, pad).label.text;
        Assert.Equal("W", Shown("Accelerate"));
        Assert.Equal("F", Shown("Nitrous"));
        Assert.Equal("X BUTTON", Shown("Nitrous", pad: true));
        Assert.Equal("SPACE", Shown("Handbrake"));
        Assert.Equal("C", Shown("Camera"));
        Assert.Equal("K", Shown("Horn"));
        Assert.Equal("L", Shown("Headlights"));
        Assert.Equal("Q", Shown("LeftIndicator"));
        Assert.Equal("E", Shown("RightIndicator"));
        Assert.Equal("Z", Shown("Hazard"));
        Assert.Equal("ESCAPE", Shown("Pause"));
        Assert.Equal("START", Shown("Pause", pad: true));
        Assert.Equal("F11 / ALT+ENTER", Shown("FullScreen"));
    }

    [Fact]
    public void A_rebound_key_drives_the_car_and_survives_a_relaunch()
    {
        var world = new GameWorld();
        var controls = OpenControls(world, out _);
        // Listen makes the cell wait, shown by the three dots, and the next acceptable key pressed
        // becomes the binding.
        controls.Listen(Cell(controls, "Accelerate"));
        Assert.Equal("...", Cell(controls, "Accelerate").label.text);
        Press(world, KeyCode.T);
        Assert.Equal("T", Cell(controls, "Accelerate").label.text);
        // The binding is stored as the key's number under Key. and the action's id; the
        // controller's counterpart starts with Pad.
        Assert.Equal((int)KeyCode.T, Prefs.GetInt("Key.Accelerate"));

        var next = Relaunch();
        next.LoadHighway();
        next.Seconds(4.5f);
        // Checked first, because a car that ignores W proves nothing while the race has not
        // started.
        Assert.True(next.Controller.gameStarted);
        next.Input.Press(KeyCode.W);
        next.Seconds(0.5f);
        // The old key must be dead, not merely joined by the new one.
        Assert.Equal(0f, next.Car.gasInput);
        next.Input.Release(KeyCode.W);
        next.Input.Press(KeyCode.T);
        next.Seconds(0.5f);
        // The limit is 0.9 and not 1, which leaves room for a pedal that has not quite reached its
        // end.
        Assert.True(next.Car.gasInput > 0.9f, $"gas {next.Car.gasInput}");
    }

    /// <summary>
    /// The cases cover a key held by another action, the fixed full-screen key, the second key of
    /// an action (the up arrow also accelerates), a controller button in use, and a keyboard key
    /// pressed while a controller button is awaited.
    /// </summary>
    [Theory]
    [InlineData("Nitrous", false, KeyCode.W, "W IS TAKEN BY ACCELERATE")]
    [InlineData("Nitrous", false, KeyCode.F11, "F11 IS TAKEN BY FULL SCREEN")]
    [InlineData("Nitrous", false, KeyCode.UpArrow, "UP IS TAKEN BY ACCELERATE")]
    [InlineData("Handbrake", false, KeyCode.C, "C IS TAKEN BY CAMERA VIEW")]
    [InlineData("Nitrous", true, KeyCode.JoystickButton0, "A BUTTON IS TAKEN BY HANDBRAKE")]
    [InlineData("Nitrous", true, KeyCode.G, "PRESS A CONTROLLER BUTTON")]
    public void A_key_already_taken_is_refused_in_words_and_the_old_binding_stays(string id, bool pad, KeyCode pressed, string said)
    {
        var world = new GameWorld();
        var controls = OpenControls(world, out _);
        var cell = Cell(controls, id, pad);
        string before = cell.label.text;
        controls.Listen(cell);
        // The steps of Press are written out here so that the message is read after a single
        // frame.
        world.Input.Press(pressed);
        world.Frame();
        world.Input.Release(pressed);
        Assert.Contains(said, controls.message.text);
        // Asks whether an entry exists at all, since a refused key must leave nothing behind that
        // the next launch could read.
        Assert.False(Prefs.HasKey(ControlBindings.StoreKey(cell.binding, pad)));

        // Escape gives up the wait and shows the old key again.
        Press(world, KeyCode.Escape);
        Assert.Null(controls.waiting);
        Assert.Equal(before, cell.label.text);
    }

    [Fact]
    public void A_stored_binding_that_is_no_key_keeps_the_default_and_says_so()
    {
        var world = new GameWorld();
        // Both bad values are stored before the settings are read. 99999 is no key at all, while H
        // is a real key but not a controller button, so the second one tests that the two kinds
        // are kept apart.
        Prefs.SetInt("Key.Nitrous", 99999);
        Prefs.SetInt("Pad.Nitrous", (int)KeyCode.H);
        Assert.Equal(KeyCode.F, Mobr_Settings.Instance.boostKB);
        Assert.Equal(KeyCode.JoystickButton2, Mobr_Settings.Instance.boostPad);
        Assert.True(world.Logged(LogLevel.Warning, "Stored binding Key.Nitrous = 99999 is not a key"));
        Assert.True(world.Logged(LogLevel.Warning, "Stored binding Pad.Nitrous"));
    }

    [Fact]
    public void Escape_in_the_controls_panel_cancels_the_wait_without_resuming_the_race()
    {
        var world = new GameWorld();
        var options = RaceOptions(world);
        Tap(options.optionsMenu, "CONTROLS Button");
        world.Frame();
        var controls = EngineObject.FindObjectOfType<ControlsMenu>();
        controls.Listen(Cell(controls, "Camera"));
        // Escape is also the pause key. If the race heard it as well, it would resume, so the test
        // asks both that the race is still paused and that the wait is over.
        Press(world, KeyCode.Escape);
        Assert.True(world.Controller.paused);
        Assert.Null(controls.waiting);
    }

    [Fact]
    public void The_controller_s_buttons_act_only_in_the_controller_scheme()
    {
        // The keyboard scheme is stored before the run is built, so the first press of the
        // controller's camera button meets a race that must ignore it.
        var rig = new RunRig(before: () => Prefs.SetInt(Zarn_Controller_Type.Key, (int)Scheme.keyboard));
        var world = rig.World;
        var camera = EngineObject.FindObjectOfType<Zarn_CarCamera>();
        Press(world, KeyCode.JoystickButton3);
        Assert.Equal(0, camera.cameraSwitchCount);

        Prefs.SetInt(Zarn_Controller_Type.Key, (int)Scheme.gameController);
        // The running car does not pick up a changed preference by itself here; this call makes it
        // read the stored scheme again.
        world.Car.GetControllerType();
        Press(world, KeyCode.JoystickButton3);
        // Exactly one switch: the earlier press in the keyboard scheme must not have been saved
        // up.
        Assert.Equal(1, camera.cameraSwitchCount);
        Press(world, KeyCode.JoystickButton7);
        Assert.True(world.Controller.paused, "start button pauses");
    }

    // ---- camera -------------------------------------------------------------------------------

    [Fact]
    public void The_camera_view_picked_by_key_or_pause_button_is_kept_for_the_next_run_and_launch()
    {
        var world = new GameWorld();
        world.LoadHighway();
        world.Seconds(4.5f);
        Press(world, KeyCode.C);
        Assert.Equal(1, Prefs.GetInt(Zarn_CarCamera.ViewKey));
        var options = EngineObject.FindObjectOfType<Zarn_OptionsHandler>();
        // The pause button's way of changing the view must continue from where the key left it,
        // from 1 to 2, and store the result just as the key does.
        options.ChangeCamera();
        Assert.Equal(2, Prefs.GetInt(Zarn_CarCamera.ViewKey));

        options.RestartGame();
        world.Seconds(2f);
        // Stored view 2 is the FPS mode. The camera is looked up again because the run has been
        // restarted.
        Assert.Equal(Zarn_CarCamera.CameraMode.FPS, EngineObject.FindObjectOfType<Zarn_CarCamera>().cameraMode);

        var next = Relaunch();
        next.LoadHighway();
        next.Seconds(2f);
        Assert.Equal(Zarn_CarCamera.CameraMode.FPS, EngineObject.FindObjectOfType<Zarn_CarCamera>().cameraMode);
    }

    [Fact]
    public void A_stored_camera_view_that_is_no_view_starts_on_top_and_says_so()
    {
        var world = new GameWorld();
        Prefs.SetInt(Zarn_CarCamera.ViewKey, 7);
        world.LoadHighway();
        world.Seconds(2f);
        // A number that is no view falls back to the top view instead of stopping the camera, and
        // the warning repeats the number.
        Assert.Equal(Zarn_CarCamera.CameraMode.Top, EngineObject.FindObjectOfType<Zarn_CarCamera>().cameraMode);
        Assert.True(world.Logged(LogLevel.Warning, "Stored camera view 7 is not a view"));
    }

    public static TheoryData<int, int, Zarn_GamePlayHandler.Mode, Zarn_CarCamera.CameraMode> ViewsAndWindows()
    {
        // Three windows with three pairs of mode and view make 9 cases. The FPS view is left out,
        // as the car is not on show there.
        var data = new TheoryData<int, int, Zarn_GamePlayHandler.Mode, Zarn_CarCamera.CameraMode>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (2560, 1080) })
        {
            data.Add(w, h, Zarn_GamePlayHandler.Mode.TimeAttack, Zarn_CarCamera.CameraMode.Top);
            // The bomb's top view sits farther back, so the car stands higher on the screen.
            data.Add(w, h, Zarn_GamePlayHandler.Mode.Bomb, Zarn_CarCamera.CameraMode.Top);
            data.Add(w, h, Zarn_GamePlayHandler.Mode.Bomb, Zarn_CarCamera.CameraMode.TPS);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ViewsAndWindows))]
    public void In_the_views_that_show_the_car_no_part_of_the_head_up_display_covers_it_in_any_lane(int width, int height,
        Zarn_GamePlayHandler.Mode mode, Zarn_CarCamera.CameraMode view)
    {
        var world = new GameWorld();
        Screen.SetSize(width, height);
        // Mode and view are stored before the highway loads, so the run starts with them.
        Prefs.SetInt("SelectedModeIndex", (int)mode);
        Prefs.SetInt(Zarn_CarCamera.ViewKey, (int)view);
        world.LoadHighway();
        world.Seconds(4.5f);
        // The boost gauges appear only with these upgrades, and they too must stay clear of the
        // car.
        world.Car.useNOS = world.Car.useTurbo = true;
        var player = world.Player;
        var camera = EngineObject.FindObjectOfType<Zarn_CarCamera>();
        var body = world.Car.GetComponent<Nearmiss.Platform.Physics.Rigidbody>();
        var covered = new List<string>();
        for (int lane = 0; lane < RoadKit.Lanes; lane++)
        {
            // The body and the transform are both moved, so that physics and drawing agree on the
            // lane at once. Only X changes; the car keeps its height and its place along the road.
            body.position = new Vector3(RoadKit.LaneX(lane), body.position.Y, body.position.Z);
            world.Car.transform.position = body.position;
            // The badge values are set again for each lane, since they may run down during the
            // second that follows.
            player.combo = 4;
            player.highSpeedCurrent = player.opposideDirectionCurrent = 2f;
            player.bombTriggered = true;
            // Gives the camera time to follow the car into the new lane and the badges time to
            // come in.
            world.Seconds(1f);
            // Makes sure the view did not change on the way, because a rectangle taken in another
            // view would prove nothing.
            Assert.Equal(view, camera.cameraMode);
            var car = ScreenRect(camera.cam, world.Car.transform);
            foreach (var (path, rect) in InterfaceLayout.Widgets())
                if (path.StartsWith("Gameplay Canvas/") && InterfaceLayout.Overlaps(rect, car)) covered.Add($"lane {lane}: {path} {rect} over the car at {car}");
        }
        // Overlaps from all the lanes are gathered first, so that a failure lists each widget with
        // its lane.
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    /// <summary>The screen box of the car's body as the camera draws it.</summary>
    private static Rect ScreenRect(Camera cam, Transform car)
    {
        // The box starts inside out, so the first corner sets all four sides. With no renderer to
        // measure it would stay that way.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in car.GetComponentsInChildren<Renderer>())
        {
            // Smoke and trails reach far beyond the body and would make the box much too large.
            if (r is ParticleSystemRenderer || r is TrailRenderer) continue;
            var b = r.bounds;
            for (int i = 0; i < 8; i++)
            {
                // The three lowest bits of i choose the low or high side on X, Y and Z, so 0 to 7
                // visit all eight corners. For i = 5, binary 101, that is the high X, the low Y
                // and the high Z.
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var p = cam.WorldToScreenPoint(corner);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        // The corners come from boxes along the world's axes, so the result can be somewhat larger
        // than the visible car; the test errs on the strict side.
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- window -------------------------------------------------------------------------------

    [Fact]
    public void F11_and_alt_enter_switch_full_screen_in_any_scene_and_the_choice_is_kept()
    {
        var world = new GameWorld();
        var menu = Menu(world);
        Press(world, KeyCode.F11);
        Assert.True(Screen.fullScreen);
        Assert.Equal(1, Prefs.GetInt(DesktopOptions.FullScreenKey));

        world.LoadHighway();
        world.Frames(2);
        // Alt is held around the whole press, so that Return arrives while it is down.
        world.Input.Press(KeyCode.LeftAlt);
        Press(world, KeyCode.Return);
        world.Input.Release(KeyCode.LeftAlt);
        Assert.False(Screen.fullScreen);

        SceneManager.LoadSceneNow(GolfScene.BuildIndex);
        world.Frames(2);
        Press(world, KeyCode.F11);
        Assert.True(Screen.fullScreen);
        // After three scenes there must still be one handler. A second one would answer the same
        // key press too and switch the window straight back.
        Assert.Single(EngineObject.FindObjectsOfType<DesktopOptions>());

        var next = Relaunch();
        // A new launch begins in a window; the stored choice takes effect only when the first
        // scene loads, which the next two lines show.
        Assert.False(Screen.fullScreen);
        Menu(next);
        Assert.True(Screen.fullScreen);
    }

    [Fact]
    public void The_options_full_screen_button_switches_the_window_shows_it_and_keeps_it()
    {
        var world = new GameWorld();
        var menu = Menu(world);
        menu.EnableMenu(menu.optionsMenu);
        world.Frame();
        var button = Named<Image>(menu.optionsMenu, "FULL SCREEN Button");
        Assert.NotEqual(OptionTint.Highlight, button.color);
        Tap(menu.optionsMenu, "FULL SCREEN Button");
        world.Frame();
        Assert.True(Screen.fullScreen);
        Assert.Equal(OptionTint.Highlight, button.color);
        // The key changes the mode behind the panel's back, so the button has to follow the actual
        // state and not just its own clicks.
        Press(world, KeyCode.F11);
        Assert.False(Screen.fullScreen);
        Assert.NotEqual(OptionTint.Highlight, button.color);
        // The default of -1 tells a stored 0 from a missing entry: switching back to a window must
        // be saved too.
        Assert.Equal(0, Prefs.GetInt(DesktopOptions.FullScreenKey, -1));
    }

    // ---- sound --------------------------------------------------------------------------------

    private sealed class Capture : IAudioSink
    {
        /// <summary>
        /// Highest absolute sample seen so far. Write only ever raises it, so whoever measures has
        /// to set it back to 0 first.
        /// </summary>
        public float peak;
        public void Write(ReadOnlySpan<float> frames)
        {
            foreach (var f in frames) peak = MathF.Max(peak, MathF.Abs(f));
        }
    }

    private static float Loudness(GameWorld world, Capture capture)
    {
        // The first three frames let a changed volume reach the output. Only then is the peak
        // cleared, since sound from before the change would otherwise hide a drop, and the next
        // six frames are measured.
        world.Frames(3);
        capture.peak = 0f;
        world.Frames(6);
        return capture.peak;
    }

    [Fact]
    public void The_volumes_are_heard_at_once_and_kept_across_launches()
    {
        var world = new GameWorld();
        var capture = new Capture();
        // The mixer's output is static, so the finally block takes the capture away again even if
        // a check fails.
        AudioMixer.Output = capture;
        try
        {
            var menu = Menu(world);
            // A steady tone among the effects, beside the menu's music.
            var pcm = new float[AudioSettings.outputSampleRate];
            // A constant value has the same peak in any stretch of time, so the tone adds exactly
            // 0.2 at full volume, however the frames fall.
            Array.Fill(pcm, 0.2f);
            var tone = new GameObject("Tone").AddComponent<AudioSource>();
            tone.clip = AudioClip.Create("Tone", pcm, 1, AudioSettings.outputSampleRate);
            tone.loop = true;
            tone.Play();
            menu.EnableMenu(menu.optionsMenu);
            world.Frame();
            var music = Named<Slider>(menu.optionsMenu, "MUSIC Volume");
            var sounds = Named<Slider>(menu.optionsMenu, "SOUNDS Volume");
            var master = Named<Slider>(menu.optionsMenu, "MASTER Volume");
            Assert.Equal(1f, master.value);
            float full = Loudness(world, capture);
            // The tone alone peaks at 0.2, so anything above that shows that the music is being
            // mixed in as well.
            Assert.True(full > 0.2f, $"peak {full}");

            sounds.value = 0f;
            float musicOnly = Loudness(world, capture);
            // The drop of more than 0.1 shows that the tone is gone, while a peak above 0 shows
            // that the effects slider left the music alone.
            Assert.True(musicOnly > 0f && musicOnly < full - 0.1f, $"music alone {musicOnly} of {full}");
            music.value = 0f;
            Assert.Equal(0f, Loudness(world, capture), 4);
            sounds.value = 1f;
            master.value = 0.5f;
            // Only the tone is left, at 0.2 * 1 for effects * 0.5 for master = 0.1.
            Assert.Equal(0.1f, Loudness(world, capture), 2);

            Assert.Equal(0.5f, Prefs.GetFloat(DesktopOptions.MasterVolumeKey));
            Assert.Equal(0f, Prefs.GetFloat(DesktopOptions.MusicVolumeKey));
            Assert.Equal(1f, Prefs.GetFloat(DesktopOptions.EffectsVolumeKey));
        }
        finally { AudioMixer.Output = null; }

        var next = Relaunch();
        var again = Menu(next);
        // The volumes are already in force once the menu has loaded, before the options panel with
        // its sliders is opened.
        Assert.Equal(0.5f, AudioVolumes.master);
        Assert.Equal(0f, AudioVolumes.music);
        again.EnableMenu(again.optionsMenu);
        next.Frame();
        Assert.Equal(0.5f, Named<Slider>(again.optionsMenu, "MASTER Volume").value);
    }

    [Fact]
    public void A_stored_volume_out_of_range_plays_at_full_volume_and_says_so()
    {
        var world = new GameWorld();
        // A volume lies between 0 and 1. A stored 3 must neither amplify the music nor silence it.
        Prefs.SetFloat(DesktopOptions.MusicVolumeKey, 3f);
        Menu(world);
        Assert.Equal(1f, AudioVolumes.music);
        Assert.True(world.Logged(LogLevel.Warning, "Stored MusicVolume is not a volume"));
    }

    // ---- boost --------------------------------------------------------------------------------

    [Fact]
    public void Nitrous_shows_a_gauge_when_bought_and_a_flame_and_a_wider_view_while_it_burns()
    {
        var rig = new RunRig(kmh: 120f);
        var gauges = EngineObject.FindObjectOfType<BoostGauges>();
        // Without the upgrades both gauges stay hidden; they follow the car's two flags and appear
        // a frame after these are set.
        rig.Step();
        Assert.False(gauges.nitrousGauge.gameObject.activeSelf);
        Assert.False(gauges.turboGauge.gameObject.activeSelf);

        rig.Car.useNOS = true;
        rig.Car.useTurbo = true;
        rig.Step();
        Assert.True(gauges.nitrousGauge.gameObject.activeSelf);
        Assert.True(gauges.turboGauge.gameObject.activeSelf);
        Assert.Equal(1f, gauges.nitrousGauge.value, 2);

        var camera = EngineObject.FindObjectOfType<Zarn_CarCamera>();
        var flames = EngineObject.FindObjectOfType<NitrousFlame>().flames;
        // The view angle just before the boost is the base for both later comparisons, so no fixed
        // angle is assumed.
        float calm = camera.cam.fieldOfView;
        // Gas and nitrous are held together. The gas stays down until the end, so the later
        // narrowing of the view can only come from letting go of the nitrous.
        rig.World.Input.Press(KeyCode.UpArrow);
        rig.World.Input.Press(KeyCode.F);
        rig.StepSeconds(1f);
        Assert.True(rig.Car.NitrousBurning);
        Assert.Equal(2, flames.Count);
        Assert.All(flames, f => Assert.True(f.activeSelf));
        // Out of the tail, not the middle of the car.
        Assert.All(flames, f => Assert.True(rig.Car.transform.InverseTransformPoint(f.transform.position).Z < -1.5f, $"flame at {f.transform.localPosition}"));
        Assert.True(camera.cam.fieldOfView > calm + 4f, $"view {camera.cam.fieldOfView} from {calm}");
        Assert.True(gauges.nitrousGauge.value < 0.9f, $"gauge {gauges.nitrousGauge.value}");

        rig.World.Input.Release(KeyCode.F);
        rig.StepSeconds(1.5f);
        Assert.All(flames, f => Assert.False(f.activeSelf));
        // The view eases back instead of jumping, so after 1.5 s it only has to be within a degree
        // of where it began.
        Assert.True(camera.cam.fieldOfView < calm + 1f, $"view {camera.cam.fieldOfView} from {calm}");
    }

    [Fact]
    public void The_turbo_gauge_follows_the_boost_pressure()
    {
        var rig = new RunRig(kmh: 120f);
        var gauges = EngineObject.FindObjectOfType<BoostGauges>();
        rig.Car.useTurbo = true;
        rig.World.Input.Press(KeyCode.UpArrow);
        rig.StepSeconds(1f);
        // Makes sure there is real pressure first; otherwise the gauge check below could pass with
        // 0 on both sides.
        Assert.True(rig.Car.turboBoost > 5f, $"boost {rig.Car.turboBoost}");
        Assert.Equal(rig.Car.turboBoost / BoostGauges.FullTurboBoost, gauges.turboGauge.value, 2);

        rig.World.Input.Release(KeyCode.UpArrow);
        rig.StepSeconds(1f);
        // The same comparison with the gas released: the gauge must go on following the current
        // pressure and not hold its highest reading.
        Assert.Equal(rig.Car.turboBoost / BoostGauges.FullTurboBoost, gauges.turboGauge.value, 2);
    }
}
