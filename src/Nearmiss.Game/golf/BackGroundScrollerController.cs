using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Golf;

/// <summary>Indices of the three backdrop tiles from the rearmost to the frontmost.</summary>
[Serializable]
public struct Chain
{
    public int tail;
    public int current;
    public int head;
}

/// <summary>Keeps three backdrop tiles ahead of the camera by moving the rearmost one to the front.</summary>
public class BackGroundScrollerController : Behaviour
{
    /// <summary>Spacing of the tiles in world units.</summary>
    public const float Range = 120.9f;

    public GameObject[] backGround = new GameObject[3];
    public Chain chain;
    public float mileStone;

    protected override void Start()
    {
        chain = new Chain { tail = 0, current = 1, head = 2 };
        mileStone = Range;
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (!cam || backGround == null || backGround.Length < 3) return;
        if (cam.transform.position.X < mileStone) return;
        var tail = backGround[chain.tail].transform;
        var p = tail.position;
        tail.position = new Vector3(backGround[chain.head].transform.position.X + Range, p.Y, p.Z);
        var e = tail.eulerAngles;
        // Mirrored, so neighbouring tiles meet at matching edges.
        tail.eulerAngles = new Vector3(e.X, e.Y + 180f, e.Z);
        chain = new Chain { tail = chain.current, current = chain.head, head = chain.tail };
        mileStone += Range;
    }
}
