/*
 * Writes the server's log lines for accounts, client text and purchases through partial methods
 * whose bodies the logging source generator builds from each attribute. Placeholders are filled
 * from parameters by name, ignoring case, so a rename must change both. Warning marks purchases
 * left unrecorded and an account taken back; the rest is Information.
 */
using Microsoft.Extensions.Logging;

namespace TwinTiles.GameServer.Calls;

internal static partial class LogExtensions
{
    [LoggerMessage(Level = LogLevel.Information, Message = "New account {UserId}")]
    public static partial void LogNewAccount(this ILogger log, long userId);

    /// <summary>
    /// The text is passed as a value, not as the template, so braces inside it are not read as
    /// placeholders.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Log {Path} from user {UserId}: {Text}")]
    public static partial void LogClientLine(this ILogger log, string path, long userId, string text);

    /// <summary>
    /// Callers pass the user first, the reverse of the order in the text.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Purchase of payment {PaymentId} accepted for user {UserId}")]
    public static partial void LogPurchase(this ILogger log, long userId, int paymentId);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Relay level {Level} bought out of order by user {UserId}; not recorded")]
    public static partial void LogRelayOutOfOrder(this ILogger log, long userId, int level);

    /// <summary>
    /// The last three arguments are all ints, so a swap compiles unnoticed: 16, 3, 4 reads as event
    /// 16, filed under season 3, shown 4.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "A purchase of event {EventId} by user {UserId} filed under season {Season}, its ticket's; the client shows season {Shown}")]
    public static partial void LogFiledUnderTicketSeason(this ILogger log, long userId, int eventId, int season, int shown);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A second peri tour bought by user {UserId} in season {Season}; not recorded")]
    public static partial void LogPeriTourTwice(this ILogger log, long userId, int season);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A peri tour bought by user {UserId} while no tour season runs; not recorded")]
    public static partial void LogPeriTourOutOfSeason(this ILogger log, long userId);

    /// <summary>
    /// Only the account id is logged, neither the platform id nor a secret.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "A signed login took the platform id of account {UserId} back from another secret; the account moved to the signing device")]
    public static partial void LogTakenBack(this ILogger log, long userId);
}
