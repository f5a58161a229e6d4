using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;

namespace Nearmiss.Platform.UI;

/// <summary>
/// Something drawn on a canvas inside its rectangle. The authored <see cref="color"/> is the
/// game's; transitions (button states, toggle marks) fade a separate tint over it, so game code
/// that reads or writes the colour never fights a widget's state.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color _color = Color.white;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget = true;

    [NonSerialized] private Color _tintFrom = Color.white, _tintTo = Color.white;
    [NonSerialized] private Fade _tintFade;
    [NonSerialized] private float _alphaFrom = 1f, _alphaTo = 1f;
    [NonSerialized] private Fade _alphaFade;
    /// <summary>Alpha of the canvas groups above, set by the layout pass.</summary>
    [NonSerialized] internal float groupAlpha = 1f;
    /// <summary>False when a canvas group above lets the pointer pass through.</summary>
    [NonSerialized] internal bool groupBlocksRaycasts = true;

    public virtual Color color { get => _color; set => _color = value; }

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The transition tint currently applied over <see cref="color"/>.</summary>
    public Color tintColor
    {
        get
        {
            var c = Color.Lerp(_tintFrom, _tintTo, _tintFade.Progress);
            c.a *= Mathf.LerpUnclamped(_alphaFrom, _alphaTo, _alphaFade.Progress);
            return c;
        }
    }

    /// <summary>The colour the graphic is drawn with: colour, tint and canvas group alpha.</summary>
    public Color drawColor
    {
        get
        {
            var c = _color * tintColor;
            c.a *= groupAlpha;
            return c;
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = Color.Lerp(_tintFrom, _tintTo, _tintFade.Progress);
        if (!useAlpha) target.a = current.a;
        _tintFrom = current;
        _tintTo = target;
        _tintFade = new Fade(duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha (toggle marks fade in and out this way).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        _alphaFrom = Mathf.LerpUnclamped(_alphaFrom, _alphaTo, _alphaFade.Progress);
        _alphaTo = alpha;
        _alphaFade = new Fade(duration, ignoreTimeScale);
    }

    /// <summary>True when the screen point lies inside this graphic's rectangle (as of the latest layout).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => rectTransform.ContainsLaidOut(screenPoint);

    /// <summary>Width and height the content would like (text extent, sprite size).</summary>
    public virtual Vector2 preferredSize => rectTransform.rect.size;

    internal abstract void Draw(UIBatch batch);

    /// <summary>Progress of a fade on the game or the real clock; a default fade is complete.</summary>
    private readonly struct Fade
    {
        private readonly float _start, _duration;
        private readonly bool _real;

        public Fade(float duration, bool realTime)
        {
            _real = realTime;
            _start = realTime ? Time.unscaledTime : Time.time;
            _duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        }

        public float Progress
        {
            get
            {
                if (_duration <= 0f) return 1f;
                float k = ((_real ? Time.unscaledTime : Time.time) - _start) / _duration;
                return k >= 1f ? 1f : Math.Max(0f, k);
            }
        }
    }
}
