/*
 * Reads and writes the rows kept beside an account's main data: agreement times, named settings,
 * platform links, one-time numbers, recorded service calls and monitor reports. Its GameStore
 * methods hold no state of their own; each hands SQL text and named parameters to One, Many or
 * Exec. Row readers pick columns by position, so a SELECT list and its reader must change
 * together. Agreements, settings and one-time numbers are saved by upsert, while links and service
 * records are plain inserts.
 */
using System.Globalization;

namespace TwinTiles.GameServer.Storage;

/// <summary>The player's agreement times (Unix milliseconds, 0 for none).</summary>
public sealed record AgreementRow(long PersonalInfoMs, long TermsOfUseMs, long UpdatedMs);

/// <summary>A further platform login of an account.</summary>
public sealed record PlatformLinkRow(string Platform, string PlatformId, long UserId, long CreatedMs);

/// <summary>A recorded call to a service this machine lacks.</summary>
public sealed record ServiceRecordRow(long UserId, string DeviceId, string Path, string Body, long CreatedMs);

// Agreements, named settings, platform links, one-time numbers and the records of absent services.
public sealed partial class GameStore
{
    public AgreementRow? GetAgreement(long userId) =>
        One("SELECT personal_info_ms, terms_of_use_ms, updated_ms FROM user_agreements WHERE user_id = @u",
            r => new AgreementRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("@u", userId));

    /// <summary>
    /// A second save for the same user overwrites all three times, so pass the ones that should
    /// stay. Saving (5, 0, 9) over (5, 7, 8) leaves the terms time at 0.
    /// </summary>
    public void SaveAgreement(long userId, AgreementRow a) =>
        Exec("INSERT INTO user_agreements (user_id, personal_info_ms, terms_of_use_ms, updated_ms) VALUES (@u, @p, @t, @m) " +
             "ON CONFLICT (user_id) DO UPDATE SET personal_info_ms = @p, terms_of_use_ms = @t, updated_ms = @m",
            ("@u", userId), ("@p", a.PersonalInfoMs), ("@t", a.TermsOfUseMs), ("@m", a.UpdatedMs));

    public void DeleteAgreement(long userId) => Exec("DELETE FROM user_agreements WHERE user_id = @u", ("@u", userId));

    public string? GetSetting(long userId, string name) =>
        One("SELECT value FROM user_settings WHERE user_id = @u AND name = @n", r => r.GetString(0), ("@u", userId), ("@n", name));

    /// <summary>
    /// The conflict key is the pair of user and name, so a repeated save replaces that one value
    /// and its time and leaves the user's other settings alone.
    /// </summary>
    public void SaveSetting(long userId, string name, string value, long nowMs) =>
        Exec("INSERT INTO user_settings (user_id, name, value, updated_ms) VALUES (@u, @n, @v, @t) " +
             "ON CONFLICT (user_id, name) DO UPDATE SET value = @v, updated_ms = @t",
            ("@u", userId), ("@n", name), ("@v", value), ("@t", nowMs));

    /// <summary>
    /// Compares the first characters of the name with the prefix instead of using LIKE, so % and _
    /// count as plain characters: "ad_" removes "ad_x" but not "adx". An empty prefix matches every
    /// name and clears the user's settings.
    /// </summary>
    public void DeleteSettings(long userId, string namePrefix) =>
        Exec("DELETE FROM user_settings WHERE user_id = @u AND substr(name, 1, length(@p)) = @p", ("@u", userId), ("@p", namePrefix));

    public void DeleteProfile(long userId) => Exec("DELETE FROM profiles WHERE user_id = @u", ("@u", userId));

    /// <summary>
    /// Changes the id on the account row itself; rows in platform_links are separate and stay as
    /// they are.
    /// </summary>
    public void SetPlatformId(long userId, string platformId, long nowMs) =>
        Exec("UPDATE users SET platform_id = @p, updated_ms = @t WHERE id = @id", ("@p", platformId), ("@t", nowMs), ("@id", userId));

    /// <summary>
    /// A device can have several accounts; they come lowest id first, so the order is stable
    /// between calls.
    /// </summary>
    public IReadOnlyList<long> UserIdsOfDevice(string deviceId) =>
        Many("SELECT id FROM users WHERE device_id = @d ORDER BY id", r => r.GetInt64(0), ("@d", deviceId));

    public PlatformLinkRow? FindPlatformLink(string platform, string platformId) =>
        One("SELECT platform, platform_id, user_id, created_ms FROM platform_links WHERE platform = @p AND platform_id = @i",
            ReadPlatformLink, ("@p", platform), ("@i", platformId));

    /// <summary>The link of a platform id under any platform name: an id names one account at most.</summary>
    public PlatformLinkRow? FindPlatformLinkById(string platformId) =>
        One("SELECT platform, platform_id, user_id, created_ms FROM platform_links WHERE platform_id = @i", ReadPlatformLink, ("@i", platformId));

    /// <summary>
    /// Oldest link first, with the platform name settling equal times.
    /// </summary>
    public IReadOnlyList<PlatformLinkRow> GetPlatformLinks(long userId) =>
        Many("SELECT platform, platform_id, user_id, created_ms FROM platform_links WHERE user_id = @u ORDER BY created_ms, platform",
            ReadPlatformLink, ("@u", userId));

    /// <summary>
    /// Has no ON CONFLICT clause, unlike the Save methods, so it does not reassign a link that
    /// exists; MovePlatformLinks does that.
    /// </summary>
    public void InsertPlatformLink(PlatformLinkRow l) =>
        Exec("INSERT INTO platform_links (platform, platform_id, user_id, created_ms) VALUES (@p, @i, @u, @t)",
            ("@p", l.Platform), ("@i", l.PlatformId), ("@u", l.UserId), ("@t", l.CreatedMs));

    public void DeletePlatformLink(string platform, string platformId) =>
        Exec("DELETE FROM platform_links WHERE platform = @p AND platform_id = @i", ("@p", platform), ("@i", platformId));

    public int DeletePlatformLinks(long userId) => Exec("DELETE FROM platform_links WHERE user_id = @u", ("@u", userId));

    /// <summary>
    /// Changes only the owner. Creation times are kept, so moved links take their place by age
    /// among those the target account already has.
    /// </summary>
    public int MovePlatformLinks(long fromUser, long toUser) =>
        Exec("UPDATE platform_links SET user_id = @to WHERE user_id = @from", ("@to", toUser), ("@from", fromUser));

    /// <summary>
    /// Shared by the three link queries, each of which must select platform, platform_id, user_id
    /// and created_ms in that order.
    /// </summary>
    private static PlatformLinkRow ReadPlatformLink(System.Data.Common.DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3));

    /// <summary>
    /// Holds one number per user: saving again replaces salt, digest and expiry together, so
    /// LiveOtps no longer returns the earlier one.
    /// </summary>
    public void SaveOtp(long userId, string salt, string digest, long expiresMs) =>
        Exec("INSERT INTO account_otps (user_id, salt, digest, expires_ms) VALUES (@u, @s, @d, @e) " +
             "ON CONFLICT (user_id) DO UPDATE SET salt = @s, digest = @d, expires_ms = @e",
            ("@u", userId), ("@s", salt), ("@d", digest), ("@e", expiresMs));

    /// <summary>The unexpired one-time numbers: (user, salt, digest).</summary>
    public IReadOnlyList<(long userId, string salt, string digest)> LiveOtps(long nowMs) =>
        Many("SELECT user_id, salt, digest FROM account_otps WHERE expires_ms > @t", r => (r.GetInt64(0), r.GetString(1), r.GetString(2)), ("@t", nowMs));

    public void DeleteOtp(long userId) => Exec("DELETE FROM account_otps WHERE user_id = @u", ("@u", userId));

    /// <summary>Stores a record and drops the oldest beyond <paramref name="keep"/>.</summary>
    public void AddServiceRecord(ServiceRecordRow s, int keep)
    {
        // Inserted before the trim, so the new record counts among those kept.
        Exec("INSERT INTO service_records (user_id, device_id, path, body, created_ms) VALUES (@u, @d, @p, @b, @t)",
            ("@u", s.UserId), ("@d", s.DeviceId), ("@p", s.Path), ("@b", s.Body), ("@t", s.CreatedMs));
        Exec("DELETE FROM service_records WHERE id <= (SELECT id FROM service_records ORDER BY id DESC LIMIT 1 OFFSET @keep)", ("@keep", keep));
    }

    public IReadOnlyList<ServiceRecordRow> GetServiceRecords(string path) =>
        Many("SELECT user_id, device_id, path, body, created_ms FROM service_records WHERE path = @p ORDER BY id",
            r => new ServiceRecordRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)), ("@p", path));

    /// <summary>The reports of these users, newest first, with their row ids.</summary>
    public IReadOnlyList<(long id, MonitorReportRow row)> GetMonitorReportsOf(IReadOnlyList<long> userIds, int limit)
    {
        // Reports hold the user id as text, so the ids are turned into invariant strings to match
        // it.
        var names = userIds.Select(u => u.ToString(CultureInfo.InvariantCulture)).ToHashSet(StringComparer.Ordinal);
        if (names.Count == 0) return [];
        // The SQL has neither user filter nor limit; both are applied here. Filtering comes before
        // Take, so the limit counts matching reports only: matches 9, 7 and 4 with limit 2 give 9
        // and 7.
        return Many("SELECT id, created_ms, game_id, user_id, version, message, report_data, device_name, os, market FROM monitor_reports ORDER BY id DESC",
                r => (r.GetInt64(0), new MonitorReportRow(r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
                    r.GetString(7), r.GetString(8), r.GetString(9))))
            .Where(m => names.Contains(m.Item2.UserId)).Take(limit).ToList();
    }

    public int DeleteMonitorReport(long id) => Exec("DELETE FROM monitor_reports WHERE id = @i", ("@i", id));
}
