using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// Makes a car's visible body lean with the car's rotation: either it rides on a sprung joint of
/// its own, or (without the joint) it is tilted by the car's turn and pitch rates each physics step.
/// The car's physics body and driving are left alone.
/// </summary>
public class Mobr_Chassis : Behaviour
{
    public const float MaxLean = 5f;

    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    [NonSerialized] public Mobr_CarControllerV3 carController;
    [NonSerialized] public Rigidbody rigid;
    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;
    [NonSerialized] public float horizontalLean;
    [NonSerialized] public float verticalLean;

    public Mobr_Settings MobrSettings
    {
        get
        {
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    protected override void Start()
    {
        carController = GetComponentInParent<Mobr_CarControllerV3>(true);
        if (carController) rigid = carController.rigid ? carController.rigid : carController.GetComponent<Rigidbody>();
        if (!MobrSettings.dontUseChassisJoint) ChassisJoint();
    }

    protected override void OnEnable()
    {
        if (!MobrSettings.dontUseChassisJoint) StartCoroutine(ReEnable());
    }

    /// <summary>Moves the body onto a sprung joint; its colliders stay behind on the car as plain copies.</summary>
    public void ChassisJoint()
    {
        var template = MobrSettings.chassisJoint;
        if (!carController || !rigid || !template)
        {
            Log.Warning($"{name}: no car body or chassis joint template; the body does not lean");
            return;
        }
        var car = carController.transform;
        var colliders = new GameObject("Colliders").transform;
        colliders.SetParent(car, false);

        var chassis = carController.chassis ? carController.chassis.transform : transform;
        var seen = new HashSet<GameObject>();
        foreach (var c in chassis.GetComponentsInChildren<Collider>())
        {
            var source = c.gameObject;
            if (!seen.Add(source)) continue;
            // The drawn children move to the body; the copy keeps only the collision shapes.
            for (int i = source.transform.childCount - 1; i >= 0; i--) source.transform.GetChild(i).SetParent(transform, true);
            var copy = Instantiate(source, source.transform.position, source.transform.rotation);
            copy.transform.SetParent(colliders, true);
            copy.transform.localScale = Vec3.Scale(source.transform.lossyScale, Inverse(colliders.lossyScale));
            foreach (var part in copy.GetComponents<Component>())
                if (part is not Transform && part is not Collider) DestroyImmediate(part);
        }

        var joint = Instantiate(template, transform.position, Quaternion.Identity);
        joint.transform.SetParent(rigid.transform, true);
        var link = joint.GetComponent<Joint>();
        link.connectedBody = rigid;
        link.connectedAnchor = link.MountOnConnectedBody;
        link.autoConfigureConnectedAnchor = false;

        transform.SetParent(joint.transform, true);
        foreach (var c in GetComponentsInChildren<Collider>(true)) DestroyImmediate(c);
        var jointBody = joint.GetComponent<Rigidbody>();
        jointBody.centerOfMass = rigid.centerOfMass + new Vector3(0f, 1f, 0f);
        joint.SetActive(true);
        // A car made on the move carries its body along from the first step.
        jointBody.velocity = rigid.GetPointVelocity(jointBody.worldCenterOfMass);
        jointBody.angularVelocity = rigid.angularVelocity;
    }

    private static Vector3 Inverse(Vector3 s) => new(s.X != 0f ? 1f / s.X : 0f, s.Y != 0f ? 1f / s.Y : 0f, s.Z != 0f ? 1f / s.Z : 0f);

    protected override void Update()
    {
        if (!carController) return;
        chassisVerticalLean = carController.chassisVerticalLean;
        chassisHorizontalLean = carController.chassisHorizontalLean;
    }

    protected override void FixedUpdate()
    {
        if (MobrSettings.dontUseChassisJoint) LegacyChassis();
    }

    /// <summary>After a re-activation the joint body starts from where it is, not from a stale blend.</summary>
    public IEnumerator ReEnable()
    {
        var parent = transform.parent;
        if (!parent || !parent.GetComponent<Joint>()) yield break;
        var body = parent.GetComponent<Rigidbody>();
        if (!body) yield break;
        body.interpolation = RigidbodyInterpolation.None;
        yield return WaitForFixedUpdate.Instance;
        body.interpolation = RigidbodyInterpolation.Interpolate;
    }

    /// <summary>Tilts the body by the car's pitch and turn rates, at most five degrees each way.</summary>
    public void LegacyChassis()
    {
        if (!rigid) return;
        var w = rigid.angularVelocity;
        var local = transform.InverseTransformDirection(w);
        float step = Time.fixedDeltaTime * 5f;
        verticalLean = Mathf.Clamp(Mathf.Lerp(verticalLean, w.X * chassisVerticalLean, step), -MaxLean, MaxLean);
        horizontalLean = Mathf.Clamp(Mathf.Lerp(horizontalLean, local.Y * chassisHorizontalLean, step), -MaxLean, MaxLean);
        if (!float.IsFinite(verticalLean) || !float.IsFinite(horizontalLean)) return;
        if (Mathf.Approximately(verticalLean, 0f) || Mathf.Approximately(horizontalLean, 0f)) return;
        transform.localRotation = Quat.Euler(verticalLean, transform.localRotation.Y, horizontalLean);
    }
}
