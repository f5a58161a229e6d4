using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>
/// What a car model gets beyond its shape: a soft shadow on the road, the scene's reflections on
/// its paint and glass, the player's head-lamp pools and the traffic's head-lamp flares.
/// </summary>
internal static class CarEffects
{
    /// <summary>Head lamps of player car models sit on nodes named like this.</summary>
    public const string HeadlightPrefix = "Headlight";
    /// <summary>The player's paint shows the scene a little more than traffic's does.</summary>
    private const float PlayerReflection = 0.75f, TrafficReflection = 0.5f;
    /// <summary>Metres in front of the camera at which a lamp's flare has faded out.</summary>
    private const float FlareReach = 140f;

    private static Mesh _shadowQuad;
    private static Material _shadow, _pool;
    private static Flare _headlampFlare;

    static CarEffects() => Engine.ResetHooks += () => { _shadowQuad = null; _shadow = null; _pool = null; _headlampFlare = null; };

    public static void FitPlayerCar(GameObject car)
    {
        HeadlightPools(car);
        BlobShadow(car);
        Reflections(car, PlayerReflection);
    }

    public static void FitTrafficCar(GameObject car, Light[] headLights)
    {
        BlobShadow(car);
        Reflections(car, TrafficReflection);
        for (int i = 0; i < headLights.Length; i++) LampFlare(headLights[i].gameObject, HeadlampFlare, true);
    }

    /// <summary>The materials of a renderer that mirror the scene (paint, glass).</summary>
    public static Material[] ReflectiveOf(Material[] materials)
    {
        var found = new List<Material>(materials.Length);
        foreach (var m in materials)
            if (m != null && m.shader.reflective) found.Add(m);
        return found.ToArray();
    }

    /// <summary>A flare on a lamp's own object, following the lamp.</summary>
    public static void LampFlare(GameObject lamp, Flare look, bool directional)
    {
        var flare = lamp.AddComponent<LensFlare>();
        flare.flare = look;
        flare.brightness = 0f;
        flare.directional = directional;
        // Far lamps shrink to points instead of piling up into one glare at the horizon.
        flare.fadeDistance = FlareReach;
        lamp.AddComponent<Zarn_LensFlare>();
    }

    /// <summary>A warm glow with no ghosts: many lamps at once must not streak the screen.</summary>
    public static Flare LampGlow(string name, float strength, float glowSize) => new()
    {
        name = name,
        strength = strength,
        glowSize = glowSize,
        ghostPositions = Array.Empty<float>(),
        ghostSizes = Array.Empty<float>(),
    };

    private static Flare HeadlampFlare => _headlampFlare ??= LampGlow("Head Lamp Flare", 6f, 0.16f);

    /// <summary>Under every head lamp a projector that throws the lamp's pool of light onto the road ahead.</summary>
    private static void HeadlightPools(GameObject car)
    {
        foreach (var lamp in car.GetComponentsInChildren<Light>(true))
        {
            if (!lamp.name.StartsWith(HeadlightPrefix, StringComparison.Ordinal)) continue;
            var pool = new GameObject("Light Pool");
            pool.transform.SetParent(lamp.transform, false);
            // A little steeper than the beam, so the pool lands on the road in front of the bumper.
            pool.transform.localRotation = Quat.Euler(4f, 0f, 0f);
            var projector = pool.AddComponent<Projector>();
            projector.nearClipPlane = 0.2f;
            projector.aspectRatio = 1.5f;
            // The pool lies on the road; cars and buildings in the beam take the lamp's own light.
            projector.ignoreLayers = ~GameLayers.Mask(GameLayers.Road);
            projector.material = _pool ??= new Material(Shader.Find("Nearmiss/Light Pool Additive")) { name = "Light Pool", mainTexture = BuiltinTextures.SoftCircle };
            projector.enabled = false;
            pool.AddComponent<Zarn_HeadlightProjector>();
        }
    }

    /// <summary>A dark soft ellipse a little larger than the car's footprint, flat on the road under it.</summary>
    private static void BlobShadow(GameObject car)
    {
        var box = car.GetComponent<BoxCollider>();
        var size = box != null ? box.size : new Vector3(1.8f, 1.4f, 4.4f);
        var shadow = new GameObject("Blob Shadow");
        shadow.transform.SetParent(car.transform, false);
        shadow.transform.localPosition = new Vector3(0f, 0.03f, 0f);
        shadow.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        shadow.transform.localScale = new Vector3(size.X * 1.3f, size.Z * 1.15f, 1f);
        shadow.AddComponent<MeshFilter>().sharedMesh = _shadowQuad ??= ShadowQuad();
        shadow.AddComponent<MeshRenderer>().sharedMaterial = _shadow ??= new Material(Shader.Find("Nearmiss/Blob Shadow"))
        {
            name = "Blob Shadow",
            color = new Color(0f, 0f, 0f, 0.7f),
            mainTexture = BuiltinTextures.Blob,
        };
        shadow.AddComponent<Zarn_ShadowRotConst>();
    }

    /// <summary>A unit square across x and y, wound both ways so it shows from above whichever way it is turned.</summary>
    private static Mesh ShadowQuad()
    {
        var mesh = new Mesh { name = "Blob Shadow" };
        mesh.vertices = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) };
        mesh.uv = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f) };
        mesh.normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The car body's shiny materials take the scene's reflection cube map.</summary>
    private static void Reflections(GameObject car, float intensity)
    {
        var body = car.transform.Find("Body");
        var renderer = body != null ? body.GetComponent<MeshRenderer>() : null;
        if (renderer == null) return;
        var switcher = renderer.gameObject.AddComponent<Zarn_ReflectiveShaderSwitcher>();
        switcher.reflectiveMaterials = ReflectiveOf(renderer.sharedMaterials);
        switcher.reflectionIntensity = intensity;
    }
}
