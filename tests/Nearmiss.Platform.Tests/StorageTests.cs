/*
 * Covers stored preferences from typed reads in memory to files on disk, along with the profile
 * lock, the default path and shared resources. Tests either use the TestWorld's own store, which
 * counts saves, or switch Prefs to a FilePrefsStore under a private temporary folder. Writes
 * change memory first and reach the store when a frame ends, so the order of Set, Frame and reread
 * matters throughout. Opening a second FilePrefsStore on the same path shows what is really on
 * disk, independent of what Prefs holds in memory.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Platform.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each one its own
    /// folder. Only the path is made here; the folder appears when a test or the code under test
    /// creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nearmiss-tests-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Runs after each test case. The check is needed because several tests never touch the disk,
    /// and deleting a missing folder would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_keep_their_type_and_a_missing_or_mistyped_read_gives_the_default()
    {
        using var world = new TestWorld();
        Prefs.SetInt("Currency", 1500);
        Prefs.SetFloat("Volume", 0.25f);
        Prefs.SetString("HighwayScore", "1234.5");
        Assert.True(Prefs.HasKey("Currency"));
        Assert.False(Prefs.HasKey("Nothing"));
        Assert.Equal(1500, Prefs.GetInt("Currency"));
        // Reading an int as a float does not convert it: 1500 comes back as 0, the default, and
        // not as 1500f.
        Assert.Equal(0f, Prefs.GetFloat("Currency"));
        Assert.Equal("", Prefs.GetString("Currency"));
        Assert.Equal(0.25f, Prefs.GetFloat("Volume"));
        Assert.Equal(0, Prefs.GetInt("Volume"));
        Assert.Equal("1234.5", Prefs.GetString("HighwayScore"));
        Assert.Equal(7, Prefs.GetInt("Nothing", 7));
        Prefs.SetString("Currency", "now text");
        // A key holds one value of one type, so writing the string replaced the int, and the int
        // read falls back to 0.
        Assert.Equal(0, Prefs.GetInt("Currency"));
        Prefs.DeleteKey("Currency");
        Assert.False(Prefs.HasKey("Currency"));
    }

    [Fact]
    public void Prefs_are_written_at_the_end_of_a_frame_that_changed_them_and_only_then()
    {
        using var world = new TestWorld();
        world.Frame();
        // A frame without changes must not save.
        Assert.Equal(0, world.PrefsStore.SaveCount);
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        world.Frame();
        // Two changes within one frame are written by a single save.
        Assert.Equal(1, world.PrefsStore.SaveCount);
        // Writing the value already held does not count as a change, so the count stays at 1 over
        // three more frames.
        Prefs.SetInt("a", 1); // unchanged
        world.Frames(3);
        Assert.Equal(1, world.PrefsStore.SaveCount);
    }

    [Fact]
    public void Prefs_survive_a_restart_with_their_types()
    {
        using (var world = new TestWorld())
        {
            Prefs.Use(new FilePrefsStore(PrefsPath));
            Prefs.SetInt("SelectedPlayerCarIndex", 3);
            Prefs.SetFloat("Sensitivity", 1.75f);
            Prefs.SetString("Name", "ünïcode \"quoted\"");
            // Text that looks like a number must come back as text, so the type has to be stored
            // with the value and not guessed on loading.
            Prefs.SetString("Looks like a number", "42");
            // No frame ends after these writes, so saving them depends on the shutdown and not on
            // the end-of-frame save.
            Engine.Shutdown();
        }
        using (var world = new TestWorld())
        {
            Prefs.Use(new FilePrefsStore(PrefsPath));
            Assert.Equal(3, Prefs.GetInt("SelectedPlayerCarIndex"));
            Assert.Equal(1.75f, Prefs.GetFloat("Sensitivity"));
            Assert.Equal("ünïcode \"quoted\"", Prefs.GetString("Name"));
            Assert.Equal("42", Prefs.GetString("Looks like a number"));
            Assert.Equal(0, Prefs.GetInt("Looks like a number"));
            // A normal reload must log nothing, not even a warning.
            Assert.Empty(world.Logs);
        }
    }

    [Fact]
    public void A_crash_between_frames_loses_at_most_the_frame_in_progress()
    {
        using var world = new TestWorld();
        Prefs.Use(new FilePrefsStore(PrefsPath));
        Prefs.SetInt("Currency", 100);
        world.Frame();
        Prefs.SetInt("Currency", 250);
        Prefs.SetString("Car", "Blue");
        world.Frame();
        Prefs.SetInt("Currency", 999); // the process dies here, before this frame ends

        // What a new process finds on disk.
        var reopened = new FilePrefsStore(PrefsPath);
        // 250 was saved by the second frame; 999 was set after it and exists only in memory.
        Assert.Equal(250, reopened.Values["Currency"]);
        Assert.Equal("Blue", reopened.Values["Car"]);
        // A finished save must leave no temporary file beside the real one.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Three ways for the whole file to be useless: JSON cut off midway, text that is not JSON, and
    /// valid JSON whose root is a list.
    /// </summary>
    [Theory]
    [InlineData("truncated", "{\"ints\":{\"Currency\":5")]
    [InlineData("not json", "garbage \u0001\u0002")]
    [InlineData("not an object", "[1,2,3]")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_game_starts_clean(string _, string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, content);
        using var world = new TestWorld();
        Prefs.Use(new FilePrefsStore(PrefsPath));
        Assert.False(Prefs.HasKey("Currency"));
        Assert.False(File.Exists(PrefsPath));
        // The name after the prefix varies, so the file is found by pattern and must be the only
        // match.
        var aside = Directory.GetFiles(_dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        // The set-aside copy keeps the player's data exactly as it was found, so it can still be
        // examined or repaired.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.True(world.Logged(LogLevel.Warning, "moved to"));

        // The path is free again after the move, so a normal save must create a new file there.
        Prefs.SetInt("Currency", 5);
        world.Frame();
        Assert.Equal(5, new FilePrefsStore(PrefsPath).Values["Currency"]);
    }

    [Fact]
    public void Unreadable_entries_are_skipped_with_a_warning_and_the_rest_kept()
    {
        Directory.CreateDirectory(_dir);
        // Three entries are bad: 1e40 does not fit an int, "x" is text among the ints, and 3 is a
        // number among the strings. The entries ok and f are good and must survive.
        File.WriteAllText(PrefsPath, "{\"ints\":{\"ok\":1,\"big\":1e40,\"text\":\"x\"},\"floats\":{\"f\":2.5},\"strings\":{\"s\":3}}");
        using var world = new TestWorld();
        Prefs.Use(new FilePrefsStore(PrefsPath));
        Assert.Equal(1, Prefs.GetInt("ok"));
        Assert.Equal(2.5f, Prefs.GetFloat("f"));
        Assert.False(Prefs.HasKey("big") || Prefs.HasKey("text") || Prefs.HasKey("s"));
        // One warning for each bad entry, so the log tells which values were lost.
        Assert.Equal(3, world.Logs.FindAll(l => l.text.Contains("unreadable value")).Count);
        Assert.True(world.Logged(LogLevel.Warning, "a copy was kept"));
    }

    /// <summary>
    /// Damage limited to one value or one section. 1e39 lies beyond the largest float, about
    /// 3.4e38, so it would load as infinity. The last column is the text the warning must contain,
    /// so that it names the bad part.
    /// </summary>
    [Theory]
    [InlineData("a float beyond range reads as infinity", "{\"ints\":{\"Currency\":70},\"floats\":{\"Sensitivity\":1e39}}", "Sensitivity")]
    [InlineData("a negative one too", "{\"ints\":{\"Currency\":70},\"floats\":{\"Sensitivity\":-1e39}}", "Sensitivity")]
    [InlineData("ints as a list", "{\"ints\":[1,2],\"strings\":{\"Car\":\"Blue\"}}", "ints section")]
    [InlineData("floats as text", "{\"ints\":{\"Currency\":70},\"floats\":\"fast\"}", "floats section")]
    [InlineData("strings as a number", "{\"ints\":{\"Currency\":70},\"strings\":5}", "strings section")]
    public void Unusable_stored_content_is_refused_kept_aside_and_never_stops_a_save(string _, string content, string named)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, content);
        using var world = new TestWorld();
        Prefs.Use(new FilePrefsStore(PrefsPath));
        Assert.True(world.Logged(LogLevel.Warning, named));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(Prefs.HasKey("Sensitivity"));

        Prefs.SetInt("Played", 1);
        world.Frame();
        // The refused content must not come back to break the next save.
        Assert.Equal(0, world.Count(LogLevel.Error));
        var reread = new FilePrefsStore(PrefsPath).Values;
        Assert.Equal(1, reread["Played"]);
        // Not every case stores both keys, so each is checked only where the content has it: the
        // list case has Car but no Currency.
        if (content.Contains("Currency")) Assert.Equal(70, reread["Currency"]);
        if (content.Contains("Blue")) Assert.Equal("Blue", reread["Car"]);
    }

    /// <summary>
    /// The result and the out flag are read together: a lock with held false means success, and
    /// null with held true means someone else has the profile.
    /// </summary>
    [Fact]
    public void A_profile_is_locked_by_the_first_holder_until_it_lets_go()
    {
        using var world = new TestWorld();
        // The test has not created the folder, so acquiring must also work when it does not exist
        // yet.
        using (var first = ProfileLock.TryAcquire(PrefsPath, out bool held))
        {
            Assert.NotNull(first);
            Assert.False(held);
            Assert.Null(ProfileLock.TryAcquire(PrefsPath, out held));
            Assert.True(held);
            // The lock belongs to one path, so another profile in the same folder stays available.
            using var other = ProfileLock.TryAcquire(Path.Combine(_dir, "other.json"), out held);
            Assert.NotNull(other);
        }
        // The first lock was disposed at the end of the block above, so the same path can be taken
        // again.
        using var again = ProfileLock.TryAcquire(PrefsPath, out bool stillHeld);
        Assert.NotNull(again);
        Assert.False(stillHeld);
        Assert.Empty(world.Logs);
    }

    [Fact]
    public void A_non_finite_float_is_refused_so_later_saves_still_work()
    {
        using var world = new TestWorld();
        Prefs.Use(new FilePrefsStore(PrefsPath));
        // NaN is turned away when it is set, so it never reaches the file, and the Currency
        // written after it still saves.
        Prefs.SetFloat("Speed", float.NaN);
        Prefs.SetInt("Currency", 10);
        world.Frame();
        Assert.False(Prefs.HasKey("Speed"));
        Assert.Equal(10, new FilePrefsStore(PrefsPath).Values["Currency"]);
        Assert.True(world.Logged(LogLevel.Warning, "Speed"));
    }

    [Fact]
    public void A_failing_write_is_retried_and_reported_once()
    {
        using var world = new TestWorld();
        // An ordinary file stands where the store needs a folder, so each attempt to write below
        // it fails.
        var blocker = Path.Combine(_dir, "file-not-dir");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(blocker, "");
        Prefs.Use(new FilePrefsStore(Path.Combine(blocker, "prefs.json")));
        Prefs.SetInt("a", 1);
        world.Frames(3);
        // Three frames pass with the change still unsaved, yet the error is logged once and not
        // once per frame.
        Assert.Equal(1, world.Count(LogLevel.Error));
        // The change stays marked as unsaved, which is what lets a later frame try again.
        Assert.True(Prefs.HasUnsavedChanges);
    }

    /// <summary>
    /// The store's own variable wins and is used as the full path. Without it, nearmiss/prefs.json
    /// is appended to the XDG folder.
    /// </summary>
    [Theory]
    [InlineData("/from/env.json", "/xdg", "/from/env.json")]
    [InlineData(null, "/xdg", "/xdg/nearmiss/prefs.json")]
    public void The_file_lives_where_the_environment_says(string env, string xdg, string expected)
    {
        // Environment variables belong to the whole process, so the old values are put back in the
        // finally block. Setting null removes a variable, which is how the second case leaves the
        // first one unset.
        var oldEnv = Environment.GetEnvironmentVariable(FilePrefsStore.EnvironmentVariable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable(FilePrefsStore.EnvironmentVariable, env);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            Assert.Equal(expected, FilePrefsStore.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable(FilePrefsStore.EnvironmentVariable, oldEnv);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
        }
    }

    private sealed class Tunables { public int made; }

    [Fact]
    public void A_resource_loads_once_by_path_and_is_shared()
    {
        using var world = new TestWorld();
        int built = 0;
        // The factory counts its own runs, so built would reach 2 if the second Load built the
        // object again.
        Resources.Register("Zarn_Assets/Zarn_ZarnProperties", () => new Tunables { made = ++built });
        var a = Resources.Load<Tunables>("Zarn_Assets/Zarn_ZarnProperties");
        var b = Resources.Load<Tunables>("Zarn_Assets/Zarn_ZarnProperties");
        Assert.Same(a, b);
        Assert.Equal(1, built);
        Assert.Null(Resources.Load<Tunables>("Missing/Thing"));
        Assert.Null(Resources.Load<Tunables>(null));
        // One error for the unknown path and one for the null path; both give null instead of
        // throwing.
        Assert.Equal(2, world.Count(LogLevel.Error));
    }
}
