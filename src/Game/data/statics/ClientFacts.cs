namespace TwinTiles.Data.Statics;

/// <summary>
/// The facts of this client that row filters compare with: its version, its store market, and the
/// product ids of its deploy level.
/// </summary>
internal static class ClientFacts
{
    public static string? ClientVersion => Application.version;

    public static string MarketType => "google";

    public static string ConvertMarketIdWithDeploy(string? productId) => productId ?? string.Empty;
}
