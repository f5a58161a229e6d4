using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// A computer driver for the player car: full throttle, lane changes around the traffic it sees
/// ahead (ray casts on the traffic layer along every lane), a drift toward cars it passes so runs
/// collect near misses, and the brake when boxed in. On two-way roads it overtakes in the oncoming
/// lanes only with plenty of room and gets back as soon as it can.
/// </summary>
public class Autopilot : Behaviour
{
    /// <summary>Lane centres used when the scene has no traffic pool with lane markers.</summary>
    private static readonly float[] DefaultLanes = { -5.25f, -1.75f, 1.75f, 5.25f };

    /// <summary>How far off the lane centre the car leans toward traffic it passes.</summary>
    public float passLean = 0.75f;
    /// <summary>Rays start this far behind the car, so cars alongside count as blocking.</summary>
    public float rayBackset = 7f;
    /// <summary>Seconds to the car ahead below which the driver looks for another lane.</summary>
    public const float SafeSeconds = 3.5f;
    /// <summary>The pace (units per second) the driver wants to keep, about 130 km/h.</summary>
    public const float CruiseSpeed = 36f;
    /// <summary>Seconds of clear oncoming lane the driver wants before it overtakes there.</summary>
    public const float OvertakeSeconds = 5f;
    /// <summary>Deceleration the driver counts on when braking, units per second squared.</summary>
    public const float BrakingRate = 6f;
    /// <summary>Half the width the sensing covers around a lane or the car's own path.</summary>
    private const float HalfWidth = 0.8f;
    public float steerGain = 4f;

    [NonSerialized] public Zarn_PlayerHandler player;
    [NonSerialized] public Mobr_CarControllerV3 car;
    [NonSerialized] private float[] _lanes;
    [NonSerialized] private float[] _clearance = Array.Empty<float>();
    [NonSerialized] private float[] _timeToReach = Array.Empty<float>();
    [NonSerialized] private bool[] _alongside = Array.Empty<bool>();
    [NonSerialized] private int _targetLane = -1;

    protected override void OnEnable() => Zarn_PlayerHandler.OnPlayerSpawned += Zarn_PlayerHandler_OnPlayerSpawned;

    protected override void OnDisable() => Zarn_PlayerHandler.OnPlayerSpawned -= Zarn_PlayerHandler_OnPlayerSpawned;

    private void Zarn_PlayerHandler_OnPlayerSpawned(Zarn_PlayerHandler handler)
    {
        player = handler;
        car = handler.carController;
        _targetLane = -1;
    }

    private float[] Lanes()
    {
        if (_lanes != null) return _lanes;
        var pool = Zarn_TrafficPooling.Instance;
        var lines = pool != null ? pool.lines : null;
        if (lines == null || lines.Length == 0) _lanes = DefaultLanes;
        else
        {
            _lanes = new float[lines.Length];
            for (int i = 0; i < lines.Length; i++) _lanes[i] = lines[i] ? lines[i].position.X : 0f;
            Array.Sort(_lanes);
        }
        _clearance = new float[_lanes.Length];
        _timeToReach = new float[_lanes.Length];
        _alongside = new bool[_lanes.Length];
        return _lanes;
    }

    // Inputs are written after the controller's own frame reading, for the coming physics steps.
    protected override void LateUpdate()
    {
        if (!car || !player || !car.canControl || player.gameOver) return;
        var lanes = Lanes();
        var body = car.rigid;
        var pos = car.transform.position;
        float speed = body ? body.velocity.Z : 0f;
        float lookAhead = Math.Clamp(40f + speed * 2.5f, 50f, 160f);
        int mask = Zarn_ZarnProperties.Instance.trafficCarsLayer;
        var run = Zarn_GamePlayHandler.Instance;
        bool twoWay = run != null && run.mode == Zarn_GamePlayHandler.Mode.TwoWay;
        float y = car.COM ? car.COM.position.Y : pos.Y + 0.6f;

        int nearest = 0;
        for (int i = 0; i < lanes.Length; i++)
        {
            if (MathF.Abs(lanes[i] - pos.X) < MathF.Abs(lanes[nearest] - pos.X)) nearest = i;
            // Lanes are judged at cruising pace, so a slow car ahead is overtaken rather than followed.
            float d = SenseWide(lanes[i], y, pos.Z - rayBackset, lookAhead + rayBackset, mask, MathF.Max(speed, CruiseSpeed), out float ttc) - rayBackset;
            _clearance[i] = d;
            _timeToReach[i] = ttc;
            _alongside[i] = d < 4f;
        }
        if (_targetLane < 0 || _targetLane >= lanes.Length) _targetLane = nearest;

        bool bomb = run != null && run.mode == Zarn_GamePlayHandler.Mode.Bomb;
        // A bomb must not slow down, so its driver changes lanes earlier instead of braking.
        float safe = bomb ? SafeSeconds * 1.5f : SafeSeconds;
        bool settled = MathF.Abs(lanes[_targetLane] - pos.X) < 1.2f;
        if (settled && _timeToReach[_targetLane] < safe)
        {
            int best = _targetLane;
            for (int step = -1; step <= 1; step += 2)
            {
                int j = _targetLane + step;
                if (j < 0 || j >= lanes.Length || _alongside[j]) continue;
                // Oncoming lanes only for an overtake with plenty of room: their cars close fast.
                if (twoWay && lanes[j] <= 0f && _timeToReach[j] < OvertakeSeconds) continue;
                if (_timeToReach[j] < 1.5f || !GapBeside(0.5f * (lanes[j] + lanes[_targetLane]), y, pos.Z, mask)) continue;
                if (_timeToReach[j] > _timeToReach[best] + 0.5f) best = j;
            }
            _targetLane = best;
        }
        // On two-way roads get back to the own side as soon as there is a gap there.
        if (twoWay && lanes[_targetLane] <= 0f)
        {
            int j = _targetLane + 1;
            bool gap = j < lanes.Length && !_alongside[j] && GapBeside(0.5f * (lanes[j] + lanes[_targetLane]), y, pos.Z, mask);
            if (gap && (_timeToReach[j] >= 1.5f || _timeToReach[_targetLane] < SafeSeconds)) _targetLane = j;
        }

        // Lean toward the closer car in a neighbouring lane while passing it.
        float lean = 0f, closest = 30f;
        if (_timeToReach[_targetLane] >= SafeSeconds && !(twoWay && lanes[_targetLane] <= 0f))
        {
            for (int step = -1; step <= 1; step += 2)
            {
                int j = _targetLane + step;
                if (j < 0 || j >= lanes.Length) continue;
                float d = _clearance[j];
                if (d > -4f && d < closest)
                {
                    closest = d;
                    lean = step * passLean;
                }
            }
        }
        float targetX = lanes[_targetLane] + lean;

        float lateral = targetX - pos.X;
        float desiredHeading = Math.Clamp(lateral * 0.12f, -0.25f, 0.25f);
        float heading = car.transform.forward.X;
        float steer = Math.Clamp((desiredHeading - heading) * steerGain - (body ? body.angularVelocity.Y : 0f) * 0.3f, -1f, 1f);

        float ownGap = SenseWide(pos.X, y, pos.Z + 1f, lookAhead, mask, speed, out float ownTime);
        // While changing lanes the lane being entered counts as well.
        if (MathF.Abs(lanes[_targetLane] - pos.X) > 0.5f)
        {
            float entering = SenseWide(lanes[_targetLane], y, pos.Z + 1f, lookAhead, mask, speed, out float enteringTime);
            if (enteringTime < ownTime)
            {
                ownGap = entering;
                ownTime = enteringTime;
            }
        }
        // Room needed to shed the closing speed at a firm braking rate, plus a margin.
        float closing = ownTime < 90f ? ownGap / MathF.Max(ownTime, 0.01f) : 0f;
        float stopping = closing * closing / (2f * BrakingRate);
        // Braking does not help against a car coming the other way, and a bomb must stay above its speed.
        bool oncoming = closing > speed + 1f;
        bool brake = !oncoming && closing > 0f && ownGap < stopping + (bomb ? 4f : 8f);
        bool lift = !oncoming && closing > 0f && ownGap < stopping + (bomb ? 10f : 20f);
        // Caught on the wrong side beside the car being overtaken: drop back behind it.
        if (twoWay && pos.X <= 0f && lanes[_targetLane] <= 0f && _timeToReach[_targetLane] < SafeSeconds) brake = lift = true;

        car.gasInput = lift ? 0f : 1f;
        car.brakeInput = brake ? 1f : 0f;
        car.steerInput = steer;
        car.handbrakeInput = 0f;
        car.boostInput = 1f;
    }

    /// <summary>Whether no traffic car is beside the player at <paramref name="x"/>, where a lane change would cross.</summary>
    private bool GapBeside(float x, float y, float z, int mask)
        => !Physics.Raycast(new Vector3(x, y, z - rayBackset), Vector3.UnitZ, rayBackset + 8f, mask, QueryTriggerInteraction.Ignore);

    /// <summary>The nearest of three rays across a car's width, so a car straddling lanes is seen in both.</summary>
    private static float SenseWide(float x, float y, float z, float length, int mask, float speed, out float seconds)
    {
        float a = Sense(new Vector3(x - HalfWidth, y, z), length, mask, speed, out float ta);
        float b = Sense(new Vector3(x, y, z), length, mask, speed, out float tb);
        float c = Sense(new Vector3(x + HalfWidth, y, z), length, mask, speed, out float tc);
        seconds = MathF.Min(ta, MathF.Min(tb, tc));
        return MathF.Min(a, MathF.Min(b, c));
    }

    /// <summary>
    /// Distance to the first traffic car along +z from <paramref name="from"/>, and the seconds until
    /// the player would reach it at the closing speed (large when the road is clear or it pulls away).
    /// </summary>
    private static float Sense(Vector3 from, float length, int mask, float speed, out float seconds)
    {
        if (!Physics.Raycast(from, Vector3.UnitZ, out var hit, length, mask, QueryTriggerInteraction.Ignore))
        {
            seconds = 99f;
            return length;
        }
        var other = hit.rigidbody;
        float closing = speed - (other ? other.velocity.Z : 0f);
        seconds = closing > 0.5f ? hit.distance / closing : 99f;
        return hit.distance;
    }
}
