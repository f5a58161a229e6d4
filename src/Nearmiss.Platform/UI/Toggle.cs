using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.UI;

/// <summary>
/// An on/off switch. A click flips <see cref="isOn"/>; the <see cref="graphic"/> (the check mark)
/// fades in when on and out when off. In a <see cref="ToggleGroup"/> at most one is on, and
/// exactly one unless the group allows switching all off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None, Fade }

    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();
    [SerializeField] private ToggleGroup? _group;
    [SerializeField] private bool _isOn;

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            if (_group) _group.UnregisterToggle(this);
            _group = value;
            if (_group && IsActive())
            {
                _group.RegisterToggle(this);
                if (_isOn) _group.NotifyToggleOn(this);
            }
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this);
        }
        PlayEffect(true);
    }

    // Builders usually assign the mark after the toggle was added.
    protected internal override void Start() => PlayEffect(true);

    protected internal override void OnDisable()
    {
        if (_group) _group.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        bool old = _isOn;
        if (old == value) return;
        _isOn = value;
        if (_group && _group.isActiveAndEnabled && IsActive())
        {
            // The group may refuse to let its last toggle go off.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (notify && _isOn != old) onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic) graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;

    [NonSerialized] private readonly List<Toggle> _toggles = new();

    protected internal override void Start() => EnsureValidState();

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Switches every other toggle off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].isOn) return true;
        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].isOn) return _toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (sendCallback) _toggles[i].isOn = false; else _toggles[i].SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }

    /// <summary>Without switch-off, one toggle (the first on, else the first) is on.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
        var on = GetFirstActiveToggle();
        if (on != null) NotifyToggleOn(on);
    }
}
