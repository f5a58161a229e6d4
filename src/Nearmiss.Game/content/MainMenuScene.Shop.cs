/*
 * Builds the first panel the player sees: car arrows, award and score buttons, the shop panel and
 * the bottom row of menu buttons. BuildCarSelection puts a Zarn_ModHandler on the shop panel and
 * passes it to BuildModPanel, which makes the paint, wheel and upgrade areas with their tabs.
 * Nothing is bought or repainted here: the code creates widgets, gives item components their
 * price, colour or index, and hands references to the menu, mod and turntable components that act
 * on them. Table order matters, since both grid places and several references go by position.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>The car shop: the car panel with its stat bars, and the paint, wheel and upgrade panel.</summary>
public static partial class MainMenuScene
{
    private static GameObject BuildCarSelection(Canvas canvas, Zarn_MainMenuHandler menu, TestScript services, MainMenuTurntable turntable)
    {
        var root = Layer(canvas, "Car Selection Menu");

        var previous = UIFactory.Button(root, "Previous Car Button", "<", menu.NegativeCarIndex, ChoiceColor, 40);
        UIFactory.Place(previous, new Vector2(0f, 0.5f), new Vector2(40f, 10f), new Vector2(80f, 110f), new Vector2(0f, 0.5f));
        var next = UIFactory.Button(root, "Next Car Button", ">", menu.PositiveCarIndex, ChoiceColor, 40);
        UIFactory.Place(next, new Vector2(0.6f, 0.5f), new Vector2(0f, 10f), new Vector2(80f, 110f));

        // The two buttons sit just left of the currency panel, which the top bar places 24 from
        // the right edge and 300 wide. Scores ends at 334 from the edge, leaving a gap of 10; move
        // them together.
        var achievements = UIFactory.Button(root, "Achievements Button", "AWARDS", services.ShowAchievement, ChoiceColor, 20);
        UIFactory.Place(achievements, new Vector2(1f, 1f), new Vector2(-480f, -24f), new Vector2(140f, 56f), new Vector2(1f, 1f));
        var boards = UIFactory.Button(root, "Leaderboards Button", "SCORES", services.ShowLeaderaBoard, ChoiceColor, 20);
        UIFactory.Place(boards, new Vector2(1f, 1f), new Vector2(-334f, -24f), new Vector2(140f, 56f), new Vector2(1f, 1f));

        var shop = UIFactory.Panel(root, "Shop Panel");
        UIFactory.Place(shop, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(420f, 530f), new Vector2(1f, 0.5f));
        var carName = UIFactory.Label(shop, "Car Name", "", 34, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(carName, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(380f, 44f));
        // The name label is given to the turntable component, not to the menu handler.
        turntable.nameLabel = carName;

        // Added before the stat rows and the mod panel, because both fill in its fields.
        var mods = shop.gameObject.AddComponent<Zarn_ModHandler>();
        (mods.speedBar, mods.maxSpeedBar) = StatRow(shop, "SPEED", -82f);
        (mods.handlingBar, mods.maxHandlingBar) = StatRow(shop, "HANDLING", -110f);
        (mods.brakeBar, mods.maxBrakeBar) = StatRow(shop, "BRAKES", -138f);
        menu.modCarPanel = BuildModPanel(shop, mods);

        // Shares its place and size with the select button below, so the two would overlap if both
        // were active. The menu gets both objects to switch between them.
        var buy = UIFactory.Button(shop, "Buy Car Button", "BUY FOR\n0", menu.BuyCar, UIFactory.AccentColor, 26);
        UIFactory.Place(buy, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(340f, 80f));
        menu.buyCarButton = buy.gameObject;

        var select = UIFactory.Button(shop, "Select Car Button", "SELECT & RACE", () =>
        {
            // The car is selected before the mode screen replaces the shop.
            menu.SelectCar();
            menu.EnableMenu(menu.modsSelectionMenu);
        }, SelectColor, 28);
        UIFactory.Place(select, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(340f, 80f));
        menu.selectCarButton = select.gameObject;

        // Bottom row: the other menus, the golf game and the way out.
        string[] labels = { "OPTIONS", "CREDITS", "GOLF", "QUIT" };
        // Paired with the labels by position; a new button needs an entry in both arrays.
        Action[] actions =
        {
            () => menu.EnableMenu(menu.optionsMenu),
            () => menu.EnableMenu(menu.creditsMenu),
            () =>
            {
                // The loading screen goes up before the load starts, and the operation is kept in
                // the handler's async field.
                menu.EnableMenu(menu.loadingScreen);
                menu.async = SceneManager.LoadSceneAsync(GolfScene.BuildIndex);
            },
            menu.QuitGame,
        };
        for (int i = 0; i < labels.Length; i++)
        {
            // The array is read here, during the loop, so no copy of i is needed as it would be
            // inside a lambda.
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
        // Made before the current bar, so that the current bar lies on top of it in the same
        // rectangle.
        var ceiling = Bar(shop, label + " Ceiling", y, new Color(1f, 1f, 1f, 0.22f));
        var current = Bar(shop, label + " Bar", y, UIFactory.AccentColor);
        // With its own track hidden, the top bar shows just its fill, and the ceiling's fill stays
        // visible beyond it.
        current.transform.Find("Background").gameObject.SetActive(false);
        return (current, ceiling);
    }

    /// <summary>
    /// Turns a slider into a plain gauge: no input, no knob, and no pointer hits on its root image.
    /// y counts from the top of the shop panel, so lower rows are more negative.
    /// </summary>
    private static Slider Bar(Component shop, string name, float y, Color fill)
    {
        var bar = UIFactory.Slider(shop, name);
        UIFactory.Place(bar, new Vector2(0f, 1f), new Vector2(150f, y), new Vector2(246f, 26f), new Vector2(0f, 0.5f));
        bar.interactable = false;
        bar.handleRect.gameObject.SetActive(false);
        bar.fillRect.GetComponent<Image>().color = fill;
        bar.GetComponent<Image>().raycastTarget = false;
        return bar;
    }

    /// <summary>
    /// Order sets the place in the grid, four to a row: Green, at index 5, lands in the second
    /// column of the second row.
    /// </summary>
    private static readonly (string name, Color color, int price)[] Paints =
    {
        ("Red", new Color(0.8f, 0.12f, 0.1f), 0), ("White", new Color(0.92f, 0.92f, 0.9f), 0),
        ("Black", new Color(0.06f, 0.06f, 0.07f), 2500), ("Blue", new Color(0.12f, 0.3f, 0.75f), 2500),
        ("Yellow", new Color(0.95f, 0.72f, 0.08f), 4000), ("Green", new Color(0.08f, 0.45f, 0.25f), 4000),
        ("Purple", new Color(0.45f, 0.12f, 0.7f), 6000), ("Orange", new Color(0.98f, 0.45f, 0.05f), 6000),
    };

    /// <summary>
    /// Order is tied to the level labels handed to the mod handler at the end of the upgrade loop:
    /// entry 0 must stay speed, entry 5 siren. Moving a row here without changing those lines would
    /// show one upgrade's level on another's button.
    /// </summary>
    private static readonly (string title, Zarn_ModificationUpgrade.UpgradeClass kind, int price)[] Upgrades =
    {
        ("SPEED", Zarn_ModificationUpgrade.UpgradeClass.Speed, 3000),
        ("HANDLING", Zarn_ModificationUpgrade.UpgradeClass.Handling, 2500),
        ("BRAKES", Zarn_ModificationUpgrade.UpgradeClass.Brake, 2000),
        ("NITRO", Zarn_ModificationUpgrade.UpgradeClass.NOS, 8000),
        ("TURBO", Zarn_ModificationUpgrade.UpgradeClass.Turbo, 10000),
        ("SIREN", Zarn_ModificationUpgrade.UpgradeClass.Siren, 5000),
    };

    /// <summary>Paint, wheels and upgrades of an owned car, one category at a time.</summary>
    private static GameObject BuildModPanel(Component shop, Zarn_ModHandler mods)
    {
        var panel = UIFactory.Rect(shop, "Mod Car Panel");
        UIFactory.Place(panel, new Vector2(0.5f, 1f), new Vector2(0f, -156f), new Vector2(390f, 262f), new Vector2(0.5f, 1f));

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
        // Stops at eight, two rows of four, which is what the area has room for; later catalogue
        // entries get no button. The index stored on the item is the catalogue position.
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
            // Made with an empty label and no action: the text is set just below, and the click is
            // attached once the item component has its class, price and label.
            var b = UIFactory.Button(upgrades.transform, Upgrades[i].title + " Upgrade", "", null, ChoiceColor, 16);
            // Three to a row, 128 across and 96 down. TURBO, i = 4, goes to column 1, row 1, at x
            // 132 and y -100.
            UIFactory.Place(b, new Vector2(0f, 1f), new Vector2(4f + (i % 3) * 128f, -4f - (i / 3) * 96f), new Vector2(120f, 80f), new Vector2(0f, 1f));
            // Looked up before the level and price texts are added, so the search can meet just
            // the button's own label.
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
            // Passed on directly because the first text on this button is its title, unlike the
            // paint and wheel buttons, where the price comes first.
            item.priceLabel = tag;
            b.onClick.AddListener(item.OnClick);
        }
        mods.speedUpgradeLevel = levels[0];
        mods.handlingUpgradeLevel = levels[1];
        mods.brakeUpgradeLevel = levels[2];
        mods.nosUpgradeLevel = levels[3];
        mods.turboUpgradeLevel = levels[4];
        mods.sirenUpgradeLevel = levels[5];

        // Category tabs along the top.
        (string label, GameObject target)[] tabs = { ("PAINT", paint), ("WHEELS", wheels), ("UPGRADES", upgrades) };
        var tabImages = new Image[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Declared inside the loop, as is the image below, so each tab's click handler keeps
            // its own pair.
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
        // The same objects the tabs pass to ChooseClass, and the same images they pass to
        // CheckButtonColors.
        mods.colorClass = paint;
        mods.wheelClass = wheels;
        mods.upgradesClass = upgrades;
        mods.bodyPaintButton = tabImages[0];
        mods.rimButton = tabImages[1];
        mods.upgradeButton = tabImages[2];
        // Leaves paint as the category showing at first. Done last, after the hidden areas are
        // filled and their references handed out.
        wheels.SetActive(false);
        upgrades.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// An area that fills the panel except for the top 48, where the tabs, 40 high, sit with 8 to
    /// spare.
    /// </summary>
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
        // With four columns a cell is 97.5 wide, and the button takes 81.5 of it, leaving 8 on
        // both sides.
        float w = 390f / columns;
        // Rows are 88 apart although buttons are 56 high, because the price tag hangs 23 below the
        // button's lower edge.
        UIFactory.Place(image, new Vector2(0f, 1f), new Vector2(w * column + 8f, -6f - row * 88f), new Vector2(w - 16f, 56f), new Vector2(0f, 1f));
        // A sprite with a border can stretch without bending its corners, so it fills the button;
        // one without a border keeps its proportions. A missing sprite leaves this off.
        image.preserveAspect = sprite != null && !UISprites.TryGetBorder(sprite, out _);
        var button = image.gameObject.AddComponent<Button>();
        button.colors = UIFactory.ButtonColors;
        PriceTag(button);
        return button;
    }

    /// <summary>
    /// Hangs a dark tag on the button's lower edge and returns its text, empty for now. The tag's
    /// image ignores the pointer, so it does not cover the button beneath.
    /// </summary>
    private static Text PriceTag(Component button)
    {
        var tag = UIFactory.Image(button, "Price Tag", new Color(0f, 0f, 0f, 0.7f), UISprites.RoundedRect(6));
        UIFactory.Place(tag, new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(92f, 22f), new Vector2(0.5f, 0.5f));
        tag.raycastTarget = false;
        var text = UIFactory.Label(tag, "Price", "", 14, TextAnchor.MiddleCenter, bold: true);
        text.color = new Color(1f, 0.85f, 0.4f);
        // Owned-item words are longer than prices; they shrink to fit the tag.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 9;
        text.resizeTextMaxSize = 14;
        return text;
    }
}
