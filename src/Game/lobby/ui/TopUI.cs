// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI.RemainTimeUpdater;
using TwinTiles.Startup;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The lobby's top bar: the stamina of the world on display (count, time to the next unit, the maximum or the
/// surplus, or the free-stamina look with its countdown), coins and peri with their caps, the current stage and
/// the first-purchase or sale mark. A refresh in an unchanged stamina state restarts no countdown.
/// </summary>
public sealed class TopUI : QelUI
{
    /// <summary>
    /// The stamina look on display. None means no look is in force, so the next RefreshBerry or
    /// RefreshHeart sees a change and sets up icons and updaters from the start.
    /// </summary>
    public enum State
    {
        None = -1,
        UnlimitedEvent = 0,
        UnlimitedItem = 1,
        Normal = 2,
    }

    private Image? IMG_strawberryIcon, IMG_freeBerryIcon, IMG_heartIcon, IMG_freeHeartIcon, IMG_periSale, IMG_periDC, IMG_freeItemBanner;
    private Button? BTN_stageIconOcean, BTN_stageIconTree, BTN_btnShopPeri, BTN_btnShopCoin, BTN_btnShopHeart;
    private Text? TXT_txtStrawberryMax, TXT_txtStrawberryChargeTime, TXT_txtStrawberryCount, TXT_txtHeartMax, TXT_txtHeartChargeTime, TXT_txtHeartCount,
        TXT_txtFreeItemTime, TXT_txtGold, TXT_txtPeri, TXT_txtPeriSale, TXT_StageOcean, TXT_StageTree;
    private GameObject? OBJ_BgBerryHeartNorm, OBJ_BgBerryHeartUnlimitedEvent, OBJ_berry, OBJ_heart;
    public Canvas? _canvas;
    public RectTransform? _container;

    /// <summary>The marks that hang below the bar, over the map: the first-purchase and sale ribbons, the free item's banner.</summary>
    public IEnumerable<Component?> HangingMarks => new Component?[] { IMG_periDC, IMG_periSale, IMG_freeItemBanner };

    /// <summary>
    /// Both maximums stay at 5 until Init reads the systems table; a missing row leaves the value
    /// already here. They are static, so the values outlive a single bar.
    /// </summary>
    public static int MAX_STRAWBERRY = 5;
    public static int MAX_HEART = 5;
    private Vector3 _containerPosition;

    /// <summary>
    /// For each pair, the number is where a roll stops and the text is what shows for anything
    /// above it. Change both together, along with the limits 100000 and 1000000 written out in
    /// PeriText and GoldText.
    /// </summary>
    public const int _peri_max = 99999;
    public const string _peri_max_str = "+99,999";
    public const int _coin_max = 999999;
    public const string _coin_max_str = "+999,999";
    public const int _berry_heart_extra_max = 9999;
    public const string _berry_heart_extra_max_str = "+9,999";
    public const int _unlimitedBerryItemId = 101;
    public const int _unlimitedHeartItemId = 102;
    public const int RollFrames = 10;
    public const float MoveMapSeconds = 1f;

    /// <summary>
    /// At most one of these two differs from None, because refreshing one world's stamina sets the
    /// other's state back to None.
    /// </summary>
    private State _berryState = State.None;
    private State _heartState = State.None;

    /// <summary>
    /// Made once by InitUpdater and kept until OnDestroy; hiding the bar only stops them. All four
    /// write to TXT_txtFreeItemTime, so a running one has to be stopped before another is played.
    /// </summary>
    private TimeUpdater? _unlimitedBerryEventUpdater, _unlimitedBerryItemUpdater, _unlimitedHeartEventUpdater, _unlimitedHeartItemUpdater;
    private TimeUpdater? _berryRegenUpdater, _heartRegenUpdater;
    private CountUpdater? _berryCountUpdater, _heartCountUpdater;
    private RollingCounter? _periRoller, _goldRoller;
    /// <summary>
    /// Static, so the missing row is reported once and not on every read of HeartInterval.
    /// </summary>
    private static bool s_heartTimeWarned;

    public State BerryState => _berryState;
    public State HeartState => _heartState;

    protected override void Awake()
    {
        // Binding comes first: the buttons and texts used below are null until it has filled the
        // fields.
        ViewBinder.Bind(this);
        foreach (var b in new[] { BTN_stageIconOcean, BTN_stageIconTree, BTN_btnShopPeri, BTN_btnShopCoin, BTN_btnShopHeart })
        {
            // Each listener captures its own button, which is how the one handler OnButtonEvent
            // can tell which was clicked.
            var button = b;
            button?.onClick.AddListener(() => OnButtonEvent(button));
        }
        // A text missing from the template leaves its roller null; Roll then returns or writes the
        // value directly.
        _periRoller = TXT_txtPeri?.gameObject.AddComponent<RollingCounter>();
        _goldRoller = TXT_txtGold?.gameObject.AddComponent<RollingCounter>();
    }

    public void Init(Camera? inCamera)
    {
        if (_canvas != null) _canvas.worldCamera = inCamera;
        if (_container != null)
        {
            // The resting position is stored once, with zero meaning not stored yet. The notch is
            // then subtracted from that stored value, so calling Init again does not push the bar
            // down further: with y 100 and a notch of 20, it lands on 80 each time.
            if (_containerPosition == Vector3.Zero) _containerPosition = _container.position;
            float notch = inCamera != null ? QELCommon.GetNotchSpaceY(inCamera) : 0f;
            _container.position = _containerPosition - new Vector3(0, notch, 0);
        }
        var systems = Statics.Instance.systems;
        if (systems.ContainsKey(ESystem.STRAWBERRY_MAX)) MAX_STRAWBERRY = systems.Get(ESystem.STRAWBERRY_MAX, MAX_STRAWBERRY);
        if (systems.ContainsKey(ESystem.HEART_MAX)) MAX_HEART = systems.Get(ESystem.HEART_MAX, MAX_HEART);
    }

    /// <summary>
    /// Passing true writes the money at once, so showing the bar does not roll the counters.
    /// </summary>
    protected override void OnEnable() => Refresh(true);

    protected override void OnDisable()
    {
        StopBerryUpdaters();
        StopHeartUpdaters();
        // The updaters have just been stopped, so the states must be forgotten too. Otherwise the
        // next OnEnable would find the state unchanged, return early and leave the countdowns
        // standing.
        _berryState = State.None;
        _heartState = State.None;
    }

    protected override void OnDestroy()
    {
        // Stopping is enough while the bar is hidden; here the updaters are released for good.
        // Entries are null if InitUpdater never ran.
        foreach (var u in AllUpdaters()) u?.Dispose();
        base.OnDestroy();
    }

    /// <summary>
    /// A new updater field has to be added to this array as well, or OnDestroy will not dispose it.
    /// </summary>
    private IEnumerable<Updater?> AllUpdaters() => new Updater?[]
    {
        _unlimitedBerryEventUpdater, _unlimitedBerryItemUpdater, _unlimitedHeartEventUpdater, _unlimitedHeartItemUpdater,
        _berryRegenUpdater, _heartRegenUpdater, _berryCountUpdater, _heartCountUpdater,
    };

    public void Refresh(bool isInit)
    {
        // Must run before RefreshHeart and RefreshBerry: they play the updaters through
        // null-conditional calls, so a missing updater would be skipped without a sound.
        InitUpdater();
        RefreshStageLevel();
        RefreshMoney(isInit);
        RefreshEvent();
        var world = GameConfig.worldType;
        switch (world)
        {
            case EWorldType.FOOD_OCEAN:
                BTN_stageIconOcean.SetActive(true);
                BTN_stageIconTree.SetActive(false);
                RefreshHeart();
                break;
            case EWorldType.FOOD_TREE:
                BTN_stageIconOcean.SetActive(false);
                BTN_stageIconTree.SetActive(true);
                RefreshBerry();
                break;
            // An unknown world leaves the stage icons and the stamina part as they were; the stage
            // number, money and marks above are already refreshed.
            default:
                QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
                break;
        }
    }

    // ---- updaters ----

    /// <summary>The regeneration countdown shows below t + 0.5 t; above it the value is not a regeneration wait.</summary>
    public static int RegenLimit(double interval) => (int)(interval + interval * 0.5);

    /// <summary>
    /// Seconds for one heart to return, read from the systems table at each call. Without the row
    /// it falls back to DefaultStaminaSeconds, so the regeneration limit and the time shown after
    /// spending a heart still have a usable length.
    /// </summary>
    public static double HeartInterval
    {
        get
        {
            var systems = Statics.Instance.systems;
            if (systems.ContainsKey(ESystem.HEART_TIME)) return systems.Get(ESystem.HEART_TIME, 0d);
            if (!s_heartTimeWarned)
            {
                s_heartTimeWarned = true;
                QelDebug.LogWarningFormat("[TopUI] the systems row {0} is missing; {1} seconds are used.", ESystem.HEART_TIME, DefaultStaminaSeconds);
            }
            return DefaultStaminaSeconds;
        }
    }

    public const double DefaultStaminaSeconds = 1800;
    public static double BerryInterval => Statics.Instance.systems.Get(ESystem.STRAWBERRY_TIME, 0d);

    /// <summary>
    /// Safe to repeat on each refresh, since ??= only fills empty fields. The simulators'
    /// observables and the regeneration limits are therefore those of the first call; an interval
    /// of 1800 seconds gives a limit of 2700.
    /// </summary>
    private void InitUpdater()
    {
        var model = ServerModel.Instance;
        _unlimitedBerryEventUpdater ??= EventCountdown("BerryEvent", EWorldType.FOOD_TREE);
        _unlimitedBerryItemUpdater ??= ItemCountdown("BerryItem", _unlimitedBerryItemId);
        _unlimitedHeartEventUpdater ??= EventCountdown("HeartEvent", EWorldType.FOOD_OCEAN);
        _unlimitedHeartItemUpdater ??= ItemCountdown("HeartItem", _unlimitedHeartItemId);
        _berryRegenUpdater ??= new TimeUpdater("BerryRegen", this, model.BerrySimulator?.RegenSecondsAsObservable(), TXT_txtStrawberryChargeTime, 0, RegenLimit(BerryInterval));
        _heartRegenUpdater ??= new TimeUpdater("HeartRegen", this, model.HeartSimulator?.RegenSecondsAsObservable(), TXT_txtHeartChargeTime, 0, RegenLimit(HeartInterval));
        // Each new count goes to ResetBerry or ResetHeart, which write the number and decide
        // whether the time label holds a surplus, nothing or the countdown.
        _berryCountUpdater ??= new CountUpdater("BerryCount", this, model.BerrySimulator?.CountAsObservable(), ResetBerry);
        _heartCountUpdater ??= new CountUpdater("HeartCount", this, model.HeartSimulator?.CountAsObservable(), ResetHeart);
    }

    private TimeUpdater EventCountdown(string name, EWorldType world)
    {
        // When the countdown is done, a full refresh picks the next state, for example from the
        // event to a still valid item, or to Normal.
        var updater = new TimeUpdater(name, this, null, TXT_txtFreeItemTime, 0) { UpdateDoneCallback = () => Refresh(false) };
        // The source is given as a function instead of a ready stream, so creating the updater
        // does not yet look up the event manager.
        updater.GetObserverFunc = () => UnlimitedStamina.EventSecondsAsObservable(world);
        return updater;
    }

    private TimeUpdater ItemCountdown(string name, int itemId)
    {
        var updater = new TimeUpdater(name, this, null, TXT_txtFreeItemTime, 0) { UpdateDoneCallback = () => Refresh(false) };
        updater.GetObserverFunc = () => UnlimitedStamina.ItemSecondsAsObservable(itemId);
        return updater;
    }

    /// <summary>
    /// Stops but does not dispose, so the same updaters can be played again. _berryState is left
    /// alone: callers must set it themselves.
    /// </summary>
    private void StopBerryUpdaters()
    {
        _unlimitedBerryEventUpdater?.Stop();
        _unlimitedBerryItemUpdater?.Stop();
        _berryRegenUpdater?.Stop();
        _berryCountUpdater?.Stop();
    }

    private void StopHeartUpdaters()
    {
        _unlimitedHeartEventUpdater?.Stop();
        _unlimitedHeartItemUpdater?.Stop();
        _heartRegenUpdater?.Stop();
        _heartCountUpdater?.Stop();
    }

    // ---- stamina ----

    public void RefreshBerry()
    {
        OBJ_berry?.SetActive(true);
        OBJ_heart?.SetActive(false);
        OBJ_BgBerryHeartNorm?.SetActive(true);
        OBJ_BgBerryHeartUnlimitedEvent?.SetActive(false);
        // The heart countdowns share the free-time label with the berry ones, so they must be
        // silent before the berry side writes. Setting the heart state to None makes RefreshHeart
        // start them again when the ocean world returns.
        StopHeartUpdaters();
        _heartState = State.None;
        // The event wins over the item: with both running, the event look and its countdown show.
        // If the event ends first, its done callback refreshes and the item takes over.
        var next = UnlimitedStamina.EventRunning(EWorldType.FOOD_TREE) ? State.UnlimitedEvent
            : UnlimitedStamina.ItemRunning(_unlimitedBerryItemId) ? State.UnlimitedItem : State.Normal;
        if (next == _berryState)
        {
            // The lines above switched the normal background on and the event background off, so
            // the event look must be applied again. The item and normal looks use that normal
            // background and need nothing more.
            if (next == State.UnlimitedEvent) RefreshBerryUI();
            return;
        }
        // The state is stored before RefreshBerryUI because ApplyLook is given the field, not the
        // local value.
        _berryState = next;
        RefreshBerryUI();
        // The previous state's updaters stop before the new one plays, so two countdowns do not
        // write to the free-time label in turn.
        StopBerryUpdaters();
        switch (next)
        {
            case State.UnlimitedEvent:
                _unlimitedBerryEventUpdater?.Play();
                // Reached only on the change into the event state; later refreshes during the same
                // event return earlier and do not close the offer again.
                CloseTimeEventOffer(TwinTiles.Offers.TimeEventOfferTreeChecker.Instance, EWorldType.FOOD_TREE);
                break;
            case State.UnlimitedItem: _unlimitedBerryItemUpdater?.Play(); break;
            default:
                // Only the normal state needs both: one shows the wait for the next unit, the
                // other the count. In the unlimited states these labels are hidden.
                _berryRegenUpdater?.Play();
                _berryCountUpdater?.Play();
                break;
        }
    }

    /// <summary>
    /// Mirror of RefreshBerry for the ocean world, with the same order of steps; a change to one
    /// usually belongs in the other too.
    /// </summary>
    public void RefreshHeart()
    {
        OBJ_heart?.SetActive(true);
        OBJ_berry?.SetActive(false);
        OBJ_BgBerryHeartNorm?.SetActive(true);
        OBJ_BgBerryHeartUnlimitedEvent?.SetActive(false);
        StopBerryUpdaters();
        _berryState = State.None;
        var next = UnlimitedStamina.EventRunning(EWorldType.FOOD_OCEAN) ? State.UnlimitedEvent
            : UnlimitedStamina.ItemRunning(_unlimitedHeartItemId) ? State.UnlimitedItem : State.Normal;
        if (next == _heartState)
        {
            // As for berries, the normal background was just switched on and the event look has to
            // be put back.
            if (next == State.UnlimitedEvent) RefreshHeartUI();
            return;
        }
        _heartState = next;
        RefreshHeartUI();
        StopHeartUpdaters();
        switch (next)
        {
            case State.UnlimitedEvent:
                _unlimitedHeartEventUpdater?.Play();
                CloseTimeEventOffer(TwinTiles.Offers.TimeEventOfferOceanChecker.Instance, EWorldType.FOOD_OCEAN);
                break;
            case State.UnlimitedItem: _unlimitedHeartItemUpdater?.Play(); break;
            default:
                _heartRegenUpdater?.Play();
                _heartCountUpdater?.Play();
                break;
        }
    }

    /// <summary>Endless stamina of a world has begun: that world's time-event offer is not sold meanwhile.</summary>
    private static void CloseTimeEventOffer(TwinTiles.Offers.TimeEventOfferBase checker, EWorldType world)
    {
        checker.RemoveUI();
        checker.TryRemovePopup(world);
    }

    private void RefreshBerryUI() => ApplyLook(_berryState, IMG_strawberryIcon, IMG_freeBerryIcon, TXT_txtStrawberryCount, TXT_txtStrawberryChargeTime, TXT_txtStrawberryMax);

    private void RefreshHeartUI() => ApplyLook(_heartState, IMG_heartIcon, IMG_freeHeartIcon, TXT_txtHeartCount, TXT_txtHeartChargeTime, TXT_txtHeartMax);

    private void ApplyLook(State state, Image? icon, Image? freeIcon, Text? count, Text? time, Text? max)
    {
        // With no state there is nothing to show, and going on would treat None as one of the
        // unlimited looks, because normal would be false.
        if (state == State.None) return;
        bool ev = state == State.UnlimitedEvent, item = state == State.UnlimitedItem, normal = state == State.Normal;
        OBJ_BgBerryHeartNorm?.SetActive(!ev);
        OBJ_BgBerryHeartUnlimitedEvent?.SetActive(ev);
        icon.SetActive(normal);
        freeIcon.SetActive(!normal);
        IMG_freeItemBanner.SetActive(item);
        // One label serves the event and the item; the banner behind the item's time appears only
        // for the item.
        TXT_txtFreeItemTime.SetActive(!normal);
        count.SetActive(normal);
        time.SetActive(normal);
        // The maximum label is only hidden here. In the normal state ResetCount decides, since it
        // depends on the count.
        if (!normal) max.SetActive(false);
    }

    public void ResetBerry(int count) => ResetCount(count, MAX_STRAWBERRY, TXT_txtStrawberryCount, TXT_txtStrawberryChargeTime, TXT_txtStrawberryMax);

    public void ResetHeart(int count) => ResetCount(count, MAX_HEART, TXT_txtHeartCount, TXT_txtHeartChargeTime, TXT_txtHeartMax);

    /// <summary>The count capped at the maximum, with the surplus as "+n" (at most "+9,999") where the time to the next unit stands.</summary>
    public static void ResetCount(int count, int max, Text? countText, Text? timeText, Text? maxLabel)
    {
        // With a maximum of 5, a count of 8 shows "5" and "+3", a count of 5 shows "5" with an
        // empty time and the maximum label, and a count of 3 shows "3".
        if (count > max)
        {
            maxLabel.SetActive(false);
            SetText(countText, NumberText.Of(max));
            SetText(timeText, SurplusText(count - max));
        }
        else if (count == max)
        {
            SetText(countText, NumberText.Of(max));
            SetText(timeText, string.Empty);
            maxLabel.SetActive(true);
        }
        else
        {
            // The time label is left untouched below the maximum, because the regeneration updater
            // writes its countdown there.
            SetText(countText, NumberText.Of(count));
            maxLabel.SetActive(false);
        }
    }

    /// <summary>
    /// 9999 gives "+9,999" by formatting, and from 10000 on the fixed text keeps it at that.
    /// </summary>
    public static string SurplusText(int surplus) => surplus > _berry_heart_extra_max ? _berry_heart_extra_max_str : "+" + surplus.ToCommaString();

    // ---- currencies, stage and marks ----

    public static string PeriText(int peri) => peri < 100000 ? peri.ToCommaString() : _peri_max_str;
    public static string GoldText(int coin) => coin < 1000000 ? coin.ToCommaString() : _coin_max_str;

    public void RefreshMoney(bool isInit)
    {
        var attr = ServerModel.Instance.veltis_user_attr;
        int peri = attr.GetCash(), coin = attr.GetCoin();
        // On first display, or while the bar is inactive, the texts are written at once; otherwise
        // the change is rolled.
        if (isInit || !gameObject.activeInHierarchy)
        {
            SetText(TXT_txtPeri, PeriText(peri));
            SetText(TXT_txtGold, GoldText(coin));
            return;
        }
        // A label left at "+99,999" by an earlier cap becomes "99,999", so no plus sign is in the
        // text when the roll takes over.
        StripPlus(TXT_txtPeri);
        StripPlus(TXT_txtGold);
        // The target is clamped and the cap text is passed only above the cap: 120000 peri rolls
        // to 99999 with "+99,999", while exactly 99999 passes null.
        Roll(_periRoller, TXT_txtPeri, Math.Min(_peri_max, peri), peri > _peri_max ? _peri_max_str : null);
        Roll(_goldRoller, TXT_txtGold, Math.Min(_coin_max, coin), coin > _coin_max ? _coin_max_str : null);
    }

    private static void Roll(RollingCounter? roller, Text? text, int target, string? capText)
    {
        if (text == null) return;
        if (roller == null)
        {
            text.text = capText ?? target.ToCommaString();
            return;
        }
        // The cap text goes in as a callback, because the roll itself works with a plain number
        // and cannot write the plus sign.
        roller.RollText(text, target, capText == null ? null : () => text.text = capText, RollFrames);
    }

    private static void StripPlus(Text? text)
    {
        if (text != null && text.text.StartsWith('+')) text.text = text.text[1..];
    }

    public void RefreshStageLevel()
    {
        int stage = ServerModel.Instance.CurrentSeasonUserStage;
        // A stage of -1 means there is no valid one; the labels keep their last text.
        if (stage == -1)
        {
            QelDebug.LogWarning("[TopUI : RefreshStageLevel] Invalid current level.");
            return;
        }
        var text = NumberText.Of(stage);
        // Both worlds' labels get the number though one icon is hidden, so switching worlds cannot
        // reveal an old stage.
        SetText(TXT_StageOcean, text);
        SetText(TXT_StageTree, text);
    }

    public void RefreshEvent()
    {
        // Both marks are cleared first, so one whose condition has ended disappears. The IsNPU
        // mark has priority and returns before the sale is looked up, so the two do not show
        // together.
        IMG_periSale.SetActive(false);
        IMG_periDC.SetActive(false);
        if (ServerModel.Instance.IsNPU())
        {
            IMG_periDC.SetActive(true);
            return;
        }
        if (PeriSaleOffer.Running() is { } sale)
        {
            IMG_periSale.SetActive(true);
            SetText(TXT_txtPeriSale, sale.condition.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        }
    }

    /// <summary>
    /// Lowers the cash in the local model and rolls the label; nothing is sent from here. The
    /// result stops at zero: 30 less 50 gives 0.
    /// </summary>
    public void DecreasePeriOnLocal(int inCount)
    {
        var attr = ServerModel.Instance.veltis_user_attr;
        attr.SetCash(Math.Max(0, attr.GetCash() - inCount));
        RefreshMoney(false);
    }

    /// <summary>One unit of the world's stamina spent as the shop starts a stage: the count less one at once, and a full wait when it was full.</summary>
    public void ShowConsumBerryHeartDirection(int worldType)
    {
        // The world decides this whole set, so the steps after the switch are the same for hearts
        // and berries. A missing simulator counts as 0.
        int itemId, count, max;
        double interval;
        Text? time;
        Action<int> reset;
        var model = ServerModel.Instance;
        switch ((EWorldType)worldType)
        {
            case EWorldType.FOOD_OCEAN:
                (itemId, count, max, interval, time, reset) = (_unlimitedHeartItemId, model.HeartSimulator?.Count ?? 0, MAX_HEART, HeartInterval, TXT_txtHeartChargeTime, ResetHeart);
                break;
            case EWorldType.FOOD_TREE:
                (itemId, count, max, interval, time, reset) = (_unlimitedBerryItemId, model.BerrySimulator?.Count ?? 0, MAX_STRAWBERRY, BerryInterval, TXT_txtStrawberryChargeTime, ResetBerry);
                break;
            default:
                QelDebug.LogWarningFormat("[TopUI.ShowDescrisingCostDirection] Invalid worldType: {0}", (EWorldType)worldType);
                return;
        }
        // The world's own unlimited stamina (event or item) means nothing is spent.
        if (UnlimitedStamina.ItemRunning(itemId) || UnlimitedStamina.EventRunning((EWorldType)worldType)) return;
        // Only the labels change; the simulator's own count is not touched. From 6 with a maximum
        // of 5 this shows a full "5" with an empty time.
        reset(count - 1);
        // count is still the value before spending. At the maximum the time label was empty and
        // ResetCount does not fill it for a lower count, so the full interval is written here,
        // after the reset.
        if (count == max) SetText(time, MinuteText.Of((int)interval));
    }

    /// <summary>
    /// World position of the icon, or zero when the template has none; callers cannot tell that
    /// zero from a real position.
    /// </summary>
    public Vector3 strawberryIconPosition => IMG_strawberryIcon != null ? IMG_strawberryIcon.transform.position : Vector3.Zero;
    public Vector3 heartIconPosition => IMG_heartIcon != null ? IMG_heartIcon.transform.position : Vector3.Zero;

    /// <summary>
    /// Changes only how the canvas is drawn; the notch offset from Init stays as it was.
    /// </summary>
    public void SwitchCamera(Camera? camera, int layer, string sortingLayerName, int sortingOrder)
    {
        if (_canvas == null) return;
        _canvas.worldCamera = camera;
        _canvas.gameObject.layer = layer;
        _canvas.sortingLayerName = sortingLayerName;
        _canvas.sortingOrder = sortingOrder;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // The null check also protects the comparisons below: a null button would equal a button
        // field that was never bound.
        if (button == null) return;
        if (button == BTN_btnShopPeri) CashShop.Open(PopupCashShop.TabType.PERI);
        else if (button == BTN_btnShopCoin) CashShop.Open(PopupCashShop.TabType.COIN);
        else if (button == BTN_btnShopHeart) CashShop.Open(PopupCashShop.TabType.BERRY_HEART);
        else if (button == BTN_stageIconTree || button == BTN_stageIconOcean)
            WorldmapController.Instance?.MoveMap(ServerModel.Instance.CurrentSeasonUserStage, MoveMapSeconds, 0, null);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}

/// <summary>Small whole numbers as text, each made once (the bars write counts every time they change).</summary>
public static class NumberText
{
    /// <summary>
    /// Texts for 0 to 9999 are kept once made; negative and larger numbers are formatted on each
    /// call, so the array needs no bounds handling beyond this test.
    /// </summary>
    private const int Cached = 10000;
    private static readonly string?[] s_texts = new string?[Cached];

    public static string Of(int n) => n is >= 0 and < Cached ? s_texts[n] ??= n.ToCommaString() : n.ToCommaString();
}

/// <summary>The two ways a world's stamina is free: its unlimited-stamina event and its unlimited item.</summary>
public static class UnlimitedStamina
{
    /// <summary>
    /// Worlds other than FOOD_OCEAN get the strawberry manager, so callers should pass one of the
    /// two stamina worlds.
    /// </summary>
    public static UnlimitedEvent EventOf(EWorldType world) =>
        world == EWorldType.FOOD_OCEAN ? GameEventManager.Get<UnlimitedHeartEventManager>() : GameEventManager.Get<UnlimitedStrawBerryEventManager>();

    public static bool EventRunning(EWorldType world) => EventOf(world).CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD);

    /// <summary>The player holds the item and its period ends ahead on the server clock.</summary>
    public static bool ItemRunning(int itemId) =>
        ServerModel.Instance.item_set.ContainsKey(itemId.ToString(System.Globalization.CultureInfo.InvariantCulture)) && ItemEnd(itemId) > TimeManager.serverTime;

    /// <summary>
    /// An item the player does not hold ends in 1970, so the seconds left come out negative and are
    /// raised to 0. The set is keyed by the id as plain digits, such as "101".
    /// </summary>
    public static DateTime ItemEnd(int itemId) =>
        ServerModel.Instance.item_set.TryGetValue(itemId.ToString(System.Globalization.CultureInfo.InvariantCulture), out var item) ? item.ExpireAtDateTime : QELCommon.Time1970;

    /// <summary>Whole seconds to the event's end, once a second; 0 without a running event.</summary>
    public static Observable<int> EventSecondsAsObservable(EWorldType world) =>
        Observable.Interval(TimeSpan.FromSeconds(1)).Select(world, static (_, w) =>
        {
            // The event is looked up again on each tick, so a changed end time or a stopped event
            // shows in the next value. The first value comes after one second, not on subscribing.
            var ev = EventOf(w);
            if (ev.gameEvent == null || !EventRunning(w)) return 0;
            // The cast drops the fraction, so the last value before the end can already be 0: 0.9
            // seconds left gives 0.
            return (int)Math.Max(0, (ev.gameEvent.EndAt - TimeManager.localServerTime).TotalSeconds);
        });

    /// <summary>Whole seconds to the item's expiry, once a second; 0 once it expired.</summary>
    public static Observable<int> ItemSecondsAsObservable(int itemId) =>
        Observable.Interval(TimeSpan.FromSeconds(1)).Select(itemId, static (_, id) => (int)Math.Max(0, (ItemEnd(id) - TimeManager.serverTime).TotalSeconds));
}

/// <summary>The peri-sale offer as the top bar asks it: its current row while between entry and reward.</summary>
public static class PeriSaleOffer
{
    private sealed class State
    {
        public BaseGameEvent? sale;
    }

    /// <summary>Set by the offer when it comes; none until then.</summary>
    public static BaseGameEvent? Sale
    {
        get => WorldState.Get<State>().sale;
        set => WorldState.Get<State>().sale = value;
    }

    /// <summary>
    /// Gives the row only if an offer is set, has a row and is running, and IsFirstPurchase is
    /// false. The pattern tests for null before the offer is asked anything.
    /// </summary>
    public static GameEvent? Running() =>
        Sale is { gameEvent: { } row } sale && sale.CheckEventRunning(GameEvent.EState.ENTRY, GameEvent.EState.REWARD) && !Economy.PaymentManager.IsFirstPurchase ? row : null;
}
