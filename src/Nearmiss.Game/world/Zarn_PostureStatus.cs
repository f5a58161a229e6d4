using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>
/// The rear-view camera: rides with the player car at a fixed offset, looking back, and draws a
/// mirrored picture (so culling is turned round while it draws). Off on the lowest quality.
/// </summary>
public class Zarn_PostureStatus : Behaviour
{
    public Camera cam;
    [NonSerialized] public Zarn_PlayerHandler player;
    public Vector3 transformOffset = new(0f, 1.5f, 20f);
    /// <summary>Euler degrees; the default looks back, tilted down a little.</summary>
    public Vector3 rotationOffset = new(3f, 180f, 0f);

    protected override void OnEnable() => Zarn_PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;

    protected override void OnDisable() => Zarn_PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;

    private void OnPlayerSpawned(Zarn_PlayerHandler spawned) => player = spawned;

    protected override void LateUpdate()
    {
        if (cam == null)
        {
            cam = GetComponentInChildren<Camera>(true);
            if (cam != null) InvertCamera();
            return;
        }
        bool wanted = QualitySettings.GetQualityLevel() > 0;
        if (cam.enabled != wanted) cam.enabled = wanted;
        if (!Alive(player)) return;
        cam.transform.SetPositionAndRotation(player.transform.position + transformOffset, Quat.Euler(rotationOffset));
    }

    /// <summary>Back to the camera's own projection, then mirrored left to right as a mirror shows it.</summary>
    public void InvertCamera()
    {
        cam.ResetProjectionMatrix();
        cam.projectionMatrix = cam.projectionMatrix * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    protected override void OnPreRender() => GL.invertCulling = true;

    protected override void OnPostRender() => GL.invertCulling = false;
}
