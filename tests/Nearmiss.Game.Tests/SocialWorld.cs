using Nearmiss.Game.content;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;

namespace Nearmiss.Game.Tests;

/// <summary>
/// A clean engine with the game's boot registrations, in-memory prefs, a fixed seed, scripted
/// input and a captured log; steps frames or seconds at a fixed frame delta.
/// </summary>
public sealed class SocialWorld : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public SocialWorld(int seed = 1)
    {
        Engine.Reset();
        GameRandom.InitState(seed);
        Prefs.Use(PrefsStore);
        Nearmiss.Platform.Input.Input.Source = Input;
        Log.PrintToConsole = false;
        Log.MessageLogged += (level, text) => Logs.Add((level, text));
        GameBoot.Register();
    }

    public ScriptedInput Input { get; } = new();
    public MemoryPrefsStore PrefsStore { get; } = new();
    public List<(LogLevel level, string text)> Logs { get; } = new();

    public void Frame(float seconds = FrameSeconds) => Engine.Frame(seconds);

    public void Frames(int count, float seconds = FrameSeconds)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void Seconds(float seconds, float frameSeconds = FrameSeconds)
        => Frames((int)Math.Ceiling(seconds / frameSeconds - 1e-4), frameSeconds);

    /// <summary>Signs the player in to the local game service and waits for it.</summary>
    public void SignIn()
    {
        GameService.Initialize();
        Seconds(GameService.SignInSeconds + 0.1f);
        Assert.True(GameService.IsInitialized);
    }

    public static void Scene(int buildIndex, string name, Action<Scene> build)
        => SceneManager.Register(buildIndex, new SceneDefinition(name, build));

    public bool Logged(LogLevel level, string contains)
        => Logs.Exists(l => l.level == level && l.text.Contains(contains, StringComparison.Ordinal));

    /// <summary>Log texts that start with <paramref name="prefix"/>, in order.</summary>
    public List<string> Lines(string prefix)
        => Logs.FindAll(l => l.text.StartsWith(prefix, StringComparison.Ordinal)).ConvertAll(l => l.text);

    public void Dispose()
    {
        Engine.Reset();
        Log.PrintToConsole = true;
    }
}
