/*
 * Exercises sign-in, scores, achievements, saving and the built-in screens of the static game
 * service through a ServicesWorld. Most tests call SignIn, which registers the names and steps
 * past the sign-in delay, then act, step a frame and check the answers, the log or the saved file.
 * Restart tests call Boot between two sign-ins: memory is reset while the folder stays, so
 * whatever is found afterwards came from disk. Names must be registered again after each Boot.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Services;

namespace Nearmiss.Platform.Tests;

public class ServicesGameServiceTests
{
    /// <summary>
    /// Registration order matters, because tests read Achievements[0], Achievements[1] and
    /// Leaderboards[0] by position.
    /// </summary>
    private static void Configure()
    {
        GameService.RegisterAchievement("SCORED 1000 HIGHWAY", "ACH_HIGHWAY_1000", "Scored 1000 on the highway");
        GameService.RegisterAchievement("SCORED 2500 HIGHWAY", "ACH_HIGHWAY_2500");
        GameService.RegisterLeaderboard("scoreHighway", "LB_HIGHWAY", "Highest score: Highway");
        GameService.RegisterLeaderboard("scoreHighwayTotal", "LB_HIGHWAY_TOTAL", "Total score: Highway");
    }

    private static void SignIn(ServicesWorld w)
    {
        Configure();
        GameService.Initialize();
        w.StepSeconds(GameService.SignInSeconds);
        Assert.True(GameService.IsInitialized);
    }

    /// <summary>
    /// Requests every board, then steps one frame in which all callbacks must arrive. A board
    /// without a score still counts, with a null entry. Names must be distinct, because the results
    /// are keyed by name and a duplicate would make the count check fail.
    /// </summary>
    private static Dictionary<string, LeaderboardEntry> LoadAll(ServicesWorld w, params string[] names)
    {
        var got = new Dictionary<string, LeaderboardEntry>();
        foreach (var n in names) GameService.LoadPlayerScore(n, (name, entry) => got[name] = entry);
        w.Step();
        Assert.Equal(names.Length, got.Count);
        return got;
    }

    [Fact]
    public void Sign_in_completes_on_a_later_frame_and_raises_the_event_once()
    {
        using var w = new ServicesWorld();
        Configure();
        int raised = 0;
        GameService.UserAuthenticated += () => raised++;
        GameService.Initialize();
        // A repeated call while sign-in is pending must not start a second one; the extra second
        // stepped later would reveal a second event.
        GameService.Initialize();
        Assert.False(GameService.IsInitialized);
        w.Step();
        Assert.Equal(0, raised); // not before its delay
        w.StepSeconds(GameService.SignInSeconds);
        w.StepSeconds(1f);
        Assert.Equal(1, raised);
        Assert.True(GameService.IsInitialized);
    }

    [Fact]
    public void Offline_the_player_stays_signed_out()
    {
        using var w = new ServicesWorld();
        LaunchOptions.Offline = true;
        Configure();
        bool raised = false;
        GameService.UserAuthenticated += () => raised = true;
        GameService.Initialize();
        w.StepSeconds(2f);
        Assert.False(raised);
        Assert.False(GameService.IsInitialized);
    }

    [Fact]
    public void Each_leaderboard_keeps_the_players_best_submission()
    {
        using var w = new ServicesWorld();
        SignIn(w);
        // The best goes 800, then 1200, and stays there: 300 is lower, the second 1200 only ties,
        // and -5 is lower still.
        foreach (var s in new long[] { 800, 1200, 300, 1200, -5 }) GameService.ReportScore(s, "scoreHighway");
        // Five billion exceeds the int maximum of 2,147,483,647, so the score must stay a long all
        // the way through.
        foreach (var s in new long[] { 0, 5_000_000_000 }) GameService.ReportScore(s, "scoreHighwayTotal");

        var got = LoadAll(w, "scoreHighway", "scoreHighwayTotal");
        Assert.Equal(1200, got["scoreHighway"].Value);
        Assert.Equal(5_000_000_000, got["scoreHighwayTotal"].Value);
        Assert.Equal(GameService.PlayerName, got["scoreHighway"].PlayerName);
    }

    [Fact]
    public void A_load_answers_on_a_later_frame_with_the_entry_or_with_none()
    {
        using var w = new ServicesWorld();
        SignIn(w);
        GameService.ReportScore(42, "scoreHighway");
        var answers = new List<(string name, LeaderboardEntry entry, int frame)>();
        int asked = Time.frameCount;
        GameService.LoadPlayerScore("scoreHighway", (n, e) => answers.Add((n, e, Time.frameCount)));
        GameService.LoadPlayerScore("scoreHighwayTotal", (n, e) => answers.Add((n, e, Time.frameCount)));
        GameService.LoadPlayerScore("noSuchBoard", (n, e) => answers.Add((n, e, Time.frameCount)));
        Assert.Empty(answers);
        w.Step();

        Assert.Equal(3, answers.Count);
        Assert.All(answers, a => Assert.True(a.frame > asked));
        // Answers are expected in the order of the requests, which is why they are checked by
        // index.
        Assert.Equal(("scoreHighway", 42L), (answers[0].name, answers[0].entry.Value));
        Assert.Equal("scoreHighwayTotal", answers[1].name);
        Assert.Null(answers[1].entry);
        // A board without a score and an unknown board both answer null; the warning below is how
        // this test recognises the unknown one.
        Assert.Null(answers[2].entry);
        Assert.True(w.Logged(LogLevel.Warning, "no leaderboard named 'noSuchBoard'"));
    }

    [Fact]
    public void Signed_out_submissions_unlocks_and_loads_change_nothing_and_nothing_fails()
    {
        using var w = new ServicesWorld();
        Configure();
        GameService.ReportScore(900, "scoreHighway");
        GameService.UnlockAchievement("SCORED 1000 HIGHWAY");
        GameService.ShowLeaderboardUI();
        bool answered = false;
        // The flag is set inside the callback because the null check there would prove nothing if
        // the callback never ran.
        GameService.LoadPlayerScore("scoreHighway", (n, e) => { answered = true; Assert.Null(e); });
        w.Step(2);
        Assert.True(answered);
        Assert.Equal(0, ServicePanels.Count);

        // Signing in later shows that nothing was kept.
        GameService.Initialize();
        w.StepSeconds(GameService.SignInSeconds);
        Assert.Null(LoadAll(w, "scoreHighway")["scoreHighway"]);
        Assert.False(GameService.IsUnlocked(GameService.Achievements[0], out _));
        Assert.Equal(0, Log.ExceptionCount);
    }

    [Theory]
    [InlineData("achievement", "")]
    [InlineData("achievement", null)]
    [InlineData("achievement", "SCORED 7500 HIGHWAY")]
    [InlineData("leaderboard", "scoreRainy")]
    [InlineData("leaderboard", null)]
    public void Unknown_names_are_logged_and_ignored(string kind, string name)
    {
        using var w = new ServicesWorld();
        SignIn(w);
        if (kind == "achievement") GameService.UnlockAchievement(name);
        else GameService.ReportScore(10, name);
        w.Step(2);
        // A null name interpolates as nothing, so the expected text then reads named '' is
        // configured.
        Assert.True(w.Logged(LogLevel.Warning, $"no {kind} named '{name}' is configured"));
        Assert.Equal(0, Log.ExceptionCount);
        Assert.False(File.Exists(w.ServicePath)); // nothing changed, nothing written
    }

    [Fact]
    public void Everything_survives_a_restart()
    {
        using var w = new ServicesWorld();
        SignIn(w);
        GameService.UnlockAchievement("SCORED 1000 HIGHWAY");
        GameService.ReportScore(1234, "scoreHighway");
        w.Step();
        Assert.True(File.Exists(w.ServicePath));

        // Boot resets the engine but keeps the folder, so the values checked next must have been
        // read from the saved file.
        w.Boot();
        SignIn(w);
        Assert.True(GameService.IsUnlocked(GameService.Achievements[0], out _));
        Assert.False(GameService.IsUnlocked(GameService.Achievements[1], out _));
        Assert.Equal(1234, LoadAll(w, "scoreHighway")["scoreHighway"].Value);
        // 1000 is below the restored 1234, so the best must hold; a service that ignored the
        // loaded value would now show 1000.
        GameService.ReportScore(1000, "scoreHighway");
        Assert.Equal(1234, GameService.BestOf(GameService.Leaderboards[0]).Value);
    }

    [Fact]
    public void Progress_under_identifiers_the_game_no_longer_names_is_kept()
    {
        using var w = new ServicesWorld();
        SignIn(w);
        GameService.ReportScore(77, "scoreHighwayTotal");
        w.Step();

        w.Boot();
        // This launch registers only one of the two boards. Reporting 5 makes the service save
        // again, and that save must carry over the entry of the board it no longer knows.
        GameService.RegisterLeaderboard("scoreHighway", "LB_HIGHWAY");
        GameService.Initialize();
        w.StepSeconds(GameService.SignInSeconds);
        GameService.ReportScore(5, "scoreHighway");
        w.Step();
        Assert.Contains("LB_HIGHWAY_TOTAL", File.ReadAllText(w.ServicePath));
    }

    /// <summary>
    /// The cases are text that does not parse, valid JSON that is not an object, and an object
    /// whose entries have the wrong types: a word for a best score and a number for an achievement.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("\"a string\"")]
    [InlineData("{\"leaderboards\":{\"LB_HIGHWAY\":{\"best\":\"lots\"}},\"achievements\":{\"ACH_HIGHWAY_1000\":17}}")]
    public void A_damaged_file_is_moved_aside_or_its_bad_entries_skipped_and_the_service_starts_clean(string content)
    {
        using var w = new ServicesWorld();
        // Written before SignIn so that the damaged content is already there when the service
        // loads.
        File.WriteAllText(w.ServicePath, content);
        SignIn(w);
        Assert.Null(LoadAll(w, "scoreHighway")["scoreHighway"]);
        Assert.False(GameService.IsUnlocked(GameService.Achievements[0], out _));
        // The first letter is left out so that both "Game service" and "game service" match the
        // case-sensitive search.
        Assert.True(w.Lines.Exists(l => l.level == LogLevel.Warning && l.text.Contains("ame service")));

        // Damage must not block later saves: the new score has to reach the disk and survive a
        // restart.
        GameService.ReportScore(10, "scoreHighway");
        w.Step();
        w.Boot();
        SignIn(w);
        Assert.Equal(10, LoadAll(w, "scoreHighway")["scoreHighway"].Value);
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_for_inspection()
    {
        using var w = new ServicesWorld();
        File.WriteAllText(w.ServicePath, "{ not json");
        SignIn(w);
        // The wildcard covers the end of the name, which this test leaves open.
        var aside = Directory.GetFiles(w.Folder, "gameservice.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("{ not json", File.ReadAllText(aside[0]));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_written_when_it_can()
    {
        using var w = new ServicesWorld();
        SignIn(w);
        Directory.CreateDirectory(w.ServicePath + ".tmp"); // the temporary file can't be created
        GameService.ReportScore(500, "scoreHighway");
        w.Step(5);
        // Five frames pass with the write blocked, yet one error line is allowed, so repeated
        // attempts must not fill the log.
        Assert.Single(w.Lines, l => l.level == LogLevel.Error && l.text.Contains("could not be written"));
        Assert.False(File.Exists(w.ServicePath));

        Directory.Delete(w.ServicePath + ".tmp");
        // No new score is reported here; the change still waiting from before must be written by
        // this frame alone.
        w.Step();
        // Matches the exact spacing of the saved JSON, so a change of formatting breaks this check
        // even if the value is right.
        Assert.Contains("\"best\": 500", File.ReadAllText(w.ServicePath));
    }

    [Fact]
    public void The_built_in_screens_open_later_switch_and_close_with_escape()
    {
        using var w = new ServicesWorld();
        SignIn(w);
        GameService.ShowLeaderboardUI();
        Assert.Equal(0, ServicePanels.Count);
        w.Step();
        var board = Assert.IsType<GameServiceScreen>(ServicePanels.Top);
        Assert.Equal(GameServiceScreen.Kind.Leaderboards, board.Showing);

        // Two requests in the same frame while a screen is already open must end in one panel
        // showing the later choice, not a stack.
        GameService.ShowLeaderboardUI();
        GameService.ShowAchievementsUI();
        w.Step();
        Assert.Equal(1, ServicePanels.Count);
        Assert.Equal(GameServiceScreen.Kind.Achievements, ((GameServiceScreen)ServicePanels.Top).Showing);

        w.Tap(KeyCode.Escape);
        Assert.Equal(0, ServicePanels.Count);
    }

    [Fact]
    public void An_unlock_is_announced_once()
    {
        using var w = new ServicesWorld();
        SignIn(w);
        GameService.UnlockAchievement("SCORED 1000 HIGHWAY");
        // The repeat must not queue another notice. Stepping one notice's duration below is only
        // enough to clear the first, so a second would still be showing.
        GameService.UnlockAchievement("SCORED 1000 HIGHWAY");
        w.Step();
        // The announcement uses the description given at registration, not the name passed to the
        // unlock call.
        Assert.Equal("Achievement unlocked: Scored 1000 on the highway", Notices.Current);
        w.StepSeconds(Notices.Seconds);
        Assert.Null(Notices.Current);
    }
}
