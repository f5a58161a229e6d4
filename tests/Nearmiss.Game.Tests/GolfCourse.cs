/*
 * Stands up a golf course in a headless world for tests, either from the real scene or built by
 * hand, and records the game's static events. GolfCourse.Load makes the world, loads the scene,
 * lets two frames run, binds the handles and, if asked, starts play. Tests then pass time with
 * Step, Seconds or StepUntil, and act on the ball through Drag, DropIntoHole and RestOnSurface.
 * BareCourse.Build puts a controller, a ball and three grounds together without the scene.
 * GolfEvents listens from its construction until it is disposed.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Physics2D;
using Nearmiss.Platform.Rendering;
using Pirn;

namespace Nearmiss.Game.Tests;

/// <summary>The real golf scene, loaded headless with scripted input, and handles on its parts.</summary>
internal sealed class GolfCourse
{
    public const float Frame = GameWorld.FrameSeconds;

    public GameWorld World { get; private set; }
    public ScriptedInput input => World.Input;
    public GameManager gm;
    public PlayerController ball;
    public Rigidbody2D body;
    public PlaneGen1 g1;
    public PlaneGen2 g2;
    public PlaneGen3 g3;
    public GroundManager grounds;
    public CameraFollow follow;
    public Camera cam;

    public static GolfCourse Load(int seed = 3, bool play = true, bool autopilot = false)
    {
        var c = new GolfCourse { World = new GameWorld(seed) };
        // The option is static, so it is written on each call, before the scene loads; a test that
        // passes true has to set it back afterwards.
        LaunchOptions.Autopilot = autopilot;
        SceneManager.LoadSceneNow(GolfScene.BuildIndex);
        c.Step(2);
        c.Bind();
        if (play)
        {
            c.gm.StartGame();
            c.Step(1);
        }
        return c;
    }

    /// <summary>
    /// Looks the handles up in the scene that is loaded now, so after another load they point at
    /// the old objects until this is called again.
    /// </summary>
    public void Bind()
    {
        gm = GameManager.Instance;
        var player = GameObject.FindWithTag("Player");
        ball = player.GetComponent<PlayerController>();
        body = player.GetComponent<Rigidbody2D>();
        g1 = GameObject.FindWithTag("Ground1").GetComponent<PlaneGen1>();
        g2 = GameObject.FindWithTag("Ground2").GetComponent<PlaneGen2>();
        g3 = GameObject.FindWithTag("Ground3").GetComponent<PlaneGen3>();
        grounds = GameObject.FindWithTag("GroundGenerator").GetComponent<GroundManager>();
        cam = Camera.main;
        follow = cam.GetComponent<CameraFollow>();
    }

    public void Step(int frames = 1) => World.Frames(frames);

    public void Seconds(float s) => World.Seconds(s);

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so one that already
    /// holds costs no time. The limit is cut to whole frames; below one frame the condition is just
    /// tested once.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        for (int i = 0; i < (int)(maxSeconds / Frame); i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Vertices are relative to the segment, so the point holds only until the segment moves or its
    /// shape changes.
    /// </summary>
    public static Vector3 WorldPoint(PlaneGen seg, int index) => seg.transform.TransformPoint(seg.vertices[index]);

    /// <summary>Puts the ball, still, on the floor of the segment's hole.</summary>
    public void DropIntoHole(PlaneGen seg)
    {
        var bottom = WorldPoint(seg, seg.middlePoint);
        // The centre goes one radius plus 0.1 above the floor point, so the ball starts clear of
        // the ground and falls the rest.
        body.transform.position = new Vector3(bottom.X, bottom.Y + GolfScene.BallRadius + 0.1f, 5f);
        body.velocity = Vector2.Zero;
    }

    /// <summary>Puts the ball, still, just above a surface point of the active segment left of its hole.</summary>
    public void RestOnSurface(PlaneGen seg, int index)
    {
        var p = WorldPoint(seg, index);
        // The gap is measured straight up, so on a slope the real clearance is less than 0.05.
        body.transform.position = new Vector3(p.X, p.Y + GolfScene.BallRadius + 0.05f, 5f);
        body.velocity = Vector2.Zero;
    }

    /// <summary>
    /// Depends on where the camera is now; take the point again once the camera has moved.
    /// </summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Press at one screen point, drag to another over a few frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 4)
    {
        // The pointer is placed before the press, so the button goes down at the start point.
        // Press and release each get a frame, so the default of 4 takes 6 frames in all.
        input.Pointer = from;
        input.Press(KeyCode.Mouse0);
        Step();
        // Counting from 1 makes the last pass land exactly on the end point: with 4 frames the
        // pointer is at 0.25, 0.5, 0.75 and 1 of the way.
        for (int i = 1; i <= frames; i++)
        {
            input.Pointer = Vector2.Lerp(from, to, i / (float)frames);
            Step();
        }
        input.Release(KeyCode.Mouse0);
        Step();
    }
}

/// <summary>A bare course with the controller's constructed defaults, for generation geometry.</summary>
internal sealed class BareCourse
{
    public GameWorld World { get; private set; }
    public GameManager gm;
    public PlaneGen1 g1;
    public PlaneGen2 g2;
    public GroundManager grounds;
    public GameObject player;

    public static BareCourse Build(int seed = 5)
    {
        var c = new BareCourse { World = new GameWorld(seed) };
        var bareLayer = GameLayers.Player;
        c.gm = new GameObject("GameManager").AddComponent<GameManager>();
        c.player = new GameObject("Ball") { tag = "Player", layer = bareLayer };
        c.player.AddComponent<CircleCollider2D>().radius = 0.35f;
        // Without gravity the ball does not fall away while a test runs frames.
        c.player.AddComponent<Rigidbody2D>().gravityScale = 0f;
        var g1 = new GameObject("Ground1") { tag = "Ground1" };
        g1.transform.position = new Vector3(200f, 0f, 5f);
        c.g1 = g1.AddComponent<PlaneGen1>();
        var g2 = new GameObject("Ground2") { tag = "Ground2" };
        g2.transform.position = new Vector3(0f, 0f, 5f);
        c.g2 = g2.AddComponent<PlaneGen2>();
        new GameObject("Ground3") { tag = "Ground3" }.AddComponent<PlaneGen3>();
        var gen = new GameObject("GroundGenerator") { tag = "GroundGenerator" };
        c.grounds = gen.AddComponent<GroundManager>();
        c.grounds.groundHolder1 = g1;
        c.grounds.groundHolder2 = g2;
        // The ground holders are set before this first frame runs.
        c.World.Frame();
        return c;
    }
}

/// <summary>Counts the golf controller's state changes and the ball's end-of-strokes event.</summary>
internal sealed class GolfEvents : IDisposable
{
    public readonly List<(GameState now, GameState was)> states = new();
    public int died;

    public GolfEvents()
    {
        // These events are static and would keep calling this object after its world is gone, so a
        // test must dispose it.
        GameManager.GameStateChanged += OnState;
        PlayerController.PlayerDied += OnDied;
    }

    private void OnState(GameState now, GameState was) => states.Add((now, was));
    private void OnDied() => died++;

    public void Dispose()
    {
        GameManager.GameStateChanged -= OnState;
        PlayerController.PlayerDied -= OnDied;
    }
}
