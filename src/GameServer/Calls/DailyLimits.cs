using TwinTiles.GameServer.Protocol;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// The daily limits of what a player sends (the systems' max_* rows, 50 when a row is missing), counted here per
/// player and local day of the game clock; the client's counter flags are only its own view of them.
/// </summary>
public static class DailyLimits
{
    public const long DefaultLimit = 50;
    public const string SendHeart = "max_send_heart", SendBerry = "max_send_berry";
    public const string RequestHeart = "max_request_heart", RequestBerry = "max_request_berry";
    public const string AnswerHeart = "max_send_heart_from_msg", AnswerBerry = "max_send_berry_from_msg";

    /// <summary>Counts one more of the kind today, or refuses the request when today's count has reached the limit.</summary>
    public static void Count(CallContext ctx, string kind, string name)
    {
        var day = ServerClock.DayText(ctx.NowMs);
        long done = ctx.Store.GetGainCount(ctx.UserId, kind, day);
        if (done >= ctx.Tables.SystemNumber(kind, DefaultLimit))
            throw ApiError.Invalid(name, "today's " + kind + " is reached");
        ctx.Store.SaveGainCount(ctx.UserId, kind, day, done + 1);
    }
}
