/*
 * Resets the engine, points it at a scripted mouse and a fixed screen size, and builds interface
 * objects for tests to act on. The static helpers build canvases and widgets; the instance helpers
 * change the scripted input and then step the engine, so a test can assert as soon as they return.
 * The engine, input source and screen are global, so a new kit replaces the world of the one
 * before.
 */
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Input;
using Nearmiss.Platform.UI;

namespace Nearmiss.Platform.Tests;

/// <summary>A clean world with a scripted mouse and helpers to build and poke interface objects.</summary>
internal sealed class UITestKit
{
    public readonly ScriptedInput input = new();

    public UITestKit(int width = 1280, int height = 720)
    {
        Engine.Reset();
        Input.Input.Source = input;
        Screen.SetSize(width, height);
    }

    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, float match = 0.5f)
    {
        var go = new GameObject(name);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static T Make<T>(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size,
        Vector2? pivot = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        // The RectTransform is already on the object, so asking for that type returns it instead
        // of adding a second one. The cast goes through Component because C# allows no direct cast
        // from RectTransform to an open T.
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : go.AddComponent<T>();
    }

    /// <summary>A widget centred at canvas position <paramref name="pos"/> (from the canvas centre).</summary>
    public static T At<T>(Component parent, string name, float x, float y, float w, float h) where T : Component, new()
        => Make<T>(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    public static Button MakeButton(Component parent, string name, float x, float y, float w = 200f, float h = 80f)
    {
        var image = At<Image>(parent, name, x, y, w, h);
        return image.gameObject.AddComponent<Button>();
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Frame(1f / 60f);
    }

    public void MoveTo(float x, float y) { input.Pointer = new Vector2(x, y); Frame(); }
    public void Press() { input.Press(KeyCode.Mouse0); Frame(); }
    public void Release() { input.Release(KeyCode.Mouse0); Frame(); }
    /// <summary>
    /// Move, press and release each get their own frame, so one click steps three frames.
    /// </summary>
    public void Click(float x, float y) { MoveTo(x, y); Press(); Release(); }
}
