// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using System.Text.Json.Nodes;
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
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Offers;

/// <summary>
/// The time-event offer of one world: in the daily window of its permanent event a player out of stamina is
/// assigned a discounted pack, once a day at most for both worlds together, with a purchase limit per scheduler
/// cycle over both worlds. The assignment and the purchases live in the world's user flag.
/// </summary>
public abstract class TimeEventOfferBase
{
    /// <summary>
    /// Neither the world nor the event id is part of this key, so both worlds' checkers share one
    /// mark per user and day: once either has opened the popup by itself, the other won't do so
    /// that day.
    /// </summary>
    public const string KEY_CACHE = "TE_OFFER_POPUP";
    /// <summary>
    /// These four names are the fixed fields of the flag's JSON. Every other name in it is read by
    /// CheckBuyDate as a day number, so a new fixed field must also be added to the skip list
    /// there.
    /// </summary>
    public const string UF_ASSIGNED_OFFER = "offer";
    public const string UF_LAST_CHECKED = "last";
    public const string UF_START_DATE = "start";
    public const string UF_SUB_ID = "sub";
    public const string WeeklyLimitKey = "time_event_offer_weekly_limit";

    /// <summary>
    /// Held through WorldState rather than in an instance, so the tree and the ocean checker see
    /// the same purchase mark and count.
    /// </summary>
    private sealed class Shared
    {
        public bool buyOffer;
        public int buyCount;
    }

    private static Shared S => WorldState.Get<Shared>();

    /// <summary>The standard id of the assigned pack; 0 until an offer is triggered.</summary>
    public int StandardId { get; set; }
    /// <summary>
    /// The server's local date at the last check that got past the event test. ProcessPurchase
    /// files a purchase under this date and does not read the clock again.
    /// </summary>
    public DateTime today;
    public int subId;
    public EWorldType world = EWorldType.NONE;
    public int eventId = -1;
    public string userFlagKey = string.Empty;

    /// <summary>A time-event offer was bought since the last return to the title (either world).</summary>
    public static bool buyOffer { get => S.buyOffer; set => S.buyOffer = value; }
    /// <summary>
    /// Scratch total of CheckCanBuyBasedOnSeasonLimit, which sets it to 0 before CheckBuyDate adds
    /// to it. It holds earlier days' purchases only; one made today ends the check instead of being
    /// counted.
    /// </summary>
    public static int buyCount { get => S.buyCount; set => S.buyCount = value; }

    public int EventId => eventId;

    /// <summary>
    /// Must fill world, eventId and userFlagKey. Until it has run they hold NONE, -1 and an empty
    /// key, and Check turns such a world away.
    /// </summary>
    protected abstract void SetUp();
    protected abstract int StaminaCount { get; }
    protected abstract bool UnlimitedEventRuns { get; }

    private static PermanentEventScheduler Scheduler => PermanentEventScheduler.Instance;

    /// <summary>
    /// The entry point to use: SetUp has to come before CheckOfferByWorld, which relies on the
    /// fields it fills.
    /// </summary>
    public void CheckOffer(Action? inCallback)
    {
        SetUp();
        CheckOfferByWorld(inCallback);
    }

    /// <summary>The lobby entry's check; the callback runs once, at once or when the offer's popup closes.</summary>
    public async void CheckOfferByWorld(Action? inCallback)
    {
        // Guards the callback against a second run: Check may already have called Done, or handed
        // it to the popup, when an exception brings control to the catch below.
        bool called = false;
        void Done()
        {
            if (called) return;
            // Set before the call, so a callback that itself throws is logged by the catch but not
            // started again.
            called = true;
            inCallback?.Invoke();
        }
        // An async void method gives its caller no task to observe, so every failure has to end
        // here, and the lobby still gets its callback.
        try
        {
            await Check(Done);
        }
        catch (Exception e)
        {
            QelDebug.LogError("[TimeEventOfferBase][CheckOfferByWorld] the check failed: " + e.Message);
            Done();
        }
    }

    private async Task Check(Action done)
    {
        await RemoveOldVersionUserFlag();
        if (world is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN))
        {
            QelDebug.LogWarning("[TimeEventOfferBase][CheckOfferByWorld] invalid world.");
            done();
            return;
        }
        int stamina = StaminaCount;
        // Outside the event's window there is nothing to sell, and while stamina is unlimited in
        // this world the player cannot run out of it.
        if (!Scheduler.IsPlayingEvent(eventId) || UnlimitedEventRuns)
        {
            done();
            return;
        }
        // The order matters from here: CheckPassSeason compares against subId and may remove the
        // flag, so the flag is read only afterwards, and today must be set before the purchase
        // limit is checked.
        subId = Scheduler.GetSubId(eventId);
        CheckPassSeason();
        var flag = WorldFlag();
        today = TimeManager.localServerTime.Date;
        // Stamina left means no offer, unless the flag shows an assignment or purchase from today;
        // then the check goes on even if the player has refilled since.
        if (stamina > 0 && ShouldCheckBerryHeart(flag))
        {
            done();
            return;
        }
        var market = PaymentManager.marketType;
        var group = Cohort.GetCohortGroup();
        // The first row for this market, world and cohort names the pack for a player who has none
        // assigned yet.
        var row = Statics.Instance.time_event_offer.data.FirstOrDefault(r => r != null && r.market == market && r.world == (int)world && r.cohort_group == group);
        if (row != null)
        {
            if (flag == null)
            {
                if (!CheckCanBuyBasedOnSeasonLimit()) { done(); return; }
            }
            else
            {
                if (!CheckCanBuyBasedOnSeasonLimit()) { done(); return; }
                // A pack already assigned wins over the table's row, so a changed row or cohort
                // does not swap the player's pack in the middle of a cycle.
                if (flag.ContainsKey(UF_ASSIGNED_OFFER))
                {
                    await TriggerOffer(done, OfferJson.Int(flag, UF_ASSIGNED_OFFER));
                    return;
                }
            }
        }
        else
        {
            // With no row for this player no new pack can be assigned, but one from an existing
            // record is still offered while the limit allows it.
            if (flag != null && CheckCanBuyBasedOnSeasonLimit()) await TriggerOffer(done, OfferJson.Int(flag, UF_ASSIGNED_OFFER));
            else done();
            return;
        }
        // Reached only with a matching row and no assigned pack. A purchase made in either world
        // since the last Clear stops a fresh assignment here.
        if (buyOffer) done();
        else await TriggerOffer(done, row.standard_id);
    }

    /// <summary>
    /// Parses the stored text anew on each call, so changes to the returned object count for
    /// nothing until they are sent with userflag_update.
    /// </summary>
    private JsonObject? WorldFlag() => OfferJson.ParseObject(UserFlag.GetFlag(userFlagKey)?.value);

    /// <summary>The old version's single flag is deleted whenever it is still held.</summary>
    public static async Task RemoveOldVersionUserFlag()
    {
        if (UserFlag.GetFlag(UserFlag.EFlagKey.TE_OFFER) == null) return;
        var waiting = new AsyncWaiting(33);
        SimpleLoading.Show(true);
        // The callback ignores the reply and only ends the wait; the flag is then dropped from
        // UserFlag whatever the server answered.
        Server.Server.Instance.userflag_del(_ => waiting.Signal(), new[] { UserFlag.EFlagKey.TE_OFFER.ToString() });
        await waiting.Wait();
        SimpleLoading.Hide(false);
        UserFlag.RemoveFlag(UserFlag.EFlagKey.TE_OFFER);
    }

    /// <summary>A record of another scheduler cycle (other sub id, or started before the cycle's first start) is dropped.</summary>
    public void CheckPassSeason()
    {
        var flag = WorldFlag();
        // A record lacking its sub id or start date cannot be matched to a cycle and is left
        // alone.
        if (flag == null || !flag.ContainsKey(UF_SUB_ID) || !flag.ContainsKey(UF_START_DATE)) return;
        var start = ReadDate(flag, UF_START_DATE);
        // Dropping the flag also drops the purchases recorded in it, so this world's share of the
        // limit starts again from zero.
        if (OfferJson.Int(flag, UF_SUB_ID) != subId || start < Scheduler.GetFirstStartDateTime(eventId)) UserFlag.RemoveFlag(userFlagKey);
    }

    /// <summary>The stamina gate is shut only on the day of the last assignment or purchase (the offer is re-shown then).</summary>
    public bool ShouldCheckBerryHeart(JsonObject? inData)
    {
        if (inData == null || !inData.ContainsKey(UF_LAST_CHECKED)) return true;
        // The stored time is a midnight. Last checked on day 10 gives day 11 at 00:00 as the
        // bound: at 18:00 on day 10 the result is false, and from just after midnight it is true
        // again.
        return ReadDate(inData, UF_LAST_CHECKED).AddDays(1) < TimeManager.localServerTime;
    }

    /// <summary>No purchase today in either world, and fewer earlier purchases of the cycle than the limit.</summary>
    public bool CheckCanBuyBasedOnSeasonLimit()
    {
        buyCount = 0;
        // Both flags are read by their fixed keys, whichever world is asking, because the daily
        // and the cycle limit span the two worlds. The keys must stay the same as those in the
        // checkers' SetUp.
        bool a = CheckBuyDate(OfferJson.ParseObject(UserFlag.GetFlag(UserFlag.EFlagKey.TEO_S2)?.value));
        bool b = CheckBuyDate(OfferJson.ParseObject(UserFlag.GetFlag(UserFlag.EFlagKey.TEO_S3)?.value));
        // The limit is 1 when the setting is absent: one purchase on an earlier day makes buyCount
        // 1, 1 < 1 fails, and no more is offered in this cycle.
        return a && b && buyCount < Statics.Instance.systems.Get(WeeklyLimitKey, 1);
    }

    /// <summary>
    /// Returns false as soon as it meets a purchase dated today, and otherwise adds the earlier
    /// ones to buyCount. Without a start date the day numbers cannot be placed, so nothing is
    /// counted and the answer is true.
    /// </summary>
    public bool CheckBuyDate(JsonObject? inOfferData)
    {
        if (inOfferData == null || !inOfferData.ContainsKey(UF_START_DATE)) return true;
        var start = ReadDate(inOfferData, UF_START_DATE).Date;
        foreach (var (name, _) in inOfferData)
        {
            if (name is UF_ASSIGNED_OFFER or UF_LAST_CHECKED or UF_START_DATE or UF_SUB_ID) continue;
            // The name is the number of days since the start. With a start on day 10, "3" means
            // day 13: on day 14 it adds one to buyCount, on day 13 it blocks the offer.
            var d = DateTexts.AddDaysSafe(start, QelGsExtension.ToInt(name));
            if (d < today) buyCount++;
            else if (d == today) return false;
        }
        return true;
    }

    /// <summary>
    /// StandardId must be set first because SetAssignedOffer stores it. The lobby entry is added
    /// before the popup is considered, so the player can still open the offer when it does not
    /// appear by itself.
    /// </summary>
    public async Task TriggerOffer(Action inCallback, int inStandardId)
    {
        StandardId = inStandardId;
        await SetAssignedOffer();
        AddUI();
        // The popup opens by itself once a day, and only in the world the player is in. Otherwise
        // the callback runs now, since no popup will close to trigger it.
        if (HasFlag(KEY_CACHE, true) || world != GameConfig.worldType)
        {
            inCallback();
            return;
        }
        // The mark is stored before the popup is shown, so a popup that closes itself at once for
        // lack of data still uses up the day's showing.
        SetFlag(KEY_CACHE, true);
        PopupManager.Instance.Show<PopupTimeEventOffer>(p => p.SetInfo(this, StandardId), _ => inCallback());
    }

    /// <summary>Writes today's assignment unless today's is stored already; purchases already recorded are kept.</summary>
    public async Task SetAssignedOffer()
    {
        var first = Scheduler.GetFirstStartDateTime(eventId);
        var flag = WorldFlag();
        JsonObject? write = null;
        if (flag != null)
        {
            // Reuses the parsed record so that its purchase entries survive the rewrite. A record
            // already dated today, or one without a date, leaves write null and nothing is sent.
            if (flag.ContainsKey(UF_LAST_CHECKED) && ReadDate(flag, UF_LAST_CHECKED) != today) write = flag;
        }
        else write = new JsonObject();
        if (write == null) return;
        write[UF_ASSIGNED_OFFER] = N(StandardId);
        write[UF_LAST_CHECKED] = OfferJson.WriteTime(today);
        // The purchase names count days from this date, so storing any other day here would move
        // the purchases already recorded.
        write[UF_START_DATE] = OfferJson.WriteTime(first);
        write[UF_SUB_ID] = N(subId);
        var waiting = new AsyncWaiting(33);
        SimpleLoading.Show(true);
        Server.Server.Instance.userflag_update(_ => waiting.Signal(), userFlagKey, OfferJson.Write(write), false);
        // TriggerOffer adds the lobby entry and shows the popup only after this wait has ended.
        await waiting.Wait();
        SimpleLoading.Hide(false);
    }

    /// <summary>Records a purchase under its day of the cycle; the write is sent without waiting for it.</summary>
    public void ProcessPurchase(int inSID)
    {
        // Set before anything is sent, so the mark holds for both worlds' checks without depending
        // on the write.
        buyOffer = true;
        var flag = WorldFlag();
        int n = 0;
        // Counts whole days from the cycle's start: start on day 10 and today on day 13 give "3",
        // the form CheckBuyDate reads back. Without a record or a start date the number stays 0.
        if (flag != null && flag.ContainsKey(UF_START_DATE)) n = (int)(today - ReadDate(flag, UF_START_DATE).Date).TotalDays;
        flag ??= new JsonObject();
        flag[N(n)] = N(inSID);
        // Dates the record today, so ShouldCheckBerryHeart and SetAssignedOffer treat the day as
        // already handled.
        flag[UF_LAST_CHECKED] = OfferJson.WriteTime(today);
        Server.Server.Instance.userflag_update(null, userFlagKey, OfferJson.Write(flag), false);
    }

    /// <summary>
    /// Opening from the lobby entry neither reads nor sets the daily mark, so the player may reopen
    /// the offer as often as wanted.
    /// </summary>
    public void OpenPopup() => PopupManager.Instance.Show<PopupTimeEventOffer>(p => p.SetInfo(this, StandardId));

    public void AddUI() => MainUIController.Instance?.AddEvent(eventId, OpenPopup);

    public void RemoveUI() => MainUIController.Instance?.RemoveEvent(eventId);

    public int GetEventId() => eventId;

    /// <summary>An unlimited stamina event of this world started: the open offer closes with a word why.</summary>
    public void TryRemovePopup(EWorldType inWorld)
    {
        // Does nothing unless the offer is open and the started event belongs to this checker's
        // world.
        if (PopupManager.Instance.GetPopup<PopupTimeEventOffer>() is not { isClosed: false } popup || inWorld != world) return;
        popup.Close(true, false, false);
        var stamina = inWorld switch
        {
            EWorldType.FOOD_OCEAN => ProjectExtension.Locale("ITEM_HEART"),
            EWorldType.FOOD_TREE => ProjectExtension.Locale("ITEM_STRAWBERRY"),
            _ => null,
        };
        if (stamina != null) SimplePopup.Alert(ProjectExtension.Locale("TE_OFFER_UNLIMITED_EVENT", stamina));
    }

    public bool HasFlag(string inKey, bool inIsEveryDay) => PlayerPrefs.HasKey(GetFlagKey(inKey, inIsEveryDay));

    public void SetFlag(string inKey, bool inEveryDay)
    {
        PlayerPrefs.SetInt(GetFlagKey(inKey, inEveryDay), 1);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// For user 42 the key begins "42_TE_OFFER_POPUP" and, when daily, ends in the day's text; a
    /// new day gives a new key, so old marks never need resetting.
    /// </summary>
    public static string GetFlagKey(string inKey, bool inEveryDay) =>
        GetUserId() + "_" + inKey + (inEveryDay ? TimeManager.GetYYYYMMDD(TimeManager.GetNow(), true) : string.Empty);

    /// <summary>
    /// Without a server model or user id the marks are kept under "_", apart from those of any
    /// known user.
    /// </summary>
    public static string GetUserId() => ServerModel.HasInstance && !string.IsNullOrEmpty(ServerModel.Instance.user_id) ? ServerModel.Instance.user_id! : "_";

    /// <summary>
    /// The mark is shared, so clearing it through one checker clears it for both. buyCount needs no
    /// reset here because each limit check recomputes it.
    /// </summary>
    public void Clear() => buyOffer = false;

    /// <summary>
    /// A date that yields no value becomes the earliest possible one, so it counts as long past:
    /// CheckPassSeason drops such a record, and the stamina gate stays in force.
    /// </summary>
    private static DateTime ReadDate(JsonObject o, string key) => OfferJson.ReadTime(OfferJson.Text(o, key)) ?? DateTime.MinValue;

    /// <summary>
    /// These texts also serve as JSON names that are parsed back to numbers, so they must not vary
    /// with the device's culture.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The tree world's offer (10201), for a player out of strawberries.</summary>
public sealed class TimeEventOfferTreeChecker : TimeEventOfferBase
{
    private sealed class Slot { public TimeEventOfferTreeChecker? instance; }

    /// <summary>
    /// Created on first use and kept in WorldState. A new instance is not configured until
    /// CheckOffer has run SetUp.
    /// </summary>
    public static TimeEventOfferTreeChecker Instance => WorldState.Get<Slot>().instance ??= new TimeEventOfferTreeChecker();

    protected override void SetUp() => (world, eventId, userFlagKey) = (EWorldType.FOOD_TREE, EPermanentEventId.TIME_EVENT_OFFER_TREE, UserFlag.EFlagKey.TEO_S2.ToString());

    /// <summary>
    /// Without a simulator the count is 0, the same as having no strawberries left.
    /// </summary>
    protected override int StaminaCount => ServerModel.Instance.BerrySimulator?.Count ?? 0;

    protected override bool UnlimitedEventRuns => GameEventManager.Get<UnlimitedStrawBerryEventManager>().IsRunning;
}

/// <summary>The ocean world's offer (10202), for a player out of hearts.</summary>
public sealed class TimeEventOfferOceanChecker : TimeEventOfferBase
{
    private sealed class Slot { public TimeEventOfferOceanChecker? instance; }

    public static TimeEventOfferOceanChecker Instance => WorldState.Get<Slot>().instance ??= new TimeEventOfferOceanChecker();

    protected override void SetUp() => (world, eventId, userFlagKey) = (EWorldType.FOOD_OCEAN, EPermanentEventId.TIME_EVENT_OFFER_OCEAN, UserFlag.EFlagKey.TEO_S3.ToString());

    protected override int StaminaCount => ServerModel.Instance.HeartSimulator?.Count ?? 0;

    protected override bool UnlimitedEventRuns => GameEventManager.Get<UnlimitedHeartEventManager>().IsRunning;
}

/// <summary>The time-event offer's popup: the pack's item and peri, the struck full price, the sale and today's time left.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupTimeEventOffer : OfferPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupTimeEventOffer";
    /// <summary>
    /// Width of the strike line per character of the full price: a text of 8 characters gets a line
    /// of 128.
    /// </summary>
    public const float StrikeUnit = 16f;

    private Image? IMG_line;
    private Button? BTN_buy, BTN_btnClose, BTN_policy;
    private Text? TXT_title, TXT_desc, TXT_remainTime, TXT_sale, TXT_priceOrigin, TXT_price, TXT_won;
    [Bind("item1")] private UITimeEventOfferItem? item1;
    [Bind("item2")] private UITimeEventOfferItem? item2;
    /// <summary>
    /// Stays null when no payment row matches; Buy then shows a failure message instead of starting
    /// a purchase.
    /// </summary>
    public Payment? payment;
    public ItemIdsData reward;
    public TimeEventOfferBase? checker;
    public DateTime endAt;
    public TimeSpan remain;

    public string SaleText => TXT_sale?.text ?? string.Empty;
    public string PriceOriginText => TXT_priceOrigin?.text ?? string.Empty;
    public string PriceText => TXT_price?.text ?? string.Empty;
    /// <summary>The "WON" text beside the bare price, empty while hidden.</summary>
    public string WonText => TXT_won is { } won && won.gameObject.activeInHierarchy ? won.text : string.Empty;
    public string RemainText => TXT_remainTime?.text ?? string.Empty;
    public float LineWidth => IMG_line?.rectTransform.sizeDelta.X ?? 0f;
    public UITimeEventOfferItem? Item1 => item1;
    public UITimeEventOfferItem? Item2 => item2;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_buy);
        Listen(BTN_btnClose);
        Listen(BTN_policy);
    }

    public void SetInfo(TimeEventOfferBase inChecker, int inStandardId)
    {
        checker = inChecker;
        SetText();
        SetItemInfo(inStandardId);
        // SetItemInfo closes the popup when the pack's data is missing, and a closed popup must
        // not start its countdown.
        if (!_isClosed) SetRemainTime();
    }

    public void SetText()
    {
        Set(TXT_title, ProjectExtension.Locale("TE_OFFER_TITLE"));
        Set(TXT_desc, ProjectExtension.Locale("TE_OFFER_DESC"));
    }

    /// <summary>(full − price) per whole hundredth of the full price; 0 without a full price of 100 or a price.</summary>
    public static int SalePercent(int oriCost, int price) => oriCost / 100 == 0 || price <= 0 ? 0 : (oriCost - price) / (oriCost / 100);

    public void SetItemInfo(int inStandardId)
    {
        payment = Statics.Instance.payment.data.FirstOrDefault(p => p != null && p.market == PaymentManager.marketType && p.standard_id == inStandardId);
        if (payment == null)
        {
            Close(true, false, false);
            QelDebug.LogError("[PopupTimeEventOffer][SetItemInfo] Invalid payment data. inStandardId: " + inStandardId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var package = Statics.Instance.item_package.data.FirstOrDefault(p => p != null && p.id == payment.item_package_id);
        if (package == null)
        {
            Close(true, false, false);
            QelDebug.LogError("[PopupTimeEventOffer][SetItemInfo] Invalid item_package data. _payment.item_package_id: " + payment.item_package_id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Only the package's first item is shown; the second cell is kept for the peri.
        reward = ItemIdsData.ParseItemIDs(package.item_ids).FirstOrDefault();
        int peri = payment.count + payment.count_bonus;
        item1?.SetInfo(reward);
        // Without peri the second cell is hidden and the first moves from its template position at
        // -120 to the middle.
        if (peri < 1)
        {
            item2?.gameObject.SetActive(false);
            if (item1 != null) item1.transform.localPosition = item1.transform.localPosition with { X = 0 };
        }
        else item2?.SetInfo(new ItemIdsData(peri, ItemIdsData.EItemType.PERI, 0));
        Set(TXT_priceOrigin, package.ori_cost.ToCommaString() + ProjectExtension.Locale("WON"));
        Set(TXT_price, payment.price.ToCommaString());
        Set(TXT_won, ProjectExtension.Locale("WON"));
        // A full price of 9900 sold at 3300 shows 66%: 6600 / 99 is 66.67, and integer division
        // cuts the fraction.
        Set(TXT_sale, SalePercent(package.ori_cost, payment.price).ToString(CultureInfo.InvariantCulture) + "%");
        // Has to follow the setting of the price text, whose length, separators and currency word
        // included, decides the line's width.
        if (IMG_line != null && TXT_priceOrigin != null)
            IMG_line.rectTransform.sizeDelta = IMG_line.rectTransform.sizeDelta with { X = StrikeUnit * TXT_priceOrigin.text.Length };
    }

    public void SetRemainTime()
    {
        // The end is read once and kept. Each tick subtracts the current server time from it
        // instead of counting down, so late or missed ticks cause no drift.
        endAt = PermanentEventScheduler.Instance.GetEndDateTime(checker?.GetEventId() ?? -1);
        remain = endAt - TimeManager.localServerTime;
        Set(TXT_remainTime, TimeManager.GetRemainEventTime(remain));
        StartTicking(Tick);
    }

    /// <summary>One second of the window: the text, and at its end the popup closes with a word and the banner goes.</summary>
    public void Tick()
    {
        if (_isClosed) return;
        remain = endAt - TimeManager.localServerTime;
        Set(TXT_remainTime, TimeManager.GetRemainEventTime(remain));
        // Ends the offer when less than one full second is left: at 1.0 s it goes on, at 0.6 s it
        // closes.
        if (remain >= TimeSpan.FromSeconds(1)) return;
        ClearRemainTimeUpdater();
        Close(true, false, false);
        OfferPurchase.Alert("TE_OFFER_END");
        checker?.RemoveUI();
    }

    public void ClearRemainTimeUpdater() => StopTicking();

    public override void OnButtonEvent(Button? button)
    {
        // Presses made while the popup is animating are dropped, so a purchase cannot start in the
        // middle of opening or closing.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_policy) OfferPurchase.OpenPolicy();
        else if (button == BTN_buy) Buy();
    }

    private void Buy()
    {
        // The local copy keeps the callback on the pack that was paid for, even if the payment
        // field changes in the meantime.
        if (payment is not { } pack)
        {
            OfferPurchase.Alert("BUY_ITEM_FAIL", () => Close(true, false, false));
            return;
        }
        OfferPurchase.Buy(pack, ok =>
        {
            if (!ok)
            {
                // The popup stays open after a failed purchase, so the player can try again.
                OfferPurchase.Alert("BUY_ITEM_FAIL");
                return;
            }
            checker?.ProcessPurchase(pack.standard_id);
            Close(true, false, false);
            // Both worlds' lobby entries go, because one purchase uses up the day for the two
            // worlds together.
            MainUIController.Instance?.RemoveEvent(EPermanentEventId.TIME_EVENT_OFFER_TREE);
            MainUIController.Instance?.RemoveEvent(EPermanentEventId.TIME_EVENT_OFFER_OCEAN);
            OfferPurchase.ShowReward(ProjectExtension.Locale("SLIDE_BANNER_TE_OFFER_TITLE") + "!", pack, () => MainUIController.Instance?.RefreshTopUI());
        });
    }

    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// The object names given here are what the view fields are bound by, so renaming one means
    /// renaming its field or Bind text too.
    /// </summary>
    private static GameObject Build()
    {
        var art = PlaceholderArt.Instance;
        var (root, body) = PopupTemplate.Create<PopupTimeEventOffer>("PopupTimeEventOffer", 640, 840);
        PopupTemplate.Title(body, string.Empty).Go.transform.Find("TXT_title")!.gameObject.name = "TXT_title";
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("TXT_desc").Anchor(0.5f, 1f, 560, 70, 0, -100).Text(string.Empty, 26, PlaceholderArt.Brown);
        var box = body.AddChild("IMG_box").Anchor(0.5f, 1f, 560, 280, 0, -180).Image(art.Get("ui/panel_inset"), type: ImageType.Sliced);
        UITimeEventOfferItem.Build(box, "item1", -120);
        box.AddChild("TXT_plus").Anchor(0.5f, 0.5f, 50, 60, 0, 20).Text("+", 52, PlaceholderArt.Brown, bold: true);
        UITimeEventOfferItem.Build(box, "item2", 120);
        var badge = box.AddChild("IMG_sale").Anchor(1f, 1f, 140, 72, 12, 24).Image(art.Get("ui/ribbon"), Color.Hex("#FF6B6B"), ImageType.Sliced);
        badge.AddChild("TXT_sale").Stretch(8, 10, 8, 6).Text(string.Empty, 32, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 2);
        var origin = body.AddChild("TXT_priceOrigin").Anchor(0.5f, 1f, 300, 40, 0, -490).Text(string.Empty, 28, Color.Hex("#868E96"));
        // A child of the price text, so the line stays centred on it; the width of 160 is only a
        // start value that SetItemInfo replaces.
        origin.AddChild("IMG_line").Anchor(0.5f, 0.5f, 160, 4, 0, 0).Image(null, Color.Hex("#E03131"));
        var buy = PopupTemplate.Button(body, "BTN_buy", string.Empty, "ui/button_green", 0, 200, 300, 100);
        // The bare price ends at the button's middle right, the "WON" text starts just after it.
        var price = buy.Go.transform.Find("TXT_label")!;
        // The button's own label is reused for the price and must carry this name for TXT_price to
        // find it.
        price.gameObject.name = "TXT_price";
        ((RectTransform)price).Stretch(12, 14, 116, 8);
        price.GetComponent<Text>()!.alignment = TextAnchor.MiddleRight;
        buy.AddChild("TXT_won").Stretch(190, 14, 12, 8).Text(string.Empty, 28, Color.white, TextAnchor.MiddleLeft, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        var time = body.AddChild("IMG_time").Anchor(0.5f, 0f, 300, 44, 0, 120).Image(art.Get("ui/panel_dark"), type: ImageType.Sliced);
        time.AddChild("TXT_remainTime").Stretch(8, 4, 8, 4).Text(string.Empty, 24, Color.white, bold: true);
        // The fully transparent image is there to catch presses, since the link itself is only
        // text.
        var policy = body.AddChild("BTN_policy").Anchor(0.5f, 0f, 500, 50, 0, 40).Image(null, Color.white.WithAlpha(0f), raycast: true).Button();
        policy.AddChild("TXT_policy").Stretch().Text("Terms of purchase", 20, Color.Hex("#1C7ED6"));
        return root.Go;
    }
}

/// <summary>One content of the time-event pack: its icon and count, or its minutes for an unlimited-time item.</summary>
public sealed class UITimeEventOfferItem : QELBehaviour
{
    [Bind("ITEM_icon")] private UIItem? ITEM_icon;
    private GameObject? OBJ_unlimited;
    private Text? TXT_itemCount, TXT_itemUnit, TXT_itemTime;

    public bool UnlimitedShown => OBJ_unlimited != null && OBJ_unlimited.activeSelf;
    /// <summary>
    /// Checks that the text is active because a hidden count keeps its last value.
    /// </summary>
    public string CountText => TXT_itemCount != null && TXT_itemCount.gameObject.activeSelf ? TXT_itemCount.text : string.Empty;
    public string TimeText => TXT_itemTime?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        // Each cell binds its own fields, as both cells contain children with the same names.
        ViewBinder.Bind(this);
    }

    public void SetInfo(ItemIdsData inItemData)
    {
        ITEM_icon?.SetInfo(inItemData, UIItem.COMMON_GOODS_POSTFIX);
        // Each branch switches one display on and the other off, so a cell can be filled again
        // with an item of the other kind.
        if (inItemData.IsUnlimitedItem())
        {
            OBJ_unlimited?.SetActive(true);
            TXT_itemCount.SetActive(false);
            if (TXT_itemUnit != null) TXT_itemUnit.text = ProjectExtension.Locale("MINUTE");
            if (TXT_itemTime != null) TXT_itemTime.text = inItemData.GetAmount(false);
            if (OBJ_unlimited != null)
                OBJ_unlimited.transform.localPosition = OBJ_unlimited.transform.localPosition with { X = inItemData.IsInfiniteStrawberry() ? 10 : 0 };
        }
        else
        {
            OBJ_unlimited?.SetActive(false);
            TXT_itemCount.SetActive(true);
            if (TXT_itemCount != null) TXT_itemCount.text = inItemData.GetAmount(false);
        }
    }

    public static void Build(UiNode parent, string name, float x)
    {
        var cell = parent.AddChild(name).Anchor(0.5f, 0.5f, 200, 240, x, 0);
        cell.AddChild("ITEM_icon").Anchor(0.5f, 0.5f, 140, 140, 0, 30).Image(ItemArt.Instance.Large("item/unknown", 140)).Add<UIItem>();
        cell.AddChild("TXT_itemCount").Anchor(0.5f, 0f, 180, 44, 0, 20).Text(string.Empty, 34, Color.Hex("#7048E8"), bold: true);
        // Sits in the same place as TXT_itemCount and starts hidden; SetInfo makes sure only one
        // of the two is visible.
        var unlimited = cell.AddChild("OBJ_unlimited").Anchor(0.5f, 0f, 180, 44, 0, 20).Active(false);
        unlimited.AddChild("TXT_itemTime").Anchor(0.5f, 0.5f, 64, 44, -34, 0).Text(string.Empty, 34, Color.Hex("#E8590C"), bold: true);
        unlimited.AddChild("TXT_itemUnit").Anchor(0.5f, 0.5f, 64, 44, 30, -2).Text(string.Empty, 24, PlaceholderArt.Brown, bold: true);
        // Added last, when the children its fields are bound to already exist.
        cell.Add<UITimeEventOfferItem>();
    }
}
