using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>The ghost of the best run and its gap panel in the head-up display's right column, under the badge and the gauges.</summary>
internal static class GhostHud
{
    public static void Build(Canvas gameplayCanvas)
    {
        var ghost = new GameObject("Ghost").AddComponent<GhostCar>();
        var panel = UIFactory.Panel(gameplayCanvas, "Ghost Gap Panel", new Color(0.08f, 0.1f, 0.15f, 0.8f), 14);
        UIFactory.Place(panel, new Vector2(1f, 1f), new Vector2(-20f, -224f), new Vector2(190f, 60f));
        panel.raycastTarget = false;
        var caption = UIFactory.Label(panel, "Caption", "BEST RUN", 13, TextAnchor.UpperCenter, bold: true);
        caption.rectTransform.offsetMax = new Vector2(0f, -5f);
        caption.color = new Color(0.55f, 0.85f, 1f, 1f);
        var gap = UIFactory.Label(panel, "Gap", "0 m AHEAD", 24, TextAnchor.LowerCenter, bold: true);
        gap.rectTransform.offsetMin = new Vector2(0f, 6f);
        ghost.gapPanel = panel.gameObject;
        ghost.gapLabel = gap;
    }
}
