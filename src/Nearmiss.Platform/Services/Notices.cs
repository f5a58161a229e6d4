using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Services;

/// <summary>Short messages the services show at the edge of the screen, one after another.</summary>
public static class Notices
{
    private static readonly Queue<string> Waiting = new();
    private static float _shownAt;

    static Notices() => Engine.ResetHooks += () => { Waiting.Clear(); Current = null; };

    /// <summary>Real seconds each message stays up.</summary>
    public const float Seconds = 2.5f;

    /// <summary>The message on screen now, or null.</summary>
    public static string? Current { get; private set; }

    public static void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        Waiting.Enqueue(text);
        if (Current == null) Next();
    }

    /// <summary>Moves on to the next message once the current one has had its time.</summary>
    public static void Update()
    {
        if (Current != null && Time.unscaledTime - _shownAt >= Seconds) Next();
    }

    private static void Next()
    {
        Current = Waiting.Count > 0 ? Waiting.Dequeue() : null;
        _shownAt = Time.unscaledTime;
    }
}
