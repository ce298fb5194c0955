// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using static TwinTiles.Events.Kitchen.KitchenLook;
using EPlayType = TwinTiles.Events.Core.ContestEventBase.EPlayType;

namespace TwinTiles.Events.Kitchen;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The recipe panel of the chosen food: its name, effect, ingredients and cooking time, the countdown of a cooking
/// in the pot, and the buttons that start and finish cookings. A finish goes out by one of three routes, by the
/// kitchen contest's period and play type.
/// </summary>
[AutoMapping(true)]
public sealed class KitchenRecipe : QelUI
{
    /// <summary>
    /// The full width is the start plus the span: 16 + 174 = 190. SetCookingTime works from the
    /// last two and SetGauge(GaugeFull) jumps to the first, so change them together or the bar will
    /// leap at the end.
    /// </summary>
    public const float GaugeFull = 190, GaugeStart = 16, GaugeSpan = 174;

    /// <summary>
    /// Set by each SetDisplay that shows the panel, and null when the index has no food. SetText
    /// and OnButtonEvent do nothing while it is null. Going to MODE_HOME leaves the last food in
    /// place.
    /// </summary>
    public KitchenFood? foodInfo;
    private int _index = -1;
    /// <summary>
    /// Also read by SetText, which shows the level being cooked instead of the level owned when
    /// this is MODE_COOKING_START.
    /// </summary>
    private int _mode = KitchenManager.MODE_HOME;
    /// <summary>
    /// The caller's refresh, run when the countdown ends or the missing-ingredients popup closes,
    /// and handed on to the finish popups and requests.
    /// </summary>
    private Action? _callback;
    /// <summary>
    /// The contest rank from before a finish. OnCookingSuccess compares it with the rank at the
    /// moment the completion popup closes; a smaller number is a better place.
    /// </summary>
    private int _prevRank;

    /// <summary>
    /// Each view field takes the node of the same name in Build, so a rename has to be made in both
    /// places. Fields are nullable, and the code below skips a view that was not found.
    /// </summary>
    private Button? BTN_Start, BTN_Level, BTN_Done, BTN_Coin, BTN_NotStart;
    private Text? TXT_ItemName, TXT_ItemInfo, TXT_NextLvInfo, TXT_KitchenTimeInfo, TXT_MaxLevel, TXT_txtCookMessage, TXT_ForkCount;
    private GameObject? OBJ_ForkCount, OBJ_Spice, OBJ_Spice2, OBJ_Spice3, OBJ_KitchenGage, OBJ_KitchenCook;
    private AbcSprites? ABC_Material1, ABC_Material2, ABC_Material3;
    private Text? TXT_Enough1, TXT_Enough2, TXT_Enough3, TXT_NotEnough1, TXT_NotEnough2, TXT_NotEnough3;
    private Image? IMG_gage;
    /// <summary>
    /// Handle of the running countdown, or null. SetDisplay stops the old one before it starts
    /// another, so two never write to the same gauge.
    /// </summary>
    private Coroutine? _countdown;

    public int Mode => _mode;
    public int Index => _index;
    public int PrevRank => _prevRank;
    public string NameText => TXT_ItemName?.text ?? string.Empty;
    public string InfoText => TXT_ItemInfo?.text ?? string.Empty;
    /// <summary>
    /// Empty while the line is hidden, so text left over from an earlier cooking is not reported.
    /// </summary>
    public string CookMessage => TXT_txtCookMessage != null && TXT_txtCookMessage.gameObject.activeSelf ? TXT_txtCookMessage.text : string.Empty;
    public float GaugeWidth => IMG_gage?.rectTransform.sizeDelta.X ?? 0;
    public bool ForkShown => OBJ_ForkCount?.activeSelf == true;
    public string ForkText => TXT_ForkCount?.text ?? string.Empty;

    /// <summary>The buttons shown now, by name.</summary>
    public IEnumerable<string> ShownButtons =>
        new[] { BTN_Start, BTN_Level, BTN_Done, BTN_Coin, BTN_NotStart }.Where(b => b != null && b.gameObject.activeSelf).Select(b => b!.name);

    private static KitchenManager Kitchen => KitchenManager.Instance;
    private static KitchenEventManager Contest => GameEventManager.Get<KitchenEventManager>();

    protected override void Awake()
    {
        base.Awake();
        // Binding has to come before the loop below, which would otherwise find null fields and
        // attach no listeners. The foreach variable is new for each round, so each listener keeps
        // its own button.
        ViewBinder.Bind(this);
        foreach (var b in new[] { BTN_Start, BTN_Level, BTN_Done, BTN_Coin, BTN_NotStart })
            if (b != null) b.onClick.AddListener(() => OnButtonEvent(b));
    }

    /// <summary>
    /// Hiding the panel ends the countdown. Showing it again does not resume it; that takes another
    /// SetDisplay in MODE_COOKING_START.
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        StopCountdown();
    }

    /// <summary>
    /// Can be called with no countdown running, as SetDisplay and OnDisable both do without
    /// checking.
    /// </summary>
    private void StopCountdown()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
    }

    public void SetPrevRank(int rank) => _prevRank = rank;

    // ---- display

    public void SetDisplay(int mode, int index, Action? inCallback)
    {
        // Done for each mode, home included, so a countdown for the previous food cannot overwrite
        // the views set up below.
        StopCountdown();
        if (mode == KitchenManager.MODE_HOME)
        {
            _mode = mode;
            gameObject.SetActive(false);
            return;
        }
        // The panel must be active before the countdown starts further down, because OnDisable is
        // what stops one.
        gameObject.SetActive(true);
        // The index and mode are stored before the calls below, since SetKitchenEventInfo reads
        // _index and SetText reads both.
        _index = index;
        _callback = inCallback;
        _mode = mode;
        SetKitchenEventInfo();
        foodInfo = Kitchen.GetSelectFoodInfo(index);
        // Without a food the panel stays open, with only the fork badge brought up to date; its
        // texts and buttons keep their previous state.
        if (foodInfo == null) return;
        var slots = new[] { OBJ_Spice, OBJ_Spice2, OBJ_Spice3 };
        switch (mode)
        {
            case KitchenManager.MODE_COOKING_START:
                ShowButtons(BTN_Coin);
                foreach (var s in slots) s?.SetActive(false);
                TXT_MaxLevel?.gameObject.SetActive(false);
                TXT_NextLvInfo?.gameObject.SetActive(false);
                TXT_txtCookMessage?.gameObject.SetActive(true);
                OBJ_KitchenGage?.SetActive(true);
                OBJ_KitchenCook?.SetActive(true);
                SetText();
                _countdown = StartCoroutine(SetCookingTime());
                // Hidden after SetText, not with the other lines above, because SetText turns this
                // line on again for a food with levels.
                TXT_KitchenTimeInfo?.gameObject.SetActive(false);
                break;
            case KitchenManager.MODE_COOKING_END:
                ShowButtons(BTN_Done);
                foreach (var s in slots) s?.SetActive(false);
                TXT_MaxLevel?.gameObject.SetActive(false);
                TXT_NextLvInfo?.gameObject.SetActive(false);
                TXT_KitchenTimeInfo?.gameObject.SetActive(false);
                OBJ_KitchenCook?.SetActive(true);
                OBJ_KitchenGage?.SetActive(true);
                TXT_txtCookMessage?.gameObject.SetActive(true);
                KitchenLook.SetText(TXT_txtCookMessage, ProjectExtension.Locale("KITCHEN_COOKING_COMPLETE"));
                // The finished food is not collected yet, so foodInfo still holds the old level
                // and the result is worked out here. With level 2, value 5 and increase 1.5, the
                // panel shows "[Lv.3]" and 6.5.
                KitchenLook.SetText(TXT_ItemName, ProjectExtension.Locale(foodInfo.name, LevelTag(foodInfo.level + 1)));
                KitchenLook.SetText(TXT_ItemInfo, ProjectExtension.Locale(foodInfo.effect, Value(foodInfo.value + foodInfo.valueIncrease)));
                SetGauge(GaugeFull);
                break;
            default:
                // BTN_Start and BTN_Level are left out because the level check below decides
                // between them. The ingredient slots are all switched off too, and SetMaterial
                // turns on just those the recipe needs.
                foreach (var b in new[] { BTN_Coin, BTN_Done, BTN_NotStart }) b?.gameObject.SetActive(false);
                TXT_MaxLevel?.gameObject.SetActive(false);
                TXT_txtCookMessage?.gameObject.SetActive(false);
                foreach (var s in slots) s?.SetActive(false);
                OBJ_KitchenCook?.SetActive(false);
                OBJ_KitchenGage?.SetActive(false);
                TXT_NextLvInfo?.gameObject.SetActive(true);
                TXT_KitchenTimeInfo?.gameObject.SetActive(true);
                // Nothing is left to cook at the top level, so the ingredients are skipped. For a
                // food with levels, SetText also takes down both cook buttons and shows the
                // top-level line.
                if (Kitchen.CheckMaxLevel(index, foodInfo.level))
                {
                    SetText();
                    return;
                }
                // Foods below NORMAL have no levels and get the Cook button. From NORMAL up, level
                // 0 gets Cook and level 1 or more gets Level up.
                bool level = index >= KitchenManager.NORMAL && foodInfo.level != 0;
                BTN_Level?.gameObject.SetActive(level);
                BTN_Start?.gameObject.SetActive(!level);
                SetText();
                SetMaterial();
                break;
        }
    }

    /// <summary>
    /// Leaves one button on and turns the rest off. All five sit on the same spot in Build, so two
    /// active at once would overlap.
    /// </summary>
    private void ShowButtons(Button? only)
    {
        foreach (var b in new[] { BTN_Start, BTN_Level, BTN_Done, BTN_Coin, BTN_NotStart }) b?.gameObject.SetActive(b == only);
    }

    private static string LevelTag(int level) => string.Format(CultureInfo.InvariantCulture, "[Lv.{0}]", level);
    /// <summary>
    /// At most two decimals and no trailing zeros, with a point in any culture: 2.50 gives "2.5"
    /// and 3 gives "3".
    /// </summary>
    private static string Value(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public void SetKitchenEventInfo()
    {
        var contest = Contest;
        // The "or" belongs to the pattern, so this reads as: in the period, and play type Mission
        // or Event, and a food of the contest. All three must hold for the badge to show.
        bool show = contest.CheckEventPeriod() && contest.CurPlayType is EPlayType.Mission or EPlayType.Event && contest.IsEventFood(_index);
        OBJ_ForkCount?.SetActive(show);
        if (show) KitchenLook.SetText(TXT_ForkCount, contest.GetForkCountByIndex(_index).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Fills the name, effect and time lines by one of five cases: no levels, top level, owned,
    /// first cooking in the pot, and not cooked yet. Callers set _mode and _index first and hide
    /// afterwards what their mode does not want.
    /// </summary>
    public void SetText()
    {
        var f = foodInfo;
        if (f == null) return;
        string time = ProjectExtension.Locale("KITCHEN_COOKING_TIME", KitchenManager.GetTimeBySec(f.time));
        // A food without levels has no next level to announce, so the cooking time takes over that
        // line and the separate time line is hidden.
        if (Kitchen.GetIndexById(f.id) < KitchenManager.NORMAL)
        {
            KitchenLook.SetText(TXT_ItemName, ProjectExtension.Locale(f.name));
            KitchenLook.SetText(TXT_ItemInfo, ProjectExtension.Locale(f.effect));
            TXT_KitchenTimeInfo?.gameObject.SetActive(false);
            KitchenLook.SetText(TXT_NextLvInfo, time);
            return;
        }
        TXT_KitchenTimeInfo?.gameObject.SetActive(true);
        int L = f.level;
        bool cooking = KitchenManager.CheckNowCooking(f.type);
        // Level 0 means not cooked yet, so it is kept out of the top-level case whatever
        // CheckMaxLevel answers.
        if (L != 0 && Kitchen.CheckMaxLevel(_index, L))
        {
            TXT_NextLvInfo?.gameObject.SetActive(false);
            TXT_KitchenTimeInfo?.gameObject.SetActive(false);
            KitchenLook.SetText(TXT_ItemName, ProjectExtension.Locale(f.name, "[Max]"));
            KitchenLook.SetText(TXT_ItemInfo, ProjectExtension.Locale(f.effect, Value(f.value)));
            BTN_Start?.gameObject.SetActive(false);
            BTN_Level?.gameObject.SetActive(false);
            TXT_MaxLevel?.gameObject.SetActive(true);
        }
        else if (L != 0)
        {
            KitchenLook.SetText(TXT_KitchenTimeInfo, time);
            // While the pot is on, the panel shows what the cooking will give. With level 2, value
            // 10 and increase 2, it reads "[Lv.3]" and 12 while cooking, but "[Lv.2]" and 10 at
            // rest, with 12 on the next-level line.
            bool m1 = _mode == KitchenManager.MODE_COOKING_START;
            KitchenLook.SetText(TXT_ItemName, ProjectExtension.Locale(f.name, LevelTag(m1 ? L + 1 : L)));
            KitchenLook.SetText(TXT_ItemInfo, ProjectExtension.Locale(f.effect, Value(m1 ? f.value + f.valueIncrease : f.value)));
            // Two lookups: the inner one writes the effect with the next level's value, and the
            // outer one sets that sentence into the next-level text.
            KitchenLook.SetText(TXT_NextLvInfo, ProjectExtension.Locale("KITCHEN_NEXT_LEVEL", ProjectExtension.Locale(f.effect, Value(f.value + f.valueIncrease))));
        }
        else if (cooking)
        {
            // A first cooking: the stored level is still 0, so the panel shows level 1 and the
            // value after one increase.
            KitchenLook.SetText(TXT_ItemName, ProjectExtension.Locale(f.name, LevelTag(1)));
            KitchenLook.SetText(TXT_ItemInfo, ProjectExtension.Locale(f.effect, Value(f.value + f.valueIncrease)));
            KitchenLook.SetText(TXT_KitchenTimeInfo, time);
        }
        else
        {
            // Not owned and not in the pot: the name's level tag is filled with nothing, the
            // general effect text stands in for a value, and the next line tells what the first
            // cooking would give.
            KitchenLook.SetText(TXT_ItemName, ProjectExtension.Locale(f.name, string.Empty));
            KitchenLook.SetText(TXT_ItemInfo, ProjectExtension.Locale(f.effectInfo));
            KitchenLook.SetText(TXT_NextLvInfo, ProjectExtension.Locale("KITCHEN_COOKING_TEXT", ProjectExtension.Locale(f.effect, Value(f.value + f.valueIncrease))));
            KitchenLook.SetText(TXT_KitchenTimeInfo, time);
        }
    }

    /// <summary>
    /// Only turns slots on, so it relies on SetDisplay having hidden all three. A recipe with two
    /// ingredients leaves the third slot off, and anything past the third is not drawn.
    /// </summary>
    public void SetMaterial()
    {
        var needs = ItemIdsData.ParseItemIDs(foodInfo?.need);
        var slots = new[] { OBJ_Spice, OBJ_Spice2, OBJ_Spice3 };
        var pictures = new[] { ABC_Material1, ABC_Material2, ABC_Material3 };
        for (int i = 0; i < needs.Length && i < 3; i++)
        {
            slots[i]?.SetActive(true);
            SetMaterialText(i, needs[i].item_subId - KitchenManager.FOOD_ITEM_DELTA, needs[i]);
            // The picture frame is the item's sub-id less FOOD_ITEM_DELTA, the same offset that
            // the missing-ingredients popup uses.
            pictures[i]?.GotoAndStop(needs[i].item_subId - KitchenManager.FOOD_ITEM_DELTA);
        }
    }

    /// <summary>
    /// The slot runs from 0 to 2. Its two count texts lie on the same spot, green for enough and
    /// red for too few, so one is turned on as the other goes off. The number is the amount needed,
    /// not the amount owned.
    /// </summary>
    public void SetMaterialText(int slot, int frame, ItemIdsData need)
    {
        var enough = new[] { TXT_Enough1, TXT_Enough2, TXT_Enough3 }[slot];
        var notEnough = new[] { TXT_NotEnough1, TXT_NotEnough2, TXT_NotEnough3 }[slot];
        bool ok = KitchenManager.CheckEnoughMaterial(need.item_subId, need.item_count);
        string text = need.item_count.ToString(CultureInfo.InvariantCulture);
        enough?.gameObject.SetActive(ok);
        notEnough?.gameObject.SetActive(!ok);
        KitchenLook.SetText(ok ? enough : notEnough, text);
    }

    /// <summary>
    /// Changes the width alone. Build puts the fill's pivot on its left edge, so the bar grows to
    /// the right.
    /// </summary>
    private void SetGauge(float width)
    {
        if (IMG_gage == null) return;
        var size = IMG_gage.rectTransform.sizeDelta;
        IMG_gage.rectTransform.sizeDelta = new Vector2(width, size.Y);
    }

    /// <summary>The pot's countdown: time left and gauge once a second, then the screen's refresh when the time is up.</summary>
    public IEnumerator SetCookingTime()
    {
        // Total and end time are taken once, in seconds: a start of 1000 and a need of 60 end at
        // 1060. Time left is then measured against the server clock each round, so late or skipped
        // ticks do not add up.
        var c = ServerModel.Instance.user_now_cooking;
        double n = QelGsExtension.ToInt(c?.need_time);
        double f = QelGsExtension.ToInt(c?.start) + n;
        string format = ProjectExtension.Locale("KITCHEN_COOKING_PROGRESS");
        while (true)
        {
            // Read afresh each round, since the pot can be emptied during the wait. In that case
            // the countdown ends without running the callback.
            if (QelGsExtension.IsNullOrEmpty(ServerModel.Instance.user_now_cooking?.start)) yield break;
            double r = f - TimeManager.GetTotalSecondsServerTime();
            if (r <= 0)
            {
                SetGauge(GaugeFull);
                // Cleared before the callback, because a refresh that leads back to SetDisplay
                // would otherwise have StopCountdown stop the very coroutine that is running.
                _countdown = null;
                _callback?.Invoke();
                yield break;
            }
            // Capped at the full cooking time, so a server clock still short of the start cannot
            // show more time than the recipe takes or push the gauge below its starting width.
            double left = Math.Min(n, r);
            // Rounded up, so the last fraction of a second still reads as 1 and not 0.
            KitchenLook.SetText(TXT_txtCookMessage, StringHelper.Format(format, KitchenManager.GetTimeExcludeZero((int)Math.Ceiling(left))));
            // With 60 seconds in all and 15 left, the width is 16 + 174 * 0.75 = 146.5. A cooking
            // time of zero or less counts as full, which avoids the division.
            SetGauge((float)(GaugeStart + GaugeSpan * (n <= 0 ? 1 : 1 - left / n)));
            yield return new WaitForSeconds(1f);
        }
    }

    // ---- actions

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (foodInfo == null) return;
        // Held in a local so that popup callbacks running later still use the food that was
        // pressed, even if the panel has moved to another.
        var food = foodInfo;
        if (button == BTN_Start || button == BTN_Level)
        {
            // A press ends in one of three ways: the start popup when cooking is possible, an
            // alert when the pot is already in use, or else the list of missing ingredients, whose
            // closing refreshes the screen.
            if (Kitchen.CheckPossibleCook(_index))
            {
                var contest = Contest;
                // The caution appears only while the contest runs, for a food that does not count
                // in it, and when IsCautionShowed is false. Closing it goes on to the start popup.
                if (!contest.CheckEventPeriod() || contest.IsCautionShowed() || contest.IsEventFood(_index)) OpenStart(food);
                else
                {
                    var name = ProjectExtension.Locale(food.name, string.Empty);
                    // Filling the level tag with nothing leaves one character over at the end of a
                    // levelled food's name, so "Soup " becomes "Soup". The length test keeps the
                    // slice from throwing on an empty name.
                    if (_index >= KitchenManager.NORMAL && name.Length > 0) name = name[..^1];
                    PopupManager.Instance.Show<PopupKitchenEventCaution>(p => p.SetInfo(name), _ => OpenStart(food));
                }
            }
            else if (!QelGsExtension.IsNullOrEmpty(ServerModel.Instance.user_now_cooking?.type))
                PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale("KITCHEN_COOKING_HAVE_OTHER_COOK")));
            else
                PopupManager.Instance.Show<PopupKitchenNeedMore>(p => p.SetInfo(food), _ => _callback?.Invoke());
        }
        else if (button == BTN_Done)
        {
            // Sent only if the pot holds the food on this panel. The pot stores its type as text,
            // so the number is turned into text for the comparison.
            if (ServerModel.Instance.user_now_cooking?.type == Kitchen.GetFoodTypeByIndex(_index).ToString(CultureInfo.InvariantCulture))
                RequestFinishCall(_callback, _index, PopupKitchenDone.FINISH_TIME);
        }
        else if (button == BTN_Coin)
            PopupManager.Instance.Show<PopupKitchenDone>(p => p.SetInfo(food, PopupKitchenDone.MODE_COIN, _callback, RequestFinishCall));
    }

    /// <summary>
    /// Shared by the direct start and the one after the caution. The popup receives
    /// RequestFinishCall as a delegate, so it needs no knowledge of the contest's routes.
    /// </summary>
    private void OpenStart(KitchenFood food) =>
        PopupManager.Instance.Show<PopupKitchenDone>(p => p.SetInfo(food, PopupKitchenDone.MODE_START, _callback, RequestFinishCall));

    /// <summary>Finishes the pot by the route the contest's period and play type give; inCallback runs at the end of the chain.</summary>
    public void RequestFinishCall(Action? inCallback, int index, string param)
    {
        var contest = Contest;
        // Outside the period the play type is not looked at, and the finish takes the plain route.
        if (!contest.CheckEventPeriod())
        {
            NormalKitchen(inCallback, index, param);
            return;
        }
        switch (contest.CurPlayType)
        {
            case EPlayType.Mission: CheckKitchenEventJoin(inCallback, index, param); break;
            case EPlayType.Event: CheckKitchenEvent(inCallback, index, param); break;
            default: NormalKitchen(inCallback, index, param); break;
        }
    }

    /// <summary>
    /// The plain route, also used by the other two for foods that do not count. The loading cover
    /// comes off on any reply, but a failed one opens no popup and does not run the callback.
    /// </summary>
    public void NormalKitchen(Action? inCallback, int index, string param)
    {
        SimpleLoading.Show();
        Server.Instance.sckitchen_finish_cook(ok =>
        {
            SimpleLoading.Hide();
            if (ok) OnCookingSuccess(inCallback, index, false);
        }, param);
    }

    /// <summary>
    /// The mission route sends two requests in turn: the finish, then the join once the finish has
    /// succeeded. The completion popup waits for the join's callback and carries the mission
    /// message.
    /// </summary>
    public void CheckKitchenEventJoin(Action? inCallback, int index, string param)
    {
        var contest = Contest;
        if (!contest.IsMissionFood(index))
        {
            NormalKitchen(inCallback, index, param);
            return;
        }
        SimpleLoading.Show();
        Server.Instance.sckitchen_finish_cook(ok =>
        {
            SimpleLoading.Hide();
            if (ok) contest.RequestJoin(() => OnCookingSuccess(inCallback, index, true));
        }, param);
    }

    /// <summary>
    /// The score route, for foods below NORMAL: it sends the finish and the player's contest entry
    /// together. Foods from NORMAL up take the plain route.
    /// </summary>
    public void CheckKitchenEvent(Action? inCallback, int index, string param)
    {
        if (index >= KitchenManager.NORMAL)
        {
            NormalKitchen(inCallback, index, param);
            return;
        }
        var contest = Contest;
        // Must be read before the batch goes out, since its reply may bring a new rank and the
        // climb could no longer be told.
        _prevRank = contest.GetRank();
        var info = new System.Text.Json.Nodes.JsonObject { [KitchenEventManager.PARAM_FORK] = contest.GetForkCountByIndex(index).ToString(CultureInfo.InvariantCulture) }.ToJsonString();
        long season = contest.GetEventSeason();
        var batch = new JsonArray();
        // These calls are only built here, with no callback of their own and the last argument
        // true. Each is written out as JSON and sent in this order as one batch, so a single reply
        // answers for all three.
        foreach (var item in new[]
                 {
                     Server.Instance.sckitchen_finish_cook(null, param, true), Server.Instance.kitchenevent_set_user(null, season, info, true),
                     Server.Instance.kitchenevent_group(null, season, true),
                 })
            if (item != null) batch.Add(item.PublishToJsonClass());
        SimpleLoading.Show();
        Server.Instance.batch(ok =>
        {
            SimpleLoading.Hide();
            if (ok) OnCookingSuccess(_callback, index, false);
        }, batch);
    }

    /// <summary>The completion popup; when it closes, a climb in the contest shows the ranking and the rank change.</summary>
    public void OnCookingSuccess(Action? inCallback, int index, bool isJoinedEvent)
    {
        PopupManager.Instance.Show<PopupKitchenComplete>(p => p.SetInfo(index, isJoinedEvent ? ProjectExtension.Locale("KITCHEN_EVENT_MISSION_COMPLETE") : string.Empty), _ =>
        {
            // Read when the completion popup closes, not when it opens, so the comparison uses the
            // rank known by then.
            int rank = Contest.GetRank();
            var screen = PopupManager.Instance.GetPopup<PopupKitchen>();
            // A smaller number is a climb: from 5 to 3 opens the rank change popup, while 5 to 5
            // or 5 to 6 goes straight to the callback.
            if (rank < _prevRank)
            {
                screen?.SetCategoryToRank();
                PopupManager.Instance.Show<PopupKitchenEventChangeRank>(p => p.SetInfo(_prevRank), _ => inCallback?.Invoke());
            }
            else
            {
                // Joining by a mission turns the screen to the ranking even without a climb.
                if (isJoinedEvent) screen?.SetCategoryToRank();
                inCallback?.Invoke();
            }
        });
        // Runs as soon as the popup has been requested, without waiting for it to close.
        MainUIController.Instance?.RefreshTopUI();
    }

    // ---- the look

    internal static void Build(UiNode panel)
    {
        panel.Image(Ui("ui/panel_inset"), type: ImageType.Sliced);
        panel.AddChild("TXT_ItemName").Anchor(0f, 1f, 440, 44, 30, -14).Text(string.Empty, 32, Brown, TextAnchor.MiddleLeft, bold: true);
        panel.AddChild("TXT_ItemInfo").Anchor(0f, 1f, 440, 36, 30, -60).Text(string.Empty, 24, Brown, TextAnchor.MiddleLeft);
        panel.AddChild("TXT_NextLvInfo").Anchor(0f, 1f, 440, 32, 30, -98).Text(string.Empty, 22, Color.Hex("#1971C2"), TextAnchor.MiddleLeft, bold: true);
        panel.AddChild("TXT_KitchenTimeInfo").Anchor(1f, 0f, 230, 30, -20, 116).Text(string.Empty, 22, Brown);
        panel.AddChild("TXT_MaxLevel").Anchor(0f, 0f, 380, 44, 30, 40).Text("Top level reached!", 30, Color.Hex("#E8590C"), bold: true).Active(false);
        ForkBadge(panel, "OBJ_ForkCount", "TXT_ForkCount", -20, -16, 1f, 1f).Go.SetActive(false);
        // The slots stand 104 apart, at 30, 134 and 238. The first is named without a number,
        // while the nodes inside are numbered from 1, and the field names follow the same pattern.
        for (int i = 0; i < 3; i++)
        {
            var slot = panel.AddChild(i == 0 ? "OBJ_Spice" : "OBJ_Spice" + (i + 1)).Anchor(0f, 0f, 96, 84, 30 + i * 104, 20).Image(Ui("ui/panel_dark"), Color.white.WithAlpha(0.2f), ImageType.Sliced);
            Material(slot, "ABC_Material" + (i + 1), 0, 12, 50);
            slot.AddChild("TXT_Enough" + (i + 1)).Anchor(0.5f, 0f, 90, 30, 0, 16).Text("0", 24, Color.Hex("#2F9E44"), bold: true);
            slot.AddChild("TXT_NotEnough" + (i + 1)).Anchor(0.5f, 0f, 90, 30, 0, 16).Text("0", 24, Color.Hex("#E03131"), bold: true).Active(false);
        }
        // The pot, message and gauge take up the same corner as the ingredient slots, so they
        // start hidden and SetDisplay shows one group or the other.
        panel.AddChild("OBJ_KitchenCook").Anchor(0f, 0f, 100, 100, 30, 12).Image(KitchenArt.Instance.Get("kitchen/pot")).Active(false);
        panel.AddChild("TXT_txtCookMessage").Anchor(0f, 0f, 270, 36, 140, 70).Text(string.Empty, 26, Brown, bold: true).Active(false);
        var gage = panel.AddChild("OBJ_KitchenGage").Anchor(0f, 0f, 200, 26, 150, 34).Image(WidgetArt.Instance.Get("widget/gauge_frame"), type: ImageType.Sliced).Active(false);
        // The fill starts 5 in from the left of a frame 200 wide, so at its full 190 it ends at
        // 195 and leaves the same 5 on the right.
        gage.AddChild("IMG_gage").Anchor(0f, 0.5f, GaugeStart, 18, 5, 0).Pivot(0f, 0.5f).Image(WidgetArt.Instance.Get("widget/gauge_fill"), type: ImageType.Sliced);
        Pill(panel, "BTN_Start", "Cook", "ui/button_green", -20, 30, 190, 80, 1f, 0f);
        Pill(panel, "BTN_Level", "Level up", "ui/button_green", -20, 30, 190, 80, 1f, 0f).Go.SetActive(false);
        Pill(panel, "BTN_Done", "Serve", "ui/button_orange", -20, 30, 190, 80, 1f, 0f).Go.SetActive(false);
        var coin = Pill(panel, "BTN_Coin", "Finish", "ui/button_blue", -20, 30, 190, 80, 1f, 0f);
        coin.Go.SetActive(false);
        coin.AddChild("IMG_coin").Anchor(0f, 0.5f, 34, 34, 10, 0).Image(ItemArt.Instance.Get("item/coin"));
        Pill(panel, "BTN_NotStart", "Cook", "ui/panel_dark", -20, 30, 190, 80, 1f, 0f).Go.SetActive(false);
        // Added last, because Awake looks up the nodes by name and they have to exist by then.
        panel.Go.AddComponent<KitchenRecipe>();
    }
}
