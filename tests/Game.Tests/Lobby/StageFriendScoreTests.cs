using TwinTiles.Data.Model;
using TwinTiles.Lobby.Map;
using TwinTiles.Startup;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Lobby;

/// <summary>The ranked list of one stage's friends' scores: where the player stands, ties included.</summary>
public sealed class StageFriendScoreTests : MapTestBase
{
    public StageFriendScoreTests()
    {
        ModelKit.SetUserId("me");
        StageFriendScoreManager.Init();
    }

    /// <summary>The list built from the server's answer, its entries in the answer's order ("user:score,...").</summary>
    private static StageFriendScore Ranked(string fixture)
    {
        var entries = fixture.Split(',').Select(e => e.Split(':'))
            .Select(e => $"\"{e[0]}\":{{\"user_id\":\"{e[0]}\",\"score\":\"{e[1]}\"}}");
        Assert.True(ModelKit.Reply("{\"friend_score_set_set\":{\"7\":{" + string.Join(",", entries) + "}}}"));
        Assert.True(StageFriendScoreManager.TryUpdateFromServerModel(EWorldType.FOOD_TREE, 7));
        return StageFriendScoreManager.GetStageFriendScore(EWorldType.FOOD_TREE, 7)!;
    }

    private static string Order(StageFriendScore list) => string.Join(",", list.List.Select(s => s.Rank + "=" + s.FriendUserId));

    [Theory]
    // The player's higher score ranks first wherever the answer lists the player.
    [InlineData("f1:900,f2:500,me:1200", "1=me,2=f1,3=f2", 1)]
    [InlineData("f1:900,me:700,f2:800", "1=f1,2=f2,3=me", 3)]
    // A tie with a friend: the player stands on the shared place, not under the friend.
    [InlineData("f1:900,me:900,f2:500", "1=me,2=f1,3=f2", 1)]
    [InlineData("f2:500,f1:900,me:500", "1=f1,2=me,3=f2", 2)]
    public void The_list_ranks_by_score_highest_first_and_a_tie_keeps_the_player_on_the_shared_place(string fixture, string order, int myRank)
    {
        var list = Ranked(fixture);
        Assert.Equal(order, Order(list));
        Assert.Equal(myRank, list.MyRank);
    }

    [Fact]
    public void A_better_play_moves_the_player_up_and_equalling_the_top_friend_shares_the_first_place()
    {
        var list = Ranked("f1:900,f2:800,me:300");
        StageFriendScoreManager.UpdateMyScore(EWorldType.FOOD_TREE, 7, 850);
        Assert.Equal("1=f1,2=me,3=f2", Order(list));
        StageFriendScoreManager.UpdateMyScore(EWorldType.FOOD_TREE, 7, 900);
        Assert.Equal("1=me,2=f1,3=f2", Order(list));
        StageFriendScoreManager.UpdateMyScore(EWorldType.FOOD_TREE, 7, 100);
        Assert.Equal(900, list.MyScore);
    }
}
