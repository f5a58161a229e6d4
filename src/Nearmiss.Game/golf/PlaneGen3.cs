using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics2D;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Golf;

/// <summary>The passive segment tagged "Ground3": a solid copy of the segment just finished, standing behind it.</summary>
public class PlaneGen3 : Behaviour
{
    public Vector3[] vertices;
    public PlaneGen1 g1;
    public PlaneGen2 g2;
    public GroundManager gManager;
    public Mesh mesh;
    public PolygonCollider2D pCollider;

    [NonSerialized] private MeshRenderer _renderer;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        vertices = new Vector3[PlaneGen.VertexCount(gm)];
        g1 = GameObject.FindWithTag("Ground1")?.GetComponent<PlaneGen1>();
        g2 = GameObject.FindWithTag("Ground2")?.GetComponent<PlaneGen2>();
        gManager = GameObject.FindWithTag("GroundGenerator")?.GetComponent<GroundManager>();
        var filter = gameObject.AddComponent<MeshFilter>();
        _renderer = gameObject.AddComponent<MeshRenderer>();
        mesh = filter.mesh;
        pCollider = gameObject.AddComponent<PolygonCollider2D>();
    }

    /// <summary>Copies the finished segment (the one not active), hole filled, to stand where it stands.</summary>
    public void Generate()
    {
        if (!gManager) return;
        PlaneGen source = gManager.currentGround == 1 ? g2 : g1;
        if (!source) return;
        var gm = GameManager.Instance;
        var sp = source.transform.position;
        transform.position = new Vector3(sp.X, sp.Y, 10f);
        vertices = source.vertices;
        // The mesh keeps its own copy, so the source rewriting its array later leaves this one alone.
        mesh.vertices = (Vector3[])vertices.Clone();
        mesh.triangles = PlaneGen.FanTriangles(gm.levelComplicated, gm.complicatedOfHole);
        pCollider.points = PlaneGen.OutlinePoints(vertices);
        if (gm.spriteMaterial) _renderer.sharedMaterial = gm.spriteMaterial;
        mesh.RecalculateBounds();
    }
}
