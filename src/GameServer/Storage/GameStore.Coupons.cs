/*
 * Holds coupons with the record of who used them, and a bounded log of error reports sent by
 * clients. A redemption reads the coupon, asks whether the player has used it, and then records
 * the use; the limits and the end time are only stored here, so the caller compares them. Reports
 * are trimmed on every insert, which keeps the table near the size the caller asks for.
 */
using System.Globalization;

namespace TwinTiles.GameServer.Storage;

/// <summary>A coupon number with its rewards, its uses so far and its end (Unix milliseconds).</summary>
public sealed record CouponRow(string Code, string ItemIds, int MaxUses, int UseCount, long ExpiresMs);

/// <summary>One error report of a client.</summary>
public sealed record MonitorReportRow(long CreatedMs, string GameId, string UserId, string Version, string Message, string ReportData,
    string DeviceName, string Os, string Market);

// Coupons and the clients' error reports.
public sealed partial class GameStore
{
    /// <summary>
    /// Returns the coupon even when it has expired or its uses are spent; null means the code has
    /// no row.
    /// </summary>
    public CouponRow? GetCoupon(string code) =>
        One("SELECT code, item_ids, max_uses, use_count, expires_ms FROM coupons WHERE code = @c",
            r => new CouponRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4)), ("@c", code));

    /// <summary>Adds a coupon unless its number is there already; true when it was added.</summary>
    public bool InsertCouponIfMissing(CouponRow c) =>
        Exec("INSERT INTO coupons (code, item_ids, max_uses, use_count, expires_ms) VALUES (@c, @i, @m, @n, @e) ON CONFLICT (code) DO NOTHING",
            ("@c", c.Code), ("@i", c.ItemIds), ("@m", c.MaxUses), ("@n", c.UseCount), ("@e", c.ExpiresMs)) > 0;

    /// <summary>
    /// The query yields 1 for a matching use and no row otherwise, so a null scalar means not used.
    /// </summary>
    public bool HasUsedCoupon(long userId, string code) =>
        Scalar("SELECT 1 FROM coupon_uses WHERE code = @c AND user_id = @u", ("@c", code), ("@u", userId)) != null;

    /// <summary>
    /// Checks neither MaxUses, ExpiresMs nor an earlier use; the caller decides those before
    /// calling.
    /// </summary>
    public void RecordCouponUse(long userId, string code, long nowMs)
    {
        // The use goes in before the count, so if this insert throws, use_count is not raised.
        Exec("INSERT INTO coupon_uses (code, user_id, used_ms) VALUES (@c, @u, @t)", ("@c", code), ("@u", userId), ("@t", nowMs));
        // Adds in the database rather than writing back a number read earlier, so an increment
        // made in between is not lost.
        Exec("UPDATE coupons SET use_count = use_count + 1 WHERE code = @c", ("@c", code));
    }

    /// <summary>Stores a report and drops the oldest beyond <paramref name="keep"/>.</summary>
    public void AddMonitorReport(MonitorReportRow m, int keep)
    {
        // The id is left to the table; the trimming below and the newest-first listing both order
        // by it, not by created_ms.
        Exec("INSERT INTO monitor_reports (created_ms, game_id, user_id, version, message, report_data, device_name, os, market) " +
             "VALUES (@t, @g, @u, @v, @m, @d, @n, @o, @k)",
            ("@t", m.CreatedMs), ("@g", m.GameId), ("@u", m.UserId), ("@v", m.Version), ("@m", m.Message), ("@d", m.ReportData),
            ("@n", m.DeviceName), ("@o", m.Os), ("@k", m.Market));
        // OFFSET skips the newest keep rows and lands on the first one to drop. With ids 1 to 5
        // and keep 3 it finds 2, so 1 and 2 go. With keep rows or fewer it finds none, the
        // comparison is with NULL, and nothing is deleted.
        Exec("DELETE FROM monitor_reports WHERE id <= (SELECT id FROM monitor_reports ORDER BY id DESC LIMIT 1 OFFSET @keep)", ("@keep", keep));
    }

    /// <summary>
    /// The scalar arrives as an object, so it is converted rather than cast, whatever integer type
    /// the database driver returns.
    /// </summary>
    public long MonitorReportCount() =>
        Convert.ToInt64(Scalar("SELECT COUNT(*) FROM monitor_reports") ?? 0L, CultureInfo.InvariantCulture);

    /// <summary>
    /// Newest first, by descending id, and at most limit reports.
    /// </summary>
    public IReadOnlyList<MonitorReportRow> GetMonitorReports(int limit) =>
        Many("SELECT created_ms, game_id, user_id, version, message, report_data, device_name, os, market FROM monitor_reports ORDER BY id DESC LIMIT @l",
            r => new MonitorReportRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                r.GetString(6), r.GetString(7), r.GetString(8)), ("@l", limit));
}
