using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Storage;

/// <summary>Assets loaded by path from a registry the game's content fills at boot; each loads once.</summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Loaded = new(StringComparer.Ordinal);

    static Resources() => Engine.ResetHooks += Loaded.Clear;

    public static void Register(string path, Func<object> factory) => Factories[path] = factory;

    public static bool IsRegistered(string path) => Factories.ContainsKey(path);

    /// <summary>The asset at the path, or null (with an error line) when nothing is registered there.</summary>
    public static T? Load<T>(string? path) where T : class
    {
        if (path == null) { Log.Error("A resource path can't be null"); return null; }
        if (Loaded.TryGetValue(path, out var obj)) return obj as T;
        if (!Factories.TryGetValue(path, out var make))
        {
            Log.Error($"No resource at path '{path}'");
            return null;
        }
        obj = make();
        Loaded[path] = obj;
        if (obj is not T) Log.Error($"Resource '{path}' is a {obj?.GetType().Name}, not a {typeof(T).Name}");
        return obj as T;
    }

    public static T[] LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        foreach (var key in Factories.Keys.Where(k => k.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal)).OrderBy(k => k))
            if (Load<T>(key) is T t) list.Add(t);
        return list.ToArray();
    }
}
