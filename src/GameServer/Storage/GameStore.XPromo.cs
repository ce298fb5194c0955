/*
 * Stores the user promos of the cross-promotion server, which are found by platform id or by their
 * own id instead of the game's user id. InsertUserPromo lets the database number the row and
 * returns that id, which GetUserPromo and UpdateUserPromo then work with. Both reads share one
 * column list and one row reader.
 */
namespace TwinTiles.GameServer.Storage;

/// <summary>One user promo of the cross-promotion server; <see cref="ExpiredMs"/> 0 for no end.</summary>
public sealed record UserPromoRow(long Id, string PlatformId, int PromoId, long Val, int ReqType, int Status, int Path, int Added,
    long CreatedMs, long ModifiedMs, long ExpiredMs)
{
    /// <summary>
    /// The store writes the status as given and checks no change from one value to another.
    /// </summary>
    public const int Progressing = 1;
    public const int Complete = 2;
    public const int Cancelled = 3;
}

// The cross-promotion server's user promos, and the reward message it posts.
public sealed partial class GameStore
{
    /// <summary>
    /// The order here must match the positions in ReadUserPromo; the INSERT has its own list,
    /// without id.
    /// </summary>
    private const string UserPromoColumns = "id, platform_id, promo_id, val, req_type, status, path, added, created_ms, modified_ms, expired_ms";

    private static UserPromoRow ReadUserPromo(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7),
            r.GetInt64(8), r.GetInt64(9), r.GetInt64(10));

    public IReadOnlyList<UserPromoRow> GetUserPromos(string platformId) =>
        Many($"SELECT {UserPromoColumns} FROM user_promos WHERE platform_id = @p ORDER BY id", ReadUserPromo, ("@p", platformId));

    public UserPromoRow? GetUserPromo(long id) =>
        One($"SELECT {UserPromoColumns} FROM user_promos WHERE id = @id", ReadUserPromo, ("@id", id));

    /// <summary>
    /// The Id of the given row is ignored and the record is not changed, so the caller needs the
    /// returned id for later updates.
    /// </summary>
    public long InsertUserPromo(UserPromoRow p) =>
        Convert.ToInt64(Scalar(
            "INSERT INTO user_promos (platform_id, promo_id, val, req_type, status, path, added, created_ms, modified_ms, expired_ms) " +
            "VALUES (@p, @x, @v, @t, @s, @pa, @a, @c, @m, @e) RETURNING id",
            ("@p", p.PlatformId), ("@x", p.PromoId), ("@v", p.Val), ("@t", p.ReqType), ("@s", p.Status), ("@pa", p.Path), ("@a", p.Added),
            ("@c", p.CreatedMs), ("@m", p.ModifiedMs), ("@e", p.ExpiredMs)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Platform id, promo id, path, added and creation time keep their inserted values, even when
    /// the given row differs in them. An unknown id changes nothing and is not reported.
    /// </summary>
    public void UpdateUserPromo(UserPromoRow p) =>
        Exec("UPDATE user_promos SET val = @v, req_type = @t, status = @s, modified_ms = @m, expired_ms = @e WHERE id = @id",
            ("@v", p.Val), ("@t", p.ReqType), ("@s", p.Status), ("@m", p.ModifiedMs), ("@e", p.ExpiredMs), ("@id", p.Id));

    /// <summary>
    /// Removes the promo's rows for this platform id whatever their status.
    /// </summary>
    public void DeleteUserPromos(string platformId, int promoId) =>
        Exec("DELETE FROM user_promos WHERE platform_id = @p AND promo_id = @x", ("@p", platformId), ("@x", promoId));

}
