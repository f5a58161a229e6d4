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
    private static bool _dirty;

    static Prefs() => Engine.ResetHooks += () => Use(new MemoryPrefsStore());

    public static IPrefsStore Store => _store;

    /// <summary>Switches to another store (a file at boot, memory in tests) and hooks the frame flush.</summary>
    public static void Use(IPrefsStore store)
    {
        _store = store;
        _dirty = false;
        Engine.GetOrAddSystem<PrefsFlushSystem>();
    }

    public static bool HasKey(string key) => key != null && _store.Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
        => key != null && _store.Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f)
        => key != null && _store.Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public static string GetString(string key, string defaultValue = "")
        => key != null && _store.Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);
    public static void SetString(string key, string value) => Set(key, value ?? "");

    private static void Set(string key, object value)
    {
        if (key == null) { Log.Error("A preference key can't be null; the value was not stored"); return; }
        if (_store.Values.TryGetValue(key, out var old) && Equals(old, value)) return;
        _store.Values[key] = value;
        _dirty = true;
    }

    public static void DeleteKey(string key)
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
        try { _store.Save(); }
        catch (Exception e)
        {
            _dirty = true;
            Log.Error($"Preferences could not be written ({e.Message}); will retry at the end of the next frame");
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
