/*
 * Sets up the daytime highway from code: Build sets light and fog, places the camera behind the
 * spawn point, then creates the road, the interface and the run controller. BuildRoad puts all
 * visible road parts into one mesh and gives the car a single box to drive on. The canvases and
 * the pause button are made before the controller and linked to it at the end of Build, because
 * the button's click calls a method on it.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.content;

/// <summary>
/// The highway by day: a four-lane road along +z, the run controller with its spawn point, the
/// in-run and results interface layers and the main camera.
/// </summary>
internal static class HighwayScene
{
    public const float LaneWidth = 3.5f;
    public const int Lanes = 4;
    public const float RoadLength = 3000f;
    /// <summary>The road starts a little behind the spawn point.</summary>
    public const float RoadStart = -100f;
    /// <summary>
    /// The centre of the first lane right of the middle, x = 1.75, and slightly above the road
    /// surface at y = 0.
    /// </summary>
    public static readonly Vector3 SpawnPoint = new(LaneWidth * 0.5f, 0.05f, 0f);

    public static void Build(Scene scene)
    {
        SocialServices.Spawn();
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.5f);
        RenderSettings.skyTopColor = new Color(0.22f, 0.46f, 0.82f);
        RenderSettings.skyHorizonColor = new Color(0.78f, 0.86f, 0.93f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.76f, 0.84f, 0.92f);
        RenderSettings.fogStartDistance = 150f;
        // Fog is complete at 900, well before the camera's far plane at 1200, so the road fades
        // out before it would be cut off.
        RenderSettings.fogEndDistance = 900f;

        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.1f;
        sun.transform.rotation = Quat.Euler(48f, -35f, 0f);
        sun.AddComponent<Zarn_DirectionalLight_RT>();
        RenderSettings.sun = light;

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 1200f;
        cameraObject.AddComponent<AudioListener>();
        cameraObject.transform.position = SpawnPoint + new Vector3(0f, 3f, -8.5f);
        // From 3.05 high and 8.5 behind the spawn point, the camera looks at a point 10 ahead of
        // it, which tilts the view down by about 6 degrees.
        cameraObject.transform.LookAt(SpawnPoint + new Vector3(0f, 1f, 10f));

        BuildRoad();

        var spawn = new GameObject("Spawn Location");
        spawn.transform.position = SpawnPoint;

        var gameplayCanvas = BuildGameplayCanvas(out var pauseButton);
        // The higher sorting order draws this layer over the gameplay canvas at 0.
        var gameoverCanvas = NewCanvas("Gameover Canvas", 10);

        new GameObject("Mobr Scene Manager").AddComponent<Mobr_SceneManager>();

        var controller = new GameObject("GamePlay Handler").AddComponent<Zarn_GamePlayHandler>();
        controller.sceneKind = Zarn_GamePlayHandler.GameMode.HIGHWAY;
        controller.dayOrNight = Zarn_GamePlayHandler.DayOrNight.Day;
        controller.mode = Zarn_GamePlayHandler.Mode.OneWay;
        controller.spawnLocation = spawn.transform;
        controller.gameplayCanvas = gameplayCanvas;
        controller.gameoverCanvas = gameoverCanvas;
        // The controller did not exist when the button was built, so the click is connected here.
        pauseButton.onClick.AddListener(controller.Paused);
    }

    private static void BuildRoad()
    {
        float halfRoad = LaneWidth * Lanes * 0.5f;
        float shoulder = 1.2f;
        float z0 = RoadStart, z1 = RoadStart + RoadLength;

        var road = new GameObject("Road");
        // One long static box to drive on; the top face is the road surface at y = 0.
        var ground = road.AddComponent<BoxCollider>();
        // The box is 1 high and centred at -0.5, which puts its top at 0. It runs from z = -100 to
        // 2900 and reaches 40 to each side, past the guard rails.
        ground.center = new Vector3(0f, -0.5f, (z0 + z1) * 0.5f);
        ground.size = new Vector3(80f, 1f, RoadLength);

        // These numbers are also positions in the material array at the end of the method;
        // reordering one without the other would paint the parts with the wrong material.
        const int Asphalt = 0, Verge = 1, Markings = 2, Rail = 3;
        // Half the road is 3.5 * 4 / 2 = 7, so with the shoulder the asphalt ends at 8.2. Each
        // verge is 400 wide and centred 200 further out, so it starts exactly there, lowered by
        // 0.02.
        float edge = halfRoad + shoulder, mid = (z0 + z1) * 0.5f;
        var b = new MeshBuilder();
        b.SubMesh(Asphalt).Plane(new Vector3(0f, 0f, mid), new Vector2(edge * 2f, RoadLength), 1, 30);
        // Grass verges out to the fog line.
        b.SubMesh(Verge)
            .Plane(new Vector3(-edge - 200f, -0.02f, mid), new Vector2(400f, RoadLength), 1, 30)
            .Plane(new Vector3(edge + 200f, -0.02f, mid), new Vector2(400f, RoadLength), 1, 30);

        // Paint lies 0.01 above the asphalt, as two surfaces at the same height would flicker. The
        // centre lines at 0.12 to either side leave a gap of 0.09 between them.
        const float lineY = 0.01f, lineW = 0.15f;
        // Selects the part that the following Plane calls add to, until the next SubMesh call.
        // Each lane line gets 3000 / 12 = 250 dashes.
        b.SubMesh(Markings);
        // Solid edge lines and a double centre line between the two directions.
        foreach (float x in new[] { -halfRoad, halfRoad, -0.12f, 0.12f })
            b.Plane(new Vector3(x, lineY, mid), new Vector2(lineW, RoadLength), 1, 30);
        // Dashed lane lines: 4 m dash, 8 m gap.
        foreach (float x in new[] { -LaneWidth, LaneWidth })
            for (float z = z0; z < z1; z += 12f)
                b.Plane(new Vector3(x, lineY, z + 2f), new Vector2(lineW, 4f));

        // Guard rails on posts every 4 m.
        b.SubMesh(Rail);
        foreach (float side in new[] { -1f, 1f })
        {
            // The sign mirrors the layout, so the rails stand at -8.6 and 8.6. The posts move
            // another 0.06 outward, behind the beam, and reach from 0 to 0.7, while the beam spans
            // 0.47 to 0.77.
            float x = side * (edge + 0.4f);
            b.Box(new Vector3(x, 0.62f, mid), new Vector3(0.08f, 0.3f, RoadLength));
            for (float z = z0; z < z1; z += 4f)
                b.Box(new Vector3(x + side * 0.06f, 0.35f, z), new Vector3(0.1f, 0.7f, 0.1f));
        }

        road.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Highway Road");
        road.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Standard) { name = "Asphalt", color = new Color(0.2f, 0.21f, 0.23f) },
            new Material(Shader.Standard) { name = "Grass", color = new Color(0.3f, 0.5f, 0.2f) },
            new Material(Shader.Standard) { name = "Road Paint", color = new Color(0.93f, 0.93f, 0.9f) },
            new Material(Shader.Standard) { name = "Guard Rail", color = new Color(0.72f, 0.74f, 0.78f) },
        };
    }

    private static Canvas NewCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<CanvasScaler>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Returns the canvas and hands out the button separately, so that Build can attach the click
    /// later.
    /// </summary>
    private static Canvas BuildGameplayCanvas(out Button pauseButton)
    {
        var canvas = NewCanvas("Gameplay Canvas", 0);
        canvas.gameObject.AddComponent<Mobr_UIDashboardDisplay>();

        var buttonObject = new GameObject("Pause Button");
        buttonObject.transform.SetParent(canvas.transform, false);
        var rect = buttonObject.AddComponent<RectTransform>();
        // Both anchors sit on the top right corner, so the button keeps its size of 64 at every
        // screen size. With the pivot on the same corner, the negative offset leaves a margin of
        // 20.
        rect.anchorMin = rect.anchorMax = new Vector2(1f, 1f);
        rect.pivot = new Vector2(1f, 1f);
        rect.sizeDelta = new Vector2(64f, 64f);
        rect.anchoredPosition = new Vector2(-20f, -20f);
        var image = buttonObject.AddComponent<Image>();
        image.color = new Color(0.05f, 0.06f, 0.08f, 0.55f);
        pauseButton = buttonObject.AddComponent<Button>();
        pauseButton.targetGraphic = image;

        var labelObject = new GameObject("Label");
        labelObject.transform.SetParent(buttonObject.transform, false);
        labelObject.AddComponent<RectTransform>().Stretch();
        var label = labelObject.AddComponent<Text>();
        label.text = "II";
        label.fontSize = 30;
        label.fontStyle = FontStyle.Bold;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.white;
        // The label covers the whole button, so it must let clicks through to the image beneath.
        label.raycastTarget = false;
        return canvas;
    }
}
