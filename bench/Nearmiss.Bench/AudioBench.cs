using System.Diagnostics;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Backends.Raylib;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Bench;

/// <summary>
/// The sound of a race, measured:
///   audio-mix [scene] [frames] [car]  the mixer's cost per frame in a road scene with its full traffic pool
///                                     and the player's engine layers playing, and its bytes per frame
///   audio-drive PATH.wav [scene] [seconds] [seed] [mode]
///                                     an autopilot race recorded to PATH.wav, printing every half second what the
///                                     game knows (speed, gear, revs, engine pitch) and when the run ended
///   audio-crash-shot DIR [car]       in a window (run under Xvfb): the player drives flat out into the car ahead;
///                                     pictures at the impact (sparks) and just after (the dent), in the chase view
///   audio-analyse PATH.wav [car]      a recording (--record-audio) read back: loudness, the engine's pitch
///                                     (a comb over the car's engine layers) and crash-like bursts, per half second
/// </summary>
public static class AudioBench
{
    private const float Step = 1f / 60f;

    public static int Run(string[] args) => args[0] switch
    {
        "audio-mix" => Mix(args.Length > 1 ? args[1] : "Highway", args.Length > 2 ? int.Parse(args[2]) : 3000, args.Length > 3 ? int.Parse(args[3]) : 5),
        "audio-drive" when args.Length > 1 => Drive(args[1], args.Length > 2 ? args[2] : "Highway", args.Length > 3 ? float.Parse(args[3]) : 30f,
            args.Length > 4 ? int.Parse(args[4]) : 1, args.Length > 5 ? int.Parse(args[5]) : 0),
        "audio-crash-shot" when args.Length > 1 => CrashShot(args[1], args.Length > 2 ? int.Parse(args[2]) : 0),
        "audio-analyse" when args.Length > 1 => Analyse(args[1], args.Length > 2 ? int.Parse(args[2]) : 0),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("audio-mix [scene] [frames] [car] | audio-drive PATH.wav [scene] [seconds] [seed] [mode] | audio-analyse PATH.wav [car index]");
        return 2;
    }

    private sealed class DiscardSink : IAudioSink
    {
        public void Write(ReadOnlySpan<float> stereoFrames) { }
    }

    private static int Mix(string scene, int frames, int carIndex)
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        Prefs.Use(new MemoryPrefsStore());
        Prefs.SetInt("SelectedPlayerCarIndex", carIndex);
        LaunchOptions.Autopilot = true;
        GameBoot.Register();
        AudioMixer.Output = new DiscardSink();
        SceneManager.LoadSceneNow(SceneManager.TryGetBuildIndex(scene, out int index) ? index : 1);
        // Past the countdown, with the traffic pool out on the road.
        for (int i = 0; i < 600; i++) Engine.Frame(Step);

        var mixer = AudioMixer.Current;
        var player = Mobr_SceneManager.Instance.activePlayerVehicle;
        int playing = 0, traffic = 0, trafficPlaying = 0;
        foreach (var s in EngineObject.FindObjectsOfType<AudioSource>()) if (s.isPlaying) playing++;
        foreach (var t in EngineObject.FindObjectsOfType<Zarn_TrafficCar>(true))
        {
            traffic++;
            if (t.engineSoundSource && t.engineSoundSource.isPlaying) trafficPlaying++;
        }

        // The mixer alone: the same call the frame makes after LateUpdate, with the scene standing still.
        for (int i = 0; i < 200; i++) mixer.Advance(Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) mixer.Advance(Step);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"scene {scene}: {mixer.SourceCount} sources registered, {playing} playing; traffic pool {traffic} cars, " +
                          $"{trafficPlaying} engines playing; player {player?.name} ({player?.audioType}); {frames} frames of {Step * 1000f:F2} ms");
        Console.WriteLine($"mixer per frame: {clock.Elapsed.TotalMilliseconds * 1000.0 / frames:F1} us, " +
                          $"{(double)bytes / frames:F1} bytes allocated per frame");
        AudioMixer.Output = null;
        Engine.Reset();
        return 0;
    }

    private static int Drive(string path, string scene, float seconds, int seed, int mode)
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        GameRandom.InitState(seed);
        LaunchOptions.Seed = seed;
        Prefs.Use(new MemoryPrefsStore());
        Prefs.SetInt("SelectedModeIndex", mode);
        LaunchOptions.Autopilot = true;
        LaunchOptions.Headless = true;
        GameBoot.Register();
        using var recording = WavRecorder.Start(path);
        if (recording == null) return 1;
        SceneManager.LoadSceneNow(SceneManager.TryGetBuildIndex(scene, out int index) ? index : 1);
        Console.WriteLine("   time   km/h  gear    rpm  pitch");
        string ended = null;
        int frames = (int)MathF.Round(seconds / Step);
        for (int frame = 1; frame <= frames; frame++)
        {
            Engine.Frame(Step);
            var car = Mobr_SceneManager.Instance.activePlayerVehicle;
            var run = car ? car.GetComponent<Zarn_PlayerHandler>() : null;
            if (run != null && run.ended != null && ended == null)
            {
                ended = run.ended;
                Console.WriteLine($"{frame * Step,7:F2}  run ended: {ended}");
            }
            if (frame % 30 == 0 && car && car.engineSoundHigh)
                Console.WriteLine($"{frame * Step,7:F1}  {car.speed,5:F0}  {car.currentGear + 1,4}  {car.engineRPM,5:F0}  {car.engineSoundHigh.pitch,5:F3}");
        }
        Console.WriteLine($"recorded {recording.Seconds:F1} s to {path}");
        Engine.Shutdown();
        return 0;
    }

    private static int CrashShot(string dir, int carIndex)
    {
        Engine.Reset();
        using var host = RaylibHost.TryCreate(false);
        if (host == null) { Console.Error.WriteLine("no window (run under Xvfb)"); return 1; }
        Log.PrintToConsole = false;
        Prefs.Use(new MemoryPrefsStore());
        Prefs.SetInt("SelectedPlayerCarIndex", carIndex);
        GameRandom.InitState(1);
        Application.Muted = true;
        var keys = new ScriptedInput();
        Input.Source = keys;
        GameBoot.Register();
        SceneManager.LoadSceneNow(SceneManager.TryGetBuildIndex("Highway", out int index) ? index : 1);
        void Frame() { host.BeginFrame(); Engine.Frame(Step); host.EndFrame(); }
        Frame();
        var camera = EngineObject.FindObjectOfType<Zarn_CarCamera>();
        keys.Press(KeyCode.UpArrow);
        for (int i = 0; i < 360; i++) Frame();

        var player = Mobr_SceneManager.Instance.activePlayerVehicle;
        bool hit = false;
        Mobr_CarControllerV3.OnMobrPlayerCollision += (_, _) => hit = true;
        // The nearest traffic car ahead is put in the player's path.
        Zarn_TrafficCar target = null;
        foreach (var t in EngineObject.FindObjectsOfType<Zarn_TrafficCar>())
        {
            float ahead = t.transform.position.Z - player.transform.position.Z;
            if (ahead > 20f && (target == null || ahead < target.transform.position.Z - player.transform.position.Z)) target = t;
        }
        if (target == null) { Console.Error.WriteLine("no traffic ahead"); return 1; }
        for (int i = 0; i < 900 && !hit; i++)
        {
            var p = target.transform.position;
            // Offset so the car's right front corner strikes the other's left rear, where the chase view sees it.
            p.X = player.transform.position.X + 1.3f;
            target.transform.position = p;
            Frame();
        }
        if (!hit) { Console.Error.WriteLine("no crash"); return 1; }
        // After a crash the game's chase camera glides on down the road; here it is held behind the
        // stopped car, on the side of the hit, so the pictures keep the car in view.
        camera.enabled = false;
        var view = camera.transform;
        var corner = player.transform.TransformPoint(new Vector3(0.9f, 0.8f, 2f));
        view.position = player.transform.TransformPoint(new Vector3(2.6f, 2.4f, -4.2f));
        view.LookAt(corner);
        for (int i = 0; i < 4; i++) Frame();
        host.SaveScreenshot(Path.Combine(dir, "sparks-at-impact.png"));
        // The dent, once the sparks have died and before the results panel comes up a second after the crash.
        for (int i = 0; i < 36; i++) Frame();
        host.SaveScreenshot(Path.Combine(dir, "dented-after-crash.png"));
        view.position = player.transform.TransformPoint(new Vector3(3.6f, 1.2f, 0.8f));
        view.LookAt(corner);
        Frame();
        host.SaveScreenshot(Path.Combine(dir, "dented-after-crash-front.png"));
        float worst = 0f;
        var mesh = player.deformableMeshFilters[0].sharedMesh.vertices;
        var before = player.originalMeshData[0].meshVerts;
        for (int i = 0; i < mesh.Length; i++) worst = MathF.Max(worst, (mesh[i] - before[i]).Length());
        Console.WriteLine($"crash shots saved in {dir}; deepest dent {worst:F3} m");
        Engine.Shutdown();
        return 0;
    }

    // ---- reading a recording back ---------------------------------------------------------------

    private const int AnalysisRate = 11025;

    private static int Analyse(string path, int carIndex)
    {
        var mono = ReadMono(path, out int rate);
        if (mono == null) return 1;
        int factor = Math.Max(1, rate / AnalysisRate);
        var x = new float[mono.Length / factor];
        for (int i = 0; i < x.Length; i++)
        {
            float sum = 0f;
            for (int j = 0; j < factor; j++) sum += mono[i * factor + j];
            x[i] = sum / factor;
        }
        float fs = rate / (float)factor;

        var look = carIndex < PlayerCarModels.Catalogue.Length ? PlayerCarModels.Catalogue[carIndex] : PlayerCarModels.BombCar;
        var (engine, layering) = PlayerCarSounds.Choose(look.name);
        var all = VehicleSounds.FiringRates(engine);
        // The layers this car plays: idle always, then high, low and medium by its layering.
        var f = layering switch
        {
            Mobr_CarControllerV3.AudioType.OneSource => new[] { all[0], all[3] },
            Mobr_CarControllerV3.AudioType.TwoSource => new[] { all[0], all[1], all[3] },
            _ => all,
        };
        Console.WriteLine($"car {look.name} ({engine.name}, {layering}): layer firing rates {string.Join(", ", Array.ConvertAll(f, r => r.ToString("F1")))} Hz");
        Console.WriteLine("   time    rms dB   pitch   burst dB (2-6 kHz rise over the last 0.5 s)");

        int window = (int)(0.5f * fs);
        float previousBand = 0f;
        for (int start = 0; start + window <= x.Length; start += window)
        {
            double energy = 0;
            for (int i = start; i < start + window; i++) energy += x[i] * (double)x[i];
            float rmsDb = 10f * MathF.Log10((float)(energy / window) + 1e-12f);
            float pitch = BestPitch(x, start, window, fs, f);
            float band = BandEnergy(x, start, window, fs, 2000f, 5000f);
            float burst = 10f * MathF.Log10((band + 1e-12f) / (previousBand + 1e-12f));
            previousBand = band;
            Console.WriteLine($"{start / fs,7:F1}  {rmsDb,8:F1}  {pitch,6:F3}  {burst,8:F1}{(burst > 10f ? "  <- burst" : "")}");
        }

        // Bursts: the broad 2-5 kHz band jumping between tenths of a second, as a crunch does.
        int tenth = (int)(0.1f * fs);
        var jumps = new List<(float time, float db)>();
        float last = 0f;
        for (int start = 0; start + tenth <= x.Length; start += tenth)
        {
            float band = BandEnergy(x, start, tenth, fs, 2000f, 5000f);
            if (start > 0) jumps.Add((start / fs, 10f * MathF.Log10((band + 1e-12f) / (last + 1e-12f))));
            last = band;
        }
        jumps.Sort((a, b) => b.db.CompareTo(a.db));
        Console.WriteLine("largest bursts (2-5 kHz rise over the tenth of a second before):");
        for (int i = 0; i < Math.Min(5, jumps.Count); i++) Console.WriteLine($"  at {jumps[i].time,6:F1} s  +{jumps[i].db:F1} dB");
        return 0;
    }

    /// <summary>The playback rate at which the engine layers' harmonics best line up with the window's spectrum.</summary>
    private static float BestPitch(float[] x, int start, int n, float fs, float[] layers)
    {
        float best = 0f, bestScore = -1f;
        for (float p = 0.7f; p <= 1.86f; p += 0.005f)
        {
            float score = 0f;
            foreach (float f0 in layers)
                for (int k = 1; k <= 6; k++)
                {
                    float hz = f0 * p * k;
                    if (hz < fs * 0.45f) score += Magnitude(x, start, n, fs, hz) / k;
                }
            if (score > bestScore) { bestScore = score; best = p; }
        }
        return best;
    }

    /// <summary>Goertzel: the magnitude of one frequency over a stretch of samples.</summary>
    private static float Magnitude(float[] x, int start, int n, float fs, float hz)
    {
        float w = 2f * MathF.PI * hz / fs, coeff = 2f * MathF.Cos(w);
        float s1 = 0f, s2 = 0f;
        for (int i = start; i < start + n; i++)
        {
            float s0 = x[i] + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return MathF.Sqrt(MathF.Max(0f, s1 * s1 + s2 * s2 - coeff * s1 * s2)) / n;
    }

    private static float BandEnergy(float[] x, int start, int n, float fs, float lo, float hi)
    {
        float sum = 0f;
        for (float hz = lo; hz <= hi; hz += 250f) sum += Magnitude(x, start, n, fs, hz) * Magnitude(x, start, n, fs, hz);
        return sum;
    }

    /// <summary>A 16-bit PCM WAV file folded to mono, or null (reported) when it is not one.</summary>
    private static float[] ReadMono(string path, out int rate)
    {
        rate = 0;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 44 || bytes[0] != 'R' || bytes[8] != 'W')
        {
            Console.Error.WriteLine($"{path} is not a WAV file");
            return null;
        }
        int channels = BitConverter.ToInt16(bytes, 22);
        rate = BitConverter.ToInt32(bytes, 24);
        int bits = BitConverter.ToInt16(bytes, 34);
        if (bits != 16)
        {
            Console.Error.WriteLine($"{path}: {bits}-bit samples; only 16-bit PCM is read");
            return null;
        }
        int frames = (bytes.Length - 44) / (2 * channels);
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, 44 + (i * channels + c) * 2) / 32768f;
            mono[i] = sum / channels;
        }
        return mono;
    }
}
