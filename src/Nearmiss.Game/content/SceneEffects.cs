using System.Reflection;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Content;

/// <summary>
/// The scene-wide effects: the bonnet view's rear-view mirror, street-lamp flares, the game's
/// watermark and the click every button makes.
/// </summary>
internal static class SceneEffects
{
    /// <summary>The name the chase camera looks for to show the mirror in the bonnet view.</summary>
    public const string MirrorsName = "Mirrors";
    public const int MirrorWidth = 512, MirrorHeight = 150;

    private static Flare _streetFlare;

    static SceneEffects() => Engine.ResetHooks += () => _streetFlare = null;

    /// <summary>Every button clicks, whichever scene or panel made it and whenever.</summary>
    public static void ClickEveryButton()
    {
        Button.Woken -= GiveClick;
        Button.Woken += GiveClick;
    }

    private static void GiveClick(Button button)
    {
        // Held driving pedals are not clicked.
        if (button.GetComponent<Zarn_ButtonSound>() != null || button.GetComponent<Mobr_UIController>() != null) return;
        button.gameObject.AddComponent<Zarn_ButtonSound>();
    }

    /// <summary>
    /// A mirror frame at the top of the screen showing what a camera at the car's tail sees
    /// behind it. The chase camera shows it in the bonnet view only.
    /// </summary>
    public static void RearMirror()
    {
        var mirrors = new GameObject(MirrorsName);

        var cameraObject = new GameObject("Rear View Camera");
        cameraObject.transform.SetParent(mirrors.transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 24f;
        camera.nearClipPlane = 0.3f;
        // Traffic is only ever a few car lengths behind; the road beyond melts into the fog.
        camera.farClipPlane = 160f;
        camera.depth = -1f;
        var pictures = new[]
        {
            new RenderTexture(MirrorWidth, MirrorHeight) { name = "Rear View A" },
            new RenderTexture(MirrorWidth, MirrorHeight) { name = "Rear View B" },
        };
        camera.targetTexture = pictures[0];
        var view = cameraObject.AddComponent<Zarn_PostureStatus>();
        // Just behind the longest car's tail at roof height, so the car itself stays out of the picture.
        view.transformOffset = new Vector3(0f, 1.3f, -2.8f);

        var canvas = UIFactory.Canvas("Mirror Canvas", 5);
        canvas.transform.SetParent(mirrors.transform, false);
        var frame = UIFactory.Panel(canvas, "Mirror Frame", new Color(0.05f, 0.055f, 0.065f, 1f), 14);
        // Under the top row of panels (score, clock, speed), clear of them at any window shape.
        UIFactory.Place(frame, new Vector2(0.5f, 1f), new Vector2(0f, -122f), new Vector2(MirrorWidth * 0.7f + 16f, MirrorHeight * 0.7f + 16f), new Vector2(0.5f, 1f));
        frame.raycastTarget = false;
        var glass = UIFactory.Rect(frame, "Mirror Glass").gameObject.AddComponent<RawImage>();
        glass.rectTransform.Stretch();
        glass.rectTransform.offsetMin = new Vector2(8f, 8f);
        glass.rectTransform.offsetMax = new Vector2(-8f, -8f);
        glass.texture = camera.targetTexture;
        glass.raycastTarget = false;
        var shown = frame.gameObject.AddComponent<RearMirrorFrame>();
        shown.view = view;
        shown.glass = glass;
        shown.frame = frame;
        shown.pictures = pictures;
    }

    /// <summary>The street lamps' glow: bright enough to read as a lamp from far down the road.</summary>
    public static Flare StreetFlare => _streetFlare ??= CarEffects.LampGlow("Street Lamp Flare", 7f, 0.2f);

    /// <summary>The game's name and version, small in the bottom-left corner of every screen.</summary>
    public static void Watermark()
    {
        var canvas = UIFactory.Canvas("Watermark", 29000);
        var version = typeof(SceneEffects).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        int plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        var label = UIFactory.Label(canvas, "Mark", "NEARMISS " + version, 13, TextAnchor.LowerLeft);
        UIFactory.Place(label, new Vector2(0f, 0f), new Vector2(8f, 4f), new Vector2(240f, 20f), new Vector2(0f, 0f));
        label.color = new Color(1f, 1f, 1f, 0.35f);
        label.raycastTarget = false;
        canvas.gameObject.AddComponent<Zarn_Watermark>();
    }
}

/// <summary>
/// Shows the mirror's frame only while its camera has a car to look behind. The camera draws into
/// two pictures in turn and the glass shows the one finished a frame ago, so the screen never
/// waits for the mirror's picture of this very frame.
/// </summary>
public class RearMirrorFrame : Behaviour
{
    public Zarn_PostureStatus view;
    public RawImage glass;
    public Graphic frame;
    public RenderTexture[] pictures = Array.Empty<RenderTexture>();
    [NonSerialized] private int _turn;

    protected override void LateUpdate()
    {
        bool shown = view != null && view.cam != null && view.cam.enabled && Alive(view.player);
        if (glass.enabled != shown) glass.enabled = shown;
        if (frame.enabled != shown) frame.enabled = shown;
        if (!shown || pictures.Length < 2) return;
        glass.texture = view.cam.targetTexture;
        _turn = 1 - _turn;
        view.cam.targetTexture = pictures[_turn];
    }
}
