/*
 * Tests crash damage on the car: dents, sparks, crash sound, the collision event and repair. Most
 * tests hand a made-up Collision straight to CollisionStart, so speed, direction and contact point
 * are exact and no physics contact is needed. PanelCar supplies a car with one flat panel, Hit and
 * Wall build the collision, and Moves compares the panel with the undamaged vertices kept by the
 * controller. The later tests apply the same hits to the catalogue bodies and to copies of a
 * template. Repair and spark bursts need physics steps to progress after the hit.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Tests;

public class CarDamageTests
{
    /// <summary>A bare car whose only body panel is a flat 1 m square grid facing forward at its nose (z = 2).</summary>
    private static (GameWorld world, Mobr_CarControllerV3 car, MeshFilter panel) PanelCar(Action<Mobr_CarControllerV3> tune = null)
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Bare(c =>
        {
            // The panel has to be attached inside the callback, where the car is still being set
            // up, so that the controller finds it among its deformable meshes and records its
            // original shape.
            var panel = new GameObject("Panel");
            panel.transform.SetParent(c.transform, false);
            panel.transform.localPosition = new Vector3(0f, 0f, 2f);
            var b = new MeshBuilder();
            b.Quad(new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), Vector3.UnitZ);
            panel.AddComponent<MeshFilter>().sharedMesh = MeshSubdivision.Subdivided(b.ToMesh("Panel"), 0.05f);
            panel.AddComponent<MeshRenderer>();
            // Runs last, so a test can override what was set up before it.
            tune?.Invoke(c);
        });
        return (world, car, car.transform.Find("Panel").GetComponent<MeshFilter>());
    }

    /// <summary>
    /// One contact is enough, and its normal and point are in world space. The same collider is set
    /// on the collision and on the contact so that both agree about what was hit.
    /// </summary>
    private static Collision Hit(Vector3 relativeVelocity, Vector3 normal, Vector3 point, Collider other = null) => new()
    {
        collider = other,
        relativeVelocity = relativeVelocity,
        contacts = new[] { new ContactPoint { point = point, normal = normal, otherCollider = other } },
    };

    /// <summary>
    /// The layer matters only to tests of the damage filter; the default 0 suits the others.
    /// </summary>
    private static Collider Wall(int layer = 0)
    {
        // Far away: the hits are handed over by hand, the physics must not add its own.
        var go = new GameObject("Wall") { layer = layer };
        go.transform.position = new Vector3(0f, -500f, 0f);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>How far the vertex nearest the nose centre moved, and the largest move of any vertex.</summary>
    private static (float centre, float largest) Moves(Mobr_CarControllerV3 car, MeshFilter panel)
    {
        var now = panel.sharedMesh.vertices;
        // These are the vertices from before any damage, so the result is the total displacement
        // since the car was whole, not the effect of the latest hit. The index in both arrays must
        // refer to the same vertex.
        var before = car.originalMeshData[0].meshVerts;
        int nearest = 0;
        float largest = 0f;
        for (int i = 0; i < now.Length; i++)
        {
            // The panel is centred on its own origin, so the vertex with the shortest original
            // position is the one at the nose centre.
            if (before[i].LengthSquared() < before[nearest].LengthSquared()) nearest = i;
            largest = MathF.Max(largest, (now[i] - before[i]).Length());
        }
        return ((now[nearest] - before[nearest]).Length(), largest);
    }

    /// <summary>
    /// What separates the rows is speed and the angle between velocity and normal. Head-on, the
    /// whole 10 lies along the normal. In the landing none of it does, and in the scrape only 1 of
    /// about 10.05, so neither dents although both spark and sound. The nudge is square but too
    /// slow for any response.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, bool, bool> Impacts => new()
    {
        // case, relative velocity, contact normal -> dents, sparks and sounds, raises the event
        { "head-on at 10", new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, -1f), true, true, true },
        { "landing on its wheels", new Vector3(0f, 0f, -10f), Vector3.UnitY, false, true, true },
        { "glancing scrape", new Vector3(-1f, 0f, -10f), Vector3.UnitX, false, true, true },
        { "nudge at 4.9", new Vector3(0f, 0f, -4.9f), new Vector3(0f, 0f, -1f), false, false, false },
    };

    [Theory]
    [MemberData(nameof(Impacts))]
    public void A_hit_dents_sparks_and_sounds_by_how_hard_and_square_it_lands(string impact, Vector3 velocity, Vector3 normal,
        bool dents, bool sparksAndSounds, bool announced)
    {
        var (_, car, panel) = PanelCar();
        // The event is raised for the registered player car, so without this call the count would
        // stay at 0 for every row.
        Mobr_SceneManager.Instance.SetPlayer(car);
        int events = 0;
        // The event is static and shared by all cars, hence the filter on this car.
        Mobr_CarControllerV3.OnMobrPlayerCollision += (c, _) => { if (c == car) events++; };
        var nose = car.transform.TransformPoint(new Vector3(0f, 0f, 2f));

        car.CollisionStart(Hit(velocity, normal, nose, Wall()));

        var (centre, _) = Moves(car, panel);
        if (dents)
        {
            // |v| 10 ÷ 50 pushes the contact vertex 0.2 back, plus a ripple of 0.002.
            Assert.InRange(centre, 0.197f, 0.203f);
            Assert.InRange(car.localVector.Z, -0.2001f, -0.1999f);
            Assert.False(car.repaired);
        }
        else
        {
            // An exact zero is meant: a hit that does not dent must not shift the vertices even
            // slightly.
            Assert.Equal(0f, centre);
            Assert.True(car.repaired, impact);
        }
        // The crash source does not exist until a hit makes a sound, so a missing source counts as
        // silence.
        Assert.Equal(sparksAndSounds, car.crashSound != null && car.crashSound.isPlaying);
        Assert.Equal(sparksAndSounds, car.contactSparkeList.TrueForAll(s => s.isPlaying));
        Assert.Equal(announced ? 1 : 0, events);
    }

    [Fact]
    public void A_dent_bends_the_panel_so_its_light_changes_and_leaves_the_far_side_alone()
    {
        var (_, car, panel) = PanelCar();
        car.CollisionStart(Hit(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, -1f), car.transform.TransformPoint(new Vector3(0.25f, 0f, 2f)), Wall()));
        var verts = panel.sharedMesh.vertices;
        var normals = panel.sharedMesh.normals;
        // Tilt is 1 minus the cosine of the angle to the flat normal, so 0 is flat and 0.05 is
        // about 18 degrees. Vertices within 0.45 of the contact count as the dent and those left
        // of x = -0.3 as the far side, at least 0.55 away. The strip between them is not judged.
        float tilted = 0f, farTilt = 0f;
        for (int i = 0; i < verts.Length; i++)
        {
            float tilt = 1f - Vector3.Dot(normals[i], Vector3.UnitZ);
            if (MathF.Abs(verts[i].X - 0.25f) < 0.45f && MathF.Abs(verts[i].Y) < 0.45f) tilted = MathF.Max(tilted, tilt);
            else if (verts[i].X < -0.3f) farTilt = MathF.Max(farTilt, tilt);
        }
        Assert.True(tilted > 0.05f, $"normals in the dent tilt by {tilted}");
        Assert.True(farTilt < 1e-4f, $"the far side stays flat ({farTilt})");
    }

    [Fact]
    public void Dents_add_up_but_no_vertex_ever_goes_beyond_the_maximum_damage()
    {
        var (_, car, panel) = PanelCar();
        var nose = car.transform.TransformPoint(new Vector3(0f, 0f, 2f));
        // By the scale of 1/50 a single hit at 40 would push the vertex 0.8, already past the
        // limit of 0.5. Repeating it shows that the limit applies to the total displacement and
        // not to each hit.
        for (int i = 0; i < 4; i++) car.CollisionStart(Hit(new Vector3(0f, 0f, -40f), new Vector3(0f, 0f, -1f), nose, Wall()));
        var (centre, largest) = Moves(car, panel);
        Assert.InRange(centre, 0.499f, 0.5001f);
        Assert.True(largest <= 0.5001f, $"a vertex moved {largest}");
    }

    [Fact]
    public void Hits_outside_the_damage_layers_and_with_damage_off_still_announce_but_leave_the_body_alone()
    {
        // Two ways of ruling out damage: a filter that admits layer 5 only, while the wall is on
        // layer 3, and damage switched off as a whole.
        foreach (var tune in new Action<Mobr_CarControllerV3>[] { c => c.damageFilter = 1 << 5, c => c.useDamage = false })
        {
            var (_, car, panel) = PanelCar(tune);
            Mobr_SceneManager.Instance.SetPlayer(car);
            // Declared inside the loop, so each pass counts into its own variable and a handler
            // from the previous pass cannot disturb it.
            int events = 0;
            Mobr_CarControllerV3.OnMobrPlayerCollision += (_, _) => events++;
            car.CollisionStart(Hit(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, -1f), car.transform.TransformPoint(new Vector3(0f, 0f, 2f)), Wall(layer: 3)));
            Assert.Equal(1, events);
            Assert.Null(car.crashSound);
            Assert.True(car.repaired);
            // With damage off the original vertices may never have been recorded, and Moves would
            // have nothing to compare with.
            if (car.originalMeshData != null) Assert.Equal(0f, Moves(car, panel).largest);
        }
    }

    [Fact]
    public void Only_the_player_car_announces_its_hits()
    {
        // SetPlayer is left out on purpose: this is the same hard hit that does raise the event
        // for a registered player.
        var (_, car, _) = PanelCar();
        int events = 0;
        Mobr_CarControllerV3.OnMobrPlayerCollision += (_, _) => events++;
        car.CollisionStart(Hit(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, -1f), car.transform.position, Wall()));
        Assert.Equal(0, events);
    }

    /// <summary>
    /// The second hit lands about 0.6 m from the first while the burst is still running. If the
    /// pool fired again it would jump there, so an unchanged place on the car shows that it was
    /// left alone.
    /// </summary>
    [Fact]
    public void An_idle_spark_pool_fires_whole_at_the_contact_and_not_again_until_its_first_burst_is_over()
    {
        var (world, car, _) = PanelCar();
        Assert.Equal(5, car.contactSparkeList.Count);
        Assert.Equal("All Contact Particles", car.contactSparkeList[0].transform.parent.name);
        var first = new Vector3(0.3f, 0.2f, 2f);
        car.CollisionStart(Hit(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, -1f), first, Wall()));
        Assert.All(car.contactSparkeList, s => Assert.True(s.isPlaying && (s.transform.position - first).Length() < 1e-4f));
        world.PhysicsSteps(3);
        Assert.All(car.contactSparkeList, s => Assert.True(s.particleCount > 0));
        // The pool rides on the car, so compare where the sparks sit on it.
        var onCar = car.transform.InverseTransformPoint(car.contactSparkeList[0].transform.position);
        car.CollisionStart(Hit(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, -1f), car.transform.TransformPoint(new Vector3(-0.3f, 0f, 2f)), Wall()));
        Assert.All(car.contactSparkeList, s => Assert.True((car.transform.InverseTransformPoint(s.transform.position) - onCar).Length() < 1e-4f));
        world.PhysicsSeconds(1.5f);
        Assert.All(car.contactSparkeList, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void A_repair_closes_four_percent_of_the_gap_each_frame_at_fifty_frames_and_ends_under_two_millimetres()
    {
        var (world, car, panel) = PanelCar();
        car.CollisionStart(Hit(new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, -1f), car.transform.TransformPoint(new Vector3(0f, 0f, 2f)), Wall()));
        world.PhysicsSteps(2);
        float dent = Moves(car, panel).centre;
        Assert.Equal(dent, Moves(car, panel).centre);

        // The flag is a request that the controller works off over the following steps and clears
        // when done. That is why the loop below can wait on it.
        car.repairNow = true;
        world.PhysicsSteps(1);
        Assert.Equal(dent * 0.96f, Moves(car, panel).centre, 4);
        // Starts at 1 because one step of repair has already run. The limit of 500 ends the loop
        // if the repair never finishes, and the asserts then fail instead of the test hanging.
        int frames = 1;
        while (car.repairNow && frames < 500) { world.PhysicsSteps(1); frames++; }
        Assert.True(car.repaired);
        Assert.False(car.repairNow);
        Assert.True(Moves(car, panel).largest < 0.002f);
        // 0.4 m closes below 2 mm after ln(0.005) / ln(0.96) ≈ 130 frames.
        Assert.InRange(frames, 120, 140);
    }

    public static TheoryData<int, string> CarsAndFaces()
    {
        var data = new TheoryData<int, string>();
        // The upper bound is inclusive on purpose: the index one past the catalogue stands for the
        // bomb vehicle.
        for (int i = 0; i <= PlayerCarModels.Catalogue.Length; i++)
            foreach (var face in new[] { "left flank", "right flank", "nose and tail" }) data.Add(i, face);
        return data;
    }

    [Theory]
    [MemberData(nameof(CarsAndFaces))]
    public void A_hit_anywhere_on_the_flanks_nose_or_tail_dents_the_body_deepest_at_the_contact(int carIndex, string face)
    {
        var world = GameWorld.OnFlatRoad();
        var look = GameWorld.Look(carIndex);
        var car = world.Spawn(carIndex);
        var body = car.deformableMeshFilters[0];
        var before = body.sharedMesh.vertices;
        float w2 = look.width * 0.5f, l2 = look.length * 0.5f, beltline = 0.3f + look.bodyHeight;
        // Contacts a metre apart, so each dent is on its own: along a flank under the beltline, or across the nose and tail.
        var contacts = new List<(Vector3 point, Vector3 normal)>();
        if (face == "nose and tail")
            for (float x = -w2 + 0.3f; x <= w2 - 0.3f; x += 1.05f)
            {
                contacts.Add((new Vector3(x, 0.3f + look.bodyHeight * 0.4f, l2), new Vector3(0f, 0f, -1f)));
                contacts.Add((new Vector3(x, 0.3f + look.bodyHeight * 0.4f, -l2), Vector3.UnitZ));
            }
        else
        {
            float side = face == "left flank" ? -1f : 1f;
            // The contacts lie 6 cm below the beltline, with normals pointing into the car. For a
            // length of 4.4 they fall at z = -1.6, -0.55, 0.5 and 1.55.
            for (float z = -l2 + 0.6f; z <= l2 - 0.6f; z += 1.05f) contacts.Add((new Vector3(side * w2, beltline - 0.06f, z), new Vector3(-side, 0f, 0f)));
        }
        foreach (var (point, normal) in contacts)
            car.CollisionStart(Hit(normal * 10f, normal, car.transform.TransformPoint(point), Wall()));

        var after = body.sharedMesh.vertices;
        foreach (var (point, _) in contacts)
        {
            // |v| 10 ÷ 50 pushes a vertex at the contact 0.2; one a quarter-metre edge away from it still 0.14.
            float deepest = 0f;
            for (int i = 0; i < after.Length; i++)
                if (Vector3.Distance(before[i], point) < 0.25f) deepest = MathF.Max(deepest, Vector3.Distance(after[i], before[i]));
            Assert.True(deepest >= 0.14f, $"{look.name}: a hit at {point} moved the body at most {deepest} m there");
        }
    }

    /// <summary>
    /// Cars are copies of a template, so a dent written into a mesh shared with it would show up on
    /// later copies. The test dents one copy, checks that the template is unchanged, then makes a
    /// second copy and compares that with the shape taken at the start.
    /// </summary>
    [Fact]
    public void A_crashed_car_leaves_its_template_whole_so_the_next_run_starts_undamaged()
    {
        var world = GameWorld.OnFlatRoad();
        var template = PlayerCarModels.Build(PlayerCarModels.Catalogue[2]);
        var shape = template.transform.Find("Body").GetComponent<MeshFilter>().sharedMesh.vertices;
        var first = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        first.SetActive(true);
        var crashed = first.GetComponent<Mobr_CarControllerV3>();
        crashed.CollisionStart(Hit(new Vector3(0f, 0f, -25f), new Vector3(0f, 0f, -1f), new Vector3(0f, 0.7f, 2.2f), Wall()));
        Assert.False(crashed.repaired);
        Assert.NotEqual(shape, crashed.deformableMeshFilters[0].sharedMesh.vertices);
        Assert.Equal(shape, template.transform.Find("Body").GetComponent<MeshFilter>().sharedMesh.vertices);

        // Placed 10 m aside so that the two cars do not collide and add damage of their own.
        var next = EngineObject.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        next.SetActive(true);
        Assert.Equal(shape, next.GetComponent<Mobr_CarControllerV3>().deformableMeshFilters[0].sharedMesh.vertices);
        world.PhysicsSteps(1);
    }
}
