using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Pirn;

namespace Nearmiss.Game.golf;

/// <summary>
/// Starts and restarts the golf game from a click or a key, shows strokes, holes and prompts, and
/// reports the game's figures in the run summary.
/// </summary>
public class GolfSession : Behaviour
{
    public float restartDelay = 0.2f;
    /// <summary>Off when the scene has its own screens: then this only keeps the summary figures.</summary>
    public bool showScreens = true;
    /// <summary>Holes holed in this game.</summary>
    [NonSerialized] public int holes;

    [NonSerialized] private bool _restarting;
    [NonSerialized] private readonly char[] _line = new char[64];

    protected override void OnEnable()
    {
        ScoreManager.ScoreUpdatedOld += OnHoled;
        RunSummary.Contribute += Contribute;
        RenderSystem.OverlayDraw += Draw;
    }

    protected override void OnDisable()
    {
        ScoreManager.ScoreUpdatedOld -= OnHoled;
        RunSummary.Contribute -= Contribute;
        RenderSystem.OverlayDraw -= Draw;
    }

    private void OnHoled(int score) => holes++;

    private static bool Asked() =>
        Input.GetButtonUp("Fire1") || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return);

    /// <summary>
    /// Runs after every Update, so the click that starts a game never reaches the ball, which
    /// was still switched off while this frame's input was read.
    /// </summary>
    protected override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (!gm || LaunchOptions.Autopilot || !showScreens) return;
        if (gm.GameState == GameState.Prepare && Asked()) gm.StartGame();
        else if (gm.GameState == GameState.GameOver && !_restarting && (Asked() || Input.GetKeyDown(KeyCode.R)))
        {
            _restarting = true;
            gm.RestartGame(restartDelay);
        }
    }

    private void Contribute(IDictionary<string, object> summary)
    {
        var gm = GameManager.Instance;
        summary["holes"] = holes;
        summary["strokes"] = gm && gm.playerController ? gm.playerController.hitcount : 0;
        summary["state"] = gm ? gm.GameState.ToString() : "None";
    }

    private void Draw()
    {
        var gm = GameManager.Instance;
        if (!gm || !showScreens) return;
        var p = Graphics.Painter;
        float h = Screen.height, w = Screen.width;
        float s = MathF.Max(18f, h / 26f);
        int strokes = gm.playerController ? gm.playerController.hitcount : 0;
        var shade = new Color(0f, 0f, 0f, 0.35f);
        p.FillRect(new Rect(12f, h - 12f - s * 1.6f, s * 11f, s * 1.4f), shade);
        p.DrawText(Compose("Strokes ", strokes, "   Holes ", holes), new Vector2(22f, h - 16f - s * 0.1f), s, Color.white, true);
        string prompt = gm.GameState switch
        {
            GameState.Prepare => "Click or press Space to play",
            GameState.GameOver => "Out of strokes - click or press R to play again",
            _ => null,
        };
        if (prompt == null) return;
        var size = p.MeasureText(prompt, s * 1.2f, true);
        var at = new Vector2((w - size.X) * 0.5f, h * 0.62f);
        p.FillRect(new Rect(at.X - s, at.Y - size.Y - s * 0.5f, size.X + 2f * s, size.Y + s), shade);
        p.DrawText(prompt, at, s * 1.2f, Color.white, true);
    }

    private ReadOnlySpan<char> Compose(string a, int x, string b, int y)
    {
        var span = _line.AsSpan();
        int n = 0;
        a.AsSpan().CopyTo(span[n..]); n += a.Length;
        x.TryFormat(span[n..], out int wrote); n += wrote;
        b.AsSpan().CopyTo(span[n..]); n += b.Length;
        y.TryFormat(span[n..], out wrote); n += wrote;
        return span[..n];
    }
}
