using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics2D;

/// <summary>
/// Surface properties shared by every collider that uses the material: changing one changes all.
/// </summary>
public sealed class PhysicsMaterial2D : EngineObject
{
    [SerializeField] private float _friction = 0.4f;
    [SerializeField] private float _bounciness;

    /// <summary>Bumped on every change so colliders know to re-apply it.</summary>
    [NonSerialized] internal int version;

    public PhysicsMaterial2D() { }

    public PhysicsMaterial2D(string name) { this.name = name; }

    public float friction
    {
        get => _friction;
        set { _friction = Sanitise(value, nameof(friction), _friction); version++; }
    }

    public float bounciness
    {
        get => _bounciness;
        set { _bounciness = Sanitise(value, nameof(bounciness), _bounciness); version++; }
    }

    private float Sanitise(float v, string what, float old)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Log.Warning($"PhysicsMaterial2D '{name}': {what} {v} is not a finite non-negative number; kept {old}");
        return old;
    }

    internal const float DefaultFriction = 0.4f;
    internal const float DefaultBounciness = 0f;
}
