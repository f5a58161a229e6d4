/*
 * Two loops share the player reference that the spawn event supplies, and both do nothing until it
 * is set. A coroutine started on enable copies the player's numbers into labels and the bomb
 * slider, while the per-frame update moves badges between a home and an off-screen place and
 * switches the mode-specific gauges. Awake must find the badges and record their homes before
 * either loop uses them. The update reads the player directly, so badges do not wait for the next
 * label refresh.
 */
using System.Collections;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// The in-run head-up display: live run values refreshed 25 times a second, and badges that
/// slide in while a combo, a high-speed stretch, an oncoming-lane stretch or an armed bomb lasts.
/// </summary>
public class Mobr_UIDashboardDisplay : Behaviour
{
    public enum DisplayType { Full = 0, Customization = 1, TopButtonsOnly = 2, Off = 3 }

    /// <summary>How far off screen a hidden badge waits, in canvas units.</summary>
    public const float BadgeOffset = 500f;
    public const float RefreshSeconds = 0.04f;

    /// <summary>Stored for the kit; the display looks the same whatever it holds.</summary>
    public DisplayType displayType = DisplayType.Full;
    [NonSerialized] public Zarn_PlayerHandler player;
    public Text score, timeLeft, combo, speed, distance, highSpeed, oppositeDirection;
    public Slider bombSlider;
    [NonSerialized] public Image comboMImage, highSpeedImage, oppositeDirectionImage;
    [NonSerialized] public Vector2 comboDefPos, highSpeedDefPos, oppositeDirectionDefPos;
    [NonSerialized] public Image timeAttackImage;
    [NonSerialized] public RectTransform bombRect;
    [NonSerialized] public Vector2 bombDefPos;

    [NonSerialized] private Coroutine _refresh;
    /// <summary>
    /// Each label needs its own cache, because a cache remembers only the last number written
    /// through it; sharing one would let one label's value suppress another's.
    /// </summary>
    [NonSerialized]
    private readonly LabelCache _score = new(), _speed = new(), _distance = new(), _highSpeed = new(),
        _opposite = new(), _timeLeft = new(), _combo = new();

    private static readonly WaitForSeconds RefreshWait = new(RefreshSeconds);

    protected override void Awake()
    {
        comboMImage = BadgeOf(combo);
        highSpeedImage = BadgeOf(highSpeed);
        oppositeDirectionImage = BadgeOf(oppositeDirection);
        timeAttackImage = BadgeOf(timeLeft);
        // Homes are read before any sliding starts. Read later, they could capture a badge
        // part-way off screen, and it would return to the wrong place.
        if (comboMImage) comboDefPos = comboMImage.rectTransform.anchoredPosition;
        if (highSpeedImage) highSpeedDefPos = highSpeedImage.rectTransform.anchoredPosition;
        if (oppositeDirectionImage) oppositeDirectionDefPos = oppositeDirectionImage.rectTransform.anchoredPosition;
        if (bombSlider)
        {
            bombRect = bombSlider.GetComponent<RectTransform>();
            bombDefPos = bombRect.anchoredPosition;
        }
    }

    protected override void OnEnable()
    {
        Zarn_PlayerHandler.OnPlayerSpawned += Zarn_PlayerHandler_OnPlayerSpawned;
        // OnDisable leaves the handle set, so the earlier loop is stopped here before a new one
        // starts; otherwise enabling again could leave two loops writing the same labels.
        if (_refresh != null) StopCoroutine(_refresh);
        _refresh = StartCoroutine(Refresh());
    }

    protected override void OnDisable() => Zarn_PlayerHandler.OnPlayerSpawned -= Zarn_PlayerHandler_OnPlayerSpawned;

    public void SetDisplayType(DisplayType type) => displayType = type;

    private void Zarn_PlayerHandler_OnPlayerSpawned(Zarn_PlayerHandler handler) => player = handler;

    /// <summary>The nearest image among the label's parents.</summary>
    private static Image BadgeOf(Text label)
    {
        // The search starts at the label's parent, so an image on the label itself is not taken.
        // Inactive parents count too, and a missing label or parent gives null, which callers must
        // check.
        var parent = label ? label.transform.parent : null;
        return parent != null ? parent.gameObject.GetComponentInParent<Image>(true) : null;
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            // The wait comes before the player check, so the continue below still yields on each
            // pass instead of spinning forever.
            yield return RefreshWait;
            if (!player) continue;
            _score.Write(score, player.score, 0);
            _speed.Write(speed, player.speed, 0);
            _distance.Write(distance, player.distance, 2);
            _highSpeed.Write(highSpeed, player.highSpeedCurrent, 1);
            _opposite.Write(oppositeDirection, player.opposideDirectionCurrent, 1);
            _timeLeft.Write(timeLeft, player.timeLeft, 1);
            _combo.Write(combo, player.combo, 0);
            if (IsMode(Zarn_GamePlayHandler.Mode.Bomb) && bombSlider) bombSlider.value = player.bombHealth / 100f;
        }
    }

    protected override void Update()
    {
        if (!player) return;
        float t = Time.deltaTime * 5f;
        Slide(comboMImage ? comboMImage.rectTransform : null, comboDefPos, player.combo >= 2, -BadgeOffset, t);
        Slide(highSpeedImage ? highSpeedImage.rectTransform : null, highSpeedDefPos, player.highSpeedCurrent > 0.1f, BadgeOffset, t);
        Slide(oppositeDirectionImage ? oppositeDirectionImage.rectTransform : null, oppositeDirectionDefPos,
            player.opposideDirectionCurrent > 0.1f, -BadgeOffset, t);
        Slide(bombRect, bombDefPos, player.bombTriggered, -BadgeOffset, t);

        SetShown(timeAttackImage ? timeAttackImage.gameObject : null, IsMode(Zarn_GamePlayHandler.Mode.TimeAttack));
        SetShown(bombSlider ? bombSlider.gameObject : null, IsMode(Zarn_GamePlayHandler.Mode.Bomb));
    }

    /// <summary>
    /// Each call covers the fraction t of the remaining distance, so the motion slows as it nears
    /// the target. With a 0.02 s frame t is 0.1: a badge 500 units away is next at 450, then 405.
    /// Clamping stops a frame longer than 0.2 s from overshooting.
    /// </summary>
    private static void Slide(RectTransform badge, Vector2 home, bool shown, float hiddenOffsetX, float t)
    {
        if (badge == null) return;
        var target = shown ? home : home + new Vector2(hiddenOffsetX, 0f);
        badge.anchoredPosition = Vector2.Lerp(badge.anchoredPosition, target, Mathf.Clamp01(t));
    }

    private static void SetShown(GameObject go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }

    /// <summary>
    /// With no run present this is false for any mode, so the time and bomb gauges are both hidden.
    /// </summary>
    private static bool IsMode(Zarn_GamePlayHandler.Mode mode)
    {
        var run = Zarn_GamePlayHandler.Instance;
        return run != null && run.mode == mode;
    }

    /// <summary>Formats a value into a label only when its shown text would change.</summary>
    private sealed class LabelCache
    {
        private long _shown = long.MinValue;

        public void Write(Text label, float value, int decimals)
        {
            if (label == null) return;
            double scaled = Math.Round(value * Math.Pow(10, decimals), MidpointRounding.AwayFromZero);
            // The key is the value in units of its last shown decimal: at one decimal, 3.12 and
            // 3.14 both give 31 and the second write is skipped. Clamping to half the long range
            // keeps the cast valid and the key distinct from the initial long.MinValue, so the
            // first write gets through.
            long key = double.IsFinite(scaled) ? (long)Math.Clamp(scaled, long.MinValue / 2, long.MaxValue / 2) : 0;
            if (key == _shown) return;
            _shown = key;
            label.SetNumber(value, decimals switch { 0 => "F0", 1 => "F1", _ => "F2" });
        }
    }
}
