/*
 * Feeds a notice manager from memory, so tests run its own loading and filtering with no network.
 * Notice and Document build the JSON; Load puts a version file and that document into the
 * manager's table, under the names DocumentNames gives for the deploy level, and runs frames until
 * the load calls back. Tests call Manager first, then Load, then read the filtered result through
 * Ids.
 */
using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using TwinTiles.Promo.QELKVR;

namespace TwinTiles.Tests.Promo.Notices;

/// <summary>A notice manager whose downloads come from a table of addresses, and notice records to fill its documents.</summary>
public sealed class TableNoticeManager : BasePublicNotificationManager
{
    /// <summary>
    /// Keys compare by exact characters, so an address that differs in case or in a final slash
    /// counts as missing.
    /// </summary>
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds each address asked for, in order, with or without an entry in Files. A test clears it
    /// to see whether a later call downloads again.
    /// </summary>
    public readonly List<string> Requested = new();

    public void Put(string url, string text) => Files[url] = Encoding.UTF8.GetBytes(text);

    protected override IEnumerator CoDownloadData(Action<DownloadResult?> callback, string url, int timeOutSeconds, EWebRequestHeaderType headerType)
    {
        Requested.Add(url);
        // Hands control back once before answering, so the callback comes on a later resume and
        // not inside the call that started the download.
        yield return null;
        // An address without an entry answers null, so a test makes a download fail by leaving out
        // or removing its entry.
        callback(Files.TryGetValue(url, out var bytes) ? new DownloadResult(bytes) : null);
    }
}

public static class NoticeKit
{
    public const string Host = "http://notices.test/";

    /// <summary>A notice that passes for a GOOGLE build 1.2.0 of app 2 at placement 1 in Korea, age 20, tier NPU, in 2026.</summary>
    public static JsonObject Notice(int id, params (string key, object value)[] changes)
    {
        var o = new JsonObject
        {
            ["id"] = id, ["app_id"] = 2, ["order"] = 1, ["placement"] = 1,
            ["start_date"] = "2026-01-01 00:00:00", ["end_date"] = "2026-12-31 23:59:59",
            ["markets"] = "GOOGLE, ONESTORE", ["min_ver"] = "1.0.0", ["max_ver"] = "2.0.0", ["tiers"] = "pu,npu", ["min_age"] = 0,
            ["inc_country_codes"] = "all", ["exc_country_codes"] = "jp", ["view_type"] = "IMAGE", ["view_url"] = Host + "images/" + id + ".png",
            ["action"] = "NONE", ["action_param"] = "", ["bt_label"] = "Go",
        };
        // The changes are written last: one with a key set above replaces that value, and one with
        // a new key adds it.
        foreach (var (k, v) in changes) o[k] = JsonValue.Create(v);
        return o;
    }

    /// <summary>
    /// Each object is cloned because a JSON node can have only one parent. Without the clone, a
    /// notice could not go into a second document.
    /// </summary>
    public static string Document(IEnumerable<JsonObject> notices, IEnumerable<JsonObject>? apps = null) => new JsonObject
    {
        ["notification"] = new JsonObject { ["data"] = new JsonArray(notices.Select(n => (JsonNode)n.DeepClone()).ToArray()) },
        ["app_data"] = new JsonObject { ["data"] = new JsonArray((apps ?? Array.Empty<JsonObject>()).Select(a => (JsonNode)a.DeepClone()).ToArray()) },
    }.ToJsonString();

    public static TableNoticeManager Manager(Func<DateTime> now)
    {
        var go = new GameObject("Notices");
        var m = go.AddComponent<TableNoticeManager>();
        m.HostAddress = Host;
        // These hooks are plain answers: each promotion is on offer and opening one ends at once.
        // A test that needs more calls Initialize again with its own.
        m.Initialize(now, _ => true, (_, done) => done?.Invoke());
        return m;
    }

    /// <summary>Serves the documents of the plain deploy level under version <paramref name="version"/> and loads them.</summary>
    public static void Load(HeadlessHost host, TableNoticeManager m, string document, string version = "1", EDeploy deploy = EDeploy.SERVICE)
    {
        var (v, d) = BasePublicNotificationManager.DocumentNames(deploy);
        m.Put(Host + v, "{\"updated\":\"" + version + "\"}");
        m.Put(Host + d, document);
        bool done = false;
        m.LoadData(() => done = true, deploy, 20);
        // Frames run until the callback sets the flag, so the tests after this line can use the
        // notices at once.
        Assert.True(host.RunUntil(() => done, 5), "the load did not end");
    }

    public static int[] Ids(BasePublicNotificationManager m) => m.Queue.Select(n => n.id).ToArray();
}
