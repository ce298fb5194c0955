// The view fields are bound by name from the template (ViewBinder); some are set up by the template alone.
#pragma warning disable CS0649, CS0169
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Economy;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Lobby.UI.Web;

namespace TwinTiles.Play.Popups;
using Server = TwinTiles.Server.Server;

/// <summary>What the in-play offers read of packages and the player's purse.</summary>
public static class InGamePackages
{
    /// <summary>
    /// Computed from the server model on every read, nothing is cached here. PopupInGamePeriLack
    /// depends on that: it reads the balance once on opening and again after a purchase to show
    /// both numbers.
    /// </summary>
    public static int Peri => ServerModel.Instance.veltis_user_attr.GetCash();
    public static int Coin => ServerModel.Instance.veltis_user_attr.GetCoin();

    /// <summary>Among the packages of a category holding exactly one item of the sub id, the one with the smallest id; none when there is none.</summary>
    public static ItemPackage? Find(int category, int subId)
    {
        // Stays null when no row passes the tests below, so callers have to handle a missing
        // package.
        ItemPackage? best = null;
        foreach (var row in Statics.Instance.item_package.data)
        {
            if (row.category != category) continue;
            var items = row.ItemIdsDatas;
            // The length is tested first, so items[0] is not touched for a package without items.
            // Bundles of two or more items are passed over even when they contain the wanted one.
            if (items.Length != 1 || items[0].item_type != ItemIdsData.EItemType.ITEM || items[0].item_subId != subId) continue;
            // Comparing ids makes the result independent of the row order in the table: matches
            // with ids 12, 7 and 9 give 7.
            if (best == null || row.id < best.id) best = row;
        }
        return best;
    }

    /// <summary>The package the in-play offer sells for a play item: the bomb's among the in-play rows, the others' among the item rows.</summary>
    public static ItemPackage? ForPlayItem(ItemIdsData.ESubItemType subItemType) =>
        Find(CategoryOf(subItemType), (int)subItemType);

    /// <summary>
    /// Kept apart from ForPlayItem because PopupInGameBuyItem.SetInfo also names the searched
    /// category in its warning. An item that is not the bomb falls into ITEM.
    /// </summary>
    public static int CategoryOf(ItemIdsData.ESubItemType subItemType) =>
        subItemType == ItemIdsData.ESubItemType.ITEM_BOMB ? (int)EItemPackageCategory.INGAME : (int)EItemPackageCategory.ITEM;

    /// <summary>The speed-fork package of the give-up popup.</summary>
    public static ItemPackage? GetForkItemPackage() => Find((int)EItemPackageCategory.ITEM, (int)ItemIdsData.ESubItemType.ITEM_SPEEDFORK);

    /// <summary>A package priced in coins is paid in coins: only a peri price is weighed against the peri.</summary>
    public static bool PricedInPeri(ItemPackage package) => package.coin == 0 && package.cash > 0;

    /// <summary>
    /// Weighs the price against the balances as they are at the moment of the call, so it has to be
    /// asked again after any purchase.
    /// </summary>
    public static bool CanPay(ItemPackage package) => package.IsAvailableBuy(Peri, Coin);

    /// <summary>
    /// Comes down to coin == 0, which differs from PricedInPeri only for a package without any
    /// price. With coin 0 and cash 300 both are true, with coin 500 both are false, and with coin 0
    /// and cash 0 only this one is true, so the icon and the price text still have a currency to
    /// show.
    /// </summary>
    public static bool PaidInPeri(ItemPackage package) => PricedInPeri(package) || package.coin == 0;

    /// <summary>The price's icon: peri, or coins for a package priced in coins.</summary>
    public static Sprite PriceIcon(ItemPackage package) => ItemArt.Instance.Get(PaidInPeri(package) ? "item/peri" : "item/coin");

    /// <summary>The price with its currency's name, as a sentence reads it ("300 Peri").</summary>
    public static string PriceText(ItemPackage package) =>
        package.Cost.ToCommaString() + " " + ProjectExtension.Locale(PaidInPeri(package) ? "PERI" : "COIN");

    /// <summary>Tells the player the purse is short: the peri offer for a peri price, a plain message for a coin price.</summary>
    public static void ShowLack(ItemPackage package, QelPopup.Callback? periLackClosed)
    {
        // The callback is handed only to the peri offer. For a coin price the alert ends the
        // matter and periLackClosed is not called, so a caller must not wait for it.
        if (PricedInPeri(package)) PopupManager.Instance.Show<PopupInGamePeriLack>(null, periLackClosed);
        else SimplePopup.Alert(ProjectExtension.Locale("E_NOT_ENOUGH_CURRENCY"));
    }

    /// <summary>Buys one package for the play; the callback tells whether the server took the purchase.</summary>
    public static void Buy(ItemPackage package, Action<bool> done)
    {
        SimpleLoading.Show(true);
        Server.Instance.scpayment_package(ok =>
        {
            // The loading cover goes away on success and failure alike, and before done runs, so
            // that done can close the popup or raise an alert without the cover still up.
            SimpleLoading.Hide(false);
            done(ok);
        }, package.id, "ingame", 1);
    }
}

/// <summary>
/// Sells one package of the pressed play item (shuffle, fork or bomb) during the play; after a purchase it closes
/// with "USE_ITEM", which makes the item's button act again.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupInGameBuyItem : PlayPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupInGameBuyItem";
    /// <summary>
    /// The key PrevClose puts into the popup's parameters after a purchase; whoever opened the
    /// popup looks for it in the close callback.
    /// </summary>
    public const string USE_ITEM = "USE_ITEM";

    private Button? BTN_close, BTN_ok, BTN_cancel;
    private Text? TXT_ItemName, TXT_itemCount, TXT_desc, TXT_Myperi, TXT_peri;
    private AbcSprites? ABC_itemClip;
    private Image? IMG_price, IMG_myPeri;
    /// <summary>
    /// Null until SetInfo finds a package; while it is null, Buy does nothing.
    /// </summary>
    private ItemPackage? _itemPackage;
    /// <summary>
    /// Cleared by PrevOpen, set on a successful purchase and read by PrevClose, which turns it into
    /// the USE_ITEM result.
    /// </summary>
    public bool buySuccess;

    public ItemPackage? Package => _itemPackage;

    public const string MyPeri = "My peri", MyCoins = "My coins";

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
        Listen(BTN_ok);
        Listen(BTN_cancel);
    }

    public void SetInfo(ItemIdsData.ESubItemType subItemType)
    {
        _itemPackage = InGamePackages.ForPlayItem(subItemType);
        if (_itemPackage == null)
        {
            QelDebug.LogWarningFormat("[PopupInGameBuyItem::SetInfo] no package of category {0} sells {1}; nothing is offered.", InGamePackages.CategoryOf(subItemType), subItemType);
            // Closes before any field is filled, since every text and icon below needs a package.
            CloseNow();
            return;
        }
        // The frame numbers are positions in the sprite array that Build gives ABC_itemClip: 0
        // shuffle, 1 fork, 2 bomb. Changing the order in one place means changing it in the other.
        ABC_itemClip?.GotoAndStop(subItemType switch { ItemIdsData.ESubItemType.ITEM_BOMB => 2, ItemIdsData.ESubItemType.ITEM_SPEEDFORK => 1, _ => 0 });
        var name = ProjectExtension.Locale(_itemPackage.name);
        // Find accepts only packages with exactly one item, so this single count describes all
        // that is sold.
        int count = _itemPackage.ItemIdsData.item_count;
        SetText(TXT_ItemName, name);
        SetText(TXT_desc, ProjectExtension.Locale("POPUP_INGAME_BUY_ITEM_DESC", InGamePackages.PriceText(_itemPackage), name, count.ToCommaString()));
        SetText(TXT_itemCount, "+" + count);
        // The purse shown is the one the price is paid from.
        bool inPeri = InGamePackages.PaidInPeri(_itemPackage);
        // Label, amount and icon all follow the same flag. A package for 300 peri shows "My peri"
        // with the peri balance; one priced in coins shows "My coins" with the coin balance.
        SetText(TXT_Myperi, inPeri ? MyPeri : MyCoins);
        SetText(TXT_peri, (inPeri ? InGamePackages.Peri : InGamePackages.Coin).ToCommaString());
        if (IMG_myPeri != null) IMG_myPeri.sprite = InGamePackages.PriceIcon(_itemPackage);
        // The same icon as beside the balance, because the price on the button and the purse shown
        // are in one currency.
        if (IMG_price != null) IMG_price.sprite = InGamePackages.PriceIcon(_itemPackage);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // Without this reset, a success left from an earlier opening would make PrevClose report
        // USE_ITEM although nothing was bought this time.
        buySuccess = false;
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses that arrive once the popup is closed are dropped, so a late tap on BTN_ok cannot
        // start another purchase.
        if (_isClosed) return;
        base.OnButtonEvent(button);
        if (button == BTN_cancel || button == BTN_close) CloseNow();
        else if (button == BTN_ok) Buy();
    }

    private void Buy()
    {
        var package = _itemPackage;
        if (package == null) return;
        // Checked against the local balances first, so a short purse leads to the lack message
        // without a server request. The server can still refuse afterwards, which the callback
        // below handles.
        if (!InGamePackages.CanPay(package))
        {
            InGamePackages.ShowLack(package, param =>
            {
                // Closing the peri offer without a purchase leaves this popup open and unchanged.
                // The alive check is needed because this popup may be gone by the time the offer
                // closes.
                if (!ProjectExtension.CheckAsBoolean(param, PopupInGamePeriLack.BUY) || !this.IsAlive()) return;
                // Here the flag means that peri were bought, not the item: no package purchase is
                // sent on this path. Closing with USE_ITEM hands control back to the item's
                // button, which starts over with the new balance.
                buySuccess = true;
                CloseNow();
            });
            return;
        }
        InGamePackages.Buy(package, ok =>
        {
            // The answer can come after the popup was closed or destroyed; then there is nothing
            // left to update or close.
            if (!this.IsAlive() || _isClosed) return;
            if (!ok)
            {
                // The popup stays open after the alert, so the player can press Buy again or
                // cancel.
                SimplePopup.Alert(ProjectExtension.Locale("E_BUY_ITEM_FAIL"));
                return;
            }
            // Must be set before CloseNow, because PrevClose reads it during closing.
            buySuccess = true;
            CloseNow();
        });
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        // The key is written only after a purchase, so its absence tells the opener that nothing
        // was bought. Without a parameter object there is nowhere to report to and the result is
        // dropped.
        if (buySuccess && _param != null) ProjectExtension.AddSafely(_param, USE_ITEM, true);
    }

    private static GameObject Build()
    {
        // The child names below must equal the names of the view fields above, since the binder
        // matches them by name; renaming a field means renaming its child here.
        var (root, body) = PopupTemplate.Create<PopupInGameBuyItem>("PopupInGameBuyItem", 580, 640);
        PopupTemplate.Title(body, "Buy item");
        PopupTemplate.CloseButton(body);
        var clip = body.AddChild("ABC_itemClip").Anchor(0.5f, 1f, 120, 120, -40, -110).Image(ItemArt.Instance.Large("item/shuffle", 120));
        // The order of this array is what the frame numbers in SetInfo refer to.
        clip.Add<AbcSprites>(a => a.abcSprites = new[] { "item/shuffle", "item/fork", "item/bomb" }.Select(n => (Sprite?)ItemArt.Instance.Large(n, 120)).ToArray());
        body.AddChild("TXT_itemCount").Anchor(0.5f, 1f, 120, 60, 80, -140).Text(string.Empty, 44, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_ItemName").Anchor(0.5f, 1f, 480, 50, 0, -245).Text(string.Empty, 34, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_desc").Anchor(0.5f, 0.5f, 480, 120, 0, -20).Text(string.Empty, 26, PlaceholderArt.Brown);
        body.AddChild("TXT_Myperi").Anchor(0.5f, 0f, 200, 40, -80, 170).Text(MyPeri, 26, PlaceholderArt.Brown, TextAnchor.MiddleRight);
        body.AddChild("IMG_myPeri").Anchor(0.5f, 0f, 40, 40, 40, 170).Image(ItemArt.Instance.Get("item/peri"));
        body.AddChild("TXT_peri").Anchor(0.5f, 0f, 140, 40, 130, 170).Text(string.Empty, 28, PlaceholderArt.Brown, TextAnchor.MiddleLeft, bold: true);
        PopupTemplate.Button(body, "BTN_cancel", "Cancel", "ui/button_orange", -130, 44);
        // Kept in a variable so that the price icon can be placed inside the button and move with
        // it.
        var ok = PopupTemplate.Button(body, "BTN_ok", "Buy", "ui/button_green", 130, 44);
        ok.AddChild("IMG_price").Anchor(0f, 0.5f, 36, 36, 30, 0).Image(ItemArt.Instance.Get("item/peri"));
        return root;
    }
}

/// <summary>
/// Sells the fixed peri pack for money when the peri for an in-play purchase are short; after a purchase it closes
/// with "BUY", which sends the player through the item offer again.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupInGamePeriLack : PlayPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupInGamePeriLack";
    /// <summary>
    /// The key PrevClose reports after a purchase; PopupInGameBuyItem reads it in the callback it
    /// passes through ShowLack.
    /// </summary>
    public const string BUY = "BUY";

    /// <summary>
    /// BEFORE_BUY goes to NOW_BUYING when OK is pressed, and from there to SUCCESS_BUY or RETRY_BUY
    /// by the purchase's result. RETRY_BUY returns to NOW_BUYING when retry is pressed.
    /// OnButtonEvent decides by this state what a press may do.
    /// </summary>
    public enum STATE
    {
        BEFORE_BUY = 0,
        NOW_BUYING = 1,
        RETRY_BUY = 2,
        SUCCESS_BUY = 3,
    }

    private Button? BTN_purchasePolicy, BTN_retry, BTN_cancel, BTN_ok, BTN_close;
    private Text? TXT_purchasePolicy, TXT_periLack, TXT_periLackSub;

    public STATE currentState;
    /// <summary>
    /// The pack on offer, chosen anew at each opening. Null when the table has no matching row, in
    /// which case RequestBuyPeri returns at once.
    /// </summary>
    private Payment? _payment;
    /// <summary>
    /// The balance at opening, kept so that the success text can show it next to the new one.
    /// </summary>
    private int _prevPeriCount;

    public Payment? Payment => _payment;

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_purchasePolicy, BTN_retry, BTN_cancel, BTN_ok, BTN_close }) Listen(b);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        SetText(TXT_periLack, ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_DESC"));
        SetText(TXT_purchasePolicy, ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_PURCHASE_POLICY"));
        currentState = STATE.BEFORE_BUY;
        // Has to be read before any purchase: opened with 120 peri and having bought 500, the
        // success text shows 120 and 620.
        _prevPeriCount = InGamePackages.Peri;
        bool first = PaymentManager.IsFirstPurchase;
        // A first purchase is sold under a standard id of its own. The fallback of -1 stands for a
        // missing setting and normally leads to the error branch below.
        int standardId = Statics.Instance.systems.Get(first ? "ingame_peri_lack_payment_2x_standard_id" : "ingame_peri_lack_payment_standard_id", -1);
        var market = PaymentManager.marketType;
        // Both conditions are needed: the standard id names the pack, and the market picks the row
        // for the store the game runs on.
        _payment = Statics.Instance.payment.Find(p => p.market == market && p.standard_id == standardId);
        if (_payment == null)
        {
            QelDebug.LogErrorFormat("[{0}] payment is null.(standard_id : {1})", name, standardId);
            // Leaves before the price line is filled. The state is already BEFORE_BUY, so cancel
            // and close work, while OK reaches RequestBuyPeri and stops there on the null payment.
            return;
        }
        // For a first purchase the doubled amount is shown: a row with count 500 reads as 1000,
        // later purchases as 500.
        SetText(TXT_periLackSub, ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_DESC_SUB", PaymentManager.PriceText(_payment.price), (first ? _payment.count * 2 : _payment.count).ToCommaString()));
        BTN_ok.SetActive(true);
        BTN_cancel.SetActive(true);
        // Retry and OK are built at the same position, so one of them has to be hidden whenever
        // the other is shown.
        BTN_retry.SetActive(false);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_cancel || button == BTN_close)
        {
            // While a purchase runs, cancel and close are ignored, so the player stays here until
            // the result arrives.
            if (currentState != STATE.NOW_BUYING) CloseNow();
        }
        else if (button == BTN_ok)
        {
            if (_isClosed) return;
            // OK has two meanings: it starts the purchase at first and only closes the popup once
            // the purchase has succeeded. In the other states it does nothing.
            if (currentState == STATE.SUCCESS_BUY) CloseNow();
            else if (currentState == STATE.BEFORE_BUY) RequestBuyPeri();
        }
        else if (button == BTN_retry)
        {
            if (!_isClosed && currentState == STATE.RETRY_BUY) RequestBuyPeri();
        }
        else if (button == BTN_purchasePolicy)
        {
            // Available in every state, as reading the policy does not touch the purchase. The
            // page opens only after the player agrees, and only if the settings hold an address.
            SimplePopup.Confirm(ProjectExtension.Locale("POPUP_OPTION_POLICIES"), inYesCallback: () =>
            {
                var url = Statics.Instance.systems.Get("service_policy_url", string.Empty);
                if (!string.IsNullOrEmpty(url)) TwinTiles.Lobby.UI.Web.WebPages.OpenInBrowser(url);
            });
        }
    }

    private void RequestBuyPeri()
    {
        var payment = _payment;
        if (payment == null) return;
        SimpleLoading.Show(true);
        // Set before Purchase is called. A second press is then ignored, and a callback that runs
        // at once would not have its result overwritten by NOW_BUYING.
        currentState = STATE.NOW_BUYING;
        PaymentManager.Purchase(ok =>
        {
            SimpleLoading.Hide(false);
            // A popup closed meanwhile has nothing left to show; the peri, if bought, are the player's anyway.
            if (!this.IsAlive() || _isClosed) return;
            if (ok)
            {
                currentState = STATE.SUCCESS_BUY;
                SetText(TXT_periLack, ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_SUCCESS_DESC"));
                // The second number is read from the model now, so it includes the bought peri
                // only if the balance has been updated before this callback runs.
                SetText(TXT_periLackSub, ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_SUCCESS_DESC_SUB", _prevPeriCount.ToCommaString(), InGamePackages.Peri.ToCommaString()));
                // With cancel hidden, OK stands alone and moves to the middle.
                BTN_ok.SetLocalPositionX(0);
                BTN_ok.SetActive(true);
                BTN_cancel.SetActive(false);
                BTN_retry.SetActive(false);
                return;
            }
            // Leaving NOW_BUYING makes cancel and close work again and lets the retry button call
            // RequestBuyPeri once more with the same payment.
            currentState = STATE.RETRY_BUY;
            SetText(TXT_periLack, ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_RETRY_DESC"));
            SetText(TXT_periLackSub, ProjectExtension.Locale("POPUP_INGAME_PERI_LACK_RETRY_DESC_SUB"));
            BTN_cancel.SetActive(true);
            BTN_retry.SetActive(true);
            BTN_ok.SetActive(false);
            // Opened on top of this popup, which stays in its retry layout underneath.
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, ProjectExtension.Locale("POPUP_CASH_SHOP_BUY_PERI_FAIL"), null, null));
        }, PaymentManager.Campaign.normal, payment.id, payment.market_item_id, false, 0);
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        // Only a finished purchase is reported. Closing from BEFORE_BUY or RETRY_BUY adds no key,
        // and PopupInGameBuyItem then stays open.
        if (currentState == STATE.SUCCESS_BUY && _param != null) ProjectExtension.AddSafely(_param, BUY, true);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupInGamePeriLack>("PopupInGamePeriLack", 600, 640);
        PopupTemplate.Title(body, "Need more peri");
        PopupTemplate.CloseButton(body);
        body.AddChild("IMG_background").Anchor(0.5f, 1f, 130, 130, 0, -90).Image(ItemArt.Instance.Large("item/peri", 130));
        body.AddChild("TXT_periLack").Anchor(0.5f, 0.5f, 520, 90, 0, 45).Text(string.Empty, 30, PlaceholderArt.Brown, bold: true);
        body.AddChild("TXT_periLackSub").Anchor(0.5f, 0.5f, 520, 80, 0, -50).Text(string.Empty, 26, PlaceholderArt.Brown);
        var policy = body.AddChild("BTN_purchasePolicy").Anchor(0.5f, 0f, 460, 40, 0, 160).Button();
        policy.AddChild("TXT_purchasePolicy").Stretch().Text(string.Empty, 22, Color.Hex("#1C7ED6"));
        PopupTemplate.Button(body, "BTN_cancel", "Cancel", "ui/button_orange", -130, 44);
        PopupTemplate.Button(body, "BTN_retry", "Retry", "ui/button_blue", 130, 44);
        // Shares its place with BTN_retry; PrevOpen and the purchase callback show one of the two
        // at a time.
        PopupTemplate.Button(body, "BTN_ok", "OK", "ui/button_green", 130, 44);
        return root;
    }
}
