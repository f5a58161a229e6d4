/*
 * Supplies what is particular to one of the two playable terrain segments, while the inherited
 * Build does the work. FirstGeneration and Generate differ only in the Variant they hand over: the
 * first is a bare build from a single point, the second joins on to g2 and also sets the marker,
 * tee and bounds. FindOther has to run before Generate, because the partner it stores is passed as
 * continueFrom and also gates sensing.
 */
using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Golf;

/// <summary>The terrain segment tagged "Ground1"; first built off-stage, played from the second hole on.</summary>
public class PlaneGen1 : PlaneGen
{
    public static event Action ResetPositionPlayer;

    static PlaneGen1() => Engine.ResetHooks += () => ResetPositionPlayer = null;

    public GameObject ground2;
    public PlaneGen2 g2;

    protected override int Index => 1;
    protected override PlaneGen Other => g2;
    protected override bool SensingAllowed => g2 && g2.isCheck;
    protected override float OtherPlacementOffset(float segmentWidth) => segmentWidth * 0.5f;
    protected override void RaiseResetPositionPlayer() => ResetPositionPlayer?.Invoke();

    protected override void FindOther()
    {
        ground2 = GameObject.FindWithTag("Ground2");
        g2 = ground2 ? ground2.GetComponent<PlaneGen2>() : null;
    }

    protected override void FirstGeneration(Vector3 origin) => GenerateFirst(origin, origin);

    public void GenerateFirst(Vector3 vertices0, Vector3 vertices1)
    {
        var gm = Gm;
        int L = gm.levelComplicated;
        // With levelComplicated at 20 the hole range is 10 to 18 here, against 11 to 19 in
        // Generate.
        Build(vertices0, vertices1, new Variant { firstHole = true, holeMin = L / 2, holeMaxInclusive = L - 2 });
    }

    public override void Generate(Vector3 vertices0, Vector3 vertices1)
    {
        var gm = Gm;
        int L = gm.levelComplicated;
        Build(vertices0, vertices1, new Variant
        {
            markDynamic = true, drawWind = true, holeMin = L / 2 + 1, holeMaxInclusive = L - 1, continueFrom = g2,
            recalculateBounds = true, moveMarker = true, markerBeforePoints = true, setTee = true,
        });
    }
}
