using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Race;

/// <summary>
/// The bomb's warning lamp and beep on a player car: once the bomb is armed it blinks and beeps
/// once a second at full health, rising to five a second as the health runs out.
/// </summary>
public class Zarn_Bomb : Behaviour
{
    [NonSerialized] public Zarn_PlayerHandler handler;
    [NonSerialized] public Light bombLight;
    [NonSerialized] public float signalTimer;
    [NonSerialized] public AudioSource bombTimerAudioSource;

    protected override void Start()
    {
        handler = GetComponentInParent<Zarn_PlayerHandler>();
        bombTimerAudioSource = Mobr_CreateAudioSource.NewAudioSource(gameObject, "Bomb Timer AudioSource", 0f, 0f, 0.25f,
            Zarn_ZarnProperties.Instance.bombTimerAudioClip, false, false, false);
        bombLight = GetComponentInChildren<Light>(true);
        if (bombLight)
        {
            bombLight.enabled = true;
            bombLight.intensity = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        if (!handler || !handler.bombTriggered) return;
        float dt = Time.fixedDeltaTime;
        signalTimer += dt * Mathf.Lerp(5f, 1f, handler.bombHealth / 100f);
        // Lit through the first half of each period.
        if (bombLight) bombLight.intensity = Mathf.Lerp(bombLight.intensity, signalTimer >= 0.5f ? 0f : 1f, dt * 50f);
        if (signalTimer >= 1f)
        {
            signalTimer = 0f;
            if (bombTimerAudioSource) bombTimerAudioSource.Play();
        }
    }
}
