using System.Text;

namespace TwinTiles.GameServer.Calls;

/// <summary>
/// Calls answered without state of their own: the log lines (accepted and written to the server's log) and the
/// reads of the start-up batch whose features have no data on this server yet, which answer empty sets so that
/// the batch goes through.
/// </summary>
public static class QuietCalls
{
    private const int MaxLoggedLength = 200;

    private static readonly string[] LogPaths =
    [
        "logs/stats", "logs/notice", "logs/action", "logs/error", "logs/warning", "logs/game/start",
        "logs/game/finish", "logs/show/specialoffer", "logs/advertising/log", "logs/shop/from", "logs/olap",
    ];

    /// <summary>Start-up reads and the set each answers empty (null: nothing).</summary>
    private static readonly (string path, string? set)[] EmptyReads =
    [
    ];

    public static void Register(Dictionary<string, CallDef> t)
    {
        foreach (var path in LogPaths) t[path] = new CallDef(ctx => LogLine(ctx), ReadOnly: true);
        foreach (var (path, set) in EmptyReads)
            t[path] = new CallDef(ctx =>
            {
                if (set != null) ctx.Reply.EnsureSet(set);
            }, ReadOnly: true);
    }

    /// <summary>One line per log call: its message (or the parameter names), cut short and without control characters.</summary>
    private static void LogLine(CallContext ctx)
    {
        var text = ctx.Params.Optional("msg") ?? string.Join(",", ctx.Params.Items.Select(p => p.name).Where(n => n is not ("dummy" or "device_id" or "user_id")));
        ctx.Log.LogClientLine(ctx.Path, ctx.UserId, Clean(text));
    }

    internal static string Clean(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxLoggedLength));
        foreach (var c in text)
        {
            if (sb.Length >= MaxLoggedLength) break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }
}
