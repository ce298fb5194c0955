using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native.Messenger;

namespace TwinTiles.Social;

/// <summary>
/// The messenger platform over the desktop messenger SDK: the kept login, the profile, the friends who play and
/// those who do not, and logout.
/// </summary>
public sealed class SnsDataKakao : SnsDataBase
{
    public const string LOGIN_COMPLETE_FLAG = "OnLoginComplete_kakao";

    private readonly Dictionary<string, SnsFriend> _appFriends = new();
    private readonly Dictionary<string, SnsFriend> _noAppFriends = new();

    private static DesktopMessengerSdk Sdk => DesktopMessengerSdk.Instance;

    protected override string LoginCompleteFlag => LOGIN_COMPLETE_FLAG;

    public override bool isGuest => false;

    public override Dictionary<string, SnsFriend> appFriends { get => _appFriends; set { _appFriends.Clear(); foreach (var kv in value) _appFriends[kv.Key] = kv.Value; } }

    public override Dictionary<string, SnsFriend> noAppFriends { get => _noAppFriends; set { _noAppFriends.Clear(); foreach (var kv in value) _noAppFriends[kv.Key] = kv.Value; } }

    public override void Init(Sns.Callback? callback)
    {
        bool ok = Sdk.Init();
        isLogin = ok && Sdk.IsLoggedIn;
        callback?.Invoke(ok);
    }

    public override void Login(Sns.Callback? callback)
    {
        var account = Sdk.Login();
        if (account == null || account.UserId.Length == 0)
        {
            error = "the messenger account is not available";
            errorCode = "-1";
            callback?.Invoke(false);
            return;
        }
        userInfo = new SnsUser
        {
            userId = account.UserId,
            nickName = account.Nickname,
            profileImageUrl = account.ProfileImageUrl,
            countryIso = account.CountryIso,
            hashedTalkUserId = account.HashedTalkUserId,
            accessToken = DesktopMessengerSdk.IssueAccessToken(account.UserId),
        };
        coreInfo = new CoreInfo(account.CountryIso, string.Empty);
        isLogin = true;
        PlayerPrefs.SetInt(LOGIN_COMPLETE_FLAG, 1);
        callback?.Invoke(true);
    }

    public override void Logout(Sns.Callback? callback)
    {
        Sdk.Logout();
        ClearCachedLogin();
        isLogin = false;
        callback?.Invoke(true);
    }

    public override void GetFriends(Sns.Callback? callback)
    {
        var account = Sdk.Account();
        if (account == null)
        {
            callback?.Invoke(false);
            return;
        }
        _appFriends.Clear();
        _noAppFriends.Clear();
        foreach (var f in account.Friends)
        {
            var friend = new SnsFriend { userid = f.UserId, nickname = f.Nickname, profileImageUrl = f.ProfileImageUrl, messageBlocked = f.MessageBlocked };
            (f.IsAppUser ? _appFriends : _noAppFriends)[f.UserId] = friend;
        }
        allFriendsIds = account.Friends.Select(f => f.UserId).ToArray();
        callback?.Invoke(true);
    }

    public override bool GetFriendState(List<string>? friendList, out string[]? added, out string[]? removed)
    {
        added = null;
        removed = null;
        if (friendList == null)
        {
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
}
