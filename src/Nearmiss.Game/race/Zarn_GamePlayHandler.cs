using System.Collections;
using System.Globalization;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// The spine of one traffic-racing run: spawns the player car, holds it through the start
/// countdown, owns the pause toggle and the run state, and books the run at game over.
/// </summary>
public class Zarn_GamePlayHandler : Behaviour
{
    public enum Mode { OneWay = 0, TwoWay = 1, TimeAttack = 2, Bomb = 3 }
    public enum DayOrNight { Day = 0, Night = 1, Rainy = 2, Snowy = 3 }
    public enum GameMode { HIGHWAY = 0, RAINY = 1, CITYNIGHT = 2, NIGHTBEACH = 3, DOCK = 4, ISLAND = 5, DESERT = 6, VILLAGE = 7, DEFAULT = 8 }

    public const float CountdownSeconds = 4f;
    public const int RewardedAdvertCurrency = 5000;

    private static readonly string[] SceneScoreKeys =
    {
        StoredKeys.ScoreHighway, StoredKeys.ScoreRainy, StoredKeys.ScoreCityNight,
        StoredKeys.ScoreHighwayTotal, StoredKeys.ScoreRainyTotal, StoredKeys.ScoreCityNightTotal,
    };

    // ---- scene-authored and run fields ------------------------------------------------------

    public DayOrNight dayOrNight = DayOrNight.Day;
    /// <summary>Race mode; the scene's value stays unless the stored mode index is 0..3.</summary>
    public Mode mode = Mode.OneWay;
    public Canvas gameplayCanvas;
    public Canvas gameoverCanvas;
    public Transform spawnLocation;
    [NonSerialized] public GameObject player;
    [NonSerialized] public int selectedCarIndex;
    [NonSerialized] public int selectedModeIndex;
    /// <summary>World units per second of the spawn roll are this divided by 1.75.</summary>
    public float minimumSpeed = 20f;
    [NonSerialized] public bool gameStarted;
    [NonSerialized] public bool paused;
    [NonSerialized] public int totalPlayedCount;
    [NonSerialized] public AudioSource gameplaySoundtrack;
    public GameObject _scoreManager;
    [NonSerialized] private GameState _gameState = GameState.Prepare;
    /// <summary>The kind of road this scene is; booked into <see cref="_gamemode"/> at start-up.</summary>
    public GameMode sceneKind = GameMode.HIGHWAY;

    // ---- process-wide -----------------------------------------------------------------------

    private static Zarn_GamePlayHandler _instance;
    public static event Action OnPaused;
    public static event Action OnResumed;
    public static event Action<GameState, GameState> GameStateChanged = delegate { };
    /// <summary>Scene kind the game-over bookkeeping books the run under.</summary>
    public static GameMode _gamemode = GameMode.HIGHWAY;

    static Zarn_GamePlayHandler() => Engine.ResetHooks += () =>
    {
        _instance = null;
        OnPaused = null;
        OnResumed = null;
        GameStateChanged = delegate { };
        _gamemode = GameMode.HIGHWAY;
    };

    /// <summary>The scene's controller, or null in a scene without one (the main menu).</summary>
    public static Zarn_GamePlayHandler Instance
    {
        get
        {
            if (!_instance) _instance = FindObjectOfType<Zarn_GamePlayHandler>();
            return _instance;
        }
    }

    public GameState GameState
    {
        get => _gameState;
        set
        {
            if (value == _gameState) return;
            var old = _gameState;
            _gameState = value;
            GameStateChanged(value, old);
        }
    }

    // ---- start-up ---------------------------------------------------------------------------

    protected override void Awake()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 0f;
        AudioListener.pause = false;
        _gamemode = sceneKind;

        var clips = Zarn_ZarnProperties.Instance.gameplayClips;
        if (clips.Count > 0)
        {
            gameplaySoundtrack = Mobr_CreateAudioSource.NewAudioSource(gameObject, "GamePlay Soundtrack", 0f, 0f, 0.35f,
                clips[GameRandom.Range(0, clips.Count)], true, true, false);
            // Music plays on behind the pause and ignores the fade-in.
            gameplaySoundtrack.ignoreListenerPause = true;
            gameplaySoundtrack.ignoreListenerVolume = true;
            gameplaySoundtrack.group = AudioGroup.Music;
        }

        selectedCarIndex = Prefs.GetInt(StoredKeys.SelectedPlayerCarIndex);
        selectedModeIndex = Prefs.GetInt(StoredKeys.SelectedModeIndex);
        totalPlayedCount = Prefs.GetInt(StoredKeys.TotalPlayedCount);
        if ((uint)selectedModeIndex < 4u) mode = (Mode)selectedModeIndex;

        int carCount = Zarn_PlayerCars.Instance.cars.Count;
        if ((uint)selectedCarIndex >= (uint)carCount)
        {
            Log.Warning($"Stored car index {selectedCarIndex} is outside the catalogue of {carCount} cars; car 0 is used");
            selectedCarIndex = 0;
        }
    }

    protected override void OnEnable()
    {
        SceneManager.sceneLoaded += SceneManager_sceneLoaded;
        Zarn_PlayerHandler.OnPlayerSpawned += Zarn_PlayerHandler_OnPlayerSpawned;
        Zarn_PlayerHandler.OnNearMiss += Zarn_PlayerHandler_OnNearMiss;
        Zarn_PlayerHandler.OnPlayerDied += Zarn_PlayerHandler_OnPlayerDied;
    }

    protected override void OnDisable()
    {
        SceneManager.sceneLoaded -= SceneManager_sceneLoaded;
        Zarn_PlayerHandler.OnPlayerSpawned -= Zarn_PlayerHandler_OnPlayerSpawned;
        Zarn_PlayerHandler.OnNearMiss -= Zarn_PlayerHandler_OnNearMiss;
        Zarn_PlayerHandler.OnPlayerDied -= Zarn_PlayerHandler_OnPlayerDied;
    }

    protected override void Start()
    {
        if (gameplayCanvas) gameplayCanvas.enabled = true;
        SpawnCar();
        WaitForGameStart();
        foreach (var key in SceneScoreKeys)
            if (!Prefs.HasKey(key)) Prefs.SetString(key, "0");
    }

    // ---- spawn and countdown ----------------------------------------------------------------

    public void SpawnCar()
    {
        var catalogue = Zarn_PlayerCars.Instance;
        var template = mode == Mode.Bomb ? catalogue.bombedVehicleForBombMode : catalogue.cars[selectedCarIndex].playerCar;
        var car = Mobr.SpawnMobr(template.GetComponent<Mobr_CarControllerV3>(), spawnLocation.position, spawnLocation.rotation,
            true, false, true);
        player = car.gameObject;
        player.transform.SetPositionAndRotation(spawnLocation.position, Quaternion.Identity);
        car.rigid.velocity = new Vector3(0f, 0f, minimumSpeed / 1.75f);
        if (dayOrNight is DayOrNight.Night or DayOrNight.Rainy) car.lowBeamHeadLightsOn = true;
    }

    public void WaitForGameStart() => StartCoroutine(GameStartCountdown());

    private IEnumerator GameStartCountdown()
    {
        yield return new WaitForSeconds(CountdownSeconds);
        Mobr.SetControl(player.GetComponent<Mobr_CarControllerV3>(), true);
        gameStarted = true;
    }

    private void Zarn_PlayerHandler_OnPlayerSpawned(Zarn_PlayerHandler handler)
    {
        gameStarted = false;
        Mobr.SetControl(handler.carController, false);
        WaitForGameStart();
    }

    private void Zarn_PlayerHandler_OnNearMiss(Zarn_PlayerHandler handler, int score, Zarn_DynamicScoreDisplayer.Side side) { }

    private void Zarn_PlayerHandler_OnPlayerDied(Zarn_PlayerHandler handler) => OnGameOver(1f);

    // ---- pause, music, scene changes --------------------------------------------------------

    public void Paused()
    {
        // A replay keeps the pauses it recorded; its own controls hold the picture instead.
        if (RunTape.IsReplaying) return;
        bool wasPaused = paused;
        paused = !paused;
        if (wasPaused) OnResumed?.Invoke();
        else OnPaused?.Invoke();
        Adverts.ShowInterstitial();
    }

    protected override void Update()
    {
        if (AudioListener.volume < 1f && !paused && Time.timeSinceLevelLoad > 0.5f)
            AudioListener.volume = Mathf.MoveTowards(AudioListener.volume, 1f, Time.deltaTime);
    }

    private void SceneManager_sceneLoaded(Scene scene)
    {
        // A run restarted or left from the paused results must not stay frozen.
        Time.timeScale = 1f;
        AudioListener.pause = false;
    }

    public void RestartGame()
    {
        // The day's road restarts as the day's road.
        if (RunTape.Instance.Recording?.daily is { } day) DailyRoad.Arm(day);
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
    }

    public void MainMenu() => SceneManager.LoadScene(0);

    // ---- game over --------------------------------------------------------------------------

    public void OnGameOver(float delayTime) => StartCoroutine(GameOverRoutine(delayTime));

    private IEnumerator GameOverRoutine(float delayTime)
    {
        if (gameplayCanvas) gameplayCanvas.enabled = false;
        yield return new WaitForSecondsRealtime(delayTime);
        OnPaused?.Invoke();
        Prefs.SetInt(StoredKeys.BestScore(mode), RunScore());
        if (RunTape.Instance.Recording?.daily is { } day) DailyRoad.Book(day, RunScore());
        SubmitAchievemntandpLEaerboard();
        GameState = GameState.AddScore;
        GameState = GameState.GameOver;
        Adverts.ShowRewarded();
        totalPlayedCount++;
        Prefs.SetInt(StoredKeys.TotalPlayedCount, totalPlayedCount);
    }

    /// <summary>
    /// Credits a rewarded advert watched to its end, wherever it was requested; hooked once at boot
    /// so a reward that arrives after the run's scene is gone is still paid.
    /// </summary>
    public static void CreditRewardedAdvert() => Wallet.Credit(RewardedAdvertCurrency);

    /// <summary>The run score truncated toward zero (conversions saturate, NaN gives 0).</summary>
    private int RunScore()
    {
        var handler = player ? player.GetComponent<Zarn_PlayerHandler>() : null;
        return handler ? (int)handler.score : 0;
    }

    /// <summary>Books the run's score and running total under the keys of the road driven.</summary>
    public void SubmitAchievemntandpLEaerboard()
    {
        LogTotals(" Highway Total Before ");
        int s = RunScore();
        switch (_gamemode)
        {
            case GameMode.HIGHWAY: BookSceneScore(StoredKeys.ScoreHighway, StoredKeys.ScoreHighwayTotal, s); break;
            case GameMode.RAINY: BookSceneScore(StoredKeys.ScoreRainy, StoredKeys.ScoreRainyTotal, s); break;
            case GameMode.CITYNIGHT: BookSceneScore(StoredKeys.ScoreCityNight, StoredKeys.ScoreCityNightTotal, s); break;
            case GameMode.NIGHTBEACH: Prefs.SetString("scoreNightBeach", "0"); break;
            case GameMode.DOCK: Prefs.SetString("scoreDock", "0"); break;
            case GameMode.ISLAND: Prefs.SetString("scoreIsland", "0"); break;
            case GameMode.DESERT: Prefs.SetString("scoreDesert", "0"); break;
            case GameMode.VILLAGE: Prefs.SetString("scoreVillage", "0"); break;
        }
        LogTotals(" Highway Total After ");
    }

    private static void BookSceneScore(string scoreKey, string totalKey, int score)
    {
        Prefs.SetString(scoreKey, score.ToString(CultureInfo.InvariantCulture));
        long total = ReadStoredNumber(totalKey) + ReadStoredNumber(scoreKey);
        // A total past the 32-bit range stays at the limit instead of wrapping.
        int clamped = (int)Math.Clamp(total, int.MinValue, int.MaxValue);
        Prefs.SetString(totalKey, clamped.ToString(CultureInfo.InvariantCulture));
        Achievements(score, scoreKey);
        LeaderBoards(scoreKey);
    }

    /// <summary>A decimal-text key as a number; text that is not a number counts as 0.</summary>
    private static long ReadStoredNumber(string key)
    {
        string text = Prefs.GetString(key, "0");
        if (long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out long value)) return value;
        Log.Warning($"Stored score '{key}' holds \"{text}\", which is not a number; it counts as 0");
        return 0;
    }

    private static void LogTotals(string prefix)
    {
        Log.Debug(prefix + Prefs.GetString(StoredKeys.ScoreHighwayTotal, "0") + " Rainy Total " + Prefs.GetString(StoredKeys.ScoreRainyTotal, "0")
            + " City Night Total" + Prefs.GetString(StoredKeys.ScoreCityNightTotal, "0"));
    }

    /// <summary>Diagnostic hook: names the score key an achievement check ran for.</summary>
    public static void Achievements(int a_playerSCored, string a_ModeGame) => Log.Debug("Inside Achievement " + a_ModeGame);

    /// <summary>Diagnostic hook: names the leaderboard key and, for the three scored roads, its value.</summary>
    public static void LeaderBoards(string a_ModeGame)
    {
        if (a_ModeGame is StoredKeys.ScoreHighway or StoredKeys.ScoreRainy or StoredKeys.ScoreCityNight)
            Log.Debug("Inside LeaderBoard " + a_ModeGame + " " + Prefs.GetString(a_ModeGame, "0"));
        else Log.Debug("Inside LeaderBoard " + a_ModeGame);
    }
}
