using System.Globalization;

namespace TwinTiles.Startup;

/// <summary>A static row limited to some store markets.</summary>
public interface IMarketChecker
{
    string? GetMarket();
}

/// <summary>A static row limited to a range of client versions.</summary>
public interface IVersionChecker
{
    string? GetMinClientVersion();
    string? GetMaxClientVersion();
}

/// <summary>A static row limited to some tier histories.</summary>
public interface IHistoryChecker
{
    string? GetHistory();
}

public static class MarketChecker
{
    /// <summary>True when the row's comma list (blanks and line breaks ignored) holds "all" in any case or exactly the market.</summary>
    public static bool CheckEnableMarket(IMarketChecker row, string? market)
    {
        var list = row.GetMarket();
        if (string.IsNullOrEmpty(list)) return false;
        foreach (var entry in StripBlanks(list).Split(','))
        {
            if (entry.Equals("all", StringComparison.OrdinalIgnoreCase)) return true;
            if (market != null && entry == market) return true;
        }
        return false;
    }

    /// <summary>The text without blanks, tabs and line breaks.</summary>
    public static string StripBlanks(string text) =>
        string.Concat(text.Where(c => c is not (' ' or '\t' or '\r' or '\n')));
}

public static class VersionChecker
{
    /// <summary>True when the row's minimum &lt;= the client version &lt;= its maximum.</summary>
    public static bool CheckEnableVersion(IVersionChecker row, string? clientVersion)
    {
        var current = VersionNumber(clientVersion);
        return VersionNumber(row.GetMinClientVersion()) <= current && current <= VersionNumber(row.GetMaxClientVersion());
    }

    /// <summary>major × 1000000 + minor × 1000 + patch; missing or unreadable parts count 0.</summary>
    public static long VersionNumber(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        var parts = version.Split('.');
        long Part(int i) => i < parts.Length && long.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        return Part(0) * 1000000 + Part(1) * 1000 + Part(2);
    }
}

public static class HistoryChecker
{
    /// <summary>
    /// True when the row's history list (blanks and line breaks ignored) has an entry whose whole number
    /// (0 when it is none) is the player's tier history.
    /// </summary>
    public static bool CheckHistory(IHistoryChecker row)
    {
        int history = Server.QelGsExtension.ToInt(Data.Model.ServerModel.Instance.tier_info.history);
        foreach (var entry in MarketChecker.StripBlanks(row.GetHistory() ?? string.Empty).Split(','))
            if (Server.QelGsExtension.ToInt(entry) == history) return true;
        return false;
    }
}
