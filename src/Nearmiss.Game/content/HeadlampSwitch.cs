using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Content;

/// <summary>Keeps a player car's head-lamp beams in step with its low-beam switch (off by day).</summary>
public class HeadlampSwitch : Behaviour
{
    public Light[] beams = Array.Empty<Light>();
    [NonSerialized] private Mobr_CarControllerV3 _car;

    protected override void Awake() => _car = GetComponent<Mobr_CarControllerV3>();

    protected override void LateUpdate()
    {
        bool on = _car != null && _car.lowBeamHeadLightsOn;
        for (int i = 0; i < beams.Length; i++)
            if (beams[i] != null && beams[i].enabled != on) beams[i].enabled = on;
    }
}
