using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Game.World;

/// <summary>Keeps a blob shadow flat on the ground under its car, turning only as the car turns.</summary>
public class Zarn_ShadowRotConst : Behaviour
{
    public Transform root;

    protected override void Start() => root = transform.parent;

    protected override void LateUpdate()
    {
        if (root == null) return;
        transform.rotation = Quat.Euler(90f, root.eulerAngles.Y, 0f);
    }
}
