using System.Text.Json.Nodes;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;

namespace TwinTiles.Tests.GameServer;

public class ServerWarmUpTests
{
    [Fact]
    public void The_warm_up_changes_no_reply_and_a_client_up_to_date_is_sent_only_the_sheets_bound_to_this_address()
    {
        using var local = new LocalServer();
        // Again by hand, beside the one the start ran, and while a player logs in.
        var warm = Task.Run(local.Host.Endpoint.WarmUp);
        var client = new RawClient(local.Url);
        client.Login();
        warm.Wait(TimeSpan.FromSeconds(60));
        local.Host.Endpoint.WarmUp();

        var versions = StaticSheets.Load(Path.Combine(LocalServer.ContentFolder, "statics")).Versions();
        var eventsVersion = RawClient.Data(client.Login())["statics"]?["game_event"]?["version"];
        if (eventsVersion != null) versions["game_event"] = eventsVersion.DeepClone();
        var again = RawClient.Data(client.Login(versions.ToJsonString()));
        var sent = again["statics"]!.AsObject().Select(p => p.Key).Order().ToList();
        Assert.Equal(new[] { StaticSheets.BundleSheet, StaticSheets.LocaleSheet }.Order(), sent);
        Assert.StartsWith(local.Url + "locale/", again["statics"]![StaticSheets.LocaleSheet]!["data"]!.ToJsonString().Split('"').First(t => t.StartsWith("http")));
        Assert.DoesNotContain(local.Log, l => l.Contains("warm-up failed"));
        Assert.Equal(again["user_info"]!["id"]!.ToJsonString(), RawClient.Data(client.Login())["user_info"]!["id"]!.ToJsonString());
    }
}
