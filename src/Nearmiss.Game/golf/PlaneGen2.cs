/*
 * Supplies the settings of the second playable terrain segment, the mirror of PlaneGen1, and
 * leaves the building to the inherited Build. FirstGeneration lays a tee between a and b, builds
 * from those two points and then places the player on them. Later holes go through Generate, which
 * continues from g1, so FindOther must have stored that partner beforehand.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Golf;

/// <summary>The terrain segment tagged "Ground2": the first hole the player sees, with a flat tee.</summary>
public class PlaneGen2 : PlaneGen
{
    public static event Action ResetPositionPlayer;

    static PlaneGen2() => Engine.ResetHooks += () => ResetPositionPlayer = null;

    public GameObject ground1;
    public PlaneGen1 g1;
    /// <summary>End of the tee: <see cref="PlaneGen.a"/> plus the tee's width.</summary>
    public Vector3 b;

    public PlaneGen2() => curStroke = 5;

    protected override int Index => 2;
    protected override PlaneGen Other => g1;
    /// <summary>
    /// The sign is the opposite of PlaneGen1's, so the two offsets point to opposite sides.
    /// </summary>
    protected override float OtherPlacementOffset(float segmentWidth) => -segmentWidth * 0.5f;
    protected override void RaiseResetPositionPlayer() => ResetPositionPlayer?.Invoke();

    protected override void FindOther()
    {
        ground1 = GameObject.FindWithTag("Ground1");
        g1 = ground1 ? ground1.GetComponent<PlaneGen1>() : null;
    }

    protected override void FirstGeneration(Vector3 origin)
    {
        a = origin;
        b = a + new Vector3(Gm.startPointSize, 0f, 0f);
        GenerateFirst(a, b);
        // The same a and b that began the terrain are used here, so both must be set before this
        // call.
        GetPlayerPosition(a, b);
    }

    public void GenerateFirst(Vector3 vertices0, Vector3 vertices1)
    {
        int L = Gm.levelComplicated;
        Build(vertices0, vertices1, new Variant
        {
            drawWind = true, holeMin = L / 2 + 1, holeMaxInclusive = L - 1, recalculateBounds = true, moveMarker = true,
        });
    }

    public override void Generate(Vector3 vertices0, Vector3 vertices1)
    {
        int L = Gm.levelComplicated;
        Build(vertices0, vertices1, new Variant
        {
            drawWind = true, holeMin = L / 2 + 1, holeMaxInclusive = L - 1, continueFrom = g1,
            recalculateBounds = true, moveMarker = true, setTee = true,
        });
    }
}
