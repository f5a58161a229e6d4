/*
 * Assembles the whole main menu scene. Build makes the garage, then a menu object that stays
 * inactive while the panels are built and their references stored in its Zarn_MainMenuHandler, and
 * finally shows the car shop and activates the object. Panels are children of one canvas, and
 * their buttons switch between them through EnableMenu. The other builders of this class supply
 * the garage, shop, mode and road screens; those here add the top bar, coins, credits, options and
 * loading screens, plus the Layer, Heading and Back helpers that screens share.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>
/// The main menu: a dim garage with the display cars on a lit turntable, and the menu panels over
/// it (car shop, race modes, roads, loading, coins, credits, options).
/// </summary>
public static partial class MainMenuScene
{
    public const int BuildIndex = 0;
    public const string Name = "Main Menu";

    /// <summary>Top of the turntable disc; display cars stand on it.</summary>
    public const float DiscTop = 0.12f;

    private static readonly Color ChoiceColor = new(0.26f, 0.3f, 0.38f, 1f);
    private static readonly Color SelectColor = new(0.2f, 0.68f, 0.3f, 1f);

    /// <summary>
    /// Makes a new definition on each read, with Build passed along as a method to call rather than
    /// called here.
    /// </summary>
    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Scene scene)
    {
        SocialServices.Spawn();
        DesktopOptions.Spawn();
        BuildGarage(out var spot, out var disc);

        var menuObject = new GameObject("Main Menu Handler");
        // Components added to an inactive object do not wake yet. If it were active, the handler
        // would wake on AddComponent, with its panel and label fields still null.
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<Zarn_MainMenuHandler>();
        menu.carSpawnLocation = spot;
        menuObject.AddComponent<Zarn_ImageEffects>();
        var services = menuObject.AddComponent<TestScript>();
        var turntable = menuObject.AddComponent<MainMenuTurntable>();
        // The disc from BuildGarage goes to the turntable here; its name label follows in
        // BuildCarSelection. Both are set before the object becomes active.
        turntable.disc = disc;

        var canvas = UIFactory.Canvas("Menu Canvas");
        // Its coins button is made before coinsMenu exists. That works because the click handler
        // reads the field when pressed, as the Back buttons do.
        BuildTopBar(canvas, menu);
        menu.carSelectionMenu = BuildCarSelection(canvas, menu, services, turntable);
        menu.modsSelectionMenu = BuildModeSelection(canvas, menu);
        menu.sceneSelectionMenu = BuildSceneSelection(canvas, menu);
        menu.coinsMenu = BuildCoins(canvas, menu, services);
        menu.creditsMenu = BuildCredits(canvas, menu);
        // Two versions of the options, one per field, differing in the flag passed to
        // OptionsPanel.BuildRows.
        menu.optionsMenu = BuildOptions(canvas, menu, false);
        menu.optionsMenu_Mobile = BuildOptions(canvas, menu, true);
        menu.loadingScreen = BuildLoading(canvas, menu);

        // Only the car shop shows at start; the handler wakes with every panel in place.
        menu.EnableMenu(menu.carSelectionMenu);
        menuObject.SetActive(true);
        SceneEffects.Watermark();
        // The same three roads as on the road cards and in DailyRoads. They are listed separately,
        // so a new road has to be added in each place.
        MenuDemo.Attach(new[] { RoadScenes.HighwayBuildIndex, RoadScenes.RainyBuildIndex, RoadScenes.CityNightBuildIndex });
    }

    // ---- panels -------------------------------------------------------------------------------

    private static void BuildTopBar(Canvas canvas, Zarn_MainMenuHandler menu)
    {
        var title = UIFactory.Label(canvas, "Title", "NEARMISS", 46, TextAnchor.MiddleLeft, bold: true);
        UIFactory.Place(title, new Vector2(0f, 1f), new Vector2(36f, -24f), new Vector2(420f, 64f), new Vector2(0f, 1f));
        title.color = UIFactory.AccentColor;

        var purse = UIFactory.Panel(canvas, "Currency Panel", null, 16);
        UIFactory.Place(purse, new Vector2(1f, 1f), new Vector2(-24f, -22f), new Vector2(300f, 60f), new Vector2(1f, 1f));
        var coin = UIFactory.Image(purse, "Coin", new Color(1f, 0.8f, 0.2f), UISprites.Circle(16));
        UIFactory.Place(coin, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(32f, 32f), new Vector2(0f, 0.5f));
        coin.raycastTarget = false;
        menu.currency = UIFactory.Label(purse, "Currency", "0", 30, TextAnchor.MiddleRight, bold: true);
        // Insets that keep the number clear of its neighbours: the coin ends 48 from the left, and
        // the plus button begins 60 from the right.
        menu.currency.rectTransform.offsetMin = new Vector2(56f, 0f);
        menu.currency.rectTransform.offsetMax = new Vector2(-70f, 0f);
        var more = UIFactory.Button(purse, "More Coins Button", "+", () => menu.EnableMenu(menu.coinsMenu), SelectColor, 30);
        UIFactory.Place(more, new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(52f, 46f), new Vector2(1f, 0.5f));
    }

    private static GameObject BuildCoins(Canvas canvas, Zarn_MainMenuHandler menu, TestScript services)
    {
        var root = Layer(canvas, "Coins Menu");
        var panel = UIFactory.Panel(root, "Coins Panel");
        UIFactory.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(820f, 520f));
        var heading = UIFactory.Label(panel, "Heading", "NEED MORE COINS?", 40, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(700f, 60f));
        // The label takes its amount from the game's constant, so a change there shows up here
        // too.
        var advert = UIFactory.Button(panel, "Watch Advert Button", "WATCH AN AD  +" + Zarn_GamePlayHandler.RewardedAdvertCurrency, services.ShowRewardedAdToEarnCoins,
            SelectColor, 26);
        UIFactory.Place(advert, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(440f, 70f));
        var packs = TestScript.CoinPacks;
        for (int i = 0; i < packs.Length; i++)
        {
            // A copy per button. The lambda would otherwise see the loop's final i, which is one
            // past the last pack.
            int pack = i;
            var b = UIFactory.Button(panel, packs[i].title + " Button", packs[i].title + "\n" + packs[i].price, () => services.BuyCoinPack(pack),
                UIFactory.AccentColor, 20);
            // Centres start at -320 and step by 160, so five packs are centred and fit the panel's
            // width of 820. A sixth would land at 480, outside it.
            UIFactory.Place(b, new Vector2(0.5f, 0.5f), new Vector2(-320f + i * 160f, -40f), new Vector2(148f, 96f));
        }
        // Hung on the panel, so it is measured from the panel's lower edge; the mode and road
        // screens hang theirs on the full-screen layer instead.
        Back(panel, () => menu.EnableMenu(menu.carSelectionMenu), 40f);
        return root.gameObject;
    }

    private static GameObject BuildCredits(Canvas canvas, Zarn_MainMenuHandler menu)
    {
        var root = Layer(canvas, "Credits Menu");
        var panel = UIFactory.Panel(root, "Credits Panel");
        UIFactory.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(700f, 520f));
        var heading = UIFactory.Label(panel, "Heading", "CREDITS", 40, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(600f, 60f));
        var text = UIFactory.Label(panel, "Text",
            "GAME DESIGN AND CODE\nThe Nearmiss team\n\nCARS, ROADS AND SOUND\nMade in code for this game\n\nTHANKS FOR PLAYING", 24);
        UIFactory.Place(text, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(600f, 300f));
        Back(panel, () => menu.EnableMenu(menu.carSelectionMenu), 40f);
        return root.gameObject;
    }

    /// <summary>
    /// Builds one version of the options screen. The flag picks the layer's name and the rows,
    /// while size and Back button are the same for both.
    /// </summary>
    private static GameObject BuildOptions(Canvas canvas, Zarn_MainMenuHandler menu, bool mobile)
    {
        var root = Layer(canvas, mobile ? "Options Menu Mobile" : "Options Menu");
        var panel = UIFactory.Panel(root, "Options Panel");
        OptionsPanel.Size(panel);
        Back(panel, () => menu.EnableMenu(menu.carSelectionMenu), 50f);
        OptionsPanel.BuildRows(panel, mobile);
        return root.gameObject;
    }

    /// <summary>
    /// Builds a nearly opaque shade with a label and a bar, and gives the bar to the handler as
    /// loadingBar. The slider is used for display, so input and knob are switched off.
    /// </summary>
    private static GameObject BuildLoading(Canvas canvas, Zarn_MainMenuHandler menu)
    {
        var root = Layer(canvas, "Loading Screen");
        var shade = UIFactory.Image(root, "Shade", new Color(0.03f, 0.035f, 0.05f, 0.97f));
        shade.rectTransform.Stretch();
        var text = UIFactory.Label(root, "Loading", "LOADING", 44, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(text, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(600f, 70f));
        var bar = UIFactory.Slider(root, "Loading Bar");
        UIFactory.Place(bar, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(640f, 36f));
        bar.interactable = false;
        // A progress bar, not a control: no knob.
        bar.handleRect.gameObject.SetActive(false);
        // The track reads against the dark shade.
        bar.transform.Find("Background").GetComponent<Image>().color = new Color(0.25f, 0.27f, 0.33f, 1f);
        menu.loadingBar = bar;
        return root.gameObject;
    }

    /// <summary>
    /// A root stretched over the whole canvas, so children anchored to its edges follow the
    /// screen's edges. Its game object is what the builders return and EnableMenu switches.
    /// </summary>
    private static RectTransform Layer(Canvas canvas, string name)
    {
        var root = UIFactory.Rect(canvas, name);
        root.Stretch();
        return root;
    }

    /// <summary>
    /// Heading for the full-screen choices of mode and road, hung from the top of the layer. Coins
    /// and credits place a smaller one inside their own panels.
    /// </summary>
    private static void Heading(Component root, string text)
    {
        var label = UIFactory.Label(root, "Heading", text, 44, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(label, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(700f, 70f));
    }

    /// <summary>
    /// The last argument raises the button from the parent's lower edge. What the click does is
    /// left to the caller: the road screen returns to the modes, and the mode, coins, credits and
    /// options screens return to the car shop.
    /// </summary>
    private static void Back(Component parent, Action onClick, float bottom = 40f)
    {
        var back = UIFactory.Button(parent, "Back Button", "BACK", onClick, ChoiceColor, 26);
        UIFactory.Place(back, new Vector2(0.5f, 0f), new Vector2(0f, bottom), new Vector2(220f, 64f));
    }

}
