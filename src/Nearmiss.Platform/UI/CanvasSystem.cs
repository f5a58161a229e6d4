/*
 * Keeps the enabled canvases and flattens them into one back-to-front list of graphics, which both
 * painting and hit testing read. Canvases add and remove themselves as they are enabled and
 * disabled; Layout sorts them, walks each root's hierarchy and rebuilds the list. BeginFrame must
 * lay out before the pointer is processed so that hits use current rectangles, and LateFrame lays
 * out again to pick up what changed since. Painting walks the list forward and raycasts walk it
 * backward, so what is painted last is hit first.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;

namespace Nearmiss.Platform.UI;

/// <summary>
/// Runs the interface in the frame. At the start of a frame (after input, before any Update) it
/// lays out every enabled canvas and dispatches the pointer; after LateUpdate it lays out again,
/// and when a window draws, it paints the canvases over the 3D picture. Layout and hit testing
/// run headless too.
/// </summary>
public sealed class CanvasSystem : EngineSystem
{
    /// <summary>
    /// Includes nested canvases; Layout skips them here because the walk from their root reaches
    /// them.
    /// </summary>
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Graphic> _graphics = new(256);
    private readonly UIBatch _batch = new();
    /// <summary>
    /// Only grows, so a canvas that is disabled and enabled again moves above the others of equal
    /// sorting order.
    /// </summary>
    private long _enableSerial;

    internal readonly EventSystem events;

    public CanvasSystem()
    {
        events = new EventSystem(this);
        RenderSystem.OverlayDraw += DrawOverlay;
    }

    public static CanvasSystem Instance => Engine.GetOrAddSystem<CanvasSystem>();

    /// <summary>Before the renderer, whose overlay draws the canvases.</summary>
    public override int Order => 900;
    public override bool RunsWhenIdle => true;

    /// <summary>Graphics of the enabled canvases in drawing order (last is top-most), as of the latest layout.</summary>
    internal IReadOnlyList<Graphic> DrawOrder => _graphics;

    internal void Add(Canvas canvas)
    {
        // A repeated add keeps the existing serial, and with it the canvas's place among equals.
        if (_canvases.Contains(canvas)) return;
        canvas.enableSerial = ++_enableSerial;
        _canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public override void BeginFrame()
    {
        Layout();
        events.Process();
    }

    public override void LateFrame() => Layout();

    public override void Shutdown()
    {
        events.Clear();
        // The event belongs to the type, not to an instance, so without this it would keep calling
        // a system that has been shut down.
        RenderSystem.OverlayDraw -= DrawOverlay;
    }

    private void DrawOverlay() => Draw(Graphics.Painter);

    /// <summary>Paints every enabled canvas, bottom to top.</summary>
    internal void Draw(IPainter2D painter)
    {
        _batch.Begin(painter);
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            // The list dates from the latest layout, so a graphic may have been destroyed or
            // disabled since.
            if (!g || !g.isActiveAndEnabled) continue;
            try
            {
                // Shadows go first so that the graphic covers them.
                DrawShadows(g);
                g.Draw(_batch);
            }
            catch (Exception e)
            {
                // A throw inside DrawShadows skips its own EndShadow; ending it here keeps later
                // graphics from being drawn as shadows.
                _batch.EndShadow();
                Engine.LogComponentException(e, g, "Draw");
            }
        }
        _batch.Begin(null);
    }

    private void DrawShadows(Graphic g)
    {
        var comps = g.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.enabled) continue;
            // Turns the distance from canvas units into pixels: at scale 1.5, an offset of (2, -2)
            // becomes (3, -3). The Y scale serves both axes.
            float scale = g.transform.lossyScale.Y;
            var d = s.effectDistance * scale;
            if (s is Outline)
            {
                for (int k = 0; k < 4; k++)
                {
                    // The two low bits of k pick the signs, giving one copy per diagonal: (+,+),
                    // (-,+), (+,-), (-,-) for k = 0 to 3.
                    _batch.BeginShadow(new Vector2((k & 1) == 0 ? d.X : -d.X, (k & 2) == 0 ? d.Y : -d.Y), s.effectColor);
                    g.Draw(_batch);
                }
            }
            else
            {
                _batch.BeginShadow(d, s.effectColor);
                g.Draw(_batch);
            }
            _batch.EndShadow();
        }
    }

    /// <summary>Places every rectangle of the enabled root canvases and collects their graphics in order.</summary>
    internal void Layout()
    {
        SortCanvases();
        _graphics.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.FitToScreen();
            var t = c.transform;
            Visit(t, default, 1f, true, true);
        }
    }

    // Stable insertion sort: equal orders keep the order the canvases were enabled in.
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // Shifts later canvases up one slot until c fits: orders 0, 5, 2 become 0, 2, 5.
            // Between frames the list is mostly in order already, so few moves are needed.
            while (j >= 0 && Later(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private static bool Later(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.enableSerial > b.enableSerial;

    /// <summary>
    /// Visits parents before children and siblings in order, so children paint over their parent.
    /// Alpha and blocks are passed by value, so a group affects its own subtree and not its
    /// siblings.
    /// </summary>
    private void Visit(Transform t, in Rect parentRect, float alpha, bool blocks, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        Rect rect = parentRect;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // An object with no RectTransform hands its parent's rectangle on to its children.
                // The root is not placed against a parent, since FitToScreen has already sized it.
                case RectTransform rt when !isRoot:
                    rect = rt.Apply(parentRect);
                    break;
                case RectTransform rt:
                    rect = rt.rect;
                    break;
                // Returning before the second loop leaves this object's graphics and its whole
                // subtree out of drawing and hit testing.
                case Canvas nested when !isRoot && !nested.enabled:
                    return;
                case CanvasGroup g when g.enabled:
                    // Nested alphas multiply: 0.5 inside 0.5 gives 0.25, or 0.5 when the inner
                    // group ignores its parents.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
                    break;
            }
        }
        // A second pass, because a CanvasGroup may come after the graphic in the component list
        // and its alpha must be known first.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Graphic graphic && graphic.enabled)
            {
                graphic.groupAlpha = alpha;
                graphic.groupBlocksRaycasts = blocks;
                _graphics.Add(graphic);
            }
            else if (c is Selectable s && s.isActiveAndEnabled) s.RefreshState(false);
        }
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), rect, alpha, blocks, false);
    }

    /// <summary>The top-most raycast target under the point.</summary>
    internal RaycastResult Raycast(Vector2 screen)
    {
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (IsHit(g, screen)) return new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = screen };
        }
        return default;
    }

    internal void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            // The depth is read before the item is added, so hits are numbered 0, 1, 2 from the
            // top.
            if (IsHit(g, screen))
                results.Add(new RaycastResult { gameObject = g.gameObject, graphic = g, screenPosition = screen, depth = results.Count });
        }
    }

    /// <summary>
    /// The null and destroyed check must come first, as the list can outlive its graphics; the
    /// geometric test runs last, after the flags.
    /// </summary>
    private static bool IsHit(Graphic g, Vector2 screen)
        => g && g.raycastTarget && g.groupBlocksRaycasts && g.isActiveAndEnabled && g.Raycast(screen);
}
