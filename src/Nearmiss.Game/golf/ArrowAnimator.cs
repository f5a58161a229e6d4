using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Golf;

/// <summary>
/// The wind arrow's two looping states: "WindLeft" and "WindRight" turn the arrow that way, keep
/// its head at the end of the shaft and let it drift gently along the wind.
/// </summary>
public class ArrowAnimator : Behaviour
{
    public Transform body;
    public Transform head;
    /// <summary>Shaft length in local units at a scale of 1.</summary>
    public float bodyLength = 1f;
    public float swayDistance = 0.15f;
    public float swayRate = 3f;

    [NonSerialized] private string _state = "";
    [NonSerialized] private float _stateTime;

    public string currentState => _state;

    public void Play(string state)
    {
        if (state == _state) return;
        if (state != "WindLeft" && state != "WindRight")
        {
            Log.Warning($"ArrowAnimator on '{name}' has no state '{state}'");
            return;
        }
        _state = state;
        _stateTime = 0f;
    }

    protected override void LateUpdate()
    {
        if (_state.Length == 0) return;
        _stateTime += Time.deltaTime;
        float side = _state == "WindLeft" ? -1f : 1f;
        var s = transform.localScale;
        transform.localScale = new Vector3(MathF.Abs(s.X) * side, s.Y, s.Z);
        if (!body || !head) return;
        float sway = (MathF.Sin(_stateTime * swayRate) * 0.5f + 0.5f) * swayDistance;
        var hp = head.localPosition;
        head.localPosition = new Vector3(body.localPosition.X + body.localScale.X * bodyLength + sway, hp.Y, hp.Z);
    }
}
