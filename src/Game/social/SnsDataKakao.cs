/*
 * Carries the game's social requests to the messenger SDK and turns its answers into game state. A
 * request usually parks its callback in a field, calls the SDK, and on the answer updates state
 * before invoking the callback. The answers for device facts, user and friends go through
 * Sns.Instance, so they land on the platform object active at that moment, and are dropped when
 * there is none. Init settles isLogin, which Login then reads to decide whether the SDK must sign
 * in first. Login state lives in several places: isLogin in memory, a preference mark, and a
 * marker file.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Social;

/// <summary>
/// The messenger platform over the messenger SDK (on this desktop its stand-in): the SDK started once per process,
/// the kept login, the local user (made once), the friends who play and those who do not, link messages, and the
/// error of the last failed call.
/// </summary>
public sealed class SnsDataKakao : SnsDataBase
{
    public const string USER_LOCAL_SAVE_FN = "LocalUser.json";
    public const string FRIENDS_LOCAL_SAVE_FN = "SnsFriendsInfo.json";
    /// <summary>
    /// A preference key, unlike the file names around it. It becomes 1 when a development build
    /// handles the local user's answer and 0 when the cached login is cleared; isFirstLogin reads
    /// it.
    /// </summary>
    public const string LOGIN_COMPLETE_FLAG = "OnLoginComplete";
    public const string LoginSnsFile = "LoginSns";

    /// <summary>
    /// Kept in WorldState rather than in the platform object, because Sns.SetPlatform makes a new
    /// object each time and the flag has to outlive it.
    /// </summary>
    private sealed class Process { public bool initDone; }

    /// <summary>
    /// One slot per kind of request. A second request of the same kind replaces the callback before
    /// the first answer arrives, and the SDK handlers read the slot when they run, so they report
    /// to the newest caller.
    /// </summary>
    private Sns.Callback? _initCallback, _loginCallback, _logoutCallback, _unregisterCallback, _getLocalUserCallback, _getFriendsCallback,
        _sendLinkMessageCallback, _postToKakaoStroyCallback, _showMessageBlockDialogCallback;

    private readonly Dictionary<string, SnsFriend> _appFriends = new();
    private readonly Dictionary<string, SnsFriend> _noAppFriends = new();

    private static DesktopMessengerSdk Sdk => DesktopMessengerSdk.Instance;

    /// <summary>The SDK is started once per process (once per world here); a later platform object skips it.</summary>
    public static bool InitDone
    {
        get => WorldState.Get<Process>().initDone;
        set => WorldState.Get<Process>().initDone = value;
    }

    protected override string LoginCompleteFlag => LOGIN_COMPLETE_FLAG;

    public override bool isGuest => false;

    public override string? LoginSecret() => Sdk.LoginSecret;

    /// <summary>
    /// Assignment copies the entries into the existing dictionary instead of swapping it, so a
    /// reference taken earlier keeps showing current friends. The values are shared, not cloned.
    /// </summary>
    public override Dictionary<string, SnsFriend> appFriends { get => _appFriends; set { _appFriends.Clear(); foreach (var kv in value) _appFriends[kv.Key] = kv.Value; } }

    public override Dictionary<string, SnsFriend> noAppFriends { get => _noAppFriends; set { _noAppFriends.Clear(); foreach (var kv in value) _noAppFriends[kv.Key] = kv.Value; } }

    public static string LoginSnsPath => Path.Combine(PathManager.localSavePath, LoginSnsFile);

    /// <summary>Starts the SDK the first time, else asks at once whether the account is authorised; one report either way.</summary>
    public override void Init(Sns.Callback? callback)
    {
        _initCallback = callback;
        if (InitDone)
        {
            QueryAuthorized();
            return;
        }
        // Set before the SDK answers, so a further Init, even after a failed start, goes straight
        // to the authorisation query and does not start the SDK twice.
        InitDone = true;
        Sdk.Initialize(answer =>
        {
            Sns.Instance?.SetCoreInfoFromJSON(answer);
            // Runs after the device facts are stored, so coreInfo is filled by the time the Init
            // callback fires. A failed start falls back to the SDK's tokens instead.
            QueryAuthorized();
        }, _ => CheckTokens());
    }

    private void QueryAuthorized() => Sdk.QueryAuthorized(authorised =>
    {
        if (authorised) isLogin = true;
        else ClearCachedLogin();
        ReportInit(authorised);
    });

    private void CheckTokens()
    {
        // Clears only the stored marks and development copies, not isLogin or the SDK's tokens;
        // the token check that follows decides the result.
        ClearCachedLogin();
        bool valid = Sdk.HasValidTokens;
        if (valid) isLogin = true;
        ReportInit(valid);
    }

    private void ReportInit(bool ok)
    {
        var callback = _initCallback;
        // The slot is emptied before the call, so a callback that starts another Init does not
        // have its new callback wiped, and each callback is reported to once.
        _initCallback = null;
        callback?.Invoke(ok);
    }

    public override void Login(Sns.Callback? callback)
    {
        _loginCallback = callback;
        // An existing login skips the SDK's sign-in but still refreshes the user, so success is
        // reported only after that refresh.
        if (isLogin)
        {
            GetLocalUser(callback);
            return;
        }
        Sdk.LoginAsync(() =>
        {
            // Must come before GetLocalUser, which passes isLogin on as its result.
            isLogin = true;
            GetLocalUser(_loginCallback);
        }, (status, message) =>
        {
            isLogin = false;
            SetError(status, message);
            ClearCachedLogin();
            _loginCallback?.Invoke(false);
        });
    }

    public override void GetLocalUser(Sns.Callback? callback)
    {
        _getLocalUserCallback = callback;
        Sdk.RefreshLocalUser(answer =>
        {
            Sns.Instance?.OnRefreshedLocalUser(answer);
            // Reports the login state, not the success of the refresh: without a login the user is
            // still refreshed, yet the callback gets false.
            _getLocalUserCallback?.Invoke(isLogin);
        }, (status, message) =>
        {
            // A failed refresh counts as a lost login, so the next Login goes through the SDK's
            // sign-in again. GetFriends, by contrast, leaves the login alone when it fails.
            isLogin = false;
            SetError(status, message);
            ClearCachedLogin();
            _getLocalUserCallback?.Invoke(false);
        });
    }

    /// <summary>Makes the user record once from the SDK's local user; a record that exists is kept as it is.</summary>
    public override void OnRefreshedLocalUser(JsonNode? root)
    {
        if (userInfo == null) userInfo = UserFromSdk();
        if (!QelBuildSettings.IsDev) return;
        PlayerPrefs.SetInt(LOGIN_COMPLETE_FLAG, 1);
        // Takes the "result" object when there is one, else the root itself, else an empty object.
        // For {"result":{"user_id":"7"}} the SDK receives {"user_id":"7"}.
        Sdk.SetLocalUser(root?["result"] as JsonObject ?? root as JsonObject ?? new JsonObject());
        // A second try for the case where the SDK had no local user above; the line before has
        // just handed it one.
        userInfo ??= UserFromSdk();
        SaveDevCopy(USER_LOCAL_SAVE_FN, root);
    }

    private static SnsUser? UserFromSdk()
    {
        // Without an SDK user there is no record, so a later refresh can still make it. Missing
        // keys give empty text or false, and a missing nickname ends up as "..." through the
        // setter.
        if (Sdk.LocalUser is not { } u) return null;
        var id = Text(u, "user_id");
        return new SnsUser
        {
            userId = id,
            nickName = Text(u, "nickname"),
            profileImageUrl = Text(u, "profile_image_url"),
            hashedTalkUserId = Text(u, "hashed_talk_user_id"),
            countryIso = Text(u, "country_iso"),
            messageBlocked = Flag(u, "message_blocked"),
            verified = Flag(u, "verified"),
        };
    }

    public override void GetFriends(Sns.Callback? callback)
    {
        _getFriendsCallback = callback;
        Sdk.RefreshFriends(answer =>
        {
            Sns.Instance?.OnRefreshedFriends(answer);
            _getFriendsCallback?.Invoke(true);
        }, (status, message) =>
        {
            SetError(status, message);
            _getFriendsCallback?.Invoke(false);
        });
    }

    public override void OnRefreshedFriends(JsonNode? root)
    {
        // The friends come from the SDK's own lists, not from the answer, which serves only the
        // development copy.
        RefreshFriends();
        if (QelBuildSettings.IsDev) SaveDevCopy(FRIENDS_LOCAL_SAVE_FN, root);
    }

    /// <summary>Both maps rebuilt from the SDK's lists; the id list holds the players first, in the SDK's order.</summary>
    private void RefreshFriends()
    {
        _appFriends.Clear();
        _noAppFriends.Clear();
        var players = Sdk.AppFriends;
        var others = Sdk.OtherFriends;
        // With 2 players and 3 others the array has 5 places: players fill 0 and 1, others 2 to 4.
        // GetFriendState compares against this array, so it must be rebuilt together with the
        // maps.
        var ids = new string[players.Count + others.Count];
        for (int i = 0; i < players.Count; i++)
        {
            _appFriends[players[i].UserId] = Friend(players[i]);
            ids[i] = players[i].UserId;
        }
        for (int j = 0; j < others.Count; j++)
        {
            _noAppFriends[others[j].UserId] = Friend(others[j]);
            ids[players.Count + j] = others[j].UserId;
        }
        allFriendsIds = ids;
    }

    private static SnsFriend Friend(MessengerFriend f) =>
        new() { userid = f.UserId, nickname = f.Nickname, profileImageUrl = f.ProfileImageUrl, messageBlocked = f.MessageBlocked, supportedDevice = true };

    public override void SendLinkMessage(Sns.Callback? callback, string? templateId, string? receiverId, string? imagePath, string? executeUrl,
        Dictionary<string, string>? metaInfo)
    {
        _sendLinkMessageCallback = callback;
        Sdk.SendLinkMessage(templateId, receiverId, imagePath, executeUrl, metaInfo, () => _sendLinkMessageCallback?.Invoke(true), (status, message) =>
        {
            SetError(status, message);
            // Builds other than the service build also show the code and message on screen, before
            // the callback hears of the failure.
            if (!QelBuildSettings.IsService) Sdk.ShowAlert(string.Format("code:{0}\nmsg:{1}", status, message));
            _sendLinkMessageCallback?.Invoke(false);
        });
    }

    public override void PostToKakaoStroy(Sns.Callback? callback, string? message, string? imagePath, string? executeUrl)
    {
        _postToKakaoStroyCallback = callback;
        Sdk.PostStory(() => _postToKakaoStroyCallback?.Invoke(true), (status, text) =>
        {
            SetError(status, text);
            _postToKakaoStroyCallback?.Invoke(false);
        });
    }

    public override void ShowMessageBlockDialog(Sns.Callback? callback)
    {
        _showMessageBlockDialogCallback = callback;
        Sdk.ShowMessageBlockDialog(() => _showMessageBlockDialogCallback?.Invoke(true), (status, text) =>
        {
            SetError(status, text);
            _showMessageBlockDialogCallback?.Invoke(false);
        });
    }

    public override void Logout(Sns.Callback? callback)
    {
        _logoutCallback = callback;
        // The slot is passed as a function so that it is read when the answer arrives, as in the
        // other requests.
        EndSession(Sdk.LogoutAsync, () => _logoutCallback);
    }

    public override void Unregister(Sns.Callback? callback)
    {
        _unregisterCallback = callback;
        EndSession(Sdk.UnregisterAsync, () => _unregisterCallback);
    }

    /// <summary>Logout and unregister alike: the marker written 0, the SDK's call, then the login forgotten.</summary>
    private void EndSession(Action<Action, Action<string, string>> call, Func<Sns.Callback?> callback)
    {
        // Written before the call, so the marker already reads 0 if the SDK refuses or never
        // answers. The second write covers a marker set again in the meantime. On failure isLogin
        // and the stored marks stay as they were.
        SetLoginSns(0);
        call(() =>
        {
            SetLoginSns(0);
            isLogin = false;
            ClearCachedLogin();
            callback()?.Invoke(true);
        }, (status, message) =>
        {
            SetError(status, message);
            callback()?.Invoke(false);
        });
    }

    public override int IsLoginSns()
    {
        try
        {
            // A missing file or text that is not an integer counts as 0; surrounding white space
            // is ignored, so "1" with a trailing newline reads as 1.
            return File.Exists(LoginSnsPath) && int.TryParse(File.ReadAllText(LoginSnsPath).Trim(), out var v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning("[SnsDataKakao::IsLoginSns] the login marker could not be read: " + e.Message);
            return 0;
        }
    }

    public override void SetLoginSns(int intValue)
    {
        try
        {
            AtomicFile.WriteAllText(LoginSnsPath, intValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning("[SnsDataKakao::SetLoginSns] the login marker was not written: " + e.Message);
        }
    }

    /// <summary>The device's country and carrier from the initialisation answer's top-level "Country" and "Carrier".</summary>
    public override void SetCoreInfoFromJSON(JsonNode? root)
    {
        var o = root as JsonObject;
        // An answer that is not an object still replaces coreInfo, with both values null; an
        // object lacking a key gives empty text for it.
        coreInfo = new CoreInfo(o == null ? null : Text(o, "Country"), o == null ? null : Text(o, "Carrier"));
    }

    public override bool GetFriendState(List<string>? friendList, out string[]? added, out string[]? removed)
    {
        added = null;
        removed = null;
        if (friendList == null)
        {
            // No server list means everything counts as new: the whole id array is handed out,
            // null if friends were never loaded, and removed stays null.
            added = allFriendsIds;
            return true;
        }
        if (allFriendsIds == null) return false;
        var newIds = new List<string>();
        foreach (var id in allFriendsIds)
            if (!friendList.Remove(id)) newIds.Add(id);
        removed = friendList.ToArray();
        added = newIds.ToArray();
        return added.Length > 0 || removed.Length > 0;
    }

    public override SnsFriend? GetFriend(string? platformId) =>
        platformId == null ? null : _appFriends.GetValueOrDefault(platformId) ?? _noAppFriends.GetValueOrDefault(platformId);

    private void SetError(string status, string message)
    {
        // Success does not reset these two, so they are meaningful only right after a failed call.
        errorCode = status;
        error = string.Format("Status : {0}\nMessage : {1}", status, message);
    }

    /// <summary>Clears the kept login; development builds also drop their compressed copies of the answers.</summary>
    private new void ClearCachedLogin()
    {
        // This method hides the base one rather than overriding it: calls in this class come here,
        // while code in the base class keeps using its own version.
        base.ClearCachedLogin();
        if (!QelBuildSettings.IsDev) return;
        foreach (var name in new[] { USER_LOCAL_SAVE_FN, FRIENDS_LOCAL_SAVE_FN })
        {
            // The hashed name must be built exactly as in SaveDevCopy, or the compressed copy is
            // not found. Each file has its own try, so one failure does not keep the other from
            // being deleted.
            var path = Path.Combine(PathManager.localSavePath, QelGsExtension.MD5(name));
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { QelDebug.LogWarning("[SnsDataKakao] could not delete " + name + ": " + e.Message); }
        }
    }

    /// <summary>Development builds keep the answer as plain JSON and in the compressed binary form.</summary>
    private static void SaveDevCopy(string name, JsonNode? root)
    {
        if (root == null) return;
        try
        {
            AtomicFile.WriteAllText(Path.Combine(PathManager.localSavePath, name), root.ToJsonString());
            // The compressed copy is skipped when the conversion yields null; the plain one is
            // already written by then.
            if (JsonBinary.SaveToCompressedBytes(root) is { } bytes) AtomicFile.WriteAllBytes(Path.Combine(PathManager.localSavePath, QelGsExtension.MD5(name)), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogWarning("[SnsDataKakao] the development copy " + name + " was not written: " + e.Message);
        }
    }

    /// <summary>
    /// Strings come back unquoted and other simple values as their JSON text, so a user_id of 42
    /// becomes "42". A missing key, null, object or array gives empty text.
    /// </summary>
    private static string Text(JsonObject o, string key) => o[key] is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : string.Empty;

    /// <summary>
    /// Only a JSON true counts; the string "true" and the number 1 both give false.
    /// </summary>
    private static bool Flag(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
}
