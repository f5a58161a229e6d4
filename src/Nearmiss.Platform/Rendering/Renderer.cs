using System.Diagnostics.CodeAnalysis;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.Rendering;

/// <summary>
/// Base of everything drawn in the world. Materials are shared until <see cref="material"/> or
/// <see cref="materials"/> is read, which gives this renderer its own copies.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private bool _enabled = true;
    // A slot may be empty; it draws with the default material.
    [SerializeField] private Material?[] _materials = Array.Empty<Material>();
    [NonSerialized] private bool[] _owned = Array.Empty<bool>();
    [NonSerialized] internal int registrySlot = -1;

    /// <summary>Baked-lightmap slot and its uv scale/offset: kept for the game, not baked here.</summary>
    public int lightmapIndex = -1;
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);
    /// <summary>Draw order among sprites and transparent surfaces (higher draws on top).</summary>
    public int sortingOrder;
    public string sortingLayerName = "Default";
    public bool receiveShadows = true;

    public bool enabled { get => _enabled; set => _enabled = value; }

    /// <summary>True while the renderer's object is active and the renderer is on.</summary>
    public bool isVisible => _enabled && gameObject != null && gameObject.activeInHierarchy;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new[] { value }; _owned = new bool[1]; }
            else { _materials[0] = value; _owned[0] = false; }
        }
    }

    [AllowNull]
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value == null ? Array.Empty<Material>() : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material (made on first access).</summary>
    public Material material
    {
        get
        {
            if (_materials.Length == 0)
            {
                // Nothing to copy: the new material is this renderer's own from the start.
                _materials = new[] { new Material() };
                _owned = new[] { true };
            }
            return Own(0);
        }
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Own(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    private Material Own(int i)
    {
        if (_owned.Length != _materials.Length) Array.Resize(ref _owned, _materials.Length);
        if (_owned[i]) return _materials[i]!; // an owned slot always holds its copy
        var src = _materials[i];
        var copy = src == null ? new Material() : new Material(src) { name = src.name + " (Instance)" };
        _materials[i] = copy;
        _owned[i] = true;
        return copy;
    }

    internal Material?[] MaterialsRaw => _materials;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable() => RenderWorld.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _sharedMesh;
    [NonSerialized] private bool _owned;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; _owned = false; }
    }

    /// <summary>This filter's own copy of the mesh (made on first access), safe to edit.</summary>
    public Mesh mesh
    {
        get
        {
            if (_owned && _sharedMesh) return _sharedMesh;
            _sharedMesh = _sharedMesh ? Instantiate(_sharedMesh)! : new Mesh();
            _owned = true;
            return _sharedMesh;
        }
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    internal MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.destroyed) _filter = gameObject.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var mesh = Filter?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            return mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

/// <summary>Draws a sprite in the world's x/y plane, tinted, flipped and ordered by <see cref="Renderer.sortingOrder"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;

    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.Zero);
            return sprite.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}
