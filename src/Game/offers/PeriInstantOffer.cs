// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using System.Globalization;
using R3;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

/// <summary>
/// The peri instant offer (event 9): an upper and a lower peri pack chosen by the payment cohort, each to be bought
/// a limited number of times per season; the bought counts live in the user flag PERI_INSTANT_OFFER.
/// </summary>
public class PeriInstantOfferManager : EventBase
{
    public const int EventId = 9;
    /// <summary>
    /// Compared with a row's placement exactly, including case. A row with another spelling is not
    /// found, and then there is no offer.
    /// </summary>
    public const string UPPER = "upper";
    public const string LOWER = "lower";

    /// <summary>
    /// Allowed purchases by standard id. Null before the set-up and after Clear, which reads as 0
    /// for each id and so blocks buying.
    /// </summary>
    private Dictionary<int, int>? purchasableCounts;
    /// <summary>
    /// The season's bought counts in memory. PurchaseOffer raises them before writing the flag and
    /// reloads them from the flag afterwards.
    /// </summary>
    private PurchasedOfferInfo? purchasedInfo;
    /// <summary>
    /// Either null or exactly two packs, the upper one first. The popup relies on that order when
    /// it pairs them with its cells.
    /// </summary>
    private List<Payment>? payments;
    /// <summary>
    /// Remembers that the state handler is attached, so repeated calls of UpdateSlideUI do not
    /// attach it again.
    /// </summary>
    private bool updateSlideUIAdded;

    public override int eventId => EventId;

    /// <summary>The upper and the lower pack; none when either is missing.</summary>
    public virtual List<Payment>? Payments => payments;

    private bool InRun => CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);

    /// <summary>Calls back once: true when the offer is set up (now or before), false for a guest or outside its run.</summary>
    public void Init(Action<bool>? inCallback)
    {
        if (isInited)
        {
            QelDebug.LogWarning("[PeriInstantOfferManager] already inited");
            inCallback?.Invoke(true);
            return;
        }
        // On a refusal isInited is left alone, so a later call can try the set-up again.
        if (!base.Init())
        {
            inCallback?.Invoke(false);
            return;
        }
        // Has to be set before the steps below: SetPurchasedCount returns at once without it, and
        // UpdateSlideUI would find nothing to buy and remove the banner.
        isInited = true;
        SetPurchasableCount();
        SetPurchasedCount();
        SetPaymentList();
        UpdateSlideUI();
        inCallback?.Invoke(true);
    }

    /// <summary>The allowances from the row's "sid:count,…"; a part that does not read counts nothing.</summary>
    public void SetPurchasableCount()
    {
        // "101:2,102:1" gives two purchases of 101 and one of 102. Starting from a new dictionary
        // drops allowances of an earlier row, and an id listed twice keeps its last count.
        purchasableCounts = new Dictionary<int, int>();
        foreach (var part in (gameEvent?.condition_value ?? string.Empty).Split(','))
        {
            var fields = part.Split(':');
            if (fields.Length != 2 || !int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                // An empty part, as after a trailing comma, is skipped silently; a part with other
                // content is logged, so a typo in the row can be found.
                if (part.Trim().Length > 0) QelDebug.LogWarningFormat("[PeriInstantOfferManager] \"{0}\" is not a standard id and a count; it is skipped", part);
                continue;
            }
            purchasableCounts[id] = fields[1].Trim().IntValue();
        }
    }

    /// <summary>The bought counts of the running season from the flag; a flag of an older season counts nothing.</summary>
    public void SetPurchasedCount()
    {
        if (!isInited) return;
        int season = gameEvent?.season ?? 0;
        // The counts start at zero for the running season, and the flag is applied on top. Each
        // early return below therefore leaves a valid, empty record rather than old numbers.
        purchasedInfo = new PurchasedOfferInfo(season);
        if (OfferJson.ParseObject(UserFlag.GetFlag(UserFlag.EFlagKey.PERI_INSTANT_OFFER)?.value) is not { } flag) return;
        // With season 4 running, a flag written in season 3 is ignored, so the limits start afresh
        // without the flag being cleared.
        if (OfferJson.Int(flag, "season") < season) return;
        if (flag["standard_id"] is not System.Text.Json.Nodes.JsonObject counts) return;
        // Keys are standard ids written as text; one that is not a whole number is passed over.
        foreach (var (key, _) in counts)
            if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) purchasedInfo.SetCount(id, OfferJson.Int(counts, key));
    }

    /// <summary>The cohort's upper and lower packs of the market; none when either row or payment is missing.</summary>
    public void SetPaymentList()
    {
        var market = PaymentManager.marketType;
        var group = Cohort.GetCohortGroup();
        // Rows have to match both the market and the player's cohort group. If several share a
        // placement, the first one in the table wins.
        var rows = Statics.Instance.peri_instant_offer.data.Where(r => r != null && r.market == market && r.cohort_group == group).ToList();
        Payment? Pack(string placement) =>
            rows.FirstOrDefault(r => r.placement == placement) is { } row ? PaymentManager.GetPaymentByStandardId(row.standard_id) : null;
        var upper = Pack(UPPER);
        var lower = Pack(LOWER);
        // One pack alone is not offered: the list holds both or is null, and callers test for
        // null.
        payments = upper != null && lower != null ? new List<Payment> { upper, lower } : null;
        if (payments == null) QelDebug.LogWarningFormat("[PeriInstantOfferManager] no upper and lower pack for cohort group {0}; no offer", group?.ToString(CultureInfo.InvariantCulture) ?? "none");
    }

    /// <summary>
    /// An id missing from the row's list has an allowance of 0, so a pack without an entry cannot
    /// be bought.
    /// </summary>
    public int GetPurchasableCount(int inStandardId) => purchasableCounts != null && purchasableCounts.TryGetValue(inStandardId, out var n) ? n : 0;

    public int GetPurchasedCount(int inStandardId) => purchasedInfo?.GetCount(inStandardId) ?? 0;

    /// <summary>
    /// With an allowance of 2, one purchase still passes (1 &lt; 2) and two do not (2 &lt; 2 is
    /// false).
    /// </summary>
    public bool CheckPurchasable(int inStandardId) => isInited && GetPurchasedCount(inStandardId) < GetPurchasableCount(inStandardId);

    /// <summary>
    /// One pack left is enough to keep the offer alive; the sold-out one shows its mark in the
    /// popup.
    /// </summary>
    public bool IsCurrentOfferPurchasable() =>
        isInited && payments is { Count: > 0 } && payments.Any(p => CheckPurchasable(p.standard_id));

    public List<Payment>? GetPeriInstantTargetPaymentByCohort()
    {
        if (!isInited) return null;
        // Tries again when an earlier attempt found no pair. The result can still be null, so the
        // caller has to check it.
        if (payments == null) SetPaymentList();
        return payments;
    }

    /// <summary>
    /// Changes the count in memory alone; storing it is left to PurchaseOffer, which sends
    /// GetUserFlagValue to the server.
    /// </summary>
    public void AddPurchaseCount(int inStandardId) => purchasedInfo?.Purchase(inStandardId);

    public string? GetUserFlagValue() => isInited ? purchasedInfo?.GetUserFlagValue() : null;

    public void UpdateSlideUI()
    {
        // The handler calls this same method on each state change. The mark is set before
        // subscribing, so those calls go straight on to the banner.
        if (!updateSlideUIAdded)
        {
            updateSlideUIAdded = true;
            OnStateUpdated += _ => UpdateSlideUI();
        }
        // The banner is shown while the event runs and a pack is left. Otherwise it is removed,
        // which covers both the end of the run and the last purchase.
        if (InRun && IsCurrentOfferPurchasable()) MainUIController.Instance?.AddEvent(EventId, OnTouchBanner);
        else MainUIController.Instance?.RemoveEvent(EventId);
    }

    public void OnTouchBanner()
    {
        // Checked again at the tap, because the run may have ended or the last pack been sold
        // since the banner was added.
        if (isInited && InRun && IsCurrentOfferPurchasable()) PopupManager.Instance.Show<PopupPeriInstantOffer>(p => p.SetInfo());
    }

    /// <summary>
    /// Buys a pack; after the store's success the count is written and read back from the stored flag, and the
    /// reward popup shows the pack even when the write failed (the payment went through).
    /// </summary>
    public void PurchaseOffer(int inStandardId, Action<bool>? callback)
    {
        if (!isInited) return;
        // Only a pack from the current pair can be bought. Another id answers false before the
        // store is asked.
        if (payments?.FirstOrDefault(p => p.standard_id == inStandardId) is not { } payment)
        {
            callback?.Invoke(false);
            return;
        }
        OfferPurchase.Buy(payment, ok =>
        {
            if (!ok)
            {
                PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, ProjectExtension.Locale("POPUP_CASH_SHOP_BUY_PERI_FAIL")));
                callback?.Invoke(false);
                return;
            }
            // The count goes up before the flag's value is built a few lines below, so the value
            // sent already includes this purchase.
            AddPurchaseCount(inStandardId);
            SimpleLoading.Show(true);
            Server.Server.Instance.userflag_update(stored =>
            {
                SimpleLoading.Hide(false);
                // Reloads the counts from the flag and replaces the one raised in memory, so what
                // is shown next follows the stored state.
                SetPurchasedCount();
                // The popup hears the result before the banner and the reward are handled, so on
                // success it is told to close before the reward is shown.
                callback?.Invoke(stored);
                MainUIController.Instance?.RefreshTopUI();
                UpdateSlideUI();
                OfferPurchase.ShowReward(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_PERI_INSTANT"), payment);
            }, UserFlag.EFlagKey.PERI_INSTANT_OFFER.ToString(), GetUserFlagValue() ?? string.Empty, false);
        });
    }

    /// <summary>At the title: every allowance reads 0 until the next set-up.</summary>
    public override void Clear()
    {
        base.Clear();
        // Without allowances CheckPurchasable finds nothing to buy, so the offer counts as sold
        // out until SetPurchasableCount runs again.
        purchasableCounts = null;
    }
}

/// <summary>The instant offer's two packs side by side, with the time left of the run.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupPeriInstantOffer : OfferPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupPeriInstantOffer";

    private Text? TXT_Inform, TXT_RemainTime, TXT_Policy;
    /// <summary>
    /// The cells in display order; entry 0 shows the upper pack and entry 1 the lower one.
    /// </summary>
    public List<UIPeriInstantOfferPackage> packageList = new();
    private List<Payment>? paymentList;
    private PeriInstantOfferManager? manager;

    public string InformText => TXT_Inform?.text ?? string.Empty;
    public string RemainText => TXT_RemainTime?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        // Inactive cells are included. Sorting by name puts Package0 before Package1, which fixes
        // which cell gets which payment.
        if (packageList.Count == 0) packageList.AddRange(GetComponentsInChildren<UIPeriInstantOfferPackage>(true).OrderBy(c => c.name));
    }

    public void SetInfo()
    {
        manager = GameEventManager.Get<PeriInstantOfferManager>();
        paymentList = manager.GetPeriInstantTargetPaymentByCohort();
        // RefreshInfo reads entries 0 and 1, so a missing pair closes the popup before any text is
        // set.
        if (paymentList is not { Count: >= 2 })
        {
            Close(true, false, false);
            return;
        }
        // The limit named in the text is the upper pack's; the lower pack's own allowance does not
        // appear here.
        if (TXT_Inform != null)
            TXT_Inform.text = ProjectExtension.Locale("POPUP_PERI_INSTANT_OFFER_DESC", manager.GetPurchasableCount(paymentList[0].standard_id).ToString(CultureInfo.InvariantCulture));
        if (TXT_Policy != null) TXT_Policy.text = ProjectExtension.Locale("POPUP_PURCHASE_POLICY");
        StartTicking(UpdateTime);
        // Called once directly so that the time is filled in at once and does not wait for the
        // first tick.
        UpdateTime();
        RefreshInfo();
    }

    public void RefreshInfo()
    {
        // Also reached after a failed purchase. When both packs are used up there is nothing to
        // offer, and the popup closes.
        if (manager == null || paymentList == null || !manager.IsCurrentOfferPurchasable())
        {
            Close(true, false, false);
            return;
        }
        for (int i = 0; i < 2 && i < packageList.Count; i++)
        {
            // Declared inside the loop, so each cell's buy action keeps its own payment rather
            // than sharing one variable.
            var payment = paymentList[i];
            packageList[i].SetInfo(payment, () => manager.PurchaseOffer(payment.standard_id, OnPurchase));
        }
    }

    /// <summary>
    /// Receives the result of PurchaseOffer, which may arrive after the player closed the popup;
    /// then nothing is done. A failure redraws the cells so that the player can try again.
    /// </summary>
    public void OnPurchase(bool success)
    {
        if (_isClosed) return;
        if (success) Close(true, false, false);
        else RefreshInfo();
    }

    public void UpdateTime()
    {
        if (TXT_RemainTime == null) return;
        TXT_RemainTime.text = TimeManager.GetRemainEventTime(manager?.gameEvent?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.MinValue);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupPeriInstantOffer>("PopupPeriInstantOffer", 640, 820);
        PopupTemplate.Title(body, "Peri Right Now").Go.transform.Find("TXT_title")!.gameObject.name = "TXT_Title";
        PopupTemplate.CloseButton(body, "BTN_Close");
        body.AddChild("TXT_Inform").Anchor(0.5f, 1f, 540, 60, 0, -110).Text(string.Empty, 24, PlaceholderArt.Brown);
        // The number in the name decides the cell's place in packageList, so the upper pack goes
        // to the upper position at y 130.
        UIPeriInstantOfferPackage.Build(body, "Package0", 130);
        UIPeriInstantOfferPackage.Build(body, "Package1", -140);
        OfferTemplate.TimeBar(body, 90);
        OfferTemplate.PolicyButton(body, 26);
        return root.Go;
    }
}

/// <summary>One instant pack: its peri, the package's first item, the price, and Buy or the sold-out mark.</summary>
public sealed class UIPeriInstantOfferPackage : QELBehaviour
{
    private Image? IMG_Purchased;
    private Button? BTN_Purchase;
    private Text? TXT_PeriCount, TXT_ItemCount, TXT_Price;
    [Bind("ITEM_Peri")] private UIItem? ITEM_Peri;
    [Bind("ITEM_Bonus")] private UIItem? ITEM_Bonus;
    /// <summary>
    /// Replaced at each SetInfo. The click listener reads the field when pressed, so it uses the
    /// newest action.
    /// </summary>
    public Action? onPurchase;
    public Payment? payment;

    public string PeriCount => TXT_PeriCount?.text ?? string.Empty;
    public string ItemCount => TXT_ItemCount?.text ?? string.Empty;
    public string Price => TXT_Price?.text ?? string.Empty;
    public bool SoldOut => IMG_Purchased != null && IMG_Purchased.gameObject.activeSelf;
    public bool BuyShown => BTN_Purchase != null && BTN_Purchase.gameObject.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        // Attached once in Awake rather than in SetInfo, so refreshing a cell does not stack
        // listeners and start several purchases with one press.
        if (BTN_Purchase != null) BTN_Purchase.onClick.AddListener(() => OnButtonEvent(BTN_Purchase));
    }

    public void SetInfo(Payment inPayment, Action? inOnPurchase)
    {
        payment = inPayment;
        onPurchase = inOnPurchase;
        int peri = inPayment.count + inPayment.count_bonus;
        ITEM_Peri?.SetInfo(new ItemIdsData(peri, ItemIdsData.EItemType.PERI, 0), UIItem.COMMON_GOODS_POSTFIX);
        if (TXT_PeriCount != null) TXT_PeriCount.text = peri.ToCommaString();
        // Just the first item of the package is shown. If the package is missing or holds no
        // items, the bonus picture and its count stay as they were.
        if (Statics.Instance.item_package.data.FirstOrDefault(p => p != null && p.id == inPayment.item_package_id) is { } package
            && ItemIdsData.ParseItemIDs(package.item_ids) is { Length: > 0 } items)
        {
            ITEM_Bonus?.SetInfo(items[0]);
            if (TXT_ItemCount != null) TXT_ItemCount.text = items[0].item_count.ToCommaString();
        }
        if (TXT_Price != null) TXT_Price.text = inPayment.price.ToCommaString();
        // Asks the manager afresh at each refresh. Exactly one of the buy button and the sold-out
        // mark is set visible from the answer.
        bool purchasable = GameEventManager.Get<PeriInstantOfferManager>().CheckPurchasable(inPayment.standard_id);
        BTN_Purchase.SetActive(purchasable);
        IMG_Purchased.SetActive(!purchasable);
    }

    public void OnButtonEvent(Button? inButton)
    {
        if (inButton == BTN_Purchase) onPurchase?.Invoke();
    }

    public static UiNode Build(UiNode parent, string name, float y)
    {
        var art = PlaceholderArt.Instance;
        var cell = parent.AddChild(name).Anchor(0.5f, 0.5f, 540, 240, 0, y).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        cell.AddChild("ITEM_Peri").Anchor(0f, 0.5f, 110, 110, 90, 20).Image(ItemArt.Instance.Large("item/peri", 110)).Add<UIItem>();
        cell.AddChild("TXT_PeriCount").Anchor(0f, 0.5f, 150, 44, 90, -60).Text(string.Empty, 32, Color.Hex("#7048E8"), bold: true);
        cell.AddChild("TXT_plus").Anchor(0f, 0.5f, 40, 60, 185, 20).Text("+", 44, PlaceholderArt.Brown, bold: true);
        cell.AddChild("ITEM_Bonus").Anchor(0f, 0.5f, 90, 90, 260, 20).Image(ItemArt.Instance.Large("item/unknown", 90)).Add<UIItem>();
        cell.AddChild("TXT_ItemCount").Anchor(0f, 0.5f, 90, 40, 260, -60).Text(string.Empty, 28, PlaceholderArt.Brown, bold: true);
        var buy = PopupTemplate.Button(cell, "BTN_Purchase", string.Empty, "ui/button_green", 170, 0, 170, 84, 32);
        // Renamed from the button template's TXT_label so that the price field binds to the label
        // on the button.
        buy.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_Price";
        // Starts hidden and has the buy button's size of 170 by 84, since it is shown in the
        // button's stead once the limit is reached.
        cell.AddChild("IMG_Purchased").Anchor(1f, 0.5f, 170, 84, -100, 0).Image(art.Get("ui/panel_dark"), type: ImageType.Sliced).Active(false)
            .AddChild("TXT_soldOut").Stretch(6, 6, 6, 6).Text("Sold out", 28, Color.white, bold: true);
        // The component is added last, when the children that ViewBinder looks up by name already
        // exist.
        cell.Add<UIPeriInstantOfferPackage>();
        return cell;
    }
}
