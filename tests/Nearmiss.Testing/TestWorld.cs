using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Testing;

/// <summary>
/// A clean engine for one test: in-memory prefs, a fixed seed, scripted input, a captured log,
/// and helpers that step frames or seconds at a fixed frame delta. The engine's tests use it as it
/// is; the game's tests build their world on it.
/// <code>
/// using var world = new TestWorld();
/// var probe = world.Add&lt;MyComponent&gt;("probe");
/// world.Seconds(2f);
/// </code>
/// </summary>
public class TestWorld : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public TestWorld(int seed = 1)
    {
        Engine.Reset();
        GameRandom.InitState(seed);
        Prefs.Use(PrefsStore);
        Nearmiss.Platform.Input.Input.Source = Input;
        Log.PrintToConsole = false;
        Log.MessageLogged += (level, text) => Logs.Add((level, text));
    }

    public ScriptedInput Input { get; } = new();
    public MemoryPrefsStore PrefsStore { get; } = new();
    public List<(LogLevel level, string text)> Logs { get; } = new();

    /// <summary>Seconds of real time stepped so far.</summary>
    public double Elapsed { get; private set; }

    public void Frame(float seconds = FrameSeconds)
    {
        Engine.Frame(seconds);
        Elapsed += seconds;
    }

    public void Frames(int count, float seconds = FrameSeconds)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds, float frameSeconds = FrameSeconds)
    {
        int frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-4);
        Frames(frames, frameSeconds);
    }

    /// <summary>A new active object carrying one component of type <typeparamref name="T"/>.</summary>
    public T Add<T>(string name = null) where T : Component, new()
        => new GameObject(name ?? typeof(T).Name).AddComponent<T>();

    /// <summary>Registers a scene built by <paramref name="build"/> under a build index.</summary>
    public static void Scene(int buildIndex, string name, Action<Scene> build)
        => SceneManager.Register(buildIndex, new SceneDefinition(name, build));

    public bool Logged(LogLevel level, string contains)
        => Logs.Exists(l => l.level == level && l.text.Contains(contains, StringComparison.Ordinal));

    public int Count(LogLevel level) => Logs.FindAll(l => l.level == level).Count;

    /// <summary>Log texts that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> LogLines(string prefix)
        => Logs.FindAll(l => l.text.StartsWith(prefix, StringComparison.Ordinal)).ConvertAll(l => l.text);

    public void Dispose()
    {
        Engine.Reset();
        Log.PrintToConsole = true;
    }
}
