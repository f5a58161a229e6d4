/*
 * Advances the effects in LateFrame, then turns the registered world objects into backend calls in
 * Render. Render sorts the cameras, finds the sun and runs BudgetLights once from a reference
 * camera; DrawCamera then builds a frame per camera, culls, queues, sorts and submits, and the
 * flares and interface paint last. The planes, view-projection, light set, item queues and vertex
 * batch are fields reused from camera to camera, so order matters: BudgetLights before
 * SelectLights, ExtractPlanes before any frustum test, and SelectLights before LightMaskFor.
 * Renderers without a usable material fall back to the lazily built ones in DefaultMaterials.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Steps particles, trails and flares every frame, and, when a backend is present, draws every
/// camera in depth order (cameras into textures first): terrain and opaque meshes, light pools,
/// transparent meshes back to front, sprites by sorting order, particles and trails. Then the
/// overlay: lens flares and whatever the interface paints through <see cref="OverlayDraw"/>.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public override int Order => 1000;
    public override bool RunsWhenIdle => true;

    /// <summary>Raised once per drawn frame after every camera, with <see cref="Graphics.Painter"/> ready to paint.</summary>
    public static event Action? OverlayDraw;

    /// <summary>
    /// The event is static and would carry its subscribers over a reset, so the hook drops them
    /// all; whoever paints the interface has to subscribe again afterwards.
    /// </summary>
    static RenderSystem() => Engine.ResetHooks += () => OverlayDraw = null;

    /// <summary>
    /// One queued submesh or sprite. Opaque items are filled completely in DrawCamera, while items
    /// added through AddItem leave model and lightMask at their defaults, and DrawBlended works
    /// both out again when it draws them.
    /// </summary>
    private struct DrawItem
    {
        public Renderer renderer;
        // Null for sprites, which draw from their own texture.
        public Mesh? mesh;
        public int subMesh;
        public Material? material;
        /// <summary>
        /// Depth along the camera's forward axis, not straight-line distance: the near side of the
        /// box for opaque items, the box centre for see-through meshes, the transform position for
        /// sprites.
        /// </summary>
        public float distance;
        /// <summary>For opaque draws: the distance of the nearest draw sharing this one's material.</summary>
        public float groupDistance;
        /// <summary>
        /// The material's instance id for opaque items, the renderer's sorting order for blended
        /// ones; the two queues have their own comparers, so the meanings do not mix.
        /// </summary>
        public int order;
        /// <summary>
        /// Last tie-break: the collection index for opaque items, the renderer's instance id for
        /// blended ones.
        /// </summary>
        public int id;
        public Matrix4x4 model;
        public int lightMask;
    }

    /// <summary>
    /// Opaque draws grouped by material, so each material's settings go to the GPU once per camera;
    /// the group nearest the camera first and each group front to back, so hidden pixels fail the
    /// depth test before they are shaded.
    /// </summary>
    private sealed class ByMaterial : IComparer<DrawItem>
    {
        /// <summary>
        /// Comparing the material id straight after the group distance keeps two groups that happen
        /// to be equally near from interleaving. GroupByMaterial relies on this too: with every
        /// group distance at 0, the same comparer sorts purely by material.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.groupDistance.CompareTo(b.groupDistance);
            if (c != 0) return c;
            c = a.order.CompareTo(b.order);
            if (c != 0) return c;
            c = a.distance.CompareTo(b.distance);
            return c != 0 ? c : a.id.CompareTo(b.id);
        }
    }

    private sealed class BackToFront : IComparer<DrawItem>
    {
        /// <summary>
        /// The distance comparison has its operands swapped to put far items first. With sorting
        /// orders 0, 0 and 1 at depths 5, 20 and 30, the draw order is 20, 5, 30: sorting order
        /// beats depth.
        /// </summary>
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.order.CompareTo(b.order);
            if (c != 0) return c;
            c = b.distance.CompareTo(a.distance);
            return c != 0 ? c : a.id.CompareTo(b.id);
        }
    }

    private sealed class ByDepth
    {
        public int Compare(Camera a, Camera b)
        {
            // Cameras drawing into textures go first so the screen cameras' overlay can show them.
            int ta = a.targetTexture != null ? 0 : 1, tb = b.targetTexture != null ? 0 : 1;
            // Whether a camera has a target texture outranks its depth value, so a texture camera
            // at depth 10 still precedes a screen camera at depth -1. The instance id settles
            // equal depths, which keeps the order steady between frames.
            if (ta != tb) return ta.CompareTo(tb);
            int c = a.depth.CompareTo(b.depth);
            return c != 0 ? c : a.GetInstanceID().CompareTo(b.GetInstanceID());
        }
    }

    private static readonly BackToFront SortBackToFront = new();
    private static readonly ByMaterial SortByMaterial = new();
    private static readonly ByDepth SortByDepth = new();

    /// <summary>
    /// A copy of the registered cameras, refilled by Render, so sorting does not reorder
    /// RenderWorld's own list.
    /// </summary>
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Grows by doubling and is reused by every camera; entries at or beyond _transparentCount are
    /// leftovers and must not be read.
    /// </summary>
    private DrawItem[] _transparent = new DrawItem[256];
    private int _transparentCount;
    private DrawItem[] _opaque = new DrawItem[256];
    private int _opaqueCount;
    /// <summary>
    /// Room for 1024 quads of six vertices at first. Sprites, particles and trails all write from
    /// index 0, so each has to submit its vertices before the next one starts.
    /// </summary>
    private BatchVertex[] _batch = new BatchVertex[6 * 1024];
    /// <summary>
    /// Refilled for each camera. A light's index here is also its bit in the masks from
    /// LightMaskFor, so a mask is meaningless once the set has been rebuilt.
    /// </summary>
    private readonly LightSet _lights = new();
    /// <summary>
    /// Runs parallel to _lights.source, lowest score first; InsertLight moves both together.
    /// </summary>
    private readonly double[] _lightScore = new double[LightLimits.MaxLights];
    /// <summary>
    /// The first _ranked entries are this frame's chosen lights in falling importance, the order
    /// PairedWith depends on.
    /// </summary>
    private readonly Light[] _rankedLights = new Light[ChosenLights];
    /// <summary>
    /// _budgetFrame counts BudgetLights runs. A light stamped with the previous count was budgeted
    /// last time and may be eased; any other stamp makes it jump to its target.
    /// </summary>
    private int _ranked, _budgetFrame;
    /// <summary>
    /// Unnormalised planes, pointing inward. They belong to the reference camera during
    /// BudgetLights and to the camera being drawn after that.
    /// </summary>
    private readonly Vector4[] _planes = new Vector4[6];
    private Matrix4x4 _viewProj;
    private Light? _sun;

    /// <summary>Figures of the last drawn frame, for benchmarks and diagnostics.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>
    /// Counted per camera, so a mesh out of view of two cameras adds 2. Objects skipped for their
    /// layer or for being disabled are not counted, nor are terrains.
    /// </summary>
    public int CulledRenderers { get; private set; }
    /// <summary>CPU time of the last <see cref="Render"/> call, in milliseconds.</summary>
    public double LastRenderMilliseconds { get; private set; }

    /// <summary>
    /// Has no backend check, so the effects keep advancing when nothing can be drawn. Particles
    /// step by deltaTime, while flares fade by unscaledDeltaTime.
    /// </summary>
    public override void LateFrame()
    {
        float dt = Time.deltaTime;
        ParticleSimulation.Step(dt);
        var trails = RenderWorld.Trails;
        for (int i = 0; i < trails.Count; i++) ((TrailRenderer)trails[i]).Step();
        var cam = Camera.main;
        var flares = RenderWorld.Flares;
        for (int i = 0; i < flares.Count; i++) flares[i].StepFade(cam, Time.unscaledDeltaTime);
    }

    /// <summary>
    /// The settings live in a static dictionary keyed by scene; without this call an unloaded scene
    /// would stay referenced there.
    /// </summary>
    public override void SceneUnloading(Scene scene) => RenderSettings.Forget(scene);

    public override void Render()
    {
        // Comes before the backend check, so it is called even when the method returns without
        // drawing.
        Graphics.FlushReleases();
        var backend = Graphics.Backend;
        if (backend == null) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Reset after the backend check: a call that cannot draw leaves the previous figures in
        // place.
        DrawCalls = 0;
        CulledRenderers = 0;

        _cameras.Clear();
        var all = RenderWorld.Cameras;
        for (int i = 0; i < all.Count; i++) _cameras.Add(all[i]);
        InsertionSort(_cameras, SortByDepth);
        // The sun, the light budget and the detail levels are settled once, before any camera
        // draws. Running BudgetLights per camera would advance the light fades several times a
        // frame.
        _sun = FindSun();
        var reference = ReferenceCamera();
        BudgetLights(reference);
        ChooseDetail(reference);
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            // Hooks run while an earlier camera was drawn can have destroyed or disabled this one,
            // which is why the check sits inside the loop rather than where the list is filled.
            if (!cam || !cam.isActiveAndEnabled) continue;
            // A failure is logged with the camera's name and the loop moves on, so one broken
            // camera does not blank the others.
            try { DrawCamera(backend, cam); }
            catch (Exception e) { Log.Exception(e, $"Drawing camera '{cam.name}'"); }
        }
        Camera.current = null;

        // Begun even when there are no cameras, so an interface can still paint over an empty
        // scene.
        var painter = backend.BeginOverlay();
        // The painter is published just for this block; the finally clears it whatever throws, so
        // nobody can paint outside the overlay pass.
        Graphics._activePainter = painter;
        try
        {
            DrawFlares(painter);
            // Has its own catch so that a failing handler is logged and the overlay still ends
            // normally. The handlers form one multicast call, so those subscribed after the one
            // that throws are skipped for that frame.
            try { OverlayDraw?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "Interface overlay"); }
        }
        finally
        {
            Graphics._activePainter = null;
            backend.EndOverlay();
        }
        LastRenderMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    // The library sorts wrap the comparer in a new delegate on every call; these allocate nothing,
    // and the order barely changes between frames, so they run in close to linear time.
    private static void InsertionSort<TComparer>(DrawItem[] items, int count, TComparer comparer) where TComparer : IComparer<DrawItem>
    {
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int j = i - 1;
            // Shifts just the strictly greater items, so equal ones keep the order they were
            // queued in. Reversed input is the slow case: n items then need n(n-1)/2 shifts, 45
            // for 10.
            while (j >= 0 && comparer.Compare(items[j], item) > 0) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }

    private static void InsertionSort(List<Camera> items, ByDepth comparer)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], item) > 0) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }

    /// <summary>The camera whose view decides what every camera gets this frame: lights and detail levels.</summary>
    private Camera? ReferenceCamera()
    {
        // Without a main camera the first in sorted order stands in, which can be one that draws
        // into a texture. The result is null when there are no cameras at all.
        var reference = Camera.main;
        if (reference == null && _cameras.Count > 0) reference = _cameras[0];
        return reference;
    }

    /// <summary>Every object with detail levels shows the mesh its distance from the reference camera asks for.</summary>
    private static void ChooseDetail(Camera? reference)
    {
        // With no reference camera the objects keep the detail level they last chose.
        if (reference == null) return;
        var viewer = reference.transform.position;
        var details = RenderWorld.Details;
        for (int i = 0; i < details.Count; i++) details[i].Choose(viewer);
    }

    private static Light? FindSun()
    {
        // A sun set on the scene wins without regard to its type or brightness, as long as it is
        // enabled. Otherwise the brightest directional light is taken, the first listed on a tie,
        // and null when there is none.
        var s = RenderSettings.Active.sun;
        if (s && s.isActiveAndEnabled) return s;
        Light? best = null;
        var lights = RenderWorld.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional) continue;
            if (best == null || l.intensity > best.intensity) best = l;
        }
        return best;
    }

    private void DrawCamera(IRenderBackend backend, Camera cam)
    {
        // Set before the hooks run so they can read which camera is being drawn. The frame is
        // built after them, so a hook that moves the camera or changes its settings affects this
        // very frame.
        Camera.current = cam;
        CallCameraHooks(cam, true);
        var frame = BuildFrame(cam);
        // Row vectors multiply from the left, so view comes first and projection second.
        _viewProj = frame.view * frame.projection;
        ExtractPlanes(_viewProj);
        // Needs the planes just extracted, and must precede both BeginCamera, which receives the
        // set, and the LightMaskFor calls below, which index into it.
        SelectLights();
        backend.BeginCamera(frame, _lights);

        // A far clip of 400 at a quality fraction of 0.5 gives 200, compared below as 40000 to
        // avoid a square root per object. Terrains are not held to this limit.
        float drawDistance = cam.farClipPlane * QualitySettings.drawDistance;
        float maxSq = drawDistance * drawDistance;
        int mask = cam.cullingMask;
        var camPos = frame.position;
        _transparentCount = 0;
        _opaqueCount = 0;
        var forward = cam.transform.forward;

        var terrains = RenderWorld.Terrains;
        for (int i = 0; i < terrains.Count; i++)
        {
            var t = terrains[i];
            // The layer number picks one bit of the mask: layer 3 is value 8, so a mask of 8 shows
            // that layer alone.
            if ((mask & (1 << t.gameObject.layer)) == 0) continue;
            // Terrains skip the distance and frustum tests and go straight to the backend, ahead
            // of the sorted opaque meshes.
            var mesh = t.DrawMesh();
            if (mesh == null) continue;
            var model = t.transform.localToWorldMatrix;
            var mat = t.materialTemplate ?? DefaultMaterials.Terrain;
            backend.DrawMesh(mesh, 0, mat, model, LightMaskFor(t.gameObject.layer, mesh.bounds.Transformed(model)));
            DrawCalls++;
        }

        var meshes = RenderWorld.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = (MeshRenderer)meshes[i];
            if (!r.enabled || (mask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.Filter?.sharedMesh;
            if (mesh is null || mesh.destroyed || mesh.vertexCount == 0) continue;
            var model = r.transform.localToWorldMatrix;
            var world = mesh.bounds.Transformed(model);
            // Tests the world box rather than the pivot, so a long mesh whose origin is far off
            // stays while part of it is near.
            if (world.SqrDistance(camPos) > maxSq || !InFrustum(world)) { CulledRenderers++; continue; }
            int lightMask = LightMaskFor(r.gameObject.layer, world);
            var mats = r.MaterialsRaw;
            int subs = mesh.subMeshCount;
            for (int s = 0; s < subs; s++)
            {
                // The last material covers any submeshes beyond the list: three submeshes with two
                // materials use 0, 1, 1. An empty list or a null entry falls back to the default
                // lit material.
                var mat = mats.Length == 0 ? DefaultMaterials.Lit : mats[Math.Min(s, mats.Length - 1)] ?? DefaultMaterials.Lit;
                if (mat.IsTransparent)
                {
                    // Queued instead of drawn, because blending needs everything opaque in place
                    // first and then a far-to-near order shared with the sprites.
                    AddItem(ref _transparent, ref _transparentCount, r, mesh, s, mat, Vector3.Dot(world.center - camPos, forward), r.sortingOrder);
                    continue;
                }
                if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaque.Length * 2);
                // Sorted by material first, then the order the scene lists them in.
                _opaque[_opaqueCount] = new DrawItem { renderer = r, mesh = mesh, subMesh = s, material = mat, order = mat.GetInstanceID(), id = _opaqueCount, model = model, lightMask = lightMask, distance = NearDepth(world, camPos, forward) };
                // Raised after the slot is filled, since the item above takes the old count as
                // both its index and its tie-break id.
                _opaqueCount++;
            }
        }
        GroupByMaterial();
        for (int i = 0; i < _opaqueCount; i++)
        {
            // Taken by reference, so clearing the fields below empties the array slot itself and
            // not a copy.
            ref var it = ref _opaque[i];
            // Opaque items are meshes, which always carry their mesh and material.
            backend.DrawMesh(it.mesh!, it.subMesh, it.material!, it.model, it.lightMask);
            it.renderer = null!; // dropped once drawn; the slot is filled again before it is read
            it.mesh = null;
            it.material = null;
            DrawCalls++;
        }

        // Light pools fall on surfaces already drawn, so they follow the opaque meshes, and they
        // precede the blended items, which must lie over them.
        DrawProjectors(backend, mask, frame.viewport);

        // Adds to the queue the mesh loop started, so DrawBlended has to wait until both have been
        // collected.
        CollectSprites(frame, mask, maxSq, forward);
        DrawBlended(backend);

        // Particles and then trails follow the sorted queue, so a sprite or see-through mesh is
        // drawn before them even when it is nearer the camera.
        DrawParticles(backend, cam, mask, maxSq);
        DrawTrails(backend, cam, mask);

        backend.EndCamera();
        CallCameraHooks(cam, false);
    }

    /// <summary>
    /// Walks by index and rereads the count on every pass, so a hook may add or remove components
    /// without breaking an enumerator. An exception is logged against its component and the rest
    /// still run.
    /// </summary>
    private static void CallCameraHooks(Camera cam, bool before)
    {
        var comps = cam.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                if (before) b.OnPreRender();
                else b.OnPostRender();
            }
            catch (Exception e) { Engine.LogComponentException(e, b, before ? "OnPreRender" : "OnPostRender"); }
        }
    }

    private CameraFrame BuildFrame(Camera cam)
    {
        var rs = RenderSettings.Active;
        // A sky material replaces the scene's top colour outright, but its second colour is used
        // for the horizon just when its alpha is above 0; with alpha 0 the scene's horizon colour
        // stays.
        var sky = rs.skybox;
        var frame = new CameraFrame
        {
            camera = cam,
            view = cam.worldToCameraMatrix,
            projection = cam.projectionMatrix,
            position = cam.transform.position,
            viewport = cam.pixelRect,
            target = cam.targetTexture,
            clearFlags = cam.clearFlags,
            background = cam.backgroundColor,
            skyTop = sky != null ? sky.color : rs.skyTopColor,
            skyHorizon = sky != null && sky.color2.a > 0f ? sky.color2 : rs.skyHorizonColor,
            ambient = rs.ambientLight,
            fog = rs.fog,
            fogColor = rs.fogColor,
            fogMode = rs.fogMode,
            fogDensity = rs.fogDensity,
            fogStart = rs.fogStartDistance,
            fogEnd = rs.fogEndDistance,
            wetness = rs.wetness,
            orthographic = cam.orthographic,
        };
        // Checked again here because a hook may have switched the sun off since FindSun ran.
        // Without a shining sun the direction points straight down, a valid unit vector, and
        // sunColor is left unset.
        if (_sun != null && _sun.isActiveAndEnabled && _sun.intensity > 0f)
        {
            frame.sunDirection = _sun.transform.forward;
            frame.sunColor = _sun.color * _sun.intensity;
        }
        else frame.sunDirection = -Vector3.UnitY;
        return frame;
    }

    // ---- lights -----------------------------------------------------------------------------

    /// <summary>Seconds a light takes to hand over between per vertex and per pixel, or to come and go.</summary>
    public const float LightFadeSeconds = 0.3f;
    /// <summary>Lights chosen per frame; the rest of a camera's slots hold lights still fading out.</summary>
    public const int ChosenLights = LightLimits.MaxLights - 4;

    /// <summary>
    /// Once per drawn frame, for every camera alike: ranks the lights by brightness as seen from the
    /// main camera, keeps the best <see cref="ChosenLights"/>, gives the best few of those
    /// the quality level's per-pixel budget, and eases every light toward that choice.
    /// </summary>
    private void BudgetLights(Camera? reference)
    {
        // Counted even when there is no reference camera. The lights then miss a stamp, so the
        // next budgeted frame places them at once instead of easing from old weights.
        _budgetFrame++;
        if (reference == null) return;
        var refPos = reference.transform.position;
        // Borrows the shared planes for the reference view; DrawCamera overwrites them before
        // culling its own objects.
        ExtractPlanes(reference.worldToCameraMatrix * reference.projectionMatrix);

        _ranked = 0;
        var lights = RenderWorld.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // Cleared before the tests, so a light that fails one of them, or does not make the
            // ranking, is eased out below.
            l.wantsSet = l.wantsPixel = false;
            if (l.type == LightType.Directional || l.intensity <= 0f || l.range <= 0f || l.cullingMask == 0) { l.importance = 0f; continue; }
            var pos = l.transform.position;
            if (!SphereInFrustum(pos, l.range)) { l.importance = 0f; continue; }
            // Distance is counted in multiples of the light's own range. A white light of
            // intensity 2 and range 10 seen from 20 away has d = 2 and importance 2 / (1 + 4) =
            // 0.4; at the camera it would be 2.
            float d = Vector3.Distance(pos, refPos) / l.range;
            float brightness = l.intensity * MathF.Max(l.color.r, MathF.Max(l.color.g, l.color.b));
            l.importance = brightness / (1f + d * d);
            if (l.importance > 0f) Rank(l);
        }
        // Handed out in order of importance. With a budget of 3, a leading pair takes 2 and a
        // single light the last one. Had a second pair come next it would get none, and the
        // remaining 1 would stay open for a later single light.
        int budget = QualitySettings.pixelLightCount;
        for (int i = 0; i < _ranked; i++)
        {
            var l = _rankedLights[i];
            l.wantsSet = true;
            // A light with a forced mode neither uses up nor depends on the budget.
            if (l.renderMode != LightRenderMode.Auto)
            {
                l.wantsPixel = l.renderMode == LightRenderMode.ForcePixel;
                continue;
            }
            // A matched pair (two head lamps, two brake lamps) is lit per pixel together or not at all:
            // one of them alone would light the road lopsided.
            int paired = PairedWith(i);
            if (paired >= 0)
            {
                bool both = budget >= 2;
                l.wantsPixel = both;
                var other = _rankedLights[paired];
                other.wantsSet = true;
                other.wantsPixel = both;
                if (both) budget -= 2;
                // Moves on to the partner, and the loop's own increment then passes it, so the
                // pair is not handled twice.
                i = paired;
                continue;
            }
            l.wantsPixel = budget > 0;
            if (l.wantsPixel) budget--;
        }

        // Weight change for this frame: at 60 frames a second it is about 0.056, so a full fade
        // takes some 18 frames.
        float step = LightFadeSeconds > 0f ? Time.unscaledDeltaTime / LightFadeSeconds : 1f;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            float set = l.wantsSet ? 1f : 0f, pixel = l.wantsPixel ? 1f : 0f;
            // A light first seen now (scene start, just switched on far ahead) takes its place at once.
            if (l.budgetFrame != _budgetFrame - 1 || l.renderMode == LightRenderMode.ForcePixel)
            {
                // Also reached by a light that was absent from the list for a single budgeted
                // frame, since its stamp is then out of date.
                l.budgetWeight = set;
                l.pixelWeight = pixel;
            }
            else
            {
                l.budgetWeight = Mathf.MoveTowards(l.budgetWeight, set, step);
                // Lights on their way out keep their share, so nothing jumps as they fade.
                if (l.wantsSet) l.pixelWeight = Mathf.MoveTowards(l.pixelWeight, pixel, step);
                // Overrides the easing, so a light switched to ForceVertex while running loses its
                // per-pixel share at once.
                if (l.renderMode == LightRenderMode.ForceVertex) l.pixelWeight = 0f;
            }
            l.budgetFrame = _budgetFrame;
        }
    }

    /// <summary>Relative difference in importance within which two neighbouring ranked lights count as a pair.</summary>
    private const float PairTolerance = 0.05f;

    /// <summary>The next ranked light when it forms a pair with light <paramref name="i"/>: same kind, same importance; otherwise -1.</summary>
    private int PairedWith(int i)
    {
        // Looks at the immediate neighbour alone. The ranking is in falling order, so the
        // difference is not negative: importances 1.00 and 0.96 differ by 0.04 and pair up, 1.00
        // and 0.94 do not.
        if (i + 1 >= _ranked) return -1;
        var a = _rankedLights[i];
        var b = _rankedLights[i + 1];
        if (b.renderMode != LightRenderMode.Auto || a.type != b.type) return -1;
        return a.importance - b.importance <= a.importance * PairTolerance ? i + 1 : -1;
    }

    /// <summary>Keeps the <see cref="ChosenLights"/> most important lights, most important first.</summary>
    private void Rank(Light l)
    {
        // Insertion into a fixed array. When it is full, a newcomer has to beat the last entry
        // strictly; the count then drops by one, so that entry is overwritten and the total stays
        // at ChosenLights.
        int n = _ranked;
        if (n == ChosenLights)
        {
            if (l.importance <= _rankedLights[n - 1].importance) return;
            n--;
        }
        int at = n;
        // The strict comparison leaves equally important lights in list order, so they do not swap
        // places from frame to frame.
        while (at > 0 && _rankedLights[at - 1].importance < l.importance)
        {
            _rankedLights[at] = _rankedLights[at - 1];
            at--;
        }
        _rankedLights[at] = l;
        _ranked = n + 1;
    }

    /// <summary>This camera's lights: every light still (or already) drawn in its view, most important first.</summary>
    private void SelectLights()
    {
        // Goes through all registered lights instead of _rankedLights, because a light that lost
        // its place must still be drawn until its weight reaches 0.
        _lights.count = 0;
        var lights = RenderWorld.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.budgetWeight <= 0f || l.type == LightType.Directional || l.intensity <= 0f || l.range <= 0f || l.cullingMask == 0) continue;
            if (!SphereInFrustum(l.transform.position, l.range)) continue;
            // Lights with a per-pixel share lead the set, so the shader finds them in its first places;
            // fading lights rank after the chosen ones, so a full set never pushes a chosen light out.
            int group = l.pixelWeight > 0f ? 2 : l.wantsSet ? 1 : 0;
            // Negated so that the lowest score is the best. A per-pixel light of importance 0.4
            // scores -2000000000.4 and a chosen vertex light of importance 5 scores -1000000005,
            // so the group decides before importance does. The scores are doubles because a float
            // of that size could not hold the fraction.
            InsertLight(l, -(group * 1e9 + l.importance));
        }
        // Filled after the selection is final, so the insertions above have to shift just the
        // sources and scores.
        for (int i = 0; i < _lights.count; i++)
        {
            var l = _lights.source[i];
            var t = l.transform;
            _lights.position[i] = t.position;
            _lights.direction[i] = t.forward;
            // The budget weight scales the colour, which makes a light dim in and out rather than
            // pop.
            var c = l.color * (l.intensity * l.budgetWeight);
            _lights.color[i] = new Vector3(c.r, c.g, c.b);
            _lights.range[i] = l.range;
            // A spot angle of 60 gives a half angle of 30 degrees: outer cosine 0.866, and inner
            // cosine 0.934 at 21 degrees. Other types get -2 and -1; as no cosine is below -1, no
            // direction falls outside such a cone.
            if (l.type == LightType.Spot)
            {
                float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
                _lights.cosOuter[i] = MathF.Cos(half);
                _lights.cosInner[i] = MathF.Cos(half * 0.7f);
            }
            else { _lights.cosOuter[i] = -2f; _lights.cosInner[i] = -1f; }
            _lights.pixelWeight[i] = l.pixelWeight;
            _lights.perPixel[i] = l.pixelWeight > 0f;
        }
    }

    private void InsertLight(Light l, double score)
    {
        int n = _lights.count;
        // With a full set the worst entry makes way, but just for a strictly better score. This is
        // how fading lights, which score worst, are the first to go.
        if (n == LightLimits.MaxLights)
        {
            if (score >= _lightScore[n - 1]) return;
            n--;
        }
        int at = n;
        while (at > 0 && _lightScore[at - 1] > score)
        {
            _lightScore[at] = _lightScore[at - 1];
            _lights.source[at] = _lights.source[at - 1];
            at--;
        }
        _lightScore[at] = score;
        _lights.source[at] = l;
        _lights.count = n + 1;
    }

    /// <summary>Bits 0..15: selected lights reaching the box; bit 16: the sun.</summary>
    private int LightMaskFor(int layer, Bounds world)
    {
        // Lights 0 and 2 plus the sun give 1 + 4 + 65536 = 65541. A light index of 16 would
        // collide with the sun's bit, so the set must not grow past 16 lights. Spot cones are not
        // considered, just the range around the position.
        int m = 0;
        for (int i = 0; i < _lights.count; i++)
        {
            var l = _lights.source[i];
            if (!l.Affects(layer)) continue;
            float r = _lights.range[i];
            if (world.SqrDistance(_lights.position[i]) > r * r) continue;
            m |= 1 << i;
        }
        if (_sun != null && _sun.Affects(layer)) m |= 1 << 16;
        return m;
    }

    // ---- culling ----------------------------------------------------------------------------

    private void ExtractPlanes(in Matrix4x4 m)
    {
        // With row vectors, a clip coordinate is the point's dot product with a matrix column. The
        // condition -w <= x <= w therefore becomes c4 + c1 >= 0 and c4 - c1 >= 0, and likewise for
        // y and z. The matrix must map depth to -w..w for the near plane to be right.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        _planes[4] = c4 + c3; _planes[5] = c4 - c3;
    }

    private bool InFrustum(in Bounds b)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            // The box's half size projected on the plane normal. For the plane x >= -5 and a box
            // centred at x = -7, d is -2: a half size of 1 is rejected and one of 3 is kept. Both
            // values scale with the normal, so no normalising is needed. A box outside near a
            // corner can still pass, which costs a draw but hides nothing.
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0f) return false;
        }
        return true;
    }

    private bool SphereInFrustum(Vector3 c, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // A radius is a true length, so the plane distance has to be divided by the normal's
            // length here, unlike in the box test.
            float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
            if ((p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W) / len < -radius) return false;
        }
        return true;
    }

    private static void AddItem(ref DrawItem[] items, ref int count, Renderer r, Mesh? mesh, int sub, Material? mat, float distance, int order)
    {
        // Passed by reference because Array.Resize puts a new array in place of the caller's.
        // Submeshes of one renderer get equal keys, and the stable sort then keeps them in submesh
        // order.
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = new DrawItem { renderer = r, mesh = mesh, subMesh = sub, material = mat, distance = distance, order = order, id = r.GetInstanceID() };
    }

    // ---- light pools ------------------------------------------------------------------------

    /// <summary>Pixel rectangle covering a world box on this camera's target; the whole viewport when the box reaches behind the camera.</summary>
    private Rect ScreenArea(in Bounds b, Rect viewport)
    {
        // Starts inside out, so the first projected corner sets all four limits.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var lo = b.min; var hi = b.max;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick a side per axis: i = 5, binary 101, takes high X, low Y
            // and high Z.
            var p = new Vector4((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z, 1f);
            var c = Vector4.Transform(p, _viewProj);
            // At or behind the camera plane the division would blow up or mirror the point, so the
            // method gives up on a tight rectangle.
            if (c.W <= 1e-4f) return viewport;
            float nx = c.X / c.W, ny = c.Y / c.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx); y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        // Keeps the rectangle within the viewport. After that, -1..1 maps to pixels: x = -0.5 in a
        // viewport 800 wide starting at 0 lands on 200.
        x0 = Math.Clamp(x0, -1f, 1f); x1 = Math.Clamp(x1, -1f, 1f); y0 = Math.Clamp(y0, -1f, 1f); y1 = Math.Clamp(y1, -1f, 1f);
        return Rect.MinMax(viewport.x + (x0 + 1f) * 0.5f * viewport.width, viewport.y + (y0 + 1f) * 0.5f * viewport.height,
            viewport.x + (x1 + 1f) * 0.5f * viewport.width, viewport.y + (y1 + 1f) * 0.5f * viewport.height);
    }

    /// <summary>How far ahead of the camera the nearest part of a box lies.</summary>
    private static float NearDepth(in Bounds world, Vector3 camPos, Vector3 forward)
    {
        var e = world.extents;
        // Half the box's depth as seen along the view direction. A box with extents of 2, centred
        // 10 ahead on the view axis, starts at 8; the result is negative when the box reaches
        // behind the camera.
        float reach = MathF.Abs(forward.X) * e.X + MathF.Abs(forward.Y) * e.Y + MathF.Abs(forward.Z) * e.Z;
        return Vector3.Dot(world.center - camPos, forward) - reach;
    }

    private void GroupByMaterial()
    {
        // First by material and distance, which puts each group's nearest draw at its head...
        for (int i = 0; i < _opaqueCount; i++) _opaque[i].groupDistance = 0f;
        // With A at 5 and 30 and B at 2 and 40, this pass gives A5, A30, B2, B40 when A has the
        // lower id. The groups then take 5 and 2, and the second sort yields B2, B40, A5, A30.
        InsertionSort(_opaque, _opaqueCount, SortByMaterial);
        // ...then every draw takes its group's nearest distance, and the groups go nearest first.
        for (int i = 0; i < _opaqueCount; i++)
        {
            // The order field holds the material id, so a change from the previous item marks a
            // new group; the other items copy the head's distance along the run.
            bool head = i == 0 || _opaque[i].order != _opaque[i - 1].order;
            _opaque[i].groupDistance = head ? _opaque[i].distance : _opaque[i - 1].groupDistance;
        }
        InsertionSort(_opaque, _opaqueCount, SortByMaterial);
    }

    private void DrawProjectors(IRenderBackend backend, int mask, Rect viewport)
    {
        var projectors = RenderWorld.Projectors;
        if (projectors.Count == 0) return;
        var meshes = RenderWorld.Meshes;
        for (int p = 0; p < projectors.Count; p++)
        {
            var pr = projectors[p];
            // A projector without a material casts a white, additive soft circle.
            var color = pr.material != null ? pr.material.color : Color.white;
            bool darken = pr.material != null && pr.material.shader.blend == BlendMode.Multiply;
            // A black pool adds nothing; a white shadow takes nothing away.
            if (!darken && color.r + color.g + color.b <= 1e-4f) continue;
            if (darken && color.r + color.g + color.b >= 3f - 1e-4f) continue;
            // One world box serves three purposes: skipping the projector when it is out of view,
            // limiting the screen area and picking the meshes it touches.
            var area = pr.FrustumBounds();
            if (!InFrustum(area)) continue;
            var draw = new ProjectorDraw
            {
                viewProjection = pr.ViewProjection(),
                position = pr.transform.position,
                cookie = pr.material?.mainTexture ?? BuiltinTextures.SoftCircle,
                color = color,
                darken = darken,
                screenArea = ScreenArea(area, viewport),
            };
            for (int i = 0; i < meshes.Count; i++)
            {
                var r = (MeshRenderer)meshes[i];
                int layer = r.gameObject.layer;
                // The mesh must be visible to this camera and must not be on a layer the projector
                // ignores; the two masks work in opposite senses.
                if (!r.enabled || (mask & (1 << layer)) == 0 || (pr.ignoreLayers & (1 << layer)) != 0) continue;
                var mesh = r.Filter?.sharedMesh;
                if (mesh is null || mesh.vertexCount == 0) continue;
                var model = r.transform.localToWorldMatrix;
                if (!mesh.bounds.Transformed(model).Intersects(area)) continue;
                var mats = r.MaterialsRaw;
                for (int s = 0; s < mesh.subMeshCount; s++)
                {
                    // Follows the same last-material rule as the opaque pass, so the submeshes
                    // skipped as transparent are the ones that were queued there. A missing
                    // material counts as opaque, matching the default lit one.
                    var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                    if (mat != null && mat.IsTransparent) continue;
                    backend.DrawProjected(mesh, s, model, draw);
                    DrawCalls++;
                }
            }
        }
    }

    // ---- batches ----------------------------------------------------------------------------

    private void EnsureBatch(int vertices)
    {
        // Resizing keeps the vertices already written, so DrawBlended can grow the array in the
        // middle of a batch. Doubling keeps resizes rare: a need for 6150 takes 6144 to 12288.
        if (_batch.Length < vertices) Array.Resize(ref _batch, Math.Max(vertices, _batch.Length * 2));
    }

    // Sprites and see-through meshes share one order: sorting order first, then far to near.
    private void CollectSprites(in CameraFrame frame, int mask, float maxSq, Vector3 forward)
    {
        var sprites = RenderWorld.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = (SpriteRenderer)sprites[i];
            if (!r.enabled || r.sprite == null || (mask & (1 << r.gameObject.layer)) == 0) continue;
            var b = r.bounds;
            // Culling uses the sprite's bounds, while the sort depth below comes from its
            // transform position.
            if (b.SqrDistance(frame.position) > maxSq || !InFrustum(b)) { CulledRenderers++; continue; }
            AddItem(ref _transparent, ref _transparentCount, r, null, 0, null, Vector3.Dot(r.transform.position - frame.position, forward), r.sortingOrder);
        }
    }

    private void DrawBlended(IRenderBackend backend)
    {
        InsertionSort(_transparent, _transparentCount, SortBackToFront);
        int n = 0;
        Texture? current = null;
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var it = ref _transparent[i];
            if (it.renderer is not SpriteRenderer sr)
            {
                // Pending sprites lie behind this mesh in the sorted order, so they have to go out
                // before it is drawn.
                if (n > 0) { backend.DrawTriangles(current, BlendMode.Alpha, _batch, n); DrawCalls++; n = 0; }
                var model = it.renderer.transform.localToWorldMatrix;
                // Mesh items always carry their mesh and material; only sprites leave them empty.
                backend.DrawMesh(it.mesh!, it.subMesh, it.material!, model, LightMaskFor(it.renderer.gameObject.layer, it.renderer.bounds));
                DrawCalls++;
                continue;
            }
            var sp = sr.sprite!; // only renderers with a sprite were collected
            // Neighbouring sprites of one texture go out as one batch.
            if (n > 0 && sp.texture != current) { backend.DrawTriangles(current, BlendMode.Alpha, _batch, n); DrawCalls++; n = 0; }
            current = sp.texture;
            // Grown sprite by sprite, because the length of a batch is not known until the texture
            // changes.
            EnsureBatch(n + 6);
            var m = sr.transform.localToWorldMatrix;
            var lb = sp.bounds;
            var lo = lb.min; var hi = lb.max;
            var uv = sp.uvRect;
            // uvRect holds the low corner in X and Y and the high corner in Z and W. Flipping
            // swaps the texture edges and leaves the vertices where they are, so the winding does
            // not change.
            float u0 = sr.flipX ? uv.Z : uv.X, u1 = sr.flipX ? uv.X : uv.Z;
            float v0 = sr.flipY ? uv.W : uv.Y, v1 = sr.flipY ? uv.Y : uv.W;
            var c = new Color32(sr.color);
            var p00 = Vector3.Transform(new Vector3(lo.X, lo.Y, 0), m);
            var p10 = Vector3.Transform(new Vector3(hi.X, lo.Y, 0), m);
            var p01 = Vector3.Transform(new Vector3(lo.X, hi.Y, 0), m);
            var p11 = Vector3.Transform(new Vector3(hi.X, hi.Y, 0), m);
            n = Quad(n, p00, p10, p11, p01, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), c, c);
        }
        // Sends the last run, which no texture change or mesh has flushed.
        if (n > 0) { backend.DrawTriangles(current, BlendMode.Alpha, _batch, n); DrawCalls++; }
    }

    /// <summary>Two triangles a-b-c, a-c-d; colours split between the a/b edge and the c/d edge.</summary>
    private int Quad(int n, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color32 ab, Color32 cd)
    {
        // Writes six vertices without checking for room and returns the new count; callers reserve
        // space through EnsureBatch first.
        _batch[n++] = new BatchVertex(a, ua, ab);
        _batch[n++] = new BatchVertex(b, ub, ab);
        _batch[n++] = new BatchVertex(c, uc, cd);
        _batch[n++] = new BatchVertex(a, ua, ab);
        _batch[n++] = new BatchVertex(c, uc, cd);
        _batch[n++] = new BatchVertex(d, ud, cd);
        return n;
    }

    private void DrawParticles(IRenderBackend backend, Camera cam, int mask, float maxSq)
    {
        var list = RenderWorld.Particles;
        if (list.Count == 0) return;
        var ct = cam.transform;
        var right = ct.right; var up = ct.up; var camPos = ct.position;
        for (int k = 0; k < list.Count; k++)
        {
            var r = (ParticleSystemRenderer)list[k];
            var ps = r.System;
            if (!r.enabled || ps == null || ps.count == 0 || (mask & (1 << r.gameObject.layer)) == 0) continue;
            // Measured to the emitter's transform, so the whole system is dropped or kept
            // together, wherever its particles have drifted.
            if (Vector3.DistanceSquared(r.transform.position, camPos) > maxSq) { CulledRenderers++; continue; }
            var mat = r.sharedMaterial ?? DefaultMaterials.Particles;
            var tex = mat.mainTexture ?? BuiltinTextures.SoftCircle;
            var tint = mat.color;
            bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = r.transform.localToWorldMatrix;
            var rot = r.transform.rotation;
            bool stretch = r.renderMode == ParticleSystemRenderMode.Stretch;
            // Reserves space for the whole system at once, so the loop can write its quads
            // unchecked and end in a single draw call.
            EnsureBatch(ps.count * 6);
            int n = 0;
            for (int i = 0; i < ps.count; i++)
            {
                ref var p = ref ps.particles[i];
                // Locally simulated particles are carried along by the emitter's matrix; the
                // others already hold world positions.
                var pos = local ? Vector3.Transform(p.position, m) : p.position;
                ps.Appearance(i, out var col, out float size);
                var c = new Color32(col * tint);
                float h = size * 0.5f;
                if (stretch)
                {
                    // Rotated but not translated, because it is a velocity and not a point.
                    var v = local ? Vector3.Transform(p.current, rot) : p.current;
                    float speed = v.Length();
                    // A particle at rest has no direction, so the camera's up axis stands in and
                    // avoids a division by zero.
                    var dir = speed > 1e-4f ? v / speed : up;
                    // Streak along the motion, widened across the view.
                    var side = Vector3.Cross(dir, pos - camPos);
                    float sl = side.Length();
                    // The cross product vanishes when the particle moves straight toward or away
                    // from the camera; the camera's right axis then supplies the width.
                    side = sl > 1e-5f ? side / sl * h : right * h;
                    // With size 0.2, length scale 2, velocity scale 0.1 and speed 10, the streak
                    // is 0.4 + 1 = 1.4 long, and it trails behind the particle's position.
                    float len = size * r.lengthScale + speed * r.velocityScale;
                    var tail = pos - dir * len;
                    n = Quad(n, tail - side, tail + side, pos + side, pos - side, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), c, c);
                }
                else
                {
                    var rx = right * h; var uy = up * h;
                    n = Quad(n, pos - rx - uy, pos + rx - uy, pos + rx + uy, pos - rx + uy, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), c, c);
                }
            }
            // An opaque material is drawn with alpha blending instead, so the soft edges of the
            // texture do not become solid squares.
            backend.DrawTriangles(tex, mat.shader.blend == BlendMode.Opaque ? BlendMode.Alpha : mat.shader.blend, _batch, n);
            DrawCalls++;
        }
    }

    private void DrawTrails(IRenderBackend backend, Camera cam, int mask)
    {
        var list = RenderWorld.Trails;
        if (list.Count == 0) return;
        var camPos = cam.transform.position;
        float now = Time.time;
        for (int k = 0; k < list.Count; k++)
        {
            var tr = (TrailRenderer)list[k];
            // A strip needs two points, and a lifetime above 0 is required because the age below
            // is divided by it.
            if (!tr.enabled || tr.count < 2 || (mask & (1 << tr.gameObject.layer)) == 0 || tr.time <= 0f) continue;
            var mat = tr.sharedMaterial ?? DefaultMaterials.Particles;
            var tex = mat.mainTexture ?? Texture2D.whiteTexture;
            EnsureBatch((tr.count - 1) * 6);
            int n = 0;
            Vector3 prevL = default, prevR = default;
            Color32 prevC = default;
            float prevU = 0f;
            for (int i = tr.count - 1; i >= 0; i--)
            {
                var p = tr.GetPosition(i);
                // The tangent spans the neighbours on both sides, with indices clamped at the
                // ends, so bends are smoothed and the end points use their one neighbour.
                var next = tr.GetPosition(Math.Max(i - 1, 0));
                var before = tr.GetPosition(Math.Min(i + 1, tr.count - 1));
                var tangent = next - before;
                // Coincident points give no direction, so a fixed axis keeps the cross product
                // usable; the side vector has its own fallback for a trail seen end-on.
                if (tangent.LengthSquared() < 1e-10f) tangent = Vector3.UnitZ;
                var side = Vector3.Cross(tangent, p - camPos);
                float sl = side.Length();
                side = sl > 1e-6f ? side / sl : Vector3.UnitX;
                // The points form a ring starting at head: head 6, i = 3 and length 8 read slot 1.
                // Age runs from 0 at birth to 1 at the end of the lifetime and drives width,
                // colour and texture position.
                float age = Mathf.Clamp01((now - tr.points[(tr.head + i) % tr.points.Length].born) / tr.time);
                float w = Mathf.Lerp(tr.startWidth, tr.endWidth, age) * 0.5f;
                var c = new Color32(Color.Lerp(tr.startColor, tr.endColor, age) * mat.color);
                var l = p - side * w; var rr = p + side * w;
                float u = 1f - age;
                // The first point just stores its edge. Later ones join theirs to the stored edge,
                // giving count - 1 quads whose colours blend from one point to the next.
                if (i < tr.count - 1)
                    n = Quad(n, prevL, prevR, rr, l, new Vector2(prevU, 0), new Vector2(prevU, 1), new Vector2(u, 1), new Vector2(u, 0), prevC, c);
                prevL = l; prevR = rr; prevC = c; prevU = u;
            }
            if (n == 0) continue;
            backend.DrawTriangles(tex, mat.shader.blend == BlendMode.Opaque ? BlendMode.Alpha : mat.shader.blend, _batch, n);
            DrawCalls++;
        }
    }

    // ---- overlay ----------------------------------------------------------------------------

    private static void DrawFlares(IPainter2D painter)
    {
        var flares = RenderWorld.Flares;
        if (flares.Count == 0) return;
        var cam = Camera.main;
        // Flares are placed in window pixels, which would not match a main camera that draws into
        // a texture.
        if (cam == null || cam.targetTexture != null) return;
        float sh = Screen.height;
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        for (int i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            var flare = f.flare;
            float strength = f.brightness * f.fade * (flare?.strength ?? 1f);
            if (strength <= 0.001f) continue;
            var sp = cam.WorldToScreenPoint(f.transform.position);
            // A point behind the camera can still project to screen coordinates, so its depth has
            // to rule it out.
            if (sp.Z <= 0f) continue;
            var at = new Vector2(sp.X, sp.Y);
            var tex = flare?.texture ?? BuiltinTextures.Glow;
            // Sized as a share of the screen height, so it looks alike at any resolution: 0.35 at
            // height 1080 and strength 1 is 378 pixels. Strength enlarges it up to 2 and no
            // further.
            float glow = (flare?.glowSize ?? 0.35f) * sh * MathF.Min(strength, 2f);
            var col = f.color;
            painter.DrawTexture(tex, new Rect(at.X - glow * 0.5f, at.Y - glow * 0.5f, glow, glow), new Vector4(0, 0, 1, 1),
                new Color(col.r, col.g, col.b, Mathf.Clamp01(strength)));
            var ghosts = flare?.ghostPositions ?? DefaultGhosts;
            var sizes = flare?.ghostSizes ?? DefaultGhostSizes;
            for (int g = 0; g < ghosts.Length; g++)
            {
                // The interpolation is not clamped, so positions above 1 land beyond the screen
                // centre. For a light at x = 200 and a centre at 960, 0.45 gives 542 and 1.25
                // gives 1150.
                var gp = Vector2.Lerp(at, centre, ghosts[g]);
                // A flare with fewer sizes than ghost positions uses 0.1 for the rest.
                float gs = (g < sizes.Length ? sizes[g] : 0.1f) * sh * MathF.Min(strength, 1.5f);
                painter.DrawTexture(BuiltinTextures.SoftCircle, new Rect(gp.X - gs * 0.5f, gp.Y - gs * 0.5f, gs, gs), new Vector4(0, 0, 1, 1),
                    new Color(col.r, col.g * 0.9f, col.b * 0.8f, Mathf.Clamp01(strength * 0.25f)));
            }
        }
    }

    /// <summary>
    /// Paired by index with the sizes below: 0 is on the light, 1 on the screen centre, and larger
    /// values on the far side.
    /// </summary>
    private static readonly float[] DefaultGhosts = { 0.45f, 0.8f, 1.25f, 1.6f };
    private static readonly float[] DefaultGhostSizes = { 0.18f, 0.1f, 0.26f, 0.08f };
}

/// <summary>Materials used when a renderer brings none.</summary>
internal static class DefaultMaterials
{
    private static Material? _lit, _particles, _terrain;

    /// <summary>
    /// The materials are shared statics, so a reset drops them and the next use builds new ones; do
    /// not hold on to a returned material across a reset.
    /// </summary>
    static DefaultMaterials() => Engine.ResetHooks += () => { _lit = null; _particles = null; _terrain = null; };

    /// <summary>
    /// Built on first use and shared by all renderers that fall back to it, so changing its colour
    /// would recolour them together.
    /// </summary>
    public static Material Lit => _lit ??= new Material(Shader.Standard) { name = "Default-Material", color = new Color(0.8f, 0.8f, 0.8f) };
    public static Material Particles => _particles ??= new Material(Shader.Find("Particles/Alpha Blended")) { name = "Default-Particle" };
    public static Material Terrain => _terrain ??= new Material(Shader.Standard) { name = "Default-Terrain" };
}
