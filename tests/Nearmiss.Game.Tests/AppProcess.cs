/*
 * Runs the built game in a child process and collects its standard output and error while it runs.
 * The constructor starts the process and the readers at once; a test may then wait for a message,
 * call Finish for the exit code, and read Output, which is complete only after Finish. Dispose
 * kills a game that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Nearmiss.Game.Tests;

/// <summary>The built game as a separate process, for what only shows between processes.</summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();

    public AppProcess(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nearmiss.App.dll"));
        // Passed one by one, an argument with a space such as City Night arrives whole without
        // quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        // These handlers run on other threads, hence the lock shared with the property. Null data
        // marks the end of the stream.
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        // Both streams are read continuously, since a child blocks once a pipe nobody empties is
        // full.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_out) return _out.ToString(); } }
    public string Error { get { lock (_err) return _err.ToString(); } }

    /// <summary>Waits for the exit (at most two minutes) and gives the exit code.</summary>
    public int Finish()
    {
        if (!_process.WaitForExit(120_000)) { _process.Kill(true); throw new TimeoutException("the game did not exit: " + Error); }
        // The wait with a timeout can return before the last lines are delivered; this one also
        // waits for the readers to finish.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until standard error holds <paramref name="text"/>.</summary>
    public bool WaitForError(string text, int milliseconds = 60_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            if (Error.Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(20);
        }
        // One last look, for text that came in just before the exit or the deadline.
        return Error.Contains(text, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
    }
}
