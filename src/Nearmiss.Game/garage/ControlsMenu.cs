using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>
/// The Controls panel: one row per action with its key and its controller button. Clicking a
/// cell waits for the next key (or button) pressed and binds it, or says in words why not;
/// Escape or a click elsewhere leaves the binding as it was.
/// </summary>
public class ControlsMenu : Behaviour
{
    public sealed class Cell
    {
        public ControlBindings.Binding binding;
        public bool pad;
        public Text label;
    }

    public const string Prompt = "CLICK A KEY OR BUTTON, THEN PRESS THE NEW ONE";

    public Text message;
    /// <summary>The panel shown again when this one closes.</summary>
    public GameObject returnTo;
    [NonSerialized] public readonly List<Cell> cells = new();
    [NonSerialized] public Cell waiting;

    /// <summary>True while the panel is open: Escape belongs to it, not to the pause.</summary>
    public static bool IsOpen => EngineObject.Alive(_open) && _open.isActiveAndEnabled;

    private static ControlsMenu _open;

    static ControlsMenu() => Engine.ResetHooks += () => _open = null;

    protected override void OnEnable()
    {
        _open = this;
        waiting = null;
        Refresh();
        Say(Prompt);
    }

    protected override void OnDisable()
    {
        if (_open == this) _open = null;
        waiting = null;
    }

    public void Close()
    {
        gameObject.SetActive(false);
        if (returnTo) returnTo.SetActive(true);
    }

    /// <summary>Starts waiting for the new key of one cell.</summary>
    public void Listen(Cell cell)
    {
        var read = cell.pad ? cell.binding.setPad : cell.binding.setKey;
        if (read == null)
        {
            Say($"{cell.binding.caption} CANNOT BE CHANGED");
            return;
        }
        Refresh();
        waiting = cell;
        cell.label.text = "...";
        Say(cell.pad ? $"PRESS A CONTROLLER BUTTON FOR {cell.binding.caption}  (ESCAPE CANCELS)"
            : $"PRESS A KEY FOR {cell.binding.caption}  (ESCAPE CANCELS)");
    }

    protected override void Update()
    {
        if (waiting == null) return;
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            waiting = null;
            Refresh();
            Say(Prompt);
            return;
        }
        for (int code = 1; code < (int)KeyCode.Count; code++)
        {
            if (!Input.GetKeyDown((KeyCode)code)) continue;
            var cell = waiting;
            string refusal = ControlBindings.TryBind(Mobr_Settings.Instance, cell.binding, cell.pad, (KeyCode)code);
            if (refusal != null)
            {
                // Still waiting: the player can try another key at once.
                Say(refusal + " - TRY ANOTHER");
                return;
            }
            waiting = null;
            Refresh();
            Say($"{cell.binding.caption}: {cell.label.text}");
            return;
        }
    }

    /// <summary>Writes every cell's current key.</summary>
    public void Refresh()
    {
        var s = Mobr_Settings.Instance;
        foreach (var cell in cells)
            cell.label.text = cell.pad ? cell.binding.PadText(s) : cell.binding.KeyText(s);
    }

    private void Say(string text)
    {
        if (message) message.text = text;
    }
}
