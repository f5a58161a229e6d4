using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>
/// Keeps the road endless: copies the segment templates a fixed number of times, lays the copies
/// end to end along +z and moves every copy the camera has left behind to the front of the chain.
/// </summary>
public class Zarn_RoadPooling : Behaviour
{
    [Serializable]
    public class RoadObjects
    {
        public GameObject roadObject;
    }

    public Transform reference;
    public bool animateNow = true;
    public int roadAmountInPool = 10;
    public float[] roadLength;
    public bool automaticRoadLength = true;
    public float manualRoadLength = 60f;
    public int asphaltLayer;
    public RoadObjects[] roadObjects = Array.Empty<RoadObjects>();
    public List<GameObject> roads = new();
    public float roadWidth = 13.5f;
    public int index;

    private static Zarn_RoadPooling _instance;

    static Zarn_RoadPooling() => Engine.ResetHooks += () => _instance = null;

    /// <summary>The scene's road pool (the steering limit of the player car reads its width).</summary>
    public static Zarn_RoadPooling Instance
    {
        get
        {
            if (!EngineObject.Alive(_instance)) _instance = FindObjectOfType<Zarn_RoadPooling>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        var cam = Camera.main;
        reference = cam != null ? cam.transform : null;
        roadLength = new float[roadObjects.Length];
        for (int k = 0; k < roadObjects.Length; k++)
            roadLength[k] = automaticRoadLength ? GetRoadLength(k) : manualRoadLength;
        CreateRoads();
    }

    protected override void Update()
    {
        if (animateNow) AnimateRoads();
    }

    /// <summary>Length along z of template <paramref name="roadIndex"/>'s asphalt.</summary>
    public float GetRoadLength(int roadIndex)
    {
        var copy = Instantiate(roadObjects[roadIndex].roadObject, Vector3.Zero, Quaternion.Identity);
        var renderers = copy.GetComponentsInChildren<Renderer>(true);
        if (renderers.Length == 0)
        {
            DestroyImmediate(copy);
            return 0f;
        }
        var box = renderers[0].bounds;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r.gameObject == copy) continue;
            if ((1 << r.gameObject.layer) == asphaltLayer) box.Encapsulate(r.bounds);
        }
        DestroyImmediate(copy);
        return box.size.Z;
    }

    /// <summary>Makes every copy, chains them end to end and hides the templates.</summary>
    public void CreateRoads()
    {
        var allRoads = new GameObject("All Roads");
        allRoads.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        int templates = roadObjects.Length;
        for (int p = 0; p < roadAmountInPool; p++)
        {
            for (int k = 0; k < templates; k++)
            {
                var template = roadObjects[k].roadObject;
                var copy = Instantiate(template, template.transform.position, template.transform.rotation);
                roads.Add(copy);
                Zarn_SetLightmapsManually.Instance.AlignLightmaps(template, copy);
                copy.transform.SetParent(allRoads.transform, true);
            }
        }

        index = 0;
        for (int i = 0; i < roads.Count; i++)
        {
            if (i >= 1)
            {
                int prev = index - 1 < 0 ? templates - 1 : index - 1;
                var t = roads[i].transform;
                t.position = new Vector3(0f, t.position.Y, roads[i - 1].transform.position.Z + roadLength[prev]);
            }
            index++;
            if (index >= templates) index = 0;
        }

        for (int k = 0; k < templates; k++)
        {
            var template = roadObjects[k].roadObject;
            if (template.activeSelf) template.SetActive(false);
        }
        index = 0;
    }

    /// <summary>One recycling pass: a copy more than two of its lengths behind the camera jumps the whole chain.</summary>
    public void AnimateRoads()
    {
        if (reference == null || roadObjects.Length == 0) return;
        float c = reference.position.Z;
        int count = roads.Count;
        for (int i = 0; i < count; i++)
        {
            var t = roads[i].transform;
            var pos = t.position;
            float length = roadLength[index];
            if (c > pos.Z + 2f * length) t.position = new Vector3(0f, pos.Y, pos.Z + length * count);
            index++;
            if (index >= roadObjects.Length) index = 0;
        }
    }
}
