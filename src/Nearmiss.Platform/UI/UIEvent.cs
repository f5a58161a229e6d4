using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.UI;

/// <summary>
/// Listener list shared by the interface events. Adding or removing builds a new array, so raising
/// walks a stable snapshot without allocating, even when a listener removes itself. Listeners are
/// runtime data: a copied widget starts with none.
/// </summary>
[Serializable]
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    [NonSerialized] private TDelegate[] _listeners = Array.Empty<TDelegate>();

    internal TDelegate[] Listeners => _listeners ??= Array.Empty<TDelegate>();

    public int ListenerCount => Listeners.Length;

    public void AddListener(TDelegate listener)
    {
        if (listener == null) return;
        var old = Listeners;
        var next = new TDelegate[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[old.Length] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last registration of an equal delegate (same method and target).</summary>
    public void RemoveListener(TDelegate listener)
    {
        var old = Listeners;
        int at = Array.LastIndexOf(old, listener);
        if (at < 0) return;
        var next = new TDelegate[old.Length - 1];
        Array.Copy(old, next, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<TDelegate>();

    /// <summary>A failing listener is logged and the rest still run.</summary>
    protected static void Report(Exception e, TDelegate listener)
        => Log.Exception(e, $"Interface event listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name}");
}

/// <summary>An event without arguments (button clicks).</summary>
[Serializable]
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        var list = Listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); } catch (Exception e) { Report(e, list[i]); }
        }
    }
}

/// <summary>An event with one argument (toggle, slider and scrollbar values, trigger data).</summary>
[Serializable]
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        var list = Listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); } catch (Exception e) { Report(e, list[i]); }
        }
    }
}
