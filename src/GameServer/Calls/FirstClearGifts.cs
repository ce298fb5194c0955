using System.Globalization;
using Microsoft.Extensions.Logging;
using TwinTiles.GameServer.Content;
using TwinTiles.GameServer.Protocol;
using TwinTiles.GameServer.Storage;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The gifts of a world's first stage, which the clear batch asks for as messages to the player itself: each kind
/// and count that the world's systems list names, posted with the message row's reward, only once stage 1 of that
/// world holds a clear, and never more often than the list says (the server's claims count them).
/// </summary>
public static class FirstClearGifts
{
    private static readonly (int season, string key)[] Lists =
    {
        (2, "tree_first_clear_message_list"),
        (3, "ocean_first_clear_message_list"),
    };

    /// <summary>The claim kind of a world's gifts; a claim's key is the message kind times 1000 plus the copy.</summary>
    public static string ClaimKind(int season) => "first_clear_" + season.ToString(CultureInfo.InvariantCulture);

    /// <summary>How many of the kind each world's list names ("kind:count" items; blanks and line feeds ignored).</summary>
    public static IEnumerable<(int season, int count)> Counts(GameTables tables, int mType)
    {
        foreach (var (season, key) in Lists)
        {
            var list = tables.SystemText(key);
            if (string.IsNullOrEmpty(list)) continue;
            foreach (var item in list.Replace(" ", "").Replace("\n", "").Replace("\r", "").Split(','))
            {
                var parts = item.Split(':');
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type) && type == mType
                    && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) && count > 0)
                {
                    yield return (season, Math.Min(count, 999));
                    break;
                }
            }
        }
    }

    public static bool IsKind(GameTables tables, int mType) => Counts(tables, mType).Any();

    /// <summary>
    /// Posts one gift of the kind to the player's mailbox, from the first world whose stage 1 is cleared and whose
    /// count is not used up, always with the message row's reward. A request that finds nothing due posts nothing and
    /// fails nothing: it rides in a clear's batch, whose stage record must stand.
    /// </summary>
    public static void Post(CallContext ctx, int mType)
    {
        var rowItems = MailboxCalls.RowItems(ctx.Tables, mType) ?? throw ApiError.Invalid("m_type", "no message row");
        if (ctx.Params.Optional("data_set") is { Length: > 0 } text) RequestParams.ParseJson("data_set", text);
        foreach (var (season, count) in Counts(ctx.Tables, mType))
        {
            if (ctx.Store.GetStage(ctx.UserId, season, 1) is not { } first || (first.Score <= 0 && first.StarCnt <= 0)) continue;
            for (int copy = 0; copy < count; copy++)
            {
                if (!ctx.Store.InsertRewardClaim(ctx.UserId, ClaimKind(season), (long)mType * 1000 + copy, ctx.NowMs)) continue;
                ctx.Store.InsertMail(new MailRow(0, ctx.UserId, 0, ctx.NowMs, mType, "", rowItems, "", "", false));
                return;
            }
        }
        ctx.Log.LogInformation("first-clear gift {Kind} of user {User} is not due; nothing posted", mType, ctx.UserId);
    }
}
