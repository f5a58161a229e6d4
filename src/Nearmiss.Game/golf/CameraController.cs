/*
 * Follows the ball at the offset the camera had when the scene started. Start records that offset,
 * and Update eases toward the ball plus the offset while the game is in its Playing state. Blur
 * and shake are separate effects that run when called.
 */
using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Game.Golf;

/// <summary>A general follow camera with a blur switch and a short shake, for scenes that follow the ball freely.</summary>
public class CameraController : Behaviour
{
    public Transform playerTransform;
    public Vector3 velocity;
    public Vector3 originalDistance;
    public float smoothTime = 0.1f;
    public float shakeDuration = 0.1f;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 0.3f;
    public Vector3 originalPos;
    /// <summary>The camera's blur image effect, switched off at start-up.</summary>
    public Behaviour blurComp;
    public float currentShakeDuration;
    public float currentDistance;

    protected override void Start()
    {
        if (blurComp) blurComp.enabled = false;
        if (playerTransform) originalDistance = transform.position - playerTransform.position;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (!gm || gm.GameState != GameState.Playing || !playerTransform) return;
        // The velocity is carried from frame to frame by reference; clearing it in mid-move would
        // make the motion jerk.
        transform.position = Vec3.SmoothDamp(transform.position, playerTransform.position + originalDistance, ref velocity, smoothTime);
    }

    public void EnableBlur() { if (blurComp) blurComp.enabled = true; }

    public void DisableBlur() { if (blurComp) blurComp.enabled = false; }

    /// <summary>
    /// Jumps straight to the follow position, without smoothing and in any game state.
    /// </summary>
    public void FixPosition()
    {
        if (playerTransform) transform.position = playerTransform.position + originalDistance;
    }

    public void ShakeCamera() => StartCoroutine(Shake());

    public IEnumerator Shake()
    {
        originalPos = transform.position;
        currentShakeDuration = shakeDuration;
        while (currentShakeDuration > 0f)
        {
            transform.position = originalPos + GameRandom.Cosmetic.insideUnitSphere * shakeAmount;
            // The factor stretches the shake: 0.1 falling at 0.3 per second lasts about a third of
            // a second.
            currentShakeDuration -= Time.deltaTime * decreaseFactor;
            yield return null;
        }
        // Removes the last random offset, so the shake leaves no drift.
        transform.position = originalPos;
    }
}
