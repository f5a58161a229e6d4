using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// Near-miss pop-ups beside the player car: a ring of ten labels, the newest held fully visible
/// for <see cref="lifeTime"/> seconds while the older ones fade out.
/// </summary>
public class Zarn_DynamicScoreDisplayer : Behaviour
{
    /// <summary>Side of the car a near miss happened on.</summary>
    public enum Side { Left = 0, Right = 1, Center = 2 }

    public const int Copies = 10;
    /// <summary>Horizontal distance of a side pop-up from the centre, in canvas units.</summary>
    public const float SideOffset = 75f;

    private static Zarn_DynamicScoreDisplayer _instance;

    static Zarn_DynamicScoreDisplayer() => Engine.ResetHooks += () => _instance = null;

    public static Zarn_DynamicScoreDisplayer Instance
    {
        get
        {
            if (!Alive(_instance)) _instance = FindObjectOfType<Zarn_DynamicScoreDisplayer>();
            return _instance;
        }
    }

    [NonSerialized] public Text scoreText;
    [NonSerialized] public Text[] scoreTexts = Array.Empty<Text>();
    [NonSerialized] public int index;
    public float lifeTime = 1f;
    [NonSerialized] public float timer;
    [NonSerialized] public Vector3 defPos;
    [NonSerialized] public AudioSource nearMissSound;

    protected override void OnEnable() => Zarn_PlayerHandler.OnNearMiss += Zarn_PlayerHandler_OnNearMiss;

    protected override void OnDisable() => Zarn_PlayerHandler.OnNearMiss -= Zarn_PlayerHandler_OnNearMiss;

    protected override void Start()
    {
        scoreText = GetComponentInChildren<Text>(true);
        if (scoreText == null)
        {
            Log.Warning($"'{name}' has no label to copy for near-miss pop-ups");
            return;
        }
        scoreText.gameObject.SetActive(false);
        scoreTexts = new Text[Copies];
        for (int i = 0; i < Copies; i++)
        {
            var copy = Instantiate(scoreText.gameObject, transform);
            copy.name = scoreText.name + " " + i;
            var label = copy.GetComponent<Text>();
            label.color = WithAlpha(label.color, 0f);
            copy.SetActive(true);
            scoreTexts[i] = label;
        }
        timer = 0f;
        // Local positions scale with the canvas, so the pop-ups keep their place when the window is resized.
        defPos = scoreTexts[0].transform.localPosition;
    }

    private void Zarn_PlayerHandler_OnNearMiss(Zarn_PlayerHandler player, int score, Side side)
    {
        float offset;
        switch (side)
        {
            case Side.Left: offset = -SideOffset; break;
            case Side.Right: offset = SideOffset; break;
            case Side.Center: offset = 0f; break;
            default: return;
        }
        DisplayScore(score, offset);
    }

    /// <summary>Shows "+score" on the next label of the ring, <paramref name="offset"/> units beside the centre.</summary>
    public void DisplayScore(int score, float offset)
    {
        if (scoreTexts.Length == 0) return;
        index = (index + 1) % scoreTexts.Length;
        var label = scoreTexts[index];
        label.SetNumber(score, "F0", "+");
        label.transform.localPosition = defPos + new Vector3(offset, 0f, 0f);
        timer = lifeTime;

        var clip = Zarn_ZarnProperties.Instance.nearMissAudioClip;
        if (clip == null) return;
        // One source rings for every near miss, started again each time, so a run of them builds no objects.
        if (nearMissSound && nearMissSound.clip == clip)
        {
            nearMissSound.Stop();
            nearMissSound.Play();
            return;
        }
        nearMissSound = Mobr_CreateAudioSource.NewAudioSource(gameObject, clip.name, 0f, 0f, 1f, clip, false, true, false);
        nearMissSound.ignoreListenerPause = true;
        nearMissSound.ignoreListenerVolume = true;
    }

    protected override void Update()
    {
        if (scoreTexts.Length == 0) return;
        if (timer > 0f) timer -= Time.deltaTime;
        timer = Math.Clamp(timer, 0f, lifeTime);
        float fade = Time.deltaTime * 10f;
        for (int i = 0; i < scoreTexts.Length; i++)
        {
            var c = scoreTexts[i].color;
            scoreTexts[i].color = WithAlpha(c, Mathf.Lerp(c.a, 0f, fade));
        }
        if (timer > 0f) scoreTexts[index].color = WithAlpha(scoreTexts[index].color, 1f);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
