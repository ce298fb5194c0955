/*
 * Exercises the manager that keeps friend and stage replies in files and feeds them back into
 * ServerModel. Replies enter through ModelKit.Reply and are saved by the manager, while ReadFile
 * and WriteFile go to the disk directly to inspect or plant content. The user id is part of each
 * file name, so it must be set before a file is touched. A stage reply is split into files only
 * for the range that SetStageCacheData announced beforehand, and that range is gone after the
 * reply or a load.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Data;

/// <summary>The friend and stage caches: names per player, the skip mark, the pending range and what a file may carry.</summary>
public class ModelCacheTests : DataTestBase
{
    private static ServerModelCacheManager Caches => ServerModelCacheManager.Instance;
    private static ServerModel Model => ServerModel.Instance;
    private readonly FakeModelServer _server;

    /// <summary>
    /// xUnit builds a new instance for each test, so the fake server, player 7 and the episode
    /// tables are set up anew before each one.
    /// </summary>
    public ModelCacheTests()
    {
        _server = FakeModelServer.Install();
        ModelKit.SetUserId("7");
        // Ten stages per episode in the tree world; the ocean world's episodes are twice as long.
        var treeEpisodes = Enumerable.Range(1, 6).Select(e => (object)Episode(e, e * 10 - 9, e * 10)).ToArray();
        // Stage 25 lies in episode 2 here but in episode 3 of the tree world, so a result shows
        // which world's table was used.
        var oceanEpisodes = Enumerable.Range(1, 3).Select(e => (object)Episode(e, e * 20 - 19, e * 20)).ToArray();
        // Integer division maps stages to episodes: stage 10 gives 19 / 10 = 1 and stage 11 gives
        // 20 / 10 = 2, in line with the tree episode bounds above.
        var treeStages = Enumerable.Range(1, 60).Select(s => (object)new { id = s, episode = (s + 9) / 10 }).ToArray();
        ModelKit.Sheets(("episode_tree", treeEpisodes), ("episode_ocean", oceanEpisodes), ("stage_tree", treeStages));
    }

    private static object Episode(int id, int start, int end) =>
        new { id, stage_start = start, stage_end = end, market = "all", min_ver = "0.0.0", max_ver = "99.0.0" };

    private static string FileOf(string cacheKey) => ServerModelCacheManager.GetPath(cacheKey);

    private static JsonObject ReadFile(string cacheKey) =>
        JsonNode.Parse(Base64.DecodeString(File.ReadAllText(FileOf(cacheKey))))!.AsObject();

    /// <summary>
    /// Bypasses the manager, so a test can plant content that saving a reply would not produce.
    /// </summary>
    private static void WriteFile(string cacheKey, string json) => File.WriteAllText(FileOf(cacheKey), Base64.EncodeString(json));

    /// <summary>
    /// Null means that no range waits for a stage reply; otherwise the tuple lets one assertion
    /// compare season, first and last episode.
    /// </summary>
    private static (int, int, int)? Pending => Caches.PendingStageCache is { } p ? (p.season, p.minEpisodeId, p.maxEpisodeId) : null;

    [Fact]
    public void File_names_are_per_player_and_deploy_level()
    {
        Assert.Equal(PathManager.localSavePath + "/" + QelGsExtensionMd5("veltis_friend_set_7_DEV"), FileOf("veltis_friend_set"));
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"p1\":{\"user_id\":\"3\"}}}"));
        Assert.True(Caches.LoadServerModel("veltis_friend_set"));
        // Player 7's file is still on disk, but the name for player 8 hashes to something else, so
        // the load finds nothing.
        ModelKit.SetUserId("8");
        Assert.False(Caches.LoadServerModel("veltis_friend_set"));
    }

    [Fact]
    public void Clearing_all_removes_every_player_s_cache_files_and_nothing_else()
    {
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"p1\":{\"user_id\":\"3\"}}}"));
        ModelKit.SetUserId("8");
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"p2\":{\"user_id\":\"4\"}}}"));
        var other = Path.Combine(PathManager.localSavePath, "settings.json");
        File.WriteAllText(other, "{}");

        // The two files belong to players 7 and 8, so clearing does not stop at the current
        // player, and the count returned is the number of files removed.
        Assert.Equal(2, ServerModelCacheManager.ClearAll());
        Assert.False(Caches.LoadServerModel("veltis_friend_set"));
        Assert.True(File.Exists(other));
    }

    private static string QelGsExtensionMd5(string text) => TwinTiles.Server.QelGsExtension.MD5(text);

    [Fact]
    public void A_friend_reply_is_saved_but_loading_the_file_writes_nothing()
    {
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"p1\":{\"user_id\":\"3\",\"heart_send_tm\":\"99\"}}}"));
        var saved = ReadFile("veltis_friend_set");
        Assert.Equal("3", saved["data"]!["veltis_friend_set"]!["p1"]!["user_id"]!.GetValue<string>());
        Assert.Equal("99", saved["data"]!["veltis_friend_set"]!["p1"]!["heart_send_tm"]!.GetValue<string>());

        // The model still holds p1 while the planted file holds only p9. If loading saved the
        // merged set, the file text would change, and the comparison with the earlier text would
        // fail.
        WriteFile("veltis_friend_set", "{\"data\":{\"veltis_friend_set\":{\"p9\":{\"user_id\":\"4\"}}}}");
        var before = File.ReadAllText(FileOf("veltis_friend_set"));
        Assert.True(Caches.LoadServerModel("veltis_friend_set"));
        // Loading also has to feed the lookup by user id, not only the set itself.
        Assert.Same(Model.veltis_friend_set["p9"], Model.GetAppFriendByUserId("4"));
        Assert.Equal(before, File.ReadAllText(FileOf("veltis_friend_set")));

        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"p2\":{\"user_id\":\"5\"}}}"));
        // The next reply saves the whole merged set: p1 from the first reply, p9 from the file and
        // p2 from this one.
        Assert.Equal(new[] { "p1", "p2", "p9" }, ReadFile("veltis_friend_set")["data"]!["veltis_friend_set"]!.AsObject().Select(p => p.Key).Order());
    }

    [Fact]
    public void A_cache_file_reaches_only_its_own_key()
    {
        var statics = "{\"systems\":{\"version\":9,\"data\":[{\"key\":\"heart_max\",\"value\":\"99\"}]}}";
        WriteFile("veltis_friend_set",
            $"{{\"_stm\":5,\"data\":{{\"statics\":{statics},\"user_info\":{{\"id\":\"666\"}},\"veltis_friend_set\":{{\"p1\":{{\"user_id\":\"3\"}}}}}}}}");
        // The load still succeeds: foreign members are skipped with a warning, so static data,
        // user id and server time keep their state while p1 arrives.
        Assert.True(Caches.LoadServerModel("veltis_friend_set"));
        Assert.Empty(_server.Statics);
        Assert.Equal("7", Model.user_id);
        Assert.NotEqual(5, Model._stm);
        Assert.True(Model.veltis_friend_set.ContainsKey("p1"));
        Assert.True(Logged(LogType.Warning, "members besides \"veltis_friend_set\" are ignored"));

        // Here the key itself is refused, although the file holds a member of that very name. A
        // stage file without a "stage_set" member fails to load as well.
        WriteFile("statics", $"{{\"data\":{{\"statics\":{statics}}}}}");
        Assert.False(Caches.LoadServerModel("statics"));
        WriteFile(Caches.GetStageModelKey(2, 1), $"{{\"data\":{{\"statics\":{statics}}}}}");
        Assert.False(Caches.LoadStageModel(2, 1));
        Assert.Empty(_server.Statics);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("bnVsbA==")]
    [InlineData("e30=")]
    [InlineData("eyJkYXRhIjp7ImEiOjF9")]
    public void A_damaged_cache_file_is_not_loaded(string content)
    {
        // Written without WriteFile, so the manager meets the raw text itself. Damaged content and
        // a missing file both end in false, not in an exception.
        File.WriteAllText(FileOf("veltis_friend_set"), content);
        Assert.False(Caches.LoadServerModel("veltis_friend_set"));
        Assert.False(Caches.LoadServerModel("no_such_file"));
    }

    [Fact]
    public void A_list_of_stages_pends_the_episodes_of_its_lowest_and_highest()
    {
        // The ids are compared as numbers: 5 is the lowest and 17 the highest, giving episodes 1
        // to 2. Compared as texts, "17" would come first and "6" last, which would turn the range
        // round.
        Caches.SetStageCacheData(2, new[] { "17", "5", "6" });
        Assert.Equal((2, 1, 2), Pending);
        Caches.SetStageCacheData(3, new[] { "25" });
        Assert.Equal((3, 2, 2), Pending);
        // Stage 999 lies in no episode, so this request is dropped and the earlier range survives,
        // as it does for an empty or null list.
        Caches.SetStageCacheData(2, 5, 999);
        Caches.SetStageCacheData(2, Array.Empty<string>());
        Caches.SetStageCacheData(2, null);
        Assert.Equal((3, 2, 2), Pending);
    }

    [Fact]
    public void A_stage_reply_is_saved_per_episode_of_the_pending_range()
    {
        // Stage 8 is in episode 1 and stage 21 in episode 3, so episodes 1 to 3 of season 2 are
        // pending.
        Caches.SetStageCacheData(2, 8, 21);
        Assert.True(ModelKit.Reply("{\"stage_set\":{\"9\":{\"season\":\"2\",\"score\":\"90\"},\"11\":{\"season\":\"2\",\"score\":\"110\"},\"12\":{\"season\":\"3\",\"score\":\"1\"}}}"));
        Assert.Null(Pending);
        Assert.Equal(new[] { "9" }, ReadFile("stage_set_2_1")["data"]!["stage_set"]!.AsObject().Select(p => p.Key));
        Assert.Equal(new[] { "11" }, ReadFile("stage_set_2_2")["data"]!["stage_set"]!.AsObject().Select(p => p.Key));
        // An episode in the range without any stage in the reply still gets a file with an empty
        // set, so HasLocalModel can tell "nothing played" from "not fetched".
        Assert.Empty(ReadFile("stage_set_2_3")["data"]!["stage_set"]!.AsObject());
        // A stage of another season is merged into its own world's set but stays out of the files
        // for season 2.
        Assert.Equal("1", Model.ocean_stage_set["12"].score);
        Assert.True(Caches.HasLocalModel(2, 3));
        Caches.RemoveFromLocal("stage_set_2_3");
        Assert.False(Caches.HasLocalModel(2, 3));
    }

    [Fact]
    public void Loading_a_range_stops_at_the_first_missing_episode()
    {
        Caches.SetStageCacheData(2, 21, 50);
        Assert.True(ModelKit.Reply("{\"stage_set\":{\"25\":{\"season\":\"2\",\"score\":\"3\"},\"45\":{\"season\":\"2\",\"score\":\"5\"}}}"));
        Caches.RemoveFromLocal("stage_set_2_4");
        // Emptying the model makes sure that stages found later come from the files. The user id
        // has to be set again because the file names depend on it.
        Model.Clear();
        Model.Init();
        ModelKit.SetUserId("7");

        Caches.SetStageCacheData(2, 1, 1);
        var stamp = File.GetLastWriteTimeUtc(FileOf("stage_set_2_3"));
        // False does not mean that nothing was merged: episode 3 was read before episode 4 turned
        // out missing, and episode 5 was not reached although its file exists.
        Assert.False(Caches.LoadStageModel(2, 3, 5));
        Assert.Equal("3", Model.tree_stage_set["25"].score);
        Assert.False(Model.tree_stage_set.ContainsKey("45"));
        // The load cleared the pending range, so its announcement saved nothing.
        Assert.Null(Pending);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FileOf("stage_set_2_3")));

        Assert.True(Caches.LoadStageModel(2, 5));
        Assert.Equal("5", Model.tree_stage_set["45"].score);
        Assert.True(Caches.LoadStageModel(2, 5, 5));
    }
}
