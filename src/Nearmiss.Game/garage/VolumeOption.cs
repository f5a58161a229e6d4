using Nearmiss.Platform.Core;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>One volume slider of the options: shows the setting and changes it as it is dragged.</summary>
public class VolumeOption : Behaviour
{
    public DesktopOptions.Volume volume;
    public Slider slider;

    protected override void Awake()
    {
        if (!slider) slider = GetComponent<Slider>();
        if (slider) slider.onValueChanged.AddListener(OnChanged);
    }

    protected override void OnEnable()
    {
        if (slider) slider.SetValueWithoutNotify(DesktopOptions.GetVolume(volume));
    }

    public void OnChanged(float value) => DesktopOptions.SetVolume(volume, value);
}
