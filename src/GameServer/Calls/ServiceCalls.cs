/*
 * Fills the call table with handlers that stand in for outside services. They read their
 * parameters first, so that a bad one is refused before anything is written, and then pass to
 * Record, which stores the call and answers success. Error reports take a path of their own:
 * Report files a row under the player's id, and ListReports and DeleteReports find such rows again
 * through the accounts of the calling device. The class keeps no state; rows go to ctx.Store, and
 * each insert passes along the number of rows to keep.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Calls bound for services this machine lacks (the install tracker, the event log, the chat webhook, pushes):
/// validated, recorded in a bounded table and answered as the service answers the game, never forwarded. Beside
/// them the client error reports and the service state calls of the developer's panel.
/// </summary>
public static class ServiceCalls
{
    public const int KeptRecords = 1000;
    /// <summary>
    /// Counted in characters per parameter value, not for the whole record.
    /// </summary>
    private const int MaxRecordedValue = 1000;
    /// <summary>
    /// Caps both the receivers of one multi push and the report ids of one delete.
    /// </summary>
    private const int MaxIds = 100;

    public static void Register(Dictionary<string, CallDef> t)
    {
        t["kochava/user/set"] = new CallDef(ctx =>
        {
            // All() is true for an empty text, so allowEmpty: false is what refuses an empty id.
            var id = ctx.Params.Text("kochava_device_id", 100, allowEmpty: false);
            if (!id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) throw ApiError.Invalid("kochava_device_id", "outside the allowed characters");
            Record(ctx);
        });
        t["init/install/referrer"] = new CallDef(ctx =>
        {
            ctx.Params.Text("referrer", 2000);
            Record(ctx);
        });
        t["kvr/installreferrer"] = new CallDef(ctx =>
        {
            // The values read here are dropped: the reads serve as checks, and Record takes the
            // raw texts from ctx.Params.Items.
            ctx.Params.Long("server_pid", 1, long.MaxValue);
            ctx.Params.Text("match_on", 100);
            ctx.Params.Text("market", 20);
            ctx.Params.Text("ref_date", 40);
            Record(ctx);
        }, NeedsUser: false, InBatch: false);
        t["veltis/event/log"] = new CallDef(ctx =>
        {
            ctx.Params.Long("event_id", 0, int.MaxValue);
            ctx.Params.Long("event_number", 0, int.MaxValue);
            ctx.Params.Long("action", 0, int.MaxValue);
            ctx.Params.Text("sub_key", 100);
            // The whole range of a long is accepted, so a count may be negative.
            ctx.Params.Long("count", long.MinValue, long.MaxValue);
            ctx.Params.Text("etc", 4000);
            Record(ctx);
        }, NeedsUser: false, InBatch: false);
        t["system/send/slack"] = new CallDef(ctx =>
        {
            ctx.Params.Text("arn", 300);
            ctx.Params.Text("title", 300);
            // A message longer than MaxRecordedValue passes this check but is stored only up to
            // that length.
            ctx.Params.Text("message", RequestParams.MaxTextLength, allowEmpty: false);
            Record(ctx);
        }, NeedsUser: false, InBatch: false);
        t["push/send"] = new CallDef(ctx =>
        {
            ctx.Params.Long("receiver_id", 1, long.MaxValue);
            Push(ctx);
        });
        t["push/sendmulti"] = new CallDef(ctx =>
        {
            ctx.Params.LongList("receiver_ids", 1, long.MaxValue, MaxIds);
            Push(ctx);
        });

        // Nothing is scheduled on this machine: the game runs and no maintenance is due.
        t["veltis/init"] = new CallDef(ctx => ctx.Reply.Set("game_status", new JsonObject { ["ok"] = "1", ["play"] = "1" }),
            NeedsUser: false, InBatch: false, ReadOnly: true);
        t["veltis/maintenance"] = new CallDef(ctx => ctx.Reply.Set("maintenance_list", new JsonArray()),
            NeedsUser: false, InBatch: false, ReadOnly: true, Developer: true);
        t["veltis/test/mode"] = new CallDef(ctx =>
        {
            var mode = ctx.Params.Long("mode", 0, 9);
            Record(ctx);
            ctx.Reply.SetText("result", Records.N(mode));
        }, NeedsUser: false, InBatch: false, Developer: true);

        // Both prefixes share the same handlers and the same stored reports, so a report sent
        // under one is listed and deleted under the other.
        foreach (var prefix in new[] { "monitor", "scmonitor" })
        {
            t[prefix + "/report"] = new CallDef(Report);
            t[prefix + "/list"] = new CallDef(ListReports, NeedsUser: false, InBatch: false, ReadOnly: true, Developer: true);
            t[prefix + "/del"] = new CallDef(DeleteReports, NeedsUser: false, InBatch: false, Developer: true);
        }
    }

    /// <summary>
    /// The common end of both push calls, run once the receivers are checked; the push is only
    /// recorded.
    /// </summary>
    private static void Push(CallContext ctx)
    {
        ctx.Params.Long("push_id", 0, int.MaxValue);
        ctx.Params.OptionalObject("texts");
        ctx.Params.OptionalObject("app_param");
        Record(ctx);
        ctx.Reply.SetTruth("success", true);
    }

    /// <summary>The call's own parameters, cut short; the transport's fields and anything named a token stay out.</summary>
    private static void Record(CallContext ctx)
    {
        var body = new JsonObject();
        foreach (var (name, value) in ctx.Params.Items)
        {
            // A name sent twice keeps its first value.
            if (name is "dummy" or "device_id" or "user_id" || name.Contains("token", StringComparison.Ordinal) || body.ContainsKey(name)) continue;
            // A 4000-character "etc", for example, is stored as its first 1000 characters.
            body[name] = value.Length > MaxRecordedValue ? value[..MaxRecordedValue] : value;
        }
        // Calls registered with NeedsUser: false may have no user; their record carries user id 0,
        // leaving the device id to tell the sender.
        ctx.Store.AddServiceRecord(new ServiceRecordRow(ctx.User?.Id ?? 0, ctx.DeviceId, ctx.Path, body.ToJsonString(ReplyData.Json), ctx.NowMs), KeptRecords);
        ctx.Reply.SetTruth("success", true);
    }

    private static void Report(CallContext ctx)
    {
        var version = ctx.Params.Text("version", 20);
        var message = ctx.Params.Text("message", 8 * 1024, allowEmpty: false);
        // Without report_data the row holds an empty text rather than null.
        var data = ctx.Params.OptionalObject("report_data")?.ToJsonString() ?? "";
        ctx.Store.AddMonitorReport(new MonitorReportRow(ctx.NowMs, "", Records.N(ctx.UserId), version, message, data, "", "", ""), ReportRoutes.KeptReports);
        ctx.Reply.Set("report_result", new JsonObject { ["result"] = "1", ["success"] = "true" });
    }

    /// <summary>The reports of this device's accounts, newest first.</summary>
    private static void ListReports(CallContext ctx)
    {
        var limit = ctx.Params.Int("limit", 1, 100);
        var list = new JsonArray();
        // Each report is its own entry, hence the fixed count of "1"; "day" is the first ten
        // characters of the date text, its yyyy-MM-dd part.
        foreach (var (id, m) in ctx.Store.GetMonitorReportsOf(ctx.Store.UserIdsOfDevice(ctx.DeviceId), limit))
            list.Add(new JsonObject
            {
                ["id"] = Records.N(id), ["user_id"] = m.UserId, ["c_ver"] = m.Version, ["day"] = Records.DateText(m.CreatedMs)[..10], ["hashed_msg"] = "",
                ["message"] = m.Message, ["count"] = "1", ["created"] = Records.DateText(m.CreatedMs),
            });
        ctx.Reply.Set("monitor_list", list);
    }

    /// <summary>Deletes reports by row id; only those of this device's accounts.</summary>
    private static void DeleteReports(CallContext ctx)
    {
        // As a set, an id sent twice counts once.
        var ids = ctx.Params.LongList("ids", 1, long.MaxValue, MaxIds).ToHashSet();
        int deleted = 0;
        // Walks the device's own reports rather than the ids sent, so a foreign or unknown id is
        // passed over without an error. With ids 5, 5 and 9 where only 5 is the device's, one
        // delete is made.
        foreach (var (id, _) in ctx.Store.GetMonitorReportsOf(ctx.Store.UserIdsOfDevice(ctx.DeviceId), ReportRoutes.KeptReports))
            if (ids.Contains(id)) deleted += ctx.Store.DeleteMonitorReport(id);
        ctx.Reply.SetText("result", deleted.ToString(CultureInfo.InvariantCulture));
    }
}
