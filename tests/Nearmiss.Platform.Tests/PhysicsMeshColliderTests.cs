/*
 * Checks mesh colliders in three roles: as static triangles, as the hull of a moving body, and
 * with no mesh at all. Floor and Cube supply the meshes, and the tests judge the result by where
 * bodies rest, what rays hit and what is logged.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.Tests;

using Physics = Nearmiss.Platform.Physics.Physics;

public class PhysicsMeshColliderTests
{
    // A 20 x 20 square at y = 0 in two triangles, wound clockwise seen from above.
    private static Mesh Floor() => new()
    {
        vertices = new[] { new Vector3(-10f, 0f, -10f), new Vector3(-10f, 0f, 10f), new Vector3(10f, 0f, 10f), new Vector3(10f, 0f, -10f) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    private static Mesh Cube()
    {
        var v = new List<Vector3>();
        // The three low bits of i choose the side on x, y and z. For example 5 is binary 101,
        // which gives (0.5, -0.5, 0.5).
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        return new Mesh { vertices = v.ToArray(), triangles = new[] { 0, 1, 2, 1, 3, 2, 4, 6, 5, 5, 6, 7, 0, 4, 1, 1, 4, 5, 2, 3, 6, 3, 7, 6, 0, 2, 4, 2, 6, 4, 1, 5, 3, 3, 5, 7 } };
    }

    [Fact]
    public void Static_triangle_mesh_holds_bodies_and_answers_rays_and_follows_edits()
    {
        PhysicsTestKit.Reset();
        var ground = new GameObject("Terrain");
        var collider = ground.AddComponent<MeshCollider>();
        var mesh = Floor();
        collider.sharedMesh = mesh;
        var ball = PhysicsTestKit.Sphere(new Vector3(2f, 2f, 3f), 0.5f);
        PhysicsTestKit.Seconds(2f);
        // The ball's centre rests one radius, 0.5, above the surface at y 0.
        Assert.InRange(ball.position.Y, 0.47f, 0.51f);
        // Straight down the seam between the two triangles, and from below.
        Assert.True(Physics.Raycast(new Vector3(-5f, 5f, -5f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(collider, hit.collider);
        Assert.Equal(5f, hit.distance, 3);
        // This ray meets the floor from its back, so the mesh must answer from both sides and turn
        // the normal toward the ray.
        Assert.True(Physics.Raycast(new Vector3(3f, -2f, -4f), Vector3.UnitY, out hit, 10f));
        Assert.True(hit.normal.Y < -0.99f, "the normal faces the ray");

        // Raising the mesh's vertices moves the surface.
        var raised = mesh.vertices;
        for (int i = 0; i < raised.Length; i++) raised[i].Y = 1f;
        // Only the mesh is changed, and sharedMesh is not assigned again, so the collider has to
        // notice the edit itself by the next step.
        mesh.vertices = raised;
        PhysicsTestKit.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(-5f, 5f, -5f), -Vector3.UnitY, out hit, 10f));
        // The surface is now at y 1, so the ray from y 5 travels 4 instead of 5.
        Assert.Equal(4f, hit.distance, 3);
    }

    [Fact]
    public void Mesh_on_a_body_collides_as_its_convex_hull()
    {
        PhysicsTestKit.Reset();
        PhysicsTestKit.Ground();
        var go = new GameObject("Crate");
        go.transform.position = new Vector3(0f, 3f, 0f);
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        go.AddComponent<MeshCollider>().sharedMesh = Cube();
        // Added after the collider, so a mesh that started without a body has to become the body's
        // shape.
        go.AddComponent<Rigidbody>();
        PhysicsTestKit.Seconds(3f);
        // A scale of 2 turns the cube's half edge of 0.5 into 1, which is the height expected
        // here.
        Assert.InRange(go.transform.position.Y, 0.97f, 1.02f);
    }

    [Fact]
    public void Mesh_collider_without_a_mesh_collides_with_nothing_and_says_so()
    {
        PhysicsTestKit.Reset();
        var lines = new List<string>();
        // Subscribed before the collider exists, so the message is caught whether it comes on
        // creation or during the step.
        Log.MessageLogged += (_, text) => lines.Add(text);
        new GameObject("Empty").AddComponent<MeshCollider>();
        PhysicsTestKit.Steps(1);
        // Nothing else is in the scene, so any hit would have to come from the empty collider.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f));
        Assert.Contains(lines, l => l.Contains("has no mesh"));
    }
}
