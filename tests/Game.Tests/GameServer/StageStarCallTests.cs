/*
 * Checks when the three-star reward of a stage is paid, by playing through RawClient against a
 * server on a private copy of the content. The constructor edits the copied stage sheet, starts
 * the server on it and logs in; Dispose undoes both. Tests send a stage record with Attr, ask for
 * the reward with Claim, and judge the result by the error code, the coin balance and the stored
 * star_rewarded mark.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace TwinTiles.Tests.GameServer;

/// <summary>Three-star rewards on a server whose tree stage 1 carries one (500 coins).</summary>
public sealed class StageStarCallTests : IDisposable
{
    private readonly string _content = LocalServer.CopyOfContent();
    private readonly LocalServer _server;
    private readonly RawClient _me;

    public StageStarCallTests()
    {
        var sheet = Path.Combine(_content, "statics", "stage_tree.json");
        var doc = JsonNode.Parse(File.ReadAllText(sheet))!;
        doc["data"]![0]!["star_achievement"] = "2:0:500";
        // Must be written before the server is constructed over this folder, so that it serves the
        // changed reward.
        File.WriteAllText(sheet, doc.ToJsonString());
        _server = new LocalServer(contentFolder: _content);
        _me = new RawClient(_server.Url);
        _me.Login();
    }

    public void Dispose()
    {
        // The server goes first so that it no longer holds files in the folder. A folder that
        // still cannot be deleted does not fail the test.
        _server.Dispose();
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    private long Coins() => long.Parse(RawClient.Data(_me.Call("userattrext"))["veltis_user_attr"]!["coin"]!.GetValue<string>(), CultureInfo.InvariantCulture);

    /// <summary>A stage record; a clear (with "remain_time") after its start's stamina, as the play sends it.</summary>
    private JsonObject Attr(int stage, string attr)
    {
        if (attr.Contains("remain_time")) _me.PayStart(2);
        return _me.Call("stageext/attr/set", ("season", 2), ("stage", stage), ("attr_set", attr));
    }

    /// <summary>
    /// Gives null when the reward was paid, otherwise the error code.
    /// </summary>
    private string? Claim(int season, int stage) => RawClient.ErrorCode(_me.Call("screward/stage/star", ("season", season), ("stage", stage)));

    private string StarRewarded(int stage) =>
        RawClient.Data(_me.Call("stageext", ("season", 2), ("stage", stage)))["stage_set"]![stage.ToString(CultureInfo.InvariantCulture)]!["star_rewarded"]!.GetValue<string>();

    [Fact]
    public void The_reward_is_paid_once_for_a_three_star_record_and_the_client_cannot_mark_it_itself()
    {
        Assert.Null(RawClient.ErrorCode(Attr(1, "{\"star_cnt\":\"2\",\"score\":\"100\",\"remain_time\":\"21\",\"star_rewarded\":\"0\"}")));
        Assert.Equal("1002", Claim(2, 1));                                   // 2 stars
        Assert.Null(RawClient.ErrorCode(Attr(1, "{\"star_cnt\":\"3\",\"score\":\"200\",\"remain_time\":\"38\",\"star_rewarded\":\"1765000000000\"}")));
        Assert.Equal("0", StarRewarded(1));                                  // the client's mark is not taken
        // Read after both clears, so the later difference of 500 measures the claim alone.
        long coins = Coins();
        Assert.Equal("1002", Claim(3, 1));                                   // wrong season
        Assert.Null(Claim(2, 1));
        Assert.Equal(coins + 500, Coins());
        Assert.NotEqual("0", StarRewarded(1));
        Assert.Equal("1002", Claim(2, 1));                                   // twice
        // Without "remain_time" this is no clear, so Attr pays no start for it. The call itself
        // succeeds; only the mark in it is ignored.
        Assert.Null(RawClient.ErrorCode(Attr(1, "{\"star_rewarded\":\"0\"}")));
        Assert.NotEqual("0", StarRewarded(1));                               // nor unmark it
        Assert.Equal("1002", Claim(2, 1));
        Assert.Equal(coins + 500, Coins());
    }

    [Fact]
    public void A_stage_without_a_three_star_reward_pays_nothing() => Assert.Equal("1002", Claim(2, 2));
}
