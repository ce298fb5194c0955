using TwinTiles.Data.Statics;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Lobby.UI;

/// <summary>The customer centre's address and the one way to open it, from the help desk and the confirm popup.</summary>
public static class CustomerCentre
{
    public const string DefaultUrl = "https://twintiles.example.org/help";

    public static string Url
    {
        get
        {
            var url = Statics.Instance.systems.Get(ESystem.CUSTOMER_URL, DefaultUrl);
            return TwinTiles.Server.GameServerAddress.Resolve(string.IsNullOrEmpty(url) ? DefaultUrl : url);
        }
    }

    /// <summary>Opens the customer centre's page over the open popups, with the player's facts filled in.</summary>
    public static void Open() => PopupManager.Instance.Show<PopupNotice>(p => p.SetInfo(Url, true));
}
