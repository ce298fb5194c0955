/*
 * Covers the popups around a friend ranking and around a bonus stage. RankChangeTests puts a
 * player's and a friend's score in place, lets CheckRankPopup decide whether the overtaking is
 * shown, and follows the popup to the lobby return or to a boast sent through FakeMessenger.
 * BonusStagePopupTests opens the bonus popups without a play and reads what the test server
 * received. BonusStageStartTests rests on PlayTestBase instead, because its button starts a real
 * stage.
 */
using System.Text.Json.Nodes;
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Popup;
using TwinTiles.Lobby.Map;
using TwinTiles.Lobby.UI;
using TwinTiles.Play;
using TwinTiles.Play.Popups;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Server;

namespace TwinTiles.Tests.Play.Popups;

/// <summary>A messenger with one friend that answers boasts as told.</summary>
internal sealed class FakeMessenger : SnsDataBase
{
    /// <summary>
    /// Opens the base class's friend table to the tests, which add entries straight to it.
    /// </summary>
    public Dictionary<string, SnsFriend> Friends => appFriends;
    public bool BoastSucceeds = true;
    public int Boasts;

    public FakeMessenger() => userInfo = new() { userId = "me", nickName = "Me" };
    public override bool isGuest => false;
    /// <summary>
    /// The null check comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public override SnsFriend? GetFriend(string? platformId) => platformId != null && Friends.TryGetValue(platformId, out var f) ? f : null;

    public readonly List<(string? template, string? receiver, Dictionary<string, string>? meta)> Sent = new();

    /// <summary>Answers at once: the messenger's link message, as this fake's switch says.</summary>
    public override void SendLinkMessage(Sns.Callback? callback, string? templateId, string? receiverId, string? imagePath, string? executeUrl,
        Dictionary<string, string>? metaInfo)
    {
        // The attempt is counted and recorded before the answer, so a refused boast shows up in
        // Boasts and Sent as well. The callback runs inside this call, not on a later frame.
        Boasts++;
        Sent.Add((templateId, receiverId, metaInfo));
        callback?.Invoke(BoastSucceeds);
    }
}

public class RankChangeTests : PopupTestBase
{
    private readonly MemoryPlayModel _model = new() { UserId = "12" };
    private readonly FakeMessenger _sns = new();
    /// <summary>
    /// Gets one entry for each return to the lobby, holding the flag the flow passed; its count
    /// tells a test that the return has happened.
    /// </summary>
    private readonly List<bool> _returned = new();

    public RankChangeTests()
    {
        PlayModel.Current = _model;
        Sns.Instance = _sns;
        C.Flow = new PlayPopupFlow { OnReturnToLobby = b => _returned.Add(b) };
    }

    /// <summary>
    /// One friend's best score of stage 7 (who is "Bartholomew" on the messenger) as the stage-info popup fetched it,
    /// and the player's best score after the play.
    /// </summary>
    private static void Scores(FakeMessenger sns, MemoryPlayModel model, int mine, int friend, string nickname = "Bartholomew")
    {
        model.Stages[(EWorldType.FOOD_TREE, 7)] = new JsonObject { ["score"] = mine.ToString(), ["star_cnt"] = "3" };
        // The friend has two ids: p100 on the messenger and 100 in the game. The score is filed
        // under the game id, while the nickname set below is filed under p100, and this reply
        // links the two.
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"p100\":{\"user_id\":\"100\"}},"
            + $"\"friend_score_set_set\":{{\"7\":{{\"100\":{{\"user_id\":\"100\",\"score\":\"{friend}\"}}}}}}}}"));
        // The order matters: the reply must be in the model before the friends are refreshed from
        // it, and the stage's score table is then built from the model before the player's own
        // score is put into it.
        ServerModel.Instance.RefreshFriendsData();
        Assert.True(StageFriendScoreManager.TryUpdateFromServerModel(EWorldType.FOOD_TREE, 7));
        StageFriendScoreManager.UpdateMyScore(EWorldType.FOOD_TREE, 7, mine);
        sns.Friends["p100"] = new SnsFriend { userid = "p100", nickname = nickname };
    }

    /// <summary>
    /// Asks a separate flow for the decision. Entries in _returned come from the flow set on C, so
    /// a return recorded after this call has gone through the controller.
    /// </summary>
    private bool Check(int prevRank) => new PlayPopupFlow().CheckRankPopup(7, prevRank);

    /// <summary>
    /// With 1000 against 900 the player is now first: earlier ranks of -1 and 2 count as moving up,
    /// while 1 means the player was already there. With 800 against 900 no friend stands behind the
    /// player, so nothing shows whatever the earlier rank.
    /// </summary>
    [Theory]
    [InlineData(1000, 900, -1, true)]
    [InlineData(1000, 900, 2, true)]
    [InlineData(1000, 900, 1, false)]
    [InlineData(800, 900, -1, false)]
    [InlineData(800, 900, 3, false)]
    public void The_rank_change_shows_when_a_friend_now_stands_just_behind_a_player_who_moved_up(int mine, int friend, int prevRank, bool shown)
    {
        Scores(_sns, _model, mine, friend);
        Assert.Equal(shown, Check(prevRank));
    }

    [Fact]
    public void Without_friends_scores_of_the_stage_nothing_shows()
    {
        // Just the player's own score is set. The earlier rank of -1 would allow the popup, so it
        // is the lack of friends' scores that holds it back.
        _model.Stages[(EWorldType.FOOD_TREE, 7)] = new JsonObject { ["score"] = "1000" };
        Assert.False(Check(-1));
    }

    [Fact]
    public void The_ranks_swap_in_the_animation_the_back_key_waits_for_it_and_the_close_returns_to_the_map()
    {
        Scores(_sns, _model, 1000, 900);
        Assert.True(Check(-1));
        var popup = WaitTop<PopupRankChange>();
        // A long nickname is cut: Bartholomew keeps its first five letters, followed by three
        // dots.
        Assert.Equal("Barth...", popup.TargetNicknameText);
        Assert.Equal(("2", "1"), (popup.UserRankText, popup.TargetRankText));   // the order before the overtaking
        Assert.True(popup.Ranking);
        // While the ranks are swapping, the back key is refused and the close button is hidden.
        // Once Ranking turns false, the same call returns true and leads to the lobby return.
        Assert.False(popup.OnCloseBackButton());
        Assert.False(Shown(popup, "BTN_Close"));
        Assert.True(Host.RunUntil(() => !popup.Ranking, 3));
        Assert.Equal(("1", "2"), (popup.UserRankText, popup.TargetRankText));
        Assert.True(popup.OnCloseBackButton());
        Assert.True(Host.RunUntil(() => _returned.Count == 1, 3));
        Assert.False(_returned[0]);
    }

    [Fact]
    public void Leaving_a_result_for_the_map_passes_the_rank_change_except_for_a_player_who_was_first()
    {
        Scores(_sns, _model, 1000, 900);
        C.SetInGameInfo(new StartGameData { stageNum = 7 });
        // The scores would allow the popup, but an earlier rank of 1 means nobody was overtaken,
        // so the return happens straight away.
        InGameDataManager.Instance.prevRank = 1;
        C.GotoWorldmap(false);
        Assert.True(Host.RunUntil(() => _returned.Count == 1, 3));
        Assert.Null(Top<PopupRankChange>());

        // With the same scores and an earlier rank of -1 the popup comes in between, and the
        // second return is recorded after its close button is pressed.
        InGameDataManager.Instance.prevRank = -1;
        C.GotoWorldmap(false);
        var popup = WaitTop<PopupRankChange>();
        Assert.True(Host.RunUntil(() => !popup.Ranking, 3));
        Press(popup, "BTN_Close");
        Assert.True(Host.RunUntil(() => _returned.Count == 2, 3));
    }

    [Fact]
    public void A_boast_pays_the_coins_in_one_batch_and_is_offered_once()
    {
        Scores(_sns, _model, 1000, 900);
        Assert.True(ModelKit.Reply("{\"veltis_user_attr\":{\"coin\":\"100\",\"heart\":\"4\",\"cash\":\"0\"}}"));
        Assert.True(Check(-1));
        var popup = WaitTop<PopupRankChange>();
        Assert.True(Host.RunUntil(() => !popup.Ranking, 3));
        Press(popup, "BTN_ToFriends");
        // The offer is withdrawn after an exchange with the test server, so the wait uses Pump,
        // which follows the real clock, instead of RunUntil.
        Assert.True(Pump(() => !popup.BoastOffered));
        var batch = Game.Received.Single(r => r.Path.StartsWith("batch"));
        var items = JsonNode.Parse(batch["batch_list"]!)!.AsArray().Select(n => n!.AsObject()).ToList();
        Assert.Equal(new[] { "/userattr/sync/v1", "/userflag/update/v1" }, items.Select(i => i["api"]!.GetValue<string>()));
        // The batch carries the new total, not the gain: the 100 coins from the reply above plus 5
        // for the boast make 105. The coin sync stands before the flag update, and Single above
        // rules out a second batch.
        Assert.Equal("105", items[0]["args"]!["coin"]!.ToString());
        Assert.Equal("MAX_BOAST", items[1]["args"]!["key"]!.ToString());
    }

    [Fact]
    public void A_refused_boast_pays_nothing_and_stays_offered()
    {
        Scores(_sns, _model, 1000, 900);
        _sns.BoastSucceeds = false;
        Assert.True(Check(-1));
        var popup = WaitTop<PopupRankChange>();
        Assert.True(Host.RunUntil(() => !popup.Ranking, 3));
        Press(popup, "BTN_ToFriends");
        Host.Steps(3);
        // The messenger was really asked, so it is its refusal that leaves the offer open and
        // keeps the batch from going out.
        Assert.Equal(1, _sns.Boasts);
        Assert.True(popup.BoastOffered);
        Assert.DoesNotContain(Game.Received, r => r.Path.StartsWith("batch"));
    }
}

public class BonusStagePopupTests : PopupTestBase
{
    /// <summary>
    /// Receives the table of each popup that closes, so its count shows whether a close was
    /// reported.
    /// </summary>
    private readonly List<Dictionary<string, object?>> _closed = new();

    /// <summary>
    /// The figures 120, 3 and 2 are the ones Counts gives back as texts. The tree flag chooses
    /// between the berry and the heart icon.
    /// </summary>
    private PopupBonusStageResult Result(bool clear, bool tree = true, bool luckyBox = false) =>
        Open<PopupBonusStageResult>(p => p.SetInfo(clear, tree, 120, 3, 2, 20, luckyBox), _closed);

    [Fact]
    public void A_failed_bonus_play_shows_the_counts_without_the_clear_bonus()
    {
        var result = Result(clear: false);
        Host.Advance(0.5f);
        Assert.Equal(("120", "3", "2"), result.Counts);
        Assert.False(result.ClearBonusShown);
        Assert.Equal(string.Empty, result.ClearBonusText);
        Assert.False(result.BerryIconShown || result.HeartIconShown);
        // The fake ad layer writes such a line from SendLogData, so this shows that opening the
        // result reported the placement with state p, not that an ad was played.
        Assert.Contains("log Interstitial BONUS_STAGE p", Ads.Log);
    }

    [Theory]
    [InlineData(null, true, "2")]
    [InlineData("5", false, "5")]
    public void A_clear_shows_the_raw_clear_bonus_and_the_world_stamina_after_the_delay(string? value, bool tree, string shown)
    {
        // With no table row the bonus falls back to 2; with a row its value is shown as it stands.
        // The text is there as soon as the popup has opened, while ClearBonusShown turns true
        // later and has to be waited for.
        if (value == null) RemoveSystem("bonus_mode_clear_bonus");
        else SetSystem("bonus_mode_clear_bonus", value);
        var result = Result(clear: true, tree: tree);
        Assert.Equal(shown, result.ClearBonusText);
        Assert.Equal(tree, result.BerryIconShown);
        Assert.Equal(!tree, result.HeartIconShown);
        Assert.True(Host.RunUntil(() => result.ClearBonusShown, 1));
    }

    [Fact]
    public void The_buttons_ignore_taps_for_the_first_moments()
    {
        PopupBonusStageResult? result = null;
        // Shows the popup directly because Open waits for the opening animation to end, and the
        // first moments, when the buttons are still off, could be over by then.
        Popups.Show<PopupBonusStageResult>(p => { result = p; p.SetInfo(true, true, 1, 1, 1, 20, false); }, _closed.Add, null, false);
        Assert.True(Host.RunUntil(() => result != null, 1));
        Assert.False(result!.ButtonsEnabled);
        Host.Click(ButtonOf(result, "BTN_btnWorld"));
        Assert.False(result.isClosed);
        Assert.True(Host.RunUntil(() => result.ButtonsEnabled, 1));
        Press(result, "BTN_btnWorld");
        Assert.True(result.isClosed);
    }

    [Fact]
    public void A_found_lucky_box_opens_after_the_delay()
    {
        Result(clear: true, luckyBox: true);
        var box = WaitTop<PopupMissionGacha>();
        // The box has opened by itself but still waits for the player's touch.
        Assert.False(box.Touched);
    }

    [Fact]
    public void Cancelling_the_give_up_keeps_the_offer_and_sends_nothing()
    {
        var info = Open<PopupBonusStageInfo>(p => p.SetInfo(2, 20), _closed);
        Assert.Equal("Tap tiles fast for more rewards!", TextOf(info, "TXT_txtTabTab"));
        // The close button does not close the offer at once but asks through a PopupConfirm, whose
        // cancel leaves the offer open.
        Press(info, "BTN_btnClose");
        Host.Click(ButtonOf(WaitTop<PopupConfirm>(), "BTN_btnCancel"));
        Host.Steps(3);
        Assert.False(info.isClosed);
        Assert.DoesNotContain(Game.Received, r => r.Path.StartsWith("screward"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_confirmed_give_up_skips_the_stage_on_the_server_and_closes_whatever_the_answer(bool answered)
    {
        // The skip call gets either an empty data object or an error with code 1002; other calls
        // get a plain success. Both cases must pass the same checks below.
        Game.Respond = r => r.Path.StartsWith("screward/bonus/stage") ? (answered ? Data("") : Refused(1002)) : Reply.Ok();
        var info = Open<PopupBonusStageInfo>(p => p.SetInfo(2, 20), _closed);
        Assert.True(info.OnCloseBackButton());
        Host.Click(ButtonOf(WaitTop<PopupConfirm>(), "BTN_btnOk"));
        Assert.True(Pump(() => _closed.Count == 1));
        var skip = Game.Received.Single(r => r.Path.StartsWith("screward/bonus/stage"));
        // The request carries the season and stage given to SetInfo, and a single space as the
        // reward.
        Assert.Equal(("2", "20", " "), (skip["season"], skip["stage"], skip["reward"]));
        // The loading indicator must be balanced after a refusal too, or it would stay over the
        // screen once the popup has closed.
        Assert.Equal(0, SimpleLoading.ShowCount);
    }
}

/// <summary>The bonus-stage offer's start: the play runs at once in the bonus mode.</summary>
public class BonusStageStartTests : PlayTestBase
{
    [Fact]
    public void Start_plays_the_bonus_stage_at_once_in_the_game_scene()
    {
        PopupBonusStageInfo? info = null;
        TwinTiles.Lobby.PopupManager.Instance.Show<PopupBonusStageInfo>(p => { info = p; p.SetInfo(2, 20); });
        Assert.True(Host.RunUntil(() => info is { isAnimatingNow: false }, 3));
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Host.Click(info!.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnStart"));
        // Waits up to 20 because a real stage has to be set up before the engine exists and the
        // state reaches RUN. The null check comes first, as there is no engine to rely on until
        // then.
        Assert.True(Host.RunUntil(() => C.Engine != null && C.State == GameProcessState.RUN, 20));
        Assert.Equal(GAME_MODE.BONUS, C.Engine!.GameMode!.Mode);
        Assert.Equal(ESceneType.GameScene, QelSceneManager.Instance!.CurrSceneType);
        Assert.Equal(20, InGameDataManager.Instance.currentStage);
        Assert.True(info.isClosed);
        // This test leaves a stage running, so it clears the play's objects and then the game main
        // before it ends.
        C.ClearGameObject();
        C.ClearGameMain();
    }
}
