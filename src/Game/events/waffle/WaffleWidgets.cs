// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Offers;

namespace TwinTiles.Events.Waffle;

using Placement = AdvertiseController.AD_Placement;

/// <summary>What the shop's widgets share: the manager, their bound fields and their buttons.</summary>
public abstract class WaffleWidget : QelUI
{
    /// <summary>
    /// Looked up afresh on each access instead of being cached. Widgets that were handed a manager
    /// in SetInfo use that one; the timer and the stock counts of toppings and ready waffles go
    /// through here.
    /// </summary>
    protected static WaffleEventManager Manager => GameEventManager.Get<WaffleEventManager>();

    protected override void Awake()
    {
        // Binding has to come before any code that reads a view field, since nothing else in these
        // widgets assigns them.
        base.Awake();
        ViewBinder.Bind(this);
        // Inactive buttons are included because advert, make and lack buttons start or become
        // hidden. Widgets nest (the customer controller holds the seats), so a button is wired
        // only by its nearest widget; otherwise one press would reach both OnButtonEvent methods.
        foreach (var b in GetComponentsInChildren<Button>(true))
            if (b.GetComponentInParent<WaffleWidget>() == this) b.onClick.AddListener(() => OnButtonEvent(b));
    }

    protected static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    /// <summary>
    /// Invariant digits match the culture SetNumber parses with, so a number written here is
    /// recognised on the next refresh.
    /// </summary>
    protected static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the number only when the text shows another; steady refreshes then make no new strings.</summary>
    protected static void SetNumber(Text? t, int n)
    {
        if (t == null) return;
        var text = t.text;
        // Compares by value, not by spelling: with n = 5 both "5" and "05" are left alone, while
        // an empty or non-numeric text fails the test and is overwritten.
        if (text.Length > 0 && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) && shown == n) return;
        t.text = N(n);
    }

    /// <summary>
    /// One shared instance is enough because the object only carries its duration; each coroutine
    /// that yields it is timed separately.
    /// </summary>
    protected static readonly WaitForSeconds OneSecond = new(1f);

    protected static void Alpha(Graphic? g, float a, bool grey = false)
    {
        if (g == null) return;
        // Grey-scale stand-in: the picture is dimmed to grey with the alpha.
        float v = grey ? 0.55f : 1f;
        // Replaces the whole colour, so a tint set elsewhere on the graphic is lost. Calling with
        // alpha 1 and no grey brings back plain white.
        g.color = new Color(v, v, v, a);
    }

    /// <summary>Sends the advert's show log when an advert button becomes visible.</summary>
    protected static void ShowLog(Placement placement) =>
        AdvertiseController.SendLogData(placement, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
}

/// <summary>One order of a customer's balloon: the waffle, the count it asks for and a check once the ready waffles cover it.</summary>
public sealed class UIWaffleTarget : WaffleWidget
{
    public const float completeAlpha = 0.35f;
    public static readonly Color fontIncompleteColor = new(1f, 1f, 1f, 1f);
    public static readonly Color fontCompleteColor = new(0.992f, 0.956f, 0.76f, 1f);
    public static readonly Color outlineIncompleteColor = new(0.243f, 0.121f, 0.019f, 1f);
    public static readonly Color outlineCompleteColor = new(0.592f, 0.462f, 0.18f, 1f);

    private Image? IMG_Check;
    private Text? TXT_TargetCount;
    private AbcSprites? ABC_TargetWaffle;
    /// <summary>
    /// Filled on the first SetInfo that has a count text and reused afterwards, so outlines added
    /// to the text later are not recoloured.
    /// </summary>
    private Outline[]? _outlines;

    /// <summary>
    /// Read back from the check mark's own active flag, so it tells the result of the last SetInfo
    /// even while the balloon around it is hidden.
    /// </summary>
    public bool Complete => IMG_Check != null && IMG_Check.gameObject.activeSelf;
    public string CountText => TXT_TargetCount?.text ?? string.Empty;
    public int Frame => ABC_TargetWaffle?.currentLabel ?? -1;

    /// <summary>
    /// Works only from its arguments: the seat decides whether the order is covered, and the check,
    /// fade, font and outline all follow that one flag. It can be called repeatedly, as each branch
    /// sets both the complete and the incomplete look.
    /// </summary>
    public void SetInfo(int waffleType, int count, bool complete)
    {
        IMG_Check.SetActive(complete);
        ABC_TargetWaffle?.GotoAndStop(waffleType);
        if (ABC_TargetWaffle?.GetComponent<Image>() is { } img) img.color = Color.white.WithAlpha(complete ? completeAlpha : 1f);
        SetNumber(TXT_TargetCount, count);
        if (TXT_TargetCount == null) return;
        TXT_TargetCount.color = complete ? fontCompleteColor : fontIncompleteColor;
        _outlines ??= TXT_TargetCount.GetComponents<Outline>();
        foreach (var o in _outlines) o.effectColor = complete ? outlineCompleteColor : outlineIncompleteColor;
    }
}

/// <summary>One seat's balloon: the normal or the bonus order with its score, the bonus customer's timer, and the serve's score and coin effect.</summary>
public sealed class UIWaffleCustomer : WaffleWidget
{
    public const float ServeEffectSeconds = 1.4f;

    private Image? IMG_NormalWhite, IMG_NormalYellow, IMG_BonusWhite, IMG_BonusYellow;
    private Button? BTN_Balloon;
    private Text? TXT_NormalScore, TXT_BonusScore, TXT_TimeLeft, TXT_Score, TXT_Coin;
    private GameObject? OBJ_NormalBalloon, OBJ_BonusBalloon;
    private GaugeBar? GB_TimeLeft;
    [Bind] private UIWaffleTarget? UINormalWaffleTarget, UIBonusWaffleTarget1, UIBonusWaffleTarget2;
    [Bind] private Animator? ScoreAnim, CoinAnim;

    public int seatNumber;
    private Action<int>? _onClick;
    private WaffleEventManager? _manager;
    private PopupVivozWaffleEvent? _popup;
    /// <summary>
    /// _customer is the guest found by the last Refresh. _timerFor is the bonus guest the running
    /// countdown belongs to, and is null when no countdown runs.
    /// </summary>
    private WaffleCustomer? _customer, _timerFor;
    private Coroutine? _timer, _effect;
    /// <summary>
    /// -1 means "not yet known" for both: no seconds written so far, and no time limit read from
    /// the event config.
    /// </summary>
    private int _shownSeconds = -1, _limit = -1;

    /// <summary>
    /// Tells the state at the last Refresh, not the manager's current one. It is true for a guest
    /// who is still walking in and has no balloon yet.
    /// </summary>
    public bool IsCustomerExist => _customer != null;
    public WaffleCustomer? Info => _customer;
    public bool BalloonShown => BTN_Balloon != null && BTN_Balloon.gameObject.activeSelf;
    public bool BonusShown => OBJ_BonusBalloon != null && OBJ_BonusBalloon.activeSelf;
    /// <summary>
    /// Looks at the yellow background of whichever balloon is in use, which Refresh switches on
    /// only when the ready waffles cover the order.
    /// </summary>
    public bool Covered => (BonusShown ? IMG_BonusYellow : IMG_NormalYellow) is { } y && y.gameObject.activeSelf;
    public string TimeLeftText => TXT_TimeLeft?.text ?? string.Empty;
    public float GaugeRatio => GB_TimeLeft?.Ratio ?? 0;
    public float GaugeAlpha => GB_TimeLeft?.GetComponent<Image>()?.color.a ?? 0;
    public string ScoreText => (BonusShown ? TXT_BonusScore : TXT_NormalScore)?.text ?? string.Empty;
    public bool ScoreEffectShown => ScoreAnim != null && ScoreAnim.gameObject.activeSelf;
    public bool CoinEffectShown => CoinAnim != null && CoinAnim.gameObject.activeSelf;
    public string EffectScoreText => TXT_Score?.text ?? string.Empty;
    public UIWaffleTarget? NormalTarget => UINormalWaffleTarget;
    public Button? Balloon => BTN_Balloon;

    /// <summary>
    /// Must run before Refresh: without a manager the seat finds no guest and hides itself. The
    /// seat number is the zero-based index that the manager's GetCustomer takes and that onClick
    /// hands back.
    /// </summary>
    public void SetInfo(int seat, WaffleEventManager manager, PopupVivozWaffleEvent? popup, Action<int> onClick)
    {
        seatNumber = seat;
        _manager = manager;
        _popup = popup;
        _onClick = onClick;
        ScoreAnim.SetActive(false);
        CoinAnim.SetActive(false);
    }

    /// <summary>
    /// Ready counts come from the popup, not from the manager. Without a popup each count is 0, so
    /// an order for one or more waffles shows as uncovered.
    /// </summary>
    private int Ready(int type) => _popup?.GetMadedWaffleCount(type) ?? 0;

    /// <summary>
    /// Brings the balloon in line with the manager's guest for this seat. With showInfo false the
    /// guest is still recorded, so Info reports them, but the balloon stays hidden; the controller
    /// uses this while the figure is walking.
    /// </summary>
    public void Refresh(bool showInfo)
    {
        var shown = _manager?.GetCustomer(seatNumber);
        // The same bonus guest keeps its running timer; any other change starts it anew.
        if (shown == null || shown != _timerFor || !showInfo) StopTimer();
        _customer = shown;
        if (_customer == null || !showInfo)
        {
            Hide();
            return;
        }
        BTN_Balloon.SetActive(true);
        bool bonus = _customer.CustomerType == WaffleCustomerType.Bonus;
        OBJ_NormalBalloon?.SetActive(!bonus);
        OBJ_BonusBalloon?.SetActive(bonus);
        if (!bonus)
        {
            // A normal guest's single balloon shows the first order only, so the list must hold at
            // least one.
            var order = _customer.orderList[0];
            SetNumber(TXT_NormalScore, _customer.ServeScore);
            // Having more than asked also counts: 3 ready for an order of 2 is covered.
            bool ready = Ready(order.waffleType) >= order.targetCount;
            UINormalWaffleTarget?.SetInfo(order.waffleType, order.targetCount, ready);
            IMG_NormalWhite.SetActive(!ready);
            IMG_NormalYellow.SetActive(ready);
            return;
        }
        // Starts true and is cleared by the first order that falls short. Orders of 2 and 1 with 2
        // and 0 ready give true, then false, so the balloon stays white although the first target
        // shows its check.
        bool covered = true;
        // Capped at two because the bonus balloon has two target widgets.
        for (int i = 0; i < _customer.orderList.Count && i < 2; i++)
        {
            var order = _customer.orderList[i];
            bool ready = Ready(order.waffleType) >= order.targetCount;
            covered &= ready;
            (i == 0 ? UIBonusWaffleTarget1 : UIBonusWaffleTarget2)?.SetInfo(order.waffleType, order.targetCount, ready);
        }
        // Only the alpha is changed here, and the fill is left to TickTimer, so a covered order
        // can fade the gauge without disturbing the countdown.
        if (GB_TimeLeft?.GetComponent<Image>() is { } gauge) gauge.color = gauge.color.WithAlpha(covered ? 0.5f : 1f);
        SetNumber(TXT_BonusScore, _customer.ServeScore);
        IMG_BonusWhite.SetActive(!covered);
        IMG_BonusYellow.SetActive(covered);
        // A timer still set at this point belongs to this same guest, because StopTimer has
        // cleared it in the other cases. Starting a second one would leave two coroutines with
        // only one of them stoppable.
        if (_timer != null) return;
        // The coroutine waits a second before its first tick, so this call fills in the text and
        // gauge at once. It reads _customer, which is already set above.
        TickTimer();
        _timerFor = _customer;
        _timer = StartCoroutine(Co_Timer());
    }

    /// <summary>
    /// Leaves _customer and any running score or coin effect alone; only the balloon and the
    /// countdown go.
    /// </summary>
    public void Hide()
    {
        StopTimer();
        OBJ_NormalBalloon?.SetActive(false);
        OBJ_BonusBalloon?.SetActive(false);
        BTN_Balloon.SetActive(false);
    }

    /// <summary>
    /// Clears the handle and the guest together, so that the next Refresh of a bonus guest sees no
    /// running timer and starts one. Harmless when nothing runs.
    /// </summary>
    private void StopTimer()
    {
        if (_timer != null) StopCoroutine(_timer);
        _timer = null;
        _timerFor = null;
    }

    private void TickTimer()
    {
        if (_customer == null) return;
        // The limit, in minutes, is read once and kept for the life of the widget; a config value
        // that changes later is not picked up.
        if (_limit < 0) _limit = Manager.EventConfig.VivozTimeLimit;
        int limit = _limit;
        // The deadline is the guest's arrival time plus the limit. With a limit of 10, an arrival
        // at 12:00:00 and server time 12:07:30, 150 seconds remain and the gauge stands at 150 /
        // 600 = 0.25.
        var remaining = _customer.addedDateTime.AddMinutes(limit) - TimeManager.localServerTime;
        // Never below 0 after the deadline, and part seconds are cut off: 9.8 shows as 9.
        int seconds = (int)Math.Max(0, remaining.TotalSeconds);
        // The time string is built only when the whole second has changed.
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            SetText(TXT_TimeLeft, TimeManager.GetTimeString(seconds));
        }
        // A limit of 0 or less gives an empty gauge instead of a division by zero. The 60.0 forces
        // a fractional division; with whole numbers the ratio would drop to 0 after the first
        // second.
        GB_TimeLeft?.SetGauge(limit <= 0 ? 0 : (float)(seconds / (limit * 60.0)), false, null, null, null);
    }

    /// <summary>
    /// Does not stop when the time reaches 0: it goes on showing 0 until Refresh finds the guest
    /// gone or changed, since removing a guest is not this widget's task.
    /// </summary>
    private IEnumerator Co_Timer()
    {
        while (_customer != null)
        {
            yield return OneSecond;
            TickTimer();
        }
        _timer = null;
    }

    public void PlayServeEffect(int score, int coin)
    {
        SetText(TXT_Score, N(score));
        SetText(TXT_Coin, N(coin));
        if (score > 0)
        {
            // The object is activated before Play because an animator on an inactive object does
            // not play. A score or coin value of 0 leaves its effect hidden.
            ScoreAnim.SetActive(true);
            ScoreAnim?.Play("moneymotion");
        }
        if (coin > 0)
        {
            CoinAnim.SetActive(true);
            CoinAnim?.Play("moneymotion");
        }
        SoundManager.Instance?.Play("money_smile_reward", "sfx_common");
        // The voice depends on the guest recorded at the last Refresh; with none recorded it falls
        // to the normal guest's sound.
        SoundManager.Instance?.Play(_customer?.CustomerType == WaffleCustomerType.Bonus ? "guest_happy" : "guest_happy_laugh", "sfx_common");
        // A second serve within the effect time drops the earlier hide, which would otherwise cut
        // the new effect short.
        if (_effect != null) StopCoroutine(_effect);
        _effect = StartCoroutine(Co_HideEffect());
    }

    private IEnumerator Co_HideEffect()
    {
        yield return new WaitForSeconds(ServeEffectSeconds);
        ScoreAnim.SetActive(false);
        CoinAnim.SetActive(false);
        _effect = null;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Balloon) _onClick?.Invoke(seatNumber);
    }
}

/// <summary>
/// The four seats and the guests who walk in from the right, sit, smile when served and walk out to the left. A
/// seat's new guest waits for the old one to leave; arrivals start at least a second apart. While nobody is there
/// the shop shows its wait sign and, when an advert is offered, the customer advert.
/// </summary>
public sealed class UIWaffleCustomerController : WaffleWidget
{
    /// <summary>
    /// A seat goes None, Approach, Wait, Served, Disappear and back to None. It passes from Wait
    /// straight to Disappear when the manager no longer has the guest, without a serve. Only in
    /// Wait does the controller show the balloon and accept a serve.
    /// </summary>
    public enum CustomerAnimState
    {
        None = 0,
        Approach = 1,
        Wait = 2,
        Served = 3,
        Disappear = 4,
    }

    /// <summary>
    /// The walking figure of one seat. nextAction holds the arrival of a following guest, set while
    /// the present figure is leaving and run once when it has gone.
    /// </summary>
    public sealed class CharacterAnimInfo
    {
        public CustomerAnimState state;
        public Animator? animator;
        public Action? nextAction;
    }

    /// <summary>
    /// Distance per second in the local units of the figure's parent: a path of 344 units takes 2
    /// seconds.
    /// </summary>
    public const float WalkSpeed = 172f;
    public const float SmileSeconds = 0.667f;

    private Button? BTN_Ad;
    private RectTransform? RT_MoveParent, RT_IdleParent, RT_StartPos, RT_EndPos;
    private GameObject? OBJ_WaitForCustomer;
    [Bind] private GameObject? AdBalloon;
    [Bind] private Animator? AdButtonAnim;
    [Bind] private Transform? CharacterAnimList;

    private readonly List<UIWaffleCustomer> _seats = new();
    /// <summary>
    /// Runs parallel to _seats: the same index means the same seat, so both lists must be rebuilt
    /// together.
    /// </summary>
    private readonly List<CharacterAnimInfo> _chars = new();
    /// <summary>
    /// Hidden source figures, in child order; a guest's characterIndex is the index into this list.
    /// </summary>
    private readonly List<Animator> _templates = new();
    /// <summary>
    /// Seats waiting for their guest's walk to start, first in, first out. A seat must be in it at
    /// most once, which the code checks before each Add.
    /// </summary>
    private readonly List<(UIWaffleCustomer seat, CharacterAnimInfo info)> _approachDic = new();
    private Action? _onClickAd;
    private Action<int>? _onCustomerClick;
    private WaffleEventManager? _manager;
    /// <summary>
    /// The last known occupancy, so that Refresh touches the advert, and logs it, only when the
    /// shop turns empty or stops being so.
    /// </summary>
    private bool _wasCustomerExist;
    /// <summary>
    /// Starts far in the past so that the first arrival does not have to wait.
    /// </summary>
    private DateTime _lastAdded = QELCommon.Time1970;

    public IReadOnlyList<UIWaffleCustomer> Seats => _seats;
    public CustomerAnimState StateOf(int seat) => _chars[seat].state;
    public Animator? CharacterOf(int seat) => _chars[seat].animator;
    public int Queued => _approachDic.Count;
    public bool AdShown => BTN_Ad != null && BTN_Ad.gameObject.activeSelf;
    public bool WaitSignShown => OBJ_WaitForCustomer != null && OBJ_WaitForCustomer.activeSelf;
    public int AdShowLogs { get; private set; }
    /// <summary>When each arrival walk started (local server time), in order.</summary>
    public List<DateTime> ArrivalStarts { get; } = new();

    /// <summary>
    /// Must run before the other calls, as it builds the seat and figure lists they index. Guests
    /// the manager already has are seated at once, without the walk.
    /// </summary>
    public void Init(WaffleEventManager manager, PopupVivozWaffleEvent? screen, Action<int> onCustomerClick, Action onClickAd)
    {
        _manager = manager;
        _onCustomerClick = onCustomerClick;
        _onClickAd = onClickAd;
        _seats.Clear();
        // The objects are numbered from 1 but seats from 0: UIWaffleCustomer1 becomes seat 0.
        for (int i = 1; i <= 4; i++)
            if (transform.Find("UIWaffleCustomer" + i)?.GetComponent<UIWaffleCustomer>() is { } seat) _seats.Add(seat);
        _templates.Clear();
        if (CharacterAnimList != null)
            for (int c = 0; c < CharacterAnimList.childCount; c++)
                if (CharacterAnimList.GetChild(c).GetComponent<Animator>() is { } a)
                {
                    _templates.Add(a);
                    a.gameObject.SetActive(false);
                }
        _chars.Clear();
        for (int i = 0; i < _seats.Count; i++)
        {
            // The callback is looked up through the field at the time of the press, not captured
            // here.
            _seats[i].SetInfo(i, manager, screen, s => _onCustomerClick?.Invoke(s));
            _chars.Add(new CharacterAnimInfo());
        }
        bool exists = false;
        for (int i = 0; i < _seats.Count; i++)
        {
            _seats[i].Refresh(true);
            if (_seats[i].Info is not { } c) continue;
            exists = true;
            _chars[i].animator = Create(c);
            PlayIdleAnim(i);
        }
        AdButtonAnim.SetActive(true);
        // Called without comparing, so that _wasCustomerExist gets its first value and an empty
        // shop shows its sign from the start.
        RefreshAdButton(exists);
    }

    /// <summary>
    /// Returns null for an index outside the figure list. Callers accept that: the guest is then
    /// seated without a figure and can still be served.
    /// </summary>
    private Animator? Create(WaffleCustomer c)
    {
        if (c.characterIndex < 0 || c.characterIndex >= _templates.Count) return null;
        var copy = EngineObject.Instantiate(_templates[c.characterIndex], RT_MoveParent ?? transform);
        // The template was switched off in Init, so its copy starts inactive as well.
        copy.gameObject.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Ends an arrival, or seats a guest directly from Init: shows the balloon, moves the figure
    /// onto the seat and opens the seat for serving by setting Wait.
    /// </summary>
    private void PlayIdleAnim(int seat)
    {
        var info = _chars[seat];
        _seats[seat].Refresh(true);
        if (info.animator != null)
        {
            var t = info.animator.transform;
            t.SetParent(RT_IdleParent ?? transform, true);
            // Snaps to the exact place, as the walk stops only after it has passed the seat.
            t.position = _seats[seat].transform.position;
            info.animator.Play("idle");
        }
        info.state = CustomerAnimState.Wait;
    }

    /// <summary>
    /// Compares each seat's guest with its figure's state and starts what is missing. It is also
    /// the only caller of CheckApproach, so queued guests come in only as long as it is called
    /// repeatedly.
    /// </summary>
    public void Refresh()
    {
        bool exists = false;
        for (int i = 0; i < _seats.Count; i++)
        {
            var seat = _seats[i];
            var info = _chars[i];
            seat.Refresh(info.state == CustomerAnimState.Wait);
            bool empty = seat.Info == null && _manager?.GetCustomer(i) == null;
            // A seat still counts as occupied while its figure walks out, so the wait sign and
            // advert appear only after the last figure has left.
            if (!empty || info.state != CustomerAnimState.None) exists = true;
            switch (info.state)
            {
                case CustomerAnimState.Wait when empty:
                    // The coroutine runs up to its first yield at once and sets Disappear there,
                    // so the next Refresh does not start a second exit.
                    StartCoroutine(Co_Disappear(i));
                    break;
                case CustomerAnimState.None when !empty:
                    // A queued seat stays in None until its walk starts, so later refreshes come
                    // here again; the check keeps it from being queued twice.
                    if (_approachDic.All(a => a.seat != seat)) _approachDic.Add((seat, info));
                    break;
                case CustomerAnimState.Served or CustomerAnimState.Disappear when !empty && info.nextAction == null:
                    // A copy per pass: the lambda would otherwise share the loop variable and read
                    // its value after the loop has ended.
                    int s = i;
                    info.nextAction = () =>
                    {
                        if (_approachDic.All(a => a.seat != _seats[s])) _approachDic.Add((_seats[s], _chars[s]));
                    };
                    break;
            }
        }
        // Runs after the loop, so that a guest queued in this very pass can start walking at once.
        CheckApproach();
        if (exists != _wasCustomerExist) RefreshAdButton(exists);
    }

    private void CheckApproach()
    {
        var now = TimeManager.localServerTime;
        // Strictly more than a second must have passed: after a start at 10:00:00.0, a call at
        // 10:00:01.0 still waits. At most one guest starts per call.
        if (now <= _lastAdded.AddSeconds(1) || _approachDic.Count == 0) return;
        _lastAdded = now;
        var (seat, _) = _approachDic[0];
        _approachDic.RemoveAt(0);
        ArrivalStarts.Add(now);
        StartCoroutine(Co_Approach(_seats.IndexOf(seat)));
    }

    private IEnumerator Co_Approach(int seat)
    {
        var info = _chars[seat];
        // The guest may have gone while queued. The state is still None then, so the seat simply
        // stays free.
        if (_manager?.GetCustomer(seat) is not { } c) yield break;
        info.animator = Create(c);
        info.state = CustomerAnimState.Approach;
        if (info.animator == null)
        {
            PlayIdleAnim(seat);
            yield break;
        }
        info.animator.Play("on");
        var t = info.animator.transform;
        t.SetParent(RT_MoveParent ?? transform, true);
        if (RT_StartPos != null) t.position = RT_StartPos.position;
        while (true)
        {
            // The seat and the figure have different parents, so the seat's place is converted
            // into the figure's parent space before the two X values are compared.
            var seatX = t.parent!.InverseTransformPoint(_seats[seat].transform.position).X;
            // Guests move toward smaller X, so the figure has arrived once its X is below the
            // seat's.
            if (seatX > t.localPosition.X)
            {
                PlayIdleAnim(seat);
                yield break;
            }
            // Scaled by the frame time, so the speed does not depend on the frame rate.
            t.localPosition = t.localPosition - new Vector3(WalkSpeed * Time.deltaTime, 0, 0);
            yield return null;
        }
    }

    public void ServeCustomer(int seat, int score, int coin)
    {
        // Besides the range check, this ignores a repeated serve: Co_Served sets Served before its
        // first yield, so a second call no longer finds Wait.
        if (seat < 0 || seat >= _chars.Count || _chars[seat].state != CustomerAnimState.Wait) return;
        _seats[seat].PlayServeEffect(score, coin);
        StartCoroutine(Co_Served(seat));
    }

    private IEnumerator Co_Served(int seat)
    {
        var info = _chars[seat];
        info.state = CustomerAnimState.Served;
        info.animator?.Play("smile");
        yield return new WaitForSeconds(SmileSeconds);
        // Yielding the inner routine keeps the smile and the exit in one sequence; the exit sets
        // its own state.
        yield return Co_Disappear(seat);
    }

    private IEnumerator Co_Disappear(int seat)
    {
        var info = _chars[seat];
        info.state = CustomerAnimState.Disappear;
        if (info.animator != null)
        {
            info.animator.Play("on");
            var t = info.animator.transform;
            t.SetParent(RT_MoveParent ?? transform, true);
            while (true)
            {
                // Without an end marker the figure walks until its local X is below -1000.
                float endX = RT_EndPos == null ? -1000 : t.parent!.InverseTransformPoint(RT_EndPos.position).X;
                if (endX > t.localPosition.X) break;
                t.localPosition = t.localPosition - new Vector3(WalkSpeed * Time.deltaTime, 0, 0);
                yield return null;
            }
        }
        // Kept in a local because info.animator is cleared before the object is destroyed.
        var go = info.animator?.gameObject;
        // Destroy takes effect only at the end of the frame, so the figure is hidden here first.
        go?.SetActive(false);
        info.state = CustomerAnimState.None;
        info.animator = null;
        // Taken out and cleared before it runs, so the slot is free for a later guest. The call
        // only queues the seat; the walk itself starts from CheckApproach.
        var next = info.nextAction;
        info.nextAction = null;
        next?.Invoke();
        if (go != null) EngineObject.Destroy(go);
    }

    private void RefreshAdButton(bool exists)
    {
        _wasCustomerExist = exists;
        OBJ_WaitForCustomer?.SetActive(!exists);
        // Availability is asked for only when the shop is empty.
        bool ad = !exists && AdvertiseController.IsAvailable(Placement.WAFFLE_EVENT_CUSTOMER, false);
        AdBalloon?.SetActive(ad);
        BTN_Ad.SetActive(ad);
        if (!ad) return;
        AdShowLogs++;
        ShowLog(Placement.WAFFLE_EVENT_CUSTOMER);
    }

    public void StartAdButtonAnim() => AdButtonAnim?.Play("balloon_1");

    /// <summary>
    /// Stops the walks, smiles and exits, which run on this component. Countdowns and serve effects
    /// run on the seats and go on.
    /// </summary>
    public void StopAll() => StopAllCoroutines();

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Ad) _onClickAd?.Invoke();
    }
}

/// <summary>The recipe: plain waffle plus topping gives the topped waffle, greyed where stock is missing; the make or the lack button.</summary>
public sealed class UIWaffleRecipe : WaffleWidget
{
    private Image? IMG_PlaneWaffle;
    private Button? BTN_Make, BTN_Lack;
    private Text? TXT_HowtoMake;
    private GameObject? OBJ_Recipe;
    private AbcSprites? ABC_Ingredient, ABC_ResultWaffle;
    private Action? _onPressMake;
    private WaffleEventManager? _manager;

    public int WaffleType { get; private set; } = -1;
    public bool MakeShown => BTN_Make != null && BTN_Make.gameObject.activeSelf;
    public bool LackShown => BTN_Lack != null && BTN_Lack.gameObject.activeSelf;
    public bool HowtoShown => TXT_HowtoMake != null && TXT_HowtoMake.gameObject.activeSelf;
    /// <summary>
    /// The three grey flags are derived from the alpha, which SetRecipe lowers to 0.5 exactly when
    /// it greys a picture.
    /// </summary>
    public bool PlainGrey => IMG_PlaneWaffle != null && IMG_PlaneWaffle.color.a < 1f;
    public bool IngredientGrey => ABC_Ingredient?.GetComponent<Image>() is { } i && i.color.a < 1f;
    public bool ResultGrey => ABC_ResultWaffle?.GetComponent<Image>() is { } i && i.color.a < 1f;
    public Button? Make => BTN_Make;

    public void SetInfo(Action? onPressMake, WaffleEventManager? manager)
    {
        _onPressMake = onPressMake;
        _manager = manager;
    }

    /// <summary>
    /// Reads both stocks from the manager given in SetInfo. Without one both count as 0, so the
    /// recipe shows as lacking.
    /// </summary>
    public void SetRecipe(int type) =>
        SetRecipe(type, _manager?.GetIngridientCount((int)WaffleEventManager.WaffleType.Waffle) ?? 0, _manager?.GetIngridientCount(type) ?? 0);

    public void SetRecipe(int type, int waffleCount, int ingCount)
    {
        WaffleType = type;
        // Types -1 (nothing chosen) and 4 have no recipe to show, so the how-to text takes its
        // place.
        bool howto = type is -1 or 4;
        TXT_HowtoMake?.gameObject.SetActive(howto);
        OBJ_Recipe?.SetActive(!howto);
        // Leaves here with the pictures and buttons untouched, so MakeShown and LackShown keep the
        // values of the last recipe shown.
        if (howto) return;
        Alpha(IMG_PlaneWaffle, waffleCount < 1 ? 0.5f : 1f, waffleCount < 1);
        ABC_Ingredient?.GotoAndStop(type);
        Alpha(ABC_Ingredient?.GetComponent<Image>(), ingCount < 1 ? 0.5f : 1f, ingCount < 1);
        ABC_ResultWaffle?.GotoAndStop(type);
        // One missing part is enough. With 3 plain waffles and 0 toppings the plain waffle stays
        // bright, the topping and the result turn grey, and the lack button replaces the make
        // button.
        bool lack = waffleCount < 1 || ingCount < 1;
        Alpha(ABC_ResultWaffle?.GetComponent<Image>(), lack ? 0.5f : 1f, lack);
        BTN_Lack.SetActive(lack);
        BTN_Make.SetActive(!lack);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Make) _onPressMake?.Invoke();
    }
}

/// <summary>The plain-waffle stack: ten pictures for any stock, none at 0; the advert for plain waffles at 0.</summary>
public sealed class UIWaffleFrame : WaffleWidget
{
    private Button? BTN_Ad;
    private Text? TXT_Count;
    private Image? IMG_PlaneWaffleEmpty;
    [Bind] private Animator? AdButtonAnim;
    [Bind] private GameObject? AdBalloon;
    private readonly List<Image> _waffleImgList = new();
    private WaffleEventManager? _manager;
    private Action? _onClickAd;

    public string CountText => TXT_Count?.text ?? string.Empty;
    public int ShownPictures => _waffleImgList.Count(i => i.gameObject.activeSelf);
    public bool EmptyShown => IMG_PlaneWaffleEmpty != null && IMG_PlaneWaffleEmpty.gameObject.activeSelf;
    public bool AdShown => BTN_Ad != null && BTN_Ad.gameObject.activeSelf;
    public int AdShowLogs { get; private set; }

    public void SetInfo(WaffleEventManager? manager, Action? onClickAd)
    {
        _manager = manager;
        _onClickAd = onClickAd;
        _waffleImgList.Clear();
        // Pictures are found by name, IMG_PlaneWaffle1 to IMG_PlaneWaffle10; a missing one is
        // skipped.
        for (int i = 1; i <= 10; i++)
            if (transform.Find("IMG_PlaneWaffle" + i)?.GetComponent<Image>() is { } img) _waffleImgList.Add(img);
        AdButtonAnim.SetActive(true);
    }

    public void Refresh()
    {
        int count = _manager?.GetIngridientCount((int)WaffleEventManager.WaffleType.Waffle) ?? 0;
        SetCount(count);
        // Availability is asked for only when the stock is out and a manager is set, so a frame
        // without a manager shows 0 and no advert.
        bool ad = count < 1 && _manager != null && AdvertiseController.IsAvailable(Placement.WAFFLE_EVENT_WAFFLE, false);
        AdBalloon?.SetActive(ad);
        BTN_Ad.SetActive(ad);
        if (!ad) return;
        AdShowLogs++;
        ShowLog(Placement.WAFFLE_EVENT_WAFFLE);
    }

    /// <summary>
    /// Can also be called directly to show a given number without asking the manager; it leaves the
    /// advert as it is.
    /// </summary>
    public void SetCount(int count)
    {
        foreach (var img in _waffleImgList) img.gameObject.SetActive(count > 0);
        IMG_PlaneWaffleEmpty.SetActive(count < 1);
        SetText(TXT_Count, N(count));
    }

    public void StartAdButtonAnim() => AdButtonAnim?.Play("balloon_2");

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Ad) _onClickAd?.Invoke();
    }
}

/// <summary>A topping's stock with its advert at 0.</summary>
public sealed class UIWaffleIngredient : WaffleWidget
{
    private Image? IMG_Ingredient, IMG_IngredientEmpty;
    private Button? BTN_Ad;
    private Text? TXT_Count;
    [Bind] private Animator? AdButtonAnim;
    [Bind] private GameObject? AdBalloon;
    private Action<int>? _onClickAd;

    public int waffleType = -1;
    public string CountText => TXT_Count?.text ?? string.Empty;
    public bool PictureShown => IMG_Ingredient != null && IMG_Ingredient.gameObject.activeSelf;
    public bool EmptyShown => IMG_IngredientEmpty != null && IMG_IngredientEmpty.gameObject.activeSelf;
    public bool AdShown => BTN_Ad != null && BTN_Ad.gameObject.activeSelf;
    public int AdShowLogs { get; private set; }

    public void SetInfo(int type, Action<int>? onClickAd)
    {
        waffleType = type;
        _onClickAd = onClickAd;
        AdButtonAnim.SetActive(true);
        // The full and the empty picture both carry frames per topping, so both are set to the
        // same type; which one is visible is decided in SetCount.
        foreach (var name in new[] { "IMG_Ingredient", "IMG_IngredientEmpty" })
            if (transform.Find(name)?.GetComponent<AbcSprites>() is { } frames) frames.GotoAndStop(type);
    }

    public void Refresh()
    {
        // The click handler doubles as the switch for live use. Without it Refresh asks neither
        // the manager nor the adverts and shows 0, so such a widget gets its number through
        // SetCount.
        bool managed = _onClickAd != null;
        int count = managed ? Manager.GetIngridientCount(waffleType) : 0;
        SetCount(count);
        bool ad = managed && count < 1 && AdvertiseController.IsAvailable(Placement.WAFFLE_EVENT_INGREDIENT, false);
        AdBalloon?.SetActive(ad);
        BTN_Ad.SetActive(ad);
        if (!ad) return;
        AdShowLogs++;
        ShowLog(Placement.WAFFLE_EVENT_INGREDIENT);
    }

    public void SetCount(int count)
    {
        IMG_Ingredient.SetActive(count > 0);
        IMG_IngredientEmpty.SetActive(count < 1);
        SetText(TXT_Count, N(count));
    }

    public void StartAdButtonAnim() => AdButtonAnim?.Play("balloon_2");

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Ad) _onClickAd?.Invoke(waffleType);
    }
}

/// <summary>Topped waffles ready to serve of one topping, on a dish; faded with a red count at 0.</summary>
public sealed class UIMadedWaffle : WaffleWidget
{
    public const float EffectSeconds = 0.417f;
    public static readonly Color existFontColor = new(1f, 1f, 1f, 1f);
    public static readonly Color emptyFontColor = new(1f, 0.13f, 0.13f, 1f);

    private Image? IMG_Dish, IMG_Waffle;
    private Button? BTN_Waffle;
    private Text? TXT_Count;
    [Bind] private Animator? WaffleAnim;
    private Action<int>? _onClick;
    private Coroutine? _effect;
    private int _count;

    public int waffleType = -1;
    public int Count => _count;
    public int WaffleType => waffleType;
    public Color CountColor => TXT_Count?.color ?? Color.clear;
    public Button? Waffle => BTN_Waffle;

    public void SetInfo(int type, Action<int>? onClick)
    {
        waffleType = type;
        _onClick = onClick;
        WaffleAnim.SetActive(false);
        if (IMG_Waffle?.GetComponent<AbcSprites>() is { } frames) frames.GotoAndStop(type);
    }

    /// <summary>
    /// Takes the count from the manager, while SetCount can be called directly with a number from
    /// elsewhere.
    /// </summary>
    public void Refresh() => SetCount(Manager.GetWaffleCount(waffleType));

    public void SetCount(int count)
    {
        _count = count;
        if (IMG_Dish != null) IMG_Dish.color = Color.white.WithAlpha(count < 1 ? 0.7f : 1f);
        if (IMG_Waffle != null) IMG_Waffle.color = Color.white.WithAlpha(count < 1 ? 0.5f : 1f);
        SetNumber(TXT_Count, count);
        if (TXT_Count != null) TXT_Count.color = count < 1 ? emptyFontColor : existFontColor;
    }

    /// <summary>
    /// Plays the motion over the dish and puts off the count's refresh and onComplete until it
    /// ends. Calling it again during the motion restarts the wait, and the earlier call's
    /// onComplete is then not run.
    /// </summary>
    public void PlayEffect(Action? onComplete)
    {
        if (_effect != null) StopCoroutine(_effect);
        WaffleAnim.SetActive(true);
        WaffleAnim?.Play("waffle_motion");
        _effect = StartCoroutine(Co_Effect(onComplete));
    }

    private IEnumerator Co_Effect(Action? onComplete)
    {
        yield return new WaitForSeconds(EffectSeconds);
        // The new count is on show before onComplete runs, so the callback can rely on Count.
        Refresh();
        onComplete?.Invoke();
        WaffleAnim.SetActive(false);
        _effect = null;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Waffle) _onClick?.Invoke(waffleType);
    }
}

/// <summary>A mission target: the waffle and "count/target", the count in red while below the target.</summary>
public sealed class UIWaffleMissionTarget : WaffleWidget
{
    private AbcSprites? ABC_Icon;
    private Text? TXT_Count;

    public string CountText => TXT_Count?.text ?? string.Empty;

    public void SetInfo(int waffleType, int count, int target)
    {
        ABC_Icon?.GotoAndStop(waffleType);
        SetText(TXT_Count, Text(count, target));
    }

    /// <summary>
    /// Text(2, 5) gives a red 2 followed by "/5", and Text(5, 5) gives plain "5/5". The colour is a
    /// rich-text tag inside the string, so the text component must have rich text enabled.
    /// </summary>
    public static string Text(int count, int target) =>
        (count < target ? "<color=#FF3E17>" + count.ToString(CultureInfo.InvariantCulture) + "</color>" : count.ToString(CultureInfo.InvariantCulture))
        + "/" + target.ToString(CultureInfo.InvariantCulture);
}
