/*
 * Gives the golf scene one randomly chosen colour theme. Start does all the work once: it draws an
 * index into the theme list and copies that entry's sprite and colours to the renderers,
 * materials, trail and particles. Targets left unassigned are skipped, so a scene may use only
 * some of them.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Game.Golf;

/// <summary>Picks one colour theme at start-up and paints the backdrop, terrain, sky, ball, trail and particles with it.</summary>
public class BackgroundGenerator : Behaviour
{
    /// <summary>
    /// One theme. Its values are applied together, so a new entry needs all its colours filled in.
    /// </summary>
    [Serializable]
    public struct BackgroundType
    {
        public string name;
        public Sprite backgroundImage;
        public Color backgroundColor;
        public Color groundColor;
        public Color effectFallingColor;
        public Color skyColor;
        public Color skyColor2;
        public Color ballColor;
        public Color trailColor;
    }

    public SpriteRenderer emptyBackground0;
    public SpriteRenderer emptyBackground1;
    public SpriteRenderer emptyBackground2;
    public SpriteRenderer bottomBackGround0;
    public SpriteRenderer bottomBackGround1;
    public SpriteRenderer bottomBackGround2;
    public Material ground;
    public Material skybox;
    public SpriteRenderer player;
    public TrailRenderer trailRender;
    public ParticleSystem fallingEffect;
    public BackgroundType[] backgr;
    public int rand;

    protected override void Start()
    {
        // With no themes there is nothing to index, so Start leaves before touching any target.
        if (backgr == null || backgr.Length == 0)
        {
            Log.Error("BackgroundGenerator has no themes; the scene keeps its colours");
            return;
        }
        // Used unchecked as an index, so it must stay between 0 and Length - 1.
        rand = GameRandom.Range(0, backgr.Length);
        var t = backgr[rand];
        Image(emptyBackground0, t.backgroundImage);
        Image(emptyBackground1, t.backgroundImage);
        Image(emptyBackground2, t.backgroundImage);
        Tint(bottomBackGround0, t.backgroundColor);
        Tint(bottomBackGround1, t.backgroundColor);
        Tint(bottomBackGround2, t.backgroundColor);
        // Set on the material itself, so whatever draws with that material takes the colour. The
        // property name must match the shader's.
        if (ground) ground.SetColor("_Color", t.groundColor);
        if (skybox)
        {
            skybox.SetColor("_Color", t.skyColor);
            skybox.SetColor("_Color2", t.skyColor2);
        }
        if (fallingEffect)
        {
            var main = fallingEffect.main;
            main.startColor = t.effectFallingColor;
        }
        Tint(player, t.ballColor);
        if (trailRender)
        {
            // Both ends get the same colour, so the trail keeps one tint along its length.
            trailRender.startColor = t.trailColor;
            trailRender.endColor = t.trailColor;
        }
    }

    private static void Image(SpriteRenderer r, Sprite s) { if (r) r.sprite = s; }

    private static void Tint(SpriteRenderer r, Color c) { if (r) r.color = c; }
}
