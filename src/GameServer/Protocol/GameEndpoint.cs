using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Calls;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Protocol;

/// <summary>
/// The one route of the game calls, "{path}/v{version}{postfix}": unscramble, check, dispatch inside one
/// transaction, answer. A request that names a user and a "dummy" value already answered gets the stored answer.
/// Always HTTP 200 with a content type; failures travel as the "error" object, never with internals.
/// </summary>
public sealed partial class GameEndpoint
{
    public const string CompressHeader = "X-Custom-Compress";
    public const string GzipContentType = "custom/gzip; charset=utf-8";
    public const string JsonContentType = "application/json; charset=utf-8";
    private const long ReplayKeepMs = 24 * 60 * 60 * 1000L;

    private readonly RequestCodec _codec;
    private readonly ProtocolSettings _settings;
    private readonly Database _db;
    private readonly GameTables _tables;
    private readonly GameServerOptions _options;
    private readonly Dictionary<string, CallDef> _calls;
    private readonly ILogger _log;
    private long _requests;

    public Func<string> BaseAddress { get; set; } = () => "http://127.0.0.1/";
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public GameEndpoint(ProtocolSettings settings, Database db, GameTables tables, GameServerOptions options, ILogger log)
    {
        _settings = settings;
        _codec = new RequestCodec(settings);
        _db = db;
        _tables = tables;
        _options = options;
        _calls = new Dictionary<string, CallDef>(CallTable.Build()) { ["batch"] = new CallDef(RunBatch, InBatch: false) };
        _log = log;
    }

    [GeneratedRegex("^(?<path>[a-z][a-z0-9/]*)/v[0-9]{1,6}$")]
    private static partial Regex RoutePattern();

    [GeneratedRegex("^/(?<path>[a-z][a-z0-9/]*)/v[0-9]{1,6}$")]
    private static partial Regex BatchApiPattern();

    public async Task Handle(HttpContext http)
    {
        var watch = Stopwatch.StartNew();
        bool gzip = (http.Request.Headers[CompressHeader].ToString() ?? "").Contains("gzip", StringComparison.OrdinalIgnoreCase);
        JsonObject data;
        string path = "?";
        string outcome = "ok";
        long? userId = null;
        try
        {
            path = CallPath(http.Request.Path.Value);
            if (!http.Request.HasFormContentType) throw new ApiError(ErrorCodes.RequestRejected, "request rejected: not a form");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            var text = _codec.Unscramble(form["_data"].ToString(), form["_t"].ToString(), form["_c"].ToString());
            var ps = RequestParams.ParseText(text);
            // Waited for without holding a thread, so a queue of requests cannot starve the server's threads.
            await _db.WriteGate.WaitAsync(http.RequestAborted);
            try
            {
                (data, userId) = Run(path, ps, RequestHash(path, text));
            }
            finally
            {
                _db.WriteGate.Release();
            }
        }
        catch (ApiError e)
        {
            e.Api ??= path;
            outcome = e.Code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            data = ReplyData.Error(e);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            outcome = ErrorCodes.RequestRejected.ToString(System.Globalization.CultureInfo.InvariantCulture);
            data = ReplyData.Error(new ApiError(ErrorCodes.RequestRejected, "request rejected: unreadable form") { Api = path });
        }
        catch (Exception e)
        {
            // The details stay in the server's log; the client learns only that it failed.
            _log.LogError(e, "Call {Path} failed", path);
            outcome = ErrorCodes.Internal.ToString(System.Globalization.CultureInfo.InvariantCulture);
            data = ReplyData.Error(new ApiError(ErrorCodes.Internal, "internal error") { Api = path });
        }
        var body = ReplyData.Envelope(data, Clock(), gzip);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = gzip ? GzipContentType : JsonContentType;
        http.Response.ContentLength = body.Length;
        await http.Response.Body.WriteAsync(body, http.RequestAborted);
        _log.LogInformation("{Path} user {User}: {Outcome} in {Ms} ms", path, userId?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-", outcome, watch.ElapsedMilliseconds);
    }

    /// <summary>The call path of a request address: the version (and the postfix) taken off.</summary>
    private string CallPath(string? requestPath)
    {
        var p = (requestPath ?? "").TrimStart('/');
        if (_settings.UrlPostfix.Length > 0 && p.EndsWith(_settings.UrlPostfix, StringComparison.Ordinal)) p = p[..^_settings.UrlPostfix.Length];
        var m = RoutePattern().Match(p);
        if (!m.Success) throw new ApiError(ErrorCodes.NotServedYet, "not served") { Api = p.Length > 100 ? p[..100] : p };
        return m.Groups["path"].Value;
    }

    /// <summary>Checks, dispatches and stores one request; returns the reply's data object.</summary>
    /// <summary>What tells a resent request from a new one sent with the same "dummy" value: the call and its whole text.</summary>
    internal static string RequestHash(string path, string paramText) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(path + "?" + paramText)));

    internal (JsonObject data, long? userId) Run(string path, RequestParams ps, string requestHash)
    {
        var deviceId = ps.Text("device_id", RequestParams.MaxDeviceIdLength);
        if (!RequestParams.IsSafeDeviceId(deviceId)) throw ApiError.Invalid("device_id", "outside the allowed characters");
        var dummy = ps.Text("dummy", 24);
        if (dummy.Length == 0 || !dummy.All(char.IsAsciiDigit)) throw ApiError.Invalid("dummy", "not a number");
        if (!_calls.TryGetValue(path, out var def)) throw new ApiError(ErrorCodes.NotServedYet, "not served yet");

        long now = Clock();
        using var connection = _db.OpenConnection();
        using var tx = Database.BeginWrite(connection);
        var store = new GameStore(connection, tx);
        var ctx = new CallContext
        {
            Store = store, Tables = _tables, Options = _options, Reply = new ReplyData(), Log = _log, NowMs = now,
            DeviceId = deviceId, BaseAddress = BaseAddress(), Path = path, Params = ps,
        };
        if (def.NeedsUser)
        {
            ctx.User = CheckUser(store, ps, deviceId);
            if (store.FindReply(ctx.User.Id, dummy, requestHash) is { } stored)
            {
                _log.LogInformation("{Path} user {User}: repeated request answered from its stored reply", path, ctx.User.Id);
                return (JsonNode.Parse(stored) as JsonObject ?? new JsonObject(), ctx.User.Id);
            }
        }
        def.Handler(ctx);
        if (ctx.User != null && def.NeedsUser)
        {
            store.SaveReply(ctx.User.Id, dummy, requestHash, path, ctx.Reply.Data.ToJsonString(ReplyData.Json), now);
            if (Interlocked.Increment(ref _requests) % 500 == 0) store.PruneReplies(now - ReplayKeepMs);
        }
        tx.Commit();
        return (ctx.Reply.Data, ctx.User?.Id);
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
    /// The batch call: each item ("args", "api") in order within the request's transaction, one merged reply. The
    /// list is a JSON array, or an object whose values are the items (the star cafe's order form).
    /// </summary>
    internal void RunBatch(CallContext ctx)
    {
        var text = ctx.Params.Text("batch_list", RequestParams.MaxJsonLength * 4, allowEmpty: false);
        JsonNode? list;
        try { list = JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 16 }); }
        catch (System.Text.Json.JsonException) { throw ApiError.Invalid("batch_list", "not JSON"); }
        var items = list switch
        {
            JsonArray a => a.ToList(),
            JsonObject o => o.Select(p => p.Value).ToList(),
            _ => throw ApiError.Invalid("batch_list", "neither a list nor an object"),
        };
        if (items.Count > _options.MaxBatchItems) throw ApiError.Invalid("batch_list", "too many items");
        var outer = ctx.Params;
        var outerPath = ctx.Path;
        foreach (var node in items)
        {
            if (node is not JsonObject item || item["args"] is not JsonObject args || item["api"] is not JsonValue apiNode
                || !apiNode.TryGetValue<string>(out var api))
                throw ApiError.Invalid("batch_list", "an item is not {\"args\", \"api\"}");
            var m = BatchApiPattern().Match(api);
            try
            {
                if (!m.Success) throw ApiError.Invalid("api", "malformed");
                var path = m.Groups["path"].Value;
                if (!_calls.TryGetValue(path, out var def)) throw new ApiError(ErrorCodes.NotServedYet, "not served yet");
                if (!def.InBatch || !def.NeedsUser) throw ApiError.Invalid("api", "not allowed in a batch");
                var itemParams = RequestParams.FromArgs(args);
                var itemUser = itemParams.Long("user_id", 1, long.MaxValue);
                if (itemUser != ctx.UserId) throw new ApiError(ErrorCodes.InvalidDevice, "an item names another user");
                ctx.Params = itemParams;
                ctx.Path = path;
                def.Handler(ctx);
            }
            catch (ApiError e)
            {
                e.Api ??= api.Length > 100 ? api[..100] : api;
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
