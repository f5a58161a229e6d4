using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Three levels, Low (0), Medium (1) and High (2), switchable while playing and remembered across
/// launches in the preference store. Each trades draw distance, particle counts, per-pixel lights
/// and edge smoothing.
/// </summary>
public static class QualitySettings
{
    /// <summary>The preference holding the chosen level.</summary>
    public const string PrefsKey = "QualityLevel";
    public const int DefaultLevel = 2;

    private readonly record struct Level(string Name, float DrawDistance, float Particles, int PixelLights, int AntiAliasing);

    private static readonly Level[] Levels =
    {
        // Each per-pixel light costs a software rasteriser about a tenth of a night frame; lamps come in
        // pairs, so a level either lights both head lamps per pixel or neither.
        new("Low", 0.5f, 0.35f, 0, 0),
        new("Medium", 0.75f, 0.65f, 2, 0),
        new("High", 1f, 1f, 3, 1),
    };

    private static readonly string[] LevelNames = { Levels[0].Name, Levels[1].Name, Levels[2].Name };

    private static int _level = DefaultLevel;
    // The store the level was last read from: a new store (the profile chosen at boot) is read again.
    private static IPrefsStore? _readFrom;

    public static string[] names => LevelNames;

    /// <summary>Raised after the level changed.</summary>
    public static event Action<int>? LevelChanged;

    static QualitySettings() => Engine.ResetHooks += () => { _level = DefaultLevel; _readFrom = null; };

    public static int GetQualityLevel() => Current;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= Levels.Length)
        {
            Log.Warning($"Quality level {index} is outside 0..{Levels.Length - 1}; clamped");
            index = Math.Clamp(index, 0, Levels.Length - 1);
        }
        int before = Current;
        Prefs.SetInt(PrefsKey, index);
        if (index == before) return;
        _level = index;
        LevelChanged?.Invoke(index);
    }

    public static void IncreaseLevel(bool applyExpensiveChanges = true) => SetQualityLevel(Math.Min(GetQualityLevel() + 1, Levels.Length - 1));
    public static void DecreaseLevel(bool applyExpensiveChanges = true) => SetQualityLevel(Math.Max(GetQualityLevel() - 1, 0));

    /// <summary>Fraction of each camera's far clip within which renderers are drawn.</summary>
    public static float drawDistance => Levels[Current].DrawDistance;
    /// <summary>Fraction of each particle system's emission rate and maximum count.</summary>
    public static float particleFraction => Levels[Current].Particles;
    /// <summary>How many lights at once are evaluated per pixel; the rest light per vertex.</summary>
    public static int pixelLightCount => Levels[Current].PixelLights;
    /// <summary>
    /// When set (the default), a level that smooths edges draws the 3D picture smaller than the
    /// window while the machine cannot keep the frame rate at full size (see <see cref="RenderScale"/>).
    /// </summary>
    public static bool holdFrameRate = true;

    /// <summary>Edge smoothing: 0 off, 1 an edge filter over the finished picture.</summary>
    public static int antiAliasing => Levels[Current].AntiAliasing;

    private static int Current
    {
        get
        {
            var store = Prefs.Store;
            if (!ReferenceEquals(store, _readFrom))
            {
                _readFrom = store;
                _level = Stored();
            }
            return _level;
        }
    }

    private static int Stored()
    {
        if (!Prefs.HasKey(PrefsKey)) return DefaultLevel;
        int stored = Prefs.GetInt(PrefsKey, -1);
        if (stored >= 0 && stored < Levels.Length) return stored;
        Log.Warning($"Stored quality level '{PrefsKey}' is not one of 0..{Levels.Length - 1}; using {LevelNames[DefaultLevel]}");
        return DefaultLevel;
    }
}
