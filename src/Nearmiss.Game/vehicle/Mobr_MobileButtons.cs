using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// The on-screen driving panel: arranges the controls for the chosen layout (buttons, tilt or
/// wheel) every frame, collects their values and feeds them to the player car.
/// </summary>
public class Mobr_MobileButtons : Behaviour
{
    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    public Mobr_UIController gasButton;
    public Mobr_UIController gradualGasButton;
    public Mobr_UIController brakeButton;
    public Mobr_UIController leftButton;
    public Mobr_UIController rightButton;
    public Mobr_UISteeringWheelController steeringWheel;
    public Mobr_UIController handbrakeButton;
    public Mobr_UIController NOSButton;
    public Mobr_UIController NOSButtonSteeringWheel;
    public GameObject gearButton;
    public Mobr_UIController headLightsButton;
    [NonSerialized] public float gasInput;
    [NonSerialized] public float brakeInput;
    [NonSerialized] public float leftInput;
    [NonSerialized] public float rightInput;
    [NonSerialized] public float steeringWheelInput;
    [NonSerialized] public float handbrakeInput;
    [NonSerialized] public float NOSInput = 1f;
    [NonSerialized] public float gyroInput;
    /// <summary>The brake button's own anchored place, so going back to it stays right after a resize.</summary>
    [NonSerialized] public Vector3 orgBrakeButtonPos;

    public Mobr_Settings MobrSettings
    {
        get
        {
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    // Whether the controls are out; a player who picks the steering mid-run may put them away or bring them back.
    [NonSerialized] private bool _shown = true;

    protected override void Start()
    {
        orgBrakeButtonPos = AnchoredOf(brakeButton);
        if (MobrSettings.controllerType == Mobr_Settings.ControllerType.Mobile) return;
        HideAll();
        if (!MobrSettings.playerPicksController) enabled = false;
    }

    private void HideAll()
    {
        Hide(gasButton); Hide(gradualGasButton); Hide(leftButton); Hide(rightButton); Hide(brakeButton); Hide(steeringWheel);
        Hide(handbrakeButton); Hide(NOSButton); Hide(NOSButtonSteeringWheel);
        if (gearButton) gearButton.SetActive(false);
        Hide(headLightsButton);
        _shown = false;
    }

    // The layout brings back the steering controls it uses; these belong to every layout.
    private void ShowCommon()
    {
        Show(gasButton); Show(gradualGasButton); Show(brakeButton); Show(handbrakeButton); Show(headLightsButton);
        if (gearButton) gearButton.SetActive(true);
        _shown = true;
    }

    public static float GetInput(Mobr_UIController button) => button ? button.input : 0f;

    /// <summary>0 buttons, 1 tilt, 2 wheel; other values are ignored.</summary>
    public void SetMobileController(int index)
    {
        switch (index)
        {
            case 0: MobrSettings.mobileController = Mobr_Settings.MobileController.TouchScreen; break;
            case 1: MobrSettings.mobileController = Mobr_Settings.MobileController.Gyro; break;
            case 2: MobrSettings.mobileController = Mobr_Settings.MobileController.SteeringWheel; break;
        }
    }

    public void SetQuality(int level) => QualitySettings.SetQualityLevel(level, true);

    protected override void Update()
    {
        var settings = MobrSettings;
        if (settings.controllerType != Mobr_Settings.ControllerType.Mobile)
        {
            if (_shown) HideAll();
            return;
        }
        if (!_shown) ShowCommon();
        Arrange(settings);

        gasInput = GetInput(gasButton) + GetInput(gradualGasButton);
        brakeInput = GetInput(brakeButton);
        leftInput = GetInput(leftButton);
        rightInput = GetInput(rightButton);
        handbrakeInput = GetInput(handbrakeButton);
        NOSInput = Math.Clamp((GetInput(NOSButton) + GetInput(NOSButtonSteeringWheel)) * 2.5f, 1f, 2.5f);
        if (steeringWheel) steeringWheelInput = steeringWheel.input;

        var car = Mobr_SceneManager.Instance.activePlayerVehicle;
        if (!car || !car.canControl || car.externalController || Mobr_CarControllerV3.InputTape is { Replaying: true }) return;

        // Boost opens the throttle fully, with or without the gas pedal.
        car.gasInput = Math.Clamp(gasInput + NOSInput - 1f, 0f, 1f);
        car.brakeInput = brakeInput;
        // Tilt may go past full lock; the controller takes it as it is.
        car.steerInput = gyroInput + steeringWheelInput + (rightInput - leftInput);
        car.handbrakeInput = handbrakeInput;
        car.boostInput = NOSInput;
        car.highBeamHeadLightsOn = headLightsButton && headLightsButton.pressing;
    }

    /// <summary>
    /// The boost button of the button layouts, shown only for a car with the boost upgrade (any car
    /// while none is driven). Decided once a frame, so the button is not switched off and on again,
    /// which would drop a held press.
    /// </summary>
    private void ShowBoost(bool layoutHasIt)
    {
        if (!NOSButton) return;
        var car = Mobr_SceneManager.Instance.activePlayerVehicle;
        bool shown = layoutHasIt && (!car || car.useNOS);
        if (NOSButton.gameObject.activeSelf != shown) NOSButton.gameObject.SetActive(shown);
    }

    private void Arrange(Mobr_Settings settings)
    {
        switch (settings.mobileController)
        {
            case Mobr_Settings.MobileController.TouchScreen:
                gyroInput = 0f;
                if (steeringWheel && steeringWheel.gameObject.activeSelf) steeringWheel.gameObject.SetActive(false);
                ShowBoost(true);
                if (leftButton && !leftButton.gameObject.activeSelf)
                {
                    PlaceAnchored(brakeButton, orgBrakeButtonPos);
                    leftButton.gameObject.SetActive(true);
                }
                if (rightButton && !rightButton.gameObject.activeSelf) rightButton.gameObject.SetActive(true);
                break;

            case Mobr_Settings.MobileController.Gyro:
                gyroInput = Input.acceleration.X * settings.gyroSensitivity;
                if (brakeButton && leftButton) brakeButton.transform.position = leftButton.transform.position;
                if (steeringWheel && steeringWheel.gameObject.activeSelf) steeringWheel.gameObject.SetActive(false);
                ShowBoost(true);
                if (leftButton && leftButton.gameObject.activeSelf) leftButton.gameObject.SetActive(false);
                if (rightButton && rightButton.gameObject.activeSelf) rightButton.gameObject.SetActive(false);
                break;

            case Mobr_Settings.MobileController.SteeringWheel:
                gyroInput = 0f;
                if (steeringWheel && !steeringWheel.gameObject.activeSelf)
                {
                    steeringWheel.gameObject.SetActive(true);
                    PlaceAnchored(brakeButton, orgBrakeButtonPos);
                }
                ShowBoost(false);
                if (leftButton && leftButton.gameObject.activeSelf) leftButton.gameObject.SetActive(false);
                if (rightButton && rightButton.gameObject.activeSelf) rightButton.gameObject.SetActive(false);
                break;
        }
    }

    private static void Hide(Component c)
    {
        if (c) c.gameObject.SetActive(false);
    }

    private static void Show(Component c)
    {
        if (c && !c.gameObject.activeSelf) c.gameObject.SetActive(true);
    }

    private static Vector3 AnchoredOf(Component c)
    {
        var rt = c ? c.GetComponent<RectTransform>() : null;
        return rt != null ? new Vector3(rt.anchoredPosition, 0f) : Vector3.Zero;
    }

    private static void PlaceAnchored(Component c, Vector3 position)
    {
        var rt = c ? c.GetComponent<RectTransform>() : null;
        if (rt != null) rt.anchoredPosition = new Vector2(position.X, position.Y);
    }
}
