/*
 * Holds the settings for each road scene as plain data, with one shared instance per scene.
 * RoadScenes reads an instance while building: colours, fog and sun go to the render settings, and
 * the flags choose rain and lit car lamps. The static references are readonly but the fields are
 * not, so changing a field at run time alters what later builds of that scene see.
 */
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Game.Content;

/// <summary>What makes one road scene look like itself: light, sky, weather and roadside.</summary>
internal sealed class RoadTheme
{
    public enum Roadside { Countryside, Woodland, City }

    /// <summary>
    /// Becomes the scene's name in RoadScenes.Definition.
    /// </summary>
    public string sceneName;
    public Zarn_GamePlayHandler.GameMode kind;
    public Zarn_GamePlayHandler.DayOrNight dayOrNight;
    public Roadside roadside;

    public Color ambient, skyTop, skyHorizon, fogColor;
    /// <summary>
    /// Used with squared exponential fog, where the share of an object's own colour left is
    /// exp(-(density * distance)²). At 100 metres Highway's 0.0032 leaves about 90 percent and
    /// Rainy's 0.011 about 30 percent.
    /// </summary>
    public float fogDensity;
    public Color sunColor;
    public float sunIntensity;
    /// <summary>
    /// Degrees: x is how high the sun stands above the horizon, y its heading. Highway's 48 is a
    /// high sun, Rainy's 22 a low one.
    /// </summary>
    public Vector3 sunEuler;
    public float wetness;
    /// <summary>
    /// The rain flag adds the falling drops and shortens the camera's far plane, nothing more in
    /// RoadScenes. Wetness and dayOrNight are set separately, so a new rainy theme must set all
    /// three; City Night is damp at 0.35 without rain.
    /// </summary>
    public bool rain, streetLights, litWindows;

    public Color asphalt, asphaltShoulder, paint, centreLine, verge, barrier;
    /// <summary>
    /// Rises with wetness across the themes: 0.25 dry, 0.45 at wetness 0.35 and 0.85 at 0.9.
    /// </summary>
    public float asphaltGloss;
    /// <summary>Metres from the camera from which the fog hides a segment's small details, so lighter meshes take over.</summary>
    public float detailDistance;

    /// <summary>
    /// Wetness, rain, streetLights and litWindows are left out, so they keep their defaults of 0
    /// and false.
    /// </summary>
    public static readonly RoadTheme Highway = new()
    {
        sceneName = "Highway", kind = Zarn_GamePlayHandler.GameMode.HIGHWAY, dayOrNight = Zarn_GamePlayHandler.DayOrNight.Day,
        roadside = Roadside.Countryside,
        ambient = new Color(0.42f, 0.45f, 0.52f), skyTop = new Color(0.2f, 0.45f, 0.85f), skyHorizon = new Color(0.74f, 0.84f, 0.95f),
        fogColor = new Color(0.74f, 0.82f, 0.92f), fogDensity = 0.0032f,
        sunColor = new Color(1f, 0.96f, 0.88f), sunIntensity = 1.15f, sunEuler = new Vector3(48f, -35f, 0f),
        asphalt = new Color(0.27f, 0.27f, 0.29f), asphaltShoulder = new Color(0.33f, 0.33f, 0.34f),
        paint = new Color(0.95f, 0.95f, 0.92f), centreLine = new Color(0.95f, 0.78f, 0.15f),
        verge = new Color(0.33f, 0.52f, 0.22f), barrier = new Color(0.72f, 0.74f, 0.78f), asphaltGloss = 0.25f,
        detailDistance = 150f,
    };

    public static readonly RoadTheme Rainy = new()
    {
        sceneName = "Rainy", kind = Zarn_GamePlayHandler.GameMode.RAINY, dayOrNight = Zarn_GamePlayHandler.DayOrNight.Rainy,
        roadside = Roadside.Woodland,
        ambient = new Color(0.3f, 0.32f, 0.35f), skyTop = new Color(0.33f, 0.35f, 0.39f), skyHorizon = new Color(0.52f, 0.54f, 0.57f),
        fogColor = new Color(0.5f, 0.52f, 0.55f), fogDensity = 0.011f,
        // A low sun behind the cloud ahead: the wet road shines toward the driver.
        sunColor = new Color(0.75f, 0.78f, 0.84f), sunIntensity = 0.45f, sunEuler = new Vector3(22f, 192f, 0f),
        wetness = 0.9f, rain = true,
        asphalt = new Color(0.16f, 0.165f, 0.18f), asphaltShoulder = new Color(0.2f, 0.2f, 0.21f),
        paint = new Color(0.82f, 0.82f, 0.8f), centreLine = new Color(0.85f, 0.7f, 0.18f),
        verge = new Color(0.2f, 0.3f, 0.16f), barrier = new Color(0.55f, 0.57f, 0.6f), asphaltGloss = 0.85f,
        detailDistance = 110f,
    };

    public static readonly RoadTheme CityNight = new()
    {
        sceneName = "City Night", kind = Zarn_GamePlayHandler.GameMode.CITYNIGHT, dayOrNight = Zarn_GamePlayHandler.DayOrNight.Night,
        roadside = Roadside.City,
        // The sky glows orange-brown over the city; the fog takes the same tint.
        ambient = new Color(0.08f, 0.085f, 0.12f), skyTop = new Color(0.01f, 0.015f, 0.045f), skyHorizon = new Color(0.2f, 0.13f, 0.13f),
        fogColor = new Color(0.12f, 0.09f, 0.1f), fogDensity = 0.006f,
        sunColor = new Color(0.55f, 0.62f, 0.9f), sunIntensity = 0.1f, sunEuler = new Vector3(35f, 140f, 0f),
        wetness = 0.35f, streetLights = true, litWindows = true,
        asphalt = new Color(0.22f, 0.22f, 0.24f), asphaltShoulder = new Color(0.26f, 0.26f, 0.27f),
        paint = new Color(0.9f, 0.9f, 0.88f), centreLine = new Color(0.95f, 0.75f, 0.2f),
        verge = new Color(0.16f, 0.16f, 0.17f), barrier = new Color(0.6f, 0.6f, 0.62f), asphaltGloss = 0.45f,
        detailDistance = 150f,
    };
}
