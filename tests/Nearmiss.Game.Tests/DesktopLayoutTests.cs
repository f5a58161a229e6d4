/*
 * Opens the menu, race and golf screens at several window sizes and collects the layout faults
 * that InterfaceLayout finds on them. A test sets the window size before its scene loads, brings
 * up one screen after another, gives each some frames to settle, and calls AssertClean for it. The
 * faults gather in one list that Report checks at the end, so a single run shows the trouble on
 * all its screens.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;
using Xunit.Abstractions;

namespace Nearmiss.Game.Tests;

public class DesktopLayoutTests
{
    private readonly ITestOutputHelper _out;
    public DesktopLayoutTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The shapes run from 4:3 (800 by 600) to about 2.37:1 (2560 by 1080); 1100 by 500 is the
    /// lowest window, where stacked widgets run out of height first.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1100, 500 }, { 2560, 1080 },
    };

    /// <summary>
    /// Despite the name nothing fails here: the faults are added to the list with the screen's name
    /// in front, and the test goes on to the next screen.
    /// </summary>
    private void AssertClean(string screen, List<string> all)
    {
        var faults = InterfaceLayout.Faults();
        foreach (var f in faults) all.Add(screen + ": " + f);
    }

    /// <summary>
    /// Must come last in a test, because this is where the collected faults make it fail. They are
    /// also written line by line to the test output.
    /// </summary>
    private void Report(List<string> all)
    {
        foreach (var f in all) _out.WriteLine(f);
        Assert.True(all.Count == 0, string.Join("\n", all));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_menu_panel_fits_the_window_without_overlaps(int width, int height)
    {
        var world = new GameWorld();
        Screen.SetSize(width, height);
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frames(2);
        var menu = Zarn_MainMenuHandler.Instance;
        var all = new List<string>();
        AssertClean("garage", all);
        foreach (var panel in new[] { menu.modsSelectionMenu, menu.sceneSelectionMenu, menu.coinsMenu, menu.creditsMenu, menu.optionsMenu })
        {
            menu.EnableMenu(panel);
            world.Frames(2);
            AssertClean(panel.name, all);
        }
        menu.EnableMenu(menu.optionsMenu);
        // The click handler is called directly, without a pointer, so the panel opens even if
        // something covers the button; such a cover is for the fault check to report.
        menu.optionsMenu.GetComponentsInChildren<Nearmiss.Platform.UI.Button>(true).First(b => b.name == "CONTROLS Button").onClick.Invoke();
        world.Frames(2);
        AssertClean("controls", all);
        Report(all);
    }

    /// <summary>Keeps every badge of the head-up display in, as a good run would.</summary>
    private sealed class HoldBadges : Behaviour
    {
        public Zarn_PlayerHandler player;

        protected override void Update()
        {
            // Written again in each update, because a value set once would last only until the
            // player's own code changed it.
            player.combo = 4;
            player.highSpeedCurrent = 3f;
            player.opposideDirectionCurrent = 2f;
            player.bombTriggered = true;
        }
    }

    private static RunRig Race(int width, int height, Zarn_GamePlayHandler.Mode mode, Zarn_Controller_Type.controllerType steering)
    {
        // Slower than the bomb's arming speed, so the run starts with nothing to show.
        var rig = new RunRig(mode, before: () =>
        {
            // Size and steering are set in the callback that comes before the run, so the race
            // builds its interface for them from the start.
            Screen.SetSize(width, height);
            Prefs.SetInt(Zarn_Controller_Type.Key, (int)steering);
        }, kmh: 60f);
        // Both boosts are switched on because their gauges show only then, and they need room on
        // the screen too.
        rig.Car.useNOS = true;
        rig.Car.useTurbo = true;
        rig.StepSeconds(2f);
        return rig;
    }

    public static TheoryData<int, int, Zarn_GamePlayHandler.Mode, Zarn_Controller_Type.controllerType> RaceWindows()
    {
        // Pairs each of three modes with one steering scheme of its own instead of crossing them,
        // which gives 5 windows * 3 runs = 15 cases and still shows the keyboard, button and wheel
        // layouts in each window.
        var data = new TheoryData<int, int, Zarn_GamePlayHandler.Mode, Zarn_Controller_Type.controllerType>();
        (Zarn_GamePlayHandler.Mode, Zarn_Controller_Type.controllerType)[] runs =
        {
            (Zarn_GamePlayHandler.Mode.TimeAttack, Zarn_Controller_Type.controllerType.keyboard),
            (Zarn_GamePlayHandler.Mode.Bomb, Zarn_Controller_Type.controllerType.keypad),
            (Zarn_GamePlayHandler.Mode.TwoWay, Zarn_Controller_Type.controllerType.steeringWheel),
        };
        foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 720), (1100, 500), (2560, 1080) })
            foreach (var (mode, steering) in runs)
                data.Add(w, h, mode, steering);
        return data;
    }

    [Theory]
    [MemberData(nameof(RaceWindows))]
    public void The_race_its_pause_options_controls_and_results_fit_the_window_without_overlaps(int width, int height,
        Zarn_GamePlayHandler.Mode mode, Zarn_Controller_Type.controllerType steering)
    {
        var rig = Race(width, height, mode, steering);
        var all = new List<string>();
        // Badges and the unarmed bomb's gauge put away must be off the window.
        AssertClean("race, nothing to show", all);
        // The component stays on the player, so the badges are also held during the pause and
        // options screens below.
        rig.Player.gameObject.AddComponent<HoldBadges>().player = rig.Player;
        rig.StepSeconds(2f);
        // The best run's gap shows beside them whenever a ghost drives along.
        EngineObject.FindObjectOfType<GhostCar>().gapPanel.SetActive(true);
        AssertClean("race, every badge", all);

        var options = EngineObject.FindObjectOfType<Zarn_OptionsHandler>();
        rig.World.Controller.Paused();
        rig.Step(2);
        AssertClean("pause", all);
        options.OptionsMenu(true);
        rig.Step(2);
        AssertClean("options", all);
        options.optionsMenu.GetComponentsInChildren<Nearmiss.Platform.UI.Button>(true).First(b => b.name == "CONTROLS Button").onClick.Invoke();
        rig.Step(2);
        AssertClean("controls", all);
        // The race is resumed before it is ended, so that the results are not measured with the
        // pause panels still open.
        options.ResumeGame();
        rig.Step(2);

        rig.World.EndRun(12345f);
        // The results get 8 s to come in and finish their movement before they are measured.
        rig.StepSeconds(8f);
        AssertClean("results", all);
        Report(all);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_golf_screen_fits_the_window_without_overlaps(int width, int height)
    {
        using var world = new GameWorld();
        Screen.SetSize(width, height);
        SceneManager.LoadScene(GolfScene.BuildIndex);
        // The scene is requested with LoadScene, so frames must pass before its UIManager can be
        // looked up.
        world.Frames(3);
        var ui = EngineObject.FindObjectOfType<UIManager>();
        var all = new List<string>();
        AssertClean("golf start", all);
        ui.ShowSettingsUI();
        world.Frames(2);
        AssertClean("golf settings", all);
        ui.HideSettingsUI();
        ui.ShowRewardUI(25);
        world.Frames(2);
        AssertClean("golf gift", all);
        // The gift shakes, opens and counts its coins before it can be collected.
        world.Seconds(10f);
        AssertClean("golf gift opened", all);
        ui.HideRewardUI();
        world.Frames(2);
        // A card that stayed open would lie over the play screen and spoil the checks that follow.
        Assert.False(ui.rewardUI.activeInHierarchy, "the gift card closes once the gift is shown");
        ui.StartGame();
        world.Frames(3);
        AssertClean("golf play", all);
        ui.AskToLeave();
        world.Frames(2);
        AssertClean("golf leave", all);
        // The question about leaving is answered first, so that its panel is gone when the
        // game-over screen is measured.
        ui.StayInGame();
        ui.EndGame();
        world.Seconds(1.5f);
        AssertClean("golf over", all);
        ui.ShowShareUI();
        world.Frames(2);
        AssertClean("golf share", all);
        Report(all);
    }
}
