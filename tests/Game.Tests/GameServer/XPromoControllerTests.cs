/*
 * Runs the cross-promotion controller against the local server through its lobby and end-of-round
 * hooks. One test uses a stand-alone guest and expects nothing to start. The other logs in with a
 * platform account, lets a second app enrol a promotion and follows its count to completion.
 * Server answers are waited for by pumping the host until a condition holds.
 */
using TwinTiles.Promo;
using TwinTiles.Promo.CrossPromotion;
using TwinTiles.Promo.CrossPromotion.Static;
using TwinTiles.Promo.Desktop;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Tests.GameServer;

/// <summary>The game's cross-promotion controller against the local server's stand-in.</summary>
public sealed class XPromoControllerTests : GameServerTestBase
{
    private bool Pump(Func<bool> condition, double seconds = 30) => TwinTiles.Tests.Promo.XPromoKit.Pump(Host, condition, seconds);

    /// <summary>
    /// False while there is no transport at all, since the pattern fails on null.
    /// </summary>
    private bool Idle() => Manager.Transport is { IsWaitingForServerResponse: false };

    [Fact]
    public void A_guest_never_starts_the_library()
    {
        Sns.Instance = new SnsDataStandAlone();
        var controller = new XPromoController();
        controller.InitializeController();
        controller.OnEnterLobby();
        controller.OnClearedGame();
        Assert.False(controller.IsActivated);
        Assert.False(Manager.IsInitialized);
        Assert.Null(Manager.Transport);
    }

    [Fact]
    public void This_game_s_play_count_promotion_completes_by_playing_and_a_completion_without_the_lobby_waits_for_it()
    {
        Login();
        var platform = Model.user_info.platform_id!;
        Sns.Instance = new SnsDataKakao { userInfo = new SnsUser { userId = platform } };
        GameServerAddress.Current.Set(Local.Url);
        var controller = new XPromoController();
        controller.InitializeController();
        Assert.True(controller.IsActivated);
        Assert.True(Pump(() => Manager.IsInitialized));

        // The other app shows this game's promotion: play 3 rounds here.
        var other = new OtherAppClient(3, platform, "device-1");
        // Null means no answer yet, so the wait ends on a refusal as well as on a success.
        bool? enrolled = null;
        other.Enrol(203, ok => enrolled = ok);
        Assert.True(Pump(() => enrolled != null));

        controller.OnEnterLobby();
        Assert.True(Pump(() => Idle() && Manager.GetUserPromo(203) != null));
        // A failed and a cleared round count alike, so the value is 2 of 3 and nothing is pending.
        controller.OnFailedGame();
        controller.OnClearedGame();
        Assert.True(Pump(Idle));
        Assert.Equal(2, Manager.GetUserPromo(203)!.Value);
        Assert.Empty(controller.PendingPromoIds);
        // The third round reaches the goal of 3 with no new lobby entry, so the id stays in
        // PendingPromoIds.
        controller.OnFailedGame();
        Assert.True(Pump(() => Idle() && controller.PendingPromoIds.Count > 0));

        Assert.Equal(new[] { 203 }, controller.PendingPromoIds);
        Assert.Equal(Status.complete, Manager.GetUserPromo(203)!.Status);
        // The other app pays this one: nothing in this game's mailbox.
        Assert.DoesNotContain(Local.Store(s => s.GetMailbox(long.Parse(Model.user_info.id!))), m => m.MType == 61);
        Assert.Contains("You played 3 stages!", Manager.GetXPromoContents("203"));
    }
}
