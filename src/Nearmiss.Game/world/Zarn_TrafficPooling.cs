using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Physics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.World;

/// <summary>
/// Owns every traffic car of a road scene: makes them once, then keeps them in play around the
/// main camera, re-placing any car that falls behind or drifts too far ahead into a random lane.
/// </summary>
public class Zarn_TrafficPooling : Behaviour
{
    [Serializable]
    public class TrafficCars
    {
        public GameObject trafficCar;
        public int frequence = 1;
    }

    /// <summary>A car further than this behind the camera is re-placed.</summary>
    public const float BehindLimit = 15f;
    /// <summary>A car further than this ahead of the camera is re-placed.</summary>
    public const float AheadLimit = 325f;
    public const int PlaceMinAhead = 100, PlaceMaxAhead = 299;

    private static Zarn_TrafficPooling instance;

    static Zarn_TrafficPooling() => Engine.ResetHooks += () => instance = null;

    public Transform reference;
    public Transform[] lines = Array.Empty<Transform>();
    public TrafficCars[] trafficCars = Array.Empty<TrafficCars>();
    public List<Zarn_TrafficCar> _trafficCars = new();

    public static Zarn_TrafficPooling Instance
    {
        get
        {
            if (!EngineObject.Alive(instance)) instance = FindObjectOfType<Zarn_TrafficPooling>();
            return instance;
        }
    }

    /// <summary>Traffic is re-placed only while the run controller has handed control to the driver.</summary>
    public bool animateNow
    {
        get
        {
            var handler = Zarn_GamePlayHandler.Instance;
            return handler != null && handler.gameStarted;
        }
    }

    protected override void Start()
    {
        var cam = Camera.main;
        reference = cam != null ? cam.transform : null;
        if (lines.Length == 0) Log.Error($"Traffic pool '{name}' has no lanes: traffic cannot be placed");
        CreateTraffic();
    }

    protected override void Update()
    {
        if (animateNow) AnimateTraffic();
    }

    /// <summary>Copies every template its number of times, at the origin, hidden.</summary>
    public void CreateTraffic()
    {
        foreach (var entry in trafficCars)
        {
            for (int n = 0; n < entry.frequence; n++)
            {
                var copy = Instantiate(entry.trafficCar, Vector3.Zero, Quaternion.Identity);
                // Templates are kept hidden; a copy sets itself up once before it goes into the pool.
                if (!copy.activeSelf) copy.SetActive(true);
                _trafficCars.Add(copy.GetComponent<Zarn_TrafficCar>());
                copy.SetActive(false);
            }
        }
    }

    /// <summary>One pass over all cars, hidden ones included.</summary>
    public void AnimateTraffic()
    {
        if (reference == null) return;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var car = _trafficCars[i];
            float c = reference.position.Z;
            float z = car.transform.position.Z;
            if (c > z + BehindLimit) ReAlignTraffic(car);
            else if (c < z - AheadLimit) ReAlignTraffic(car);
        }
    }

    /// <summary>Puts a car into a random lane ahead of the camera, facing the lane's direction.</summary>
    public void ReAlignTraffic(Zarn_TrafficCar realignableObject)
    {
        // A pool without lanes has nowhere to put cars; they stay hidden (reported once at start-up).
        if (lines.Length == 0) return;
        var go = realignableObject.gameObject;
        bool hidden = !go.activeSelf;

        int lane = GameRandom.Range(0, lines.Length);
        realignableObject.currentLine = lane;
        var marker = lines[lane].position;
        float c = reference.position.Z;
        int d = GameRandom.Range(PlaceMinAhead, PlaceMaxAhead + 1);
        var t = realignableObject.transform;
        t.position = new Vector3(marker.X, marker.Y, c + d);

        var handler = Zarn_GamePlayHandler.Instance;
        var mode = handler != null ? handler.mode : Zarn_GamePlayHandler.Mode.OneWay;
        switch (mode)
        {
            case Zarn_GamePlayHandler.Mode.OneWay:
            case Zarn_GamePlayHandler.Mode.TimeAttack:
            case Zarn_GamePlayHandler.Mode.Bomb:
                t.rotation = Quaternion.Identity;
                break;
            case Zarn_GamePlayHandler.Mode.TwoWay:
                t.rotation = t.position.X > 0f ? Quaternion.Identity : Quat.Euler(0f, 180f, 0f);
                break;
        }

        // A hidden car whose new place clips another stays hidden: showing it only to hide it again
        // would rebuild its physics body for nothing. It is readied all the same.
        if (hidden && CheckIfClipping(realignableObject.triggerCollider))
        {
            realignableObject.OnReAligned();
            return;
        }
        if (hidden) go.SetActive(true);
        go.SendMessage("OnReAligned");
        if (CheckIfClipping(realignableObject.triggerCollider)) go.SetActive(false);
    }

    /// <summary>Whether the volume touches the volume of any other visible car.</summary>
    public bool CheckIfClipping(BoxCollider trafficCarBound)
    {
        if (trafficCarBound == null) return false;
        var volumeNode = trafficCarBound.transform;
        var volumeBox = trafficCarBound.bounds;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var other = _trafficCars[i];
            if (volumeNode.IsChildOf(other.transform)) continue;
            if (!other.gameObject.activeInHierarchy) continue;
            var otherVolume = other.triggerCollider;
            if (otherVolume == null) continue;
            if (volumeNode.ContainBounds(volumeBox, otherVolume.bounds)) return true;
        }
        return false;
    }
}
