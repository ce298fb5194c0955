/*
 * Checks how Manager turns game events into promotion progress and hands out completions, with
 * tables and user records made by hand instead of a server's. A test calls Start with both, sends
 * events or starts a session, and reads the outcome from Manager, a listener or PlayerPrefs.
 */
using System.Text.Json.Nodes;
using TwinTiles.Promo.CrossPromotion;
using static TwinTiles.Tests.Promo.XPromoKit;
using Keys = TwinTiles.Promo.CrossPromotion.Static.Xpromo.ERequiredKey;

namespace TwinTiles.Tests.Promo;

/// <summary>Progress, completions and the shown list, on a library started without a server.</summary>
public sealed class XPromoManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(start: new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The second number of an Xpromo row is the app that pays, the third the app where the
    /// progress is made. This game is app 2, so rows 1, 2, 3 and 5 progress here, while row 4 is
    /// paid here.
    /// </summary>
    private static JsonObject Tables() => new()
    {
        ["app"] = Sheet(1, App(2, "twintiles"), App(3, "three")),
        ["xpromo"] = Sheet(1, Xpromo(1, 3, 2, "play_count", 10), Xpromo(2, 3, 2, "goal_stage", 30), Xpromo(3, 3, 2, "install", 1),
            Xpromo(4, 2, 3, "install", 1), Xpromo(5, 3, 2, "play_count", 5)),
    };

    [Fact]
    public void Two_plays_bring_eight_to_ten_and_make_the_promotion_ready_to_complete()
    {
        Start(Tables(), Promos(UserPromo("1", 1, val: "8")));
        // The result tells whether a promotion has become ready to complete: 8 + 1 = 9 of 10 gives
        // false, the next play reaches 10 and gives true.
        Assert.False(Manager.SendStagePlayEvent(1));
        Assert.Equal(9, Manager.GetUserPromo(1)!.Value);
        Assert.True(Manager.GetUserPromo(1)!.ValueChanged);
        Assert.True(Manager.SendStagePlayEvent(1));
        Assert.Equal(10, Manager.GetUserPromo(1)!.Value);
        Assert.True(Manager.SendToServerCompleteXPromo());
    }

    [Fact]
    public void A_goal_stage_counts_once_when_the_stage_reported_reaches_it()
    {
        Start(Tables(), Promos(UserPromo("2", 2)));
        // The value does not add up stage by stage. It stays 0 below the goal, becomes 30 at stage
        // 30 and remains 30 at 31, while CurrentStage follows the report.
        Assert.False(Manager.SendStageClearEvent(29));
        Assert.Equal(0, Manager.GetUserPromo(2)!.Value);
        Assert.True(Manager.SendStageClearEvent(30));
        Assert.Equal(30, Manager.GetUserPromo(2)!.Value);
        Assert.True(Manager.SendStageClearEvent(31));
        Assert.Equal(30, Manager.GetUserPromo(2)!.Value);
        Assert.Equal(31, Manager.CurrentStage);
    }

    [Fact]
    public void Progress_skips_promotions_of_other_destinations_finished_ones_and_other_kinds()
    {
        // Three records, each left out for its own reason: finished, made in another app, and
        // ended before the host's start time.
        Start(Tables(), Promos(UserPromo("3", 3, status: 2), UserPromo("4", 4), UserPromo("5", 5, expired: "2026-01-01 00:00:00")));
        Assert.False(Manager.SendInstallEvent());
        Assert.False(Manager.SendStagePlayEvent(1));
        // Looked up by the record's id, a string; GetUserPromo with a number takes the promotion's
        // id instead.
        Assert.Equal(0, Manager.GetUserPromoValue("4"));
        Assert.Equal(0, Manager.GetUserPromoValue("5"));
        Assert.False(Manager.SendToServerCompleteXPromo());
    }

    [Fact]
    public void A_completion_is_handed_out_once_even_after_a_restart_and_never_once_its_reward_was_shown()
    {
        // Both are completed, yet the record with the value 999 is not handed out, so promotion 1
        // alone is expected.
        var promos = Promos(UserPromo("6", 1, status: 2, val: "10"), UserPromo("7", 3, status: 2, val: "999"));
        int[]? shown = null;
        Start(Tables(), promos);
        // Listeners must be in place before the session starts, because the ids are delivered
        // during that call.
        Manager.AddListener_ShowCompletePopup(ids => shown = ids);
        Manager.AddListener_SessionCallback(_ => { });
        Manager.StartSessionForTests();
        Assert.Equal(new[] { 1 }, shown);
        // The popup receives promotion ids (1), but the stored list keeps record ids (6).
        Assert.Equal("[6]", PlayerPrefs.GetString(Manager.KEY_SHOWED_PROMO_LIST));

        // A new run of the same installation: the stored list holds it.
        Manager.ForgetForTests();
        Start(Tables(), promos);
        Manager.AddListener_ShowCompletePopup(ids => shown = ids);
        Manager.AddListener_SessionCallback(_ => { });
        // Cleared so that the empty array below has to come from a new call: the listener is told
        // even when nothing is left to show.
        shown = null;
        Manager.StartSessionForTests();
        Assert.Equal(Array.Empty<int>(), shown);
    }

    [Fact]
    public void The_reward_shown_mark_is_set_only_on_promotions_this_game_pays()
    {
        // Promotion 4 has app 2 as its source and takes the mark; promotion 1 is paid by app 3 and
        // must stay unmarked.
        Start(Tables(), Promos(UserPromo("8", 4, status: 2), UserPromo("9", 1, status: 2)));
        Manager.SendXPromoRewardConfirmDone(Manager.GetUserPromo(4));
        Manager.SendXPromoRewardConfirmDone(Manager.GetUserPromo(1));
        Assert.True(Manager.GetUserPromo(4)!.ShowedWasRewarded);
        Assert.False(Manager.GetUserPromo(1)!.ShowedWasRewarded);
    }
}
