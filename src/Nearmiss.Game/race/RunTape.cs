using Nearmiss.Game.Vehicle;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Race;

/// <summary>
/// Records every road run, or replays one in the driver's place. A run is the stay in one road
/// scene: it starts from the stored preferences, the random stream and the clocks as the scene
/// wakes, and each frame keeps its real delta and time scale and the player car's inputs, both
/// as the car's frame update takes them and as the physics steps read them. The inputs are rounded
/// on the car itself as they are recorded, so a replay feeds the car the very same values.
/// A replay runs on a copy of the preferences in memory: it earns, books and reports nothing.
/// </summary>
public sealed class RunTape : EngineSystem, ICarInputTape
{
    private RunRecording _recording;
    private string _recordingPath;
    private RunRecording _playing;
    private int _playIndex = -1;
    private IPrefsStore _playerPrefs;
    private Mobr_CarControllerV3 _car;
    private GameObject _carObject;
    private TapeFrame _frame;
    private bool _framing;
    private bool _resultsSaved;

    /// <summary>A replay asked for; it starts when the next road scene wakes.</summary>
    public static RunRecording Pending { get; set; }

    static RunTape() => Engine.ResetHooks += () => Pending = null;

    public static RunTape Instance => Engine.GetOrAddSystem<RunTape>();

    /// <summary>True while a replay drives the road scene.</summary>
    public static bool IsReplaying => Engine.GetSystem<RunTape>()?._playing != null;

    /// <summary>First of every phase, before anything of the frame reads the inputs.</summary>
    public override int Order => -1000;

    public bool Replaying => _playing != null;

    /// <summary>The run being replayed, or null.</summary>
    public RunRecording Playing => _playing;

    /// <summary>Index of the replayed frame running now (-1 before the first).</summary>
    public int PlayIndex => _playIndex;

    /// <summary>The run being recorded, or null.</summary>
    public RunRecording Recording => _recording;

    /// <summary>A copy of the run recorded so far, to watch now; null when nothing is recorded.</summary>
    public RunRecording Watchable()
    {
        if (_playing != null) return _playing;
        return _recording?.CopyFirst(_recording.FrameCount);
    }

    /// <summary>Called by a road scene's first object as it wakes: starts the pending replay or a new recording.</summary>
    public void SceneWaking(Scene scene)
    {
        var replay = Pending;
        Pending = null;
        Mobr_CarControllerV3.InputTape = this;
        _car = null;
        _carObject = null;
        _resultsSaved = false;
        string day = DailyRoad.TakeArmed();
        if (replay != null && replay.sceneIndex == scene.buildIndex) StartReplay(replay);
        else
        {
            if (replay != null) Log.Warning($"The replay of road '{replay.sceneName}' was dropped: road '{scene.name}' started instead");
            // The day's road: every player's traffic comes from the same seed.
            if (day != null) GameRandom.InitState(DailyRoad.Seed(day));
            StartRecording(scene, day);
        }
    }

    private void StartRecording(Scene scene, string day)
    {
        var rec = new RunRecording
        {
            build = RunFingerprint.Build,
            catalogue = RunFingerprint.Catalogue(),
            recordedUtc = DateTime.UtcNow,
            sceneIndex = scene.buildIndex,
            sceneName = scene.name,
            mode = Prefs.GetInt(StoredKeys.SelectedModeIndex),
            carIndex = Prefs.GetInt(StoredKeys.SelectedPlayerCarIndex),
            seed = GameRandom.Seed,
            daily = day,
            randomState = GameRandom.State,
            clocks = Time.Capture(),
        };
        foreach (var (key, value) in Prefs.Store.Values) rec.prefs[key] = value;
        _recording = rec;
        _recordingPath = null;
        _steps = 0;
        _framing = false;
    }

    private void StartReplay(RunRecording replay)
    {
        // The player's own store gets its last changes now; the replay writes to a copy that is dropped.
        Prefs.Save();
        _playerPrefs = Prefs.Store;
        var copy = new MemoryPrefsStore();
        foreach (var (key, value) in replay.prefs) copy.Values[key] = value;
        Prefs.Use(copy);
        Adverts.Enabled = false;
        GameService.Suspended = true;
        Time.Restore(replay.clocks);
        GameRandom.State = replay.randomState;
        _playing = replay;
        _playIndex = -1;
        FrameSchedule.Current = new ReplayPlayback(this);
    }

    /// <summary>Moves to the next recorded frame; its real delta for the engine. The frame's time scale is set now.</summary>
    internal float NextFrame()
    {
        ref readonly var f = ref _playing.Frame(++_playIndex);
        Time.timeScale = f.timeScale;
        return f.delta;
    }

    internal bool PlayedAll => _playing == null || _playIndex >= _playing.FrameCount - 1;

    public override void BeginFrame()
    {
        if (_recording == null) return;
        _frame = new TapeFrame { delta = Time.unscaledDeltaTime, timeScale = Time.timeScale };
        _framing = true;
    }

    public CarActions AtDriverInputs(Mobr_CarControllerV3 car, CarActions actions)
    {
        if (car != PlayerCar()) return actions;
        if (_playing != null)
        {
            if (_playIndex < 0) return CarActions.None;
            ref readonly var f = ref _playing.Frame(_playIndex);
            Apply(car, f.taken);
            return (CarActions)f.actions;
        }
        if (!_framing) return actions;
        Take(car, ref _frame.taken);
        _frame.driven = true;
        _frame.actions = (ushort)actions;
        return actions;
    }

    /// <summary>After every LateUpdate: what the coming physics steps will read.</summary>
    public override void LateFrame()
    {
        var car = PlayerCar();
        if (_playing != null)
        {
            if (_playIndex >= 0 && car) Apply(car, _playing.Frame(_playIndex).stepped);
            return;
        }
        if (!_framing || _recording == null) return;
        if (car) Take(car, ref _frame.stepped);
        if (!_frame.driven) _frame.taken = _frame.stepped;
        _recording.Add(_frame);
        _framing = false;
        if (!_resultsSaved && Zarn_GamePlayHandler.Instance is { } run && run.GameState == GameState.GameOver)
        {
            // Kept as soon as the results show, so a run survives the game being killed on its results.
            _resultsSaved = true;
            Finish(final: false);
        }
    }

    private Mobr_CarControllerV3 PlayerCar()
    {
        var run = Zarn_GamePlayHandler.Instance;
        var player = run ? run.player : null;
        if (!player) return null;
        if (player != _carObject)
        {
            _carObject = player;
            _car = player.GetComponent<Mobr_CarControllerV3>();
        }
        return _car;
    }

    private static short Round(float v) => (short)Math.Clamp(MathF.Round(v / TapeFrame.InputStep), short.MinValue, short.MaxValue);

    private static float Value(short q) => q * TapeFrame.InputStep;

    /// <summary>Rounds the car's inputs in place and keeps them.</summary>
    private static void Take(Mobr_CarControllerV3 car, ref InputChannels into)
    {
        into[0] = Round(car.gasInput); car.gasInput = Value(into[0]);
        into[1] = Round(car.brakeInput); car.brakeInput = Value(into[1]);
        into[2] = Round(car.steerInput); car.steerInput = Value(into[2]);
        into[3] = Round(car.handbrakeInput); car.handbrakeInput = Value(into[3]);
        into[4] = Round(car.boostInput); car.boostInput = Value(into[4]);
    }

    private static void Apply(Mobr_CarControllerV3 car, in InputChannels from)
    {
        car.gasInput = Value(from[0]);
        car.brakeInput = Value(from[1]);
        car.steerInput = Value(from[2]);
        car.handbrakeInput = Value(from[3]);
        car.boostInput = Value(from[4]);
    }

    private int _steps;

    /// <summary>After each physics step: every few steps the car's pose joins the path a ghost follows.</summary>
    public override void FixedStep(float dt)
    {
        if (_recording == null) return;
        _steps++;
        if (_steps % RunRecording.StepsPerPose != 0) return;
        // A pose for every slot, so pose n always stands for the same step of every run.
        var car = PlayerCar();
        if (car) _recording.AddPose(car.transform.position, car.transform.eulerAngles.Y);
        else _recording.AddPose(Vector3.Zero, 0f);
    }

    public override void SceneUnloading(Scene scene) => End();

    public override void Shutdown() => End();

    /// <summary>The road scene goes: a recording is kept whole, a replay gives the player's preferences back.</summary>
    private void End()
    {
        if (_recording != null) Finish(final: true);
        if (_playing != null)
        {
            _playing = null;
            _playIndex = -1;
            Prefs.Use(_playerPrefs);
            _playerPrefs = null;
            GameService.Suspended = false;
            if (FrameSchedule.Current is ReplayPlayback playback)
            {
                // Left while paused: the sound must not stay held in the next scene.
                if (playback.Paused) Nearmiss.Platform.Audio.AudioListener.pause = false;
                FrameSchedule.Current = null;
            }
        }
        Mobr_CarControllerV3.InputTape = null;
        _car = null;
        _carObject = null;
    }

    /// <summary>Books the run's figures and keeps it among the last runs, and as the best of its road and mode when it is.</summary>
    private void Finish(bool final)
    {
        var rec = _recording;
        if (final) _recording = null;
        if (rec.FrameCount == 0) return;
        try
        {
            var figures = new Dictionary<string, object>();
            RunSummary.Collect(figures);
            if (figures.TryGetValue("score", out var s) && s is IConvertible) rec.score = Convert.ToInt64(s, System.Globalization.CultureInfo.InvariantCulture);
            if (figures.TryGetValue("distance", out var d) && d is IConvertible) rec.distance = Convert.ToDouble(d, System.Globalization.CultureInfo.InvariantCulture);
            if (figures.TryGetValue("nearMisses", out var n) && n is IConvertible) rec.nearMisses = Convert.ToInt32(n, System.Globalization.CultureInfo.InvariantCulture);
            rec.ended = figures.TryGetValue("ended", out var e) ? e as string : null;
            Last = rec;
            if (ReplayLibrary.Directory == null) return;
            _recordingPath ??= ReplayLibrary.NewRunPath(rec.recordedUtc);
            if (!ReplayLibrary.Save(rec, _recordingPath)) return;
            ReplayLibrary.Prune();
            string best = ReplayLibrary.BestPath(rec.sceneIndex, rec.mode, rec.daily);
            var kept = ReplayLibrary.ReadIntact(best);
            if (kept == null || rec.score > kept.score || (kept.recordedUtc == rec.recordedUtc && kept.FrameCount < rec.FrameCount))
                ReplayLibrary.Save(rec, best);
        }
        catch (Exception ex) { Log.Exception(ex, "Keeping the run's recording"); }
    }

    /// <summary>The last run finished or shown on its results (tests and the ghost read it).</summary>
    public RunRecording Last { get; private set; }
}
