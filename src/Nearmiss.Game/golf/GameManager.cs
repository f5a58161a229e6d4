using System.Collections;
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Storage;
using Pirn;

namespace Nearmiss.Game.Golf;

/// <summary>
/// The golf scene's controller: owns the game state and every tunable the other golf components
/// read, prepares, starts, ends and restarts a game, and keeps the falling particles in step
/// with the wind.
/// </summary>
public class GameManager : Behaviour
{
    public static GameManager Instance { get; private set; }

    /// <summary>Raised with (new state, old state) whenever the state really changes.</summary>
    public static event Action<GameState, GameState> GameStateChanged = delegate { };

    /// <summary>Set by a restart request so the reloaded scene starts playing at once.</summary>
    public static bool isRestart;

    private static int _gameCount;

    public static int GameCount { get => _gameCount; set => _gameCount = value; }

    static GameManager() => Engine.ResetHooks += () =>
    {
        Instance = null;
        GameStateChanged = delegate { };
        isRestart = false;
        _gameCount = 0;
    };

    [NonSerialized] private GameState _gameState = GameState.Prepare;

    public int targetFrameRate = 30;
    public int len = 10000;
    public float width = 100f;
    public int levelComplicated = 10;
    public float minSlope = -5f;
    public float maxSlope = 5f;
    public float holeWidth = 2f;
    public float holeHeight = 3f;
    public int complicatedOfHole = 5;
    public float startPointSize = 5f;
    public Material spriteMaterial;
    public GameObject holeCheckPoint;
    public float checkPointBelow;
    public Color isNotMoving;
    public Color isMoving;
    public float force = 200f;
    public float checkRate = 0.2f;
    public GameObject dragArrow;
    public GameObject targetArrow;
    public GameObject inviArrow;
    public GameObject targetInArrow;
    public Transform checkGround;
    public float checkGroundRadius = 0.1f;
    /// <summary>Layer mask of what counts as ground for the ball's probe.</summary>
    public int groundLayer;
    public float friction = 0.03f;
    public float bounciness = 0.2f;
    public int numberOfStroke = 5;
    public int strokeAdd = 3;
    public float minWindForce;
    public float maxWindForce;
    public float bodyXscale = 0.2f;
    public float bodyYscale = 0.2f;
    /// <summary>Current wind; a positive value pushes the ball toward negative x.</summary>
    public float windForce;
    public float coinFrequency = 0.1f;
    public float smoothTime = 2f;
    public float distanceBottoCam = 15f;
    public bool niceHit;
    public float minFallingSpeed = -20f;
    public float maxFallingSpeed = 5f;
    public float ratioWithWindForce = 1f;
    public PlayerController playerController;
    public ParticleSystem fallingEffect;
    [NonSerialized] public ParticleSystem.VelocityOverLifetimeModule velocity;
    public float curWindForce;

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

    protected override void Awake()
    {
        // The newest controller wins: an older one still registered goes with its object.
        if (Instance && Instance != this) DestroyImmediate(Instance.gameObject);
        Instance = this;
        if (fallingEffect) velocity = fallingEffect.velocityOverLifetime;
    }

    protected override void OnEnable() => PlayerController.PlayerDied += PlayerController_PlayerDied;

    protected override void OnDisable() => PlayerController.PlayerDied -= PlayerController_PlayerDied;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        Application.targetFrameRate = targetFrameRate;
        ScoreManager.Instance?.Reset();
        PrepareGame();
        if (fallingEffect) velocity.y = new MinMaxCurve(minFallingSpeed, maxFallingSpeed);
    }

    protected override void Update() => UpdateEffect();

    private static PlayerController Ball() => GameObject.FindWithTag("Player")?.GetComponent<PlayerController>();

    private static bool HasMusic(SoundManager sm) => sm && sm.background?.clip != null;

    public void PrepareGame()
    {
        GameState = GameState.Prepare;
        var ball = Ball();
        if (ball) ball.enabled = false;
        if (dragArrow) dragArrow.SetActive(false);
        if (isRestart)
        {
            isRestart = false;
            StartGame();
        }
    }

    public void StartGame()
    {
        GameState = GameState.Playing;
        var sm = SoundManager.Instance;
        if (HasMusic(sm)) sm.PlayMusic(sm.background, true);
        var ball = Ball();
        if (ball) ball.enabled = true;
    }

    public void GameOver()
    {
        var sm = SoundManager.Instance;
        if (HasMusic(sm)) sm.StopMusic();
        if (sm) sm.PlaySound(sm.gameOver, true, true, 1f);
        // The share panel quotes the last finished game, whichever launch finished it.
        var keeper = ScoreManager.Instance;
        if (keeper) Prefs.SetString(StoredKeys.GolfLastScore, keeper.Score.ToString(CultureInfo.InvariantCulture));
        GameState = GameState.GameOver;
        GameCount++;
        var ball = Ball();
        if (ball) ball.enabled = false;
        if (dragArrow) dragArrow.SetActive(false);
    }

    public void PlayerController_PlayerDied() => GameOver();

    public void RestartGame(float delay)
    {
        isRestart = true;
        GameCount++;
        StartCoroutine(CRRestartGame(delay));
    }

    public IEnumerator CRRestartGame(float delay)
    {
        yield return new WaitForSeconds(delay);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }

    /// <summary>Rewrites the particles' velocity only on the frame after the wind changed.</summary>
    public void UpdateEffect()
    {
        if (windForce == curWindForce) return;
        float k = windForce * ratioWithWindForce;
        if (fallingEffect)
        {
            velocity.y = k == 0f
                ? new MinMaxCurve(minFallingSpeed, minFallingSpeed * 0.5f)
                : new MinMaxCurve(minFallingSpeed, maxFallingSpeed);
            velocity.x = new MinMaxCurve(-k);
        }
        curWindForce = windForce;
    }
}
