using System.Diagnostics.CodeAnalysis;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>How a surface is combined with what is behind it.</summary>
public enum BlendMode { Opaque, Alpha, Additive, Multiply }

/// <summary>
/// Names one of the built-in surface programs. Every program is the same lit shader with switches:
/// lit or unlit, opaque, alpha or additive blending, and whether it reflects the sky (car paint).
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly string[] BaseProps = { "_Color", "_MainTex", "_EmissionColor", "_Glossiness" };
    private static readonly string[] PaintProps = { "_Color", "_MainTex", "_EmissionColor", "_Glossiness", "_Color2", "_ReflectColor", "_Cube" };

    private readonly HashSet<string> _properties;

    private Shader(string name, bool lit, BlendMode blend, bool reflective)
    {
        this.name = name;
        this.lit = lit;
        this.blend = blend;
        this.reflective = reflective;
        _properties = new HashSet<string>(reflective ? PaintProps : BaseProps, StringComparer.Ordinal);
    }

    public bool lit { get; }
    public BlendMode blend { get; }
    public bool reflective { get; }

    public bool HasProperty(string property) => _properties.Contains(property);

    /// <summary>The default lit, opaque surface.</summary>
    public static Shader Standard => Find("Standard");

    /// <summary>
    /// A shader by name. Names are read by their words: "Unlit" switches lighting off,
    /// "Transparent"/"Fade"/"Alpha"/"Sprite"/"Particles" blend by alpha, "Additive" adds light,
    /// "Multiply"/"Shadow" darken what is behind (blob shadows from a projector), and
    /// "Reflective"/"Paint" reflect the sky with a second colour at grazing angles.
    /// </summary>
    public static Shader Find(string name)
    {
        name ??= "Standard";
        if (Known.TryGetValue(name, out var s)) return s;
        bool Has(string word) => name.Contains(word, StringComparison.OrdinalIgnoreCase);
        bool additive = Has("Additive");
        bool multiply = !additive && (Has("Multiply") || Has("Shadow"));
        bool alpha = !additive && !multiply && (Has("Transparent") || Has("Fade") || Has("Alpha") || Has("Sprite") || Has("Particles"));
        bool unlit = Has("Unlit") || Has("Particles") || Has("Sprite") || multiply;
        bool reflective = Has("Reflective") || Has("Paint");
        var blend = additive ? BlendMode.Additive : multiply ? BlendMode.Multiply : alpha ? BlendMode.Alpha : BlendMode.Opaque;
        s = new Shader(name, !unlit && !additive, blend, reflective);
        Known[name] = s;
        return s;
    }
}

/// <summary>
/// Surface settings: a shader and named colour, texture and number properties. Renderers share a
/// material until one asks for its own copy through <c>renderer.material</c>.
/// </summary>
public sealed class Material : EngineObject, ICopyableAsset
{
    // The properties every draw reads live in fields; anything else goes to the dictionaries.
    private Color _color = Color.white, _color2 = Color.clear, _reflect = Color.black, _emission = Color.black;
    private Texture? _mainTex, _cube;
    private float _glossiness = 0.25f;
    private Dictionary<string, Color>? _colors;
    private Dictionary<string, Texture?>? _textures;
    private Dictionary<string, float>? _floats;
    private Shader _shader;

    public Material() : this(Shader.Standard) { }

    public Material(Shader? shader)
    {
        _shader = shader ?? Shader.Standard;
        name = "Material";
    }

    /// <summary>A copy of another material's shader and every property.</summary>
    public Material(Material? source) : this(source?._shader)
    {
        if (source == null) { Log.Error("Material copy source is null; made a default material"); return; }
        CopyFrom(source);
        name = source.name;
    }

    [AllowNull] public Shader shader { get => _shader; set => _shader = value ?? Shader.Standard; }

    public Color color { get => _color; set => _color = value; }
    public Texture? mainTexture { get => _mainTex; set => _mainTex = value; }
    public Vector2 mainTextureScale = Vector2.One;
    public Vector2 mainTextureOffset;

    internal Color color2 => _color2;
    internal Color reflectColor => _reflect;
    internal Color emission => _emission;
    internal float glossiness => _glossiness;
    internal Texture? cube => _cube;

    public bool HasProperty(string property)
    {
        if (_shader.HasProperty(property)) return true;
        return (_colors?.ContainsKey(property) ?? false) || (_textures?.ContainsKey(property) ?? false) || (_floats?.ContainsKey(property) ?? false);
    }

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": _color = value; break;
            case "_Color2": _color2 = value; break;
            case "_ReflectColor": _reflect = value; break;
            case "_EmissionColor": _emission = value; break;
            default: (_colors ??= new Dictionary<string, Color>())[property] = value; break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" => _color,
        "_Color2" => _color2,
        "_ReflectColor" => _reflect,
        "_EmissionColor" => _emission,
        _ => _colors != null && _colors.TryGetValue(property, out var c) ? c : Missing(property, Color.black),
    };

    public void SetTexture(string property, Texture? value)
    {
        switch (property)
        {
            case "_MainTex": _mainTex = value; break;
            case "_Cube": _cube = value; break;
            default: (_textures ??= new Dictionary<string, Texture?>())[property] = value; break;
        }
    }

    public Texture? GetTexture(string property) => property switch
    {
        "_MainTex" => _mainTex,
        "_Cube" => _cube,
        _ => _textures != null && _textures.TryGetValue(property, out var t) ? t : null,
    };

    public void SetFloat(string property, float value)
    {
        if (property == "_Glossiness" || property == "_Shininess") _glossiness = Mathf.Clamp01(value);
        else (_floats ??= new Dictionary<string, float>())[property] = value;
    }

    public float GetFloat(string property)
    {
        if (property == "_Glossiness" || property == "_Shininess") return _glossiness;
        return _floats != null && _floats.TryGetValue(property, out var f) ? f : Missing(property, 0f);
    }

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    private T Missing<T>(string property, T fallback)
    {
        if (!HasProperty(property)) Log.Error($"Material '{name}' doesn't have a property '{property}'");
        return fallback;
    }

    public void CopyFrom(EngineObject source)
    {
        var m = (Material)source;
        _shader = m._shader;
        _color = m._color; _color2 = m._color2; _reflect = m._reflect; _emission = m._emission;
        _mainTex = m._mainTex; _cube = m._cube; _glossiness = m._glossiness;
        mainTextureScale = m.mainTextureScale; mainTextureOffset = m.mainTextureOffset;
        _colors = m._colors == null ? null : new Dictionary<string, Color>(m._colors);
        _textures = m._textures == null ? null : new Dictionary<string, Texture?>(m._textures);
        _floats = m._floats == null ? null : new Dictionary<string, float>(m._floats);
    }

    internal bool IsTransparent => _shader.blend != BlendMode.Opaque;
}
