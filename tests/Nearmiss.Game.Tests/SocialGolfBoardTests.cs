/*
 * Plays one golf game to its end, then checks the result in two places: the service's golf
 * leaderboard, and the share text of a second world that starts from the first world's stored
 * values. GolfBest reads the leaderboard, and LoadGolf gives either world a running golf scene.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Pirn;

namespace Nearmiss.Game.Tests;

public class SocialGolfBoardTests
{
    private static UIManager LoadGolf(GameWorld world)
    {
        SceneManager.LoadScene(GolfScene.BuildIndex);
        world.Frames(2);
        return EngineObject.FindObjectOfType<UIManager>();
    }

    private static LeaderboardEntry GolfBest()
    {
        for (int i = 0; i < GameService.Leaderboards.Count; i++)
            if (GameService.Leaderboards[i].Name == ScoreReporter.GolfBoard) return GameService.BestOf(GameService.Leaderboards[i]);
        throw new InvalidOperationException("no golf leaderboard");
    }

    [Fact]
    public void A_finished_golf_game_reports_the_golf_best_and_a_later_launch_shares_that_game()
    {
        Dictionary<string, object> stored;
        using (var world = new GameWorld())
        {
            world.SignIn();
            var ui = LoadGolf(world);
            ui.ShowShareUI();
            // Nothing finished yet: an invitation, not a score of nought.
            Assert.DoesNotContain("holed", ui.shareUIController.scoreLine.text);
            ui.HideShareUI();

            ui.StartGame();
            world.Frame();
            ScoreManager.Instance.AddScore(1);
            ScoreManager.Instance.AddScore(1);
            // Two points are already scored here, yet the board has no entry: scoring alone
            // reports nothing, and the entry appears only after EndGame.
            Assert.Null(GolfBest());
            ui.EndGame();
            world.Seconds(1.1f);
            Assert.Equal(2, GolfBest().Value);
            // Copied so the values outlive the first world, which is disposed at the end of this
            // block.
            stored = new Dictionary<string, object>(world.PrefsStore.Values);
        }

        using var next = new GameWorld();
        // Filled before LoadGolf, so the scene finds the earlier game's values when it loads.
        foreach (var kv in stored) next.PrefsStore.Values[kv.Key] = kv.Value;
        var again = LoadGolf(next);
        again.ShowShareUI();
        Assert.Equal("I holed 2 in Nearmiss Golf (best 2). Can you beat it?", again.shareUIController.scoreLine.text);
    }
}
