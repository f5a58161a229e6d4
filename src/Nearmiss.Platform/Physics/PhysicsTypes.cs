using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Physics;

/// <summary>How a force or torque changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, scaled by the step and the mass.</summary>
    Force = 0,
    /// <summary>Continuous acceleration, scaled by the step, ignoring mass.</summary>
    Acceleration = 5,
    /// <summary>Instant impulse, scaled by the mass.</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity, ignoring mass.</summary>
    VelocityChange = 2,
}

/// <summary>World axes along which a body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>How a body's drawn pose is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    /// <summary>Draw between the last two step poses, so motion looks smooth at any frame rate.</summary>
    Interpolate = 1,
}

/// <summary>What a ray or sweep found.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody? rigidbody => collider != null ? collider.attachedRigidbody : null;
    public Transform? transform => collider != null ? collider.transform : null;
}

/// <summary>How two colliders' friction or bounciness values combine. Higher members win.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}

/// <summary>Surface properties of a collider. Ground lookups compare materials by reference.</summary>
public sealed class PhysicMaterial : EngineObject
{
    /// <summary>Friction of a collider without a material.</summary>
    internal const float DefaultFriction = 0.6f;

    /// <summary>Sliding friction; the solver uses one coefficient per contact, this one.</summary>
    public float dynamicFriction = DefaultFriction;
    /// <summary>Kept for the data; sliding and sticking share <see cref="dynamicFriction"/>.</summary>
    public float staticFriction = DefaultFriction;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { name = "PhysicMaterial"; }
    public PhysicMaterial(string name) { this.name = name; }

    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
    {
        var mode = Rank(ma) >= Rank(mb) ? ma : mb;
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private static int Rank(PhysicMaterialCombine m) => m switch
    {
        PhysicMaterialCombine.Average => 0,
        PhysicMaterialCombine.Minimum => 1,
        PhysicMaterialCombine.Multiply => 2,
        _ => 3,
    };
}

/// <summary>A spring and damper; for a wheel, the suspension.</summary>
[Serializable]
public struct JointSpring
{
    /// <summary>Stiffness, newtons per metre.</summary>
    public float spring;
    /// <summary>Damping, newtons per metre per second.</summary>
    public float damper;
    /// <summary>For a wheel: where along the travel the spring is relaxed, 0 fully compressed, 1 fully extended.</summary>
    public float targetPosition;
}

/// <summary>
/// Tyre grip against slip: rises to the extremum, then falls to the asymptote and stays there.
/// Values are friction coefficients, multiplied by the wheel load and the stiffness.
/// </summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    /// <summary>Grip coefficient at a slip (sign ignored), before stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float es = MathF.Max(extremumSlip, 1e-4f);
        if (slip <= es)
        {
            float t = slip / es;
            // Rises steeply, flattening at the extremum.
            return extremumValue * t * (2f - t);
        }
        float asl = MathF.Max(asymptoteSlip, es + 1e-4f);
        if (slip >= asl) return asymptoteValue;
        float u = (slip - es) / (asl - es);
        float h = u * u * (3f - 2f * u);
        return extremumValue + (asymptoteValue - extremumValue) * h;
    }

    /// <summary>
    /// Grip the tyre can give at this slip: the full extremum while it still holds the road,
    /// the falling part of the curve once it slides.
    /// </summary>
    internal readonly float Grip(float slip)
        => MathF.Abs(slip) <= extremumSlip ? extremumValue : Evaluate(slip);
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force pressing the tyre on the ground, newtons.</summary>
    public float force;
    /// <summary>Rolling slip: positive when the tyre turns faster than the ground passes (spin), negative when slower (locking).</summary>
    public float forwardSlip;
    /// <summary>Sideways slip angle in radians; positive when the contact slides to the wheel's right.</summary>
    public float sidewaysSlip;
    public Collider collider;
}
