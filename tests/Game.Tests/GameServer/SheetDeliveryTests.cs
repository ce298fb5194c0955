using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.Server;

namespace TwinTiles.Tests.GameServer;

/// <summary>
/// The log-in's sheets are written and compressed once per version and sent as stored bytes: the reply they make is,
/// byte for byte, the one the data object made when it held the sheets itself, whatever changed since the last copy.
/// </summary>
public class SheetDeliveryTests
{
    private const string FileAddress = "http://127.0.0.1:5080/";
    private const string OtherAddress = "http://127.0.0.1:41234/";
    private const long Now = 1_797_000_000_000;

    private static readonly StaticSheets Shipped = StaticSheets.Load(Path.Combine(LocalServer.ContentFolder, "statics"));

    /// <summary>A served game_event sheet of the shipped one's rows, its first row renamed after the making.</summary>
    private static ServedSheet Served(long version, string madeOf) => new(version, madeOf, () =>
    {
        var rows = (JsonArray)Shipped.Sheet("game_event")!["data"]!.DeepClone();
        ((JsonObject)rows[0]!)["name"] = "served " + madeOf;
        return new JsonObject { ["version"] = version, ["data"] = rows };
    });

    /// <summary>What the client holds: every sheet at its shipped version, less or changed as the case says.</summary>
    private static JsonObject Holding(string held, ServedSheet served)
    {
        var versions = new JsonObject();
        if (held == "nothing") return new JsonObject { ["0"] = 0 };
        foreach (var key in Shipped.Keys) versions[key] = key == "game_event" ? served.Version : StaticSheets.Version(Shipped.Sheet(key)!["version"]);
        if (held == "an older item sheet") versions["item"] = 1;
        if (held == "no stage sheet") versions.Remove("stage_tree");
        return versions;
    }

    /// <summary>The sheets as the data object held them: each one sent a deep copy of the served node, in sheet order.</summary>
    private static JsonObject HeldByTheDataObject(JsonObject versions, string address, ServedSheet served)
    {
        var result = new JsonObject();
        foreach (var key in Shipped.Keys)
        {
            var sheet = key == "game_event" ? served.Build() : Shipped.Sheet(key)!;
            var send = sheet;
            bool readdressed = false;
            if (key == StaticSheets.LocaleSheet) (send, readdressed) = StaticSheets.Readdress(sheet, address);
            else if (key == StaticSheets.BundleSheet) (send, readdressed) = StaticSheets.ReaddressBundles(sheet, address);
            bool differs = !versions.TryGetPropertyValue(key, out var v) || StaticSheets.Version(v) != StaticSheets.Version(sheet["version"]);
            if (differs || readdressed) result[key] = send.DeepClone();
        }
        return result;
    }

    /// <summary>A log-in reply's data object before its sheets.</summary>
    private static ReplyData Account()
    {
        var reply = new ReplyData();
        reply.Set("user_info", new JsonObject { ["id"] = "7", ["name"] = "Zoë \"tester\" <b>" });
        reply.Set("veltis_user_attr", new JsonObject { ["coin"] = "1000" });
        return reply;
    }

    private static void AssertSameReply(StoredObject stored, JsonObject held)
    {
        var reply = Account();
        var old = (JsonObject)reply.Data.DeepClone();
        if (held.Count > 0) old["statics"] = held;
        var expected = "{\"_stm\":" + Now + ",\"data\":" + old.ToJsonString(ReplyData.Json) + "}";

        if (stored.Count > 0) reply.SetStored("statics", stored);
        var data = reply.Data.ToJsonString(ReplyData.Json);
        var plain = ReplyData.Envelope(data, Now, gzip: false, reply.StoredKey, reply.Stored);
        var gzip = ReplyData.Envelope(data, Now, gzip: true, reply.StoredKey, reply.Stored);

        Assert.Equal(Encoding.UTF8.GetBytes(expected), plain);
        // The game's own reader takes the gzip members one after the other.
        Assert.Equal(plain, ServerRequestManager.Decompress(gzip));
        Assert.Equal(old.ToJsonString(ReplyData.Json), reply.Text());
    }

    [Theory]
    [InlineData("nothing", FileAddress)]
    [InlineData("every sheet", FileAddress)]
    [InlineData("every sheet", OtherAddress)]
    [InlineData("an older item sheet", FileAddress)]
    [InlineData("no stage sheet", OtherAddress)]
    public void The_stored_sheets_make_the_reply_the_data_object_made(string held, string address)
    {
        var sheets = StaticSheets.Load(Path.Combine(LocalServer.ContentFolder, "statics"));
        var served = Served(500_001, "one");
        var versions = Holding(held, served);

        var stored = sheets.Delivery(versions, address, served);

        var expected = HeldByTheDataObject(versions, address, served);
        Assert.Equal(expected.Select(p => p.Key), stored.Select(p => p.Key));
        AssertSameReply(stored, expected);
        // Asked again, the same stored bytes go out.
        var again = sheets.Delivery(versions, address, served);
        Assert.All(again.Members.Zip(stored.Members), p => Assert.Same(p.Second, p.First));
    }

    [Theory]
    [InlineData("the served sheet's version", 500_002, "two", FileAddress)]
    [InlineData("what the served sheet is made of", 500_001, "two", FileAddress)]
    [InlineData("the serving address", 500_001, "one", OtherAddress)]
    public void After_a_change_the_stored_copy_is_made_anew_and_still_makes_the_data_object_s_reply(string change, long version, string madeOf, string address)
    {
        Assert.NotNull(change);
        var sheets = StaticSheets.Load(Path.Combine(LocalServer.ContentFolder, "statics"));
        var first = Served(500_001, "one");
        var before = sheets.Delivery(Holding("nothing", first), FileAddress, first);

        var next = Served(version, madeOf);
        var versions = Holding("nothing", next);
        var after = sheets.Delivery(versions, address, next);

        AssertSameReply(after, HeldByTheDataObject(versions, address, next));
        Assert.NotEqual(before["game_event"]!.ToJsonString() + before["locale"]!.ToJsonString(),
            after["game_event"]!.ToJsonString() + after["locale"]!.ToJsonString());
        // A client holding the new version and this address is sent neither.
        var current = Holding("every sheet", next);
        Assert.DoesNotContain(sheets.Delivery(current, address, next).Select(p => p.Key), k => k == "game_event" || (address == FileAddress && k == "locale"));
    }
}
