/*
 * Drives a spawned car's wheel colliders, the ground-material table and the skid-mark mesh through
 * short simulated stretches and checks the state they leave behind. The tests begin by building a
 * GameWorld on a flat road, even where the returned object is not needed, because the engine state
 * behind it is shared. Wheel tests spawn a car, step the physics and then read the wheel. Mark
 * tests take a mesh builder from Builder, chain sections by passing the index AddSkidMark returned
 * back into the next call, run a frame so the mesh catches up, and count the result with
 * DrawnSegments.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Tests;

public class CarWheelTests
{
    [Fact]
    public void A_wheel_in_the_air_reads_the_default_ground_and_breaks_its_mark_then_grips_the_grass_it_lands_on()
    {
        var world = GameWorld.OnFlatRoad();
        // Grass rather than the default ground, so that index 0 read in the air cannot be mistaken
        // for the ground below.
        world.Road.sharedMaterial = GroundSurfaces.Material(GroundSurfaces.Grass);
        var car = world.Spawn(2, new Vector3(0f, 3f, 0f), 40f);
        var wheel = car.RearLeftWheelCollider;
        world.PhysicsSteps(2);
        // The planted index plays a mark in progress. The next step in the air must replace it
        // with -1, or the mark laid after landing would be joined to the one before the jump.
        wheel.lastSkidmark = 7;
        world.PhysicsSteps(1);
        Assert.False(wheel.wheelCollider.isGrounded);
        Assert.Equal(0, wheel.GetGroundMaterialIndex());
        Assert.Equal(0f, wheel.totalSlip);
        Assert.Equal(-1, wheel.lastSkidmark);

        // A fall of 3 m takes about 0.8 s at ordinary gravity, so 1.5 s covers the landing and
        // leaves time for the wheel to read the grass.
        world.PhysicsSeconds(1.5f);
        var grass = Mobr_GroundMaterials.instance.frictions[GroundSurfaces.Grass];
        Assert.Equal(GroundSurfaces.Grass, wheel.GetGroundMaterialIndex());
        Assert.Equal(grass.sidewaysStiffness, wheel.wheelCollider.sidewaysFriction.stiffness, 0.001f);
        Assert.Equal(grass.damp, wheel.wheelCollider.wheelDampingRate);
        // The ground also chooses the wheel's sound, and it must be the table's own clip rather
        // than an equal one.
        Assert.Same(grass.groundSound, wheel.audioClip);
    }

    [Fact]
    public void The_later_of_two_entries_for_one_ground_wins()
    {
        // The first entry has no material and only fills index 0, the fallback. The two gravel
        // entries then sit at 1 and 2 with different stiffness, so both the index and the grip
        // tell which one was used.
        var world = GameWorld.OnFlatRoad();
        var gravel = new PhysicMaterial("Gravel");
        var table = new Mobr_GroundMaterials
        {
            frictions = new[]
            {
                new Mobr_GroundMaterials.GroundMaterialFrictions(),
                new Mobr_GroundMaterials.GroundMaterialFrictions { groundMaterial = gravel, sidewaysStiffness = 0.9f },
                new Mobr_GroundMaterials.GroundMaterialFrictions { groundMaterial = gravel, sidewaysStiffness = 0.4f },
            },
        };
        Assert.Equal(2, table.IndexOf(gravel));
        // The table answers -1 for ground it does not know; turning that into index 0 is left to
        // the wheel, as the end of this test shows.
        Assert.Equal(-1, table.IndexOf(new PhysicMaterial("Ice")));

        world.Road.sharedMaterial = gravel;
        var car = world.Spawn(2, kmh: 40f);
        // The table is handed to the wheels before the first physics step, so that no step reads
        // the shared one.
        foreach (var w in car.allWheelColliders) w.MobrGroundMaterialsInstance = table;
        world.PhysicsSteps(3);
        Assert.Equal(2, car.FrontLeftWheelCollider.GetGroundMaterialIndex());
        Assert.Equal(0.4f, car.FrontLeftWheelCollider.wheelCollider.sidewaysFriction.stiffness, 0.001f);

        // Ground the table does not list reads as its first entry.
        world.Road.sharedMaterial = new PhysicMaterial("Ice");
        // One step is enough, because a wheel looks its ground up again as it rolls and does not
        // keep the index it found first.
        world.PhysicsSteps(1);
        Assert.Equal(0, car.FrontLeftWheelCollider.GetGroundMaterialIndex());
    }

    private static Mobr_Skidmarks Builder()
    {
        // The copy is switched on here, so it does not matter whether the template is kept
        // inactive.
        var go = EngineObject.Instantiate(Mobr_Settings.Instance.skidmarksManager);
        go.SetActive(true);
        return go.GetComponent<Mobr_Skidmarks>();
    }

    /// <summary>Segments the mesh draws: the rest of its fixed room is empty triangles.</summary>
    private static int DrawnSegments(Mesh mesh)
    {
        var tris = mesh.GetTriangles(0);
        int drawn = 0;
        // A triangle counts as drawn unless its three indices are equal: 0,0,0 is skipped and
        // 0,1,2 counts. A segment is a quad of two triangles, hence the halving on return, so 2046
        // drawn triangles make 1023 segments.
        for (int i = 0; i < tris.Length; i += 3)
            if (tris[i] != tris[i + 1] || tris[i] != tris[i + 2]) drawn++;
        return drawn / 2;
    }

    [Fact]
    public void Skid_mark_ring_overwrites_its_oldest_section_and_stops_drawing_what_lost_its_predecessor()
    {
        GameWorld.OnFlatRoad();
        var marks = Builder();
        var mesh = marks.GetComponent<MeshFilter>().sharedMesh;
        int last = -1;
        // The first section gets -1 as its predecessor and joins nothing, so 1024 sections make
        // 1023 segments. They fill the ring exactly, with nothing overwritten yet.
        for (int i = 0; i < 1024; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Vector3.UnitY, 0.8f, last);
        Engine.Frame(GameWorld.PhysicsStep);
        Assert.Equal(1023, DrawnSegments(mesh));
        // The point went in at height 0 and is stored 0.02 higher, which keeps the mark clear of
        // the road surface.
        Assert.Equal(0.02f, marks.skidmarks[0].pos.Y, 0.0001f);

        // The returned index is a running count and does not wrap at the ring's end. Section 1024
        // lands in slot 1024 % 1024 = 0, which is why slot 0 is read next and holds Z = 1024 * 0.5
        // = 512.
        Assert.Equal(1024, marks.AddSkidMark(new Vector3(0f, 0f, 1024 * 0.5f), Vector3.UnitY, 0.8f, last));
        Engine.Frame(GameWorld.PhysicsStep);
        Assert.Equal(512f, marks.skidmarks[0].pos.Z);
        Assert.Equal(1023, marks.skidmarks[0].lastIndex);
        // One segment joined, the one behind the overwritten section dropped.
        Assert.Equal(1023, DrawnSegments(mesh));
    }

    [Fact]
    public void Skid_marks_fill_their_ring_without_allocating()
    {
        GameWorld.OnFlatRoad();
        var marks = Builder();
        int last = -1;
        long before = 0;
        for (int i = 0; i < 400; i++)
        {
            // The first frames settle the world; from then on the ring fills.
            if (i == 100) before = GC.GetAllocatedBytesForCurrentThread();
            last = marks.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Vector3.UnitY, 0.5f, last);
            Engine.Frame(GameWorld.PhysicsStep);
        }
        // The bytes are read before the mesh is inspected, so that what the inspection itself
        // allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(399, DrawnSegments(marks.GetComponent<MeshFilter>().sharedMesh));
    }

    [Fact]
    public void A_new_mark_starts_with_a_zero_length_piece_and_bad_intensities_are_bounded()
    {
        GameWorld.OnFlatRoad();
        var marks = Builder();
        // A negative intensity lays nothing and returns -1, the same value that means no
        // predecessor, so a caller can pass the result straight on and start a new mark.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, -1));
        int first = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 3f, -1);
        marks.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 0.5f, first);
        Engine.Frame(GameWorld.PhysicsStep);
        // An intensity of 3 is accepted but held at 1.
        Assert.Equal(1f, marks.skidmarks[first].intensity);
        var mesh = marks.GetComponent<MeshFilter>().sharedMesh;
        Assert.Equal(1, DrawnSegments(mesh));
        var v = mesh.vertices;
        // The first four vertices are two edges lying on each other, 0 on 2 and 1 on 3: the
        // starting section has a width of 0.275 but no length. Only the second section, which has
        // a predecessor, is drawn.
        Assert.Equal(v[0], v[2]);
        Assert.Equal(v[1], v[3]);
        Assert.Equal(0.275f, Vector3.Distance(v[2], v[3]), 0.001f);
    }

    [Fact]
    public void A_hard_turn_lays_marks_throws_smoke_and_plays_the_skid_sound()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(3, kmh: 110f);
        // Half a second of straight driving lets the car settle, so the slip that follows comes
        // from the steering and the handbrake.
        world.PhysicsSeconds(0.5f);
        car.steerInput = 1f;
        car.handbrakeInput = 1f;
        world.PhysicsSeconds(1.2f);
        var marks = EngineObject.FindObjectOfType<Mobr_Skidmarks>();
        Assert.NotNull(marks);
        Assert.True(marks.numMarks > 20);
        Assert.True(marks.GetComponent<MeshFilter>().sharedMesh.vertexCount > 40);
        var rear = car.RearLeftWheelCollider;
        // There is one particle system per ground, at the same index as the ground table. Only the
        // one for the road under the wheel may smoke.
        Assert.True(rear.allWheelParticles[GroundSurfaces.Asphalt].enableEmission);
        Assert.False(rear.allWheelParticles[GroundSurfaces.Grass].enableEmission);
        Assert.True(rear.audioSource.isPlaying && rear.audioSource.volume > 0.05f);
    }

    [Fact]
    public void Fitting_new_wheels_hides_the_old_models_and_mirrors_the_right_side()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(2);
        var template = Zarn_Wheels.Instance.wheels[3].wheel;
        Mobr_Customization.ChangeWheels(car, template);
        foreach (var wheel in car.allWheelColliders)
        {
            var model = wheel.wheelModel;
            // The fitted wheel is the last child of the model; the children before it are the old
            // parts, which stay in place but are switched off.
            var fitted = model.GetChild(model.childCount - 1);
            Assert.StartsWith(template.name, fitted.name);
            Assert.True(fitted.gameObject.activeInHierarchy);
            for (int i = 0; i < model.childCount - 1; i++) Assert.False(model.GetChild(i).gameObject.activeSelf);
            // A wheel at positive X is on the right and gets its model flipped with a scale of -1
            // on X, so that the outer face points outwards on both sides.
            Assert.Equal(model.localPosition.X > 0f ? -1f : 1f, fitted.localScale.X);
        }
        Assert.False(car.isSleeping);

        // Without a car the call must log an error and return; an exception would fail the test
        // here.
        Mobr_Customization.ChangeWheels(null, template);
        Assert.True(world.Logged(LogLevel.Error, "Vehicle is missing!"));
    }

    [Fact]
    public void A_wheel_without_its_model_is_reported_and_switched_off()
    {
        var world = GameWorld.OnFlatRoad();
        var car = world.Spawn(2, tune: c => c.FrontLeftWheelTransform = null);
        // Gas is applied so that the car tries to drive while one wheel has no model. The steps
        // must pass without an exception, with only that wheel switched off.
        car.gasInput = 1f;
        world.PhysicsSteps(3);
        Assert.True(world.Logged(LogLevel.Error, "wheel of the " + car.name + " is missing wheel model. This wheel is disabled"));
        Assert.False(car.FrontLeftWheelCollider.enabled);
    }
}
