using Nearmiss.Platform.Core;
using Nearmiss.Platform.Storage;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// Shows the mode's rule through the start countdown of the first run of each mode, and never
/// again for that mode: the preferences remember which rules were shown.
/// </summary>
public class ModeRuleBanner : Behaviour
{
    public Text title;
    public Text rule;
    [NonSerialized] private bool _showing;

    protected override void Start()
    {
        var run = Zarn_GamePlayHandler.Instance;
        _showing = run && FirstRunOf(run.mode);
        if (_showing)
        {
            if (title) title.text = ModeRules.Title(run.mode);
            if (rule) rule.text = ModeRules.Rule(run.mode);
        }
        else gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_showing) return;
        var run = Zarn_GamePlayHandler.Instance;
        if (run && !run.gameStarted) return;
        _showing = false;
        gameObject.SetActive(false);
    }

    /// <summary>True the first time <paramref name="mode"/> starts, and remembers that it has.</summary>
    public static bool FirstRunOf(Zarn_GamePlayHandler.Mode mode)
    {
        string key = StoredKeys.RuleShown(mode);
        if (Prefs.GetInt(key) == 1) return false;
        Prefs.SetInt(key, 1);
        return true;
    }
}
