// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Urlimage;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Social;

/// <summary>
/// NONE is the value before the first sort and isn't a usable order: SortFriend turns it away with
/// a warning.
/// </summary>
public enum EGoodsSortType
{
    NONE = 0,
    FRIEND_SHIP = 1,
    STAGE_RANK = 2,
}

/// <summary>
/// The gift list of one stamina: the player's own row, a sort button and the friends who play, each with a send
/// button and the time until the next gift; an ad row and invitation rows are mixed in.
/// </summary>
public abstract class PopupGiftBase : QelPopup
{
    /// <summary>
    /// Both keys are read from the systems statics in Refresh, which passes 3 and 10 as the values
    /// to fall back on.
    /// </summary>
    public const string AdsIndexKey = "gift_popup_ads_banner_index";
    public const string InviteStepKey = "gift_popup_invite_banner_index";
    /// <summary>Invitation rows one list holds at most, so a step of 1 or -1 (every index) stays bounded.</summary>
    public const int MaxInviteRows = 20;

    protected Button? BTN_sort, BTN_Close, BTN_xPromoBanner;
    protected Text? TXT_desc;
    /// <summary>
    /// Frame 0 stands for the friendship order and frame 1 for the stage order. Build registers the
    /// pictures in that sequence.
    /// </summary>
    protected AbcSprites? ABC_sortButtonClip;
    [Bind] protected UIMyStageRanking? UI_myStageRanking;
    protected GiftTableView? _giftTableView;

    /// <summary>
    /// Order now shown. The sort button reads it to choose the other one.
    /// </summary>
    private EGoodsSortType _sortType;
    /// <summary>
    /// The two orders are built once per Refresh and hold friends only. SortFriend copies one of
    /// them, so changing the order needs no new sorting.
    /// </summary>
    public List<VeltisFriend> friendshipOrderedFriends = new();
    public List<VeltisFriend> rankOrderedFriends = new();
    /// <summary>
    /// The rows as displayed, indexed like the table. A null entry holds the place of an ad or
    /// invitation row.
    /// </summary>
    public List<VeltisFriend?> appFriendList = new();
    /// <summary>
    /// Table index of the ad row, or -1 when the list has none.
    /// </summary>
    public int _adsBannerIndex = -1;
    /// <summary>
    /// Table indices of the invitation rows, in rising order; SortFriend depends on that order when
    /// it inserts them.
    /// </summary>
    public List<int> inviteBannerIndexList = new();
    /// <summary>
    /// Maps an invitation row's index to the id of the friend pictured on it. The text "-1" means a
    /// row without a picture.
    /// </summary>
    public Dictionary<int, string> inviteFriendIndexSet = new();

    /// <summary>
    /// Locale key of the text at the bottom of the popup; a null or empty key leaves that text
    /// blank.
    /// </summary>
    protected abstract string _description { get; }

    public EGoodsSortType SortType => _sortType;
    public GiftTableView? Table => _giftTableView;

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_sort, BTN_Close, BTN_xPromoBanner }) Listen(b);
        // The table is found by type, inactive children included, and is given this popup so that
        // its rows can read the lists above.
        _giftTableView = GetComponentInChildren<GiftTableView>(true);
        _giftTableView?.Setup(this);
        // The banner stays hidden until PrevOpen has found a promotion to put on it.
        BTN_xPromoBanner.SetActive(false);
    }

    /// <summary>
    /// Texts and rows are prepared before the popup opens. The promotion comes last, and its button
    /// is shown only if a banner was returned.
    /// </summary>
    protected override void PrevOpen()
    {
        base.PrevOpen();
        SetLocale();
        Refresh();
        XPromoBanner = TwinTiles.Promo.XPromoPicture.Banner(BTN_xPromoBanner, BTN_xPromoBanner?.GetComponent<Image>());
        BTN_xPromoBanner.SetActive(XPromoBanner != null);
    }

    /// <summary>The cross-promotion banner shown, or none.</summary>
    public CrossPromotion.BannerInfo? XPromoBanner { get; private set; }

    private void SetLocale()
    {
        if (TXT_desc != null) TXT_desc.text = string.IsNullOrEmpty(_description) ? string.Empty : ProjectExtension.Locale(_description);
    }

    /// <summary>Rebuilds the rows: own row, ad row, invitation rows, the two orders, then the friendship order.</summary>
    public void Refresh()
    {
        // The own row is filled before the guest check, so guests see it as well.
        UI_myStageRanking?.SetInfo();
        // A guest, or a missing Sns instance, gets the login popup and no lists. The rest of the
        // method can then use Sns.Instance without a null check.
        if (Sns.Instance?.isGuest ?? true)
        {
            PopupManager.Instance.Show<PopupGuestLogin>(null, null, null, false);
            return;
        }
        var model = ServerModel.Instance;
        var systems = Statics.Instance.systems;
        // Counts the whole friend set, before any filtering. The displayed list can be shorter,
        // which is why SortFriend checks the indices again.
        int cellCount = model.friend_set_by_id.Count;
        int adIndex = systems.Get(AdsIndexKey, 3);
        // The ad row needs enough friends to sit among: with an index of 3, two friends give no ad
        // row and three do. When it is placed, it counts as a row of its own for the invitation
        // loop.
        if (cellCount >= adIndex && AdvertiseController.IsAvailable(AdvertiseController.AD_Placement.HEART_GIFT, false))
        {
            _adsBannerIndex = adIndex;
            cellCount++;
        }
        else _adsBannerIndex = -1;

        inviteBannerIndexList = new List<int>();
        inviteFriendIndexSet = new Dictionary<int, string>();
        // Friends already pictured in this pass, so two invitation rows don't show the same one.
        var picked = new List<string>();
        var invitable = Sns.Instance.noAppFriends.Keys.ToList();
        int step = systems.Get(InviteStepKey, 10), last = 0;
        // Walks the table indices and places an invitation at multiples of step. A step of 0 turns
        // invitations off, and testing it here also keeps the modulo below from dividing by zero.
        for (int key = 0; key < cellCount && step != 0 && inviteBannerIndexList.Count < MaxInviteRows; key++)
        {
            // Since last starts at 0, index 0 never becomes an invitation. The ad row's index is
            // skipped too, so the two kinds can't claim the same place.
            if (key <= last || key == _adsBannerIndex || key % step != 0) continue;
            inviteBannerIndexList.Add(key);
            // Each invitation lengthens the list, which can make room for another. With step 10,
            // 29 friends and an ad row, the count starts at 30; the rows at 10 and 20 raise it to
            // 32, so index 30 is reached as well.
            cellCount++;
            last = key;
            var choice = RandomHelper.Range(invitable.Except(picked).ToList(), false);
            if (choice != null) picked.Add(choice);
            // With nobody chosen the row is still placed, but "-1" tells the cell to hide the
            // picture.
            inviteFriendIndexSet[key] = choice ?? "-1";
        }

        var app = Sns.Instance.appFriends;
        // Highest friendship points first, limited to friends whose platform id is among those who
        // play.
        friendshipOrderedFriends = model.friend_set_by_id.Values
            .OrderByDescending(f => QelGsExtension.ToInt(f.friendship_point))
            .Where(f => f.platform_id != null && app.ContainsKey(f.platform_id)).ToList();
        string season = GameConfig.Season.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A set without the current world's entry has no place in the stage order.
        rankOrderedFriends = model.friend_stage_set_set.Values
            .Where(s => s.ContainsKey(season))
            .OrderByDescending(s => QelGsExtension.ToInt(s[season].current_stage))
            .Select(s => model.GetAppFriendByUserId(s[season].user_id))
            .Where(f => f?.platform_id != null && app.ContainsKey(f.platform_id)).Cast<VeltisFriend>().ToList();
        // Fills appFriendList, sets the sort picture and draws the table. After an ad has been
        // watched the list therefore returns to the friendship order, whichever one was chosen
        // before.
        SortFriend(EGoodsSortType.FRIEND_SHIP);
    }

    /// <summary>
    /// Turns one of the prepared orders into displayed rows: copy, filter, then insert the empty
    /// places for ad and invitations. Refresh must have run first, since it supplies the orders and
    /// the indices.
    /// </summary>
    public void SortFriend(EGoodsSortType inSortType)
    {
        switch (inSortType)
        {
            case EGoodsSortType.NONE:
                QelDebug.LogWarning("[PopupgiftStrawberry : SortFriend] Invalid inSortType.");
                return;
            case EGoodsSortType.FRIEND_SHIP:
                ABC_sortButtonClip?.GotoAndStop(0);
                // A copy is needed because null places are inserted further down, and the prepared
                // order has to stay friends only for the next sort.
                appFriendList = friendshipOrderedFriends.Cast<VeltisFriend?>().ToList();
                break;
            case EGoodsSortType.STAGE_RANK:
                ABC_sortButtonClip?.GotoAndStop(1);
                appFriendList = rankOrderedFriends.Cast<VeltisFriend?>().ToList();
                break;
        }
        _sortType = inSortType;
        var stages = ServerModel.Instance.friend_stage_set_set;
        // Keeps friends who have a stage set under their platform id. This shortens the friendship
        // order in particular, which wasn't built from those sets.
        appFriendList = appFriendList.Where(f => f?.platform_id != null && stages.ContainsKey(f.platform_id)).ToList();
        // One row is requested for an empty list. The cell sees that there are no entries and
        // turns into the find-friends row.
        if (appFriendList.Count == 0)
        {
            _giftTableView?.Show(1);
            return;
        }
        // An index equal to the count is allowed and puts the ad after the last friend; a larger
        // one would make Insert throw.
        if (_adsBannerIndex != -1 && _adsBannerIndex <= appFriendList.Count) appFriendList.Insert(_adsBannerIndex, null);
        // Inserting in rising order leaves the earlier invitation places where they are. Unlike
        // the ad, an invitation must fall before an existing row, so with 8 rows the one planned
        // for index 10 is left out.
        foreach (var index in inviteBannerIndexList)
            if (index < appFriendList.Count) appFriendList.Insert(index, null);
        _giftTableView?.Show(appFriendList.Count);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_Close) Close(true, false, false);
        else if (button == BTN_xPromoBanner && XPromoBanner != null && CrossPromotion.Manager.IsInitialized)
            TwinTiles.Promo.XPromoController.Current?.ReqeustXPromoBanner(XPromoBanner, CrossPromotion.RequestType.Normal, CrossPromotion.Server.Path.ETC);
        else if (button == BTN_sort)
        {
            // Anything but the stage order leads to the stage order, so the first press after
            // opening shows STAGE_RANK.
            var next = _sortType == EGoodsSortType.STAGE_RANK ? EGoodsSortType.FRIEND_SHIP : EGoodsSortType.STAGE_RANK;
            // Refresh stops early for a guest, so there are no orders to show. Only the stored
            // order and the button's picture change.
            if (Sns.Instance?.isGuest ?? true)
            {
                _sortType = next;
                ABC_sortButtonClip?.GotoAndStop(next == EGoodsSortType.STAGE_RANK ? 1 : 0);
            }
            else SortFriend(next);
        }
    }

    /// <summary>
    /// Shared template for both popups: TPopup goes on the root, TCell on the row, and heart picks
    /// the icons. Child names must match the view fields in this class and in the cell.
    /// </summary>
    protected static GameObject Build<TPopup, TCell>(string name, string title, bool heart) where TPopup : PopupGiftBase where TCell : GiftCellBase
    {
        var (root, body) = PopupTemplate.Create<TPopup>(name, 660, 1080);
        PopupTemplate.Title(body, title);
        PopupTemplate.CloseButton(body, "BTN_Close");
        // The row is added here, and the popup finds it by its name through UI_myStageRanking.
        MyRow(body);
        // Between the title and the own row, clear of both.
        var sort = body.AddChild("BTN_sort").Anchor(1f, 1f, 190, 64, -40, -104).Pivot(1f, 0.5f).Image(PlaceholderArt.Instance.Get("ui/button_blue"), type: ImageType.Sliced).Button();
        var clip = sort.AddChild("ABC_sortButtonClip").Anchor(0f, 0.5f, 40, 40, 28, 0).Image(WidgetArt.Instance.Get("widget/heart"));
        // The sequence fixes the frame numbers SortFriend uses: heart is 0, star is 1.
        FriendListKit.Frames(clip, WidgetArt.Instance.Get("widget/heart"), WidgetArt.Instance.Get("widget/star"));
        sort.AddChild("TXT_label").Stretch(52, 8, 8, 6).Text("Sort", 26, Color.white, bold: true);
        body.AddChild("BTN_xPromoBanner").Anchor(0.5f, 0f, 560, 80, 0, 120).Image(null, Color.white.WithAlpha(0)).Button().Add<UrlImageUI>().Go.name = "BTN_xPromoBanner";
        var cell = FriendListKit.Table<GiftTableView>(body, "_giftTableView", 600, 690, -276, 580, 128);
        // The concrete cell class is what makes the two lists differ in gift, countdown and ad
        // placement.
        cell.Go.AddComponent<TCell>();
        GiftCellBase.BuildCell(cell, heart);
        body.AddChild("TXT_desc").Anchor(0.5f, 0f, 560, 60, 0, 50).Text(string.Empty, 24, PlaceholderArt.Brown);
        return root.Go;
    }

    /// <summary>The player's own row (<see cref="UIMyStageRanking"/>): picture, name, stage, comment and the world's block switch.</summary>
    private static void MyRow(UiNode body)
    {
        var row = body.AddChild("UI_myStageRanking").Anchor(0.5f, 1f, 580, 120, 0, -150).Image(WidgetArt.Instance.Get("widget/card_me"), type: ImageType.Sliced);
        // UIMyStageRanking fills this row; Refresh asks it to do so through SetInfo.
        row.Go.AddComponent<UIMyStageRanking>();
        FriendListKit.Portrait(row, "UMG_profile", 20, 0, 88);
        FriendListKit.Label(row, "TXT_userName", string.Empty, 28, 124, 22, 180, 40, bold: true);
        row.AddChild("IMG_stage").Anchor(0f, 0.5f, 56, 56, 330, 20).Image(MapArt.Instance.Get("map/stage_tree"));
        FriendListKit.Label(row, "TXT_stage", string.Empty, 24, 330, 22, 56, 40, TextAnchor.MiddleCenter, color: Color.white, bold: true);
        var comment = row.AddChild("BTN_comment").Anchor(0f, 0.5f, 300, 40, 124, -24).Image(null, Color.white.WithAlpha(0.6f)).Button();
        comment.AddChild("TXT_comment").Stretch(8, 0, 8, 0).Text(string.Empty, 22, PlaceholderArt.Brown, TextAnchor.MiddleLeft);
        // The two switch buttons share one position, so only one is meant to be visible at a time.
        FriendListKit.SmallButton(row, "BTN_sendOn", "ON", "ui/button_green", -20, 0, 96, 60);
        FriendListKit.SmallButton(row, "BTN_sendOff", "OFF", "ui/button_orange", -20, 0, 96, 60);
        FriendListKit.Label(row, "TXT_OnOff", "ON", 1, -60, -44, 1, 1, anchorX: 1f).Active(false);
    }
}

/// <summary>
/// The attribute ties the template path to the builder below, which pairs this popup with
/// GiftHeartCell.
/// </summary>
[Popup(TemplatePath, nameof(Template))]
public sealed class PopupGiftHeart : PopupGiftBase
{
    public const string TemplatePath = "Prefabs/Popup/PopupGiftHeart";

    protected override string _description => "POPUP_GIFT_HEART_DESC";

    private static GameObject Template() => Build<PopupGiftHeart, GiftHeartCell>("PopupGiftHeart", "Send hearts", true);
}

/// <summary>
/// Same arrangement as the heart popup, with the strawberry cell and the strawberry pictures.
/// </summary>
[Popup(TemplatePath, nameof(Template))]
public sealed class PopupGiftStrawberry : PopupGiftBase
{
    public const string TemplatePath = "Prefabs/Popup/PopupGiftStrawberry";

    protected override string _description => "POPUP_GIFT_STRAWBERRY_DESC";

    private static GameObject Template() => Build<PopupGiftStrawberry, GiftStrawberryCell>("PopupGiftStrawberry", "Send strawberries", false);
}

/// <summary>The gift lists' table (one class for both: each popup's cells come from its own template).</summary>
public sealed class GiftTableView : FriendTableView<PopupGiftBase> { }

/// <summary>One row of a gift list: a friend with a send area, the ad row, an invitation row, or the find-friends row.</summary>
public abstract class GiftCellBase : FriendCell, IFriendCell<PopupGiftBase>
{
    /// <summary>
    /// Which of the overlapping send buttons is in use. None means the row offers no gift, as in ad
    /// and invitation rows.
    /// </summary>
    public enum EArea { None, Goods, Peri, Coin }
    /// <summary>
    /// State drawn on the send button: blocked, ready to send, or sent and counting down.
    /// </summary>
    public enum EMark { None, Block, Send, Sended }

    private Button? BTN_AdsBanner, BTN_GoodsSend, BTN_PeriSendButton, BTN_CoinSendButton, BTN_FriendInfo, BTN_invite;
    private Text? TXT_AdsDescription, TXT_UserName, TXT_Stage, TXT_Comment, TXT_GoodsRemainTime, TXT_PeriRemainTime, TXT_CoinRemainTime, TXT_Invite;
    private GameObject? OBJ_Ads, OBJ_Normal, OBJ_invite, OBJ_InviteProfile;
    /// <summary>
    /// A block, ready and sent mark for each of the three areas. SetGoodsSendClip hides them
    /// together, then Show turns on one.
    /// </summary>
    private GameObject? OBJ_GoodsBlock, OBJ_PeriBlock, OBJ_CoinBlock, OBJ_GoodsSend, OBJ_PeriSend, OBJ_CoinSend, OBJ_GoodsSended, OBJ_PeriSended, OBJ_CoinSended;
    private AbcSprites? ABC_InviteClip;
    private UrlImageUI? UMG_Profile, UMG_inviteProfile;

    /// <summary>
    /// Friend of this row, or null for other kinds of row. The countdown and the late callbacks
    /// compare against it to notice that the cell has been given to somebody else.
    /// </summary>
    protected VeltisFriend? _modelFriend;
    protected SnsFriend? _snsFriend;
    protected PopupGiftBase? _popupGiftBase;

    /// <summary>
    /// The members below are what a concrete cell supplies. They have to describe the same gift,
    /// because sending, availability and countdown each read a different one.
    /// </summary>
    protected abstract GiftMoneyHelper.GiftType _giftType { get; }
    protected abstract ItemIdsData.EItemType _itemType { get; }
    protected abstract VeltisFriend.ActionType _actionType { get; }
    protected abstract AdvertiseController.AD_Placement _adsType { get; }
    protected abstract string _sendKey { get; }
    protected abstract string _comment { get; }

    protected string _textIcon
    {
        // Stage of the row's friend in the current season, as text. A missing friend, entry or
        // value gives "1".
        get
        {
            var stage = ServerModel.Instance.GetFriendStage(_modelFriend?.platform_id, GameConfig.Season)?.current_stage;
            return QelGsExtension.IsNullOrEmpty(stage) ? "1" : stage!;
        }
    }

    // What the row shows, for tests and the window's checks.
    public VeltisFriend? Friend => _modelFriend;
    public bool IsAdRow => OBJ_Ads.IsAlive() && OBJ_Ads!.activeSelf;
    public bool IsInviteRow => OBJ_invite.IsAlive() && OBJ_invite!.activeSelf;
    public bool InviteProfileShown => OBJ_InviteProfile.IsAlive() && OBJ_InviteProfile!.activeSelf;
    /// <summary>
    /// Frame of the invitation picture: 0 for an invitation, 1 for finding friends, and -1 when
    /// there is no clip.
    /// </summary>
    public int InviteFrame => ABC_InviteClip?.currentLabel ?? -1;
    public string UserName => TXT_UserName?.text ?? string.Empty;
    public string Comment => TXT_Comment?.text ?? string.Empty;
    public string Stage => TXT_Stage?.text ?? string.Empty;
    public string InviteText => TXT_Invite?.text ?? string.Empty;
    /// <summary>
    /// Area and Mark are reset by SetGoodsSendClip and set by Show, so they follow what was last
    /// drawn.
    /// </summary>
    public EArea Area { get; private set; }
    public EMark Mark { get; private set; }
    /// <summary>
    /// Picks the time text of the current area. None shares the goods text, while SendButton gives
    /// null for it.
    /// </summary>
    public string RemainText => Area switch { EArea.Peri => TXT_PeriRemainTime?.text, EArea.Coin => TXT_CoinRemainTime?.text, _ => TXT_GoodsRemainTime?.text } ?? string.Empty;
    public Button? SendButton => Area switch { EArea.Peri => BTN_PeriSendButton, EArea.Coin => BTN_CoinSendButton, EArea.Goods => BTN_GoodsSend, _ => null };
    public Button? InfoButton => BTN_FriendInfo;
    public Button? InviteButton => BTN_invite;

    /// <summary>
    /// Chooses the row's kind in a fixed sequence: empty list, ad, invitation, friend. Ad and
    /// invitation rows are known only by their index, as their entries in the list are null, so
    /// they must be tested before the friend lookup.
    /// </summary>
    public void ResetCellData(PopupGiftBase popupGiftBase, int indexInTable)
    {
        // A countdown left from the previous friend would go on writing into this row, so it is
        // stopped before anything is replaced.
        StopCountdown();
        foreach (var o in new[] { OBJ_Ads, OBJ_Normal, OBJ_invite }) o?.SetActive(false);
        _popupGiftBase = popupGiftBase;
        _modelFriend = null;
        _snsFriend = null;
        var rows = popupGiftBase.appFriendList;
        // Matches the single row SortFriend asks for when no friend is left.
        if (rows.Count == 0)
        {
            OBJ_invite?.SetActive(true);
            ABC_InviteClip?.GotoAndStop(1);
            OBJ_InviteProfile?.SetActive(false);
            SetText(TXT_Invite, ProjectExtension.Locale("POPUP_GIFT_BERRY_HEART_FIND_FRIENDS"));
            return;
        }
        // Availability is asked again, because the ad may have gone since Refresh reserved the
        // place.
        if (indexInTable == popupGiftBase._adsBannerIndex && AdvertiseController.IsAvailable(_adsType, false))
        {
            OBJ_Ads?.SetActive(true);
            var items = ItemIdsData.ParseItemIDs(AdvertiseController.GetAdReward(_adsType)?.item_ids);
            // Only the first reward item is named. If the reward can't be read as an item, the
            // text stays as it was.
            if (items.Length > 0) SetText(TXT_AdsDescription, ProjectExtension.Locale("POPUP_GIFT_ADS_DESCRIPTION", items[0].name, items[0].item_count.ToCommaString()));
            // The view is logged each time the row is filled as an ad row, not once per popup.
            AdvertiseController.SendLogData(_adsType, AdvertiseController.ADX_REWARD_LOG_TYPE.SHOW, -1);
            return;
        }
        if (popupGiftBase.inviteBannerIndexList.Contains(indexInTable))
        {
            OBJ_invite?.SetActive(true);
            ABC_InviteClip?.GotoAndStop(0);
            SetText(TXT_Invite, ProjectExtension.Locale("POPUP_GIFT_BERRY_HEART_INVITE_FRIENDS"));
            var id = popupGiftBase.inviteFriendIndexSet.GetValueOrDefault(indexInTable, "-1");
            OBJ_InviteProfile?.SetActive(id != "-1");
            // The picture is looked up only for a real id. A friend or picture address that isn't
            // found becomes an empty string.
            if (id != "-1") UMG_inviteProfile?.SetImage(Sns.Instance?.GetFriend(id)?.profileImageUrl ?? string.Empty);
            return;
        }
        // An index outside the list, or a null place that is neither ad nor invitation, leaves the
        // three parts hidden.
        if (indexInTable < 0 || indexInTable >= rows.Count || rows[indexInTable] is not { } friend) return;
        OBJ_Normal?.SetActive(true);
        _modelFriend = friend;
        _snsFriend = friend.platform_id == null ? null : Sns.Instance?.appFriends.GetValueOrDefault(friend.platform_id);
        // The messenger's nickname is preferred, then the name held by the game, cut to the common
        // name length.
        SetText(TXT_UserName, (_snsFriend?.nickname ?? friend.NickName).Short(GiftMoneyHelper.NameLength));
        SetText(TXT_Stage, _textIcon);
        var word = friend.UserData?.my_word;
        // The friend's own words are shown if there are any, otherwise the cell's standard request
        // for its gift.
        SetText(TXT_Comment, QelGsExtension.IsNullOrEmpty(word) ? ProjectExtension.Locale(_comment) : word!);
        UMG_Profile?.SetImage(_snsFriend?.profileImageUrl ?? string.Empty);
        // Comes last because it works from _modelFriend, which is set above.
        SetGoodsSendClip();
    }

    /// <summary>The send area of the friend's status: its button and one of its block, ready or sent marks.</summary>
    public void SetGoodsSendClip()
    {
        // Everything is hidden first, so a redraw after a status change can't leave the old button
        // or mark showing.
        foreach (var b in new[] { BTN_GoodsSend, BTN_PeriSendButton, BTN_CoinSendButton }) b.SetActive(false);
        foreach (var o in new[] { OBJ_GoodsBlock, OBJ_PeriBlock, OBJ_CoinBlock, OBJ_GoodsSend, OBJ_PeriSend, OBJ_CoinSend, OBJ_GoodsSended, OBJ_PeriSended, OBJ_CoinSended })
            o?.SetActive(false);
        Area = EArea.None;
        Mark = EMark.None;
        var friend = _modelFriend;
        if (friend == null) return;
        // Both checks need UserData; without it the friend counts as neither.
        bool peri = friend.UserData != null && friend.IsPeriSleepUser();
        bool coin = friend.UserData != null && friend.IsCoinSleepUser();
        switch (friend.Status)
        {
            case VeltisFriend.FriendStatus.DENY:
                // A refusing friend gets a blocked button in the area that would have applied.
                // Peri is preferred to coin, and goods is used if neither fits.
                Show(peri ? EArea.Peri : coin ? EArea.Coin : EArea.Goods, EMark.Block, false);
                break;
            case VeltisFriend.FriendStatus.SLEEP:
                // For a sleeping friend the choice is only between peri and coin, so anyone who
                // isn't a peri sleeper falls to coin. The countdown item follows the same choice.
                Draw(peri ? EArea.Peri : EArea.Coin, VeltisFriend.ActionType.SEND_SLEEP_USER, peri ? ItemIdsData.EItemType.PERI : ItemIdsData.EItemType.COIN);
                break;
            case VeltisFriend.FriendStatus.NORMAL:
                // An active friend gets the gift of this list, as given by the concrete cell.
                Draw(EArea.Goods, _actionType, _itemType);
                break;
        }
    }

    /// <summary>
    /// Needs _modelFriend to be set. A message block wins over availability, so a blocked friend
    /// can't be sent to even when the waiting time is over. Only the sent state starts a countdown.
    /// </summary>
    private void Draw(EArea area, VeltisFriend.ActionType action, ItemIdsData.EItemType countdown)
    {
        var friend = _modelFriend!;
        if (friend.UserData != null && friend.UserData.IsMessageBlocked(GameConfig.Season)) Show(area, EMark.Block, false);
        else if (friend.CheckAvailable(action)) Show(area, EMark.Send, true);
        else
        {
            Show(area, EMark.Sended, false);
            // The item type, not the action, is passed on; the coroutine derives both the text
            // field and the action from it.
            StartCountdown(Co_CheckRemainTime(countdown));
        }
    }

    /// <summary>
    /// Shows exactly one button and one of its marks, and records them in Area and Mark. The button
    /// can be pressed only in the ready state.
    /// </summary>
    private void Show(EArea area, EMark mark, bool interactable)
    {
        Area = area;
        Mark = mark;
        // Selects the views of the area as one group, so the button and its marks can't come from
        // different areas.
        var (button, block, send, sended) = area switch
        {
            EArea.Peri => (BTN_PeriSendButton, OBJ_PeriBlock, OBJ_PeriSend, OBJ_PeriSended),
            EArea.Coin => (BTN_CoinSendButton, OBJ_CoinBlock, OBJ_CoinSend, OBJ_CoinSended),
            _ => (BTN_GoodsSend, OBJ_GoodsBlock, OBJ_GoodsSend, OBJ_GoodsSended),
        };
        button.SetActive(true);
        if (button != null) button.interactable = interactable;
        (mark switch { EMark.Block => block, EMark.Send => send, _ => sended })?.SetActive(true);
    }

    /// <summary>"hh:mm:ss" until the next gift, once a second; the hours are whole hours, not taken modulo 24.</summary>
    public static string RemainText_(TimeSpan remain) =>
        string.Format("{0:00}:{1:00}:{2:00}", (int)remain.TotalHours, remain.Minutes, remain.Seconds);

    private IEnumerator Co_CheckRemainTime(ItemIdsData.EItemType itemType)
    {
        // The action here must be the one Draw tested, or the time shown would belong to another
        // gift. Peri and coin share SEND_SLEEP_USER and differ only in the text they write to.
        var (text, action) = itemType switch
        {
            ItemIdsData.EItemType.PERI => (TXT_PeriRemainTime, VeltisFriend.ActionType.SEND_SLEEP_USER),
            ItemIdsData.EItemType.COIN => (TXT_CoinRemainTime, VeltisFriend.ActionType.SEND_SLEEP_USER),
            ItemIdsData.EItemType.HEART => (TXT_GoodsRemainTime, VeltisFriend.ActionType.SEND_HEART),
            ItemIdsData.EItemType.STRAWBERRY => (TXT_GoodsRemainTime, VeltisFriend.ActionType.SEND_BERRY),
            _ => ((Text?)null, VeltisFriend.ActionType.NONE),
        };
        // Reached for an unmapped item type and also when the text field isn't bound; either way
        // the coroutine ends with a warning.
        if (text == null)
        {
            QelDebug.LogWarning("[" + name + " : Co_CheckRemainTime] Invalid itemType. " + itemType);
            yield break;
        }
        while (_modelFriend != null)
        {
            // The time is asked afresh on each pass instead of being counted down locally, so a
            // late tick doesn't add up to an error.
            var remain = _modelFriend.GetRemainTime(action);
            if (remain.TotalSeconds <= 0)
            {
                // The finished countdown is reported before the redraw, because SetGoodsSendClip
                // can start a new one through Draw.
                CountdownEnded();
                SetGoodsSendClip();
                yield break;
            }
            text.text = RemainText_(remain);
            yield return new WaitForSeconds(1f);
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Without this check a null button would equal any view field that isn't bound, and start
        // its action.
        if (button == null) return;
        if (button == BTN_GoodsSend) Send(_giftType);
        else if (button == BTN_PeriSendButton) Send(GiftMoneyHelper.GiftType.PERI);
        else if (button == BTN_CoinSendButton) Send(GiftMoneyHelper.GiftType.COIN);
        else if (button == BTN_invite) PopupManager.Instance.Show<PopupInviteFriend2>(null, null, null, false);
        else if (button == BTN_FriendInfo && _modelFriend != null)
        {
            var friend = _modelFriend;
            // The friend is held in a local for the callback. When the info popup reports that its
            // send button was used, the gift goes out only if this row still shows the same
            // friend.
            PopupManager.Instance.Show<PopupUserInfoSendBerry>(p => p.SetInfoWithWorldType(friend, GameConfig.worldType, true), param =>
            {
                if (param.TryGetValue(_sendKey, out var v) && v is true && _modelFriend == friend) Send(_giftType);
            }, null, false);
        }
        else if (button == BTN_AdsBanner) StartCoroutine(ShowAdsAsync());
    }

    private void Send(GiftMoneyHelper.GiftType type)
    {
        var friend = _modelFriend;
        // The answer can come after the cell was destroyed or refilled, so it redraws only when
        // the row is alive and still has this friend.
        GiftMoneyHelper.Send(friend, type, _ =>
        {
            if (this.IsAlive() && _modelFriend == friend) SetGoodsSendClip();
        });
        // Redrawn at once as well: a refused gift leaves the area as the friend's state says.
        SetGoodsSendClip();
    }

    private IEnumerator ShowAdsAsync()
    {
        // Null means the ad is still running. A callback sets true to rebuild the list or false to
        // leave it alone, and the loop below waits for either.
        bool? refresh = null;
        AdvertiseController.PlayRewardVideo(_adsType, (complete, reward) =>
        {
            // An ad that wasn't watched to the end gives a popup and no reward, and the list isn't
            // rebuilt.
            if (!complete)
            {
                PopupManager.Instance.Show<PopupAdNoReward>(p => p.SetInfo(string.Empty), null, null, false);
                refresh = false;
                return;
            }
            // The ad reward popups are the ads' own; until they come the reward is told by a toast.
            IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale("GET_ITEM", reward.name, reward.item_count));
            MainUIController.Instance?.RefreshTopUI();
            refresh = true;
        }, () =>
        {
            // No ad could be loaded: the player is told, and the wait ends without a rebuild.
            SimplePopup.Alert(ProjectExtension.Locale("ADS_NOT_LOADED"));
            refresh = false;
        }, () => refresh = true);
        while (refresh == null) yield return null;
        // The popup may have closed during the ad. Rebuilding decides again whether an ad row
        // belongs in the list.
        if (refresh == true && _popupGiftBase.IsAlive()) _popupGiftBase!.Refresh();
    }

    /// <summary>The row's template: the friend part, the ad part and the invitation part, one shown at a time.</summary>
    internal static void BuildCell(UiNode cell, bool heart)
    {
        // The three parts each fill the whole cell, which is why ResetCellData hides them all
        // before showing one.
        var normal = cell.AddChild("OBJ_Normal").Stretch();
        FriendListKit.Card(normal);
        // A fully transparent image that takes touches, making the left part of the row open the
        // friend's details.
        var info = normal.AddChild("BTN_FriendInfo").Anchor(0f, 0.5f, 330, 120, 170, 0).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        FriendListKit.Portrait(normal, "UMG_Profile", 20, 0, 92);
        FriendListKit.Label(normal, "TXT_UserName", string.Empty, 28, 128, 26, 200, 40, bold: true);
        // The heart list uses the ocean stage picture and the strawberry list the tree one.
        normal.AddChild("IMG_StageIcon").Anchor(0f, 0.5f, 54, 54, 344, 26).Image(MapArt.Instance.Get(heart ? "map/stage_ocean" : "map/stage_tree"));
        FriendListKit.Label(normal, "TXT_Stage", "1", 22, 344, 28, 54, 40, TextAnchor.MiddleCenter, color: Color.white, bold: true);
        // Texts keep left of the send buttons on the right.
        // A long comment shrinks onto two lines rather than losing its end.
        var comment = FriendListKit.Label(normal, "TXT_Comment", string.Empty, 22, 128, -24, 280, 40).Get<Text>();
        (comment.resizeTextForBestFit, comment.resizeTextMinSize, comment.resizeTextMaxSize) = (true, 15, 22);
        _ = info;
        // Builds the three overlapping send buttons. The area name forms the child names: "Peri"
        // gives BTN_PeriSendButton, OBJ_PeriSend, OBJ_PeriSended and TXT_PeriRemainTime. Goods is
        // the exception, with BTN_GoodsSend for its button.
        foreach (var (area, icon, sprite) in new[] { ("Goods", heart ? "item/heart" : "item/strawberry", "ui/button_green"), ("Peri", "item/peri", "ui/button_blue"), ("Coin", "item/coin", "ui/button_orange") })
        {
            var name = area == "Goods" ? "BTN_GoodsSend" : "BTN_" + area + "SendButton";
            var button = normal.AddChild(name).Anchor(1f, 0.5f, 132, 100, -16, 0).Image(PlaceholderArt.Instance.Get(sprite), type: ImageType.Sliced).Button();
            // The icon above its word, each clear of the other.
            FriendListKit.Icon(button, "IMG_icon", icon, 0, 22, 44);
            button.AddChild("OBJ_" + area + "Send").Anchor(0.5f, 0f, 120, 32, 0, 10).Text("Send", 24, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
            // The sent mark stretches over the button and carries the time text inside it, so the
            // countdown is visible only in that state.
            var sent = button.AddChild("OBJ_" + area + "Sended").Stretch().Image(PlaceholderArt.Instance.Get("ui/panel_dark"), Color.white.WithAlpha(0.85f), ImageType.Sliced);
            FriendListKit.Icon(sent, "IMG_icon", icon, 0, 22, 36).Go.GetComponent<Image>()!.color = Color.white.WithAlpha(0.6f);
            sent.AddChild("TXT_" + area + "RemainTime").Anchor(0.5f, 0f, 124, 32, 0, 10).Text("00:00:00", 22, Color.white, bold: true);
            var block = button.AddChild("OBJ_" + area + "Block").Stretch().Image(PlaceholderArt.Instance.Get("ui/panel_dark"), type: ImageType.Sliced);
            block.AddChild("TXT_label").Stretch(6, 6, 6, 6).Text("Blocked", 24, Color.white, bold: true);
        }

        var ads = cell.AddChild("OBJ_Ads").Stretch();
        ads.AddChild("IMG_bg").Stretch().Image(WidgetArt.Instance.Get("widget/card"), Color.Hex("#E7F5FF"), ImageType.Sliced);
        // The offer's words on the left, the button on the right, clear of each other.
        var adsText = FriendListKit.Label(ads, "TXT_AdsDescription", string.Empty, 26, 24, 0, 380, 100).Get<Text>();
        (adsText.resizeTextForBestFit, adsText.resizeTextMinSize, adsText.resizeTextMaxSize) = (true, 18, 26);
        FriendListKit.SmallButton(ads, "BTN_AdsBanner", "Watch", "ui/button_blue", -16, 0);

        var invite = cell.AddChild("OBJ_invite").Stretch();
        invite.AddChild("IMG_bg").Stretch().Image(WidgetArt.Instance.Get("widget/card"), Color.Hex("#FFF3BF"), ImageType.Sliced);
        var clip = invite.AddChild("ABC_InviteClip").Anchor(0f, 0.5f, 70, 70, 60, 0).Image(ItemArt.Instance.Get("item/box"));
        // Frame order matters: ResetCellData uses 0, the box, for an invitation and 1, the
        // portrait, for finding friends.
        FriendListKit.Frames(clip, true, ItemArt.Instance.Get("item/box"), WidgetArt.Instance.Get("widget/portrait"));
        // Has its own object so the picture can be hidden while the rest of the invitation row
        // stays.
        var profile = invite.AddChild("OBJ_InviteProfile").Anchor(0f, 0.5f, 80, 80, 150, 0);
        FriendListKit.Portrait(profile, "UMG_inviteProfile", 40, 0, 76);
        var inviteText = FriendListKit.Label(invite, "TXT_Invite", string.Empty, 26, 240, 0, 168, 100).Get<Text>();
        (inviteText.resizeTextForBestFit, inviteText.resizeTextMinSize, inviteText.resizeTextMaxSize) = (true, 16, 26);
        FriendListKit.SmallButton(invite, "BTN_invite", "Invite", "ui/button_orange", -16, 0);
    }
}

/// <summary>
/// Heart values for the shared row. Co_CheckRemainTime maps HEART to SEND_HEART, the same action
/// Draw tests, so the countdown and the button agree.
/// </summary>
public sealed class GiftHeartCell : GiftCellBase
{
    protected override GiftMoneyHelper.GiftType _giftType => GiftMoneyHelper.GiftType.HEART;
    protected override ItemIdsData.EItemType _itemType => ItemIdsData.EItemType.HEART;
    protected override VeltisFriend.ActionType _actionType => VeltisFriend.ActionType.SEND_HEART;
    protected override AdvertiseController.AD_Placement _adsType => AdvertiseController.AD_Placement.HEART_GIFT;
    /// <summary>
    /// Key looked up in the answer of the friend's info popup; a value of true there sends this
    /// cell's gift.
    /// </summary>
    protected override string _sendKey => PopupUserInfoSendBerry.Param.Key.HEART;
    protected override string _comment => "POPUP_USER_INFO_NEED_HEART";
}

/// <summary>
/// Strawberry values for the shared row. The pair STRAWBERRY and SEND_BERRY has to stay in step
/// with the mapping in Co_CheckRemainTime.
/// </summary>
public sealed class GiftStrawberryCell : GiftCellBase
{
    protected override GiftMoneyHelper.GiftType _giftType => GiftMoneyHelper.GiftType.BERRY;
    protected override ItemIdsData.EItemType _itemType => ItemIdsData.EItemType.STRAWBERRY;
    protected override VeltisFriend.ActionType _actionType => VeltisFriend.ActionType.SEND_BERRY;
    /// <summary>
    /// Placement used by the row for its availability check, its reward text, its log entry and the
    /// video itself.
    /// </summary>
    protected override AdvertiseController.AD_Placement _adsType => AdvertiseController.AD_Placement.STRAWBERRY_GIFT;
    protected override string _sendKey => PopupUserInfoSendBerry.Param.Key.BERRY;
    protected override string _comment => "POPUP_USER_INFO_NEED_STRAWBERRY";
}
