using System.Text;
using System.Text.Json;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Storage;

/// <summary>
/// Writes a small JSON document safely: to a temporary file beside the target, flushed to disk,
/// then renamed over it, so a crash leaves either the old file or the new one.
/// A file that cannot be read is moved aside with a warning and the caller starts clean.
/// </summary>
public static class JsonFileStore
{
    public static void WriteAtomically(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    /// <summary>Reads and parses the file; null when it is missing; moved aside when it is corrupt.</summary>
    public static JsonDocument ReadOrQuarantine(string path, string what)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            return JsonDocument.Parse(text);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            MoveAside(path, what, e.Message);
            return null;
        }
    }

    /// <summary>Moves an unusable file out of the way (kept for inspection) with a warning.</summary>
    public static void MoveAside(string path, string what, string reason)
    {
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        try { File.Move(path, aside, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The {what} file {path} could not be read ({reason}) nor moved aside ({e.Message}); the game starts clean");
            return;
        }
        Log.Warning($"The {what} file {path} could not be read ({reason}); it was moved to {aside} and the game starts clean");
    }
}
