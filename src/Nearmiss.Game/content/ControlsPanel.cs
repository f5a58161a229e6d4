/*
 * Lays out the key and controller bindings as a card of buttons and connects them to a
 * ControlsMenu. Build creates the card and menu first, because each Cell call needs both: it makes
 * a button that asks the menu to listen for that binding, then registers the cell with the menu.
 * The rows come from ControlBindings.All, so the layout follows that list. Positions are fixed
 * offsets from the card's edges and have to be changed together.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>
/// The Controls card: every action in two columns with its key and its controller button, a line
/// that says what is going on, and the way back to the options.
/// </summary>
public static class ControlsPanel
{
    private static readonly Color CellColor = new(0.2f, 0.24f, 0.32f, 1f);
    private static readonly Color FixedColor = new(0.12f, 0.14f, 0.19f, 1f);
    private static readonly Color Muted = new(0.75f, 0.78f, 0.85f);

    /// <summary>
    /// Two columns of 560 with margins and a gap of 20 fill the card's width of 1180 exactly.
    /// </summary>
    private const float RowHeight = 36f, RowGap = 4f, ColumnWidth = 560f;

    /// <summary>Builds the card, hidden, beside <paramref name="options"/>, which it hides while open.</summary>
    public static GameObject Build(RectTransform parent, GameObject options)
    {
        var card = UIFactory.Panel(parent, "Controls Menu", new Color(0.08f, 0.1f, 0.15f, 1f));
        UIFactory.Place(card, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1180f, 560f));
        var menu = card.gameObject.AddComponent<ControlsMenu>();
        menu.returnTo = options;

        var heading = UIFactory.Label(card, "Heading", "CONTROLS", 36, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(heading, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(500f, 50f));

        var all = ControlBindings.All;
        // Rounds up so an odd count puts the extra row on the left: 15 actions give 8, so indexes
        // 0 to 7 go left and 8 to 14 right. An empty list gives 0, but then the loop that divides
        // by it never runs.
        int perColumn = (all.Length + 1) / 2;
        for (int column = 0; column < 2; column++)
        {
            float x = 20f + column * (ColumnWidth + 20f);
            Header(card, "KEY", x + 230f, column);
            Header(card, "CONTROLLER", x + 390f, column);
        }
        for (int i = 0; i < all.Length; i++)
        {
            int column = i / perColumn, row = i % perColumn;
            float x = 20f + column * (ColumnWidth + 20f);
            // Rows step down by 40, so row 9 would be centred 460 below the top, only 100 above
            // the bottom edge and close to the message at 80. A longer list needs a taller card.
            float y = -100f - row * (RowHeight + RowGap);
            var caption = UIFactory.Label(card, all[i].caption + " Caption", all[i].caption, 16, TextAnchor.MiddleLeft, bold: true);
            UIFactory.Place(caption, new Vector2(0f, 1f), new Vector2(x, y), new Vector2(222f, RowHeight), new Vector2(0f, 0.5f));
            caption.color = Muted;
            // Within a column the key cell spans 230 to 380 and the controller cell 390 to 560,
            // which ends at ColumnWidth. The Header calls above use the same offsets.
            Cell(card, menu, all[i], false, x + 230f, y, 150f);
            Cell(card, menu, all[i], true, x + 390f, y, 170f);
        }

        menu.message = UIFactory.Label(card, "Message", ControlsMenu.Prompt, 17, TextAnchor.MiddleCenter, bold: true);
        UIFactory.Place(menu.message, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(1100f, 28f));
        menu.message.color = UIFactory.AccentColor;
        var back = UIFactory.Button(card, "Back Button", "BACK", menu.Close, new Color(0.26f, 0.3f, 0.38f, 1f), 24);
        UIFactory.Place(back, new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(220f, 56f));

        // Hidden only once everything is built; the caller gets an inactive card to open later.
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    private static void Header(Component card, string text, float x, int column)
    {
        var label = UIFactory.Label(card, text + " Header " + column, text, 14, TextAnchor.MiddleCenter, bold: true);
        // The widths match the cells below, 150 for keys and 170 for controllers, and are picked
        // by the header's text, so rewording "KEY" also changes its width.
        UIFactory.Place(label, new Vector2(0f, 1f), new Vector2(x, -70f), new Vector2(text == "KEY" ? 150f : 170f, 22f), new Vector2(0f, 0.5f));
        label.color = Muted;
    }

    private static void Cell(Component card, ControlsMenu menu, ControlBindings.Binding binding, bool pad, float x, float y, float width)
    {
        // A binding without a setter for this device can't be changed: its cell is still shown,
        // but darker and not clickable.
        bool rebindable = (pad ? binding.setPad : binding.setKey) != null;
        // Created before the button because the click handler captures it; its label is filled in
        // afterwards, once the button's Text exists.
        var cell = new ControlsMenu.Cell { binding = binding, pad = pad };
        var button = UIFactory.Button(card, binding.caption + (pad ? " Pad" : " Key"), "", () => menu.Listen(cell), rebindable ? CellColor : FixedColor, 15);
        UIFactory.Place(button, new Vector2(0f, 1f), new Vector2(x, y), new Vector2(width, RowHeight - 4f), new Vector2(0f, 0.5f));
        button.interactable = rebindable;
        cell.label = button.GetComponentInChildren<Text>();
        menu.cells.Add(cell);
    }
}
