/*
 * Adds the card for the day's road to the road choice, in the slot BuildSceneSelection passes in.
 * DailyRoad turns the day string into one of the three roads, and the card shows that road's
 * picture, name and best score. Its button arms the day, then hands the road's build index to the
 * menu.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>The DAILY card of the road choice: the day's road, its date and the day's best score.</summary>
public static partial class MainMenuScene
{
    /// <summary>
    /// Runs parallel to DailyRoadNames and to the look picked for the picture: position 0 is Day, 1
    /// is Rain, anything else Night. A road added or moved here needs the same change in both.
    /// </summary>
    private static readonly int[] DailyRoads = { RoadScenes.HighwayBuildIndex, RoadScenes.RainyBuildIndex, RoadScenes.CityNightBuildIndex };
    private static readonly string[] DailyRoadNames = { "HIGHWAY", "RAINY", "CITY NIGHT" };

    private static void DailyCard(Component root, Zarn_MainMenuHandler menu, Vector2 slot)
    {
        // Read once and kept, so the road, the date shown, the score and the day armed on click
        // agree however long the menu stays open.
        string day = DailyRoad.Today();
        int road = DailyRoad.RoadOf(day, DailyRoads);
        // The road has to be found in the list: -1 would throw at DailyRoadNames[which].
        int which = Array.IndexOf(DailyRoads, road);

        var card = UIFactory.Panel(root, "Daily Card", new Color(0.16f, 0.1f, 0.04f, 0.92f));
        UIFactory.Place(card, new Vector2(0.5f, 0.5f), slot, RoadCardSize);
        var picture = UIFactory.Rect(card, "Picture").gameObject.AddComponent<RawImage>();
        picture.texture = RoadCard(which == 0 ? RoadLook.Day : which == 1 ? RoadLook.Rain : RoadLook.Night);
        UIFactory.Place(picture, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(256f, 144f), new Vector2(0.5f, 1f));
        picture.raycastTarget = false;
        var ribbon = UIFactory.Panel(picture, "Ribbon", UIFactory.AccentColor, 8);
        UIFactory.Place(ribbon, new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(96f, 30f), new Vector2(0f, 1f));
        var tag = UIFactory.Label(ribbon, "Tag", "TODAY", 17, TextAnchor.MiddleCenter, bold: true);
        tag.color = new Color(0.1f, 0.06f, 0.02f, 1f);

        var title = UIFactory.Label(card, "Title", "DAILY", 28, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(title, new Vector2(0.5f, 0f), new Vector2(0f, 182f), new Vector2(270f, 34f));
        title.color = UIFactory.AccentColor;
        var about = UIFactory.Label(card, "Road And Date", DailyRoadNames[which] + "  ·  " + day, 16, TextAnchor.MiddleCenter);
        UIFactory.Place(about, new Vector2(0.5f, 0f), new Vector2(0f, 158f), new Vector2(270f, 22f));
        about.color = new Color(0.85f, 0.8f, 0.72f);
        int best = DailyRoad.Best(day);
        // A best of 0 or less is shown as no run yet.
        var bestLabel = UIFactory.Label(card, "Best Today", best > 0 ? "TODAY'S BEST  " + best : "NO RUN YET TODAY", 17, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(bestLabel, new Vector2(0.5f, 0f), new Vector2(0f, 133f), new Vector2(270f, 22f));
        bestLabel.color = new Color(1f, 0.85f, 0.4f);

        var go = UIFactory.Button(card, "Drive Button", "DRIVE", () =>
        {
            // Armed first, so the day is already set when SelectScene starts on the road.
            DailyRoad.Arm(day);
            menu.SelectScene(road);
        }, UIFactory.AccentColor, 28);
        UIFactory.Place(go, new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(220f, 70f));
    }
}
