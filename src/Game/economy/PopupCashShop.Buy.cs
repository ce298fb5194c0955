/*
 * Runs the shop's purchases: store payments for peri, server purchases of packages paid in peri,
 * and the rewarded advert. Each flow is a chain of callbacks from popups, the store or the server,
 * so the shop may be gone when an answer arrives; the purchase callbacks therefore check IsAlive
 * before they touch it. BuyPackageFlow ends in BuyCoin, BuyStrawberry or BuyHeart, which share
 * BuyPackage. Results come back into the shop through RefreshDislpay, which rebuilds a tab's list,
 * or RefreshAdditionalInfo, which renews the stamina countdown.
 */
using System.Collections;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Server;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Economy;

// The cash shop's purchases: peri through the store, packages for peri, and the rewarded advert.
public sealed partial class PopupCashShop
{
    /// <summary>
    /// Selects the text keys and the buy call in BuyPackageFlow. Heart is the fall-through case of
    /// the switches there, so a value added here is treated as a heart until it gets its own arm.
    /// </summary>
    public enum PackageGoods
    {
        Coin,
        Strawberry,
        Heart,
    }

    /// <summary>
    /// Without an Sns instance the comparison is null == true, which is false, so the player counts
    /// as logged in.
    /// </summary>
    private static bool IsGuest => Sns.Instance?.isGuest == true;

    /// <summary>A guest is asked first (a purchase stays with this device); a logged-in player goes on at once.</summary>
    public void CheckGuestPayment(Action<bool> inCallback)
    {
        if (!IsGuest)
        {
            // Runs before this method returns, while on the guest path the same callback waits for
            // the popup's answer.
            inCallback(true);
            return;
        }
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("CONFIRM_PAYMENT_GUEST"), null, inCallback));
    }

    /// <summary>For a guest, the prompt to log in (true); false for a logged-in player.</summary>
    public bool CheckGuestLogIn()
    {
        if (!IsGuest) return false;
        // The login popup is found by its type name and must derive from QelPopup; otherwise a
        // plain alert takes its place. The result is true either way.
        if (PopupTypes.Find("PopupGuestLogin") is { } type && typeof(QelPopup).IsAssignableFrom(type)) PopupManager.Instance.Show(type);
        else SimplePopup.Alert(ProjectExtension.Locale("CASH_SHOP_GUEST_LOGIN"));
        return true;
    }

    public void CheckFirstPurchaseAndBuyPeri(Payment payment)
    {
        if (!PaymentManager.IsFirstPurchase)
        {
            BuyPeri(payment);
            return;
        }
        PopupManager.Instance.Show<PopupPeriDcConfirm>(p => p.SetInfo(payment.id, ok =>
        {
            if (ok && this.IsAlive()) BuyPeri(payment);
        }));
    }

    /// <summary>
    /// The loading cover goes up before the request, and the callback takes it down ahead of its
    /// early returns, so neither a failed purchase nor a closed shop leaves it up.
    /// </summary>
    private void BuyPeri(Payment payment)
    {
        SimpleLoading.Show(true);
        PaymentManager.Purchase(ok =>
        {
            SimpleLoading.Hide(false);
            // The top bar is not part of this popup, so it is refreshed even when the shop was
            // closed in the meantime.
            if (ok) MainUIController.Instance?.RefreshTopUI();
            if (!this.IsAlive() || _isClosed) return;
            if (!ok)
            {
                PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, ProjectExtension.Locale("POPUP_CASH_SHOP_BUY_PERI_FAIL"), null, null));
                return;
            }
            // The peri list is built from PaymentManager.IsFirstPurchase, which a purchase can
            // change, so it is rebuilt before the result is shown.
            RefreshDislpay(TabType.PERI);
            // A plain peri pack names no package (id 0): only a package row with items has a reward to show.
            if (Statics.Instance.item_package.TryGetValue(payment.item_package_id, out var package) && package!.ItemIdsDatas.Length > 0)
                PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_PERI_SALE"), payment));
            else
                PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("POPUP_CASH_SHOP_BUY_PERI_SUCCESS")));
        }, PaymentManager.Campaign.normal, payment.id, payment.market_item_id, false, 0);
    }

    /// <summary>A package for peri: the guest question, then the not-enough question (to the peri tab) or the price question.</summary>
    public void BuyPackageFlow(ItemPackage package, PackageGoods goods)
    {
        CheckGuestPayment(ok =>
        {
            if (!ok || !this.IsAlive()) return;
            var item = new ItemIdsData(package.item_ids);
            // Read after the guest question, so the balance is that of the moment of the answer. A
            // balance equal to the cost is enough: with 100 peri, a package of 100 leads to the
            // price question and one of 101 to the not-enough question.
            int peri = QelGsExtension.ToInt(ServerModel.Instance.veltis_user_attr.cash);
            var goodsText = ProjectExtension.Locale(goods switch { PackageGoods.Coin => "COIN", PackageGoods.Strawberry => "STRAWBERRY", _ => "HEART" });
            if (peri < package.Cost)
            {
                PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK,
                    ProjectExtension.Locale("CONFIRM_ITEM_PACKAGE_NOT_ENOUGH", goodsText, ProjectExtension.Locale("PERI_SUBJECT"), ProjectExtension.Locale("PERI_OBJECT")), null,
                    yes =>
                    {
                        if (yes && this.IsAlive()) SetInfo(TabType.PERI);
                    }));
                return;
            }
            var confirmKey = goods switch { PackageGoods.Coin => "POPUP_CONFIRM_BUY_COIN", PackageGoods.Strawberry => "POPUP_CONFIRM_BUY_STRAWBERRY", _ => "POPUP_CONFIRM_BUY_HEART" };
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale(confirmKey, package.Cost, item.item_count.ToCommaString()), null,
                yes =>
                {
                    if (!yes || !this.IsAlive()) return;
                    switch (goods)
                    {
                        case PackageGoods.Coin: BuyCoin(package.id); break;
                        case PackageGoods.Strawberry: BuyStrawberry(package.id); break;
                        default: BuyHeart(package.id); break;
                    }
                }));
        });
    }

    public void BuyCoin(int inItemPackageId) => BuyPackage(inItemPackageId, "POPUP_ALERT_BUY_COIN_SUCCESS", "POPUP_ALERT_BUY_COIN_FAIL", stamina: false);

    public void BuyStrawberry(int inItemPackageId) => BuyPackage(inItemPackageId, "POPUP_ALERT_BUY_STRAWBERRY_SUCCESS", "POPUP_ALERT_BUY_STRAWBERRY_FAIL", stamina: true);

    public void BuyHeart(int inItemPackageId) => BuyPackage(inItemPackageId, "POPUP_ALERT_BUY_HEART_SUCCESS", "POPUP_ALERT_BUY_HEART_FAIL", stamina: true);

    /// <summary>
    /// Shared by the three goods, which differ in their texts and in the stamina flag. The tab's
    /// list is not rebuilt here, only the top bar and, for stamina, the countdown.
    /// </summary>
    private void BuyPackage(int packageId, string successKey, string failKey, bool stamina)
    {
        SimpleLoading.Show(false);
        Server.Server.Instance.scpayment_package(ok =>
        {
            SimpleLoading.Hide(false);
            if (ok) MainUIController.Instance?.RefreshTopUI();
            if (!this.IsAlive()) return;
            // Added stamina can end the regeneration countdown: at 5 of 5, ChooseRemainTime no
            // longer answers Regen.
            if (ok && stamina) RefreshAdditionalInfo();
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale(ok ? successKey : failKey)));
        }, packageId, "shop", 1, false);
    }

    /// <summary>The tab's rewarded advert; a completed one rebuilds the tab.</summary>
    public void PlayAd(TabType inType)
    {
        // One advert coroutine is kept at a time. Callbacks of a stopped one still hold their own
        // signal and flag, so they cannot wake the new one.
        if (_coAsyncAd != null) StopCoroutine(_coAsyncAd);
        _coAsyncAd = StartCoroutine(Co_PlayAd(inType));
    }

    /// <summary>
    /// The coroutine sleeps until one of the three callbacks signals. With a completed or
    /// unrewarded advert the signal comes only when the result popup closes, so the list is rebuilt
    /// after that popup. A new path must signal too, or the wait never ends.
    /// </summary>
    private IEnumerator Co_PlayAd(TabType inType)
    {
        var signal = new WaitForSignal();
        bool refresh = false;
        AdvertiseController.PlayRewardVideo(GetAdsTypeByShopState(inType), (completed, reward) =>
        {
            refresh = completed;
            if (completed) PopupManager.Instance.Show<SimplePopupReward>(p => p.SetInfo(reward, ProjectExtension.Locale("ADS_GET_REWARD")), _ => signal.Signal());
            else PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(ProjectExtension.Locale("POPUP_AD_NO_REWARD_DESC")), _ => signal.Signal());
        }, () =>
        {
            SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
            signal.Signal();
        }, () =>
        {
            var gate = AgeGateManager.Instance;
            // A passed gate rebuilds the tab only for an age below BasisAge: if that were 13, age
            // 12 would rebuild and 13 would not. The rebuild asks again whether an advert is
            // available.
            if (gate.IsPassed) refresh = gate.Age < gate.BasisAge;
            signal.Signal();
        });
        yield return signal.Wait();
        _coAsyncAd = null;
        if (refresh) RefreshDislpay(inType);
    }
}
