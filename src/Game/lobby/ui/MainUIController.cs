using System.Collections;
using R3;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Lobby.UI;

/// <summary>
/// The root of the lobby interface over the world map: the top bar, the bottom bar and (when it comes) the banner
/// board. Everything else changes what the lobby shows through it; until <see cref="Init"/> ran, the gated
/// operations do nothing. Every game-event state message refreshes the top bar.
/// </summary>
public sealed class MainUIController : QelUI, ILobbyInterface, IEventBanners
{
    public const string TemplatePath = "Prefabs/MainUI/MainUI";
    public const string SORTING_LAYER_UI = "UI";
    public const string SORTING_LAYER_POPUP = "Popup";

    public TopUI? _topUI;
    public BottomUI? _bottomUI;
    /// <summary>The banner board.</summary>
    public ISlideBannerUI? _bannerUI;
    public Canvas? _canvas;
    public CrossPromotion.UI.Badge? UI_XPromoBadge;
    private bool _inited;
    private Camera? _uiCamera;
    private IDisposable? _eventStateSubscription;

    private sealed class Slot { public MainUIController? instance; }

    private static Slot S => WorldState.Get<Slot>();

    public static MainUIController? Instance
    {
        get => S.instance.IsAlive() ? S.instance : null;
        set => S.instance = value;
    }

    public bool IsInited => _inited;
    public TopUI? Top => _topUI;
    public BottomUI? Bottom => _bottomUI;

    /// <summary>
    /// The small shown pieces of the interface that stand over the map, not its bars: the board's opener and advert
    /// icon, the promotion badge, the marks hanging below the top bar, the coupon tag and the other world's stamina.
    /// </summary>
    public IEnumerable<RectTransform> PiecesOverMap()
    {
        var pieces = new List<Component?>();
        if (_bannerUI is Banners.SlideBannerUI board) pieces.AddRange(new Component?[] { board.BTN_EventIcon, board.BTN_AdMonetization });
        if (UI_XPromoBadge != null) pieces.Add(UI_XPromoBadge.GetComponentsInChildren<RectTransform>().FirstOrDefault(r => r.name == "IMG_Bg"));
        if (_topUI != null) pieces.AddRange(_topUI.HangingMarks);
        if (_bottomUI != null) pieces.AddRange(new Component?[] { _bottomUI._couponBalloon, _bottomUI._uiRemainHeartBerry });
        foreach (var piece in pieces)
            if (piece.IsAlive() && piece!.gameObject.activeInHierarchy && piece.transform is RectTransform rt) yield return rt;
    }

    /// <summary>Makes the interface once per main scene, hidden until the scene shows it.</summary>
    public static void InitInstance(Camera? inCamera)
    {
        var steps = Co_InitInstance(inCamera);
        while (steps.MoveNext()) { }
    }

    /// <summary>
    /// <see cref="InitInstance"/> over two frames: the template's copy (made asleep, the template being inactive) in
    /// one, its parts' wake and the set-up in the next; together they made one long frame.
    /// </summary>
    public static IEnumerator Co_InitInstance(Camera? inCamera)
    {
        if (Instance != null) yield break;
        var go = ObjectCreator.CreateGameObj(null, TemplatePath, Vector3.Zero, false);
        var controller = go?.GetComponentInChildren<MainUIController>(true);
        if (controller == null)
        {
            QelDebug.LogErrorFormat("[MainUIController::InitInstance] no lobby interface at \"{0}\".", TemplatePath);
            yield break;
        }
        yield return null;
        // The scene may have gone meanwhile, or another entry made its interface first.
        if (!go.IsAlive()) yield break;
        if (Instance != null)
        {
            Destroy(go!);
            yield break;
        }
        // Every part wakes (Awake, OnEnable) and sleeps again before the set-up, as a copy of an active template did.
        go!.SetActive(true);
        go.SetActive(false);
        Instance = controller;
        LobbyInterface.Current = controller;
        ContestEventBase.Banners = controller;
        controller.Init(inCamera);
        controller._eventStateSubscription = MessageBroker.Default.Receive<GameEventStateMessage>().Subscribe(_ => Instance?.RefreshTopUI());
    }

    protected override void OnDestroy()
    {
        _eventStateSubscription?.Dispose();
        _eventStateSubscription = null;
        if (S.instance == this) S.instance = null;
        if (LobbyInterface.Current == this) LobbyInterface.Current = null;
        if (ContestEventBase.Banners == this) ContestEventBase.Banners = null;
        base.OnDestroy();
    }

    public void Init(Camera? inCamera)
    {
        _inited = true;
        _uiCamera = inCamera;
        if (_canvas != null) _canvas.worldCamera = inCamera;
        _topUI?.Init(inCamera);
        _bottomUI?.Init(inCamera);
        _bannerUI?.Init(inCamera);
        if (PopupManager.Instance.viewCamera == null) PopupManager.Instance.Init();
        SetXPromoBadgeInfo();
    }

    public Camera? UICamera => _uiCamera;

    /// <summary>Shows or hides the whole root.</summary>
    public void SetVisible(bool visible) => gameObject.SetActive(visible);

    public void RefreshTopUI()
    {
        if (_inited) _topUI?.Refresh(false);
    }

    public void RefreshBottomUI()
    {
        if (_inited) _bottomUI?.Refresh();
    }

    public void RefreshLeftUI()
    {
        if (_inited) _bannerUI?.Refresh();
    }

    public void RefreshMessageCount()
    {
        if (_inited) _bottomUI?.SetMessageCount();
    }

    public void SwitchWorldmap()
    {
        if (!_inited) return;
        RefreshTopUI();
        RefreshBottomUI();
    }

    public void ShowTopUIConsumBerryHeartDirection(int worldType)
    {
        if (_inited) _topUI?.ShowConsumBerryHeartDirection(worldType);
    }

    public void DecreasePeriOnLocal(int inCount) => _topUI?.DecreasePeriOnLocal(inCount);

    public Vector3 topUIStrawberryIconPosition => _topUI?.strawberryIconPosition ?? Vector3.Zero;
    public Vector3 topUIHeartIconPosition => _topUI?.heartIconPosition ?? Vector3.Zero;

    /// <summary>True: only the top bar shows (the shop over a play); false: the root hides, the rest ready for its next showing.</summary>
    public void SetVisibleInGameTopUI(bool inValue)
    {
        if (!_inited) return;
        if (inValue)
        {
            gameObject.SetActive(true);
            _bottomUI.SetActive(false);
            _canvas?.gameObject.SetActive(false);
            (_bannerUI as Component).SetActive(false);
            return;
        }
        gameObject.SetActive(false);
        _bottomUI.SetActive(true);
        (_bannerUI as Component).SetActive(true);
        _canvas?.gameObject.SetActive(true);
    }

    // ---- the banner board ----

    public void AddEvent(int inEventId, Action? inCallback)
    {
        if (inEventId <= 0 || !_inited || _bannerUI == null || _bannerUI.HasBanner(inEventId)) return;
        _bannerUI.AddEvent(inEventId, inCallback);
    }

    public void AddSlideBanner(int inEventId, Action? inCallback)
    {
        if (inEventId <= 0 || !_inited || _bannerUI == null || _bannerUI.HasBanner(inEventId)) return;
        _bannerUI.AddBanner(inEventId, inCallback);
    }

    public void AddSlideIcon(int inEventId)
    {
        if (inEventId > 0 && _inited) _bannerUI?.AddIcon(inEventId);
    }

    public void RemoveSlideIcon(int inEventId)
    {
        if (inEventId > 0 && _inited) _bannerUI?.RemoveSlideIcon(inEventId);
    }

    public void AddAdsIcon()
    {
        if (_inited) _bannerUI?.AddAdsIcon();
    }

    public void RemoveAdsIcon()
    {
        if (_inited) _bannerUI?.RemoveAdsIcon();
    }

    public void RemoveEvent(int inEventId)
    {
        if (_inited && _bannerUI != null && _bannerUI.HasBanner(inEventId)) _bannerUI.RemoveEvent(inEventId);
    }

    public bool HasBanner(int inEventId) => _inited && _bannerUI != null && _bannerUI.HasBanner(inEventId);

    public Component? GetBanner(int inEventId) => _inited ? _bannerUI?.GetBanner(inEventId) : null;

    public void RefreshBanner(int inEventId)
    {
        if (_inited) _bannerUI?.RefreshBanner(inEventId);
    }

    public void PlaySlideIconAnim()
    {
        if (_inited) _bannerUI?.PlayIconAnim();
    }

    public void StopSlideIconAnim()
    {
        if (_inited) _bannerUI?.StopIconAnim();
    }

    public bool IsBannerSlideOpen => _bannerUI?.IsOpened ?? false;

    public void HideSlideBanner(bool forceHide) => _bannerUI?.HideBanner(forceHide);

    // ---- the cross-promotion badge ----

    private static bool XPromoBadgeWanted => CrossPromotion.Manager.IsSpecialOfferEnabled() && !(TwinTiles.Social.Sns.Instance?.isGuest ?? true);

    /// <summary>Fills the badge with the offer in force (or none); it stays hidden until the next lobby entry shows it.</summary>
    public void SetXPromoBadgeInfo()
    {
        if (CrossPromotion.Manager.IsInitialized && XPromoBadgeWanted)
        {
            ShowXPromoBadge();
            if (UI_XPromoBadge != null && UI_XPromoBadge.gameObject.activeSelf)
                UI_XPromoBadge.SetInfo(ShowXPromoPopup, SetXPromoBadgeInfo, CrossPromotion.Manager.GetValidSpecialOffer());
        }
        HideXPromoBadge();
    }

    public void ShowXPromoBadge()
    {
        if (UI_XPromoBadge != null) UI_XPromoBadge.gameObject.SetActive(XPromoBadgeWanted);
    }

    public void HideXPromoBadge()
    {
        if (UI_XPromoBadge != null) UI_XPromoBadge.gameObject.SetActive(false);
    }

    public void ShowXPromoPopup() => PopupManager.Instance.ShowXPromoPopup();

    public override void OnButtonEvent(Button? button) => base.OnButtonEvent(button);
}

/// <summary>The banner board as the lobby root drives it; the board itself comes with the banners.</summary>
public interface ISlideBannerUI
{
    void Init(Camera? camera);
    void Refresh();
    bool HasBanner(int eventId);
    void AddEvent(int eventId, Action? callback);
    void AddBanner(int eventId, Action? callback);
    void AddIcon(int eventId);
    void RemoveSlideIcon(int eventId);
    void AddAdsIcon();
    void RemoveAdsIcon();
    void RemoveEvent(int eventId);
    Component? GetBanner(int eventId);
    void RefreshBanner(int eventId);
    void PlayIconAnim();
    void StopIconAnim();
    bool IsOpened { get; }
    void HideBanner(bool forceHide);
}
