using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Social;

/// <summary>Keeps the characters a nickname may show: ASCII and the Hangul blocks; everything else is dropped.</summary>
public static class NicknameFilter
{
    /// <summary>
    /// Walks the text one UTF-16 unit at a time; a unit stays below 128 or in U+1100..U+11FF, U+3130..U+318F or
    /// U+AC00..U+D7AF, so both halves of a surrogate pair (characters outside the basic plane) are dropped.
    /// </summary>
    public static string Filter(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            if (IsKept(c)) sb.Append(c);
        return sb.ToString();
    }

    public static bool IsKept(char c) => c < 128 || c is >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F' or >= '\uAC00' and <= '\uD7AF';
}

/// <summary>The local player's account on the social platform.</summary>
public sealed class SnsUser
{
    public string? userId;
    private string? _nickname;
    public string? profileImageUrl;
    public string? hashedTalkUserId;
    public string? countryIso;
    public bool messageBlocked;
    public bool verified;

    /// <summary>Stored through the nickname filter; "..." when nothing is left of it.</summary>
    public string? nickName
    {
        get => _nickname;
        set
        {
            var kept = NicknameFilter.Filter(value);
            _nickname = kept.Length == 0 ? "..." : kept;
        }
    }

    public bool isValidateCharacter(char c) => NicknameFilter.IsKept(c);

    public override string ToString() => $"SnsUser({userId}, {_nickname})";
}

/// <summary>Facts of the device that the messenger platform reports.</summary>
public sealed class CoreInfo
{
    public string? country;
    public string? carrier;

    public CoreInfo() { }

    public CoreInfo(string? inCountry, string? inCarrier)
    {
        country = inCountry;
        carrier = inCarrier;
    }
}

/// <summary>A messenger friend of the player, whether or not the friend plays.</summary>
public sealed class SnsFriend
{
    /// <summary>The friend's platform id, the key of the friend tables.</summary>
    public string? userid;
    private string? _nickname;

    /// <summary>The friend's picture on the messenger; may be empty.</summary>
    public string? profileImageUrl { get; set; }

    /// <summary>True when the friend refuses game messages on the messenger.</summary>
    public bool messageBlocked { get; set; }

    public bool supportedDevice { get; set; } = true;

    /// <summary>Stored through the nickname filter; the text of "UNKNOWN_USER" while it is empty or the word null.</summary>
    public string nickname
    {
        get => string.IsNullOrEmpty(_nickname) || string.Equals(_nickname, "null", StringComparison.OrdinalIgnoreCase)
            ? ProjectExtension.Locale("UNKNOWN_USER")
            : _nickname;
        set
        {
            var kept = NicknameFilter.Filter(value);
            _nickname = kept.Length == 0 ? ProjectExtension.Locale("UNKNOWN_USER") : kept;
        }
    }

    public bool isValidateCharacter(char c) => NicknameFilter.IsKept(c);
}

/// <summary>A social platform as the rest of the game sees it: the local user, the friends and the login life cycle.</summary>
public interface ISnsData
{
    Dictionary<string, SnsFriend> noAppFriends { get; set; }
    /// <summary>The friends who play the game, by platform id.</summary>
    Dictionary<string, SnsFriend> appFriends { get; set; }
    string[]? allFriendsIds { get; set; }
    string? error { get; set; }
    string? errorCode { get; set; }
    SnsUser? userInfo { get; set; }
    CoreInfo? coreInfo { get; set; }
    bool isGuest { get; }
    bool isLogin { get; set; }
    bool isFirstLogin { get; }
    bool LoadLocalUser();
    void Init(Sns.Callback? callback);
    void Login(Sns.Callback? callback);
    void Logout(Sns.Callback? callback);
    void Unregister(Sns.Callback? callback);
    int IsLoginSns();
    void SetLoginSns(int intValue);
    void GetLocalUser(Sns.Callback? callback);
    void GetFriends(Sns.Callback? callback);
    void SendLinkMessage(Sns.Callback? callback, string? templateId, string? receiverId, string? imagePath, string? executeUrl, Dictionary<string, string>? metaInfo);
    void PostToKakaoStroy(Sns.Callback? callback, string? message, string? imagePath, string? executeUrl);
    void ShowMessageBlockDialog(Sns.Callback? callback);
    void SetCoreInfoFromJSON(JsonNode? root);
    void OnRefreshedLocalUser(JsonNode? root);
    void OnRefreshedFriends(JsonNode? root);
    /// <summary>True when the platform's friends differ from <paramref name="friendList"/> (the ids the server knows); the list is consumed.</summary>
    bool GetFriendState(List<string>? friendList, out string[]? added, out string[]? removed);
    /// <summary>The friend with the platform id, among those who play and those who do not; null when unknown.</summary>
    SnsFriend? GetFriend(string? platformId);
}

/// <summary>
/// The members every platform shares, with the answers of a platform that has no friends and no messages (the
/// guest's); each platform overrides what it does otherwise.
/// </summary>
public abstract class SnsDataBase : ISnsData
{
    public virtual Dictionary<string, SnsFriend> noAppFriends { get; set; } = new();
    public virtual Dictionary<string, SnsFriend> appFriends { get; set; } = new();
    public virtual string[]? allFriendsIds { get; set; }
    public virtual string? error { get; set; }
    public virtual string? errorCode { get; set; }
    public virtual SnsUser? userInfo { get; set; }
    public virtual CoreInfo? coreInfo { get; set; }
    public virtual bool isGuest => true;
    public virtual bool isLogin { get; set; }

    /// <summary>The stored mark of a finished login; cleared with the cached login.</summary>
    protected virtual string? LoginCompleteFlag => null;

    public virtual bool isFirstLogin => LoginCompleteFlag == null || PlayerPrefs.GetInt(LoginCompleteFlag) != 1;

    public virtual bool LoadLocalUser() => false;

    /// <summary>The platform's secret of its user on this machine, which a standalone game server takes as the login's proof; null for none. Never logged.</summary>
    public virtual string? LoginSecret() => null;

    public virtual void Init(Sns.Callback? callback)
    {
        isLogin = true;
        callback?.Invoke(true);
    }

    public virtual void Login(Sns.Callback? callback) => callback?.Invoke(true);

    public virtual void Logout(Sns.Callback? callback)
    {
        ClearCachedLogin();
        callback?.Invoke(true);
    }

    public virtual void Unregister(Sns.Callback? callback) => Logout(callback);

    /// <summary>Forgets the platform choice and this platform's login mark.</summary>
    protected void ClearCachedLogin()
    {
        Sns.ClearFlatform();
        if (LoginCompleteFlag != null) PlayerPrefs.SetInt(LoginCompleteFlag, 0);
    }

    public virtual int IsLoginSns() => 0;
    public virtual void SetLoginSns(int intValue) { }
    public virtual void GetLocalUser(Sns.Callback? callback) => callback?.Invoke(true);
    public virtual void GetFriends(Sns.Callback? callback) => callback?.Invoke(true);

    public virtual void SendLinkMessage(Sns.Callback? callback, string? templateId, string? receiverId, string? imagePath, string? executeUrl,
        Dictionary<string, string>? metaInfo) => callback?.Invoke(false);

    public virtual void PostToKakaoStroy(Sns.Callback? callback, string? message, string? imagePath, string? executeUrl) => callback?.Invoke(false);
    public virtual void ShowMessageBlockDialog(Sns.Callback? callback) => callback?.Invoke(false);
    public virtual void SetCoreInfoFromJSON(JsonNode? root) { }
    public virtual void OnRefreshedLocalUser(JsonNode? root) { }
    public virtual void OnRefreshedFriends(JsonNode? root) { }

    public virtual bool GetFriendState(List<string>? friendList, out string[]? added, out string[]? removed)
    {
        added = null;
        removed = null;
        return false;
    }

    public virtual SnsFriend? GetFriend(string? platformId) => null;

    /// <summary>"KR" for a Korean system language, "US" for any other.</summary>
    public static string CountryOfSystemLanguage() =>
        Application.systemLanguage.StartsWith("Korean", StringComparison.OrdinalIgnoreCase) ? "KR" : "US";
}

/// <summary>The active social platform of the world, and the remembered choice of platform.</summary>
public static class Sns
{
    public delegate void Callback(bool isSuccess);

    public enum Platform
    {
        STANDALONE = 0,
        KAKAO = 1,
        APPLE = 2,
    }

    public const string LAST_PLATFORM = "LastLoginPlatform";

    private sealed class Holder
    {
        public ISnsData? active;
    }

    /// <summary>The active platform; null until the first <see cref="SetPlatform(int)"/>.</summary>
    public static ISnsData? Instance
    {
        get => WorldState.Get<Holder>().active;
        set => WorldState.Get<Holder>().active = value;
    }

    public static void SetPlatform(Platform platform) => SetPlatform((int)platform);

    /// <summary>Stores the number, then makes a fresh platform object of that kind; an unknown number leaves the current one.</summary>
    public static void SetPlatform(int platform)
    {
        PlayerPrefs.SetInt(LAST_PLATFORM, platform);
        PlayerPrefs.Save();
        ISnsData? made = platform switch
        {
            (int)Platform.APPLE => new SnsDataApple(),
            (int)Platform.KAKAO => new SnsDataKakao(),
            (int)Platform.STANDALONE => new SnsDataStandAlone(),
            _ => null,
        };
        if (made == null)
        {
            QelDebug.LogWarning(string.Format("[Sns::SetPlatform] no platform {0}; the current one stays", platform));
            return;
        }
        Instance = made;
    }

    /// <summary>The stored platform number; the messenger when none is stored.</summary>
    public static Platform GetLastPlatform() => (Platform)PlayerPrefs.GetInt(LAST_PLATFORM, (int)Platform.KAKAO);

    /// <summary>Remembers the messenger as the platform of the next start.</summary>
    public static void ClearFlatform()
    {
        PlayerPrefs.SetInt(LAST_PLATFORM, (int)Platform.KAKAO);
        PlayerPrefs.Save();
    }
}
