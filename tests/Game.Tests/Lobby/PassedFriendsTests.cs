/*
 * Checks the popup that shows friends the player has overtaken, and the popup that offers stages
 * still short of a perfect result. Friends come from two sources that must agree on their ids: the
 * server model says who stands on which stage, and the fake messenger supplies the names.
 * FriendsOn fills both and returns the model's list, which a test hands to SetInfo inside Open.
 * The last test takes the whole way instead, through the main scene and a play that opens a new
 * stage.
 */
using TwinTiles.Board;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Lobby;
using TwinTiles.Lobby.Map;
using TwinTiles.Play;
using TwinTiles.Social;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Lobby;

/// <summary>The passed-friends popup after a play and the hurdle's perfect popup.</summary>
public sealed class PassedFriendsTests : MapTestBase
{
    private readonly FakeMessenger _sns = new();

    /// <summary>
    /// The messenger is a global instance, so it is replaced before any popup asks it for a
    /// friend's name.
    /// </summary>
    public PassedFriendsTests() => Sns.Instance = _sns;

    /// <summary>App friends p1.. standing on the tree stage, known to the messenger by the given names.</summary>
    private List<VeltisFriend> FriendsOn(int stage, params string[] names)
    {
        var friends = string.Join(",", names.Select((_, i) => $"\"p{i + 1}\":{{\"user_id\":\"{i + 1}\",\"platform_id\":\"p{i + 1}\"}}"));
        // The inner key "2" is the season, the same one that GetFriendListByStage is asked for
        // below; with another season the friends would not be found.
        var stages = string.Join(",", names.Select((_, i) => $"\"p{i + 1}\":{{\"2\":{{\"user_id\":\"{i + 1}\",\"season\":\"2\",\"current_stage\":\"{stage}\"}}}}"));
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{" + friends + "},\"friend_stage_set_set\":{" + stages + "}}"));
        // The reply only fills the raw sets; the list by stage is read after this refresh.
        ServerModel.Instance.RefreshFriendsData();
        for (int i = 0; i < names.Length; i++) _sns.Friends["p" + (i + 1)] = new SnsFriend { userid = "p" + (i + 1), nickname = names[i] };
        return ServerModel.Instance.GetFriendListByStage(stage, 2);
    }

    /// <summary>
    /// Hands the popup its data inside the callback of Show and waits only until that callback has
    /// run, not until the opening animation is over.
    /// </summary>
    private T Open<T>(Action<T> setInfo) where T : TwinTiles.Framework.Popup.QelPopup
    {
        T? popup = null;
        Popups.Show<T>(p =>
        {
            popup = p;
            setInfo(p);
        });
        Assert.True(Host.RunUntil(() => popup != null, 5));
        return popup!;
    }

    [Fact]
    public void Five_passed_friends_show_three_cells_and_the_back_key_waits_for_the_first_second()
    {
        Progress(6, 1);
        var friends = FriendsOn(5, "Bartholomew", "Clementine", "Dobby", "Evangeline", "Fred");
        Assert.Equal(5, friends.Count);
        var popup = Open<PopupPassFriendsStageTree>(p => p.SetInfo(friends));
        // SetInfo shortens the very list it is given, from five entries to three. A caller that
        // needs all friends has to copy the list first.
        Assert.Equal(3, friends.Count);
        // Names longer than five letters are cut to five plus dots, so "Bartholomew" becomes
        // "Barth..." while "Dobby", with exactly five, stays whole.
        Assert.Equal(new[] { "Barth...", "Cleme...", "Dobby" }, popup.Cells.Select(c => c.Name));
        Assert.Equal(5, popup.PassedStage);
        // At 0.5 seconds the back key is refused and the popup stays open. At 0.5 + 0.7 = 1.2
        // seconds the first second is over and the key is accepted.
        Host.Advance(0.5f);
        Assert.False(popup.OnCloseBackButton());
        Assert.False(popup.isClosed);
        Host.Advance(0.7f);
        Assert.True(popup.Ready);
        Assert.True(popup.OnCloseBackButton());
    }

    [Fact]
    public void Without_friends_the_player_s_part_is_filled_and_the_friends_stage_hidden()
    {
        Progress(6, 1);
        var popup = Open<PopupPassFriendsStageTree>(p => p.SetInfo(new List<VeltisFriend>()));
        Assert.Empty(popup.Cells);
        var stage = popup.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_txtFriendStage");
        Assert.False(stage.gameObject.activeSelf);
        // The player's own stage is still filled in, taken from the progress of 6 and not from the
        // empty list.
        Assert.Equal("6", popup.GetComponentsInChildren<Text>(true).First(t => t.name == "TXT_txtMeStage").text);
    }

    /// <summary>
    /// The numbers are passed as strings, the form in which the tests' server replies carry them
    /// too.
    /// </summary>
    private static Stage Record(int stage, int stars)
    {
        var s = new Stage();
        s.DecodeFromJson(new System.Text.Json.Nodes.JsonObject { ["stage_num"] = stage.ToString(), ["star_cnt"] = stars.ToString(), ["season"] = "2" });
        return s;
    }

    /// <summary>
    /// Up to three stages are listed. With none, and also with four, the popup shows the
    /// all-perfect picture and no stage at all.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(3, false, 3)]
    [InlineData(4, true, 0)]
    public void The_perfect_popup_offers_one_to_three_stages_or_else_the_all_perfect_picture(int records, bool perfect, int shown)
    {
        // Stars are i % 3, so stages 1, 2 and 3 get 1, 2 and 0, which the check below expects in
        // the same order.
        var stages = Enumerable.Range(1, records).Select(i => Record(i, i % 3)).ToArray();
        var popup = Open<PopupPerfectTree>(p => p.SetInfo(stages));
        Assert.Equal(perfect, popup.ShowsPerfect);
        Assert.Equal(shown, popup.ShownStages);
        if (shown > 0)
            Assert.Equal(new[] { 1, 2, 0 }, popup.GetComponentsInChildren<UIPerfectStageInfo>().Select(v => v.StarsShown));
    }

    [Fact]
    public void A_play_that_opened_the_next_stage_shows_the_friends_who_stood_on_the_played_one()
    {
        Progress(3, 1, (1, 2), (2, 2));
        Host.Context.Scenes.LoadScene(MainSceneMain.SceneName);
        // The first entry into the lobby must be finished before the play is staged, so that the
        // later Init counts as a return from it.
        Assert.True(Host.RunUntil(() => MainSceneMain.Instance is { EntriesDone: 1 }, 15));
        FriendsOn(3, "Bartholomew");
        // The order matters: stage 3 is recorded as played, then progress moves to 4, then the
        // lobby starts anew. The friend left on stage 3 has thereby just been passed.
        InGameController.Instance!.SetInGameInfo(new StartGameData { stageNum = 3 });
        Progress(4, 1, (1, 2), (2, 2), (3, 3));
        MainSceneMain.Instance!.Init(false, false);
        Assert.True(Pump(() => Popups.topPopup is PopupPassFriendsStageTree { isAnimatingNow: false }), "no passed-friends popup");
        var popup = (PopupPassFriendsStageTree)Popups.topPopup!;
        Assert.Equal(new[] { "Barth..." }, popup.Cells.Select(c => c.Name));
    }
}
