using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Framework.Util;
using TwinTiles.GameServer;
using TwinTiles.Server;

namespace TwinTiles.Social;

/// <summary>
/// The guest: always logged in, no friends, its account kept in a local file by the id the game server gave it. The
/// file outlives a logout, so the same guest comes back with the same id.
/// </summary>
public sealed class SnsDataStandAlone : SnsDataBase
{
    public const string USER_LOCAL_SAVE_FN = "LocalUser_alone";
    public const string LOGIN_COMPLETE_FLAG = "OnLoginComplete_alone";
    public const string C_userId = "user_id";
    public const string C_nickName = "nickname";
    public const string C_profileImageUrl = "profile_image_url";
    public const string C_hashedTalkUserId = "hashed_talk_user_id";
    public const string C_messageBlocked = "message_blocked";
    public const string C_verified = "verified";
    public const string C_countryIso = "country_iso";

    private Sns.Callback? _loginCallback;

    protected override string LoginCompleteFlag => LOGIN_COMPLETE_FLAG;

    public static string LocalUserPath => Path.Combine(PathManager.localSavePath, QelGsExtension.MD5(USER_LOCAL_SAVE_FN));

    /// <summary>The guest's login secret on this machine (one line of text), made when a standalone game server first needs it.</summary>
    public static string LoginSecretPath => Path.Combine(PathManager.localSavePath, "guest-secret");

    /// <summary>
    /// The guest's secret, made (readable by its owner only) when missing; it binds the guest to their account, so it
    /// is kept twice. When neither copy reads, both are kept aside and a new one is made.
    /// </summary>
    public override string? LoginSecret()
    {
        var path = LoginSecretPath;
        try
        {
            var (kept, state) = KeptTwice.Read(path, t => EmbeddedServer.IsLoginSecret(t.Trim()));
            if (kept != null) return kept.Trim();
            if (state == KeptTwice.State.Damaged)
            {
                var aside = KeptTwice.MoveAside(path, DateTime.Now);
                QelDebug.LogError("[SnsDataStandAlone] the guest's login secret is damaged; it is kept at " + string.Join(", ", aside) + " and a new one is made");
            }
            var secret = EmbeddedServer.NewLoginSecret();
            // Never written over what could not be moved: this run's secret stays in memory.
            if (KeptTwice.IsClear(path)) KeptTwice.Write(path, secret + "\n");
            return secret;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogError("[SnsDataStandAlone] the guest's login secret could not be had: " + e.Message);
            return null;
        }
    }

    public override void Login(Sns.Callback? callback)
    {
        _loginCallback = callback;
        LoadLocalUser();
        _loginCallback?.Invoke(true);
    }

    /// <summary>Writes the guest's file for the id the game server gave; the id itself never goes to the log.</summary>
    public static void SaveLocalUser(string? guestId)
    {
        var user = new JsonObject
        {
            [C_userId] = guestId ?? string.Empty,
            [C_nickName] = "GUEST",
            [C_profileImageUrl] = string.Empty,
            [C_hashedTalkUserId] = "GUEST",
            [C_messageBlocked] = true,
            [C_verified] = true,
            [C_countryIso] = CountryOfSystemLanguage(),
        };
        var shown = (JsonObject)user.DeepClone();
        shown[C_userId] = "<hidden>";
        QelDebug.Log("[SnsDataStandAlone::SaveLocalUser] " + shown.ToJsonString());
        var bytes = JsonBinary.SaveToCompressedBytes(user);
        if (bytes == null)
        {
            QelDebug.LogError("[SnsDataStandAlone::SaveLocalUser] the guest file could not be compressed; not saved");
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(LocalUserPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogError("[SnsDataStandAlone::SaveLocalUser] the guest file was not written: " + e.Message);
        }
    }

    /// <summary>Fills the user from the guest file; false without the file, or when it holds no id.</summary>
    public override bool LoadLocalUser()
    {
        var path = LocalUserPath;
        if (!File.Exists(path)) return false;
        JsonObject? root;
        try
        {
            root = JsonBinary.LoadFromCompressedBytes(File.ReadAllBytes(path)) as JsonObject;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QelDebug.LogError("[SnsDataStandAlone::LoadLocalUser] the guest file could not be read: " + e.Message);
            return false;
        }
        if (root == null)
        {
            // Kept as it is: the server's guest account is found again by this device's id.
            QelDebug.LogError("[SnsDataStandAlone::LoadLocalUser] the guest file is damaged; logging in without it");
            return false;
        }
        var user = userInfo ??= new SnsUser();
        user.userId = Text(root, C_userId);
        user.nickName = Text(root, C_nickName);
        user.profileImageUrl = Text(root, C_profileImageUrl);
        user.hashedTalkUserId = Text(root, C_hashedTalkUserId);
        user.messageBlocked = Flag(root, C_messageBlocked);
        user.verified = Flag(root, C_verified);
        user.countryIso = Text(root, C_countryIso);
        return !string.IsNullOrEmpty(user.userId);
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v ? (v.TryGetValue<string>(out var s) ? s : v.ToJsonString()) : string.Empty;

    private static bool Flag(JsonObject o, string key) => o[key] is JsonValue v && (v.TryGetValue<bool>(out var b) ? b : string.Equals(Text(o, key), "true", StringComparison.OrdinalIgnoreCase));
}

/// <summary>Sign-in with Apple: a guest-like platform whose user comes from the sign-in result.</summary>
public sealed class SnsDataApple : SnsDataBase
{
    public const string LOGIN_COMPLETE_FLAG = "OnLoginComplete_apple";
    public const string KEY_USER = "user";

    private Sns.Callback? _loginCallback;

    protected override string LoginCompleteFlag => LOGIN_COMPLETE_FLAG;

    public override void Login(Sns.Callback? callback)
    {
        _loginCallback = callback;
        LoginAppleAccount();
        callback?.Invoke(true);
    }

    /// <summary>Where a real sign-in would start; this desktop has none.</summary>
    public void LoginAppleAccount() { }

    public void SetUserInfo(JsonNode? user)
    {
        userInfo = new SnsUser
        {
            userId = (user?.ToJsonString() ?? string.Empty).Replace("\"", string.Empty, StringComparison.Ordinal),
            nickName = "GUEST",
            profileImageUrl = string.Empty,
            hashedTalkUserId = "GUEST",
            countryIso = CountryOfSystemLanguage(),
            messageBlocked = true,
            verified = true,
        };
    }

    public void OnAppleLoginSuccess(string? status, JsonObject? result)
    {
        var user = result?[KEY_USER];
        if (IsEmpty(user))
        {
            QelDebug.Log("[SnsDataApple::OnAppleLoginSuccess] Apple user id Not exist.");
            _loginCallback?.Invoke(false);
            return;
        }
        SetUserInfo(user);
        _loginCallback?.Invoke(true);
    }

    public void OnCheckAccountSuccess(string? status, JsonObject? result)
    {
        var user = result?[KEY_USER];
        if (IsEmpty(user)) return;
        SetUserInfo(user);
        _loginCallback?.Invoke(true);
    }

    public void OnAppleLoginFailed(string? status, string? message)
    {
        QelDebug.Log("[SnsDataApple::OnAppleLoginFailed] Apple Login Failed : " + message);
        _loginCallback?.Invoke(false);
    }

    private static bool IsEmpty(JsonNode? n) => n == null || (n is JsonValue v && v.TryGetValue<string>(out var s) && s.Length == 0);
}
