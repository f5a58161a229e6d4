/*
 * Exercises the option buttons and the pause flow, in the main menu and during a race. Each test
 * builds a new GameWorld, changes settings or preferences before loading a scene where the
 * start-up must see them, and then taps buttons by invoking their click listeners. Results are
 * read from three places: the stored preference, the button's tint, and the live object or global
 * state it controls, such as the directional light, the time scale or the audio pause. Time scale
 * and audio pause are static, so the tests also check that leaving a race puts them back.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

public class GarageOptionsTests
{
    private static Zarn_MainMenuHandler LoadMenu(GameWorld world)
    {
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        return Zarn_MainMenuHandler.Instance;
    }

    /// <summary>
    /// The options handler is searched for after the first frame of the highway scene. The search
    /// covers active objects only, so the handler's own object must be active even while its panels
    /// are hidden.
    /// </summary>
    private static Zarn_OptionsHandler LoadRace(GameWorld world)
    {
        SceneManager.LoadSceneNow(RoadScenes.HighwayBuildIndex);
        world.Frame();
        return EngineObject.FindObjectOfType<Zarn_OptionsHandler>();
    }

    /// <summary>
    /// Buttons are matched by object name plus component type, so "TILT" means an object called
    /// "TILT Button" that carries T. Inactive ones count too, because panels may still be closed.
    /// </summary>
    private static T Option<T>(GameObject panel, string buttonName) where T : Component
        => panel.GetComponentsInChildren<T>(true).First(c => c.gameObject.name == buttonName + " Button");

    /// <summary>
    /// The tint is the colour of the Image on the option's own object, which is where a selected
    /// option shows its highlight.
    /// </summary>
    private static Color Tint(Component option) => option.GetComponent<Image>().color;

    private static void Tap(Component option) => option.GetComponent<Button>().onClick.Invoke();

    [Fact]
    public void First_launch_stores_keypad_steering_and_tints_its_button_and_a_tap_retints_both()
    {
        var world = new GameWorld();
        // A touch build: the steering row offers the buttons and tilt.
        Mobr_Settings.Instance.playerPicksController = false;
        // The controller type is set before the scene loads, so the options panel is built for
        // touch from the start.
        Mobr_Settings.Instance.controllerType = Mobr_Settings.ControllerType.Mobile;
        var menu = LoadMenu(world);
        var keypad = Option<Zarn_Controller_Type>(menu.optionsMenu_Mobile, "KEYPAD");
        var tilt = Option<Zarn_Controller_Type>(menu.optionsMenu_Mobile, "TILT");
        // Loading the menu alone must not write the choice. It is stored only once the options
        // panel has been opened.
        Assert.False(Prefs.HasKey("ControllerType"));

        menu.EnableMenu(menu.optionsMenu);
        world.Frame();

        // The default of -1 tells a stored 0 apart from a missing key, which would otherwise read
        // as 0 as well.
        Assert.Equal(0, Prefs.GetInt("ControllerType", -1));
        Assert.Equal(OptionTint.Highlight, Tint(keypad));
        Assert.Equal(tilt.defCol, Tint(tilt));
        // If the button's own colour were the highlight, the check above could not tell a selected
        // button from an unselected one.
        Assert.NotEqual(OptionTint.Highlight, tilt.defCol);

        Tap(tilt);

        // No frame runs after the tap, so the click itself has to store the choice and retint both
        // buttons.
        Assert.Equal(1, Prefs.GetInt("ControllerType"));
        Assert.Equal(OptionTint.Highlight, Tint(tilt));
        Assert.Equal(keypad.defCol, Tint(keypad));
    }

    [Fact]
    public void A_steering_tap_in_a_race_switches_the_live_car_s_input()
    {
        var world = new GameWorld();
        // A touch build: the steering row offers the buttons and tilt.
        Mobr_Settings.Instance.playerPicksController = false;
        Mobr_Settings.Instance.controllerType = Mobr_Settings.ControllerType.Mobile;
        var options = LoadRace(world);
        // The race is paused first and the options panel opened from there, the same order in
        // which a player reaches it.
        Zarn_GamePlayHandler.Instance.Paused();
        options.OptionsMenu(true);
        world.Frame();
        var tilt = Option<Zarn_Controller_Type>(options.optionsMenu, "TILT");
        var keypad = Option<Zarn_Controller_Type>(options.optionsMenu, "KEYPAD");
        Assert.Equal(Mobr_Settings.MobileController.TouchScreen, Mobr_Settings.Instance.mobileController);

        Tap(tilt);
        // The shared setting that selects the car's input must change within the tap, while the
        // race is still paused.
        Assert.Equal(Mobr_Settings.MobileController.Gyro, Mobr_Settings.Instance.mobileController);
        Assert.Equal(OptionTint.Highlight, Tint(tilt));

        Tap(keypad);
        Assert.Equal(Mobr_Settings.MobileController.TouchScreen, Mobr_Settings.Instance.mobileController);
        Assert.Equal(tilt.defCol, Tint(tilt));
    }

    [Theory]
    [InlineData(null, true, 1)]   // missing: the tunables' default (on) is stored
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(3, true, 3)]      // neither: the light is left as the scene made it
    public void The_high_quality_lights_choice_shows_or_hides_the_directional_light(int? stored, bool lit, int storedAfter)
    {
        // The same stored value is tried in the menu and in a race. Each pass builds its own
        // world, so a default stored by the first cannot stand in for the second.
        foreach (bool inRace in new[] { false, true })
        {
            var world = new GameWorld();
            // A null row writes nothing, which leaves the key missing rather than set to 0. That
            // is the case in which the default has to be stored.
            if (stored.HasValue) Prefs.SetInt("HQLights", stored.Value);
            if (inRace) LoadRace(world);
            else LoadMenu(world);

            // Inactive objects are included because the light may be hidden. Without that, the
            // rows expecting it off would find nothing.
            var light = EngineObject.FindObjectOfType<Zarn_DirectionalLight_RT>(true);
            Assert.Equal(lit, light.gameObject.activeSelf);
            Assert.Equal(storedAfter, Prefs.GetInt("HQLights"));
        }
    }

    [Fact]
    public void The_lights_toggle_switches_the_light_back_on()
    {
        var world = new GameWorld();
        // Starting from a stored 0 loads the menu with the light off, so the tap has something to
        // switch back on.
        Prefs.SetInt("HQLights", 0);
        var menu = LoadMenu(world);
        menu.EnableMenu(menu.optionsMenu);
        world.Frame();
        var toggle = Option<Zarn_ImageEffects_HQLights>(menu.optionsMenu, "HQ LIGHTS");
        var light = EngineObject.FindObjectOfType<Zarn_DirectionalLight_RT>(true);
        Assert.False(light.gameObject.activeSelf);

        Tap(toggle);

        Assert.Equal(1, Prefs.GetInt("HQLights"));
        Assert.True(light.gameObject.activeSelf);
        Assert.Equal(OptionTint.Highlight, Tint(toggle));
    }

    [Theory]
    [InlineData("AO")]
    [InlineData("Bloom")]
    [InlineData("MotionBlur")]
    public void An_effect_toggle_flips_0_and_1_and_leaves_any_other_value_alone(string key)
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        menu.EnableMenu(menu.optionsMenu);
        world.Frame();
        // The three effects share one component type, so the button is picked by its preference
        // key instead of its name.
        var toggle = menu.optionsMenu.GetComponentsInChildren<Zarn_ImageEffectsToggle>(true).First(t => t.Key == key);
        Assert.Equal(toggle.defCol, Tint(toggle));

        Tap(toggle);
        Assert.Equal(1, Prefs.GetInt(key));
        Assert.Equal(OptionTint.Highlight, Tint(toggle));

        Tap(toggle);
        Assert.Equal(0, Prefs.GetInt(key));
        Assert.Equal(toggle.defCol, Tint(toggle));

        // A value other than 0 and 1 is planted directly. The tap must neither flip it nor reset
        // it, and the button must keep its untinted colour.
        Prefs.SetInt(key, 7);
        Tap(toggle);
        Assert.Equal(7, Prefs.GetInt(key));
        Assert.Equal(toggle.defCol, Tint(toggle));
    }

    [Fact]
    public void A_quality_button_sets_the_renderer_level_and_only_it_is_tinted()
    {
        var world = new GameWorld();
        var menu = LoadMenu(world);
        menu.EnableMenu(menu.optionsMenu);
        world.Frame();
        var low = Option<Zarn_GraphicsLevel>(menu.optionsMenu, "LOW");
        var high = Option<Zarn_GraphicsLevel>(menu.optionsMenu, "HIGH");
        // HIGH is the tinted level in a fresh world. Starting there lets the tap on LOW show both
        // one tint arriving and the other leaving.
        Assert.Equal(OptionTint.Highlight, Tint(high));

        Tap(low);
        world.Frame();

        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal(OptionTint.Highlight, Tint(low));
        Assert.Equal(high.defButtonColor, Tint(high));
    }

    [Fact]
    public void Pausing_freezes_the_race_behind_its_panels_and_resuming_undoes_it()
    {
        var world = new GameWorld();
        var options = LoadRace(world);
        // A second set of panels would toggle the pause twice per key press.
        Assert.Single(EngineObject.FindObjectsOfType<Zarn_OptionsHandler>());
        Assert.False(options.pausedMenu.activeSelf);

        // The key is held for one frame so the pause is toggled once, and released before anything
        // else runs.
        world.Input.Press(KeyCode.Escape);
        world.Frame();
        world.Input.Release(KeyCode.Escape);
        Assert.True(Zarn_GamePlayHandler.Instance.paused);
        Assert.True(options.pausedMenu.activeSelf);
        Assert.True(options.pausedButtons.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);

        // Options is opened on top of the pause, so resuming is tested from the deeper panel and
        // not only from the plain pause screen.
        options.OptionsMenu(true);
        Assert.True(options.optionsMenu.activeSelf);

        // The search includes inactive buttons, so RESUME is found whether or not the open options
        // panel hides it.
        Tap(options.pausedButtons.GetComponentsInChildren<Button>(true).First(b => b.name == "RESUME Button"));
        Assert.False(Zarn_GamePlayHandler.Instance.paused);
        Assert.False(options.pausedMenu.activeSelf);
        Assert.False(options.pausedButtons.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void The_end_of_a_run_freezes_the_race_and_escape_no_longer_toggles_the_pause()
    {
        var world = new GameWorld();
        var options = LoadRace(world);
        world.Seconds(0.5f);

        world.EndRun(123f);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);

        world.Input.Press(KeyCode.Escape);
        world.Frame();
        // Frames still run and read input at time scale 0, so the key press is seen. The pause
        // flag must stay false and the time scale must stay at 0.
        Assert.False(Zarn_GamePlayHandler.Instance.paused);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_camera_button_steps_through_the_three_views()
    {
        var world = new GameWorld();
        var options = LoadRace(world);
        var camera = EngineObject.FindObjectOfType<Zarn_CarCamera>();
        int start = camera.cameraSwitchCount;

        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            options.ChangeCamera();
            seen.Add(camera.cameraSwitchCount);
        }

        // The view index wraps after three. Starting at 2, the taps give 0, 1 and 2, so the third
        // tap returns to the starting view.
        Assert.Equal(new[] { (start + 1) % 3, (start + 2) % 3, start }, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_and_main_menu_leave_the_paused_race_unfrozen(bool restart)
    {
        var world = new GameWorld();
        var options = LoadRace(world);
        Zarn_GamePlayHandler.Instance.Paused();
        Assert.Equal(0f, Time.timeScale);

        if (restart) options.RestartGame();
        else options.MainMenu();
        // Two frames give the requested scene time to load and run before the active scene is
        // read.
        world.Frames(2);

        Assert.Equal(restart ? RoadScenes.HighwayBuildIndex : MainMenuScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        // The time scale belongs to the engine and not to the scene, so loading another scene does
        // not by itself undo the pause. The same goes for the audio pause.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        if (restart) Assert.False(Zarn_GamePlayHandler.Instance.paused);
        else Assert.NotNull(Zarn_MainMenuHandler.Instance);
    }
}
