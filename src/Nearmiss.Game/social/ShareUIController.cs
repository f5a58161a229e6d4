using System.Globalization;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.UI;

namespace Pirn;

/// <summary>The share panel: the picture of the finished game, the score line, and the two ways to share.</summary>
public class ShareUIController : Behaviour
{
    public const string Subject = "Play This Game";

    public RawImage picture;
    public GameObject noPicture;
    public Text scoreLine;

    [NonSerialized] private string _message = "";

    /// <summary>Fills the panel with the picture (or its placeholder) and the current score.</summary>
    public void Show(Texture capturedScreenshot)
    {
        bool has = capturedScreenshot != null;
        if (picture)
        {
            picture.texture = capturedScreenshot;
            picture.gameObject.SetActive(has);
        }
        if (noPicture) noPicture.SetActive(!has);
        var keeper = ScoreManager.Instance;
        int score = keeper ? keeper.Score : 0;
        int best = keeper ? keeper.HighScore : 0;
        _message = "I holed " + score.ToString(CultureInfo.InvariantCulture) + " in Nearmiss Golf (best "
            + best.ToString(CultureInfo.InvariantCulture) + "). Can you beat it?";
        if (scoreLine) scoreLine.text = _message;
    }

    public void ShareScore() => Sharing.ShareText(_message, Subject);

    public void ShareLink() => Sharing.ShareLink(AppInfo.Instance.APP_STORE_PAGE, Subject);
}
