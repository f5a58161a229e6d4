/*
 * Holds timed calls in a list and fires the due ones each time Run is called. Add resolves the
 * method through Messages.FindMethod and, where it can, binds it to a delegate. While Run walks
 * the list, new calls wait in a second list and cancelled ones are only flagged; after the walk
 * Run drops the flagged and appends the waiting.
 */
namespace Nearmiss.Platform.Core;

/// <summary>Timed calls by method name, in game time (they wait while the time scale is 0).</summary>
internal sealed class InvokeScheduler
{
    private struct Entry
    {
        public Behaviour owner;
        public string method;
        // Bound once when the call is scheduled, so a repeating call costs no reflection.
        public Action? call;
        public double due;
        public float rate; // < 0: once
        public bool cancelled;
    }

    private readonly List<Entry> _entries = new(64);
    private readonly List<Entry> _added = new(16);
    private bool _iterating;

    public void Add(Behaviour owner, string method, float delay, float rate)
    {
        var m = Messages.FindMethod(owner.GetType(), method);
        if (m == null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        // An Action fits only a void method without parameters; for others call stays null and Run
        // goes through Messages.Call.
        Action? call = m.GetParameters().Length == 0 && m.ReturnType == typeof(void)
            ? (Action)Delegate.CreateDelegate(typeof(Action), owner, m)
            : null;
        var e = new Entry { owner = owner, method = method, call = call, due = Time.timeD + Math.Max(0f, delay), rate = rate };
        // A zero-delay call added by a callback waits for the next Run; in the walked list it
        // would fire in this one and could add itself again without end.
        if (_iterating) _added.Add(e); else _entries.Add(e);
    }

    public void Cancel(Behaviour owner, string? method)
    {
        Cancel(_entries, owner, method);
        Cancel(_added, owner, method);
    }

    private static void Cancel(List<Entry> list, Behaviour owner, string? method)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Entry is a struct, so the changed copy has to be written back.
            if (e.owner == owner && (method == null || e.method == method)) { e.cancelled = true; list[i] = e; }
        }
    }

    public bool IsInvoking(Behaviour owner, string? method)
    {
        foreach (var e in _entries) if (!e.cancelled && e.owner == owner && (method == null || e.method == method)) return true;
        foreach (var e in _added) if (!e.cancelled && e.owner == owner && (method == null || e.method == method)) return true;
        return false;
    }

    public void CancelAllOn(Behaviour owner) => Cancel(owner, null);

    public void Clear() { _entries.Clear(); _added.Clear(); }

    public void Run()
    {
        double now = Time.timeD;
        _iterating = true;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.cancelled || now < e.due - 1e-6) continue;
            if (e.owner.destroyed) { e.cancelled = true; _entries[i] = e; continue; }
            // A call that falls due on an inactive object waits for it to come back.
            if (!e.owner.gameObject.activeInHierarchy) continue;
            if (e.rate < 0f) e.cancelled = true;
            else
            {
                // With due 1 and rate 0.5, a call at time 1.2 is next due at 1.5. At time 3 that
                // moment has passed, so it becomes 3.5.
                e.due += e.rate;
                // After a long wait (inactive object, huge frame) resume the rhythm instead of firing every frame.
                if (e.due <= now) e.due = now + e.rate;
            }
            // Written back before the call, so that a Cancel made by the callback is not
            // overwritten by this copy.
            _entries[i] = e;
            if (e.call == null) Messages.Call(e.owner, e.method, null);
            else
            {
                try { e.call(); }
                catch (Exception ex) { Engine.LogComponentException(ex, e.owner, e.method); }
            }
        }
        _iterating = false;
        int w = 0;
        // Closes the gaps in place and keeps the order: A, cancelled, C becomes A, C, and one
        // entry is cut off the end.
        for (int r = 0; r < _entries.Count; r++) if (!_entries[r].cancelled) _entries[w++] = _entries[r];
        if (w < _entries.Count) _entries.RemoveRange(w, _entries.Count - w);
        _entries.AddRange(_added);
        _added.Clear();
    }
}
