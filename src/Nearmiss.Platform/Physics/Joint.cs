using Jitter2.Dynamics.Constraints;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>
/// Holds the body on this object to <see cref="connectedBody"/> at <see cref="anchor"/> and springs
/// its orientation back to the one it had, relative to the connected body, when the joint was made:
/// a body that sways on its mount (a car's visible body leaning through a turn).
/// </summary>
public sealed class Joint : Component
{
    public Rigidbody? connectedBody;
    /// <summary>Mount point in this object's local space.</summary>
    public Vector3 anchor;
    /// <summary>Take the connected body's mount point from where the anchor lies when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor = true;
    /// <summary>Mount point in the connected body's local space, used when not configured automatically.</summary>
    public Vector3 connectedAnchor;
    /// <summary>Give of the orientation spring: 0 holds rigidly, larger values sway further and slower.</summary>
    public float angularSoftness = 0.0003f;
    /// <summary>How hard the spring pulls back per step (0..1).</summary>
    public float angularBias = 0.3f;

    [NonSerialized] internal BallSocket? socket;
    [NonSerialized] internal FixedAngle? hold;

    /// <summary>The connected body's mount point in its own local space, as the joint uses it.</summary>
    public Vector3 MountOnConnectedBody =>
        connectedBody && autoConfigureConnectedAnchor ? connectedBody.transform.InverseTransformPoint(transform.TransformPoint(anchor)) : connectedAnchor;

    /// <summary>Re-reads the softness and bias into a live joint.</summary>
    public void Apply()
    {
        if (hold == null) return;
        hold.Softness = MathF.Max(angularSoftness, 0f);
        hold.Bias = Math.Clamp(angularBias, 0f, 1f);
    }

    protected internal override void OnEnable() => PhysicsWorld.Get().AddJoint(this);
    protected internal override void OnDisable() => PhysicsWorld.Current?.RemoveJoint(this);
    protected internal override void OnDestroy() => PhysicsWorld.Current?.RemoveJoint(this);
}
