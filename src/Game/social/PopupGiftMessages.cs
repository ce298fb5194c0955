// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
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
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Social;

/// <summary>The paid gifts a friend can buy the player, by the payment's standard id.</summary>
public static class GiftNames
{
    public static string? KeyOf(string? paymentId) => paymentId switch { "6" => "GIFT_SUBSTANCE", "7" => "GIFT_PREMIUM", "9" => "GIFT_PLATINUM", _ => null };

    public static string NameOf(string? paymentId) => KeyOf(paymentId) is { } key ? ProjectExtension.Locale(key) : string.Empty;

    /// <summary>The giver's messenger friend: the app friend of the game user id, then the messenger's record of it.</summary>
    public static SnsFriend? Giver(int sender) =>
        ServerModel.Instance.GetAppFriendByUserId(sender.ToString(CultureInfo.InvariantCulture)) is { platform_id: { } id } ? Sns.Instance?.GetFriend(id) : null;

    public static string GiverName(int sender) =>
        Giver(sender) is { } f ? ProjectExtension.RemoveEmoji(f.nickname).Short(GiftMoneyHelper.NameLength) : ProjectExtension.Locale("UNKNOWN_USER");

    /// <summary>
    /// The payment row of a gift, one with a package: by its id, or by the standard id the gift names (this game's
    /// gift rows carry ids of their own, and a peri pack may hold the gift's number as its id).
    /// </summary>
    public static Payment? Payment(string? paymentId) =>
        int.TryParse(paymentId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? Statics.Instance.payment.Find(p => p.id == id && p.item_package_id > 0) ?? Statics.Instance.payment.Find(p => p.standard_id == id && p.item_package_id > 0)
            : null;
}

/// <summary>The start popup of a friend's paid gift: who sent which gift and when, with the way to the mailbox.</summary>
[Popup("Prefabs/Popup/PopupGiftReceiveNoti", nameof(Build))]
public sealed class PopupGiftReceiveNoti : QelPopup
{
    private Button? BTN_btnMessageBox, BTN_btnClose;
    private Text? TXT_txtMessage, TXT_txtDate;
    private UrlImageUI? UMG_profile;
    private Action<bool>? callback;

    public string MessageText => TXT_txtMessage?.text ?? string.Empty;
    public string DateText => TXT_txtDate?.text ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnMessageBox);
        Listen(BTN_btnClose);
    }

    public void SetInfo(Action<bool>? inCallback, Message inMessage)
    {
        callback = inCallback;
        var friend = GiftNames.Giver(inMessage.sender);
        if (TXT_txtMessage != null) TXT_txtMessage.text = ProjectExtension.Locale("POPUP_GIFT_RECEIVE_NOTI_DESC", GiftNames.GiverName(inMessage.sender), GiftNames.NameOf(inMessage.payment_id));
        if (TXT_txtDate != null) TXT_txtDate.text = ToYYMMDDHHMM(inMessage.tm);
        UMG_profile?.SetImage(friend?.profileImageUrl ?? string.Empty);
    }

    /// <summary>"yy/MM/dd hh" (12-hour clock), the hour word, "mm" and the minute word.</summary>
    public static string ToYYMMDDHHMM(string? tm)
    {
        double ms = double.TryParse(tm, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        var time = TimeManager.GetTimeFromUnixTimeStamp(ms, true);
        var pattern = "yy/MM/dd hh" + Quote(ProjectExtension.Locale("HOUR")) + "mm" + Quote(ProjectExtension.Locale("MINUTE"));
        return time.ToString(pattern, CultureInfo.InvariantCulture);
    }

    private static string Quote(string word) => "'" + word.Replace("'", "") + "'";

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button != BTN_btnClose && button != BTN_btnMessageBox) return;
        Close(true, false, false);
        callback?.Invoke(button == BTN_btnMessageBox);
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupGiftReceiveNoti>("PopupGiftReceiveNoti", 560, 600);
        PopupTemplate.Title(body, "A gift for you");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        FriendListKit.Portrait(body, "UMG_profile", 0, 120, 130, 0.5f);
        body.AddChild("IMG_box").Anchor(0.5f, 0.5f, 80, 80, 60, 80).Image(ItemArt.Instance.Get("item/box"));
        body.AddChild("TXT_txtMessage").Anchor(0.5f, 0.5f, 480, 110, 0, -30).Text(string.Empty, 28, PlaceholderArt.Brown);
        body.AddChild("TXT_txtDate").Anchor(0.5f, 0.5f, 480, 40, 0, -100).Text(string.Empty, 22, Color.Hex("#9C6B4E"));
        PopupTemplate.Button(body, "BTN_btnMessageBox", "Mailbox", "ui/button_green", 0, 40, 260);
        return root;
    }
}

/// <summary>What an opened gift package held; the thanks button (not for a one-plus-one gift) opens the thank-you popup.</summary>
[Popup("Prefabs/Popup/PopupReceiveGift", nameof(Build))]
public sealed class PopupReceiveGift : QelPopup
{
    public enum EGiftMode { SUBSTANCE = 0, PREMIUM = 1, PLATINUM = 2 }

    private Button? BTN_btnSendGold, BTN_btnClose, BTN_btnOk;
    private Text? TXT_txtBerryCount, TXT_txtHeartCount, TXT_txtPeriCount, TXT_txtMessage, TXT_txtGift;
    private AbcSprites? ABC_giftListClip, ABC_giftBoxClip, ABC_titleClip;
    private RectTransform? RT_items;
    private readonly List<RewardCell> _itemCells = new();
    private Message? _message;
    private EGiftMode _giftMode;
    private string _giftName = string.Empty;
    private bool _isOnePlusOne;

    public EGiftMode GiftMode => _giftMode;
    public string GiftName => _giftName;
    public string MessageText => TXT_txtMessage?.text ?? string.Empty;
    public string GiftText => TXT_txtGift?.text ?? string.Empty;
    public bool ThanksShown => BTN_btnSendGold.IsAlive() && BTN_btnSendGold!.gameObject.activeSelf;
    public bool OkShown => BTN_btnOk.IsAlive() && BTN_btnOk!.gameObject.activeSelf;
    /// <summary>One cell per item of the gift's package, in its order, on the plate.</summary>
    public IReadOnlyList<RewardCell> ItemCells => _itemCells;

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_btnSendGold, BTN_btnClose, BTN_btnOk }) Listen(b);
    }

    public void SetInfo(Message inMessage)
    {
        _message = inMessage;
        _isOnePlusOne = (EMessageType)inMessage.m_type == EMessageType.GIFT_ONE_PLUS_ONE;
        switch (inMessage.payment_id)
        {
            case "6": _giftMode = EGiftMode.SUBSTANCE; break;
            case "7": _giftMode = EGiftMode.PREMIUM; break;
            case "9": _giftMode = EGiftMode.PLATINUM; break;
        }
        _giftName = GiftNames.NameOf(inMessage.payment_id);
        ABC_titleClip?.GotoAndStop(_isOnePlusOne ? 1 : 0);
        BTN_btnOk.SetActive(_isOnePlusOne);
        BTN_btnSendGold.SetActive(!_isOnePlusOne);
        ABC_giftListClip?.GotoAndStop((int)_giftMode);
        ABC_giftBoxClip?.GotoAndStop((int)_giftMode);
        SetText();
    }

    private void SetText()
    {
        var m = _message!;
        if (ItemsOf(m) is not { } items) return;
        int peri = 0, berry = 0, heart = 0;
        ShowItems(items);
        foreach (var item in items)
        {
            switch (item.item_type)
            {
                case ItemIdsData.EItemType.PERI: peri = item.item_count; break;
                case ItemIdsData.EItemType.HEART: heart = item.item_count; break;
                case ItemIdsData.EItemType.STRAWBERRY: berry = item.item_count; break;
            }
        }
        if (TXT_txtPeriCount != null) TXT_txtPeriCount.text = peri.ToCommaString();
        if (TXT_txtHeartCount != null) TXT_txtHeartCount.text = heart.ToCommaString();
        if (TXT_txtBerryCount != null) TXT_txtBerryCount.text = berry.ToCommaString();
        if (TXT_txtMessage != null)
            TXT_txtMessage.text = _isOnePlusOne ? ProjectExtension.Locale("POPUP_RECEIVE_GIFT_ONE_PLUS_ONE")
                : ProjectExtension.Locale("POPUP_RECEIVE_GIFT_GIFT_DESC", GiftNames.GiverName(m.sender), _giftName);
        if (TXT_txtGift != null) TXT_txtGift.text = ProjectExtension.Locale("POPUP_RECEIVE_GIFT_REWARD_DESC", peri, berry, heart);
    }

    /// <summary>
    /// What the gift held, as the server granted it: its payment's package, or else the reward the message names
    /// itself (its own items or its kind's row), so that an opened gift is never shown empty. Null, with the
    /// warning, when there is neither.
    /// </summary>
    public static List<ItemIdsData>? ItemsOf(Message m)
    {
        var payment = GiftNames.Payment(m.payment_id);
        var package = payment == null ? null : Statics.Instance.item_package.Find(p => p.id == payment.item_package_id);
        if (package != null) return ItemIdsData.ParseItemIDs(package.item_ids).ToList();
        var items = MessageBoxButton.RewardsOf(m);
        if (items.Count > 0) return items;
        if (payment == null) QelDebug.LogWarningFormat("[PopupReceiveGift : SetText] Do not found payment. payment_id:{0}", m.payment_id);
        else QelDebug.LogWarningFormat("[PopupReceiveGift : SetText] Do not found item_package. item_package_id:{0}", payment.item_package_id);
        return null;
    }

    /// <summary>The plate shows every item the package held, coins and items too, not only its peri and stamina.</summary>
    private void ShowItems(IEnumerable<ItemIdsData> items)
    {
        foreach (var cell in _itemCells) if (cell.IsAlive()) Destroy(cell.gameObject);
        _itemCells.Clear();
        if (RT_items == null) return;
        foreach (var item in items)
        {
            var cell = RewardCell.CreateInstance(RT_items);
            cell.SetInfo(item);
            _itemCells.Add(cell);
        }
        UIRectExtension.ArrangeRow(RT_items, 12);
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose || button == BTN_btnOk) Close(true, false, false);
        else if (button == BTN_btnSendGold && _message != null)
        {
            Close(true, false, false);
            var repay = new ItemIdsData(Statics.Instance.message.Find(r => r.id == (int)EMessageType.GIFT_REPAY)?.item_ids);
            var receiver = _message.sender.ToString(CultureInfo.InvariantCulture);
            PopupManager.Instance.Show<PopupRepayGiftPeri>(p => p.SetInfo(receiver, repay), null, null, false);
        }
    }

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupReceiveGift>("PopupReceiveGift", 580, 720);
        PopupTemplate.Title(body, "Gift opened");
        // The box and the list band take the colour of the gift's kind.
        var box = body.AddChild("ABC_giftBoxClip").Anchor(0.5f, 1f, 130, 130, 0, -100).Image(ItemArt.Instance.Large("item/box_open", 130));
        FriendListKit.Frames(box, ItemArt.Instance.Large("item/box_open", 130), ItemArt.Instance.Large("item/box_open", 130), ItemArt.Instance.Large("item/box_open", 130))
            .Go.GetComponent<AbcSprites>()!.adjustScale = 1.4f;   // the open box stands clear above the plate
        // A plain gift shows no mark; a one-plus-one gift its star, beside the box (the box grows to 182 wide).
        var titleClip = body.AddChild("ABC_titleClip").Anchor(0.5f, 1f, 64, 64, 140, -110).Image(ItemArt.Instance.Get("item/blank"));
        FriendListKit.Frames(titleClip, true, ItemArt.Instance.Get("item/blank"), ItemArt.Instance.Get("item/star_on"));
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        // The plate holds one cell per item of the package (the counts of its peri, strawberries and hearts are kept
        // for the summary line); a long package wraps or shrinks to fit.
        var list = body.AddChild("ABC_giftListClip").Anchor(0.5f, 0.5f, 520, 140, 0, -25).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        FriendListKit.Frames(list, true, PlaceholderArt.Instance.Get("ui/panel_inset"), PlaceholderArt.Instance.Get("ui/panel_inset"), PlaceholderArt.Instance.Get("ui/panel_inset"));
        list.AddChild("RT_items").Stretch(10, 10, 10, 10);
        body.AddChild("TXT_txtMessage").Anchor(0.5f, 0.5f, 500, 64, 0, -130).Text(string.Empty, 26, PlaceholderArt.Brown);
        body.AddChild("TXT_txtGift").Anchor(0.5f, 0.5f, 500, 44, 0, -186).Text(string.Empty, 22, Color.Hex("#9C6B4E"));
        PopupTemplate.Button(body, "BTN_btnSendGold", "Say thanks", "ui/button_orange", 0, 40, 280);
        PopupTemplate.Button(body, "BTN_btnOk", "OK", "ui/button_green", 0, 40);
        return root;
    }
}

/// <summary>The thank-you to a gift's giver: one of three texts or the player's own, by messenger, then the repay gift by the game server.</summary>
[Popup("Prefabs/Popup/PopupRepayGiftPeri", nameof(Build))]
public sealed class PopupRepayGiftPeri : QelPopup
{
    public const int MIN_INDEX = 0;
    public const int MAX_INDEX = 2;

    private Button? BTN_btnCancel, BTN_btnSend, BTN_btnLeftArrow, BTN_btnRightArrow, BTN_btnCustomText;
    private Text? TXT_txtCustom, TXT_txtMessage, TXT_txtCoinMessage;
    [Bind] private InputField? IF_input;

    private ItemIdsData _itemIdsData;
    private string? _receiverId;
    private string _message = string.Empty;
    private int _index;
    private bool _isEditNow;

    public int Index => _index;
    public string SendText => _message;
    public bool CustomShown => TXT_txtCustom.IsAlive() && TXT_txtCustom!.gameObject.activeSelf;
    public InputField? Input => IF_input;

    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_btnCancel, BTN_btnSend, BTN_btnLeftArrow, BTN_btnRightArrow, BTN_btnCustomText }) Listen(b);
    }

    protected override void PrevOpen()
    {
        base.PrevOpen();
        if (IF_input == null) return;
        IF_input.onValueChanged.AddListener(OnTyped);
        IF_input.onEndEdit.AddListener(_ => _isEditNow = false);
    }

    public void SetInfo(string? receiverId, ItemIdsData repay)
    {
        _receiverId = receiverId;
        _itemIdsData = repay;
        if (TXT_txtCoinMessage != null) TXT_txtCoinMessage.text = ProjectExtension.Locale("POPUP_REPAY_GIFT_PERI_COIN", repay.GetNameWithoutValue(), repay.item_count);
        ShowPreset(MIN_INDEX);
    }

    public static string GetSendMessage(int index) =>
        ProjectExtension.Locale(index is >= MIN_INDEX and <= MAX_INDEX ? "POPUP_REPAY_GIFT_PERI_MESSAGE_" + (index + 1) : "POPUP_REPAY_GIFT_PERI_MESSAGE_1");

    /// <summary>The typed text without emoji becomes the text to send.</summary>
    public void OnTyped(string text)
    {
        var clean = ProjectExtension.RemoveEmoji(text);
        if (TXT_txtCustom != null) TXT_txtCustom.text = clean;
        TXT_txtCustom.SetActive(true);
        TXT_txtMessage.SetActive(false);
        _message = clean;
    }

    private void ShowPreset(int index)
    {
        _index = index;
        _message = GetSendMessage(index);
        if (TXT_txtMessage != null) TXT_txtMessage.text = _message;
        TXT_txtMessage.SetActive(true);
        TXT_txtCustom.SetActive(false);
    }

    /// <summary>The next preset, wrapping 0 to 2 and 2 to 0; a typed text gives way to it.</summary>
    public void Step(int delta)
    {
        _isEditNow = false;
        IF_input?.DeactivateInputField();
        ShowPreset(((_index + delta) % (MAX_INDEX + 1) + MAX_INDEX + 1) % (MAX_INDEX + 1));
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnCancel) Close(true, false, false);
        else if (button == BTN_btnLeftArrow) Step(-1);
        else if (button == BTN_btnRightArrow) Step(1);
        else if (button == BTN_btnCustomText && !_isEditNow)
        {
            _isEditNow = true;
            TXT_txtCustom.SetActive(true);
            TXT_txtMessage.SetActive(false);
            IF_input?.ActivateInputField();
        }
        else if (button == BTN_btnSend)
        {
            Send(_receiverId, _message, _itemIdsData);
            Close(true, false, false);
        }
    }

    /// <summary>The messenger thanks (to an app friend with a text), then the game's repay message, whatever the messenger said.</summary>
    public static void Send(string? receiverId, string message, ItemIdsData repay)
    {
        var friend = ServerModel.Instance.GetAppFriendByUserId(receiverId);
        SimpleLoading.Show();
        if (friend == null)
        {
            SendGameMsg(receiverId, repay);
            return;
        }
        if (string.IsNullOrEmpty(message))
        {
            SimpleLoading.Hide();
            return;
        }
        // A friend who refuses the game's messages gets the coins alone, and one alert says so.
        if (SnsMsgSender.IsSnsBlockedMsg(friend.platform_id))
        {
            SendGameMsg(receiverId, repay, "POPUP_REPAY_GIFT_SUCCESS_ALERT_NO_NOTE");
            return;
        }
        var me = Sns.Instance?.userInfo?.nickName;
        SnsMsgSender.SendRepay((_, _) => SendGameMsg(receiverId, repay), friend.platform_id, ProjectExtension.RemoveEmoji(me).Short(GiftMoneyHelper.NameLength), message);
    }

    private static void SendGameMsg(string? receiverId, ItemIdsData repay, string successKey = "POPUP_REPAY_GIFT_SUCCESS_ALERT") =>
        Server.Server.Instance.messageext_send(ok =>
        {
            SimpleLoading.Hide();
            if (!ok) KakaoAlert.Show(EKakaoMsgType.THANKS_GIFT, null, EAlertMode.CLOSE);
            else PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CLOSE, ProjectExtension.Locale(successKey, repay.item_count)), null, null, false);
        }, [receiverId], (long)EMessageType.GIFT_REPAY, null);

    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupRepayGiftPeri>("PopupRepayGiftPeri", 580, 620);
        PopupTemplate.Title(body, "Say thanks");
        var card = body.AddChild("IMG_card").Anchor(0.5f, 0.5f, 500, 200, 0, 60).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        card.AddChild("TXT_txtMessage").Stretch(70, 16, 70, 16).Text(string.Empty, 26, PlaceholderArt.Brown);
        var typed = card.AddChild("BTN_btnCustomText").Stretch(70, 16, 70, 16).Image(null, Color.white.WithAlpha(0), raycast: true).Button();
        var input = typed.AddChild("IF_input").Stretch().Image(null, Color.white.WithAlpha(0));
        var custom = input.AddChild("TXT_txtCustom").Stretch().Text(string.Empty, 26, PlaceholderArt.Brown);
        var field = input.Go.AddComponent<InputField>();
        field.textComponent = custom.Go.GetComponent<Text>();
        field.characterLimit = 60;
        field.interactable = false;
        foreach (var (name, x, flip) in new[] { ("BTN_btnLeftArrow", -215f, true), ("BTN_btnRightArrow", 215f, false) })
        {
            var arrow = card.AddChild(name).Anchor(0.5f, 0.5f, 56, 80, x, 0).Image(PlaceholderArt.Instance.Get("ui/button_blue"), type: ImageType.Sliced).Button();
            arrow.AddChild("TXT_label").Stretch().Text(flip ? "<" : ">", 40, Color.white, bold: true);
        }
        body.AddChild("IMG_inputTouch").Anchor(0.5f, 0.5f, 300, 30, 0, -60).Text("Tap the text to write your own", 20, Color.Hex("#9C6B4E"));
        body.AddChild("TXT_txtCoinMessage").Anchor(0.5f, 0.5f, 500, 50, 0, -110).Text(string.Empty, 24, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnCancel", "Cancel", "ui/button_orange", -130, 40, 220);
        PopupTemplate.Button(body, "BTN_btnSend", "Send", "ui/button_green", 130, 40, 220);
        return root;
    }
}
