using System.Text.Json;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Storage;

/// <summary>Preferences in one JSON file: {"ints":{...},"floats":{...},"strings":{...}}.</summary>
public sealed class FilePrefsStore : IPrefsStore
{
    public const string EnvironmentVariable = "NEARMISS_PREFS";

    public FilePrefsStore(string path)
    {
        Path = path;
        Load();
    }

    public string Path { get; }
    public Dictionary<string, object> Values { get; } = new();

    /// <summary>$NEARMISS_PREFS, else $XDG_CONFIG_HOME/nearmiss/prefs.json (~/.config when unset).</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        return System.IO.Path.Combine(Application.persistentDataPath, "prefs.json");
    }

    private void Load()
    {
        using var doc = JsonFileStore.ReadOrQuarantine(Path, "preferences");
        if (doc == null) return;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            JsonFileStore.MoveAside(Path, "preferences", "it holds no JSON object");
            return;
        }
        Read(root, "ints", e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : null);
        Read(root, "floats", e => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) ? f : null);
        Read(root, "strings", e => e.ValueKind == JsonValueKind.String ? e.GetString() : null);
    }

    private void Read(JsonElement root, string section, Func<JsonElement, object> convert)
    {
        if (!root.TryGetProperty(section, out var sec) || sec.ValueKind != JsonValueKind.Object) return;
        foreach (var p in sec.EnumerateObject())
        {
            var v = convert(p.Value);
            if (v == null) { Log.Warning($"Preference '{p.Name}' in {section} has an unreadable value {p.Value}; ignored"); continue; }
            Values[p.Name] = v;
        }
    }

    public void Save()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", v => v is int, (wr, k, v) => wr.WriteNumber(k, (int)v));
            WriteSection(w, "floats", v => v is float, (wr, k, v) => wr.WriteNumber(k, (float)v));
            WriteSection(w, "strings", v => v is string, (wr, k, v) => wr.WriteString(k, (string)v));
            w.WriteEndObject();
        }
        JsonFileStore.WriteAtomically(Path, System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }

    private void WriteSection(Utf8JsonWriter w, string name, Func<object, bool> match, Action<Utf8JsonWriter, string, object> write)
    {
        w.WriteStartObject(name);
        foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
            if (match(kv.Value)) write(w, kv.Key, kv.Value);
        w.WriteEndObject();
    }
}
