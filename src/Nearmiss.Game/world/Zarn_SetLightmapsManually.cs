/*
 * Carries baked-light placement from a template to its copy, which the road pool needs for each
 * segment it clones. Instance returns the living component, else finds one in the scene, else
 * makes one, so callers need no set-up. AlignLightmaps overwrites both public renderer arrays on
 * every call, so they hold only the last pair handled.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>Gives copies the baked-lighting placement of the hierarchy they were copied from.</summary>
public class Zarn_SetLightmapsManually : Behaviour
{
    public Renderer[] referenceRenderers = Array.Empty<Renderer>();
    public Renderer[] targetRenderers = Array.Empty<Renderer>();
    public Texture2D[] m_lightmapArray = Array.Empty<Texture2D>();

    private static Zarn_SetLightmapsManually _instance;

    static Zarn_SetLightmapsManually() => Engine.ResetHooks += () => _instance = null;

    public static Zarn_SetLightmapsManually Instance
    {
        get
        {
            if (EngineObject.Alive(_instance)) return _instance;
            _instance = FindObjectOfType<Zarn_SetLightmapsManually>();
            if (_instance == null) _instance = new GameObject("SetLightmaps").AddComponent<Zarn_SetLightmapsManually>();
            return _instance;
        }
    }

    /// <summary>Pairs renderers by hierarchy order and copies their lightmap index and scale-offset.</summary>
    public void AlignLightmaps(GameObject reference, GameObject target)
    {
        referenceRenderers = reference.GetComponentsInChildren<Renderer>(true);
        targetRenderers = target.GetComponentsInChildren<Renderer>(true);
        // Pairing is by position alone, so both hierarchies must list renderers in the same order.
        // With 5 against 3, only the first 3 are paired.
        for (int i = 0; i < targetRenderers.Length && i < referenceRenderers.Length; i++)
        {
            targetRenderers[i].lightmapIndex = referenceRenderers[i].lightmapIndex;
            targetRenderers[i].lightmapScaleOffset = referenceRenderers[i].lightmapScaleOffset;
        }
    }
}
