namespace TwinTiles.GameServer.Storage;

/// <summary>A challenge group's record: the achievement row of its level, the progress and when its reward was taken.</summary>
public sealed record AchieveRow(int GroupId, int AchieveId, long Progress, string Received);

/// <summary>The beanstalk of one event number on the day it was last updated ("yyyyMMdd").</summary>
public sealed record BeanRow(int EventNumber, int Water, int RewardLevel, string LastRewarded, string LastUpdatedDay);

// Challenge missions, daily mission claims and the beanstalk.
public sealed partial class GameStore
{
    private static AchieveRow ReadAchieve(System.Data.Common.DbDataReader r) => new(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3));

    public IReadOnlyList<AchieveRow> GetAchieves(long userId) =>
        Many("SELECT group_id, achieve_id, progress, received FROM user_achieves WHERE user_id = @u ORDER BY group_id", ReadAchieve, ("@u", userId));

    public AchieveRow? GetAchieve(long userId, int groupId) =>
        One("SELECT group_id, achieve_id, progress, received FROM user_achieves WHERE user_id = @u AND group_id = @g", ReadAchieve,
            ("@u", userId), ("@g", groupId));

    public void SaveAchieve(long userId, AchieveRow a) =>
        Exec("INSERT INTO user_achieves (user_id, group_id, achieve_id, progress, received) VALUES (@u, @g, @a, @p, @r) " +
             "ON CONFLICT (user_id, group_id) DO UPDATE SET achieve_id = @a, progress = @p, received = @r",
            ("@u", userId), ("@g", a.GroupId), ("@a", a.AchieveId), ("@p", a.Progress), ("@r", a.Received));

    /// <summary>Records today's claim of a daily mission; false when it was claimed today already.</summary>
    public bool InsertDailyMissionClaim(long userId, string day, int missionId, long nowMs) =>
        Exec("INSERT INTO daily_mission_claims (user_id, day, mission_id, claimed_ms) VALUES (@u, @d, @m, @t) ON CONFLICT (user_id, day, mission_id) DO NOTHING",
            ("@u", userId), ("@d", day), ("@m", missionId), ("@t", nowMs)) == 1;

    /// <summary>The daily missions claimed on the day.</summary>
    public IReadOnlyList<int> GetDailyMissionClaims(long userId, string day) =>
        Many("SELECT mission_id FROM daily_mission_claims WHERE user_id = @u AND day = @d ORDER BY mission_id", r => r.GetInt32(0), ("@u", userId), ("@d", day));

    public BeanRow? GetBean(long userId, int eventNumber) =>
        One("SELECT event_number, water, reward_level, last_rewarded, last_updated_day FROM bean_users WHERE user_id = @u AND event_number = @e",
            r => new BeanRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetString(4)), ("@u", userId), ("@e", eventNumber));

    public void SaveBean(long userId, BeanRow b) =>
        Exec("INSERT INTO bean_users (user_id, event_number, water, reward_level, last_rewarded, last_updated_day) VALUES (@u, @e, @w, @l, @r, @d) " +
             "ON CONFLICT (user_id, event_number) DO UPDATE SET water = @w, reward_level = @l, last_rewarded = @r, last_updated_day = @d",
            ("@u", userId), ("@e", b.EventNumber), ("@w", b.Water), ("@l", b.RewardLevel), ("@r", b.LastRewarded), ("@d", b.LastUpdatedDay));
}
