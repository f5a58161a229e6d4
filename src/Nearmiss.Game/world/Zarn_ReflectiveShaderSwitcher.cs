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

    // Pooled copies wake and go back to sleep before they ever start, so every waking takes the cube map.
    protected override void OnEnable()
    {
        _onQuality ??= _ => Apply();
        QualitySettings.LevelChanged += _onQuality;
        Start();
    }

    protected override void OnDisable() => QualitySettings.LevelChanged -= _onQuality;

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
