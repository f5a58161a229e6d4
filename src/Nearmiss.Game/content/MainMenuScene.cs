using Nearmiss.Game.social;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.content;

/// <summary>
/// The main menu: a dim garage with the display cars on a lit turntable, and the menu panels over
/// it (car shop, race modes, roads, loading, coins, credits, options).
/// </summary>
public static class MainMenuScene
{
    public const int BuildIndex = 0;
    public const string Name = "Main Menu";

    /// <summary>Top of the turntable disc; display cars stand on it.</summary>
    public const float DiscTop = 0.12f;

    private static readonly Color ChoiceColor = new(0.26f, 0.3f, 0.38f, 1f);
    private static readonly Color SelectColor = new(0.2f, 0.68f, 0.3f, 1f);

    public static SceneDefinition Definition => new(Name, Build);

    public static void Build(Scene scene)
    {
        SocialServices.Spawn();
        BuildGarage(out var spot, out var disc);

        var menuObject = new GameObject("Main Menu Handler");
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<Zarn_MainMenuHandler>();
        menu.carSpawnLocation = spot;
        menuObject.AddComponent<Zarn_ImageEffects>();
        var services = menuObject.AddComponent<TestScript>();
        var turntable = menuObject.AddComponent<MainMenuTurntable>();
        turntable.disc = disc;

        var canvas = UIFactory.Canvas("Menu Canvas");
        BuildTopBar(canvas, menu);
        menu.carSelectionMenu = BuildCarSelection(canvas, menu, services, turntable);
        menu.modsSelectionMenu = BuildModeSelection(canvas, menu);
        menu.sceneSelectionMenu = BuildSceneSelection(canvas, menu);
        menu.coinsMenu = BuildCoins(canvas, menu, services);
        menu.creditsMenu = BuildCredits(canvas, menu);
        menu.optionsMenu = BuildOptions(canvas, menu, false);
        menu.optionsMenu_Mobile = BuildOptions(canvas, menu, true);
        menu.loadingScreen = BuildLoading(canvas, menu);

        // Only the car shop shows at start; the handler wakes with every panel in place.
        menu.EnableMenu(menu.carSelectionMenu);
        menuObject.SetActive(true);
    }

    // ---- the garage ---------------------------------------------------------------------------

    private static void BuildGarage(out Transform spot, out Transform disc)
    {
        RenderSettings.ambientLight = new Color(0.2f, 0.21f, 0.25f);
        RenderSettings.skyTopColor = new Color(0.05f, 0.06f, 0.08f);
        RenderSettings.skyHorizonColor = new Color(0.12f, 0.13f, 0.16f);
        RenderSettings.fog = false;

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 42f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.06f, 0.065f, 0.08f, 1f);
        camera.farClipPlane = 200f;
        cameraObject.AddComponent<AudioListener>();
        // Aimed right of the disc (screen right is -x here), so the car stands clear of the shop panel.
        cameraObject.transform.position = new Vector3(2.2f, 2.2f, 9f);
        cameraObject.transform.LookAt(new Vector3(-1.5f, 0.7f, 0f));

        var sun = new GameObject("Directional Light");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(0.85f, 0.88f, 1f);
        light.intensity = 0.55f;
        sun.transform.rotation = Quat.Euler(55f, 150f, 0f);
        sun.AddComponent<Zarn_DirectionalLight_RT>();
        RenderSettings.sun = light;

        // Three spots over the disc: a warm key, a cool fill and a rim from behind.
        Spot("Key Light", new Vector3(-3f, 5.5f, 3.5f), new Color(1f, 0.92f, 0.8f), 1.6f);
        Spot("Fill Light", new Vector3(4f, 4.5f, 3f), new Color(0.7f, 0.8f, 1f), 1f);
        Spot("Rim Light", new Vector3(0f, 5f, -5f), new Color(1f, 0.75f, 0.45f), 1.4f);

        var room = new GameObject("Garage");
        const int Floor = 0, Wall = 1, Stripe = 2;
        var b = new MeshBuilder();
        b.SubMesh(Floor).Plane(new Vector3(0f, 0f, 0f), new Vector2(40f, 40f), 8, 8);
        b.SubMesh(Wall)
            .Box(new Vector3(0f, 4f, -9f), new Vector3(40f, 8f, 0.2f))
            .Box(new Vector3(-12f, 4f, 0f), new Vector3(0.2f, 8f, 40f))
            .Box(new Vector3(12f, 4f, 0f), new Vector3(0.2f, 8f, 40f));
        // Light strips along the back wall and a ring painted round the disc.
        b.SubMesh(Stripe);
        for (int i = -4; i <= 4; i++) b.Box(new Vector3(i * 2.6f, 5.2f, -8.85f), new Vector3(1.8f, 0.08f, 0.05f));
        b.Ring(new Vector3(0f, 0.005f, 0f), 4.1f, 3.95f, Vector3.UnitY, 48);
        room.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("Garage Room");
        room.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Standard) { name = "Garage Floor", color = new Color(0.16f, 0.17f, 0.19f) },
            new Material(Shader.Standard) { name = "Garage Wall", color = new Color(0.22f, 0.23f, 0.26f) },
            new Material(Shader.Find("Unlit")) { name = "Light Strip", color = new Color(0.98f, 0.62f, 0.1f) },
        };
        var floor = room.AddComponent<BoxCollider>();
        floor.center = new Vector3(0f, -0.5f, 0f);
        floor.size = new Vector3(40f, 1f, 40f);

        var discObject = new GameObject("Turntable");
        var d = new MeshBuilder();
        d.SubMesh(0).Cylinder(new Vector3(0f, DiscTop * 0.5f, 0f), 3.6f, DiscTop, Vector3.UnitY, 48);
        // Radial grooves show the disc turning.
        d.SubMesh(1);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            d.Place(new Vector3(0f, DiscTop + 0.003f, 0f), Quat.Euler(0f, a * 180f / MathF.PI, 0f))
                .Box(new Vector3(0f, 0f, 2.2f), new Vector3(0.05f, 0.006f, 2.6f));
        }
        d.ResetPlacement();
        discObject.AddComponent<MeshFilter>().sharedMesh = d.ToMesh("Turntable");
        discObject.AddComponent<MeshRenderer>().sharedMaterials = new[]
        {
            new Material(Shader.Standard) { name = "Turntable", color = new Color(0.32f, 0.33f, 0.36f) },
            new Material(Shader.Standard) { name = "Turntable Groove", color = new Color(0.12f, 0.12f, 0.13f) },
        };
        var top = discObject.AddComponent<BoxCollider>();
        top.center = new Vector3(0f, DiscTop * 0.5f, 0f);
        top.size = new Vector3(5f, DiscTop, 5f);
        disc = discObject.transform;

        var spotObject = new GameObject("Car Spawn Location");
        spotObject.transform.position = new Vector3(0f, DiscTop + 0.05f, 0f);
        spot = spotObject.transform;
    }

    private static void Spot(string name, Vector3 position, Color color, float intensity)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.LookAt(new Vector3(0f, 0.5f, 0f));
        var light = go.AddComponent<Light>();
        light.type = LightType.Spot;
        light.color = color;
        light.intensity = intensity;
        light.range = 16f;
        light.spotAngle = 55f;
        light.renderMode = LightRenderMode.ForcePixel;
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
        menu.currency.rectTransform.offsetMin = new Vector2(56f, 0f);
        menu.currency.rectTransform.offsetMax = new Vector2(-70f, 0f);
        var more = UIFactory.Button(purse, "More Coins Button", "+", () => menu.EnableMenu(menu.coinsMenu), SelectColor, 30);
        UIFactory.Place(more, new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(52f, 46f), new Vector2(1f, 0.5f));
    }

    private static GameObject BuildCarSelection(Canvas canvas, Zarn_MainMenuHandler menu, TestScript services, MainMenuTurntable turntable)
    {
        var root = Layer(canvas, "Car Selection Menu");

        var previous = UIFactory.Button(root, "Previous Car Button", "<", menu.NegativeCarIndex, ChoiceColor, 40);
        UIFactory.Place(previous, new Vector2(0f, 0.5f), new Vector2(40f, 10f), new Vector2(80f, 110f), new Vector2(0f, 0.5f));
        var next = UIFactory.Button(root, "Next Car Button", ">", menu.PositiveCarIndex, ChoiceColor, 40);
        UIFactory.Place(next, new Vector2(0.6f, 0.5f), new Vector2(0f, 10f), new Vector2(80f, 110f));

        var achievements = UIFactory.Button(root, "Achievements Button", "AWARDS", services.ShowAchievement, ChoiceColor, 20);
        UIFactory.Place(achievements, new Vector2(1f, 1f), new Vector2(-480f, -24f), new Vector2(140f, 56f), new Vector2(1f, 1f));
        var boards = UIFactory.Button(root, "Leaderboards Button", "SCORES", services.ShowLeaderaBoard, ChoiceColor, 20);
        UIFactory.Place(boards, new Vector2(1f, 1f), new Vector2(-334f, -24f), new Vector2(140f, 56f), new Vector2(1f, 1f));

        var shop = UIFactory.Panel(root, "Shop Panel");
        UIFactory.Place(shop, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(420f, 530f), new Vector2(1f, 0.5f));
        var carName = UIFactory.Label(shop, "Car Name", "", 34, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(carName, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(380f, 44f));
        turntable.nameLabel = carName;

        var mods = shop.gameObject.AddComponent<Zarn_ModHandler>();
        (mods.speedBar, mods.maxSpeedBar) = StatRow(shop, "SPEED", -86f);
        (mods.handlingBar, mods.maxHandlingBar) = StatRow(shop, "HANDLING", -110f);
        (mods.brakeBar, mods.maxBrakeBar) = StatRow(shop, "BRAKES", -134f);
        menu.modCarPanel = BuildModPanel(shop, mods);

        var buy = UIFactory.Button(shop, "Buy Car Button", "BUY FOR\n0", menu.BuyCar, UIFactory.AccentColor, 26);
        UIFactory.Place(buy, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(340f, 80f));
        menu.buyCarButton = buy.gameObject;

        var select = UIFactory.Button(shop, "Select Car Button", "SELECT & RACE", () =>
        {
            menu.SelectCar();
            menu.EnableMenu(menu.modsSelectionMenu);
        }, SelectColor, 28);
        UIFactory.Place(select, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(340f, 80f));
        menu.selectCarButton = select.gameObject;

        // Bottom row: the other menus, the golf game and the way out.
        string[] labels = { "OPTIONS", "CREDITS", "GOLF", "QUIT" };
        Action[] actions =
        {
            () => menu.EnableMenu(menu.optionsMenu),
            () => menu.EnableMenu(menu.creditsMenu),
            () =>
            {
                menu.EnableMenu(menu.loadingScreen);
                menu.async = SceneManager.LoadSceneAsync(GolfScene.BuildIndex);
            },
            menu.QuitGame,
        };
        for (int i = 0; i < labels.Length; i++)
        {
            var b = UIFactory.Button(root, labels[i] + " Button", labels[i], actions[i], ChoiceColor, 22);
            UIFactory.Place(b, new Vector2(0f, 0f), new Vector2(30f + i * 190f, 24f), new Vector2(176f, 60f), new Vector2(0f, 0f));
        }
        return root.gameObject;
    }

    /// <summary>A stat bar over its upgrade ceiling, both filled from the left and not draggable.</summary>
    private static (Slider current, Slider ceiling) StatRow(Component shop, string label, float y)
    {
        var text = UIFactory.Label(shop, label + " Label", label, 16, TextAnchor.MiddleLeft, bold: true);
        UIFactory.Place(text, new Vector2(0f, 1f), new Vector2(24f, y), new Vector2(120f, 24f), new Vector2(0f, 0.5f));
        text.color = new Color(0.75f, 0.78f, 0.85f);
        var ceiling = Bar(shop, label + " Ceiling", y, new Color(1f, 1f, 1f, 0.22f));
        var current = Bar(shop, label + " Bar", y, UIFactory.AccentColor);
        current.transform.Find("Background").gameObject.SetActive(false);
        return (current, ceiling);
    }

    private static Slider Bar(Component shop, string name, float y, Color fill)
    {
        var bar = UIFactory.Slider(shop, name);
        UIFactory.Place(bar, new Vector2(0f, 1f), new Vector2(150f, y), new Vector2(246f, 30f), new Vector2(0f, 0.5f));
        bar.interactable = false;
        bar.handleRect.gameObject.SetActive(false);
        bar.fillRect.GetComponent<Image>().color = fill;
        bar.GetComponent<Image>().raycastTarget = false;
        return bar;
    }

    private static readonly (string name, Color color, int price)[] Paints =
    {
        ("Red", new Color(0.8f, 0.12f, 0.1f), 0), ("White", new Color(0.92f, 0.92f, 0.9f), 0),
        ("Black", new Color(0.06f, 0.06f, 0.07f), 2500), ("Blue", new Color(0.12f, 0.3f, 0.75f), 2500),
        ("Yellow", new Color(0.95f, 0.72f, 0.08f), 4000), ("Green", new Color(0.08f, 0.45f, 0.25f), 4000),
        ("Purple", new Color(0.45f, 0.12f, 0.7f), 6000), ("Orange", new Color(0.98f, 0.45f, 0.05f), 6000),
    };

    private static readonly (string title, Zarn_ModificationUpgrade.UpgradeClass kind, int price)[] Upgrades =
    {
        ("SPEED", Zarn_ModificationUpgrade.UpgradeClass.Speed, 3000),
        ("HANDLING", Zarn_ModificationUpgrade.UpgradeClass.Handling, 2500),
        ("BRAKES", Zarn_ModificationUpgrade.UpgradeClass.Brake, 2000),
        ("NITRO", Zarn_ModificationUpgrade.UpgradeClass.NOS, 8000),
        ("TURBO", Zarn_ModificationUpgrade.UpgradeClass.Turbo, 10000),
    };

    /// <summary>Paint, wheels and upgrades of an owned car, one category at a time.</summary>
    private static GameObject BuildModPanel(Component shop, Zarn_ModHandler mods)
    {
        var panel = UIFactory.Rect(shop, "Mod Car Panel");
        UIFactory.Place(panel, new Vector2(0.5f, 1f), new Vector2(0f, -152f), new Vector2(390f, 262f), new Vector2(0.5f, 1f));

        var paint = Category(panel, "Paint");
        for (int i = 0; i < Paints.Length; i++)
        {
            var swatch = PricedButton(paint, Paints[i].name + " Paint", i % 4, i / 4, 4, Paints[i].color, UISprites.RoundedRect(10));
            var item = swatch.gameObject.AddComponent<Zarn_ModificationColor>();
            item.pickedColor = Paints[i].color;
            item.colorPrice = Paints[i].price;
            swatch.onClick.AddListener(item.OnClick);
        }

        var wheels = Category(panel, "Wheels");
        for (int i = 0; i < WheelModels.Catalogue.Length && i < 8; i++)
        {
            var style = WheelModels.Catalogue[i];
            var rim = PricedButton(wheels, style.name, i % 4, i / 4, 4, style.rim, UISprites.Circle(32));
            var item = rim.gameObject.AddComponent<Zarn_ModificationWheel>();
            item.wheelIndex = i;
            rim.onClick.AddListener(item.OnClick);
        }

        var upgrades = Category(panel, "Upgrades");
        var levels = new Text[Upgrades.Length];
        for (int i = 0; i < Upgrades.Length; i++)
        {
            var b = UIFactory.Button(upgrades.transform, Upgrades[i].title + " Upgrade", "", null, ChoiceColor, 16);
            UIFactory.Place(b, new Vector2(0f, 1f), new Vector2(4f + (i % 3) * 128f, -4f - (i / 3) * 96f), new Vector2(120f, 80f), new Vector2(0f, 1f));
            var title = b.GetComponentInChildren<Text>();
            title.text = Upgrades[i].title;
            title.fontSize = 16;
            title.alignment = TextAnchor.UpperCenter;
            title.rectTransform.offsetMax = new Vector2(0f, -8f);
            levels[i] = UIFactory.Label(b, "Level", "0", 22, TextAnchor.MiddleCenter, bold: true);
            levels[i].rectTransform.offsetMin = new Vector2(0f, 10f);
            var tag = PriceTag(b);
            var item = b.gameObject.AddComponent<Zarn_ModificationUpgrade>();
            item.upgradeClass = Upgrades[i].kind;
            item.upgradePrice = Upgrades[i].price;
            item.priceLabel = tag;
            b.onClick.AddListener(item.OnClick);
        }
        mods.speedUpgradeLevel = levels[0];
        mods.handlingUpgradeLevel = levels[1];
        mods.brakeUpgradeLevel = levels[2];
        mods.nosUpgradeLevel = levels[3];
        mods.turboUpgradeLevel = levels[4];

        // Category tabs along the top.
        (string label, GameObject target)[] tabs = { ("PAINT", paint), ("WHEELS", wheels), ("UPGRADES", upgrades) };
        var tabImages = new Image[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var target = tabs[i].target;
            var tab = UIFactory.Button(panel, tabs[i].label + " Tab", tabs[i].label, null, ChoiceColor, 17);
            UIFactory.Place(tab, new Vector2(0f, 1f), new Vector2(4f + i * 128f, 0f), new Vector2(122f, 40f), new Vector2(0f, 1f));
            // The button finds its image only when it wakes; the builder takes it directly.
            var image = tab.GetComponent<Image>();
            tabImages[i] = image;
            tab.onClick.AddListener(() =>
            {
                mods.ChooseClass(target);
                mods.CheckButtonColors(image);
            });
        }
        mods.colorClass = paint;
        mods.wheelClass = wheels;
        mods.upgradesClass = upgrades;
        mods.bodyPaintButton = tabImages[0];
        mods.rimButton = tabImages[1];
        mods.upgradeButton = tabImages[2];
        wheels.SetActive(false);
        upgrades.SetActive(false);
        return panel.gameObject;
    }

    private static GameObject Category(Component panel, string name)
    {
        var area = UIFactory.Rect(panel, name);
        area.anchorMin = Vector2.Zero;
        area.anchorMax = Vector2.One;
        area.offsetMin = Vector2.Zero;
        area.offsetMax = new Vector2(0f, -48f);
        return area.gameObject;
    }

    // A coloured button whose first text is its price tag, as the paint and wheel buttons expect.
    private static Button PricedButton(GameObject area, string name, int column, int row, int columns, Color color, Sprite sprite)
    {
        var image = UIFactory.Image(area.transform, name, color, sprite);
        float w = 390f / columns;
        UIFactory.Place(image, new Vector2(0f, 1f), new Vector2(w * column + 8f, -6f - row * 88f), new Vector2(w - 16f, 56f), new Vector2(0f, 1f));
        image.preserveAspect = sprite != null && !UISprites.TryGetBorder(sprite, out _);
        var button = image.gameObject.AddComponent<Button>();
        button.colors = UIFactory.ButtonColors;
        PriceTag(button);
        return button;
    }

    private static Text PriceTag(Component button)
    {
        var tag = UIFactory.Image(button, "Price Tag", new Color(0f, 0f, 0f, 0.7f), UISprites.RoundedRect(6));
        UIFactory.Place(tag, new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(84f, 22f), new Vector2(0.5f, 0.5f));
        tag.raycastTarget = false;
        var text = UIFactory.Label(tag, "Price", "", 14, TextAnchor.MiddleCenter, bold: true);
        text.color = new Color(1f, 0.85f, 0.4f);
        return text;
    }

    private static GameObject BuildModeSelection(Canvas canvas, Zarn_MainMenuHandler menu)
    {
        var root = Layer(canvas, "Mode Selection Menu");
        Heading(root, "CHOOSE A MODE");
        (string title, string about)[] modes =
        {
            ("ONE WAY", "All traffic runs your way"),
            ("TWO WAY", "Oncoming lanes pay double risk"),
            ("TIME ATTACK", "Beat the clock"),
            ("BOMB", "Stay fast or it goes off"),
        };
        var labels = new Text[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            int mode = i;
            var card = UIFactory.Panel(root, modes[i].title + " Card");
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
            int index = roads[i].index;
            var card = UIFactory.Panel(root, roads[i].title + " Card");
            UIFactory.Place(card, new Vector2(0.5f, 0.5f), new Vector2(-390f + i * 390f, 0f), new Vector2(360f, 380f));
            var picture = UIFactory.Rect(card, "Picture").gameObject.AddComponent<RawImage>();
            picture.texture = RoadCard(roads[i].look);
            UIFactory.Place(picture, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(320f, 180f), new Vector2(0.5f, 1f));
            picture.raycastTarget = false;
            var title = UIFactory.Label(card, "Title", roads[i].title, 32, TextAnchor.MiddleCenter, bold: true);
            UIFactory.Place(title, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(320f, 50f));
            var go = UIFactory.Button(card, "Drive Button", "DRIVE", () => menu.SelectScene(index), UIFactory.AccentColor, 28);
            UIFactory.Place(go, new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(220f, 70f));
        }
        Back(root, () => menu.EnableMenu(menu.modsSelectionMenu));
        return root.gameObject;
    }

    private static GameObject BuildCoins(Canvas canvas, Zarn_MainMenuHandler menu, TestScript services)
    {
        var root = Layer(canvas, "Coins Menu");
        var panel = UIFactory.Panel(root, "Coins Panel");
        UIFactory.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(820f, 520f));
        var heading = UIFactory.Label(panel, "Heading", "NEED MORE COINS?", 40, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(700f, 60f));
        var advert = UIFactory.Button(panel, "Watch Advert Button", "WATCH AN AD  +" + Zarn_GamePlayHandler.RewardedAdvertCurrency, services.ShowRewardedAdToEarnCoins,
            SelectColor, 26);
        UIFactory.Place(advert, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(440f, 70f));
        var packs = TestScript.CoinPacks;
        for (int i = 0; i < packs.Length; i++)
        {
            int pack = i;
            var b = UIFactory.Button(panel, packs[i].title + " Button", packs[i].title + "\n" + packs[i].price, () => services.BuyCoinPack(pack),
                UIFactory.AccentColor, 20);
            UIFactory.Place(b, new Vector2(0.5f, 0.5f), new Vector2(-320f + i * 160f, -40f), new Vector2(148f, 96f));
        }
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

    private static GameObject BuildOptions(Canvas canvas, Zarn_MainMenuHandler menu, bool mobile)
    {
        var root = Layer(canvas, mobile ? "Options Menu Mobile" : "Options Menu");
        var panel = UIFactory.Panel(root, "Options Panel");
        UIFactory.Place(panel, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(760f, 560f));
        OptionsPanel.BuildRows(panel, mobile);
        Back(panel, () => menu.EnableMenu(menu.carSelectionMenu), 50f);
        return root.gameObject;
    }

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

    private static RectTransform Layer(Canvas canvas, string name)
    {
        var root = UIFactory.Rect(canvas, name);
        root.Stretch();
        return root;
    }

    private static void Heading(Component root, string text)
    {
        var label = UIFactory.Label(root, "Heading", text, 44, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(label, new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(700f, 70f));
    }

    private static void Back(Component parent, Action onClick, float bottom = 40f)
    {
        var back = UIFactory.Button(parent, "Back Button", "BACK", onClick, ChoiceColor, 26);
        UIFactory.Place(back, new Vector2(0.5f, 0f), new Vector2(0f, bottom), new Vector2(220f, 64f));
    }

    // ---- road pictures ------------------------------------------------------------------------

    private enum RoadLook { Day, Rain, Night }

    /// <summary>A small painted view down each road, so the three read apart at a glance.</summary>
    private static Texture2D RoadCard(RoadLook look)
    {
        const int w = 320, h = 180, horizon = 100;
        var t = new Texture2D(w, h) { name = look + " Road Card", wrapMode = TextureWrapMode.Clamp };
        (Color top, Color low, Color ground) = look switch
        {
            RoadLook.Day => (new Color(0.22f, 0.46f, 0.82f), new Color(0.78f, 0.86f, 0.93f), new Color(0.3f, 0.5f, 0.2f)),
            RoadLook.Rain => (new Color(0.33f, 0.36f, 0.4f), new Color(0.6f, 0.63f, 0.66f), new Color(0.22f, 0.3f, 0.2f)),
            _ => (new Color(0.02f, 0.03f, 0.08f), new Color(0.12f, 0.1f, 0.22f), new Color(0.06f, 0.06f, 0.08f)),
        };
        var asphalt = look == RoadLook.Night ? new Color(0.1f, 0.1f, 0.12f) : new Color(0.22f, 0.23f, 0.25f);
        var rng = new Random(7 + (int)look);
        for (int y = 0; y < h; y++)
        {
            // Rows count from the bottom of the picture.
            for (int x = 0; x < w; x++)
            {
                Color c;
                if (y >= horizon) c = Color.Lerp(low, top, (y - horizon) / (float)(h - horizon));
                else
                {
                    float depth = (horizon - y) / (float)horizon; // 0 at the horizon, 1 at the bottom
                    float half = 8f + depth * 170f, dx = x - w * 0.5f;
                    c = ground;
                    if (MathF.Abs(dx) < half)
                    {
                        c = asphalt;
                        float lane = dx / half;
                        float z = 1f / MathF.Max(depth, 0.02f);
                        bool dash = ((int)(z * 3f) & 1) == 0;
                        if (MathF.Abs(MathF.Abs(lane) - 0.96f) < 0.02f) c = new Color(0.9f, 0.9f, 0.85f);
                        else if (dash && (MathF.Abs(lane - 0.5f) < 0.015f || MathF.Abs(lane + 0.5f) < 0.015f)) c = new Color(0.9f, 0.9f, 0.85f);
                        else if (MathF.Abs(lane) < 0.012f) c = new Color(0.95f, 0.75f, 0.1f);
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
                int bw = rng.Next(14, 30), bh = rng.Next(20, 70);
                var wall = new Color(0.05f, 0.05f, 0.09f);
                for (int y = horizon; y < horizon + bh && y < h; y++)
                for (int i = x; i < x + bw && i < w; i++)
                {
                    bool window = (i - x) % 5 == 2 && (y - horizon) % 6 == 3 && rng.NextDouble() < 0.6;
                    t.SetPixel(i, y, window ? new Color(1f, 0.82f, 0.4f) : wall);
                }
                x += bw + rng.Next(1, 4);
            }
        }
        else if (look == RoadLook.Day)
        {
            // Low hills under the sky.
            for (int x = 0; x < w; x++)
            {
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
                    int x = x0 + k / 3, y = y0 - k;
                    if ((uint)x < w && (uint)y < h) t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), Color.white, 0.45f));
                }
            }
        }
        t.Apply();
        return t;
    }
}
