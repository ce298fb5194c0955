// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Core;
using TwinTiles.Events.Kitchen;
using TwinTiles.Events.Starcafe;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Sound;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Play;
using TwinTiles.Startup;

namespace TwinTiles.Economy;
using Server = TwinTiles.Server.Server;
using Placement = TwinTiles.Offers.AdvertiseController.AD_Placement;

/// <summary>
/// The ready popup before every stage and the only way into a play: the shop's item cells with their counts and
/// equip buttons, the kitchen skills that act on the play, a second start that plays an advert for a free passive
/// item, the stamina check, and the one start batch (stamina, the events' start marks, the items used) after which
/// the play starts. Its close, started or not, runs the opener's close action once; "GAME_START" tells a started
/// play from a cancel.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed partial class PopupItemShop : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupItemShop";
    public const string GAME_START = "GAME_START";
    public const int StaminaCost = 1;
    public const float CurtainSeconds = 0.2f;
    /// <summary>The start button's width when it stands alone, centred.</summary>
    public const float SingleStartWidth = 229.2f;

    private Button? BTN_close, BTN_gameStart, BTN_gameStartAd, BTN_kitchen;
    private Text? TXT_stage, TXT_stamina;
    private Image? IMG_stamina, IMG_kitchenEmpty, IMG_strawberryIcon, IMG_heartIcon;
    private RectTransform? RT_shopCellParent, RT_kitchenCellParent;
    [Bind] private UIItem? ITEM_AdRewardIcon;
    [Bind] private GameObject? _berryUseEffect;
    [Bind] private GameObject? _heartUseEffect;
    [Bind] private GameObject? _templateItemShopCell;

    private int _selectedStage = -1;
    private readonly List<int> _equipItemList = new();
    private StartGameData? _startGameData;
    private ItemIdsData _adRewardItem;
    private Vector2 _originPosStartBtn, _originPosAdBtn;
    private float _originWidthStartBtn;
    private Action? _onClose;
    private bool _starting;
    private readonly CoroutineStarter _start = new();
    public readonly List<KitchenFood> kitchenItemList = new();
    public readonly List<UIItemShopCell> itemShopCellList = new();
    private UIBestScoreFriends? _bestScoreFriends;

    public int StageNum => _selectedStage;
    public string StaminaText => TXT_stamina?.text ?? string.Empty;
    public bool IsStarting => _starting;
    public IReadOnlyList<int> EquipItemList => _equipItemList;
    public bool AdButtonShown => BTN_gameStartAd != null && BTN_gameStartAd.gameObject.activeSelf;
    public RectTransform? StartButtonRect => BTN_gameStart?.transform as RectTransform;
    public UIBestScoreFriends? BestScoreFriends => _bestScoreFriends;
    /// <summary>What the last start sequence reached: "", "batch", "failed", "started".</summary>
    public string StartStep { get; private set; } = string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_close);
        Listen(BTN_gameStart);
        Listen(BTN_gameStartAd);
        Listen(BTN_kitchen);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        _templateItemShopCell?.SetActive(false);
        _berryUseEffect?.SetActive(false);
        _heartUseEffect?.SetActive(false);
        IMG_strawberryIcon.SetActive(false);
        IMG_heartIcon.SetActive(false);
    }

    public void SetInfo(int currentStage, Action? onClose)
    {
        _selectedStage = currentStage;
        _equipItemList.Clear();
        if (StartButtonRect is { } start)
        {
            _originWidthStartBtn = start.sizeDelta.X;
            _originPosStartBtn = start.anchoredPosition;
        }
        if (BTN_gameStartAd?.transform is RectTransform ad) _originPosAdBtn = ad.anchoredPosition;
        _onClose = onClose;
        _startGameData = StartGameDataHandler.CreateStartGameData(currentStage, false) ? StartGameDataHandler.CurStartGameData : null;
        // The board's pictures paint while the player chooses items.
        if (_startGameData != null) Play.InGameController.PaintAheadFor(currentStage);

        if (TXT_stage != null) TXT_stage.text = ProjectExtension.Locale("ITEM_SHOP_STAGE", currentStage);
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        if (IMG_stamina != null) IMG_stamina.sprite = ItemArt.Instance.Get(ocean ? "item/heart" : "item/strawberry");
        if (TXT_stamina != null)
            TXT_stamina.text = IsUnlimited(GameConfig.worldType)
                ? ProjectExtension.Locale("ITEM_SHOP_STAMINA_UNLIMITED")
                : ProjectExtension.Locale("ITEM_SHOP_STAMINA", StaminaCost, Stamina(GameConfig.worldType));

        SetItemInfo();
        SetKitchenInfo();
        SetStartButtons();
        ClearBestScoreFriends();
        if (transform.parent != null)
        {
            _bestScoreFriends = UIBestScoreFriends.CreateInstance(transform.parent);
            _bestScoreFriends.SetActive(true);
            _bestScoreFriends?.SetInfo(currentStage, viewCamera, sortingOrder);
        }
    }

    /// <summary>The shop's rows: ACTIVE and PASSIVE items by id, each in its cell, disabled by the world's list.</summary>
    public void SetItemInfo()
    {
        var rows = Statics.Instance.item.data.Where(r => r.IsActive || r.IsPassive).OrderBy(r => r.id).ToList();
        var disabled = DisabledItems(GameConfig.worldType);
        for (int i = 0; i < rows.Count; i++)
        {
            UIItemShopCell? cell = i < itemShopCellList.Count ? itemShopCellList[i] : null;
            if (cell == null)
            {
                if (_templateItemShopCell == null || RT_shopCellParent == null) break;
                cell = ObjectCreator.CreateObj<UIItemShopCell>(_templateItemShopCell, RT_shopCellParent, Vector3.Zero);
                if (cell == null) break;
                cell.transform.localScale = Vector3.One;
                if (cell.transform is RectTransform rt) rt.anchoredPosition = CellPosition(i);
                itemShopCellList.Add(cell);
            }
            cell.Shop = this;
            cell.SetInfo(rows[i]);
            cell.SetEnable(!disabled.Contains(rows[i].id.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>The world's list of ids whose cells are off: "ocean_disable_item_list" or "tree_disable_item_list".</summary>
    public static HashSet<string> DisabledItems(EWorldType world)
    {
        var key = world switch
        {
            EWorldType.FOOD_OCEAN => "ocean_disable_item_list",
            EWorldType.FOOD_TREE => "tree_disable_item_list",
            _ => null,
        };
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (key == null) return set;
        foreach (var id in (Statics.Instance.systems.Get(key, string.Empty) ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) set.Add(id);
        return set;
    }

    public void SetKitchenInfo()
    {
        kitchenItemList.Clear();
        kitchenItemList.AddRange(KitchenManager.Instance.GetSkillFoodList());
        bool any = kitchenItemList.Count > 0;
        IMG_kitchenEmpty.SetActive(!any);
        RT_kitchenCellParent.SetActive(any);
        if (KitchenTable is not { } table) return;
        table.Bind(this);
        table.SetTotalCellCount(kitchenItemList.Count);
        table.Refresh();
    }

    /// <summary>The kitchen strip's list.</summary>
    public ItemShopKitchenTableView? KitchenTable => RT_kitchenCellParent != null ? RT_kitchenCellParent.GetComponent<ItemShopKitchenTableView>() : null;

    /// <summary>The advert start is offered only for a passive item that nothing else gives free now.</summary>
    public void SetStartButtons()
    {
        var reward = AdvertiseController.GetAdReward(Placement.PASSIVE_AUTO_EQUIP);
        if (reward == null || !AdvertiseController.IsAvailable(Placement.PASSIVE_AUTO_EQUIP, false))
        {
            ShowAdButton(false);
            return;
        }
        _adRewardItem = new ItemIdsData(reward.item_ids);
        ShowAdButton(IsAdRewardOffered(_adRewardItem));
    }

    /// <summary>A passive item (5 to 8) not running unlimited, not given by a time event, not free by the rainbow time.</summary>
    public static bool IsAdRewardOffered(ItemIdsData reward)
    {
        if (reward.item_type != ItemIdsData.EItemType.ITEM || reward.item_subId is < 5 or > 8) return false;
        int id = reward.item_subId;
        return !GameEventManager.Get<UnlimitedItemManager>().IsRunningBySubId(id)
            && !TimeEventChecker.IsPlayingEventWithItemId(id)
            && !GameEventManager.Get<RainbowTimeManager>().CheckFreeItemAvailable(id);
    }

    private void ShowAdButton(bool show)
    {
        BTN_gameStartAd.SetActive(show);
        var start = StartButtonRect;
        if (show)
        {
            ITEM_AdRewardIcon?.SetInfo(_adRewardItem);
            AdvertiseController.SendLogData(Placement.PASSIVE_AUTO_EQUIP, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
            if (start != null)
            {
                start.anchoredPosition = _originPosStartBtn;
                start.sizeDelta = new Vector2(_originWidthStartBtn, start.sizeDelta.Y);
            }
            if (BTN_gameStartAd?.transform is RectTransform ad) ad.anchoredPosition = _originPosAdBtn;
            return;
        }
        if (start == null) return;
        start.anchoredPosition = new Vector2(0, start.anchoredPosition.Y);
        start.sizeDelta = new Vector2(SingleStartWidth, start.sizeDelta.Y);
    }

    public void SetEquipState(int itemId, bool equip)
    {
        bool has = _equipItemList.Contains(itemId);
        if (equip && !has) _equipItemList.Add(itemId);
        else if (!equip && has) _equipItemList.Remove(itemId);
    }

    public static bool IsUnlimitedItem(int itemID) => itemID is >= 103 and <= 106;

    public override void OnButtonEvent(Button? button)
    {
        if (_isAnimatingNow || _isClosed || _starting) return;
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_close) CloseByUser();
        else if (button == BTN_gameStart) TryStart(false);
        else if (button == BTN_gameStartAd) TryStart(true);
        else if (button == BTN_kitchen)
            PopupManager.Instance.Show<PopupKitchen>(null, _ =>
            {
                if (!this.IsAlive()) return;
                SetItemInfo();
                SetKitchenInfo();
            });
    }

    private void CloseByUser() => Close(true, false, false);

    // Every close runs the opener's action once: the close button, the back key and the start's closing of all popups.
    protected override void PostClose()
    {
        base.PostClose();
        RunOnClose();
    }

    private void RunOnClose()
    {
        var close = _onClose;
        _onClose = null;
        close?.Invoke();
    }

    public override bool OnCloseBackButton()
    {
        if (_starting || SimpleLoading.IsActive) return false;
        return base.OnCloseBackButton();
    }

    protected override void OnDestroy()
    {
        ClearBestScoreFriends();
        base.OnDestroy();
    }

    private void ClearBestScoreFriends()
    {
        if (_bestScoreFriends.IsAlive()) Destroy(_bestScoreFriends!.gameObject);
        _bestScoreFriends = null;
    }

    /// <summary>
    /// The figure the top bar shows: the server's count with what has grown back since (its live counter), so the
    /// gate and the bar never name two amounts; before the counter's first tick, the server's count.
    /// </summary>
    private static int Stamina(EWorldType world)
    {
        var model = ServerModel.Instance;
        var attr = model.veltis_user_attr;
        return world switch
        {
            EWorldType.FOOD_OCEAN => Math.Max(attr.GetHeart(), model.HeartSimulator?.Count ?? 0),
            EWorldType.FOOD_TREE => Math.Max(attr.GetBerry(), model.BerrySimulator?.Count ?? 0),
            _ => 0,
        };
    }

    /// <summary>The world's unlimited-stamina period runs (its event or its item).</summary>
    public static bool IsUnlimited(EWorldType world) => UnlimitedStaminaPeriods.IsFree(world);

    /// <summary>The stamina check, then the start (or the advert first); without stamina the lack step.</summary>
    public void TryStart(bool isAd)
    {
        var world = GameConfig.worldType;
        if (world is not (EWorldType.FOOD_TREE or EWorldType.FOOD_OCEAN)) return;
        if (Stamina(world) < StaminaCost && !IsUnlimited(world))
        {
            ShowStaminaLack(world);
            return;
        }
        if (isAd) StartWithAd();
        else StartSequence(false);
    }

    private void StartSequence(bool isAd)
    {
        if (!this.IsAlive() || _isClosed) return;
        _start.Start(this, Co_CheckStartGame(isAd));
    }

    private static void ShowStaminaLack(EWorldType world)
    {
        bool ocean = world == EWorldType.FOOD_OCEAN;
        var placement = ocean ? Placement.HEART_LACK : Placement.STRAWBERRY_LACK;
        if (AdvertiseController.IsAvailable(placement, false))
        {
            PopupManager.Instance.Show<PopupAdFreeBerryOrHeart>(p => p.SetInfo(placement));
            return;
        }
        SimplePopup.Alert(ProjectExtension.Locale(ocean ? "POPUP_OCEAN_ITEM_SHOP_HEART_LACK" : "POPUP_TREE_ITEM_SHOP_STRAWBERRY_LACK"), null,
            () => CashShop.Open(PopupCashShop.TabType.BERRY_HEART, null, true));
    }

    /// <summary>The alert of the advert's item already equipped (itself or its unlimited form); null when it is not.</summary>
    public static string? EquippedAlertOf(IReadOnlyList<int> equipped, int sub)
    {
        bool Has(int a, int b) => equipped.Contains(a) || equipped.Contains(b);
        return sub switch
        {
            6 when Has(6, 104) => "POPUP_ALERT_EQUIPED_EASY_COMBO",
            5 when Has(5, 103) => "POPUP_ALERT_EQUIPED_EASY_MODE",
            8 when Has(8, 106) => "POPUP_ALERT_EQUIPED_HINT_CRAYON",
            7 when Has(7, 105) => "POPUP_ALERT_EQUIPED_TIME_MAGIC",
            _ => null,
        };
    }

    private void StartWithAd()
    {
        if (EquippedAlertOf(_equipItemList, _adRewardItem.item_subId) is { } alert)
        {
            SimplePopup.Alert(ProjectExtension.Locale(alert));
            return;
        }
        SimpleLoading.Show();
        AdvertiseController.PlayRewardVideo(Placement.PASSIVE_AUTO_EQUIP, (completed, reward) =>
        {
            SimpleLoading.Hide();
            if (!completed)
            {
                PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty));
                return;
            }
            var item = _adRewardItem;
            PopupManager.Instance.Show<PopupAdGetReward>(p => p.SetInfo(item, PopupAdGetReward.TitleType.PassiveItem, string.Empty), _ =>
            {
                if (!item.IsTopUIItem())
                {
                    if (item.IsPassiveItem()) SetEquipState(item.item_subId, true);
                    StartSequence(true);
                }
                else if (MainUIController.Instance is { } ui && ui.gameObject.activeInHierarchy)
                    PopupManager.Instance.Show<PopupAdMonetizationRewardReceive>(p => p.Play(item), _ => StartSequence(true));
            });
        }, () =>
        {
            SimpleLoading.Hide();
            SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
        }, () =>
        {
            SimpleLoading.Hide();
            var gate = AgeGateManager.Instance;
            if (gate.IsPassed) ShowAdButton(gate.Age >= gate.BasisAge && AdButtonShown);
        });
    }

    /// <summary>
    /// The start batch in its order: stamina (unless the world's unlimited period runs; "was full" when the count was
    /// at the maximum), the rainbow time's start mark, the star cafe's, then the items used, leaving out the unlimited
    /// ids and every id the rainbow time or a playing time event makes free.
    /// </summary>
    public static JsonArray BuildStartBatch(EWorldType world, int stage, IReadOnlyList<int> equipped) =>
        BuildStartBatch(world, stage, equipped, IsUnlimited(world));

    /// <summary>The start batch, with the unlimited period's answer the play was started on.</summary>
    public static JsonArray BuildStartBatch(EWorldType world, int stage, IReadOnlyList<int> equipped, bool unlimited)
    {
        var batch = new JsonArray();
        var calls = Server.Instance;
        if (!unlimited && world is EWorldType.FOOD_OCEAN or EWorldType.FOOD_TREE)
        {
            var systems = Statics.Instance.systems;
            var model = ServerModel.Instance;
            bool ocean = world == EWorldType.FOOD_OCEAN;
            // The simulated count while the counter runs (it may have grown since the last reply), else the server's.
            var simulator = ocean ? model.HeartSimulator : model.BerrySimulator;
            int count = simulator is { IsRunning: true } ? simulator.Count : ocean ? model.veltis_user_attr.GetHeart() : model.veltis_user_attr.GetBerry();
            bool wasFull = count >= systems.Get(ocean ? "heart_max" : "strawberry_max", 5);
            var item = ocean ? calls.userAttr_heart_decr(null, StaminaCost, wasFull, true) : calls.userattrext_strawberry_decr(null, StaminaCost, wasFull, true);
            if (item != null) batch.Add(item.PublishToJsonClass());
        }
        var rainbow = GameEventManager.Get<RainbowTimeManager>();
        if (rainbow.IsRunning) rainbow.TriggerForceExitApp(batch);
        SetStarCafeEventFlag(batch, stage);
        var used = new JsonObject();
        foreach (var id in equipped)
        {
            if (IsUnlimitedItem(id) || rainbow.CheckFreeItemAvailable(id) || TimeEventChecker.MakesFree(id)) continue;
            used[id.ToString(CultureInfo.InvariantCulture)] = "1";
        }
        if (used.Count > 0 && calls.item_use(null, stage, GameConfig.Season, used, true) is { } use) batch.Add(use.PublishToJsonClass());
        return batch;
    }

    /// <summary>The star cafe's part of a start of the player's top stage in its period and world.</summary>
    public static void SetStarCafeEventFlag(JsonArray batch, int stage)
    {
        var cafe = GameEventManager.Get<StarCafeEventManager>();
        if (cafe.CheckEventPeriod() && cafe.CheckTargetWorld() && stage == ServerModel.Instance.CurrentSeasonUserStageNoLimit) cafe.CheckStageStart(batch);
    }

    /// <summary>The stage setup's passive items: each equipped id, the unlimited ones as their passive item.</summary>
    public static List<int> PlayedPassiveItems(IReadOnlyList<int> equipped) => equipped.Select(UnlimitedItemManager.GetPassiveIdFromUnlimited).ToList();

    private IEnumerator Co_CheckStartGame(bool isAd)
    {
        _starting = true;
        StartStep = "batch";
        var world = GameConfig.worldType;
        if (_startGameData == null)
        {
            _starting = false;
            StartStep = "failed";
            yield break;
        }
        // A start that pays no stamina leaves the server no record until its result: the missions count its play then.
        bool unlimited = IsUnlimited(world);
        var batch = BuildStartBatch(world, _selectedStage, _equipItemList, unlimited);
        _startGameData.freeStart = unlimited;
        SimpleLoading.Show(false);
        yield return Co_StaminaEffect(world, isAd);
        if (batch.Count > 0)
        {
            bool? ok = null;
            Server.Instance.batch(s => ok = s, batch);
            while (ok == null && this.IsAlive()) yield return null;
            if (ok != true)
            {
                // The transport's error policy has spoken; the shop stays, its items still equipped, for another try.
                SimpleLoading.Hide(false);
                _starting = false;
                StartStep = "failed";
                yield break;
            }
        }
        SimpleLoading.Hide(false);
        MainUIController.Instance?.HideSlideBanner(true);
        SimpleLoading.Show(true);
        SimpleLoading.Fade(CurtainSeconds, 1f);
        yield return new WaitForSeconds(CurtainSeconds);

        AppControllers.Instance?.StartGame();
        WorldmapController.Instance?.MoveMap(_selectedStage, 0, 0, null);
        _startGameData.equipedPassiveItem = PlayedPassiveItems(_equipItemList);
        InGameDataManager.Instance.currentStage = _selectedStage;
        yield return InGameController.Instance!.StartGameAsync(_startGameData);

        QelSceneManager.Instance?.ChangeSceneType(ESceneType.GameScene);
        SoundManager.Instance.StopGroup("bgm");
        if (_param != null) _param.TryAdd(GAME_START, true);
        // The curtain lifts off the drawn board before the spinner goes: no black frame between them.
        SimpleLoading.Fade(CurtainSeconds, 0f);
        Tweens.DelayedCall(CurtainSeconds, () => SimpleLoading.Hide(false)).SetUnscaled();
        StartStep = "started";
        PopupManager.Instance.CloseAllPopup();
    }

    /// <summary>The stamina flying from the top bar to the pressed button; none while the world's unlimited event runs.</summary>
    private IEnumerator Co_StaminaEffect(EWorldType world, bool isAd)
    {
        if (UnlimitedStaminaPeriods.EventRunning(world)) yield break;
        bool ocean = world == EWorldType.FOOD_OCEAN;
        var icon = ocean ? IMG_heartIcon : IMG_strawberryIcon;
        var effect = ocean ? _heartUseEffect : _berryUseEffect;
        var target = (isAd ? BTN_gameStartAd : BTN_gameStart)?.transform as RectTransform;
        if (icon != null && target != null)
        {
            var fly = icon.transform;
            var end = target.localPosition;
            fly.localPosition = FlightStart(fly, ocean);
            icon.gameObject.SetActive(true);
            MainUIController.Instance?.ShowTopUIConsumBerryHeartDirection((int)world);
            var tween = fly.TweenLocalMove(end, FlySeconds).SetEase(Ease.InOutQuad);
            while (tween.IsActive && !tween.IsComplete && this.IsAlive()) yield return null;
            icon.gameObject.SetActive(false);
            if (effect != null) effect.transform.localPosition = end;
        }
        effect?.SetActive(true);
        SoundManager.Instance.Play("heart_use", "sfx_common");
        yield return new WaitForSeconds(1f);
        effect?.SetActive(false);
        yield return new WaitForSeconds(0.1f);
    }

    /// <summary>The top bar's stamina icon in the flying icon's space; without a top bar, a point above the popup's body.</summary>
    private static Vector3 FlightStart(Transform fly, bool ocean)
    {
        var ui = MainUIController.Instance;
        var from = ui == null ? Vector3.Zero : ocean ? ui.topUIHeartIconPosition : ui.topUIStrawberryIconPosition;
        // The top bar lies on a canvas of its own: through the screen into the popup's space.
        if (from != Vector3.Zero && ui!.Top?.GetComponentInParent<Canvas>()?.rootCanvas is { } canvas && fly.parent is RectTransform space)
        {
            var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
            var screen = cam.IsAlive() ? cam!.WorldToScreenPoint(from).XY() : from.XY();
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(space, screen, null, out var local)) return new Vector3(local.X, local.Y, 0);
        }
        return new Vector3(ocean ? 150 : -150, TopBarY, 0);
    }

    public const float FlySeconds = 0.45f;
    public const float TopBarY = 760f;
}
