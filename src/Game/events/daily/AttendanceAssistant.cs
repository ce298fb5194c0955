// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;

namespace TwinTiles.Events.Daily;

/// <summary>
/// The weekly attendance: whether today's check-in is due (market, version, period, not yet today), the week's
/// type and rows, and the check-in itself; the server counts it and pays the day's reward.
/// </summary>
public static class AttendanceAssistant
{
    /// <summary>
    /// Doubles as the index of the bonus row: sorted rows 0 to 6 are the days and row 7, if there
    /// is one, is the bonus. It also caps the shown count, so changing it moves the grid, the
    /// toasts and the bonus together.
    /// </summary>
    public const int DaysPerWeek = 7;

    private static AttendConfigDic Config => Statics.Instance.attend_config;

    /// <summary>
    /// Type 3 gives "scattend:3". The invariant culture keeps the key the same on every device,
    /// which the lookup in attend_set depends on.
    /// </summary>
    public static string RecordKey(int type) => "scattend:" + type.ToString(CultureInfo.InvariantCulture);

    public static int GetCurrentAttendanceType() => Config.GetAttendType(TimeManager.localServerTime);

    /// <summary>
    /// Null when the player has no record for this type yet, which CanReceiveRewards takes as a
    /// check-in still due.
    /// </summary>
    private static Attend? Record(int type) => ServerModel.Instance.attend_set.GetValueOrDefault(RecordKey(type));

    /// <summary>The date of a record's "last" (days since 1970, fractions allowed), in double precision so a check-in near midnight keeps its day.</summary>
    public static DateTime LastDate(string? last)
    {
        // Null or unreadable text counts as 0 days, so the result is the 1970 base date and the
        // check-in reads as long past.
        double days = double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
        // The fraction is turned into hours first and cut off afterwards: "1.75" becomes 42 hours,
        // which falls on the day after the base date.
        return TimeManager.AddHoursSafe(QELCommon.Time1970, days * 24).Date;
    }

    /// <summary>The market list split at commas as it stands (a blank before a name does not match).</summary>
    public static bool MarketEnabled(string? markets, string market) =>
        !string.IsNullOrEmpty(markets) && markets.Split(',').Contains(market);

    /// <summary>
    /// Asks only about the moment of the call, from the config, the server's local time and the
    /// stored record; nothing is cached, so the answer turns false once the reloaded record carries
    /// today's date.
    /// </summary>
    public static bool CanReceiveRewards()
    {
        // An empty market list enables no market, so without a "market" entry the attendance is
        // off everywhere.
        if (!MarketEnabled(Config.Get("market", string.Empty), PaymentManager.marketType)) return false;
        long version = VersionChecker.VersionNumber(QelBuildSettings.CLIENT_VERSION);
        // Both version bounds are inclusive, and the second argument of each Get is the bound used
        // when the sheet has no entry.
        if (version < VersionChecker.VersionNumber(Config.Get("min_ver", "4.2.0")) || version > VersionChecker.VersionNumber(Config.Get("max_ver", "999.999.999")))
            return false;
        var now = TimeManager.localServerTime;
        // The period includes both its ends; a moment outside it refuses the check-in whatever the
        // record says.
        if (!(TimeManager.GetParseDate(Config.Get("start_at", string.Empty)) <= now && now <= TimeManager.GetParseDate(Config.Get("end_at", string.Empty))))
            return false;
        var record = Record(GetCurrentAttendanceType());
        // Calendar days are compared, not elapsed hours: a check-in at 23:50 makes the next one
        // due ten minutes later, while a second one on the same date is refused.
        return record == null || LastDate(record.last) < now.Date;
    }

    /// <summary>The check-in of this week's type and the records' reload, in one batch.</summary>
    public static void RequestRewardFromSever(Action<bool>? inCallback)
    {
        // The check-in goes in before the reload, so that the records read back already count it.
        // Nothing here asks whether a check-in is due; callers decide that with CanReceiveRewards.
        var batch = new JsonArray();
        SimpleBatch.Add(batch, Server.Server.Instance.scattend_checkin(null, GetCurrentAttendanceType(), false, true));
        SimpleBatch.Add(batch, Server.Server.Instance.scattend(null, true));
        Server.Server.Instance.batch(ok => inCallback?.Invoke(ok), batch);
    }

    /// <summary>
    /// Read from the stored record, so it includes today's check-in only after the batch that
    /// reloads the records has come back.
    /// </summary>
    public static int GetRewardTimesOfThisWeek() => QelGsExtension.ToInt(Record(GetCurrentAttendanceType())?.times);

    /// <summary>This week's rows by count (equal counts keep their sheet order): seven days, then the bonus.</summary>
    public static List<AttendReward> GetRewardsOfThisWeek()
    {
        // Taken once before the query, so that all rows are compared with one type even if the
        // clock passes into another week meanwhile.
        int type = GetCurrentAttendanceType();
        return Statics.Instance.attend_reward.data.Where(r => r.attend_type == type).OrderBy(r => r.attend_count).ToList();
    }
}

/// <summary>The week's attendance card: seven day cells and the bonus, today's stamp and the next reward's mark.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupAttendance : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupAttendance";
    /// <summary>
    /// Counted from the start of the stamp's coroutine, which itself waits StampDelay (0.5 s), so
    /// the next day's mark begins to appear 0.1 s before the stamp lands.
    /// </summary>
    public const float NextRewardDelay = 0.4f;

    /// <summary>
    /// These names must equal the node names given in Build, since binding goes by name; rename
    /// both sides together.
    /// </summary>
    private GameObject? IMG_Plus;
    private Button? BTN_Close;
    private Text? TXT_Notice;
    private List<UIAttendanceCell> _cellList = new();
    private UIAttendanceCell? _bonusCell;
    private List<AttendReward> _attendRewards = new();

    public IReadOnlyList<UIAttendanceCell> Cells => _cellList;
    public UIAttendanceCell? BonusCell => _bonusCell;
    /// <summary>
    /// The count after the cap at seven; it stays 0 on a popup whose SetInfo closed it early.
    /// </summary>
    public int ShownCount { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        // Cell i later receives row i, so the order matters. Ordinal sorting is right for UI_day1
        // to UI_day7, but a UI_day10 would come before UI_day2. Inactive cells are included, and
        // UI_bonus is kept out by the prefix.
        _cellList = GetComponentsInChildren<UIAttendanceCell>(true).Where(c => c.name.StartsWith("UI_day", StringComparison.Ordinal)).OrderBy(c => c.name, StringComparer.Ordinal).ToList();
        _bonusCell = GetComponentsInChildren<UIAttendanceCell>(true).FirstOrDefault(c => c.name == "UI_bonus");
    }

    /// <summary>
    /// Call it after the check-in's batch has returned: it reads the count from the local record,
    /// and a count of 0 closes the popup instead of filling it.
    /// </summary>
    public void SetInfo()
    {
        _attendRewards = AttendanceAssistant.GetRewardsOfThisWeek();
        if (_attendRewards.Count == 0)
        {
            QelDebug.LogError("[PopupAttendance] Invalid _attendRewards.");
            Close(true, false, false);
            return;
        }
        int count = AttendanceAssistant.GetRewardTimesOfThisWeek();
        // With no check-in counted there is no day to stamp, so the card closes rather than
        // showing a week without a today.
        if (count == 0)
        {
            QelDebug.LogError("[PopupAttendance] currentAttendCount is 0.");
            Close(true, false, false);
            return;
        }
        // A record with a count of 9 is shown as 7, and the toasts and the animation then take the
        // seventh day's path as well.
        count = Math.Min(count, AttendanceAssistant.DaysPerWeek);
        ShownCount = count;
        for (int i = 0; i < _cellList.Count; i++)
            if (i < _attendRewards.Count && i < AttendanceAssistant.DaysPerWeek) _cellList[i].SetInfo(_attendRewards[i], count, false);
        // Seven rows or fewer mean a week without a bonus, and both the plus sign and the bonus
        // cell are hidden.
        var bonus = _attendRewards.Count > AttendanceAssistant.DaysPerWeek ? _attendRewards[AttendanceAssistant.DaysPerWeek] : null;
        IMG_Plus?.SetActive(bonus != null);
        _bonusCell.SetActive(bonus != null);
        // The count of 0 has no effect on the look, because isBonus decides the background and
        // keeps the stamp off.
        if (bonus != null) _bonusCell!.SetInfo(bonus, 0, true);
        if (TXT_Notice != null) TXT_Notice.text = ProjectExtension.Locale("POPUP_ATTENDANCE_NOTICE");
        foreach (var text in ToastsOf(_attendRewards, count)) IndicatorManager.Instance?.PushMessage(text);
        StartCoroutine(Co_Animation(count));
    }

    /// <summary>One toast per item of the day's row; at the seventh day one more for the bonus.</summary>
    public static List<string> ToastsOf(List<AttendReward> rows, int count)
    {
        // The day's row is found by its attend_count, the bonus by its position. On day 3 with two
        // items this gives two toasts; on day 7 with one item and a bonus row it also gives two.
        var list = new List<string>();
        foreach (var item in ItemIdsData.ParseItemIDs(rows.FirstOrDefault(r => r.attend_count == count)?.item_ids))
            list.Add(ProjectExtension.Locale("GET_ITEM", item.GetNameWithoutValue(), item.GetAmount(false)));
        // Take(1) announces just the first item of the bonus row, however many it lists.
        if (count == AttendanceAssistant.DaysPerWeek && rows.Count > AttendanceAssistant.DaysPerWeek)
            foreach (var item in ItemIdsData.ParseItemIDs(rows[AttendanceAssistant.DaysPerWeek].item_ids).Take(1))
                list.Add(ProjectExtension.Locale("GET_ITEM", item.GetNameWithoutValue(), item.GetAmount(false)));
        return list;
    }

    /// <summary>
    /// For a count of 3, day 3 starts its stamp at once and day 4 gets its mark after 0.4 s. For a
    /// count of 7 there is no next day, so the bonus cell is stamped instead, at about 0.9 s.
    /// </summary>
    private IEnumerator Co_Animation(int count)
    {
        // A cell that never received a row has a null Row, which equals no count, so it is passed
        // over.
        var today = _cellList.FirstOrDefault(c => c.Row?.attend_count == count);
        if (today != null) StartCoroutine(today.PlayRewardEffect());
        yield return new WaitForSeconds(NextRewardDelay);
        if (count == AttendanceAssistant.DaysPerWeek)
        {
            // SetInfo leaves the bonus cell inactive in a week without a bonus row, and then
            // nothing more plays.
            if (_bonusCell != null && _bonusCell.gameObject.activeSelf) StartCoroutine(_bonusCell.PlayRewardEffect());
        }
        else if (_cellList.FirstOrDefault(c => c.Row?.attend_count == count + 1) is { } next) yield return next.PlayNextRewardEffect();
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Close) Close(true, false, false);
    }

    private static GameObject Build()
    {
        // Short enough that the grid starts below where the day's toasts come down, the notice right under the grid.
        var (root, body) = PopupTemplate.Create<PopupAttendance>("PopupAttendance", 660, 620);
        PopupTemplate.Title(body, "Attendance");
        PopupTemplate.CloseButton(body, "BTN_Close");
        // The height holds two lines of cells exactly: a step of 186 plus a cell of 170 makes 356.
        // Four columns take 3 × 148 + 140 = 584 of the 600 width.
        var grid = body.AddChild("RT_ItemGrid").Anchor(0.5f, 1f, 600, 356, 0, -90).Pivot(0.5f, 1f);
        for (int i = 0; i < AttendanceAssistant.DaysPerWeek; i++)
        {
            int col = i % 4, line = i / 4;
            var cell = grid.AddChild("UI_day" + (i + 1)).Anchor(0f, 1f, 140, 170, 10 + col * 148, -(line * 186));
            UIAttendanceCell.BuildCell(cell);
        }
        var bonus = grid.AddChild("UI_bonus").Anchor(0f, 1f, 140, 170, 10 + 3 * 148, -186);
        grid.AddChild("IMG_Plus").Anchor(0f, 1f, 40, 60, 10 + 3 * 148 - 24, -186 - 55).Text("+", 44, PlaceholderArt.Berry, TextAnchor.MiddleCenter, true);
        UIAttendanceCell.BuildCell(bonus);
        body.AddChild("TXT_Notice").Anchor(0.5f, 0f, 580, 80, 0, 70).Text(string.Empty, 24, PlaceholderArt.Brown);
        return root;
    }
}

/// <summary>One day of the attendance card: its title and background by the day's place, the reward and its motions.</summary>
public sealed class UIAttendanceCell : QelUI
{
    public enum EBgType { DIMMED = 0, TODAY = 1, FUTURE = 2, BONUS = 3 }

    /// <summary>
    /// Used twice: as the wait before the stamp lands and as the wait between the next mark's
    /// appearance and its pulse.
    /// </summary>
    public const float StampDelay = 0.5f;

    private GameObject? IMG_BgNormal, IMG_BgDimmed, IMG_BgBonus, OBJ_Ingredient;
    [Bind] private GameObject? MotionStamp;
    [Bind] private GameObject? MotionNextReward;
    private Text? TXT_TitleNormal, TXT_TitleDimmed, TXT_TitleToday, TXT_IngredientCount, TXT_ItemCount, TXT_ItemTime;
    [Bind] private UIItem? ITEM_Ingredient, ITEM_Item;
    private AttendReward? _attendReward;

    public AttendReward? Row => _attendReward;
    public EBgType BgType { get; private set; }
    /// <summary>
    /// Stays false for today's cell until PlayRewardEffect has waited out its delay; a missing or
    /// destroyed stamp also reads as false.
    /// </summary>
    public bool StampShown => MotionStamp.IsAlive() && MotionStamp!.activeSelf;
    public bool NextShown => MotionNextReward.IsAlive() && MotionNextReward!.activeSelf;
    public string CountText => TXT_ItemCount?.text ?? string.Empty;

    protected override void Awake() => ViewBinder.Bind(this);

    /// <summary>
    /// The bonus is tested first, so its counts are ignored. With a current count of 3, day 2 is
    /// DIMMED, day 3 TODAY and day 4 FUTURE.
    /// </summary>
    public static EBgType BgOf(int attendCount, int currentCount, bool isBonus) =>
        isBonus ? EBgType.BONUS : attendCount < currentCount ? EBgType.DIMMED : attendCount == currentCount ? EBgType.TODAY : EBgType.FUTURE;

    /// <summary>
    /// Turns off all titles and backgrounds before turning on the ones for this state, so a cell
    /// can be filled again without leftovers of the earlier state.
    /// </summary>
    public void SetInfo(AttendReward attendReward, int currentAttendCount, bool isBonus)
    {
        _attendReward = attendReward;
        var title = ProjectExtension.Locale("ATTEND_DAY", attendReward.attend_count);
        foreach (var t in new[] { TXT_TitleNormal, TXT_TitleDimmed, TXT_TitleToday })
        {
            if (t == null) continue;
            t.text = title;
            t.gameObject.SetActive(false);
        }
        foreach (var bg in new[] { IMG_BgNormal, IMG_BgDimmed, IMG_BgBonus }) bg?.SetActive(false);
        BgType = BgOf(attendReward.attend_count, currentAttendCount, isBonus);
        switch (BgType)
        {
            case EBgType.DIMMED: IMG_BgDimmed?.SetActive(true); TXT_TitleDimmed.SetActive(true); break;
            // Today shares the dimmed background with past days and differs from them by its title
            // and by the stamp that lands later.
            case EBgType.TODAY: IMG_BgDimmed?.SetActive(true); TXT_TitleToday.SetActive(true); break;
            case EBgType.FUTURE: IMG_BgNormal?.SetActive(true); TXT_TitleNormal.SetActive(true); break;
            // No title is shown here; the label built as a child of IMG_BgBonus appears with the
            // background.
            case EBgType.BONUS: IMG_BgBonus?.SetActive(true); break;
        }
        MotionNextReward?.SetActive(false);
        // Only days before the current one start out stamped. With a count of 3, days 1 and 2 are;
        // day 3 waits for PlayRewardEffect.
        MotionStamp?.SetActive(!isBonus && attendReward.attend_count < currentAttendCount);
        var items = ItemIdsData.ParseItemIDs(attendReward.item_ids);
        // The first item is the main reward and the second the ingredient; further ones are not
        // shown. Without items the main reward's view keeps what it had.
        if (items.Length > 0)
        {
            ITEM_Item?.SetInfo(items[0]);
            if (TXT_ItemCount != null) TXT_ItemCount.text = items[0].GetAmount(false);
            TXT_ItemTime.SetActive(items[0].IsUnlimitedItem());
            if (TXT_ItemTime != null) TXT_ItemTime.text = ProjectExtension.Locale("MINUTE").Trim();
        }
        OBJ_Ingredient?.SetActive(items.Length >= 2);
        if (items.Length >= 2)
        {
            ITEM_Ingredient?.SetInfo(items[1]);
            if (TXT_IngredientCount != null) TXT_IngredientCount.text = items[1].item_count.ToCommaString();
        }
    }

    /// <summary>After half a second the stamp lands on the cell.</summary>
    public IEnumerator PlayRewardEffect()
    {
        yield return new WaitForSeconds(StampDelay);
        // Tested after the wait, because the popup may have been closed in that half second.
        if (MotionStamp == null) yield break;
        MotionStamp.SetActive(true);
        // Starts oversized and shrinks to 1 in 0.25 s; OutBack runs slightly past the target
        // before settling, which gives the landing its bounce.
        MotionStamp.transform.localScale = new Vector3(1.8f, 1.8f, 1f);
        MotionStamp.transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
    }

    /// <summary>The next day's mark appears, then keeps pulsing.</summary>
    public IEnumerator PlayNextRewardEffect()
    {
        if (MotionNextReward == null) yield break;
        MotionNextReward.SetActive(true);
        MotionNextReward.transform.localScale = new Vector3(0.2f, 0.2f, 1f);
        MotionNextReward.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        // Longer than the 0.3 s of the scaling above, so the punch starts from a settled scale of
        // 1 and the two tweens don't pull on the same value.
        yield return new WaitForSeconds(StampDelay);
        if (MotionNextReward.IsAlive()) MotionNextReward.transform.TweenPunchScale(new Vector3(0.12f, 0.12f, 0f), 1f, 2);
    }

    /// <summary>
    /// Day cells and the bonus get the same nodes, all variants included, and SetInfo picks what is
    /// visible. The node names must match the fields of UIAttendanceCell.
    /// </summary>
    internal static void BuildCell(UiNode cell)
    {
        cell.Go.AddComponent<UIAttendanceCell>();
        cell.AddChild("IMG_BgNormal").Stretch().Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        cell.AddChild("IMG_BgDimmed").Stretch().Image(WidgetArt.Instance.Get("widget/card"), Color.Hex("#E3D5C5"), ImageType.Sliced);
        var bonus = cell.AddChild("IMG_BgBonus").Stretch().Image(WidgetArt.Instance.Get("widget/card"), Color.Hex("#FFE08A"), ImageType.Sliced);
        bonus.AddChild("TXT_label").Anchor(0.5f, 1f, 130, 34, 0, -22).Text("Bonus", 24, PlaceholderArt.Berry, TextAnchor.MiddleCenter, true);
        // The three titles lie on the same spot in different colours, which works because SetInfo
        // leaves at most one active.
        foreach (var (name, color) in new[] { ("TXT_TitleNormal", PlaceholderArt.Brown), ("TXT_TitleDimmed", Color.Hex("#9C8A78")), ("TXT_TitleToday", PlaceholderArt.Berry) })
            cell.AddChild(name).Anchor(0.5f, 1f, 130, 34, 0, -22).Text(string.Empty, 24, color, TextAnchor.MiddleCenter, true);
        cell.AddChild("ITEM_Item").Anchor(0.5f, 0.5f, 70, 70, 0, 4).Image(ItemArt.Instance.Get("item/coin")).Add<UIItem>();
        cell.AddChild("TXT_ItemCount").Anchor(0.5f, 0f, 120, 30, 0, 26).Text(string.Empty, 22, PlaceholderArt.Brown, TextAnchor.MiddleCenter, true);
        cell.AddChild("TXT_ItemTime").Anchor(0.5f, 0f, 60, 24, 40, 8).Text(string.Empty, 18, PlaceholderArt.Brown);
        // Icon and count hang under one parent, so SetInfo hides both by switching OBJ_Ingredient
        // alone.
        var ingredient = cell.AddChild("OBJ_Ingredient").Anchor(1f, 1f, 50, 50, -22, -50);
        ingredient.AddChild("ITEM_Ingredient").Anchor(0.5f, 0.5f, 50, 50, 0, 0).Image(ItemArt.Instance.Get("item/box")).Add<UIItem>();
        ingredient.AddChild("TXT_IngredientCount").Anchor(0.5f, 0f, 50, 22, 0, -8).Text(string.Empty, 18, PlaceholderArt.Brown);
        // The stamp lands on the reward, under the day's heading.
        cell.AddChild("MotionStamp").Anchor(0.5f, 0f, 100, 100, 0, 12).Image(EventArt.Instance.Large("event/done", 100));
        // The text is a child of the mark, so it appears, scales and pulses along with it.
        var next = cell.AddChild("MotionNextReward").Anchor(0.5f, 0f, 130, 36, 0, -14).Image(PlaceholderArt.Instance.Get("ui/toast"), type: ImageType.Sliced);
        next.AddChild("TXT_NextReward").Stretch().Text("Tomorrow", 20, Color.white, TextAnchor.MiddleCenter, true);
    }
}
