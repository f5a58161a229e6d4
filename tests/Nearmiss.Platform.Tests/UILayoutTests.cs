/*
 * Checks where rectangles end up on screen, given their anchors, pivots, offsets and the canvas
 * scale. Tests build a canvas through UITestKit, run a frame so that scaling and layout apply, and
 * then compare positions in screen pixels. Anchored positions and sizes are in canvas units, and
 * the two agree only while the scale is 1, as in a 1280x720 window. The second class covers the
 * fallback when the scaler's reference size is unusable.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.UI;

namespace Nearmiss.Platform.Tests;

/// <summary>
/// Screen coordinates start at the bottom left with y pointing up, so a negative y offset from a
/// top anchor moves a widget down.
/// </summary>
public class UILayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, screen, match -> expected screen rectangle
    public static TheoryData<string, float[], int, int, float, float[]> Placements => new()
    {
        { "centred", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f }, 1280, 720, .5f, new[] { 540f, 310f, 740f, 410f } },
        { "centred at 1.5x", new[] { .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f }, 1920, 1080, .5f, new[] { 810f, 465f, 1110f, 615f } },
        { "top-right corner", new[] { 1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f }, 1280, 720, .5f, new[] { 1170f, 660f, 1270f, 710f } },
        { "top-right corner at 1.5x", new[] { 1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f }, 1920, 1080, .5f, new[] { 1755f, 990f, 1905f, 1065f } },
        { "bottom bar stretched", new[] { 0f, 0f, 1f, 0f, .5f, 0f, 0f, 20f, -40f, 60f }, 1280, 720, .5f, new[] { 20f, 20f, 1260f, 80f } },
        { "stretched bar pivoted at its left", new[] { 0f, 0f, 1f, 0f, 0f, 0f, 20f, 20f, -40f, 60f }, 1280, 720, .5f, new[] { 20f, 20f, 1260f, 80f } },
        // 1000x800 matching the width: 0.78125 px per unit, the canvas is 1280x1024 units.
        { "bottom bar, narrow window, width match", new[] { 0f, 0f, 1f, 0f, .5f, 0f, 0f, 20f, -40f, 60f }, 1000, 800, 0f, new[] { 15.625f, 15.625f, 984.375f, 62.5f } },
        // Matching the height: 1.1111 px per unit, the canvas is 900x720 units.
        { "top-left badge, narrow window, height match", new[] { 0f, 1f, 0f, 1f, 0f, 1f, 30f, -30f, 120f, 60f }, 1000, 800, 1f, new[] { 33.333f, 700f, 166.667f, 766.667f } },
        { "full screen panel", new[] { 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, 0f, 0f }, 1000, 800, .5f, new[] { 0f, 0f, 1000f, 800f } },
    };

    /// <summary>
    /// The corner case at 1.5x shows the arithmetic: the offset of -10 units becomes -15 px, so the
    /// right edge is 1920 - 15 = 1905, and the width of 100 units becomes 150 px, so the left edge
    /// is 1755.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivot_place_the_rectangle_on_screen(string _, float[] p, int w, int h, float match, float[] want)
    {
        var kit = new UITestKit(w, h);
        var canvas = UITestKit.MakeCanvas(match: match);
        // The pivot is stored third in the row but passed last here, hence the jump from p[3] to
        // p[6] and back to p[4].
        var rt = UITestKit.Make<RectTransform>(canvas, "widget", new(p[0], p[1]), new(p[2], p[3]), new(p[6], p[7]), new(p[8], p[9]), new(p[4], p[5]));
        kit.Frame();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, which together fix the
        // rectangle. Two decimals allow for scales such as 1.1111 that do not come out even.
        Assert.Equal(want[0], corners[0].X, 2);
        Assert.Equal(want[1], corners[0].Y, 2);
        Assert.Equal(want[2], corners[2].X, 2);
        Assert.Equal(want[3], corners[2].Y, 2);
    }

    [Fact]
    public void A_resized_window_keeps_anchored_positions_and_moves_children_with_their_parent()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        // The panel hangs from the bottom right corner by its own bottom right corner, while the
        // child hangs from the panel's top left.
        var panel = UITestKit.Make<RectTransform>(canvas, "panel", new(1f, 0f), new(1f, 0f), new(-20f, 20f), new(300f, 200f), new(1f, 0f));
        var child = UITestKit.Make<RectTransform>(panel, "child", new(0f, 1f), new(0f, 1f), new(10f, -10f), new(50f, 50f), new(0f, 1f));
        kit.Frame();
        // The panel's right edge is at 1280 - 20 = 1260 and its left at 960, with its top at 220;
        // the child's offset of (10, -10) puts it at (970, 210).
        Assert.Equal(new Vector3(1260f - 300f + 10f, 20f + 200f - 10f, 0f), child.position);

        Screen.SetSize(1920, 1080);
        kit.Frame();
        // Resizing changes the scale and not the authored values, which stay in canvas units.
        Assert.Equal(new Vector2(-20f, 20f), panel.anchoredPosition);
        Assert.Equal(new Vector2(10f, -10f), child.anchoredPosition);
        var p = child.position;
        // All distances grow by 1.5: 1920 - 30 - 450 + 15 = 1455 across and 30 + 300 - 15 = 315
        // up.
        Assert.Equal(1920f - 30f - 450f + 15f, p.X, 3);
        Assert.Equal(30f + 300f - 15f, p.Y, 3);
    }

    [Fact]
    public void Moving_the_transform_directly_updates_the_anchored_position()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var a = UITestKit.At<RectTransform>(canvas, "a", -300f, 0f, 100f, 100f);
        var b = UITestKit.At<RectTransform>(canvas, "b", 200f, 100f, 100f, 100f);
        kit.Frame();
        a.position = b.position;
        // Checked before the next frame: assigning the position has to rewrite the anchored
        // position at once. Otherwise the next layout would put the widget back at -300.
        Assert.Equal(new Vector2(200f, 100f), a.anchoredPosition);
        kit.Frame();
        Assert.Equal(b.position, a.position);
    }

    [Fact]
    public void Offsets_stretch_the_rectangle_inside_its_anchors()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var rt = UITestKit.Make<RectTransform>(canvas, "bar", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.offsetMin = new Vector2(10f, 20f);
        rt.offsetMax = new Vector2(-30f, -40f);
        // The anchors span the canvas, so the offsets act as margins: 1280 - 10 - 30 = 1240 wide
        // and 720 - 20 - 40 = 660 high. This is read before any frame has run.
        Assert.Equal(new Vector2(1280f - 40f, 720f - 60f), rt.rect.size);
        Assert.Equal(new Vector2(10f, 20f), rt.offsetMin);
        Assert.Equal(new Vector2(-30f, -40f), rt.offsetMax);
        kit.Frame();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(10f, 20f, 0f), corners[0]);
        Assert.Equal(new Vector3(1250f, 680f, 0f), corners[2]);
    }

    [Fact]
    public void Copying_a_widget_keeps_its_rectangle()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var rt = UITestKit.Make<RectTransform>(canvas, "tile", new(0f, 1f), new(0f, 1f), new(100f, -50f), new(80f, 40f));
        // The copy goes under the same canvas, so equal anchors and offsets must give an equal
        // position as well.
        var copy = EngineObject.Instantiate(rt.gameObject, canvas.transform).GetComponent<RectTransform>();
        kit.Frame();
        Assert.Equal(rt.anchoredPosition, copy.anchoredPosition);
        Assert.Equal(rt.rect, copy.rect);
        Assert.Equal(rt.position, copy.position);
    }
}

/// <summary>
/// One bad axis is enough to reject the reference size, as the NaN and negative widths with a good
/// height of 720 show.
/// </summary>
public class UIScalerTests
{
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(float.NaN, 720f, 1f)]
    [InlineData(-5f, 720f, 1f)]
    public void A_bad_reference_size_warns_once_and_falls_back_to_1280x720(float refW, float refH, float expectedScale)
    {
        var kit = new UITestKit();
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var canvas = UITestKit.MakeCanvas();
        canvas.GetComponent<CanvasScaler>().referenceResolution = new Vector2(refW, refH);
        kit.Frame(3);
        // The scale is 1 because the kit's window matches the 1280x720 fallback.
        Assert.Equal(expectedScale, canvas.scaleFactor);
        // Three frames ran, so a warning raised by each scale update would show up here as more
        // than one.
        Assert.Single(warnings);
        Assert.Contains("1280x720", warnings[0]);
    }
}
