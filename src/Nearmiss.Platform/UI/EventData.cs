using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.UI;

/// <summary>Data handed to every interface event handler.</summary>
public class BaseEventData
{
    /// <summary>Set by a handler that consumed the event; cleared before each dispatch.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;
    public void Reset() => used = false;

    public EventSystem eventSystem => EventSystem.current;
}

public enum InputButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What the pointer hit: the graphic's object, top-most first.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    /// <summary>Screen position of the hit, in pixels (origin bottom-left).</summary>
    public Vector2 screenPosition;
    /// <summary>0 for the top-most hit, counting down the stack.</summary>
    public int depth;
    public bool isValid => gameObject != null;
}

/// <summary>One pointer (a mouse button) and the objects it interacts with.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>-1 left, -2 right, -3 middle mouse button.</summary>
    public int pointerId;
    public InputButton button;
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public float clickTime;
    public int clickCount;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;

    /// <summary>The object under the pointer that received the latest enter.</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the press (a down or click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that was hit when the press began, handler or not.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;

    public override string ToString()
        => $"pointer {pointerId} {button} at {position} delta {delta} press {pointerPress?.name} drag {pointerDrag?.name}";
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
