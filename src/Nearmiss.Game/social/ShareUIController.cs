using System.Globalization;
using Nearmiss.Game;
using Nearmiss.Platform.Core;
using Nearmiss.Platform.Rendering;
using Nearmiss.Platform.Services;
using Nearmiss.Platform.Storage;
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
        _message = Message();
        if (scoreLine) scoreLine.text = _message;
    }

    /// <summary>The last finished golf game and the best, as stored, so a fresh launch quotes them too.</summary>
    public static string Message()
    {
        if (!Prefs.HasKey(StoredKeys.GolfLastScore)) return "I am playing golf in Nearmiss. Can you sink more holes than me?";
        int score = ScoreManager.ReadStored(StoredKeys.GolfLastScore);
        int best = ScoreManager.ReadStored(StoredKeys.GolfScore);
        return "I holed " + score.ToString(CultureInfo.InvariantCulture) + " in Nearmiss Golf (best "
            + best.ToString(CultureInfo.InvariantCulture) + "). Can you beat it?";
    }

    public void ShareScore() => Sharing.ShareText(_message, Subject);

    public void ShareLink() => Sharing.ShareLink(AppInfo.Instance.APP_STORE_PAGE, Subject);
}
