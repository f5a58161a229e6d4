using Nearmiss.Platform.Core;
using Nearmiss.Platform.Mathematics;
using Nearmiss.Platform.UI;

namespace Nearmiss.Game.Garage;

/// <summary>The options' full-screen switch: tinted while the window is full screen, whichever way it got there.</summary>
public class FullScreenOption : Behaviour
{
    public Button sprite;
    [NonSerialized] public Color defCol;
    [NonSerialized] private bool _shown;

    protected override void Start()
    {
        if (!sprite) sprite = GetComponent<Button>();
        if (sprite && sprite.image) defCol = sprite.image.color;
        Check();
    }

    // F11 may switch the window while the panel is open.
    protected override void Update()
    {
        if (_shown != Screen.fullScreen) Check();
    }

    public void Check()
    {
        _shown = Screen.fullScreen;
        if (sprite && sprite.image) sprite.image.color = _shown ? OptionTint.Highlight : defCol;
    }

    public void OnClick()
    {
        DesktopOptions.SetFullScreen(!Screen.fullScreen);
        Check();
    }
}
