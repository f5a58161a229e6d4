namespace Nearmiss.Platform.Core;

/// <summary>
/// The rule for components that live across scene loads: the first live instance is kept and
/// survives every load; a later duplicate's object is destroyed as it wakes.
/// </summary>
public static class PersistentSingleton
{
    /// <summary>
    /// Makes <paramref name="candidate"/> the instance, or destroys its object when another live one
    /// exists. Returns whether the candidate is the instance. <paramref name="immediate"/> removes the
    /// duplicate at once, for components whose callbacks must never run twice in one frame.
    /// </summary>
    public static bool Claim<T>(ref T? instance, T candidate, bool immediate = false) where T : Component
    {
        if (EngineObject.Alive(instance) && !ReferenceEquals(instance, candidate))
        {
            if (immediate) EngineObject.DestroyImmediate(candidate.gameObject);
            else EngineObject.Destroy(candidate.gameObject);
            return false;
        }
        instance = candidate;
        EngineObject.DontDestroyOnLoad(candidate.gameObject);
        return true;
    }

    /// <summary>Forgets the instance when it is the one going away.</summary>
    public static void Release<T>(ref T? instance, T leaving) where T : Component
    {
        if (ReferenceEquals(instance, leaving)) instance = null;
    }
}
