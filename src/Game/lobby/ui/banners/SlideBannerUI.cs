// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Offers;

namespace TwinTiles.Lobby.UI.Banners;

/// <summary>
/// The lobby's board of everything running: a panel that slides out over the map with one banner per event or
/// offer on two tabs, and, while it is closed, one opener whose face is a rotating cycle of the events' icons.
/// Entries are keyed by event id; the time events 10011 to 10014 share the banner and icon of 10001.
/// </summary>
public class SlideBannerUI : QelUI, ISlideBannerUI
{
    /// <summary>
    /// The values of Event and Offer serve as indexes into _contentsList, _objectList and
    /// toggleList, so a tab added here needs an entry at the same position in each of the three
    /// arrays built in Init.
    /// </summary>
    public enum BannerType
    {
        /// <summary>
        /// Matches no index and is the starting value of _currentType, so the first SetType(Event)
        /// in Init counts as a change and really switches the pages.
        /// </summary>
        None = -1,
        Event = 0,
        Offer = 1,
    }

    /// <summary>The on and off faces of one tab's toggle.</summary>
    public sealed class SlideBannerToggle
    {
        public GameObject? on;
        public GameObject? off;
    }

    /// <summary>
    /// Both paths are only prefixes: GetPath appends the id's suffix, so id 2 loads
    /// "Prefabs/MainUI/Banners/Banner_CookieHouse" as its banner.
    /// </summary>
    public const string PATH_BANNER_COMMON = "Prefabs/MainUI/Banners/Banner";
    public const string PATH_ICON_COMMON = "Prefabs/MainUI/SlideIcon/SlideIcon";
    public const int PermanentEventRepresentativeId = 10001;
    public const float _moveDuration = 0.3f;
    /// <summary>
    /// Distance along local X between the closed and the open board, added to _hiddenPos in
    /// ShowBanner.
    /// </summary>
    public const float _animOffset = 390.0f;
    /// <summary>The gap between banners stacked in a tab's container.</summary>
    public const float BannerSpacing = 12f;

    // Template references.
    public Image? IMG_title;
    public Button? BTN_AdMonetization, BTN_EventIcon, BTN_Dimmed, BTN_Event, BTN_Offer;
    public Text? TXT_IconText, TXT_EventEmpty, TXT_OfferEmpty;
    public RectTransform? RT_IconContainer, RT_SlideBoard, RT_EventBanners, RT_EventBannerContainer, RT_OfferBanners, RT_OfferBannerContainer;
    public GameObject? OBJ_EventEmpty, OBJ_OfferEmpty;
    public Canvas? canvas;
    /// <summary>
    /// Refilled by Init in BannerType order, so whatever the template holds here is replaced.
    /// </summary>
    public List<SlideBannerToggle> toggleList = new();

    /// <summary>
    /// Containers that receive the banners, indexed by BannerType. Empty until Init, so an
    /// AddBanner before it finds no container, logs a warning and adds nothing.
    /// </summary>
    private RectTransform?[] _contentsList = Array.Empty<RectTransform?>();
    /// <summary>
    /// Whole pages that SetType switches on and off, indexed by BannerType; the containers above
    /// are what the banners are stacked in.
    /// </summary>
    private RectTransform?[] _objectList = Array.Empty<RectTransform?>();
    /// <summary>
    /// Both dictionaries are keyed by representative id, so an incoming event id must pass through
    /// GetRepresentativeId before a lookup.
    /// </summary>
    private readonly Dictionary<int, SlideBannerBase> _bannerDic = new();
    private readonly Dictionary<int, SlideIconBase> _slideIconDic = new();
    private BannerType _currentType = BannerType.None;
    /// <summary>
    /// Local X of the closed board, read once in Init. Both slide targets are computed from it, so
    /// an interrupted slide adds no drift.
    /// </summary>
    private float _hiddenPos;
    private Tween? _tween;
    private bool _isShowed;
    /// <summary>
    /// Position, in icon order, of the icon to play next; the one played last is therefore at
    /// _iconIndex - 1.
    /// </summary>
    private int _iconIndex;

    public BannerType CurrentType => _currentType;
    public int IconIndex => _iconIndex;
    public float HiddenPos => _hiddenPos;
    public IReadOnlyDictionary<int, SlideBannerBase> Banners => _bannerDic;
    public IReadOnlyDictionary<int, SlideIconBase> Icons => _slideIconDic;

    /// <summary>
    /// Only the board's own five buttons are wired here. Each banner wires the buttons beneath it
    /// in its own Awake, so a touch on a banner does not come through this handler.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        ViewBinder.Bind(this);
        foreach (var b in new[] { BTN_AdMonetization, BTN_EventIcon, BTN_Dimmed, BTN_Event, BTN_Offer })
        {
            var button = b;
            button?.onClick.AddListener(() => OnButtonEvent(button));
        }
    }

    /// <summary>
    /// Must run before banners are added, and only once, because the notch shift is added to the
    /// current positions and would add up. The board has to stand at its closed position when this
    /// is called, since that position is recorded as _hiddenPos.
    /// </summary>
    public void Init(Camera? camera)
    {
        if (canvas != null)
        {
            canvas.worldCamera = camera;
            canvas.sortingLayerName = MainUIController.SORTING_LAYER_UI;
        }
        _isShowed = false;
        _contentsList = new[] { RT_EventBannerContainer, RT_OfferBannerContainer };
        // The tabs' faces are found on this board's own buttons (a copied template's record would point at the template's).
        toggleList = new[] { BTN_Event, BTN_Offer }.Select(b => new SlideBannerToggle
        {
            on = b?.transform.Find("on")?.gameObject,
            off = b?.transform.Find("off")?.gameObject,
        }).ToList();
        _objectList = new[] { RT_EventBanners, RT_OfferBanners };
        BTN_Dimmed.SetActive(false);
        SetNotchPosition(camera);
        _hiddenPos = RT_SlideBoard?.localPosition.X ?? 0f;
        // Comes after _objectList and toggleList are filled, because SetType walks both and would
        // switch nothing while they are empty.
        SetType(BannerType.Event);
        if (TXT_EventEmpty != null) TXT_EventEmpty.text = ProjectExtension.Locale("SLIDE_BANNER_EMPTY_EVENT");
        if (TXT_OfferEmpty != null) TXT_OfferEmpty.text = ProjectExtension.Locale("SLIDE_BANNER_EMPTY_OFFER");
        Refresh();
    }

    /// <summary>
    /// Makes room for a screen notch. With y = 40 the title grows by 40, the tab buttons and icon
    /// container move down by 40, and the top edge of both pages drops by 40 while their bottom
    /// stays. Without a camera y is 0 and the layout is left as it is.
    /// </summary>
    private void SetNotchPosition(Camera? camera)
    {
        float y = camera == null ? 0f : QELCommon.GetNotchSpaceY(camera);
        if (y == 0) return;
        if (IMG_title != null) IMG_title.rectTransform.sizeDelta += new Vector2(0, Math.Abs(y));
        foreach (var t in new Component?[] { BTN_Event, BTN_Offer, RT_IconContainer })
            if (t != null) t.transform.localPosition -= new Vector3(0, y, 0);
        foreach (var page in new[] { RT_EventBanners, RT_OfferBanners })
            if (page != null) page.offsetMax -= new Vector2(0, y);
    }

    /// <summary>
    /// Shows the page and the "on" face whose index equals the type. For Offer (1), page 0 goes off
    /// and page 1 on, while tab 0 shows its "off" face and tab 1 its "on" face. Asking for the
    /// current tab does nothing.
    /// </summary>
    public void SetType(BannerType type)
    {
        if (type == _currentType) return;
        _currentType = type;
        for (int i = 0; i < _objectList.Length; i++) _objectList[i].SetActive(i == (int)type);
        for (int i = 0; i < toggleList.Count; i++)
        {
            toggleList[i].on?.SetActive(i == (int)type);
            toggleList[i].off?.SetActive(i != (int)type);
        }
    }

    // ---- ids, tabs and templates

    public static int GetRepresentativeId(int id) => id is >= 10011 and <= 10014 ? PermanentEventRepresentativeId : id;

    /// <summary>
    /// Accepts ids as added as well as representative ones, so 10011 to 10014 are listed beside
    /// 10001. An unknown id is logged and treated as an event; ShowBanner relies on this when it
    /// passes 0 because no icon has been played.
    /// </summary>
    public static BannerType GetBannerType(int id)
    {
        switch (id)
        {
            case 1 or 2 or 3 or 13 or 14 or 15 or 16 or 17 or 20 or 10001 or (>= 10011 and <= 10014):
                return BannerType.Event;
            case 6 or 7 or 9 or 10 or 11 or 18 or 19 or 1001 or 10201 or 10202:
                return BannerType.Offer;
            default:
                QelDebug.LogWarningFormat("[EventBannerUI.GetBannerType] Invalid event. eventId:{0}", id);
                return BannerType.Event;
        }
    }

    /// <summary>
    /// Shared tail of the banner and icon paths. An unknown id gives null, which GetPath's
    /// concatenation treats as empty, leaving the bare prefix. Id 20 picks its variant from the
    /// configuration at the time of the call.
    /// </summary>
    private static string? Suffix(int id) => id switch
    {
        1 => "_VivozWaffle",
        2 => "_CookieHouse",
        3 => "_CookingBattle",
        6 => "_FailurePointOffer",
        7 => "_PeriSaleOffer",
        9 => "_PeriInstantOffer",
        10 => "_DiscountCouponOffer",
        11 => "_PreventPUOffer",
        13 => "_BananaContest",
        14 => "_Roulette",
        15 => "_RainbowTime",
        16 => "_KitchenEvent",
        17 => "_BeanstalkEvent",
        18 => "_OrupackOffer",
        19 => "_PeriTourOffer",
        20 => Statics.Instance.starcafe_config.IsCSRMode ? "_StarCafeEvent_CSR" : "_StarCafeEvent",
        1001 => "_AdMonetization",
        10001 or (>= 10011 and <= 10014) => "_TimeEvent",
        10201 => "_TimeEventOfferTree",
        10202 => "_TimeEventOfferOcean",
        _ => null,
    };

    public static string GetPath(int id, string commonPath) => commonPath + Suffix(id);

    /// <summary>The banner class of a representative id; none for the ids without a banner.</summary>
    public static Type? BannerClass(int rep) => rep switch
    {
        1 => typeof(BannerVivozWaffle),
        2 => typeof(BannerCookieHouse),
        3 => typeof(BannerCookingBattle),
        6 => typeof(BannerFailurePointOffer),
        7 => typeof(BannerPeriSaleOffer),
        9 => typeof(BannerPeriInstantOffer),
        10 => typeof(BannerDiscountCouponOffer),
        11 => typeof(BannerPreventPUOffer),
        13 => typeof(BannerBananaContest),
        14 => typeof(BannerRoulette),
        15 => typeof(BannerRainbowTime),
        16 => typeof(BannerKitchenEvent),
        17 => typeof(BannerBeanstalkEvent),
        18 => typeof(BannerOrupack),
        19 => typeof(BannerPeriTourOffer),
        20 => typeof(BannerStarCafeEvent),
        10001 => typeof(BannerTimeEvent),
        10201 or 10202 => typeof(BannerTimeEventOffer),
        _ => null,
    };

    /// <summary>
    /// Expects a representative id: 10011 itself would give null. 10201 and 10202 share one banner
    /// class but have an icon class each, because their animation states differ.
    /// </summary>
    public static Type? IconClass(int rep) => rep switch
    {
        1 => typeof(SlideIconVivozWaffle),
        2 => typeof(SlideIconCookieHouse),
        3 => typeof(SlideIconCookingBattle),
        6 => typeof(SlideIconFailureOffer),
        7 => typeof(SlideIconPeriSaleOffer),
        9 => typeof(SlideIconPeriInstantOffer),
        10 => typeof(SlideIconDiscountCouponOffer),
        11 => typeof(SlideIconPreventPUOffer),
        13 => typeof(SlideIconBananaContest),
        14 => typeof(SlideIconRoulette),
        15 => typeof(SlideIconRainbowTime),
        16 => typeof(SlideIconKitchenEvent),
        17 => typeof(SlideIconBeanstalkEvent),
        18 => typeof(SlideIconOrupackOffer),
        19 => typeof(SlideIconPeriTourOffer),
        20 => typeof(SlideIconStarCafeEvent),
        10001 => typeof(SlideIconTimeEvent),
        10201 => typeof(SlideIconTimeEventOfferTree),
        10202 => typeof(SlideIconTimeEventOfferOcean),
        _ => null,
    };

    /// <summary>
    /// The row supplies the banner's priority and the icon's priority and idle seconds. It is null
    /// when the table is absent or has no such id, and the callers then destroy the object they
    /// have just created.
    /// </summary>
    private static SlideUi? SlideUiRow(int rep) => Statics.Instance.slide_ui?.data.FirstOrDefault(r => r.id == rep);

    // ---- entries

    public bool HasBanner(int eventId) => _bannerDic.ContainsKey(GetRepresentativeId(eventId));
    /// <summary>
    /// True for 10012 as soon as any of the time events has added the shared icon, which is how
    /// AddIcon keeps that icon single.
    /// </summary>
    public bool HasIcon(int eventId) => _slideIconDic.ContainsKey(GetRepresentativeId(eventId));

    public SlideBannerBase? GetBanner(int eventId) => _bannerDic.GetValueOrDefault(GetRepresentativeId(eventId));

    /// <summary>
    /// Needed because the interface returns a Component. The call inside binds to the public method
    /// above, so it does not recurse.
    /// </summary>
    Component? ISlideBannerUI.GetBanner(int eventId) => GetBanner(eventId);

    /// <summary>
    /// The two steps are independent: when the banner cannot be made, the icon is still tried.
    /// </summary>
    public void AddEvent(int eventId, Action? callback)
    {
        AddBanner(eventId, callback);
        AddIcon(eventId);
    }

    public void AddBanner(int eventId, Action? callback)
    {
        var type = GetBannerType(eventId);
        // An index past the end, as with the empty array before Init, becomes null here instead of
        // throwing.
        var container = (int)type < _contentsList.Length ? _contentsList[(int)type] : null;
        if (container == null)
        {
            QelDebug.LogWarningFormat("[EventBannerUI.AddBanner] Container is null. called eventId:{0}", eventId);
            return;
        }
        var go = ObjectCreator.CreateGameObj(container, GetPath(eventId, PATH_BANNER_COMMON), Vector3.Zero);
        if (go == null) return;
        int rep = GetRepresentativeId(eventId);
        var banner = BannerClass(rep) is { } cls ? go.GetComponent(cls) as SlideBannerBase : null;
        if (banner == null)
        {
            Debug.LogError(string.Format("[EventBannerUI.AddBanner] This event[ id : {0} ] has no IconComponent.", rep));
            // A banner that cannot be registered must not stay in the tab and hide its empty note.
            DestroyImmediate(go);
            return;
        }
        var row = SlideUiRow(rep);
        if (row == null)
        {
            Debug.LogError(string.Format("[EventBannerUI.AddBanner] This event[ id : {0} ] has no SlideUIInfo.", rep));
            DestroyImmediate(go);
            return;
        }
        // The data is set before the banner is registered, because RefreshBanner sorts by Order,
        // which reads 0 from a banner without data.
        banner.SetInfo(new BannerData { order = row.banner_priority, eventId = rep, touchCallback = callback, bannerType = type });
        _bannerDic[rep] = banner;
        RefreshBanner();
    }

    /// <summary>
    /// Does nothing when the representative id already has an icon. A new icon starts hidden, and
    /// only the first one starts the rotation; later icons join the cycle that is already running.
    /// </summary>
    public void AddIcon(int eventId)
    {
        if (HasIcon(eventId) || BTN_EventIcon == null) return;
        var go = ObjectCreator.CreateGameObj(BTN_EventIcon.transform, GetPath(eventId, PATH_ICON_COMMON), Vector3.Zero);
        if (go == null) return;
        int rep = GetRepresentativeId(eventId);
        var icon = IconClass(rep) is { } cls ? go.GetComponent(cls) as SlideIconBase : null;
        if (icon == null)
        {
            Debug.LogError(string.Format("[EventBannerUI.AddBanner] This event[ id : {0} ] has no IconComponent.", rep));
            DestroyImmediate(go);
            return;
        }
        var row = SlideUiRow(rep);
        if (row == null)
        {
            DestroyImmediate(go);
            return;
        }
        var text = GetBannerType(eventId) == BannerType.Offer ? "SLIDE_BANNER_ICON_TEXT_OFFER" : "SLIDE_BANNER_ICON_TEXT_EVENT";
        // Unlike the banner's data, this keeps the id as it was added, for instance 10012;
        // ShowBanner later passes it to GetBannerType. OnNextIcon is the hand-over that keeps the
        // rotation going.
        icon.SetInfo(new SlideIconData { eventID = eventId, order = row.icon_priority, duration = row.icon_duration, text = text, onNext = OnNextIcon });
        _slideIconDic[rep] = icon;
        // The icon is a child of the opener, so the opener has to be active before the icon's
        // animation is started below.
        RefreshIcon();
        // A later icon needs no restart, since OnNextIcon sorts afresh at each step. With orders
        // 10 and 30, and 10 on show, _iconIndex is 1; adding an icon of order 20 puts it at
        // position 1, so it plays next.
        if (_slideIconDic.Count == 1)
        {
            _iconIndex = 0;
            StopSlideIconAnim();
            OnNextIcon();
        }
    }

    /// <summary>
    /// Removes by representative id, so removing 10012 takes away the banner and icon shared under
    /// 10001. No count of the time events behind them is kept here.
    /// </summary>
    public void RemoveEvent(int eventId)
    {
        int rep = GetRepresentativeId(eventId);
        RemoveBanner(rep);
        RemoveSlideIcon(rep);
    }

    /// <summary>
    /// Looks the id up as it stands, so callers must pass a representative id. An id without a
    /// banner is logged and changes nothing.
    /// </summary>
    public void RemoveBanner(int rep)
    {
        if (!_bannerDic.TryGetValue(rep, out var banner))
        {
            QelDebug.LogErrorFormat("[EventBannerUI] can not find icon. event id : {0}", rep);
            return;
        }
        if (!banner.IsAlive()) return;
        // At once: the empty notes, refreshed right after, count the container's children.
        DestroyImmediate(banner.gameObject);
        _bannerDic.Remove(rep);
        RefreshBanner();
    }

    /// <summary>
    /// Takes a representative id too, but a missing icon is passed over silently. The rotation then
    /// restarts from the lowest order, because removing an entry shifts the positions that
    /// _iconIndex counts.
    /// </summary>
    public void RemoveSlideIcon(int rep)
    {
        if (!_slideIconDic.TryGetValue(rep, out var icon) || !icon.IsAlive()) return;
        // Stops the icon's coroutines first, so that an icon on its way out cannot hand over and
        // start a second cycle.
        icon.Clear();
        Destroy(icon.gameObject);
        // Must leave the dictionary before OnNextIcon runs, or the rotation could pick the icon
        // being destroyed. If it was the last one, RefreshIcon hides the opener and OnNextIcon
        // returns at once.
        _slideIconDic.Remove(rep);
        RefreshIcon();
        _iconIndex = 0;
        StopSlideIconAnim();
        OnNextIcon();
    }

    // ---- refreshing

    public void RefreshBanner()
    {
        // Sorting comes first because stacking follows sibling order. The empty notes and the
        // layout come last, because a banner's Refresh may change its height or remove an entry.
        SortBanners();
        // A banner may remove an entry while it refreshes: the pass works on a snapshot.
        foreach (var banner in _bannerDic.Values.ToList())
            if (banner.IsAlive()) banner.Refresh();
        SetEmptyText();
        LayoutContainers();
    }

    private void SortBanners()
    {
        // Moving each banner to the end in ascending order leaves them ascending: orders 3, 1, 2
        // end up as 1, 2, 3, with 1 on top. One pass serves both tabs, as each banner moves only
        // among the children of its own container.
        foreach (var banner in _bannerDic.Values.OrderBy(b => b.Order).ToList())
            if (banner.IsAlive()) banner.transform.SetAsLastSibling();
    }

    private void SetEmptyText()
    {
        // Counts children, not active ones, so a banner that hides itself still keeps the note
        // away.
        OBJ_EventEmpty?.SetActive(RT_EventBannerContainer != null && RT_EventBannerContainer.childCount == 0);
        OBJ_OfferEmpty?.SetActive(RT_OfferBannerContainer != null && RT_OfferBannerContainer.childCount == 0);
    }

    private void RefreshIcon() => BTN_EventIcon.SetActive(_slideIconDic.Count > 0);

    public void Refresh()
    {
        RefreshIcon();
        RefreshBanner();
    }

    /// <summary>
    /// Redraws one banner and restacks, without sorting or updating the empty notes, so it suits a
    /// change of content rather than of entries. With no such banner, only the stacking is done.
    /// </summary>
    public void RefreshBanner(int eventId)
    {
        if (GetBanner(eventId) is { } banner && banner.IsAlive()) banner.Refresh();
        LayoutContainers();
    }

    // What the containers were laid out for: a banner that changes its height or shows later (a contest's card
    // turns from its mission to its standing) is stacked again, else the cards overlap and the last is cut.
    private int _laidOut;

    /// <summary>
    /// Runs after the frame's Update calls, so a height changed by a banner's timed redraw is
    /// corrected in the same frame. A closed board skips the check, and ShowBanner's Refresh
    /// catches up on opening.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_isShowed && LayoutKey() != _laidOut) LayoutContainers();
    }

    /// <summary>
    /// Hashes each child's active flag and height in sibling order, so a reorder changes the key as
    /// well. HashCode is seeded per process: the result is good only for comparison within one run.
    /// </summary>
    private int LayoutKey()
    {
        var key = new HashCode();
        foreach (var container in _contentsList)
        {
            if (container == null) continue;
            for (int i = 0; i < container.childCount; i++)
                if (container.GetChild(i) is RectTransform child)
                {
                    key.Add(child.gameObject.activeSelf);
                    key.Add(child.sizeDelta.Y);
                }
        }
        return key.ToHashCode();
    }

    /// <summary>Stacks each container's banners from the top, in sibling order, each at its own height.</summary>
    private void LayoutContainers()
    {
        // The key can be taken before stacking because the loop below writes anchors, pivots and
        // positions, none of which the key covers. LateUpdate therefore does not trigger itself
        // again.
        _laidOut = LayoutKey();
        foreach (var container in _contentsList)
        {
            if (container == null) continue;
            // y is where the next banner starts and height is where the last one ends. Banners 100
            // and 80 high are placed at 0 and -112 and give a height of 192, without a trailing
            // gap; a container with no active banner gets 0.
            float y = 0, height = 0;
            for (int i = 0; i < container.childCount; i++)
            {
                if (container.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
                // With anchors and pivot at the top centre, the position is measured down from the
                // container's top edge, and sizeDelta.Y is the banner's real height.
                child.anchorMin = new Vector2(0.5f, 1f);
                child.anchorMax = new Vector2(0.5f, 1f);
                child.pivot = new Vector2(0.5f, 1f);
                child.anchoredPosition = new Vector2(0, -y);
                height = y + child.sizeDelta.Y;
                y = height + BannerSpacing;
            }
            // The container is the page's scrolling content: its height ends at the last banner's bottom.
            container.sizeDelta = new Vector2(container.sizeDelta.X, height);
        }
    }

    // ---- the panel

    public bool IsOpened => _isShowed;

    /// <summary>
    /// Opens the board on the tab of the icon played last, so a touch on an offer's icon leads to
    /// the offers. A second call while it is open does nothing.
    /// </summary>
    public void ShowBanner()
    {
        if (_isShowed) return;
        _isShowed = true;
        CheckCurrentAnim();
        // The target starts from _hiddenPos, not from the current position: a board hidden at -200
        // opens at 190 even if it was caught halfway through closing.
        Slide(_hiddenPos + _animOffset);
        Refresh();
        BTN_Dimmed.SetActive(true);
        // OnNextIcon has already moved the index past the icon on show. If none has played this is
        // -1, the lookup gives null, and id 0 falls back to the event tab with a logged warning.
        int shown = _iconIndex - 1;
        if (shown < _slideIconDic.Count) SetType(GetBannerType(GetIconByOrderedIndex(shown)?.IconData?.eventID ?? 0));
    }

    public void HideBanner(bool forceHide)
    {
        if (!_isShowed) return;
        _isShowed = false;
        CheckCurrentAnim();
        if (forceHide)
        {
            // The running slide was paused just above, so it cannot pull the board away from this
            // position afterwards.
            if (RT_SlideBoard != null) RT_SlideBoard.localPosition = RT_SlideBoard.localPosition with { X = _hiddenPos };
        }
        else Slide(_hiddenPos);
        BTN_Dimmed.SetActive(false);
    }

    /// <summary>A slide under way is paused where it is; the next starts from there.</summary>
    private void CheckCurrentAnim() => _tween?.Pause();

    /// <summary>
    /// The slide takes _moveDuration whatever distance is left, so one resumed near its end moves
    /// more slowly.
    /// </summary>
    private void Slide(float x)
    {
        if (RT_SlideBoard == null) return;
        var board = RT_SlideBoard;
        // Clearing the field on completion keeps CheckCurrentAnim from pausing a tween that has
        // finished.
        _tween = board.TweenLocalMove(board.localPosition with { X = x }, _moveDuration).OnComplete(() => _tween = null);
    }

    // ---- the icon rotation

    private List<SlideIconBase> OrderedIcons() => _slideIconDic.Values.OrderBy(i => i.IconData?.order ?? 0).ToList();

    /// <summary>
    /// Sorts on each call, so an index is good only until an icon is added or removed. An index out
    /// of range, -1 included, gives null.
    /// </summary>
    public SlideIconBase? GetIconByOrderedIndex(int index)
    {
        var icons = OrderedIcons();
        return index >= 0 && index < icons.Count ? icons[index] : null;
    }

    /// <summary>
    /// One step of the rotation, called by each icon at the end of its cycle. With three icons the
    /// index runs 0, 1, 2, stands at 3 after the last, and wraps on the next call; a single icon
    /// follows itself. On an inactive board the step is dropped, and the rotation stays still until
    /// something calls this again.
    /// </summary>
    public void OnNextIcon()
    {
        if (!gameObject.activeInHierarchy || _slideIconDic.Count == 0) return;
        if (_iconIndex >= _slideIconDic.Count) _iconIndex = 0;
        GetIconByOrderedIndex(_iconIndex)?.PlayApproachAnim();
        _iconIndex++;
    }

    /// <summary>
    /// Clear hides an icon without its hand-over, so nothing plays until a restart. _iconIndex is
    /// kept, which lets ShowBanner still find the icon played last.
    /// </summary>
    public void StopSlideIconAnim()
    {
        foreach (var icon in _slideIconDic.Values)
            if (icon.IsAlive()) icon.Clear();
    }

    /// <summary>
    /// Stopping before the first step keeps a single cycle running; two at once would both advance
    /// _iconIndex and show two icons together.
    /// </summary>
    public void PlaySlideIconAnim()
    {
        _iconIndex = 0;
        StopSlideIconAnim();
        OnNextIcon();
    }

    void ISlideBannerUI.PlayIconAnim() => PlaySlideIconAnim();
    void ISlideBannerUI.StopIconAnim() => StopSlideIconAnim();

    // ---- the ad button

    public void AddAdsIcon()
    {
        // The button's own active flag records whether it has been added, so a repeated call
        // changes nothing.
        if (BTN_AdMonetization == null || BTN_AdMonetization.gameObject.activeSelf) return;
        BTN_AdMonetization.gameObject.SetActive(true);
        if (RT_IconContainer != null)
        {
            BTN_AdMonetization.transform.SetParent(RT_IconContainer, false);
            BTN_AdMonetization.transform.SetAsFirstSibling();
        }
    }

    public void RemoveAdsIcon()
    {
        if (BTN_AdMonetization == null || !BTN_AdMonetization.gameObject.activeSelf) return;
        BTN_AdMonetization.gameObject.SetActive(false);
        // Moves the button out of the icon container and back under the canvas, undoing the
        // reparenting in AddAdsIcon.
        if (canvas != null) BTN_AdMonetization.transform.SetParent(canvas.transform, false);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Has to come before the comparisons, since a null button would equal any button field
        // that was left unbound.
        if (button == null) return;
        if (button == BTN_EventIcon) ShowBanner();
        else if (button == BTN_Dimmed) HideBanner(false);
        else if (button == BTN_Event) SetType(BannerType.Event);
        else if (button == BTN_Offer) SetType(BannerType.Offer);
        else if (button == BTN_AdMonetization)
            PopupManager.Instance.Show<PopupAdRewardOffer>(p => p.SetInfo(AdvertiseController.GetAdReward(AdvertiseController.AD_Placement.FLOATING_ICON)));
    }
}
