using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.UI;

/// <summary>
/// Builds ready-styled widgets in code: rounded, glossed panels and buttons, labelled toggles,
/// sliders with a fill and a knob, scrollbars. Scene builders compose menus and head-up displays
/// from these and adjust colours afterwards.
/// </summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.15f, 0.88f);
    public static readonly Color FrameColor = new(1f, 1f, 1f, 0.12f);
    public static readonly Color AccentColor = new(0.98f, 0.62f, 0.1f, 1f);
    public static readonly Color TrackColor = new(0.03f, 0.04f, 0.07f, 0.9f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 1f, 1f);

    /// <summary>Colour states that brighten on hover and darken on press, for coloured buttons.</summary>
    public static ColorBlock ButtonColors => new()
    {
        normalColor = new Color(0.9f, 0.9f, 0.9f, 1f),
        highlightedColor = Color.white,
        pressedColor = new Color(0.68f, 0.68f, 0.68f, 1f),
        disabledColor = new Color(0.45f, 0.45f, 0.48f, 0.6f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };

    /// <summary>
    /// A root canvas scaled from 1280x720, with its scaler: the whole reference size always fits
    /// the window, and wider or taller windows give the anchored edges more room.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, 100x100 at the parent's centre.</summary>
    public static RectTransform Rect(Component parent, string name)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>Anchors <paramref name="c"/> at one point of its parent (0..1) and places it there.</summary>
    public static RectTransform Place(Component c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = c as RectTransform ?? c.gameObject.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>An image; without a <paramref name="type"/> a sprite with a slice border is drawn sliced.</summary>
    public static Image Image(Component parent, string name, Color color, Sprite? sprite = null, Image.Type? type = null)
    {
        var image = Rect(parent, name).gameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        image.type = type ?? (sprite != null && UISprites.TryGetBorder(sprite, out _) ? UI.Image.Type.Sliced : UI.Image.Type.Simple);
        return image;
    }

    /// <summary>A rounded panel with a faint outline and a gloss on its upper part.</summary>
    public static Image Panel(Component parent, string name, Color? color = null, int radius = 18)
    {
        var panel = Image(parent, name, color ?? PanelColor, UISprites.RoundedRect(radius));
        var frame = Image(panel, "Frame", FrameColor, UISprites.RoundedFrame(radius, 2));
        frame.raycastTarget = false;
        frame.rectTransform.Stretch();
        var shadow = panel.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.35f);
        shadow.effectDistance = new Vector2(0f, -6f);
        return panel;
    }

    /// <summary>A text label filling <paramref name="parent"/> (place or resize it afterwards).</summary>
    public static Text Label(Component parent, string name, string text, int fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter,
        bool bold = false)
    {
        var label = Rect(parent, name).gameObject.AddComponent<Text>();
        label.rectTransform.Stretch();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = TextColor;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A rounded, glossed button with a centred bold label and <paramref name="onClick"/> bound.</summary>
    public static Button Button(Component parent, string name, string label, Action? onClick = null, Color? color = null, int fontSize = 26)
    {
        var image = Image(parent, name, color ?? AccentColor, UISprites.RoundedRect(14));
        image.rectTransform.sizeDelta = new Vector2(260f, 72f);
        Gloss(image, 0.22f, 14);
        var text = Label(image, "Text", label, fontSize, TextAnchor.MiddleCenter, bold: true);
        var shadow = text.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0f, 0.35f);
        shadow.effectDistance = new Vector2(0f, -2f);
        var button = image.gameObject.AddComponent<Button>();
        button.colors = ButtonColors;
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with a label to its right; joins <paramref name="group"/> when given.</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn = false, ToggleGroup? group = null)
    {
        var root = Rect(parent, name);
        root.sizeDelta = new Vector2(260f, 44f);
        // The whole row takes the pointer, the box alone draws.
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Image(root, "Background", TrackColor, UISprites.RoundedRect(8));
        Place(box, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        var mark = Image(box, "Checkmark", AccentColor, UISprites.RoundedRect(6));
        mark.rectTransform.Stretch(7f);
        mark.raycastTarget = false;
        var text = Label(root, "Label", label, 24, TextAnchor.MiddleLeft);
        text.rectTransform.offsetMin = new Vector2(54f, 0f);
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.group = group;
        return toggle;
    }

    /// <summary>A horizontal slider: rounded track, accent fill, round knob.</summary>
    public static Slider Slider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var root = Rect(parent, name);
        root.sizeDelta = new Vector2(320f, 36f);
        var hit = root.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var track = Image(root, "Background", TrackColor, UISprites.RoundedRect(8));
        track.rectTransform.Stretch();
        track.rectTransform.offsetMin = new Vector2(0f, 10f);
        track.rectTransform.offsetMax = new Vector2(0f, -10f);
        track.raycastTarget = false;
        var fillArea = Rect(root, "Fill Area");
        fillArea.Stretch();
        fillArea.offsetMin = new Vector2(0f, 10f);
        fillArea.offsetMax = new Vector2(0f, -10f);
        var fill = Image(fillArea, "Fill", AccentColor, UISprites.RoundedRect(8));
        fill.rectTransform.Stretch();
        fill.raycastTarget = false;
        var handleArea = Rect(root, "Handle Slide Area");
        handleArea.Stretch();
        handleArea.offsetMin = new Vector2(14f, 0f);
        handleArea.offsetMax = new Vector2(-14f, 0f);
        var handle = Image(handleArea, "Handle", Color.white, UISprites.Circle(32));
        handle.rectTransform.sizeDelta = new Vector2(32f, 0f);
        handle.rectTransform.anchorMin = Vector2.Zero;
        handle.rectTransform.anchorMax = new Vector2(0f, 1f);
        var slider = root.gameObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A scrollbar with a rounded track and handle, vertical or horizontal.</summary>
    public static Scrollbar Scrollbar(Component parent, string name, bool vertical = true, float size = 0.3f)
    {
        var track = Image(parent, name, TrackColor, UISprites.RoundedRect(8));
        track.rectTransform.sizeDelta = vertical ? new Vector2(22f, 240f) : new Vector2(240f, 22f);
        var area = Rect(track, "Sliding Area");
        area.Stretch(3f);
        var handle = Image(area, "Handle", new Color(0.55f, 0.6f, 0.7f, 1f), UISprites.RoundedRect(7));
        handle.rectTransform.Stretch();
        var bar = track.gameObject.AddComponent<Scrollbar>();
        bar.targetGraphic = handle;
        bar.handleRect = handle.rectTransform;
        bar.direction = vertical ? UI.Slider.Direction.BottomToTop : UI.Slider.Direction.LeftToRight;
        bar.size = size;
        return bar;
    }

    // Inset by half the corner radius; the gloss's soft ends keep it inside the rounded corners.
    private static void Gloss(Image on, float strength, int radius)
    {
        var gloss = Image(on, "Gloss", new Color(1f, 1f, 1f, strength), UISprites.Gloss);
        gloss.raycastTarget = false;
        var rt = gloss.rectTransform;
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(radius * 0.5f, 0f);
        rt.offsetMax = new Vector2(-radius * 0.5f, -3f);
    }
}
