using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.World;

/// <summary>A trigger along a road edge that pushes the player car back onto the road.</summary>
public class Zarn_BarrierCollisionProtector : Behaviour
{
    public enum CollisionSide { Left = 0, Right = 1 }

    /// <summary>Acceleration toward the road while the player touches the barrier.</summary>
    public const float PushAcceleration = 100f;

    public CollisionSide collisionSide = CollisionSide.Left;
    [NonSerialized] public Rigidbody playerRigid;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (!EngineObject.Alive(playerRigid))
        {
            var controller = other.GetComponentInParent<Mobr_CarControllerV3>();
            if (controller == null) return;
            playerRigid = controller.GetComponent<Rigidbody>();
            if (playerRigid == null) return;
        }
        var push = collisionSide == CollisionSide.Right ? -Vector3.UnitX : Vector3.UnitX;
        playerRigid.AddForce(push * PushAcceleration, ForceMode.Acceleration);
        var v = playerRigid.velocity;
        playerRigid.velocity = new Vector3(0f, v.Y, v.Z);
        var w = playerRigid.angularVelocity;
        playerRigid.angularVelocity = new Vector3(w.X, 0f, 0f);
    }
}
