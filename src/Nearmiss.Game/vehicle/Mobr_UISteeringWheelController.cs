/*
 * Turns pointer events on a wheel image into a steering angle and a rounded input value. The event
 * handlers only record whether the wheel is held and where the touch is; Update does the turning,
 * once per frame. While held, Turn adds the change of the touch's angle around the centre since
 * the last frame, and after release it steps the angle back to zero. Update then rotates the image
 * and derives input from the same angle, so picture and steering share one source.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// The draggable on-screen steering wheel: dragging around its centre turns it up to the lock
/// angle, letting go returns it to centre a fixed step per frame, and its angle gives a steering
/// value -1..1.
/// </summary>
public class Mobr_UISteeringWheelController : Behaviour
{
    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    [NonSerialized] public GameObject steeringWheelGameObject;
    [NonSerialized] public Image steeringWheelTexture;
    [NonSerialized] public float input;
    [NonSerialized] public float steeringWheelAngle;
    public float steeringWheelMaximumsteerAngle = 270f;
    /// <summary>Degrees per frame back toward centre once released.</summary>
    public float steeringWheelResetPosSpeed = 20f;
    /// <summary>Touches this close to the centre (screen units) do not turn the wheel.</summary>
    public float steeringWheelCenterDeadZoneRadius = 5f;
    [NonSerialized] public RectTransform steeringWheelRect;
    [NonSerialized] public CanvasGroup steeringWheelCanvasGroup;
    [NonSerialized] public float steeringWheelTempAngle;
    [NonSerialized] public float steeringWheelNewAngle;
    [NonSerialized] public bool steeringWheelPressed;
    [NonSerialized] public Vector2 steeringWheelCenter;
    [NonSerialized] public Vector2 steeringWheelTouchPos;
    [NonSerialized] public EventTrigger eventTrigger;
    /// <summary>
    /// SetUp runs again in later frames; without this flag each run would add the handlers once
    /// more.
    /// </summary>
    [NonSerialized] private bool _listening;

    public Mobr_Settings MobrSettings
    {
        get
        {
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    protected override void Awake() => steeringWheelTexture = GetComponent<Image>();

    public bool isSteeringWheelPressed() => steeringWheelPressed;

    protected override void Update()
    {
        if (MobrSettings.mobileController != Mobr_Settings.MobileController.SteeringWheel) return;

        // Holds in each frame while the image exists, so the centre is read anew and a wheel that
        // has moved still turns around its own middle.
        if (!(steeringWheelRect && !steeringWheelTexture)) SetUp();

        if (steeringWheelCanvasGroup && steeringWheelRect)
        {
            if (!steeringWheelGameObject.activeSelf) steeringWheelGameObject.SetActive(true);
            if (Turn()) steeringWheelRect.rotation = Quat.Euler(0f, 0f, -steeringWheelAngle);
        }
        else if (steeringWheelGameObject) steeringWheelGameObject.SetActive(false);

        // Rounded to hundredths: 100 degrees of a 270 lock is 0.3704, which gives 0.37. The lock
        // angle must not be zero.
        input = MathF.Round(steeringWheelAngle / steeringWheelMaximumsteerAngle * 100f, MidpointRounding.ToEven) / 100f;
    }

    private void SetUp()
    {
        if (!steeringWheelTexture) return;
        steeringWheelGameObject = steeringWheelTexture.gameObject;
        steeringWheelRect = steeringWheelTexture.rectTransform;
        steeringWheelCanvasGroup = steeringWheelGameObject.GetComponent<CanvasGroup>();
        var p = steeringWheelRect.position;
        steeringWheelCenter = new Vector2(p.X, p.Y);
        eventTrigger = steeringWheelGameObject.GetComponent<EventTrigger>();
        if (_listening || !eventTrigger) return;
        _listening = true;
        eventTrigger.AddListener(EventTriggerType.PointerDown, PointerDown);
        eventTrigger.AddListener(EventTriggerType.Drag, Drag);
        eventTrigger.AddListener(EventTriggerType.EndDrag, EndDrag);
        // A press released without a drag lets go too, or a click would hold the wheel.
        eventTrigger.AddListener(EventTriggerType.PointerUp, EndDrag);
    }

    private void PointerDown(BaseEventData data)
    {
        data.Use();
        steeringWheelPressed = true;
        steeringWheelTouchPos = ((PointerEventData)data).position;
        // The grab angle becomes the baseline, so pressing anywhere on the wheel does not make it
        // jump; only later movement counts.
        steeringWheelTempAngle = AngleFromUp(steeringWheelTouchPos - steeringWheelCenter);
    }

    private void Drag(BaseEventData data)
    {
        data.Use();
        steeringWheelTouchPos = ((PointerEventData)data).position;
    }

    private void EndDrag(BaseEventData data) => steeringWheelPressed = false;

    /// <summary>Unsigned angle in degrees (0..180) between the screen's up and <paramref name="v"/>.</summary>
    private static float AngleFromUp(Vector2 v)
    {
        float len = v.Length();
        // A touch exactly on the centre has no direction, and dividing by its length would give
        // NaN. The clamp below likewise keeps rounding from pushing Acos out of its domain.
        if (len < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(v.Y / len, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Moves the angle for this frame; false when the picture waits for the next frame.</summary>
    private bool Turn()
    {
        if (!steeringWheelPressed)
        {
            if (Mathf.Approximately(steeringWheelAngle, 0f)) return true;
            // With a step of 20, an angle of 50 goes 30, 10, 0. The last jump returns false, so
            // the picture shows 10 for one more frame and reaches centre in the next.
            if (MathF.Abs(steeringWheelResetPosSpeed) > MathF.Abs(steeringWheelAngle))
            {
                steeringWheelAngle = 0f;
                return false;
            }
            steeringWheelAngle += steeringWheelAngle > 0f ? -steeringWheelResetPosSpeed : steeringWheelResetPosSpeed;
            return true;
        }

        var offset = steeringWheelTouchPos - steeringWheelCenter;
        steeringWheelNewAngle = AngleFromUp(offset);
        // Near the centre a tiny movement swings the angle widely. The baseline below is still
        // updated inside this zone, so leaving it adds no stored-up turn.
        if (offset.Length() > steeringWheelCenterDeadZoneRadius)
        {
            float d = steeringWheelNewAngle - steeringWheelTempAngle;
            // The angle from up is unsigned, so the side decides the sign. Clockwise on the right,
            // 30 to 45 adds 15; clockwise on the left, 90 to 60 gives d = -30 and so adds 30.
            steeringWheelAngle += steeringWheelTouchPos.X > steeringWheelCenter.X ? d : -d;
        }
        steeringWheelAngle = Math.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
        steeringWheelTempAngle = steeringWheelNewAngle;
        return true;
    }

    protected override void OnDisable()
    {
        // A release may not arrive while disabled, so the hold is dropped here. The angle is kept
        // and runs back to centre once enabled again.
        steeringWheelPressed = false;
        input = 0f;
    }
}
