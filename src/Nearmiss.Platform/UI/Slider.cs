/*
 * Turns pointer presses and drags into a bounded number and shows it by writing anchors: Slider
 * over a chosen range, Scrollbar over 0 to 1 with a handle whose length is itself a fraction of
 * the track. Value setters, presses and drags go through each class's private Set, which rejects
 * non-finite input, clamps, stores, redraws and then notifies. A drag converts the screen point
 * into the track's local space, takes off the grab offset and divides by the usable length. That
 * offset is the state carried into OnDrag, so the slider's OnPointerDown or the scrollbar's
 * OnBeginDrag has to run first.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle.
/// Pressing on the track jumps to that point, dragging follows the pointer (grabbing the handle
/// keeps the grip offset). The fill is stretched by its anchors, or filled when it is a filled image.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// The first two values run along x and the last two along y. RightToLeft and TopToBottom put
    /// the minimum at the upper end of the axis. Scrollbar shares this enum.
    /// </summary>
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Pointer position relative to the handle's centre at the press, in the handle's local units;
    /// zero after a press on the bare track, which makes the handle centre on the pointer.
    /// </summary>
    [NonSerialized] private Vector2 _grabOffset;

    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// UpdateVisuals is needed even though Set calls it, because Set returns early when the value
    /// survives the new bound. With value 5 in 0..10, raising the maximum to 20 keeps 5 but moves
    /// the normalized position from 0.5 to 0.25.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float value { get => _wholeNumbers ? Mathf.Round(_value) : _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    public float normalizedValue
    {
        // Equal bounds would leave no range to divide by, so the position is reported as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings a serialized value into range without raising the event. The redraw that follows
        // covers the case where the value was already valid and Set returned early.
        Set(_value, false);
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        if (!float.IsFinite(input)) { Log.Warning($"Slider '{name}' ignored the value {input}"); return; }
        // Sorting the bounds keeps the clamp valid when the minimum is set above the maximum, even
        // briefly while both are being changed.
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        float v = Mathf.Clamp(input, lo, hi);
        if (_wholeNumbers) v = Mathf.Round(v);
        // An unchanged value ends here with no redraw and no event, so a listener that writes the
        // same value back does not recurse.
        if (_value == v) return;
        _value = v;
        // Redrawn before notifying, so listeners already see the new anchors.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (_fillRect)
        {
            var fillImage = _fillRect.GetComponent<Image>();
            if (fillImage != null && fillImage.type == Image.Type.Filled)
            {
                fillImage.fillAmount = n;
                // A filled image shows the value through its fill amount, so its rectangle spans
                // the whole parent. The side it grows from is the image's own fill origin, not
                // this slider's direction.
                _fillRect.anchorMin = Vector2.Zero;
                _fillRect.anchorMax = Vector2.One;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                // Only one edge moves while the other stays on the parent's side. At n = 0.25 a
                // normal fill spans 0 to 0.25 and a reversed one 0.75 to 1.
                if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
                _fillRect.anchorMin = min;
                _fillRect.anchorMax = max;
            }
        }
        if (_handleRect)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point on the slider's axis, so the handle's length there
            // comes from its sizeDelta alone, while across the axis it stretches with the track.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The rectangle the pointer is measured in: the handle's track, else the fill's.</summary>
    private RectTransform? Track => (_handleRect ? _handleRect.parentRect : null) ?? (_fillRect ? _fillRect.parentRect : null);

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        // Grabbing the handle only records the grip and leaves the value alone; a press elsewhere
        // jumps at once, using the zero offset set above.
        if (_handleRect && _handleRect.ContainsScreenPoint(eventData.position)
            && _handleRect.ScreenPointToLocal(eventData.position, out var local))
            _grabOffset = local - _handleRect.rect.center;
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track == null || !track.ScreenPointToLocal(e.position, out var local)) return;
        var r = track.rect;
        int axis = Axis;
        float size = Get(r.size, axis);
        if (size <= 0f) return;
        // The track's rect starts at minus its pivot, so its position is subtracted first. For a
        // 200 wide track with a centred pivot, local x 50 gives (50 + 100) / 200 = 0.75, or 0.25
        // when reversed.
        float n = Mathf.Clamp01((Get(local - _grabOffset, axis) - Get(r.position, axis)) / size);
        normalizedValue = Reversed ? 1f - n : n;
    }
}

/// <summary>
/// A bar whose handle covers <see cref="size"/> of the track at <see cref="value"/> (0..1). Dragging
/// the handle moves it; pressing the track beside it jumps one handle length toward the pointer.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Slider.Direction _direction;
    /// <summary>
    /// Kept clamped but not snapped when set; the value getter applies the steps on each read.
    /// </summary>
    [SerializeField] private float _value;
    [SerializeField] private float _size = 0.2f;
    [SerializeField] private int _numberOfSteps;
    public UIEvent<float> onValueChanged = new();

    [NonSerialized] private Vector2 _grabOffset;

    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public Slider.Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float size { get => _size; set { _size = float.IsFinite(value) ? Mathf.Clamp01(value) : 0.2f; UpdateVisuals(); } }

    /// <summary>Number of positions the value snaps to; below 2 it moves freely.</summary>
    public int numberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); } }

    public float value
    {
        get
        {
            float v = _value;
            // N steps leave N - 1 gaps. With 5 steps, 0.6 becomes Round(2.4) / 4 = 0.5.
            if (_numberOfSteps > 1) v = Mathf.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => _direction is Slider.Direction.LeftToRight or Slider.Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Slider.Direction.RightToLeft or Slider.Direction.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        if (!float.IsFinite(input)) { Log.Warning($"Scrollbar '{name}' ignored the value {input}"); return; }
        float old = value;
        _value = Mathf.Clamp01(input);
        // Compares snapped values, so movement within one step is stored but neither redraws nor
        // notifies.
        if (value == old) return;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        if (!_handleRect) return;
        int axis = Axis;
        // The handle can travel only the part of the track it does not cover. With value 0.25 and
        // size 0.2 it spans 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float start = value * (1f - _size);
        if (Reversed) start = 1f - start - _size;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (axis == 0) { min.X = start; max.X = start + _size; } else { min.Y = start; max.Y = start + _size; }
        _handleRect.anchorMin = min;
        _handleRect.anchorMax = max;
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        if (!_handleRect || _handleRect.ContainsScreenPoint(eventData.position)) return;
        if (!_handleRect.ScreenPointToLocal(eventData.position, out var inHandle)) return;
        // Local handle coordinates tell which side of the handle the press landed on.
        float side = Axis == 0 ? inHandle.X : inHandle.Y;
        // The step is in value units, at least 0.1 so that a tiny handle still moves. At size 0.2
        // it shifts the handle by 0.2 * 0.8 = 0.16 of the track. Reversing flips the sign because
        // higher values then lie toward the lower end.
        float step = Math.Max(_size, 0.1f) * (Reversed ? -1f : 1f);
        value += side > 0f ? step : -step;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _grabOffset = Vector2.Zero;
        // Tests the press position rather than the current one, since the pointer may have moved
        // by the time the drag begins. A press outside the handle keeps the zero offset.
        if (MayDrag(eventData) && _handleRect && _handleRect.ScreenPointToLocal(eventData.pressPosition, out var local)
            && _handleRect.rect.Contains(local))
            _grabOffset = local - _handleRect.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || !_handleRect) return;
        var track = _handleRect.parentRect;
        if (track == null || !track.ScreenPointToLocal(eventData.position, out var local)) return;
        var r = track.rect;
        int axis = Axis;
        float trackSize = axis == 0 ? r.width : r.height;
        float remaining = trackSize * (1f - _size);
        // A handle as long as the track has nowhere to go, and the division below would be by
        // zero.
        if (remaining <= 0f) return;
        // Distance of the handle's lower edge from the track's lower edge.
        float centre = (axis == 0 ? local.X - _grabOffset.X - r.x : local.Y - _grabOffset.Y - r.y);
        // Here centre is where the handle's middle should lie, so half its length comes off to get
        // its lower edge. On a 200 unit track with size 0.2, a centre at 100 gives (100 - 20) /
        // 160 = 0.5.
        float n = Mathf.Clamp01((centre - trackSize * _size * 0.5f) / remaining);
        value = Reversed ? 1f - n : n;
    }
}
