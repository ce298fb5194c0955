// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Framework.UI.Urlimage;

namespace TwinTiles.Lobby.Map;
using Server = TwinTiles.Server.Server;

/// <summary>
/// The player's own row in the gift popups: stage, nickname, picture, the short comment, and the switch that
/// blocks or allows the world's stamina messages from friends.
/// </summary>
public sealed class UIMyStageRanking : QelUI
{
    /// <summary>
    /// The length above which cutting starts, not the length kept: 12 characters stay whole, while
    /// 13 become the first 10 plus three dots.
    /// </summary>
    public const int CommentMax = 12;

    private Button? BTN_comment, BTN_sendOn, BTN_sendOff;
    private Text? TXT_OnOff, TXT_stage, TXT_userName, TXT_comment;
    private UrlImageUI? UMG_profile;

    public string OnOffText => TXT_OnOff?.text ?? string.Empty;
    public string CommentText => TXT_comment?.text ?? string.Empty;

    protected override void Awake()
    {
        // Binding has to come before the loop, which reads the fields at once; a button still null
        // gets no listener.
        ViewBinder.Bind(this);
        foreach (var b in new[] { BTN_comment, BTN_sendOn, BTN_sendOff })
        {
            var button = b;
            button?.onClick.AddListener(() => OnButtonEvent(button));
        }
    }

    /// <summary>A comment longer than 12 characters keeps its first 10 and "..."; none reads the prompt to write one.</summary>
    public static string CommentOf(string? word)
    {
        // The word null as text, in upper or lower case, counts as no comment, the same as an
        // empty one.
        if (string.IsNullOrEmpty(word) || word.Equals("null", StringComparison.OrdinalIgnoreCase)) return ProjectExtension.Locale("POPUP_USER_INFO_MY_WORD_REQUEAT");
        return word.Length > CommentMax ? word[..10] + "..." : word;
    }

    /// <summary>
    /// Reads the data model and the messenger afresh at each call, so calling it again redraws the
    /// row; OnButtonEvent hands it to the comment popup as a callback.
    /// </summary>
    public void SetInfo()
    {
        var model = ServerModel.Instance;
        var world = GameConfig.worldType;
        switch (world)
        {
            case EWorldType.FOOD_OCEAN: SetText(TXT_stage, model.oceanStageInfo.current_stage ?? string.Empty); break;
            case EWorldType.FOOD_TREE: SetText(TXT_stage, model.treeStageInfo.current_stage ?? string.Empty); break;
            // Only the stage text is left alone in another world; the rest of the row is still
            // filled.
            default: QelDebug.LogWarningFormat("Invalid worldType. {0}", world); break;
        }
        SetText(TXT_userName, (Sns.Instance?.userInfo?.nickName ?? string.Empty).Short(7));
        UMG_profile?.SetImage(Sns.Instance?.userInfo?.profileImageUrl ?? string.Empty);
        SetText(TXT_comment, CommentOf(model.veltis_user_data.my_word));
        SetButtonVisible();
    }

    /// <summary>
    /// Takes the block from the data model and not from a parameter, so the model has to hold the
    /// new value before the call. The visible button shows the present state and a press asks for
    /// the opposite: blocked shows BTN_sendOff with OFF, and pressing it calls BlockMsg(false).
    /// </summary>
    public void SetButtonVisible()
    {
        bool blocked = ServerModel.Instance.veltis_user_data.IsMessageBlocked(GameConfig.Season);
        BTN_sendOff.SetActive(blocked);
        BTN_sendOn.SetActive(!blocked);
        SetText(TXT_OnOff, blocked ? "OFF" : "ON");
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == null) return;
        if (button == BTN_sendOn) BlockMsg(true);
        else if (button == BTN_sendOff) BlockMsg(false);
        else if (button == BTN_comment) PopupManager.Instance.Show<PopupUserInfoSendBerry>(p => p.SetInfo(SetInfo), null, null, false);
    }

    /// <summary>Asks first, then stores the world's block on the server; the switch follows the reply.</summary>
    public void BlockMsg(bool isBlock)
    {
        var world = GameConfig.worldType;
        string name;
        switch (world)
        {
            case EWorldType.FOOD_OCEAN: name = ProjectExtension.Locale("HEART"); break;
            case EWorldType.FOOD_TREE: name = ProjectExtension.Locale("STRAWBERRY"); break;
            default:
                QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
                name = string.Empty;
                break;
        }
        // The block text takes the gift's name twice, the unblock text once.
        var text = isBlock ? ProjectExtension.Locale("POPUP_CONFIRM_BLOCK_MSG", name, name) : ProjectExtension.Locale("POPUP_CONFIRM_UNBLOCK_MSG", name);
        PopupManager.Instance.Show<PopupConfirm>(p => p.SetInfo(PopupConfirm.EConfirmMode.CANCEL_OK, text, string.Empty, ok =>
        {
            if (!ok) return;
            // Shown only after the player agrees, and hidden first in the reply whether or not it
            // succeeded, so a failed request or a destroyed row doesn't keep the loading screen
            // up.
            SimpleLoading.Show(true);
            Server.Instance.userdataext_msg_block(success =>
            {
                SimpleLoading.Hide(false);
                // After a failure the switch keeps its state, and a row destroyed in the meantime
                // is not touched.
                if (success && this.IsAlive()) SetButtonVisible();
            }, isBlock, GameConfig.Season == 2);
        }));
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
