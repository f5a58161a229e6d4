/*
 * Builds the banner card on the given canvas and hands its two labels, created empty, to a
 * ModeRuleBanner component on the card.
 */
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>The card above the car that tells a first-time player what the mode asks.</summary>
internal static class RuleBanner
{
    public static void Build(Canvas canvas)
    {
        var card = UIFactory.Panel(canvas, "Mode Rule Banner", new Color(0.07f, 0.09f, 0.14f, 0.9f), 18);
        // Keeps the card from catching pointer input meant for what lies beneath it.
        card.raycastTarget = false;
        UIFactory.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(640f, 112f));
        var banner = card.gameObject.AddComponent<ModeRuleBanner>();
        banner.title = UIFactory.Label(card, "Title", "", 30, TextAnchor.UpperCenter, bold: true);
        // Insets the title 12 units from the card's top edge; the rule below is lifted 16 from the
        // bottom.
        banner.title.rectTransform.offsetMax = new Vector2(0f, -12f);
        banner.title.color = UIFactory.AccentColor;
        banner.rule = UIFactory.Label(card, "Rule", "", 26, TextAnchor.LowerCenter, bold: true);
        banner.rule.rectTransform.offsetMin = new Vector2(0f, 16f);
    }
}
