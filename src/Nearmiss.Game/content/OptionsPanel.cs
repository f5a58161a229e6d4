/*
 * Builds the options interface in code at run time, keeping no state of its own between calls.
 * BuildRacePanels creates the pause and options layers under one root, calls Size and BuildRows to
 * fill the options card, then hands the layers to the handler and hides them. BuildRows can also
 * fill another card, working down it with a running height and leaving the widgets to Row, Choice
 * and VolumeSlider. What a click or a slider does lives in the components attached here, so the
 * order is create the widget, add its component, set its fields, then connect the click.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>
/// The options rows shared by the garage and the races (steering, picture quality, light and
/// picture effects, window, controls and volumes), and the race's pause and options panels around them.
/// </summary>
public static class OptionsPanel
{
    private static readonly Color ChoiceColor = new(0.26f, 0.3f, 0.38f, 1f);

    /// <summary>
    /// Builds the pause overlay, its buttons and the options panel on the race's canvas, and the
    /// handler that runs them. Every road scene calls this once.
    /// </summary>
    public static Zarn_OptionsHandler BuildRacePanels(Canvas canvas)
    {
        // The panels stretch over the whole canvas, which needs a rectangle to stretch over.
        if (!canvas.GetComponent<RectTransform>()) canvas.gameObject.AddComponent<RectTransform>();
        // The handler sits on this root, and only the root's children are hidden further down, so
        // closing the panels leaves the handler's own object active.
        var root = UIFactory.Rect(canvas, "Options");
        root.Stretch();
        var handler = root.gameObject.AddComponent<Zarn_OptionsHandler>();
        root.gameObject.AddComponent<Zarn_ImageEffects>();

        var paused = UIFactory.Image(root, "Paused Menu", new Color(0f, 0f, 0f, 0.45f));
        paused.rectTransform.Stretch();
        var card = UIFactory.Panel(paused, "Card");
        UIFactory.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(420f, 640f));
        var title = UIFactory.Label(card, "Title", "PAUSED", 56, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(title, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(400f, 80f));

        // A sibling of the dimmed "Paused Menu" rather than its child, so the handler can switch
        // the buttons and the backdrop separately. Being created after it, the buttons lie over
        // the card.
        var buttons = UIFactory.Rect(root, "Paused Buttons");
        buttons.Stretch();
        string[] labels = { "RESUME", "RESTART", "MAIN MENU", "OPTIONS", "CAMERA" };
        // Matched to labels by index: both arrays must keep the same order, and a label without an
        // action here would throw in the loop below.
        Action[] actions =
        {
            handler.ResumeGame, handler.RestartGame, handler.MainMenu, () => handler.OptionsMenu(true), handler.ChangeCamera,
        };
        for (int i = 0; i < labels.Length; i++)
        {
            var b = UIFactory.Button(buttons, labels[i] + " Button", labels[i], actions[i], i == 0 ? UIFactory.AccentColor : ChoiceColor);
            // Steps of 86 with buttons 70 high leave a gap of 16. The five centres run 140, 54,
            // -32, -118, -204, which stays inside the card's 640 height.
            UIFactory.Place(b, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f - i * 86f), new Vector2(320f, 70f));
        }

        // The options dim the pause buttons behind them, as the pause dims the race.
        var options = UIFactory.Image(root, "Options Menu", new Color(0f, 0f, 0f, 0.6f));
        options.rectTransform.Stretch();
        var optionsCard = UIFactory.Panel(options, "Options Card", new Color(0.08f, 0.1f, 0.15f, 1f));
        Size(optionsCard);
        var back = UIFactory.Button(optionsCard, "Back Button", "BACK", () => handler.OptionsMenu(false), ChoiceColor);
        UIFactory.Place(back, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(240f, 64f));
        // The mobile flag only matters when the settings don't let the player pick a controller;
        // BuildRows tests that setting first.
        BuildRows(optionsCard, Mobr_Settings.Instance.controllerType == Mobr_Settings.ControllerType.Mobile);

        var picture = UIFactory.Rect(root, "Options Menu PP");
        picture.Stretch();

        // The button lambdas hold the handler itself and reach these objects only when clicked, so
        // assigning them after the buttons are built is early enough.
        handler.pausedMenu = paused.gameObject;
        handler.pausedButtons = buttons.gameObject;
        handler.optionsMenu = options.gameObject;
        handler.optionsMenu_PP = picture.gameObject;
        paused.gameObject.SetActive(false);
        buttons.gameObject.SetActive(false);
        options.gameObject.SetActive(false);
        picture.gameObject.SetActive(false);
        return handler;
    }

    /// <summary>Size of an options card: below the menu's top bar, inside the reference size.</summary>
    public static void Size(Component card)
        => UIFactory.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1040f, 560f));

    /// <summary>
    /// The option rows inside a card: steering (every scheme where the player picks it, else the
    /// on-screen pair on touch panels only), quality level, the four effect switches, the window and
    /// the Controls panel, and the three volumes.
    /// </summary>
    public static void BuildRows(Component panel, bool mobile)
    {
        var heading = UIFactory.Label(panel, "Heading", "OPTIONS", 40, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(500f, 60f));

        // Height of the current row, measured down from the card's top edge. With a steering row
        // the rows fall at -110, -180, -250, -320 and -390; without one nothing is subtracted and
        // the rest move up by 70.
        float y = -110f;
        if (Mobr_Settings.Instance.playerPicksController)
        {
            Row(panel, "STEERING", y);
            (string label, Zarn_Controller_Type.controllerType scheme)[] schemes =
            {
                ("KEYBOARD", Zarn_Controller_Type.controllerType.keyboard),
                ("CONTROLLER", Zarn_Controller_Type.controllerType.gameController),
                ("BUTTONS", Zarn_Controller_Type.controllerType.keypad),
                ("TILT", Zarn_Controller_Type.controllerType.accelerometer),
                ("WHEEL", Zarn_Controller_Type.controllerType.steeringWheel),
            };
            for (int i = 0; i < schemes.Length; i++)
            {
                // Choice runs the lambda before it returns, so the scheme is already on the
                // component when its click listener is added.
                var scheme = schemes[i].scheme;
                Choice<Zarn_Controller_Type>(panel, schemes[i].label, i, y, c => c._controllerType = scheme);
            }
            y -= 70f;
        }
        else if (mobile)
        {
            Row(panel, "STEERING", y);
            Choice<Zarn_Controller_Type>(panel, "KEYPAD", 0, y, c => c._controllerType = Zarn_Controller_Type.controllerType.keypad);
            Choice<Zarn_Controller_Type>(panel, "TILT", 1, y, c => c._controllerType = Zarn_Controller_Type.controllerType.accelerometer);
            y -= 70f;
        }

        Row(panel, "GRAPHICS", y);
        Choice<Zarn_GraphicsLevel>(panel, "LOW", 0, y, g => g._graphicsLevel = Zarn_GraphicsLevel.graphicsLevel.Low);
        Choice<Zarn_GraphicsLevel>(panel, "MEDIUM", 1, y, g => g._graphicsLevel = Zarn_GraphicsLevel.graphicsLevel.Medium);
        Choice<Zarn_GraphicsLevel>(panel, "HIGH", 2, y, g => g._graphicsLevel = Zarn_GraphicsLevel.graphicsLevel.High);
        y -= 70f;

        Row(panel, "EFFECTS", y);
        // No configure step is needed in this row: the component type alone says which effect a
        // button switches.
        Choice<Zarn_ImageEffects_HQLights>(panel, "HQ LIGHTS", 0, y, null);
        Choice<Zarn_ImageEffects_AO>(panel, "AO", 1, y, null);
        Choice<Zarn_ImageEffects_Bloom>(panel, "BLOOM", 2, y, null);
        Choice<Zarn_ImageEffects_MotionBlur>(panel, "MOTION BLUR", 3, y, null);
        y -= 70f;

        Row(panel, "WINDOW", y);
        Choice<FullScreenOption>(panel, "FULL SCREEN", 0, y, null);
        // Column 1 is skipped because the CONTROLS button, placed by hand below, fills it.
        Choice<GhostOption>(panel, "GHOST", 2, y, null);
        // Built under the card's parent, not the card, so that hiding the card doesn't hide the
        // controls with it. The card must therefore already have a parent carrying a
        // RectTransform.
        var controls = ControlsPanel.Build(panel.transform.parent.GetComponent<RectTransform>(), panel.gameObject);
        // Made without Choice because it swaps two panels and carries no option component.
        var open = UIFactory.Button(panel, "CONTROLS Button", "CONTROLS", () =>
        {
            panel.gameObject.SetActive(false);
            controls.SetActive(true);
        }, ChoiceColor, 20);
        UIFactory.Place(open, new Vector2(0f, 1f), new Vector2(Column(1), y), new Vector2(ChoiceWidth, 54f), new Vector2(0f, 0.5f));
        y -= 70f;

        Row(panel, "VOLUME", y);
        VolumeSlider(panel, "MASTER", DesktopOptions.Volume.Master, 0, y);
        VolumeSlider(panel, "MUSIC", DesktopOptions.Volume.Music, 1, y);
        VolumeSlider(panel, "SOUNDS", DesktopOptions.Volume.Effects, 2, y);
    }

    private const float ChoiceWidth = 150f;

    /// <summary>
    /// Left edge of a choice button. Column 4, the last steering scheme, starts at 210 + 4 * 160 =
    /// 850 and ends at 1000, inside the card's width of 1040.
    /// </summary>
    private static float Column(int column) => 210f + column * (ChoiceWidth + 10f);

    // A caption over a slider, one of three across the row.
    private static void VolumeSlider(Component panel, string label, DesktopOptions.Volume which, int column, float y)
    {
        // Left edges are 210, 480 and 750; at 250 wide the last slider ends at 1000, level with
        // the fifth choice column.
        float x = 210f + column * 270f;
        var caption = UIFactory.Label(panel, label + " Volume Label", label, 16, TextAnchor.MiddleLeft, bold: true);
        // The caption covers y + 7 to y + 29 and the slider y - 29 to y + 5, so the pair fits
        // within one 70-unit row without touching.
        UIFactory.Place(caption, new Vector2(0f, 1f), new Vector2(x, y + 18f), new Vector2(250f, 22f), new Vector2(0f, 0.5f));
        caption.color = new Color(0.75f, 0.78f, 0.85f);
        var slider = UIFactory.Slider(panel, label + " Volume", 0f, 1f, 1f);
        UIFactory.Place(slider, new Vector2(0f, 1f), new Vector2(x, y - 12f), new Vector2(250f, 34f), new Vector2(0f, 0.5f));
        var option = slider.gameObject.AddComponent<VolumeOption>();
        option.volume = which;
        option.slider = slider;
    }

    private static void Row(Component panel, string label, float y)
    {
        var text = UIFactory.Label(panel, label + " Label", label, 24, TextAnchor.MiddleLeft, bold: true);
        // Spans 36 to 201, which leaves 9 units before column 0 at 210; a wider caption box would
        // run under the first button.
        UIFactory.Place(text, new Vector2(0f, 1f), new Vector2(36f, y), new Vector2(165f, 54f), new Vector2(0f, 0.5f));
    }

    // One option button in column 0..2 of a row; the component learns its button before it wakes.
    private static void Choice<T>(Component panel, string label, int column, float y, Action<T> configure) where T : Behaviour, new()
    {
        // Labels over 10 characters get the smaller font: "MOTION BLUR" has 11 and takes 17,
        // "CONTROLLER" has 10 and keeps 20. The click action is null because the component that
        // handles it doesn't exist yet.
        var button = UIFactory.Button(panel, label + " Button", label, null, ChoiceColor, label.Length > 10 ? 17 : 20);
        UIFactory.Place(button, new Vector2(0f, 1f), new Vector2(Column(column), y), new Vector2(ChoiceWidth, 54f), new Vector2(0f, 0.5f));
        var option = button.gameObject.AddComponent<T>();
        configure?.Invoke(option);
        // Gives the component its button and connects the click. A new option type needs a case
        // here, otherwise its button appears but does nothing when pressed. GhostOption takes the
        // button's Text instead of the button.
        switch (option)
        {
            case Zarn_Controller_Type c: c.sprite = button; button.onClick.AddListener(c.OnClick); break;
            case Zarn_GraphicsLevel g: g.button = button; button.onClick.AddListener(g.OnClick); break;
            case Zarn_ImageEffectsToggle t: t.sprite = button; button.onClick.AddListener(t.OnClick); break;
            case FullScreenOption f: f.sprite = button; button.onClick.AddListener(f.OnClick); break;
            case GhostOption ghost: ghost.label = button.GetComponentInChildren<Text>(); button.onClick.AddListener(ghost.OnClick); break;
        }
    }
}
