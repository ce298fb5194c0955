/*
 * Stores the contest rivals and the group formed for each player, keyed by event, season and user.
 * A group holds its rivals as a comma-separated list of user ids, which InsertContestGroup joins
 * and GetContestGroup splits again.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>A joined player's group: the rivals drawn for it and how it was formed.</summary>
public sealed record ContestGroupRow(int EventId, int Season, long UserId, string Criteria, int CriteriaValue, IReadOnlyList<long> RivalIds, long FormedMs);

/// <summary>A rival account and the seed of its pace.</summary>
public sealed record RivalRow(long UserId, int Seed, string Name);

// The contests' shared rows: rivals and groups.
public sealed partial class GameStore
{
    /// <summary>
    /// The left join keeps a rival that has no profile row, with an empty name.
    /// </summary>
    public IReadOnlyList<RivalRow> GetRivals() =>
        Many("SELECT r.user_id, r.seed, COALESCE(p.name, '') FROM contest_rivals r LEFT JOIN profiles p ON p.user_id = r.user_id ORDER BY r.user_id",
            r => new RivalRow(r.GetInt64(0), r.GetInt32(1), r.GetString(2)));

    public void InsertRival(long userId, int seed) =>
        Exec("INSERT INTO contest_rivals (user_id, seed) VALUES (@u, @s)", ("@u", userId), ("@s", seed));

    /// <summary>
    /// The stored text "12,7" becomes the list 12, 7 in that order. Empty text gives an empty list,
    /// since empty parts are dropped before parsing; a part that is no number throws.
    /// </summary>
    public ContestGroupRow? GetContestGroup(int eventId, int season, long userId) =>
        One("SELECT event_id, season, user_id, criteria, criteria_value, rival_ids, formed_ms FROM contest_groups WHERE event_id = @e AND season = @s AND user_id = @u",
            r => new ContestGroupRow(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3), r.GetInt32(4),
                r.GetString(5).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(id => long.Parse(id, System.Globalization.CultureInfo.InvariantCulture)).ToList(), r.GetInt64(6)),
            ("@e", eventId), ("@s", season), ("@u", userId));

    /// <summary>
    /// A plain insert with no update on conflict: it does not redraw a group already stored.
    /// </summary>
    public void InsertContestGroup(ContestGroupRow g) =>
        Exec("INSERT INTO contest_groups (event_id, season, user_id, criteria, criteria_value, rival_ids, formed_ms) VALUES (@e, @s, @u, @c, @v, @r, @t)",
            ("@e", g.EventId), ("@s", g.Season), ("@u", g.UserId), ("@c", g.Criteria), ("@v", g.CriteriaValue),
            ("@r", string.Join(",", g.RivalIds)), ("@t", g.FormedMs));
}
