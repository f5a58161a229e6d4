using System.Globalization;
using System.Text.Json;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Platform.Services;

/// <summary>
/// The local game service of the one local player: sign-in, achievements and leaderboards keeping
/// the player's best value, and the built-in screens. The game calls things by name; names map to
/// the service's identifiers through the configuration the game registers at boot, and the file
/// stores everything by identifier. Answers and events arrive on a later frame.
/// </summary>
public static class GameService
{
    public const string FileName = "gameservice.json";

    private enum SignIn { SignedOut, SigningIn, SignedIn }

    private static readonly List<GameServiceItem> AchievementList = new();
    private static readonly List<GameServiceItem> LeaderboardList = new();
    private static readonly Dictionary<string, GameServiceItem> AchievementsByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GameServiceItem> LeaderboardsByName = new(StringComparer.Ordinal);
    // By identifier, including ones the current configuration no longer names, so nothing is lost.
    private static readonly Dictionary<string, DateTime> Unlocked = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, LeaderboardEntry> Best = new(StringComparer.Ordinal);
    private static SignIn _state;
    private static bool _dirty, _writeFailing;

    static GameService() => Engine.ResetHooks += Reset;

    /// <summary>Raised once, on a later frame, when the sign-in succeeds.</summary>
    public static event Action? UserAuthenticated;

    /// <summary>While set nothing is unlocked or reported: a replayed run earns nothing.</summary>
    public static bool Suspended { get; set; }

    /// <summary>Real seconds between <see cref="Initialize"/> and the sign-in.</summary>
    public static float SignInSeconds { get; set; } = 0.5f;

    /// <summary>True once the player is signed in and the service answers.</summary>
    public static bool IsInitialized => _state == SignIn.SignedIn;

    public static string PlayerName { get; private set; } = DefaultPlayerName();

    /// <summary>The service's file, beside the preferences file; null when preferences live in memory.</summary>
    public static string? FilePath { get; private set; }

    public static IReadOnlyList<GameServiceItem> Achievements => AchievementList;
    public static IReadOnlyList<GameServiceItem> Leaderboards => LeaderboardList;

    private static void Reset()
    {
        AchievementList.Clear(); LeaderboardList.Clear();
        AchievementsByName.Clear(); LeaderboardsByName.Clear();
        Unlocked.Clear(); Best.Clear();
        _state = SignIn.SignedOut;
        Suspended = false;
        _dirty = false;
        _writeFailing = false;
        UserAuthenticated = null;
        SignInSeconds = 0.5f;
        PlayerName = DefaultPlayerName();
        FilePath = null;
    }

    private static string DefaultPlayerName()
    {
        string n = Environment.UserName;
        return string.IsNullOrWhiteSpace(n) ? "Player" : n;
    }

    // ---- configuration ----------------------------------------------------------------------

    public static void RegisterAchievement(string name, string id, string? title = null)
        => Register(AchievementList, AchievementsByName, "achievement", name, id, title);

    public static void RegisterLeaderboard(string name, string id, string? title = null)
        => Register(LeaderboardList, LeaderboardsByName, "leaderboard", name, id, title);

    private static void Register(List<GameServiceItem> list, Dictionary<string, GameServiceItem> byName, string what,
        string name, string id, string? title)
    {
        if (name == null || string.IsNullOrWhiteSpace(id))
        {
            Log.Error($"Game service: {what} '{name}' needs a name and an identifier; not registered");
            return;
        }
        var item = new GameServiceItem(name, id, title);
        if (byName.TryGetValue(name, out var old))
        {
            Log.Warning($"Game service: {what} '{name}' was registered twice; the identifier {id} replaces {old.Id}");
            list[list.IndexOf(old)] = item;
        }
        else list.Add(item);
        byName[name] = item;
    }

    // ---- sign-in ----------------------------------------------------------------------------

    /// <summary>Starts the sign-in (kept signed out when the game runs offline); repeated calls do nothing.</summary>
    public static void Initialize()
    {
        if (_state != SignIn.SignedOut) return;
        if (LaunchOptions.Offline)
        {
            Log.Info("Game service: offline, the player stays signed out");
            return;
        }
        _state = SignIn.SigningIn;
        FilePath = Prefs.Store is FilePrefsStore file
            ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file.Path)) ?? ".", FileName)
            : null;
        Load();
        Engine.GetOrAddSystem<GameServiceFlush>();
        ServiceQueue.Post(CompleteSignIn, SignInSeconds);
    }

    private static void CompleteSignIn()
    {
        if (_state != SignIn.SigningIn) return;
        _state = SignIn.SignedIn;
        Log.Info($"Game service: signed in as {PlayerName}");
        ServiceQueue.Raise(UserAuthenticated, "Game service sign-in handler");
    }

    // ---- achievements and leaderboards ------------------------------------------------------

    /// <summary>Unlocks the named achievement for good; unlocking it again changes nothing.</summary>
    public static void UnlockAchievement(string name)
    {
        if (Suspended) return;
        var item = Resolve(AchievementsByName, name, "achievement");
        if (item == null || !Ready($"achievement '{name}' not unlocked")) return;
        if (Unlocked.ContainsKey(item.Id)) return;
        Unlocked[item.Id] = DateTime.UtcNow;
        _dirty = true;
        Log.Info($"Game service: achievement '{name}' unlocked");
        ServiceQueue.Post(() => Notices.Show("Achievement unlocked: " + item.Title));
    }

    /// <summary>Submits a score; the leaderboard keeps the player's best (highest) value.</summary>
    public static void ReportScore(long score, string leaderboardName)
    {
        if (Suspended) return;
        var item = Resolve(LeaderboardsByName, leaderboardName, "leaderboard");
        if (item == null || !Ready($"score {score} for '{leaderboardName}' not submitted")) return;
        if (Best.TryGetValue(item.Id, out var best) && best.Value >= score) return;
        Best[item.Id] = new LeaderboardEntry(PlayerName, score, DateTime.UtcNow);
        _dirty = true;
        Log.Debug($"Game service: new best {score} on '{leaderboardName}'");
    }

    /// <summary>
    /// Asks for the player's own entry of the named leaderboard. The answer comes on a later frame
    /// with the name and the entry, or no entry (null) when there is none, the name is unknown or
    /// the player is signed out.
    /// </summary>
    public static void LoadPlayerScore(string leaderboardName, Action<string, LeaderboardEntry?> onLoaded)
    {
        if (onLoaded == null) { Log.Warning($"Game service: load of '{leaderboardName}' has no callback; ignored"); return; }
        var item = Resolve(LeaderboardsByName, leaderboardName, "leaderboard");
        LeaderboardEntry? entry = null;
        if (item != null && Ready($"entry of '{leaderboardName}' not loaded")) Best.TryGetValue(item.Id, out entry);
        ServiceQueue.Post(() => onLoaded(leaderboardName, entry));
    }

    public static bool IsUnlocked(GameServiceItem achievement, out DateTime whenUtc)
        => Unlocked.TryGetValue(achievement.Id, out whenUtc);

    /// <summary>The player's best of a leaderboard, or null.</summary>
    public static LeaderboardEntry? BestOf(GameServiceItem leaderboard)
        => Best.TryGetValue(leaderboard.Id, out var e) ? e : null;

    private static GameServiceItem? Resolve(Dictionary<string, GameServiceItem> byName, string? name, string what)
    {
        if (name != null && byName.TryGetValue(name, out var item)) return item;
        Log.Warning($"Game service: no {what} named '{name}' is configured");
        return null;
    }

    private static bool Ready(string consequence)
    {
        if (_state == SignIn.SignedIn) return true;
        Log.Info($"Game service: not signed in; {consequence}");
        return false;
    }

    // ---- built-in screens -------------------------------------------------------------------

    public static void ShowLeaderboardUI() => ShowScreen(GameServiceScreen.Kind.Leaderboards);
    public static void ShowAchievementsUI() => ShowScreen(GameServiceScreen.Kind.Achievements);

    private static void ShowScreen(GameServiceScreen.Kind kind)
    {
        if (!Ready($"the {kind.ToString().ToLowerInvariant()} screen is not shown")) return;
        ServiceQueue.Post(() =>
        {
            var open = ServicePanels.Find<GameServiceScreen>();
            if (open != null && open.Showing == kind) return;
            open?.Close();
            new GameServiceScreen(kind).Open();
        });
    }

    // ---- storage ----------------------------------------------------------------------------

    private static void Load()
    {
        if (FilePath == null) return;
        using var doc = JsonFileStore.ReadOrQuarantine(FilePath, "game service");
        if (doc == null) return;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) { Log.Warning($"Game service file {FilePath} holds no object; starting clean"); return; }
        if (root.TryGetProperty("player", out var player) && player.ValueKind == JsonValueKind.String
            && player.GetString() is { } storedName && !string.IsNullOrWhiteSpace(storedName))
            PlayerName = storedName;
        if (root.TryGetProperty("achievements", out var ach) && ach.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ach.EnumerateObject())
            {
                if (TryDate(p.Value, out var when)) Unlocked[p.Name] = when;
                else Log.Warning($"Game service: achievement {p.Name} has an unreadable date {p.Value}; ignored");
            }
        }
        if (root.TryGetProperty("leaderboards", out var boards) && boards.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in boards.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Object
                    && p.Value.TryGetProperty("best", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long best)
                    && p.Value.TryGetProperty("updated", out var u) && TryDate(u, out var when))
                    Best[p.Name] = new LeaderboardEntry(PlayerName, best, when);
                else Log.Warning($"Game service: leaderboard {p.Name} has an unreadable entry {p.Value}; ignored");
            }
        }
    }

    private static bool TryDate(JsonElement e, out DateTime when)
    {
        when = default;
        return e.ValueKind == JsonValueKind.String
            && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out when);
    }

    private static void Save()
    {
        if (!_dirty) return;
        _dirty = false;
        if (FilePath == null) return;
        try
        {
            JsonFileStore.WriteAtomically(FilePath, Serialize());
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            // Said once per failing spell, not once a frame.
            if (!_writeFailing) Log.Error($"Game service file {FilePath} could not be written ({e.Message}); retrying every frame");
            _writeFailing = true;
        }
    }

    private static string Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("player", PlayerName);
            w.WriteStartObject("achievements");
            foreach (var kv in Unlocked.OrderBy(k => k.Key, StringComparer.Ordinal))
                w.WriteString(kv.Key, kv.Value.ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
            w.WriteStartObject("leaderboards");
            foreach (var kv in Best.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(kv.Key);
                w.WriteNumber("best", kv.Value.Value);
                w.WriteString("updated", kv.Value.UpdatedUtc.ToString("O", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes the file at the end of any frame that changed it, and on exit.</summary>
    private sealed class GameServiceFlush : EngineSystem
    {
        public override int Order => 1000;
        public override void EndFrame() => Save();
        public override void Shutdown() => Save();
    }
}
