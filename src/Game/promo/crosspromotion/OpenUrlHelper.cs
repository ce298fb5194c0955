using System.Collections;

namespace TwinTiles.Promo.CrossPromotion;

/// <summary>
/// Opens an app link, and its store page when the app was not left within 5 seconds (the link did not start the
/// other app); then removes itself.
/// </summary>
public sealed class OpenUrlHelper : MonoBehaviour
{
    public static void OpenUrl(string? exec_url, string? market_url)
    {
        var go = new GameObject("OpenUrlHelper");
        go.AddComponent<OpenUrlHelper>().StartCoroutine(go.GetComponent<OpenUrlHelper>()!.Co_Open(exec_url, market_url));
    }

    private IEnumerator Co_Open(string? exec_url, string? market_url)
    {
        Manager.Launcher.OpenUrl(exec_url);
        float opened = Time.realtimeSinceStartup;
        yield return null;
        if (Time.realtimeSinceStartup - opened < 5f) Manager.Launcher.OpenUrl(market_url);
        yield return null;
        Destroy(gameObject);
    }

    /// <summary>Only http(s) addresses leave the game.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
