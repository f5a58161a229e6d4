/*
 * Exercises the pointer from simulated mouse input to the handlers, tints and fades that widgets
 * show in response. UITestKit moves, presses and releases, the EventSystem finds the widget under
 * the pointer, and the tests read the result from click counters, journals or colours. With the
 * kit's default 1280x720 window the canvas scale is 1, so a widget placed at (x, y) from the
 * centre is hit at (640 + x, 360 + y). The last class applies the same kind of click to a button
 * made by UIFactory.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Platform.Tests;

/// <summary>Writes every pointer event it receives into a shared journal.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Public and replaceable, so that two recorders can be given one list and the order of events
    /// between them can be checked.
    /// </summary>
    [NonSerialized] public List<string> journal = new();
    private void Note(string what) => journal.Add($"{name}:{what}");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    /// <summary>
    /// Records where the press happened, not where the pointer was when the drag was recognised.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Note($"begin@{e.pressPosition.X}");
    public void OnDrag(PointerEventData e) => Note($"drag{e.delta.X}");
    public void OnEndDrag(PointerEventData e) => Note("end");
}

/// <summary>Asks the interface each Update whether the pointer is over it, as game code does before "Fire1".</summary>
public sealed class FireGate : Behaviour
{
    [NonSerialized] public bool overInterface;
    /// <summary>
    /// Keeps the answer seen during Update, so a test can check what game code would have read in
    /// that frame.
    /// </summary>
    protected internal override void Update() => overInterface = EventSystem.current.IsPointerOverGameObject();
}

public class UIPointerTests
{
    /// <summary>
    /// The middle of a 1280x720 window, where both buttons of the overlap test lie.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    /// <summary>
    /// Each value changes one thing about the front button or its canvas, except Siblings, which is
    /// the plain case with both buttons on one canvas.
    /// </summary>
    public enum Setup { Siblings, FrontCanvasCreatedFirst, FrontPassesThrough, FrontInDisabledGroup, FrontCanvasDisabled, FrontNotInteractable, LabelOnFront }

    // Two buttons overlap at the screen centre; which one (if any) takes the click.
    [Theory]
    [InlineData(Setup.Siblings, "front")]
    [InlineData(Setup.FrontCanvasCreatedFirst, "front")]
    [InlineData(Setup.FrontPassesThrough, "back")]
    [InlineData(Setup.FrontInDisabledGroup, "")]
    [InlineData(Setup.FrontCanvasDisabled, "back")]
    [InlineData(Setup.FrontNotInteractable, "")]
    [InlineData(Setup.LabelOnFront, "front")]
    public void A_click_goes_to_the_top_most_widget(Setup setup, string expected)
    {
        var kit = new UITestKit();
        Canvas backCanvas, frontCanvas;
        // The front canvas is made first here, so creation order alone would leave it underneath;
        // its sorting order of 5 must win.
        if (setup == Setup.FrontCanvasCreatedFirst)
        {
            frontCanvas = UITestKit.MakeCanvas("front canvas", sortingOrder: 5);
            backCanvas = UITestKit.MakeCanvas("back canvas");
        }
        else if (setup == Setup.Siblings || setup == Setup.LabelOnFront) backCanvas = frontCanvas = UITestKit.MakeCanvas();
        else
        {
            // Both canvases have the same sorting order in these setups, so the one created later
            // lies on top.
            backCanvas = UITestKit.MakeCanvas("back canvas");
            frontCanvas = UITestKit.MakeCanvas("front canvas");
        }
        var back = UITestKit.MakeButton(backCanvas, "back", 0f, 0f, 300f, 300f);
        var front = UITestKit.MakeButton(frontCanvas, "front", 0f, 0f, 100f, 100f);
        var clicked = new List<string>();
        back.onClick.AddListener(() => clicked.Add("back"));
        front.onClick.AddListener(() => clicked.Add("front"));
        switch (setup)
        {
            // Only this setting lets the pointer through the group, so the click reaches the back
            // button.
            case Setup.FrontPassesThrough: frontCanvas.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            // A disabled group still catches the pointer: its button ignores the click, but the
            // one behind must not get it either.
            case Setup.FrontInDisabledGroup: frontCanvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case Setup.FrontCanvasDisabled: frontCanvas.enabled = false; break;
            // As with the disabled group, an inactive button shields what lies behind it.
            case Setup.FrontNotInteractable: front.interactable = false; break;
            case Setup.LabelOnFront:
                // The label fills the front button and lies over it, so the click on the text must
                // end up at the button that contains it.
                var label = UITestKit.Make<Text>(front, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
                label.text = "GO";
                break;
        }
        kit.Click(Centre.X, Centre.Y);
        // Joining the names also exposes extra clicks: two answers would read "back,front", and
        // none gives an empty string.
        Assert.Equal(expected, string.Join(",", clicked));
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_widget()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var a = UITestKit.MakeButton(canvas, "a", -200f, 0f);
        var b = UITestKit.MakeButton(canvas, "b", 200f, 0f);
        int clicks = 0;
        a.onClick.AddListener(() => clicks++);
        b.onClick.AddListener(() => clicks++);
        // Button a is at 640 - 200 = 440 and b at 640 + 200 = 840, so the press lands on one and
        // the release on the other.
        kit.MoveTo(440f, 360f);
        kit.Press();
        kit.MoveTo(840f, 360f);
        kit.Release();
        Assert.Equal(0, clicks);
        // A complete click on b shows that the abandoned press left no state behind.
        kit.Click(840f, 360f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_raises_down_begin_drag_drag_end_drag_and_up_in_order()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var target = UITestKit.At<Image>(canvas, "wheel", 0f, 0f, 300f, 300f).gameObject.AddComponent<PointerRecorder>();
        // The wheel reaches from 490 to 790, so the pointer stays on it throughout and the release
        // also counts as a click.
        kit.MoveTo(600f, 360f);
        kit.Press();
        kit.MoveTo(605f, 360f);   // inside the drag threshold: nothing yet
        kit.MoveTo(620f, 360f);
        kit.MoveTo(650f, 360f);
        kit.Release();
        // The drag starts at 620, which is 20 px from the press. Its begin event still reports
        // 600, and the first delta is 620 - 605 = 15, measured from the previous move and not from
        // the press.
        Assert.Equal(new[] { "wheel:enter", "wheel:down", "wheel:begin@600", "wheel:drag15", "wheel:drag30", "wheel:end", "wheel:up", "wheel:click" },
            target.journal);
    }

    [Fact]
    public void Widgets_that_vanish_in_their_own_handlers_leave_the_pointer_working()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var close = UITestKit.MakeButton(canvas, "close", 0f, 0f);
        // The handler destroys the canvas that holds the clicked button, so the pointer is left
        // with a target that no longer exists.
        close.onClick.AddListener(() => EngineObject.Destroy(canvas.gameObject));
        var menu = UITestKit.MakeCanvas("menu");
        var hide = UITestKit.MakeButton(menu, "hide", 400f, 0f);
        var trigger = hide.gameObject.AddComponent<EventTrigger>();
        // The button is switched off during its own press, before any drag or release has been
        // delivered to it.
        trigger.AddListener(EventTriggerType.PointerDown, e => { e.Use(); hide.gameObject.SetActive(false); });

        kit.Click(640f, 360f);
        kit.Frame();
        // A destroyed engine object converts to false, so this checks the destruction and not a
        // null variable.
        Assert.False(canvas);
        kit.MoveTo(1040f, 360f);
        kit.Press();
        // Moving and releasing with the pressed widget gone must neither throw nor bring it back.
        kit.MoveTo(1100f, 360f);
        kit.Release();
        Assert.False(hide.gameObject.activeSelf);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
        Assert.Equal(0, Log.ExceptionCount);
    }

    [Fact]
    public void An_event_trigger_hands_its_listeners_the_pointer_position_and_a_used_flag()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var wheel = UITestKit.At<Image>(canvas, "wheel", 0f, 0f, 200f, 200f);
        wheel.gameObject.AddComponent<CanvasGroup>();
        var trigger = wheel.gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // Registers through the triggers list, the way authored entries are stored, instead of the
        // AddListener shortcut used in the test above.
        void Add(EventTriggerType type, bool use)
        {
            var entry = new EventTrigger.Entry { eventID = type };
            entry.callback.AddListener(data =>
            {
                var p = (PointerEventData)data;
                // Use is called before the flag is recorded, so the text shows its effect within
                // the same event.
                if (use) data.Use();
                seen.Add($"{type} {p.position.X} {data.used}");
            });
            trigger.triggers.Add(entry);
        }
        Add(EventTriggerType.PointerDown, true);
        Add(EventTriggerType.Drag, true);
        Add(EventTriggerType.EndDrag, false);
        kit.MoveTo(600f, 360f);
        kit.Press();
        // A single move of 60 px passes the drag threshold, so the first Drag event arrives with
        // it.
        kit.MoveTo(660f, 360f);
        kit.Release();
        // EndDrag reads False although the Drag before it was used, so the flag must not carry
        // over from one event to the next.
        Assert.Equal(new[] { "PointerDown 600 True", "Drag 660 True", "EndDrag 660 False" }, seen);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_the_hierarchy()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var panel = UITestKit.At<Image>(canvas, "panel", 0f, 0f, 600f, 400f).gameObject.AddComponent<PointerRecorder>();
        var inner = UITestKit.At<Image>(panel, "inner", -200f, 0f, 100f, 100f).gameObject.AddComponent<PointerRecorder>();
        // Both recorders write into one list, which keeps the order between parent and child
        // visible.
        inner.journal = panel.journal;
        kit.MoveTo(440f, 360f);
        kit.MoveTo(640f, 360f);
        kit.MoveTo(10f, 10f);
        // Entering the child also enters its parent, child first. Moving on to 640 stays within
        // the panel, which spans 340 to 940, so only the child is left; the panel's exit comes
        // when the pointer leaves both.
        Assert.Equal(new[] { "inner:enter", "panel:enter", "inner:exit", "panel:exit" }, panel.journal);
    }

    [Fact]
    public void Game_code_can_tell_the_pointer_is_over_the_interface()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        UITestKit.MakeButton(canvas, "pause", 0f, 0f);
        var label = UITestKit.At<Text>(canvas, "hint", 0f, 200f, 400f, 60f);
        // A graphic that is not a raycast target must not count as interface, even with the
        // pointer right on it at y = 360 + 200 = 560.
        label.raycastTarget = false;
        var gate = new GameObject("gate").AddComponent<FireGate>();
        kit.MoveTo(640f, 360f);
        Assert.True(gate.overInterface);
        kit.MoveTo(640f, 560f);
        Assert.False(gate.overInterface);
        canvas.enabled = false;
        // The pointer returns to the pause button's place, but a disabled canvas takes no part in
        // the hit test.
        kit.MoveTo(640f, 360f);
        Assert.False(gate.overInterface);
    }

    [Fact]
    public void Button_tint_follows_hover_press_and_disabled_states_while_its_colour_stays_authored()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var button = UITestKit.MakeButton(canvas, "b", 0f, 0f);
        var image = button.image;
        image.color = new Color(0.2f, 0.4f, 1f, 1f);
        var colors = button.colors;
        colors.highlightedColor = new Color(0.9f, 0.9f, 0.9f, 1f);
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        colors.disabledColor = new Color(0.3f, 0.3f, 0.3f, 0.5f);
        button.colors = colors;
        // Fades must therefore run on unscaled time; on scaled time the tint would never change in
        // this test.
        Time.timeScale = 0f;   // menus run while the game is paused

        // Ten frames give the fade time to finish, so the checks see final colours and not blends.
        void Settle() => kit.Frame(10);
        kit.MoveTo(0f, 0f); Settle();
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        Assert.Equal(Color.white, image.tintColor);
        kit.MoveTo(640f, 360f); Settle();
        Assert.Equal(colors.highlightedColor, image.tintColor);
        kit.Press(); Settle();
        Assert.Equal(colors.pressedColor, image.tintColor);
        kit.MoveTo(0f, 0f); Settle();
        // Holding the button while the pointer is elsewhere shows the normal tint and not the
        // pressed one.
        Assert.Equal(Color.white, image.tintColor);
        // Coming back and releasing on the button leaves the pointer over it, so the highlight
        // returns.
        kit.MoveTo(640f, 360f); kit.Release(); Settle();
        Assert.Equal(colors.highlightedColor, image.tintColor);
        button.interactable = false; Settle();
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(colors.disabledColor, image.tintColor);
        // The drawn colour is the authored one times the tint, channel by channel: red 0.2 * 0.3 =
        // 0.06, green 0.12, blue 0.3 and alpha 1 * 0.5.
        Assert.Equal(new Color(0.2f * 0.3f, 0.4f * 0.3f, 0.3f, 0.5f), image.drawColor);
        // The tint is kept apart from the authored colour, so repeated state changes cannot wear
        // the colour down.
        Assert.Equal(new Color(0.2f, 0.4f, 1f, 1f), image.color);
    }

    [Fact]
    public void A_tint_fades_over_its_duration()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var button = UITestKit.MakeButton(canvas, "b", 0f, 0f);
        var colors = button.colors;
        colors.pressedColor = Color.black;
        // With a white highlight the fade to black starts from white, whether or not the hover
        // tint has settled.
        colors.highlightedColor = Color.white;
        colors.fadeDuration = 0.5f;
        button.colors = colors;
        kit.MoveTo(640f, 360f);
        kit.Press();
        float mid = button.image.tintColor.r;
        kit.Frame(40);
        // Just after the press the half-second fade has barely begun, so red is still near 1; a
        // tint applied at once would already be 0.
        Assert.InRange(mid, 0.9f, 1f);
        Assert.Equal(Color.black, button.image.tintColor);
    }

    [Fact]
    public void A_group_fades_every_graphic_below_it_and_nested_groups_multiply()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var outer = UITestKit.At<Image>(canvas, "outer", 0f, 0f, 400f, 400f);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = UITestKit.At<Image>(outer, "inner", 0f, 0f, 100f, 100f);
        var group = inner.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        kit.Frame();
        // A group also applies to the graphic on its own object, not only to those below it.
        Assert.Equal(0.5f, outer.drawColor.a);
        // Both groups count here: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, inner.drawColor.a);
        group.ignoreParentGroups = true;
        kit.Frame();
        // With the parent group ignored, only the inner alpha of 0.5 is left.
        Assert.Equal(0.5f, inner.drawColor.a);
    }
}

/// <summary>
/// Checks that widgets assembled by UIFactory need no further wiring: the label, the handler and
/// the hit area must work as built.
/// </summary>
public class UIFactoryTests
{
    [Fact]
    public void A_button_built_in_code_shows_its_label_and_calls_its_handler()
    {
        var kit = new UITestKit();
        int resumed = 0;
        var canvas = UIFactory.Canvas("Pause menu", sortingOrder: 10);
        var resume = UIFactory.Button(canvas, "Resume", "RESUME", () => resumed++);
        // Anchored to the middle of the bottom edge and raised by 40, the button spans 40 to 120
        // in height, so the click at 80 hits its centre.
        UIFactory.Place(resume, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 80f));
        kit.Click(640f, 80f);
        Assert.Equal(1, resumed);
        Assert.Equal("RESUME", resume.GetComponentInChildren<Text>().text);
        // The label and the gloss let the pointer through to the button.
        kit.MoveTo(640f, 110f);
        // At y = 110 the pointer is in the upper part of the button, and the object reported must
        // be the button itself and not a decoration drawn over it.
        Assert.Same(resume.gameObject, EventSystem.current.pointerOverGameObject);
    }
}
