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

using Server = TwinTiles.Server.Server;

/// <summary>
/// A profile card: name, picture, stars over both worlds and the comment. The player edits his own comment; a
/// friend's card offers the world's stamina gift, or a request when no gift can go.
/// </summary>
[Popup("Prefabs/Popup/PopupUserInfoSendBerry", nameof(Build), local = true, sync = false)]
public sealed class PopupUserInfoSendBerry : QelPopup
{
    /// <summary>
    /// Height added to the background for a friend's card, to make room for the row of gift buttons
    /// at the bottom.
    /// </summary>
    public const float STRETCH_BG_SIZE = 74;
    public const int NameLength = 10;

    /// <summary>
    /// Keys that SendGift writes into the popup's parameters, with the value true, when the card
    /// was opened from the gift popup.
    /// </summary>
    public static class Param
    {
        public static class Key
        {
            public const string BERRY = "berry";
            public const string HEART = "heart";
        }
    }

    private Image? IMG_bg, IMG_FrameMe, IMG_FrameFriend;
    private Button? BTN_btnClose, BTN_comment, BTN_btnEdit, BTN_btnDone, BTN_btnSendBerry, BTN_btnRequestBerry, BTN_btnSendHeart, BTN_btnRequestHeart;
    private Text? TXT_txtName, TXT_txtStar, TXT_txtCommentTitle, TXT_txtComment, TXT_txtCommentPlaceHolder, TXT_RequestBerry, TXT_RequestBerryDimmed,
        TXT_RequestHeart, TXT_RequestHeartDimmed;
    private GameObject? OBJ_friend;
    private UrlImageUI? UMG_profile;
    /// <summary>
    /// Loaded once in Awake and put on the request button while its cooldown runs.
    /// </summary>
    private Sprite? _dimmedButtonSprite;
    [Bind] public InputField? InputFieldComment;

    /// <summary>
    /// Null on the player's own card. StartEdit relies on this to keep a friend's comment from
    /// being edited.
    /// </summary>
    private VeltisFriend? _modelFriend;
    /// <summary>
    /// Runs after the server has answered a comment save, whether it succeeded or not. It stays
    /// null on a friend's card.
    /// </summary>
    private Action? _onSetComment;
    /// <summary>
    /// When true, SendGift only notes the choice and closes; when false, it sends the gift itself.
    /// </summary>
    private bool _isOpendFromGiftPopup;
    /// <summary>
    /// True from StartEdit until the first ChangeComment call, which makes one edit lead to one
    /// save.
    /// </summary>
    public bool isEditNow;

    public string NameText => TXT_txtName?.text ?? string.Empty;
    public string StarText => TXT_txtStar?.text ?? string.Empty;
    public string Placeholder => TXT_txtCommentPlaceHolder?.text ?? string.Empty;
    public float BackgroundHeight => IMG_bg?.rectTransform.sizeDelta.Y ?? 0;

    /// <summary>Which of the four buttons show, and whether the request one is dimmed.</summary>
    public (bool sendBerry, bool requestBerry, bool sendHeart, bool requestHeart) ButtonsShown =>
        (Shown(BTN_btnSendBerry), Shown(BTN_btnRequestBerry), Shown(BTN_btnSendHeart), Shown(BTN_btnRequestHeart));

    /// <summary>
    /// Reads each label's own active flag, not whether it is visible on screen. SetButtons switches
    /// both labels together, so this is true even though one of them sits under a hidden button.
    /// </summary>
    public bool RequestDimmed => (TXT_RequestBerryDimmed.IsAlive() && TXT_RequestBerryDimmed!.gameObject.activeSelf)
                                 || (TXT_RequestHeartDimmed.IsAlive() && TXT_RequestHeartDimmed!.gameObject.activeSelf);

    private static bool Shown(Component? c) => c.IsAlive() && c!.gameObject.activeSelf;

    /// <summary>
    /// Connects the buttons and the input field. A comment can be finished by the Done button or by
    /// ending input in the field, and both lead to ChangeComment.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        foreach (var b in new[] { BTN_btnClose, BTN_comment, BTN_btnEdit, BTN_btnDone, BTN_btnSendBerry, BTN_btnRequestBerry, BTN_btnSendHeart, BTN_btnRequestHeart })
            Listen(b);
        _dimmedButtonSprite = PlaceholderArt.Instance.Get("ui/panel_dark");
        if (InputFieldComment != null)
        {
            InputFieldComment.onValueChanged.AddListener(text =>
            {
                // Writes back only when something was removed. If the assignment raises this event
                // again, the second pass finds clean text and stops.
                var clean = ProjectExtension.RemoveEmoji(text);
                if (clean != text) InputFieldComment.text = clean;
            });
            InputFieldComment.onEndEdit.AddListener(_ => ChangeComment());
        }
    }

    /// <summary>
    /// Puts the card in a neutral, read-only state. Both kinds of card call it before their own
    /// settings, because it switches off the very parts they then turn on: the edit button or the
    /// friend area.
    /// </summary>
    private void CommonStart()
    {
        OBJ_friend?.SetActive(false);
        BTN_btnEdit.SetActive(false);
        if (BTN_comment != null) BTN_comment.interactable = false;
        if (InputFieldComment != null) InputFieldComment.interactable = false;
        BTN_btnDone.SetActive(false);
    }

    /// <summary>The player's own card from a map marker; <paramref name="closed"/> runs as it closes.</summary>
    public static void OpenOwn(Action closed) =>
        PopupManager.Instance.Show<PopupUserInfoSendBerry>(p => p.SetInfo((Action?)null), _ => closed(), null, false);

    /// <summary>A friend's card in the current world from a map marker; <paramref name="closed"/> runs as it closes.</summary>
    public static void OpenFriend(VeltisFriend friend, Action closed) =>
        PopupManager.Instance.Show<PopupUserInfoSendBerry>(p => p.SetInfo(friend), _ => closed(), null, false);

    /// <summary>The player's own card.</summary>
    public void SetInfo(Action? onSetComment)
    {
        _onSetComment = onSetComment;
        // Has to run before the lines below, which turn the edit button and the comment area back
        // on for the player's own card.
        CommonStart();
        IMG_FrameMe.SetActive(true);
        IMG_FrameFriend.SetActive(false);
        BTN_btnEdit.SetActive(true);
        if (BTN_comment != null) BTN_comment.interactable = true;
        // May be null, in which case the name and the picture address fall back to empty strings.
        var user = Sns.Instance?.userInfo;
        SetText(TXT_txtName, (user?.nickName ?? string.Empty).Short(NameLength));
        SetText(TXT_txtCommentTitle, ProjectExtension.Locale("POPUP_USER_INFO_MY_WORD"));
        SetText(TXT_txtCommentPlaceHolder, ProjectExtension.Locale("POPUP_USER_INFO_MY_WORD_REQUEAT"));
        ShowWord(ServerModel.Instance.veltis_user_data.my_word);
        UMG_profile?.SetImage(user?.profileImageUrl ?? string.Empty);
        var m = ServerModel.Instance;
        // A tree record with star counts 5, 3 and 2 gives 5 + 2 * 3 + 3 * 2 = 17. A missing ocean
        // record adds 0, so the card shows 17.
        SetText(TXT_txtStar, (Stars(m.treeStageInfo) + Stars(m.oceanStageInfo)).ToCommaString());
    }

    /// <summary>A friend's card in the current world.</summary>
    public void SetInfo(VeltisFriend inFriendInfo) => SetInfoWithWorldType(inFriendInfo, GameConfig.worldType, false);

    /// <summary>
    /// The world comes in as an argument, so the placeholder and the buttons follow the caller's
    /// choice and not necessarily GameConfig.worldType. The stars cover both worlds regardless.
    /// </summary>
    public void SetInfoWithWorldType(VeltisFriend friendEntity, EWorldType worldType, bool isOpendFromGiftPopup)
    {
        _modelFriend = friendEntity;
        _isOpendFromGiftPopup = isOpendFromGiftPopup;
        CommonStart();
        IMG_FrameMe.SetActive(false);
        IMG_FrameFriend.SetActive(true);
        OBJ_friend?.SetActive(true);
        // Adds to the current height instead of setting it, so call this once per popup instance.
        if (IMG_bg != null) IMG_bg.rectTransform.sizeDelta += new Vector2(0, STRETCH_BG_SIZE);
        SetText(TXT_txtName, friendEntity.NickName.Short(NameLength));
        SetText(TXT_txtCommentTitle, ProjectExtension.Locale("POPUP_USER_INFO_FRIEND_WORD"));
        // A friend without UserData yields null here, which ShowWord turns into an empty field,
        // leaving the placeholder to be seen.
        ShowWord(friendEntity.UserData?.my_word);
        // The placeholder says what the friend needs in this world. An unsupported world is logged
        // and the text stays unchanged.
        switch (worldType)
        {
            case EWorldType.FOOD_OCEAN: SetText(TXT_txtCommentPlaceHolder, ProjectExtension.Locale("POPUP_USER_INFO_NEED_HEART")); break;
            case EWorldType.FOOD_TREE: SetText(TXT_txtCommentPlaceHolder, ProjectExtension.Locale("POPUP_USER_INFO_NEED_STRAWBERRY")); break;
            default: QelDebug.LogWarningFormat("[PopupUserInfoSendBerry.SetFriend] Invalid worldType. {0}", worldType); break;
        }
        // The picture comes from the social network's record, found by platform_id. Without one,
        // an empty address is passed.
        UMG_profile?.SetImage(Sns.Instance?.GetFriend(friendEntity.platform_id)?.profileImageUrl ?? string.Empty);
        var model = ServerModel.Instance;
        SetText(TXT_txtStar, (Stars(model.GetFriendStage(friendEntity.platform_id, 2)) + Stars(model.GetFriendStage(friendEntity.platform_id, 3))).ToCommaString());
        // Comes last because it works from _modelFriend, set at the top.
        SetButtons(worldType);
    }

    /// <summary>1, 2 and 3 points for the stages held at 1, 2 and 3 stars; the 4 and 5 star counts are not counted.</summary>
    public static int Stars(WorldPositionRecord? info) =>
        info == null ? 0 : QelGsExtension.ToInt(info.star1_cnt) + 2 * QelGsExtension.ToInt(info.star2_cnt) + 3 * QelGsExtension.ToInt(info.star3_cnt);

    /// <summary>
    /// Leaves at most one of the four buttons active: send if a gift can go, otherwise request,
    /// pressable or dimmed. An unsupported world shows none.
    /// </summary>
    private void SetButtons(EWorldType world)
    {
        TXT_RequestBerryDimmed.SetActive(false);
        TXT_RequestHeartDimmed.SetActive(false);
        // Clears what an earlier call may have left, so the branches below only have to switch on
        // the one button they choose.
        foreach (var b in new[] { BTN_btnSendBerry, BTN_btnRequestBerry, BTN_btnSendHeart, BTN_btnRequestHeart })
        {
            b.SetActive(false);
            if (b != null) b.interactable = true;
        }
        // Picks the button pair together with the matching cooldown types, so the rest of the
        // method need not know the world.
        var (send, request, sendType, requestType) = world switch
        {
            EWorldType.FOOD_OCEAN => (BTN_btnSendHeart, BTN_btnRequestHeart, VeltisFriend.ActionType.SEND_HEART, VeltisFriend.ActionType.REQUEST_HEART),
            EWorldType.FOOD_TREE => (BTN_btnSendBerry, BTN_btnRequestBerry, VeltisFriend.ActionType.SEND_BERRY, VeltisFriend.ActionType.REQUEST_BERRY),
            _ => ((Button?)null, (Button?)null, VeltisFriend.ActionType.NONE, VeltisFriend.ActionType.NONE),
        };
        var friend = _modelFriend;
        // A null send button stands for an unsupported world, so this one test covers that case
        // and a missing friend.
        if (send == null || friend == null)
        {
            QelDebug.LogWarningFormat("[PopupUserInfoSendBerry.SetFriend] Invalid worldType. {0}", world);
            return;
        }
        // Sending has priority. A friend whose send and request cooldowns are both over gets the
        // send button, but with the status DENY the same friend gets the request button.
        if (friend.Status != VeltisFriend.FriendStatus.DENY && friend.CheckAvailable(sendType)) send.SetActive(true);
        else if (friend.CheckAvailable(requestType)) request.SetActive(true);
        else
        {
            // The request's cooldown runs: the button shows, dimmed and not pressable.
            request.SetActive(true);
            request!.interactable = false;
            if (request.GetComponent<Image>() is { } look && _dimmedButtonSprite != null) look.sprite = _dimmedButtonSprite;
            // The labels of both worlds are switched without asking which applies, since the other
            // world's pair lies under an inactive button and is not seen.
            TXT_RequestBerry.SetActive(false);
            TXT_RequestHeart.SetActive(false);
            TXT_RequestBerryDimmed.SetActive(true);
            TXT_RequestHeartDimmed.SetActive(true);
        }
    }

    /// <summary>
    /// Null and empty both become an empty string, which lets the input field show its placeholder.
    /// </summary>
    private void ShowWord(string? word)
    {
        if (InputFieldComment != null) InputFieldComment.text = QelGsExtension.IsNullOrEmpty(word) ? string.Empty : word!;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        // Without this, a null button would equal any button field that was not bound and could
        // trigger its action.
        if (button == null) return;
        if (button == BTN_btnClose) Close(true, false, false);
        else if (button == BTN_btnEdit || button == BTN_comment) StartEdit();
        else if (button == BTN_btnDone) ChangeComment();
        else if (button == BTN_btnSendBerry) SendGift(Param.Key.BERRY, GiftMoneyHelper.GiftType.BERRY);
        else if (button == BTN_btnSendHeart) SendGift(Param.Key.HEART, GiftMoneyHelper.GiftType.HEART);
        else if (button == BTN_btnRequestBerry) Request(false);
        else if (button == BTN_btnRequestHeart) Request(true);
    }

    /// <summary>
    /// Opens the field for typing on the player's own card. It starts empty, so finishing without
    /// typing saves an empty comment.
    /// </summary>
    private void StartEdit()
    {
        if (_modelFriend != null) return;
        isEditNow = true;
        BTN_btnEdit.SetActive(false);
        BTN_btnDone.SetActive(true);
        SetText(TXT_txtComment, string.Empty);
        // The edit state and the Done button are already set here, so without a field
        // ChangeComment can still end the edit.
        if (InputFieldComment == null) return;
        InputFieldComment.interactable = true;
        InputFieldComment.text = string.Empty;
        // Hidden while typing; ChangeComment shows it again.
        TXT_txtCommentPlaceHolder.SetActive(false);
        InputFieldComment.ActivateInputField();
    }

    /// <summary>
    /// Works in two ways. Opened from the gift popup, it only records the chosen key in _param and
    /// closes, and nothing is sent here. Otherwise it sends the gift through GiftMoneyHelper and
    /// closes once the answer is in.
    /// </summary>
    private void SendGift(string key, GiftMoneyHelper.GiftType type)
    {
        if (_isOpendFromGiftPopup)
        {
            ProjectExtension.AddSafely(_param ??= new Dictionary<string, object?>(), key, true);
            Close(true, false, false);
            return;
        }
        SimpleLoading.Show(true);
        // The result is ignored, so the card closes whether or not the gift went out. The popup
        // may already be gone, hence the check.
        GiftMoneyHelper.Send(_modelFriend, type, _ =>
        {
            SimpleLoading.Hide(false);
            if (this.IsAlive()) Close(true, false, false);
        });
    }

    /// <summary>
    /// Sends the request message, then starts the cooldown, stores it through SimpleBatch and
    /// closes the card. If the message fails, the card stays open with the cooldown untouched, so
    /// the player can try again.
    /// </summary>
    private void Request(bool heart)
    {
        var friend = _modelFriend;
        if (friend == null) return;
        // Covers both the message and the update after it, so the failure branch and the final
        // callback must each hide it.
        SimpleLoading.Show(true);
        SnsMsgSender.Callback answer = (ok, _) =>
        {
            if (!ok)
            {
                SimpleLoading.Hide(false);
                return;
            }
            // The time is set before the update is called with the same friend object, and only
            // once the message is known to have gone out.
            friend.SetTime(heart ? VeltisFriend.ActionType.REQUEST_HEART : VeltisFriend.ActionType.REQUEST_BERRY);
            SimpleBatch.UpdateFriendMsgAttr(friend, heart ? EMessageType.REQUEST_HEART : EMessageType.REQUEST_BERRY, () =>
            {
                SimpleLoading.Hide(false);
                IndicatorManager.Instance?.PushMessage(ProjectExtension.Locale(heart ? "SEND_HEART_REQUEST" : "SEND_BERRY_REQUEST", friend.NickName));
                if (this.IsAlive()) Close(true, false, false);
            });
        };
        if (heart) SnsMsgSender.RequestHeart(answer, friend.platform_id);
        else SnsMsgSender.RequestBerry(answer, friend.platform_id);
    }

    /// <summary>Saves the edited comment (emoji removed; empty when nothing was typed) and shows what the server kept.</summary>
    public void ChangeComment()
    {
        // Done and the end of input can both arrive for one edit. The first call clears the flag
        // and the second returns here, so the comment is saved once.
        if (!isEditNow) return;
        // Cleared before the field is changed below, because making it non-interactable may end
        // its input and call this method again.
        isEditNow = false;
        TXT_txtCommentPlaceHolder.SetActive(true);
        BTN_btnEdit.SetActive(true);
        BTN_btnDone.SetActive(false);
        SimpleLoading.Show(true);
        var typed = InputFieldComment?.text;
        // Cleaned once more before saving, so what is sent does not depend on the listener in
        // Awake having run.
        var word = QelGsExtension.IsNullOrEmpty(typed) ? string.Empty : ProjectExtension.RemoveEmoji(typed);
        if (InputFieldComment != null)
        {
            InputFieldComment.text = word;
            InputFieldComment.interactable = false;
        }
        // The answer may come after the popup has closed. The alert, the callback and hiding the
        // loading screen still happen then; only the field is left alone. It is refilled from the
        // server model, not from the typed text, so it shows the stored comment after a failure
        // too.
        Server.Instance.userdataext_set_my_word(ok =>
        {
            PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(EAlertMode.CONFIRM,
                ProjectExtension.Locale(ok ? "POPUP_USER_INFO_MY_WORD_SAVE" : "POPUP_USER_INFO_MY_WORD_ERROR")), null, null, false);
            if (this.IsAlive()) ShowWord(ServerModel.Instance.veltis_user_data.my_word);
            _onSetComment?.Invoke();
            SimpleLoading.Hide(false);
        }, word);
    }

    /// <summary>
    /// Skips a label that is missing from the template.
    /// </summary>
    private static void SetText(Text? t, string text)
    {
        if (t != null) t.text = text;
    }

    /// <summary>
    /// Builds the template for both kinds of card at once. Object names must match the fields
    /// above, and the SetInfo methods later hide what does not apply.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupUserInfoSendBerry>("PopupUserInfoSendBerry", 600, 640);
        PopupTemplate.Title(body, "Profile");
        var brown = PlaceholderArt.Brown;
        // Renamed so that the panel is bound to IMG_bg, which a friend's card makes taller.
        body.Go.transform.Find("IMG_panel")!.name = "IMG_bg";
        // The two frames share one rectangle, and each kind of card switches on its own.
        body.AddChild("IMG_FrameMe").Anchor(0.5f, 1f, 560, 200, 0, -96).Image(WidgetArt.Instance.Get("widget/card_me"), type: ImageType.Sliced);
        body.AddChild("IMG_FrameFriend").Anchor(0.5f, 1f, 560, 200, 0, -96).Image(WidgetArt.Instance.Get("widget/card"), type: ImageType.Sliced);
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        // The second Anchor call replaces the position given to Portrait and pins the picture to
        // the top left corner.
        FriendListKit.Portrait(body, "UMG_profile", 0, 0, 140, 0.5f).Anchor(0f, 1f, 140, 140, 50, -126);
        body.AddChild("TXT_txtName").Anchor(0f, 1f, 330, 60, 210, -130).Text(string.Empty, 38, brown, TextAnchor.MiddleLeft, bold: true);
        body.AddChild("IMG_star").Anchor(0f, 1f, 48, 48, 210, -200).Image(ItemArt.Instance.Get("item/star_on"));
        body.AddChild("TXT_txtStar").Anchor(0f, 1f, 220, 48, 268, -200).Text("0", 34, brown, TextAnchor.MiddleLeft, bold: true);

        var comment = body.AddChild("IMG_comment").Anchor(0.5f, 1f, 520, 180, 0, -312).Image(PlaceholderArt.Instance.Get("ui/panel_inset"), type: ImageType.Sliced);
        comment.AddChild("TXT_txtCommentTitle").Anchor(0.5f, 1f, 480, 40, 0, -14).Text(string.Empty, 26, brown, TextAnchor.MiddleLeft, bold: true);
        // Wraps the input field, so tapping the comment starts an edit just as the Edit button
        // does. It reacts only on the player's own card, where it is made interactable.
        var area = comment.AddChild("BTN_comment").Anchor(0.5f, 0f, 480, 100, 0, 16).Image(null, Color.white.WithAlpha(0.5f), raycast: true).Button();
        var input = area.AddChild("InputFieldComment").Stretch(10, 6, 10, 6).Image(null, Color.white.WithAlpha(0), raycast: true);
        var typed = input.AddChild("TXT_txtComment").Stretch().Text(string.Empty, 28, brown, TextAnchor.MiddleLeft);
        var holder = input.AddChild("TXT_txtCommentPlaceHolder").Stretch().Text(string.Empty, 26, Color.Hex("#A0846C"), TextAnchor.MiddleLeft);
        var field = input.Go.AddComponent<InputField>();
        // The typed text and the placeholder fill the same area. Linking both to the field lets it
        // show the placeholder while the text is empty.
        field.textComponent = typed.Go.GetComponent<Text>();
        field.placeholder = holder.Go.GetComponent<Text>();
        field.characterLimit = UserCommentLimit;
        // Edit and Done take the same place, and the edit state decides which one is active.
        PopupTemplate.Button(body, "BTN_btnEdit", "Edit", "ui/button_blue", 0, 44, 240);
        PopupTemplate.Button(body, "BTN_btnDone", "Done", "ui/button_green", 0, 44, 240);

        // Under the comment, in the height the background gains for a friend.
        var friend = body.AddChild("OBJ_friend").Anchor(0.5f, 0f, 560, 110, 0, 4);
        // The object names drive the rest of the loop. BTN_btnRequestBerry gives the labels
        // TXT_RequestBerry and TXT_RequestBerryDimmed, both bound to fields, while a send button
        // gets a plain TXT_label that no field refers to.
        foreach (var (name, label, sprite, icon) in new[]
                 {
                     ("BTN_btnSendBerry", "Send", "ui/button_green", "item/strawberry"), ("BTN_btnRequestBerry", "Ask", "ui/button_orange", "item/strawberry"),
                     ("BTN_btnSendHeart", "Send", "ui/button_green", "item/heart"), ("BTN_btnRequestHeart", "Ask", "ui/button_orange", "item/heart"),
                 })
        {
            // All four buttons lie on the same spot, which works because SetButtons shows no more
            // than one.
            var b = friend.AddChild(name).Anchor(0.5f, 0.5f, 300, 96).Image(PlaceholderArt.Instance.Get(sprite), type: ImageType.Sliced).Button();
            FriendListKit.Icon(b, "IMG_icon", icon, -90, 2, 56);
            bool request = name.Contains("Request");
            string kind = name.Contains("Berry") ? "Berry" : "Heart";
            b.AddChild(request ? "TXT_Request" + kind : "TXT_label").Anchor(0.5f, 0.5f, 180, 60, 40, 0).Text(label, 34, Color.white, bold: true).Outline(Color.black.WithAlpha(0.25f), 2);
            // Starts inactive and takes the place of the Ask label when SetButtons finds the
            // request's cooldown still running.
            if (request) b.AddChild("TXT_Request" + kind + "Dimmed").Anchor(0.5f, 0.5f, 180, 60, 40, 0).Text("Asked", 34, Color.Hex("#CED4DA"), bold: true).Active(false);
        }
        return root.Go;
    }

    /// <summary>The comment's length limit, as the server keeps it.</summary>
    public const int UserCommentLimit = 40;
}
