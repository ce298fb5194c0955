using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;

namespace TwinTiles.Offers;

/// <summary>What every offer popup shares: the purchase behind the spinner, the purchase reward popup and the policy button.</summary>
public static class OfferPurchase
{
    public const string PolicyUrlKey = "service_policy_url";

    /// <summary>Buys the row with the campaign normal behind the busy spinner; the spinner is hidden before the callback.</summary>
    public static void Buy(Payment inPayment, Action<bool> inCallback)
    {
        SimpleLoading.Show(true);
        PaymentManager.Purchase(ok =>
        {
            SimpleLoading.Hide(false);
            inCallback(ok);
        }, PaymentManager.Campaign.normal, inPayment.id, inPayment.market_item_id, false, 0);
    }

    /// <summary>The common reward popup in its purchase form; <paramref name="inClosed"/> runs when it closes.</summary>
    public static void ShowReward(string inTitle, Payment inPayment, Action? inClosed = null) =>
        PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(inTitle, inPayment), _ => inClosed?.Invoke());

    /// <summary>The one-button alert of a text key; <paramref name="inButton"/> runs on its button.</summary>
    public static void Alert(string inKey, Action? inButton = null) => SimplePopup.Alert(ProjectExtension.Locale(inKey), null, inButton);

    /// <summary>The policy page's address when it is an http(s) one (a path is taken on the game server); else null.</summary>
    public static string? PolicyUrl()
    {
        var raw = Statics.Instance.systems.Get(PolicyUrlKey, string.Empty) ?? string.Empty;
        var url = raw.Length == 0 ? raw : GameServerAddress.Resolve(raw);
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri.AbsoluteUri : null;
    }

    /// <summary>The policy confirm, whose OK opens the policy page; without an http(s) address it only logs.</summary>
    public static void OpenPolicy()
    {
        if (PolicyUrl() is not { } url)
        {
            QelDebug.LogWarning("[OfferPurchase::OpenPolicy] service_policy_url is not an http(s) address; the policy cannot be shown");
            return;
        }
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_OPTION_POLICIES"), null, ok =>
        {
            if (ok) PopupManager.Instance.Show<PopupWebView>(w => w.SetInfo(url));
        }));
    }

    /// <summary>The lobby's top bar and slide board, when the lobby interface exists.</summary>
    public static void RefreshLobby()
    {
        if (MainUIController.Instance is not { } ui) return;
        ui.RefreshTopUI();
        ui.RefreshLeftUI();
    }
}
