// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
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
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;

namespace TwinTiles.Offers;

/// <summary>
/// The peri sale (event 7): while its run lies between entry and reward, the cash shop sells the sale packs and the
/// lobby offers four of them; its run's <c>condition</c> is the percent. A player who never paid does not see it;
/// the first payment brings the entry without a restart.
/// </summary>
public class PeriSaleOfferManager : EventBase, IServerModelListener
{
    /// <summary>
    /// Passed to MainUIController as the key of the lobby entry, so AddEvent and RemoveEvent speak
    /// of the same one.
    /// </summary>
    public const int EventId = 7;
    /// <summary>
    /// The order matters: the pack at index i fills the popup's cell i, and the same index picks
    /// that cell's picture.
    /// </summary>
    public static readonly int[] PopupStandardIds = { 40, 41, 42, 43 };

    /// <summary>
    /// True while OnSaleState is subscribed. UpdateSlideUI runs again on each state change, and
    /// without this guard every run would subscribe once more.
    /// </summary>
    private bool updateSlideUIAdded;
    /// <summary>
    /// Set only where the listener is really added, so Dispose takes back no more than was
    /// registered.
    /// </summary>
    private bool _listening;

    public override int eventId => EventId;

    /// <summary>
    /// The null check comes first, so without an event row the sale counts as not running and the
    /// state is not asked for.
    /// </summary>
    public bool IsRunning => gameEvent != null && CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);

    /// <summary>The sale's percentage; 0 without a run.</summary>
    public int SalePercent => gameEvent?.condition ?? 0;

    /// <summary>Calls back once, at once: true when the sale is set up (now or before) for a non-guest while it runs.</summary>
    public void Init(Action<bool>? inCallback)
    {
        // isInited is set only in the successful branch below, so after a false answer a later
        // Init checks the conditions afresh.
        if (isInited)
        {
            QelDebug.LogWarning("[PeriSaleOfferManager] already inited");
            inCallback?.Invoke(true);
            return;
        }
        // Comparing with "!= true" lets a missing Sns instance pass as a non-guest; only a
        // definite guest is turned away.
        if (Social.Sns.Instance?.isGuest != true && IsRunning)
        {
            isInited = true;
            // Set before the callback runs, so whoever is called back already finds the sale here.
            PeriSaleOffer.Sale = this;
            UpdateSlideUI();
            inCallback?.Invoke(true);
            return;
        }
        inCallback?.Invoke(false);
    }

    /// <summary>
    /// Brings the lobby entry in line with the present state. Init calls it first, then the event's
    /// state changes and the user attribute events do. It recomputes everything from IsRunning and
    /// IsFirstPurchase, so repeated calls are fine and the order of the triggers does not matter.
    /// </summary>
    public void UpdateSlideUI()
    {
        if (!updateSlideUIAdded)
        {
            updateSlideUIAdded = true;
            OnStateUpdated += OnSaleState;
            // A player who has already paid needs no watch on the user attributes. For the others
            // the first payment arrives through this listener, and the entry can then appear while
            // the lobby is open.
            if (PaymentManager.IsFirstPurchase)
            {
                ServerModel.Instance.AddEventListener(this, EEventListenerKey.veltis_user_attr);
                _listening = true;
            }
        }
        // IsFirstPurchase true means that the player has not paid yet. Both conditions must hold;
        // a running sale with no payment falls through to the removal below, like a sale that has
        // ended.
        if (IsRunning && !PaymentManager.IsFirstPurchase)
        {
            MainUIController.Instance?.AddEvent(EventId, OpenPeriSalePopup);
            return;
        }
        // The pattern matches neither a missing popup nor one already closed, so the "finished"
        // alert comes up just for a player who had the sale open.
        if (PopupManager.Instance.GetPopup<PopupPeriSaleOffer>() is { isClosed: false } open)
        {
            open.Close(true, false, false);
            OfferPurchase.Alert("ALERT_PERI_SALE_EVENT_FINISHED");
        }
        MainUIController.Instance?.RemoveEvent(EventId);
    }

    /// <summary>
    /// A named method rather than a lambda, so that Dispose can unsubscribe the very same handler.
    /// </summary>
    private void OnSaleState(GameEvent.EState inState) => UpdateSlideUI();

    public void OnFirstPurchase(EEventListenerKey eventKey)
    {
        // Other model events are ignored. The payment itself is not checked here, since
        // UpdateSlideUI reads IsFirstPurchase again.
        if (eventKey == EEventListenerKey.veltis_user_attr) UpdateSlideUI();
    }

    void IServerModelListener.ReceiveEvent(EEventListenerKey inKey) => OnFirstPurchase(inKey);

    public void OpenPeriSalePopup() => PopupManager.Instance.Show<PopupPeriSaleOffer>(p => p.SetInfo());

    /// <summary>
    /// Undoes what UpdateSlideUI registered. HasInstance is asked before Instance, so teardown does
    /// not reach for a server model that is no longer there. Both flags are cleared afterwards,
    /// which makes a second Dispose skip these steps and lets a later UpdateSlideUI register anew.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        if (_listening && ServerModel.HasInstance) ServerModel.Instance.RemoveEventListener(this, EEventListenerKey.veltis_user_attr);
        _listening = false;
        if (updateSlideUIAdded) OnStateUpdated -= OnSaleState;
        updateSlideUIAdded = false;
    }
}

/// <summary>The sale's four packs, the percent in digit pictures and the time left.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupPeriSaleOffer : OfferPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupPeriSaleOffer";

    private Text? TXT_RemainTime, TXT_Policy;
    private AbcSprites? ABC_Percent1, ABC_Percent2, ABC_Percent3;
    /// <summary>
    /// One cell per pack. Awake fills it from the children only while it is empty, so a list given
    /// beforehand is kept.
    /// </summary>
    public List<UIPeriSaleOfferPackage> periOfferList = new();
    /// <summary>
    /// Null until SetInfo; UpdateTime copes with that, as a tick may read it.
    /// </summary>
    private PeriSaleOfferManager? manager;

    public string RemainText => TXT_RemainTime?.text ?? string.Empty;

    /// <summary>The frames shown by the three digit pictures, -1 for a hidden one.</summary>
    public int[] PercentFrames => OfferPurchase.DigitFrames(ABC_Percent1, ABC_Percent2, ABC_Percent3);

    protected override void Awake()
    {
        base.Awake();
        // Inactive children are included, or a hidden cell would shift the others. Sorting by name
        // puts Package0 to Package3 in the order of PopupStandardIds.
        if (periOfferList.Count == 0) periOfferList.AddRange(GetComponentsInChildren<UIPeriSaleOfferPackage>(true).OrderBy(c => c.name));
    }

    /// <summary>
    /// Fills the whole popup. The manager is fetched first because both the ticking UpdateTime and
    /// the percent read from it.
    /// </summary>
    public void SetInfo()
    {
        manager = GameEventManager.Get<PeriSaleOfferManager>();
        if (TXT_Policy != null) TXT_Policy.text = ProjectExtension.Locale("POPUP_PURCHASE_POLICY");
        StartTicking(UpdateTime);
        // Stops at the shorter of the two lists, so a template with fewer cells, or a shorter id
        // list, cannot run past the end.
        for (int i = 0; i < periOfferList.Count && i < PeriSaleOfferManager.PopupStandardIds.Length; i++)
        {
            // Declared inside the loop, so each cell's purchase callback holds its own pack and
            // not the last one.
            var payment = PaymentManager.GetPaymentByStandardId(PeriSaleOfferManager.PopupStandardIds[i]);
            var cell = periOfferList[i];
            if (payment == null)
            {
                // A pack the market lacks is not offered: its cell goes.
                QelDebug.LogWarningFormat("[PopupPeriSaleOffer::SetInfo] no pack of standard id {0}; its cell is hidden", PeriSaleOfferManager.PopupStandardIds[i]);
                cell.gameObject.SetActive(false);
                continue;
            }
            // Needed when the popup is filled again: a cell hidden for want of a pack comes back
            // once the pack is found.
            cell.gameObject.SetActive(true);
            cell.SetInfo(i, payment, () => PurchaseItem(payment));
        }
        SetPercent(manager.gameEvent?.condition ?? 0);
        // Writes the time at once, so the text does not depend on when the first tick comes.
        UpdateTime();
    }

    private void SetPercent(int percent) => OfferPurchase.ShowDigits(new[] { ABC_Percent1, ABC_Percent2, ABC_Percent3 }, percent);

    /// <summary>
    /// Runs as the tick handler and once from SetInfo. Without an event row the formatter gets
    /// TimeSpan.MinValue, a span far below zero, instead of null.
    /// </summary>
    public void UpdateTime()
    {
        if (TXT_RemainTime == null) return;
        var row = manager?.gameEvent;
        TXT_RemainTime.text = TimeManager.GetRemainEventTime(row?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.MinValue);
    }

    /// <summary>
    /// On success the popup closes before the top bar is refreshed and the reward is shown. On
    /// failure it is not closed, so after the message the player can try again.
    /// </summary>
    public void PurchaseItem(Payment payment)
    {
        OfferPurchase.Buy(payment, ok =>
        {
            if (ok)
            {
                Close(true, false, false);
                MainUIController.Instance?.RefreshTopUI();
                OfferPurchase.ShowReward(ProjectExtension.Locale("POPUP_OFFER_REWARD_TITLE_PERI_SALE"), payment);
                return;
            }
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CUSTOMER_EXIT, ProjectExtension.Locale("POPUP_CASH_SHOP_BUY_PERI_FAIL")));
        });
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupPeriSaleOffer>("PopupPeriSaleOffer", 660, 900);
        PopupTemplate.Title(body, "Peri Sale");
        PopupTemplate.CloseButton(body, "BTN_Close");
        OfferTemplate.PercentBadge(body, "% MORE", 300);
        // The packs between the badge and the time bar, clear of both.
        OfferTemplate.TimeBar(body, 70);
        // A grid of two by two: even indices stand left and odd ones right, the first two above.
        // Package2 therefore lands at (-150, -190). The index in the name is what Awake sorts by.
        for (int i = 0; i < 4; i++) UIPeriSaleOfferPackage.Build(body, "Package" + i, i % 2 == 0 ? -150 : 150, i < 2 ? 110 : -190);
        OfferTemplate.PolicyButton(body, 18);
        return root.Go;
    }
}

/// <summary>One sale pack: its picture, the ordinary pack's peri struck through, the sale peri, price and bonus items.</summary>
public sealed class UIPeriSaleOfferPackage : QELBehaviour
{
    private Button? BTN_Purchase;
    private Text? TXT_OriginCount, TXT_PeriCount, TXT_Price;
    private AbcSprites? ABC_Peri;
    [Bind("ITEM_RewardIcon1")] private UIItem? ITEM_RewardIcon1;
    [Bind("ITEM_RewardIcon2")] private UIItem? ITEM_RewardIcon2;
    [Bind("ITEM_RewardIcon3")] private UIItem? ITEM_RewardIcon3;
    [Bind("ITEM_RewardIcon4")] private UIItem? ITEM_RewardIcon4;
    [Bind("ITEM_RewardIcon5")] private UIItem? ITEM_RewardIcon5;
    private Text? TXT_RewardCount1, TXT_RewardCount2, TXT_RewardCount3, TXT_RewardCount4, TXT_RewardCount5;
    /// <summary>
    /// Null until SetInfo; the two fill methods return at once in that case.
    /// </summary>
    public Payment? payment;
    public Action? onPurchase;

    public string PeriCount => TXT_PeriCount?.text ?? string.Empty;
    public string OriginCount => TXT_OriginCount?.text ?? string.Empty;
    /// <summary>
    /// Builds a new array on each read, in slot order. An entry is null where the template had no
    /// such icon.
    /// </summary>
    public UIItem?[] Icons => new[] { ITEM_RewardIcon1, ITEM_RewardIcon2, ITEM_RewardIcon3, ITEM_RewardIcon4, ITEM_RewardIcon5 };

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        if (BTN_Purchase != null) BTN_Purchase.onClick.AddListener(() => OnButtonEvent(BTN_Purchase));
    }

    /// <summary>
    /// The pack is stored before the fill methods are called, because they read the field and take
    /// no argument. The index selects the frame of ABC_Peri, where Build supplies four pictures,
    /// for 0 to 3.
    /// </summary>
    public void SetInfo(int index, Payment inPayment, Action? inOnPurchase)
    {
        payment = inPayment;
        onPurchase = inOnPurchase;
        ABC_Peri?.GotoAndStop(index);
        if (TXT_Price != null) TXT_Price.text = inPayment.price.ToCommaString();
        SetPeriCount();
        SetBonusItem();
    }

    public void SetPeriCount()
    {
        if (payment == null) return;
        if (TXT_PeriCount != null) TXT_PeriCount.text = (payment.count + payment.count_bonus).ToCommaString();
        // The ordinary pack is looked up through the standard id first. Failing that, the pack
        // with the lowest id among those sharing the market item is taken, so the result does not
        // hang on the table's order. With neither, the struck-through text keeps its previous
        // value.
        var origin = PaymentManager.GetPaymentByStandardId(EPaymentStandardId.GetOriginalPaymentId(payment.standard_id))
            ?? Statics.Instance.payment.data.Where(p => p != null && p.market_item_id == payment.market_item_id).OrderBy(p => p.id).FirstOrDefault();
        if (TXT_OriginCount != null && origin != null) TXT_OriginCount.text = (origin.count + origin.count_bonus).ToCommaString();
    }

    public void SetBonusItem()
    {
        // A pack whose item_package_id matches no package leaves here before any slot is touched,
        // so the icons stay as hidden as Build made them.
        if (payment == null || Statics.Instance.item_package.data.FirstOrDefault(p => p != null && p.id == payment.item_package_id) is not { } package) return;
        var items = ItemIdsData.ParseItemIDs(package.item_ids);
        var icons = Icons;
        var counts = new[] { TXT_RewardCount1, TXT_RewardCount2, TXT_RewardCount3, TXT_RewardCount4, TXT_RewardCount5 };
        // Runs over the slots, not the items: spare slots are hidden, and items past the fifth are
        // not shown.
        for (int s = 0; s < icons.Length; s++)
        {
            bool shown = s < items.Length;
            icons[s].SetActive(shown);
            counts[s].SetActive(shown);
            if (!shown) continue;
            icons[s]?.SetInfo(items[s]);
            if (counts[s] != null) counts[s]!.text = items[s].GetAmount(false);
        }
        // Layout reads the icons' present positions, so its results are as described there when
        // the icons still stand at their template spots.
        Layout(items.Length, icons);
    }

    /// <summary>Re-centres the icons for their count (icons laid out as two rows: 1 2 / 3 4, and 5).</summary>
    public static void Layout(int count, UIItem?[] icons)
    {
        // All positions are copied before anything moves, so a later move in the same call still
        // sees the old places. A missing icon counts as zero.
        var p = icons.Select(i => i?.transform.localPosition ?? Vector3.Zero).ToArray();
        void Move(int i, Vector3 to)
        {
            if (icons[i] != null) icons[i]!.transform.localPosition = to;
        }
        // With the offsets from Build, icons 1 to 4 stand at (-50, 6), (10, 6), (-50, -44) and
        // (10, -44). One item goes to their middle, (-20, -19). Two keep their X and drop to Y
        // -19. For three, the third takes the fourth's X and stands at (10, -44). Four line up in
        // two columns. Other counts, five included, move nothing.
        switch (count)
        {
            case 1: Move(0, new Vector3((p[0].X + p[1].X) / 2, (p[0].Y + p[2].Y) / 2, 0)); break;
            case 2:
                float y = (p[0].Y + p[2].Y) / 2;
                Move(0, p[0] with { Y = y });
                Move(1, p[1] with { Y = y });
                break;
            case 3: Move(2, p[2] with { X = p[3].X }); break;
            case 4:
                Move(2, p[2] with { X = p[0].X });
                Move(3, p[3] with { X = p[1].X });
                break;
        }
    }

    public void OnButtonEvent(Button? inButton)
    {
        if (inButton == BTN_Purchase) onPurchase?.Invoke();
    }

    public static UiNode Build(UiNode parent, string name, float x, float y)
    {
        var art = PlaceholderArt.Instance;
        var cell = parent.AddChild(name).Anchor(0.5f, 0.5f, 280, 290, x, y).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        // Frames in the order of the cell index: the first pack shows peri, the last one a token.
        var packs = new[] { ItemArt.Instance.Get("item/peri"), ItemArt.Instance.Get("item/box"), ItemArt.Instance.Get("item/box_open"), ItemArt.Instance.Get("item/token") };
        // The pack's picture on the left, its peri beside it; the bonus items below both.
        cell.AddChild("ABC_Peri").Anchor(0f, 1f, 76, 76, 30, -36).Image(packs[0]).Add<AbcSprites>(a => a.abcSprites = packs);
        var origin = cell.AddChild("TXT_OriginCount").Anchor(1f, 1f, 150, 30, -12, -36).Text(string.Empty, 22, Color.Hex("#868E96"), bold: true);
        origin.AddChild("IMG_strike").Anchor(0.5f, 0.5f, 80, 3).Image(null, Color.Hex("#E03131"));
        cell.AddChild("TXT_PeriCount").Anchor(1f, 1f, 150, 44, -12, -68).Text(string.Empty, 34, Color.Hex("#7048E8"), bold: true);
        // Icons 1 2 on the upper row, 3 4 below, 5 at the row's end.
        var spots = new[] { (-90f, -4f), (-30f, -4f), (-90f, -54f), (-30f, -54f), (30f, -29f) };
        for (int s = 0; s < 5; s++)
        {
            var (ix, iy) = spots[s];
            // Hidden until a package fills them: a pack without one shows none.
            var icon = cell.AddChild("ITEM_RewardIcon" + (s + 1)).Anchor(0.5f, 0.5f, 44, 44, ix + 40, iy + 10).Image(ItemArt.Instance.Get("item/unknown")).Add<UIItem>().Active(false);
            // The count hangs under its icon, so hiding the icon hides the number too.
            icon.AddChild("TXT_RewardCount" + (s + 1)).Anchor(0.5f, 0f, 60, 22, 0, -16).Text(string.Empty, 18, PlaceholderArt.Brown, bold: true);
        }
        // Low enough that the lower row's counts stay clear of it.
        var buy = PopupTemplate.Button(cell, "BTN_Purchase", string.Empty, "ui/button_green", 0, 6, 220, 56, 28);
        // The button helper names its label TXT_label; the field TXT_Price is bound by name and
        // would stay null without the new name.
        buy.Go.transform.Find("TXT_label")!.gameObject.name = "TXT_Price";
        // Added after the children exist and bear their final names, because Awake looks them up
        // by name.
        cell.Add<UIPeriSaleOfferPackage>();
        return cell;
    }
}

/// <summary>The first-purchase question before a peri pack is bought: the chosen pack's peri and price, and the doubled best pack.</summary>
[Popup("Prefabs/Popup/PopupPeriDcConfirm", nameof(Build))]
public sealed class PopupPeriDcConfirm : QelPopup
{
    private Button? BTN_btnOk, BTN_btnCancel;
    private Text? TXT_txtMessage, TXT_offerMaxPeri;
    /// <summary>
    /// Emptied before it is invoked, so one question yields at most one answer.
    /// </summary>
    private Action<bool>? callback;
    private Payment? payment;
    private Payment? expensivePayment;

    public string Message => TXT_txtMessage?.text ?? string.Empty;
    public string OfferText => TXT_offerMaxPeri?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnOk);
        Listen(BTN_btnCancel);
    }

    /// <summary>
    /// The callback is stored before the early return below, so the buttons still answer when the
    /// texts could not be filled. The chosen pack comes by its table id, the best one by standard
    /// id.
    /// </summary>
    public void SetInfo(int inPaymentId, Action<bool>? inCallback)
    {
        callback = inCallback;
        payment = Statics.Instance.payment[inPaymentId];
        expensivePayment = PaymentManager.GetPaymentByStandardId(PaymentManager.GetMostExpensiveStandardId());
        if (expensivePayment == null)
        {
            QelDebug.LogError("[PopupPeriDcConfirm::SetInfo] can not find most expensive payment");
            return;
        }
        if (TXT_txtMessage != null && payment != null) TXT_txtMessage.text = MessageText(payment);
        if (TXT_offerMaxPeri != null) TXT_offerMaxPeri.text = OfferLine(expensivePayment);
    }

    /// <summary>The pack's peri and its price; the price ends in the "WON" text (the desktop font shows a backslash as one).</summary>
    public static string MessageText(Payment p) =>
        ProjectExtension.Locale("POPUP_CASH_SHOP_FIRST_PURCHASE_CONFIRM", (p.count + p.count_bonus).ToCommaString(), p.won.ToCommaString() + ProjectExtension.Locale("WON"));

    /// <summary>
    /// Takes the price first and the amount second, the reverse of MessageText. The doubled amount
    /// includes the bonus: a count of 100 with a bonus of 20 gives 240.
    /// </summary>
    public static string OfferLine(Payment p) =>
        ProjectExtension.Locale("POPUP_CASH_SHOP_FIRST_PURCHASE_OFFER", p.won.ToCommaString(), (2 * (p.count + p.count_bonus)).ToCommaString() + ProjectExtension.Locale("UNIT"));

    public override void OnButtonEvent(Button? button)
    {
        // Presses during the opening or closing animation are dropped, so they neither answer nor
        // close.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        // Any other button has been dealt with by the base call and must not count as an answer.
        if (button != BTN_btnOk && button != BTN_btnCancel) return;
        var answer = callback;
        // Cleared first, so a second press, or a callback that leads back here, finds nothing left
        // to invoke. The answer is given before Close is called.
        callback = null;
        answer?.Invoke(button == BTN_btnOk);
        Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupPeriDcConfirm>("PopupPeriDcConfirm", 600, 540);
        PopupTemplate.Title(body, "First purchase");
        var art = PlaceholderArt.Instance;
        body.AddChild("IMG_inset").Stretch(40, 156, 40, 84).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("TXT_txtMessage").Stretch(60, 250, 60, 96).Text(string.Empty, 32, PlaceholderArt.Brown);
        body.AddChild("IMG_offer").Anchor(0.5f, 0f, 480, 70, 0, 170).Image(art.Get("ui/ribbon"), Color.Hex("#FFD43B"), ImageType.Sliced)
            .AddChild("TXT_offerMaxPeri").Stretch(16, 8, 16, 6).Text(string.Empty, 22, PlaceholderArt.Brown, bold: true);
        PopupTemplate.Button(body, "BTN_btnCancel", "Cancel", "ui/button_orange", -130, 44);
        PopupTemplate.Button(body, "BTN_btnOk", "Buy", "ui/button_green", 130, 44);
        return root.Go;
    }
}
