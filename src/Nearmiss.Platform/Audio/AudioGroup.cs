using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Audio;

/// <summary>What a source plays, so the player's music and effects volumes can reach it.</summary>
public enum AudioGroup { Effects = 0, Music = 1 }

/// <summary>
/// The player's volume settings, 0..1: the master volume over everything and one volume per
/// group. They act on every source, including those that ignore the listener's volume, which
/// the game keeps for its own fades.
/// </summary>
public static class AudioVolumes
{
    private static float _master = 1f, _music = 1f, _effects = 1f;

    static AudioVolumes() => Engine.ResetHooks += () => _master = _music = _effects = 1f;

    public static float master { get => _master; set => _master = Clean(value, _master, nameof(master)); }
    public static float music { get => _music; set => _music = Clean(value, _music, nameof(music)); }
    public static float effects { get => _effects; set => _effects = Clean(value, _effects, nameof(effects)); }

    /// <summary>The gain a source of <paramref name="group"/> gets from the settings.</summary>
    public static float Gain(AudioGroup group) => _master * (group == AudioGroup.Music ? _music : _effects);

    private static float Clean(float value, float old, string name)
    {
        if (float.IsFinite(value)) return Math.Clamp(value, 0f, 1f);
        Log.Warning($"AudioVolumes.{name} {value} ignored");
        return old;
    }
}
