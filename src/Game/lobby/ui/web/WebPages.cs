using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Lobby.UI.Web;

/// <summary>
/// Where the game's web pages open. The shipped tables name the game server's pages by path ("/pages/help.html"):
/// they are resolved against the server in use. A page meant for the browser opens in the in-window page panel,
/// with a line that says so, where this machine has no program that opens web addresses.
/// </summary>
public static class WebPages
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>An address of the tables as the game opens it: a path on the game server in use, anything else as it stands.</summary>
    public static string Resolve(string? url) => GameServerAddress.Resolve((url ?? string.Empty).Trim());

    /// <summary>
    /// A page the panel fetches and shows itself: one of the game server in use, or of this machine. Any other
    /// address is only named, with the way to the browser.
    /// </summary>
    public static bool IsGamePage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWebAddress(url)) return false;
        if (uri.IsLoopback) return true;
        return Uri.TryCreate(GameServerAddress.Current.Url, UriKind.Absolute, out var server)
               && Uri.Compare(uri, server, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
    }

    /// <summary>A link of a page as an absolute web address, read against the page's own; null for anything but a web address.</summary>
    public static string? Absolute(string pageUrl, string? href)
    {
        if (string.IsNullOrWhiteSpace(href) || href.StartsWith('#')) return null;
        Uri? target;
        if (Uri.TryCreate(pageUrl, UriKind.Absolute, out var page)) Uri.TryCreate(page, href.Trim(), out target);
        else Uri.TryCreate(href.Trim(), UriKind.Absolute, out target);
        return target != null && IsWebAddress(target.AbsoluteUri) ? target.AbsoluteUri : null;
    }

    /// <summary>Hands a web address to the system's browser; false when nothing could open it (the caller shows it otherwise).</summary>
    public static bool TryBrowser(string url) => IsWebAddress(url) && Application.OpenURL(url);

    /// <summary>
    /// Opens a page in the system's browser, its address resolved first; where no browser opens, in the page panel
    /// with a line saying so. Anything but a web address is refused with a log line.
    /// </summary>
    public static void OpenInBrowser(string? url)
    {
        var address = Resolve(url);
        if (!IsWebAddress(address))
        {
            QelDebug.LogWarningFormat("[WebPages] \"{0}\" is not a web address; nothing opens.", address);
            return;
        }
        if (Application.OpenURL(address)) return;
        PopupManager.Instance.Show<PopupWebView>(p =>
        {
            p.SetInfo(address);
            p.WebView?.ShowNote(ProjectExtension.Locale("WEB_PAGE_NO_BROWSER"));
        });
    }
}
