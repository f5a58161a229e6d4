/*
 * Gives the service tests a resettable engine with scripted keys, captured log lines and a folder
 * of its own, and advances it in fixed steps of 1/60 second. The constructor creates the folder
 * and calls Boot, which a test may call again to imitate a restart. The engine, log and input are
 * static, so only one world can be in use at a time.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Platform.Tests;

/// <summary>A clean world with file-backed preferences in a temporary folder and scripted input.</summary>
public sealed class ServicesWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public ServicesWorld()
    {
        Folder = Path.Combine(Path.GetTempPath(), "nearmiss-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Boot();
    }

    public string Folder { get; }
    public string PrefsPath => Path.Combine(Folder, "prefs.json");
    /// <summary>
    /// Nothing here passes this path to the service, so the name must match the file the service
    /// uses.
    /// </summary>
    public string ServicePath => Path.Combine(Folder, "gameservice.json");
    public ScriptedInput Keys { get; private set; }
    public List<(LogLevel level, string text)> Lines { get; } = new();

    /// <summary>Resets the engine as a new launch would, keeping the folder.</summary>
    public void Boot()
    {
        Engine.Reset();
        Log.PrintToConsole = false;
        LaunchOptions.Offline = false;
        Prefs.Use(new FilePrefsStore(PrefsPath));
        Keys = new ScriptedInput();
        Input.Input.Source = Keys;
        Lines.Clear();
        Log.MessageLogged += (l, t) => Lines.Add((l, t));
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Frame);
    }

    /// <summary>
    /// Rounds up and adds a frame, so 0.5 seconds gives about 31 frames and the interval is fully
    /// passed.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame) + 1);

    /// <summary>One frame with the key held, then one with it released.</summary>
    public void Tap(KeyCode key)
    {
        Keys.Press(key);
        Step();
        Keys.Release(key);
        Step();
    }

    public bool Logged(LogLevel level, string fragment) => Lines.Exists(l => l.level == level && l.text.Contains(fragment));

    public void Dispose()
    {
        Engine.Reset();
        LaunchOptions.Offline = false;
        Log.PrintToConsole = true;
        // A folder that is still in use is left behind instead of failing the test.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
