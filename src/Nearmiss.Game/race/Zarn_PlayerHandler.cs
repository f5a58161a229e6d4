using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Race;

/// <summary>
/// Sits on every player car beside its controller and turns driving into a run: speed points,
/// near misses with a combo, high-speed and oncoming-lane time, distance, the time-attack clock
/// and the bomb. Detects the crash that ends the run, rescues a stuck car, and flashes traffic
/// ahead out of the way.
/// </summary>
public class Zarn_PlayerHandler : Behaviour
{
    public const float SpeedScoreFactor = 0.05f;
    public const float ComboWindow = 2f;
    public const float SideRayLength = 2f;
    public const float HighBeamRayLength = 40f;
    public const float BombArmingSpeed = 80f;
    public const float TimeAttackSeconds = 100f;
    public const float RescueSpeed = 5f;
    public const float RescueBounds = 10f;

    /// <summary>Raised whenever a player car's handler becomes active.</summary>
    public static event Action<Zarn_PlayerHandler> OnPlayerSpawned;
    /// <summary>Raised on each near miss with the bonus (truncated) and the side it happened on.</summary>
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
    [NonSerialized] public Zarn_RoadPooling roadPooling;
    [NonSerialized] public Rigidbody rigid;
    [NonSerialized] public bool gameOver;
    [NonSerialized] public float score;
    [NonSerialized] public float timeLeft = TimeAttackSeconds;
    [NonSerialized] public int combo;
    [NonSerialized] public int maxCombo;
    [NonSerialized] public float speed;
    [NonSerialized] public float distance;
    [NonSerialized] public float highSpeedCurrent;
    [NonSerialized] public float highSpeedTotal;
    [NonSerialized] public float opposideDirectionCurrent;
    [NonSerialized] public float opposideDirectionTotal;
    [NonSerialized] public Vector3 previousPosition;
    [NonSerialized] public string currentTrafficCarNameLeft;
    [NonSerialized] public string currentTrafficCarNameRight;
    [NonSerialized] public int nearMisses;
    [NonSerialized] public float comboTime;
    [NonSerialized] public bool bombTriggered;
    [NonSerialized] public float bombHealth = 100f;

    /// <summary>Highest speed of the counted run, km/h (for the run summary).</summary>
    [NonSerialized] public float topSpeed;
    /// <summary>How the run ended ("crash", "timeout", "bomb", "ended"), or null while it runs.</summary>
    [NonSerialized] public string ended;

    public bool gameStarted
    {
        get
        {
            var run = Zarn_GamePlayHandler.Instance;
            return run != null && run.gameStarted;
        }
    }

    public int minimumSpeedForGainScore => Zarn_ZarnProperties.Instance._minimumSpeedForGainScore;
    public int minimumSpeedForHighSpeed => Zarn_ZarnProperties.Instance._minimumSpeedForHighSpeed;

    private static Zarn_GamePlayHandler.Mode RunMode
    {
        get
        {
            var run = Zarn_GamePlayHandler.Instance;
            return run != null ? run.mode : Zarn_GamePlayHandler.Mode.OneWay;
        }
    }

    private Vector3 RayOrigin => carController && carController.COM ? carController.COM.position : transform.position;

    protected override void Awake()
    {
        // Garage display copies of the same template have no head-up display to feed.
        if (FindObjectOfType<Mobr_UIDashboardDisplay>() == null)
        {
            enabled = false;
            return;
        }
        carController = GetComponentInParent<Mobr_CarControllerV3>();
        roadPooling = FindObjectOfType<Zarn_RoadPooling>();
        rigid = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        RunSummary.Contribute += Contribute;
        OnPlayerSpawned?.Invoke(this);
        if (carController && !carController.engineRunning) carController.StartCoroutine(carController.StartEngineDelayed());
    }

    protected override void OnDisable() => RunSummary.Contribute -= Contribute;

    protected override void Update()
    {
        if (gameOver || !gameStarted) return;
        float dt = Time.deltaTime;
        var props = Zarn_ZarnProperties.Instance;
        var mode = RunMode;

        speed = carController.speed;
        if (speed > topSpeed) topSpeed = speed;

        var position = transform.position;
        distance += Vector3.Distance(previousPosition, position) / 1000f;
        previousPosition = position;

        if (speed >= props._minimumSpeedForGainScore) score += carController.speed * dt * SpeedScoreFactor;

        if (speed >= props._minimumSpeedForHighSpeed)
        {
            highSpeedCurrent += dt;
            highSpeedTotal += dt;
        }
        else highSpeedCurrent = 0f;

        // On two-way roads the lanes at x <= 0 carry the oncoming traffic.
        if (speed >= OncomingMinimumSpeed(props) && position.X <= 0f && mode == Zarn_GamePlayHandler.Mode.TwoWay)
        {
            opposideDirectionCurrent += dt;
            opposideDirectionTotal += dt;
        }
        else opposideDirectionCurrent = 0f;

        if (mode == Zarn_GamePlayHandler.Mode.TimeAttack)
        {
            timeLeft -= dt;
            if (timeLeft < 0f)
            {
                timeLeft = 0f;
                EndRun("timeout");
            }
        }

        comboTime += dt;

        if (mode == Zarn_GamePlayHandler.Mode.Bomb) UpdateBomb(dt, props);

        if (comboTime >= ComboWindow) combo = 0;

        CheckStatus();
    }

    /// <summary>Oncoming-lane time counts from half the high-speed threshold, km/h.</summary>
    public static float OncomingMinimumSpeed(Zarn_ZarnProperties props) => 0.5f * props._minimumSpeedForHighSpeed;

    private void UpdateBomb(float dt, Zarn_ZarnProperties props)
    {
        if (speed > BombArmingSpeed)
        {
            if (!bombTriggered) bombTriggered = true;
            else bombHealth += dt * 5f;
        }
        else if (bombTriggered) bombHealth += dt * -10f;

        bombHealth = Math.Clamp(bombHealth, 0f, 100f);
        if (bombHealth <= 0f && !gameOver)
        {
            if (props.explosionEffect)
            {
                var effect = Instantiate(props.explosionEffect, transform.position, transform.rotation);
                if (!effect.activeSelf) effect.SetActive(true);
            }
            rigid.isKinematic = true;
            EndRun("bomb");
        }
    }

    protected override void FixedUpdate()
    {
        if (gameOver || !gameStarted) return;
        CheckNearMiss();
    }

    /// <summary>Side scans for passed traffic, then the forward high-beam scan.</summary>
    public void CheckNearMiss()
    {
        int mask = Zarn_ZarnProperties.Instance.trafficCarsLayer;
        var origin = RayOrigin;
        var right = transform.right;

        ScanSide(origin, -right, mask, ref currentTrafficCarNameLeft, Zarn_DynamicScoreDisplayer.Side.Left);
        ScanSide(origin, right, mask, ref currentTrafficCarNameRight, Zarn_DynamicScoreDisplayer.Side.Right);

        if (carController.highBeamHeadLightsOn && SolidHit(origin, transform.forward, HighBeamRayLength, mask, out var ahead))
            ahead.collider.gameObject.SendMessage("ChangeLines");
    }

    private void ScanSide(Vector3 origin, Vector3 direction, int mask, ref string alongside, Zarn_DynamicScoreDisplayer.Side side)
    {
        if (SolidHit(origin, direction, SideRayLength, mask, out var hit))
        {
            alongside = hit.collider.gameObject.name;
            return;
        }
        // A car that was alongside has just been passed or left behind.
        if (alongside != null && speed > minimumSpeedForGainScore) NearMiss(side);
        alongside = null;
    }

    private static bool SolidHit(Vector3 origin, Vector3 direction, float length, int mask, out RaycastHit hit)
        => Physics.Raycast(origin, direction, out hit, length, mask, QueryTriggerInteraction.Collide) && !hit.collider.isTrigger;

    private void NearMiss(Zarn_DynamicScoreDisplayer.Side side)
    {
        nearMisses++;
        comboTime = 0f;
        combo++;
        maxCombo = Math.Max(maxCombo, combo);
        float bonus = Math.Clamp(combo / 1.5f, 1f, 20f) * 100f;
        score += bonus;
        OnNearMiss?.Invoke(this, (int)bonus, side);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var props = Zarn_ZarnProperties.Instance;
        float limit = props._minimumCollisionForGameOver;
        var v = collision.relativeVelocity;
        var contacts = collision.contacts;
        Vector3 first = contacts.Length > 0 ? contacts[0].normal : Vector3.Zero;
        Vector3 last = contacts.Length > 0 ? contacts[^1].normal : Vector3.Zero;
        var up = transform.up;

        // Impacts along the car's up axis (landing, kerbs) weigh little; the factor may go negative.
        var w = v * (1f - (MathF.Abs(Vector3.Dot(up, last)) + MathF.Abs(Vector3.Dot(up, first))));
        // |N . W_unit| * |W| is |N . W|.
        bool candidate = MathF.Abs(Vector3.Dot(last, w)) >= limit || MathF.Abs(Vector3.Dot(first, w)) >= limit;
        if (!candidate) return;

        combo = 0;
        float impact = v.Length();
        if (impact < limit) return;

        var other = collision.gameObject;
        if (other == null || (1 << other.layer) != props.trafficCarsLayer) return;
        if (RunMode == Zarn_GamePlayHandler.Mode.Bomb) bombHealth -= 0.5f * impact;
        else
        {
            rigid.isKinematic = true;
            EndRun("crash");
        }
    }

    /// <summary>Puts a car that stopped or left the road back on the road centre, launched forward.</summary>
    public void CheckStatus()
    {
        if (!roadPooling || rigid.isKinematic) return;
        if (Zarn_GamePlayHandler.Instance != null && !gameStarted) return;

        var p = transform.position;
        if (speed >= RescueSpeed && MathF.Abs(p.X) <= RescueBounds && MathF.Abs(p.Y) <= RescueBounds) return;

        transform.SetPositionAndRotation(new Vector3(0f, 2f, p.Z + 10f), Quaternion.Identity);
        rigid.angularVelocity = Vector3.Zero;
        rigid.velocity = new Vector3(0f, 0f, 20f);
    }

    private void EndRun(string how)
    {
        if (gameOver) return;
        ended = how;
        OnGameOver();
    }

    /// <summary>Ends the run; later calls are ignored so the results are booked once.</summary>
    public void OnGameOver()
    {
        if (gameOver) return;
        ended ??= "ended";
        OnPlayerDied?.Invoke(this);
        gameOver = true;
        carController.canControl = false;
        carController.engineRunning = false;
    }

    private void Contribute(IDictionary<string, object> summary)
    {
        summary["score"] = (int)score;
        summary["distance"] = Math.Round(distance, 3);
        summary["topSpeed"] = Math.Round(topSpeed, 1);
        summary["nearMisses"] = nearMisses;
        summary["bestCombo"] = maxCombo;
        summary["highSpeedSeconds"] = Math.Round(highSpeedTotal, 1);
        summary["oncomingSeconds"] = Math.Round(opposideDirectionTotal, 1);
        summary["earnings"] = Zarn_GameOverPanel.Earnings(this, out _, out _, out _, out _);
        summary["ended"] = ended;
    }
}
