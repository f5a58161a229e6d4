/*
 * Keeps int, float and string preferences in one dictionary in memory, backed by a JSON file. The
 * constructor fills the dictionary from the file, and callers then change it directly through
 * Values. Nothing reaches the disk until Save, which rewrites the whole file from the dictionary.
 * The section an entry sits in decides its type on loading, and its runtime type decides its
 * section on saving. Unusable content is skipped with a warning, and the file is first moved or
 * copied aside.
 */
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
    /// <summary>
    /// One dictionary serves the three sections, so a name found in two of them keeps the value
    /// read last: strings over floats over ints.
    /// </summary>
    public Dictionary<string, object> Values { get; } = new();

    /// <summary>$NEARMISS_PREFS, else $XDG_CONFIG_HOME/nearmiss/prefs.json (~/.config when unset).</summary>
    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        // System.IO.Path is spelled out because plain Path is this class's own property.
        return System.IO.Path.Combine(Application.persistentDataPath, "prefs.json");
    }

    private void Load()
    {
        using var doc = JsonFileStore.ReadOrQuarantine(Path, "preferences");
        // Missing or unparsable file: Values stays empty and the game starts with defaults.
        if (doc == null) return;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            JsonFileStore.MoveAside(Path, "preferences", "it holds no JSON object");
            return;
        }
        int refused = Read(root, "ints", ReadInt) + Read(root, "floats", ReadFloat) + Read(root, "strings", ReadString);
        if (refused == 0) return;
        // The next save leaves the refused content out; keep the file as it was for inspection.
        string? aside = JsonFileStore.KeepCopyAside(Path, "preferences");
        if (aside != null) Log.Warning($"The preferences file {Path} held unreadable content; a copy was kept at {aside}");
    }

    /// <summary>
    /// Null marks a refusal: 7 is accepted, while 1.5 and 3000000000 don't fit an Int32.
    /// </summary>
    private static object? ReadInt(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : null;

    // Beyond float range the reader gives infinity, which no save could write back.
    private static object? ReadFloat(JsonElement e)
        => e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;

    private static object? ReadString(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() : null;

    /// <summary>Reads one section; the number of entries (or whole sections) refused.</summary>
    private int Read(JsonElement root, string section, Func<JsonElement, object?> convert)
    {
        // An absent section is normal and not counted, so it causes no copy aside.
        if (!root.TryGetProperty(section, out var sec)) return 0;
        if (sec.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"The {section} section of the preferences is {sec.ValueKind.ToString().ToLowerInvariant()}, not an object; ignored");
            return 1;
        }
        int refused = 0;
        foreach (var p in sec.EnumerateObject())
        {
            var v = convert(p.Value);
            if (v == null)
            {
                Log.Warning($"Preference '{p.Name}' in {section} has an unreadable value {p.Value}; ignored");
                refused++;
                continue;
            }
            Values[p.Name] = v;
        }
        return refused;
    }

    public void Save()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before ms is read, since that flushes its buffered JSON into
        // the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", v => v is int, (wr, k, v) => wr.WriteNumber(k, (int)v));
            // 2f is written as 2, yet returns as a float because it sits under floats.
            WriteSection(w, "floats", v => v is float f && float.IsFinite(f), (wr, k, v) => wr.WriteNumber(k, (float)v));
            WriteSection(w, "strings", v => v is string, (wr, k, v) => wr.WriteString(k, (string)v));
            w.WriteEndObject();
        }
        // A failed write throws to the caller; Prefs.Save catches it and retries.
        JsonFileStore.WriteAtomically(Path, System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }

    // A value that can't be written (a non-finite float put in by hand) is left out, never the whole save.
    private void WriteSection(Utf8JsonWriter w, string name, Func<object, bool> match, Action<Utf8JsonWriter, string, object> write)
    {
        w.WriteStartObject(name);
        // Ordinal key order makes equal contents give the same text, whatever order the keys were
        // set in.
        foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
            if (match(kv.Value)) write(w, kv.Key, kv.Value);
        w.WriteEndObject();
    }
}
