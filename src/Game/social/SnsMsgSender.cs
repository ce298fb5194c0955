/*
 * Sends messenger link messages to friends, one at a time, and turns the platform's failures into
 * popups and reports to the caller. An entry operation asks its daily limit where it has one, then
 * SendLinkMessage checks blocks and quiet hours and queues the message. SendNext hands the queue's
 * head to Sns, and the answer comes back through Answered to OnSnsCallback, which dequeues the
 * head, reports and starts the next. SnsMsgSenderTimer runs CheckGiveUp while a message waits, so
 * silence ends in the same failure path. Queue, history and in-flight flag live in one State
 * object taken from WorldState.
 */
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Startup;
using ErrorType = TwinTiles.Data.Statics.ServerStatics.ErrorMsgs.Type;

namespace TwinTiles.Social;

/// <summary>The messenger's link-message templates; each value is the template number the platform holds.</summary>
public enum EKakaoMsgType
{
    /// <summary>
    /// The number is used in three places: as the template id passed to Sns, as msgType in the
    /// execute text, and in the name of the cached picture. Changing a value therefore moves all
    /// three; the order of the members carries no meaning.
    /// </summary>
    EPISODEKEY_REQUEST_MESSAGE = 117,
    EPISODEKEY_ARRIVED_MESSAGE = 222,
    CLEAR_EPISODE_BOAST = 225,
    LEVEL_UP_BOAST = 245,
    RANKING_CHANGE_BOAST = 246,
    BEST_SCORE_BOAST = 247,
    PASSED_STAGE_ANY_FRIEND_BOAST = 248,
    PASSED_STAGE_BOAST = 249,
    PASSED_STAGE_SCORE_BOAST = 250,
    ACCEPT_REQUEST_STRAWBERRY_MESSAGE = 251,
    STRAWBERRY_REQUEST_MESSAGE = 252,
    STRAWBERRY_SEND_MESSAGE = 253,
    LAST_WEEK_RANKING_BOAST = 271,
    TOURNAMENT_BOAST = 272,
    WEEK_RANKING_BOAST = 294,
    CELEBRATE_TOURNAMENT_BOAST = 295,
    CELEBRATE_LAST_WEEK_RANKING_BOAST = 296,
    CELEBRATE_BEST_SCORE_BOAST = 297,
    CELEBRATE_LEVEL_UP_BOAST = 298,
    CELEBRATE_WEEK_RANKING_BOAST = 315,
    GIFT_REQUEST_MESSAGE = 587,
    GIFT_MESSAGE = 588,
    THANKS_GIFT = 589,
    GIFT_MESSAGE_IMAGE_SILSOK = 759,
    PLUS_TIME_MESSAGE = 1164,
    PLUS_TIME_REWARD_COIN_MESSAGE = 1484,
    GIFT_MESSAGE_IMAGE_PREMIUM = 2202,
    GIFT_MESSAGE_IMAGE_PLATINUM = 2203,
    PASSED_BOSS_STAGE_SCORE_BOAST = 2948,
    SEND_SLEEP_USER_INVITE = 3713,
    HEART_REQUEST_MESSAGE = 3746,
    ACCEPT_REQUEST_HEART_MESSAGE = 3747,
    PASSED_STAGE_BOAST_OCEAN = 3748,
    PASSED_STAGE_ANY_FRIEND_BOAST_OCEAN = 3749,
    HEART_SEND_MESSAGE = 3750,
    SEND_SLEEP_USER_COIN = 3751,
    SEND_SLEEP_USER_PERI = 3752,
    INVITE_FRIEND = 3753,
}

/// <summary>
/// The one sender of messenger link messages: daily limits, the friend's blocks, quiet hours, one message in
/// flight, a give-up after 3 s of silence, and the error table's policy for the platform's failures. Each message
/// reports once to its caller; the game-server side of the action is the caller's, after a success.
/// </summary>
public static class SnsMsgSender
{
    /// <summary>
    /// True tells the caller to go on with the action, not that a message went out: quiet hours
    /// also report true, and so does a heart or berry request to a friend who refuses messages. The
    /// id comes back as it was passed in, null included.
    /// </summary>
    public delegate void Callback(bool isSuccess, string? pId);

    /// <summary>
    /// Keys of the extra values passed along with a message: the passed-stage and score boasts fill
    /// the stage, the gift and repay messages fill the nickname and the user's text.
    /// </summary>
    public const string META_INFO_SENDER_STAGE = "sender_stage";
    public const string META_INFO_SENDER_NICK = "sender_nick";
    public const string META_INFO_USER_MESSAGE = "user_message";
    public const float GiveUpSeconds = 3.0f;

    public sealed class MsgSendData
    {
        public Callback? callback;
        public EKakaoMsgType msgType;
        public string? platformId;
        /// <summary>
        /// Null for templates that carry no extra values, such as hearts, berries and invites.
        /// </summary>
        public Dictionary<string, string>? metaInfo;
    }

    private sealed class State
    {
        /// <summary>
        /// While isWaiting is true the head is the message in flight; it stays queued until
        /// OnSnsCallback takes it off, so nothing else may dequeue.
        /// </summary>
        public readonly Queue<MsgSendData> s_sendQueue = new();
        /// <summary>
        /// Per template, the friends whose message was handed over and has not been settled;
        /// SendNext adds the id and Forget removes it.
        /// </summary>
        public readonly Dictionary<EKakaoMsgType, List<string>> s_sendHistroy = new();
        public bool isWaiting;
        /// <summary>
        /// When the head was handed over, on the clock of Now; CheckGiveUp measures the silence
        /// from here and reads it only while isWaiting is true.
        /// </summary>
        public float _prvTryTime;
        /// <summary>Numbers each hand-off, so an answer is taken only for the message it was given for.</summary>
        public int sent;
    }

    private static State S => WorldState.Get<State>();

    public static bool isWaiting => S.isWaiting;
    /// <summary>
    /// Counts the message in flight too, since that one is still the head: one in flight with two
    /// behind it gives 3.
    /// </summary>
    public static int QueuedCount => S.s_sendQueue.Count;

    private static float Now => Time.realtimeSinceStartup;

    // ---- entry operations

    public static void SendHeart(Callback? callback, string? platformId) =>
        Limited(DailyLimitMsgCntManager.EMSG_TYPE.SEND_HEART, PopupLimitMessage.EDISPLAY_MODE.HEART, callback, platformId, EKakaoMsgType.HEART_SEND_MESSAGE);

    public static void RequestHeart(Callback? callback, string? platformId) =>
        Limited(DailyLimitMsgCntManager.EMSG_TYPE.REQ_HEART, PopupLimitMessage.EDISPLAY_MODE.HEART, callback, platformId, EKakaoMsgType.HEART_REQUEST_MESSAGE);

    public static void AcceptRequestHeart(Callback? callback, string? platformId) =>
        Limited(DailyLimitMsgCntManager.EMSG_TYPE.ACCEPT_REQ_HEART, PopupLimitMessage.EDISPLAY_MODE.HEART, callback, platformId, EKakaoMsgType.ACCEPT_REQUEST_HEART_MESSAGE);

    public static void SendBerry(Callback? callback, string? platformId) =>
        Limited(DailyLimitMsgCntManager.EMSG_TYPE.SEND_BERRY, PopupLimitMessage.EDISPLAY_MODE.BERRY, callback, platformId, EKakaoMsgType.STRAWBERRY_SEND_MESSAGE);

    public static void RequestBerry(Callback? callback, string? platformId) =>
        Limited(DailyLimitMsgCntManager.EMSG_TYPE.REQ_BERRY, PopupLimitMessage.EDISPLAY_MODE.BERRY, callback, platformId, EKakaoMsgType.STRAWBERRY_REQUEST_MESSAGE);

    public static void AcceptRequestBerry(Callback? callback, string? platformId) =>
        Limited(DailyLimitMsgCntManager.EMSG_TYPE.ACCEPT_REQ_BERRY, PopupLimitMessage.EDISPLAY_MODE.BERRY, callback, platformId, EKakaoMsgType.ACCEPT_REQUEST_STRAWBERRY_MESSAGE);

    /// <summary>
    /// Asks no daily limit, unlike the heart and berry sends above; the same holds for the repay,
    /// gift and invite sends below, which meet only the block and quiet-hour checks.
    /// </summary>
    public static void SendSleepUserCoin(Callback? callback, string? platformId) => SendLinkMessage(callback, EKakaoMsgType.SEND_SLEEP_USER_COIN, platformId, null);

    public static void SendSleepUserPeri(Callback? callback, string? platformId) => SendLinkMessage(callback, EKakaoMsgType.SEND_SLEEP_USER_PERI, platformId, null);

    public static void SendRepay(Callback? callback, string? platformId, string? sender, string? userMsg) =>
        SendLinkMessage(callback, EKakaoMsgType.THANKS_GIFT, platformId, GiftMeta(sender, userMsg));

    public static void SendRequestGift(Callback? callback, string? platformId) => SendLinkMessage(callback, EKakaoMsgType.GIFT_REQUEST_MESSAGE, platformId, null);

    public static void SendGiftPlatinum(Callback? callback, string? platformId, string? sender, string? userMsg) =>
        SendLinkMessage(callback, EKakaoMsgType.GIFT_MESSAGE_IMAGE_PLATINUM, platformId, GiftMeta(sender, userMsg));

    public static void SendGiftPremium(Callback? callback, string? platformId, string? sender, string? userMsg) =>
        SendLinkMessage(callback, EKakaoMsgType.GIFT_MESSAGE_IMAGE_PREMIUM, platformId, GiftMeta(sender, userMsg));

    public static void SendGiftSubstance(Callback? callback, string? platformId, string? sender, string? userMsg) =>
        SendLinkMessage(callback, EKakaoMsgType.GIFT_MESSAGE_IMAGE_SILSOK, platformId, GiftMeta(sender, userMsg));

    public static void InviteFriend(Callback? callback, string? platformId) => SendLinkMessage(callback, EKakaoMsgType.INVITE_FRIEND, platformId, null);

    /// <summary>The passed-stage boast of the world of <paramref name="inWorldType"/> (a season); the limit is checked before the world.</summary>
    public static void PassedStageBoast(Callback? callback, string? platformId, int inWorldType, string stage)
    {
        if (AtLimit(DailyLimitMsgCntManager.EMSG_TYPE.BOAST, PopupLimitMessage.EDISPLAY_MODE.WORLD, callback, platformId)) return;
        var world = GameConfig.SeasonToWorldType(inWorldType);
        EKakaoMsgType type;
        // The template follows the world: FOOD_TREE sends 249 and FOOD_OCEAN 3748, both with the
        // stage as their one extra value.
        if (world == EWorldType.FOOD_TREE) type = EKakaoMsgType.PASSED_STAGE_BOAST;
        else if (world == EWorldType.FOOD_OCEAN) type = EKakaoMsgType.PASSED_STAGE_BOAST_OCEAN;
        else
        {
            QelDebug.LogWarningFormat("Invalid worldType. {0}", world);
            return;
        }
        SendLinkMessage(callback, type, platformId, new Dictionary<string, string> { [META_INFO_SENDER_STAGE] = stage });
    }

    /// <summary>
    /// Draws on the same BOAST limit as PassedStageBoast, but uses one template whatever the world.
    /// </summary>
    public static void StageScoreBoast(Callback? callback, string? platformId, string stage)
    {
        if (AtLimit(DailyLimitMsgCntManager.EMSG_TYPE.BOAST, PopupLimitMessage.EDISPLAY_MODE.WORLD, callback, platformId)) return;
        SendLinkMessage(callback, EKakaoMsgType.PASSED_STAGE_SCORE_BOAST, platformId, new Dictionary<string, string> { [META_INFO_SENDER_STAGE] = stage });
    }

    /// <summary>
    /// Both keys are present in the result even when an argument is null, which becomes empty text.
    /// </summary>
    private static Dictionary<string, string> GiftMeta(string? sender, string? userMsg) =>
        new() { [META_INFO_SENDER_NICK] = sender ?? string.Empty, [META_INFO_USER_MESSAGE] = userMsg ?? string.Empty };

    private static void Limited(DailyLimitMsgCntManager.EMSG_TYPE limit, PopupLimitMessage.EDISPLAY_MODE mode, Callback? callback, string? platformId, EKakaoMsgType type)
    {
        if (AtLimit(limit, mode, callback, platformId)) return;
        SendLinkMessage(callback, type, platformId, null);
    }

    /// <summary>
    /// On true the failure has already been reported and the limit popup asked for, so the caller
    /// must only return; reporting again would run the callback twice. It only asks about the limit
    /// and does not raise the count.
    /// </summary>
    private static bool AtLimit(DailyLimitMsgCntManager.EMSG_TYPE limit, PopupLimitMessage.EDISPLAY_MODE mode, Callback? callback, string? platformId)
    {
        if (!DailyLimitMsgCntManager.IsDailyLimited(limit)) return false;
        callback?.Invoke(false, platformId);
        PopupManager.Instance.Show<PopupLimitMessage>(p => p.SetInfo(mode), null, null, false);
        return true;
    }

    // ---- checks

    /// <summary>True without user data, else the data's block of that season.</summary>
    public static bool IsBlockedMsg(VeltisUserData? userData, int inSeason) => userData == null || userData.IsMessageBlocked(inSeason);

    /// <summary>The messenger friend refuses game messages; true when the messenger does not know the friend.</summary>
    public static bool IsSnsBlockedMsg(string? inPlatformId) => Sns.Instance?.GetFriend(inPlatformId)?.messageBlocked ?? true;

    public static void ShowMsgBlockedAlert() => KakaoAlert.ShowMsgBlocked(EAlertMode.CONFIRM);

    /// <summary>
    /// Outside the quiet hours of the local server time. A window whose start is after its end runs over midnight
    /// (22 to 6 blocks 22:00 to 05:59); equal hours leave no quiet hours.
    /// </summary>
    public static bool IsAvailableTime()
    {
        var systems = Statics.Instance.systems;
        // Without settings the quiet hours run from 0 to 7, that is 00:00 to 06:59.
        int start = systems.Get("kakao_block_start_time", 0);
        int end = systems.Get("kakao_block_end_time", 7);
        int h = TimeManager.GetNow().Hour;
        // The window lies within one day. With 0 and 7, hour 6 is neither below 0 nor at least 7,
        // so it is quiet; hour 7 is open again.
        if (start <= end) return h < start || h >= end;
        // The window runs over midnight, so the open hours lie between end and start. With 22 and
        // 6, hour 23 fails the first test and hour 5 the second, both quiet; 6 to 21 pass.
        return h < start && h >= end;
    }

    // ---- the queue

    private static void SendLinkMessage(Callback? callback, EKakaoMsgType type, string? platformId, Dictionary<string, string>? meta)
    {
        // Blocks are checked before the quiet hours, so a blocked send reports false at night too,
        // instead of the true that quiet hours give.
        switch (type)
        {
            case EKakaoMsgType.ACCEPT_REQUEST_STRAWBERRY_MESSAGE or EKakaoMsgType.STRAWBERRY_REQUEST_MESSAGE
                or EKakaoMsgType.HEART_REQUEST_MESSAGE or EKakaoMsgType.ACCEPT_REQUEST_HEART_MESSAGE:
                // A friend who refuses messages is asked in the game only; the caller goes on.
                if (IsSnsBlockedMsg(platformId))
                {
                    callback?.Invoke(true, platformId);
                    return;
                }
                break;
            case EKakaoMsgType.STRAWBERRY_SEND_MESSAGE or EKakaoMsgType.HEART_SEND_MESSAGE:
                // Berries are checked against the block of season 2 and hearts against that of
                // season 3, so a friend may refuse one and still take the other.
                int season = type == EKakaoMsgType.STRAWBERRY_SEND_MESSAGE ? 2 : 3;
                var friend = platformId == null ? null : ServerModel.Instance.veltis_friend_set.GetValueOrDefault(platformId);
                // The friend must be known to the game server with user data, and neither the
                // season's block nor the messenger's may be set. A null id leaves friend null and
                // ends here as blocked.
                if (friend?.UserData == null || IsBlockedMsg(friend.UserData, season) || IsSnsBlockedMsg(platformId))
                {
                    Blocked(callback, platformId);
                    return;
                }
                break;
            default:
                if (IsSnsBlockedMsg(platformId))
                {
                    Blocked(callback, platformId);
                    return;
                }
                break;
        }
        if (!IsAvailableTime())
        {
            // In quiet hours the message is dropped, not kept for the morning; true lets the
            // caller carry on with the game-server side.
            callback?.Invoke(true, platformId);
            return;
        }
        S.s_sendQueue.Enqueue(new MsgSendData { callback = callback, msgType = type, platformId = platformId, metaInfo = meta });
        SendNext();
    }

    /// <summary>
    /// The alert is skipped when another one is open, but the caller still gets its failure at
    /// once, without waiting for the popup to close.
    /// </summary>
    private static void Blocked(Callback? callback, string? platformId)
    {
        KakaoAlert.ShowMsgBlocked(EAlertMode.CONFIRM);
        callback?.Invoke(false, platformId);
    }

    /// <summary>Hands the head to the platform unless a message is in flight; a head unanswered past 3 s is given up first.</summary>
    public static void SendNext()
    {
        var s = S;
        CheckGiveUp();
        // Read after CheckGiveUp on purpose: giving up can already have started the next message
        // through OnSnsCallback, and then isWaiting is true again and this call must stop.
        if (s.isWaiting || s.s_sendQueue.Count == 0) return;
        // Peeked, not dequeued, because OnSnsCallback takes the head off when the message is
        // settled.
        var head = s.s_sendQueue.Peek();
        var image = GetMsgImagePath(head.msgType);
        if (!s.s_sendHistroy.TryGetValue(head.msgType, out var history)) s.s_sendHistroy[head.msgType] = history = new List<string>();
        if (head.platformId != null && history.Contains(head.platformId))
        {
            OnSnsCallback(false);
            return;
        }
        // Set before the hand-over, as an answer may arrive inside sns.SendLinkMessage itself, and
        // Answered drops answers while nothing is waiting.
        s.isWaiting = true;
        s._prvTryTime = Now;
        // The value is thrown away; the access is what matters, so that the timer is there to end
        // the wait if no answer comes.
        _ = SnsMsgSenderTimer.Instance;
        // The callback below captures this number. If message 5 is given up and 6 is in flight, a
        // late answer to 5 carries ticket 5 while sent is 6, and cannot settle the wrong message.
        int ticket = ++s.sent;
        if (head.platformId != null) history.Add(head.platformId);
        var executeUrl = string.Format("senderId={0}&msgType={1}", ServerModel.Instance.user_info.id, (int)head.msgType);
        var sns = Sns.Instance;
        if (sns == null)
        {
            // Without a messenger the message fails at once through the usual path, which also
            // clears isWaiting and the history entry just made.
            OnSnsCallback(false);
            return;
        }
        sns.SendLinkMessage(ok => Answered(ticket, ok), ((int)head.msgType).ToString(System.Globalization.CultureInfo.InvariantCulture), head.platformId, image, executeUrl, head.metaInfo);
    }

    /// <summary>The platform's answer; one that comes for a message already given up is dropped.</summary>
    private static void Answered(int ticket, bool ok)
    {
        var s = S;
        if (!s.isWaiting || ticket != s.sent)
        {
            QelDebug.LogWarning("[SnsMsgSender::OnSnsCallback] a late answer for a message already given up; dropped");
            return;
        }
        OnSnsCallback(ok);
    }

    /// <summary>Gives up the message in flight once it has waited more than 3 s; the sender's timer runs this every frame.</summary>
    public static void CheckGiveUp()
    {
        var s = S;
        // Exactly 3 s is still waiting; only more than that gives up.
        if (!s.isWaiting || Now - s._prvTryTime <= GiveUpSeconds) return;
        s.isWaiting = false;
        if (s.s_sendQueue.Count > 0)
        {
            QelDebug.LogWarning("[SnsMsgSender::SendNext] the messenger did not answer within 3 s; the message is given up");
            // Takes the same path as a refusal by the platform, so the popup is chosen by whatever
            // error code Sns holds at this moment.
            OnSnsCallback(false);
        }
    }

    /// <summary>
    /// Frees the friend for this template once the message is settled; without it SendNext would
    /// reject the next message of that template to the same friend, a retry included.
    /// </summary>
    private static void Forget(MsgSendData data)
    {
        if (data.platformId != null && S.s_sendHistroy.TryGetValue(data.msgType, out var list) && list.Count > 0) list.Remove(data.platformId);
    }

    /// <summary>
    /// Settles the head, whether answered, rejected or given up. The flag is cleared and the head
    /// removed before any callback runs, because a callback may send another message and so
    /// re-enter SendNext.
    /// </summary>
    private static void OnSnsCallback(bool isSuccess)
    {
        var s = S;
        s.isWaiting = false;
        if (s.s_sendQueue.Count == 0) return;
        var head = s.s_sendQueue.Dequeue();
        Forget(head);
        if (isSuccess)
        {
            head.callback?.Invoke(true, head.platformId);
            // If the callback has already started a message, this call finds isWaiting set and
            // does nothing.
            SendNext();
            return;
        }
        // A loading spinner is hidden while the failure popup is up; its earlier state is
        // remembered so that Report or a retry can bring it back.
        bool spinner = SimpleLoading.IsShown;
        if (spinner) SimpleLoading.Hide(false);
        // Restores the spinner before the callback, so the caller finds the screen as it was when
        // the send failed. It may run much later, when the player closes the popup.
        void Report()
        {
            if (spinner) SimpleLoading.Show(true);
            head.callback?.Invoke(false, head.platformId);
        }
        int code = QelGsExtension.ToInt(Sns.Instance?.errorCode);
        var row = Statics.Instance.error_msgs.Find(r => r.code == code);
        // An error code without a row in the table gets the template's own alert; Report is passed
        // to it and runs even when that alert is not shown.
        if (row == null)
        {
            KakaoAlert.Show(head.msgType, Report, EAlertMode.CLOSE);
            SendNext();
            return;
        }
        var text = ProjectExtension.Locale(row.msg ?? string.Empty);
        switch ((ErrorType)row.type)
        {
            case ErrorType.SHOWPOPUP_RETRY:
                // The queue moves on while the popup is open. Retry puts the message at the tail,
                // behind those already queued, and does not repeat the limit, block or quiet-hour
                // checks; declining reports the failure.
                SimplePopup.Confirm(text, null, () =>
                {
                    if (spinner) SimpleLoading.Show(true);
                    s.s_sendQueue.Enqueue(head);
                    SendNext();
                }, Report);
                SendNext();
                break;
            case ErrorType.SHOWPOPUP_CONFIRM:
                SimplePopup.Alert(text, null, Report);
                SendNext();
                break;
            // Confirming leaves for the title scene. Unlike the cases above, this one and
            // EXIT_GAME neither run Report nor start the next message.
            case ErrorType.GOTO_TITLE:
                SimplePopup.Alert(text, null, () => AppManager.GotoTitleScene(false));
                break;
            case ErrorType.EXIT_GAME:
                SimplePopup.Alert(text, null, AppManager.Quit);
                break;
            // Row types without a case show no popup: the caller hears of the failure straight
            // away and the queue goes on.
            default:
                Report();
                SendNext();
                break;
        }
    }

    /// <summary>"{data}/kakao_message_{n}.png": made once from the template's placeholder picture; empty text without one.</summary>
    public static string GetMsgImagePath(EKakaoMsgType msgType)
    {
        var path = Path.Combine(Application.persistentDataPath, string.Format("kakao_message_{0}.png", (int)msgType));
        // An existing file is used as it is, so a changed picture shows only once the old file is
        // gone.
        if (File.Exists(path)) return path;
        var picture = SocialArt.MessagePicture((int)msgType);
        if (picture == null) return string.Empty;
        try
        {
            AtomicFile.WriteAllBytes(path, ImageCodec.EncodePng(picture.Pixels, picture.Width, picture.Height));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning("[SnsMsgSender::GetMsgImagePath] the message picture was not written: " + e.Message);
            // A failed write does not stop the message: SendNext passes the empty path on, and the
            // next message of this template tries the write again.
            return string.Empty;
        }
    }
}

/// <summary>The sender's failure and block alerts over the alert popup.</summary>
public static class KakaoAlert
{
    /// <summary>
    /// The failure alert of a template; when another alert is already open nothing is shown, but the callback
    /// (which reports the failure to the sender's caller) still runs.
    /// </summary>
    public static void Show(EKakaoMsgType inMsgType, Action? inCallback, EAlertMode inAlertMode)
    {
        if (PopupManager.Instance.Has<PopupAlert>())
        {
            inCallback?.Invoke();
            return;
        }
        // Only berry and heart requests and sends have their own text; every other template, the
        // accept messages included, shares the general one.
        var key = inMsgType switch
        {
            EKakaoMsgType.STRAWBERRY_REQUEST_MESSAGE => "SEND_BERRY_REQUEST_FAIL",
            EKakaoMsgType.STRAWBERRY_SEND_MESSAGE => "SEND_BERRY_FAIL",
            EKakaoMsgType.HEART_REQUEST_MESSAGE => "SEND_HEART_REQUEST_FAIL",
            EKakaoMsgType.HEART_SEND_MESSAGE => "SEND_HEART_FAIL",
            _ => "E_SEND_KAKAO_MESSAGE",
        };
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(inAlertMode, ProjectExtension.Locale(key)), _ => inCallback?.Invoke(), null, false);
    }

    /// <summary>
    /// Takes no callback, so callers report for themselves, as Blocked does; with an alert already
    /// open this does nothing.
    /// </summary>
    public static void ShowMsgBlocked(EAlertMode inAlertMode)
    {
        if (PopupManager.Instance.Has<PopupAlert>()) return;
        PopupManager.Instance.Show<PopupAlert>(p => p.SetInfo(inAlertMode, ProjectExtension.Locale("E_KAKAO_MSG_BLOCKED")), null, null, false);
    }
}

/// <summary>Runs the sender's 3 s give-up on its own, every frame, so a message never waits for the next one to be given up.</summary>
public sealed class SnsMsgSenderTimer : SingletonBehaviour<SnsMsgSenderTimer>
{
    protected override void Update()
    {
        // Giving up can also start the next message in the same frame, since CheckGiveUp goes
        // through OnSnsCallback to SendNext.
        if (SnsMsgSender.isWaiting) SnsMsgSender.CheckGiveUp();
    }
}
