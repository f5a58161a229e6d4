using Nearmiss.Platform.Core;
using Pirn;

namespace Nearmiss.Game.Golf;

/// <summary>Counts the holes of this game and reports the game's figures in the run summary.</summary>
public class GolfSession : Behaviour
{
    /// <summary>Holes holed in this game.</summary>
    [NonSerialized] public int holes;

    protected override void OnEnable()
    {
        ScoreManager.ScoreUpdatedOld += OnHoled;
        RunSummary.Contribute += Contribute;
    }

    protected override void OnDisable()
    {
        ScoreManager.ScoreUpdatedOld -= OnHoled;
        RunSummary.Contribute -= Contribute;
    }

    private void OnHoled(int score) => holes++;

    private void Contribute(IDictionary<string, object> summary)
    {
        var gm = GameManager.Instance;
        summary["holes"] = holes;
        summary["strokes"] = gm && gm.playerController ? gm.playerController.hitcount : 0;
        summary["state"] = gm ? gm.GameState.ToString() : "None";
    }
}
