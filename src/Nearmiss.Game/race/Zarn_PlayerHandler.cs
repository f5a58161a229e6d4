using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game;

/// <summary>
/// Sits on every player car beside its controller: announces the car, holds the run's score and
/// ends the run once.
/// </summary>
public class Zarn_PlayerHandler : Behaviour
{
    /// <summary>Raised whenever a player car's handler becomes active.</summary>
    public static event Action<Zarn_PlayerHandler> OnPlayerSpawned;
    /// <summary>Raised on each near miss with the bonus and the side it happened on.</summary>
    public static event Action<Zarn_PlayerHandler, int, Zarn_DynamicScoreDisplayer.Side> OnNearMiss;
    /// <summary>Raised when the run ends, before <see cref="gameOver"/> is set.</summary>
    public static event Action<Zarn_PlayerHandler> OnPlayerDied;

    static Zarn_PlayerHandler() => Engine.ResetHooks += () =>
    {
        OnPlayerSpawned = null;
        OnNearMiss = null;
        OnPlayerDied = null;
    };

    [NonSerialized] public Mobr_CarControllerV3 carController;
    [NonSerialized] public Rigidbody rigid;
    /// <summary>Set once the run has ended.</summary>
    [NonSerialized] public bool gameOver;
    /// <summary>Run score; fractional, made whole only where it is stored or shown.</summary>
    [NonSerialized] public float score;

    protected override void Awake()
    {
        // Garage display copies of the same template have no head-up display to feed.
        if (FindObjectOfType<Mobr_UIDashboardDisplay>() == null)
        {
            enabled = false;
            return;
        }
        carController = GetComponentInParent<Mobr_CarControllerV3>();
        rigid = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        OnPlayerSpawned?.Invoke(this);
        if (carController && !carController.engineRunning) carController.StartCoroutine(carController.StartEngineDelayed());
    }

    /// <summary>Ends the run; later calls are ignored so results are booked once.</summary>
    public void OnGameOver()
    {
        if (gameOver) return;
        OnPlayerDied?.Invoke(this);
        gameOver = true;
        carController.canControl = false;
        carController.engineRunning = false;
    }
}
