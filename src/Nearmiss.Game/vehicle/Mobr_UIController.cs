using Nearmiss.Platform.Core;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// One on-screen control: a held button rises toward 1 and a released one falls back to 0 at the
/// settings' rates; a slider control reads its own position while held and springs back to 0.
/// </summary>
public class Mobr_UIController : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    [NonSerialized] public Button button;
    [NonSerialized] public Slider slider;
    [NonSerialized] public float input;
    [NonSerialized] public bool pressing;

    public Mobr_Settings MobrSettings
    {
        get
        {
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    /// <summary>Rise per second while held.</summary>
    public float sensitivity => MobrSettings.UIButtonSensitivity;
    /// <summary>Fall per second once released.</summary>
    public float gravity => MobrSettings.UIButtonGravity;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        slider = GetComponent<Slider>();
    }

    public void OnPointerDown(PointerEventData eventData) => pressing = true;

    public void OnPointerUp(PointerEventData eventData) => pressing = false;

    public void OnPress(bool isPressed) => pressing = isPressed;

    protected override void Update()
    {
        if (button && !button.IsInteractable())
        {
            pressing = false;
            input = 0f;
            return;
        }
        if (slider && !slider.IsInteractable())
        {
            pressing = false;
            input = 0f;
            slider.value = 0f;
            return;
        }

        if (!slider) input += (pressing ? sensitivity : -gravity) * Time.deltaTime;
        else
        {
            input = pressing ? slider.value : 0f;
            slider.value = input;
        }
        input = Math.Clamp(input, 0f, 1f);
    }

    protected override void OnDisable()
    {
        input = 0f;
        pressing = false;
    }
}
