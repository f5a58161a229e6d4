/*
 * Builds the canvases of a road scene in code and wires their widgets to the components that drive
 * them. Build is the entry point: it makes the in-run canvas, adds the option panels and the
 * replay bar to it, makes the results canvas and then settles the steering input. The layer
 * builders create a component first and fill its fields with the widgets as the small helpers
 * return them. Those helpers only lay out and style; the class itself holds nothing but colours,
 * so the live state sits in the components.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>
/// The interface every road scene shares: the in-run layer (head-up display, near-miss pop-ups,
/// pause button, on-screen driving controls) and the results layer (rows that slide in and count
/// up, then restart and main-menu buttons). Also puts the computer driver in when asked for.
/// </summary>
internal static class RaceInterface
{
    private static readonly Color Accent = UIFactory.AccentColor;
    private static readonly Color Caption = new(0.72f, 0.78f, 0.9f, 1f);
    private static readonly Color PopUp = new(1f, 0.86f, 0.2f, 1f);
    private static readonly Color BadgeCombo = new(0.85f, 0.3f, 0.1f, 0.92f);
    private static readonly Color BadgeFast = new(0.1f, 0.45f, 0.85f, 0.92f);
    private static readonly Color BadgeOncoming = new(0.7f, 0.12f, 0.2f, 0.92f);
    private static readonly Color Danger = new(0.95f, 0.22f, 0.12f, 1f);

    /// <summary>
    /// Builds both layers; the controller found in the scene answers the pause, restart and
    /// main-menu buttons, so the scene only hands the canvases to its controller.
    /// </summary>
    public static void Build(out Canvas gameplayCanvas, out Canvas gameoverCanvas)
    {
        // The gameplay canvas has to come first, as the option panels and the replay bar are both
        // built from it.
        gameplayCanvas = BuildGameplay();
        OptionsPanel.BuildRacePanels(gameplayCanvas);
        gameoverCanvas = BuildResults();
        // The button is looked up by its object name, which must match the one given in
        // BuildGameplay. After a rename the lookup finds nothing and null is passed on, with no
        // error at this point.
        ReplayBar.Build(gameplayCanvas.transform.Find("Pause Button")?.gameObject);
        if (LaunchOptions.Autopilot) new GameObject("Autopilot").AddComponent<Autopilot>();
        // The stored steering decides which controls the run starts with.
        var settings = Mobr_Settings.Instance;
        // This goes ahead of the tilt test below, which reads controllerType from the same
        // settings object.
        Mobr_CarControllerV3.ReadControllerType(settings);
        // A desktop has no accelerometer: the pointer's offset from the centre stands in for tilt.
        if (settings.controllerType == Mobr_Settings.ControllerType.Mobile) Input.PointerTilt = true;
    }

    // ---- in-run layer ---------------------------------------------------------------------------

    private static Canvas BuildGameplay()
    {
        var canvas = UIFactory.Canvas("Gameplay Canvas", 0);
        // The display sits on the canvas object, and its fields are filled one by one below as the
        // labels and gauges are made.
        var hud = canvas.gameObject.AddComponent<Mobr_UIDashboardDisplay>();

        var scorePanel = Box(canvas, "Score Panel", new Vector2(0f, 1f), new Vector2(24f, -20f), new Vector2(260f, 92f));
        CaptionLabel(scorePanel, "SCORE", TextAnchor.UpperLeft, 18f);
        hud.score = Value(scorePanel, "Score", "0", 46, TextAnchor.LowerLeft, new Vector2(18f, 6f));

        // The top-right row is packed inwards from the edge: 20 + the pause button's 64 + a gap of
        // 20 gives 104 here, and 104 + this panel's 190 + 10 gives the speed panel's 304. A new
        // width here means a new offset there.
        var distancePanel = Box(canvas, "Distance Panel", new Vector2(1f, 1f), new Vector2(-104f, -20f), new Vector2(190f, 64f));
        CaptionLabel(distancePanel, "KM", TextAnchor.MiddleRight, 14f);
        hud.distance = Value(distancePanel, "Distance", "0.00", 32, TextAnchor.MiddleLeft, new Vector2(16f, 0f));

        var clock = Box(canvas, "Time Attack Panel", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(210f, 92f));
        CaptionLabel(clock, "TIME LEFT", TextAnchor.UpperCenter, 0f);
        hud.timeLeft = Value(clock, "Time Left", "100.0", 46, TextAnchor.LowerCenter, new Vector2(0f, 6f));
        hud.timeLeft.color = Accent;

        // Along the top beside the distance: the bottom of the screen is where the car drives in the top view.
        var speedPanel = Box(canvas, "Speed Panel", new Vector2(1f, 1f), new Vector2(-304f, -20f), new Vector2(200f, 76f));
        hud.speed = Value(speedPanel, "Speed", "0", 50, TextAnchor.MiddleLeft, new Vector2(18f, 0f));
        CaptionLabel(speedPanel, "km/h", TextAnchor.MiddleRight, 16f);

        // Beside the score, near enough to the left edge that sliding it out takes it off the window.
        hud.bombSlider = Gauge(canvas, "Bomb Gauge", ModeRules.BombBarCaption(), Danger, new Vector2(0f, 1f), new Vector2(292f, -20f), new Vector2(208f, 44f));
        // The component is added before its gauges because they take their fill from its
        // idleColor.
        var boost = canvas.gameObject.AddComponent<BoostGauges>();
        boost.nitrousGauge = Gauge(canvas, "Nitrous Gauge", "NITRO", boost.idleColor, new Vector2(1f, 1f), new Vector2(-162f, -174f), new Vector2(132f, 40f));
        boost.turboGauge = Gauge(canvas, "Turbo Gauge", "TURBO", boost.idleColor, new Vector2(1f, 1f), new Vector2(-20f, -174f), new Vector2(132f, 40f));
        canvas.gameObject.AddComponent<NitrousFlame>();

        // The badges sit along the top, each sliding off by its own edge: the lower screen is the car's in every view.
        hud.combo = Badge(canvas, "Combo Badge", "COMBO  x", BadgeCombo, new Vector2(0f, 1f), new Vector2(24f, -122f), "");
        // The combo badge beside it starts at 24 and is 230 wide, so it ends at 254 and this
        // offset leaves a gap of 8.
        hud.oppositeDirection = Badge(canvas, "Oncoming Badge", "ONCOMING", BadgeOncoming, new Vector2(0f, 1f), new Vector2(262f, -122f), "s");
        hud.highSpeed = Badge(canvas, "High Speed Badge", "HIGH SPEED", BadgeFast, new Vector2(1f, 1f), new Vector2(-20f, -106f), "s");

        PopUps(canvas);
        RuleBanner.Build(canvas);

        // The handler is looked up at the press, not now, so the canvas can be built before one
        // exists; a press without one does nothing.
        var pause = UIFactory.Button(canvas, "Pause Button", "II", () => Zarn_GamePlayHandler.Instance?.Paused(),
            new Color(0.12f, 0.14f, 0.2f, 0.85f), 28);
        UIFactory.Place(pause, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(64f, 64f));

        // Later siblings draw on top, so the driving controls lie over the panels made above.
        MobileControls(canvas);
        return canvas;
    }

    /// <summary>
    /// Read-outs take no part in hit-testing, so a press on a box reaches whatever lies beneath it.
    /// </summary>
    private static RectTransform Box(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var panel = UIFactory.Panel(parent, name, null, 14);
        panel.raycastTarget = false;
        return UIFactory.Place(panel, anchor, position, size);
    }

    /// <summary>
    /// The inset is applied to both sides, so one number serves left- and right-aligned captions
    /// alike. The object is named after its text, for example "SCORE Caption".
    /// </summary>
    private static Text CaptionLabel(Component parent, string text, TextAnchor alignment, float inset)
    {
        var label = UIFactory.Label(parent, text + " Caption", text, 17, alignment, bold: true);
        label.color = Caption;
        label.rectTransform.offsetMin = new Vector2(inset, 6f);
        label.rectTransform.offsetMax = new Vector2(-inset, -6f);
        return label;
    }

    /// <summary>
    /// The inset is a margin mirrored on all four sides: (18, 6) pulls left and right in by 18,
    /// bottom and top by 6. Overflow lets a long figure run past the box instead of wrapping onto a
    /// second line.
    /// </summary>
    private static Text Value(Component parent, string name, string text, int size, TextAnchor alignment, Vector2 inset)
    {
        var label = UIFactory.Label(parent, name, text, size, alignment, bold: true);
        label.rectTransform.offsetMin = inset;
        label.rectTransform.offsetMax = new Vector2(-inset.X, -inset.Y);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Outline(label, 2f);
        return label;
    }

    /// <summary>
    /// The type argument inside names the Outline component, not this method, though the two share
    /// a name.
    /// </summary>
    private static void Outline(Graphic g, float width)
    {
        var o = g.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0f, 0f, 0f, 0.6f);
        o.effectDistance = new Vector2(width, -width);
    }

    /// <summary>A coloured badge with a caption and a live value; the value's parent is the badge image.</summary>
    private static Text Badge(Component parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, string unit)
    {
        var badge = UIFactory.Panel(parent, name, color, 16);
        badge.raycastTarget = false;
        UIFactory.Place(badge, anchor, position, new Vector2(230f, 58f));
        var title = UIFactory.Label(badge, "Caption", caption, 16, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.offsetMin = new Vector2(12f, 0f);
        var value = UIFactory.Label(badge, "Value", "0", 28, TextAnchor.MiddleRight, bold: true);
        // With a unit the figure stops 34 short of the right edge to leave room for the unit
        // letter, which ends 14 short; without one it moves out to 16.
        value.rectTransform.offsetMax = new Vector2(unit.Length > 0 ? -34f : -16f, 0f);
        Outline(value, 1.5f);
        if (unit.Length > 0)
        {
            var u = UIFactory.Label(badge, "Unit", unit, 20, TextAnchor.MiddleRight, bold: true);
            u.rectTransform.offsetMax = new Vector2(-14f, -4f);
        }
        return value;
    }

    /// <summary>
    /// Turns the factory's slider into a read-only bar: input and hit-testing are switched off and
    /// the knob is hidden, so only code that sets its value moves it.
    /// </summary>
    private static Slider Gauge(Canvas canvas, string name, string caption, Color fill, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var slider = UIFactory.Slider(canvas, name, 0f, 1f, 1f);
        UIFactory.Place(slider, anchor, position, size);
        // A gauge, not a control.
        slider.interactable = false;
        foreach (var g in slider.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        // Hidden and not destroyed, so the slider's handleRect still points at a live object.
        slider.handleRect.gameObject.SetActive(false);
        slider.fillRect.GetComponent<Image>().color = fill;
        // A gauge is all bar: the track fills its box but for a thin rim.
        foreach (var part in new[] { "Background", "Fill Area" })
        {
            // Both names must be those the factory gives the slider's children; a missing one
            // stops the build here with a null reference.
            var rt = slider.transform.Find(part).GetComponent<RectTransform>();
            rt.offsetMin = new Vector2(0f, 4f);
            rt.offsetMax = new Vector2(0f, -4f);
        }
        // With interactable off the slider rests in its disabled state, which would normally tint
        // it. White with a multiplier of 1 leaves the graphic's own colour as it is in every
        // state, and a zero fade makes no transition.
        slider.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = Color.white, pressedColor = Color.white, disabledColor = Color.white,
            colorMultiplier = 1f, fadeDuration = 0f,
        };
        var label = UIFactory.Label(slider, "Caption", caption, 15, TextAnchor.MiddleLeft, bold: true);
        label.rectTransform.offsetMin = new Vector2(12f, 0f);
        Outline(label, 1.5f);
        return slider;
    }

    /// <summary>
    /// The displayer is handed no reference to the label; the label's place under the holder is the
    /// link made between them here, so keep the template a child of that object. The holder sits 70
    /// below the middle of the screen.
    /// </summary>
    private static void PopUps(Canvas canvas)
    {
        var holder = UIFactory.Rect(canvas, "Near Miss Pop-ups");
        UIFactory.Place(holder, new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(10f, 10f));
        holder.gameObject.AddComponent<Zarn_DynamicScoreDisplayer>();
        holder.gameObject.AddComponent<Zarn_Viewport>();
        var template = UIFactory.Label(holder, "Pop-up", "+100", 44, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(template, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 60f));
        template.color = PopUp;
        Outline(template, 2.5f);
    }

    // ---- on-screen driving --------------------------------------------------------------------

    private static void MobileControls(Canvas canvas)
    {
        var root = UIFactory.Rect(canvas, "Mobile Controls");
        // Stretched over the whole canvas, so the anchors of the pedals below refer to the
        // screen's corners.
        root.Stretch();
        var panel = root.gameObject.AddComponent<Mobr_MobileButtons>();

        // Centred pivots: the tilt layout moves the brake to the left button's position, pivot onto pivot.
        panel.leftButton = Pedal(root, "Left Button", "<", new Vector2(0f, 0f), new Vector2(90f, 90f), new Vector2(120f, 120f));
        panel.rightButton = Pedal(root, "Right Button", ">", new Vector2(0f, 0f), new Vector2(230f, 90f), new Vector2(120f, 120f));
        panel.gasButton = Pedal(root, "Gas Button", "GAS", new Vector2(1f, 0f), new Vector2(-90f, 110f), new Vector2(120f, 160f));
        panel.brakeButton = Pedal(root, "Brake Button", "BRAKE", new Vector2(1f, 0f), new Vector2(-230f, 90f), new Vector2(120f, 120f));
        // Positions are centres: gas covers 30 to 190 in height (110 ± 80) and boost 210 to 280
        // (245 ± 35), leaving 20 between them. Brake and headlights keep the same gap, 150 to 170.
        // Resizing one means shifting its neighbour.
        panel.NOSButton = Pedal(root, "Boost Button", "NOS", new Vector2(1f, 0f), new Vector2(-90f, 245f), new Vector2(120f, 70f));
        panel.headLightsButton = Pedal(root, "Headlights Button", "FLASH", new Vector2(1f, 0f), new Vector2(-230f, 205f), new Vector2(120f, 70f));
        panel.steeringWheel = Wheel(root);
    }

    /// <summary>
    /// No click action is passed, since a pedal is driven through the controller component added
    /// here and returned to the panel. Labels over two letters get the smaller type: "GAS" is set
    /// in 22, "&lt;" in 40.
    /// </summary>
    private static Mobr_UIController Pedal(Component parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UIFactory.Button(parent, name, label, null, new Color(0.16f, 0.18f, 0.24f, 0.8f), label.Length > 2 ? 22 : 40);
        UIFactory.Place(button, anchor, position, size, new Vector2(0.5f, 0.5f));
        return button.gameObject.AddComponent<Mobr_UIController>();
    }

    private static Mobr_UISteeringWheelController Wheel(Component parent)
    {
        var wheel = UIFactory.Image(parent, "Steering Wheel", new Color(0.14f, 0.16f, 0.2f, 0.85f), UISprites.Circle(110));
        // Pivot in the middle: the wheel turns about it, and its position is the centre the drags are measured from.
        UIFactory.Place(wheel, new Vector2(0f, 0f), new Vector2(150f, 140f), new Vector2(220f, 220f), new Vector2(0.5f, 0.5f));
        // The corner size of 110 is half the wheel's 220, which rounds the square frame into a
        // ring; change the two together. As a child of the wheel, it turns along with it.
        var rim = UIFactory.Image(wheel, "Rim", new Color(0.85f, 0.87f, 0.92f, 0.9f), UISprites.RoundedFrame(110, 18));
        rim.rectTransform.Stretch();
        // The rim, spoke and mark are left out of hit-testing, so a drag that starts on one of
        // them is received by the wheel itself.
        rim.raycastTarget = false;
        var spoke = UIFactory.Image(wheel, "Spoke", new Color(0.85f, 0.87f, 0.92f, 0.9f), UISprites.RoundedRect(6));
        UIFactory.Place(spoke, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 16f));
        spoke.raycastTarget = false;
        // The top mark shows how far the wheel is turned.
        var mark = UIFactory.Image(wheel, "Top Mark", Accent, UISprites.RoundedRect(4));
        UIFactory.Place(mark, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(14f, 24f), new Vector2(0.5f, 1f));
        mark.raycastTarget = false;
        // The group and the trigger go on ahead of the controller, so both are already on the
        // object when it is attached.
        wheel.gameObject.AddComponent<CanvasGroup>();
        wheel.gameObject.AddComponent<EventTrigger>();
        return wheel.gameObject.AddComponent<Mobr_UISteeringWheelController>();
    }

    // ---- results layer ------------------------------------------------------------------------

    private static Canvas BuildResults()
    {
        // Sorting order 10 against the gameplay canvas's 0 draws the results over the head-up
        // display.
        var canvas = UIFactory.Canvas("Gameover Canvas", 10);
        var root = UIFactory.Rect(canvas, "Results");
        root.Stretch();
        // The panel component sits on the root and not on the content, because the content is
        // switched off at the end of this method. The root stays active, so the component can go
        // on running and holds the reference needed to show the content.
        var results = root.gameObject.AddComponent<Zarn_GameOverPanel>();

        var dim = UIFactory.Image(root, "Results Content", new Color(0f, 0f, 0f, 0.55f));
        dim.rectTransform.Stretch();
        results.content = dim.gameObject;

        var card = UIFactory.Panel(dim, "Card", new Color(0.07f, 0.09f, 0.14f, 0.95f), 22);
        UIFactory.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 640f));
        var title = UIFactory.Label(card, "Title", "RUN OVER", 40, TextAnchor.UpperCenter, bold: true);
        title.rectTransform.offsetMax = new Vector2(0f, -22f);
        title.color = Accent;

        // Heights are measured from the card's centre: the rows stand at 218, 152, 86, 20 and -46,
        // each 56 high, so a step of 66 leaves 10 between them.
        const float top = 218f, gap = 66f;
        // Carries the order of the animation: each call takes the slide made before it and returns
        // its own. It starts as null because the first row has none to wait for, and a new row
        // must be put into this chain at its place.
        Zarn_ButtonSlideAnimation previous = null;
        // The score earns no money of its own, so the money label comes back null and is
        // discarded.
        previous = Row(card, "Score Row", "SCORE", top, previous, Zarn_ButtonSlideAnimation.SlideFrom.Left, out results.totalScore, out _, pays: false);
        previous = Row(card, "Distance Row", "DISTANCE  km", top - gap, previous, Zarn_ButtonSlideAnimation.SlideFrom.Right,
            out results.totalDistance, out results.totalDistanceMoney);
        previous = Row(card, "Near Miss Row", "NEAR MISSES", top - gap * 2, previous, Zarn_ButtonSlideAnimation.SlideFrom.Left,
            out results.totalNearMiss, out results.totalNearMissMoney);
        // Only the caption depends on the mode; the figures go to the same two fields whatever it
        // says. The oncoming row works alike.
        previous = Row(card, "High Speed Row", ModeRules.HighSpeedCaption(), top - gap * 3, previous, Zarn_ButtonSlideAnimation.SlideFrom.Right,
            out results.totalOverspeed, out results.totalOverspeedMoney);
        previous = Row(card, "Oncoming Row", ModeRules.OncomingCaption(), top - gap * 4, previous, Zarn_ButtonSlideAnimation.SlideFrom.Left,
            out results.totalOppositeDirection, out results.totalOppositeDirectionMoney);
        // The total stands at 218 - 330 - 14 = -126. The extra 14 allows for its height of 70: its
        // top edge is at -91, which leaves 17 under the last row's -74, where it would otherwise
        // leave 3.
        previous = TotalRow(card, top - gap * 5 - 14f, previous, out results.totalMoney);

        var restart = UIFactory.Button(card, "Restart Button", "RESTART", () => Zarn_GamePlayHandler.Instance?.RestartGame());
        // The three buttons are 220 wide and stand at -240, 0 and 240, so there are 20 between
        // them and the group is centred on the card.
        UIFactory.Place(restart, new Vector2(0.5f, 0f), new Vector2(-240f, 40f), new Vector2(220f, 70f), new Vector2(0.5f, 0f));
        previous = Slides(restart, Zarn_ButtonSlideAnimation.SlideFrom.Buttom, previous);
        var watch = UIFactory.Button(card, "Watch Replay Button", "WATCH REPLAY", ReplayControls.WatchThisRun, new Color(0.16f, 0.52f, 0.78f, 1f), 22);
        UIFactory.Place(watch, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(220f, 70f), new Vector2(0.5f, 0f));
        previous = Slides(watch, Zarn_ButtonSlideAnimation.SlideFrom.Buttom, previous);
        var menu = UIFactory.Button(card, "Main Menu Button", "MAIN MENU", () => Zarn_GamePlayHandler.Instance?.MainMenu(),
            new Color(0.3f, 0.36f, 0.5f, 1f));
        UIFactory.Place(menu, new Vector2(0.5f, 0f), new Vector2(240f, 40f), new Vector2(220f, 70f), new Vector2(0.5f, 0f));
        // Last in the chain, so its slide is not kept.
        Slides(menu, Zarn_ButtonSlideAnimation.SlideFrom.Buttom, previous);

        // Hidden only now that the rows, buttons and references are in place; the card stays out
        // of sight until the content is made active again.
        dim.gameObject.SetActive(false);
        return canvas;
    }

    /// <summary>
    /// Adds the slide to the object and ties it to the one whose end sets it off. Null for that one
    /// marks the head of the chain.
    /// </summary>
    private static Zarn_ButtonSlideAnimation Slides(Component c, Zarn_ButtonSlideAnimation.SlideFrom from, Zarn_ButtonSlideAnimation after)
    {
        var slide = c.gameObject.AddComponent<Zarn_ButtonSlideAnimation>();
        slide.slideFrom = from;
        slide.playWhenThisEnds = after;
        return slide;
    }

    /// <summary>One results line: caption, the run's figure and, when it pays, the money that counts up.</summary>
    private static Zarn_ButtonSlideAnimation Row(Component card, string name, string caption, float y, Zarn_ButtonSlideAnimation after,
        Zarn_ButtonSlideAnimation.SlideFrom from, out Text figure, out Text money, bool pays = true)
    {
        var row = UIFactory.Panel(card, name, new Color(1f, 1f, 1f, 0.06f), 12);
        row.raycastTarget = false;
        UIFactory.Place(row, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(680f, 56f));
        var label = UIFactory.Label(row, "Caption", caption, 22, TextAnchor.MiddleLeft, bold: true);
        label.rectTransform.offsetMin = new Vector2(20f, 0f);
        label.color = Caption;
        figure = UIFactory.Label(row, "Figure", "0", 30, TextAnchor.MiddleRight, bold: true);
        // A paying row ends its figure 250 from the right edge to clear the coin at 150 and the
        // money beyond it; a row without money lets the figure run out to 20.
        figure.rectTransform.offsetMax = new Vector2(pays ? -250f : -20f, 0f);

        // An out value must be set on both paths, so a row that does not pay hands back null, and
        // its caller must not use it as a label.
        money = null;
        if (pays)
        {
            var coin = UIFactory.Image(row, "Coin", Accent, UISprites.Circle(14));
            UIFactory.Place(coin, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(28f, 28f));
            coin.raycastTarget = false;
            var amount = UIFactory.Label(row, "Money", "0", 30, TextAnchor.MiddleRight, bold: true);
            amount.rectTransform.offsetMax = new Vector2(-20f, 0f);
            amount.color = Accent;
            // The counting component goes on the money label only; the run's figure beside it is
            // given none.
            amount.gameObject.AddComponent<Zarn_CountAnimation>();
            money = amount;
        }
        return Slides(row, from, after);
    }

    /// <summary>
    /// Like a paying row but without a figure of the run: just the caption, the coin and the sum,
    /// in larger type. It slides in after the row passed to it, and the restart button waits for it
    /// in turn.
    /// </summary>
    private static Zarn_ButtonSlideAnimation TotalRow(Component card, float y, Zarn_ButtonSlideAnimation after, out Text total)
    {
        var row = UIFactory.Panel(card, "Total Row", new Color(0.98f, 0.62f, 0.1f, 0.18f), 12);
        row.raycastTarget = false;
        UIFactory.Place(row, new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(680f, 70f));
        var label = UIFactory.Label(row, "Caption", "EARNINGS", 28, TextAnchor.MiddleLeft, bold: true);
        label.rectTransform.offsetMin = new Vector2(20f, 0f);
        var coin = UIFactory.Image(row, "Coin", Accent, UISprites.Circle(16));
        UIFactory.Place(coin, new Vector2(1f, 0.5f), new Vector2(-170f, 0f), new Vector2(34f, 34f));
        coin.raycastTarget = false;
        total = UIFactory.Label(row, "Money", "0", 40, TextAnchor.MiddleRight, bold: true);
        total.rectTransform.offsetMax = new Vector2(-20f, 0f);
        total.color = Accent;
        Outline(total, 2f);
        // The total counts up by the same component as the row amounts, placed on the very label
        // that is handed out to the results panel.
        total.gameObject.AddComponent<Zarn_CountAnimation>();
        return Slides(row, Zarn_ButtonSlideAnimation.SlideFrom.Right, after);
    }
}
