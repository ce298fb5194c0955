// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using R3;
using System.Globalization;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;
using RouletteRow = TwinTiles.Data.Statics.ServerStatics.Roulette;
using RouletteReward = TwinTiles.Data.Statics.ServerStatics.RouletteReward;

namespace TwinTiles.Events.Daily;

/// <summary>
/// The daily roulette (event 14): a few spins a day, each after its row's cool time; the client draws the slot by
/// weight, the server grants it, and the wheel then stops on it. Its banner and rotating icon sit on the lobby's board.
/// </summary>
public class DailyRouletteManager
{
    public const int EventId = EEventId.ROULETTE;
    public const string UserClose = "UserClose";

    private sealed class Slot { public DailyRouletteManager? instance; }

    /// <summary>The process-wide instance; tests put their own.</summary>
    public static DailyRouletteManager Instance
    {
        get => WorldState.Get<Slot>().instance ??= new DailyRouletteManager();
        set => WorldState.Get<Slot>().instance = value;
    }

    private IDisposable? _updater;
    private IDisposable? _onSceneChangeListener;
    private bool _wasClosePopup;
    /// <summary>The draw's random source (a number below the bound); tests inject theirs.</summary>
    public Func<int, int> Random { get; set; } = bound => RandomHelper.Range(0, bound);

    public bool WasClosePopup => _wasClosePopup;

    /// <summary>The roulette is switched on by the systems value.</summary>
    public virtual bool IsEnabled => Statics.Instance.systems.Get(ESystem.ENABLE_DAILY_ROULETTE, 0) == 1;

    public static DateTime Now => TimeManager.localServerTime;

    /// <summary>Each pass through the title starts without the by-hand mark (a new start of the game clears it as a return to the title does).</summary>
    public void Init()
    {
        _wasClosePopup = false;
        if (!IsEnabled) return;
        _onSceneChangeListener?.Dispose();
        _onSceneChangeListener = MessageBroker.Default.Receive<QelSceneManager.Message>().Subscribe(this, static (m, e) => e.OnSceneChange(m));
    }

    private void OnSceneChange(QelSceneManager.Message m)
    {
        bool toTitle = m.prevType != ESceneType.None && m.curType == ESceneType.TitleScene;
        if (toTitle)
        {
            _onSceneChangeListener?.Dispose();
            _onSceneChangeListener = null;
            _wasClosePopup = false;
        }
        if (toTitle || m.curType == ESceneType.GameScene) Clear();
    }

    public void Clear()
    {
        _updater?.Dispose();
        _updater = null;
    }

    /// <summary>When on, puts the banner on the board and the icon while a spin is due, and calls back true; else false.</summary>
    public void CheckEvent(Action<bool>? inCallback)
    {
        if (!IsEnabled)
        {
            inCallback?.Invoke(false);
            return;
        }
        MainUIController.Instance?.AddSlideBanner(EventId, OnClickSlideBanner);
        CheckSlideIconState();
        inCallback?.Invoke(true);
    }

    private static RouletteRow? Row(int id) => Statics.Instance.roulette.Find(r => r.id == id);

    /// <summary>The latest spin (local server time); the smallest date without a record.</summary>
    public static DateTime GetLastRewardTime()
    {
        var text = ServerModel.Instance.roulette?.last_reward;
        if (QelGsExtension.IsNullOrEmpty(text) || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return DateTime.MinValue;
        return TimeManager.AddHoursSafe(QELCommon.Time1970.AddSeconds(seconds), QELCommon.timeZone);
    }

    /// <summary>Today's spins: the record's count when its spin was today, else 0.</summary>
    public static int GetRewardedCount()
    {
        var record = ServerModel.Instance.roulette;
        if (record == null || QelGsExtension.IsNullOrEmpty(record.last_reward)) return 0;
        return GetLastRewardTime().Date == Now.Date ? QelGsExtension.ToInt(record.reward_count) : 0;
    }

    public static bool IsRewardAvailable()
    {
        var last = GetLastRewardTime();
        if (last.Date != Now.Date) return true;
        var row = Row(GetRewardedCount() + 1);
        return row != null && Now >= last.AddMinutes(row.cool_time);
    }

    public virtual bool CanReceiveReward() => IsEnabled && IsRewardAvailable();

    /// <summary>Until the next spin: the cool time's end when it falls today, else the next local midnight.</summary>
    public virtual TimeSpan GetNextRewardRemainTime()
    {
        var now = Now;
        var row = Row(GetRewardedCount() + 1);
        if (row != null)
        {
            var due = GetLastRewardTime().AddMinutes(row.cool_time);
            if (due.Date == now.Date) return due - now;
        }
        return now.Date.AddDays(1) - now;
    }

    /// <summary>The wheel of the next spin, by reward id; null when today's spins are used.</summary>
    public static List<RouletteReward>? GetCurrentRouletteReward()
    {
        int count = GetRewardedCount();
        if (count >= Statics.Instance.roulette.Count || Row(count + 1) is not { } row) return null;
        return Statics.Instance.roulette_reward.data.Where(r => r.event_id == row.event_id).OrderBy(r => r.reward_id).ToList();
    }

    /// <summary>The index drawn by weight: the first whose running total of rates exceeds the draw; -1 when every rate is 0.</summary>
    public int SelectReward(IReadOnlyList<RouletteReward> wheel)
    {
        int sum = wheel.Sum(r => Math.Max(0, r.rate));
        int draw = sum <= 0 ? 0 : Random(sum);
        int total = 0;
        for (int i = 0; i < wheel.Count; i++)
        {
            total += Math.Max(0, wheel[i].rate);
            if (total > draw) return i;
        }
        return -1;
    }

    public void CheckSlideIconState()
    {
        if (IsRewardAvailable())
        {
            MainUIController.Instance?.AddSlideIcon(EventId);
            return;
        }
        MainUIController.Instance?.RemoveSlideIcon(EventId);
        _updater?.Dispose();
        _updater = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, m) =>
        {
            if (!IsRewardAvailable()) return;
            MainUIController.Instance?.AddSlideIcon(EventId);
            m.Clear();
        });
    }

    public void OnClickSlideBanner()
    {
        if (IsRewardAvailable()) Open(null);
        else SimplePopup.Alert(ProjectExtension.Locale("ROULETTE_IN_COOLTIME", TimeManager.GetRemainTimeString((float)Math.Max(0, GetNextRewardRemainTime().TotalSeconds), true)));
    }

    /// <summary>The start popup's way in: skipped once the player closed the roulette by hand since the title.</summary>
    public virtual void OpenPopup(Action? onClose)
    {
        if (_wasClosePopup)
        {
            onClose?.Invoke();
            return;
        }
        Open(onClose);
    }

    private void Open(Action? onClose) =>
        PopupManager.Instance.Show<PopupDailyRoulette>(p => p.SetInfo(), param =>
        {
            _wasClosePopup = param.TryGetValue(UserClose, out var v) && v is true;
            onClose?.Invoke();
            CheckSlideIconState();
        }, null, false);

    /// <summary>Asks the server for the drawn reward (not batched), behind the loading overlay.</summary>
    public void ReceiveRouletteReward(RouletteReward reward, Action<bool> callback)
    {
        SimpleLoading.Show();
        Server.Server.Instance.scroulette_reward(ok =>
        {
            SimpleLoading.Hide();
            callback(ok);
        }, reward.item_ids);
    }

    /// <summary>The interstitial after a spin: once the server's count reaches the systems value (or with none, when that is 0 or less).</summary>
    public static bool IsAdPlayable()
    {
        int n = Statics.Instance.systems.Get(ESystem.DAILY_ROULETTE_AD_PLAY_COUNT, 0);
        var count = ServerModel.Instance.roulette?.reward_count;
        return QelGsExtension.IsNullOrEmpty(count) ? n <= 0 : QelGsExtension.ToInt(count) >= n;
    }
}

/// <summary>The wheel of eight rewards: the draw, the grant, then the spin that stops on the drawn slot.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupDailyRoulette : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupDailyRoulette";
    public const int Slots = 8;
    private const float WheelY = -70f;
    public const float StartSeconds = 1.5f;
    public const float TickSeconds = 0.4f;
    public const float StopWithin = 5f;
    public const float EndSeconds = 1.833f;
    public const float AfterEndSeconds = 1.5f;
    /// <summary>The wheel's speed, degrees a second.</summary>
    public const float Speed = 540f;
    /// <summary>A spin never turns longer (seconds): then the wheel snaps to the drawn slot.</summary>
    public const float SpinTimeout = 6f;

    private Button? BTN_Close, BTN_Start;
    private Text? TXT_Desc;
    private GameObject? OBJ_iconlucy_before, OBJ_lucyicon_after;
    [Bind] private UIItem? ITEM_Reward1, ITEM_Reward2, ITEM_Reward3, ITEM_Reward4, ITEM_Reward5, ITEM_Reward6, ITEM_Reward7, ITEM_Reward8;
    [Bind] private Transform? IdleAnimator;
    [Bind] private Transform? StartStopAnimator;
    private List<UIItem?> _uiItemList = new();
    private List<RouletteReward> _rouletteRewardList = new();
    private RouletteReward? _selectedReward;
    private int _selectedIndex = -1;
    private bool _spinning;

    public int SelectedIndex => _selectedIndex;
    public bool Spinning => _spinning;
    public IReadOnlyList<RouletteReward> Wheel => _rouletteRewardList;
    public float WheelAngle => IdleAnimator?.localEulerAngles.Z ?? 0f;
    /// <summary>The drawn slot's angle as the pointer sees it (0 at the top).</summary>
    public float SelectedAngle => _selectedIndex < 0 ? -1f : Normalize(WheelAngle + SlotAngle(_selectedIndex));

    public static float SlotAngle(int index) => -index * 360f / Slots;

    public static float Normalize(float degrees) => ((degrees % 360f) + 360f) % 360f;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Close);
        Listen(BTN_Start);
        _uiItemList = new List<UIItem?> { ITEM_Reward1, ITEM_Reward2, ITEM_Reward3, ITEM_Reward4, ITEM_Reward5, ITEM_Reward6, ITEM_Reward7, ITEM_Reward8 };
    }

    public void SetInfo()
    {
        _selectedReward = null;
        _selectedIndex = -1;
        var wheel = DailyRouletteManager.GetCurrentRouletteReward();
        if (wheel == null || wheel.Count == 0)
        {
            Close(true, false, false);
            return;
        }
        // Eight slots: a longer wheel keeps its first eight, a shorter one leaves slots empty.
        _rouletteRewardList = wheel.Take(Slots).ToList();
        for (int i = 0; i < _uiItemList.Count; i++)
        {
            var view = _uiItemList[i];
            if (view == null) continue;
            view.gameObject.SetActive(i < _rouletteRewardList.Count);
            if (i < _rouletteRewardList.Count) view.SetInfo(new ItemIdsData(_rouletteRewardList[i].item_ids), UIItem.COMMON_GOODS_POSTFIX);
        }
        OBJ_iconlucy_before?.SetActive(true);
        OBJ_lucyicon_after?.SetActive(false);
        if (TXT_Desc != null) TXT_Desc.text = ProjectExtension.Locale("POPUP_DAILY_ROULETTE_DESC");
        AdvertiseController.SendLogData(AdvertiseController.AD_Placement.ROULETTE, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
    }

    public override bool OnCloseBackButton()
    {
        if (_spinning || _isAnimatingNow) return false;
        if (_param != null) _param[DailyRouletteManager.UserClose] = true;
        return base.OnCloseBackButton();
    }

    public override void OnButtonEvent(Button? button)
    {
        if (_spinning) return;
        base.OnButtonEvent(button);
        if (button == BTN_Close)
        {
            if (_param != null) _param[DailyRouletteManager.UserClose] = true;
            Close(true, false, false);
        }
        else if (button == BTN_Start) ClaimReward();
    }

    public void ClaimReward()
    {
        var manager = DailyRouletteManager.Instance;
        int index = manager.SelectReward(_rouletteRewardList);
        if (index < 0) return;
        _selectedIndex = index;
        _selectedReward = _rouletteRewardList[index];
        manager.ReceiveRouletteReward(_selectedReward, ok =>
        {
            if (ok && this.IsAlive()) StartCoroutine(StartRoulette());
        });
    }

    private IEnumerator StartRoulette()
    {
        SimpleLoading.Show(false);
        _spinning = true;
        OBJ_iconlucy_before?.SetActive(false);
        OBJ_lucyicon_after?.SetActive(true);
        StartStopAnimator?.TweenPunchScale(new Vector3(0.08f, 0.08f, 0f), StartSeconds, 3);
        Play("roulette_spin_start");
        // The wheel winds up while the start plays.
        for (float t = 0; t < StartSeconds; t += Time.deltaTime)
        {
            Turn(Speed * 0.3f * Time.deltaTime);
            yield return null;
        }
        float sound = TickSeconds, spun = 0f, elapsed = 0f;
        while (true)
        {
            var (turn, stop) = SpinStep(SelectedAngle, spun, elapsed, Speed * Time.deltaTime);
            Turn(turn);
            if (stop) break;
            spun += turn;
            elapsed += Time.deltaTime;
            sound += Time.deltaTime;
            if (sound > TickSeconds)
            {
                Play("roulette_spin");
                sound = 0f;
            }
            yield return null;
        }
        SoundManager.Instance.StopClip("roulette_spin", "sfx_common");
        StartStopAnimator?.TweenPunchScale(new Vector3(0.12f, 0.12f, 0f), 0.5f, 4);
        Play("roulette_spin_end");
        yield return new WaitForSeconds(EndSeconds);
        yield return new WaitForSeconds(AfterEndSeconds);
        SimpleLoading.Hide();
        _spinning = false;
        MainUIController.Instance?.RefreshTopUI();
        var reward = new ItemIdsData(_selectedReward!.item_ids);
        PopupManager.Instance.Show<PopupDailyRouletteReward>(p => p.SetInfo(reward), _ =>
        {
            Close(true, false, false);
            if (DailyRouletteManager.IsAdPlayable() && AdvertiseController.IsAvailable(AdvertiseController.AD_Placement.ROULETTE, false))
                AdvertiseController.PlayInterstitial(AdvertiseController.AD_Placement.ROULETTE, null, null);
        }, null, false);
    }

    /// <summary>
    /// One frame of the spin: how far to turn and whether the wheel stops. Turning lowers the drawn slot's angle, so
    /// what is left of it is the way to the pointer: after one full turn the frame that would carry the slot past the
    /// pointer (or finds it within the stop's width) stops on it; past the time-out the wheel snaps to it.
    /// </summary>
    public static (float turn, bool stop) SpinStep(float toPointer, float spun, float elapsed, float step)
    {
        if (elapsed >= SpinTimeout) return (toPointer, true);
        if (spun < 360f) return (step, false);
        if (toPointer > 360f - StopWithin) return (0f, true);
        if (toPointer <= step || toPointer < StopWithin) return (toPointer, true);
        return (step, false);
    }

    /// <summary>Turns the wheel clockwise (its angle falls) and carries the slots round with it.</summary>
    private void Turn(float degrees)
    {
        if (IdleAnimator == null) return;
        var e = IdleAnimator.localEulerAngles;
        IdleAnimator.localEulerAngles = new Vector3(e.X, e.Y, Normalize(e.Z - degrees));
        for (int i = 0; i < _uiItemList.Count; i++)
        {
            if (_uiItemList[i]?.transform.parent is not RectTransform holder) continue;
            var (x, y) = SlotPosition(i, WheelAngle);
            holder.anchoredPosition = new Vector2(x, y);
        }
    }

    public const float SlotRadius = 170f;

    /// <summary>Slot i's place on the rim: i eighths clockwise from the top, turned by the wheel's angle.</summary>
    public static (float x, float y) SlotPosition(int index, float wheelAngle)
    {
        double a = (90 + SlotAngle(index) + wheelAngle) * Math.PI / 180;
        return ((float)(Math.Cos(a) * SlotRadius), (float)(Math.Sin(a) * SlotRadius));
    }

    private static void Play(string clip) => UiSound.Play(clip, "sfx_common");

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupDailyRoulette>("PopupDailyRoulette", 640, 740);
        PopupTemplate.Title(body, "Daily roulette");
        PopupTemplate.CloseButton(body, "BTN_Close");
        // The wheel fills the body under the line, its pointer clear of it.
        body.AddChild("TXT_Desc").Anchor(0.5f, 1f, 560, 60, 0, -90).Text(string.Empty, 24, PlaceholderArt.Brown);
        var stage = body.AddChild("StartStopAnimator").Anchor(0.5f, 0.5f, 520, 520, 0, WheelY);
        stage.AddChild("IdleAnimator").Anchor(0.5f, 0.5f, 500, 500, 0, 0).Image(EventArt.Instance.Large("event/wheel", 500));
        // The slots stay upright and move round the wheel's rim as it turns.
        var slots = stage.AddChild("OBJ_slots").Anchor(0.5f, 0.5f, 500, 500, 0, 0);
        for (int i = 0; i < Slots; i++)
        {
            var (x, y) = SlotPosition(i, 0f);
            var holder = slots.AddChild("SLOT_" + (i + 1)).Anchor(0.5f, 0.5f, 96, 96, x, y);
            holder.AddChild("ITEM_Reward" + (i + 1)).Anchor(0.5f, 0.5f, 84, 84, 0, 0).Image(ItemArt.Instance.Get("item/coin")).Add<UIItem>();
        }
        stage.AddChild("IMG_pointer").Anchor(0.5f, 1f, 70, 80, 0, 30).Image(EventArt.Instance.Get("event/pointer"));
        var start = body.AddChild("BTN_Start").Anchor(0.5f, 0.5f, 150, 150, 0, WheelY).Image(EventArt.Instance.Large("event/wheel_hub", 150)).Button();
        var before = start.AddChild("OBJ_iconlucy_before").Stretch();
        before.AddChild("TXT_label").Stretch(10, 10, 10, 10).Text("SPIN", 38, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 3);
        var after = start.AddChild("OBJ_lucyicon_after").Stretch();
        after.AddChild("IMG_star").Anchor(0.5f, 0.5f, 80, 80, 0, 0).Image(ItemArt.Instance.Get("item/star_on"));
        return root;
    }
}

/// <summary>The roulette's prize: its icon, its name and its count or time.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupDailyRouletteReward : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupDailyRouletteReward";

    private Button? BTN_Confirm;
    private Text? TXT_Desc, TXT_RewardCount, TXT_RemainTime;
    private GameObject? OBJ_TimeRemain;
    [Bind] private UIItem? ITEM_Reward;

    public string Desc => TXT_Desc?.text ?? string.Empty;
    public string CountText => TXT_RewardCount?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_Confirm);
    }

    public void SetInfo(ItemIdsData itemIds)
    {
        UiSound.Play("roulette_reward", "sfx_common");
        var name = itemIds.GetNameWithoutValue();
        if (TXT_Desc != null) TXT_Desc.text = ProjectExtension.Locale("DAILY_ROULETTE_REWARD_TEXT", name, ProjectExtension.WithParticle(name, "KR_EUL")[name.Length..]);
        bool timed = itemIds.IsUnlimitedItem();
        if (TXT_RemainTime != null) TXT_RemainTime.text = itemIds.GetValue().ToString(CultureInfo.InvariantCulture);
        OBJ_TimeRemain?.SetActive(timed);
        if (TXT_RewardCount != null) TXT_RewardCount.text = "x" + itemIds.item_count.ToString(CultureInfo.InvariantCulture);
        TXT_RewardCount.SetActive(!timed);
        ITEM_Reward?.SetInfo(itemIds);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Confirm) Close(true, false, false);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupDailyRouletteReward>("PopupDailyRouletteReward", 520, 520);
        PopupTemplate.Title(body, "Prize!");
        body.AddChild("ITEM_Reward").Anchor(0.5f, 1f, 140, 140, 0, -110).Image(ItemArt.Instance.Large("item/coin", 140)).Add<UIItem>();
        body.AddChild("TXT_RewardCount").Anchor(0.5f, 1f, 200, 44, 0, -260).Text(string.Empty, 32, PlaceholderArt.Brown, bold: true);
        var time = body.AddChild("OBJ_TimeRemain").Anchor(0.5f, 1f, 220, 44, 0, -260);
        time.AddChild("IMG_clock").Anchor(0f, 0.5f, 36, 36, 30, 0).Image(ItemArt.Instance.Get("item/time"));
        time.AddChild("TXT_RemainTime").Stretch(70, 0, 0, 0).Text(string.Empty, 30, PlaceholderArt.Brown, TextAnchor.MiddleLeft, true);
        body.AddChild("TXT_Desc").Anchor(0.5f, 0.5f, 460, 60, 0, -60).Text(string.Empty, 26, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_Confirm", "OK", "ui/button_green", 0, 40);
        return root;
    }
}
