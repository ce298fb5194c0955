/*
 * Checks how server calls are packed into batch items and how a batch is sent. A call whose last
 * argument is true returns a Batch item instead of going out. PublishToJsonClass turns that item
 * into an object with "args" and "api", and Calls.batch posts a collection of those objects as one
 * batch_list parameter. Tests that send call Settle before reading Game.Received for the wire form
 * and Answers for the callback results. The user id "12" in the expected texts is the one in force
 * unless a test sets another before building its items.
 */
using System.Text.Json.Nodes;
using TwinTiles.Server;

namespace TwinTiles.Tests.Server;

public class BatchTests : TransportTestBase
{
    /// <summary>
    /// Publishes the whole item, so the expected text covers both "args" and "api" and their order.
    /// Tests that care only about parameters publish and pick "args" themselves.
    /// </summary>
    private static string Text(Batch? b) => ServerJson.Text(b!.PublishToJsonClass());

    [Fact]
    public void An_item_holds_every_value_as_text_under_the_calls_versioned_api_and_sends_nothing()
    {
        // The JSON parameter is itself turned into text. In the expected string attr_set is
        // therefore a quoted string with escaped quotes, not a nested object, and the inner values
        // "900" and "3" are escaped along with it.
        var attr = new JsonObject { ["score"] = "900", ["star_cnt"] = "3" };
        bool called = false;
        var item = Calls.stageExt_attr_set(_ => called = true, 2, 10, attr, true);
        Assert.Equal("{\"args\":{\"user_id\":\"12\",\"season\":\"2\",\"stage\":\"10\",\"attr_set\":\"{\\\"score\\\":\\\"900\\\",\\\"star_cnt\\\":\\\"3\\\"}\"},\"api\":\"/stageext/attr/set/v1\"}",
            Text(item));
        // Steps the host before checking, so a send or callback that was merely put off to a later
        // step would also make the test fail.
        Host.Steps(5, 0f);
        Assert.False(called);
        Assert.False(Transport.IsWaitingForServerResponse());
        Assert.Equal(0, Game.Count);
    }

    /// <summary>
    /// Numbers become plain digits with their sign, so -1 is sent as "-1". Flags become the .NET
    /// texts "True" and "False" with a capital letter, not the JSON literals. A null text drops its
    /// key entirely, which leaves coupon_use with user_id alone.
    /// </summary>
    [Fact]
    public void Flags_and_negative_numbers_are_texts_and_a_null_text_is_left_out()
    {
        var item = Calls.banana_individual_reward(null, 7, -1, 3, true);
        Assert.Equal("{\"user_id\":\"12\",\"event_number\":\"7\",\"reward_id\":\"-1\",\"rank\":\"3\"}", ServerJson.Text(item!.PublishToJsonClass()["args"]));
        item = Calls.cookiehouse_individual_reward(null, 7, 1, false, true);
        Assert.Equal("False", item!.PublishToJsonClass()["args"]!["mission"]!.GetValue<string>());
        item = Calls.coupon_use(null, null, true);
        Assert.Equal("{\"user_id\":\"12\"}", ServerJson.Text(item!.PublishToJsonClass()["args"]));
    }

    /// <summary>
    /// Both items are built before either is published. If an item only referred to parameters
    /// shared between calls, the first would show attend_type and to_message instead of key and
    /// value.
    /// </summary>
    [Fact]
    public void An_item_keeps_its_parameters_when_the_next_call_refills_the_map()
    {
        var first = Calls.userflag_update(null, "TE_OFFER", "one", true);
        var second = Calls.scattend_checkin(null, 2, false, true);
        Assert.Equal("{\"user_id\":\"12\",\"key\":\"TE_OFFER\",\"value\":\"one\"}", ServerJson.Text(first!.PublishToJsonClass()["args"]));
        Assert.Equal("{\"user_id\":\"12\",\"attend_type\":\"2\",\"to_message\":\"False\"}", ServerJson.Text(second!.PublishToJsonClass()["args"]));
    }

    /// <summary>
    /// Neither case calls Settle: the answer must already be there when batch returns, for an empty
    /// array as well as for null.
    /// </summary>
    [Fact]
    public void An_empty_batch_answers_true_at_once_and_sends_nothing()
    {
        Calls.batch(Note("empty"), new JsonArray());
        Assert.Equal(new[] { "empty:True" }, Answers);
        Assert.False(Transport.IsWaitingForServerResponse());
        // The cast picks the array overload, since batch also accepts a JsonObject. Answers
        // accumulates over the test, so "none:True" is expected after the earlier entry.
        Calls.batch(Note("none"), (JsonArray?)null);
        Assert.Equal(new[] { "empty:True", "none:True" }, Answers);
    }

    [Fact]
    public void A_batch_of_one_item_is_still_a_batch_request()
    {
        // The array must hold published nodes, not Batch items. A JsonNode can have only one
        // parent, so a node already placed in one list cannot be added to another; publish again
        // for a second list.
        var list = new JsonArray { Calls.userflag_update(null, "TE_OFFER", "x", true)!.PublishToJsonClass() };
        Calls.batch(Note("batch"), list);
        Settle(1);
        var got = Assert.Single(Game.Received);
        Assert.Equal("batch/v1", got.Path);
        // The request carries dummy and device_id ahead of the two parameters that the catalogue
        // lists for batch. The request path has no leading slash, while the "api" inside an item
        // does.
        Assert.Equal("dummy,device_id,user_id,batch_list", got.Names);
        var sent = Assert.IsType<JsonArray>(JsonNode.Parse(got["batch_list"]!));
        Assert.Equal("/userflag/update/v1", Assert.Single(sent)!["api"]!.GetValue<string>());
        Assert.Equal(new[] { "batch:True" }, Answers);
    }

    [Fact]
    public void A_batch_sends_its_items_in_order_with_the_account_id()
    {
        // The id has to be set before the items are built and sent, because it appears both in
        // each item's args and as the user_id of the surrounding request.
        TwinTiles.Tests.Data.ModelKit.SetUserId("4711");
        var list = new JsonArray
        {
            Calls.stageExt_fail(null, 3, 25, null, true)!.PublishToJsonClass(),
            Calls.logs_stats(null, "stage/fail/s3/25", null, true)!.PublishToJsonClass(),
        };
        Calls.batch(Note("fail"), list);
        Settle(1);
        var got = Game.Received[0];
        Assert.Equal("4711", got["user_id"]);
        // A null JSON argument stays on the wire as an empty text, here for attr_set and vars.
        // That differs from a null plain text such as the coupon code, whose key is left out.
        Assert.Equal("[{\"args\":{\"user_id\":\"4711\",\"season\":\"3\",\"stage_id\":\"25\",\"attr_set\":\"\"},\"api\":\"/stageext/fail/v1\"}," +
                     "{\"args\":{\"user_id\":\"4711\",\"msg\":\"stage/fail/s3/25\",\"vars\":\"\"},\"api\":\"/logs/stats/v1\"}]", got["batch_list"]);
    }

    /// <summary>
    /// This covers the object form of batch_list: the items are the values and the keys are fresh
    /// GUID texts. The assertions therefore look at values and their order, never at a particular
    /// key.
    /// </summary>
    [Fact]
    public void The_star_cafe_order_sends_its_items_as_an_object_under_new_keys()
    {
        // The indexer form would replace an earlier entry if a key came up twice, so each item
        // needs its own key to be sent.
        var items = new JsonObject
        {
            [Guid.NewGuid().ToString("N")] = Calls.starcafe_order(null, 5, 2, true, false, true)!.PublishToJsonClass(),
            [Guid.NewGuid().ToString("N")] = Calls.starcafe_group(null, 5, true)!.PublishToJsonClass(),
        };
        ((QELServer)Calls).batch(Note("order"), items);
        Settle(1);
        var got = Game.Received[0];
        Assert.Equal("batch/v1", got.Path);
        // JsonObject enumerates its properties in insertion order, so the first entry is the order
        // call and the second the group call, even though the keys are random.
        var sent = Assert.IsType<JsonObject>(JsonNode.Parse(got["batch_list"]!));
        Assert.Equal(new[] { "/starcafe/order/v1", "/starcafe/group/v1" }, sent.Select(kv => kv.Value!["api"]!.GetValue<string>()));
        Assert.Equal("{\"user_id\":\"12\",\"event_number\":\"5\",\"type\":\"2\",\"cash\":\"True\",\"ad\":\"False\"}",
            ServerJson.Text(sent.First().Value!["args"]));
    }
}
