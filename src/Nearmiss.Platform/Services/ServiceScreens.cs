/*
 * Keeps a canvas in step with the open service panels and the current notice.
 * ServiceQueue.BeginFrame calls Ensure whenever a panel or notice exists; Awake then makes the
 * canvas and the hidden notice, and Update compares the _built list with ServicePanels each frame,
 * dropping widgets of closed panels, building those of new ones and refreshing advert countdowns.
 * Build picks a builder by panel type, and the builders compose their cards from Place, Box, Label
 * and MakeButton. Buttons only call methods on the panel, so the panel owns the state and the
 * widgets follow in a later Update. Scores and achievements are read once, while their screen is
 * being built.
 */
using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Platform.Services;

/// <summary>
/// Draws the open service panels and the current notice on a canvas above everything else, in a
/// persistent object so scene loads do not take them away. Each panel gets its widgets when it
/// opens and loses them when it closes; steady frames only refresh a countdown when its second changes.
/// </summary>
public sealed class ServiceScreens : Behaviour
{
    public const int SortingOrder = 30000;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    private static readonly Color Card = Color.Hex("1B2433");
    private static readonly Color CardEdge = Color.Hex("3A4A63");
    private static readonly Color RowA = Color.Hex("222D40");
    private static readonly Color RowB = Color.Hex("1E2839");
    private static readonly Color Accent = Color.Hex("F2B632");
    private static readonly Color Muted = Color.Hex("8C9AB0");
    private static readonly Color Locked = Color.Hex("4A566B");
    private static readonly Color Good = Color.Hex("3FBF6F");

    private static ServiceScreens? _instance;

    /// <summary>
    /// Ties one open panel to the widgets made for it. The entry lives in _built from the Update
    /// that first sees the panel until the Update that finds it closed.
    /// </summary>
    private sealed class Built
    {
        public required ServicePanel panel;
        public GameObject root = null!; // the dim box, made right after
        // Adverts only.
        public Text? countdown;
        /// <summary>
        /// Stays null for panels other than adverts, as countdown does; Refresh uses that to skip
        /// them.
        /// </summary>
        public Image? progress;
        /// <summary>
        /// The second last written to the countdown. Remaining is never below zero, so -1 matches
        /// no real value and the first Refresh always writes the text.
        /// </summary>
        public int shownSeconds = -1;
    }

    [NonSerialized] private readonly List<Built> _built = new(4);
    // Made in Awake.
    [NonSerialized] private Canvas _canvas = null!;
    [NonSerialized] private GameObject _notice = null!;
    [NonSerialized] private Text _noticeText = null!;

    /// <summary>
    /// Forgets the screens on an engine reset, so the next Ensure makes a new object instead of
    /// relying on one from before the reset.
    /// </summary>
    static ServiceScreens() => Engine.ResetHooks += () => _instance = null;

    /// <summary>Creates the screens the first time something needs showing.</summary>
    internal static void Ensure()
    {
        // Tests for a live object rather than just a non-null reference, so screens that have been
        // destroyed are made again.
        if (EngineObject.Alive(_instance)) return;
        var go = new GameObject("Service Screens");
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<ServiceScreens>();
    }

    /// <summary>The widgets of an open panel, or null (for tests and the screenshot tool).</summary>
    public static GameObject? RootOf(ServicePanel panel)
    {
        // A panel that has just opened has no widgets until the next Update, so null can also mean
        // "not built yet".
        if (!EngineObject.Alive(_instance)) return null;
        foreach (var b in _instance._built) if (b.panel == panel) return b.root;
        return null;
    }

    /// <summary>
    /// Has to finish before the first Update, which uses _notice and _noticeText without a null
    /// check.
    /// </summary>
    protected internal override void Awake()
    {
        gameObject.AddComponent<CanvasScaler>().screenMatchMode = ScreenMatchMode.Expand;
        _canvas = gameObject.AddComponent<Canvas>();
        _canvas.sortingOrder = SortingOrder;
        BuildNotice();
    }

    protected internal override void Update()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited. Only IsOpen is
        // checked: a panel closed and opened again between two Updates keeps its widgets.
        for (int i = _built.Count - 1; i >= 0; i--)
        {
            if (_built[i].panel.IsOpen) continue;
            Destroy(_built[i].root);
            _built.RemoveAt(i);
        }
        // Goes from the bottom panel to the top one, so panels opened between two Updates get
        // their roots in stacking order and the upper one is drawn last.
        for (int i = 0; i < ServicePanels.Count; i++)
        {
            var p = ServicePanels.Get(i);
            if (IsBuilt(p)) continue;
            _built.Add(Build(p));
            // The new root was just added as the canvas's last child and would cover the notice;
            // moving the notice to the end keeps it in front of every panel.
            _notice.transform.SetAsLastSibling();
        }
        for (int i = 0; i < _built.Count; i++) Refresh(_built[i]);

        var current = Notices.Current;
        // Compares references, not characters, which is enough to spot a new message cheaply. With
        // no message the old text stays in place, hidden by the next line.
        if (current != null && !ReferenceEquals(_noticeText.text, current)) _noticeText.text = current;
        if (_notice.activeSelf != (current != null)) _notice.SetActive(current != null);
    }

    private bool IsBuilt(ServicePanel p)
    {
        for (int i = 0; i < _built.Count; i++) if (_built[i].panel == p) return true;
        return false;
    }

    /// <summary>
    /// Updates the moving parts of an advert from its Remaining time; other panels return at once
    /// because their content is fixed when built.
    /// </summary>
    private static void Refresh(Built b)
    {
        if (b.panel is not AdvertPanel ad || b.progress == null || b.countdown == null) return;
        // The bar fills as time passes: with Duration 5 and Remaining 2 it stands at 1 - 2/5 =
        // 0.6. A zero Duration shows a full bar and avoids dividing by zero.
        b.progress.fillAmount = ad.Duration > 0f ? 1f - ad.Remaining / ad.Duration : 1f;
        // Rounds up, so 4.2 seconds left reads as 5, and 0 appears only when no time remains.
        int seconds = (int)MathF.Ceiling(ad.Remaining);
        if (seconds == b.shownSeconds) return;
        b.shownSeconds = seconds;
        b.countdown.text = ad.Kind == AdvertKind.Rewarded
            ? "Reward in " + seconds.ToString(CultureInfo.InvariantCulture)
            : "Closes in " + seconds.ToString(CultureInfo.InvariantCulture);
    }

    // ---- panels -----------------------------------------------------------------------------

    private Built Build(ServicePanel panel)
    {
        var b = new Built { panel = panel };
        // Anchors from zero to one with no extra size stretch the dim box over the whole canvas.
        // Everything else of the panel hangs below it, so destroying this root removes it all.
        var dim = Box(_canvas, panel.GetType().Name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim, null);
        b.root = dim.gameObject;
        // Case order matters: the guarded case takes the leaderboards, leaving achievements to the
        // unguarded one after it. A panel type with no case here gets only the dim box.
        switch (panel)
        {
            case GameServiceScreen s when s.Showing == GameServiceScreen.Kind.Leaderboards: BuildLeaderboards(dim, s); break;
            case GameServiceScreen s: BuildAchievements(dim, s); break;
            case AdvertPanel ad: BuildAdvert(dim, ad, b); break;
            case PurchasePanel buy: BuildPurchase(dim, buy); break;
        }
        return b;
    }

    /// <summary>
    /// Makes a bordered card from two boxes. For a width of 820 the edge is 824 wide and the face,
    /// stretched inside it less 4, is 820, which leaves a border of 2 on each side. The edge is
    /// returned, so content added to it comes after the face and is drawn over it.
    /// </summary>
    private static Image CardAt(Component parent, float w, float h)
    {
        var edge = Box(parent, "Card", Centre, Centre, Vector2.Zero, new Vector2(w + 4f, h + 4f), CardEdge, Rounded);
        Box(edge, "Face", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-4f, -4f), Card, Rounded);
        return edge;
    }

    /// <summary>
    /// Spans the top of the card: the anchors cover its full width and a size of -60 takes 30 off
    /// each side. The rule sits 92 below the top, and list rows have to start beneath it.
    /// </summary>
    private static void Header(Component card, string title, string subtitle)
    {
        var t = Label(card, "Title", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -38f), new Vector2(-60f, 44f), title, 30, TextAnchor.MiddleLeft, Color.white);
        t.fontStyle = FontStyle.Bold;
        Label(card, "Subtitle", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -72f), new Vector2(-60f, 24f), subtitle, 16, TextAnchor.MiddleLeft, Muted);
        Box(card, "Rule", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -92f), new Vector2(-60f, 2f), CardEdge, null);
    }

    private static void CloseButton(Component card, ServicePanel panel)
    {
        var button = MakeButton(card, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(200f, 48f), "Close", CardEdge, Color.white);
        // Closing only takes the panel off the stack; its widgets go in the next Update.
        button.onClick.AddListener(panel.Close);
        Label(card, "Hint", new Vector2(1f, 0f), new Vector2(-100f, 44f), new Vector2(140f, 24f), "Esc to close", 14, TextAnchor.MiddleRight, Muted);
    }

    private static void BuildLeaderboards(Component dim, GameServiceScreen screen)
    {
        var boards = GameService.Leaderboards;
        float rowH = 58f;
        // The height grows with the list: three boards give 176 + 3 * 58 = 350. Counting at least
        // one row leaves room for the empty line.
        var card = CardAt(dim, 820f, 176f + rowH * Math.Max(1, boards.Count));
        Header(card, "Leaderboards", "Your best scores, signed in as " + GameService.PlayerName);
        if (boards.Count == 0) EmptyLine(card, "No leaderboards are set up");
        for (int i = 0; i < boards.Count; i++)
        {
            var row = Row(card, i, rowH);
            var best = GameService.BestOf(boards[i]);
            Label(row, "Name", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(460f, rowH), boards[i].Title, 20, TextAnchor.MiddleLeft, Color.white, pivotX: 0f);
            // With a score, the value moves up by 8 to make room for the date beneath it; without
            // one, the text stays centred in the row.
            Label(row, "Value", new Vector2(1f, 0.5f), new Vector2(-20f, best == null ? 0f : 8f), new Vector2(260f, 30f),
                best == null ? "No score yet" : best.Value.ToString("N0", CultureInfo.InvariantCulture), best == null ? 18 : 24,
                TextAnchor.MiddleRight, best == null ? Muted : Accent, pivotX: 1f);
            if (best != null)
                Label(row, "When", new Vector2(1f, 0.5f), new Vector2(-20f, -16f), new Vector2(260f, 18f),
                    best.UpdatedUtc.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), 13, TextAnchor.MiddleRight, Muted, pivotX: 1f);
        }
        CloseButton(card, screen);
    }

    private static void BuildAchievements(Component dim, GameServiceScreen screen)
    {
        var list = GameService.Achievements;
        int unlocked = 0;
        // Counts only configured achievements. Unlocked identifiers that the configuration no
        // longer names are left out, so the count cannot exceed the list.
        for (int i = 0; i < list.Count; i++) if (GameService.IsUnlocked(list[i], out _)) unlocked++;
        // Half the count, rounded up, for two columns: five achievements need three rows.
        int rows = (list.Count + 1) / 2;
        float rowH = 44f;
        var card = CardAt(dim, 1000f, 184f + rowH * Math.Max(1, rows));
        Header(card, "Achievements", $"{unlocked} of {list.Count} unlocked, signed in as {GameService.PlayerName}");
        if (list.Count == 0) EmptyLine(card, "No achievements are set up");
        for (int i = 0; i < list.Count; i++)
        {
            bool done = GameService.IsUnlocked(list[i], out var when);
            int col = i / Math.Max(1, rows), line = i % Math.Max(1, rows);
            // Each cell is anchored to its half of the card and is 50 narrower than that half.
            // Shifting the columns 10 towards each other leaves 35 at the outer sides and 30
            // between them.
            var cell = Box(card, "Achievement", new Vector2(col * 0.5f, 1f), new Vector2(col * 0.5f + 0.5f, 1f),
                new Vector2(col == 0 ? 10f : -10f, -120f - line * rowH), new Vector2(-50f, rowH - 4f), line % 2 == 0 ? RowA : RowB, Rounded);
            Box(cell, "Badge", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(24f, 24f), done ? Accent : Locked, Dot);
            Label(cell, "Name", new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(300f, rowH), list[i].Title, 17, TextAnchor.MiddleLeft, done ? Color.white : Muted, pivotX: 0f);
            Label(cell, "State", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(120f, rowH),
                done ? when.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture) : "Locked", 14, TextAnchor.MiddleRight, done ? Good : Muted, pivotX: 1f);
        }
        CloseButton(card, screen);
    }

    /// <summary>
    /// Stores the bar and the countdown label in the Built entry, because Refresh changes them
    /// every frame the advert runs; the rest stays as built.
    /// </summary>
    private static void BuildAdvert(Component dim, AdvertPanel ad, Built b)
    {
        var card = CardAt(dim, 720f, 420f);
        Label(card, "Tag", new Vector2(0f, 1f), new Vector2(86f, -26f), new Vector2(140f, 22f), "Advertisement", 14, TextAnchor.MiddleLeft, Muted);
        var art = Box(card, "Art", Centre, Centre, new Vector2(0f, 14f), new Vector2(640f, 250f), Color.Hex("0F5E9C"), Rounded);
        Box(art, "Sun", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-56f, -56f), new Vector2(72f, 72f), Color.Hex("F7C548"), Dot);
        Box(art, "Hill", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 40f), new Vector2(0f, 80f), Color.Hex("3C8D40"), Rounded);
        var head = Label(art, "Headline", Centre, new Vector2(0f, 40f), new Vector2(600f, 50f), "Nearmiss Golf", 40, TextAnchor.MiddleCenter, Color.white);
        head.fontStyle = FontStyle.Bold;
        Label(art, "Line", Centre, new Vector2(0f, -10f), new Vector2(600f, 30f), "Drag, shoot, and ride the wind. Free in the main menu.", 20, TextAnchor.MiddleCenter, Color.white);

        var track = Box(card, "Track", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(640f, 8f), CardEdge, null);
        b.progress = Box(track, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, ad.Kind == AdvertKind.Rewarded ? Good : Accent, null);
        // fillAmount has an effect only on a filled image, so the type is set before Refresh
        // starts driving it.
        b.progress.type = Image.Type.Filled;
        b.progress.fillMethod = Image.FillMethod.Horizontal;
        b.progress.fillAmount = 0f;
        b.countdown = Label(card, "Countdown", new Vector2(0f, 0f), new Vector2(200f, 32f), new Vector2(320f, 30f), "", 18, TextAnchor.MiddleLeft, Color.white);
        var close = MakeButton(card, "Close", new Vector2(1f, 1f), new Vector2(-86f, -30f), new Vector2(140f, 36f),
            ad.Kind == AdvertKind.Rewarded ? "Skip  \u00D7" : "Close  \u00D7", CardEdge, Color.white);
        // Closing by this button leaves the advert's _watched flag unset, so a rewarded advert
        // earns nothing; only its own Tick sets the flag before closing.
        close.onClick.AddListener(ad.Close);
        if (ad.Kind == AdvertKind.Rewarded)
            Label(card, "Note", new Vector2(1f, 0f), new Vector2(-200f, 32f), new Vector2(360f, 24f), "Watch to the end for your reward", 14, TextAnchor.MiddleRight, Muted);
    }

    /// <summary>
    /// The buttons just pass the choice to the panel. The card stays up until the panel's IsOpen
    /// turns false, whichever button was pressed.
    /// </summary>
    private static void BuildPurchase(Component dim, PurchasePanel buy)
    {
        var card = CardAt(dim, 560f, 330f);
        Header(card, "Confirm purchase", "Local store: no money is charged");
        var name = Label(card, "Product", Centre, new Vector2(0f, 20f), new Vector2(500f, 44f), buy.Product.Title, 30, TextAnchor.MiddleCenter, Accent);
        name.fontStyle = FontStyle.Bold;
        Label(card, "Price", Centre, new Vector2(0f, -24f), new Vector2(500f, 30f), buy.Product.Price, 24, TextAnchor.MiddleCenter, Color.white);
        MakeButton(card, "Buy", new Vector2(0.5f, 0f), new Vector2(-110f, 48f), new Vector2(190f, 52f), "Buy", Good, Color.white).onClick.AddListener(buy.Confirm);
        MakeButton(card, "Cancel", new Vector2(0.5f, 0f), new Vector2(110f, 48f), new Vector2(190f, 52f), "Cancel", CardEdge, Color.white).onClick.AddListener(buy.Cancel);
    }

    private void BuildNotice()
    {
        var toast = Box(_canvas, "Notice", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(640f, 50f), Card.WithAlpha(0.94f), Rounded);
        // Lets clicks pass through the notice to whatever lies beneath it.
        toast.raycastTarget = false;
        _noticeText = Label(toast, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-32f, 0f), "", 18, TextAnchor.MiddleCenter, Color.white);
        _noticeText.raycastTarget = false;
        _notice = toast.gameObject;
        // Starts hidden; from here on Update alone switches it, whenever Notices.Current changes
        // between null and a message.
        _notice.SetActive(false);
    }

    /// <summary>
    /// Rows are placed by their centres: row 0 lies 124 below the card's top and, with a rowH of
    /// 58, row 2 lies 240 below. Each is 4 shorter than rowH, which leaves the gap between rows.
    /// </summary>
    private static Image Row(Component card, int index, float rowH)
        => Box(card, "Row", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -124f - index * rowH), new Vector2(-60f, rowH - 4f),
            index % 2 == 0 ? RowA : RowB, Rounded);

    private static void EmptyLine(Component card, string text)
        => Label(card, "Empty", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -130f), new Vector2(-60f, 30f), text, 18, TextAnchor.MiddleCenter, Muted);

    // ---- widget helpers ---------------------------------------------------------------------

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Made on first use and then shared by all widgets, so opening a panel does not generate the
    /// sprites again.
    /// </summary>
    private static Rendering.Sprite? _rounded, _dot;
    private static Rendering.Sprite Rounded => _rounded ??= UISprites.RoundedRect(10);
    private static Rendering.Sprite Dot => _dot ??= UISprites.Circle(32);

    /// <summary>
    /// Every widget gets its place here. Anchors are fractions of the parent, and size is added to
    /// the span between them: with equal anchors it is the actual size, with stretched ones a
    /// difference, so -60 means 60 narrower than the parent. pivotX picks the point that pos
    /// places: 0 the left edge, 0.5 the centre, 1 the right edge. A pivotX of 1 with pos.x -20 on a
    /// right anchor ends 20 inside the parent.
    /// </summary>
    private static RectTransform Place(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, float pivotX = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(pivotX, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// A null sprite gives a plain rectangle, used for the dim box, rules and bars.
    /// </summary>
    private static Image Box(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Color color, Rendering.Sprite? sprite)
    {
        var image = Place(parent, name, anchorMin, anchorMax, pos, size).gameObject.AddComponent<Image>();
        image.color = color;
        if (sprite != null)
        {
            image.sprite = sprite;
            image.type = Image.Type.Sliced;
        }
        return image;
    }

    /// <summary>
    /// For labels fixed to a single anchor point, where size is the label's actual size.
    /// </summary>
    private static Text Label(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, int fontSize,
        TextAnchor align, Color color, float pivotX = 0.5f)
        => Label(parent, name, anchor, anchor, pos, size, text, fontSize, align, color, pivotX);

    private static Text Label(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, string text,
        int fontSize, TextAnchor align, Color color, float pivotX = 0.5f)
    {
        var t = Place(parent, name, anchorMin, anchorMax, pos, size, pivotX).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        t.color = color;
        // Labels ignore the pointer, so a click on a button's caption reaches the button image
        // behind it.
        t.raycastTarget = false;
        // Text too long for its box runs past the edge instead of wrapping onto a second line.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// The image serves as both the button's face and its target graphic, and the caption is
    /// stretched over it. The caller attaches the click handler to the returned button.
    /// </summary>
    private static Button MakeButton(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color face, Color ink)
    {
        var image = Box(parent, name, anchor, anchor, pos, size, face, Rounded);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = Label(image, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, label, 18, TextAnchor.MiddleCenter, ink);
        text.fontStyle = FontStyle.Bold;
        return button;
    }
}
