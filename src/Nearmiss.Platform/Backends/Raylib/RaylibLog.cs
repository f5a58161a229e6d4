using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nearmiss.Platform.Core;
using Rl = Raylib_cs.Raylib;
using TraceLevel = Raylib_cs.TraceLogLevel;

namespace Nearmiss.Platform.Backends.Raylib;

/// <summary>
/// Sends the window library's own log lines (which it would print on standard output, where only
/// the run summary belongs) to the game's log, at the matching level.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool _routed;

    public static void Route()
    {
        if (_routed) return;
        _routed = true;
        Rl.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        // Nothing may escape into native code.
        try
        {
            string text = "raylib: " + Raylib_cs.Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            switch ((TraceLevel)level)
            {
                case TraceLevel.Warning: Log.Warning(text); break;
                case TraceLevel.Error:
                case TraceLevel.Fatal: Log.Error(text); break;
                case TraceLevel.Info: Log.Info(text); break;
                default: Log.Debug(text); break;
            }
        }
        catch (Exception) { }
    }
}
