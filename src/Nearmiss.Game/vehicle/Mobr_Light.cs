using Nearmiss.Platform.Audio;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// One lamp of a car: turns the controller's light switches, brake, gear direction and indicator
/// clock into the lamp's intensity, range and cone, and drives its light pool, flare, trail, glowing
/// lens and (for indicators) the car's shared click.
/// </summary>
public class Mobr_Light : Behaviour
{
    public enum LightType { HeadLight = 0, BrakeLight = 1, ReverseLight = 2, Indicator = 3, ParkLight = 4, HighBeamHeadLight = 5, External = 6 }

    public const string IndicatorSoundName = "Indicator Sound AudioSource";

    [NonSerialized] public Mobr_Settings MobrSettingsInstance;
    [NonSerialized] public Mobr_CarControllerV3 carController;
    [NonSerialized] public Light _light;
    [NonSerialized] public Projector projector;
    [NonSerialized] public LensFlare lensFlare;
    [NonSerialized] public Camera mainCamera;
    public float flareBrightness = 1f;
    [NonSerialized] public float finalFlareBrightness;
    public LightType lightType = LightType.HeadLight;
    /// <summary>How fast the intensity follows its target.</summary>
    public float inertia = 1f;
    /// <summary>Flare given to a lens flare that has none.</summary>
    public Flare flare;
    [NonSerialized] public TrailRenderer trailRenderer;
    [NonSerialized] public bool parkLightFound;
    [NonSerialized] public bool highBeamLightFound;
    [NonSerialized] public Mobr_CarControllerV3.IndicatorsOn indicatorsOn = Mobr_CarControllerV3.IndicatorsOn.Off;
    [NonSerialized] public AudioSource indicatorSound;
    /// <summary>The lamp's lens; it glows with the light's intensity, so a lamp reads by day too.</summary>
    public MeshRenderer lens;

    [NonSerialized] private Material _lensMaterial;
    [NonSerialized] private Color _fullGlow;
    [NonSerialized] private float _shownGlow = -1f;

    public Mobr_Settings MobrSettings
    {
        get
        {
            if (!MobrSettingsInstance) MobrSettingsInstance = Mobr_Settings.Instance;
            return MobrSettingsInstance;
        }
    }

    public AudioClip indicatorClip => MobrSettings.indicatorClip;

    protected override void Start()
    {
        var settings = MobrSettings;
        carController = GetComponentInParent<Mobr_CarControllerV3>(true);
        if (!_light) _light = GetComponent<Light>();
        if (_light) _light.enabled = true;
        lensFlare = GetComponent<LensFlare>();

        CheckRotation();
        CheckLensFlare();
        if (lensFlare && _light && _light.flare) _light.flare = null;

        if (settings.useLightProjectorForLightingEffect && lightType == LightType.HeadLight) FitProjector(settings);
        // Per pixel means a place in the quality level's per-pixel budget, which the nearest, brightest lamps win.
        if (_light) _light.renderMode = settings.useLightsAsVertexLights ? LightRenderMode.ForceVertex : LightRenderMode.Auto;

        if (lightType == LightType.Indicator && carController) FindIndicatorSound();

        if (carController)
        {
            foreach (var lamp in carController.GetComponentsInChildren<Mobr_Light>(true))
            {
                if (lamp.lightType == LightType.ParkLight) parkLightFound = true;
                if (lamp.lightType == LightType.HighBeamHeadLight) highBeamLightFound = true;
            }
        }
        trailRenderer = GetComponentInChildren<TrailRenderer>(true);

        if (lens)
        {
            _lensMaterial = lens.material;
            _fullGlow = _lensMaterial.GetColor("_EmissionColor");
        }
    }

    protected override void OnEnable()
    {
        if (!_light) _light = GetComponent<Light>();
        if (_light) _light.intensity = 0f;
    }

    private void FitProjector(Mobr_Settings settings)
    {
        projector = GetComponent<Projector>();
        if (!projector && settings.projector)
        {
            var copy = Instantiate(settings.projector, transform.position, transform.rotation);
            copy.SetActive(true);
            projector = copy.GetComponentInChildren<Projector>(true);
            copy.transform.SetParent(transform, true);
        }
        if (!projector) return;
        projector.ignoreLayers = settings.projectorIgnoreLayer;
        projector.transform.localRotation = Quat.Euler(20f, 0f, 0f);
        if (projector.material) projector.material = new Material(projector.material);
    }

    private void FindIndicatorSound()
    {
        var existing = carController.transform.Find(Mobr_CreateAudioSource.HolderName + "/" + IndicatorSoundName);
        indicatorSound = existing ? existing.GetComponent<AudioSource>() : null;
        if (!indicatorSound)
            indicatorSound = Mobr_CreateAudioSource.NewAudioSource(carController.gameObject, IndicatorSoundName, 1f, 3f, 1f, indicatorClip, false, false, false);
    }

    /// <summary>Front lamps face forwards and rear lamps backwards, whichever way they were authored.</summary>
    public void CheckRotation()
    {
        var car = carController ? carController : GetComponentInParent<Mobr_CarControllerV3>(true);
        if (!car) return;
        var p = car.transform.InverseTransformPoint(transform.position);
        var q = transform.localRotation;
        if (p.Z > 0f && MathF.Abs(q.Y) > 0.5f) transform.localRotation = Quaternion.Identity;
        else if (p.Z <= 0f && MathF.Abs(q.Y) < 0.5f) transform.localRotation = Quat.Euler(0f, 180f, 0f);
    }

    /// <summary>Every lamp draws its flare through a lens flare of its own.</summary>
    public void CheckLensFlare()
    {
        if (!lensFlare)
        {
            lensFlare = gameObject.AddComponent<LensFlare>();
            lensFlare.brightness = 0f;
            lensFlare.color = Color.white;
            lensFlare.fadeSpeed = 20f;
        }
        if (!lensFlare.flare) lensFlare.flare = flare;
        if (_light) _light.flare = null;
    }

    protected override void Update()
    {
        if (!carController || !_light) return;
        if (projector) Projectors();
        if (lensFlare) LensFlare();
        if (trailRenderer) Trails();

        bool low = carController.lowBeamHeadLightsOn, high = carController.highBeamHeadLightsOn;
        switch (lightType)
        {
            case LightType.HeadLight:
                // A head lamp that is also the car's high beam eases toward one beam only; easing toward
                // the low beam and the high beam in the same frame would settle between the two.
                if (highBeamLightFound || !high) Lighting(low ? 0.6f : 0f, 50f, 90f);
                if (highBeamLightFound) break;
                if (high)
                {
                    Lighting(1f, 200f, 45f);
                    transform.localRotation = Quaternion.Identity;
                }
                else if (low) transform.localRotation = Quat.Euler(10f, 0f, 0f);
                break;
            case LightType.BrakeLight:
                if (carController._brakeInput >= 0.1f) Lighting(1f);
                else if (parkLightFound) Lighting(0f);
                else Lighting(low ? 0.25f : 0f);
                break;
            case LightType.ReverseLight:
                Lighting(carController.direction == -1 ? 1f : 0f);
                break;
            case LightType.Indicator:
                indicatorsOn = carController.indicatorsOn;
                Indicators();
                break;
            case LightType.ParkLight:
                Lighting(low ? 0.25f : 0f);
                break;
            case LightType.HighBeamHeadLight:
                Lighting(high ? 1f : 0f, 200f, 45f);
                break;
        }
        Glow();
    }

    public void Lighting(float input)
    {
        _light.intensity = Mathf.Lerp(_light.intensity, input, Time.deltaTime * inertia * 20f);
    }

    public void Lighting(float input, float range, float spot)
    {
        Lighting(input);
        _light.range = range;
        _light.spotAngle = spot;
    }

    /// <summary>Blinks once a second on the lamp's side, lit for the first half, with a click as it lights.</summary>
    public void Indicators()
    {
        float x = carController.transform.InverseTransformPoint(transform.position).X;
        switch (indicatorsOn)
        {
            case Mobr_CarControllerV3.IndicatorsOn.Off:
                Lighting(0f);
                carController.indicatorTimer = 0f;
                return;
            case Mobr_CarControllerV3.IndicatorsOn.Right when x < 0f:
            case Mobr_CarControllerV3.IndicatorsOn.Left when x > 0f:
                Lighting(0f);
                return;
        }
        float t = carController.indicatorTimer;
        if (t < 0.5f)
        {
            Lighting(1f);
            if (indicatorSound && !indicatorSound.isPlaying && t <= 0.05f) indicatorSound.Play();
        }
        else
        {
            Lighting(0f);
            if (indicatorSound && indicatorSound.isPlaying) indicatorSound.Stop();
        }
        if (t >= 1f) carController.indicatorTimer = 0f;
    }

    /// <summary>The head light's pool on the road: brighter with the light, longer and narrower with its range.</summary>
    public void Projectors()
    {
        if (!_light.enabled)
        {
            projector.enabled = false;
            return;
        }
        projector.enabled = true;
        if (projector.material) projector.material.color = _light.color * (_light.intensity * 0.5f);
        float t = Mathf.Clamp01((_light.range - 50f) / 150f);
        projector.farClipPlane = Mathf.Lerp(10f, 40f, t);
        projector.fieldOfView = Mathf.Lerp(40f, 30f, t);
    }

    /// <summary>Flare fades with distance and with the angle off the lamp's axis.</summary>
    public void LensFlare()
    {
        mainCamera = Mobr_SceneManager.Instance.activeMainCamera;
        if (!mainCamera) return;
        var toCamera = mainCamera.transform.position - transform.position;
        float d = toCamera.Length();
        float a = lightType == LightType.External ? 1f : Vec3.Angle(transform.forward, toCamera);
        // Seen exactly along the axis the angle carries no news; keep the last brightness.
        if (a != 0f && d > 0f) finalFlareBrightness = flareBrightness * (4f / d) * ((100f - 1.11f * a) / 100f) / 3f;
        lensFlare.brightness = finalFlareBrightness * _light.intensity;
        lensFlare.color = _light.color;
    }

    public void Trails()
    {
        bool lit = _light.enabled && _light.intensity > 0.1f;
        if (trailRenderer.enabled != lit) trailRenderer.enabled = lit;
    }

    private void Glow()
    {
        if (!_lensMaterial) return;
        float k = _light.enabled ? _light.intensity : 0f;
        if (MathF.Abs(k - _shownGlow) < 0.002f) return;
        _shownGlow = k;
        _lensMaterial.SetColor("_EmissionColor", _fullGlow * k);
    }
}
