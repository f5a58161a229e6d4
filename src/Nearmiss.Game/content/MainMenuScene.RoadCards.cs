/*
 * Builds the two choice screens that follow the car shop, race mode and road, and paints the road
 * pictures. Both screens lay out a row of cards from a small table and wire a button on each card
 * to the menu handler, which receives a mode number or a scene build index. The mode screen also
 * hands its score labels to the handler. RoadCard paints a texture pixel by pixel for a given
 * look, and the daily card uses it as well, along with RoadCardSlot and RoadCardSize.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>The race mode cards and the road cards with their painted views.</summary>
public static partial class MainMenuScene
{
    private static GameObject BuildModeSelection(Canvas canvas, Zarn_MainMenuHandler menu)
    {
        var root = Layer(canvas, "Mode Selection Menu");
        Heading(root, "CHOOSE A MODE");
        (string title, string about)[] modes =
        {
            (ModeRules.Title(Zarn_GamePlayHandler.Mode.OneWay), ModeRules.Rule(Zarn_GamePlayHandler.Mode.OneWay)),
            (ModeRules.Title(Zarn_GamePlayHandler.Mode.TwoWay), ModeRules.Rule(Zarn_GamePlayHandler.Mode.TwoWay)),
            (ModeRules.Title(Zarn_GamePlayHandler.Mode.TimeAttack), ModeRules.Rule(Zarn_GamePlayHandler.Mode.TimeAttack)),
            (ModeRules.Title(Zarn_GamePlayHandler.Mode.Bomb), ModeRules.Rule(Zarn_GamePlayHandler.Mode.Bomb)),
        };
        // Positions follow the modes table. They are read back by number after the loop, and the
        // same number goes to SelectMode, so reordering the table means changing the label
        // assignments and checking the handler.
        var labels = new Text[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            // A copy for the click handler. A lambda holds the loop variable itself, so without
            // the copy each PLAY button would send the final i, 4.
            int mode = i;
            var card = UIFactory.Panel(root, modes[i].title + " Card");
            // Centres fall at -435, -145, 145 and 435, so the row is centred and cards 270 wide
            // stand 20 apart.
            UIFactory.Place(card, new Vector2(0.5f, 0.5f), new Vector2(-435f + i * 290f, 0f), new Vector2(270f, 360f));
            var title = UIFactory.Label(card, "Title", modes[i].title, 32, TextAnchor.MiddleCenter, bold: true);
            UIFactory.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(250f, 50f));
            var about = UIFactory.Label(card, "About", modes[i].about, 19);
            UIFactory.Place(about, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(240f, 50f));
            about.color = new Color(0.75f, 0.78f, 0.85f);
            labels[i] = UIFactory.Label(card, "Best Score", "BEST SCORE\n0", 24, TextAnchor.MiddleCenter, bold: true);
            UIFactory.Place(labels[i], new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(250f, 70f));
            labels[i].color = new Color(1f, 0.85f, 0.4f);
            var play = UIFactory.Button(card, "Play Button", "PLAY", () => menu.SelectMode(mode), UIFactory.AccentColor, 28);
            UIFactory.Place(play, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(200f, 70f));
        }
        menu.bestScoreOneWay = labels[0];
        menu.bestScoreTwoWay = labels[1];
        menu.bestScoreTimeLeft = labels[2];
        menu.bestScoreBomb = labels[3];
        // The menu's panel field is read on click, not now, so it may be filled in after this
        // button is built.
        Back(root, () => menu.EnableMenu(menu.carSelectionMenu));
        return root.gameObject;
    }

    private static GameObject BuildSceneSelection(Canvas canvas, Zarn_MainMenuHandler menu)
    {
        var root = Layer(canvas, "Scene Selection Menu");
        Heading(root, "CHOOSE A ROAD");
        (string title, int index, RoadLook look)[] roads =
        {
            ("HIGHWAY", RoadScenes.HighwayBuildIndex, RoadLook.Day),
            ("RAINY", RoadScenes.RainyBuildIndex, RoadLook.Rain),
            ("CITY NIGHT", RoadScenes.CityNightBuildIndex, RoadLook.Night),
        };
        for (int i = 0; i < roads.Length; i++)
        {
            // Copied for the click handler: reading roads[i] there would use i after the loop, 3,
            // and run past the end of the table.
            int index = roads[i].index;
            var card = UIFactory.Panel(root, roads[i].title + " Card");
            UIFactory.Place(card, new Vector2(0.5f, 0.5f), RoadCardSlot(i), RoadCardSize);
            var picture = UIFactory.Rect(card, "Picture").gameObject.AddComponent<RawImage>();
            picture.texture = RoadCard(roads[i].look);
            UIFactory.Place(picture, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(256f, 144f), new Vector2(0.5f, 1f));
            picture.raycastTarget = false;
            var title = UIFactory.Label(card, "Title", roads[i].title, 32, TextAnchor.MiddleCenter, bold: true);
            UIFactory.Place(title, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(270f, 50f));
            var go = UIFactory.Button(card, "Drive Button", "DRIVE", () => menu.SelectScene(index), UIFactory.AccentColor, 28);
            UIFactory.Place(go, new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(220f, 70f));
        }
        // Takes slot 3, right after the three fixed roads.
        DailyCard(root, menu, RoadCardSlot(roads.Length));
        Back(root, () => menu.EnableMenu(menu.modsSelectionMenu));
        return root.gameObject;
    }

    /// <summary>Four cards across: the three roads and the day's road.</summary>
    private static readonly Vector2 RoadCardSize = new(290f, 380f);

    /// <summary>
    /// Slots 0 to 3 give x of -465, -155, 155 and 465: a centred row of four with 20 between cards
    /// 290 wide. A fifth card would need new numbers.
    /// </summary>
    private static Vector2 RoadCardSlot(int i) => new(-465f + i * 310f, 0f);

    // ---- road pictures ------------------------------------------------------------------------

    private enum RoadLook { Day, Rain, Night }

    /// <summary>A small painted view down each road, so the three read apart at a glance.</summary>
    private static Texture2D RoadCard(RoadLook look)
    {
        // Sky fills the 80 rows from the horizon up, ground and road the 100 rows below it.
        const int w = 320, h = 180, horizon = 100;
        var t = new Texture2D(w, h) { name = look + " Road Card", wrapMode = TextureWrapMode.Clamp };
        (Color top, Color low, Color ground) = look switch
        {
            RoadLook.Day => (new Color(0.22f, 0.46f, 0.82f), new Color(0.78f, 0.86f, 0.93f), new Color(0.3f, 0.5f, 0.2f)),
            RoadLook.Rain => (new Color(0.33f, 0.36f, 0.4f), new Color(0.6f, 0.63f, 0.66f), new Color(0.22f, 0.3f, 0.2f)),
            _ => (new Color(0.02f, 0.03f, 0.08f), new Color(0.12f, 0.1f, 0.22f), new Color(0.06f, 0.06f, 0.08f)),
        };
        var asphalt = look == RoadLook.Night ? new Color(0.1f, 0.1f, 0.12f) : new Color(0.22f, 0.23f, 0.25f);
        // Fixed seeds, 7 to 9 by look, make the picture come out the same whenever it is painted,
        // so the daily card matches the plain card of its road.
        var rng = new Random(7 + (int)look);
        for (int y = 0; y < h; y++)
        {
            // Rows count from the bottom of the picture.
            for (int x = 0; x < w; x++)
            {
                Color c;
                // Starts at the low colour on the horizon row and reaches 79/80 of the way to the
                // top colour on the last row.
                if (y >= horizon) c = Color.Lerp(low, top, (y - horizon) / (float)(h - horizon));
                else
                {
                    float depth = (horizon - y) / (float)horizon; // 0 at the horizon, 1 at the bottom
                    // Half the road's width in pixels: about 10 just under the horizon and 178 on
                    // the bottom row, more than the picture's own half of 160, so asphalt fills
                    // the foreground.
                    float half = 8f + depth * 170f, dx = x - w * 0.5f;
                    c = ground;
                    if (MathF.Abs(dx) < half)
                    {
                        c = asphalt;
                        // Runs from -1 at the left edge of the road to 1 at the right, so the
                        // markings below narrow with the road.
                        float lane = dx / half;
                        // Distance grows as one over depth, which makes the dashes shorter towards
                        // the horizon. The floor of 0.02 caps it at 50.
                        float z = 1f / MathF.Max(depth, 0.02f);
                        // Splits distance into thirds and paints the even ones. For example, depth
                        // 0.7 gives z 1.43, times 3 is 4.29, cut to 4: painted. At depth 1 the
                        // result is 3: a gap.
                        bool dash = ((int)(z * 3f) & 1) == 0;
                        // Solid lines near both edges, then dashes halfway out on either side,
                        // then a solid yellow line in the middle; the first match wins.
                        if (MathF.Abs(MathF.Abs(lane) - 0.96f) < 0.02f) c = new Color(0.9f, 0.9f, 0.85f);
                        else if (dash && (MathF.Abs(lane - 0.5f) < 0.015f || MathF.Abs(lane + 0.5f) < 0.015f)) c = new Color(0.9f, 0.9f, 0.85f);
                        else if (MathF.Abs(lane) < 0.012f) c = new Color(0.95f, 0.75f, 0.1f);
                        // Far asphalt and markings fade up to a quarter towards the pale sky, and
                        // the foreground keeps its colour.
                        if (look == RoadLook.Rain) c = Color.Lerp(c, low, 0.25f * (1f - depth));
                    }
                }
                t.SetPixel(x, y, c);
            }
        }

        if (look == RoadLook.Night)
        {
            // Towers with lit windows along the horizon.
            for (int x = 0; x < w;)
            {
                // Next leaves out its upper bound, so towers are 14 to 29 wide and 20 to 69 high
                // and stop short of the top of the picture. The last one is cut off at the right
                // edge.
                int bw = rng.Next(14, 30), bh = rng.Next(20, 70);
                var wall = new Color(0.05f, 0.05f, 0.09f);
                for (int y = horizon; y < horizon + bh && y < h; y++)
                    for (int i = x; i < x + bw && i < w; i++)
                    {
                        // Windows may sit at columns 2, 7, 12 and rows 3, 9, 15 of a tower, about
                        // six in ten of them lit. The random draw comes last, so it is made just
                        // for those cells; moving it would change the towers that follow.
                        bool window = (i - x) % 5 == 2 && (y - horizon) % 6 == 3 && rng.NextDouble() < 0.6;
                        t.SetPixel(i, y, window ? new Color(1f, 0.82f, 0.4f) : wall);
                    }
                // The loop's own step: past this tower plus a gap of 1 to 3 pixels.
                x += bw + rng.Next(1, 4);
            }
        }
        else if (look == RoadLook.Day)
        {
            // Low hills under the sky.
            for (int x = 0; x < w; x++)
            {
                // Two sine waves of different lengths keep the ridge from looking regular. The
                // height stays between -2 and 18, and a value of zero or less paints nothing in
                // that column.
                int hill = (int)(8f + 6f * MathF.Sin(x * 0.03f) + 4f * MathF.Sin(x * 0.071f + 1f));
                for (int y = horizon; y < horizon + hill; y++) t.SetPixel(x, y, new Color(0.42f, 0.58f, 0.45f));
            }
        }
        else
        {
            // Rain streaks across the whole picture.
            for (int n = 0; n < 260; n++)
            {
                int x0 = rng.Next(0, w), y0 = rng.Next(0, h);
                for (int k = 0; k < 7; k++)
                {
                    // Seven pixels falling steeply: k / 3 moves right by 0, 0, 0, 1, 1, 1, 2 while
                    // y drops by one each time.
                    int x = x0 + k / 3, y = y0 - k;
                    // The unsigned cast turns a negative coordinate into a huge one, so one
                    // comparison covers both ends. Blending with the pixel already there makes
                    // crossing streaks brighter.
                    if ((uint)x < w && (uint)y < h) t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), Color.white, 0.45f));
                }
            }
        }
        t.Apply();
        return t;
    }
}
