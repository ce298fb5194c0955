/*
 * Puts single features of one player back to an earlier or empty state, for developer use. Most
 * methods delete rows, while RestartPeriTour and SetContestGroupRivals update a row in place and
 * change nothing if it is missing. Every statement filters on the user id, and a feature spread
 * over several tables is cleared table by table within one method. Where a reading method returns
 * null for a missing row, as GetCooking does, the player then looks like one who never started.
 */
namespace TwinTiles.GameServer.Storage;

// The developer's resets: each removes one player's own rows of one feature, never anybody else's.
public sealed partial class GameStore
{
    /// <summary>
    /// Removes one achievement group; the player's other groups stay.
    /// </summary>
    public void DeleteAchieve(long userId, int groupId) =>
        Exec("DELETE FROM user_achieves WHERE user_id = @u AND group_id = @g", ("@u", userId), ("@g", groupId));

    /// <summary>
    /// Clears one food type both as an owned food and as the dish in the pot.
    /// </summary>
    public void DeleteFood(long userId, int foodType)
    {
        // Removes the owned food, so GetFoods no longer lists this type.
        Exec("DELETE FROM user_foods WHERE user_id = @u AND food_type = @f", ("@u", userId), ("@f", foodType));
        // The pot holds one cooking per player, so the type filter matters: deleting food 7 while
        // 9 is cooking leaves the pot alone.
        Exec("DELETE FROM now_cooking WHERE user_id = @u AND food_type = @f", ("@u", userId), ("@f", foodType));
    }

    /// <summary>
    /// Unlike DeleteFood, this takes all food types and also the day of the last kitchen visit.
    /// </summary>
    public void DeleteKitchen(long userId)
    {
        Exec("DELETE FROM user_foods WHERE user_id = @u", ("@u", userId));
        Exec("DELETE FROM now_cooking WHERE user_id = @u", ("@u", userId));
        // Without this row GetKitchenConnectDay returns null, as for a player with no day saved.
        Exec("DELETE FROM kitchen_connects WHERE user_id = @u", ("@u", userId));
    }

    /// <summary>
    /// Deletes the tour's row itself, whereas RestartPeriTour keeps the row and resets its values.
    /// </summary>
    public void DeletePeriTour(long userId, int eventNumber) =>
        Exec("DELETE FROM peri_tours WHERE user_id = @u AND event_number = @e", ("@u", userId), ("@e", eventNumber));

    /// <summary>Starts a bought tour over: no stage rewarded, its time and first stage from now.</summary>
    public void RestartPeriTour(long userId, int eventNumber, int startStage, long nowMs) =>
        Exec("UPDATE peri_tours SET reward = 0, start_stage = @s, created_ms = @n, updated_ms = @n WHERE user_id = @u AND event_number = @e",
            ("@s", startStage), ("@n", nowMs), ("@u", userId), ("@e", eventNumber));

    /// <summary>Forgets the bought relay levels above the one given (all of them for 0).</summary>
    public void DeleteRelayLevelsAbove(long userId, int eventNumber, int level) =>
        Exec("DELETE FROM relay_levels WHERE user_id = @u AND event_number = @e AND level > @l", ("@u", userId), ("@e", eventNumber), ("@l", level));

    /// <summary>
    /// Clears the season's player row, missions and ad grants together; leaving one table out would
    /// carry old progress into the fresh start. Other seasons are untouched.
    /// </summary>
    public void DeleteCafe(long userId, int season)
    {
        Exec("DELETE FROM starcafe_users WHERE user_id = @u AND season = @s", ("@u", userId), ("@s", season));
        Exec("DELETE FROM starcafe_missions WHERE user_id = @u AND season = @s", ("@u", userId), ("@s", season));
        Exec("DELETE FROM starcafe_ad_grants WHERE user_id = @u AND season = @s", ("@u", userId), ("@s", season));
    }

    public void DeleteContestGroup(int eventId, int season, long userId) =>
        Exec("DELETE FROM contest_groups WHERE event_id = @e AND season = @s AND user_id = @u", ("@e", eventId), ("@s", season), ("@u", userId));

    /// <summary>
    /// Replaces the whole rival list, stored as comma-separated text: ids 5 and 8 become "5,8", and
    /// an empty list becomes empty text.
    /// </summary>
    public void SetContestGroupRivals(int eventId, int season, long userId, IReadOnlyList<long> rivalIds) =>
        Exec("UPDATE contest_groups SET rival_ids = @r WHERE event_id = @e AND season = @s AND user_id = @u",
            ("@r", string.Join(",", rivalIds)), ("@e", eventId), ("@s", season), ("@u", userId));

    /// <summary>Forgets the player's invitations and claimed invitation rewards of one campaign.</summary>
    public void DeleteInvites(long userId, int campaign, IEnumerable<int> rewardIds)
    {
        // Invitations carry their campaign, so those of other campaigns stay.
        Exec("DELETE FROM invites WHERE user_id = @u AND campaign = @c", ("@u", userId), ("@c", campaign));
        // Claimed rewards are matched by reward id alone, so the caller must pass the ids that
        // belong to this campaign. An empty sequence leaves all claims in place.
        foreach (var id in rewardIds) Exec("DELETE FROM invite_rewards WHERE user_id = @u AND reward_id = @r", ("@u", userId), ("@r", id));
    }

    /// <summary>
    /// Removes the invitation of one friend in one campaign; rewards already claimed for it stay
    /// claimed.
    /// </summary>
    public void DeleteInvite(long userId, string friendPlatformId, int campaign) =>
        Exec("DELETE FROM invites WHERE user_id = @u AND friend_platform_id = @f AND campaign = @c", ("@u", userId), ("@f", friendPlatformId), ("@c", campaign));
}
