using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Three levels, Low (0), Medium (1) and High (2), switchable while playing. Each trades draw
/// distance, particle counts, per-pixel lights and anti-aliasing.
/// </summary>
public static class QualitySettings
{
    private readonly record struct Level(string Name, float DrawDistance, float Particles, int PixelLights, int AntiAliasing);

    private static readonly Level[] Levels =
    {
        new("Low", 0.5f, 0.35f, 2, 0),
        new("Medium", 0.75f, 0.65f, 4, 2),
        new("High", 1f, 1f, 8, 4),
    };

    private static int _level = 2;

    public static string[] names => new[] { Levels[0].Name, Levels[1].Name, Levels[2].Name };

    /// <summary>Raised after the level changed (the window switches anti-aliasing).</summary>
    public static event Action<int>? LevelChanged;

    static QualitySettings() => Engine.ResetHooks += () => _level = 2;

    public static int GetQualityLevel() => _level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= Levels.Length)
        {
            Log.Warning($"Quality level {index} is outside 0..{Levels.Length - 1}; clamped");
            index = Math.Clamp(index, 0, Levels.Length - 1);
        }
        if (index == _level) return;
        _level = index;
        LevelChanged?.Invoke(index);
    }

    public static void IncreaseLevel(bool applyExpensiveChanges = true) => SetQualityLevel(Math.Min(_level + 1, Levels.Length - 1));
    public static void DecreaseLevel(bool applyExpensiveChanges = true) => SetQualityLevel(Math.Max(_level - 1, 0));

    /// <summary>Fraction of each camera's far clip within which renderers are drawn.</summary>
    public static float drawDistance => Levels[_level].DrawDistance;
    /// <summary>Fraction of each particle system's emission rate and maximum count.</summary>
    public static float particleFraction => Levels[_level].Particles;
    /// <summary>Lights set to Auto beyond this many are evaluated per vertex.</summary>
    public static int pixelLightCount => Levels[_level].PixelLights;
    /// <summary>Multisample count: 0 (off), 2 or 4.</summary>
    public static int antiAliasing => Levels[_level].AntiAliasing;
}
