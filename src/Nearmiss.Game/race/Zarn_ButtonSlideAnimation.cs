using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>
/// A results row or button that slides into its authored place on the real clock, after the row
/// it follows has ended, then starts the count of its number.
/// </summary>
public class Zarn_ButtonSlideAnimation : Behaviour
{
    public enum SlideFrom { Left = 0, Right = 1, Top = 2, Buttom = 3 }

    /// <summary>Canvas units per second of real time.</summary>
    public const float SlideSpeed = 4000f;

    public SlideFrom slideFrom = SlideFrom.Left;
    public bool actWhenEnabled;
    public bool playSound = true;
    [NonSerialized] public RectTransform getRect;
    [NonSerialized] public Vector2 originalPosition;
    [NonSerialized] public bool actNow;
    [NonSerialized] public bool endedAnimation;
    public Zarn_ButtonSlideAnimation playWhenThisEnds;
    [NonSerialized] public AudioSource slidingAudioSource;

    protected override void Awake()
    {
        getRect = GetComponent<RectTransform>();
        originalPosition = getRect.anchoredPosition;
        SetOffset();
    }

    protected override void OnEnable()
    {
        if (!actWhenEnabled) return;
        SetOffset();
        endedAnimation = false;
        Animate();
    }

    /// <summary>Moves the row to where its slide starts.</summary>
    public void SetOffset()
    {
        var p = originalPosition;
        getRect.anchoredPosition = slideFrom switch
        {
            SlideFrom.Left => new Vector2(-1000f, p.Y),
            SlideFrom.Right => new Vector2(1000f, p.Y),
            SlideFrom.Top => new Vector2(p.X, 500f),
            _ => new Vector2(p.X, -500f),
        };
    }

    public void Animate()
    {
        slidingAudioSource = SharedSound(Zarn_ZarnProperties.Instance.labelSlideAudioClip, loop: false, playNow: false);
        actNow = true;
    }

    /// <summary>
    /// The source of the scene object named like <paramref name="clip"/>, or a new one on the main
    /// camera, which later animations then find by that name until it is destroyed.
    /// </summary>
    internal static AudioSource SharedSound(AudioClip clip, bool loop, bool playNow)
    {
        if (clip == null) return null;
        var existing = GameObject.Find(clip.name);
        var source = existing != null ? existing.GetComponent<AudioSource>() : null;
        if (source == null)
        {
            var cam = Camera.main;
            if (cam == null) return null;
            source = Mobr_CreateAudioSource.NewAudioSource(cam.gameObject, clip.name, 0f, 0f, 1f, clip, loop, playNow, true);
        }
        source.ignoreListenerPause = true;
        source.ignoreListenerVolume = true;
        return source;
    }

    protected override void Update()
    {
        if (endedAnimation)
        {
            if (!actWhenEnabled) enabled = false;
            return;
        }
        if (!actNow) return;
        if (playWhenThisEnds && !playWhenThisEnds.endedAnimation) return;

        bool sound = playSound && slidingAudioSource;
        if (sound && !slidingAudioSource.isPlaying) slidingAudioSource.Play();

        var step = Vec2.MoveTowards(getRect.anchoredPosition, originalPosition, SlideSpeed * Time.unscaledDeltaTime);
        getRect.anchoredPosition = step;
        if (Vector2.Distance(step, originalPosition) >= 0.05f) return;

        if (sound) slidingAudioSource.Stop();
        getRect.anchoredPosition = originalPosition;
        var count = GetComponentInChildren<Zarn_CountAnimation>();
        if (count != null)
        {
            if (!count.actNow) count.Count();
        }
        else endedAnimation = true;
    }
}
