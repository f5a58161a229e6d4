using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>
/// The main menu's demo: after <see cref="IdleSeconds"/> without input (or at once when the game was
/// started with the demo option) the computer drives a race on a random road, mode and car with a
/// small "DEMO" label, one race after another, until any key, click or controller button brings the
/// player back to the menu. The demo plays on a copy of the stored values that is never written,
/// and a demo race ends before it is booked, so it leaves no currency, score, play count or
/// leaderboard entry behind.
/// </summary>
public class MenuDemo : Behaviour
{
    public const float IdleSeconds = 30f;
    /// <summary>Real seconds a finished demo race stays on screen before the next one.</summary>
    public const float EndedSeconds = 2.5f;
    private const float StickDeadZone = 0.2f;

    private static MenuDemo _instance;

    static MenuDemo() => Engine.ResetHooks += () => _instance = null;

    /// <summary>Build indices of the roads the demo picks from, and how many cars and modes there are.</summary>
    public int[] roads = Array.Empty<int>();
    public int modes = 4;

    [NonSerialized] public float idleSeconds;
    /// <summary>Asked for on the command line: the first menu frame starts the demo, whatever the pointer reads then.</summary>
    [NonSerialized] private bool _startAtOnce;
    [NonSerialized] private IPrefsStore _playerStore;
    [NonSerialized] private Canvas _label;
    [NonSerialized] private Random _random;
    [NonSerialized] private float _endedSeconds;
    [NonSerialized] private bool _runEndHandled;

    /// <summary>True while a demo race is on screen.</summary>
    public bool Playing => _playerStore != null;

    public static MenuDemo Instance => _instance;

    /// <summary>The menu's hook: one demo keeper for the whole session, made when the menu first loads.</summary>
    public static MenuDemo Attach(int[] roads)
    {
        if (_instance)
        {
            _instance.roads = roads;
            return _instance;
        }
        var go = new GameObject("Menu Demo");
        DontDestroyOnLoad(go);
        var demo = go.AddComponent<MenuDemo>();
        demo.roads = roads;
        return demo;
    }

    protected override void Awake()
    {
        _instance = this;
        // Its own stream, so a demo never shifts the draws of the game it shows.
        _random = new Random(LaunchOptions.Seed);
        _label = UIFactory.Canvas("Demo Label", 100);
        _label.transform.SetParent(transform, false);
        var text = UIFactory.Label(_label, "Demo", "DEMO", 22, TextAnchor.MiddleCenter, bold: true);
        // Below the clock of a time-attack run, clear of the head-up display.
        UIFactory.Place(text, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(140f, 34f));
        text.color = UIFactory.AccentColor;
        _label.gameObject.SetActive(false);
        _startAtOnce = LaunchOptions.Demo;
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void Update()
    {
        if (Playing)
        {
            if (PressedSomething()) Stop();
            else WatchRun();
            return;
        }
        if (SceneManager.GetActiveScene()?.buildIndex != 0 || SceneManager.IsLoadingInBackground) return;
        if (_startAtOnce)
        {
            // A window's first frame reports the pointer's jump from nowhere to where it rests.
            _startAtOnce = false;
            Play();
            return;
        }
        idleSeconds = Touched() ? 0f : idleSeconds + Time.unscaledDeltaTime;
        if (idleSeconds >= IdleSeconds) Play();
    }

    /// <summary>Starts a demo race on a random road, mode and car.</summary>
    public void Play()
    {
        if (roads.Length == 0) return;
        if (!Playing)
        {
            // What the player has changed is written before the demo takes over the store.
            Prefs.Save();
            _playerStore = Prefs.Store;
            var copy = new MemoryPrefsStore();
            foreach (var pair in _playerStore.Values) copy.Values[pair.Key] = pair.Value;
            Prefs.Use(copy);
        }
        Prefs.SetInt("SelectedPlayerCarIndex", _random.Next(Zarn_PlayerCars.Instance.cars.Count));
        Prefs.SetInt("SelectedModeIndex", _random.Next(modes));
        _label.gameObject.SetActive(true);
        _runEndHandled = false;
        _endedSeconds = 0f;
        idleSeconds = 0f;
        SceneManager.LoadScene(roads[_random.Next(roads.Length)]);
    }

    /// <summary>Back to the menu with the player's own stored values.</summary>
    public void Stop()
    {
        if (!Playing) return;
        Prefs.Use(_playerStore);
        _playerStore = null;
        _label.gameObject.SetActive(false);
        idleSeconds = 0f;
        SceneManager.LoadScene(0);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (!Playing || scene.buildIndex == 0) return;
        if (FindObjectOfType<Autopilot>() == null) new GameObject("Autopilot").AddComponent<Autopilot>();
    }

    /// <summary>A finished demo race is not booked: its results routines stop, and the next race follows.</summary>
    private void WatchRun()
    {
        var run = Zarn_GamePlayHandler.Instance;
        var runner = run != null && run.player ? run.player.GetComponent<Zarn_PlayerHandler>() : null;
        if (runner == null || !runner.gameOver) return;
        if (!_runEndHandled)
        {
            _runEndHandled = true;
            run.StopAllCoroutines();
            var results = FindObjectOfType<Zarn_GameOverPanel>();
            if (results) results.StopAllCoroutines();
        }
        _endedSeconds += Time.unscaledDeltaTime;
        if (_endedSeconds >= EndedSeconds) Play();
    }

    private static bool PressedSomething() => Input.anyKeyDown;

    /// <summary>Any key, button, pointer movement, scroll or stick counts as the player being there.</summary>
    private static bool Touched()
    {
        if (Input.anyKey || Input.mousePositionDelta != Vector2.Zero || Input.mouseScrollDelta != Vector2.Zero) return true;
        return Input.gamepadConnected && (MathF.Abs(Input.GetAxisRaw("Horizontal")) > StickDeadZone || MathF.Abs(Input.GetAxisRaw("Vertical")) > StickDeadZone);
    }
}
