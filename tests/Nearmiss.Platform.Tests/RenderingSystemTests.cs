/*
 * Checks what the render system asks of the GPU, and in what order, without a GPU present. A
 * recording backend is installed as the static Graphics.Backend; a test builds cameras, boxes,
 * lights or projectors, advances the engine by a frame, and compares the recorded text lines and
 * light sets with what it expects. The helpers rely on the records being cleared before each
 * frame, so results have to be filtered into a list of their own before the next one. Painter
 * tests at the end cover text measuring and clip nesting and need no backend.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.Tests;

/// <summary>Writes down what the render system asks of the GPU.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// One line of text per call, in the order received. The tests pick lines out by their first
    /// word, so a changed wording here changes what they find.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(string mesh, int lightMask)> Meshes = new();
    /// <summary>
    /// One entry per camera drawn in the frame; the light helpers read the last one.
    /// </summary>
    public readonly List<LightSet> LightsPerCamera = new();
    public readonly List<object> Released = new();
    public readonly HeadlessPainter Painter = new();
    public string Camera;

    public void BeginCamera(in CameraFrame frame, LightSet lights)
    {
        Camera = frame.camera.name;
        Calls.Add("camera " + Camera);
        // The contents are copied so that later changes to the set passed in cannot alter the
        // record. Slots past count stay at their defaults, which is why searches in source are
        // limited to count.
        var copy = new LightSet { count = lights.count };
        Array.Copy(lights.source, copy.source, lights.count);
        Array.Copy(lights.pixelWeight, copy.pixelWeight, lights.count);
        Array.Copy(lights.color, copy.color, lights.count);
        LightsPerCamera.Add(copy);
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, int lightMask)
    {
        Calls.Add($"mesh {mesh.name}/{subMesh}");
        Meshes.Add((mesh.name, lightMask));
        // Marks the mesh as uploaded with an object that can be recognised by reference when it is
        // handed to Release. It stays the same over later frames.
        mesh.gpu ??= new object();
    }

    /// <summary>
    /// The count is in vertices, six for a quad, so "batch A 12" means two sprites drawn in one go.
    /// </summary>
    public void DrawTriangles(Texture texture, BlendMode blend, BatchVertex[] vertices, int count) => Calls.Add($"batch {texture?.name} {count}");
    public void DrawProjected(Mesh mesh, int subMesh, in Matrix4x4 model, in ProjectorDraw projector) => Calls.Add($"{(projector.darken ? "shadow" : "pool")} {mesh.name}");
    /// <summary>
    /// Uses the name kept by BeginCamera, so the calls have to come in pairs.
    /// </summary>
    public void EndCamera() => Calls.Add("end " + Camera);
    public IPainter2D BeginOverlay() { Calls.Add("overlay"); return Painter; }
    public void EndOverlay() => Calls.Add("overlay end");
    public void Release(object gpu) => Released.Add(gpu);
}

public class RenderingSystemTests : IDisposable
{
    private readonly RecordingBackend _gpu = new();

    public RenderingSystemTests()
    {
        Engine.Reset();
        // The backend is static, so it is set anew for each test, after the reset.
        Graphics.Backend = _gpu;
    }

    /// <summary>
    /// Runs after each test so that later ones do not draw into this recorder.
    /// </summary>
    public void Dispose() => Graphics.Backend = null;

    private static Camera Cam(string name, float depth, Vector3 pos)
    {
        var go = new GameObject(name) { tag = "MainCamera" };
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        go.transform.position = pos;
        return c;
    }

    /// <summary>
    /// Builds a unit cube centred on the position, so its faces lie half a metre from it. The mesh
    /// takes the object's name, which is how the recorded lines identify it. Without a material
    /// argument each box gets a material of its own and so does not group with the others.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 pos, Material mat = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.AddComponent<MeshFilter>().sharedMesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh(name);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat ?? new Material();
        go.transform.position = pos;
        return r;
    }

    /// <summary>
    /// Returns the live list that the next call clears, so callers copy what they need first.
    /// Released is not cleared and gathers over the whole test.
    /// </summary>
    private List<string> Frame()
    {
        _gpu.Calls.Clear();
        _gpu.Meshes.Clear();
        _gpu.LightsPerCamera.Clear();
        Engine.Frame(1f / 60f);
        return _gpu.Calls;
    }

    [Fact]
    public void Cameras_draw_into_textures_first_then_by_depth_and_the_overlay_comes_last()
    {
        Cam("front", 5, Vector3.Zero);
        Cam("back", -1, Vector3.Zero);
        var mirror = Cam("mirror", 10, Vector3.Zero);
        // Drawing into a texture puts this camera first although its depth of 10 is the highest;
        // other cameras may need the finished picture.
        mirror.targetTexture = new RenderTexture(64, 32);
        var off = Cam("off", 0, Vector3.Zero);
        off.enabled = false;
        int overlayCalls = 0;
        IPainter2D seen = null;
        RenderSystem.OverlayDraw += () => { overlayCalls++; seen = Graphics.Painter; };

        var calls = Frame().Where(c => c.StartsWith("camera") || c.StartsWith("overlay")).ToList();
        Assert.Equal(new[] { "camera mirror", "camera back", "camera front", "overlay", "overlay end" }, calls);
        // The overlay is drawn once per frame, not once for each of the three cameras.
        Assert.Equal(1, overlayCalls);
        Assert.Same(_gpu.Painter, seen);
    }

    [Fact]
    public void Only_visible_enabled_renderers_on_the_camera_mask_are_drawn_opaque_first_then_far_to_near()
    {
        var cam = Cam("cam", 0, Vector3.Zero);
        // All layers but number 8, which is the one "hidden layer" is on.
        cam.cullingMask = ~(1 << 8);
        var glass = new Material(Shader.Find("Legacy Shaders/Transparent/Diffuse"));
        Box("near glass", new Vector3(0, 0, 5), glass);
        Box("far glass", new Vector3(0, 0, 30), glass);
        // Farther away than both glass boxes, so its place at the head of the list can only come
        // from being opaque.
        Box("solid", new Vector3(0, 0, 40));
        Box("behind", new Vector3(0, 0, -10));
        Box("hidden layer", new Vector3(0, 0, 10), layer: 8);
        Box("switched off", new Vector3(0, 0, 10)).enabled = false;
        var inactive = Box("inactive", new Vector3(0, 0, 10));
        inactive.gameObject.SetActive(false);

        var meshes = Frame().Where(c => c.StartsWith("mesh")).ToList();
        Assert.Equal(new[] { "mesh solid/0", "mesh far glass/0", "mesh near glass/0" }, meshes);
        // The box behind the camera is enough to satisfy this; the exact count is left open.
        Assert.True(Engine.GetSystem<RenderSystem>().CulledRenderers >= 1);
    }

    [Theory]
    // Each step puts the object this many metres ahead of the camera; lighter meshes take over at 50
    // and 120 m and give way again only 10 m nearer than that.
    [InlineData(new[] { 5f, 70f, 45f, 35f, 60f }, new[] { "near", "middle", "middle", "near", "middle" })]
    [InlineData(new[] { 300f, 115f, 105f, 20f }, new[] { "far", "far", "middle", "near" })]
    [InlineData(new[] { 20f, 130f, 121f, 119f, 111f, 109f }, new[] { "near", "far", "far", "far", "far", "middle" })]
    public void Detail_levels_follow_the_camera_distance_and_hold_a_level_near_its_boundary(float[] ahead, string[] shown)
    {
        // The rows place the box up to 300 m ahead, so the far plane is moved well beyond that.
        var cam = Cam("cam", 0, Vector3.Zero);
        cam.farClipPlane = 1000f;
        var box = Box("detailed", Vector3.Zero);
        Mesh Level(string name) => new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh(name);
        var levels = box.gameObject.AddComponent<DetailLevels>();
        // Two distances separate three meshes: level 0 before the first, 1 between them, 2 past
        // the second.
        levels.meshes = new[] { Level("near"), Level("middle"), Level("far") };
        levels.distances = new[] { 50f, 120f };
        // In the last row 121 and 119 stay "far", as does 111, because the level gives way only
        // under 120 - 10 = 110; at 109 it becomes "middle". In the first row 45 holds "middle" and
        // 35, being under 40, returns to "near".
        var seen = new List<string>();
        foreach (float z in ahead)
        {
            // Measured to the box's nearest face, half a metre short of its centre.
            box.transform.position = new Vector3(0f, 0f, z + 0.5f);
            // Single also checks that one level is drawn per frame, never two at once or none.
            seen.Add(Frame().Single(c => c.StartsWith("mesh")));
        }
        Assert.Equal(shown.Select(n => $"mesh {n}/0"), seen);
    }

    [Fact]
    public void Copies_of_an_object_with_detail_levels_choose_their_own()
    {
        var cam = Cam("cam", 0, Vector3.Zero);
        cam.farClipPlane = 1000f;
        var box = Box("original", new Vector3(0f, 0f, 10f));
        var levels = box.gameObject.AddComponent<DetailLevels>();
        levels.meshes = new[] { new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("near"), new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("far") };
        levels.distances = new[] { 50f };
        var copy = EngineObject.Instantiate(box.gameObject);
        // The nearest faces are 9.5 m and 199.5 m away, on either side of the 50 m boundary, so a
        // level shared between the two objects would give one of them the wrong mesh.
        copy.transform.position = new Vector3(0f, 0f, 200f);
        var meshes = Frame().Where(c => c.StartsWith("mesh")).ToList();
        Assert.Equal(new[] { "mesh near/0", "mesh far/0" }, meshes);
        Assert.Equal(1, copy.GetComponent<DetailLevels>().level);
        Assert.Equal(0, levels.level);
    }

    [Fact]
    public void Draw_distance_follows_the_quality_level()
    {
        var cam = Cam("cam", 0, Vector3.Zero);
        cam.farClipPlane = 100f;
        Box("at 70", new Vector3(0, 0, 70));
        Assert.Contains("mesh at 70/0", Frame());
        // The camera's own far plane stays at 100, so the box can only vanish because the lowest
        // level's draw distance is shorter. The change takes effect on the next frame.
        QualitySettings.SetQualityLevel(0);
        Assert.DoesNotContain("mesh at 70/0", Frame());
    }

    [Fact]
    public void Opaque_draws_go_out_grouped_by_material_nearest_group_first_and_front_to_back_within_each()
    {
        Cam("cam", 0, Vector3.Zero);
        var paint = new Material { name = "paint" };
        var metal = new Material { name = "metal" };
        Box("car far", new Vector3(0, 0, 20), paint);
        Box("post far", new Vector3(0, 0, 30), metal);
        Box("car near", new Vector3(0, 0, 10), paint);
        Box("post near", new Vector3(0, 0, 6), metal);
        var meshes = Frame().Where(c => c.StartsWith("mesh")).ToList();
        // A group ranks by its nearest member: metal at 6 goes before paint at 10. That is why
        // "post far" at 30 is drawn ahead of "car near" at 10; the order saves material changes at
        // the cost of strict depth order.
        Assert.Equal(new[] { "mesh post near/0", "mesh post far/0", "mesh car near/0", "mesh car far/0" }, meshes);
    }

    [Fact]
    public void Sprites_and_see_through_meshes_share_one_order()
    {
        Cam("cam", 0, new Vector3(0, 0, -10)).orthographic = true;
        var back = new GameObject("backdrop").AddComponent<SpriteRenderer>();
        back.sprite = Rendering.Sprite.Create(new Texture2D(4, 4) { name = "Sky" }, 1f);
        back.sortingOrder = -10;
        back.transform.position = new Vector3(0, 0, 5);
        // The sprite shader places this mesh among the see-through draws. With no sorting order
        // given it falls between the backdrop's -10 and the ball's 5.
        Box("hills", Vector3.Zero, new Material(Shader.Find("Sprites/Default")));
        var ball = new GameObject("ball").AddComponent<SpriteRenderer>();
        ball.sprite = Rendering.Sprite.Create(new Texture2D(4, 4) { name = "Ball" }, 4f);
        ball.sortingOrder = 5;
        var drawn = Frame().Where(c => c.StartsWith("batch") || c.StartsWith("mesh")).ToList();
        Assert.Equal(new[] { "batch Sky 6", "mesh hills/0", "batch Ball 6" }, drawn);
    }

    [Fact]
    public void Sprites_draw_in_sorting_order_and_batch_by_texture()
    {
        Cam("cam", 0, new Vector3(0, 0, -10)).orthographic = true;
        var a = new Texture2D(4, 4) { name = "A" };
        var b = new Texture2D(4, 4) { name = "B" };
        void Sprite(Texture2D t, int order, float x)
        {
            var sr = new GameObject("s").AddComponent<SpriteRenderer>();
            // The local function is also named Sprite and hides the type, so the type is reached
            // through its namespace.
            sr.sprite = Rendering.Sprite.Create(t, 4f);
            sr.sortingOrder = order;
            sr.transform.position = new Vector3(x, 0, 0);
        }
        // The sprites are created in the order B, A, A, B, which would take three batches. Sorted
        // by order they become A, A, B, B, which takes two.
        Sprite(b, 5, 0);
        Sprite(a, -2, 1);
        Sprite(a, 0, -1);
        Sprite(b, 7, 2);
        var batches = Frame().Where(c => c.StartsWith("batch")).ToList();
        // Two A sprites, then the two B sprites: two batches of two quads.
        Assert.Equal(new[] { "batch A 12", "batch B 12" }, batches);
    }

    [Fact]
    public void The_nearest_of_equal_lights_win_and_culling_masks_decide_what_they_light()
    {
        Cam("cam", 0, Vector3.Zero);
        var lights = new List<Light>();
        for (int i = 0; i < 24; i++)
        {
            var l = new GameObject("light " + i).AddComponent<Light>();
            l.range = 5f;
            // The lights stand at z = 3, 5, 7 and so on up to 49, with a reach of 5 m each. They
            // are alike, so distance from the camera decides their rank.
            l.transform.position = new Vector3(0, 0, 3f + i * 2f);
            lights.Add(l);
        }
        // A light that reaches no layer must not take up a place, although it is the second
        // nearest.
        lights[1].cullingMask = 0;
        // This light stands at z = 7, right by both boxes, so the difference between their masks
        // can only come from layer 9 being shut out.
        lights[2].cullingMask = ~(1 << 9);
        Box("default layer", new Vector3(0, 0, 7));
        Box("layer 9", new Vector3(0, 0, 7.5f), layer: 9);
        Frame();

        var set = _gpu.LightsPerCamera[0];
        Assert.Equal(RenderSystem.ChosenLights, set.count);
        Assert.DoesNotContain(lights[1], set.source.Take(set.count));
        Assert.Contains(lights[0], set.source.Take(set.count));
        Assert.DoesNotContain(lights[23], set.source.Take(set.count));

        // Bit i of a mesh's light mask stands for slot i of the camera's light set, so a light has
        // to be looked up before its bit can be tested.
        int slot2 = Array.IndexOf(set.source, lights[2], 0, set.count);
        int onDefault = _gpu.Meshes.Single(m => m.mesh == "default layer").lightMask;
        int onNine = _gpu.Meshes.Single(m => m.mesh == "layer 9").lightMask;
        Assert.NotEqual(0, onDefault & (1 << slot2));
        Assert.Equal(0, onNine & (1 << slot2));
        // A light too far from a box to reach it is left out of that box's mask.
        int far = Array.IndexOf(set.source, lights[10], 0, set.count);
        // The light must be in the set, or its missing bit would prove nothing. It stands at z =
        // 23, over 15 m from the box's nearest face and beyond its range of 5.
        Assert.True(far >= 0);
        Assert.Equal(0, onDefault & (1 << far));
    }

    private static Light Lamp(string name, Vector3 at, float intensity = 1f, LightRenderMode mode = LightRenderMode.Auto)
    {
        var l = new GameObject(name).AddComponent<Light>();
        l.range = 10f;
        l.intensity = intensity;
        l.renderMode = mode;
        l.transform.position = at;
        return l;
    }

    private float PixelShare(Light l)
    {
        var set = _gpu.LightsPerCamera[^1];
        int i = Array.IndexOf(set.source, l, 0, set.count);
        // Tells apart -1, not in the camera's set, and 0, in the set but lit per vertex. Tests
        // that expect 0 thereby also check that the light was kept.
        return i < 0 ? -1f : set.pixelWeight[i];
    }

    private float Strength(Light l)
    {
        var set = _gpu.LightsPerCamera[^1];
        int i = Array.IndexOf(set.source, l, 0, set.count);
        // Reads one colour channel as handed to the backend, fade included. The lamps made with
        // intensity 1 and no colour of their own read 1 when fully in, and a light outside the set
        // reads 0.
        return i < 0 ? 0f : set.color[i].X;
    }

    [Fact]
    public void The_quality_levels_budget_of_per_pixel_lights_goes_to_the_brightest_near_the_camera()
    {
        Cam("cam", 0, Vector3.Zero);
        // Near and strong enough to win a place, but its mode bars it from per-pixel lighting.
        var fill = Lamp("fill", new Vector3(0, 0, 2), 3f, LightRenderMode.ForceVertex);
        // The second nearest lamp, there to show that nearness alone does not win a place.
        var dim = Lamp("dim", new Vector3(0, 0, 3), 0.05f);
        var row = new List<Light>();
        for (int i = 0; i < 6; i++) row.Add(Lamp("lamp " + i, new Vector3(0, 0, 5 + i * 4), 1f));
        var bright = Lamp("bright", new Vector3(0, 0, 30), 10f);
        for (int level = 0; level < 3; level++)
        {
            QualitySettings.SetQualityLevel(level);
            // Forty frames, two thirds of a second, let the shares settle after the level changes.
            // A light still fading out has a share above 0 and would be counted below.
            for (int f = 0; f < 40; f++) Frame();
            var set = _gpu.LightsPerCamera[^1];
            int pixel = 0;
            for (int i = 0; i < set.count; i++) if (set.pixelWeight[i] > 0f) pixel++;
            Assert.Equal(QualitySettings.pixelLightCount, pixel);
            Assert.Equal(0f, PixelShare(fill));
            Assert.Equal(0f, PixelShare(dim));
            // Both lamps checked next can hold a place only when there are at least two to give.
            if (QualitySettings.pixelLightCount < 2) continue;
            // Brightness counts as much as nearness: the strong lamp far off beats the near row's last ones.
            Assert.Equal(1f, PixelShare(bright));
            Assert.Equal(1f, PixelShare(row[0]));
        }
    }

    [Fact]
    public void Lights_with_a_per_pixel_share_lead_the_cameras_list_whatever_their_rank()
    {
        QualitySettings.SetQualityLevel(2);
        Cam("cam", 0, Vector3.Zero);
        // The brightest lamp by the camera is held per vertex; the per-pixel places go to the next three.
        var held = Lamp("held", new Vector3(0, 0, 2), 10f, LightRenderMode.ForceVertex);
        var lit = new List<Light>();
        for (int i = 0; i < 5; i++) lit.Add(Lamp("lamp " + i, new Vector3(0, 0, 4 + i * 3), 1f));
        for (int f = 0; f < 40; f++) Frame();
        var set = _gpu.LightsPerCamera[^1];
        Assert.Equal(6, set.count);
        // The lights with a share fill slots 0 to 2 without a gap, so the per-pixel part of the
        // list can be read from its front.
        for (int i = 0; i < set.count; i++) Assert.Equal(i < 3, set.pixelWeight[i] > 0f);
        // Sorted by distance first because the order among the three leading slots is not part of
        // the rule being checked.
        Assert.Equal(new[] { lit[0], lit[1], lit[2] }, set.source.Take(3).OrderBy(l => l.transform.position.Z));
        Assert.True(Array.IndexOf(set.source, held, 0, set.count) >= 3);
    }

    [Fact]
    public void A_matched_pair_of_lamps_is_lit_per_pixel_together_or_not_at_all()
    {
        QualitySettings.SetQualityLevel(2);
        // The placing below is worked out for three places, so a changed budget should fail here
        // and not in the checks that follow.
        Assert.Equal(3, QualitySettings.pixelLightCount);
        Cam("cam", 0, Vector3.Zero);
        // Two pairs side by side ahead, then a single lamp beyond them.
        var nearLeft = Lamp("near left", new Vector3(-1, 0, 4));
        var nearRight = Lamp("near right", new Vector3(1, 0, 4));
        var farLeft = Lamp("far left", new Vector3(-1, 0, 8));
        var farRight = Lamp("far right", new Vector3(1, 0, 8));
        var single = Lamp("single", new Vector3(0, 0, 12));
        for (int f = 0; f < 40; f++) Frame();
        Assert.Equal(1f, PixelShare(nearLeft));
        Assert.Equal(1f, PixelShare(nearRight));
        // One place is left: the far pair would be lit lopsided, so the single lamp takes it.
        Assert.Equal(0f, PixelShare(farLeft));
        Assert.Equal(0f, PixelShare(farRight));
        Assert.Equal(1f, PixelShare(single));
    }

    [Fact]
    public void A_light_changing_over_between_per_pixel_and_per_vertex_or_leaving_the_set_fades_instead_of_popping()
    {
        QualitySettings.SetQualityLevel(1);
        Cam("cam", 0, Vector3.Zero);
        var near = Lamp("near", new Vector3(0, 0, 4));
        var second = Lamp("second", new Vector3(0, 0, 6));
        var row = new List<Light>();
        // Together with the two lamps above this fills the set exactly, so any further light that
        // enters must push one out.
        for (int i = 0; i < RenderSystem.ChosenLights - 2; i++) row.Add(Lamp("row " + i, new Vector3(0, 0, 10 + i * 2)));
        var newcomer = Lamp("newcomer", new Vector3(0, 0, 200));
        // The first frame gives full shares at once, with no fade in; the newcomer at 200 m is
        // left outside the full set.
        Frame();
        Assert.Equal(1f, PixelShare(near));
        Assert.Equal(1f, PixelShare(second));
        var last = row[^1];
        Assert.Equal(1f, Strength(last));

        // The newcomer arrives right by the camera: it outranks everything.
        newcomer.transform.position = new Vector3(0, 0, 1);
        Frame();
        float stepShare = PixelShare(newcomer);
        // One frame moves the share by a small step. Zero would mean that the change had not
        // begun, and 1 that it had popped.
        Assert.InRange(stepShare, 0.01f, 0.2f);
        // The displaced lamp hands its share back at the same pace, and the last of the row fades out of the set.
        Assert.InRange(PixelShare(second), 0.8f, 0.99f);
        // The displaced light still holds a slot while it fades, as otherwise its strength would
        // read 0 here.
        Assert.InRange(Strength(last), 0.8f, 0.99f);

        // The whole fade time in frames, plus two to cover the cut-off fraction and rounding.
        for (int f = 0; f < (int)(RenderSystem.LightFadeSeconds * 60f) + 2; f++) Frame();
        Assert.Equal(1f, PixelShare(newcomer));
        // Zero and not -1: the lamp lost its per-pixel place but stays in the set as a per-vertex
        // light.
        Assert.Equal(0f, PixelShare(second));
        Assert.Equal(0f, Strength(last));
    }

    [Fact]
    public void Camera_behaviours_hear_before_and_after_the_camera_draws()
    {
        var cam = Cam("cam", 0, Vector3.Zero);
        var probe = cam.gameObject.AddComponent<CameraProbe>();
        // The probe writes into the backend's own list, so its lines fall in order among the draw
        // calls. Frame empties that list without replacing it, which keeps the reference good.
        probe.calls = _gpu.Calls;
        var calls = Frame();
        int pre = calls.IndexOf("pre"), begin = calls.IndexOf("camera cam"), end = calls.IndexOf("end cam"), post = calls.IndexOf("post");
        Assert.True(pre >= 0 && pre < begin && begin < end && end < post);
    }

    private sealed class CameraProbe : Behaviour
    {
        public List<string> calls;
        protected internal override void OnPreRender() => calls.Add("pre");
        protected internal override void OnPostRender() => calls.Add("post");
    }

    [Fact]
    public void Light_pools_land_on_surfaces_in_reach_except_ignored_layers()
    {
        Cam("cam", 0, new Vector3(0, 5, -5)).transform.LookAt(new Vector3(0, 0, 10));
        Box("road", new Vector3(0, -0.5f, 8));
        Box("car", new Vector3(0, 0.5f, 4), layer: 12);
        Box("far away", new Vector3(0, 0, 200));
        var p = new GameObject("pool").AddComponent<Projector>();
        p.material = new Material { color = new Color(0.2f, 0.2f, 0.2f) };
        // The pool starts at z = 0 and reaches 20 m, which leaves out the box at 200.
        p.farClipPlane = 20f;
        // The bit matches the car's layer. The car stands between the projector and the road, so
        // it would otherwise be hit as well.
        p.ignoreLayers = 1 << 12;
        p.transform.position = new Vector3(0, 1, 0);
        p.transform.eulerAngles = new Vector3(20, 0, 0);
        var pools = Frame().Where(c => c.StartsWith("pool")).ToList();
        Assert.Equal(new[] { "pool road" }, pools);

        p.material.color = Color.black;
        // Black light adds nothing to a surface, so no draw is sent at all.
        Assert.DoesNotContain(Frame(), c => c.StartsWith("pool"));

        // A shadow projector straight down over the road and the car darkens only the road.
        p.transform.position = new Vector3(0, 3, 6);
        p.transform.eulerAngles = new Vector3(90, 0, 0);
        p.orthographic = true;
        p.orthographicSize = 3f;
        // From y = 3 the projector reaches down to -2, past the road's top at y = 0.
        p.farClipPlane = 5f;
        p.material = new Material(Shader.Find("Projector/Shadow")) { color = new Color(0.3f, 0.3f, 0.3f) };
        Assert.Equal(new[] { "shadow road" }, Frame().Where(c => c.StartsWith("shadow") || c.StartsWith("pool")).ToList());
        p.material.color = Color.white;
        // A shadow darkens by multiplying, so white changes nothing and the draw is left out, the
        // opposite of a pool.
        Assert.DoesNotContain(Frame(), c => c.StartsWith("shadow"));
    }

    [Fact]
    public void Each_scene_keeps_its_own_sky_and_fog_even_while_the_next_one_builds()
    {
        SceneManager.Register(0, new SceneDefinition("Day", _ =>
        {
            Cam("cam", 0, Vector3.Zero);
            RenderSettings.fog = false;
            RenderSettings.skyTopColor = Color.blue;
        }));
        SceneManager.Register(1, new SceneDefinition("Night", BuildNight));
        // The builder is run in steps. Fog is set before the first yield and the sky after it, so
        // for a while the night scene is half set up.
        static IEnumerable<float> BuildNight(Scene s)
        {
            Cam("cam", 0, Vector3.Zero);
            RenderSettings.fog = true;
            yield return 0.5f;
            RenderSettings.skyTopColor = Color.black;
            yield return 1f;
        }
        CameraFrame seen = default;
        var probe = new FrameProbe(f => seen = f);
        // Takes the place of the recorder for this test, so _gpu records nothing here; Dispose
        // clears whichever backend is set.
        Graphics.Backend = probe;

        SceneManager.LoadSceneNow(0);
        Engine.Frame(1f / 60f);
        Assert.False(seen.fog);
        Assert.Equal(Color.blue, seen.skyTop);

        var op = SceneManager.LoadSceneAsync(1);
        Engine.Frame(1f / 60f);
        // Half built: the day scene still draws with its own settings.
        Assert.Equal(Color.blue, seen.skyTop);
        // Night's fog = true has gone into that scene's own settings, so code outside its builder
        // still reads the day's value.
        Assert.False(RenderSettings.fog);
        while (!op.isDone) Engine.Frame(1f / 60f);
        // One more frame after loading ends, so that the probe has seen the new scene drawn.
        Engine.Frame(1f / 60f);
        Assert.True(seen.fog);
        Assert.Equal(Color.black, seen.skyTop);

        SceneManager.LoadSceneNow(0);
        Engine.Frame(1f / 60f);
        Assert.False(seen.fog);
        Assert.Equal(Color.blue, seen.skyTop);
    }

    private sealed class FrameProbe : NullRenderBackend
    {
        private readonly Action<CameraFrame> _seen;
        public FrameProbe(Action<CameraFrame> seen) => _seen = seen;
        /// <summary>
        /// Keeps just the frame data and draws nothing, so seen holds the last camera's frame.
        /// </summary>
        public override void BeginCamera(in CameraFrame frame, LightSet lights) => _seen(frame);
    }

    [Fact]
    public void Destroyed_assets_free_their_gpu_copy_and_headless_frames_draw_nothing()
    {
        Cam("cam", 0, Vector3.Zero);
        var r = Box("box", new Vector3(0, 0, 5));
        Frame();
        var mesh = r.GetComponent<MeshFilter>().sharedMesh;
        // Taken while the mesh is still alive, to be compared with what is released later.
        var gpu = mesh.gpu;
        Assert.NotNull(gpu);
        EngineObject.Destroy(mesh);
        // The release is allowed two frames to go through.
        Frame();
        Frame();
        Assert.Contains(gpu, _gpu.Released);

        // With no backend a frame still runs, and the recorder receives nothing from it.
        Graphics.Backend = null;
        Assert.Empty(Frame());
    }
}

public class RenderingPainterTests
{
    [Fact]
    public void Text_measures_by_its_widest_line_and_line_count()
    {
        IPainter2D p = new HeadlessPainter();
        var one = p.MeasureText("Score", 20f);
        var two = p.MeasureText("Score\nNear miss x3", 20f);
        Assert.True(one.X > 0f);
        Assert.Equal(p.LineHeight(20f), one.Y, 3);
        Assert.Equal(2f * p.LineHeight(20f), two.Y, 3);
        // The second line is the wider one, so it alone sets the width.
        Assert.Equal(p.MeasureText("Near miss x3", 20f).X, two.X, 3);
        // Size scales linearly; bold is at least as wide.
        Assert.Equal(one.X * 2f, p.MeasureText("Score", 40f).X, 2);
        Assert.True(p.MeasureText("Score", 20f, true).X >= one.X);
        float sum = 0f;
        foreach (char c in "Score") sum += p.CharWidth(c, 20f);
        // A word is exactly as wide as the sum of its letters, with no adjustment between pairs,
        // so code may place text letter by letter.
        Assert.Equal(one.X, sum, 3);
    }

    [Fact]
    public void Proportional_fonts_give_narrow_and_wide_letters_their_own_widths()
    {
        var m = FontMetrics.Regular;
        if (m.Path == null) return; // no font installed: fixed fallback widths
        Assert.True(m.Advance('i') < m.Advance('W'));
        // Line height is a multiple of the font size: between 1 and 1.5 times.
        Assert.InRange(m.LineHeight, 1f, 1.5f);
    }

    [Fact]
    public void Clips_nest_by_intersection_and_unbalanced_pops_only_warn()
    {
        // This class has no constructor that resets the engine, so the one test that listens to
        // the log does it itself.
        Engine.Reset();
        var logs = new List<string>();
        Log.MessageLogged += (_, m) => logs.Add(m);
        var p = new ClipProbe();
        p.PushClip(new Rect(0, 0, 100, 100));
        p.PushClip(new Rect(50, 50, 100, 100));
        // The second clip spans 50 to 150 on both axes and the first 0 to 100. They share 50 to
        // 100, which is a rectangle 50 wide and high.
        Assert.Equal(new Rect(50, 50, 50, 50), p.Clip);
        p.PopClip();
        Assert.Equal(new Rect(0, 0, 100, 100), p.Clip);
        p.PopClip();
        Assert.Null(p.Clip);
        // One pop more than there were pushes: it must log a message and not throw.
        p.PopClip();
        Assert.Contains(logs, l => l.Contains("PopClip without PushClip"));
    }

    private sealed class ClipProbe : Painter2DBase
    {
        /// <summary>
        /// Brings the base class's current clip out to the test; null means that no clip is set.
        /// The drawing methods do nothing, as only the clip stack of the base class is being tried.
        /// </summary>
        public Rect? Clip => CurrentClip;
        public override void FillRect(Rect rect, Color color) { }
        public override void DrawTexture(Texture texture, Rect dest, Vector4 uv, Color tint, float rotation = 0f, Vector2 pivot = default) { }
        public override void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
        public override void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, bool bold = false) { }
    }
}
