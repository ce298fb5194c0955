// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Social;

/// <summary>Asks friends who play for the current world's stamina: those whose request cooldown is over, one button each.</summary>
[Popup("Prefabs/Popup/PopupStrawberryAndHeartRequest", nameof(Build), local = true, sync = false)]
public sealed class PopupStrawberryAndHeartRequest : QelPopup
{
    /// <summary>
    /// The names must match the object names that Build gives its children, so rename a field and
    /// its child together. Each is nullable, and the code below checks before use.
    /// </summary>
    private Button? BTN_btnClose, BTN_xpromoBanner;
    private Text? TXT_TitleTree, TXT_TitleOcean, TXT_txtNoFriends;
    private GameObject? OBJ_DescTree, OBJ_DescOcean, OBJ_NoFriends;
    private StrawberryAndHeartRequestTableView? _strawberryAndHeartRequestTableView;
    /// <summary>
    /// Replaced as a whole by Refresh and never null. The table cells read it by index through
    /// FriendList, so its order is the order of the rows.
    /// </summary>
    private List<SnsFriend> _friendList = new();

    public List<SnsFriend> FriendList => _friendList;
    public bool NoFriendsShown => OBJ_NoFriends.IsAlive() && OBJ_NoFriends!.activeSelf;
    public string NoFriendsText => TXT_txtNoFriends?.text ?? string.Empty;
    public StrawberryAndHeartRequestTableView? Table => _strawberryAndHeartRequestTableView;

    /// <summary>The world's request kind: the action whose cooldown applies and the mailbox type of the request.</summary>
    public static (VeltisFriend.ActionType action, EMessageType mail, string success)? KindOf(EWorldType world) => world switch
    {
        EWorldType.FOOD_TREE => (VeltisFriend.ActionType.REQUEST_BERRY, EMessageType.REQUEST_BERRY, "SEND_BERRY_REQUEST"),
        EWorldType.FOOD_OCEAN => (VeltisFriend.ActionType.REQUEST_HEART, EMessageType.REQUEST_HEART, "SEND_HEART_REQUEST"),
        _ => null,
    };

    /// <summary>
    /// The table is looked up with inactive children included, since Refresh may switch its object
    /// off. Setup hands it this popup before PrevOpen first fills it.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnClose);
        Listen(BTN_xpromoBanner);
        _strawberryAndHeartRequestTableView = GetComponentInChildren<StrawberryAndHeartRequestTableView>(true);
        _strawberryAndHeartRequestTableView?.Setup(this);
        if (BTN_xpromoBanner != null) BTN_xpromoBanner.interactable = false;
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        Refresh();
        SetXPromoBanner();
    }

    /// <summary>The cross-promotion banner shown, or none; it takes taps once its picture is in.</summary>
    public CrossPromotion.BannerInfo? XPromoBanner { get; private set; }

    /// <summary>
    /// A missing button or a missing UMG_banner child turns into a null argument here instead of an
    /// exception.
    /// </summary>
    private void SetXPromoBanner() =>
        XPromoBanner = TwinTiles.Promo.XPromoPicture.Banner(BTN_xpromoBanner, BTN_xpromoBanner?.transform.Find("UMG_banner")?.GetComponent<Image>());

    /// <summary>
    /// Rebuilds the list for the current world, then shows either the table or the empty notice.
    /// The cooldown check happens only here, so a friend asked afterwards keeps the row, with the
    /// disabled button, until the next call.
    /// </summary>
    public void Refresh()
    {
        var world = GameConfig.worldType;
        bool ocean = world == EWorldType.FOOD_OCEAN;
        // An unsupported world leaves titles and descriptions as they are and empties the list, so
        // the code below ends in the empty notice.
        if (KindOf(world) is not { } kind)
        {
            QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
            _friendList = new List<SnsFriend>();
        }
        else
        {
            OBJ_DescOcean?.SetActive(ocean);
            TXT_TitleOcean.SetActive(ocean);
            OBJ_DescTree?.SetActive(!ocean);
            TXT_TitleTree.SetActive(!ocean);
            // The inner lookup gives the localized name of the item, which the outer text takes as
            // its argument.
            if (TXT_txtNoFriends != null)
                TXT_txtNoFriends.text = ProjectExtension.Locale("POPUP_BERRYREQUEST_NOFRIEND", ProjectExtension.Locale(ocean ? "HEART_OBJECT" : "STRAWBERRY_OBJECT"));
            // With no Sns instance the dictionary is empty, so no friend passes the filter and the
            // notice shows.
            var app = Sns.Instance?.appFriends ?? new Dictionary<string, SnsFriend>();
            // Keeps friends known to both the server and the social network. The null test must
            // come first because a dictionary lookup throws on a null key, and ContainsKey makes
            // the indexer in Select succeed. For example, of three friends, one without a
            // platform_id, one still in cooldown and one ready, only the last is listed.
            _friendList = ServerModel.Instance.friend_set_by_id.Values
                .Where(f => f.platform_id != null && app.ContainsKey(f.platform_id) && f.CheckAvailable(kind.action))
                .Select(f => app[f.platform_id!]).ToList();
        }
        // _friendList must be assigned by now: the table gets only the count, and each cell
        // fetches its own entry by index.
        if (_friendList.Count > 0)
        {
            _strawberryAndHeartRequestTableView?.Show(_friendList.Count);
            OBJ_NoFriends?.SetActive(false);
        }
        else
        {
            _strawberryAndHeartRequestTableView?.gameObject.SetActive(false);
            OBJ_NoFriends?.SetActive(true);
        }
    }

    /// <summary>
    /// A banner tap is dropped unless a banner was set, the promotion manager is initialized and a
    /// controller exists.
    /// </summary>
    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_xpromoBanner && XPromoBanner != null && CrossPromotion.Manager.IsInitialized)
            TwinTiles.Promo.XPromoController.Current?.ReqeustXPromoBanner(XPromoBanner, CrossPromotion.RequestType.Normal, CrossPromotion.Server.Path.Banner_Shop);
    }

    /// <summary>
    /// Named in the Popup attribute as the builder of the template. It creates the variants for
    /// both worlds, and Refresh and the cells later choose between them by switching objects on and
    /// off.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupStrawberryAndHeartRequest>("PopupStrawberryAndHeartRequest", 640, 960);
        var brown = PlaceholderArt.Brown;
        var ribbon = PopupTemplate.Title(body, string.Empty);
        // The ribbon's own title is hidden because the two world titles below take its place. They
        // fill the same rectangle, so only one may be active at a time.
        ribbon.Go.transform.Find("TXT_title")!.gameObject.SetActive(false);
        ribbon.AddChild("TXT_TitleTree").Stretch(40, 18, 40, 12).Text("Ask for strawberries", 36, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 3);
        ribbon.AddChild("TXT_TitleOcean").Stretch(40, 18, 40, 12).Text("Ask for hearts", 36, Color.white, bold: true).Outline(Color.Hex("#8E2233"), 3);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("OBJ_DescTree").Anchor(0.5f, 1f, 560, 60, 0, -110).Text("Friends who can send you strawberries now", 26, brown);
        body.AddChild("OBJ_DescOcean").Anchor(0.5f, 1f, 560, 60, 0, -110).Text("Friends who can send you hearts now", 26, brown);
        body.AddChild("IMG_upperShadow").Anchor(0.5f, 1f, 600, 16, 0, -150).Image(WidgetArt.Instance.Get("widget/shade_top"));
        // One cell is laid out here with the children that StrawberryAndHeartRequestCell names in
        // its fields.
        var cell = FriendListKit.Table<StrawberryAndHeartRequestTableView>(body, "_strawberryAndHeartRequestTableView", 600, 640, -156, 580, 116);
        cell.Go.AddComponent<StrawberryAndHeartRequestCell>();
        FriendListKit.Card(cell);
        FriendListKit.Portrait(cell, "UMG_profile", 16, 0, 84);
        FriendListKit.Label(cell, "TXT_txtMessage", string.Empty, 30, 118, 0, 240, 60, bold: true);
        var active = FriendListKit.SmallButton(cell, "BTN_btnRequest", "Ask", "ui/button_orange", -16, 0, 170, 80);
        // Sits exactly on the Ask button with the same size. SetButtons keeps one of the two
        // active, so the row seems to change its look in place.
        var idle = FriendListKit.SmallButton(cell, "BTN_btnRequestDisable", "Asked", "ui/panel_dark", -16, 0, 170, 80);
        // The suffix makes the icon names match the cell's fields: the idle button gets
        // IMG_IconBerry_Disable and IMG_IconHeart_Disable, the active one the plain names.
        foreach (var (b, suffix) in new[] { (active, ""), (idle, "_Disable") })
        {
            FriendListKit.Icon(b, "IMG_IconBerry" + suffix, "item/strawberry", -58, 2, 40);
            FriendListKit.Icon(b, "IMG_IconHeart" + suffix, "item/heart", -58, 2, 40);
            // Moves the label's left edge in by 50 to leave room for the icon.
            b.Go.transform.Find("TXT_label")!.GetComponent<RectTransform>()!.offsetMin = new Vector2(50, 10);
        }
        body.AddChild("IMG_lowerShadow").Anchor(0.5f, 0f, 600, 16, 0, 160).Image(WidgetArt.Instance.Get("widget/shade_bottom"));
        var none = body.AddChild("OBJ_NoFriends").Anchor(0.5f, 0.5f, 560, 300, 0, 40);
        none.AddChild("IMG_face").Anchor(0.5f, 1f, 120, 120, 0, -10).Image(PlaceholderArt.Instance.Large("ui/face", 120));
        none.AddChild("TXT_txtNoFriends").Anchor(0.5f, 0f, 540, 140, 0, 10).Text(string.Empty, 30, brown);
        var banner = body.AddChild("BTN_xpromoBanner").Anchor(0.5f, 0f, 560, 100, 0, 40).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced).Button();
        // Starts fully transparent, so no blank rectangle covers the panel before a picture is
        // there.
        banner.AddChild("UMG_banner").Stretch(6, 6, 6, 6).Image(null, Color.white.WithAlpha(0)).Add<UrlImageUI>();
        return root.Go;
    }
}

/// <summary>
/// Adds nothing to the generic base, but gives it a concrete component type that Build can create
/// and Awake can look up.
/// </summary>
public sealed class StrawberryAndHeartRequestTableView : FriendTableView<PopupStrawberryAndHeartRequest> { }

/// <summary>One friend who may be asked: the name, the picture and the request button (or its disabled look once asked).</summary>
public sealed class StrawberryAndHeartRequestCell : FriendCell, IFriendCell<PopupStrawberryAndHeartRequest>
{
    private Image? IMG_IconBerry, IMG_IconHeart, IMG_IconBerry_Disable, IMG_IconHeart_Disable;
    private Button? BTN_btnRequest, BTN_btnRequestDisable;
    private Text? TXT_txtMessage;
    private UrlImageUI? UMG_profile;
    /// <summary>
    /// Two records of the same friend: this one holds the cooldowns and the platform_id used for
    /// sending, _snsFriend the nickname and picture. It may be null when the server model has no
    /// match.
    /// </summary>
    private VeltisFriend? _modelFriend;
    private SnsFriend? _snsFriend;

    public string Name => TXT_txtMessage?.text ?? string.Empty;
    public bool CanRequest => BTN_btnRequest.IsAlive() && BTN_btnRequest!.gameObject.activeSelf;
    public Button? RequestButton => BTN_btnRequest;
    public VeltisFriend? Friend => _modelFriend;

    /// <summary>
    /// Fills the cell for one row. An index outside the list, such as 3 in a list of 3, returns
    /// early and leaves the earlier content in place.
    /// </summary>
    public void ResetCellData(PopupStrawberryAndHeartRequest popup, int indexInTable)
    {
        if (indexInTable < 0 || indexInTable >= popup.FriendList.Count) return;
        _snsFriend = popup.FriendList[indexInTable];
        _modelFriend = ServerModel.Instance.GetAppFriendByPlatformId(_snsFriend.userid);
        UMG_profile?.SetImage(_snsFriend.profileImageUrl ?? string.Empty);
        SetText(TXT_txtMessage, _snsFriend.nickname.Short(GiftMoneyHelper.NameLength));
        var world = GameConfig.worldType;
        // Both flags are false in an unsupported world, which hides all four icons.
        bool tree = world == EWorldType.FOOD_TREE, ocean = world == EWorldType.FOOD_OCEAN;
        if (!tree && !ocean) QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
        IMG_IconBerry.SetActive(tree);
        IMG_IconBerry_Disable.SetActive(tree);
        IMG_IconHeart.SetActive(ocean);
        IMG_IconHeart_Disable.SetActive(ocean);
        // Must follow the assignment of _modelFriend, which decides the button to show.
        SetButtons();
    }

    /// <summary>
    /// False for a missing friend. An unsupported world is logged and asked about as
    /// ActionType.NONE.
    /// </summary>
    private bool CheckAvailable()
    {
        var world = GameConfig.worldType;
        var kind = PopupStrawberryAndHeartRequest.KindOf(world);
        if (kind == null) QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
        return _modelFriend != null && _modelFriend.CheckAvailable(kind?.action ?? VeltisFriend.ActionType.NONE);
    }

    private void SetButtons()
    {
        bool can = CheckAvailable();
        BTN_btnRequest.SetActive(can);
        BTN_btnRequestDisable.SetActive(!can);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != BTN_btnRequest) return;
        // The callbacks below capture this local, not the field, because the cell may be given
        // another friend before the answers arrive.
        var friend = _modelFriend;
        if (friend == null)
        {
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CONFIRM, ProjectExtension.Locale("E_SEND_KAKAO_MESSAGE")), null, null, false);
            return;
        }
        var world = GameConfig.worldType;
        if (PopupStrawberryAndHeartRequest.KindOf(world) is not { } kind)
        {
            QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
            return;
        }
        // Stays up over both asynchronous steps, so each way out of the callbacks has to hide it:
        // at once when the message fails, otherwise after the server update.
        SimpleLoading.Show(true);
        SnsMsgSender.Callback answer = (ok, _) =>
        {
            if (!ok)
            {
                SimpleLoading.Hide(false);
                return;
            }
            var toast = ProjectExtension.Locale(kind.success, friend.NickName.Short(GiftMoneyHelper.NameLength));
            // Starts the cooldown only after the message went out. It comes before the update and
            // before SetButtons, which reads the new time to swap the button.
            friend.SetTime(kind.action);
            SimpleBatch.UpdateFriendMsgAttr(friend, kind.mail, () =>
            {
                SimpleLoading.Hide(false);
                if (!string.IsNullOrEmpty(toast)) IndicatorManager.Instance?.PushMessage(toast);
                // The cell may be destroyed or show another friend by now. The record's time is
                // set either way, so only the redraw is skipped.
                if (this.IsAlive() && _modelFriend == friend) SetButtons();
            });
        };
        // KindOf has let only the two food worlds through, so the else branch is FOOD_TREE. Using
        // the same local as above keeps message, cooldown and toast on one world.
        if (world == EWorldType.FOOD_OCEAN) SnsMsgSender.RequestHeart(answer, friend.platform_id);
        else SnsMsgSender.RequestBerry(answer, friend.platform_id);
    }
}
