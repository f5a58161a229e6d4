using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Race;

/// <summary>
/// The first object of a road scene: as it wakes, before anything else of the scene, the run's
/// recording starts (or a replay puts back the clocks, random stream and preferences it started from).
/// </summary>
public sealed class RunStart : Behaviour
{
    protected override void Awake() => RunTape.Instance.SceneWaking(gameObject.Scene);
}
