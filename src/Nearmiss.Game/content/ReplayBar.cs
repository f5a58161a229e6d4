/*
 * Builds the replay control bar in code and wires it to a ReplayControls component. Build creates
 * the canvas and the component, then lays the buttons out from left to right through Add, which
 * moves a shared x offset along by reference. Button clicks call the component's methods, and it
 * receives references to the bar, pause label, speed buttons, progress fill and finished note. The
 * bar is left inactive, so nothing shows until it is activated.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>The replay's control bar over a road scene: built in every road scene, shown only while a replay runs.</summary>
internal static class ReplayBar
{
    private const float Width = 900f, Height = 72f;
    private static readonly Color Dark = new(0.22f, 0.26f, 0.36f, 1f);
    private static readonly Color Live = new(0.9f, 0.16f, 0.16f, 1f);

    public static void Build(GameObject racePauseButton)
    {
        var canvas = UIFactory.Canvas("Replay Canvas", 20);
        // The component sits on the canvas, not the bar, so its object stays active when Build
        // switches the bar off.
        var controls = canvas.gameObject.AddComponent<ReplayControls>();
        controls.racePauseButton = racePauseButton;

        var bar = UIFactory.Panel(canvas, "Replay Bar", new Color(0.05f, 0.06f, 0.1f, 0.86f), 16);
        UIFactory.Place(bar, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(Width, Height), new Vector2(0.5f, 0f));
        controls.bar = bar.gameObject;

        var dot = UIFactory.Image(bar, "Replay Dot", Live, UISprites.Circle(8));
        UIFactory.Place(dot, new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(16f, 16f));
        dot.raycastTarget = false;
        var tag = UIFactory.Label(bar, "Replay Tag", "REPLAY", 22, TextAnchor.MiddleLeft, bold: true);
        tag.rectTransform.offsetMin = new Vector2(44f, 0f);

        // Left edge of the next button. With the widths and gaps below, EXIT ends at 872 of the
        // bar's 900, so another button needs a larger Width.
        float x = 170f;
        var pause = Add(bar, "Pause Button", "PAUSE", controls.TogglePause, ref x, 120f, Dark);
        controls.pauseLabel = pause.GetComponentInChildren<Text>();
        x += 10f;
        var speeds = new Image[ReplayPlayback.Speeds.Length];
        // Must match ReplayPlayback.Speeds in order and have at least as many entries, or names[i]
        // runs out of range.
        string[] names = { "0.5x", "1x", "2x", "4x" };
        for (int i = 0; i < speeds.Length; i++)
        {
            // A copy per pass, because the lambdas would otherwise share i and all send its final
            // value, speeds.Length.
            int index = i;
            speeds[i] = Add(bar, "Speed " + names[i], names[i], () => controls.SetSpeed(index), ref x, 72f, Dark).GetComponent<Image>();
        }
        controls.speedButtons = speeds;
        x += 10f;
        Add(bar, "Camera Button", "CAMERA", controls.ChangeCamera, ref x, 130f, Dark);
        Add(bar, "Exit Button", "EXIT", controls.Leave, ref x, 96f, new Color(0.55f, 0.2f, 0.2f, 1f));

        var track = UIFactory.Image(bar, "Progress Track", new Color(1f, 1f, 1f, 0.12f));
        UIFactory.Place(track, new Vector2(0f, 0f), new Vector2(16f, 6f), new Vector2(Width - 32f, 5f), new Vector2(0f, 0f));
        track.raycastTarget = false;
        var fill = UIFactory.Image(track, "Progress Fill", UIFactory.AccentColor);
        UIFactory.Place(fill, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 5f), new Vector2(0f, 0.5f));
        fill.raycastTarget = false;
        controls.progressFill = fill.rectTransform;
        // Must equal the track's width set above.
        controls.progressWidth = Width - 32f;

        var end = UIFactory.Label(bar, "Finished Note", "END OF REPLAY", 24, TextAnchor.MiddleCenter, bold: true);
        // Anchored to the bar's top edge, the note fills a strip from 8 to 40 above it.
        end.rectTransform.anchorMin = new Vector2(0f, 1f);
        end.rectTransform.anchorMax = new Vector2(1f, 1f);
        end.rectTransform.offsetMin = new Vector2(0f, 8f);
        end.rectTransform.offsetMax = new Vector2(0f, 40f);
        end.color = UIFactory.AccentColor;
        controls.finishedNote = end.gameObject;
        end.gameObject.SetActive(false);
        bar.gameObject.SetActive(false);
    }

    private static Button Add(Component bar, string name, string label, Action onClick, ref float x, float width, Color color)
    {
        var b = UIFactory.Button(bar, name, label, onClick, color, 22);
        UIFactory.Place(b, new Vector2(0f, 0.5f), new Vector2(x, 2f), new Vector2(width, 50f), new Vector2(0f, 0.5f));
        x += width + 8f;
        return b;
    }
}
