// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using R3;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Framework.UI.Tableview;

namespace TwinTiles.Economy;
using Row = TwinTiles.Data.Statics.ServerStatics.Item;

/// <summary>
/// One item of the pre-stage shop: its count, a buy button (none owned) or an equip button, and the marks of a free
/// or unlimited period (rainbow time, a time event, an unlimited item) with its countdown. When such a period ends
/// the cell unequips the item and asks the shop to redraw.
/// </summary>
public sealed class UIItemShopCell : QelUI
{
    /// <summary>
    /// SetPassiveItem picks the state by trying Rainbow, then TimeEvent, then UnlimitedItem, and
    /// falls back to Normal. The state decides which buttons show and which id EquipId hands to the
    /// shop.
    /// </summary>
    public enum State
    {
        Normal = 0,
        TimeEvent = 1,
        UnlimitedItem = 2,
        Rainbow = 3,
    }

    private Image? IMG_rainbowTime, IMG_unlimitIcon, IMG_unlimitLeftTime, IMG_Equiped, IMG_itemDisable;
    private Button? BTN_itemBuy, BTN_itemEquip, BTN_itemTip;
    private Text? TXT_itemCount, TXT_LeftTime, TXT_itemName, TXT_Purchase, TXT_Equip, TXT_ItemDisable;
    [Bind] private UIItem? ITEM_Icon;

    /// <summary>
    /// Null until SetInfo has run; SetEnable and the button handlers do nothing without it.
    /// </summary>
    private Row? _itemStaticData;
    /// <summary>
    /// The player's own entry for this item, null when item_set has none, which OwnedCount reads as
    /// zero.
    /// </summary>
    private Item? _itemServerData;
    private bool _isEquipItem;
    /// <summary>
    /// The last value given to SetEnable, kept so that the redraw after a purchase can apply it
    /// again.
    /// </summary>
    private bool _enable = true;
    /// <summary>
    /// Written by SetPassiveItem alone, so it is still -1 before the first passive draw. The period
    /// checks and the refresh work on this id, while ItemId reads the row.
    /// </summary>
    private int _itemId = -1;
    private State _curState;
    /// <summary>
    /// The one running countdown subscription. It has to be closed before another is stored here,
    /// or the old one would go on ticking against this cell.
    /// </summary>
    private IDisposable? _updater;
    /// <summary>
    /// End of the running time event in local server time; TrySetTimeEvent fills it before it
    /// subscribes, because the tick compares against it.
    /// </summary>
    private DateTime _endAt = QELCommon.Time1970;

    /// <summary>
    /// Has to be set before SetEnable: without an open shop the rainbow state is skipped and no
    /// item is drawn as equipped.
    /// </summary>
    public PopupItemShop? Shop { get; set; }
    public State CurState => _curState;
    public bool IsEquipped => _isEquipItem;
    public int ItemId => _itemStaticData?.id ?? -1;
    public string LeftTimeText => TXT_LeftTime?.text ?? string.Empty;
    public bool BuyShown => BTN_itemBuy != null && BTN_itemBuy.gameObject.activeSelf;
    public bool EquipShown => BTN_itemEquip != null && BTN_itemEquip.gameObject.activeSelf;
    public bool EquipClickable => BTN_itemEquip != null && BTN_itemEquip.interactable;
    public bool DisabledShown => IMG_itemDisable != null && IMG_itemDisable.gameObject.activeSelf;

    protected override void Awake()
    {
        base.Awake();
        // Binding fills the button fields, so it must come before the listeners are added; a
        // button the template lacks stays null and is skipped.
        ViewBinder.Bind(this);
        foreach (var b in new[] { BTN_itemBuy, BTN_itemEquip, BTN_itemTip })
            if (b != null) b.onClick.AddListener(() => OnButtonEvent(b));
    }

    /// <summary>
    /// Guards each call into the shop, since timers and popup callbacks can arrive after it has
    /// closed or been destroyed.
    /// </summary>
    private bool ShopOpen => Shop.IsAlive() && !Shop!.isClosed;

    /// <summary>
    /// First half of a draw: it loads the data and clears the marks, and SetEnable must follow to
    /// choose the buttons and bring back the marks of a running period.
    /// </summary>
    public void SetInfo(Row row)
    {
        _itemStaticData = row;
        ServerModel.Instance.item_set.TryGetValue(row.id.ToString(CultureInfo.InvariantCulture), out _itemServerData);
        if (TXT_itemName != null) TXT_itemName.text = ProjectExtension.Locale(row.name);
        if (TXT_itemCount != null) TXT_itemCount.text = OwnedCount.ToCommaString();
        // Later steps only switch the rainbow mark and the time-left mark on, and only lock the
        // equip button. This reset is what clears them, so a redraw after a period has ended must
        // pass through here.
        IMG_itemDisable.SetActive(false);
        IMG_rainbowTime.SetActive(false);
        IMG_unlimitIcon.SetActive(false);
        IMG_unlimitLeftTime.SetActive(false);
        IMG_Equiped.SetActive(false);
        if (BTN_itemEquip != null) BTN_itemEquip.interactable = true;
        _isEquipItem = false;
    }

    private int OwnedCount => _itemServerData == null ? 0 : QelGsExtension.ToInt(_itemServerData.count);

    /// <summary>
    /// Second half of a draw. The flag is stored even when there is no row yet; with a row, the
    /// passive or active layout is chosen first and the disabled cover and grey tint go on last.
    /// </summary>
    public void SetEnable(bool enabled)
    {
        _enable = enabled;
        if (_itemStaticData is not { } row) return;
        ITEM_Icon?.SetInfo(row);
        // The shop draws each of its items with its own picture.
        if (PopupItemShopHelp.ShopIcon(row.id) is { } own && ITEM_Icon?.GetComponent<Image>() is { } picture) picture.sprite = ItemArt.Instance.Get(own);
        if (row.IsPassive) SetPassiveItem();
        else SetActiveItem();
        IMG_itemDisable.SetActive(!enabled);
        if (ITEM_Icon?.GetComponent<Image>() is { } icon) icon.color = enabled ? Color.white : new Color(0.55f, 0.55f, 0.55f, 1f);
    }

    /// <summary>
    /// An active item has no equip button and can only be bought. The disabled cover borrows the
    /// purchase label, so it reads like the button it replaces.
    /// </summary>
    private void SetActiveItem()
    {
        BTN_itemEquip.SetActive(false);
        BTN_itemBuy.SetActive(_enable);
        if (TXT_ItemDisable != null) TXT_ItemDisable.text = TXT_Purchase?.text ?? string.Empty;
    }

    private void SetPassiveItem()
    {
        if (TXT_ItemDisable != null) TXT_ItemDisable.text = TXT_Equip?.text ?? string.Empty;
        // The period checks below read _itemId, and each may store a new subscription, so the id
        // is set and the old subscription closed before they run.
        _itemId = _itemStaticData!.id;
        CloseRemainTimeUpdater();
        // Rainbow time wins over the other periods and sets its buttons and equip mark itself,
        // hence the early return.
        if (TrySetRainBowTime())
        {
            _curState = State.Rainbow;
            return;
        }
        // The state must be settled before the equip mark is worked out, because EquipId depends
        // on it.
        if (TrySetTimeEvent()) _curState = State.TimeEvent;
        else if (TrySetUnlimitedItem()) _curState = State.UnlimitedItem;
        else _curState = State.Normal;
        // A redraw (the kitchen's close, another cell's period ending) keeps what the shop will play with in view.
        _isEquipItem = ShopOpen && Shop!.EquipItemList.Contains(EquipId());
        IMG_Equiped.SetActive(_isEquipItem);
        // While a period runs, neither the owned count nor _enable matters: the equip button shows
        // even with none owned.
        if (_curState is State.TimeEvent or State.UnlimitedItem)
        {
            BTN_itemEquip.SetActive(true);
            BTN_itemBuy.SetActive(false);
            IMG_unlimitIcon.SetActive(true);
            return;
        }
        // Outside a period an enabled item shows exactly one button: with 0 owned it is buy, with
        // 3 owned it is equip. A disabled item shows neither.
        BTN_itemEquip.SetActive(_enable && OwnedCount > 0);
        BTN_itemBuy.SetActive(OwnedCount < 1 && _enable);
        IMG_unlimitIcon.SetActive(false);
    }

    /// <summary>The id the equip button puts in the shop's list: the unlimited form or the time event's item while they run.</summary>
    private int EquipId()
    {
        int id = _itemStaticData?.id ?? _itemId;
        // The period is checked again here because it may have ended since the last draw; the
        // plain id is then used.
        if (_curState == State.UnlimitedItem && GameEventManager.Get<UnlimitedItemManager>().IsRunningBySubId(id)) return UnlimitedItemManager.GetUnlimitedId(id);
        if (_curState == State.TimeEvent && TimeEventChecker.IsPlayingEventWithItemId(id)) return TimeEventChecker.GetEventItemID(id);
        return id;
    }

    /// <summary>
    /// Equips the item in the shop as a side effect of drawing it, and returns false, having
    /// changed nothing, when rainbow time does not cover the item or the shop is not open.
    /// </summary>
    private bool TrySetRainBowTime()
    {
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        if (!rainbow.IsRunning || !rainbow.CheckFreeItemAvailable(_itemId) || !ShopOpen) return false;
        Shop!.SetEquipState(_itemId, true);
        _isEquipItem = true;
        IMG_Equiped.SetActive(true);
        BTN_itemEquip.SetActive(true);
        BTN_itemBuy.SetActive(false);
        // The free item stays on for the whole period, so the player cannot toggle it off.
        if (BTN_itemEquip != null) BTN_itemEquip.interactable = false;
        IMG_unlimitIcon.SetActive(true);
        IMG_rainbowTime.SetActive(true);
        if (rainbow.ObserverInt is { } seconds)
            _updater = seconds.Subscribe(this, static (s, c) => { if (s < 1) c.RefreshItemShopDisplay(); });
        return true;
    }

    private bool TrySetTimeEvent()
    {
        if (!TimeEventChecker.IsPlayingEventWithItemId(_itemId)) return false;
        _endAt = PermanentEventScheduler.Instance.GetEndDateTime(TimeEventChecker.GetEventIdFromItemId(_itemId));
        _updater = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(this, static (_, c) =>
        {
            // The test is strict, so the refresh comes on the first one-second tick after the end
            // time, not at the end itself.
            if ((c._endAt - TimeManager.localServerTime).TotalSeconds < 0) c.RefreshItemShopDisplay();
        });
        return true;
    }

    private bool TrySetUnlimitedItem()
    {
        var manager = GameEventManager.Get<UnlimitedItemManager>();
        if (!manager.IsRunningBySubId(_itemId)) return false;
        int unlimited = UnlimitedItemManager.GetUnlimitedId(_itemId);
        IMG_unlimitLeftTime.SetActive(true);
        // Writes the time at once, so the label does not wait for the first value from the
        // observable.
        SetRemainTimeText((float)(manager.GetEndAt(unlimited).Local - TimeManager.localServerTime).TotalSeconds);
        if (manager.GetObservable(unlimited) is { } seconds)
            _updater = seconds.Subscribe(this, static (s, c) =>
            {
                c.SetRemainTimeText(s);
                if (s < 1) c.RefreshItemShopDisplay();
            });
        return true;
    }

    private void CloseRemainTimeUpdater()
    {
        // Clearing the field makes a repeated close harmless; redraw, refresh and destroy all call
        // this.
        _updater?.Dispose();
        _updater = null;
    }

    public void SetRemainTimeText(float seconds)
    {
        // Negative time counts as zero and fractions are dropped: 59.7 shows as 59 seconds, -3 as
        // 0.
        if (TXT_LeftTime != null) TXT_LeftTime.text = TimeManager.GetRemainTimeString(MathF.Floor(Math.Max(0f, seconds)), true);
    }

    /// <summary>A free or unlimited period ended: the item and its unlimited form come off, and the shop redraws.</summary>
    public void RefreshItemShopDisplay()
    {
        // Closed first, even if the shop has gone, so that no further tick starts a second
        // refresh.
        CloseRemainTimeUpdater();
        if (!ShopOpen) return;
        // The ids must leave the shop's list before SetItemInfo, because a redrawn cell takes its
        // equip mark from that list.
        Shop!.SetEquipState(UnlimitedItemManager.GetUnlimitedId(_itemId), false);
        Shop.SetEquipState(_itemId, false);
        Shop.SetItemInfo();
        Shop.SetStartButtons();
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null || _itemStaticData is not { } row) return;
        if (button == BTN_itemEquip) OnSelectedEquipButton();
        else if (button == BTN_itemBuy)
        {
            // Keeps a second press from stacking another purchase popup.
            if (PopupManager.Instance.Has<PopupBuyItem>()) return;
            PopupManager.Instance.Show<PopupBuyItem>(p => p.SetInfo(row), param =>
            {
                // The popup may close without a purchase, or after this cell has been destroyed;
                // in both cases there is nothing to redraw.
                if (!ProjectExtension.CheckAsBoolean(param, PopupBuyItem.BUY_ITEM) || !this.IsAlive()) return;
                // Reads the count again, so a first purchase turns the buy button into the equip
                // button.
                SetInfo(row);
                SetEnable(_enable);
            });
        }
        else if (button == BTN_itemTip) OnSelectedTipButton();
    }

    public void OnSelectedTipButton()
    {
        if (_itemStaticData is { } row) PopupManager.Instance.Show<PopupItemShopHelp>(p => p.SetInfo(row));
    }

    private void OnSelectedEquipButton()
    {
        // The flag flips first, and the new value goes both to the shop and to the mark.
        _isEquipItem = !_isEquipItem;
        if (ShopOpen && _itemStaticData != null) Shop!.SetEquipState(EquipId(), _isEquipItem);
        IMG_Equiped.SetActive(_isEquipItem);
    }

    protected override void OnDestroy()
    {
        // The subscription holds a reference to this cell and would call into it after its
        // destruction.
        CloseRemainTimeUpdater();
        base.OnDestroy();
    }
}

/// <summary>The item shop's strip of the player's kitchen skill foods, one food a column; its template cell stays hidden.</summary>
public sealed class ItemShopKitchenTableView : QELHorizontalTableView
{
    private PopupItemShop? _popupItemShop;

    protected override void Awake()
    {
        // The template, gap and borders are set before the base Awake runs.
        UseContentTemplate<ItemShopKitchenCell>();
        _cellSpace = new Vector2(PopupItemShop.KitchenCellGap, 0);
        _frontBorder = _backBorder = 4;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        _templateCell?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Must be called before cells are filled; until then ResetCell leaves them untouched.
    /// </summary>
    public void Bind(PopupItemShop shop) => _popupItemShop = shop;

    public override void ResetCell(int majorIndex, int minorIndex, ref QELBaseTableViewCell cell)
    {
        // The major index is the column, used directly as the position in the shop's
        // kitchenItemList.
        if (cell is ItemShopKitchenCell food && _popupItemShop != null) food.ResetCellData(_popupItemShop, majorIndex);
    }

    public IEnumerable<ItemShopKitchenCell> ShownCells() => ShownCellsOf<ItemShopKitchenCell>();
}

/// <summary>One owned kitchen food of the shop's strip: its picture, its level or the max mark, and its info page.</summary>
public sealed class ItemShopKitchenCell : QELHorizontalTableViewCell
{
    private Image? IMG_max, ABC_Ingredient;
    private Button? BTN_select;
    private Text? TXT_level;
    /// <summary>
    /// Null when the column lies outside the food list; a press on the cell then opens nothing.
    /// </summary>
    private KitchenFood? _foodInfo;

    public KitchenFood? Food => _foodInfo;
    /// <summary>
    /// Empty for a food at its maximum, because the level text is hidden then.
    /// </summary>
    public string LevelText => TXT_level != null && TXT_level.gameObject.activeSelf ? TXT_level.text : string.Empty;
    public bool MaxShown => IMG_max != null && IMG_max.gameObject.activeSelf;
    public Button? SelectButton => BTN_select;

    public override void Initialze()
    {
        ViewBinder.Bind(this);
        BTN_select?.onClick.AddListener(() => OnButtonEvent(BTN_select));
    }

    public void ResetCellData(PopupItemShop shop, int index)
    {
        // An index outside the list clears the food and returns before any picture or text is
        // changed.
        _foodInfo = index >= 0 && index < shop.kitchenItemList.Count ? shop.kitchenItemList[index] : null;
        if (_foodInfo == null) return;
        int frame = KitchenManager.Instance.GetFoodIndexByType(_foodInfo.type);
        // The remainder wraps food indexes round the four pictures: index 5 gives 1, the waffle.
        if (ABC_Ingredient != null) ABC_Ingredient.sprite = ItemArt.Instance.Get(FoodSprites[frame % FoodSprites.Length]);
        // A food with an empty need counts as fully levelled, so it shows the max mark in place of
        // its level.
        bool max = QelGsExtension.IsNullOrEmpty(_foodInfo.need);
        IMG_max.SetActive(max);
        TXT_level.SetActive(!max);
        if (!max && TXT_level != null) TXT_level.text = "LV." + _foodInfo.level.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly string[] FoodSprites = { "item/cookie", "item/waffle", "item/banana", "item/token" };

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_select && _foodInfo is { } food) PopupManager.Instance.Show<PopupKitchenShopInfo>(p => p.SetFoodInfo(food));
    }
}

/// <summary>The help of one shop item: its picture and its text with the kitchen-adjusted value.</summary>
[Popup("Prefabs/Popup/PopupItemShopHelp", nameof(Build))]
public sealed class PopupItemShopHelp : QelPopup
{
    private Image? IMG_content;
    private Button? BTN_close;
    private Text? TXT_itemDesc;

    public string DescText => TXT_itemDesc?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
    }

    /// <summary>The row's value as the owned kitchen skills change it (items 4, 6, 7 add a whole part; 8 subtracts the value).</summary>
    public static float HelpValue(Row row)
    {
        // Starts from the row's own value, which is returned unchanged for other items or when
        // GetSkillValue returns false. The casts cut fractions: a value of 3 with a skill of 1.9
        // gives 4, while item 8 keeps them, so 5 less 1.5 gives 3.5.
        float value = row.value;
        var kitchen = KitchenManager.Instance;
        switch (row.id)
        {
            case 4 when kitchen.GetSkillValue(KitchenManager.Skills.BombCountUp, out var v): value += (int)v; break;
            case 6 when kitchen.GetSkillValue(KitchenManager.Skills.EasyComboTimeExtendPercent, out var v): value += (int)v; break;
            case 7 when kitchen.GetSkillValue(KitchenManager.Skills.TimeMagicExtend, out var v): value += (int)v; break;
            case 8 when kitchen.GetSkillValue(KitchenManager.Skills.HintDelayReduce, out var v): value -= v; break;
        }
        return value;
    }

    public static string SpriteName(int itemId) => string.Format(CultureInfo.InvariantCulture, "itemInfo_{0}", itemId);

    /// <summary>The help picture of the item ("itemInfo_{id}"); none for an item without one.</summary>
    public Sprite? GetSprite(int itemId) => ShopIcon(itemId) is { } name ? ItemArt.Instance.Get(name) : null;

    /// <summary>The shop's picture of a shop item (1 to 8); null for any other.</summary>
    public static string? ShopIcon(int itemId) => itemId switch
    {
        1 => "item/hint", 2 => "item/shuffle", 3 => "item/fork", 4 => "item/bomb",
        5 => "item/easy_mode", 6 => "item/easy_combo", 7 => "item/time_magic", 8 => "item/hint_crayon",
        _ => null,
    };

    public void SetInfo(Row row)
    {
        float value = HelpValue(row);
        var sprite = GetSprite(row.id);
        // An item without a picture, such as id 9, closes the popup straight away, before its
        // picture or text is set.
        if (sprite == null)
        {
            Close(true, false, false);
            return;
        }
        if (IMG_content != null) IMG_content.sprite = sprite;
        if (TXT_itemDesc != null) TXT_itemDesc.text = ProjectExtension.Locale(row.desc, value.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnButtonEvent(Button? button)
    {
        // Presses during the popup's animation are dropped before the base handler sees them.
        if (_isAnimatingNow) return;
        base.OnButtonEvent(button);
        if (button == BTN_close) Close(true, false, false);
    }

    /// <summary>
    /// Named in the Popup attribute as the builder of this popup. The child names must match the
    /// view fields, since binding goes by name, and the frame is added before the picture so that
    /// it lies behind it.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupItemShopHelp>("PopupItemShopHelp", 560, 520);
        PopupTemplate.Title(body, "Item help");
        PopupTemplate.CloseButton(body);
        body.AddChild("IMG_frame").Anchor(0.5f, 1f, 200, 200, 0, -110).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        body.AddChild("IMG_content").Anchor(0.5f, 1f, 160, 160, 0, -130).Image(ItemArt.Instance.Large("item/hint", 160));
        body.AddChild("TXT_itemDesc").Anchor(0.5f, 0f, 480, 150, 0, 60).Text(string.Empty, 28, PlaceholderArt.Brown);
        return root;
    }
}
