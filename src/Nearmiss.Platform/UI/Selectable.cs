using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.UI;

/// <summary>Tints for the four states of a widget, multiplied over its target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds a change of state takes, on the real clock (menus work while the game is paused).</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the widgets the pointer operates: interactable flag (combined with the canvas groups
/// above), state from hover and press, and the colour tint of <see cref="targetGraphic"/> per state.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }

    [SerializeField] private bool _interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    [NonSerialized] private bool _pointerInside, _pointerDown;
    [NonSerialized] private SelectionState _shownState;
    [NonSerialized] private bool _stateShown;

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; RefreshState(false); }
    }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Own flag and every canvas group above allow interaction.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(gameObject);

    protected internal override void Awake()
    {
        base.Awake();
        if (targetGraphic == null) targetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshState(true);

    protected internal override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        _stateShown = false;
        if (targetGraphic && transition == Transition.ColorTint) targetGraphic.CrossFadeColor(Color.white, 0f, true, true);
    }

    /// <summary>Starts the tint toward the current state when it changed (called every layout pass).</summary>
    internal void RefreshState(bool instant)
    {
        var state = currentSelectionState;
        if (_stateShown && state == _shownState) return;
        bool first = !_stateShown;
        _shownState = state;
        _stateShown = true;
        if (transition != Transition.ColorTint || !targetGraphic) return;
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        } * colors.colorMultiplier;
        targetGraphic.CrossFadeColor(c, instant || first ? 0f : colors.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        _pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; RefreshState(false); }

    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; RefreshState(false); }
}

/// <summary>A push button: raises <see cref="onClick"/> for a left click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    /// <summary>Raised as every button wakes, so a game can give all its buttons the same extras.</summary>
    public static event Action<Button>? Woken;

    static Button() => Engine.ResetHooks += () => Woken = null;

    protected internal override void Awake()
    {
        base.Awake();
        Woken?.Invoke(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
