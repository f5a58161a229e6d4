/*
 * Checks the pool that lays copies of road segments end to end and moves a copy forward once the
 * camera has left it behind. The tests build tiny segments out of Box parts, give them to Pool,
 * and read the copies' z positions and the measured length. A main camera is made before the pool,
 * because the copies' jumps depend on its position. The last test is separate and covers the
 * bounds check ContainBounds.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Tests;

public class WorldRoadPoolTests : IDisposable
{
    private const int AsphaltLayer = 8;

    public WorldRoadPoolTests()
    {
        // Engine state is static, so objects left by an earlier test would otherwise be found
        // here.
        Engine.Reset();
        Log.PrintToConsole = false;
    }

    public void Dispose() => Engine.Reset();

    private static Camera MainCamera(float z = 0f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 5f, z);
        return go.AddComponent<Camera>();
    }

    /// <summary>A segment template: an asphalt slab of the given length plus a longer barrier on another layer.</summary>
    private static GameObject Segment(float asphaltLength, float barrierLength, float z = 0f)
    {
        var root = new GameObject("Road Segment");
        root.transform.position = new Vector3(0f, 0f, z);
        // Added first so that its renderer is the first one found, which is where the length
        // measurement starts; it is short enough for the asphalt to outgrow it.
        var seed = Box(root.transform, "Seed", new Vector3(1f, 0.1f, 1f), 0);
        var asphalt = Box(root.transform, "Asphalt", new Vector3(12f, 0.1f, asphaltLength), AsphaltLayer);
        var barrier = Box(root.transform, "Barrier", new Vector3(0.5f, 1f, barrierLength), 0);
        _ = seed; _ = asphalt; _ = barrier;
        return root;
    }

    private static GameObject Box(Transform parent, string name, Vector3 size, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        var mesh = new Mesh();
        var h = size / 2f;
        // Two opposite corners are enough for the bounds, and no triangles are needed. A size of
        // 60 along z gives corners at -30 and 30.
        mesh.vertices = new[] { -h, h };
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    private static Zarn_RoadPooling Pool(GameObject[] templates, int copies, bool automatic = true)
    {
        // Activation waits until the using block ends, so the pool starts up with its fields
        // already set; without it, it would start with no templates.
        using (Engine.DeferActivation())
        {
            var pool = new GameObject("Road Pool").AddComponent<Zarn_RoadPooling>();
            pool.roadAmountInPool = copies;
            pool.automaticRoadLength = automatic;
            // The field is a bit mask, not a layer number: layer 8 becomes 256.
            pool.asphaltLayer = 1 << AsphaltLayer;
            pool.roadObjects = templates.Select(t => new Zarn_RoadPooling.RoadObjects { roadObject = t }).ToArray();
            return pool;
        }
    }

    [Fact]
    public void Copies_are_chained_one_length_apart_and_templates_hidden()
    {
        MainCamera();
        var template = Segment(60f, 10f, z: 5f);
        var pool = Pool(new[] { template }, 10);

        Assert.Equal(60f, pool.roadLength[0], 3);
        Assert.Equal(10, pool.roads.Count);
        // The chain starts at the template's own z, so the copies stand at 5, 65, 125 and so on up
        // to 545.
        for (int i = 0; i < 10; i++) Assert.Equal(5f + 60f * i, pool.roads[i].transform.position.Z, 3);
        Assert.False(template.activeSelf);
        Assert.All(pool.roads, r => Assert.True(r.activeSelf));
    }

    [Theory]
    [InlineData(120f, false)]     // exactly two lengths beyond the copy: stays
    [InlineData(120.01f, true)]   // any amount beyond: jumps the whole chain
    public void A_copy_jumps_600_once_the_camera_is_more_than_120_beyond_it(float cameraOffset, bool moves)
    {
        var cam = MainCamera();
        var pool = Pool(new[] { Segment(60f, 10f) }, 10);
        cam.transform.position = new Vector3(0f, 5f, cameraOffset);
        Engine.Frame(1f / 60f);
        // The jump is the whole chain, 10 copies of 60, which puts copy 0 right behind the last
        // one at 540.
        Assert.Equal(moves ? 600f : 0f, pool.roads[0].transform.position.Z, 2);
        // Copy 1 starts at 60, so the camera is only about 60 beyond it and it stays in both
        // cases.
        Assert.Equal(60f, pool.roads[1].transform.position.Z, 2);
    }

    [Fact]
    public void An_empty_pool_makes_no_copies_but_still_hides_the_templates()
    {
        MainCamera();
        var template = Segment(60f, 10f);
        var pool = Pool(new[] { template }, 0);
        Assert.Empty(pool.roads);
        Assert.False(template.activeSelf);
        // Updating with no copies must not throw.
        Engine.Frame(1f / 60f);
    }

    [Theory]
    [InlineData(true, 40f, 40f)]    // measured: the asphalt layer sets the length
    [InlineData(false, 40f, 60f)]   // manual: 60 whatever the mesh
    public void Segment_length_comes_from_the_asphalt_or_the_manual_value(bool automatic, float asphalt, float expected)
    {
        MainCamera();
        // The barrier is 90 long, longer than either asphalt, so measuring the wrong layer would
        // show up as 90.
        var pool = Pool(new[] { Segment(asphalt, 90f) }, 2, automatic);
        Assert.Equal(expected, pool.roadLength[0], 3);
        Assert.Equal(expected, pool.roads[1].transform.position.Z - pool.roads[0].transform.position.Z, 3);
    }

    [Fact]
    public void Renderers_on_other_layers_do_not_lengthen_the_segment_but_the_first_renderer_seeds_it()
    {
        MainCamera();
        // Only the seed (1 long) and a barrier: the barrier is on another layer, so the seed alone counts.
        var root = new GameObject("Bare Segment");
        Box(root.transform, "Seed", new Vector3(1f, 0.1f, 7f), 0);
        Box(root.transform, "Barrier", new Vector3(0.5f, 1f, 200f), 0);
        var pool = Pool(new[] { root }, 1);
        // The seed measures 7 along z, the direction of the road; its other sides do not count,
        // and neither does the barrier's 200.
        Assert.Equal(7f, pool.roadLength[0], 3);
    }

    [Fact]
    public void Bounds_touching_from_the_node_side_count_as_contained()
    {
        var node = new GameObject("Node").transform;
        node.position = new Vector3(0f, 0f, -10f);
        var volume = new Nearmiss.Platform.Mathematics.Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        // The second argument is the full size, so the volume ends at z 1 and this box runs from 1
        // to 2: they share just a face. The other box starts at 4.5.
        var touching = new Nearmiss.Platform.Mathematics.Bounds(new Vector3(0f, 0f, 1.5f), new Vector3(2f, 2f, 1f));
        var apart = new Nearmiss.Platform.Mathematics.Bounds(new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 1f));
        Assert.True(node.ContainBounds(volume, touching));
        Assert.False(node.ContainBounds(volume, apart));
    }
}
