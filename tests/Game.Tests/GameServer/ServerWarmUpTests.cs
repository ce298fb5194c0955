using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;

namespace TwinTiles.Tests.GameServer;

public class ServerWarmUpTests
{
    /// <summary>
    /// The sheets a new player's first log-in is sent and those a client already up to date is sent, with the
    /// server's own address put aside (each server listens on a port of its own).
    /// </summary>
    private static (string first, string upToDate, JsonObject upToDateStatics) Sheets(LocalServer server)
    {
        var client = new RawClient(server.Url);
        var firstReply = RawClient.Data(client.Login());
        var first = firstReply["statics"]!.AsObject();
        var versions = StaticSheets.Load(Path.Combine(LocalServer.ContentFolder, "statics")).Versions();
        if (first["game_event"]?["version"] is { } eventsVersion) versions["game_event"] = eventsVersion.DeepClone();
        var againReply = RawClient.Data(client.Login(versions.ToJsonString()));
        var again = againReply["statics"]!.AsObject();
        // The device's second log-in finds the account its first one made.
        Assert.Equal(firstReply["user_info"]!["id"]!.ToJsonString(), againReply["user_info"]!["id"]!.ToJsonString());
        string Plain(JsonObject statics) => statics.ToJsonString().Replace(server.Url, "{server}/", StringComparison.Ordinal);
        return (Plain(first), Plain(again), again);
    }

    [Fact]
    public void The_warm_up_changes_no_reply_and_a_client_up_to_date_is_sent_only_the_sheets_bound_to_this_address()
    {
        using var cold = new LocalServer(configure: o => o.WarmUpAtStart = false);
        using var warm = new LocalServer();
        // Again by hand, beside the one the start ran, and while a player logs in.
        var warming = Task.Run(warm.Host.Endpoint.WarmUp);
        var during = Sheets(warm);
        Assert.True(warming.Wait(TimeSpan.FromSeconds(60)), "the warm-up did not finish");
        warm.Host.Endpoint.WarmUp();
        var after = Sheets(warm);
        var without = Sheets(cold);

        Assert.Equal(without.first, during.first);
        Assert.Equal(without.upToDate, during.upToDate);
        Assert.Equal(without.first, after.first);
        Assert.Equal(without.upToDate, after.upToDate);

        var sent = after.upToDateStatics.Select(p => p.Key).Order().ToList();
        Assert.Equal(new[] { StaticSheets.BundleSheet, StaticSheets.LocaleSheet }.Order(), sent);
        Assert.StartsWith(warm.Url + "locale/", after.upToDateStatics[StaticSheets.LocaleSheet]!["data"]!.ToJsonString().Split('"').First(t => t.StartsWith("http")));
        Assert.DoesNotContain(warm.Log, l => l.Contains("warm-up failed"));
    }
}
