/*
 * Pins down how ScoreManager keeps scores as strings in the prefs, either under its single default
 * key or under a key per road. Each test builds a bare keeper without a scene, adds points and
 * compares its three properties with the stored text and the raised events. The score in memory
 * and the stored value can differ: Reset clears the first and leaves the second.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Pirn;

namespace Nearmiss.Game.Tests;

public sealed class SocialScoreKeeperTests
{
    [Fact]
    public void The_single_key_accumulates_across_games_and_raises_the_high_score()
    {
        using var world = new GameWorld();
        var keeper = new GameObject("ScoreManager").AddComponent<ScoreManager>();
        var announced = new List<int>();
        var highs = new List<int>();
        ScoreManager.ScoreUpdatedOld += announced.Add;
        ScoreManager.HighscoreUpdated += highs.Add;

        keeper.Reset();
        keeper.AddScore(1);
        keeper.AddScore(1);
        Assert.Equal((2, 2, true), (keeper.Score, keeper.HighScore, keeper.HasNewHighScore));

        // A new game starts from 0 in memory but the stored value carries on.
        keeper.Reset();
        Assert.Equal((0, 2, false), (keeper.Score, keeper.HighScore, keeper.HasNewHighScore));
        keeper.AddScore(1);
        // The point is added to the stored 2, not to the 0 in memory, so the score jumps from 0 to
        // 3.
        Assert.Equal((3, 3, true), (keeper.Score, keeper.HighScore, keeper.HasNewHighScore));
        Assert.Equal("3", Prefs.GetString("WordsFound"));
        Assert.Equal(new[] { 1, 2, 3 }, announced);
        Assert.Equal(new[] { 1, 2, 3 }, highs);

        // A zero amount announces without raising anything.
        keeper.AddScore(0);
        // The flag describes the latest update only, so it drops back to false although 3 is still
        // the high score.
        Assert.False(keeper.HasNewHighScore);
        Assert.Equal(new[] { 1, 2, 3 }, highs);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("1250", 1250)]
    [InlineData("not a number", 0)]
    public void Stored_scene_scores_read_as_whole_numbers(string stored, int expected)
    {
        using var world = new GameWorld();
        var keeper = new GameObject("ScoreManager").AddComponent<ScoreManager>();
        // For null the key stays absent, which is a different case from unreadable text: both read
        // as 0, but only the text logs a warning.
        if (stored != null) Prefs.SetString("scoreRainy", stored);
        Assert.Equal(expected, keeper.GetHighScore("scoreRainy"));
        Assert.Equal(stored == "not a number", world.Logged(LogLevel.Warning, "scoreRainy"));
    }

    [Fact]
    public void Per_key_updates_raise_the_high_score_of_that_key_only()
    {
        using var world = new GameWorld();
        var keeper = new GameObject("ScoreManager").AddComponent<ScoreManager>();
        var seen = new List<(int, string)>();
        ScoreManager.ScoreUpdated += (s, k) => seen.Add((s, k));
        Prefs.SetString("scoreHighway", "400");
        keeper.AddScore(100, "scoreHighway");
        // The stored 400 plus 100 gives 500, again counted from the prefs.
        Assert.Equal((500, 500, true), (keeper.Score, keeper.HighScore, keeper.HasNewHighScore));
        Assert.Equal("500", Prefs.GetString("scoreHighway"));
        keeper.AddScore(0, "scoreRainy");
        // The properties follow the key used last: rainy has nothing stored, so they fall to 0
        // while the highway's 500 stays in the prefs.
        Assert.Equal((0, 0, false), (keeper.Score, keeper.HighScore, keeper.HasNewHighScore));
        Assert.Equal(new[] { (500, "scoreHighway"), (0, "scoreRainy") }, seen);
    }
}
