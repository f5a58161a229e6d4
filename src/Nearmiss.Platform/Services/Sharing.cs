using Nearmiss.Platform.Backends;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Services;

/// <summary>
/// Sharing a text or a link. There is no share sheet here: the request is logged and, on a later
/// frame, the text goes on the clipboard (the window's, or a remembered one headless) with a
/// notice for the player.
/// </summary>
public static class Sharing
{
    public static void ShareText(string text, string subject)
    {
        if (string.IsNullOrWhiteSpace(text)) { Log.Warning("Sharing: nothing to share"); return; }
        Log.Info($"Sharing: \"{subject}\": {text}");
        CopyLater(text, "Text copied to the clipboard");
    }

    public static void ShareLink(string url, string subject)
    {
        if (!WebAddress.IsValid(url)) { Log.Warning($"Sharing: '{url}' is not a web address; not shared"); return; }
        Log.Info($"Sharing: \"{subject}\": {url}");
        CopyLater(url, "Link copied to the clipboard");
    }

    internal static void CopyLater(string text, string notice)
    {
        ServiceQueue.Post(() =>
        {
            Clipboard.SetText(text);
            Notices.Show(notice);
        });
    }
}
