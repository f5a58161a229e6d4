using System.Diagnostics.CodeAnalysis;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.UI;

/// <summary>
/// Calls pointer handlers on scene objects. A target receives the event on every enabled component
/// of its object that implements the handler; a failing handler is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, PointerEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag(d);

    /// <summary>Raises the event on <paramref name="target"/>; false when nothing there handles it.</summary>
    public static bool Execute<T>(GameObject target, PointerEventData eventData, EventFunction<T> functor) where T : class
    {
        if (!target || !target.activeInHierarchy) return false;
        bool handled = false;
        var comps = target.components;
        // Index loop: a handler may add or remove components while we walk.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !Usable(c)) continue;
            handled = true;
            eventData.Reset();
            try { functor(handler, eventData); }
            catch (Exception e) { Engine.LogComponentException(e, c, "Pointer event"); }
        }
        return handled;
    }

    /// <summary>Raises the event on the first object from <paramref name="root"/> upward that handles it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData eventData, EventFunction<T> functor) where T : class
    {
        var target = GetEventHandler<T>(root);
        if (target != null) Execute(target, eventData, functor);
        return target;
    }

    public static bool CanHandle<T>([NotNullWhen(true)] GameObject? go) where T : class
    {
        if (!go || !go.activeInHierarchy) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Usable(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upward with an enabled handler of this kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class
    {
        if (!root) return null;
        for (Transform? t = root.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool Usable(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
