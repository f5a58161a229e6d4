using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Physics;

/// <summary>Base of every 3D collider shape.</summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;

    public bool isTrigger;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }
}
