using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Race;

/// <summary>
/// The recordings kept beside the preferences: the last <see cref="KeptRuns"/> runs and the best run
/// of each road and mode (and of each daily road). Each file is written atomically; one that is
/// damaged or edited is moved aside with a warning and never replayed.
/// </summary>
public static class ReplayLibrary
{
    public const int KeptRuns = 10;
    public const string Extension = ".nmrun";
    private const string RunPrefix = "run-", BestPrefix = "best-";

    static ReplayLibrary() => Engine.ResetHooks += () => Directory = null;

    /// <summary>Folder of the recordings; null keeps them in memory only (tests, a profile in memory).</summary>
    public static string Directory { get; set; }

    /// <summary>The folder beside a preferences file.</summary>
    public static string BesidePrefs(string prefsPath)
        => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".", "replays");

    /// <summary>Where the best run of a road and mode (or of a day's daily road) is kept.</summary>
    public static string BestPath(int sceneIndex, int mode, string daily)
        => Directory == null ? null : Path.Combine(Directory, daily != null
            ? $"{BestPrefix}daily-{daily}-{sceneIndex}-{mode}{Extension}"
            : $"{BestPrefix}{sceneIndex}-{mode}{Extension}");

    /// <summary>A new file name for a finished run, in time order.</summary>
    public static string NewRunPath(DateTime utc)
    {
        if (Directory == null) return null;
        string stem = RunPrefix + utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(Directory, stem + Extension);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Directory, $"{stem}-{n}{Extension}");
        return path;
    }

    /// <summary>Writes a recording atomically; false (logged) when it cannot be written.</summary>
    public static bool Save(RunRecording rec, string path)
    {
        if (path == null) return false;
        try
        {
            JsonFileStore.WriteAtomically(path, rec.ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The run recording {path} could not be written ({e.Message})");
            return false;
        }
    }

    /// <summary>Keeps the newest runs and removes the older ones.</summary>
    public static void Prune()
    {
        if (Directory == null || !System.IO.Directory.Exists(Directory)) return;
        var runs = System.IO.Directory.GetFiles(Directory, RunPrefix + "*" + Extension);
        Array.Sort(runs, StringComparer.Ordinal);
        for (int i = 0; i < runs.Length - KeptRuns; i++)
        {
            try { File.Delete(runs[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Old run recording {runs[i]} could not be removed ({e.Message})"); }
        }
    }

    /// <summary>The kept runs, newest first.</summary>
    public static string[] RecentRuns()
    {
        if (Directory == null || !System.IO.Directory.Exists(Directory)) return Array.Empty<string>();
        var runs = System.IO.Directory.GetFiles(Directory, RunPrefix + "*" + Extension);
        Array.Sort(runs, StringComparer.Ordinal);
        Array.Reverse(runs);
        return runs;
    }

    /// <summary>
    /// Reads a kept recording: null when there is none; a damaged or edited one is moved aside with
    /// a warning; one from another build or car catalogue is left alone and refused (<paramref name="problem"/>).
    /// </summary>
    public static RunRecording Load(string path, out string problem)
    {
        var rec = Read(path, out problem, out bool damaged);
        if (damaged) MoveAside(path, problem);
        return rec;
    }

    /// <summary>
    /// A kept recording that is whole, whatever build made it: its path is all a ghost needs and its
    /// score all a best needs. Null when there is none; a damaged one is moved aside with a warning.
    /// </summary>
    public static RunRecording ReadIntact(string path)
    {
        var rec = ReadFile(path, out string problem, out bool damaged);
        if (damaged) MoveAside(path, problem);
        return rec;
    }

    /// <summary>Reads any recording without moving it; <paramref name="damaged"/> tells a broken file from a foreign one.</summary>
    public static RunRecording Read(string path, out string problem, out bool damaged)
    {
        var rec = ReadFile(path, out problem, out damaged);
        if (rec == null) return null;
        problem = Compatibility(rec);
        return problem == null ? rec : null;
    }

    private static RunRecording ReadFile(string path, out string problem, out bool damaged)
    {
        damaged = false;
        problem = null;
        if (path == null || !File.Exists(path)) return null;
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > RunRecording.MaxBytes)
            {
                damaged = true;
                problem = "it is far larger than any recording";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read (" + e.Message + ")";
            return null;
        }
        var rec = RunRecording.FromBytes(bytes, out problem);
        damaged = rec == null;
        return rec;
    }

    /// <summary>Null when this build can replay the recording, else why not.</summary>
    public static string Compatibility(RunRecording rec)
    {
        if (rec.build != RunFingerprint.Build)
            return "it was recorded by another build of the game, and would not replay the same run";
        if (rec.catalogue != RunFingerprint.Catalogue())
            return "it was recorded with another car catalogue (cars, prices or tuning changed), and would not replay the same run";
        var cars = Zarn_PlayerCars.Instance.cars.Count;
        if (rec.carIndex >= cars) return $"its car {rec.carIndex} is not in the catalogue of {cars} cars";
        if (Nearmiss.Platform.Core.SceneManager.NameOf(rec.sceneIndex) != rec.sceneName) return $"its road '{rec.sceneName}' is not in this game";
        return null;
    }

    private static void MoveAside(string path, string problem)
    {
        string aside = JsonFileStore.AsidePath(path);
        try
        {
            File.Move(path, aside, true);
            Log.Warning($"The run recording {path} was refused: {problem}; it was moved to {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The run recording {path} was refused: {problem}; it could not be moved aside ({e.Message})");
        }
    }
}
