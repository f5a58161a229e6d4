using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.World;

/// <summary>
/// Clicks when its button is clicked: a flat one-shot sound on the main camera that plays through
/// pauses and the listener's volume and goes away when it has finished.
/// </summary>
public class Zarn_ButtonSound : Behaviour
{
    [NonSerialized] public AudioSource clickSound;
    [NonSerialized] private Button _button;
    [NonSerialized] private Action _onClick;

    protected override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        if (_button == null) return;
        _onClick ??= Click;
        _button.onClick.AddListener(_onClick);
    }

    protected override void OnDisable() => _button?.onClick.RemoveListener(_onClick);

    public void Click()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var clip = Zarn_ZarnProperties.Instance?.buttonClickAudioClip;
        if (clip == null) return;
        clickSound = Mobr_CreateAudioSource.NewAudioSource(cam.gameObject, clip.name, 0f, 0f, 1f, clip, false, true, true);
        clickSound.ignoreListenerPause = true;
        clickSound.ignoreListenerVolume = true;
    }
}
