using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Vehicle;

/// <summary>
/// Lane plans: the driver looks a few seconds ahead, where every traffic car it sees will be by then,
/// and tries every way of keeping, leaving and coming back to lanes in half-second steps, at full
/// pace, holding its speed or braking. A plan never comes closer to a car ahead than it could still
/// brake for, and is charged for touching a car, for time on the wrong side of a two-way road and for
/// letting the bomb slow down; the plan that ends farthest down the road with the most speed left is
/// the one the driver follows. It uses fixed scratch and no randomness, so the same road gives the
/// same plan.
/// </summary>
public partial class Autopilot
{
    /// <summary>Steps of a lane plan, and their length in seconds.</summary>
    public int planSteps = 14;
    public float planStep = 0.5f;
    /// <summary>Metres a plan is charged for each lane change, so the driver does not weave for nothing.</summary>
    public float planChangeCost = 3f;
    /// <summary>Deceleration (m/s²) a plan counts on to stop behind the car ahead if it must.</summary>
    public float planBraking = 10f;
    /// <summary>Metres a plan is charged for a step that would touch a car.</summary>
    public float unsafeCost = 1000f;
    /// <summary>Seconds kept between the car and a car coming the other way in its lane.</summary>
    public float oncomingSeconds = 2.5f;
    /// <summary>Metres per second in an oncoming lane a plan is charged, growing with the square of the speed.</summary>
    public float oncomingCost = 5f;
    /// <summary>Metres per second below the bomb's speed a plan is charged in a bomb run.</summary>
    public float bombSlowCost = 40f;
    /// <summary>Metres a plan is charged that ends in an oncoming lane.</summary>
    public float strandedCost = 40f;
    /// <summary>Metres a plan is charged for a step that ends in an oncoming lane beside a car in the lane back.</summary>
    public float trappedCost = 15f;

    /// <summary>Best way found to one lane at one step, for one first move.</summary>
    private struct PlanNode
    {
        public float z, v, score;
        /// <summary>Speed at the end of the plan's first step.</summary>
        public float first;
        public bool alive;
    }

    /// <summary>Ways a plan may take a step: as fast as is safe, holding its speed, braking hard.</summary>
    private const int Paces = 3;

    [NonSerialized] private PlanNode[] _plan = Array.Empty<PlanNode>();
    /// <summary>What each first move (left, keep, right) is worth at best, metres.</summary>
    [NonSerialized] private readonly float[] _moveWorth = new float[3];
    /// <summary>Speed each first move's best plan has at the end of its first step, m/s.</summary>
    [NonSerialized] private readonly float[] _moveSpeed = new float[3];
    /// <summary>Acceleration of the car from rest (m/s²), learnt while it runs flat out; it fades toward its top speed.</summary>
    [NonSerialized] private float _launch = 6f;
    [NonSerialized] private float _lastSpeed = -1f;
    [NonSerialized] private bool _flatOut;
    /// <summary>Deceleration (m/s²) a full brake pedal gives, learnt while braking hard, and last frame's pedal.</summary>
    [NonSerialized] private float _stopping = 14f, _hardBrake;

    private float Acceleration(float v, float top) => _launch * MathF.Max(0.05f, 1f - v * v / (top * top));

    /// <summary>
    /// Learns how hard the car pulls from a frame it ran flat out, and how hard it stops from a frame
    /// it braked hard: a wet road gives much less.
    /// </summary>
    private void LearnPace(float v, float top)
    {
        float dt = Time.deltaTime;
        if (_lastSpeed > 5f && dt > 0f)
        {
            if (_flatOut && v < top * 0.9f)
            {
                float fade = 1f - v * v / (top * top);
                float launch = Math.Clamp((v - _lastSpeed) / dt / fade, 1f, 15f);
                _launch += 0.02f * (launch - _launch);
            }
            else if (_hardBrake > 0.5f && v > car.minimumSpeed / 3.6f)
            {
                float stopping = Math.Clamp((_lastSpeed - v) / dt / _hardBrake, 4f, 30f);
                _stopping += 0.05f * (stopping - _stopping);
            }
        }
        _lastSpeed = v;
    }

    /// <summary>A new car is learnt afresh.</summary>
    private void ForgetPace()
    {
        _launch = 6f;
        _stopping = fullBraking;
        _lastSpeed = -1f;
        _flatOut = false;
        _hardBrake = 0f;
    }

    /// <summary>Deceleration a plan counts on: what is asked of it, or less where the car stops less well.</summary>
    private float PlanBraking => MathF.Min(planBraking, 0.7f * _stopping);

    /// <summary>
    /// Fills <see cref="_moveWorth"/> and <see cref="_moveSpeed"/>: the best plan for each first move
    /// from <paramref name="current"/>. Every step a plan may run as fast as it safely can, hold its
    /// speed, or brake hard (to drop in behind a car rather than stay beside it).
    /// </summary>
    private void Plan(int current, float z, float v, float top, bool bomb)
    {
        int n = _lanes.Length, steps = Math.Max(1, planSteps);
        int size = (steps + 1) * n * 3;
        if (_plan.Length < size) _plan = new PlanNode[size];
        for (int i = 0; i < size; i++) _plan[i].alive = false;

        for (int m = 0; m < 3; m++)
        {
            _moveWorth[m] = float.MinValue;
            _moveSpeed[m] = v;
            int j = current + m - 1;
            if (j < 0 || j >= n || TooFarOver(j)) continue;
            for (int pace = 0; pace < Paces; pace++)
            {
                float score = Step(current, j, z, v, 0f, top, bomb, pace, out float z1, out float v1);
                Reach(ref _plan[Node(1, j, m)], score, z1, v1, v1, top);
            }
        }
        for (int k = 1; k < steps; k++)
            for (int i = 0; i < n; i++)
                for (int m = 0; m < 3; m++)
                {
                    ref var from = ref _plan[Node(k, i, m)];
                    if (!from.alive) continue;
                    for (int j = Math.Max(0, i - 1); j <= Math.Min(n - 1, i + 1); j++)
                    {
                        if (TooFarOver(j)) continue;
                        for (int pace = 0; pace < Paces; pace++)
                        {
                            float score = from.score + Step(i, j, from.z, from.v, k * planStep, top, bomb, pace, out float z1, out float v1);
                            Reach(ref _plan[Node(k + 1, j, m)], score, z1, v1, from.first, top);
                        }
                    }
                }
        for (int i = 0; i < n; i++)
            for (int m = 0; m < 3; m++)
            {
                ref var end = ref _plan[Node(steps, i, m)];
                float worth = end.score + Ending(end.z, end.v, top) - z;
                // An overtake on the wrong side is only worth starting if the plan is home again by its end.
                if (_lanes[i].oncoming) worth -= strandedCost * OncomingRisk(end.v);
                if (!end.alive || worth <= _moveWorth[m]) continue;
                _moveWorth[m] = worth;
                _moveSpeed[m] = end.first;
            }
    }

    /// <summary>Keeps the better of a node's plan and a new one reaching it: ahead and faster, as the plan's end would judge.</summary>
    private void Reach(ref PlanNode node, float score, float z, float v, float first, float top)
    {
        if (node.alive && score + Ending(z, v, top) <= node.score + Ending(node.z, node.v, top)) return;
        node.alive = true;
        node.score = score;
        node.z = z;
        node.v = v;
        node.first = first;
    }

    private int Node(int step, int lane, int move) => (step * _lanes.Length + lane) * 3 + move;

    /// <summary>Where a plan ends: the distance made, less what the speed it lacks will cost in the climb back.</summary>
    private float Ending(float z, float v, float top)
    {
        float lack = MathF.Max(0f, top - v);
        return z - lack * lack / Acceleration(0.5f * (v + top), top) * 0.5f;
    }

    /// <summary>
    /// One step of a plan from lane <paramref name="from"/> to <paramref name="to"/> (the same lane or
    /// the next), starting at <paramref name="z"/> and <paramref name="v"/>, <paramref name="t0"/>
    /// seconds from now, at one of the <see cref="Paces"/>. Gives the step's cost (metres, negative)
    /// and where it ends.
    /// </summary>
    private float Step(int from, int to, float z, float v, float t0, float top, bool bomb, int pace, out float z1, out float v1)
    {
        float dt = planStep, t1 = t0 + dt;
        float cost = from == to ? 0f : -planChangeCost;
        float xa = _lanes[from].x, xb = _lanes[to].x;
        float l = MathF.Min(xa, xb) - _halfWidth - SideMargin, r = MathF.Max(xa, xb) + _halfWidth + SideMargin;
        // The car creeps on at its lowest speed whatever the brake says.
        float crawl = car.minimumSpeed / 3.6f;
        float slowest = MathF.Max(MathF.Min(v, crawl), v - fullBraking * dt);
        float fastest = pace switch
        {
            0 => MathF.Min(MathF.Max(top, v), v + Acceleration(v, top) * dt),
            1 => v,
            _ => MathF.Max(MathF.Min(v, crawl), v - PlanBraking * dt),
        };
        float front = z + _halfLength, rear = z - _halfLength;
        bool unsafeStep = false;
        v1 = fastest;
        for (int i = 0; i < _seenCount; i++)
        {
            ref var s = ref _seen[i];
            // A signalling car is counted over the whole road it sweeps toward the lane it is making for.
            float drift = Math.Clamp(s.drift * (t1 + 0.5f), -_laneWidth, _laneWidth);
            if (s.x + s.halfWidth + MathF.Max(0f, drift) < l || s.x - s.halfWidth + MathF.Min(0f, drift) > r) continue;
            float u = s.speed;
            float carRear = s.zMin + u * t0, carFront = s.zMax + u * t0;
            if (carRear >= front - 0.5f)
            {
                // Pulling out from behind a car: it only has to be cleared sideways before the car reaches it.
                if (from != to && Behind(s, xa, xb, carRear - front, u, v)) continue;
                if (u < 0f)
                {
                    // Coming the other way: the car must be out of the lane well before they meet.
                    float meet = s.zMin + u * t1 - (z + v * dt + _halfLength);
                    if (meet < (v - u) * oncomingSeconds) unsafeStep = true;
                    continue;
                }
                float allowed = SafeSpeed(s.zMin + u * t1 - front, u, v, dt);
                if (allowed < v1) v1 = allowed;
            }
            else if (carFront <= rear + 0.5f)
            {
                // Traffic does not see the player: a faster car close behind would run into it.
                if (u > v + 0.5f && (rear - carFront) / (u - v) < dt + 1f) unsafeStep = true;
            }
            else unsafeStep = true;
        }
        if (v1 < slowest)
        {
            unsafeStep = true;
            v1 = slowest;
        }
        z1 = z + 0.5f * (v + v1) * dt;
        if (unsafeStep) cost -= unsafeCost;
        if (_lanes[to].oncoming)
        {
            float risk = OncomingRisk(v1);
            cost -= oncomingCost * risk * dt;
            // A car coming the other way may show up at any moment: the way back must stay open.
            if (to + 1 < _lanes.Length && Alongside(to + 1, z1, t1)) cost -= trappedCost * risk;
        }
        if (bomb && v1 < bombFloorKmh / 3.6f) cost -= bombSlowCost * dt;
        return cost;
    }

    /// <summary>How much worse time in an oncoming lane is at speed: oncoming cars come into view fewer seconds ahead.</summary>
    private float OncomingRisk(float v) => MathF.Max(1f, v * v / (oncomingSpeed * oncomingSpeed));

    /// <summary>Whether a car in <paramref name="lane"/> is alongside a player at <paramref name="z"/>, <paramref name="t"/> seconds from now.</summary>
    private bool Alongside(int lane, float z, float t)
    {
        float l = _lanes[lane].x - _halfWidth - SideMargin, r = _lanes[lane].x + _halfWidth + SideMargin;
        for (int i = 0; i < _seenCount; i++)
        {
            ref var s = ref _seen[i];
            if (s.right < l || s.left > r) continue;
            if (s.zMax + s.speed * t > z - _halfLength - behindGap && s.zMin + s.speed * t < z + _halfLength + behindGap) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a car ahead is only in the lane being left, and the player is out of its way sideways
    /// before it has closed the gap <paramref name="gap"/>.
    /// </summary>
    private bool Behind(in Seen s, float xFrom, float xTo, float gap, float u, float v)
    {
        float reach = s.halfWidth + _halfWidth + SideMargin;
        if (MathF.Abs(s.x - xTo) < reach || s.drift * (xTo - xFrom) > 0f) return false;
        float clear = (reach - MathF.Abs(s.x - xFrom) + 0.15f) / LaneChangeSpeed(v) + 0.25f;
        return gap - 1f > MathF.Max(0f, v - u) * clear;
    }

    /// <summary>
    /// The highest speed at the end of a step that still leaves room to brake behind a car whose rear
    /// will be <paramref name="gap"/> metres ahead of the player's front as it is now, going at <paramref name="u"/>.
    /// </summary>
    private float SafeSpeed(float gap, float u, float v, float dt)
    {
        float keep = standstillGap + headwaySeconds * u;
        // Room left once the step is driven at the car's own speed.
        float room = gap - keep - 0.5f * (v + u) * dt;
        if (room < 0f) return 2f * (gap - keep) / dt - v;
        float b = PlanBraking;
        return u + b * (MathF.Sqrt(0.25f * dt * dt + 2f * room / b) - 0.5f * dt);
    }
}
