using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Tests;

/// <summary>
/// Reads the interface as a player sees it after a layout pass and lists what is wrong with it:
/// widgets that leave the window, widgets that overlap other widgets they do not belong to, and
/// text that spills out of its widget. A widget is a control (its parts count as one), a visible
/// image, or the drawn extent of a text. A window-sized image is a backdrop: what was drawn before
/// it lies behind a modal panel and is not compared.
/// </summary>
internal static class InterfaceLayout
{
    private sealed class Widget
    {
        public string path;
        public Rect rect;
        public Transform transform;
        public Widget owner;
        /// <summary>For a text: the visible box it is drawn in.</summary>
        public Widget box;
        public bool isText;
    }

    private const float Tolerance = 0.75f;

    /// <summary>Every widget in front, by its path, in screen pixels.</summary>
    public static List<(string path, Rect rect)> Widgets()
    {
        var list = new List<(string, Rect)>();
        foreach (var w in Collect()) list.Add((w.path, w.rect));
        return list;
    }

    public static bool Overlaps(Rect a, Rect b) => Overlap(a, b);

    private static List<Widget> Collect()
    {
        var widgets = new List<Widget>();
        var canvases = EngineObject.FindObjectsOfType<Canvas>();
        var roots = new List<Canvas>();
        foreach (var c in canvases) if (c.isActiveAndEnabled && c.isRootCanvas) roots.Add(c);
        roots.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var canvas in roots) Visit(canvas.transform, null, null, widgets, true);
        return widgets;
    }

    public static List<string> Faults()
    {
        var widgets = Collect();
        // Wholly off the window is put away (a badge slid out), not cut off.
        var window0 = new Rect(0f, 0f, Screen.width, Screen.height);
        widgets.RemoveAll(w => !Overlap(w.rect, window0));

        var faults = new List<string>();
        var window = new Rect(0f, 0f, Screen.width, Screen.height);
        foreach (var w in widgets)
        {
            if (!Inside(w.rect, window)) faults.Add($"{w.path} {Show(w.rect)} leaves the {Screen.width}x{Screen.height} window");
            if (w.isText && w.box != null && !Inside(w.rect, w.box.rect))
                faults.Add($"{w.path} {Show(w.rect)} spills out of {w.box.path} {Show(w.box.rect)}");
        }
        for (int i = 0; i < widgets.Count; i++)
            for (int j = i + 1; j < widgets.Count; j++)
            {
                var a = widgets[i];
                var b = widgets[j];
                if (Related(a, b) || !Overlap(a.rect, b.rect)) continue;
                // Laid over an image drawn before it and wholly inside it: that image is its background.
                if (!a.isText && Inside(b.rect, a.rect)) continue;
                // A gauge drawn over its own track of the same size is one widget to the eye.
                if (Same(a.rect, b.rect) && !a.isText && !b.isText) continue;
                faults.Add($"{a.path} {Show(a.rect)} overlaps {b.path} {Show(b.rect)}");
            }
        return faults;
    }

    private static void Visit(Transform t, Widget owner, Widget box, List<Widget> widgets, bool root)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        Widget made = null;
        if (!root && rt != null && IsPicture(t))
        {
            // Rays that turn behind a prize are an effect, not a box of the layout.
            if (t.localRotation != Quaternion.Identity || t.GetChild(0).localRotation != Quaternion.Identity) return;
            // A drawing made of plain shapes reads as one picture.
            var r = PictureRect(t);
            widgets.Add(new Widget { rect = r, path = PathOf(t), transform = t, owner = owner, box = box });
            return;
        }
        if (!root && rt != null)
        {
            var selectable = go.GetComponent<Selectable>();
            var graphic = go.GetComponent<Graphic>();
            // A turning image (rays behind a prize) is an effect, not a box of the layout.
            bool turning = t.localRotation != Quaternion.Identity;
            bool visible = graphic != null && graphic.enabled && graphic.drawColor.a > 0.02f && !(turning && graphic is not Text && !graphic.raycastTarget);
            if (selectable != null && selectable.isActiveAndEnabled && !InsideControl(owner))
                made = new Widget { rect = WorldRect(rt) };
            else if (graphic is Text text && visible && text.text.Trim().Length > 0)
                made = new Widget { rect = TextExtent(text), isText = true };
            else if (visible && graphic is not Text)
            {
                var r = WorldRect(rt);
                if (r.width >= Screen.width - 1f && r.height >= Screen.height - 1f)
                {
                    // A backdrop: what lies behind it is covered.
                    widgets.Clear();
                    owner = box = null;
                }
                else if (InsideControl(owner) || (owner != null && Same(r, owner.rect)))
                    // A part of a control, or a frame or gloss over its own panel.
                    box = new Widget { rect = r, path = PathOf(t), transform = t };
                else made = new Widget { rect = r };
            }
        }
        if (made != null)
        {
            made.path = PathOf(t);
            made.transform = t;
            made.owner = owner;
            made.box = box;
            widgets.Add(made);
            if (!made.isText) owner = box = made;
        }
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), owner, box, widgets, false);
    }

    /// <summary>An empty rectangle whose shown children are all plain images that take no pointer and hold nothing.</summary>
    private static bool IsPicture(Transform t)
    {
        if (t.gameObject.GetComponent<Graphic>() || t.gameObject.GetComponent<Selectable>()) return false;
        int parts = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeInHierarchy) continue;
            var g = c.gameObject.GetComponent<Graphic>();
            if (g == null || g is Text || g.raycastTarget || c.childCount > 0 || c.gameObject.GetComponent<Selectable>()) return false;
            parts++;
        }
        return parts > 1;
    }

    private static Rect PictureRect(Transform t)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeInHierarchy) continue;
            var r = WorldRect(c.gameObject.GetComponent<RectTransform>());
            x0 = MathF.Min(x0, r.xMin); y0 = MathF.Min(y0, r.yMin); x1 = MathF.Max(x1, r.xMax); y1 = MathF.Max(y1, r.yMax);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool InsideControl(Widget owner)
    {
        for (var w = owner; w != null; w = w.owner)
            if (w.transform.gameObject.GetComponent<Selectable>()) return true;
        return false;
    }

    private static bool Related(Widget a, Widget b)
    {
        for (var w = a.owner; w != null; w = w.owner) if (w == b) return true;
        for (var w = b.owner; w != null; w = w.owner) if (w == a) return true;
        return false;
    }

    private static Rect WorldRect(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
        float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Where the letters land: the text's measured block placed by its alignment.</summary>
    private static Rect TextExtent(Text text)
    {
        var box = WorldRect(text.rectTransform);
        float scale = text.transform.lossyScale.Y;
        var size = text.preferredSize;
        float width = size.X * scale;
        float height = size.Y * scale;
        if (text.horizontalOverflow == HorizontalWrapMode.Wrap && width > box.width)
        {
            int newlines = 1;
            foreach (char ch in text.text) if (ch == '\n') newlines++;
            height = height / newlines * Math.Max(newlines, text.lineCount);
            width = box.width;
        }
        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float x = col switch { 0 => box.xMin, 1 => box.center.X - width * 0.5f, _ => box.xMax - width };
        float y = row switch { 0 => box.yMax - height, 1 => box.center.Y - height * 0.5f, _ => box.yMin };
        return new Rect(x, y, width, height);
    }

    private static bool Inside(Rect inner, Rect outer)
        => inner.xMin >= outer.xMin - Tolerance && inner.yMin >= outer.yMin - Tolerance
            && inner.xMax <= outer.xMax + Tolerance && inner.yMax <= outer.yMax + Tolerance;

    private static bool Overlap(Rect a, Rect b)
        => a.xMin < b.xMax - Tolerance && b.xMin < a.xMax - Tolerance && a.yMin < b.yMax - Tolerance && b.yMin < a.yMax - Tolerance;

    private static bool Same(Rect a, Rect b)
        => MathF.Abs(a.xMin - b.xMin) < Tolerance && MathF.Abs(a.yMin - b.yMin) < Tolerance
            && MathF.Abs(a.width - b.width) < Tolerance && MathF.Abs(a.height - b.height) < Tolerance;

    private static string Show(Rect r) => $"[{r.xMin:F0},{r.yMin:F0} {r.width:F0}x{r.height:F0}]";

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null; p = p.parent) names.Add(p.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
