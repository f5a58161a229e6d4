namespace Nearmiss.Platform.Core;

/// <summary>Timed calls by method name, in game time.</summary>
internal sealed class InvokeScheduler
{
    private struct Entry
    {
        public Behaviour owner;
        public string method;
        public double due;
        public float rate; // < 0: once
        public bool cancelled;
    }

    private readonly List<Entry> _entries = new(64);
    private readonly List<Entry> _added = new(16);
    private bool _iterating;

    public void Add(Behaviour owner, string method, float delay, float rate)
    {
        if (Messages.FindMethod(owner.GetType(), method) == null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var e = new Entry { owner = owner, method = method, due = Time.time + Math.Max(0f, delay), rate = rate };
        if (_iterating) _added.Add(e); else _entries.Add(e);
    }

    public void Cancel(Behaviour owner, string method)
    {
        Cancel(_entries, owner, method);
        Cancel(_added, owner, method);
    }

    private static void Cancel(List<Entry> list, Behaviour owner, string method)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.owner == owner && (method == null || e.method == method)) { e.cancelled = true; list[i] = e; }
        }
    }

    public bool IsInvoking(Behaviour owner, string method)
    {
        foreach (var e in _entries) if (!e.cancelled && e.owner == owner && (method == null || e.method == method)) return true;
        foreach (var e in _added) if (!e.cancelled && e.owner == owner && (method == null || e.method == method)) return true;
        return false;
    }

    public void CancelAllOn(Behaviour owner) => Cancel(owner, null);

    public void Clear() { _entries.Clear(); _added.Clear(); }

    public void Run()
    {
        double now = Time.time;
        _iterating = true;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.cancelled || now < e.due - 1e-6) continue;
            if (e.owner.destroyed) { e.cancelled = true; _entries[i] = e; continue; }
            if (!e.owner.gameObject.activeInHierarchy) continue;
            if (e.rate < 0f) e.cancelled = true;
            else e.due += e.rate > 0f ? e.rate : Time.deltaTime;
            _entries[i] = e;
            Messages.Call(e.owner, e.method, null);
        }
        _iterating = false;
        int w = 0;
        for (int r = 0; r < _entries.Count; r++) if (!_entries[r].cancelled) _entries[w++] = _entries[r];
        if (w < _entries.Count) _entries.RemoveRange(w, _entries.Count - w);
        _entries.AddRange(_added);
        _added.Clear();
    }
}
