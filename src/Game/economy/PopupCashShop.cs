// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using R3;
using TwinTiles.Data.Model;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Lobby.UI.Web;
using AD = TwinTiles.Offers.AdvertiseController.AD_Placement;

namespace TwinTiles.Economy;

/// <summary>
/// The cash shop: peri packs for real money, coin and stamina packages for peri, and the rewarded advert of the coin
/// and stamina tabs. Every flow that runs out of currency opens it on a tab (<see cref="CashShop.Open"/>).
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed partial class PopupCashShop : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupCashShop";
    /// <summary>The height of one list cell, by which the list grows when a tab shows the ad cell.</summary>
    public const float CELL_HEIGHT = 71.5f;

    /// <summary>
    /// The numbers are also indexes into _contentBoxes and _adShown and the arguments of SelectTab.
    /// A new or moved value needs the same change in Awake's table names and in the size of
    /// _adShown.
    /// </summary>
    public enum TabType
    {
        PERI = 0,
        COIN = 1,
        BERRY_HEART = 2,
    }

    /// <summary>
    /// RefreshBanner chooses one value by tab, first purchase and running sale; while an advert
    /// cell is shown there is no banner and ShownBanner is null.
    /// </summary>
    public enum BannerType
    {
        DEFAULT = 0,
        PERI_2X = 1,
        PERI_SALE = 2,
        X_PROMO = 3,
    }

    /// <summary>
    /// Names the source of the seconds shown on the stamina tab. None also switches off the work in
    /// Update.
    /// </summary>
    public enum RemainTimeState
    {
        None = -1,
        UnlimitedEvent = 0,
        UnlimitedItem = 1,
        Regen = 2,
    }

    /// <summary>
    /// Renaming one of these fields means renaming its node in Build as well, since the name is the
    /// only link between them.
    /// </summary>
    private Image? IMG_heartIcon, IMG_strawberryIcon, IMG_freeIcon, IMG_listBg, IMG_Shadow_bottom, IMG_bannerDefault, IMG_bannerPeri2x, IMG_bannerPeriSale, UMG_banner;
    private Button? BTN_xpromoBanner, BTN_btnPolicies, BTN_btnClose, BTN_tabPeri, BTN_tabCoin, BTN_tabBerryHeart;
    private Text? TXT_txtRemainingTime, TXT_PeriSaleBanner, TXT_PeriSaleDate;
    private GameObject? OBJ_tab_Berry_on, OBJ_tab_Heart_on, OBJ_tab_Berry_off, OBJ_tab_Heart_off, OBJ_vat, OBJ_remainTime;
    private GameObject? OBJ_tabPeri_on, OBJ_tabCoin_on, OBJ_tabPeri_off, OBJ_tabCoin_off;

    /// <summary>
    /// Filled by Awake in the order peri, coin, stamina. The index equals the TabType number only
    /// as long as all three tables are found, because a missing one is skipped without a
    /// placeholder.
    /// </summary>
    private readonly List<CashShopTableView> _contentBoxes = new();
    public List<Payment?> ProductListPeri { get; } = new();
    public List<ItemPackage> ProductListCoin { get; } = new();
    public List<ItemPackage> ProductListBerryHeart { get; } = new();

    private TabType _shownTab = TabType.PERI;
    /// <summary>
    /// Starts at -1, which no tab uses, so that the first SelectTab gets past its same-tab check.
    /// </summary>
    private int _selectedTab = -1;
    /// <summary>
    /// _shownTab already says PERI before anything is visible. Without this flag, opening on the
    /// peri tab would look like no change and its table would never be shown.
    /// </summary>
    private bool _firstTabChange = true;
    /// <summary>
    /// Heights and position as first laid out. SetListHeight always starts from these, so repeated
    /// calls do not add up.
    /// </summary>
    private float _originTableHeight, _originTableBgHeight, _originBottomShadowPosY;
    // The advert is asked once per list build; frames, banner and heights all use that answer.
    private readonly bool[] _adShown = new bool[3];
    private Coroutine? _coAsyncAd;
    /// <summary>
    /// The source that Update is counting, while ShownCountdown records the last choice.
    /// StopCountdown clears only this one.
    /// </summary>
    private RemainTimeState _updateState = RemainTimeState.None;
    private IDisposable? _regenSubscription;
    private int _regenSeconds;
    private float _nextCountdown;
    /// <summary>
    /// Readings at or above this count as invalid, just like zero or less.
    /// </summary>
    private int _countdownMax;

    public TabType ShownTab => _shownTab;
    public RemainTimeState ShownCountdown { get; private set; } = RemainTimeState.None;
    public BannerType? ShownBanner { get; private set; }
    public CashShopTableView Table(TabType tab) => _contentBoxes[(int)tab];
    public bool IsAdShown(TabType tab) => _adShown[(int)tab];

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_xpromoBanner, BTN_btnPolicies, BTN_btnClose, BTN_tabPeri, BTN_tabCoin, BTN_tabBerryHeart }) Listen(b);
        foreach (var name in new[] { "TBL_peri", "TBL_coin", "TBL_berryHeart" })
        {
            var table = transform.Find("Background/" + name)?.GetComponent<CashShopTableView>();
            if (table == null) continue;
            table.Setup(this);
            _contentBoxes.Add(table);
        }
        // The peri table's height serves as the base for the coin and stamina tables too; the
        // template gives all three the same ListHeight.
        if (_contentBoxes.Count > 0) _originTableHeight = _contentBoxes[0].RectTr.rect.height;
        if (IMG_listBg != null) _originTableBgHeight = IMG_listBg.rectTransform.rect.height;
        if (IMG_Shadow_bottom != null) _originBottomShadowPosY = IMG_Shadow_bottom.rectTransform.anchoredPosition.Y;
    }

    protected override void OnDestroy()
    {
        // The regeneration subscription hangs on a simulator held by ServerModel, so it must be
        // disposed here or it would keep calling into a destroyed popup.
        StopCountdown();
        base.OnDestroy();
    }

    /// <summary>Builds the three tabs and shows <paramref name="inTab"/>.</summary>
    public void SetInfo(TabType inTab)
    {
        // Shows the stamina looks of the current world and hides the other pair; ShowTabLooks then
        // narrows the pair to on or off. The lists are built before SelectTab because the banner
        // depends on the advert answers stored while building them.
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        OBJ_tab_Heart_off?.SetActive(ocean);
        OBJ_tab_Heart_on?.SetActive(ocean);
        OBJ_tab_Berry_off?.SetActive(!ocean);
        OBJ_tab_Berry_on?.SetActive(!ocean);
        RefreshPeriList();
        RefreshCoinList();
        RefreshBerryHeartList();
        // Every table is hidden first, so that the one shown by the tab change is the only one
        // visible.
        foreach (var t in _contentBoxes) t.Hide();
        SelectTab((int)inTab);
    }

    /// <summary>The lobby bars' way in: the tab by its number (0 peri, 1 coin, 2 stamina).</summary>
    public void SelectTab(int tab)
    {
        // A tap on the tab already selected does nothing; rebuilding its list is the job of
        // RefreshDislpay.
        if (tab == _selectedTab) return;
        _selectedTab = tab;
        ShowTabLooks();
        OnTabValueChange();
    }

    /// <summary>
    /// Exactly one of the four stamina looks ends up active. In the ocean world with tab 2
    /// selected, for example, that is OBJ_tab_Heart_on.
    /// </summary>
    private void ShowTabLooks()
    {
        OBJ_tabPeri_on?.SetActive(_selectedTab == 0);
        OBJ_tabPeri_off?.SetActive(_selectedTab != 0);
        OBJ_tabCoin_on?.SetActive(_selectedTab == 1);
        OBJ_tabCoin_off?.SetActive(_selectedTab != 1);
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        OBJ_tab_Berry_on?.SetActive(!ocean && _selectedTab == 2);
        OBJ_tab_Heart_on?.SetActive(ocean && _selectedTab == 2);
        OBJ_tab_Berry_off?.SetActive(!ocean && _selectedTab != 2);
        OBJ_tab_Heart_off?.SetActive(ocean && _selectedTab != 2);
    }

    private void OnTabValueChange()
    {
        var tab = (TabType)_selectedTab;
        if (tab == _shownTab && !_firstTabChange) return;
        _firstTabChange = false;
        if ((int)_shownTab < _contentBoxes.Count) _contentBoxes[(int)_shownTab].Hide();
        // Must be set before the two refresh calls below, since both decide by _shownTab what to
        // display.
        _shownTab = tab;
        if ((int)tab < _contentBoxes.Count) _contentBoxes[(int)tab].Show();
        RefreshBanner();
        RefreshAdditionalInfo();
    }

    /// <summary>Rebuilds one tab's list (after a purchase or an advert), with its banner and information.</summary>
    public void RefreshDislpay(TabType tab)
    {
        switch (tab)
        {
            case TabType.PERI: RefreshPeriList(); break;
            case TabType.COIN: RefreshCoinList(); break;
            default: RefreshBerryHeartList(); break;
        }
        // A list can be rebuilt while another tab is open, for instance when the player changed
        // tabs during an advert. Banner and countdown belong to the open tab and are then left
        // alone.
        if (tab == _shownTab)
        {
            RefreshBanner();
            RefreshAdditionalInfo();
        }
    }

    /// <summary>
    /// The placement is checked for NONE before the advert controller is asked, so the peri tab
    /// always answers false.
    /// </summary>
    public bool IsAvailableAd(TabType tab) => GetAdsTypeByShopState(tab) is var p && p != AD.NONE && AdvertiseController.IsAvailable(p, false);

    /// <summary>
    /// The stamina tab has one placement for each kind of stamina, chosen by the world type. Tabs
    /// without an advert give NONE.
    /// </summary>
    public static AD GetAdsTypeByShopState(TabType tab) => tab switch
    {
        TabType.COIN => AD.COIN_SHOP,
        TabType.BERRY_HEART => GameConfig.worldType == EWorldType.FOOD_OCEAN ? AD.HEART_SHOP : AD.STRAWBERRY_SHOP,
        _ => AD.NONE,
    };

    public static PeriSaleOfferManager PeriSale => GameEventManager.Get<PeriSaleOfferManager>();

    private void RefreshPeriList()
    {
        OBJ_vat?.SetActive(true);
        BTN_btnPolicies.SetActive(true);
        ProductListPeri.Clear();
        // The contents depend on the first-purchase state and the running sale, so the list must
        // be rebuilt when either changes.
        ProductListPeri.AddRange(CashShopLists.PeriList(PaymentManager.IsFirstPurchase, PeriSale.IsRunning));
        _adShown[(int)TabType.PERI] = false;
        Fill(TabType.PERI, ProductListPeri.Count);
    }

    private void RefreshCoinList()
    {
        // The answer is stored for the banner and also passed to the list, so the advert cell and
        // the layout cannot disagree.
        bool ad = _adShown[(int)TabType.COIN] = IsAvailableAd(TabType.COIN);
        ProductListCoin.Clear();
        ProductListCoin.AddRange(CashShopLists.CoinList(ad));
        // Sent on each build that contains an advert. SetInfo builds all lists, so this does not
        // depend on the coin tab being open.
        if (ad) AdvertiseController.SendLogData(AD.COIN_SHOP, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
        Fill(TabType.COIN, ProductListCoin.Count);
    }

    private void RefreshBerryHeartList()
    {
        bool ad = _adShown[(int)TabType.BERRY_HEART] = IsAvailableAd(TabType.BERRY_HEART);
        ProductListBerryHeart.Clear();
        ProductListBerryHeart.AddRange(CashShopLists.BerryHeartList(GameConfig.worldType == EWorldType.FOOD_OCEAN, ad));
        if (ad) AdvertiseController.SendLogData(GetAdsTypeByShopState(TabType.BERRY_HEART), AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
        Fill(TabType.BERRY_HEART, ProductListBerryHeart.Count);
    }

    /// <summary>
    /// An empty list leaves the table with the cells it had, and a tab without a table is skipped.
    /// </summary>
    private void Fill(TabType tab, int count)
    {
        if (count == 0 || (int)tab >= _contentBoxes.Count) return;
        var table = _contentBoxes[(int)tab];
        table.SetTotalCellCount(count);
        table.Refresh();
    }

    // ---- banner

    private void RefreshBanner()
    {
        HideBanners();
        // Stays null when the advert cell is shown, which tells readers of ShownBanner that no
        // banner is up.
        ShownBanner = null;
        if (_shownTab == TabType.PERI)
        {
            SetListHeight(0);
            // The first-purchase banner wins over a running sale; the default appears only when
            // neither applies.
            if (PaymentManager.IsFirstPurchase) SetBanner(BannerType.PERI_2X);
            else if (PeriSale.IsRunning) SetBanner(BannerType.PERI_SALE);
            else SetBanner(BannerType.DEFAULT);
            return;
        }
        if (_adShown[(int)_shownTab])
        {
            // The ad cell takes the banner's room: no banner, a list one cell taller.
            SetListHeight(CELL_HEIGHT);
            return;
        }
        SetListHeight(0);
        SetBanner(BannerType.X_PROMO);
    }

    /// <summary>
    /// With extra = 71.5 the background goes from 620 to 691.5 and the coin and stamina tables from
    /// 600 to 671.5; extra = 0 restores the first layout.
    /// </summary>
    private void SetListHeight(float extra)
    {
        if (IMG_listBg != null) ProjectExtension.SetHeight(IMG_listBg.rectTransform, _originTableBgHeight + extra);
        if (IMG_Shadow_bottom != null) IMG_Shadow_bottom.rectTransform.SetLocalPositionY(_originBottomShadowPosY - extra);
        // The peri table keeps its height; the coin and stamina tables grow together.
        for (int i = 1; i < _contentBoxes.Count; i++) ProjectExtension.SetHeight(_contentBoxes[i].RectTr, _originTableHeight + extra);
    }

    /// <summary>The cross-promotion banner shown (its promotion and app), or none.</summary>
    public CrossPromotion.BannerInfo? XPromoBanner { get; private set; }

    private void HideBanners()
    {
        IMG_bannerDefault.SetActive(false);
        IMG_bannerPeri2x.SetActive(false);
        IMG_bannerPeriSale.SetActive(false);
        BTN_xpromoBanner.SetActive(false);
        UMG_banner.SetActive(false);
    }

    private void SetBanner(BannerType type)
    {
        HideBanners();
        ShownBanner = type;
        switch (type)
        {
            case BannerType.DEFAULT:
                IMG_bannerDefault.SetActive(true);
                break;
            case BannerType.PERI_2X:
                IMG_bannerPeri2x.SetActive(true);
                break;
            case BannerType.PERI_SALE:
                IMG_bannerPeriSale.SetActive(true);
                // Without an event row the sale banner is still shown, but its two texts keep what
                // they had.
                if (PeriSale.gameEvent is { } row)
                {
                    if (TXT_PeriSaleBanner != null) TXT_PeriSaleBanner.text = ProjectExtension.Locale("POPUP_CASH_SHOP_BANNER_PERI_SALE", row.condition);
                    if (TXT_PeriSaleDate != null)
                        TXT_PeriSaleDate.text = ProjectExtension.Locale("POPUP_CASH_SHOP_PERI_SALE_DATE", row.StartAt.Month, row.StartAt.Day, row.EndAt.Month, row.EndAt.Day);
                }
                break;
            case BannerType.X_PROMO:
                BTN_xpromoBanner.SetActive(true);
                // The default banner stays visible under the promotion until its picture has
                // loaded, so a slow or failed download leaves no empty area.
                IMG_bannerDefault.SetActive(true);
                // Null when cross-promotion is not initialised; OnButtonEvent then ignores taps on
                // the banner.
                XPromoBanner = CrossPromotion.Manager.IsInitialized ? CrossPromotion.Manager.GetXPromotionBannerInfo(CrossPromotion.BannerInfo.Position.SHOP, -1) : null;
                if (XPromoBanner != null)
                    TwinTiles.Promo.XPromoPicture.Show(UMG_banner, XPromoBanner.banner_img_url, ok =>
                    {
                        // The picture may arrive after the shop is destroyed, hence the check
                        // before the default banner is hidden.
                        if (ok && IMG_bannerDefault.IsAlive()) IMG_bannerDefault!.gameObject.SetActive(false);
                    });
                break;
        }
    }

    // ---- countdown

    private void RefreshAdditionalInfo()
    {
        // Everything on the bottom line is switched off first, then each tab turns on its own
        // parts: the countdown for stamina, the policy button and VAT note for peri, nothing for
        // coins.
        OBJ_remainTime?.SetActive(false);
        OBJ_vat?.SetActive(false);
        BTN_btnPolicies.SetActive(false);
        if (_shownTab == TabType.BERRY_HEART) RefreshRemainTimeUI();
        else
        {
            StopCountdown();
            ShownCountdown = RemainTimeState.None;
        }
        if (_shownTab == TabType.PERI)
        {
            BTN_btnPolicies.SetActive(true);
            OBJ_vat?.SetActive(true);
        }
    }

    /// <summary>Which countdown the stamina tab shows: a running unlimited event, else a running unlimited item, else the regeneration below the maximum.</summary>
    public static RemainTimeState ChooseRemainTime(bool eventRunning, bool itemRunning, bool regenAvailable, int count, int max)
    {
        // The order is the priority, so a running event hides a running item. Regeneration needs a
        // simulator and room below the maximum: 4 of 5 gives Regen, 5 of 5 gives None.
        if (eventRunning) return RemainTimeState.UnlimitedEvent;
        if (itemRunning) return RemainTimeState.UnlimitedItem;
        if (regenAvailable && count < max) return RemainTimeState.Regen;
        return RemainTimeState.None;
    }

    private void RefreshRemainTimeUI()
    {
        bool ocean = GameConfig.worldType == EWorldType.FOOD_OCEAN;
        OBJ_remainTime?.SetActive(false);
        IMG_freeIcon.SetActive(false);
        IMG_strawberryIcon.SetActive(!ocean);
        IMG_heartIcon.SetActive(ocean);
        var systems = Statics.Instance.systems;
        // The maximum is 5 when the settings have no entry for it.
        int max = systems.Get(ocean ? "heart_max" : "strawberry_max", 5);
        var attr = ServerModel.Instance.veltis_user_attr;
        int count = QelGsExtension.ToInt(ocean ? attr.heart : attr.strawberry);
        UnlimitedEvent unlimited = ocean ? GameEventManager.Get<UnlimitedHeartEventManager>() : GameEventManager.Get<UnlimitedStrawBerryEventManager>();
        var simulator = ocean ? ServerModel.Instance.HeartSimulator : ServerModel.Instance.BerrySimulator;
        var state = ChooseRemainTime(unlimited.IsRunning, UnlimitedItemEnd(ocean) > TimeManager.serverTime, simulator != null, count, max);
        // Drops the previous subscription before a new one can be made, so a repeated refresh
        // never leaves two running.
        StopCountdown();
        _updateState = RemainTimeState.None;
        ShownCountdown = state;
        if (state == RemainTimeState.None) return;
        OBJ_remainTime?.SetActive(true);
        // The free icon marks the two unlimited states; regeneration shows the stamina icon alone.
        IMG_freeIcon.SetActive(state != RemainTimeState.Regen);
        _updateState = state;
        if (state == RemainTimeState.Regen)
        {
            // One and a half times the configured regeneration time is the upper limit for a
            // believable reading: 1800 seconds gives 2700, and a reading of 2700 or more is not
            // displayed. A missing setting gives 0, which no reading passes.
            _countdownMax = (int)(1.5 * systems.Get(ocean ? "heart_time" : "strawberry_time", 0.0));
            // The simulator cannot be null here, because ChooseRemainTime answers Regen only when
            // one exists.
            _regenSubscription = simulator!.RegenSecondsAsObservable().Subscribe(v => _regenSeconds = v);
        }
        else _countdownMax = int.MaxValue;
        _nextCountdown = 1f;
        UpdateCountdown(true);
    }

    /// <summary>
    /// An item the player does not have gives the 1970 date, which lies before the server time and
    /// so counts as ended.
    /// </summary>
    private static DateTime UnlimitedItemEnd(bool ocean) =>
        ServerModel.Instance.item_set.TryGetValue(ocean ? "102" : "101", out var item) ? item.ExpireAtDateTime : QELCommon.Time1970;

    /// <summary>
    /// Regeneration reports the last value pushed by the subscription, while the other two are read
    /// afresh on each call. A missing event period gives 0, and an expired item is held at 0
    /// instead of going negative. Fractions are cut off, so half a second left already counts as
    /// over.
    /// </summary>
    private int CountdownSeconds() => _updateState switch
    {
        RemainTimeState.Regen => _regenSeconds,
        RemainTimeState.UnlimitedEvent => UnlimitedStaminaPeriods.EventOf(GameConfig.worldType)?.ObserverInt?.CurrentValue ?? 0,
        RemainTimeState.UnlimitedItem =>
            (int)Math.Max(0, (UnlimitedItemEnd(GameConfig.worldType == EWorldType.FOOD_OCEAN) - TimeManager.serverTime).TotalSeconds),
        _ => 0,
    };

    /// <summary>
    /// Called once by RefreshRemainTimeUI with justChosen and then each second by Update. When the
    /// time is over, the later calls go back through RefreshAdditionalInfo to choose the next
    /// state. The flag breaks that circle, as a fresh choice without a usable reading would
    /// otherwise call itself again without end.
    /// </summary>
    private void UpdateCountdown(bool justChosen = false)
    {
        int seconds = CountdownSeconds();
        if (seconds <= 0 || seconds >= _countdownMax)
        {
            // Just chosen and not begun yet (the counter has not ticked): the next second tries again, never a loop.
            if (justChosen) return;
            // Over (or not begun): choose again.
            StopCountdown();
            RefreshAdditionalInfo();
            return;
        }
        // Minutes are not turned into hours: 125 seconds reads 02:05 and 3725 seconds reads 62:05.
        if (TXT_txtRemainingTime != null) TXT_txtRemainingTime.text = string.Format("{0:00}:{1:00}", seconds / 60, seconds % 60);
    }

    /// <summary>
    /// Ends the counting but leaves the visible parts and ShownCountdown to the caller. Calling it
    /// again with nothing running does no harm.
    /// </summary>
    private void StopCountdown()
    {
        _regenSubscription?.Dispose();
        _regenSubscription = null;
        _updateState = RemainTimeState.None;
    }

    protected override void Update()
    {
        base.Update();
        if (_updateState == RemainTimeState.None) return;
        // Unscaled time keeps the countdown moving when the game's time scale is changed or set to
        // zero.
        _nextCountdown -= Time.unscaledDeltaTime;
        if (_nextCountdown > 0) return;
        // Reset before the update, because UpdateCountdown may choose a new state and set its own
        // interval.
        _nextCountdown = 1f;
        UpdateCountdown();
    }

    // ---- buttons

    public override void OnButtonEvent(Button? button)
    {
        // Taps during the popup's animation or after closing are dropped before the base class
        // sees them.
        if (_isAnimatingNow || _isClosed) return;
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_tabPeri) SelectTab(0);
        else if (button == BTN_tabCoin) SelectTab(1);
        else if (button == BTN_tabBerryHeart) SelectTab(2);
        else if (button == BTN_xpromoBanner && XPromoBanner != null && CrossPromotion.Manager.IsInitialized)
            TwinTiles.Promo.XPromoController.Current?.ReqeustXPromoBanner(XPromoBanner, CrossPromotion.RequestType.Normal, CrossPromotion.Server.Path.Banner_Shop);
        else if (button == BTN_btnPolicies)
            PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, ProjectExtension.Locale("POPUP_OPTION_POLICIES"), null, ok =>
            {
                // The address comes from the settings. Without one, confirming opens nothing.
                var url = Statics.Instance.systems.Get("service_policy_url", string.Empty);
                if (ok && !string.IsNullOrEmpty(url)) WebPages.OpenInBrowser(url);
            }));
    }
}
