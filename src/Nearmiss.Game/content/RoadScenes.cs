/*
 * Assembles a road scene in code from a RoadTheme, which supplies the differences between the
 * scenes. Definition wraps Build in a callback, and Build runs one helper per concern: lighting,
 * camera, road, traffic, then the run controller. The helpers hand nothing to one another; they
 * leave objects behind and fill the public fields of the pooling and controller components. Inside
 * RunController the order matters, because the spawn point and both canvases must exist before the
 * controller is given them.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>
/// The three road scenes (Highway by day, Rainy, City Night): lighting and sky, the endless road,
/// lane markers, the traffic pool with its templates, the chase camera, the run controller with
/// its spawn point, and the in-run and results interface layers.
/// </summary>
internal static class RoadScenes
{
    public const int HighwayBuildIndex = 1, RainyBuildIndex = 2, CityNightBuildIndex = 3;
    /// <summary>
    /// Road passes each index below this to RoadKit.Segment, so raising it makes that method
    /// receive index 2 and beyond.
    /// </summary>
    public const int SegmentTemplates = 2;
    public const int SegmentPasses = 5;
    /// <summary>The player starts in the second lane right of the centre line.</summary>
    public static readonly Vector3 SpawnPoint = new(RoadKit.LaneX(2), 0.05f, 0f);

    /// <summary>
    /// Nothing is built here: the lambda keeps the theme and calls Build only when the definition
    /// is run.
    /// </summary>
    public static SceneDefinition Definition(RoadTheme theme) => new(theme.sceneName, scene => Build(scene, theme));

    public static void Build(Scene scene, RoadTheme theme)
    {
        new GameObject("Run Start").AddComponent<RunStart>();
        SocialServices.Spawn();
        DesktopOptions.Spawn();
        Lighting(theme);
        ChaseCamera(theme);
        Road(theme);
        Traffic(theme);
        RunController(theme);
        SceneEffects.RearMirror();
        SceneEffects.Watermark();
    }

    private static void RunController(RoadTheme theme)
    {
        var spawn = new GameObject("Spawn Location");
        spawn.transform.position = SpawnPoint;

        RaceInterface.Build(out var gameplayCanvas, out var gameoverCanvas);
        // Needs the gameplay canvas, so it has to follow RaceInterface.Build.
        GhostHud.Build(gameplayCanvas);

        new GameObject("Mobr Scene Manager").AddComponent<Mobr_SceneManager>();

        // The fields below are filled after AddComponent returns, so code that runs during
        // AddComponent cannot see them yet.
        var controller = new GameObject("GamePlay Handler").AddComponent<Zarn_GamePlayHandler>();
        controller.sceneKind = theme.kind;
        controller.dayOrNight = theme.dayOrNight;
        controller.mode = Zarn_GamePlayHandler.Mode.OneWay;
        controller.spawnLocation = spawn.transform;
        controller.gameplayCanvas = gameplayCanvas;
        controller.gameoverCanvas = gameoverCanvas;
    }

    private static void Lighting(RoadTheme theme)
    {
        RenderSettings.ambientLight = theme.ambient;
        RenderSettings.skyTopColor = theme.skyTop;
        RenderSettings.skyHorizonColor = theme.skyHorizon;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogColor = theme.fogColor;
        RenderSettings.fogDensity = theme.fogDensity;
        // A theme that leaves a value out still writes its default: Highway names no wetness, so 0
        // is set here.
        RenderSettings.wetness = theme.wetness;
        RenderSettings.customReflection = ReflectionCubes.For(theme);

        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = theme.sunColor;
        light.intensity = theme.sunIntensity;
        sun.transform.rotation = Quat.Euler(theme.sunEuler);
        sun.AddComponent<Zarn_DirectionalLight_RT>();
        RenderSettings.sun = light;
    }

    private static Camera ChaseCamera(RoadTheme theme)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.3f;
        // Rain has the densest fog, so the view can end sooner. With squared exponential fog,
        // 0.011 * 450 = 4.95 and exp(-4.95²) is practically zero, so the cut at the far plane is
        // hidden.
        camera.farClipPlane = theme.rain ? 450f : 900f;
        go.AddComponent<Zarn_CarCamera>();
        if (theme.rain) Rain(go.transform);
        return camera;
    }

    /// <summary>Falling rain that travels with the camera.</summary>
    private static void Rain(Transform camera)
    {
        var rain = new GameObject("Rain");
        rain.transform.SetParent(camera, false);
        rain.transform.localPosition = new Vector3(0f, 12f, 14f);
        // Turns the emitter's forward axis from ahead to straight down. This is relative to the
        // camera, so the emitter tilts when the camera does.
        rain.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        ParticlePresets.Rain(rain, new Vector3(34f, 44f, 1f), new MinMaxCurve(18f, 22f));
    }

    private static void Road(RoadTheme theme)
    {
        var templates = new Zarn_RoadPooling.RoadObjects[SegmentTemplates];
        // Lays the templates one segment length apart: k = 0 goes to -SegmentLength and k = 1 to
        // 0, the same z as the spawn point.
        for (int k = 0; k < SegmentTemplates; k++)
            templates[k] = new Zarn_RoadPooling.RoadObjects { roadObject = RoadKit.Segment(theme, k, -RoadKit.SegmentLength + k * RoadKit.SegmentLength, GameLayers.Road) };

        var pool = new GameObject("Road Pooling").AddComponent<Zarn_RoadPooling>();
        pool.roadAmountInPool = SegmentPasses;
        // The segments above take the layer itself while the pool takes a mask made from it, so
        // both must name the same layer.
        pool.asphaltLayer = GameLayers.Mask(GameLayers.Road);
        pool.roadObjects = templates;
        // The value handed over is half the drivable width, not the full width.
        pool.roadWidth = RoadKit.DrivableHalfWidth;
    }

    private static void Traffic(RoadTheme theme)
    {
        var lines = new GameObject("Lines");
        var markers = new Transform[RoadKit.Lanes];
        // Array index and lane index are the same, so markers[2] has the x of the player's spawn
        // lane. The parent stays at the origin, which makes local positions equal world positions.
        for (int i = 0; i < RoadKit.Lanes; i++)
        {
            var marker = new GameObject($"Line {i}");
            marker.transform.SetParent(lines.transform, false);
            marker.transform.localPosition = new Vector3(RoadKit.LaneX(i), 0f, 0f);
            markers[i] = marker.transform;
        }

        var holder = new GameObject("Traffic Templates");
        // Lamps follow dayOrNight and not the theme's rain flag: Day leaves them off, Night and
        // Rainy light them.
        bool lampsLit = theme.dayOrNight is Zarn_GamePlayHandler.DayOrNight.Night or Zarn_GamePlayHandler.DayOrNight.Rainy;
        var kinds = TrafficCarModels.Kinds;
        var entries = new Zarn_TrafficPooling.TrafficCars[kinds.Length];
        // One entry per kind, in the order of Kinds; the kind's poolCount becomes the entry's
        // frequence.
        for (int i = 0; i < kinds.Length; i++)
            entries[i] = new Zarn_TrafficPooling.TrafficCars { trafficCar = TrafficCarModels.Build(kinds[i], holder.transform, lampsLit), frequence = kinds[i].poolCount };

        var pool = new GameObject("Traffic Pooling").AddComponent<Zarn_TrafficPooling>();
        pool.lines = markers;
        pool.trafficCars = entries;
    }
}
