/*
 * Fetches the static tables again, saves them locally, then downloads the text table from the
 * address their locale entry gives. DownloadStatics starts the coroutine, which keeps the loading
 * cover up until both steps have ended.
 */
using System.Collections;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Lobby;

using Server = TwinTiles.Server.Server;

// The developer's reload of the static tables and the text table (the options' button outside service builds).
public sealed partial class MainSceneMain
{
    public void DownloadStatics() => StartCoroutine(Co_DownloadStatics());

    private IEnumerator Co_DownloadStatics()
    {
        if (QelBuildSettings.IsService) yield break;
        SimpleLoading.Show(false);
        SimpleLoading.Fade(0, 0.5f);
        // Stays null until the callback answers, so the wait below can tell a pending request from
        // a failed one.
        bool? ok = null;
        // No saved versions: the server sends every table.
        Server.Instance.init(success =>
        {
            QelDebug.Log(string.Format("[Co_DownloadStatics] success : {0}", success));
            ok = success;
        }, null);
        while (ok == null) yield return null;
        // A failure skips both the save and the text table, yet still reaches the calls that take
        // the cover down.
        if (ok == true)
        {
            Statics.Instance.SaveToLocal();
            yield return Co_DownloadLocales();
        }
        SimpleLoading.Hide(false);
        SimpleLoading.Fade(0, 0);
    }

    private static IEnumerator Co_DownloadLocales()
    {
        if (QelBuildSettings.IsService || Statics.Instance.locale is not { } locale) yield break;
        var url = locale.GetUrl();
        QelDebug.Log(string.Format("[Co_DownloadLocales] url : {0}", url));
        if (string.IsNullOrEmpty(url)) yield break;
        using var request = NetRequest.Get(url);
        request.timeout = ServerRequestManager.RESPONSE_TIMEOUT;
        request.SendWebRequest();
        while (!request.isDone) yield return null;
        // A request that ended with an error leaves the current text table as it is.
        if (string.IsNullOrEmpty(request.error)) locale.SetLocale(url, request.downloadedText);
    }
}
