/*
 * Records ad views as one row each, grouped by user and day, and keeps a single advert tier row
 * per user. The day is text matched exactly, so InsertAdView and GetAdViews must be given the same
 * format.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>One ad view and when it was recorded.</summary>
public sealed record AdViewRow(int AdId, long ViewedMs);

/// <summary>The player's advert tier and tier history.</summary>
public sealed record AdTierRow(int Tier, int History, long UpdatedMs);

// Ad views per local day, and the advert tier.
public sealed partial class GameStore
{
    public IReadOnlyList<AdViewRow> GetAdViews(long userId, string day) =>
        Many("SELECT ad_id, viewed_ms FROM ad_views WHERE user_id = @u AND day = @d ORDER BY id", r => new AdViewRow(r.GetInt32(0), r.GetInt64(1)),
            ("@u", userId), ("@d", day));

    /// <summary>
    /// Adds a row on each call instead of updating a count, so GetAdViews can return the same ad
    /// more than once.
    /// </summary>
    public void InsertAdView(long userId, string day, int adId, long nowMs) =>
        Exec("INSERT INTO ad_views (user_id, day, ad_id, viewed_ms) VALUES (@u, @d, @a, @t)", ("@u", userId), ("@d", day), ("@a", adId), ("@t", nowMs));

    public AdTierRow? GetAdTier(long userId) =>
        One("SELECT tier, history, updated_ms FROM ad_tiers WHERE user_id = @u", r => new AdTierRow(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2)), ("@u", userId));

    /// <summary>
    /// Replaces tier, history and time together; a caller changing one must pass the others'
    /// current values.
    /// </summary>
    public void SaveAdTier(long userId, AdTierRow t) =>
        Exec("INSERT INTO ad_tiers (user_id, tier, history, updated_ms) VALUES (@u, @t, @h, @m) ON CONFLICT (user_id) DO UPDATE SET tier = @t, history = @h, updated_ms = @m",
            ("@u", userId), ("@t", t.Tier), ("@h", t.History), ("@m", t.UpdatedMs));
}
