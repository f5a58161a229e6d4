/*
 * Builds a fixed interface scene in code, with literal texts, fill levels and positions, so each
 * run has the same widgets to lay out, hit-test and draw. Build makes one Parts object and passes
 * it through BuildHud, BuildControls and BuildMenu, which each fill in their own fields before it
 * is returned. The HUD and the driving controls share one canvas, while the menu and the optional
 * backdrop get their own, layered by sorting order. Build clears nothing itself, so the benchmarks
 * call UIFrames.Boot first, which resets the engine.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Bench;

/// <summary>
/// Every widget on one screen as a race would show it: head-up display, speed ring, pause menu
/// with options, driving controls. Used by the interface benchmarks and for looking at the widgets.
/// </summary>
public static class UISampleScreen
{
    /// <summary>
    /// Handles to the widgets a caller may want to change after Build. Fields are null until the
    /// matching Build method assigns them, and backdrop objects are not exposed here.
    /// </summary>
    public sealed class Parts
    {
        public Canvas hud, menu;
        /// <summary>
        /// UIFrames.Report swaps this text between two scores every frame, so its figures include
        /// the cost of a changing label.
        /// </summary>
        public Text score;
        public Image speedRing, bombFill;
        public Slider volume;
        public Scrollbar list;
        /// <summary>
        /// Indexed in the order Low, Medium, High, so quality[2] is the one that starts switched
        /// on.
        /// </summary>
        public Toggle[] quality;
        public Button resume;
        public RectTransform wheel;
    }

    /// <summary>
    /// Anchor points as fractions of the parent, x to the right and y upwards. Offsets from a top
    /// anchor therefore need a negative y to move inwards, and those from a right anchor a negative
    /// x.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f),
        BottomRight = new(1f, 0f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Middle = new(0.5f, 0.5f);

    /// <summary>Builds the screen; without <paramref name="backdrop"/> it lies over whatever the cameras draw.</summary>
    public static Parts Build(bool backdrop = true)
    {
        var parts = new Parts();
        if (backdrop) BuildBackdrop();
        var hud = parts.hud = UIFactory.Canvas("HUD");
        BuildHud(hud, parts);
        BuildControls(hud, parts);

        // Sorting order 10 puts the menu over the HUD, and the backdrop's -10 keeps it beneath
        // both, whatever order the canvases are created in.
        var menu = parts.menu = UIFactory.Canvas("Pause menu", sortingOrder: 10);
        BuildMenu(menu, parts);
        return parts;
    }

    private static void BuildBackdrop()
    {
        var back = UIFactory.Canvas("Backdrop", sortingOrder: -10);
        var sky = UIFactory.Image(back, "Sky", new Color(0.07f, 0.1f, 0.17f, 1f));
        sky.rectTransform.Stretch();
        var glow = UIFactory.Image(back, "Glow", new Color(0.35f, 0.5f, 0.75f, 0.35f), UISprites.Gloss);
        glow.rectTransform.Stretch();
        var road = UIFactory.Image(back, "Road", new Color(0.1f, 0.11f, 0.13f, 1f));
        UIFactory.Place(road, Bottom, Vector2.Zero, new Vector2(1280f, 260f));
        for (int i = 0; i < 5; i++)
        {
            var stripe = UIFactory.Image(road, $"Stripe {i}", new Color(0.9f, 0.85f, 0.6f, 0.55f));
            // Stripes start at 30, 80, 130, 180 and 230. Each is 30 tall, so the last ends at 260,
            // exactly the road's height; a sixth would stick out.
            UIFactory.Place(stripe, Bottom, new Vector2(0f, 30f + i * 50f), new Vector2(10f, 30f));
        }
    }

    private static void BuildHud(Canvas hud, Parts parts)
    {
        var scorePanel = UIFactory.Panel(hud, "Score panel");
        UIFactory.Place(scorePanel, TopLeft, new Vector2(20f, -20f), new Vector2(280f, 112f));
        var caption = UIFactory.Label(scorePanel, "Caption", "SCORE", 18, TextAnchor.UpperLeft);
        caption.color = new Color(0.65f, 0.72f, 0.85f, 1f);
        // The offsets inset the label inside its panel: offsetMin moves the left and bottom edges,
        // offsetMax the right and top ones, which is why its inward values are negative.
        caption.rectTransform.offsetMin = new Vector2(20f, 0f);
        caption.rectTransform.offsetMax = new Vector2(0f, -14f);
        parts.score = UIFactory.Label(scorePanel, "Score", "12 480", 48, TextAnchor.LowerLeft, bold: true);
        parts.score.rectTransform.offsetMin = new Vector2(20f, 12f);
        var scoreShadow = parts.score.gameObject.AddComponent<Shadow>();
        scoreShadow.effectDistance = new Vector2(0f, -3f);

        var combo = UIFactory.Image(hud, "Combo badge", UIFactory.AccentColor, UISprites.RoundedRect(16));
        UIFactory.Place(combo, Top, new Vector2(0f, -24f), new Vector2(400f, 56f));
        UIFactory.Label(combo, "Text", "x3  NEAR MISS  +200", 26, TextAnchor.MiddleCenter, bold: true).color = new Color(0.1f, 0.06f, 0f, 1f);

        var pause = UIFactory.Button(hud, "Pause", "II", null, new Color(0.25f, 0.3f, 0.4f, 1f), 28);
        UIFactory.Place(pause, TopRight, new Vector2(-20f, -20f), new Vector2(64f, 64f));

        var gauge = UIFactory.Rect(hud, "Speed gauge");
        // The 104 is the pause button's 20 margin plus its 64 width plus a gap of 20, so resizing
        // that button means moving the gauge too.
        UIFactory.Place(gauge, TopRight, new Vector2(-104f, -20f), new Vector2(150f, 150f));
        // The 75 is half the gauge's 150 side, which makes the frame a full circle. The coloured
        // ring uses the same sprite so that it covers this faint one exactly; change both together
        // with the gauge size.
        var ringBack = UIFactory.Image(gauge, "Ring back", new Color(1f, 1f, 1f, 0.12f), UISprites.RoundedFrame(75, 14), Image.Type.Simple);
        ringBack.rectTransform.Stretch();
        var ring = parts.speedRing = UIFactory.Image(gauge, "Ring", new Color(0.3f, 0.85f, 1f, 1f), UISprites.RoundedFrame(75, 14), Image.Type.Filled);
        ring.rectTransform.Stretch();
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Bottom;
        ring.fillAmount = 0.68f;
        var kmh = UIFactory.Label(gauge, "Speed", "243", 44, TextAnchor.MiddleCenter, bold: true);
        kmh.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0.1f, 0.2f, 0.6f);
        // Raising the bottom edge by 10 lifts the centred number by 5, while the unit's top edge,
        // lowered by 44, drops its text by 22, so the two lines don't overlap.
        kmh.rectTransform.offsetMin = new Vector2(0f, 10f);
        var unit = UIFactory.Label(gauge, "Unit", "km/h", 18, TextAnchor.MiddleCenter);
        unit.rectTransform.offsetMax = new Vector2(0f, -44f);
        unit.color = new Color(0.65f, 0.72f, 0.85f, 1f);

        var bomb = UIFactory.Image(hud, "Bomb track", UIFactory.TrackColor, UISprites.RoundedRect(10));
        UIFactory.Place(bomb, Bottom, new Vector2(0f, 24f), new Vector2(420f, 30f));
        var fill = parts.bombFill = UIFactory.Image(bomb, "Bomb fill", new Color(0.95f, 0.25f, 0.2f, 1f), UISprites.RoundedRect(10), Image.Type.Filled);
        fill.rectTransform.Stretch(3f);
        fill.fillMethod = Image.FillMethod.Horizontal;
        // The label below spells out 62% as plain text, and nothing here links the two, so change
        // them together.
        fill.fillAmount = 0.62f;
        var bombLabel = UIFactory.Label(bomb, "Label", "BOMB  62%", 18, TextAnchor.MiddleCenter, bold: true);
        bombLabel.rectTransform.offsetMin = new Vector2(0f, 0f);
    }

    private static void BuildControls(Canvas hud, Parts parts)
    {
        var wheelRoot = UIFactory.Rect(hud, "Steering wheel");
        UIFactory.Place(wheelRoot, BottomLeft, new Vector2(40f, 40f), new Vector2(200f, 200f));
        var group = wheelRoot.gameObject.AddComponent<CanvasGroup>();
        // The group's alpha fades rim, spoke and hub as one, on top of their own colours.
        group.alpha = 0.9f;
        var rim = UIFactory.Image(wheelRoot, "Rim", new Color(0.85f, 0.88f, 0.95f, 1f), UISprites.RoundedFrame(100, 20), Image.Type.Simple);
        rim.rectTransform.Stretch();
        var spoke = UIFactory.Image(wheelRoot, "Spoke", new Color(0.85f, 0.88f, 0.95f, 1f), UISprites.RoundedRect(6));
        UIFactory.Place(spoke, Middle, Vector2.Zero, new Vector2(170f, 22f));
        var hub = UIFactory.Image(wheelRoot, "Hub", UIFactory.AccentColor, UISprites.Circle(24));
        UIFactory.Place(hub, Middle, Vector2.Zero, new Vector2(48f, 48f));
        wheelRoot.gameObject.AddComponent<EventTrigger>();
        // Turning the root rather than the spoke carries all the wheel's children along, and this
        // root is what callers get as parts.wheel.
        wheelRoot.localEulerAngles = new Vector3(0f, 0f, -25f);
        parts.wheel = wheelRoot;

        var brake = UIFactory.Button(hud, "Brake", "BRAKE", null, new Color(0.85f, 0.2f, 0.18f, 1f), 24);
        // The 190 is the gas pedal's 40 margin plus its 130 width plus a gap of 20.
        UIFactory.Place(brake, BottomRight, new Vector2(-190f, 40f), new Vector2(130f, 150f));
        var gas = UIFactory.Button(hud, "Gas", "GAS", null, new Color(0.2f, 0.75f, 0.3f, 1f), 24);
        UIFactory.Place(gas, BottomRight, new Vector2(-40f, 40f), new Vector2(130f, 200f));
    }

    private static void BuildMenu(Canvas menu, Parts parts)
    {
        // Covers the whole canvas at 35% black, so the HUD stays visible but darker behind the
        // menu. It is created before the panel so that it lies under it.
        var dim = UIFactory.Image(menu, "Dim", new Color(0f, 0f, 0f, 0.35f));
        dim.rectTransform.Stretch();
        var panel = UIFactory.Panel(menu, "Options panel");
        UIFactory.Place(panel, Middle, new Vector2(0f, 0f), new Vector2(600f, 500f), Middle);
        var title = UIFactory.Label(panel, "Title", "OPTIONS", 36, TextAnchor.UpperCenter, bold: true);
        title.rectTransform.offsetMax = new Vector2(0f, -22f);

        string[] switches = { "Sound", "Music", "HQ Lights" };
        for (int i = 0; i < switches.Length; i++)
        {
            // Only Music (index 1) starts off, so both toggle states are on screen. Rows are 54
            // apart and 44 tall, leaving gaps of 10.
            var t = UIFactory.Toggle(panel, switches[i], switches[i], isOn: i != 1);
            UIFactory.Place(t, TopLeft, new Vector2(40f, -90f - i * 54f), new Vector2(240f, 44f));
        }

        var quality = UIFactory.Rect(panel, "Quality");
        UIFactory.Place(quality, TopRight, new Vector2(-56f, -90f), new Vector2(240f, 160f));
        // The group has to exist before the loop, because each toggle receives it on creation.
        // Just one toggle, High, is created switched on.
        var group = quality.gameObject.AddComponent<ToggleGroup>();
        string[] levels = { "Low", "Medium", "High" };
        parts.quality = new Toggle[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            var t = parts.quality[i] = UIFactory.Toggle(quality, levels[i], levels[i], isOn: i == 2, group: group);
            UIFactory.Place(t, TopLeft, new Vector2(0f, -i * 54f), new Vector2(240f, 44f));
        }

        var volumeLabel = UIFactory.Label(panel, "Volume label", "Volume", 24, TextAnchor.MiddleLeft);
        UIFactory.Place(volumeLabel, TopLeft, new Vector2(40f, -262f), new Vector2(140f, 40f));
        var volume = parts.volume = UIFactory.Slider(panel, "Volume", 0f, 100f, 70f);
        volume.wholeNumbers = true;
        // Starts where the label's 40 + 140 ends and runs to 480; the value text begins at 600 -
        // 56 - 60 = 484, so widening the slider by more than 4 makes them overlap.
        UIFactory.Place(volume, TopLeft, new Vector2(180f, -264f), new Vector2(300f, 36f));
        var volumeValue = UIFactory.Label(panel, "Volume value", "70", 24, TextAnchor.MiddleRight, bold: true);
        UIFactory.Place(volumeValue, TopRight, new Vector2(-56f, -262f), new Vector2(60f, 40f));

        var list = parts.list = UIFactory.Scrollbar(panel, "Scroll", vertical: true, size: 0.35f);
        UIFactory.Place(list, TopRight, new Vector2(-18f, -90f), new Vector2(16f, 210f));
        list.value = 0.7f;

        var resume = parts.resume = UIFactory.Button(panel, "Resume", "RESUME");
        // Centres at -145 and 145 with widths of 260 leave 30 between the two buttons. Their tops
        // are at 36 + 76 = 112, which leaves 16 below the advert button at 128.
        UIFactory.Place(resume, Bottom, new Vector2(-145f, 36f), new Vector2(260f, 76f));
        var main = UIFactory.Button(panel, "Main menu", "MAIN MENU", null, new Color(0.3f, 0.4f, 0.6f, 1f));
        UIFactory.Place(main, Bottom, new Vector2(145f, 36f), new Vector2(260f, 76f));
        var watch = UIFactory.Button(panel, "Watch advert", "WATCH AD  +5000", null, new Color(0.3f, 0.75f, 0.4f, 1f), 20);
        UIFactory.Place(watch, Bottom, new Vector2(0f, 128f), new Vector2(300f, 48f));
        // Keeps one button in its disabled state, so that look is drawn as well.
        watch.interactable = false;
    }
}
