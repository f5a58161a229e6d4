using Nearmiss.Platform.Core;

namespace Nearmiss.Game.Golf;

/// <summary>Shows the current wind: a shaft as long as the wind is strong and a head that points its way.</summary>
public class WindArrow : Behaviour
{
    public GameObject body;
    public GameObject head;
    public ArrowAnimator anim;

    protected override void Awake() => anim = GetComponent<ArrowAnimator>();

    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (!gm) return;
        float wind = gm.windForce;
        if (body) body.transform.localScale = new Vector3(gm.bodyXscale * MathF.Abs(wind), 1f, 1f);
        if (!head) return;
        if (wind == 0f)
        {
            head.transform.localScale = Vector3.Zero;
            return;
        }
        head.transform.localScale = Vector3.One;
        if (anim) anim.Play(wind > 0f ? "WindLeft" : "WindRight");
    }
}
