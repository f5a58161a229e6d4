/*
 * Checks that the rule texts agree with the scoring and that each mode explains itself once. The
 * first test retunes two thresholds before any scene loads, then reads the captions in the menu,
 * on the bomb gauge and on the results panel. The second follows the banner through several road
 * loads; whether it appears depends on the stored mode and on a per-mode flag in Prefs.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

public class RaceRulesTests
{
    private static Text Caption(Transform root, string path) => root.Find(path).GetComponent<Text>();

    /// <summary>
    /// Looked up afresh on each call, because every road load brings its own banner, and with
    /// inactive objects included, so that a hidden banner is found too.
    /// </summary>
    private static ModeRuleBanner Banner() => EngineObject.FindObjectOfType<ModeRuleBanner>(true);

    [Fact]
    public void Mode_cards_the_bomb_gauge_and_the_results_rows_quote_the_thresholds_the_scoring_uses()
    {
        var world = new GameWorld();
        // Retuned thresholds must show up in the text, not the numbers the text was first written with.
        Zarn_ZarnProperties.Instance._minimumSpeedForHighSpeed = 120;
        Zarn_ZarnProperties.Instance._minimumSpeedForGainScore = 60;
        SceneManager.LoadSceneNow(MainMenuScene.BuildIndex);
        world.Frame();
        var cards = Zarn_MainMenuHandler.Instance.sceneSelectionMenu.transform.parent.Find("Mode Selection Menu");
        // The bomb limit stays at 80 although both retuned thresholds changed, so it does not come
        // from either of them.
        Assert.Equal("Keep above 80 km/h or it goes off", Caption(cards, "BOMB Card/About").text);
        Assert.Contains("above 60 km/h", Caption(cards, "ONE WAY Card/About").text);
        Assert.Contains("above 60 km/h", Caption(cards, "TWO WAY Card/About").text);
        Assert.Contains("100 seconds", Caption(cards, "TIME ATTACK Card/About").text);

        var run = world.LoadHighway();
        world.Frame();
        var gauge = run.gameplayCanvas.transform.Find("Bomb Gauge");
        Assert.Contains("80+ km/h", Caption(gauge, "Caption").text);
        var rows = run.gameoverCanvas.transform.Find("Results/Results Content/Card");
        Assert.Contains("120+ km/h", Caption(rows, "High Speed Row/Caption").text);
        // The oncoming row quotes the scoring speed of 60, not the high-speed 120 used in the row
        // above.
        Assert.Contains("60+ km/h", Caption(rows, "Oncoming Row/Caption").text);
    }

    [Fact]
    public void The_first_run_of_each_mode_shows_its_rule_through_the_countdown_and_later_runs_do_not()
    {
        var world = new GameWorld();
        GameWorld.SetPrefs((StoredKeys.SelectedModeIndex, (int)Zarn_GamePlayHandler.Mode.Bomb));
        world.LoadHighway();
        world.Frame();
        var banner = Banner();
        Assert.True(banner.gameObject.activeInHierarchy);
        Assert.Equal("BOMB", banner.title.text);
        Assert.Equal(ModeRules.Rule(Zarn_GamePlayHandler.Mode.Bomb), banner.rule.text);
        // Stops half a second before the countdown ends; the next second carries the run half a
        // second past it, so the banner has to go in between.
        world.Seconds(Zarn_GamePlayHandler.CountdownSeconds - 0.5f);
        Assert.True(banner.gameObject.activeInHierarchy);
        world.Seconds(1f);
        Assert.True(world.Controller.gameStarted);
        Assert.False(banner.gameObject.activeInHierarchy);

        // A restart of the same mode, even after a relaunch with the stored preferences, goes straight on.
        var prefs = new Dictionary<string, object>(Prefs.Store.Values);
        world = new GameWorld();
        foreach (var kv in prefs) Prefs.Store.Values[kv.Key] = kv.Value;
        world.LoadHighway();
        world.Frame();
        Assert.False(Banner().gameObject.activeInHierarchy);

        // Another mode has a first run of its own.
        Prefs.SetInt(StoredKeys.SelectedModeIndex, (int)Zarn_GamePlayHandler.Mode.TimeAttack);
        world.LoadHighway();
        world.Frame();
        Assert.True(Banner().gameObject.activeInHierarchy);
        Assert.Equal("TIME ATTACK", Banner().title.text);
        Assert.Equal(1, Prefs.GetInt(StoredKeys.RuleShown(Zarn_GamePlayHandler.Mode.TimeAttack)));
        // One Way was never raced here, so its flag must still be unset: showing one mode's rule
        // does not mark the others.
        Assert.Equal(0, Prefs.GetInt(StoredKeys.RuleShown(Zarn_GamePlayHandler.Mode.OneWay)));
    }
}
