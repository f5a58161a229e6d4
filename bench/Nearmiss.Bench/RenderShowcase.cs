/*
 * Builds sample scenes in code for the screenshot and benchmark commands: Build makes the 3D road
 * and Build2D the flat scene. Build derives flags from the look and passes them to private
 * helpers, while Car is also used on its own by other benchmark code. The builders add to the
 * scene the engine already holds, so callers reset it first. Small behaviours then animate the
 * result each frame, and ShowcaseCaption paints the overlay from a render system event. The mirror
 * picture travels from Mirror to the caption through a static field.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Bench;

/// <summary>
/// A sample road scene that exercises the renderer: lit meshes built with <see cref="MeshBuilder"/>,
/// day or night lighting with street and head lights, light pools, particles, a trail, a sprite,
/// lens flares, a mirror camera into a render texture and overlay text. Used for screenshots and
/// benchmarks; it is not part of the game's scene list.
/// </summary>
public static class RenderShowcase
{
    /// <summary>
    /// Cars sit on a layer of their own so that their shadow projectors can leave them out.
    /// </summary>
    private const int CarLayer = 8;

    public static void Build(Look look)
    {
        // The sun has to exist first, because the look is applied to this light as well as to the
        // scene.
        var sun = new GameObject("Sun").AddComponent<Light>();
        SceneLook.Apply(look, sun);
        // Lamps burn at night; the road shines when wet; rain and snow fall.
        bool night = look == Look.Night;

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 600f;
        camGo.transform.position = new Vector3(3.2f, 3.1f, -9.5f);
        camGo.transform.LookAt(new Vector3(0.4f, 0.9f, 6f));

        Road(night);
        // Kept because Effects hangs the smoke and trail on it and makes it move. It is the one
        // car built with light sources; the traffic has lamp geometry only.
        var player = Car("Player Car", new Color(0.75f, 0.06f, 0.05f), new Vector3(1.8f, 0, 0), night, true);
        Car("Traffic Blue", new Color(0.1f, 0.25f, 0.7f), new Vector3(-1.8f, 0, 14f), night, false);
        Car("Traffic White", new Color(0.85f, 0.86f, 0.88f), new Vector3(1.8f, 0, 26f), night, false);
        Car("Traffic Yellow", new Color(0.95f, 0.7f, 0.08f), new Vector3(-5.2f, 0, 40f), night, false);
        // Lamps alternate sides, right first, 22 units apart from z = -6 to z = 148. The second
        // argument tells StreetLamp which way the arm must reach.
        for (int i = 0; i < 8; i++) StreetLamp(new Vector3(i % 2 == 0 ? 7.6f : -7.6f, 0, i * 22f - 6f), i % 2 == 0, night);
        Scenery(night);
        // Night brings rain as well as lit lamps, so the rain flag holds for two looks and the
        // snow flag for one.
        Effects(player, night, look == Look.Night || look == Look.Rain, look == Look.Snow);
        Mirror();
        new GameObject("Caption").AddComponent<ShowcaseCaption>().caption = look switch
        {
            Look.Night => "Night: head lights, street lights, rain",
            Look.Rain => "Rain: overcast, wet road, spray",
            Look.Snow => "Snow: pale sky, falling snow",
            Look.Dusk => "Dusk: low sun, warm horizon",
            _ => "Day: sun, sky, fog",
        };
    }

    /// <summary>
    /// A flat 2D sample for orthographic drawing: a gradient backdrop sprite, hills as a dynamic
    /// mesh, a ball sprite with a trail, falling particles and sorting by order.
    /// </summary>
    public static void Build2D()
    {
        RenderSettings.ambientLight = Color.white;
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.55f, 0.78f, 0.95f);
        camGo.transform.position = new Vector3(0, 5, -10);

        var sky = new Texture2D(4, 64) { name = "Sky" };
        // y / 63f runs from 0 to 1 over the 64 rows, so row 0 gets the warm colour and row 63 the
        // full blue. Apply follows once the pixels are all set, since SetPixel changes only the
        // texture's pixel data in memory.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 4; x++) sky.SetPixel(x, y, Color.Lerp(new Color(0.98f, 0.85f, 0.6f), new Color(0.35f, 0.6f, 0.95f), y / 63f));
        sky.Apply();
        var back = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
        back.sprite = Sprite.Create(sky, 2f);
        back.sortingOrder = -10;
        back.transform.position = new Vector3(0, 5, 5);
        back.transform.localScale = new Vector3(20f, 0.7f, 1f);

        // Hills: a surface line closed down to the bottom, rebuilt in place like streamed terrain.
        var ground = new GameObject("Ground");
        // Left empty here: ShowcaseHills looks this filter up on its first Update and gives it the
        // mesh, so the component must be on the same object.
        ground.AddComponent<MeshFilter>();
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Sprites/Default")) { name = "Ground" };
        ground.AddComponent<ShowcaseHills>();

        var dot = BuiltinTextures.SoftCircle;
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(-4f, 5.5f, 0);
        var br = ball.AddComponent<SpriteRenderer>();
        br.sprite = Sprite.Create(dot, 48f);
        br.color = Color.white;
        br.sortingOrder = 5;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.time = 1f;
        trail.startWidth = 0.35f;
        trail.startColor = new Color(1f, 1f, 1f, 0.8f);
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        ball.AddComponent<ShowcaseBounce>();

        var snow = new GameObject("Falling");
        snow.transform.position = new Vector3(0, 16, 0);
        snow.transform.rotation = Quat.Euler(90f, 0, 0);
        snow.AddComponent<ParticleSystemRenderer>();
        var ps = snow.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = 4f;
        // Particles start at rest and get their motion from the velocity module below: 2.5 to 5
        // units a second over 4 seconds is a fall of 10 to 20 units.
        main.startSpeed = 0f;
        main.startSize = new MinMaxCurve(0.12f, 0.3f);
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var em = ps.emission;
        // 60 a second living 4 seconds settles at about 240 particles.
        em.rateOverTime = 60f;
        var sh = ps.shape;
        sh.shapeType = ParticleSystemShapeType.Box;
        sh.scale = new Vector3(40f, 1f, 1f);
        var vol = ps.velocityOverLifetime;
        vol.enabled = true;
        vol.space = ParticleSystemSimulationSpace.World;
        vol.x = new MinMaxCurve(-1.5f, -0.5f);
        vol.y = new MinMaxCurve(-5f, -2.5f);
        new GameObject("Caption").AddComponent<ShowcaseCaption>().caption = "2D: orthographic camera, sprites, dynamic mesh";
    }

    /// <summary>
    /// Materials pair with the mesh's submeshes by index, so callers must pass them in the order of
    /// the SubMesh numbers they built.
    /// </summary>
    private static GameObject MeshObject(string name, Mesh mesh, params Material[] materials)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return go;
    }

    private static void Road(bool night)
    {
        // The whole road is one mesh with one material. Paint sets the vertex colour of the shapes
        // added after it, so the order of the calls decides what is asphalt, kerb or marking.
        var b = new MeshBuilder();
        b.Paint(night ? new Color(0.24f, 0.24f, 0.25f) : new Color(0.28f, 0.28f, 0.29f)).Plane(new Vector3(0, 0, 120), new Vector2(14, 300), 4, 60);
        // The road is 14 wide, so its edge is at 7. A kerb 0.6 wide centred at 7.3 starts exactly
        // there and ends at 7.6.
        b.Paint(new Color(0.5f, 0.5f, 0.48f)).Box(new Vector3(7.3f, 0.08f, 120), new Vector3(0.6f, 0.16f, 300)).Box(new Vector3(-7.3f, 0.08f, 120), new Vector3(0.6f, 0.16f, 300));
        b.Paint(new Color(0.95f, 0.95f, 0.9f));
        for (int i = 0; i < 40; i++)
        {
            // A box 0.02 high centred at 0.012 has its underside at 0.002, just clear of the road,
            // so the two surfaces do not flicker through each other. Dashes 3.5 long every 8 units
            // leave gaps of 4.5.
            b.Box(new Vector3(3.5f, 0.012f, i * 8f - 20f), new Vector3(0.16f, 0.02f, 3.5f));
            b.Box(new Vector3(-3.5f, 0.012f, i * 8f - 20f), new Vector3(0.16f, 0.02f, 3.5f));
        }
        b.Paint(new Color(0.95f, 0.78f, 0.15f)).Box(new Vector3(0, 0.012f, 120), new Vector3(0.14f, 0.02f, 300));
        b.Paint(new Color(0.95f, 0.95f, 0.9f)).Box(new Vector3(6.6f, 0.012f, 120), new Vector3(0.14f, 0.02f, 300)).Box(new Vector3(-6.6f, 0.012f, 120), new Vector3(0.14f, 0.02f, 300));
        var road = new Material { name = "Road" };
        road.SetFloat("_Glossiness", 0.3f);
        MeshObject("Road", b.ToMesh("Road"), road);

        var g = new MeshBuilder().Paint(night ? new Color(0.1f, 0.16f, 0.08f) : new Color(0.3f, 0.5f, 0.2f));
        // Each strip is 200 wide and centred at 107.6, so it begins at 7.6 where the kerb ends.
        // Moving the kerb means moving this as well.
        g.Plane(new Vector3(-107.6f, -0.02f, 150), new Vector2(200, 500), 1, 1).Plane(new Vector3(107.6f, -0.02f, 150), new Vector2(200, 500), 1, 1);
        var grass = new Material { name = "Grass" };
        grass.SetFloat("_Glossiness", 0.05f);
        MeshObject("Ground", g.ToMesh("Ground"), grass);
    }

    /// <summary>A low-poly car: painted body, glass, bumpers, lamps and wheels.</summary>
    public static GameObject Car(string name, Color paint, Vector3 position, bool night, bool withLights)
    {
        // The body parts go into submeshes 0 to 3, and the MeshObject call below lists paint,
        // trim, glass and lamps in the same order. Changing one without the other puts materials
        // on the wrong parts.
        var b = new MeshBuilder();
        // 0: paint
        b.SubMesh(0).Paint(Color.white);
        // Side outline as pairs of length and height, from the bottom of the tail over the bonnet
        // to the bottom of the nose, then extruded 1.8 wide. stackalloc keeps the points off the
        // heap.
        Span<Vector2> profile = stackalloc Vector2[]
        {
            new(-2.2f, 0.3f), new(-2.24f, 0.78f), new(-2.05f, 0.98f), new(-0.95f, 1.0f), new(1.0f, 0.96f),
            new(1.95f, 0.84f), new(2.22f, 0.62f), new(2.2f, 0.3f),
        };
        b.Extrude(profile, 1.8f, Vector3.Zero, 0.08f);
        b.TaperedBox(new Vector3(0, 1.455f, -0.42f), new Vector2(1.34f, 1.5f), new Vector2(1.24f, 1.28f), 0.05f, -0.05f);
        // 1: trim (vertex coloured)
        b.SubMesh(1);
        b.Paint(new Color(0.07f, 0.07f, 0.08f)).BevelledBox(new Vector3(0, 0.36f, 2.15f), new Vector3(1.84f, 0.26f, 0.22f), 0.06f);
        b.BevelledBox(new Vector3(0, 0.38f, -2.17f), new Vector3(1.84f, 0.28f, 0.2f), 0.06f);
        b.Paint(new Color(0.03f, 0.03f, 0.03f)).Box(new Vector3(0, 0.6f, 2.225f), new Vector3(0.8f, 0.14f, 0.04f));
        b.Paint(new Color(0.05f, 0.05f, 0.05f)).Box(new Vector3(0, 0.22f, 0), new Vector3(1.7f, 0.12f, 3.6f));
        // s mirrors each part to the other side by flipping the sign of its x offset.
        foreach (float s in new[] { -1f, 1f })
        {
            b.Paint(new Color(0.05f, 0.05f, 0.06f)).BevelledBox(new Vector3(s * 0.98f, 1.02f, 0.72f), new Vector3(0.16f, 0.08f, 0.14f), 0.02f);
            // The centre height equals the radius of 0.34, so the tyres just touch y = 0, the road
            // surface.
            b.Paint(new Color(0.06f, 0.06f, 0.06f)).Wheel(new Vector3(s * 0.8f, 0.34f, 1.36f), 0.34f, 0.26f, new Color(0.72f, 0.73f, 0.75f));
            b.Paint(new Color(0.06f, 0.06f, 0.06f)).Wheel(new Vector3(s * 0.8f, 0.34f, -1.38f), 0.34f, 0.26f, new Color(0.72f, 0.73f, 0.75f));
        }
        // 2: glass
        b.SubMesh(2).Paint(Color.white);
        b.TaperedBox(new Vector3(0, 1.2f, -0.36f), new Vector2(1.62f, 2.3f), new Vector2(1.3f, 1.36f), 0.48f, -0.1f);
        // 3: lamps
        b.SubMesh(3);
        foreach (float s in new[] { -1f, 1f })
        {
            // Head and tail lamps share one material and so one emission colour. The vertex colour
            // is what makes one white and the other red.
            b.Paint(new Color(1f, 0.97f, 0.85f)).BevelledBox(new Vector3(s * 0.62f, 0.7f, 2.16f), new Vector3(0.42f, 0.14f, 0.12f), 0.03f);
            b.Paint(new Color(0.9f, 0.05f, 0.03f)).BevelledBox(new Vector3(s * 0.66f, 0.8f, -2.2f), new Vector3(0.36f, 0.14f, 0.08f), 0.03f);
        }
        var paintMat = new Material(Shader.Find("Nearmiss/Car Paint")) { name = name + " Paint", color = paint };
        // Each channel goes 35% of the way to white: a red of 0.75 becomes 0.75 + 0.25 * 0.35 =
        // 0.8375.
        paintMat.SetColor("_Color2", new Color(Mathf.Lerp(paint.r, 1f, 0.35f), Mathf.Lerp(paint.g, 1f, 0.35f), Mathf.Lerp(paint.b, 1f, 0.35f), 0.6f));
        paintMat.SetColor("_ReflectColor", new Color(0.7f, 0.7f, 0.7f));
        paintMat.SetFloat("_Glossiness", 0.75f);
        var trim = new Material { name = "Trim" };
        trim.SetFloat("_Glossiness", 0.35f);
        var glass = new Material(Shader.Find("Nearmiss/Reflective Glass")) { name = "Glass", color = new Color(0.06f, 0.08f, 0.1f) };
        glass.SetColor("_ReflectColor", new Color(0.9f, 0.9f, 0.9f));
        glass.SetFloat("_Glossiness", 0.9f);
        var lamps = new Material { name = "Lamps" };
        lamps.SetColor("_EmissionColor", night ? new Color(0.9f, 0.85f, 0.75f) : new Color(0.15f, 0.15f, 0.15f));

        var car = MeshObject(name, b.ToMesh(name), paintMat, trim, glass, lamps);
        car.transform.position = position;
        car.layer = CarLayer;
        // A soft contact shadow cast straight down, so the car sits on the road.
        var shadow = new GameObject("Shadow");
        shadow.transform.SetParent(car.transform, false);
        shadow.transform.localPosition = new Vector3(0, 3f, 0);
        shadow.transform.localRotation = Quat.Euler(90f, 0, 0);
        var blob = shadow.AddComponent<Projector>();
        blob.orthographic = true;
        blob.orthographicSize = 2.9f;
        blob.aspectRatio = 0.48f;
        // The projector hangs 3 units above the car's origin, which is at road height, so a far
        // plane of 4 passes the road with 1 unit to spare.
        blob.farClipPlane = 4f;
        // The mask is a bit per layer, here 1 << 8 = 256. Without it the shadow would also darken
        // the roof and body it shines down through.
        blob.ignoreLayers = 1 << CarLayer;
        blob.material = new Material(Shader.Find("Projector/Shadow")) { name = "Blob Shadow", color = new Color(0.35f, 0.35f, 0.38f), mainTexture = BuiltinTextures.Blob };
        if (withLights)
        {
            // The same x offsets as the lamp lenses above, with z = 2.25 placing the source just
            // in front of their face at 2.22.
            foreach (float s in new[] { -0.62f, 0.62f })
            {
                var lamp = new GameObject("Head Light");
                lamp.transform.SetParent(car.transform, false);
                lamp.transform.localPosition = new Vector3(s, 0.7f, 2.25f);
                lamp.transform.localRotation = Quat.Euler(8f, 0, 0);
                var l = lamp.AddComponent<Light>();
                l.type = LightType.Spot;
                l.range = 50f;
                l.spotAngle = 90f;
                l.color = new Color(1f, 0.95f, 0.82f);
                // By day the light objects still exist but at zero intensity, whereas the flare
                // and the light pool are not created.
                l.intensity = night ? 0.6f : 0f;
                l.renderMode = LightRenderMode.ForcePixel;
                if (night)
                {
                    var flare = lamp.AddComponent<LensFlare>();
                    flare.brightness = 0.25f;
                    flare.color = l.color;
                    flare.fadeSpeed = 20f;
                    var pool = lamp.AddComponent<Projector>();
                    // Reached only at night, when the intensity is 0.6, so the pool takes 0.6 *
                    // 0.25 = 15% of the lamp's colour.
                    pool.material = new Material { color = l.color * (l.intensity * 0.25f) };
                    pool.farClipPlane = 25f;
                    pool.fieldOfView = 35f;
                    // The projector is a component on the lamp object itself, so this turns the
                    // spot light and flare too: at night the lamp tilts 20 degrees in place of the
                    // 8 set above.
                    pool.transform.localRotation = Quat.Euler(20f, 0, 0);
                }
            }
            foreach (float s in new[] { -0.66f, 0.66f })
            {
                var brake = new GameObject("Brake Light");
                brake.transform.SetParent(car.transform, false);
                // Sits just behind the tail lens, whose rear face is at -2.24. The trail in
                // Effects starts from the left one of these two points.
                brake.transform.localPosition = new Vector3(s, 0.8f, -2.3f);
                brake.transform.localRotation = Quat.Euler(0, 180f, 0);
                var l = brake.AddComponent<Light>();
                l.type = LightType.Point;
                l.range = 4f;
                l.color = new Color(1f, 0.08f, 0.04f);
                l.intensity = night ? 0.8f : 0f;
                l.renderMode = LightRenderMode.ForceVertex;
            }
        }
        return car;
    }

    private static void StreetLamp(Vector3 at, bool right, bool night)
    {
        // The arm must reach over the road: a right-hand lamp at x = 7.6 gets side -1, which puts
        // its head at 7.6 - 2.2 = 5.4.
        float side = right ? -1f : 1f;
        var b = new MeshBuilder().Paint(new Color(0.35f, 0.37f, 0.4f));
        b.Cylinder(new Vector3(0, 4f, 0), 0.1f, 8f, Vector3.UnitY, 10);
        // Centred at 1.1 and 2.2 long, the arm runs from the post to the lamp head at 2.2.
        b.Cylinder(new Vector3(side * 1.1f, 7.9f, 0), 0.07f, 2.2f, Vector3.UnitX, 8);
        b.BevelledBox(new Vector3(side * 2.2f, 7.82f, 0), new Vector3(0.9f, 0.16f, 0.4f), 0.05f);
        b.Paint(night ? new Color(1f, 0.85f, 0.55f) : new Color(0.8f, 0.8f, 0.75f)).Box(new Vector3(side * 2.2f, 7.72f, 0), new Vector3(0.7f, 0.04f, 0.28f));
        var mat = new Material { name = "Lamp Post" };
        mat.SetFloat("_Glossiness", 0.5f);
        if (night) mat.SetColor("_EmissionColor", new Color(0.02f, 0.02f, 0.02f));
        var post = MeshObject("Street Lamp", b.ToMesh("Street Lamp"), mat);
        post.transform.position = at;
        // By day the post is geometry only. Below, the light source goes under the lens box, whose
        // lower face is at 7.7.
        if (!night) return;
        var head = new GameObject("Street Light");
        head.transform.SetParent(post.transform, false);
        head.transform.localPosition = new Vector3(side * 2.2f, 7.6f, 0);
        head.transform.localRotation = Quat.Euler(90f, 0, 0);
        var l = head.AddComponent<Light>();
        l.type = LightType.Spot;
        l.spotAngle = 120f;
        l.range = 16f;
        l.intensity = 2.4f;
        l.color = new Color(1f, 0.78f, 0.45f);
    }

    private static void Scenery(bool night)
    {
        // Buildings and trees go into one mesh with a single material, told apart by vertex colour
        // alone.
        var b = new MeshBuilder();
        var rng = 12345u;
        // An xorshift generator from a fixed, non-zero seed, so each run builds the same scenery
        // and pictures and timings stay comparable. The low 16 bits give a value from 0 to 1
        // inclusive. Each call advances the shared state, so adding, removing or reordering calls
        // moves whatever is placed after them.
        float Rand() { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; return (rng & 0xFFFF) / 65535f; }
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Sides alternate, 16 to 30 units out from the middle of the road, with a building
            // every 18 units plus up to 6 of scatter.
            float x = side * (16f + Rand() * 14f), z = i * 18f + Rand() * 6f;
            float h = 8f + Rand() * 22f, w = 7f + Rand() * 6f;
            var wall = Color.Lerp(new Color(0.55f, 0.52f, 0.48f), new Color(0.7f, 0.68f, 0.62f), Rand());
            b.Paint(night ? wall * 0.6f : wall).BevelledBox(new Vector3(x, h * 0.5f, z), new Vector3(w, h, w), 0.15f);
            // Window bands on the side facing the road.
            for (float y = 2f; y < h - 1f; y += 3f)
            {
                // The short circuit draws a number only at night, so the sequence shifts and later
                // buildings and trees stand elsewhere than by day. About 55% of the bands come out
                // lit.
                var lit = night && Rand() > 0.45f;
                b.Paint(lit ? new Color(1f, 0.85f, 0.5f) : new Color(0.2f, 0.26f, 0.32f));
                // Half the band's 0.04 thickness is added to half the building's width, so its
                // back lies on the wall and its front stands 0.04 proud. Subtracting side picks
                // the wall towards the road.
                b.Box(new Vector3(x - side * (w * 0.5f + 0.02f), y, z), new Vector3(0.04f, 1.2f, w * 0.8f));
            }
        }
        for (int i = 0; i < 24; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            // Trees start 10 units out and end at 14, which keeps their centres between the kerb
            // and the nearest building centres at 16.
            float x = side * (10f + Rand() * 4f), z = i * 11f - 5f + Rand() * 4f;
            b.Paint(new Color(0.35f, 0.25f, 0.15f)).Cylinder(new Vector3(x, 1f, z), 0.16f, 2f, Vector3.UnitY, 8);
            b.Paint(night ? new Color(0.05f, 0.12f, 0.05f) : new Color(0.18f, 0.42f, 0.16f)).Frustum(new Vector3(x, 3.2f, z), 1.5f, 0.1f, 3.4f, Vector3.UnitY, 10);
        }
        MeshObject("Scenery", b.ToMesh("Scenery"), new Material { name = "Scenery" });
    }

    private static void Effects(GameObject player, bool night, bool rain, bool snow)
    {
        // Exhaust smoke behind the player's car.
        var smoke = new GameObject("Exhaust");
        // As a child of the car the emitter moves with it, turned 180 degrees to blow backwards.
        // Particles simulate in world space, so puffs already released stay where they are as the
        // car moves on.
        smoke.transform.SetParent(player.transform, false);
        smoke.transform.localPosition = new Vector3(0.5f, 0.3f, -2.3f);
        smoke.transform.localRotation = Quat.Euler(-10f, 180f, 0);
        var smokeRenderer = smoke.AddComponent<ParticleSystemRenderer>();
        var ps = smoke.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = new MinMaxCurve(0.8f, 1.6f);
        main.startSpeed = new MinMaxCurve(0.6f, 1.4f);
        main.startSize = new MinMaxCurve(0.25f, 0.5f);
        main.startColor = new MinMaxGradient(new Color(0.7f, 0.7f, 0.72f, 0.35f), new Color(0.85f, 0.85f, 0.85f, 0.5f));
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var em = ps.emission;
        // 30 a second with lives of at most 1.6 seconds keeps no more than about 48 puffs alive.
        em.rateOverTime = 30f;
        var shape = ps.shape;
        shape.angle = 12f;
        shape.radius = 0.05f;
        var vol = ps.velocityOverLifetime;
        vol.enabled = true;
        vol.y = new MinMaxCurve(0.2f, 0.6f);
        var sol = ps.sizeOverLifetimeModule;
        sol.enabled = true;
        sol.size = new MinMaxCurve(0.6f, 2.2f);
        var col = ps.colorOverLifetimeModule;
        col.enabled = true;
        col.color = new MinMaxGradient(Color.white, new Color(1, 1, 1, 0));
        smokeRenderer.sharedMaterial = new Material(Shader.Find("Particles/Alpha Blended")) { name = "Smoke" };

        var trail = new GameObject("Trail");
        trail.transform.SetParent(player.transform, false);
        trail.transform.localPosition = new Vector3(-0.66f, 0.8f, -2.3f);
        var tr = trail.AddComponent<TrailRenderer>();
        tr.time = 1.2f;
        tr.startWidth = 0.12f;
        tr.endWidth = 0f;
        tr.startColor = new Color(1f, 0.2f, 0.1f, 0.9f);
        tr.endColor = new Color(1f, 0.2f, 0.1f, 0f);
        tr.sharedMaterial = new Material(Shader.Find("Particles/Additive")) { name = "Trail" };
        // Gives the player's car its movement. A trail is drawn from the path of its object, so on
        // a car at rest there would be none to see.
        player.AddComponent<ShowcaseDrive>();

        if (snow) Snow();
        if (rain)
        {
            var rainGo = new GameObject("Rain");
            rainGo.transform.position = new Vector3(0, 14f, 12f);
            rainGo.transform.rotation = Quat.Euler(90f, 0, 0);
            var rm = ParticlePresets.Rain(rainGo, new Vector3(30f, 40f, 1f), new MinMaxCurve(16f, 20f)).main;
            rm.duration = 1.1f;
            rm.prewarm = true;
        }

        // A roadside sign drawn as a sprite.
        var tex = new Texture2D(64, 32) { name = "Sign" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                // The border is 3 pixels on each side: columns 0 to 2 and 61 to 63, rows 0 to 2
                // and 29 to 31. The arrow's shaft fills rows 13 to 19. Its head is widest at x =
                // 38, where 16 * 0.7 = 11.2 covers rows 5 to 27, and shrinks to row 16 alone at x
                // = 53.
                bool border = x < 3 || y < 3 || x > 60 || y > 28;
                // An arrow: a shaft and a head narrowing to the right.
                bool arrow = (y > 12 && y < 20 && x > 12 && x < 40) || (x >= 38 && x < 54 && MathF.Abs(y - 16) < (54 - x) * 0.7f);
                tex.SetPixel(x, y, border || arrow ? Color.white : new Color(0.05f, 0.35f, 0.15f));
            }
        tex.Apply();
        var sign = new GameObject("Sign");
        sign.transform.position = new Vector3(-8.6f, 3.2f, 30f);
        sign.transform.rotation = Quat.Euler(0, 20f, 0);
        var sr = sign.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex, 16f);
        var pole = new MeshBuilder().Paint(new Color(0.5f, 0.5f, 0.52f)).Cylinder(new Vector3(0, 1.1f, 0.06f), 0.06f, 2.2f, Vector3.UnitY, 8);
        var sp = MeshObject("Sign Pole", pole.ToMesh("Sign Pole"), new Material());
        sp.transform.position = new Vector3(-8.6f, 0, 30f);
    }

    private static void Snow()
    {
        var go = new GameObject("Snow");
        go.transform.position = new Vector3(0, 12f, 14f);
        go.transform.rotation = Quat.Euler(90f, 0, 0);
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find("Particles/Alpha Blended")) { name = "Snow" };
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.startLifetime = 6f;
        main.startSpeed = new MinMaxCurve(1.5f, 2.5f);
        main.startSize = new MinMaxCurve(0.08f, 0.18f);
        main.duration = 6f;
        // Starts with a cycle already simulated, so the first frames show snow in the air. The
        // cycle is as long as a flake's life, 6 seconds, which makes that population complete.
        main.prewarm = true;
        // 450 a second for 6 seconds is 2700 flakes, which fits under this cap. Raising the rate
        // or the lifetime means raising it too.
        main.maxParticles = 3000;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        var em = ps.emission;
        em.rateOverTime = 450f;
        var shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Box;
        // The emitter is turned 90 degrees about x, so the 30 by 40 face lies flat overhead and
        // flakes leave it downwards. At 1.5 to 2.5 units a second they fall 9 to 15 units from a
        // height of 12.
        shape.scale = new Vector3(30f, 40f, 1f);
        var drift = ps.velocityOverLifetime;
        drift.enabled = true;
        drift.space = ParticleSystemSimulationSpace.World;
        drift.x = new MinMaxCurve(-0.6f, 0.6f);
    }

    private static void Mirror()
    {
        var go = new GameObject("Mirror Camera");
        go.transform.position = new Vector3(1.8f, 1.5f, -1.6f);
        // Half a turn makes this camera look back past the player's car. The picture is drawn
        // unflipped here, and the caption flips it when painting.
        go.transform.rotation = Quat.Euler(5f, 180f, 0);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.targetTexture = new RenderTexture(320, 120) { name = "Mirror" };
        cam.farClipPlane = 300f;
        // Paint reads the field when it draws, so the caption may be created before or after this.
        // It holds the texture until the next Build replaces it.
        ShowcaseCaption.mirror = cam.targetTexture;
    }
}

/// <summary>Rolls the sample car forward slowly so its trail and smoke stream behind it.</summary>
internal sealed class ShowcaseDrive : Behaviour
{
    protected internal override void Update()
    {
        // Movement is along x alone, so the car sways sideways. Speed follows a sine with a peak
        // of 0.6 units a second, which adds up to a swing of 0.6 / 1.5 * 2 = 0.8 units about every
        // 4.2 seconds. deltaTime keeps that independent of the frame rate.
        transform.position += new Vector3(MathF.Sin(Time.time * 1.5f) * 0.6f * Time.deltaTime, 0, 0);
    }
}

/// <summary>Rebuilds the 2D sample's hills now and then with a changing number of points, as streamed terrain does.</summary>
internal sealed class ShowcaseHills : Behaviour
{
    /// <summary>
    /// The lists are fields so that a rebuild clears and refills them and can reuse the capacity
    /// they have already grown to.
    /// </summary>
    [NonSerialized] private readonly List<Vector3> _verts = new();
    [NonSerialized] private readonly List<Color> _cols = new();
    [NonSerialized] private readonly List<int> _tris = new();
    [NonSerialized] private Mesh _mesh;
    /// <summary>
    /// Number of the step last built. Steps count from 0, so -1 makes the first Update build the
    /// mesh.
    /// </summary>
    [NonSerialized] private int _built = -1;

    protected internal override void Update()
    {
        // Truncation gives two steps a second: 1.3 s is step 2. Other frames return at once and
        // leave the mesh alone.
        int step = (int)(Time.time * 2f);
        if (step == _built) return;
        _built = step;
        if (_mesh == null)
        {
            _mesh = new Mesh { name = "Hills" };
            _mesh.MarkDynamic();
            GetComponent<MeshFilter>().sharedMesh = _mesh;
        }
        // The remainder is taken before the multiplication, so the count cycles through 30, 42, 54
        // and 66: step 5 gives 1 * 12 + 30 = 42.
        int points = 30 + step % 4 * 12;
        float phase = step * 0.4f;
        _verts.Clear(); _cols.Clear(); _tris.Clear();
        for (int i = 0; i <= points; i++)
        {
            float x = -22f + i * 44f / points;
            // The slow wave moves with the phase while the small ripple stays put. Points within
            // 0.8 of x = 6 drop by 1.2, which cuts a notch into the surface.
            float y = 1.5f + MathF.Sin(x * 0.35f + phase) * 1.6f + MathF.Sin(x * 1.3f) * 0.3f - (MathF.Abs(x - 6f) < 0.8f ? 1.2f : 0f);
            _verts.Add(new Vector3(x, y, 0)); _cols.Add(new Color(0.35f, 0.75f, 0.3f));
            _verts.Add(new Vector3(x, -6f, 0)); _cols.Add(new Color(0.45f, 0.3f, 0.18f));
            // The first point has no neighbour to its left, so it adds vertices but no triangles.
            if (i == 0) continue;
            // Surface vertices have even indices and bottom ones odd. For i = 1 the left pair is a
            // = 0, b = 1 and the right pair c = 2, d = 3, and the triangles a-c-d and a-d-b fill
            // the strip between them.
            int a = (i - 1) * 2, b = a + 1, c = a + 2, d = a + 3;
            _tris.Add(a); _tris.Add(c); _tris.Add(d); _tris.Add(a); _tris.Add(d); _tris.Add(b);
        }
        // Cleared first because the vertex count can shrink, from 66 points back to 30, and the
        // old triangles would then point past the end. Triangles are set after the vertices they
        // refer to.
        _mesh.Clear();
        _mesh.SetVertices(_verts);
        _mesh.SetColors(_cols);
        _mesh.SetTriangles(_tris, 0, true);
    }
}

/// <summary>Bounces the 2D sample's ball along an arc so its trail shows.</summary>
internal sealed class ShowcaseBounce : Behaviour
{
    protected internal override void Update()
    {
        float t = Time.time;
        // Computed from the time alone, so this replaces the position set by the builder. x starts
        // at -8 and gains 3 a second without turning back. The absolute sine keeps y between 4 and
        // 8 and lands about every 1.4 seconds.
        transform.position = new Vector3(-8f + t * 3f, 4f + MathF.Abs(MathF.Sin(t * 2.2f)) * 4f, 0);
    }
}

/// <summary>Paints the sample's caption, a panel and the mirror picture over the scene.</summary>
internal sealed class ShowcaseCaption : Behaviour
{
    public string caption = "";
    internal static RenderTexture mirror;
    /// <summary>
    /// Indexed by the quality level, so the order must follow levels 0 to 2, and a further level
    /// needs an entry here. Fixed strings also spare Paint from building one each frame.
    /// </summary>
    private static readonly string[] QualityCaptions = { "QUALITY: Low", "QUALITY: Medium", "QUALITY: High" };

    protected internal override void OnEnable() => RenderSystem.OverlayDraw += Paint;
    /// <summary>
    /// The event is static and outlives the scene, so a handler left on it would keep this object
    /// alive and go on painting.
    /// </summary>
    protected internal override void OnDisable() => RenderSystem.OverlayDraw -= Paint;

    private void Paint()
    {
        var p = Graphics.Painter;
        float w = Screen.width, h = Screen.height;
        // Measured each time so that the panel fits the caption: it starts at 16, is 32 wider than
        // the text and so leaves 16 on either side of text drawn at 32.
        var size = p.MeasureText(caption, 26f);
        p.FillRect(new Rect(16, h - 28 - size.Y - 16, size.X + 32, size.Y + 24), new Color(0, 0, 0, 0.55f));
        p.DrawText(caption, new Vector2(32, h - 28), 26f, Color.white);
        p.DrawText("SPEED 142 km/h   SCORE 12 480   x3 NEAR MISS", new Vector2(32, h - 28 - size.Y - 30), 18f, new Color(1f, 0.85f, 0.3f), true);
        // Null until a Build has made a mirror camera, in which case the frame is left out with
        // the picture.
        if (mirror != null)
        {
            var r = new Rect(w - 360, h - 150, 340, 130);
            // Drawn before the picture and 4 pixels larger on each side, so what remains visible
            // is a dark border.
            p.FillRect(new Rect(r.x - 4, r.y - 4, r.width + 8, r.height + 8), new Color(0.05f, 0.05f, 0.05f, 0.9f));
            // A mirror shows the view flipped left to right.
            p.DrawTexture(mirror, r, new Vector4(1, 0, 0, 1), Color.white);
        }
        p.PushClip(new Rect(w - 260, 20, 240, 60));
        p.FillRect(new Rect(w - 260, 20, 240, 60), new Color(0.1f, 0.4f, 0.9f, 0.8f));
        p.DrawText(QualityCaptions[QualitySettings.GetQualityLevel()], new Vector2(w - 248, 66), 20f, Color.white);
        // Must come before the next draw: the circle covers y from 100 to 160, outside the clip's
        // 20 to 80, and would be cut away.
        p.PopClip();
        p.DrawTexture(BuiltinTextures.SoftCircle, new Rect(w - 90, 100, 60, 60), new Vector4(0, 0, 1, 1), new Color(1f, 0.6f, 0.2f, 0.9f), 30f, new Vector2(0.5f, 0.5f));
    }
}
