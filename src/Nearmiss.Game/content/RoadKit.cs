using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>
/// Road geometry shared by the road scenes: four lanes along +z, hard shoulders, guard rails
/// lined with push-back volumes, and roadside scenery by theme. Every drivable lane lies inside
/// |x| &lt; 10 and the lanes left of the centre line carry oncoming traffic in two-way runs.
/// </summary>
internal static class RoadKit
{
    public const float SegmentLength = 60f;
    public const float LaneWidth = 3.6f;
    public const int Lanes = 4;
    public const float HalfRoad = LaneWidth * Lanes * 0.5f;   // 7.2
    public const float Shoulder = 1.6f;
    public const float RailX = HalfRoad + Shoulder + 0.35f;   // 9.15
    /// <summary>Width of the push-back volume inside each rail, and its inner face: a body edge past it is shoved back toward the road.</summary>
    public const float GuardWidth = 1.0f;
    public const float GuardInnerX = RailX - 0.1f - GuardWidth;   // 8.05
    /// <summary>Half-width beyond which the player's steering is held back.</summary>
    public const float DrivableHalfWidth = HalfRoad + Shoulder;

    /// <summary>Centre x of lane i, left to right.</summary>
    public static float LaneX(int i) => -HalfRoad + LaneWidth * (i + 0.5f);

    /// <summary>An inactive-free segment template placed at z, ready for the road pool.</summary>
    public static GameObject Segment(RoadTheme theme, int variant, float z, int roadLayer)
    {
        var root = new GameObject($"Road Segment {variant}");
        root.transform.position = new Vector3(0f, 0f, z);

        // The slab the cars drive on: its top is y = 0.
        var slab = new GameObject("Asphalt") { layer = roadLayer };
        slab.transform.SetParent(root.transform, false);
        var ground = slab.AddComponent<BoxCollider>();
        ground.center = new Vector3(0f, -0.5f, 0f);
        ground.size = new Vector3(2f * (RailX + 6f), 1f, SegmentLength);
        // Rain leaves standing water: the tyres grip less.
        if (theme.rain) ground.sharedMaterial = GroundSurfaces.Material(GroundSurfaces.WetAsphalt);
        slab.AddComponent<MeshFilter>().sharedMesh = AsphaltMesh(theme, far: false);
        if (theme.rain || theme.streetLights) FarMesh(slab, AsphaltMesh(theme, far: true), theme.detailDistance);
        var asphalt = new Material { name = theme.sceneName + " Asphalt" };
        asphalt.SetFloat("_Glossiness", theme.asphaltGloss);
        slab.AddComponent<MeshRenderer>().sharedMaterial = asphalt;

        Rails(root, theme);
        Roadside(root, theme, variant);
        return root;
    }

    /// <summary>
    /// Lets the renderer on <paramref name="go"/> show <paramref name="far"/> in place of its mesh
    /// while the camera is <paramref name="distance"/> metres or more away.
    /// </summary>
    private static void FarMesh(GameObject go, Mesh far, float distance)
    {
        var levels = go.AddComponent<DetailLevels>();
        levels.meshes = new[] { go.GetComponent<MeshFilter>().sharedMesh, far };
        levels.distances = new[] { distance };
    }

    /// <summary>
    /// The road surface and its paint. Far away the fog has taken the puddles, and the lamps there
    /// light nothing or too little to need a fine grid.
    /// </summary>
    private static Mesh AsphaltMesh(RoadTheme theme, bool far)
    {
        var b = new MeshBuilder();
        float half = SegmentLength * 0.5f;
        // Under street lamps, cells of about 2 m: fine enough that lamps lit per vertex still leave
        // round pools. Elsewhere only per-pixel lamps reach the asphalt, and small triangles cost a
        // software rasteriser dearly, so the slab stays coarse.
        bool fine = theme.streetLights && !far;
        int across = fine ? 8 : 2, along = fine ? 30 : 6;
        b.Paint(theme.asphalt).Plane(new Vector3(0f, 0f, 0f), new Vector2(HalfRoad * 2f, SegmentLength), across, along);
        b.Paint(theme.asphaltShoulder)
            .Plane(new Vector3(-(HalfRoad + Shoulder * 0.5f), 0f, 0f), new Vector2(Shoulder, SegmentLength), 1, along)
            .Plane(new Vector3(HalfRoad + Shoulder * 0.5f, 0f, 0f), new Vector2(Shoulder, SegmentLength), 1, along);
        // The painted lines are 2 cm proud of the asphalt, clear of its depth; only their tops can show.
        const float lineY = 0.012f, lineW = 0.16f;
        b.Paint(theme.paint);
        // Solid edge lines.
        b.Box(new Vector3(-HalfRoad, lineY, 0f), new Vector3(lineW, 0.02f, SegmentLength), BoxFaces.Top);
        b.Box(new Vector3(HalfRoad, lineY, 0f), new Vector3(lineW, 0.02f, SegmentLength), BoxFaces.Top);
        // Dashed lane lines: 4 m dash, 8 m gap, five per segment so copies line up.
        foreach (float x in new[] { -LaneWidth, LaneWidth })
            for (float dz = -half; dz < half - 0.01f; dz += 12f)
                b.Box(new Vector3(x, lineY, dz + 2f), new Vector3(lineW, 0.02f, 4f), BoxFaces.Top);
        if (theme.rain && !far) Puddles(b, theme);
        // Double centre line between the two directions.
        b.Paint(theme.centreLine)
            .Box(new Vector3(-0.14f, lineY, 0f), new Vector3(0.12f, 0.02f, SegmentLength), BoxFaces.Top)
            .Box(new Vector3(0.14f, lineY, 0f), new Vector3(0.12f, 0.02f, SegmentLength), BoxFaces.Top);
        return b.ToMesh(theme.sceneName + (far ? " Road Far" : " Road"));
    }

    /// <summary>Standing water in the wheel ruts: dark, flat patches a hair above the asphalt.</summary>
    private static void Puddles(MeshBuilder b, RoadTheme theme)
    {
        var rng = new Lcg(9176);
        Span<Vector3> outline = stackalloc Vector3[12];
        b.Paint(theme.asphalt * 0.55f);
        for (int i = 0; i < 7; i++)
        {
            int lane = (int)(rng.Next() * Lanes);
            float rut = rng.Next() < 0.5f ? -0.9f : 0.9f;
            var centre = new Vector3(LaneX(lane) + rut, 0.006f, -SegmentLength * 0.5f + 3f + rng.Next() * (SegmentLength - 6f));
            float rx = 0.35f + rng.Next() * 0.4f, rz = 1.2f + rng.Next() * 2.8f;
            for (int k = 0; k < outline.Length; k++)
            {
                // A wobbling ellipse, so no two look alike.
                float a = -k * MathF.Tau / outline.Length;
                float wobble = 0.8f + 0.4f * rng.Next();
                outline[k] = centre + new Vector3(MathF.Cos(a) * rx * wobble, 0f, MathF.Sin(a) * rz * wobble);
            }
            b.Polygon(outline, Vector3.UnitY);
        }
    }

    /// <summary>
    /// From here on the faces of a 10 cm rail post other than the one facing the oncoming view are
    /// under a fifth of a pixel wide, whatever the fog.
    /// </summary>
    private const float RailsDetailDistance = 60f;

    /// <summary>
    /// Both guard rails on their posts. Every camera stays between the rails and above them, and a
    /// rail runs on into the next segment's: its outer side, its underside and its ends never show.
    /// </summary>
    private static Mesh RailsMesh(RoadTheme theme, bool far)
    {
        var b = new MeshBuilder().Paint(theme.barrier);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * RailX;
            b.BevelledBox(new Vector3(x, 0.62f, 0f), new Vector3(0.1f, 0.32f, SegmentLength), 0.03f, BoxFaces.Top | RoadwardFace(side), BoxFaces.Ends);
            var post = PostFaces(side, far);
            for (float dz = -SegmentLength * 0.5f + 2f; dz < SegmentLength * 0.5f; dz += 4f)
                b.Box(new Vector3(x + side * 0.08f, 0.38f, dz), new Vector3(0.1f, 0.76f, 0.1f), post);
        }
        return b.ToMesh(theme.sceneName + (far ? " Rails Far" : " Rails"));
    }

    private static void Rails(GameObject root, RoadTheme theme)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * RailX;
            var rail = new GameObject(side < 0 ? "Rail Left" : "Rail Right");
            rail.transform.SetParent(root.transform, false);
            var solid = rail.AddComponent<BoxCollider>();
            solid.center = new Vector3(x + side * 0.1f, 0.6f, 0f);
            solid.size = new Vector3(0.3f, 1.2f, SegmentLength);

            // Push-back volume along the inside of the rail.
            var guard = new GameObject(side < 0 ? "Barrier Protector Left" : "Barrier Protector Right");
            guard.transform.SetParent(root.transform, false);
            var trigger = guard.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.center = new Vector3(side * (GuardInnerX + GuardWidth * 0.5f), 0.8f, 0f);
            trigger.size = new Vector3(GuardWidth, 1.6f, SegmentLength);
            guard.AddComponent<Zarn_BarrierCollisionProtector>().collisionSide =
                side < 0 ? Zarn_BarrierCollisionProtector.CollisionSide.Left : Zarn_BarrierCollisionProtector.CollisionSide.Right;
        }
        var rails = new GameObject("Guard Rails");
        rails.transform.SetParent(root.transform, false);
        rails.AddComponent<MeshFilter>().sharedMesh = RailsMesh(theme, far: false);
        FarMesh(rails, RailsMesh(theme, far: true), RailsDetailDistance);
        var mat = new Material { name = "Guard Rail" };
        mat.SetFloat("_Glossiness", 0.6f);
        rails.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }

    /// <summary>The side of a box beside the road that looks toward it (side -1 left of the road, +1 right).</summary>
    private static BoxFaces RoadwardFace(float side) => side < 0f ? BoxFaces.Right : BoxFaces.Left;

    /// <summary>
    /// The faces of a post beside the road that can show: its top, its ends and the side toward the
    /// road; far away only the face it turns to the oncoming view, which is all of it a pixel holds.
    /// </summary>
    private static BoxFaces PostFaces(float side, bool far) => far ? BoxFaces.Back : BoxFaces.Top | BoxFaces.Ends | RoadwardFace(side);

    /// <summary>The side of a box beside the road that looks away from it, which nobody on the road sees.</summary>
    private static BoxFaces AwayFace(float side) => side < 0f ? BoxFaces.Left : BoxFaces.Right;

    /// <summary>Height of the ground beside the road, a little under the asphalt: verges, fields, furrows.</summary>
    private const float VergeY = -0.03f;
    /// <summary>How far from the road's middle the ground runs: far past where the fog takes it.</summary>
    private const float GroundEnd = DrivableHalfWidth + 300f;
    /// <summary>The fields beside the country road: two deep, each this wide, one starting this far out every pitch.</summary>
    private const float FieldStart = RailX + 8f, FieldWidth = 42f, FieldPitch = 45f, FieldLength = SegmentLength - 1.5f;
    /// <summary>The city's pavement between the rail and the buildings, across x.</summary>
    private const float PavementStart = RailX + 0.5f, PavementEnd = RailX + 6.5f;

    /// <summary>
    /// The verges from the shoulders' edge outward. They leave out the ground that fields and
    /// pavements cover, which would only be shaded under them; the fields lie flush with them.
    /// </summary>
    private static void Verges(MeshBuilder b, RoadTheme theme)
    {
        b.Paint(theme.verge);
        float half = SegmentLength * 0.5f, endGap = (SegmentLength - FieldLength) * 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            switch (theme.roadside)
            {
                case RoadTheme.Roadside.Countryside:
                    float fieldsEnd = FieldStart + FieldPitch + FieldWidth;
                    Ground(b, side, DrivableHalfWidth, FieldStart, SegmentLength, 0f);
                    Ground(b, side, FieldStart + FieldWidth, FieldStart + FieldPitch, SegmentLength, 0f);
                    Ground(b, side, fieldsEnd, GroundEnd, SegmentLength, 0f);
                    // Grass between one segment's fields and the next one's.
                    Ground(b, side, FieldStart, fieldsEnd, endGap, -half + endGap * 0.5f);
                    Ground(b, side, FieldStart, fieldsEnd, endGap, half - endGap * 0.5f);
                    break;
                case RoadTheme.Roadside.City:
                    Ground(b, side, DrivableHalfWidth, PavementStart, SegmentLength, 0f);
                    Ground(b, side, PavementEnd, GroundEnd, SegmentLength, 0f);
                    break;
                default:
                    Ground(b, side, DrivableHalfWidth, GroundEnd, SegmentLength, 0f);
                    break;
            }
        }
    }

    /// <summary>A flat strip of ground on one side of the road, from <paramref name="from"/> to <paramref name="to"/> metres out.</summary>
    private static void Ground(MeshBuilder b, float side, float from, float to, float length, float z)
        => b.Plane(new Vector3(side * (from + to) * 0.5f, VergeY, z), new Vector2(to - from, length), 1, 1);

    private static void Roadside(GameObject root, RoadTheme theme, int variant)
    {
        var windows = theme.litWindows ? new MeshBuilder() : null;
        var scenery = new GameObject("Scenery");
        scenery.transform.SetParent(root.transform, false);
        scenery.AddComponent<MeshFilter>().sharedMesh = SceneryMesh(theme, variant, far: false, windows);
        FarMesh(scenery, SceneryMesh(theme, variant, far: true, null), theme.detailDistance);
        var mat = new Material { name = "Scenery" };
        mat.SetFloat("_Glossiness", 0.05f);
        scenery.AddComponent<MeshRenderer>().sharedMaterial = mat;

        if (windows != null)
        {
            var lit = new GameObject("Lit Windows");
            lit.transform.SetParent(root.transform, false);
            lit.AddComponent<MeshFilter>().sharedMesh = windows.ToMesh(theme.sceneName + " Windows " + variant);
            // The windows glow on their own: one unlit draw, each kind of light in its vertex colour.
            lit.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit")) { name = "Window Glow" };
        }
        if (theme.streetLights)
        {
            for (int i = 0; i < StreetLampCount; i++) StreetLight(root, StreetLampAt(i), StreetLampOnRight(i));
            // The posts of a segment are one mesh: four lamps, two draws.
            var lamps = new GameObject("Street Lamps");
            lamps.transform.SetParent(root.transform, false);
            lamps.AddComponent<MeshFilter>().sharedMesh = StreetLampsMesh(far: false);
            FarMesh(lamps, StreetLampsMesh(far: true), theme.detailDistance);
            lamps.AddComponent<MeshRenderer>().sharedMaterials = LampMaterials();
        }
    }

    /// <summary>
    /// Everything beside the road but the lights, at one level of detail: the same random draws
    /// for both levels, so the far mesh stands exactly where the near one does. The near pass also
    /// fills <paramref name="windows"/> with the lit windows.
    /// </summary>
    private static Mesh SceneryMesh(RoadTheme theme, int variant, bool far, MeshBuilder windows)
    {
        var rng = new Lcg((uint)(variant * 7919 + (int)theme.kind * 104729 + 17));
        var b = new MeshBuilder();
        float half = SegmentLength * 0.5f;
        Verges(b, theme);

        switch (theme.roadside)
        {
            case RoadTheme.Roadside.Countryside:
                Farmland(b, variant, rng, far);
                for (int i = 0; i < 10; i++)
                {
                    float side = i % 2 == 0 ? -1f : 1f;
                    float x = side * (RailX + 6f + rng.Next() * 50f), z = -half + rng.Next() * SegmentLength;
                    if (rng.Next() < 0.7f) Tree(b, new Vector3(x, 0f, z), 4f + rng.Next() * 4f, rng, far, conifer: rng.Next() < 0.3f);
                    else Hay(b, new Vector3(x, 0f, z), rng, far);
                }
                // Distant hills frame the horizon: domes of spheres sunk in the ground, built down to the verge.
                b.Paint(new Color(0.36f, 0.55f, 0.3f));
                b.SphereAbove(new Vector3(-(RailX + 120f + rng.Next() * 40f), -20f, rng.Next() * 20f - 10f), 45f + rng.Next() * 20f, VergeY, 14, 8);
                b.SphereAbove(new Vector3(RailX + 130f + rng.Next() * 40f, -25f, rng.Next() * 20f - 10f), 50f + rng.Next() * 20f, VergeY, 14, 8);
                break;
            case RoadTheme.Roadside.Woodland:
                for (int i = 0; i < 16; i++)
                {
                    float side = i % 2 == 0 ? -1f : 1f;
                    float x = side * (RailX + 4f + rng.Next() * 30f), z = -half + rng.Next() * SegmentLength;
                    Tree(b, new Vector3(x, 0f, z), 7f + rng.Next() * 6f, rng, far, conifer: true, dark: true);
                }
                break;
            case RoadTheme.Roadside.City:
                for (int i = 0; i < 6; i++)
                {
                    float side = i % 2 == 0 ? -1f : 1f;
                    float w = 10f + rng.Next() * 8f, d = 12f + rng.Next() * 6f, h = 14f + rng.Next() * 40f;
                    float x = side * (RailX + 7f + w * 0.5f + rng.Next() * 4f), z = -half + (i / 2) * 20f + 10f;
                    var wall = Color.Lerp(new Color(0.22f, 0.23f, 0.27f), new Color(0.42f, 0.38f, 0.34f), rng.Next());
                    // Every camera stays below the roofs, and the parapet covers them. Far off the
                    // bevelled edges are thinner than a pixel.
                    var walls = BoxFaces.All & ~(BoxFaces.Bottom | BoxFaces.Top | AwayFace(side));
                    b.Paint(wall).BevelledBox(new Vector3(x, h * 0.5f, z), new Vector3(w, h, d), far ? 0f : 0.2f, walls);
                    // A lighter parapet so the roofline reads against the sky.
                    b.Paint(wall * 1.35f).Box(new Vector3(x, h + 0.3f, z), new Vector3(w + 0.3f, 0.6f, d + 0.3f), BoxFaces.All & ~(BoxFaces.Top | AwayFace(side)));
                    Windows(windows, new Vector3(x, 0f, z), w, h, d, side, rng);
                    ShopFront(windows, new Vector3(x, 0f, z), w, d, side, rng);
                }
                // Pavement between rail and buildings, its kerb down to the verge beside it.
                const float kerbTop = 0.16f;
                var pavement = new Vector3(PavementStart + PavementEnd, kerbTop + VergeY, 0f) * 0.5f;
                var pavementSize = new Vector3(PavementEnd - PavementStart, kerbTop - VergeY, SegmentLength);
                b.Paint(new Color(0.3f, 0.3f, 0.31f))
                    .Box(pavement with { X = -pavement.X }, pavementSize, BoxFaces.Top | RoadwardFace(-1f))
                    .Box(pavement, pavementSize, BoxFaces.Top | RoadwardFace(1f));
                break;
        }
        return b.ToMesh(theme.sceneName + " Scenery " + variant + (far ? " Far" : ""));
    }

    /// <summary>The colours of lit windows: warm homes, cool offices, shops, and two colours of sign.</summary>
    private static readonly Color[] WindowLight =
    {
        new(0.95f, 0.8f, 0.5f), new(0.62f, 0.78f, 0.95f), new(1f, 0.93f, 0.8f), new(0.95f, 0.25f, 0.55f), new(0.2f, 0.75f, 1f),
    };

    private static readonly Color[] Crops =
    {
        new(0.78f, 0.68f, 0.32f), new(0.45f, 0.6f, 0.24f), new(0.5f, 0.38f, 0.24f), new(0.62f, 0.7f, 0.3f),
    };

    /// <summary>
    /// Furrows: stripes this much darker than their crop, this wide, every this many metres. (The
    /// shade is what they showed when they were laid over the crop with the vertex colour's alpha
    /// blending them in; as strips of their own they are opaque.)
    /// </summary>
    private const float FurrowShade = 0.88f, FurrowWidth = 1.2f, FurrowSpacing = 4f;

    /// <summary>
    /// Fenced fields of different crops beyond the verge and now and then a farm. Far off the
    /// furrows blend into their field's colour and a fence post is only the face it turns to the
    /// oncoming view.
    /// </summary>
    private static void Farmland(MeshBuilder b, int variant, Lcg rng, bool far)
    {
        float half = SegmentLength * 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Two fields deep on each side; the crop changes from segment to segment.
            for (int row = 0; row < 2; row++)
            {
                float x0 = FieldStart + row * FieldPitch;
                var crop = Crops[(int)(rng.Next() * Crops.Length)];
                if (far)
                {
                    b.Paint((crop * (1f - (1f - FurrowShade) * FurrowWidth / FurrowSpacing)).WithAlpha(1f));
                    Ground(b, side, x0, x0 + FieldWidth, FieldLength, 0f);
                    continue;
                }
                // Furrows: faint darker stripes along the road, between strips of the crop.
                float from = x0;
                for (float fx = FurrowSpacing * 0.5f; fx < FieldWidth; fx += FurrowSpacing)
                {
                    float furrow = x0 + fx - FurrowWidth * 0.5f;
                    b.Paint(crop);
                    Ground(b, side, from, furrow, FieldLength, 0f);
                    b.Paint((crop * FurrowShade).WithAlpha(1f));
                    Ground(b, side, furrow, furrow + FurrowWidth, FieldLength, 0f);
                    from = furrow + FurrowWidth;
                }
                b.Paint(crop);
                Ground(b, side, from, x0 + FieldWidth, FieldLength, 0f);
            }
            // Post-and-rail fence along the verge.
            var wood = new Color(0.45f, 0.34f, 0.22f);
            float fenceX = side * (RailX + 7f);
            b.Paint(wood);
            var roadward = RoadwardFace(side);
            var post = PostFaces(side, far);
            for (float z = -half; z < half; z += 5f)
                b.Box(new Vector3(fenceX, 0.55f, z), new Vector3(0.12f, 1.1f, 0.12f), post);
            // The rails run on into the next segment's and every camera is above them.
            b.Box(new Vector3(fenceX, 0.85f, 0f), new Vector3(0.06f, 0.1f, SegmentLength), BoxFaces.Top | roadward);
            b.Box(new Vector3(fenceX, 0.45f, 0f), new Vector3(0.06f, 0.1f, SegmentLength), BoxFaces.Top | roadward);
        }
        if (variant == 1)
        {
            // A farmhouse and its barn set back from the road.
            float side = rng.Next() < 0.5f ? -1f : 1f;
            var at = new Vector3(side * (RailX + 40f + rng.Next() * 25f), 0f, rng.Next() * 20f - 10f);
            // Walls stand on the ground under their roofs; the roofs overhang, so their undersides show.
            var away = AwayFace(side);
            var walls = BoxFaces.Sides & ~away;
            b.Paint(new Color(0.92f, 0.9f, 0.84f)).Box(at + new Vector3(0f, 2.5f, 0f), new Vector3(9f, 5f, 7f), walls);
            b.Paint(new Color(0.55f, 0.2f, 0.16f)).TaperedBox(at + new Vector3(0f, 5f, 0f), new Vector2(9.6f, 7.6f), new Vector2(9.6f, 0.2f), 3f, 0f, BoxFaces.All & ~away);
            b.Paint(new Color(0.25f, 0.3f, 0.38f));
            // Window panes a few centimetres proud of the wall facing the road.
            b.Box(at + new Vector3(-side * 4.52f, 2.6f, -1.8f), new Vector3(0.05f, 1.3f, 1.2f), RoadwardFace(side));
            b.Box(at + new Vector3(-side * 4.52f, 2.6f, 1.8f), new Vector3(0.05f, 1.3f, 1.2f), RoadwardFace(side));
            var barn = at + new Vector3(side * 4f, 0f, 16f);
            b.Paint(new Color(0.62f, 0.18f, 0.14f)).Box(barn + new Vector3(0f, 3f, 0f), new Vector3(10f, 6f, 14f), walls);
            b.Paint(new Color(0.3f, 0.3f, 0.32f)).TaperedBox(barn + new Vector3(0f, 6f, 0f), new Vector2(10.6f, 14.4f), new Vector2(0.3f, 14.4f), 3.5f, 0f, BoxFaces.All & ~away);
        }
    }

    /// <summary>A tree; far off its crown has fewer sides, a difference under a pixel there.</summary>
    private static void Tree(MeshBuilder b, Vector3 at, float height, Lcg rng, bool far, bool conifer, bool dark = false)
    {
        // The trunk stands in the ground and its top is inside the crown.
        b.Paint(new Color(0.33f, 0.23f, 0.15f)).Cylinder(at + new Vector3(0f, height * 0.2f, 0f), 0.18f + height * 0.02f, height * 0.4f, Vector3.UnitY, 6, Caps.None);
        var leaf = dark ? new Color(0.1f, 0.22f, 0.12f) : Color.Lerp(new Color(0.2f, 0.42f, 0.16f), new Color(0.34f, 0.55f, 0.2f), rng.Next());
        if (conifer)
        {
            // Closed underneath, where a low camera looks up at it; the 5 cm tip needs no lid.
            b.Paint(leaf).Frustum(at + new Vector3(0f, height * 0.6f, 0f), height * 0.24f, 0.05f, height * 0.8f, Vector3.UnitY, far ? 6 : 8, Caps.Start);
        }
        else
        {
            b.Paint(leaf).Sphere(at + new Vector3(0f, height * 0.62f, 0f), height * 0.3f, far ? 6 : 8, far ? 4 : 6);
        }
    }

    private static void Hay(MeshBuilder b, Vector3 at, Lcg rng, bool far)
    {
        // Round bales lying across the road's direction: only the end facing the road shows.
        var roadEnd = at.X > 0f ? Caps.Start : Caps.End;
        int sides = far ? 6 : 10;
        b.Paint(new Color(0.78f, 0.66f, 0.36f)).Cylinder(at + new Vector3(0f, 0.7f, 0f), 0.7f, 1.3f, Vector3.UnitX, sides, roadEnd);
        if (rng.Next() < 0.5f) b.Cylinder(at + new Vector3(1.6f, 0.7f, 0.4f), 0.7f, 1.3f, Vector3.UnitX, sides, roadEnd);
    }

    /// <summary>
    /// A building's lit windows into <paramref name="windows"/>; without a builder the same random
    /// draws are made, so what follows is placed alike at every level of detail.
    /// </summary>
    private static void Windows(MeshBuilder windows, Vector3 baseCentre, float w, float h, float d, float side, Lcg rng)
    {
        float faceX = baseCentre.X - side * (w * 0.5f + 0.03f);
        // Whole floors of offices share one cool tone; homes are warm.
        for (float y = 4.5f; y < h - 2f; y += 3.2f)
        {
            var tone = WindowLight[rng.Next() < 0.3f ? 1 : 0];
            windows?.Paint(tone);
            for (float z = -d * 0.5f + 1.5f; z < d * 0.5f - 1f; z += 2.6f)
            {
                if (rng.Next() < 0.45f) continue;
                if (windows != null) LitPane(windows, new Vector3(faceX, y, baseCentre.Z + z), new Vector3(0.05f, 1.5f, 1.3f), side);
            }
        }
    }

    /// <summary>A lit shop window along the street and now and then a sign above it (random draws as <see cref="Windows"/>).</summary>
    private static void ShopFront(MeshBuilder windows, Vector3 baseCentre, float w, float d, float side, Lcg rng)
    {
        float faceX = baseCentre.X - side * (w * 0.5f + 0.04f);
        if (windows != null) LitPane(windows.Paint(WindowLight[2]), new Vector3(faceX, 1.6f, baseCentre.Z), new Vector3(0.05f, 2.2f, d * 0.75f), side);
        if (rng.Next() >= 0.6f) return;
        var sign = WindowLight[rng.Next() < 0.5f ? 3 : 4];
        // The sign stands out from the shop front: its top, underside and near end catch the eye too.
        windows?.Paint(sign).Box(new Vector3(faceX - side * 0.1f, 3.4f, baseCentre.Z), new Vector3(0.12f, 0.7f, d * 0.45f),
            RoadwardFace(side) | BoxFaces.Back | BoxFaces.Top | BoxFaces.Bottom);
    }

    /// <summary>
    /// A thin lit pane (a box of <paramref name="size"/>, x its depth off the wall) as one quad. It
    /// glows unlit, so only its outline counts: from the pane's wall-side edge at its near end to
    /// its road-side edge at its far end, it covers what the box's road face and near edge cover
    /// from anywhere along the road ahead, and far ahead that edge is as wide as the foreshortened face.
    /// </summary>
    private static void LitPane(MeshBuilder windows, Vector3 centre, Vector3 size, float side)
    {
        var h = size * 0.5f;
        float wallX = centre.X + side * h.X, roadX = centre.X - side * h.X;
        windows.Quad(new Vector3(wallX, centre.Y - h.Y, centre.Z - h.Z), new Vector3(wallX, centre.Y + h.Y, centre.Z - h.Z),
            new Vector3(roadX, centre.Y + h.Y, centre.Z + h.Z), new Vector3(roadX, centre.Y - h.Y, centre.Z + h.Z), new Vector3(-side, 0f, 0f));
    }

    /// <summary>The posts' metal and their glowing lenses, the sub-meshes of a segment's street lamps.</summary>
    private static Material[] LampMaterials()
    {
        var metal = new Material { name = "Street Lamp" };
        metal.SetFloat("_Glossiness", 0.5f);
        var glow = new Material { name = "Street Lamp Glow", color = new Color(0.2f, 0.15f, 0.1f) };
        glow.SetColor("_EmissionColor", new Color(1f, 0.78f, 0.45f));
        return new[] { metal, glow };
    }

    /// <summary>Street lamps every 15 m, alternating sides, so the pools of light overlap down the whole road.</summary>
    private const int StreetLampCount = 4;

    private static bool StreetLampOnRight(int i) => i % 2 == 1;

    private static Vector3 StreetLampAt(int i)
        => new((StreetLampOnRight(i) ? 1f : -1f) * (RailX + 0.9f), 0f, -SegmentLength * 0.5f + 7.5f + i * 15f);

    /// <summary>
    /// A segment's lamp posts: post, arm and head of each, the lenses their glowing sub-mesh. The post
    /// stands in its base and the arm runs from the post into the head; the post's top and the
    /// head's are above every camera. Far off the round parts have fewer sides and the bevels,
    /// thinner than a pixel there, go.
    /// </summary>
    private static Mesh StreetLampsMesh(bool far)
    {
        var posts = new MeshBuilder();
        for (int i = 0; i < StreetLampCount; i++)
        {
            // The right-hand lamps are the left-hand one turned round.
            posts.Place(StreetLampAt(i), StreetLampOnRight(i) ? Quat.Euler(0f, 180f, 0f) : Quaternion.Identity);
            posts.SubMesh(0).Paint(new Color(0.32f, 0.34f, 0.37f));
            posts.Cylinder(new Vector3(0f, 4.5f, 0f), 0.11f, 9f, Vector3.UnitY, far ? 6 : 10, Caps.None);
            posts.Cylinder(new Vector3(1.3f, 8.9f, 0f), 0.07f, 2.6f, Vector3.UnitX, far ? 4 : 8, Caps.None);
            posts.BevelledBox(new Vector3(2.6f, 8.82f, 0f), new Vector3(1.0f, 0.18f, 0.42f), far ? 0f : 0.05f, BoxFaces.All & ~BoxFaces.Top);
            posts.BevelledBox(new Vector3(0f, 0.4f, 0f), new Vector3(0.36f, 0.8f, 0.36f), far ? 0f : 0.04f, BoxFaces.All & ~BoxFaces.Bottom);
            // The lens hangs 5 cm under the head; far off only its underside is more than a sliver.
            posts.SubMesh(1).Paint(Color.white).Box(new Vector3(2.6f, 8.71f, 0f), new Vector3(0.8f, 0.05f, 0.3f), far ? BoxFaces.Bottom : BoxFaces.All & ~BoxFaces.Top);
        }
        posts.ResetPlacement();
        return posts.ToMesh(far ? "Street Lamps Far" : "Street Lamps");
    }

    /// <summary>The light under the head of the street lamp standing at <paramref name="at"/>.</summary>
    private static void StreetLight(GameObject root, Vector3 at, bool rightSide)
    {
        float inward = rightSide ? -1f : 1f;
        var head = new GameObject("Street Light");
        head.transform.SetParent(root.transform, false);
        head.transform.localPosition = at + new Vector3(inward * 2.6f, 8.6f, 0f);
        head.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        var l = head.AddComponent<Light>();
        l.type = LightType.Spot;
        l.spotAngle = 130f;
        l.range = 22f;
        l.intensity = 2.6f;
        l.color = new Color(1f, 0.76f, 0.45f);
        CarEffects.LampFlare(head, SceneEffects.StreetFlare, false);
    }

    /// <summary>Tiny repeatable generator so every build of a segment looks the same.</summary>
    private sealed class Lcg
    {
        private uint _s;
        public Lcg(uint seed) => _s = seed == 0 ? 1u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / 16777216f;
        }
    }
}
