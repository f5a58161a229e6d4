using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.UI;

/// <summary>
/// Turns the mouse into pointer events on the interface (a touch arrives as a left press). Each
/// frame, before any Update, it hit-tests the pointer against every enabled canvas, sends enter and
/// exit along the hierarchy, and runs press, drag, release and click for each mouse button.
/// </summary>
public sealed class EventSystem
{
    private const float DoubleClickSeconds = 0.3f;

    private readonly CanvasSystem _canvases;
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    private readonly List<GameObject> _hovered = new(16);
    private Vector2 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Pixels the pointer must travel after a press before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Answers for the pointer events of this world.</summary>
    public static EventSystem current => CanvasSystem.Instance.events;

    internal EventSystem(CanvasSystem canvases)
    {
        _canvases = canvases;
        for (int i = 0; i < _pointers.Length; i++)
            _pointers[i] = new PointerEventData { pointerId = -1 - i, button = (InputButton)i };
    }

    /// <summary>True when the mouse is over a raycast target of an enabled canvas.</summary>
    public bool IsPointerOverGameObject() => _pointers[0].pointerEnter != null;

    /// <summary>Same, for one pointer id (-1 left, -2 right, -3 middle; touch ids count as the mouse).</summary>
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>The object under the pointer this frame, or null.</summary>
    public GameObject? pointerOverGameObject => _pointers[0].pointerEnter;

    /// <summary>Fills <paramref name="results"/> with every raycast target under the point, top-most first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => _canvases.RaycastAll(screenPosition, results);

    internal void Process()
    {
        var mouse = Input.Input.mousePosition;
        var position = new Vector2(mouse.X, mouse.Y);
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        var hit = _canvases.Raycast(position);
        for (int i = 0; i < _pointers.Length; i++)
        {
            var p = _pointers[i];
            p.position = position;
            p.delta = delta;
            p.pointerCurrentRaycast = hit;
        }
        UpdateHover(_pointers[0], hit.gameObject);

        for (int i = 0; i < _pointers.Length; i++)
        {
            var p = _pointers[i];
            if (Input.Input.GetMouseButtonDown(i)) Press(p, hit);
            if (Input.Input.GetMouseButtonUp(i)) Release(p, hit.gameObject);
            else if (Input.Input.GetMouseButton(i)) Drag(p);
        }
    }

    /// <summary>Forgets every press and hover (the world is being cleared or the interface rebuilt).</summary>
    internal void Clear()
    {
        foreach (var p in _pointers)
        {
            p.pointerEnter = p.pointerPress = p.rawPointerPress = p.pointerDrag = null;
            p.dragging = false;
            p.eligibleForClick = false;
        }
        _hovered.Clear();
        _hasLastPosition = false;
    }

    private void UpdateHover(PointerEventData p, GameObject? target)
    {
        var old = p.pointerEnter;
        if (old == target && (target == null || target)) return;

        GameObject? common = CommonRoot(old, target);
        if (old)
        {
            for (var t = old.transform; t != null; t = t.parent)
            {
                if (t.gameObject == common) break;
                if (_hovered.Remove(t.gameObject)) ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
            }
        }
        // Objects destroyed or moved while hovered leave quietly or get their exit here.
        for (int i = _hovered.Count - 1; i >= 0; i--)
        {
            var h = _hovered[i];
            if (h && target && target.transform.IsChildOf(h.transform)) continue;
            _hovered.RemoveAt(i);
            if (h) ExecuteEvents.Execute(h, p, ExecuteEvents.pointerExitHandler);
        }
        p.pointerEnter = target;
        if (target == null) return;
        for (var t = target.transform; t != null; t = t.parent)
        {
            if (t.gameObject == common) break;
            if (_hovered.Contains(t.gameObject)) continue;
            _hovered.Add(t.gameObject);
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (!a || !b) return null;
        for (Transform? t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    private void Press(PointerEventData p, RaycastResult hit)
    {
        var target = hit.gameObject;
        p.eligibleForClick = true;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = hit;

        var pressed = ExecuteEvents.ExecuteHierarchy(target, p, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = Time.unscaledTime;
        if (pressed != null && pressed == p.pointerPress && now - p.clickTime < DoubleClickSeconds) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = target;

        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private void Drag(PointerEventData p)
    {
        if (!p.pointerDrag) return;
        if (!p.dragging)
        {
            float threshold = pixelDragThreshold;
            if (p.useDragThreshold && (p.pressPosition - p.position).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
            // A drag taken by another object ends the press on the first one.
            if (p.pointerPress != p.pointerDrag && p.pointerPress)
            {
                ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
                p.eligibleForClick = false;
                p.pointerPress = null;
                p.rawPointerPress = null;
            }
        }
        if (p.IsPointerMoving()) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData p, GameObject target)
    {
        if (p.dragging && p.pointerDrag) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        if (p.pointerPress) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (p.eligibleForClick && p.pointerPress && p.pointerPress == clickTarget)
            ExecuteEvents.Execute(clickTarget, p, ExecuteEvents.pointerClickHandler);
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
    }
}
