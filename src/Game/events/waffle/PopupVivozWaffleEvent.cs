// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Events.Waffle;

using Placement = AdvertiseController.AD_Placement;

/// <summary>
/// The waffle shop: four seats of customers, the plain-waffle stack, four toppings, the recipe with its cook button,
/// four dishes of ready waffles, the adverts for stock or a customer, and a ranking tab once joined. It keeps only
/// the tab, the seat last picked and the rank seen last; every count comes from the manager.
/// </summary>
[Popup(TemplatePath)]
public sealed partial class PopupVivozWaffleEvent : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupVivozWaffleEvent";
    /// <summary>
    /// The first is the pause between two passes of Co_Update, the second the length of the flight
    /// to the dish in Co_Fly.
    /// </summary>
    public const float UpdateSeconds = 0.5f, FlightSeconds = 0.5f;

    public enum PopupState
    {
        Main = 0,
        Rank = 1,
    }

    /// <summary>
    /// Kept in WorldState and not in the popup, so the rank seen last outlives closing and
    /// reopening the shop.
    /// </summary>
    private sealed class RankState { public int prevRank = -1; }

    /// <summary>The player's rank when the ranking tab was last shown in this run; -1 before.</summary>
    public static int PrevRank
    {
        get => WorldState.Get<RankState>().prevRank;
        set => WorldState.Get<RankState>().prevRank = value;
    }

    [Bind] private UIWaffleFrame? WaffleFrame;
    [Bind] private UIWaffleRecipe? WaffleRecipe;
    /// <summary>
    /// The numbers in these names are not the topping indices; SetInfo sets the order in which they
    /// are used.
    /// </summary>
    [Bind] private UIWaffleIngredient? UIWaffleIngredient1, UIWaffleIngredient2, UIWaffleIngredient3, UIWaffleIngredient4;
    [Bind] private UIMadedWaffle? UIMadedWaffle1, UIMadedWaffle2, UIMadedWaffle3, UIMadedWaffle4;
    [Bind] private UIWaffleCustomerController? CustomerController;
    [Bind] private VivozWaffleRankTableView? tableView;
    [Bind] private RectTransform? tableViewTemplate;
    private Image? IMG_MainSelected, IMG_RankSelected;
    private Button? BTN_Howto, BTN_HowtoRank, BTN_Main, BTN_Rank, BTN_Close;
    private Text? TXT_Howto, TXT_HowtoRank, TXT_Bottom, TXT_TimeLeft;
    private GameObject? OBJ_Rank, OBJ_ToggleButton;
    private AbcSprites? ABC_SelctedWaffle;
    [Bind] private Animator? TableWaffleAnim;

    private WaffleEventManager? manager;
    /// <summary>
    /// Co_Update reads this to decide whether the customers are brought up to date, so change tabs
    /// through SetPopupType, which also switches the view.
    /// </summary>
    public PopupState popupState = PopupState.Main;
    /// <summary>
    /// The seat whose order the recipe follows, or -1 for none. OnClickCustomer sets it when an
    /// order lacks waffles, and OnClickMadedWaffle clears it.
    /// </summary>
    public int lastSelectedSeatNumber = -1;
    private readonly List<UIWaffleIngredient> ingredientList = new();
    private readonly List<UIMadedWaffle> madedWaffleList = new();
    /// <summary>
    /// The running Co_Update, kept so that PostClose can stop it.
    /// </summary>
    private Coroutine? _update;
    /// <summary>
    /// One shared wait object, so the loop does not allocate a new one on every pass.
    /// </summary>
    private static readonly WaitForSeconds HalfSecond = new(UpdateSeconds);
    /// <summary>
    /// The string _rewardAt was parsed from. RefreshTime compares references with it to avoid
    /// parsing the date twice a second.
    /// </summary>
    private string? _rewardAtText;
    private DateTime _rewardAt;
    /// <summary>
    /// Holds more than minutes: below an hour RefreshTime stores a negative code for the seconds
    /// here.
    /// </summary>
    private long _shownMinutes = -1;

    public UIWaffleCustomerController? Customers => CustomerController;
    public UIWaffleRecipe? Recipe => WaffleRecipe;
    public UIWaffleFrame? Frame => WaffleFrame;
    public IReadOnlyList<UIWaffleIngredient> Ingredients => ingredientList;
    public IReadOnlyList<UIMadedWaffle> MadeWaffles => madedWaffleList;
    public VivozWaffleRankTableView? Table => tableView;
    public string TimeLeftText => TXT_TimeLeft?.text ?? string.Empty;
    public bool RankShown => OBJ_Rank != null && OBJ_Rank.activeSelf;
    public bool ToggleShown => OBJ_ToggleButton != null && OBJ_ToggleButton.activeSelf;
    public bool CenterWaffleShown => TableWaffleAnim != null && TableWaffleAnim.gameObject.activeSelf;
    public int CenterWaffleFrame => ABC_SelctedWaffle?.currentLabel ?? -1;
    /// <summary>
    /// A running record of actions, with entries such as "serve 2" when a seat is served and "fly
    /// 1" when a made waffle takes off.
    /// </summary>
    public List<string> Steps { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_Howto, BTN_HowtoRank, BTN_Main, BTN_Rank, BTN_Close }) Listen(b);
    }

    /// <summary>
    /// Connects the parts to the manager first, then fills and refreshes them, and starts the
    /// half-second loop after that. The parts need their SetInfo or Init before the refreshes below
    /// can draw from the manager.
    /// </summary>
    public void SetInfo()
    {
        var m = manager = GameEventManager.Get<WaffleEventManager>();
        ingredientList.Clear();
        // The position in this list is the topping index: widget 2 becomes topping 0, 3 becomes 1,
        // 1 becomes 2 and 4 stays 3. OfType drops unbound widgets, which would move the later ones
        // forward.
        ingredientList.AddRange(new[] { UIWaffleIngredient2, UIWaffleIngredient3, UIWaffleIngredient1, UIWaffleIngredient4 }.OfType<UIWaffleIngredient>());
        madedWaffleList.Clear();
        // The same order as for the ingredients, so a topping and its dish get the same index.
        madedWaffleList.AddRange(new[] { UIMadedWaffle2, UIMadedWaffle3, UIMadedWaffle1, UIMadedWaffle4 }.OfType<UIMadedWaffle>());
        for (int i = 0; i < ingredientList.Count; i++) ingredientList[i].SetInfo(i, OnClickAdIngredient);
        for (int i = 0; i < madedWaffleList.Count; i++) madedWaffleList[i].SetInfo(i, OnClickMadedWaffle);
        // The plain-waffle stack has no index in the list, so its advert button passes the Waffle
        // type itself.
        WaffleFrame?.SetInfo(m, () => OnClickAdIngredient((int)WaffleEventManager.WaffleType.Waffle));
        WaffleRecipe?.SetInfo(OnPressCook, m);
        CustomerController?.Init(m, this, OnClickCustomer, OnClickAdCustomer);

        var row = m.gameEvent;
        SetText(TXT_Bottom, ProjectExtension.Locale("POPUP_WAFFLE_NOCANDY_MSG", row?.condition ?? 0));
        // World 2 takes the tree name; any other world, or a missing event row, takes the ocean
        // name.
        var world = ProjectExtension.Locale(row?.event_world == 2 ? "FOOD_TREE" : "FOOD_OCEAN");
        SetText(TXT_Howto, ProjectExtension.Locale("POPUP_VIVOZ_WAFFLE_DESC", world));
        SetText(TXT_HowtoRank, ProjectExtension.Locale("POPUP_VIVOZ_WAFFLE_DESC", world));
        if (tableView != null && tableViewTemplate != null)
        {
            // The table takes its height from the template's laid-out rectangle and keeps its own
            // width.
            var rt = (RectTransform)tableView.transform;
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, tableViewTemplate.rect.height);
        }

        CustomerController?.StartAdButtonAnim();
        WaffleFrame?.StartAdButtonAnim();
        foreach (var i in ingredientList) i.StartAdButtonAnim();
        TableRefresh();
        CustomerController?.Refresh();
        _update = StartCoroutine(Co_Update());
        // Opens with an empty recipe; no seat or dish has been picked yet.
        SetRecipe(-1);
        SetPopupType(PopupState.Main);
        RefreshToggleButton();
    }

    private static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    private IEnumerator Co_Update()
    {
        while (manager != null)
        {
            // Customers are updated on the main tab only, while the time below is checked on both,
            // so the shop also closes from the ranking tab.
            if (popupState == PopupState.Main)
            {
                manager.UpdateEventInfo();
                CustomerController?.Refresh();
            }
            // False means that RefreshTime has closed the popup, so the loop ends here.
            if (!RefreshTime()) yield break;
            yield return HalfSecond;
        }
    }

    /// <summary>The time to the reward phase; at its end the shop closes with the end alert. False once closed.</summary>
    private bool RefreshTime()
    {
        var row = manager?.gameEvent;
        // Without an event row there is no end to count to; true keeps the loop alive until a row
        // appears.
        if (row == null) return true;
        // A new string object means that the row may have changed. Equal text in a new object
        // merely costs one more parse.
        if (!ReferenceEquals(_rewardAtText, row.reward_at))
        {
            _rewardAtText = row.reward_at;
            _rewardAt = TimeManager.GetParseDate(row.reward_at);
        }
        var span = _rewardAt - TimeManager.localServerTime;
        if (span.TotalSeconds <= 0)
        {
            // The loop ends itself after this, so PostClose must not find a coroutine to stop.
            _update = null;
            Close(true, false, false);
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("EVENT_END")));
            return false;
        }
        // From an hour on the text shows minutes at the finest, below it seconds: it is remade only when they change.
        long shown = span.TotalHours >= 1 ? (long)span.TotalMinutes : -1 - (long)span.TotalSeconds;
        // Seconds are stored as negative numbers, so they cannot be mistaken for minutes: an hour
        // and a half gives 90, ninety seconds give -91.
        if (shown != _shownMinutes)
        {
            _shownMinutes = shown;
            SetText(TXT_TimeLeft, TimeManager.GetRemainEventTime(span));
        }
        return true;
    }

    /// <summary>The ready count the dish of that topping shows; the seats mark covered orders with it.</summary>
    public int GetMadedWaffleCount(int waffleType)
    {
        // Reads the count on the dish, not the manager's, so it follows what the player sees. A
        // topping without a dish counts as 0.
        foreach (var w in madedWaffleList)
            if (w.WaffleType == waffleType) return w.Count;
        return 0;
    }

    /// <summary>
    /// Covers the stack, the toppings and the dishes, but neither seats nor recipe; callers that
    /// change those refresh them separately.
    /// </summary>
    public void TableRefresh()
    {
        WaffleFrame?.Refresh();
        foreach (var i in ingredientList) i.Refresh();
        foreach (var w in madedWaffleList) w.Refresh();
    }

    public void CheckAfterServeRecipe()
    {
        // Empties the recipe only when it came from a seat; one picked through a dish stays.
        if (lastSelectedSeatNumber >= 0) SetRecipe(-1);
    }

    // ---- recipe and the counter waffle

    public bool SetCenterWaffle(int type)
    {
        // The counter waffle needs stock of both the topping and the plain waffle. With 3 of
        // topping 2 but no plain waffles, it is hidden and the result is false. Types outside 0 to
        // 3 hide it too.
        bool shown = manager != null && manager.GetIngridientCount(type) > 0 && type is >= 0 and <= 3
                     && manager.GetIngridientCount((int)WaffleEventManager.WaffleType.Waffle) > 0;
        TableWaffleAnim.SetActive(shown);
        return shown;
    }

    public void SetRecipe(int type)
    {
        WaffleRecipe?.SetRecipe(type);
        // For -1 and 4, which lie outside the toppings 0 to 3, there is no topping picture to
        // show.
        bool real = type is not (-1 or 4);
        ABC_SelctedWaffle.SetActive(real);
        // SetCenterWaffle has to stay on the left of the &&, because it also hides the counter
        // waffle and must run for -1 and 4 as well.
        if (SetCenterWaffle(type) && real)
        {
            TableWaffleAnim?.Play("on");
            ABC_SelctedWaffle?.GotoAndStop(type);
        }
    }

    public void OnClickMadedWaffle(int type)
    {
        // The player now chooses by dish, so OnFinishCook keeps to this topping instead of
        // following a customer's order.
        lastSelectedSeatNumber = -1;
        SetRecipe(type);
    }

    /// <summary>The first order short of ready waffles; -1 when every order is covered.</summary>
    private int LackOf(WaffleCustomer c) => c.orderList.FirstOrDefault(o => manager!.GetWaffleCount(o.waffleType) < o.targetCount)?.waffleType ?? -1;

    /// <summary>
    /// Either points the recipe at what is missing or serves the seat. If an order wants 2 of
    /// topping 0 with 2 ready and 3 of topping 1 with 1 ready, the recipe goes to topping 1 and
    /// nothing is served.
    /// </summary>
    public void OnClickCustomer(int seat)
    {
        if (manager?.GetCustomer(seat) is not { } customer) return;
        int lack = LackOf(customer);
        if (lack != -1)
        {
            // Remembered so that OnFinishCook can move on to the next topping this customer lacks.
            lastSelectedSeatNumber = seat;
            SetRecipe(lack);
            return;
        }
        int score = customer.ServeScore;
        // Coins count only in the Event play type; otherwise the seat is told 0.
        int coin = manager.CurPlayType == EPlayType.Event ? customer.ServeCoin : 0;
        Steps.Add("serve " + seat);
        // The seat view gets the score and coin first and then the manager serves; the table and
        // the seats are refreshed in OnServeComplete.
        CustomerController?.ServeCustomer(seat, score, coin);
        manager.ServeCustomer(customer, OnServeComplete);
    }

    private void OnServeComplete()
    {
        // The manager calls back later, and by then the popup may be gone.
        if (!this.IsAlive()) return;
        TableRefresh();
        CustomerController?.Refresh();
        MainUIController.Instance?.RefreshTopUI();
        if (lastSelectedSeatNumber >= 0) SetRecipe(-1);
        RefreshToggleButton();
    }

    public void OnPressCook()
    {
        if (manager == null || WaffleRecipe == null) return;
        // Held in a local, so the callback speaks of the waffle that was ordered even if the
        // recipe changes meanwhile.
        int type = WaffleRecipe.WaffleType;
        manager.MakeWaffle(type, ok =>
        {
            if (!this.IsAlive()) return;
            // Comes before OnFinishCook, which may hide the counter waffle or turn it to another
            // topping, while the effect copies it and starts from its position.
            if (ok) PlayMakeEffect(type);
            OnFinishCook(type);
        });
    }

    /// <summary>
    /// Runs after a failed cook too. If the chosen seat still lacks a waffle, the recipe moves to
    /// that topping: after cooking 1 for an order still short of 3, next is 3. Otherwise it stays
    /// on the current one.
    /// </summary>
    public void OnFinishCook(int current)
    {
        int next = current;
        if (lastSelectedSeatNumber >= 0 && manager?.GetCustomer(lastSelectedSeatNumber) is { } c && LackOf(c) is var lack and not -1) next = lack;
        // The check runs even if the topping stays the same, since cooking may have used up the
        // stock. The animation is replayed only on a change of topping.
        if (SetCenterWaffle(next) && next != current)
        {
            TableWaffleAnim?.Play("on");
            ABC_SelctedWaffle?.GotoAndStop(next);
        }
        // Calls the recipe directly rather than SetRecipe, which would replay the counter
        // animation after every cook.
        WaffleRecipe?.SetRecipe(next);
        WaffleFrame?.Refresh();
        // The dishes are left out here; a made waffle reaches its dish through Co_Fly, which ends
        // in the dish's PlayEffect.
        foreach (var i in ingredientList) i.Refresh();
        CustomerController?.Refresh();
    }

    private void PlayMakeEffect(int type)
    {
        var target = madedWaffleList.FirstOrDefault(w => w.WaffleType == type);
        if (target == null || ABC_SelctedWaffle == null || TableWaffleAnim == null) return;
        // The copy hangs beside the counter waffle and not under it, so hiding the counter waffle
        // does not hide the flying one.
        var copy = EngineObject.Instantiate(ABC_SelctedWaffle.gameObject, TableWaffleAnim.transform.parent);
        if (copy == null) return;
        copy.SetActive(true);
        copy.GetComponent<AbcSprites>()?.GotoAndStop(type);
        SoundManager.Instance?.Play("waffle_complete", "sfx_common");
        Steps.Add("fly " + type);
        StartCoroutine(Co_Fly(copy.transform, ABC_SelctedWaffle.transform.position, target));
    }

    /// <summary>The made waffle flies to its dish in half a second, easing out along a sine.</summary>
    private IEnumerator Co_Fly(Transform copy, Vector3 from, UIMadedWaffle target)
    {
        // The goal is read once at take-off; a dish that moves during the flight is not followed.
        var to = target.transform.position;
        float t = 0;
        while (t < FlightSeconds)
        {
            t += Time.deltaTime;
            // Half-way through the time the waffle has covered about 0.71 of the way. The Min
            // stops a long frame from carrying it past the dish.
            float k = MathF.Sin(Math.Min(1f, t / FlightSeconds) * MathF.PI / 2);
            copy.position = from + (to - from) * k;
            yield return null;
        }
        EngineObject.Destroy(copy.gameObject);
        // Started after landing, and the seats are refreshed from its callback, as they mark
        // covered orders by the dish counts.
        target.PlayEffect(() => CustomerController?.Refresh());
    }

    // ---- adverts

    public void OnClickAdIngredient(int type) =>
        PopupManager.Instance.Show<PopupVivozWaffleAdReward>(p => p.SetIngredient(type, () => PlayIngredientAd(type)));

    public void OnClickAdCustomer() =>
        PopupManager.Instance.Show<PopupVivozWaffleAdReward>(p => p.SetCustomer(PlayCustomerAd));

    /// <summary>
    /// The plain waffle has an advert placement of its own and the toppings share another. The
    /// stock is claimed only after PlayAd reports a completed video.
    /// </summary>
    private void PlayIngredientAd(int type) =>
        PlayAd(type == (int)WaffleEventManager.WaffleType.Waffle ? Placement.WAFFLE_EVENT_WAFFLE : Placement.WAFFLE_EVENT_INGREDIENT,
            () => manager?.ClameIngredientByAd(type, gained =>
            {
                // The gain is named even when the shop closed meanwhile: it arrived all the same.
                if (gained > 0) IndicatorManager.Instance?.PushMessage(WaffleEventManager.AdGainText(type, gained));
                if (!this.IsAlive()) return;
                TableRefresh();
                // Shows the recipe of what was just refilled.
                SetRecipe(type);
            }));

    private void PlayCustomerAd() =>
        PlayAd(Placement.WAFFLE_EVENT_CUSTOMER, () => manager?.AddCustomerByAd(() =>
        {
            if (this.IsAlive()) CustomerController?.Refresh();
        }));

    /// <summary>
    /// The shared path of the shop's adverts. The loading cover goes up first, so each of the
    /// callbacks below has to take it down again.
    /// </summary>
    private void PlayAd(Placement placement, Action onSuccess)
    {
        SimpleLoading.Show(false);
        AdvertiseController.PlayRewardVideo(placement,
            (complete, _) =>
            {
                SimpleLoading.Hide(false);
                // A video that did not complete grants nothing and opens the no-reward popup
                // instead.
                if (complete) onSuccess();
                else PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty));
            },
            () =>
            {
                SimpleLoading.Hide(false);
                SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
            },
            () =>
            {
                SimpleLoading.Hide(false);
                foreach (var i in ingredientList) i.Refresh();
            });
    }

    // ---- tabs

    public void SetPopupType(PopupState state)
    {
        // Set before the view is switched; from here on Co_Update follows the new tab. The button
        // of the open tab is hidden, so it cannot be pressed again.
        popupState = state;
        OBJ_Rank?.SetActive(state == PopupState.Rank);
        IMG_RankSelected.SetActive(state == PopupState.Rank);
        IMG_MainSelected.SetActive(state == PopupState.Main);
        BTN_Main.SetActive(state != PopupState.Main);
        BTN_Rank.SetActive(state != PopupState.Rank);
        if (state == PopupState.Rank) CheckRankUp();
    }

    private void ShowRank()
    {
        // The tab opens from the callback, after the group update, and not at the press itself.
        manager?.UpdateGroupInfo(_ =>
        {
            if (!this.IsAlive()) return;
            SetPopupType(PopupState.Rank);
            var list = manager.GetRankedGroupList();
            if (tableView == null) return;
            tableView.SetTotalCellCount(list?.Count ?? 0);
            tableView.Refresh();
            // Lists of up to five rows are not scrolled. Ranks count from 1 and cells from 0, so
            // rank 8 goes to cell 7.
            if (list is { Count: > 5 }) tableView.ScrollToCenter(manager.GetRank() - 1);
        }, false);
    }

    private void CheckRankUp()
    {
        int cur = manager?.GetRank() ?? 0;
        // A smaller number is a better rank. The starting value of -1 is below any real rank, so
        // the first visit just stores the rank without a popup.
        if (cur < PrevRank)
        {
            // With 12 seen last and 9 now, the popup is given 12, and PrevRank becomes 9 in the
            // second callback. The local keeps the old value for SetInfo.
            int prev = PrevRank;
            PopupManager.Instance.Show<PopupVivozWaffleEventChangeRank>(p => p.SetInfo(prev), _ => PrevRank = cur);
        }
        else PrevRank = cur;
    }

    /// <summary>
    /// Without a manager the comparison is false, so the tab buttons stay hidden.
    /// </summary>
    public void RefreshToggleButton() => OBJ_ToggleButton?.SetActive(manager?.CurPlayType == EPlayType.Event);

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_Main) SetPopupType(PopupState.Main);
        else if (button == BTN_Rank) ShowRank();
        else if (button == BTN_Close) Close(true, false, false);
        else if (button == BTN_Howto || button == BTN_HowtoRank)
        {
            bool rank = button == BTN_HowtoRank;
            // The detail popup is given the current privacy flag. When it was opened from the
            // ranking tab, the table is refreshed in the second callback, if the shop still
            // exists.
            PopupManager.Instance.Show<PopupVivozWaffleEventDetail>(p => p.SetInfo(manager?.GetPrivacy() ?? false), _ =>
            {
                if (rank && this.IsAlive()) tableView?.Refresh();
            });
        }
    }

    protected override void PostClose()
    {
        base.PostClose();
        // Null when RefreshTime has ended the loop itself.
        if (_update != null) StopCoroutine(_update);
        _update = null;
        // Stops what the seats still have running, which _update does not cover.
        CustomerController?.StopAll();
    }
}
