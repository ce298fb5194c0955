/*
 * Checks that server replies arrive as typed values in the game's model, through the same
 * transport the game uses, and not just as correct JSON. One test logs in, clears a stage and
 * sends a start-up batch, then compares the merged model with the effects of all three. The other
 * compares the client's flag names with the server's.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.GameServer.Calls;

namespace TwinTiles.Tests.GameServer;

/// <summary>The server's replies decode into the game's own records through the transport and the model merge.</summary>
public class ModelDecodeTests : GameServerTestBase
{
    [Fact]
    public void The_login_and_the_start_up_batch_fill_the_model()
    {
        Login();
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, Model.user_info.device_id);
        Assert.Equal("1", Model.user_info.status);
        Assert.StartsWith("guest-", Model.user_info.platform_id);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", Model.user_info.updated);
        Assert.Equal(1000, Model.veltis_user_attr.GetCoin());
        Assert.Equal(5, Model.veltis_user_attr.GetBerry());
        Assert.False(string.IsNullOrEmpty(Model.veltis_user_attr.heart_last_changed));

        Calls.batch(Note("clear"), ClearBatch(2, 1, 2, 700));
        Settle(1);
        var list = new JsonArray();
        // These calls hand back their requests, which are packed into one batch and so share the
        // single answer "start".
        foreach (var item in new[]
                 {
                     Calls.userflag_update(null, "RBT", "{\"level\":\"1\"}", true), Calls.stageExt_info(null, new[] { "2", "3" }, true),
                     Calls.userflag(null, true), Calls.userattrext(null, true), Calls.userProfile(null, true),
                     Calls.stageExt_all(null, 2, 1, 20, true), Calls.scpayment_package(null, 58, "item_shop", 1, true),
                 })
            list.Add(item!.PublishToJsonClass());
        Calls.batch(Note("start"), list);
        // The answer to "clear" is still in the list, so the wait is for two answers in total.
        Settle(2);

        Assert.Equal(new[] { "clear:True", "start:True" }, Answers);
        Assert.Null(Model.error);
        Assert.Equal("2", Model.stage_info_set["2"].current_stage);
        Assert.Equal("1", Model.stage_info_set["2"].star2_cnt);
        Assert.Equal("1", Model.stage_info_set["3"].current_stage);
        var stage = Model.veltis_stage_set["2"]["1"];
        Assert.Equal(2, stage.star_cnt);
        Assert.Equal("700", stage.score);
        Assert.Equal("1", stage.play_time);
        Assert.Equal("1", Model.veltis_stage_set["2"]["2"].stage_num);
        Assert.Equal("{\"level\":\"1\"}", Model.user_flag_set["RBT"].value);
        // The 1000 coins at login became 1020 with the clear, and the package bought in the batch
        // took 300, which leaves 720.
        Assert.Equal(1020 - 300, Model.veltis_user_attr.GetCoin());
        Assert.Equal("1", Model.item_set["2"].count);
        Assert.Equal("0", Model.item_set["2"].expire_at);
    }

    [Fact]
    public void The_server_knows_exactly_the_game_s_flag_names()
    {
        // Both sides are sorted, so only a name missing on one side fails, not a different order.
        Assert.Equal(Enum.GetNames<UserFlag.EFlagKey>().Order(), FlagCalls.Keys.Order());
    }
}
