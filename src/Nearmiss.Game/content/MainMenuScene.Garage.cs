/*
 * Builds the 3D room behind the menu in code: ambient light and sky, camera, sun, three spot
 * lamps, walls and floor, and the turntable. Build calls BuildGarage once and gets back two
 * transforms: the disc, which goes to the turntable component, and the point where the handler
 * puts display cars. The room and disc are meshes with numbered submeshes, and DiscTop ties
 * together the heights of the disc, its collider, its grooves and the car point.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>The garage room: walls, floor, spot lamps and the turntable the display cars stand on.</summary>
public static partial class MainMenuScene
{
    // ---- the garage ---------------------------------------------------------------------------

    private static void BuildGarage(out Transform spot, out Transform disc)
    {
        RenderSettings.ambientLight = new Color(0.2f, 0.21f, 0.25f);
        RenderSettings.skyTopColor = new Color(0.05f, 0.06f, 0.08f);
        RenderSettings.skyHorizonColor = new Color(0.12f, 0.13f, 0.16f);
        RenderSettings.fog = false;

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 42f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.06f, 0.065f, 0.08f, 1f);
        camera.farClipPlane = 200f;
        cameraObject.AddComponent<AudioListener>();
        // Aimed right of the disc (screen right is -x here), so the car stands clear of the shop panel.
        cameraObject.transform.position = new Vector3(2.2f, 2.2f, 9f);
        cameraObject.transform.LookAt(new Vector3(-1.5f, 0.7f, 0f));

        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(0.85f, 0.88f, 1f);
        // Kept weaker than the three spots (1 to 1.6), so the lamps over the disc shape the car
        // and the sun just lifts the room.
        light.intensity = 0.55f;
        sun.transform.rotation = Quat.Euler(55f, 150f, 0f);
        sun.AddComponent<Zarn_DirectionalLight_RT>();
        RenderSettings.sun = light;

        // Three spots over the disc: a warm key, a cool fill and a rim from behind.
        Vector3 key = new(-3f, 5.5f, 3.5f), fill = new(4f, 4.5f, 3f), rim = new(0f, 5f, -5f);
        Spot("Key Light", key, new Color(1f, 0.92f, 0.8f), 1.6f);
        Spot("Fill Light", fill, new Color(0.7f, 0.8f, 1f), 1f);
        Spot("Rim Light", rim, new Color(1f, 0.75f, 0.45f), 1.4f);
        // Gets the same three positions as the lamps, so moving a lamp moves its place in the
        // reflections too.
        RenderSettings.customReflection = ReflectionCubes.Garage(key, fill, rim);

        var room = new GameObject("Garage");
        // Submesh numbers double as positions in the sharedMaterials array below; keep both in the
        // same order.
        const int Floor = 0, Wall = 1, Stripe = 2;
        var b = new MeshBuilder();
        b.SubMesh(Floor).Plane(new Vector3(0f, 0f, 0f), new Vector2(40f, 40f), 8, 8);
        // Walls are 8 high and centred at 4, so they stand on the floor at y 0. There is a back
        // wall and two side walls; the side towards the camera at z 9 stays open.
        b.SubMesh(Wall)
            .Box(new Vector3(0f, 4f, -9f), new Vector3(40f, 8f, 0.2f))
            .Box(new Vector3(-12f, 4f, 0f), new Vector3(0.2f, 8f, 40f))
            .Box(new Vector3(12f, 4f, 0f), new Vector3(0.2f, 8f, 40f));
        // Light strips along the back wall and a ring painted round the disc.
        b.SubMesh(Stripe);
        // Nine strips from x -10.4 to 10.4, ending inside the side walls at 12. Their z of -8.85
        // puts them just in front of the back wall's face at -8.9.
        for (int i = -4; i <= 4; i++) b.Box(new Vector3(i * 2.6f, 5.2f, -8.85f), new Vector3(1.8f, 0.08f, 0.05f));
        // Raised 0.005 so it does not share a plane with the floor and flicker; its inner radius
        // of 3.95 clears the disc's 3.6.
        b.Ring(new Vector3(0f, 0.005f, 0f), 4.1f, 3.95f, Vector3.UnitY, 48);
        room.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Garage Room");
        room.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Standard) { name = "Garage Floor", color = new Color(0.16f, 0.17f, 0.19f) },
            new Material(Shader.Standard) { name = "Garage Wall", color = new Color(0.22f, 0.23f, 0.26f) },
            new Material(Shader.Find("Unlit")) { name = "Light Strip", color = new Color(0.98f, 0.62f, 0.1f) },
        };
        var floor = room.AddComponent<BoxCollider>();
        // One unit thick and centred at -0.5, which brings its top to y 0, level with the drawn
        // floor.
        floor.center = new Vector3(0f, -0.5f, 0f);
        floor.size = new Vector3(40f, 1f, 40f);

        var discObject = new GameObject("Turntable");
        var d = new MeshBuilder();
        // Centred at half its height, so the disc runs from the floor up to DiscTop.
        d.SubMesh(0).Cylinder(new Vector3(0f, DiscTop * 0.5f, 0f), 3.6f, DiscTop, Vector3.UnitY, 48);
        // Radial grooves show the disc turning.
        d.SubMesh(1);
        for (int i = 0; i < 12; i++)
        {
            // Twelve grooves, 30 degrees apart: i = 3 gives a quarter turn, 90 degrees. Each runs
            // from 0.9 to 3.5 out from the centre, inside the 3.6 rim, and belongs to the disc's
            // own mesh, so it turns with it.
            float a = i * MathF.PI / 6f;
            d.Place(new Vector3(0f, DiscTop + 0.003f, 0f), Quat.Euler(0f, a * 180f / MathF.PI, 0f))
                .Box(new Vector3(0f, 0f, 2.2f), new Vector3(0.05f, 0.006f, 2.6f));
        }
        d.ResetPlacement();
        discObject.AddComponent<MeshFilter>().sharedMesh = d.ToMesh("Turntable");
        discObject.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Standard) { name = "Turntable", color = new Color(0.32f, 0.33f, 0.36f) },
            new Material(Shader.Standard) { name = "Turntable Groove", color = new Color(0.12f, 0.12f, 0.13f) },
        };
        var top = discObject.AddComponent<BoxCollider>();
        top.center = new Vector3(0f, DiscTop * 0.5f, 0f);
        // A square that fits inside the round disc: its corners lie 2.5 × √2, about 3.54, from the
        // centre.
        top.size = new Vector3(5f, DiscTop, 5f);
        disc = discObject.transform;

        var spotObject = new GameObject("Car Spawn Location");
        // Starts 0.05 above the disc top, at y 0.17, so a car placed here does not begin inside
        // the collider.
        spotObject.transform.position = new Vector3(0f, DiscTop + 0.05f, 0f);
        spot = spotObject.transform;
    }

    /// <summary>
    /// Aims a lamp at a point half a unit above the disc's centre. The three lamps stand about 6.4
    /// to 6.8 from that point, well within the range of 16.
    /// </summary>
    private static void Spot(string name, Vector3 position, Color color, float intensity)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.LookAt(new Vector3(0f, 0.5f, 0f));
        var light = go.AddComponent<Light>();
        light.type = LightType.Spot;
        light.color = color;
        light.intensity = intensity;
        light.range = 16f;
        light.spotAngle = 55f;
    }
}
