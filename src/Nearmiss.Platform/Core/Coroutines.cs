/*
 * Runs iterator methods in steps across frames. A routine yields a wait object, Advance translates
 * it into a WaitKind plus the data it waits on, and each Run call resumes the routines that IsDue
 * finds ready for that phase. Stopping only sets the finished flag; Compact drops finished entries
 * after the pass. Routines started during a pass are held in a second list until that pass is
 * over.
 */
using System.Collections;

namespace Nearmiss.Platform.Core;

/// <summary>Resume after this many seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    /// <summary>
    /// Read at the moment of the yield, which fixes the deadline, so one instance can be yielded
    /// again and again.
    /// </summary>
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Resume after this many seconds of real time (runs behind a pause).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>
    /// Carries no state and is recognised by type, so one shared instance saves an allocation per
    /// wait.
    /// </summary>
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume once the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil
{
    /// <summary>
    /// Tested once at the yield, where a condition that already holds costs no frame, and then once
    /// per frame.
    /// </summary>
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
}

/// <summary>Handle of a running routine; yield it to wait for that routine to finish.</summary>
public sealed class Coroutine
{
    // Both given when the routine starts.
    internal Behaviour owner = null!;
    /// <summary>
    /// Nested enumerators lie above the one that yielded them, and the top one is running. The root
    /// stays at the bottom.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new(2);
    internal IEnumerator root = null!;
    internal WaitKind wait;
    /// <summary>
    /// A deadline on the game clock or the real clock, depending on the wait kind.
    /// </summary>
    internal double until;
    internal int frame;
    internal Func<bool>? condition;
    internal Coroutine? awaited;
    internal AsyncOperation? operation;
    internal string? methodName;
    /// <summary>
    /// Set on normal completion, on a stop and after an exception alike, so a routine waiting on
    /// this one resumes in all three cases.
    /// </summary>
    internal bool finished;

    public bool IsFinished => finished;
}

internal enum WaitKind { NextFrame, GameTime, RealTime, FixedStep, EndOfFrame, Until, While, Routine, Operation }

/// <summary>Runs waiting routines at the points of the frame the design fixes.</summary>
internal sealed class CoroutineScheduler
{
    private readonly List<Coroutine> _running = new(256);
    private readonly List<Coroutine> _added = new(32);
    private bool _iterating;
    /// <summary>
    /// Read once at the start of each pass, so all routines in it are judged against the same time.
    /// </summary>
    private double _gameTime, _realTime;

    public int Count => _running.Count + _added.Count;

    public Coroutine? Start(Behaviour? owner, IEnumerator? routine, string? methodName = null)
    {
        if (routine == null) return null;
        // Looks at the object's activity, not the enabled flag, so a disabled behaviour on an
        // active object can still start routines.
        if (owner == null || owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{owner?.name}' is inactive!");
            return null;
        }
        var co = new Coroutine { owner = owner, root = routine, methodName = methodName };
        co.stack.Push(routine);
        // Runs at once up to its first wait, like a call.
        Advance(co);
        // A routine that ends before its first wait is never stored; the caller gets a handle that
        // is already finished.
        if (!co.finished)
        {
            if (_iterating) _added.Add(co); else _running.Add(co);
        }
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co == null) return;
        // Marks without removing, since taking an entry out would shift the indices of a pass in
        // progress.
        co.finished = true;
    }

    public void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in _running) if (co.owner == owner && co.root == routine) co.finished = true;
        foreach (var co in _added) if (co.owner == owner && co.root == routine) co.finished = true;
    }

    public void Stop(Behaviour owner, string? methodName)
    {
        // Both lists are searched, because a routine started during the current pass is still in
        // the second one.
        foreach (var co in _running) if (co.owner == owner && co.methodName == methodName) co.finished = true;
        foreach (var co in _added) if (co.owner == owner && co.methodName == methodName) co.finished = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running) if (co.owner == owner) co.finished = true;
        foreach (var co in _added) if (co.owner == owner) co.finished = true;
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var co in _running) if (co.owner.gameObject == go) co.finished = true;
        foreach (var co in _added) if (co.owner.gameObject == go) co.finished = true;
    }

    public void Clear()
    {
        _running.Clear();
        _added.Clear();
    }

    /// <summary>Resumes every routine whose wait of one of the given kinds is over.</summary>
    public void Run(WaitKind phase)
    {
        _gameTime = Time.time;
        _realTime = Time.unscaledTime;
        _iterating = true;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.finished) continue;
            // A routine whose owner was destroyed ends here without being resumed.
            if (co.owner.destroyed) { co.finished = true; continue; }
            if (!IsDue(co, phase)) continue;
            Advance(co);
        }
        _iterating = false;
        Compact();
    }

    private bool IsDue(Coroutine co, WaitKind phase)
    {
        // Physics-step and end-of-frame waits answer only to their own phase; all other kinds are
        // checked in the NextFrame phase alone.
        switch (co.wait)
        {
            case WaitKind.FixedStep: return phase == WaitKind.FixedStep;
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            default:
                if (phase != WaitKind.NextFrame) return false;
                break;
        }
        // A routine that yielded in frame 10 is looked at again in frame 11 at the earliest, so
        // even a wait of zero seconds costs a frame. The two kinds handled above skip this test
        // and may resume within the same frame.
        if (co.frame >= Time.frameCount) return false;
        switch (co.wait)
        {
            case WaitKind.NextFrame: return true;
            // The small margin absorbs rounding: with a deadline of 2.0, a clock at 1.9999995
            // counts as due.
            case WaitKind.GameTime: return _gameTime >= co.until - 1e-6;
            case WaitKind.RealTime: return _realTime >= co.until - 1e-6;
            // Each wait kind is set together with what it waits on.
            case WaitKind.Until: return co.condition!();
            case WaitKind.While: return !co.condition!();
            case WaitKind.Routine: return co.awaited == null || co.awaited.finished;
            case WaitKind.Operation: return co.operation!.isDone;
        }
        return false;
    }

    private void Advance(Coroutine co)
    {
        // Keeps stepping until the routine reaches a wait that is not yet met, or ends. Each
        // continue below therefore goes on within the same call.
        while (true)
        {
            if (co.finished) return;
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // below it are not resumed.
                Engine.LogComponentException(e, co.owner, "Routine");
                co.finished = true;
                return;
            }
            if (co.finished) return; // stopped from inside
            if (!moved)
            {
                // When a nested enumerator is done, the one that yielded it carries on at once,
                // without losing a frame.
                co.stack.Pop();
                if (co.stack.Count == 0) { co.finished = true; return; }
                continue;
            }
            var y = top.Current;
            co.frame = Time.frameCount;
            switch (y)
            {
                case null:
                    co.wait = WaitKind.NextFrame; return;
                case WaitForSeconds w:
                    // Yielding 0.5 seconds at time 3.0 sets the deadline to 3.5.
                    co.wait = WaitKind.GameTime; co.until = Time.time + w.seconds; return;
                case WaitForSecondsRealtime w:
                    co.wait = WaitKind.RealTime; co.until = Time.unscaledTime + w.seconds; return;
                case WaitForFixedUpdate:
                    co.wait = WaitKind.FixedStep; return;
                case WaitForEndOfFrame:
                    co.wait = WaitKind.EndOfFrame; return;
                case WaitUntil u:
                    if (u.condition()) continue;
                    co.wait = WaitKind.Until; co.condition = u.condition; return;
                case WaitWhile w:
                    if (!w.condition()) continue;
                    co.wait = WaitKind.While; co.condition = w.condition; return;
                // Becomes part of this routine and starts immediately, unlike a yielded Coroutine,
                // which runs on its own and is merely awaited.
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.finished) continue;
                    co.wait = WaitKind.Routine; co.awaited = other; return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    co.wait = WaitKind.Operation; co.operation = op; return;
                default:
                    // An unrecognised value, such as a number, waits one frame just as null does.
                    co.wait = WaitKind.NextFrame; return;
            }
        }
    }

    private void Compact()
    {
        // Slides the live entries forward in order: with the second of three finished, the third
        // moves to index 1 and one entry is cut from the end. Newly started routines then follow
        // the older ones.
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
        {
            var co = _running[r];
            if (!co.finished) _running[w++] = co;
        }
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
        for (int i = 0; i < _added.Count; i++) if (!_added[i].finished) _running.Add(_added[i]);
        _added.Clear();
    }
}
