/*
 * Turns the command line into a RunOptions and hands it to the game. Main builds the command
 * around GameRunner.Run, parses the arguments and invokes the result; the delegate passed to
 * BuildCommand is called only when parsing found no error. Single values are checked here by
 * custom parsers and validators, so a bad one is refused before anything starts. Checks that need
 * the machine or the stored preferences are left to StartupChecks and PrefOverrides.
 */
using System.CommandLine;
using System.Globalization;

namespace Nearmiss.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Parse only collects values and errors; nothing runs until Invoke, which is why the error
        // action can still be adjusted in between.
        var parsed = BuildCommand(GameRunner.Run).Parse(args);
        // A refused option is said on standard error; the help stays on --help.
        if (parsed.Action is System.CommandLine.Invocation.ParseErrorAction refused) refused.ShowHelp = false;
        // The process exit code is what the run delegate returned, or the library's non-zero code
        // when the arguments were refused.
        return parsed.Invoke();
    }

    /// <summary>The command line; <paramref name="run"/> receives the parsed options.</summary>
    internal static RootCommand BuildCommand(Func<RunOptions, int> run)
    {
        var scene = new Option<string>("--scene") { Description = "Scene to start in, by name or build index (default: the main menu)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound device, at a fixed frame step" };
        // Nullable so that an absent option stays null, meaning no limit was asked for, and can't
        // be confused with a number.
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after this many simulated seconds" };
        var seed = new Option<int>("--seed") { Description = "Seed for every random draw", DefaultValueFactory = _ => 1 };
        var prefs = new Option<string>("--prefs") { Description = "Preferences file (default $NEARMISS_PREFS or $XDG_CONFIG_HOME/nearmiss/prefs.json)" };
        var screenshot = new Option<string>("--screenshot") { Description = "Save a PNG of the window at --screenshot-frame, then quit" };
        var screenshotFrame = new Option<int>("--screenshot-frame") { Description = "Frame at which --screenshot is taken", DefaultValueFactory = _ => 120 };
        var autopilot = new Option<bool>("--autopilot") { Description = "A computer driver for races, scripted shots for golf" };
        // Each --pref takes one value, so two pairs need the option twice: --pref A=1 --pref B=2.
        var pref = new Option<string[]>("--pref") { Description = "KEY=VALUE stored before the first scene starts (an integer, else a string); repeatable", AllowMultipleArgumentsPerToken = false };
        var summary = new Option<bool>("--summary") { Description = "Print one JSON line with the run's figures at exit" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open the window full screen" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var offline = new Option<bool>("--offline") { Description = "Stay signed out of the game service" };
        var recordAudio = new Option<string>("--record-audio") { Description = "Write what the mixer plays to this WAV file (stereo, 44100 Hz); also headless and muted" };
        var replay = new Option<string>("--replay") { Description = "Play a run recording in the window; with --headless --summary, print the replayed run's summary" };
        var verbose = new Option<bool>("--verbose") { Description = "Also print the debug lines of the log (diagnostics repeated in every run)" };
        var demo = new Option<bool>("--demo") { Description = "Start the main menu's demo race at once" };

        frames.CustomParser = r => ParseNumber(r, 1, "--frames must be a whole number of at least 1");
        // The 0 only satisfies the non-null type: ParseNumber returns null after adding an error,
        // and an error keeps the action from running.
        screenshotFrame.CustomParser = r => ParseNumber(r, 1, "--screenshot-frame must be a whole number of at least 1") ?? 0;
        seconds.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // Invariant culture makes 1.5 mean the same on every system. NaN fails the v > 0 test
            // and infinity the finite test, while 1e3 is taken as 1000.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && double.IsFinite(v)) return v;
            r.AddError("--seconds must be a number above 0");
            return null;
        };

        // A blank name such as --scene "" would otherwise pass as a given scene. Whether the scene
        // exists is not checked here.
        scene.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--scene needs a scene name or build index");
        });
        // Only the shape is checked here: "A=" passes with an empty value and "=5" is refused for
        // its missing key. Whether the value suits the type already stored is decided in
        // PrefOverrides.Parse, which reads the preference store.
        pref.Validators.Add(r =>
        {
            foreach (var token in r.Tokens)
                if (PrefOverrides.SyntaxError(token.Value) is string error) r.AddError(error);
        });

        var root = new RootCommand("Nearmiss: an endless highway traffic racer, with a 2D golf game inside")
        {
            scene, headless, frames, seconds, seed, prefs, screenshot, screenshotFrame, autopilot, pref, summary, fullscreen, mute, offline, recordAudio, demo,
        };
        root.Options.Add(verbose);
        root.Options.Add(replay);
        // The option objects are the keys for reading the values back. A new option therefore has
        // to be declared, added to root and copied here into its RunOptions field.
        root.SetAction(result => run(new RunOptions
        {
            Scene = result.GetValue(scene),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Seconds = result.GetValue(seconds),
            Seed = result.GetValue(seed),
            PrefsPath = result.GetValue(prefs),
            ScreenshotPath = result.GetValue(screenshot),
            ScreenshotFrame = result.GetValue(screenshotFrame),
            Autopilot = result.GetValue(autopilot),
            Prefs = result.GetValue(pref) ?? Array.Empty<string>(),
            Summary = result.GetValue(summary),
            Fullscreen = result.GetValue(fullscreen),
            Mute = result.GetValue(mute),
            Offline = result.GetValue(offline),
            RecordAudioPath = result.GetValue(recordAudio),
            Verbose = result.GetValue(verbose),
            Demo = result.GetValue(demo),
            ReplayPath = result.GetValue(replay),
        }));
        return root;
    }

    /// <summary>
    /// Reads one whole number of at least min. Text, fractions, overflow and a missing token all
    /// fail TryParse and so give the same error as a number that is too small: with min 1, "0"
    /// parses but fails v &gt;= min.
    /// </summary>
    private static int? ParseNumber(System.CommandLine.Parsing.ArgumentResult r, int min, string error)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
        r.AddError(error);
        return null;
    }
}
