using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Storage;

/// <summary>
/// The key/value preference store: integers, floats and strings under string keys. A key holds one
/// type; asking for another type gives the default. Changes are written at the end of the frame
/// that made them, and on exit.
/// </summary>
public static class Prefs
{
    private static IPrefsStore _store = new MemoryPrefsStore();
    private static bool _dirty, _failing;

    static Prefs() => Engine.ResetHooks += () => Use(new MemoryPrefsStore());

    public static IPrefsStore Store => _store;

    /// <summary>Switches to another store (a file at boot, memory in tests) and hooks the frame flush.</summary>
    public static void Use(IPrefsStore store)
    {
        _store = store;
        _dirty = false;
        _failing = false;
        Engine.GetOrAddSystem<PrefsFlushSystem>();
    }

    public static bool HasKey(string? key) => key != null && _store.Values.ContainsKey(key);

    public static int GetInt(string? key, int defaultValue = 0)
        => key != null && _store.Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string? key, float defaultValue = 0f)
        => key != null && _store.Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public static string GetString(string? key, string defaultValue = "")
        => key != null && _store.Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string? key, int value)
    {
        if (key != null && _store.Values.TryGetValue(key, out var old) && old is int i && i == value) return;
        Set(key, value);
    }

    public static void SetFloat(string? key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preference '{key}' can't hold {value}; the value was not stored");
            return;
        }
        if (key != null && _store.Values.TryGetValue(key, out var old) && old is float f && f.Equals(value)) return;
        Set(key, value);
    }

    public static void SetString(string? key, string? value)
    {
        value ??= "";
        if (key != null && _store.Values.TryGetValue(key, out var old) && old is string s && s == value) return;
        Set(key, value);
    }

    private static void Set(string? key, object value)
    {
        if (key == null) { Log.Error("A preference key can't be null; the value was not stored"); return; }
        _store.Values[key] = value;
        _dirty = true;
    }

    public static void DeleteKey(string? key)
    {
        if (key != null && _store.Values.Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        if (_store.Values.Count == 0) return;
        _store.Values.Clear();
        _dirty = true;
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        if (!_dirty) return;
        _dirty = false;
        try
        {
            _store.Save();
            _failing = false;
        }
        catch (Exception e)
        {
            _dirty = true;
            // Retried every frame; said once until a write succeeds again.
            if (!_failing) Log.Error($"Preferences could not be written ({e.Message}); retrying at the end of every frame");
            _failing = true;
        }
    }

    public static bool HasUnsavedChanges => _dirty;

    private sealed class PrefsFlushSystem : EngineSystem
    {
        public override int Order => 1000;
        public override void EndFrame() => Save();
        public override void Shutdown() => Save();
    }
}

/// <summary>Where preferences are kept.</summary>
public interface IPrefsStore
{
    /// <summary>Values are int, float or string.</summary>
    Dictionary<string, object> Values { get; }
    void Save();
}

/// <summary>Preferences that live only as long as the process (tests).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    public Dictionary<string, object> Values { get; } = new();
    public int SaveCount { get; private set; }
    public void Save() => SaveCount++;
}
