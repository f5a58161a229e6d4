using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Storage;

/// <summary>
/// Writes a small file (a JSON document, a recording) safely: to a temporary file beside the target, flushed to disk,
/// then renamed over it and the directory flushed, so a crash or a power loss leaves either the old
/// file or the new one.
/// A file that cannot be read is moved aside with a warning and the caller starts clean.
/// </summary>
public static class JsonFileStore
{
    public static void WriteAtomically(string path, string text) => WriteAtomically(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
        FlushDirectory(dir);
    }

    /// <summary>The rename is only durable once the directory entry itself reaches the disk.</summary>
    private static void FlushDirectory(string? dir)
    {
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(dir)) return;
        int fd = Posix.open(dir, Posix.O_RDONLY | Posix.O_DIRECTORY);
        if (fd < 0) return;
        try { Posix.fsync(fd); }
        finally { Posix.close(fd); }
    }

    private static class Posix
    {
        public const int O_RDONLY = 0;
        public static readonly int O_DIRECTORY = OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;

        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc")] public static extern int close(int fd);
    }

    /// <summary>Reads and parses the file; null when it is missing; moved aside when it is corrupt.</summary>
    public static JsonDocument? ReadOrQuarantine(string path, string what)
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

    /// <summary>
    /// Keeps a copy of a file whose content was partly unusable, before the next save drops that part;
    /// the copy's path, or null when it could not be made (logged).
    /// </summary>
    public static string? KeepCopyAside(string path, string what)
    {
        string aside = AsidePath(path);
        try
        {
            File.Copy(path, aside, true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The {what} file {path} could not be copied aside ({e.Message})");
            return null;
        }
    }

    /// <summary>Where an unusable file is moved or copied to.</summary>
    public static string AsidePath(string path) => path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");

    /// <summary>Moves an unusable file out of the way (kept for inspection) with a warning.</summary>
    public static void MoveAside(string path, string what, string reason)
    {
        string aside = AsidePath(path);
        try { File.Move(path, aside, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The {what} file {path} could not be read ({reason}) nor moved aside ({e.Message}); the game starts clean");
            return;
        }
        Log.Warning($"The {what} file {path} could not be read ({reason}); it was moved to {aside} and the game starts clean");
    }
}
