/*
 * Fills the highlighted first cell of the promotion list and runs its countdown. SetInfo sets the
 * label, texts and pictures and ends a running countdown, so SetEventData, which stores the clock
 * and the end and starts the coroutine, has to come after it. The ticking itself is in
 * Countdown.Run, which polls _timerUpdate and reports the end through OnTimerEnd. StopCountdown is
 * the common way out for SetInfo, SetEventData and Dispose, so the cell does not run two
 * countdowns.
 */
using System.Collections;
using System.Globalization;

namespace TwinTiles.Promo.CrossPromotion.UI;

/// <summary>The special offer's cell, first in the list: its label, the banner and reward, and a countdown to its end.</summary>
public class CellCrossPromotionInfoEvent : CellCrossPromotionInfo
{
    public delegate void EVENT_Timer();
    public delegate DateTime EVENT_DateTime();

    public new enum IMG { banner = 0, doing = 1, TimeBack = 2, Event = 3, confirm = 4, reward_icon = 5 }
    public new enum BTN { collider = 0 }
    public new enum TXT { info = 0, event_label = 1, event_label_vorlane = 2, reward_label = 3, reward_label_won = 4, index = 5, target_name = 6, bg_line = 7 }
    public enum LabelStatus { Normal = 0, Update = 1, Events = 2, FeverTime = 3, PreOrder = 4, MAX = 5 }

    /// <summary>
    /// Width of the time background while no countdown runs; Co_Countdown widens it to TimeBackLong
    /// and SetInfo sets it back.
    /// </summary>
    public const float TimeBackShort = 94f;
    public const float TimeBackLong = 224f;

    public EVENT_Timer? OnTimerEnd;
    /// <summary>
    /// When null, Countdown.Run takes the time from TimeManager instead.
    /// </summary>
    public EVENT_DateTime? GetUTCNow;
    public Sprite?[] event_labels = Array.Empty<Sprite?>();
    /// <summary>
    /// Resting place of the reward icon, which Dispose restores. With a unit label showing, SetInfo
    /// moves the icon 8 to the left, so the default gives (-46, 2).
    /// </summary>
    public Vector2 reward_icon_pos = new(-38, 2);
    private DateTime _end_UTC_Time;
    private bool _timerUpdate;
    private Coroutine? _countdown;

    public bool TimerRunning => _timerUpdate;

    protected override System.Type? _EnumTextType() => typeof(TXT);
    protected override System.Type? _EnumImageType() => typeof(IMG);
    protected override System.Type? _EnumButtonType() => typeof(BTN);

    protected override Image? BannerImage => Img(IMG.banner);
    protected override Image? RewardIconImage => Img(IMG.reward_icon);
    protected override Image? ConfirmImage => Img(IMG.confirm);
    protected override Text? RewardLabel => Txt(TXT.reward_label);
    protected override Text? IndexText => Txt(TXT.index);
    protected override Text? NameText => Txt(TXT.target_name);

    public Text? EventText(TXT id) => Txt(id);
    public Image? EventImage(IMG id) => Img(id);

    public override void SetInfo(int idx, string? bannerUrl, string? rewardIcon, string? infoText, string? rewardValue, string? buttonLabel, Status status, int inDestAppId) =>
        SetInfo(idx, bannerUrl, rewardIcon, infoText, rewardValue, buttonLabel, 0, status == Status.Doing, inDestAppId);

    public void SetInfo(int idx, string? bannerUrl, string? rewardIcon, string? infoText, string? rewardValue, string? buttonLabel, int badge_label, bool isProgressing, int inDestAppId)
    {
        Bind();
        var label = Img(IMG.Event);
        // A label number outside event_labels gives no picture and hides the label: with five
        // pictures, 0 to 4 can show and -1 or 5 cannot.
        var picture = badge_label >= 0 && badge_label < event_labels.Length ? event_labels[badge_label] : null;
        if (label != null)
        {
            label.sprite = picture;
            label.gameObject.SetActive(picture != null);
            if (picture != null) label.SetNativeSize();
            if (label.GetComponentInChildren<Text>(true) is { } word) word.text = LabelWord(badge_label);
        }
        // An index other than -1 marks the cell as in use, which the popup checks before disposing
        // or hiding it.
        index = idx;
        _bannerUrl = bannerUrl ?? string.Empty;
        _rewardIconUrl = rewardIcon ?? string.Empty;
        SetIndexAndName(idx, inDestAppId);
        Show(Img(IMG.doing), isProgressing);
        SetText(Txt(TXT.info), infoText, showWhenGiven: true);
        SetText(Txt(TXT.reward_label), rewardValue, showWhenGiven: true);
        var icon = Img(IMG.reward_icon);
        Util.FitIconTextPositionX(icon, Txt(TXT.reward_label), 0f, RewardGap);
        SetUnitLabel(Txt(TXT.reward_label), Txt(TXT.reward_label_won), icon, moveLabels: false);
        if (icon != null && Txt(TXT.reward_label_won) is { } won && won.gameObject.activeSelf)
            ((RectTransform)icon.transform).anchoredPosition = new Vector2(reward_icon_pos.X - 8, reward_icon_pos.Y);

        StopCountdown();
        if (Img(IMG.TimeBack) is { } back) ((RectTransform)back.transform).sizeDelta = new Vector2(TimeBackShort, ((RectTransform)back.transform).sizeDelta.Y);
        Show(Txt(TXT.event_label), false);
        Show(Txt(TXT.event_label_vorlane), false);
        Show(Txt(TXT.bg_line), false);

        // Hidden before the requests go out, so that whatever a request shows is not hidden again
        // here.
        Show(icon, false);
        Show(Img(IMG.confirm), false);
        Show(Txt(TXT.reward_label), false);
        if (!Util.IsNullOrEmpty(_rewardIconUrl)) RequestRewardIcon(_rewardIconUrl);
        RequestBanner();
    }

    private static string LabelWord(int label) => label switch
    {
        (int)LabelStatus.Update => "UPDATE",
        (int)LabelStatus.Events => "EVENT",
        (int)LabelStatus.FeverTime => "FEVER",
        (int)LabelStatus.PreOrder => "PRE-ORDER",
        _ => "NEW",
    };

    /// <summary>Keeps the clock and the end and starts the countdown.</summary>
    public void SetEventData(EVENT_Timer? onTimerEnd, EVENT_DateTime? getUTCNow, DateTime endUTCTime)
    {
        OnTimerEnd = onTimerEnd;
        GetUTCNow = getUTCNow;
        _end_UTC_Time = endUTCTime;
        StopCountdown();
        // On an inactive cell the values are only stored and no countdown starts.
        if (isActiveAndEnabled) _countdown = StartCoroutine(Co_Countdown());
    }

    private void StopCountdown()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
        _timerUpdate = false;
    }

    /// <summary>
    /// Not an iterator itself: these lines run as soon as it is called, so _timerUpdate is already
    /// true when Run first tests it. Were it still false, the loop would end without a tick.
    /// </summary>
    private IEnumerator Co_Countdown()
    {
        Show(Img(IMG.TimeBack), true);
        Show(Txt(TXT.bg_line), true);
        if (Img(IMG.TimeBack) is { } back) ((RectTransform)back.transform).sizeDelta = new Vector2(TimeBackLong, ((RectTransform)back.transform).sizeDelta.Y);
        _timerUpdate = true;
        return Countdown.Run(() => _end_UTC_Time, GetUTCNow == null ? null : () => GetUTCNow(), Txt(TXT.event_label), Txt(TXT.event_label_vorlane), () => _timerUpdate, () =>
        {
            // The state is cleared before the callback, because the popup passes its own SetInfo,
            // which can refill this very cell and start a new countdown that must not be wiped
            // afterwards.
            _timerUpdate = false;
            _countdown = null;
            OnTimerEnd?.Invoke();
        });
    }

    public override void Dispose()
    {
        StopCountdown();
        if (RewardIconImage is { } icon) ((RectTransform)icon.transform).anchoredPosition = reward_icon_pos;
        ReturnPictures();
    }
}
