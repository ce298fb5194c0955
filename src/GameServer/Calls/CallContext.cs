using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>What one call (a direct request or one batch item) works with.</summary>
public sealed class CallContext
{
    public required GameStore Store { get; init; }
    public required GameTables Tables { get; init; }
    public required GameServerOptions Options { get; init; }
    /// <summary>Checks the proof of a platform login.</summary>
    public required PlatformTokens PlatformTokens { get; init; }
    /// <summary>Checks the desktop store's signature of a purchase receipt.</summary>
    public required StoreReceipts Receipts { get; init; }
    public required ReplyData Reply { get; init; }
    public required ILogger Log { get; init; }
    /// <summary>The game clock of the request, Unix milliseconds, moved by a tester's offset: the game's rules run on it. One value for a whole batch.</summary>
    public required long NowMs { get; init; }
    /// <summary>The true clock of the request: login proofs and one-time numbers keep it, so no offset of the game clock refuses them.</summary>
    public required long RealNowMs { get; init; }
    public required string DeviceId { get; init; }
    /// <summary>This server's own address, "http://127.0.0.1:port/", handed out in the text-table sheet.</summary>
    public required string BaseAddress { get; init; }
    /// <summary>The call being served: the request's path, or a batch item's while it runs.</summary>
    public required string Path { get; set; }
    public required RequestParams Params { get; set; }
    /// <summary>The items of the batch this call belongs to (path and arguments, in order); empty for a direct request.</summary>
    public IReadOnlyList<(string path, RequestParams ps)> Batch { get; set; } = [];
    /// <summary>What earlier items of a batch leave for later ones (a join for the totals that follow it, the dishes a cook paid).</summary>
    public Dictionary<string, long> BatchNotes { get; } = new(StringComparer.Ordinal);
    /// <summary>The checked account of the request; null only for the log-in calls.</summary>
    public UserRow? User { get; set; }

    public long UserId => (User ?? throw new InvalidOperationException("A call without an account asked for it.")).Id;

    /// <summary>Stage records one request may read, a batch's items together, so no request holds a connection for long.</summary>
    public const int MaxStagesPerRequest = 2 * StageCalls.MaxRange;
    private int _stagesRead;

    /// <summary>Counts a window of stage records against the request's allowance.</summary>
    public void CountStages(int count)
    {
        _stagesRead += count;
        if (_stagesRead > MaxStagesPerRequest) throw ApiError.Invalid("stage", "too many stages in one request");
    }
}

public delegate void CallHandler(CallContext ctx);

/// <summary>
/// One served call: its routine, whether it names the player by user id, whether it only reads (then it runs
/// beside the writer, on a connection that refuses writes, and no answer is stored for it), and whether it is a
/// developer's call (resets, truncates, dummies, tests: refused unless the server runs with developer calls on), and
/// whether its answer carries a secret (then it is not kept for resends, and a resend is served anew).
/// </summary>
public sealed record CallDef(CallHandler Handler, bool NeedsUser = true, bool InBatch = true, bool ReadOnly = false, bool Developer = false,
    bool SecretReply = false)
{
    /// <summary>
    /// The same call under parameters mapped from the ones sent (an older form's names, a fixed world): one routine
    /// serves both forms. The sent parameters come back once the routine has run.
    /// </summary>
    public CallDef WithParams(Func<CallContext, RequestParams, RequestParams> map) => this with
    {
        Handler = ctx =>
        {
            var sent = ctx.Params;
            ctx.Params = map(ctx, sent);
            try { Handler(ctx); }
            finally { ctx.Params = sent; }
        },
    };

    /// <summary>The same call with parameters added to the ones sent.</summary>
    public CallDef WithAdded(params (string name, string value)[] added) => WithParams((_, ps) => new RequestParams(ps.Items.Concat(added)));
}
