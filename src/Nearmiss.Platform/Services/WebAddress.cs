using System.Diagnostics.CodeAnalysis;
using Nearmiss.Platform.Core;

namespace Nearmiss.Platform.Services;

/// <summary>
/// Opening a web address. Addresses come from data, so nothing is ever launched: a well-formed
/// http(s) address is logged and put on the clipboard for the player to open.
/// </summary>
public static class WebAddress
{
    public static bool IsValid([NotNullWhen(true)] string? url)
        => !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public static void Open(string? url)
    {
        if (!IsValid(url)) { Log.Warning($"Web address '{url}' is not an http(s) address; not opened"); return; }
        Log.Info($"Open web address: {url}");
        Sharing.CopyLater(url, "Address copied to the clipboard: " + url);
    }
}
