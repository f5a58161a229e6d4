using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Services;

/// <summary>
/// Something a service shows over the game (an advert, a purchase dialog, the leaderboard screen).
/// Panels stack; Escape goes to the top one. What they look like is the screens' business.
/// </summary>
public abstract class ServicePanel
{
    public bool IsOpen { get; private set; }

    /// <summary>Real time at which the panel opened.</summary>
    public float OpenedAt { get; private set; }

    internal void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        OpenedAt = Time.unscaledTime;
        ServicePanels.Add(this);
    }

    /// <summary>Takes the panel off the screen; closing a closed panel does nothing.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        ServicePanels.Remove(this);
        OnClosed();
    }

    protected virtual void OnClosed() { }

    /// <summary>Once per frame while open.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Escape pressed while this panel is on top.</summary>
    protected internal virtual void Escape() => Close();
}

/// <summary>The panels on screen, bottom first.</summary>
public static class ServicePanels
{
    private static readonly List<ServicePanel> Stack = new(4);
    private static readonly List<ServicePanel> TickBatch = new(4);

    static ServicePanels() => Engine.ResetHooks += Stack.Clear;

    public static int Count => Stack.Count;
    public static ServicePanel? Top => Stack.Count > 0 ? Stack[^1] : null;
    public static ServicePanel Get(int index) => Stack[index];

    public static T? Find<T>() where T : ServicePanel
    {
        for (int i = Stack.Count - 1; i >= 0; i--) if (Stack[i] is T t) return t;
        return null;
    }

    internal static void Add(ServicePanel panel) => Stack.Add(panel);

    internal static void Remove(ServicePanel panel) => Stack.Remove(panel);

    internal static void Tick(bool escapePressed)
    {
        if (Stack.Count == 0) return;
        if (escapePressed) Stack[^1].Escape();
        TickBatch.Clear();
        TickBatch.AddRange(Stack);
        for (int i = 0; i < TickBatch.Count; i++)
        {
            var p = TickBatch[i];
            if (!p.IsOpen) continue;
            try { p.Tick(); }
            catch (Exception e) { Log.Exception(e, p.GetType().Name + ".Tick"); }
        }
        TickBatch.Clear();
    }
}
