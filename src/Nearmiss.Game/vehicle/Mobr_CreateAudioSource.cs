/*
 * Gives each sound a child object of its own, so sources on one car keep separate clips, ranges
 * and filters. NewAudioSource comes first; the filter methods then add their component to the
 * object of the source it returned.
 */
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Vehicle;

/// <summary>Creates configured sound sources under an object's "All Audio Sources" holder.</summary>
public static class Mobr_CreateAudioSource
{
    /// <summary>
    /// Mobr_Light builds a lookup path from this name and the sound's name, so sources must stay
    /// direct children of the holder.
    /// </summary>
    public const string HolderName = "All Audio Sources";

    /// <summary>
    /// Doesn't check for a source of the same name: two calls make two objects, so a caller wanting
    /// one shared source searches first.
    /// </summary>
    public static AudioSource NewAudioSource(GameObject go, string audioName, float minDistance, float maxDistance,
        float volume, AudioClip audioClip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var audioSourceObject = new GameObject(audioName);
        var holder = go.transform.Find(HolderName);
        if (holder == null)
        {
            holder = new GameObject(HolderName).transform;
            holder.SetParent(go.transform, false);
        }
        audioSourceObject.transform.SetParent(holder, false);
        audioSourceObject.transform.SetPositionAndRotation(go.transform.position, go.transform.rotation);

        var source = audioSourceObject.AddComponent<AudioSource>();
        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
        source.volume = volume;
        source.clip = audioClip;
        source.loop = loop;
        source.dopplerLevel = 0.5f;
        // Zero distances mean a flat sound heard the same everywhere.
        source.spatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        if (playNow)
        {
            source.playOnAwake = true;
            source.Play();
        }
        else source.playOnAwake = false;

        // The delay is one clip length even when looping: a 2-second clip's object goes after 2
        // seconds, and without a clip the delay is 0.
        if (destroyAfterFinished) EngineObject.Destroy(audioSourceObject, audioClip ? audioClip.length : 0f);
        return source;
    }

    public static void NewLowPassFilter(AudioSource source, float freq)
    {
        if (!source) return;
        source.gameObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = freq;
    }

    public static void NewHighPassFilter(AudioSource source, float freq, float level)
    {
        if (!source) return;
        var filter = source.gameObject.AddComponent<AudioHighPassFilter>();
        filter.cutoffFrequency = freq;
        filter.highpassResonanceQ = level;
    }
}
