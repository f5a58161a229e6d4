using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.UI;

/// <summary>Base of interface components: gives them their rectangle (added when missing).</summary>
public abstract class UIBehaviour : Behaviour
{
    [NonSerialized] private RectTransform? _rect;

    public RectTransform rectTransform
    {
        get
        {
            if (_rect != null && !_rect.destroyed) return _rect;
            _rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    public bool IsActive() => isActiveAndEnabled;

    protected internal override void Awake() => _ = rectTransform;
}

/// <summary>
/// A screen-space interface layer. A root canvas (no canvas above it) covers the window: its
/// rectangle is the screen divided by the scale factor of its <see cref="CanvasScaler"/>, and its
/// children are laid out, drawn and hit-tested in hierarchy order. Canvases with a higher
/// <see cref="sortingOrder"/> draw on top; equal orders stack in the order they were enabled.
/// Disabling the component hides the layer and stops its input while its objects keep running.
/// A canvas nested inside another is drawn with its parent and only adds the on/off switch.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public int sortingOrder;

    [NonSerialized] internal long enableSerial;

    public bool isRootCanvas => RootOf(this) == this;

    public Canvas rootCanvas => RootOf(this);

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler != null && scaler.enabled ? scaler.ComputeScale(Screen.width, Screen.height) : 1f;
        }
    }

    protected internal override void OnEnable()
    {
        CanvasSystem.Instance.Add(this);
        FitToScreen();
    }

    protected internal override void OnDisable() => Engine.GetSystem<CanvasSystem>()?.Remove(this);

    /// <summary>Root canvases follow the window size.</summary>
    internal void FitToScreen()
    {
        if (!isRootCanvas) return;
        float s = scaleFactor;
        var t = transform;
        var scale = new Vector3(s, s, 1f);
        if (t.localScale != scale) t.localScale = scale;
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
        rectTransform.SetAsScreen(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f), new Vector2(Screen.width / s, Screen.height / s));
    }

    private static Canvas RootOf(Canvas c)
    {
        var root = c;
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            var above = t.gameObject.GetComponent<Canvas>();
            if (above != null) root = above;
        }
        return root;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// How screen-size scaling reconciles a window of another shape: blend the width and height
/// ratios, or take the smaller one so the canvas is never narrower or shorter than the reference
/// and anything laid out inside the reference size stays on screen.
/// </summary>
public enum ScreenMatchMode { MatchWidthOrHeight, Expand }

/// <summary>
/// Maps canvas units to pixels. With screen-size scaling the canvas keeps the reference size's
/// proportions: the scale blends the width and height ratios (geometrically) by
/// <see cref="matchWidthOrHeight"/>, 0 matching the width, 1 the height; or, in
/// <see cref="ScreenMatchMode.Expand"/>, takes the smaller ratio.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public Vector2 referenceResolution = new(1280f, 720f);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per unit in constant pixel size mode.</summary>
    public float scaleFactor = 1f;

    [NonSerialized] private bool _warned;

    internal float ComputeScale(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize)
        {
            if (scaleFactor > 0f && float.IsFinite(scaleFactor)) return scaleFactor;
            Warn($"Canvas scale factor {scaleFactor} is not positive; using 1");
            return 1f;
        }
        var reference = referenceResolution;
        if (!(reference.X > 0f && reference.Y > 0f) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y))
        {
            Warn($"Canvas reference resolution {reference} is not positive; using 1280x720");
            reference = new Vector2(1280f, 720f);
        }
        if (screenMatchMode == ScreenMatchMode.Expand)
            return Math.Min(Math.Max(1f, width) / reference.X, Math.Max(1f, height) / reference.Y);
        float match = Math.Clamp(float.IsFinite(matchWidthOrHeight) ? matchWidthOrHeight : 0.5f, 0f, 1f);
        float logW = MathF.Log2(Math.Max(1f, width) / reference.X);
        float logH = MathF.Log2(Math.Max(1f, height) / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    private void Warn(string text)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"{text} (on '{name}')");
    }
}

/// <summary>
/// Fades and gates a whole subtree: alpha multiplies every graphic below, interactable false
/// disables every selectable below (they still catch the pointer), blocksRaycasts false lets the
/// pointer pass through to whatever lies behind. Nested groups combine unless one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Whether the groups above (and on) <paramref name="go"/> allow interaction.</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
