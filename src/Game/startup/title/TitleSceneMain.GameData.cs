/*
 * Brings the player's data up to date during the title's start-up, from unfinished purchases and
 * the text table to the friends, the game-data batch and the missing asset bundles. Each PROC_
 * method is a coroutine that starts a request or a popup and then yields a frame at a time until a
 * callback has set its local flag. The steps read Statics and ServerModel, so they rely on the
 * game-server login having run first. The game-data step gathers the push token, the player's
 * items and the session times into one batch, and reads the model that the batch has filled only
 * afterwards.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Economy;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native;
using TwinTiles.Framework.Native.QelFcm;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Offers;
using TwinTiles.Server;
using TwinTiles.Social;
using TwinTiles.Startup.Bundles;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Startup.Title;

using Server = TwinTiles.Server.Server;

// Steps 8 to 15: purchases, the text table, the age check, the controllers, the friends, the player's data, trackers, bundles.
public sealed partial class TitleSceneMain
{
    public const string PRF_KEY_PUSH_AGREE = "PRF_KEY_PUSH_AGREE";
    /// <summary>
    /// Kept in UserConfig beside the token, whereas the agreement flag lives in PlayerPrefs. Both
    /// keys go through DeployKey before use.
    /// </summary>
    public const string PUSH_TOKEN_SEND_TIME = "PUSH_TOKEN_SEND_TIME";
    /// <summary>Minutes between two profile updates when the systems table lacks the value.</summary>
    public const int DefaultProfileUpdateMinutes = 1440;

    /// <summary>
    /// Skipped when the title has already been initialised. The step does not wait for the payment
    /// check, only for one frame, so the answer can come much later.
    /// </summary>
    private IEnumerator PROC_UPDATE_INAPP_PRODUCTS()
    {
        if (_isInitialized) yield break;
        PaymentManager.CheckUnfinishedPaymentWithGettingProductInfo(accepted =>
        {
            // The title may be gone when the answer arrives, hence the check that this object is
            // still alive before the alert.
            if (accepted && this.IsAlive()) SimplePopup.Alert(ProjectExtension.Locale("E_PAYMENT_VALIDATION"));
        });
        yield return null;
    }

    /// <summary>
    /// Replaces the cached text table only when a newer one is fully downloaded. A missing table
    /// entry, an unusable address or a failed download ends the step without an error for the
    /// player, and the start-up goes on with the texts it has.
    /// </summary>
    private IEnumerator PROC_UPDATE_LOCALE()
    {
        var locale = Statics.Instance.locale;
        if (locale == null || locale.IsLatestVersion()) yield break;
        var url = locale.GetUrl();
        if (!IsWebAddress(url))
        {
            QelDebug.LogWarning("[LOCALE] the text table's address is not an http(s) address; the cached table stays");
            yield break;
        }
        QelDebug.Log("[LOCALE] Downloading " + url);
        using var request = NetRequest.Get(url!);
        // The loop below ends only when the request is done, so this limit is what keeps a silent
        // server from holding up the start-up.
        request.timeout = ServerRequestManager.RESPONSE_TIMEOUT;
        request.SendWebRequest();
        while (!request.isDone) yield return null;
        if (!string.IsNullOrEmpty(request.error))
        {
            QelDebug.LogWarning("[LOCALE] the text table could not be downloaded: " + request.error);
            yield break;
        }
        // Only a parsed table replaces the current one (SetLocale refuses any other text).
        if (Statics.Instance.locale is { } current) current.SetLocale(url!, request.downloadedText);
    }

    /// <summary>
    /// TryCreate returns false for null, empty and relative text, so those need no test of their
    /// own. An absolute address of another scheme, such as a file path or ftp, is parsed but
    /// refused by the scheme test.
    /// </summary>
    private static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private IEnumerator PROC_CHECK_AGE_GATE()
    {
        var gate = AgeGateManager.Instance;
        // When Init returns false, the whole step ends here and no popup is shown.
        if (!gate.Init(AgeGateManager.EScreenStyle.Portrait, QelBuildSettings.XPROMO_APP_ID, ServerModel.Instance.user_id)) yield break;
        gate.SetRegulation(AgeGateManager.ERegulation.KR);
        // The guardian's verification page of this game server (a development stand-in on the local one).
        if (gate.ConfirmUrl.Length == 0) gate.ConfirmUrl = ServerRequestManager.Instance.ServerAddress + AgeGateManager.GuardianPagePath;
        if (!gate.IsPassed)
        {
            // Set by the popup's closing callback. The wait has no time limit, since it is the
            // player who has to act.
            bool closed = false;
            gate.ShowPopup("Prefabs/PopupAgeGate_Vertical", Vector2.Zero, _ => closed = true);
            while (!closed) yield return null;
        }
        yield return null;
    }

    private IEnumerator PROC_INIT_CONTROLLERS()
    {
        VersionLog.Init();
        PermanentEventScheduler.Instance.Reset(PaymentManager.marketType, QelBuildSettings.CLIENT_VERSION);
        TimeEventChecker.Init();
        GameEventManager.Initalize();
        Events.Daily.DailyRouletteManager.Instance.Init();
        var controllers = AppControllers.Instance!;
        // Emptied before registering, so another pass through the title scene does not add a
        // second set of controllers to the first.
        controllers.Clear();
        controllers.Register(new IController[] { new EventController(), new PushNotificationController(new GameLocalPushFacts()), new TwinTiles.Promo.XPromoController() });
        TwinTiles.Promo.QELKVR.PublicNotificationManagerExt.Init();
        // This wait has no deadline, unlike those made through WaitForAnswer: the start-up stands
        // here until AdvertiseController calls back.
        bool done = false;
        AdvertiseController.Init(() => done = true);
        while (!done) yield return null;
    }

    /// <summary>
    /// Works in two rounds: first the friend list is brought into line between platform, cache and
    /// server, then friends whose friendship is due to fall get their points lowered and sent.
    /// Guests have no platform friends and skip both.
    /// </summary>
    private IEnumerator PROC_UPDATE_SNS()
    {
        var sns = Sns.Instance;
        if (sns == null || sns.isGuest) yield break;
        // Three states: null means no answer yet, while true and false are both answers and end
        // the wait. The other flags of this kind work the same way.
        bool? fetched = null;
        sns.GetFriends(ok => fetched = ok);
        while (fetched == null) yield return null;
        // Has to run before FriendSyncCall, which compares the platform's friends with the set
        // held in ServerModel.
        bool cached = ServerModelCacheManager.Instance.LoadServerModel(ServerModelCacheManager.VELTIS_FRIEND_SET);
        bool? answered = null;
        switch (FriendSyncCall(fetched == true, cached, sns, out var added, out var removed))
        {
            case EFriendSync.None:
                // Leaves the whole step, so the lowering of friendship points below is skipped as
                // well.
                yield break;
            case EFriendSync.Update:
                Server.Instance.friend_list_update(ok => answered = ok, added, removed, "all");
                break;
            case EFriendSync.ServerList:
                Server.Instance.friend_list(ok => answered = ok);
                break;
        }
        while (answered == null) yield return null;

        var decaying = ServerModel.Instance.GetNeedChangeFriendshipList();
        if (decaying.Count == 0) yield break;
        // The share comes from the systems table, or is 0.5 when the table has no value.
        float ratio = (float)Statics.Instance.systems.Get("friendship_point_decrease_ratio", 0.5);
        var set = new JsonObject();
        foreach (var friend in decaying)
        {
            // The points are lowered in the local model first, so the record encoded on the next
            // line already carries the new value.
            friend.DecreaseFriendshipPoint(ratio);
            set[friend.platform_id ?? string.Empty] = friend.EncodeAsJson();
        }
        // The flag still holds the answer of the friend call above; without this reset the wait
        // below would end at once.
        answered = null;
        Server.Instance.friend_attr_update(ok => answered = ok, set, "changed");
        while (answered == null) yield return null;
    }

    public enum EFriendSync { None, Update, ServerList }

    /// <summary>
    /// Which friend call the start-up makes: the platform's changes against the cached set, all the platform's
    /// friends without a cache, the server's list when neither platform nor cache has them, or nothing.
    /// </summary>
    public static EFriendSync FriendSyncCall(bool fetched, bool cached, ISnsData sns, out string[]? added, out string[]? removed)
    {
        // Both lists stay null on the paths that have no changes to send.
        added = null;
        removed = null;
        if (fetched && cached)
        {
            // With friends from both sides only the difference is sent, and GetFriendState
            // returning false means that there is none, so no call is made.
            var known = ServerModel.Instance.veltis_friend_set.Keys.ToList();
            return sns.GetFriendState(known, out added, out removed) ? EFriendSync.Update : EFriendSync.None;
        }
        if (fetched)
        {
            // Without a cache there is nothing to compare with, so all the platform's friends go
            // out as added and removed stays null.
            added = sns.allFriendsIds;
            return EFriendSync.Update;
        }
        // The platform gave no friends. A cached set is then good enough and nothing is called;
        // with neither, the server's own list is fetched.
        return cached ? EFriendSync.None : EFriendSync.ServerList;
    }

    /// <summary>
    /// Collects everything in one batch, sends it until it is accepted or cannot be helped, then
    /// updates the messenger profile and tells the promotion library the payer tier.
    /// </summary>
    private IEnumerator PROC_UPDATE_GAMEDATA()
    {
        UserConfig.Instance.Validate();
        var batch = new JsonArray();
        // Runs to its end before the other items are added, so a due push token becomes the first
        // item of the batch.
        yield return StartCoroutine(UpdatePushToken(batch));
        foreach (var item in GameDataItems(Sns.Instance?.isGuest ?? true))
            if (item != null) batch.Add(item.PublishToJsonClass());

        var userId = ServerModel.Instance.user_id ?? string.Empty;
        var sessions = SessionManager.Instance;
        JsonObject? sessionJson = null;
        // The item is made only when the session store starts up for this user, holds at least one
        // entry and the server object returns an item. It is remembered in sessionJson so that its
        // fate can be told apart from the others.
        if (sessions.Init(userId, Statics.Instance.GetBackgroundOutTime()) && sessions.GetSessionTimeData() is { Count: > 0 } session
            && Server.Instance.kvr_sessiontime(null, session.ToJsonString(), true) is { } sessionItem)
            batch.Add(sessionJson = sessionItem.PublishToJsonClass());
        if (Server.Instance.scroulette(null, true) is { } roulette) batch.Add(roulette.PublishToJsonClass());

        bool? ok = null;
        while (true)
        {
            // Cleared before every send; otherwise the answer to the previous round would end the
            // wait for this one.
            ok = null;
            Server.Instance.batch(success => ok = success, batch);
            while (ok == null) yield return null;
            // Stops on success, and also on a failure whose error names no item of the batch,
            // since sending the same items again would change nothing. Otherwise one item leaves
            // per round, so the loop must end: of 12 items with one refused, the second round
            // sends 11.
            if (ok == true || RefusedItem(batch, ServerModel.Instance.error) is not { } refused) break;
            // The error table let the refusal through: the item is dropped, and the others are sent again without it.
            QelDebug.LogWarningFormat("[TitleSceneMain::PROC_UPDATE_GAMEDATA] the server refused {0} ({1}); the start-up goes on without it",
                refused["api"]?.ToString(), ServerModel.Instance.error?.msg);
            batch.Remove(refused);
            // Compares references: the refused node is the very object that was put into the batch
            // above.
            if (refused == sessionJson)
            {
                // Refused sessions would be refused again at every start: they are given up.
                sessions.RemoveSessionTimeData();
                sessionJson = null;
            }
            // When the last item has been refused there is nothing left to send, and ok stays
            // false.
            if (batch.Count == 0) break;
        }
        // Stored session times are deleted only once the server has taken them. After any other
        // failure they stay on the device for a later start.
        if (ok == true && sessionJson != null) sessions.RemoveSessionTimeData();
        bool ended = false;
        // Comes after the batch because it reads the user_profile of ServerModel, which the
        // batch's profile item asks for. The result is ignored: sent, failed or not due, the
        // callback only ends the wait.
        UpdateUserProfile(_ => ended = true);
        PayerTier = TwinTiles.Promo.XPromoController.TierOf(ServerModel.Instance);
        CrossPromotion.Manager.SetTiers(PayerTier);
        while (!ended) yield return null;
    }

    /// <summary>The batch item a failed batch's error names (the server names the item it refused), or none.</summary>
    public static JsonObject? RefusedItem(JsonArray batch, TwinTiles.Data.Records.Error? error)
    {
        // Without an error, or with one that names no api, no item can be blamed, and the caller
        // then stops sending again.
        if (string.IsNullOrEmpty(error?.api)) return null;
        // Takes the first item whose "api" is a string equal to the error's. Items without such a
        // string are passed over instead of throwing.
        return batch.OfType<JsonObject>().FirstOrDefault(item => item["api"] is JsonValue v && v.TryGetValue<string>(out var api) && api == error.api);
    }

    /// <summary>The tier told to the cross-promotion library after the game-data batch ("PU" or "NPU").</summary>
    public static string? PayerTier { get; private set; }

    /// <summary>The batch items of the player's data, in the order the server fills the model.</summary>
    public static IEnumerable<Batch?> GameDataItems(bool isGuest)
    {
        // Passing null for the callback and true at the end makes each call return an item for the
        // batch. An item may be null, and the caller leaves those out.
        var s = Server.Instance;
        yield return s.scattend(null, true);
        yield return s.stageExt_info(null, new[] { "2", "3" }, true);
        yield return s.userflag(null, true);
        yield return s.userattrext(null, true);
        yield return s.screward_invite_campaign_status(null, true);
        yield return s.messageext_list(null, false, 0, true);
        // Guests have no messenger profile to fetch, so their batch is one item shorter.
        if (!isGuest) yield return s.userProfile(null, true);
        yield return s.ad_user(null, true);
        yield return s.scachieve(null, true);
        yield return s.payment_payment_stat(null, true);
        yield return s.relayorupack(null, OrupackManager.GetEventSeasonFromStatic(), true);
    }

    /// <summary>
    /// Adds the deployment to the key, so push state kept under one deployment is not taken for
    /// that of another on the same device.
    /// </summary>
    private static string DeployKey(string key) => key + QelBuildSettings.Deploy;

    /// <summary>Tells the server once that push is agreed, then adds the push token to the batch when it is due.</summary>
    public IEnumerator UpdatePushToken(JsonArray outBatch)
    {
        var agreeKey = DeployKey(PRF_KEY_PUSH_AGREE);
        if (PlayerPrefs.GetInt(agreeKey, 0) == 0)
        {
            bool? ok = null;
            Server.Instance.register_pushtoken_disable(s => ok = s, false, true);
            // The request's own time-out answers it; the wait only guards against a policy that never does.
            yield return WaitForAnswer(() => ok != null, "register_pushtoken_disable");
            // The flag is stored only after a success, so a failed or unanswered request is made
            // again at the next start.
            if (ok == true)
            {
                PlayerPrefs.SetInt(agreeKey, 1);
                PlayerPrefs.Save();
            }
            else QelDebug.LogWarning("TitleSceneMain::UpdatePushToken()->inSuccess is false");
        }
        var token = QelFcmInit.Regist();
        QelDebug.Log("[TitleSceneMain::UpdatePushToken] push token " + (token.Length > 0 ? "present" : "absent"));
        // An absent token ends the method before the due check, so what is stored about an earlier
        // token stays as it is.
        if (token.Length == 0) yield break;
        bool due = IsPushTokenDue(token);
        QelDebug.Log("[TitleSceneMain::UpdatePushToken] registration " + (due ? "due" : "not due"));
        if (!due) yield break;
        var config = UserConfig.Instance;
        config.SetKey(DeployKey(PUSH_TOKEN), token);
        // Written as plain digits in the invariant culture, which is how IsPushTokenDue reads it
        // back.
        config.SetKey(DeployKey(PUSH_TOKEN_SEND_TIME), TimeManager.GetUtcNow().Ticks.ToString(CultureInfo.InvariantCulture));
        config.SetKey(UserConfig.KEY_PUSH_TOKEN, token);
        if (Server.Instance.register_pushtoken(null, QELCommon.OS, token, true) is { } item) outBatch.Add(item.PublishToJsonClass());
    }

    /// <summary>Due when no token or send time is kept, a day has passed since the send, or the token changed.</summary>
    public static bool IsPushTokenDue(string token)
    {
        var config = UserConfig.Instance;
        var stored = config.GetKey<string>(DeployKey(PUSH_TOKEN));
        var sent = config.GetKey<string>(DeployKey(PUSH_TOKEN_SEND_TIME));
        if (string.IsNullOrEmpty(stored) || string.IsNullOrEmpty(sent)) return true;
        // A stored time that is not a number counts as missing, so the token is sent again and the
        // entry is rewritten.
        if (!long.TryParse(sent, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)) return true;
        // Both times are UTC, so the device's time zone plays no part. With the same token, 23
        // hours after the send gives false here, and exactly 24 hours gives true.
        if (TimeManager.GetUtcNow() - new DateTime(ticks) >= TimeSpan.FromDays(1)) return true;
        return stored != token;
    }

    /// <summary>Sends the messenger profile when it is due; the callback gets the request's success, or false when nothing was sent.</summary>
    public void UpdateUserProfile(Action<bool> inCallback)
    {
        var sns = Sns.Instance;
        // The paths that send nothing answer with false at once, because the caller waits for the
        // callback without a time limit.
        if (sns == null || sns.isGuest)
        {
            inCallback(false);
            return;
        }
        var user = sns.userInfo;
        var profile = ServerModel.Instance.user_profile;
        var s = Server.Instance;
        // An id means that the server already holds a profile: it is refreshed only when its
        // interval has run out. Without one the profile is created at once, whatever the interval.
        if (!QelGsExtension.IsNullOrEmpty(profile.id))
        {
            var systems = Statics.Instance.systems;
            int minutes;
            if (systems.ContainsKey("user_profile_update_interval")) minutes = systems.Get("user_profile_update_interval", DefaultProfileUpdateMinutes);
            else
            {
                QelDebug.LogWarning($"[TitleSceneMain::UpdateUserProfile] the systems table has no user_profile_update_interval; {DefaultProfileUpdateMinutes} minutes");
                minutes = DefaultProfileUpdateMinutes;
            }
            // With 1440 minutes, a profile updated at 10:00 is left alone until 10:00 the next
            // day, that moment included, and is sent only after it.
            if (TimeManager.GetParseDate(profile.updated).AddMinutes(minutes) >= TimeManager.localServerTime)
            {
                inCallback(false);
                return;
            }
            // Only the nickname and the picture come from the messenger. The other values are
            // those the server already has, sent back so that the update does not reset them.
            s.userProfile_update(ok => inCallback(ok), user?.nickName, user?.profileImageUrl, profile.img_url_ex ?? string.Empty,
                QelGsExtension.ToInt(profile.img_visible), QelGsExtension.ToInt(profile.gender), profile.etc ?? string.Empty, QelGsExtension.ToInt(profile.flag));
            return;
        }
        // The first profile has no earlier values to keep, so fixed starting values go out with
        // the messenger's name and picture.
        s.userProfile_update(ok => inCallback(ok), user?.nickName, user?.profileImageUrl, string.Empty, 1, 0, string.Empty, 0);
    }

    private IEnumerator PROC_COLLECT_ACHIEVEMENT_TIMEEVENT()
    {
        VeltisUserAttr.StartMoneyChangeTracker();
        TriggerManager.Instance.Init();
        TwinTiles.Events.Mission.MissionDailyManager.Instance.Init();
        TwinTiles.Events.Mission.MissionChallengeManager.Instance.Init();
        TwinTiles.Events.Timepoint.TimePointEventManager.Init();
        TwinTiles.Lobby.Map.StageFriendScoreManager.Init();
        yield return null;
    }

    private IEnumerator PROC_ASSETBUNDLE_CHECK()
    {
        // The list is worked out once and handed to both popups, so what the player is told about
        // is exactly what gets downloaded.
        var rows = MissingBundleRows();
        if (rows.Count == 0) yield break;
        bool alertClosed = false;
        PopupManager.Instance.Show<PopupDownloadAlert>(p => p.SetInfo(rows), _ => alertClosed = true);
        while (!alertClosed) yield return null;
        // The second popup opens only after the alert has closed, and its own closing ends the
        // step.
        bool downloaded = false;
        PopupManager.Instance.Show<PopupDownloader>(p => p.DownLoad(rows), _ => downloaded = true);
        while (!downloaded) yield return null;
    }

    /// <summary>The sheet's bundle rows for this client version and market that the device does not hold, in sheet order.</summary>
    public static List<AssetbundleUrl> MissingBundleRows() =>
        WorldAssetBundleManager.MissingRows(Statics.Instance.assetbundle_url.FindAll(r =>
            r.CheckAvailability(QelBuildSettings.CLIENT_VERSION, PaymentManager.marketType)));
}
