/*
 * Runs the ball from input to physics. Start copies the tuning values from GameManager, whose
 * Instance must already exist, and hides the arrow. Each Update then probes the ground, refreshes
 * canDrag through the rest check, applies wind, looks for a lost game and only then reads the
 * pointer, so a shot is judged on that frame's canDrag. The two terrain segments reach the ball
 * through their static events, which restart the trail. Death is announced through PlayerDied, and
 * this class does nothing further about it.
 */
using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics2D;
using Nearmiss.Platform.Rendering;
using Pirn;

namespace Nearmiss.Game.Golf;

/// <summary>
/// The ball: turns a press-drag-release on "Fire1" into a shot, draws the aiming arrow, decides
/// when the ball rests, pushes it with the wind in the air and ends the game when no stroke is left.
/// </summary>
public class PlayerController : Behaviour
{
    /// <summary>Raised once when the game is lost on strokes.</summary>
    public static event Action PlayerDied;

    static PlayerController() => Engine.ResetHooks += () => PlayerDied = null;

    /// <summary>Movement between two rest checks below which the ball counts as still.</summary>
    public const float RestDistance = 0.0008f;
    /// <summary>Distance in front of the camera at which pointer positions become world points.</summary>
    public const float PointerDepth = 4f;

    public Vector3 lastPosition;
    public Vector3 newPosition;
    public bool trackMouse;
    public float force;
    public GameObject invisibleArrow;
    public GameObject arrow;
    public Rigidbody2D myRB;
    public GameObject targetInArrow;
    public GameObject targetArrow;
    public bool canDrag = true;
    public int hitcount;
    public Color isNotMoving;
    public Color isMoving;
    public float checkRate = 0.2f;
    public float startTime;
    public Vector3 currentPlayerPosition;
    public Transform checkGround;
    public float checkGroundRadius;
    public int layer;
    public bool isGrounded;
    public CircleCollider2D cCollider;
    public bool checkTwo;
    public bool canHit = true;
    /// <summary>
    /// While set, MouseInput ignores the pointer. It blocks a press that was held while the camera
    /// moved, until the button is released.
    /// </summary>
    public bool isHoldingMouse;
    public TrailRenderer trailRender;
    public float timeTrail;

    [NonSerialized] private Transform _body, _head;
    [NonSerialized] private SpriteRenderer _bodySprite, _headSprite;

    protected override void OnEnable()
    {
        // Either segment may move the ball, so both events are heard. They are static and would
        // keep this ball referenced if OnDisable did not unsubscribe.
        PlaneGen1.ResetPositionPlayer += DisableTrail;
        PlaneGen2.ResetPositionPlayer += DisableTrail;
        trailRender = GetComponent<TrailRenderer>();
        // The configured length is remembered here because CRDisableTrail sets the live value to
        // zero and needs something to restore.
        if (trailRender) timeTrail = trailRender.time;
    }

    protected override void OnDisable()
    {
        PlaneGen1.ResetPositionPlayer -= DisableTrail;
        PlaneGen2.ResetPositionPlayer -= DisableTrail;
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        checkGround = gm.checkGround;
        checkGroundRadius = gm.checkGroundRadius;
        layer = gm.groundLayer;
        invisibleArrow = gm.inviArrow;
        arrow = gm.dragArrow;
        targetArrow = gm.targetArrow;
        targetInArrow = gm.targetInArrow;
        hitcount = gm.numberOfStroke;
        force = gm.force;
        isNotMoving = gm.isNotMoving;
        isMoving = gm.isMoving;
        checkRate = gm.checkRate;
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, 5f);
        startTime = Time.time;
        myRB = GetComponent<Rigidbody2D>();
        if (arrow)
        {
            arrow.SetActive(false);
            _body = arrow.transform.Find("Body");
            _head = arrow.transform.Find("Head");
            _bodySprite = _body ? _body.GetComponent<SpriteRenderer>() : null;
            _headSprite = _head ? _head.GetComponent<SpriteRenderer>() : null;
        }
        cCollider = GetComponent<CircleCollider2D>();
        if (cCollider)
        {
            // The shared material changes for every collider that uses it.
            var mat = cCollider.sharedMaterial ?? (cCollider.sharedMaterial = new PhysicsMaterial2D("Ball"));
            mat.friction = gm.friction;
            mat.bounciness = gm.bounciness;
        }
    }

    private static CameraFollow Follow => Camera.main ? Camera.main.GetComponent<CameraFollow>() : null;

    private static bool CameraMoving
    {
        get
        {
            var f = Follow;
            return f && f.isMoving;
        }
    }

    protected override void Update()
    {
        var probe = checkGround ? checkGround.position : transform.position;
        // Only colliders in the ground layer mask count. Without a checkGround transform the
        // ball's own centre is probed.
        isGrounded = Physics2D.OverlapCircle(new Vector2(probe.X, probe.Y), checkGroundRadius, layer) != null;
        CheckObjectMoving();
        // The force is negated, so a positive windForce pushes towards negative x. It is added
        // once per frame for as long as the ball is off the ground.
        if (!isGrounded && myRB) myRB.AddForce(new Vector2(-GameManager.Instance.windForce, 0f));
        // This starts a new coroutine on every frame the ball rests without strokes. Many can be
        // waiting at once, and checkTwo lets just one of them end the game.
        if (canDrag && hitcount == 0) StartCoroutine(CheckHitCount());
        MouseInput();
        // Cleared after MouseInput has run, so the release that ends a blocked press is itself
        // ignored. Clearing it earlier would let that release fire a shot.
        if (isHoldingMouse && Input.GetButtonUp("Fire1")) isHoldingMouse = false;
        if (CameraMoving && arrow) arrow.SetActive(false);
    }

    /// <summary>The rest check: still when the ball moved less than <see cref="RestDistance"/> since the last check.</summary>
    public void CheckObjectMoving()
    {
        // Checks are spaced checkRate seconds apart. RestDistance is therefore movement per
        // interval, not per frame, and changing checkRate also changes how slow the ball must be
        // to count as still.
        if (!(Time.time > startTime)) return;
        var pos = transform.position;
        bool atRest = Vector3.Distance(pos, currentPlayerPosition) < RestDistance;
        bool camMoving = CameraMoving;
        if (atRest && !camMoving) canDrag = true;
        else if (atRest)
        {
            canDrag = false;
            // The button is down while the camera still travels, so this press is written off and
            // cannot turn into a shot once the camera stops.
            if (Input.GetButton("Fire1")) isHoldingMouse = true;
        }
        else canDrag = false;
        currentPlayerPosition = pos;
        startTime = Time.time + checkRate;
    }

    private static Vector3 PointerWorld(Camera cam)
    {
        var m = Input.mousePosition;
        return cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, PointerDepth));
    }

    public void MouseInput()
    {
        if (isHoldingMouse) return;
        var cam = Camera.main;
        if (!cam) return;
        if (Input.GetButtonDown("Fire1"))
        {
            trackMouse = true;
            if (arrow) arrow.SetActive(true);
            lastPosition = PointerWorld(cam);
            if (invisibleArrow) invisibleArrow.transform.position = transform.position;
            if (arrow) arrow.transform.position = lastPosition;
        }
        if (Input.GetButtonUp("Fire1"))
        {
            trackMouse = false;
            var to = targetInArrow ? targetInArrow.transform.position : transform.position;
            var dir = Vec2.Normalized(new Vector2(to.X - transform.position.X, to.Y - transform.position.Y));
            if (canDrag && hitcount > 0 && canHit)
            {
                // The direction is a unit vector and the drag length scales it: with force 300 and
                // a drag of 2 world units, the ball gets a push of 600. newPosition still holds
                // the last tracked frame's pointer, since trackMouse was cleared above and the
                // block below is skipped on release.
                if (myRB) myRB.AddForce(dir * force * (newPosition - lastPosition).Length());
                hitcount--;
                var sm = SoundManager.Instance;
                if (sm) sm.PlaySound(sm.hit, false, true, 1f);
            }
            else if (myRB) myRB.AddForce(Vector2.Zero);
            if (arrow) arrow.SetActive(false);
        }
        if (trackMouse)
        {
            newPosition = PointerWorld(cam);
            var from = cam.WorldToScreenPoint(lastPosition);
            var m = Input.mousePosition;
            // The angle is measured in screen space from the press point, and the factor turns
            // radians into degrees. A pointer 100 pixels right of and 100 above the press gives
            // 45.
            float angle = MathF.Atan2(m.Y - from.Y, m.X - from.X) * 57.29578f;
            var turn = Quat.Euler(0f, 0f, angle);
            if (invisibleArrow)
            {
                invisibleArrow.transform.rotation = turn;
                invisibleArrow.transform.position = transform.position;
            }
            if (arrow) arrow.transform.rotation = turn;
            if (_body)
            {
                var ls = _body.localScale;
                // The arrow's body is stretched along its local x to the drag length, the same
                // length that scales the shot.
                _body.localScale = new Vector3((newPosition - lastPosition).Length(), ls.Y, 1f);
            }
            if (_head && targetArrow) _head.position = targetArrow.transform.position;
            // Despite its name, the isMoving colour marks a drag that can become a shot. The
            // isNotMoving colour shows when the ball is still rolling or no stroke is left.
            var c = canDrag && hitcount > 0 ? isMoving : isNotMoving;
            if (_bodySprite) _bodySprite.color = c;
            if (_headSprite) _headSprite.color = c;
        }
    }

    /// <summary>Ends the game about a second after the ball came to rest with no stroke left, once.</summary>
    public IEnumerator CheckHitCount()
    {
        yield return new WaitForSeconds(0.5f);
        // A ball that has started moving again by now drops this check. Update starts a fresh one
        // when it next rests.
        if (!canDrag) yield break;
        yield return new WaitForSeconds(0.5f);
        // hitcount is read again after the waits, so strokes gained in the meantime keep the game
        // going.
        if (hitcount == 0 && !checkTwo)
        {
            checkTwo = true;
            Die();
        }
    }

    public void Die() => PlayerDied?.Invoke();

    public void DisableTrail() => StartCoroutine(CRDisableTrail());

    private IEnumerator CRDisableTrail()
    {
        if (!trailRender) yield break;
        // The jump back to the tee leaves no streak.
        trailRender.time = 0f;
        trailRender.Clear();
        // Waiting slightly longer than the trail's own lifetime gives the jump time to pass before
        // the length is restored.
        yield return new WaitForSeconds(timeTrail + 0.03f);
        trailRender.time = timeTrail;
    }
}
