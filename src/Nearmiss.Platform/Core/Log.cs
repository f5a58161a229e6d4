namespace Nearmiss.Platform.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The engine log. Lines go to standard error and to every listener (tests capture them).</summary>
public static class Log
{
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Lower levels are not printed (listeners still see them); debug lines show with --verbose.</summary>
    public static LogLevel PrintLevel = LogLevel.Info;
    public static bool PrintToConsole = true;

    public static int ExceptionCount { get; internal set; }

    /// <summary>Diagnostics that repeat in every run; printed only when asked for.</summary>
    public static void Debug(object? message) => Write(LogLevel.Debug, message?.ToString() ?? "Null");
    public static void Info(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void Warning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void Error(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void Exception(Exception e, string? context = null)
    {
        lock (Gate) ExceptionCount++;
        Write(LogLevel.Error, context == null ? e.ToString() : $"{context}: {e}");
    }

    // Device threads (sound) may log too; one line at a time.
    private static readonly object Gate = new();

    private static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (PrintToConsole && level >= PrintLevel)
            {
                string tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };
                Console.Error.WriteLine($"[{tag}] {text}");
            }
            // A failing listener must not turn a log line into a crash of the caller.
            try { MessageLogged?.Invoke(level, text); }
            catch (Exception e) { Console.Error.WriteLine($"[error] A log listener failed: {e.Message}"); }
        }
    }

    internal static void Reset()
    {
        MessageLogged = null;
        PrintLevel = LogLevel.Info;
        ExceptionCount = 0;
    }
}
