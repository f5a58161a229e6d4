using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;

namespace Nearmiss.Platform.Services;

/// <summary>
/// Delivers the services' answers on the main thread, never inside the call that asked: a posted
/// callback runs at the start of a later frame, once its real-time delay has passed. It also runs
/// the open service panels (timers, Escape on the top one) and brings up the screens that draw them.
/// </summary>
public sealed class ServiceQueue : EngineSystem
{
    private struct Pending
    {
        public Action action;
        public int postedFrame;
        public float due;
    }

    private readonly List<Pending> _waiting = new(16);
    private readonly List<Action> _ready = new(16);

    public override int Order => -100;

    /// <summary>Runs <paramref name="action"/> on a later frame, no sooner than <paramref name="delaySeconds"/> of real time.</summary>
    public static void Post(Action action, float delaySeconds = 0f)
    {
        if (action == null) return;
        Engine.GetOrAddSystem<ServiceQueue>()._waiting.Add(new Pending
        {
            action = action,
            postedFrame = Time.frameCount,
            due = Time.unscaledTime + MathF.Max(0f, delaySeconds),
        });
    }

    /// <summary>Raises an event handler by handler, so one failing listener does not silence the rest.</summary>
    public static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, what); }
        }
    }

    public override void BeginFrame()
    {
        if (_waiting.Count > 0) DeliverDue();
        ServicePanels.Tick(Input.Input.GetKeyDown(KeyCode.Escape));
        Notices.Update();
        if (ServicePanels.Count > 0 || Notices.Current != null) ServiceScreens.Ensure();
    }

    private void DeliverDue()
    {
        // Collect first: callbacks may post more, which wait for a later frame.
        int frame = Time.frameCount;
        float now = Time.unscaledTime;
        int keep = 0;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var p = _waiting[i];
            if (p.postedFrame < frame && now >= p.due - 1e-6f) _ready.Add(p.action);
            else _waiting[keep++] = p;
        }
        _waiting.RemoveRange(keep, _waiting.Count - keep);
        for (int i = 0; i < _ready.Count; i++)
        {
            try { _ready[i](); }
            catch (Exception e) { Log.Exception(e, "Service callback"); }
        }
        _ready.Clear();
    }
}
