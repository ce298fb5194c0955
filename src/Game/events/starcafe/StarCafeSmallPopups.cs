// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Lobby;

namespace TwinTiles.Events.Starcafe;

/// <summary>Tells the player how many tokens the stage gave after the token-doubling advert.</summary>
[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeAdRewardToken")]
public sealed class PopupStarCafeAdRewardToken : StarCafePopup
{
    /// <summary>
    /// Each name must equal a node name in StarCafeTemplates.RewardToken, since that name is the
    /// only link between field and node.
    /// </summary>
    private Text? TXT_TokenCount, TXT_Desc1, TXT_Desc2;
    private Button? BTN_Confirm;

    public string CountText => TXT_TokenCount?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Confirm);
    }

    /// <summary>
    /// The count appears twice, as "x6" in the large label and inside the second line, while the
    /// first line takes its number from the config's AdDoubleToken rather than from the argument.
    /// </summary>
    public void SetInfo(int tokenCount)
    {
        Set(TXT_TokenCount, string.Format(System.Globalization.CultureInfo.InvariantCulture, "x{0}", tokenCount));
        Set(TXT_Desc1, StarCafeEventManager.Locale("POPUP_STARCAFE_AD_REWARD_TOKEN_1", Statics.Instance.starcafe_config.AdDoubleToken));
        Set(TXT_Desc2, StarCafeEventManager.Locale("POPUP_STARCAFE_AD_REWARD_TOKEN_2", tokenCount));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // The null test is needed because an unbound BTN_Confirm is null too: a null event would
        // then equal it and close the popup.
        if (button == BTN_Confirm && button != null) CloseNow();
    }
}

/// <summary>Confirms an order paid with peri, with its price; the callback hears true only from the buy button.</summary>
public abstract class PopupStarCafeOrderByPeri_Base : StarCafePopup
{
    /// <summary>
    /// Kept from SetInfo until the buy button is pressed. The close button leaves it uncalled, so a
    /// caller must not wait for a false.
    /// </summary>
    private Action<bool>? _onBuy;
    [Bind("BTN_Buy")] protected Button? BuyBtn;
    [Bind("BTN_Close")] protected Button? CloseBtn;
    [Bind("TXT_Desc")] protected Text? DescText;
    [Bind("TXT_Price")] protected Text? PriceText;
    [Bind("ABC_Product")] protected AbcSprites? ProductABC;

    public string Desc => DescText?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BuyBtn);
        Listen(CloseBtn);
    }

    /// <summary>
    /// Call this once the popup is open, as it fills the picture, the text and the price. With an
    /// invalid type it logs, asks the popup to close and returns before touching the views; the
    /// callback is already stored by then.
    /// </summary>
    public void SetInfo(int type, Action<bool>? onBuy)
    {
        _onBuy = onBuy;
        if (!StarCafeEvent.IsMenuType(type))
        {
            QelDebug.LogError(string.Format("PopupStarCafeOrderByPeri.SetInfo - invalid type! label is {0}", type));
            CloseNow();
            return;
        }
        // Types count from 1 and picture frames from 0, so type 1 shows frame 0. The frames are
        // the ones StarCafeTemplates.Product attaches, in that order.
        ProductABC?.GotoAndStop(type - 1);
        // One lookup feeds both the description and the button, so the two prices cannot differ.
        int price = Statics.Instance.starcafe_config.PriceTypePeri(type);
        Set(DescText, StarCafeEventManager.Locale("POPUP_STARCAFE_ORDER_PERI", price));
        Set(PriceText, price.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Leaves before the comparisons, because a null event would match a button field that was
        // not bound.
        if (button == null) return;
        if (button == CloseBtn) CloseNow();
        else if (button == BuyBtn)
        {
            // Closing comes first, so anything the callback opens or changes happens after this
            // popup has been told to go.
            CloseNow();
            _onBuy?.Invoke(true);
        }
    }
}

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeOrderByPeri")]
public sealed class PopupStarCafeOrderByPeri : PopupStarCafeOrderByPeri_Base;

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeOrderByPeri_CSR")]
public sealed class PopupStarCafeOrderByPeri_CSR : PopupStarCafeOrderByPeri_Base;

/// <summary>Offers the rewarded advert that pays one order; the callback hears the advert's outcome.</summary>
public abstract class PopupStarCafeAdOrderMenu_Base : StarCafePopup
{
    /// <summary>
    /// This class never calls it; it only passes it to Manager.PlayRewardAd. Pressing close drops
    /// it without an outcome.
    /// </summary>
    private Action<bool>? _onCompleteAd;
    [Bind("BTN_WatchAd")] protected Button? WatchAdBtn;
    [Bind("BTN_Close")] protected Button? CloseBtn;
    [Bind("TXT_Desc")] protected Text? DescText;
    [Bind("ABC_Product")] protected AbcSprites? ProductABC;

    protected override void Awake()
    {
        base.Awake();
        Listen(WatchAdBtn);
        Listen(CloseBtn);
    }

    /// <summary>
    /// Works like the peri popup's SetInfo, with the same type check and the same step from type to
    /// frame, but the text has no price in it.
    /// </summary>
    public void SetInfo(int type, Action<bool>? onCompleteAd)
    {
        _onCompleteAd = onCompleteAd;
        if (!StarCafeEvent.IsMenuType(type))
        {
            QelDebug.LogError(string.Format("PopupStarCafeAdOrderMenu.SetInfo - invalid type! label is {0}", type));
            CloseNow();
            return;
        }
        ProductABC?.GotoAndStop(type - 1);
        Set(DescText, StarCafeEventManager.Locale("POPUP_STARCAFE_AD_ORDER"));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == CloseBtn) CloseNow();
        else if (button == WatchAdBtn)
        {
            // The popup is told to close before the advert is requested, so the outcome arrives
            // when this popup is no longer in charge and the callback must not rely on its views.
            CloseNow();
            Manager.PlayRewardAd(_onCompleteAd, Offers.AdvertiseController.AD_Placement.STARCAFE_ORDER_MENU);
        }
    }
}

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeAdOrderMenu")]
public sealed class PopupStarCafeAdOrderMenu : PopupStarCafeAdOrderMenu_Base;

[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeAdOrderMenu_CSR")]
public sealed class PopupStarCafeAdOrderMenu_CSR : PopupStarCafeAdOrderMenu_Base;

/// <summary>Offers the rewarded advert after which today's menu is drawn anew.</summary>
[Popup(url_path = StarCafePopup.BundlePath, local = false, local_path = "Prefabs/Popup/PopupStarCafeAdRefreshMission")]
public sealed class PopupStarCafeAdRefreshMission : StarCafePopup
{
    private Button? BTN_WatchAd, BTN_Close;
    private Text? TXT_Desc;
    private Action<bool>? _onCompleteAd;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_WatchAd);
        Listen(BTN_Close);
    }

    /// <summary>
    /// Takes no menu type, because the advert concerns the whole of today's menu, so there is
    /// nothing to check and no early close.
    /// </summary>
    public void SetInfo(Action<bool>? onCompleteAd)
    {
        _onCompleteAd = onCompleteAd;
        Set(TXT_Desc, StarCafeEventManager.Locale("POPUP_STARCAFE_AD_REFRESH_MISSION"));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_Close) CloseNow();
        else if (button == BTN_WatchAd)
        {
            // Same order as in the order popup: close, then request the advert. Only the placement
            // differs, which tells the two uses of the advert apart.
            CloseNow();
            Manager.PlayRewardAd(_onCompleteAd, Offers.AdvertiseController.AD_Placement.STARCAFE_REFRESH_TODAY_MENU);
        }
    }
}
