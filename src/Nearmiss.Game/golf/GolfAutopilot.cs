using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics2D;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Golf;

/// <summary>
/// Plays golf by itself: starts the game, aims each shot at the active hole by predicting the
/// ball's flight (gravity, drag and wind), drags the pointer like a player would, and quits the
/// application a moment after the game is over.
/// </summary>
public class GolfAutopilot : Behaviour
{
    /// <summary>Launch angles tried in order until one clears the hills.</summary>
    public float[] launchAngles = { 55f, 63f, 71f, 78f, 47f, 39f, 31f };
    public float settleSeconds = 0.3f;
    public float quitDelay = 1.5f;
    /// <summary>Simulated seconds after which a game that never ends is given up.</summary>
    public float giveUpSeconds = 1800f;
    public int dragFrames = 18;
    /// <summary>Launch speed of the fallback shot when no flight reaches the hole.</summary>
    public const float ChipSpeed = 5f;
    /// <summary>Landing error in world units on the first hole, and how much it grows with every hole holed,
    /// so the scripted player tires and the game ends on strokes.</summary>
    public float aimError = 0.3f;
    public float aimErrorPerHole = 0.5f;

    private enum Phase { Waiting, Dragging, Released }

    [NonSerialized] private readonly ScriptedInput _input = new();
    [NonSerialized] private IInputSource _previous;
    [NonSerialized] private Phase _phase;
    [NonSerialized] private int _frame;
    [NonSerialized] private float _readySince = -1f, _overSince = -1f;
    [NonSerialized] private Vector2 _pressAt, _dragTo;
    [NonSerialized] private int _hitsBefore;

    protected override void OnEnable()
    {
        _previous = Input.Source;
        Input.Source = _input;
    }

    protected override void OnDisable()
    {
        if (Input.Source == _input) Input.Source = _previous;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (!gm) return;
        if (Time.time > giveUpSeconds) { Application.Quit(); return; }
        switch (gm.GameState)
        {
            case GameState.Prepare:
                if (Time.timeSinceLevelLoad > 0.5f) gm.StartGame();
                return;
            case GameState.GameOver:
                _input.Release(KeyCode.Mouse0);
                if (_overSince < 0f) _overSince = Time.time;
                else if (Time.time - _overSince > quitDelay) Application.Quit();
                return;
        }
        var ball = gm.playerController;
        var cam = Camera.main;
        if (!ball || !cam) return;
        switch (_phase)
        {
            case Phase.Waiting:
                if (!Ready(ball, cam)) { _readySince = -1f; return; }
                if (_readySince < 0f) _readySince = Time.time;
                if (Time.time - _readySince < settleSeconds) return;
                if (!Plan(gm, ball, cam)) return;
                _input.Pointer = _pressAt;
                _input.Press(KeyCode.Mouse0);
                _hitsBefore = ball.hitcount;
                _phase = Phase.Dragging;
                _frame = 0;
                return;
            case Phase.Dragging:
                _frame++;
                _input.Pointer = Vector2.Lerp(_pressAt, _dragTo, MathF.Min(1f, _frame / (float)dragFrames));
                if (_frame >= dragFrames + 2)
                {
                    _input.Release(KeyCode.Mouse0);
                    _phase = Phase.Released;
                    _frame = 0;
                }
                return;
            default:
                // Wait until the ball has left its rest (or the shot was refused).
                if (++_frame > 30 || !ball.canDrag || ball.hitcount != _hitsBefore) { _phase = Phase.Waiting; _readySince = -1f; }
                return;
        }
    }

    private static bool Ready(PlayerController ball, Camera cam)
    {
        var follow = cam.GetComponent<CameraFollow>();
        return ball.enabled && ball.canDrag && ball.canHit && ball.hitcount > 0 && !(follow && follow.isMoving);
    }

    /// <summary>Chooses the pointer's press and release points for a shot that lands in the hole.</summary>
    private bool Plan(GameManager gm, PlayerController ball, Camera cam)
    {
        var seg = ActiveSegment();
        var body = ball.myRB;
        if (seg == null || !body || seg.vertices == null) return false;
        var origin = seg.transform.position;
        var bottom = seg.transform.TransformPoint(seg.vertices[seg.middlePoint]);
        var rim = seg.transform.TransformPoint(seg.vertices[seg.startHolePoint]);
        var start = body.position;
        float radius = ball.cCollider ? ball.cCollider.radius : 0.3f;
        var session = GetComponent<GolfSession>();
        float spread = aimError + aimErrorPerHole * (session ? session.holes : 0);
        var target = new Vector2(bottom.X + GameRandom.Range(-spread, spread), rim.Y + radius);
        float side = target.X >= start.X ? 1f : -1f;

        // Prefer a flight that clears the hills and stays on screen; else any that lands there; else a chip.
        float speed = -1f;
        Vector2 launch = default;
        for (int pass = 0; pass < 2 && speed <= 0f; pass++)
        {
            foreach (float deg in launchAngles)
            {
                float rad = deg * Mathf.Deg2Rad;
                launch = new Vector2(MathF.Cos(rad) * side, MathF.Sin(rad));
                speed = SolveSpeed(gm, body, start, launch, target);
                if (speed > 0f && (pass == 1 || Clear(seg, origin, start, launch * speed, gm, body, target, radius, cam))) break;
                speed = -1f;
            }
        }
        if (speed <= 0f)
        {
            launch = new Vector2(MathF.Sqrt(0.5f) * side, MathF.Sqrt(0.5f));
            speed = ChipSpeed;
        }

        // A shot changes velocity by force x drag x step / mass, along the pull's opposite.
        float length = speed * body.mass / (ball.force * Time.fixedDeltaTime);
        _pressAt = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        var pressWorld = cam.ScreenToWorldPoint(new Vector3(_pressAt, PlayerController.PointerDepth));
        var pull = pressWorld - new Vector3(launch * length, 0f);
        var screen = cam.WorldToScreenPoint(pull);
        _dragTo = new Vector2(screen.X, screen.Y);
        return true;
    }

    private static PlaneGen ActiveSegment()
    {
        var gen = GameObject.FindWithTag("GroundGenerator")?.GetComponent<GroundManager>();
        if (!gen) return null;
        var tag = gen.currentGround == 1 ? "Ground1" : "Ground2";
        return GameObject.FindWithTag(tag)?.GetComponent<PlaneGen>();
    }

    /// <summary>
    /// The slowest launch speed along <paramref name="dir"/> that comes down on the target, or -1.
    /// Against the wind the landing point is not monotonic in speed, so the first crossing is
    /// found by a scan and then refined.
    /// </summary>
    private static float SolveSpeed(GameManager gm, Rigidbody2D body, Vector2 start, Vector2 dir, Vector2 target)
    {
        float side = dir.X >= 0f ? 1f : -1f;
        float lo = 0.5f;
        float hi = -1f;
        for (float v = 1f; v <= 80f; v += 0.5f)
        {
            if ((Landing(gm, body, start, dir * v, target.Y) - target.X) * side >= 0f) { hi = v; break; }
            lo = v;
        }
        if (hi < 0f) return -1f;
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if ((Landing(gm, body, start, dir * mid, target.Y) - target.X) * side < 0f) lo = mid; else hi = mid;
        }
        float speed = (lo + hi) * 0.5f;
        return MathF.Abs(Landing(gm, body, start, dir * speed, target.Y) - target.X) < 0.25f ? speed : -1f;
    }

    /// <summary>Where the flight comes down through height <paramref name="y"/>, stepping as the simulation does.</summary>
    private static float Landing(GameManager gm, Rigidbody2D body, Vector2 p, Vector2 v, float y)
    {
        float dt = Time.fixedDeltaTime;
        var acc = Accel(gm, body);
        float damp = 1f / (1f + body.drag * dt);
        for (int i = 0; i < 1500; i++)
        {
            v = (v + acc * dt) * damp;
            var next = p + v * dt;
            if (v.Y < 0f && next.Y <= y)
            {
                float t = (p.Y - y) / MathF.Max(p.Y - next.Y, 1e-6f);
                return p.X + (next.X - p.X) * t;
            }
            p = next;
        }
        return p.X;
    }

    private static Vector2 Accel(GameManager gm, Rigidbody2D body)
    {
        // The wind is pushed every frame and spent every step: frames per step times its force.
        float framesPerStep = Time.fixedDeltaTime / MathF.Max(Time.deltaTime, 1e-4f);
        return Physics2D.gravity * body.gravityScale + new Vector2(-gm.windForce * framesPerStep / body.mass, 0f);
    }

    /// <summary>Whether the flight stays above the active segment's surface until it reaches the hole.</summary>
    private static bool Clear(PlaneGen seg, Vector3 origin, Vector2 p, Vector2 v, GameManager gm, Rigidbody2D body, Vector2 target, float radius, Camera cam)
    {
        // Leaving the screen sideways sends the ball back to the tee.
        float camX = cam.transform.position.X, half = gm.width * 0.5f - radius;
        float dt = Time.fixedDeltaTime;
        var acc = Accel(gm, body);
        float damp = 1f / (1f + body.drag * dt);
        float side = target.X >= p.X ? 1f : -1f;
        for (int i = 0; i < 1500; i++)
        {
            v = (v + acc * dt) * damp;
            p += v * dt;
            if (MathF.Abs(p.X - camX) > half) return false;
            if (v.Y < 0f && p.Y < target.Y) return true;
            if (i > 5 && p.Y < SurfaceAt(seg, origin, p.X) + radius) return false;
        }
        return true;
    }

    private static float SurfaceAt(PlaneGen seg, Vector3 origin, float x)
    {
        var vs = seg.vertices;
        float best = float.NegativeInfinity;
        for (int i = 0; i + 1 <= seg.endPoint; i++)
        {
            float x0 = vs[i].X + origin.X, x1 = vs[i + 1].X + origin.X;
            if (x < MathF.Min(x0, x1) || x > MathF.Max(x0, x1) || MathF.Abs(x1 - x0) < 1e-5f) continue;
            float t = (x - x0) / (x1 - x0);
            best = MathF.Max(best, vs[i].Y + (vs[i + 1].Y - vs[i].Y) * t + origin.Y);
        }
        return best;
    }
}
