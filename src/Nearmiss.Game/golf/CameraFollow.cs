using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Golf;

/// <summary>
/// The stepping main camera: one hole per screen, a horizontal then a vertical move after each
/// holed hole. Its visible width sets the width of every terrain segment.
/// </summary>
public class CameraFollow : Behaviour
{
    /// <summary>World units per second of the vertical phase.</summary>
    public const float VerticalSpeed = 30f;

    public GameObject holeFlag;
    public GroundManager groundManager;
    public Camera cam;
    public Vector3 start;
    public GameObject player;
    public bool isMoving;
    public float height;
    public float width;
    public Vector3 a;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        player = GameObject.FindWithTag("Player");
        cam = Camera.main;
        var ground2 = GameObject.FindWithTag("Ground2");
        float x = ground2 ? ground2.transform.position.X : transform.position.X;
        transform.position = new Vector3(x, cam.orthographicSize * 0.5f + gm.len / 2, 0f);
        start = transform.position;
        height = 2f * cam.orthographicSize;
        width = height * cam.aspect;
        gm.width = width;
    }

    /// <summary>Starts a step that leaves the ball half a tee's width right of the screen's left edge.</summary>
    public void Move()
    {
        var gm = GameManager.Instance;
        float cal = width * 0.5f + (player.transform.position.X - cam.transform.position.X) - gm.startPointSize * 0.5f;
        StartCoroutine(CRMoving(gm.smoothTime, cal));
    }

    public IEnumerator CRMoving(float moveTime, float cal)
    {
        var gm = GameManager.Instance;
        isMoving = true;
        float t0 = Time.time;
        var end = start + new Vector3(cal, 0f, 0f);
        while (Time.time - t0 < moveTime)
        {
            isMoving = true;
            transform.position = Vector3.Lerp(start, end, (Time.time - t0) / moveTime);
            yield return null;
        }
        var p = transform.position;
        var target = new Vector3(p.X, groundManager.GetCenterY(groundManager.currentGround) + gm.distanceBottoCam, p.Z);
        while (transform.position.Y != target.Y)
        {
            transform.position = Vec3.MoveTowards(transform.position, target, VerticalSpeed * Time.deltaTime);
            yield return null;
        }
        isMoving = false;
        start = transform.position;
        var ball = player ? player.GetComponent<PlayerController>() : null;
        if (ball) ball.canHit = true;
        gm.niceHit = false;
    }
}
