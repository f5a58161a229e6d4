/*
 * Drives sliders, scrollbars, toggles, images, texts and buttons through the engine and checks the
 * values, layout, meshes and draw calls that come out. Each test first resets the global engine,
 * mostly through UITestKit, then builds its widgets under a new canvas. Pointer tests work in
 * screen pixels: at 1280x720 the canvas centre is (640, 360) and one canvas unit is one pixel.
 * Image tests either measure the mesh from BuildMesh with Area or, like the outline test, step a
 * frame and draw into CountingPainter.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Platform.Tests;

public class UIWidgetTests
{
    // Slider track 400 wide centred on screen: x 440..840 at 1280x720.
    private static Slider MakeSlider(Canvas canvas, float min, float max, bool whole, Slider.Direction dir = Slider.Direction.LeftToRight)
    {
        var bg = UITestKit.At<Image>(canvas, "slider", 0f, 0f, 400f, 40f);
        var slider = bg.gameObject.AddComponent<Slider>();
        // Both areas stretch over the whole track with no margin, so an anchor fraction f inside
        // them lies at screen x 440 + 400 * f. The position checks depend on this.
        var fillArea = UITestKit.Make<RectTransform>(bg, "fill area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = UITestKit.Make<Image>(fillArea, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var handleArea = UITestKit.Make<RectTransform>(bg, "handle area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The 20 is added to the width the anchors span, so the handle is 20 wide once the slider
        // brings its left and right anchors together.
        var handle = UITestKit.Make<Image>(handleArea, "handle", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(20f, 0f));
        slider.direction = dir;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        return slider;
    }

    /// <summary>
    /// The expected value is (x - 440) / 400 of the range 0..10: 540 gives 0.25 and so 2.5, or 7.5
    /// when the direction is reversed, and 560 gives 3. The last two cases drag past the ends of
    /// the track and must stop at 10 and 0.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, false, 540f, 2.5f)]
    [InlineData(Slider.Direction.LeftToRight, true, 560f, 3f)]
    [InlineData(Slider.Direction.RightToLeft, false, 540f, 7.5f)]
    [InlineData(Slider.Direction.LeftToRight, false, 2000f, 10f)]
    [InlineData(Slider.Direction.LeftToRight, false, 0f, 0f)]
    public void Slider_value_follows_a_press_and_drag_along_its_track(Slider.Direction dir, bool whole, float dragToX, float expected)
    {
        var kit = new UITestKit();
        var slider = MakeSlider(UITestKit.MakeCanvas(), 0f, 10f, whole, dir);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        kit.MoveTo(640f, 360f);
        kit.Press();
        Assert.Equal(5f, slider.value, 3);   // pressing the track jumps to the point
        // The drag passes through the halfway point first, so the slider has to follow more than
        // one move while the button is held.
        kit.MoveTo((640f + dragToX) / 2f, 360f);
        kit.MoveTo(dragToX, 360f);
        kit.Release();
        Assert.Equal(expected, slider.value, 3);
        Assert.Equal(expected, seen[^1], 3);
        // Fill and handle show the value.
        float n = slider.normalizedValue;
        var handle = slider.handleRect;
        // Right to left mirrors the anchor but not the value: at 7.5 the normalized value is 0.75
        // and the handle sits at 0.25, which is x 540, under the pointer.
        Assert.Equal(dir == Slider.Direction.RightToLeft ? 1f - n : n, handle.anchorMin.X, 4);
        kit.Frame();
        Assert.Equal(440f + 400f * handle.anchorMin.X, handle.position.X, 2);
    }

    [Fact]
    public void Slider_clamps_rounds_and_ignores_a_disabled_drag()
    {
        var kit = new UITestKit();
        var slider = MakeSlider(UITestKit.MakeCanvas(), 0f, 4f, true);
        int events = 0;
        slider.onValueChanged.AddListener(_ => events++);
        // Whole numbers round 2.4 to 2, the range cuts 99 to 4, and NaN leaves the 4 in place.
        // Only the first two change the value through the setter, hence the two events counted
        // below.
        slider.value = 2.4f;
        Assert.Equal(2f, slider.value);
        slider.value = 99f;
        Assert.Equal(4f, slider.value);
        slider.value = float.NaN;
        Assert.Equal(4f, slider.value);
        slider.SetValueWithoutNotify(1f);
        Assert.Equal(2, events);
        slider.interactable = false;
        // On an enabled slider x 800 would mean 0.9 * 4 = 3.6, rounded to 4, so a value still at 1
        // shows that the press was ignored.
        kit.MoveTo(800f, 360f);
        kit.Press();
        kit.Release();
        Assert.Equal(1f, slider.value);
    }

    [Fact]
    public void Grabbing_the_slider_handle_keeps_the_grip_offset()
    {
        var kit = new UITestKit();
        var slider = MakeSlider(UITestKit.MakeCanvas(), 0f, 1f, false);
        slider.value = 0.5f;
        kit.Frame();
        // At 0.5 the 20 px handle spans x 630..650, so this press lands on it. Jumping to the
        // pointer would give (646 - 440) / 400 = 0.515; keeping the grip leaves 0.5, and the 100
        // px move that follows adds 100 / 400 = 0.25.
        kit.MoveTo(646f, 360f);   // 6 px right of the handle's centre
        kit.Press();
        Assert.Equal(0.5f, slider.value, 4);
        kit.MoveTo(746f, 360f);
        Assert.Equal(0.75f, slider.value, 4);
    }

    [Fact]
    public void Scrollbar_handle_drags_across_the_free_part_of_the_track()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var track = UITestKit.At<Image>(canvas, "bar", 0f, 0f, 400f, 30f);
        var bar = track.gameObject.AddComponent<Scrollbar>();
        var area = UITestKit.Make<RectTransform>(track, "area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var handle = UITestKit.Make<Image>(area, "handle", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bar.handleRect = handle.rectTransform;
        // A size of 0.25 makes the handle 100 px of the 400 px track, spanning x 440..540 at value
        // 0. That leaves 300 px to travel, so the value is distance / 300, not distance / 400, and
        // the handle's left anchor ends at 0.75 rather than 1.
        bar.size = 0.25f;
        kit.Frame();
        Assert.Equal(new Vector2(0f, 0f), handle.rectTransform.anchorMin);
        Assert.Equal(0.25f, handle.rectTransform.anchorMax.X);
        kit.MoveTo(490f, 360f);   // handle centre
        kit.Press();
        kit.MoveTo(640f, 360f);
        kit.MoveTo(790f, 360f);   // 300 px later: the whole free length
        kit.Release();
        Assert.Equal(1f, bar.value, 3);
        Assert.Equal(0.75f, handle.rectTransform.anchorMin.X, 3);
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.3 snaps to 0.25.
        bar.numberOfSteps = 5;
        bar.value = 0.3f;
        Assert.Equal(0.25f, bar.value, 4);
    }

    [Fact]
    public void A_toggle_group_keeps_exactly_one_toggle_on()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var group = UITestKit.At<RectTransform>(canvas, "modes", 0f, 0f, 600f, 100f).gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var bg = UITestKit.At<Image>(group, $"t{i}", -200f + 200f * i, 0f, 100f, 100f);
            var mark = UITestKit.Make<Image>(bg, "mark", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            // The mark covers the whole toggle, so it is taken out of raycasts to leave the
            // background as the click's target.
            mark.raycastTarget = false;
            var t = bg.gameObject.AddComponent<Toggle>();
            t.graphic = mark;
            t.group = group;
            // The loop variable is shared by all the closures, so each listener needs its own copy
            // to log the right index.
            int k = i;
            t.onValueChanged.AddListener(on => log.Add($"{k}{(on ? "+" : "-")}"));
            toggles[i] = t;
        }
        kit.Frame();
        // The test has switched nothing on, yet the first toggle is on after a frame: a group that
        // may not be switched off picks one itself.
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));
        log.Clear();

        kit.Click(640f, 360f);   // the middle one
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        // The order matters: the old toggle reports going off before the new one reports going on.
        Assert.Equal(new[] { "0-", "1+" }, log);
        // Ten frames are about 0.17 s, time for the marks' tint to reach its end value before it
        // is compared exactly.
        kit.Frame(10);
        Assert.Equal(0f, toggles[0].graphic.tintColor.a);
        Assert.Equal(1f, toggles[1].graphic.tintColor.a);

        log.Clear();
        kit.Click(640f, 360f);   // clicking the one that is on keeps it on
        Assert.True(toggles[1].isOn);
        Assert.Empty(log);

        group.allowSwitchOff = true;
        kit.Click(640f, 360f);
        Assert.Equal(new[] { false, false, false }, toggles.Select(t => t.isOn));
        toggles[2].isOn = true;
        Assert.Same(toggles[2], group.GetFirstActiveToggle());
    }

    /// <summary>
    /// Covered is the share of the 200x100 rectangle, so 0.3 means 6000 square units. The origin
    /// moves the filled part but must not change its area, and an amount of 7 is clamped to 1. The
    /// sliced cases cut through the border: 0.05 of the height is 5 units, less than the corner
    /// radius of 20.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0.3f, false)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f, 0.3f, false)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 0.5f, false)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.125f, 0.125f, false)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f, 0.25f, false)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.625f, 0.625f, false)]
    [InlineData(Image.FillMethod.Radial360, 3, 1f, 1f, false)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f, 0f, false)]
    [InlineData(Image.FillMethod.Horizontal, 0, 7f, 1f, false)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f, 0.3f, true)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.05f, 0.05f, true)]
    public void A_filled_image_covers_its_fill_amount_of_the_rectangle(Image.FillMethod method, int origin, float amount, float covered, bool sliced)
    {
        new UITestKit();
        var image = UITestKit.At<Image>(UITestKit.MakeCanvas(), "gauge", 0f, 0f, 200f, 100f);
        if (sliced) image.sprite = UISprites.RoundedRect(20);
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        var mesh = new UIMesh();
        image.BuildMesh(mesh);
        Assert.Equal(covered * 200f * 100f, Area(mesh), 1);
    }

    /// <summary>
    /// Coordinates run from the image's centre, so the 200 wide bar spans -100..100 and 0.3 of it
    /// is 60 units. From the right origin the texture starts at u = 0.7: the fill uncovers the
    /// picture instead of squeezing it into the smaller rectangle.
    /// </summary>
    [Theory]
    [InlineData(0, -100f, -40f, 0f)]
    [InlineData(1, 40f, 100f, 0.7f)]
    public void A_horizontal_fill_grows_from_its_origin(int origin, float xMin, float xMax, float uMin)
    {
        new UITestKit();
        var image = UITestKit.At<Image>(UITestKit.MakeCanvas(), "bar", 0f, 0f, 200f, 100f);
        image.type = Image.Type.Filled;
        image.fillMethod = Image.FillMethod.Horizontal;
        image.fillOrigin = origin;
        image.fillAmount = 0.3f;
        var mesh = new UIMesh();
        image.BuildMesh(mesh);
        var q = mesh.quads[0];
        Assert.Equal(xMin, q.rect.xMin, 3);
        Assert.Equal(xMax, q.rect.xMax, 3);
        Assert.Equal(uMin, q.uv.X, 3);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_a_radial_fill_paints_rows_inside_the_slice()
    {
        new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var panel = UITestKit.At<Image>(canvas, "panel", 0f, 0f, 300f, 100f);
        panel.sprite = UISprites.RoundedRect(12);
        panel.type = Image.Type.Sliced;
        var mesh = new UIMesh();
        panel.BuildMesh(mesh);
        Assert.Equal(9, mesh.quadCount);
        Assert.Equal(13f, mesh.quads[0].rect.width);   // radius + 1 pixel of edge
        Assert.Equal(300f * 100f, Area(mesh), 1);

        var dial = UITestKit.At<Image>(canvas, "dial", 0f, 0f, 100f, 100f);
        dial.type = Image.Type.Filled;
        dial.fillAmount = 0.25f;
        var painter = new CountingPainter();
        // The frame runs before Draw, so the canvas has been updated when its widgets are painted.
        Engine.Frame(1f / 60f);
        CanvasSystem.Instance.Draw(painter);
        // The panel's nine textured slices, then one flat span per pixel row of the quarter.
        Assert.Equal(9, painter.textures);
        // A quarter of a 100 px dial covers 50 rows, with some slack for rows at the edges. The
        // dial has no sprite, so its spans arrive as FillRect calls and leave the texture count to
        // the panel.
        Assert.InRange(painter.fills, 45, 55);
        Assert.Equal(0.25f * 100f * 100f, painter.fillArea, 0);
    }

    /// <summary>
    /// Records calls instead of painting: it counts textures, sums the area of flat fills, and
    /// keeps each text's position and colour in draw order. Lines are ignored.
    /// </summary>
    private sealed class CountingPainter : Painter2DBase
    {
        public int textures, fills;
        public float fillArea;
        public override void FillRect(Rect rect, Color color) { fills++; fillArea += rect.width * rect.height; }
        public override void DrawTexture(Texture texture, Rect dest, Vector4 uv, Color tint, float rotation = 0, Vector2 pivot = default) => textures++;
        public override void DrawLine(Vector2 from, Vector2 to, float width, Color color) { }
        public readonly List<(Vector2 at, Color color)> texts = new();
        public override void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, bool bold = false) => texts.Add((topLeft, color));
    }

    [Fact]
    public void An_outline_draws_the_text_four_times_offset_underneath_in_its_colour()
    {
        // This screen is 1.5 times 1280x720 both ways, so the effect distance of 2 units becomes
        // the 3 pixels expected below.
        new UITestKit(1920, 1080);
        var label = UITestKit.At<Text>(UITestKit.MakeCanvas(), "score", 0f, 0f, 300f, 60f);
        label.text = "12 480";
        label.color = new Color(1f, 1f, 1f, 0.5f);
        var outline = label.gameObject.AddComponent<Outline>();
        outline.effectColor = new Color(0f, 0f, 0f, 0.8f);
        outline.effectDistance = new Vector2(2f, -2f);
        Engine.Frame(1f / 60f);
        var painter = new CountingPainter();
        CanvasSystem.Instance.Draw(painter);
        Assert.Equal(5, painter.texts.Count);
        // The label's own text comes last, on top of its four outline copies.
        var main = painter.texts[4];
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), main.color);
        // Sorting the offsets leaves the test independent of the order in which the four copies
        // are drawn.
        var offsets = painter.texts.Take(4).Select(t => t.at - main.at).OrderBy(v => v.X).ThenBy(v => v.Y).ToArray();
        Assert.Equal(new[] { new Vector2(-3f, -3f), new Vector2(-3f, 3f), new Vector2(3f, -3f), new Vector2(3f, 3f) }, offsets);
        // The outline fades with its text: its alpha 0.8 times the label's 0.5 gives 0.4.
        Assert.All(painter.texts.Take(4), t => Assert.Equal(new Color(0f, 0f, 0f, 0.4f), t.color));
    }

    [Fact]
    public void Text_wraps_at_words_and_best_fit_picks_the_largest_size_that_fits()
    {
        new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var label = UITestKit.At<Text>(canvas, "label", 0f, 0f, 220f, 200f);
        label.fontSize = 24;
        label.text = "NEAR MISS CHAIN pays more with every car you pass";
        var m = Graphics.Painter;
        Assert.True(label.lineCount > 1);
        for (int i = 0; i < label.lineCount; i++)
        {
            var (start, length) = label.GetLine(i);
            var line = label.text.AsSpan(start, length);
            Assert.InRange(m.MeasureText(line, 24).X, 0f, 220f);
            Assert.False(line.StartsWith(" ") || line.EndsWith(" "));
            if (i + 1 < label.lineCount)
            {
                // The next word would not have fitted on this line.
                var (nextStart, nextLength) = label.GetLine(i + 1);
                int wordEnd = label.text.IndexOf(' ', nextStart);
                // IndexOf gives -1 when no space follows, as for the last word of the text; the
                // word then ends where its line does.
                if (wordEnd < 0 || wordEnd > nextStart + nextLength) wordEnd = nextStart + nextLength;
                // Measures from the start of this line through the first word of the next,
                // including the space between, so a line broken too early fails here.
                Assert.True(m.MeasureText(label.text.AsSpan(start, wordEnd - start), 24).X > 220f);
            }
        }

        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 8;
        label.resizeTextMaxSize = 80;
        label.text = "GAME OVER";
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        float size = label.fontSizeUsedForBestFit;
        Assert.True(m.MeasureText("GAME OVER", size).X <= 220f);
        // One size larger must break at least one limit, the width of 220 or the height of 200;
        // otherwise best fit stopped too soon.
        Assert.True(m.MeasureText("GAME OVER", size + 1).X > 220f || m.LineHeight(size + 1) > 200f);

        label.resizeTextForBestFit = false;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.text = "one\ntwo\nthree\nfour\nfive\nsix\nseven\neight";
        // The first line needs one line height and each further line one more, and lines past the
        // 200 high box are dropped. With a line height of 28, say, 172 / 28 gives 6 further lines,
        // so 7 of the 8 are kept.
        Assert.Equal((int)((200f - m.LineHeight(24)) / m.LineHeight(24)) + 1, label.lineCount);
    }

    [Fact]
    public void Events_survive_listeners_that_remove_themselves_or_throw()
    {
        Engine.Reset();
        var evt = new UIEvent<int>();
        var seen = new List<string>();
        // Declared before it is assigned, because the lambda names itself in order to remove
        // itself.
        Action<int> once = null;
        once = v => { seen.Add($"once{v}"); evt.RemoveListener(once); };
        evt.AddListener(once);
        evt.AddListener(_ => throw new InvalidOperationException("boom"));
        evt.AddListener(v => seen.Add($"last{v}"));
        evt.Invoke(1);
        evt.Invoke(2);
        // The first call reaches all three listeners, although one removes itself and the next
        // throws. The second call no longer finds the first listener. The thrower fails both
        // times, which gives the two logged exceptions.
        Assert.Equal(new[] { "once1", "last1", "last2" }, seen);
        Assert.Equal(2, Log.ExceptionCount);
        evt.RemoveAllListeners();
        evt.Invoke(3);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Copied_buttons_start_without_the_originals_listeners()
    {
        var kit = new UITestKit();
        var canvas = UITestKit.MakeCanvas();
        var template = UITestKit.MakeButton(canvas, "car", -300f, 0f);
        int originalClicks = 0, copyClicks = 0;
        template.onClick.AddListener(() => originalClicks++);
        var copy = EngineObject.Instantiate(template.gameObject, canvas.transform).GetComponent<Button>();
        copy.GetComponent<RectTransform>().anchoredPosition = new Vector2(300f, 0f);
        copy.onClick.AddListener(() => copyClicks++);
        // The copy sits 300 right of centre, at 640 + 300 = 940, and spans x 840..1040; the
        // template ends at 440, so the click can only hit the copy.
        kit.Click(940f, 360f);
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        // A reference inside the copied object must point at the copy's own image, not at the
        // template's.
        Assert.Same(copy.GetComponent<Image>(), copy.targetGraphic);
    }

    /// <summary>Area the mesh's quads and polygons cover, in local units.</summary>
    private static float Area(UIMesh mesh)
    {
        float sum = 0f;
        for (int i = 0; i < mesh.quadCount; i++) sum += mesh.quads[i].rect.width * mesh.quads[i].rect.height;
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            var poly = mesh.polygons[p];
            // Shoelace sum, which gives twice the signed area: the triangle (0,0), (100,0), (0,50)
            // gives 5000, so 2500. The sign depends on the winding, hence the Abs below.
            // Overlapping shapes count twice, so an exact total also rules out overlaps that no
            // gap makes up for.
            float twice = 0f;
            for (int i = 0; i < poly.count; i++)
            {
                var a = mesh.points[poly.start + i];
                // The modulo joins the last corner back to the first. A polygon's corners are a
                // run in the shared points array, beginning at its start index.
                var b = mesh.points[poly.start + (i + 1) % poly.count];
                twice += a.X * b.Y - b.X * a.Y;
            }
            sum += MathF.Abs(twice) * 0.5f;
        }
        return sum;
    }

    [Theory]
    [InlineData(1234.0, "F0", null, "1234")]
    [InlineData(3.14159, "F2", null, "3.14")]
    [InlineData(250.0, "F0", "+", "+250")]
    [InlineData(-0.5, "F1", null, "-0.5")]
    public void A_number_label_shows_its_value_and_reads_back_as_text(double value, string format, string prefix, string shown)
    {
        new UITestKit();
        var label = UITestKit.At<Text>(UITestKit.MakeCanvas(), "label", 0f, 0f, 300f, 40f);
        // Gives the label an ordinary string first, so the test fails if reading text still
        // returns the old one after SetNumber.
        label.text = "before";
        label.SetNumber(value, format, prefix);
        Assert.Equal(shown, label.text);
        Assert.Equal(1, label.lineCount);
    }

    [Fact]
    public void A_number_label_changing_every_frame_makes_no_strings_and_lays_out_again()
    {
        var kit = new UITestKit();
        var label = UITestKit.At<Text>(UITestKit.MakeCanvas(), "label", 0f, 0f, 60f, 200f);
        // One number, one frame and one layout run before the measurement, and the result array is
        // made early too, so first-use allocations stay out of the count.
        label.SetNumber(1, "F0");
        kit.Frame();
        _ = label.lineCount;
        var lines = new int[200];
        // This counter covers the current thread only, so allocations on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < lines.Length; i++)
        {
            label.SetNumber(i * 1000.0, "F0");
            // Reading the line count inside the loop makes the layout part of what must not
            // allocate.
            lines[i] = label.lineCount;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The loop starts at 2, so the first two entries were never filled and are skipped.
        Assert.All(lines[2..], n => Assert.Equal(1, n));
        // A longer number no longer fits one line of this narrow label: the layout follows the new text.
        label.SetNumber(123456789012345, "F0");
        Assert.True(label.lineCount > 1);
        Assert.Equal("123456789012345", label.text);
    }
}
