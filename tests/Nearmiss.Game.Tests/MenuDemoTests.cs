using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

/// <summary>The main menu's demo race: when it starts, that it leaves the player's progress alone, and the way back.</summary>
public sealed class MenuDemoTests : IDisposable
{
    public void Dispose() => Engine.Reset();

    private static bool OnRoad => SceneManager.GetActiveScene().buildIndex != MainMenuScene.BuildIndex;

    [Fact]
    public void Idle_menu_starts_the_demo_after_thirty_seconds_and_any_input_restarts_the_count()
    {
        var world = new GameWorld();
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Seconds(20f);
        world.Input.Pointer = new Vector2(300f, 200f);
        world.Seconds(20f);
        Assert.False(OnRoad);
        world.Seconds(10.5f);
        Assert.True(OnRoad);
        Assert.True(MenuDemo.Instance.Playing);
        Assert.NotNull(EngineObject.FindObjectOfType<Autopilot>());
    }

    [Fact]
    public void Demo_races_leave_currency_scores_and_play_counts_untouched_and_a_key_returns_to_the_menu()
    {
        var world = new GameWorld();
        var store = Prefs.Store;
        GameWorld.SetPrefs(("Currency", 1234), ("bestScoreOneWay", 77), ("bestScoreBomb", 5), ("TotalPlayedCount", 3),
            ("SelectedPlayerCarIndex", 0), ("SelectedModeIndex", 0), ("scoreHighway", "40"), ("scoreHighwayTotal", "90"));
        var before = new Dictionary<string, object>(store.Values);
        LaunchOptions.Demo = true;
        // Where a window's pointer rests on the first frame is no input of the player's.
        world.Input.Pointer = new Vector2(640f, 360f);
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frames(2);
        Assert.True(OnRoad);

        // Two demo races run to their end, each followed by the next one.
        for (int race = 0; race < 2; race++)
        {
            world.Seconds(10f);
            var runner = world.Player;
            runner.score = 5000f;
            runner.OnGameOver();
            world.Seconds(MenuDemo.EndedSeconds + 0.5f);
            Assert.True(OnRoad);
            Assert.False(world.Player.gameOver);
        }

        world.Input.Press(KeyCode.Space);
        world.Frames(2);
        Assert.False(OnRoad);
        Assert.False(MenuDemo.Instance.Playing);
        Assert.Same(store, Prefs.Store);
        foreach (var (key, value) in before) Assert.Equal(value, store.Values[key]);
        Assert.False(world.Logged(LogLevel.Info, "Inside LeaderBoard"));
        Assert.Equal(0, Log.ExceptionCount);
    }
}
