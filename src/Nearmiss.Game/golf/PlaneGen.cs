using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics2D;
using Nearmiss.Platform.Rendering;
using Pirn;

namespace Nearmiss.Game.Golf;

/// <summary>
/// What the two playable terrain segments share: the outline of hills and one hole, its mesh and
/// collider, the hole's sensing line and the holing step that hands play to the other segment.
/// </summary>
public abstract class PlaneGen : Behaviour
{
    public float ratio;
    public Vector3 playerStartPos;
    public bool isOutOfScreen;
    public bool win;
    public bool isCheck;
    public int middlePoint;
    public GameObject player;
    public PolygonCollider2D pCollider;
    public Mesh mesh;
    public Vector3[] vertices;
    public int startHolePoint;
    public int endHolePoint;
    public int endPoint;
    public GroundManager gManager;
    public PlaneGen3 g3;
    /// <summary>Origin handed to this segment when the other one regenerates it.</summary>
    public Vector3 a;
    public Vector3 w, e;
    public RaycastHit2D hit;
    public int curStroke;

    [NonSerialized] private MeshRenderer _renderer;
    [NonSerialized] private PlayerController _ball;
    [NonSerialized] private Rigidbody2D _ballBody;
    [NonSerialized] private int _playerMask;

    /// <summary>1 for Ground1, 2 for Ground2: the value of the active-segment index that means this one.</summary>
    protected abstract int Index { get; }
    /// <summary>The other playable segment.</summary>
    protected abstract PlaneGen Other { get; }
    /// <summary>Whether the hole's sensing line is set up while this segment is active.</summary>
    protected virtual bool SensingAllowed => true;
    /// <summary>Offset of the other segment's placement from this segment's left hole rim.</summary>
    protected abstract float OtherPlacementOffset(float segmentWidth);
    protected abstract void RaiseResetPositionPlayer();
    protected abstract void FindOther();
    /// <summary>The segment's first generation at start-up.</summary>
    protected abstract void FirstGeneration(Vector3 origin);
    public abstract void Generate(Vector3 vertices0, Vector3 vertices1);

    protected static GameManager Gm => GameManager.Instance;

    /// <summary>Vertex count for the current tunables: surface, hole and the two slab corners.</summary>
    public static int VertexCount(GameManager gm) => gm.levelComplicated + 2 * gm.complicatedOfHole + 3;

    /// <summary>(-W/2, D/2, 0): the first baseline, D/2 being the integer half of the slab depth.</summary>
    public static Vector3 BaseOrigin(GameManager gm) => new(-gm.width * 0.5f, gm.len / 2, 0f);

    protected override void Start()
    {
        var gm = Gm;
        FindOther();
        g3 = GameObject.FindWithTag("Ground3")?.GetComponent<PlaneGen3>();
        ratio = gm.holeHeight * 0.5f / (gm.holeWidth * 0.5f * (gm.holeWidth * 0.5f));
        vertices = new Vector3[VertexCount(gm)];
        player = GameObject.FindWithTag("Player");
        var filter = gameObject.AddComponent<MeshFilter>();
        _renderer = gameObject.AddComponent<MeshRenderer>();
        mesh = filter.mesh;
        pCollider = gameObject.AddComponent<PolygonCollider2D>();
        gManager = GameObject.FindWithTag("GroundGenerator")?.GetComponent<GroundManager>();
        _playerMask = GameLayers.Mask(GameLayers.Player);
        FirstGeneration(BaseOrigin(gm));
    }

    private bool Active => gManager && gManager.currentGround == Index;

    private PlayerController Ball
    {
        get
        {
            if (!_ball && player) { _ball = player.GetComponent<PlayerController>(); _ballBody = player.GetComponent<Rigidbody2D>(); }
            return _ball;
        }
    }

    protected override void Update()
    {
        if (!player) return;
        var gm = Gm;
        var ball = Ball;
        bool active = Active;

        if (active)
        {
            var cam = Camera.main;
            var vp = cam ? cam.WorldToViewportPoint(player.transform.position) : new Vector3(0.5f, 0.5f, 0f);
            if (vp.X >= 1f || vp.X <= 0f)
            {
                isOutOfScreen = true;
                RaiseResetPositionPlayer();
                player.transform.position = playerStartPos;
                if (_ballBody) _ballBody.velocity = Vector2.Zero;
            }
            else isOutOfScreen = false;
        }

        int m = middlePoint;
        if (active && SensingAllowed && m >= 2 && m + 2 < vertices.Length)
        {
            var p = transform.position;
            w = new Vector3(vertices[m - 2].X + p.X, vertices[m - 2].Y + p.Y, 5f);
            e = new Vector3(vertices[m + 2].X + p.X, vertices[m + 2].Y + p.Y, 5f);
        }
        else w = e = Vector3.Zero;
        hit = Physics2D.Linecast(new Vector2(w.X, w.Y), new Vector2(e.X, e.Y), _playerMask);
        bool touching = hit.collider is not null && hit.collider.gameObject == player;
        if (!ball) return;
        if (touching) ball.canHit = false;
        // A ball that touched the line and rolled out must be playable again once it rests.
        else if (active && ball.canDrag && !ball.canHit) ball.canHit = true;

        if (touching && ball.canDrag && !isCheck) Hole(gm, ball);
    }

    private void Hole(GameManager gm, PlayerController ball)
    {
        var follow = Camera.main ? Camera.main.GetComponent<CameraFollow>() : null;
        if (follow) follow.isMoving = true;
        isCheck = true;
        var sm = SoundManager.Instance;
        if (sm) sm.PlaySound(sm.win, false, true, 1f);
        ScoreManager.Instance?.AddScore(1);
        win = true;

        var other = Other;
        var p = transform.position;
        int s = startHolePoint;
        float spacing = gm.width / (gm.levelComplicated - 1);
        other.transform.position = new Vector3(p.X + spacing * (s - 1) + OtherPlacementOffset(gm.width), p.Y, 5f);
        var p0 = new Vector3(other.a.X, vertices[s].Y, 0f);
        other.Generate(p0, p0 + new Vector3(gm.holeWidth, 0f, 0f));
        if (follow) follow.Move();
        ChangeVertex();
        other.win = false;
        other.isCheck = false;
        if (ball.hitcount == curStroke - 1) gm.niceHit = true;
        gManager.currentGround = other.Index;
        ball.hitcount += gm.strokeAdd;
        Invoke(nameof(GenerateG3), gm.smoothTime * 0.5f);
        other.curStroke = ball.hitcount;
    }

    public void GenerateG3()
    {
        if (g3) g3.Generate();
    }

    /// <summary>Puts the ball's tee in the middle between two local points, at the first one's height.</summary>
    public void GetPlayerPosition(Vector3 start, Vector3 end)
    {
        var ws = transform.TransformPoint(start);
        var we = transform.TransformPoint(end);
        playerStartPos = new Vector3((ws.X + we.X) * 0.5f, ws.Y, 5f);
        if (player) player.transform.position = playerStartPos;
    }

    /// <summary>Fills the finished hole in the picture; the collider keeps it.</summary>
    public void ChangeVertex()
    {
        int s = startHolePoint;
        int end = Math.Min(endHolePoint, vertices.Length - 1);
        for (int i = s; i <= end; i++) vertices[i] = new Vector3(vertices[i].X, vertices[s].Y, 0f);
        mesh.vertices = vertices;
    }

    // ---- generation -------------------------------------------------------------------------

    /// <summary>How one generation differs between the two segments and their first and later runs.</summary>
    protected struct Variant
    {
        public bool drawWind, firstHole, recalculateBounds, moveMarker, markerBeforePoints, setTee, markDynamic;
        public int holeMin, holeMaxInclusive;
        public PlaneGen continueFrom;
    }

    protected void Build(Vector3 p0, Vector3 p1, in Variant v)
    {
        var gm = Gm;
        if (v.markDynamic) mesh.MarkDynamic();
        if (v.drawWind) DrawWind(gm);
        int L = gm.levelComplicated, C = gm.complicatedOfHole;
        int n = VertexCount(gm);
        if (vertices == null || vertices.Length != n)
        {
            Log.Warning($"{GetType().Name}: terrain tunables changed; outline resized to {n} points");
            vertices = new Vector3[n];
        }
        int s = GameRandom.Range(v.holeMin, v.holeMaxInclusive + 1);
        startHolePoint = s;
        endHolePoint = s + 2 * C;
        endPoint = L + 2 * C;
        middlePoint = s + C;

        float sp = gm.width / (float)(L - 1);
        vertices[0] = p0;
        vertices[1] = p1;
        var other = v.continueFrom;
        for (int i = 2; i < L + 2 * C; i++)
        {
            if (i <= s)
            {
                float r = GameRandom.Range(gm.minSlope, gm.maxSlope);
                var vx = p0 + new Vector3(sp * (i - 1), r, 0f);
                if (other != null && i <= other.endPoint - other.endHolePoint + 1)
                    vx.Y = other.vertices[i + other.endHolePoint - 1].Y;
                vertices[i] = vx;
            }
            else if (i <= s + 2 * C) vertices[i] = vertices[s];
            else vertices[i] = p0 + new Vector3(sp * (i - 2 * C - 1), GameRandom.Range(gm.minSlope, gm.maxSlope), 0f);
        }
        vertices[L + 2 * C] = p0 + new Vector3(gm.width, 0f, 0f);
        vertices[L + 2 * C + 1] = p0 + new Vector3(gm.width, -gm.len, 0f);
        vertices[L + 2 * C + 2] = p0 + new Vector3(0f, -gm.len, 0f);

        ShapeHole(gm, s, C, v.firstHole);

        mesh.vertices = vertices;
        mesh.triangles = FanTriangles(L, C);
        if (v.recalculateBounds) mesh.RecalculateBounds();
        if (v.moveMarker && v.markerBeforePoints) MoveMarker(gm);
        pCollider.points = OutlinePoints(vertices);
        if (v.moveMarker && !v.markerBeforePoints) MoveMarker(gm);
        if (v.setTee) GetPlayerPosition(p0, p1);
        if (gm.spriteMaterial) _renderer.sharedMaterial = gm.spriteMaterial;
    }

    private void ShapeHole(GameManager gm, int s, int C, bool firstHole)
    {
        float hw = gm.holeWidth, hh = gm.holeHeight;
        float t = hw / (C << 1);
        int m = s + C;
        vertices[m] = vertices[s] + new Vector3(hw * 0.5f, -hh, 0f);
        if (firstHole)
        {
            for (int j = s + 1; j < m; j++) { float d = t * (m - j); vertices[j] = vertices[m] + new Vector3(-d, ratio * d * d, 0f); }
            for (int l = m + 1; l < s + 2 * C + 1; l++) { float d = t * (l - m); vertices[l] = vertices[m] + new Vector3(d, ratio * d * d, 0f); }
            return;
        }
        // A cup: vertical walls of half the depth, then a parabolic floor.
        vertices[s + 1] = vertices[s] + new Vector3(0f, -hh * 0.5f, 0f);
        for (int j = s + 2; j < m; j++) { float d = t * (m - j + 1); vertices[j] = vertices[m] + new Vector3(-d, ratio * d * d, 0f); }
        for (int k = m + 1; k < s + 2 * C + 1; k++) { float d = t * (k - m + 1); vertices[k] = vertices[m] + new Vector3(d, ratio * d * d, 0f); }
        vertices[s + 2 * C] = vertices[s] + new Vector3(hw, 0f, 0f);
    }

    /// <summary>Wind for the new hole: none half the time, else left or right with equal odds.</summary>
    private static void DrawWind(GameManager gm)
    {
        int a = GameRandom.Range(0, 2);
        int b = GameRandom.Range(0, 2);
        float wind;
        if (b == 1) wind = 0f;
        else if (a == 1) wind = -GameRandom.Range(gm.minWindForce, gm.maxWindForce);
        else wind = GameRandom.Range(gm.minWindForce, gm.maxWindForce);
        gm.windForce = wind;
    }

    private void MoveMarker(GameManager gm)
    {
        if (!gm.holeCheckPoint) return;
        var bottom = transform.TransformPoint(vertices[middlePoint]);
        gm.holeCheckPoint.transform.position = new Vector3(bottom.X, bottom.Y - gm.checkPointBelow, 5f);
    }

    /// <summary>A fan (n, n+1, bottom-left) over the surface, the right side and the bottom.</summary>
    public static int[] FanTriangles(int L, int C)
    {
        var tris = new int[3 * (L + 2 * C) + 3];
        for (int q = 0; q < tris.Length; q++) tris[q] = q % 3 == 2 ? L + 2 * C + 2 : q - 2 * (q / 3);
        return tris;
    }

    public static Vector2[] OutlinePoints(Vector3[] verts)
    {
        var pts = new Vector2[verts.Length];
        for (int q = 0; q < verts.Length; q++) pts[q] = new Vector2(verts[q].X, verts[q].Y);
        return pts;
    }
}
