// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Collections;
using System.Text.Json.Nodes;
using TwinTiles.Data.Items;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Social;

/// <summary>
/// The mailbox: the client's coupon and advert rows, then the messages in the policy's order, each with its
/// button and countdown; the strawberry and heart buttons open the gift lists; closing trims to the limit.
/// </summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupMessageBox : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupMessageBox";
    /// <summary>
    /// Ids of the two rows the client makes up itself. Such messages exist only in the popup's list
    /// and are not entries of the server's message_set.
    /// </summary>
    public const string CouponId = "99998";
    public const string AdvertId = "99999";

    private Button? BTN_btnClose, BTN_btnBerry, BTN_btnHeart;
    private Text? TXT_txtTop, TXT_txtBottom;
    private GameObject? OBJ_NoMassage;
    private MessageBoxTableView? _tableView;

    /// <summary>
    /// The rows as shown, which cells read by index. Refresh replaces the list before the table is
    /// told the new count, so index and count belong together.
    /// </summary>
    public List<Message> myMsgList = new();
    /// <summary>
    /// A default until SetInfo reads the current limit from the policy.
    /// </summary>
    private int _maxMessageCount = MessagePolicyManager.DefaultMessageMax;
    /// <summary>
    /// Counts the messages that the limit applies to, which can differ from the number of rows on
    /// screen.
    /// </summary>
    private int _myMessageCount;

    public MessageBoxTableView? Table => _tableView;
    public string TopText => TXT_txtTop?.text ?? string.Empty;
    public string BottomText => TXT_txtBottom?.text ?? string.Empty;
    public bool EmptyShown => OBJ_NoMassage.IsAlive() && OBJ_NoMassage!.activeSelf;

    /// <summary>Opens the mailbox filled by <see cref="SetInfo"/>; <paramref name="onClosed"/> runs when it closes.</summary>
    public static void Open(Action? onClosed) => Lobby.Start.LobbyPopups.Show<PopupMessageBox>(p => p.SetInfo(), onClosed ?? (() => { }));

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_btnClose, BTN_btnBerry, BTN_btnHeart }) Listen(b);
        // Found here and given the popup before SetInfo fills the list, since the cells need the
        // popup to reach their messages.
        _tableView = GetComponentInChildren<MessageBoxTableView>(true);
        _tableView?.Setup(this);
    }

    /// <summary>
    /// Fills the popup on opening. The limit is read first because Refresh writes it into the top
    /// text.
    /// </summary>
    public void SetInfo()
    {
        _maxMessageCount = MessagePolicyManager.MessageMax;
        Refresh();
        // Stands here and not in Refresh, which also runs when a message expires; the advert's
        // showing would otherwise be logged again on those occasions.
        CheckAdMsgShowLog();
        _myMessageCount = MessagePolicyManager.GetDeletableMsgCnt();
        // The longest keeping time in the message table. DefaultIfEmpty keeps Max from throwing on
        // an empty table and the outer Max removes negative values: 7, 30 and -1 give 30, while -1
        // alone gives 0.
        int days = Math.Max(0, Statics.Instance.message.data.Select(r => r.expiry_date).DefaultIfEmpty(0).Max());
        if (TXT_txtBottom != null) TXT_txtBottom.text = ProjectExtension.Locale("MESSAGE_MAX_TEXT", _maxMessageCount, days);
    }

    /// <summary>
    /// Demands a reward as well as an available advert. SetMsgList relies on this when it reads
    /// MessageReward without a null check.
    /// </summary>
    public static bool AdvertShown => AdvertiseController.IsAvailable(AdvertiseController.AD_Placement.MESSAGE, false) && AdvertiseController.MessageReward != null;

    public void CheckAdMsgShowLog()
    {
        if (AdvertShown) AdvertiseController.SendLogData(AdvertiseController.AD_Placement.MESSAGE, AdvertiseController.ADX_INTERSTITIAL_LOG_TYPE.SHOW, -1);
    }

    /// <summary>
    /// Rebuilds the rows from the server model, then the texts and the table. A cell calls it after
    /// removing an expired message, which can give that same cell another row.
    /// </summary>
    public void Refresh()
    {
        myMsgList = SetMsgList();
        UpdateTopText();
        SetListBox();
    }

    /// <summary>The rows: the coupon, the advert, then the sorted messages without expired deletable ones and unknown kinds.</summary>
    public static List<Message> SetMsgList()
    {
        var list = new List<Message>();
        // ToList makes a copy, so sorting does not disturb the server model.
        var sorted = ServerModel.Instance.message_set.Values.ToList();
        sorted.Sort(MessagePolicyManager.SortMessages);
        // The coupon and the advert are added before the loop and so stay on top, whatever the
        // sort order of the other messages. They also skip the checks on expiry and kind below.
        if (DiscountCouponManager.Instance.HasCoupon && DiscountCouponManager.IsMessageType) list.Add(ClientMessage(CouponId, EMessageType.COUPON, null));
        if (AdvertShown) list.Add(ClientMessage(AdvertId, EMessageType.ADVERTISE, AdvertiseController.MessageReward!.item_ids));
        for (int i = 0; i < sorted.Count; i++)
        {
            var m = sorted[i];
            // Both conditions are needed: an expired message that the count limit may not delete
            // stays in the list.
            if (m.IsExpired && MessagePolicyManager.IsDeletableByCountLimit(m)) continue;
            // GetTabType gives 0, 1 or 2 for a known kind and -1 otherwise, so this drops kinds
            // without a usable row. The logged index is the place in the sorted list, not the row
            // on screen.
            if (GetTabType(m) is < 0 or > 2)
            {
                QelDebug.LogWarningFormat("[PopupMessageBox.SetMsgList] Has invalid type message. index:{0}", i);
                continue;
            }
            list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// Builds the row through the JSON decoder, so it goes the same way as a message read from
    /// JSON. Without itemIds the field is left out, and the cell then falls back to the items of
    /// the static row; the coupon uses that.
    /// </summary>
    private static Message ClientMessage(string id, EMessageType type, string? itemIds)
    {
        var json = new JsonObject { ["id"] = id, ["m_type"] = ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (itemIds != null) json["item_ids"] = itemIds;
        var m = new Message();
        m.DecodeFromJson(json);
        return m;
    }

    /// <summary>-1 for a kind without a row or a tab outside 0..3; tab 3 goes by the first reward (strawberry 0, heart 1, else 2).</summary>
    public static int GetTabType(Message m)
    {
        var row = Statics.Instance.message.Find(r => r.id == m.m_type);
        if (row == null || row.tab_type is < 0 or > 3) return -1;
        // Tabs 0 to 2 are final. Tab 3 needs a look at the reward, where just the first item
        // counts: hearts followed by coins give 1, coins followed by hearts give 2.
        if (row.tab_type < 3) return row.tab_type;
        var items = ItemIdsData.ParseItemIDs(m.item_ids);
        if (items.Length == 0) return 2;
        return items[0].item_type switch { ItemIdsData.EItemType.STRAWBERRY => 0, ItemIdsData.EItemType.HEART => 1, _ => 2 };
    }

    private void UpdateTopText()
    {
        // Counted anew, because messages may have been removed since the last refresh.
        _myMessageCount = MessagePolicyManager.GetDeletableMsgCnt();
        if (TXT_txtTop != null) TXT_txtTop.text = ProjectExtension.Locale("POPUP_MESSAGE_BOX_TOP", _myMessageCount, _maxMessageCount);
    }

    private void SetListBox()
    {
        // The notice and the list exclude each other. The table is switched off by hand when
        // empty; otherwise Show gets the row count.
        bool empty = myMsgList.Count == 0;
        OBJ_NoMassage?.SetActive(empty);
        if (_tableView == null) return;
        if (empty) _tableView.gameObject.SetActive(false);
        else _tableView.Show(myMsgList.Count);
    }

    protected override void PrevClose()
    {
        base.PrevClose();
        // Trimming waits until closing, so messages over the limit can still be read and taken
        // while the mailbox is open. Nothing waits for the result, hence the empty callback.
        MessagePolicyManager.TryDeleteOverLimitMsg(() => { });
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // The gift lists are opened without closing the mailbox from here.
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_btnBerry) PopupManager.Instance.Show<PopupGiftStrawberry>(null, null, null, false);
        else if (button == BTN_btnHeart) PopupManager.Instance.Show<PopupGiftHeart>(null, null, null, false);
    }

    /// <summary>
    /// Builds the tree in code; node names have to equal the field names of the popup and of
    /// MessageBoxCell.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupMessageBox>("PopupMessageBox", 660, 1080);
        PopupTemplate.Title(body, "Mailbox");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        // The count and what takes no place, on two lines at most, between the ribbon and the list.
        var top = body.AddChild("TXT_txtTop").Anchor(0.5f, 1f, 580, 56, 0, -78).Text(string.Empty, 26, PlaceholderArt.Brown, bold: true).Get<Text>();
        (top.resizeTextForBestFit, top.resizeTextMinSize, top.resizeTextMaxSize) = (true, 16, 26);
        // Yields the template cell, which then gets its component and its content from BuildCell.
        var cell = FriendListKit.Table<MessageBoxTableView>(body, "_tableView", 620, 740, -136, 600, 150);
        cell.Go.AddComponent<MessageBoxCell>();
        MessageBoxCell.BuildCell(cell);
        var empty = body.AddChild("OBJ_NoMassage").Anchor(0.5f, 0.5f, 560, 300, 0, 40);
        empty.AddChild("IMG_icon").Anchor(0.5f, 0.5f, 140, 140, 0, 50).Image(LobbyArt.Instance.Large("lobby/message", 140));
        empty.AddChild("TXT_label").Anchor(0.5f, 0.5f, 520, 60, 0, -60).Text("No messages", 30, PlaceholderArt.Brown);
        body.AddChild("TXT_txtBottom").Anchor(0.5f, 0f, 600, 60, 0, 136).Text(string.Empty, 22, PlaceholderArt.Brown);
        FriendListKit.SmallButton(body, "BTN_btnBerry", "Strawberries", "ui/button_orange", 30, -486, 250, 80, 0f).Pivot(0f, 0.5f);
        FriendListKit.SmallButton(body, "BTN_btnHeart", "Hearts", "ui/button_blue", -30, -486, 250, 80).Pivot(1f, 0.5f);
        return root;
    }
}

/// <summary>The mailbox's list (the template cell hidden, each shown cell told its row).</summary>
public sealed class MessageBoxTableView : FriendTableView<PopupMessageBox> { }

/// <summary>
/// One mailbox row: the friend's picture or the event icon, the text with its placeholders filled, the button of
/// the row's kind and the remaining time, rewritten once a second only when its text changes.
/// </summary>
public sealed class MessageBoxCell : FriendCell, IFriendCell<PopupMessageBox>
{
    /// <summary>
    /// The four marks that FillText replaces in message texts. They must match the spelling used in
    /// the message table and in texts sent with a message.
    /// </summary>
    public const string SENDER = "[sender]";
    public const string REWARD_NAME = "[reward_name]";
    public const string REWARD_VALUE = "[reward_value]";
    public const string PERI_COUNT = "[peri_count]";
    /// <summary>
    /// Ten locale keys for the remaining time. RemainKey returns an index into this list, so the
    /// order matters.
    /// </summary>
    public static IReadOnlyList<string> _expireTimeLocales => TimeManager._expireTimeLocales;

    /// <summary>
    /// The cell holds two layouts, OBJ_Message for ordinary rows and OBJ_Ad for the advert, each
    /// with a text, a date and a time panel of its own.
    /// </summary>
    private GameObject? OBJ_Message, OBJ_Ad, OBJ_RemainTime, OBJ_RemainTimeAd, OBJ_Buttons, IMG_BgWhite, IMG_BgCoupon;
    private Text? TXT_txtMessage, TXT_txtDate, TXT_txtMessageAd, TXT_txtDateAd, TXT_CouponRate;
    private Button? BTN_berryGet, BTN_heartGet, BTN_coinGet, BTN_periGet, BTN_itemGet, BTN_giftOpen, BTN_berryAccept, BTN_heartAccept, BTN_use, BTN_confirm, BTN_ad;
    private UrlImageUI? UMG_profile;
    private AbcSprites? ABC_eventIcon;

    /// <summary>
    /// These three point to the parts of the layout in use. ResetCellData sets them, and the text
    /// and countdown methods write through them without asking which layout it is.
    /// </summary>
    private Text? _textMessage, _textDate;
    private GameObject? _objectRemainTime;
    private Message? _message;
    private ServerStatics.Message? _staticMessage;
    private SnsFriend? _snsFriend;
    private VeltisFriend? _modelFriend;
    /// <summary>
    /// The reward read from the message or, failing that, from its static row. Icon, button, text
    /// and button press all work from this value.
    /// </summary>
    private ItemIdsData _itemIdsData;
    private PopupMessageBox? _popupMessageBox;
    private readonly MessageBoxButton _messageBoxButton = new();
    /// <summary>
    /// What the date text shows now. RemainKey gives keys from 0 to 9, so -1 matches none of them
    /// and forces the next write.
    /// </summary>
    private (int key, int a, int b) _shownTime = (-1, 0, 0);

    public Message? Message => _message;
    public string Text => _textMessage?.text ?? string.Empty;
    public string DateText => _textDate?.text ?? string.Empty;
    public bool TimeShown => _objectRemainTime.IsAlive() && _objectRemainTime!.activeSelf;
    public bool ProfileShown => UMG_profile.IsAlive() && UMG_profile!.gameObject.activeSelf;
    public int IconFrame => ABC_eventIcon.IsAlive() && ABC_eventIcon!.gameObject.activeSelf ? ABC_eventIcon.currentLabel : -1;
    /// <summary>
    /// Counts real changes of the date text, not the passes of the countdown.
    /// </summary>
    public int TextWrites { get; private set; }

    /// <summary>The one button shown now (the advert layout's own for the advert row), or null.</summary>
    public Button? ShownButton =>
        OBJ_Ad.IsAlive() && OBJ_Ad!.activeSelf ? BTN_ad
        : Buttons.FirstOrDefault(b => b.IsAlive() && b!.gameObject.activeSelf && OBJ_Buttons.IsAlive() && OBJ_Buttons!.activeSelf);

    /// <summary>
    /// The buttons of the ordinary layout, of which SetButton shows at most one. BTN_ad is left out
    /// because it belongs to the advert layout.
    /// </summary>
    private Button?[] Buttons => new[] { BTN_berryGet, BTN_heartGet, BTN_coinGet, BTN_periGet, BTN_itemGet, BTN_giftOpen, BTN_berryAccept, BTN_heartAccept, BTN_use, BTN_confirm };

    /// <summary>
    /// Points the cell at a row of the popup's list and redraws it: message and static row first,
    /// then the layout, the reward, and the four Set methods that use them.
    /// </summary>
    public void ResetCellData(PopupMessageBox popup, int indexInTable)
    {
        _popupMessageBox = popup;
        // Comes before anything else, also before the early returns. A countdown left over from
        // the previous message would write its time into the new row or act on the wrong message
        // when it ended.
        StopCountdown();
        if (indexInTable < 0 || indexInTable >= popup.myMsgList.Count) return;
        _message = popup.myMsgList[indexInTable];
        _staticMessage = Statics.Instance.message.Find(r => r.id == _message.m_type);
        // SetMsgList drops server messages without a static row but does not check the coupon and
        // the advert, so the case can still come up here. The row then shows a plain text without
        // buttons, time or picture.
        if (_staticMessage == null)
        {
            QelDebug.LogWarningFormat("[MessageBoxCell : ResetCellData] No static message id : {0}.", _message.m_type);
            OBJ_Buttons?.SetActive(false);
            OBJ_RemainTime?.SetActive(false);
            UMG_profile.SetActive(false);
            OBJ_Ad?.SetActive(false);
            OBJ_Message?.SetActive(true);
            SetText(TXT_txtMessage, ProjectExtension.Locale("INVALID_MESSAGE"));
            return;
        }
        bool ad = (EMessageType)_message.m_type == EMessageType.ADVERTISE;
        OBJ_Message?.SetActive(!ad);
        OBJ_Ad?.SetActive(ad);
        (_textMessage, _textDate, _objectRemainTime) = ad ? (TXT_txtMessageAd, TXT_txtDateAd, OBJ_RemainTimeAd) : (TXT_txtMessage, TXT_txtDate, OBJ_RemainTime);
        // Items sent with the message win over those of the static row.
        var text = QelGsExtension.IsNullOrEmpty(_message.item_ids) ? _staticMessage.item_ids : _message.item_ids;
        _itemIdsData = new ItemIdsData(text);
        // The order counts: SetImage looks up the friend whose nickname SetTextByType uses as the
        // sender. SetRemainTime comes last, since it starts the countdown.
        SetImage();
        SetButton();
        SetTextByType();
        SetRemainTime();
    }

    private void SetImage()
    {
        var type = (EMessageType)_message!.m_type;
        IMG_BgCoupon?.SetActive(type == EMessageType.COUPON);
        IMG_BgWhite?.SetActive(type != EMessageType.COUPON);
        // Sender 0 means no user, so no lookup is made. Otherwise the game friend leads to the
        // messenger friend through the platform id, and a gap at any point leaves _snsFriend null.
        _modelFriend = _message.sender != 0 ? ServerModel.Instance.GetAppFriendByUserId(_message.sender.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null;
        _snsFriend = _modelFriend?.platform_id == null ? null : Sns.Instance?.GetFriend(_modelFriend.platform_id);
        TXT_CouponRate.SetActive(type == EMessageType.COUPON);
        // A messenger friend's picture takes the place of the event icon; both occupy the same
        // spot in the cell.
        if (_snsFriend != null)
        {
            UMG_profile.SetActive(true);
            UMG_profile?.SetImage(_snsFriend.profileImageUrl ?? string.Empty);
            ABC_eventIcon.SetActive(false);
            return;
        }
        UMG_profile.SetActive(false);
        ABC_eventIcon.SetActive(true);
        // IconFrameOf tries its cases from the top. The kinds with frames 1 and 2 win over an
        // unlimited reward, and an unlimited reward wins over the coupon and privacy frames. Frame
        // 0 is left for the rest.
        ABC_eventIcon?.GotoAndStop(IconFrameOf(_message, _itemIdsData));
        // A rate of 30 reads "30%".
        if (type == EMessageType.COUPON) SetText(TXT_CouponRate, string.Format("{0}%", DiscountCouponManager.Instance.GetRate()));
    }

    /// <summary>The event icon's frame of a message without a known friend.</summary>
    public static int IconFrameOf(Message m, ItemIdsData reward) => (EMessageType)m.m_type switch
    {
        EMessageType.TREE_FIRST_CLEAR_PERI or EMessageType.SLEEP_WAKE_PERI_REWARD => 1,
        EMessageType.SERVER_FAULT_REWARD_PERI => 2,
        _ when reward.IsInfiniteStrawberry() => 3,
        _ when reward.IsInfiniteHeart() => 4,
        _ when reward.IsInfiniteEasyMode() => 5,
        _ when reward.IsInfiniteEasyCombo() => 6,
        _ when reward.IsInfiniteAddTime() => 7,
        _ when reward.IsInfiniteHint() => 8,
        EMessageType.COUPON => 9,
        EMessageType.PRIVACY_EXPIRE_POLICY or EMessageType.PRIVACY_USE_POLICY => 10,
        _ => 0,
    };

    /// <summary>Which button a row shows for its row's button type; ETC goes by the reward's type; null for none.</summary>
    public static string? ButtonOf(EMessageBtnType btnType, ItemIdsData reward) => btnType switch
    {
        EMessageBtnType.GET_STRAWBERRY => nameof(BTN_berryGet),
        EMessageBtnType.GET_HEART => nameof(BTN_heartGet),
        EMessageBtnType.GET_COIN => nameof(BTN_coinGet),
        EMessageBtnType.GET_PERI => nameof(BTN_periGet),
        EMessageBtnType.GET_ITEM => nameof(BTN_itemGet),
        EMessageBtnType.GET_EVENT => nameof(BTN_giftOpen),
        EMessageBtnType.ACCEPT_STRAWBERRY => nameof(BTN_berryAccept),
        EMessageBtnType.ACCEPT_HEART => nameof(BTN_heartAccept),
        EMessageBtnType.OK => nameof(BTN_confirm),
        EMessageBtnType.USE => nameof(BTN_use),
        EMessageBtnType.ETC => reward.item_type switch
        {
            ItemIdsData.EItemType.PERI => nameof(BTN_periGet),
            ItemIdsData.EItemType.COIN => nameof(BTN_coinGet),
            ItemIdsData.EItemType.ITEM => reward.IsUnlimitedItem() ? nameof(BTN_use) : nameof(BTN_itemGet),
            ItemIdsData.EItemType.HEART => nameof(BTN_heartGet),
            ItemIdsData.EItemType.STRAWBERRY => nameof(BTN_berryGet),
            // A refill is stamina too: taken (or held back while full) as its kind, never opened as a gift package.
            ItemIdsData.EItemType.MAX when StaminaKindOf(reward) == ItemIdsData.EItemType.HEART => nameof(BTN_heartGet),
            ItemIdsData.EItemType.MAX when StaminaKindOf(reward) == ItemIdsData.EItemType.STRAWBERRY => nameof(BTN_berryGet),
            _ => nameof(BTN_giftOpen),
        },
        _ => null,
    };

    /// <summary>The stamina a reward gives: hearts or strawberries, by themselves or as a refill to full; NONE otherwise.</summary>
    public static ItemIdsData.EItemType StaminaKindOf(ItemIdsData reward) => reward.item_type switch
    {
        ItemIdsData.EItemType.HEART or ItemIdsData.EItemType.STRAWBERRY => reward.item_type,
        ItemIdsData.EItemType.MAX when reward.item_subId == (int)ItemIdsData.EItemType.HEART => ItemIdsData.EItemType.HEART,
        ItemIdsData.EItemType.MAX when reward.item_subId == (int)ItemIdsData.EItemType.STRAWBERRY => ItemIdsData.EItemType.STRAWBERRY,
        _ => ItemIdsData.EItemType.NONE,
    };

    private void SetButton()
    {
        // Turned on again here because a reused cell may have hidden the buttons for a message
        // without a static row.
        OBJ_Buttons?.SetActive(true);
        // ButtonOf returns the name of a field and the loop compares it with the node's name, so
        // the two must be equal. For ETC with a refill of hearts it gives BTN_heartGet. A null
        // result hides all of these buttons.
        var shown = ButtonOf((EMessageBtnType)_staticMessage!.btn_type, _itemIdsData);
        foreach (var b in Buttons) b.SetActive(b != null && b.name == shown);
    }

    private void SetTextByType()
    {
        var m = _message!;
        var row = _staticMessage!;
        string text;
        // A cross-promotion reward has its own text and skips the placeholders. Both the promotion
        // id and the message kind are required.
        if (!QelGsExtension.IsNullOrEmpty(m.xpromo_id) && row.id == (int)EMessageType.XPROMO_REWARD)
        {
            if (XPromoRewardText(m, _itemIdsData) is { } reward) SetText(_textMessage, reward);
            return;
        }
        // Emoji are removed before the cut, so they do not use up the allowed length. Without a
        // messenger friend the sender is named by the UNKNOWN_USER text.
        var sender = _snsFriend != null ? QELExtension.Short(ProjectExtension.RemoveEmoji(_snsFriend.nickname), GiftMoneyHelper.NameLength) : ProjectExtension.Locale("UNKNOWN_USER");
        text = FillText(m, row, _itemIdsData, sender);
        SetText(_textMessage, text);
    }

    /// <summary>
    /// A cross-promotion reward's text: the promotion's condition (or the default one) and the reward; null when the
    /// library knows no such promotion.
    /// </summary>
    public static string? XPromoRewardText(Message m, ItemIdsData reward)
    {
        var x = CrossPromotion.Manager.GetXpromo(m.xpromo_id);
        if (x == null) return null;
        // The condition's text key is built from the promotion's id: id 12 asks for
        // XPROMO_REWARD_CONDITION_12.
        var key = "XPROMO_REWARD_CONDITION_" + x.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var condition = ProjectExtension.Locale(key);
        // Getting the key itself back is how a missing text shows; the default condition is used
        // then.
        if (condition == key) condition = ProjectExtension.Locale("XPROMO_REWARD_DEFAULT");
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", condition,
            ProjectExtension.Locale("XPROMO_REWARD_MESSAGE", reward.name, reward.GetValue()));
    }

    /// <summary>The row's text: the message's own or the row's template with the sender, reward name (and particle), value and peri count filled.</summary>
    public static string FillText(Message m, ServerStatics.Message row, ItemIdsData reward, string sender)
    {
        string text;
        // This kind uses the static row's text and fills in the bought amount with its bonus: a
        // payment of 100 with 20 extra gives "120". An id that is no number or is not in the table
        // gives "0".
        if (row.id == (int)EMessageType.PERI_ADITIONAL_REWARD)
        {
            var payment = int.TryParse(m.payment_id, out var pid) ? Statics.Instance.payment.Find(p => p.id == pid) : null;
            text = (row.msg ?? string.Empty).Replace(PERI_COUNT, payment == null ? "0" : (payment.count + payment.count_bonus).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else text = (QelGsExtension.IsNullOrEmpty(m.msg_text) ? row.msg : m.msg_text)?.Replace(SENDER, sender) ?? string.Empty;
        // These payment ids stand for gift packages. Their package name goes into the text instead
        // of the name of the reward item.
        var giftKey = m.payment_id switch { "6" => "GIFT_SUBSTANCE", "7" => "GIFT_PREMIUM", "9" => "GIFT_PLATINUM", _ => null };
        if (giftKey != null) text = text.Replace(REWARD_NAME, ProjectExtension.Locale(giftKey) + " " + ProjectExtension.Locale("GIFT_PACKAGE"));
        else if (text.Contains(REWARD_NAME))
        {
            // When the text also holds the value mark, the name stays bare because the number
            // follows it; otherwise the name gets its particle. The test needs the mark still in
            // place, so the value must be filled in afterwards.
            var name = reward.GetNameWithoutValue();
            text = text.Replace(REWARD_NAME, text.Contains(REWARD_VALUE) ? name : ProjectExtension.WithParticle(name, "KR_EUL"));
        }
        return text.Replace(REWARD_VALUE, reward.item_count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void SetRemainTime()
    {
        // SetRemainTime is also called when an advert renews, not just from ResetCellData, so it
        // makes sure itself that no older countdown is running.
        StopCountdown();
        var m = _message!;
        if (!MessagePolicyManager.IsDisplayTimeMsg(m))
        {
            _objectRemainTime?.SetActive(false);
            // Without a time line the buttons sit 5 lower. The other branch sets 0 again, because
            // a reused cell keeps the position of its last message.
            if (OBJ_Buttons != null) OBJ_Buttons.transform.localPosition = OBJ_Buttons.transform.localPosition with { Y = -5 };
            return;
        }
        _objectRemainTime?.SetActive(true);
        if (OBJ_Buttons != null) OBJ_Buttons.transform.localPosition = OBJ_Buttons.transform.localPosition with { Y = 0 };
        // Advert and coupon take their end from their managers, as their messages are made by the
        // client without an expiry. Others carry their own.
        var end = (EMessageType)m.m_type switch
        {
            EMessageType.ADVERTISE => AdvertiseController.MessageExpiryTime.Local,
            EMessageType.COUPON => DiscountCouponManager.Instance.GetExpiryDate(),
            _ => m.ExpireTime.Local,
        };
        // Forgets the last written time. A reused cell could otherwise get the same key as before
        // and skip the write, although the text object may now be another one.
        _shownTime = (-1, 0, 0);
        StartCountdown(CalcRemainTime(end));
    }

    /// <summary>The countdown's key (index into the ten keys) and its arguments for a remaining time above zero.</summary>
    public static (int key, int a, int b) RemainKey(TimeSpan remain)
    {
        // Picks the largest unit and the next smaller one that is not zero. 1 day, 0 hours and 5
        // minutes give (1, 1, 5); 2 hours and 9 seconds give (5, 2, 9); exactly 3 minutes give (8,
        // 3, 0). An argument that is not needed is 0.
        int d = remain.Days, h = remain.Hours, m = remain.Minutes, s = remain.Seconds;
        if (d >= 1) return h >= 1 ? (0, d, h) : m >= 1 ? (1, d, m) : s >= 1 ? (2, d, s) : (3, d, 0);
        if (h >= 1) return m >= 1 ? (4, h, m) : s >= 1 ? (5, h, s) : (6, h, 0);
        if (m >= 1) return s >= 1 ? (7, m, s) : (8, m, 0);
        return (9, s, 0);
    }

    private IEnumerator CalcRemainTime(DateTime end)
    {
        // Taken from the server clock on each pass rather than by subtracting a second, so late
        // frames or a pause do not add up to a wrong time.
        var remain = end - TimeManager.localServerTime;
        // A message already past its end skips the loop and goes straight to the end handling.
        while (remain.TotalSeconds > 0)
        {
            WriteRemain(remain);
            yield return new WaitForSeconds(1f);
            remain = end - TimeManager.localServerTime;
        }
        // Comes before the handler, because OnCountdownEnded may start a new countdown through
        // SetRemainTime, and ending the old one afterwards could interfere with it.
        CountdownEnded();
        OnCountdownEnded();
    }

    /// <summary>Writes the date text only when its key or arguments changed.</summary>
    public void WriteRemain(TimeSpan remain)
    {
        var key = RemainKey(remain);
        // The countdown passes once a second, but with 2 days and 3 hours left the key stays (0,
        // 2, 3) for the whole hour, so the text is written once in that time.
        if (key == _shownTime) return;
        _shownTime = key;
        var k = _expireTimeLocales[key.key];
        // Keys 3, 6, 8 and 9 name a single unit and take one argument; the others take two.
        SetText(_textDate, key.key is 3 or 6 or 8 or 9 ? ProjectExtension.Locale(k, key.a) : ProjectExtension.Locale(k, key.a, key.b));
        TextWrites++;
    }

    /// <summary>
    /// What happens at zero depends on the kind: an advert is renewed, a coupon is marked, and
    /// other messages leave the mailbox.
    /// </summary>
    private void OnCountdownEnded()
    {
        var m = _message;
        if (m == null) return;
        switch ((EMessageType)m.m_type)
        {
            case EMessageType.ADVERTISE:
                AdvertiseController.CheckMessageAds(true);
                // A renewal that kept the old expiry would end again at once: the row waits for the next refresh.
                if (AdvertiseController.MessageExpiryTime.Local > TimeManager.localServerTime)
                {
                    // A new end in the future means the advert goes on in the same row, with its
                    // text written again and a fresh countdown.
                    SetTextByType();
                    SetRemainTime();
                }
                break;
            case EMessageType.COUPON:
                // The coupon row stays and says it has expired; the next Refresh decides whether
                // it is still listed.
                SetText(_textDate, ProjectExtension.Locale("EXPIRED"));
                break;
            default:
                // Removal has to come before Refresh. SetMsgList keeps expired messages that the
                // count limit may not delete, so such a row would return, end at once and ask for
                // a refresh again.
                if (m.id != null) ServerModel.Instance.message_set.Remove(m.id);
                if (_popupMessageBox.IsAlive()) _popupMessageBox!.Refresh();
                break;
        }
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // A cell not yet filled has neither message nor popup, and its buttons do nothing.
        if (button == null || _message == null || _popupMessageBox == null) return;
        // Hands the press to MessageBoxButton with the message, reward and friend the cell shows
        // at this moment.
        var popup = _popupMessageBox;
        var m = _message;
        var reward = _itemIdsData;
        var actions = _messageBoxButton;
        if (button == BTN_berryGet) actions.OnTouchGetStrawberry(popup, m, reward, _snsFriend);
        else if (button == BTN_heartGet) actions.OnTouchGetHeart(popup, m, reward, _snsFriend);
        else if (button == BTN_berryAccept) actions.OnTouchSendStrawberry(popup, m, _modelFriend);
        else if (button == BTN_heartAccept) actions.OnTouchSendHeart(popup, m, _modelFriend);
        else if (button == BTN_giftOpen) actions.OnTouchOpenGift(popup, m);
        else if (button == BTN_coinGet) actions.OnTouchGetItem(popup, m, reward);
        else if (button == BTN_periGet)
        {
            // A peri gift from a friend goes by its own route; peri from other kinds is taken like
            // any item.
            if ((EMessageType)m.m_type == EMessageType.SEND_ITEM) actions.OnTouchGetPeriFromFriend(popup, m, reward);
            else actions.OnTouchGetItem(popup, m, reward);
        }
        else if (button == BTN_use) actions.OnTouchUseItem(popup, m, reward);
        else if (button == BTN_itemGet)
        {
            // The GET_ITEM button type leads to this button without a look at the reward, so
            // hearts and strawberries can turn up here. They must go the stamina way, as on their
            // own buttons.
            if (StaminaKindOf(reward) == ItemIdsData.EItemType.STRAWBERRY) actions.OnTouchGetStrawberry(popup, m, reward, _snsFriend);
            else if (StaminaKindOf(reward) == ItemIdsData.EItemType.HEART) actions.OnTouchGetHeart(popup, m, reward, _snsFriend);
            else actions.OnTouchGetItem(popup, m, reward);
        }
        else if (button == BTN_ad) actions.OnTouchShowRewardVideo(popup, m, reward);
        else if (button == BTN_confirm) actions.OnTouchConfirmButton(popup, m);
    }

    /// <summary>The row's template: the two layouts, the picture or event icon, and the buttons.</summary>
    internal static void BuildCell(UiNode cell)
    {
        // Two full-size backgrounds, of which SetImage shows the tinted one for a coupon and the
        // white one otherwise.
        cell.AddChild("IMG_BgWhite").Stretch().Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        cell.AddChild("IMG_BgCoupon").Stretch().Image(WidgetArt.Instance.Get("widget/card"), Color.Hex("#FFE3EC"), ImageType.Sliced);
        FriendListKit.Portrait(cell, "UMG_profile", 20, 0, 96);
        // Same place and size as the portrait; SetImage shows one or the other.
        var icon = cell.AddChild("ABC_eventIcon").Anchor(0f, 0.5f, 96, 96, 20, 0).Image(ItemArt.Instance.Large("item/box", 96));
        // The order is the frame number used by IconFrameOf: 0 box, 1 and 2 peri, 3 strawberry, 4
        // heart, 5 to 8 the other unlimited rewards, 9 the coupon and 10 the privacy notices. A
        // frame put in between shifts those after it.
        FriendListKit.Frames(icon, true, ItemArt.Instance.Get("item/box"), ItemArt.Instance.Get("item/peri"), ItemArt.Instance.Get("item/peri"),
            ItemArt.Instance.Get("item/strawberry"), ItemArt.Instance.Get("item/heart"), ItemArt.Instance.Get("item/easy_mode"),
            ItemArt.Instance.Get("item/easy_combo"), ItemArt.Instance.Get("item/time_magic"), ItemArt.Instance.Get("item/hint_crayon"),
            LobbyArt.Instance.Get("lobby/free"), LobbyArt.Instance.Get("lobby/message"));
        cell.AddChild("TXT_CouponRate").Anchor(0f, 0.5f, 96, 40, 20, -34).Text(string.Empty, 26, PlaceholderArt.Berry, TextAnchor.MiddleCenter, true);

        var message = cell.AddChild("OBJ_Message").Stretch();
        FriendListKit.Label(message, "TXT_txtMessage", string.Empty, 24, 128, 14, 290, 92);
        var remain = message.AddChild("OBJ_RemainTime").Anchor(0f, 0.5f, 290, 30, 128, -50).Pivot(0f, 0.5f);
        remain.AddChild("IMG_clock").Anchor(0f, 0.5f, 26, 26, 12, 0).Image(ItemArt.Instance.Get("item/time"));
        FriendListKit.Label(remain, "TXT_txtDate", string.Empty, 20, 44, 0, 240, 30, color: Color.Hex("#9C6B4E"));

        // Repeats the measures of the ordinary layout, with names ending in Ad so that the fields
        // of both can be bound in one cell.
        var ad = cell.AddChild("OBJ_Ad").Stretch();
        FriendListKit.Label(ad, "TXT_txtMessageAd", string.Empty, 24, 128, 14, 290, 92);
        var remainAd = ad.AddChild("OBJ_RemainTimeAd").Anchor(0f, 0.5f, 290, 30, 128, -50).Pivot(0f, 0.5f);
        remainAd.AddChild("IMG_clock").Anchor(0f, 0.5f, 26, 26, 12, 0).Image(ItemArt.Instance.Get("item/time"));
        FriendListKit.Label(remainAd, "TXT_txtDateAd", string.Empty, 20, 44, 0, 240, 30, color: Color.Hex("#9C6B4E"));
        FriendListKit.SmallButton(ad, "BTN_ad", "Watch", "ui/button_blue", -20, 0, 150, 80);

        var buttons = cell.AddChild("OBJ_Buttons").Stretch();
        // All ten share one place, as at most one is shown. A new kind needs its name here, a
        // field, an entry in Buttons, a case in ButtonOf and a branch in OnButtonEvent.
        foreach (var (name, label, sprite, item) in new[]
        {
            ("BTN_berryGet", "Take", "ui/button_green", "item/strawberry"), ("BTN_heartGet", "Take", "ui/button_green", "item/heart"),
            ("BTN_coinGet", "Take", "ui/button_green", "item/coin"), ("BTN_periGet", "Take", "ui/button_green", "item/peri"),
            ("BTN_itemGet", "Take", "ui/button_green", "item/box"), ("BTN_giftOpen", "Open", "ui/button_orange", "item/box_open"),
            ("BTN_berryAccept", "Send", "ui/button_blue", "item/strawberry"), ("BTN_heartAccept", "Send", "ui/button_blue", "item/heart"),
            ("BTN_use", "Use", "ui/button_orange", "item/passive"), ("BTN_confirm", "OK", "ui/button_blue", ""),
        })
        {
            var b = buttons.AddChild(name).Anchor(1f, 0.5f, 150, 96, -20, 0).Image(PlaceholderArt.Instance.Get(sprite), type: ImageType.Sliced).Button();
            if (item.Length > 0) FriendListKit.Icon(b, "IMG_icon", item, -38, 2, 44);
            // With an icon the label starts at 56 to leave room for it; without one it starts at 8
            // and fills the button.
            b.AddChild("TXT_label").Stretch(item.Length > 0 ? 56 : 8, 10, 8, 6).Text(label, 28, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
        }
    }
}

/// <summary>The notice of a mailbox over its limit: open the mailbox, or turn the notice off and trim at once.</summary>
[Popup("Prefabs/Popup/PopupMessageBoxFull", nameof(Build))]
public sealed class PopupMessageBoxFull : QelPopup
{
    private Button? BTN_goMessageBox, BTN_doNotWantAnymore;
    private GameObject? IMG_check;
    private Text? TXT_desc;

    /// <summary>
    /// A missing callback is replaced by one that does nothing, so callers may pass null.
    /// </summary>
    public static void Open(Action? onClosed) => Lobby.Start.LobbyPopups.Show<PopupMessageBoxFull>(null, onClosed ?? (() => { }));

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_goMessageBox);
        Listen(BTN_doNotWantAnymore);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        // The template has the mark switched on, so it is hidden on opening and appears when the
        // player chooses to turn the notice off.
        IMG_check?.SetActive(false);
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale("MESSAGEBOX_FULL_DESC", MessagePolicyManager.MessageMax);
    }

    /// <summary>The back key does nothing: the player answers with the mailbox or with giving up the oldest messages.</summary>
    public override bool OnCloseBackButton() => false;

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // The notice stays open underneath and closes when the mailbox closes, through the
        // callback given to Open.
        if (button == BTN_goMessageBox) PopupMessageBox.Open(() => Close(true, false, false));
        else if (button == BTN_doNotWantAnymore)
        {
            IMG_check?.SetActive(true);
            // The choice is stored before the trimming starts, so it does not depend on how the
            // deletion ends.
            UserConfig.Instance.SetKey(UserConfig.KEY_MESSAGE, false);
            // The steps are chained by callbacks: trim, then the alert, and the notice closes once
            // the alert is answered.
            MessagePolicyManager.TryDeleteOverLimitMsg(() =>
                SimplePopup.Alert(ProjectExtension.Locale("MESSAGEBOX_FULL_DO_NOT_WANT_ANYMORE"), null, () => Close(true, false, false)));
        }
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupMessageBoxFull>("PopupMessageBoxFull", 580, 560);
        PopupTemplate.Title(body, "Mailbox full");
        body.AddChild("IMG_icon").Anchor(0.5f, 1f, 120, 120, 0, -100).Image(LobbyArt.Instance.Large("lobby/message", 120));
        body.AddChild("TXT_desc").Anchor(0.5f, 0.5f, 500, 120, 0, 0).Text(string.Empty, 26, PlaceholderArt.Brown);
        // A fully transparent image with raycast on makes the whole 420 by 56 strip react to a
        // touch, not just the small box.
        var check = body.AddChild("BTN_doNotWantAnymore").Anchor(0.5f, 0f, 420, 56, 0, 150).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        check.AddChild("IMG_box").Anchor(0f, 0.5f, 44, 44, 30, 0).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        // The mark is 40 wide in a box of 44, so starting 2 further right, at 32 instead of 30,
        // centres it.
        check.AddChild("IMG_check").Anchor(0f, 0.5f, 40, 40, 32, 0).Image(ItemArt.Instance.Get("item/star_on"));
        check.AddChild("TXT_label").Stretch(84, 0, 0, 0).Text("Delete the oldest for me", 24, PlaceholderArt.Brown, TextAnchor.MiddleLeft);
        PopupTemplate.Button(body, "BTN_goMessageBox", "Open", "ui/button_green", 0, 40);
        return root;
    }
}
