using Nearmiss.Platform.Core;
using Nearmiss.Platform.Physics;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// A computer driver for the player car that races the way a good player does. Every frame it reads
/// the traffic it can see (where each car is, how fast it goes, which way it is signalling), plans
/// its lane changes a few seconds ahead through where that traffic will be, and steers for the first
/// lane of the best plan it can reach through the gaps beside it. It keeps the speed the plan keeps
/// and brakes only as much as the plan needs, leans toward cars it overtakes so they count as near
/// misses, and opens the nitrous on open road.
/// It drives through the same inputs as a player (throttle, brake, steering, nitrous), and it knows
/// the mode: oncoming lanes only for a clear overtake in two-way, the bomb kept above its speed.
/// </summary>
public partial class Autopilot : Behaviour
{
    /// <summary>Metres of road ahead the driver reads; traffic never appears farther out.</summary>
    public float lookAhead = 330f;
    /// <summary>Metres behind the car it watches for lane changes.</summary>
    public float lookBehind = 30f;
    /// <summary>Gain (metres) a new lane's plan must offer before the driver leaves the one it chose.</summary>
    public float switchMargin = 8f;
    /// <summary>Gap kept to the car ahead at equal speed: metres plus seconds of its speed.</summary>
    public float standstillGap = 3f, headwaySeconds = 0.25f;
    /// <summary>Air between the bodies when the driver passes a car for a near miss, metres.</summary>
    public float passClearance = 0.6f;
    /// <summary>Extra air when passing a car coming the other way.</summary>
    public float oncomingClearance = 0.6f;
    /// <summary>Top sideways speed of a lane change, metres per second.</summary>
    public float laneChangeSpeed = 9f;
    /// <summary>Speed (m/s) above which time in the oncoming lanes costs a plan more with the square of the speed.</summary>
    public float oncomingSpeed = 40f;
    /// <summary>The bomb van's driver does not brake below this, km/h (the bomb arms and drains at 80).</summary>
    public float bombFloorKmh = 88f;

    /// <summary>Deceleration a full brake pedal gives every car of the catalogue, about, m/s².</summary>
    public float fullBraking = 14f;
    /// <summary>Deceleration asked for (m/s²) above which the driver lifts off, and above which it brakes.</summary>
    public float liftDemand = 6.5f, brakeDemand = 8f;
    /// <summary>Seconds of room wanted in a lane the car crosses, and metres kept behind a car it cuts in front of.</summary>
    public float crossSeconds = 0.9f, behindGap = 2f;
    /// <summary>Share of its speed a traffic car showing brake lamps is expected to keep.</summary>
    public float brakingShare = 0.3f;
    /// <summary>Sideways speed of a traffic car changing lanes per metre per second of its speed, with some to spare.</summary>
    public float trafficDriftShare = 0.1f;

    /// <summary>Seconds of open lane ahead the driver wants before it opens the nitrous.</summary>
    public float nitrousSeconds = 4f;

    /// <summary>Sideways metres per second a full steering lock gives at speed; sets the steering's feed-forward.</summary>
    private const float SteerGain = 13f;
    private const float SideMargin = 0.35f;
    private const float NitrousBoost = 2.5f;
    /// <summary>Metres per second a burst of nitrous adds, about, so the lane is judged at the speed it brings.</summary>
    private const float NitrousGain = 5f;
    /// <summary>Seconds ahead the driver foresees a traffic car catching the one in front of it.</summary>
    private const float ForeseeSeconds = 1.5f;

    [NonSerialized] public Zarn_PlayerHandler player;
    [NonSerialized] public Mobr_CarControllerV3 car;

    /// <summary>What the driver knows of one traffic car this frame.</summary>
    private struct Seen
    {
        public float x, zMin, zMax, halfWidth, speed;
        /// <summary>Sideways span the car covers now and where its indicator says it is going.</summary>
        public float left, right;
        /// <summary>Sideways speed toward the lane it signals for, m/s (negative to the left).</summary>
        public float drift;
        public bool hazard, braking;
    }

    /// <summary>One lane as the driver sees it this frame.</summary>
    private struct Lane
    {
        public float x;
        public bool oncoming;
        /// <summary>Gap to the first car ahead in the lane (metres) and its speed along the road.</summary>
        public float gap, leaderSpeed;
        /// <summary>A car is beside the player in this lane, so the driver cannot move into it now.</summary>
        public bool beside;
        /// <summary>A faster car is coming up close behind in this lane: traffic does not see the player, so it would run into it.</summary>
        public bool overtaken;
    }

    [NonSerialized] private Seen[] _seen = Array.Empty<Seen>();
    [NonSerialized] private int _seenCount;
    [NonSerialized] private Lane[] _lanes;
    [NonSerialized] private float _laneWidth = 3.6f;
    [NonSerialized] private int _targetLane = -1;
    [NonSerialized] private float _halfWidth = 0.9f, _halfLength = 2.2f;
    [NonSerialized] private float _leanX;
    [NonSerialized] private bool _leaning;
    /// <summary>Last frame's pedals, for the hysteresis between them.</summary>
    [NonSerialized] private bool _lifted, _braking;
    /// <summary>Last frame's head-on threat, which the lane choice reacts to.</summary>
    [NonSerialized] private bool _headOn;

    protected override void OnEnable() => Zarn_PlayerHandler.OnPlayerSpawned += Zarn_PlayerHandler_OnPlayerSpawned;

    protected override void OnDisable() => Zarn_PlayerHandler.OnPlayerSpawned -= Zarn_PlayerHandler_OnPlayerSpawned;

    private void Zarn_PlayerHandler_OnPlayerSpawned(Zarn_PlayerHandler handler)
    {
        player = handler;
        car = handler.carController;
        _targetLane = -1;
        ForgetPace();
        var box = handler.GetComponent<BoxCollider>();
        if (box)
        {
            var size = box.bounds.size;
            _halfWidth = size.X * 0.5f;
            _halfLength = size.Z * 0.5f;
        }
    }

    private Lane[] Lanes()
    {
        if (_lanes != null) return _lanes;
        var pool = Zarn_TrafficPooling.Instance;
        var lines = pool != null ? pool.lines : null;
        int n = lines != null ? lines.Length : 0;
        var xs = new float[Math.Max(n, 1)];
        for (int i = 0; i < n; i++) xs[i] = lines[i] ? lines[i].position.X : 0f;
        Array.Sort(xs);
        _lanes = new Lane[xs.Length];
        for (int i = 0; i < xs.Length; i++) _lanes[i].x = xs[i];
        if (xs.Length > 1) _laneWidth = (xs[^1] - xs[0]) / (xs.Length - 1);
        return _lanes;
    }

    // Inputs are written after the controller's own frame reading, for the coming physics steps.
    protected override void LateUpdate()
    {
        if (!car || !player || !car.canControl || player.gameOver || !car.rigid) return;
        var lanes = Lanes();
        var run = Zarn_GamePlayHandler.Instance;
        var mode = run != null ? run.mode : Zarn_GamePlayHandler.Mode.OneWay;
        bool twoWay = mode == Zarn_GamePlayHandler.Mode.TwoWay;
        bool bomb = mode == Zarn_GamePlayHandler.Mode.Bomb;

        var pos = car.transform.position;
        var velocity = car.rigid.velocity;
        float v = MathF.Max(velocity.Z, 0f);
        float top = car.maxspeed / 3.6f;
        float front = pos.Z + _halfLength, rear = pos.Z - _halfLength;

        See(pos.Z, front, v);
        for (int i = 0; i < lanes.Length; i++)
        {
            lanes[i].oncoming = twoWay && lanes[i].x <= 0f;
            Read(ref lanes[i], front, rear, v);
        }

        int current = NearestLane(pos.X);
        if (_targetLane < 0 || _targetLane >= lanes.Length) _targetLane = current;
        // A scrape costs the bomb van less than a slow lane does, so it also takes lanes with a car alongside.
        bool forcing = bomb;
        // Caught on the wrong side with a car coming, or about to be run into from behind (traffic
        // does not see the player): a scrape on the way out beats a crash.
        bool chased = Chased(pos.X - _halfWidth - SideMargin, pos.X + _halfWidth + SideMargin, rear, v);
        forcing |= _headOn || chased;
        LearnPace(v, top);
        Plan(current, pos.Z, v, top, bomb);
        ChooseLane(current, v, forcing);

        float targetX = lanes[_targetLane].x;
        // A car held off its lane centre to pass close by is still settled in its lane.
        bool settled = _targetLane == current && MathF.Abs(pos.X - targetX) < (_leaning ? _laneWidth * 0.5f : 0.6f);
        _leaning = settled && Lean(_targetLane, front, rear, v, out _leanX);
        if (_leaning) targetX = _leanX;

        // The tightest of the cars ahead in the road the car covers now and the lane it is heading for.
        float laneSpeed = LaneChangeSpeed(v);
        int moving = settled ? 0 : MathF.Sign(targetX - pos.X);
        float demand = Demand(pos.X - _halfWidth - SideMargin, pos.X + _halfWidth + SideMargin, front, v, pos.X, moving, laneSpeed, out bool headOn);
        if (!settled)
        {
            float tx = lanes[_targetLane].x;
            demand = MathF.Max(demand, Demand(tx - _halfWidth - SideMargin, tx + _halfWidth + SideMargin, front, v, tx, 0, laneSpeed, out bool enteringHeadOn));
            headOn |= enteringHeadOn;
        }
        _headOn = headOn;

        // The plan's own speed: lift when it runs slower than the car, brake when it must shed speed
        // fast. The tightest car ahead overrides it when the plan's picture of the road falls short,
        // and the bomb below its floor brakes only to avoid an impact. A little hysteresis keeps the
        // pedals still while following a car at its own speed.
        float floor = bomb ? bombFloorKmh / 3.6f : 0f;
        bool impact = demand >= (v < floor ? brakeDemand * 1.4f : PlanBraking * 1.2f);
        float planned = _moveSpeed[Math.Clamp(_targetLane - current + 1, 0, 2)];
        float slow = (v - planned) / planStep;
        float gas = !impact && planned >= v + (_lifted ? 0.2f : -0.4f) ? 1f : 0f, brake = 0f;
        float shed = impact ? demand : slow > brakeDemand - (_braking ? 2f : 0f) && v >= floor ? slow : 0f;
        // With some to spare: the car ahead may slow harder still.
        if (shed > 0f) brake = Math.Clamp(1.3f * shed / fullBraking, 0.3f, 1f);
        if (bomb && v < floor && brake == 0f) gas = 1f;

        _flatOut = gas == 1f && brake == 0f;
        _hardBrake = brake;
        _lifted = gas == 0f;
        _braking = brake > 0f;
        car.gasInput = gas;
        car.brakeInput = brake;
        car.handbrakeInput = 0f;
        car.steerInput = Steer(targetX, pos.X, velocity.X, v);
        // Open road: the lane lets the car run on, a little faster than now, for as long as a burst of
        // nitrous lasts. Against the clock there is nothing to save the nitrous for.
        float openFor = mode == Zarn_GamePlayHandler.Mode.TimeAttack ? nitrousSeconds * 0.5f : nitrousSeconds;
        bool openRoad = settled && gas == 1f && v < top * 0.97f && OpenSeconds(lanes[_targetLane], v + NitrousGain) > openFor;
        car.boostInput = car.useNOS && openRoad ? NitrousBoost : 1f;
    }

    /// <summary>Collects the visible traffic near the car.</summary>
    private void See(float z, float front, float v)
    {
        var pool = Zarn_TrafficPooling.Instance;
        _seenCount = 0;
        if (pool == null) return;
        var cars = pool._trafficCars;
        if (_seen.Length < cars.Count) _seen = new Seen[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            var t = cars[i];
            if (!t || !t.gameObject.activeInHierarchy || !t.bodyCollider) continue;
            var b = t.bodyCollider.bounds;
            float zMin = b.center.Z - b.extents.Z, zMax = b.center.Z + b.extents.Z;
            if (zMax < z - lookBehind || zMin > z + lookAhead) continue;
            ref var s = ref _seen[_seenCount++];
            s.x = b.center.X;
            s.halfWidth = b.extents.X;
            s.zMin = zMin;
            s.zMax = zMax;
            s.speed = t.rigid ? t.rigid.velocity.Z : 0f;
            // A lane change turns the car a few degrees, so it moves over at a share of its speed.
            float driftSpeed = trafficDriftShare * MathF.Abs(s.speed);
            // Brake lamps mean it has traffic close ahead of it and will shed much of its speed at once.
            s.braking = t.brakingOn && s.speed > 0f;
            if (s.braking) s.speed *= brakingShare;
            s.hazard = t.signalsOn == Zarn_TrafficCar.SignalsOn.All;
            // A stopped car with its hazards on will not move again: plan for it standing.
            if (s.hazard) s.speed = 0f;
            s.left = s.x - s.halfWidth;
            s.right = s.x + s.halfWidth;
            s.drift = 0f;
            // A signalling car drifts toward the lane it is moving into: it is counted as far over as
            // it will have come by the time the player is past it.
            if (t.signalsOn is Zarn_TrafficCar.SignalsOn.Left or Zarn_TrafficCar.SignalsOn.Right)
            {
                float reach = MathF.Max(0f, zMin - front) / MathF.Max(v - s.speed, 1f) + 0.8f;
                float drift = MathF.Min(_laneWidth, driftSpeed * reach);
                if (t.signalsOn == Zarn_TrafficCar.SignalsOn.Left) s.left -= drift;
                else s.right += drift;
                s.drift = t.signalsOn == Zarn_TrafficCar.SignalsOn.Left ? -driftSpeed : driftSpeed;
            }
        }
        ForeseeBraking();
    }

    /// <summary>
    /// A traffic car slams its brakes as soon as another car is inside the few body lengths it watches
    /// ahead: a car closing on the one in front of it is planned for as already braking. Both are taken
    /// as wide as their indicators say they are going, since a lane change often ends that way.
    /// </summary>
    private void ForeseeBraking()
    {
        for (int i = 0; i < _seenCount; i++)
        {
            ref var s = ref _seen[i];
            if (s.braking || s.speed <= 0f) continue;
            float watch = (s.zMax - s.zMin) * 3f;
            for (int j = 0; j < _seenCount; j++)
            {
                if (j == i) continue;
                ref var o = ref _seen[j];
                // The watched box is half as wide again as the car.
                float reach = s.halfWidth * 0.5f;
                if (o.zMin < s.zMax - 0.5f || o.right < s.left - reach || o.left > s.right + reach) continue;
                float gap = o.zMin - s.zMax;
                if (gap < watch + MathF.Max(0f, s.speed - o.speed) * ForeseeSeconds)
                {
                    s.speed *= brakingShare;
                    s.braking = true;
                    break;
                }
            }
        }
    }

    /// <summary>The first car ahead in a lane, and whether one is beside the player there.</summary>
    private void Read(ref Lane lane, float front, float rear, float v)
    {
        float l = lane.x - _halfWidth - SideMargin, r = lane.x + _halfWidth + SideMargin;
        lane.gap = lookAhead;
        lane.leaderSpeed = float.MaxValue;
        lane.beside = false;
        lane.overtaken = false;
        for (int i = 0; i < _seenCount; i++)
        {
            ref var s = ref _seen[i];
            if (s.right < l || s.left > r) continue;
            if (s.zMin >= front - 0.5f)
            {
                float gap = s.zMin - front;
                if (gap < lane.gap)
                {
                    lane.gap = gap;
                    lane.leaderSpeed = s.speed;
                }
                continue;
            }
            // Beside: overlapping the car's length, or close behind and catching up during a lane change.
            float behindZone = behindGap + MathF.Max(0f, s.speed - v) * 1.2f;
            if (s.zMax <= rear - behindZone) continue;
            lane.beside = true;
            lane.overtaken |= s.zMax <= rear + 0.5f && s.speed > v + 0.5f;
        }
    }

    private int NearestLane(float x)
    {
        int nearest = 0;
        for (int i = 1; i < _lanes.Length; i++)
            if (MathF.Abs(_lanes[i].x - x) < MathF.Abs(_lanes[nearest].x - x)) nearest = i;
        return nearest;
    }

    /// <summary>Seconds the car can hold its speed in a lane before it has to slow for the car ahead.</summary>
    private float OpenSeconds(in Lane lane, float v)
    {
        if (lane.gap >= lookAhead) return float.MaxValue;
        float closing = v - lane.leaderSpeed;
        if (closing <= 0.5f) return float.MaxValue;
        float room = lane.gap - standstillGap - closing * closing / (2f * fullBraking * 0.6f);
        return room / closing;
    }

    /// <summary>Picks the lane to drive in: the first move of the best plan among the lanes reachable now.</summary>
    private void ChooseLane(int current, float v, bool forcing)
    {
        int best = _targetLane;
        float bestWorth = Math.Abs(_targetLane - current) <= 1 && Reachable(current, _targetLane, v, forcing)
            ? _moveWorth[_targetLane - current + 1] + switchMargin : float.MinValue;
        for (int m = 0; m < 3; m++)
        {
            int j = current + m - 1;
            if (j == _targetLane || j < 0 || j >= _lanes.Length || !Reachable(current, j, v, forcing)) continue;
            if (_moveWorth[m] > bestWorth)
            {
                bestWorth = _moveWorth[m];
                best = j;
            }
        }
        // Nowhere to go: stay in (or get back to) the lane the car is in.
        if (bestWorth == float.MinValue) best = current;
        _targetLane = best;
    }

    /// <summary>On a two-way road only the oncoming lane next to the own side is used, to overtake.</summary>
    private bool TooFarOver(int lane) => _lanes[lane].oncoming && lane + 1 < _lanes.Length && _lanes[lane + 1].oncoming;

    /// <summary>
    /// A neighbouring lane can be reached when no car is beside the player in it and it has room for
    /// the crossing; when <paramref name="forcing"/>, a car alongside is risked, but never one coming
    /// up faster from behind.
    /// </summary>
    private bool Reachable(int current, int target, float v, bool forcing)
    {
        if (target == current) return true;
        ref var lane = ref _lanes[target];
        if (lane.overtaken || (lane.beside && !forcing)) return false;
        // Moving over needs room in the lane for the second or so it takes.
        float closing = lane.leaderSpeed == float.MaxValue ? 0f : v - lane.leaderSpeed;
        return closing <= 0f || lane.gap >= standstillGap + closing * (crossSeconds + 0.5f);
    }

    /// <summary>
    /// Where to hold the car while passing a slower car in a neighbouring lane: close enough that it
    /// counts as a near miss, with a safe margin of air, and only when nothing else is in the way.
    /// </summary>
    private bool Lean(int lane, float front, float rear, float v, out float x)
    {
        x = 0f;
        float laneX = _lanes[lane].x;
        float bestZ = float.MaxValue;
        for (int i = 0; i < _seenCount; i++)
        {
            ref var s = ref _seen[i];
            float closing = v - s.speed;
            if (closing < 2f) continue;
            // Ahead within the time the lean takes to set up, or already alongside.
            if (s.zMax < rear + 0.5f || s.zMin > front + 4f + closing * 0.8f) continue;
            float side = s.x - laneX;
            if (MathF.Abs(side) < _laneWidth * 0.5f || MathF.Abs(side) > _laneWidth * 1.5f) continue;
            // A car moving toward the player's lane, or a car with its hazards on, is given room.
            if (side > 0f ? s.left < s.x - s.halfWidth - 0.01f : s.right > s.x + s.halfWidth + 0.01f) continue;
            if (s.zMin >= bestZ) continue;
            float air = passClearance + (s.speed < 0f ? oncomingClearance : 0f);
            float want = side > 0f ? s.x - s.halfWidth - air - _halfWidth : s.x + s.halfWidth + air + _halfWidth;
            want = Math.Clamp(want, laneX - _laneWidth * 0.45f, laneX + _laneWidth * 0.45f);
            if (!ClearBand(want, s, front, closing)) continue;
            bestZ = s.zMin;
            x = want;
        }
        return bestZ != float.MaxValue;
    }

    /// <summary>Whether the car's band at <paramref name="x"/> is free of every car but the one being passed.</summary>
    private bool ClearBand(float x, in Seen passed, float front, float closing)
    {
        float l = x - _halfWidth - 0.2f, r = x + _halfWidth + 0.2f;
        float reach = front + 6f + closing;
        for (int i = 0; i < _seenCount; i++)
        {
            ref var s = ref _seen[i];
            if (s.x == passed.x && s.zMin == passed.zMin) continue;
            if (s.right < l || s.left > r) continue;
            if (s.zMin < reach && s.zMax > front - 2f * _halfLength - 2f) return false;
        }
        return true;
    }

    /// <summary>
    /// Deceleration (m/s²) the cars ahead in a band ask for; head-on when one comes the other way. A car
    /// the player is steering away from asks for nothing when the car will be clear of it in time.
    /// </summary>
    private float Demand(float l, float r, float front, float v, float x, int moving, float laneSpeed, out bool headOn)
    {
        float need = 0f;
        headOn = false;
        for (int i = 0; i < _seenCount; i++)
        {
            ref var s = ref _seen[i];
            if (s.right < l || s.left > r || s.zMin < front - 0.5f) continue;
            float u = s.speed;
            float closing = v - u;
            if (closing <= 0f) continue;
            float gap = s.zMin - front;
            // Flagged even while steering away, so the way back stays open until the car is out of the lane.
            if (u < 0f && gap / closing < 3f) headOn = true;
            if (moving != 0 && (s.x - x) * moving <= 0.3f)
            {
                float clear = MathF.Max(0f, s.halfWidth + _halfWidth + 0.15f - MathF.Abs(s.x - x)) / laneSpeed;
                if (clear + 0.25f < (gap - 1f) / closing) continue;
            }
            float room = gap - standstillGap - headwaySeconds * MathF.Max(u, 0f);
            // Already too close: ease off to open the gap again.
            float a = room > 0.5f ? closing * closing / (2f * room) : liftDemand + 0.5f - room * 0.5f + closing;
            if (a > need) need = a;
        }
        return need;
    }

    /// <summary>Whether a faster car behind in the band will reach the player within a second and a half.</summary>
    private bool Chased(float l, float r, float rear, float v)
    {
        for (int i = 0; i < _seenCount; i++)
        {
            ref var s = ref _seen[i];
            if (s.right < l || s.left > r || s.zMax > rear + 0.5f || s.speed < v + 1f) continue;
            if ((rear - s.zMax) / (s.speed - v) < 1.5f) return true;
        }
        return false;
    }

    private float LaneChangeSpeed(float v) => MathF.Min(laneChangeSpeed, 2f + v * 0.2f);

    /// <summary>Steering toward a sideways position: a wanted sideways speed, fed forward and corrected.</summary>
    private float Steer(float targetX, float x, float vx, float v)
    {
        float limit = LaneChangeSpeed(v);
        float wanted = Math.Clamp((targetX - x) * 2.2f, -limit, limit);
        float yaw = car.rigid.angularVelocity.Y;
        return Math.Clamp(wanted / SteerGain + (wanted - vx) * 0.12f - yaw * 0.15f, -1f, 1f);
    }
}
