using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>
/// Gives shiny materials (paint, glass) the scene's reflection cube map, so they mirror the sky by
/// day and the lamps at night; the lowest quality takes the cube map away again.
/// </summary>
public class Zarn_ReflectiveShaderSwitcher : Behaviour
{
    public Cubemap reflectiveCube;
    public Material[] reflectiveMaterials = Array.Empty<Material>();
    public float reflectionIntensity = 1f;

    [NonSerialized] private Action<int> _onQuality;

    // Subscribed once for the whole life: pooled cars wake and sleep all the time, and a
    // subscription per waking would allocate.
    protected override void Awake()
    {
        _onQuality = _ => { if (Alive(this)) Apply(); };
        QualitySettings.LevelChanged += _onQuality;
    }

    protected override void OnDestroy() => QualitySettings.LevelChanged -= _onQuality;

    // Pooled copies wake and go back to sleep before they ever start, so every waking takes the cube map.
    protected override void OnEnable() => Start();

    protected override void Start()
    {
        reflectiveCube = RenderSettings.customReflection;
        Apply();
    }

    private void Apply()
    {
        var cube = QualitySettings.GetQualityLevel() > 0 ? reflectiveCube : null;
        var strength = Color.white * reflectionIntensity;
        for (int i = 0; i < reflectiveMaterials.Length; i++)
        {
            var m = reflectiveMaterials[i];
            if (m == null) continue;
            m.SetTexture("_Cube", cube);
            m.SetColor("_ReflectColor", strength);
        }
    }
}
