/*
 * Animates a coin through two motions, bobbing until collected and then one rise that ends in its
 * return to the coin manager. Update spins the coin and picks the motion, with the rise taking
 * precedence. Both motions compute height from a start time and a start height, so they do not
 * build up error over frames.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Pirn;

namespace Nearmiss.Game.Golf;

/// <summary>A coin pickup that spins and bobs in place; <see cref="GoUp"/> flies it off and hands it back to the coin keeper.</summary>
public class CoinController : Behaviour
{
    private const float SpinDegreesPerFrame = 2f;
    private const float BobHeight = 0.5f;
    private const float BobSeconds = 0.5f;
    private const float RiseHeight = 10f;
    private const float RiseSeconds = 0.5f;

    public bool stop;

    [NonSerialized] private float _baseY;
    [NonSerialized] private float _phaseStart;
    [NonSerialized] private bool _rising;
    [NonSerialized] private float _riseFromY, _riseStart;

    protected override void Start()
    {
        _baseY = transform.position.Y;
        _phaseStart = Time.time;
    }

    protected override void Update()
    {
        transform.Rotate(0f, SpinDegreesPerFrame, 0f);
        if (_rising) Rise();
        else if (!stop) Bob();
    }

    /// <summary>Up over half a second, down over the next, and again.</summary>
    private void Bob()
    {
        // Position within the one-second cycle. At 0.75 s, k is 2 - 1.5 = 0.5, so the coin is
        // halfway down, 0.25 above its base.
        float t = (Time.time - _phaseStart) % (2f * BobSeconds);
        float k = t < BobSeconds ? t / BobSeconds : 2f - t / BobSeconds;
        SetY(Mathf.Lerp(_baseY, _baseY + BobHeight, k));
    }

    public void GoUp()
    {
        stop = true;
        _rising = true;
        // Starts from the present height, so a coin caught in mid-bob does not jump.
        _riseFromY = transform.position.Y;
        _riseStart = Time.time;
    }

    private void Rise()
    {
        float k = (Time.time - _riseStart) / RiseSeconds;
        SetY(Mathf.Lerp(_riseFromY, _riseFromY + RiseHeight, k));
        // The rise lasts until k reaches 1, half a second after GoUp; only then is the coin put
        // away.
        if (k < 1f) return;
        _rising = false;
        gameObject.SetActive(false);
        var collider = GetComponent<Nearmiss.Platform.Physics2D.Collider2D>();
        if (collider) collider.enabled = true;
        // Moved before the parent changes; passing true keeps this world position under the new
        // parent.
        transform.position = Vector3.Zero;
        var keeper = CoinManager.Instance;
        if (keeper) transform.SetParent(keeper.transform, true);
    }

    private void SetY(float y)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, y, p.Z);
    }
}
