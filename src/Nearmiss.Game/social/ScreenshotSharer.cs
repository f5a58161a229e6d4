using Nearmiss.Game;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;

namespace Pirn;

/// <summary>
/// Takes a picture of the course when a golf game ends, for the share panel: the main camera's
/// view drawn once more into a texture by a helper camera that is on for a single frame.
/// </summary>
public class ScreenshotSharer : Behaviour
{
    public bool disableSharing;
    public int pictureWidth = 640;
    public int pictureHeight = 360;

    [NonSerialized] private RenderTexture _picture;
    [NonSerialized] private Camera _helper;
    [NonSerialized] private int _helperFrame = -1;

    /// <summary>The latest picture, or null before the first game over.</summary>
    public RenderTexture CapturedScreenshot { get; private set; }

    protected override void OnEnable() => GameManager.GameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= OnGameStateChanged;

    protected override void OnDestroy()
    {
        if (_picture != null) Destroy(_picture);
    }

    private void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.GameOver && !disableSharing) Capture();
    }

    public void Capture()
    {
        var main = Camera.main;
        if (!main) return;
        _picture ??= new RenderTexture(pictureWidth, pictureHeight);
        if (!_helper)
        {
            var go = new GameObject("Share Picture Camera");
            go.transform.SetParent(main.transform, false);
            _helper = go.AddComponent<Camera>();
        }
        _helper.orthographic = main.orthographic;
        _helper.orthographicSize = main.orthographicSize;
        _helper.fieldOfView = main.fieldOfView;
        _helper.nearClipPlane = main.nearClipPlane;
        _helper.farClipPlane = main.farClipPlane;
        _helper.clearFlags = main.clearFlags;
        _helper.backgroundColor = main.backgroundColor;
        _helper.cullingMask = main.cullingMask;
        _helper.targetTexture = _picture;
        _helper.enabled = true;
        _helperFrame = Time.frameCount;
        CapturedScreenshot = _picture;
    }

    protected override void LateUpdate()
    {
        // On for the frame it was asked in, which draws after this; off from the next one.
        if (_helper && _helper.enabled && Time.frameCount > _helperFrame) _helper.enabled = false;
    }
}
