// Kills headless races with SIGKILL at 30 moments, among them the moments around the results
// credit, and checks after each kill that the preferences and the game service's file both parse
// and that currency, play count and the running totals never went down.
// Run: dotnet run tests/crash-safety.cs -- [path/to/Nearmiss.App.dll]
using System.Diagnostics;
using System.Text.Json;

string app = args.Length > 0 ? args[0] : Path.Combine("src", "Nearmiss.App", "bin", "Debug", "net10.0", "Nearmiss.App.dll");
if (!File.Exists(app)) { Console.Error.WriteLine($"crash-safety: {app} not found; build first"); return 2; }
string dir = Path.Combine(Path.GetTempPath(), "nearmiss-crash-" + Guid.NewGuid().ToString("N"));
string prefs = Path.Combine(dir, "prefs.json"), service = Path.Combine(dir, "gameservice.json");
string[] totals = { "scoreHighwayTotal", "scoreRainyTotal", "scoreCityNightTotal" };
var high = new Dictionary<string, long>();
int failures = 0, credits = 0;
const int Kills = 30, Timed = 10;

for (int i = 0; i < Kills; i++)
{
    // A time-attack run on the highway ends when its clock runs out; the run's totals are booked
    // at its end and its earnings a second later, so kills after that line land around the whole credit.
    var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in new[] { app, "--headless", "--autopilot", "--verbose", "--scene", "Highway", "--seconds", "600",
                 "--seed", (i + 1).ToString(), "--pref", "SelectedModeIndex=2", "--prefs", prefs })
        start.ArgumentList.Add(a);
    using var game = Process.Start(start);
    var credited = new ManualResetEventSlim();
    game.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("Highway Total Before")) credited.Set(); };
    game.OutputDataReceived += (_, _) => { };
    game.BeginErrorReadLine();
    game.BeginOutputReadLine();

    string moment;
    if (i < Timed)
    {
        int ms = 150 + i * 120;
        Thread.Sleep(ms);
        moment = $"{ms} ms after start";
    }
    else if (credited.Wait(60_000))
    {
        int ms = (i - Timed) * 4;
        if (ms > 0) Thread.Sleep(ms);
        moment = $"{ms} ms after the run's end";
        credits++;
    }
    else moment = "the run never ended";
    if (!game.HasExited) game.Kill(); // SIGKILL: nothing of the game's own shutdown runs
    game.WaitForExit();

    var now = Read(prefs, service, totals, out string problem);
    if (problem != null) { failures++; Console.WriteLine($"kill {i + 1} ({moment}): {problem}"); continue; }
    foreach (var (name, value) in now)
    {
        if (high.TryGetValue(name, out long before) && value < before)
        {
            failures++;
            Console.WriteLine($"kill {i + 1} ({moment}): {name} went down from {before} to {value}");
        }
        high[name] = Math.Max(value, high.GetValueOrDefault(name, long.MinValue));
    }
}

Console.WriteLine($"crash-safety: {Kills} kills ({credits} around the results credit), {failures} problems; last values: "
    + string.Join(", ", high.Select(kv => $"{kv.Key}={kv.Value}")));
try { Directory.Delete(dir, true); } catch (IOException) { }
return failures == 0 && credits > 0 ? 0 : 1;

// The figures that must never go down, or a problem when a file does not parse.
static Dictionary<string, long> Read(string prefs, string service, string[] totals, out string problem)
{
    problem = null;
    var values = new Dictionary<string, long>();
    try
    {
        if (File.Exists(prefs))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
            var root = doc.RootElement;
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.TryGetProperty("Currency", out var c)) values["Currency"] = c.GetInt64();
                if (ints.TryGetProperty("TotalPlayedCount", out var p)) values["TotalPlayedCount"] = p.GetInt64();
            }
            if (root.TryGetProperty("strings", out var strings))
                foreach (var key in totals)
                    if (strings.TryGetProperty(key, out var t) && long.TryParse(t.GetString(), out long v)) values[key] = v;
        }
        if (File.Exists(service))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(service));
            if (doc.RootElement.TryGetProperty("leaderboards", out var boards))
                foreach (var board in boards.EnumerateObject())
                    values["service " + board.Name] = board.Value.GetProperty("best").GetInt64();
        }
    }
    catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException or FormatException)
    {
        problem = "a file does not parse: " + e.Message;
    }
    return values;
}
