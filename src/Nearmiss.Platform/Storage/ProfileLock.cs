using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Storage;

/// <summary>
/// An exclusive operating-system lock on a profile, held by one running game for its whole life,
/// so a second copy on the same preferences can't overwrite the first one's progress. The lock sits
/// on a file beside the preferences (the preferences file itself is replaced at every save); the
/// system drops it when the process ends, however it ends.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    private FileStream? _handle;

    private ProfileLock(FileStream handle) => _handle = handle;

    public static string LockPathFor(string prefsPath) => prefsPath + ".lock";

    /// <summary>
    /// The lock, or null: <paramref name="heldElsewhere"/> when another running game holds it; otherwise
    /// the lock file can't be made (a read-only place), which is logged and the game runs unlocked.
    /// </summary>
    public static ProfileLock? TryAcquire(string prefsPath, out bool heldElsewhere)
    {
        heldElsewhere = false;
        string path = LockPathFor(prefsPath);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // FileShare.None takes an exclusive lock that no other handle, in any process, can share.
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The profile {prefsPath} could not be locked ({e.Message}); another copy of the game could overwrite it");
            return null;
        }
    }

    // A held lock reports "would block" on Unix and a sharing or lock violation on Windows.
    private static bool IsSharingViolation(IOException e) => e.GetType() == typeof(IOException) && (e.HResult & 0xFFFF) is 11 or 32 or 33;

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
