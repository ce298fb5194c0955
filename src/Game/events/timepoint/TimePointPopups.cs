// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;

namespace TwinTiles.Events.Timepoint;

/// <summary>The reward mark on event gauges: the points of a threshold, and whether it was reached.</summary>
public class UIGaugeBarRewardIcon : QelUI
{
    /// <summary>
    /// Refresh shows one of these two images at a time, the complete mark or the reward mark.
    /// </summary>
    private Image? IMG_Complete, IMG_Reward;
    /// <summary>
    /// Despite its name this text holds the threshold's points, and it may be absent from a
    /// template, hence the null check in Refresh.
    /// </summary>
    private Text? TXT_TimeLeft;

    public int Point { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
    }

    /// <summary>
    /// Keeps the point value for later readers and swaps the marks by the flag. The caller decides
    /// whether the threshold is reached; nothing is compared here.
    /// </summary>
    public void Refresh(int point, bool complete)
    {
        Point = point;
        IMG_Complete.SetActive(complete);
        IMG_Reward.SetActive(!complete);
        if (TXT_TimeLeft != null) TXT_TimeLeft.text = point.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The time events that play now and when each ends; the time-point popups read it.</summary>
public static class TimePointEvents
{
    /// <summary>
    /// These ids have to equal event_id in the permanent_event table, because DailyEnd looks the
    /// row up by them.
    /// </summary>
    public const int BERRY = 10001, EASY = 10011, CRAYON = 10012, COMBO = 10013, TIME_PLUS = 10014;

    /// <summary>
    /// Lives in WorldState rather than in a static field, so an override belongs to the current
    /// world state. A null delegate means that nobody has put an override in.
    /// </summary>
    private sealed class Slot { public Func<IReadOnlyList<(int id, DateTime endAt)>>? playing; }

    /// <summary>
    /// By default the time-event checker's answer (a playing strawberry event hides the others), each ending at its
    /// permanent_event row's daily end; tests and the event scheduler may put their own.
    /// </summary>
    public static Func<IReadOnlyList<(int id, DateTime endAt)>> Playing
    {
        // Returns the delegate, not its answer, so each call of Playing() works out the list
        // afresh.
        get => WorldState.Get<Slot>().playing ?? DefaultPlaying;
        set => WorldState.Get<Slot>().playing = value;
    }

    /// <summary>
    /// Asks the checker about item ids 5 to 8 only when the berry event is not running. The answer
    /// is thus berry alone, or up to four events, or an empty list.
    /// </summary>
    private static IReadOnlyList<(int, DateTime)> DefaultPlaying()
    {
        var ids = new List<int>();
        if (TimeEventChecker.IsRunningBerryEvent) ids.Add(BERRY);
        else
            foreach (var (item, id) in new[] { (5, EASY), (6, COMBO), (7, TIME_PLUS), (8, CRAYON) })
                if (TimeEventChecker.IsPlayingEventWithItemId(item)) ids.Add(id);
        // Read once, so that all the ends in one answer are counted from the same day.
        var now = TimeManager.localServerTime;
        return ids.Select(id => (id, DailyEnd(id, now))).ToList();
    }

    /// <summary>
    /// Adds the row's end, read as a time of day, to today's midnight: "21:30" gives today at
    /// 21:30. A missing row or an unreadable end gives the coming midnight.
    /// </summary>
    private static DateTime DailyEnd(int id, DateTime now)
    {
        var row = Statics.Instance.permanent_event.Find(r => r.event_id == id);
        return row != null && TimeSpan.TryParse(row.end, CultureInfo.InvariantCulture, out var end) ? now.Date + end : now.Date.AddDays(1);
    }

    /// <summary>The popup's message index of a playing event; 5 for several at once.</summary>
    public static int IndexOf(int id) => id switch { BERRY => 0, EASY => 1, COMBO => 2, CRAYON => 3, TIME_PLUS => 4, _ => 5 };

    /// <summary>
    /// Indexed by the result of IndexOf, with the sixth entry for several events at once. The badge
    /// sprites and the messages in PopupTimePointEvent.Build follow the same order, so a change
    /// here has to be made there too.
    /// </summary>
    public static readonly string[] TitleKeys =
    {
        "SLIDE_BANNER_TIME_EVENT_TITLE_BERRY", "SLIDE_BANNER_TIME_EVENT_TITLE_EASY", "SLIDE_BANNER_TIME_EVENT_TITLE_COMBO",
        "SLIDE_BANNER_TIME_EVENT_TITLE_CRAYON", "SLIDE_BANNER_TIME_EVENT_TITLE_TIME_PLUS", "SLIDE_BANNER_TIME_EVENT_TITLE_FREE_TIME",
    };
}

/// <summary>The time-point status: the playing event, its time left, today's points and the three rewards.</summary>
[Popup("Prefabs/Popup/PopupTimePointEvent", nameof(Build))]
public sealed class PopupTimePointEvent : QelPopup
{
    /// <summary>
    /// The gauge width in the template, and the fallback of LayGauge when the gauge background is
    /// not bound.
    /// </summary>
    public const float GaugeWidth = 480;

    private Image? IMG_NeedPointsBg, IMG_ProgressBar, IMG_LineLeft, IMG_LineRight;
    private Button? BTN_showHowCollect, BTN_btnClose;
    private Text? TXT_point, TXT_eventName, TXT_remainTime, TXT_bottomMessage;
    private AbcSprites? ABC_badge;
    /// <summary>
    /// The moment at which Update makes SetView choose again. With several events it is the
    /// earliest of their ends.
    /// </summary>
    private DateTime _endAt;
    private float _nextTick;
    /// <summary>
    /// Stays false until SetView has found a playing event, so Update never counts towards an unset
    /// _endAt.
    /// </summary>
    private bool _ticking;
    /// <summary>
    /// SetView matches list positions with the message index, so all six OBJ_message children have
    /// to exist: a missing one is skipped and moves the later ones forward.
    /// </summary>
    private readonly List<GameObject> _messages = new();
    private readonly List<(Text needPoint, RectTransform icon, GameObject rewarded)> _rewards = new();

    /// <summary>
    /// The index SetView chose last, 0 to 5, or -1 while it has not found a playing event.
    /// </summary>
    public int ShownIndex { get; private set; } = -1;

    /// <summary>What the time event's banner and icon open.</summary>
    public static void Open() => PopupManager.Instance.Show<PopupTimePointEvent>(p => p.SetView());

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_showHowCollect);
        Listen(BTN_btnClose);
        for (int i = 0; i < 6; i++)
            if (transform.Find("Background/OBJ_messages/OBJ_message" + i) is { } m) _messages.Add(m.gameObject);
        // A reward is taken in only when both its box and its gauge label are found, so the parts
        // of one tuple belong to the same threshold.
        for (int i = 0; i < 3; i++)
            if (transform.Find("Background/OBJ_reward" + i) is { } r && transform.Find("Background/IMG_NeedPointsBg/TXT_needPoint" + i) is { } label)
                _rewards.Add((label.GetComponent<Text>()!, (RectTransform)r.Find("RT_icon")!, r.Find("OBJ_rewarded")!.gameObject));
    }

    /// <summary>
    /// Fills the popup from the events playing now and today's points. It runs on opening and again
    /// from Update when _endAt has passed, so every step has to bear repeating on a filled view.
    /// </summary>
    public void SetView()
    {
        var playing = TimePointEvents.Playing();
        if (playing.Count == 0)
        {
            // Stops the countdown before closing, so Update does not call SetView again while the
            // popup goes away.
            _ticking = false;
            Close(true, false, false);
            return;
        }
        // One event picks its own title, message and badge; two or more share entry 5.
        int index = playing.Count == 1 ? TimePointEvents.IndexOf(playing[0].id) : 5;
        // With ends at 18:00 and 21:00 the countdown runs to 18:00. SetView then runs again and
        // shows what is still playing.
        _endAt = playing.Count == 1 ? playing[0].endAt : playing.Min(p => p.endAt);
        ShownIndex = index;
        for (int i = 0; i < _messages.Count; i++) _messages[i].SetActive(i == index);
        ABC_badge?.GotoAndStop(index);
        if (TXT_eventName != null) TXT_eventName.text = ProjectExtension.Locale(TimePointEvents.TitleKeys[index]);
        _ticking = true;
        // The first tick comes a second from now, which is why WriteRemain is called at once
        // below; otherwise the text would stay empty or old until then.
        _nextTick = 1f;
        WriteRemain();
        if (TXT_bottomMessage != null) TXT_bottomMessage.text = ProjectExtension.Locale("POPUP_TIME_EVENT_BOTTOM_TXT");
        if (TXT_point != null) TXT_point.text = TimePointEventManager.CurrentPoint.ToString(CultureInfo.InvariantCulture);
        // Bounded by both the boxes found in the template and the rewards the manager knows, so
        // neither side is read past its end.
        int n = Math.Min(_rewards.Count, TimePointEventManager.AllRewardCount);
        for (int i = 0; i < n; i++)
        {
            var (needPoint, icon, rewarded) = _rewards[i];
            var reward = TimePointEventManager.GetReward(i);
            // Clears the cells of an earlier run, or a second SetView would stack a new cell on
            // the old one. ToList takes a snapshot, so the loop does not walk the child list while
            // children are being destroyed.
            foreach (Transform child in icon.Cast<Transform>().ToList()) Destroy(child.gameObject);
            RewardCell.CreateInstance(icon).SetInfo(reward);
            // RewardedLevel works as a count of claimed rewards: at 2, rewards 0 and 1 carry the
            // mark and reward 2 does not.
            rewarded.SetActive(i < TimePointEventManager.RewardedLevel);
            needPoint.text = ProjectExtension.Locale("POPUP_TIME_EVENT_POINT", TimePointEventManager.GetNeedPoint(i));
        }
        LayGauge(n);
    }

    /// <summary>
    /// Draws the gauge so that the last of the n thresholds lies at its right end; bar, lines and
    /// labels share that scale.
    /// </summary>
    private void LayGauge(int n)
    {
        float w = IMG_NeedPointsBg != null ? IMG_NeedPointsBg.rectTransform.rect.width : GaugeWidth;
        // With no rewards the scale becomes so large that the bar stays at its minimum width.
        int top = n > 0 ? TimePointEventManager.GetNeedPoint(n - 1) : int.MaxValue;
        int points = TimePointEventManager.CurrentPoint;
        IMG_ProgressBar.SetActive(points >= 1);
        // The width is w * points / top plus 5, kept between 19 and w. With w 480 and top 300, 150
        // points give 245, while 1 point gives 6.6 and is raised to 19. Since w is a float, the
        // product is neither integer division nor an int overflow. The gauge must be at least 19
        // wide, as Math.Clamp throws when its bounds cross.
        if (points >= 1 && IMG_ProgressBar != null && top > 0)
            ProjectExtension.SetWidth(IMG_ProgressBar.rectTransform, Math.Clamp(w * points / top + 5, 19, w));
        // An int.MaxValue from GetNeedPoint is taken as "no such threshold" and keeps the dividing
        // lines off.
        int need0 = TimePointEventManager.GetNeedPoint(0), need1 = TimePointEventManager.GetNeedPoint(1);
        if (n == 3 && need0 != int.MaxValue && need1 != int.MaxValue && top > 0)
        {
            // The lines stand at the first two thresholds and each label in the middle of its
            // section. With thresholds 100, 200 and 400 on 480, the lines are at 120 and 240 and
            // the labels at 60, 180 and 360.
            float a = w * need0 / top, b = w * need1 / top;
            IMG_LineLeft.SetActive(true);
            IMG_LineRight.SetActive(true);
            IMG_LineLeft.SetLocalPositionX(a);
            IMG_LineRight.SetLocalPositionX(b);
            _rewards[0].needPoint.SetLocalPositionX(a / 2);
            _rewards[1].needPoint.SetLocalPositionX(a + (b - a) / 2);
            _rewards[2].needPoint.SetLocalPositionX(b + (w - b) / 2);
        }
        else
        {
            // Without three usable thresholds the lines are hidden and the labels stay where they
            // are, at first the even spacing from Build.
            IMG_LineLeft.SetActive(false);
            IMG_LineRight.SetActive(false);
        }
    }

    public string RemainText => TXT_remainTime?.text ?? string.Empty;

    private void WriteRemain()
    {
        // Never goes below zero, so a late tick shows no negative time. The cast drops fractions:
        // 59.9 seconds are written as 59.
        double seconds = Math.Max(0, (_endAt - TimeManager.localServerTime).TotalSeconds);
        if (TXT_remainTime != null) TXT_remainTime.text = TimeManager.GetRemainTimeString((int)seconds, true);
    }

    protected override void Update()
    {
        base.Update();
        if (!_ticking || _isClosed) return;
        // Unscaled time keeps the countdown going when the game's time scale is changed.
        _nextTick -= Time.unscaledDeltaTime;
        if (_nextTick > 0) return;
        // The overshoot of a tick is dropped. That adds up to no error in the text, because
        // WriteRemain reads the server clock and not a counter.
        _nextTick = 1f;
        WriteRemain();
        // Past the end: choose again (closes when no time event plays any more).
        if (TimeManager.localServerTime >= _endAt)
        {
            // SetView turns this on again only if it finds a playing event.
            _ticking = false;
            SetView();
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during the popup's animation are ignored, before the base class sees them.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_showHowCollect) PopupManager.Instance.Show<PopupTimePointEventHowCollect>(p => p.SetView());
    }

    /// <summary>
    /// The object names here are the contract with the rest of the class: view fields are bound by
    /// them, and Awake finds the messages and rewards by their paths. Renaming a child breaks that
    /// link without a compile error.
    /// </summary>
    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupTimePointEvent>("PopupTimePointEvent", 620, 880);
        PopupTemplate.Title(body, "Time points");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        var badge = body.AddChild("ABC_badge").Anchor(0f, 1f, 90, 90, 70, -110).Image(ItemArt.Instance.Get("item/time"));
        // One sprite per message index, in the order of TitleKeys; SetView passes the index to
        // GotoAndStop.
        badge.Go.AddComponent<AbcSprites>().abcSprites = new Sprite?[]
        {
            ItemArt.Instance.Get("item/strawberry"), ItemArt.Instance.Get("item/passive"), ItemArt.Instance.Get("item/star_on"),
            ItemArt.Instance.Get("item/hint"), ItemArt.Instance.Get("item/time"), ItemArt.Instance.Get("item/box"),
        };
        body.AddChild("TXT_eventName").Anchor(0.5f, 1f, 400, 50, 40, -95).Text(string.Empty, 34, brown, bold: true);
        body.AddChild("TXT_remainTime").Anchor(0.5f, 1f, 400, 40, 40, -140).Text(string.Empty, 30, PlaceholderArt.Berry, bold: true);
        var messages = body.AddChild("OBJ_messages").Anchor(0.5f, 1f, 540, 80, 0, -215);
        string[] texts =
        {
            "Strawberry time: clear stages for points!", "Easy mode is free: clear stages for points!", "Easy combo is free: clear stages for points!",
            "Hint crayons are free: clear stages for points!", "Time magic is free: clear stages for points!", "Free items: clear stages for points!",
        };
        // All six texts fill the same box, so they would overlap if SetView did not leave just one
        // active.
        for (int i = 0; i < texts.Length; i++) messages.AddChild("OBJ_message" + i).Stretch().Text(texts[i], 26, brown);
        body.AddChild("TXT_point").Anchor(0.5f, 1f, 300, 70, 0, -295).Text("0", 56, brown, bold: true);
        // Positions on the gauge count from its left end.
        var bg = body.AddChild("IMG_NeedPointsBg").Anchor(0f, 1f, GaugeWidth, 34, (620 - GaugeWidth) / 2, -370).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        // The pivot on the left edge makes the bar grow to the right when LayGauge changes its
        // width.
        bg.AddChild("IMG_ProgressBar").Anchor(0f, 0.5f, 19, 28, 0, 0).Pivot(0f, 0.5f).Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced);
        bg.AddChild("IMG_LineLeft").Anchor(0f, 0.5f, 4, 40, 0, 0).Image(null, brown);
        bg.AddChild("IMG_LineRight").Anchor(0f, 0.5f, 4, 40, 0, 0).Image(null, brown);
        // Puts the labels in the middle of three equal sections, at 80, 240 and 400 on a gauge of
        // 480.
        for (int i = 0; i < 3; i++)
            bg.AddChild("TXT_needPoint" + i).Anchor(0f, 0f, 140, 36, GaugeWidth * (2 * i + 1) / 6, -40).Pivot(0.5f, 0.5f).Text(string.Empty, 24, brown, bold: true);
        for (int i = 0; i < 3; i++)
        {
            var r = body.AddChild("OBJ_reward" + i).Anchor(0.5f, 1f, 160, 200, (i - 1) * 170, -450);
            r.AddChild("RT_icon").Anchor(0.5f, 0.5f, 130, 150, 0, 0);
            var done = r.AddChild("OBJ_rewarded").Anchor(0.5f, 0.5f, 150, 60, 0, 0).Image(PlaceholderArt.Instance.Get("ui/button_green"), type: ImageType.Sliced);
            done.AddChild("TXT_label").Stretch(4, 4, 4, 4).Text("Got it", 28, Color.white, bold: true);
        }
        body.AddChild("TXT_bottomMessage").Anchor(0.5f, 0f, 540, 60, 0, 150).Text(string.Empty, 24, brown);
        PopupTemplate.Button(body, "BTN_showHowCollect", "How to earn", "ui/button_blue", 0, 40, 300);
        return root;
    }
}

/// <summary>How points are earned: first clears by stars, and raised stars.</summary>
[Popup("Prefabs/Popup/PopupTimePointEventHowCollect", nameof(Build))]
public sealed class PopupTimePointEventHowCollect : QelPopup
{
    private Button? BTN_btnClose;
    /// <summary>
    /// Filled by name prefix in the order the texts are found. SetView gives each position a fixed
    /// meaning, so the order of the rows in Build matters.
    /// </summary>
    private readonly List<Text> _firstClearPoints = new(), _RetryClearPoints = new();

    protected override void Awake()
    {
        base.Awake();
        // The true argument takes in inactive texts as well.
        foreach (var t in GetComponentsInChildren<Text>(true))
        {
            if (t.name.StartsWith("TXT_first", StringComparison.Ordinal)) _firstClearPoints.Add(t);
            else if (t.name.StartsWith("TXT_retry", StringComparison.Ordinal)) _RetryClearPoints.Add(t);
        }
    }

    public void SetView()
    {
        // Position i stands for a first clear with i + 1 stars. Fewer than three texts are
        // tolerated, and extra ones are left alone.
        for (int i = 0; i < Math.Min(3, _firstClearPoints.Count); i++) _firstClearPoints[i].text = TimePointEventManager.GetFirstClearPoint(i + 1).ToString(CultureInfo.InvariantCulture);
        // The positions below stand for set star changes, so with any other number of texts the
        // values could land beside the wrong rows.
        if (_RetryClearPoints.Count != 3)
        {
            QelDebug.LogWarning("[PopupTimePointEventHowCollect.SetView] invalid retry clear point texts.");
            return;
        }
        // The arguments are the old and the new stars. The order 1 to 2, 2 to 3, 1 to 3 has to
        // match the last three row labels in Build.
        _RetryClearPoints[0].text = TimePointEventManager.GetRetryClearPoint(1, 2).ToString(CultureInfo.InvariantCulture);
        _RetryClearPoints[1].text = TimePointEventManager.GetRetryClearPoint(2, 3).ToString(CultureInfo.InvariantCulture);
        _RetryClearPoints[2].text = TimePointEventManager.GetRetryClearPoint(1, 3).ToString(CultureInfo.InvariantCulture);
        BTN_btnClose?.onClick.AddListener(() => Close(true, false, false));
    }

    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupTimePointEventHowCollect>("PopupTimePointEventHowCollect", 580, 640);
        PopupTemplate.Title(body, "How to earn");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        string[] rows = { "First clear, 1 star", "First clear, 2 stars", "First clear, 3 stars", "1 to 2 stars", "2 to 3 stars", "1 to 3 stars" };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = -110 - i * 74;
            body.AddChild("TXT_row" + i).Anchor(0f, 1f, 340, 60, 220, y).Text(rows[i], 28, brown, TextAnchor.MiddleLeft);
            // Rows 0 to 2 become TXT_first0 to TXT_first2 and rows 3 to 5 become TXT_retry3 to
            // TXT_retry5. Awake looks just at the prefix, so the running number does no harm.
            body.AddChild((i < 3 ? "TXT_first" : "TXT_retry") + i).Anchor(1f, 1f, 120, 60, -120, y).Text("0", 32, PlaceholderArt.Berry, bold: true);
        }
        return root;
    }
}

/// <summary>One time-point reward the player just claimed.</summary>
[Popup("Prefabs/Popup/PopupTimePointEventReward", nameof(Build))]
public sealed class PopupTimePointEventReward : QelPopup
{
    private Button? BTN_apply;
    private Text? TXT_rewardAmount, TXT_point;
    private RectTransform? RT_rewardIcon;

    protected override void Awake()
    {
        base.Awake();
        BTN_apply?.onClick.AddListener(() => Close(true, false, false));
    }

    /// <summary>
    /// Takes the claimed item and its threshold from the caller and reads no event state. The
    /// reward cell is added without clearing the holder, so it expects one call per popup instance.
    /// </summary>
    public void SetView(ItemIdsData item, int point)
    {
        if (TXT_point != null) TXT_point.text = point.ToString(CultureInfo.InvariantCulture);
        if (TXT_rewardAmount != null) TXT_rewardAmount.text = item.item_count.ToString(CultureInfo.InvariantCulture);
        if (RT_rewardIcon != null) RewardCell.CreateInstance(RT_rewardIcon).SetInfo(item);
        AdvertiseController.SendLogData(AdvertiseController.AD_Placement.TIMEPOINT_REWARD, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
    }

    private static GameObject Build()
    {
        var brown = PlaceholderArt.Brown;
        var (root, body) = PopupTemplate.Create<PopupTimePointEventReward>("PopupTimePointEventReward", 520, 520);
        PopupTemplate.Title(body, "Time points");
        body.AddChild("TXT_popupMessage").Anchor(0.5f, 1f, 440, 50, 0, -100).Text("You reached", 28, brown);
        body.AddChild("TXT_point").Anchor(0.5f, 1f, 300, 60, 0, -150).Text(string.Empty, 44, PlaceholderArt.Berry, bold: true);
        body.AddChild("RT_rewardIcon").Anchor(0.5f, 0.5f, 130, 150, 0, -10);
        body.AddChild("TXT_rewardAmount").Anchor(0.5f, 0f, 200, 40, 0, 150).Text(string.Empty, 28, brown).Active(false);
        PopupTemplate.Button(body, "BTN_apply", "OK", "ui/button_green", 0, 44);
        return root;
    }
}
