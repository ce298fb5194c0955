namespace TwinTiles.GameServer.Storage;

/// <summary>An owned food: the last row cooked of its type (a claimed collection entry holds its own row).</summary>
public sealed record FoodRow(int FoodType, int RowId, long CreatedMs, long UpdatedMs);

/// <summary>The cooking in the pot: its row and type, its start in Unix seconds and its cooking time in seconds.</summary>
public sealed record CookingRow(int RowId, int FoodType, long StartS, int NeedTime);

// The kitchen: owned foods, the pot and the daily-food grant.
public sealed partial class GameStore
{
    public IReadOnlyList<FoodRow> GetFoods(long userId) =>
        Many("SELECT food_type, row_id, created_ms, updated_ms FROM user_foods WHERE user_id = @u ORDER BY food_type",
            r => new FoodRow(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3)), ("@u", userId));

    public void SaveFood(long userId, FoodRow f) =>
        Exec("INSERT INTO user_foods (user_id, food_type, row_id, created_ms, updated_ms) VALUES (@u, @t, @r, @c, @m) " +
             "ON CONFLICT (user_id, food_type) DO UPDATE SET row_id = @r, updated_ms = @m",
            ("@u", userId), ("@t", f.FoodType), ("@r", f.RowId), ("@c", f.CreatedMs), ("@m", f.UpdatedMs));

    public CookingRow? GetCooking(long userId) =>
        One("SELECT row_id, food_type, start_s, need_time FROM now_cooking WHERE user_id = @u",
            r => new CookingRow(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetInt32(3)), ("@u", userId));

    public void SaveCooking(long userId, CookingRow c) =>
        Exec("INSERT INTO now_cooking (user_id, row_id, food_type, start_s, need_time) VALUES (@u, @r, @t, @s, @n) " +
             "ON CONFLICT (user_id) DO UPDATE SET row_id = @r, food_type = @t, start_s = @s, need_time = @n",
            ("@u", userId), ("@r", c.RowId), ("@t", c.FoodType), ("@s", c.StartS), ("@n", c.NeedTime));

    public void DeleteCooking(long userId) => Exec("DELETE FROM now_cooking WHERE user_id = @u", ("@u", userId));

    public long? GetKitchenConnectDay(long userId) =>
        One("SELECT last_day FROM kitchen_connects WHERE user_id = @u", r => (long?)r.GetInt64(0), ("@u", userId));

    public void SaveKitchenConnectDay(long userId, long day) =>
        Exec("INSERT INTO kitchen_connects (user_id, last_day) VALUES (@u, @d) ON CONFLICT (user_id) DO UPDATE SET last_day = @d",
            ("@u", userId), ("@d", day));
}
