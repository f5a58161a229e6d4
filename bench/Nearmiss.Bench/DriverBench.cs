/*
 * Races the computer driver without a window over many seeds, roads, modes and cars, and sums up
 * how well it did. Table starts copies of this program as workers; each builds the same job list,
 * takes its share, plays the runs through RunOne and writes one tab-separated line per run to
 * standard output. The parent parses those lines back into Results, and Print and Goals turn them
 * into medians, crash shares and goals met or missed. Engine, preferences and launch options are
 * global state, so runs share a process only one after another, each starting with a reset.
 */
using System.Diagnostics;
using System.Globalization;
using Nearmiss.Game;
using Nearmiss.Platform.Backends.Headless;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Bench;

/// <summary>
/// How well the computer driver races: headless runs over seeds, roads and modes, with the first car
/// of the catalogue and the fastest one (bomb runs always drive the bomb van).
///   driver-bench [seeds] [seconds] [workers]   the table, spread over worker processes
///   driver-run ROAD MODE CAR SEED SECONDS      one run, one line
/// Workers are copies of this program that run their share of the runs one after another in a
/// freshly reset engine, so each run is the same as a run of its own. Besides the driver's figures it
/// reports how busy the road is: the mean number of lanes with a traffic car less than 100 m ahead.
/// </summary>
public static class DriverBench
{
    private const float Step = 1f / 60f;
    private static readonly string[] Roads = { "Highway", "Rainy", "City Night" };
    /// <summary>
    /// The position in this array is the mode number stored in the preferences and in Result. The
    /// code below also tests for 0 (OneWay) and 3 (Bomb) by number, so the order must stay as it
    /// is.
    /// </summary>
    private static readonly string[] Modes = { "OneWay", "TwoWay", "TimeAttack", "Bomb" };
    /// <summary>Metres ahead of the player within which a lane counts as busy.</summary>
    private const float BusyReach = 100f;

    public static int Run(string[] args)
    {
        switch (args[0])
        {
            case "driver-bench":
                return Table(IntArg(args, 1, 20), IntArg(args, 2, 120), IntArg(args, 3, Math.Max(1, Environment.ProcessorCount / 2)));
            // Started by Table, with the worker count, this worker's index, the seeds and the
            // seconds. Index 0 is not a positive number, so IntArg rejects it, and the fallback of
            // 0 supplies the right value.
            case "driver-worker":
                return Worker(IntArg(args, 1, 1), IntArg(args, 2, 0), IntArg(args, 3, 20), IntArg(args, 4, 120));
            case "driver-run" when args.Length >= 6:
                Console.WriteLine(Format(RunOne(args[1], Array.IndexOf(Modes, args[2]), int.Parse(args[3], CultureInfo.InvariantCulture),
                    int.Parse(args[4], CultureInfo.InvariantCulture), int.Parse(args[5], CultureInfo.InvariantCulture))));
                return 0;
            default:
                Console.Error.WriteLine("driver-bench [seeds] [seconds] [workers] | driver-run ROAD MODE CAR SEED SECONDS");
                return 2;
        }
    }

    /// <summary>
    /// A missing, unreadable, zero or negative argument gives the fallback: "driver-bench 0" runs
    /// 20 seeds.
    /// </summary>
    private static int IntArg(string[] args, int i, int fallback)
        => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    /// <summary>One run's figures.</summary>
    public readonly record struct Result(string road, int mode, int car, int seed, double distanceKm, double averageKmh,
        double topKmh, int nearMisses, int bestCombo, string ended, double carTopKmh, double busyLanes);

    /// <summary>
    /// Writes the twelve fields in the order Parse reads them, so the two must change together. A
    /// run that was still going when time ran out has a null ending, sent as "-". The invariant
    /// culture keeps a decimal comma out of the numbers whatever the machine's settings.
    /// </summary>
    private static string Format(Result r) => string.Join('\t', r.road, Modes[r.mode], r.car.ToString(CultureInfo.InvariantCulture),
        r.seed.ToString(CultureInfo.InvariantCulture), F(r.distanceKm), F(r.averageKmh), F(r.topKmh),
        r.nearMisses.ToString(CultureInfo.InvariantCulture), r.bestCombo.ToString(CultureInfo.InvariantCulture), r.ended ?? "-", F(r.carTopKmh), F(r.busyLanes));

    private static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>
    /// The reverse of Format. It expects a full result line, so anything else a worker prints on
    /// standard output would make it throw.
    /// </summary>
    private static Result Parse(string line)
    {
        var p = line.Split('\t');
        double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
        int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
        return new Result(p[0], Array.IndexOf(Modes, p[1]), I(2), I(3), D(4), D(5), D(6), I(7), I(8), p[9] == "-" ? null : p[9], D(10), D(11));
    }

    /// <summary>Every run the table needs, in a fixed order; bomb runs once per seed and road.</summary>
    private static List<(string road, int mode, int car, int seed)> Jobs(int seeds)
    {
        // Each worker works this out for itself and must reach the same answer, or the shares
        // would not fit together into one list.
        int fastest = FastestCar();
        var jobs = new List<(string, int, int, int)>();
        // Three modes with two cars plus bomb with one make 7 runs per road and seed: 21 per seed
        // over the three roads, 420 for 20 seeds.
        foreach (var road in Roads)
            for (int mode = 0; mode < Modes.Length; mode++)
                foreach (int car in mode == 3 ? new[] { 0 } : new[] { 0, fastest })
                    for (int seed = 1; seed <= seeds; seed++) jobs.Add((road, mode, car, seed));
        return jobs;
    }

    /// <summary>
    /// Boots the game just to read the car list, and replaces whatever the engine held. The
    /// comparison is strict, so on a tie the lower index wins.
    /// </summary>
    private static int FastestCar()
    {
        Engine.Reset();
        GameBoot.Register();
        var cars = Zarn_PlayerCars.Instance.cars;
        int best = 0;
        for (int i = 1; i < cars.Count; i++)
            if (Top(cars[i].playerCar) > Top(cars[best].playerCar)) best = i;
        return best;
    }

    private static float Top(GameObject template) => template.GetComponent<Mobr_CarControllerV3>().maxspeed;

    private static int Worker(int workers, int index, int seeds, int seconds)
    {
        var jobs = Jobs(seeds);
        // Takes every workers-th job starting at its own index: worker 3 of 8 plays jobs 3, 11, 19
        // and so on. The shares never overlap, together cover the list, and mix roads and modes so
        // that the load is spread.
        for (int i = index; i < jobs.Count; i += workers)
        {
            var (road, mode, car, seed) = jobs[i];
            Console.WriteLine(Format(RunOne(road, mode, car, seed, seconds)));
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>One headless run with the computer driver, as the command line would start it.</summary>
    public static Result RunOne(string road, int mode, int car, int seed, int seconds)
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        using var host = new HeadlessHost(Step);
        // The seed goes both to the random generator and to the launch options, before the game is
        // registered and the road loaded, so that a run can be repeated from its arguments.
        GameRandom.InitState(seed);
        LaunchOptions.Seed = seed;
        LaunchOptions.Autopilot = true;
        LaunchOptions.Headless = true;
        LaunchOptions.Offline = true;
        Application.Muted = true;
        // A new in-memory store for each run keeps choices from an earlier run out. The car and
        // mode are written to it below, before the road scene loads.
        Prefs.Use(new MemoryPrefsStore());
        Input.Source = new ScriptedInput();
        GameBoot.Register();
        Prefs.SetInt("SelectedPlayerCarIndex", car);
        Prefs.SetInt("SelectedModeIndex", mode);
        if (!SceneManager.TryGetBuildIndex(road, out int index)) throw new ArgumentException($"no road named '{road}'");
        SceneManager.LoadSceneNow(index);

        // Rounded because 1/60 is not exact in a float: 120 s must give 7200 frames, and a bare
        // cast could cut a quotient just under that to 7199.
        int frames = (int)MathF.Round(seconds / Step);
        Zarn_PlayerHandler runner = null;
        double drivenSeconds = 0, startKm = 0, busyLaneSeconds = 0;
        bool counting = false;
        for (int f = 0; f < frames; f++)
        {
            Engine.Frame(host.BeginFrame());
            host.EndFrame();
            var race = Zarn_GamePlayHandler.Instance;
            // The player may not exist in the first frames, so it is looked for until found and
            // then kept.
            if (runner == null && race != null && race.player) runner = race.player.GetComponent<Zarn_PlayerHandler>();
            // Only frames between the start of the race and its end count towards the averages.
            // The loop still plays out the full time after a crash.
            if (runner == null || runner.gameOver || race == null || !race.gameStarted) continue;
            // Distance already on the counter when the race starts is taken off the average,
            // though the distance reported is the full one.
            if (!counting) { counting = true; startKm = runner.distance; }
            drivenSeconds += Step;
            busyLaneSeconds += BusyLanes(runner.transform.position.Z) * Step;
        }
        float carTop = runner ? runner.carController.maxspeed : 0f;
        // Kilometres over hours: 3 km in 90 s is 3 / 0.025 = 120 km/h. Without any racing time the
        // result is 0 rather than a division by zero.
        double average = drivenSeconds > 0 ? (runner.distance - startKm) / (drivenSeconds / 3600.0) : 0;
        // If no player car ever appeared, the figures are 0 and the ending reads "no car". A null
        // ending means the run lasted the whole time.
        var result = new Result(road, mode, car, seed, runner ? runner.distance : 0, average, runner ? runner.topSpeed : 0,
            runner ? runner.nearMisses : 0, runner ? runner.maxCombo : 0, runner ? runner.ended : "no car", carTop,
            drivenSeconds > 0 ? busyLaneSeconds / drivenSeconds : 0);
        Engine.Shutdown();
        return result;
    }

    /// <summary>Lanes with a visible traffic car whose rear is less than <see cref="BusyReach"/> ahead of <paramref name="z"/>.</summary>
    private static int BusyLanes(float z)
    {
        var pool = Zarn_TrafficPooling.Instance;
        if (pool == null) return 0;
        int busy = 0;
        for (int lane = 0; lane < pool.lines.Length; lane++)
        {
            float x = pool.lines[lane].position.X;
            foreach (var car in pool._trafficCars)
            {
                if (!car.gameObject.activeInHierarchy || !car.bodyCollider) continue;
                var b = car.bodyCollider.bounds;
                // Distance from z to the car's rear edge: a centre 60 m ahead with a half length
                // of 2 m gives 58. A car level with the player has its rear behind z, so the value
                // is negative and it is not counted.
                float ahead = b.center.Z - b.extents.Z - z;
                if (ahead < 0f || ahead > BusyReach || MathF.Abs(b.center.X - x) > RoadKit.LaneWidth * 0.5f) continue;
                busy++;
                // One car is enough to make the lane busy; going on would count a lane twice.
                break;
            }
        }
        return busy;
    }

    private static int Table(int seeds, int seconds, int workers)
    {
        var wall = Stopwatch.StartNew();
        string self = typeof(DriverBench).Assembly.Location;
        string host = Environment.ProcessPath;
        // Started through the dotnet command, the running program is dotnet itself, so a worker
        // needs this assembly's path as its first argument. Started as its own executable, it does
        // not.
        bool viaDotnet = Path.GetFileNameWithoutExtension(host) == "dotnet";
        var results = new List<Result>();
        var processes = new List<Process>();
        for (int k = 0; k < workers; k++)
        {
            var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
            if (viaDotnet) start.ArgumentList.Add(self);
            foreach (var a in new[] { "driver-worker", workers.ToString(CultureInfo.InvariantCulture), k.ToString(CultureInfo.InvariantCulture),
                         seeds.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            processes.Add(Process.Start(start));
        }
        foreach (var p in processes)
        {
            string line;
            // Reads until the worker closes its output and only then waits for it to exit. Waiting
            // first could hang both sides once the pipe was full.
            while ((line = p.StandardOutput.ReadLine()) != null)
                if (line.Length > 0) results.Add(Parse(line));
            p.WaitForExit();
            // Results that arrived before a worker failed stay in the table; the run count in the
            // heading then shows how many came in.
            if (p.ExitCode != 0) Console.Error.WriteLine($"a worker exited with {p.ExitCode}");
        }
        Print(results, seeds, seconds, workers, wall.Elapsed.TotalSeconds);
        return 0;
    }

    private static void Print(List<Result> all, int seeds, int seconds, int workers, double wallSeconds)
    {
        Console.WriteLine($"Computer driver: {seeds} seeds x {Roads.Length} roads x {Modes.Length} modes, {seconds} s headless runs, {all.Count} runs on {workers} workers in {wallSeconds:F0} s");
        Console.WriteLine("median / worst of each figure (busy lanes: median / least); crashed = runs ended by a traffic crash (bomb: by the bomb going off)");
        Console.WriteLine($"busy lanes = mean number of lanes with a traffic car less than {BusyReach:F0} m ahead");
        Console.WriteLine($"{"road",-11}{"mode",-11}{"car",-5}{"km",14}{"avg km/h",14}{"top km/h",14}{"near misses",14}{"best combo",14}{"crashed",9}{"busy lanes",14}");
        // The cars come from the results themselves, so a row is printed only where there are
        // runs. Cell and Share rely on that, since they read the first value and divide by the
        // count.
        foreach (var road in Roads)
            for (int mode = 0; mode < Modes.Length; mode++)
                foreach (int car in all.Where(r => r.road == road && r.mode == mode).Select(r => r.car).Distinct().OrderBy(c => c))
                {
                    var runs = all.Where(r => r.road == road && r.mode == mode && r.car == car).ToList();
                    Console.WriteLine($"{road,-11}{Modes[mode],-11}{car,-5}{Cell(runs, r => r.distanceKm, "F2"),14}{Cell(runs, r => r.averageKmh, "F0"),14}"
                                      + $"{Cell(runs, r => r.topKmh, "F0"),14}{Cell(runs, r => r.nearMisses, "F0"),14}{Cell(runs, r => r.bestCombo, "F0"),14}{Share(runs, mode),9}"
                                      + $"{Cell(runs, r => r.busyLanes, "F1"),14}");
                }
        Goals(all);
    }

    private static string Cell(List<Result> runs, Func<Result, double> figure, string format)
    {
        // Sorted upwards, so the first value is the lowest, which is the worst for the driving
        // figures. Distances of 9, 2 and 5 km print as "5.00 / 2.00".
        var v = runs.Select(figure).OrderBy(x => x).ToArray();
        return Median(v).ToString(format, CultureInfo.InvariantCulture) + " / " + v[0].ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Expects sorted input. An even count averages the middle two: 100, 120, 130, 150 gives 125.
    /// An empty array gives 0.
    /// </summary>
    private static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted.Length % 2 == 1
        ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);

    /// <summary>
    /// Only the ending that belongs to the mode counts, so a run that finished some other way is
    /// not a crash.
    /// </summary>
    private static bool Crashed(Result r) => r.mode == 3 ? r.ended == "bomb" : r.ended == "crash";

    private static string Share(List<Result> runs, int mode)
        => (100.0 * runs.Count(Crashed) / runs.Count).ToString("F0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The driver's goals, each with the figure measured.</summary>
    private static void Goals(List<Result> all)
    {
        var first = all.Where(r => r.mode == 0 && r.car == 0).ToList();
        // Outside bomb mode the jobs use car 0 and the fastest car, so the highest index found is
        // the fastest one.
        int fastest = all.Where(r => r.mode != 3).Max(r => r.car);
        var fast = all.Where(r => r.mode == 0 && r.car == fastest).ToList();
        var bomb = all.Where(r => r.mode == 3).ToList();
        Console.WriteLine();
        if (first.Count > 0)
        {
            double avg = Median(first.Select(r => r.averageKmh).OrderBy(x => x).ToArray());
            // The share is taken run by run before the median, as a fraction of that car's own top
            // speed.
            double topShare = Median(first.Select(r => r.topKmh / r.carTopKmh).OrderBy(x => x).ToArray());
            double misses = Median(first.Select(r => (double)r.nearMisses).OrderBy(x => x).ToArray());
            double crashes = (double)first.Count(Crashed) / first.Count;
            Goal($"first car, one-way: median average speed {avg:F0} km/h", avg >= 120);
            Goal($"first car, one-way: median top speed {100 * topShare:F0} % of the car's", topShare >= 0.9);
            Goal($"first car, one-way: median near misses {misses:F0}", misses >= 10);
            Goal($"first car, one-way: crashed in {100 * crashes:F0} % of runs", crashes <= 0.1);
        }
        if (fast.Count > 0)
        {
            double avg = Median(fast.Select(r => r.averageKmh).OrderBy(x => x).ToArray());
            Goal($"fastest car, one-way: median average speed {avg:F0} km/h", avg >= 170);
        }
        if (bomb.Count > 0)
        {
            // Stricter than "not crashed": a bomb run that ended early for any reason counts
            // against the goal.
            double kept = (double)bomb.Count(r => r.ended == null) / bomb.Count;
            Goal($"bomb van: kept the bomb whole for the whole run in {100 * kept:F0} % of runs", kept >= 0.9);
        }
    }

    /// <summary>
    /// Only prints; a missed goal does not change the exit code.
    /// </summary>
    private static void Goal(string text, bool met) => Console.WriteLine((met ? "  met   " : "  MISSED ") + text);
}
