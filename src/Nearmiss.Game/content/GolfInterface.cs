/*
 * Lays out the golf screens in code and hands their parts to one UIManager. Build makes the
 * keepers first, then an inactive canvas with the UIManager on it, and passes both to one builder
 * per screen. Each builder creates its widgets, binds button clicks to methods of the manager or a
 * panel controller, and stores the objects and texts that change later in their fields. Small
 * helpers hold the shared looks, and Modal gives the settings, gift, share and leave panels their
 * backdrop and card. After Build returns, nothing here shows or hides a panel; that is left to the
 * holders of those references.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;
using Pirn;

namespace Nearmiss.Game.Content;

/// <summary>
/// Builds the golf screens on one canvas (header, start, game-over, settings, gift, share and
/// leave panels) and the golf game's persistent coin and gift keepers.
/// </summary>
public static class GolfInterface
{
    /// <summary>
    /// Orders this canvas among the others: one meant to cover the golf screens needs a higher
    /// number than this.
    /// </summary>
    public const int SortingOrder = 20;

    /// <summary>
    /// The palette is shared by all the builders, so changing one colour changes it on several
    /// screens. Grass marks buttons that start, continue or collect and the ON state; Slate marks
    /// closing, leaving and the OFF state.
    /// </summary>
    private static readonly Color Grass = Color.Hex("3FAE5A");
    private static readonly Color Sky = Color.Hex("2D8FD5");
    private static readonly Color Gold = Color.Hex("F5B82E");
    private static readonly Color Berry = Color.Hex("E2485B");
    private static readonly Color Slate = Color.Hex("55657E");
    private static readonly Color Ink = Color.Hex("16202E");
    /// <summary>
    /// Nearly opaque, so text on a card stays readable over the scene, while Dim and Bar below let
    /// much more of it through.
    /// </summary>
    private static readonly Color Card = Color.Hex("1B2638").WithAlpha(0.96f);
    private static readonly Color Dim = new(0.02f, 0.04f, 0.08f, 0.6f);
    private static readonly Color Bar = new(0.04f, 0.07f, 0.12f, 0.45f);
    private static readonly Color Muted = Color.Hex("A9B6C9");

    /// <summary>Adds the interface to the golf scene being built; the controller already exists.</summary>
    public static UIManager Build()
    {
        // The keepers come before the canvas is switched on, so they already exist when the
        // interface wakes.
        BuildKeepers();
        var premium = new GameObject("PremiumFeatures").AddComponent<PremiumFeaturesManager>();
        premium.enablePremiumFeatures = true;
        var sharer = new GameObject("ScreenshotSharer").AddComponent<ScreenshotSharer>();

        var canvas = UIFactory.Canvas("Golf Interface", SortingOrder);
        // Filled in while inactive so the interface wakes with every reference in place.
        canvas.gameObject.SetActive(false);
        // Added before any builder runs, because the builders bind buttons to this instance's
        // methods and write into its fields.
        var ui = canvas.gameObject.AddComponent<UIManager>();

        BuildHeader(canvas, ui);
        BuildTitle(canvas, ui);
        BuildPlay(canvas, ui);
        BuildGameOver(canvas, ui);
        BuildMenuButtons(canvas, ui);
        // The four panels made by Modal are added after the header, title and buttons, which makes
        // them later children of the canvas than the screens they have to cover.
        BuildSettings(canvas, ui);
        BuildReward(canvas, ui);
        BuildShare(canvas, ui);
        BuildLeave(canvas, ui);
        // This wakes the canvas, but objects switched off on their own, such as the modal panels
        // and the game-over card, keep their own inactive flag and stay hidden.
        canvas.gameObject.SetActive(true);
        return ui;
    }

    /// <summary>The coin keeper and the gift keeper; later copies remove themselves.</summary>
    public static void BuildKeepers()
    {
        // No search is made for a standing keeper: each call creates both objects anew, so
        // repeated calls depend on the components to drop the extras.
        new GameObject("CoinManager").AddComponent<CoinManager>();
        new GameObject("DailyRewardController").AddComponent<DailyRewardController>();
    }

    // ---- header -----------------------------------------------------------------------------

    private static void BuildHeader(Canvas canvas, UIManager ui)
    {
        var bar = UIFactory.Image(canvas, "Header", Bar);
        var rt = bar.rectTransform;
        // The anchors span the full top edge, so a sizeDelta of 0 by 104 means as wide as the
        // canvas and 104 high. With the pivot at the top, the bar hangs down from the edge at any
        // canvas width.
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(0f, 104f);
        rt.anchoredPosition = Vector2.Zero;
        // The bar crosses the whole screen, so it must not catch pointer presses meant for the
        // game behind it.
        bar.raycastTarget = false;
        // Scores, wind, strokes and coins are all children of the bar, so switching this one
        // object hides them together. The wind and stroke boxes are also stored separately and can
        // be switched alone.
        ui.header = bar.gameObject;

        // Number labels are 170 wide with their left edge at the given x, so this one runs from 36
        // to 206 and the best score can start at 210. A wider score label would need the best
        // score moved too.
        ui.score = Number(bar, "Score", "SCORE", new Vector2(0f, 1f), new Vector2(36f, -60f), 50, Color.white, TextAnchor.MiddleLeft);
        ui.bestScore = Number(bar, "Best Score", "BEST", new Vector2(0f, 1f), new Vector2(210f, -60f), 34, Gold, TextAnchor.MiddleLeft);

        // The wind arrow is drawn by the camera at the top centre; the box only frames it.
        var wind = UIFactory.Image(bar, "Wind Box", Color.white.WithAlpha(0.55f), UISprites.RoundedFrame(16, 3));
        // The arguments to Place run anchor, offset, size, pivot. Offsets are measured from the
        // anchor with y pointing up, so -12 from the top edge puts this box 12 to 96 units down,
        // inside the 104-unit bar.
        UIFactory.Place(wind, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(250f, 84f), new Vector2(0.5f, 1f));
        wind.raycastTarget = false;
        var caption = Caption(wind, "WIND");
        UIFactory.Place(caption, new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(120f, 20f), new Vector2(0.5f, 0f));
        ui.windBox = wind.gameObject;

        var strokes = UIFactory.Image(bar, "Stroke Box", Sky, UISprites.RoundedRect(16));
        // Measured from the right edge, this box covers 206 to 356 and the coin box 28 to 188,
        // which leaves 18 units between them.
        UIFactory.Place(strokes, new Vector2(1f, 1f), new Vector2(-206f, -14f), new Vector2(150f, 78f), new Vector2(1f, 1f));
        strokes.raycastTarget = false;
        var strokesCaption = Caption(strokes, "STROKES LEFT");
        UIFactory.Place(strokesCaption, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(150f, 20f), new Vector2(0.5f, 1f));
        ui.strokeRemainingText = UIFactory.Label(strokes, "Strokes", "0", 40, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(ui.strokeRemainingText, new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(150f, 48f), new Vector2(0.5f, 0f));
        ui.strokeBox = strokes.gameObject;

        var coins = UIFactory.Image(bar, "Coins", Ink.WithAlpha(0.7f), UISprites.RoundedRect(16));
        UIFactory.Place(coins, new Vector2(1f, 1f), new Vector2(-28f, -22f), new Vector2(160f, 60f), new Vector2(1f, 1f));
        coins.raycastTarget = false;
        CoinIcon(coins, new Vector2(30f, 0f), 36f);
        ui.coinText = UIFactory.Label(coins, "Coin Total", "0", 30, TextAnchor.MiddleRight, bold: true);
        // Pulls the right edge of the text area in by 16, so right-aligned digits grow to the
        // left, towards the coin, and keep clear of the rounded end.
        ui.coinText.rectTransform.offsetMax = new Vector2(-16f, 0f);
        ui.coinText.color = Gold;
    }

    /// <summary>
    /// Makes a figure with its caption above it and returns only the figure, the part whose text
    /// changes. The caption is a child of the figure, so it moves and hides with it.
    /// </summary>
    private static Text Number(Component parent, string name, string caption, Vector2 anchor, Vector2 at, int size, Color color, TextAnchor align)
    {
        var label = UIFactory.Label(parent, name, "0", size, align, bold: true);
        // The height follows the font size, so 50 gives 70 units and 34 gives 47.6. The pivot is
        // at the left middle, which keeps figures of different sizes on one centre line.
        UIFactory.Place(label, anchor, at, new Vector2(170f, size * 1.4f), new Vector2(0f, 0.5f));
        label.color = color;
        Shade(label);
        var c = Caption(label, caption);
        // The caption's bottom left corner is pinned to the figure's top left corner and lowered
        // by 2. For the score, whose area starts 25 units down the bar, the caption fills 7 to 27
        // units down.
        UIFactory.Place(c, new Vector2(0f, 1f), new Vector2(2f, -2f), new Vector2(170f, 20f), new Vector2(0f, 0f));
        c.alignment = TextAnchor.MiddleLeft;
        return label;
    }

    /// <summary>
    /// Adds a shadow straight below the graphic to lift it off the scene. Each call adds another
    /// Shadow component, so call it once per graphic; large lettering passes a greater depth.
    /// </summary>
    private static void Shade(Graphic g, float depth = 2f)
    {
        var shadow = g.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.45f);
        shadow.effectDistance = new Vector2(0f, -depth);
    }

    /// <summary>
    /// Sets only the look. Callers place the caption themselves, and Number also changes the
    /// alignment.
    /// </summary>
    private static Text Caption(Component parent, string text)
    {
        var c = UIFactory.Label(parent, "Caption", text, 15, TextAnchor.MiddleCenter, bold: true);
        c.color = Muted;
        return c;
    }

    /// <summary>
    /// The offset runs from the middle of the parent's left edge to the coin's centre: at 30 with
    /// size 36, the coin covers 12 to 48 units from that edge.
    /// </summary>
    private static void CoinIcon(Component parent, Vector2 at, float size)
    {
        var coin = UIFactory.Image(parent, "Coin Icon", Gold, UISprites.Circle(32));
        UIFactory.Place(coin, new Vector2(0f, 0.5f), at, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        coin.raycastTarget = false;
        var inner = UIFactory.Image(coin, "Rim", Color.Hex("FFD966"), UISprites.Circle(32));
        // The inset scales with the coin, so the rim keeps its proportions: 5.76 units a side at
        // size 36 and 11.52 at size 72.
        inner.rectTransform.Stretch(size * 0.16f);
        inner.raycastTarget = false;
    }

    // ---- start and game over ----------------------------------------------------------------

    private static void BuildTitle(Canvas canvas, UIManager ui)
    {
        var title = UIFactory.Rect(canvas, "Title");
        // The block covers 25 to 255 units above the canvas centre. The play button's top is at
        // 10, so moving either one uses up a gap of 15.
        UIFactory.Place(title, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(900f, 230f), new Vector2(0.5f, 0.5f));
        var small = UIFactory.Label(title, "Small", "NEARMISS", 34, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(small, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(900f, 40f), new Vector2(0.5f, 1f));
        small.color = Gold;
        Shade(small);
        var big = UIFactory.Label(title, "Big", "GOLF", 100, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(big, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(900f, 150f), new Vector2(0.5f, 0.5f));
        // Lets the large lettering run past its box instead of being cut off.
        big.verticalOverflow = VerticalWrapMode.Overflow;
        Shade(big, 6f);
        var tip = UIFactory.Label(title, "Tip", "Drag back from the ball, let go, and mind the wind", 22, TextAnchor.MiddleCenter);
        UIFactory.Place(tip, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(900f, 30f), new Vector2(0.5f, 0f));
        Shade(tip);
        ui.title = title.gameObject;
    }

    /// <summary>
    /// Binds the click to the manager's StartGame and stores the button's own object, so it can be
    /// hidden apart from the title.
    /// </summary>
    private static void BuildPlay(Canvas canvas, UIManager ui)
    {
        var play = Button(canvas, "Play", "PLAY", Grass, ui.StartGame, 44);
        UIFactory.Place(play, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(320f, 100f), new Vector2(0.5f, 0.5f));
        ui.playBtn = play.gameObject;
    }

    /// <summary>
    /// The card covers 135 units below the centre to 195 above it, which overlaps both the title
    /// and the play button, so it must not be shown together with them.
    /// </summary>
    private static void BuildGameOver(Canvas canvas, UIManager ui)
    {
        var card = UIFactory.Panel(canvas, "Game Over", Card, 24);
        UIFactory.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(520f, 330f), new Vector2(0.5f, 0.5f));
        var head = UIFactory.Label(card, "Heading", "GAME OVER", 48, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(head, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(480f, 60f), new Vector2(0.5f, 0.5f));
        var sub = UIFactory.Label(card, "Subtitle", "Out of strokes. Your score:", 20, TextAnchor.MiddleCenter);
        UIFactory.Place(sub, new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(480f, 28f), new Vector2(0.5f, 0.5f));
        sub.color = Muted;
        ui.finalScore = UIFactory.Label(card, "Final Score", "0", 64, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(ui.finalScore, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(480f, 92f), new Vector2(0.5f, 0.5f));
        ui.finalScore.color = Gold;

        var badge = UIFactory.Image(card, "New Best", Berry, UISprites.RoundedRect(14));
        // The pivot is the badge's own top right corner, so the offset pushes it 30 units past the
        // card's side and 16 above its top. The tilt below turns about that same corner.
        UIFactory.Place(badge, new Vector2(1f, 1f), new Vector2(30f, 16f), new Vector2(180f, 50f), new Vector2(1f, 1f));
        badge.rectTransform.localRotation = Quat.Euler(0f, 0f, -10f);
        badge.raycastTarget = false;
        UIFactory.Label(badge, "Text", "NEW BEST!", 26, TextAnchor.MiddleCenter, bold: true);
        // The badge is left active inside the hidden card, so it appears with the card unless the
        // manager switches it off.
        ui.newBestScore = badge.gameObject;

        var again = Button(card, "Restart", "PLAY AGAIN", Grass, ui.RestartGame, 32);
        UIFactory.Place(again, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(300f, 76f), new Vector2(0.5f, 0.5f));
        // Despite its name, this field holds the whole card and not the button, so switching it
        // shows or hides the heading, score and badge too.
        ui.restartBtn = card.gameObject;
        card.gameObject.SetActive(false);
    }

    private static void BuildMenuButtons(Canvas canvas, UIManager ui)
    {
        var row = UIFactory.Rect(canvas, "Menu Buttons");
        UIFactory.Place(row, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(1100f, 80f), new Vector2(0.5f, 0.5f));
        // Six buttons 180 apart, starting at -450, end at 450, which centres the row. Each is 160
        // wide, so gaps are 20 and the row spans 1060 of its 1100 units. Adding or removing a
        // button means choosing a new start.
        float x = -450f;
        const float step = 180f;
        Place(Button(row, "Settings", "Settings", Slate, ui.ShowSettingsUI), ref x, step);
        var gift = Button(row, "Daily Gift", "Gift", Gold, ui.GrabDailyReward);
        Place(gift, ref x, step);
        // The time till the next gift sits in the button, under its word.
        gift.GetComponentInChildren<Text>(true).rectTransform.offsetMin = new Vector2(0f, 16f);
        ui.giftLabel = UIFactory.Label(gift, "Gift Time", "", 13, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(ui.giftLabel, new Vector2(0.5f, 0f), new Vector2(0f, 5f), new Vector2(96f, 18f), new Vector2(0.5f, 0f));
        ui.giftLabel.color = Gold;
        var boards = Button(row, "Leaderboard", "Scores", Sky, ui.ShowLeaderboardUI);
        Place(boards, ref x, step);
        ui.leaderboardBtn = boards.gameObject;
        var awards = Button(row, "Achievements", "Awards", Sky, ui.ShowAchievementsUI);
        Place(awards, ref x, step);
        ui.achievementBtn = awards.gameObject;
        Place(Button(row, "Share", "Share", Berry, ui.ShowShareUI), ref x, step);
        Place(Button(row, "Main Menu", "Menu", Slate, ui.AskToLeave), ref x, step);
        ui.menuButtons = row.gameObject;
    }

    /// <summary>
    /// Centres a button on x in the row and moves x on for the next one, so the order of the calls
    /// is the order on screen, from left to right.
    /// </summary>
    private static void Place(Button b, ref float x, float step)
    {
        UIFactory.Place(b, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(160f, 64f), new Vector2(0.5f, 0.5f));
        x += step;
    }

    // ---- panels -----------------------------------------------------------------------------

    private static Image Modal(Canvas canvas, string name, Vector2 size, string heading, out Image card)
    {
        // The backdrop fills the canvas and, unlike the decorative images, is not taken out of
        // raycasting, so presses beside the card do not reach the screen behind.
        var dim = UIFactory.Image(canvas, name, Dim);
        dim.rectTransform.Stretch();
        card = UIFactory.Panel(dim, "Card", Card, 24);
        UIFactory.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        var head = UIFactory.Label(card, "Heading", heading, 36, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(head, new Vector2(0.5f, 1f), new Vector2(0f, -42f), new Vector2(size.X - 40f, 50f), new Vector2(0.5f, 0.5f));
        // The card is a child of the backdrop, so the returned image is the one to store and
        // switch. Callers add their content while the panel is hidden.
        dim.gameObject.SetActive(false);
        return dim;
    }

    /// <summary>
    /// Two switch rows are measured from the card's top and the link buttons and Close from its
    /// bottom, so a change to the card's height opens or closes the space between the groups.
    /// </summary>
    private static void BuildSettings(Canvas canvas, UIManager ui)
    {
        var dim = Modal(canvas, "Settings", new Vector2(500f, 440f), "Settings", out var card);
        Switch(card, ui, "Sound", -110f, ui.ToggleSound, out ui.soundOnBtn, out ui.soundOffBtn);
        Switch(card, ui, "Music", -190f, ui.ToggleMusic, out ui.musicOnBtn, out ui.musicOffBtn);
        var rate = Button(card, "Rate", "Rate us", Gold, ui.RateApp, 20);
        UIFactory.Place(rate, new Vector2(0.5f, 0f), new Vector2(-150f, 140f), new Vector2(136f, 52f), new Vector2(0.5f, 0.5f));
        var follow = Button(card, "Follow", "Follow", Sky, ui.OpenTwitterPage, 20);
        UIFactory.Place(follow, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(136f, 52f), new Vector2(0.5f, 0.5f));
        var community = Button(card, "Community", "Community", Sky, ui.OpenFacebookPage, 20);
        UIFactory.Place(community, new Vector2(0.5f, 0f), new Vector2(150f, 140f), new Vector2(136f, 52f), new Vector2(0.5f, 0.5f));
        var close = Button(card, "Close", "Close", Slate, ui.HideSettingsUI, 24);
        UIFactory.Place(close, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(220f, 60f), new Vector2(0.5f, 0.5f));
        ui.settingsUI = dim.gameObject;
    }

    /// <summary>
    /// A switch is two buttons in the same place with the same toggle action. ON is visible at
    /// first, and the toggle itself must swap the two objects. The out parameters write straight
    /// into the manager's fields, so those must stay fields and not become properties.
    /// </summary>
    private static void Switch(Component card, UIManager ui, string name, float y, Action toggle, out GameObject on, out GameObject off)
    {
        var label = UIFactory.Label(card, name + " Label", name, 28, TextAnchor.MiddleLeft, bold: true);
        UIFactory.Place(label, new Vector2(0.5f, 1f), new Vector2(-190f, y), new Vector2(200f, 50f), new Vector2(0f, 0.5f));
        var onBtn = Button(card, name + " On", "ON", Grass, toggle, 24);
        UIFactory.Place(onBtn, new Vector2(0.5f, 1f), new Vector2(120f, y), new Vector2(140f, 54f), new Vector2(0.5f, 0.5f));
        var offBtn = Button(card, name + " Off", "OFF", Slate, toggle, 24);
        UIFactory.Place(offBtn, new Vector2(0.5f, 1f), new Vector2(120f, y), new Vector2(140f, 54f), new Vector2(0.5f, 0.5f));
        offBtn.gameObject.SetActive(false);
        on = onBtn.gameObject;
        off = offBtn.gameObject;
    }

    private static void BuildReward(Canvas canvas, UIManager ui)
    {
        var dim = Modal(canvas, "Reward", new Vector2(560f, 480f), "Daily gift", out var card);
        // The controller sits on the hidden backdrop, so it wakes when the panel is first shown
        // and not with the canvas, by which time its references below are filled.
        var panel = dim.gameObject.AddComponent<RewardUIController>();

        var sunburst = UIFactory.Rect(card, "Sunburst");
        UIFactory.Place(sunburst, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(10f, 10f), new Vector2(0.5f, 0.5f));
        // Each ray is centred and sticks out on both sides, so twelve rays at 15-degree steps
        // cover the half turn and give 24 evenly spaced spokes.
        for (int i = 0; i < 12; i++)
        {
            var ray = UIFactory.Image(sunburst, "Ray", Gold.WithAlpha(0.13f), UISprites.RoundedRect(6));
            UIFactory.Place(ray, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 340f), new Vector2(0.5f, 0.5f));
            ray.rectTransform.localRotation = Quat.Euler(0f, 0f, i * 15f);
            ray.raycastTarget = false;
        }
        panel.sunburst = sunburst.gameObject;

        var box = UIFactory.Rect(card, "Gift Box");
        UIFactory.Place(box, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(150f, 150f), new Vector2(0.5f, 0.5f));
        // The parts are set out from the box's centre. The body reaches up to 28 and the lid down
        // to 21, so they overlap without a gap; the ribbon and bows come later because they lie
        // across both.
        Part(box, "Body", Berry, new Vector2(0f, -22f), new Vector2(130f, 100f), 10);
        Part(box, "Lid", Color.Hex("C93247"), new Vector2(0f, 38f), new Vector2(150f, 34f), 8);
        Part(box, "Ribbon Down", Gold, new Vector2(0f, -10f), new Vector2(24f, 134f), 4);
        Part(box, "Bow Left", Gold, new Vector2(-24f, 66f), new Vector2(42f, 30f), 14);
        Part(box, "Bow Right", Gold, new Vector2(24f, 66f), new Vector2(42f, 30f), 14);
        panel.animatedGiftBox = box;

        // The amount shares the middle of the card with the gift box and starts hidden, as does
        // the congratulation line, so the panel opens on the box alone.
        var reward = UIFactory.Rect(card, "Reward");
        UIFactory.Place(reward, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(300f, 110f), new Vector2(0.5f, 0.5f));
        CoinIcon(reward, new Vector2(40f, 0f), 72f);
        panel.rewardText = UIFactory.Label(reward, "Amount", "0", 80, TextAnchor.MiddleLeft, bold: true);
        // The coin ends 76 units from the left edge, so starting the text at 96 leaves a gap of
        // 20.
        panel.rewardText.rectTransform.offsetMin = new Vector2(96f, 0f);
        panel.rewardText.color = Gold;
        reward.gameObject.SetActive(false);
        panel.reward = reward.gameObject;

        var congrats = UIFactory.Label(card, "Congratulations", "Congratulations! The coins are yours.", 24, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(congrats, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(520f, 36f), new Vector2(0.5f, 0.5f));
        congrats.gameObject.SetActive(false);
        panel.congratsText = congrats.gameObject;

        var collect = Button(card, "Collect", "Collect", Grass, ui.HideRewardUI, 26);
        UIFactory.Place(collect, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(220f, 62f), new Vector2(0.5f, 0.5f));
        ui.rewardUI = dim.gameObject;
    }

    /// <summary>
    /// Makes one rounded, purely decorative piece of the gift box; as a child of the box, it
    /// follows any movement of it.
    /// </summary>
    private static void Part(Component parent, string name, Color color, Vector2 at, Vector2 size, int radius)
    {
        var part = UIFactory.Image(parent, name, color, UISprites.RoundedRect(radius));
        UIFactory.Place(part, new Vector2(0.5f, 0.5f), at, size, new Vector2(0.5f, 0.5f));
        part.raycastTarget = false;
    }

    /// <summary>
    /// Copying goes to the panel's own controller and closing to the UIManager, which therefore
    /// keeps two references: the object to switch and the controller to talk to.
    /// </summary>
    private static void BuildShare(Canvas canvas, UIManager ui)
    {
        var dim = Modal(canvas, "Share", new Vector2(640f, 560f), "Share your game", out var card);
        var share = dim.gameObject.AddComponent<ShareUIController>();
        var frame = UIFactory.Image(card, "Picture Frame", Ink, UISprites.RoundedRect(10));
        UIFactory.Place(frame, new Vector2(0.5f, 1f), new Vector2(0f, -226f), new Vector2(496f, 286f), new Vector2(0.5f, 0.5f));
        frame.raycastTarget = false;
        var picture = UIFactory.Rect(frame, "Picture").gameObject.AddComponent<RawImage>();
        // An inset of 8 inside the 496 by 286 frame leaves 480 by 270, a 16:9 picture. Resize the
        // frame with that border in mind or the picture's shape changes.
        picture.rectTransform.Stretch(8f);
        picture.raycastTarget = false;
        share.picture = picture;
        var none = UIFactory.Label(frame, "No Picture", "Finish a game to share a picture of it", 20, TextAnchor.MiddleCenter);
        none.color = Muted;
        // The message is a sibling of the picture and not its child, so either can be hidden
        // without the other.
        share.noPicture = none.gameObject;
        share.scoreLine = UIFactory.Label(card, "Score Line", "", 20, TextAnchor.MiddleCenter);
        UIFactory.Place(share.scoreLine, new Vector2(0.5f, 0f), new Vector2(0f, 136f), new Vector2(600f, 30f), new Vector2(0.5f, 0.5f));
        var text = Button(card, "Share Score", "Copy score", Berry, share.ShareScore, 22);
        UIFactory.Place(text, new Vector2(0.5f, 0f), new Vector2(-200f, 60f), new Vector2(180f, 58f), new Vector2(0.5f, 0.5f));
        var link = Button(card, "Share Link", "Copy link", Sky, share.ShareLink, 22);
        UIFactory.Place(link, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(180f, 58f), new Vector2(0.5f, 0.5f));
        var close = Button(card, "Close", "Close", Slate, ui.HideShareUI, 22);
        UIFactory.Place(close, new Vector2(0.5f, 0f), new Vector2(200f, 60f), new Vector2(180f, 58f), new Vector2(0.5f, 0.5f));
        ui.shareUI = dim.gameObject;
        ui.shareUIController = share;
    }

    /// <summary>
    /// Asks before leaving and offers three ways out, each bound to its own manager method. The End
    /// game button is also stored by itself, so it can be switched without touching the rest of the
    /// panel.
    /// </summary>
    private static void BuildLeave(Canvas canvas, UIManager ui)
    {
        var dim = Modal(canvas, "Leave", new Vector2(620f, 280f), "Leave golf?", out var card);
        var line = UIFactory.Label(card, "Question", "Back to the main menu? A game in play ends here.", 22, TextAnchor.MiddleCenter);
        UIFactory.Place(line, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(580f, 30f), new Vector2(0.5f, 0.5f));
        line.color = Muted;
        var menu = Button(card, "Main Menu", "Main menu", Berry, ui.BackToMenu, 22);
        UIFactory.Place(menu, new Vector2(0.5f, 0f), new Vector2(-196f, 62f), new Vector2(180f, 60f), new Vector2(0.5f, 0.5f));
        var end = Button(card, "End Game", "End game", Slate, ui.EndGameFromLeave, 22);
        UIFactory.Place(end, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(180f, 60f), new Vector2(0.5f, 0.5f));
        ui.endGameBtn = end.gameObject;
        var stay = Button(card, "Stay", "Keep playing", Grass, ui.StayInGame, 22);
        UIFactory.Place(stay, new Vector2(0.5f, 0f), new Vector2(196f, 62f), new Vector2(180f, 60f), new Vector2(0.5f, 0.5f));
        ui.leaveConfirm = dim.gameObject;
    }

    /// <summary>
    /// Shortens the factory call by putting the colour before the action and giving a default font
    /// size. It shares its name with the Button type; a call with arguments means this method.
    /// </summary>
    private static Button Button(Component parent, string name, string label, Color color, Action onClick, int fontSize = 24)
        => UIFactory.Button(parent, name, label, onClick, color, fontSize);
}
