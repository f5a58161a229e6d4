using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Rendering;

/// <summary>Low-level drawing switches a camera's hooks may flip around its draw.</summary>
public static class GL
{
    static GL() => Engine.ResetHooks += () => invertCulling = false;

    /// <summary>
    /// Culls the other side of every face: set around the draw of a camera whose projection is
    /// mirrored, whose picture turns the winding of every triangle round.
    /// </summary>
    public static bool invertCulling;
}
