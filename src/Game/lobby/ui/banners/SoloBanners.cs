// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649, CS0169
using System.Globalization;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Beanstalk;
using TwinTiles.Events.Core;
using TwinTiles.Events.Daily;
using TwinTiles.Events.Timepoint;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI.Banners;

/// <summary>The beanstalk's banner: the day's water gauge with a mark at each level's threshold.</summary>
public sealed class BannerBeanstalkEvent : SlideBannerBase
{
    private Button? BTN_Banner;
    private Text? TXT_Title, TXT_Desc, TXT_TimeLeft, TXT_TimeLeftLessHour, TXT_CurrentPoint;
    private GameObject? OBJ_TimeBG;
    private GaugeBar? GB_TimePoint;
    [Bind("gaugeRewardIcon")] private UIGaugeBarRewardIcon? gaugeRewardIcon;
    /// <summary>
    /// Looked up in SetInfo and null until then, which is why the other methods test it before
    /// doing anything.
    /// </summary>
    private BeanstalkEventManager? _manager;
    /// <summary>
    /// One entry per config row, in ascending id order. SetGauge fills it and RefreshInfo walks the
    /// same copies again instead of creating new ones.
    /// </summary>
    private readonly List<UIGaugeBarRewardIcon> _rewardIconList = new();

    public override Button? BannerButton => BTN_Banner;
    public IReadOnlyList<UIGaugeBarRewardIcon> Marks => _rewardIconList;
    public string CurrentPointText => TXT_CurrentPoint?.text ?? string.Empty;

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        _manager = GameEventManager.Get<BeanstalkEventManager>();
        SetText(TXT_Title, ProjectExtension.Locale("SLIDE_BANNER_BEANSTALK_EVENT_TITLE"));
        SetText(TXT_Desc, ProjectExtension.Locale("SLIDE_BANNER_BEANSTALK_EVENT_DESC"));
        SetGauge();
        UpdateTime();
    }

    /// <summary>
    /// Builds the marks by cloning the bound icon once per config row. The marks are created and
    /// placed only here; later updates change just their reached state.
    /// </summary>
    private void SetGauge()
    {
        if (_manager == null || gaugeRewardIcon == null) return;
        int m = _manager.MaxWater, w = _manager.TotalWater;
        float width = GB_TimePoint != null ? ((RectTransform)GB_TimePoint.transform).rect.width : 0f;
        _rewardIconList.Clear();
        // The template is switched on before cloning because a copy takes over its active state;
        // it is hidden again once the copies exist.
        gaugeRewardIcon.gameObject.SetActive(true);
        int p = 0;
        foreach (var row in Statics.Instance.beanstalk_event_config.data.OrderBy(r => r.id))
        {
            var copy = Instantiate(gaugeRewardIcon.gameObject, gaugeRewardIcon.transform.parent).GetComponent<UIGaugeBarRewardIcon>()!;
            // A row holds only the water its own level needs, so the threshold is the running sum:
            // rows of 10, 20 and 30 give marks at 10, 30 and 60.
            p += row.need_water_drops;
            var t = copy.transform;
            // The float width comes first, so the division is not an integer one. With a width of
            // 300 and a maximum of 60, the threshold 30 lands at 150. A maximum of zero puts the
            // marks at 0 instead of dividing by it.
            t.localPosition = t.localPosition with { X = m > 0 ? width * p / m : 0 };
            copy.Refresh(p, w >= p);
            // Low thresholds stand close together: every second point is written above the gauge.
            if (_rewardIconList.Count % 2 == 1 && copy.transform.Find("TXT_TimeLeft") is RectTransform label)
            {
                // Mirrors the label vertically: anchors and pivot go from y to 1 - y and the
                // offset changes sign. An anchor of 0, a pivot of 1 and an offset of -4 become 1,
                // 0 and 4, the same gap on the other side.
                label.anchorMin = label.anchorMin with { Y = 1 - label.anchorMin.Y };
                label.anchorMax = label.anchorMax with { Y = 1 - label.anchorMax.Y };
                label.pivot = label.pivot with { Y = 1 - label.pivot.Y };
                label.anchoredPosition = label.anchoredPosition with { Y = -label.anchoredPosition.Y };
            }
            _rewardIconList.Add(copy);
        }
        gaugeRewardIcon.gameObject.SetActive(false);
        // The cast keeps the fraction: 30 of 60 gives 0.5, where integer division would give 0
        // until the gauge was full.
        GB_TimePoint?.SetGauge(m > 0 ? (float)w / m : 0f, false, null, null, null);
        SetText(TXT_CurrentPoint, w.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The redraw is handed to the manager's day check as a callback rather than called directly.
    /// Before SetInfo there is no manager and nothing happens.
    /// </summary>
    public override void Refresh() => _manager?.CheckDayChange(RefreshInfo);

    private void RefreshInfo()
    {
        if (_manager == null) return;
        int w = _manager.TotalWater, m = _manager.MaxWater;
        // Each mark keeps its own threshold in Point, so the config rows need not be summed again.
        foreach (var mark in _rewardIconList) mark.Refresh(mark.Point, w >= mark.Point);
        GB_TimePoint?.SetGauge(m > 0 ? (float)w / m : 0f, false, null, null, null);
        SetText(TXT_CurrentPoint, w.ToString(CultureInfo.InvariantCulture));
        // Once the day's goal is complete, the time background is hidden and the description
        // changes to the completed text.
        bool complete = _manager.IsTodayComplete();
        Show(OBJ_TimeBG, !complete);
        SetText(TXT_Desc, ProjectExtension.Locale(complete ? "POPUP_BEANSTALK_EVENT_DESC_2" : "SLIDE_BANNER_BEANSTALK_EVENT_DESC"));
    }

    public override void UpdateTime()
    {
        if (_manager == null) return;
        var d = _manager.GetEndTime() - TimeManager.localServerTime;
        // Exactly one hour left still uses the long format. A negative remainder also counts as
        // less than an hour, so the short text is the one that needs clamping at zero.
        bool lessHour = d < TimeSpan.FromHours(1);
        TXT_TimeLeft.SetActive(!lessHour);
        TXT_TimeLeftLessHour.SetActive(lessHour);
        if (lessHour) SetText(TXT_TimeLeftLessHour, TimeManager.GetRemainTimeString((float)Math.Max(d.TotalSeconds, 0), true));
        else SetText(TXT_TimeLeft, TimeManager.GetRemainEventTime(d));
        // Past the end time, each call goes through the manager's day check again.
        if (d < TimeSpan.Zero) Refresh();
    }
}

/// <summary>Rainbow time's banner: the four items a clear streak makes free, bright when free now.</summary>
public sealed class BannerRainbowTime : SlideBannerBase
{
    private Button? BTN_Banner;
    private Text? TXT_Title, TXT_Desc, TXT_TimeLeft;
    private AbcSprites? ABC_RBItem1, ABC_RBItem2, ABC_RBItem3, ABC_RBItem4;
    /// <summary>
    /// Each dimmed sprite pairs with the bright one of the same number; SetItems shows one of the
    /// two, depending on whether the item is free.
    /// </summary>
    private AbcSprites? ABC_RBItem1_Dimmed, ABC_RBItem2_Dimmed, ABC_RBItem3_Dimmed, ABC_RBItem4_Dimmed;

    public override Button? BannerButton => BTN_Banner;
    /// <summary>
    /// Looked up again at each use, so the banner holds no reference of its own.
    /// </summary>
    private static RainbowTimeManager Manager => GameEventManager.Get<RainbowTimeManager>();

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        SetText(TXT_Title, ProjectExtension.Locale("SLIDE_BANNER_RBT_TITLE"));
        SetText(TXT_Desc, ProjectExtension.Locale("SLIDE_BANNER_RBT_DESC"));
        SetItems();
        UpdateTime();
    }

    public override void Refresh() => SetItems();

    private void SetItems()
    {
        var items = Manager.ItemList;
        // The layout has exactly four slots. With no list or any other count, the manager is told
        // to remove the slide and the sprites stay untouched.
        if (items == null || items.Count != 4)
        {
            Manager.RemoveSlideUI();
            return;
        }
        var bright = new[] { ABC_RBItem1, ABC_RBItem2, ABC_RBItem3, ABC_RBItem4 };
        var dimmed = new[] { ABC_RBItem1_Dimmed, ABC_RBItem2_Dimmed, ABC_RBItem3_Dimmed, ABC_RBItem4_Dimmed };
        for (int i = 0; i < 4; i++)
        {
            // Both sprites of a slot get the same frame, so switching between them changes the
            // look but not the item.
            int frame = RainbowTimeManager.GetIndexRainbowItem(items[i]);
            bright[i]?.GotoAndStop(frame);
            dimmed[i]?.GotoAndStop(frame);
            bool free = Manager.CheckFreeItemAvailable(items[i]);
            bright[i].SetActive(free);
            dimmed[i].SetActive(!free);
        }
    }

    /// <summary>
    /// Without a game event the formatter receives the smallest possible TimeSpan, a negative
    /// remainder, instead of null.
    /// </summary>
    public override void UpdateTime() =>
        SetText(TXT_TimeLeft, TimeManager.GetRemainEventTime(Manager.gameEvent?.GetRemainTimeSpan(TimeManager.localServerTime) ?? TimeSpan.MinValue));
}

/// <summary>The time events' shared banner: the kind playing (or several at once), its window's end, and the day's time-point gauge.</summary>
public sealed class BannerTimeEvent : SlideBannerBase
{
    public const float DefaultGaugeWidth = 270f;

    private Button? BTN_Banner;
    private Text? TXT_Title, TXT_Desc, TXT_TimeLeft, TXT_CurrentPoint;
    private AbcSprites? ABC_EventIcon;
    private GaugeBar? GB_TimePoint;
    public List<UIGaugeBarRewardIcon> GaugeRewardIconList = new();
    /// <summary>
    /// The order must match the numbers from EventIdToIndex, and _descTextKey must follow the same
    /// order. The last entry, index 5, is the one SetKind picks when several events play at once.
    /// </summary>
    private readonly string[] _titleTextKey =
    {
        "SLIDE_BANNER_TIME_EVENT_TITLE_BERRY", "SLIDE_BANNER_TIME_EVENT_TITLE_EASY", "SLIDE_BANNER_TIME_EVENT_TITLE_COMBO",
        "SLIDE_BANNER_TIME_EVENT_TITLE_CRAYON", "SLIDE_BANNER_TIME_EVENT_TITLE_TIME_PLUS", "SLIDE_BANNER_TIME_EVENT_TITLE_FREE_TIME",
    };
    private readonly string[] _descTextKey =
    {
        "SLIDE_BANNER_TIME_EVENT_DESC_BERRY", "SLIDE_BANNER_TIME_EVENT_DESC_EASY", "SLIDE_BANNER_TIME_EVENT_DESC_COMBO",
        "SLIDE_BANNER_TIME_EVENT_DESC_CRAYON", "SLIDE_BANNER_TIME_EVENT_DESC_TIME_PLUS", "SLIDE_BANNER_TIME_EVENT_DESC_FREE_TIME",
    };
    private int _maxPoint = 160;
    /// <summary>
    /// Chosen by SetKind and counted down to by UpdateTime.
    /// </summary>
    private DateTime _endDate;

    public override Button? BannerButton => BTN_Banner;
    /// <summary>
    /// Stays -1 until SetKind runs, and also when the single playing event has an id that
    /// EventIdToIndex does not list.
    /// </summary>
    public int Index { get; private set; } = -1;

    public static int EventIdToIndex(int id) => id switch { 10001 => 0, 10011 => 1, 10013 => 2, 10012 => 3, 10014 => 4, _ => -1 };

    protected override void Awake()
    {
        base.Awake();
        // Icons already in the list are kept; otherwise the gauge's children are collected,
        // inactive ones included. Their order matters, because icon i stands for reward level i.
        if (GaugeRewardIconList.Count == 0 && GB_TimePoint != null)
            GaugeRewardIconList.AddRange(GB_TimePoint.GetComponentsInChildren<UIGaugeBarRewardIcon>(true));
    }

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        // With no event playing, SetKind has already asked for the banner's removal, so the gauge
        // and the countdown are not set up.
        if (!SetKind()) return;
        SetGauge();
        UpdateTime();
    }

    private bool SetKind()
    {
        var playing = TimeEventChecker.GetPlayingTimeEvents().ToList();
        if (playing.Count == 0)
        {
            MainUIController.Instance?.RemoveEvent(_bannerData!.eventId);
            return false;
        }
        if (playing.Count == 1)
        {
            Index = EventIdToIndex(playing[0]);
            // An event without an end date gets the default DateTime, which is long past, so the
            // next UpdateTime requests the banner's removal.
            _endDate = TimeEventChecker.GetEndDateTimes().GetValueOrDefault(playing[0]);
        }
        else
        {
            Index = 5;
            _endDate = TimeEventChecker.GetEndDateTimes().Values.FirstOrDefault();
        }
        // An index of -1 gives empty texts, which keeps it from being used as an array position.
        SetText(TXT_Title, Index >= 0 ? ProjectExtension.Locale(_titleTextKey[Index]) : string.Empty);
        SetText(TXT_Desc, Index >= 0 ? ProjectExtension.Locale(_descTextKey[Index]) : string.Empty);
        if (ABC_EventIcon != null)
        {
            ABC_EventIcon.GotoAndStop(Index);
            ABC_EventIcon.SetNativeSize();
        }
        return true;
    }

    private float GaugeWidth => GB_TimePoint != null ? ((RectTransform)GB_TimePoint.transform).rect.width : DefaultGaugeWidth;

    private void SetGauge()
    {
        float width = GaugeWidth;
        // The need of the third level, index 2, is the full length of the gauge. With needs of 40,
        // 80 and 160 and a width of 270, the icons stand at 67.5, 135 and 270.
        _maxPoint = TimePointEventManager.GetNeedPoint(2);
        // The smaller count is the limit, so neither a missing icon nor a missing reward level is
        // indexed.
        for (int i = 0; i < Math.Min(GaugeRewardIconList.Count, TimePointEventManager.AllRewardCount); i++)
        {
            var t = GaugeRewardIconList[i].transform;
            t.localPosition = t.localPosition with { X = width * TimePointEventManager.GetNeedPoint(i) / _maxPoint };
        }
    }

    /// <summary>
    /// Uses the maximum stored by SetGauge and leaves the icon positions alone. An icon counts as
    /// rewarded when its index is below RewardedLevel: at level 2, icons 0 and 1 do.
    /// </summary>
    public override void Refresh()
    {
        ABC_EventIcon?.SetNativeSize();
        int p = TimePointEventManager.CurrentPoint;
        SetText(TXT_CurrentPoint, p.ToString(CultureInfo.InvariantCulture));
        GB_TimePoint?.SetGauge(_maxPoint > 0 ? (float)p / _maxPoint : 0f, false, null, null, null);
        for (int i = 0; i < Math.Min(GaugeRewardIconList.Count, TimePointEventManager.AllRewardCount); i++)
            GaugeRewardIconList[i].Refresh(TimePointEventManager.GetNeedPoint(i), i < TimePointEventManager.RewardedLevel);
    }

    public override void UpdateTime()
    {
        double s = (_endDate - TimeManager.localServerTime).TotalSeconds;
        SetText(TXT_TimeLeft, TimeManager.GetRemainTimeString((float)s, true));
        // Removal is requested only once the end has passed, not at exactly zero, and only when
        // there is banner data to take the event id from.
        if (s < 0 && _bannerData != null) MainUIController.Instance?.RemoveEvent(_bannerData.eventId);
    }
}

/// <summary>The daily roulette's banner: the start text while a spin waits, else the time to the next one.</summary>
public sealed class BannerRoulette : SlideBannerBase
{
    private Button? BTN_Banner;
    private Text? TXT_Title, TXT_Desc, TXT_StartRoulette, TXT_TimeLeft;

    public override Button? BannerButton => BTN_Banner;

    public override void SetInfo(BannerData data)
    {
        base.SetInfo(data);
        SetText(TXT_Title, ProjectExtension.Locale("SLIDE_BANNER_ROULETTE_TITLE"));
        SetText(TXT_Desc, ProjectExtension.Locale("SLIDE_BANNER_ROULETTE_DESC"));
        SetText(TXT_StartRoulette, ProjectExtension.Locale("SLIDE_BANNER_START_ROULETTE"));
        UpdateTime();
    }

    /// <summary>
    /// Asks the roulette anew on each call, so the banner switches between start text and countdown
    /// by itself. The start text was written once in SetInfo and is only shown or hidden here.
    /// </summary>
    public override void UpdateTime()
    {
        var roulette = DailyRouletteManager.Instance;
        bool a = roulette.CanReceiveReward();
        TXT_StartRoulette.SetActive(a);
        TXT_TimeLeft.SetActive(!a);
        // The countdown is written only while it is visible, and a remainder below zero is shown
        // as zero.
        if (!a) SetText(TXT_TimeLeft, TimeManager.GetRemainTimeString((float)Math.Max(roulette.GetNextRewardRemainTime().TotalSeconds, 0), true));
    }
}
