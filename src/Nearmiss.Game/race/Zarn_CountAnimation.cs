using System.Globalization;
using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Race;

/// <summary>A results number that counts up from 0 on the real clock, with a ticking sound.</summary>
public class Zarn_CountAnimation : Behaviour
{
    /// <summary>Units per second of real time.</summary>
    public const float CountSpeed = 1000f;

    [NonSerialized] public Text text;
    [NonSerialized] public string originalText;
    [NonSerialized] public float originalValue;
    [NonSerialized] public float targetValue;
    [NonSerialized] public bool actNow;
    [NonSerialized] public bool endedAnimation;
    [NonSerialized] public AudioSource countingAudioSource;
    [NonSerialized] private bool _notANumber;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        originalText = text ? text.text : "";
    }

    /// <summary>Takes the label's number as the count's goal and shows 0.</summary>
    public void GetNumber()
    {
        if (!text) return;
        if (float.TryParse(text.text, NumberStyles.Number, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
        {
            originalValue = value;
            _notANumber = false;
            text.text = "0";
        }
        else _notANumber = true;
    }

    public void Count()
    {
        countingAudioSource = Zarn_ButtonSlideAnimation.SharedSound(Zarn_ZarnProperties.Instance.countingPointsAudioClip, loop: true, playNow: true);
        actNow = true;
    }

    protected override void Update()
    {
        if (!actNow || endedAnimation) return;
        // A label that is not a number keeps its text; the row goes on at once.
        if (!_notANumber)
        {
            if (countingAudioSource && !countingAudioSource.isPlaying) countingAudioSource.Play();
            targetValue = Mathf.MoveTowards(targetValue, originalValue, CountSpeed * Time.unscaledDeltaTime);
            if (text) text.text = targetValue.ToString("F0", CultureInfo.InvariantCulture);
            if (originalValue - targetValue > 0.05f) return;
            if (text) text.text = originalValue.ToString("F0", CultureInfo.InvariantCulture);
        }
        if (countingAudioSource) countingAudioSource.Stop();
        var row = GetComponentInParent<Zarn_ButtonSlideAnimation>();
        if (row) row.endedAnimation = true;
        endedAnimation = true;
        enabled = false;
    }
}
