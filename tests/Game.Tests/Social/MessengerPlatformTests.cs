/*
 * Runs SnsDataKakao against the desktop messenger SDK, which answers on later frames. LoggedIn
 * takes the platform through init and login, the state most calls here start from, and Wait steps
 * frames until a callback has filled its variable. FailStatus and NeverAnswer on the SDK switch it
 * to errors or silence, and Outbox shows what was really sent.
 */
using TwinTiles.Framework.Native.Messenger;
using TwinTiles.Social;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Social;

/// <summary>The messenger platform over the desktop stand-in: answers on later frames, one report per call, errors and the outbox.</summary>
public sealed class MessengerPlatformTests : DataTestBase
{
    private readonly DesktopMessengerSdk _sdk;
    private readonly SnsDataKakao _sns;

    /// <summary>
    /// The SDK and the platform are reached through static instances, so each test sets its own
    /// pair and leaves nothing of an earlier SDK in use.
    /// </summary>
    public MessengerPlatformTests()
    {
        _sdk = new DesktopMessengerSdk();
        _sns = new SnsDataKakao();
        TwinTiles.Data.Statics.Statics.Instance.LoadTablesAndTexts();
        DesktopMessengerSdk.Instance = _sdk;
        Sns.Instance = _sns;
    }

    /// <summary>
    /// Null stands for no answer yet. If the time runs out null is returned, and both Assert.True
    /// and Assert.False fail on it, so silence is never mistaken for a refusal.
    /// </summary>
    private T? Wait<T>(Func<T?> answer) where T : struct
    {
        Host.RunUntil(() => answer() != null, 2);
        return answer();
    }

    private bool LoggedIn()
    {
        bool? init = null, login = null;
        _sns.Init(ok => init = ok);
        Assert.Null(init); // answers come on a later frame
        Wait(() => init);
        _sns.Login(ok => login = ok);
        // An unanswered login is null, and null == true is false, so a timeout counts as not
        // logged in.
        return Wait(() => login) == true;
    }

    [Fact]
    public void Two_inits_start_the_sdk_once_and_report_once_each_and_the_user_is_made_once()
    {
        var reports = new List<bool>();
        _sns.Init(reports.Add);
        Host.Steps(5);
        // A second platform object shares the started state through the static InitDone, yet its
        // own callback must still be called.
        var again = new SnsDataKakao();
        Sns.Instance = again;
        again.Init(reports.Add);
        Host.Steps(5);
        Assert.Equal(2, reports.Count);
        Assert.True(SnsDataKakao.InitDone);

        Sns.Instance = _sns;
        Assert.True(LoggedIn());
        var user = _sns.userInfo;
        Assert.NotNull(user);
        bool? refreshed = null;
        _sns.GetLocalUser(ok => refreshed = ok);
        Assert.True(Wait(() => refreshed));
        // Checks the reference and not the values: asking again for the local user must keep the
        // object that others may already hold.
        Assert.Same(user, _sns.userInfo);
    }

    [Fact]
    public void The_friends_rebuild_lists_the_players_first_and_GetFriend_prefers_a_player()
    {
        Assert.True(LoggedIn());
        bool? fetched = null;
        _sns.GetFriends(ok => fetched = ok);
        Assert.True(Wait(() => fetched));
        var ids = _sns.allFriendsIds!;
        Assert.Equal(_sns.appFriends.Count + _sns.noAppFriends.Count, ids.Length);
        // In the desktop data a hyphen in the id marks a friend who does not play. The array is
        // split at the number of players, so one id on the wrong side fails.
        Assert.All(ids.Take(_sns.appFriends.Count), id => Assert.DoesNotContain('-', id));
        Assert.All(ids.Skip(_sns.appFriends.Count), id => Assert.Contains('-', id));
        Assert.Equal("Dobby", _sns.GetFriend("msgf1003")!.nickname);
        Assert.True(_sns.GetFriend("msgf1003")!.messageBlocked);
    }

    [Fact]
    public void A_link_message_goes_to_the_outbox_and_a_failing_or_silent_messenger_writes_nothing()
    {
        Assert.True(LoggedIn());
        bool? sent = null;
        _sns.SendLinkMessage(ok => sent = ok, "3750", "msgf1001", "pic.png", "senderId=7&msgType=3750", new Dictionary<string, string> { ["sender_stage"] = "4" });
        Assert.True(Wait(() => sent));
        var line = _sdk.Outbox().Single();
        Assert.Equal(("3750", "msgf1001", "4"), (line["template_id"]!.GetValue<string>(), line["receiver_id"]!.GetValue<string>(), line["meta"]!["sender_stage"]!.GetValue<string>()));

        _sdk.FailStatus = "-777";
        // Reset before each send, or Wait would return at once with the answer of the send before.
        sent = null;
        _sns.SendLinkMessage(ok => sent = ok, "253", "msgf1002", "", "", null);
        Assert.False(Wait(() => sent));
        Assert.Equal("-777", _sns.errorCode);
        Assert.StartsWith("Status : -777\nMessage : ", _sns.error);

        _sdk.FailStatus = null;
        _sdk.NeverAnswer = true;
        sent = null;
        _sns.SendLinkMessage(ok => sent = ok, "253", "msgf1002", "", "", null);
        // No callback is the expected result here, so the test steps a fixed number of frames
        // instead of waiting.
        Host.Steps(30);
        Assert.Null(sent);
        // Still only the first message: neither the failed send nor the unanswered one added a
        // line.
        Assert.Single(_sdk.Outbox());
    }

    [Fact]
    public void A_login_error_clears_the_kept_login_and_logout_writes_the_marker_0()
    {
        _sdk.FailStatus = "-401";
        bool? login = null;
        _sns.Login(ok => login = ok);
        Assert.False(Wait(() => login));
        Assert.False(_sns.isLogin);
        Assert.Equal("-401", _sns.errorCode);

        _sdk.FailStatus = null;
        Assert.True(LoggedIn());
        // Sets a marker other than 0 first, so the 0 read after the logout must have been written
        // by it.
        _sns.SetLoginSns(5);
        Assert.Equal(5, _sns.IsLoginSns());
        bool? loggedOut = null;
        _sns.Logout(ok => loggedOut = ok);
        Assert.True(Wait(() => loggedOut));
        Assert.Equal(0, _sns.IsLoginSns());
        Assert.False(_sns.isLogin);
    }
}
