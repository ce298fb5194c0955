using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// The one route of the game calls, "{path}/v{version}{postfix}": unscramble, check, dispatch, answer. Reads run on
/// a connection of their own beside the writer; a call that changes state is queued for the writer and answered
/// after its commit. A request that names a user and a "dummy" value already answered gets the stored answer.
/// Always HTTP 200 with a content type; failures travel as the "error" object, never with internals.
/// </summary>
public sealed partial class GameEndpoint
{
    public const string CompressHeader = "X-Custom-Compress";
    public const string GzipContentType = "custom/gzip; charset=utf-8";
    public const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>
    /// How far a request's "dummy" (the client's clock in ticks) may lie from the server's clock. Stored answers are
    /// kept for twice as long, so a request old enough to have lost its answer is refused, never applied again.
    /// </summary>
    public const long ReplayWindowMs = 24 * 60 * 60 * 1000L;
    internal const long ReplyKeepMs = 2 * ReplayWindowMs + 60 * 60 * 1000L;
    private const int PruneEvery = 500;

    private readonly RequestCodec _codec;
    private readonly ProtocolSettings _settings;
    private readonly Database _db;
    private readonly GameTables _tables;
    private readonly GameServerOptions _options;
    private readonly PlatformTokens _platformTokens;
    private readonly StoreReceipts _receipts;
    private readonly Dictionary<string, CallDef> _calls;
    private readonly CallDef _batch;
    private readonly ILogger _log;
    private long _writes;
    // 1 from a write refused for a full disk to the next one written: its warning is logged once.
    private int _diskFull;

    private string DataFolder => Path.GetDirectoryName(_db.File) ?? ".";

    public Func<string> BaseAddress { get; set; } = () => "http://127.0.0.1/";
    private readonly ServerClock _clock;

    public GameEndpoint(ProtocolSettings settings, Database db, GameTables tables, GameServerOptions options, ServerClock clock, PlatformTokens platformTokens, ILogger log,
        StoreReceipts receipts)
    {
        _clock = clock;
        _receipts = receipts;
        _settings = settings;
        _codec = new RequestCodec(settings);
        _db = db;
        _tables = tables;
        _options = options;
        _platformTokens = platformTokens;
        _batch = new CallDef(_ => { }, InBatch: false);
        _calls = new Dictionary<string, CallDef>(CallTable.Build()) { ["batch"] = _batch };
        _log = log;
    }

    [GeneratedRegex("^(?<path>[a-z][a-z0-9/]*)/v[0-9]{1,6}$")]
    private static partial Regex RoutePattern();

    [GeneratedRegex("^/(?<path>[a-z][a-z0-9/]*)/v[0-9]{1,6}$")]
    private static partial Regex BatchApiPattern();

    public async Task Handle(HttpContext http)
    {
        var watch = Stopwatch.StartNew();
        long began = Stopwatch.GetTimestamp(), formRead = 0, prepared = 0, resumed = 0;
        var abort = http.RequestAborted;
        bool gzip = http.Request.Headers[CompressHeader].ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase);
        string data;
        ReplyData? reply = null;
        string path = "?";
        string outcome = "ok";
        long? userId = null;
        try
        {
            path = CallPath(http.Request.Path.Value);
            if (!http.Request.HasFormContentType) throw new ApiError(ErrorCodes.RequestRejected, "request rejected: not a form");
            var form = await http.Request.ReadFormAsync(abort);
            formRead = Stopwatch.GetTimestamp();
            var text = _codec.Unscramble(form["_data"].ToString(), form["_t"].ToString(), form["_c"].ToString());
            var request = Prepare(path, RequestParams.ParseText(text), text);
            if (request.ReadOnly)
            {
                (data, userId, reply) = _db.Read(store => Apply(store, request));
                await _db.SyncedAsync().WaitAsync(abort);
            }
            else
            {
                prepared = Stopwatch.GetTimestamp();
                (data, userId, reply) = await _db.WriteAsync(store => Apply(store, request), abort).WaitAsync(abort);
                resumed = Stopwatch.GetTimestamp();
            }
        }
        catch (Exception) when (abort.IsCancellationRequested)
        {
            LogCancelled(path);
            return;
        }
        catch (ApiError e)
        {
            e.Api ??= path;
            // The refusal's reason is what the client is told too: it names no secret; a line of the log stays one line.
            var why = new string(((e.Api == path ? "" : e.Api + ": ") + e.Message).Where(ch => !char.IsControl(ch)).Take(200).ToArray());
            outcome = e.Code.ToString(CultureInfo.InvariantCulture) + " (" + why + ")";
            data = ReplyData.Error(e).ToJsonString(ReplyData.Json);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            outcome = ErrorCodes.RequestRejected.ToString(CultureInfo.InvariantCulture);
            data = ReplyData.Error(new ApiError(ErrorCodes.RequestRejected, "request rejected: unreadable form") { Api = path }).ToJsonString(ReplyData.Json);
        }
        catch (Exception e) when (DataFiles.IsDiskFull(e, DataFolder))
        {
            // Nothing to debug: the one line says what the operator must do; the request's line follows.
            if (Interlocked.Exchange(ref _diskFull, 1) == 0)
                _log.LogWarning("The disk that holds {Folder} is full: writes are refused with {Code} until there is room again", DataFolder, ErrorCodes.DiskFull);
            outcome = ErrorCodes.DiskFull.ToString(CultureInfo.InvariantCulture) + " (the disk is full)";
            data = ReplyData.Error(new ApiError(ErrorCodes.DiskFull, "the server's disk is full") { Api = path }).ToJsonString(ReplyData.Json);
        }
        catch (Exception e)
        {
            // The details stay in the server's log; the client learns only that it failed.
            _log.LogError(e, "Call {Path} failed", path);
            outcome = ErrorCodes.Internal.ToString(CultureInfo.InvariantCulture);
            data = ReplyData.Error(new ApiError(ErrorCodes.Internal, "internal error") { Api = path }).ToJsonString(ReplyData.Json);
        }
        var body = ReplyData.Envelope(data, _clock.GameNowMs, gzip, reply?.StoredKey, reply?.Stored);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = gzip ? GzipContentType : JsonContentType;
        http.Response.ContentLength = body.Length;
        try
        {
            await http.Response.Body.WriteAsync(body, abort);
        }
        catch (Exception) when (abort.IsCancellationRequested)
        {
            LogCancelled(path);
            return;
        }
        if (resumed != 0)
        {
            CountWrite(began, formRead, prepared, resumed);
            if (Volatile.Read(ref _diskFull) == 1 && Interlocked.Exchange(ref _diskFull, 0) == 1)
                _log.LogInformation("Writes go through again on {Folder}", DataFolder);
        }
        _log.LogInformation("{Path} user {User}: {Outcome} in {Ms} ms", path, userId?.ToString(CultureInfo.InvariantCulture) ?? "-", outcome, watch.ElapsedMilliseconds);
    }

    /// <summary>
    /// Adds the steps of an answered write outside the writer; the hand-back is what the time in the queue leaves
    /// once the writer's own steps (queued, applied, committed, synced) are taken off.
    /// </summary>
    private void CountWrite(long began, long formRead, long prepared, long resumed)
    {
        var t = _db.Timings;
        long now = Stopwatch.GetTimestamp();
        t.Add(WriteTimings.Step.ReadForm, formRead - began);
        t.Add(WriteTimings.Step.Decode, prepared - formRead);
        t.Add(WriteTimings.Step.HandBack, resumed - prepared);
        t.Add(WriteTimings.Step.Reply, now - resumed);
        t.CountRequest();
    }

    private void LogCancelled(string path) => _log.LogInformation("{Path}: cancelled, the client went away", path);

    /// <summary>The call path of a request address: the version (and the postfix) taken off.</summary>
    private string CallPath(string? requestPath)
    {
        var p = (requestPath ?? "").TrimStart('/');
        if (_settings.UrlPostfix.Length > 0 && p.EndsWith(_settings.UrlPostfix, StringComparison.Ordinal)) p = p[..^_settings.UrlPostfix.Length];
        var m = RoutePattern().Match(p);
        if (!m.Success) throw new ApiError(ErrorCodes.NotServedYet, "not served") { Api = p.Length > 100 ? p[..100] : p };
        return m.Groups["path"].Value;
    }

    /// <summary>What tells a resent request from a new one sent with the same "dummy" value: the call and its whole text.</summary>
    internal static string RequestHash(string path, string paramText) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(path + "?" + paramText)));

    /// <summary>A checked request: its call, and for a batch the calls of its items; reads only when every call only reads.</summary>
    internal sealed record Request(string Path, CallDef Def, RequestParams Params, string DeviceId, string Dummy, string Hash,
        IReadOnlyList<BatchItem>? Items, bool ReadOnly);

    internal sealed record BatchItem(string Api, string Path, CallDef Def, RequestParams Params);

    /// <summary>Every check that needs no database: device id, the "dummy" within the replay window, the call (and the batch's items).</summary>
    internal Request Prepare(string path, RequestParams ps, string paramText)
    {
        var deviceId = ps.Text("device_id", RequestParams.MaxDeviceIdLength);
        if (!RequestParams.IsSafeDeviceId(deviceId)) throw ApiError.Invalid("device_id", "outside the allowed characters");
        var dummy = ps.Text("dummy", 24);
        if (dummy.Length == 0 || !dummy.All(char.IsAsciiDigit)) throw ApiError.Invalid("dummy", "not a number");
        if (!WithinReplayWindow(dummy, _clock.TrueNowMs))
            throw new ApiError(ErrorCodes.RequestRejected, "request rejected: its time lies more than a day from the server's clock");
        if (!_calls.TryGetValue(path, out var def)) throw new ApiError(ErrorCodes.NotServedYet, "not served yet");
        RefuseDeveloperCall(def);
        var items = def == _batch ? PlanBatch(ps) : null;
        bool readOnly = items?.All(i => i.Def.ReadOnly) ?? def.ReadOnly;
        return new Request(path, def, ps, deviceId, dummy, RequestHash(path, paramText), items, readOnly);
    }

    /// <summary>A developer's call on a server without developer calls: a refusal, never a change.</summary>
    private void RefuseDeveloperCall(CallDef def)
    {
        if (def.Developer && !_options.DeveloperCalls) throw ApiError.DeveloperCallsOff();
    }

    /// <summary>The client's "dummy" is its clock in ticks (100 ns since 0001-01-01 UTC).</summary>
    internal static bool WithinReplayWindow(string dummy, long nowMs)
    {
        if (!long.TryParse(dummy, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) || ticks > DateTime.MaxValue.Ticks) return false;
        long sentMs = (ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
        return Math.Abs(sentMs - nowMs) <= ReplayWindowMs;
    }

    /// <summary>
    /// What a run's first log-in would otherwise make while its player waits, made as soon as the server listens:
    /// the contests' schedule sheet, the address-bound sheets (texts, bundles) a returning client is sent for this
    /// run's address, and the writer. It changes no row; a failure is logged and the log-in makes them as before.
    /// </summary>
    public void WarmUp()
    {
        try
        {
            _db.Read(store =>
            {
                var ctx = new CallContext
                {
                    Store = store, Tables = _tables, Options = _options, PlatformTokens = _platformTokens, Receipts = _receipts, Reply = new ReplyData(), Log = _log,
                    NowMs = _clock.GameNowMs, RealNowMs = _clock.TrueNowMs, DeviceId = "", BaseAddress = BaseAddress(), Path = "init", Params = new RequestParams([]),
                };
                var served = ContestSchedule.ServedSheet(ctx);
                // The versions a client already up to date sends, read as a log-in reads them.
                var versions = _tables.Sheets.Versions();
                if (served != null) versions[StaticSheets.ContestGameEventSheet] = served.Version;
                var asSent = RequestParams.ParseJson("v_s", versions.ToJsonString()) as JsonObject ?? versions;
                _tables.Sheets.Delivery(asSent, ctx.BaseAddress, served);
                return 0;
            });
            // The writer's connection and threads start with the first write: an empty one changes nothing.
            _db.WriteAsync(static _ => 0).GetAwaiter().GetResult();
        }
        catch (ObjectDisposedException)
        {
            // Stopped before it came to this.
        }
        catch (Exception e)
        {
            try { _log.LogWarning("The server's warm-up failed ({Message}); the first log-in does its work.", e.Message); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Runs a prepared request on a store; returns the reply's data object as JSON text, and the reply for its stored part.</summary>
    private (string data, long? userId, ReplyData? reply) Apply(GameStore store, Request request)
    {
        long real = _clock.TrueNowMs;
        long now = _clock.GameNowMs;
        var ctx = new CallContext
        {
            Store = store, Tables = _tables, Options = _options, PlatformTokens = _platformTokens, Receipts = _receipts, Reply = new ReplyData(), Log = _log,
            NowMs = now, RealNowMs = real, DeviceId = request.DeviceId, BaseAddress = BaseAddress(), Path = request.Path, Params = request.Params,
        };
        bool stores = request.Def.NeedsUser && !request.ReadOnly && !request.Def.SecretReply;
        if (request.Def.NeedsUser)
        {
            ctx.User = CheckUser(store, request.Params, request.DeviceId);
            if (stores && store.FindReply(ctx.User.Id, request.Dummy, request.Hash) is { } stored)
            {
                _log.LogInformation("{Path} user {User}: repeated request answered from its stored reply", request.Path, ctx.User.Id);
                return (stored, ctx.User.Id, null);
            }
        }
        if (request.Items != null) RunBatch(ctx, request.Items);
        else request.Def.Handler(ctx);
        var data = ctx.Reply.Data.ToJsonString(ReplyData.Json);
        if (stores)
        {
            // Kept by the true clock, like the replay window they outlast: a moved game clock must not prune them early.
            store.SaveReply(ctx.User!.Id, request.Dummy, request.Hash, request.Path, ctx.Reply.Stored == null ? data : ctx.Reply.Text(), real);
            if (++_writes % PruneEvery == 0) store.PruneReplies(real - ReplyKeepMs);
        }
        return (data, ctx.User?.Id, ctx.Reply);
    }

    /// <summary>The account the request names: known, of this device, not banned.</summary>
    internal static UserRow CheckUser(GameStore store, RequestParams ps, string deviceId)
    {
        var id = ps.Long("user_id", 1, long.MaxValue);
        var user = store.GetUser(id) ?? throw new ApiError(ErrorCodes.UnknownUser, "unknown user");
        if (!string.Equals(user.DeviceId, deviceId, StringComparison.Ordinal))
            throw new ApiError(ErrorCodes.InvalidDevice, "the user belongs to another device");
        if (user.Status == UserRow.StatusBanned) throw new ApiError(ErrorCodes.BannedUser, "the account is suspended");
        return user;
    }

    /// <summary>
    /// The items of a batch ("args", "api"), checked before anything runs. The list is a JSON array, or an object
    /// whose values are the items (the star cafe's order form).
    /// </summary>
    private List<BatchItem> PlanBatch(RequestParams ps)
    {
        var text = ps.Text("batch_list", RequestParams.MaxJsonLength * 4, allowEmpty: false);
        var nodes = RequestParams.ParseJson("batch_list", text) switch
        {
            JsonArray a => a.ToList(),
            JsonObject o => o.Select(p => p.Value).ToList(),
            _ => throw ApiError.Invalid("batch_list", "neither a list nor an object"),
        };
        if (nodes.Count > _options.MaxBatchItems) throw ApiError.Invalid("batch_list", "too many items");
        var userId = ps.Long("user_id", 1, long.MaxValue);
        var items = new List<BatchItem>(nodes.Count);
        foreach (var node in nodes)
        {
            if (node is not JsonObject item || item["args"] is not JsonObject args || item["api"] is not JsonValue apiNode
                || !apiNode.TryGetValue<string>(out var api))
                throw ApiError.Invalid("batch_list", "an item is not {\"args\", \"api\"}");
            try
            {
                var m = BatchApiPattern().Match(api);
                if (!m.Success) throw ApiError.Invalid("api", "malformed");
                var path = m.Groups["path"].Value;
                if (!_calls.TryGetValue(path, out var def)) throw new ApiError(ErrorCodes.NotServedYet, "not served yet");
                if (!def.InBatch || !def.NeedsUser) throw ApiError.Invalid("api", "not allowed in a batch");
                RefuseDeveloperCall(def);
                var itemParams = RequestParams.FromArgs(args);
                if (itemParams.Long("user_id", 1, long.MaxValue) != userId) throw new ApiError(ErrorCodes.InvalidDevice, "an item names another user");
                items.Add(new BatchItem(api, path, def, itemParams));
            }
            catch (ApiError e)
            {
                e.Api ??= api.Length > 100 ? api[..100] : api;
                throw;
            }
        }
        return items;
    }

    /// <summary>The batch call: each item in order within the request's transaction, one merged reply.</summary>
    private static void RunBatch(CallContext ctx, IReadOnlyList<BatchItem> items)
    {
        var outer = ctx.Params;
        var outerPath = ctx.Path;
        ctx.Batch = items.Select(i => (i.Path, i.Params)).ToList();
        foreach (var item in items)
        {
            try
            {
                ctx.Params = item.Params;
                ctx.Path = item.Path;
                item.Def.Handler(ctx);
            }
            catch (ApiError e)
            {
                e.Api ??= item.Api.Length > 100 ? item.Api[..100] : item.Api;
                throw;
            }
            finally
            {
                ctx.Params = outer;
                ctx.Path = outerPath;
            }
        }
    }
}
