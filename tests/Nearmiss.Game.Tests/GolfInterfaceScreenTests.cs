/*
 * Drives the golf scene's UIManager and checks which parts are visible as a game starts, ends,
 * restarts, is left or is shared. LoadGolf loads the scene and finds the interface; tests then
 * call its button methods directly, or press Escape through the scripted input, and run frames.
 * Screen turns the visible parts into a string of digits to compare with Start, Game and Over. The
 * game over screen comes one second after EndGame, so tests that need it wait 1.1 seconds.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class GolfInterfaceScreenTests
{
    /// <summary>
    /// The load needs frames to take effect, so two run before the search. The result belongs to
    /// this load; after a restart the new interface has to be found again.
    /// </summary>
    private static UIManager LoadGolf(GameWorld world)
    {
        SceneManager.LoadScene(GolfScene.BuildIndex);
        world.Frames(2);
        var ui = EngineObject.FindObjectOfType<UIManager>();
        Assert.NotNull(ui);
        return ui;
    }

    private static string Screen(UIManager ui)
    {
        // Reads the part's own flag, so a part under a hidden parent still counts as on.
        static string On(GameObject go) => go.activeSelf ? "1" : "0";
        // The order here must match the digits in the three constants below; a part added here
        // needs a digit in each of them.
        return string.Concat(On(ui.header), On(ui.title), On(ui.score.gameObject), On(ui.playBtn), On(ui.restartBtn),
            On(ui.menuButtons), On(ui.strokeBox), On(ui.windBox), On(ui.newBestScore));
    }

    //                          header title score play restart menu stroke wind best
    private const string Start = "1" + "1" + "0" + "1" + "0" + "1" + "0" + "0" + "0";
    private const string Game = "1" + "0" + "1" + "0" + "0" + "0" + "1" + "1" + "0";
    /// <summary>
    /// The last digit is 0, so this fits only a game that set no new best.
    /// </summary>
    private const string Over = "1" + "0" + "1" + "0" + "1" + "1" + "0" + "0" + "0";

    [Fact]
    public void Screens_follow_the_game_and_game_over_shows_one_second_after_it()
    {
        using var world = new GameWorld();
        var ui = LoadGolf(world);
        Assert.Equal(Start, Screen(ui));
        Assert.True(ui.leaderboardBtn.activeSelf && ui.achievementBtn.activeSelf);

        ui.StartGame();
        world.Frames(2);
        Assert.Equal(GameState.Playing, GameManager.Instance.GameState);
        Assert.Equal(Game, Screen(ui));
        Assert.Equal("5", ui.strokeRemainingText.text);

        ui.EndGame();
        // 0.9 seconds after the end the game screen must still be up, and at 1.1 seconds it must
        // be gone, which brackets the delay of one second.
        world.Seconds(0.9f);
        Assert.Equal(Game, Screen(ui));
        world.Seconds(0.2f);
        Assert.Equal(Over, Screen(ui));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void The_new_best_badge_shows_exactly_when_the_keeper_reports_one(int holes, bool badge)
    {
        using var world = new GameWorld();
        // Stored before the scene loads, so the score keeper starts from it. Two holes bring the
        // best label from 4 to 6: holes add to the stored number rather than having to beat it.
        // With no holes it stays at 4 and there is no badge.
        Prefs.SetString("WordsFound", "4");
        var ui = LoadGolf(world);
        ui.StartGame();
        world.Frame();
        for (int i = 0; i < holes; i++) ScoreManager.Instance.AddScore(1);
        ui.EndGame();
        world.Seconds(1.1f);
        Assert.Equal(badge, ScoreManager.Instance.HasNewHighScore);
        Assert.Equal(badge, ui.newBestScore.activeSelf);
        Assert.Equal((4 + holes).ToString(), ui.bestScore.text);
    }

    [Fact]
    public void A_restarted_game_comes_up_on_the_game_screen_not_the_start_screen()
    {
        using var world = new GameWorld();
        var ui = LoadGolf(world);
        ui.StartGame();
        world.Frame();
        ui.EndGame();
        world.Seconds(1.1f);
        ui.RestartGame();
        // Gives the restart time to load the scene again before the new interface is looked up.
        world.Seconds(0.4f);
        var fresh = EngineObject.FindObjectOfType<UIManager>();
        Assert.NotSame(ui, fresh);
        Assert.Equal(GameState.Playing, GameManager.Instance.GameState);
        Assert.Equal(Game, Screen(fresh));
        // The keepers outlive a load, so a count of one shows that the reload left no second copy.
        Assert.Single(EngineObject.FindObjectsOfType<CoinManager>());
        Assert.Single(EngineObject.FindObjectsOfType<ScoreManager>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Online_buttons_before_the_service_is_ready_only_start_its_sign_in(bool leaderboard)
    {
        using var world = new GameWorld();
        var ui = LoadGolf(world);
        void Press() { if (leaderboard) ui.ShowLeaderboardUI(); else ui.ShowAchievementsUI(); }

        // The first press finds the service not ready and starts the sign-in. Once that completes
        // no screen may open by itself; it takes the second press.
        Press();
        world.Seconds(GameService.SignInSeconds + 0.1f);
        Assert.True(GameService.IsInitialized);
        Assert.Null(ServicePanels.Find<GameServiceScreen>());

        Press();
        world.Frame();
        var screen = ServicePanels.Find<GameServiceScreen>();
        Assert.Equal(leaderboard ? GameServiceScreen.Kind.Leaderboards : GameServiceScreen.Kind.Achievements, screen.Showing);
    }

    [Fact]
    public void Premium_features_off_hides_the_online_buttons()
    {
        using var world = new GameWorld();
        // The flag has to be off before the interface first runs, so the test registers a scene of
        // its own that builds the golf scene and changes the flag during the build.
        GameWorld.Scene(42, "Plain Golf", scene =>
        {
            GolfScene.Build(scene);
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponent<PremiumFeaturesManager>() is { } premium) premium.enablePremiumFeatures = false;
        });
        SceneManager.LoadScene(42);
        world.Frames(2);
        var ui = EngineObject.FindObjectOfType<UIManager>();
        Assert.False(ui.leaderboardBtn.activeSelf);
        Assert.False(ui.achievementBtn.activeSelf);
    }

    [Fact]
    public void Settings_switches_show_the_face_of_the_stored_choice()
    {
        using var world = new GameWorld();
        var ui = LoadGolf(world);
        ui.ShowSettingsUI();
        world.Frame();
        Assert.True(ui.soundOnBtn.activeSelf && !ui.soundOffBtn.activeSelf);
        ui.ToggleSound();
        ui.ToggleMusic();
        world.Frame();
        Assert.True(!ui.soundOnBtn.activeSelf && ui.soundOffBtn.activeSelf);
        Assert.True(!ui.musicOnBtn.activeSelf && ui.musicOffBtn.activeSelf);
        // The fallback is 1, so a choice that was never stored would read as 1 and fail here.
        Assert.Equal(0, Prefs.GetInt("SoundPreference", 1));
        Assert.Equal(0, Prefs.GetInt("MusicPreference", 1));
        ui.HideSettingsUI();
        Assert.False(ui.settingsUI.activeSelf);
    }

    [Fact]
    public void The_share_panel_shows_the_picture_of_the_finished_game_unless_sharing_is_off()
    {
        using var world = new GameWorld();
        var ui = LoadGolf(world);
        ui.ShowShareUI();
        Assert.True(ui.shareUI.activeSelf);
        // No game has ended yet, so there is no picture and the panel shows its substitute.
        Assert.True(ui.shareUIController.noPicture.activeSelf);
        ui.HideShareUI();

        ui.StartGame();
        world.Frame();
        ui.EndGame();
        world.Seconds(1.1f);
        ui.ShowShareUI();
        Assert.NotNull(ui.shareUIController.picture.texture);
        Assert.False(ui.shareUIController.noPicture.activeSelf);
        ui.shareUIController.ShareScore();
        world.Frame();
        // The shared text lands on the clipboard; only its fixed beginning is compared.
        Assert.StartsWith("I holed ", Nearmiss.Platform.Backends.Clipboard.GetText());

        ui.HideShareUI();
        EngineObject.FindObjectOfType<ScreenshotSharer>().disableSharing = true;
        ui.ShowShareUI();
        Assert.False(ui.shareUI.activeSelf);
    }

    [Fact]
    public void Escape_asks_before_leaving_and_holds_the_game_meanwhile()
    {
        using var world = new GameWorld();
        var ui = LoadGolf(world);
        ui.StartGame();
        world.Frame();
        var ball = GameManager.Instance.playerController;

        // The press is seen in the frame that follows, and the release gets its own frame so that
        // the next press counts as a new one.
        world.Input.Press(KeyCode.Escape);
        world.Frame();
        world.Input.Release(KeyCode.Escape);
        world.Frame();
        Assert.True(ui.leaveConfirm.activeSelf);
        Assert.True(ui.endGameBtn.activeSelf);
        // Frames still run at a time scale of zero, so the ball is switched off as well, and both
        // must be undone when the card closes.
        Assert.Equal(0f, Time.timeScale);
        Assert.False(ball.enabled);

        world.Input.Press(KeyCode.Escape);
        world.Frame();
        world.Input.Release(KeyCode.Escape);
        Assert.False(ui.leaveConfirm.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ball.enabled);

        // Escape on a service screen closes that screen only.
        world.SignIn();
        ui.ShowLeaderboardUI();
        world.Frames(2);
        Assert.NotNull(ServicePanels.Find<GameServiceScreen>());
        world.Input.Press(KeyCode.Escape);
        world.Frame();
        world.Input.Release(KeyCode.Escape);
        world.Frame();
        Assert.Null(ServicePanels.Find<GameServiceScreen>());
        // The press that closed the service screen must not also open the leave card.
        Assert.False(ui.leaveConfirm.activeSelf);

        // With no main menu in the catalogue the game stays, and says so.
        SceneManager.ClearCatalogue();
        // Cleared only now, because the golf scene itself had to be loaded from the catalogue.
        // Leaving then fails, and the card must still close and time run again.
        ui.AskToLeave();
        ui.BackToMenu();
        Assert.True(world.Logged(LogLevel.Warning, "no main menu"));
        Assert.False(ui.leaveConfirm.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }
}
