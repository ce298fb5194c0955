using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Framework.Util;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.GameServer;

namespace TwinTiles.Tests.Startup;

/// <summary>
/// The game-server login of the start-up against the local server, for a messenger player whose login is kept:
/// the account's state on the server decides what the player is asked.
/// </summary>
public sealed class LoginTableTests : IDisposable
{
    private const string PlatformId = "msgtest0001";
    // The messenger account's own secret on this machine, which the player's other devices hold too.
    private static readonly string Secret = PlatformTokens.NewSecret();
    // The real date: the game server refuses requests stamped far from its own clock.
    private readonly HeadlessHost _host = new(start: DateTimeOffset.UtcNow);
    private readonly LocalServer _server = new();
    private readonly TitleDriver _title;

    public LoginTableTests()
    {
        QelDebugInitializer.Init();
        _title = new TitleDriver(_host);
        // Agreed before, and a messenger login kept from an earlier run.
        UserConfig.Instance.Init();
        UserConfig.Instance.SetKey(UserConfig.DEVICE_PERMISSION_AGREEMENT_KEY, 1);
        UserConfig.Instance.SetKey(UserConfig.POLICY_AGREEMENT_KEY, 1);
        var account = new JsonObject
        {
            ["profile"] = new JsonObject { ["user_id"] = PlatformId, ["nickname"] = "Tester", ["country_iso"] = "US" },
            ["friends"] = new JsonArray(),
            ["logged_in"] = true,
            ["login_secret"] = Secret,
        };
        Directory.CreateDirectory(Path.GetDirectoryName(DesktopMessengerSdk.DefaultFile)!);
        File.WriteAllText(DesktopMessengerSdk.DefaultFile, account.ToJsonString());
        PlayerPrefs.SetInt(Sns.LAST_PLATFORM, (int)Sns.Platform.KAKAO);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private string ThisDevice => _host.Context.Platform.DeviceUniqueIdentifier;

    private UserRow? Account() => _server.Store(s => s.FindUserByPlatform(PlatformId));

    /// <summary>An account of the messenger id made by a device of that messenger account, then put in the state the case needs.</summary>
    private void MakeAccount(string device, Action<GameStore, UserRow>? change = null)
    {
        new RawClient(_server.Url, device).Login(platformId: PlatformId, accessToken: PlatformTokens.SecretToken(Secret));
        if (change != null) _server.Store(s => { change(s, s.FindUserByPlatform(PlatformId)!); return 0; });
    }

    private bool Quit => _host.Context.Application.QuitRequested;

    [Theory]
    [InlineData("new")]
    [InlineData("known")]
    [InlineData("changed device, yes")]
    [InlineData("changed device, no")]
    [InlineData("empty device id")]
    [InlineData("banned")]
    [InlineData("deletion, keep")]
    [InlineData("deletion, delete")]
    public void The_account_on_the_server_decides_the_way_through_the_login(string account)
    {
        switch (account)
        {
            case "known": MakeAccount(ThisDevice); break;
            case "changed device, yes" or "changed device, no": MakeAccount("other-device"); break;
            case "empty device id": MakeAccount("other-device", (s, u) => s.UpdateUserLogin(u.Id, "", u.Status, 0)); break;
            case "banned": MakeAccount(ThisDevice, (s, u) => s.SetUserStatus(u.Id, UserRow.StatusBanned, 0)); break;
            case "deletion, keep" or "deletion, delete": MakeAccount(ThisDevice, (s, u) => s.SetUserStatus(u.Id, UserRow.StatusDeletionRequested, 0)); break;
        }
        _title.Boot(_server.Url);
        switch (account)
        {
            case "changed device, yes":
                var moved = _title.WaitForPopup<SimplePopup>();
                Assert.Equal(ProjectExtension.Locale("E_CHANGED_DEVICE"), _title.PopupText(moved));
                _title.Press(moved, "BTN_right");
                break;
            case "changed device, no":
                _title.Press(_title.WaitForPopup<SimplePopup>(), "BTN_left");
                Assert.True(Quit);
                Assert.Equal("other-device", Account()!.DeviceId);
                return;
            case "banned":
                var banned = _title.WaitForPopup<SimplePopup>();
                Assert.Equal(ProjectExtension.Locale("E_USER_BANNED"), _title.PopupText(banned));
                _title.Press(banned, "BTN_center");
                Assert.True(Quit);
                Assert.Empty(_title.Title!.Procedures!);
                return;
            case "deletion, keep":
                var keep = _title.WaitForPopup<SimplePopup>();
                // The day of the request, written as a player reads a date.
                var asked = ProjectExtension.Locale("ALERT_DELETE_PROGRESS_USER_DESC", "\u0001").Split('\u0001');
                Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(asked[0]) + @"\d{1,2} [A-Z][a-z]+ \d{4}" + System.Text.RegularExpressions.Regex.Escape(asked[1]) + "$", _title.PopupText(keep));
                _title.Press(keep, "BTN_right");
                break;
            case "deletion, delete":
                _title.Press(_title.WaitForPopup<SimplePopup>(), "BTN_left");
                Assert.True(_title.Pump(() => Quit, 10));
                Assert.False(DesktopMessengerSdk.Instance.IsLoggedIn);
                Assert.Equal(UserRow.StatusDeletionRequested, Account()!.Status);
                return;
        }
        _title.WaitForWorldButtons();
        Assert.False(Quit);
        var user = Account()!;
        Assert.Equal(ThisDevice, user.DeviceId);
        Assert.Equal(UserRow.StatusNormal, user.Status);
        Assert.Equal(user.Id.ToString(), ServerModel.Instance.user_id);
        Assert.True(_title.Title!.IsLoginToGameServiceServer);
    }

    [Fact]
    public void A_login_the_error_policy_lets_fail_is_offered_again_and_the_retry_sends_it()
    {
        // An id the server refuses (1002 is let through by the policy) until the messenger hands a proper one.
        var file = JsonNode.Parse(File.ReadAllText(DesktopMessengerSdk.DefaultFile))!;
        file["profile"]!["user_id"] = "bad id!";
        File.WriteAllText(DesktopMessengerSdk.DefaultFile, file.ToJsonString());
        _title.Boot(_server.Url);
        var retry = _title.WaitForPopup<SimplePopup>();
        Assert.Equal(ProjectExtension.Locale("E_LOGIN_FAILED"), _title.PopupText(retry));
        Sns.Instance!.userInfo!.userId = PlatformId;
        _title.Press(retry, "BTN_right");
        _title.WaitForWorldButtons();
        Assert.NotNull(Account());
    }

    [Fact]
    public void A_refused_login_leads_back_to_the_login_choice_where_the_guest_plays()
    {
        // The id is held by another machine's messenger account, whose secret is not this one's.
        new RawClient(_server.Url, "other-device").Login(platformId: PlatformId, accessToken: PlatformTokens.SecretToken(PlatformTokens.NewSecret()));
        _title.Boot(_server.Url);
        var refused = _title.WaitForPopup<SimplePopup>();
        Assert.Equal(ProjectExtension.Locale("E_REQUEST_REJECTED"), _title.PopupText(refused));
        _title.Press(refused, "BTN_center");

        // Back on the title with the login buttons, the messenger's kept login let go: the refusal is not sent again.
        Assert.True(_title.Pump(() => GameObject.Find("BTN_guestLogin") is { activeInHierarchy: true }), "no login choice: " + _title.Title?.LoadingText);
        Assert.True(GameObject.Find("BTN_kakaoLogin") is { activeInHierarchy: true });
        Assert.False(DesktopMessengerSdk.Instance.IsLoggedIn);
        Assert.Null(TitleDriver.Popups.topPopup);
        _title.LogInAsGuest();
        _title.WaitForWorldButtons();
        Assert.Equal("other-device", Account()!.DeviceId);
        Assert.StartsWith("guest-", ServerModel.Instance.user_info.platform_id);
    }
}
