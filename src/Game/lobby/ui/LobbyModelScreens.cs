using TwinTiles.Data.Model;

namespace TwinTiles.Lobby.UI;

/// <summary>The screens the data model shows, on the game's own: the loading overlay, the common alert and the cash shop.</summary>
public sealed class LobbyModelScreens : IModelScreens
{
    public void ShowLoading(bool showVivoz) => SimpleLoading.Show(showVivoz);

    public void HideLoading(bool forceHide) => SimpleLoading.Hide(forceHide);

    public void ShowAlert(string message, Action onClose) =>
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, message), _ => onClose());

    public void OpenCashShopPeriTab() => Economy.CashShop.Open(Economy.PopupCashShop.TabType.PERI);
}
