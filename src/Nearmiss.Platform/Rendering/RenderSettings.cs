using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>
/// A scene's light and air: ambient light, fog, the two-colour sky and how wet the ground looks.
/// Each scene keeps its own values: a scene builder writes to the scene being built (even while
/// another scene is still showing), everything else reads and writes the active scene's.
/// </summary>
public static class RenderSettings
{
    internal sealed class Values
    {
        public Color ambientLight = new(0.35f, 0.37f, 0.42f);
        public bool fog;
        public Color fogColor = new(0.62f, 0.7f, 0.8f);
        public FogMode fogMode = FogMode.ExponentialSquared;
        public float fogDensity = 0.01f;
        public float fogStartDistance;
        public float fogEndDistance = 300f;
        public Color skyTopColor = new(0.24f, 0.45f, 0.78f);
        public Color skyHorizonColor = new(0.7f, 0.8f, 0.9f);
        public float wetness;
        public Light? sun;
        public Material? skybox;
        public Cubemap? customReflection;
    }

    private static readonly Dictionary<Scene, Values> PerScene = new();
    private static Scene? _lastScene;
    private static Values? _last;

    static RenderSettings() => Engine.ResetHooks += () => { PerScene.Clear(); _lastScene = null; _last = null; };

    private static Values Current => For(SceneManager.buildingScene ?? SceneManager.activeScene);

    /// <summary>The values the active scene draws with.</summary>
    internal static Values Active => For(SceneManager.activeScene);

    private static Values For(Scene scene)
    {
        if (_last != null && ReferenceEquals(scene, _lastScene)) return _last;
        if (!PerScene.TryGetValue(scene, out var v)) PerScene[scene] = v = new Values();
        _lastScene = scene;
        _last = v;
        return v;
    }

    /// <summary>Forgets an unloaded scene's values.</summary>
    internal static void Forget(Scene scene)
    {
        PerScene.Remove(scene);
        if (ReferenceEquals(scene, _lastScene)) { _lastScene = null; _last = null; }
    }

    public static Color ambientLight { get => Current.ambientLight; set => Current.ambientLight = value; }
    public static bool fog { get => Current.fog; set => Current.fog = value; }
    public static Color fogColor { get => Current.fogColor; set => Current.fogColor = value; }
    public static FogMode fogMode { get => Current.fogMode; set => Current.fogMode = value; }
    public static float fogDensity { get => Current.fogDensity; set => Current.fogDensity = MathF.Max(0f, value); }
    public static float fogStartDistance { get => Current.fogStartDistance; set => Current.fogStartDistance = value; }
    public static float fogEndDistance { get => Current.fogEndDistance; set => Current.fogEndDistance = value; }
    /// <summary>Sky colour straight up.</summary>
    public static Color skyTopColor { get => Current.skyTopColor; set => Current.skyTopColor = value; }
    /// <summary>Sky colour at the horizon (and, darkened, below it).</summary>
    public static Color skyHorizonColor { get => Current.skyHorizonColor; set => Current.skyHorizonColor = value; }
    /// <summary>0 dry .. 1 soaked: darker, glossier surfaces that mirror the sky (rain).</summary>
    public static float wetness { get => Current.wetness; set => Current.wetness = Mathf.Clamp01(value); }
    /// <summary>The directional light used as the sun; the brightest directional light when null.</summary>
    public static Light? sun { get => Current.sun; set => Current.sun = value; }
    /// <summary>A sky material: its "_Color" paints the top of the sky and "_Color2" the horizon.</summary>
    public static Material? skybox { get => Current.skybox; set => Current.skybox = value; }
    /// <summary>What reflective materials of this scene mirror (sky by day, lamps at night); none when null.</summary>
    public static Cubemap? customReflection { get => Current.customReflection; set => Current.customReflection = value; }
}
