using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>
/// The options rows shared by the garage and the races (steering, picture quality, light and
/// picture effects), and the race's pause and options panels around them.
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

        var buttons = UIFactory.Rect(root, "Paused Buttons");
        buttons.Stretch();
        string[] labels = { "RESUME", "RESTART", "MAIN MENU", "OPTIONS", "CAMERA" };
        Action[] actions =
        {
            handler.ResumeGame, handler.RestartGame, handler.MainMenu, () => handler.OptionsMenu(true), handler.ChangeCamera,
        };
        for (int i = 0; i < labels.Length; i++)
        {
            var b = UIFactory.Button(buttons, labels[i] + " Button", labels[i], actions[i], i == 0 ? UIFactory.AccentColor : ChoiceColor);
            UIFactory.Place(b, new Vector2(0.5f, 0.5f), new Vector2(0f, 140f - i * 86f), new Vector2(320f, 70f));
        }

        // Opaque, so the pause buttons underneath do not show through.
        var options = UIFactory.Panel(root, "Options Menu", new Color(0.08f, 0.1f, 0.15f, 1f));
        UIFactory.Place(options, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 560f));
        BuildRows(options, Mobr_Settings.Instance.controllerType == Mobr_Settings.ControllerType.Mobile);
        var back = UIFactory.Button(options, "Back Button", "BACK", () => handler.OptionsMenu(false), ChoiceColor);
        UIFactory.Place(back, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(240f, 64f));

        var picture = UIFactory.Rect(root, "Options Menu PP");
        picture.Stretch();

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

    /// <summary>
    /// The option rows inside a panel: steering (touch panels only), quality level and the four
    /// effect switches.
    /// </summary>
    public static void BuildRows(Component panel, bool mobile)
    {
        var heading = UIFactory.Label(panel, "Heading", "OPTIONS", 40, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(500f, 60f));

        float y = -120f;
        if (mobile)
        {
            Row(panel, "STEERING", y);
            Choice<Zarn_Controller_Type>(panel, "KEYPAD", 0, y, c => c._controllerType = Zarn_Controller_Type.controllerType.keypad);
            Choice<Zarn_Controller_Type>(panel, "TILT", 1, y, c => c._controllerType = Zarn_Controller_Type.controllerType.accelerometer);
            y -= 90f;
        }

        Row(panel, "GRAPHICS", y);
        Choice<Zarn_GraphicsLevel>(panel, "LOW", 0, y, g => g._graphicsLevel = Zarn_GraphicsLevel.graphicsLevel.Low);
        Choice<Zarn_GraphicsLevel>(panel, "MEDIUM", 1, y, g => g._graphicsLevel = Zarn_GraphicsLevel.graphicsLevel.Medium);
        Choice<Zarn_GraphicsLevel>(panel, "HIGH", 2, y, g => g._graphicsLevel = Zarn_GraphicsLevel.graphicsLevel.High);
        y -= 90f;

        Row(panel, "EFFECTS", y);
        Choice<Zarn_ImageEffects_HQLights>(panel, "HQ LIGHTS", 0, y, null);
        Choice<Zarn_ImageEffects_AO>(panel, "AO", 1, y, null);
        y -= 80f;
        Choice<Zarn_ImageEffects_Bloom>(panel, "BLOOM", 0, y, null);
        Choice<Zarn_ImageEffects_MotionBlur>(panel, "MOTION BLUR", 1, y, null);
        Choice<GhostOption>(panel, "GHOST", 2, y, null);
    }

    private static void Row(Component panel, string label, float y)
    {
        var text = UIFactory.Label(panel, label + " Label", label, 24, TextAnchor.MiddleLeft, bold: true);
        UIFactory.Place(text, new Vector2(0f, 1f), new Vector2(40f, y), new Vector2(170f, 60f), new Vector2(0f, 0.5f));
    }

    // One option button in column 0..2 of a row; the component learns its button before it wakes.
    private static void Choice<T>(Component panel, string label, int column, float y, Action<T> configure) where T : Behaviour, new()
    {
        var button = UIFactory.Button(panel, label + " Button", label, null, ChoiceColor, 22);
        UIFactory.Place(button, new Vector2(0f, 1f), new Vector2(220f + column * 175f, y), new Vector2(160f, 60f), new Vector2(0f, 0.5f));
        var option = button.gameObject.AddComponent<T>();
        configure?.Invoke(option);
        switch (option)
        {
            case Zarn_Controller_Type c: c.sprite = button; button.onClick.AddListener(c.OnClick); break;
            case Zarn_GraphicsLevel g: g.button = button; button.onClick.AddListener(g.OnClick); break;
            case Zarn_ImageEffectsToggle t: t.sprite = button; button.onClick.AddListener(t.OnClick); break;
            case GhostOption g: g.label = button.GetComponentInChildren<Text>(); button.onClick.AddListener(g.OnClick); break;
        }
    }
}
