/*
 * Follows a guest from the friend button of the bottom bar to the login popup, its question, and
 * either back to the popup or on to the title. OpenFromTheBar and Ask drive the real lobby by
 * clicks, each waiting for its popup to finish animating. The return to the title runs against
 * Steps, which logs the steps the tests look at instead of carrying them out.
 */
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Startup.Popups;

namespace TwinTiles.Tests.Lobby;

/// <summary>A guest's way to the messenger login from the lobby: the question, and the return to the title that keeps the agreements.</summary>
public sealed class GuestLoginTests : MapTestBase
{
    private sealed class Steps : ITitleReturn
    {
        /// <summary>
        /// Three steps leave an entry here; the others do nothing, so an empty log shows only that
        /// none of those three ran.
        /// </summary>
        public readonly List<string> Log = new();
        public void StopLobbyRoutines() { }
        public void HideLobbyInterface() { }
        public void ClearChurnOffer() { }
        public void ClearUserAgreement() => Log.Add("agreements");
        public void ReleaseAchievements() { }
        public void ClearFriendStageTimes() { }
        public void ClosePopupsAndCamera() => Log.Add("popups");
        public void ClearServerModel() { }
        public void DisposeBundles() { }
        public void StopMusic() { }
        public void LoadTitleScene() => Log.Add("title");
        public void ClearTimeEventOffers() { }
        public void ResetEventRegistry() { }
    }

    private readonly Steps _steps = new();

    private static Button ButtonOf(Component root, string name) => root.GetComponentsInChildren<Button>(true).First(b => b.name == name);

    private PopupGuestLogin OpenFromTheBar()
    {
        Progress(3, 1);
        Host.Context.Scenes.LoadScene(MainSceneMain.SceneName);
        Assert.True(Host.RunUntil(() => MainSceneMain.Instance is { EntriesDone: 1 }, 15), "the first entry did not end");
        // Replaced after the lobby is entered and before the first click, so that a yes ends in
        // the log and no title scene is loaded. The stored platform starts as STANDALONE to make a
        // later change visible.
        AppManager.TitleReturn = _steps;
        PlayerPrefs.SetInt(Sns.LAST_PLATFORM, (int)Sns.Platform.STANDALONE);
        Host.Click(ButtonOf(MainUIController.Instance!.Bottom!, "BTN_addFriend"));
        Assert.True(Pump(() => Popups.topPopup is PopupGuestLogin { isAnimatingNow: false }), "no guest login");
        return (PopupGuestLogin)Popups.topPopup!;
    }

    private PopupConfirm Ask(PopupGuestLogin login)
    {
        Host.Click(ButtonOf(login, "BTN_kakaoLoginButton"));
        Assert.True(Pump(() => Popups.topPopup is PopupConfirm { isAnimatingNow: false }), "no question");
        return (PopupConfirm)Popups.topPopup!;
    }

    [Fact]
    public void A_guest_who_says_no_to_the_login_question_stays_on_the_login_popup()
    {
        var login = OpenFromTheBar();
        Host.Click(ButtonOf(Ask(login), "BTN_btnCancel"));
        Assert.True(Pump(() => Popups.topPopup == login), "the login popup went");
        Assert.Empty(_steps.Log);
        Assert.Equal(Sns.Platform.STANDALONE, Sns.GetLastPlatform());
    }

    [Fact]
    public void A_guest_who_says_yes_goes_back_to_the_title_on_the_messenger_platform_keeping_the_agreements()
    {
        var login = OpenFromTheBar();
        Host.Click(ButtonOf(Ask(login), "BTN_btnOk"));
        // The title step is awaited before the log is read; earlier, a missing agreements entry
        // would prove nothing.
        Assert.True(Pump(() => _steps.Log.Contains("title")), "no return to the title");
        Assert.DoesNotContain("agreements", _steps.Log);
        Assert.Equal(Sns.Platform.KAKAO, Sns.GetLastPlatform());
    }

    [Fact]
    public void The_back_key_closes_the_login_popup() => Assert.True(OpenFromTheBar().OnCloseBackButton());
}
